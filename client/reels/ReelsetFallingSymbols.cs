namespace Client.Reels;

/// <summary>
/// Falling-symbol layer of a reel set: cells removed, exploded and refilled by a gravity cascade. Until it is built
/// no cell falls.
/// </summary>
public partial class ReelsetFallingSymbols : ReelsetPermanentSymbols
{
    /// <summary>One fixed step of the falling cells; true while cells are still falling. None falls yet.</summary>
    public bool UpdateFallingSymbols() => false;
}
