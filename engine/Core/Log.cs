namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, string? Context);

/// <summary>
/// The engine log: plain, warning and error lines. Lines go to the console (unless turned off) and to every sink;
/// the headless host captures them for tests.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLine>> sinks = new();

    static Log() => EngineReset.Register(() => { lock (gate) sinks.Clear(); ToConsole = true; });

    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<LogLine> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (gate) sinks.Remove(sink); }

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception e, EngineObject? context = null)
        => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);

    private static void Write(LogLevel level, object? message, EngineObject? context)
    {
        string text = message?.ToString() ?? "Null";
        string? ctx = ((object?)context) == null ? null : context.Exists ? context.ToString() : "destroyed object";
        var line = new LogLine(level, text, ctx);
        Action<LogLine>[] copy;
        lock (gate)
        {
            if (ToConsole)
            {
#pragma warning disable RS0030 // the log's console sink
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
                w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + text);
            }
            copy = sinks.Count == 0 ? Array.Empty<Action<LogLine>>() : sinks.ToArray();
        }
        foreach (var s in copy) s(line);
    }
}
