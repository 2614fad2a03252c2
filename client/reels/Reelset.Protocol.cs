using Client.Protocol;

namespace Client.Reels;

// What the server client and the protocol write into a reel set and read from it. The reel engine completes the
// class (strips, motion, drawing); these fields are its hand-over points.
public partial class Reelset
{
    /// <summary>Hands the matches of a server spin to the reel set, which applies them when it has landed.</summary>
    public void SetServerMatches(TBNetworkGame.SSMatchDataSet? matches) => currentPaylineMatches = matches;

    /// <summary>Id of the reel set's last server spin.</summary>
    [NotSetting] public string? currentSpinID;

    /// <summary>Comma-separated stop position per reel that the next landing uses.</summary>
    [NotSetting] public string? nextSpinStops;

    /// <summary>The stops currently shown.</summary>
    [NotSetting] public string? currentSpinStops;

    /// <summary>Comma-separated strip ids to apply next.</summary>
    [NotSetting] public string? reelIDs;

    /// <summary>Strip ids currently applied.</summary>
    [NotSetting] public string? currentReelIDs;

    /// <summary>Win of the last spin.</summary>
    [NotSetting] public float currentWin;

    /// <summary>The total bet of the spin under way.</summary>
    [NotSetting] public float currentBet;

    /// <summary>The reel set plays without the server.</summary>
    public bool offline;

    /// <summary>Position among the reel sets of one multi-reel-set feature; index 0 posts the shared feature spin.</summary>
    public int multiReelsetIndex;
}
