using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Reels;
using Engine;

namespace Bench;

/// <summary>
/// "--reels [frames]": a 5 × 3 reel set of Tessove with its generated art, spinning for the whole run, seen by a
/// reel camera and a no-clip camera, headless. Prints the time and managed bytes per frame (fixed step, the
/// reel set's submissions and the draw list), measured after a warm-up.
/// </summary>
public static class ReelBench
{
    public static int Measure(int frames)
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build("0,0,0,0,0", interval: 1e6f);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        driver.Enabled = false;
        for (int r = 0; r < reelset.reels.Count; r++) reelset.Spin(r, 1_000_000, true, false);
        host.Frames(200);
        int submissions = host.World.Submissions.Count, commands = host.DrawList.Count;

        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Frames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "spinning 5x3 reel set: {0} frames, {1} submissions and {2} draw commands per frame, still spinning: {3}",
            frames, submissions, commands, reelset.Spinning()));
        Console.WriteLine(string.Format(inv, "allocated: {0} bytes in total, {1:0.##} bytes per frame; gen0 collections: {2}",
            bytes, bytes / (double)frames, GC.CollectionCount(0) - gc0));
        Console.WriteLine(string.Format(inv, "time: {0:0.###} ms per frame", sw.Elapsed.TotalMilliseconds / frames));
        return 0;
    }

    /// <summary>
    /// "--reels-coin [frames]": the same spinning reel set with Ruby drawn as the demo's 3D coin, so every frame takes,
    /// places and hides pooled instances and points their camera rigs. Prints the instances made, the time and the
    /// managed bytes per frame after a warm-up.
    /// </summary>
    public static int MeasureCoins(int frames)
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.CoinStops, interval: 1e6f);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        driver.Enabled = false;
        for (int r = 0; r < reelset.reels.Count; r++) reelset.Spin(r, 1_000_000, true, false);
        host.Frames(400);
        int made0 = CountInstances(reelset);

        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Frames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "spinning 5x3 reel set with 3D coins: {0} frames, {1} pooled instances after the warm-up, {2} after the run",
            frames, made0, CountInstances(reelset)));
        Console.WriteLine(string.Format(inv, "allocated: {0} bytes in total, {1:0.##} bytes per frame; gen0 collections: {2}",
            bytes, bytes / (double)frames, GC.CollectionCount(0) - gc0));
        Console.WriteLine(string.Format(inv, "time: {0:0.###} ms per frame", sw.Elapsed.TotalMilliseconds / frames));
        return 0;
    }

    private static int CountInstances(Reelset reelset)
    {
        int n = 0;
        foreach (ReelsetRendering.SymbolInstanceList list in reelset.symbolInstances) n += list.list.Count;
        return n;
    }
}
