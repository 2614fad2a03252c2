/*
 * Checks the gamble from opening the screen through the button to the win being doubled,
 * quadrupled, lost or collected. GambleScene adds the screen template and a gamble button to a
 * SpinScene; Open sets a win and presses the button, and Choice attaches a selection whose draw
 * the test dictates. A touch starts the selection's request, the drawn letter is left in
 * TBSharedData.nextGamble, and the screen settles the win after a delay. The timing tests look
 * shortly before and shortly after the expected moment, so they accept a small tolerance. Win,
 * history and gamble flags are static, shared by the button, the screen and the selections.
 */
using System.Collections;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Engine;

namespace Client.Tests.Gameplay;

/// <summary>The fixture's gamble button.</summary>
public class CyclePlayGamble : TBPlayGamble<CycleScreens>
{
}

/// <summary>A choice whose draw is set by the test: the letter it leaves in the shared draw, and whether the
/// server declares the gamble finished; <see cref="silent"/> ends the request without calling either action.</summary>
public class FakeDrawSelection : TBGambleSelection
{
    [NotSetting] public string? draw;
    [NotSetting] public bool finished;
    [NotSetting] public bool silent;

    /// <summary>
    /// Finishes without waiting for a frame. The letter and the finished flag must be stored before
    /// OnSuccessfulGamble is called, since the result is settled from them.
    /// </summary>
    public override IEnumerator SelectOutcome()
    {
        if (silent) yield break;
        TBSharedData.nextGamble = draw;
        TBGamble.gambleFinished = finished;
        OnSuccessfulGamble();
    }
}

/// <summary>A title scene with the gamble screen template in its screen set and a gamble button.</summary>
public sealed class GambleScene : IDisposable
{
    public SpinScene Spin { get; }
    public CyclePlayGamble Button { get; }
    public HeadlessHost Host => Spin.Host;

    public GambleScene(bool online = false, bool serverEvaluated = true)
    {
        Spin = new SpinScene(serverEvaluated: serverEvaluated, online: online);
        // The template has to be registered before the next line can load it by its path.
        GambleScreen.Register();
        Spin.Screens.gambleScreen = Resources.Load<TBGamble>(TBGamble.TemplatePath);
        var so = new SceneObject("Gamble");
        so.AddComponent<BoxCollider>();
        so.AddComponent<ButtonWidget>();
        Button = so.AddComponent<CyclePlayGamble>();
        Host.Frame();
    }

    /// <summary>Opens the gamble on a win through the button.</summary>
    public TBGamble Open(float win = 150f, int maxGambles = 0)
    {
        // The gamble button is enabled only with canGamble set and a win above zero, so both come
        // before the click.
        TBSharedData.canGamble.Value = true;
        TBSharedData.playerWin.Value = win;
        Button.OnClick();
        // Opening takes some frames, so the wait is polled with a limit and fails with a message
        // if the screen never appears.
        Assert.True(Host.RunUntil(() => TBComponent.GetInstance<TBGamble>(false) != null, 200), "the gamble screen did not open");
        var screen = TBComponent.GetInstance<TBGamble>(false)!;
        // Set on the live instance, not on the template, so the limit applies to this one screen.
        screen.maxGambles = maxGambles;
        Host.Frame();
        return screen;
    }

    /// <summary>
    /// Adds the fake selection to the hotspot whose child index equals the enum value, so the
    /// hotspots' order in the template must match SelectionType. The caller then calls OnClick on
    /// the returned component itself, which leaves any other selection on that hotspot untouched.
    /// </summary>
    public static FakeDrawSelection Choice(TBGamble screen, TBGambleSelection.SelectionType selection, string? draw, bool finished = false)
    {
        var pick = screen.Transform.Find("Hotspots")!.GetChild((int)selection).SceneObject.AddComponent<FakeDrawSelection>();
        pick.selection = selection;
        pick.draw = draw;
        pick.finished = finished;
        return pick;
    }

    public static bool Open_ => TBComponent.InstanceExists<TBGamble>();

