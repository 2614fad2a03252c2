using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Content;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>An open treasure feature of a first-generation session: what it announced and what it credited.</summary>
public sealed class TreasureFeature
{
    internal TreasureFeature(string id, string triggerSpinId, double lineBet, int freeSpins)
    {
        Id = id;
        TriggerSpinId = triggerSpinId;
        LineBet = lineBet;
        FreeSpins = freeSpins;
    }

    public string Id { get; }

    /// <summary>The spin id of the normal spin that triggered the feature.</summary>
    public string TriggerSpinId { get; }

    /// <summary>The line bet of the triggering spin, at which every feature spin is evaluated.</summary>
    public double LineBet { get; }

    public int FreeSpins { get; }

    /// <summary>The multiplier announced for the next feature spin.</summary>
    public int NextMultiplier { get; internal set; } = 1;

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

/// <summary>What the treasure endpoints know per server; tests read and change it.</summary>
public sealed class TreasureSettings
{
    private long nextFeature = 7001;

    /// <summary>The features opened, by session id (the latest of each session).</summary>
    public ConcurrentDictionary<string, TreasureFeature> Features { get; } = new(StringComparer.Ordinal);

    /// <summary>Multipliers the next announcements take in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<int> ScriptedMultipliers { get; } = new();

    /// <summary>Stops ("s0,s1,...") the next feature spins are drawn at in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<string> ScriptedDraws { get; } = new();

    /// <summary>The extra-games counts the treasure reply hands out (item n for n scatters).</summary>
    public string ExtraSpins { get; set; } = "0,0,5,5,5";

    /// <summary>The free games the reply names (the client keeps its scatter table's count).</summary>
    public int FreeSpins { get; set; } = 10;

    /// <summary>False: the treasure reply's next spin names its stops only, not its strips; for tests.</summary>
    public bool NextSpinReels { get; set; } = true;

    internal string NewFeatureId() => "tf" + Interlocked.Increment(ref nextFeature).ToString(CultureInfo.InvariantCulture);

    public void Reset()
    {
        Features.Clear();
        ScriptedMultipliers.Clear();
        ScriptedDraws.Clear();
        ExtraSpins = "0,0,5,5,5";
        FreeSpins = 10;
        NextSpinReels = true;
        Interlocked.Exchange(ref nextFeature, 7001);
    }
}

/// <summary>
/// Harrovel's treasure feature: g/add_game_feature_yr_treasure.php opens it on the spin that triggered it, and
/// g/add_game_feature_yr_treasure_spin.php takes the report of each feature spin, which must land on the spin drawn
/// for it. Every feature spin is evaluated by the stand-in at the triggering spin's line bet times the multiplier it
/// announced for that spin, and that is credited; a reported win that differs is logged and recorded. The feature ends
/// with the report that names no free games left, whose reply hands back the session's drawn normal spin.
/// </summary>
public static class FirstGenTreasureEndpoints
{
    public const string TreasureRoute = "g/add_game_feature_yr_treasure.php";
    public const string TreasureSpinRoute = "g/add_game_feature_yr_treasure_spin.php";

    public const string NotTheTrigger = "Spin did not trigger a feature";
    public const string NoFeature = "No open feature";

    /// <summary>Multipliers a feature spin may be announced with.</summary>
    public static readonly int[] Multipliers = [1, 2, 3];

    private static readonly ConditionalWeakTable<StandinServer, TreasureSettings> state = new();

    public static TreasureSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new TreasureSettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(TreasureRoute, request => FirstGenEndpoints.Signed(request, Open));
        server.Map(TreasureSpinRoute, request => FirstGenEndpoints.Signed(request, ReportFeatureSpin));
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
        TreasureSettings settings = Settings(request.Server);
        lock (game.Sync)
        {
            string? spinId = request.Field("spin_id");
            if (settings.Features.TryGetValue(game.Id, out TreasureFeature? open) && !open.Ended && open.TriggerSpinId == spinId)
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
            var feature = new TreasureFeature(settings.NewFeatureId(), spinId, bet / lines, settings.FreeSpins)
            {
                SpinsLeft = settings.FreeSpins,
            };
            // The first feature spin is paid at 1: the client keeps its multiplier outside features until a feature
            // spin's reply names the next one.
            Announce(request.Server, game, feature, first: true);
            settings.Features[game.Id] = feature;
            request.Server.WriteLog("first generation: session " + game.Id + " opened treasure feature " + feature.Id);
            return FirstGenEndpoints.Ok(request, session, player, FeatureData(settings, feature));
        }
    }

