using System.Globalization;
using System.Text;

namespace App;

/// <summary>
/// The process's memory as the kernel and the runtime see it, for the measured runs (--boot-stats, --raw-window):
/// the peak resident set (VmHWM) that the window runs are compared by, the resident set now split into anonymous
/// and file-backed pages, and the managed heap's share. Linux only; elsewhere the kernel's figures are left out.
/// </summary>
internal static class ProcessMemory
{
    /// <summary>The line both measured runs print; scripts/rss.sh reads the figure after it.</summary>
    public const string PeakLine = "Peak resident memory of the process: ";

    /// <summary>Kernel figures of /proc/self/status in KiB by name (VmHWM, VmRSS, RssAnon, RssFile), empty where
    /// the file can't be read.</summary>
    public static Dictionary<string, long> Status()
    {
        var figures = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0) continue;
                string name = line[..colon];
                if (name is not ("VmHWM" or "VmRSS" or "RssAnon" or "RssFile" or "RssShmem")) continue;
                var parts = line[(colon + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kib))
                    figures[name] = kib;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return figures;
    }

    /// <summary>The report's lines: the peak, then where the resident set is now.</summary>
    public static string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var status = Status();
        if (status.TryGetValue("VmHWM", out long hwm)) sb.Append(ci, $"{PeakLine}{Mib(hwm * 1024):0.0} MiB\n");
        if (status.TryGetValue("VmRSS", out long rss))
        {
            sb.Append(ci, $"Resident now: {Mib(rss * 1024):0.0} MiB");
            if (status.TryGetValue("RssAnon", out long anon)) sb.Append(ci, $", anonymous {Mib(anon * 1024):0.0} MiB");
            if (status.TryGetValue("RssFile", out long file)) sb.Append(ci, $", file-backed (code and mapped files) {Mib(file * 1024):0.0} MiB");
            if (status.TryGetValue("RssShmem", out long shmem)) sb.Append(ci, $", shared {Mib(shmem * 1024):0.0} MiB");
            sb.Append('\n');
        }
        var gc = GC.GetGCMemoryInfo();
        sb.Append(ci, $"Managed heap: {Mib(gc.HeapSizeBytes):0.0} MiB after the last collection ({Mib(GC.GetTotalMemory(false)):0.0} MiB now), ");
        sb.Append(ci, $"{Mib(gc.TotalCommittedBytes):0.0} MiB committed, {GC.CollectionCount(2)} full collections, ");
        sb.Append(System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC");
        sb.Append(System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch ? " (not concurrent)" : " (concurrent)");
        return sb.ToString();
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
