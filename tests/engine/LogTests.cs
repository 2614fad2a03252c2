/*
 * Checks how log calls reach registered listeners and the host's own record of lines, and which
 * device facts a headless host starts with. A line logged on the test's own thread is heard at
 * once; one from another thread waits for host.Frame(). The tests that register Hear share the
 * static heard list and clear it before they log.
 */
using Engine;

namespace Engine.Tests;

public class LogTests
{
    private static readonly List<string> heard = new();

    /// <summary>
    /// Reduces the stack to present or absent, because its text varies with the caller; a test can
    /// then compare a whole call as one string.
    /// </summary>
    private static void Hear(string message, string stackTrace, LogKind kind)
        => heard.Add(kind + "|" + message + "|" + (stackTrace.Length == 0 ? "no stack" : "stack"));

    public static TheoryData<string, string> Kinds => new()
    {
        { "plain", "Plain|boom|no stack" },
        { "warning", "Warning|boom|no stack" },
        { "error", "Error|boom|stack" },
        { "assert", "Assert|boom|stack" },
        { "exception", "Exception|InvalidOperationException: boom|stack" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Listeners_hear_the_kind_and_the_stack(string kind, string expected)
    {
        using var host = new HeadlessHost();
        heard.Clear();
        Log.AddListener(Hear);
        Exception thrown;
        // Thrown and caught rather than just constructed, because an exception has no stack trace
        // until it is thrown.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { thrown = e; }
        switch (kind)
        {
            case "plain": Log.Info("boom"); break;
            case "warning": Log.Warning("boom"); break;
            case "error": Log.Error("boom"); break;
            // The second call's condition holds, so it must add nothing; otherwise heard would
            // have two entries.
            case "assert": Log.Assert(false, "boom"); Log.Assert(true, "holds"); break;
            default: Log.Exception(thrown); break;
        }
        Assert.Equal([expected], heard);
        // The sinks see the same line; an exception's text keeps its stack as before.
        LogLine line = host.LogLines.Single();
        Assert.Equal(expected.Split('|')[0], line.Kind.ToString());
        if (kind == "exception") Assert.StartsWith("InvalidOperationException: boom\n", line.Text);
        if (kind == "error") Assert.Contains(nameof(Listeners_hear_the_kind_and_the_stack), line.StackTrace);
    }

    [Fact]
    public void A_line_from_another_thread_reaches_the_listeners_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        heard.Clear();
        Log.AddListener(Hear);
        var side = new Thread(() => Log.Error("from the side"));
        side.Start();
        side.Join();
        // Join has returned, so the line is already logged: an empty list here means it is waiting
        // for the frame, not that it came late.
        Assert.Empty(heard);
        Assert.True(host.Logged("from the side"));
        host.Frame();
        Assert.Equal(["Error|from the side|stack"], heard);
    }

    [Fact]
    public void A_listener_that_logs_does_not_hear_itself()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        // If this nested Error were delivered back to the listener, calls would pass 1 and the
        // recursion would not end.
        Log.AddListener((m, _, _) => { calls++; Log.Error("listener says " + m); });
        Log.Error("first");
        Assert.Equal(1, calls);
        Assert.True(host.Logged("listener says first"));
    }

    [Fact]
    public void Headless_device_facts_are_the_fixed_ones()
    {
        using var host = new HeadlessHost();
        Device.Facts = DeviceFacts.Headless with { ProcessorCount = 8 };
        // The count of 8 must not outlive its host; the next one starts at 1 again. Dispose runs a
        // second time at the end of the method, so it has to allow that.
        host.Dispose();
        using var again = new HeadlessHost();
        var f = Device.Facts;
        Assert.Equal((1024, 768, 96f, "Headless", "Software rasterizer", 1), (f.DisplayWidth, f.DisplayHeight, f.Dpi, f.OperatingSystem, f.GraphicsDeviceName, f.ProcessorCount));
    }
}
