/*
 * Tests the lobby's mini games (prize wheel, reel game, loyalty wheel), their tiles and their
 * congratulations by running them as real scene objects on a clock the tests advance by hand. A
 * test builds a Lobby, sets the static fields that carry a turn, prizes, win or multiplier from
 * one screen to the next, then calls a display or starts a spin and steps frames until the
 * expected state appears. Those statics outlive a Lobby, so a test has to set the ones it depends
 * on before it acts. Where the claim's outcome matters, ScriptedPrizeWheel takes the place of the
 * ordinary wheel.
 */
using System.Collections;
using System.Text.Json;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Engine;
using static Client.Content.ContentParts;

namespace Client.Tests.Progression;

/// <summary>A prize wheel whose claim answers at once with a set win and notes the wheel's speed at the claim.</summary>
public sealed class ScriptedPrizeWheel : SpinBonusMiniGame
{
    /// <summary>
    /// Static because the wheel is created from content by its type name, so a test has no instance
    /// to configure beforehand. Zero stands for a claim that brought no result.
    /// </summary>
    public static int win;
    /// <summary>
    /// Stays at -1 until a claim is made, which lets a test wait for a value above zero. It keeps
    /// its value between tests, so a test that waits on it must set it back to -1 first.
    /// </summary>
    public static float speedAtClaim = -1;

    /// <summary>
    /// Stores both the speed and the win before the first yield, so they are in place as soon as
    /// the coroutine first suspends. The speed is read at that moment because the wheel changes
    /// speed afterwards.
    /// </summary>
    public override IEnumerator ClaimTheBonus()
    {
        speedAtClaim = wheelSpin != null ? wheelSpin.Speed : -1;
        currentGameWin = win;
        yield return null;
    }
}

