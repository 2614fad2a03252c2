using System.Diagnostics;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>What a log line is: a plain line, a warning, an error, a failed assertion or a caught exception.</summary>
public enum LogKind { Plain, Warning, Error, Assert, Exception }

/// <summary>
/// One log line. <see cref="Text"/> is what the console shows (for an exception its type, message and stack);
/// <see cref="Message"/> is the line without its stack; <see cref="StackTrace"/> is the exception's stack, or for
/// errors and failed assertions the stack of the code that logged them; empty for plain lines and warnings.
/// </summary>
public readonly record struct LogLine(LogLevel Level, string Text, string? Context)
{
    public LogKind Kind { get; init; } = Level switch { LogLevel.Warning => LogKind.Warning, LogLevel.Error => LogKind.Error, _ => LogKind.Plain };

    public string Message { get; init; } = Text;

    public string StackTrace { get; init; } = "";
}

/// <summary>A main-thread log listener: the line without its stack, the stack trace (empty when none) and the kind.</summary>
public delegate void LogListener(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine log: plain, warning, error, assertion and exception lines. Lines go to the console (unless turned
/// off) and to every sink at once, on whatever thread wrote them; the headless host captures them for tests.
/// Listeners (<see cref="AddListener"/>) hear every line on the main thread (the thread that runs the frames): a
/// line written there at once, a line from another thread at the start of the next frame.
/// </summary>
public static class Log
{
    /// <summary>Lines from other threads kept for the listeners until the next frame; beyond it the oldest go.</summary>
    public const int MaxPendingForListeners = 256;

    private static readonly object gate = new();
    private static readonly List<Action<LogLine>> sinks = new();
    private static readonly List<LogListener> listeners = new();
    private static readonly Queue<LogLine> pending = new();
    private static int mainThread = Environment.CurrentManagedThreadId;

    static Log() => EngineReset.Register(() =>
    {
        lock (gate)
        {
            sinks.Clear();
            listeners.Clear();
            pending.Clear();
        }
        ToConsole = true;
        mainThread = Environment.CurrentManagedThreadId;
    });

    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<LogLine> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Adds a main-thread listener (see the class comment).</summary>
    public static void AddListener(LogListener listener) { lock (gate) listeners.Add(listener); }

    public static void RemoveListener(LogListener listener) { lock (gate) listeners.Remove(listener); }

    /// <summary>The frames run on the calling thread from now on (the world calls it with every frame).</summary>
    internal static void MarkMainThread() => mainThread = Environment.CurrentManagedThreadId;

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, LogKind.Plain, message, context);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, LogKind.Warning, message, context);
    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, LogKind.Error, message, context);

    /// <summary>A failed assertion is an error line of the kind <see cref="LogKind.Assert"/>; a holding one logs nothing.</summary>
    public static void Assert(bool condition, object? message, EngineObject? context = null)
    {
        if (!condition) Write(LogLevel.Error, LogKind.Assert, message, context);
    }

    public static void Exception(Exception e, EngineObject? context = null)
    {
        string message = e.GetType().Name + ": " + e.Message;
        string stack = e.StackTrace ?? "";
        string? ctx = ContextText(context);
        Deliver(new LogLine(LogLevel.Error, message + "\n" + stack, ctx) { Kind = LogKind.Exception, Message = message, StackTrace = stack });
    }

    private static string? ContextText(EngineObject? context)
        => ((object?)context) == null ? null : context.Exists ? context.ToString() : "destroyed object";

    private static void Write(LogLevel level, LogKind kind, object? message, EngineObject? context)
    {
        string text = message?.ToString() ?? "Null";
        // Errors and failed assertions carry the stack of the code that logged them (without this class's frames).
        string stack = level == LogLevel.Error ? new StackTrace(2, false).ToString() : "";
        Deliver(new LogLine(level, text, ContextText(context)) { Kind = kind, Message = text, StackTrace = stack });
    }

    private static void Deliver(LogLine line)
    {
        Action<LogLine>[] copy;
        LogListener[]? hear = null;
        lock (gate)
        {
            if (ToConsole)
            {
#pragma warning disable RS0030 // the log's console sink
                var w = line.Level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
                w.WriteLine(line.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + line.Text);
            }
            copy = sinks.Count == 0 ? Array.Empty<Action<LogLine>>() : sinks.ToArray();
            if (listeners.Count > 0)
            {
                if (Environment.CurrentManagedThreadId == mainThread) hear = listeners.ToArray();
                else
                {
                    if (pending.Count >= MaxPendingForListeners) pending.Dequeue();
                    pending.Enqueue(line);
                }
            }
        }
        foreach (var s in copy) s(line);
        if (hear != null) Tell(hear, line);
    }

    /// <summary>Hands the lines other threads wrote since the last frame to the listeners (main thread, frame start).</summary>
    internal static void DeliverPending()
    {
        LogLine[] lines;
        LogListener[] hear;
        lock (gate)
        {
            if (pending.Count == 0) return;
            lines = pending.ToArray();
            pending.Clear();
            hear = listeners.ToArray();
        }
        foreach (var line in lines) Tell(hear, line);
    }

    // A listener's own lines (and a listener that throws) reach the console and the sinks, never the listeners again.
    [ThreadStatic] private static bool telling;

    private static void Tell(LogListener[] hear, LogLine line)
    {
        if (telling) return;
        telling = true;
        try
        {
            foreach (var l in hear)
            {
                try { l(line.Message, line.StackTrace, line.Kind); }
                catch (Exception e) { Exception(e); }
            }
        }
        finally { telling = false; }
    }
}
