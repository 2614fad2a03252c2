/*
 * Checks the layout and panel components by building small scenes in a HeadlessHost and reading
 * back transforms, clips and active flags. Each test creates its own host first, since the scene
 * objects and Device state it uses belong to that run. Most components do their work when a frame
 * is stepped, so the usual path is set up, call Frame, then assert. The opaque panel and OnlyOnMac
 * checks step no frame before asserting, because those effects must show at once.
 */
using System.Numerics;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

public class LayoutTests
{
    /// <summary>
    /// The child's local scale has to cancel the parent's: with parent X at 2 the local X becomes
    /// 0.5, with 3 it becomes 1/3, and the world scale stays at one.
    /// </summary>
    [Fact]
    public void Non_stretch_keeps_the_world_scale_it_had_first_under_an_unevenly_scaled_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = parent.AddChild("Child");
        child.AddComponent<TBNonStretch>();
        host.Frame();
        Assert.Equal(Vector3.One, child.Transform.LossyScale);
        parent.Transform.LocalScale = new Vector3(3, 1, 1);
        host.Frame();
        // A third times three need not be exactly one in floats, so X is compared to five
        // decimals, while Y and Z must match exactly.
        Assert.Equal(1f, child.Transform.LossyScale.X, 5);
        Assert.Equal(Vector3.One, child.Transform.LossyScale with { X = 1 });

        // A uniform world scale is left alone, and a collapsed parent does not poison the local scale.
        var even = new SceneObject("Even");
        even.Transform.LocalScale = new Vector3(2, 2, 2);
        var evenChild = even.AddChild("Child");
        evenChild.AddComponent<TBNonStretch>();
        // With a parent X of zero no local scale can restore the world scale, and a plain division
        // would give infinity. Only finiteness is asserted, not a particular value.
        parent.Transform.LocalScale = new Vector3(0, 1, 1);
        host.Frames(2);
        Assert.Equal(Vector3.One, evenChild.Transform.LocalScale);
        Assert.True(float.IsFinite(child.Transform.LocalScale.X));
    }

    /// <summary>
    /// The anchor's own Y scale serves as the area height. With 768 the width is 768 * 4 / 3 =
    /// 1024, so the top left corner is at (-512, 384). Z must keep its 7.
    /// </summary>
    [Fact]
    public void Adjust_anchor_sits_at_the_top_left_of_a_four_by_three_area()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Anchor");
        so.Transform.LocalScale = new Vector3(1, 768, 1);
        so.Transform.LocalPosition = new Vector3(0, 0, 7);
        so.AddComponent<TBAdjustAnchor>();
        host.Frame();
        Assert.Equal(new Vector3(-512, 384, 7), so.Transform.LocalPosition);
    }

    // Two window shapes: a wide 16:9 one and the 4:3 reference.
    [Theory]
    [InlineData(1920, 1080, 1365.3334f, 682.6667f)]
    [InlineData(1024, 768, 1024f, 512f)]
    public void Adjust_clip_size_clips_the_virtual_screen_width_of_the_window(int w, int h, float width, float centre)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(w, h);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var so = new SceneObject("Clip");
        // The object stays inactive until the clip and camera are assigned, so the component does
        // not start up without its camera.
        so.SetActive(false);
        var panel = so.AddComponent<UiPanel>();
        panel.SetClip(new Vector2(0, 10), new Vector2(100, 300));
        so.AddComponent<AdjustClipSize>().camera = cam;
        so.SetActive(true);
        host.Frame();
        // The width is 768 * w / h, so 1920 by 1080 gives 1365.333, and the centre is half of
        // that. The starting X values 0 and 100 are replaced, while the Y centre 10 and Y size 300
        // must survive.
        Assert.Equal(width, panel.clipSize.X, 3);
        Assert.Equal(centre, panel.clipCenter.X, 3);
        Assert.Equal(new Vector2(0, 300), new Vector2(0, panel.clipSize.Y));
        Assert.Equal(10f, panel.clipCenter.Y);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Full_screen_fills_the_orthographic_view_at_any_window_shape(int w, int h)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(w, h);
        var root = UiScreen.CreateRoot("UI", 5, 0);
        var cam = root.Transform.Find("Camera")!;
        var full = cam.SceneObject.AddChild("Backdrop");
        // The scale of 10 is deliberately wrong, so the test passes only if the component
        // overwrites it.
        full.Transform.LocalScale = new Vector3(10, 10, 1);
        full.AddComponent<TBFullScreen>();
        host.Frame();
        var world = full.Transform.LossyScale;
        // The view is 2 world units high and 2 * w / h wide: about 3.556 for 1920 by 1080 and
        // 2.667 for 1024 by 768.
        Assert.Equal(2f * w / h, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opaque_panel_hides_the_other_panels_while_enabled(bool justCamera)
    {
        using var host = new HeadlessHost();
        var other = new SceneObject("Other");
        var otherCam = other.AddComponent<Camera>();
        other.AddComponent<TBPanel>();
        var opaqueObject = new SceneObject("Opaque");
        opaqueObject.SetActive(false);
        var opaque = opaqueObject.AddComponent<TBPanel>();
        opaque.opaque = true;
        opaque.justCamera = justCamera;
        // Both options are set before activation because the hiding happens inside this call.
        opaqueObject.SetActive(true);
        // With justCamera the other object stays active and only its camera is disabled. Without
        // it the object is deactivated and its camera keeps its own enabled flag.
        Assert.Equal(justCamera, other.ActiveSelf);
        Assert.Equal(!justCamera, otherCam.Enabled);
        opaque.Enabled = false;
        Assert.True(other.ActiveSelf);
        Assert.True(otherCam.Enabled);
    }

    [Fact]
    public void Offset_and_resize_follow_their_target_every_frame_or_once()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        var follower = new SceneObject("Follower");
        var offset = follower.AddComponent<TBOffset>();
        offset.target = target;
        offset.offset = new Vector3(1, 2, 0);
        var resize = follower.AddComponent<TBResize>();
        resize.target = target;
        resize.resize = new Vector3(1, 1, 0);
        // The resize is spent on the first frame, when the target's scale is still one: (1, 1, 1)
        // + (1, 1, 0) = (2, 2, 1). The later scale of 5 must not reach the follower, whereas the
        // offset goes on to 10 + 1 = 11.
        resize.runOnlyOnce = true;
        host.Frame();
        target.Transform.LocalPosition = new Vector3(10, 0, 0);
        target.Transform.LocalScale = new Vector3(5, 5, 5);
        host.Frame();
        Assert.Equal(new Vector3(11, 2, 0), follower.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), follower.Transform.LocalScale);
    }

    [Fact]
    public void The_full_screen_toggle_shows_the_mode_also_when_it_changed_elsewhere()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("FS");
        var toggle = so.AddComponent<ToggleWidget>();
        var fs = so.AddComponent<ToggleFS>();
        fs.on = new SceneObject("On");
        fs.off = new SceneObject("Off");
        so.SendMessage("OnPress", true);
        host.Frame();
        Assert.True(Device.FullScreen);
        Assert.True(toggle.IsChecked);
        // The mode is changed without going through the toggle, so the widget can only catch up by
        // reading Device again during the next frame.
        Device.FullScreen = false;
        host.Frame();
        Assert.False(toggle.IsChecked);
        Assert.False(fs.on.ActiveSelf);
        Assert.True(fs.off.ActiveSelf);

        var mac = new SceneObject("MacOnly");
        mac.AddComponent<OnlyOnMac>();
        Assert.False(mac.ActiveSelf);
    }
}
