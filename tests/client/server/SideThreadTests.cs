/*
 * Checks the worker thread that TBNetworkCore uses for slow jobs such as decoding. A test starts
 * ExecuteOnSideThread as a routine, and the routine finishes only after its task has run, while
 * the test itself keeps the frames going. Counters changed on the worker are compared afterwards
 * on the test thread.
 */
using Client.Server;
using Engine;

namespace Client.Tests.Server;

public sealed class SideThreadTests
{
    /// <summary>
    /// Waits by the real clock, since the worker doesn't follow frame time. The source text of the
    /// condition becomes the description.
    /// </summary>
    private static bool Drive(HeadlessHost host, Func<bool> condition, double seconds = 10,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
    {
        host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), gapMilliseconds: 1, description: description);
        return true;
    }

    [Fact]
    public void FramesKeepRunningWhileATaskDecodesAndTasksRunOneAtATime()
    {
        using var host = new HeadlessHost();
        var core = new SceneObject("Network").AddComponent<TBNetworkCore>();
        using var release = new ManualResetEventSlim(false);
        int running = 0, overlap = 0;
        var order = new List<int>();
        Action Task(int n, bool block) => () =>
        {
            // A count above 1 on entry means another task is still inside.
            if (Interlocked.Increment(ref running) > 1) overlap++;
            // The time limit keeps a failed test from holding the worker forever.
            if (block) release.Wait(TimeSpan.FromSeconds(10));
            lock (order) order.Add(n);
            Interlocked.Decrement(ref running);
        };
        Routine first = core.StartRoutine(core.ExecuteOnSideThread(Task(1, true)));
        Routine second = core.StartRoutine(core.ExecuteOnSideThread(Task(2, false)));
        int frame0 = Time.FrameCount;
        // Task 1 is still blocked here, so frames that waited for the worker would stall.
        host.Frames(20);
        Assert.True(Time.FrameCount >= frame0 + 20);
        Assert.False(first.IsFinished);
        Assert.False(second.IsFinished);

        release.Set();
        Assert.True(Drive(host, () => first.IsFinished && second.IsFinished));
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(0, overlap);
    }

    [Fact]
    public void AFailingTaskIsLoggedOnceAndTheThreadEndsWithItsComponentWithoutRerunningItsLastTask()
    {
        using var host = new HeadlessHost();
        var core = new SceneObject("Network").AddComponent<TBNetworkCore>();
        Routine failing = core.StartRoutine(core.ExecuteOnSideThread(() => throw new InvalidOperationException("bad reply text")));
        Assert.True(Drive(host, () => failing.IsFinished));
        // The routine ends despite the exception, and its message is logged exactly once.
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Error && l.Text == "bad reply text");

        int runs = 0;
        Routine counted = core.StartRoutine(core.ExecuteOnSideThread(() => Interlocked.Increment(ref runs)));
        Assert.True(Drive(host, () => counted.IsFinished));
        Assert.True(core.SideThreadAlive);

        EngineObject.Destroy(core.SceneObject);
        host.Frame();
        // Waking the thread so that it can end must not run the last task again, so the count
        // stays 1.
        Assert.True(Drive(host, () => !core.SideThreadAlive, 5));
        Assert.Equal(1, Volatile.Read(ref runs));
    }
}
