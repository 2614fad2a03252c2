using Client.Framework;
using Client.Server;

namespace Client.Gameplay;

// The dispatch of queued server events to their handlers, one pass per fixed step of the network component.
public partial class TBGameEvents
{
    /// <summary>The registered handlers in registration order; a handler returns true when it takes the event.</summary>
    public static List<Func<TBNetworkCore.EventData, bool>> eventHandlers = new();

    private static readonly bool handlersResetRegistered = RegisterHandlersReset();

    private static bool RegisterHandlersReset()
    {
        EngineReset.Register(() => eventHandlers = new List<Func<TBNetworkCore.EventData, bool>>());
        return true;
    }

    /// <summary>Appends the handler unless the same one (same target and method) is registered already.</summary>
    public static void RegisterHandler(Func<TBNetworkCore.EventData, bool>? handler)
        => DispatchHandlers.Register(eventHandlers, handler);

    /// <summary>Records the event as processed: the next request reports it and it is not offered again.</summary>
    public static void MarkAsViewed(TBNetworkCore.EventData? e)
    {
        if (e == null) return;
        eventsViewed[e.created_time] = true;
    }

    /// <summary>The fallback for an event nobody took: it is marked processed, which drops it.</summary>
    public static bool HandleEvent(TBNetworkCore.EventData e)
    {
        MarkAsViewed(e);
        return true;
    }

    /// <summary>
    /// One dispatch pass: every queued, unprocessed event whose time has come (server-aligned now) is offered to the
    /// handlers in order until one takes it; an event nobody takes is marked processed. A taken event stays queued
    /// until its handler marks it. The queue itself is not changed.
    /// </summary>
    public static void ProcessEvents()
    {
        DateTime now = TBCore.UTCNow();
        List<TBNetworkCore.EventData> queue = eventQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            TBNetworkCore.EventData e = queue[i];
            if (e == null || eventsViewed.ContainsKey(e.created_time)) continue;
            if (now < TBNetworkCore.ServerTimeToDateTime(e.created_time)) continue;
            if (!DispatchHandlers.Offer(eventHandlers, e)) HandleEvent(e);
            if (!ReferenceEquals(queue, eventQueue)) return;
        }
    }
}
