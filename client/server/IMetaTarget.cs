using Client.Framework;

namespace Client.Server;

/// <summary>
/// The player- and system-message queue as the server client fills it from each reply and sends its read receipts
/// with the next request. The progression layer keeps it (<c>TBPlayerMessage</c>) and registers it with its message
/// handlers on every services object.
/// </summary>
public interface IPlayerMessageQueue
{
    /// <summary>The messages of the last reply: player messages first, then system messages.</summary>
    List<TBNetworkCore.MessageData> Queue { get; }

    /// <summary>The creation times of the player messages viewed and not yet reported.</summary>
    Dictionary<long, bool> Viewed { get; }

    /// <summary>The creation time of the system message viewed and not yet reported; -1 for none.</summary>
    long SystemViewed { get; set; }

    /// <summary>Called once the queue was refilled: drops what waited for a message the reply no longer lists.</summary>
    void Refilled();

    /// <summary>Hands the queued messages to their handlers (the game network does once a step while it runs).</summary>
    void Process();
}

/// <summary>
/// The game-event queue of the active title as the server client fills it from each reply and sends its processed
/// receipts with the next request. The gameplay layer keeps it (<c>TBGameEvents</c>) and registers it with its event
/// handlers on every services object.
/// </summary>
public interface IGameEventQueue
{
    /// <summary>The events of the last reply under the active title's key.</summary>
    List<TBNetworkCore.EventData> Queue { get; }

    /// <summary>The creation times of the events processed and not yet reported, in order.</summary>
    OrderedDictionary<long, bool> Viewed { get; }

    /// <summary>The receipts' form text ("game_events_processed").</summary>
    string ReceiptText();

    /// <summary>Adds a handler that the queued events are offered to, after the ones added before it.</summary>
    void RegisterHandler(Func<TBNetworkCore.EventData, bool> handler);

    /// <summary>Marks the event processed: its receipt goes with the next request.</summary>
    void MarkAsViewed(TBNetworkCore.EventData e);

    /// <summary>Hands the queued events to their handlers (the game network does once a step while it runs).</summary>
    void Process();
}

/// <summary>
/// What the meta copy of a reply tells the layers above the server client besides the shared values: a raised
/// maximum bet (the level-up popups show it) and the mini-game multiplier. The progression layer registers it.
/// </summary>
public interface IMetaTarget
{
    /// <summary>The statistics raised the player's maximum bet.</summary>
    void MaxBetRaised();

    /// <summary>A ready mini bonus names the multiplier of the mini games.</summary>
    void MiniGameMultiplier(int multiplier);

    /// <summary>Shows the bonus notification (a full player bonus, no feature running) or takes it away.</summary>
    void BonusNotification(bool shown);
}

/// <summary>
/// The lobby's tables the meta copy of a reply fills: the jackpot table (entries set or replaced, never removed) and
/// the title list. The shell keeps them (<c>JackpotCredits</c>, <c>StartGame</c>) and registers this on every
/// services object.
/// </summary>
public interface ILobbyTables
{
    /// <summary>Sets or replaces the jackpot entry of the key ("platinum", a title's short name).</summary>
    void SetJackpot(string key, TBNetworkCore.JackpotData jackpot);

    /// <summary>Replaces the lobby's title list.</summary>
    void SetTitleList(TBNetworkCore.httpGameList list);
}

/// <summary>The current world's queues and meta target (null where no layer registered one).</summary>
public static class MetaTargets
{
    public static IPlayerMessageQueue? Messages => ClientServices.Current.Get<IPlayerMessageQueue>();

    public static IGameEventQueue? Events => ClientServices.Current.Get<IGameEventQueue>();

    public static IMetaTarget? Meta => ClientServices.Current.Get<IMetaTarget>();

    public static ILobbyTables? Lobby => ClientServices.Current.Get<ILobbyTables>();
}
