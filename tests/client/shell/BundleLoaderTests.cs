using Lumerra.Tests.Shared;
using System.Collections;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Shell;
using Engine;
using BundleData = Client.Server.BundleData;

namespace Client.Tests.Shell;

/// <summary>The loopback file server with the bundle loader's descriptors of its files.</summary>
public sealed class BundleFileServer : LoopbackFileServer
{
    public BundleData Describe(string file, int version, bool withCrc = false) =>
        new(Base + file, version, Files[file].Length, 0, withCrc ? Engine.Crc32.Compute(Files[file]) : 0);

    public static byte[] Bundle(string scene, string marker = "root")
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            Add("manifest.json", "{\"name\":\"" + scene + "\"}");
            Add("scenes/" + scene + ".json", "{\"name\":\"" + scene + "\",\"objects\":[{\"name\":\"" + marker + "\"}]}");
            Add("objects/Badge.json", "{\"name\":\"Badge\"}");
        }
        return ms.ToArray();
    }
}

/// <summary>A headless host with a temporary bundle cache, fast retries and a recorded server log.</summary>
public sealed class BundleHost : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly BundleFileServer Server = new();
    public readonly List<(string message, string subject)> ServerLog = new();

    public BundleHost()
    {
        BundleCache.Folder = Host.NewTempFolder("client-bundles");
        TBBundleLoader.RetryPauseFirst = 0.2f;
        TBBundleLoader.ServerLog = (message, subject) =>
        {
            ServerLog.Add((message, subject));
            return Empty();
        };
    }

    private static IEnumerator Empty() { yield break; }

    public void Describe(string name, BundleData data, bool download = false) =>
        TBBundleLoader.Update(new Dictionary<string, BundleData> { [name] = data }, download);

    /// <summary>Runs frames (with real time passing) until the condition holds; at most ten seconds.</summary>
    public bool Until(Func<bool> condition, double seconds = 10,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
    {
        Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), description: description);
        return true;
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public void For(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host.RunUntilReal(() => clock.Elapsed.TotalSeconds >= seconds, TimeSpan.FromSeconds(seconds + 10));
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}

public class BundleLoaderTests
{
    private static Func<string, IEnumerator?> Counter(List<string> calls) => name =>
    {
        calls.Add(name);
        return null;
    };

