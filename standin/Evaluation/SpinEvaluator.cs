using System.Globalization;
using Client.Content;

namespace Standin.Evaluation;

/// <summary>Which reel set of a title a spin runs on.</summary>
public enum ReelSetKind
{
    Normal,
    Feature,
}

/// <summary>One winning symbol of a match: its key ("&lt;n&gt;-&lt;symbol&gt;"), the cells that form the win, the coins.</summary>
public sealed record MatchPart(string Key, string Symbol, bool[] Mask, double Coins, int ExtraSpins);

/// <summary>One winning combination: its key, the cells ("reel:row"), the matched symbols and its parts.</summary>
public sealed record MatchResult(string Key, string Symbols, string Location, IReadOnlyList<MatchPart> Parts)
{
    public double Coins => Parts.Sum(p => p.Coins);
}

/// <summary>What one evaluated spin came to.</summary>
public sealed class SpinOutcome
{
    public required ReelSetKind Kind { get; init; }
    public required int[] Stops { get; init; }
    public required string[] StripIds { get; init; }

    /// <summary>The visible window: [reel][row] symbol names.</summary>
    public required string[][] Window { get; init; }

    public required IReadOnlyList<MatchResult> Lines { get; init; }
    public required IReadOnlyList<MatchResult> Scatters { get; init; }

    /// <summary>Scatter symbols in the window.</summary>
    public required int ScatterCount { get; init; }

    /// <summary>Free games this spin awards (0: none).</summary>
    public required int FreeGamesAwarded { get; init; }

    public double LineWin => Lines.Sum(m => m.Coins);
    public double ScatterWin => Scatters.Sum(m => m.Coins);
    public double TotalWin => LineWin + ScatterWin;

    /// <summary>"s0,s1,..." in the invariant culture.</summary>
    public string StopsText => string.Join(",", Stops.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    public string StripIdsText => string.Join(",", StripIds);
}

/// <summary>
/// Evaluates spins of a title from its manifest. The window of reel r is its strip read from the stop on, one cell per
/// visible row (cyclic). Line wins count from the leftmost reel, consecutive: the line's symbol is the first symbol
/// that is not wild, wilds stand in for it (never for a scatter), and a run of wilds alone pays as the wild symbol when
/// that pays more. A line pays the symbol's pay for the run length times the line bet. Scatters pay anywhere in the
/// window: the scatter symbol's pay for their count times the total bet (line bet times the payline count), and
/// <see cref="MinScattersForFeature"/> or more scatters award <see cref="FreeGamesPerTrigger"/> free games when the
/// title has a feature reel set.
/// </summary>
public sealed class SpinEvaluator
{
    public const int MinScattersForFeature = 3;
    public const int FreeGamesPerTrigger = 5;

    /// <summary>The four-character prefix of a line-win key, followed by the 1-based payline number.</summary>
    public const string LineKeyPrefix = "line";

    public const string ScatterKey = "scat";

    private readonly TitleManifest title;

    public SpinEvaluator(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        this.title = title;
    }

    public TitleManifest Title => title;

    public bool HasFeature => title.ReelSets.Feature.Count >= title.Reels;

    public IReadOnlyList<ManifestStrip> Strips(ReelSetKind kind) =>
        kind == ReelSetKind.Feature && HasFeature ? title.ReelSets.Feature : title.ReelSets.Normal;

    /// <summary>Pays of one paytable: "game" for the normal reel set, "feature" (when the title has one) for the feature.</summary>
    public IReadOnlyDictionary<string, string> Paytable(ReelSetKind kind)
    {
        if (kind == ReelSetKind.Feature && title.Paytables.TryGetValue("feature", out var feature)) return feature;
        return title.Paytables.TryGetValue("game", out var game) ? game : new Dictionary<string, string>();
    }

