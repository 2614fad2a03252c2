using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Client.Social;
using Client.Titles.Jostrel;
using Client.Titles.VB2;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// The monkey title and Jostrel played from the lobby against the in-process stand-in, headless, through their real
/// bundle scenes: each tile starts its title by id, every spin the client evaluates is checked by the stand-in's own
/// evaluation, and each title's free games run on its own road to the feature-wins count.
/// </summary>
public sealed class MonkeyJostrelPlayTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public MonkeyJostrelPlayTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Looks the component up at the moment of the call, so it has to be called again after a scene
    /// is reloaded.
    /// </summary>
    private static T One<T>() where T : TBComponent => FirstGenPlay.One<T>();

    private static double ServerBalance(LevelLoaderHarness t) => FirstGenPlay.ServerBalance(t);

    /// <summary>
    /// Maps a scene name to the key used for manifests and strips; a name other than VB2 gives
    /// "jostrel".
    /// </summary>
    private static string KeyOf(string scene) => scene == "VB2" ? "vb2" : "jostrel";

    /// <summary>Stops of the title's strips whose window pays at least one line and shows no free-games trigger.</summary>
    private static string WinningStops(string key, ReelSetKind kind, int seed) => FirstGenPlay.WinningStops(key, kind, seed);

    /// <summary>Stops of the title's normal strips whose window shows at least three free-games scatters.</summary>
    private static string TriggerStops(string key, int seed) => FirstGenPlay.TriggerStops(key, seed);

    /// <summary>
    /// Takes the harness from nothing to a title ready to spin. Content is registered before the
    /// lobby opens, and the stages are awaited in order: tile shown, loader scene active, title
    /// open, button allowing a spin. Queue the draw for the first spin before calling this, because
    /// the session opened here already holds its next stops.
    /// </summary>
    private static void Enter(LevelLoaderHarness t, string scene, int id)
    {
        FeatureContent.Register();
        TitleDialogs.Register();
        FirstGenContent.Register();
        t.OpenLobby();
        Assert.True(t.RunUntil(() => StartGame.levelUnlocks != null && t.Entry(scene).ActiveInHierarchy, 15), scene + "'s tile is not shown");
        Assert.Equal(id, t.Tile(scene).GetComponent<StartGame>()!.GameID);
        t.Click(t.Tile(scene));
        Assert.Equal(scene + "Loader", t.Active);
        Assert.True(t.RunUntil(() => t.InTitle(scene), 60), "the title did not open");
        // The last session request is the one this click caused, and it must carry the tile's id.
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), t.Sent(FirstGenEndpoints.SessionRoute).Last().Field("game_id"));
        Assert.True(t.RunUntil(() => One<BaseSpinReelset>().AllowSpin(), 10), "the spin button never allowed a spin");
    }

    /// <summary>The fields of a report without the transport's own (those of a normal report beyond the base fields).</summary>
    private static string GameFields(LoggedRequest report, LoggedRequest normal)
    {
        // Whatever a normal report carries beyond the base fields counts as transport and is
        // dropped from the other report. A field only the feature report has, such as feature_id,
        // is absent from the normal one and so stays in the result.
        var transport = normal.Fields.Keys.Except(BaseFields).ToHashSet();
        // Ordinal sorting gives a fixed order, so callers can compare the names with one literal
        // string.
        return string.Join(" ", report.Fields.Keys.Where(k => !transport.Contains(k)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The game's own fields in a normal report. One left out here would be taken for transport and
    /// vanish from the comparison, so a new report field has to be added to this list.
    /// </summary>
    private static readonly string[] BaseFields = ["game_session_id", "spins_left", "type", "bet", "lines", "win_counter", "reel_stops", "reels", "win", "feature_pending"];

    /// <summary>
    /// Plays four normal spins per title and checks after each that reels, report, win, next stops,
    /// spin id and balance agree on both sides.
    /// </summary>
    [Theory]
    [InlineData("VB2", 3)]
    [InlineData("Jostrel", 2)]
    public void SeededNormalSpinsFromTheTileLandOnTheDrawnStopsAndAgreeWithTheStandIn(string scene, int id)
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        // The lookup of a single session further down relies on no session being left from an
        // earlier test.
        settings.Reset();
        AwardsEndpoints.Settings(t.Server).Reset();
        // Seeds 31 and 32 pick windows that pay without a trigger, so the run has wins but stays
        // on normal spins.
        settings.ScriptedDraws.Enqueue(WinningStops(KeyOf(scene), ReelSetKind.Normal, 31));
        Enter(t, scene, id);
        // IsType demands the exact class: VB2 must install its own network type, while Jostrel
        // must run on the base TBNetwork and not on a subclass.
        Assert.IsType(scene == "VB2" ? typeof(VB2Network) : typeof(TBNetwork), TBNetwork.Instance);
        FirstGenSession session = settings.Sessions.Values.Single();
        var button = One<BaseSpinReelset>();
        Assert.IsType(scene == "VB2" ? typeof(VB2SpinReelset) : typeof(JQSpinReelset), button);
        // Kept as a delegate because the flag changes during each spin; a value read once here
        // would go stale.
        Func<bool> processed = scene == "VB2" ? () => One<VB2Gameplay>().hasProcessedSpin : () => One<JQGameplay>().hasProcessedSpin;
        Reelset reelset = Assert.Single(scene == "VB2" ? One<VB2Gameplay>().reelsets : One<JQGameplay>().reelsets);
        Func<float> currentWin = scene == "VB2" ? () => reelset.GetComponent<VB2EventHandler>()!.currentWin : () => reelset.GetComponent<JQEventHandler>()!.currentWin;
        // The title's own strips, and its award list by its id.
        Assert.Equal(string.Join(",", GamesTitles.BuiltIn.Manifests.Find(KeyOf(scene))!.ReelSets.Normal.Select(s => s.Id)), session.NextReels);
        Assert.True(t.RunUntil(() => TBAward.awards != null && TBAward.awards.ContainsKey("RETRIGGER"), 10), "the title's award list did not load");

        double won = 0;
        for (int n = 0; n < 4; n++)
        {
            // The stops for spin 1 are already drawn at this point, so this entry is used when
            // that spin is reported and decides spin 2.
            if (n == 1) settings.ScriptedDraws.Enqueue(WinningStops(KeyOf(scene), ReelSetKind.Normal, 32));
            // Read before the press, since the report moves the session on to its next stops.
            string drawn = session.NextStops;
            int posted = t.Sent(FirstGenEndpoints.SpinRoute).Count;
            button.Spin();
            // Three things must hold together: a new report has gone out, the reels stand still
            // and the client has processed the result. Any one alone can be true while the others
            // still lag.
            Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count > posted && !reelset.Spinning() && processed(), 30),
                "spin " + n + " did not land and register");
            Assert.True(t.RunUntil(() =>
            {
                // An award popup can come up at any point of the wait, so it is closed inside the
                // polled condition and not once beforehand.
                if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
                return button.AllowSpin();
            }, 30), "spin " + n + ": the button stayed off");
            // Joins the reel positions in the form of the drawn stops, so reels standing at 4, 12
            // and 7 would give "4,12,7".
            Assert.Equal(drawn, string.Join(",", Enumerable.Range(0, reelset.reels.Count).Select(r => reelset.GetReelStartSymbol(r).ToString(CultureInfo.InvariantCulture))));
            LoggedRequest report = t.Sent(FirstGenEndpoints.SpinRoute).Last();
            // The reported win must equal the win the client itself worked out, written in the
            // same coin format.
            Assert.Equal(("normal", drawn, TBNetworkGame.FormatCoins(currentWin())), (report.Field("type"), report.Field("reel_stops"), report.Field("win")));
            Assert.Empty(settings.Differences);
            won += currentWin();
            // The client must already hold the stops for the following spin, which it received
            // before that spin is pressed.
            Assert.Equal(session.NextStops, reelset.nextSpinStops);
            Assert.Equal(session.LastSpinId, TBSharedData.spinID);
            Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
        }
        // Without a win the comparisons above would pass on zeros alone.
        Assert.True(won > 0);
        Assert.Empty(settings.Refusals);
        // With no trigger drawn, neither title may ask for the monkey feature.
        Assert.Empty(t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute));
        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
    }

    /// <summary>
    /// Follows a VB2 feature through its whole life: trigger, feature request, fifteen free spins,
    /// the win count, the balance, and a normal spin afterwards.
    /// </summary>
    [Fact]
    public void TheMonkeyTriggerOpensItsDialogAsksForTheFeatureAndPlaysItsFreeSpinsOnItsEndpoint()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        MonkeySettings monkey = FirstGenMonkeyEndpoints.Settings(t.Server);
        monkey.Reset();
        // The wheel grants 15 although the scatter table gives 10; every free spin pays a line at x2.
        monkey.ScriptedFreeSpins.Enqueue(15);
        monkey.Multiplier = 2;
        // The feature has a draw queue of its own, apart from the base one; seeds 300 to 314 give
        // one paying window for each of the 15 spins.
        for (int i = 0; i < 15; i++) monkey.ScriptedDraws.Enqueue(WinningStops("vb2", ReelSetKind.Feature, 300 + i));
        AwardsEndpoints.Settings(t.Server).Reset();
        settings.ScriptedDraws.Enqueue(TriggerStops("vb2", 41));
        Enter(t, "VB2", 3);
        FirstGenSession session = settings.Sessions.Values.Single();
        var button = One<VB2SpinReelset>();
        var gameplay = One<VB2Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        // Read before the press, so the balance sum at the end includes the trigger's bet.
        double start = ServerBalance(t);

        button.Spin();
        // The hold on modal dialogs ends only once the feature request has been dealt with, so the
        // dialog is looked for after that.
        Assert.True(t.RunUntil(() => t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute).Count == 1 && !gameplay.BlockModal, 30), "the feature was not opened");
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBFeatureDialog>(), 10), "the feature dialog did not open");
        LoggedRequest trigger = t.Sent(FirstGenEndpoints.SpinRoute)[0];
        // The trigger reports the scatter table's 10 because it is sent before the feature is
        // opened; the granted 15 appears only in the client state checked below.
        Assert.Equal(("normal", "10", "true"), (trigger.Field("type"), trigger.Field("spins_left"), trigger.Field("feature_pending")));
        LoggedRequest open = t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute)[0];
        // The request names the session and the triggering spin, which ties the feature to the
        // spin that earned it.
        Assert.Equal((session.Id, session.LastSpinId), (open.Field("game_session_id"), open.Field("spin_id")));
        MonkeyFeature feature = monkey.Features[session.Id];
        Assert.Equal((15, 2f, feature.Id), (TBSharedData.freeGames, TBSharedData.winMultiplier, VB2Network.featureID));
        // The feature strips are on the main reel set for the first free spin.
        Assert.Equal(feature.NextReels, reelset.reelIDs);
        string triggerSpin = TBSharedData.spinID!;

        // The player presses spin: the first press releases the dialog and spins, then one press per free game.
        Assert.True(t.RunUntil(() =>
        {
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            // The check on freeGames keeps the loop from starting a paid normal spin after the
            // last free one. The feature dialog is the one modal that may be open during a press,
            // because the press itself releases it.
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && button.AllowSpin()
                && (!TBComponent.ModalExists || TBComponent.InstanceExists<TBFeatureDialog>())) button.Spin();
            return feature.Ended && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the free games did not run to their end");

        IReadOnlyList<LoggedRequest> spins = t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute);
        Assert.Equal(15, spins.Count);
        for (int i = 0; i < spins.Count; i++)
        {
            // The count left is the one after the spin: 14 for i = 0, down to 0 for i = 14. The
            // field list also proves that a feature report carries no type, bet or lines.
            Assert.Equal((feature.Id, (14 - i).ToString(CultureInfo.InvariantCulture), "feature_id game_session_id reel_stops reels spins_left win win_counter"),
                (spins[i].Field("feature_id"), spins[i].Field("spins_left"), GameFields(spins[i], trigger)));
        }
        // The trigger is still the only report on the base route, and the free spins have left its
        // spin id in place.
        Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
        Assert.Equal(triggerSpin, TBSharedData.spinID);
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
        Assert.True(feature.Total > 0);

        // The feature-wins dialog counts the trigger's win and the feature total the stand-in credited.
        double triggerWin = double.Parse(trigger.Field("win")!, CultureInfo.InvariantCulture);
        TBFeatureWins? wins = null;
        // The dialog counts up, so its existence is not enough; the wait lasts until the count is
        // complete.
        Assert.True(t.RunUntil(() => (wins = TBComponent.GetInstance<TBFeatureWins>(false, true)) != null && wins.Completed, 60), "the feature-wins dialog did not count");
        Assert.Equal(triggerWin + feature.Total, wins!.target, 2);
        // A claimed key holds the award id after its first slash, so "7/ABC" gives "ABC". Single
        // makes the test fail if title 3's list lacks the id or has it twice.
        double awards = AwardsEndpoints.Settings(t.Server).Claimed.Keys.Select(k => k[(k.IndexOf('/') + 1)..])
            .Sum(a => AwardsEndpoints.Settings(t.Server).FirstGen[3].Single(x => x.Id == a).Coins);
        // Only one bet is taken for the whole feature. With a start of 1000, a bet of 10, a
        // trigger win of 5, a feature total of 200 and awards of 50, the balance must be 1245.
        Assert.Equal(start - double.Parse(trigger.Field("bet")!, CultureInfo.InvariantCulture) + triggerWin + feature.Total + awards, ServerBalance(t), 2);
        // The feature's x2 must not carry over into normal spins.
        Assert.Equal(1f, TBSharedData.winMultiplier);

        // A normal spin again, on the base road.
        Assert.True(t.RunUntil(() =>
        {
            // The win dialog and any award popup are closed as they appear, and here no modal at
            // all may remain before the press.
            if (TBComponent.GetInstance<TBFeatureWins>(false, true) != null) TBComponent.ReleaseInstance<TBFeatureWins>();
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            return reelset.canSpin && !TBComponent.ModalExists && button.AllowSpin();
        }, 60), "the reel set was not free after the feature");
        button.Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count == 2 && gameplay.hasProcessedSpin && reelset.canSpin, 60), "the normal spin after the feature was not reported");
        Assert.Equal("normal", t.Sent(FirstGenEndpoints.SpinRoute)[1].Field("type"));
        // A normal spin gets a new spin id, unlike the free spins before it.
        Assert.NotEqual(triggerSpin, TBSharedData.spinID);
        Assert.Empty(settings.Differences);
    }

    /// <summary>
    /// Leaves a feature of 8 spins after three spins or before the first, then reopens the title
    /// and plays the rest. The two cases differ in the spin type restored and in whether the
    /// feature dialog returns.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void AMonkeyFeatureLeftResumesWithItsMultiplierAndPlaysToItsEndOnItsEndpoint(int playedBefore)
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        MonkeySettings monkey = FirstGenMonkeyEndpoints.Settings(t.Server);
        monkey.Reset();
        monkey.ScriptedFreeSpins.Enqueue(8);
        monkey.Multiplier = 3;
        for (int i = 0; i < 8; i++) monkey.ScriptedDraws.Enqueue(WinningStops("vb2", ReelSetKind.Feature, 500 + i));
        AwardsEndpoints.Settings(t.Server).Reset();
        settings.ScriptedDraws.Enqueue(TriggerStops("vb2", 41));
        Enter(t, "VB2", 3);
        var button = One<VB2SpinReelset>();
        var gameplay = One<VB2Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        button.Spin();
        Assert.True(t.RunUntil(() =>
        {
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && button.AllowSpin()
                && (!TBComponent.ModalExists || TBComponent.InstanceExists<TBFeatureDialog>())) button.Spin();
            // With nothing to play before leaving, an opened feature with the hold ended is
            // enough; otherwise the wait is for the exact number of feature reports.
            if (playedBefore == 0) return t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute).Count == 1 && !gameplay.BlockModal;
            return t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute).Count == playedBefore && gameplay.hasProcessedSpin && reelset.canSpin;
        }, 120), "the feature spins before leaving were not played");
        MonkeyFeature feature = monkey.Features.Values.Single();
        Assert.Equal((8 - playedBefore, false), (feature.SpinsLeft, feature.Ended));

        // The player leaves under way and comes back: a new session that names the feature as unfinished.
        TBCore.LoadLobby();
        // These are static and would outlive the scene. Clearing them means the values checked
        // after the return must have been restored by reopening the title.
        TBSharedData.winMultiplier = 1f;
        VB2Network.featureID = null;
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
        t.Click(t.Tile("VB2"));
        Assert.True(t.RunUntil(() => t.InTitle("VB2"), 60), "the title did not open again");
        // The title's scene has been loaded anew, so the button, gameplay and reel set from the
        // first visit must not be used any more.
        button = One<VB2SpinReelset>();
        gameplay = One<VB2Gameplay>();
        reelset = Assert.Single(gameplay.reelsets);
        Assert.True(t.RunUntil(() => TBSharedData.freeGames == 8 - playedBefore && reelset.canSpin && VB2Network.featureID != null, 30), "the free games were not resumed");
        // The restored spin type tells the cases apart: "normal" when the trigger was the last
        // spin, "free" when feature spins had been played. The multiplier must come back as 3, not
        // the 1 set above.
        Assert.Equal((feature.Id, playedBefore == 0 ? "normal" : "free", 3f), (VB2Network.featureID, TBSharedData.lastSpinType, TBSharedData.winMultiplier));
        // A feature that had not started opens its dialog again; the first press releases it.
        if (playedBefore == 0) Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBFeatureDialog>(), 10), "the feature dialog did not open again");

        Assert.True(t.RunUntil(() =>
        {
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && button.AllowSpin()
                && (!TBComponent.ModalExists || TBComponent.InstanceExists<TBFeatureDialog>())) button.Spin();
            return feature.Ended && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the resumed feature did not run to its end");
        // Counts both visits together, such as 3 before leaving and 5 after.
        Assert.Equal(8, feature.SpinsReported);
        // Resuming must continue the same feature, so there is still one trigger report and one
        // feature request.
        Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
        Assert.Single(t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute));
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
    }

    /// <summary>
    /// Sends one feature spin's report through a lost reply, a server error and a re-login, and
    /// checks that its win is credited once.
    /// </summary>
    [Fact]
    public void AFeatureSpinReportRestartedAfterAReloginIsAnsweredFromTheFeaturesRecordAndBookedOnce()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        MonkeySettings monkey = FirstGenMonkeyEndpoints.Settings(t.Server);
        monkey.Reset();
        monkey.ScriptedFreeSpins.Enqueue(8);
        for (int i = 0; i < 8; i++) monkey.ScriptedDraws.Enqueue(WinningStops("vb2", ReelSetKind.Feature, 600 + i));
        AwardsEndpoints.Settings(t.Server).Reset();
        settings.ScriptedDraws.Enqueue(TriggerStops("vb2", 41));
        Enter(t, "VB2", 3);
        var button = One<VB2SpinReelset>();
        var gameplay = One<VB2Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        double start = ServerBalance(t);
        button.Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute).Count == 1 && !gameplay.BlockModal, 30), "the feature was not opened");
        MonkeyFeature feature = monkey.Features.Values.Single();
        // The first feature spin's report is booked but its reply is lost; the retry meets a server error that asks
        // for a re-login, after which the report is sent again under the request id of its first send.
        t.Server.Faults.Once(FirstGenMonkeyEndpoints.MonkeySpinRoute, Fault.LoseReply());
        bool errorSet = false;
        Assert.True(t.RunUntil(() =>
        {
            // The error is armed only after the first send has been logged, so it hits the retry;
            // the flag keeps it from being armed again on later passes.
            if (!errorSet && t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute).Count >= 1)
            {
                t.Server.Faults.Once(FirstGenMonkeyEndpoints.MonkeySpinRoute, Fault.Status(500, "Internal Server Error"));
                errorSet = true;
            }
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            // The re-login offers the account link; the player closes it.
            if (TBComponent.InstanceExists<TBFBConnect>()) TBComponent.ReleaseInstance<TBFBConnect>();
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && button.AllowSpin()
                && (!TBComponent.ModalExists || TBComponent.InstanceExists<TBFeatureDialog>())) button.Spin();
            return feature.Ended && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the free games did not run to their end");

        IReadOnlyList<LoggedRequest> posts = t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute);
        // A value of 7 left out of 8 marks the first feature spin, so this gathers every send of
        // that one report.
        var first = posts.Where(p => p.Field("spins_left") == "7").ToList();
        // At least three sends are expected: the one whose reply was lost, the one met by the
        // error, and the one after the re-login.
        Assert.True(first.Count >= 3, "the first feature spin's report was not restarted");
        Assert.Single(first.Select(p => p.Field("request_id")).Distinct());
        // The restarted report is answered from the transport's record: the feature's own repeat check is not reached.
        Assert.True(first[^1].Replayed, "the restarted report was booked again");
        // The log holds at least ten posts, three for the first spin and seven for the others, yet
        // the feature counts 8 spins.
        Assert.Equal((0, 8), (settings.RepeatsAnswered, feature.SpinsReported));
        Assert.Empty(settings.Refusals);
        Assert.Empty(settings.Differences);
        // Lets the last request finish before the claims and the balance are read for the sum
        // below.
        Assert.True(t.RunUntil(() => !TBNetworkCore.pendingRequest, 10));
        double awards = AwardsEndpoints.Settings(t.Server).Claimed.Keys.Select(k => k[(k.IndexOf('/') + 1)..])
            .Sum(a => AwardsEndpoints.Settings(t.Server).FirstGen[3].Single(x => x.Id == a).Coins);
        LoggedRequest trigger = t.Sent(FirstGenEndpoints.SpinRoute)[0];
        // If the repeated report had been credited twice, the balance would exceed this sum by
        // that spin's win.
        Assert.Equal(start - double.Parse(trigger.Field("bet")!, CultureInfo.InvariantCulture) + double.Parse(trigger.Field("win")!, CultureInfo.InvariantCulture)
            + feature.Total + awards, ServerBalance(t), 2);
    }

    [Fact]
    public void AMonkeyFeatureRequestWithoutAReplyEndsTheHoldAndReturnsToTheLobby()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        FirstGenMonkeyEndpoints.Settings(t.Server).Reset();
        settings.ScriptedDraws.Enqueue(TriggerStops("vb2", 41));
        Enter(t, "VB2", 3);
        var gameplay = One<VB2Gameplay>();
        // Set after entering the title and left in force until Clear, so a repeated request would
        // be refused as well.
        t.Server.Faults.Set(FirstGenMonkeyEndpoints.MonkeyRoute, Fault.ErrorReply("refused on purpose"));
        One<VB2SpinReelset>().Spin();
        Assert.True(t.RunUntil(t.InLobby, 60), "the lobby did not come back");
        // One request in the log shows that the client gave up on the error reply and did not try
        // again.
        Assert.Single(t.Sent(FirstGenMonkeyEndpoints.MonkeyRoute));
        Assert.Empty(t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute));
        // A bet, win or target title left pending here would carry over into the next title opened
        // from the lobby.
        Assert.Equal((0f, 0f, 0), (TBSharedData.pendingBet, TBSharedData.pendingWin, TBSharedData.TargetGameID));
        // The gameplay component may have gone with its scene, so the hold is checked only while
        // it still exists.
        Assert.False(gameplay.Exists && gameplay.BlockModal);
        t.Server.Faults.Clear(FirstGenMonkeyEndpoints.MonkeyRoute);
    }

    /// <summary>
    /// Plays Jostrel's trigger and its ten free spins, all reported on the ordinary spin route, and
    /// checks the win count and the balance.
    /// </summary>
    [Fact]
    public void AJostrelTriggerPlaysItsFreeSpinsOnTheBaseRoadToTheFeatureWinsCount()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        AwardsEndpoints.Settings(t.Server).Reset();
        // The trigger must be queued first: the free spins draw from this same queue and on the
        // normal strips, so the order of entries is the order of spins.
        settings.ScriptedDraws.Enqueue(TriggerStops("jostrel", 51));
        // Every free spin pays a line.
        for (int i = 0; i < 10; i++) settings.ScriptedDraws.Enqueue(WinningStops("jostrel", ReelSetKind.Normal, 400 + i));
        Enter(t, "Jostrel", 2);
        var button = One<JQSpinReelset>();
        var gameplay = One<JQGameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        double start = ServerBalance(t);

        button.Spin();
        Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count == 1 && TBSharedData.freeGames == 10 && gameplay.hasProcessedSpin, 30),
            "the trigger did not award the scatter table's free games");
        Assert.True(t.RunUntil(() =>
        {
            if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
            // Here no modal may be open during a press, as Jostrel's free games start without the
            // feature dialog that VB2 shows.
            if (TBSharedData.freeGames > 0 && reelset.canSpin && gameplay.hasProcessedSpin && !TBComponent.ModalExists && button.AllowSpin()) button.Spin();
            // Eleven reports are the trigger and its ten free spins.
            return t.Sent(FirstGenEndpoints.SpinRoute).Count == 11 && !reelset.Spinning() && gameplay.hasProcessedSpin;
        }, 300), "the free games did not run to their end");

        IReadOnlyList<LoggedRequest> reports = t.Sent(FirstGenEndpoints.SpinRoute);
        LoggedRequest trigger = reports[0];
        Assert.Equal(("normal", "10", "true"), (trigger.Field("type"), trigger.Field("spins_left"), trigger.Field("feature_pending")));
        double free = 0;
        for (int i = 1; i < reports.Count; i++)
        {
            // The count left runs from 9 for i = 1 to 0 for i = 10. Bet and lines repeat the
            // trigger's, and feature_pending must be missing altogether, not "false".
            Assert.Equal(("free", (10 - i).ToString(CultureInfo.InvariantCulture), trigger.Field("bet"), trigger.Field("lines"), (string?)null),
                (reports[i].Field("type"), reports[i].Field("spins_left"), reports[i].Field("bet"), reports[i].Field("lines"), reports[i].Field("feature_pending")));
            // The total is summed from the reports, since no feature record keeps one for this
            // title.
            free += double.Parse(reports[i].Field("win")!, CultureInfo.InvariantCulture);
        }
        Assert.Empty(t.Sent(FirstGenMonkeyEndpoints.MonkeySpinRoute));
        Assert.Empty(settings.Differences);
        Assert.Empty(settings.Refusals);
        Assert.True(free > 0);

        double triggerWin = double.Parse(trigger.Field("win")!, CultureInfo.InvariantCulture);
        TBFeatureWins? wins = null;
        Assert.True(t.RunUntil(() => (wins = TBComponent.GetInstance<TBFeatureWins>(false, true)) != null && wins.Completed, 60), "the feature-wins dialog did not count");
        // The dialog's target must join the trigger's own win to the free spins' wins, to two
        // decimals.
        Assert.Equal(triggerWin + free, wins!.target, 2);
        double awards = AwardsEndpoints.Settings(t.Server).Claimed.Keys.Select(k => k[(k.IndexOf('/') + 1)..])
            .Sum(a => AwardsEndpoints.Settings(t.Server).FirstGen[2].Single(x => x.Id == a).Coins);
        // Only the trigger took a bet; the free spins were booked without one.
        Assert.Equal(start - double.Parse(trigger.Field("bet")!, CultureInfo.InvariantCulture) + triggerWin + free + awards, ServerBalance(t), 2);
    }
}
