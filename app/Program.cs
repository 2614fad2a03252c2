using Engine.Raylib;
using Standin;

namespace App;

/// <summary>The desktop entry point: chooses the game server (the stand-in in-process unless one is given), opens the
/// window and boots Logo, Preloader, Lobby. A host beside the app (the developer host) runs the same road through
/// <see cref="Run"/> with its hooks.</summary>
public static class Program
{
    /// <summary>Longest wait for the in-process stand-in to start listening.</summary>
    private static readonly TimeSpan StandinStartTimeout = TimeSpan.FromSeconds(20);

    private static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Lumerra: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // The baseline opens before anything of the client is loaded.
        if (options.RawWindow) return RawWindowRun.Run(options);
        return Run(options, null);
    }

    /// <summary>The run of the window with <paramref name="options"/>; <paramref name="hooks"/> are called at the
    /// boot road's points (none for the player's app).</summary>
    public static int Run(AppOptions options, IBootHooks? hooks)
    {
        // The text face is read and its atlas baked on a worker while the window and the server start.
        FontFace.Prewarm();

        if (options.BenchScene) return BenchSceneRun.Run(options);
        if (hooks != null && hooks.RunInstead(options) is int own) return own;

        // The in-process stand-in starts on a worker while the window opens; the boot waits for it only once the
        // window stands (the first request needs its address).
        var started = System.Diagnostics.Stopwatch.StartNew();
        double standinReadyAfter = -1;
        Task<StandinServer?>? standinStart = options.Server == null
            ? Task.Run(() =>
            {
                var s = StartStandin();
                standinReadyAfter = started.Elapsed.TotalSeconds;
                return s;
            })
            : null;
        StandinServer? standin = null;

        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Stats = options.Stats,
            AllocationSites = options.AllocationSites && options.Stats,
        };
        var host = new WindowHost(windowOptions);
        var boot = new BootRun(host, options, hooks);
        boot.Milestone("app started", -started.Elapsed.TotalSeconds);
        windowOptions.StartupStep = boot.Milestone;
        int code;
        try
        {
            code = host.Run(() =>
            {
                // The content registers while the stand-in may still be starting; the first scene waits for the server.
                boot.Install();
                standin = standinStart == null ? null : standinStart.GetAwaiter().GetResult();
                if (standinReadyAfter >= 0) boot.Milestone("stand-in listening", standinReadyAfter - started.Elapsed.TotalSeconds);
                var server = ChooseServer(options, standin, hooks);
                if (hooks != null) hooks.Starting(host, windowOptions, server);
                boot.Start(server);
                boot.Milestone("first scene loading");
            });
        }
        finally
        {
            // A window that failed to open never took the stand-in: it is stopped all the same.
            if (standin == null && standinStart != null) standin = standinStart.GetAwaiter().GetResult();
            if (standin != null) StopStandin(standin);
        }
        if (hooks != null) code = hooks.RunEnded(code);
        Log.Info("Run ended after " + host.FramesDrawn.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
        if (options.BootStats) Console.WriteLine(boot.Report());
        if (boot.Probe != null) Console.WriteLine(boot.Probe.Report());
        return code;
    }

    /// <summary>The game server of the run: the one given, else the in-process stand-in, else the default address.</summary>
    private static ServerChoice ChooseServer(AppOptions options, StandinServer? standin, IBootHooks? hooks)
    {
        if (options.Server != null)
        {
            Log.Info($"Server: {options.Server} (given on the command line)");
            return ServerChoice.Given(options.Server, options.Trust, options.StoreKey);
        }
        if (standin == null)
        {
            Log.Warning("Server: none (the stand-in could not be started; see above); trying " + Client.Server.TBNetworkCore.DefaultServerURL);
            return ServerChoice.Given(new Uri(Client.Server.TBNetworkCore.DefaultServerURL), null);
        }
        // A player's run meets the first-generation titles' free games at their designed rate; the developer host's
        // runs set their own knobs once the stand-in listens.
        Standin.Endpoints.FirstGenEndpoints.Settings(standin).AvoidFreeGames = false;
        if (hooks != null) hooks.StandinStarted(standin);
        Log.Info($"Server: {standin.LocalhostBaseAddress} (stand-in started in-process; its certificate: {standin.CertificatePath})");
        return ServerChoice.Standin(standin);
    }

    /// <summary>
    /// Starts the stand-in on loopback: on the port its settings name (8443 unless LUMERRA_STANDIN_PORT says
    /// otherwise), or on a free port when that one is taken. Null when it can't start; the app runs on without it.
    /// </summary>
    private static StandinServer? StartStandin()
    {
        StandinOptions settings;
        try
        {
            settings = StandinOptions.Parse(Array.Empty<string>());
        }
        catch (ArgumentException e)
        {
            Log.Warning("Stand-in settings: " + e.Message + "; using a free port.");
            settings = new StandinOptions { Port = 0 };
        }
        settings.LogLine = line => Log.Info("[stand-in] " + line);
        var first = TryStart(settings);
        if (first != null || settings.Port == 0) return first;
        Log.Warning($"The stand-in could not listen on port {settings.Port}; trying a free port.");
        settings.Port = 0;
        return TryStart(settings);
    }

    private static StandinServer? TryStart(StandinOptions settings)
    {
        using var cts = new CancellationTokenSource(StandinStartTimeout);
        try
        {
            return StandinServer.StartAsync(settings, cts.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"The stand-in did not start within {StandinStartTimeout.TotalSeconds:0} s.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                      or System.Net.Sockets.SocketException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("The stand-in could not start: " + e.Message);
        }
        return null;
    }

    private static void StopStandin(StandinServer standin)
    {
        try
        {
            if (!standin.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
                Log.Warning("The stand-in did not stop within 5 s.");
        }
        catch (AggregateException e)
        {
            Log.Warning("The stand-in stopped with an error: " + e.InnerException?.Message);
        }
    }
}
