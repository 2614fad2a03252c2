/*
 * Checks how a win is counted up on screen, from the single TBCounter to the TBPlayerWin that
 * drives one and the TBTakeWin button that cuts the count short. Writing TBSharedData.playerWin
 * notifies the win display, which sets its counter's target; host frames then move the current
 * value toward it. A HeadlessHost comes first in each test, and a win display needs a frame before
 * it is used.
 */
using Client.Framework;
using Client.Gameplay;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class WinDisplayTests
{
    /// <summary>
    /// The label sits on the same object as the counter, which writes its text there.
    /// </summary>
    private static TBCounter Counter(string name = "Counter")
    {
        var so = new SceneObject(name);
        so.AddComponent<LabelWidget>();
        return so.AddComponent<TBCounter>();
    }

    [Fact]
    public void ACounterAcceleratesTowardItsTargetWithoutPassingIt()
    {
        using var host = new HeadlessHost();
        var c = Counter();
        c.CurrentValue = 0;

        c.TargetValue = 30000;
        // 30000 / 3000 gives a step of 10. Each frame first raises the acceleration by 0.01 and
        // then adds step times acceleration: 10.1, then 10.2, making 20.3.
        Assert.Equal(10f, c.increment);
        host.Frame();
        Assert.Equal(1.01f, c.acceleration);
        Assert.Equal(10.1f, c.currentValue, 3);
        host.Frame();
        Assert.Equal(1.02f, c.acceleration, 5);
        Assert.Equal(10.1f + 10.2f, c.currentValue, 3);

        // The acceleration reaches 3 after 200 frames at about 4010. The rest takes about 870
        // frames at 30 each, so 2000 are ample.
        host.Frames(2000);
        Assert.Equal(30000f, c.currentValue);
        Assert.Equal(3f, c.acceleration); // it stops growing at the maximum
    }

    /// <summary>
    /// The step is the distance divided by 3000, but at least 0.1: 3000 gives 1, while 100 would
    /// give 0.033 and is raised.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.1f)]   // the smallest step
    [InlineData(3000f, 1f)]
    public void TheStepComesFromTheDistance(float target, float increment)
    {
        using var host = new HeadlessHost();
        var c = Counter();
        c.TargetValue = target;
        Assert.Equal(increment, c.increment, 5);
    }

    [Fact]
    public void TerminateInSecondsKeepsAConstantStep()
    {
        using var host = new HeadlessHost();
        var c = Counter();
        c.CurrentValue = 0;
        c.TargetValue = 1000;
        c.TerminateInSeconds(2);

        // Two seconds are 100 frames of 0.02 s, so 1000 is covered in steps of 10 and frame 99
        // stands at 990. With both accelerations at 1 the step cannot grow.
        host.Frames(99);
        Assert.Equal(990f, c.currentValue);
        host.Frame();
        Assert.Equal(1000f, c.currentValue);
        Assert.Equal((1f, 1f), (c.initialAcceleration, c.maxAcceleration));
    }

    [Theory]
    [InlineData(1234567f, true, true, "$1.235m")]
    [InlineData(999999.6f, true, true, "$1000000")]  // the switch follows the value, not the rounded text
    [InlineData(1234567f, false, false, "1234567")]
    [InlineData(0f, false, false, "0")]
    public void TheCounterTextUsesTheBigFormatFromOneMillion(float value, bool big, bool prefix, string text)
    {
        using var host = new HeadlessHost();
        var c = Counter();
        // The format flags go first, because setting CurrentValue writes the text at once, without
        // a frame.
        c.useBigFormat = big;
        c.usePrefix = prefix;
        c.CurrentValue = value;
        Assert.Equal(text, c.GetComponent<LabelWidget>()!.text);
    }

    [Fact]
    public void AnIdleCounterWritesNothing()
    {
        using var host = new HeadlessHost();
        var c = Counter();
        c.CurrentValue = 5;
        var label = c.GetComponent<LabelWidget>()!;
        // Foreign text acts as a marker: any write by the counter, even of the same value, would
        // replace it.
        label.text = "authored";
        host.Frames(3);
        Assert.Equal("authored", label.text);
    }

    /// <summary>A win display with its "Value" label and counter and its "BigWinFX".</summary>
    private static TBPlayerWin WinDisplay()
    {
        var so = new SceneObject("PlayerWin");
        var value = so.AddChild("Value");
        value.AddComponent<LabelWidget>();
        value.AddComponent<TBCounter>();
        so.AddChild("BigWinFX").SetActive(false);
        // Added last, so that the children already exist when the display looks them up.
        return so.AddComponent<TBPlayerWin>();
    }

    [Fact]
    public void TheWinDisplayCountsToThePlayerWinAndJumpsBackToZero()
    {
        using var host = new HeadlessHost();
        var win = WinDisplay();
        host.Frame();
        Assert.NotNull(win.winCounter);

        TBSharedData.playerWin.Value = 500;
        // No frame has run since the win was set, so the target follows by notification while the
        // current value still waits.
        Assert.Equal((0f, 500f), (win.CurrentValue, win.TargetValue));
        win.CompleteCount();
        Assert.Equal(500f, win.CurrentValue);

        // A reset to zero moves both values at once; the display never counts down here.
        TBSharedData.playerWin.Value = 0;
        Assert.Equal((0f, 0f), (win.CurrentValue, win.TargetValue));
    }

    [Fact]
    public void TheWinDisplayStandsStillWhileAGambleScreenIsOpen()
    {
        using var host = new HeadlessHost();
        var win = WinDisplay();
        host.Frame();
        TBSharedData.playerWin.Value = 200;
        win.CompleteCount();
        var gamble = new SceneObject("Gamble").AddComponent<TBGamble>();

        TBSharedData.playerWin.Value = 400;
        Assert.Equal(200f, win.TargetValue);

        EngineObject.DestroyImmediate(gamble.SceneObject);
        // The win did not change while the screen closed, so nothing would notify the display
        // without this call.
        TBSharedData.playerWin.UpdateListeners(); // what the gamble screen does when it closes
        Assert.Equal(400f, win.TargetValue);
    }

    [Fact]
    public void ATimedWinDisplayReachesEveryTargetWithinItsSeconds()
    {
        using var host = new HeadlessHost();
        var win = WinDisplay();
        win.terminateInSeconds = 1;
        host.Frame();

        TBSharedData.playerWin.Value = 100;
        // 50 frames are one second. An untimed count to 100 would have reached only about 6 by
        // then.
        host.Frames(50);
        Assert.Equal(100f, win.CurrentValue);
    }

    [Fact]
    public void TakeWinIsInactiveWhileNothingIsLeftToCountAndCompletesTheCount()
    {
        using var host = new HeadlessHost();
        var win = WinDisplay();
        var so = new SceneObject("TakeWin");
        so.AddComponent<BoxCollider>();
        var button = so.AddComponent<ButtonWidget>();
        var take = so.AddComponent<TBTakeWin>();
        host.Frame();
        Assert.False(button.IsEnabled);

        // Far enough away that one frame, at a step of about 1, leaves plenty to count and the
        // button active.
        TBSharedData.playerWin.Value = 3000;
        host.Frame();
        Assert.True(button.IsEnabled);

        take.OnClick();
        host.Frame();
        Assert.Equal(3000f, win.CurrentValue);
        Assert.False(button.IsEnabled);
    }

    [Fact]
    public void TheBigWinGlowShowsWhileAWinOverlayExists()
    {
        using var host = new HeadlessHost();
        var win = WinDisplay();
        host.Frame();
        var overlay = new SceneObject("Overlay").AddComponent<TBWinEffect>();
        host.Frame();
        Assert.True(win.bigWinFX!.ActiveSelf);
        Assert.True(TBComponent.InstanceExists("TBWinEffect"));

        EngineObject.DestroyImmediate(overlay.SceneObject);
        // Checked without another frame: the glow goes out as part of the overlay's destruction.
        Assert.False(win.bigWinFX.ActiveSelf);
    }
}
