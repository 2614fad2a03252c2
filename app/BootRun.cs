using System.Diagnostics;
using System.Globalization;
using System.Text;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine.Raylib;
using Standin;
using Standin.Endpoints;

namespace App;

/// <summary>The game server the client talks to: its base address, the certificate to trust, the bundle addresses.</summary>
public sealed record ServerChoice(Uri BaseAddress, string? TrustFile, string BundleBaseUrl, string? LobbyUrl)
{
    /// <summary>The in-process stand-in when the app started one.</summary>
    public StandinServer? InProcess { get; init; }

    /// <summary>The key file the simulated store signs its receipts with; none keeps the store's default.</summary>
    public string? StoreKeyFile { get; init; }

    /// <summary>
    /// The in-process stand-in, reached by its "localhost" address (so the client's host-name resolution runs), its
    /// exported certificate trusted, the lobby bundle at the address that names its content.
    /// </summary>
    public static ServerChoice Standin(StandinServer standin)
    {
        var lobby = BundlesEndpoints.Descriptor(standin, LobbyContent.LobbyBundle);
        return new ServerChoice(standin.LocalhostBaseAddress, standin.CertificatePath,
            new Uri(standin.LocalhostBaseAddress, BundlesEndpoints.RoutePrefix).ToString(), lobby == null ? null : lobby.url)
        {
            StoreKeyFile = PurchaseEndpoints.Settings(standin).StoreKeyPath,
            InProcess = standin,
        };
    }

    /// <summary>A server given on the command line: its bundles below its base address.</summary>
    public static ServerChoice Given(Uri server, string? trustFile, string? storeKeyFile = null) =>
        new(server, trustFile, new Uri(server, BundlesEndpoints.RoutePrefix).ToString(), null) { StoreKeyFile = storeKeyFile };
}

/// <summary>
/// The app's run in the window: points the client at the server, installs the boot road and loads its first scene;
/// quits through the window; tells a host beside the app of each frame and of the lobby's idle frames; and for
/// --boot-stats measures process start to the first lobby frame and then the lobby's steady frames.
/// </summary>
public sealed class BootRun
{
    /// <summary>Frames the lobby gets after its first frame (and after its login has ended) before the measurement.</summary>
    public const int SettleFrames = 120;

    /// <summary>Longest wait of --boot-stats for an idle lobby, in frames.</summary>
    public const int IdleWaitFrames = 600;

    /// <summary>Frames the lobby must have been idle before it is measured.</summary>
    public const int IdleFrames = BootFrame.SettledFrames;

    private readonly WindowHost host;
    private readonly AppOptions options;
    private readonly IBootHooks? hooks;
    private readonly double processStartSeconds;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double[] work = new double[AppOptions.BootStatsFrames];
    private readonly long[] allocated = new long[AppOptions.BootStatsFrames];
    private long allocatedBefore;
    private bool dialogUpWhileMeasured;
    private bool statsRestarted;

    private int lobbyLoadedFrame = -1;
    private int firstLobbyFrame = -1;
    private double firstLobbySeconds;
    private int idleFrames;
    private int measureFrom = -1;
    private int measured;
    private long allocatedAtStart;
    private long allocatedAtEnd;
    private int gen0AtStart;
    private int gen0AtEnd;
    private double measureStart;
    private double measureEnd;
    private int currentFrame;

    /// <summary>With --boot-stats --alloc-sites: the lobby's measured frames' allocations by site.</summary>
    public AllocationProbe? Probe { get; private set; }

    public BootRun(WindowHost host, AppOptions options, IBootHooks? hooks = null)
    {
        this.host = host;
        this.options = options;
        this.hooks = hooks;
        // Seconds from the process start to now, so the lobby's figure includes the runtime's and the stand-in's start.
        using var process = Process.GetCurrentProcess();
        processStartSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
    }

    private double SinceProcessStart => processStartSeconds + clock.Elapsed.TotalSeconds;

    // The boot's milestones, in seconds from the process start (--boot-stats prints them).
    private readonly List<(string What, double Seconds)> milestones = new();

    /// <summary>Notes a milestone of the boot for the --boot-stats report.</summary>
    public void Milestone(string what) => Milestone(what, 0);

