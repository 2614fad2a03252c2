using System.Globalization;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Frame intervals and the host's own work per frame (update and draw, without the wait for the frame rate), kept
/// in preallocated storage so measuring does not disturb what it measures.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] intervals;
    private readonly double[] work;
    private int count;
    private long total;
    private long allocatedAtWarm = -1;
    private long allocatedAtEnd;
    private int allocatingFrames;
    private long mostInAFrame;
    private bool busyBefore;
    private int quietFrames, quietAllocating;
    private long quietBytes;

    /// <summary>True while the app has a request under way (set by the app): frames that begin or end with one are
    /// left out of the quiet-frame allocation figure.</summary>
    public Func<bool>? RequestUnderWay { get; set; }
    private int framesAtWarm;

    /// <summary>The allocation sites counted from the warm-up on (and again from each restart), if any.</summary>
    public AllocationProbe? Probe { get; set; }
    private double seconds;

    /// <summary>Frames before this are left out of the allocation figure (start-up fills caches).</summary>
    public const int WarmUpFrames = 60;

    public FrameStats(int capacity) { intervals = new double[Math.Max(1, capacity)]; work = new double[Math.Max(1, capacity)]; }

    public int Count => (int)Math.Min(total, intervals.Length);

    /// <summary>Records one frame: the time since the previous frame and the time spent on it, in milliseconds.</summary>
    public void Add(double intervalMs, double workMs)
    {
        intervals[count] = intervalMs;
        work[count] = workMs;
        count = (count + 1) % intervals.Length;
        total++;
        long now = GC.GetAllocatedBytesForCurrentThread();
        bool busy = RequestUnderWay != null && RequestUnderWay();
        if (total == WarmUpFrames)
        {
            allocatedAtWarm = now;
            framesAtWarm = (int)total;
            if (Probe != null) Probe.Reset();
        }
        else if (allocatedAtWarm >= 0)
        {
            long bytes = now - allocatedAtEnd;
            if (bytes > 0)
            {
                allocatingFrames++;
                mostInAFrame = Math.Max(mostInAFrame, bytes);
            }
            if (!busy && !busyBefore)
            {
                quietFrames++;
                quietBytes += bytes;
                if (bytes > 0) quietAllocating++;
            }
        }
        if (Probe != null) Probe.EndFrame(allocatedAtWarm >= 0 && total != WarmUpFrames && !busy && !busyBefore);
        busyBefore = busy;
        allocatedAtEnd = now;
    }

    public void SetDuration(double runSeconds) => seconds = runSeconds;

    /// <summary>Starts the allocation figures again from the next frame (a run measures a later steady part, such as
    /// a title's spins after it was built).</summary>
    public void RestartAllocations()
    {
        allocatedAtWarm = allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        framesAtWarm = (int)total;
        allocatingFrames = quietFrames = quietAllocating = 0;
        mostInAFrame = quietBytes = 0;
        if (Probe != null) Probe.Reset();
    }

    /// <summary>The median frame interval in milliseconds (allocates: for reports).</summary>
    public double MedianInterval
    {
        get
        {
            int n = Count;
            var iv = new double[n];
            Array.Copy(intervals, iv, n);
            Array.Sort(iv);
            return Percentile(iv, n, 50);
        }
    }

    public static double Percentile(double[] sorted, int n, double p)
    {
        if (n == 0) return 0;
        double rank = p / 100.0 * (n - 1);
        int lo = (int)Math.Floor(rank), hi = Math.Min(n - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string Report() => Report(includeDroppedSteps: true);

    /// <summary>The figures as text; the dropped fixed steps are the engine's (leave them out for runs without it).</summary>
    public string Report(bool includeDroppedSteps)
    {
        int n = Count;
        var iv = new double[n];
        var wk = new double[n];
        Array.Copy(intervals, iv, n);
        Array.Copy(work, wk, n);
        Array.Sort(iv);
        Array.Sort(wk);
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        double fps = seconds > 0 ? total / seconds : 0;
        sb.Append(ci, $"Frames: {total + 1} ({total} frame intervals in {seconds:0.000} s), {fps:0.0} fps\n");
        sb.Append(ci, $"Frame time (ms): p50 {Percentile(iv, n, 50):0.00}, p90 {Percentile(iv, n, 90):0.00}, p99 {Percentile(iv, n, 99):0.00}, max {(n > 0 ? iv[n - 1] : 0):0.00}\n");
        sb.Append(ci, $"Work per frame (ms, update and draw): p50 {Percentile(wk, n, 50):0.00}, p90 {Percentile(wk, n, 90):0.00}, p99 {Percentile(wk, n, 99):0.00}, max {(n > 0 ? wk[n - 1] : 0):0.00}");
        if (includeDroppedSteps) sb.Append(ci, $"\nFixed steps dropped (frames too long to catch up): {Time.DroppedFixedSteps}");
        if (allocatedAtWarm >= 0 && total > framesAtWarm)
        {
            long frames = total - framesAtWarm;
            sb.Append(ci, $"\nMain thread allocations after {framesAtWarm} frames: {allocatedAtEnd - allocatedAtWarm} bytes over {frames} frames ({(allocatedAtEnd - allocatedAtWarm) / (double)frames:0.0} bytes per frame), in {allocatingFrames} of them (most {mostInAFrame} bytes)");
            if (RequestUnderWay != null)
                sb.Append(ci, $"\nIn the {quietFrames} frames without a request: {quietBytes} bytes ({quietBytes / (double)Math.Max(1, quietFrames):0.0} bytes per frame), in {quietAllocating} of them");
        }
        return sb.ToString();
    }
}
