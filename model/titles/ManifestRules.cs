using System.Globalization;

namespace Client.Content;

// The pay rules of a title, read from its manifest alone. The stand-in's spin evaluator and the exact return
// computation (TitleMath) both use them, so a window pays the same wherever it is evaluated.
//
// Lines are read from the leftmost reel. The walk along a line keeps a fixed symbol (none at first): a cell ends
// the run when its symbol differs from the fixed one, is not a wild, and either a symbol is fixed already or the
// cell shows a scatter. Wilds always join; the first symbol that is no wild becomes the fixed symbol, and leading
// wilds count for it (wild, wild, wild, A, A pays A for 5). A run of wilds alone pays the best of the wild symbols
// seen for the whole run (the first seen wins a tie). A count with no pay in the table pays 0.
// Scatters pay anywhere in the window: every scatter symbol its pay for the number of visible cells that show it,
// times the total bet. Three or more cells of one scatter symbol award free games when the title has a feature
// reel set.

/// <summary>One reel set of a title (strips and paytable) in index form, with the line and scatter rules.</summary>
public sealed class ReelSetRules
{
    /// <summary>Cells of one scatter symbol that award free games when the title's free games name no other count.</summary>
    public const int MinScattersForFeature = 3;

    /// <summary>Free games one trigger (or retrigger) awards when the title's free games list none by count.</summary>
    public const int FreeGamesPerTrigger = 5;

    /// <summary>
    /// The rules of the reel set <paramref name="reelSet"/> ("Reelset" or none: the main one) in <paramref name="mode"/>:
    /// the main set's "normal" or "feature" strips, or a named set's strips of that mode with its paytable.
    /// </summary>
    public ReelSetRules(TitleManifest title, string? reelSet, string mode)
        : this(ViewFor(title, reelSet, mode, out bool feature), feature)
    {
    }

