using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Content;

namespace Standin.Evaluation;

/// <summary>Which reel set of a title a spin runs on.</summary>
public enum ReelSetKind
{
    Normal,
    Feature,
}

/// <summary>
/// One winning symbol of a match: its key ("&lt;count&gt;-&lt;symbol&gt;", the count of matched symbols), the cells that
/// form the win, the coins.
/// </summary>
public sealed record MatchPart(string Key, string Symbol, bool[] Mask, double Coins, int ExtraSpins)
{
    /// <summary>The count the key starts with.</summary>
    public int Count => Mask.Count(b => b);
}

/// <summary>One winning combination: its key, the cells ("reel:row"), the matched symbols and its parts.</summary>
public sealed record MatchResult(string Key, string Symbols, string Location, IReadOnlyList<MatchPart> Parts)
{
    public double Coins => SpinEvaluator.Money(Parts.Sum(p => p.Coins));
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

    /// <summary>Cells of the first scatter symbol in the window.</summary>
    public required int ScatterCount { get; init; }

    /// <summary>Free games this spin awards (0: none).</summary>
    public required int FreeGamesAwarded { get; init; }

    public double LineWin => SpinEvaluator.Money(Lines.Sum(m => m.Coins));
    public double ScatterWin => SpinEvaluator.Money(Scatters.Sum(m => m.Coins));

    /// <summary>The sum of every match's coins (each already rounded to the cent), rounded to the cent.</summary>
    public double TotalWin => SpinEvaluator.Money(LineWin + ScatterWin);

    /// <summary>"s0,s1,..." in the invariant culture.</summary>
    public string StopsText => string.Join(",", Stops.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    public string StripIdsText => string.Join(",", StripIds);
}

/// <summary>
/// Evaluates spins of a title from its manifest, with the title's pay rules (<see cref="ReelSetRules"/>, shared with
/// the exact return computation). The window of reel r is its strip read from the stop on, one cell per visible row
/// (cyclic). Each paying line is the match "line&lt;n&gt;" with one entry "&lt;count&gt;-&lt;symbol&gt;" whose coins are
/// the pay times the line bet; each paying scatter symbol is a match "scat&lt;n&gt;" (n counting the title's scatter
/// symbols from 1) whose coins are the pay for its count times the total bet (line bet times the payline count).
/// Free games follow the title's free-games block (<see cref="ReelSetRules.Triggers"/>, <see cref="ReelSetRules.GamesFor"/>):
/// without one, three or more of one scatter symbol award <see cref="FreeGamesPerTrigger"/> free games when the title
/// has a feature reel set. Coins are rounded to the cent, and a spin's win is the sum of its rounded coins.
/// </summary>
public sealed class SpinEvaluator
{
    public const int MinScattersForFeature = ReelSetRules.MinScattersForFeature;
    public const int FreeGamesPerTrigger = ReelSetRules.FreeGamesPerTrigger;

    /// <summary>The four-character prefix of a line-win key, followed by the 1-based payline number.</summary>
    public const string LineKeyPrefix = "line";

    public const string ScatterKey = "scat";

    private static readonly ConditionalWeakTable<TitleManifest, SpinEvaluator> cache = new();

    private readonly TitleManifest title;
    private readonly ReelSetRules normal;
    private readonly ReelSetRules feature;
    private readonly string[] locations;

    public SpinEvaluator(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        this.title = title;
        normal = new ReelSetRules(title, feature: false);
        feature = normal.HasFeature ? new ReelSetRules(title, feature: true) : normal;
        locations = normal.Lines.Select(rows => string.Join(",", rows.Select((row, r) =>
            r.ToString(CultureInfo.InvariantCulture) + ":" + row.ToString(CultureInfo.InvariantCulture)))).ToArray();
    }

    /// <summary>The evaluator of a manifest, made once per manifest object.</summary>
    public static SpinEvaluator For(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        return cache.GetValue(title, t => new SpinEvaluator(t));
    }

    public TitleManifest Title => title;

    public bool HasFeature => normal.HasFeature;

    public ReelSetRules Rules(ReelSetKind kind) => kind == ReelSetKind.Feature ? feature : normal;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Set, string Mode), ReelSetRules> named = new();

    /// <summary>
    /// The pay rules of the reel set <paramref name="reelSet"/> in <paramref name="mode"/>: the main set ("Reelset" or
    /// none) as <see cref="Rules(ReelSetKind)"/> gives it, a named set's rules made once per set and mode.
    /// </summary>
    public ReelSetRules Rules(string? reelSet, string mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (reelSet == null || reelSet == ManifestReelSetModes.MainName)
            return Rules(mode == ManifestReelSetModes.Feature ? ReelSetKind.Feature : ReelSetKind.Normal);
        return named.GetOrAdd((reelSet, mode), static (key, t) => new ReelSetRules(t, key.Set, key.Mode), title);
    }

    public IReadOnlyList<ManifestStrip> Strips(ReelSetKind kind) => Rules(kind).StripSources;

