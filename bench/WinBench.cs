using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Reels;
using Engine;

namespace Bench;

/// <summary>
/// "--wins [frames]": Tessove's 5 × 3 reel set with its generated art lands on the recorded reply and its two winning
/// lines cycle (100 fixed steps per line, boxes and segments drawn every frame), headless, one fixed step per frame.
/// Prints the time and managed bytes per frame, measured after a warm-up of forty line changes.
/// </summary>
public static class WinBench
{
    public static int Measure(int frames)
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.ReplyStops, interval: 1e6f);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        PaylineAnimator animator = reelset.GetComponent<PaylineAnimator>()!;
        if (!host.RunUntil(() => driver.Landed && driver.WinsShown, 5000))
        {
            Console.WriteLine("the reels did not land on the recorded reply");
            return 1;
        }
        // Forty line changes first: the runtime's tiered compiler re-compiles the line change after its first calls
        // (about 5.7 KB, once), which is start-up cost, not steady state.
        host.Frames(40 * (animator.AnimateTime + 1));
        int submissions = host.World.Submissions.Count, commands = host.DrawList.Count;

        int changes = 0, last = animator.currentPayline;
        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            if (animator.currentPayline != last) { changes++; last = animator.currentPayline; }
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "cycling lines on a landed 5x3 reel set: {0} frames, {1} line changes, {2} lines queued, {3} boxes and {4} segments shown, {5} submissions and {6} draw commands per frame",
            frames, changes, animator.validPaylines.Count, reelset.paylineBoxes.Count, reelset.paylineLines.Count, submissions, commands));
        Console.WriteLine(string.Format(inv, "allocated: {0} bytes in total, {1:0.##} bytes per frame; gen0 collections: {2}",
            bytes, bytes / (double)frames, GC.CollectionCount(0) - gc0));
        Console.WriteLine(string.Format(inv, "time: {0:0.###} ms per frame", sw.Elapsed.TotalMilliseconds / frames));
        return 0;
    }
}
