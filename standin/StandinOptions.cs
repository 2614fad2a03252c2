using System.Globalization;

namespace Standin;

/// <summary>Settings of one stand-in server run.</summary>
public sealed class StandinOptions
{
    /// <summary>Port used when neither the command line nor the environment names one.</summary>
    public const int DefaultPort = 8443;

    public const string PortVariable = "LUMERRA_STANDIN_PORT";
    public const string HttpPortVariable = "LUMERRA_STANDIN_HTTP_PORT";
    public const string DataDirVariable = "LUMERRA_STANDIN_DATA_DIR";
    public const string SeedVariable = "LUMERRA_STANDIN_SEED";
    public const string StartBalanceVariable = "LUMERRA_STANDIN_START_BALANCE";

    /// <summary>The coins a new player starts with unless the settings say otherwise.</summary>
    public const double DefaultStartBalance = 250000;

    /// <summary>HTTPS port on the loopback addresses; 0 picks a free port (see <see cref="StandinServer.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Optional plain-HTTP port on the loopback addresses; null (the default) serves HTTPS only; 0 picks a free port.</summary>
    public int? HttpPort { get; set; }

    /// <summary>Folder of the certificate and its key, the store key and the state file; null means <see cref="DefaultDataDir"/>.</summary>
    public string? DataDir { get; set; }

    /// <summary>Seed of the random source; null draws one (the server reports it in <see cref="StandinServer.Seed"/>).</summary>
    public int? Seed { get; set; }

    /// <summary>The coins every new player starts with (whole coins, 0 or more).</summary>
    public double StartBalance { get; set; } = DefaultStartBalance;

    /// <summary>Receives the server's own log lines (start-up, certificate, fallbacks, handler errors). Null discards them.</summary>
    public Action<string>? LogLine { get; set; }

    /// <summary>The application identifier the client's default configuration sends (64 lower-case hex characters).</summary>
    public const string DefaultAppId = "bcc5c3a4cab15cca59dabcc45148ed85419ba0eccb857e2db6e58b0250c3a2c3";

    /// <summary>The application identifier the device login accepts.</summary>
    public string AppId { get; set; } = DefaultAppId;

    /// <summary>Largest accepted request body in bytes; larger bodies get 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// The data folder used when none is set: $XDG_DATA_HOME/lumerra-standin, else ~/.local/share/lumerra-standin
    /// (on Windows the local application data folder).
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "lumerra-standin");
        }
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "lumerra-standin");
        }
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "lumerra-standin");
    }

    /// <summary>
    /// Reads the settings from the command line (<c>--port N</c>, <c>--http-port N</c>, <c>--data-dir PATH</c>,
    /// <c>--seed N</c>, also as <c>--name=value</c>) over the environment (LUMERRA_STANDIN_*). Throws
    /// <see cref="ArgumentException"/> with a readable message on an unknown option or a bad value.
    /// </summary>
    public static StandinOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var options = new StandinOptions();

        if (NonEmpty(environment(PortVariable)) is { } envPort) options.Port = ParsePort(envPort, PortVariable);
        if (NonEmpty(environment(HttpPortVariable)) is { } envHttp) options.HttpPort = ParsePort(envHttp, HttpPortVariable);
        if (NonEmpty(environment(DataDirVariable)) is { } envDir) options.DataDir = envDir;
        if (NonEmpty(environment(SeedVariable)) is { } envSeed) options.Seed = ParseSeed(envSeed, SeedVariable);
        if (NonEmpty(environment(StartBalanceVariable)) is { } envBalance) options.StartBalance = ParseBalance(envBalance, StartBalanceVariable);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            switch (name)
            {
                case "--port":
                    options.Port = ParsePort(value ?? Next(args, ref i, name), name);
                    break;
                case "--http-port":
                    options.HttpPort = ParsePort(value ?? Next(args, ref i, name), name);
                    break;
                case "--data-dir":
                    string dir = value ?? Next(args, ref i, name);
                    if (dir.Length == 0) throw new ArgumentException("--data-dir needs a folder");
                    options.DataDir = dir;
                    break;
                case "--seed":
                    options.Seed = ParseSeed(value ?? Next(args, ref i, name), name);
                    break;
                case "--start-balance":
                    options.StartBalance = ParseBalance(value ?? Next(args, ref i, name), name);
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        return options;
    }

    public const string Usage =
        "usage: Standin [--port N] [--http-port N] [--data-dir PATH] [--seed N] [--start-balance N]\n" +
        "  --port N        HTTPS port on 127.0.0.1 and ::1 (default 8443, 0 = any free port; env LUMERRA_STANDIN_PORT)\n" +
        "  --http-port N   also serve plain HTTP on this loopback port (default off; env LUMERRA_STANDIN_HTTP_PORT)\n" +
        "  --data-dir PATH folder of the certificate, the store key and the players (default $XDG_DATA_HOME/lumerra-standin;\n" +
        "                  env LUMERRA_STANDIN_DATA_DIR)\n" +
        "  --seed N        seed of the random source (default: drawn and printed; env LUMERRA_STANDIN_SEED)\n" +
        "  --start-balance N  coins a new player starts with (default 250000; env LUMERRA_STANDIN_START_BALANCE)";

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static string Next(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
        i++;
        return args[i];
    }

    private static int ParsePort(string text, string source)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            throw new ArgumentException($"{source}: '{text}' is not a port (0..65535)");
        }
        return port;
    }

    private static double ParseBalance(string text, string source)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long coins) || coins > 1_000_000_000_000L)
        {
            throw new ArgumentException($"{source}: '{text}' is not a whole number of coins (0 or more)");
        }
        return coins;
    }

    private static int ParseSeed(string text, string source)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            throw new ArgumentException($"{source}: '{text}' is not a 32-bit integer seed");
        }
        return seed;
    }
}
