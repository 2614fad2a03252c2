using System.Numerics;

namespace Client.Content;

/// <summary>
/// The motion panel of the developer host: four cells, each running one of the motions title screens drive — a
/// token on a four-node path (a path tween with its update and completion messages, going round again), a wheel
/// turned by 870° with an ease-out (a rotate-by tween, again and again), a box cross-fading between two looping
/// clips (the clip names light by their weights) and a figure whose state machine jumps on a trigger and falls back
/// to idle at the jump's exit time (the state names light as they are entered). Nothing of it needs a server.
/// </summary>
public static class MotionDemo
{
    public const string SceneName = "MotionDemo";

    /// <summary>The cells' centres and size, virtual pixels of the UI screen.</summary>
    public static readonly Vector2[] CellCentres = [new(-235, 140), new(235, 140), new(-235, -205), new(235, -205)];
    public static readonly Vector2 CellSize = new(450, 310);

    /// <summary>The rotate-by turn of the wheel and its time.</summary>
    public const float WheelDegrees = 870f, WheelSeconds = 5f;

    /// <summary>Seconds between the cross-fades and the fade's length; seconds between the jumps.</summary>
    public const float FadeEvery = 2.5f, FadeSeconds = 0.8f, JumpEvery = 2f;

    public static readonly Color Panel = new(0.11f, 0.09f, 0.17f), Cell = new(0.2f, 0.17f, 0.3f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f), Dim = new(0.45f, 0.42f, 0.55f), Lit = new(1f, 0.93f, 0.6f);

    public static void Register() => World.Current.Scenes.RegisterBuiltIn(SceneName, () => Build());

    /// <summary>Builds the panel into the world now; returns its driver.</summary>
    public static MotionDemoDriver Build()
    {
        SceneObject root = UiScreen.CreateRoot("Motion UI");
        Box(root, "Background", Vector2.Zero, new Vector2(1400, 800), Panel, -10);
        Label(root, "Title", new Vector2(0, 352), "MOTION DEMO", 34, Gold);
        var driver = root.AddComponent<MotionDemoDriver>();
        driver.token = PathCell(root, driver);
        driver.wheel = WheelCell(root, driver);
        FadeCell(root, driver);
        AnimatorCell(root, driver);
        return driver;
    }

    private static SceneObject CellRoot(SceneObject root, int index, string title, string caption)
    {
        var cell = root.AddChild("Cell " + title);
        cell.Layer = root.Layer;
        cell.Transform.LocalPosition = new Vector3(CellCentres[index], 0);
        Box(cell, "Back", Vector2.Zero, CellSize, Cell, -5);
        Label(cell, "Title", new Vector2(0, CellSize.Y / 2 - 22), title, 22, Gold);
        Label(cell, "Caption", new Vector2(0, -CellSize.Y / 2 + 18), caption, 14, Dim);
        return cell;
    }

