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

/// <summary>
/// A big win in Tessove against the in-process stand-in, headless, through the title's real bundle scene: the spin
/// lands on stops that show Diamonds in every cell (20 lines of five Diamonds at 200 line bets each, 200 times the
/// total bet), the overlay comes up once the spin is processed, autoplay waits for it, and the balance stays as the
/// server has it.
/// </summary>
public sealed class BigWinPlayTests : IClassFixture<StandinFixture>
{
    /// <summary>Stops of Tessove's normal strips 201 … 205 whose three rows are all Diamond.</summary>
    private static readonly int[] DiamondStops = [19, 1, 7, 32, 37];

    private readonly StandinFixture fixture;

    public BigWinPlayTests(StandinFixture fixture) => this.fixture = fixture;

    private static T One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    [Fact]
    public void ABigWinShowsItsOverlayAfterProcessingAutoplayWaitsForItAndTheBalanceStays()
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        var button = One<Quarn.TessoveSS.SpinReelset>();
        var gameplay = One<Quarn.TessoveSS.Gameplay>();
        Reelset reelset = Assert.Single(gameplay.reelsets);
        var screens = One<Quarn.TessoveSS.Screens>();
        Assert.Equal(TBWinEffect.NamedOverlays, screens.winEffects.Select(e => e.GetType()));
        Assert.True(t.RunUntil(button.AllowSpin, 10), "the spin button never allowed a spin");

        games.Script.Enqueue(ScriptedOutcome.At(DiamondStops));
        games.Script.Enqueue(ScriptedOutcome.Loss());
        button.EnableAutoPlay();
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count == 1, 20), "the spin was not booked");
        BookedSpin spin = games.LastBooked!;
        double bet = spin.LineBet * 20;
        Assert.True(spin.Outcome.TotalWin >= 10 * bet, $"the scripted win {spin.Outcome.TotalWin} is under 10 × the bet {bet}");

        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBWinEffect>(), 30), "no big-win overlay showed");
        Assert.False(reelset.Spinning());
        Assert.True(gameplay.HasProcessedSpin());
        TBWinEffect overlay = One<TBWinEffect>();
        Assert.Contains(overlay.GetType(), TBWinEffect.NamedOverlays);
        Assert.Equal((float)spin.Outcome.TotalWin, overlay.currentWin);
        double balance = TBSharedData.playerBalance.Value;
        Assert.Equal(spin.BalanceAfter, balance, 2);

        // Autoplay holds while the overlay is up; the balance does not move meanwhile.
        bool moved = false;
        Assert.True(t.RunUntil(() =>
        {
            moved |= TBSharedData.playerBalance.Value != balance;
            return !TBComponent.InstanceExists<TBWinEffect>() || games.Booked.Count > 1;
        }, 30), "the overlay never closed");
        Assert.False(TBComponent.InstanceExists<TBWinEffect>(), "autoplay spun while the overlay was up");
        Assert.Single(games.Booked);
        Assert.False(moved, "the balance moved while the overlay was up");
        Assert.Equal(spin.BalanceAfter, TBSharedData.playerBalance.Value, 2);

        // Then autoplay goes on; the next spin settles the held win with the server.
        Assert.True(t.RunUntil(() => games.Booked.Count == 2, 30), "autoplay did not go on after the overlay");
        button.DisableAutoPlay();
        BookedSpin next = games.LastBooked!;
        Assert.Equal(spin.BalanceAfter + spin.Outcome.TotalWin - next.LineBet * 20, next.BalanceAfter, 2);
    }
}
