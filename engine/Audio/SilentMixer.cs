namespace Engine;

/// <summary>What a <see cref="SilentMixer"/> was asked to do.</summary>
public enum MixerEventKind { Play, Stop, Volume, Pause, Resume }

/// <summary>One recorded request: which voice, which clip (its name and length), at which volume and time.</summary>
public readonly record struct MixerEvent(MixerEventKind Kind, int Handle, string Clip, float ClipLength, float Volume, bool Loop, float Time);

/// <summary>
/// An audio backend that plays nothing but behaves like one that does: voices last as long as their clips (looping
/// ones until stopped), and every play, stop and volume change is recorded. For headless runs and tests.
/// </summary>
public sealed class SilentMixer : IAudioBackend, IPausableAudio
{
    private sealed class Voice
    {
        public SoundClip clip = null!;
        public float volume;
        public bool loop;
        public float startedAt;
        public float pausedAt = -1;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<MixerEvent> events = new();
    private int next;

    private static float Now => Time.UnscaledElapsed;

    public IReadOnlyList<MixerEvent> Events => events;

    public void ClearEvents() => events.Clear();

    /// <summary>Handles of the voices that sound now.</summary>
    public IEnumerable<int> Playing => voices.Keys.Where(IsPlaying).ToArray();

    /// <summary>The volume a voice was last given; -1 when there is no such voice.</summary>
    public float VolumeOf(int handle) => voices.TryGetValue(handle, out var v) ? v.volume : -1f;

    public SoundClip? ClipOf(int handle) => voices.TryGetValue(handle, out var v) ? v.clip : null;

    public int Play(SoundClip clip, float volume, bool loop)
    {
        if (EngineObject.IsGone(clip)) return 0;
        int h = ++next;
        voices[h] = new Voice { clip = clip, volume = volume, loop = loop, startedAt = Now };
        events.Add(new MixerEvent(MixerEventKind.Play, h, clip.Name, clip.Length, volume, loop, Now));
        return h;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        events.Add(new MixerEvent(MixerEventKind.Stop, handle, v.clip.Exists ? v.clip.Name : "", v.clip.Exists ? v.clip.Length : 0, v.volume, v.loop, Now));
    }

    public void SetVolume(int handle, float volume)
    {
        if (!voices.TryGetValue(handle, out var v) || v.volume == volume) return;
        v.volume = volume;
        events.Add(new MixerEvent(MixerEventKind.Volume, handle, v.clip.Exists ? v.clip.Name : "", 0, volume, v.loop, Now));
    }

    public bool IsPlaying(int handle)
    {
        if (!voices.TryGetValue(handle, out var v) || v.pausedAt >= 0 || !v.clip.Exists) return false;
        return v.loop || Now - v.startedAt < v.clip.Length;
    }

    public void Pause(int handle)
    {
        if (!voices.TryGetValue(handle, out var v) || v.pausedAt >= 0) return;
        v.pausedAt = Now;
        events.Add(new MixerEvent(MixerEventKind.Pause, handle, v.clip.Exists ? v.clip.Name : "", 0, v.volume, v.loop, Now));
    }

    public void Resume(int handle)
    {
        if (!voices.TryGetValue(handle, out var v) || v.pausedAt < 0) return;
        v.startedAt += Now - v.pausedAt;
        v.pausedAt = -1;
        events.Add(new MixerEvent(MixerEventKind.Resume, handle, v.clip.Exists ? v.clip.Name : "", 0, v.volume, v.loop, Now));
    }

    /// <summary>A WAV clip of silence of the given length (16-bit mono, 8 kHz), for tests and placeholders.</summary>
    public static SoundClip SilentClip(string name, float seconds)
    {
        int rate = 8000;
        int samples = Math.Max(0, (int)Math.Round(seconds * rate));
        int dataBytes = samples * 2;
        var wav = new byte[44 + dataBytes];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) wav[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), v);
        Text(0, "RIFF"); I32(4, 36 + dataBytes); Text(8, "WAVE");
        Text(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Text(36, "data"); I32(40, dataBytes);
        return new SoundClip(name, wav, "wav");
    }
}
