namespace Client.Reels;

/// <summary>
/// Where the frames of a symbol's picture lie, and showing one frame on a material copy. For now a sheet holds its
/// source material and one frame; the frame sources (definition files, atlases, sprites, grids) and frame display
/// come with the symbol animation.
/// </summary>
public class SpriteSheet
{
    /// <summary>The source material.</summary>
    public Material? _material;

    /// <summary>More than one frame.</summary>
    public bool _canAnimate;

    /// <summary>Number of frames.</summary>
    public int maxFrames = 1;

    /// <summary>The source material of every copy made for this sheet.</summary>
    public Material? material
    {
        get => _material;
        set => _material = value;
    }

    public bool canAnimate => _canAnimate;

    public int MaxFrames => maxFrames;

    /// <summary>Shows frame <paramref name="frameID"/> on <paramref name="instance"/>; nothing yet.</summary>
    public void SetCurrentFrame(Material? instance, int frameID)
    {
    }
}
