using System.Collections.Concurrent;
using System.Globalization;
using Client.Content;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>An open feature of a first-generation session: what it granted and what it credited.</summary>
public abstract class FirstGenFeature
{
    private protected FirstGenFeature(string id, string triggerSpinId, double lineBet, int freeSpins)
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

    /// <summary>The lines of the triggering spin: the paylines every feature spin is paid on.</summary>
    public int Lines { get; internal set; }

    /// <summary>The free games the feature granted.</summary>
    public int FreeSpins { get; }

    /// <summary>The stops and strips drawn for the next feature spin.</summary>
    public string NextStops { get; internal set; } = "";
    public string NextReels { get; internal set; } = "";

    /// <summary>
    /// Free games left as the stand-in counts them: the games granted, one off per reported spin, the extra games of a
    /// retrigger on; a report may name fewer (the client ends early), never more.
    /// </summary>
    public int SpinsLeft { get; internal set; }

    /// <summary>The sum of the feature spins' wins as the stand-in evaluated and credited them.</summary>
    public double Total { get; internal set; }

    public int SpinsReported { get; internal set; }

    /// <summary>True once a report named no free games left (the stand-in's count allowing no more).</summary>
    public bool Ended { get; internal set; }

    internal (string Fields, object Data)? LastReport { get; set; }
}

/// <summary>How one first-generation feature route differs from the others when a feature spin is reported.</summary>
internal sealed class FeatureSpinRules<TFeature>
    where TFeature : FirstGenFeature
{
    /// <summary>The report's fields kept in the record (the transport's own fields left out).</summary>
    public required HashSet<string> FieldNames { get; init; }

    /// <summary>How the logs name the feature ("monkey feature", "feature").</summary>
    public required string LogName { get; init; }

    /// <summary>How the difference log names the multiplier, {0} for its value ("x{0}").</summary>
    public required string MultiplierText { get; init; }

    /// <summary>The multiplier the reported spin is paid with.</summary>
    public required Func<TFeature, int> Multiplier { get; init; }

    /// <summary>The extra-games counts the feature handed out (item n for n scatters), for a retrigger.</summary>
    public required Func<TFeature, string> ExtraSpins { get; init; }

    /// <summary>Draws the next feature spin.</summary>
    public required Action<StandinServer, FirstGenSession, TFeature> Draw { get; init; }

    /// <summary>Runs as the feature ends; may be none.</summary>
    public Action<TFeature>? Ended { get; init; }

    /// <summary>The multiplier the reply announces for the next spin; none leaves it out of the reply.</summary>
    public Func<TFeature, int>? NextMultiplier { get; init; }
}

/// <summary>The steps every first-generation feature route shares: finding the session, the trigger, resuming, reporting.</summary>
internal static class FirstGenFeatureSteps
{
    public const string NotTheTrigger = "Spin did not trigger a feature";
    public const string NoFeature = "No open feature";

    public static FirstGenSession? SessionOf(StandinRequest request, StandinPlayer player)
    {
        string? id = request.Field("game_session_id");
        FirstGenSettings settings = FirstGenEndpoints.Settings(request.Server);
        if (id == null || !settings.Sessions.TryGetValue(id, out FirstGenSession? game) || game.PlayerId != player.Id) return null;
        return game;
    }

    /// <summary>
    /// True when <paramref name="spinId"/> is the session's last spin and the stand-in's own evaluation found that
    /// spin's window triggering the feature (whatever the report claimed); then <paramref name="lineBet"/> and
    /// <paramref name="lines"/> are its bet's. Call under the session's lock.
    /// </summary>
    public static bool IsTrigger(FirstGenSession game, string? spinId, out double lineBet, out int lines)
    {
        lineBet = 0;
        lines = 0;
        if (spinId == null || spinId != game.LastSpinId || game.Trigger is not { } trigger) return false;
        (lineBet, lines) = trigger;
        return true;
    }

