/*
 * Builds two synthetic reel sets in a headless host and times CheckValidPaylines on each. Make
 * assembles the symbols, strips, pays and line configuration on a scene object; Run warms the set
 * up, measures it and prints the result. The reels never move between evaluations, so each round
 * repeats the same work on the same window.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Reels;
using Engine;

namespace Bench;

/// <summary>
/// "--paylines [rounds]": one spin's line evaluation (<c>CheckValidPaylines</c>) on a reel set of 5 reels × 3 rows with
/// 20 fixed lines over a seeded window, and on an all-ways set of 5 reels × 4 rows whose window shows one symbol
/// everywhere (every path pays: 4^5 = 1024 lines, rebuilt every evaluation). Prints the time and the bytes allocated
/// per evaluation once warm.
/// </summary>
public static class PaylineBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The 0-based row of every reel, one line each (the shape of the common 20-line set).
    private static readonly string[] TwentyLines =
    [
        "1,1,1,1,1", "0,0,0,0,0", "2,2,2,2,2", "0,1,2,1,0", "2,1,0,1,2", "0,0,1,2,2", "2,2,1,0,0", "1,0,0,0,1",
        "1,2,2,2,1", "0,1,1,1,0", "2,1,1,1,2", "0,1,0,1,0", "2,1,2,1,2", "1,1,0,1,1", "1,1,2,1,1", "0,0,2,0,0",
        "2,2,0,2,2", "0,2,2,2,0", "2,0,0,0,2", "1,0,1,0,1",
    ];

    /// <summary>
    /// The seed must come before Make, which draws the strips of the fixed-line set from Chance.
    /// The all-ways set gets a twentieth of the rounds but at least one: 1000 gives 50, and 10
    /// gives 1 where the division alone would give 0.
    /// </summary>
    public static int Measure(int rounds)
    {
        using var host = new HeadlessHost();
        Chance.Seed(25);
        Reelset fixedSet = Make(3, dynamic: false, oneSymbol: false);
        Reelset ways = Make(4, dynamic: true, oneSymbol: true);
        Run("20 fixed lines, 5 x 3       ", fixedSet, rounds);
        Run("all ways, 5 x 4 (1024 lines)", ways, Math.Max(1, rounds / 20));
        return 0;
    }

    private static void Run(string name, Reelset reelset, int rounds)
    {
        // These unmeasured evaluations absorb compilation and first-time allocations.
        for (int i = 0; i < 50; i++) reelset.CheckValidPaylines();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) reelset.CheckValidPaylines();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read after the loop, so the line count and the winning lines are those of the last
        // evaluation. For the all-ways set the lines exist only once an evaluation has built them.
        PaylineConfig config = reelset.paylines!.CurrentConfig!;
        int winning = config.paylines.Count(l => l.Active);
        Console.WriteLine(string.Format(Inv, "CheckValidPaylines {0}: {1:0.00} us and {2:0.#} bytes per evaluation ({3} evaluations, {4} lines, {5} winning)",
            name, sw.Elapsed.TotalMilliseconds * 1000 / rounds, bytes / (double)rounds, rounds, config.PaylineCount, winning));
    }

    /// <summary>
    /// The rows argument sets the visible symbols of every reel. With oneSymbol every strip
    /// position holds symbol 0, so every path matches; otherwise each position is drawn from all
    /// seven symbols.
    /// </summary>
    private static Reelset Make(int rows, bool dynamic, bool oneSymbol)
    {
        var so = new SceneObject(dynamic ? "Ways" : "Lines");
        // The object stays inactive while its components are added, so randomizeOnAwake is already
        // cleared when it is activated and the strips written below keep their order.
        so.SetActive(false);
        SymbolManager catalogue = so.AddComponent<SymbolManager>();
        string[] names = ["A", "B", "C", "D", "E", "W", "S"];
        foreach (string n in names)
        {
            // Only "W" is wild and only "S" is a scatter; the other five are plain symbols.
            var data = new SymbolData { wildcard = n == "W", scatter = n == "S" };
            data.name = n;
            data.material = new Material("bench " + n);
            catalogue.AddSymbol(data);
        }
        PayoutManager pays = so.AddComponent<PayoutManager>();
        PaylineManager lines = so.AddComponent<PaylineManager>();
        so.AddComponent<OverlayManager>();
        Reelset reelset = so.AddComponent<Reelset>();
        reelset.randomizeOnAwake = false;
        so.SetActive(true);
        reelset.ReelsCount = 5;
        for (int r = 0; r < 5; r++)
        {
            reelset.SetVisibleSymbols(r, rows);
            reelset.SetReelHeight(r, 30, false);
            for (int i = 0; i < 30; i++) reelset.SetDirectReelItem(r, i, oneSymbol ? 0 : Chance.Range(0, names.Length), true, true);
            reelset.reels[r].startup = 0;
        }
        // The limit is raised to 20 before the loop below fills the counts from 3 to 20.
        pays.MaxInstances = 20;
        pays.AddPayoutConfig("bench");
        for (int s = 0; s < names.Length; s++)
        {
            // The pay grows with the symbol's index and the count: three of "A" (s = 0) pay 5 × 1
            // × 1 = 5, and five of "E" (s = 4) pay 5 × 5 × 3 = 75.
            for (int k = 3; k <= 20; k++) pays.SetPayout(0, s, k, 5 * (s + 1) * (k - 2));
        }
        var config = new PaylineConfig { name = "bench" };
        config.ReelCount = 5;
        config.Dynamic = dynamic;
        // A dynamic configuration starts without lines, since the evaluation generates them.
        if (!dynamic)
        {
            foreach (string text in TwentyLines)
            {
                var line = new PaylineData();
                // The table's rows count from 0 but the elements count from 1, so "0,1,2,1,0" is
                // stored as 1, 2, 3, 2, 1.
                foreach (string row in text.Split(',')) line.elements.Add(int.Parse(row, Inv) + 1);
                config.AddPayline(line);
            }
        }
        lines.configs.Add(config);
        return reelset;
    }
}
