using Client.Server;

namespace Client.Progression;

public partial class TBPlayerMessage
{
    /// <summary>The server messages of the last reply with statistics: player messages first, then system messages.</summary>
    public static List<TBNetworkCore.MessageData> messageQueue = new();

    private static readonly bool queueResetRegistered = RegisterQueueReset();

    private static bool RegisterQueueReset()
    {
        EngineReset.Register(() => messageQueue = new List<TBNetworkCore.MessageData>());
        return true;
    }
}
