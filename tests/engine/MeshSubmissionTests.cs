/*
 * Sends meshes through Graphics.DrawMesh and MeshRenderer in a headless host and reads back what
 * was recorded and drawn. A DrawMesh call lands in host.World.Submissions at once; host.Frame()
 * runs the components' OnFrame and turns submissions and renderers into commands in host.DrawList,
 * separately for each camera. Tests that need a drawn frame submit from the Submitter component,
 * inside the frame, because a later frame drops what an earlier one submitted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Meshes submitted directly: the recorded material state, culling by layer per camera, the order within
/// a camera, and that nothing stays from one frame to the next.</summary>
public class MeshSubmissionTests
{
    /// <summary>Submits the meshes of its table every frame.</summary>
    private sealed class Submitter : Component
    {
        public readonly List<(Material material, int layer)> items = new();
        public Mesh mesh = Mesh.Quad();
        /// <summary>
        /// When true, the items are emptied after one frame, so the frames that follow submit
        /// nothing.
        /// </summary>
        public bool once;

        protected internal override void OnFrame()
        {
            // The layer doubles as the x translation, so items on different layers also get
            // different matrices.
            foreach (var (material, layer) in items) Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(layer, 0, 0), material, layer);
            if (once) items.Clear();
        }
    }

    [Fact]
    public void A_submission_records_the_material_as_it_was()
    {
        using var host = new HeadlessHost();
        var m = new Material("m") { RenderQueue = 2100, Color = new Color(0.1f, 0.2f, 0.3f, 1f), DepthWrite = true };
        var tex = Texture.Solid(2, 2, Color.White);
        m.MainTexture = tex;
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(0.5f, 0.25f);
        m.SetFloat("scaleWidth", 0.75f);
        Graphics.DrawMesh(Mesh.Quad(), Matrix4x4.CreateTranslation(1, 2, 3), m, 7);

        // Changes the recorded state after the call. The checks below find the old values only if
        // the submission took its own copy and does not read the material later.
        m.Color = Color.White; m.RenderQueue = 1; m.MainTextureOffset = Vector2.Zero; m.MainTextureScale = Vector2.One;
        m.SetFloat("scaleWidth", 9f); m.DepthWrite = false; m.DepthTest = false; m.MainTexture = null;

        var subs = host.World.Submissions;
        ref readonly var s = ref subs[0];
        Assert.Equal((2100, new Color(0.1f, 0.2f, 0.3f, 1f), 7), (s.renderQueue, s.color, s.layer));
        Assert.Same(tex, s.mainTexture);
        Assert.Equal((new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.25f)), (s.textureOffset, s.textureScale));
        // The test never turned depthTest on, so true here is the material's default, recorded
        // before it was switched off.
        Assert.Equal((true, true), (s.depthTest, s.depthWrite));
        // Float properties are looked up by the submission's index and the property's name, not
        // through a field of the submission.
        Assert.True(subs.TryGetFloat(0, "scaleWidth", out float sw));
        Assert.Equal(0.75f, sw);
        Assert.Equal(new Vector3(1, 2, 3), s.matrix.Translation);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_the_engines_is_not_submitted(int layer)
    {
        using var host = new HeadlessHost();
        // Layers run from 0 to 31, and the rows try the first value beyond each end. The check
        // matters because C# takes an int shift count modulo 32: 1 << 32 equals 1 << 0, so layer
        // 32 would pass for layer 0 in a mask.
        Graphics.DrawMesh(Mesh.Quad(), Matrix4x4.Identity, new Material(), layer);
        // A null mesh or a null material is dropped quietly, even on a valid layer.
        Graphics.DrawMesh(null, Matrix4x4.Identity, new Material(), 0);
        Graphics.DrawMesh(Mesh.Quad(), Matrix4x4.Identity, null, 0);
        Assert.Equal(0, host.World.Submissions.Count);
    }

    [Fact]
    public void Each_camera_shows_its_layers_sorted_by_queue_then_submission_order_among_its_renderers()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Camera>();
        // Camera a sees layers 3 and 4, while b sees only 5. Layer 6 is in neither mask, so the
        // item submitted on it must show up nowhere.
        a.cullingMask = (1 << 3) | (1 << 4);
        var b = new SceneObject("b").AddComponent<Camera>();
        b.cullingMask = 1 << 5;
        b.depth = 1;
        var renderer = new SceneObject("renderer") { Layer = 3 }.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Quad();
        renderer.material = new Material("renderer") { RenderQueue = 2000 };

        var submitter = new SceneObject("submitter").AddComponent<Submitter>();
        Material q3000a = new("3000 a") { RenderQueue = 3000 }, q1000 = new("1000") { RenderQueue = 1000 },
            q3000b = new("3000 b") { RenderQueue = 3000 }, q2500 = new("2500") { RenderQueue = 2500 }, other = new("other") { RenderQueue = 0 };
        submitter.items.AddRange(new[] { (q3000a, 3), (q1000, 4), (other, 5), (q3000b, 3), (q2500, 6), (q2500, 4) });
        host.Frame();

        var meshes = host.DrawList.Commands.ToArray().Where(d => d.kind == DrawKind.Mesh).ToList();
        string Name(DrawCommand d) => d.material!.Name;
        // The queue decides first: 1000, the renderer's 2000, 2500, then the two at 3000 in the
        // order they were submitted. A sort that is not stable could swap those two.
        Assert.Equal(new[] { "1000", "renderer", "2500", "3000 a", "3000 b" }, meshes.Where(d => d.camera == a).Select(Name).ToArray());
        Assert.Equal(new[] { "other" }, meshes.Where(d => d.camera == b).Select(Name).ToArray());
        // The flag marks commands that came from DrawMesh; the renderer's own command is left out
        // of this check.
        Assert.All(meshes.Where(d => d.material != renderer.material), d => Assert.True(d.submitted));
    }

    // material offset and scale (sheet of four frames, the third one; a plain material) → the picture's columns and rows the quad samples
    [Theory]
    [InlineData(0.5f, 0f, 0.25f, 1f, "0.5..0.75 x 0..1")]
    [InlineData(0f, 0.5f, 1f, 0.5f, "0..1 x 0..0.5")]
    [InlineData(0f, 0f, 1f, 1f, "0..1 x 0..1")]
    public void A_renderer_draws_the_part_of_its_picture_its_materials_offset_and_scale_choose(float ox, float oy, float sx, float sy, string sampled)
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var renderer = new SceneObject("renderer").AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Quad();
        renderer.material = new Material("sheet");
        renderer.material.MainTextureOffset = new Vector2(ox, oy);
        renderer.material.MainTextureScale = new Vector2(sx, sy);
        host.Frame();
        DrawCommand d = Assert.Single(host.DrawList.Commands.ToArray(), c => c.kind == DrawKind.Mesh);
        // The command carries the material's offset and scale as they are. They reach the mesh's
        // coordinates only in RendererTexCoord, which the test applies itself below.
        Assert.Equal((new Vector2(ox, oy), new Vector2(sx, sy)), (d.textureOffset, d.textureScale));
        // The mesh's coordinates count from the top of the picture; an offset in v moves up from the bottom.
        var uv = d.mesh!.uv.Select(p => RenderList.RendererTexCoord(p, d.textureOffset, d.textureScale)).ToArray();
        // Rounding and the invariant culture keep the text equal on every machine, whatever its
        // decimal separator.
        string F(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // In the first row u runs from 0.5 to 0.5 + 0.25 = 0.75. In the second, offset 0.5 and
        // scale 0.5 choose v from 0.5 to 1 counted from the bottom, the upper half, which is 0 to
        // 0.5 counted from the top.
        Assert.Equal(sampled, F(uv.Min(p => p.X)) + ".." + F(uv.Max(p => p.X)) + " x " + F(uv.Min(p => p.Y)) + ".." + F(uv.Max(p => p.Y)));
    }

    [Fact]
    public void A_renderer_released_in_the_frame_still_draws_beside_the_submissions()
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var renderer = new SceneObject("renderer").AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Quad();
        renderer.material = new Material("renderer");
        var submitter = new SceneObject("submitter").AddComponent<Submitter>();
        submitter.items.Add((new Material("submitted"), 0));
        // Released before the frame is drawn, yet the object still takes part in that frame.
        EngineObject.Release(renderer.SceneObject);
        host.Frame();
        var names = host.DrawList.Commands.ToArray().Where(d => d.kind == DrawKind.Mesh).Select(d => d.material!.Name).ToArray();
        // Both materials have the default queue, so this also fixes the order at equal queues: the
        // renderer before the submission.
        Assert.Equal(new[] { "renderer", "submitted" }, names);
    }

    [Fact]
    public void Nothing_submitted_stays_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var submitter = new SceneObject("submitter").AddComponent<Submitter>();
        submitter.once = true;
        submitter.items.Add((new Material("m"), 0));
        host.Frame();
        // The submission can still be read after its frame; it is dropped in the course of the
        // next one.
        Assert.Equal(1, host.World.Submissions.Count);
        Assert.Single(host.DrawList.Commands.ToArray(), d => d.kind == DrawKind.Mesh);
        host.Frame();
        Assert.Equal(0, host.World.Submissions.Count);
        Assert.DoesNotContain(host.DrawList.Commands.ToArray(), d => d.kind == DrawKind.Mesh);
    }

    [Fact]
    public void Submitting_the_same_frame_again_allocates_nothing()
    {
        using var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>();
        var submitter = new SceneObject("submitter").AddComponent<Submitter>();
        var m = new Material("m");
        // A set float gives each submission property data to carry, so that storage is covered by
        // the allocation check as well.
        m.SetFloat("rotation", 0f);
        for (int i = 0; i < 300; i++) submitter.items.Add((m, i % 32));
        // The first frames let the lists grow to their full size and the code get compiled, both
        // of which allocate; only the frames after them are measured.
        host.Frames(3);
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
