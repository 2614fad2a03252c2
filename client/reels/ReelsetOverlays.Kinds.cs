namespace Client.Reels;

public partial class ReelsetOverlays
{
    /// <summary>The sprite sheet of an overlay kind, or none when the kind does not exist; the overlay catalogue
    /// comes with the overlay layer, so there are no kinds yet.</summary>
    protected SpriteSheet? OverlayKindSheet(int overlayID) => null;

    /// <summary>True when the overlay kind attaches itself to cells of the symbol; no kinds yet.</summary>
    protected bool OverlayKindAttachesTo(int overlayID, int symbolID) => false;
}
