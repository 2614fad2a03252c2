/*
 * Checks what happens to plain data nested in component fields when a template is copied and when
 * a scene is loaded from JSON. Sequencer carries the nesting in lists, an array, structs, a list
 * of lists and a shared record, built from Step, Inner and Slot. The copying tests fill a template
 * in code and pass it to EngineObject.Instantiate; the loading tests register the component types,
 * parse and register a scene, then load it. Each test opens its own HeadlessHost before it makes
 * or loads objects.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>A record of plain data that names an object, as title and reel content keep them.</summary>
public sealed class Step
{
    public SceneObject? target;
    public float delay;
    /// <summary>
    /// May point back to an earlier step, so code that walks these records must remember which ones
    /// it has visited or it would not end.
    /// </summary>
    public Step? next;
    /// <summary>
    /// Created with the Step, so a step whose data names no inner still has an empty target list to
    /// walk.
    /// </summary>
    public Inner inner = new();
}

public sealed class Inner
{
    public List<SceneObject> targets = new();
    public Linker? linker;
}

/// <summary>
/// A value type: reading slots[0] yields a copy, so remapping a target means writing the whole
/// element back into the list.
/// </summary>
public struct Slot
{
    public SceneObject? target;
    public int count;
}

/// <summary>Settings full of nested plain data.</summary>
public class Sequencer : Component
{
    public List<Step> steps = new();
    public Step[] array = Array.Empty<Step>();
    public Step? shared;
    public List<Slot> slots = new();
    public List<List<Step>> nested = new();
    public Texture? picture;
    /// <summary>
    /// Unlike the lists, this dictionary is expected to be the same instance in the template and
    /// its copy, so an entry added through one shows in the other.
    /// </summary>
    public Dictionary<string, int> counts = new();
    public SceneObject? made;   // set at run time, like an instance made from a template
}

public class NestedDataTests
{
    [Fact]
    public void A_copy_gets_its_own_nested_records_with_references_remapped_and_their_shape_kept()
    {
        using var host = new HeadlessHost();
        // Has no counterpart in the copied tree, unlike kid, so the two targets exercise both
        // outcomes of remapping.
        var outside = new SceneObject("outside");
        var template = SceneObject.NewTemplate("root");
        var kid = template.AddChild("kid");
        var linker = kid.AddComponent<Linker>();
        var seq = template.AddComponent<Sequencer>();
        var first = new Step { target = kid, delay = 0.5f };
        var second = new Step { target = outside, delay = 1f, next = first };
        first.next = second;                                    // a cycle
        first.inner.targets.Add(template);
        first.inner.targets.Add(outside);
        first.inner.linker = linker;
        seq.steps = new List<Step> { first, second };
        // The reverse order of steps, so the later index checks prove that record identity is
        // followed, not position: array[0] must be the copy of second.
        seq.array = new[] { second, first };
        seq.shared = first;                                     // the same record reached three ways
        seq.slots = new List<Slot> { new() { target = kid, count = 3 } };
        seq.nested = new List<List<Step>> { new() { first } };
        seq.picture = Texture.Solid(2, 2, new Color(1, 1, 1, 1));
        seq.counts["a"] = 1;

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Sequencer>()!;
        var copyKid = copy.Transform.Find("kid")!.SceneObject;
        var s0 = c.steps[0];
        var s1 = c.steps[1];

        Assert.NotSame(first, s0);
        Assert.NotSame(second, s1);
        Assert.Same(copyKid, s0.target);
        Assert.Same(outside, s1.target);                       // outside the tree: kept
        Assert.Equal((0.5f, 1f), (s0.delay, s1.delay));
        Assert.Same(s1, s0.next);                              // the cycle is the copy's own
        Assert.Same(s0, s1.next);
        Assert.Same(s0, c.shared);                             // one record, copied once
        Assert.Same(s1, c.array[0]);
        Assert.Same(s0, c.array[1]);
        Assert.Same(s0, c.nested[0][0]);
        Assert.NotSame(first.inner, s0.inner);
        // The template's list of template and outside becomes copy and outside: the root itself is
        // remapped too, and the order stays.
        Assert.Equal(new[] { copy, outside }, s0.inner.targets);
        // A component reference follows its object: linker sat on kid, so the copy must hold the
        // Linker of the copied kid.
        Assert.Same(copyKid.GetComponent<Linker>(), s0.inner.linker);
        Assert.Same(copyKid, c.slots[0].target);
        Assert.Equal(3, c.slots[0].count);
        Assert.Same(seq.picture, c.picture);                   // assets stay shared
        Assert.Same(seq.counts, c.counts);

        // The template is as it was.
        Assert.Same(kid, first.target);
        // If copying had remapped the records in place, these template fields would now point into
        // the copy.
        Assert.Same(second, first.next);
        Assert.Equal(new SceneObject[] { template, outside }, first.inner.targets);
        Assert.Same(kid, seq.slots[0].target);
    }

    /// <summary>
    /// Both copies come from one template, so a Step shared between them, or with the template,
    /// would show the writes made through a. The delay starts at 2, a sets 9, and b must still read
    /// 2.
    /// </summary>
    [Fact]
    public void Run_time_state_in_nested_records_of_one_copy_is_not_seen_by_another()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.NewTemplate("root");
        template.AddComponent<Sequencer>().steps.Add(new Step { delay = 2 });
        var a = EngineObject.Instantiate(template).GetComponent<Sequencer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Sequencer>()!;
        a.steps[0].target = new SceneObject("made by a");
        a.steps[0].delay = 9;
        Assert.Null(b.steps[0].target);
        Assert.Equal(2, b.steps[0].delay);
        Assert.Null(template.GetComponent<Sequencer>()!.steps[0].target);
    }

    /// <summary>
    /// A reference is written as a "ref" with a path from the root. The same path form fills a
    /// SceneObject field and a Linker field, where the component on that object is meant. Root's
    /// fields point to Root/Kid, which is itself part of the tree being loaded, so a reference can
    /// resolve only once its object exists.
    /// </summary>
    private const string NestedScene = """
        { "name": "Reels",
          "objects": [ { "name": "Root",
            "components": [ { "type": "Sequencer", "fields": {
                "steps": [
                  { "target": { "ref": "Root/Kid" }, "delay": 0.25,
                    "inner": { "targets": [ { "ref": "Root" }, { "ref": "Root/Kid" } ], "linker": { "ref": "Root/Kid" } } },
                  { "target": { "ref": "Root" }, "delay": 2 } ],
                "shared": { "delay": 3, "next": { "target": { "ref": "Root/Kid" } } },
                "slots": [ { "target": { "ref": "Root/Kid" }, "count": 4 } ],
                "nested": [ [ { "delay": 7 } ] ] } } ],
            "children": [ { "name": "Kid", "components": [ { "type": "Linker" } ] } ] } ] }
        """;

    [Fact]
    public void Nested_records_load_from_scene_data_with_their_references_resolved()
    {
        using var host = new HeadlessHost();
        // The JSON names its components by type name, so both types are registered before the
        // scene is loaded.
        ContentTypes.Register<Sequencer>();
        ContentTypes.Register<Linker>();
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse(NestedScene));
        host.World.Scenes.Load("Reels");
        var root = SceneObject.Find("Root")!;
        var kid = SceneObject.Find("Root/Kid")!;
        var seq = root.GetComponent<Sequencer>()!;

        Assert.Equal(2, seq.steps.Count);
        Assert.Same(kid, seq.steps[0].target);
        Assert.Equal(0.25f, seq.steps[0].delay);
        Assert.Equal(new[] { root, kid }, seq.steps[0].inner.targets);
        Assert.Same(kid.GetComponent<Linker>(), seq.steps[0].inner.linker);
        Assert.Same(root, seq.steps[1].target);
        Assert.Same(kid, seq.shared!.next!.target);
        Assert.Equal(3f, seq.shared.delay);
        Assert.Same(kid, seq.slots[0].target);
        Assert.Equal(4, seq.slots[0].count);
        Assert.Equal(7f, seq.nested[0][0].delay);
        Assert.Equal(new[] { "Root" }, host.World.RootObjects.Select(r => r.Name));
        // A reference that failed to resolve would log something other than Info, so this catches
        // failures the checks above do not look at.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the JSON for the Sequencer's fields, and a
    /// piece of the log line expected.
    /// </summary>
    public static TheoryData<string, string, string> BadReferences => new()
    {
        { "a reference to no object, inside a nested record", """{ "steps": [ { "target": { "ref": "Root/Nowhere" }, "delay": 1 } ] }""", "no object at 'Root/Nowhere'" },
        { "an object written out where a reference belongs", """{ "steps": [ { "target": { "name": "Object" } } ] }""", "comes only from a reference" },
        { "a bare reference field written as an object", """{ "made": { "name": "Sneaky", "tag": "x" } }""", "comes only from a reference" },
        { "a list of objects written out", """{ "steps": [ { "inner": { "targets": [ {}, { "ref": "Root" } ] } } ] }""", "comes only from a reference" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void Data_never_makes_an_engine_object_and_an_unresolvable_reference_is_a_log_line_and_null(string what, string fields, string logged)
    {
        using var host = new HeadlessHost();
        ContentTypes.Register<Sequencer>();
        // Replace leaves the braces of the JSON literal, which interpolation would take for holes.
        string json = """{ "name": "S", "objects": [ { "name": "Root", "components": [ { "type": "Sequencer", "fields": FIELDS } ] } ] }""".Replace("FIELDS", fields);
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse(json));
        host.World.Scenes.Load("S");
        Assert.True(host.LoggedContaining(logged), what + ": " + string.Join(" | ", host.LogTexts));
        // Catches an object made from the data, such as Sneaky, that landed among the roots.
        Assert.Equal(new[] { "Root" }, host.World.RootObjects.Select(r => r.Name));
        var seq = SceneObject.Find("Root")!.GetComponent<Sequencer>()!;
        Assert.Null(seq.made);
        // In the row that sets only "made" the list is empty and this loop checks nothing; the
        // null check on made carries that case.
        foreach (var step in seq.steps)
        {
            Assert.Null(step.target);
            // The written-out entry may be null, while the good reference beside it may still
            // resolve to Root.
            Assert.All(step.inner.targets, t => Assert.True(t == null || t.Name == "Root"));
        }
    }
}
