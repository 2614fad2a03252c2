namespace Client.Shell;

// The common dialogs the transport opens, with only the members it uses. Their screens, texts and buttons come with
// the dialogs' own work; until then the transport's placeholder templates make them.

/// <summary>The no-connection dialog: open while the server cannot be reached; closing it lets requests go on.</summary>
[TBTemplate("templates/NoConnection/NoConnection")]
[TBBundle("client.bundled_resources", "NoConnection")]
[TB2D(false)]
public partial class TBNoConnection : TBComponent
{
}

/// <summary>The account error dialog: the server refused the account or the session.</summary>
[TBTemplate("templates/AccountError/AccountError")]
[TBBundle("client.bundled_resources", "AccountError")]
[TB2D(false)]
public partial class TBAccountError : TBComponent
{
}

/// <summary>The expired-session dialog, in its login-failed or its session-expired form.</summary>
[TBTemplate("templates/ExpiredSessionDialog/ExpiredSessionDialog")]
[TBBundle("client.bundled_resources", "ExpiredSessionDialog")]
public partial class TBExpiredSessionDialog : TBComponent
{
    /// <summary>True: the login-failed form; false: the session-expired form.</summary>
    public bool loginFail = true;

    /// <summary>Chooses the form; called before the dialog starts.</summary>
    public void SetValues(bool loginfail) => loginFail = loginfail;
}

/// <summary>The forced-update screen: this version may not log in any more.</summary>
[TBTemplate("templates/UpdateScreen/UpdateScreen")]
[TBBundle("client.bundled_resources", "UpdateScreen")]
[TB2D(false)]
public partial class TBUpdateScreen : TBComponent
{
    /// <summary>Where the new version is found; set by its opener.</summary>
    [NotSetting]
    public string updateURL = "";
}
