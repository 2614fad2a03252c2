using System.Globalization;

namespace Client.Content;

/// <summary>
/// Makes the default manifest of a title that has no written one: 5 reels, 3 rows, eight symbols, nine paylines, a
/// game and a feature paytable and a plain bet ladder. Its math is one of the designed models (<see cref="Profiles"/>),
/// chosen and laid out by the key, so the same key always gives the same manifest; the manifest declares the figures
/// the exact computation gives for it.
/// </summary>
public static class ManifestDefaults
{
    public const int Reels = 5;
    public const int Rows = 3;

    /// <summary>Normal strips take the ids <c>stripBase + 1 ..</c>, feature strips <c>stripBase + 11 ..</c>.</summary>
    public const int FeatureStripOffset = 10;

    private static readonly (string name, string color, string? flag)[] symbols =
    [
        ("Nine", "#5b8def", null),
        ("Ten", "#4fb286", null),
        ("Jack", "#e0a030", null),
        ("Queen", "#d0508a", null),
        ("King", "#8a5cd0", null),
        ("Ace", "#d04040", null),
        ("Wild", "#f2d14b", ManifestSymbolFlags.Wild),
        ("Scatter", "#40c8d8", ManifestSymbolFlags.Scatter),
    ];

    /// <summary>Pays of the symbols above (counts 1 to 5) by volatility: low, medium, high.</summary>
    private static readonly string[][] paysByClass =
    [
        ["0,0,5,10,25", "0,0,5,15,30", "0,0,10,20,40", "0,0,10,25,50", "0,0,15,40,100", "0,0,20,50,150", "0,0,50,200,1000", "0,0,2,10,50"],
        ["0,0,5,15,40", "0,0,5,20,50", "0,0,10,30,75", "0,0,10,40,100", "0,0,20,60,200", "0,0,25,100,400", "0,0,50,250,2000", "0,0,3,15,75"],
        ["0,0,5,20,60", "0,0,5,25,75", "0,0,10,40,120", "0,0,15,50,150", "0,0,25,100,400", "0,0,40,200,1000", "0,10,100,1000,5000", "0,0,5,25,100"],
    ];

    /// <summary>
    /// A designed math model: its volatility class (pays), how much the free games multiply them, and the blocks of
    /// every strip (normal reels, then feature reels), each "name" + height. A title lays the blocks out by its own
    /// seed, so titles of one model return the same and differ in the order of their strips.
    /// </summary>
    public sealed record MathProfile(string Name, int PayClass, int FeatureFactor, string[] NormalBlocks, string[] FeatureBlocks);

    public static readonly IReadOnlyList<MathProfile> Profiles = ManifestProfiles.All;

    /// <summary>The model a generated title uses.</summary>
    public static int ProfileOf(string key) => (int)(Fnv1a(key) % (uint)Profiles.Count);

    /// <summary>The standard lines of a 5 by 3 window.</summary>
    public static readonly IReadOnlyList<string> Paylines =
    [
        "1,1,1,1,1", "0,0,0,0,0", "2,2,2,2,2", "0,1,2,1,0", "2,1,0,1,2",
        "0,0,1,2,2", "2,2,1,0,0", "1,0,0,0,1", "1,2,2,2,1",
    ];

    public const string BetLadder = "1,2,5,10,25,50,100";

    /// <summary>The strip-id base of the title at 0-based position <paramref name="catalogPosition"/> of the catalog.</summary>
    public static int StripBaseFor(int catalogPosition) => (catalogPosition + 1) * 100;

