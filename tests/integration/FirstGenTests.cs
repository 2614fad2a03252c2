using System.Globalization;
using Engine;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Client.Social;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// A headless host with a logged-in game network component (start-up routine off) against the fixture's stand-in,
/// and one reel set for first-generation spins.
/// </summary>
public sealed class GameHarness : StandinHarness<TBNetwork>
{
    /// <summary>
    /// The resets come before the device starts and logs in, because the fixture and its server are
    /// shared by the tests of a class. Scripted draws, faults, sessions or players left by an
    /// earlier test would otherwise reach this one.
    /// </summary>
    public GameHarness(StandinFixture fixture)
        : base(fixture, frameGapMs: 2)
    {
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        FirstGenEndpoints.Settings(fixture.Server).Reset();
        GambleEndpoints.Settings(fixture.Server).Reset();
        AwardsEndpoints.Settings(fixture.Server).Reset();
        AccountEndpoints.Settings(fixture.Server).Reset();
        MiniBonusEndpoints.Settings(fixture.Server).Reset();
        DailySpinEndpoints.Settings(fixture.Server).Reset();
        GamesState.Of(fixture.Server).Reset();
        StartDevice("lumerra-firstgen-test-");
        Network = new SceneObject("Network").AddComponent<TBNetwork>();
        Network.hasContent = false;
        // Several tests load a title scene and go on using the component afterwards, so its object
        // has to outlive the scene change. The reel set below is kept for the same reason.
        EngineObject.KeepAcrossScenes(Network.SceneObject);
        Run(Network.CheckPlayer());
        // The login has to have run to its end by now: Single throws unless the server holds
        // exactly one player.
        Player = LoginEndpoints.Settings(fixture.Server).Players.All().Single();
        Reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        EngineObject.KeepAcrossScenes(Reelset.SceneObject);
    }

    /// <summary>
    /// The server's own record of the logged-in player, not the client's copy. Tests use its id to
    /// script data and its balance as the reference value.
    /// </summary>
    public StandinPlayer Player { get; }
    public Reelset Reelset { get; }

    /// <summary>
    /// Reads the balance under the player's lock, so that the value isn't taken in the middle of a
    /// change made by a request handler holding the same lock.
    /// </summary>
    public double ServerBalance
    {
        get
        {
            lock (Player.Sync) return Player.Balance;
        }
    }
}

