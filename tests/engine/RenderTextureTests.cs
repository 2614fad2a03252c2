/*
 * Checks cameras that draw into a RenderTexture and the pictures that come out, then the built-in
 * meshes, material tints and light probe sets. For the pictures, TextureCamera builds a red square
 * on a blue ground, Render fills the texture, and the pixels are read back or saved as PNG. Such a
 * camera is left out of the normal frame, so a test must call Render before it looks at pixels.
 * The mesh counts and sizes need no host, while the tests that touch the scene or engine-wide
 * state open one first.
 */
using System.Numerics;

namespace Engine.Tests;

public class RenderTextureTests
{
    /// <summary>
    /// Needs an open host, as it adds objects to the scene. The sprite's layer has to match the
    /// root's layer 6, or the camera would not show it. The view is 768 virtual pixels high, so the
    /// square takes half the texture's height: 16 pixels of 32, or 32 of 64.
    /// </summary>
    private static Camera TextureCamera(RenderTexture target)
    {
        var root = UiScreen.CreateRoot("Capture", layer: 6);
        var cam = root.GetComponentInChildren<Camera>()!;
        cam.targetTexture = target;
        cam.clearMode = ClearMode.SolidColor;
        cam.background = Color.Blue;
        var sprite = root.AddChild("red");
        sprite.Layer = 6;
        sprite.Transform.LocalScale = new Vector3(384, 384, 1); // half the virtual height: the middle of the picture
        sprite.AddComponent<SpriteWidget>().color = Color.Red;
        return cam;
    }

    [Fact]
    public void A_camera_renders_into_its_texture_only_when_asked_and_the_pixels_read_back()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(64, 32);
        var cam = TextureCamera(target);
        host.Frame();
        Assert.Empty(host.DrawList.Commands.ToArray()); // not drawn to the screen
        // The rectangle follows the size of the texture, not that of the window.
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);

        cam.Render();
        var pic = target.ReadPixels();
        Assert.Equal((64, 32), (pic.Width, pic.Height));
        Assert.Equal(Color.Blue, pic.GetPixel(1, 1));
        Assert.Equal(Color.Red, pic.GetPixel(32, 16));
        // The square spans x 24 to 40 around the middle at 32, so 42 is just outside it.
        Assert.Equal(Color.Blue, pic.GetPixel(32 + 10, 16)); // the square is 16 pixels wide
        // One, not two: the Frame above did not render into the texture either.
        Assert.Equal(1, target.RenderCount);

        // Without a target, Render logs a message instead of throwing.
        new SceneObject("nocam").AddComponent<Camera>().Render();
        Assert.True(host.LoggedContaining("has no target texture"));
    }

    [Fact]
    public void The_picture_is_written_as_png_into_the_data_folder_under_a_plain_name_only()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "lumerra-tests", Guid.NewGuid().ToString("N"));
        // The folder does not exist yet, so the first save has to create it.
        Device.DataFolder = dir;
        var target = new RenderTexture(16, 16);
        TextureCamera(target).Render();
        var path = target.SavePng("capture.png");
        Assert.Equal(Path.Combine(dir, "capture.png"), path);
        var back = Texture.FromPng(File.ReadAllBytes(path!));
        Assert.Equal(Color.Red, back.GetPixel(8, 8));
        Assert.NotNull(target.SavePng("capture.png")); // replaces the earlier one
        Assert.Single(Directory.GetFiles(dir));

        // The names mix path forms of Windows and Unix, and each must be refused whichever system
        // the test runs on. A check based only on the current platform's separator would let
        // "a\b.png" through on Unix.
        foreach (var bad in new[] { "", " ", "../capture.png", "a/b.png", "a\\b.png", "..", "/tmp/x.png", "c:x.png", " lead.png" })
        {
            Assert.Null(DataFiles.WritePng(back, bad));
            Assert.False(DataFiles.IsPlainFileName(bad), bad);
        }
        Assert.True(host.LoggedContaining("not a plain file name"));
        // Still one file, so none of the refused names left anything in the data folder.
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Clipped_widgets_are_cut_in_the_software_picture()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(64, 64);
        var cam = TextureCamera(target); // 64 px for 768 virtual: the red square is 32 px
        var red = SceneObject.Find("Capture/red")!;
        // The panel sits on the square's parent, so its clip has to reach the widgets below it.
        var panel = red.Transform.Parent!.SceneObject.AddComponent<UiPanel>();
        panel.clipping = true;
        // The clip is given as centre and size: x from -192 to 0, which at 12 virtual pixels to
        // one is pixel 16 to 32. The square spans 16 to 48, so pixel 20 lies in both, while 40 is
        // in the square but cut away.
        panel.SetClip(new Vector2(-96, 0), new Vector2(192, 768)); // the left quarter of the picture
        cam.Render();
        var pic = target.Pixels;
        Assert.Equal(Color.Red, pic.GetPixel(20, 32));
        Assert.Equal(Color.Blue, pic.GetPixel(40, 32));
    }
}

