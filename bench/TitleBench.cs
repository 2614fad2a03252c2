/*
 * Plays a whole title headless against a server in the same process and reports frame cost and
 * memory growth. Measure starts the server, points the client's static settings at it, and drives
 * frames with RunUntil through the lobby and the loader until the spin button is ready. It then
 * switches autoplay on and runs frame after frame until the server has booked the requested spins,
 * sorting the quiet frames into counting and steady ones. Memory and the per-type counts from
 * Types are taken once 50 spins are booked and again at the end. The client settings are
 * process-wide, so their order before the first scene load matters.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Bench;

/// <summary>
/// "--title [spins]": Tessove under autoplay against an in-process stand-in, headless, entered through its loader scene
/// from its bundle as the lobby does. It prints the time and main-thread bytes per steady frame (frames in which no
/// request is in flight and no reply is being applied: the reels spinning, landing, counting and cycling lines),
/// the share of steady frames that allocate nothing, and the managed memory and live live components after the first
/// 50 spins (the baseline) and after all of them.
/// </summary>
public static class TitleBench
{
    /// <summary>
    /// Step given to the host for a frame. It is independent of real time, so a slow machine sees
    /// the same animation steps.
    /// </summary>
    private const double FrameDelta = 1.0 / 60.0;

    public static int Measure(int spins)
    {
        var ci = CultureInfo.InvariantCulture;
        string folder = Path.Combine(Path.GetTempPath(), "lumerra-title-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Blocks until the server runs, because its address and certificate path are read below to
        // configure the client.
        StandinServer server = StandinServer.StartAsync(new StandinOptions
        {
            Port = 0,
            DataDir = Path.Combine(folder, "standin"),
            Seed = 20240611,
        }, CancellationToken.None).GetAwaiter().GetResult();
        try
        {
            // Declared inside the try, so the host is disposed before the finally block stops the
            // server and removes the folder.
            using var host = new HeadlessHost(preferencesFile: Path.Combine(folder, "preferences.json"));
            host.FrameDelta = FrameDelta;
            Device.DataFolder = Path.Combine(folder, "data");
            // The client settings from here to the bundle folder have to be in place before the
            // lobby scene loads, since it logs in and fetches the bundle list through them.
            TBNetworkCore.SetServer(server.LocalhostBaseAddress.ToString());
            TBNetworkCore.serverID = -1;
            TBNetworkCore.trustedCertificateFile = server.CertificatePath;
            BundleStorage.BaseUrl = new Uri(server.LocalhostBaseAddress, BundlesEndpoints.RoutePrefix).ToString();
            BundleCache.Folder = Path.Combine(folder, "bundles");
            Boot.Install();
            var lobby = BundlesEndpoints.Descriptor(server, "Lobby")!;
            // Just the lobby's bundle is registered by hand; the wait below holds until the lobby
            // has filled gameBundles.
            TBBundleLoader.Update(new Dictionary<string, BundleData>
            {
                ["Lobby"] = new(lobby.url, lobby.version, lobby.size, 0, lobby.crc),
            }, false);

            // The lobby logs the new player in and reads the bundle list; then the title opens through its loader.
            TBSharedData.TargetScene = TBSharedData.LobbyScene;
            World.Current.Scenes.Load(TBSharedData.LobbyScene + LoaderScenes.Suffix);
            // The scene being active is not enough: login, the bundle list and the last request
            // must be finished too, or the title would be opened in the middle of them.
            RunUntil(host, () => World.Current.Scenes.ActiveSceneName == TBSharedData.LobbyScene && TBNetworkCore.playerAuthed
                && TBNetworkPlayer.gameBundles.Count > 0 && !TBNetworkCore.pendingRequest, 60, "the lobby");
            // A new player's licence and friends offer are not answered here; close whatever modal they left.
            TBSharedData.TargetGameShortName = "tessove";
            TBCore.LoadScene("Tessove", "tessove");
            // Waits for the level loader to be gone as well, as the scene can be active while the
            // loader still exists.
            RunUntil(host, () => World.Current.Scenes.ActiveSceneName == "Tessove" && !TBComponent.InstanceExists<TBLevelLoader>(), 60, "Tessove");
            var button = TBComponent.GetInstance<Quarn.TessoveSS.SpinReelset>(false, true)!;
            RunUntil(host, button.AllowSpin, 20, "the spin button");

            // Progress is read from the server's own state in this process, so a spin counts once
            // it is booked there, not when the button is pressed.
            GamesState games = GamesState.Of(server);
            button.EnableAutoPlay();
            button.Spin();

            // Minus one marks the baseline as not yet taken. A run needs at least 50 spins to take
            // it and to count any steady frames.
            long baseline = -1;
            int baselineObjects = 0;
            var times = new List<double>();
            long steadyBytes = 0, countingBytes = 0;
            int steadyFrames = 0, zeroFrames = 0, countingFrames = 0, countingZero = 0;
            var win = TBComponent.GetInstance<TBPlayerWin>(false, true)!;
            var shown = TBComponent.GetInstance<Client.Progression.TBPlayerBalance>(false, true)!;
            Dictionary<string, int>? baselineTypes = null;
            var sw = new Stopwatch();
            var total = Stopwatch.StartNew();
            while (games.BookedCount < spins)
            {
                if (total.Elapsed.TotalMinutes > 20) throw new TimeoutException("autoplay stalled at spin " + games.BookedCount.ToString(ci));
                // Sampled before the frame and again after it, so that a frame which starts a
                // request or finishes one is left out. If a reply arrives during the frame, busy
                // is true while the later check is false, and the frame is not steady.
                bool busy = TBNetworkCore.pendingRequest;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame();
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool steady = !busy && !TBNetworkCore.pendingRequest && games.BookedCount >= 50;
                // The win and balance counters write a new label text in every frame they count.
                bool counting = win.CurrentValue != win.TargetValue || shown.currentValue != shown.targetValue;
                // Counting frames get their own totals, because their label texts would hide
                // whether the other frames allocate nothing. Their times are not collected for the
                // percentiles.
                if (steady && counting)
                {
                    countingFrames++;
                    countingBytes += bytes;
                    if (bytes == 0) countingZero++;
                }
                else if (steady)
                {
                    steadyFrames++;
                    steadyBytes += bytes;
                    if (bytes == 0) zeroFrames++;
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                // Gives the server's threads time to answer; the sleep lies outside the stopwatch
                // and the byte count.
                if (busy) Thread.Sleep(1);
                // Taken once, between frames, so the forced collection is not part of a frame
                // time.
                if (baseline < 0 && games.BookedCount >= 50)
                {
                    baseline = GC.GetTotalMemory(forceFullCollection: true);
                    baselineObjects = World.Current.LiveComponentCount;
                    baselineTypes = Types();
                }
                if (!TBSharedData.autoPlay)
                {
                    // A refused or dropped spin switched autoplay off: start it again.
                    if (button.AllowSpin())
                    {
                        button.EnableAutoPlay();
                        button.Spin();
                    }
                }
            }
            // Read before the server's records are cleared; the difference from clientAfter shows
            // how much those records hold.
            long after = GC.GetTotalMemory(forceFullCollection: true);
            int afterObjects = World.Current.LiveComponentCount;
            // The stand-in runs in this process and keeps every request, reply record and booked spin; without them
            // the rest is the client's.
            server.Log.Clear();
            server.Replies.Clear();
            // Kept for the report, because Reset follows.
            long bookedCount = games.BookedCount;
            games.Reset();
            long clientAfter = GC.GetTotalMemory(forceFullCollection: true);
            times.Sort();
            // Nearest-rank percentile, which relies on the list being sorted. With five samples
            // p50 gives ceil(2.5) - 1 = 2, the middle one, and p99 gives ceil(4.95) - 1 = 4, the
            // largest.
            double P(int p) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Ceiling(p / 100.0 * times.Count) - 1)];
            Console.WriteLine(string.Create(ci, $"Tessove autoplay, {spins} spins headless ({total.Elapsed.TotalSeconds:0.0} s real time)"));
            Console.WriteLine(string.Create(ci, $"steady frames: {steadyFrames}, time per frame p50 {P(50):0.000} ms, p99 {P(99):0.000} ms, mean {(times.Count == 0 ? 0 : times.Average()):0.000} ms"));
            // The divisor is at least 1, so a run without steady frames prints 0 rather than NaN.
            Console.WriteLine(string.Create(ci, $"steady frames outside the counters: {steadyBytes / Math.Max(1.0, steadyFrames):0.0} bytes per frame on average, {zeroFrames} of {steadyFrames} frames allocate nothing"));
            Console.WriteLine(string.Create(ci, $"steady frames while the win or balance counts: {countingFrames}, {countingBytes / Math.Max(1.0, countingFrames):0.0} bytes per frame on average, {countingZero} allocate nothing"));
            var end = Types();
            // Walks the types alive at the end, so a type whose instances have all gone gets no
            // line; one that is new since the baseline starts from 0.
            foreach (var (type, n) in end)
            {
                int was = baselineTypes != null && baselineTypes.TryGetValue(type, out int b) ? b : 0;
                if (n != was) Console.WriteLine(string.Create(ci, $"  live {type}: {was} -> {n}"));
            }
            Console.WriteLine(string.Create(ci, $"memory after 50 spins (baseline): {baseline / 1024.0 / 1024.0:0.00} MiB, {baselineObjects} live components"));
            Console.WriteLine(string.Create(ci, $"memory after {spins} spins: {after / 1024.0 / 1024.0:0.00} MiB, {afterObjects} live components (growth {(after - baseline) / 1024.0:0.0} KiB, the stand-in's records included)"));
            Console.WriteLine(string.Create(ci, $"memory after {spins} spins without the stand-in's records of {bookedCount} spins and their requests: {clientAfter / 1024.0 / 1024.0:0.00} MiB (growth over the baseline with its records of 50 spins {(clientAfter - baseline) / 1024.0:0.0} KiB)"));
            return 0;
        }
        finally
        {
            // The server's data lies inside the folder, so it is given up to five seconds to stop
            // before the folder is deleted.
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Dictionary<string, int> Types()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Component c in SceneObject.FindObjectsOfType<Component>(true))
        {
            string name = c.GetType().Name;
            // Keyed by the short type name, so equally named types from different namespaces share
            // one count.
            map[name] = map.TryGetValue(name, out int n) ? n + 1 : 1;
        }
        return map;
    }

    /// <summary>
    /// Runs frames until the condition holds, testing it first, so a condition already met costs no
    /// frame. The limit is real time, not frame time, because the wait depends on the server; the
    /// short sleep leaves it room to work.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " did not come within " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
            host.Frame();
            Thread.Sleep(1);
        }
    }
}
