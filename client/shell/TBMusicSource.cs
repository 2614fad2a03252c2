using System.Collections;
using Client.Framework;

namespace Client.Shell;

/// <summary>
/// The one persistent audio manager: music channels 0 and 1 used in turn (so one piece can fade into the next), the
/// effect channel 2 and the one-shot channel 3. Applies the stored volumes ("MusicVolume", "SoundVolume", 0.6 when
/// missing), ends a sound when the scene object that asked for it goes away, cross-fades, pauses and resumes music.
/// Found through <see cref="instance"/>; a second manager removes its own object.
/// </summary>
public sealed class TBMusicSource : Component, IMusicChannels
{
    public const int EFFECT_CHANNEL = 2;
    public const int EFFECT_ONE_SHOT = 3;
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const float DefaultVolume = 0.6f;

    public static TBMusicSource? instance;

    static TBMusicSource() => EngineReset.Register(() => instance = null);

    [NotSetting] public AudioSource[] audioSources = Array.Empty<AudioSource>();
    [NotSetting] public int lastSourceIndex = 1;
    [NotSetting] public float volumeTransition;
    [NotSetting] public float crossVolume1 = -1f;
    [NotSetting] public float crossVolume2 = -1f;
    [NotSetting] public float crossDelta;
    [NotSetting] public float musicVolume = DefaultVolume;
    [NotSetting] public float soundVolume = DefaultVolume;
    [NotSetting] public SceneObject?[] stopObject = new SceneObject?[2];
    [NotSetting] public bool[] hasStopObject = new bool[2];

    public float MusicVolume
    {
        get => musicVolume;
        set => SetVolume(value, true);
    }

    public float SoundVolume
    {
        get => soundVolume;
        set => SetVolume(value, false);
    }

