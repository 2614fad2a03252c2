/*
 * Follows a position from the scene to the screen and back to the object under the pointer. Each
 * test opens a HeadlessHost first, builds a UI root or a bare camera, and in most cases runs a
 * frame before it looks at the draw list or asks the pointer what it hits. Virtual coordinates
 * start at the centre of the window with y up, while screen pixels start at the top left with y
 * down, so most expected numbers are that conversion worked out by hand. What a pointer event
 * reached is read from Trace, where ButtonProbe writes one entry per handler call.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Nothing here calls these private handlers, yet the click tests expect their entries in Trace, so
/// the engine goes by their names. Renaming one would lose its entry and fail those tests.
/// </summary>
public class ButtonProbe : Component
{
    private void OnPress(bool down) => Trace.Add("press:" + down);
    private void OnClick() => Trace.Add("click");
    private void OnHover(bool over) => Trace.Add("hover:" + over);
}

public class PointerAndCameraTests
{
    /// <summary>
    /// The layer is copied because the UI camera shows only the layers of its mask; a widget left
    /// on another layer would not be drawn. The size goes into the scale, so a sprite or box one
    /// unit wide covers exactly that many virtual pixels. Z is 0, and tests that need a widget
    /// nearer change it afterwards.
    /// </summary>
    private static SceneObject Widget(SceneObject root, string name, Vector2 at, Vector2 size)
    {
        var w = root.AddChild(name);
        w.Layer = root.Layer;
        w.Transform.LocalPosition = new Vector3(at, 0);
        w.Transform.LocalScale = new Vector3(size, 1);
        return w;
    }

    /// <summary>
    /// The virtual height is 768. In a 2048 x 1536 window each virtual pixel is 2 screen pixels, so
    /// (100, 50) lands at 1024 + 200 = 1224 and 768 - 100 = 668.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0, 0, 512, 384)]
    [InlineData(1024, 768, 100, 50, 612, 334)] // +Y up in the UI is up the screen: y shrinks
    [InlineData(1024, 768, -512, -384, 0, 768)]
    [InlineData(2048, 1536, 100, 50, 1224, 668)] // a bigger window scales the virtual pixels
    public void A_ui_camera_maps_virtual_pixels_to_the_screen(int w, int h, float x, float y, float sx, float sy)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(w, h);
        var root = UiScreen.CreateRoot();
        var cam = root.GetComponentInChildren<Camera>()!;
        var widget = Widget(root, "w", new Vector2(x, y), Vector2.One);
        var s = cam.WorldToScreen(widget.Transform.Position);
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // ToScreen gets no camera, yet must agree with the camera's own mapping. This comparison
        // has no tolerance, unlike the two above.
        Assert.Equal(new Vector2(sx, sy), UiScreen.ToScreen(new Vector2(x, y)));
        // No depth is passed, so the way back must land on the widget's own plane at z = 0; the
        // distance below is measured in all three axes and would show a wrong z.
        var back = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.True(Vector3.Distance(widget.Transform.Position, back) < 1e-4f, $"{back}");
    }

    // Two panels of one camera, the lower one nearer and of higher depth inside: by draw group the upper one still
    // draws after the whole lower one and is picked; without groups depth and distance decide as before.
    [Theory]
    [InlineData(false, "low", "low")]
    [InlineData(true, "high", "high")]
    public void A_higher_draw_group_draws_whole_after_a_lower_one_and_is_picked_first(bool grouped, string lastDrawn, string picked)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(1024, 768);
        var root = UiScreen.CreateRoot();
        // The draw group goes on the panel while sprite and collider sit on the child face, so the
        // order has to reach them from their parent. The position is set again after Widget to
        // bring in z: the camera looks along +Z, so -5 is nearer than 0.
        SceneObject Panel(string name, int depth, float z)
        {
            var panel = root.AddChild(name);
            panel.Layer = root.Layer;
            var face = Widget(panel, name + "Face", Vector2.Zero, new Vector2(200, 100));
            face.Transform.LocalPosition = new Vector3(0, 0, z);
            face.AddComponent<SpriteWidget>().depth = depth;
            face.AddComponent<BoxCollider>();
            return panel;
        }
        var low = Panel("low", 200, -5f);
        var high = Panel("high", 10, 0f);
        if (grouped)
        {
            low.AddComponent<DrawGroup>().order = 1;
            high.AddComponent<DrawGroup>().order = 2;
        }
        host.Frame();
        // Commands are listed in the order they are drawn, so the name left after the loop belongs
        // to the topmost sprite. Commands without a source are passed over, and the parent's name
        // is taken because the source sits on the face.
        string? last = null;
        foreach (DrawCommand c in host.DrawList.Commands)
            if (c.source != null) last = c.source.SceneObject.Transform.Parent!.SceneObject.Name;
        Assert.Equal(lastDrawn, last);
        // The centre of the window lies inside both faces, so the pick has to choose between them.
        Assert.Equal(picked + "Face", World.Current.Pointer.Pick(new Vector2(512, 384))!.Name);
    }

    // A point where a press reaches an object: its collider's centre, or the first uncovered part of it; none for an
    // object that is covered, inactive or has no collider under a pointer camera. The click there reaches it.
    [Theory]
    [InlineData("open", 612f, 334f)]
    [InlineData("half covered", 578.67f, 309f)]
    [InlineData("covered", null, null)]
    [InlineData("inactive", null, null)]
    [InlineData("no collider", null, null)]
    [InlineData("collider on a child", 612f, 334f)]
    public void A_named_object_is_pressed_where_the_pointer_reaches_it(string setUp, float? x, float? y)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(1024, 768);
        var root = UiScreen.CreateRoot();
        var button = Widget(root, "Button", new Vector2(100, 50), new Vector2(80, 60));
        if (setUp == "collider on a child")
        {
            // The child keeps its default transform and so inherits the button's 80 x 60 box. The
            // search below is still given the button, so a hit on a descendant must count as
            // reaching it.
            var face = button.AddChild("Face");
            face.Layer = root.Layer;
            face.AddComponent<BoxCollider>();
            face.AddComponent<ButtonProbe>();     // the collider's object hears the click, as under a real press
        }
        else
        {
            if (setUp != "no collider") button.AddComponent<BoxCollider>();
            button.AddComponent<ButtonProbe>();
        }
        // The button spans x 60 to 140 and y 20 to 80. The half cover spans x 100 to 160, so the
        // button's centre at x = 100 lies on its edge and another point is needed. The expected
        // (578.67, 309) is virtual (66.67, 75), one twelfth of the width and of the height in from
        // the button's top left corner.
        if (setUp is "covered" or "half covered")
        {
            // A panel nearer the camera over all of it, or over its right part and its centre.
            var cover = Widget(root, "Cover", setUp == "covered" ? new Vector2(100, 50) : new Vector2(130, 50),
                setUp == "covered" ? new Vector2(100, 80) : new Vector2(60, 80));
            // Adding to the position keeps the x and y that Widget set; only z changes.
            cover.Transform.LocalPosition += new Vector3(0, 0, -1);
            cover.AddComponent<BoxCollider>();
        }
        if (setUp == "inactive") button.SetActive(false);
        host.Frame();

        bool reached = host.World.Pointer.TryPointOn(button, out Vector2 point);
        // A null x in the data means that no point may be found. Those cases end at the return
        // below, so the point is not looked at for them.
        Assert.Equal(x != null, reached);
        if (!reached) return;
        Assert.Equal(x!.Value, point.X, 1);
        Assert.Equal(y!.Value, point.Y, 1);
        // Cleared so that the click found below can only come from the point just returned.
        Trace.Clear();
        host.Click(point.X, point.Y);
        Assert.Contains("click", Trace.Joined);
    }

    [Fact]
    public void A_perspective_camera_puts_what_it_faces_in_the_centre_and_unprojects_at_a_depth()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("cam");
        so.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = so.AddComponent<Camera>();
        cam.orthographic = false;
        cam.nearClip = 0.3f;
        // The camera stands at z = -10 and faces the origin. No screen size is set here, so the
        // expected centre (512, 384) also relies on the host's default of 1024 x 768.
        var centre = cam.WorldToScreen(Vector3.Zero);
        Assert.Equal(512f, centre.X, 2);
        Assert.Equal(384f, centre.Y, 2);
        Assert.True(cam.WorldToScreen(new Vector3(0, 1, 0)).Y < 384f);
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, 5)).Z > centre.Z); // farther is deeper
        // The depth is counted from the camera: 10 in front of z = -10 is the plane z = 0, which
        // the last assertion checks. The point is off centre, so an error in the perspective scale
        // would show on the way back.
        var p = cam.ScreenToWorld(new Vector2(700, 200), viewDepth: 10f);
        var again = cam.WorldToScreen(p);
        Assert.Equal(700f, again.X, 1);
        Assert.Equal(200f, again.Y, 1);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void Sprites_and_labels_are_drawn_at_their_virtual_size_in_order()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var back = Widget(root, "back", Vector2.Zero, new Vector2(200, 100)).AddComponent<SpriteWidget>();
        back.depth = 0;
        var front = Widget(root, "front", new Vector2(0, 0), new Vector2(10, 10)).AddComponent<SpriteWidget>();
        front.depth = 5;
        var label = Widget(root, "label", new Vector2(0, 200), new Vector2(16, 16)).AddComponent<LabelWidget>();
        label.text = "Hi";
        front.depth = 5;
        host.Frame();
        var cmds = host.DrawList.Commands.ToArray();
        var quads = cmds.Where(c => c.kind == DrawKind.Quad).ToList();
        // The label must add no quad of its own, otherwise the count would be 3.
        Assert.Equal(2, quads.Count);
        Assert.Same(back, quads[0].source);
        Assert.Same(front, quads[1].source);
        Assert.Equal(new Vector2(412, 334), quads[0].p0); // top left of a 200 x 100 box at the centre
        // The corner opposite p0: 512 + 100 and 384 + 50.
        Assert.Equal(new Vector2(612, 434), quads[0].p2);
        var text = cmds.Single(c => c.kind == DrawKind.Text);
        Assert.Equal("Hi", text.text);
        Assert.Equal(16f, text.textHeight, 3);
        // The label's centre is at 384 - 200 = 184. Its line height is 16 * 2384 / 2048 = 18.625,
        // so the text starts half of that higher, at about 174.69.
        Assert.Equal(184f - 16f * 2384f / 2048f / 2f, text.p0.Y, 2); // centred on its line height (2384 of 2048 units)
        Assert.Equal(new[] { "Hi" }, host.DrawList.Texts());
    }

    [Fact]
    public void A_click_through_the_ui_camera_delivers_hover_press_and_click()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var button = Widget(root, "button", new Vector2(100, 50), new Vector2(200, 80));
        button.AddComponent<BoxCollider>();
        button.AddComponent<ButtonProbe>();
        var other = Widget(root, "elsewhere", new Vector2(-300, 0), new Vector2(50, 50));
        other.AddComponent<BoxCollider>();
        host.Frame();

        Assert.Same(button, host.World.Pointer.Pick(new Vector2(612, 334)));
        // The button covers x 512 to 712 and y 294 to 374 on the screen. This point is just inside
        // its top left corner, and 505 in the next check is 7 pixels outside.
        Assert.Same(button, host.World.Pointer.Pick(new Vector2(520, 300)));
        Assert.Null(host.World.Pointer.Pick(new Vector2(505, 334))); // left of the box
        host.Click(612, 334);
        // Click runs the frames it needs itself: all four entries are there when it returns, with
        // the hover before the press.
        Assert.Equal("hover:True press:True press:False click", Trace.Joined);

        Trace.Clear();
        // The pointer still rests on the button after the click, so no second hover:True is
        // expected. Input set here is delivered by the next Frame, which is why press and release
        // each need their own.
        Input.SetPointer(612, 334);
        Input.SetButton(0, true);
        host.Frame();
        // (212, 384) is virtual (-300, 0), the centre of the other widget. The release still goes
        // to the button that was pressed, after it has lost the hover.
        Input.SetPointer(212, 384); // released over another object: no click
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal("press:True hover:False press:False", Trace.Joined);
    }

    [Fact]
    public void The_camera_shows_only_the_layers_of_its_mask()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot(layer: 5);
        var shown = Widget(root, "shown", Vector2.Zero, Vector2.One).AddComponent<SpriteWidget>();
        var hidden = Widget(root, "hidden", Vector2.Zero, Vector2.One);
        // Replaces the layer 5 that Widget copied from the root, so this sprite falls outside the
        // camera's mask. Single below fails if it is drawn after all.
        hidden.Layer = 3;
        hidden.AddComponent<SpriteWidget>();
        host.Frame();
        Assert.Same(shown, host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Quad).source);
    }

    [Fact]
    public void Every_camera_is_announced_before_it_renders_in_depth_order_and_a_handler_may_still_change_it()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        Camera Make(string name, float depth)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.depth = depth;
            c.clearMode = ClearMode.SolidColor;
            return c;
        }
        // The camera of higher depth is made first, so creation order alone would give the wrong
        // sequence.
        Camera late = Make("late", 2), early = Make("early", 1);
        Camera.BeforeAnyRender += c =>
        {
            seen.Add(c.Owner.RawName);
            if (c == late) c.viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        };
        host.Frame();
        Assert.Equal(["early", "late"], seen);
        // The last clear belongs to "late", as it renders second. Its viewport was set in the
        // handler during this same frame: half of 1024 gives x 512 and width 512.
        DrawCommand clear = host.DrawList.Commands.ToArray().Where(c => c.kind == DrawKind.Clear).Last();
        Assert.Equal(new Rect(512, 0, 512, 768), clear.viewport);
    }

    /// <summary>
    /// Viewport y counts from the bottom and pixel y from the top, so the pixel top is 768 * (1 - y
    /// - height). In the second row that is 768 * (1 - 0.5 - 0.75) = -192; with a height of 576 the
    /// part on the screen runs from 0 to 384.
    /// </summary>
    [Theory]
    // viewport (x, y, width, height) on 1024 × 768 → pixel rectangle, the part on the screen
    [InlineData(0f, 0f, 1.0002f, 1.0002f, 0f, -0.1536f, 1024.2048f, 768.1536f, 0f, 0f, 1024f, 768f)]
    [InlineData(-0.25f, 0.5f, 0.5f, 0.75f, -256f, -192f, 512f, 576f, 0f, 0f, 256f, 384f)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.5f, 256f, 192f, 512f, 384f, 256f, 192f, 512f, 384f)]
    public void A_viewport_reaching_past_the_window_keeps_its_scale_and_is_cleared_only_on_the_window(float x, float y, float w, float h,
        float px, float py, float pw, float ph, float vx, float vy, float vw, float vh)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.clearMode = ClearMode.SolidColor;
        cam.viewport = new Rect(x, y, w, h);
        Rect p = cam.PixelRect, v = cam.VisiblePixelRect;
        float[] got = [p.x, p.y, p.width, p.height, v.x, v.y, v.width, v.height];
        float[] want = [px, py, pw, ph, vx, vy, vw, vh];
        // The tolerance of 0.01 is well below the overhang of 0.15 to 0.2 pixels in the first row,
        // so the full and the visible rectangle are still told apart.
        for (int i = 0; i < want.Length; i++) Assert.True(MathF.Abs(want[i] - got[i]) < 1e-2f, $"value {i}: expected {want[i]}, got {got[i]}");
        host.Frame();
        DrawCommand clear = host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Clear);
        Assert.Equal(v, clear.viewport);
    }

    [Fact]
    public void A_scissor_cuts_what_the_camera_clears_without_changing_its_mapping()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.clearMode = ClearMode.SolidColor;
        // The scissor also counts y from the bottom: its top is 768 * (1 - 0.5 - 0.25) = 192. It
        // narrows only the visible rectangle; PixelRect, on which the mapping rests, stays the
        // full window.
        cam.scissor = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        Assert.Equal(new Rect(0, 0, 1024, 768), cam.PixelRect);
        Assert.Equal(new Rect(256, 192, 512, 192), cam.VisiblePixelRect);
        host.Frame();
        Assert.Equal(new Rect(256, 192, 512, 192), host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Clear).viewport);
    }
}
