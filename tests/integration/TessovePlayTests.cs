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

/// <summary>Tessove played from the lobby against the in-process stand-in, headless, through its real bundle scene.</summary>
public sealed class TessovePlayTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public TessovePlayTests(StandinFixture fixture) => this.fixture = fixture;

    private static double ServerBalance(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!.Balance;

    private static T One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    private static void Enter(LevelLoaderHarness t)
    {
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        Assert.Equal("TessoveLoader", t.Active);
        Assert.IsType<Quarn.TessoveSS.Preloader>(SceneObject.FindObjectOfType<TBLevelLoader>());
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        Assert.IsType<Quarn.TessoveSS.GameNetwork>(TBNetwork.Instance);
        Assert.NotNull(TBNetworkGame.sessionID);
        // The scene's first frames: the session resume and the spin button's start.
        Assert.True(t.RunUntil(() => One<Quarn.TessoveSS.SpinReelset>().AllowSpin(), 10), "the spin button never allowed a spin");
    }

    [Fact]
    public void ThreeSpinsLandOnTheServersStopsCountTheirWinsCycleTheLinesAndKeepTheBalanceWithTheServer()
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        Enter(t);
        var button = One<Quarn.TessoveSS.SpinReelset>();
        var gameplay = One<Quarn.TessoveSS.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        PaylineAnimator animator = reelset.GetComponent<PaylineAnimator>()!;
        var balance = One<TBPlayerBalance>();
        var win = One<TBPlayerWin>();

        games.Script.Enqueue(ScriptedOutcome.Win());
        games.Script.Enqueue(ScriptedOutcome.Win());
        games.Script.Enqueue(ScriptedOutcome.Loss());
        double start = ServerBalance(t);
        double bets = 0, wins = 0;
        string? heldSpin = null;
        for (int n = 0; n < 3; n++)
        {
            int booked = games.Booked.Count;
            int posted = t.Sent("games/tessove/spin.php").Count;
            button.Spin();
            Assert.True(t.RunUntil(() => games.Booked.Count > booked && t.Sent("games/tessove/spin.php").Count > posted, 20), "spin " + n + " was not booked");
            BookedSpin spin = games.LastBooked!;
            LoggedRequest sent = t.Sent("games/tessove/spin.php").Last();
            // The spin names the win the previous one held.
            Assert.Equal(heldSpin ?? "", sent.Field("finish_previous_spin_gamble") ?? "");
            bets += spin.LineBet * 20;
            // Once this spin's reply is in, the balance shown is the start less every bet so far plus the earlier wins,
            // which is the server's balance after the reply.
            Assert.True(t.RunUntil(() => TBSharedData.playerBalance.Value == spin.BalanceAfter, 10), "the reply's balance did not arrive");
            Assert.Equal(start - bets + wins, balance.targetValue, 2);
            Assert.Equal(ServerBalance(t), balance.targetValue, 2);

            Assert.True(t.RunUntil(() => !reelset.Spinning() && gameplay.hasProcessedSpin, 30), "spin " + n + " did not land");
            Assert.Equal(spin.Outcome.Stops, Enumerable.Range(0, reelset.reels.Count).Select(reelset.GetReelStartSymbol).ToArray());
            double paid = spin.Outcome.TotalWin;
            if (paid > 0)
            {
                Assert.True(t.RunUntil(() => win.CurrentValue == win.TargetValue && win.TargetValue > 0, 20), "the win counter did not finish");
                Assert.Equal(paid, win.TargetValue, 2);
                if (spin.Outcome.Lines.Count > 0)
                {
                    // The winning lines cycle: each shows in turn with its boxes.
                    var shown = new HashSet<int>();
                    Assert.True(t.RunUntil(() =>
                    {
                        if (animator.currentPayline >= 0) shown.Add(animator.currentPayline);
                        return shown.Count >= Math.Min(2, spin.Outcome.Lines.Count);
                    }, 20), "the lines did not cycle");
                    Assert.False(reelset.drawPayLineNoBox);
                }
                heldSpin = spin.SpinId;
                wins += paid;
            }
            else heldSpin = null;
        }

        // Quit returns to the lobby.
        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
    }

    [Fact]
    public void AHoldStartsAutoplayUntilAClickAndTheBetKeysChangeTheLineBetSent()
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        Enter(t);
        var button = One<Quarn.TessoveSS.SpinReelset>();
        var gameplay = One<Quarn.TessoveSS.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);

        // The bet keys: IncBet raises the line bet of the next spin, MaxBet takes the top of the ladder.
        var bets = One<PlayerBetLines>();
        string Sent() => t.Sent("games/tessove/spin.php").Last().Field("line_bet")!;
        void SpinOnce()
        {
            int posted = t.Sent("games/tessove/spin.php").Count;
            button.Spin();
            Assert.True(t.RunUntil(() => t.Sent("games/tessove/spin.php").Count > posted && !reelset.Spinning() && gameplay.hasProcessedSpin, 30), "the spin did not end");
            Assert.True(t.RunUntil(button.AllowSpin, 10));
        }
        SpinOnce();
        string first = Sent();
        t.Click(t.Find("UI/HUD/TitleHud/BetPanel/IncBet"));
        t.Run(0.1);
        SpinOnce();
        string raised = Sent();
        Assert.True(double.Parse(raised, System.Globalization.CultureInfo.InvariantCulture) > double.Parse(first, System.Globalization.CultureInfo.InvariantCulture),
            $"IncBet sent {raised} after {first}");
        t.Click(t.Find("UI/HUD/TitleHud/BetPanel/MaxBet"));
        t.Run(0.1);
        SpinOnce();
        // The highest step the player's maximum bet allows, above the raised one.
        float max = float.Parse(Sent(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(bets.ActiveLineBet, max);
        Assert.True(max > float.Parse(raised, System.Globalization.CultureInfo.InvariantCulture), $"MaxBet sent {max} after {raised}");

        // A hold over a second starts autoplay, which spins on by itself until a click.
        SceneObject spinObject = button.SceneObject;
        spinObject.SendMessage("OnPress", true);
        Assert.True(t.RunUntil(() => TBSharedData.autoPlay, 5), "the hold did not start autoplay");
        spinObject.SendMessage("OnPress", false);
        spinObject.SendMessage("OnClick");   // the release of the hold: nothing
        int before = games.Booked.Count;
        Assert.True(t.RunUntil(() => games.Booked.Count >= before + 2, 60), "autoplay did not spin on");
        Assert.True(TBSharedData.autoPlay);
        // A click between two autoplay spins (while the button takes clicks) switches it off.
        Assert.True(t.RunUntil(() => !reelset.Spinning(), 30));
        spinObject.SendMessage("OnClick");
        Assert.True(t.RunUntil(() => !TBSharedData.autoPlay, 5), "the click did not stop autoplay");
        Assert.True(t.RunUntil(() => !reelset.Spinning() && gameplay.hasProcessedSpin, 30));
        int stopped = games.Booked.Count;
        t.Run(3);
        Assert.Equal(stopped, games.Booked.Count);
    }
}
