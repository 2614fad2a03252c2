/*
 * Plays a title's normal and free spins on the server and builds the JSON reply. Both entry points
 * check the request's signature and go through Run, which matches player, session and title, takes
 * a scripted outcome if there is one, and holds the play state's lock while the spin runs. A
 * normal spin takes the bet and leaves either an open feature or a held win in that state. Free
 * spins use up the feature, and its total becomes a held win at the end. A held win reaches the
 * balance here only when the next normal spin settles it.
 */
using System.Globalization;
using Client.Content;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Standin.Endpoints;

/// <summary>
/// Server-evaluated spins: games/&lt;key&gt;/spin.php (a normal spin) and feature_spin.php (a free spin), evaluated
/// from the title manifest with the server's seeded random source, unless a scripted outcome is queued. How bets
/// and wins reach the balance is written in the stand-in's README ("Crediting").
/// </summary>
public static class GamesSpinEndpoints
{
    public const string InvalidLineBet = "Invalid line bet";
    public const string InsufficientFunds = "Insufficient funds";
    public const string FeatureInProgress = "Feature in progress";
    public const string NoFeature = "No feature in progress";

    /// <summary>How many random draws a scripted win or loss may take before it gives up and lands where it is.</summary>
    public const int ScriptSearchLimit = 5000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Task<StandinReply> Spin(StandinRequest request, GameRoute route) =>
        TransportEndpoints.Signed(request, device => Task.FromResult(Run(request, route, device, feature: false)));

    public static Task<StandinReply> FeatureSpin(StandinRequest request, GameRoute route) =>
        TransportEndpoints.Signed(request, device => Task.FromResult(Run(request, route, device, feature: true)));

