/*
 * Exercises widgets, clipping panels, the immediate-mode GUI and tweens by feeding in pointer
 * input and reading back widget state, draw commands and the trace. A typical test opens a
 * HeadlessHost, makes the UI root, hangs objects under it with Widget, adds components and runs
 * frames, because input and drawing are handled as frames pass. Events are seen in two ways: C#
 * handlers count them, and MessageReceiver, called by method name, writes them to Trace. Several
 * tests compare the whole of Trace.Lines, so an extra or reordered message fails them too.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Counts the messages it gets (by name) in the trace.</summary>
public class MessageReceiver : Component
{
    /// <summary>
    /// The methods here are private and reached by name. "Ping", "OnButton" and "TweenDone" are
    /// spelled out as strings in the tests, so renaming a method means changing those strings as
    /// well.
    /// </summary>
    private void Ping() => Trace.Add("ping");
    private void OnButton(SceneObject from) => Trace.Add("button:" + from.Name);
    /// <summary>
    /// No test sets this method's name or OnSliderChange's, so both must match what the widgets
    /// send by themselves. Current is read during the call because it names the toggle that is
    /// speaking and is null again afterwards.
    /// </summary>
    private void OnToggleChange(bool on) => Trace.Add("toggle:" + on + ":" + (ToggleWidget.Current == null ? "-" : ToggleWidget.Current.SceneObject.Name));
    /// <summary>
    /// Invariant formatting keeps the decimal point on every machine; the slider test builds the
    /// text it looks for in the same way.
    /// </summary>
    private void OnSliderChange(float v) => Trace.Add("slider:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private void TweenDone(SceneObject from) => Trace.Add("tween-done:" + from.Name);
}

/// <summary>
/// Draws one box and one button in each GUI pass. The button call itself reports the click by
/// returning true, so a click counted twice would leave two lines in the trace.
/// </summary>
public class GuiProbe : Component
{
    /// <summary>
    /// Covers x 10 to 130 and y 10 to 40 in screen pixels, so a click at (50, 25) hits it and one
    /// at (500, 500) misses.
    /// </summary>
    public Rect rect = new(10, 10, 120, 30);
    protected internal override void OnGui()
    {
        Gui.Box(new Rect(0, 0, 200, 60));
        if (Gui.Button(rect, "Save")) Trace.Add("gui-click");
    }
}

public class WidgetTests
{
    // Under a UI root on a 1024 x 768 screen, virtual pixel (x, y) is screen pixel (512 + x, 384 - y).
    internal static SceneObject Widget(SceneObject parent, string name, float x, float y, float w, float h, bool collider = false)
    {
        var o = parent.AddChild(name);
        // Puts the widget in its parent's layer, so that a tree built under the UI root stays in
        // the root's layer.
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        // The scale serves as the size in pixels: a 100 x 40 widget at the origin covers screen x
        // 462 to 562 and y 364 to 404. Tests that size by other means, such as a collider or a
        // clip, pass 1 x 1.
        o.Transform.LocalScale = new Vector3(w, h, 1);
        if (collider) o.AddComponent<BoxCollider>();
        return o;
    }

    private static Atlas StateAtlas()
    {
        var atlas = new Atlas("buttons", Texture.Solid(64, 16, Color.White));
        atlas.Add("n", new Rect(0, 0, 16, 16)); atlas.Add("h", new Rect(16, 0, 16, 16));
        // "d" alone differs in size (24 x 8 against 16 x 16), which makes the pixel-perfect resize
        // in the button test visible.
        atlas.Add("p", new Rect(32, 0, 16, 16)); atlas.Add("d", new Rect(48, 0, 24, 8));
        return atlas;
    }

    /// <summary>
    /// Setting the button only changes the input state; the frame lets the widgets notice it. Press
    /// and release therefore need a call each, or the change in between would go unseen.
    /// </summary>
    private static void Press(HeadlessHost host, bool down) { Input.SetButton(0, down); host.Frame(); }

    [Fact]
    public void An_image_button_follows_the_pointer_through_its_states_and_forwards_clicks()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var receiver = new SceneObject("receiver");
        receiver.AddComponent<MessageReceiver>();
        var b = Widget(root, "OK", 0, 0, 100, 40, collider: true);
        var sprite = b.AddComponent<SpriteWidget>();
        sprite.atlas = StateAtlas(); sprite.spriteName = "n";
        var button = b.AddComponent<ButtonWidget>();
        button.hoverSprite = "h"; button.pressedSprite = "p"; button.disabledSprite = "d";
        button.clickTarget = receiver; button.clickMessage = "OnButton";
        int clicked = 0;
        button.Clicked += _ => clicked++;

        // Each step starts from the state the one before it left, so their order matters. (540,
        // 390) lies inside the button and (900, 700) outside; the release over the button is what
        // makes the click.
        var steps = new (Action act, ButtonWidget.State state, string sprite)[]
        {
            (() => { host.MovePointer(900, 700); host.Frame(); }, ButtonWidget.State.Normal, "n"),
            (() => { host.MovePointer(540, 390); host.Frame(); }, ButtonWidget.State.Hover, "h"),
            (() => Press(host, true), ButtonWidget.State.Pressed, "p"),
            (() => Press(host, false), ButtonWidget.State.Hover, "h"),
            (() => { host.MovePointer(900, 700); host.Frame(); }, ButtonWidget.State.Normal, "n"),
        };
        foreach (var (act, state, name) in steps)
        {
            act();
            Assert.Equal(state, button.CurrentState);
            Assert.Equal(name, sprite.spriteName);
        }
        Assert.Equal(1, clicked);
        // The message carries the button's own object, hence "OK", and hovering sent nothing to
        // the receiver.
        Assert.Equal(new[] { "button:OK" }, Trace.Lines);

        button.IsEnabled = false;
        // No frame has run since the button was disabled, so the setter itself must change both
        // the state and the sprite.
        Assert.Equal((ButtonWidget.State.Disabled, "d"), (button.CurrentState, sprite.spriteName));
        button.pixelPerfect = true;
        // Show applies the current state again, now with pixelPerfect on, so the sprite takes the
        // size of region "d" instead of its 100 x 40 scale.
        button.Show();
        Assert.Equal(new Vector2(24, 8), sprite.Size);
        host.Click(512, 384);
        Assert.Equal(1, clicked); // a disabled button gets no pointer messages
    }

    [Theory]
    [InlineData(EventTrigger.Click, 1)]
    [InlineData(EventTrigger.Press, 1)]
    [InlineData(EventTrigger.Release, 1)]
    [InlineData(EventTrigger.HoverIn, 1)]
    [InlineData(EventTrigger.HoverOut, 1)]
    [InlineData(EventTrigger.Start, 1)]
    public void A_message_on_event_sends_its_method_when_its_trigger_happens(EventTrigger trigger, int expected)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var target = new SceneObject("target");
        target.AddComponent<MessageReceiver>();
        var b = Widget(root, "b", 0, 0, 100, 100, collider: true);
        var e = b.AddComponent<EventMessage>();
        e.target = target; e.method = "Ping"; e.trigger = trigger;
        // The pointer starts away from the widget, so that the click below brings exactly one
        // hover-in. The frame after this also lets the Start trigger happen.
        host.MovePointer(1000, 10);
        host.Frame();
        host.Click(512, 384);   // hover in, press, release, click
        host.MovePointer(1000, 10);
        host.Frame();           // hover out
        // The whole sequence runs for each trigger, so a count of one also shows that the other
        // events do not send the message.
        Assert.Equal(expected, Trace.Lines.Count(l => l == "ping"));
    }

    [Fact]
    public void A_check_box_toggles_on_click_and_radio_groups_keep_one_checked()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var receiver = new SceneObject("r");
        receiver.AddComponent<MessageReceiver>();
        var a = Widget(root, "a", -100, 0, 50, 50, collider: true);
        var mark = a.AddChild("mark").AddComponent<SpriteWidget>();
        var ta = a.AddComponent<ToggleWidget>();
        ta.checkmark = mark; ta.eventReceiver = receiver;
        // Null stands for "not announced yet", which sets a missing event apart from one that
        // reported false.
        bool? last = null;
        ta.ValueChanged += v => last = v;
        host.Frame();
        // The toggle starts unchecked, and its first frame hides the mark to match.
        Assert.False(mark.Enabled);

        host.Click(512 - 100, 384);
        Assert.True(ta.IsChecked);
        Assert.True(mark.Enabled);
        Assert.True(last);
        host.Click(512 - 100, 384);
        Assert.False(ta.IsChecked);
        Assert.Equal(new[] { "toggle:True:a", "toggle:False:a" }, Trace.Lines);
        Assert.Null(ToggleWidget.Current);

        var b = Widget(root, "b", 100, 0, 50, 50, collider: true).AddComponent<ToggleWidget>();
        // Both are unchecked here. Sharing a group other than 0 makes them radio buttons, so
        // checking b at x = 612 must uncheck a, which was checked at x = 412.
        ta.group = b.group = 3;
        host.Click(412, 384);
        host.Click(612, 384);
        Assert.Equal((false, true), (ta.IsChecked, b.IsChecked));
        host.Click(612, 384); // a checked radio button stays checked
        Assert.True(b.IsChecked);
    }

    [Theory]
    [InlineData(-100f, 0, 0f)]    // left edge
    [InlineData(0f, 0, 0.5f)]     // centre
    [InlineData(50f, 0, 0.75f)]
    [InlineData(300f, 0, 1f)]     // beyond the right edge
    [InlineData(-40f, 5, 0.25f)]  // 0.3 snaps to 0.25 with five steps
    [InlineData(-80f, 5, 0f)]     // 0.1 -> 0
    public void A_slider_takes_its_value_from_the_pointer_while_dragged(float dragX, int steps, float expected)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var receiver = new SceneObject("r");
        receiver.AddComponent<MessageReceiver>();
        var s = Widget(root, "slider", 0, 0, 1, 1);
        var col = s.AddComponent<BoxCollider>();
        // The object's scale is 1 x 1, so the 200 x 20 track comes from the collider; fullSize
        // below must equal it. On screen the track runs from x = 412 to 612.
        col.size = new Vector3(200, 20, 1);
        var fg = s.AddChild("fg");
        fg.Layer = 5;
        var fill = fg.AddComponent<SpriteWidget>();
        fill.fill = SpriteFill.Horizontal;
        var thumb = Widget(s, "thumb", 0, 0, 20, 20, collider: true);
        var slider = s.AddComponent<SliderWidget>();
        slider.foreground = fill; slider.thumb = thumb.Transform; slider.numberOfSteps = steps; slider.eventReceiver = receiver;
        host.Frame();
        Assert.Equal(new Vector2(200, 20), slider.fullSize);
        Assert.Equal(100f, thumb.Transform.LocalPosition.X, 3); // value 1 at start

        // Press the thumb (at the right end), drag, release.
        Input.SetPointer(612, 384);
        Press(host, true);
        // The value is the pointer's place along the track: for dragX = 50 it is (50 + 100) / 200
        // = 0.75. Places past an end are held to 0 or 1. Five steps mean the values 0, 0.25, 0.5,
        // 0.75 and 1, so 0.3 is 1.2 steps and rounds to one step, 0.25.
        host.MovePointer(512 + dragX, 390);
        host.Frame();
        // The drag goes on though the pointer may be far from the thumb by now; the row that
        // expects 1 is not held to this.
        Assert.True(slider.IsDragging || expected == 1f);
        Press(host, false);
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected, fill.fillAmount, 4);
        // The thumb's position is measured from the track's centre: a value of 0.25 puts it at 200
        // * 0.25 - 100 = -50.
        Assert.Equal(200 * expected - 100, thumb.Transform.LocalPosition.X, 3);
        host.MovePointer(512 + 90, 300);
        host.Frame();
        Assert.Equal(expected, slider.Value, 4); // moving without a press changes nothing
        // The slider starts at 1, so a drag that ends at 1 need not announce anything and is left
        // out of this check.
        if (expected != 1f) Assert.Contains("slider:" + expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Trace.Lines);
    }

    [Fact]
    public void Setting_the_same_slider_value_announces_it_once_and_forcing_announces_again()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<SliderWidget>();
        int n = 0;
        s.ValueChanged += _ => n++;
        // The second assignment does not change the value, so only the first raises the event.
        s.Value = 0.4f; s.Value = 0.4f;
        Assert.Equal(1, n);
        // Forcing skips the comparison with the current value, and listeners hear 0.4 a second
        // time.
        s.Set(0.4f, force: true);
        Assert.Equal(2, n);
        s.numberOfSteps = 5;
        s.Value = 0.375f; // 1.5 steps: halves go to the even neighbour
        Assert.Equal(0.5f, s.Value);
        // 0.125 is half a step, and the even neighbour of 0.5 is 0, so the value goes down where
        // 0.375 went up.
        s.Value = 0.125f;
        Assert.Equal(0f, s.Value);
        s.numberOfSteps = 0;
        s.Value = 0.0005f;
        Assert.Equal(0.0005f, s.Value); // no step rounding without steps
        // NaN must not be stored, since it compares unequal to everything, itself included; it
        // becomes 0.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void A_clipping_panel_cuts_drawing_and_picking_to_its_rectangle()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var panelObj = Widget(root, "panel", 0, 0, 1, 1);
        var panel = panelObj.AddComponent<UiPanel>();
        panel.clipping = true;
        panel.SetClip(Vector2.Zero, new Vector2(100, 100)); // screen 462..562 x 334..434
        // Covers screen x 532 to 572, so the clip edge at 562 cuts it: 557 is still visible, while
        // 567 is within the collider but clipped away.
        var inside = Widget(panelObj, "inside", 40, 0, 40, 40, collider: true);
        inside.AddComponent<SpriteWidget>();
        inside.AddComponent<ButtonProbe>();
        // Covers x 792 to 832, wholly outside the clip, so it must give no quad at all.
        var outside = Widget(panelObj, "outside", 300, 0, 40, 40);
        outside.AddComponent<SpriteWidget>();
        // Stands in the same place as "outside" but under the root, which shows that clipping
        // reaches only the panel's own descendants.
        var free = Widget(root, "free", 300, 0, 40, 40);
        free.AddComponent<SpriteWidget>();
        host.Frame();

        var quads = host.DrawList.Commands.ToArray().Where(c => c.kind == DrawKind.Quad).ToList();
        Assert.DoesNotContain(quads, c => c.source!.Owner.Name == "outside");
        var q = quads.Single(c => c.source!.Owner.Name == "inside");
        Assert.True(q.clipped);
        Assert.Equal(new Rect(462, 334, 100, 100), q.clip);
        Assert.False(quads.Single(c => c.source!.Owner.Name == "free").clipped);

        host.Click(512 + 45, 384); // visible part of "inside"
        host.Click(512 + 55, 384); // its part beyond the clip edge
        Assert.Equal(1, Trace.Lines.Count(l => l == "click"));

        panel.Enabled = false; // a disabled panel hides what is below it and stops the pointer
        host.Click(512 + 45, 384);
        Assert.Equal(1, Trace.Lines.Count(l => l == "click"));
        // Commands without a source object are passed over, because reading their Owner would
        // fail.
        Assert.DoesNotContain(host.DrawList.Commands.ToArray(), c => c.source != null && c.source.Owner.Name == "inside");
    }

    [Fact]
    public void Nested_panels_multiply_their_alpha_into_every_widget_below()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var outer = Widget(root, "outer", 0, 0, 1, 1);
        outer.AddComponent<UiPanel>().alpha = 0.5f;
        var inner = Widget(outer, "inner", 0, 0, 1, 1);
        inner.AddComponent<UiPanel>().alpha = 0.5f;
        var label = Widget(inner, "label", 0, 0, 20, 20).AddComponent<LabelWidget>();
        label.text = "Hi";
        label.color = new Color(1, 1, 1, 0.8f);
        Widget(outer, "sprite", 0, 0, 20, 20).AddComponent<SpriteWidget>();
        host.Frame();
        var cmds = host.DrawList.Commands.ToArray();
        // The label's own alpha times both panels: 0.8 * 0.5 * 0.5 = 0.2. The sprite hangs under
        // the outer panel only and keeps 0.5.
        Assert.Equal(0.2f, cmds.Single(c => c.kind == DrawKind.Text).color.a, 4);
        Assert.Equal(0.5f, cmds.Single(c => c.kind == DrawKind.Quad).color.a, 4);
        // The effective alpha covers the panels down to and including this one, 0.5 * 0.5, without
        // any widget's own colour.
        Assert.Equal(0.25f, UiPanel.EffectiveAlpha(inner), 4);
        outer.GetComponent<UiPanel>()!.alpha = 0f;
        host.Frame();
        Assert.Empty(host.DrawList.Texts()); // fully transparent widgets are not drawn
    }

    // Widths in DejaVu Sans font units (2048 to the em), read from its hmtx and kern tables: "Hello" 5191, "world"
    // 5639, "again" 5677, "Hello world" 11481, "world again" 11967, "abcd" 4981, "abcde" 6241, "efgh" 4579, "efghi"
    // 5148, "ij" 1138, "one" 3811, "two" 3731, "three" 5418, "two three" 9800. A line is 2384 units high; lines
    // follow each other 1.25 sizes apart (the size and the spacing of 0.25). The label's size is 20.
    [Theory]
    [InlineData("Hello world again", 0, "Hello world again", 11481 + 651 + 5677)]
    [InlineData("Hello world again", 6000, "Hello\nworld\nagain", 5677)]
    [InlineData("Hello world again", 11500, "Hello world\nagain", 11481)]
    [InlineData("abcdefghij", 5000, "abcd\nefgh\nij", 4981)]
    [InlineData("one\n\ntwo three", 6000, "one\n\ntwo\nthree", 5418)]
    public void A_label_wraps_at_its_width_and_measures_its_size(string text, int maxUnits, string shown, int widestUnits)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var label = Widget(root, "l", 0, 0, 15, 20).AddComponent<LabelWidget>();
        // Turns font units into pixels at size 20: 6000 units are about 58.6 pixels. A width of 0
        // means no wrapping. At 5000 units "abcd" (4981) fits and "abcde" (6241) does not, so a
        // word too long for the line is split between letters.
        label.text = text; label.maxWidth = maxUnits * 20f / 2048f;
        label.align = TextAlign.Left; label.anchor = LabelAnchor.Top;
        host.Frame();
        Assert.Equal(shown, label.DisplayText);
        var lines = shown.Split('\n');
        Assert.Equal(lines.Length, label.LineCount);
        // The width is that of the widest line, not of the limit or the last line.
        Assert.Equal(widestUnits * 20f / 2048f, label.Size.X, 3);
        // The first line counts its full height and each further one adds the line advance: three
        // lines give (1.164 + 2.5) * 20, about 73.3.
        Assert.Equal((2384f / 2048f + (lines.Length - 1) * 1.25f) * 20, label.Size.Y, 3);
        var cmd = host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Text);
        Assert.Equal(new Vector2(512, 384), cmd.p0); // top-left pivot at the object's position
        Assert.Equal(shown, cmd.text);
    }

    // Size 20 (15 × 20 scale: the height counts); "abcdefghij" is 10698 font units (2048 to the em) wide, 104.5 at
    // size 20; the window is 768 high, so a unit is a pixel.
    [Theory]
    [InlineData("abcdefghij", 0f, false, 20f)]        // no width: drawn as it is
    [InlineData("abcdefghij", 52.236328f, true, 10f)] // twice too wide: half the size, one line
    [InlineData("abcdefghij", 300f, true, 20f)]       // fits: as it is
    [InlineData("abcdefghij", 75f, false, 20f)]       // the option off: wrapped instead
    public void A_label_that_shrinks_to_fit_stays_on_one_line(string text, float maxWidth, bool shrink, float glyphPixels)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var label = Widget(root, "l", 0, 0, 15, 20).AddComponent<LabelWidget>();
        label.text = text; label.maxWidth = maxWidth; label.shrinkToFit = shrink;
        host.Frame();
        var cmd = host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Text);
        Assert.Equal(glyphPixels, cmd.textHeight, 3);
        // Shrunk or unlimited text is drawn whole; in the remaining row it is drawn as wrapped.
        Assert.Equal(shrink || maxWidth == 0 ? text : label.DisplayText, cmd.text);
        if (shrink) Assert.Equal(1, label.LineCount);
        // Shrinking changes the height in the draw command and leaves the object's scale alone, so
        // the fit does not build up from frame to frame.
        Assert.Equal(new Vector3(15, 20, 1), label.Transform.LocalScale);
        if (shrink) Assert.True(label.Size.X <= maxWidth + 0.01f);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_a_filled_one_shows_a_part()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var tex = Texture.Solid(32, 32, Color.White);
        var s = Widget(root, "s", 0, 0, 200, 100).AddComponent<SpriteWidget>();
        s.texture = tex; s.sliced = true; s.border = new Vector4(8, 8, 8, 8);
        host.Frame();
        var quads = host.DrawList.Commands.ToArray().Where(c => c.kind == DrawKind.Quad).ToList();
        // The borders cut the sprite into three columns and three rows, each cell drawn as its own
        // quad.
        Assert.Equal(9, quads.Count);
        Assert.Equal(8f, quads[0].p1.X - quads[0].p0.X, 3); // the top-left corner keeps 8 pixels
        // The corner takes 8 of the texture's 32 pixels, a quarter of its width.
        Assert.Equal(0.25f, quads[0].uv.width, 3);

        s.sliced = false; s.fill = SpriteFill.Horizontal; s.fillAmount = 0.25f;
        host.Frame();
        var q = host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Quad);
        // A quarter of the 200 pixels, counted from the left edge at 412, ends at 462. The texture
        // range shrinks by the same share, so the picture is cut off rather than squeezed.
        Assert.Equal((412f, 462f), (q.p0.X, q.p1.X));
        Assert.Equal(0.25f, q.uv.width, 4);
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]   // the middle part left out
    public void A_sliced_sprite_draws_its_middle_only_when_asked(bool fillCenter, int parts)
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var s = Widget(root, "s", 0, 0, 200, 100).AddComponent<SpriteWidget>();
        s.texture = Texture.Solid(32, 32, Color.White);
        // With 8-pixel borders the middle cell covers x 420 to 604 and y 342 to 426, and it is the
        // only cell that contains the centre.
        s.sliced = true; s.border = new Vector4(8, 8, 8, 8); s.fillCenter = fillCenter;
        host.Frame();
        var quads = host.DrawList.Commands.ToArray().Where(c => c.kind == DrawKind.Quad).ToList();
        Assert.Equal(parts, quads.Count);
        // Without the middle, no quad covers the sprite's centre (512, 384).
        Assert.Equal(fillCenter, quads.Exists(q => q.p0.X < 512 && q.p2.X > 512 && q.p0.Y < 384 && q.p2.Y > 384));
    }

    [Fact]
    public void The_immediate_mode_gui_draws_after_the_scene_and_reports_a_click_once()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        Widget(root, "scene", 0, 0, 10, 10).AddComponent<SpriteWidget>();
        new SceneObject("gui").AddComponent<GuiProbe>();
        host.Frame();
        var cmds = host.DrawList.Commands.ToArray();
        Assert.Equal("Save", cmds[^1].text);
        // GUI commands carry no camera, which sets them apart from what the scene's cameras draw.
        Assert.Null(cmds[^1].camera);
        Assert.True(Array.FindIndex(cmds, c => c.source != null) < Array.FindIndex(cmds, c => c.camera == null));

        host.Click(50, 25);
        host.Click(500, 500);
        Input.SetPointer(50, 25); Press(host, true);           // press inside, release outside
        host.MovePointer(500, 500); Press(host, false);
        // Only the first click counts: the second misses the button, and the last press is let go
        // outside it.
        Assert.Equal(new[] { "gui-click" }, Trace.Lines);
    }
}

public class WidgetTweenTests
{
    [Theory]
    [InlineData(TweenStyle.Once, 3, 0.6f, true)]
    [InlineData(TweenStyle.Once, 8, 1f, false)]
    [InlineData(TweenStyle.Loop, 7, 0.4f, true)]      // 1.4 wraps to 0.4
    [InlineData(TweenStyle.PingPong, 7, 0.6f, true)]  // 1.4 turns round to 0.6
    public void An_alpha_tween_moves_the_panel_alpha_over_its_duration(TweenStyle style, int frames, float alpha, bool playing)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fade");
        var t = o.AddComponent<AlphaTween>();
        t.from = 0; t.to = 1; t.duration = 0.1f; t.style = style;
        // A frame is 0.02 s, a fifth of the duration, so 3 frames give 0.6 and 7 give 1.4 before
        // the style is applied. Once stops at 1 and disables the tween; Loop and PingPong keep it
        // running.
        host.Frames(frames);
        Assert.Equal(alpha, t.Value, 3);
        Assert.Equal(playing, t.Enabled);
    }

    [Fact]
    public void A_tween_waits_its_delay_plays_back_and_reports_its_end_once_per_run()
    {
        using var host = new HeadlessHost();
        var receiver = new SceneObject("r");
        receiver.AddComponent<MessageReceiver>();
        var o = new SceneObject("grow");
        var t = o.AddComponent<ScaleTween>();
        // The delay takes up two frames of 0.02 s, so movement begins with the third.
        t.from = Vector3.One; t.to = new Vector3(3, 3, 1); t.duration = 0.1f; t.delay = 0.04f;
        t.finishedTarget = receiver; t.finishedMessage = "TweenDone";
        int finished = 0;
        t.Finished += _ => finished++;
        host.Frames(2);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);   // still in its delay
        host.Frames(2);
        // Two frames past the delay are 0.4 of the way: 1 + 2 * 0.4 = 1.8.
        Assert.Equal(1.8f, o.Transform.LocalScale.X, 3);
        host.Frames(10);
        Assert.Equal(3f, o.Transform.LocalScale.X, 3);
        Assert.Equal(1, finished);
        Assert.Equal(new[] { "tween-done:grow" }, Trace.Lines);

        // The delay is cleared so that the reverse run moves from its first frame.
        t.delay = 0;
        t.PlayReverse();
        host.Frames(2);
        // Running back from 3, two frames leave 0.6 of the way: 1 + 2 * 0.6 = 2.2.
        Assert.Equal(2.2f, o.Transform.LocalScale.X, 3);
        Assert.False(t.IsForward);
        host.Frames(10);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.Equal(2, finished);

        // The beginning depends on the direction, and the scale jumps there at once, with no frame
        // run.
        t.ResetToBeginning(); // reverse: back to the end value
        Assert.Equal(3f, o.Transform.LocalScale.X, 3);
    }
}
