using System.Globalization;
using Engine;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Client.Shell;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// Jackpot events, notices and meters from the stand-in through the network component's queues to their dialogs,
/// and the receipts back.
/// </summary>
public sealed class JackpotTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public JackpotTests(StandinFixture fixture) => this.fixture = fixture;

    private static string Inv(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A harness with the jackpot templates (every services object registers the jackpot handlers).</summary>
    private LifecycleHarness Harness()
    {
        var t = new LifecycleHarness(fixture);
        JackpotMeters.For(t.Server).Reset();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        JackpotContent.Register();
        return t;
    }

    private static TBNetworkGame Start(LifecycleHarness t, string scene)
    {
        TBNetworkGame net = t.Open<TBNetwork>(scene);
        Assert.True(t.StepUntil(() => !net.isInitializing), "the start-up did not finish");
        // The start-up's friends fetch runs on; let it end so that the read receipts ride on the ticks. It needs real
        // time, not frame time: a bound in steps runs out on a busy machine before the fetch has.
        t.SettleUntil(() => TBNetworkPlayer.FriendsNotInGame != null);
        for (int i = 0; i < 5; i++) t.Step();
        return net;
    }

    /// <summary>Steps through the next tick (a reply with statistics).</summary>
    private static void NextTick(LifecycleHarness t)
    {
        int ticks = t.TickCount;
        Assert.True(t.StepUntil(() => t.TickCount > ticks, 3.1), "no tick came");
    }

    [Fact]
    public void AJackpotEventOfTheTitleOpensItsDialogAndTheNextTickReportsIt()
    {
        using var t = Harness();
        Start(t, "Tessove");
        // Queued once the start-up's requests are done, so that the tick delivers it and the one after reports it.
        QueuedEvent won = t.Queue.AddJackpotEvent("tessove", 2500000, "Minor", "Ann");

        NextTick(t);
        Assert.True(t.StepUntil(() => TBComponent.InstanceExists<TBJackpotWonMinor>(), 1), "no minor jackpot dialog");
        t.Step(); // it starts
        var dialog = TBComponent.GetInstance<TBJackpotWon>(false)!;
        Assert.Equal("2,500,000", dialog.Transform.Find("Amount")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(won.created_time));

        NextTick(t);
        Assert.Equal(Inv(won.created_time), t.Login.Ticks.ToArray()[^1].GameEventsProcessed);
        Assert.Empty(t.Queue.Events);
        Assert.Empty(TBGameEvents.eventsViewed);
    }

    [Fact]
    public void AJackpotEventInTessoveShowsItsDialogOnceTheReelsStandAndTheNextSpinReportsIt()
    {
        using var t = new RoundHarness(fixture);
        var queue = MetaQueue.For(t.Server);
        queue.Clear();
        queue.Attach();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        JackpotContent.Register();
        t.StartSession("tessove");
        PlayerBetLines bets = TBComponent.GetInstance<PlayerBetLines>()!;
        bets.UpdateFromServer();
        bets.ActiveBet = 0;
        t.Network.isInitializing = false; // a finished start-up: the network component dispatches its queues
        QueuedEvent won = queue.AddJackpotEvent("tessove", 3000000, "Major", "Ann");

        // The spin's reply brings the event; the dialog waits for the reels.
        bool spinningWhenShown = true;
        t.Button.Spin();
        Assert.True(t.RunUntil(() =>
        {
            if (!TBComponent.InstanceExists<TBJackpotWonMajor>()) return false;
            spinningWhenShown = t.Reelset.Spinning();
            return true;
        }, 30));
        Assert.False(spinningWhenShown, "the jackpot dialog came while the reels spun");
        Assert.Equal(1, t.Handler.Ends);
        t.RunUntil(() => TBGameEvents.eventsViewed.ContainsKey(won.created_time));
        Assert.Equal(Inv(won.created_time), TBGameEvents.BuildEventsString());

        // Once the dialog has gone, the next request carries the receipt and the stand-in drops the event.
        Assert.True(t.RunUntil(() => t.Button.imgBtn!.IsEnabled && !TBComponent.InstanceExists<TBJackpotWon>(), 30), "the dialog stayed");
        int spins = t.Sent("games/tessove/spin.php").Count;
        t.Button.Spin();
        Assert.True(t.RunUntil(() => t.Handler.Ends >= 2, 30), "the second spin did not end");
        LoggedRequest next = t.Sent("games/tessove/spin.php")[spins];
        Assert.Equal(Inv(won.created_time), next.Fields["game_events_processed"]);
        Assert.Empty(queue.Events);
        Assert.Empty(TBGameEvents.eventsViewed);
    }

    [Fact]
    public void AJackpotZoneWinOfThisPlayerOpensItsDialogInTheLobby()
    {
        using var t = Harness();
        Start(t, "Lobby");
        string me = TBSharedData.currentPlayerID.Value!;
        QueuedMessage other = t.Queue.AddJackpotZoneNotify("someone-else", "Bo", 10000, "Major");
        QueuedMessage mine = t.Queue.AddJackpotZoneNotify(me, "Ann", 75000, "Minor");

        NextTick(t);
        Assert.True(t.StepUntil(() => TBComponent.InstanceExists<TBMysteryJackpotWonMinor>(), 1), "no jackpot-zone dialog");
        t.Step();
        Assert.False(TBComponent.InstanceExists<TBMysteryJackpotWonMajor>());
        var dialog = TBComponent.GetInstance<TBMysteryJackpotWon>(false)!;
        Assert.Equal("75,000", dialog.Transform.Find("Amount")!.SceneObject.GetComponent<LabelWidget>()!.text);

        NextTick(t);
        Assert.Equal(Inv(mine.Created_Time), t.Login.Ticks.ToArray()[^1].PlayerMessagesRead);
        Assert.Equal(new[] { other }, t.Queue.Messages); // another player's notice is never marked
    }

    [Fact]
    public void AnotherPlayersJackpotInTheTitleShowsTheBanner()
    {
        using var t = Harness();
        Start(t, "Tessove");
        t.Queue.AddJackpotNotify("tessove", "someone-else", "Bo", 1234567);

        NextTick(t);
        Assert.True(t.StepUntil(() => TBComponent.InstanceExists<TBJackpotWonSmall>(), 1), "no banner");
        var banner = TBComponent.GetInstance<TBJackpotWonSmall>(false)!;
        Assert.Equal("Bo", banner.Transform.Find("Strip/player_name")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.Equal("Tessove", banner.Transform.Find("Strip/game_logo")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
    }

    [Fact]
    public void TheJackpotValuesMoveBetweenRepliesAndTheMeterRolls()
    {
        using var t = Harness();
        var meters = JackpotMeters.For(t.Server);
        meters.Set("tessove", 100000, 5000);
        meters.MajorStep = 600;
        Start(t, "Tessove");
        float atLogin = Balance();
        var meter = new SceneObject("Meter");
        meter.AddComponent<LabelWidget>();
        var credits = meter.AddComponent<JackpotCredits>();
        credits.gameShortName = "tessove";
        t.Step();
        Assert.Equal(atLogin, credits.currentValue); // the first value is shown at once

        NextTick(t);
        float next = Balance();
        Assert.True(next > atLogin, "the meter value did not move between replies");
        Assert.Equal(0f, (next - atLogin) % 600f);
        Assert.True(t.StepUntil(() => credits.currentValue > atLogin, 0.2), "the meter does not roll");
        Assert.True(credits.currentValue < next, "a rise is rolled, not jumped");
        Assert.True(meters.TryGet("yestravo_sap", out double major, out double minor) && major > minor);

        static float Balance() =>
            float.Parse((string)JackpotCredits.jackpots["tessove"]["balance"]!, CultureInfo.InvariantCulture);
    }
}
