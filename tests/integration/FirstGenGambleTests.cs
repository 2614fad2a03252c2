/*
 * Plays one gamble from the client's side: a scripted spin that wins 20, a red guess that doubles
 * it to 40, and the button that keeps the win. The spin must be registered before the gamble
 * screen opens, because the gamble step is sent with that spin's id. The test sets the shared
 * client state for the spin by hand, then checks the requests that reached the server and that
 * both sides agree on the balance.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The gamble screen on the first-generation road against the in-process stand-in.</summary>
public sealed class FirstGenGambleTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FirstGenGambleTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void AStepAndAFinishReachTheFirstGenerationEndpointsAndTheBalanceFollows()
    {
        using var t = new GameHarness(fixture);
        bool ok = false;
        // The spin lands on a window that pays the 20 it reports (line bet 1 on 20 lines).
        FirstGenEndpoints.Settings(t.Server).ScriptedDraws.Enqueue(FirstGenPlay.StopsPaying("harrovel", 1, 20));
        t.Run(t.Network.StartGameSession(1, "single", null, () => ok = true, null));
        Assert.True(ok, "the session did not start");
        // The stops and reels received with the session go onto the reel set first, since the
        // report is made from it.
        t.Reelset.nextSpinStops = TBNetworkGame.lastSpinStop;
        t.Reelset.currentReelIDs = TBSharedData.pendingReels;
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = 20f;
        TBSharedData.pendingBet += 20f;
        string? failure = null;
        t.Run(t.Network.RegisterSpinData(20f, t.Reelset, false, null, r => failure = r));
        Assert.Null(failure);
        TBSharedData.playerWin.Value = 20f;

        GambleScreen.Register();
        var screen = TBComponent.GetInstance(Resources.Load<TBGamble>(TBGamble.TemplatePath))!;
        // The card must be queued before the click that draws it; this one lets red win.
        GambleEndpoints.Settings(t.Server).ScriptedCards.Enqueue("D");
        screen.Transform.Find("Hotspots/Red")!.SceneObject.SendMessage("OnClick");
        Assert.True(t.RunUntil(() => TBSharedData.playerWin.Value == 40f, 10), "the red win was not applied");
        Assert.Equal("D", TBGamble.gambleHistory["0"]);
        var keep = screen.Transform.Find("KeepWin")!.SceneObject;
        // The win can reach 40 before the button is enabled, so the button is waited for
        // separately.
        Assert.True(t.RunUntil(() => keep.GetComponent<ButtonWidget>()!.IsEnabled, 5), "the keep-win button stayed inactive");
        keep.SendMessage("OnClick");
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBGamble>(), 10), "the screen stayed");

        LoggedRequest step = Assert.Single(t.Sent(GambleEndpoints.FirstGenStepRoute));
        // The bet is the 20 at stake, not the 40 it became.
        Assert.Equal(("R", "colours", "20.00", TBSharedData.spinID), (step.Field("choice"), step.Field("type"), step.Field("bet"), step.Field("spin_id")));
        Assert.Single(t.Sent(GambleEndpoints.FirstGenFinishRoute));
        // A client-evaluated win stays with the player after the collect; the server's balance has it.
        Assert.Equal(40f, TBSharedData.playerWin.Value);
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value, 2);
    }
}
