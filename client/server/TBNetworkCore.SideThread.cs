using System.Collections;

namespace Client.Server;

// Replies are decoded away from the main thread: one side thread per network component runs one task at a time,
// handed over through an auto-reset event and a state word changed only by atomic exchange (0 idle, 1 busy).
// The main thread polls the state once per frame.
public partial class TBNetworkCore
{
    private Thread? sideThread;
    private readonly AutoResetEvent waitForTask;
    private volatile Action? doOnSideThread;
    private long sideThreadState;
    private volatile string? taskError;
    private volatile bool sideThreadEnding;

    /// <summary>Creates and starts the side thread unless this component already has one.</summary>
    public void InitSideThread()
    {
        if (sideThread != null) return;
        sideThreadEnding = false;
        sideThread = new Thread(UpdateSideThread)
        {
            IsBackground = true,
            Name = "TBNetworkCore side thread",
        };
        sideThread.Start();
    }

    /// <summary>The side thread's body: wait, run the handed-over task, report idle; ends with its component.</summary>
    public void UpdateSideThread()
    {
        while (!sideThreadEnding)
        {
            waitForTask.WaitOne();
            // Woken to end: leave without running the last task again.
            if (sideThreadEnding) break;
            Action? task = doOnSideThread;
            if (task != null)
            {
                try
                {
                    task();
                }
                catch (Exception e)
                {
                    taskError = e.Message;
                }
            }
            Interlocked.Exchange(ref sideThreadState, 0);
        }
    }

    /// <summary>Runs <paramref name="task"/> on the side thread; the routine completes once it has run.</summary>
    public IEnumerator ExecuteOnSideThread(Action task)
    {
        while (Interlocked.Read(ref sideThreadState) > 0) yield return null;
        Interlocked.Exchange(ref sideThreadState, 1);
        doOnSideThread = task;
        waitForTask.Set();
        while (Interlocked.Read(ref sideThreadState) > 0) yield return null;
        string? error = taskError;
        if (error != null)
        {
            taskError = null;
            Log.Error(error);
        }
    }

    /// <summary>True while the side thread of this component runs (tests).</summary>
    internal bool SideThreadAlive => sideThread != null && sideThread.IsAlive;

    /// <summary>Wakes the side thread once so that it ends; called when the component is destroyed.</summary>
    private void EndSideThread()
    {
        sideThreadEnding = true;
        waitForTask.Set();
    }
}
