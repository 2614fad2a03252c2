using System.Numerics;
using Client.Content;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>
/// The reel demo's oversized symbols and flames: on the Pearl stops the landed blocks become one big Pearl each,
/// drawn as one tile over the block, the next spin turns them back into Pearls, and the flames sit on their cell.
/// Layout in virtual pixels (tools/devhost/demos/ReelDemo.cs): the window 800 × 480 from (−400, −220), five reels of 160,
/// three rows of 160, a cell's picture 0.94 × 0.94 of the reel width (less its gap of 0.06) and 0.94 of the row.
/// </summary>
public class ReelDemoOversizedTests
{
    private static string Landing(Reelset rs)
    {
        var reels = new List<string>();
        for (int r = 0; r < rs.ReelsCount; r++)
        {
            var cells = new List<string>();
            for (int row = 0; row < rs.GetVisibleSymbols(r); row++)
            {
                var cell = rs.reels[r].symbols[rs.VisibleToReel(r, row)];
                cells.Add((cell.visible ? "" : "~") + rs.symbols!.GetSymbolData(cell.symbolID)!.name);
            }
            reels.Add(string.Join(",", cells));
        }
        return string.Join("|", reels);
    }

    /// <summary>The world rectangle (left, right, bottom, top) of the quad drawn with a material, or with a cell's
    /// copy of it ("reel, index, symbol"): a submitted mesh, or a mesh renderer's.</summary>
    private static (float l, float r, float b, float t) Drawn(string material)
    {
        static bool Named(Material? m, string material) =>
            m != null && (m.Name == material || m.Name.EndsWith(", " + material, StringComparison.Ordinal));
        static (float, float, float, float) Rect(Matrix4x4 world)
        {
            Vector3 a = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), world);
            Vector3 c = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), world);
            return (MathF.Min(a.X, c.X), MathF.Max(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.Y, c.Y));
        }
        MeshSubmissions subs = World.Current.Submissions;
        for (int i = 0; i < subs.Count; i++)
            if (Named(subs[i].material, material)) return Rect(subs[i].matrix);
        foreach (DrawCommand d in World.Current.DrawList.Commands)
            if (d.kind == DrawKind.Mesh && !d.submitted && Named(d.material, material) && d.source is MeshRenderer m && m != null)
                return Rect(m.Transform.LocalToWorld);
        var names = new List<string>();
        for (int i = 0; i < subs.Count; i++) names.Add(subs[i].material == null ? "-" : subs[i].material!.Name);
        throw new Xunit.Sdk.XunitException("nothing was drawn with " + material + ": " + string.Join(";", names));
    }

    [Fact]
    public void Landed_pearl_blocks_become_one_big_tile_each_and_the_next_spin_turns_them_back()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.OversizedStops);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed, 3000), "the reels did not land");
        host.Frame();

        Assert.Equal("Pearl 3x3,~Pearl 3x3,~Pearl 3x3|~Pearl 3x3,~Pearl 3x3,~Pearl 3x3|~Pearl 3x3,~Pearl 3x3,~Pearl 3x3"
            + "|Pearl 2x3,~Pearl 2x3,~Pearl 2x3|~Pearl 2x3,~Pearl 2x3,~Pearl 2x3", Landing(reelset));
        // From the left edge of the first reel's picture to the right edge of the last, from the top of row 0's
        // picture to the bottom of row 2's.
        foreach (var (material, left, right) in new[] { ("Pearl 3x3", -390.69f, 70.69f), ("Pearl 2x3", 89.31f, 390.69f) })
        {
            var (l, r, b, t) = Drawn(material);
            Assert.True(MathF.Abs(l - left) < 0.1f && MathF.Abs(r - right) < 0.1f && MathF.Abs(b + 215.2f) < 0.1f && MathF.Abs(t - 255.2f) < 0.1f,
                $"{material} is drawn over ({l}, {b})–({r}, {t})");
        }

        Assert.True(host.RunUntil(() => driver.SpinCount == 2, 3000), "the second spin did not start");
        Assert.DoesNotContain("3x3", Landing(reelset), StringComparison.Ordinal);
        Assert.DoesNotContain("2x3", Landing(reelset), StringComparison.Ordinal);
        Assert.DoesNotContain("~", Landing(reelset), StringComparison.Ordinal);
    }

    [Fact]
    public void The_flames_sit_on_the_centre_of_their_cell_in_the_reel_fires_size()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.OversizedStops);
        host.Frames(8);
        TBReelfire fire = SceneObject.FindObjectOfType<TBReelfire>()!;
        Assert.Same(reelset, fire.r);
        // The lower right cell's centre; the cabinet is 800 wide: 800 ÷ 940 × 80.
        var (l, r, b, t) = Drawn("flames");
        Assert.InRange((l + r) / 2f, 319.99f, 320.01f);
        Assert.InRange((b + t) / 2f, -140.01f, -139.99f);
        Assert.InRange(r - l, 68.08f, 68.09f);
        Assert.Equal(ReelDemo.FireDepth, fire.Transform.LocalPosition.Z);
        // The sheet shows one of its four frames, and a later one some steps on.
        var first = FlameWindow();
        Assert.Equal(new Vector2(0.5f, 0.5f), first.scale);
        host.Frames(6);
        Assert.NotEqual(first.offset, FlameWindow().offset);
    }

    private static (Vector2 offset, Vector2 scale) FlameWindow()
    {
        MeshSubmissions subs = World.Current.Submissions;
        for (int i = 0; i < subs.Count; i++)
            if (subs[i].material != null && subs[i].material!.Name == "flames") return (subs[i].textureOffset, subs[i].textureScale);
        foreach (DrawCommand d in World.Current.DrawList.Commands)
            if (d.kind == DrawKind.Mesh && d.material != null && d.material.Name == "flames") return (d.textureOffset, d.textureScale);
        throw new Xunit.Sdk.XunitException("no flames drawn");
    }
}