    /// <summary>One random stop per reel, uniform over the strip.</summary>
    public int[] RandomStops(ReelSetKind kind, StandinRandom random)
    {
        IReadOnlyList<ManifestStrip> strips = Strips(kind);
        var stops = new int[title.Reels];
        for (int r = 0; r < stops.Length; r++) stops[r] = random.Next(Math.Max(1, strips[r].Cells().Length));
        return stops;
    }

    /// <summary>
    /// Stops that show a scatter on as many reels as possible (the first place each reel's strip has one), for a
    /// scripted feature trigger; reels without a scatter keep stop 0.
    /// </summary>
    public int[] ScatterStops(ReelSetKind kind)
    {
        IReadOnlyList<ManifestStrip> strips = Strips(kind);
        var stops = new int[title.Reels];
        for (int r = 0; r < stops.Length; r++)
        {
            string[] cells = strips[r].Cells();
            int at = Array.FindIndex(cells, IsScatter);
            stops[r] = at < 0 ? 0 : at;
        }
        return stops;
    }

    public SpinOutcome Evaluate(ReelSetKind kind, int[] stops, double lineBet)
    {
        ArgumentNullException.ThrowIfNull(stops);
        IReadOnlyList<ManifestStrip> strips = Strips(kind);
        if (stops.Length != title.Reels) throw new ArgumentException("one stop per reel expected", nameof(stops));
        var window = new string[title.Reels][];
        var normalized = new int[title.Reels];
        for (int r = 0; r < title.Reels; r++)
        {
            string[] cells = strips[r].Cells();
            int len = Math.Max(1, cells.Length);
            normalized[r] = ((stops[r] % len) + len) % len;
            window[r] = new string[title.Rows];
            for (int row = 0; row < title.Rows; row++) window[r][row] = cells.Length == 0 ? "" : cells[(normalized[r] + row) % len];
        }
        IReadOnlyDictionary<string, string> pays = Paytable(kind);
        List<MatchResult> lines = EvaluateLines(window, pays, lineBet);
        int paylines = Math.Max(1, title.Paylines.Count);
        (List<MatchResult> scatters, int scatterCount) = EvaluateScatters(window, pays, lineBet * paylines);
        int freeGames = HasFeature && scatterCount >= MinScattersForFeature ? FreeGamesPerTrigger : 0;
        if (freeGames > 0 && scatters.Count > 0)
        {
            MatchResult s = scatters[0];
            MatchPart p = s.Parts[0];
            scatters[0] = s with { Parts = [p with { ExtraSpins = freeGames }] };
        }
        else if (freeGames > 0)
        {
            scatters.Add(ScatterMatch(window, ScatterName() ?? "", 0, freeGames));
        }
        return new SpinOutcome
        {
            Kind = kind,
            Stops = normalized,
            StripIds = strips.Take(title.Reels).Select(s => s.Id).ToArray(),
            Window = window,
            Lines = lines,
            Scatters = scatters,
            ScatterCount = scatterCount,
            FreeGamesAwarded = freeGames,
        };
    }

