using System.Globalization;

namespace Engine;

/// <summary>Thread priority of a download.</summary>
public enum DownloadPriority { Low, BelowNormal, Normal, High }

/// <summary>
/// One cache-or-download of a bundle. The file is read from the cache when (address, version) is there; otherwise it
/// is streamed into a temporary file in the cache folder, its CRC-32 checked when one was given, its archive checked,
/// and moved into place. The work runs on its own thread; progress is readable at any time, and completion
/// (<see cref="IsDone"/>, <see cref="Error"/>, <see cref="Bundle"/>) is published on the main thread, after the
/// frame's routines. Error texts: "HTTP 404", "Checksum mismatch", "Bundle archive invalid: ...", and the
/// transport's own message for a failed connection.
/// </summary>
public sealed class BundleDownload : IDisposable
{
    private static readonly List<BundleDownload> active = new();
    private static World? pumpedWorld;

    private readonly CancellationTokenSource cancel = new();
    private readonly uint crc;
    private readonly long expectedSize;
    private Thread? thread;
    private long received;
    private long length = -1;
    private volatile bool workDone;
    private BundleArchive? result;
    private string? workError;
    private bool done;
    private bool disposed;
    private DownloadPriority priority = DownloadPriority.Normal;

    private BundleDownload(string url, int version, uint crc, long expectedSize)
    {
        Url = url;
        Version = version;
        this.crc = crc;
        this.expectedSize = expectedSize;
    }

    public string Url { get; }
    public int Version { get; }

    /// <summary>Whether the bytes came from the network (false: from the cache), known once done.</summary>
    public bool Downloaded { get; private set; }

    /// <summary>Finished, successfully or not (published on the main thread).</summary>
    public bool IsDone => done;

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    private AssetBundle? bundle;