    public void Dispose() => Spin.Dispose();
}

public sealed class GambleTests
{
    private const TBGambleSelection.SelectionType Red = TBGambleSelection.SelectionType.Select_Red;
    private const TBGambleSelection.SelectionType Black = TBGambleSelection.SelectionType.Select_Black;
    private const TBGambleSelection.SelectionType Hearts = TBGambleSelection.SelectionType.Select_Hearts;
    private const TBGambleSelection.SelectionType Clubs = TBGambleSelection.SelectionType.Select_Clubs;
    private const TBGambleSelection.SelectionType Spades = TBGambleSelection.SelectionType.Select_Spades;

    // choice, drawn letter, win after the step, seconds after the touch when the screen closes (0: it stays): a loss
    // is applied after the 0.5 s result delay and closes 2 s later; a draw that settles nothing closes 2 s after it
    [Theory]
    [InlineData(Black, "C", 300f, 0)]
    [InlineData(Black, "H", 0f, 2.5)]
    [InlineData(Spades, "S", 600f, 0)]
    [InlineData(Clubs, "S", 0f, 2.5)]
    [InlineData(Red, "D", 300f, 0)]
    [InlineData(Hearts, "X", 150f, 2.0)]   // a letter outside the four: the win stays, the screen closes
    [InlineData(Hearts, null, 150f, 2.0)]
    public void AChoiceIsSettledByTheDrawnSuit(TBGambleSelection.SelectionType choice, string? drawn, float win, double closesAt)
    {
        using var scene = new GambleScene();
        var screen = scene.Open();
        GambleScene.Choice(screen, choice, drawn).OnClick();
        // Just these four letters turn a card over; "X" and null leave the result face hidden and
        // settle nothing.
        bool suit = drawn is "H" or "D" or "C" or "S";
        Assert.Equal(suit, screen.Transform.Find("Card/Result")!.SceneObject.ActiveSelf);
        scene.Host.AdvanceSeconds(0.4);
        // At 0.4 s a drawn suit is visible but not yet applied, so the win is still 150; without a
        // suit it is 150 throughout.
        Assert.Equal(suit ? 150f : win, TBSharedData.playerWin.Value);
        scene.Host.AdvanceSeconds(0.2);
        // At 0.6 s the result is in: a correct colour doubles 150 to 300, a correct suit makes it
        // 600, and a wrong choice leaves 0.
        Assert.Equal(win, TBSharedData.playerWin.Value);
        double until = closesAt > 0 ? closesAt : 2.5;
        // 0.6 s have already passed, so this stops 0.1 s before the closing time: at 2.4 s for a
        // loss, at 1.9 s for an unknown letter. The next advance of 0.2 s goes just past it. Wins
        // use 2.5 s too, to show that the screen stays.
        scene.Host.AdvanceSeconds(until - 0.1 - 0.6);
        Assert.True(GambleScene.Open_);
        scene.Host.AdvanceSeconds(0.2);
        Assert.Equal(closesAt == 0, GambleScene.Open_);
        Assert.Equal(win, TBSharedData.playerWin.Value);
        if (closesAt == 0) Assert.False(screen.alreadySelected); // the next choice is offered
        else Assert.False(TBGamble.gambling);
    }

    [Fact]
    public void ARequestThatCallsNeitherActionClosesTheScreenAndKeepsTheWin()
    {
        // A server-evaluated step without a spin to gamble sends nothing and calls neither action.
        using var scene = new GambleScene(online: true);
        TBNetworkGame.sessionID = "session";
        // No earlier spin is left to gamble, which is what makes the request end without an
        // answer.
        TBSharedData.finishPreviousSpinGamble = null;
        var screen = scene.Open();
        // Uses the template's own selection component, because the fake one would always report a
        // draw here.
        screen.Transform.Find("Hotspots/Red")!.SceneObject.GetComponent<TBGambleSelection>()!.OnClick();
        scene.Host.AdvanceSeconds(1.9);
        Assert.True(GambleScene.Open_);
        scene.Host.AdvanceSeconds(0.2);
        Assert.False(GambleScene.Open_);
        Assert.Equal(150f, TBSharedData.playerWin.Value);
    }