    private static TitleManifest ViewFor(TitleManifest title, string? reelSet, string mode, out bool feature)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(mode);
        feature = false;
        if (reelSet == null || reelSet == ManifestReelSetModes.MainName)
        {
            feature = mode == ManifestReelSetModes.Feature;
            return title;
        }
        ManifestNamedReelSet set = title.FindReelSet(reelSet)
            ?? throw new ArgumentException(title.Key + " has no reel set " + reelSet, nameof(reelSet));
        return title.ViewOf(set, mode);
    }

    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public ReelSetRules(TitleManifest title, bool feature)
    {
        ArgumentNullException.ThrowIfNull(title);
        Title = title;
        HasFeature = title.ReelSets.Feature.Count >= title.Reels && title.Reels > 0;
        IsFeature = feature && HasFeature;
        Reels = title.Reels;
        Rows = title.Rows;
        foreach (ManifestSymbol s in title.Symbols) index.TryAdd(s.Name, index.Count);
        Names = new string[index.Count];
        foreach (KeyValuePair<string, int> e in index) Names[e.Value] = e.Key;
        Wild = new bool[Names.Length];
        Scatter = new bool[Names.Length];
        foreach (ManifestSymbol s in title.Symbols)
        {
            int i = index[s.Name];
            Wild[i] = s.Has(ManifestSymbolFlags.Wild);
            Scatter[i] = s.Has(ManifestSymbolFlags.Scatter);
        }
        WildSymbols = Enumerable.Range(0, Names.Length).Where(i => Wild[i]).ToArray();
        ScatterSymbols = Enumerable.Range(0, Names.Length).Where(i => Scatter[i]).ToArray();

        ManifestFreeGames? free = title.FreeGames;
        MinTriggerCount = Math.Max(1, free?.MinCount ?? MinScattersForFeature);
        TriggerSymbol = free?.Trigger == null ? -1 : IndexOf(free.Trigger);
        gamesByCount = GamesByCountOf(free);

        PaytableName = IsFeature && title.Paytables.ContainsKey("feature") ? "feature" : "game";
        Paytable = title.Paytables.TryGetValue(PaytableName, out var table) ? table : new Dictionary<string, string>();
        Pays = new int[Names.Length][];
        for (int i = 0; i < Names.Length; i++) Pays[i] = Paytable.TryGetValue(Names[i], out string? list) ? ParsePays(list) : [];

        List<ManifestStrip> strips = IsFeature ? title.ReelSets.Feature : title.ReelSets.Normal;
        StripSources = strips.Take(Reels).ToArray();
        Strips = new int[StripSources.Length][];
        for (int r = 0; r < Strips.Length; r++)
        {
            string[] cells = StripSources[r].Cells();
            Strips[r] = new int[cells.Length];
            for (int c = 0; c < cells.Length; c++) Strips[r][c] = index.TryGetValue(cells[c], out int s) ? s : -1;
        }
        Lines = new int[title.Paylines.Count][];
        for (int l = 0; l < Lines.Length; l++)
        {
            string[] parts = title.Paylines[l].Split(',');
            Lines[l] = new int[Math.Min(parts.Length, Reels)];
            for (int r = 0; r < Lines[l].Length; r++)
            {
                int row = int.TryParse(parts[r], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
                Lines[l][r] = Math.Clamp(row, 0, Math.Max(0, Rows - 1));
            }
        }
    }

    public TitleManifest Title { get; }

    /// <summary>True when the title has a feature reel set (one strip per reel), so that scatters award free games.</summary>
    public bool HasFeature { get; }

    /// <summary>
    /// True when scatters award free games: with a feature reel set, or with the title's own free-games rules (a
    /// title without a feature reel set then plays its free games on its normal strips).
    /// </summary>
    public bool AwardsFreeGames => HasFeature || Title.FreeGames != null;

    /// <summary>True for the feature reel set.</summary>
    public bool IsFeature { get; }

    public int Reels { get; }
    public int Rows { get; }

    /// <summary>Symbol names by index (the manifest's symbol order).</summary>
    public string[] Names { get; }

    public bool[] Wild { get; }
    public bool[] Scatter { get; }
    public int[] WildSymbols { get; }
    public int[] ScatterSymbols { get; }

    /// <summary>"game" or "feature".</summary>
    public string PaytableName { get; }

    public IReadOnlyDictionary<string, string> Paytable { get; }

    /// <summary>Per symbol the pays for a count of 1, 2, ...; empty when the table has none.</summary>
    public int[][] Pays { get; }

    public ManifestStrip[] StripSources { get; }

    /// <summary>Per reel the symbol index of every strip cell (-1 for a name that is no symbol).</summary>
    public int[][] Strips { get; }

    /// <summary>Per payline the 0-based visible row of every reel.</summary>
    public int[][] Lines { get; }

    /// <summary>The line count that makes the total bet (at least 1).</summary>
    public int BetLines => Math.Max(1, Lines.Length);

    /// <summary>Cells of the trigger symbol that award free games.</summary>
    public int MinTriggerCount { get; }

    /// <summary>The symbol whose cells award free games; -1: any scatter symbol.</summary>
    public int TriggerSymbol { get; }

    private readonly (int count, int games)[] gamesByCount;

    /// <summary>The highest count that games by count list (0 when they list none): from it on a trigger awards the same games.</summary>
    public int HighestListedCount => gamesByCount.Length == 0 ? 0 : gamesByCount[^1].count;

    /// <summary>True when <paramref name="count"/> visible cells of <paramref name="symbol"/> award free games.</summary>
    public bool Triggers(int symbol, int count) =>
        AwardsFreeGames && count >= MinTriggerCount && (TriggerSymbol < 0 ? IsScatter(symbol) : symbol == TriggerSymbol);

    /// <summary>The games a trigger of <paramref name="count"/> cells awards: the highest listed count up to it, else <see cref="FreeGamesPerTrigger"/>.</summary>
    public int GamesFor(int count)
    {
        int games = gamesByCount.Length == 0 ? FreeGamesPerTrigger : gamesByCount[0].games;
        foreach ((int c, int g) in gamesByCount)
        {
            if (c <= count) games = g;
        }
        return games;
    }

    private static (int count, int games)[] GamesByCountOf(ManifestFreeGames? free)
    {
        var list = new List<(int count, int games)>();
        foreach (KeyValuePair<string, int> entry in free?.GamesByCount ?? [])
        {
            if (int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int c)) list.Add((c, entry.Value));
        }
        list.Sort((a, b) => a.count.CompareTo(b.count));
        return list.ToArray();
    }

    public int IndexOf(string name) => index.TryGetValue(name, out int i) ? i : -1;

    public bool IsWild(int symbol) => symbol >= 0 && Wild[symbol];

    public bool IsScatter(int symbol) => symbol >= 0 && Scatter[symbol];

    /// <summary>The pay of <paramref name="count"/> of <paramref name="symbol"/>: 0 for a count of 0 or one beyond its list.</summary>
    public int Pay(int symbol, int count)
    {
        if (symbol < 0 || count <= 0) return 0;
        int[] pays = Pays[symbol];
        return count > pays.Length ? 0 : pays[count - 1];
    }

    /// <summary>
    /// The run of one line: <paramref name="cells"/> are the symbols the line shows, reel 0 first. Returns the pay in
    /// line bets (0 when the line wins nothing) with the paying symbol and its count (the run's length).
    /// </summary>
    public int EvaluateLine(ReadOnlySpan<int> cells, out int symbol, out int count)
    {
        int fixedSymbol = -1;
        int run = 0;
        Span<int> wilds = stackalloc int[Math.Max(1, WildSymbols.Length)];
        int wildKinds = 0;
        for (int k = 0; k < cells.Length; k++)
        {
            int s = cells[k];
            bool wild = IsWild(s);
            if (s != fixedSymbol && !wild && (fixedSymbol >= 0 || IsScatter(s) || s < 0)) break;
            run++;
            if (wild)
            {
                if (fixedSymbol < 0 && wilds[..wildKinds].IndexOf(s) < 0) wilds[wildKinds++] = s;
            }
            else if (fixedSymbol < 0)
            {
                fixedSymbol = s;
            }
        }
        symbol = -1;
        count = 0;
        if (fixedSymbol >= 0)
        {
            int pay = Pay(fixedSymbol, run);
            if (pay <= 0) return 0;
            (symbol, count) = (fixedSymbol, run);
            return pay;
        }
        int best = 0;
        for (int i = 0; i < wildKinds; i++)
        {
            int pay = Pay(wilds[i], run);
            if (pay > best) (best, symbol, count) = (pay, wilds[i], run);
        }
        return best;
    }

    /// <summary>Visible cells of <paramref name="symbol"/> in a window ([reel][row] symbol indices).</summary>
    public static int CountIn(int[][] window, int symbol)
    {
        int n = 0;
        foreach (int[] reel in window)
        {
            foreach (int s in reel) if (s == symbol) n++;
        }
        return n;
    }

    /// <summary>Pays for a count of 1, 2, ...; an entry that is no integer pays 0.</summary>
    public static int[] ParsePays(string list)
    {
        if (string.IsNullOrEmpty(list)) return [];
        string[] items = list.Split(',');
        var pays = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            pays[i] = int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 0;
        }
        return pays;
    }
}
