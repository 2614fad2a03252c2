using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>An open monkey feature of a first-generation session: what it granted and what it credited.</summary>
public sealed class MonkeyFeature
{
    internal MonkeyFeature(string id, string triggerSpinId, double lineBet, int freeSpins, int multiplier, string extraSpins)
    {
        Id = id;
        TriggerSpinId = triggerSpinId;
        LineBet = lineBet;
        FreeSpins = freeSpins;
        Multiplier = multiplier;
        ExtraSpins = extraSpins;
        SpinsLeft = freeSpins;
    }

    public string Id { get; }

    /// <summary>The spin id of the normal spin that triggered the feature.</summary>
    public string TriggerSpinId { get; }

    /// <summary>The line bet of the triggering spin, at which every feature spin is evaluated.</summary>
    public double LineBet { get; }

    /// <summary>The free games the wheel granted.</summary>
    public int FreeSpins { get; }

    /// <summary>The multiplier every feature spin is paid with.</summary>
    public int Multiplier { get; }

    /// <summary>The extra-games counts handed out (item n for n scatters).</summary>
    public string ExtraSpins { get; }

    /// <summary>The stops and strips drawn for the next feature spin.</summary>
    public string NextStops { get; internal set; } = "";
    public string NextReels { get; internal set; } = "";

    /// <summary>Free games left as the last report named them.</summary>
    public int SpinsLeft { get; internal set; }

    /// <summary>The sum of the feature spins' wins as the stand-in evaluated and credited them.</summary>
    public double Total { get; internal set; }

    public int SpinsReported { get; internal set; }

    /// <summary>True once a report named no free games left.</summary>
    public bool Ended { get; internal set; }

    internal (string Fields, object Data)? LastReport { get; set; }
}

/// <summary>What the monkey endpoints know per server; tests read and change it.</summary>
public sealed class MonkeySettings
{
    private long nextFeature = 8001;

    /// <summary>The features opened, by session id (the latest of each session).</summary>
    public ConcurrentDictionary<string, MonkeyFeature> Features { get; } = new(StringComparer.Ordinal);

    /// <summary>Free-games counts the next features take in order, before any draw from the wheel; for tests.</summary>
    public ConcurrentQueue<int> ScriptedFreeSpins { get; } = new();

    /// <summary>Stops ("s0,s1,...") the next feature spins are drawn at in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<string> ScriptedDraws { get; } = new();

    /// <summary>The multiplier the next features are paid with.</summary>
    public int Multiplier { get; set; } = 1;

    /// <summary>The extra-games counts the feature reply hands out (item n for n scatters).</summary>
    public string ExtraSpins { get; set; } = "0,0,5,5,5";

    /// <summary>While set, the feature reply's next spin names no strips (the client keeps its main reel set).</summary>
    public bool OmitReels { get; set; }

    internal string NewFeatureId() => "mf" + Interlocked.Increment(ref nextFeature).ToString(CultureInfo.InvariantCulture);

    public void Reset()
    {
        Features.Clear();
        ScriptedFreeSpins.Clear();
        ScriptedDraws.Clear();
        Multiplier = 1;
        ExtraSpins = "0,0,5,5,5";
        OmitReels = false;
        Interlocked.Exchange(ref nextFeature, 8001);
    }
}

/// <summary>
/// The monkey title's feature: g/add_game_feature_vb2_monkey.php opens it on the spin that triggered it, with the free
/// games turned on the wheel (8, 10, 12, 15 or 20), the extra games and the multiplier; and
/// g/add_game_feature_vb2_monkey_spin.php takes the report of each feature spin, which must land on the spin drawn for
/// it. Every feature spin is evaluated by the stand-in on the feature strips at the triggering spin's line bet times
/// the feature's multiplier, and that is credited; a reported win that differs is logged and recorded. The feature ends
/// with the report that names no free games left, whose reply hands back the session's drawn normal spin.
/// </summary>
public static class FirstGenMonkeyEndpoints
{
    public const string MonkeyRoute = "g/add_game_feature_vb2_monkey.php";
    public const string MonkeySpinRoute = "g/add_game_feature_vb2_monkey_spin.php";

    public const string NotTheTrigger = "Spin did not trigger a feature";
    public const string NoFeature = "No open feature";

    /// <summary>The slices of the free-games wheel.</summary>
    public static readonly int[] WheelSlices = [8, 10, 12, 15, 20];

    private static readonly ConditionalWeakTable<StandinServer, MonkeySettings> state = new();

