namespace Client.Social;

/// <summary>When a <see cref="ScriptedSocialSdk"/> completes its initialisation.</summary>
public enum ScriptedInit { AtOnce, Later, Never }

/// <summary>How a <see cref="ScriptedSocialSdk"/> answers a login.</summary>
public enum ScriptedLogin { Success, Cancel, Error, Pending }

/// <summary>One app request as a <see cref="ScriptedSocialSdk"/> recorded it.</summary>
public sealed record SocialAppRequest(string Message, IReadOnlyList<string> To, string Data, string Title);

/// <summary>
/// A social SDK for tests and tools that does what it is told: initialisation at once, later
/// (<see cref="CompleteInit"/>) or never; logins that succeed with <see cref="Token"/>, are cancelled, fail with
/// <see cref="LoginError"/>, or wait for <see cref="AnswerLogin"/>. It records every call, app event and app request.
/// </summary>
public sealed class ScriptedSocialSdk : ISocialSdk
{
    private Action? pendingInit;
    private Action<SocialResult>? pendingLogin;
    private SocialAccessToken? token;

    public ScriptedInit InitMode { get; set; } = ScriptedInit.AtOnce;
    public ScriptedLogin LoginMode { get; set; } = ScriptedLogin.Success;
    public string LoginError { get; set; } = "scripted login error";
    public string Token { get; set; } = "scripted-social-token-0001";
    public string UserId { get; set; } = "scripted.user";
    public string AppIdValue { get; set; } = SocialSettings.DefaultAppId;

    /// <summary>The raw text of the app link (<see cref="GetAppLink"/>); none: the result carries no text.</summary>
    public string? AppLinkRaw { get; set; }

    public int InitCalls { get; private set; }
    public int LogOutCalls { get; private set; }
    public int DeferredFetches { get; private set; }
    public int AppLinkRequests { get; private set; }
    public List<IReadOnlyList<string>> LoginPermissions { get; } = new();

    /// <summary>Every app event in order: "activate app", or the event's name.</summary>
    public List<string> AppEvents { get; } = new();

    public List<SocialAppRequest> AppRequests { get; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => token != null;

    public SocialAccessToken? CurrentAccessToken => token;

    public string AppId => AppIdValue;

    /// <summary>Sets whether a user is logged in, without a login (a session kept from before).</summary>
    public void SetLoggedIn(bool loggedIn) => token = loggedIn ? new SocialAccessToken(Token, UserId, DateTime.MaxValue) : null;

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        InitCalls++;
        if (InitMode == ScriptedInit.AtOnce) Complete(onInitComplete);
        else if (InitMode == ScriptedInit.Later) pendingInit = onInitComplete;
    }

    /// <summary>Completes a held initialisation (the SDK's answer arrives now).</summary>
    public void CompleteInit()
    {
        Action? a = pendingInit;
        pendingInit = null;
        if (a != null) Complete(a);
    }

    private void Complete(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        LoginPermissions.Add(permissions.ToArray());
        pendingLogin = callback;
        if (LoginMode != ScriptedLogin.Pending) AnswerLogin(LoginMode);
    }

    /// <summary>Answers the login that waits (with <see cref="ScriptedLogin.Pending"/>) as <paramref name="outcome"/>.</summary>
    public void AnswerLogin(ScriptedLogin outcome)
    {
        Action<SocialResult>? callback = pendingLogin;
        pendingLogin = null;
        if (callback == null) return;
        switch (outcome)
        {
            case ScriptedLogin.Success:
                token = new SocialAccessToken(Token, UserId, DateTime.MaxValue);
                callback(SocialResult.Ok("{\"user_id\":\"" + UserId + "\"}"));
                break;
            case ScriptedLogin.Cancel:
                callback(SocialResult.Cancel());
                break;
            case ScriptedLogin.Error:
                callback(SocialResult.Failed(LoginError));
                break;
            default:
                pendingLogin = callback;
                break;
        }
    }

    public void LogOut()
    {
        LogOutCalls++;
        token = null;
    }

    public void ActivateApp() => AppEvents.Add("activate app");

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters) => AppEvents.Add(eventName);

    public void FetchDeferredAppLinkData(Action<SocialResult>? callback)
    {
        DeferredFetches++;
        callback?.Invoke(new SocialResult(null, null));
    }

    public void GetAppLink(Action<SocialResult> callback)
    {
        AppLinkRequests++;
        callback?.Invoke(new SocialResult(null, AppLinkRaw));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, string data, string title, Action<SocialResult>? callback)
    {
        AppRequests.Add(new SocialAppRequest(message, to.ToArray(), data, title));
        callback?.Invoke(SocialResult.Ok("{\"request\":\"scripted\"}"));
    }
}
