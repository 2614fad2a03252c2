/*
 * Runs PreferenceStore against real files in a temporary folder. The store is static and is bound
 * to a file by opening a HeadlessHost with its path, so closing one host and opening another on
 * the same path shows what really reached the disk. The tests cover file permissions, culture,
 * unreadable content, failing writes and the default location. Several of them read or write the
 * file directly, so that values held in memory cannot hide a mistake.
 */
using System.Globalization;
using Lumerra.Tests.Shared;

namespace Engine.Tests;

public class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and cases
    /// cannot see each other's files. The folder is not created here; saving has to do that.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumerra-pref-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    private string File => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that never wrote anything still ends quietly.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_file_is_readable_by_its_owner_only()
    {
        using (var host = new HeadlessHost(preferencesFile: File))
        {
            PreferenceStore.SetString("PENDING-x", "a receipt");
            PreferenceStore.Save();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
            // A left-over temporary file readable by others does not pass its mode on.
            System.IO.File.WriteAllText(File + ".tmp", "");
            // Writing over an existing file keeps its mode, so a store that simply reused this
            // leftover and moved it into place would make the preferences readable by group and
            // others.
            System.IO.File.SetUnixFileMode(File + ".tmp", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            PreferenceStore.SetString("PENDING-x", "another receipt");
            PreferenceStore.Save();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
        }
    }

    [Fact]
    public void Values_round_trip_through_the_file_in_any_culture()
    {
        // German writes 0.75 with a comma. Writing and reading both happen under this culture, so
        // the text check below catches a store that formats numbers by the current culture.
        using (CultureSwitch.To("de-DE"))
        {
            using (var host = new HeadlessHost(preferencesFile: File))
            {
                PreferenceStore.SetInt("coins", 1234567);
                PreferenceStore.SetInt("neg", -5);
                PreferenceStore.SetFloat("volume", 0.75f);
                // JSON has no number for NaN, so this value needs a form of its own in the file
                // and must still come back as a float.
                PreferenceStore.SetFloat("odd", float.NaN);
                PreferenceStore.SetString("name", "Zoë \"quoted\"");
                PreferenceStore.SetString("gone", "x");
                PreferenceStore.DeleteKey("gone");
                host.Frame(); // hosts save what changed after each frame
            }
            Assert.Contains("0.75", System.IO.File.ReadAllText(File));
            using (new HeadlessHost(preferencesFile: File))
            {
                Assert.Equal(1234567, PreferenceStore.GetInt("coins"));
                Assert.Equal(-5, PreferenceStore.GetInt("neg"));
                Assert.Equal(0.75f, PreferenceStore.GetFloat("volume"));
                Assert.True(float.IsNaN(PreferenceStore.GetFloat("odd")));
                Assert.Equal("Zoë \"quoted\"", PreferenceStore.GetString("name"));
                Assert.False(PreferenceStore.HasKey("gone"));
                Assert.Equal(7, PreferenceStore.GetInt("missing", 7));
                Assert.Equal(3, PreferenceStore.GetInt("name", 3)); // a key of another type gives the fallback
                PreferenceStore.DeleteAll();
                PreferenceStore.Save();
            }
            // A third host is needed: only a fresh load shows that the deletion reached the file
            // and not just memory.
            using (new HeadlessHost(preferencesFile: File))
                Assert.Empty(PreferenceStore.Keys);
        }
    }

    /// <summary>
    /// The contents fail at different levels: text that does not parse, an array as the root, and
    /// entries that are valid JSON but not in the store's shape. One bad entry is enough to set the
    /// whole file aside.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("{\"coins\": {\"t\": \"i\", \"v\": \"many\"}}")]
    [InlineData("{\"coins\": {\"t\": \"q\", \"v\": 1}}")]
    public void A_corrupt_file_is_logged_set_aside_and_replaced_by_an_empty_store(string content)
    {
        // The file is written before any host or save could have created the folder.
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        using var host = new HeadlessHost(preferencesFile: File);
        Assert.False(PreferenceStore.HasKey("coins"));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));
        var aside = Directory.GetFiles(dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        // The old content must survive unchanged under the new name, so that it can still be
        // recovered by hand.
        Assert.Equal(content, System.IO.File.ReadAllText(aside[0]));
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.Save();
        Assert.Equal(1, ReadBack("coins"));
    }

    [Fact]
    public void Saving_replaces_the_file_through_a_temporary_file_and_a_failed_write_leaves_the_old_one()
    {
        using var host = new HeadlessHost(preferencesFile: File);
        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.Save();
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        var before = System.IO.File.ReadAllText(File);

        // The disk fails half way through writing the temporary file.
        PreferenceStore.WriteFile = (tmp, text) =>
        {
            // Half the text is left behind before the throw, so the folder listing below also
            // proves that the broken temporary file is removed.
            System.IO.File.WriteAllText(tmp, text[..(text.Length / 2)]);
            throw new IOException("disk full");
        };
        PreferenceStore.SetInt("coins", 2);
        // Save must not throw here: the failure ends up in the log, and the new value stays in
        // memory for a later attempt.
        PreferenceStore.Save();
        Assert.Equal(before, System.IO.File.ReadAllText(File));
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.True(host.LoggedContaining("disk full"));
        Assert.Equal(2, PreferenceStore.GetInt("coins")); // nothing lost in memory

        // A failing disk is not retried every frame.
        host.ClearLog();
        host.Frames(10);
        Assert.Empty(host.LogLines);
        PreferenceStore.WriteFile = (tmp, text) => System.IO.File.WriteAllText(tmp, text);
        // Save is not called again. The store has to retry by itself within these 6 seconds,
        // although it stayed quiet during the 10 frames before.
        host.AdvanceSeconds(6);
        Assert.Equal(2, ReadBack("coins"));
    }

    /// <summary>
    /// Parses the file instead of asking the store, whose value in memory would look right even if
    /// saving had failed. The key must exist, since a missing one throws.
    /// </summary>
    private int ReadBack(string key)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(File))!;
        return (int)node[key]!["v"]!;
    }

    [Fact]
    public void The_default_file_lives_in_the_xdg_configuration_folder()
    {
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            using var host = new HeadlessHost();
            // Setting null drops the path the host chose, so the next read works out the default
            // from the environment.
            PreferenceStore.FilePath = null!;
            Assert.Equal(Path.Combine(dir, "lumerra", "preferences.json"), PreferenceStore.FilePath);
            // The XDG rules accept absolute paths only, so a relative value is passed over in
            // favour of the .config folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".config"), Folders.ConfigHome());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}