    /// <summary>
    /// A session opened while a treasure feature of the player's earlier session is open: the feature moves to the new
    /// session, whose start names it as unfinished ("Spins_Left", "Feature_ID", "Reels" as texts) with the triggering
    /// spin's bet and lines and the feature's win counter, and whose first spin is the feature's drawn spin.
    /// </summary>
    internal static void Resume(StandinServer server, FirstGenSession earlier, FirstGenSession game, Dictionary<string, object?> res)
    {
        TreasureSettings settings = Settings(server);
        if (!settings.Features.TryGetValue(earlier.Id, out TreasureFeature? feature) || feature.Ended) return;
        settings.Features.TryRemove(earlier.Id, out _);
        settings.Features[game.Id] = feature;
        // The client starts a resumed feature at multiplier 1 (the record names none), so its next spin is paid at 1.
        feature.NextMultiplier = 1;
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
            ["Feature_ID"] = feature.Id,
            ["Reels"] = feature.NextReels,
        };
        res["next_spin"] = new Dictionary<string, object?> { ["stops"] = feature.NextStops, ["reels"] = feature.NextReels };
        server.WriteLog("first generation: session " + game.Id + " resumes treasure feature " + feature.Id);
    }

    private static Dictionary<string, object?> FeatureData(TreasureSettings settings, TreasureFeature feature) => new()
    {
        ["feature"] = new Dictionary<string, object?>
        {
            ["feature_id"] = feature.Id,
            ["freespins"] = feature.FreeSpins,
            ["extraspins"] = settings.ExtraSpins,
            ["multiplier"] = 1,
            ["next_multiplier"] = feature.NextMultiplier,
            ["freespins_each"] = "",
            ["next_spin"] = settings.NextSpinReels
                ? new Dictionary<string, object?> { ["stops"] = feature.NextStops, ["reels"] = feature.NextReels }
                : new Dictionary<string, object?> { ["stops"] = feature.NextStops },
        },
    };

    /// <summary>Draws the next feature spin and the multiplier it will be paid with.</summary>
    private static void Announce(StandinServer server, FirstGenSession game, TreasureFeature feature, bool first = false)
    {
        TreasureSettings settings = Settings(server);
        if (first) feature.NextMultiplier = 1;
        else feature.NextMultiplier = settings.ScriptedMultipliers.TryDequeue(out int scripted)
            ? scripted : Multipliers[server.Random.Next(Multipliers.Length)];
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
        List<ManifestStrip> strips = kind == ReelSetKind.Feature ? game.Manifest.ReelSets.Feature : game.Manifest.ReelSets.Normal;
        // Bounded: a strip set that cannot avoid a retrigger still gets a spin.
        for (int attempt = 0; attempt < 1000 && fg.AvoidFreeGames && FirstGenEndpoints.FreeGamesScatters(game.Manifest, stops, strips) >= FirstGenEndpoints.FreeGamesScatterCount; attempt++)
        {
            stops = evaluator.RandomStops(kind, server.Random);
        }
        feature.NextStops = string.Join(",", stops.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    private static StandinReply ReportFeatureSpin(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSession? game = SessionOf(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        TreasureSettings settings = Settings(request.Server);
        FirstGenSettings fg = FirstGenEndpoints.Settings(request.Server);
        string fields = string.Join("&", FormParser.ParsePairs(request.RawBody)
            .Where(p => FeatureFieldNames.Contains(p.Key)).Select(p => p.Key + "=" + p.Value));
        lock (game.Sync)
        {
            if (!settings.Features.TryGetValue(game.Id, out TreasureFeature? feature) || feature.Id != request.Field("feature_id"))
            {
                return FirstGenEndpoints.Refuse(request, session, NoFeature);
            }
            if (feature.LastReport is { } last && last.Fields == fields)
            {
                fg.CountRepeat();
                request.Server.WriteLog("first generation: feature " + feature.Id + " repeated its last report; answered from the record");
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
            double own = SpinEvaluator.Money(evaluator.Evaluate(kind, stops, feature.LineBet).TotalWin * feature.NextMultiplier);
            if (Math.Abs(own - win) > 0.005)
            {
                fg.Differences.Enqueue(new FirstGenDifference(game.Id, stopsText, win, own));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: feature {0} reported a win of {1:0.00} at {2} (multiplier {3}); the stand-in's evaluation gives {4:0.00}",
                    feature.Id, win, stopsText, feature.NextMultiplier, own));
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
                feature.NextMultiplier = 1;
                stopsNext = game.NextStops;
                reelsNext = game.NextReels;
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: feature {0} ended with {1:0.00} over {2} spins", feature.Id, feature.Total, feature.SpinsReported));
            }
            else
            {
                Announce(request.Server, game, feature);
                stopsNext = feature.NextStops;
                reelsNext = feature.NextReels;
            }
            var data = new Dictionary<string, object?>
            {
                ["feature_spin"] = new Dictionary<string, object?>
                {
                    ["next_multiplier"] = feature.NextMultiplier,
                    ["next_spin"] = new Dictionary<string, object?> { ["stops"] = stopsNext, ["reels"] = reelsNext },
                    ["spin_id"] = fg.NewSpinId(),
                },
            };
            feature.LastReport = (fields, data);
            return FirstGenEndpoints.Ok(request, session, player, data);
        }
    }

    private static readonly HashSet<string> FeatureFieldNames = new(StringComparer.Ordinal)
    {
        "game_session_id", "spins_left", "feature_id", "win_counter", "reel_stops", "reels", "multiplier", "feature_pending", "win",
    };

    /// <summary>One field of a recorded report's field text ("a=1&b=2"), or none.</summary>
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
