using System.Numerics;

namespace Client.Framework;

/// <summary>
/// A frame animation that can be switched on (its component enabled) and restarted from its first frame; the sprite
/// animation of the reel engine is one. <see cref="TBCursor"/> plays it on every press.
/// </summary>
public interface IRestartableAnimation
{
    /// <summary>The animation runs.</summary>
    bool Enabled { get; set; }

    /// <summary>Shows the first frame again and plays on from there.</summary>
    void Restart();
}

/// <summary>
/// A software mouse cursor: its <see cref="graphic"/> follows the pointer (through <see cref="cursorCamera"/>, into
/// the local space of the graphic's parent, plus <see cref="anchor"/>), and a press of the primary button plays the
/// graphic's frame animation: it is switched on, or restarted from its first frame when it already runs. Holding
/// the button does nothing more. The system cursor is hidden while a cursor exists and shown again when it goes.
/// </summary>
public class TBCursor : TBComponent
{
    /// <summary>Added to the position of the graphic.</summary>
    public Vector3 anchor;

    /// <summary>The camera that renders the cursor; when unset, the UI camera that shows the graphic.</summary>
    public Camera? cursorCamera;

    /// <summary>The cursor sprite; its parent defines the local space.</summary>
    public Renderer? graphic;

    /// <summary>The primary button went down in the previous fixed step.</summary>
    [NotSetting] public bool wasDown;

    /// <summary>The cursors alive now; the system cursor is hidden while there is any.</summary>
    private static int alive { get => ClientState.Current.Framework.alive; set => ClientState.Current.Framework.alive = value; }

    private bool counted;

    protected override void OnCreate()
    {
        base.OnCreate();
        counted = true;
        alive++;
        SystemCursor.Visible = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!counted) return;
        counted = false;
        if (--alive <= 0)
        {
            alive = 0;
            SystemCursor.Visible = true;
        }
    }

    protected override void OnFixedStep()
    {
        Follow();
        bool down = Input.GetButtonDown(0);
        if (down && !wasDown) PlayAnimation();
        wasDown = down;
    }

    /// <summary>Puts the graphic under the pointer.</summary>
    public void Follow()
    {
        Renderer? g = graphic;
        if (g == null) return;
        Camera? cam = cursorCamera;
        if (cam == null) cam = UiCamera.For(g.SceneObject);
        if (cam == null) return;
        Transform t = g.Transform;
        Transform camT = cam.Transform;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camT.Rotation);
        float depth = Vector3.Dot(t.Position - camT.Position, forward);
        Vector3 world = cam.ScreenToWorld(Input.PointerPosition, depth);
        Transform? parent = t.Parent;
        Vector3 local = ((object?)parent) == null ? world : parent.InverseTransformPoint(world);
        t.LocalPosition = local + anchor;
    }

    /// <summary>Switches the graphic's animation on, or restarts it when it runs already.</summary>
    public void PlayAnimation()
    {
        Renderer? g = graphic;
        if (g == null) return;
        IRestartableAnimation? animation = g.GetComponent<IRestartableAnimation>();
        if (animation == null) return;
        if (animation.Enabled) animation.Restart();
        else animation.Enabled = true;
    }
}
