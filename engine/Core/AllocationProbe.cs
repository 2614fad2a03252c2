using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The main thread's allocations by where they were made: each component hook by the component's type, each
/// routine step by its body's type, and the frame's own phases (scene loads, input, the draw list, the host's
/// draw). A measuring run turns it on (<see cref="World.AllocationProbe"/>) to find what allocates in a frame that
/// should allocate nothing; off, the frame pays one null test per call site.
/// </summary>
public sealed class AllocationProbe
{
    private sealed class Site
    {
        public long Bytes;
        public int Times;
    }

    private readonly Dictionary<(string Where, Type? Type), Site> sites = new();

    // With FrameByFrame: this frame's counts, kept or dropped when the frame ends.
    private readonly (string Where, Type? Type, long Bytes)[] frame = new (string, Type?, long)[512];
    private int inFrame;

    /// <summary>Counts wait in the frame until <see cref="EndFrame"/> keeps or drops them (a report of the frames
    /// without a request to the server).</summary>
    public bool FrameByFrame { get; set; }

    /// <summary>The thread's allocated bytes so far: the mark a later <see cref="Add"/> measures from.</summary>
    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Counts what was allocated since <paramref name="mark"/> against <paramref name="where"/> (and the
    /// type that ran there); the probe's own first record of a site is not counted.</summary>
    public void Add(string where, Type? type, long mark)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes <= 0) return;
        if (FrameByFrame && inFrame < frame.Length) frame[inFrame++] = (where, type, bytes);
        else Record(where, type, bytes);
    }

    /// <summary>With <see cref="FrameByFrame"/>: the frame's counts are kept (<paramref name="keep"/>) or dropped.</summary>
    public void EndFrame(bool keep)
    {
        if (keep)
            for (int i = 0; i < inFrame; i++) Record(frame[i].Where, frame[i].Type, frame[i].Bytes);
        inFrame = 0;
    }

    private void Record(string where, Type? type, long bytes)
    {
        if (!sites.TryGetValue((where, type), out var site)) sites[(where, type)] = site = new Site();
        site.Bytes += bytes;
        site.Times++;
    }

    /// <summary>Forgets every count (a measurement starts).</summary>
    public void Reset()
    {
        sites.Clear();
        inFrame = 0;
    }

    /// <summary>The sites that allocated, most bytes first (allocates: for reports). Phases include what their
    /// hooks and routines allocated.</summary>
    public string Report(int most = 40)
    {
        var list = new List<KeyValuePair<(string Where, Type? Type), Site>>(sites);
        list.Sort((a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(FrameByFrame
            ? "Allocations by site in the frames without a request (bytes, times; a phase includes its hooks and routines):"
            : "Allocations by site (bytes, times; a phase includes its hooks and routines):");
        if (list.Count == 0) sb.Append(" none");
        for (int i = 0; i < list.Count && i < most; i++)
        {
            var (where, type) = list[i].Key;
            sb.Append(ci, $"\n  {list[i].Value.Bytes,10} B {list[i].Value.Times,6}x  {where}");
            if (type != null) sb.Append(' ').Append(type.FullName);
        }
        return sb.ToString();
    }
}
