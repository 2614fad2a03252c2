using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

public sealed class SpinRoundTripTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public SpinRoundTripTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>The decoded matches of the reel set equal what the stand-in computed.</summary>
    private static void AssertMatches(IReadOnlyList<MatchResult> expected, TBNetworkGame.SSMatchDataList? decoded)
    {
        // A null dictionary counts as no matches. It passes only if nothing was expected, in which
        // case the loop below does not run and never touches the null.
        Assert.Equal(expected.Select(m => m.Key), decoded == null ? [] : decoded.Keys);
        foreach (MatchResult m in expected)
        {
            TBNetworkGame.SSMatchData d = decoded![m.Key];
            Assert.Equal(m.Location, d.symbols_location);
            MatchPart part = m.Parts.Single();
            // The part is looked up by the server's key, so a key the client changed while
            // decoding fails here.
            TBNetworkGame.SSMatchData.SSMatchInfo info = d.matches![part.Key];
            Assert.Equal(part.Symbol, TBNetworkGame.SSMatchData.SymbolOf(part.Key));
            // The key names the count of matched cells before its symbol: "5-Amber".
            Assert.Equal(part.Mask.Count(b => b).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + part.Symbol, part.Key);
            Assert.Equal(part.Mask, info.GetMask());
            // The client holds coins as float, so the server's double is narrowed before the
            // comparison.
            Assert.Equal((float)part.Coins, info.coins);
            Assert.Equal(part.ExtraSpins, info.extra_spins);
        }
    }

    [Fact]
    public void AWinningSpinDecodesToWhatTheStandInComputedAndTheNextSpinSettlesTheHeldWin()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // Counted after the session start, so the later comparison shows whether the spin itself
        // asked for strips.
        int reelFetches = t.Sent("a/get_reels.php").Count;
        t.Games.Script.Enqueue(ScriptedOutcome.Win());

        SpinHarness.SpinResult result = t.Spin(activeBet: 2);

        Assert.Equal((1, 0), (result.Successes, result.Failures.Count));
        BookedSpin booked = t.Games.LastBooked!;
        // Bet step 2 is a line bet of 5; over the 20 lines the harness reckons with, that makes
        // the 100 taken from the balance below.
        Assert.Equal(5d, booked.LineBet);
        Assert.Equal(booked.Outcome.StopsText, t.Reelset.nextSpinStops);
        Assert.Equal(booked.Outcome.StripIdsText, t.Reelset.reelIDs);
        Assert.Equal(booked.Outcome.StripIdsText, TBSharedData.pendingReels);
        Assert.Equal((float)booked.Outcome.TotalWin, t.Reelset.currentWin);
        Assert.True(t.Reelset.currentWin > 0);
        AssertMatches(booked.Outcome.Lines, t.Reelset.currentPaylineMatches!.paylines);
        AssertMatches(booked.Outcome.Scatters, t.Reelset.currentPaylineMatches.scatters);
        Assert.Equal(booked.SpinId, t.Reelset.currentSpinID);
        Assert.Equal(booked.SpinId, TBSharedData.spinID);
        // The win is held for gambling: named as the gamble to settle, not yet in the balance.
        Assert.Equal(booked.SpinId, TBSharedData.finishPreviousSpinGamble);
        // Only the bet has left the balance. The win stays out until the next spin names this one
        // as the gamble to settle.
        Assert.Equal(250000d - 100, TBSharedData.playerBalance.Value);
        // The harness added the bet to pendingBet before sending; zero shows that the reply
        // cleared it.
        Assert.Equal(0f, TBSharedData.pendingBet);
        Assert.False(TBSharedData.reelsPending.Value);
        // The outcome's strips were cached by the session start: no further strip request.
        Assert.Equal(reelFetches, t.Sent("a/get_reels.php").Count);

        t.Games.Script.Enqueue(ScriptedOutcome.Loss());
        Assert.Equal(1, t.Spin(activeBet: 0).Successes);
        // The second spin has to carry the first one's id, because that field is what makes the
        // server credit the held win.
        Assert.Equal(booked.SpinId, t.Sent("games/tessove/spin.php").Last().Field("finish_previous_spin_gamble"));
        BookedSpin next = t.Games.LastBooked!;
        Assert.Equal((booked.SpinId, booked.Outcome.TotalWin), (next.SettledGamble, next.Credited));
        // Start balance less the first bet of 100, plus the held win, less the second bet of 20
        // (line bet 1 over 20 lines).
        Assert.Equal(250000d - 100 + booked.Outcome.TotalWin - 20, TBSharedData.playerBalance.Value, 2);
        // A loss leaves nothing to gamble, so no spin is named for settling.
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        Assert.Equal((2, 0), (t.Network.NormalHooks, t.Network.FeatureHooks));
    }

    [Fact]
    public void AFeatureTriggerIsFollowedByFreeSpinsToTheEndWhoseWinIsHeldAfterwards()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        Assert.True(TBSharedData.freeGames > 0);
        string featureId = BaseGameNetwork.featureID!;
        Assert.NotNull(featureId);
        // While the feature is open, no gamble is offered for the trigger spin; its win is carried
        // into the feature's total.
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        // Taken after the trigger spin's bet was paid; the free spins must leave it unchanged.
        double balance = TBSharedData.playerBalance.Value;

        // Scripted for the feature operation, so the feature is sure to win something and the sum
        // checked at the end is above zero.
        t.Games.Script.Enqueue(ScriptedOutcome.Win("feature_spin"));
        int freeSpins = 0;
        while (TBSharedData.freeGames > 0)
        {
            // Stops the loop after 30 free spins, so a counter that never falls fails the test
            // instead of hanging it.
            Assert.True(freeSpins++ < 30, "the feature did not end");
            Assert.Equal(1, t.Spin("free").Successes);
            Assert.Equal(t.Games.LastBooked!.Outcome.StripIdsText, t.Reelset.reelIDs);
        }

        var sent = t.Sent("games/tessove/feature_spin.php");
        Assert.Equal(freeSpins, sent.Count);
        // The feature strips were not cached by the session start: the first free spin fetched them before it landed.
        Assert.Equal(ReelsEndpoints.ManifestStrip("211"), Client.Protocol.TBNetworkGame.GetCachedReel("211"));
        // Each free spin names the open feature and settles no gamble.
        Assert.All(sent, r => Assert.Equal((featureId, (string?)null), (r.Field("feature_id"), r.Field("finish_previous_spin_gamble"))));
        Assert.Single(t.Sent("games/tessove/spin.php"));
        Assert.Equal(balance, TBSharedData.playerBalance.Value);
        // The trigger spin is sent as a normal spin, yet its reply goes to the feature hook. That
        // is why the count is one above the number of free spins.
        Assert.Equal((freeSpins + 1, 0), (t.Network.FeatureHooks, t.Network.NormalHooks));
        // The feature's whole win, the trigger spin's included, is held as the open gamble of the last free spin.
        double featureWin = t.Games.Booked.Sum(b => b.Outcome.TotalWin);
        Assert.True(featureWin > 0);
        Assert.Equal(t.Games.LastBooked!.SpinId, TBSharedData.finishPreviousSpinGamble);
        TitlePlayState play = t.Games.FindPlay(t.Server.Sessions.All().Single().PlayerId!, "tessove")!;
        // Rounded to two decimals, since the sum of doubles can differ in the last digits from the
        // balance the server kept.
        Assert.Equal(featureWin, play.Gamble!.Balance, 2);
        // The server has closed the feature, so a further free spin would have nothing to belong
        // to.
        Assert.Null(play.Feature);
    }

    public static TheoryData<string> FailedSpins => new() { "error status", "missing payload", "no session" };

    [Theory]
    [MemberData(nameof(FailedSpins))]
    public void AFailedSpinWithoutAFailureCallbackReturnsToTheLobbyOnce(string failure)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        if (failure == "error status") t.Games.Script.Enqueue(ScriptedOutcome.Fail("Spin refused"));
        if (failure == "missing payload") t.Games.Script.Enqueue(ScriptedOutcome.NoPayload());
        // Without a session id the client gives up before sending, which is why this case expects
        // no spin request at the end.
        if (failure == "no session") TBNetworkGame.sessionID = null;
        // Preset to a value other than zero, so that the zero checked afterwards proves the
        // failure cleared it.
        TBSharedData.pendingWin = 7f;

        SpinHarness.SpinResult result = t.Spin();

        // No failure callback was passed, so the failure list stays empty and the return to the
        // lobby is the only signal.
        Assert.Equal((0, 0), (result.Successes, result.Failures.Count));
        Assert.Equal((0f, 0f), (TBSharedData.pendingBet, TBSharedData.pendingWin));
        Assert.False(TBSharedData.reelsPending.Value);
        Assert.Null(TBSharedData.TargetGameShortName);
        Assert.True(t.RunUntil(() => t.LobbyLoads > 0));
        // Five more frames give a second loading of the lobby time to show up before the count is
        // checked.
        t.Host.Frames(5);
        Assert.Equal(1, t.LobbyLoads);
        // Read from the server's player and not from the client, to show that a failed spin cost
        // nothing there.
        Assert.Equal(250000d, GamesBalance(t));
        Assert.Equal(failure == "no session" ? 0 : 1, t.Sent("games/tessove/spin.php").Count);
    }

    [Fact]
    public void ASpinWithoutASessionReportsToItsFailureCallbackAndStaysInTheTitle()
    {
        using var t = new SpinHarness(fixture);
        TBNetworkGame.sessionID = null;
        SpinHarness.SpinResult result = t.Spin(withFailure: true);
        // Joining the messages checks their number too: a second report would add a "|" and break
        // the equality.
        Assert.Equal((0, TBNetworkGame.NoActiveSession), (result.Successes, string.Join("|", result.Failures)));
        t.Host.Frames(5);
        Assert.Equal(0, t.LobbyLoads);
        // The transport logs in with its first call, so an empty log shows that not even a login
        // went out.
        Assert.Empty(t.Server.Log.Entries);
    }

    [Fact]
    public void ASharedFeatureSpinIsSentOnceAndEveryReelSetTakesItsOwnEntry()
    {
        using var t = new SpinHarness(fixture, "Wendarro");
        var network = new Engine.SceneObject("MultiNetwork").AddComponent<MultiReelsetGameNetwork>();
        network.hasContent = false;
        BaseGameNetwork.featureID = "f9";
        // The mapped operation answers with one entry per reel set index, 0 to 2, each with its
        // own stops such as "1,1" for index 1. Index -1 has no entry.
        GamesEndpoints.MapOperation(t.Server, "feature_spin", (request, route) => TransportEndpoints.Signed(request, session =>
        {
            var res = new Dictionary<string, object?>();
            foreach (string i in new[] { "0", "1", "2" }) res[i] = new Dictionary<string, object?> { ["stop_stops"] = i + "," + i, ["spin_id"] = "s" + i };
            StandinPlayer player = LoginEndpoints.Settings(t.Server).Players.Find(session.PlayerId)!;
            return Task.FromResult(StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true,
                new Dictionary<string, object?> { ["res"] = res })));
        }));
        try
        {
            var reelsets = new List<Client.Reels.Reelset>();
            var got = new Dictionary<int, string?>();
            var routines = new List<Engine.Routine>();
            foreach (int index in new[] { 0, 1, 2, -1 })
            {
                var r = new Engine.SceneObject("ReelsetFeature" + index).AddComponent<Client.Reels.Reelset>();
                r.multiReelsetIndex = index;
                // The four posts are started one after another with no frame pumped between them,
                // so they overlap and can share one request.
                routines.Add(network.StartRoutine(network.PostFeatureSpinToServerSS(new Client.Server.ServerForm(), r,
                    reply => got[index] = reply == null || reply.res == null ? null : reply.res.stop_stops)));
            }
            // Waits for the routines and not for the callbacks, because the reel set with index -1
            // finishes without its callback being called.
            Assert.True(t.RunUntil(() => routines.All(h => h.IsFinished)));
            Assert.Equal(["0,0", "1,1", "2,2"], new[] { 0, 1, 2 }.Select(i => got[i]));
            // A callback with an empty reply would have stored null under -1, so the test looks
            // for the key and not for the value.
            Assert.False(got.ContainsKey(-1));
            var sent = t.Sent("games/wendarro/feature_spin.php");
            Assert.Equal("f9", sent.Single().Field("feature_id"));
        }
        finally
        {
            // The server belongs to the shared fixture; left in place, this mapping would answer
            // the feature spins of other tests. The finally block removes it even when an assert
            // fails.
            GamesEndpoints.UnmapOperation(t.Server, "feature_spin");
        }
    }

    [Fact]
    public void EveryEvaluatedLineWinIsALeftToRightRunOfItsSymbolOrWildsPaidByThePaytable()
    {
        var title = GamesTitles.BuiltIn.Manifests.Find("tessove")!;
        var evaluator = new SpinEvaluator(title);
        // The fixed seed gives the same 300 windows on each run, so a failure can be repeated.
        var random = new StandinRandom(7);
        int wins = 0;
        for (int n = 0; n < 300; n++)
        {
            SpinOutcome o = evaluator.Evaluate(ReelSetKind.Normal, evaluator.RandomStops(ReelSetKind.Normal, random), 2);
            foreach (MatchResult m in o.Lines)
            {
                wins++;
                // Line keys count from 1 and the payline list from 0: "line4" is the entry at
                // index 3.
                int line = int.Parse(m.Key[SpinEvaluator.LineKeyPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
                int[] rows = title.Paylines[line - 1].Split(',').Select(int.Parse).ToArray();
                MatchPart part = m.Parts.Single();
                int run = part.Mask.Count(b => b);
                // The mask must begin with as many hits as it holds in total, so the matched cells
                // run from reel 0 without a gap.
                Assert.Equal(Enumerable.Repeat(true, run), part.Mask.Take(run));
                // Crown is the wild here, so a cell of the run shows either the paid symbol or a
                // Crown.
                for (int r = 0; r < run; r++) Assert.Contains(o.Window[r][rows[r]], new[] { part.Symbol, "Crown" });
                // If the run stops before the last reel, the next cell must be neither, or the run
                // would have been counted too short. Wins paid as Crown are left out of this
                // check.
                if (run < rows.Length && part.Symbol != "Crown") Assert.DoesNotContain(o.Window[run][rows[run]], new[] { part.Symbol, "Crown" });
                // The pay straight from the manifest's list: entry run - 1 of the symbol's pays.
                string[] pays = title.Paytables["game"][part.Symbol].Split(',');
                // The factor 2 is the line bet passed to Evaluate. Five Amber, listed at 30, have
                // to pay 60.
                Assert.Equal(int.Parse(pays[run - 1], System.Globalization.CultureInfo.InvariantCulture) * 2d, part.Coins);
                Assert.Equal(run + "-" + part.Symbol, part.Key);
                // The location names the whole line as reel:row pairs, cells beyond the run
                // included. The payline "0,1,2,1,0" would read "0:0,1:1,2:2,3:1,4:0".
                Assert.Equal(string.Join(",", rows.Select((row, r) => r + ":" + row)), m.Location);
            }
            // Scatters count anywhere in the window, not along a line, so the cells of each reel
            // are simply added up.
            int scatters = o.Window.Sum(reel => reel.Count(s => s == "Chest"));
            Assert.Equal(scatters, o.ScatterCount);
            // The award is the same for three scatters or more; it does not grow with the count.
            Assert.Equal(scatters >= 3 ? SpinEvaluator.FreeGamesPerTrigger : 0, o.FreeGamesAwarded);
        }
        // Without this check the test would pass even if no line had won and the asserts in the
        // loop had never run.
        Assert.True(wins > 10);
    }

    /// <summary>
    /// Reads the balance under the player's lock, as the server may be changing it on another
    /// thread. Single relies on the harness having logged in exactly one player.
    /// </summary>
    private static double GamesBalance(SpinHarness t)
    {
        StandinPlayer player = LoginEndpoints.Settings(t.Server).Players.All().Single();
        lock (player.Sync) return player.Balance;
    }
}
