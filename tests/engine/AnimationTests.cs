/*
 * Tests clip playback frame by frame, at 0.02 s a frame in a HeadlessHost. Animated builds an
 * object with a child, a ClipAnimator holding two clips, and a probe that writes each clip event
 * and its frame number to the shared Trace. The tests cover speed and direction, event timing,
 * queueing, looping and clips read from JSON. The last two put a StateAnimator on top, which plays
 * the same clips as named states and keeps its own speed. Expected values follow from frames times
 * 0.02 s times speed.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Clip events name their method as text, so Hit has no caller in code and renaming it would break
/// the events. The frame number in the line lets a test check when an event fired as well as that
/// it did.
/// </summary>
public class ClipEventProbe : Component
{
    private void Hit(string what) => Trace.Add("event:" + what + "@" + Time.FrameCount);
}

public class AnimationTests
{
    // Scale x goes 0 -> 1 in 0.1 s (five frames of 0.02 s); events at 0 and at the end.
    private static AnimationClip Grow() => new AnimationClip("Grow")
        .AddCurve("", ClipProperty.ScaleX, new Keyframe(0, 0), new Keyframe(0.1f, 1))
        .AddCurve("Child", ClipProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.1f, 0))
        .AddEvent(0, "Hit", "start")
        .AddEvent(0.1f, "Hit", "end");

    /// <summary>
    /// The child must be called "Child", because the alpha curve in Grow finds its target by that
    /// path. Spin turns 90 degrees in 0.2 s, which is ten frames.
    /// </summary>
    private static (SceneObject obj, ClipAnimator anim) Animated()
    {
        var o = new SceneObject("box");
        o.AddChild("Child");
        o.AddComponent<ClipEventProbe>();
        var anim = o.AddComponent<ClipAnimator>();
        anim.AddClip(Grow());
        anim.AddClip(new AnimationClip("Spin").AddCurve("", ClipProperty.RotationZ, new Keyframe(0, 0), new Keyframe(0.2f, 90)));
        return (o, anim);
    }

    /// <summary>
    /// Scale equals clip time divided by 0.1 s. Backwards for two frames leaves 0.1 - 0.04 = 0.06
    /// s, so 0.6; at half speed five frames cover 0.05 s, so 0.5 and still playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 0.4f, true)]
    [InlineData(1f, 5, 1f, false)]
    [InlineData(-1f, 2, 0.6f, true)]   // backwards from the end
    [InlineData(-1f, 5, 0f, false)]
    [InlineData(0.5f, 5, 0.5f, true)]
    public void A_clip_plays_forward_or_backwards_at_its_speed(float speed, int frames, float scaleX, bool playing)
    {
        using var host = new HeadlessHost();
        var (o, anim) = Animated();
        anim["Grow"]!.Speed = speed;
        Assert.True(anim.Play("Grow"));
        host.Frames(frames);
        Assert.Equal(scaleX, o.Transform.LocalScale.X, 3);
        // The alpha curve runs opposite to the scale, so one expected number checks both the
        // root's curve and the child's.
        Assert.Equal(1 - scaleX, o.Transform.Find("Child")!.SceneObject.GetComponent<UiPanel>()!.alpha, 3);
        Assert.Equal(playing, anim.IsPlaying);
        // Length is the clip's own time and does not change with speed or direction.
        Assert.Equal(0.1f, anim["Grow"]!.Length, 5);
    }

    [Fact]
    public void Events_fire_once_as_the_play_passes_them_in_either_direction()
    {
        using var host = new HeadlessHost();
        var (_, anim) = Animated();
        anim.Play("Grow");
        host.Frames(8);
        // The end comes at frame 5 (5 x 0.02 = 0.1 s). The three further frames must not fire it
        // again.
        Assert.Equal(new[] { "event:start@1", "event:end@5" }, Trace.Lines);
        Trace.Clear();

        // The hint-box way out: rewind, speed -1, time at the end, play.
        anim.Rewind();
        var s = anim["Grow"]!;
        // Play goes on from the current time, so without moving it to the end a backward play
        // would start at 0 with nothing left to run.
        s.Speed = -1; s.Time = s.Length;
        anim.Play("Grow");
        host.Frames(8);
        // Eight frames have passed, so the backward play moves first in frame 9 and reaches 0 four
        // frames later, in frame 13. The events come in reverse order.
        Assert.Equal(new[] { "event:end@9", "event:start@13" }, Trace.Lines);
    }

    [Fact]
    public void A_queued_clip_starts_when_the_playing_one_ends_and_play_clears_the_queue()
    {
        using var host = new HeadlessHost();
        var (o, anim) = Animated();
        anim.PlayQueued("Grow");                 // nothing plays: starts at once
        Assert.True(anim.IsPlayingClip("Grow"));
        anim.PlayQueued("Spin");
        // Grow lasts five frames, and the queued clip must already be the current one in the frame
        // where it ends.
        host.Frames(5);
        Assert.True(anim.IsPlayingClip("Spin"));
        Assert.False(anim.IsPlayingClip("Grow"));
        host.Frames(10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 2);

        anim.Play("Grow");
        anim.PlayQueued("Spin");
        anim.Play("Grow");                       // plays again from where it stands, the queue gone
        // Ten frames tell the cases apart: Grow alone is over after five, while a Spin still in
        // the queue would run until the fifteenth.
        host.Frames(10);
        Assert.False(anim.IsPlaying);
        // An unknown name is refused with a false result and a log line, not an exception.
        Assert.False(anim.Play("Missing"));
        Assert.True(host.LoggedContaining("No animation clip 'Missing'"));
    }

    [Fact]
    public void A_looping_clip_wraps_and_stop_rewinds()
    {
        using var host = new HeadlessHost();
        var (o, anim) = Animated();
        anim["Grow"]!.Wrap = ClipWrap.Loop;
        anim.Play("Grow");
        host.Frames(7); // 0.14 s -> 0.04
        Assert.Equal(0.4f, o.Transform.LocalScale.X, 3);
        Assert.True(anim.IsPlaying);
        // The event at time 0 fires on the first pass and again after the wrap.
        Assert.Equal(2, Trace.Lines.Count(l => l.StartsWith("event:start", StringComparison.Ordinal)));
        anim.Stop();
        Assert.False(anim.IsPlaying);
        // Stop puts the clip's time back to 0, unlike a clip that is merely played again, which
        // goes on from where it stands.
        Assert.Equal(0f, anim["Grow"]!.Time);
    }

    [Fact]
    public void Clips_read_from_data_play_like_clips_built_in_code_and_bad_data_is_refused()
    {
        using var host = new HeadlessHost();
        var json = Grow().ToJson();
        var clip = AnimationClip.Parse(json);
        // Writing the parsed clip again must give the same text, so nothing is lost or reordered
        // on the way.
        Assert.Equal(json, clip.ToJson());
        Assert.Equal(2, clip.Curves.Count);
        Assert.Equal("end", clip.Events[1].argument);

        var o = new SceneObject("t");
        var anim = o.AddComponent<ClipAnimator>();
        // The clip moves y from 10 to 20 in 0.5 s, which is exactly the 25 frames run below.
        anim.clipData.Add(new TextAsset("show", "{\"name\":\"Show\",\"wrap\":\"Once\",\"curves\":[{\"property\":\"PositionY\",\"keys\":[[0,10],[0.5,20]]}]}"));
        // The property name is unknown, so this clip is refused and logged, and the good clip
        // beside it still has to play.
        anim.clipData.Add(new TextAsset("bad", "{\"curves\":[{\"property\":\"Colour\",\"keys\":[]}]}"));
        anim.playOnStart = "Show";
        // The copy is made before any frame has run, so it must start the clip by itself from the
        // data and start name it took over.
        var copy = EngineObject.Instantiate(o);
        host.Frames(25);
        Assert.Equal(20f, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(20f, copy.Transform.LocalPosition.Y, 3);
        Assert.True(host.LoggedContaining("Animation clip 'bad'"));

        // Four kinds of bad input: a root that is not an object, a key with a time but no value,
        // an unknown wrap mode, and text that is not JSON. All must surface as FormatException.
        foreach (var bad in new[] { "[1]", "{\"curves\":[{\"property\":\"ScaleX\",\"keys\":[[1]]}]}", "{\"wrap\":\"Sometimes\"}", "not json" })
            Assert.Throws<FormatException>(() => AnimationClip.Parse(bad));
    }

    [Fact]
    public void A_state_animator_switches_between_the_clips_as_named_states_keeping_its_speed()
    {
        using var host = new HeadlessHost();
        var (o, anim) = Animated();
        var states = o.AddComponent<StateAnimator>();
        // Before anything plays, the state is an empty name at time 0, not null.
        Assert.Equal(("", 0f), (states.CurrentStateName, states.CurrentStateTime));
        states.Speed = 0.5f;
        Assert.True(states.Play("Spin"));
        host.Frames(5);
        Assert.Equal("Spin", states.CurrentStateName);
        // Five frames at half speed make 0.05 s, a quarter of Spin's 0.2 s, hence 22.5 of the 90
        // degrees.
        Assert.Equal(0.05f, states.CurrentStateTime, 4);
        Assert.Equal(22.5f, o.Transform.LocalEulerAngles.Z, 2);

        // The last argument is a fraction of the clip: 0.5 of 0.1 s starts Grow at 0.05 s. Two
        // frames at half speed add 0.02 s, giving the 0.07 s below.
        Assert.True(states.Play("Grow", 0, 0.5f));
        Assert.False(anim.IsPlayingClip("Spin"));
        // The speed was set while another state was current, so it must carry over to the clip of
        // the new state.
        Assert.Equal(0.5f, anim["Grow"]!.Speed);
        host.Frames(2);
        Assert.Equal(0.07f, states.CurrentStateTime, 4);
        // Speed 0 freezes the state where it is; it does not end it or rewind it.
        states.Speed = 0f;
        host.Frames(3);
        Assert.Equal(0.07f, states.CurrentStateTime, 4);

        Assert.False(states.Play("Spin", 1));
        Assert.False(states.Play("Missing"));
        // Both refused calls, one with index 1 and one with an unknown name, must leave the
        // current state alone.
        Assert.Equal("Grow", states.CurrentStateName);
    }

    [Fact]
    public void A_state_animator_plays_its_entry_state_at_start_and_brings_its_clip_animator()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("machine");
        var states = o.AddComponent<StateAnimator>();
        states.entryState = "Default";
        // No ClipAnimator is added by hand: the state animator's Clips supplies it, and the last
        // assertion finds it on the same object.
        states.Clips.AddClip(new AnimationClip("Default").AddCurve("", ClipProperty.PositionY, new Keyframe(0, 1), new Keyframe(1, 2)));
        // The entry state is started by the first frame, so the clip and the name must be set
        // before it.
        host.Frame();
        Assert.Equal("Default", states.CurrentStateName);
        Assert.True(o.GetComponent<ClipAnimator>()!.IsPlayingClip("Default"));
    }
}
