using System.Collections;
using System.Text.Json.Serialization;
using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>
/// The one manager of the downloadable asset bundles: a table of descriptors by bundle name, loads from the cache or
/// the network (one network download at a time), reference counts, completion callbacks, and the two "Bundle log"
/// reports of every network download. All operations are static, run on the main thread and create the manager on
/// first use.
/// <para>Failed downloads are tried again after a pause that grows with each failure (1 s, 2 s, 4 s ... up to
/// <see cref="RetryPauseMax"/>); during the pause <see cref="IsAvailable"/> is true and <see cref="BundleError"/>
/// gives the error text. A load whose descriptor changes while it runs starts again for the new descriptor, keeping
/// its reference count and callbacks. Callers that wait for a bundle check <see cref="IsManaged"/> first: an
/// undescribed name never becomes available.</para>
/// </summary>
public class TBBundleLoader : TBComponent
{
    /// <summary>The state of one bundle that is being loaded, or is loaded and held.</summary>
    public sealed class BundleWorker
    {
        /// <summary>The cache-or-download of the current attempt; null before the first attempt and after a takeover.</summary>
        public BundleDownload? worker;
        public int refCount;
        public bool contentRetrieved;
        public bool disposed;
        public readonly List<Func<string, IEnumerator?>> oncompletion = new();

        /// <summary>Counts the loads that took this worker; a load that has been taken over ends.</summary>
        internal int generation;

        /// <summary>The callbacks have run; later ones are not added.</summary>
        internal bool completed;
    }

    public const string LogSubject = "Bundle log";

    /// <summary>Pause before the second attempt of a failed download; doubled after each further failure.</summary>
    public static float RetryPauseFirst = 1f;

    /// <summary>Longest pause between attempts.</summary>
    public static float RetryPauseMax = 30f;

    /// <summary>Sends a line to the server log (message, subject); the transport's by default.</summary>
    public static Func<string, string, IEnumerator> ServerLog = TBNetworkCore.SendServerLog;

    private static TBBundleLoader? instance;

    static TBBundleLoader() => EngineReset.Register(() =>
    {
        instance = null;
        RetryPauseFirst = 1f;
        RetryPauseMax = 30f;
        ServerLog = TBNetworkCore.SendServerLog;
    });

    /// <summary>Descriptors by bundle name; a name is described when it is a key here.</summary>
    public readonly Dictionary<string, BundleData> assetBundles = new(StringComparer.Ordinal);

    /// <summary>One entry per bundle being loaded or loaded and held.</summary>
    public readonly Dictionary<string, BundleWorker> workers = new(StringComparer.Ordinal);

    /// <summary>The manager, made on first use (and again when it has been destroyed).</summary>
    public static TBBundleLoader Instance
    {
        get
        {
            if (instance == null)
            {
                var so = new SceneObject("_BundleDownloaderInstance");
                instance = so.AddComponent<TBBundleLoader>();
                KeepAcrossScenes(so);
            }
            return instance!;
        }
    }

    // ---- static operations ----

