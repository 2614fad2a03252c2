/*
 * Checks how object trees are copied, loaded as templates and moved between parents. Holder
 * carries references and plain values of several kinds, so a copy can be compared field by field
 * with its source. Wake-up calls are followed through Trace, which the Probe component fills. The
 * placement tests compare local and world positions under a parent that is itself moved, and in
 * one case turned and scaled.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Its fields cover the cases the copier must tell apart: references to objects, components and
/// transforms, a list, an array, plain values, and members that are left out of the copy.
/// </summary>
public class Holder : Component
{
    public SceneObject? child;
    public Holder? peer;
    public Transform? kidTransform;
    public SceneObject? outside;
    public List<SceneObject> list = new();
    public Component[] array = Array.Empty<Component>();
    public int number;
    public string label = "";
    public Vector3 offset;
    /// <summary>
    /// The attribute brings a private field into the copy; the unmarked private field below stays
    /// out, and [NotSetting] keeps out a public one.
    /// </summary>
    [Setting] private SceneObject? secret;
    private int notASetting;
    [NotSetting] public int skipped;

    /// <summary>
    /// These two properties let the test reach the private fields from outside.
    /// </summary>
    public SceneObject? Secret { get => secret; set => secret = value; }
    public int NotASetting { get => notASetting; set => notASetting = value; }
}

public class InstantiationTests
{
    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_keeps_those_outside()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = SceneObject.NewTemplate("root");
        template.Tag = "Boss";
        template.Layer = 7;
        var kid = template.AddChild("kid");
        kid.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        var kidHolder = kid.AddComponent<Holder>();
        h.child = kid;
        // Together with kidHolder.peer = h below this makes a cycle, so the copier must map each
        // component to its copy and not follow references without end.
        h.peer = kidHolder;
        h.kidTransform = kid.Transform;
        h.outside = outside;
        // Mixes a child, an object outside the tree and the root itself, so one list needs both
        // remapped and kept entries, in the same order.
        h.list = new List<SceneObject> { kid, outside, template };
        h.array = new Component[] { kidHolder, outside.Transform };
        h.number = 42;
        h.label = "hi";
        h.offset = new Vector3(4, 5, 6);
        h.Secret = kid;
        h.NotASetting = 9;
        h.skipped = 5;
        kidHolder.peer = h;

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copyKid = copy.Transform.Find("kid")!.SceneObject;
        var copyKidHolder = copyKid.GetComponent<Holder>()!;

        Assert.NotSame(template, copy);
        // The copy is live although the template is not; the last assertion checks that the
        // template stays inactive.
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("Boss", copy.Tag);
        Assert.Equal(7, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copyKid.Transform.LocalPosition);
        Assert.Same(copyKid, ch.child);
        Assert.Same(copyKidHolder, ch.peer);
        Assert.Same(copyKid.Transform, ch.kidTransform);
        Assert.Same(outside, ch.outside);
        Assert.Equal(new[] { copyKid, outside, copy }, ch.list);
        // The container must be a new one: with a shared list, a change made through the copy
        // would alter the template as well.
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(new Component[] { copyKidHolder, outside.Transform }, ch.array);
        Assert.NotSame(h.array, ch.array);
        Assert.Same(ch, copyKidHolder.peer);
        Assert.Equal(42, ch.number);
        Assert.Equal("hi", ch.label);
        Assert.Equal(new Vector3(4, 5, 6), ch.offset);
        Assert.Same(copyKid, ch.Secret);
        // Fields outside the copy hold their default 0 and not the 9 and 5 set on the template.
        Assert.Equal(0, ch.NotASetting);
        Assert.Equal(0, ch.skipped);
        // The original is untouched.
        Assert.Same(kid, h.child);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Instantiating_a_component_returns_its_copy_and_parents_it()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var live = new SceneObject("live");
        live.Transform.LocalPosition = new Vector3(1, 0, 0);
        var probe = live.AddComponent<Probe>();
        // Drops the lines written when the original woke, so the trace below belongs to the copy
        // alone.
        Trace.Clear();

        var local = EngineObject.Instantiate(probe, parent.Transform);
        // Instantiating a component copies its whole object under the same name; Create comes
        // before Enable.
        Assert.Equal("Create:live Enable:live", Trace.Joined);
        Assert.NotSame(probe, local);
        Assert.Same(parent.Transform, local.Transform.Parent);
        // The local position (1, 0, 0) is kept under a parent at 10, so the world position becomes
        // 11.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position); // local placement kept

        var world = EngineObject.Instantiate(live, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        // Here the world position stays at 1, so the local one must become 1 - 10 = -9.
        Assert.Equal(new Vector3(-9, 0, 0), world.Transform.LocalPosition);
    }

    [Fact]
    public void Templates_load_by_resource_path_and_never_wake()
    {
        using var host = new HeadlessHost();
        int built = 0;
        // The builder runs on the first load; later loads return the same template, which the
        // counter proves.
        Resources.RegisterTemplate("templates/ExitDialog/ExitDialog", () =>
        {
            built++;
            var t = SceneObject.NewTemplate("ExitDialog");
            t.AddChild("Yes").AddComponent<Probe>();
            return t;
        });
        var template = Resources.Load<SceneObject>("templates/ExitDialog/ExitDialog")!;
        Assert.Same(template, Resources.Load<SceneObject>("templates/ExitDialog/ExitDialog"));
        Assert.Equal(1, built);
        host.Frames(2);
        Assert.Empty(Trace.Lines);
        // A search of the scene does not find the template, though the copy made from it below is
        // found by the same name.
        Assert.Null(SceneObject.Find("ExitDialog"));
        var dialog = EngineObject.Instantiate(template);
        Assert.Same(dialog, SceneObject.Find("ExitDialog"));
        Assert.Equal("Create:Yes Enable:Yes", Trace.Joined);
        Assert.Null(Resources.Load<SceneObject>("templates/Missing"));
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_when_asked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 90, 0));
        // The scale is the same on every axis, so the child can make up for it with a scale of its
        // own; uneven scale combined with rotation could shear it, which position, rotation and
        // scale cannot express.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = MathX.FromEuler(new Vector3(30, 0, 0));
        var worldRot = child.Transform.Rotation;
        // Lies off every axis with three different coordinates, so a wrong rotation or scale would
        // move it even if the child's origin came out right.
        var probe = new Vector3(0.3f, -0.7f, 1.1f);
        var before = child.Transform.TransformPoint(probe);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position);
        AssertClose(before, child.Transform.TransformPoint(probe));
        AssertClose(Vector3.Transform(probe, worldRot), Vector3.Transform(probe, child.Transform.Rotation));
        // The world rotation agrees with the local-to-world matrix.
        var viaMatrix = Vector3.TransformNormal(Vector3.UnitY, child.Transform.LocalToWorld);
        AssertClose(Vector3.Normalize(viaMatrix), Vector3.Transform(Vector3.UnitY, child.Transform.Rotation));

        child.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(1, child.Transform.Parent == null ? 1 : 0);
        Assert.Contains(child, host.World.RootObjects);
    }

    /// <summary>
    /// Placement passes through float matrices and quaternions, so positions are compared within
    /// 0.0001 and not exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
