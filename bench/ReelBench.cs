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
}