    [Fact]
    public void TheThirdWinInARowIsCollectedOneSecondAfterItIsApplied()
    {
        using var scene = new GambleScene();
        var screen = scene.Open(maxGambles: 3);
        var pick = GambleScene.Choice(screen, Black, "S");
        for (int step = 0; step < 3; step++)
        {
            pick.OnClick();
            // The half second of result delay plus one sixtieth of a second, so the result has
            // been applied when the step ends.
            scene.Host.AdvanceSeconds(0.5 + 1.0 / 60);
            // The extra second separates the first two wins from the next touch. It is left out
            // after the third, so the closing time below is measured from the moment that win is
            // applied.
            if (step < 2) scene.Host.AdvanceSeconds(1.0);
        }
        Assert.Equal(3, TBGamble.winsInARow);
        // Open 0.9 s after the third win and closed at 1.1 s, which brackets the one-second wait.
        scene.Host.AdvanceSeconds(0.9);
        Assert.True(GambleScene.Open_);
        scene.Host.AdvanceSeconds(0.2);
        Assert.False(GambleScene.Open_);
    }

    [Fact]
    public void AGambleTheServerFinishedIsCollectedOneSecondAfterTheWin()
    {
        using var scene = new GambleScene();
        var screen = scene.Open();
        GambleScene.Choice(screen, Black, "C", finished: true).OnClick();
        scene.Host.AdvanceSeconds(0.5 + 0.9);
        Assert.True(GambleScene.Open_);
        scene.Host.AdvanceSeconds(0.2);
        Assert.False(GambleScene.Open_);
        // Collected on a server-evaluated title: the server holds the win now.
        Assert.Equal(0f, TBSharedData.playerWin.Value);
    }

    [Fact]
    public void ASecondTouchDuringTheResultDelayIsIgnored()
    {
        using var scene = new GambleScene();
        var screen = scene.Open();
        GambleScene.Choice(screen, Black, "C").OnClick();
        scene.Host.AdvanceSeconds(0.2);
        GambleScene.Choice(screen, Spades, "S").OnClick();
        scene.Host.AdvanceSeconds(0.5);
        // The spade would have paid 600 had it been accepted; 300 shows that the first choice
        // alone was settled.
        Assert.Equal(300f, TBSharedData.playerWin.Value);
        // A single entry, so the ignored touch left no trace in the history either.
        Assert.Equal(new Dictionary<string, string> { ["0"] = "C" }, TBGamble.gambleHistory);
    }

    // win, reels pending, a screen open, a feature runs, the server finished the gamble, canGamble → enabled
    [Theory]
    [InlineData(150f, false, false, false, false, true, true)]
    [InlineData(0f, false, false, false, false, true, false)]
    [InlineData(150f, true, false, false, false, true, false)]
    [InlineData(150f, false, true, false, false, true, false)]
    [InlineData(150f, false, false, true, false, true, false)]
    [InlineData(150f, false, false, false, true, true, false)]
    [InlineData(150f, false, false, false, false, false, false)]
    public void TheButtonIsEnabledOnlyWhenNothingBlocksIt(float win, bool pending, bool screenOpen, bool feature, bool finished, bool canGamble, bool enabled)
    {
        // The first case is the one where everything allows a gamble; the others change one
        // condition each, so a failure points at the condition that is not respected.
        using var scene = new GambleScene();
        if (screenOpen) TBComponent.GetInstance(scene.Spin.Screens.gambleScreen);
        TBSharedData.freeGames = feature ? 3 : 0;
        TBGamble.gambleFinished = finished;
        TBSharedData.reelsPending.Value = pending;
        TBSharedData.canGamble.Value = canGamble;
        TBSharedData.playerWin.Value = win;
        // No frame runs between the assignments and this check, so the button's state must already
        // be right as soon as the last value is set.
        Assert.Equal(enabled, scene.Button.GetComponent<ButtonWidget>()!.IsEnabled);
    }

