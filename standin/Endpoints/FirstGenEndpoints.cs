using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Content;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>
/// One client-evaluated (first-generation) title: its id, its scene and the catalog title whose reel strips, bet
/// ladder and paytable it plays with (so a/get_reels.php serves its strips from the shared manifests).
/// </summary>
public sealed record FirstGenTitle(int Id, string Scene, string StripsFrom);

/// <summary>A first-generation game session: the spin the server drew in advance and what has been reported.</summary>
public sealed class FirstGenSession
{
    internal FirstGenSession(string id, string playerId, FirstGenTitle title, TitleManifest manifest)
    {
        Id = id;
        PlayerId = playerId;
        Title = title;
        Manifest = manifest;
    }

    public object Sync { get; } = new();
    public string Id { get; }
    public string PlayerId { get; }
    public FirstGenTitle Title { get; }
    public TitleManifest Manifest { get; }

    /// <summary>The stops of the spin drawn in advance (comma-separated), which the next report must name.</summary>
    public string NextStops { get; internal set; } = "";

    /// <summary>The strip ids of the spin drawn in advance.</summary>
    public string NextReels { get; internal set; } = "";

    /// <summary>The id of the last reported spin; none before the first report.</summary>
    public string? LastSpinId { get; internal set; }

    /// <summary>The win of the last reported spin, open for gambling until a gamble ends or the next spin.</summary>
    public double OpenWin { get; internal set; }

    /// <summary>True while a gamble on <see cref="OpenWin"/> runs.</summary>
    public bool Gambling { get; internal set; }

    public int SpinsReported { get; internal set; }

    /// <summary>The last booked report (its spin fields) and the data of its reply; none before the first report.</summary>
    internal (string Fields, object Data)? LastReport { get; set; }

    /// <summary>
    /// The line bet and lines of the last reported spin when the stand-in's own evaluation of its window triggered a
    /// feature that its own endpoint opens; none otherwise.
    /// </summary>
    internal (double LineBet, int Lines)? Trigger { get; set; }

    /// <summary>
    /// The free games open on the report road (a title without a feature endpoint books its free spins there), as the
    /// stand-in counts them: set by a triggering normal spin, one off per "free" entry, more on a retrigger.
    /// </summary>
    public int FreeGamesLeft { get; internal set; }

    /// <summary>The line bet and lines of the normal spin that opened <see cref="FreeGamesLeft"/>; every free spin pays at them.</summary>
    internal (double LineBet, int Lines) FreeBet { get; set; }
}

/// <summary>A reported spin whose win differs from the stand-in's own evaluation of its window.</summary>
public sealed record FirstGenDifference(string SessionId, string Stops, double Reported, double Own);

/// <summary>A report the stand-in refused, with the reason it answered and the report field it did not believe (none
/// for a report that named other stops than the drawn ones).</summary>
public sealed record FirstGenRefusal(string SessionId, string Reason, string? Field = null);

/// <summary>What the first-generation endpoints know per server; tests read and change it.</summary>
public sealed class FirstGenSettings
{
    private long nextSession = 5001;
    private long nextSpin = 900001;

    /// <summary>The first-generation titles served (ids outside the catalog's range).</summary>
    public List<FirstGenTitle> Titles { get; } = FirstGenEndpoints.DefaultTitles();

    public ConcurrentDictionary<string, FirstGenSession> Sessions { get; } = new(StringComparer.Ordinal);

    /// <summary>The most recent <see cref="RecordsKept"/> refused reports, oldest first.</summary>
    public ConcurrentQueue<FirstGenRefusal> Refusals { get; } = new();

    /// <summary>The most recent <see cref="RecordsKept"/> reports whose win differed from the stand-in's own evaluation, oldest first.</summary>
    public ConcurrentQueue<FirstGenDifference> Differences { get; } = new();

    /// <summary>How many refusals and differences are kept; older ones are dropped first.</summary>
    public const int RecordsKept = 1000;

    internal void Record(FirstGenRefusal refusal) => Keep(Refusals, refusal);

