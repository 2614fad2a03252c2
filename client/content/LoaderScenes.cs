using System.Text.Json.Nodes;
using Client.Framework;
using Client.Protocol;
using Client.Shell;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The "&lt;Name&gt;Loader" scenes, built into the app: one for the lobby, one per catalog scene and one per
/// first-generation title. Each holds the level loader on a UI root (so its backdrop, title, progress bar and
/// percentage stay with it while it survives into the target scene), the loading indicator with the app version on a
/// root of its own (gone with the loader scene) and a network component for the session start. A title whose module
/// has its own preloader holds that one.
/// </summary>
public static class LoaderScenes
{
    public const string Suffix = "Loader";

    /// <summary>Every target scene with the title shown while it loads, lobby first, each scene once.</summary>
    public static IReadOnlyList<(string Scene, string Title)> Targets()
    {
        var list = new List<(string, string)> { (TBSharedData.LobbyScene ?? "Lobby", "Lobby") };
        var seen = new HashSet<string>(StringComparer.Ordinal) { list[0].Item1 };
        foreach (var row in TBGameInfo.GameInfo.Rows)
            if (seen.Add(row.GameName)) list.Add((row.GameName, row.GameTitle));
        foreach (var title in FirstGenTitles.All)
            if (seen.Add(title.Scene)) list.Add((title.Scene, title.Scene));
        return list;
    }

    /// <summary>The loader scene of <paramref name="target"/>.</summary>
    public static SceneData Build(string target, string title)
    {
        var ink = new Color(0.95f, 0.9f, 0.75f, 1f);
        var loader = UiRoot("Loader", "Untagged", 50f, clear: true)
            .With(TitleScenes.LoaderClass(target), new JsonObject
            {
                ["progressBar"] = Ref("Loader/Progress"),
                ["progressText"] = Ref("Loader/Percent"),
            })
            .Add(
                Sprite("Backdrop", 0, 0, 2400, 768, new Color(0.1f, 0.07f, 0.16f, 1f), z: 1, depth: -1),
                Label("Title", 0, 60, 40, title, ink),
                Label("Loading", 0, 10, 18, "Loading ...", ink),
                Obj("Progress", -200, -60)
                    .With<SliderWidget>(new JsonObject { ["foreground"] = Ref("Loader/Progress/Fill") })
                    .Add(
                        Sprite("Back", 200, 0, 400, 16, new Color(0.25f, 0.2f, 0.3f, 1f), depth: 1),
                        Obj("Fill", 200, 0, 0, 400, 16).With<SpriteWidget>(new JsonObject
                        {
                            ["color"] = Rgba(new Color(0.95f, 0.75f, 0.2f, 1f)),
                            ["depth"] = 2,
                            ["fill"] = (int)SpriteFill.Horizontal,
                            ["fillAmount"] = 0,
                        })),
                Label("Percent", 0, -100, 20, "", ink));
        // The busy indicator with the app version, on a root of its own: it stays with the loader scene only.
        var indicator = UiRoot("Indicator", "Untagged", 51f, clear: false)
            .With<TBLoadingIndicator>(new JsonObject { ["version"] = Ref("Indicator/Version") })
            .Add(Label("Version", 0, -340, 14, "", ink));
        var network = new ObjectData { name = "Network" }.With<TBNetwork>(new JsonObject { ["hasContent"] = false });
        return new SceneData { name = target + Suffix, objects = { loader, indicator, network } };
    }

    /// <summary>Registers every loader scene as built in.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var (scene, title) in Targets()) scenes.RegisterBuiltIn(Build(scene, title));
    }
}
