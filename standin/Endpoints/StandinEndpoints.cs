namespace Standin.Endpoints;

/// <summary>
/// Registers the game server's endpoints on a starting server. Every endpoint file adds its <c>Map</c> calls here,
/// so the stand-in run as its own process and the one started inside tests answer the same routes.
/// </summary>
internal static class StandinEndpoints
{
    public static void MapAll(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        TransportEndpoints.Map(server);
        LoginEndpoints.Map(server);
        BundlesEndpoints.Map(server);
        GamesEndpoints.Map(server);
        FirstGenEndpoints.Map(server);
        AwardsEndpoints.Map(server);
        AccountEndpoints.Map(server);
        FriendsEndpoints.Map(server);
        ReelsEndpoints.Map(server);
        PurchaseEndpoints.Map(server);
        SocialEndpoints.Map(server);
        DailySpinEndpoints.Map(server);
    }
}
