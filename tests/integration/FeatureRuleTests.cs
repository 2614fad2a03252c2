using System.Globalization;
using System.Text.Json;
using Client.Content;
using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Integration.Tests;

/// <summary>The feature-rule seam of the stand-in, played by the client's spin road against fixture rules on Tessove.</summary>
public sealed class FeatureRuleTests : IClassFixture<StandinFixture>
{
    /// <summary>
    /// Amounts and counters are parsed and written with this culture, so a machine that uses a
    /// decimal comma still reads "1.50" as one and a half.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly StandinFixture fixture;

    public FeatureRuleTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Reads the balance from the server's player record, not from the client. Single throws unless
    /// exactly one session exists, so this can only be called after StartSession.
    /// </summary>
    private double Balance(SpinHarness t) =>
        LoginEndpoints.Settings(t.Server).Players.Find(t.Server.Sessions.All().Single().PlayerId!)!.Balance;

    /// <summary>
    /// Spins until the client's free-game counter reaches zero. A free spin may award more games,
    /// so the number of rounds isn't known beforehand; the cap of 200 stops a counter that never
    /// falls, and the last assert then turns that into a failure.
    /// </summary>
    private static void PlayOut(SpinHarness t)
    {
        for (int n = 0; TBSharedData.freeGames > 0 && n < 200; n++) Assert.Equal(1, t.Spin("free").Successes);
        Assert.Equal(0, TBSharedData.freeGames);
    }

    /// <summary>
    /// Amounts occur both as JSON numbers and as texts, and GetDouble throws on a text, so the kind
    /// is checked first.
    /// </summary>
    private static double Money(JsonElement e) => e.ValueKind == JsonValueKind.Number
        ? e.GetDouble()
        : double.Parse(e.GetString()!, NumberStyles.Float, Inv);

