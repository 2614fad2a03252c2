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
    public Vector3 PointAt(float f) => PointOn(nodes, f);

    /// <summary>The nodes into a list (cleared first).</summary>
    public void CopyNodes(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < nodes.Count; i++) into.Add(nodes[i]);
    }

    /// <summary>The point at 0..1 of the curve through <paramref name="nodes"/> (see <see cref="PointAt"/>).</summary>
    public static Vector3 PointOn(List<Vector3> nodes, float f)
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
        if (t <= 0f) return p1;
        if (t >= 1f) return p2;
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

    /// <summary>Forgets every named path.</summary>
    public static void Clear() => paths.Clear();
}

/// <summary>
/// Moves its object along a path while it runs; enabling it plays it. The path is the named one of
/// <see cref="TweenPaths"/> (<see cref="path"/>), or, when <see cref="pathObject"/> is set, the children of that object
/// in order. The nodes are taken when the run begins. Without <see cref="moveToStart"/> the run starts where the
/// object stands (its place takes the first node's); with it the object first moves from where it stands to the
/// first node (no extra move when it already stands there). Positions are world positions, or with
/// <see cref="localSpace"/> the object's local positions (a named path's nodes as they are, a path object's
/// children's positions relative to it). Each frame of the run <see cref="updateMethod"/>, and at the end
/// <see cref="completeMethod"/>, are sent to <see cref="callbackTarget"/> (its own object when unset) with
/// <see cref="parameter"/>. A path that is missing or has fewer than two nodes is logged and ends the run at once,
/// completion message and all, moving nothing.
/// </summary>
public class PathTween : Tween
{
    /// <summary>The name of the path in <see cref="TweenPaths"/>.</summary>
    public string path = "";
    /// <summary>When set, its children are the nodes (in place of the named path).</summary>
    public SceneObject? pathObject;
    public bool localSpace;
    public bool moveToStart;
    public string updateMethod = "";
    public string completeMethod = "";
    public SceneObject? callbackTarget;
    /// <summary>The one argument of the update and completion messages (none when null).</summary>
    public object? parameter;

    private readonly List<Vector3> run = new();
    private bool nodesTaken, usable;

    /// <summary>The nodes of the current run (after the first frame of it or a sample).</summary>
    public IReadOnlyList<Vector3> RunNodes => run;

    protected override void OnRunStart() => nodesTaken = false;

    private void TakeNodes()
    {
        nodesTaken = true;
        run.Clear();
        if (pathObject != null)
        {
            var t = pathObject.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                run.Add(localSpace ? c.LocalPosition : c.Position);
            }
        }
        else
        {
            TweenPath? p = TweenPaths.Get(path);
            if (p != null) p.CopyNodes(run);
        }
        usable = run.Count >= 2;
        if (!usable)
        {
            bool missing = pathObject == null && TweenPaths.Get(path) == null;
            string what = missing ? "no path named \"" + path + "\""
                : (pathObject != null ? "the path object " + pathObject.Name : "the path \"" + path + "\"")
                  + " has " + run.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + (run.Count == 1 ? " node" : " nodes");
            Log.Error("Path tween on " + SceneObject.Name + ": " + what + "; it ends at once", SceneObject);
            run.Clear();
            return;
        }
        Vector3 here = localSpace ? Transform.LocalPosition : Transform.Position;
        if (!moveToStart) run[0] = here;
        else if (Vector3.DistanceSquared(here, run[0]) > 1e-10f) run.Insert(0, here);
    }

    protected internal override void OnFrame()
    {
        if (!nodesTaken) TakeNodes();
        if (!usable)
        {
            Complete();
            return;
        }
        base.OnFrame();
    }

    protected override void Apply(float easedFactor)
    {
        if (!nodesTaken) TakeNodes();
        if (!usable) return;
        Vector3 p = TweenPath.PointOn(run, easedFactor);
        if (localSpace) Transform.LocalPosition = p;
        else Transform.Position = p;
    }

    protected override void OnRunUpdate()
    {
        if (updateMethod.Length > 0) Send(updateMethod);
    }

    protected override void OnRunComplete()
    {
        if (completeMethod.Length > 0) Send(completeMethod);
    }

    private void Send(string method)
    {
        SceneObject target = callbackTarget != null ? callbackTarget : SceneObject;
        if (target == null) return;
        target.SendMessage(method, parameter);
    }
}
