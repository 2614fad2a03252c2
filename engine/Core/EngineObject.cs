using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, resources). Once destroyed or released, an engine
/// object compares equal to null through the overloaded operators, whatever the static type of the variable; once
/// destroyed its engine members throw.
/// Beware: C# patterns <c>is null</c>, <c>?.</c> and <c>??</c> bypass the overload (the build refuses them on engine
/// object types); test with <c>== null</c>, <see cref="IsPresent"/> or <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private bool destroyed;
    private bool released;
    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
        ObjectCreated?.Invoke(this);
    }

    /// <summary>Called with every new engine object (memory measures keep weak references to count survivors).</summary>
    public static Action<EngineObject>? ObjectCreated { get; set; }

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

    /// <summary>
    /// True when the reference is empty, the object was destroyed, or it was released (<see cref="Release"/>); a
    /// component is also gone when its scene object was released.
    /// </summary>
    public static bool IsGone([NotNullWhen(false)] EngineObject? obj)
    {
        if (((object?)obj) == null || obj.destroyed || obj.released) return true;
        return ((object)obj) is Component c && c.OwnerReleased;
    }

    /// <summary>The existence test: true when the reference names an object that is neither destroyed nor released.</summary>
    public static bool IsPresent([NotNullWhen(true)] EngineObject? obj) => !IsGone(obj);

    /// <summary>True once the object was released (it reads as gone; the engine destroys it at the end of the frame).</summary>
    internal bool IsReleased => released;

    /// <summary>
    /// Destroys the object at the end of the current frame and makes it read as gone at once: from now on it
    /// compares equal to null (so do its components, when it is a scene object), although until the end of the
    /// frame its members still work and its hooks still run. Nothing remembers it beyond the object itself.
    /// </summary>
    public static void Release(EngineObject? obj)
    {
        if (IsGone(obj)) return;
        World.Current.QueueDestroy(obj, 0f);
        obj.released = true;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = IsGone(a);
        bool bGone = IsGone(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => !IsGone(obj);

    /// <summary>Identity, as the .NET contract asks (an object never equals null here; use <c>==</c> for gone tests).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";

    /// <summary>Asks the engine to destroy the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Asks the engine to destroy the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (IsGone(obj)) return;
        World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame (setup and teardown code only).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (((object?)obj) == null || obj.destroyed) return;
        World.Current.DestroyImmediately(obj);
    }

    /// <summary>Keeps a root scene object (or a component's object) alive across single scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        if (IsGone(obj)) return;
        SceneObject? so = ((object)obj) is Component c ? c.SceneObject : obj as SceneObject;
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
