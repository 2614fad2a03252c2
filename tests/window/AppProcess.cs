using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>
/// The built app as a running process whose output is read line by line while it runs, with the user folders of
/// <see cref="AppRunner.Run"/> below its work folder; it can be killed (SIGKILL on Unix) at any point.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    public AppProcess(string workDir, params string[] args)
    {
        process = new Process { StartInfo = AppRunner.StartInfo(workDir, args) };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    public string Output
    {
        get
        {
            lock (lines) return string.Join("\n", lines);
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits until a line contains <paramref name="text"/>; false when the app ended or the bound passed first.</summary>
    public bool WaitForLine(string text, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        lock (lines)
        {
            while (true)
            {
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal))) return true;
                if (process.HasExited || clock.Elapsed > bound) return false;
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds (polled); false when the bound passed first.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > bound) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Kills the app at once (SIGKILL on Unix: no handler of the app runs) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public override string ToString() => "app output:\n" + Output;

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
