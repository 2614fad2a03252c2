using System.Numerics;

namespace Engine;

/// <summary>
/// A named list of world positions that <see cref="PathTween"/> moves an object along. The nodes are content and may
/// be overwritten at run time (a flight that starts and ends at given objects replaces the first and last node).
/// The object passes through every node on a smooth curve (centripetal in spirit, uniform per segment).
/// </summary>
public sealed class TweenPath
{
    private readonly List<Vector3> nodes;

    public TweenPath(string name, IEnumerable<Vector3> nodes)
    {
        Name = name;
        this.nodes = new List<Vector3>(nodes);
    }

    public string Name { get; }

    public int Count => nodes.Count;

    public Vector3 this[int index]
    {
        get => nodes[index];
        set => nodes[index] = value;
    }

    /// <summary>The point at 0..1 of the way: the first node at 0, the last at 1, node i at i / (Count − 1).</summary>
    public Vector3 PointAt(float f)
    {
        int n = nodes.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return nodes[0];
        f = MathX.Clamp01(f);
        float s = f * (n - 1);
        int i = Math.Min(n - 2, (int)MathF.Floor(s));
        float t = s - i;
        Vector3 p1 = nodes[i], p2 = nodes[i + 1];
        Vector3 p0 = i > 0 ? nodes[i - 1] : p1 * 2f - p2;
        Vector3 p3 = i + 2 < n ? nodes[i + 2] : p2 * 2f - p1;
        // Catmull–Rom through p1 and p2.
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>The registry of named paths (content registers them at start-up; cleared with the engine statics).</summary>
public static class TweenPaths
{
    private static readonly Dictionary<string, TweenPath> paths = new(StringComparer.Ordinal);

    static TweenPaths() => EngineReset.Register(paths.Clear);

    /// <summary>Registers (or replaces) the path <paramref name="name"/> with its nodes in world units.</summary>
    public static TweenPath Register(string name, params Vector3[] nodes)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = new TweenPath(name, nodes);
        paths[name] = path;
        return path;
    }

    /// <summary>The path of that name, or null.</summary>
    public static TweenPath? Get(string? name) => name != null && paths.TryGetValue(name, out var p) ? p : null;

    public static bool Remove(string name) => paths.Remove(name);
}

/// <summary>
/// Moves its object (world position) along the named path of <see cref="TweenPaths"/> while it runs; enabling it
/// plays it. A name that is not registered is logged once per run and leaves the object where it is.
/// </summary>
public class PathTween : Tween
{
    /// <summary>The name of the path in <see cref="TweenPaths"/>.</summary>
    public string path = "";

    private bool missingLogged;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        missingLogged = false;
    }

    protected override void Apply(float easedFactor)
    {
        TweenPath? p = TweenPaths.Get(path);
        if (p == null)
        {
            if (!missingLogged) Log.Error("Path tween on " + SceneObject.Name + ": no path named \"" + path + "\"", SceneObject);
            missingLogged = true;
            return;
        }
        Transform.Position = p.PointAt(easedFactor);
    }
}
