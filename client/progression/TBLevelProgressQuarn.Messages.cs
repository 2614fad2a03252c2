namespace Client.Progression;

public partial class TBLevelProgressQuarn
{
    public const string NewLevelSubject = "New Level";

    /// <summary>
    /// The player-message handler of the level-up popup: takes the "New Level" messages. It leaves them unmarked, so
    /// they stay in the queue and tell the other dialogs that a level-up popup is coming; the popup itself marks them
    /// once it shows them.
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData msg) =>
        msg != null && string.Equals(msg.Subject, NewLevelSubject, StringComparison.Ordinal);
}

/// <summary>
/// The player-message handlers, registered by the network component when it is created, in this order: the level-up
/// popup's, the jackpot banner's and the jackpot-zone dialog's.
/// </summary>
public sealed class PlayerMessageHandlers : INetworkHandlers
{
    public static readonly PlayerMessageHandlers Instance = new();

    /// <summary>Adds the entry to <paramref name="services"/> once.</summary>
    public static void Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!services.NetworkHandlers.Contains(Instance)) services.NetworkHandlers.Add(Instance);
    }

    public void RegisterHandlers()
    {
        TBPlayerMessage.RegisterHandler(TBLevelProgressQuarn.HandleMessage);
        TBPlayerMessage.RegisterHandler(TBJackpotWonSmall.HandleMessage);
        TBPlayerMessage.RegisterHandler(TBMysteryJackpotWon.HandleMessage);
    }
}
