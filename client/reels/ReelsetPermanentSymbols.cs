namespace Client.Reels;

/// <summary>
/// Sticky-symbol layer of a reel set: copies of cells that stay in place while the strip spins beneath. Until it is
/// built the sticky lists stay empty.
/// </summary>
public partial class ReelsetPermanentSymbols : ReelsetOverlays
{
    /// <summary>One fixed step of the sticky symbols' frames; nothing yet.</summary>
    public void UpdatePermanentSymbols()
    {
    }

    /// <summary>Deletes every sticky symbol; nothing yet.</summary>
    public void DeleteAllPermanentSymbols()
    {
    }
}
