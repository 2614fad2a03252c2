using Client.Progression;
using Client.Framework;
using Client.Server;

namespace Client.Gameplay;

/// <summary>
/// The one place where the game-event handlers of the layers above the server client are registered: the network
/// component calls this entry of the services object when it is created, so the jackpot handler comes first and the
/// highscore handler second, before the network's own award handler. A handler that replaces one of these is swapped
/// here.
/// </summary>
public sealed class GameEventHandlers : INetworkHandlers
{
    private static readonly Func<TBNetworkCore.EventData, bool> jackpot = TBJackpotWon.HandleEvent;
    private static readonly Func<TBNetworkCore.EventData, bool> highscore = TBNewHighscore.HandleEvent;

    /// <summary>Adds the entry to <paramref name="services"/> once.</summary>
    public static void Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // The queue the handlers read, as the server client fills it.
        services.Register<IGameEventQueue>(EventQueue.Instance);
        foreach (INetworkHandlers entry in services.NetworkHandlers)
        {
            if (entry is GameEventHandlers) return;
        }
        services.NetworkHandlers.Add(new GameEventHandlers());
    }

    public void RegisterHandlers()
    {
        TBGameEvents.RegisterHandler(jackpot);
        TBGameEvents.RegisterHandler(highscore);
    }

    private sealed class EventQueue : IGameEventQueue
    {
        public static readonly EventQueue Instance = new();

        public List<TBNetworkCore.EventData> Queue => TBGameEvents.eventQueue;

        public OrderedDictionary<long, bool> Viewed => TBGameEvents.eventsViewed;

        public string ReceiptText() => TBGameEvents.BuildEventsString();

        public void RegisterHandler(Func<TBNetworkCore.EventData, bool> handler) => TBGameEvents.RegisterHandler(handler);

        public void MarkAsViewed(TBNetworkCore.EventData e) => TBGameEvents.MarkAsViewed(e);

        public void Process() => TBGameEvents.ProcessEvents();
    }
}
