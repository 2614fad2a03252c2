namespace Client.Progression;

/// <summary>The level-up popup. Holds only what the statistics copy writes so far.</summary>
public partial class TBLevelProgress : TBComponent
{
    /// <summary>Set when a reply raised the maximum bet; the popup shows the new maximum and clears it.</summary>
    public static bool maxBetChanged;

    static TBLevelProgress() => EngineReset.Register(() => maxBetChanged = false);
}


/// <summary>The multiplier shown by the lobby mini games.</summary>
public partial class MiniGamesMultiplier : TBComponent
{
    /// <summary>Set from a ready mini_bonus of a reply; 3 at program start.</summary>
    public static TBSharedInt currentMultiplier = new(3);

    static MiniGamesMultiplier() => EngineReset.Register(() => currentMultiplier = new TBSharedInt(3));
}
