using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>A test that opens the app's window: skipped, with its reason, when there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (AppRunner.SkipReason() is string why) Skip = why;
    }
}

/// <summary>
/// Runs the built developer host (LumerraDev.dll of the same configuration as these tests: the app with its shot roads,
/// script runner and demos) or the player's app itself (Lumerra.dll) as a process.
/// </summary>
public static class AppRunner
{
    public sealed record Result(int ExitCode, string Output)
    {
        public override string ToString() => $"exit code {ExitCode}; output:\n{Output}";
    }

    public const string NoDisplay = "No DISPLAY is set: the window tests need an X display (scripts/test.sh runs them under xvfb-run).";

    /// <summary>
    /// Why a window test can't run here, or null when it can: without an X display it is reported skipped, except
    /// under CI (CI=true), where it runs and fails with <see cref="NoDisplay"/>.
    /// </summary>
    public static string? SkipReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        return NoDisplay;
    }

    /// <summary>Fails the test when there is no X display (under CI; elsewhere the test was already skipped).</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Fail(NoDisplay);
    }

    /// <summary>The developer host, which most window tests run.</summary>
    public static string AppDll => Built(Path.Combine("tools", "devhost"), "LumerraDev.dll");

    /// <summary>The player's app.</summary>
    public static string PlayerAppDll => Built("app", "Lumerra.dll");

    private static string Built(string project, string assembly)
    {
        // Tests live in tests/window/bin/<configuration>/<framework>/; the programs in <project>/bin/<configuration>/<framework>/.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        var dll = Path.Combine(RepositoryRoot(), project, "bin", configuration, framework, assembly);
        if (!File.Exists(dll)) throw new InvalidOperationException($"The program is not built: {dll} is missing.");
        return dll;
    }

    /// <summary>
    /// How the app is started in <paramref name="workDir"/> with <paramref name="args"/>: its output redirected, and the
    /// run's preferences, bundle cache and the stand-in's certificate kept out of the user's folders; any free port.
    /// </summary>
    public static ProcessStartInfo StartInfo(string workDir, IEnumerable<string> args, bool playerApp = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(playerApp ? PlayerAppDll : AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "cache");     // a fresh bundle cache: a new player
        psi.Environment["LUMERRA_STANDIN_PORT"] = "0";
        return psi;
    }

    /// <summary>
    /// The bound of a long shot road (a feature's free games) in the developer host (--timeout), in seconds, and the
    /// process's bound beside it: the road fails with its own report before the process is killed.
    /// </summary>
    public const string LongRoadTimeout = "300";
    public static readonly TimeSpan LongRoad = TimeSpan.FromSeconds(360);

    public static Result Run(string workDir, params string[] args) => Run(workDir, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run(string, string[])"/> with more environment variables (settings of the stand-in the app starts).</summary>
    public static Result Run(string workDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        ProcessStartInfo psi = StartInfo(workDir, args);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        return Run(psi, DefaultBound);
    }

    /// <summary>The bound of a run: beyond the developer host's own bound of a road (150 s), which reports first.</summary>
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(200);

    /// <summary>A run of the player's app itself (not the developer host).</summary>
    public static Result RunPlayerApp(string workDir, params string[] args) => Run(StartInfo(workDir, args, playerApp: true), DefaultBound);

    /// <summary>As <see cref="Run(string, string[])"/>, for a run that may take up to <paramref name="bound"/>.</summary>
    public static Result Run(string workDir, TimeSpan bound, params string[] args) => Run(StartInfo(workDir, args), bound);

    private static Result Run(ProcessStartInfo psi, TimeSpan bound)
    {
        var text = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (text) return new Result(-1, "TIMED OUT after " + bound.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s\n" + text);
        }
        p.WaitForExit();
        lock (text) return new Result(p.ExitCode, text.ToString());
    }

    /// <summary>The repository root (the folder holding Lumerra.sln) above the running tests.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("The repository root (Lumerra.sln) was not found above " + AppContext.BaseDirectory);
        return dir.FullName;
    }

    private static readonly List<(string dir, (string, string) owner)> workDirs = new();

    static AppRunner() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveWorkDirs();

    /// <summary>
    /// A fresh working folder for one run of the app; every one is removed when the test run ends, after the
    /// captures in it that no test read have been kept too (<see cref="Screenshot.Keep"/>, under the test that made
    /// the folder).
    /// </summary>
    public static string NewWorkDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "lumerra-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        var owner = Screenshot.CurrentTest();
        lock (workDirs) workDirs.Add((d, owner));
        return d;
    }

    private static void RemoveWorkDirs()
    {
        lock (workDirs)
        {
            foreach (var (d, owner) in workDirs)
            {
                try
                {
                    if (!Directory.Exists(d)) continue;
                    foreach (var png in Directory.EnumerateFiles(d, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                        Screenshot.Keep(png, owner);
                    Directory.Delete(d, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            workDirs.Clear();
        }
    }
}
