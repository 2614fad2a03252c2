using System.Text.Json.Nodes;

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
    public static IReadOnlyList<TBGameInfo.GameData> BuiltTitles => builtTitles ??= [Harrovel, Jostrel, Monkey];

    // Made on first use: the rows live in both parts of this class, whose initialisers run in no fixed order.
    private static IReadOnlyList<TBGameInfo.GameData>? builtTitles;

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
    /// Harrovel's award string table: every id its tables queue, with its English text, and one automatic award
    /// that the event handler gives when a line shows at least "count" of "symbol".
    /// </summary>
    public static string HarrovelAwardsText()
    {
        var table = new JsonObject();
        void Add(string id, string text) => table[id] = AwardContent.Entry(text, AwardContent.HarrovelTile(id));
        Add("WINSINROW-3", "Three wins in a row");
        Add("WINSINROW-4", "Four wins in a row");
        Add("WINSINROW-5", "Five wins in a row");
        foreach (int spins in new[] { 500, 1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 15000, 20000 })
        {
            string n = spins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Add("SPINS-" + n, n + " spins played");
        }
        Add("RETRIGGER", "Free games won again during free games");
        Add("WIN-5K", "A win of 5,000");
        Add("WIN-10K", "A win of 10,000");
        Add("WIN-50K", "A win of 50,000");
        Add("WIN-250K", "A win of 200,000");
        Add("WIN-500K", "A win of 500,000");
        Add("WIN-750K", "A win of 750,000");
        Add("WIN-1M", "A win of 1,000,000");
        Add("WIN-2M", "A win of 2,000,000");
        Add("GAMBLES-3", "Three gambles won in a row");
        Add("GAMBLES-5", "Five gambles won in a row");
        JsonObject auto = AwardContent.Entry("Three stags on a line", AwardContent.HarrovelTile(HarrovelAutoAward));
        auto["auto-award"] = "1";
        auto["symbol"] = "Stag";
        auto["count"] = "3";
        table[HarrovelAutoAward] = auto;
        return table.ToJsonString();
    }

    /// <summary>Harrovel's automatic award: three stags on a line.</summary>
    public const string HarrovelAutoAward = "STAGS-3";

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
        AddTitleParts(row, scene);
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
