using System.Numerics;

namespace Engine;

/// <summary>
/// A set of light probes as plain data: probe positions and their lighting coefficients (<see cref="CoefficientsPerProbe"/>
/// numbers per probe: nine spherical-harmonic terms for red, green and blue). The engine does no lighting with them;
/// it only keeps the scene's current set (<see cref="LightProbes.Current"/>) for content that swaps it.
/// </summary>
public sealed class LightProbeSet : EngineObject
{
    public const int CoefficientsPerProbe = 27;

    public LightProbeSet(string name = "light probes") { Name = name; }

    public LightProbeSet(Vector3[] positions, float[] coefficients, string name = "light probes")
    {
        if (coefficients.Length != positions.Length * CoefficientsPerProbe)
            throw new ArgumentException($"{positions.Length} probes need {positions.Length * CoefficientsPerProbe} coefficients, not {coefficients.Length}.", nameof(coefficients));
        Name = name;
        this.positions = positions;
        this.coefficients = coefficients;
    }

    public Vector3[] positions = Array.Empty<Vector3>();
    public float[] coefficients = Array.Empty<float>();

    public int Count => positions.Length;

    /// <summary>The coefficients of one probe.</summary>
    public ReadOnlySpan<float> CoefficientsOf(int probe) => coefficients.AsSpan(probe * CoefficientsPerProbe, CoefficientsPerProbe);
}

/// <summary>The light probes of the running scene (null when none); reset with the engine.</summary>
public static class LightProbes
{
    private static LightProbeSet? current;

    static LightProbes() => EngineReset.Register(() => current = null);

    public static LightProbeSet? Current { get => current; set => current = value; }
}
