/*
 * Checks when routines start, resume and end, by comparing the lines they leave in the shared
 * Trace with an expected order. Each test makes a HeadlessHost, starts iterators on a RoutineHost
 * component and moves time on by calling host.Frame, so frame numbers can be stated exactly.
 * StartRoutine runs an iterator up to its first real wait before it returns, which is why many
 * traces begin at frame 0. The wait-kind theory passes state through the static fields flag, op
 * and other, which its setup fills, MakeWait reads and Setter changes.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>Marks the phases of each frame in the trace so waits can be placed in them.</summary>
    private sealed class PhaseMarks : Component
    {
        protected internal override void OnFixedStep() => Trace.Add("fixed");
        protected internal override void OnFrame() => Trace.Add("frame");
        protected internal override void OnLateFrame() => Trace.Add("late");
        protected internal override void OnGui() => Trace.Add("gui");
    }

    /// <summary>
    /// Gives the tests a public way to call Finish, so they choose the exact moment at which the
    /// operation ends.
    /// </summary>
    private sealed class Op : AsyncOperation
    {
        public void Done() => Finish();
    }

    /// <summary>
    /// Static, so the value outlives a theory case; the test resets it at its start and again at
    /// its end.
    /// </summary>
    private static bool flag;
    private static Op? op;
    private static Routine? other;

    private static IEnumerator Waiting(object? wait)
    {
        Trace.Add("begin");
        yield return wait;
        Trace.Add("resumed@" + Time.FrameCount);
    }

    private static IEnumerator Child()
    {
        yield return null;
        Trace.Add("child-end@" + Time.FrameCount);
    }

    /// <summary>
    /// Takes n frames: Frames(4) started at frame 0 yields at 0, 1, 2 and 3 and ends in frame 4.
    /// With n = 0 it never yields and is over within its first segment.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// The "handle" and "async" kinds hand over whatever other and op hold at the call, so both
    /// must be filled first. The two predicates read flag later, whenever they are asked; WaitWhile
    /// gets it negated so that both waits end on the same event.
    /// </summary>
    private static object? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "seconds" => new WaitSeconds(0.1f),
        "real" => new WaitRealSeconds(0.1f),
        "fixed" => WaitFixedStep.Instance,
        "end" => WaitEndOfFrame.Instance,
        "until" => new WaitUntil(() => flag),
        "while" => new WaitWhile(() => !flag),
        "nested" => Child(),
        "handle" => other,
        "async" => op,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Each wait kind: the frame it resumes in and the phases it resumes between. The flag and the operation are
    /// set in frame 3's frame hooks; time scale is 0.5 so scaled and real seconds differ.
    /// </summary>
    [Theory]
    [InlineData("null", 1, "frame", "late")]
    [InlineData("seconds", 10, "frame", "late")]
    [InlineData("real", 5, "frame", "late")]
    [InlineData("fixed", 2, "fixed", "frame")] // time scale 0.5: the first fixed step comes in frame 2
    [InlineData("end", 0, "gui", null)]        // started outside a frame: the end of the next frame is frame 1's
    [InlineData("until", 3, "frame", "late")]
    [InlineData("while", 3, "frame", "late")]
    [InlineData("nested", 1, "child-end@1", "late")]
    [InlineData("handle", 4, "frame", "late")]
    [InlineData("async", 3, "frame", "late")]   // finished in frame 3's frame hooks, before the routine pass
    public void Each_wait_kind_resumes_where_it_should(string kind, int frame, string before, string? after)
    {
        using var host = new HeadlessHost();
        flag = false;
        op = new Op();
        var so = new SceneObject("r");
        so.AddComponent<PhaseMarks>();
        var rh = so.AddComponent<RoutineHost>();
        // Ends in frame 4, one frame after Setter acts, which keeps the "handle" row apart from
        // the rows that resume in frame 3.
        other = rh.StartRoutine(Frames(4));
        var setter = so.AddComponent<Setter>();
        // At half speed 0.1 scaled seconds need twice the frames of 0.1 real seconds: the rows
        // expect 10 and 5, which fits frames of 0.02 s.
        Time.TimeScale = 0.5f;
        // Drops anything the setup traced, because Single below accepts exactly one line.
        Trace.Clear();
        rh.StartRoutine(Waiting(MakeWait(kind)));
        Assert.Equal("begin", Trace.Lines.Single()); // the first segment runs synchronously
        // Twelve frames leave room for the slowest row, which resumes in frame 10. A wait that
        // never ends leaves the loop here and fails below with the whole trace in the message.
        for (int i = 0; i < 12 && !Trace.Lines.Any(l => l.StartsWith("resumed", StringComparison.Ordinal)); i++)
        {
            // i is 2 just before the third frame, so Setter acts in frame 3's OnFrame.
            if (i == 2) setter.armed = true;
            Trace.Add("[" + (i + 1) + "]");
            host.Frame();
        }
        var lines = Trace.Lines.ToList();
        int at = lines.FindIndex(l => l.StartsWith("resumed", StringComparison.Ordinal));
        Assert.True(at >= 0, "never resumed: " + Trace.Joined);
        int expectedFrame = frame == 0 ? 1 : frame;
        Assert.Equal("resumed@" + expectedFrame, lines[at]);
        // The neighbouring lines place the resume inside its frame: "frame" before and "late"
        // after mean it ran between those two hooks.
        Assert.Equal(before, lines[at - 1]);
        // A row with no later phase must have the resume as its last line; the loop stops after
        // that frame, so no later frame mark can follow it.
        if (after != null) Assert.Equal(after, lines[at + 1]);
        else Assert.Equal(at, lines.Count - 1);
        flag = false;
    }

    /// <summary>
    /// Acts once for each arming, as it clears armed first. It changes flag and finishes op in the
    /// same hook, so the "until", "while" and "async" rows all resume in frame 3.
    /// </summary>
    private sealed class Setter : Component
    {
        public bool armed;
        protected internal override void OnFrame()
        {
            if (!armed) return;
            armed = false;
            flag = true;
            op!.Done();
        }
    }

    /// <summary>
    /// No frame is run here, so the whole body has to finish inside StartRoutine. It covers a true
    /// condition, a false one, a nested iterator that yields nothing and an operation finished
    /// before it is yielded.
    /// </summary>
    [Fact]
    public void A_wait_that_is_already_over_does_not_wait()
    {
        using var host = new HeadlessHost();
        var rh = new SceneObject("r").AddComponent<RoutineHost>();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => true);
            Trace.Add("a");
            yield return new WaitWhile(() => false);
            Trace.Add("b");
            yield return Frames(0);
            Trace.Add("c");
            var done = new Op();
            done.Done();
            yield return done;
            Trace.Add("d");
        }
        var r = rh.StartRoutine(Body());
        Assert.Equal("a b c d", Trace.Joined);
        Assert.True(r.IsFinished);
    }

    /// <summary>
    /// Starts alternate between two hosts, and b is used first although a was made first, so
    /// neither host order nor grouping by host gives the expected trace. All four tags precede the
    /// first "!" because the second wait ends only at the end of the frame.
    /// </summary>
    [Fact]
    public void Routines_waiting_for_the_same_thing_resume_in_start_order()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<RoutineHost>();
        var b = new SceneObject("b").AddComponent<RoutineHost>();
        var wait = new WaitSeconds(0.04f);
        IEnumerator After(string tag) { yield return wait; Trace.Add(tag); yield return WaitEndOfFrame.Instance; Trace.Add(tag + "!"); }
        b.StartRoutine(After("1"));
        a.StartRoutine(After("2"));
        b.StartRoutine(After("3"));
        a.StartRoutine(After("4"));
        host.Frames(3);
        Assert.Equal("1 2 3 4 1! 2! 3! 4!", Trace.Joined);
    }

    /// <summary>
    /// Frames(2) ends in frame 2, and both waiters resume in that same frame, in the order they
    /// began to wait.
    /// </summary>
    [Fact]
    public void Every_routine_waiting_for_a_handle_resumes_when_it_ends()
    {
        using var host = new HeadlessHost();
        var rh = new SceneObject("r").AddComponent<RoutineHost>();
        var target = rh.StartRoutine(Frames(2));
        IEnumerator Waiter(string tag) { yield return target; Trace.Add(tag + "@" + Time.FrameCount); }
        rh.StartRoutine(Waiter("x"));
        rh.StartRoutine(Waiter("y"));
        host.Frames(3);
        Assert.Equal("x@2 y@2", Trace.Joined);
    }

    /// <summary>
    /// Ticker traces its tag and the frame number at its start and then once a frame. After each
    /// kind of stop a frame is run, so a routine that still lived would show itself.
    /// </summary>
    [Fact]
    public void Stop_by_handle_by_name_and_all()
    {
        using var host = new HeadlessHost();
        var rh = new SceneObject("r").AddComponent<RoutineHost>();
        var a = rh.StartRoutine(rh.Ticker("a"));
        rh.StartRoutine(rh.Ticker("b"));
        rh.StartRoutine(rh.Named());
        rh.StartRoutine("Ticker", "c");
        Assert.Equal("a@0 b@0 named@0 c@0", Trace.Joined);
        Trace.Clear();
        rh.StopRoutine(a);
        Assert.True(a.IsFinished);
        // This routine was started from an iterator, not by name, yet the name of the iterator
        // method finds it.
        rh.StopRoutine("Named");
        host.Frame();
        Assert.Equal("b@1 c@1", Trace.Joined);
        Trace.Clear();
        rh.StopRoutine("Ticker"); // the name of the iterator method: stops both tickers
        host.Frame();
        Assert.Empty(Trace.Lines);
        // Two frames have run by now, so the first segment traces d@2; a missed stop would add
        // d@3.
        rh.StartRoutine(rh.Ticker("d"));
        rh.StopAllRoutines();
        host.Frame();
        Assert.Equal("d@2", Trace.Joined);
    }

    /// <summary>
    /// Inner never ends by itself, so Outer can only go on if stopping the child counts as its end.
    /// </summary>
    [Fact]
    public void Stopping_a_parent_stops_its_nested_child_and_stopping_a_child_resumes_its_parent()
    {
        using var host = new HeadlessHost();
        var rh = new SceneObject("r").AddComponent<RoutineHost>();
        IEnumerator Inner() { while (true) { Trace.Add("inner"); yield return null; } }
        IEnumerator Outer() { yield return Inner(); Trace.Add("outer-after"); }
        var outer = rh.StartRoutine(Outer());
        rh.StopRoutine(outer);
        host.Frames(2);
        Assert.Equal("inner", Trace.Joined);

        Trace.Clear();
        rh.StartRoutine(Outer());
        // No frame follows: the parent resumes inside the StopRoutine call.
        rh.StopRoutine("Inner");
        Assert.Equal("inner outer-after", Trace.Joined);
    }

    public enum Death { Deactivate, DeactivateParent, Destroy, DestroyComponent, DisableComponentKeepsRunning }

    /// <summary>
    /// Frame 1 runs before the change and three frames after it. Deactivation stops the ticker at
    /// once, so t@2 is missing; a destroyed host still ticks in frame 2; a disabled component ticks
    /// through to frame 4.
    /// </summary>
    [Theory]
    [InlineData(Death.Deactivate, "t@0 t@1")]
    [InlineData(Death.DeactivateParent, "t@0 t@1")]
    [InlineData(Death.Destroy, "t@0 t@1 t@2")] // destruction is at the end of the frame
    [InlineData(Death.DestroyComponent, "t@0 t@1 t@2")]
    [InlineData(Death.DisableComponentKeepsRunning, "t@0 t@1 t@2 t@3 t@4")]
    public void Routines_die_with_their_host(Death how, string expected)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var so = parent.AddChild("c");
        var rh = so.AddComponent<RoutineHost>();
        rh.StartRoutine(rh.Ticker("t"));
        host.Frame();
        switch (how)
        {
            case Death.Deactivate: so.SetActive(false); break;
            case Death.DeactivateParent: parent.SetActive(false); break;
            case Death.Destroy: EngineObject.Destroy(so); break;
            case Death.DestroyComponent: EngineObject.Destroy(rh); break;
            case Death.DisableComponentKeepsRunning: rh.Enabled = false; break;
        }
        host.Frame();
        if (how is Death.Deactivate) so.SetActive(true); // coming back does not restart it
        if (how is Death.DeactivateParent) parent.SetActive(true);
        host.Frames(2);
        Assert.Equal(expected, Trace.Joined);
    }

    /// <summary>
    /// Bad fails twice in frame 1, once on its own and once nested in Parent, hence two logged
    /// errors. Parent resumes after its failed child as if it had ended normally, and the ticker
    /// goes on.
    /// </summary>
    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        using var host = new HeadlessHost();
        var rh = new SceneObject("r").AddComponent<RoutineHost>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Parent() { yield return Bad(); Trace.Add("parent-after@" + Time.FrameCount); }
        rh.StartRoutine(rh.Ticker("good"));
        var bad = rh.StartRoutine(Bad());
        rh.StartRoutine(Parent());
        host.Frames(2);
        Assert.True(bad.IsFinished);
        Assert.Equal("good@0 good@1 parent-after@1 good@2", Trace.Joined);
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("boom")));
    }

    /// <summary>
    /// The caller still gets a handle, already finished, and not even the first segment of the
    /// iterator runs.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("off");
        var rh = so.AddComponent<RoutineHost>();
        so.SetActive(false);
        var r = rh.StartRoutine(rh.Ticker("x"));
        Assert.True(r.IsFinished);
        Assert.Empty(Trace.Lines);
        Assert.True(host.LoggedContaining("inactive"));
    }

    [Fact]
    public void A_kept_host_survives_a_scene_load_with_its_routines()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("empty", () => new SceneObject("scenery"));
        var keeper = new SceneObject("keeper").AddComponent<RoutineHost>();
        // Has to come before the load, which removes objects that are not kept. The component is
        // passed, and its object stays with it.
        EngineObject.KeepAcrossScenes(keeper);
        keeper.StartRoutine(keeper.Ticker("k"));
        host.World.Scenes.Load("empty");
        host.Frame();
        Assert.True(keeper != null);
        Assert.Equal("k@0 k@1", Trace.Joined);
    }
}
