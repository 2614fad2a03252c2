using Client.Content;
using Client.Framework;
using Client.Protocol;
using Client.Server;
using Client.Shell;
using Engine;

namespace Integration.Tests;

public sealed class LevelLoaderTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public LevelLoaderTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void ATileEntersItsTitleFromItsBundleAndTheLobbyButtonComesBackWithBalancedReferences()
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        t.DownloadThroughOverlay("Tessove");
        int lobbyRefs = TBBundleLoader.RefCount("Lobby");
        Assert.Equal(1, lobbyRefs);

        t.Click(t.Tile("Tessove"));
        Assert.Equal("TessoveLoader", t.Active);
        Assert.True(t.RunUntil(() => t.InTitle("Tessove")), "the title did not open");
        Assert.NotNull(TBNetworkGame.sessionID);
        Assert.Single(t.Server.Log.For("games/tessove/game_session.php"));
        Assert.IsType<Quarn.TessoveSS.GameNetwork>(TBNetwork.Instance);
        Assert.Equal("TESSOVE", t.Find("UI/TitleName").GetComponent<LabelWidget>()!.text);
        // The lobby's reference (taken by its loader) went with the entry; the title's is held while it is shown.
        Assert.Equal((1, -1, "Tessove"), (TBBundleLoader.RefCount("Tessove"), TBBundleLoader.RefCount("Lobby"), TBLevelLoader.lastBundleLoaded));

        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby), "the lobby did not come back");
        // The title's reference went with the return; the lobby's is back where it was.
        Assert.Equal((-1, lobbyRefs, "Lobby"), (TBBundleLoader.RefCount("Tessove"), TBBundleLoader.RefCount("Lobby"), TBLevelLoader.lastBundleLoaded));

        // Entering again and coming back keeps the counts where they were.
        t.Click(t.Tile("Tessove"));
        Assert.True(t.RunUntil(() => t.InTitle("Tessove")));
        Assert.Equal((1, -1), (TBBundleLoader.RefCount("Tessove"), TBBundleLoader.RefCount("Lobby")));
        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby));
        Assert.Equal((-1, lobbyRefs), (TBBundleLoader.RefCount("Tessove"), TBBundleLoader.RefCount("Lobby")));
    }

    [Fact]
    public void AnUncachedTitleShowsItsDownloadProgressWhileItLoads()
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        // Slow enough that the loader shows its progress over many frames, fast enough to stay far inside the bound on a busy machine.
        t.Bundles.ThrottleBytesPerSecond = 1600;
        var shown = new HashSet<string>();
        bool indicatorInLoader = false;
        TBSharedData.TargetGameShortName = "pelquar";
        TBCore.LoadScene("Pelquar", "pelquar");
        Assert.True(t.RunUntil(() =>
        {
            var loader = SceneObject.FindObjectOfType<TBLevelLoader>();
            if (loader != null && loader.progressText != null) shown.Add(loader.progressText.text);
            if (t.Active == "PelquarLoader" && TBComponent.InstanceExists<TBLoadingIndicator>()) indicatorInLoader = true;
            return t.InTitle("Pelquar");
        }, 60), "the title did not open");
        // The busy indicator (with the version label) is up while the loader scene is, and goes with it.
        Assert.True(indicatorInLoader, "no loading indicator while the title loaded");
        Assert.False(TBComponent.InstanceExists<TBLoadingIndicator>());
        Assert.Contains("", shown);
        Assert.Contains(shown, s => s.EndsWith('%') && s != "100%");
        Assert.NotNull(FeatureGameNetwork.featurePaytable);
    }

    public static TheoryData<string, string> FailureRoads => new()
    {
        { "unknown key", "Unknown title nosuchtitle; back to the lobby" },
        { "bundle 500", "Bundle Pelquar failed: " },
        { "undescribed scene", "Scene Nowhere is neither built in nor described by a bundle; back to the lobby" },
    };

    [Theory]
    [MemberData(nameof(FailureRoads))]
    public void EveryFailureRoadEndsBackInTheLobbyWithALogLine(string road, string line)
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        switch (road)
        {
            case "unknown key":
                TBSharedData.TargetGameShortName = "nosuchtitle";
                TBCore.LoadScene("Tessove", "nosuchtitle");
                break;
            case "bundle 500":
                // The manager's pause before its next attempt is long enough for the loader's once-a-second look.
                TBBundleLoader.RetryPauseFirst = 5f;
                // The title's own file fails: the lobby content downloads in the background and must not take it.
                t.Server.Faults.Set("bundles/pelquar.bundle", Standin.Fault.Status(500, "bundle request failed on purpose"), 1);
                TBSharedData.TargetGameShortName = "pelquar";
                TBCore.LoadScene("Pelquar", "pelquar");
                break;
            default:
                World.Current.Scenes.RegisterBuiltIn(LoaderScenes.Build("Nowhere", "Nowhere"));
                TBCore.LoadScene("Nowhere", "lobby");
                break;
        }
        Assert.True(t.RunUntil(() => t.Active != "Lobby"), "the loader scene did not open");
        Assert.True(t.RunUntil(t.InLobby, 60), "not back in the lobby");
        Assert.True(t.Logged(line), "missing log line: " + line);
        Assert.Equal((0, (string?)null), (TBSharedData.TargetGameID, TBSharedData.TargetGameShortName));
        Assert.True(TBBundleLoader.RefCount("Pelquar") <= 0);
    }

    [Fact]
    public void AFirstGenerationTitleIsEnteredByItsId()
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        TBSharedData.TargetGameID = 1;
        TBCore.LoadScene("Harrovel", "harrovel");
        Assert.True(t.RunUntil(() => t.InTitle("Harrovel"), 60), "the first-generation title did not open");
        Assert.False(TBSharedData.gameTypeSS);
        Assert.Single(t.Server.Log.For("a/add_game_session.php"));
        Assert.Equal(0, TBSharedData.TargetGameID);
    }
}
