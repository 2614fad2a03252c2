using System.Globalization;

namespace Client.Content;

/// <summary>
/// Makes the default manifest of a title that has no written one: 5 reels, 3 rows, eight symbols, nine paylines, a
/// game and a feature paytable and a plain bet ladder. The strips are drawn from a generator seeded by the key, so the
/// same key always gives the same manifest.
/// </summary>
public static class ManifestDefaults
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int StripLength = 32;

    /// <summary>Normal strips take the ids <c>stripBase + 1 ..</c>, feature strips <c>stripBase + 11 ..</c>.</summary>
    public const int FeatureStripOffset = 10;

    private static readonly (string name, string color, string? flag, int weight, string pays)[] symbols =
    [
        ("Nine", "#5b8def", null, 8, "0,0,5,10,25"),
        ("Ten", "#4fb286", null, 8, "0,0,5,15,30"),
        ("Jack", "#e0a030", null, 7, "0,0,10,20,40"),
        ("Queen", "#d0508a", null, 6, "0,0,10,25,50"),
        ("King", "#8a5cd0", null, 5, "0,0,15,40,100"),
        ("Ace", "#d04040", null, 4, "0,0,20,50,150"),
        ("Wild", "#f2d14b", ManifestSymbolFlags.Wild, 2, "0,0,50,200,1000"),
        ("Scatter", "#40c8d8", ManifestSymbolFlags.Scatter, 2, "0,0,2,10,50"),
    ];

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
        IEnumerable<KeyValuePair<string, string>> extraOperations, int stripBase)
    {
        ArgumentNullException.ThrowIfNull(extraOperations);
        var manifest = new TitleManifest
        {
            Key = key,
            Id = id,
            Scene = scene,
            Title = title,
            Generated = true,
            Reels = Reels,
            Rows = Rows,
            BetLadder = BetLadder,
        };
        foreach (KeyValuePair<string, string> operation in extraOperations) manifest.Operations[operation.Key] = operation.Value;
        foreach (var s in symbols)
        {
            manifest.Symbols.Add(new ManifestSymbol { Name = s.name, Color = s.color, Flags = s.flag == null ? [] : [s.flag] });
        }
        uint seed = Fnv1a(key);
        for (int reel = 0; reel < Reels; reel++)
        {
            manifest.ReelSets.Normal.Add(new ManifestStrip { Id = Id(stripBase + 1 + reel), Strip = DrawStrip(ref seed) });
        }
        for (int reel = 0; reel < Reels; reel++)
        {
            manifest.ReelSets.Feature.Add(new ManifestStrip { Id = Id(stripBase + FeatureStripOffset + 1 + reel), Strip = DrawStrip(ref seed) });
        }
        manifest.Paylines.AddRange(Paylines);
        var game = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in symbols) game[s.name] = s.pays;
        manifest.Paytables["game"] = game;
        manifest.Paytables["feature"] = new Dictionary<string, string>(game, StringComparer.Ordinal);
        return manifest;
    }

    private static string Id(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string DrawStrip(ref uint seed)
    {
        int total = 0;
        foreach (var s in symbols) total += s.weight;
        var cells = new string[StripLength];
        for (int i = 0; i < StripLength; i++)
        {
            string pick;
            do
            {
                seed = seed * 1664525u + 1013904223u;
                int roll = (int)((seed >> 8) % (uint)total);
                pick = symbols[^1].name;
                foreach (var s in symbols)
                {
                    if (roll < s.weight) { pick = s.name; break; }
                    roll -= s.weight;
                }
                // No symbol twice in a row, so a strip never shows one symbol in a whole column by chance.
            } while (i > 0 && pick == cells[i - 1]);
            cells[i] = pick;
        }
        return string.Join(',', cells);
    }

    private static uint Fnv1a(string text)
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
