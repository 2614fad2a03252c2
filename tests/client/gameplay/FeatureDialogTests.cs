/*
 * Runs the feature dialog and the win count-up dialog in a headless host and checks their timing,
 * their labels and what they do to the shared game state. Both dialogs are put on an inactive
 * object that is activated once its components, children and fields are in place, so they wake up
 * fully configured. Time moves only when a test runs host frames, so durations come from counted
 * frames and not from a clock. The free games, the win and the reel set list reach the dialogs
 * through static TBSharedData members, which the tests fill before activating the dialog.
 */
using System.Numerics;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class FeatureDialogTests
{
    /// <summary>A dialog object with the feature dialog on it (opened at once, not through a transition).</summary>
    private static TBFeatureDialog Dialog(float clipSeconds = 0f, TBBling? bling = null, params LabelWidget[] labels)
    {
        // The object stays inactive until the clip, the bling and the labels are attached;
        // activated earlier, the dialog could start its delay without them.
        var so = new SceneObject("FeatureDialog");
        so.SetActive(false);
        if (clipSeconds > 0f)
        {
            var clip = new AnimationClip("Show");
            // The clip's length comes from its last key, so clipSeconds of 1.5 gives a 1.5 s
            // animation.
            clip.AddCurve("", ClipProperty.ScaleX, [new Keyframe(0f, 0.5f), new Keyframe(clipSeconds, 1f)]);
            so.AddComponent<ClipAnimator>().AddClip(clip);
        }
        var dialog = so.AddComponent<TBFeatureDialog>();
        dialog.bling = bling;
        dialog.freeGamesLabels.AddRange(labels);
        so.SetActive(true);
        return dialog;
    }

    /// <summary>Seconds (of 0.02 s frames) until the dialog is done.</summary>
    private static double SecondsUntilDone(HeadlessHost host, TBFeatureDialog dialog)
    {
        // The 1000-frame cap ends the loop for a dialog that never finishes: it then reports 20 s
        // at 0.02 s a frame, and the caller's comparison fails instead of hanging.
        int frames = 0;
        while (!dialog.done && frames < 1000)
        {
            host.Frame();
            frames++;
        }
        return frames * host.FrameDelta;
    }

    [Theory]
    [InlineData(0f, 2.0)]   // no animation: the activation delay
    [InlineData(1.5f, 2.5)] // 1 s, then the 1.5 s clip
    public void TheDialogIsDoneAfterItsDelayOrAfterOneSecondAndItsClip(float clip, double expected)
    {
        using var host = new HeadlessHost();
        var dialog = Dialog(clip);
        Assert.False(dialog.done);
        // Precision 1 rounds both sides to a tenth, so finishing two frames late, at 2.04 s, still
        // counts as 2.0.
        Assert.Equal(expected, SecondsUntilDone(host, dialog), 1);
    }

    [Fact]
    public void ItsLabelsShowTheFreeGamesAndItsBlingLivesAsLongAsTheDialog()
    {
        using var host = new HeadlessHost();
        TBSharedData.freeGames = 12;
        var template = SceneObject.NewTemplate("Bling").AddComponent<TBBling>();
        var a = new SceneObject("A").AddComponent<LabelWidget>();
        var b = new SceneObject("B").AddComponent<LabelWidget>();
        var dialog = Dialog(0f, template, a, b);
        host.Frame();
        Assert.Equal(("12", "12"), (a.text, b.text));
        TBBling? bling = TBComponent.GetInstance<TBBling>(false);
        Assert.NotNull(bling);
        // The dialog must show a copy: finding the template itself here would mean that releasing
        // the dialog could destroy the shared template.
        Assert.NotSame(template, bling);

        dialog.Release();
        host.Frame();
        Assert.True(TBComponent.GetInstance<TBBling>(false) == null, "the bling outlived its dialog");
    }

    [Fact]
    public void TheDarkBackgroundCoversTheReelWindowInsideHalfAGapAtEachSide()
    {
        using var host = new HeadlessHost();
        // One world unit per pixel for both: the reel set's parent is a 500 × 300 window whose corner is at (-250, -100).
        var window = new SceneObject("Window");
        window.Transform.LocalPosition = new Vector3(-250f, -100f, 0f);
        window.Transform.LocalScale = new Vector3(500f, 300f, 1f);
        var reelObject = window.AddChild("Reelset");
        reelObject.SetActive(false);
        var reelset = reelObject.AddComponent<Reelset>();
        for (int i = 0; i < 5; i++) reelset.reels.Add(new ReelsetTypes.ReelData());
        reelset.reelGap = 0.1f;
        reelObject.SetActive(true);
        var list = new List<Reelset> { reelset };
        TBSharedData.GetAllReelsets = () => list;

        var so = new SceneObject("FeatureDialog");
        so.SetActive(false);
        var background = so.AddChild("DarkBackground");
        // The depth values 7 and 4 must come through unchanged, while the x and y values here are
        // placeholders that the dialog has to overwrite.
        background.Transform.LocalScale = new Vector3(1f, 1f, 7f);
        background.Transform.LocalPosition = new Vector3(3f, 3f, 4f);
        so.AddComponent<TBFeatureDialog>();
        so.SetActive(true);
        host.Frame();

        // Half a gap of 0.1 over 5 reels is 0.01 of the width: 5 units in from either side.
        Assert.Equal(new Vector3(490f, 300f, 7f), background.Transform.LocalScale);
        // The centre follows from the window: -250 + 500 / 2 = 0 across and -100 + 300 / 2 = 50
        // up.
        Assert.Equal(new Vector3(0f, 50f, 4f), background.Transform.LocalPosition);
    }
}

