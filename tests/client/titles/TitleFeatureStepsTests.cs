/*
 * Drives the shared feature steps in a small FeatureStepsScene whose spin button counts the spins
 * that get through. A press with a feature dialog standing must open the pick screen instead of
 * spinning, an announcement must animate a symbol and then report success, and a pick screen must
 * keep the button inactive until its hold ends. Much of this happens over frames, so the tests
 * act, wait for a condition with WaitFor, and only then compare. The hold is visible in two
 * places: the button's active state and its stateUpdaters list.
 */
using Client.Framework;
using static Client.Reels.ReelsetTypes;
using Client.Gameplay;
using Client.Reels;
using Client.Shell;
using Client.Titles;
using Engine;

namespace Client.Tests.Titles;

/// <summary>
/// The feature steps the server-evaluated titles share: the spin press that turns the feature dialog into the pick
/// screen, the announcement of a feature the server is not asked about, and the hold of a pick screen.
/// </summary>
public sealed class TitleFeatureStepsTests
{
    public static TheoryData<string, bool, int, int, bool> DialogPresses => new()
    {
        // case, through a fade → presses counted as spins, pick screens, a dialog still standing
        { "dialog standing", true, 0, 1, false },
        { "dialog standing", false, 0, 1, false },
        { "no dialog", true, 1, 0, false },
        { "second press in the fade", true, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(DialogPresses))]
    public void APressReleasesAStandingDialogAndOpensThePickWithoutASpin(string press, bool fade, int spins, int picks, bool dialogLeft)
    {
        using var s = new FeatureStepsScene();
        s.Button.fade = fade;
        // Only the "no dialog" case leaves the dialog out, and it is the one case where the press
        // counts as a spin.
        if (press != "no dialog") s.OpenDialog();

        s.Button.OnSpin();
        if (press == "second press in the fade")
        {
            // With the fade on, the first press leaves the screen on its way but not yet made. The
            // second press has to land in that gap, where neither the dialog nor a pick screen
            // would stop it.
            Assert.True(TitleFeatureSteps.ScreenOpening<StepsPick>(), "the fade made the pick at once");
            s.Button.OnSpin();
        }
        // Both conditions are needed: a screen must exist and no opening may be pending, or a
        // second screen still on its way would be missed.
        if (picks > 0) s.WaitFor(() => s.PickScreens > 0 && !TitleFeatureSteps.ScreenOpening<StepsPick>(), "the pick screen");
        // GetInstances gives null, not an empty list, when no transition is left.
        s.WaitFor(() => TBComponent.GetInstances<TBTransition>() == null, "the fade to end");
        // The hold takes effect some time after the screen appears, so it is waited for and not
        // asserted at once.
        if (picks > 0) s.WaitFor(() => !s.ButtonActive, "the pick screen to hold the spin button");

        // The case name stands on both sides only so that a failed comparison shows which press it
        // was.
        Assert.Equal((press, spins, picks, dialogLeft), (press, s.Button.spins, s.PickScreens, TBComponent.InstanceExists<TBFeatureDialog>()));
    }

    [Fact]
    public void WithoutAPickTemplateTheDialogGoesAndTheLogSaysSo()
    {
        using var s = new FeatureStepsScene();
        s.Screens.pickFeature = null;
        s.OpenDialog();
        s.Button.OnSpin();
        // The press is used up even though nothing opens: no spin, no pick screen and no dialog
        // left standing.
        Assert.Equal((0, 0, false), (s.Button.spins, s.PickScreens, TBComponent.InstanceExists<TBFeatureDialog>()));
        Assert.True(s.Host.Logged("The TBFeatureDialog went, but there is no StepsPick template to open"));
    }

