using Client.Framework;
using Client.Gameplay;
using Engine;

namespace Client.Tests.Gameplay;

/// <summary>A spin button that counts its spins.</summary>
public class CountingSpinButton : BaseSpinReelset
{
    public int spins;
    public override void Spin() => spins++;
}

/// <summary>State updaters that record their calls and register or unregister others while evaluated.</summary>
public class UpdaterHost : TBComponent
{
    public BaseSpinReelset? button;
    public bool blockResult;
    public int blockCalls, onceCalls, addCalls, lateCalls;
    public bool addLateOnce;

    public bool Block() { blockCalls++; return blockResult; }
    public bool Once() { onceCalls++; return false; }
    public bool Late() { lateCalls++; return false; }

    /// <summary>Registers <see cref="Late"/> the first time it is evaluated.</summary>
    public bool AddsLate()
    {
        addCalls++;
        if (addLateOnce)
        {
            addLateOnce = false;
            button!.RegisterStateUpdater(Late, false);
        }
        return false;
    }
}

public sealed class SpinButtonTests
{
    /// <summary>A spin button with its image button, collider and the three children; started by one frame.</summary>
    private static CountingSpinButton Button(HeadlessHost host)
    {
        var so = new SceneObject("SpinButton");
        so.AddComponent<BoxCollider>();
        var button = so.AddComponent<ButtonWidget>();
        button.normalSprite = "spin";
        button.hoverSprite = "spin_hover";
        button.pressedSprite = "spin_down";
        so.AddChild("TextBig").AddComponent<LabelWidget>();
        so.AddChild("TextSmall").AddComponent<LabelWidget>();
        so.AddChild("Background").AddComponent<SpriteWidget>();
        var spin = so.AddComponent<CountingSpinButton>();
        host.Frame();
        return spin;
    }

    private static string Text(BaseSpinReelset b, string child) => b.Transform.Find(child)!.SceneObject.GetComponent<LabelWidget>()!.text;

    [Theory]
    [InlineData(50, false, 1)]  // held exactly 1.0 s: no autoplay; the release is a click, which spins
    [InlineData(51, true, 1)]   // one step more: autoplay and its spin; the release neither spins nor stops autoplay
    [InlineData(80, true, 1)]
    public void AHoldOverOneSecondStartsAutoplayAndSwallowsTheRelease(int steps, bool autoplay, int spins)
    {
        using var host = new HeadlessHost();
        var spin = Button(host);

        spin.OnPress(true);
        host.Frames(steps);
        spin.OnPress(false);
        spin.OnClick();
        host.Frame();
        host.Frame();

        Assert.Equal((autoplay, spins), (TBSharedData.autoPlay, spin.spins));
        Assert.True(spin.canClick);
        if (autoplay) Assert.Equal(("AUTO", "PRESS TO\nSTOP"), (Text(spin, "TextBig"), Text(spin, "TextSmall")));
    }

    [Fact]
    public void AClickIsHandledAtTheNextFixedStepAndDroppedWhileTheButtonIsInactive()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);

        spin.OnClick();
        Assert.Equal(0, spin.spins);
        host.Frame();
        Assert.Equal(1, spin.spins);

        TBSharedData.reelsPending.Value = true; // the outcome request runs: the button is inactive
        Assert.False(spin.imgBtn!.IsEnabled);
        spin.OnClick();
        host.Frame();
        Assert.Equal(1, spin.spins);
        Assert.False(spin.clicked);

        TBSharedData.reelsPending.Value = false;
        Assert.True(spin.imgBtn.IsEnabled);
    }

    [Fact]
    public void AClickDuringAutoplayStopsIt()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        spin.EnableAutoPlay();

        spin.OnClick();
        host.Frame();

        Assert.False(TBSharedData.autoPlay);
        Assert.Equal(0, spin.spins);
        Assert.Equal(("SPIN", "HOLD FOR\nAUTOPLAY", "spin", "spin_hover"), (Text(spin, "TextBig"), Text(spin, "TextSmall"), spin.imgBtn!.normalSprite, spin.imgBtn.hoverSprite));
        Assert.Equal("spin", spin.Transform.Find("Background")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
    }

    [Fact]
    public void TheCreatedButtonIsWhatTheFeatureDialogContinuesWith()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        Assert.NotNull(TBFeatureDialog.ContinueGame);
        TBFeatureDialog.ContinueGame!();
        Assert.Equal(1, spin.spins);
    }

    [Fact]
    public void ADuplicateUpdaterIsKeptOnceAndUnregisteringFreesTheButton()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        var h = new SceneObject("Host").AddComponent<UpdaterHost>();
        h.blockResult = true;

        spin.RegisterStateUpdater(h.Block, false);
        spin.RegisterStateUpdater(h.Block, true);

        Assert.Equal(2, spin.stateUpdaters.Count); // its own UpdateState and Block
        Assert.False(spin.selfDestruct[h.Block]);
        Assert.False(spin.imgBtn!.IsEnabled);

        spin.UnregisterStateUpdater(h.Block);
        Assert.True(spin.imgBtn.IsEnabled);
        Assert.Single(spin.stateUpdaters);
    }

    [Fact]
    public void AnAutoDeletingUpdaterGoesInTheSamePassAndThePassRunsAgainOnlyWhenNothingWasTrue()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        var h = new SceneObject("Host").AddComponent<UpdaterHost>();
        h.button = spin;

        // Nothing true: Once goes in its first evaluation, which changed the list, so the pass runs again (without it).
        spin.RegisterStateUpdater(h.Once, true);
        Assert.Equal(1, h.onceCalls);
        Assert.DoesNotContain((Func<bool>)h.Once, spin.stateUpdaters);

        // Something true: an updater registered during the pass is listed but the pass does not run again.
        h.blockResult = true;
        spin.RegisterStateUpdater(h.Block, false);
        int blockBefore = h.blockCalls;
        h.addLateOnce = true;
        spin.RegisterStateUpdater(h.AddsLate, false);
        Assert.Equal((1, 0, blockBefore + 1), (h.addCalls, h.lateCalls, h.blockCalls));
        Assert.Contains((Func<bool>)h.Late, spin.stateUpdaters);
        Assert.False(spin.imgBtn!.IsEnabled);

        // Nothing true: an updater registered during the pass makes it run again, and the new one is evaluated.
        spin.UnregisterStateUpdater(h.Late);
        h.blockResult = false;
        h.addLateOnce = true;
        h.addCalls = 0;
        h.lateCalls = 0;
        spin.ProcessStateUpdaters(false);
        Assert.Equal((2, 1), (h.addCalls, h.lateCalls));
        Assert.True(spin.imgBtn.IsEnabled);
    }

    [Fact]
    public void AVerboseEvaluationLogsEachResultByMethodName()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        var h = new SceneObject("Host").AddComponent<UpdaterHost>();
        h.blockResult = true;
        spin.RegisterStateUpdater(h.Block, false);
        host.ClearLog();

        spin.Activate(true);

        Assert.True(host.Logged("FALSE -> UpdateState"));
        Assert.True(host.Logged("TRUE -> Block"));
    }

    [Fact]
    public void AnOpenGambleScreenKeepsTheButtonInactive()
    {
        using var host = new HeadlessHost();
        var spin = Button(host);
        var gamble = new SceneObject("Gamble").AddComponent<TBGamble>();

        spin.Activate(false);
        Assert.False(spin.imgBtn!.IsEnabled);

        EngineObject.DestroyImmediate(gamble.SceneObject);
        spin.Activate(false);
        Assert.True(spin.imgBtn.IsEnabled);
    }
}