    /// <summary>Merges descriptors. <paramref name="download"/> false only registers them; <paramref name="updateURL"/> has no effect.</summary>
    public static void Update(IEnumerable<KeyValuePair<string, BundleData>> bundles, bool download, bool updateURL = false)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var self = Instance;
        foreach (var pair in bundles)
        {
            string name = pair.Key;
            var data = pair.Value;
            if (data == null) continue;
            if (self.workers.TryGetValue(name, out var worker))
            {
                if (self.assetBundles.TryGetValue(name, out var stored) && string.Equals(stored.url, data.url, StringComparison.Ordinal) && stored.version == data.version)
                    continue;
                self.assetBundles[name] = data;
                if (BundleCache.IsVersionCached(data.url, data.version) || !download) continue;
                if (worker.contentRetrieved) self.StartRoutine(self.QueueLoadBundle(name, 0));
                else self.StartRoutine(self.LoadBundle(name, 0, null));
            }
            else
            {
                self.assetBundles[name] = data;
                if (download && !BundleCache.IsVersionCached(data.url, data.version))
                    self.StartRoutine(self.LoadBundle(name, 0, null));
            }
        }
    }

    /// <summary>Takes one reference and starts the load when needed; an undescribed name is ignored.</summary>
    public static void GetBundle(string name, Func<string, IEnumerator?>? callback = null)
    {
        var self = Instance;
        if (!self.assetBundles.ContainsKey(name)) return;
        if (!self.workers.TryGetValue(name, out var worker))
        {
            self.StartRoutine(self.LoadBundle(name, 1, callback));
            return;
        }
        worker.refCount++;
        // A callback given after the load has completed is never run; such callers watch IsAvailable.
        if (callback != null && !worker.completed) worker.oncompletion.Add(callback);
    }

    /// <summary>Drops one reference; at zero a finished bundle is destroyed.</summary>
    public static void ReleaseBundle(string name)
    {
        var self = Instance;
        if (!self.workers.TryGetValue(name, out var worker) || worker.refCount <= 0) return;
        worker.refCount--;
        if (worker.refCount == 0 && worker.worker != null && worker.worker.IsDone) self.Destroy(name, worker);
    }

    public static bool IsManaged(string name) => Instance.assetBundles.ContainsKey(name);

    /// <summary>A worker exists for the name (loading, or loaded and held).</summary>
    public static bool IsDownloading(string name) => Instance.workers.ContainsKey(name);

    public static bool IsCached(string name) =>
        Instance.assetBundles.TryGetValue(name, out var d) && BundleCache.IsVersionCached(d.url, d.version);

    /// <summary>The worker's download handle is set and done (successfully or not).</summary>
    public static bool IsAvailable(string name)
    {
        var h = HandleOf(name);
        return h != null && h.IsDone;
    }

    public static string? BundleError(string name)
    {
        var h = HandleOf(name);
        return h == null ? null : h.Error;
    }

    public static float LoadingProgress(string name)
    {
        var h = HandleOf(name);
        return h == null ? 0f : h.Progress;
    }

    /// <summary>The loaded bundle once its handle is done (marking it taken), or null on failure or while loading.</summary>
    public static AssetBundle? GetBundleData(string name)
    {
        if (!Instance.workers.TryGetValue(name, out var worker) || worker.worker == null || !worker.worker.IsDone) return null;
        worker.contentRetrieved = true;
        return string.IsNullOrEmpty(worker.worker.Error) ? worker.worker.Bundle : null;
    }

    public static void DelayedWork(string name, int refCount) => Instance.StartRoutine(Instance.QueueLoadBundle(name, refCount));

    public static void BeginWork(string name, int refCount, Func<string, IEnumerator?>? callback) =>
        Instance.StartRoutine(Instance.LoadBundle(name, refCount, callback));

    /// <summary>The stored descriptor, or null.</summary>
    public static BundleData? GetDescriptor(string name) => Instance.assetBundles.TryGetValue(name, out var d) ? d : null;

    /// <summary>The worker's reference count; -1 without a worker.</summary>
    public static int RefCount(string name) => Instance.workers.TryGetValue(name, out var w) ? w.refCount : -1;

    private static BundleDownload? HandleOf(string name) =>
        Instance.workers.TryGetValue(name, out var w) ? w.worker : null;

    // ---- the loads ----

    /// <summary>True when the name is no longer described or its descriptor differs from <paramref name="data"/> in url or version.</summary>
    public bool HasChanged(string name, BundleData data)
    {
        if (!assetBundles.TryGetValue(name, out var now)) return true;
        return !string.Equals(now.url, data.url, StringComparison.Ordinal) || now.version != data.version;
    }

    public void Destroy(string name, BundleWorker worker)
    {
        if (worker.disposed) return;
#if DEBUG
        Log.Warning("Destroy bundle: " + name);
#endif
        if (worker.contentRetrieved && worker.worker != null && worker.worker.IsDone)
        {
            var bundle = string.IsNullOrEmpty(worker.worker.Error) ? worker.worker.Bundle : null;
            if (bundle != null) bundle.Unload(false);
        }
        worker.disposed = true;
        if (worker.worker != null) worker.worker.Dispose();
        if (workers.TryGetValue(name, out var listed) && ReferenceEquals(listed, worker)) workers.Remove(name);
    }

    private bool AnyDownloadRunning()
    {
        foreach (var pair in workers)
        {
            var h = pair.Value.worker;
            if (h != null && !h.IsDone) return true;
        }
        return false;
    }

    private IEnumerator LoadBundle(string name, int initialCount, Func<string, IEnumerator?>? callback)
    {
#if DEBUG
        Log.Warning("LoadBundle: " + name);
#endif
        if (workers.TryGetValue(name, out var worker))
        {
            // Takes the worker over: its count and callbacks stay; the running load (if any) ends.
            worker.worker = null;
            worker.completed = false;
        }
        else
        {
            worker = new BundleWorker { refCount = initialCount };
            if (callback != null) worker.oncompletion.Add(callback);
            workers[name] = worker;
        }
        int generation = ++worker.generation;
        bool reported = false;
        BundleDownload? handle = null;

    restart:
        while (!BundleCache.IsReady) yield return null;
        if (!assetBundles.TryGetValue(name, out var data))
        {
            Log.Error("Bundle " + name + " has no descriptor");
            yield break;
        }
        bool cached = BundleCache.IsVersionCached(data.url, data.version);
        if (!cached)
            while (AnyDownloadRunning())
            {
                yield return new WaitRealSeconds(0.1f);
                if (worker.generation != generation) yield break;
            }
        if (worker.generation != generation) yield break;
        if (HasChanged(name, data))
        {
#if DEBUG
            Log.Warning("Version changed. Cancelled. " + name);
#endif
            goto restart;
        }
        if (!cached && !reported)
        {
            reported = true;
            StartRoutine(ServerLog("LoadBundle: " + name, LogSubject));
        }

        float pause = RetryPauseFirst;
        while (true)
        {
            if (worker.disposed) break;
#if DEBUG
            Log.Warning("Begin bundle load: " + name + " from " + data.url);
#endif
            BundleNet.TrustedCertificateFile = ServerHttp.TrustedCertificateFile;
            handle = BundleCache.LoadFromCacheOrDownload(data.url ?? "", data.version, data.crc, data.size);
            worker.worker = handle;
            handle.Priority = DownloadPriority.Low;
            yield return new WaitRealSeconds(1f);

            bool retry = false;
            while (true)
            {
                if (worker.generation != generation)
                {
                    handle.Dispose();
                    yield break;
                }
                if (worker.disposed) break;
                if (handle.IsDone)
                {
                    if (string.IsNullOrEmpty(handle.Error)) break;
                    retry = true;
                    break;
                }
                if (HasChanged(name, data))
                {
#if DEBUG
                    Log.Warning("Version changed. Cancelled. " + name);
#endif
                    handle.Dispose();
                    worker.worker = null;
                    goto restart;
                }
                yield return null;
            }
            if (!retry) break;

            // The failed handle stays in place during the pause: IsAvailable is true and BundleError tells why.
            Log.Warning("Bundle " + name + " failed (" + handle.Error + "); trying again in "
                + pause.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
            float until = Time.RealtimeSinceStartup + pause;
            while (Time.RealtimeSinceStartup < until)
            {
                yield return null;
                if (worker.generation != generation) yield break;
                if (worker.disposed) break;
            }
            pause = Math.Min(pause * 2f, RetryPauseMax);
            if (worker.disposed) break;
            if (HasChanged(name, data))
            {
                handle.Dispose();
                worker.worker = null;
                goto restart;
            }
            while (AnyDownloadRunning())
            {
                yield return new WaitRealSeconds(0.1f);
                if (worker.generation != generation) yield break;
            }
        }

        // Completion.
        if (reported) StartRoutine(ServerLog("Bundle load completed: " + name, LogSubject));
#if DEBUG
        Log.Warning("Bundle load completed: " + name + " from " + data.url);
#endif
        BundleCache.MarkAsUsed(data.url, data.version);
        if (worker.refCount == 0) Destroy(name, worker);
        worker.completed = true;
        var callbacks = worker.oncompletion.ToArray();
        worker.oncompletion.Clear();
        foreach (var cb in callbacks)
        {
            IEnumerator? routine = null;
            try { routine = cb(name); }
            catch (Exception e) { Log.Exception(e); }
            if (routine != null) StartRoutine(routine);
        }
    }

    private IEnumerator QueueLoadBundle(string name, int count)
    {
        while (workers.ContainsKey(name)) yield return new WaitRealSeconds(0.1f);
        StartRoutine(LoadBundle(name, count, null));
    }
}
