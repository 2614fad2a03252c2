using System.Collections;
using Client.Framework;
using Client.Shell;

namespace Client.Server;

// The player login every server call relies on: the stored key (or none for a new player), the device session
// first when needed, the preference reset when another player logged in, and the shop when the coins ran out.
public partial class TBNetworkCore
{
    /// <summary>The support e-mail address shown by the contact button.</summary>
    public static string contactEmail = DefaultContactEmail;

    public const string DefaultContactEmail = "support@lumerra.example";

    /// <summary>
    /// The server reported that the player's session is held elsewhere ("force login needed"); while set no login
    /// starts by itself.
    /// </summary>
    public static bool sessionExists;

    /// <summary>The login key received at the last successful login. A credential: never logged.</summary>
    [NotSetting]
    public string tokenKey = "";

    /// <summary>The statistics copy may overwrite the shared balance; screens that present an amount switch it off.</summary>
    public bool updateBalance = true;

    /// <summary>A <see cref="CheckPlayer"/> of this component runs.</summary>
    [NotSetting]
    public bool checkingPlayer;

    /// <summary>A player login of this component runs.</summary>
    [NotSetting]
    public bool loggingIn;

    /// <summary>A login of this component is loading the player's data: calls made from there must not wait for that login.</summary>
    [NotSetting]
    public bool retrievingUserData;

    /// <summary>Player logins that have ended in a logged-in player, this run; a call sent before one drops its reply.</summary>
    public static int loginsDone;

    private const string PlayerLoginPath = "d/login_device_player_key.php";
    private const string PlayerIdKey = "id";
    private const string ForceLoginNeeded = "force login needed";

    private static readonly bool loginResetRegistered = RegisterLoginReset();

    private static bool RegisterLoginReset()
    {
        EngineReset.Register(ResetLoginStatics);
        return true;
    }

    private static void ResetLoginStatics()
    {
        contactEmail = DefaultContactEmail;
        sessionExists = false;
        loginsDone = 0;
        ResetDeviceStatics();
    }

    partial void OnCreateBeforeRegistration()
    {
        ClientServices.Current.Analytics.DisableByUserOptOut();
        Device.TargetFrameRate = 60;
        Device.SleepTimeout = -1;
    }

    partial void OnCreateAfterRegistration()
    {
        DeviceID.InstallSaver();
        var services = ClientServices.Current;
        // The server-message and game-event handlers of the layers above, in the order they were added at start-up.
        foreach (var handlers in services.NetworkHandlers) handlers.RegisterHandlers();
        // The capture buffers of the rendered transitions.
        services.Transitions?.InitBuffers();
    }

    /// <summary>
    /// The player login: makes sure the device session exists, posts the key (empty for a new player), and on
    /// "ok" resets the preferences when another player logged in, stores the new key and player id, lets the
    /// subclasses load the player's data and checks the balance. A refusal calls <paramref name="onFailure"/>;
    /// no reply, or no device session, ends without callback.
    /// </summary>
    public IEnumerator LoginUserKey(string? tokenkey, Action? onSuccess, Action? onFailure, bool forced, bool logout)
    {
        ClientServices.Current.Screens.ShowLoadingIndicator();
        while (loggingIn) yield return null;
        loggingIn = true;
        if (!deviceAuthed)
        {
            yield return LoginDevice();
            if (!deviceAuthed)
            {
                ClientServices.Current.Screens.ReleaseLoadingIndicator();
                Log.Error("Device unauthorized");
                loggingIn = false;
                yield break;
            }
        }

        playerAuthed = false;
        string? oldID = TBSharedData.currentPlayerID.Value;
        var form = new ServerForm();
        form.AddField("udid", DeviceID.DeviceIDValue);
        form.AddField("device_player_key", tokenkey ?? "");
        form.AddField("force_login", forced);
        form.AddField("logout", logout);
        httpResponse<DeviceKeyData>? reply = null;
        yield return httpPost<httpResponse<DeviceKeyData>>(BuildURL(PlayerLoginPath), form, r => reply = r, true,
            () => TBSharedData.currentLevel.Value = "", null, 0f);

        if (reply == null)
        {
            Log.Error("Failed to login user. Null response from server");
            deviceAuthed = false;
            playerAuthed = false;
            loggingIn = false;
            yield break;
        }

        httpMeta? meta = reply.meta;
        if (meta == null || !string.Equals(meta.status, "ok", StringComparison.Ordinal))
        {
            playerAuthed = false;
            string? reason = meta == null ? null : meta.status_reason;
            if (reason != null && string.Equals(reason.ToLowerInvariant(), ForceLoginNeeded, StringComparison.Ordinal))
            {
                sessionExists = true;
                TBNetworkCore? core = instance;
                if (core != null) core.StartRoutine(core.DelayedShowExpiredDialog(true));
            }
            onFailure?.Invoke();
            ClientServices.Current.Screens.ReleaseLoadingIndicator();
            loggingIn = false;
            yield break;
        }

        sessionExists = false;
        CheckPrefsReset();
        string? newKey = reply.data == null || reply.data.auth == null ? null : reply.data.auth.device_player_key;
        if (newKey != null)
        {
            tokenKey = newKey;
            ProtectedStore.KeepRotatedLoginKey(newKey);
        }
        string? playerID = TBSharedData.currentPlayerID.Value;
        if (playerID != null) TBPreferences.SetString(PlayerIdKey, playerID);
        TBPreferences.Save();
        playerAuthed = true;
        loginsDone++;
        if (string.Equals(oldID, playerID, StringComparison.Ordinal)) TBSharedData.currentPlayerID.UpdateListeners();
        retrievingUserData = true;
        try
        {
            yield return RetrieveUserData();
        }
        finally
        {
            retrievingUserData = false;
        }
        VerifyBalance(0);
        onSuccess?.Invoke();
        ClientServices.Current.Screens.ReleaseLoadingIndicator();
        loggingIn = false;
    }

