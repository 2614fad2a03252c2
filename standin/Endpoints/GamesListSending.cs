using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Standin.Endpoints;

/// <summary>
/// When a player reply carries the title list (meta "games_list", about 10 KB): the client keeps the list it has when
/// a reply has none, so the list goes with the login and tick replies (<see cref="AlwaysRoutes"/>) and with any other
/// reply only when it differs from the list last sent to that player.
/// </summary>
public static class GamesListSending
{
    public const string MetaKey = "games_list";

    private static readonly ConditionalWeakTable<StandinServer, ConcurrentDictionary<string, string>> sent = new();

    /// <summary>Routes whose replies always carry the list.</summary>
    public static readonly IReadOnlySet<string> AlwaysRoutes = new HashSet<string>(StringComparer.Ordinal)
    {
        LoginEndpoints.PlayerLoginRoute,
        TickEndpoints.TickRoute,
    };

    /// <summary>Leaves the list out of <paramref name="meta"/> when the player already has exactly this list.</summary>
    public static void Apply(StandinServer server, string route, StandinPlayer player, Dictionary<string, object?> meta)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(meta);
        if (!meta.TryGetValue(MetaKey, out object? list) || list == null) return;
        string text = JsonSerializer.Serialize(list);
        ConcurrentDictionary<string, string> last = sent.GetValue(server, _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal));
        bool always = AlwaysRoutes.Contains(route);
        if (!always && last.TryGetValue(player.Id, out string? previous) && previous == text)
        {
            meta.Remove(MetaKey);
            return;
        }
        last[player.Id] = text;
    }

    /// <summary>Forgets what every player was sent, so that the next reply of each carries the list.</summary>
    public static void Reset(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (sent.TryGetValue(server, out var last)) last.Clear();
    }
}
