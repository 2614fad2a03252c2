using System.Security.Cryptography;

namespace Standin;

/// <summary>
/// The stand-in's one random source: a <see cref="System.Random"/> with a known seed so that a run can be repeated,
/// safe to use from several request threads at once.
/// </summary>
public sealed class StandinRandom
{
    private readonly object gate = new();
    private Random random;

    public StandinRandom(int? seed = null)
    {
        Seed = seed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        random = new Random(Seed);
    }

    /// <summary>The seed in use (drawn at construction when none was given).</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        lock (gate)
        {
            Seed = seed;
            random = new Random(seed);
        }
    }

    public int Next()
    {
        lock (gate) return random.Next();
    }

    /// <summary>A value in [0, maxExclusive).</summary>
    public int Next(int maxExclusive)
    {
        lock (gate) return random.Next(maxExclusive);
    }

    /// <summary>A value in [minInclusive, maxExclusive).</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        lock (gate) return random.Next(minInclusive, maxExclusive);
    }

    public long NextInt64(long minInclusive, long maxExclusive)
    {
        lock (gate) return random.NextInt64(minInclusive, maxExclusive);
    }

    public double NextDouble()
    {
        lock (gate) return random.NextDouble();
    }

    public void NextBytes(Span<byte> buffer)
    {
        lock (gate) random.NextBytes(buffer);
    }

    /// <summary><paramref name="byteCount"/> random bytes as lower-case hex (twice as many characters).</summary>
    public string NextHex(int byteCount)
    {
        Span<byte> bytes = byteCount <= 64 ? stackalloc byte[byteCount] : new byte[byteCount];
        NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
