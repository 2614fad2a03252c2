using Client.Content;
using Client.Protocol;

namespace Integration.Tests;

/// <summary>
/// One title of the smoke run: a catalog row (entered by its key from its lobby tile) or a first-generation title
/// (entered by its title id from its tile).
/// </summary>
/// <param name="Name">The row's name in the run: the catalog key, or the scene and title id.</param>
/// <param name="Key">The catalog key, or the first-generation title's own key (its scene in lower case when unknown).</param>
/// <param name="Scene">The title's scene (also its bundle for the first generation).</param>
/// <param name="Folder">The title's bundle folder: the catalog key, or the scene for the first generation.</param>
/// <param name="Tile">The scene name the lobby tile is found by (a jackpot edition shares its base title's tile).</param>
/// <param name="FirstGenId">The first-generation title id; 0 for a catalog row.</param>
public sealed record SmokeTitle(string Name, string Key, string Scene, string Folder, string Tile, int FirstGenId)
{
    public bool FirstGeneration => FirstGenId > 0;

    /// <summary>The stand-in route a spin of this title posts to.</summary>
    public string SpinRoute => FirstGeneration ? Standin.Endpoints.FirstGenEndpoints.SpinRoute : "games/" + Key + "/spin.php";

    public override string ToString() => Name;
}

/// <summary>
/// The titles the smoke run plays: the titles written below by hand, which must each have a real scene, and every
/// other catalog row or first-generation title whose scene is built, which joins by itself.
/// </summary>
public static class SmokeTitles
{
    /// <summary>Catalog keys that must have a real scene.</summary>
    public static readonly IReadOnlyList<string> ListedKeys =
    [
        "tessove",
        "marqueth", "mosqualen", "hestrova", "pordessa", "pelquar", "jolvenna",
        "marqueth_sap", "mosqualen_sap", "hestrova_sap", "jolvenna_sap",
    ];

    /// <summary>First-generation title ids that must have a real scene: Harrovel, the monkey title, Jostrel.</summary>
    public static readonly IReadOnlyList<int> ListedFirstGenIds = [1, 3, 2];

    /// <summary>The title of catalog key <paramref name="key"/>.</summary>
    public static SmokeTitle OfKey(string key)
    {
        TBGameInfo.GameData row = TBGameInfo.GameInfo.ByKey(key) ?? throw new InvalidOperationException("no catalog row " + key);
        TBGameInfo.GameData tileRow = row.SapBaseKey != null ? TBGameInfo.GameInfo.ByKey(row.SapBaseKey) ?? row : row;
        return new SmokeTitle(key, key, row.GameName, key, tileRow.GameName, 0);
    }

    /// <summary>The first-generation title of id <paramref name="id"/>.</summary>
    public static SmokeTitle OfFirstGenId(int id)
    {
        string scene = FirstGenTitles.GetGameName(id) ?? throw new InvalidOperationException("no first-generation title " + id);
        string key = scene.ToLowerInvariant();
        foreach (TBGameInfo.GameData row in FirstGenContent.BuiltTitles)
        {
            if (row.GameName == scene) key = row.Key;
        }
        return new SmokeTitle(scene + " (title id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", key, scene, scene, scene, id);
    }

    /// <summary>The listed titles, then every other title with a real scene.</summary>
    public static IReadOnlyList<SmokeTitle> All() => All(RealScenes());

    /// <summary>The listed titles, then every other title of <paramref name="real"/> (bundle folder, scene).</summary>
    public static IReadOnlyList<SmokeTitle> All(IEnumerable<(string Folder, string Scene)> real)
    {
        var list = new List<SmokeTitle>();
        foreach (string key in ListedKeys) list.Add(OfKey(key));
        foreach (int id in ListedFirstGenIds) list.Add(OfFirstGenId(id));
        foreach (var (folder, scene) in real)
        {
            if (list.Exists(t => t.Folder == folder)) continue;
            int id = FirstGenTitles.GetGameID(scene);
            list.Add(id > 0 && TBGameInfo.GameInfo.ByKey(folder) == null ? OfFirstGenId(id) : OfKey(folder));
        }
        return list;
    }

    /// <summary>The bundle folders and scene names of every built (not placeholder) title scene.</summary>
    public static IEnumerable<(string Folder, string Scene)> RealScenes()
    {
        ManifestSet manifests = ManifestLoader.LoadEmbedded(typeof(TitleScenes).Assembly);
        foreach (var (folder, scene) in TitleScenes.All(manifests)) yield return (folder, scene.name);
    }

    /// <summary>
    /// Fails naming the title when its bundle is one of <paramref name="placeholders"/>, or when no real scene is
    /// built for it.
    /// </summary>
    public static void RequireRealScene(SmokeTitle title, IEnumerable<TitlePlaceholders.Placeholder> placeholders, IEnumerable<(string Folder, string Scene)> real)
    {
        foreach (TitlePlaceholders.Placeholder p in placeholders)
        {
            if (p.Folder == title.Folder)
                throw new SmokeFailure(title.Name + ": the title falls back to its placeholder scene \"" + p.Scene + "\"; it has no real scene");
        }
        foreach (var (folder, scene) in real)
        {
            if (folder == title.Folder && scene == title.Scene) return;
        }
        throw new SmokeFailure(title.Name + ": no real scene \"" + title.Scene + "\" is built for the title");
    }
}

/// <summary>A smoke row's failure: the message names the title, the spin and the seed where they apply.</summary>
public sealed class SmokeFailure(string message, Exception? inner = null) : Exception(message, inner);
