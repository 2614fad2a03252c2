/*
 * Plays sound clips through raylib and tracks what is sounding by integer handle. TryOpen is the
 * way in: it yields an instance only once the device is ready. Play decodes a clip on first use,
 * caches the result and starts an alias of it as a voice; Stop, SetVolume and IsPlaying then look
 * that voice up by handle. Update has to be called regularly, since it restarts loops, frees ended
 * voices and now and then drops the sounds of destroyed clips. Aliases borrow the cached sound's
 * samples, so voices are released before the sound they came from.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sound through the Raylib audio device. Each play is a voice (an alias of the clip's decoded sound, so one clip
/// can sound several times at once); looping voices restart when they end, finished voices are freed.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound sound;
        public bool loop;
        public SoundClip clip = null!;
    }

    /// <summary>
    /// Keyed by object identity, so two clips share a decoded sound only when they are the same
    /// instance.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundClip> undecodable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Scratch lists reused between updates; each use leaves them empty for the next.
    /// </summary>
    private readonly List<int> finished = new();
    private readonly List<SoundClip> goneClips = new();
    private int nextHandle;
    private int framesSinceSweep;

    private RaylibAudio() { }

    /// <summary>Opens the audio device; null (after one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (!AnyAudioDeviceLikely(out var why))
        {
            Log.Warning($"No audio device ({why}); sound is off.");
            return null;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            // A failed InitAudioDevice does not throw, so readiness is asked for separately; the
            // catch covers cases such as a native library that can't be loaded.
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Warning("No audio device could be opened; sound is off.");
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device could be opened ({e.Message}); sound is off.");
        }
        return null;
    }

    /// <summary>
    /// On Linux, a machine without sound cards and without a sound server (containers, CI under Xvfb) is known
    /// before asking the device layer, which would otherwise fill the console with driver errors.
    /// </summary>
    private static bool AnyAudioDeviceLikely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that can't be read proves nothing, so the real attempt to open the device
            // decides.
            return true;
        }
        why = "no sound card in /dev/snd and no sound server";
        return false;
    }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        // 0 means nothing was started. Handles begin at 1, so passing 0 on to Stop or SetVolume
        // does nothing.
        if (EngineObject.IsGone(clip)) return 0;
        if (!decoded.TryGetValue(clip, out var baseSound))
        {
            if (undecodable.Contains(clip)) return 0;
            if (!TryDecode(clip, out baseSound))
            {
                // Remembering the failure keeps a clip played often from being decoded, and warned
                // about, each time.
                undecodable.Add(clip);
                return 0;
            }
            decoded.Add(clip, baseSound);
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        Raylib_cs.Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(alias);
        int handle = ++nextHandle;
        // Past int.MaxValue the counter turns negative; it goes back to 1 so handles stay
        // positive.
        if (handle <= 0) handle = nextHandle = 1;
        voices[handle] = new Voice { sound = alias, loop = loop, clip = clip };
        return handle;
    }

    private static unsafe bool TryDecode(SoundClip clip, out Sound sound)
    {
        sound = default;
        if (clip.Format != "wav" && clip.Format != "ogg")
        {
            Log.Warning($"Sound '{clip.Name}' is in the unsupported format '{clip.Format}'; it stays silent.");
            return false;
        }
        // raylib picks the decoder by file extension, dot included: "ogg" is passed as ".ogg".
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib_cs.Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Sound '{clip.Name}' could not be decoded; it stays silent.");
            return false;
        }
        sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        Raylib_cs.Raylib.UnloadWave(wave);
        return Raylib_cs.Raylib.IsSoundValid(sound);
    }

    public void Stop(int handle)
    {
        // Unknown or already freed handles are ignored, so stopping a voice twice is harmless.
        if (!voices.Remove(handle, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.sound);
    }

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var v)) Raylib_cs.Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int handle) => voices.TryGetValue(handle, out var v) && (v.loop || Raylib_cs.Raylib.IsSoundPlaying(v.sound));

    /// <summary>Restarts looping voices, frees finished ones and the sounds of destroyed clips (once a frame).</summary>
    public void Update()
    {
        foreach (var pair in voices)
        {
            var v = pair.Value;
            if (Raylib_cs.Raylib.IsSoundPlaying(v.sound)) continue;
            // A loop whose clip was destroyed is not restarted but freed like a finished voice.
            if (v.loop && v.clip.Exists) Raylib_cs.Raylib.PlaySound(v.sound);
            else finished.Add(pair.Key);
        }
        // Stop removes from voices, so it runs after the loop over them.
        for (int i = 0; i < finished.Count; i++) Stop(finished[i]);
        finished.Clear();

        // The sweep runs on every 300th call; the other calls end here.
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        foreach (var pair in decoded)
            if (!pair.Key.Exists) goneClips.Add(pair.Key);
        for (int i = 0; i < goneClips.Count; i++)
        {
            var clip = goneClips[i];
            // Voices still sounding from this clip must stop first, as their aliases read the
            // samples UnloadSound frees.
            foreach (var pair in voices)
                if (ReferenceEquals(pair.Value.clip, clip)) finished.Add(pair.Key);
            for (int j = 0; j < finished.Count; j++) Stop(finished[j]);
            finished.Clear();
            if (decoded.Remove(clip, out var s)) Raylib_cs.Raylib.UnloadSound(s);
        }
        goneClips.Clear();
        undecodable.RemoveWhere(c => !c.Exists);
    }

    public void Dispose()
    {
        // Order matters: aliases, then the sounds they share samples with, then the device.
        foreach (var pair in voices)
        {
            Raylib_cs.Raylib.StopSound(pair.Value.sound);
            Raylib_cs.Raylib.UnloadSoundAlias(pair.Value.sound);
        }
        voices.Clear();
        foreach (var pair in decoded) Raylib_cs.Raylib.UnloadSound(pair.Value);
        decoded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
