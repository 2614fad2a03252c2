using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Tessove's gamble against the in-process stand-in, headless, through its real bundle scene.</summary>
public sealed class TessoveGambleTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public TessoveGambleTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Single throws unless exactly one session has a player, so this works only after login and
    /// with one player connected.
    /// </summary>
    private static double ServerBalance(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!.Balance;

    /// <summary>
    /// Throws when the component is missing instead of returning null, also inside a wait's
    /// condition. Wait for the scene or screen first, as Enter does with InTitle.
    /// </summary>
    private static T One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    private static void Enter(LevelLoaderHarness t)
    {
        // The title popups' templates, the gamble screen among them, as the app's boot registers them.
        Client.Content.TitleDialogs.Register();
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        Assert.True(t.RunUntil(() => One<Quarn.TessoveSS.SpinReelset>().AllowSpin(), 10), "the spin button never allowed a spin");
    }

    /// <summary>Spins a scripted win and waits until it may be gambled; the win.</summary>
    private static float WinASpin(LevelLoaderHarness t, GamesState games)
    {
        games.Script.Enqueue(ScriptedOutcome.Win());
        var gameplay = One<Quarn.TessoveSS.Gameplay>();
        One<Quarn.TessoveSS.SpinReelset>().Spin();
        Reelset reelset = gameplay.reelsets[0];
        // A processed reply is not enough: the reels must have stopped and the title must accept
        // this win for gambling, or the gamble button would be pressed too early.
        Assert.True(t.RunUntil(() => gameplay.hasProcessedSpin && !reelset.Spinning() && TBPlayGamble<Quarn.TessoveSS.Screens>.MayGamble(TBSharedData.playerWin.Value), 30),
            "the win could not be gambled");
        return TBSharedData.playerWin.Value;
    }

    private static void Choose(string hotspot)
    {
        // Needs the gamble screen to be open. The click message goes straight to the named
        // hotspot, so no screen position is involved.
        var screen = One<TBGamble>();
        screen.Transform.Find("Hotspots/" + hotspot)!.SceneObject.SendMessage("OnClick");
    }

    private static void OpenGamble(LevelLoaderHarness t)
    {
        One<Quarn.TessoveSS.PlayGamble>().SendMessage("OnClick");
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBGamble>(), 5), "the gamble screen did not open");
    }

    // card drawn for a black choice → the win is doubled and collected, or lost
    [Theory]
    [InlineData("C", 2f)]
    [InlineData("H", 0f)]
    public void AWinIsGambledOnBlackThenCollectedOrLostAndTheBalanceFollowsTheServer(string card, float factor)
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        GambleSettings gambles = GambleEndpoints.Settings(t.Server);
        gambles.Reset();
        Enter(t);
        float won = WinASpin(t, games);
        // Kept now because the gamble's step and its finish are both checked against the spin that
        // produced the win.
        string spinId = games.LastBooked!.SpinId;
        // The card decides the row: a club is black and doubles the win, a heart is red and loses
        // it. A win of 10 becomes 20 or 0.
        gambles.ScriptedCards.Enqueue(card);
        OpenGamble(t);
        Choose("Black");
        Assert.True(t.RunUntil(() => gambles.Steps.Count == 1, 10), "no step was booked");
        GambleStep step = gambles.Steps.Single();
        // The step must stake the whole win and belong to that spin; the Black hotspot is sent as
        // "B".
        Assert.Equal((spinId, (double)won, "B", "colours"), (step.SpinId, step.Stake, step.Choice, step.Type));
        Assert.True(t.RunUntil(() => TBSharedData.playerWin.Value == won * factor, 5), "the step's win was not applied");
        if (factor > 0)
        {
            // Only a won step is collected, and KeepWin has to be enabled before it is clicked.
            // After a loss nothing is pressed and the screen must close by itself.
            Assert.True(t.RunUntil(() => One<TBGamble>().Transform.Find("KeepWin")!.SceneObject.GetComponent<ButtonWidget>()!.IsEnabled, 5));
            One<TBGamble>().Transform.Find("KeepWin")!.SceneObject.SendMessage("OnClick");
            Assert.True(t.RunUntil(() => gambles.Finishes.Contains(spinId), 10), "the finish was not sent");
        }
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBGamble>(), 10), "the gamble screen stayed");
        // Zero in both rows: a collected win has moved on to the balance, a lost one is gone.
        Assert.Equal(0f, TBSharedData.playerWin.Value);
        var balance = One<TBPlayerBalance>();
        // The server's balance is read anew on each pass, and half a cent of difference is allowed
        // because the amounts are floating point.
        Assert.True(t.RunUntil(() => Math.Abs(balance.targetValue - ServerBalance(t)) < 0.005, 5),
            "the balance shows " + balance.targetValue + ", the server holds " + ServerBalance(t));
        Assert.True(One<Quarn.TessoveSS.SpinReelset>().AllowSpin());
    }

    [Fact]
    public void AGambleLeftOpenReopensWhenTheTitleIsEnteredAgain()
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        GambleSettings gambles = GambleEndpoints.Settings(t.Server);
        gambles.Reset();
        Enter(t);
        float won = WinASpin(t, games);
        // A diamond is red, so the Red choice wins and the amount held becomes twice the spin's
        // win.
        gambles.ScriptedCards.Enqueue("D");
        OpenGamble(t);
        Choose("Red");
        Assert.True(t.RunUntil(() => TBSharedData.playerWin.Value == won * 2, 10), "the step's win was not applied");
        Assert.Equal("D", TBGamble.gambleHistory["0"]);

        // Leave with the gamble started as a client that was closed mid-gamble would (leaving through the lobby
        // button ends an open gamble, so the client forgets it first) and come back: the session reopens it on the
        // held amount.
        string open = TBSharedData.finishPreviousSpinGamble!;
        TBSharedData.finishPreviousSpinGamble = null;
        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
        // The old screen must be gone, otherwise the later wait for a gamble screen could be met
        // by this one.
        Assert.False(TBComponent.InstanceExists<TBGamble>());
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open again");
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBGamble>(), 10), "the open gamble was not reopened");
        // The reopened gamble holds the doubled amount, not the spin's first win. The identifier
        // was cleared on the client before leaving, so its return shows that entering the title
        // restored it, along with the card history.
        Assert.Equal(won * 2, TBSharedData.playerWin.Value);
        Assert.Equal(open, TBSharedData.finishPreviousSpinGamble);
        Assert.Equal("D", TBGamble.gambleHistory["0"]);
    }
}
