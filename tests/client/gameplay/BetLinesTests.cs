/*
 * Checks the bet panel: which ladder entry and line count it accepts, what total follows, and what
 * its labels and buttons show. The total is the ladder entry at ActiveBet times BetLines, and the
 * setters apply the limits and update the exhausted flags that tell whether a further step is
 * possible. Panel builds a bare panel for these rules, PanelWithChildren adds the children it
 * links in its first frame, and ReelsetWithLines lists a reel set whose payline set caps the
 * lines. Limits and remembered values live in the static TBSharedData, so every test creates its
 * HeadlessHost before anything else.
 */
using System.Numerics;
using Client.Framework;
using Client.Gameplay;
using Client.Reels;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class BetLinesTests
{
    /// <summary>
    /// With the default 20 lines the totals are 20, 40, 100, 200 and 400; the maximum bets in the
    /// tests are chosen to fall between or above them.
    /// </summary>
    private static readonly float[] Ladder = { 1, 2, 5, 10, 20 };

    /// <summary>A bet panel on its own object, with the ladder, 20 lines and the maximum bet given.</summary>
    private static PlayerBetLines Panel(float maxBet, float[]? ladder = null, int lines = 20)
    {
        // Set before the component is added, so the panel starts with this maximum and does not
        // see it as a change.
        TBSharedData.playerMaxBet.Value = maxBet;
        var panel = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        // A copy, because the ladder given may be the static one that all tests share.
        panel.Bets = new List<float>(ladder ?? Ladder);
        panel.betLines = lines;
        return panel;
    }

    /// <summary>A bet panel with the children the panel links at start: total-bet label, the five buttons and the two value labels.</summary>
    private static PlayerBetLines PanelWithChildren(float maxBet)
    {
        var panel = Panel(maxBet);
        var so = panel.SceneObject;
        var total = so.AddChild("TotalBet").AddChild("Value");
        total.AddComponent<LabelWidget>();
        so.AddChild("Bet Value").AddComponent<LabelWidget>();
        so.AddChild("Lines Value").AddComponent<LabelWidget>();
        // The panel finds its buttons by these names, so they have to match what it looks for.
        foreach (var name in new[] { "IncBet", "DecBet", "IncLines", "DecLines", "MaxBet" })
        {
            var b = so.AddChild(name);
            b.AddComponent<BoxCollider>();
            b.AddComponent<ButtonWidget>();
        }
        return panel;
    }

    [Theory]
    [InlineData(false, 150f, 2, 2, true, false)]  // 5 × 20 = 100 is allowed, 10 × 20 = 200 is not: up is exhausted
    [InlineData(false, 150f, 3, 2, true, false)]  // asking for 200 leaves the bet at 100
    [InlineData(false, 150f, 4, 2, true, false)]
    [InlineData(false, 150f, 0, 0, false, true)]
    [InlineData(false, 150f, -3, 0, false, true)] // clamped into the ladder
    [InlineData(false, 1000f, 9, 4, true, false)] // the top of the ladder
    [InlineData(true, 150f, 3, 3, false, false)]  // no limit: every entry may be chosen
    [InlineData(true, 150f, 4, 4, true, false)]
    public void TheActiveBetIsClampedToTheLadderAndLimitedByTheMaximumBet(bool ignoreMaxBet, float maxBet, int asked, int index, bool incExhausted, bool decExhausted)
    {
        using var host = new HeadlessHost();
        var panel = Panel(maxBet);
        panel.ignoreMaxBet = ignoreMaxBet;

        // The setter clamps the index to the ladder and steps down while the total is above the
        // maximum. Asked for 4 with a maximum of 150, it passes 20 x 20 = 400 and 10 x 20 = 200
        // and stops at 5 x 20 = 100, index 2.
        panel.ActiveBet = asked;

        Assert.Equal((index, incExhausted, decExhausted), (panel.ActiveBet, panel.incBetState, panel.decBetState));
        Assert.Equal((Ladder[index], Ladder[index] * 20), (panel.BetValue, panel.TotalBet));
        // Setting the bet also updates the remembered total, which other code reads from the
        // shared state.
        Assert.Equal(Ladder[index] * 20, TBSharedData.lastTotalBet.Value);
    }

    [Theory]
    [InlineData(false, 4, 2)]
    [InlineData(false, 1, 1)]
    [InlineData(true, 7, 7)]   // without a limit the argument comes back unchanged
    [InlineData(true, 3, 3)]
    public void LimitBetGoesDownToTheFirstAllowedIndex(bool ignoreMaxBet, int bet, int expected)
    {
        using var host = new HeadlessHost();
        var panel = Panel(150f);
        panel.ignoreMaxBet = ignoreMaxBet;
        // With the limit off, 7 comes back although the ladder ends at 4: this method does not
        // clamp, so a caller has to keep the index in range itself.
        Assert.Equal(expected, panel.LimitBet(bet));
    }

    [Fact]
    public void AnEmptyLadderLeavesTheBetAndMarksBothDirectionsExhausted()
    {
        using var host = new HeadlessHost();
        var panel = Panel(150f, Array.Empty<float>());

        panel.ActiveBet = 3;

        // With no entries the index stays at 0, whatever was asked.
        Assert.Equal((0, 0), (panel.ActiveBet, panel.LimitBet(3)));
        // Without a ladder the bet value falls back to 10, giving 10 x 20 = 200 as the total,
        // while the smallest bet reads 0.
        Assert.Equal((10f, 200f, 0f), (panel.BetValue, panel.TotalBet, panel.MinBet));
        Assert.True(panel.incBetState && panel.decBetState);
    }

    [Fact]
    public void ChangesAreIgnoredDuringFreeGamesAndWhileAReelSetSpinsAndTheButtonsShowIt()
    {
        using var host = new HeadlessHost();
        var panel = PanelWithChildren(1000f);
        host.Frame(); // the panel links its children and restores its values at the end of its first frame
        Assert.NotNull(panel.incBet);
        // Index 1 leaves an entry on both sides, so both bet buttons must be enabled before the
        // free games switch them off.
        panel.ActiveBet = 1;
        host.Frame();
        Assert.True(panel.incBet!.IsEnabled && panel.decBet!.IsEnabled);

        TBSharedData.freeGames = 2;
        // Both setters return without a change or an exception during free games; index 1 and the
        // 20 lines stay.
        panel.ActiveBet = 3;
        panel.BetLines = 5;
        host.Frame();
        Assert.Equal((1, 20), (panel.ActiveBet, panel.BetLines));
        // One enabled button of the five is enough to fail this check.
        Assert.False(panel.incBet.IsEnabled || panel.decBet.IsEnabled || panel.incLines!.IsEnabled || panel.decLines!.IsEnabled || panel.maxBet!.IsEnabled);

        TBSharedData.freeGames = 0;
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        // The panel reaches the reel sets through this delegate, so it has to be set before a spin
        // can block a change.
        TBSharedData.GetAllReelsets = () => new List<Reelset> { reelset };
        // Starts one reel only, which is enough to block the panel. No frame is stepped
        // afterwards, so the reel cannot have come to rest.
        reelset.Spin(0, 1000, true, false);
        panel.ActiveBet = 3;
        Assert.Equal(1, panel.ActiveBet);
        Assert.False(panel.CanChange());
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(-4, 1, true)]
    [InlineData(7, 7, false)]
    public void TheLineCountIsAtLeastOne(int asked, int lines, bool decExhausted)
    {
        using var host = new HeadlessHost();
        var panel = Panel(1000f);
        panel.BetLines = asked;
        // The test lists no reel set, so nothing caps the lines and going up is not exhausted in
        // any row.
        Assert.Equal((lines, decExhausted, false), (panel.BetLines, panel.decLinesState, panel.incLinesState));
    }

    /// <summary>A reel set listed as the title's only one, whose active payline set has the given lines (or is all-ways).</summary>
    private static PaylineConfig ReelsetWithLines(int lines, bool allWays = false, SceneObject? buttons = null)
    {
        var so = new SceneObject("Reelset");
        var manager = so.AddComponent<PaylineManager>();
        var reelset = so.AddComponent<Reelset>();
        manager.AddPaylineConfig("lines");
        PaylineConfig config = manager.configs[^1];
        // activeConfig is an index into configs; the set just added is the last one, whatever was
        // there before.
        manager.activeConfig = manager.configs.Count - 1;
        // An all-ways set gets no payline count of its own; the panel then has to treat it as one
        // line.
        if (allWays) config.Dynamic = true;
        else config.PaylineCount = lines;
        config.PaylineButtons = buttons;
        TBSharedData.GetAllReelsets = () => new List<Reelset> { reelset };
        return config;
    }

    [Theory]
    [InlineData(false, 25, true, 3, 250f)]  // 25 lines; 10 × 25 = 250 is within 300, 20 × 25 = 500 is not
    [InlineData(true, 1, true, 4, 20f)]     // all ways count as one line
    public void MaxBetTakesEveryLineTheSetAllowsAndTheHighestBetWithinTheMaximum(bool allWays, int lines, bool incLinesExhausted, int index, float total)
    {
        using var host = new HeadlessHost();
        ReelsetWithLines(25, allWays);
        var panel = Panel(300f);
        var max = panel.SceneObject.AddChild("MaxBet").AddComponent<MaxBet>();

        // The lines must be set before the bet, because the limit applies to the total. For all
        // ways, 20 lines would stop at index 3 (20 x 20 = 400 is above 300); with 1 line first, 20
        // x 1 = 20 allows index 4.
        max.OnClick();

        Assert.Equal((lines, incLinesExhausted), (panel.BetLines, panel.incLinesState));
        Assert.Equal((index, total), (panel.ActiveBet, panel.TotalBet));
    }

    [Fact]
    public void TheLineCountSwitchesThePaylinesAndTheirButtons()
    {
        using var host = new HeadlessHost();
        var buttons = new SceneObject("PaylineButtons");
        foreach (var side in new[] { "Left", "Right" })
        {
            var group = buttons.AddChild(side);
            // Buttons are named from 1 to 25 on each side, while the paylines are indexed from 0.
            for (int n = 1; n <= 25; n++) group.AddChild(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        PaylineConfig config = ReelsetWithLines(25, buttons: buttons);
        // The maximum is far above any total here, so the bet limit cannot interfere with the line
        // count.
        var panel = Panel(10000f);

        panel.BetLines = 10;

        Assert.Equal(10, panel.BetLines);
        for (int id = 0; id < 25; id++)
        {
            // With 10 lines the ids 0 to 9 are on, which are the buttons "1" to "10"; id 10,
            // button "11", is the first one off.
            bool on = id < 10;
            Assert.Equal(on, config.paylines[id].Enabled);
            foreach (var side in new[] { "Left", "Right" })
                Assert.Equal(on, buttons.Transform.Find(side + "/" + (id + 1))!.SceneObject.ActiveSelf);
        }

        panel.BetLines = 40; // capped at the set's 25
        Assert.Equal((25, true), (panel.BetLines, panel.incLinesState));
        Assert.True(config.paylines.TrueForAll(l => l.Enabled));
        Assert.True(buttons.Transform.Find("Right/25")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnOfflineReelSetOrAMissingSetLeavesTheLinesUncapped()
    {
        using var host = new HeadlessHost();
        ReelsetWithLines(25);
        var panel = Panel(10000f);
        var reelset = TBSharedData.GetAllReelsets!()![0];
        reelset.paylines!.activeConfig = 5; // names no set

        // An index that names no set lifts the cap instead of failing, so 40 lines pass although
        // the set has 25.
        panel.BetLines = 40;
        Assert.Equal((40, false), (panel.BetLines, panel.incLinesState));

        // The valid index is put back first, so that only the offline flag can be what lifts the
        // cap for the 60 lines.
        reelset.paylines.activeConfig = 0;
        reelset.offline = true;
        panel.BetLines = 60;
        Assert.Equal((60, false), (panel.BetLines, panel.incLinesState));
    }

    [Theory]
    [InlineData(1500000f, false, true, true, "BET 1,500,000", 40f)]
    [InlineData(1500000f, true, true, true, "BET 1500000", 40f)]
    [InlineData(250000f, false, true, true, "BET 250,000", 42f)]
    [InlineData(99999f, false, true, true, "BET 99,999", 48f)]
    [InlineData(1500000f, false, true, false, "BET 1,500,000", 48f)] // no big format: always 48
    [InlineData(200f, false, false, true, "$200", 48f)]
    [InlineData(12.5f, false, false, true, "$12.5", 48f)]
    public void TheTotalBetLabelShowsTheTotalWithItsPrefixAndScale(float lineBet, bool noComma, bool betText, bool bigFormat, string text, float width)
    {
        using var host = new HeadlessHost();
        // One line makes the total equal to the line bet, and the huge maximum keeps the limit
        // from changing it.
        var panel = Panel(float.MaxValue, new[] { lineBet }, lines: 1);
        panel.noComma = noComma;
        panel.betText = betText;
        panel.useBigFormat = bigFormat;
        // Assigned by hand, since no frame is stepped in which the panel would link its children.
        panel.totalBetLabel = new SceneObject("Total").AddComponent<LabelWidget>();

        panel.UpdateTotalBet();

        Assert.Equal(text, panel.totalBetLabel.text);
        // Large totals narrow the text in width only: 1,500,000 gives 40 and 250,000 gives 42,
        // while the height stays at 48.
        Assert.Equal(new Vector3(width, 48, 1), panel.totalBetLabel.Transform.LocalScale);
        // The allowed width shrinks in proportion to the scale, so the limit fits the narrowed
        // text.
        Assert.Equal(PlayerBetLines.TotalBetLineWidth * width, panel.totalBetLabel.maxWidth);
    }

    [Fact]
    public void ALabelThatShrinksToFitKeepsItsScale()
    {
        using var host = new HeadlessHost();
        var panel = Panel(float.MaxValue, new[] { 1500000f }, lines: 1);
        var label = new SceneObject("Total").AddComponent<LabelWidget>();
        // A scale that the panel would not set itself (it uses 40, 42 or 48 by 48), so any
        // overwriting shows.
        label.Transform.LocalScale = new Vector3(30, 30, 1);
        label.shrinkToFit = true;
        label.maxWidth = 200;
        panel.totalBetLabel = label;

        panel.UpdateTotalBet();

        // The same total gets a width of 40 on an ordinary label; here the text changes but scale
        // and maxWidth stay.
        Assert.Equal(("BET 1,500,000", new Vector3(30, 30, 1), 200f), (label.text, label.Transform.LocalScale, label.maxWidth));
    }

    [Theory]
    [InlineData(500f, 25, 0, 1000f, 4, 0f)]   // 20 × 25 = 500 matches and is within the maximum
    [InlineData(500f, 25, 0, 300f, 3, 0f)]    // outside free games a total above the maximum is pulled down
    [InlineData(500f, 25, 2, 300f, 4, 0f)]    // during free games it is restored as it was
    [InlineData(333f, 25, 0, 1000f, 1, 0f)]   // no entry matches: the index stays
    [InlineData(0f, 25, 0, 1000f, 1, 50f)]    // nothing remembered: the current total becomes the remembered one
    public void UpdateValuesRestoresTheRememberedTotal(float remembered, int paylines, int freeGames, float maxBet, int index, float rememberedAfter)
    {
        using var host = new HeadlessHost();
        var panel = Panel(maxBet);
        // Writes the field and not the property, which would apply the limit and overwrite the
        // remembered total. Index 1 is thus the value to fall back on when no entry matches.
        panel.activeBet = 1;
        TBSharedData.lastTotalBet.Value = remembered;
        TBSharedData.lastActivePaylines = paylines;
        TBSharedData.freeGames = freeGames;

        panel.UpdateValues();

        // The remembered line count is used once: it sets the 25 lines and is then cleared to 0.
        // In the second row 500 would need index 4, but the maximum of 300 allows only 10 x 25 =
        // 250, index 3.
        Assert.Equal((25, index, 0), (panel.BetLines, panel.ActiveBet, TBSharedData.lastActivePaylines));
        // The remembered total is cleared too, even when no entry matched (333). With nothing
        // remembered, it becomes the current 2 x 25 = 50.
        Assert.Equal(rememberedAfter, TBSharedData.lastTotalBet.Value);
    }

    [Fact]
    public void ServerBetsAreReadInvariantlyAndAShorterLadderBringsTheIndexBack()
    {
        using var host = new HeadlessHost();
        var panel = Panel(1000f);
        // Index 4 is the top of the old ladder and lies outside the three entries that remain
        // after the update.
        panel.activeBet = 4;
        PlayerBetLines.server_bets = "5, 10,x,2.5,20";

        panel.UpdateFromServer();

        // The blank before 10 is accepted, while "x" and "2.5" are skipped and logged without
        // stopping the rest from being read.
        Assert.Equal(new List<float> { 5, 10, 20 }, panel.Bets);
        // The index drops to the last entry, 2. The limit is not the cause, since 20 x 20 = 400 is
        // within 1000.
        Assert.Equal(2, panel.ActiveBet);
        Assert.True(host.LoggedContaining("'x' is not a whole number"));
        Assert.True(host.LoggedContaining("'2.5' is not a whole number"));
    }

    [Fact]
    public void AFallingMaximumBetPullsTheBetDownAndStopsAutoplay()
    {
        using var host = new HeadlessHost();
        var panel = PanelWithChildren(1000f);
        var spin = new SceneObject("Spin").AddComponent<BaseSpinReelset>();
        host.Frame();
        panel.ActiveBet = 4;
        Assert.Equal(4, panel.ActiveBet);
        TBSharedData.autoPlay = true;

        // The assignment alone must take effect: no frame is stepped before the checks, so the
        // panel has to react to the change itself. The total of 400 falls to 100, index 2.
        TBSharedData.playerMaxBet.Value = 150f;

        Assert.Equal(2, panel.ActiveBet);
        Assert.False(TBSharedData.autoPlay);
        Assert.NotNull(spin);
    }

    [Fact]
    public void TheButtonsActOnThePanelOfTheirParent()
    {
        using var host = new HeadlessHost();
        var panel = Panel(1000f);
        var so = panel.SceneObject;
        var inc = so.AddChild("IncBet").AddComponent<IncreaseBet>();
        var dec = so.AddChild("DecBet").AddComponent<DecreaseBet>();
        var more = so.AddChild("IncLines").AddComponent<IncreaseLines>();
        var fewer = so.AddChild("DecLines").AddComponent<DecreaseLines>();

        inc.OnClick();
        inc.OnClick();
        dec.OnClick();
        more.OnClick();
        fewer.OnClick();
        fewer.OnClick();

        // From index 0, two steps up and one down give 1; from 20 lines, one up and two down give
        // 19.
        Assert.Equal((1, 19), (panel.ActiveBet, panel.BetLines));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("3", false)]
    public void SetButtonStateSwitchesTheNamedGrandchildOfEveryChild(string buttonName, bool state)
    {
        using var host = new HeadlessHost();
        var buttons = new SceneObject("Buttons");
        var left = buttons.AddChild("Left");
        var right = buttons.AddChild("Right");
        var l = left.AddChild(buttonName);
        var r = right.AddChild(buttonName);
        var other = right.AddChild("9");
        // Both start in the opposite state, so the check passes only if each was really switched;
        // "9" shows that other names are left alone.
        l.SetActive(!state);
        r.SetActive(!state);

        PlayerBetLines.SetButtonState(buttons, buttonName, state);

        Assert.Equal((state, state, true), (l.ActiveSelf, r.ActiveSelf, other.ActiveSelf));
    }
}