public class RenderTextureMeshTests
{
    /// <summary>
    /// The counts are written as products to show the grid. A sphere of 24 segments and 16 bands
    /// has 25 x 17 vertices, because the seam column is doubled for its texture coordinates, and
    /// two triangles per cell. The cylinder adds two caps of 26 vertices and 24 triangles; the cone
    /// adds one, since its top radius is 0.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "plane", 121, 200 },
        { "unitplane", 4, 2 },
        { "cube", 24, 12 },
        { "sphere", 25 * 17, 24 * 16 * 2 },
        { "cylinder", 25 * 2 + 2 * 26, 24 * 2 + 2 * 24 },
        { "cone", 25 * 21 + 26, 20 * 24 * 2 + 24 },
        { "capsule", 25 * 18, 24 * 17 * 2 },
        { "quad", 4, 2 },
    };

    /// <summary>
    /// A new name in Shapes needs its own arm here, otherwise it falls through to the quad and is
    /// measured as one.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "plane" => Mesh.Plane(),
        "unitplane" => Mesh.Plane(1, 1, 1, 1),
        "cube" => Mesh.Cube(),
        "sphere" => Mesh.Sphere(),
        "cylinder" => Mesh.Cylinder(),
        "cone" => Mesh.Cylinder(0.5f, 0f, 1f, 24, 20),
        "capsule" => Mesh.Capsule(),
        _ => Mesh.Quad(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_meshes_have_the_expected_vertices_and_valid_triangles(string name, int vertices, int triangles)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.vertices.Length);
        Assert.Equal(triangles * 3, m.triangles.Length);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.All(m.uv, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
    }

    [Fact]
    public void Primitive_meshes_have_their_stated_sizes()
    {
        // Aggregate without a seed starts from the first vertex, so no start value can distort the
        // bounds; a mesh without vertices would throw.
        static (Vector3 min, Vector3 max) Bounds(Mesh m) => (m.vertices.Aggregate(Vector3.Min), m.vertices.Aggregate(Vector3.Max));
        Assert.Equal((new Vector3(-5, 0, -5), new Vector3(5, 0, 5)), Bounds(Mesh.Plane()));
        Assert.Equal((new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f)), Bounds(Mesh.Box(1, 2, 1)));
        Assert.All(Mesh.Sphere(2f).vertices, v => Assert.Equal(2f, v.Length(), 3));
        // The 2 is the whole height with the round ends included, hence 1 and -1. Were it only the
        // straight part, the ends at radius 0.5 would reach 1.5.
        var capsule = Bounds(Mesh.Capsule(0.5f, 2f));
        Assert.Equal(1f, capsule.max.Y, 3);
        Assert.Equal(-1f, capsule.min.Y, 3);
    }

    [Fact]
    public void A_tint_colour_on_the_material_tints_the_mesh_and_an_own_copy_leaves_the_shared_one()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("m");
        // Without a camera the frame would give no mesh command to look at.
        so.AddComponent<Camera>();
        var r = so.AddChild("mesh").AddComponent<MeshRenderer>();
        var shared = new Material();
        shared.Color = Color.Green;
        r.mesh = Mesh.Quad(); r.material = shared;
        host.Frame();
        Assert.Equal(Color.Green, host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Mesh).color);
        // The first use of OwnMaterial gives the renderer its own copy, which takes the place of
        // the shared one in r.material. The tint then wins over the green that the copy brought
        // along, and the shared material never gets the property.
        r.OwnMaterial.SetColor("_TintColor", Color.Yellow);
        host.Frame();
        Assert.Equal(Color.Yellow, host.DrawList.Commands.ToArray().Single(c => c.kind == DrawKind.Mesh).color);
        Assert.False(shared.HasProperty("_TintColor"));
        Assert.Same(r.material, r.OwnMaterial);
    }

    [Fact]
    public void Light_probe_sets_hold_their_data_and_the_current_set_resets_with_the_engine()
    {
        using (new HeadlessHost())
        {
            // Each probe takes 27 coefficients, so two probes need 54 values. The 5 values for one
            // probe below do not fit and are refused.
            var set = new LightProbeSet(new[] { Vector3.Zero, Vector3.One }, new float[54]);
            Assert.Equal(2, set.Count);
            Assert.Equal(27, set.CoefficientsOf(1).Length);
            Assert.Throws<ArgumentException>(() => new LightProbeSet(new[] { Vector3.Zero }, new float[5]));
            LightProbes.Current = set;
        }
        // The set was made current under the first host, which is closed by now; a new host must
        // not inherit it.
        using var host = new HeadlessHost();
        Assert.Null(LightProbes.Current);
    }
}
