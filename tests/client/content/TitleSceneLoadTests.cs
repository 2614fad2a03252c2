using Client.Content;
using Engine;

namespace Client.Tests.Content;

/// <summary>Every title scene the content build writes, loaded headless: it loads clean, and its HUD offers line keys
/// only where the lines are the player's to choose (the first generation reports them; the server charges all).</summary>
public sealed class TitleSceneLoadTests
{
    public static TheoryData<string, bool> Scenes()
    {
        var rows = new TheoryData<string, bool>();
        // The built titles (placeholders have no HUD).
        foreach (var (folder, scene) in TitleScenes.All(ManifestLoader.LoadEmbedded(typeof(TitleScenes).Assembly)))
            rows.Add(folder + "/scenes/" + scene.name + ".json", Client.Protocol.TBGameInfo.GameInfo.ByKey(folder) == null);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_title_scene_loads_without_warnings_and_offers_line_keys_only_on_the_first_generation(string path, bool firstGeneration)
    {
        using var host = new HeadlessHost();
        Boot.Install();
        string text = LobbyContent.GeneratedFiles()[path];
        SceneData scene = SceneData.Parse(text);
        host.World.Scenes.RegisterBuiltIn(scene);
        host.World.Scenes.Load(scene.name);
        EngineObject.DestroyImmediate(SceneObject.Find("Network")!);
        host.Frames(2);

        Assert.DoesNotContain(host.LogLines, l => l.Text.Contains("has no setting", StringComparison.Ordinal));

        // The side buttons (one per line) and the payout panel with the reel art's tiles, on fixed-line titles.
        TitleSceneSetup setup = SceneObject.FindObjectOfType<TitleSceneSetup>()!;
        Client.Reels.PaylineConfig config = setup.Filled!.paylines!.CurrentConfig!;
        Assert.True(host.RunUntil(() => config.Dynamic || config.PaylineButtons != null, 300), "no side buttons were built");
        if (!config.Dynamic)
        {
            Assert.Equal(config.paylines.Count, config.PaylineButtons!.Transform.Find("Right")!.ChildCount);
            Client.Reels.TBPaylinePayout payout = setup.Filled.GetComponent<Client.Reels.PaylineAnimator>()!.paylinePayout!;
            Assert.Same(setup.Art!.Atlas.Texture, payout.symbolSprite!.texture);
            Assert.True(payout.symbolSprite.TileCount >= setup.Filled.symbols!.symbols.Count);
        }
        SceneObject panel = SceneObject.Find("BetPanel")!;
        foreach (string key in TitleHud.LineKeys) Assert.Equal(firstGeneration, panel.Transform.Find(key) != null);
    }
}