    internal void Record(FirstGenDifference difference) => Keep(Differences, difference);

    private static void Keep<T>(ConcurrentQueue<T> queue, T item)
    {
        queue.Enqueue(item);
        while (queue.Count > RecordsKept && queue.TryDequeue(out _)) { }
    }

    /// <summary>Reports that repeated the session's last booked report and were answered from its record.</summary>
    public int RepeatsAnswered => Volatile.Read(ref repeats);

    private int repeats;

    internal void CountRepeat() => Interlocked.Increment(ref repeats);

    /// <summary>
    /// While set (the default), a pre-drawn spin never shows enough free-games scatters for the client's scatter
    /// table (three or more); scripted draws are taken as they are.
    /// </summary>
    public bool AvoidFreeGames { get; set; } = true;

    /// <summary>Stops ("s0,s1,...") the next pre-draws take in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<string> ScriptedDraws { get; } = new();

    public FirstGenTitle? Find(int id) => Titles.Find(t => t.Id == id);

    internal string NewSessionId() => "fg" + Interlocked.Increment(ref nextSession).ToString(CultureInfo.InvariantCulture);

    internal string NewSpinId() => Interlocked.Increment(ref nextSpin).ToString(CultureInfo.InvariantCulture);

    public void Reset()
    {
        Titles.Clear();
        Titles.AddRange(FirstGenEndpoints.DefaultTitles());
        Sessions.Clear();
        Refusals.Clear();
        Differences.Clear();
        Interlocked.Exchange(ref repeats, 0);
        AvoidFreeGames = true;
        ScriptedDraws.Clear();
        Interlocked.Exchange(ref nextSession, 5001);
        Interlocked.Exchange(ref nextSpin, 900001);
    }
}

/// <summary>
/// The first-generation session road: a/add_game_session.php (a session by title id with the first spin drawn in
/// advance), a/get_game_paytable.php and g/add_game_spin.php (the report of spins the client evaluated; each one must
/// name the drawn stops, and the reply carries the next drawn spin).
/// </summary>
public static class FirstGenEndpoints
{
    public const string SessionRoute = "a/add_game_session.php";
    public const string PaytableRoute = "a/get_game_paytable.php";
    public const string SpinRoute = "g/add_game_spin.php";

    public const string UnknownGame = "Unknown game";
    public const string InvalidSession = "Invalid game session";
    public const string StopsMismatch = "Reported stops are not the drawn spin";
    public const string BadReport = "Invalid spin report";
    public const string NoPlayer = "Player not logged in";

    /// <summary>
    /// The reason of a refused report whose fields claim what the stand-in's record does not allow (a free spin without
    /// free games, a multiplier it did not announce, a bet off the ladder, a feature the board did not trigger, free
    /// games it did not count, a win the board cannot pay): the failed registration the client knows.
    /// </summary>
    public const string RegistrationFailed = "Failed to send spin info. Null response from server";

    private static readonly ConditionalWeakTable<StandinServer, FirstGenSettings> state = new();

