/*
 * Opens a player's game session on a title, serves the title's pay tables and runs feature-rule
 * calls inside an open session. Each entry point passes through TransportEndpoints.Signed, finds
 * the player from the device session and wraps its result in a player envelope. StartSession has
 * to come first: its reply carries the game_session_id that Paytable and RuleCall look up in
 * GamesState. Sessions of one player and title share a single TitlePlayState, so stops, line bet
 * and unfinished rounds outlive any one session.
 */
using System.Globalization;
using Client.Content;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Standin.Endpoints;

/// <summary>
/// The game session of a title (games/&lt;key&gt;/game_session.php) and its paytable (games/&lt;key&gt;/paytable.php).
/// Both are signed requests of a logged-in player.
/// </summary>
public static class GamesSessionEndpoints
{
    public const string NoPlayer = "Player not logged in";
    public const string InvalidSession = "Invalid game session";

    /// <summary>
    /// Keeps number text independent of the machine's locale. Under a decimal-comma culture 0.5
    /// would become "0,5", which also clashes with the comma-separated lists.
    /// </summary>
    internal static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Task<StandinReply> StartSession(StandinRequest request, GameRoute route) =>
        TransportEndpoints.Signed(request, device => Task.FromResult(Start(request, route, device)));

    public static Task<StandinReply> Paytable(StandinRequest request, GameRoute route) =>
        TransportEndpoints.Signed(request, device => Task.FromResult(PaytableReply(request, route, device)));

    /// <summary>
    /// Every call opens a session with a new id, but on the state already kept for this player and
    /// title, so a restart resumes where play stopped.
    /// </summary>
    private static StandinReply Start(StandinRequest request, GameRoute route, StandinSession device)
    {
        StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(device.PlayerId);
        if (player == null) return Error(request, device, NoPlayer);
        GamesState games = GamesState.Of(request.Server);
        TitleManifest title = route.Title;
        var evaluator = SpinEvaluator.For(title);
        // The state is filed under title.Key, while later calls compare it with route.Key; the two
        // must agree or the session is refused.
        TitlePlayState play = games.Play(player.Id, title.Key);
        GameSessionRecord session = games.Open(request.Server, device, play);
        var res = new Dictionary<string, object?>();
        // Other sessions of the same player and title use this same state, so filling in defaults
        // and reading them out must happen as one step.
        lock (play.Sync)
        {
            if (play.LastStops.Length == 0)
            {
                // Only a state without stops gets a random draw. Stops and strips are set together
                // because the reply pairs start_stops with start_reels.
                play.LastStops = evaluator.RandomStops(ReelSetKind.Normal, request.Server.Random);
                play.LastStrips = evaluator.Strips(ReelSetKind.Normal).Select(s => s.Id).ToArray();
            }
            // A new state has line bet 0 and takes the first ladder entry: "0.5,1,2" gives 0.5, an
            // empty ladder gives 1.
            if (play.LineBet <= 0) play.LineBet = Ladder(title).FirstOrDefault(1);
            res["game_session_id"] = session.Id;
            res["reels"] = string.Join(",", evaluator.Strips(ReelSetKind.Normal).Select(s => s.Id));
            res["start_stops"] = Join(play.LastStops);
            res["start_reels"] = string.Join(",", play.LastStrips);
            res["line_bet"] = play.LineBet.ToString("0.##", Inv);
            res["valid_line_bets"] = title.BetLadder;
            Dictionary<string, object?>? unfinished = play.Feature == null ? null : UnfinishedFeature(play.Feature);
            if (unfinished != null) res["unfinished_feature"] = unfinished;
            if (play.Gamble != null) res["unfinished_gamble"] = GambleBlock(play.Gamble);
            res["paylines"] = Paylines(title);
            // The rule gets the same dictionary that res already holds as "unfinished_feature", so
            // keys it adds there reach the reply. It is null when no feature is open.
            FeatureRules.For(title).AddSessionKeys(play, res, unfinished);
        }
        return StandinReply.Json(OfferListing.FlagLowCoins(
            LoginEndpoints.PlayerEnvelope(request, device, player, true, new Dictionary<string, object?> { ["res"] = res }), title, player));
    }

