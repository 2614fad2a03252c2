/*
 * Checks TBPreferences, which stores typed values by key on top of PreferenceStore and its file.
 * Each test starts a HeadlessHost, writes through TBPreferences, and then looks at the values, the
 * store's keys, the file text or the log.
 */
using System.Globalization;
using Client.Framework;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Framework;

public class PreferencesTests
{
    /// <summary>
    /// Without this step the reads after Save could be answered from memory, and the test would
    /// pass even if nothing useful had been written.
    /// </summary>
    private static void Reload()
    {
        // Setting the file again drops the cached values, so the next read comes from disk.
        PreferenceStore.FilePath = PreferenceStore.FilePath;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void ValuesSurviveASaveAndReloadInAnyCulture(string culture)
    {
        using var host = new HeadlessHost();
        using (CultureSwitch.To(culture))
        {
            TBPreferences.SetInt("lastBet", 25);
            TBPreferences.SetFloat("MusicVolume", 0.35f);
            TBPreferences.SetString("reel12", "A,B,C");
            TBPreferences.Save();
            Reload();

            // The defaults passed here differ from the stored values, so a lost key cannot pass
            // unnoticed.
            Assert.Equal(25, TBPreferences.GetInt("lastBet", 0));
            Assert.Equal(0.35f, TBPreferences.GetFloat("MusicVolume", 0.6f));
            Assert.Equal("A,B,C", TBPreferences.GetString("reel12", null));
            // Under de-DE a culture-dependent write would produce 0,35, so the file text is
            // checked as well as the round trip.
            Assert.Contains("0.35", File.ReadAllText(PreferenceStore.FilePath));
        }
    }

    [Fact]
    public void MissingKeysGiveTheDefaultAndAreNotCreated()
    {
        using var host = new HeadlessHost();

        Assert.Equal(7, TBPreferences.GetInt("missing", 7));
        Assert.Equal(2.5f, TBPreferences.GetFloat("missing", 2.5f));
        Assert.Null(TBPreferences.GetString("missing", null));
        // All three reads used this key, so none of them may have stored its default.
        Assert.False(TBPreferences.HasKey("missing"));

        TBPreferences.SetString("k", "v");
        TBPreferences.DeleteKey("k");
        Assert.False(TBPreferences.HasKey("k"));
    }

    [Fact]
    public void DeleteAllKeepsOnlyTheDeviceIdentifierOnceItWasRead()
    {
        using var host = new HeadlessHost();
        TBPreferences.SetString("UniqueDeviceIdentifier", "GO-abc");
        TBPreferences.SetInt("lastBet", 5);
        // The identifier is read before the wipe because the saver has to write it back after the
        // keys are gone. DeleteAll calls the saver itself; without one, this key is removed like
        // the others.
        string held = TBPreferences.GetString("UniqueDeviceIdentifier", null)!;
        TBPreferences.DeviceIdentifierSaver = () =>
        {
            TBPreferences.SetString("UniqueDeviceIdentifier", held);
            TBPreferences.Save();
        };

        TBPreferences.DeleteAll();

        Assert.Equal(new[] { "UniqueDeviceIdentifier" }, PreferenceStore.Keys);
        Assert.Equal("GO-abc", TBPreferences.GetString("UniqueDeviceIdentifier", null));
    }

    [Fact]
    public void DeleteAllWithoutADeviceIdentifierLeavesNoKeys()
    {
        using var host = new HeadlessHost();
        TBPreferences.SetString("UniqueDeviceIdentifier", "GO-abc");
        TBPreferences.SetFloat("SoundVolume", 1f);

        TBPreferences.DeleteAll();

        Assert.Empty(PreferenceStore.Keys);
    }

    /// <summary>
    /// Both setters must refuse this key and leave a log line that mentions protected storage
    /// without the value.
    /// </summary>
    [Fact]
    public void TheLoginKeyNeverGoesIntoThePlainPreferences()
    {
        using var host = new HeadlessHost();

        TBPreferences.SetString("tokenkey", "very-secret-key");
        TBPreferences.SetInt("tokenkey", 1);
        TBPreferences.Save();

        Assert.False(TBPreferences.HasKey("tokenkey"));
        // The file may not exist when nothing was stored, so a missing file counts as empty text
        // instead of making the read throw.
        Assert.DoesNotContain("very-secret-key", File.Exists(PreferenceStore.FilePath) ? File.ReadAllText(PreferenceStore.FilePath) : "");
        Assert.DoesNotContain(host.LogTexts, t => t.Contains("very-secret-key"));
        Assert.True(host.LoggedContaining("protected storage"));
    }
}
