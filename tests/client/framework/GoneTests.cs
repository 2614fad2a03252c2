/*
 * Pins down when a component counts as gone. SafeDestroy makes it equal to null at once although
 * the engine keeps it to the end of the frame, while plain EngineObject.Destroy changes nothing
 * until the engine has finished. The == operator and isNull test for goneness, whereas Equals and
 * hash codes stay identity. Dead registry entries leave either through a cleanup, which logs them,
 * or through the destruction hook, which does not. Tests step frames to separate these moments.
 */
using System.Runtime.CompilerServices;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components;

public class GoneTests
{
    /// <summary>
    /// A record struct compares by value, so one assertion checks all four answers together and a
    /// failure prints them all.
    /// </summary>
    private readonly record struct Reading(bool Exists, bool IsNull, bool EqualsNull, bool Registered);

    /// <summary>
    /// The last answer is about the type, not about this component, so it is meaningful only while
    /// the test has a single PlainPanel.
    /// </summary>
    private static Reading Read(PlainPanel c)
        => new(c.Exists, c.isNull(), c == null, TBComponent.InstanceExists<PlainPanel>());

    [Fact]
    public void SafeDestroyIsGoneAtOnceWhileTheEngineKeepsTheObjectToTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var c = Make.Live<PlainPanel>();
        Assert.Equal(new Reading(true, false, false, true), Read(c));
        Assert.True(c.isValid());

        TBComponent.SafeDestroy(c.SceneObject);
        // Engine existence and the gone test part here.
        Assert.True(c.Exists);
        Assert.False(c.isValid());
        Assert.True(c == null);
        Assert.False(c != null);
        Assert.False(c);
        // This lookup drops the dead entry from the registry and writes the log line checked next.
        Assert.Null(TBComponent.GetInstance<PlainPanel>(false));
        Assert.True(host.Logged("Remove dead instance: PlainPanel"));

        // Marking the same object again must do no harm: after the frame the destruction hook has
        // run once.
        TBComponent.SafeDestroy(c!.SceneObject);
        host.Frame();
        Assert.Equal(new Reading(false, true, true, false), Read(c));
        Assert.Equal(1, c.destroyed);
    }

    [Fact]
    public void PlainEngineDestroyCountsOnlyOnceTheEngineHasDestroyed()
    {
        using var host = new HeadlessHost();
        var c = Make.Live<PlainPanel>();

        EngineObject.Destroy(c.SceneObject);
        // Same reading as for a live component: a plain Destroy is invisible to the gone test
        // until the frame ends.
        Assert.Equal(new Reading(true, false, false, true), Read(c));

        host.Frame();
        Assert.Equal(new Reading(false, true, true, false), Read(c));
        // Unregistered by its destruction hook, not by cleanup.
        Assert.False(host.LoggedContaining("Remove dead instance"));
    }

    [Fact]
    public void GoneComponentsCompareEqualToEachOtherAndToNull()
    {
        using var host = new HeadlessHost();
        var a = Make.Live<PlainPanel>("a");
        var b = Make.Live<PlainPanel>("b");
        Assert.False(a == b);
        Assert.False(a.Equals(b));

        a.Release();
        // One is gone and one is live, so they differ; they become equal only when both are gone.
        Assert.False(a == b);
        b.SceneObject.SafeDestroy();
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.False(a.Equals(null));   // Equals is identity, as the .NET contract asks; == is the gone test
        Assert.False(a.Equals(b));
        // A typed variable makes the comparison go through the overloaded operator with null on
        // either side.
        TBComponent? empty = null;
        Assert.True(a == empty);
        Assert.True(empty == null);
    }

    [Fact]
    public void ASafelyDestroyedObjectIsGoneWhateverTheTypeOfTheVariable()
    {
        using var host = new HeadlessHost();
        var c = Make.Live<PlainPanel>();
        var set = new HashSet<EngineObject> { c };
        TBComponent.SafeDestroy(c.SceneObject);
        // Operators are chosen by the variable's static type, so each base type has to give the
        // same answer as PlainPanel.
        Component asComponent = c;
        EngineObject asBase = c;
        EngineObject owner = c.SceneObject;
        Assert.True(c == null);
        Assert.True(asComponent == null);
        Assert.True(asBase == null);
        Assert.True(owner == null);
        Assert.False(asBase);
        Assert.True(asComponent.isNull());
        // Hashed collections still find it: Equals and GetHashCode are identity.
        Assert.Contains(asBase!, (IEnumerable<EngineObject>)set);
        Assert.True(asBase!.Equals(c));
    }

    /// <summary>
    /// Without inlining, the local reference dies with this method's stack frame; otherwise it
    /// could keep the object alive during the collection in the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference component, WeakReference obj) ReleaseOne()
    {
        var c = Make.Live<PlainPanel>();
        TBComponent.SafeDestroy(c.SceneObject);
        return (new WeakReference(c), new WeakReference(c.SceneObject));
    }

    [Fact]
    public void NothingRemembersASafelyDestroyedObjectOnceTheEngineHasDestroyedIt()
    {
        using var host = new HeadlessHost();
        var (component, obj) = ReleaseOne();
        host.Frames(2);
        // The second collection reclaims objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(component.IsAlive, "the released component is still reachable");
        Assert.False(obj.IsAlive, "the released scene object is still reachable");
    }

    /// <summary>
    /// The released RegLeaf was listed under three keys, so with PlainPanel there are four dead
    /// entries. RegBase still holds the live instance, which leaves three empty lists. Dead entries
    /// are reported first, then the lists.
    /// </summary>
    [Fact]
    public void CleanupOfAllKeysReportsDeadEntriesAndEmptyLists()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        var leaf = Make.Live<RegLeaf>();
        var other = Make.Live<RegBase>();
        panel.Release();
        leaf.Release();

        TBComponent.Cleanup("");

        var lines = host.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToArray();
        Assert.Equal(new[]
        {
            "Remove dead instance: PlainPanel", "Remove dead instance: RegLeaf", "Remove dead instance: RegMiddle",
            "Remove dead instance: RegBase", "Remove empty list: PlainPanel", "Remove empty list: RegLeaf",
            "Remove empty list: RegMiddle",
        }, lines);
        Assert.Same(other, TBComponent.GetInstance("RegBase"));
    }

    [Fact]
    public void ExtensionsTreatEmptyAndDestroyedObjectsAlike()
    {
        using var host = new HeadlessHost();
        SceneObject? none = null;
        Assert.True(none.isNull());
        // Extension methods can be called on a null reference, and this one must then do nothing.
        none.SafeDestroy();

        var marked = new SceneObject("marked");
        marked.SafeDestroy();
        Assert.True(marked.Exists);
        Assert.True(marked.isNull());
        Assert.False(marked.isValid());

        var so = new SceneObject("x");
        // Destroys without waiting for the frame, so the next SafeDestroy meets an object that no
        // longer exists.
        EngineObject.DestroyImmediate(so);
        Assert.True(so.isNull());
        so.SafeDestroy();
        Assert.False(so.isValid());
    }
}
