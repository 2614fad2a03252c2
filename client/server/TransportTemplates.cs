using Client.Framework;

namespace Client.Server;

/// <summary>
/// The minimal object template of the network indicator, registered only where the content has none of its own;
/// the shell's screens register theirs (<see cref="IServerScreens.RegisterMissingTemplates"/>).
/// </summary>
public static class TransportTemplates
{
    public static void RegisterMissing()
    {
        PlaceholderTemplates.RegisterMissing<TBNetworkIndicator>("templates/NetworkIndicator/NetworkIndicator", "NetworkIndicator");
    }
}
