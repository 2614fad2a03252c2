namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, resources). Once destroyed, an engine object
/// compares equal to null through the overloaded operators and its engine members throw.
/// Beware: C# patterns <c>is null</c>, <c>?.</c> and <c>??</c> bypass the overload; test with <c>== null</c>
/// or <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private bool destroyed;
    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>Identity number, unique in the run.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get { ThrowIfGone(); return name; }
        set { ThrowIfGone(); name = value ?? ""; }
    }

    /// <summary>True until the engine has destroyed the object.</summary>
    public bool Exists => !destroyed;

    internal bool IsDestroyed => destroyed;

    /// <summary>The name even after destruction (for diagnostics).</summary>
    internal string RawName => name;

    internal void MarkDestroyed() => destroyed = true;

    protected void ThrowIfGone()
    {
        if (destroyed)
            throw new ObjectGoneException(GetType().Name, name);
    }

    /// <summary>True when the reference is empty or the object was destroyed.</summary>
    public static bool IsGone(EngineObject? obj) => ((object?)obj) == null || obj.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = IsGone(a);
        bool bGone = IsGone(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => !IsGone(obj);

    public override bool Equals(object? obj)
    {
        if (obj is EngineObject other) return this == other;
        return obj == null && destroyed;
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>Asks the engine to destroy the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Asks the engine to destroy the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (IsGone(obj)) return;
        World.Current.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame (setup and teardown code only).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsGone(obj)) return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Keeps a root scene object (or a component's object) alive across single scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        if (IsGone(obj)) return;
        SceneObject? so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (((object?)so) == null) return;
        so.Transform.Root.SceneObject.Persistent = true;
    }

    /// <summary>Copies a scene object (or the object of a component) with all its children and components.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiator.Instantiate(original, parent, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Instantiator.Instantiate(original, parent, worldPositionStays);
}

/// <summary>Thrown when an engine member is used on an object the engine has destroyed.</summary>
public sealed class ObjectGoneException : InvalidOperationException
{
    public ObjectGoneException(string type, string name)
        : base($"The {type} '{name}' has been destroyed but is still being accessed.") { }
}