    /// <summary>
    /// Opens a feature on the session's triggering spin ("spin_id"): asked again for the same trigger (a request
    /// restarted after a re-login) it answers the same open feature; a spin that did not trigger one is refused with
    /// <see cref="NotTheTrigger"/>. <paramref name="create"/> makes the new feature (drawn and logged) under the
    /// session's lock from the session, the trigger's spin id and its line bet.
    /// </summary>
    public static StandinReply Open<TFeature>(StandinRequest request, StandinSession session, StandinPlayer player,
        ConcurrentDictionary<string, TFeature> features, Func<TFeature, Dictionary<string, object?>> reply,
        Func<FirstGenSession, string, double, TFeature> create)
        where TFeature : FirstGenFeature
    {
        FirstGenSession? game = SessionOf(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        lock (game.Sync)
        {
            string? spinId = request.Field("spin_id");
            if (features.TryGetValue(game.Id, out TFeature? open) && !open.Ended && open.TriggerSpinId == spinId)
            {
                return FirstGenEndpoints.Ok(request, session, player, reply(open));
            }
            if (!IsTrigger(game, spinId, out double lineBet, out int lines))
            {
                return FirstGenEndpoints.Refuse(request, session, NotTheTrigger);
            }
            TFeature feature = create(game, spinId!, lineBet);
            feature.Lines = lines;
            // A trigger opens one feature: once it has ended, the same spin opens none again.
            game.Trigger = null;
            features[game.Id] = feature;
            return FirstGenEndpoints.Ok(request, session, player, reply(feature));
        }
    }

    /// <summary>
    /// Moves an open feature of the player's earlier session to the new one, with the triggering spin's record, and
    /// names the triggering spin in the start reply ("last_spin_data"). None when the earlier session has no open one.
    /// </summary>
    public static TFeature? Move<TFeature>(ConcurrentDictionary<string, TFeature> features, FirstGenSession earlier, FirstGenSession game,
        Dictionary<string, object?> res)
        where TFeature : FirstGenFeature
    {
        if (!features.TryGetValue(earlier.Id, out TFeature? feature) || feature.Ended) return null;
        features.TryRemove(earlier.Id, out _);
        features[game.Id] = feature;
        lock (game.Sync)
        {
            game.LastSpinId = earlier.LastSpinId;
            game.LastReport = earlier.LastReport;
            game.Trigger = earlier.Trigger;
        }
        string fields = earlier.LastReport is { } trigger ? trigger.Fields : "";
        // The win display as it stood after the trigger (its report's counter before the spin, and the spin's win) and
        // the feature's total since.
        double counter = (FirstGenEndpoints.TryAmount(Field(fields, "win_counter"), out double c) ? c : 0)
            + (FirstGenEndpoints.TryAmount(Field(fields, "win"), out double w) ? w : 0) + feature.Total;
        res["last_spin_data"] = new Dictionary<string, object?>
        {
            ["Spin_ID"] = earlier.LastSpinId,
            ["Spin_Type"] = feature.SpinsReported > 0 ? "free" : "normal",
            ["Bet"] = Field(fields, "bet") ?? "0.00",
            ["Paylines"] = Field(fields, "lines") ?? "0",
            ["Win_Counter"] = counter.ToString("0.00", CultureInfo.InvariantCulture),
        };
        return feature;
    }

    /// <summary>
    /// Takes the report of one feature spin: it must land on the spin drawn for it; the stand-in evaluates it on the
    /// triggering spin's lines and credits that; the same report again is answered from the record. A report that names
    /// more free games left than the stand-in counts, a multiplier other than the announced one, or a win above what
    /// the board pays is refused and changes nothing; the feature ends with the report that names none left.
    /// </summary>
    public static StandinReply ReportSpin<TFeature>(StandinRequest request, StandinSession session, StandinPlayer player,
        ConcurrentDictionary<string, TFeature> features, FeatureSpinRules<TFeature> rules)
        where TFeature : FirstGenFeature
    {
        FirstGenSession? game = SessionOf(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        FirstGenSettings fg = FirstGenEndpoints.Settings(request.Server);
        string fields = string.Join("&", FormParser.ParsePairs(request.RawBody)
            .Where(p => rules.FieldNames.Contains(p.Key)).Select(p => p.Key + "=" + p.Value));
        lock (game.Sync)
        {
            if (!features.TryGetValue(game.Id, out TFeature? feature) || feature.Id != request.Field("feature_id"))
            {
                return FirstGenEndpoints.Refuse(request, session, NoFeature);
            }
            if (feature.LastReport is { } last && last.Fields == fields)
            {
                fg.CountRepeat();
                request.Server.WriteLog("first generation: " + rules.LogName + " " + feature.Id + " repeated its last report; answered from the record");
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
                fg.Record(new FirstGenRefusal(game.Id, FirstGenEndpoints.StopsMismatch));
                return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.StopsMismatch);
            }
            SpinEvaluator evaluator = SpinEvaluator.For(game.Manifest);
            ReelSetKind kind = evaluator.HasFeature ? ReelSetKind.Feature : ReelSetKind.Normal;
            int[] stops = stopsText.Split(',').Select(v => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
            int multiplier = rules.Multiplier(feature);
            double own = SpinEvaluator.Money(evaluator.Evaluate(kind, stops, feature.LineBet, feature.Lines).TotalWin * multiplier);
            List<ManifestStrip> strips = kind == ReelSetKind.Feature ? game.Manifest.ReelSets.Feature : game.Manifest.ReelSets.Normal;
            int ownLeft = feature.SpinsLeft - 1 + ExtraGames(rules.ExtraSpins(feature), FirstGenEndpoints.FreeGamesScatters(game.Manifest, stops, strips));
            string? field = null, detail = null;
            string? claimed = request.Field("multiplier");
            if (claimed != null && (!double.TryParse(claimed, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) || m != multiplier))
            {
                (field, detail) = ("multiplier", claimed + " where x" + multiplier.ToString(CultureInfo.InvariantCulture) + " was announced");
            }
            else if (left > Math.Max(0, ownLeft))
            {
                (field, detail) = ("spins_left", string.Format(CultureInfo.InvariantCulture, "{0} claimed where {1} are left", left, Math.Max(0, ownLeft)));
            }
            else if (win > own + 0.005)
            {
                (field, detail) = ("win", string.Format(CultureInfo.InvariantCulture, "{0:0.00} claimed where the board pays {1:0.00}", win, own));
            }
            if (field != null)
            {
                fg.Record(new FirstGenRefusal(game.Id, FirstGenEndpoints.RegistrationFailed, field));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: {0} {1} of player {2}: report refused on {3}: {4}; the balance stays", rules.LogName, feature.Id, player.Id, field, detail));
                return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.RegistrationFailed);
            }
            if (Math.Abs(own - win) > 0.005)
            {
                fg.Record(new FirstGenDifference(game.Id, stopsText, win, own));
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: {0} {1} reported a win of {2:0.00} at {3} ({4}); the stand-in's evaluation gives {5:0.00}",
                    rules.LogName, feature.Id, win, stopsText,
                    string.Format(CultureInfo.InvariantCulture, rules.MultiplierText, multiplier), own));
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
                rules.Ended?.Invoke(feature);
                stopsNext = game.NextStops;
                reelsNext = game.NextReels;
                request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                    "first generation: {0} {1} ended with {2:0.00} over {3} spins", rules.LogName, feature.Id, feature.Total, feature.SpinsReported));
            }
            else
            {
                rules.Draw(request.Server, game, feature);
                stopsNext = feature.NextStops;
                reelsNext = feature.NextReels;
            }
            var spin = new Dictionary<string, object?>();
            if (rules.NextMultiplier != null) spin["next_multiplier"] = rules.NextMultiplier(feature);
            spin["next_spin"] = new Dictionary<string, object?> { ["stops"] = stopsNext, ["reels"] = reelsNext };
            spin["spin_id"] = fg.NewSpinId();
            var data = new Dictionary<string, object?> { ["feature_spin"] = spin };
            feature.LastReport = (fields, data);
            return FirstGenEndpoints.Ok(request, session, player, data);
        }
    }

    /// <summary>
    /// The extra games a feature spin showing <paramref name="scatters"/> free-games scatters adds, from the feature's
    /// list (item n for n scatters, the last item beyond it); none below the trigger's count.
    /// </summary>
    public static int ExtraGames(string extraSpins, int scatters)
    {
        if (scatters < FirstGenEndpoints.FreeGamesScatterCount) return 0;
        string[] items = extraSpins.Split(',');
        if (items.Length == 0) return 0;
        string item = items[Math.Min(scatters, items.Length) - 1].Trim();
        return int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int games) && games > 0 ? games : 0;
    }

    /// <summary>One field of a recorded report's field text ("a=1&amp;b=2"), or none.</summary>
    public static string? Field(string fields, string name)
    {
        foreach (string part in fields.Split('&'))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && string.Equals(part[..eq], name, StringComparison.Ordinal)) return part[(eq + 1)..];
        }
        return null;
    }
}
