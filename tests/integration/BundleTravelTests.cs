using Lumerra.Tests.Shared;
using System.Collections;
using Client.Server;
using Client.Shell;
using Engine;
using Standin.Endpoints;
using BundleData = Client.Server.BundleData;

namespace Integration.Tests;

/// <summary>A bundle travels from the stand-in over HTTPS into the disk cache and into a scene.</summary>
public sealed class BundleTravelTests : IClassFixture<StandinFixture>, IDisposable
{
    private readonly StandinFixture standin;

    public BundleTravelTests(StandinFixture standin)
    {
        this.standin = standin;
        standin.Reset();
        BundlesEndpoints.Bundles(standin.Server).ResetKnobs();
    }

    /// <summary>Cache folders the clients made, removed when each test ends.</summary>
    private static readonly List<string> Made = new();

    public void Dispose()
    {
        // The list is static because the nested Client adds to it without holding a test instance,
        // so both sides take the same lock.
        lock (Made)
        {
            foreach (var f in Made)
            {
                try { if (Directory.Exists(f)) Directory.Delete(f, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            // Emptied so that the next test does not try these folders again.
            Made.Clear();
        }
    }

    private sealed class Client : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> ServerLog = new();

        public Client(StandinFixture standin, string? cache = null)
        {
            ServerHttp.TrustedCertificateFile = standin.Server.CertificatePath;
            ShellSeams.Install();
            // Null asks for a fresh folder. Passing the path of an earlier client lets this one
            // start with that client's cache.
            if (cache == null)
            {
                // Outlives this client (a second run reads it); the test class removes it when the test ends.
                cache = Path.Combine(Path.GetTempPath(), "lumerra-tests", "travel-" + Guid.NewGuid().ToString("N"));
                lock (Made) Made.Add(cache);
            }
            BundleCache.Folder = cache;
            TBBundleLoader.RetryPauseFirst = 0.2f;
            TBBundleLoader.ServerLog = (message, subject) =>
            {
                // The line is noted at the moment the loader calls the hook, and the routine
                // returned afterwards does nothing. ServerLog therefore keeps the order of the
                // calls.
                ServerLog.Add(subject + ": " + message);
                return Empty();
            };
        }

        private static IEnumerator Empty() { yield break; }

        /// <summary>
        /// The compiler fills in the source text of the condition as the description, so a wait can
        /// be told from the others without naming it by hand.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds = 20,
            [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
        {
            Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), description: description);
            return true;
        }

        /// <summary>
        /// Gives the loader the address, version, size and checksum of one bundle. It has to come
        /// before GetBundle, which is given only a name.
        /// </summary>
        public void Describe(BundleDescriptor d, string name = "Lobby") =>
            TBBundleLoader.Update(new Dictionary<string, BundleData> { [name] = new(d.url, d.version, d.size, d.expire_time, d.crc) }, false);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_lobby_bundle_comes_over_https_into_the_cache_and_its_scene_loads_then_reloads_from_the_cache()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        var descriptor = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!;
        Assert.Equal(301, descriptor.version);
        Assert.StartsWith("https://", descriptor.url);
        string cache;

        using (var client = new Client(standin))
        {
            cache = BundleCache.Folder;
            client.Describe(descriptor);
            TBBundleLoader.GetBundle("Lobby");
            Assert.True(client.Until(() => TBBundleLoader.IsAvailable("Lobby")));
            // IsAvailable also turns true when an attempt has failed, as the refused and damaged
            // cases below show, so the error is checked separately.
            Assert.Null(TBBundleLoader.BundleError("Lobby"));
            var bundle = TBBundleLoader.GetBundleData("Lobby")!;
            // The scene comes out of the bundle itself. It is loaded asynchronously, so frames
            // must run before the active scene and its tagged objects can be checked.
            var op = client.Host.World.Scenes.LoadAsync("Lobby", SceneLoadMode.Single, bundle.LoadScene("Lobby"))!;
            Assert.True(client.Until(() => op.IsDone));
            Assert.Equal("Lobby", client.Host.World.Scenes.ActiveSceneName);
            Assert.True(SceneObject.FindWithTag("RuntimeUI") != null);
            Assert.True(SceneObject.FindWithTag("BUNDLE_CONTAINER") != null);
            Assert.True(BundleCache.IsVersionCached(descriptor.url, 301));
            Assert.Equal(1, store.RequestCount("Lobby"));
            // Waits for the second line, because the completion message need not be there as soon
            // as the bundle is available.
            Assert.True(client.Until(() => client.ServerLog.Count == 2));
            Assert.Equal(new[] { "Bundle log: LoadBundle: Lobby", "Bundle log: Bundle load completed: Lobby" }, client.ServerLog);
        }

        // A new run with the same cache folder: no request.
        using (var client = new Client(standin, cache))
        {
            client.Describe(descriptor);
            // True before anything was asked for, so the entry was found on disk in the folder the
            // first client filled.
            Assert.True(TBBundleLoader.IsCached("Lobby"));
            TBBundleLoader.GetBundle("Lobby");
            Assert.True(client.Until(() => TBBundleLoader.IsAvailable("Lobby")));
            EngineAsserts.AssertExists(TBBundleLoader.GetBundleData("Lobby"));
            Assert.Equal(1, store.RequestCount("Lobby"));
            Assert.Empty(client.ServerLog);

            // A bumped version is downloaded again.
            int v = store.BumpVersion("Lobby");
            // The held bundle is released before the new descriptor is given, so that the next
            // GetBundle loads again. The count of 2 below shows that the cached older version was
            // not used in its place.
            TBBundleLoader.ReleaseBundle("Lobby");
            client.Describe(BundlesEndpoints.Descriptor(standin.Server, "Lobby")!);
            TBBundleLoader.GetBundle("Lobby");
            Assert.True(client.Until(() => TBBundleLoader.IsAvailable("Lobby")));
            Assert.Equal(v, TBBundleLoader.GetBundleData("Lobby")!.Version);
            Assert.Equal(2, store.RequestCount("Lobby"));
        }
    }

    [Theory]
    [InlineData("fail", "HTTP 500")]
    [InlineData("corrupt", "Checksum mismatch")]
    public void A_refused_or_damaged_reply_shows_its_error_and_the_next_attempt_succeeds(string knob, string error)
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        // Each knob spoils one reply only, so the attempt after it gets a good bundle.
        if (knob == "fail") store.FailNext(1);
        else store.CorruptNext(1);
        using var client = new Client(standin);
        client.Describe(BundlesEndpoints.Descriptor(standin.Server, "client.game_ads")!, "client.game_ads");
        TBBundleLoader.GetBundle("client.game_ads");
        Assert.True(client.Until(() => TBBundleLoader.IsAvailable("client.game_ads")));
        Assert.Equal(error, TBBundleLoader.BundleError("client.game_ads"));
        // Both parts are needed: after the first failure the bundle already counts as available,
        // but with an error. GetBundle is not called again, so the second attempt is the loader's
        // own, after the 0.2 s pause.
        Assert.True(client.Until(() => TBBundleLoader.IsAvailable("client.game_ads") && TBBundleLoader.BundleError("client.game_ads") == null));
        var ads = TBBundleLoader.GetBundleData("client.game_ads")!.LoadObject("GameAds")!;
        Assert.Equal(2, ads.Transform.ChildCount);
        Assert.Equal(2, store.RequestCount("client.game_ads"));
    }

