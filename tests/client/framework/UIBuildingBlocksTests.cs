/*
 * Exercises small UI components in a headless world: the clip slider, the compound button, and the
 * proxies that copy their fields to a widget, an emitter or a material. A test builds scene
 * objects, sets fields, and usually runs host.Frame() so that the components start and apply those
 * fields. Slider tests share the Slider helper and then act through the value, the pointer or the
 * keys. SliderListener stands at the receiving end of the slider's announcements.
 */
using System.Numerics;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

/// <summary>Counts the slider announcements it hears and what the announcing slider was.</summary>
public sealed class SliderListener : Component
{
    public readonly List<float> heard = new();
    public readonly List<bool> currentWasSender = new();
    /// <summary>
    /// Set by the test before the first frame, because the start already announces a value and
    /// would otherwise be compared with null.
    /// </summary>
    public UIClipSlider? expected;

    /// <summary>
    /// Reached through the slider's eventReceiver, with no direct call in the tests, so the method
    /// name and the float parameter are part of the contract.
    /// </summary>
    private void OnSliderChange(float value)
    {
        heard.Add(value);
        // UIClipSlider.current has to be read during the call, since it is null again once the
        // announcement is over.
        currentWasSender.Add(ReferenceEquals(UIClipSlider.current, expected));
    }
}

public class UIBuildingBlocksTests
{
    /// <summary>A horizontal clip slider 200 × 20 under a UI root at the screen centre, its foreground a clipping panel.</summary>
    private static (UIClipSlider slider, UiPanel panel) Slider(int steps, float start = 0f)
    {
        var root = UiScreen.CreateRoot();
        var obj = root.AddChild("Slider");
        obj.Layer = 5;
        obj.AddComponent<BoxCollider>().size = new Vector3(200, 20, 1);
        var fg = obj.AddChild("Fill");
        fg.Layer = 5;
        var panel = fg.AddComponent<UiPanel>();
        var slider = obj.AddComponent<UIClipSlider>();
        slider.foreground = fg.Transform;
        slider.fullSize = new Vector2(200, 20);
        slider.numberOfSteps = steps;
        // Sets the saved value directly, so it is in place before the slider starts.
        slider.rawValue = start;
        return (slider, panel);
    }

    // five steps: 0, 0.25, 0.5, 0.75, 1; halves round to the even neighbour (1.5 → 2, 0.5 → 0)
    [Theory]
    [InlineData(5, 0.3f, 0.25f, 0.3f, true)]
    [InlineData(5, 0.375f, 0.5f, 0.375f, true)]
    [InlineData(5, 0.125f, 0f, 0.125f, false)]
    [InlineData(0, 0.0005f, 0f, 0f, false)]
    [InlineData(0, 1.7f, 1f, 1f, true)]
    public void ASetValueSnapsAndTheClippingPanelShowsIt(int steps, float input, float shown, float raw, bool panelOn)
    {
        using var host = new HeadlessHost();
        // Starts at 1 so that the rows expecting a smaller value must really change what is shown.
        var (slider, panel) = Slider(steps, start: 1f);
        host.Frame();

        slider.sliderValue = input;

        Assert.Equal((shown, raw, panelOn), (slider.sliderValue, slider.rawValue, panel.Enabled));
        Assert.True(panel.clipping && panel.alphaClip);
        // The clip width is twice the filled width: a shown value of 0.25 gives 200 × 0.25 × 2 =
        // 100. At 0 the panel is switched off as well.
        Assert.Equal(new Vector2(200 * shown * 2, 20), panel.clipSize);
    }

    [Fact]
    public void TheSameValueIsAnnouncedOnceAndAForcedUpdateAnnouncesItAgain()
    {
        using var host = new HeadlessHost();
        var (slider, _) = Slider(0, start: 0.2f);
        var listener = new SceneObject("Receiver").AddComponent<SliderListener>();
        listener.expected = slider;
        slider.eventReceiver = listener.SceneObject;
        var called = new List<float>();
        slider.onValueChange = v => called.Add(v);
        host.Frame(); // the start shows the saved value, forced

        slider.sliderValue = 0.6f;
        // Repeats the value without a new announcement. Only ForceUpdate brings the third 0.6, so
        // both lists hold 0.2, 0.6, 0.6.
        slider.sliderValue = 0.6f;
        slider.ForceUpdate();

        Assert.Equal(new[] { 0.2f, 0.6f, 0.6f }, listener.heard);
        Assert.Equal(new[] { 0.2f, 0.6f, 0.6f }, called);
        Assert.All(listener.currentWasSender, Assert.True);
        Assert.Null(UIClipSlider.current);
    }

