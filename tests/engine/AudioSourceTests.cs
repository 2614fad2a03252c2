/*
 * Drives an AudioSource against a SilentMixer, which records what would have been played, and
 * checks timing, pausing, one-shots and volume. Setup builds the trio, and the tests then move
 * time forward through the host rather than waiting for it. Results are read both from the source
 * and from the mixer's events and playing sounds.
 */
namespace Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Installs the mixer as the static backend before the source is created. The caller owns the
    /// returned host and must dispose it, which the tests do through the using discard.
    /// </summary>
    private static (HeadlessHost host, SilentMixer mixer, AudioSource source) Setup()
    {
        var host = new HeadlessHost();
        var mixer = new SilentMixer();
        AudioOutput.Backend = mixer;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        return (host, mixer, source);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_one_until_stopped()
    {
        var (host, mixer, source) = Setup();
        using var _ = host;
        source.clip = SilentMixer.SilentClip("beep", 0.5f);
        source.Volume = 0.5f;
        source.Play();
        Assert.True(source.IsPlaying);
        host.AdvanceSeconds(0.3);
        Assert.True(source.IsPlaying);
        // The two steps make 0.6 s, past the clip's 0.5 s, so the sound ends without a call to
        // Stop and the mixer still records a Stop event last.
        host.AdvanceSeconds(0.3);
        Assert.False(source.IsPlaying);
        var play = mixer.Events[0];
        Assert.Equal((MixerEventKind.Play, "beep", 0.5f, 0.5f), (play.Kind, play.Clip, play.ClipLength, play.Volume));
        Assert.Equal(MixerEventKind.Stop, mixer.Events[^1].Kind);

        source.Loop = true;
        source.Play();
        // Two seconds is four lengths of the 0.5 s clip, so IsPlaying can hold here just because
        // of Loop.
        host.AdvanceSeconds(2);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(mixer.Playing);
    }

    [Fact]
    public void Pause_holds_the_position_and_one_shots_overlap()
    {
        var (host, mixer, source) = Setup();
        using var _ = host;
        source.clip = SilentMixer.SilentClip("song", 1f);
        source.Play();
        host.AdvanceSeconds(0.6);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Paused time must not count: 0.6 s played plus 0.3 s gives 0.9 s, still inside the 1 s
        // clip, and the last 0.2 s brings it to 1.1 s.
        host.AdvanceSeconds(5);
        source.UnPause();
        Assert.True(source.IsPlaying);
        host.AdvanceSeconds(0.3);
        Assert.True(source.IsPlaying);
        host.AdvanceSeconds(0.2);
        Assert.False(source.IsPlaying);

        var shot = SilentMixer.SilentClip("shot", 0.2f);
        // Playing the same clip twice gives two sounds in the mixer rather than a restart, and
        // IsPlaying covers one-shots as well as the main clip.
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, mixer.Playing.Count());
        Assert.True(source.IsPlaying);
        host.AdvanceSeconds(0.3);
        Assert.False(source.IsPlaying);
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Channel_volume_scales_the_output_and_disabling_stops_the_sound()
    {
        var (host, mixer, source) = Setup();
        using var _ = host;
        source.channel = "music";
        source.clip = SilentMixer.SilentClip("song", 10f);
        source.Loop = true;
        source.Volume = 0.8f;
        source.Play();
        int handle = mixer.Events[0].Handle;
        AudioChannels.SetVolume("music", 0.5f);
        // The frame comes between the channel change and the reading of the playing sound's
        // volume: 0.8 of the source times 0.5 of the channel is 0.4.
        host.Frame();
        Assert.Equal(0.4f, mixer.VolumeOf(handle), 4);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // VolumeOf answers -1 for a handle whose sound has been stopped, which tells it apart from
        // a sound playing at volume 0.
        Assert.Equal(-1f, mixer.VolumeOf(handle));
    }
}
