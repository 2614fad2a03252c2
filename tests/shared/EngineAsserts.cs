using Engine;
using Xunit;

namespace Lumerra.Tests.Shared;

/// <summary>Assertions on engine objects, which test their existence with the engine's own test, not a null check.</summary>
public static class EngineAsserts
{
    /// <summary>
    /// Fails unless <paramref name="obj"/> exists: not null and not destroyed (<c>Assert.NotNull</c> can't see a
    /// destroyed object). Returns it, for use in the next line.
    /// </summary>
    public static T AssertExists<T>(T? obj, string? what = null) where T : EngineObject
    {
        Assert.True(obj != null, (what ?? typeof(T).Name) + " does not exist");
        return obj!;
    }

    /// <summary>Fails when <paramref name="obj"/> exists (not null and not destroyed).</summary>
    public static void AssertGone<T>(T? obj, string? what = null) where T : EngineObject
        => Assert.True(obj == null, (what ?? typeof(T).Name) + " still exists");
}
