namespace Client.Reels;

/// <summary>Base layer of a reel set. Holds only what the framework's services read so far.</summary>
public partial class ReelsetCore : TBComponent
{
    /// <summary>A reel set flagged inactive is skipped by <see cref="TBCore.ForEachReelset"/>.</summary>
    public bool IsInactive { get; set; }
}
