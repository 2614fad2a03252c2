/*
 * Checks high scores at two levels: the rule itself, called directly on HighScoreRules with
 * made-up wins, and the popup it leads to when the title is opened from the lobby and spun. The
 * played test goes through SpinOnce, which scripts a stop position, presses spin and returns the
 * booked result once the reels have landed. Watch is called from inside the wait conditions and
 * gathers popups in a list, so one that closes by itself still counts. xUnit builds a new class
 * instance per test, so that list starts empty, while the fixture and its server are shared by the
 * tests of the class.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The server's "new high score" event of a server-evaluated title: when the stand-in sends it, and the popup it opens.</summary>
public sealed class TessoveHighscoreTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public TessoveHighscoreTests(StandinFixture fixture) => this.fixture = fixture;

    private static T? One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true);

    /// <summary>
    /// A bestBefore of -1 means that no best is stored beforehand, and the expected best then stays
    /// 0 when the win is refused. Beating the best is strict: 6000 against 6000 queues nothing. The
    /// bet limit is inclusive: at a bet of 4000, 7999 is refused and 8000 is accepted.
    /// </summary>
    [Theory]
    [InlineData("the first win above the limits", -1, 6000, 100, true, 6000)]
    [InlineData("a win beating the best", 6000, 6000.5, 100, true, 6000.5)]
    [InlineData("a win equal to the best", 6000, 6000, 100, false, 6000)]
    [InlineData("a win below the best", 9000, 6000, 100, false, 9000)]
    [InlineData("a win under the least high score", -1, 4999.99, 100, false, 0)]
    [InlineData("a win under twice the bet", -1, 7999, 4000, false, 0)]
    [InlineData("a win of exactly twice the bet", -1, 8000, 4000, true, 8000)]
    [InlineData("no win", -1, 0, 100, false, 0)]
    [InlineData("a win that is not a number", -1, double.NaN, 100, false, 0)]
    public void ASpinIsAHighScoreWhenItBeatsThePlayersBestInThatTitle(string name, double bestBefore, double win, double totalBet,
        bool queued, double bestAfter)
    {
        // The name only labels the row in the test report; the discard marks it as used.
        _ = name;
        fixture.Reset();
        HighScoreRules rules = HighScoreRules.For(fixture.Server);
        if (bestBefore >= 0) rules.SetBest("p1", "tessove", bestBefore);

        Assert.Equal(queued, rules.Check("p1", "tessove", win, totalBet));
        Assert.Equal(bestAfter, rules.Best("p1", "tessove"));
        HighScoreEvent[] waiting = rules.WaitingFor("p1");
        // An accepted win leaves exactly one event that carries the win itself as its score; a
        // refused one leaves the queue empty.
        Assert.Equal(queued ? new[] { win } : Array.Empty<double>(), waiting.Select(e => e.Score));
        // Another title's and another player's bests are their own.
        Assert.Equal(0, rules.Best("p1", "pelquar"));
        Assert.Equal(0, rules.Best("p2", "tessove"));
        Assert.Empty(rules.WaitingFor("p2"));
    }

    /// <summary>
    /// Single throws unless exactly one session has a player, so call this only after the client
    /// has logged in.
    /// </summary>
    private static StandinPlayer Player(LevelLoaderHarness t) =>
        t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!;

    /// <summary>Stops that put the symbol on the middle row of every reel (payline 1) of the title's normal strips.</summary>
    private static int[] MiddleRowOf(string symbol)
    {
        var title = GamesTitles.BuiltIn.Manifests.Find("tessove")!;
        return title.ReelSets.Normal.Select(s =>
        {
            string[] cells = s.Cells();
            int at = Array.IndexOf(cells, symbol);
            Assert.True(at >= 0, symbol + " is not on strip " + s.Id);
            // The stop is the strip index shown in the top row, so the symbol has to sit one cell
            // after it. Adding the length before the modulo keeps the result from going negative:
            // on a strip of 30 cells, a symbol at index 0 gives stop 29.
            return (at - 1 + cells.Length) % cells.Length;
        }).ToArray();
    }

    /// <summary>Every high-score popup seen while frames run, each instance once.</summary>
    private readonly List<TBNewHighscore> popups = new();

    /// <summary>
    /// Looks at one moment only, so it has to run on each frame of a wait to catch a popup that
    /// opens and closes between two asserts.
    /// </summary>
    private void Watch()
    {
        TBNewHighscore? popup = One<TBNewHighscore>();
        if (popup != null && !popups.Contains(popup)) popups.Add(popup);
    }

    /// <summary>Frames for <paramref name="seconds"/> of frame time, watching for popups.</summary>
    private void Watch(LevelLoaderHarness t, double seconds)
    {
        // The end is set in frame time, while the limit given to RunUntil is deliberately wider:
        // watching 6 seconds allows 60.
        double end = Time.ElapsedAsDouble + seconds;
        Assert.True(t.RunUntil(() =>
        {
            Watch();
            return Time.ElapsedAsDouble >= end;
        }, seconds * 5 + 30));
    }

    private BookedSpin SpinOnce(LevelLoaderHarness t, string symbol)
    {
        GamesState games = GamesState.Of(t.Server);
        // The outcome is queued before the button is pressed, so that the server finds it when the
        // request arrives.
        games.Script.Enqueue(ScriptedOutcome.At(MiddleRowOf(symbol)));
        var button = One<Quarn.TessoveSS.SpinReelset>()!;
        var gameplay = One<Quarn.TessoveSS.Gameplay>()!;
        Assert.True(t.RunUntil(() =>
        {
            Watch();
            return button.AllowSpin();
        }, 30), "the spin button did not come back");
        // Taken before the press, so the wait below ends on this spin's booking and not on an
        // earlier one.
        int booked = games.Booked.Count;
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > booked, 20), "the spin was not booked");
        BookedSpin spin = games.LastBooked!;
        // A booking only proves that the server answered; the reels must also have stopped and the
        // client must have processed the result before the caller looks at the screen.
        Assert.True(t.RunUntil(() =>
        {
            Watch();
            return !gameplay.reelsets[0].Spinning() && gameplay.hasProcessedSpin;
        }, 30), "the spin did not land");
        return spin;
    }

    [Fact]
    public void ARecordSpinOpensThePopupOnceAndALaterLowerWinDoesNot()
    {
        using var t = new LevelLoaderHarness(fixture);
        // The server outlives a single test, so scripted spins, booked spins and award state left
        // by another one are cleared before the lobby opens.
        GamesState.Of(t.Server).Reset();
        AwardRules.For(t.Server).Reset();
        AwardsEndpoints.Settings(t.Server).Reset();
        HighScoreRules rules = HighScoreRules.For(t.Server);
        // Wins at the title's least bet stay under the least high score, so the limits are lowered to the bet rule alone.
        rules.MinimumWin = 0;
        TitleDialogs.Register();
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove"), 60), "the title did not open");
        StandinPlayer player = Player(t);

        // Five diamonds on a line: the player's first win, a record.
        BookedSpin record = SpinOnce(t, "Diamond");
        Assert.True(record.Outcome.TotalWin > 0, "the record spin did not win");
        Assert.Equal(record.Outcome.TotalWin, rules.Best(player.Id, "tessove"));
        Assert.True(t.RunUntil(() =>
        {
            Watch();
            return popups.Count > 0;
        }, 30), "no high-score popup after the record spin");
        TBNewHighscore popup = popups[0];
        Assert.Equal(record.Outcome.TotalWin.ToString("0", System.Globalization.CultureInfo.InvariantCulture), popup.scoreLabel!.text);
        Assert.Equal((float)record.Outcome.TotalWin, TBSharedData.highestScore);
        // The open popup blocks the spin button, so the next spin has to wait until it has closed.
        Assert.False(One<Quarn.TessoveSS.SpinReelset>()!.AllowSpin());
        Assert.True(t.RunUntil(() =>
        {
            Watch();
            return One<TBNewHighscore>() == null;
        }, 30), "the popup did not close");

        // Five ambers: a win, but under the record. The spin also reports the record's event processed.
        BookedSpin lower = SpinOnce(t, "Amber");
        // Both ends matter: the smallest positive double rules out a loss, and the upper end keeps
        // the win at least 0.01 below the record.
        Assert.InRange(lower.Outcome.TotalWin, double.Epsilon, record.Outcome.TotalWin - 0.01);
        // Keeps looking for 6 more seconds of frame time, since a wrongly opened second popup
        // could come after the reels have landed.
        Watch(t, 6);
        Assert.Single(popups);
        Assert.Equal(record.Outcome.TotalWin, rules.Best(player.Id, "tessove"));
        Assert.Empty(rules.WaitingFor(player.Id));
        Assert.Equal((float)record.Outcome.TotalWin, TBSharedData.highestScore);
    }
}
