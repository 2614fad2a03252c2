using System.Collections;
using Client.Framework;

namespace Client.Shell;

/// <summary>Picks one of the lobby's music clips at random and plays it as music for as long as its object is up.</summary>
public class LobbyMusic : TBComponent
{
    public List<SoundClip> musicClips = new();

    /// <summary>Index of the chosen clip; -1 when none.</summary>
    [NotSetting] public int musicClip = -1;

    private bool LoopFlag
    {
        get
        {
            var source = GetComponent<AudioSource>();
            return source != null && source.Loop;
        }
    }

    protected override void OnStart()
    {
        musicClip = -1;
        if (musicClips.Count == 0) return;
        musicClip = Chance.Range(0, musicClips.Count);
        var manager = TBMusicSource.instance;
        if (manager != null) manager.PlaySound(musicClips[musicClip], LoopFlag, false, SceneObject, 1f);
    }

    /// <summary>Plays the chosen clip again with a 0.25 s cross-fade (bound in the lobby content).</summary>
    public void FadeIn()
    {
        if (musicClip < 0 || musicClip >= musicClips.Count) return;
        var manager = TBMusicSource.instance;
        if (manager != null) manager.PlayCrossfadeSound(musicClips[musicClip], 0.25f, LoopFlag, SceneObject, 1f);
    }
}

/// <summary>Plays a clip as a one-shot when it starts, when enabled and/or on click, optionally after a delay.</summary>
public class TBPlaySound : Component
{
    public SoundClip? clip;
    public bool onStart = true;
    public bool onEnable;
    public bool onClick;
    public float delay;

    protected override void OnStart()
    {
        if (onStart) Play();
    }

    protected override void OnEnable()
    {
        if (onEnable) Play();
    }

    public void OnClick()
    {
        if (onClick) Play();
    }

    private void Play()
    {
        if (delay > 0f) StartRoutine(PlayLater());
        else PlayNow();
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitSeconds(delay);
        PlayNow();
    }

    private void PlayNow()
    {
        var manager = TBMusicSource.instance;
        if (manager != null) manager.PlayOneShot(clip, 1f);
    }
}

/// <summary>
/// Plays a sound resource named by path (with its file extension, which the lookup drops), as a one-shot or as a
/// looping effect or music that ends with its owner.
/// </summary>
public class TBPlaySoundRef : Component
{
    public string soundName = "";
    public float volume = 1f;
    public bool playOnStart = true;
    public bool playOnEnable;
    public bool oneShot = true;
    public bool asEffect = true;
    public SceneObject? owner;

    private bool started;

    protected override void OnStart()
    {
        started = true;
        if (SceneObject.ActiveInHierarchy && (playOnStart || playOnEnable)) Play();
    }

    protected override void OnEnable()
    {
        // The first enable comes before the start, which plays for both flags.
        if (started && SceneObject.ActiveInHierarchy && playOnEnable) Play();
    }

    /// <summary>The referenced sound; none when it is not found.</summary>
    public SoundClip? GetSound() => Resources.Load<SoundClip>(PathWithoutExtension(soundName));

    /// <summary>Plays the referenced sound now.</summary>
    public void Play()
    {
        var manager = TBMusicSource.instance;
        if (manager == null) return;
        var clip = Resources.Load<SoundClip>(PathWithoutExtension(soundName));
        if (oneShot) manager.PlayOneShot(clip, 1f);
        else manager.PlaySound(clip, true, asEffect, owner != null ? owner : SceneObject, volume);
    }

    public static string PathWithoutExtension(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}

/// <summary>A button that stores and applies the two volumes it carries.</summary>
public class SetVolume : Component
{
    public float musicVolume;
    public float soundVolume;

    public void OnClick()
    {
        TBPreferences.SetFloat(TBMusicSource.MusicVolumeKey, musicVolume);
        TBPreferences.SetFloat(TBMusicSource.SoundVolumeKey, soundVolume);
        var manager = TBMusicSource.instance;
        if (manager != null)
        {
            manager.SetVolume(musicVolume, true);
            manager.SetVolume(soundVolume, false);
        }
        TBPreferences.Save();
    }
}

/// <summary>A button that mutes or unmutes the music and/or the sound (a key never stored counts as audible).</summary>
public class ToggleSound : Component
{
    public bool sound = true;
    public bool music = true;

    public void OnClick()
    {
        if (music) Toggle(TBMusicSource.MusicVolumeKey, true);
        if (sound) Toggle(TBMusicSource.SoundVolumeKey, false);
    }

    private static void Toggle(string key, bool isMusic)
    {
        float next = TBPreferences.HasKey(key) && TBPreferences.GetFloat(key, TBMusicSource.DefaultVolume) == 0f ? TBMusicSource.DefaultVolume : 0f;
        var manager = TBMusicSource.instance;
        if (manager != null) manager.SetVolume(next, isMusic);
        TBPreferences.SetFloat(key, next);
        TBPreferences.Save();
    }
}

/// <summary>Shows one of two objects by whether the stored volumes are muted; checked every fixed step.</summary>
public abstract class MuteIndicatorBase : Component
{
    public SceneObject? muteOn;
    public SceneObject? muteOff;

    protected abstract bool Muted { get; }

    protected static bool IsZero(string key) => TBPreferences.GetFloat(key, TBMusicSource.DefaultVolume) == 0f;

    protected override void OnFixedStep()
    {
        bool muted = Muted;
        if (muteOn != null) muteOn.SetActive(muted);
        if (muteOff != null) muteOff.SetActive(!muted);
    }
}

/// <summary>Muted when "SoundVolume" is 0.</summary>
public class SoundToggle : MuteIndicatorBase
{
    protected override bool Muted => IsZero(TBMusicSource.SoundVolumeKey);
}

/// <summary>Muted when "MusicVolume" is 0.</summary>
public class MusicToggle : MuteIndicatorBase
{
    protected override bool Muted => IsZero(TBMusicSource.MusicVolumeKey);
}

/// <summary>Muted when both volumes are 0.</summary>
public class MuteIndicators : MuteIndicatorBase
{
    protected override bool Muted => IsZero(TBMusicSource.MusicVolumeKey) && IsZero(TBMusicSource.SoundVolumeKey);
}
