using System.Numerics;

namespace Client.Reels;

/// <summary>One overlay kind of the catalogue: its picture, placement, link to a symbol and animation.</summary>
public sealed class OverlayData
{
    /// <summary>How an instance's sheet animation continues past its last frame.</summary>
    public enum AnimationLoop
    {
        Anim_Loop = 0,
        Anim_PingPong = 1,
        Anim_PlayOnce = 2,
    }

    /// <summary>The catalogue that holds the kind.</summary>
    [NotSetting] public OverlayManager? owner;

    public string name = "";

    /// <summary>Own mesh of the kind; none: the reel set's quad.</summary>
    public Mesh? mesh;

    [Setting] private int symbolID = -1;

    [Setting] private bool autoGenerate = true;

    /// <summary>Added to the render queue of each instance's material copy.</summary>
    public int depth;

    /// <summary>Multiplies each instance's own scale.</summary>
    public Vector2 scale = Vector2.One;

    /// <summary>Shift in cell widths (x) and cell heights (y), scaled like the instance.</summary>
    public Vector2 offset = Vector2.Zero;

    /// <summary>3D object template drawn instead of the sprite.</summary>
    public SceneObject? template3d;

    /// <summary>The kind's sprite sheet; its material is the kind's material.</summary>
    public SpriteSheet animation = new();

    /// <summary>A kind whose sheet cannot animate does not pulse its alpha.</summary>
    public bool isStatic;

    /// <summary>Instances are drawn only while animated.</summary>
    public bool animatedOnly;

    /// <summary>Instances are drawn only while not animated.</summary>
    public bool nonAnimatedOnly;

    /// <summary>Frames advanced per fixed step; copied into each instance.</summary>
    public float animSpeed;

    /// <summary>Instances are drawn below the symbols.</summary>
    public bool underlay;

    /// <summary>An underlay that animates is raised like an overlay.</summary>
    public bool popup;

    public AnimationLoop loop;

    /// <summary>The symbol the kind is linked to; −1: none. A different value marks the owner's links dirty.</summary>
    public int SymbolID
    {
        get => symbolID;
        set
        {
            if (value == symbolID) return;
            symbolID = value;
            MarkLinksDirty();
        }
    }

    /// <summary>The kind attaches itself to cells of its linked symbol. A different value marks the owner's links dirty.</summary>
    public bool AutoGenerate
    {
        get => autoGenerate;
        set
        {
            if (value == autoGenerate) return;
            autoGenerate = value;
            MarkLinksDirty();
        }
    }

    /// <summary>The sprite sheet's material.</summary>
    public Material? material
    {
        get => animation.material;
        set => animation.material = value;
    }

    private void MarkLinksDirty()
    {
        if (owner != null) owner.dirtyLinks = true;
    }
}