    /// <summary>Login with the stored key (none stored: a new player).</summary>
    public virtual IEnumerator AttemptLogin()
    {
        string key = ProtectedStore.ReadLoginKey() ?? "";
        yield return LoginUserKey(key, null, null, false, false);
    }

    /// <summary>Login with the stored key that takes over a session held elsewhere (the expired-session dialog).</summary>
    public IEnumerator ForceKeyLogin()
    {
        yield return null;
        while (pendingRequest) yield return null;
        string? key = ProtectedStore.ReadLoginKey();
        if (key == null) yield break;
        yield return LoginUserKey(key, null, null, true, false);
    }

    /// <summary>Login without key, which gives a new player; <paramref name="onSuccess"/> runs once logged in.</summary>
    public IEnumerator AnonymousLogin(Action? onSuccess)
    {
        playerAuthed = false;
        if (!sessionExists)
        {
            while (pendingRequest) yield return null;
            yield return LoginUserKey("", null, null, false, false);
            if (!playerAuthed) yield break;
        }
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Ensures a logged-in player: logs in and, while that fails and the server may still be asked, shows the
    /// no-connection dialog and tries again once it has been closed. A session held elsewhere ends the check: no
    /// login starts by itself until the player acts on the expired-session dialog. A call that comes while another
    /// call's check logs in waits for that login and then goes with its outcome (except a call the login itself
    /// makes while it loads the player's data).
    /// </summary>
    public virtual IEnumerator CheckPlayer()
    {
        if (!online) yield break;
        if (playerAuthed || sessionExists) yield break;
        if (checkingPlayer)
        {
            if (retrievingUserData) yield break;
            while (checkingPlayer) yield return null;
            yield break;
        }
        // A login under way (an account reset, a social link) is the one this call waits for: logging in again with
        // the key read now would make a player of its own once that login has ended.
        while (loggingIn) yield return null;
        if (playerAuthed || sessionExists || checkingPlayer) yield break;
        checkingPlayer = true;
        yield return AttemptLogin();
        while (!playerAuthed && canTalk && !sessionExists)
        {
            yield return WaitOnNoConnection();
            yield return AttemptLogin();
        }
        checkingPlayer = false;
    }

    /// <summary>
    /// Takes the busy indicator down, opens the no-connection dialog and waits while it is open; then puts the
    /// indicator back when it was up.
    /// </summary>
    private static IEnumerator WaitOnNoConnection()
    {
        var screens = ClientServices.Current.Screens;
        bool hadIndicator = screens.LoadingIndicatorShown;
        screens.ReleaseLoadingIndicator();
        screens.ShowNoConnection();
        while (screens.NoConnectionShown) yield return null;
        if (hadIndicator) screens.ShowLoadingIndicator();
    }

    /// <summary>Loads the player's data after a login; the account, game and shop layers fill it in.</summary>
    public virtual IEnumerator RetrieveUserData()
    {
        yield break;
    }

    /// <summary>
    /// After a login: another player than the last one (or the first login on this device) is handed to the
    /// install-attribution service, resets the preferences and opens the licence agreement; the same player is offered the social connect once per run unless connected.
    /// </summary>
    public void CheckPrefsReset()
    {
        string? storedID = TBPreferences.GetString(PlayerIdKey, null);
        string? playerID = TBSharedData.currentPlayerID.Value;
        if (!string.Equals(storedID, playerID, StringComparison.Ordinal))
        {
            // The install-attribution service files this device's later events under the new player.
            IInstallAttribution? attribution = ClientServices.Current.Attribution;
            if (attribution != null && playerID != null) attribution.SetCustomerUserId(playerID);
            ResetPreferences();
            if (playerID != null) TBSharedData.thumbnailCache.Remove(playerID);
            ClientServices.Current.Screens.ShowLicenceAgreement();
            return;
        }
        if (TBSharedData.connectedToFB && TBSharedData.loggedInToFB) return;
        ClientServices.Current.Screens.OfferSocialConnect();
    }

    /// <summary>Deletes the login key (protected and any plain copy), the player id and the player's local state.</summary>
    public static void ResetPreferences()
    {
        ProtectedStore.DeleteLoginKey();
        TBPreferences.DeleteKey(PlayerIdKey);
        TBPreferences.DeleteKey(TBEULAScreen.version);
        TBPreferences.DeleteKey("HighScore");
        TBPreferences.DeleteKey("balance");
        TBPreferences.DeleteKey("bet");
        TBPreferences.DeleteKey("thumbnail");
        TBPreferences.DeleteKey("UpdateMessages");
        TBPreferences.Save();
    }

    /// <summary>
    /// Opens the coin shop with a fade when the logged-in player has no coins and no win pending and no shop is
    /// open. The argument is not used (the method also listens to the shared balance).
    /// </summary>
    public void VerifyBalance(double value)
    {
        if (!playerAuthed) return;
        if (TBSharedData.playerBalance.Value != 0 || TBSharedData.playerWin.Value != 0) return;
        ClientServices.Current.Screens.OpenShopForEmptyBalance();
    }

    /// <summary>The same check as a listener of the shared win.</summary>
    public void VerifyBalance(float value) => VerifyBalance((double)value);

    public static string Encode(string src) => src;

    public static string Decode(string src) => src;
}
