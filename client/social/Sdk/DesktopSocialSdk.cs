using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Client.Framework;
using Client.Server;

namespace Client.Social;

/// <summary>
/// The social SDK on the desktop. Initialisation completes at once. A login signs in as the test identity of
/// <see cref="SocialSettings.identity"/>: through a small in-window sign-in dialog (Sign in / Cancel), or at once
/// when <see cref="SocialSettings.autoSignIn"/> is set; the access token comes from the game server's token route
/// (<see cref="SocialSettings.tokenRoute"/>, the stand-in serves it) over the same trusted HTTPS as every server
/// call. App events go to the social app-event sink of the services, app requests to the log; app links find
/// nothing. The token is never logged.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string RequestLogPrefix = "Social app request to ";
    public const string NotInitialisedError = "The social SDK is not initialised";

    private SocialAccessToken? token;
    private bool loginRunning;

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        IsInitialized = true;
        onInitComplete();
    }

    public bool IsLoggedIn => token != null && token.ExpirationTime > Time.Clock.UtcNow;

    public SocialAccessToken? CurrentAccessToken => IsLoggedIn ? token : null;

    public string AppId => SocialSettings.appId;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsInitialized)
        {
            callback(SocialResult.Failed(NotInitialisedError));
            return;
        }
        if (loginRunning)
        {
            callback(SocialResult.Failed("A social login is already running"));
            return;
        }
        loginRunning = true;
        Action<SocialResult> answer = result =>
        {
            loginRunning = false;
            callback(result);
        };
        string identity = SocialSettings.identity;
        if (SocialSettings.autoSignIn) TBStaticRoutineInstance.Instance.StartRoutine(FetchToken(identity, answer));
        else SocialSignInDialog.Open(identity, signIn =>
        {
            if (signIn) TBStaticRoutineInstance.Instance.StartRoutine(FetchToken(identity, answer));
            else answer(SocialResult.Cancel());
        });
    }

    public void LogOut() => token = null;

    public void ActivateApp()
    {
        ISocialAppEvents? sink = ClientServices.Current.AppEvents;
        if (sink != null) sink.ActivateApp();
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters)
    {
        ISocialAppEvents? sink = ClientServices.Current.AppEvents;
        if (sink != null) sink.LogAppEvent(eventName, valueToSum, parameters);
    }

    public void FetchDeferredAppLinkData(Action<SocialResult>? callback) => callback?.Invoke(new SocialResult(null, null));

    public void GetAppLink(Action<SocialResult> callback) => callback?.Invoke(new SocialResult(null, null));

    public void AppRequest(string message, IReadOnlyList<string> to, string data, string title, Action<SocialResult>? callback)
    {
        ArgumentNullException.ThrowIfNull(to);
        Log.Info(RequestLogPrefix + string.Join(",", to) + ": " + message);
        callback?.Invoke(SocialResult.Ok("{\"request\":\"desktop\"}"));
    }

    /// <summary>Asks the token route for a token of <paramref name="identity"/> and answers the login with it.</summary>
    private IEnumerator FetchToken(string identity, Action<SocialResult> answer)
    {
        var form = new ServerForm();
        form.AddField("identity", identity);
        form.AddField("appID", SocialSettings.appId);
        TBNetworkCore.URLPair url = TBNetworkCore.BuildURL(SocialSettings.tokenRoute);
        ServerRequest request = ServerHttp.Send("POST", url.url, url.ip, form.EncodedBody(), TBNetworkCore.connectTimeout, TBNetworkCore.requestTimeout);
        while (request.IsPending) yield return null;
        if (!request.HasReply)
        {
            answer(SocialResult.Failed("The sign-in could not reach the token route: " + (request.ErrorMessage ?? request.State.ToString())));
            yield break;
        }
        if (request.StatusCode != 200)
        {
            answer(SocialResult.Failed("The token route refused the sign-in (status " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + ")"));
            yield break;
        }
        SocialAccessToken? received = ReadToken(request.Text ?? "", identity);
        if (received == null)
        {
            answer(SocialResult.Failed("The token route's reply is not a token"));
            yield break;
        }
        token = received;
        answer(SocialResult.Ok("{\"user_id\":" + JsonSerializer.Serialize(received.UserId) + "}"));
    }

    /// <summary>The token of a reply {access_token, user_id, expires_in (seconds)}; none when it is not one.</summary>
    internal static SocialAccessToken? ReadToken(string text, string identity)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("access_token", out JsonElement tokenText) || tokenText.ValueKind != JsonValueKind.String) return null;
            string value = tokenText.GetString() ?? "";
            if (value.Length == 0) return null;
            string user = root.TryGetProperty("user_id", out JsonElement u) && u.ValueKind == JsonValueKind.String ? u.GetString() ?? identity : identity;
            double seconds = root.TryGetProperty("expires_in", out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double s) ? s : 0;
            if (!double.IsFinite(seconds) || seconds <= 0) return null;
            return new SocialAccessToken(value, user, Time.Clock.UtcNow.AddSeconds(Math.Min(seconds, 365d * 24 * 3600)));
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The desktop sign-in dialog: the identity, Sign in and Cancel. Answers once and goes.</summary>
internal sealed class SocialSignInDialog : Component
{
    public const string ObjectName = "SocialSignIn";
    private const int UiLayer = 5;

