using Client.Framework;
using Client.Server;
using Client.Gameplay;

namespace Client.Progression;

// The dispatch of queued server messages to their handlers, one pass per fixed step of the network component.
public partial class TBPlayerMessage
{
    /// <summary>The registered handlers in registration order; a handler returns true when it takes the message.</summary>
    public static List<Func<TBNetworkCore.MessageData, bool>> messageHandlers = new();

    private static readonly bool handlersResetRegistered = RegisterHandlersReset();

    private static bool RegisterHandlersReset()
    {
        EngineReset.Register(() => messageHandlers = new List<Func<TBNetworkCore.MessageData, bool>>());
        return true;
    }

    /// <summary>Appends the handler unless the same one (same target and method) is registered already.</summary>
    public static void RegisterHandler(Func<TBNetworkCore.MessageData, bool>? handler)
        => DispatchHandlers.Register(messageHandlers, handler);

    /// <summary>
    /// Records a message as seen: a system message raises the system mark to its creation time, a player message
    /// is added to the viewed set. Both go out as read receipts with the next request.
    /// </summary>
    public static void MarkAsViewed(TBNetworkCore.MessageData? message)
    {
        if (message == null) return;
        if (message.isSystemMessage)
        {
            if (message.Created_Time > systemMessagesViewed) systemMessagesViewed = message.Created_Time;
            return;
        }
        messagesViewed[message.Created_Time] = true;
    }

    /// <summary>True when the message has been marked as seen (a system message: at or below the system mark).</summary>
    public static bool IsViewed(TBNetworkCore.MessageData message) =>
        message.isSystemMessage ? message.Created_Time <= systemMessagesViewed : messagesViewed.ContainsKey(message.Created_Time);

    /// <summary>
    /// One dispatch pass: every queued, unseen message whose creation and expiry times enclose the server-aligned
    /// now is offered to the handlers in order until one takes it; a message nobody takes goes to the default
    /// handler. Nothing is removed from the queue.
    /// </summary>
    public static void ProcessMessages()
    {
        ignore = false;
        DateTime now = TBCore.UTCNow();
        List<TBNetworkCore.MessageData> queue = messageQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            TBNetworkCore.MessageData message = queue[i];
            if (message == null || IsViewed(message)) continue;
            if (now < TBNetworkCore.ServerTimeToDateTime(message.Created_Time)) continue;
            if (now > TBNetworkCore.ServerTimeToDateTime(message.Expiry_Time)) continue;
            if (!DispatchHandlers.Offer(messageHandlers, message)) HandleMessage(message);
            // A handler may have replaced the queue (a reply applied in between); stop with the old one.
            if (!ReferenceEquals(queue, messageQueue)) return;
        }
    }
}
