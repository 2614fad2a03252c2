namespace Client.Reels;

/// <summary>A controller of a symbol's 3D instance; the reel set that shows it becomes its owner.</summary>
public class SymbolController : TBComponent
{
    /// <summary>The reel set that shows the instance.</summary>
    [NotSetting] public Reelset? owner;
}
