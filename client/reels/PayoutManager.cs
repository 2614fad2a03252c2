namespace Client.Reels;

/// <summary>
/// The pay tables of a reel set. Holds the server's paytable hand-over; the reel engine completes the tables and
/// their use.
/// </summary>
public partial class PayoutManager : TBComponent
{
    /// <summary>The pay table the server sent for the current title, or none.</summary>
    public static TBNetworkGame.PaytableContent? server_payouts;

    static PayoutManager() => EngineReset.Register(() => server_payouts = null);

    /// <summary>The server paytable this manager took over last (its "Online" table); none before.</summary>
    [NotSetting] public TBNetworkGame.PaytableContent? onlinePayouts;

    /// <summary>Takes over <see cref="server_payouts"/> as the active "Online" table; nothing when it is not set.</summary>
    public virtual void UpdateFromServer()
    {
        if (server_payouts == null) return;
        onlinePayouts = server_payouts;
    }
}
