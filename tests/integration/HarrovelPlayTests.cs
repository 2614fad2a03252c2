using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// Harrovel played from the lobby against the in-process stand-in, headless, through its real bundle scene: the tile
/// starts it by title id, its loader scene opens the client-evaluated session, and every spin the client evaluates
/// itself is checked by the stand-in's own evaluation.
/// </summary>
public sealed class HarrovelPlayTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public HarrovelPlayTests(StandinFixture fixture) => this.fixture = fixture;

    private static T One<T>() where T : TBComponent => FirstGenPlay.One<T>();

    private static StandinPlayer Player(LevelLoaderHarness t) => FirstGenPlay.Player(t);

    private static double ServerBalance(LevelLoaderHarness t) => FirstGenPlay.ServerBalance(t);

    /// <summary>Stops of Harrovel's normal strips whose window pays at least one line and shows no free-games trigger.</summary>
    private static string WinningStops(int seed, ReelSetKind kind = ReelSetKind.Normal) => FirstGenPlay.WinningStops("harrovel", kind, seed);

    private static bool Eventually(LevelLoaderHarness t, Func<bool> condition, double seconds)
    {
        try
        {
            return t.RunUntil(condition, seconds);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private static void Enter(LevelLoaderHarness t)
    {
        t.OpenLobby();
        // The server's title list knows only catalog keys: Harrovel's tile stays shown, after the listed titles.
        Assert.True(t.RunUntil(() => StartGame.levelUnlocks != null && t.Entry("Harrovel").Name == "998_Harrovel" && t.Entry("Harrovel").ActiveInHierarchy, 15),
            "Harrovel's tile is not shown after the listed titles");
        Assert.Equal(1, t.Tile("Harrovel").GetComponent<StartGame>()!.GameID);
        t.Click(t.Tile("Harrovel"));
        Assert.Equal("HarrovelLoader", t.Active);
        Assert.Equal(typeof(TBLevelLoader), SceneObject.FindObjectOfType<TBLevelLoader>()!.GetType());
        Assert.True(t.RunUntil(() => t.InTitle("Harrovel"), 60), "the title did not open");
        Assert.IsType<Tembrel.Harrovel.GameNetwork>(TBNetwork.Instance);
        Assert.False(TBSharedData.gameTypeSS);
        Assert.Equal("1", Assert.Single(t.Sent(FirstGenEndpoints.SessionRoute)).Field("game_id"));
        Assert.True(t.RunUntil(() => One<Tembrel.Harrovel.SpinReelset>().AllowSpin(), 10), "the spin button never allowed a spin");
    }

    [Fact]
    public void FiveSpinsLandOnTheDrawnStopsAgreeWithTheStandInAndKeepTheBalanceWithIt()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        AwardsEndpoints.Settings(t.Server).Reset();
        // The first spin (drawn at the session start) and the third pay a line; the others are the seeded draws.
        settings.ScriptedDraws.Enqueue(WinningStops(11));
        // The app's start-up registers the toast's template and Harrovel's award table.
        TitleDialogs.Register();
        FirstGenContent.Register();
        Enter(t);
        FirstGenSession session = settings.Sessions.Values.Single();
        var button = One<Tembrel.Harrovel.SpinReelset>();
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        var handler = reelset.GetComponent<Tembrel.Harrovel.EventHandler>()!;
        var balance = One<TBPlayerBalance>();
        // The client-evaluated scene keeps its own line set and plays on the server's paytable.
        Assert.False(reelset.paylines!.CurrentConfig!.fromServer);
        Assert.Equal(PayoutManager.OnlineTable, reelset.GetComponent<PayoutManager>()!.GetConfigName(reelset.GetComponent<PayoutManager>()!.activePayout));
        // The title's award list is loaded by its id.
        Assert.True(t.RunUntil(() => TBAward.awards != null && TBAward.awards.ContainsKey("WIN-250K"), 10), "Harrovel's award list did not load");
        Assert.Equal("1", t.Sent(AwardsEndpoints.ListRoute).Last().Field("game_id"));

        double won = 0;
        int awardsShown = 0;
        for (int n = 0; n < 5; n++)
        {
            if (n == 1) settings.ScriptedDraws.Enqueue(WinningStops(12));
            string drawn = session.NextStops;
            string strips = session.NextReels;
            Assert.Equal(drawn, reelset.nextSpinStops);
            int posted = t.Sent(FirstGenEndpoints.SpinRoute).Count;
            button.Spin();
            Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count > posted && !reelset.Spinning() && gameplay.hasProcessedSpin, 30),
                "spin " + n + " did not land and register");
            // An award this spin won shows its toast; the spins go on once it has gone.
            if (TBAward.QueuedAwards > 0)
            {
                Assert.True(Eventually(t, TBComponent.InstanceExists<TBAward>, 10), "spin " + n + ": the award toast did not show: "
                    + string.Join(",", TBAward.awardQueue) + " screens " + (gameplay.gameScreens == null ? "none" : gameplay.gameScreens.awardScreen == null ? "no template" : "template")
                    + " modal " + TBComponent.ModalExists + " pending " + gameplay.PendingCalls);
                awardsShown++;
            }
            Assert.True(Eventually(t, button.AllowSpin, 30), "spin " + n + ": the button stayed off: "
                + string.Join(" | ", t.Host.LogLines.Where(l => l.Text.StartsWith("Spin failed", StringComparison.Ordinal)).Select(l => l.Text).Distinct()));

            // Landed on the stops the server drew, with the strips it named.
            Assert.Equal(drawn, string.Join(",", Enumerable.Range(0, reelset.reels.Count).Select(r => reelset.GetReelStartSymbol(r).ToString(CultureInfo.InvariantCulture))));
            Assert.Equal(strips, reelset.currentReelIDs);
            LoggedRequest report = t.Sent(FirstGenEndpoints.SpinRoute).Last();
            Assert.Equal(drawn, report.Field("reel_stops"));
            Assert.Equal(TBNetworkGame.FormatCoins(handler.currentWin), report.Field("win"));
            // A normal spin's press clears the win counter; the report is registered late, so this spin's win is not in it.
            Assert.Equal("0.00", report.Field("win_counter"));
            // The client's win is the stand-in's: no difference was recorded.
            Assert.Empty(settings.Differences);
            won += handler.currentWin;
            if (n == 0) Assert.True(handler.currentWin > 0f, "the scripted first spin paid nothing");

            // The next spin: the reply's stops and strips, fetched before the spin counts as registered; the reel set
            // takes the strips the reply named.
            Assert.Equal(session.NextReels, reelset.reelIDs);
            Assert.Equal(session.NextStops, reelset.nextSpinStops);
            foreach (string id in session.NextReels.Split(',')) Assert.NotNull(TBNetworkGame.GetCachedReel(id));
            Assert.Equal(session.LastSpinId, TBSharedData.spinID);

            // The balance shown: the server's less the win still on the counter.
            Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
            Assert.True(t.RunUntil(() => Math.Abs(balance.targetValue - (ServerBalance(t) - TBSharedData.playerWin.Value - TBSharedData.pendingWin)) < 0.005, 10),
                $"spin {n}: the balance label aims at {balance.targetValue}, the server holds {ServerBalance(t)}");
        }
        Assert.True(won > 0);
        // The first spin's award (its first win, the automatic award or a win-table row) was shown and claimed.
        Assert.True(awardsShown > 0, "no award was shown");
        Assert.NotEmpty(t.Sent(AwardsEndpoints.ClaimRoute));
        Assert.Empty(settings.Refusals);
        Assert.Equal(5, session.SpinsReported);

        // One gamble step on the first-generation road, on the last spin's win (or a win of the table when it lost).
        if (session.OpenWin > 0)
        {
            GambleEndpoints.Settings(t.Server).ScriptedCards.Enqueue("H");
            bool ok = false;
            var network = (TBNetworkGame)TBNetwork.Instance!;
            Routine step = network.StartRoutine(network.GambleWin((float)session.OpenWin, "colours", "R", () => ok = true, null));
            Assert.True(t.RunUntil(() => step.IsFinished, 30));
            Assert.True(ok);
            Routine finish = network.StartRoutine(network.GambleFinish());
            Assert.True(t.RunUntil(() => finish.IsFinished, 30));
            Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
        }

        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
    }

    /// <summary>Stops of Harrovel's normal strips whose window shows at least three free-games scatters.</summary>
    // Harrovel's strips as its manifest lists them.
    private const string NormalStrips = "8101,8102,8103,8104,8105";
    private const string FeatureStrips = "8111,8112,8113,8114,8115";

    private static string TriggerStops(int seed) => FirstGenPlay.TriggerStops("harrovel", seed);

    [Fact]
    public void AScatterTriggerOpensTheTreasureFeatureWhoseSpinsArePaidAtTheServersMultipliers()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        // The first feature spin is paid at 1 (the multiplier outside features); the replies announce these next.
        int[] announced = [3, 2, 1, 3, 2, 2, 3, 1, 2, 3];
        foreach (int m in announced) treasure.ScriptedMultipliers.Enqueue(m);
        // Every feature spin pays a line, so that each multiplier shows in the credited total.
        for (int i = 0; i < 10; i++) treasure.ScriptedDraws.Enqueue(WinningStops(100 + i, ReelSetKind.Feature));
        AwardsEndpoints.Settings(t.Server).Reset();
        FeatureContent.Register();
        TitleDialogs.Register();
        FirstGenContent.Register();
        // The session's first spin shows the trigger; the draws after it avoid a retrigger.
        settings.ScriptedDraws.Enqueue(TriggerStops(21));
        Enter(t);
        FirstGenSession session = settings.Sessions.Values.Single();
        var button = One<Tembrel.Harrovel.SpinReelset>();
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        double start = ServerBalance(t);

        button.Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenTreasureEndpoints.TreasureRoute).Count == 1 && !gameplay.BlockModal, 30), "the treasure feature was not opened");
        LoggedRequest trigger = t.Sent(FirstGenEndpoints.SpinRoute)[0];
        // The scatter table's games (10 from the framework's defaults), awarded before the report.
        Assert.Equal(("normal", "10", "true"), (trigger.Field("type"), trigger.Field("spins_left"), trigger.Field("feature_pending")));
        LoggedRequest open = t.Sent(FirstGenTreasureEndpoints.TreasureRoute)[0];
        Assert.Equal((session.Id, session.LastSpinId), (open.Field("game_session_id"), open.Field("spin_id")));
        TreasureFeature feature = treasure.Features[session.Id];
        string triggerSpin = TBSharedData.spinID!;

        // The player presses spin for each free game.
        bool labelShown = false;
        Assert.True(t.RunUntil(() =>
        {
            if (gameplay.freeGamesLabel != null && gameplay.freeGamesLabel.SceneObject.ActiveInHierarchy
                && gameplay.freeGamesLabel.Transform.ChildCount > 0 && gameplay.freeGamesLabel.Transform.GetChild(0).SceneObject.ActiveSelf) labelShown = true;
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && !TBComponent.ModalExists) button.Spin();
            return feature.Ended && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the free games did not run to their end");
        Assert.True(labelShown, "the free-games label never showed its content");

        IReadOnlyList<LoggedRequest> spins = t.Sent(FirstGenTreasureEndpoints.TreasureSpinRoute);
        Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
        string[] multipliers = new[] { "1" }.Concat(announced.Take(9).Select(m => m.ToString(CultureInfo.InvariantCulture))).ToArray();
        for (int i = 0; i < spins.Count; i++)
        {
            Assert.Equal((feature.Id, (9 - i).ToString(CultureInfo.InvariantCulture), multipliers[i], (string?)null, (string?)null),
                (spins[i].Field("feature_id"), spins[i].Field("spins_left"), spins[i].Field("multiplier"), spins[i].Field("type"), spins[i].Field("bet")));
        }
        Assert.Equal(10, spins.Count);
        // The free spins land on the feature's own strips, which were fetched before the first of them was reported.
        Assert.All(spins, s => Assert.Equal(FeatureStrips, s.Field("reels")));
        List<LoggedRequest> all = t.Server.Log.Entries.ToList();
        LoggedRequest? fetch = t.Sent(ReelsEndpoints.ReelsRoute).FirstOrDefault(e => e.Field("reels") == FeatureStrips);
        int fetched = fetch == null ? -1 : all.IndexOf(fetch);
        Assert.True(fetched >= 0 && fetched < all.IndexOf(spins[0]), "the feature strips were not fetched before the first free spin");
        Assert.Equal(triggerSpin, TBSharedData.spinID);
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
        Assert.True(feature.Total > 0);

        // The feature-wins dialog counts the trigger's win and the feature total the stand-in credited.
        double triggerWin = double.Parse(trigger.Field("win")!, CultureInfo.InvariantCulture);
        TBFeatureWins? wins = null;
        Assert.True(t.RunUntil(() => (wins = TBComponent.GetInstance<TBFeatureWins>(false, true)) != null && wins.Completed, 60), "the feature-wins dialog did not count");
        Assert.Equal(triggerWin + feature.Total, wins!.target, 2);
        double awards = AwardsEndpoints.Settings(t.Server).Claimed.Keys.Select(k => k[(k.IndexOf('/') + 1)..])
            .Sum(id => AwardsEndpoints.Settings(t.Server).FirstGen[1].Single(a => a.Id == id).Coins);
        Assert.Equal(start - 20 + triggerWin + feature.Total + awards, ServerBalance(t), 2);
        Assert.True(t.RunUntil(() => gameplay.freeGamesLabel == null || !gameplay.freeGamesLabel.SceneObject.ActiveInHierarchy, 60), "the feature did not end");
        Assert.Equal(1f, TBSharedData.winMultiplier);

        // Normal spins again, on the base road, landing on the session's drawn spin.
        Assert.True(t.RunUntil(() =>
        {
            if (TBComponent.GetInstance<TBFeatureWins>(false, true) != null) TBComponent.ReleaseInstance<TBFeatureWins>();
            return reelset.canSpin && !TBComponent.ModalExists;
        }, 60), "the reel set was not free after the feature");
        button.Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count == 2 && gameplay.hasProcessedSpin && reelset.canSpin, 60), "the normal spin after the feature was not reported");
        Assert.Equal(("normal", NormalStrips), (t.Sent(FirstGenEndpoints.SpinRoute)[1].Field("type"), t.Sent(FirstGenEndpoints.SpinRoute)[1].Field("reels")));
        Assert.NotEqual(triggerSpin, TBSharedData.spinID);
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
    }

    [Fact]
    public void TheFeatureTheManifestsFiguresCountIsTheOneTheSceneTheClientAndTheStandinPlay()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenEndpoints.Settings(t.Server).Reset();
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        FirstGenContent.Register();
        Enter(t);
        var manifest = GamesTitles.BuiltIn.Manifests.Find("harrovel")!;
        var rules = manifest.FreeGames!;
        Reelset reelset = Assert.Single(One<Tembrel.Harrovel.Gameplay>().reelsets);
        SoundHandler handler = reelset.GetComponent<SoundHandler>()!;
        // Every symbol the feature strips show has its picture in the scene.
        foreach (string name in manifest.ReelSets.Feature.SelectMany(s => s.Cells()).Distinct())
        {
            SymbolData? data = reelset.symbols == null ? null : reelset.symbols.GetSymbolData(name);
            Assert.True(data != null && (data.animation.material != null || data.animation.sprite != null), name + " has no picture in Harrovel's scene");
        }
        // The trigger's games come from the scene's scatter table, the extra games from the treasure reply's table.
        Assert.All(handler.freeGamesBonus, games => Assert.Equal(rules.Games, games));
        string[] extra = treasure.ExtraSpins.Split(',');
        for (int count = handler.minScatters; count <= extra.Length; count++) Assert.Equal(rules.ExtraGames.ToString(CultureInfo.InvariantCulture), extra[count - 1]);
        Assert.Equal(rules.MultiplierValues(), FirstGenTreasureEndpoints.Multipliers.Select(m => (double)m).ToArray());
        Assert.Equal(1, rules.FirstMultiplier);
    }

    [Theory]
    [InlineData(true, FeatureStrips)]
    [InlineData(false, NormalStrips)]
    public void TheTreasureReplysNextSpinGivesTheMainReelSetItsStripsOnlyWhenItNamesThem(bool named, string strips)
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        treasure.NextSpinReels = named;
        AwardsEndpoints.Settings(t.Server).Reset();
        FeatureContent.Register();
        TitleDialogs.Register();
        FirstGenContent.Register();
        settings.ScriptedDraws.Enqueue(TriggerStops(21));
        Enter(t);
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        One<Tembrel.Harrovel.SpinReelset>().Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenTreasureEndpoints.TreasureRoute).Count == 1 && !gameplay.BlockModal, 30), "the treasure feature was not opened");

        Assert.Equal(strips, reelset.reelIDs);
        // Named strips are fetched before any free spin is reported; otherwise the feature's strips are never asked for.
        List<LoggedRequest> all = t.Server.Log.Entries.ToList();
        LoggedRequest? fetch = t.Sent(ReelsEndpoints.ReelsRoute).FirstOrDefault(e => e.Field("reels") == FeatureStrips);
        IReadOnlyList<LoggedRequest> free = t.Sent(FirstGenTreasureEndpoints.TreasureSpinRoute);
        Assert.Equal(named, fetch != null);
        if (fetch != null && free.Count > 0) Assert.True(all.IndexOf(fetch) < all.IndexOf(free[0]), "the feature strips were fetched after the first free spin");
    }

    [Fact]
    public void AFeatureLeftUnderWayResumesInTheNextSessionAndPlaysToItsEndOnTheFeatureEndpoint()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        // The third is announced before the player leaves: the resumed spin is paid at 1 all the same.
        foreach (int m in new[] { 2, 3, 2, 1, 3, 2, 1, 3, 2, 3 }) treasure.ScriptedMultipliers.Enqueue(m);
        for (int i = 0; i < 10; i++) treasure.ScriptedDraws.Enqueue(WinningStops(200 + i, ReelSetKind.Feature));
        AwardsEndpoints.Settings(t.Server).Reset();
        FeatureContent.Register();
        TitleDialogs.Register();
        FirstGenContent.Register();
        settings.ScriptedDraws.Enqueue(TriggerStops(21));
        Enter(t);
        var button = One<Tembrel.Harrovel.SpinReelset>();
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        button.Spin();
        Assert.True(t.RunUntil(() =>
        {
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && !TBComponent.ModalExists && !gameplay.BlockModal
                && t.Sent(FirstGenTreasureEndpoints.TreasureRoute).Count == 1) button.Spin();
            return t.Sent(FirstGenTreasureEndpoints.TreasureSpinRoute).Count == 3 && gameplay.hasProcessedSpin && reelset.canSpin;
        }, 120), "three feature spins were not played");
        TreasureFeature feature = treasure.Features.Values.Single();
        Assert.Equal((7, false), (feature.SpinsLeft, feature.Ended));

        // The player leaves under way and comes back: a new session that names the feature as unfinished.
        TBCore.LoadLobby();
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
        t.Click(t.Tile("Harrovel"));
        Assert.True(t.RunUntil(() => t.InTitle("Harrovel"), 60), "the title did not open again");
        Assert.Equal(2, t.Sent(FirstGenEndpoints.SessionRoute).Count);
        button = One<Tembrel.Harrovel.SpinReelset>();
        gameplay = One<Tembrel.Harrovel.Gameplay>();
        reelset = Assert.Single(gameplay.reelsets);
        Assert.True(t.RunUntil(() => TBSharedData.freeGames == 7 && reelset.canSpin, 30), "the free games were not resumed");
        Assert.Equal((feature.Id, "free"), (Tembrel.Harrovel.GameNetwork.featureID, TBSharedData.lastSpinType));

        Assert.True(t.RunUntil(() =>
        {
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && !TBComponent.ModalExists) button.Spin();
            return feature.Ended && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the resumed feature did not run to its end");
        Assert.Equal(10, feature.SpinsReported);
        Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
        Assert.Single(t.Sent(FirstGenTreasureEndpoints.TreasureRoute));
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
    }

    [Fact]
    public void ATreasureRequestWithoutAReplyEndsTheHoldAndReturnsToTheLobby()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        FirstGenTreasureEndpoints.Settings(t.Server).Reset();
        FeatureContent.Register();
        TitleDialogs.Register();
        FirstGenContent.Register();
        settings.ScriptedDraws.Enqueue(TriggerStops(21));
        Enter(t);
        var button = One<Tembrel.Harrovel.SpinReelset>();
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        t.Server.Faults.Set(FirstGenTreasureEndpoints.TreasureRoute, Fault.ErrorReply("refused on purpose"));
        button.Spin();
        Assert.True(t.RunUntil(t.InLobby, 60), "the lobby did not come back");
        Assert.Single(t.Sent(FirstGenTreasureEndpoints.TreasureRoute));
        Assert.Empty(t.Sent(FirstGenTreasureEndpoints.TreasureSpinRoute));
        Assert.Equal((0f, 0f, 0), (TBSharedData.pendingBet, TBSharedData.pendingWin, TBSharedData.TargetGameID));
        Assert.False(gameplay.Exists && gameplay.BlockModal);
        t.Server.Faults.Clear(FirstGenTreasureEndpoints.TreasureRoute);
    }

    [Fact]
    public void TheReelSetIsReadyAgainOnlyOnceTheReportIsAnswered()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenEndpoints.Settings(t.Server).Reset();
        Enter(t);
        var button = One<Tembrel.Harrovel.SpinReelset>();
        var gameplay = One<Tembrel.Harrovel.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        t.Server.Faults.Once(FirstGenEndpoints.SpinRoute, Fault.Delay(TimeSpan.FromSeconds(3)));
        button.Spin();
        // The outcome is set and the report is on its way: the reel set waits for the reply.
        Assert.True(t.RunUntil(() => TBNetworkCore.pendingRequest && t.Server.Log.Entries.Count > 0 && !reelset.canSpin, 20));
        Assert.True(t.RunUntil(() => !reelset.Spinning(), 20), "the reels did not stop");
        Assert.False(reelset.canSpin);
        Assert.False(gameplay.hasProcessedSpin);
        Assert.True(t.RunUntil(() => reelset.canSpin && gameplay.hasProcessedSpin, 20), "the reply did not free the reel set");
        Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
    }

    [Fact]
    public void AFailedReportClearsThePendingAmountsAndReturnsToTheLobby()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenEndpoints.Settings(t.Server).Reset();
        Enter(t);
        var button = One<Tembrel.Harrovel.SpinReelset>();
        Reelset reelset = Assert.Single(One<Tembrel.Harrovel.Gameplay>().reelsets);
        t.Server.Faults.Set(FirstGenEndpoints.SpinRoute, Fault.ErrorReply("refused on purpose"));
        button.Spin();
        Assert.True(t.RunUntil(t.InLobby, 60), "the lobby did not come back");
        Assert.Equal((0f, 0f), (TBSharedData.pendingBet, TBSharedData.pendingWin));
        Assert.Equal(0, TBSharedData.TargetGameID);
        t.Server.Faults.Clear(FirstGenEndpoints.SpinRoute);
        _ = reelset;
    }
}
