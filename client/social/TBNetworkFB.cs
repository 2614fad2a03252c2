using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Shop;

namespace Client.Social;

/// <summary>
/// The social-network layer of the network component, above the store layer. It starts the social SDK and holds
/// the start-up routine until the SDK is ready (at most <see cref="SocialSettings.initTimeoutSeconds"/>), logs the
/// player in with the social network and links the access token to the game account, unlinks again, resets the
/// device to a new anonymous account and sends app invites. It uses the server client's transport, logins and single
/// request slot, and reaches the SDK through <see cref="SocialSdk.Current"/>.
/// </summary>
public partial class TBNetworkFB : TBNetworkIAP
{
    public const string LinkPath = "a/link_facebook.php";
    public const string LogoffPath = "a/logoff_facebook.php";

    public const string LoginEventValue = "facebook.login";
    public const string EventCategory = "Facebook Events";
    public const string ErrorPrefix = "FBError: ";
    public const string DeviceUnauthorized = "Device unauthorized";
    public const string NullResponse = "Failed to login user. Null response from server";
    public const string InviteMessageSuffix = " invites you to play the amazing Lumerra Slots!";
    public const string RegistrationEvent = "af_complete_registration";
    public const string RegistrationMethodKey = "af_registration_method";
    public const string RegistrationMethod = "Facebook";

    private const string PlayerIdKey = "id";

    /// <summary>The read permissions asked for at login: exactly "email".</summary>
    public static List<string> fb_permissions = new() { "email" };

    /// <summary>The SDK's initialisation has completed (once per run).</summary>
    public static bool fbInitialized;

    /// <summary>This component holds the server client's request slot (its link request is in flight).</summary>
    private bool holdsRequestSlot;

    static TBNetworkFB() => EngineReset.Register(() =>
    {
        fb_permissions = new List<string> { "email" };
        fbInitialized = false;
    });

    private static ISocialSdk Sdk => SocialSdk.Current;

    // ---- start-up ----

    /// <summary>Starts the SDK when the component first starts.</summary>
    public override void CustomStart()
    {
        base.CustomStart();
        InitFacebook();
    }

    /// <summary>Initialises the SDK unless that has completed already in this run.</summary>
    public void InitFacebook()
    {
        if (fbInitialized) return;
        Sdk.Init(FBInitSucceeded, OnHideUnity);
    }

    /// <summary>The SDK asks to hide or show the app; nothing to do.</summary>
    private static void OnHideUnity(bool isGameShown)
    {
    }

    /// <summary>The SDK's initialisation completed: the app-activation event, the deferred app link, once per run.</summary>
    public void FBInitSucceeded()
    {
        if (fbInitialized) return;
        Sdk.ActivateApp();
        Sdk.FetchDeferredAppLinkData(null);
        fbInitialized = true;
    }

    /// <summary>
    /// Holds the start-up routine until the SDK has initialised, with the loading indicator up, then runs the lower
    /// layers' start-up. An SDK that does not answer within the time-out is given up on for this start-up: it goes
    /// on with the social features off.
    /// </summary>
    public override IEnumerator CustomInit()
    {
        if (!fbInitialized)
        {
            ClientServices.Current.Screens.ShowLoadingIndicator();
            float timeout = SocialSettings.initTimeoutSeconds;
            float start = Time.RealtimeSinceStartup;
            while (!fbInitialized)
            {
                if (Time.RealtimeSinceStartup - start >= timeout)
                {
                    Log.Warning("The social SDK did not initialise within " + timeout.ToString("0.###", CultureInfo.InvariantCulture)
                        + " s; starting without the social features");
                    break;
                }
                yield return null;
            }
        }
        yield return base.CustomInit();
    }

    /// <summary>The login of the lower layers, nothing of its own.</summary>
    public override IEnumerator AttemptLogin()
    {
        yield return base.AttemptLogin();
    }

    /// <summary>Back from the background with the SDK ready: the app-activation event again.</summary>
    protected override void OnAppPause(bool paused)
    {
        base.OnAppPause(paused);
        if (!paused && fbInitialized) Sdk.ActivateApp();
    }

