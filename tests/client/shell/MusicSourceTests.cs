/*
 * Exercises the music source and the components that drive it: volume buttons, mute indicators,
 * lobby music and sound references. Each test builds a Rig, which joins a headless host, a silent
 * mixer that records events, and one music source reachable through static fields. Music
 * alternates between channels 0 and 1, with lastSourceIndex naming the current one, while channel
 * 2 takes the sound volume. Volumes are shared through TBPreferences, and fades and indicators
 * move on as the host runs frames.
 */
using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public class MusicSourceTests
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the host exists
    /// before anything else. The mixer and the stored volumes are then put in place before the
    /// music source is added, so that it comes up with them. A null volume leaves the store
    /// untouched, which lets a test start without stored volumes.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SilentMixer Mixer = new();
        public TBMusicSource Music = null!;
        public readonly SoundClip SongA = SilentMixer.SilentClip("a", 30f);
        public readonly SoundClip SongB = SilentMixer.SilentClip("b", 30f);

        public Rig(float? music = null, float? sound = null)
        {
            AudioOutput.Backend = Mixer;
            if (music is float m) TBPreferences.SetFloat("MusicVolume", m);
            if (sound is float s) TBPreferences.SetFloat("SoundVolume", s);
            Music = new SceneObject("Music").AddComponent<TBMusicSource>();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Music_alternates_channels_with_the_stored_volumes_and_a_second_manager_removes_itself()
    {
        using var r = new Rig(music: 0.5f, sound: 0.25f);
        Assert.Same(r.Music, TBMusicSource.instance);
        Assert.Same(r.Music, TBCore.MusicChannels);
        Assert.Equal(0.25f, r.Music.audioSources[2].Volume);

        // The stored music volume 0.5 times the 0.5 passed here gives the 0.25 expected on channel
        // 0.
        r.Music.PlaySound(r.SongA, true, false, null, 0.5f);
        Assert.Equal(0, r.Music.lastSourceIndex);
        Assert.Equal(0.25f, r.Music.audioSources[0].Volume);
        r.Music.PlaySound(r.SongB, true);
        Assert.Equal(1, r.Music.lastSourceIndex);
        Assert.True(r.Music.IsPlaying(1));
        Assert.False(r.Music.IsPlaying(0), "new music replaces the current piece at once");

        // The variable keeps its reference, but a destroyed component compares equal to null. The
        // first manager must come through this unchanged: still the instance, still playing and at
        // its own volume.
        var second = new SceneObject("Music2").AddComponent<TBMusicSource>();
        r.Host.Frames(2);
        Assert.True(second == null);
        Assert.Same(r.Music, TBMusicSource.instance);
        Assert.True(r.Music.IsPlaying(-1));
        Assert.Equal(0.5f, r.Music.musicVolume);
    }

    [Fact]
    public void A_cross_fade_moves_the_volumes_over_its_duration_and_stops_the_old_channel()
    {
        using var r = new Rig(music: 0.8f);
        r.Music.PlaySound(r.SongA, true);
        r.Music.PlayCrossfadeSound(r.SongB, 1f, true);
        Assert.Equal(1, r.Music.lastSourceIndex);
        // Halfway through the one-second fade both channels should be near half of 0.8, which is
        // 0.4; the range leaves room for the frame step. The further 0.6 seconds bring the total
        // to 1.1, past the end of the fade.
        r.Host.AdvanceSeconds(0.5);
        float outgoing = r.Music.audioSources[0].Volume, incoming = r.Music.audioSources[1].Volume;
        Assert.InRange(outgoing, 0.3f, 0.5f);
        Assert.InRange(incoming, 0.3f, 0.5f);
        r.Host.AdvanceSeconds(0.6);
        Assert.False(r.Music.audioSources[0].IsPlaying);
        Assert.Equal(0.8f, r.Music.audioSources[1].Volume);

        // A fade-out without a clip, and music volume 0 during a fade.
        r.Music.PlayCrossfadeSound(null, 0.005f);
        r.Host.Frame();
        Assert.False(r.Music.IsPlaying(-1));
        r.Music.PlaySound(r.SongA, true);
        r.Music.PlayCrossfadeSound(r.SongB, 0.5f, true);
        // The fade is still running here, so it has to end at the new volume 0 and not at the 0.8
        // it started towards.
        r.Music.SetVolume(0f, true);
        r.Host.AdvanceSeconds(0.6);
        Assert.Equal(0f, r.Music.audioSources[r.Music.lastSourceIndex].Volume);
        // A negative volume leaves the music volume at 0.
        r.Music.SetVolume(-1f, true);
        Assert.Equal(0f, r.Music.musicVolume);
    }

    [Fact]
    public void Stop_objects_channels_and_pause_behave_as_the_channel_table_says()
    {
        using var r = new Rig();
        var lobby = new SceneObject("Lobby");
        // The lobby object is passed as the owner of the music and of the looping effect, so
        // switching it off has to end both, although their clips last 30 seconds.
        r.Music.PlaySound(r.SongA, true, false, lobby);
        r.Music.PlaySound(SilentMixer.SilentClip("fx", 30f), true, true, lobby);
        r.Music.PlayOneShot(SilentMixer.SilentClip("ding", 1f));
        r.Music.PlayOneShot(null);
        lobby.SetActive(false);
        r.Host.Frame();
        Assert.False(r.Music.IsPlaying(-1));
        Assert.False(r.Music.IsPlaying(2));
        Assert.False(r.Music.IsPlaying(3));

        r.Music.PlaySound(r.SongA, true);
        // Index 4 answers for the music whichever of its two channels is in use, and StopSound
        // takes it in the same sense.
        Assert.True(r.Music.IsPlaying(4));
        r.Music.StopSound(4);
        Assert.False(r.Music.IsPlaying(-1));

        r.Music.PlaySound(r.SongB, true);
        // Which channel is in use depends on the calls before, so it is read and not assumed. As
        // the music channels are 0 and 1, 1 - playing is the other one, which Resume must leave
        // silent.
        int playing = r.Music.lastSourceIndex;
        r.Music.Pause();
        Assert.False(r.Music.IsPlaying(-1));
        r.Music.Resume();
        Assert.True(r.Music.IsPlaying(playing));
        Assert.False(r.Music.IsPlaying(1 - playing));
        Assert.Contains(r.Mixer.Events, e => e.Kind == MixerEventKind.Pause);
    }

    [Fact]
    public void Toggle_and_volume_buttons_store_the_volumes_and_the_indicators_follow_the_store()
    {
        using var r = new Rig();
        var toggle = new SceneObject("Toggle").AddComponent<ToggleSound>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        var indicator = new SceneObject("Ind").AddComponent<MuteIndicators>();
        indicator.muteOn = on;
        indicator.muteOff = off;

        // With nothing stored the toggle takes the sound as on, so the first click mutes. The
        // default of -1 in the reads below tells a stored 0 from a missing key.
        toggle.OnClick();
        Assert.Equal(0f, TBPreferences.GetFloat("MusicVolume", -1f));
        Assert.Equal(0f, TBPreferences.GetFloat("SoundVolume", -1f));
        Assert.Equal(0f, r.Music.soundVolume);
        r.Host.Frame();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        toggle.OnClick();
        Assert.Equal(0.6f, TBPreferences.GetFloat("MusicVolume", -1f));
        r.Host.Frame();
        Assert.False(on.ActiveSelf);

        var set = new SceneObject("Set").AddComponent<SetVolume>();
        set.musicVolume = 0.3f;
        set.soundVolume = 0.4f;
        set.OnClick();
        Assert.Equal((0.3f, 0.4f), (r.Music.musicVolume, r.Music.soundVolume));
        Assert.Equal(0.4f, TBPreferences.GetFloat("SoundVolume", -1f));
    }

    [Fact]
    public void Lobby_music_plays_a_chosen_clip_until_its_object_goes()
    {
        using var r = new Rig();
        var lobby = new SceneObject("Lobby");
        // The Loop setting of the lobby's own AudioSource is expected on the music channel that
        // plays the chosen clip.
        lobby.AddComponent<AudioSource>().Loop = true;
        var music = lobby.AddComponent<LobbyMusic>();
        music.musicClips.Add(r.SongA);
        music.musicClips.Add(r.SongB);
        r.Host.Frame();
        Assert.InRange(music.musicClip, 0, 1);
        Assert.True(r.Music.IsPlaying(-1));
        Assert.True(r.Music.audioSources[r.Music.lastSourceIndex].Loop);
        TBComponent.SafeDestroy(lobby);
        r.Host.Frames(2);
        Assert.False(r.Music.IsPlaying(-1));
    }

    [Fact]
    public void A_sound_reference_plays_once_when_it_first_appears_with_both_flags()
    {
        using var r = new Rig();
        // The clip is registered without an extension while the reference names
        // "sounds/click.wav", so the lookup has to drop the ending.
        Resources.Register("sounds/click", SilentMixer.SilentClip("click", 0.5f));
        var so = new SceneObject("Button");
        var sound = so.AddComponent<TBPlaySoundRef>();
        sound.soundName = "sounds/click.wav";
        sound.playOnEnable = true;
        r.Host.Frame();
        Assert.Single(r.Mixer.Events, e => e.Kind == MixerEventKind.Play && e.Clip == "click");
        // Appearing for the first time gave one play, although the object was both enabled and
        // started. Switching it off and on again adds the second at once, without a frame in
        // between.
        so.SetActive(false);
        so.SetActive(true);
        Assert.Equal(2, r.Mixer.Events.Count(e => e.Kind == MixerEventKind.Play && e.Clip == "click"));
    }
}
