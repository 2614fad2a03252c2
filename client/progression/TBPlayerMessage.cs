namespace Client.Progression;

/// <summary>The server message queue: the read receipts the transport reports.</summary>
public partial class TBPlayerMessage
{
    /// <summary>Creation times of the viewed player messages (the value is always true).</summary>
    public static Dictionary<long, bool> messagesViewed = new();

    /// <summary>The highest creation time of a viewed system message; -1 when none.</summary>
    public static long systemMessagesViewed = -1;

    static TBPlayerMessage() => EngineReset.Register(ResetReceipts);

    private static void ResetReceipts()
    {
        messagesViewed = new Dictionary<long, bool>();
        systemMessagesViewed = -1;
    }
}