    /// <summary>
    /// Draw depth of the dialog's panel; its labels and buttons lie just above. Every camera of the UI layer draws
    /// all of the layer's widgets by their depth, so the dialog stands over the scene's own widgets (the lobby's
    /// tiles and offers, and the dialogs standing at the scene root) only with depths above theirs.
    /// </summary>
    internal const int PanelDepth = 600;

    internal static readonly Color SignInFace = new(0.16f, 0.63f, 0.34f, 1f);
    internal static readonly Color CancelFace = new(0.45f, 0.4f, 0.55f, 1f);

    private Action<bool>? answer;

    /// <summary>The open dialog, or none.</summary>
    internal static SocialSignInDialog? Shown
    {
        get
        {
            SceneObject? found = SceneObject.Find(ObjectName);
            return found == null ? null : found.GetComponent<SocialSignInDialog>();
        }
    }

    internal static void Open(string identity, Action<bool> onAnswer)
    {
        SceneObject root = UiScreen.CreateRoot(ObjectName, UiLayer, 60f);
        var dialog = root.AddComponent<SocialSignInDialog>();
        dialog.answer = onAnswer;

        SceneObject panel = Child(root, "Panel", new Vector3(0, 0, 0), new Vector3(460, 220, 1));
        var face = panel.AddComponent<SpriteWidget>();
        face.color = new Color(0.18f, 0.13f, 0.33f, 1f);
        face.depth = PanelDepth;
        Label(root, "Title", "Sign in", new Vector3(0, 80, 0), 26);
        Label(root, "Identity", "Continue as " + identity + "?", new Vector3(0, 25, 0), 18);
        Button(root, dialog, "SignIn", "Sign in", -100, true);
        Button(root, dialog, "Cancel", "Cancel", 100, false);
    }

    /// <summary>The player's answer: true signs in. Only the first answer counts.</summary>
    internal void Answer(bool signIn)
    {
        Action<bool>? a = answer;
        answer = null;
        EngineObject.Release(SceneObject);
        a?.Invoke(signIn);
    }

    protected override void OnDestroy()
    {
        // Closed without an answer (a scene change): the login ends as cancelled.
        Action<bool>? a = answer;
        answer = null;
        a?.Invoke(false);
        base.OnDestroy();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        SceneObject child = parent.AddChild(name);
        child.Layer = UiLayer;
        child.Transform.LocalPosition = position;
        child.Transform.LocalScale = scale;
        return child;
    }

    private static void Label(SceneObject parent, string name, string text, Vector3 position, float size)
    {
        SceneObject obj = Child(parent, name, position, new Vector3(size, size, 1));
        var label = obj.AddComponent<LabelWidget>();
        label.text = text;
        label.align = TextAlign.Center;
        label.depth = PanelDepth + 1;
    }

    private static void Button(SceneObject parent, SocialSignInDialog dialog, string name, string text, float x, bool signIn)
    {
        SceneObject obj = Child(parent, name, new Vector3(x, -60, 0), new Vector3(160, 50, 1));
        obj.AddComponent<BoxCollider>();
        Color colour = signIn ? SignInFace : CancelFace;
        var sprite = obj.AddComponent<SpriteWidget>();
        sprite.color = colour;
        sprite.depth = PanelDepth + 1;
        // The button tints its sprite with the colour of its state: the face colour, lighter under the pointer.
        var widget = obj.AddComponent<ButtonWidget>();
        widget.normalColor = colour;
        widget.hoverColor = Color.Lerp(colour, Color.White, 0.25f);
        widget.pressedColor = Color.Lerp(colour, Color.Black, 0.25f);
        widget.Show();
        var button = obj.AddComponent<SignInDialogButton>();
        button.dialog = dialog;
        button.signIn = signIn;
        SceneObject caption = parent.AddChild(name + "Text");
        caption.Layer = UiLayer;
        caption.Transform.LocalPosition = new Vector3(x, -60, -1);
        caption.Transform.LocalScale = new Vector3(20, 20, 1);
        var label = caption.AddComponent<LabelWidget>();
        label.text = text;
        label.align = TextAlign.Center;
        label.depth = PanelDepth + 2;
    }
}

/// <summary>One button of the sign-in dialog.</summary>
internal sealed class SignInDialogButton : Component
{
    [NotSetting] public SocialSignInDialog? dialog;
    [NotSetting] public bool signIn;

    private void OnClick()
    {
        SocialSignInDialog? d = dialog;
        if (d != null) d.Answer(signIn);
    }
}