public sealed class FeatureWinsTests
{
    /// <summary>
    /// Sets the win before the dialog wakes, because the count takes its target from it, and runs
    /// one frame, so the caller receives a dialog whose count has already started.
    /// </summary>
    private static TBFeatureWins Wins(HeadlessHost host, float win)
    {
        TBSharedData.playerWin.Value = win;
        var so = new SceneObject("FeatureWins");
        so.SetActive(false);
        so.AddChild("Label").AddComponent<LabelWidget>();
        var dialog = so.AddComponent<TBFeatureWins>();
        so.SetActive(true);
        host.Frame();
        return dialog;
    }

    private static string Shown(TBFeatureWins dialog) => dialog.Transform.Find("Label")!.SceneObject.GetComponent<LabelWidget>()!.text;

    [Fact]
    public void AWinOf6000MovesByA45thOfWhatIsLeftAtLeast1AndEndsExactlyOnIt()
    {
        using var host = new HeadlessHost();
        var dialog = Wins(host, 6000f);
        Assert.True(dialog.countStarted);
        Assert.False(TBSharedData.canGamble.Value);
        Assert.True(dialog.current > 0f, "the count had not begun");
        int steps = 0;
        // The loop compares floats exactly on purpose: the count has to land on its target, not
        // just near it. The step cap turns a count that never arrives into a failed assertion.
        while (dialog.current != dialog.target && steps++ < 2000)
        {
            float before = dialog.current;
            host.Frame();
            float left = 6000f - before;
            // With 6000 left the step is 6000 / 45 = 133.33; with 30 left, 30 / 45 is below the
            // minimum, so the step is 1; with 0.4 left the outer Min cuts it to 0.4, which
            // prevents overshooting.
            float expected = MathF.Min(left, MathF.Max(left / 45f, 1f));
            Assert.Equal(expected, dialog.current - before, 2);
            Assert.True(dialog.current <= 6000f);
        }
        Assert.Equal(6000f, dialog.current);
        Assert.Equal("6000", Shown(dialog));

        // Gambling opens about a second after the count ends: still closed at 0.9 s, open by 1.2
        // s.
        host.AdvanceSeconds(0.9);
        Assert.False(TBSharedData.canGamble.Value);
        Assert.True(dialog.Exists);
        host.AdvanceSeconds(0.3);
        Assert.True(TBSharedData.canGamble.Value);
    }

    [Theory]
    [InlineData(0f, false)]    // nothing to count
    [InlineData(2500f, true)]  // skipped with Terminate
    public void NothingLeftToCountCompletesOnceAndCloses(float win, bool terminate)
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("Win").AddComponent<TBPlayerWin>();
        counter.UpdateValue(win);
        var dialog = Wins(host, win);
        // One frame of counting has passed by now, so Terminate interrupts a running count, which
        // must then jump straight to 2500.
        if (terminate) dialog.Terminate();
        host.Frames(2);
        Assert.Equal(win, dialog.current);
        Assert.Equal(win.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(dialog));
        // The separate win counter must have settled too, not be left partway towards its own
        // target.
        Assert.Equal(counter.TargetValue, counter.CurrentValue);

        host.AdvanceSeconds(1.2);
        Assert.True(TBSharedData.canGamble.Value);
        host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBFeatureWins>(), "the dialog stayed");
    }
}
