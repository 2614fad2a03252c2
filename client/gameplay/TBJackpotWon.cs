namespace Client.Gameplay;

/// <summary>
/// The jackpot dialog's game-event handler in its least form: it takes the player's "game jackpot" and "platinum
/// jackpot" events without marking them viewed, so they stay queued (and unreported) until the jackpot dialog
/// shows them.
/// </summary>
public partial class TBJackpotWon : TBComponent
{
    public const string GameJackpotEvent = "game jackpot";
    public const string PlatinumJackpotEvent = "platinum jackpot";

    /// <summary>True for a jackpot event (taken, left unviewed); false for any other.</summary>
    public static bool HandleEvent(TBNetworkCore.EventData e)
    {
        if (e == null) return false;
        return string.Equals(e.@event, GameJackpotEvent, StringComparison.Ordinal)
            || string.Equals(e.@event, PlatinumJackpotEvent, StringComparison.Ordinal);
    }
}
