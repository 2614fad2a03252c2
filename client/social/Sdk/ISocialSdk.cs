using Client.Framework;

namespace Client.Social;

/// <summary>
/// The social network's SDK as the social layer uses it: initialisation, login with read permissions, the current
/// access token, the application id, logout, app events, app links and app requests to chosen recipients. Every
/// callback runs on the main thread. <see cref="SocialSdk.Current"/> is the one in use.
/// </summary>
public interface ISocialSdk
{
    /// <summary>
    /// Starts the initialisation; <paramref name="onInitComplete"/> runs once it has completed (at once, later, or —
    /// with an SDK that never answers — never). <paramref name="onHideApp"/> hears the SDK's requests to hide (false)
    /// or show (true) the app.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideApp);

    /// <summary>The initialisation has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts a login asking for <paramref name="permissions"/>; <paramref name="callback"/> hears its result once.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);

    /// <summary>A user is logged in (with a token that has not expired).</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in user's access token; none while no one is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>The social application's id as the SDK reports it. A credential: never logged.</summary>
    string AppId { get; }

    /// <summary>Logs the user out (drops the token).</summary>
    void LogOut();

    /// <summary>The app-activation app event.</summary>
    void ActivateApp();

    /// <summary>A named app event with an optional value to sum and parameters.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>Asks for the deferred app-link data of the install; <paramref name="callback"/> may be none.</summary>
    void FetchDeferredAppLinkData(Action<SocialResult>? callback);

    /// <summary>Asks for the app link the app was opened with.</summary>
    void GetAppLink(Action<SocialResult> callback);

    /// <summary>
    /// Sends an app request with <paramref name="message"/> to exactly the recipients <paramref name="to"/> (no
    /// filters, no excluded ids, no recipient limit); <paramref name="callback"/> may be none.
    /// </summary>
    void AppRequest(string message, IReadOnlyList<string> to, string data, string title, Action<SocialResult>? callback);
}

/// <summary>An SDK result: an error text, or the raw result text (none for a cancelled login).</summary>
public sealed class SocialResult
{
    public SocialResult(string? error, string? rawResult, bool cancelled = false)
    {
        Error = error;
        RawResult = rawResult;
        Cancelled = cancelled;
    }

    /// <summary>The error text; none when the call succeeded or was cancelled.</summary>
    public string? Error { get; }

    /// <summary>The raw result text; none when there is nothing.</summary>
    public string? RawResult { get; }

    /// <summary>The user cancelled (no error, no result).</summary>
    public bool Cancelled { get; }

    public static SocialResult Failed(string error) => new(error, null);

    public static SocialResult Cancel() => new(null, "{\"cancelled\":true}", cancelled: true);

    public static SocialResult Ok(string rawResult) => new(null, rawResult);
}

/// <summary>An access token of the social network. Its text is a credential: <see cref="ToString"/> leaves it out.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string tokenString, string userId, DateTime expirationTime)
    {
        TokenString = tokenString ?? "";
        UserId = userId ?? "";
        ExpirationTime = expirationTime;
    }

    /// <summary>The token text. A credential: never logged.</summary>
    public string TokenString { get; }

    /// <summary>The user the token was issued for.</summary>
    public string UserId { get; }

    /// <summary>When the token stops being valid (UTC).</summary>
    public DateTime ExpirationTime { get; }

    public override string ToString() => "access token of " + UserId;
}

/// <summary>The social SDK in use: the desktop one unless another is set (tests, platforms).</summary>
public static class SocialSdk
{
    private static ISocialSdk? current { get => ClientState.Current.Social.current; set => ClientState.Current.Social.current = value; }

    public static ISocialSdk Current
    {
        get
        {
            if (current == null) current = new DesktopSocialSdk();
            return current;
        }
        set => current = value;
    }
}
