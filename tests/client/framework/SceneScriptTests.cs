/*
 * Runs the small scripts that sit on scene objects: busy cursor, template maker, state switches,
 * tweens, light probes, clones and colours. Most tests build their objects inside a HeadlessHost,
 * set the script's public fields, and then drive it with frames, elapsed seconds or an OnClick
 * message. The results are read from the scene objects, from static state such as
 * StoreState.storage, or from the draw list. Frames between the steps matter, because several
 * scripts act only when the host advances.
 */
using System.Numerics;
using Client.Content;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

public class SceneScriptTests
{
    /// <summary>
    /// The string is a script of calls and left is the number of waits still open at its end. For
    /// "busy busy done" the count goes 1, 2, 1, so the cursor stays with one wait.
    /// </summary>
    [Theory]
    [InlineData("busy busy done", 1)]
    [InlineData("busy busy done done", 0)]
    [InlineData("done", 0)]
    [InlineData("busy done busy", 1)]
    public void The_busy_cursor_is_there_exactly_while_a_wait_is_open(string calls, int left)
    {
        using var host = new HeadlessHost();
        DialogTemplates.Register();
        var first = TBComponent.GetInstance<TBBusyCursor>()!;
        foreach (var call in calls.Split(' '))
        {
            // The cursor is fetched anew for every word because a done that closes the last wait
            // gives the cursor up. In "busy done busy" the third word gets a new cursor, which the
            // last check confirms by comparing it with the first.
            var cursor = TBComponent.GetInstance<TBBusyCursor>()!;
            if (call == "busy") cursor.Busy();
            else cursor.Done();
        }
        host.Frame();
        Assert.Equal(left > 0, TBComponent.InstanceExists<TBBusyCursor>());
        if (left > 0) Assert.Equal(left, TBComponent.GetInstance<TBBusyCursor>(false)!.busyCount);
        if (calls == "busy done busy") Assert.False(ReferenceEquals(first, TBComponent.GetInstance<TBBusyCursor>(false)));
    }