    public static TitleManifest Create(string key, int id, string scene, string title,
        IEnumerable<KeyValuePair<string, string>> extraOperations, int stripBase, int? profile = null, bool withFigures = true,
        bool plainPaytable = false)
    {
        ArgumentNullException.ThrowIfNull(extraOperations);
        var manifest = new TitleManifest
        {
            Key = key,
            Id = id,
            Scene = scene,
            Title = title,
            Generated = true,
            PlainPaytable = plainPaytable,
            // A jackpot edition ("<base>_sap") has a progressive jackpot.
            JackpotMeter = key.EndsWith("_sap", StringComparison.Ordinal),
            Reels = Reels,
            Rows = Rows,
            BetLadder = BetLadder,
        };
        foreach (KeyValuePair<string, string> operation in extraOperations) manifest.Operations[operation.Key] = operation.Value;
        foreach (var s in symbols)
        {
            manifest.Symbols.Add(new ManifestSymbol { Name = s.name, Color = s.color, Flags = s.flag == null ? [] : [s.flag] });
        }
        MathProfile model = Profiles[profile ?? ProfileOf(key)];
        uint seed = Fnv1a(key);
        var spaced = new HashSet<string>(StringComparer.Ordinal) { "Scatter" };
        for (int reel = 0; reel < Reels; reel++)
        {
            manifest.ReelSets.Normal.Add(new ManifestStrip { Id = Id(stripBase + 1 + reel), Strip = Arrange(Blocks(model.NormalBlocks[reel]), spaced, Rows, seed + (uint)reel) });
        }
        for (int reel = 0; reel < Reels; reel++)
        {
            manifest.ReelSets.Feature.Add(new ManifestStrip
            {
                Id = Id(stripBase + FeatureStripOffset + 1 + reel),
                Strip = Arrange(Blocks(model.FeatureBlocks[reel]), spaced, Rows, seed + 11 + (uint)reel),
            });
        }
        manifest.Paylines.AddRange(Paylines);
        var game = new Dictionary<string, string>(StringComparer.Ordinal);
        var feature = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < symbols.Length; i++)
        {
            string pays = paysByClass[model.PayClass][i];
            game[symbols[i].name] = pays;
            feature[symbols[i].name] = string.Join(',', ReelSetRules.ParsePays(pays).Select(p => Id(p * model.FeatureFactor)));
        }
        manifest.Paytables["game"] = game;
        manifest.Paytables["feature"] = feature;
        if (withFigures) manifest.Figures = TitleMath.Declare(manifest);
        return manifest;
    }

    private static string Id(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Blocks "Nine3 Ten1 ..." as (name, height) pairs.</summary>
    public static List<(string symbol, int height)> Blocks(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<(string, int)>();
        foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int split = part.Length;
            while (split > 0 && char.IsAsciiDigit(part[split - 1])) split--;
            int height = split < part.Length ? int.Parse(part.AsSpan(split), NumberStyles.Integer, CultureInfo.InvariantCulture) : 1;
            list.Add((part[..split], height));
        }
        return list;
    }

    /// <summary>The blocks as text, the form <see cref="Blocks"/> reads.</summary>
    public static string BlocksText(IEnumerable<(string symbol, int height)> blocks) =>
        string.Join(' ', blocks.Select(b => b.symbol + b.height.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Lays blocks out into a strip: a seeded shuffle, then repairs so that neighbouring blocks show different
    /// symbols and the cells of a <paramref name="spaced"/> symbol (the scatters) lie at least <paramref name="rows"/>
    /// cells apart, so that a window shows one of them per reel at most. A block is a symbol name repeated over its
    /// height (a stack, or a tall symbol). The same blocks and seed always give the same strip.
    /// </summary>
    public static string Arrange(IReadOnlyList<(string symbol, int height)> blocks, ICollection<string> spaced, int rows, uint seed)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(spaced);
        var order = blocks.ToArray();
        for (int attempt = 0; attempt < 64; attempt++)
        {
            for (int i = order.Length - 1; i > 0; i--)
            {
                int j = (int)(Next(ref seed) % (uint)(i + 1));
                (order[i], order[j]) = (order[j], order[i]);
            }
            for (int pass = 0; pass < 8 * order.Length && !Sound(order, spaced, rows, out int bad); pass++)
            {
                int j = (int)(Next(ref seed) % (uint)order.Length);
                (order[bad], order[j]) = (order[j], order[bad]);
            }
            if (Sound(order, spaced, rows, out _)) break;
        }
        var cells = new List<string>();
        foreach ((string symbol, int height) in order) for (int k = 0; k < height; k++) cells.Add(symbol);
        return string.Join(',', cells);
    }

    private static uint Next(ref uint seed)
    {
        seed = seed * 1664525u + 1013904223u;
        return seed >> 8;
    }

    private static bool Sound((string symbol, int height)[] order, ICollection<string> spaced, int rows, out int bad)
    {
        int n = order.Length;
        int length = 0;
        foreach (var b in order) length += b.height;
        int at = 0;
        int firstSpaced = -1, lastSpaced = -1;
        for (int i = 0; i < n; i++)
        {
            bad = i;
            if (n > 1 && order[i].symbol == order[(i + 1) % n].symbol) return false;
            if (spaced.Contains(order[i].symbol))
            {
                if (lastSpaced >= 0 && at - lastSpaced < rows) return false;
                if (firstSpaced < 0) firstSpaced = at;
                lastSpaced = at + order[i].height - 1;
            }
            at += order[i].height;
        }
        bad = 0;
        if (firstSpaced >= 0 && lastSpaced != firstSpaced && firstSpaced + length - lastSpaced < rows) return false;
        return true;
    }

    public static uint Fnv1a(string text)
    {
        uint hash = 2166136261u;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return hash;
    }
}
