/*
 * Checks the ways a component can be released: after a frame, after a delay, repeatedly, or
 * through a transition. Each test watches the counters on a live component while it advances the
 * HeadlessHost's clock by hand. The transition tests put a FakeTransitions into FrameworkSeams
 * before the release, so that they can end the transition themselves.
 */
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components;

public class ReleaseTests
{
    [Theory]
    [InlineData("safe", 0.0)]
    [InlineData("delayed", 0.0)]
    [InlineData("delayed", 1.5)]
    public void DelayedReleaseWaitsAFrameOrTheDelay(string form, double delay)
    {
        using var host = new HeadlessHost();
        var c = Make.Live<ReleaseCounter>();

        if (form == "safe") c.SafeRelease();
        else c.DelayedRelease((float)delay);
        // None of the forms may release inside the call itself, even with a delay of zero.
        Assert.Equal(0, c.released);

        if (delay > 0)
        {
            // For a delay of 1.5 this stops at 1.4 seconds, still too early, and the next step
            // reaches 1.6. The margin of 0.1 on each side leaves room for the length of a frame.
            host.AdvanceSeconds(delay - 0.1);
            Assert.Equal(0, c.released);
            host.AdvanceSeconds(0.2);
        }
        else host.Frame();

        Assert.Equal(1, c.released);
        // The variable still holds its reference; the engine's equality reports a destroyed object
        // as null. That is why the released counter can still be read.
        Assert.True(c == null);
    }

    [Fact]
    public void ReleaseTwiceDestroysOnce()
    {
        using var host = new HeadlessHost();
        var c = Make.Live<PlainPanel>();

        // Two releases fall in the same frame and a third comes after the object is gone, yet the
        // destroy hook may run only once.
        c.Release();
        c.Release();
        host.Frame();
        c.Release();

        Assert.Equal(1, c.destroyed);
    }

    [Fact]
    public void ReleaseWithTransitionHandsTheInstanceToATransitionAndReleasesOnItsEnd()
    {
        using var host = new HeadlessHost();
        var transitions = new FakeTransitions();
        FrameworkSeams.Transitions = transitions;
        var c = Make.Live<ReleaseCounter>();

        c.ReleaseWithTransition<FakeFade>();

        var made = Assert.Single(transitions.made);
        Assert.Equal(typeof(FakeFade), made.type);
        Assert.Same(c, made.target);
        Assert.Equal(0, c.released);
        // Calling done by hand stands for the end of the transition. The release follows within
        // that call, with no frame in between.
        made.done();
        Assert.Equal(1, c.released);
        Assert.True(c == null);
    }

    [Fact]
    public void ReleaseWithTransitionWaitsForTheDelay()
    {
        using var host = new HeadlessHost();
        var transitions = new FakeTransitions();
        FrameworkSeams.Transitions = transitions;
        var c = Make.Live<ReleaseCounter>();

        c.ReleaseWithTransition<FakeFade>(1f);
        // The transition itself is held back by the delay: none at 0.9 seconds, one at 1.1. The
        // release count stays at zero because done is not called.
        host.AdvanceSeconds(0.9);
        Assert.Empty(transitions.made);
        host.AdvanceSeconds(0.2);

        Assert.Single(transitions.made);
        Assert.Equal(0, c.released);
    }

    [Fact]
    public void ReleaseWithTransitionWithoutTransitionsReleasesAtOnce()
    {
        using var host = new HeadlessHost();
        var c = Make.Live<ReleaseCounter>();

        // With no transitions set up the component must not be left waiting for an end that cannot
        // come, so it is released in the call and a warning is logged.
        c.ReleaseWithTransition<FakeFade>();

        Assert.Equal(1, c.released);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning);
    }
}
