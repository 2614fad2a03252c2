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
        // The GUID gives each call a folder of its own, so a test starts with nothing cached. The
        // path is only noted here, not created, which is why Dispose checks that it exists.
        string path = Path.Combine(Path.GetTempPath(), "lumerra-tests", "boot-" + Guid.NewGuid().ToString("N"));
        folders.Add(path);
        return path;
    }

    public void Dispose()
    {
        foreach (var f in folders)
        {
            // A folder that is still in use or locked is left behind, so that cleaning up cannot
            // fail a test that passed. Other exceptions still come through.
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

    /// <summary>
    /// The network for a run: real sockets to the stand-in (trusting its certificate), with bundle bodies handed on a
    /// chunk per frame, so the download's progress shows over frames without a throttled socket.
    /// </summary>
    private sealed class FramePacedNetwork : DelegatingHandler
    {
        /// <summary>
        /// Starts at zero, so no body bytes flow before the first NextFrame. One permit pays for
        /// one read of at most ChunkBytes.
        /// </summary>
        private readonly SemaphoreSlim gate = new(0);
        public int ChunkBytes { get; init; } = 4096;

        public FramePacedNetwork(string certificateFile) : base(Sockets(certificateFile)) { }

        private static SocketsHttpHandler Sockets(string certificateFile)
        {
            var trusted = HttpTrust.LoadCertificates(certificateFile);
            var handler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, UseProxy = false };
            handler.SslOptions.RemoteCertificateValidationCallback = (_, c, chain, errors) => HttpTrust.Validate(c, chain, errors, trusted);
            return handler;
        }

        /// <summary>Lets one more chunk through (called once a frame); at most one waits.</summary>
        public void NextFrame()
        {
            // Only this method releases, and a reader can only lower the count, so checking first
            // keeps it at one or below. Frames in which nothing is read therefore do not add up to
            // a burst of chunks later.
            if (gate.CurrentCount == 0) gate.Release();
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken ct) => SendAsync(request, ct).GetAwaiter().GetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var response = await base.SendAsync(request, ct).ConfigureAwait(false);
            // Only bundle routes are paced. Other calls keep their own reply and need no permits.
            if (!request.RequestUri!.AbsolutePath.Contains("/" + BundlesEndpoints.RoutePrefix, StringComparison.Ordinal)) return response;
            // The whole body is fetched before the first chunk is handed on, so the pace depends
            // on frames alone and not on the socket.
            var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            var paced = new StreamContent(new PacedStream(body, this));
            // PacedStream is not seekable, so StreamContent cannot work out a length itself.
            // Without this header the reader would have no total to measure progress against.
            paced.Headers.ContentLength = body.Length;
            response.Content = paced;
            return response;
        }

        private sealed class PacedStream(byte[] data, FramePacedNetwork owner) : Stream
        {
            private int position;
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => data.Length;
            public override long Position { get => position; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
            public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct)
            {
                // The end is reported before waiting for a permit, so the closing read does not
                // need another frame.
                if (position >= data.Length) return 0;
                await owner.gate.WaitAsync(ct).ConfigureAwait(false);
                // The smallest of the caller's room, the chunk size and the rest wins. With a
                // 10000-byte body and a large enough buffer the reads give 4096, 4096 and 1808
                // bytes, then 0.
                int n = Math.Min(Math.Min(count, owner.ChunkBytes), data.Length - position);
                Array.Copy(data, position, buffer, offset, n);
                position += n;
                return n;
            }
            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
            {
                // Goes through a temporary array so that the waiting and counting stay in the one
                // array overload.
                var temp = new byte[buffer.Length];
                int n = await ReadAsync(temp, 0, temp.Length, ct).ConfigureAwait(false);
                temp.AsSpan(0, n).CopyTo(buffer.Span);
                return n;
            }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }

    /// <summary>
    /// One start of the app with its own host and its own records of log lines, label texts and
    /// scenes. The cache folder comes from the caller and is not removed here.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> ServerLog = new();
        public readonly List<string> Labels = new();
        public readonly List<string> Scenes = new();
        private readonly FramePacedNetwork? network;

        public Run(StandinFixture standin, string cache, bool paced = false)
        {
            // The host is made by its field initializer, before this body runs. Its start clears
            // the handler seam, so the paced handler has to be put in afterwards.
            if (paced)
            {
                network = new FramePacedNetwork(standin.Server.CertificatePath);
                HttpClients.Handler = network;
            }
            ServerHttp.TrustedCertificateFile = standin.Server.CertificatePath;
            BundleCache.Folder = cache;
            TBBundleLoader.ServerLog = Record;
            LobbyPreloader.ServerLog = Record;
            string first = Boot.Install();
            BundleStorage.LobbyUrl = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!.url;
            // Listening starts before the first load, so that "Logo" is in the list as well.
            Host.World.Scenes.SceneLoaded += (name, _) => Scenes.Add(name);
            Host.World.Scenes.Load(first);
        }

        /// <summary>
        /// This is an iterator, so the line is added when the routine is stepped and not when the
        /// hook is called.
        /// </summary>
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

        /// <summary>
        /// Besides testing for the end, each poll releases a chunk and samples the label, so it has
        /// to run once a frame for the pacing to hold.
        /// </summary>
        private bool LobbyIsUp()
        {
            network?.NextFrame();
            var preloader = SceneObject.FindObjectOfType<LobbyPreloader>();
            // The preloader exists only during part of the boot, so both it and its label may be
            // missing in a given frame.
            if (preloader != null && preloader.progressLabel != null)
            {
                string text = preloader.progressLabel.text;
                // Only a change from the last noted text is added. A label that stays at "70.0%"
                // for five frames gives one entry.
                if (text.Length > 0 && (Labels.Count == 0 || Labels[^1] != text)) Labels.Add(text);
            }
            return Host.World.Scenes.ActiveSceneName == "Lobby";
        }

        public void Dispose()
        {
            // The host goes first, so the client is no longer being run when its network handler
            // is disposed.
            Host.Dispose();
            network?.Dispose();
        }
    }

    [Fact]
    public void The_first_run_downloads_the_lobby_with_the_label_reaching_100_percent_and_the_second_loads_it_from_the_cache()
    {
        var store = BundlesEndpoints.Bundles(standin.Server);
        string cache = CacheFolder();

        // The bundle's body comes a chunk a frame: a few frames of visible progress, on frame time.
        using (var run = new Run(standin, cache, paced: true))
        {
            Assert.True(run.BootToLobby(), "no lobby; labels: " + string.Join(" ", run.Labels));
            Assert.Equal(new[] { "Logo", "Preloader", "Lobby" }, run.Scenes);
            Assert.Equal("70.0%", run.Labels[0]);
            Assert.Equal("100.0%", run.Labels[^1]);
            // The first text is 70.0% and the last 100.0%, so a third entry proves that the label
            // showed at least one step between them.
            Assert.True(run.Labels.Count >= 3, string.Join(" ", run.Labels));
            Assert.Equal(1, store.RequestCount("Lobby"));
            Assert.True(SceneObject.FindWithTag("RuntimeUI") != null);
            Assert.Equal("Lobby", TBSharedData.LobbyScene);
            Assert.Contains("Bundle log: LoadBundle: Lobby", run.ServerLog);
            Assert.True(run.Host.RunUntil(() => TBBundleLoader.RefCount("Lobby") == -1, 100));   // released and unloaded
        }

        // Not paced: the bundle should come from the cache folder of the first run, so there is no
        // download to slow down.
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
        // The failure is armed before the Run exists, so it hits the very first bundle request.
        store.FailNext(1);
        string cache = CacheFolder();
        using var run = new Run(standin, cache);
        // Set before BootToLobby steps the frames in which the download fails, so that the retry
        // comes 0.2 s later and well inside the 20 s limit.
        TBBundleLoader.RetryPauseFirst = 0.2f;
        Assert.True(run.BootToLobby());
        Assert.True(run.Host.LoggedContaining("The lobby download failed (HTTP 500); trying again"));
        // The refused request counts too: one answered with HTTP 500 and one that brought the
        // bundle.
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
            // Other bytes under the same version number 301, so a difference in the address can
            // only come from the content.
            store.Add("Lobby", BundlesEndpoints.MinimalBundle("Lobby"), 301);
            var after = BundlesEndpoints.Descriptor(standin.Server, "Lobby")!;
            Assert.Equal(301, after.version);
            Assert.NotEqual(before.url, after.url);
            Assert.StartsWith(new Uri(standin.BaseAddress, "bundles/Lobby.bundle?h=").ToString(), after.url);
        }
        finally
        {
            // The store lives in the shared fixture and other tests boot from this bundle, so the
            // first content is put back even when an assertion fails.
            store.Add("Lobby", original.Bytes, original.Version);
        }
    }
}
