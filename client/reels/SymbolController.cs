using System.Numerics;

namespace Client.Reels;

/// <summary>
/// The component on a symbol's 3D template that makes its pooled instance behave like a cell. The reel set that
/// shows the instance becomes its owner, tells it the cell (reel and row) it is drawn for, lights or dims it, and
/// asks it to animate, reset and hide.
/// </summary>
public class SymbolController : Component
{
    /// <summary>The position a hidden instance is parked at.</summary>
    public static readonly Vector3 HiddenPosition = new(0f, 0f, -10000f);

    /// <summary>Camera-set template for this instance instead of the reel set's.</summary>
    public SceneObject? cameraSet;

    /// <summary>Extra offset of the instance's cameras, in pixels of the camera set.</summary>
    public Vector2 cameraOffset;

    /// <summary>The instance may be reset and reused.</summary>
    public bool canReset;

    /// <summary>The current look.</summary>
    [NotSetting] public bool lightIsOn = true;

    /// <summary>An animation has been requested and not yet reset.</summary>
    [NotSetting] public bool animated;

    /// <summary>The reel set that shows the instance.</summary>
    [NotSetting] public Reelset? owner;

    /// <summary>Reel and visible row of the cell the instance was last drawn for.</summary>
    [NotSetting] public int rID, sID;

    /// <summary>True when the instance may be reset and reused instead of being made anew.</summary>
    public virtual bool CanReset() => canReset;

    /// <summary>Requests the animation.</summary>
    public virtual void Animate() => animated = true;

    /// <summary>Ends a requested animation.</summary>
    public virtual void ResetAnimation(bool stop) => animated = false;

    /// <summary>Parks the instance out of every camera's sight.</summary>
    public virtual void Hide() => Transform.LocalPosition = HiddenPosition;

    public virtual void LightOn() => lightIsOn = true;

    public virtual void LightOff() => lightIsOn = false;
}
