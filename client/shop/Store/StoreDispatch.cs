namespace Client.Shop;

/// <summary>
/// Runs the store's answers on the main thread in a later frame: a kept scene object whose frame hook drains the
/// queued answers and fires due timers. Answers queued while it drains run in the same pass, never inside the call
/// that queued them.
/// </summary>
public static class StoreDispatch
{
    private sealed class Timer
    {
        public double Due;
        public Action Action = null!;
        public bool Cancelled;
    }

    private static readonly Queue<Action> queue = new();
    private static readonly List<Timer> timers = new();
    private static StorePump? pump;

    static StoreDispatch() => EngineReset.Register(Reset);

    /// <summary>Runs <paramref name="action"/> in the next frame on the main thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsurePump();
        queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed; the returned handle cancels it.</summary>
    public static IDisposable After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsurePump();
        var timer = new Timer { Due = Time.RealtimeSinceStartup + seconds, Action = action };
        timers.Add(timer);
        return new Cancel(timer);
    }

    /// <summary>Answers waiting to run.</summary>
    public static int Queued => queue.Count;

    private static void EnsurePump()
    {
        if (pump != null && pump.Exists) return;
        var host = new SceneObject("StoreDispatch");
        EngineObject.KeepAcrossScenes(host);
        pump = host.AddComponent<StorePump>();
    }

    internal static void Drain()
    {
        if (queue.Count > 0)
        {
            // Answers queued by these answers run in this pass as well, after them.
            while (queue.Count > 0)
            {
                Action action = queue.Dequeue();
                Run(action);
            }
        }
        if (timers.Count == 0) return;
        double now = Time.RealtimeSinceStartup;
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            Timer timer = timers[i];
            if (timer.Cancelled)
            {
                timers.RemoveAt(i);
                continue;
            }
            if (timer.Due > now) continue;
            timers.RemoveAt(i);
            Run(timer.Action);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, null);
        }
    }

    private static void Reset()
    {
        queue.Clear();
        timers.Clear();
        pump = null;
    }

    private sealed class Cancel(Timer timer) : IDisposable
    {
        public void Dispose() => timer.Cancelled = true;
    }
}

/// <summary>The frame hook of <see cref="StoreDispatch"/>.</summary>
public sealed class StorePump : Component
{
    protected override void OnFrame() => StoreDispatch.Drain();
}
