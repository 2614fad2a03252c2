/*
 * Exercises the camera components on real engine objects in a headless host and reads the results
 * back from each camera's viewport, projection, depth or active flag. Two private builders supply
 * the subjects: one perspective camera with an OffsetViewport, or a TBCameraController with three
 * child cameras. Some tests call the component directly, others run host frames so that its
 * per-frame work does the job. The host has to be open before a builder runs, since the builders
 * create scene objects.
 */
using System.Numerics;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

/// <summary>Camera rigs: viewport offsets (a custom rectangle or a moved vanishing point), the rig controller and the
/// per-scene viewport sizes of every camera.</summary>
public class CameraViewportTests
{
    /// <summary>
    /// Ten times finer than the 0.0001 step between treated cameras, so two neighbouring viewport
    /// sizes can't pass for each other.
    /// </summary>
    private const float Tol = 1e-5f;

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    private static (Camera cam, OffsetViewport view) Perspective()
    {
        var so = new SceneObject("rig camera");
        Camera cam = so.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 40f;
        cam.nearClip = 0.5f;
        cam.farClip = 50f;
        return (cam, so.AddComponent<OffsetViewport>());
    }

    /// <summary>The left and right edges of the frustum at the near plane, read from the projection.</summary>
    private static (float left, float right, float bottom, float top) Edges(Camera cam)
    {
        Matrix4x4 p = cam.Projection;
        float n = cam.PerspectiveNear;
        // With M11 = 2n / (r - l) and M31 = (r + l) / (r - l), M31 - 1 is 2l / (r - l), so n (M31
        // - 1) / M11 gives l, and + 1 gives r. M22 and M32 do the same for bottom and top. A
        // symmetric frustum has M31 = M32 = 0.
        return (n * (p.M31 - 1f) / p.M11, n * (p.M31 + 1f) / p.M11, n * (p.M32 - 1f) / p.M22, n * (p.M32 + 1f) / p.M22);
    }

    /// <summary>
    /// The rows agree with a virtual screen of 1024 × 768: 512 / 1024 = 0.5 wide, which leaves (1 -
    /// 0.5) / 2 = 0.25 on each side, and an offset of 100 adds 100 / 1024 = 0.09765625 to x.
    /// Doubling the device resolution must not change any fraction.
    /// </summary>
    [Theory]
    // screen, offset x in virtual pixels → viewport x, y, width, height
    [InlineData(1024, 768, 0f, 0.25f, 0.25f, 0.5f, 0.5f)]
    [InlineData(2048, 1536, 0f, 0.25f, 0.25f, 0.5f, 0.5f)]
    [InlineData(1024, 768, 100f, 0.34765625f, 0.25f, 0.5f, 0.5f)]
    [InlineData(2048, 1536, 100f, 0.34765625f, 0.25f, 0.5f, 0.5f)]
    public void A_custom_viewport_is_centred_in_virtual_pixels_and_shifted_by_the_offset(int w, int h, float pixels, float x, float y,
        float width, float height)
    {
        using var host = new HeadlessHost();
        Device.ScreenWidth = w;
        Device.ScreenHeight = h;
        var (cam, view) = Perspective();
        view.useCustomViewport = true;
        view.viewportSize = new Vector2(512f, 384f);
        // The component takes its offset in scene units, so the row's pixels are multiplied by
        // pixelSize; the expected figures then hold whatever pixelSize starts as.
        view.offset = new Vector2(pixels * view.pixelSize, 0f);
        view.UpdateViewport();
        Rect r = cam.viewport;
        Near(x, r.x, "x");
        Near(y, r.y, "y");
        Near(width, r.width, "width");
        Near(height, r.height, "height");
    }

