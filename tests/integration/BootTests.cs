using System.Collections;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Engine;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The boot road against the stand-in: Logo → Preloader → "Lobby" from the bundle storage.</summary>
public sealed class BootTests : IClassFixture<StandinFixture>, IDisposable
{
    private readonly List<string> folders = new();

    /// <summary>A cache folder that outlives one run of the app (removed when the test ends).</summary>
    private string CacheFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "lumerra-tests", "boot-" + Guid.NewGuid().ToString("N"));
        folders.Add(path);
        return path;
    }

    public void Dispose()
    {
        foreach (var f in folders)
        {
            try { if (Directory.Exists(f)) Directory.Delete(f, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private readonly StandinFixture standin;

    public BootTests(StandinFixture standin)
    {
        this.standin = standin;
        standin.Reset();
        BundlesEndpoints.Bundles(standin.Server).ResetKnobs();
    }

    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> ServerLog = new();
        public readonly List<string> Labels = new();
        public readonly List<string> Scenes = new();

        public Run(StandinFixture standin, string cache)
        {
            ServerHttp.TrustedCertificateFile = standin.Server.CertificatePath;
            BundleCache.Folder = cache;
            TBBundleLoader.ServerLog = Record;
            LobbyPreloader.ServerLog = Record;
            string first = Boot.Install();
            BundleStorage.LobbyUrl = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!.url;
            Host.World.Scenes.SceneLoaded += (name, _) => Scenes.Add(name);
            Host.World.Scenes.Load(first);
        }

        private IEnumerator Record(string message, string subject)
        {
            ServerLog.Add(subject + ": " + message);
            yield break;
        }

        /// <summary>Runs frames (real time passing for the download) until the lobby is up; notes each new label text.</summary>
        public bool BootToLobby(double seconds = 20)
        {
            Host.RunUntilReal(LobbyIsUp, TimeSpan.FromSeconds(seconds), description: "the lobby is up");
            return true;
        }

        private bool LobbyIsUp()
        {
            var preloader = SceneObject.FindObjectOfType<LobbyPreloader>();
            if (preloader != null && preloader.progressLabel != null)
            {
                string text = preloader.progressLabel.text;
                if (text.Length > 0 && (Labels.Count == 0 || Labels[^1] != text)) Labels.Add(text);
            }
            return Host.World.Scenes.ActiveSceneName == "Lobby";
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_run_downloads_the_lobby_with_the_label_reaching_100_percent_and_the_second_loads_it_from_the_cache()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        store.ThrottleBytesPerSecond = 2000;                       // a few frames of visible progress
        string cache = CacheFolder();

        using (var run = new Run(standin, cache))
        {
            Assert.True(run.BootToLobby(), "no lobby; labels: " + string.Join(" ", run.Labels));
            Assert.Equal(new[] { "Logo", "Preloader", "Lobby" }, run.Scenes);
            Assert.Equal("70.0%", run.Labels[0]);
            Assert.Equal("100.0%", run.Labels[^1]);
            Assert.True(run.Labels.Count >= 3, string.Join(" ", run.Labels));
            Assert.Equal(1, store.RequestCount("Lobby"));
            Assert.True(SceneObject.FindWithTag("RuntimeUI") != null);
            Assert.Equal("Lobby", TBSharedData.LobbyScene);
            Assert.Contains("Bundle log: LoadBundle: Lobby", run.ServerLog);
            Assert.True(run.Host.RunUntil(() => TBBundleLoader.RefCount("Lobby") == -1, 100));   // released and unloaded
        }

        store.ThrottleBytesPerSecond = 0;
        using (var run = new Run(standin, cache))
        {
            Assert.True(run.BootToLobby());
            Assert.Equal(new[] { "Logo", "Preloader", "Lobby" }, run.Scenes);
            Assert.Equal(1, store.RequestCount("Lobby"));          // no new request
            Assert.Empty(run.ServerLog);
            Assert.Equal("100.0%", run.Labels[^1]);
        }
    }

    [Fact]
    public void A_failed_lobby_download_is_logged_and_tried_again_until_the_lobby_opens()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        store.FailNext(1);
        string cache = CacheFolder();
        using var run = new Run(standin, cache);
        TBBundleLoader.RetryPauseFirst = 0.2f;
        Assert.True(run.BootToLobby());
        Assert.True(run.Host.LoggedContaining("The lobby download failed (HTTP 500); trying again"));
        Assert.Equal(2, store.RequestCount("Lobby"));
    }

    [Fact]
    public void Changed_lobby_content_gets_a_new_address_at_the_same_version()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        var before = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!;
        var original = store.Find("Lobby")!;
        try
        {
            store.Add("Lobby", BundlesEndpoints.MinimalBundle("Lobby"), 301);
            var after = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!;
            Assert.Equal(301, after.version);
            Assert.NotEqual(before.url, after.url);
            Assert.StartsWith(new Uri(standin.BaseAddress, "bundles/Lobby.bundle?h=").ToString(), after.url);
        }
        finally
        {
            store.Add("Lobby", original.Bytes, original.Version);
        }
    }
}