    /// <summary>Pays of one paytable: "game" for the normal reel set, "feature" (when the title has one) for the feature.</summary>
    public IReadOnlyDictionary<string, string> Paytable(ReelSetKind kind) => Rules(kind).Paytable;

    /// <summary>A cent-exact amount: rounded to two decimals, halves away from zero.</summary>
    public static double Money(double amount) => Math.Round(amount, 2, MidpointRounding.AwayFromZero);

    /// <summary>One random stop per reel, uniform over the strip.</summary>
    public int[] RandomStops(ReelSetKind kind, StandinRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int[][] strips = Rules(kind).Strips;
        var stops = new int[title.Reels];
        for (int r = 0; r < stops.Length; r++) stops[r] = random.Next(Math.Max(1, strips[r].Length));
        return stops;
    }

    /// <summary>
    /// Stops that show a scatter on as many reels as possible (the first place each reel's strip has one), for a
    /// scripted feature trigger; reels without a scatter keep stop 0.
    /// </summary>
    public int[] ScatterStops(ReelSetKind kind)
    {
        ReelSetRules rules = Rules(kind);
        var stops = new int[title.Reels];
        for (int r = 0; r < stops.Length; r++)
        {
            int at = Array.FindIndex(rules.Strips[r], rules.IsScatter);
            stops[r] = at < 0 ? 0 : at;
        }
        return stops;
    }

    public SpinOutcome Evaluate(ReelSetKind kind, int[] stops, double lineBet) => Evaluate(kind, stops, lineBet, 0);

    /// <summary>
    /// Evaluates the window at <paramref name="stops"/> on the first <paramref name="lines"/> paylines only, its
    /// scatters paid on the bet of those lines (line bet times <paramref name="lines"/>); 0 lines: every payline.
    /// </summary>
    public SpinOutcome Evaluate(ReelSetKind kind, int[] stops, double lineBet, int lines)
    {
        int[][] cells = Landed(kind, stops, out int[] normalized);
        return Build(kind, Rules(kind), normalized, cells, lineBet, lines, null);
    }

    /// <summary>
    /// The landed window at <paramref name="stops"/> ([reel][row] symbol indices of the reel set, -1 for no symbol) and
    /// the stops brought into each strip's range.
    /// </summary>
    public int[][] Landed(ReelSetKind kind, int[] stops, out int[] normalized)
    {
        ArgumentNullException.ThrowIfNull(stops);
        ReelSetRules rules = Rules(kind);
        if (stops.Length != title.Reels) throw new ArgumentException("one stop per reel expected", nameof(stops));
        var cells = new int[title.Reels][];
        normalized = new int[title.Reels];
        for (int r = 0; r < title.Reels; r++)
        {
            int[] strip = rules.Strips[r];
            int len = Math.Max(1, strip.Length);
            normalized[r] = ((stops[r] % len) + len) % len;
            cells[r] = new int[title.Rows];
            for (int row = 0; row < title.Rows; row++) cells[r][row] = strip.Length == 0 ? -1 : strip[(normalized[r] + row) % len];
        }
        return cells;
    }

    /// <summary>
    /// Evaluates the board the client is shown (<paramref name="shown"/>, [reel][row] symbol indices: the landed window
    /// after a rule's substitutions) as landed at <paramref name="stops"/>: every match, its cells ("reel:row") and its
    /// mask name the shown board. <paramref name="scale"/> multiplies line and scatter coins (null: none).
    /// </summary>
    public SpinOutcome EvaluateShown(ReelSetKind kind, int[] stops, int[][] shown, double lineBet, int lines = 0, WinScale? scale = null)
    {
        ArgumentNullException.ThrowIfNull(stops);
        ArgumentNullException.ThrowIfNull(shown);
        if (shown.Length != title.Reels || shown.Any(reel => reel.Length != title.Rows))
        {
            throw new ArgumentException("one column of every visible row per reel expected", nameof(shown));
        }
        return Build(kind, Rules(kind), stops, shown, lineBet, lines, scale);
    }

    /// <summary>Evaluates a window given as names ([reel][row]), as if the reels had landed on it.</summary>
    public SpinOutcome EvaluateWindow(ReelSetKind kind, string[][] window, double lineBet)
    {
        ArgumentNullException.ThrowIfNull(window);
        ReelSetRules rules = Rules(kind);
        if (window.Length != title.Reels || window.Any(reel => reel.Length != title.Rows))
        {
            throw new ArgumentException("one column of every visible row per reel expected", nameof(window));
        }
        int[][] cells = window.Select(reel => reel.Select(rules.IndexOf).ToArray()).ToArray();
        return Build(kind, rules, new int[title.Reels], cells, lineBet, 0, null);
    }

