using System.Collections;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The app's scene road against the fixture's stand-in: the generated loader scenes built in, the lobby and title
/// scenes from the stand-in's bundles (the client's generated bundle folders), the real network components, a
/// fresh bundle cache and device per test. <see cref="OpenLobby"/> goes through the lobby's loader scene.
/// </summary>
public sealed class LevelLoaderHarness : StandinHarness
{
    public LevelLoaderHarness(StandinFixture fixture)
        : base(fixture, frameGapMs: 1, waitSeconds: 30)
    {
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        Bundles.ResetKnobs();
        StartDevice("lumerra-loader-test-", deleteOnDispose: true);
        ShellSeams.Install();
        BundleCache.Folder = Path.Combine(Folder, "bundles");
        TBBundleLoader.ServerLog = (_, _) => Nothing();
        ClientContentTypes.Register();
        LoaderScenes.Register(World.Current.Scenes);
        var lobby = BundlesEndpoints.Descriptor(fixture.Server, "Lobby")!;
        TBBundleLoader.Update(new Dictionary<string, BundleData>
        {
            ["Lobby"] = new(lobby.url, lobby.version, lobby.size, 0, lobby.crc),
        }, false);
    }

    private static IEnumerator Nothing() { yield break; }

    public BundleStore Bundles => BundlesEndpoints.Bundles(Fixture.Server);
    public LoginSettings Login => LoginEndpoints.Settings(Server);
    public string Active => World.Current.Scenes.ActiveSceneName;
    public bool LoaderAlive => SceneObject.FindObjectOfType<TBLevelLoader>() != null;

    /// <summary>Frames for <paramref name="seconds"/> of frame time.</summary>
    public void Run(double seconds)
    {
        double end = Time.ElapsedAsDouble + seconds;
        Host.RunUntilReal(() => Time.ElapsedAsDouble >= end, TimeSpan.FromSeconds(seconds * 5 + 30), gapMilliseconds: 1,
            description: "frame time reaches the end of the run");
    }

    /// <summary>The lobby through its loader scene, with the player logged in and the bundle list read.</summary>
    public void OpenLobby()
    {
        TBSharedData.TargetScene = TBSharedData.LobbyScene;
        World.Current.Scenes.Load(TBSharedData.LobbyScene + LoaderScenes.Suffix);
        Assert.True(RunUntil(InLobby), "the lobby did not open");
        Assert.True(RunUntil(() => TBNetworkCore.playerAuthed && TBNetworkPlayer.gameBundles.Count > 0 && !TBNetworkCore.pendingRequest),
            "the lobby's network component did not log in and read the bundle list");
    }

    public bool InLobby() => Active == TBSharedData.LobbyScene && !LoaderAlive;

    public bool InTitle(string scene) => Active == scene && !LoaderAlive;

    public SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>The entry of a title in the lobby's tile list by its base name, as placed or renamed "NNN_" + name.</summary>
    public SceneObject Entry(string scene)
    {
        var list = Find("UI/Tiles").Transform;
        for (int i = 0; i < list.ChildCount; i++)
        {
            var child = list.GetChild(i).SceneObject;
            if (child.Name == scene || child.Name.EndsWith("_" + scene, StringComparison.Ordinal)) return child;
        }
        throw new InvalidOperationException("no tile " + scene);
    }

    public SceneObject Tile(string scene) => Entry(scene).Transform.Find("Tile")!.SceneObject;

    public void Click(SceneObject obj) => obj.SendMessage("OnClick");

    /// <summary>Downloads a title's bundle through its tile's overlay button.</summary>
    public void DownloadThroughOverlay(string scene)
    {
        SceneObject entry = Entry(scene);
        Assert.True(RunUntil(() => entry.Transform.Find("Overlay/ProgressBar/Button")!.SceneObject.ActiveInHierarchy), "no download button");
        Click(entry.Transform.Find("Overlay/ProgressBar/Button")!.SceneObject);
        var tile = entry.Transform.Find("Tile")!.SceneObject.GetComponent<StartGame>()!;
        Assert.True(RunUntil(() => TBBundleLoader.IsCached(scene) && !tile.locked), "the title was not downloaded");
    }

    public bool Logged(string part) => Host.LogLines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));
}