    protected override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            TBComponent.SafeDestroy(SceneObject);
            return;
        }
        instance = this;
        audioSources = new AudioSource[4];
        for (int i = 0; i < 4; i++)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.playOnCreate = false;
            audioSources[i] = source;
        }
        stopObject = new SceneObject?[2];
        hasStopObject = new bool[2];
        musicVolume = TBPreferences.GetFloat(MusicVolumeKey, DefaultVolume);
        soundVolume = TBPreferences.GetFloat(SoundVolumeKey, DefaultVolume);
        audioSources[EFFECT_CHANNEL].Volume = soundVolume;
        audioSources[EFFECT_ONE_SHOT].Volume = soundVolume;
        lastSourceIndex = 1;
        KeepAcrossScenes(SceneObject);
        TBCore.MusicChannels = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(TBCore.MusicChannels, this)) TBCore.MusicChannels = null;
    }

    private bool IsManager => ReferenceEquals(instance, this) && audioSources.Length == 4;

    // ---- playing ----

    /// <summary>Plays a clip on the effect channel or as the new music; <paramref name="volume"/> is a factor on the stored volume.</summary>
    public void PlaySound(SoundClip? sound, bool loop = false, bool asEffect = false, SceneObject? stopobj = null, float volume = 1f)
    {
        if (!IsManager) return;
        if (asEffect) audioSources[EFFECT_CHANNEL].Stop();
        else
        {
            audioSources[lastSourceIndex].Stop();
            volumeTransition = 0f;
        }
        StartClip(sound, loop, asEffect, stopobj, volume);
    }

    /// <summary>Plays after <paramref name="delay"/> seconds (a routine of the manager).</summary>
    public void PlayDelayedSound(SoundClip? sound, float delay, bool loop = false, bool asEffect = false, SceneObject? stopobj = null, float volume = 1f)
    {
        if (!IsManager) return;
        StartRoutine(DelayedSound(sound, delay, loop, asEffect, stopobj, volume));
    }

    private IEnumerator DelayedSound(SoundClip? sound, float delay, bool loop, bool asEffect, SceneObject? stopobj, float volume)
    {
        yield return new WaitSeconds(delay);
        PlaySound(sound, loop, asEffect, stopobj, volume);
    }

    /// <summary>Plays a clip once on channel 3; overlapping one-shots are mixed. A missing clip does nothing.</summary>
    public void PlayOneShot(SoundClip? sound, float volume = 1f)
    {
        if (!IsManager || sound == null) return;
        audioSources[EFFECT_ONE_SHOT].PlayOneShot(sound, volume);
    }

    /// <summary>Fades the current music out and the new clip in over <paramref name="delta"/> seconds (no clip: a fade-out).</summary>
    public void PlayCrossfadeSound(SoundClip? sound, float delta, bool loop = false, SceneObject? stopobj = null, float volume = 1f)
    {
        if (!IsManager) return;
        if (volumeTransition > 0f) audioSources[1 - lastSourceIndex].Stop();
        var current = audioSources[lastSourceIndex];
        crossVolume1 = current.IsPlaying ? current.Volume : -1f;
        if (sound != null)
        {
            StartClip(sound, loop, false, stopobj, volume);
            crossVolume2 = audioSources[lastSourceIndex].Volume;
        }
        else
        {
            lastSourceIndex = 1 - lastSourceIndex;
            crossVolume2 = -1f;
        }
        crossDelta = delta;
        volumeTransition = 1f;
    }

    private void StartClip(SoundClip? sound, bool loop, bool asEffect, SceneObject? stopobj, float volume)
    {
        if (sound == null) return;
        AudioSource source;
        int entry;
        if (asEffect)
        {
            source = audioSources[EFFECT_CHANNEL];
            source.Volume = soundVolume * volume;
            entry = 1;
        }
        else
        {
            lastSourceIndex = 1 - lastSourceIndex;
            source = audioSources[lastSourceIndex];
            source.Volume = musicVolume * volume;
            entry = 0;
        }
        source.clip = sound;
        source.Loop = loop;
        source.Play();
        stopObject[entry] = stopobj;
        hasStopObject[entry] = ((object?)stopobj) != null;
    }

    protected override void OnFrame()
    {
        if (!IsManager) return;
        if (volumeTransition > 0f)
        {
            var outgoing = audioSources[1 - lastSourceIndex];
            var incoming = audioSources[lastSourceIndex];
            if (crossVolume1 >= 0f) outgoing.Volume = volumeTransition * crossVolume1;
            if (crossVolume2 >= 0f) incoming.Volume = (1f - volumeTransition) * crossVolume2;
            if (crossDelta > 0.01f) volumeTransition -= Time.DeltaTime / crossDelta;
            else volumeTransition = 0f;
            if (volumeTransition <= 0f)
            {
                if (crossVolume1 >= 0f) outgoing.Stop();
                if (crossVolume2 >= 0f) incoming.Volume = crossVolume2;
            }
        }
        if (hasStopObject[0] && StopObjectGone(0)) StopSound(-1);
        if (hasStopObject[1] && StopObjectGone(1)) StopSound(EFFECT_CHANNEL);
    }

    private bool StopObjectGone(int entry)
    {
        var so = stopObject[entry];
        return so.isNull() || !so!.ActiveInHierarchy;
    }

    /// <summary>-1 (or any number outside 0..3): both music channels; 0, 1: that channel; 2: effect and one-shot; 3: one-shot.</summary>
    public void StopSound(int channel)
    {
        if (!IsManager) return;
        if (channel < -1 || channel > 3) channel = -1;
        switch (channel)
        {
            case -1:
                audioSources[0].Stop();
                audioSources[1].Stop();
                hasStopObject[0] = false;
                break;
            case 0:
            case 1:
                audioSources[channel].Stop();
                hasStopObject[0] = false;
                break;
            case EFFECT_CHANNEL:
                audioSources[EFFECT_CHANNEL].Stop();
                audioSources[EFFECT_ONE_SHOT].Stop();
                hasStopObject[1] = false;
                break;
            case EFFECT_ONE_SHOT:
                // The effect group's stop entry belongs to channel 2's sound; it stays.
                audioSources[EFFECT_ONE_SHOT].Stop();
                break;
        }
        volumeTransition = 0f;
    }

    /// <summary>Whether the channel plays; -1 (or any number outside 0..3): either music channel.</summary>
    public bool IsPlaying(int channel)
    {
        if (!IsManager) return false;
        if (channel < 0 || channel > 3) return audioSources[0].IsPlaying || audioSources[1].IsPlaying;
        return audioSources[channel].IsPlaying;
    }

    /// <summary>Pauses the playing music channels; a silent one gets volume 0, so that it stays silent on resume.</summary>
    public void Pause()
    {
        if (!IsManager) return;
        for (int i = 0; i < 2; i++)
        {
            var s = audioSources[i];
            if (s.IsPlaying) s.Pause();
            else s.Volume = 0f;
        }
    }

    /// <summary>Resumes the music channels that were playing at the pause.</summary>
    public void Resume()
    {
        if (!IsManager) return;
        for (int i = 0; i < 2; i++)
        {
            var s = audioSources[i];
            if (s.Volume == 0f || s.IsPlaying) continue;
            if (s.IsPaused) s.UnPause();
            else s.Play();
        }
    }

    /// <summary>Sets the music volume (<paramref name="music"/> true) or the sound volume; negative values change nothing.</summary>
    public void SetVolume(float volume, bool music)
    {
        if (!IsManager || volume < 0f) return;
        if (!music)
        {
            soundVolume = volume;
            audioSources[EFFECT_CHANNEL].Volume = volume;
            audioSources[EFFECT_ONE_SHOT].Volume = volume;
            return;
        }
        musicVolume = volume;
        if (volumeTransition <= 0f)
        {
            for (int i = 0; i < 2; i++)
                if (audioSources[i].IsPlaying) audioSources[i].Volume = volume;
        }
        else if (crossVolume2 >= 0f)
        {
            crossVolume2 = volume;
        }
    }

    public AudioSource? GetEffectSource() => IsManager ? audioSources[EFFECT_CHANNEL] : null;
}
