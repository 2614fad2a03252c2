/*
 * Gives each test a temporary folder that holds both the preferences file of the headless host and
 * the data folder of the device, and removes it afterwards. The tests write keys through
 * ProtectedStore or the preferences, read them back, and check where each key ended up.
 * DeviceID.udid is a static cache, so a test sets it to null when the next read has to come from
 * storage.
 */
using Client.Framework;
using Client.Server;
using Engine;

namespace Client.Tests.Server;

/// <summary>The protected login-key store, its migration out of the plain preferences, and the device identifier.</summary>
public sealed class LoginStorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps one case from
    /// seeing the key files of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumerra-store-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public LoginStorageTests()
    {
        host = new HeadlessHost(preferencesFile: Path.Combine(folder, "preferences.json"));
        Device.DataFolder = Path.Combine(folder, "data");
    }

    public void Dispose()
    {
        // The host goes first, so any file work it does while closing still finds the folder.
        host.Dispose();
        try
        {
            // A folder that was never created or a file still in use raises an IOException, and
            // failed cleanup must not fail the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A store whose writes fail, as a full disk or a locked keyring would.</summary>
    private sealed class FailingStore : IProtectedStore
    {
        /// <summary>
        /// Null means no key is held, which sends ReadLoginKey to the plain preference.
        /// </summary>
        public string? Read(string name) => null;
        public bool Write(string name, string value) => false;
        public void Delete(string name) { }
    }

    [Fact]
    public void TheKeyFileIsOwnerOnlyAndAWiderModeIsNarrowedOnRead()
    {
        Assert.True(ProtectedStore.StoreLoginKey("k-one"));
        string path = Path.Combine(folder, "data", "tokenkey");
        Assert.Equal("k-one", ProtectedStore.ReadLoginKey());
        Assert.False(PreferenceStore.HasKey("tokenkey"));
        // Unix file modes don't exist on Windows; the checks above hold on both.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // Widens the mode from 0600 to 0644 by hand; the read alone must bring it back.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("k-one", ProtectedStore.ReadLoginKey());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(ProtectedStore.StoreLoginKey("k-two"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.DoesNotContain(host.LogLines, l => l.Text.Contains("k-one", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "protected=plain-key prefs=False")]
    // The store can't take it: the plain key stays and is still the one read, so the player is not lost.
    [InlineData(true, "protected=plain-key prefs=True")]
    public void APlainKeyIsMovedOnlyOnceTheProtectedStoreHoldsIt(bool failingStore, string expected)
    {
        PreferenceStore.SetString("tokenkey", "plain-key");
        PreferenceStore.Save();
        if (failingStore) ProtectedStore.Backend = new FailingStore();

        // The read itself performs the move: the plain key is removed only after the write to the
        // backend succeeded.
        string? read = ProtectedStore.ReadLoginKey();
        Assert.Equal(expected, $"protected={read} prefs={PreferenceStore.HasKey("tokenkey")}");
        if (failingStore) Assert.Equal("plain-key", PreferenceStore.GetString("tokenkey", ""));
    }

    [Fact]
    public void ResetPreferencesClearsTheProtectedKeyAndThePlayersKeysButKeepsTheDeviceIdentifier()
    {
        ProtectedStore.StoreLoginKey("k");
        string udid = DeviceID.DeviceIDValue;
        foreach (string key in new[] { "id", "EULA-1.08", "HighScore", "balance", "bet", "thumbnail", "UpdateMessages", "musicVolume" })
        {
            TBPreferences.SetString(key, "x");
        }
        TBNetworkCore.ResetPreferences();

        Assert.Null(ProtectedStore.ReadLoginKey());
        Assert.Equal(new[] { "musicVolume" }, new[] { "id", "EULA-1.08", "HighScore", "balance", "bet", "thumbnail", "UpdateMessages", "musicVolume" }.Where(TBPreferences.HasKey));

        // With the preferences cleared and the cache empty, the same identifier can only come from
        // storage that DeleteAll leaves alone.
        TBPreferences.DeleteAll();
        DeviceID.udid = null;
        Assert.Equal(udid, DeviceID.DeviceIDValue);
    }

    [Fact]
    public void DeviceIdentifiersAreFiftyOneCharactersOfTheSampleAndStoredOnce()
    {
        for (int i = 0; i < 50; i++)
        {
            string id = DeviceID.Generate();
            // 51 is the 3 characters of "GO-" plus 48 drawn from sampleString.
            Assert.Equal(51, id.Length);
            Assert.StartsWith("GO-", id, StringComparison.Ordinal);
            Assert.All(id.Substring(3), c => Assert.Contains(c, DeviceID.sampleString));
        }
        string first = DeviceID.DeviceIDValue;
        Assert.Equal(first, PreferenceStore.GetString(DeviceID.udid_key, ""));
        DeviceID.udid = null;
        Assert.Equal(first, DeviceID.DeviceIDValue);
    }
}
