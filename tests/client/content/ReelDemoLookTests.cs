/*
 * Compares two ways of showing winning lines on the same recorded stops. The generated look builds
 * line meshes, keeps them in the reel set's paylineCache and submits them for drawing. The
 * container look builds none and switches on a ready-made child object instead. Both tests wait
 * for the wins and run one more frame before they inspect the result.
 */
using Client.Content;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>The reel demo's line looks on the recorded reply (its lines 3 and 9 win): each look shows its lines.</summary>
public class ReelDemoLookTests
{
    /// <summary>
    /// A cache key holds one pair for each step between neighbouring reels, so five reels give four
    /// pairs. In "1-0,0-0,0-0,0-1," the first step drops one row and the last climbs back.
    /// </summary>
    [Fact]
    public void The_generated_look_first_shows_both_winning_lines_at_once_in_the_glow_material()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.ReplyStops, look: ReelDemoLook.Lines);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed && driver.WinsShown, 3000), "the wins did not show");
        host.Frame();
        // Bottom row along all five reels; line 9 dips from the middle row to the bottom and back.
        Assert.Equal(["0-0,0-0,0-0,0-0,", "1-0,0-0,0-0,0-1,"], reelset.paylineCache.Keys.Order(StringComparer.Ordinal));
        MeshSubmissions subs = World.Current.Submissions;
        var drawn = new List<Mesh>();
        for (int i = 0; i < subs.Count; i++)
        {
            Mesh? m = subs[i].mesh;
            // Only submissions whose mesh is in the cache are lines; the others are passed over,
            // whatever their material or layer.
            if (m != null && reelset.paylineCache.ContainsValue(m))
            {
                drawn.Add(m);
                Assert.Equal("glow line", subs[i].material!.Name);
                Assert.Equal(ReelDemo.NoClipLayer, subs[i].layer);
            }
        }
        // Compared as sets, so order and repeated submissions of a mesh do not matter, but each
        // cached line must have been drawn.
        Assert.Equal(reelset.paylineCache.Values.ToHashSet(), drawn.ToHashSet());
    }

    [Fact]
    public void The_container_look_switches_on_the_shown_lines_object_only()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.ReplyStops, look: ReelDemoLook.Container);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed && driver.WinsShown, 3000), "the wins did not show");
        host.Frame();
        SceneObject container = reelset.paylinesContainer!;
        var on = new List<string>();
        for (int i = 0; i < container.Transform.ChildCount; i++)
        {
            SceneObject child = container.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) on.Add(child.Name);
        }
        Assert.Equal(["Line_3"], on);
        // An empty cache shows that this look generated no line meshes beside its objects.
        Assert.Empty(reelset.paylineCache);
    }
}