public sealed class FirstGenTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FirstGenTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Starts a session and then copies the first stops and the reel ids from the static client
    /// fields to the reel set. The copying belongs here because RegisterSpinData is handed the reel
    /// set, and its stops are what the server compares with its draw.
    /// </summary>
    private static void StartSession(GameHarness t, int gameID = 1)
    {
        bool ok = false;
        string? failure = null;
        // A null reason becomes "(none)", so the assertion message tells a failure without a
        // reason from a callback that never ran.
        t.Run(t.Network.StartGameSession(gameID, "single", null, () => ok = true, r => failure = r ?? "(none)"));
        Assert.True(ok, "session start failed: " + failure);
        t.Reelset.nextSpinStops = TBNetworkGame.lastSpinStop;
        t.Reelset.currentReelIDs = TBSharedData.pendingReels;
    }

    /// <summary>
    /// Plays the part of a finished spin: sets type, lines and bet, then reports and insists on
    /// success. Lines are fixed at 20, so a bet of 20 means a line bet of 1. It needs a started
    /// session and stops on the reel set that match the server's draw.
    /// </summary>
    private static void Report(GameHarness t, float bet, float win)
    {
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = bet;
        // The bet counts as pending until the server has answered. A confirmed report takes it out
        // again, which is why the session test finds 0 after three spins.
        TBSharedData.pendingBet += bet;
        Reelset? confirmed = null;
        string? failure = null;
        t.Run(t.Network.RegisterSpinData(win, t.Reelset, false, r => confirmed = r, r => failure = r));
        Assert.Null(failure);
        // The success callback must hand back the very reel set that was reported, not another
        // instance.
        Assert.Same(t.Reelset, confirmed);
    }

    /// <summary>
    /// Follows a session from its start through three reports. Every reply carries the stops for
    /// the next spin, so client and server have to move forward in step.
    /// </summary>
    [Fact]
    public void ASessionAndThreeReportedSpinsLandOnTheStopsTheServerDrew()
    {
        using var t = new GameHarness(fixture);
        // Each spin lands on a window that pays what its report claims (line bet 1 on 20 lines).
        float[] wins = [0f, 10f, 2f];
        // All draws are queued before the session starts, because the start already takes the
        // first one. The reports of spins one and two then bring the second and third; the draw
        // after the third report is unscripted.
        foreach (float w in wins) FirstGenEndpoints.Settings(t.Server).ScriptedDraws.Enqueue(FirstGenPlay.StopsPaying("harrovel", 1, w));
        StartSession(t);

        FirstGenSession session = Assert.Single(FirstGenEndpoints.Settings(t.Server).Sessions.Values);
        Assert.Equal(session.Id, TBNetworkGame.sessionID);
        Assert.False(TBSharedData.gameTypeSS);
        Assert.Equal(session.NextStops, TBNetworkGame.lastSpinStop);
        Assert.Equal("1,2,5,10,20,50,100,200", PlayerBetLines.server_bets);
        Assert.NotNull(PayoutManager.server_payouts);
        // The pending reels are a comma-separated list of ids, and each strip must be in the cache
        // before the first spin can be shown.
        foreach (string id in TBSharedData.pendingReels!.Split(',')) Assert.NotNull(TBNetworkGame.GetCachedReel(id));
        // The start strips equal the first spin's, so they are fetched once.
        Assert.Single(t.Sent("a/get_reels.php"));

        double before = t.ServerBalance;
        foreach (float win in wins)
        {
            // Taken before the report, since reporting moves the session on to its next stops.
            string drawn = session.NextStops;
            Assert.Equal(drawn, t.Reelset.nextSpinStops);
            Report(t, 20f, win);
            Assert.Equal(session.LastSpinId, TBSharedData.spinID);
            Assert.Equal(session.LastSpinId, t.Reelset.currentSpinID);
            Assert.Equal(session.NextStops, t.Reelset.nextSpinStops);
        }

        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Refusals);
        Assert.Empty(t.Network.queuedSpins);
        Assert.Equal(3, session.SpinsReported);
        // The stand-in credits its own evaluation of each window; a reported win that differs is recorded.
        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Differences);
        // Three bets of 20 make 60 and the wins 0, 10 and 2 make 12, so the balance ends 48 lower
        // than it began.
        Assert.Equal(before - 60 + 12, t.ServerBalance, 2);
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value, 2);
        Assert.Equal(0f, TBSharedData.pendingBet);
        // Index 1 is the second report, the one with a win of 10. Bet and win travel with two
        // decimals and a point, the lines as a whole number.
        LoggedRequest second = t.Sent(FirstGenEndpoints.SpinRoute)[1];
        Assert.Equal(("20.00", "10.00", "20"), (second.Field("bet"), second.Field("win"), second.Field("lines")));
        Assert.False(TBSharedData.reelsPending.Value);
    }

    [Fact]
    public void AReportThatFailsTellsTheSpinAndReturnsToTheLobby()
    {
        using var t = new GameHarness(fixture);
        StartSession(t);
        // Replaces the stops the server drew, so that it refuses the report with its mismatch
        // reason. That reason must reach the caller unchanged, while the queue and the pending bet
        // end empty.
        t.Reelset.nextSpinStops = "0,0,0,0,0";
        TBSharedData.lastSpinType = "normal";
        string? failure = null;
        int confirmed = 0;
        t.Run(t.Network.RegisterSpinData(0f, t.Reelset, false, _ => confirmed++, r => failure = r));
        Assert.Equal(FirstGenEndpoints.StopsMismatch, failure);
        Assert.Equal(0, confirmed);
        Assert.Empty(t.Network.queuedSpins);
        Assert.Equal(0f, TBSharedData.pendingBet);
    }

    /// <summary>
    /// The login alone leaves the client without a game session. RegisterSpinData must then fail
    /// with its own reason, log it and queue nothing; the success callback may be null on this
    /// path.
    /// </summary>
    [Fact]
    public void WithoutASessionNothingIsQueued()
    {
        using var t = new GameHarness(fixture);
        TBNetworkGame.sessionID = null;
        string? failure = null;
        t.Run(t.Network.RegisterSpinData(1f, t.Reelset, false, null, r => failure = r));
        Assert.Equal("no active session", failure);
        Assert.Empty(t.Network.queuedSpins);
        Assert.True(t.Host.Logged("There's no active session"));
    }

    public static TheoryData<string, string, string, bool> Cards => new()
    {
        // choice, type, drawn card, won
        { "R", "colours", "H", true },
        { "S", "suits", "S", true },
        { "B", "colours", "D", false },
    };

    /// <summary>
    /// Hearts are red, so R wins on H; S wins on its own suit; diamonds are red, so B loses on D.
    /// The client's card and balance are checked against the server's recorded step each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void AFirstGenerationGambleStepAgreesWithTheServer(string choice, string type, string card, bool won)
    {
        using var t = new GameHarness(fixture);
        // The scripted window really pays 20, so the report below leaves an open win of 20 on the
        // server for the gamble to stake.
        FirstGenEndpoints.Settings(t.Server).ScriptedDraws.Enqueue(FirstGenPlay.StopsPaying("harrovel", 1, 20));
        StartSession(t);
        Report(t, 20f, 20f);
        GambleEndpoints.Settings(t.Server).ScriptedCards.Enqueue(card);
        bool ok = false;
        t.Run(t.Network.GambleWin(20f, type, choice, () => ok = true, null));
        Assert.True(ok);
        // The drawn suit, also for a colour choice: the gamble screen shows the card.
        Assert.Equal(card, TBSharedData.nextGamble);
        GambleStep step = Assert.Single(GambleEndpoints.Settings(t.Server).Steps);
        // The stake of 20 doubles to 40 on a colour, grows fourfold to 80 on a suit, and is 0 when
        // lost.
        Assert.Equal(won ? (type == "colours" ? 40 : 80) : 0, step.Win);
        // Only a won step leaves something to collect. On both paths the server's open win must
        // end at 0.
        if (won) t.Run(t.Network.GambleFinish());
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value, 2);
        Assert.Equal(0, FirstGenEndpoints.Settings(t.Server).Sessions.Values.Single().OpenWin);
    }

    [Theory]
    [InlineData("H", true)]
    [InlineData("C", false)]
    public void AServerEvaluatedGambleIsWonThenCollectedOrLost(string card, bool won)
    {
        using var t = new GameHarness(fixture);
        // A winning spin of a server-evaluated session leaves its win open for gambling.
        var play = GamesState.Of(t.Server).Play(t.Player.Id, "tessove");
        // The login made this device session, and the game record is opened on it directly instead
        // of through a client request.
        StandinSession device = t.Server.Sessions.All().Single(s => s.PlayerId == t.Player.Id);
        GameSessionRecord record = GamesState.Of(t.Server).Open(t.Server, device, play);
        // The open gamble is planted by hand. Its spin id has to equal the client's
        // finishPreviousSpinGamble set below, or the two sides would speak of different spins.
        play.Gamble = new OpenGamble { SpinId = "s77", Balance = 50 };
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        // One frame lets the scene load take effect. The session id is set only afterwards, and
        // the loaded scene supplies the title in the "Tessove_normal" item checked below.
        t.Host.Frame();
        TBNetworkGame.sessionID = record.Id;
        TBSharedData.finishPreviousSpinGamble = "s77";
        TBSharedData.lastSpinType = "normal";
        string? spent = null;
        // Records the stake as item=value, for example "Tessove_normal=50"; the middle argument is
        // ignored.
        VirtualCurrencyEvents.Spend = (item, _, value) => spent = item + "=" + value;
        double before = t.ServerBalance;

        GambleEndpoints.Settings(t.Server).ScriptedCards.Enqueue(card);
        bool ok = false;
        t.Run(t.Network.GambleWinSS(50f, "colours", "R", () => ok = true, null));
        Assert.True(ok);
        Assert.Equal("Tessove_normal=50", spent);
        Assert.Equal(card, TBGamble.gambleCard);
        // A lost card ends the gamble at once, while a won one stays open until it is collected.
        Assert.Equal(!won, TBGamble.gambleFinished);

        t.Run(t.Network.GambleFinishSS());
        // The second call finds finishPreviousSpinGamble already null and must do nothing: one
        // finish is recorded and the win is credited once. A won 50 adds 100 to the balance, a
        // lost one adds nothing.
        t.Run(t.Network.GambleFinishSS());
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        Assert.Single(GambleEndpoints.Settings(t.Server).Finishes);
        Assert.Equal(before + (won ? 100 : 0), t.ServerBalance, 2);
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value, 2);

        // No open gamble: nothing is sent and no callback runs.
        int calls = 0;
        t.Run(t.Network.GambleWinSS(1f, "colours", "R", () => calls++, _ => calls++));
        Assert.Equal(0, calls);
        Assert.Single(GambleEndpoints.Settings(t.Server).Steps);
    }

    [Fact]
    public void ASpinReportAnsweredWithoutItsSpinGivesThatReason()
    {
        using var t = new GameHarness(fixture);
        StartSession(t);
        // The reply is good by HTTP status and by its meta status, and only the spin is missing.
        // The failure can therefore come only from the client looking for the spin in the data.
        t.Server.Faults.Set(TBNetworkGame.SpinReportPath, Fault.Status(200, "{\"meta\":{\"status\":\"ok\"},\"data\":{}}", StandinReply.JsonContentType), 1);
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = 20f;
        TBSharedData.pendingBet += 20f;
        var ends = new List<string>();
        // Both callbacks write to one list, so the check also catches a report that ends twice or
        // in both ways.
        t.Run(t.Network.RegisterSpinData(0f, t.Reelset, false, _ => ends.Add("success"), r => ends.Add("failure:" + r)));
        Assert.Equal(["failure:no spin in reply"], ends);
        Assert.True(t.Host.Logged("Spin report reply has no spin"));
    }

    public static TheoryData<string, string, string> GambleEnds => new()
    {
        // road, how the call ends, what the caller hears
        { "first generation", "offline", "failure:Failed to gamble. Null response from server" },
        { "first generation", "barred", "failure:Failed to gamble. Null response from server" },
        { "first generation", "no record", "failure:no gamble in reply" },
        { "server evaluated", "offline", "failure:Failed to gamble. Null response from server" },
        { "server evaluated", "barred", "failure:Failed to gamble. Null response from server" },
        { "server evaluated", "no record", "failure:no gamble in reply" },
    };

    /// <summary>
    /// Crosses both gamble roads with three ways of getting no usable answer. Offline and barred
    /// both count as a null response, while an empty but successful reply has its own reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(GambleEnds))]
    public void AGambleStepEndsInExactlyOneCallback(string road, string end, string expected)
    {
        using var t = new GameHarness(fixture);
        // Made-up ids are enough here, since none of the three ends depends on the server knowing
        // the session or the spin.
        TBNetworkGame.sessionID = "s1";
        TBSharedData.finishPreviousSpinGamble = "s77";
        string route = road == "first generation" ? TBNetworkGame.FirstGenGamblePath : "games/tessove/gamble_spin.php";
        if (road == "server evaluated")
        {
            World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
            World.Current.Scenes.Load("Tessove");
            t.Host.Frame();
            // Set again after the scene change, so that the step has a session id whatever the
            // load did to the static field.
            TBNetworkGame.sessionID = "s1";
            // The fault must sit on the address the client itself builds for the loaded title, so
            // this is asked for only once the scene is current.
            route = TBNetworkGame.GetGameURL(TBNetworkGame.GambleStepOperation)!;
        }
        if (end == "offline") t.Network.online = false;
        if (end == "barred") t.Network.canTalk = false;
        if (end == "no record") t.Server.Faults.Set(route, Fault.Status(200, "{\"meta\":{\"status\":\"ok\"},\"data\":{}}", StandinReply.JsonContentType));

        var ends = new List<string>();
        var step = road == "first generation"
            ? t.Network.GambleWin(5f, "colours", "R", () => ends.Add("success"), r => ends.Add("failure:" + r))
            : t.Network.GambleWinSS(5f, "colours", "R", () => ends.Add("success"), r => ends.Add("failure:" + r));
        t.Run(step);
        // Three more frames give a late second callback time to show up before the list is
        // compared.
        t.Host.Frames(3);
        Assert.Equal([expected], ends);
    }

    [Fact]
    public void AnAwardIsClaimedOnceAndAFailedClaimGivesItsName()
    {
        using var t = new GameHarness(fixture);
        World.Current.Scenes.RegisterBuiltIn("Jostrel", () => { });
        World.Current.Scenes.Load("Jostrel");
        t.Host.Frame();
        t.Run(t.Network.GetAwardsList());
        Assert.NotNull(TBAward.awards);
        // Jostrel's own list: every id of its award tables.
        Assert.Equal(FirstGenAwardLists.NamesOf(2)!.Select(a => a.Name), TBAward.awards!.Keys);
        // The request names the title by its game id, 2 for Jostrel, which comes from the loaded
        // scene.
        Assert.Equal("2", Assert.Single(t.Sent(AwardsEndpoints.ListRoute)).Field("game_id"));

        double before = t.ServerBalance;
        TBAward.QueueAward("WIN-10K");
        // Queueing starts the claim by itself, so the test waits for the request to be sent and
        // for none to be pending. The frames after it let the client finish handling the reply.
        Assert.True(t.RunUntil(() => t.Sent(AwardsEndpoints.ClaimRoute).Count == 1 && !TBNetworkCore.pendingRequest));
        t.Host.Frames(5);
        Assert.Equal(before + 1000, t.ServerBalance, 2);
        // The name stays in the queue after the claim. Queueing it again adds no request, so the
        // award's 1000 is paid once.
        Assert.Equal(["WIN-10K"], TBAward.awardQueue);
        TBAward.QueueAward("WIN-10K");
        Assert.Single(t.Sent(AwardsEndpoints.ClaimRoute));

        string? failedName = null;
        string id = AwardsEndpoints.Settings(t.Server).FirstGen[2].Single(a => a.Name == "WIN-10K").Id;
        // Calls the claim directly, past the queue. The award is already booked, so the claim
        // fails, the callback gets the award's name rather than a reason, and neither the bookings
        // nor the balance change.
        t.Run(t.Network.ClaimAward(id, "WIN-10K", null, n => failedName = n));
        Assert.Equal("WIN-10K", failedName);
        Assert.Equal(1, AwardsEndpoints.Settings(t.Server).ClaimsBooked);
        Assert.Equal(before + 1000, t.ServerBalance, 2);

        // The lobby is no title: the list is cleared without a request.
        World.Current.Scenes.RegisterBuiltIn("Lobby", () => { });
        World.Current.Scenes.Load("Lobby");
        t.Host.Frame();
        t.Run(t.Network.GetAwardsList());
        Assert.Null(TBAward.awards);
        Assert.Single(t.Sent(AwardsEndpoints.ListRoute));
    }

    /// <summary>
    /// Covers four cases in one request: a good picture (12, asked for twice), an id without a
    /// picture (34), the player's own, and bytes that aren't a PNG (56).
    /// </summary>
    [Fact]
    public void ThumbnailsAreDecodedAndTheOwnOneIsKept()
    {
        using var t = new GameHarness(fixture);
        var red = Texture.Solid(4, 3, new Color(1f, 0f, 0f, 1f));
        string png = Convert.ToBase64String(red.EncodeToPng());
        AccountSettings account = AccountEndpoints.Settings(t.Server);
        account.Pictures["12"] = new StandinPicture("base64", png);
        account.Pictures[t.Player.Id] = new StandinPicture("base64", png);
        account.Pictures["56"] = new StandinPicture("base64", Convert.ToBase64String("GIF89a this is a gif and not a png picture"u8.ToArray()));
        var fallback = new Texture(2, 2, "default");
        Resources.Register("default_thumb", fallback);

        var got = new List<(string id, Texture picture)>();
        t.Run(t.Network.GetPlayerThumbnails("12,34,12," + t.Player.Id + ",56", null, (_, id, p) => got.Add((id, p))));

        Assert.Equal("12,34,12," + t.Player.Id + ",56", Assert.Single(t.Sent(AccountEndpoints.ThumbnailsRoute)).Field("player_ids"));
        // The request repeats the id list as given, but the duplicate 12 is delivered once, in the
        // place where it first appears.
        Assert.Equal(["12", "34", t.Player.Id, "56"], got.Select(g => g.id));
        Assert.Equal((4, 3), (got[0].picture.Width, got[0].picture.Height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), got[0].picture.GetPixel(1, 1));
        Assert.Same(fallback, got[1].picture);
        // Undecodable bytes give a 128 by 128 picture and a log entry, not the registered 2 by 2
        // fallback that a missing picture gets.
        Assert.Equal((128, 128), (got[3].picture.Width, got[3].picture.Height));
        Assert.True(t.Host.LoggedContaining("not a PNG picture"));
        Assert.False(string.IsNullOrEmpty(TBPreferences.GetString("thumbnail", null)));

        // Known pictures come at once, without a request; the own one also after the cache is gone.
        TBSharedData.thumbnailCache.Clear();
        got.Clear();
        // With the cache cleared, the player's own picture can only come from the stored
        // "thumbnail" preference. The request count therefore stays at one.
        t.Run(t.Network.GetPlayerThumbnails(t.Player.Id, null, (_, id, p) => got.Add((id, p))));
        Assert.Single(t.Sent(AccountEndpoints.ThumbnailsRoute));
        Assert.Equal((4, 3), (got.Single().picture.Width, got.Single().picture.Height));
    }

    /// <summary>An analytics front that records its event hits.</summary>
    private sealed class RecordingAnalytics : Analytics
    {
        /// <summary>
        /// Null until the test assigns its list after adding the component; hits sent before that
        /// are dropped.
        /// </summary>
        public List<string>? Events;

        public override void SendEventHit(string value, string category) => Events?.Add(value + " | " + category);
    }

    // The claims' events in the order they are sent; "af:" marks the install-attribution event.
    public static TheoryData<string, bool, string[]> BonusClaims => new()
    {
        { "player", true, ["af:player_bonus", "Bonus claims | 24/7 Collect"] },
        { "player", false, [] },
        { "daily", false, ["af:daily_bonus"] },
        { "incremental", true, ["af:incremental_bonus", "Bonus claims | Loyalty bonus, day 2"] },
        { "incremental", false, ["af:incremental_bonus"] },
        { "wheel", true, ["Bonus claims | Mini game: wheel"] },
    };

    /// <summary>
    /// Checks the whole list of events and their order for each claim. Without the analytics
    /// component the daily and incremental claims still send their attribution event, while the
    /// player claim sends nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BonusClaims))]
    public void BonusClaimsSendTheirEventsAfterTheReply(string claim, bool withAnalytics, string[] expected)
    {
        using var t = new GameHarness(fixture);
        var events = new List<string>();
        AttributionEvents.Send = (name, values) => events.Add("af:" + values["af_content_type"]);
        if (withAnalytics) new SceneObject("Analytics").AddComponent<RecordingAnalytics>().Events = events;
        // Stays -1 if the callback never runs. The player and daily claims take no callback, so
        // their outcome isn't compared.
        int outcome = -1;
        MiniBonusSettings minis = MiniBonusEndpoints.Settings(t.Server);
        // The loyalty bonus is for coming back: ready the day after the player's first day.
        minis.SetLoyalty(t.Player.Id, DateOnly.FromDateTime(minis.Clock.GetUtcNow().UtcDateTime).AddDays(-1), 0);
        switch (claim)
        {
            case "player": t.Run(t.Network.ClaimPlayerBonus()); break;
            case "daily": t.Run(t.Network.ClaimDailyBonus()); break;
            case "incremental": t.Run(t.Network.ClaimIncrementalBonus(o => outcome = o)); break;
            // Any other claim name is passed on as the mini game's name, so "wheel" also appears
            // in the expected event.
            default: t.Run(t.Network.ClaimMiniGameBonus(claim, o => outcome = o)); break;
        }
        Assert.Equal(expected, events);
        // The outcome called back is the one the stand-in booked.
        if (claim is "incremental" or "wheel") Assert.Equal(minis.Credits.Single().Outcome, outcome);
    }

    [Fact]
    public void TitleBundlesAreRegisteredFromTheBundleList()
    {
        using var t = new GameHarness(fixture);
        // One descriptor serves all the extra entries, because sorting goes by key alone. Its
        // version 3 is the number looked for at the end.
        var descriptor = new Dictionary<string, object?> { ["url"] = "https://localhost/b.bundle", ["version"] = 3, ["size"] = 10, ["expire_time"] = 0, ["crc"] = 0 };
        List<KeyValuePair<string, object>> extra = AccountEndpoints.Settings(t.Server).ExtraBundles;
        extra.Add(new("client.bundled_resources.fonts", descriptor));
        // This key names two groups and doesn't begin with either. It must be filed under the
        // special offers only, not under the sidebar bundles as well.
        extra.Add(new("x.client.purchase_specials.client.sidebar_special", descriptor));
        extra.Add(new("client.sidebar_special.spring", descriptor));
        // The list uses the lower-case short name, while the client registers the title under its
        // catalog name, "Tessove".
        extra.Add(new("tessove", descriptor));
        extra.Add(new("no_such_title", descriptor));

        var titles = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        var content = new TBNetworkPlayer.LobbyContent();
        // SplitBundleList fills the two containers it is given, so the sorting can be checked
        // before the static bundle table is involved.
        t.Run(t.Network.GetBundleInfo(b => TBNetworkPlayer.SplitBundleList(b, titles, content)));
        // The stand-in's own lobby content comes first (it lists its served bundles by name), the extras after it.
        Assert.Equal(["client.bundled_resources", "client.bundled_resources.fonts"], content.bundledResources.Keys);
        Assert.Equal(["client.purchase_specials.hotdeal", "client.purchase_specials.welcome", "x.client.purchase_specials.client.sidebar_special"], content.specialOffers.Keys);
        Assert.Equal(["client.sidebar_special.jackpot", "client.sidebar_special.tournament", "client.sidebar_special.spring"], content.sidebarBundles.Keys);
        // The stand-in lists every title bundle it serves; the extra key without a catalog row is not registered.
        Assert.Contains("Tessove", titles.Keys);
        Assert.DoesNotContain("no_such_title", titles.Keys);
        // Every registered key must lead back to a catalog row, which is what keeps unknown titles
        // out.
        Assert.All(titles.Keys, k => Assert.NotNull(TBGameInfo.GameInfo.GetGameShortName(k)));

        // The full user data routine has to put the same titles into the static table and the
        // bundle loader. It only registers the descriptor: no download of the title may be under
        // way afterwards.
        t.Run(t.Network.RetrieveUserData());
        Assert.Equal(3, TBNetworkPlayer.gameBundles["Tessove"].version);
        Assert.Equal(3, TBBundleLoader.GetDescriptor("Tessove")!.version);
        Assert.False(TBBundleLoader.IsDownloading("Tessove"));
    }
}
