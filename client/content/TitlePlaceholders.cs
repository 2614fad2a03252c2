using System.Text.Json.Nodes;
using Client.Protocol;
using Client.Shell;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// Placeholder title scenes, one bundle per title until its reels and gameplay arrive (<see cref="TitleScenes"/>): the title's network
/// component, its name, and a button back to the lobby. Catalog titles travel in a bundle named by their catalog key
/// (the bundle list names them so), first-generation titles in one named like their scene (their session names it).
/// </summary>
public static class TitlePlaceholders
{
    /// <summary>One placeholder: bundle folder, scene, shown title and network class.</summary>
    public sealed record Placeholder(string Folder, string Scene, string Title, string Network);

    public static IReadOnlyList<Placeholder> All()
    {
        var list = new List<Placeholder>();
        foreach (var row in TBGameInfo.GameInfo.Rows)
        {
            if (TitleScenes.IsBuilt(row.SapBaseKey ?? row.Key)) continue;
            string network = (row.PaytableKind == TitlePaytableKind.Plain ? typeof(BaseGameNetwork) : typeof(FeatureGameNetwork)).FullName!;
            list.Add(new Placeholder(row.Key, row.GameName, row.GameTitle, network));
        }
        foreach (var title in FirstGenTitles.All)
            if (!FirstGenContent.IsBuilt(title.Scene)) list.Add(new Placeholder(title.Scene, title.Scene, title.Scene, typeof(TBNetwork).FullName!));
        return list;
    }

    public static SceneData Build(Placeholder p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var ink = new Color(1f, 0.95f, 0.8f, 1f);
        var ui = UiRoot("UI", "RuntimeUI", 0f, clear: true).Add(
            Label("Name", 0, 120, 48, p.Title, ink),
            Label("Note", 0, 50, 16, "The reels of this title are on their way.", ink),
            Obj("Lobby", 0, -120, 0, 200, 60)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.2f, 0.5f, 0.85f, 1f)) })
                .With<BoxCollider>()
                .With<ButtonWidget>(new JsonObject
                {
                    // The button tints its sprite; without these it would be white under the light caption.
                    ["normalColor"] = Rgba(new Color(0.2f, 0.5f, 0.85f, 1f)),
                    ["hoverColor"] = Rgba(new Color(0.3f, 0.6f, 0.95f, 1f)),
                    ["pressedColor"] = Rgba(new Color(0.15f, 0.38f, 0.7f, 1f)),
                })
                .With<ReturnToLobby>(),
            Label("LobbyLabel", 0, -120, 20, "LOBBY", ink, z: -1, depth: 2));
        var network = new ObjectData { name = "Network" }.With(p.Network);
        return new SceneData { name = p.Scene, objects = { ui, network } };
    }
}