    public static MonkeySettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new MonkeySettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(MonkeyRoute, request => FirstGenEndpoints.Signed(request, Open));
        server.Map(MonkeySpinRoute, request => FirstGenEndpoints.Signed(request, ReportFeatureSpin));
    }

    private static FirstGenSession? SessionOf(StandinRequest request, StandinPlayer player)
    {
        string? id = request.Field("game_session_id");
        FirstGenSettings settings = FirstGenEndpoints.Settings(request.Server);
        if (id == null || !settings.Sessions.TryGetValue(id, out FirstGenSession? game) || game.PlayerId != player.Id) return null;
        return game;
    }

    private static StandinReply Open(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSession? game = SessionOf(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        MonkeySettings settings = Settings(request.Server);
        lock (game.Sync)
        {
            string? spinId = request.Field("spin_id");
            if (settings.Features.TryGetValue(game.Id, out MonkeyFeature? open) && !open.Ended && open.TriggerSpinId == spinId)
            {
                // Asked again for the same trigger (a request restarted after a re-login): the same feature.
                return FirstGenEndpoints.Ok(request, session, player, FeatureData(settings, open));
            }
            if (spinId == null || spinId != game.LastSpinId || game.LastReport is not { } trigger
                || Field(trigger.Fields, "type") != "normal" || Field(trigger.Fields, "feature_pending") != "true")
            {
                return FirstGenEndpoints.Refuse(request, session, NotTheTrigger);
            }
            double bet = FirstGenEndpoints.TryAmount(Field(trigger.Fields, "bet"), out double b) ? b : 0;
            int lines = int.TryParse(Field(trigger.Fields, "lines"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) && l > 0
                ? l : Math.Max(1, game.Manifest.Paylines.Count);
            int games = settings.ScriptedFreeSpins.TryDequeue(out int scripted) ? scripted : WheelSlices[request.Server.Random.Next(WheelSlices.Length)];
            var feature = new MonkeyFeature(settings.NewFeatureId(), spinId, bet / lines, games, Math.Max(1, settings.Multiplier), settings.ExtraSpins);
            Draw(request.Server, game, feature);
            settings.Features[game.Id] = feature;
            request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                "first generation: session {0} opened monkey feature {1} with {2} free games at x{3}", game.Id, feature.Id, games, feature.Multiplier));
            return FirstGenEndpoints.Ok(request, session, player, FeatureData(settings, feature));
        }
    }

    private static Dictionary<string, object?> FeatureData(MonkeySettings settings, MonkeyFeature feature) => new()
    {
        ["feature"] = new Dictionary<string, object?>
        {
            ["feature_id"] = feature.Id,
            ["freespins"] = feature.FreeSpins,
            ["extraspins"] = feature.ExtraSpins,
            ["multiplier"] = feature.Multiplier,
            ["next_spin"] = new Dictionary<string, object?>
            {
                ["stops"] = feature.NextStops,
                ["reels"] = settings.OmitReels ? null : feature.NextReels,
            },
        },
    };

    /// <summary>Draws the next feature spin on the feature strips (the normal ones for a title without).</summary>
    private static void Draw(StandinServer server, FirstGenSession game, MonkeyFeature feature)
    {
        MonkeySettings settings = Settings(server);
        FirstGenSettings fg = FirstGenEndpoints.Settings(server);
        SpinEvaluator evaluator = SpinEvaluator.For(game.Manifest);
        ReelSetKind kind = evaluator.HasFeature ? ReelSetKind.Feature : ReelSetKind.Normal;
        feature.NextReels = string.Join(",", evaluator.Strips(kind).Select(s => s.Id));
        if (settings.ScriptedDraws.TryDequeue(out string? drawn))
        {
            feature.NextStops = drawn;
            return;
        }
        int[] stops = evaluator.RandomStops(kind, server.Random);
        // Bounded: a strip set that cannot avoid a retrigger still gets a spin.
        for (int attempt = 0; attempt < 1000 && fg.AvoidFreeGames && evaluator.Evaluate(kind, stops, 1).ScatterCount >= FirstGenEndpoints.FreeGamesScatterCount; attempt++)
        {
            stops = evaluator.RandomStops(kind, server.Random);
        }
        feature.NextStops = string.Join(",", stops.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A session opened while a monkey feature of the player's earlier session is open: the feature moves to the new
    /// session, whose start names it as unfinished ("Spins_Left", "Freespins", "Extraspins", "Multiplier",
    /// "Feature_ID", "Reels" as texts) with the triggering spin's bet and lines and the feature's win counter, and
    /// whose first spin is the feature's drawn spin.
    /// </summary>
    internal static void Resume(StandinServer server, FirstGenSession earlier, FirstGenSession game, Dictionary<string, object?> res)
    {
        MonkeySettings settings = Settings(server);
        if (!settings.Features.TryGetValue(earlier.Id, out MonkeyFeature? feature) || feature.Ended) return;
        settings.Features.TryRemove(earlier.Id, out _);
        settings.Features[game.Id] = feature;
        lock (game.Sync)
        {
            game.LastSpinId = earlier.LastSpinId;
            game.LastReport = earlier.LastReport;
        }
        string fields = earlier.LastReport is { } trigger ? trigger.Fields : "";
        double counter = (FirstGenEndpoints.TryAmount(Field(fields, "win_counter"), out double c) ? c : 0) + feature.Total;
        res["last_spin_data"] = new Dictionary<string, object?>
        {
            ["Spin_ID"] = earlier.LastSpinId,
            ["Spin_Type"] = feature.SpinsReported > 0 ? "free" : "normal",
            ["Bet"] = Field(fields, "bet") ?? "0.00",
            ["Paylines"] = Field(fields, "lines") ?? "0",
            ["Win_Counter"] = counter.ToString("0.00", CultureInfo.InvariantCulture),
        };
        res["unfinished_feature"] = new Dictionary<string, object?>
        {
            ["Spins_Left"] = feature.SpinsLeft.ToString(CultureInfo.InvariantCulture),
            ["Freespins"] = feature.FreeSpins.ToString(CultureInfo.InvariantCulture),
            ["Extraspins"] = feature.ExtraSpins,
            ["Multiplier"] = feature.Multiplier.ToString(CultureInfo.InvariantCulture),
            ["Feature_ID"] = feature.Id,
            ["Reels"] = feature.NextReels,
        };
        res["next_spin"] = new Dictionary<string, object?> { ["stops"] = feature.NextStops, ["reels"] = feature.NextReels };
        server.WriteLog("first generation: session " + game.Id + " resumes monkey feature " + feature.Id);
    }

    private static StandinReply ReportFeatureSpin(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSession? game = SessionOf(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        MonkeySettings settings = Settings(request.Server);
        FirstGenSettings fg = FirstGenEndpoints.Settings(request.Server);
        string fields = string.Join("&", FormParser.ParsePairs(request.RawBody)
            .Where(p => FeatureFieldNames.Contains(p.Key)).Select(p => p.Key + "=" + p.Value));
        lock (game.Sync)
        {
            if (!settings.Features.TryGetValue(game.Id, out MonkeyFeature? feature) || feature.Id != request.Field("feature_id"))
            {
                return FirstGenEndpoints.Refuse(request, session, NoFeature);
            }
            if (feature.LastReport is { } last && last.Fields == fields)
            {
                fg.CountRepeat();
                request.Server.WriteLog("first generation: monkey feature " + feature.Id + " repeated its last report; answered from the record");
                return FirstGenEndpoints.Ok(request, session, player, last.Data);
            }
            if (feature.Ended) return FirstGenEndpoints.Refuse(request, session, NoFeature);
            if (!FirstGenEndpoints.TryAmount(request.Field("win"), out double win)
                || !int.TryParse(request.Field("spins_left"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int left) || left < 0)
            {
                return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.BadReport);
            }
            string stopsText = request.Field("reel_stops") ?? "";
            if (stopsText != feature.NextStops || request.Field("reels") != feature.NextReels)
            {
                fg.Refusals.Enqueue(new FirstGenRefusal(game.Id, FirstGenEndpoints.StopsMismatch));
                return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.StopsMismatch);
            }
            SpinEvaluator evaluator = SpinEvaluator.For(game.Manifest);
            ReelSetKind kind = evaluator.HasFeature ? ReelSetKind.Feature : ReelSetKind.Normal;
            int[] stops = stopsText.Split(',').Select(v => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
            double own = SpinEvaluator.Money(evaluator.Evaluate(kind, stops, feature.LineBet).TotalWin * feature.Multiplier);
            if (Math.Abs(own - win) > 0.005)
            {
                fg.Differences.Enqueue(new FirstGenDifference(game.Id, stopsText, win, own));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: monkey feature {0} reported a win of {1:0.00} at {2} (x{3}); the stand-in's evaluation gives {4:0.00}",
                    feature.Id, win, stopsText, feature.Multiplier, own));
            }
            lock (player.Sync)
            {
                player.Balance = Math.Round(player.Balance + own, 2);
                player.TotalSpins += 1;
            }
            feature.Total = SpinEvaluator.Money(feature.Total + own);
            feature.SpinsReported++;
            feature.SpinsLeft = left;
            game.SpinsReported++;
            string stopsNext, reelsNext;
            if (left == 0)
            {
                feature.Ended = true;
                stopsNext = game.NextStops;
                reelsNext = game.NextReels;
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: monkey feature {0} ended with {1:0.00} over {2} spins", feature.Id, feature.Total, feature.SpinsReported));
            }
            else
            {
                Draw(request.Server, game, feature);
                stopsNext = feature.NextStops;
                reelsNext = feature.NextReels;
            }
            var data = new Dictionary<string, object?>
            {
                ["feature_spin"] = new Dictionary<string, object?>
                {
                    ["next_spin"] = new Dictionary<string, object?> { ["stops"] = stopsNext, ["reels"] = reelsNext },
                    ["spin_id"] = fg.NewSpinId(),
                },
            };
            feature.LastReport = (fields, data);
            return FirstGenEndpoints.Ok(request, session, player, data);
        }
    }

    /// <summary>The fields of a monkey feature spin report (the transport's own fields left out).</summary>
    private static readonly HashSet<string> FeatureFieldNames = new(StringComparer.Ordinal)
    {
        "game_session_id", "spins_left", "feature_id", "win_counter", "reel_stops", "reels", "win",
    };

    /// <summary>One field of a recorded report's field text ("a=1&amp;b=2"), or none.</summary>
    private static string? Field(string fields, string name)
    {
        foreach (string part in fields.Split('&'))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && string.Equals(part[..eq], name, StringComparison.Ordinal)) return part[(eq + 1)..];
        }
        return null;
    }
}
