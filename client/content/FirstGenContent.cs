using System.Text.Json.Nodes;
using Client.Protocol;

namespace Client.Content;

/// <summary>
/// The content of the client-evaluated (first-generation) titles that have a real scene: Harrovel, Jostrel and the
/// monkey title (the latter two in FirstGenContent.Titles.cs). Such a
/// title has no catalog row, so it is described here by a row of its own that no catalog lists (its scene, its title
/// id, its classes' namespace), its scene is built from its manifest with its own line set (not the server's), its
/// lobby tile starts it by title id, and its award string table is a built-in text.
/// </summary>
public static partial class FirstGenContent
{
    /// <summary>The built-in text of Harrovel's award string table (also the table's name).</summary>
    public const string HarrovelAwardsPath = "titles/harrovel/awards";

    /// <summary>Harrovel as a row of its own: title id 1, its scene, its classes in "Tembrel.Harrovel".</summary>
    public static readonly TBGameInfo.GameData Harrovel = new()
    {
        GameIndex = FirstGenTitles.GetGameID("Harrovel"),
        GameName = "Harrovel",
        GameTitle = "Harrovel",
        Key = "harrovel",
        NetworkClass = typeof(Tembrel.Harrovel.GameNetwork).FullName!,
        HandlerClass = typeof(Tembrel.Harrovel.GameNetwork).FullName!,
    };

    /// <summary>The first-generation titles whose scene is built, by their own row.</summary>
    public static IReadOnlyList<TBGameInfo.GameData> BuiltTitles => builtTitles.Value;

    // Made on first use: the rows live in both parts of this class, whose initialisers run in no fixed order. The
    // same fixed rows in every world, so not world state.
    private static readonly Lazy<IReadOnlyList<TBGameInfo.GameData>> builtTitles = new(BuiltRows);

    private static IReadOnlyList<TBGameInfo.GameData> BuiltRows() => [Harrovel, Jostrel, Monkey];

    /// <summary>True when the first-generation scene <paramref name="scene"/> is built here.</summary>
    public static bool IsBuilt(string? scene)
    {
        foreach (TBGameInfo.GameData row in BuiltTitles)
        {
            if (string.Equals(row.GameName, scene, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Harrovel's award string table: every award of its manifest's list with its English text, and its automatic
    /// award that the event handler gives when a line shows at least "count" of "symbol".
    /// </summary>
    public static string HarrovelAwardsText() => AwardsTextOf(Harrovel.Key);

    /// <summary>Harrovel's automatic award: its list's line award (three stags on a line).</summary>
    public static string HarrovelAutoAward => Array.Find(Client.Titles.FirstGenFeatures.AwardsOf(Harrovel.Key), a => a.Rule.Kind == FirstGenAward.LineKind)?.Name ?? "";

    /// <summary>
    /// The award string table of a first-generation title, from its manifest's award list in list order: each
    /// award's text and medal tile; a line award also carries "auto-award", "symbol" and "count".
    /// </summary>
    public static string AwardsTextOf(string key)
    {
        var table = new JsonObject();
        foreach (FirstGenAward award in Client.Titles.FirstGenFeatures.AwardsOf(key))
        {
            JsonObject entry = AwardContent.Entry(award.Text, award.Tile);
            if (award.Rule.Kind == FirstGenAward.LineKind)
            {
                entry["auto-award"] = "1";
                entry["symbol"] = award.Rule.Symbol;
                entry["count"] = award.Rule.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            table[award.Name] = entry;
        }
        return table.ToJsonString();
    }

    /// <summary>The built-in manifest of the title <paramref name="key"/>, or none.</summary>
    public static TitleManifest? Manifest(string key) => ManifestLoader.LoadEmbedded(typeof(FirstGenContent).Assembly).Find(key);

    /// <summary>Registers the award tables and the paytable screens of the built first-generation titles.</summary>
    public static void Register()
    {
        Resources.RegisterText(HarrovelAwardsPath, HarrovelAwardsText());
        RegisterTitles();
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(FirstGenContent).Assembly);
        foreach (TBGameInfo.GameData row in BuiltTitles)
        {
            TitleManifest? manifest = set.Find(row.Key);
            if (manifest == null) continue;
            string title = row.GameTitle;
            Resources.RegisterTemplate(PaytablePages.TemplatePath(row.Key), () => PaytablePages.Build(manifest, title));
        }
    }

    /// <summary>The scenes of the built first-generation titles, by bundle folder (the scene name).</summary>
    public static IEnumerable<(string Folder, SceneData Scene)> Scenes(ManifestSet manifests)
    {
        ArgumentNullException.ThrowIfNull(manifests);
        foreach (TBGameInfo.GameData row in BuiltTitles)
        {
            TitleManifest? manifest = manifests.Find(row.Key);
            if (manifest == null) continue;
            yield return (row.GameName, Build(row, manifest));
        }
    }

    /// <summary>A first-generation title's scene: the title scene with its own line set and its award table.</summary>
    public static SceneData Build(TBGameInfo.GameData row, TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(row);
        SceneData scene = TitleScenes.Build(row, manifest, serverEvaluated: false);
        ObjectData? gameplay = scene.objects.Find(o => o.name == "Gameplay");
        string? awards = row.Key == Harrovel.Key ? HarrovelAwardsPath : AwardsPathOf(row.Key);
        if (gameplay != null && gameplay.components.Count > 0 && awards != null)
        {
            gameplay.components[0].fields["awardsList"] = new JsonObject { ["resource"] = awards };
        }
        AddTitleParts(scene);
        // The title shows awards: its network component loads the title's list by title id.
        ObjectData? network = scene.objects.Find(o => o.name == "Network");
        if (network != null && network.components.Count > 0) network.components[0].fields["hasAwards"] = true;
        return scene;
    }

    /// <summary>Adds a tile per built first-generation title to the lobby's tile grid, after the catalog's tiles.</summary>
    public static void AddLobbyTiles(ObjectData grid, int catalogTiles, Color ink, ManifestSet manifests)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(manifests);
        for (int i = 0; i < BuiltTitles.Count; i++)
        {
            TBGameInfo.GameData row = BuiltTitles[i];
            grid.Add(LobbyContent.TileEntry(row, null, ContentParts.ColourOf(catalogTiles + i), ink, manifests.Find(row.Key), row.GameIndex));
        }
    }
}