    /// <summary>
    /// Both edges of an axis shift by -offset × scale, for example -0.1 × 2 = -0.2 in x and 0.05 ×
    /// 2 = 0.1 in y. As opposite edges move by the same amount, the frustum keeps its width and
    /// height and with them the field of view.
    /// </summary>
    [Theory]
    // offset, pixel scale → shift of the near-plane edges in x and y
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.1f, 0f, 1f, -0.1f, 0f)]
    [InlineData(0.1f, -0.05f, 2f, -0.2f, 0.1f)]
    public void Without_a_custom_viewport_the_vanishing_point_moves_and_the_field_of_view_stays(float ox, float oy, float scale, float dx, float dy)
    {
        using var host = new HeadlessHost();
        var (cam, view) = Perspective();
        // The baseline has to be read before the offset is set, because the rows hold differences
        // and not edge positions.
        var (l0, r0, b0, t0) = Edges(cam);
        view.offset = new Vector2(ox, oy);
        view.pixelScale = scale;
        view.UpdateViewport();
        var (l, r, b, t) = Edges(cam);
        Near(dx, l - l0, "left");
        Near(dx, r - r0, "right");
        Near(dy, b - b0, "bottom");
        Near(dy, t - t0, "top");
        // Compared without tolerance: a zero offset must leave the projection exactly symmetric.
        if (ox == 0f && oy == 0f) Assert.Equal((0f, 0f), (cam.Projection.M31, cam.Projection.M32));
    }

    /// <summary>
    /// UpdateViewport is not called here; the frames alone must notice the change. The shift
    /// follows -offset × pixelScale, so it is -0.1 at first and -0.1 × 3 = -0.3 after the new
    /// scale.
    /// </summary>
    [Fact]
    public void The_offset_is_reapplied_only_on_a_change_such_as_a_new_pixel_scale_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var (cam, view) = Perspective();
        float l0 = Edges(cam).left;
        view.offset = new Vector2(0.1f, 0f);
        host.Frame();
        Near(-0.1f, Edges(cam).left - l0, "first frame");
        // Nothing changed: a projection set by someone else stays.
        cam.Projection = Matrix4x4.Identity;
        host.Frame();
        Assert.Equal(Matrix4x4.Identity, cam.Projection);
        // Takes the identity matrix off again, so the last shift is measured on the camera's own
        // projection, as l0 was.
        cam.ResetProjection();
        view.pixelScale = 3f;
        host.Frame();
        Near(-0.3f, Edges(cam).left - l0, "after the new scale");
    }

    /// <summary>
    /// Builds a rig whose cameras have depths 1, 2 and 3: the first two form the clip set, the
    /// third the no-clip set. Each sits on its own child with its own OffsetViewport, so the sets
    /// can be switched separately.
    /// </summary>
    private static TBCameraController Rig(out Camera[] cams)
    {
        var root = new SceneObject("rig");
        TBCameraController rig = root.AddComponent<TBCameraController>();
        cams = new Camera[3];
        for (int i = 0; i < 3; i++)
        {
            SceneObject child = root.AddChild("camera " + i);
            cams[i] = child.AddComponent<Camera>();
            cams[i].depth = i + 1;
            child.AddComponent<OffsetViewport>();
        }
        rig.clipCameras.Add(cams[0]);
        rig.clipCameras.Add(cams[1]);
        rig.noClipCameras.Add(cams[2]);
        return rig;
    }

    [Fact]
    public void Raising_the_depth_twice_and_resetting_restores_every_camera()
    {
        using var host = new HeadlessHost();
        TBCameraController rig = Rig(out Camera[] cams);
        rig.BringForward(0.01f);
        rig.BringForward(0.01f);
        // The raises add up: 2 + 0.01 + 0.01 = 2.02, and the rig's offset holds the sum that
        // ResetDepth has to take off again.
        Near(2.02f, cams[1].depth, "raised");
        Near(0.02f, rig.offset, "offset");
        rig.ResetDepth();
        for (int i = 0; i < 3; i++) Near(i + 1, cams[i].depth, "camera " + i);
        Assert.Equal(0f, rig.offset);
    }

    [Fact]
    public void The_rig_switches_its_sets_and_passes_offset_and_pixel_size_to_every_viewport_below_it()
    {
        using var host = new HeadlessHost();
        TBCameraController rig = Rig(out Camera[] cams);
        // Switched off beforehand to show that SetOffset and PixelSize reach viewports on inactive
        // children too; otherwise a set shown later would come up with old values.
        cams[2].SceneObject.SetActive(false);
        rig.PixelSize = 0.5f;
        rig.SetOffset(0.25f, -0.5f);
        foreach (Camera c in cams)
        {
            OffsetViewport v = c.SceneObject.GetComponent<OffsetViewport>()!;
            Assert.Equal((0.5f, new Vector2(0.25f, -0.5f)), (v.pixelSize, v.offset));
            // No frame has run since SetOffset, so a matching lastOffset means the viewport has
            // already applied the offset within that call.
            Assert.Equal(v.offset, v.lastOffset);
        }
        rig.ActivateNoClipCameras();
        Assert.Equal([false, false, true], cams.Select(c => c.SceneObject.ActiveSelf));
        rig.ActivateClipCameras();
        Assert.Equal([true, true, false], cams.Select(c => c.SceneObject.ActiveSelf));
        rig.Hide();
        Assert.All(cams, c => Assert.False(c.SceneObject.ActiveSelf));
        // A disabled rig ignores SetOffset, so the viewport must still hold the earlier pair.
        rig.Enabled = false;
        rig.SetOffset(1f, 1f);
        Assert.Equal(new Vector2(0.25f, -0.5f), cams[0].SceneObject.GetComponent<OffsetViewport>()!.offset);
    }

    [Fact]
    public void Every_camera_gets_a_slightly_larger_viewport_in_render_order_and_the_count_restarts_with_a_scene()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("Next", () => { });
        var keeper = new SceneObject("fixer");
        keeper.AddComponent<FixStupidCameras>();
        // The fixer has to outlive the scene load below, or nothing would treat the cameras in the
        // next scene.
        EngineObject.KeepAcrossScenes(keeper);
        Camera Make(string name, float depth, bool keep)
        {
            var so = new SceneObject(name);
            Camera c = so.AddComponent<Camera>();
            c.depth = depth;
            if (keep) EngineObject.KeepAcrossScenes(so);
            return c;
        }
        // Created out of depth order, so the sizes can only come out right if the cameras are
        // ranked by depth.
        Camera c3 = Make("third", 3, true), c1 = Make("first", 1, true), c2 = Make("second", 2, true);
        // Its depth of 0 would make it the first in the count; c1 still getting exactly 1 shows
        // that a tagged camera takes no place.
        Camera skipped = Make("skipped", 0, false);
        skipped.SceneObject.Tag = FixStupidCameras.SkipTag;
        // Depth 1.5 puts it between c1 and c2. It uses up the 1.0001 step, which is why c2 gets
        // 1.0002, yet it keeps its own width of 384 / 1024 = 0.375.
        Camera custom = Make("custom", 1.5f, false);
        OffsetViewport own = custom.SceneObject.AddComponent<OffsetViewport>();
        own.useCustomViewport = true;
        own.viewportSize = new Vector2(384f, 384f);
        host.Frame();
        Near(1f, c1.viewport.width, "first");
        Near(1.0002f, c2.viewport.width, "second");
        Near(1.0003f, c3.viewport.height, "third");
        Near(1f, skipped.viewport.width, "tagged");
        Near(0.375f, custom.viewport.width, "custom");

        // A camera already treated keeps its size; after a scene load the count starts again.
        host.Frame();
        Near(1.0002f, c2.viewport.width, "second, next frame");
        host.World.Scenes.Load("Next");
        host.Frame();
        host.Frame();
        Near(1f, c1.viewport.width, "first, next scene");
        // The custom camera was not kept across scenes, so its place is free and c2 and c3 each
        // move down one step.
        Near(1.0001f, c2.viewport.width, "second, next scene");
        Near(1.0002f, c3.viewport.width, "third, next scene");
    }
}
