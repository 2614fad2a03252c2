namespace Client.Reels;

public partial class ReelsetOverlays
{
    /// <summary>The sprite sheet of an overlay kind, or none when the kind does not exist.</summary>
    protected SpriteSheet? OverlayKindSheet(int overlayID)
    {
        OverlayData? kind = KindOf(overlayID);
        return kind == null ? null : kind.animation;
    }

    /// <summary>True when the overlay kind attaches itself to cells of the symbol (linked to it and auto-generated).</summary>
    protected bool OverlayKindAttachesTo(int overlayID, int symbolID)
    {
        OverlayData? kind = KindOf(overlayID);
        return kind != null && symbolID >= 0 && kind.SymbolID == symbolID && kind.AutoGenerate;
    }
}
