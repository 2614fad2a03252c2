using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>
/// The progressive jackpots every player reply lists in <c>game_jackpots</c>: one entry per title with a jackpot
/// meter (the manifest's "jackpot_meter": the SAP editions and Tessove), <c>{"balance": major, "major": {"balance": major}, "minor": {"balance":
/// minor}}</c> with the amounts as texts of two decimals. Every reply that lists them moves them on (the major by
/// <see cref="MajorStep"/>, the minor by <see cref="MinorStep"/>), so the client's meters roll. Tests set amounts and
/// steps; <see cref="Reset"/> goes back to the start values.
/// </summary>
public sealed class JackpotMeters
{
    private static readonly ConditionalWeakTable<StandinServer, JackpotMeters> state = new();

    public const double StartMajor = 500000, StartMinor = 25000;
    public const double DefaultMajorStep = 125, DefaultMinorStep = 10;

    private readonly object gate = new();
    private readonly SortedDictionary<string, (double major, double minor)> amounts = new(StringComparer.Ordinal);

    private JackpotMeters() => Reset();

    public static JackpotMeters For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new JackpotMeters());
    }

    public double MajorStep { get; set; } = DefaultMajorStep;
    public double MinorStep { get; set; } = DefaultMinorStep;

    /// <summary>The titles with a meter: those whose manifest gives them a progressive jackpot.</summary>
    public static IEnumerable<string> MeterTitles()
    {
        foreach (var title in GamesTitles.BuiltIn.Manifests.Titles)
        {
            if (title.JackpotMeter) yield return title.Key;
        }
    }

    /// <summary>The start amounts (each title a little apart) and the default steps.</summary>
    public void Reset()
    {
        lock (gate)
        {
            amounts.Clear();
            int n = 0;
            foreach (string key in MeterTitles())
            {
                amounts[key] = (StartMajor + 1000 * n, StartMinor + 100 * n);
                n++;
            }
            MajorStep = DefaultMajorStep;
            MinorStep = DefaultMinorStep;
        }
    }

    /// <summary>Sets a title's amounts (adds the title when it had no meter).</summary>
    public void Set(string key, double major, double minor)
    {
        lock (gate) amounts[key] = (major, minor);
    }

    /// <summary>A title's amounts now; false for a title without a meter.</summary>
    public bool TryGet(string key, out double major, out double minor)
    {
        lock (gate)
        {
            bool found = amounts.TryGetValue(key, out var a);
            (major, minor) = a;
            return found;
        }
    }

    /// <summary>Writes the amounts into the meta block, then moves them on.</summary>
    public void Write(Dictionary<string, object?> meta)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        var jackpots = new Dictionary<string, object?>(StringComparer.Ordinal);
        lock (gate)
        {
            foreach (string key in amounts.Keys.ToArray())
            {
                var (major, minor) = amounts[key];
                string majorText = major.ToString("0.00", inv);
                jackpots[key] = new Dictionary<string, object?>
                {
                    ["balance"] = majorText,
                    ["major"] = new Dictionary<string, object?> { ["balance"] = majorText },
                    ["minor"] = new Dictionary<string, object?> { ["balance"] = minor.ToString("0.00", inv) },
                };
                amounts[key] = (major + MajorStep, minor + MinorStep);
            }
        }
        meta["game_jackpots"] = jackpots;
    }
}
