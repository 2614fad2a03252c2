/*
 * Pins down the behaviour of the state animator, the clip animator and the tweens, and of a few
 * neighbours: capsule picking, light tints and seeded random draws. A test opens a HeadlessHost,
 * builds its objects or loads them from scene data, lets time pass with Frame, AdvanceSeconds or
 * RunUntil, and then reads poses, parameters and log lines. Machine builds the state machine that
 * several tests share. MotionProbe is called by path tweens through method names and writes to
 * Trace, where the tests look for the messages. Paths, clip resources and component types have to
 * be registered before the scene or tween that names them runs.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Hears the path tween's messages and the state animator's entries.</summary>
public class MotionProbe : Component
{
    /// <summary>
    /// Found by name: the tweens hold "Moved" and "Arrived" as text, so renaming either method
    /// breaks them without a compile error. The argument is the tween's parameter.
    /// </summary>
    private void Moved(string p) => Trace.Add("update:" + p);
    private void Arrived(string p) => Trace.Add("complete:" + p);
}

/// <summary>The contracts of the motion facilities title screens drive: state machines, fades, eases, path and rotate-by tweens.</summary>
public class MotionContractTests
{
    // Idle (0.2 s, once) and Shoot (0.1 s, once) move the object's x; Walk loops.
    private static StateAnimator Machine(SceneObject o)
    {
        // Clips is the clip animator that the state machine plays through. A state is known by its
        // clip's name, so the from and to of the transitions below must match these names exactly.
        var states = o.AddComponent<StateAnimator>();
        states.Clips.AddClip(new AnimationClip("Idle").AddCurve("", ClipProperty.PositionX, new Keyframe(0, 0), new Keyframe(0.2f, 2)));
        states.Clips.AddClip(new AnimationClip("Shoot").AddCurve("", ClipProperty.PositionX, new Keyframe(0, 5), new Keyframe(0.1f, 6)));
        var walk = new AnimationClip("Walk").AddCurve("", ClipProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.5f, 1));
        walk.wrap = ClipWrap.Loop;
        states.Clips.AddClip(walk);
        states.AddParameter("shoot", AnimatorParameterType.Trigger);
        states.AddParameter("walk", AnimatorParameterType.Bool);
        // Shares its name with a state, and the two do not clash. The parameter id test relies on
        // this one being declared.
        states.AddParameter("Idle", AnimatorParameterType.Bool);
        states.AddParameter("power", AnimatorParameterType.Float, 0.5f);
        states.transitions.Add(new StateTransition
        {
            from = "Idle", to = "Shoot",
            conditions = { new TransitionCondition { parameter = "shoot", mode = ConditionMode.If } },
        });
        // Has no condition, so Shoot goes back by itself when its exit time is reached.
        states.transitions.Add(new StateTransition { from = "Shoot", to = "Idle", hasExitTime = true });
        // Needs two things at once: walk is on, and Idle has run its full length, since an
        // exitTime of 1 is the end of the clip.
        states.transitions.Add(new StateTransition
        {
            from = "Idle", to = "Walk", hasExitTime = true, exitTime = 1f,
            conditions = { new TransitionCondition { parameter = "walk", mode = ConditionMode.If } },
        });
        states.transitions.Add(new StateTransition
        {
            from = "Walk", to = "Idle",
            conditions = { new TransitionCondition { parameter = "walk", mode = ConditionMode.IfNot } },
        });
        return states;
    }

    [Theory]
    [InlineData(false, new[] { "Idle", "Shoot", "Idle" })]
    [InlineData(true, new[] { "Idle" })]
    public void A_trigger_takes_its_transition_once_and_a_reset_trigger_none(bool resetBeforeStep, string[] entered)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("hero");
        var states = Machine(o);
        var seen = new List<string>();
        // Subscribed before Play, so that the first entry into Idle is recorded too.
        states.StateEntered += seen.Add;
        states.Play("Idle", 0, 0.5f);
        states.SetTrigger("shoot");
        if (resetBeforeStep) states.ResetTrigger("shoot");
        // One second is far longer than Shoot's 0.1 s, so the machine is back in Idle with time to
        // spare. If taking the transition did not use up the trigger, Shoot would be entered again
        // and the list would grow.
        host.AdvanceSeconds(1);
        Assert.Equal(entered, seen);
        Assert.Equal("Idle", states.CurrentStateName);
        Assert.False(states.GetTrigger("shoot"));
    }

    public static TheoryData<float, float, bool, float, string, string> ExitTimeCases => new()
    {
        // speed, Play's normalised time, walk; normalised time after 0.04 s, state then, state after 0.5 s
        { 1f, 0f, true, 0.2f, "Idle", "Walk" },   // waits for the exit time
        { 0f, 0f, true, 0f, "Idle", "Idle" },     // frozen
        { 1f, 0.5f, true, 0.7f, "Idle", "Walk" }, // starts mid-clip
        { 1f, 0f, false, 0.2f, "Idle", "Idle" },  // the bool off: no way out
    };

    [Theory]
    [MemberData(nameof(ExitTimeCases))]
    public void A_bool_transition_waits_for_its_exit_time(float speed, float playAt, bool walk, float normalizedSoon, string soon, string later)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("hero");
        var states = Machine(o);
        states.Speed = speed;
        states.Play("Idle", 0, playAt);
        // Play takes a share of the clip, while the state's time is in seconds: 0.5 of Idle's 0.2
        // s is 0.1 s.
        Assert.Equal(playAt * 0.2f, states.CurrentStateTime, 4);
        states.SetBool("walk", walk);
        host.AdvanceSeconds(0.04);
        // 0.04 s is 0.2 of the clip's 0.2 s, so a start at 0.5 stands at 0.7. At speed 0 the value
        // stays where it began.
        Assert.Equal((soon, normalizedSoon), (states.CurrentStateName, MathF.Round(states.CurrentStateNormalizedTime, 3)));
        // 0.5 s in all, well past Idle's end: every row whose clock runs and whose flag is on has
        // changed over by now.
        host.AdvanceSeconds(0.46);
        Assert.Equal(later, states.CurrentStateName);
        // Off again: the way back has no exit time.
        states.SetBool("walk", false);
        // One frame is enough for Walk to give way. The rows that never left Idle simply stay
        // there.
        host.Frame();
        Assert.Equal("Idle", states.CurrentStateName);
    }

    // The witch of the pick screen: "Idle" and "Idle2" flags, with the machine, its clips and its ways as scene data.
    private const string WitchScene = """
        { "name": "Witch", "objects": [ { "name": "Witch", "components": [
          { "type": "ClipAnimator", "fields": { "clipData": [ { "resource": "anim/Idle" }, { "resource": "anim/Idle2" } ] } },
          { "type": "StateAnimator", "fields": {
              "entryState": "Idle",
              "parameters": [ { "name": "Idle", "type": "Bool", "defaultBool": true }, { "name": "Idle2", "type": "Bool" } ],
              "transitions": [
                { "from": "Idle", "to": "Idle2", "conditions": [ { "parameter": "Idle2", "mode": "If" }, { "parameter": "Idle", "mode": "IfNot" } ] },
                { "from": "Idle2", "to": "Idle", "conditions": [ { "parameter": "Idle", "mode": "If" } ], "duration": 0.1 } ] } } ] } ] }
        """;

    [Fact]
    public void Parameters_and_transitions_come_from_scene_data()
    {
        using var host = new HeadlessHost();
        // The scene names its clips by these resource keys, so they are registered before it is
        // loaded. Each key pair is a time and a value.
        Resources.RegisterText("anim/Idle", """{ "name": "Idle", "wrap": "Loop", "curves": [ { "property": "PositionY", "keys": [[0, 0], [1, 1]] } ] }""");
        Resources.RegisterText("anim/Idle2", """{ "name": "Idle2", "wrap": "Loop", "curves": [ { "property": "PositionY", "keys": [[0, 5], [1, 6]] } ] }""");
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse(WitchScene));
        host.World.Scenes.Load("Witch");
        var witch = SceneObject.Find("Witch")!.GetComponent<StateAnimator>()!;
        host.Frame();
        // No Play call was made: the entry state and the default of the Idle flag come from the
        // scene data alone.
        Assert.Equal(("Idle", true, false), (witch.CurrentStateName, witch.GetBool("Idle"), witch.GetBool("Idle2")));
        // Both flags change before the next frame, because the way to Idle2 asks for Idle2 on and
        // Idle off together.
        witch.SetBool("Idle", false);
        witch.SetBool("Idle2", true);
        host.Frame();
        Assert.Equal("Idle2", witch.CurrentStateName);
        witch.SetBool("Idle2", false);
        witch.SetBool("Idle", true);
        host.Frame();
        // The way back has a duration of 0.1 s. The state's name changes at once, while the clips
        // are still fading after a single frame.
        Assert.Equal(("Idle", true), (witch.CurrentStateName, witch.Clips.IsFading));
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("enabled again")]
    [InlineData("destroyed")]
    public void A_disabled_state_animator_holds_its_pose_until_it_is_enabled_or_gone(string then)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("hero");
        var states = Machine(o);
        states.Play("Idle");
        host.AdvanceSeconds(0.1);
        float x = o.Transform.LocalPosition.X;
        states.Enabled = false;
        host.AdvanceSeconds(0.5);
        // Neither the pose nor the state's clock moved during the half second the animator was
        // off.
        Assert.Equal((x, 0.1f), (o.Transform.LocalPosition.X, MathF.Round(states.CurrentStateTime, 3)));
        // Fetched before the state animator may be destroyed. The clip's playing state belongs to
        // the clip animator and goes on without it.
        var idle = states.Clips["Idle"]!;
        if (then == "destroyed") EngineObject.DestroyImmediate(states);
        else states.Enabled = true;
        host.AdvanceSeconds(0.04);
        // 0.1 s before the pause plus 0.04 s after it, in both cases: the 0.5 s in between is not
        // made up for.
        Assert.Equal(0.14f, idle.Time, 3);
        Assert.NotEqual(x, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_path_tween_reads_its_ease_by_name_and_its_parameter_from_scene_data()
    {
        using var host = new HeadlessHost();
        TweenPaths.Register("flight", Vector3.Zero, new Vector3(10, 0, 0));
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse("""
            { "name": "Flight", "objects": [ { "name": "Coin", "components": [
              { "type": "Engine.Tests.MotionProbe" },
              { "type": "PathTween", "fields": { "path": "flight", "ease": "SineIn", "duration": 0.2,
                  "completeMethod": "Arrived", "parameter": "gold" } } ] } ] }
            """));
        // The scene text names this component type, so it has to be known by the time Load creates
        // the object.
        ContentTypes.Register<MotionProbe>();
        host.World.Scenes.Load("Flight");
        var tween = SceneObject.Find("Coin")!.GetComponent<PathTween>()!;
        Assert.Equal((TweenEase.SineIn, "gold"), (tween.ease, tween.parameter));
        // A tween turns itself off when it ends, which makes Enabled the sign to wait for. The
        // frame limit keeps a tween that never ends from hanging the test.
        Assert.True(host.RunUntil(() => !tween.Enabled, maxFrames: 100));
        Assert.Equal(["complete:gold"], Trace.With("complete:"));
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("walk")]
    [InlineData("Idle2")]
    public void A_parameter_id_is_the_same_every_time_and_sets_the_parameter_it_names(string name)
    {
        using var host = new HeadlessHost();
        int id = StateAnimator.ParameterId(name);
        Assert.Equal(id, StateAnimator.ParameterId(name));
        // Even a trailing space counts as part of the name and gives another id.
        Assert.NotEqual(id, StateAnimator.ParameterId(name + " "));
        var states = Machine(new SceneObject("hero"));
        // Machine declares Idle and walk but not Idle2, so setting Idle2 must leave nothing behind
        // except a log line.
        bool declared = name != "Idle2";
        states.SetBool(id, true);
        Assert.Equal(declared, states.GetBool(name));
        Assert.Equal(!declared, host.LoggedContaining("has no parameter"));
    }

    [Fact]
    public void A_parameter_id_does_not_change_between_runs()
    {
        // The 32-bit FNV-1a of the name's UTF-16 code units: what scene data written elsewhere may hold.
        Assert.Equal(-955331831, StateAnimator.ParameterId("Idle"));
    }

    public static TheoryData<string, Action<StateAnimator>, string> UnknownParameterCases => new()
    {
        { "name", s => s.SetBool("Run", true), "has no parameter 'Run'" },
        { "id", s => s.SetTrigger(StateAnimator.ParameterId("Jump")), "has no parameter of id" },
        { "kind", s => s.SetFloat("walk", 1f), "parameter 'walk' is a Bool, not a Float" },
        { "trigger as bool", s => s.SetBool("shoot", true), "parameter 'shoot' is a Trigger, not a Bool" },
    };

    [Theory]
    [MemberData(nameof(UnknownParameterCases))]
    public void An_unknown_or_wrong_parameter_is_logged_and_changes_nothing(string what, Action<StateAnimator> act, string logged)
    {
        using var host = new HeadlessHost();
        var states = Machine(new SceneObject("hero"));
        states.Play("Idle");
        act(states);
        Assert.True(host.LoggedContaining(logged), what);
        // These are the values Machine starts with; 0.5 is the declared default of power.
        Assert.Equal((false, false, 0.5f), (states.GetBool("walk"), states.GetTrigger("shoot"), states.GetFloat("power")));
        // Runs past Idle's end, where a walk flag that had been set after all would have moved the
        // machine to Walk.
        host.AdvanceSeconds(0.5);
        Assert.Equal("Idle", states.CurrentStateName);
    }

    [Theory]
    [InlineData(0.4f, ClipWrap.Once, 0.1, 0.25f)]
    [InlineData(2f, ClipWrap.Once, 0.5, 0.25f)]
    [InlineData(2f, ClipWrap.Once, 3, 1f)]        // a once state stands at its end
    [InlineData(1f, ClipWrap.Loop, 1.5, 1.5f)]    // a looping state counts its cycles
    public void The_current_state_tells_its_length_and_normalised_time(float length, ClipWrap wrap, double seconds, float normalized)
    {
        using var host = new HeadlessHost();
        var states = new SceneObject("m").AddComponent<StateAnimator>();
        var clip = new AnimationClip("S").AddCurve("", ClipProperty.ScaleX, new Keyframe(0, 1), new Keyframe(length, 2));
        clip.wrap = wrap;
        states.Clips.AddClip(clip);
        // Before the first Play there is no current state; length and normalised time both read 0
        // and do not divide by a missing length.
        Assert.Equal((0f, 0f), (states.CurrentStateLength, states.CurrentStateNormalizedTime));
        states.Play("S");
        host.AdvanceSeconds(seconds);
        Assert.Equal(length, states.CurrentStateLength);
        // Normalised time is time over length, for example 0.1 / 0.4 = 0.25. After 3 s the 2 s
        // once clip stays at 1, while the 1 s loop goes on counting to 1.5.
        Assert.Equal(normalized, states.CurrentStateNormalizedTime, 3);
        // The state's time in seconds stops as well: after 3 s it reads 2, the clip's length, so
        // that the quotient is 1.
        if (wrap == ClipWrap.Once) Assert.Equal(states.CurrentStateTime / length, states.CurrentStateNormalizedTime, 5);
    }

    // Both clips run at one unit a second from their own start value (a at 1 s, b at 10 s of their curve).
    [Theory]
    [InlineData(ClipProperty.PositionX, 0f, 10f)]
    [InlineData(ClipProperty.ScaleY, 1f, 3f)]
    [InlineData(ClipProperty.RotationZ, 0f, 90f)]
    [InlineData(ClipProperty.Alpha, 0f, 1f)]
    public void A_cross_fade_blends_the_pose_from_the_playing_clip_into_the_new_one(ClipProperty property, float a, float b)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fader");
        var anim = o.AddComponent<ClipAnimator>();
        var clipA = new AnimationClip("A").AddCurve("", property, new Keyframe(0, a), new Keyframe(10, a + 10));
        var clipB = new AnimationClip("B").AddCurve("", property, new Keyframe(0, b), new Keyframe(10, b + 10));
        anim.AddClip(clipA);
        anim.AddClip(clipB);
        anim.Play("A");
        Assert.True(anim.CrossFade("B", 0.5f));
        // Starting the fade takes no time of its own: the old clip keeps its full weight and the
        // pose does not jump.
        Assert.Equal((0f, 1f), (anim["B"]!.Weight, anim["A"]!.Weight));
        Assert.Equal(a, Read(o, property), 3);
        host.AdvanceSeconds(0.26);
        // Both played on 0.26 s; the new one weighs 0.52.
        Assert.Equal(0.52f, anim["B"]!.Weight, 3);
        // A stands at a + 0.26 and B at b + 0.26, so the blend is a + 0.26 plus 0.52 of the
        // distance between them. For PositionX that is 0.26 + 5.2 = 5.46.
        Assert.Equal(a + 0.26f + (b - a) * 0.52f, Read(o, property), 2);
        Assert.True(anim.IsPlayingClip("A") && anim.IsFading);
        // Makes 0.52 s in all, just past the 0.5 s fade: A has stopped, and B alone sets the pose
        // at 0.52 s of its own curve.
        host.AdvanceSeconds(0.26);
        Assert.Equal((1f, false, false), (anim["B"]!.Weight, anim.IsPlayingClip("A"), anim.IsFading));
        Assert.Equal(b + 0.52f, Read(o, property), 2);
    }

    /// <summary>
    /// Alpha is read from a UiPanel that the test does not add, so playing an alpha curve must have
    /// put one on the object by then. The last arm takes every property not named above it.
    /// </summary>
    private static float Read(SceneObject o, ClipProperty p) => p switch
    {
        ClipProperty.PositionX => o.Transform.LocalPosition.X,
        ClipProperty.ScaleY => o.Transform.LocalScale.Y,
        ClipProperty.RotationZ => o.Transform.LocalEulerAngles.Z,
        _ => o.GetComponent<UiPanel>()!.alpha,
    };

    [Theory]
    [InlineData("Spin", 0.1f, 45f)]
    [InlineData("Spin", 9f, 90f)]     // past the length: the end
    [InlineData("Missing", 0.1f, 0f)]
    public void Sample_shows_any_clip_at_a_time_without_playing_it(string name, float time, float angle)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("sampled");
        var anim = o.AddComponent<ClipAnimator>();
        anim.AddClip(new AnimationClip("Spin").AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.2f, 90)));
        // Sample tells whether the clip exists; an unknown name leaves the pose alone. At 0.1 s of
        // 0.2 s the angle is half of 90, and a time past the end is held at the last key.
        Assert.Equal(name != "Missing", anim.Sample(name, time));
        Assert.Equal(angle, o.Transform.LocalEulerAngles.Z, 2);
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// Taken from the enum itself, so a new ease is tested as soon as it is added and has to keep
    /// the rules below.
    /// </summary>
    public static TheoryData<TweenEase> Eases => new(Enum.GetValues<TweenEase>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_runs_from_0_to_1_and_in_curves_start_slow(TweenEase ease)
    {
        Assert.Equal(0f, TweenEases.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, TweenEases.Evaluate(ease, 1f), 6);
        float quarter = TweenEases.Evaluate(ease, 0.25f), half = TweenEases.Evaluate(ease, 0.5f);
        string name = ease.ToString();
        // InOut has to be asked first, because those names end in "Out" too and would otherwise be
        // held to the rule for out curves. Linear ends in none of the three and gets only the
        // checks shared by all.
        if (name.EndsWith("InOut", StringComparison.Ordinal)) Assert.Equal(0.5f, half, 5);
        else if (name.EndsWith("In", StringComparison.Ordinal)) Assert.True(quarter < 0.25f, name);
        else if (name.EndsWith("Out", StringComparison.Ordinal)) Assert.True(quarter > 0.25f, name);
        // No ease may fall back on its way, not even briefly. An ease that overshoots or bounces
        // would fail here.
        for (float f = 0.05f; f <= 1f; f += 0.05f) Assert.True(TweenEases.Evaluate(ease, f) >= TweenEases.Evaluate(ease, f - 0.05f), name);
    }

    [Theory]
    [InlineData("easeInSine", TweenEase.SineIn, false)]
    [InlineData("easeOutQuad", TweenEase.QuadOut, false)]
    [InlineData("EASE_IN_OUT_CUBIC", TweenEase.CubicInOut, false)]
    [InlineData("inOutSine", TweenEase.SineInOut, false)]
    [InlineData("CubicOut", TweenEase.CubicOut, false)]
    [InlineData("linear", TweenEase.Linear, false)]
    [InlineData("easeIn", TweenEase.EaseIn, false)]
    [InlineData("easeInBounce", TweenEase.Linear, true)]
    [InlineData("", TweenEase.Linear, true)]
    public void A_title_names_an_ease_by_text_and_an_unknown_name_is_linear_with_a_log_line(string name, TweenEase ease, bool logged)
    {
        using var host = new HeadlessHost();
        // Case, underscores, a leading "ease" and the order of curve and direction make no
        // difference: easeInSine and SineIn name the same ease. "easeIn" alone is an ease in its
        // own right.
        Assert.Equal(ease, TweenEases.Parse(name));
        // Linear is also the result for an unknown name, so only the log line tells the two apart.
        Assert.Equal(logged, host.LoggedContaining("Unknown ease"));
    }

    /// <summary>
    /// An open route: it ends at the fourth node, (0, 10, 0), and does not return to the first.
    /// </summary>
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_path_tween_runs_from_the_objects_place_to_the_last_node_with_its_callbacks(bool fromObject, bool localSpace, bool moveToStart)
    {
        using var host = new HeadlessHost();
        var origin = new Vector3(100, 0, 0);
        var parent = new SceneObject("board");
        parent.Transform.Position = origin;
        var o = parent.AddChild("token");
        o.Transform.LocalPosition = new Vector3(1, 1, 0);
        // In world space this is (101, 1, 0), about 1.4 away from the first node of the route.
        Vector3 start = o.Transform.Position;
        o.AddComponent<MotionProbe>();
        var tween = o.AddComponent<PathTween>();
        // Held off until its fields are set, so that the run begins with all of them in place.
        tween.Enabled = false;
        if (fromObject)
        {
            var nodes = new SceneObject("route");
            nodes.Transform.Position = origin;
            // The children are the nodes, in the order they were added. Their holder stands where
            // the token's parent does, so local and world readings give the same route.
            for (int i = 0; i < Square.Length; i++) nodes.AddChild("n" + i).Transform.LocalPosition = Square[i];
            tween.pathObject = nodes;
        }
        else
        {
            // Registered points are plain numbers, read in the parent's space or in world space as
            // localSpace says. For world space the parent's origin is added here, so that every
            // row follows the same route.
            TweenPaths.Register("square", Array.ConvertAll(Square, p => localSpace ? p : p + origin));
            tween.path = "square";
        }
        tween.localSpace = localSpace;
        tween.moveToStart = moveToStart;
        tween.ease = TweenEase.SineIn;
        tween.duration = 1f;
        tween.updateMethod = "Moved";
        tween.completeMethod = "Arrived";
        tween.parameter = "token";
        tween.Enabled = true;
        host.Frame();
        // Within 0.1 of the start after one frame: the token sets out from where it stands and
        // does not jump to the first node. SineIn helps by moving very little at first.
        Assert.True(Vector3.Distance(start, o.Transform.Position) < 0.1f, o.Transform.Position.ToString());
        // With moveToStart the token's own place is an extra node ahead of the four. Without it
        // the run still begins at the token but counts only four.
        Assert.Equal(moveToStart ? 5 : 4, tween.RunNodes.Count);
        Assert.True(host.RunUntil(() => !tween.Enabled, maxFrames: 100));
        Assert.True(Vector3.Distance(origin + Square[^1], o.Transform.Position) < 1e-4f, o.Transform.Position.ToString());
        var updates = Trace.With("update:");
        Assert.Equal(Time.FrameCount, updates.Count);     // every frame of the run, the first included
        Assert.All(updates, u => Assert.Equal("update:token", u));
        Assert.Equal(["complete:token"], Trace.With("complete:"));
    }

    [Theory]
    [InlineData(0.33f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_live_handle_spreads_the_rest_of_the_way_over_the_time_left(float scale)
    {
        using var host = new HeadlessHost();
        TweenPaths.Register("line", Vector3.Zero, new Vector3(100, 0, 0));
        var tween = new SceneObject("t").AddComponent<PathTween>();
        tween.path = "line";
        tween.duration = 1f;
        host.AdvanceSeconds(0.3);
        var handle = tween.Handle;
        Assert.Equal(0.3f, handle.Elapsed, 3);
        float before = tween.Factor;
        float remaining = handle.Duration - handle.Elapsed;
        // Elapsed stays at 0.3 s and only the rest is stretched: at scale 2 the remaining 0.7 s
        // becomes 1.4 s and Duration 1.7 s.
        handle.Duration = remaining * scale + handle.Elapsed;
        // The object must not jump when Duration changes. Working out the factor again as 0.3 /
        // 1.7 would throw it back to about 0.18.
        Assert.Equal(before, tween.Factor);
        double at = Time.ElapsedAsDouble;
        Assert.True(host.RunUntil(() => !tween.Enabled, maxFrames: 200));
        // A tween can end only on a frame, so it may run up to one fixed step over.
        Assert.InRange(Time.ElapsedAsDouble - at, remaining * scale - 1e-3, remaining * scale + Time.FixedDeltaTime + 1e-3);
        Assert.Equal(new Vector3(100, 0, 0), tween.Transform.Position);
    }

    [Fact]
    public void A_handle_moves_the_tween_to_an_elapsed_time()
    {
        using var host = new HeadlessHost();
        var tween = new SceneObject("t").AddComponent<PositionTween>();
        tween.to = new Vector3(10, 0, 0);
        tween.duration = 2f;
        // Takes effect at once, with no frame in between: 1.5 s of 2 s is a factor of 0.75, which
        // is 7.5 of the 10 units.
        tween.Handle.Elapsed = 1.5f;
        Assert.Equal((0.75f, 7.5f), (tween.Factor, tween.Transform.LocalPosition.X));
        host.AdvanceSeconds(0.25);
        Assert.Equal(tween.Handle.Elapsed / 2f, tween.Factor, 4);
        // The clock goes on from the time that was set, 1.5 + 0.25 = 1.75 s, with some room for
        // the length of a frame.
        Assert.InRange(tween.Handle.Elapsed, 1.75f, 1.8f);
    }

    [Theory]
    [InlineData("missing", "no path named \"nowhere\"")]
    [InlineData("one node", "the path \"dot\" has 1 node")]
    [InlineData("cleared", "no path named \"dot\"")]
    public void A_path_tween_without_a_usable_path_completes_at_once_with_a_log_line(string what, string logged)
    {
        using var host = new HeadlessHost();
        TweenPaths.Register("dot", new Vector3(5, 5, 0));
        TweenPaths.Register("line", Vector3.Zero, Vector3.One);
        if (what == "cleared")
        {
            // Clear drops every registered path, so "dot" is now reported as missing and no longer
            // as too short.
            TweenPaths.Clear();
            Assert.True(TweenPaths.Get("dot") == null && TweenPaths.Get("line") == null);
        }
        var o = new SceneObject("coin");
        o.Transform.Position = new Vector3(3, 4, 0);
        o.AddComponent<MotionProbe>();
        var tween = o.AddComponent<PathTween>();
        tween.path = what == "missing" ? "nowhere" : "dot";
        tween.completeMethod = "Arrived";
        tween.parameter = "coin";
        int finished = 0;
        tween.Finished += _ => finished++;
        host.Frame();
        // Ends the way a full run does, with the tween off, Finished raised once and the complete
        // method called, so that code waiting for the end is not left hanging. Only the object
        // stays where it was.
        Assert.Equal((false, 1), (tween.Enabled, finished));
        Assert.Equal(["complete:coin"], Trace.With("complete:"));
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        // Exactly one line, so the problem is not reported again by each later step.
        Assert.Single(host.LogTexts, l => l.Contains(logged, StringComparison.Ordinal) && l.Contains("ends at once", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(870f, 5f, TweenEase.QuadOut, 0f, 0f, 1f, 0f, 150f)]
    [InlineData(-90f, 1f, TweenEase.SineInOut, 0f, 0f, 1f, 0f, 270f)]
    [InlineData(720f, 2f, TweenEase.Linear, 0f, 0f, 1f, 30f, 30f)]
    [InlineData(870f, 5f, TweenEase.CubicIn, 1f, 0f, 0f, 0f, 150f)]
    [InlineData(45f, 0.5f, TweenEase.EaseInOut, 0f, 0f, 2f, 30f, 75f)]
    public void A_rotate_by_tween_ends_exactly_at_its_angle_from_where_it_began(float angle, float seconds, TweenEase ease, float ax, float ay, float az, float startDegrees, float endDegrees)
    {
        using var host = new HeadlessHost();
        var wheel = new SceneObject("wheel");
        var axis = new Vector3(ax, ay, az);
        // CreateFromAxisAngle needs a unit axis. The row with an axis of length 2 shows that the
        // length does not change the angle turned.
        var unit = Vector3.Normalize(axis);
        Quaternion start = Quaternion.CreateFromAxisAngle(unit, startDegrees * MathX.Deg2Rad);
        wheel.Transform.LocalRotation = start;
        var tween = wheel.AddComponent<RotateByTween>();
        tween.axis = axis;
        tween.angle = angle;
        tween.duration = seconds;
        tween.ease = ease;
        host.AdvanceSeconds(seconds / 2);
        // Still running at half time, so even whole turns take the full duration: 720 degrees ends
        // where it began but is not skipped.
        Assert.True(tween.Enabled);
        Assert.True(host.RunUntil(() => !tween.Enabled, maxFrames: 1000));
        var expected = Quaternion.CreateFromAxisAngle(unit, endDegrees * MathX.Deg2Rad);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.Transform.LocalRotation)) > 1f - 1e-6f, wheel.Transform.LocalEulerAngles.ToString());
        // Euler angles can be compared directly only for a turn about z alone. The angle is
        // brought into one circle: 870 - 720 = 150, and -90 reads as 270.
        if (ax == 0 && ay == 0) Assert.Equal(endDegrees % 360f, wheel.Transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_event_plays_its_tweens_when_enabled_and_stops_them(bool listed)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("cake");
        var fade = o.AddComponent<AlphaTween>();
        var grow = o.AddComponent<ScaleTween>();
        var turn = o.AddComponent<RotateByTween>();
        Tween[] all = [fade, grow, turn];
        var ev = o.AddComponent<TweenEvent>();   // enabled: plays them all at once
        Assert.All(all, t => Assert.True(t.Enabled));
        ev.Enabled = false;
        // Adding the event has already started the tweens with their default fields, so they are
        // stopped before the real values go in.
        foreach (var t in all) { t.Enabled = false; t.duration = 1f; }
        fade.from = 0; fade.to = 1;
        grow.to = new Vector3(2, 2, 2);
        turn.angle = 90;
        if (listed) ev.tweens.AddRange([turn, fade]);
        Tween[] played = listed ? [turn, fade] : all;
        // An empty list stands for every tween on the object, in the order they were added; a
        // filled list is used alone and in its own order.
        Assert.Equal(played, ev.Targets);
        ev.Enabled = true;
        // In the listed case the scale tween must stay off, because the event touches only its
        // targets.
        foreach (var t in all) Assert.Equal(played.Contains(t), t.Enabled);
        host.AdvanceSeconds(0.5);
        Assert.True(ev.IsPlaying);
        ev.Stop();
        Assert.False(ev.IsPlaying);
        float alpha = fade.Value;
        host.AdvanceSeconds(0.5);
        // Stopped halfway, the tween keeps the value it had reached and neither runs on nor goes
        // back.
        Assert.Equal(alpha, fade.Value);
        // Played again: from the beginning.
        ev.Play();
        Assert.Equal(0f, fade.Factor);
        Assert.True(host.RunUntil(() => !ev.IsPlaying, maxFrames: 100));
        Assert.Equal(1f, fade.Value);
    }

    [Theory]
    [InlineData(true, 512, 384, "capsule")]
    [InlineData(false, 512, 384, "box")]
    [InlineData(true, 512, 284, "capsule")]  // along the capsule's length
    [InlineData(true, 550, 234, "box")]      // inside the capsule's bounds, outside its rounded end
    public void A_capsule_collider_is_picked_like_a_box(bool capsuleEnabled, float x, float y, string picked)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var box = root.AddChild("box");
        box.Layer = root.Layer;
        box.Transform.LocalScale = new Vector3(300, 300, 1);
        box.AddComponent<BoxCollider>();
        var capsule = root.AddChild("capsule");
        capsule.Layer = root.Layer;
        capsule.Transform.LocalPosition = new Vector3(0, 0, -1);   // in front of the box
        var c = capsule.AddComponent<CapsuleCollider>();
        // The height counts the rounded ends, so the straight part is 300 - 2 * 50 = 200 long.
        // With the centre at (512, 384), the point (550, 234) is 38 across and 50 along from the
        // centre of an end circle. That is about 63 away, more than the radius of 50, so the pick
        // falls through to the box.
        c.radius = 50; c.height = 300; c.axis = CapsuleAxis.Y;
        c.Enabled = capsuleEnabled;
        host.Frame();
        Assert.Equal(picked, host.World.Pointer.Pick(new Vector2(x, y))!.Name);
        Assert.True(host.World.Pointer.TryPointOn(capsuleEnabled ? capsule : box, out _));
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void A_light_tint_colours_the_widgets_below_it(bool enabled, float red)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var light = root.AddChild("light");
        light.Layer = root.Layer;
        var tint = light.AddComponent<LightTint>();
        tint.color = new Color(0.5f, 1f, 1f, 0.2f);
        tint.Enabled = enabled;
        var sprite = light.AddChild("goo");
        sprite.Layer = root.Layer;
        sprite.Transform.LocalScale = new Vector3(50, 50, 1);
        sprite.AddComponent<SpriteWidget>();
        host.Frame();
        // Finds the sprite's own quad by its source, whatever else is drawn in the frame.
        var quad = host.DrawList.Commands.ToArray().First(d => d.kind == DrawKind.Quad && ReferenceEquals(d.source, sprite.GetComponent<SpriteWidget>()));
        // The tint multiplies the colours but not the opacity: its alpha is 0.2, yet the quad
        // stays at 1.
        Assert.Equal((red, 1f, 1f), (quad.color.r, quad.color.g, quad.color.a));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20261228)]
    public void A_seeded_secure_source_repeats_its_draws(int seed)
    {
        using var host = new HeadlessHost();
        int[] Draw()
        {
            // Seeding starts the sequence over, so each Draw begins at the same point however much
            // was drawn before.
            Chance.UseSecureSource(seed);
            var bytes = Chance.SecureBytes(16);
            var draws = new int[50];
            for (int i = 0; i < draws.Length; i++) draws[i] = Chance.SecureRange(-3, 7);
            // The 16 bytes come first, which is why the range check below starts at index 16.
            return [.. bytes.Select(b => (int)b), .. draws];
        }
        var first = Draw();
        Assert.Equal(first, Draw());
        // The upper bound is left out of the range: from -3 to 7 the highest draw is 6.
        Assert.All(first[16..], v => Assert.InRange(v, -3, 6));
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(4, Chance.SecureRange(4, 4));
        // Null ends the seeding, so there is no expected sequence any more and only the length is
        // checked.
        Chance.UseSecureSource(null);
        Assert.Equal(32, Chance.SecureBytes(32).Length);
    }
}
