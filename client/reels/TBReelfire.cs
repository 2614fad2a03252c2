using System.Numerics;
using Client.Framework;
using Engine;

namespace Client.Reels;

/// <summary>Moves its object (an effect such as flames) onto the centre of one cell of a reel set and sizes it to
/// the reel set's scale.</summary>
public class TBReelfire : TBComponent
{
    /// <summary>The layout width the effect's size was authored for, and the effect's size at that width.</summary>
    public const float ReferenceWidth = 940f;
    public const float ReferenceSize = 80f;

    /// <summary>The reel set it was last placed on.</summary>
    [NotSetting] public Reelset? r;

    /// <summary>Centres the object on the cell at reel rID, visible row sID (row 0 at the top).</summary>
    public void Place(Reelset reelset, int rID, int sID)
    {
        r = reelset;
        int reels = Math.Max(1, reelset.ReelsCount);
        int rows = Math.Max(1, reelset.maxVisibleSymbols);
        var cell = new Vector3((rID + 0.5f) / reels, (rows - sID - 0.5f) / rows, 0f);
        Vector3 at = MoveToReelsetPosition(reelset, cell);
        var t = SceneObject.Transform;
        t.LocalPosition = new Vector3(at.X, at.Y, t.LocalPosition.Z);
        var parent = reelset.Transform.Parent;
        float parentScale = ((object?)parent) == null ? 1f : parent.LocalScale.X;
        float s = parentScale / ReferenceWidth * ReferenceSize;
        t.LocalScale = new Vector3(s, s, 1f);
    }
}
