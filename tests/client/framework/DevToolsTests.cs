/*
 * Checks the developer aids: the cheat marker and flags of TBCheats, the server choice of
 * TestPreloader, and the shapes built by CreateTestShapes. Each test opens a headless world; all
 * but the flag test also place the component there and step a frame before reading the draw list,
 * the preferences or the scene. The cheating flag and its triggers are static, while hasCheats
 * belongs to the component.
 */
using Lumerra.Tests.Shared;
using Client.Framework;
using Client.Server;
using Engine;

namespace Client.Tests.Framework;

public class DevToolsTests
{
    /// <summary>
    /// Both conditions are needed: hasCheats on the component and the static cheating flag. One
    /// without the other draws nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_cheat_marker_is_drawn_only_while_cheating_with_the_marker_on(bool hasCheats, bool cheating, bool drawn)
    {
        using var host = new HeadlessHost();
        new SceneObject("Cheats").AddComponent<TBCheats>().hasCheats = hasCheats;
        TBCheats.cheating = cheating;
        host.Frame();
        Assert.Equal(drawn, host.DrawList.Texts().Contains(TBCheats.MarkerText));
    }

    [Fact]
    public void Cheat_flags_start_off_and_processing_clears_the_triggers()
    {
        using var host = new HeadlessHost();
        Assert.False(TBCheats.cheating);
        TBCheats.cheatTrigger1 = true;
        TBCheats.cheatTrigger2 = true;
        TBCheats.CheatProcessed();
        Assert.False(TBCheats.cheatTrigger1 || TBCheats.cheatTrigger2);
    }

    /// <summary>
    /// The second server is chosen in both cases. HighScore survives only when the stored last
    /// server equals that choice; otherwise the preferences are wiped before the new server is
    /// saved.
    /// </summary>
    [Theory]
    [InlineData("https://beta.example/project_slots/", true)]
    [InlineData("https://other.example/project_slots/", false)]
    public void Choosing_a_test_server_clears_the_preferences_only_when_it_changed(string last, bool kept)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("LobbySelector", () => new SceneObject("Selector"));
        PreferenceStore.SetString(TestPreloader.LastServerKey, last);
        PreferenceStore.SetInt("HighScore", 5);
        var so = new SceneObject("Preloader");
        // Stays inactive until servers and toggles are filled in, so the component's start-up
        // finds both lists complete.
        so.SetActive(false);
        var preloader = so.AddComponent<TestPreloader>();
        preloader.servers.AddRange(new[] { " alpha.example ", " beta.example " });
        // One toggle per server in the same order, because the toggle's index selects the server.
        // The label child receives the trimmed server name.
        for (int i = 0; i < 2; i++)
        {
            var toggleObject = so.AddChild("Toggle" + i);
            var toggle = toggleObject.AddComponent<ToggleWidget>();
            toggleObject.AddChild("Label").AddComponent<LabelWidget>();
            preloader.toggles.Add(toggleObject);
        }
        so.SetActive(true);
        host.Frame();
        Assert.Equal("alpha.example", preloader.toggles[0].GetComponentInChildren<LabelWidget>()!.text);

        // No change event is raised, so the button handler has to read the toggle's state itself.
        preloader.toggles[1].GetComponent<ToggleWidget>()!.Set(true, notify: false);
        preloader.OnButtonClick();
        host.Frame();
        Assert.Equal(kept, PreferenceStore.HasKey("HighScore"));
        // The stored value is the full address built from the trimmed entry, not the raw list
        // text.
        Assert.Equal("https://beta.example/project_slots/", PreferenceStore.GetString(TestPreloader.LastServerKey, ""));
        Assert.Equal("LobbySelector", host.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Shapes are looked up by name, and each of the five must carry a BoxCollider, the sphere,
    /// cylinder and cone included.
    /// </summary>
    [Fact]
    public void The_test_shapes_are_placed_with_colliders_and_diffuse_materials()
    {
        using var host = new HeadlessHost();
        new SceneObject("Shapes").AddComponent<CreateTestShapes>();
        host.Frame();
        foreach (var (name, y) in new[] { ("Sphere", 1f), ("Cylinder", 1f), ("Cone", 3f), ("Box", 1.5f), ("Plane", 0f) })
        {
            var shape = SceneObject.Find(name)!;
            Assert.Equal(y, shape.Transform.LocalPosition.Y);
            EngineAsserts.AssertExists(shape.GetComponent<BoxCollider>());
            Assert.Equal("Diffuse", shape.GetComponent<MeshRenderer>()!.material!.Shader);
        }
    }
}