    [Fact]
    public void The_busy_cursor_draws_a_one_by_one_plane_of_one_division()
    {
        using var host = new HeadlessHost();
        DialogTemplates.Register();
        // The tagged root has to exist before the cursor is made, as the cursor places itself
        // below it.
        UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer).Tag = "RuntimeUI";
        var cursor = TBComponent.GetInstance<TBBusyCursor>()!;
        Assert.Equal("RuntimeUI", cursor.Transform.Parent!.SceneObject.Name);
        cursor.Busy();
        host.Frame();
        var mesh = cursor.SceneObject.GetComponentInChildren<MeshRenderer>()!.mesh!;
        // A plane of one division is a single quad: 4 corners, and 2 triangles of 3 indices each,
        // which makes 6.
        Assert.Equal(4, mesh.vertices.Length);
        Assert.Equal(6, mesh.triangles.Length);
        Assert.Equal(1f, mesh.vertices.Max(v => v.X) - mesh.vertices.Min(v => v.X), 5);
        Assert.Contains(host.DrawList.Commands.ToArray(), c => c.kind == DrawKind.Mesh);
    }

    [Fact]
    public void Instantiate_template_at_start_waits_for_the_modal_dialog_and_runs_each_task_once()
    {
        using var host = new HeadlessHost();
        var modal = new SceneObject("Modal").AddComponent<TBBlockModal>();
        var template = SceneObject.NewTemplate("Badge");
        var container = new SceneObject("Container");
        var so = new SceneObject("Maker");
        // The object is kept inactive while the script is filled in. Otherwise its start could run
        // before the task list and the flags are set.
        so.SetActive(false);
        var maker = so.AddComponent<InstantiateTemplate>();
        maker.onStart = true;
        maker.onClick = true;
        maker.TaskList.Add(new InstantiateTemplate.ObjectPair { template = template, container = container });
        so.SetActive(true);
        // Even two seconds are not enough while the modal dialog is enabled. Disabling the
        // component is sufficient to let the waiting task go on; the dialog need not be destroyed.
        host.AdvanceSeconds(2);
        Assert.Equal(0, container.Transform.ChildCount);
        modal.Enabled = false;
        host.Frames(2);
        Assert.Equal(1, container.Transform.ChildCount);
        // The click is also switched on as a trigger, but the task has already made its instance,
        // so the count stays at 1.
        so.SendMessage("OnClick");
        Assert.Equal(1, container.Transform.ChildCount);
    }

    [Fact]
    public void Scene_scripts_inside_copied_templates_act_on_their_own_copy()
    {
        using var host = new HeadlessHost();
        var badge = SceneObject.NewTemplate("Badge");
        var dialog = SceneObject.NewTemplate("Dialog");
        var slot = dialog.AddChild("Slot");
        var hint = dialog.AddChild("Hint");
        var maker = dialog.AddComponent<InstantiateTemplate>();
        maker.onClick = true;
        // The pair points at a child of the template. Copying the dialog must redirect this
        // reference to the copy's own Slot, and likewise the Hint reference below, or every click
        // would change the template.
        maker.TaskList.Add(new InstantiateTemplate.ObjectPair { template = badge, container = slot });
        var set = dialog.AddComponent<SetState>();
        set.targets.Add(new SetState.StatePair { target = hint, newState = false });

        var first = EngineObject.Instantiate(dialog);
        var second = EngineObject.Instantiate(dialog);
        first.SendMessage("OnClick");
        second.SendMessage("OnClick");

        foreach (var copy in new[] { first, second })
        {
            Assert.Equal(1, copy.Transform.Find("Slot")!.ChildCount);       // each copy makes its own instance
            Assert.False(copy.Transform.Find("Hint")!.SceneObject.ActiveSelf);
        }
        Assert.Equal(0, slot.Transform.ChildCount);                         // the template is untouched
        Assert.True(hint.ActiveSelf);
        // The task record belongs to each copy as well: had the copies shared it, the template's
        // record would now hold an instance.
        Assert.Null(maker.TaskList[0].instance);
    }

    [Fact]
    public void Store_state_inside_a_copied_template_remembers_its_own_copy()
    {
        using var host = new HeadlessHost();
        var panel = SceneObject.NewTemplate("Panel");
        var tip = panel.AddChild("Tip");
        // The state is stored under the key and not under the object, so a later copy with key 7
        // finds what an earlier copy left.
        panel.AddComponent<StoreState>().targets.Add(new StoreState.StatePair { target = tip, key = 7 });

        var first = EngineObject.Instantiate(panel);
        // This frame lets the script start on the open tip, and the one after the change lets it
        // record the closed state.
        host.Frame();
        first.Transform.Find("Tip")!.SceneObject.SetActive(false);          // the player closed the tip
        host.Frame();
        Assert.False(StoreState.storage[7]);
        EngineObject.Destroy(first);
        host.Frame();

        var second = EngineObject.Instantiate(panel);
        // The stored state is applied when the new copy gets its first frame.
        host.Frame();
        Assert.False(second.Transform.Find("Tip")!.SceneObject.ActiveSelf); // the next visit brings it back closed
        Assert.True(tip.ActiveSelf);
    }

    [Fact]
    public void A_delayed_set_state_still_switches_its_target_after_its_own_object_is_gone()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        var so = new SceneObject("Switch");
        var set = so.AddComponent<SetState>();
        // The countdown must not depend on the object that started it. That object is destroyed
        // after 1 second, the target is still active at 1.9 and is switched off by 2.1.
        set.targets.Add(new SetState.StatePair { target = target, newState = false, delay = 2f });
        so.SendMessage("OnClick");
        host.AdvanceSeconds(1);
        EngineObject.Destroy(so);
        host.AdvanceSeconds(0.9);
        Assert.True(target.ActiveSelf);
        host.AdvanceSeconds(0.2);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void Store_state_brings_an_object_back_hidden_on_the_next_visit()
    {
        using var host = new HeadlessHost();
        // Each load runs this builder again and makes a new, active lamp. A hidden lamp after the
        // second load can therefore only come from the stored state.
        host.World.Scenes.RegisterBuiltIn("Room", () =>
        {
            var lamp = new SceneObject("Lamp");
            new SceneObject("Keeper").AddComponent<StoreState>().targets.Add(new StoreState.StatePair { target = lamp, key = 7 });
        });
        host.World.Scenes.Load("Room");
        host.Frame();
        SceneObject.Find("Lamp")!.SetActive(false);
        host.Frames(2);
        host.World.Scenes.Load("Room");
        host.Frames(2);
        // The true argument includes inactive objects in the search, which is needed because the
        // lamp is expected to be hidden.
        Assert.False(SceneObject.FindObjectsOfType<Transform>(true).First(t => t.SceneObject.Name == "Lamp").SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toggle_tween_alpha_fades_out_and_back_in_from_the_alpha_reached()
    {
        using var host = new HeadlessHost();
        var faded = new SceneObject("Faded");
        var tween = faded.AddComponent<AlphaTween>();
        tween.from = 0; tween.to = 1; tween.duration = 1;
        // The time runs past the duration of 1 second on purpose; the value must stop at the end
        // and not overshoot.
        host.AdvanceSeconds(1.2);
        Assert.Equal(1f, tween.Value);
        var button = new SceneObject("Button").AddComponent<ToggleTweenAlpha>();
        button.targets.Add(tween);
        button.SceneObject.SendMessage("OnClick");
        host.AdvanceSeconds(0.5);
        float reached = tween.Value;
        // Half of the fade has passed, so the alpha is near 0.5. The wide range allows for the
        // length of the frames.
        Assert.InRange(reached, 0.35f, 0.65f);
        button.SceneObject.SendMessage("OnClick");
        // The way back starts from the alpha reached and not from 0, so that a click in mid-fade
        // causes no visible jump.
        Assert.Equal(reached, tween.from);
        Assert.Equal(1f, tween.to);
        host.AdvanceSeconds(1.2);
        Assert.Equal(1f, tween.Value);
    }

    [Fact]
    public void Random_activate_picks_one_target_and_does_nothing_without_targets()
    {
        using var host = new HeadlessHost();
        var targets = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i)).ToList();
        targets.ForEach(t => t.SetActive(false));
        new SceneObject("Picker").AddComponent<RandomActivate>().targets.AddRange(targets);
        // A picker with an empty list has nothing to choose from and runs in the same frame as the
        // filled one.
        new SceneObject("Empty").AddComponent<RandomActivate>();
        host.Frame();
        Assert.Equal(1, targets.Count(t => t.ActiveSelf));
    }

    [Fact]
    public void Light_probes_are_swapped_while_the_component_lives()
    {
        using var host = new HeadlessHost();
        var before = new LightProbeSet("scene");
        // The script has to remember the set it replaces, since destroying its object must bring
        // exactly this one back.
        LightProbes.Current = before;
        var mine = new LightProbeSet("mine");
        var so = new SceneObject("Probes");
        so.AddComponent<TBLightProbes>().lightProbes = mine;
        host.Frame();
        Assert.Same(mine, LightProbes.Current);
        EngineObject.Destroy(so);
        host.Frame();
        Assert.Same(before, LightProbes.Current);
    }

    [Fact]
    public void The_clone_manager_copies_the_source_emitters_once_under_its_object()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("Effects");
        source.AddChild("Sparks").AddComponent<ParticleEmitter>().startSize = 12;
        var so = new SceneObject("Mirror");
        var manager = so.AddComponent<TBCloneNsManager>();
        manager.source = source;
        // The source is assigned after the component was added, so switching it off and on makes
        // it run its enabling step with the source in place. The counts below show that this
        // leaves one clone and not two.
        manager.Enabled = false;
        manager.Enabled = true;
        Assert.Equal(1, manager.CloneCount);
        Assert.Equal(12f, so.GetComponentInChildren<ParticleEmitter>()!.startSize);
        Assert.Single(so.GetComponentsInChildren<ParticleEmitter>());
    }

    [Fact]
    public void Save_render_texture_undoes_premultiplied_alpha()
    {
        var picture = new Texture(2, 1);
        // Colour is divided by alpha and cut down to a whole byte: 64 * 255 / 128 = 127.5 gives
        // 127, and 32 * 255 / 128 = 63.75 gives 63. The second pixel has alpha 0, where no
        // division is possible, and keeps its bytes.
        picture.SetPixel(0, 0, Color.FromBytes(64, 32, 0, 128));
        picture.SetPixel(1, 0, Color.FromBytes(10, 20, 30, 0));
        SaveRenderTexture.Unpremultiply(picture);
        Assert.Equal(new byte[] { 127, 63, 0, 128, 10, 20, 30, 0 }, picture.Pixels);
    }

    [Fact]
    public void Change_color_tints_the_renderers_own_material()
    {
        using var host = new HeadlessHost();
        var shared = new Material("shared");
        var so = new SceneObject("Shape");
        so.AddComponent<MeshRenderer>().material = shared;
        so.AddComponent<ChangeColor>();
        host.Frame();
        var renderer = so.GetComponent<MeshRenderer>()!;
        // The tint goes to a material of the renderer's own. Writing to the shared one would
        // recolour every other renderer that uses it.
        Assert.NotSame(shared, renderer.material);
        // A fresh ChangeColor supplies the expected value, so the test follows the script's
        // default colour if that changes.
        Assert.Equal(new ChangeColor().color, renderer.material!.GetColor("_TintColor"));
        Assert.False(shared.HasProperty("_TintColor"));
    }
}