    // the collider spans −100 … 100 virtual pixels around the screen centre
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(160f, 1f)]
    public void ADragSetsTheFractionAlongTheCollider(float x, float expected)
    {
        using var host = new HeadlessHost();
        var (slider, _) = Slider(0, start: 0.3f);
        host.Frame();
        // Pressing at −50 lies 50 of 200 pixels from the left end, hence the 0.25 checked before
        // the drag goes on.
        var start = UiScreen.ToScreen(new Vector2(-50, 0));
        var end = UiScreen.ToScreen(new Vector2(x, 0));

        host.MovePointer(start.X, start.Y);
        Input.SetButton(0, true);
        host.Frame();
        Assert.Equal(0.25f, slider.sliderValue, 3);
        // In the row with 160 the pointer leaves the collider while held. The drag still counts,
        // and the fraction (160 + 100) / 200 = 1.3 is limited to 1.
        host.MovePointer(end.X, end.Y);
        host.Frame();
        Input.SetButton(0, false);
        host.Frame();

        Assert.Equal(expected, slider.sliderValue, 3);
    }

    [Theory]
    [InlineData(0, 0.9f, Key.Right, 1f)]
    [InlineData(0, 0.5f, Key.Left, 0.375f)]
    [InlineData(5, 0.5f, Key.Right, 0.75f)]
    [InlineData(0, 0.5f, Key.Up, 0.5f)]    // a horizontal slider ignores the vertical arrows
    public void TheArrowKeysStepTheSliderThatHasTheFocus(int steps, float start, Key key, float expected)
    {
        using var host = new HeadlessHost();
        var (slider, _) = Slider(steps, start);
        host.Frame();
        var centre = UiScreen.ToScreen(new Vector2(0, 30)); // outside the collider: the focus comes from the press below
        host.MovePointer(centre.X, centre.Y);
        // Focus is assigned directly here, with no pointer press, so only the key can change the
        // value.
        World.Current.Pointer.Selected = slider.SceneObject;

        host.Key(key);

        Assert.Equal(expected, slider.sliderValue, 4);
    }

    [Fact]
    public void WithoutForegroundOrColliderTheSliderWarns()
    {
        using var host = new HeadlessHost();
        new SceneObject("Bare").AddComponent<UIClipSlider>();
        host.Frame();
        Assert.True(host.LoggedContaining("UIClipSlider expected to find a foreground object or a box collider to work with"));
    }

    [Fact]
    public void AScaledForegroundAndAThumbFollowTheValue()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Slider");
        var fg = obj.AddChild("Fill");
        fg.Transform.LocalScale = new Vector3(300, 10, 1);
        var widget = fg.AddComponent<SpriteWidget>();
        var thumb = obj.AddChild("Thumb");
        thumb.Transform.LocalPosition = new Vector3(0, 4, 2);
        var slider = obj.AddComponent<UIClipSlider>();
        slider.foreground = fg.Transform;
        slider.thumb = thumb.Transform;
        // The first frame must see the authored scale: its width of 300 becomes the full size, as
        // no fullSize is set.
        host.Frame();

        slider.sliderValue = 0.5f;
        // Half of 300 gives the fill a width of 150 and a depth scale of 0. The thumb takes 150 as
        // its x and keeps its own y and z.
        Assert.Equal((new Vector3(150, 10, 0), true, new Vector3(150, 4, 2)), (fg.Transform.LocalScale, widget.Enabled, thumb.Transform.LocalPosition));
        slider.sliderValue = 0f;
        Assert.False(widget.Enabled);
    }

    [Fact]
    public void ACompoundButtonWhoseColliderWentOffShowsItsInactiveObjectAtTheNextRead()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Button");
        var collider = obj.AddComponent<BoxCollider>();
        // The order of the names matters, since the states are assigned and compared by index.
        var states = new[] { "Normal", "Hover", "Pressed", "Inactive" }.Select(n => obj.AddChild(n)).ToArray();
        var button = obj.AddComponent<UICompoundButton>();
        (button.normalState, button.hoverState, button.pressedState, button.inactiveState) = (states[0], states[1], states[2], states[3]);
        button.UpdateImage();
        Assert.Equal(new[] { true, false, false, false }, states.Select(s => s.ActiveSelf));

        collider.Enabled = false;
        // Switching the collider off changes no image by itself. Reading isEnabled on the next
        // line is what notices it and swaps the objects, so that getter has a side effect.
        Assert.Equal(new[] { true, false, false, false }, states.Select(s => s.ActiveSelf));
        Assert.False(button.isEnabled);
        Assert.Equal(new[] { false, false, false, true }, states.Select(s => s.ActiveSelf));

        // Clearing the flag also switches the collider back on and shows the normal object again.
        button.IsInactive = false;
        Assert.Equal((true, true), (collider.Enabled, states[0].ActiveSelf));
    }

    [Theory]
    [InlineData(2.9f, "c", false)]
    [InlineData(0f, "a", false)]
    [InlineData(3.0f, "start", true)]
    [InlineData(-0.5f, "start", true)]
    public void TheSpriteProxyShowsTheEntryOfTheWholePart(float id, string shown, bool warned)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Proxy");
        var sprite = obj.AddComponent<SpriteWidget>();
        sprite.spriteName = "start";
        var proxy = obj.AddComponent<UISpriteProxy>();
        proxy.spriteList = ["a", "b", "c"];
        proxy.makePixelPerfect = false;
        proxy.spriteID = id;

        host.Frame();

        Assert.Equal((shown, warned), (sprite.spriteName, host.Logged("Sprite ID incorrect: Proxy")));
        Assert.Same(sprite, proxy.Widget);
    }

    [Fact]
    public void TheColourAndParticleProxiesCopyTheirFields()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Proxies");
        var label = obj.AddComponent<LabelWidget>();
        var colour = obj.AddComponent<UIColorProxy>();
        var emitter = obj.AddComponent<ParticleEmitter>();
        var size = obj.AddComponent<ParticleProxy>();
        var meshObj = new SceneObject("Mesh");
        var mesh = meshObj.AddComponent<MeshRenderer>();
        var shared = new Material("shared");
        mesh.material = shared;
        var tint = meshObj.AddComponent<MaterialColorProxy>();

        colour.color = new Color(0.5f, 0.25f, 1f, 1f);
        size.startSize = 3.5f;
        tint.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        host.Frame();

        Assert.Equal((colour.color, 3.5f), (label.color, emitter.startSize));
        Assert.Equal(tint.color, mesh.material!.Color);
        // The tint must land on the renderer's own material, because colouring the shared one
        // would change everything that uses it.
        Assert.NotSame(shared, mesh.material);
    }
}