    /// <summary>
    /// The loaded bundle once done without error. It is made from the checked archive on first use (main thread), so
    /// a download nobody takes costs no loaded bundle; once made it stays loaded until unloaded.
    /// </summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (!done || Error != null) return null;
            if (((object?)bundle) == null && result != null)
            {
                var archive = result;
                result = null;
                try { bundle = new AssetBundle(archive, Url, Version); }
                catch (Exception e)
                {
                    // Never expected after the archive's checks; still, a bundle that can't be made is this
                    // download's failure (its cached copy goes), not an exception in every waiting loader.
                    Error = "Bundle archive invalid: " + e.Message;
                    BundleCache.Forget(Url, Version);
                    return null;
                }
            }
            return bundle;
        }
    }

    /// <summary>
    /// 0 to 1: bytes received over the announced length, or over the expected size when no length came; 1 when done.
    /// </summary>
    public float Progress
    {
        get
        {
            if (done) return 1f;
            long got = Interlocked.Read(ref received);
            long total = Interlocked.Read(ref length);
            if (total <= 0) total = expectedSize;
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)got / total), 0f, 0.999f);
        }
    }

    public long BytesReceived => Interlocked.Read(ref received);

    public DownloadPriority Priority
    {
        get => priority;
        set
        {
            priority = value;
            ApplyPriority();
        }
    }

    internal static BundleDownload Start(string url, int version, uint crc, long expectedSize)
    {
        var d = new BundleDownload(url ?? "", version, crc, expectedSize);
        var world = World.Current;
        if (!ReferenceEquals(pumpedWorld, world))
        {
            pumpedWorld = world;
            world.AfterFrame += Pump;
        }
        active.Add(d);
        d.thread = new Thread(d.Work) { IsBackground = true, Name = "Bundle download" };
        d.ApplyPriority();
        d.thread.Start();
        return d;
    }

    /// <summary>Publishes finished downloads (main thread, once a frame).</summary>
    internal static void Pump()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var d = active[i];
            if (!d.workDone) continue;
            active.RemoveAt(i--);
            d.Publish();
        }
    }

    /// <summary>Runs the publication now for every finished download (tools without a frame loop).</summary>
    public static void PublishFinished() => Pump();

    internal static void ResetAll()
    {
        foreach (var d in active.ToArray()) d.cancel.Cancel();
        active.Clear();
        pumpedWorld = null;
    }

    private void Publish()
    {
        if (disposed) return;
        if (workError == null && result == null) workError = "Bundle archive invalid: no content";
        Error = workError;
        if (Error != null) result = null;
        done = true;
    }

    /// <summary>Stops a running download (its temporary file is removed). A bundle already loaded stays loaded.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        cancel.Cancel();
        active.Remove(this);
        result = null;
        if (!done)
        {
            Error ??= "Download disposed";
            done = true;
        }
    }

    private void ApplyPriority()
    {
        var t = thread;
        if (t == null) return;
        try
        {
            t.Priority = priority switch
            {
                DownloadPriority.Low => ThreadPriority.Lowest,
                DownloadPriority.BelowNormal => ThreadPriority.BelowNormal,
                DownloadPriority.High => ThreadPriority.AboveNormal,
                _ => ThreadPriority.Normal,
            };
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException) { }
    }

    // ---- the download thread (plain data only) ----

    private void Work()
    {
        try
        {
            var archive = Run(cancel.Token);
            // The scenes are read here too, off the main thread, which then only builds them.
            if (archive != null) archive.ReadScenes();
            result = archive;
        }
        catch (OperationCanceledException)
        {
            workError = "Download disposed";
        }
        catch (DownloadFailed e)
        {
            workError = e.Message;
        }
        catch (Exception e)
        {
            workError = e.Message;
        }
        workDone = true;
    }

    private sealed class DownloadFailed(string message) : Exception(message);

    private BundleArchive Run(CancellationToken ct)
    {
        string name = BundleCache.FileName(Url, Version);
        string folder = BundleCache.Folder;
        string target = Path.Combine(folder, name);
        if (BundleCache.IsVersionCached(Url, Version))
        {
            var cached = TryReadCached(target, name);
            if (cached != null) return cached;
        }

        string? refused = BundleNet.CheckAddress(Url, out var uri);
        if (refused != null) throw new DownloadFailed(refused);
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, name + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            uint sum = Fetch(uri!, temp, ct);
            if (crc != 0 && sum != crc) throw new DownloadFailed("Checksum mismatch");
            BundleArchive archive;
            try { archive = BundleArchive.ReadFile(temp); }
            catch (BundleFormatException e) { throw new DownloadFailed("Bundle archive invalid: " + e.Message); }
            ct.ThrowIfCancellationRequested();
            File.Move(temp, target, overwrite: true);
            BundleCache.Added(name);
            Downloaded = true;
            return archive;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads a cached copy; a damaged copy (or one whose checksum differs) is removed and null returned.</summary>
    private BundleArchive? TryReadCached(string path, string name)
    {
        try
        {
            if (crc != 0 && Crc32.Compute(File.ReadAllBytes(path)) != crc) throw new BundleFormatException("checksum differs");
            return BundleArchive.ReadFile(path);
        }
        catch (Exception e)
        {
            // Any failure to read a cached copy is damage: it is removed and fetched again.
            Log.Warning("Cached bundle " + name + " is unusable (" + e.Message + "); downloading it again.");
            BundleCache.Removed(name);
            try { File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    private uint Fetch(Uri uri, string temp, CancellationToken ct)
    {
        var client = BundleNet.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpResponseMessage response;
        try { response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, ct); }
        catch (HttpRequestException e) { throw new DownloadFailed(Innermost(e)); }
        using (response)
        {
            int status = (int)response.StatusCode;
            if (status != 200) throw new DownloadFailed("HTTP " + status.ToString(CultureInfo.InvariantCulture));
            long? announced = response.Content.Headers.ContentLength;
            if (announced > BundleLimits.MaxTotalBytes) throw new DownloadFailed("Bundle archive invalid: the file is too large");
            if (announced.HasValue) Interlocked.Exchange(ref length, announced.Value);
            using var body = response.Content.ReadAsStream(ct);
            using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            var buffer = new byte[65536];
            var sum = new System.IO.Hashing.Crc32();
            long total = 0;
            while (true)
            {
                int n = ReadWithStallLimit(body, buffer, ct);
                if (n == 0) break;
                total += n;
                if (total > BundleLimits.MaxTotalBytes) throw new DownloadFailed("Bundle archive invalid: the file is too large");
                sum.Append(buffer.AsSpan(0, n));
                file.Write(buffer, 0, n);
                Interlocked.Exchange(ref received, total);
                if (priority == DownloadPriority.Low) Thread.Yield();
            }
            if (announced.HasValue && total != announced.Value) throw new DownloadFailed("Download incomplete");
            return sum.GetCurrentHashAsUInt32();
        }
    }

    private static int ReadWithStallLimit(Stream body, byte[] buffer, CancellationToken ct)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(BundleNet.StallTimeout);
#pragma warning disable RS0030 // runs on the download's own thread, never the frame loop; the wait is bounded by the stall limit
        try { return body.ReadAsync(buffer, 0, buffer.Length, stall.Token).GetAwaiter().GetResult(); }
#pragma warning restore RS0030
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw new DownloadFailed("Download timed out"); }
        catch (IOException e) { throw new DownloadFailed(Innermost(e)); }
        catch (HttpRequestException e) { throw new DownloadFailed(Innermost(e)); }
    }

    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    public override string ToString() => "BundleDownload " + Url + " v" + Version.ToString(CultureInfo.InvariantCulture);
}
