using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Client.Content;

namespace Standin.Endpoints;

/// <summary>Answers one title operation.</summary>
public delegate Task<StandinReply> GameOperationHandler(StandinRequest request, GameRoute route);

/// <summary>
/// The dispatcher of every route "games/&lt;key&gt;/&lt;file&gt;.php". A key that is no known title, a file the title
/// does not have, and an operation the stand-in does not serve yet are answered with HTTP 200 and an envelope whose
/// status is "error" (an HTTP error status would send the client into its re-login road). A signed request gets a
/// next_request_id with it, so the client's request chain goes on.
/// </summary>
public static class GamesEndpoints
{
    public const string Prefix = ManifestRoutes.GamesFolder;

    public const string FailureStatus = "error";
    public const string UnknownGame = "Unknown game";
    public const string UnknownOperation = "Unknown game operation";
    public const string OperationNotAvailable = "Game operation not available";

    /// <summary>
    /// Operation name to its endpoint; every endpoint of a title operation adds itself here. A title's feature rule
    /// answers its own operations (choice posts, sub-features) before this table is consulted.
    /// </summary>
    private static readonly Dictionary<string, GameOperationHandler> operations = new(StringComparer.Ordinal)
    {
        ["start_session"] = GamesSessionEndpoints.StartSession,
        ["paytable"] = GamesSessionEndpoints.Paytable,
        ["spin"] = GamesSpinEndpoints.Spin,
        ["feature_spin"] = GamesSpinEndpoints.FeatureSpin,
        [GambleEndpoints.StepOperation] = GambleEndpoints.ServerStep,
        [GambleEndpoints.FinishOperation] = GambleEndpoints.ServerFinish,
        [AwardsEndpoints.ListOperation] = AwardsEndpoints.ServerList,
    };

    /// <summary>Endpoints added to one server only (tests), consulted before the built-in ones.</summary>
    private static readonly ConditionalWeakTable<StandinServer, ConcurrentDictionary<string, GameOperationHandler>> added = new();

    /// <summary>Adds (or replaces) the endpoint of <paramref name="operation"/> on this server only, for every title that has it.</summary>
    public static void MapOperation(StandinServer server, string operation, GameOperationHandler handler)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(handler);
        added.GetOrCreateValue(server)[operation] = handler;
    }

    public static bool UnmapOperation(StandinServer server, string operation) =>
        added.TryGetValue(server, out var own) && own.TryRemove(operation, out _);

    internal static void Map(StandinServer server)
    {
        _ = GamesTitles.BuiltIn;
        server.MapPrefix(Prefix, Dispatch);
    }

    /// <summary>Splits "games/&lt;key&gt;/&lt;file&gt;" into key and file; false for any other shape.</summary>
    public static bool TryParse(string route, out string key, out string file)
    {
        key = "";
        file = "";
        if (!route.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        string rest = route[Prefix.Length..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == rest.Length - 1) return false;
        key = rest[..slash];
        file = rest[(slash + 1)..];
        return !file.Contains('/', StringComparison.Ordinal);
    }

    private static Task<StandinReply> Dispatch(StandinRequest request)
    {
        GamesTitles titles = GamesTitles.BuiltIn;
        if (!TryParse(request.Route, out string key, out string file) || !titles.IsKnownKey(key))
        {
            return Task.FromResult(Failure(request, UnknownGame));
        }
        GameRoute? route = titles.Find(request.Server, key, file);
        if (route == null) return Task.FromResult(Failure(request, UnknownOperation));
        GameOperationHandler? handler = null;
        bool found = (added.TryGetValue(request.Server, out var own) && own.TryGetValue(route.Operation, out handler))
            || Standin.Evaluation.FeatureRules.FeatureRules.For(route.Title).Operations.TryGetValue(route.Operation, out handler)
            || operations.TryGetValue(route.Operation, out handler);
        if (!found || handler == null)
        {
            return Task.FromResult(Failure(request, OperationNotAvailable));
        }
        return handler(request, route);
    }

    /// <summary>HTTP 200 with an "error" envelope and <paramref name="reason"/> as its status reason.</summary>
    public static StandinReply Failure(StandinRequest request, string reason)
    {
        StandinSession? signer = PostHashVerifier.FindSigner(request);
        return StandinReply.Json(TransportEndpoints.Envelope(request, signer, FailureStatus, reason, issueNext: signer != null, data: null));
    }
}