    private static StandinReply PaytableReply(StandinRequest request, GameRoute route, StandinSession device)
    {
        StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(device.PlayerId);
        if (player == null) return Error(request, device, NoPlayer);
        GameSessionRecord? session = GamesState.Of(request.Server).Find(request.Field("game_session_id"));
        // A session id counts only for the title and player it was opened for; one from another
        // title is refused like an unknown id.
        if (session == null || session.Play.Key != route.Key || session.Play.PlayerId != player.Id) return Error(request, device, InvalidSession);
        object paytable = PaytableOf(route.Title);
        return StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, device, player, true,
            new Dictionary<string, object?> { ["paytable"] = paytable }));
    }

    /// <summary>
    /// The "paytable" member of the title's paytable reply, as its manifest's <c>paytable_reply</c> says: one plain
    /// table, or an object of tables, each reply member (in order) with the manifest table it names. Without one, a
    /// title marked "plain_paytable" gets its game table plain and every other title its game and feature tables
    /// (its row runs the two-table fetch, or its own fetch built on that reply).
    /// </summary>
    public static object PaytableOf(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        ManifestPaytableReply reply = title.PaytableReplyOrStandard();
        // The plain form uses the first listed table only, and with none listed it gives an empty
        // table.
        if (reply.Form == ManifestPaytableReply.PlainForm)
            return reply.Tables.Count == 0 ? Table(new Dictionary<string, string>()) : TableNamed(title, reply.Tables.GetAt(0).Value);
        // Keeps the members in the manifest's order, which an ordinary Dictionary does not
        // promise.
        var tables = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> member in reply.Tables) tables[member.Key] = TableNamed(title, member.Value);
        return tables;
    }

    /// <summary>
    /// A name the manifest has no table for yields an empty table, not an exception.
    /// </summary>
    private static Dictionary<string, string> TableNamed(TitleManifest title, string name) =>
        Table(title.Paytables.TryGetValue(name, out Dictionary<string, string>? pays) ? pays : new Dictionary<string, string>());

    /// <summary>
    /// A signed call of a feature rule within the player's game session (game_session_id): <paramref name="answer"/>
    /// gives its `res` under the title state's lock; an unknown player or session is refused as for a spin.
    /// </summary>
    public static Task<StandinReply> RuleCall(StandinRequest request, GameRoute route, Func<TitlePlayState, Dictionary<string, object?>> answer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(answer);
        return TransportEndpoints.Signed(request, device =>
        {
            StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(device.PlayerId);
            if (player == null) return Task.FromResult(Error(request, device, NoPlayer));
            GameSessionRecord? session = GamesState.Of(request.Server).Find(request.Field("game_session_id"));
            if (session == null || session.Play.Key != route.Key || session.Play.PlayerId != player.Id)
            {
                return Task.FromResult(Error(request, device, InvalidSession));
            }
            Dictionary<string, object?> res;
            // The callback may change the state freely here, but its result is put into the reply
            // after the lock is released, so it should hold copies, not live collections.
            lock (session.Play.Sync) res = answer(session.Play);
            return Task.FromResult(StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, device, player, true,
                new Dictionary<string, object?> { ["res"] = res })));
        });
    }

    /// <summary>
    /// The signer is already known here, so a refusal also issues the next request id.
    /// </summary>
    internal static StandinReply Error(StandinRequest request, StandinSession device, string reason) =>
        StandinReply.Json(TransportEndpoints.Envelope(request, device, GamesEndpoints.FailureStatus, reason, issueNext: true, data: null));

    /// <summary>The title's line bets.</summary>
    public static double[] Ladder(TitleManifest title) =>
        title.BetLadder.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, NumberStyles.Float, Inv)).ToArray();

    /// <summary>Payline number ("1", "2", ...) to {name, value}: the 0-based row per reel.</summary>
    public static Dictionary<string, object?> Paylines(TitleManifest title)
    {
        var lines = new Dictionary<string, object?>();
        for (int i = 0; i < title.Paylines.Count; i++)
        {
            string n = (i + 1).ToString(Inv);
            lines[n] = new Dictionary<string, string> { ["name"] = "Line " + n, ["value"] = title.Paylines[i] };
        }
        return lines;
    }

    /// <summary>
    /// Reads several mutable values that belong together, so call it under the title state's lock,
    /// as Start does.
    /// </summary>
    internal static Dictionary<string, object?> UnfinishedFeature(OpenFeature feature) => new()
    {
        ["feature_id"] = feature.FeatureId,
        ["spins_left"] = feature.SpinsLeft.ToString(Inv),
        ["spins_done"] = feature.SpinsDone.ToString(Inv),
        ["multiplier"] = "1",
        ["start_reels"] = string.Join(",", feature.LastStrips),
        ["start_stops"] = Join(feature.LastStops),
        ["paytable_and_feature_win"] = Money(feature.Win),
    };

    /// <summary>
    /// Call under the state's lock. The history is copied so that later gamble steps cannot change
    /// a block already handed to a reply.
    /// </summary>
    internal static Dictionary<string, object?> GambleBlock(OpenGamble gamble) => new()
    {
        ["spin_id"] = gamble.SpinId,
        ["gamble_balance"] = gamble.Balance,
        ["gamble_started"] = gamble.Started ? 1 : 0,
        ["gamble_history"] = new Dictionary<string, string>(gamble.History, StringComparer.Ordinal),
        ["gamble_card"] = gamble.Card,
        ["finished"] = gamble.Finished,
    };

    /// <summary>
    /// Copies the table, so changes to a reply leave the manifest's own table alone.
    /// </summary>
    private static Dictionary<string, string> Table(IReadOnlyDictionary<string, string> pays) => new(pays, StringComparer.Ordinal);

    /// <summary>
    /// [3, 0, 12] becomes "3,0,12"; an empty array becomes an empty string.
    /// </summary>
    internal static string Join(int[] values) => string.Join(",", values.Select(v => v.ToString(Inv)));

    /// <summary>
    /// At most two decimals and no trailing zeros or group separators: 2.50 gives "2.5", 1200 gives
    /// "1200", 0 gives "0".
    /// </summary>
    internal static string Money(double value) => value.ToString("0.##", Inv);
}
