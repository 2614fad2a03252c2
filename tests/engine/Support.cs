using System.Collections;

namespace Engine.Tests;

/// <summary>A shared record of hook calls, cleared by every host (it registers a reset hook like any static).</summary>
public static class Trace
{
    private static readonly List<string> lines = new();
    static Trace() => EngineReset.Register(lines.Clear);

    public static void Add(string line) => lines.Add(line);
    public static IReadOnlyList<string> Lines => lines;
    public static void Clear() => lines.Clear();
    public static string Joined => string.Join(" ", lines);

    /// <summary>Entries that start with the prefix, in order.</summary>
    public static List<string> With(string prefix) => lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>Records every hook with its object's name: "Create:a", "Frame:a", ...</summary>
public class Probe : Component
{
    public bool traceFrameHooks = true;

    private string Who => Owner.RawName;
    protected internal override void OnCreate() => Trace.Add("Create:" + Who);
    protected internal override void OnEnable() => Trace.Add("Enable:" + Who);
    protected internal override void OnStart() => Trace.Add("Start:" + Who);
    protected internal override void OnFixedStep() { if (traceFrameHooks) Trace.Add("Fixed:" + Who); }
    protected internal override void OnFrame() { if (traceFrameHooks) Trace.Add("Frame:" + Who); }
    protected internal override void OnLateFrame() { if (traceFrameHooks) Trace.Add("Late:" + Who); }
    protected internal override void OnGui() { if (traceFrameHooks) Trace.Add("Gui:" + Who); }
    protected internal override void OnDisable() => Trace.Add("Disable:" + Who);
    protected internal override void OnDestroy() => Trace.Add("Destroy:" + Who);
}

/// <summary>A component that only hosts routines.</summary>
public class RoutineHost : Component
{
    public IEnumerator Ticker(string tag)
    {
        while (true)
        {
            Trace.Add(tag + "@" + Time.FrameCount);
            yield return null;
        }
    }

    public IEnumerator Named()
    {
        while (true) { Trace.Add("named@" + Time.FrameCount); yield return null; }
    }
}

/// <summary>A fact that runs only where files have Unix modes; elsewhere it reports itself skipped.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are Unix only";
    }
}