    private static PathTween PathCell(SceneObject root, MotionDemoDriver driver)
    {
        var cell = CellRoot(root, 0, "PATH", "four nodes, ease in-out sine, update and completion messages");
        var route = cell.AddChild("Route");
        route.Layer = root.Layer;
        Vector2[] nodes = [new(-150, 90), new(150, 90), new(110, -90), new(-110, -90)];
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = route.AddChild("Node " + i);
            n.Layer = root.Layer;
            n.Transform.LocalPosition = new Vector3(nodes[i], 0);
            Box(n, "Dot", Vector2.Zero, new Vector2(12, 12), Dim, 0);
        }
        driver.trail = Box(cell, "Trail", nodes[0], new Vector2(18, 18), new Color(0.9f, 0.5f, 0.2f, 0.6f), 1).SceneObject;
        var token = Box(cell, "Token", nodes[0], new Vector2(30, 30), Gold, 2).SceneObject;
        var tween = token.AddComponent<PathTween>();
        tween.pathObject = route;
        tween.localSpace = true;
        // From the second run on it starts where the last one ended and first goes to the start: round and round.
        tween.moveToStart = true;
        tween.ease = TweenEase.SineInOut;
        tween.duration = 4f;
        tween.updateMethod = nameof(MotionDemoDriver.PathStep);
        tween.completeMethod = nameof(MotionDemoDriver.PathDone);
        tween.callbackTarget = driver.SceneObject;
        tween.parameter = token;
        return tween;
    }

    private static RotateByTween WheelCell(SceneObject root, MotionDemoDriver driver)
    {
        var cell = CellRoot(root, 1, "ROTATE-BY", "870° over 5 s, ease-out quad; ends on 150°");
        var wheel = cell.AddChild("Wheel");
        wheel.Layer = root.Layer;
        wheel.Transform.LocalPosition = new Vector3(0, -5, 0);
        Box(wheel, "Rim", Vector2.Zero, new Vector2(170, 170), Dim, 0);
        Box(wheel, "Rim 2", Vector2.Zero, new Vector2(170, 170), Dim, 0).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Box(wheel, "Hub", Vector2.Zero, new Vector2(134, 134), Cell, 1);
        for (int i = 0; i < 4; i++)
            Box(wheel, "Spoke " + i, Vector2.Zero, new Vector2(150, 10), i == 0 ? Gold : Lit, 2).Transform.LocalEulerAngles = new Vector3(0, 0, i * 45);
        Box(cell, "Pointer", new Vector2(0, 92), new Vector2(14, 26), new Color(0.95f, 0.3f, 0.3f), 3);
        var tween = wheel.AddComponent<RotateByTween>();
        tween.angle = WheelDegrees;
        tween.duration = WheelSeconds;
        tween.ease = TweenEase.QuadOut;
        tween.finishedTarget = driver.SceneObject;
        tween.finishedMessage = nameof(MotionDemoDriver.WheelDone);
        return tween;
    }

    private static void FadeCell(SceneObject root, MotionDemoDriver driver)
    {
        var cell = CellRoot(root, 2, "CROSS-FADE", "two looping clips, a 0.8 s cross-fade every 2.5 s");
        var box = Box(cell, "Box", Vector2.Zero, new Vector2(60, 60), Gold, 1).SceneObject;
        var anim = box.AddComponent<ClipAnimator>();
        var sway = new AnimationClip("Sway")
            .AddCurve("", ClipProperty.PositionX, new Keyframe(0, -140), new Keyframe(1, 140), new Keyframe(2, -140))
            .AddCurve("", ClipProperty.PositionY, new Keyframe(0, 20), new Keyframe(2, 20))
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(2, 0))
            .AddCurve("", ClipProperty.Alpha, new Keyframe(0, 1), new Keyframe(2, 1));
        sway.wrap = ClipWrap.Loop;
        var bounce = new AnimationClip("Bounce")
            .AddCurve("", ClipProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 0))
            .AddCurve("", ClipProperty.PositionY, new Keyframe(0, -80), new Keyframe(0.5f, 90), new Keyframe(1, -80))
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 90))
            .AddCurve("", ClipProperty.Alpha, new Keyframe(0, 0.4f), new Keyframe(0.5f, 1), new Keyframe(1, 0.4f));
        bounce.wrap = ClipWrap.Loop;
        anim.AddClip(sway);
        anim.AddClip(bounce);
        anim.playOnStart = "Sway";
        driver.fader = anim;
        driver.swayLabel = Label(cell, "Sway", new Vector2(-90, 95), "SWAY", 18, Lit);
        driver.bounceLabel = Label(cell, "Bounce", new Vector2(90, 95), "BOUNCE", 18, Dim);
    }

    private static void AnimatorCell(SceneObject root, MotionDemoDriver driver)
    {
        var cell = CellRoot(root, 3, "ANIMATOR", "trigger \"jump\" every 2 s; back to idle at the exit time");
        var figure = Box(cell, "Figure", new Vector2(0, -60), new Vector2(60, 80), Lit, 1).SceneObject;
        Box(figure, "Eye", new Vector2(0.2f, 0.25f), new Vector2(0.15f, 0.12f), Panel, 2);
        var states = figure.AddComponent<StateAnimator>();
        var idle = new AnimationClip("Idle")
            .AddCurve("", ClipProperty.ScaleY, new Keyframe(0, 80), new Keyframe(0.5f, 70), new Keyframe(1, 80))
            .AddCurve("", ClipProperty.PositionY, new Keyframe(0, -60), new Keyframe(0.5f, -65), new Keyframe(1, -60))
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 0));
        idle.wrap = ClipWrap.Loop;
        var jump = new AnimationClip("Jump")
            .AddCurve("", ClipProperty.ScaleY, new Keyframe(0, 80), new Keyframe(0.8f, 80))
            .AddCurve("", ClipProperty.PositionY, new Keyframe(0, -60), new Keyframe(0.4f, 70), new Keyframe(0.8f, -60))
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.8f, 360));
        states.Clips.AddClip(idle);
        states.Clips.AddClip(jump);
        states.AddParameter(MotionDemoDriver.JumpTrigger, AnimatorParameterType.Trigger);
        states.transitions.Add(new StateTransition
        {
            from = "Idle", to = "Jump",
            conditions = { new TransitionCondition { parameter = MotionDemoDriver.JumpTrigger, mode = ConditionMode.If } },
        });
        states.transitions.Add(new StateTransition { from = "Jump", to = "Idle", hasExitTime = true, duration = 0.15f });
        states.entryState = "Idle";
        driver.machine = states;
        driver.idleLabel = Label(cell, "Idle", new Vector2(-90, 95), "IDLE", 18, Lit);
        driver.jumpLabel = Label(cell, "Jump", new Vector2(90, 95), "JUMP", 18, Dim);
    }

    private static SpriteWidget Box(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, int depth)
    {
        var o = parent.AddChild(name);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(size, 1);
        var s = o.AddComponent<SpriteWidget>();
        s.color = color;
        s.depth = depth;
        return s;
    }

    private static LabelWidget Label(SceneObject parent, string name, Vector2 at, string text, float size, Color color)
    {
        var o = parent.AddChild(name);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(size, size, 1);
        var l = o.AddComponent<LabelWidget>();
        l.text = text;
        l.color = color;
        l.depth = 10;
        return l;
    }
}

