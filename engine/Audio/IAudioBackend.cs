namespace Engine;

/// <summary>
/// Plays sound clips. The window host installs a device-backed implementation; headless runs and machines without
/// an audio device use <see cref="SilentAudio"/>. Handles are positive; 0 means "nothing is playing".
/// Called from the main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip at a volume from 0 to 1; returns a handle for the playing voice (0 when it can't play).</summary>
    int Play(SoundClip clip, float volume, bool loop);

    void Stop(int handle);

    void SetVolume(int handle, float volume);

    bool IsPlaying(int handle);
}

/// <summary>An audio backend that plays nothing: voices end at once, so nothing waits for them.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio Instance = new();

    public int Play(SoundClip clip, float volume, bool loop) => 0;
    public void Stop(int handle) { }
    public void SetVolume(int handle, float volume) { }
    public bool IsPlaying(int handle) => false;
}

/// <summary>The audio backend in use; silent until a host installs another.</summary>
public static class AudioOutput
{
    private static IAudioBackend backend = SilentAudio.Instance;

    static AudioOutput() => EngineReset.Register(() => backend = SilentAudio.Instance);

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? SilentAudio.Instance;
    }
}
