using Client.Content;
using Client.Protocol;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class StartGameContentTests
{
    /// <summary>Set to 1 to (re)write the generated bundle content into client/content/bundles.</summary>
    private const string WriteVariable = "LUMERRA_WRITE_BUNDLE_CONTENT";

    private static string BundlesFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) return Path.Combine(dir.FullName, "client", "content", "bundles");
        }
        throw new InvalidOperationException("the source tree was not found");
    }

    [Fact]
    public void GeneratedBundleContentIsExactlyWhatTheBuildersGive()
    {
        bool write = Environment.GetEnvironmentVariable(WriteVariable) == "1";
        string folder = BundlesFolder();
        var stale = new List<string>();
        foreach (var (relative, text) in LobbyContent.GeneratedFiles())
        {
            string path = Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            else stale.Add(relative);
        }
        Assert.True(stale.Count == 0, $"regenerate with {WriteVariable}=1: " + string.Join(", ", stale));
    }

    [Fact]
    public void EveryGeneratedSceneBuildsWithoutALoggedProblem()
    {
        using var host = new HeadlessHost();
        ClientContentTypes.Register();
        // Outside their bundles the offers' clip reference finds the built-in copy the app registers at start.
        OfferContent.RegisterOpeningClip();
        AppPictures.Register();          // the resources the boot registers before the lobby loads
        PlayerCardContent.Register();
        // The app's own resources that bundle objects name (the dialog atlas, the jackpot logos and sound).
        DialogTemplates.Register();
        JackpotContent.Register();
        LobbyArt.Register();
        CabinetArt.Register();
        var scenes = new List<SceneData> { LobbyContent.BuildLobby(), LobbyContent.GameAd() };
        foreach (var p in TitlePlaceholders.All()) scenes.Add(TitlePlaceholders.Build(p));
        foreach (var (scene, title) in LoaderScenes.Targets()) scenes.Add(LoaderScenes.Build(scene, title));
        foreach (var (relative, text) in LobbyBundleContent.Files())
            if (relative.Contains("/objects/", StringComparison.Ordinal)) scenes.Add(SceneData.Parse(text));
        foreach (var data in scenes)
        {
            // Through the text form, as a bundle carries it; templates never wake, so nothing runs.
            var parsed = SceneData.Parse(data.ToJson());
            foreach (var o in parsed.objects) EngineObject.DestroyImmediate(SceneBuilder.BuildTemplate(o));
        }
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void EveryResourceTheDownloadableObjectsNameTravelsInTheirOwnBundle()
    {
        var files = LobbyBundleContent.Files();
        // The client's own resources bundle holds data copies of the app's dialogs: those may name the resources the
        // app registers at start (the dialog atlas, the jackpot logos and sound, the daily spin's sounds and calendar);
        // every other bundle carries its own.
        using var host = new HeadlessHost();
        DialogTemplates.Register();
        JackpotContent.Register();
        DailySpinContent.Register();
        var missing = new List<string>();
        foreach (var (relative, text) in files)
        {
            int at = relative.IndexOf("/objects/", StringComparison.Ordinal);
            if (at < 0) continue;
            string folder = relative[..at];
            bool appCopies = folder == LobbyBundleContent.BundledResources;
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"resource\": \"([^\"]+)\""))
            {
                string resource = m.Groups[1].Value;
                if (files.ContainsKey(folder + "/" + resource + ".json")) continue;
                if (appCopies && Resources.Contains(resource)) continue;
                missing.Add(relative + " → " + resource);
            }
        }
        Assert.Empty(missing);
        Assert.Contains(LobbyBundleContent.GameOfferBundle + "/" + OfferContent.OpeningClipPath + ".json", files.Keys);
    }

    [Fact]
    public void ThereIsALoaderForTheLobbyEveryCatalogSceneAndEveryFirstGenerationTitleAndATileForEveryTitle()
    {
        var loaders = LoaderScenes.Targets().Select(t => t.Scene).ToHashSet();
        Assert.Contains("Lobby", loaders);
        foreach (var row in TBGameInfo.GameInfo.Rows) Assert.Contains(row.GameName, loaders);
        foreach (var t in FirstGenTitles.All) Assert.Contains(t.Scene, loaders);

        // Every catalog row is reachable from the lobby: by its own tile or through its base title's pop-up.
        var reachable = LobbyContent.Tiles().SelectMany(t => t.Sap == null ? [t.Row.Key] : new[] { t.Row.Key, t.Sap.Key }).ToList();
        Assert.Equal(TBGameInfo.GameInfo.Rows.Select(r => r.Key).Order(StringComparer.Ordinal), reachable.Order(StringComparer.Ordinal));
    }
}