    private List<MatchResult> EvaluateLines(string[][] window, IReadOnlyDictionary<string, string> pays, double lineBet)
    {
        var results = new List<MatchResult>();
        for (int li = 0; li < title.Paylines.Count; li++)
        {
            int[] rows = title.Paylines[li].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            int reels = Math.Min(rows.Length, window.Length);
            var symbols = new string[reels];
            for (int r = 0; r < reels; r++) symbols[r] = window[r][Math.Clamp(rows[r], 0, title.Rows - 1)];

            // The run of the line's symbol with wilds standing in.
            string? lineSymbol = null;
            int run = 0;
            for (int r = 0; r < reels; r++)
            {
                string s = symbols[r];
                if (IsScatter(s)) break;
                if (IsWild(s))
                {
                    run++;
                    continue;
                }
                if (lineSymbol == null) lineSymbol = s;
                else if (!string.Equals(s, lineSymbol, StringComparison.Ordinal)) break;
                run++;
            }
            // The run of wilds alone from the left.
            int wildRun = 0;
            while (wildRun < reels && IsWild(symbols[wildRun])) wildRun++;

            int symbolPay = lineSymbol == null ? 0 : Pay(pays, lineSymbol, run);
            string? wildName = wildRun > 0 ? symbols[0] : null;
            int wildPay = wildName == null ? 0 : Pay(pays, wildName, wildRun);
            string paying;
            int count, pay;
            if (wildPay > symbolPay)
            {
                (paying, count, pay) = (wildName!, wildRun, wildPay);
            }
            else
            {
                (paying, count, pay) = (lineSymbol ?? wildName ?? "", lineSymbol == null ? wildRun : run, symbolPay);
            }
            if (pay <= 0) continue;

            var mask = new bool[reels];
            for (int r = 0; r < count; r++) mask[r] = true;
            string location = string.Join(",", Enumerable.Range(0, reels).Select(r =>
                r.ToString(CultureInfo.InvariantCulture) + ":" + rows[r].ToString(CultureInfo.InvariantCulture)));
            string lineKey = LineKeyPrefix + (li + 1).ToString(CultureInfo.InvariantCulture);
            var part = new MatchPart("0-" + paying, paying, mask, pay * lineBet, 0);
            results.Add(new MatchResult(lineKey, string.Join(",", symbols.Take(count)), location, [part]));
        }
        return results;
    }

    private (List<MatchResult>, int) EvaluateScatters(string[][] window, IReadOnlyDictionary<string, string> pays, double totalBet)
    {
        var results = new List<MatchResult>();
        string? name = ScatterName();
        if (name == null) return (results, 0);
        int count = 0;
        foreach (string[] reel in window) count += reel.Count(s => string.Equals(s, name, StringComparison.Ordinal));
        int pay = count == 0 ? 0 : Pay(pays, name, count);
        if (pay > 0) results.Add(ScatterMatch(window, name, pay * totalBet, 0));
        return (results, count);
    }

    private static MatchResult ScatterMatch(string[][] window, string name, double coins, int extraSpins)
    {
        var cells = new List<string>();
        for (int r = 0; r < window.Length; r++)
        {
            for (int row = 0; row < window[r].Length; row++)
            {
                if (string.Equals(window[r][row], name, StringComparison.Ordinal))
                {
                    cells.Add(r.ToString(CultureInfo.InvariantCulture) + ":" + row.ToString(CultureInfo.InvariantCulture));
                }
            }
        }
        var mask = Enumerable.Repeat(true, cells.Count).ToArray();
        var part = new MatchPart("0-" + name, name, mask, coins, extraSpins);
        return new MatchResult(ScatterKey + "1", string.Join(",", Enumerable.Repeat(name, cells.Count)), string.Join(",", cells), [part]);
    }

    /// <summary>The pay of <paramref name="symbol"/> for <paramref name="count"/> of a kind; 0 when the table has none.</summary>
    public static int Pay(IReadOnlyDictionary<string, string> pays, string symbol, int count)
    {
        if (count <= 0 || !pays.TryGetValue(symbol, out string? list)) return 0;
        string[] items = list.Split(',');
        if (items.Length == 0) return 0;
        string item = items[Math.Min(count, items.Length) - 1];
        return int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pay) ? pay : 0;
    }

    private string? ScatterName()
    {
        ManifestSymbol? s = title.Symbols.Find(x => x.Has(ManifestSymbolFlags.Scatter));
        return s == null ? null : s.Name;
    }

    private bool IsWild(string name)
    {
        ManifestSymbol? s = title.FindSymbol(name);
        return s != null && s.Has(ManifestSymbolFlags.Wild);
    }

    private bool IsScatter(string name)
    {
        ManifestSymbol? s = title.FindSymbol(name);
        return s != null && s.Has(ManifestSymbolFlags.Scatter);
    }
}
