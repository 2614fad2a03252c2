/*
 * Exercises SymbolController on its own and as driven by the instance pool. NotingController
 * records the order of the controller's operations, and the tests compare that record, or the
 * state of clips, state machines and child objects, with what is expected. Animate and
 * ResetAnimation file requests that run at the end of a host frame, whereas AnimateNow, ResetNow
 * and the look methods act at once. The pooled tests alter the fixture's template before the first
 * frame, so that the pooled copies carry the added children.
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>A symbol controller that notes its own operations as they run.</summary>
public sealed class NotingController : SymbolController
{
    [NotSetting] public List<string> calls = new();

    /// <summary>
    /// The overrides note their name before calling the base, so a nested operation is listed after
    /// the one that called it.
    /// </summary>
    public override void SampleFirstFrame() { calls.Add("Sample"); base.SampleFirstFrame(); }
    public override void PrewarmAnimation() { calls.Add("Prewarm"); base.PrewarmAnimation(); }
    public override void AnimateNow() { calls.Add("AnimateNow"); base.AnimateNow(); }
    public override void ResetNow() { calls.Add("ResetNow"); base.ResetNow(); }
    public override void LightOn() { calls.Add("LightOn"); base.LightOn(); }

    public string Calls => string.Join(",", calls);
}

/// <summary>Symbol controllers: the requests at the end of the frame, the animations they play, the looks, the enable
/// hook, and the controller driven by the instance pool.</summary>
public class SymbolControllerTests
{
    /// <summary>
    /// Adding the component can already note calls, since enabling runs operations, so the record
    /// is cleared before the controller is handed over. canReset is set after adding, so whatever
    /// runs on adding sees the default value.
    /// </summary>
    private static NotingController Controller(bool canReset = false)
    {
        var so = new SceneObject("symbol");
        var c = so.AddComponent<NotingController>();
        c.canReset = canReset;
        c.calls.Clear();
        return c;
    }

    /// <summary>A child that carries a clip animation of one clip (1 s, moving it up), or a state machine with
    /// "Default" and "Spinning".</summary>
    private static SceneObject Animated(SceneObject parent, string name, bool machine = false)
    {
        SceneObject child = parent.AddChild(name);
        ClipAnimator clips = child.AddComponent<ClipAnimator>();
        if (machine)
        {
            // Default keeps the height at 0 and Spinning moves it from 0 to 1. The clips carry the
            // controller's own state names, by which the tests tell the states apart.
            clips.AddClip(new AnimationClip(SymbolController.DefaultState).AddCurve("", ClipProperty.PositionY, new Keyframe(0, 0), new Keyframe(1, 0)));
            clips.AddClip(new AnimationClip(SymbolController.SpinningState).AddCurve("", ClipProperty.PositionY, new Keyframe(0, 0), new Keyframe(1, 1)));
            child.AddComponent<StateAnimator>();
        }
        else clips.AddClip(new AnimationClip(name + " clip").AddCurve("", ClipProperty.PositionY, new Keyframe(0, 0), new Keyframe(1, 1)));
        return child;
    }

    // ---- requests ----

    [Theory]
    // requests made in one frame → what runs at its end
    [InlineData("animate,animate", "AnimateNow")]
    [InlineData("animate,reset", "AnimateNow,ResetNow,LightOn")]
    [InlineData("reset", "")]
    [InlineData("reset,animate,reset", "AnimateNow,ResetNow,LightOn")]
    public void Requests_run_at_the_end_of_their_frame_in_the_order_made(string requests, string ran)
    {
        using var host = new HeadlessHost();
        NotingController c = Controller();
        // The first frame gets start-up out of the way, so the record holds just what the requests
        // cause.
        host.Frame();
        c.calls.Clear();
        foreach (string r in requests.Split(','))
        {
            if (r == "animate") c.Animate();
            else c.ResetAnimation(true);
        }
        // Nothing may run before the frame ends. After it, a repeated animate has played once, and
        // a reset with no play before it is dropped: "reset,animate,reset" yields one AnimateNow
        // and one ResetNow, not two resets.
        Assert.Equal("", c.Calls);
        host.Frame();
        Assert.Equal(ran, c.Calls);
    }

    // ---- the animations ----

    [Fact]
    public void Each_existing_clip_plays_from_its_start_at_the_speed_of_its_place_among_the_existing_ones()
    {
        using var host = new HeadlessHost();
        NotingController c = Controller();
        SceneObject a = Animated(c.SceneObject, "a"), b = Animated(c.SceneObject, "b"), d = Animated(c.SceneObject, "d");
        c.playAnimation.AddRange([a, b, d]);
        c.animationSpeed.AddRange([2f, 3f]);
        // Destroying b leaves a dead entry in the middle of playAnimation. Speeds are counted over
        // the living entries, so d, third in the list, takes the second speed, 3.
        TBComponent.SafeDestroy(b);
        host.Frame();
        // Moved off the start, so that the time of 0 read below proves a rewind.
        a.GetComponent<ClipAnimator>()!.States[0].Time = 0.5f;
        c.AnimateNow();
        ClipState first = a.GetComponent<ClipAnimator>()!.States[0], third = d.GetComponent<ClipAnimator>()!.States[0];
        Assert.Equal((true, 2f, 0f), (first.IsPlaying, first.Speed, first.Time));
        Assert.Equal((true, 3f), (third.IsPlaying, third.Speed));
        Assert.True(c.pendingPlay);

        c.ResetNow();
        Assert.Equal((0f, 0f), (first.Speed, first.Time));
    }

    [Fact]
    public void A_state_machine_plays_spinning_while_its_reel_set_spins_and_default_after()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "A,K,A,K,A,K");
        NotingController c = Controller();
        SceneObject m = Animated(c.SceneObject, "machine", machine: true);
        c.playAnimation.Add(m);
        c.animationSpeed.Add(1.5f);
        // The controller picks its state from the owner's spin, so the owner has to be set before
        // the first play.
        c.owner = t.Reelset;
        StateAnimator states = m.GetComponent<StateAnimator>()!;
        t.Reelset.Spin(0, 5, true, false);
        c.AnimateNow();
        Assert.Equal((SymbolController.SpinningState, 1.5f), (states.CurrentStateName, states.Speed));
        t.Reelset.Terminate(false);
        c.AnimateNow();
        Assert.Equal(SymbolController.DefaultState, states.CurrentStateName);
        // The state is already Default here, so the speed of 0 is what shows that the reset acted.
        c.ResetNow();
        Assert.Equal((SymbolController.DefaultState, 0f), (states.CurrentStateName, states.Speed));
    }

    [Fact]
    public void The_toggled_objects_flip_with_a_play_and_back_with_the_reset_after_it()
    {
        using var host = new HeadlessHost();
        NotingController c = Controller();
        SceneObject sparkle = c.SceneObject.AddChild("sparkle");
        sparkle.SetActive(false);
        c.toggleState.Add(sparkle);
        // No play has come before this reset, so there is nothing to flip back; flipping
        // regardless would switch the sparkle on.
        c.ResetNow();
        Assert.False(sparkle.ActiveSelf);
        c.AnimateNow();
        Assert.True(sparkle.ActiveSelf);
        c.ResetNow();
        Assert.False(sparkle.ActiveSelf);
    }

    [Fact]
    public void Prewarming_freezes_the_active_animations_at_their_start_and_sampling_poses_the_first_frame()
    {
        using var host = new HeadlessHost();
        NotingController c = Controller();
        SceneObject clip = Animated(c.SceneObject, "clip"), m = Animated(c.SceneObject, "machine", machine: true);
        SceneObject off = Animated(c.SceneObject, "off");
        off.SetActive(false);
        c.playAnimation.AddRange([clip, m, off]);
        // The clip's first key is at height 0, so a start at 5 makes the sampled pose visible.
        // Sampling must leave the clip stopped, while prewarming below leaves it playing at speed
        // 0.
        clip.Transform.LocalPosition = new Vector3(0, 5, 0);
        c.SampleFirstFrame();
        Assert.Equal(0f, clip.Transform.LocalPosition.Y);
        Assert.False(clip.GetComponent<ClipAnimator>()!.IsPlaying);

        c.PrewarmAnimation();
        ClipState s = clip.GetComponent<ClipAnimator>()!.States[0];
        Assert.Equal((true, 0f, 0f), (s.IsPlaying, s.Speed, s.Time));
        StateAnimator states = m.GetComponent<StateAnimator>()!;
        Assert.Equal((SymbolController.DefaultState, 0f), (states.CurrentStateName, states.Speed));
        Assert.False(off.GetComponent<ClipAnimator>()!.IsPlaying);
    }

    // ---- looks ----

    [Fact]
    public void The_looks_change_only_on_a_change_and_pass_over_destroyed_entries()
    {
        using var host = new HeadlessHost();
        NotingController c = Controller();
        SceneObject lit = c.SceneObject.AddChild("lit"), gone = c.SceneObject.AddChild("gone"), dim = c.SceneObject.AddChild("dim");
        // The destroyed entry stands first, so lit is reached only if the loop passes over it.
        c.lightOnObjects.AddRange([gone, lit]);
        c.lightOffObjects.Add(dim);
        TBComponent.SafeDestroy(gone);
        host.Frame();
        c.LightOff();
        Assert.Equal((false, true, false), (lit.ActiveSelf, dim.ActiveSelf, c.lightIsOn));
        // Switched on by hand against the current look: the second LightOff leaves it on, because
        // lightIsOn is already false and the call changes nothing.
        lit.SetActive(true);
        c.LightOff();
        Assert.True(lit.ActiveSelf);
        c.LightOn();
        Assert.Equal((true, false, true), (lit.ActiveSelf, dim.ActiveSelf, c.lightIsOn));
    }

    // ---- start-up and enable ----

    [Theory]
    // sample first frame, can reset, force prewarm → what the first frame runs
    [InlineData(true, true, false, "Sample")]
    [InlineData(false, true, false, "Prewarm")]
    [InlineData(false, false, true, "Prewarm")]
    [InlineData(false, false, false, "")]
    public void Start_up_samples_or_prewarms_as_configured(bool sample, bool canReset, bool force, string ran)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("symbol");
        // The object is inactive while the settings are written, so start-up and the enable hook
        // see the configured values and not the defaults.
        so.SetActive(false);
        var c = so.AddComponent<NotingController>();
        c.sampleFirstFrame = sample;
        c.canReset = canReset;
        c.forcePrewarm = force;
        so.SetActive(true);
        // Activating ran the enable hook, whose reset and light calls are not compared here; what
        // counts is the sampling or prewarming of the first frame. Sampling wins when both
        // sampleFirstFrame and canReset are set.
        c.calls.RemoveAll(x => x == "ResetNow" || x == "LightOn");
        host.Frame();
        Assert.Equal(ran, c.Calls);
    }

    [Fact]
    public void Enabling_after_a_play_prewarms_instead_of_resetting_and_resuming_does_the_same_once()
    {
        using var host = new HeadlessHost();
        NotingController c = Controller(canReset: true);
        // The play leaves something pending that the first enabling uses up, so two rounds of
        // disabling and enabling yield a single Prewarm,ResetNow,LightOn. No frame runs in this
        // test, so these calls are made at once.
        c.AnimateNow();
        c.calls.Clear();
        c.Enabled = false;
        c.Enabled = true;
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal("Prewarm,ResetNow,LightOn", c.Calls);

        c.AnimateNow();
        c.calls.Clear();
        c.ResumeAnimations();
        c.ResumeAnimations();
        Assert.Equal("Prewarm,ResetNow,LightOn", c.Calls);

        // Without canReset, enabling leaves the play alone and nothing is noted.
        NotingController fixedOne = Controller(canReset: false);
        fixedOne.AnimateNow();
        fixedOne.calls.Clear();
        fixedOne.Enabled = false;
        fixedOne.Enabled = true;
        Assert.Equal("", fixedOne.Calls);
    }

    // ---- through the instance pool ----

    /// <summary>The pool fixture whose coin template has a lit and a dimmed child and a toggled sparkle.</summary>
    private static (InstanceFixture f, ReelSymbol cell) Pooled(bool canReset)
    {
        var f = new InstanceFixture(canReset: canReset);
        // The children and lists go onto the template, not onto an instance, and must be in place
        // before the first frame copies it.
        SymbolController template = f.Template.GetComponent<SymbolController>()!;
        SceneObject lit = f.Template.AddChild("Lit"), dim = f.Template.AddChild("Dim"), sparkle = f.Template.AddChild("Sparkle");
        dim.SetActive(false);
        sparkle.SetActive(false);
        template.lightOnObjects.Add(lit);
        template.lightOffObjects.Add(dim);
        template.toggleState.Add(sparkle);
        return (f, f.Reelset.reels[2].symbols[1]);
    }

    private static SceneObject Child(ReelsetRendering.SymbolInstance e, string name) => e.instance!.Transform.Find(name)!.SceneObject;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_cell_shows_the_look_of_its_cell(bool lit)
    {
        using var host = new HeadlessHost();
        var (f, cell) = Pooled(true);
        cell.fullBright = lit;
        host.Frame();
        ReelsetRendering.SymbolInstance e = f.Entries.Single();
        Assert.Equal((lit, !lit), (Child(e, "Lit").ActiveSelf, Child(e, "Dim").ActiveSelf));
    }

    [Theory]
    // the controller can reset → the freed instance is kept (reset and hidden)
    [InlineData(true)]
    [InlineData(false)]
    public void A_winning_cell_animates_once_and_its_freed_instance_is_reset_and_hidden_or_destroyed(bool canReset)
    {
        using var host = new HeadlessHost();
        var (f, cell) = Pooled(canReset);
        host.Frame();
        cell.animated = true;
        host.Frame();
        host.Frame();
        ReelsetRendering.SymbolInstance e = f.Entries.Single();
        var c = (CountingController)e.controller!;
        // Two frames have passed with the flag on and animates is still 1: the request is made
        // when the cell starts animating, not on each draw.
        Assert.Equal((1, true, true), (c.animates, c.pendingPlay, Child(e, "Sparkle").ActiveSelf));
        SceneObject instance = e.instance!;

        cell.animated = false;
        host.Frame();
        // The cell has stopped animating, so its locked entry goes untaken and the purge deals
        // with it: destroyed and removed without canReset, otherwise reset, unlocked and hidden
        // for reuse.
        if (!canReset)
        {
            Assert.True(instance.isNull());
            Assert.DoesNotContain(f.Entries, x => ReferenceEquals(x, e));
            return;
        }
        Assert.Contains(e, f.Entries);
        Assert.Equal((false, false, 1), (e.locked, c.animated, c.resets));
        Assert.Equal(SymbolController.HiddenPosition, instance.Transform.LocalPosition);
        Assert.False(Child(e, "Sparkle").ActiveSelf);
    }
}