/// <summary>
/// Keeps the motion panel going: restarts the path and the wheel when they end, cross-fades and triggers on a
/// timer of the game's time, and lights the names of the playing clip and state. Nothing it does each frame makes garbage.
/// </summary>
public class MotionDemoDriver : Component
{
    public const string JumpTrigger = "jump";
    private static readonly int JumpId = StateAnimator.ParameterId(JumpTrigger);

    public PathTween? token;
    public SceneObject? trail;
    public RotateByTween? wheel;
    public ClipAnimator? fader;
    public StateAnimator? machine;
    public LabelWidget? swayLabel, bounceLabel, idleLabel, jumpLabel;

    private float fadeClock, jumpClock;
    private bool swaying = true;

    /// <summary>Path runs completed, wheel turns completed, cross-fades started, states entered.</summary>
    public int PathRuns { get; private set; }
    public int PathSteps { get; private set; }
    public int WheelTurns { get; private set; }
    public int Fades { get; private set; }
    public int StatesEntered { get; private set; }

    protected override void OnStart()
    {
        if (machine != null) machine.StateEntered += Entered;
    }

    private void Entered(string state)
    {
        StatesEntered++;
        if (idleLabel == null || jumpLabel == null) return;
        bool idle = state == "Idle";
        idleLabel.color = idle ? MotionDemo.Lit : MotionDemo.Dim;
        jumpLabel.color = idle ? MotionDemo.Dim : MotionDemo.Lit;
    }

    /// <summary>The path tween's update message: the trail follows the token.</summary>
    public void PathStep(SceneObject moved)
    {
        PathSteps++;
        if (trail == null || moved == null) return;
        var t = trail.Transform;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, moved.Transform.LocalPosition, 0.12f);
    }

    /// <summary>The path tween's completion message: round again (from where it stands, to the start first).</summary>
    public void PathDone(SceneObject moved)
    {
        PathRuns++;
        if (token == null) return;
        token.PlayForward();
        token.ResetToBeginning();
    }

    /// <summary>The wheel's finished message: another 870° from where it stopped.</summary>
    public void WheelDone(SceneObject moved)
    {
        WheelTurns++;
        if (wheel == null) return;
        wheel.PlayForward();
        wheel.ResetToBeginning();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        fadeClock += dt;
        jumpClock += dt;
        if (fader != null && fadeClock >= MotionDemo.FadeEvery)
        {
            fadeClock -= MotionDemo.FadeEvery;
            swaying = !swaying;
            fader.CrossFade(swaying ? "Sway" : "Bounce", MotionDemo.FadeSeconds);
            Fades++;
        }
        if (machine != null && jumpClock >= MotionDemo.JumpEvery)
        {
            jumpClock -= MotionDemo.JumpEvery;
            machine.SetTrigger(JumpId);
        }
        if (fader != null && swayLabel != null && bounceLabel != null)
        {
            ClipState? sway = fader["Sway"], bounce = fader["Bounce"];
            if (sway != null && bounce != null)
            {
                swayLabel.color = Color.Lerp(MotionDemo.Dim, MotionDemo.Lit, sway.IsPlaying ? sway.Weight : 0f);
                bounceLabel.color = Color.Lerp(MotionDemo.Dim, MotionDemo.Lit, bounce.IsPlaying ? bounce.Weight : 0f);
            }
        }
    }
}