    private SpinOutcome Build(ReelSetKind kind, ReelSetRules rules, int[] stops, int[][] cells, double lineBet, int betLines, WinScale? scale)
    {
        bool allLines = betLines <= 0 || betLines >= rules.Lines.Length;
        int reels = title.Reels;
        var window = new string[reels][];
        for (int r = 0; r < reels; r++)
        {
            window[r] = new string[title.Rows];
            for (int row = 0; row < title.Rows; row++) window[r][row] = cells[r][row] < 0 ? "" : rules.Names[cells[r][row]];
        }

        var lines = new List<MatchResult>();
        Span<int> line = stackalloc int[reels];
        int paidLines = allLines ? rules.Lines.Length : betLines;
        for (int li = 0; li < paidLines; li++)
        {
            int[] rows = rules.Lines[li];
            for (int r = 0; r < rows.Length; r++) line[r] = cells[r][rows[r]];
            int pay = rules.EvaluateLine(line[..rows.Length], out int symbol, out int count);
            if (pay <= 0) continue;
            var mask = new bool[rows.Length];
            var matched = new string[count];
            for (int r = 0; r < count; r++)
            {
                mask[r] = true;
                matched[r] = window[r][rows[r]];
            }
            string name = rules.Names[symbol];
            double coins = Money(pay * lineBet);
            if (scale != null) coins = Money(coins * scale.Line(li) * scale.Spin);
            var part = new MatchPart(Key(count, name), name, mask, coins, 0);
            lines.Add(new MatchResult(LineKeyPrefix + (li + 1).ToString(CultureInfo.InvariantCulture), string.Join(",", matched),
                locations[li], [part]));
        }

        var scatters = new List<MatchResult>();
        int freeGames = 0;
        int firstCount = 0;
        double totalBet = lineBet * (allLines ? rules.BetLines : betLines);
        for (int j = 0; j < rules.ScatterSymbols.Length; j++)
        {
            int s = rules.ScatterSymbols[j];
            int count = ReelSetRules.CountIn(cells, s);
            if (j == 0) firstCount = count;
            int pay = rules.Pay(s, count);
            int extra = freeGames == 0 && rules.Triggers(s, count) ? rules.GamesFor(count) : 0;
            freeGames += extra;
            if (pay <= 0 && extra == 0) continue;
            double coins = Money(pay * totalBet);
            if (scale != null) coins = Money(coins * scale.Spin);
            scatters.Add(ScatterMatch(window, rules.Names[s], j + 1, count, coins, extra));
        }
        // A trigger symbol that is no scatter awards free games the same way and pays nothing by itself.
        int trigger = rules.TriggerSymbol;
        if (freeGames == 0 && trigger >= 0 && !rules.IsScatter(trigger))
        {
            int count = ReelSetRules.CountIn(cells, trigger);
            if (rules.Triggers(trigger, count))
            {
                freeGames = rules.GamesFor(count);
                scatters.Add(ScatterMatch(window, rules.Names[trigger], rules.ScatterSymbols.Length + 1, count, Money(0), freeGames));
            }
        }

        return new SpinOutcome
        {
            Kind = kind,
            Stops = stops,
            StripIds = rules.StripSources.Select(s => s.Id).ToArray(),
            Window = window,
            Lines = lines,
            Scatters = scatters,
            ScatterCount = firstCount,
            FreeGamesAwarded = freeGames,
        };
    }

    /// <summary>A match entry's key: the count of matched symbols, "-", the symbol name.</summary>
    public static string Key(int count, string symbol) => count.ToString(CultureInfo.InvariantCulture) + "-" + symbol;

    private static MatchResult ScatterMatch(string[][] window, string name, int number, int count, double coins, int extraSpins)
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
        var part = new MatchPart(Key(count, name), name, mask, coins, extraSpins);
        return new MatchResult(ScatterKey + number.ToString(CultureInfo.InvariantCulture), string.Join(",", Enumerable.Repeat(name, cells.Count)),
            string.Join(",", cells), [part]);
    }

    /// <summary>The pay of <paramref name="symbol"/> for <paramref name="count"/> of a kind; 0 when the table has none for that count.</summary>
    public static int Pay(IReadOnlyDictionary<string, string> pays, string symbol, int count)
    {
        ArgumentNullException.ThrowIfNull(pays);
        if (count <= 0 || !pays.TryGetValue(symbol, out string? list)) return 0;
        int[] items = ReelSetRules.ParsePays(list);
        return count > items.Length ? 0 : items[count - 1];
    }
}

/// <summary>
/// Factors a rule puts on a spin's wins before they are booked: one per payline (a group multiplier, multiplier
/// symbols on the line) and one for the whole spin (a dice throw, a drawn multiplier), which also scales the spin's
/// scatters and extra wins. All 1 at first.
/// </summary>
public sealed class WinScale
{
    private readonly double[] lines;

    public WinScale(int paylines)
    {
        lines = new double[Math.Max(0, paylines)];
        Array.Fill(lines, 1.0);
    }

    public double Spin { get; set; } = 1;

    public bool IsOne => Spin == 1 && Array.TrueForAll(lines, f => f == 1);

    /// <summary>The factor of payline <paramref name="index"/> (0-based); 1 for a line the scale does not know.</summary>
    public double Line(int index) => index >= 0 && index < lines.Length ? lines[index] : 1;

    public void ScaleLine(int index, double factor)
    {
        if (index >= 0 && index < lines.Length) lines[index] *= factor;
    }
}
