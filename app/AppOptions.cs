/*
 * Turns the command line into one object that the run reads. Parse walks the words once from left
 * to right; Split separates an inline value from its name, and Next fetches a value that stands in
 * the following word. Each value is checked as it is read, while the rules between two options
 * wait until after the last word, so options may come in any order. Bad input ends in an
 * ArgumentException whose message quotes the option or the value.
 */
using System.Globalization;

namespace App;

/// <summary>The player's app's command line: the server to play on, and the measuring options of a packager.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Parse reads neither this text nor the Known table, so a new option needs a line here, an
    /// entry there and a case in the switch.
    /// </summary>
    public const string Usage =
        "usage: Lumerra [--server URL [--trust FILE] [--store-key FILE]] [--frames N] [--screenshot FILE] [--stats]\n" +
        "               [--boot-stats] [--alloc-sites] [--bench-scene] [--raw-window] [--help]\n" +
        "  --server URL        use this game server instead of starting the stand-in on loopback\n" +
        "                      (https, or plain http for a loopback address only)\n" +
        "  --trust FILE        trust the certificate in FILE (PEM or DER) for the server given with --server\n" +
        "                      (default: the stand-in's exported certificate in the user's data folder)\n" +
        "  --store-key FILE    sign the simulated store's receipts with the key in FILE, for the server given with\n" +
        "                      --server (default: the stand-in's store key in the user's data folder)\n" +
        "  --frames N          run N frames, then exit (0 = until the window is closed)\n" +
        "  --screenshot FILE   write the last frame to FILE as PNG (with --frames N: frame N; otherwise frame 60)\n" +
        "  --stats             print frames per second and frame-time percentiles when the run ends\n" +
        "  --boot-stats        measure the boot: process start to the first lobby frame, then the lobby's frame\n" +
        "                      cost and main-thread allocations over 300 frames once it has settled; then exit\n" +
        "  --alloc-sites       with --stats or --boot-stats: also print the main thread's measured allocations by\n" +
        "                      site (component hooks by type, routines, the frame's phases)\n" +
        "  --bench-scene       draw the benchmark scene (200 sprites, 20 labels, 50 busy components) with no frame\n" +
        "                      cap and no vertical sync for N frames (--frames, default 2000), then the same draw\n" +
        "                      commands with plain raylib calls, and print frame-time percentiles and bytes per\n" +
        "                      frame of both (implies --stats); no server is started\n" +
        "  --raw-window        open a window of the app's size with raylib alone (no client, no server), draw it\n" +
        "                      for N frames (--frames, default 300), then print the process's memory as\n" +
        "                      --boot-stats does: the baseline of scripts/rss.sh\n" +
        "  --help              show this text";

    /// <summary>Lobby frames measured by --boot-stats.</summary>
    public const int BootStatsFrames = 300;

    /// <summary>The options this class reads, each with whether it takes a value.</summary>
    public static readonly (string Name, bool TakesValue)[] Known =
    [
        ("--server", true), ("--trust", true), ("--store-key", true), ("--frames", true), ("--screenshot", true),
        ("--stats", false), ("--boot-stats", false), ("--alloc-sites", false), ("--bench-scene", false), ("--raw-window", false), ("--help", false), ("-h", false),
    ];

    /// <summary>
    /// Null without --server; otherwise an absolute http or https address whose path ends in a
    /// slash, as ParseServer leaves it.
    /// </summary>
    public Uri? Server { get; private set; }
    /// <summary>
    /// Zero both when --frames is absent and when it is given as 0; BenchSceneRun takes either as
    /// 2000.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Stats { get; private set; }
    public bool BootStats { get; private set; }
    public bool AllocationSites { get; private set; }
    public bool BenchScene { get; private set; }
    public bool RawWindow { get; private set; }
    public string? Trust { get; private set; }
    public string? StoreKey { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // Next also moves i when it takes a value: for "--frames 5 --stats" it goes from 0 to 1,
        // and the loop's own step then lands on "--stats" at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            (string name, string? value) = Split(arg);
            switch (name)
            {
                // An inline value wins even when it is empty: "--server=" passes "" to
                // ParseServer, which rejects it, and the next word is left alone.
                case "--server": o.Server = ParseServer(value ?? Next(args, ref i, name)); break;
                case "--frames": o.Frames = ParseCount(value ?? Next(args, ref i, name), name); break;
                case "--screenshot":
                    o.Screenshot = value ?? Next(args, ref i, name);
                    // Only null makes Next run, so "--screenshot=" arrives here as an empty string
                    // and has to be caught by its length.
                    if (o.Screenshot.Length == 0) throw new ArgumentException("--screenshot needs a file name");
                    break;
                case "--stats": o.Stats = true; break;
                case "--boot-stats": o.BootStats = true; break;
                case "--alloc-sites": o.AllocationSites = true; break;
                // Stats is set during the loop so that the check on --alloc-sites below accepts
                // --bench-scene as well.
                case "--bench-scene": o.BenchScene = true; o.Stats = true; break;
                case "--raw-window": o.RawWindow = true; break;
                case "--trust":
                    o.Trust = value ?? Next(args, ref i, name);
                    if (o.Trust.Length == 0) throw new ArgumentException("--trust needs a file name");
                    if (!File.Exists(o.Trust)) throw new ArgumentException($"--trust: '{o.Trust}' is not a file");
                    break;
                case "--store-key":
                    o.StoreKey = value ?? Next(args, ref i, name);
                    if (o.StoreKey.Length == 0) throw new ArgumentException("--store-key needs a file name");
                    if (!File.Exists(o.StoreKey)) throw new ArgumentException($"--store-key: '{o.StoreKey}' is not a file");
                    break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        // These checks need the whole line: "--alloc-sites --stats" would fail if the rule were
        // applied when the first word is read.
        if (o.AllocationSites && !o.Stats && !o.BootStats)
            throw new ArgumentException("--alloc-sites goes with --stats or --boot-stats");
        if (o.Trust != null && o.Server == null)
            throw new ArgumentException("--trust goes with --server (the stand-in started in-process is trusted through its own certificate)");
        if (o.StoreKey != null && o.Server == null)
            throw new ArgumentException("--store-key goes with --server (the store signs for the stand-in started in-process with that stand-in's key)");
        return o;
    }

    /// <summary>"--name=value" as its name and value; any other word as itself with no value.</summary>
    public static (string Name, string? Value) Split(string arg)
    {
        // The first '=' divides the word, so a value may hold more of them: "--screenshot=a=b.png"
        // gives "--screenshot" and "a=b.png". A word with a single dash stays whole, so "-h=1"
        // matches no case and is reported as unknown.
        int eq = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    /// <summary>The value after option <paramref name="name"/>; throws when the command line ends first.</summary>
    public static string Next(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
        // The step is taken through the caller's index, or the loop would read the value again as
        // an option.
        return args[++i];
    }

    public static int ParseCount(string text, string name)
    {
        // NumberStyles.None allows digits alone, so "-1", "+5", " 5" and "1,000" all fail, as does
        // 2147483648, which is past int's range.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"{name}: '{text}' is not a whole number of 0 or more");
        return n;
    }

    /// <summary>An absolute https address, or http for a loopback host only.</summary>
    public static Uri ParseServer(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"--server: '{text}' is not an http(s) address");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException($"--server: plain http is accepted for loopback addresses only ('{uri.Host}' is not one); use https");
        // Resolving a relative address replaces the last path segment of its base unless that ends
        // in a slash: with /game, "x" gives /x, with /game/ it gives /game/x. GetLeftPart stops
        // before the query, so the query is added again behind the slash.
        if (!uri.AbsolutePath.EndsWith('/')) uri = new Uri(uri.GetLeftPart(UriPartial.Path) + "/" + uri.Query);
        return uri;
    }
}