    [Fact]
    public void An_undescribed_name_gets_no_worker()
    {
        using var b = new BundleHost();
        var calls = new List<string>();
        TBBundleLoader.GetBundle("Nowhere", Counter(calls));
        Assert.False(TBBundleLoader.IsManaged("Nowhere"));
        Assert.False(TBBundleLoader.IsDownloading("Nowhere"));
        Assert.False(TBBundleLoader.IsAvailable("Nowhere"));
        Assert.Null(TBBundleLoader.BundleError("Nowhere"));
        Assert.Equal(0f, TBBundleLoader.LoadingProgress("Nowhere"));
        b.Host.Frames(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void References_count_down_to_an_unload_and_callbacks_run_once()
    {
        using var b = new BundleHost();
        b.Server.Files["hall.bundle"] = BundleFileServer.Bundle("Hall");
        b.Describe("Hall", b.Server.Describe("hall.bundle", 1, withCrc: true));
        var calls = new List<string>();
        TBBundleLoader.GetBundle("Hall", Counter(calls));
        Assert.True(TBBundleLoader.IsDownloading("Hall"));
        TBBundleLoader.GetBundle("Hall", Counter(calls));
        Assert.Equal(2, TBBundleLoader.RefCount("Hall"));

        Assert.True(b.Until(() => calls.Count == 2));
        b.Host.Frames(60);
        Assert.Equal(new[] { "Hall", "Hall" }, calls);
        var bundle = TBBundleLoader.GetBundleData("Hall")!;
        Assert.True(bundle.HasScene("Hall"));

        // A callback given after completion never runs.
        TBBundleLoader.GetBundle("Hall", Counter(calls));
        b.Host.Frames(3);
        Assert.Equal(2, calls.Count);

        TBBundleLoader.ReleaseBundle("Hall");
        TBBundleLoader.ReleaseBundle("Hall");
        Assert.True(TBBundleLoader.IsDownloading("Hall"));
        Assert.True(bundle != null);
        TBBundleLoader.ReleaseBundle("Hall");
        Assert.False(TBBundleLoader.IsDownloading("Hall"));
        Assert.True(bundle == null, "the taken bundle is unloaded");
        TBBundleLoader.ReleaseBundle("Hall");

        Assert.Equal(new[] { ("LoadBundle: Hall", "Bundle log"), ("Bundle load completed: Hall", "Bundle log") }, b.ServerLog);
    }

    [Fact]
    public void A_download_without_users_fills_the_cache_and_a_later_load_needs_no_request()
    {
        using var b = new BundleHost();
        b.Server.Files["ads.bundle"] = BundleFileServer.Bundle("Ads");
        b.Describe("Ads", b.Server.Describe("ads.bundle", 3), download: true);
        Assert.True(TBBundleLoader.IsDownloading("Ads"));
        Assert.True(b.Until(() => !TBBundleLoader.IsDownloading("Ads")));
        Assert.True(TBBundleLoader.IsCached("Ads"));
        b.ServerLog.Clear();

        TBBundleLoader.GetBundle("Ads");
        Assert.True(b.Until(() => TBBundleLoader.IsAvailable("Ads")));
        EngineAsserts.AssertExists(TBBundleLoader.GetBundleData("Ads"));
        Assert.Equal(1, b.Server.Hits("ads.bundle"));
        Assert.Empty(b.ServerLog);
    }

    [Fact]
    public void Released_to_zero_while_loading_it_is_destroyed_on_completion_and_the_callbacks_still_run()
    {
        using var b = new BundleHost();
        b.Server.Files["hall.bundle"] = BundleFileServer.Bundle("Hall");
        b.Describe("Hall", b.Server.Describe("hall.bundle", 1));
        var calls = new List<string>();
        TBBundleLoader.GetBundle("Hall", Counter(calls));
        TBBundleLoader.ReleaseBundle("Hall");
        Assert.True(TBBundleLoader.IsDownloading("Hall"));
        Assert.True(b.Until(() => calls.Count > 0));
        Assert.False(TBBundleLoader.IsDownloading("Hall"));
        Assert.Equal(new[] { "Hall" }, calls);
        Assert.True(TBBundleLoader.IsCached("Hall"));
    }

    [Fact]
    public void The_same_url_and_version_keeps_the_stored_descriptor_only_while_a_worker_exists()
    {
        using var b = new BundleHost();
        b.Server.Files["hall.bundle"] = BundleFileServer.Bundle("Hall");
        var first = b.Server.Describe("hall.bundle", 1);
        b.Describe("Hall", first);
        TBBundleLoader.GetBundle("Hall");
        b.Describe("Hall", new BundleData(first.url, 1, first.size, 99));
        Assert.Same(first, TBBundleLoader.GetDescriptor("Hall"));
        Assert.True(b.Until(() => TBBundleLoader.IsAvailable("Hall")));
        TBBundleLoader.ReleaseBundle("Hall");
        Assert.False(TBBundleLoader.IsDownloading("Hall"));
        b.Describe("Hall", new BundleData(first.url, 1, first.size, 99));
        Assert.Equal(99, TBBundleLoader.GetDescriptor("Hall")!.expire_time);
    }

    [Fact]
    public void Two_uncached_bundles_download_one_after_the_other()
    {
        using var b = new BundleHost();
        b.Server.DelayMs = 400;
        b.Server.Files["a.bundle"] = BundleFileServer.Bundle("A");
        b.Server.Files["b.bundle"] = BundleFileServer.Bundle("B");
        b.Describe("A", b.Server.Describe("a.bundle", 1));
        b.Describe("B", b.Server.Describe("b.bundle", 1));
        TBBundleLoader.GetBundle("A");
        TBBundleLoader.GetBundle("B");
        b.For(0.25);
        Assert.Equal(1, b.Server.Hits("a.bundle"));
        Assert.Equal(0, b.Server.Hits("b.bundle"));
        Assert.True(b.Until(() => TBBundleLoader.IsAvailable("A") && TBBundleLoader.IsAvailable("B")));
        Assert.Equal(1, b.Server.Hits("b.bundle"));
    }

    [Theory]
    [UseCulture("de-DE")]
    [InlineData("missing file", "HTTP 404")]
    [InlineData("server error", "HTTP 503")]
    [InlineData("wrong checksum", "Checksum mismatch")]
    [InlineData("not an archive", "Bundle archive invalid: not a zip file")]
    public void A_failed_download_shows_its_error_then_is_tried_again_after_a_pause(string why, string error)
    {
        using var b = new BundleHost();
        FailAndRecover(b, why, error);
    }

    private static void FailAndRecover(BundleHost b, string why, string error)
    {
        var good = BundleFileServer.Bundle("Hall");
        var data = new BundleData(b.Server.Base + "hall.bundle", 1, good.Length, 0);
        switch (why)
        {
            case "server error": b.Server.Files["hall.bundle"] = good; b.Server.FailWith = 503; break;
            case "wrong checksum": b.Server.Files["hall.bundle"] = good; data.crc = Engine.Crc32.Compute(good) ^ 1; break;
            case "not an archive": b.Server.Files["hall.bundle"] = Encoding.UTF8.GetBytes("<html/>"); break;
        }
        b.Describe("Hall", data);
        var calls = new List<string>();
        TBBundleLoader.GetBundle("Hall", Counter(calls));

        Assert.True(b.Until(() => TBBundleLoader.IsAvailable("Hall")), why);
        Assert.StartsWith(error, TBBundleLoader.BundleError("Hall"));
        Assert.Null(TBBundleLoader.GetBundleData("Hall"));
        Assert.Empty(calls);

        // Mend the server; the next attempt succeeds.
        b.Server.FailWith = 0;
        b.Server.Files["hall.bundle"] = good;
        data.crc = 0;
        Assert.True(b.Until(() => calls.Count == 1), why);
        Assert.Null(TBBundleLoader.BundleError("Hall"));
        EngineAsserts.AssertExists(TBBundleLoader.GetBundleData("Hall"));
        Assert.True(b.Server.Hits("hall.bundle") >= 2);
        Assert.True(b.Host.LoggedContaining("Bundle Hall failed (" + error));
        Assert.True(b.Host.LoggedContaining("trying again in 0.2 s"), "pause texts use the invariant culture");
    }

    [Fact]
    public void A_load_cancelled_by_a_new_version_restarts_for_it_with_its_count_and_callbacks()
    {
        using var b = new BundleHost();
        b.Server.DelayMs = 300;
        b.Server.Files["v1.bundle"] = BundleFileServer.Bundle("Hall", "one");
        b.Server.Files["v2.bundle"] = BundleFileServer.Bundle("Hall", "two");
        b.Describe("Hall", b.Server.Describe("v1.bundle", 1));
        var calls = new List<string>();
        TBBundleLoader.GetBundle("Hall", Counter(calls));
        TBBundleLoader.GetBundle("Hall");
        b.For(0.1);
        b.Describe("Hall", b.Server.Describe("v2.bundle", 2), download: false);

        Assert.True(b.Until(() => calls.Count > 0));
        b.Host.Frames(3);
        Assert.Equal(new[] { "Hall" }, calls);
        Assert.Equal(2, TBBundleLoader.RefCount("Hall"));
        var bundle = TBBundleLoader.GetBundleData("Hall")!;
        Assert.Equal(2, bundle.Version);
        Assert.True(BundleCache.IsVersionCached(b.Server.Base + "v2.bundle", 2));
    }

    [Fact]
    public void A_new_version_while_the_old_is_in_use_is_fetched_once_the_old_is_released()
    {
        using var b = new BundleHost();
        b.Server.Files["v1.bundle"] = BundleFileServer.Bundle("Hall", "one");
        b.Server.Files["v2.bundle"] = BundleFileServer.Bundle("Hall", "two");
        b.Describe("Hall", b.Server.Describe("v1.bundle", 1));
        TBBundleLoader.GetBundle("Hall");
        Assert.True(b.Until(() => TBBundleLoader.IsAvailable("Hall")));
        var old = TBBundleLoader.GetBundleData("Hall")!;

        b.Describe("Hall", b.Server.Describe("v2.bundle", 2), download: true);
        b.For(0.5);
        Assert.True(old != null);
        Assert.Equal(0, b.Server.Hits("v2.bundle"));

        TBBundleLoader.ReleaseBundle("Hall");
        Assert.True(old == null);
        Assert.True(b.Until(() => BundleCache.IsVersionCached(b.Server.Base + "v2.bundle", 2)));
        Assert.True(b.Until(() => !TBBundleLoader.IsDownloading("Hall")));
    }

    [Fact]
    public void Descriptors_read_from_server_json()
    {
        var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, BundleData>>(
            "{\"Lobby\":{\"url\":\"https://h/Lobby.bundle\",\"version\":301,\"size\":10508056,\"expire_time\":0,\"crc\":4294967295}}",
            Client.Server.TBNetworkCore.ReplyJsonOptions)!;
        var d = map["Lobby"];
        Assert.Equal(("https://h/Lobby.bundle", 301, 10508056L, 0L, 4294967295u), (d.url, d.version, d.size, d.expire_time, d.crc));
    }
}