    // draws, oldest first → the small faces of "Item0" … "Item4"
    [Theory]
    [InlineData("H", "turn_hearts_small")]
    [InlineData("H,D,C", "turn_clubs_small,turn_diamonds_small,turn_hearts_small")]
    [InlineData("H,D,C,S,H,D", "turn_diamonds_small,turn_hearts_small,turn_spades_small,turn_clubs_small,turn_diamonds_small")]
    public void TheHistoryShowsTheNewestFirstAndOnlyAsManyAsItHasPlaces(string draws, string shown)
    {
        using var scene = new GambleScene();
        var screen = scene.Open();
        string[] letters = draws.Split(',');
        // Draws are added directly, without playing any gambles, so the history can grow past its
        // five places with no win or delay involved.
        foreach (string letter in letters) screen.AddHistory((int)TBGambleSelection.SuitOf(letter)!.Value);
        string[] faces = shown.Split(',');
        for (int i = 0; i < GambleScreen.HistoryItems; i++)
        {
            var sprite = screen.Transform.Find("History/Item" + i)!.SceneObject.GetComponent<SpriteWidget>()!;
            // Places beyond the draws show the card back: after a single "H", Item1 to Item4 do.
            // With six draws the oldest, the first "H", has no place left.
            Assert.Equal(i < faces.Length ? faces[i] : GambleScreen.CardBack, sprite.spriteName);
        }
        Assert.Equal(letters.Length, TBGamble.gambleHistory.Count); // the history itself is not trimmed
        // Keys count from the newest draw, so the oldest sits at count - 1: after six draws the
        // first "H" is under "5" and the last "D" under "0".
        Assert.Equal(letters[0], TBGamble.gambleHistory[(letters.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
    }

    [Theory]
    [InlineData(true, false, "Gamble Amount:1,250", "Red/black wins:2,500", "Suit wins:5,000")]
    [InlineData(false, true, "1250", "2500", "5000")]
    [InlineData(false, false, "1,250", "2,500", "5,000")]
    public void TheLabelsShowTheAmountAndTheTwoPossibleWins(bool includeText, bool noCommas, string amount, string colour, string suit)
    {
        using var scene = new GambleScene();
        var screen = scene.Open(win: 1250f);
        screen.includeText = includeText;
        screen.noCommas = noCommas;
        // The labels were already written on opening, before the two format flags were set, so
        // they are refreshed here by hand. From 1250 the colour win is 2 × 1250 = 2500 and the
        // suit win 4 × 1250 = 5000.
        screen.UpdateValues(TBSharedData.playerWin.Value);
        string Text(string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;
        Assert.Equal((amount, colour, suit), (Text("GambleValue"), Text("RedBlackValue"), Text("SuitValue")));
    }

    [Fact]
    public void OpeningBlocksSpinsUntilTheScreenGoes()
    {
        using var scene = new GambleScene();
        // A leftover streak from an earlier gamble; opening must reset it, or the limit on wins in
        // a row would be reached too early.
        TBGamble.winsInARow = 2;
        var screen = scene.Open();
        Assert.True(TBGamble.gambling);
        Assert.Equal(0, TBGamble.winsInARow);
        Assert.False(TBSharedData.canGamble.Value);
        Assert.False(scene.Spin.Button.GetComponent<ButtonWidget>()!.IsEnabled);
        // Keeping the win is the player's way out without another draw; it must also lift the
        // block on the spin button.
        screen.Transform.Find("KeepWin")!.SceneObject.GetComponent<TBGambleKeepWin>()!.OnClick();
        scene.Host.Frames(3);
        Assert.False(GambleScene.Open_);
        Assert.False(TBGamble.gambling);
        Assert.True(scene.Spin.Button.GetComponent<ButtonWidget>()!.IsEnabled);
    }
}
