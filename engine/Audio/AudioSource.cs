namespace Engine;

/// <summary>
/// Optional part of an audio backend that can hold a voice where it is. Backends without it lose the voice on a
/// pause; the source then starts the clip again on resume.
/// </summary>
public interface IPausableAudio
{
    void Pause(int handle);
    void Resume(int handle);
}

/// <summary>
/// Volume groups of audio sources ("music", "effects", ...). A source's output volume is its own volume times the
/// volume of its channel (1 unless set).
/// </summary>
public static class AudioChannels
{
    private static readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);
    private static int version;

    static AudioChannels() => EngineReset.Register(() => { volumes.Clear(); version++; });

    internal static int Version => version;

    public static float GetVolume(string? channel) =>
        !string.IsNullOrEmpty(channel) && volumes.TryGetValue(channel, out var v) ? v : 1f;

    public static void SetVolume(string channel, float volume)
    {
        volumes[channel] = Math.Clamp(volume, 0f, 1f);
        version++;
    }
}

/// <summary>
/// Plays sound clips on its scene object: one main voice (clip, volume, loop, pause) and any number of overlapping
/// one-shots. Whether it plays follows the clip's length (so a headless run without sound output behaves like one
/// with it); a clip of unknown length plays as long as the backend says. Stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public int handle;
        public float endsAt; // < 0: unknown length, ask the backend
    }

    /// <summary>The clip of the main voice.</summary>
    public SoundClip? clip;

    /// <summary>Volume group (see <see cref="AudioChannels"/>); empty for none.</summary>
    public string channel = "";

    /// <summary>Starts the clip when the source is created.</summary>
    public bool playOnCreate;

    private float volume = 1f;
    private bool loop;
    private bool playing;
    private bool paused;
    private int handle;
    private SoundClip? playingClip;
    private float startedAt;
    private float pausedPosition;
    private int channelVersion = -1;
    private readonly List<OneShot> oneShots = new();

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>The main voice is playing (not paused, not ended), or a one-shot still sounds.</summary>
    public bool IsPlaying => MainPlaying || OneShotsPlaying();

    public bool IsPaused => paused;

    /// <summary>Seconds since the main voice started (excluding pauses); 0 when it doesn't play.</summary>
    public float Time => playing ? (paused ? pausedPosition : Now - startedAt) : 0f;

    private static float Now => Engine.Time.UnscaledElapsed;

    private float OutputVolume => volume * AudioChannels.GetVolume(channel);

    private bool MainPlaying
    {
        get
        {
            if (!playing || paused) return false;
            if (EngineObject.IsGone(playingClip)) return Ended();
            if (loop) return true;
            float length = playingClip!.Length;
            if (length > 0 ? Now - startedAt < length : handle != 0 && AudioOutput.Backend.IsPlaying(handle)) return true;
            return Ended();
        }
    }

    private bool Ended()
    {
        StopVoice();
        playing = false;
        return false;
    }

    protected internal override void OnCreate()
    {
        if (playOnCreate) Play();
    }

    protected internal override void OnFrame()
    {
        // Looping voices keep going; finished ones are released, and channel volume changes reach the backend.
        if (playing) _ = MainPlaying;
        if (channelVersion != AudioChannels.Version) ApplyVolume();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    /// <summary>Starts the clip from the beginning (a missing clip stops the source).</summary>
    public void Play()
    {
        StopVoice();
        paused = false;
        if (EngineObject.IsGone(clip))
        {
            playing = false;
            return;
        }
        playingClip = clip;
        playing = true;
        startedAt = Now;
        handle = AudioOutput.Backend.Play(clip!, OutputVolume, loop);
        channelVersion = AudioChannels.Version;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop() => StopAll();

    public void Pause()
    {
        if (!playing || paused || !MainPlaying) return;
        paused = true;
        pausedPosition = Now - startedAt;
        if (handle != 0)
        {
            if (AudioOutput.Backend is IPausableAudio p) p.Pause(handle);
            else StopVoice();
        }
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        startedAt = Now - pausedPosition;
        if (EngineObject.IsGone(playingClip)) { playing = false; return; }
        if (handle != 0 && AudioOutput.Backend is IPausableAudio p) p.Resume(handle);
        else handle = AudioOutput.Backend.Play(playingClip!, OutputVolume, loop);
    }

    /// <summary>Plays a clip once beside whatever plays; overlapping one-shots are mixed. A missing clip does nothing.</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (EngineObject.IsGone(oneShot)) return;
        float length = oneShot!.Length;
        int h = AudioOutput.Backend.Play(oneShot, Math.Clamp(volumeScale, 0f, 1f) * OutputVolume, false);
        oneShots.Add(new OneShot { handle = h, endsAt = length > 0 ? Now + length : -1f });
    }

    private bool OneShotsPlaying()
    {
        float now = Now;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            bool sounding = s.endsAt >= 0 ? now < s.endsAt : s.handle != 0 && AudioOutput.Backend.IsPlaying(s.handle);
            if (sounding) continue;
            if (s.handle != 0) AudioOutput.Backend.Stop(s.handle);
            oneShots.RemoveAt(i);
        }
        return oneShots.Count > 0;
    }

    private void StopAll()
    {
        StopVoice();
        playing = false;
        paused = false;
        for (int i = 0; i < oneShots.Count; i++)
            if (oneShots[i].handle != 0) AudioOutput.Backend.Stop(oneShots[i].handle);
        oneShots.Clear();
    }

    private void StopVoice()
    {
        if (handle != 0) AudioOutput.Backend.Stop(handle);
        handle = 0;
    }

    private void ApplyVolume()
    {
        channelVersion = AudioChannels.Version;
        if (handle != 0) AudioOutput.Backend.SetVolume(handle, OutputVolume);
    }
}
