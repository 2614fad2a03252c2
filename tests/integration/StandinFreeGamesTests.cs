using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

public sealed class StandinFreeGamesTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public StandinFreeGamesTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void WithTheSwitchOffRandomSpinsOpenNoFreeGamesWhileAScriptedTriggerStillDoes()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // On by default for a plain title (its client plays free games); switched off here.
        Assert.True(t.Games.FreeGamesOn("tessove"));
        t.Games.SetFreeGames("tessove", false);
        Assert.False(t.Games.FreeGamesOn("tessove"));
        for (int n = 0; n < 120; n++)
        {
            Assert.Equal(1, t.Spin().Successes);
            // Checks the server's booking first, then the client's own counter.
            Assert.Equal(0, t.Games.LastBooked!.Outcome.FreeGamesAwarded);
            Assert.Equal(0, TBSharedData.freeGames);
        }

        // The script outranks the switch, which is still off at this point.
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        Assert.True(TBSharedData.freeGames > 0, "a scripted trigger opened no free games");

        t.Games.SetFreeGames("tessove", true);
        Assert.True(t.Games.FreeGamesOn("tessove"));
        // Switched off again so that `Reset` has something to undo; the default it restores is on.
        t.Games.SetFreeGames("tessove", false);
        t.Games.Reset();
        Assert.True(t.Games.FreeGamesOn("tessove"));
    }

    /// <summary>
    /// Reads the stored balance from the server, not the client's copy. `Single` throws unless
    /// exactly one session exists, so call this only after `StartSession`.
    /// </summary>
    private double Balance(SpinHarness t) =>
        LoginEndpoints.Settings(t.Server).Players.Find(t.Server.Sessions.All().Single().PlayerId!)!.Balance;

    [Theory]
    [InlineData("the next normal spin")]
    [InlineData("the gamble finish")]
    public void ASpinsWinJoinsTheBalanceOnlyAtTheNextNormalSpinOrTheGambleFinish(string settledBy)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        double start = Balance(t);
        t.Games.Script.Enqueue(ScriptedOutcome.Win());
        Assert.Equal(1, t.Spin().Successes);
        BookedSpin won = t.Games.LastBooked!;
        // The whole bet is 20 times the line bet. With a start of 100, a line bet of 0.5 and a win
        // of 30, the balance is 90 after this spin, 110 after a losing spin at the same bet, or
        // 120 after the gamble finish.
        double bet = won.LineBet * 20;
        double win = won.Outcome.TotalWin;
        Assert.True(win > 0);
        // Held, not credited: only the bet left the balance.
        Assert.Equal(start - bet, Balance(t), 2);

        if (settledBy == "the next normal spin")
        {
            t.Games.Script.Enqueue(ScriptedOutcome.Loss());
            Assert.Equal(1, t.Spin().Successes);
            // The settling spin pays its own bet, taken from its own booking, and brings in the
            // held win.
            Assert.Equal(start - bet - t.Games.LastBooked!.LineBet * 20 + win, Balance(t), 2);
            // The booking of the settling spin names the spin it settled and the amount it
            // credited.
            Assert.Equal((won.SpinId, win), (t.Games.LastBooked!.SettledGamble, t.Games.LastBooked!.Credited));
        }
        else
        {
            // Finishing the gamble settles the win without placing another bet.
            t.Run(t.Network.GambleFinishSS());
            Assert.Equal(start - bet + win, Balance(t), 2);
        }
    }
    [Theory]
    [InlineData("the next normal spin")]
    [InlineData("the gamble finish")]
    public void EveryFreeSpinCarriesTheFeatureBlockToSpinsLeft0AndTheWholeFeatureWinIsHeldUntilSettled(string settledBy)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        double start = Balance(t);
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        BookedSpin trigger = t.Games.LastBooked!;
        Assert.Equal(1, t.Network.FeatureHooks);
        Assert.True(TBSharedData.freeGames > 0);

        // The session of an open feature names it with decimal texts only.
        t.StartSession("tessove");
        TBNetworkGame.SSFeatureData unfinished = TBNetworkGame.unfinishedFeature!;
        foreach (string k in new[] { "spins_left", "spins_done", "paytable_and_feature_win" })
        {
            string text = Assert.IsType<string>(unfinished[k]);
            Assert.True(decimal.TryParse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out _), k + " = " + text);
        }
        // No free spin has been played yet, so none are done and `spins_left` equals the client's
        // counter.
        Assert.Equal(("0", TBSharedData.freeGames), ((string)unfinished["spins_done"]!, unfinished.spins_left));
        // The free spins below belong to the feature the new session reported, so its id is handed
        // to the network code before they start.
        BaseGameNetwork.featureID = unfinished.feature_id;

        // Every free spin's reply has the feature block (the normal branch never runs), the last one with 0 left.
        int spins = 0;
        // The cap of 200 ends a feature that never runs out; the zero check after the loop then
        // fails.
        while (TBSharedData.freeGames > 0 && spins < 200)
        {
            Assert.Equal(1, t.Spin("free").Successes);
            spins++;
            // The trigger already counted one feature hook, so after three free spins the pair is
            // (4, 0).
            Assert.Equal((1 + spins, 0), (t.Network.FeatureHooks, t.Network.NormalHooks));
        }
        Assert.Equal(0, TBSharedData.freeGames);
        // Takes the trigger and everything booked after it. If the trigger wins 2 and two free
        // spins win 3 and 5, `whole` is 10.
        List<BookedSpin> feature = t.Games.Booked.SkipWhile(b => b != trigger).ToList();
        double whole = feature.Sum(b => b.Outcome.TotalWin);
        // Only the trigger's bet has left the balance; the whole win, trigger included, is held.
        Assert.Equal(start - trigger.LineBet * 20, Balance(t), 2);

        if (settledBy == "the next normal spin")
        {
            t.Games.Script.Enqueue(ScriptedOutcome.Loss());
            Assert.Equal(1, t.Spin().Successes);
            // Compared to two decimals, since summing doubles can leave tiny differences.
            Assert.Equal(whole, t.Games.LastBooked!.Credited, 2);
            Assert.Equal(start - trigger.LineBet * 20 - t.Games.LastBooked!.LineBet * 20 + whole, Balance(t), 2);
        }
        else
        {
            t.Run(t.Network.GambleFinishSS());
            Assert.Equal(start - trigger.LineBet * 20 + whole, Balance(t), 2);
        }
    }
    [Theory]
    [InlineData("server-evaluated")]
    [InlineData("client-evaluated")]
    public void ASessionStartAfterAnotherTitlesFeatureCarriesNoFeatureStrips(string road)
    {
        if (road == "server-evaluated")
        {
            using var t = new SpinHarness(fixture);
            // Planted after the harness is built and just before the session starts, so the null
            // below is the work of the session start.
            BaseGameNetwork.nextReelIDs = "pelquar_f1,pelquar_f2";
            t.StartSession("tessove");
            Assert.Null(BaseGameNetwork.nextReelIDs);
        }
        else
        {
            using var t = new GameHarness(fixture);
            BaseGameNetwork.nextReelIDs = "pelquar_f1,pelquar_f2";
            bool ok = false;
            t.Run(t.Network.StartGameSession(1, "single", null, () => ok = true, null));
            // `Run` only waits for the routine to end; the success callback is what shows that the
            // session really started.
            Assert.True(ok);
            Assert.Null(BaseGameNetwork.nextReelIDs);
        }
    }
    [Fact]
    public void FreeGamesAreOnForExactlyTheTitlesWhoseSceneIsBuiltAndTheirJackpotEditions()
    {
        using var host = new Engine.HeadlessHost();
        // A title with a `SapBaseKey` counts as built when its base title's scene is, which is how
        // editions get in. Both lists are sorted, so table order plays no part.
        var built = TBGameInfo.GameInfo.Rows.Where(r => Client.Content.TitleScenes.IsBuilt(r.SapBaseKey ?? r.Key)).Select(r => r.Key).Order().ToArray();
        // A fresh state holds no switch settings, so this reads the defaults.
        var games = new GamesState();
        var on = TBGameInfo.GameInfo.Rows.Where(r => games.FreeGamesOn(r.Key)).Select(r => r.Key).Order().ToArray();
        Assert.Equal(built, on);
    }
}
