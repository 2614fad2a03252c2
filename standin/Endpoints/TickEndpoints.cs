namespace Standin.Endpoints;

/// <summary>
/// The keep-alive tick (a/tick.php): answers the player's meta block and nothing else. A POST is signed and carries
/// the read receipts; a GET carries no credentials at all, so the stand-in answers it for the player of the newest
/// session that has one.
/// </summary>
public static class TickEndpoints
{
    public const string TickRoute = "a/tick.php";

    public const string NoPlayer = "Player not logged in";

    internal static void Map(StandinServer server) => server.Map(TickRoute, TickAsync);

    private static async Task<StandinReply> TickAsync(StandinRequest request)
    {
        LoginSettings settings = LoginEndpoints.Settings(request.Server);
        if (request.Method != "POST")
        {
            StandinPlayer? player = NewestPlayer(request.Server);
            Record(settings, request, player);
            if (player == null) return StandinReply.Json(TransportEndpoints.Envelope(request, null, "error", NoPlayer, false, null));
            return StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, null, player, false, new Dictionary<string, object?>()));
        }
        return await TransportEndpoints.Signed(request, session =>
        {
            StandinPlayer? player = settings.Players.Find(session.PlayerId);
            Record(settings, request, player);
            if (player == null) return Task.FromResult(StandinReply.Json(TransportEndpoints.Envelope(request, session, "error", NoPlayer, true, null)));
            return Task.FromResult(StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true, new Dictionary<string, object?>())));
        }).ConfigureAwait(false);
    }

    /// <summary>The player of the newest session that has one: whom an unsigned GET is answered for.</summary>
    internal static StandinPlayer? NewestPlayer(StandinServer server)
    {
        StandinSession? newest = server.Sessions.All()
            .Where(s => s.PlayerId != null)
            .OrderBy(s => s.Created)
            .LastOrDefault();
        return newest == null ? null : LoginEndpoints.Settings(server).Players.Find(newest.PlayerId);
    }

    private static void Record(LoginSettings settings, StandinRequest request, StandinPlayer? player) =>
        settings.Ticks.Enqueue(new TickRecord(request.Method, player == null ? null : player.Id, request.Field("player_messages_read"),
            request.Field("system_message_read"), request.Field("game_events_processed"), request.Field("tracking_client_state")));
}
