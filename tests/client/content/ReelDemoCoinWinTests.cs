/*
 * Checks that the coins on the shown winning line are animated while a coin off that line stays at
 * rest. The demo runs until its wins show, then a few frames more so that clips have time to
 * advance. The active instances are looked up by cell key, and controller flags, clip state and
 * child objects are compared between the two groups.
 */
using Client.Content;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>The reel demo's winning coins: the controller turns, swells and lights the coins of the shown line.</summary>
public class ReelDemoCoinWinTests
{
    [Fact]
    public void The_coins_of_the_shown_line_turn_with_their_clip_and_sparkle_while_the_others_stand_still_and_dimmed()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.CoinWinStops);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        Assert.True(host.RunUntil(() => driver.Landed && driver.WinsShown, 3000), "the wins did not show");
        host.Frames(10);
        // Single demands exactly one instance list, and two active instances with the same key
        // would throw here.
        var shown = reelset.symbolInstances.Single().list.Where(e => e.isActive).ToDictionary(e => e.name);
        // Line 3 first: the bottom row of reels 0 to 2 (keys 7, 37, 67); reel 0's middle Pearl (key 6) is not on it.
        foreach (string key in new[] { "7", "37", "67" })
        {
            // Keys follow 30 × reel + 5 + visible row: the bottom row of reel 1 is 30 + 5 + 2 =
            // 37.
            ReelsetRendering.SymbolInstance e = shown[key];
            SymbolController c = e.controller!;
            ClipState turn = e.instance!.Transform.Find("Pulse/Spin")!.SceneObject.GetComponent<ClipAnimator>()!.States[0];
            Assert.True(c.animated && c.pendingPlay && c.lightIsOn, key + ": the coin of the shown line is not animating");
            // A speed of 1 alone would not show movement; a time above 0 proves that the clip has
            // advanced.
            Assert.True(turn.IsPlaying && turn.Speed == 1f && turn.Time > 0f, $"{key}: the turn plays at {turn.Speed}, {turn.Time} s in");
            Assert.True(e.instance.Transform.Find("Sparkle")!.SceneObject.ActiveSelf, key + ": no sparkle");
            Assert.Equal(SymbolController.DefaultState, e.instance.Transform.Find("Pulse")!.SceneObject.GetComponent<StateAnimator>()!.CurrentStateName);
        }
        ReelsetRendering.SymbolInstance other = shown["6"];
        ClipState still = other.instance!.Transform.Find("Pulse/Spin")!.SceneObject.GetComponent<ClipAnimator>()!.States[0];
        // Speed and time are both exactly 0, so this coin rests on the first moment of its turn
        // and is not paused partway.
        Assert.Equal((false, false, 0f, 0f), (other.controller!.animated, other.controller.lightIsOn, still.Speed, still.Time));
        Assert.True(other.instance.Transform.Find("Pulse/Spin/Dimmed Face")!.SceneObject.ActiveSelf);
        Assert.False(other.instance.Transform.Find("Sparkle")!.SceneObject.ActiveSelf);
    }
}
