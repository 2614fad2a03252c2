using Client.Framework;

namespace Client.Reels;

/// <summary>
/// The overlay kinds beside a reel set. A kind's index in <see cref="overlays"/> is its kind id; the reel sets that
/// read this catalogue rebuild their symbol links when <see cref="dirtyLinks"/> is set.
/// </summary>
public class OverlayManager : TBComponent
{
    /// <summary>The kinds; list index = kind id.</summary>
    public List<OverlayData> overlays = new();

    /// <summary>The symbol-to-kind links of the reel sets reading this catalogue must be rebuilt.</summary>
    [NotSetting] public bool dirtyLinks = true;

    /// <summary>The number of kinds. Setting it appends new kinds owned by this catalogue or removes kinds from the end.</summary>
    public int OverlayCount
    {
        get => overlays.Count;
        set
        {
            int target = Math.Max(0, value);
            while (overlays.Count < target) overlays.Add(new OverlayData { owner = this });
            while (overlays.Count > target) overlays.RemoveAt(overlays.Count - 1);
        }
    }

    /// <summary>The kind of an id; none outside 0 … count − 1.</summary>
    public OverlayData? GetOverlayData(int id) => id >= 0 && id < overlays.Count ? overlays[id] : null;

    /// <summary>Removes the kind of an id; nothing outside 0 … count − 1.</summary>
    public void RemoveOverlayData(int id)
    {
        if (id >= 0 && id < overlays.Count) overlays.RemoveAt(id);
    }
}
