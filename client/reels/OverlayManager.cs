namespace Client.Reels;

/// <summary>The overlay kinds beside a reel set. Empty until the overlay layer is built.</summary>
public class OverlayManager : TBComponent
{
}
