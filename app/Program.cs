using Engine.Raylib;
using Standin;

namespace App;

/// <summary>The desktop entry point: opens the window, chooses the game server and shows the first scene.</summary>
internal static class Program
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

        StandinServer? standin = null;
        Uri? server = options.Server;
        if (server != null)
        {
            Log.Info($"Server: {server} (given on the command line)");
        }
        else
        {
            standin = StartStandin();
            if (standin != null)
            {
                server = standin.LocalhostBaseAddress;
                Log.Info($"Server: {server} (stand-in started in-process; its certificate: {standin.CertificatePath})");
            }
            else
            {
                Log.Warning("Server: none (the stand-in could not be started; see above)");
            }
        }

        var windowOptions = new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Stats = options.Stats,
        };
        windowOptions.Clicks.AddRange(options.Clicks);
        var host = new WindowHost(windowOptions);
        int code;
        try
        {
            code = host.Run(() =>
            {
                DemoScene.Register(server);
                World.Current.Scenes.Load(DemoScene.Name);
                if (options.Dialog != null) OpenDialog(options.Dialog);
            });
        }
        finally
        {
            if (standin != null) StopStandin(standin);
        }
        return code;
    }

    /// <summary>Opens a common dialog over the demo scene, under a UI root tagged "RuntimeUI" as the lobby has one.</summary>
    private static void OpenDialog(string name)
    {
        Client.Shell.ShellSeams.Install();
        var ui = UiScreen.CreateRoot("RuntimeUI", Client.Content.DialogLook.Layer, 5f);
        ui.Tag = "RuntimeUI";
        Client.Content.DialogTemplates.Open(name);
        Log.Info("Dialog opened: " + name);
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