    // ---- login and link ----

    /// <summary>Starts the social login; its result starts <see cref="FBLoginCallback"/> on this component.</summary>
    public void FBLogin(bool newsletter)
    {
        canTick = false;
        joinNewsletter = newsletter;
        Sdk.LogInWithReadPermissions(fb_permissions, OnLoginResult);
    }

    private void OnLoginResult(SocialResult result)
    {
        if (!Exists || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(FBLoginCallback(result));
    }

    /// <summary>
    /// The social login's result: an error is logged and followed by a logout; a logged-in user of a player who is
    /// logged in with the game server is linked. The tick is allowed again in every case.
    /// </summary>
    public IEnumerator FBLoginCallback(SocialResult? result)
    {
        try
        {
            if (result == null || result.Error != null)
            {
                Log.Error(ErrorPrefix + (result == null ? "no result" : result.Error));
                Sdk.LogOut();
            }
            else if (Sdk.IsLoggedIn && playerAuthed)
            {
                SocialAccessToken? token = Sdk.CurrentAccessToken;
                if (token != null) yield return PostFacebookAccessToken(token.TokenString, joinNewsletter);
            }
        }
        finally
        {
            canTick = true;
        }
    }

    /// <summary>
    /// Links the access token to the game account: the device login first when needed, then the link post through
    /// the raw transport in the request slot this routine takes and frees itself (also when it ends early or dies
    /// with the component). On "ok" the new login key and the player id are stored, the player's data is loaded and
    /// the balance checked.
    /// </summary>
    public IEnumerator PostFacebookAccessToken(string token, bool newsletter)
    {
        // 1.
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit(LoginEventValue, EventCategory);

        // 2.
        if (!deviceAuthed)
        {
            yield return LoginDevice();
            if (!deviceAuthed)
            {
                Log.Error(DeviceUnauthorized);
                yield break;
            }
        }

        // 3.
        yield return WaitForRequests(TakeRequestSlot);
        httpResponse<DeviceKeyData>? reply = null;
        bool wasConnected;
        try
        {
            // 4.
            playerAuthed = false;
            var form = new ServerForm();
            form.AddField("token", token);
            form.AddField("email_opt_in", newsletter);
            form.AddField("appID", Sdk.AppId);
            wasConnected = TBSharedData.connectedToFB;
            yield return httpPost<httpResponse<DeviceKeyData>>(BuildURL(LinkPath), form, r => reply = r, true,
                () => TBSharedData.currentLevel.Value = "", null, 0f);
        }
        finally
        {
            // 5.
            FreeRequestSlot();
        }

        // 6.
        if (reply == null)
        {
            Log.Error(NullResponse);
            deviceAuthed = false;
            playerAuthed = false;
            yield break;
        }

        // 7.
        httpMeta? meta = reply.meta;
        if (meta == null || !string.Equals(meta.status, "ok", StringComparison.Ordinal))
        {
            playerAuthed = false;
            yield break;
        }
        string? newKey = reply.data == null || reply.data.auth == null ? null : reply.data.auth.device_player_key;
        if (string.IsNullOrEmpty(newKey))
        {
            // An "ok" without the login key can't log the player in: the link failed, the old key stays.
            Log.Error("The account link answered without a login key");
            playerAuthed = false;
            yield break;
        }

        // 8.
        sessionExists = false;
        CheckPrefsReset();
        tokenKey = newKey;
        ProtectedStore.KeepRotatedLoginKey(newKey);
        string? playerID = TBSharedData.currentPlayerID.Value;
        if (playerID != null) TBPreferences.SetString(PlayerIdKey, playerID);
        TBPreferences.Save();
        if (!wasConnected) ResetAvatar();
        playerAuthed = true;
        TBSharedData.currentPlayerID.UpdateListeners();
        yield return RetrieveUserData();

        // 9.
        VerifyBalance(0d);
        if (playerAuthed) TBSharedData.refreshPlayerInfo.UpdateListeners();
        Action<string, IReadOnlyDictionary<string, string>>? attribution = ClientServices.Current.AttributionSend;
        attribution?.Invoke(RegistrationEvent, new Dictionary<string, string> { [RegistrationMethodKey] = RegistrationMethod });
    }

    private void TakeRequestSlot()
    {
        pendingRequest = true;
        holdsRequestSlot = true;
    }

    private void FreeRequestSlot()
    {
        if (!holdsRequestSlot) return;
        holdsRequestSlot = false;
        pendingRequest = false;
    }

    protected override void OnDestroy()
    {
        // The link routine dies with the component: the slot it held is free again.
        FreeRequestSlot();
        base.OnDestroy();
    }

    // ---- unlink, account reset ----

    /// <summary>
    /// Logs out of the SDK and asks the server to unlink; when the server confirms (no longer connected) the player
    /// logs in again with the stored key. An unconfirmed unlink leaves the player logged in and linked. The unlink is a
    /// signed post even with nothing to post: the server unlinks only the player whose login sent it.
    /// </summary>
    public IEnumerator LogoutFacebook()
    {
        Sdk.LogOut();
        canTick = false;
        try
        {
            yield return TalkToServer<httpGenericData>(LogoffPath, new ServerForm());
            if (TBSharedData.connectedToFB) yield break;
            ResetAvatar();
            playerAuthed = false;
            yield return CheckPlayer();
            if (playerAuthed) TBSharedData.refreshPlayerInfo.UpdateListeners();
        }
        finally
        {
            canTick = true;
        }
    }

    /// <summary>
    /// Logs out of the SDK, forgets the player on this device and logs in without key, which gives the device a new
    /// anonymous player. The server keeps the old account: no request asks it to delete it. A request still out
    /// (a friends list) ends first, for the player it was sent for, so that its end finds no half-reset player.
    /// </summary>
    public IEnumerator DeleteAccount()
    {
        Sdk.LogOut();
        canTick = false;
        try
        {
            while (pendingRequest) yield return null;
            ResetPreferences();
            playerAuthed = false;
            yield return AnonymousLogin(null);
            if (playerAuthed) TBSharedData.refreshPlayerInfo.UpdateListeners();
        }
        finally
        {
            canTick = true;
        }
    }

    /// <summary>Drops the current player's cached avatar and the stored "thumbnail".</summary>
    public void ResetAvatar()
    {
        string? playerID = TBSharedData.currentPlayerID.Value;
        if (playerID != null) TBSharedData.thumbnailCache.Remove(playerID);
        if (TBPreferences.HasKey(ThumbnailKey))
        {
            TBPreferences.DeleteKey(ThumbnailKey);
            TBPreferences.Save();
        }
    }

    // ---- invites, app links ----

    /// <summary>Sends an app request inviting the one friend <paramref name="friendID"/>.</summary>
    public void SendFBInvite(string friendID)
    {
        string message = (TBSharedData.fullPlayerName.Value ?? "") + InviteMessageSuffix;
        Sdk.AppRequest(message, new[] { friendID }, "", "", null);
    }

    /// <summary>Writes an SDK result's raw text to the log.</summary>
    public void FBCallback(SocialResult? result)
    {
        Log.Info(result == null ? "" : result.RawResult ?? "");
    }

    /// <summary>
    /// After 2 s, every 0.5 s until the SDK has initialised: asks for the app link (outside an editor) and lets
    /// <see cref="DeepLinkCallback"/> run <paramref name="onInit"/> when a link arrives before the initialisation.
    /// </summary>
    public IEnumerator InitFailsafe(Action? onInit)
    {
        yield return new WaitSeconds(2f);
        while (!fbInitialized)
        {
            if (!Analytics.RunningInEditor)
            {
                try
                {
                    Sdk.GetAppLink(result => DeepLinkCallback(result, onInit));
                }
                catch (Exception e)
                {
#if DEBUG
                    Log.Exception(e);
#else
                    _ = e;
#endif
                }
            }
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>Runs <paramref name="onInit"/> when the app link carries a raw text and the SDK is still not initialised.</summary>
    public void DeepLinkCallback(SocialResult? result, Action? onInit)
    {
        if (result != null && result.RawResult != null && !fbInitialized) onInit?.Invoke();
    }
}
