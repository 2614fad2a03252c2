using Client.Framework;

namespace Client.Reels;

/// <summary>
/// Steps the tile shown by the tiled sprite widget of its scene object: <see cref="frameID"/> advances by
/// <see cref="animSpeed"/> every fixed step and wraps (truncating) or, when not looping, stops at the ends with the
/// message "OnSpriteAnimationCompleted" to the object's components. Disabled it holds its tile; switched on again it
/// plays on, and <see cref="Restart"/> goes back to the first tile.
/// </summary>
public class SpriteAnimation : Component, IRestartableAnimation
{
    public const string CompletedMessage = SpriteFrameAnimation.CompletedMessage;

    public float frameID;
    public float animSpeed = 0.25f;
    public int maxFrames = 1;
    public bool loop = true;

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        Step();
    }

    /// <summary>Back to the first tile; the next fixed step plays on from there.</summary>
    public void Restart()
    {
        frameID = 0f;
        TiledSpriteWidget? widget = GetComponent<TiledSpriteWidget>();
        if (widget == null || widget.frameIndex == 0) return;
        widget.frameIndex = 0;
        widget.MarkAsChanged();
    }

    /// <summary>One fixed step.</summary>
    public void Step()
    {
        frameID = Advance(frameID, animSpeed, maxFrames, loop, out bool completed);
        if (completed) SendMessage(CompletedMessage);
        TiledSpriteWidget? widget = GetComponent<TiledSpriteWidget>();
        if (widget == null) return;
        int tile = ReelMath.Trunc(frameID);
        if (widget.frameIndex != tile)
        {
            widget.frameIndex = tile;
            widget.MarkAsChanged();
        }
    }

    /// <summary>
    /// The next frame value: wrapped by the truncating modulo of <paramref name="frames"/> when looping, else clamped
    /// to [0, frames − 1]; <paramref name="completed"/> when the value moved this step and now stands at an end, so a
    /// sheet held at its end reports its completion once, not on every step after.
    /// A count below 1 leaves the value as it is, so it is never divided by zero. The engine's frame animation of
    /// named sprites steps by the same rule.
    /// </summary>
    public static float Advance(float frame, float speed, int frames, bool loop, out bool completed)
        => SpriteFrameAnimation.Advance(frame, speed, frames, loop, out completed);
}

/// <summary>
/// Shows the frames of its <see cref="anim"/> sheet on the texture widget of its scene object, or else on its
/// renderer's own material: the sheet takes the renderer's material at start-up; <see cref="frame"/> advances by
/// <see cref="animSpeed"/> every fixed step (wrapping or clamped like <see cref="SpriteAnimation"/>), and the frame is
/// shown every fixed step, also at speed 0.
/// </summary>
public class SpriteSheetAnimation : Component
{
    public float frame;
    public float animSpeed = 0.5f;
    public bool loop = true;
    public SpriteSheet anim = new();
    [NotSetting] public TextureWidget? uiTexture;

    protected override void OnStart()
    {
        base.OnStart();
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer != null) anim.material = renderer.material;
        uiTexture = GetComponent<TextureWidget>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        Step();
    }

    /// <summary>One fixed step.</summary>
    public void Step()
    {
        if (animSpeed != 0f)
        {
            frame = SpriteAnimation.Advance(frame, animSpeed, anim.maxFrames, loop, out bool completed);
            if (completed) SendMessage(SpriteAnimation.CompletedMessage);
        }
        Material? target = null;
        TextureWidget? widget = uiTexture;
        if (widget != null) target = widget.material;
        else
        {
            MeshRenderer? renderer = GetComponent<MeshRenderer>();
            if (renderer != null) target = renderer.OwnMaterial;
        }
        anim.SetCurrentFrame(target, ReelMath.Trunc(frame));
    }
}