    [Fact]
    public void A_throttled_download_reports_progress_and_an_untrusted_server_is_refused()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        // The text follows a fixed pattern, so the pack has the same content in each run: byte 0
        // is 0, byte 1 is 7919 % 251 = 138 and byte 2 is 25.
        store.Add("Big", BundlesPacker.Pack(new Dictionary<string, byte[]>
        {
            ["manifest.json"] = "{}"u8.ToArray(),
            ["texts/noise.txt"] = Enumerable.Range(0, 60000).Select(i => (byte)((i * 7919) % 251)).ToArray(),
        }), 1);
        store.ThrottleBytesPerSecond = 40000;
        using var client = new Client(standin);
        client.Describe(BundlesEndpoints.Descriptor(standin.Server, "Big")!, "Big");
        TBBundleLoader.GetBundle("Big");
        float seen = 0;
        Assert.True(client.Until(() =>
        {
            float p = TBBundleLoader.LoadingProgress("Big");
            // Only values strictly between the ends are kept. If progress jumped from 0 to 1, seen
            // would stay 0 and the range check below would fail.
            if (p > 0 && p < 1) seen = p;
            return TBBundleLoader.IsAvailable("Big");
        }));
        Assert.InRange(seen, 0.01f, 0.999f);
        Assert.Null(TBBundleLoader.BundleError("Big"));

        // Without the stand-in's certificate the TLS check fails and nothing is cached.
        ServerHttp.TrustedCertificateFile = "";
        // Goes straight to BundleCache, so the loader's retries play no part and the first failure
        // is final. Version 77 was not used before, so a cached copy cannot answer.
        var d = BundleCache.LoadFromCacheOrDownload(BundlesEndpoints.Descriptor(standin.Server, "client.game_ads")!.url, 77);
        Assert.True(client.Until(() => d.IsDone));
        Assert.NotNull(d.Error);
        Assert.False(BundleCache.IsVersionCached(d.Url, 77));
    }
}
