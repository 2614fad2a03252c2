using System.Globalization;

namespace Client.Content;

/// <summary>
/// The daily spin machine's data, shared by the machine's content and the stand-in server so that symbol names,
/// strip ids and coin values cannot drift apart: six reels of three rows, the jackpot symbol (catalogue id 0) and
/// coin symbols named "COINSX" followed by their coins, six strips with ids of their own, the coin values and the
/// jackpots by level.
/// </summary>
public static class DailySpinMachine
{
    public const int Reels = 6;
    public const int Rows = 3;

    /// <summary>The jackpot symbol: catalogue id 0.</summary>
    public const string JackpotSymbol = "JACKPOT";

    /// <summary>The name prefix of a coin symbol.</summary>
    public const string CoinPrefix = "COINSX";

    /// <summary>The coins of each coin symbol, in catalogue order after the jackpot symbol.</summary>
    public static readonly IReadOnlyList<int> CoinAmounts = [100, 250, 500, 1000, 2500];

    /// <summary>The catalogue: the jackpot symbol first, then the coin symbols.</summary>
    public static IReadOnlyList<string> Symbols { get; } = BuildSymbols();

    /// <summary>The strip ids, one per reel; unique beside every title's.</summary>
    public static IReadOnlyList<string> StripIds { get; } = ["dailyspin1", "dailyspin2", "dailyspin3", "dailyspin4", "dailyspin5", "dailyspin6"];

    /// <summary>The jackpots by level (3 to 6 leading reels showing the jackpot symbol); the key names the popup too.</summary>
    public static IReadOnlyDictionary<string, int> Jackpots { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["3"] = 25_000, ["4"] = 100_000, ["5"] = 500_000, ["6"] = 2_500_000,
    };

    public static string CoinSymbol(int coins) => CoinPrefix + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coins of each coin symbol by name.</summary>
    public static Dictionary<string, int> CoinValues()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (int coins in CoinAmounts) values[CoinSymbol(coins)] = coins;
        return values;
    }

    // The strips in catalogue ids: 0 the jackpot, 1..5 the coins from small to large. Each strip has the jackpot
    // symbol three times, so three leading jackpots are rare but seen.
    private static readonly int[][] StripCells =
    [
        [1, 2, 1, 0, 3, 1, 2, 4, 1, 2, 0, 1, 3, 2, 5, 1, 2, 0, 3, 1],
        [2, 1, 3, 0, 1, 2, 4, 1, 0, 2, 3, 1, 5, 2, 1, 3, 0, 2, 1, 4],
        [1, 3, 2, 1, 0, 2, 1, 4, 3, 1, 2, 0, 1, 5, 2, 3, 1, 0, 2, 1],
        [3, 1, 2, 4, 1, 0, 2, 1, 3, 5, 1, 2, 0, 1, 3, 2, 4, 1, 0, 2],
        [1, 2, 4, 1, 3, 0, 1, 2, 5, 1, 3, 2, 0, 1, 4, 2, 1, 3, 0, 1],
        [2, 4, 1, 3, 0, 1, 5, 2, 1, 3, 1, 0, 2, 4, 1, 2, 3, 0, 1, 5],
    ];

    /// <summary>The strip of reel <paramref name="reel"/> as symbol names.</summary>
    public static string[] StripCellsOf(int reel)
    {
        int[] ids = StripCells[reel];
        var names = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++) names[i] = Symbols[ids[i]];
        return names;
    }

    /// <summary>The strip of reel <paramref name="reel"/> as the server sends it (names joined by ",").</summary>
    public static string Strip(int reel) => string.Join(",", StripCellsOf(reel));

    /// <summary>The strip with id <paramref name="id"/>; null for an id that is no daily spin strip.</summary>
    public static string? StripById(string id)
    {
        for (int r = 0; r < StripIds.Count; r++)
        {
            if (string.Equals(StripIds[r], id, StringComparison.Ordinal)) return Strip(r);
        }
        return null;
    }

    /// <summary>The visible cells of reel <paramref name="reel"/> at stop <paramref name="stop"/>, top row first.</summary>
    public static string[] Window(int reel, int stop)
    {
        string[] strip = StripCellsOf(reel);
        var window = new string[Rows];
        for (int row = 0; row < Rows; row++) window[row] = strip[(((stop + row) % strip.Length) + strip.Length) % strip.Length];
        return window;
    }

    /// <summary>The machine as a title manifest, for the reel builder and the generated art.</summary>
    public static TitleManifest Manifest()
    {
        string[] colours = ["#e8c030", "#b87333", "#c0c0c8", "#3caa6e", "#2c70d8", "#c8283c"];
        var manifest = new TitleManifest
        {
            Key = "dailyspin",
            Title = "Daily Spin",
            Scene = "DailySpin",
            Reels = Reels,
            Rows = Rows,
            BetLadder = "1",
            Reelset = new ManifestReelset { RandomizeOnAwake = false, CabinetColor = "#46226e" },
        };
        for (int i = 0; i < Symbols.Count; i++) manifest.Symbols.Add(new ManifestSymbol { Name = Symbols[i], Color = colours[i], Height = 1 });
        for (int r = 0; r < Reels; r++) manifest.ReelSets.Normal.Add(new ManifestStrip { Id = StripIds[r], Strip = Strip(r) });
        return manifest;
    }

    private static List<string> BuildSymbols()
    {
        var names = new List<string> { JackpotSymbol };
        foreach (int coins in CoinAmounts) names.Add(CoinSymbol(coins));
        return names;
    }
}