    public static TheoryData<string, float> Announcements => new()
    {
        // symbol, seconds
        { "S", 3.5f },
        { "A", 0.5f },
        { "K", 0f },
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public void AnAnnouncementAnimatesTheSymbolOnEveryCellOfTheMainReelSetAndSucceedsOnceAfterItsTime(string symbol, float seconds)
    {
        using var s = new FeatureStepsScene();
        int id = s.Main.Id(symbol);
        int successes = 0;
        // The clock is read before the routine starts, so the measured time covers the whole
        // announcement.
        double started = Time.ElapsedAsDouble;
        double? succeededAt = null;
        s.Button.StartRoutine(TitleFeatureSteps.Announce(id, seconds, () =>
        {
            successes++;
            succeededAt = Time.ElapsedAsDouble;
        }));

        var expected = new List<string>();
        var animated = new List<string>();
        for (int r = 0; r < s.Main.Reelset.reels.Count; r++)
        {
            ReelData reel = s.Main.Reel(r);
            for (int i = 0; i < reel.Height; i++)
            {
                ReelSymbol cell = reel.symbols[i];
                // The reel's symbol array is indexed differently from its visible rows, and cells
                // outside the window are not expected to animate. Animated cells are collected
                // without that filter, so one animated out of view makes the lists differ.
                int row = reel.ReelToVisible(i);
                if (row >= 0 && row < reel.visibleSymbols && cell.symbolID == id) expected.Add(r + ":" + row);
                if (cell.animated) animated.Add(r + ":" + row);
            }
        }
        // Without this, a symbol absent from the reels would let two empty lists match.
        Assert.NotEmpty(expected);
        // No frame has been advanced since the start, so the animation must begin in the routine's
        // first step. Sorting makes the order of the cells irrelevant.
        Assert.Equal(expected.Order(), animated.Order());
        // Only the main reel set announces.
        Assert.DoesNotContain(s.Side.Reelset.reels, reel => reel.symbols.Any(c => c.animated));

        s.WaitFor(() => successes > 0, "the announcement's success", seconds + 1.0);
        // Running on after the first success gives a second call time to show; the count must
        // still be 1.
        s.Host.AdvanceSeconds(seconds + 1.0);
        Assert.Equal(1, successes);
        // Success may not come early, and may be up to 0.1 s late because time moves in frames.
        // For "S" that is 3.5 to 3.6 s.
        Assert.InRange(succeededAt!.Value - started, seconds, seconds + 0.1);
        Assert.DoesNotContain(s.Host.LogLines, l => l.Level == LogLevel.Warning || l.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutAnActiveReelSetTheAnnouncementSaysSoAndStillSucceeds()
    {
        using var s = new FeatureStepsScene();
        // With no source of active reel sets there is nothing to animate, but success must still
        // come, or whatever waits on the announcement would hang.
        TBSharedData.GetAllActiveReelsets = null;
        int successes = 0;
        s.Button.StartRoutine(TitleFeatureSteps.Announce(s.Main.Id("S"), 1f, () => successes++));
        s.WaitFor(() => successes > 0, "the announcement's success");
        Assert.True(s.Host.Logged("No active reel set shows the feature's symbol " + s.Main.Id("S")));
        Assert.DoesNotContain(s.Main.Reelset.reels, reel => reel.symbols.Any(c => c.animated));
    }

    public static TheoryData<string> HoldEnds => new() { "released at its end", "its object destroyed", "released without a word" };

    [Theory]
    [MemberData(nameof(HoldEnds))]
    public void APickScreenHoldsTheSpinButtonUntilItsHoldEndsAndOnePressSpinsAfter(string end)
    {
        using var s = new FeatureStepsScene();
        // Asking for an instance of the template puts up the pick screen directly, without dialog
        // or button press.
        StepsPick pick = TBComponent.GetInstance(s.Screens.pickFeature)!;
        s.WaitFor(() => !s.ButtonActive, "the pick screen to hold the spin button");
        Assert.True(TBComponent.ModalExists);

        s.Button.Spin();
        // The refused press is dropped, not saved up: the count is exactly 1 after the later
        // press.
        Assert.Equal(0, s.Button.spins);
        Assert.True(s.Host.Logged("Spin failed: Button inactive"));

        switch (end)
        {
            case "released at its end": pick.Finish(); break;
            // Destroying the object skips the screen's own ending, so the hold must also notice
            // that its owner is gone.
            case "its object destroyed": TBComponent.SafeDestroy(pick.SceneObject); break;
            default: pick.Release(); break;
        }
        s.WaitFor(() => s.ButtonActive, "the spin button to come back");
        Assert.False(TBComponent.ModalExists);

        s.Button.Spin();
        Assert.Equal(1, s.Button.spins);
        // The button must not keep a delegate into the finished screen, since it would go on being
        // asked about the button's state.
        Assert.DoesNotContain(s.Button.stateUpdaters, p => p.Target == (object)pick);
    }

    [Fact]
    public void HoldingTwiceIsHoldingOnceAndAnotherHoldKeepsTheButtonInactive()
    {
        using var s = new FeatureStepsScene();
        StepsPick pick = TBComponent.GetInstance(s.Screens.pickFeature)!;
        s.WaitFor(() => !s.ButtonActive, "the pick screen to hold the spin button");
        TitleFeatureSteps.Hold(pick);
        // The screen already holds the button, so the repeated call must add neither a second
        // updater nor a second hold component.
        Assert.Single(s.Button.stateUpdaters, p => p.Target == (object)pick);
        Assert.Single(pick.GetComponents<Component>(), c => c.GetType().Name == "FeatureScreenHold");

        var other = new SceneObject("Meter").AddComponent<StepsPick>();
        // Waiting until the second hold is registered matters: otherwise the first release could
        // free the button before the two overlap.
        s.WaitFor(() => s.Button.stateUpdaters.Any(p => p.Target == (object)other), "the second screen's hold");
        pick.Finish();
        // Half a second gives a wrong release time to reach the button before it is checked.
        s.Host.AdvanceSeconds(0.5);
        Assert.False(s.ButtonActive, "one screen's release ended another's hold");
        other.Finish();
        s.WaitFor(() => s.ButtonActive, "the spin button to come back");
    }
}
