/*
 * Plays named sprites of one atlas as animation frames and checks what the widget shows after each
 * simulated step. Widget puts a sprite widget and its animation on one scene object; Shown then
 * advances a headless host and collects the sprite name after each step. Each test creates its
 * host first, and play time passes only through that host's frames. Frame names are also compared
 * directly, without a host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Named atlas sprites played as frames on a sprite widget.</summary>
public class SpriteFrameAnimationTests
{
    // Two sets of frames in one atlas, each frame of its own pixel size: "roll_<n>" is n + 10 wide and 20 high,
    // "spin_<n>" 8 wide and n + 4 high; the names are added out of order.
    private static SpriteWidget Widget(float framesPerSecond, string prefix, bool reverse, bool loop, bool resize)
    {
        var atlas = new Atlas("frames", new Texture(256, 64, "frames"));
        // Added as 10, 2, 0, 1 so that neither insertion order nor plain text order (0, 1, 10, 2)
        // gives the expected 0, 1, 2, 10.
        foreach (int n in new[] { 10, 2, 0, 1 }) atlas.Add("roll_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(n * 12, 0, n + 10, 20));
        foreach (int n in new[] { 1, 0 }) atlas.Add("spin_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(200 + n * 10, 30, 8, n + 4));
        var so = new SceneObject("anim");
        var widget = so.AddComponent<SpriteWidget>();
        widget.atlas = atlas;
        var anim = so.AddComponent<SpriteFrameAnimation>();
        anim.framesPerSecond = framesPerSecond;
        anim.namePrefix = prefix;
        anim.reverse = reverse;
        anim.loop = loop;
        anim.resizeToNativeSize = resize;
        return widget;
    }

    /// <summary>
    /// The name is read after the step, so the first entry is already one step into the play.
    /// </summary>
    private static List<string> Shown(HeadlessHost host, SpriteWidget widget, int steps)
    {
        var seen = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            host.Frame(0.02);
            seen.Add(widget.spriteName);
        }
        return seen;
    }

    /// <summary>
    /// In name order the frames are roll_0, roll_1, roll_2, roll_10. Reverse play starts from
    /// roll_10, so the first name recorded is roll_2. Without a loop the end frame repeats until
    /// the expected array, whose length sets the number of steps, runs out.
    /// </summary>
    [Theory]
    // 50 frames a second: one frame per fixed step.
    [InlineData("roll_", false, true, new[] { "roll_1", "roll_2", "roll_10", "roll_0", "roll_1", "roll_2" })]
    [InlineData("roll_", true, true, new[] { "roll_2", "roll_1", "roll_0", "roll_10", "roll_2", "roll_1" })]
    [InlineData("spin_", false, true, new[] { "spin_1", "spin_0", "spin_1", "spin_0", "spin_1", "spin_0" })]
    [InlineData("roll_", false, false, new[] { "roll_1", "roll_2", "roll_10", "roll_10", "roll_10", "roll_10" })]
    [InlineData("roll_", true, false, new[] { "roll_2", "roll_1", "roll_0", "roll_0", "roll_0", "roll_0" })]
    public void A_prefix_plays_only_its_frames_in_name_order_and_reverse_play_runs_them_backwards(string prefix, bool reverse, bool loop, string[] expected)
    {
        using var host = new HeadlessHost();
        var widget = Widget(50f, prefix, reverse, loop, resize: false);
        Assert.Equal(expected, Shown(host, widget, expected.Length));
    }

    [Fact]
    public void A_play_that_does_not_loop_stops_on_its_last_frame_once_and_restart_shows_the_first()
    {
        using var host = new HeadlessHost();
        var widget = Widget(50f, "roll_", reverse: true, loop: false, resize: false);
        var spy = widget.SceneObject.AddComponent<CompletionSpy>();
        // Backwards, the four frames reach "roll_0" on the third step; the other three steps would
        // expose a second completion call.
        Shown(host, widget, 6);
        Assert.Equal((1, false), (spy.calls, widget.GetComponent<SpriteFrameAnimation>()!.IsPlaying));

        var anim = widget.GetComponent<SpriteFrameAnimation>()!;
        anim.Restart();
        // No host frame runs in between, so Restart itself has to put the first frame on the
        // widget.
        Assert.Equal(("roll_10", true), (widget.spriteName, anim.IsPlaying));
        anim.Stop();
        Assert.Equal(new[] { "roll_10", "roll_10" }, Shown(host, widget, 2));
    }

    [Fact]
    public void The_frame_rate_counts_in_scaled_time_and_a_new_prefix_takes_its_own_frames()
    {
        using var host = new HeadlessHost();
        var widget = Widget(12.5f, "roll_", reverse: false, loop: true, resize: false);
        // 12.5 frames a second: a new frame every fourth fixed step.
        var seen = Shown(host, widget, 8);
        // A frame lasts 0.08 seconds, or four steps of 0.02, so the name changes on steps 4 and 8.
        Assert.Equal(Enumerable.Repeat("roll_0", 3).Concat(Enumerable.Repeat("roll_1", 4)).Append("roll_2"), seen);
        Time.TimeScale = 0f;
        Assert.Equal(new[] { "roll_2", "roll_2" }, Shown(host, widget, 2));
        Time.TimeScale = 1f;

        var anim = widget.GetComponent<SpriteFrameAnimation>()!;
        anim.namePrefix = "spin_";
        Assert.Equal(new[] { "spin_0", "spin_1" }, anim.Frames);
        Assert.All(Shown(host, widget, 10), name => Assert.StartsWith("spin_", name));
    }

    /// <summary>
    /// The steps show roll_1, roll_2 and roll_10, which are 11, 12 and 20 wide; without resizing,
    /// the 40 by 30 set below stays.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 11f, 12f, 20f }, new[] { 20f, 20f, 20f })]
    [InlineData(false, new[] { 40f, 40f, 40f }, new[] { 30f, 30f, 30f })]
    public void With_native_size_the_widget_takes_each_frames_pixel_size(bool resize, float[] widths, float[] heights)
    {
        using var host = new HeadlessHost();
        var widget = Widget(50f, "roll_", reverse: false, loop: true, resize: resize);
        widget.Size = new Vector2(40, 30);
        for (int i = 0; i < widths.Length; i++)
        {
            host.Frame(0.02);
            Assert.Equal(new Vector2(widths[i], heights[i]), widget.Size);
        }
    }

    /// <summary>
    /// Digit runs of equal value still need an order: "coin_02" comes before "coin_2". Only the
    /// sign of the result is checked, not its size.
    /// </summary>
    [Theory]
    [InlineData("coin_2", "coin_10", -1)]
    [InlineData("coin_10", "coin_9", 1)]
    [InlineData("coin_02", "coin_2", -1)]
    [InlineData("a", "b", -1)]
    [InlineData("coin_", "coin_0", -1)]
    [InlineData("x7", "x7", 0)]
    public void Frame_names_compare_digit_runs_by_value(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(SpriteFrameAnimation.CompareNames(a, b)));
    }

    public sealed class CompletionSpy : Component
    {
        public int calls;

        public void OnSpriteAnimationCompleted() => calls++;
    }
}
