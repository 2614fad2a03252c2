/*
 * Checks the generated symbol art, how it is put onto a reel set, and the no-clip layer taken from
 * the manifest. The path is the same throughout: ReelArt.For draws an atlas from the manifest,
 * ReelsetBuilder.Build makes the reel set, and Dress then gives that set its animations and
 * overlay kinds. Dress therefore needs a built reel set, and frame counts and overlays are read
 * only after it. The layer test stops after Build, where the check of the number takes place.
 */
using Client.Content;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>The generated reel art of a title and the layer numbers read from its manifest.</summary>
public class ReelArtTests
{
    [Theory]
    // symbol → its manifest colour, frames of its sheet
    [InlineData("Pearl", 0xe8, 0xe4, 0xda, 1)]
    [InlineData("Ruby", 0xc8, 0x28, 0x3c, 1)]
    [InlineData("Crown", 0xf0, 0xc8, 0x3c, 4)]   // the wild
    [InlineData("Chest", 0x8c, 0x5a, 0x2d, 4)]   // the scatter
    public void Each_symbol_gets_a_tile_in_its_colour_and_wild_and_scatter_four_frames(string name, int r, int g, int b, int frames)
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        ReelArt art = ReelArt.For(manifest);
        Sprite tile = art.Atlas.Get(name)!;
        // A point of the fill: left of the emblem, above the name, inside the bevel.
        Color c = art.Atlas.Texture.GetPixel((int)tile.Pixels.x + 20, (int)tile.Pixels.y + 40);
        // The comparison is exact to the byte, so the sampled point has to lie on plain fill;
        // shading or lettering that reached it would fail the test.
        Assert.Equal((r, g, b), ((int)c.R8, (int)c.G8, (int)c.B8));

        Reelset reelset = ReelsetBuilder.Build(manifest);
        art.Dress(reelset);
        SymbolData data = reelset.symbols!.GetSymbolData(name)!;
        // The frame count is read from the reel set's symbol data after Dress, not from the atlas:
        // 4 for Crown and Chest, 1 for the plain symbols.
        Assert.Equal(frames, data.animation.MaxFrames);
    }

    /// <summary>
    /// Two calls with one manifest must agree in their pixels, so nothing that varies between
    /// calls, such as a clock or an unseeded random number, may enter the drawing.
    /// </summary>
    [Fact]
    public void The_art_is_the_same_every_time()
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        Assert.Equal(ReelArt.For(manifest).Atlas.Texture.Pixels, ReelArt.For(manifest).Atlas.Texture.Pixels);
    }

    /// <summary>
    /// A usable number is kept (9 stays 9). 40 and -2 are refused: the reel set falls back to its
    /// own layer, 8, and the log names the field, while the no-clip layer stays switched on.
    /// </summary>
    [Theory]
    // manifest no-clip layer → the number used on a reel set of layer 8, error
    [InlineData(9, 9, false)]
    [InlineData(40, 8, true)]
    [InlineData(-2, 8, true)]
    public void The_manifests_layer_numbers_are_checked_at_load(int stored, int used, bool error)
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        // The section may be absent from the manifest, so it is created before the layer is set.
        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.NoClipLayer = stored;
        Reelset reelset = ReelsetBuilder.Build(manifest, layer: 8);
        Assert.Equal(used, reelset.noClipLayer);
        Assert.True(reelset.useNoClipLayer);
        Assert.Equal(error, host.LoggedContaining("no_clip_layer"));
    }

    [Fact]
    public void The_dressed_reel_set_carries_a_glow_on_every_wild_head_cell_a_sparkle_on_every_scatter_and_each_kind_once()
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        ReelArt art = ReelArt.For(manifest);
        Reelset reelset = ReelsetBuilder.Build(manifest);
        art.Dress(reelset);
        // The second call is deliberate: dressing again must leave two overlay kinds, not four.
        art.Dress(reelset);

        OverlayManager kinds = reelset.overlays!;
        Assert.Equal(2, kinds.OverlayCount);
        // The order matters: a kind's position in this list is the overlayID that the cells below
        // are compared by, 0 for the glow and 1 for the sparkle.
        OverlayData glow = kinds.overlays[0], sparkle = kinds.overlays[1];
        int crown = reelset.symbols!.GetSymbolID("Crown");
        int scatter = reelset.symbols!.symbols.FindIndex(s => s.scatter);
        Assert.Equal((ReelArt.WildGlowKind, crown, true, OverlayData.AnimationLoop.Anim_Loop, 4),
            (glow.name, glow.SymbolID, glow.AutoGenerate, glow.loop, glow.animation.MaxFrames));
        Assert.Equal((ReelArt.ScatterSparkleKind, scatter, true, OverlayData.AnimationLoop.Anim_PlayOnce, 4, true),
            (sparkle.name, sparkle.SymbolID, sparkle.AutoGenerate, sparkle.loop, sparkle.animation.MaxFrames, sparkle.animatedOnly));
        Assert.True(glow.material == art.WildGlow);
        Assert.True(sparkle.material == art.ScatterSparkle);
        bool anyWild = false, anyScatter = false;
        foreach (var reel in reelset.reels)
        {
            // Builds the expected overlays as "kind@cell" in ascending cell order, and the
            // comparison respects that order. A wild in cell 3 and a scatter in cell 5 give "0@3",
            // "1@5". Cells that are not visible are skipped and must carry no overlay.
            var expected = new List<string>();
            for (int i = 0; i < reel.Height; i++)
            {
                if (!reel.symbols[i].visible) continue;
                if (reel.symbols[i].symbolID == crown) { expected.Add("0@" + i); anyWild = true; }
                if (reel.symbols[i].symbolID == scatter) { expected.Add("1@" + i); anyScatter = true; }
            }
            Assert.Equal(expected, reel.overlays.Select(o => o.overlayID + "@" + o.symbolID));
            Assert.All(reel.overlays, o => Assert.True(o.material != null && !o.deleted));
        }
        // Without a wild and a scatter somewhere on the reels, the loop above would compare empty
        // lists and prove nothing.
        Assert.True(anyWild && anyScatter);
    }
}