    /// <summary>Notes a milestone that was reached <paramref name="offsetSeconds"/> from now (negative: before).</summary>
    public void Milestone(string what, double offsetSeconds)
    {
        double at = SinceProcessStart + offsetSeconds;
        lock (milestones) milestones.Add((what, at));
    }

    private string? firstScene;

    /// <summary>Inside the window's set-up, before the server is known: registers the client's content and seams (the
    /// in-process stand-in may still be starting meanwhile).</summary>
    public void Install()
    {
        firstScene = Boot.Install();
        Milestone("content registered");
    }

    /// <summary>Inside the window's set-up, once the server is chosen: its settings, then the first scene (the content
    /// is installed first when <see cref="Install"/> has not run).</summary>
    public void Start(ServerChoice server)
    {
        TBNetworkCore.serverList = new[] { new TBNetworkCore.URLPair(server.BaseAddress.ToString()) };
        TBNetworkCore.serverID = -1;
        if (server.TrustFile != null) TBNetworkCore.trustedCertificateFile = server.TrustFile;
        if (server.StoreKeyFile != null) Client.Shop.StoreSettings.storeKeyFile = server.StoreKeyFile;
        BundleStorage.BaseUrl = server.BundleBaseUrl;
        if (server.LobbyUrl != null) BundleStorage.LobbyUrl = server.LobbyUrl;
        AppLifetime.QuitHandler = host.RequestClose;
        if (host.Stats != null) host.Stats.RequestUnderWay = RequestUnderWay;

        // The social network's Graph address of a run on the in-process stand-in is the stand-in's.
        if (server.InProcess != null)
            TBNetworkPlayer.graphAddress = new Uri(server.BaseAddress, FriendsEndpoints.GraphPrefix).ToString().TrimEnd('/');
        if (firstScene == null) Install();
        // The bundle downloads trust what the server connection trusts (the install copied the setting it had then).
        Engine.BundleNet.TrustedCertificateFile = ClientServices.Current.TrustedCertificateFile;
        World.Current.Scenes.SceneLoaded += OnSceneLoaded;
        host.FrameEnded = OnFrameEnded;
        World.Current.Scenes.Load(firstScene!);
    }

