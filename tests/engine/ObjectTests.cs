/*
 * Exercises scene objects and their components under a headless host: messages sent by name,
 * lookups by type, path, name and tag, destruction, and parenting. Listener, OtherListener and
 * DerivedListener are probes; they write to the shared Trace or implement IScore, so a test can
 * tell which components were reached and in what order. Each test opens its host before it makes
 * objects. Release and Destroy finish their work as frames run, so the tests that depend on them
 * step the host before checking the end state.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.Tests;

public interface IScore { int Score { get; } }

public class Listener : Component, IScore
{
    public int Score => 1;
    /// <summary>
    /// Reached only by its name through SendMessage, so a rename would compile and yet stop the
    /// message from arriving.
    /// </summary>
    private void Ping() => Trace.Add("ping:" + Owner.RawName);
    private void Take(int amount) => Trace.Add("take:" + amount);
    private void Hear(string text) => Trace.Add("hear:" + text);
}

/// <summary>
/// Shares IScore with Listener but not its class, and has no Hear, so lookups by Listener and the
/// "Hear" message both pass it by.
/// </summary>
public class OtherListener : Component, IScore
{
    public int Score => 2;
    public void Ping() => Trace.Add("other-ping");
    public void Take(int amount) => Trace.Add("other-take:" + amount);
}

/// <summary>
/// Adds nothing of its own, so whatever it answers comes from Listener's private methods.
/// </summary>
public class DerivedListener : Listener { }

public class ObjectTests
{
    [Fact]
    public void Messages_go_by_name_to_every_component_with_zero_or_one_argument()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("m");
        so.AddComponent<Listener>();
        so.AddComponent<OtherListener>();
        so.AddComponent<DerivedListener>(); // private methods of a base class count
        so.SendMessage("Ping");
        so.SendMessage("Take", 5);
        so.SendMessage("Hear", "hi");
        so.SendMessage("Nobody");
        // Within each message the order is attach order. Hear appears twice, not three times,
        // because OtherListener lacks it, and "Nobody" adds nothing.
        Assert.Equal("ping:m other-ping ping:m take:5 other-take:5 take:5 hear:hi hear:hi", Trace.Joined);
        // Emptied so that the next check sees only the call with the wrong argument type.
        Trace.Clear();
        so.SendMessage("Hear", 3); // a wrong argument type is logged, not thrown
        Assert.Empty(Trace.Lines);
        Assert.True(host.LoggedContaining("expects String"));
    }

    [Fact]
    public void Components_are_found_by_class_or_interface_in_attach_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var other = root.AddComponent<OtherListener>();
        var first = root.AddComponent<Listener>();
        var derived = root.AddComponent<DerivedListener>();
        var child = root.AddChild("child");
        var deep = child.AddComponent<Listener>();
        var off = child.AddChild("off");
        var hidden = off.AddComponent<Listener>();
        // Switched off after hidden is attached, so only the search that includes inactive objects
        // may return it.
        off.SetActive(false);

        Assert.Same(first, root.GetComponent<Listener>());
        // The first attached match wins: other was attached before first, so the interface finds
        // it, while the search for Listener skips it.
        Assert.Same(other, root.GetComponent<IScore>());
        Assert.Equal(new IScore[] { other, first, derived }, root.GetComponents<IScore>());
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        Assert.Same(first, root.GetComponentInChildren<Listener>());
        Assert.Same(deep, child.GetComponentInChildren<Listener>());
        // The object's own components come before those of its children.
        Assert.Equal(new[] { first, derived, deep }, root.GetComponentsInChildren<Listener>());
        Assert.Equal(new[] { first, derived, deep, hidden }, root.GetComponentsInChildren<Listener>(includeInactive: true));
        Assert.Same(hidden, off.GetComponentInParent<Listener>()); // the object itself first
        // The new leaf has no Listener, so the search climbs and stops at child, before it reaches
        // the ones on root.
        Assert.Same(deep, child.AddChild("leaf").GetComponentInParent<Listener>());
        Assert.Same(other, child.GetComponentInParent<OtherListener>());
        Assert.Null(child.GetComponent<OtherListener>());
    }

    // The end of an object's path, '*' standing for any characters within a segment; active objects only.
    [Theory]
    [InlineData("Tile", "UI/Tiles/058_Tessove/Tile")]
    [InlineData("058_Tessove/Tile", "UI/Tiles/058_Tessove/Tile")]
    [InlineData("*_Tessove/Tile", "UI/Tiles/058_Tessove/Tile")]
    [InlineData("Tiles/*_Pelquar/Tile", "UI/Tiles/043_Pelquar/Tile")]
    [InlineData("*Pel*/Tile", "UI/Tiles/043_Pelquar/Tile")]
    [InlineData("UI/Tiles/*/Tile", "UI/Tiles/058_Tessove/Tile")]
    [InlineData("/UI/Tiles", "UI/Tiles")]
    [InlineData("*_Tessove/Tile/Deeper", null)]
    [InlineData("Tessove/Tile", null)]
    [InlineData("*_Hidden/Tile", null)]
    [InlineData("Outer/UI/Tiles", null)]
    public void Objects_are_found_by_the_end_of_their_path(string pattern, string? found)
    {
        using var host = new HeadlessHost();
        var tiles = new SceneObject("UI").AddChild("Tiles");
        tiles.AddChild("058_Tessove").AddChild("Tile");
        tiles.AddChild("043_Pelquar").AddChild("Tile");
        tiles.AddChild("001_Hidden").AddChild("Tile");
        // Only the parent is switched off, yet the Tile under it must not be found either.
        tiles.Transform.Find("001_Hidden")!.SceneObject.SetActive(false);
        // A segment must match whole: "Tessove/Tile" fails against "058_Tessove", while in
        // "*_Tessove/Tile" the star takes "058". A plain "Tile" fits two active objects, and the
        // one added first is expected.
        var hit = SceneObject.FindByPathEnd(pattern);
        // Compares with == because the engine's operator also treats gone objects as null, which
        // the ?. operator would not.
        Assert.Equal(found, hit == null ? null : hit.Transform.PathFromRoot());
    }

    [Fact]
    public void Objects_are_found_by_name_path_tag_and_type()
    {
        using var host = new HeadlessHost();
        var ui = new SceneObject("UI");
        var panel = ui.AddChild("Panel");
        var button = panel.AddChild("Button");
        button.Tag = "Btn";
        // Same name and tag as the nested button but a later root, so single-result lookups must
        // prefer the earlier one.
        var second = new SceneObject("Button") { Tag = "Btn" };
        var sleeping = new SceneObject("Sleeping") { Tag = "Btn" };
        sleeping.SetActive(false);
        button.AddComponent<Listener>();

        Assert.Same(button, SceneObject.Find("UI/Panel/Button"));
        Assert.Same(button, SceneObject.Find("/UI/Panel/Button"));
        Assert.Same(button, SceneObject.Find("Button")); // depth first from the roots in order
        Assert.Null(SceneObject.Find("Sleeping"));
        Assert.Null(SceneObject.Find("UI/Nope"));
        // This path starts below ui, whereas SceneObject.Find takes one that begins with the
        // root's name.
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Equal("UI/Panel/Button", button.Transform.PathFromRoot());
        Assert.Same(button, SceneObject.FindWithTag("Btn"));
        Assert.Equal(new[] { button, second }, SceneObject.FindAllWithTag("Btn"));
        Assert.Empty(SceneObject.FindAllWithTag("None"));
        Assert.Equal("Untagged", ui.Tag);
        Assert.NotNull(SceneObject.FindObjectOfType<Listener>());
        Assert.Single(SceneObject.FindObjectsOfType<Listener>());
        // Layer 31 is the highest accepted; 32 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => ui.Layer = 32);
        ui.Layer = 31;
        Assert.Equal(31, ui.Layer);
    }

    [Fact]
    public void Gone_objects_compare_equal_to_null_but_not_by_pattern()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("x");
        var c = so.AddComponent<Listener>();
        EngineObject.DestroyImmediate(so);
        // Operators are chosen by declared type at compile time, so the gone test has to hold for
        // a variable of the base class as well.
        EngineObject? asBase = c;
        Assert.True(c == null);
        Assert.True(asBase == null);
        // The double negative asserts that IsGone(null) is true.
        Assert.False(EngineObject.IsGone(null) == false);
        Assert.False(c!.Equals(null));   // Equals is identity, as the .NET contract asks; == is the gone test
        // The trap the engine README warns about (the build refuses it outside tests):
        Assert.False(asBase is null);
        // Like the is pattern, ?? looks at the bare reference, so a gone object is returned
        // instead of the fallback.
        Assert.NotNull(asBase ?? null);
    }

    [Fact]
    public void A_released_object_is_gone_at_once_for_every_variable_type_and_destroyed_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("x");
        var c = so.AddComponent<Listener>();
        var child = so.AddChild("child");
        EngineObject.Release(so);
        EngineObject asBase = c;
        Assert.True(so == null);
        Assert.True(c == null);
        Assert.True(asBase == null);
        Assert.False(EngineObject.IsPresent(c));
        Assert.True(so!.Exists);                // members work until the end of the frame
        Assert.Equal("x", so.Name);
        // Completes the destruction: child goes along with its parent, and reading Name now
        // throws.
        host.Frame();
        Assert.False(so.Exists);
        Assert.False(child.Exists);
        Assert.Throws<ObjectGoneException>(() => so.Name);
    }

    /// <summary>Holds engine objects: another object, a texture (an asset).</summary>
    public sealed class Holder : Component
    {
        public SceneObject? other;
        public Texture? picture;
    }

    /// <summary>
    /// Kept out of line so that its locals end with the call. Inlined into the test, they could
    /// still hold the objects when the collector runs, and the weak references would stay alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (SceneObject kept, WeakReference[] weak) DestroyedObjectWithContent(bool immediate)
    {
        var so = new SceneObject("kept");
        var holder = so.AddComponent<Holder>();
        holder.picture = Texture.Solid(64, 64, new Color(1, 0, 0, 1));
        holder.other = new SceneObject("other");
        var child = so.AddChild("child");
        // Taken before the destroy calls, while child's Transform can still be read. A
        // WeakReference does not keep its target alive, so IsAlive later shows whether something
        // else does.
        var weak = new WeakReference[] { new(holder), new(holder.picture), new(child), new(child.Transform) };
        EngineObject.Destroy(holder.other);
        if (immediate) EngineObject.DestroyImmediate(so);
        else EngineObject.Destroy(so);
        return (so, weak);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_object_kept_by_a_reference_holds_no_components_children_or_assets(bool immediate)
    {
        using var host = new HeadlessHost();
        var (kept, weak) = DestroyedObjectWithContent(immediate);
        // Gives the deferred Destroy calls their frames before memory is collected.
        host.Frames(2);
        GC.Collect();
        // An object with a finalizer outlives the first collection; once its finalizer has run,
        // the second can free it.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(kept == null);
        // Only kept itself is still referenced here; its holder, texture, child and the child's
        // transform must all have been collected.
        Assert.Equal(new[] { false, false, false, false }, weak.Select(w => w.IsAlive));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = a.AddChild("b");
        // b is already under a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The refused call must leave the tree intact: a has not moved, so b's local position is
        // also its world position.
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
    }
}
