using System.Collections;

namespace Engine;

/// <summary>Wait for a number of seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait for a number of seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait for the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Wait until the frame has been drawn (before destroyed objects are removed).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait, testing once per frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Wait, testing once per frame, while the condition holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Something that finishes later: a background scene load, a download, a resource load.</summary>
public class AsyncOperation
{
    private float progress;
    private bool done;

    public bool IsDone => done;

    /// <summary>0 to 1.</summary>
    public float Progress => progress;

    /// <summary>A background load that can be held back waits at 0.9 while this is false.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    protected internal void SetProgress(float value) => progress = MathX.Clamp01(value);

    protected internal void Finish()
    {
        if (done) return;
        progress = 1f;
        done = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, FixedStep, EndOfFrame, Until, While, Child, Async }

/// <summary>Handle of a running resumable routine.</summary>
public sealed class Routine
{
    internal static readonly Routine Dead = new(null, null!, "", 0) { finished = true };

    internal readonly Component? host;
    internal readonly IEnumerator body;
    internal readonly long order;
    internal bool finished;
    /// <summary>Its body is being moved on right now (a step further up the stack).</summary>
    internal bool running;
    internal WaitKind wait;
    internal long waitTicks;
    internal int waitFrame;
    internal object? waitObject;
    /// <summary>Set on a routine made from a nested iterator: the routine that yielded it (stopping it stops the child).</summary>
    internal Routine? nestedIn;

    internal Routine(Component? host, IEnumerator body, string name, long order)
    {
        this.host = host;
        this.body = body;
        Name = name;
        this.order = order;
    }

    public string Name { get; }

    /// <summary>True once the routine has run to its end, was stopped, failed, or its host went away.</summary>
    public bool IsFinished => finished;

    internal static string NameOf(IEnumerator e)
    {
        var n = e.GetType().Name;
        // Local functions: "<<Outer>g__Inner|1_0>d"; methods: "<Inner>d__3".
        int g = n.IndexOf(">g__", StringComparison.Ordinal);
        if (g >= 0)
        {
            int bar = n.IndexOf('|', g);
            if (bar > g + 4) return n.Substring(g + 4, bar - g - 4);
        }
        int lt = n.IndexOf('<');
        int gt = n.IndexOf('>');
        return lt >= 0 && gt > lt ? n.Substring(lt + 1, gt - lt - 1) : n;
    }
}

/// <summary>
/// Runs resumable routines. Routines are kept in the order they were started, and routines waiting for the same
/// kind of thing resume in that order. A nested routine's parent resumes in the same pass in which the child ends.
/// </summary>
internal sealed class RoutineScheduler
{
    /// <summary>Counts each step's allocations by the routine's body type when set (a measuring run).</summary>
    internal AllocationProbe? Probe;

    private readonly List<Routine> routines = new(64);
    private long nextOrder;
    private bool dirty;

    public int Count => routines.Count;

    public Routine Start(Component host, IEnumerator body, string? name)
    {
        var r = new Routine(host, body, name ?? Routine.NameOf(body), nextOrder++);
        routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.finished) return;
        Finish(r, resumeWaiters: true);
    }

