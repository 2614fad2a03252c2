/*
 * Parses the options, starts the server, prints its addresses and then waits for a stop signal. A
 * single cancellation token links the phases: the signal handler cancels it, which can abort a
 * start in progress or end the wait. The exit code is 0 after help or a normal stop, 2 for bad
 * arguments and 1 for a failed start.
 */
using System.Runtime.InteropServices;

namespace Standin;

/// <summary>Runs the stand-in as its own process until Ctrl+C (or SIGTERM).</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args.Length == 1 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.WriteLine(StandinOptions.Usage);
            return 0;
        }

        StandinOptions options;
        try
        {
            options = StandinOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("standin: " + e.Message);
            Console.Error.WriteLine(StandinOptions.Usage);
            return 2;
        }
        // Log lines go to standard error, so standard output carries just the start-up details and
        // stop messages.
        options.LogLine = line => Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");

        using var stop = new CancellationTokenSource();
        // Registered before the server starts, so a signal during start-up reaches the token too;
        // that cancellation is then reported as a failed start.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        StandinServer server;
        try
        {
            server = await StandinServer.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or ArgumentException)
        {
            Console.Error.WriteLine("standin: could not start: " + e.Message);
            return 1;
        }

        // Run on its own (for a player or a developer) the first-generation titles draw their free games at their
        // designed rate; tests that host the stand-in keep avoiding them unless they script a trigger.
        Endpoints.FirstGenEndpoints.Settings(server).AvoidFreeGames = false;

        await using (server)
        {
            Console.WriteLine("base address: " + server.BaseAddress);
            Console.WriteLine("also as:      " + server.LocalhostBaseAddress);
            if (server.HttpBaseAddress != null) Console.WriteLine("plain HTTP:   " + server.HttpBaseAddress);
            Console.WriteLine("certificate:  " + server.CertificatePath);
            Console.WriteLine("store key:    " + Endpoints.PurchaseEndpoints.Settings(server).StoreKeyPath);
            Console.WriteLine("seed:         " + server.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine("press Ctrl+C to stop");
            try
            {
                // This delay has no end of its own; cancellation is the normal way out, hence the
                // empty catch.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("stopping");
        }
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Suppresses the default termination, so Main can resume and dispose the server before
            // returning.
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
