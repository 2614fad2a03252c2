using Client.Content;
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>The reel demo's 3D coin: Ruby's cells are drawn through pooled instances whose camera rigs land on them.</summary>
public class ReelDemoCoinTests
{
    [Fact]
    public void Each_landed_coin_cell_has_its_instance_and_its_rigs_viewport_centred_on_the_cell()
    {
        using var host = new HeadlessHost();
        Device.ScreenWidth = 1024;
        Device.ScreenHeight = 768;
        Reelset reelset = ReelDemo.Build(ReelDemo.CoinStops);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed, 3000), "the reels did not land");
        host.Frame();
        ReelsetRendering.SymbolInstanceList coins = Assert.Single(reelset.symbolInstances);
        var shown = coins.list.Where(e => e.isActive).ToDictionary(e => e.name);
        // The middle reel's three rows, and reel 0's Rubies in the two drawn rows below the window.
        Assert.Equal(["65", "66", "67", "8", "9"], shown.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, reel, row) in new[] { ("65", 2, 0), ("66", 2, 1), ("67", 2, 2) })
        {
            ReelsetRendering.SymbolInstance e = shown[key];
            Camera cam = e.cameras!.noClipCameras[0];
            Assert.True(cam.SceneObject.ActiveSelf, key + ": the resting coin is not on its no-clip camera");
            Rect v = cam.viewport;
            // Cell centres in virtual pixels: x = −400 + 160 × reel + 80, y = 260 − 160 × row − 80.
            float x = 0.5f + (-400f + 160f * reel + 80f) / 1024f, y = 0.5f + (260f - 160f * row - 80f) / 768f;
            Assert.True(MathF.Abs(v.x + v.width / 2f - x) < 1e-3f && MathF.Abs(v.y + v.height / 2f - y) < 1e-3f,
                $"{key}: the viewport's centre is ({v.x + v.width / 2f}, {v.y + v.height / 2f}), not the cell's ({x}, {y})");
            Assert.Equal(ReelDemo.NoClipLayer, e.instance!.Layer);
        }
        // The coins below the window stay on the clip camera, which keeps to the window.
        Assert.True(shown["8"].cameras!.clipCameras[0].SceneObject.ActiveSelf);
        Assert.True(shown["9"].cameras!.clipCameras[0].SceneObject.ActiveSelf);
    }
}
