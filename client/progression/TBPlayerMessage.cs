using Client.Framework;

namespace Client.Progression;

/// <summary>The server message queue: the read receipts the transport reports.</summary>
public partial class TBPlayerMessage
{
    /// <summary>Creation times of the viewed player messages (the value is always true).</summary>
    public static Dictionary<long, bool> messagesViewed { get => ClientState.Current.Progression.messagesViewed; set => ClientState.Current.Progression.messagesViewed = value; }

    /// <summary>The highest creation time of a viewed system message; -1 when none.</summary>
    public static long systemMessagesViewed { get => ClientState.Current.Progression.systemMessagesViewed; set => ClientState.Current.Progression.systemMessagesViewed = value; }

}
