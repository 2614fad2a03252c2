/*
 * Checks when component hooks run, how frame time turns into fixed steps, and when destroyed
 * objects disappear. Each test creates a HeadlessHost, builds objects carrying components such as
 * Probe, and advances time through Frame or Frames. Probes add entries of the form hook:object to
 * the static Trace, which tests compare with an exact order or count. The trace accumulates, so
 * tests clear it before a stretch they check on its own. The host's default frame is 0.02 seconds,
 * and many expected numbers rest on that.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Instantiation_and_AddComponent_wake_synchronously_and_start_waits_for_the_frame()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.NewTemplate("t");
        template.AddComponent<Probe>();
        template.AddChild("kid").AddComponent<Probe>();
        Assert.Empty(Trace.Lines); // templates never wake

        var copy = EngineObject.Instantiate(template);
        // The parent is both created and enabled before its child is created, all inside
        // Instantiate with no frame run.
        Assert.Equal(new[] { "Create:t", "Enable:t", "Create:kid", "Enable:kid" }, Trace.Lines);

        Trace.Clear();
        // The copy already carries a probe, so exactly two lines show that only the new component
        // wakes.
        copy.AddComponent<Probe>();
        Assert.Equal(new[] { "Create:t", "Enable:t" }, Trace.Lines);

        Trace.Clear();
        var sleeping = new SceneObject("s");
        sleeping.SetActive(false);
        // On an inactive object even Create is held back; SetActive(true) then runs both hooks at
        // once.
        sleeping.AddComponent<Probe>();
        Assert.Empty(Trace.Lines);
        sleeping.SetActive(true);
        Assert.Equal(new[] { "Create:s", "Enable:s" }, Trace.Lines);
    }

    [Fact]
    public void One_frame_runs_the_hooks_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Trace.Clear();
        host.Frame();
        Assert.Equal("Start:a Fixed:a Frame:a Late:a Gui:a", Trace.Joined);
        Trace.Clear();
        host.Frame();
        Assert.Equal("Fixed:a Frame:a Late:a Gui:a", Trace.Joined);
    }

    /// <summary>
    /// A fixed step is 0.02 seconds and time left over carries into the next frame. At 0.05 the
    /// first frame runs 2 steps and keeps 0.01, so the second has 0.06 and runs 3.
    /// </summary>
    [Theory]
    [InlineData(0.02, "1 1 1 1 1 1")]
    [InlineData(0.04, "2 2 2 2 2 2")]
    [InlineData(0.01, "0 1 0 1 0 1")]
    [InlineData(0.05, "2 3 2 3 2 3")]
    [InlineData(0.03, "1 2 1 2 1 2")]
    [InlineData(1.0, "8 8 8 8 8 8")] // catch-up is capped; the rest of a long frame is dropped
    [InlineData(0.0, "0 0 0 0 0 0")]
    public void Fixed_steps_per_frame_follow_the_accumulated_frame_time(double delta, string expected)
    {
        using var host = new HeadlessHost(delta);
        new SceneObject("a").AddComponent<Probe>();
        var counts = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            // Clearing here makes each count one frame's steps, not a running total.
            Trace.Clear();
            host.Frame();
            counts.Add(Trace.Lines.Count(l => l == "Fixed:a"));
        }
        Assert.Equal(expected, string.Join(" ", counts));
    }

    /// <summary>
    /// The dropped count is a running total: a 0.2 frame holds 10 steps, runs 8 and drops 2, giving
    /// 2, 4, 6.
    /// </summary>
    [Theory]
    [InlineData(0.02, "0 0 0", false)]
    [InlineData(0.16, "0 0 0", false)] // eight steps: all of them run
    [InlineData(0.2, "2 4 6", true)]
    [InlineData(1.0, "42 84 126", true)]
    public void Steps_a_long_frame_drops_are_counted_and_the_loop_says_it_runs_slowly(double delta, string dropped, bool slow)
    {
        using var host = new HeadlessHost(delta);
        var counts = new List<long>();
        for (int f = 0; f < 3; f++)
        {
            host.Frame();
            counts.Add(Time.DroppedFixedSteps);
            Assert.Equal(slow, Time.IsRunningSlowly);
        }
        Assert.Equal(dropped, string.Join(" ", counts));
        // The flag describes the latest frame only: 0.02 seconds needs one step and drops none, so
        // it clears.
        host.Frame(0.02);
        Assert.False(Time.IsRunningSlowly);
    }

    [Fact]
    public void Time_scale_slows_fixed_steps_and_scaled_time_but_not_real_time()
    {
        using var host = new HeadlessHost();
        new SceneObject("a").AddComponent<Probe>();
        Time.TimeScale = 0.5f;
        host.Frames(4);
        // Each frame adds 0.02 * 0.5 = 0.01 scaled seconds, so a step falls due every second
        // frame.
        Assert.Equal(2, Trace.Lines.Count(l => l == "Fixed:a"));
        Assert.Equal(0.04f, Time.Elapsed, 5);
        Assert.Equal(0.08f, Time.UnscaledElapsed, 5);
        Assert.Equal(0.08f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
    }

    public enum Sleep { InactiveSelf, InactiveParent, DisabledComponent }

    [Theory]
    [InlineData(Sleep.InactiveSelf)]
    [InlineData(Sleep.InactiveParent)]
    [InlineData(Sleep.DisabledComponent)]
    public void Hooks_of_inactive_objects_and_disabled_components_are_not_called(Sleep how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = parent.AddChild("c");
        var probe = child.AddComponent<Probe>();
        switch (how)
        {
            case Sleep.InactiveSelf: child.SetActive(false); break;
            case Sleep.InactiveParent: parent.SetActive(false); break;
            case Sleep.DisabledComponent: probe.Enabled = false; break;
        }
        // Disabling takes effect at once. No frame has run yet, so Start is still pending and must
        // stay absent below.
        Assert.Equal("Create:c Enable:c Disable:c", Trace.Joined);
        Trace.Clear();
        host.Frames(3);
        Assert.Empty(Trace.Lines);
        Assert.False(probe.IsActiveAndEnabled);
    }

    private sealed class SelfDestroyer : Probe
    {
        protected internal override void OnFrame()
        {
            base.OnFrame();
            // FrameCount is already 2 inside the second frame, so Start has left the trace before
            // the request is made.
            if (Time.FrameCount == 2) Destroy(SceneObject);
        }
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_the_object_is_gone()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("d");
        var probe = so.AddComponent<SelfDestroyer>();
        var kid = so.AddChild("k");
        // Muting the child's frame hooks keeps them out of the expected line; its Disable and
        // Destroy are still traced.
        kid.AddComponent<Probe>().traceFrameHooks = false;
        host.Frame();
        Trace.Clear();
        host.Frame();
        // The late-frame and GUI hooks still ran in the frame of the request; then disable and destroy, children too.
        Assert.Equal("Fixed:d Frame:d Late:d Gui:d Disable:d Disable:k Destroy:d Destroy:k", Trace.Joined);
        // The comparison with null is overloaded: the variable still holds a reference, which is
        // why it can be queried below.
        Assert.True(so == null);
        Assert.True(probe == null);
        Assert.False(so!.Exists);
        Assert.False(so);
        // The trap: pattern and null-propagating tests do not see the destruction.
        Assert.False(so is null);
        Assert.Throws<ObjectGoneException>(() => so.Name);
        Assert.Throws<ObjectGoneException>(() => so.Transform);
        Assert.Throws<ObjectGoneException>(() => so.GetComponent<Probe>());
        Assert.Throws<ObjectGoneException>(() => probe!.Transform);
        // The child was destroyed only through its parent, yet its members throw too.
        Assert.Throws<ObjectGoneException>(() => kid.Transform.LocalPosition);
        Assert.Equal(0, host.World.RootCount);
        Trace.Clear();
        host.Frame();
        Assert.Empty(Trace.Lines);
    }

    [Fact]
    public void Delayed_destruction_and_component_destruction()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("o");
        var a = so.AddComponent<Probe>();
        a.traceFrameHooks = false;
        var b = so.AddComponent<RoutineHost>();
        // At 0.02 per frame, 0.1 seconds is five frames: the object outlives the first 1 + 3 and
        // goes in the fifth.
        EngineObject.Destroy(so, 0.1f);
        EngineObject.Destroy(b);
        host.Frame();
        Assert.True(b == null);
        Assert.Null(so.GetComponent<RoutineHost>());
        Assert.True(so != null);
        host.Frames(3);
        Assert.True(so != null);
        host.Frame();
        Assert.True(so == null);
        Assert.Contains("Destroy:o", Trace.Lines);
    }
}
