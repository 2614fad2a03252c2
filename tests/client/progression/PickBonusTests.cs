/*
 * Tests the scratch pick game on two levels. The value tests call the static Teaser and AddPicks
 * directly on a seeded random source and check the shape of the resulting list: teaser, decoys
 * mixed with one win, and the win again at the end. The board tests build a lobby with the real
 * pick-game content, swap in a game whose server claim is scripted, press cards and move the
 * host's clock by hand. Prizes, values, the claiming flag and the pick count are static, so the
 * Board constructor sets its inputs before it creates the game.
 */
using System.Collections;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Engine;
using static Client.Content.ContentParts;

namespace Client.Tests.Progression;

/// <summary>A pick game whose claim answers with a set win once <see cref="answer"/> is set; found as the pick game.</summary>
[TBRegisterBase]
public sealed class ScriptedPickGame : PickBonusMiniGame
{
    /// <summary>
    /// Static because the game is created from a template by type name; a test has no instance to
    /// configure beforehand.
    /// </summary>
    public static int win;
    public static bool answer;

    /// <summary>
    /// Looks at the answer once a frame, so the claim ends on a frame after the test sets it. A win
    /// of 0 plays a claim that brought no result.
    /// </summary>
    protected override IEnumerator ClaimFromServer()
    {
        while (!answer) yield return null;
        currentGameWin = win;
    }
}

