/*
 * Steers a playing clip through its ClipState and checks the transform, the state and the trace of
 * events, then checks a text that counts up to its number. Wheel builds the shared scene: a
 * looping one-second turn with events that reach TickProbe, which writes them to Trace. Each test
 * makes its HeadlessHost first, then advances simulated time and reads the results.
 */
namespace Engine.Tests;

public class TickProbe : Component
{
    /// <summary>
    /// Private and called from no code here: the clip's events find it by the name "Tick" and pass
    /// their integer, so renaming it breaks the event tests.
    /// </summary>
    private void Tick(int slot) => Trace.Add("tick:" + slot);
}

/// <summary>A running clip steered through its state: speed, normalized time, a switch to play once, events by method name.</summary>
public class ClipStateControlTests
{
    // One turn of 360 degrees in 1 s, looping, with a tick event at every quarter.
    private static (SceneObject wheel, ClipState state) Wheel()
    {
        var wheel = new SceneObject("wheel");
        wheel.AddComponent<TickProbe>();
        var anim = wheel.AddComponent<ClipAnimator>();
        var clip = new AnimationClip("Rotate") { wrap = ClipWrap.Loop }
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 360))
            .AddEvent(0.25f, "Tick", 1).AddEvent(0.5f, "Tick", 2).AddEvent(0.75f, "Tick", 3);
        anim.AddClip(clip);
        anim.Play("Rotate");
        return (wheel, anim["Rotate"]!);
    }

    [Theory]
    [InlineData(1f, 0.3f, 0.3f, 108f)]    // 0.3 s into the first turn
    [InlineData(2f, 0.7f, 0.4f, 144f)]    // 1.4 turns: the normalized time is the part of the current turn
    [InlineData(0.5f, 1.0f, 0.5f, 180f)]
    public void The_speed_scales_the_play_and_the_normalized_time_stays_within_the_turn(float speed, float seconds, float normalized, float degrees)
    {
        using var host = new HeadlessHost();
        var (wheel, state) = Wheel();
        state.Speed = speed;
        // Speed multiplies the time that passes: 0.7 s at speed 2 is 1.4 turns, which reads as 0.4
        // of a turn, or 144 degrees.
        host.AdvanceSeconds(seconds);
        Assert.Equal(normalized, state.NormalizedTime, 2);
        Assert.Equal(degrees, wheel.Transform.LocalEulerAngles.Z, 0);
    }

    [Fact]
    public void A_looping_clip_switched_to_play_once_stops_at_the_end_of_its_current_turn()
    {
        using var host = new HeadlessHost();
        var (wheel, state) = Wheel();
        host.AdvanceSeconds(1.6);
        // At 1.6 s the wheel is 0.6 into its second turn. Keeping just the fraction before the
        // switch means that playing once has 0.4 of a turn left, well inside the 2 s that follow.
        state.NormalizedTime = state.NormalizedTime - MathF.Floor(state.NormalizedTime);
        state.Wrap = ClipWrap.Once;
        host.AdvanceSeconds(2);
        Assert.False(state.IsPlaying);
        Assert.Equal(1f, state.NormalizedTime, 3);
        float end = wheel.Transform.LocalEulerAngles.Z;
        // A full turn can read as just above 0 or just below 360 degrees, so both sides of the
        // wrap are accepted.
        Assert.True(end is < 0.5f or > 359.5f, "the wheel stopped at " + end);
    }

    [Fact]
    public void Speed_zero_freezes_the_clip_and_its_events_and_the_events_call_their_method_with_the_argument()
    {
        using var host = new HeadlessHost();
        var (wheel, state) = Wheel();
        // 0.6 s passes the events at 0.25 and 0.5 but not the one at 0.75.
        host.AdvanceSeconds(0.6);
        Assert.Equal(new[] { "tick:1", "tick:2" }, Trace.Lines);
        state.Speed = 0f;
        float frozen = state.Time;
        float angle = wheel.Transform.LocalEulerAngles.Z;
        host.AdvanceSeconds(1);
        // Compared without tolerance, since a frozen clip may not drift at all. It still counts as
        // playing: speed zero holds the clip but does not end it.
        Assert.Equal(frozen, state.Time);
        Assert.Equal(angle, wheel.Transform.LocalEulerAngles.Z);
        Assert.True(state.IsPlaying);
        Assert.Equal(new[] { "tick:1", "tick:2" }, Trace.Lines);
    }

    [Theory]
    [InlineData("12,500", 0.5f, "6,250")]
    [InlineData("12,500", 2f, "12,500")]
    [InlineData("750 coins", 0.5f, "375 coins")]
    [InlineData("x1500", 0f, "x0")]
    [InlineData("no number", 0f, "no number")]
    public void An_animated_text_counts_its_number_up_to_the_text(string text, float seconds, string shown)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("total");
        var label = obj.AddComponent<LabelWidget>();
        var animated = obj.AddComponent<AnimatedText>();
        animated.duration = 1f;
        animated.SetText(text);
        // With zero seconds no frame runs, so SetText itself must already show the starting text:
        // "x0" for "x1500", and a text without a number unchanged. Half of the 1 s duration gives
        // 6,250 of 12,500, with the separator kept.
        if (seconds > 0) host.AdvanceSeconds(seconds);
        Assert.Equal(shown, label.text);
    }
}
