using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Overlay layer of a reel set: overlays and underlays on cells. Until it is built the overlay lists stay empty:
/// population adds nothing and the steps walk empty lists.
/// </summary>
public partial class ReelsetOverlays : ReelsetRendering
{
    /// <summary>Some overlay was marked deleted since the last purge.</summary>
    [NotSetting] public bool purgeRequired;

    /// <summary>Populates a reel with the overlays that attach to its symbols; nothing yet.</summary>
    public override void CustomPopulateReel(ReelData reel, bool reset)
    {
    }

    /// <summary>Populates every reel with its overlays; nothing yet.</summary>
    public virtual void PopulateWithOverlays(bool reset)
    {
    }

    /// <summary>One fixed step of a reel's overlay animations; nothing yet.</summary>
    public void UpdateOverlayAnimations(ReelData reel)
    {
    }

    /// <summary>Removes the overlays marked deleted; nothing yet.</summary>
    public void PurgeOverlays()
    {
    }
}
