/*
 * Exercises asset bundles, zip archives that hold a manifest, scenes, object templates and texts,
 * from raw bytes up to the download cache. BundleFiles builds archives in memory and damages them
 * at known offsets; the test classes feed such bytes to BundleArchive.Read, to
 * AssetBundle.FromBytes, or to BundleCache through a loopback server or a FakeHandler. Downloads
 * take real time while their progress is seen by running frames, so those tests run a HeadlessHost
 * until IsDone. BundleCache.Folder, BundleLimits and HttpClients.Handler are static, so a test
 * sets them after creating its host and before the call under test.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumerra.Tests.Shared;

namespace Engine.Tests;

public static class BundleFiles
{
    /// <summary>
    /// Entry names are written as given, without checks, which lets the tests build archives with
    /// names such as "../evil.txt".
    /// </summary>
    public static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray is called, because ZipArchive writes the
        // central directory on disposal; without it the bytes would not be a readable zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name);
                // Disposed at the end of each turn of the loop, as an archive in Create mode
                // allows one open entry stream at a time.
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    public const string Manifest = "{\"name\":\"Test\"}";

    /// <summary>A bundle with a scene "Hall" (a Probe object) and a template "Badge".</summary>
    public static byte[] Hall(string marker = "hall") => Zip(
        ("manifest.json", Manifest),
        ("scenes/Hall.json", "{\"name\":\"Hall\",\"objects\":[{\"name\":\"" + marker + "\",\"components\":[{\"type\":\"Probe\",\"fields\":{\"traceFrameHooks\":false}}]}]}"),
        ("objects/Badge.json", "{\"name\":\"Badge\",\"components\":[{\"type\":\"Probe\"},{\"type\":\"NotRegistered.Evil\"}]}"));

    /// <summary>Runs frames until the condition holds, for at most ten seconds of real time (downloads take real time).</summary>
    public static bool RunReal(HeadlessHost host, Func<bool> condition, double seconds = 10,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
    {
        // When the caller omits description, it holds the source text of the condition, such as
        // "() => d.IsDone", so a wait can be told from the others.
        host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), description: description);
        return true;
    }

    /// <summary>The archive with the central directory's offset in its end record replaced (no comment assumed).</summary>
    public static byte[] WithDirectoryOffset(byte[] zip, uint offset)
    {
        var copy = (byte[])zip.Clone();
        // Without a comment the end record is exactly 22 bytes long, so it starts 22 bytes before
        // the end of the array. The signature check fails the test if that does not hold, and the
        // directory offset is the four-byte field at 16 within the record.
        int end = copy.Length - 22;
        Assert.Equal(0x06054b50u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(end)));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(end + 16), offset);
        return copy;
    }

    /// <summary>The archive with the uncompressed size of <paramref name="entry"/> declared as <paramref name="size"/> (local header and directory).</summary>
    public static byte[] WithDeclaredSize(byte[] zip, string entry, uint size)
    {
        // Works on a copy, so the same zip can be patched again with another size.
        var copy = (byte[])zip.Clone();
        byte[] name = Encoding.UTF8.GetBytes(entry);
        int patched = 0;
        // Scans byte by byte instead of walking the records. The bound keeps the 46 fixed bytes of
        // a directory record, the longer of the two headers, inside the array.
        for (int i = 0; i + 46 < copy.Length; i++)
        {
            // The two headers hold the same fields at different places: in a local header the size
            // is at 22 and the name at 30, in a directory record at 24 and 46. A position that
            // starts neither gets -1 and is passed over.
            uint signature = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            (int sizeAt, int nameLengthAt, int nameAt) = signature switch
            {
                0x04034b50u => (22, 26, 30),
                0x02014b50u => (24, 28, 46),
                _ => (-1, -1, -1),
            };
            if (sizeAt < 0) continue;
            int length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(i + nameLengthAt));
            // The length is compared first, so a name that merely begins with the wanted one does
            // not match and the slice has the wanted length.
            if (length != name.Length || !copy.AsSpan(i + nameAt, length).SequenceEqual(name)) continue;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + sizeAt), size);
            patched++;
        }
        // One entry has one local header and one directory record. A count of 0 means the name was
        // not found, and 4 would mean two entries share it.
        Assert.Equal(2, patched);
        return copy;
    }

}

/// <summary>
/// Pins what BundleArchive.Read refuses and that each refusal is a BundleFormatException.
/// Assert.Throws accepts that exact type alone, so an exception leaking out of the zip reader fails
/// these tests.
/// </summary>
public class BundleArchiveTests
{
    /// <summary>
    /// Each row pairs an entry name with a fragment of the expected message. In
    /// "texts/../../evil.txt" the first ".." returns to the root and the second leaves it, so a
    /// check for a leading ".." would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt", "escapes the archive")]
    [InlineData("texts/../../evil.txt", "escapes the archive")]
    [InlineData("/etc/passwd", "is an absolute path")]
    [InlineData("C:/windows/x.txt", "names a drive")]
    [InlineData("texts\\a.txt", "uses a backslash")]
    [InlineData("texts//a.txt", "has an empty path segment")]
    [InlineData("./a.txt", "has a '.' path segment")]
    public void An_entry_that_escapes_or_is_malformed_is_refused(string entry, string why)
    {
        // A valid manifest is included so that the entry name is the one thing left to refuse.
        var zip = BundleFiles.Zip(("manifest.json", BundleFiles.Manifest), (entry, "x"));
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(zip)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Caps_on_count_and_size_and_a_missing_manifest_are_refused()
    {
        using var host = new HeadlessHost();
        // The manifest counts towards the cap: with a.txt and b.txt there are three entries
        // against a limit of two.
        BundleLimits.MaxEntries = 2;
        Assert.Contains("too many entries", Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(
            BundleFiles.Zip(("manifest.json", "{}"), ("a.txt", "1"), ("b.txt", "2"))))).Message);
        // Raises the count cap so that the size cap is what trips: a.txt has 10 bytes against 8,
        // while the two-byte manifest fits.
        BundleLimits.MaxEntries = 10;
        BundleLimits.MaxEntryBytes = 8;
        Assert.Contains("too large", Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(
            BundleFiles.Zip(("manifest.json", "{}"), ("a.txt", "0123456789"))))).Message);
        // The low caps still apply here, but the one-byte entry passes them, so the lack of a
        // manifest is what gets reported.
        Assert.Contains("no manifest.json", Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(
            BundleFiles.Zip(("a.txt", "1"))))).Message);
        Assert.Contains("not a zip file", Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(new byte[] { 1, 2, 3 }))).Message);
    }

    /// <summary>
    /// Rows are a label for failure output, the manifest text and a message fragment. The name may
    /// be absent, as "{}" is accepted by other tests, but if present it must be a string. The
    /// second row shows that repeated keys are looked for inside nested arrays and objects too.
    /// </summary>
    public static TheoryData<string, string, string> BadManifests => new()
    {
        { "a repeated key", "{\"name\":\"A\",\"name\":\"B\"}", "repeats a key" },
        { "a repeated key deeper down", "{\"name\":\"A\",\"titles\":[{\"id\":1,\"id\":2}]}", "repeats a key" },
        { "a name that is a number", "{\"name\":5}", "name that is not a text" },
        { "a name that is an object", "{\"name\":{\"text\":\"A\"}}", "name that is not a text" },
        { "an array", "[1,2]", "is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_that_would_fail_later_is_refused_when_the_archive_is_read(string what, string manifest, string why)
    {
        var zip = BundleFiles.Zip(("manifest.json", manifest), ("texts/a.txt", "x"));
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(zip)));
        // Uses Assert.True with its own text so that a failure shows the row's label and the
        // actual message.
        Assert.True(e.Message.Contains(why, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void A_damaged_directory_offset_is_a_bundle_format_error()
    {
        // The first offset points far past the end of the archive, and the second, 3, points
        // inside it at a place where no directory record starts. The zip reader may fail
        // differently on the two, yet both must surface as the same exception type.
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(BundleFiles.WithDirectoryOffset(BundleFiles.Hall(), 0x7FFFFFF0))));
        Assert.False(string.IsNullOrEmpty(e.Message));
        Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(BundleFiles.WithDirectoryOffset(BundleFiles.Hall(), 3))));
    }

    [Fact]
    public void The_caps_are_checked_on_the_declared_sizes_before_anything_is_inflated()
    {
        using var host = new HeadlessHost();
        // Three entries of 32 MiB of zeros: a few hundred kilobytes packed.
        var zeros = new string('\0', 32 * 1024 * 1024);
        var bomb = BundleFiles.Zip(("manifest.json", "{}"), ("a.bin", zeros), ("b.bin", zeros), ("c.bin", zeros));
        // Drops the reference to the string, whose 32 Mi characters take 64 MiB, so that it can be
        // collected.
        zeros = "";
        // Each entry is within its cap, their sum is not: refused from the directory, nothing inflated.
        BundleLimits.MaxTotalBytes = 64L * 1024 * 1024;
        // This counter covers the current thread and does not go down when memory is collected, so
        // the difference is what Read allocated while running on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(bomb)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("content is too large", e.Message);
        // One inflated entry would take 32 MiB, so a 1 MiB ceiling shows that none was.
        Assert.InRange(allocated, 0, 1L * 1024 * 1024);

        // Puts the total cap back so that the cap per entry is the one that trips. The two-byte
        // manifest passes it and a.bin, the first large entry, is named in the message.
        BundleLimits.MaxTotalBytes = BundleLimits.DefaultMaxTotalBytes;
        BundleLimits.MaxEntryBytes = 1024 * 1024;
        before = GC.GetAllocatedBytesForCurrentThread();
        e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(bomb)));
        Assert.Contains("entry 'a.bin' is too large", e.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1L * 1024 * 1024);

        // Within the caps, an entry is inflated into one array of its size: the whole read allocates about the content once.
        BundleLimits.MaxEntryBytes = BundleLimits.DefaultMaxEntryBytes;
        before = GC.GetAllocatedBytesForCurrentThread();
        BundleArchive archive = BundleArchive.Read(new MemoryStream(bomb));
        // Three entries of 32 MiB give the floor of 96 MiB. The 4 MiB above it leaves room for the
        // reader's own buffers, while a second copy of a single entry would break the ceiling.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 96L * 1024 * 1024, 100L * 1024 * 1024);
        Assert.Equal(32 * 1024 * 1024, archive.Get("b.bin")!.Length);
    }

    [Fact]
    public void An_entry_never_yields_more_than_its_declared_size_and_one_that_ends_short_is_refused()
    {
        var zip = BundleFiles.Zip(("manifest.json", "{}"), ("a.bin", "0123456789"));
        // Ten bytes are stored but 4096 are declared, so an array sized from the declaration could
        // not be filled and must not be handed out part empty.
        var e = Assert.Throws<BundleFormatException>(() => BundleArchive.Read(new MemoryStream(BundleFiles.WithDeclaredSize(zip, "a.bin", 4096))));
        Assert.Contains("entry 'a.bin' is shorter than its declared size", e.Message);

        // Declared smaller than it is: the archive reader stops at the declared size (or the read is refused).
        try
        {
            BundleArchive cut = BundleArchive.Read(new MemoryStream(BundleFiles.WithDeclaredSize(zip, "a.bin", 4)));
            // Either outcome passes: at most 4 of the 10 bytes, or a refusal that names the entry.
            // A longer result fails here, and an exception of another type is not caught below.
            Assert.InRange(cut.Get("a.bin")!.Length, 0, 4);
        }
        catch (BundleFormatException refused)
        {
            Assert.Contains("entry 'a.bin'", refused.Message);
        }
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        // The PNG writer's chunk checksum: every PNG ends in the same IEND chunk, whose CRC is AE 42 60 82.
        var png = Png.Encode(1, 1, new byte[] { 1, 2, 3, 4 });
        // The last 12 bytes are a four-byte length of zero, the four letters of the type and the
        // CRC. A PNG chunk's CRC covers type and data but not the length, so here it is taken over
        // the letters alone.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }
}

public class BundleContentTests
{
    [Fact]
    public void Scenes_and_templates_come_from_data_and_unknown_types_are_skipped()
    {
        using var host = new HeadlessHost();
        // The bundle's JSON names component types as text, and this registration lets "Probe" be
        // resolved. "NotRegistered.Evil" is left unregistered on purpose: it must cost a log line,
        // not the whole object.
        ContentTypes.Register<Probe>();
        var bundle = AssetBundle.FromBytes(BundleFiles.Hall());
        Assert.Equal(new[] { "Hall" }, bundle.SceneNames);
        Assert.Equal(new[] { "Badge" }, bundle.ObjectNames);

        var template = bundle.LoadObject("Badge")!;
        Assert.NotNull(template.GetComponent<Probe>());
        Assert.True(host.LoggedContaining("unknown component type 'NotRegistered.Evil'"));
        var copy = EngineObject.Instantiate(template);

        // The bundle supplies the scene's data while the host's scene loader does the loading,
        // under the same name. The operation completes over later frames, hence the RunUntil.
        var op = host.World.Scenes.LoadAsync("Hall", SceneLoadMode.Additive, bundle.LoadScene("Hall"))!;
        Assert.True(host.RunUntil(() => op.IsDone));
        Assert.True(SceneObject.Find("hall") != null);

        // Unloading keeps what was already created.
        bundle.Unload(false);
        // The variable still holds the reference used a line earlier, so this comparison goes
        // through the engine's own equality, which treats an unloaded object as null. Assert.Null
        // would look at the bare reference and fail.
        Assert.True(bundle == null);
        Assert.True(copy != null && copy.GetComponent<Probe>() != null);
        Assert.True(SceneObject.Find("hall") != null);
        // An unloaded bundle must no longer offer its scenes by name, even though the objects made
        // from "Hall" stay alive.
        Assert.Null(AssetBundle.FindLoadedScene("Hall"));
    }

    [Fact]
    public void A_resource_reference_names_the_bundles_own_entry_first()
    {
        using var host = new HeadlessHost();
        ContentTypes.Register<TextHolder>();
        // Registers the same key that the bundle holds as texts/help.txt, so the two compete;
        // references leave out the extension.
        Resources.RegisterText("texts/help", "built in");
        var zip = BundleFiles.Zip(("manifest.json", BundleFiles.Manifest),
            ("texts/help.txt", "from the bundle"),
            ("objects/Holder.json", "{\"name\":\"Holder\",\"components\":[{\"type\":\"TextHolder\",\"fields\":{\"own\":{\"resource\":\"texts/help\"},\"shared\":{\"resource\":\"texts/other\"}}}]}"));
        Resources.RegisterText("texts/other", "shared");
        var bundle = AssetBundle.FromBytes(zip);
        // LoadObject returns with the references already filled in, so "texts/other" had to be
        // registered before this call. It is not in the bundle and falls back to the shared
        // resources.
        var holder = bundle.LoadObject("Holder")!.GetComponent<TextHolder>()!;
        Assert.Equal("from the bundle", holder.own!.Text);
        Assert.Equal("shared", holder.shared!.Text);
        // The bundle's entry takes precedence inside the bundle alone; a global lookup of the same
        // key is unchanged.
        Assert.Equal("built in", Resources.Load<TextAsset>("texts/help")!.Text);
    }
}

/// <summary>
/// The bundle's JSON refers to this class and its two fields by name, so renaming one here means
/// changing the JSON text in the test as well.
/// </summary>
public class TextHolder : Component
{
    public TextAsset? own;
    public TextAsset? shared;
}

/// <summary>
/// xUnit makes a new instance for each test, so each has its own loopback server with hit counts
/// starting at zero, and Dispose shuts it down.
/// </summary>
public class BundleDownloadTests : IDisposable
{
    private readonly LoopbackFileServer files = new();
    public void Dispose() => files.Dispose();

    /// <summary>
    /// Runs frames until the download is done, for at most ten seconds, and leaves Error unchecked
    /// so that tests of failing downloads can use it too.
    /// </summary>
    private static BundleDownload Finish(HeadlessHost host, BundleDownload d)
    {
        Assert.True(BundleFiles.RunReal(host, () => d.IsDone), "download did not finish");
        return d;
    }

    [Fact]
    public void Downloads_into_the_cache_reloads_without_a_request_and_fetches_a_new_version_again()
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        files.Files["b/hall.bundle"] = BundleFiles.Hall();
        string url = files.Url("b/hall.bundle");
        Assert.False(BundleCache.IsVersionCached(url, 1));

        // The checksum is taken over the whole archive as served. The later calls omit it, so it
        // is optional.
        var first = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1, Crc32.Compute(files.Files["b/hall.bundle"])));
        Assert.Null(first.Error);
        Assert.True(first.Downloaded);
        Assert.Equal(1f, first.Progress);
        Assert.True(first.Bundle!.HasScene("Hall"));
        Assert.True(BundleCache.IsVersionCached(url, 1));
        var cachedFile = Assert.Single(Directory.GetFiles(BundleCache.Folder));
        // The file name does not show the bundle's name, so code that needs the file must ask
        // BundleCache.PathFor.
        Assert.DoesNotContain("hall", Path.GetFileName(cachedFile));
        Assert.Equal(1, files.Hits("b/hall.bundle"));

        var again = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1));
        Assert.Null(again.Error);
        Assert.False(again.Downloaded);
        // An unchanged hit count shows that the bundle came from disk, not merely that Downloaded
        // says so.
        Assert.Equal(1, files.Hits("b/hall.bundle"));

        // A fresh index (a new run) finds the file on disk.
        BundleCache.Folder = BundleCache.Folder;
        Assert.True(BundleCache.IsVersionCached(url, 1));

        // The version is part of a cached bundle's identity, so 2 is fetched although address and
        // content are the same.
        var v2 = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 2));
        Assert.Null(v2.Error);
        Assert.True(v2.Downloaded);
        Assert.Equal(2, files.Hits("b/hall.bundle"));
    }

    [Fact]
    public void A_cached_bundle_is_found_by_its_name_and_version_on_another_port()
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        files.Files["b/hall.bundle"] = BundleFiles.Hall();
        // The query takes part in the cache key: further down, a different h value on the same
        // path is not found.
        string url = files.Url("b/hall.bundle") + "?h=1234abcd";
        Assert.Null(Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1)).Error);

        // The same server on another port (nothing listens there): the copy is found and nothing is asked for.
        var moved = new UriBuilder(url) { Port = new Uri(url).Port == 1 ? 2 : 1 }.Uri.ToString();
        Assert.True(BundleCache.IsVersionCached(moved, 1));
        // A request to that port would end in an error, so a null Error together with the
        // unchanged hit count shows that the network was left alone.
        var again = Finish(host, BundleCache.LoadFromCacheOrDownload(moved, 1));
        Assert.Null(again.Error);
        Assert.False(again.Downloaded);
        Assert.Equal(1, files.Hits("b/hall.bundle"));

        // Another name, another content hash or another version is another bundle.
        Assert.False(BundleCache.IsVersionCached(files.Url("c/hall.bundle") + "?h=1234abcd", 1));
        Assert.False(BundleCache.IsVersionCached(files.Url("b/hall.bundle") + "?h=99999999", 1));
        Assert.False(BundleCache.IsVersionCached(moved, 2));
    }

    /// <summary>
    /// Rows are a label, the file to ask for, the expected checksum and the start of the error. A
    /// checksum of 0 does not ask for a check: the junk row gets as far as the archive reader.
    /// "missing" is not among the served files, which gives the 404.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { "wrong checksum", "good", 12345u, "Checksum mismatch" },
        new object[] { "missing file", "missing", 0u, "HTTP 404" },
        new object[] { "not a zip", "junk", 0u, "Bundle archive invalid: not a zip file" },
        new object[] { "escaping entry", "escape", 0u, "Bundle archive invalid: entry '../x.txt' escapes the archive" },
        new object[] { "ftp address", "ftp", 0u, "Only http and https addresses can be downloaded: ftp://127.0.0.1/x" },
        new object[] { "manifest repeats a key", "twice", 0u, "Bundle archive invalid: manifest.json repeats a key" },
        new object[] { "manifest names the bundle with a number", "number", 0u, "Bundle archive invalid: manifest.json has a name that is not a text" },
        new object[] { "damaged directory offset", "offset", 0u, "Bundle archive invalid: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_says_what_happened_and_caches_nothing(string why, string file, uint crc, string error)
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        files.Files["good"] = BundleFiles.Hall();
        files.Files["junk"] = Encoding.UTF8.GetBytes("<html>not here</html>");
        files.Files["escape"] = BundleFiles.Zip(("manifest.json", "{}"), ("../x.txt", "x"));
        files.Files["twice"] = BundleFiles.Zip(("manifest.json", "{\"name\":\"A\",\"name\":\"A\"}"));
        files.Files["number"] = BundleFiles.Zip(("manifest.json", "{\"name\":7}"));
        files.Files["offset"] = BundleFiles.WithDirectoryOffset(BundleFiles.Hall(), 0x7FFFFFF0);
        string url = file == "ftp" ? "ftp://127.0.0.1/x" : files.Url(file);

        var d = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1, crc));
        // Compares the start alone, because the damaged offset row leaves the rest of the message
        // open.
        Assert.True(d.Error != null && d.Error.StartsWith(error, StringComparison.Ordinal), why + ": " + d.Error);
        Assert.Null(d.Bundle);
        Assert.False(BundleCache.IsVersionCached(url, 1));
        // The folder may not exist if nothing was stored, so its absence counts as an empty cache.
        Assert.True(!Directory.Exists(BundleCache.Folder) || Directory.GetFiles(BundleCache.Folder).Length == 0);
    }

    [Fact]
    public void Plain_http_goes_only_to_loopback()
    {
        Assert.Null(BundleNet.CheckAddress("http://127.0.0.1:1/x", out _));
        Assert.Null(BundleNet.CheckAddress("http://localhost:1/x", out _));
        Assert.Null(BundleNet.CheckAddress("https://example.com/x", out _));
        Assert.Equal("Plain HTTP is allowed only to loopback addresses: http://example.com/x", BundleNet.CheckAddress("http://example.com/x", out _));
    }

    [Fact]
    public void A_damaged_cached_copy_is_fetched_again()
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        files.Files["hall"] = BundleFiles.Hall();
        string url = files.Url("hall");
        Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1));
        // Overwrites the stored file behind the cache's back with three bytes that are no zip. The
        // next load must end in a normal download, with no Error, rather than report the damage.
        File.WriteAllBytes(BundleCache.PathFor(url, 1), new byte[] { 0, 1, 2 });

        var d = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1));
        Assert.Null(d.Error);
        Assert.True(d.Downloaded);
        Assert.Equal(2, files.Hits("hall"));
    }

    /// <summary>
    /// These strings are matched by the switch in the test below. "bad manifest" is handled by its
    /// default arm, so a misspelt value would land there without notice.
    /// </summary>
    public static TheoryData<string> Damage => new() { "directory offset past the end", "directory offset inside the file", "bad manifest" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Every_read_failure_of_a_cached_copy_is_damage_the_copy_goes_and_is_fetched_again(string damage)
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        files.Files["hall"] = BundleFiles.Hall();
        string url = files.Url("hall");
        Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1));
        File.WriteAllBytes(BundleCache.PathFor(url, 1), damage switch
        {
            "directory offset past the end" => BundleFiles.WithDirectoryOffset(BundleFiles.Hall(), 0x7FFFFFF0),
            "directory offset inside the file" => BundleFiles.WithDirectoryOffset(BundleFiles.Hall(), 3),
            _ => BundleFiles.Zip(("manifest.json", "{\"name\":1,\"name\":2}")),
        });

        var d = Finish(host, BundleCache.LoadFromCacheOrDownload(url, 1));
        Assert.Null(d.Error);
        Assert.True(d.Downloaded);
        Assert.True(d.Bundle!.HasScene("Hall"));
        Assert.Equal(2, files.Hits("hall"));
        // The caller sees a plain success, so the log is where the discarded copy shows.
        Assert.True(host.LoggedContaining("is unusable"));
    }
}

/// <summary>
/// A stand-in for the network behind every client of <see cref="HttpClients"/>: answers from a table, and hands out
/// each body a chunk at a time, only when the test lets it (so progress is seen frame by frame, without sockets).
/// </summary>
public sealed class FakeHandler : HttpMessageHandler
{
    /// <summary>
    /// Keyed by the path alone, so host and query play no part. The collections are concurrent
    /// because requests may run on another thread than the test that fills and reads them.
    /// </summary>
    public readonly ConcurrentDictionary<string, (int status, byte[] body)> Answers = new(StringComparer.Ordinal);
    public readonly ConcurrentQueue<string> Requests = new();
    /// <summary>
    /// Starts at zero, so a gated read waits until the test calls Release once for it.
    /// </summary>
    public readonly SemaphoreSlim Chunks = new(0);
    /// <summary>
    /// The default, int.MaxValue, turns the gate off and bodies are read without a Release.
    /// </summary>
    public int ChunkSize = int.MaxValue;

    /// <summary>
    /// HttpMessageHandler's own synchronous Send throws unless overridden. Blocking here is brief,
    /// as SendAsync below returns tasks that are already complete.
    /// </summary>
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken ct) => SendAsync(request, ct).GetAwaiter().GetResult();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        string path = request.RequestUri!.AbsolutePath;
        // Recorded before the lookup, so requests answered with 404 are counted as well.
        Requests.Enqueue(path);
        if (!Answers.TryGetValue(path, out var answer)) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
        var content = new StreamContent(new GatedStream(answer.body, this));
        // The stream cannot seek, so StreamContent cannot work out its length; setting it here
        // tells the receiver the total to measure progress against.
        content.Headers.ContentLength = answer.body.Length;
        return Task.FromResult(new HttpResponseMessage((HttpStatusCode)answer.status) { Content = content });
    }

    /// <summary>
    /// Serves one response body and takes its chunk size and permits from the owning handler, so
    /// the test steers a read that is already under way.
    /// </summary>
    private sealed class GatedStream(byte[] data, FakeHandler owner) : Stream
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
            // The end is reported before the gate, so no extra Release is needed to finish the
            // body.
            if (position >= data.Length) return 0;
            if (owner.ChunkSize != int.MaxValue) await owner.Chunks.WaitAsync(ct);
            // The smallest of buffer, chunk and remainder wins: 10 bytes with a ChunkSize of 4 and
            // a large buffer come out as 4, 4 and 2. A buffer smaller than the chunk yields less
            // but still uses up a whole permit.
            int n = Math.Min(Math.Min(count, owner.ChunkSize), data.Length - position);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }
        /// <summary>
        /// Goes through a temporary array so that the gate lives in one method. Just the bytes
        /// actually read are copied, and the span is taken inside the continuation because it
        /// cannot be kept until the read ends.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            var temp = new byte[buffer.Length];
            return new ValueTask<int>(ReadAsync(temp, 0, temp.Length, ct).ContinueWith(t => { temp.AsSpan(0, t.Result).CopyTo(buffer.Span); return t.Result; }, ct));
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

public class FakeNetworkDownloadTests
{
    [Fact]
    public void Progress_is_seen_chunk_by_chunk_through_the_client_factory_without_a_socket()
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        using var fake = new FakeHandler();
        // Must be set before the download starts, so that its client sends through the fake
        // instead of a socket.
        HttpClients.Handler = fake;
        var bytes = BundleFiles.Hall();
        // Rounds a quarter of the length up so that four chunks cover it: 10 bytes would give a
        // size of 3 and totals of 3, 6, 9 and 10.
        fake.ChunkSize = (bytes.Length + 3) / 4;
        fake.Answers["/b/hall.bundle"] = (200, bytes);

        var d = BundleCache.LoadFromCacheOrDownload("https://bundles.example/b/hall.bundle", 1, Crc32.Compute(bytes));
        var seen = new List<string>();
        for (int chunk = 1; chunk <= 4; chunk++)
        {
            fake.Chunks.Release();
            // The last chunk may be short, so the expected total is capped at the full length.
            long expected = Math.Min(bytes.Length, (long)chunk * fake.ChunkSize);
            // IsDone is accepted as well, since the download may complete, or fail, before a frame
            // sees the exact count.
            host.RunUntilReal(() => d.BytesReceived == expected || d.IsDone, TimeSpan.FromSeconds(10));
            seen.Add(d.IsDone ? "done" : Math.Round(d.Progress, 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        host.RunUntilReal(() => d.IsDone, TimeSpan.FromSeconds(10));
        Assert.Null(d.Error);
        Assert.True(d.Bundle!.HasScene("Hall"));
        Assert.Equal(1f, d.Progress);
        Assert.Equal(new[] { "/b/hall.bundle" }, fake.Requests);
        // The fourth turn may record "done" or a full progress of 1, depending on timing. Neither
        // lies strictly between 0 and 1, so exactly the first three turns count.
        Assert.Equal(3, seen.Count(s => s != "done" && double.Parse(s, System.Globalization.CultureInfo.InvariantCulture) is > 0 and < 1));
    }

    [Theory]
    [InlineData(500, "HTTP 500")]
    [InlineData(404, "HTTP 404")]
    public void A_failed_answer_from_the_fake_network_is_the_download_error_and_a_second_try_succeeds(int status, string error)
    {
        using var host = new HeadlessHost();
        BundleCache.Folder = host.NewTempFolder("bundles");
        using var fake = new FakeHandler();
        HttpClients.Handler = fake;
        fake.Answers["/hall"] = (status, Array.Empty<byte>());
        var first = BundleCache.LoadFromCacheOrDownload("https://bundles.example/hall", 1);
        host.RunUntilReal(() => first.IsDone, TimeSpan.FromSeconds(10));
        Assert.Equal(error, first.Error);

        // Same address and version as before: the second call must send a new request, so a failed
        // download may not be remembered as the answer.
        fake.Answers["/hall"] = (200, BundleFiles.Hall());
        var second = BundleCache.LoadFromCacheOrDownload("https://bundles.example/hall", 1);
        host.RunUntilReal(() => second.IsDone, TimeSpan.FromSeconds(10));
        Assert.Null(second.Error);
        Assert.Equal(2, fake.Requests.Count);
    }
}
