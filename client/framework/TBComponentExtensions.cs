using System.Diagnostics.CodeAnalysis;

namespace Client.Framework;

/// <summary>
/// Existence tests that also know about safe destruction. An object passed to <see cref="SafeDestroy"/> reads as
/// gone at once, although the engine only destroys it at the end of the frame (until then
/// <see cref="EngineObject.Exists"/> is still true). The engine keeps that mark on the object itself
/// (<see cref="EngineObject.Release"/>), so <c>== null</c> says the same whatever the variable's type, and nothing
/// remembers a released object once the engine has destroyed it.
/// </summary>
public static class TBComponentExtensions
{
    /// <summary>
    /// True when the reference is empty, the engine has destroyed the object, or the object was passed to
    /// <see cref="SafeDestroy"/>. A component is also gone when its scene object was passed to it.
    /// </summary>
    public static bool isNull([NotNullWhen(false)] this EngineObject? obj) => EngineObject.IsGone(obj);

    /// <summary>True when the object exists in the engine and has not been passed to <see cref="SafeDestroy"/>.</summary>
    public static bool isValid([NotNullWhen(true)] this EngineObject? obj) => !EngineObject.IsGone(obj);

    /// <summary>Destroys an engine object once (at the end of the frame) and marks it gone at once.</summary>
    public static void SafeDestroy(this EngineObject? obj) => EngineObject.Release(obj);
}
