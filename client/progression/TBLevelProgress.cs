namespace Client.Progression;

/// <summary>The level-up popup. Holds only what the statistics copy writes so far.</summary>
public partial class TBLevelProgress : TBComponent
{
    /// <summary>Set when a reply raised the maximum bet; the popup shows the new maximum and clears it.</summary>
    public static bool maxBetChanged;

    static TBLevelProgress() => EngineReset.Register(() => maxBetChanged = false);
}

