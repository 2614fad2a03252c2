namespace Client.Reels;

/// <summary>Returns the reel sets of the running title in scene order, or none.</summary>
public delegate List<Reelset>? FetchReelsets();

/// <summary>Called for one reel set; true to go on with the next, false to stop.</summary>
public delegate bool ReelsetAction(Reelset reelset);

/// <summary>One reel set of a title: the top of the reel engine's layer chain.</summary>
public partial class Reelset : ReelsetCore
{
    /// <summary>Set while reels of the set still travel; the reel motion drives it (tests may set it directly).</summary>
    internal bool reelsTravelling;

    /// <summary>True while any reel of the set still has travel left; false when all reels stand.</summary>
    public bool Spinning() => reelsTravelling;
}
