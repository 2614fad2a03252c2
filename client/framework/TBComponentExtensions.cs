namespace Client.Framework;

/// <summary>
/// Existence tests that also know about safe destruction. An object passed to <see cref="SafeDestroy"/> reads as
/// gone at once, although the engine only destroys it at the end of the frame (until then
/// <see cref="EngineObject.Exists"/> is still true).
/// </summary>
public static class TBComponentExtensions
{
    /// <summary>Every engine object destroyed through <see cref="SafeDestroy"/>; entries stay for the whole run.</summary>
    internal static readonly HashSet<EngineObject> deadObjects = new(ReferenceEqualityComparer.Instance);

    static TBComponentExtensions() => EngineReset.Register(Reset);

    private static void Reset() => deadObjects.Clear();

    /// <summary>
    /// True when the reference is empty, the engine has destroyed the object, or the object was passed to
    /// <see cref="SafeDestroy"/>. A component is also gone when its scene object was passed to it.
    /// </summary>
    public static bool isNull(this EngineObject? obj)
    {
        if (((object?)obj) == null || !obj.Exists) return true;
        if (deadObjects.Count == 0) return false;
        if (deadObjects.Contains(obj)) return true;
        return obj is Component c && deadObjects.Contains(c.SceneObject);
    }

    /// <summary>True when the object exists in the engine and has not been passed to <see cref="SafeDestroy"/>.</summary>
    public static bool isValid(this EngineObject? obj) => !obj.isNull();

    /// <summary>Destroys an engine object once (at the end of the frame) and marks it gone at once.</summary>
    public static void SafeDestroy(this EngineObject? obj)
    {
        if (obj.isNull()) return;
        EngineObject.Destroy(obj);
        deadObjects.Add(obj!);
    }
}