    public void StopByName(Component host, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.finished && ReferenceEquals(r.host, host) && r.Name == name) Finish(r, resumeWaiters: true);
        }
    }

    /// <summary>
    /// Ends every routine of the host (its destruction or deactivation). Routines of other hosts that wait for one
    /// of them resume, in start order.
    /// </summary>
    public void StopAll(Component host)
    {
        stopped.Clear();
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.finished && ReferenceEquals(r.host, host)) { Finish(r, resumeWaiters: false); stopped.Add(r); }
        }
        if (stopped.Count == 0) return;
        // Only the waiters of the routines ended here go on; a routine that is running further up the stack (this
        // may be called from inside one) still names the child it waited for last and is not stepped again.
        for (int i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            if (!w.finished && !w.running && w.wait == WaitKind.Child && w.waitObject is Routine c && c.finished && stopped.Contains(c)) Step(w);
        }
        stopped.Clear();
    }

    // Reused by StopAll.
    private readonly List<Routine> stopped = new(8);

    public void StopEverything()
    {
        for (int i = 0; i < routines.Count; i++) routines[i].finished = true;
        routines.Clear();
    }

    private void Finish(Routine r, bool resumeWaiters)
    {
        if (r.finished) return;
        r.finished = true;
        dirty = true;
        // A nested child belongs to the routine that yielded it: it ends with it.
        if (r.wait == WaitKind.Child && r.waitObject is Routine child && ReferenceEquals(child.nestedIn, r))
            Finish(child, resumeWaiters: false);
        r.waitObject = null;
        r.nestedIn = null;
        if (r.body is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { Log.Exception(e); }
        }
        if (!resumeWaiters) return;
        // Everyone waiting for this routine goes on now, in the same pass, in start order.
        for (int i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            if (!w.finished && w.wait == WaitKind.Child && ReferenceEquals(w.waitObject, r)) Step(w);
        }
    }

    /// <summary>Runs a routine up to its next wait, or to its end.</summary>
    private void Step(Routine r)
    {
        while (true)
        {
            if (r.finished) return;
            if (((object?)r.host) != null && (r.host.IsDestroyed || !r.host.Owner.ActiveInHierarchy))
            {
                Finish(r, resumeWaiters: true);
                return;
            }
            if (r.running) return; // re-entered from inside its own step: it goes on when that step returns
            bool more;
            r.running = true;
            var p = Probe;
            long mark = p == null ? 0 : AllocationProbe.Mark();
            try
            {
                more = r.body.MoveNext();
                if (p != null) p.Add("routine", r.body.GetType(), mark);
            }
            catch (Exception e)
            {
                r.running = false;
                Log.Exception(e, r.host);
                Finish(r, resumeWaiters: true);
                return;
            }
            r.running = false;
            if (r.finished) return;
            if (!more)
            {
                Finish(r, resumeWaiters: true);
                return;
            }
            if (!SetWait(r, r.body.Current)) continue;
            return;
        }
    }

    /// <summary>Records what the routine waits for. False when the wait is already over (go on at once).</summary>
    private bool SetWait(Routine r, object? y)
    {
        r.waitObject = null;
        r.waitFrame = Time.FrameCount;
        switch (y)
        {
            case null:
                r.wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                r.wait = WaitKind.Seconds;
                r.waitTicks = Time.scaledTicks + Time.ToTicks(s.Seconds);
                return true;
            case WaitRealSeconds rs:
                r.wait = WaitKind.RealSeconds;
                r.waitTicks = RealTicks() + Time.ToTicks(rs.Seconds);
                return true;
            case WaitFixedStep:
                r.wait = WaitKind.FixedStep;
                return true;
            case WaitEndOfFrame:
                r.wait = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                // A condition that already holds does not wait.
                if (Holds(r, u.Condition, true)) return r.finished;
                r.wait = WaitKind.Until;
                r.waitObject = u.Condition;
                return true;
            case WaitWhile w:
                if (Holds(r, w.Condition, false)) return r.finished;
                r.wait = WaitKind.While;
                r.waitObject = w.Condition;
                return true;
            case AsyncOperation op:
                if (op.IsDone) return false;
                r.wait = WaitKind.Async;
                r.waitObject = op;
                return true;
            case Routine other:
                if (other.finished || ReferenceEquals(other, r)) return false;
                r.wait = WaitKind.Child;
                r.waitObject = other;
                return true;
            case IEnumerator nested:
                {
                    var child = new Routine(r.host, nested, Routine.NameOf(nested), nextOrder++);
                    routines.Add(child);
                    // The child's first segment runs now; when it ends there, the parent goes on at once.
                    r.wait = WaitKind.None;
                    Step(child);
                    if (child.finished) return r.finished;
                    child.nestedIn = r;
                    r.wait = WaitKind.Child;
                    r.waitObject = child;
                    return true;
                }
            default:
                r.wait = WaitKind.NextFrame;
                return true;
        }
    }

    private static long RealTicks() => Time.RealtimeSource != null
        ? Time.ToTicks(Time.RealtimeSource())
        : Time.unscaledTicks;

    /// <summary>Resumes routines whose frame waits are over: next frame, seconds, conditions, operations.</summary>
    public void RunFramePhase()
    {
        int frame = Time.FrameCount;
        long now = Time.scaledTicks;
        long real = RealTicks();
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.finished) continue;
            bool ready;
            switch (r.wait)
            {
                case WaitKind.NextFrame: ready = r.waitFrame < frame; break;
                case WaitKind.Seconds: ready = r.waitFrame < frame && now >= r.waitTicks; break;
                case WaitKind.RealSeconds: ready = r.waitFrame < frame && real >= r.waitTicks; break;
                case WaitKind.Until: ready = r.waitFrame < frame && Test(r, true); break;
                case WaitKind.While: ready = r.waitFrame < frame && Test(r, false); break;
                case WaitKind.Async: ready = ((AsyncOperation)r.waitObject!).IsDone; break;
                default: ready = false; break;
            }
            if (ready) Step(r);
        }
    }

    private bool Test(Routine r, bool wanted) => Holds(r, (Func<bool>)r.waitObject!, wanted);

    /// <summary>True when the condition gives <paramref name="wanted"/>; a failing condition ends the routine.</summary>
    private bool Holds(Routine r, Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception e)
        {
            Log.Exception(e, r.host);
            Finish(r, resumeWaiters: true);
            return false;
        }
    }

    public void RunPhase(WaitKind kind)
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.finished && r.wait == kind) Step(r);
        }
    }

    /// <summary>Drops finished routines, keeping the start order of the rest.</summary>
    public void Compact()
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.finished) routines[w++] = r;
        }
        routines.RemoveRange(w, routines.Count - w);
    }
}
