using Client.Framework;
using Client.Server;

namespace Client.Progression;

public partial class TBPlayerMessage
{
    /// <summary>The server messages of the last reply with statistics: player messages first, then system messages.</summary>
    public static List<TBNetworkCore.MessageData> messageQueue { get => ClientState.Current.Progression.messageQueue; set => ClientState.Current.Progression.messageQueue = value; }

}
