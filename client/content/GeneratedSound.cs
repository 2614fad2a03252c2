namespace Client.Content;

/// <summary>
/// The sounds the content makes in code: 16-bit mono WAV data at one sample rate, and the simple note sequences
/// most dialogs use.
/// </summary>
public static class GeneratedSound
{
    public const int Rate = 22050;

    /// <summary>16-bit mono samples at <see cref="Rate"/> (or <paramref name="rate"/>) as a WAV file.</summary>
    public static byte[] Wav(short[] samples, int rate = Rate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        void Tag(int at, string s) { for (int i = 0; i < 4; i++) wav[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), v);
        Tag(0, "RIFF"); I32(4, 36 + dataBytes); Tag(8, "WAVE");
        Tag(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Tag(36, "data"); I32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++) I16(44 + i * 2, samples[i]);
        return wav;
    }

    /// <summary>A clip of the samples.</summary>
    public static SoundClip Clip(string name, short[] samples) => new(name, Wav(samples), "wav");

    /// <summary>
    /// Notes one after the other, <paramref name="perNote"/> samples each; <paramref name="sample"/> gives the value
    /// (−1 … 1, before <paramref name="amplitude"/>) of a note's frequency at a sample's place in its note.
    /// </summary>
    public static short[] Notes(float[] notes, int perNote, Func<float, int, float, float> sample, float amplitude)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(sample);
        var samples = new short[perNote * notes.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            int inNote = i % perNote;
            samples[i] = (short)(sample(notes[i / perNote], inNote, inNote / (float)Rate) * amplitude);
        }
        return samples;
    }

    /// <summary>Short notes one after the other, each fading out linearly.</summary>
    public static SoundClip Tone(string name, float[] notes, float noteSeconds, float volume)
    {
        int perNote = Math.Max(1, (int)(Rate * noteSeconds));
        return Clip(name, Notes(notes, perNote,
            (f, inNote, t) => MathF.Sin(2f * MathF.PI * f * t) * (1f - inNote / (float)perNote) * volume, short.MaxValue));
    }
}
