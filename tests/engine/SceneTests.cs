/*
 * Checks how scenes are loaded and replaced, and how objects are built from JSON scene data.
 * Scenes are registered under a name, either as a build delegate or as parsed SceneData, and are
 * then loaded by that name. Outside a frame a plain load takes effect before the call returns;
 * inside a frame it waits for the frame's end, and a background load advances as the host runs
 * frames. Probe components write their create, enable, disable and destroy hooks to the shared
 * Trace, which the tests compare as one ordered string.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests;

/// <summary>
/// Target for the fields of the scene data below: its member names must equal the JSON keys. It has
/// references to an object, a component and a list of transforms besides the plain values, and a
/// private field that can be filled because it carries Setting.
/// </summary>
public class Linker : Component
{
    public SceneObject? target;
    public Probe? probe;
    public List<Transform> path = new();
    public int count;
    public float speed;
    public string title = "";
    public bool flagged;
    public Color tint;
    [Setting] private string hidden = "";
    public string Hidden => hidden;
}

/// <summary>A component type that scene data may not name: it is never registered as content.</summary>
public class Unregistered : Component { }

public class SceneTests
{
    /// <summary>
    /// Frame hooks are left out of the trace, so only the life-cycle hooks of the root show up in
    /// it.
    /// </summary>
    private static void Scenery(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<Probe>().traceFrameHooks = false;
    }

    /// <summary>
    /// Follows one background load through its two halves: progress up to 0.9 with the old scene
    /// untouched, then the swap in the first frame after activation is allowed.
    /// </summary>
    [Fact]
    public void Background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.RegisterBuiltIn("A", () => Scenery("a-root"));
        scenes.RegisterBuiltIn("B", () => Scenery("b-root"));
        var loaded = new List<string>();
        scenes.SceneLoaded += (name, mode) => loaded.Add(name + ":" + mode);
        scenes.Load("A");
        Assert.Equal("A", scenes.ActiveSceneName);
        Assert.Equal(new[] { "A:Single" }, loaded);

        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>().traceFrameHooks = false;
        EngineObject.KeepAcrossScenes(kept);
        // Taken while A is loaded, so the same reference can be tested after the object is gone.
        var aRoot = SceneObject.Find("a-root")!;

        var op = scenes.LoadAsync("B")!;
        op.AllowActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++) { host.Frame(); progress.Add(MathF.Round(op.Progress, 3)); }
        // Progress grows by 0.3 a frame and stops at 0.9 in frame 3; the last three frames show
        // that it holds there. Values are rounded to three places to absorb float error in the
        // sum.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", scenes.ActiveSceneName);
        Assert.True(aRoot != null);

        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowActivation = true;
        Trace.Clear();
        host.Frame();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", scenes.ActiveSceneName);
        Assert.Equal(new[] { "A:Single", "B:Single" }, loaded);
        // The variable still refers to an object; the engine's == operator is what reports a
        // destroyed one as null, so Assert.Null would not do here.
        Assert.True(aRoot == null);
        Assert.True(kept != null);
        Assert.NotNull(SceneObject.Find("b-root"));
        // The old scene is taken down completely before the new one is built. The kept object has
        // a Probe too, and its absence here shows that it was neither disabled nor created anew.
        Assert.Equal("Disable:a-root Destroy:a-root Create:b-root Enable:b-root", Trace.Joined);
    }

    /// <summary>
    /// Loading B replaces the current scene, so the routine's host must be kept or the routine
    /// would end before it could trace. Ten frames bound the wait, and the active scene is already
    /// B when the routine resumes.
    /// </summary>
    [Fact]
    public void A_routine_can_wait_for_a_background_load()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("B", () => Scenery("b"));
        var rh = new SceneObject("loader").AddComponent<RoutineHost>();
        EngineObject.KeepAcrossScenes(rh);
        System.Collections.IEnumerator Go()
        {
            yield return host.World.Scenes.LoadAsync("B");
            Trace.Add("loaded:" + host.World.Scenes.ActiveSceneName);
        }
        rh.StartRoutine(Go());
        Assert.True(host.RunUntil(() => Trace.Lines.Contains("loaded:B"), 10));
    }

    /// <summary>
    /// Covers the deferred load first, then additive loading and unknown names, both called outside
    /// a frame.
    /// </summary>
    [Fact]
    public void Load_inside_a_frame_happens_at_its_end_and_additive_load_keeps_the_scene()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.RegisterBuiltIn("A", () => Scenery("a"));
        scenes.RegisterBuiltIn("B", () => Scenery("b"));
        scenes.RegisterBuiltIn("Extra", () => Scenery("extra"));
        scenes.Load("A");
        var loader = new SceneObject("loader");
        var trigger = loader.AddComponent<LoadOnFrame>();
        trigger.scene = "B";
        host.Frame();
        Assert.Equal("B", scenes.ActiveSceneName);
        // The trigger went with the old scene, but its plain field can still be read through the
        // reference held here.
        Assert.True(trigger.sawOldSceneAfterRequest);
        Assert.Null(SceneObject.Find("a"));

        // An additive load leaves the active scene name alone; the new object names its own scene
        // through Scene.
        Assert.True(scenes.LoadAdditive("Extra"));
        Assert.Equal("B", scenes.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("extra"));
        Assert.Equal("Extra", SceneObject.Find("extra")!.Scene);

        // An unknown name is reported by the return value, false or null, and in the log; it does
        // not throw.
        Assert.False(scenes.Load("Nowhere"));
        Assert.Null(scenes.LoadAsync("Nowhere"));
        Assert.True(host.LoggedContaining("'Nowhere'"));
    }

    /// <summary>
    /// A plain multicast call stops at the first handler that throws, so this passes only if the
    /// handlers are called one by one, with each failure caught and logged.
    /// </summary>
    [Fact]
    public void A_throwing_scene_loaded_handler_does_not_silence_the_later_ones()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.RegisterBuiltIn("A", () => Scenery("a"));
        var heard = new List<string>();
        scenes.SceneLoaded += (name, _) => heard.Add("first " + name);
        scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler fault");
        scenes.SceneLoaded += (name, _) => heard.Add("third " + name);
        scenes.Load("A");
        Assert.Equal(new[] { "first A", "third A" }, heard);
        Assert.True(host.LoggedContaining("handler fault"));
    }

    /// <summary>Makes an object from its disable or destruction hook, as clean-up code sometimes does.</summary>
    private sealed class LeavesSomethingBehind : Component
    {
        public bool onDisable;
        protected internal override void OnDisable() { if (onDisable) new SceneObject("left in disable"); }
        protected internal override void OnDestroy() { if (!onDisable) new SceneObject("left in destroy").AddChild("child"); }
    }

    /// <summary>
    /// Covers both moments at which a dying scene can gain objects. The destroy case also adds a
    /// child, so a whole small tree has to go. Only the root of B may remain.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_by_hooks_while_a_scene_goes_go_with_it(bool onDisable)
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        // The flag is set after AddComponent returns, which is early enough because the hooks that
        // read it run only when the scene goes.
        scenes.RegisterBuiltIn("A", () => new SceneObject("a").AddComponent<LeavesSomethingBehind>().onDisable = onDisable);
        scenes.RegisterBuiltIn("B", () => Scenery("b"));
        scenes.Load("A");
        scenes.Load("B");
        // Gives destruction that waits for the end of a frame its chance to happen; Exists below
        // then passes over roots already destroyed.
        host.Frame();
        Assert.Equal(new[] { "b" }, host.World.RootObjects.Where(r => r.Exists).Select(r => r.Name));
        Assert.Null(SceneObject.Find(onDisable ? "left in disable" : "left in destroy"));
    }

    /// <summary>
    /// Asks for a load in the middle of a frame and records whether the old scene is still there,
    /// right after the request and again in OnLateFrame. The &amp;= means one failed look is enough
    /// to make the result false.
    /// </summary>
    private sealed class LoadOnFrame : Component
    {
        public string scene = "";
        public bool sawOldSceneAfterRequest;
        protected internal override void OnFrame()
        {
            if (scene.Length == 0) return;
            World.Current.Scenes.Load(scene);
            // Cleared so that a single request is made.
            scene = "";
            sawOldSceneAfterRequest = SceneObject.Find("a") != null;
        }
        protected internal override void OnLateFrame() => sawOldSceneAfterRequest &= SceneObject.Find("a") != null;
    }

    /// <summary>
    /// "built" comes first, so no hook runs during the delegate, not even for the component added
    /// to keeper, which was awake before the load. Keeper wakes before b although b got its Probe
    /// earlier: a parent goes before its child.
    /// </summary>
    [Fact]
    public void Objects_made_in_a_scene_build_wake_after_the_build_even_under_a_kept_object()
    {
        using var host = new HeadlessHost();
        var keeper = new SceneObject("keeper");
        EngineObject.KeepAcrossScenes(keeper);
        var scenes = host.World.Scenes;
        scenes.RegisterBuiltIn("S", () =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Probe>();
            var b = new SceneObject("b");
            b.AddComponent<Probe>();
            b.Transform.SetParent(keeper.Transform);
            keeper.AddComponent<Probe>();
            Trace.Add("built");
        });
        scenes.Load("S");
        Assert.Equal("built Create:a Enable:a Create:keeper Enable:keeper Create:b Enable:b", Trace.Joined);
    }

    /// <summary>
    /// The references on UI point to objects further down in the data, so they can be bound only
    /// once the whole tree exists. The last two components must not be built: one is a component
    /// type that is not registered, the other is a class of the platform.
    /// </summary>
    private const string Json = """
    { "name": "Lobby",
      "objects": [
        { "name": "UI", "tag": "RuntimeUI", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [
            { "type": "Linker", "fields": {
                "target": { "ref": "UI/Panel/Button" },
                "probe": { "ref": "UI/Panel" },
                "path": [ { "ref": "UI/Panel" }, { "ref": "UI/Panel/Button" } ],
                "count": 3, "speed": 1.5, "title": "Hello", "flagged": true, "tint": [1, 0, 0, 0.5], "hidden": "shh" } },
            { "type": "Unregistered" },
            { "type": "System.IO.FileInfo" }
          ],
          "children": [
            { "name": "Panel", "active": false, "components": [ { "type": "Probe", "enabled": false } ],
              "children": [ { "name": "Button", "tag": "Btn" } ] } ] } ] }
    """;

    /// <summary>
    /// Builds the data above and checks each value on the live objects. The two types must be
    /// registered before the load; the others are logged and skipped without stopping the rest of
    /// the object.
    /// </summary>
    [Fact]
    public void Scene_data_builds_with_references_by_path_and_only_registered_types()
    {
        using var host = new HeadlessHost();
        ContentTypes.Register<Linker>();
        ContentTypes.Register<Probe>();
        var data = SceneData.Parse(Json);
        host.World.Scenes.RegisterBuiltIn(data);
        Assert.True(host.World.Scenes.IsBuiltIn("Lobby"));
        host.World.Scenes.Load("Lobby");

        var ui = SceneObject.FindWithTag("RuntimeUI")!;
        Assert.Equal(5, ui.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ui.Transform.LocalPosition);
        var l = ui.GetComponent<Linker>()!;
        // Find takes a path below its own transform, whereas a "ref" in the data begins with the
        // name of the root: "Panel/Button" here is "UI/Panel/Button" there.
        var panel = ui.Transform.Find("Panel")!;
        var button = ui.Transform.Find("Panel/Button")!;
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Same(button.SceneObject, l.target);
        // "UI/Panel" gives a Probe here and a Transform in path: the type of the field decides
        // what is taken from the object.
        Assert.Same(panel.SceneObject.GetComponent<Probe>(), l.probe);
        Assert.False(l.probe!.Enabled);
        Assert.Equal(new[] { panel, button }, l.path);
        Assert.Equal(3, l.count);
        Assert.Equal(1.5f, l.speed);
        Assert.Equal("Hello", l.title);
        Assert.True(l.flagged);
        Assert.Equal(new Color(1, 0, 0, 0.5f), l.tint);
        Assert.Equal("shh", l.Hidden);
        Assert.Null(ui.GetComponent<Unregistered>());
        Assert.Equal(2, ui.ComponentCount); // the transform and the linker
        Assert.True(host.LoggedContaining("unknown component type 'Unregistered'"));
        Assert.True(host.LoggedContaining("unknown component type 'System.IO.FileInfo'"));
        Assert.Empty(Trace.Lines); // the probe's object is inactive
    }

    /// <summary>
    /// Needs no host and registers no types, because parsing keeps component types as plain names
    /// and builds nothing. The two outputs are compared as text with each other; the input, whose
    /// layout may differ, is compared by value for the fields of the first component.
    /// </summary>
    [Fact]
    public void Scene_data_survives_a_json_round_trip()
    {
        var first = SceneData.Parse(Json);
        var text = first.ToJson();
        var second = SceneData.Parse(text);
        Assert.Equal(text, second.ToJson());
        Assert.Equal("Lobby", second.name);
        var ui = second.objects.Single();
        Assert.Equal(new[] { "Linker", "Unregistered", "System.IO.FileInfo" }, ui.components.Select(c => c.type));
        Assert.Equal("UI/Panel/Button", (string?)ui.components[0].fields["target"]!["ref"]);
        Assert.False(ui.children[0].active);
        Assert.False(ui.children[0].components[0].enabled);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Json)!["objects"]![0]!["components"]![0]!["fields"],
            JsonNode.Parse(text)!["objects"]![0]!["components"]![0]!["fields"]));
    }

    /// <summary>
    /// The rows are, in order: a root that is not an object, an entry that is not an object, a
    /// component with no type, a vector that is too short, text for a number, and text inside a
    /// vector. Parse itself refuses them, before anything is built.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"objects\": [1]}")]
    [InlineData("{\"objects\": [{\"components\": [{\"fields\": {}}]}]}")]
    [InlineData("{\"objects\": [{\"position\": [1, 2]}]}")]
    [InlineData("{\"objects\": [{\"layer\": \"five\"}]}")]
    [InlineData("{\"objects\": [{\"position\": [1, \"x\", 3]}]}")]
    public void Malformed_scene_data_is_refused_with_a_format_error(string json)
    {
        Assert.Throws<FormatException>(() => SceneData.Parse(json));
    }

    [Fact]
    public void Text_that_is_not_json_is_refused_with_a_json_error()
    {
        // ThrowsAny also accepts derived types; the platform's reader throws a subclass of
        // JsonException for broken text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SceneData.Parse("{\"name\": "));
    }

    /// <summary>
    /// The reference starts with the template's own name, and the copy must point to its own Shine,
    /// not to the one in the template. The template stays inactive in the hierarchy.
    /// </summary>
    [Fact]
    public void A_template_can_be_data()
    {
        using var host = new HeadlessHost();
        ContentTypes.Register<Linker>();
        var data = SceneData.Parse("""{ "objects": [ { "name": "Coin", "components": [ { "type": "Linker", "fields": { "target": { "ref": "Coin/Shine" } } } ], "children": [ { "name": "Shine" } ] } ] }""");
        var template = SceneBuilder.BuildTemplate(data.objects[0]);
        Assert.False(template.ActiveInHierarchy);
        var copy = EngineObject.Instantiate(template);
        Assert.Same(copy.Transform.Find("Shine")!.SceneObject, copy.GetComponent<Linker>()!.target);
    }
}