    /// <summary>Feature stops where the landed window pays no line through cell (2,1) and the board with the wild there does.</summary>
    private static int[] StopsThatPayOnlyWithTheWild(TitleManifest title)
    {
        var evaluator = SpinEvaluator.For(title);
        // The seed is a constant, so the search does not depend on the time or the machine.
        var random = new StandinRandom(5);
        for (int i = 0; i < 200_000; i++)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Feature, random);
            SpinOutcome landed = evaluator.Evaluate(ReelSetKind.Feature, stops, 1);
            // The landed board comes back as symbol indexes, together with the positions that
            // EvaluateShown needs to judge the changed board.
            int[][] shown = evaluator.Landed(ReelSetKind.Feature, stops, out int[] at);
            // The board holds indexes and not names, so the wild's name is looked up in the
            // feature reel set's own symbol list.
            shown[2][1] = evaluator.Rules(ReelSetKind.Feature).IndexOf(FeatureRuleFixtures.Wild);
            SpinOutcome with = evaluator.EvaluateShown(ReelSetKind.Feature, at, shown, 1);
            // A location is a comma-separated list of cells such as "0:1,1:1,2:1". It is split and
            // compared cell by cell, because a plain text search for "2:1" would also hit "12:1".
            // Runs shorter than three do not count.
            bool ThroughCell(SpinOutcome o) => o.Lines.Any(l => l.Location.Split(',').Contains("2:1") && l.Parts[0].Count >= 3);
            // Stops with a free-games award are passed over, so the spin under test adds no games
            // to the running feature.
            if (!ThroughCell(landed) && ThroughCell(with) && with.FreeGamesAwarded == 0) return stops;
        }
        throw new InvalidOperationException("no stops found where only the wild makes the line");
    }

    /// <summary>
    /// The stops are chosen so that no line runs through cell 2:1 without the wild. A booked line
    /// through that cell therefore proves that the wild was placed before the board was evaluated,
    /// and the reply is then held against the same line.
    /// </summary>
    [Fact]
    public void AWildCellPaysItsLineAndTheReplyNamesTheShownBoard()
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(FeatureRuleFixtures.WildCell());
        int[] stops = StopsThatPayOnlyWithTheWild(title);
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        // The stops were found on the feature strips, so they are queued only for the free spin;
        // the paid spin before it has to open the feature.
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        t.Games.Script.Enqueue(ScriptedOutcome.At(stops));
        Assert.Equal(1, t.Spin("free").Successes);

        BookedSpin spin = t.Games.LastBooked!;
        Assert.Equal(FeatureRuleFixtures.Wild, spin.Outcome.Window[2][1]);
        MatchResult line = spin.Outcome.Lines.First(l => l.Location.Split(',').Contains("2:1"));
        // The mask has one flag per reel, and the wild sits on reel 2.
        Assert.True(line.Parts[0].Mask[2], "the mask leaves out the wild's cell");
        Assert.Contains(FeatureRuleFixtures.Wild, line.Symbols.Split(','));

        JsonElement res = capture.Last("feature_spin");
        JsonElement wire = res.GetProperty("matches").GetProperty("paylines").GetProperty(line.Key);
        Assert.Equal(line.Location, wire.GetProperty("symbols_location").GetString());
        // The wire form of the mask is ones and zeros joined by commas: true, true, true, false,
        // false becomes "1,1,1,0,0".
        Assert.Equal(string.Join(",", line.Parts[0].Mask.Select(b => b ? "1" : "0")),
            wire.GetProperty("matches").GetProperty(line.Parts[0].Key).GetProperty("match_mask").GetString());
        // Substitutions are objects with numbered members instead of arrays. The first one, "0",
        // holds the reel under "0", the row under "1" and the symbol's name under "2".
        JsonElement sub = res.GetProperty(WildCellsPlay.SubsKey).GetProperty("0");
        Assert.Equal((2, 1, FeatureRuleFixtures.Wild), (sub.GetProperty("0").GetInt32(), sub.GetProperty("1").GetInt32(), sub.GetProperty("2").GetString()));
        Assert.Equal(spin.Shown, Money(res.GetProperty("paytable_win")), 2);
        // This title has no bonus rule, so what the client shows is just the win of the evaluated
        // board.
        Assert.Equal(spin.Outcome.TotalWin, spin.Shown, 2);
        PlayOut(t);
    }

    /// <summary>
    /// Follows a bonus of twice the total bet through all its stations: the booked spin, the
    /// reply's separate key, the feature's running total, and finally the balance, which must
    /// receive it once.
    /// </summary>
    [Fact]
    public void ABonusOutsideThePaytableWinIsBookedWithItsSpinAndCreditedOnceWithTheFeaturesWin()
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(FeatureRuleFixtures.Bonus(RuleModes.Feature));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        // Taken before the first bet, so both balance checks below can count the bets from here.
        double start = Balance(t);
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        BookedSpin trigger = t.Games.LastBooked!;
        t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "feature_spin"));
        Assert.Equal(1, t.Spin("free").Successes);

        BookedSpin bonus = t.Games.LastBooked!;
        // The bonus is measured in total bets. With a line bet of 1 on 20 paylines, for instance,
        // the total bet is 20 and the bonus 40.
        double totalBet = bonus.LineBet * title.Paylines.Count;
        ExtraWin extra = Assert.Single(bonus.ExtraWins);
        // The false says that the coins are not part of paytable_win, which is why the checks
        // below add them to the board's win to get the shown amount.
        Assert.Equal(("bonus", 2 * totalBet, false), (extra.Name, extra.Coins, extra.InPaytableWin));
        JsonElement res = capture.Last("feature_spin");
        Assert.Equal(bonus.Outcome.TotalWin, Money(res.GetProperty("paytable_win")), 2);
        Assert.Equal(bonus.Outcome.TotalWin + 2 * totalBet, bonus.Shown, 2);
        Assert.Equal(2 * totalBet, Money(res.GetProperty(BonusPrizePlay.WinsKey).GetProperty("bonus")), 2);
        // The feature's running total starts with the triggering spin's win and already includes
        // the bonus.
        Assert.Equal(trigger.Shown + bonus.Shown, Money(res.GetProperty("feature").GetProperty("paytable_and_feature_win")), 2);

        PlayOut(t);
        // The round runs from the triggering spin to the last booked one. It is gathered after the
        // feature has ended, so free games awarded on the way are in the sum as well.
        List<BookedSpin> round = t.Games.Booked.SkipWhile(b => b != trigger).ToList();
        double whole = round.Sum(b => b.Shown);
        // Only the trigger's bet has left the balance at this point; free spins cost nothing and
        // the round's win is still held back.
        Assert.Equal(start - trigger.LineBet * title.Paylines.Count, Balance(t), 2);
        // The next paid spin credits the held win. It is scripted to lose so that it adds no win
        // of its own: with a bet of 20 and a round worth 75, the balance ends at start - 40 + 75.
        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin().Successes);
        Assert.Equal(whole, t.Games.LastBooked!.Credited, 2);
        Assert.Equal(start - 2 * trigger.LineBet * title.Paylines.Count + whole, Balance(t), 2);
    }

    /// <summary>
    /// Starting a second session in the middle of a feature stands for a client that went away and
    /// came back. The rules' keys must return in the session reply, and the free games must go on
    /// from the same count.
    /// </summary>
    [Fact]
    public void ASessionEndedMidFeatureResumesWithTheRulesKeysAndTheNextSpinContinues()
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(FeatureRuleFixtures.WildCell(), FeatureRuleFixtures.Collect());
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        Assert.Equal(1, t.Spin("free").Successes);
        // There must be games left after the first free spin, or the second session would have
        // nothing to resume.
        int left = TBSharedData.freeGames;
        Assert.True(left > 0);
        JsonElement lastSubs = capture.Last("feature_spin").GetProperty(WildCellsPlay.SubsKey);

        t.StartSession(FeatureRuleFixtures.Key);
        JsonElement session = capture.Last("start_session");
        JsonElement unfinished = session.GetProperty("unfinished_feature");
        // The raw texts are compared, so the order of members and the form of numbers must match
        // the last spin's reply too, not just the values.
        Assert.Equal(lastSubs.GetRawText(), unfinished.GetProperty(WildCellsPlay.SubsKey).GetRawText());
        Assert.Equal(JsonValueKind.String, session.GetProperty(CollectPlay.CollectedKey).ValueKind);
        // The client must also have kept the rule's key when it read the session reply.
        Assert.True(TBNetworkGame.unfinishedFeature!.Has(WildCellsPlay.SubsKey));

        Assert.Equal(1, t.Spin("free").Successes);
        // The spin uses up one game and adds those it awards: 9 left and none awarded gives 8.
        Assert.Equal(left - 1 + t.Games.LastBooked!.Outcome.FreeGamesAwarded, TBSharedData.freeGames);
        PlayOut(t);
    }

    /// <summary>
    /// Loses the reply of a spin after the server has handled it, so the client asks again. The
    /// second request must be answered from the record, without a second booking, bonus or scripted
    /// event.
    /// </summary>
    [Fact]
    public void ARuleEventAppliesOnceAndTheRetryIsAnsweredFromItsRecord()
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(FeatureRuleFixtures.Bonus(RuleModes.Normal));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        t.StartSession(FeatureRuleFixtures.Key);
        // The check below uses the growth of this count, so spins booked earlier on the shared
        // fixture don't matter.
        long booked = t.Games.BookedCount;
        const string route = "games/tessove/spin.php";
        // Two equal events are queued for a single spin. A retry that was played as a new spin
        // would take the second one, and the queue's count would show it.
        t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "spin"));
        t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "spin"));
        t.Server.Faults.Once(route, Fault.LoseReply());
        Assert.Equal(1, t.Spin().Successes);

        Assert.Equal(booked + 1, t.Games.BookedCount);
        // The log holds both requests for the one spin: the first was played, the second replayed.
        Assert.Equal([false, true], t.Server.Log.For(route).TakeLast(2).Select(e => e.Replayed));
        BookedSpin spin = t.Games.LastBooked!;
        Assert.Equal(2 * spin.LineBet * title.Paylines.Count, Assert.Single(spin.ExtraWins).Coins, 2);
        // The second event is still queued: the retry took nothing.
        Assert.Equal(1, t.Games.Script.Count);
        // Held once, at what the client shows.
        string player = t.Server.Sessions.All().Single().PlayerId!;
        Assert.Equal(spin.Shown, t.Games.FindPlay(player, FeatureRuleFixtures.Key)!.Gamble!.Balance, 2);
        t.Games.Script.Clear();
    }

    /// <summary>The reply of the collect rule's status call.</summary>
    public sealed class CollectStatus
    {
        [TBNetworkGame.Loose] public Data? res;

        public sealed class Data
        {
            [TBNetworkGame.Loose] public string? collected;
            [TBNetworkGame.Loose] public string? target;
        }
    }

    /// <summary>
    /// Gives the collect rule an operation of its own and calls it directly, then compares the
    /// answer with the state the server keeps for this player.
    /// </summary>
    [Fact]
    public void ARulesOwnOperationIsAnsweredBeforeTheDispatchersTableWithThePlayersState()
    {
        TitleManifest plain = FeatureRuleFixtures.Tessove();
        CollectRule collect = FeatureRuleFixtures.Collect();
        collect.Operation = "collect_status";
        TitleManifest copy = EvaluationManifests.Copy(plain);
        // The name must equal the rule's Operation above; the value is the file name under which
        // the client calls it.
        copy.Operations["collect_status"] = "collect_status.php";
        copy.FeatureRules = [collect];
        // The manifest is written to JSON and parsed again, so the title in play has been through
        // the loader's form with its new operation and rule.
        TitleManifest title = EvaluationManifests.Parse(ManifestLoader.ToJson(copy));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        t.StartSession(FeatureRuleFixtures.Key);
        t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(CollectPlay.CollectEvent, "2", "spin"));
        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin().Successes);
        // Drops whatever the spin did not take from the queue.
        t.Games.Script.Clear();
        string player = t.Server.Sessions.All().Single().PlayerId!;
        // Kept state is stored under the rule's name and its number. The expected count is read
        // from the server and not written out here, so the test does not depend on how much the
        // event collected.
        string expected = t.Games.FindPlay(player, FeatureRuleFixtures.Key)!.RuleState.Of<CollectPlay.Kept>(CollectRule.Name + "#0").Count.ToString(Inv);

        var form = new Client.Server.ServerForm();
        form.AddField("game_session_id", TBNetworkGame.sessionID);
        CollectStatus? status = null;
        string? failure = null;
        // Exactly one of the two callbacks should fill its variable; checking failure first gives
        // the reason before status is read.
        t.Run(t.Network.TalkToServer<CollectStatus>("games/tessove/collect_status.php", form, null, r => status = r, null, f => failure = f));
        Assert.Null(failure);
        Assert.Equal((expected, "3"), (status!.res!.collected, status.res.target));
        // Without the rule the file is no operation of the title.
        Assert.Null(GamesTitles.BuiltIn.Find(FeatureRuleFixtures.Key, "collect_status.php"));
    }

    /// <summary>Per rule: the fixture, and the keys it adds with their JSON form ("feature_spin", "spin" or "session").</summary>
    public static TheoryData<string, string, string, string> RuleKeys => new()
    {
        { WildCellsRule.Name, "feature_spin", WildCellsPlay.SubsKey, "substitutions" },
        { BonusPrizeRule.Name, "spin", BonusPrizePlay.WinsKey, "object of texts" },
        { SpinMultiplierRule.Name, "feature_spin", SpinMultiplierPlay.MultiplierKey, "decimal text" },
        { CollectRule.Name, "spin", CollectPlay.CollectedKey, "decimal text" },
        { CollectRule.Name, "session", CollectPlay.CollectedKey, "decimal text" },
        { MarkerRule.Name, "spin", MarkerPlay.MarkersKey, "cells text" },
        { MarkerRule.Name, "session", MarkerPlay.MarkersKey, "cells text" },
    };

    private static ManifestFeatureRule RuleNamed(string name) => FeatureRuleFixtures.Named(name);

    /// <summary>
    /// Plays thirty paid spins with one rule in force and then examines the captured replies twice:
    /// all spin replies against the common wire rules, and those that carry the rule's key against
    /// the form named in RuleKeys.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleKeys))]
    public void EveryRuleKeepsTheWireRulesAndItsKeysJsonForms(string rule, string where, string key, string form)
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(RuleNamed(rule));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        for (int n = 0; n < 30; n++)
        {
            // Chance alone might bring no feature and no bonus in thirty spins, so one feature and
            // one bonus event are scripted, whichever rule is under test.
            if (n == 3) t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
            if (n == 5) t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "spin"));
            Assert.Equal(1, t.Spin().Successes);
            PlayOut(t);
        }
        // A second session after the play gives the "session" rows a start_session reply that can
        // carry the state built up by the spins.
        t.StartSession(FeatureRuleFixtures.Key);

        // The wire rules of every spin reply.
        var replies = capture.Replies;
        for (int i = 0; i < replies.Count; i++)
        {
            (string operation, JsonElement res) = replies[i];
            if (operation == "start_session") continue;
            Assert.Equal(JsonValueKind.Object, res.GetProperty("matches").GetProperty("scatters").ValueKind);
            bool feature = res.TryGetProperty("feature", out JsonElement block);
            if (operation == "feature_spin") Assert.True(feature, rule + ": a feature reply without its feature block");
            // A feature's last reply is one that no other feature_spin follows. In the order spin,
            // feature_spin, feature_spin, spin it is the third. Since every feature is played out,
            // it must report no spins left.
            bool last = operation == "feature_spin" && (i + 1 == replies.Count || replies[i + 1].Operation != "feature_spin");
            if (last) Assert.Equal("0", block.GetProperty("spins_left").GetString());
            // Bonus coins are not in paytable_win, so they are added here to get the amount the
            // player sees.
            double shown = Money(res.GetProperty("paytable_win"))
                + (res.TryGetProperty(BonusPrizePlay.WinsKey, out JsonElement wins) ? wins.EnumerateObject().Sum(p => Money(p.Value)) : 0);
            // A spin that opens a feature is exempt, and so is one that wins nothing.
            if (operation == "spin" && !feature && shown > 0) Assert.True(res.TryGetProperty("unfinished_gamble", out _), rule + ": a winning spin without its gamble");
        }

        // The rule's own key, in its form.
        var carrying = replies.Where(r => where == "session" ? r.Operation == "start_session" : r.Operation == where)
            .Select(r => r.Res).Where(r => r.TryGetProperty(key, out _)).ToList();
        // Without this check a key that never appears would pass, as the loop below would have
        // nothing to look at.
        Assert.True(carrying.Count > 0, $"{rule}: no {where} reply carries {key}");
        foreach (JsonElement res in carrying)
        {
            JsonElement v = res.GetProperty(key);
            switch (form)
            {
                case "substitutions":
                    Assert.Equal(JsonValueKind.Object, v.ValueKind);
                    int member = 0;
                    foreach (JsonProperty p in v.EnumerateObject())
                    {
                        // Members must be numbered from "0" without gaps and in order.
                        Assert.Equal((member++).ToString(Inv), p.Name);
                        // The sequence is compared, so the three members must also come in this
                        // order.
                        Assert.Equal(["0", "1", "2"], p.Value.EnumerateObject().Select(x => x.Name));
                        Assert.Equal((JsonValueKind.Number, JsonValueKind.Number, JsonValueKind.String),
                            (p.Value.GetProperty("0").ValueKind, p.Value.GetProperty("1").ValueKind, p.Value.GetProperty("2").ValueKind));
                    }
                    break;
                case "object of texts":
                    Assert.Equal(JsonValueKind.Object, v.ValueKind);
                    Assert.All(v.EnumerateObject(), p => Assert.True(decimal.TryParse(p.Value.GetString(), NumberStyles.Number, Inv, out _), p.Name));
                    break;
                case "decimal text":
                    // GetString throws on a JSON number, so this also proves that the value is
                    // sent as text.
                    Assert.True(decimal.TryParse(v.GetString(), NumberStyles.Number, Inv, out _), key + " = " + v.GetRawText());
                    break;
                default:
                    Assert.Equal(JsonValueKind.String, v.ValueKind);
                    // An empty text is a valid list without cells, and the split then yields
                    // nothing to check. Otherwise each cell is three numbers, as in "3:1:2".
                    Assert.All(v.GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries),
                        cell => Assert.Matches("^[0-9]+:[0-9]+:[0-9]+$", cell));
                    break;
            }
        }
    }
}
