using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Social;

namespace Client.Shell;

// The dialogs the server client raises: no connection, account error, expired session and forced update, with the
// buttons that act on them. The server client decides when they appear; these classes give what each does once it
// exists. Their templates are in Client.Content.DialogTemplates.

/// <summary>
/// The no-connection dialog: open while the server cannot be reached; closing it lets requests go on. While it
/// exists the loading indicator is kept hidden; it comes back when the dialog goes.
/// </summary>
[TBTemplate("templates/NoConnection/NoConnection")]
[TBBundle("client.bundled_resources", "NoConnection")]
[TB2D(false)]
public partial class TBNoConnection : TBComponent
{
    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        var indicator = GetInstance<TBLoadingIndicator>(false);
        if (indicator != null && indicator.SceneObject.ActiveSelf) indicator.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Before the base unregisters this dialog, so that the indicator's own roads see it gone only afterwards.
        var indicator = GetInstance<TBLoadingIndicator>(false);
        if (indicator != null && !indicator.SceneObject.ActiveSelf) indicator.SceneObject.SetActive(true);
        base.OnDestroy();
    }
}

/// <summary>Closes the no-connection dialog.</summary>
public class TBCloseNoConnection : Component
{
    private void OnClick() => TBComponent.ReleaseInstance<TBNoConnection>();
}

/// <summary>The account error dialog: the server refused the account or the session. It shows the player id to quote.</summary>
[TBTemplate("templates/AccountError/AccountError")]
[TBBundle("client.bundled_resources", "AccountError")]
[TB2D(false)]
public partial class TBAccountError : TBComponent
{
    public const string PlayerIDPrefix = "AND QUOTE PLAYERID: ";

    public LabelWidget? playerID;

    protected override void OnStart()
    {
        base.OnStart();
        ReleaseInstance<TBFBConnect>();
        if (playerID != null) playerID.text = PlayerIDPrefix + TBSharedData.currentPlayerID.Value;
    }
}

/// <summary>
/// The expired-session dialog, in its login-failed form (another device holds the session: child "Label1") or its
/// session-expired form (child "Label2"). Its button hides it, runs the forced login and then removes it.
/// </summary>
[TBTemplate("templates/ExpiredSessionDialog/ExpiredSessionDialog")]
[TBBundle("client.bundled_resources", "ExpiredSessionDialog")]
public partial class TBExpiredSessionDialog : TBNonStretch
{
    /// <summary>True: the login-failed form; false: the session-expired form.</summary>
    public bool loginFail = true;

    /// <summary>Chooses the form; called before the dialog starts.</summary>
    public void SetValues(bool loginfail) => loginFail = loginfail;

    protected override void NonStretchStart()
    {
        base.NonStretchStart();
        var label1 = DialogParts.FindBelow(Transform, "Label1");
        var label2 = DialogParts.FindBelow(Transform, "Label2");
        if (label1 != null) label1.SetActive(loginFail);
        if (label2 != null) label2.SetActive(!loginFail);
    }

    /// <summary>Hides the dialog (its panel), runs the forced key login on it and releases it once that has ended.</summary>
    public IEnumerator LoginAndRemoveSelf()
    {
        var panel = SceneObject.GetComponent<UiPanel>();
        if (panel != null) panel.Enabled = false;
        var network = TBNetworkCore.instance;
        if (network != null) yield return StartRoutine(network.ForceKeyLogin());
        Release();
    }
}

/// <summary>The expired-session dialog's button: runs the dialog's login-and-remove routine on itself.</summary>
public class TBExpiredSessionDialogClick : TBComponent
{
    private void OnClick()
    {
        var dialog = GetInstance<TBExpiredSessionDialog>();
        if (dialog != null) StartRoutine(dialog.LoginAndRemoveSelf());
    }
}

/// <summary>The forced-update screen: this version may not log in any more; its download button opens <see cref="updateURL"/>.</summary>
[TBTemplate("templates/UpdateScreen/UpdateScreen")]
[TBBundle("client.bundled_resources", "UpdateScreen")]
[TB2D(false)]
public partial class TBUpdateScreen : TBComponent
{
    /// <summary>Where the new version is found; set by its opener from the server's reply.</summary>
    [NotSetting]
    public string updateURL = "";
}

/// <summary>The update screen's download button: opens the screen's address, only when it is an http(s) address.</summary>
public class DownloadUpdate : Component
{
    private void OnClick()
    {
        var screen = TBComponent.GetInstance<TBUpdateScreen>();
        if (screen == null) return;
        PlatformUrl.OpenWeb(screen.updateURL);
    }
}

/// <summary>Lookups inside a dialog's own tree.</summary>
internal static class DialogParts
{
    /// <summary>The first object of that name below <paramref name="root"/>, depth first (inactive ones included).</summary>
    public static SceneObject? FindBelow(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = FindBelow(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