/// <summary>
/// The scratch pick game: the values its picks reveal (on the engine's seeded random source), and the board played
/// from the lobby's own content with a scripted claim on the host's manual clock.
/// </summary>
public sealed class PickBonusTests
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- the values ----

    public static TheoryData<string, int, int, int, int> Sequences => new()
    {
        // prizes, win, seed, lowest and highest teaser
        { "100,200,300,400,500,600,700,800,900,1000", 300, 1, 200, 1100 },
        { "100,200,300,400,500,600,700,800,900,1000", 300, 7, 200, 1100 },
        { "100,200,300,400,500,600,700,800,900,1000", 300, 42, 200, 1100 },
        { "100,200,300,400,500,600,700,800,900,1000", 1000, 5, 200, 1100 },
        { "250,500,1000", 500, 3, 350, 1100 },
        { "250,500,1000", 1000, 11, 350, 1100 },
        { "250,500,1000,2000,5000,750,1500,10000", 2000, 2, 350, 10100 },
        { "250,500,1000,2000,5000,750,1500,10000", 250, 9, 350, 10100 },
        { "250,500,1000,2000,5000,750,1500,10000", 10000, 23, 350, 10100 },
    };

    /// <summary>
    /// The teaser is a listed prize plus 100, so its bounds are the smallest and largest prize plus
    /// 100: 250 to 10000 gives 350 to 10100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheTeaserComesFirstThenDistinctDecoysWithTheWinOnceAndTheWinAgainAtTheEnd(string prizeList, int win, int seed, int lowest, int highest)
    {
        string[] prizes = prizeList.Split(',');
        string w = win.ToString(Inv);
        for (int round = 0; round < 20; round++)
        {
            // Gives twenty repeatable seeds per row, which do not overlap between rows: seed 7 in
            // round 3 becomes 703.
            Chance.Seed(seed * 100 + round);
            // The caller puts the teaser in first, and AddPicks appends behind it. The game does
            // the same in two stages, because the win is unknown until the claim is answered.
            var values = new List<string> { PickBonusMiniGame.Teaser(prizes)! };
            PickBonusMiniGame.AddPicks(values, prizes, win);

            Assert.InRange(int.Parse(values[0], Inv), lowest, highest);
            Assert.Equal(w, values[^1]);
            // Cuts off the teaser and the closing win. Of the five values teaser, a, win, b, win
            // this leaves a, win, b, where the win must occur once.
            var middle = values.Skip(1).Take(values.Count - 2).ToList();
            Assert.Single(middle, v => v == w);
            // The win is taken out before the check for repeats. The teaser is compared as well,
            // because it can read like a listed prize: 200 plus 100 gives 300.
            var decoys = middle.Where(v => v != w).ToList();
            Assert.All(decoys, d => Assert.Contains(d, prizes));
            // No decoy repeats another or the teaser.
            Assert.Equal(decoys.Count + 1, decoys.Append(values[0]).Distinct().Count());
            // count + 1 picks, count from 2 up to min(8, prizes) - 1: 3 picks for three prizes, never more than the board.
            Assert.InRange(values.Count, 3, Math.Max(3, Math.Min(PickBonusMiniGame.MaxPicks, prizes.Length)));
            if (prizes.Length == 3) Assert.Equal(3, values.Count);
        }
    }

    /// <summary>
    /// The last number is the longest list the prizes allow. In the last row 100 is the one
    /// possible decoy beside the win of 200, so the most is teaser, 100, 200, 200.
    /// </summary>
    [Theory]
    [InlineData("500,500,500,500,500,500,500,500", 500, 3)]   // nothing but the win: the win in the middle and at the end
    [InlineData("500,500,500", 500, 3)]
    [InlineData("500", 500, 3)]
    [InlineData("100,100,100,100,100,100,100,100,100,200", 200, 4)] // one decoy at most
    public void AListWithTooFewDistinctPrizesStillEndsWithFewerPicks(string prizeList, int win, int mostPicks)
    {
        string[] prizes = prizeList.Split(',');
        string w = win.ToString(Inv);
        for (int seed = 0; seed < 30; seed++)
        {
            Chance.Seed(seed);
            var values = new List<string> { PickBonusMiniGame.Teaser(prizes)! };
            // A draw that insisted on another distinct prize would not return from here on these
            // lists, so coming back at all is part of the test.
            PickBonusMiniGame.AddPicks(values, prizes, win);
            Assert.InRange(values.Count, 3, mostPicks);
            Assert.Equal(w, values[^1]);
            Assert.Single(values.Skip(1).Take(values.Count - 2), v => v == w);
        }
    }

    [Fact]
    public void ATeaserNeedsAPrizeThatReadsAsAnInteger()
    {
        // Neither entry parses as an integer, so there is nothing to build a teaser from and the
        // result is null. Below, "x" is passed over and 500 gives 600.
        Assert.Null(PickBonusMiniGame.Teaser(["", "lots"]));
        Chance.Seed(1);
        Assert.Equal("600", PickBonusMiniGame.Teaser(["x", "500"]));
    }

    // ---- the board ----

    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The order matters: content types are registered before the scene and the template name
        /// them, and the scripted answer, multiplier and prizes are in place before the game is
        /// instantiated and reads them.
        /// </summary>
        public Board(string prizes, int win)
        {
            Host = new HeadlessHost();
            ClientContentTypes.Register();
            ContentTypes.Register<ScriptedPickGame>();
            ScriptedPickGame.win = win;
            ScriptedPickGame.answer = false;
            var ui = UiRoot("UI", "RuntimeUI", 0, clear: false);
            ui.Add(Obj("MiniGames", 0, 0, -20).With<MiniGamesContainer>());
            Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui } });
            Host.World.Scenes.Load("Lobby");
            Network = new SceneObject("Network").AddComponent<TBNetworkGame>();
            Network.hasContent = false;
            // Both switches start on, so a later Paused can only come from the game turning them
            // off.
            Network.canTick = true;
            Network.updateBalance = true;
            MiniGamesMultiplier.currentMultiplier.Value = 4;
            QuarnMiniGameDisplay.bonusValues = prizes.Split(',');
            var data = PickBonusContent.PickBonus();
            // Changes just the component's type name in the content data, so the board, its cards
            // and the game's stored fields stay those of the real template. The lookup fails here
            // if the content no longer holds a pick game.
            data.components.Find(c => c.type == typeof(PickBonusMiniGame).FullName)!.type = typeof(ScriptedPickGame).FullName!;
            var container = TBComponent.GetInstance<MiniGamesContainer>(false)!;
            Game = TBComponent.InstantiateTemplate(SceneBuilder.BuildTemplate(data), container.Transform)!.GetComponent<ScriptedPickGame>()!;
            Host.Frame();
            // Card names count from 1 while the array counts from 0: Cards[0] is Board/Card1.
            Cards = Enumerable.Range(1, PickBonusContent.Cards)
                .Select(i => Game.Transform.Find("Board/Card" + i.ToString(Inv))!.SceneObject.GetComponent<SelectScratchCube>()!).ToArray();
        }

        public HeadlessHost Host { get; }
        public TBNetworkGame Network { get; }
        public ScriptedPickGame Game { get; }
        public SelectScratchCube[] Cards { get; }
        /// <summary>
        /// Paused needs both switches off and Resumed needs both on, so a half-restored state
        /// counts as neither.
        /// </summary>
        public bool Paused => !Network.updateBalance && !Network.canTick;
        /// <summary>
        /// Also asks for instantBalance to be cleared. Tests set it to true first, so that Resumed
        /// cannot hold unless the game has reset it.
        /// </summary>
        public bool Resumed => Network.updateBalance && Network.canTick && !TBSharedData.instantBalance;

        public static SceneObject Amount(SelectScratchCube card) => card.Transform.Find(SelectScratchCube.AmountName)!.SceneObject;

        /// <summary>What the card shows: its value once scratched, null while covered.</summary>
        public static string? Shown(SelectScratchCube card) =>
            Amount(card).ActiveSelf ? Amount(card).GetComponentInChildren<LabelWidget>(true)!.text : null;

        /// <summary>
        /// A card takes presses through its collider, so a disabled collider means the card is out
        /// of play.
        /// </summary>
        public static bool Enabled(SelectScratchCube card) => card.GetComponent<BoxCollider>()!.Enabled;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFirstPickClaimsAndShowsTheTeaserLaterPicksShowTheValuesAndTheLastOpensTheCongratulation()
    {
        using var board = new Board("100,200,300,400,500,600,700,800,900,1000", 300);
        var cards = board.Cards;
        TBSharedData.instantBalance = true;

        cards[0].OnClick();
        Assert.True(PickBonusMiniGame.claiming);
        Assert.True(board.Paused);
        // The teaser does not depend on the win, so the first card can show it while the claim is
        // still open.
        Assert.Equal(PickBonusMiniGame.values[0], Board.Shown(cards[0]));
        Assert.False(Board.Enabled(cards[0]));
        // While the claim runs further presses do nothing.
        cards[1].OnClick();
        Assert.Null(Board.Shown(cards[1]));
        // Counts accepted picks: the press on the second card during the claim left it at 1.
        Assert.Equal(1, PickBonusMiniGame.selectionID);

        ScriptedPickGame.answer = true;
        board.Host.Frame();
        Assert.False(PickBonusMiniGame.claiming);
        // Copied after the claim, because the decoys and the win join the list only once the win
        // is known.
        var values = PickBonusMiniGame.values.ToArray();
        Assert.Equal("300", values[^1]);
        // Cards are pressed in array order, so card i is pick i and shows value i. The
        // congratulation must still be missing before each press, the last one included.
        for (int i = 1; i < values.Length; i++)
        {
            Assert.False(TBComponent.InstanceExists<DailyBonusCongrats>());
            cards[i].OnClick();
            Assert.Equal(values[i], Board.Shown(cards[i]));
        }
        // After the last pick the other cards are off and presses do nothing.
        for (int i = values.Length; i < cards.Length; i++)
        {
            Assert.False(Board.Enabled(cards[i]));
            cards[i].OnClick();
            Assert.Null(Board.Shown(cards[i]));
        }
        Assert.Equal(values.Length, PickBonusMiniGame.selectionID);
        Assert.Equal(300, board.Game.currentGameWin);

        // 1.9 s and then 0.2 s more enclose the two-second delay between the last pick and the
        // congratulation.
        board.Host.AdvanceSeconds(1.9);
        Assert.False(TBComponent.InstanceExists<DailyBonusCongrats>());
        board.Host.AdvanceSeconds(0.2);
        var congrats = TBComponent.GetInstance<DailyBonusCongrats>(false)!;
        Assert.NotNull(congrats);
        Assert.Equal(board.Game.Transform.Find(PickBonusMiniGame.CongratsContainerName), congrats.Transform.Parent);
        Assert.Equal((300, "4"), (DailyBonusCongrats.currentGameWin, DailyBonusCongrats.currentMultiplier));
        // The win of 300 times the multiplier of 4, written with a thousands separator; the label
        // below keeps the plain win.
        Assert.Equal("1,200", QuarnMiniGame.FindBelow<LabelWidget>(congrats.Transform, "totalAmount")!.text);
        Assert.Equal("300", QuarnMiniGame.FindBelow<LabelWidget>(congrats.Transform, "wheelBonusAmount")!.text);
        Assert.True(board.Paused);
        // The congratulation resumes the balance after 2 s and closes the game 2 s later.
        board.Host.AdvanceSeconds(2.1);
        Assert.True(board.Resumed);
        board.Host.AdvanceSeconds(2.1);
        board.Host.Frame();
        Assert.False(board.Game.Exists);
    }

    [Fact]
    public void APlayerWhoStopsPickingAfterTheClaimGetsTheWinShownAndTheBalanceBackAfterTheIdleBound()
    {
        using var board = new Board("100,200,300,400,500,600,700,800,900,1000", 300);
        TBSharedData.instantBalance = true;
        board.Cards[0].OnClick();
        ScriptedPickGame.answer = true;
        board.Host.Frame();
        // Ten prizes give at least three values, so two picks cannot finish the game and the idle
        // bound has to.
        board.Cards[1].OnClick();
        // No more picks: the balance and the tick stay paused only up to the bound.
        board.Host.AdvanceSeconds(PickBonusMiniGame.IdleSeconds - 1);
        Assert.False(TBComponent.InstanceExists<DailyBonusCongrats>());
        Assert.True(board.Paused);
        // 1.1 s takes the clock 0.1 s past the idle bound, then comes the usual delay before the
        // congratulation, with 0.1 s to spare.
        board.Host.AdvanceSeconds(1.1 + PickBonusMiniGame.CongratsDelay + 0.1);
        Assert.True(TBComponent.InstanceExists<DailyBonusCongrats>(), "the idle game showed no win");
        Assert.Equal(300, DailyBonusCongrats.currentGameWin);
        Assert.All(board.Cards, c => Assert.False(Board.Enabled(c)));
        // Covers the congratulation's 2 s until the balance resumes and the 2 s after that until
        // the game closes.
        board.Host.AdvanceSeconds(4.3);
        board.Host.Frame();
        Assert.True(board.Resumed);
        Assert.False(board.Game.Exists);
    }

    [Fact]
    public void AClaimWithoutAResultClosesTheGameAfterTheFirstPickWithTheBalanceResumed()
    {
        // The scripted win of 0 leaves currentGameWin at 0 after the claim, which the game treats
        // as no result.
        using var board = new Board("250,500,1000", 0);
        TBSharedData.instantBalance = true;
        board.Cards[0].OnClick();
        Assert.True(board.Paused);
        ScriptedPickGame.answer = true;
        board.Host.Frame();
        board.Host.Frame();
        Assert.False(board.Game.Exists);
        Assert.True(board.Resumed);
        // The game is already gone. A late press and five more seconds must not bring up a
        // congratulation.
        board.Cards[1].OnClick();
        board.Host.AdvanceSeconds(5);
        Assert.False(TBComponent.InstanceExists<DailyBonusCongrats>());
    }

    [Fact]
    public void TheLobbyButtonOpensThePickGameInTheContainerWithTheTilesPrizes()
    {
        using var board = new Board("250,500,1000", 500);
        var ui = SceneObject.Find("UI")!;
        var button = new SceneObject("Play");
        button.Transform.SetParent(ui.Transform, false);
        var start = button.AddComponent<StartMiniGame>();
        // Set after the board's own scripted game took its prizes, so these two values can only
        // reach the game the button creates.
        QuarnMiniGameDisplay.bonusValues = ["2000", "4000"];
        start.OnClick();
        board.Host.Frame();
        var game = TBComponent.GetInstance<PickBonusMiniGame>(false)!;
        Assert.NotNull(game);
        // The board already holds a scripted game; this shows that the button built a new one from
        // the registered template.
        Assert.IsNotType<ScriptedPickGame>(game);
        Assert.Equal(TBComponent.GetInstance<MiniGamesContainer>(false)!.Transform, game.Transform.Parent);
        Assert.Equal(["2000", "4000"], PickBonusMiniGame.bonusValues);
        // Before the first pick the list holds just the teaser: 2000 or 4000 plus 100.
        Assert.Contains(PickBonusMiniGame.values.Single(), new[] { "2100", "4100" });
        Assert.True(TBComponent.ModalExists);
    }
}