    private void OnSceneLoaded(string name, SceneLoadMode mode)
    {
        Log.Info("Scene: " + name + " (frame " + (currentFrame + 1).ToString(CultureInfo.InvariantCulture) + ")");
        if (lobbyLoadedFrame < 0) Milestone(name + " loaded");
        if (lobbyLoadedFrame < 0 && name == TBSharedData.LobbyScene)
        {
            lobbyLoadedFrame = currentFrame + 1;
            Log.Info("Lobby loaded in frame " + lobbyLoadedFrame.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnFrameEnded(int frame)
    {
        currentFrame = frame;
        Frame(frame);
        if (hooks != null)
            hooks.FrameEnded(new BootFrame(frame, firstLobbyFrame < 0 ? -1 : frame - firstLobbyFrame, firstLobbyFrame < 0 ? 0 : idleFrames));
    }

    private void Frame(int frame)
    {
        if (lobbyLoadedFrame < 0) return;
        if (firstLobbyFrame < 0)
        {
            if (frame <= lobbyLoadedFrame) return;
            // The first frame that ran and drew with the lobby as the active scene.
            firstLobbyFrame = frame;
            firstLobbySeconds = SinceProcessStart;
        }
        // The lobby is idle once its login has ended and no dialog of its own (such as the licence for a new player)
        // stands; a host beside the app acts in it once it has been idle for a second.
        if (measureFrom < 0 || hooks != null) idleFrames = Idle() ? idleFrames + 1 : 0;
        // --stats counts the lobby's allocations from its first idle second on (its build and login are not steady).
        if (!statsRestarted && idleFrames >= IdleFrames && host.Stats != null)
        {
            statsRestarted = true;
            host.Stats.RestartAllocations();
        }
        if (!options.BootStats) return;
        if (measureFrom < 0)
        {
            // Once the lobby has settled: its login over and no dialog up for a second (a new player's licence
            // waits for a tap, so after ten seconds the lobby is measured with it).
            if (frame < firstLobbyFrame + SettleFrames || (idleFrames < IdleFrames && frame <= firstLobbyFrame + IdleWaitFrames)) return;
            measureFrom = frame;
            measureStart = clock.Elapsed.TotalSeconds;
            gen0AtStart = GC.CollectionCount(0);
            if (options.AllocationSites)
            {
                Probe = new AllocationProbe();
                World.Current.AllocationProbe = Probe;
            }
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            allocatedBefore = allocatedAtStart;
            return;
        }
        if (measured < work.Length)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            allocated[measured] = now - allocatedBefore;
            allocatedBefore = now;
            if (DialogUp()) dialogUpWhileMeasured = true;
            work[measured++] = host.LastFrameWorkMs;
            if (measured == work.Length)
            {
                allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                gen0AtEnd = GC.CollectionCount(0);
                measureEnd = clock.Elapsed.TotalSeconds;
                if (Probe != null) World.Current.AllocationProbe = null;
                host.RequestClose();
            }
        }
    }

    /// <summary>A request of the client is on its way or its reply is being applied, or a bundle is being loaded.</summary>
    private static bool RequestUnderWay() =>
        TBNetworkCore.RequestsUnderWay > 0 || TBNetworkCore.pendingRequest || TBNetworkCore.pendingRequest2 || TBBundleLoader.AnyLoading;

    /// <summary>The lobby's login is over and none of its dialogs is up.</summary>
    private static bool Idle() => TBNetworkCore.playerAuthed && !TBNetworkCore.pendingRequest && !DialogUp();

    /// <summary>A modal component, the licence or the friends offer is up.</summary>
    private static bool DialogUp() =>
        TBComponent.ModalExists || TBComponent.InstanceExists<TBEULAScreen>() || TBComponent.InstanceExists<TBFBConnect>();

    /// <summary>The --boot-stats figures.</summary>
    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (firstLobbyFrame < 0)
        {
            sb.Append("Boot: the lobby was not reached");
            return sb.ToString();
        }
        sb.Append(ci, $"Boot: process start to the first lobby frame {firstLobbySeconds:0.000} s, {firstLobbyFrame} frames");
        if (milestones.Count > 0)
        {
            lock (milestones) milestones.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
            sb.Append(" (");
            for (int i = 0; i < milestones.Count; i++)
                sb.Append(ci, $"{(i > 0 ? ", " : "")}{milestones[i].What} {milestones[i].Seconds:0.000} s");
            sb.Append(')');
        }
        if (measured < work.Length)
        {
            sb.Append(ci, $"\nLobby: measured {measured} of {work.Length} frames (the run ended first)");
            return sb.ToString();
        }
        var sorted = (double[])work.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double w in sorted) sum += w;
        long bytes = allocatedAtEnd - allocatedAtStart;
        double seconds = measureEnd - measureStart;
        sb.Append(ci, $"\nLobby steady state (frames {measureFrom + 1}..{measureFrom + work.Length}, {work.Length / seconds:0.0} fps): ");
        sb.Append(ci, $"work per frame (update and draw) mean {sum / sorted.Length:0.000} ms, p50 {FrameStats.Percentile(sorted, sorted.Length, 50):0.000}, ");
        sb.Append(ci, $"p90 {FrameStats.Percentile(sorted, sorted.Length, 90):0.000}, p99 {FrameStats.Percentile(sorted, sorted.Length, 99):0.000}, max {sorted[^1]:0.000} ms");
        int allocating = 0;
        long most = 0;
        int mostAt = 0;
        for (int i = 0; i < allocated.Length; i++)
        {
            if (allocated[i] > 0) allocating++;
            if (allocated[i] > most) { most = allocated[i]; mostAt = measureFrom + 1 + i; }
        }
        sb.Append(ci, $"\nLobby main-thread allocations: {bytes} bytes over {work.Length} frames ({bytes / (double)work.Length:0.0} bytes per frame), ");
        sb.Append(ci, $"in {allocating} of the frames (most {most} bytes, frame {mostAt}), {gen0AtEnd - gen0AtStart} gen-0 collections");
        if (allocating > 0)
        {
            sb.Append("\nAllocating frames (frame: bytes):");
            int listed = 0;
            for (int i = 0; i < allocated.Length && listed < 12; i++)
            {
                if (allocated[i] <= 0) continue;
                sb.Append(ci, $" {measureFrom + 1 + i}: {allocated[i]}");
                listed++;
            }
        }
        if (dialogUpWhileMeasured) sb.Append("\n(a dialog of the lobby was up while measuring)");
        sb.Append('\n').Append(ProcessMemory.Report());
        return sb.ToString();
    }
}
