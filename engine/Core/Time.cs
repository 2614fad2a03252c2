namespace Engine;

/// <summary>A wall clock the engine reads for dates; replaceable in tests.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemClock : IWallClock
{
    public static readonly SystemClock Instance = new();
#pragma warning disable RS0030 // the time service itself reads the system clock
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told (tests).</summary>
public sealed class ManualClock : IWallClock
{
    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }
    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>
/// Frame time. Internally everything counts whole microseconds, so a frame delta equal to the fixed step gives
/// exactly one fixed step per frame, every frame.
/// </summary>
public static class Time
{
    /// <summary>The fixed step: 0.02 s, 50 steps a second.</summary>
    public const float FixedDeltaTime = 0.02f;
    internal const long FixedTicks = 20_000;
    internal const long TicksPerSecond = 1_000_000;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>True when the last frame was too long for its fixed steps and some were dropped.</summary>
    public static bool IsRunningSlowly { get; internal set; }

    /// <summary>Fixed steps dropped since start-up because frames were too long (see <see cref="MaxFixedStepsPerFrame"/>).</summary>
    public static long DroppedFixedSteps { get; internal set; }

    internal static long scaledTicks, unscaledTicks, deltaTicks, unscaledDeltaTicks, fixedTicksDone;
    internal static bool inFixedStep;
    private static float timeScale = 1f;

    static Time() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        scaledTicks = unscaledTicks = deltaTicks = unscaledDeltaTicks = fixedTicksDone = 0;
        FrameCount = 0;
        timeScale = 1f;
        inFixedStep = false;
        Clock = SystemClock.Instance;
        RealtimeSource = null;
        MaxFixedStepsPerFrame = 8;
        IsRunningSlowly = false;
        DroppedFixedSteps = 0;
    }

    /// <summary>Scaled seconds since start-up (the fixed-step time inside a fixed step).</summary>
    public static float Elapsed => (float)((inFixedStep ? fixedTicksDone : scaledTicks) / (double)TicksPerSecond);
    public static double ElapsedAsDouble => (inFixedStep ? fixedTicksDone : scaledTicks) / (double)TicksPerSecond;
    public static float UnscaledElapsed => (float)(unscaledTicks / (double)TicksPerSecond);

    /// <summary>Scaled duration of the last frame (the fixed step inside a fixed step).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : (float)(deltaTicks / (double)TicksPerSecond);
    public static float UnscaledDeltaTime => (float)(unscaledDeltaTicks / (double)TicksPerSecond);

    public static int FrameCount { get; internal set; }

    /// <summary>Multiplies frame time; 0 pauses scaled time and fixed steps.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Seconds since start-up in real time; the headless host drives it with the frame time.</summary>
    public static float RealtimeSinceStartup => (float)(RealtimeSource?.Invoke() ?? unscaledTicks / (double)TicksPerSecond);

    /// <summary>Set by a window host to a real clock; null means "follow the frame time".</summary>
    public static Func<double>? RealtimeSource { get; set; }

    public static IWallClock Clock { get; set; } = SystemClock.Instance;

    public static DateTime UtcNow => Clock.UtcNow;
    public static DateTime Now => Clock.Now;

    internal static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);
}

/// <summary>
/// A seedable random source. Integer ranges include the lower bound and exclude the upper (equal bounds give the
/// lower); float ranges include both bounds.
/// </summary>
public static class Chance
{
#pragma warning disable RS0030 // the one random source makes its generators
    private static Random rng = new();

    static Chance() => EngineReset.Register(() => { rng = new Random(); ResetSecure(); });

    public static void Seed(int seed) => rng = new Random(seed);
#pragma warning restore RS0030

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return rng.Next(minInclusive, maxExclusive);
    }

    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        float t = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        float v = minInclusive + (maxInclusive - minInclusive) * t;
        return v > maxInclusive ? maxInclusive : v;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float Value => Range(0f, 1f);

    // ---- the secure source ----

    private static ISecureRandomSource secure = SystemSecureSource.Instance;

    /// <summary>The source of <see cref="SecureBytes(Span{byte})"/> and <see cref="SecureRange"/>: the operating
    /// system's cryptographic generator unless a test put another in place (<see cref="UseSecureSource(int)"/>).</summary>
    public static ISecureRandomSource Secure => secure;

    /// <summary>Fills <paramref name="into"/> with random bytes of the secure source.</summary>
    public static void SecureBytes(Span<byte> into) => secure.Fill(into);

    /// <summary><paramref name="count"/> random bytes of the secure source (0 or fewer: none).</summary>
    public static byte[] SecureBytes(int count)
    {
        var b = new byte[Math.Max(0, count)];
        secure.Fill(b);
        return b;
    }

    /// <summary>
    /// A uniform integer of the secure source, min included and max excluded; equal (or reversed) bounds give min.
    /// Uniform without bias: draws that would favour low values are drawn again.
    /// </summary>
    public static int SecureRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // The largest multiple of span that fits in 2^32: draws at or above it are drawn again.
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        Span<byte> four = stackalloc byte[4];
        while (true)
        {
            secure.Fill(four);
            ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(four);
            if (v < limit) return (int)(minInclusive + (long)(v % span));
        }
    }

    /// <summary>Puts a seeded stand-in in place of the secure source (tests: the same seed, the same draws).</summary>
    public static void UseSecureSource(int seed) => secure = new SeededSecureSource(seed);

    /// <summary>Puts <paramref name="source"/> in place of the secure source; null gives the system's back.</summary>
    public static void UseSecureSource(ISecureRandomSource? source) => secure = source ?? SystemSecureSource.Instance;

    internal static void ResetSecure() => secure = SystemSecureSource.Instance;

    private sealed class SystemSecureSource : ISecureRandomSource
    {
        public static readonly SystemSecureSource Instance = new();
        public void Fill(Span<byte> into) => System.Security.Cryptography.RandomNumberGenerator.Fill(into);
    }

    private sealed class SeededSecureSource : ISecureRandomSource
    {
#pragma warning disable RS0030 // the stand-in of the secure source is seeded like the one random source
        private readonly Random rng;
        public SeededSecureSource(int seed) { rng = new Random(seed); }
#pragma warning restore RS0030
        public void Fill(Span<byte> into) => rng.NextBytes(into);
    }
}

/// <summary>A source of cryptographic random bytes (<see cref="Chance.Secure"/>).</summary>
public interface ISecureRandomSource
{
    void Fill(Span<byte> into);
}