    /// <summary>
    /// Checks run from the outside in: player, session, script, then the spin itself. A session id
    /// is accepted only when it belongs to this title and this player, so a session opened for
    /// another title gets the invalid-session reply.
    /// </summary>
    private static StandinReply Run(StandinRequest request, GameRoute route, StandinSession device, bool feature)
    {
        StandinPlayer? player = LoginEndpoints.Settings(request.Server).Players.Find(device.PlayerId);
        if (player == null) return GamesSessionEndpoints.Error(request, device, GamesSessionEndpoints.NoPlayer);
        GamesState games = GamesState.Of(request.Server);
        GameSessionRecord? session = games.Find(request.Field("game_session_id"));
        if (session == null || session.Play.Key != route.Key || session.Play.PlayerId != player.Id)
        {
            return GamesSessionEndpoints.Error(request, device, GamesSessionEndpoints.InvalidSession);
        }
        string operation = feature ? "feature_spin" : "spin";
        // The script is asked for only once player and session fit, so a request refused above
        // leaves it untouched. An Error or MissingPayload script answers before the play state is
        // locked: no bet is taken, no feature game is used, and the MissingPayload reply is a
        // normal envelope without "res".
        ScriptedOutcome? script = games.Script.Take(operation);
        if (script != null && script.Kind == ScriptKind.Error)
        {
            return GamesSessionEndpoints.Error(request, device, script.Reason ?? "Scripted failure");
        }
        if (script != null && script.Kind == ScriptKind.MissingPayload)
        {
            return StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, device, player, true, new Dictionary<string, object?>()));
        }

        TitlePlayState play = session.Play;
        var evaluator = SpinEvaluator.For(route.Title);
        Dictionary<string, object?> res;
        // Held for the whole spin, because the feature, the held win and the last stops must
        // change together. Both spin methods take player.Sync inside this lock; code that needs
        // both must keep that order or risk a deadlock.
        lock (play.Sync)
        {
            string? failure = feature
                ? FreeSpin(request, games, evaluator, play, player, script, out res)
                : NormalSpin(request, games, evaluator, play, player, script, out res);
            if (failure != null) return GamesSessionEndpoints.Error(request, device, failure);
        }
        // The envelope is built after the spin has finished, so it is made from the player as the
        // spin left it.
        return StandinReply.Json(OfferListing.FlagLowCoins(
            LoginEndpoints.PlayerEnvelope(request, device, player, true, new Dictionary<string, object?> { ["res"] = res }), route.Title, player));
    }

    /// <summary>
    /// Returns null on success or one of the failure texts above. Each refusal comes before the
    /// first change to player or play state, so a refused spin costs nothing and leaves a held win
    /// in place.
    /// </summary>
    private static string? NormalSpin(StandinRequest request, GamesState games, SpinEvaluator evaluator, TitlePlayState play,
        StandinPlayer player, ScriptedOutcome? script, out Dictionary<string, object?> res)
    {
        res = [];
        TitleManifest title = evaluator.Title;
        if (play.Feature != null) return FeatureInProgress;
        if (!TryLineBet(request.Field("line_bet"), title, out double lineBet)) return InvalidLineBet;
        // The line bet is paid on every payline: 0.5 on 20 lines costs 10. A title without
        // paylines pays the line bet once, since a factor of 0 would make the spin free.
        double totalBet = lineBet * Math.Max(1, title.Paylines.Count);

        // The open gamble is settled before the bet is taken, whether or not the spin names it in
        // finish_previous_spin_gamble, so no win is lost.
        string? settled = null;
        double credited = 0;
        double balance;
        lock (player.Sync)
        {
            // A held win counts towards the bet. With a balance of 3, a held win of 10 and a bet
            // of 5, 13 is available, so the spin goes ahead and leaves 8. Test and debit share one
            // lock, so two titles played at once by the same player cannot spend the same coins.
            double available = player.Balance + (play.Gamble == null ? 0 : play.Gamble.Balance);
            if (available < totalBet) return InsufficientFunds;
            if (play.Gamble != null)
            {
                settled = play.Gamble.SpinId;
                credited = play.Gamble.Balance;
                player.Balance += credited;
                play.Gamble = null;
            }
            player.Balance -= totalBet;
            player.TotalSpins++;
            player.LastPlayed = DateTimeOffset.UtcNow;
            player.LastGameName = title.Title;
            // Read before the points are added, as Reached is given the level from before this
            // bet.
            int levelBefore = player.CurrentLevel;
            PlayerLevels.AddPoints(player, totalBet);
            LevelUpMessages.For(request.Server).Reached(player, levelBefore);
            balance = player.Balance;
        }
        JackpotZone.For(request.Server).AddBet(totalBet);

        IFeatureRule rule = FeatureRules.For(title);
        RuleSpin spin = NewSpin(request.Server, evaluator, play, "spin", lineBet, script, ReelSetKind.Normal);
        // With free games switched off for the title, Outcome redraws random results that would
        // award them. FreeSpin leaves that argument out, so awards inside an open feature stand.
        PlayedSpin played = Outcome(request.Server, rule, spin, script, games.FreeGamesOn(title.Key));
        SpinOutcome outcome = played.Outcome;
        rule.Settle(spin, played);
        lock (player.Sync)
        {
            AwardRules.For(request.Server).Check(player, title, outcome, normal: true);
            HighScoreRules.For(request.Server).Check(player.Id, title.Key, played.Shown, totalBet);
            // Read again after Settle and the award check, so that the booking carries the balance
            // as it stands after them, not the one from just after the bet.
            balance = player.Balance;
        }
        // A Feature script triggers even when the stops awarded no games, provided the title has a
        // feature. The count then comes from the normal rules' smallest trigger: an outcome
        // awarding 10 gives 10, one awarding 0 gives GamesFor(MinTriggerCount).
        bool trigger = outcome.FreeGamesAwarded > 0 || (script != null && script.Kind == ScriptKind.Feature && evaluator.HasFeature);
        string spinId = games.NextSpinId();
        play.LineBet = lineBet;
        play.LastStops = outcome.Stops;
        play.LastStrips = outcome.StripIds;
        res = SpinData(played, spinId, title);
        Dictionary<string, object?>? block = null;
        int games0 = !trigger ? 0
            : outcome.FreeGamesAwarded > 0 ? outcome.FreeGamesAwarded : evaluator.Rules(ReelSetKind.Normal).GamesFor(evaluator.Rules(ReelSetKind.Normal).MinTriggerCount);
        // A trigger that awards no games (a games_by_count entry of 0) opens no feature: its reply is a normal one.
        if (games0 > 0)
        {
            // The triggering spin's win starts the feature's total instead of becoming a held win,
            // so the same coins are never held twice.
            play.Feature = new OpenFeature
            {
                FeatureId = games.NextFeatureId(),
                LineBet = lineBet,
                SpinsLeft = games0,
                Win = played.Shown,
                LastStops = outcome.Stops,
                LastStrips = outcome.StripIds,
            };
            res["feature"] = block = FeatureBlock(play.Feature);
        }
        else if (played.Shown > 0)
        {
            // The win is not added to the balance here; the next normal spin credits it and books
            // this spin's id as settled.
            play.Gamble = new OpenGamble { SpinId = spinId, Balance = played.Shown };
            res["unfinished_gamble"] = GamesSessionEndpoints.GambleBlock(play.Gamble);
        }
        rule.AddKeys(spin, played, res, block);
        games.Book(player.Id, new BookedSpin("spin", title.Key, spinId, outcome, lineBet, balance, settled, credited, played.ExtraWins));
        return null;
    }

    private static string? FreeSpin(StandinRequest request, GamesState games, SpinEvaluator evaluator, TitlePlayState play,
        StandinPlayer player, ScriptedOutcome? script, out Dictionary<string, object?> res)
    {
        res = [];
        OpenFeature? feature = play.Feature;
        if (feature == null || feature.SpinsLeft <= 0) return NoFeature;
        // The id must match the open feature, so a request naming an earlier feature, or none,
        // uses up no game.
        if (request.Field("feature_id") != feature.FeatureId) return NoFeature;

        IFeatureRule rule = FeatureRules.For(evaluator.Title);
        // The bet is the one stored when the feature opened; the request's own line_bet is not
        // read, and nothing is debited.
        RuleSpin spin = NewSpin(request.Server, evaluator, play, "feature_spin", feature.LineBet, script, ReelSetKind.Feature);
        PlayedSpin played = Outcome(request.Server, rule, spin, script);
        SpinOutcome outcome = played.Outcome;
        string spinId = games.NextSpinId();
        // Games won during the feature extend it: with 1 left and 5 awarded, 5 remain and the
        // feature stays open.
        feature.SpinsLeft = feature.SpinsLeft - 1 + outcome.FreeGamesAwarded;
        feature.SpinsDone++;
        feature.Win = SpinEvaluator.Money(feature.Win + played.Shown);
        feature.LastStops = outcome.Stops;
        feature.LastStrips = outcome.StripIds;
        play.LastStops = outcome.Stops;
        play.LastStrips = outcome.StripIds;
        res = SpinData(played, spinId, evaluator.Title);
        // FeatureBlock copies the counters as text, so it must run after the updates above. The
        // last free spin therefore still sends a feature block, with spins_left "0".
        Dictionary<string, object?> block = FeatureBlock(feature);
        res["feature"] = block;
        if (feature.SpinsLeft <= 0)
        {
            // The feature is over: its whole win is held like a spin's win until it is settled.
            play.Feature = null;
            if (feature.Win > 0)
            {
                play.Gamble = new OpenGamble { SpinId = spinId, Balance = feature.Win };
                res["unfinished_gamble"] = GamesSessionEndpoints.GambleBlock(play.Gamble);
            }
        }
        rule.Settle(spin, played);
        rule.AddKeys(spin, played, res, block);
        double balance;
        lock (player.Sync)
        {
            AwardRules.For(request.Server).Check(player, evaluator.Title, outcome, normal: false);
            // Each free spin is measured alone, not the feature's running total: three wins of
            // 2000 add up to 6000, yet none reaches the default minimum of 5000.
            HighScoreRules.For(request.Server).Check(player.Id, evaluator.Title.Key, played.Shown,
                feature.LineBet * Math.Max(1, evaluator.Title.Paylines.Count));
            balance = player.Balance;
        }
        games.Book(player.Id, new BookedSpin("feature_spin", evaluator.Title.Key, spinId, outcome, feature.LineBet, balance, null, 0, played.ExtraWins));
        return null;
    }

    /// <summary>A line bet of the title's ladder, written in the invariant culture ("5", "0.5"); anything else is refused.</summary>
    public static bool TryLineBet(string? text, TitleManifest title, out double lineBet)
    {
        lineBet = 0;
        if (string.IsNullOrEmpty(text)) return false;
        // These styles refuse spaces, thousands separators and exponents, so "1,000" and "1e3"
        // fail. "-5" does parse and is turned down by the test for a positive bet.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, Inv, out lineBet)) return false;
        // A lambda cannot capture an out parameter, hence the copy.
        double bet = lineBet;
        return bet > 0 && GamesSessionEndpoints.Ladder(title).Any(b => Math.Abs(b - bet) < 1e-6);
    }

    /// <summary>The spin as the title's rules see it; a scripted rule event goes with it.</summary>
    private static RuleSpin NewSpin(StandinServer server, SpinEvaluator evaluator, TitlePlayState play, string operation, double lineBet,
        ScriptedOutcome? script, ReelSetKind kind) => new()
    {
        Evaluator = evaluator,
        State = play.RuleState,
        InFeature = kind == ReelSetKind.Feature || play.Feature != null,
        Operation = operation,
        LineBet = lineBet,
        Random = server.Random,
        Events = script != null && script.Kind == ScriptKind.RuleEvent ? [script] : [],
        Kind = kind,
        Mode = kind == ReelSetKind.Feature ? RuleModes.Feature : RuleModes.Normal,
    };

    /// <summary>
    /// The outcome of a spin, played through the title's rule. With <paramref name="freeGames"/> off, a random draw that
    /// would award free games is drawn again (scripted stops and triggers stand as scripted).
    /// </summary>
    private static PlayedSpin Outcome(StandinServer server, IFeatureRule rule, RuleSpin spin, ScriptedOutcome? script, bool freeGames = true)
    {
        if (freeGames || (script != null && (script.Kind == ScriptKind.Stops || script.Kind == ScriptKind.Feature)))
            return Drawn(server, rule, spin, script);
        PlayedSpin o = Drawn(server, rule, spin, script);
        // Settle is left to the caller, so only the draw that is kept gets settled. If the limit
        // runs out, the last draw stands, free games included.
        for (int i = 0; i < ScriptSearchLimit && o.Outcome.FreeGamesAwarded > 0; i++) o = Drawn(server, rule, spin, script);
        return o;
    }

    private static PlayedSpin Drawn(StandinServer server, IFeatureRule rule, RuleSpin spin, ScriptedOutcome? script)
    {
        SpinEvaluator evaluator = spin.Evaluator;
        // Stops come from the reel set of the spin handed to the delegate, not from the outer
        // spin's.
        int[] Random(RuleSpin s) => evaluator.RandomStops(s.Kind, server.Random);
        if (script == null) return FeatureRules.Play(rule, spin, Random);
        switch (script.Kind)
        {
            case ScriptKind.Stops:
                // A Stops script without stops falls back to a random draw.
                return FeatureRules.Play(rule, spin, s => script.Stops ?? evaluator.RandomStops(s.Kind, server.Random));
            case ScriptKind.Feature:
                return FeatureRules.Play(rule, spin, s => evaluator.ScatterStops(s.Kind));
            case ScriptKind.AnyWin:
            case ScriptKind.NoWin:
                PlayedSpin o = FeatureRules.Play(rule, spin, Random);
                for (int i = 0; i < ScriptSearchLimit && !Fits(o, script.Kind); i++) o = FeatureRules.Play(rule, spin, Random);
                return o;
            default:
                // A rule event takes this path: it already travels in the spin's Events, and the
                // stops stay random.
                return FeatureRules.Play(rule, spin, Random);
        }
    }

    /// <summary>
    /// Both kinds exclude free games, so a scripted win or loss does not open a feature. A draw
    /// that shows 0 but awards 10 games fits neither.
    /// </summary>
    private static bool Fits(PlayedSpin o, ScriptKind kind) => kind == ScriptKind.AnyWin
        ? o.Shown > 0 && o.Outcome.FreeGamesAwarded == 0
        : o.Shown == 0 && o.Outcome.FreeGamesAwarded == 0;

    private static Dictionary<string, object?> SpinData(PlayedSpin played, string spinId, TitleManifest title) => new()
    {
        ["stop_stops"] = played.Outcome.StopsText,
        ["stop_reels"] = played.Outcome.StripIdsText,
        ["spin_id"] = spinId,
        ["valid_line_bets"] = title.BetLadder,
        ["paytable_win"] = played.PaytableWin,
        ["matches"] = new Dictionary<string, object?>
        {
            ["scatters"] = Matches(played.Outcome.Scatters),
            ["paylines"] = Matches(played.Outcome.Lines),
        },
    };

    private static Dictionary<string, object?> Matches(IReadOnlyList<MatchResult> results)
    {
        var map = new Dictionary<string, object?>();
        foreach (MatchResult m in results)
        {
            var parts = new Dictionary<string, object?>();
            foreach (MatchPart p in m.Parts)
            {
                // A mask of true, true, false becomes "1,1,0", and 12.50 coins become "12.5". The
                // extra_spins key is left out when there are none, rather than sent as "0".
                var info = new Dictionary<string, string>
                {
                    ["match_mask"] = string.Join(",", p.Mask.Select(b => b ? "1" : "0")),
                    ["coins"] = p.Coins.ToString("0.##", Inv),
                };
                if (p.ExtraSpins > 0) info["extra_spins"] = p.ExtraSpins.ToString(Inv);
                parts[p.Key] = info;
            }
            map[m.Key] = new Dictionary<string, object?>
            {
                ["symbols"] = m.Symbols,
                ["symbols_location"] = m.Location,
                ["matches"] = parts,
            };
        }
        return map;
    }

    private static Dictionary<string, object?> FeatureBlock(OpenFeature feature) => new()
    {
        ["feature_id"] = feature.FeatureId,
        ["spins_left"] = feature.SpinsLeft.ToString(Inv),
        ["spins_done"] = feature.SpinsDone.ToString(Inv),
        ["multiplier"] = "1",
        ["paytable_and_feature_win"] = GamesSessionEndpoints.Money(feature.Win),
    };
}
