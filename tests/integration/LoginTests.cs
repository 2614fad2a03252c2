using Engine;
using Client.Framework;
using Client.Shell;
using Client.Social;
using Client.Server;
using Standin;
using Standin.Endpoints;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

public sealed class LoginTests : IClassFixture<StandinFixture>
{
    private const string Tick = TickEndpoints.TickRoute;
    private readonly StandinFixture fixture;

    public LoginTests(StandinFixture fixture) => this.fixture = fixture;

    private static ServerForm Form(string name, string value)
    {
        var form = new ServerForm();
        form.AddField(name, value);
        return form;
    }

    [Fact]
    public void FirstStartLogsInANewPlayerAndKeepsTheKeyInAnOwnerOnlyFile()
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());

        Assert.True(deviceAuthed);
        Assert.True(playerAuthed);
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        Assert.Equal(player.Id, TBSharedData.currentPlayerID.Value);
        Assert.Equal(player.Key, t.Network.tokenKey);
        Assert.Equal(player.Key, File.ReadAllText(t.KeyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(t.KeyFile));
        }
        Assert.False(PreferenceStore.HasKey("tokenkey"));
        Assert.Equal(player.Id, TBPreferences.GetString("id", null));
        Assert.Equal(250000.0, TBSharedData.playerBalance.Value);

        // The first login on a device resets the preferences and opens the licence agreement.
        Assert.True(TBComponent.InstanceExists<TBEULAScreen>());
        Assert.False(TBComponent.InstanceExists<TBLoadingIndicator>());
        t.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<Client.Shop.TBShopScreen>());

        // Server choice resolved "localhost" and the device login sent the run's id and the app's id.
        Assert.All(serverList, e => Assert.False(string.IsNullOrEmpty(e.ip)));
        Assert.Contains(t.Host.LogLines, l => l.Text.StartsWith("Trying server:", StringComparison.Ordinal));
        Assert.Contains(t.Host.LogLines, l => l.Text.StartsWith("Chose server:", StringComparison.Ordinal));
        Assert.Matches("^[0-9a-f]{32}$", instanceID);
        LoggedRequest device = Assert.Single(t.Sent(LoginEndpoints.DeviceLoginRoute));
        Assert.Equal((instanceID, DeviceID.DeviceIDValue, "238"), (device.Field("instance_id"), device.Field("udid"), device.Field("id")));
        Assert.Equal(LoginSettings.DefaultVersion, slotsVersion);
        Assert.Equal("false", Assert.Single(t.Sent(LoginEndpoints.PlayerLoginRoute)).Field("force_login"));
        t.AssertNoSecretsLogged(new[] { player.Key });
    }

    [Fact]
    public void SecondStartLogsInWithTheStoredKeyWhichTheServerRotates()
    {
        string folder;
        string firstKey;
        string playerID;
        using (var first = new LoginHarness(fixture))
        {
            first.Run(first.Network.CheckPlayer());
            folder = first.Folder;
            firstKey = File.ReadAllText(first.KeyFile);
            playerID = TBSharedData.currentPlayerID.Value!;
        }

        using var t = new LoginHarness(fixture, folder, freshServer: false);
        int idNotified = 0;
        t.Run(t.Network.CheckPlayer());

        Assert.True(playerAuthed);
        Assert.Equal(playerID, TBSharedData.currentPlayerID.Value);
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        Assert.NotEqual(firstKey, player.Key);
        Assert.Equal(player.Key, File.ReadAllText(t.KeyFile));
        Assert.Equal(DeviceID.DeviceIDValue, player.Udid);

        // The same player again: no reset, no licence screen; the social connect is offered once per run.
        Assert.False(TBComponent.InstanceExists<TBEULAScreen>());
        Assert.True(TBComponent.InstanceExists<TBFBConnect>());

        // A login of the same player notifies the player-id listeners although the id did not change.
        var owner = new SceneObject("Listener").AddComponent<TBLoadingIndicator>();
        TBSharedData.currentPlayerID.RegisterListener(owner, _ => idNotified++);
        playerAuthed = false;
        t.Run(t.Network.CheckPlayer());
        Assert.Equal(1, idNotified);
        t.AssertNoSecretsLogged(new[] { firstKey });
    }

    /// <summary>The owner-only file store, whose writes fail a given number of times first (a full disk, a locked keyring).</summary>
    private sealed class FlakyStore(IProtectedStore inner, int failures) : IProtectedStore
    {
        private int left = failures;

        public string? Read(string name) => inner.Read(name);

        public bool Write(string name, string value)
        {
            if (left > 0)
            {
                left--;
                return false;
            }
            return inner.Write(name, value);
        }

        public void Delete(string name) => inner.Delete(name);
    }

    [Theory]
    [InlineData(1, "protected")]
    [InlineData(1000, "preferences")]
    public void ARotatedKeyThatCantBeWrittenIsKeptForTheNextStart(int failures, string keptIn)
    {
        string folder;
        string playerID;
        using (var first = new LoginHarness(fixture))
        {
            first.Run(first.Network.CheckPlayer());
            folder = first.Folder;
            playerID = TBSharedData.currentPlayerID.Value!;
        }

        string rotated;
        using (var second = new LoginHarness(fixture, folder, freshServer: false))
        {
            ProtectedStore.Backend = new FlakyStore(new OwnerOnlyFileStore(), failures);
            second.Run(second.Network.CheckPlayer());
            Assert.True(playerAuthed);
            rotated = Assert.Single(second.Login.Players.All()).Key;
            Assert.Equal(keptIn == "preferences", PreferenceStore.HasKey("tokenkey"));
            Assert.Equal(keptIn == "preferences", second.Host.LoggedContaining("could not be written to protected storage"));
            Assert.Equal(keptIn == "protected", File.ReadAllText(second.KeyFile) == rotated);
            Assert.Equal(keptIn == "preferences", PreferenceStore.GetString("tokenkey", "") == rotated);
        }

        // The next start presents the rotated key: the same player, and the key ends in the protected file.
        using var t = new LoginHarness(fixture, folder, freshServer: false);
        t.Run(t.Network.CheckPlayer());
        // The rotated key itself, not the grace of the older one, logged the player in.
        Assert.Equal(0, t.Login.PreviousKeyLogins);
        Assert.True(playerAuthed);
        Assert.Equal(playerID, TBSharedData.currentPlayerID.Value);
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        Assert.Equal(player.Key, File.ReadAllText(t.KeyFile));
        Assert.False(PreferenceStore.HasKey("tokenkey"));
        t.AssertNoSecretsLogged(new[] { rotated });
    }

    [Fact]
    public void ALoginWhoseReplyIsLostKeepsThePlayerAtTheNextLogin()
    {
        string folder;
        string playerID;
        string firstKey;
        using (var first = new LoginHarness(fixture))
        {
            first.Run(first.Network.CheckPlayer());
            folder = first.Folder;
            playerID = TBSharedData.currentPlayerID.Value!;
            firstKey = File.ReadAllText(first.KeyFile);
        }

        using (var lost = new LoginHarness(fixture, folder, freshServer: false))
        {
            // The server books the login (rotating the key) and holds its reply well past the client's 2 s
            // time-out, with one attempt: the client never hears of the new key. A reply held only as long as the
            // time-out races it, and on a busy machine the reply can win.
            TBNetworkCore.requestTimeout = 2;
            TBNetworkCore.maxRetries = 1;
            lost.Login.ReplyDelay = TimeSpan.FromSeconds(6.0);
            lost.Run(lost.Network.LoginUserKey(firstKey, null, null, false, false));
            Assert.False(playerAuthed);
            Assert.True(lost.Host.Logged("Failed to login user. Null response from server"));
            Assert.NotEqual(firstKey, Assert.Single(lost.Login.Players.All()).Key);
            Assert.Equal(firstKey, File.ReadAllText(lost.KeyFile));
            lost.Login.ReplyDelay = TimeSpan.Zero;
        }

        // The next start presents the old key: the same player, with its coins, and a new key that is kept.
        using var t = new LoginHarness(fixture, folder, freshServer: false);
        t.Run(t.Network.CheckPlayer());
        Assert.True(playerAuthed);
        Assert.Equal(playerID, TBSharedData.currentPlayerID.Value);
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        Assert.Equal(1, t.Login.PreviousKeyLogins);
        Assert.Equal(250000.0, TBSharedData.playerBalance.Value);
        Assert.Equal(player.Key, File.ReadAllText(t.KeyFile));

        // Once the new key has been used, the one before it no longer logs in: it makes a new player.
        playerAuthed = false;
        t.Run(t.Network.CheckPlayer());
        Assert.Equal(playerID, TBSharedData.currentPlayerID.Value);
        playerAuthed = false;
        t.Run(t.Network.LoginUserKey(firstKey, null, null, false, false));
        Assert.Equal(2, t.Login.Players.All().Count);
    }

    [Fact]
    public void ASaltIsRetiredWhenThePlayerLogsInAgain()
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        string staleSalt = sessionSalt!;

        // A new device session and a new login of the same player.
        deviceAuthed = false;
        playerAuthed = false;
        t.Run(t.Network.CheckPlayer());
        Assert.True(playerAuthed);
        Assert.NotEqual(staleSalt, sessionSalt);
        Assert.Single(t.Server.Sessions.All());

        // A request signed with the stale salt is refused; the client then opens a new session and the call goes on.
        sessionSalt = staleSalt;
        int ok = 0;
        t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "1"), onSuccess: () => ok++));
        Assert.Equal(401, t.Sent(Tick)[0].StatusCode);
        Assert.Equal(1, ok);
        Assert.NotEqual(staleSalt, sessionSalt);
    }

    [Fact]
    public void APlainKeyInThePreferencesIsMovedIntoTheProtectedFile()
    {
        using var t = new LoginHarness(fixture);
        StandinPlayer known = t.Login.Players.Create();
        string plainKey = known.Key;
        PreferenceStore.SetString("tokenkey", plainKey);
        PreferenceStore.SetString("id", known.Id);
        PreferenceStore.Save();

        t.Run(t.Network.CheckPlayer());

        Assert.True(playerAuthed);
        Assert.Equal(known.Id, TBSharedData.currentPlayerID.Value);
        Assert.Single(t.Login.Players.All());
        Assert.False(PreferenceStore.HasKey("tokenkey"));
        Assert.Equal(known.Key, File.ReadAllText(t.KeyFile));
        Assert.NotEqual(plainKey, known.Key);
        t.AssertNoSecretsLogged(new[] { plainKey });
    }

    public static TheoryData<string, string> RefusalRows => new()
    {
        // case, expected: player authed, device authed, can talk, session held elsewhere, player logins sent, dialog
        { "force login needed", "p=False d=True c=True s=True logins=2 TBExpiredSessionDialog True" },
        { "expired user session", "p=False d=False c=True s=False logins=1 TBExpiredSessionDialog False" },
        { "device refused", "p=False d=False c=True s=False logins=0 TBNoConnection" },
        { "device not allowed", "p=False d=False c=False s=False logins=0 TBUpdateScreen https://example.org/get" },
    };

    [Theory]
    [MemberData(nameof(RefusalRows))]
    public void RefusedAndExpiredSessionsEndInTheirDialogs(string refusal, string expected)
    {
        using var t = new LoginHarness(fixture);
        var failures = new List<string?>();
        switch (refusal)
        {
            case "force login needed":
                t.Run(t.Network.CheckPlayer());
                t.Login.ForceLoginNeeded = true;
                playerAuthed = false;
                t.Run(t.Network.CheckPlayer());
                break;
            case "expired user session":
                t.Run(t.Network.CheckPlayer());
                t.Server.Faults.Set(Tick, Fault.Status(401, "Expired User Session"), 1);
                t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "1"), onFailure: failures.Add));
                Assert.Equal(new string?[] { "null response" }, failures);
                break;
            case "device refused":
                t.Login.RefuseDevice = true;
                t.Network.StartRoutine(t.Network.CheckPlayer());
                Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBNoConnection>()));
                Assert.True(t.Host.Logged("Device unauthorized"));
                break;
            case "device not allowed":
                t.Server.Faults.Set(LoginEndpoints.DeviceLoginRoute, Fault.Status(401, "Device Not Allowed To Login url: https://example.org/get"));
                t.Run(t.Network.CheckPlayer());
                break;
        }
        t.Host.Frames(2);

        string dialog = "-";
        if (TBComponent.InstanceExists<TBNoConnection>()) dialog = "TBNoConnection";
        if (TBComponent.InstanceExists<TBUpdateScreen>()) dialog = "TBUpdateScreen " + TBComponent.GetInstance<TBUpdateScreen>(false)!.updateURL;
        if (TBComponent.InstanceExists<TBExpiredSessionDialog>()) dialog = "TBExpiredSessionDialog " + TBComponent.GetInstance<TBExpiredSessionDialog>(false)!.loginFail;
        int logins = t.Sent(LoginEndpoints.PlayerLoginRoute).Count;
        Assert.Equal(expected, $"p={playerAuthed} d={deviceAuthed} c={t.Network.canTalk} s={sessionExists} logins={logins} {dialog}");

        if (refusal == "expired user session")
        {
            // The next call logs the device and the player in again before it is sent.
            t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "2"), onFailure: failures.Add));
            Assert.Single(failures);
            Assert.True(playerAuthed);
            Assert.Equal(2, t.Sent(LoginEndpoints.PlayerLoginRoute).Count);
        }
        if (refusal == "device refused")
        {
            // Closing the dialog once the server accepts the device again completes the login.
            t.Login.RefuseDevice = false;
            TBComponent.ReleaseInstance<TBNoConnection>();
            Assert.True(t.RunUntil(() => playerAuthed));
        }
        if (refusal == "force login needed")
        {
            // The expired-session dialog's forced login takes the session over.
            t.Run(t.Network.ForceKeyLogin());
            Assert.True(playerAuthed);
            Assert.False(sessionExists);
            Assert.Equal("true", t.Sent(LoginEndpoints.PlayerLoginRoute)[^1].Field("force_login"));
        }
    }

    [Fact]
    public void ACallRestartedAfter503DeliversItsResultToTheWaiter()
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        string firstKey = t.Network.tokenKey;
        string player = TBSharedData.currentPlayerID.Value!;
        t.Server.Faults.Set(Tick, Fault.Status(503, "Service Unavailable"), 1);

        TickData? data = null;
        var ends = new List<string>();
        t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "1"), result: d => { data = d; ends.Add("result"); },
            onSuccess: () => ends.Add("success"), onFailure: r => ends.Add("failure:" + r)));

        Assert.NotNull(data);
        Assert.Equal(new[] { "result", "success" }, ends);
        Assert.Equal(2, t.Sent(LoginEndpoints.DeviceLoginRoute).Count);
        Assert.Equal(2, t.Sent(LoginEndpoints.PlayerLoginRoute).Count);
        Assert.Equal(new[] { 503, 200 }, t.Sent(Tick).Select(r => r.StatusCode));
        Assert.Equal(player, TBSharedData.currentPlayerID.Value);
        // The new login retired the first session.
        Assert.Equal(1, t.Server.Sessions.Count);
        Assert.False(pendingRequest);
        t.AssertNoSecretsLogged(new[] { firstKey });
    }
}