    public static FirstGenSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new FirstGenSettings());
    }

    /// <summary>Harrovel, Jostrel and the monkey title, each on its own manifest; ids below the catalog's 19-90.</summary>
    internal static List<FirstGenTitle> DefaultTitles() =>
    [
        new FirstGenTitle(1, "Harrovel", "harrovel"),
        new FirstGenTitle(2, "Jostrel", "jostrel"),
        new FirstGenTitle(3, "VB2", "vb2"),
    ];

    internal static void Map(StandinServer server)
    {
        server.Map(SessionRoute, request => Signed(request, StartSession));
        server.Map(PaytableRoute, request => Signed(request, Paytable));
        server.Map(SpinRoute, request => Signed(request, ReportSpins));
        GambleEndpoints.MapFirstGen(server);
        FirstGenTreasureEndpoints.Map(server);
        FirstGenMonkeyEndpoints.Map(server);
    }

    /// <summary>A signed endpoint answered for the session's player; "Player not logged in" without one.</summary>
    internal static Task<StandinReply> Signed(StandinRequest request, Func<StandinRequest, StandinSession, StandinPlayer, StandinReply> produce) =>
        TransportEndpoints.Signed(request, session =>
        {
            StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(session.PlayerId);
            if (player == null) return Task.FromResult(Refuse(request, session, NoPlayer));
            return Task.FromResult(produce(request, session, player));
        });

    internal static StandinReply Refuse(StandinRequest request, StandinSession session, string reason) =>
        StandinReply.Json(TransportEndpoints.Envelope(request, session, "error", reason, true, null));

    internal static StandinReply Ok(StandinRequest request, StandinSession session, StandinPlayer player, object data) =>
        StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true, data));

    private static TitleManifest? ManifestOf(FirstGenTitle title) => GamesTitles.BuiltIn.Manifests.Find(title.StripsFrom);

    private static StandinReply StartSession(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSettings settings = Settings(request.Server);
        if (!int.TryParse(request.Field("game_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int gameId)) return Refuse(request, session, UnknownGame);
        FirstGenTitle? title = settings.Find(gameId);
        TitleManifest? manifest = title == null ? null : ManifestOf(title);
        if (title == null || manifest == null) return Refuse(request, session, UnknownGame);

        var game = new FirstGenSession(settings.NewSessionId(), player.Id, title, manifest);
        FirstGenSession? earlier = settings.Sessions.Values
            .Where(s => s.PlayerId == player.Id && s.Title.Id == gameId && s.LastSpinId != null)
            .OrderBy(s => s.Id, StringComparer.Ordinal)
            .LastOrDefault();
        string reels = string.Join(",", manifest.ReelSets.Normal.Select(s => s.Id));
        lock (game.Sync) Draw(request.Server, game);
        settings.Sessions[game.Id] = game;

        var res = new Dictionary<string, object?>
        {
            ["game_session_id"] = game.Id,
            ["max_win"] = "0",
            ["game_spins"] = settings.Sessions.Values.Where(s => s.PlayerId == player.Id && s.Title.Id == gameId).Sum(s => s.SpinsReported).ToString(CultureInfo.InvariantCulture),
            ["next_spin"] = new Dictionary<string, object?> { ["stops"] = game.NextStops, ["reels"] = game.NextReels },
            ["gamble_history"] = new List<object>(),
            ["reels"] = reels,
            ["betlines"] = manifest.BetLadder,
        };
        if (earlier != null)
        {
            res["last_spin_data"] = new Dictionary<string, object?> { ["Spin_ID"] = earlier.LastSpinId, ["Spin_Type"] = "normal" };
            FirstGenTreasureEndpoints.Resume(request.Server, earlier, game, res);
            FirstGenMonkeyEndpoints.Resume(request.Server, earlier, game, res);
        }
        BundleDescriptor? bundle = BundlesEndpoints.Descriptor(request.Server, title.Scene);
        if (bundle != null) res["bundle"] = bundle;
        return Ok(request, session, player, new Dictionary<string, object?> { ["res"] = res });
    }

    private static StandinReply Paytable(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSettings settings = Settings(request.Server);
        if (!int.TryParse(request.Field("game_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int gameId)) return Refuse(request, session, UnknownGame);
        FirstGenTitle? title = settings.Find(gameId);
        TitleManifest? manifest = title == null ? null : ManifestOf(title);
        if (manifest == null) return Refuse(request, session, UnknownGame);
        Dictionary<string, string> table = manifest.Paytables.TryGetValue("game", out var game) ? game : new Dictionary<string, string>();
        return Ok(request, session, player, new Dictionary<string, object?> { ["paytable"] = table });
    }

    /// <summary>
    /// Draws the next spin of the session: a scripted draw when one is queued, else a stop per reel on its normal
    /// strip; while <see cref="FirstGenSettings.AvoidFreeGames"/> is set, drawn again until the window shows fewer
    /// than three free-games scatters.
    /// </summary>
    private static void Draw(StandinServer server, FirstGenSession game)
    {
        FirstGenSettings settings = Settings(server);
        List<ManifestStrip> strips = game.Manifest.ReelSets.Normal;
        game.NextReels = string.Join(",", strips.Select(s => s.Id));
        if (settings.ScriptedDraws.TryDequeue(out string? scripted))
        {
            game.NextStops = scripted;
            return;
        }
        var stops = new int[strips.Count];
        // Bounded: a strip set that cannot avoid the trigger still gets a spin.
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            for (int r = 0; r < strips.Count; r++) stops[r] = server.Random.Next(Math.Max(1, strips[r].Cells().Length));
            if (!settings.AvoidFreeGames || FreeGamesScatters(game.Manifest, stops) < FreeGamesScatterCount) break;
        }
        game.NextStops = string.Join(",", stops.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The scatter count from which the client's scatter table awards free games.</summary>
    public const int FreeGamesScatterCount = 3;

    /// <summary>
    /// The visible cells of the window at <paramref name="stops"/> that show a free-games scatter, on the normal strips
    /// or the <paramref name="strips"/> given.
    /// </summary>
    internal static int FreeGamesScatters(TitleManifest manifest, int[] stops, List<ManifestStrip>? strips = null)
    {
        int found = 0;
        strips ??= manifest.ReelSets.Normal;
        for (int r = 0; r < strips.Count && r < stops.Length; r++)
        {
            string[] cells = strips[r].Cells();
            if (cells.Length == 0) continue;
            for (int row = 0; row < manifest.Rows; row++)
            {
                ManifestSymbol? symbol = manifest.FindSymbol(cells[(stops[r] + row) % cells.Length]);
                if (symbol != null && symbol.Has(ManifestSymbolFlags.Scatter) && (symbol.AwardFree ?? true)) found++;
            }
        }
        return found;
    }

    /// <summary>One spin of a report as the form lists it; <see cref="Multiplier"/> none when the entry names none.</summary>
    private sealed record ReportedSpin(string Type, double Bet, int Lines, string Stops, string Reels, double? Multiplier, bool FeaturePending);

    /// <summary>
    /// A report: one entry per spin ("type", "bet", "lines", "win_counter", "reel_stops", "reels", optionally
    /// "feature_pending"), then the reported spin's "win". Every entry must name the stops and strips drawn for it.
    /// The stand-in evaluates every reported window itself and credits its own result: a normal spin takes its bet,
    /// the evaluated wins go in, and a reported win that differs from its own is logged and recorded. A report that
    /// repeats the session's last booked one (a report restarted after a re-login) is answered from its record.
    /// </summary>
    private static StandinReply ReportSpins(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSettings settings = Settings(request.Server);
        string? id = request.Field("game_session_id");
        if (id == null || !settings.Sessions.TryGetValue(id, out FirstGenSession? game) || game.PlayerId != player.Id)
        {
            return Refuse(request, session, InvalidSession);
        }
        List<ReportedSpin>? spins = ParseReport(request.RawBody, out double win);
        if (spins == null || spins.Count == 0 || double.IsNaN(win) || win < 0) return Refuse(request, session, BadReport);
        string fields = ReportFields(request.RawBody);

        lock (game.Sync)
        {
            if (game.LastReport is { } last && last.Fields == fields)
            {
                settings.CountRepeat();
                request.Server.WriteLog("first generation: session " + game.Id + " repeated its last report; answered from the record");
                return Ok(request, session, player, last.Data);
            }
            // Every entry must have landed on the spin drawn for it: the first on the drawn spin, any later one on
            // the spin drawn after it, so a report can only name what the server drew.
            var draws = new List<(string stops, string reels)> { (game.NextStops, game.NextReels) };
            for (int i = 0; i < spins.Count; i++)
            {
                if (spins[i].Stops != game.NextStops || spins[i].Reels != game.NextReels)
                {
                    game.NextStops = draws[0].stops;
                    game.NextReels = draws[0].reels;
                    settings.Record(new FirstGenRefusal(game.Id, StopsMismatch));
                    return Refuse(request, session, StopsMismatch);
                }
                if (i < spins.Count - 1)
                {
                    Draw(request.Server, game);
                    draws.Add((game.NextStops, game.NextReels));
                }
            }
            Booking? booking = Check(game, spins, win, request.Field("spins_left"), out string? field, out string? detail);
            if (booking == null)
            {
                game.NextStops = draws[0].stops;
                game.NextReels = draws[0].reels;
                settings.Record(new FirstGenRefusal(game.Id, RegistrationFailed, field));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: session {0} of player {1}: report refused on {2}: {3}; the balance stays", game.Id, player.Id, field, detail));
                return Refuse(request, session, RegistrationFailed);
            }
            double own = booking.Own, posted = booking.Posted, bets = booking.Bets;
            // The post names one win, the one of the spin that posted it (its last entry); every entry's own win is
            // credited.
            if (Math.Abs(posted - win) > 0.005)
            {
                settings.Record(new FirstGenDifference(game.Id, spins[^1].Stops, win, posted));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: session {0} reported a win of {1:0.00} at {2}; the stand-in's evaluation gives {3:0.00}",
                    game.Id, win, spins[^1].Stops, posted));
            }
            game.FreeGamesLeft = booking.FreeGamesLeft;
            game.FreeBet = booking.FreeBet;
            game.Trigger = booking.Trigger;
            lock (player.Sync)
            {
                player.Balance = Math.Round(player.Balance - bets + own, 2);
                player.TotalSpins += spins.Count;
                int levelBefore = player.CurrentLevel;
                PlayerLevels.AddPoints(player, bets);
                LevelUpMessages.For(request.Server).Reached(player, levelBefore);
            }
            JackpotZone.For(request.Server).AddBet(bets);
            game.SpinsReported += spins.Count;
            game.LastSpinId = settings.NewSpinId();
            game.OpenWin = own;
            game.Gambling = false;
            Draw(request.Server, game);
            var spin = new Dictionary<string, object?>
            {
                ["spin_id"] = game.LastSpinId,
                ["next_spin"] = new Dictionary<string, object?> { ["stops"] = game.NextStops, ["reels"] = game.NextReels },
                ["next_gambles"] = new List<object>(),
            };
            var data = new Dictionary<string, object?> { ["spin"] = spin };
            game.LastReport = (fields, data);
            return Ok(request, session, player, data);
        }
    }

    /// <summary>The fields of the report form (the transport's own fields left out) as one text, in form order.</summary>
    private static string ReportFields(string rawBody)
    {
        var parts = new List<string>();
        foreach (KeyValuePair<string, string> pair in FormParser.ParsePairs(rawBody))
        {
            if (ReportFieldNames.Contains(pair.Key)) parts.Add(pair.Key + "=" + pair.Value);
        }
        return string.Join("&", parts);
    }

    private static readonly HashSet<string> ReportFieldNames = new(StringComparer.Ordinal)
    {
        "game_session_id", "spins_left", "type", "bet", "lines", "win_counter", "reel_stops", "reels", "feature_pending", "multiplier", "win",
    };

    /// <summary>What a believed report comes to: its own wins and bets, and the record it leaves.</summary>
    private sealed record Booking(double Own, double Posted, double Bets, int FreeGamesLeft, (double LineBet, int Lines) FreeBet,
        (double LineBet, int Lines)? Trigger);

    /// <summary>
    /// Checks every entry of a report against the session's record and evaluates it: a "normal" entry's bet must be
    /// its lines (1 up to the title's paylines) times a step of the bet ladder, and only those lines are paid; a "free"
    /// entry is one of the free games the stand-in counts for this road (opened by a normal spin whose window shows the
    /// free-games trigger, paid at that spin's bet and lines, one off per free spin, the manifest's extra games on a
    /// retrigger); no entry carries a multiplier other than 1 (this road announces none); "feature_pending" needs a
    /// window that triggers; the posted win may not exceed the stand-in's own win of the last entry, and the free games
    /// left it names may not exceed the stand-in's count. None, with the field and why, when any claim fails.
    /// </summary>
    private static Booking? Check(FirstGenSession game, List<ReportedSpin> spins, double win, string? spinsLeft, out string? field, out string? detail)
    {
        TitleManifest manifest = game.Manifest;
        SpinEvaluator evaluator = SpinEvaluator.For(manifest);
        // A title with a feature reel set plays its free spins on its own feature endpoint, never on this road.
        bool featureEndpoint = evaluator.HasFeature;
        int free = game.FreeGamesLeft;
        (double LineBet, int Lines) freeBet = game.FreeBet;
        (double LineBet, int Lines)? trigger = null;
        double own = 0, posted = 0, bets = 0;
        field = null;
        detail = null;
        foreach (ReportedSpin spin in spins)
        {
            trigger = null;
            if (spin.Multiplier is double m && m != 1)
            {
                (field, detail) = ("multiplier", "x" + m.ToString(CultureInfo.InvariantCulture) + " was not announced");
                return null;
            }
            double lineBet;
            int lines;
            if (spin.Type == "normal")
            {
                if (spin.Lines < 1 || spin.Lines > Math.Max(1, manifest.Paylines.Count))
                {
                    (field, detail) = ("lines", spin.Lines.ToString(CultureInfo.InvariantCulture) + " is outside the title's 1-" + manifest.Paylines.Count.ToString(CultureInfo.InvariantCulture));
                    return null;
                }
                if (!LadderLineBet(manifest, spin.Bet, spin.Lines, out lineBet))
                {
                    (field, detail) = ("bet", spin.Bet.ToString("0.00", CultureInfo.InvariantCulture) + " over " + spin.Lines.ToString(CultureInfo.InvariantCulture) + " lines is no step of the ladder");
                    return null;
                }
                lines = spin.Lines;
                bets += spin.Bet;
            }
            else if (spin.Type == "free")
            {
                if (free <= 0)
                {
                    (field, detail) = ("type", "a free spin without open free games");
                    return null;
                }
                if (spin.Lines != freeBet.Lines || Math.Abs(spin.Bet - freeBet.LineBet * freeBet.Lines) > 0.005)
                {
                    (field, detail) = (spin.Lines != freeBet.Lines ? "lines" : "bet", "a free spin not at the bet of the spin that opened the free games");
                    return null;
                }
                (lineBet, lines) = freeBet;
                free--;
            }
            else
            {
                (field, detail) = ("type", "unknown spin type '" + spin.Type + "'");
                return null;
            }
            int[]? stops = ParseStops(spin.Stops);
            if (stops == null || stops.Length != manifest.Reels)
            {
                (field, detail) = ("reel_stops", "'" + spin.Stops + "' is no window of the title");
                return null;
            }
            ReelSetKind kind = spin.Reels == string.Join(",", evaluator.Strips(ReelSetKind.Normal).Select(s => s.Id)) || !evaluator.HasFeature
                ? ReelSetKind.Normal : ReelSetKind.Feature;
            posted = SpinEvaluator.Money(evaluator.Evaluate(kind, stops, lineBet, lines).TotalWin);
            own += posted;
            List<ManifestStrip> strips = kind == ReelSetKind.Feature ? manifest.ReelSets.Feature : manifest.ReelSets.Normal;
            bool triggers = FreeGamesScatters(manifest, stops, strips) >= FreeGamesScatterCount;
            if (spin.Type == "normal")
            {
                if (spin.FeaturePending && !triggers)
                {
                    (field, detail) = ("feature_pending", "the window at " + spin.Stops + " triggers no feature");
                    return null;
                }
                if (triggers && featureEndpoint) trigger = (lineBet, lines);
                else if (triggers)
                {
                    free = FreeGamesRules(manifest).Games;
                    freeBet = (lineBet, lines);
                }
            }
            else if (triggers)
            {
                free += FreeGamesRules(manifest).ExtraGames;
            }
        }
        if (win > posted + 0.005)
        {
            (field, detail) = ("win", string.Format(CultureInfo.InvariantCulture, "{0:0.00} claimed where the board pays {1:0.00}", win, posted));
            return null;
        }
        if (!featureEndpoint && int.TryParse(spinsLeft, NumberStyles.Integer, CultureInfo.InvariantCulture, out int left) && left > free)
        {
            (field, detail) = ("spins_left", string.Format(CultureInfo.InvariantCulture, "{0} claimed where {1} are left", left, free));
            return null;
        }
        return new Booking(SpinEvaluator.Money(own), posted, bets, free, freeBet, trigger);
    }

    /// <summary>How a title's free games count on the report road: its manifest's rules, else the client's scatter
    /// table (10 games a trigger, 5 a retrigger).</summary>
    internal static ManifestFreeGames FreeGamesRules(TitleManifest manifest) =>
        manifest.FreeGames ?? new ManifestFreeGames { Games = 10, ExtraGames = 5 };

    /// <summary>True when <paramref name="bet"/> is <paramref name="lines"/> times a step of the title's ladder; then
    /// <paramref name="lineBet"/> is that step.</summary>
    internal static bool LadderLineBet(TitleManifest manifest, double bet, int lines, out double lineBet)
    {
        lineBet = 0;
        foreach (string part in manifest.BetLadder.Split(','))
        {
            if (!double.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double step) || step <= 0) continue;
            if (Math.Abs(step * lines - bet) <= 0.005)
            {
                lineBet = step;
                return true;
            }
        }
        return false;
    }

    /// <summary>"s0,s1,..." as numbers; none when an item is not a whole number.</summary>
    internal static int[]? ParseStops(string text)
    {
        string[] items = text.Split(',');
        var stops = new int[items.Length];
        for (int i = 0; i < stops.Length; i++)
        {
            if (!int.TryParse(items[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out stops[i]) || stops[i] < 0) return null;
        }
        return stops;
    }

    /// <summary>The spin entries of a report in form order and its closing win; null when the form is not one.</summary>
    private static List<ReportedSpin>? ParseReport(string rawBody, out double win)
    {
        win = double.NaN;
        var spins = new List<ReportedSpin>();
        string? type = null;
        double bet = 0;
        double? multiplier = null;
        bool pending = false;
        int lines = 0;
        string stops = "";
        string reels = "";
        foreach (KeyValuePair<string, string> pair in FormParser.ParsePairs(rawBody))
        {
            switch (pair.Key)
            {
                case "type":
                    if (type != null) spins.Add(new ReportedSpin(type, bet, lines, stops, reels, multiplier, pending));
                    type = pair.Value;
                    bet = 0;
                    lines = 0;
                    multiplier = null;
                    pending = false;
                    stops = "";
                    reels = "";
                    break;
                case "bet":
                    if (!TryAmount(pair.Value, out bet)) return null;
                    break;
                case "lines":
                    if (!int.TryParse(pair.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out lines) || lines < 0) return null;
                    break;
                case "multiplier":
                    if (!double.TryParse(pair.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m)
                        || !double.IsFinite(m) || m < 0) return null;
                    multiplier = m;
                    break;
                case "feature_pending":
                    pending = pair.Value == "true";
                    break;
                case "reel_stops":
                    stops = pair.Value;
                    break;
                case "reels":
                    reels = pair.Value;
                    break;
                case "win":
                    if (!TryAmount(pair.Value, out win)) return null;
                    break;
            }
        }
        if (type != null) spins.Add(new ReportedSpin(type, bet, lines, stops, reels, multiplier, pending));
        return spins;
    }

    /// <summary>A coin amount as the client writes it: digits, a point and two decimals ("12.50").</summary>
    internal static bool TryAmount(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot < 1 || text.Length - dot - 1 != 2) return false;
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)) return false;
        return value >= 0 && value < 1e12;
    }
}
