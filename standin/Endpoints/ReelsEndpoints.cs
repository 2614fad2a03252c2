using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>What the reel-strip endpoint answers besides the title manifests; tests change it per server.</summary>
public sealed class ReelsSettings
{
    /// <summary>Strips answered instead of the manifests' (id to symbol names joined by ","), for example a changed strip.</summary>
    public ConcurrentDictionary<string, string> Overrides { get; } = new(StringComparer.Ordinal);

    public void Reset() => Overrides.Clear();
}

/// <summary>
/// The reel strips (a/get_reels.php): a signed POST of a logged-in player with <c>reels</c>, strip ids joined by
/// ","; the reply's <c>data.reels</c> holds one entry per known id, in request order, each once, keyed "r0", "r1", ...
/// (never by the id), with <c>Reel_ID</c> and <c>Reel</c> (the strip's symbol names joined by ","), taken from
/// the title manifests and the daily spin machine (strip ids are unique across all of them). Unknown ids are left out; no known id gives an
/// empty list. The meta block is the player's full one.
/// </summary>
public static class ReelsEndpoints
{
    public const string ReelsRoute = "a/get_reels.php";

    private static readonly ConditionalWeakTable<StandinServer, ReelsSettings> state = new();

    private static readonly Lazy<Dictionary<string, string>> manifestStrips = new(BuildStripIndex);

    public static ReelsSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new ReelsSettings());
    }

    internal static void Map(StandinServer server) =>
        server.Map(ReelsRoute, request => TransportEndpoints.Signed(request, session => Task.FromResult(GetReels(request, session))));

    /// <summary>The strip <paramref name="id"/> of the title manifests; null when no title has it.</summary>
    public static string? ManifestStrip(string id) => manifestStrips.Value.TryGetValue(id, out string? strip) ? strip : null;

    private static Dictionary<string, string> BuildStripIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var title in GamesTitles.BuiltIn.Manifests.Titles)
        {
            foreach (var strip in title.AllStrips()) index.TryAdd(strip.Id, strip.Strip);
        }
        for (int r = 0; r < Client.Content.DailySpinMachine.Reels; r++)
        {
            index.TryAdd(Client.Content.DailySpinMachine.StripIds[r], Client.Content.DailySpinMachine.Strip(r));
        }
        return index;
    }

    private static StandinReply GetReels(StandinRequest request, StandinSession session)
    {
        StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(session.PlayerId);
        if (player == null)
        {
            return StandinReply.Json(TransportEndpoints.Envelope(request, session, "error", TickEndpoints.NoPlayer, true, null));
        }
        MetaQueue.For(request.Server).Acknowledge(request);
        ReelsSettings settings = Settings(request.Server);
        var reels = new Dictionary<string, object?>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in (request.Field("reels") ?? "").Split(','))
        {
            if (id.Length == 0 || !seen.Add(id)) continue;
            string? strip = settings.Overrides.TryGetValue(id, out string? changed) ? changed : ManifestStrip(id);
            if (strip == null) continue;
            reels["r" + reels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                new Dictionary<string, object?> { ["Reel_ID"] = id, ["Reel"] = strip };
        }
        // An empty map goes out as an empty list, as the live server writes it.
        object data = new Dictionary<string, object?> { ["reels"] = reels.Count == 0 ? Array.Empty<object>() : reels };
        return StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true, data));
    }
}
