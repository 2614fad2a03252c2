using Client.Framework;
using Client.Server;
using Client.Gameplay;

namespace Client.Progression;

public partial class TBLevelProgressQuarn
{
    public const string NewLevelSubject = "New Level";

    /// <summary>
    /// The player-message handler of the level-up popup: takes the "New Level" messages. With none pending it keeps
    /// the message and starts the routine that opens its tier popup; while one is pending a further message is taken
    /// without effect and stays unviewed, so it is offered again once the popup has started.
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData msg)
    {
        if (msg == null || !string.Equals(msg.Subject, NewLevelSubject, StringComparison.Ordinal)) return false;
        if (progressMsg != null) return true;
        progressMsg = msg;
        TBNetworkCore? network = TBNetworkCore.instance;
        if (network != null) network.StartRoutine(ShowLevelProgress());
        else TBStaticRoutineInstance.Instance.StartRoutine(ShowLevelProgress());
        return true;
    }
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
        // The queue the handlers read and the flags the level-up popups show, as the server client fills them.
        services.Register<IPlayerMessageQueue>(MessageQueue.Instance);
        services.Register<IMetaTarget>(Meta.Instance);
    }

    private sealed class MessageQueue : IPlayerMessageQueue
    {
        public static readonly MessageQueue Instance = new();

        public List<TBNetworkCore.MessageData> Queue => TBPlayerMessage.messageQueue;

        public Dictionary<long, bool> Viewed => TBPlayerMessage.messagesViewed;

        public long SystemViewed
        {
            get => TBPlayerMessage.systemMessagesViewed;
            set => TBPlayerMessage.systemMessagesViewed = value;
        }

        public void Refilled() => TBPlayerMessage.DropStaleWaiting();

        public void Process() => TBPlayerMessage.ProcessMessages();
    }

    private sealed class Meta : IMetaTarget
    {
        public static readonly Meta Instance = new();

        public void MaxBetRaised()
        {
            TBLevelProgress.maxBetChanged = true;
            TBLevelProgressQuarn.maxBetChanged = true;
        }

        public void MiniGameMultiplier(int multiplier) => MiniGamesMultiplier.currentMultiplier.Value = multiplier;

        public void BonusNotification(bool shown)
        {
            if (shown) TBComponent.GetInstance<TBBonusNotification>();
            else TBComponent.ReleaseInstance<TBBonusNotification>();
        }
    }

    public void RegisterHandlers()
    {
        TBPlayerMessage.RegisterHandler(TBLevelProgressQuarn.HandleMessage);
        TBPlayerMessage.RegisterHandler(TBJackpotWonSmall.HandleMessage);
        TBPlayerMessage.RegisterHandler(TBMysteryJackpotWon.HandleMessage);
    }
}