/// <summary>
/// The lobby mini games in their own content under a UI root with the balance and the mini games' container, on
/// the host's manual clock; the network object exists but has no server.
/// </summary>
public sealed class MiniGameTests
{
    /// <summary>
    /// Owns the host, and with it the scene and clock, so a test holds it in a using declaration to
    /// have the host disposed even when an assertion throws.
    /// </summary>
    private sealed class Lobby : IDisposable
    {
        /// <summary>
        /// The order matters: the host comes first, the content types are registered before the
        /// scene data naming them is loaded, and the network object is added to the loaded scene.
        /// The closing frame lets the new components start before a test looks at them.
        /// </summary>
        public Lobby(params ObjectData[] extra)
        {
            Host = new HeadlessHost();
            ClientContentTypes.Register();
            ContentTypes.Register<ScriptedPrizeWheel>();
            var ui = UiRoot("UI", "RuntimeUI", 0, clear: false);
            ui.Add(Obj("Balance", -190, 358).With<TBPlayerBalance>().Add(Obj("Value").With<LabelWidget>()));
            ui.Add(MiniGameContent.LobbyObjects(new System.Numerics.Vector2(200, -220), new System.Numerics.Vector2(320, -220)));
            ui.Add(extra);
            Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui } });
            Host.World.Scenes.Load("Lobby");
            Network = new SceneObject("Network").AddComponent<TBNetworkGame>();
            Network.hasContent = false;
            // Both flags start true, so a test that later sees Paused knows that the game switched
            // them off.
            Network.canTick = true;
            Network.updateBalance = true;
            Host.Frame();
        }

        public HeadlessHost Host { get; }
        public TBNetworkGame Network { get; }
        /// <summary>
        /// Paused is not the negation of Resumed: with one flag on and the other off, both are
        /// false. Resumed also needs instantBalance cleared, which is why several tests set it to
        /// true before the step that should resume the balance.
        /// </summary>
        public bool Paused => !Network.updateBalance && !Network.canTick;
        public bool Resumed => Network.updateBalance && Network.canTick && !TBSharedData.instantBalance;

        /// <summary>
        /// Builds a template from the data and places a copy under the scene's MiniGamesContainer,
        /// so the lobby scene must be loaded by then. Start-up work that needs a frame has not run
        /// on return; callers step one themselves.
        /// </summary>
        public SceneObject Instantiate(ObjectData data)
        {
            var container = TBComponent.GetInstance<MiniGamesContainer>(false)!;
            return TBComponent.InstantiateTemplate(SceneBuilder.BuildTemplate(data), container.Transform)!;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a ready reply offering both games. The available argument affects the wheel alone;
    /// the scratch entry is always offered. The values are pasted into the JSON unescaped, so they
    /// must be plain lists such as "5,10,20".
    /// </summary>
    private static TBSharedData.MiniGameBonusData Ready(string wheel, string scratch, bool available = true) => new()
    {
        ready = true,
        multiplier = 3,
        games = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(
            "{\"wheel\":{\"available\":" + (available ? "true" : "false") + ",\"values\":\"" + wheel + "\"},"
            + "\"scratch\":{\"available\":true,\"values\":\"" + scratch + "\"}}"),
    };

    /// <summary>
    /// A missing path or label throws here and fails the test, so a renamed content object shows up
    /// as an exception rather than a wrong text.
    /// </summary>
    private static string Text(Transform root, string path) => root.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// Cycles through the values by index: three values over 15 places put values[14 % 3], the
    /// third, in the last place. With more values than places the surplus is dropped, and an empty
    /// array throws because of the modulo by zero.
    /// </summary>
    private static string[] Repeat(string[] values, int count) => Enumerable.Range(0, count).Select(i => values[i % values.Length]).ToArray();

    // ---- the tile ----

    [Theory]
    [InlineData("500,2000,1000", new[] { "2000", "500", "1000" })]
    [InlineData("800,800,100", new[] { "800", "800", "100" })]
    [InlineData("100,800,300,800", new[] { "800", "100", "300", "800" })]
    public void AWheelTileMovesTheLargestPrizeToTheFrontAndRepeatsThePrizesOnItsFifteenLabels(string values, string[] expected)
    {
        using var lobby = new Lobby();
        var tile = SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/WheelTile")!.GetComponent<QuarnMiniGameDisplay>()!;
        QuarnMiniGameDisplay.activeGame = 1; // the wheel's turn
        tile.UpdateDisplay(Ready(values, "5,6"));
        // The prizes compare as numbers, since as text "500" would beat "2000". The others keep
        // their order, and on a tie the first one moves: 100,800,300,800 becomes 800,100,300,800.
        Assert.Equal(expected, QuarnMiniGameDisplay.bonusValues);
        Assert.True(tile.content!.ActiveSelf);
        // Holder paths count from 1, while the expected array counts from 0.
        var labels = Enumerable.Range(1, 15).Select(k => Text(tile.wheel!.Transform, QuarnMiniGameDisplay.HolderPath(k))).ToArray();
        Assert.Equal(Repeat(expected, 15), labels);
    }

    [Theory]
    [InlineData(QuarnMiniGameDisplay.MiniGameType.SpinMiniGame, 2, true, false, new string[0])]      // not the wheel's turn
    [InlineData(QuarnMiniGameDisplay.MiniGameType.PickMiniGame, 2, true, true, new[] { "5", "10", "20" })]
    [InlineData(QuarnMiniGameDisplay.MiniGameType.PickMiniGame, 1, true, false, new string[0])]
    [InlineData(QuarnMiniGameDisplay.MiniGameType.SpinMiniGame, 1, false, false, new string[0])]     // the wheel not available
    public void AReadyTileShowsItsGameOnlyWhenItIsAvailableAndItsTurn(QuarnMiniGameDisplay.MiniGameType type, int turn, bool available, bool shown, string[] values)
    {
        using var lobby = new Lobby();
        string name = type == QuarnMiniGameDisplay.MiniGameType.SpinMiniGame ? "WheelTile" : "PickTile";
        var tile = SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/" + name)!.GetComponent<QuarnMiniGameDisplay>()!;
        // Emptied first because a hidden tile must leave the shared values alone; the expected
        // empty array then shows that nothing was written.
        QuarnMiniGameDisplay.bonusValues = [];
        QuarnMiniGameDisplay.activeGame = turn;
        tile.UpdateDisplay(Ready("1,2", "5,10,20", available));
        Assert.Equal(shown, tile.content!.ActiveSelf);
        // The pick tile keeps the reply's order, 5, 10, 20, unlike the wheel tile, which moves its
        // largest prize to the front.
        Assert.Equal(values, QuarnMiniGameDisplay.bonusValues);
        // A ready tile has no countdown to run; a waiting tile is expected to have this flag set.
        Assert.False(tile.canUpdate);
    }

    [Fact]
    public void TheTurnAlternatesBetweenThePickAndTheWheelWithEachClosedCongratulationAndPassesOnWhenAGameIsNotOffered()
    {
        using var lobby = new Lobby();
        QuarnMiniGameDisplay.activeGame = 0;
        QuarnMiniGameDisplay.lastPlayed = 0;
        var wheel = SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/WheelTile")!.GetComponent<QuarnMiniGameDisplay>()!;
        var pick = SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/PickTile")!.GetComponent<QuarnMiniGameDisplay>()!;
        // Feeds one record to both tiles and joins the names of those showing. Two visible tiles
        // would give "wheelpick" and none an empty string, so comparing with a single name also
        // checks that exactly one is shown.
        string Shown(TBSharedData.MiniGameBonusData record)
        {
            wheel.UpdateDisplay(record);
            pick.UpdateDisplay(record);
            return (wheel.content!.ActiveSelf ? "wheel" : "") + (pick.content!.ActiveSelf ? "pick" : "");
        }

        var turns = new List<string>();
        for (int round = 0; round < 4; round++)
        {
            turns.Add(Shown(Ready("500,2000", "5,6")));
            QuarnMiniGameDisplay.EndTurn(); // the game's congratulation closed
        }
        Assert.Equal(["pick", "wheel", "pick", "wheel"], turns);
        // The last of the four rounds was the wheel's, so the shared values are the wheel's prizes
        // with the largest in front.
        Assert.Equal(["2000", "500"], QuarnMiniGameDisplay.bonusValues);

        // The wheel's turn, but the server does not offer it: the pick is shown instead of nothing.
        QuarnMiniGameDisplay.lastPlayed = 2;
        Assert.Equal("pick", Shown(Ready("500,2000", "5,6", available: false)));
    }

    [Fact]
    public void TheFirstRecordGivesThePickGameItsTurnAndAnEntryOfAnotherShapeHidesTheTile()
    {
        using var lobby = new Lobby();
        QuarnMiniGameDisplay.activeGame = 0;
        var tile = SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/PickTile")!.GetComponent<QuarnMiniGameDisplay>()!;
        var record = Ready("1", "7,8");
        tile.UpdateDisplay(record);
        // With activeGame at 0 no game has the turn, and the first record must settle it: 2 is the
        // pick game.
        Assert.Equal(2, QuarnMiniGameDisplay.activeGame);
        Assert.True(tile.content!.ActiveSelf);
        // The entry is now an array where an object is expected. The tile that was just visible
        // must hide and log the problem instead of throwing.
        record.games!["scratch"] = JsonSerializer.Deserialize<JsonElement>("[1, 2, 3]");
        tile.UpdateDisplay(record);
        Assert.False(tile.content.ActiveSelf);
        Assert.True(lobby.Host.LoggedContaining("not a game record"));
    }

    [Theory]
    [InlineData(0.5, 1, 0, true)]    // under an hour left, under the limit
    [InlineData(0.5, 1, 2, true)]
    [InlineData(5.0, 1, 2, false)]   // five hours and two other active children: hidden
    [InlineData(5.0, 1, 1, true)]    // one other child only: the countdown stays
    [InlineData(5.0, 6, 2, true)]    // under a limit of six hours
    public void AWaitingTileShowsItsCountdownUnlessItIsFarAndTheTileHasOtherThingsToShow(double hours, int timeLimit, int others, bool shown)
    {
        using var lobby = new Lobby();
        var tile = Obj("Tile").With<QuarnMiniGameDisplay>(new System.Text.Json.Nodes.JsonObject
        {
            ["gameType"] = (int)QuarnMiniGameDisplay.MiniGameType.PickMiniGame,
            ["timeLimit"] = timeLimit,
            ["content"] = Ref("Tile/Content"),
        });
        tile.Add(Obj("Content").Add(Obj("Game"), Obj("Timer").With<TBTimeSpanDisplay>(), Obj("Texts"), Obj("Button")));
        // These are active siblings of Content, and their number decides whether a distant
        // countdown gives way: at five hours with a limit of one, two siblings hide it and one
        // does not.
        for (int i = 0; i < others; i++) tile.Add(Obj("Other" + i));
        var ui = SceneObject.Find("UI")!;
        var copy = TBComponent.InstantiateTemplate(SceneBuilder.BuildTemplate(tile), ui.Transform)!;
        var display = copy.GetComponent<QuarnMiniGameDisplay>()!;
        // The fields are pointed at the copy's own children, so the assertions below look at the
        // objects the display switches.
        display.content = copy.Transform.Find("Content")!.SceneObject;
        display.gameContainer = display.content.Transform.Find("Game")!.SceneObject;
        display.timerContainer = display.content.Transform.Find("Timer")!.SceneObject;
        display.textsContainer = display.content.Transform.Find("Texts")!.SceneObject;
        lobby.Host.Frame();
        var readyAt = TBCore.UTCNow() + TimeSpan.FromHours(hours);
        display.UpdateDisplay(new TBSharedData.MiniGameBonusData { ready = false, ready_time = TBNetworkCore.DateTimeToServerTime(readyAt) });
        Assert.Equal(shown, display.content.ActiveSelf);
        if (shown)
        {
            Assert.True(display.canUpdate);
            Assert.False(display.gameContainer.ActiveSelf);
            Assert.True(display.timerContainer.ActiveSelf && display.textsContainer.ActiveSelf);
            // The countdown runs every second.
            lobby.Host.AdvanceSeconds(2.05);
            var span = display.timerContainer.GetComponent<TBTimeSpanDisplay>()!.displayValue;
            // For half an hour the range is 1796.5 to 1799.5 seconds. A countdown that never
            // ticked would still read about 1800 and fail the upper bound, while the width allows
            // for whole-second steps.
            Assert.InRange(span.TotalSeconds, hours * 3600 - 3.5, hours * 3600 - 0.5);
        }
    }

    // ---- the congratulations ----

    [Theory]
    [InlineData(250, 3, "3", "250", "750")]
    [InlineData(1500, 2, "2", "1500", "3,000")]
    public void TheMiniGameCongratulationShowsWinMultiplierAndTotalThenFliesTheCoinsAndClosesTheGame(int win, int multiplier,
        string multiplierText, string winText, string total)
    {
        using var lobby = new Lobby();
        MiniGamesMultiplier.currentMultiplier.Value = multiplier;
        var game = lobby.Instantiate(new ObjectData { name = "Game", layer = 5 });
        // The congratulation takes the game to close and the win from these statics, so they must
        // be set before it is created.
        MiniGameCongrats.activeMiniGame = game;
        MiniGameCongrats.currentGameWin = win;
        lobby.Network.updateBalance = lobby.Network.canTick = false;
        // Puts all three balance flags in their held state, so that Resumed below can come true
        // only if the congratulation changes them.
        TBSharedData.instantBalance = true;
        var congrats = lobby.Instantiate(MiniGameContent.MiniGameCongratsObject());
        lobby.Host.Frame();
        Assert.Equal(multiplierText, Text(congrats.Transform, "multiplierValue"));
        Assert.Equal(winText, Text(congrats.Transform, "winValue"));
        Assert.True(lobby.Resumed, "the balance resumes when the congratulation opens");
        lobby.Host.AdvanceSeconds(2);
        // The total is win times multiplier, 250 * 3 = 750, and is checked after two seconds. It
        // has a thousands separator, "3,000", which the win label "1500" does not.
        Assert.Equal(total, Text(congrats.Transform, "totalValue"));
        Assert.False(TBComponent.InstanceExists<TBBonusParticles>());
        lobby.Host.AdvanceSeconds(1.1);
        // Counted from the opening, the coins are absent at 2 seconds and present at 3.1; the game
        // and its congratulation still exist at 9.6 and are gone at 10.2.
        Assert.True(TBComponent.InstanceExists<TBBonusParticles>());
        lobby.Host.AdvanceSeconds(6.5);
        Assert.True(congrats.Exists && game.Exists);
        // Set to a turn in progress, so that the 0 read after closing proves that the closing
        // ended it.
        QuarnMiniGameDisplay.activeGame = 2;
        lobby.Host.AdvanceSeconds(0.6);
        Assert.False(congrats.Exists);
        Assert.False(game.Exists);
        Assert.Equal(0, QuarnMiniGameDisplay.activeGame);
    }

    [Theory]
    [InlineData(1000, "2", "normal_x2", "2,000", "1,000")]
    [InlineData(2500, "5", "normal_x5", "12,500", "2,500")]
    [InlineData(400, "two", "normal_x1", "400", "400")]    // not an integer: counted as 1
    public void TheLoyaltyCongratulationShowsTheDayMultiplierAndResumesTheBalanceBeforeClosingTheWheel(int win, string multiplier,
        string frame, string total, string wheelWin)
    {
        using var lobby = new Lobby();
        var wheel = lobby.Instantiate(new ObjectData { name = "Wheel", layer = 5 }.With<ScriptedPrizeWheel>());
        DailyBonusCongrats.currentGameWin = win;
        // The day multiplier is text here and is parsed by the congratulation: "5" turns 2500 into
        // 12,500, while "two" leaves 400 as it is and picks the x1 frame.
        DailyBonusCongrats.currentMultiplier = multiplier;
        DailyBonusCongrats.activeMiniGame = wheel.GetComponent<ScriptedPrizeWheel>();
        lobby.Network.updateBalance = lobby.Network.canTick = false;
        var congrats = lobby.Instantiate(MiniGameContent.DailyBonusCongratsObject());
        lobby.Host.Frame();
        Assert.Equal(frame, QuarnMiniGame.FindBelow<SpriteWidget>(congrats.Transform, "multiplier")!.spriteName);
        Assert.Equal(total, Text(congrats.Transform, "totalAmount"));
        Assert.Equal(wheelWin, Text(congrats.Transform, "wheelBonusAmount"));
        var burst = congrats.Transform.Find("CoinBurst");
        Assert.Null(burst); // moved out to the balance
        lobby.Host.AdvanceSeconds(1.9);
        // The balance is still held at 1.9 seconds and running at 2.1. The wheel outlives that
        // moment and is gone at 4.2, so the order is resume first, then close.
        Assert.True(lobby.Paused);
        lobby.Host.AdvanceSeconds(0.2);
        Assert.True(lobby.Resumed);
        Assert.True(wheel.Exists);
        lobby.Host.AdvanceSeconds(2.1);
        Assert.False(wheel.Exists);
    }

    [Theory]
    [InlineData(3, "x3")]
    [InlineData(7, "x7")]
    public void TheMultiplierDisplayShowsTheSharedMultiplierAndFollowsIt(int value, string frame)
    {
        using var lobby = new Lobby();
        var display = lobby.Instantiate(Obj("Multiplier").With<MiniGamesMultiplier>().Add(Obj("Value").With<SpriteWidget>()));
        lobby.Host.Frame();
        Assert.Equal("x3", display.Transform.Find("Value")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        MiniGamesMultiplier.currentMultiplier.Value = value;
        // No frame is stepped after the assignment, so the display has to react to the change of
        // the shared value itself. Of the two cases, 7 is the one that shows a change, as the
        // frame is already x3.
        Assert.Equal(frame, display.Transform.Find("Value")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
    }

    // ---- the prize wheel ----

    private static SpinBonusMiniGame PrizeWheel(Lobby lobby, string[] values, bool scripted = false)
    {
        // Set before the wheel is created, because the wheel fills its labels from these values
        // when it starts.
        QuarnMiniGameDisplay.bonusValues = values;
        var data = MiniGameContent.PrizeWheel();
        // Swaps the type name of the first component and keeps its data, so the scripted wheel
        // gets the same settings. This relies on Lobby having registered the type, and on the
        // scripted wheel being found as its base class.
        if (scripted) data.components[0].type = typeof(ScriptedPrizeWheel).FullName!;
        var game = lobby.Instantiate(data).GetComponent<SpinBonusMiniGame>()!;
        lobby.Host.Frame();
        return game;
    }

    /// <summary>
    /// Holds prizes, win and expected slot. 1000 appears at slots 2, 5, 8 and so on, and the first
    /// is taken. 1800 is prize 17 counting from 0, past the fifteen slots, and lands on the last,
    /// 14. 777 is no prize at all and lands on slot 0.
    /// </summary>
    public static TheoryData<string[], int, int> Slots => new()
    {
        { ["2000", "500", "1000"], 1000, 2 },
        { Enumerable.Range(1, 20).Select(i => (i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray(), 1800, 14 },
        { ["2000", "500", "1000"], 777, 0 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void TheWinTurnsItsSlotUnderThePointerAndThatSlotReadsTheWin(string[] values, int win, int slot)
    {
        using var lobby = new Lobby();
        ScriptedPrizeWheel.win = win;
        var game = PrizeWheel(lobby, values, scripted: true);
        Assert.Equal(Repeat(values, 15), Enumerable.Range(1, 15).Select(k => Text(game.wheel!.Transform, SpinBonusMiniGame.HolderPath(k))).ToArray());
        game.BeginSpin();
        lobby.Host.AdvanceSeconds(1);
        Assert.Equal(slot, game.winningSlot);
        // Fifteen slots share the circle, so one spans 360 / 15 = 24 degrees: slot 2 turns the
        // slots to 48 and slot 14 to 336.
        Assert.Equal(slot * 24f, game.wheel!.Transform.Find(SpinBonusMiniGame.SlotsPath)!.LocalEulerAngles.Z, 1);
        // Slots count from 0 and holders from 1. For 1800 and 777 the label read something else
        // before the spin, so this also checks that the chosen slot is rewritten to show the win.
        Assert.Equal(win.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(game.wheel.Transform, SpinBonusMiniGame.HolderPath(slot + 1)));
    }

    [Fact]
    public void AWheelWithoutHoldersFindsNoSlotAndStillEnds()
    {
        using var lobby = new Lobby();
        ScriptedPrizeWheel.win = 500;
        var game = PrizeWheel(lobby, ["500", "1000"], scripted: true);
        var slots = game.wheel!.Transform.Find(SpinBonusMiniGame.SlotsPath)!;
        // Runs from the last child down, because an immediate destroy shortens the list and would
        // make a rising index skip children.
        for (int i = slots.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(slots.GetChild(i).SceneObject);
        game.BeginSpin();
        lobby.Host.AdvanceSeconds(1);
        Assert.Equal(-1, game.winningSlot);
        Assert.True(lobby.Host.LoggedContaining("no slot to show the win 500"));
        // A win without a slot is still a win, so the spin must go on to the congratulation
        // instead of stalling.
        Assert.True(lobby.Host.RunUntil(() => TBComponent.InstanceExists<MiniGameCongrats>(), maxFrames: 2000));
    }

    [Fact]
    public void TheSpinSpeedsUpClaimsAtFullSpeedSlowsDownStopsAndOpensTheCongratulationASecondLater()
    {
        using var lobby = new Lobby();
        ScriptedPrizeWheel.win = 1000;
        // Without this reset, a speed left by an earlier test would end the wait below at once.
        ScriptedPrizeWheel.speedAtClaim = -1;
        var game = PrizeWheel(lobby, ["2000", "500", "1000"], scripted: true);
        var spin = game.wheelSpin!;
        Assert.Equal(0.4f, spin.Speed, 3);
        var button = game.Transform.Find("SpinButton")!.SceneObject;
        // Goes through the button instead of calling BeginSpin, so that the next line can check
        // that the button is disabled by the click and cannot start a second spin.
        button.GetComponent<SpinMiniGameWheel>()!.OnClick();
        Assert.False(button.GetComponent<ButtonWidget>()!.IsEnabled);
        Assert.True(lobby.Host.RunUntil(() => ScriptedPrizeWheel.speedAtClaim > 0, maxFrames: 100));
        Assert.Equal(3.0f, ScriptedPrizeWheel.speedAtClaim, 3);
        Assert.True(lobby.Paused);
        // The speeds run from 0.4 at rest up to 3.0 at the claim, down to 1.5, and then back to
        // 0.4 on the last lap. The waits must stay in this order, as each starts where the one
        // before it ended.
        Assert.True(lobby.Host.RunUntil(() => MathF.Abs(spin.Speed - 1.5f) < 1e-3f, maxFrames: 200));
        Assert.True(lobby.Host.RunUntil(() => spin.Wrap == ClipWrap.Once, maxFrames: 500));
        // The switch from looping to playing once must come near the start of a lap, so that
        // nearly a whole lap is left for slowing down.
        Assert.True(spin.NormalizedTime < 0.1f + 0.05f, "normalized " + spin.NormalizedTime);
        Assert.True(lobby.Host.RunUntil(() => MathF.Abs(spin.Speed - 0.4f) < 1e-3f, maxFrames: 500));
        double slowed = Time.ElapsedAsDouble;
        Assert.True(lobby.Host.RunUntil(() => TBComponent.InstanceExists<MiniGameCongrats>(), maxFrames: 500));
        // Measured from the frame at which the speed is back at 0.4: one second plus stopDelay,
        // within 0.05 seconds either way.
        Assert.InRange(Time.ElapsedAsDouble - slowed, 1.0 + SpinBonusMiniGame.stopDelay - 0.05, 1.0 + SpinBonusMiniGame.stopDelay + 0.05);
        Assert.Equal(game.SceneObject, MiniGameCongrats.activeMiniGame);
        Assert.Equal(1000, MiniGameCongrats.currentGameWin);
        Assert.False(spin.IsPlaying && spin.Wrap == ClipWrap.Loop);
    }

    [Fact]
    public void AClaimWithoutAResultClosesTheWheelWithTheBalanceResumed()
    {
        using var lobby = new Lobby();
        // A zero win takes the path without a result: the wheel closes itself, releases the
        // balance and opens no congratulation.
        ScriptedPrizeWheel.win = 0;
        var game = PrizeWheel(lobby, ["2000", "500", "1000"], scripted: true);
        TBSharedData.instantBalance = true;
        game.BeginSpin();
        Assert.True(lobby.Host.RunUntil(() => !game.Exists, maxFrames: 500));
        Assert.True(lobby.Resumed, lobby.Network.updateBalance + " " + lobby.Network.canTick + " " + TBSharedData.instantBalance);
        Assert.False(TBComponent.InstanceExists<MiniGameCongrats>());
    }

    // ---- the reel game ----

    [Fact]
    public void TheReelGameRollsItsThreeReelsToTheDrawnWinAndTheThirdStopsLast()
    {
        using var lobby = new Lobby();
        var game = lobby.Instantiate(MiniGameContent.ReelGame()).GetComponent<PlayBonusMiniGame>()!;
        // The first draw is the win and the game takes the other two later in its set-up. The
        // order is fixed, and a fourth draw would throw on the empty queue.
        var draws = new Queue<int>([407, 4, 6]);
        game.draw = (_, _) => draws.Dequeue();
        game.BeginSpin();
        Assert.Equal(407, game.currentGameWin);
        var stoppedAt = new int[3];
        var reels = new[] { game.reel1!, game.reel2!, game.reel3! };
        // A function rather than an array, because the targets change with each frame and have to
        // be read afresh.
        float[] Targets() => [game.r1Target, game.r2Target, game.r3Target];
        // Steps count from 1 so that 0 in stoppedAt can mean "still rolling". The limit of 5000
        // ends the loop if a reel never settles, and the assertion after it then fails.
        for (int step = 1; game.spinning && step < 5000; step++)
        {
            lobby.Host.Frame();
            float[] t = Targets();
            for (int r = 0; r < 3; r++) if (stoppedAt[r] == 0 && MathF.Abs(t[r]) <= 0.01f) stoppedAt[r] = step;
        }
        Assert.False(game.spinning);
        // The win is shown digit by digit, 407 as 4, 0, 7, with the digit worked out from the
        // height at which the reel came to rest.
        Assert.Equal(new[] { 4, 0, 7 }, reels.Select(r => PlayBonusMiniGame.DigitAt(r.Transform.LocalPosition.Y)).ToArray());
        Assert.True(stoppedAt[2] > stoppedAt[1] && stoppedAt[1] > stoppedAt[0], "reel 3 stops last: " + string.Join(",", stoppedAt));
        Assert.True(lobby.Host.RunUntil(() => TBComponent.InstanceExists<MiniGameCongrats>(), maxFrames: 100));
        Assert.Equal(407, MiniGameCongrats.currentGameWin);
    }

    // ---- the loyalty wheel ----

    private static TBSharedData.DailyBonusData Loyalty(bool ready, int days = 1, string multiplier = "1", double hoursLeft = 0, params string[] coins)
    {
        var map = new Dictionary<string, string>();
        // Prizes are keyed by their position as text, counting from "1": "100" and "500" become
        // {"1": "100", "2": "500"}.
        for (int i = 0; i < coins.Length; i++) map[(i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] = coins[i];
        return new TBSharedData.DailyBonusData
        {
            ready = ready,
            days_consecutive = days,
            multiplier = multiplier,
            coins = map,
            ready_time = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow() + TimeSpan.FromHours(hoursLeft)),
        };
    }

    /// <summary>
    /// No instance list at all counts as zero wheels, so a test can ask before one has ever been
    /// opened.
    /// </summary>
    private static int WheelsOpened() => TBComponent.GetInstances<DailyBonusMiniGame>()?.Count ?? 0;

    [Fact]
    public void TwoReadyRepliesOpenTheWheelOnceAndALaterOneOnlyUpdatesThePrizes()
    {
        using var lobby = new Lobby();
        TBSharedData.dailyBonusData.Value = Loyalty(true, 1, "1", 0, "100", "500", "250");
        // The assignment above is the first ready reply, and this repeats the same data as a
        // second one within the same frame.
        TBSharedData.dailyBonusData.UpdateListeners();
        lobby.Host.Frame();
        Assert.Equal(1, WheelsOpened());
        var wheel = TBComponent.GetInstance<DailyBonusMiniGame>(false)!;
        Assert.Equal(Repeat(["500", "100", "250"], 15), Enumerable.Range(1, 15).Select(k => Text(wheel.wheel!.Transform, SpinBonusMiniGame.HolderPath(k))).ToArray());
        wheel.Release();
        lobby.Host.Frame();
        TBSharedData.dailyBonusData.Value = Loyalty(true, 1, "1", 0, "7", "8");
        lobby.Host.Frame();
        Assert.Equal(0, WheelsOpened());
        // The new prizes are stored in the reply's order, 7 before 8, while the wheel opened above
        // showed its largest prize, 500, first.
        Assert.Equal(new[] { "7", "8" }, DailyBonusMiniGame.bonusValues);
    }

    [Fact]
    public void AReadyBonusWhileAModalIsOpenWaitsForTheNextReadyReplyAfterItCloses()
    {
        using var lobby = new Lobby();
        var modal = lobby.Instantiate(new ObjectData { name = "Modal", layer = 5 }.With<ScriptedPrizeWheel>());
        // Makes this object count as an open modal until it is destroyed.
        modal.GetComponent<ScriptedPrizeWheel>()!.BlockModal = true;
        TBSharedData.dailyBonusData.Value = Loyalty(true, 1, "1", 0, "100");
        lobby.Host.Frame();
        Assert.Equal(0, WheelsOpened());
        EngineObject.DestroyImmediate(modal);
        Assert.False(TBComponent.ModalExists);
        // The blocked reply must not have counted as an opening; otherwise this one would merely
        // update the prizes, as in the test above.
        TBSharedData.dailyBonusData.Value = Loyalty(true, 1, "1", 0, "100");
        lobby.Host.Frame();
        Assert.Equal(1, WheelsOpened());
    }

    [Theory]
    [InlineData(0.75, 1, true)]
    [InlineData(3.0, 1, false)]
    public void TheNoticeShowsItsCountdownOnlyUnderTheTimeLimit(double hoursLeft, int timeLimit, bool shown)
    {
        using var lobby = new Lobby();
        var notice = SceneObject.Find("UI/LoyaltyNotice")!.GetComponent<DailyBonusNotification>()!;
        notice.timeLimit = timeLimit;
        notice.UpdateNotification(Loyalty(false, 1, "1", hoursLeft));
        Assert.False(notice.onContainer!.ActiveSelf);
        Assert.Equal(shown, notice.offContainer!.ActiveSelf);
        // With no record at all the notice hides its countdown too, including in the case where it
        // was just shown.
        notice.UpdateNotification(null);
        Assert.False(notice.offContainer.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(12, MiniGameContent.Days - 1)] // more days than the bar has: it stops at its end
    public void TheDayBarRunsToTheCurrentDayThenTheButtonsWork(int days, int stopsAt)
    {
        using var lobby = new Lobby();
        TBSharedData.dailyBonusData.Value = Loyalty(true, days, "2", 0, "100", "500");
        lobby.Host.Frame();
        var wheel = TBComponent.GetInstance<DailyBonusMiniGame>(false)!;
        var bar = wheel.GetComponentInChildren<DailyBonusDayBar>()!;
        var spin = wheel.spinButton!.GetComponent<ButtonWidget>()!;
        var close = wheel.closeButton!.GetComponent<ButtonWidget>()!;
        // Days count from 1 in the reply and from 0 here. The value is not capped: 12 days give
        // 11, even though the bar itself stops at its last day.
        Assert.Equal(days - 1, bar.currentDay);
        Assert.False(spin.IsEnabled || close.IsEnabled);
        Assert.True(lobby.Host.RunUntil(() => bar.reached, maxFrames: 2000));
        Assert.True(spin.IsEnabled && close.IsEnabled);
        var state = bar.GetComponent<ClipAnimator>()![MiniGameContent.DayBarClip]!;
        float time = state.Time;
        lobby.Host.AdvanceSeconds(1);
        // An unchanged clip time after a further second shows that the bar has really stopped and
        // was not just passing its mark.
        Assert.Equal(time, state.Time);
        // The bar plays one length of DaySeconds for every day reached, so day 3, with stopsAt 2,
        // ends at three lengths.
        Assert.InRange(state.Time, MiniGameContent.DaySeconds * (stopsAt + 1) - 0.03f, MiniGameContent.DaySeconds * (stopsAt + 1) + 0.03f);
        Assert.Equal("2", DailyBonusCongrats.currentMultiplier);
    }

    [Fact]
    public void TheWheelOpenedBeforeAnyPrizesCloses()
    {
        using var lobby = new Lobby();
        // Prizes left in this static by an earlier test would give the wheel something to show and
        // keep it open.
        DailyBonusMiniGame.bonusValues = [];
        TBComponent.GetInstance<DailyBonusMiniGame>(true);
        lobby.Host.Frames(2);
        Assert.Equal(0, WheelsOpened());
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void TheCloseButtonClosesTheLoyaltyWheelWithTheBalanceResumedAndNoClaim()
    {
        using var lobby = new Lobby();
        TBSharedData.dailyBonusData.Value = Loyalty(true, 1, "1", 0, "100", "500");
        lobby.Host.Frame();
        var wheel = TBComponent.GetInstance<DailyBonusMiniGame>(false)!;
        // The close button stays disabled until the day bar has finished, so the test waits for it
        // before using it.
        Assert.True(lobby.Host.RunUntil(() => wheel.closeButton!.GetComponent<ButtonWidget>()!.IsEnabled, maxFrames: 200));
        lobby.Network.updateBalance = lobby.Network.canTick = false;
        TBSharedData.instantBalance = true;
        wheel.closeButton!.GetComponent<EventMessage>()!.Send();
        // Checked without stepping a frame: the balance must resume with the message itself,
        // before the wheel has faded away.
        Assert.True(lobby.Resumed);
        Assert.True(lobby.Host.RunUntil(() => WheelsOpened() == 0, maxFrames: 200));
        // The fade that takes the wheel away holds the modal state until it has ended.
        Assert.True(lobby.Host.RunUntil(() => !TBComponent.ModalExists, maxFrames: 200));
        Assert.False(wheel.succeeded);
    }
}
