/*
 * Exercises static members of TBNetworkGame with a HeadlessHost and no server fixture. The
 * rate-prompt tests wire the policy through InitRatevo, give answers through the dialog or
 * directly, and read the stored result back through Policy. The last test loads named scenes to
 * see which path GetGameURL returns, then clears the session id. The state is static, so each test
 * opens its own host before touching preferences or scenes.
 */
using Engine;
using Client.Framework;
using Client.Protocol;
using Client.Social;

namespace Integration.Tests;

/// <summary>The game layer's statics: the rate-prompt policy, the title paths and the session reset.</summary>
public sealed class NetworkLifecycleStaticsTests
{
    private const string Limit = TBNetworkGame.RatevoPromptLimitKey;
    private const string Odds = TBNetworkGame.RatevoPromptOddsKey;

    /// <summary>
    /// Asks HasKey first, so a missing key shows as "-" and cannot be confused with a stored
    /// number.
    /// </summary>
    private static string Policy() =>
        (TBPreferences.HasKey(Limit) ? TBPreferences.GetFloat(Limit, -1f).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")
        + "/" + (TBPreferences.HasKey(Odds) ? TBPreferences.GetInt(Odds, -1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");

    /// <summary>
    /// Each answer touches only part of the policy: in "dr" the decline stores 9/30 and the
    /// reminder then changes only the odds, giving 9/10.
    /// </summary>
    public static TheoryData<string, string> AnswerRows => new()
    {
        // answers given in order (d = decline, r = reminder, a = rate), policy "limit/odds" afterwards ("-" = not stored)
        { "", "-/-" },
        { "d", "9/30" },
        { "dd", "10/30" },
        { "r", "-/10" },
        { "dr", "9/10" },
        { "a", "0/-" },
        { "da", "0/30" },
    };

    [Theory]
    [MemberData(nameof(AnswerRows))]
    public void RateAnswersRewriteThePromptPolicy(string answers, string expected)
    {
        using var host = new HeadlessHost();
        // A rating opens the store page: recorded here, never handed to the desktop.
        Client.Shell.PlatformUrl.Opener = new RecordingUrlOpener();
        // Seeds values that the first InitRatevo must wipe; if they survived, the empty row would
        // read 3/7 instead of -/-.
        TBPreferences.SetFloat(Limit, 3f);
        TBPreferences.SetInt(Odds, 7);
        // The first start of this version resets the policy; a second wiring adds nothing.
        TBNetworkGame.InitRatevo();
        TBNetworkGame.InitRatevo();
        Assert.True(TBPreferences.HasKey(TBRatevo.appVersion));
        var dialog = new SceneObject("Ratevo").AddComponent<TBRatevo>();
        foreach (char answer in answers)
        {
            // Raised before each answer, so the check below proves that the answer itself cleared
            // it.
            TBNetworkGame.ratevoDialogExists = true;
            if (answer == 'd') dialog.DeclineToRate();
            if (answer == 'r') dialog.WantReminder();
            if (answer == 'a') dialog.AttemptToRate();
            Assert.False(TBNetworkGame.ratevoDialogExists);
        }
        Assert.Equal(expected, Policy());
    }

    [Fact]
    public void ANewAppVersionResetsThePolicyOnceAndTheSameVersionKeepsIt()
    {
        using var host = new HeadlessHost();
        int updates = 0;
        TBRatevo.OnDetectAppUpdated += () => updates++;
        TBNetworkGame.InitRatevo();
        TBNetworkGame.OnUserDeclinedToRate();
        Assert.Equal("9/30", Policy());

        // Same version, next run: nothing is reset.
        TBNetworkGame.ratevoInitialised = false;
        // With the flag cleared this runs as a new start would, and the version key already stored
        // keeps 9/30.
        TBNetworkGame.InitRatevo();
        Assert.Equal("9/30", Policy());
        Assert.Equal(1, updates);

        // The version string is itself the preference key, so a new string has no stored key and
        // counts as an update.
        TBRatevo.appVersion = "0.0.2";
        TBRatevo.Initialize();
        Assert.Equal("-/-", Policy());
        Assert.Equal(2, updates);
    }

    [Fact]
    public void TitlePathsFollowTheActiveSceneAndResetSessionClearsTheSession()
    {
        using var host = new HeadlessHost();
        // The scenes are empty because only the active scene's name matters here.
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.RegisterBuiltIn("Lobby", () => { });

        World.Current.Scenes.Load("Tessove");
        Assert.Equal("games/tessove/spin.php", TBNetworkGame.GetGameURL("spin"));
        Assert.Equal("games/tessove/get_awards.php", TBNetworkGame.GetGameURL("awards"));
        Assert.Null(TBNetworkGame.GetGameURL("no_such_operation"));
        World.Current.Scenes.Load("Lobby");
        Assert.Null(TBNetworkGame.GetGameURL("spin"));

        TBNetworkGame.sessionID = "s-1";
        TBNetworkGame.ResetSession();
        Assert.Null(TBNetworkGame.sessionID);
    }
}
