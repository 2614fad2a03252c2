using System.Numerics;
using Engine;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The stand-in's tiered levels as the client sees them: statistics, the managed player card and the bar.</summary>
public sealed class PlayerLevelsTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public PlayerLevelsTests(StandinFixture fixture) => this.fixture = fixture;

    // Points of the levels manifest, by hand: RUBY 2 at 5000, RUBY 3 at 11000, SAPPHIRE 1 at 117500, SAPPHIRE 2 at 143500,
    // SAPPHIRE 3 at 174500,
    // HIGHROLLER 10 (the top) at 92427000.
    [Theory]
    [InlineData(0L, "RUBY 1", 1, "RUBY 2", 5000L, 0L, 2500f)]
    [InlineData(4999L, "RUBY 1", 1, "RUBY 2", 5000L, 4999L, 2500f)]
    [InlineData(5000L, "RUBY 2", 2, "RUBY 3", 6000L, 0L, 2800f)]
    [InlineData(150000L, "SAPPHIRE 2", 12, "SAPPHIRE 3", 31000L, 6500L, 7100f)]
    [InlineData(92427000L, "HIGHROLLER 10", 50, "", 0L, 0L, 266800f)]
    public void TheStatisticsFollowThePointsThroughTheLevels(long points, string level, int levelId, string next, long needed, long current, float maxBet)
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        lock (player.Sync)
        {
            // Setting the points alone is not enough: Apply is called under the same lock so that
            // the player's level data matches them before the tick reads it.
            player.UserPoints = points;
            PlayerLevels.Apply(player);
        }

        t.Run(t.Network.TalkToServer<TickData>(TickEndpoints.TickRoute, null));
        t.Host.Frames(2);

        // At 150000 points the player is in SAPPHIRE 2, which starts at 143500. Needed is the
        // width of the level, 174500 − 143500 = 31000, and current is the part already earned,
        // 150000 − 143500 = 6500.
        Assert.Equal((level, levelId, next), (TBSharedData.currentLevel.Value, TBSharedData.currentLevelID, TBSharedData.nextLevel.Value));
        Assert.Equal((needed, current, maxBet), (TBSharedData.pointsNeeded.Value, TBSharedData.currentPoints.Value, TBSharedData.playerMaxBet.Value));
        // An empty next level name goes together with a negative next id, as at the top level; the
        // other rows need an id of 0 or more.
        Assert.Equal(next.Length == 0, TBSharedData.nextLevelID < 0);
    }

    [Fact]
    public void TheKnobPutsAPlayerJustBelowALevel()
    {
        using var t = new LoginHarness(fixture);
        StandinPlayer player = t.Login.Players.Create();
        lock (player.Sync)
        {
            // Level 13 is SAPPHIRE 3 at 174500, so 250 points below it is 174250, which still lies
            // in SAPPHIRE 2.
            PlayerLevels.PlaceJustBelow(player, 13, 250);
            Assert.Equal(("SAPPHIRE 2", "SAPPHIRE 3", "SAPPHIRE 1", 174250L), (player.CurrentLevelName, player.NextLevelName, player.PrevLevelName, player.UserPoints));
        }
    }

    /// <summary>A managed card with the children the card uses, created once it is set up.</summary>
    private static TBPlayerCard ManagedCard()
    {
        var so = new SceneObject("PlayerCard");
        // Held inactive while the children and the managed flag are put in place, so the card
        // becomes active only when complete.
        so.SetActive(false);
        so.AddChild("Player Name").AddComponent<LabelWidget>();
        so.AddChild("Player Level").AddComponent<LabelWidget>();
        so.AddChild("Background").AddComponent<SpriteWidget>();
        so.AddChild("Avatar").AddComponent<TextureWidget>();
        var card = so.AddComponent<TBPlayerCard>();
        card.managed = true;
        so.SetActive(true);
        return card;
    }

    [Fact]
    public void AManagedCardShowsTheLoggedInPlayerAndARefreshAsksAgain()
    {
        using var t = new GameHarness(fixture);
        lock (t.Player.Sync)
        {
            t.Player.Name = "Mary Jane Smith";
            PlayerLevels.PlaceJustBelow(t.Player, 13, 500);
        }
        t.Run(t.Network.TalkToServer<TickData>(TickEndpoints.TickRoute, null));
        t.Host.Frames(2);
        // Earlier player info requests are counted first, so the assertions below concern only
        // those made after the card exists.
        int infoBefore = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;

        var card = ManagedCard();
        Assert.True(TBComponent.InstanceExists<TBPlayerCard>());
        // The display name keeps the first word and the initial of the last: "Mary Jane Smith"
        // becomes "Mary S", while the shared player name stays whole.
        Assert.True(t.RunUntil(() => card.DisplayName == "Mary S"));
        Assert.Equal(t.Player.Id, card.PlayerID);
        Assert.Equal(t.Player.Id, t.Sent(AccountEndpoints.PlayerInfoRoute)[infoBefore].Field("player_id"));
        // The label shows the number within the tier, 2 from SAPPHIRE 2, and not the level id 12;
        // the tier's name selects the background sprite.
        Assert.Equal("2", card.Transform.Find("Player Level")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.Equal("playercard-SAPPHIRE", card.Transform.Find("Background")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        Assert.Equal("Mary Jane Smith", TBSharedData.currentPlayerName.Value);
        // (174000 − 143500) / (174500 − 143500)
        Assert.Equal(30500f / 31000f, card.targetValue, 5);
        Assert.True(t.RunUntil(() => t.Sent(AccountEndpoints.ThumbnailsRoute).Count > 0));

        // The same id again asks nothing; a refresh forces a new request.
        card.PlayerID = t.Player.Id;
        t.Host.Frames(3);
        // A few frames have passed by now, so a request caused by setting the id again would have
        // had time to be logged.
        Assert.Equal(infoBefore + 1, t.Sent(AccountEndpoints.PlayerInfoRoute).Count);
        TBSharedData.refreshPlayerInfo.UpdateListeners();
        Assert.True(t.RunUntil(() => t.Sent(AccountEndpoints.PlayerInfoRoute).Count == infoBefore + 2));
    }

    [Fact]
    public void ASpinInAPlainTitleMovesTheBarByTheStandinsPoints()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        StandinPlayer player = Assert.Single(LoginEndpoints.Settings(t.Server).Players.All());
        lock (player.Sync) PlayerLevels.PlaceJustBelow(player, 2, 4000); // 1000 of the 5000 points of RUBY 1
        var root = UiScreen.CreateRoot();
        var bar = PlayerCardContent.BuildExperienceBar(root, "LevelBar", null, "bar_back", "bar_fill", Vector2.Zero, new Vector2(300, 20), 14, 1)
            .GetComponent<TBPlayerProgress>()!;
        t.Host.Frames(2);

        Assert.Equal(1, t.Spin(activeBet: 1).Successes);
        long gained;
        // The player started at 5000 − 4000 = 1000 points, so what lies above that came from the
        // spin.
        lock (player.Sync) gained = player.UserPoints - 1000;
        // The spin earns its total bet: the booked line bet on each of the title's 20 lines.
        Assert.Equal((long)Math.Round(t.Games.LastBooked!.LineBet * 20), gained);
        Assert.True(t.RunUntil(() => TBSharedData.currentPoints.Value != 0));

        Assert.Equal((1000L + gained, 5000L), (TBSharedData.currentPoints.Value, TBSharedData.pointsNeeded.Value));
        // RUBY 1 starts at 0, so the fraction is simply all points over 5000. A gain of 20, for
        // example, gives 1020 / 5000 = 0.204.
        Assert.Equal((1000f + gained) / 5000f, bar.targetValue, 5);
        // The target is set first and the slider is given frames to reach it; the wait ends only
        // on exact equality.
        Assert.True(t.RunUntil(() => bar.clipProgressBar!.sliderValue == bar.targetValue));
    }

    [Fact]
    public void ASpinThatCrossesALevelOpensItsPopupAndPaysTheRewardOnce()
    {
        using var t = new SpinHarness(fixture);
        DialogTemplates.Register();
        // The dialog templates and the message handler have to be in place before the spin, since
        // its level-up message is turned into a popup through them.
        TBPlayerMessage.RegisterHandler(TBLevelProgressQuarn.HandleMessage);
        t.StartSession("tessove");
        StandinPlayer player = Assert.Single(LoginEndpoints.Settings(t.Server).Players.All());
        double before;
        lock (player.Sync)
        {
            // One point short, at 4999, so any spin that earns a point crosses into RUBY 2.
            PlayerLevels.PlaceJustBelow(player, 2, 1);
            before = player.Balance;
        }
        t.Host.Frames(2);

        Assert.Equal(1, t.Spin(activeBet: 1).Successes);
        double standinBalance;
        lock (player.Sync)
        {
            Assert.Equal("RUBY 2", player.CurrentLevelName);
            standinBalance = player.Balance;
            // The spin's bet went out and RUBY 2's reward of 2000 came in (the win, if any, too).
            Assert.True(standinBalance >= before - t.Games.LastBooked!.LineBet * 20 + 2000);
        }
        // Read before the client processes its messages, so the message's creation time is at hand
        // for the receipt checks below.
        LevelUpMessage waiting = Assert.Single(LevelUpMessages.For(t.Server).WaitingFor(player.Id));
        Assert.Contains("\"Level\":\"RUBY 2\"", waiting.Message);
        Assert.Contains("\"Coins\":\"2000\"", waiting.Message);

        Assert.True(t.RunUntil(() =>
        {
            // Messages are processed by hand on each poll, so the popup can open as soon as its
            // message can be shown.
            TBPlayerMessage.ProcessMessages();
            return TBComponent.InstanceExists<TBLevelProgressRuby>();
        }));
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBLevelProgressQuarn>(), 30));
        Assert.Equal(standinBalance, TBSharedData.playerBalance.Value);
        // Viewed messages are keyed by creation time, and this entry is what the next request can
        // report as read.
        Assert.True(TBPlayerMessage.messagesViewed.ContainsKey(waiting.Created_Time));

        // The next request carries the receipt; the message is not sent again and the reward is not paid again.
        t.Run(t.Network.TalkToServer<TickData>(TickEndpoints.TickRoute, null));
        Assert.Empty(LevelUpMessages.For(t.Server).WaitingFor(player.Id));
        lock (player.Sync) Assert.Equal(standinBalance, player.Balance);
    }

    // Rewards of the levels manifest, by hand: RUBY 2 2000. The player stands 1 point below RUBY 2; the bets are
    // Harrovel's line bets 1 and 100 on 20 lines, whose two reports stay below RUBY 3.
    [Theory]
    [InlineData(20f, "RUBY 2", 2000.0)]
    [InlineData(2000f, "RUBY 2", 2000.0)]
    public void AFirstGenerationReportThatCrossesLevelsCreditsEachRewardOnceAndSendsItsMessage(float bet, string levels, double rewards)
    {
        using var t = new GameHarness(fixture);
        double before;
        lock (t.Player.Sync)
        {
            PlayerLevels.PlaceJustBelow(t.Player, 2, 1);
            t.Player.Balance = 100000;
            before = t.Player.Balance;
        }
        bool started = false;
        t.Run(t.Network.StartGameSession(1, "single", null, () => started = true, null));
        Assert.True(started);
        // The stops and reels of the started session are handed to the reelset, because
        // RegisterSpinData takes the spin from that reelset.
        t.Reelset.nextSpinStops = TBNetworkGame.lastSpinStop;
        t.Reelset.currentReelIDs = TBSharedData.pendingReels;

        // Imitates one finished spin: it fills the shared spin fields, adds the bet to the pending
        // bets and registers the spin with a reported win of 0. A failure callback leaves its
        // reason in the local variable and fails the test.
        void Report()
        {
            TBSharedData.lastSpinType = "normal";
            TBSharedData.lastSpinLines = 20;
            t.Reelset.currentBet = bet;
            TBSharedData.pendingBet += bet;
            string? failure = null;
            t.Run(t.Network.RegisterSpinData(0f, t.Reelset, false, null, r => failure = r));
            Assert.Null(failure);
        }

        // The stand-in credits its own evaluation of the drawn window; a win the report left out is recorded.
        double OwnWins() => FirstGenEndpoints.Settings(t.Server).Differences.Sum(d => (double)(d.Own - d.Reported));

        Report();
        Assert.Equal(before - bet + rewards + OwnWins(), t.ServerBalance, 2);
        LevelUpMessage[] waiting = LevelUpMessages.For(t.Server).WaitingFor(t.Player.Id);
        // Joined in waiting order, so an extra, missing or misplaced level changes the string.
        Assert.Equal(levels, string.Join("|", waiting.Select(m => LevelOf(m.Message))));
        // The report's own reply carries the messages.
        Assert.Equal(waiting.Select(m => m.Created_Time), TBPlayerMessage.messageQueue
            .Where(m => m.Subject == TBLevelProgressQuarn.NewLevelSubject).Select(m => m.Created_Time));

        // A report that reaches no new level pays nothing more, and the messages stay until their receipt.
        Report();
        // Two bets but one reward: at a bet of 20 this is 100000 − 40 + 2000 = 101960 before own
        // wins. OwnWins is summed anew, so it takes in differences from both reports.
        Assert.Equal(before - 2 * bet + rewards + OwnWins(), t.ServerBalance, 2);
        Assert.Equal(waiting, LevelUpMessages.For(t.Server).WaitingFor(t.Player.Id));
    }

    /// <summary>
    /// Reads the level name from a message body; a body without a Level property throws and so
    /// fails the test.
    /// </summary>
    private static string LevelOf(string body) =>
        System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("Level").GetString()!;
}
