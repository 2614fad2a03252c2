using Client.Shell;
using Client.Framework;
using Client.Server;

namespace Client.Social;

// The buttons of the social-connect, newsletter and welcome dialogs and of the options screen. They only call the
// network object's social and account operations; none of them talks to the server itself.

/// <summary>Opens the social-connect dialog behind a fade.</summary>
public class ShowFBConnect : Component
{
    private void OnClick() => TBTransition.CreateTransition<TBFadeTransition, TBFBConnect>(null);
}

/// <summary>A plain social login: never joins the newsletter.</summary>
public class LoginWithFB : Component
{
    private void OnClick()
    {
        var network = SocialButtons.Network();
        if (network != null) network.FBLogin(false);
    }
}

/// <summary>
/// The connect button of the social-connect dialog: the social login with the newsletter choice of the check box
/// (none: no newsletter); then, when <see cref="releaseDialog"/> is set, its own collider goes off and the dialog
/// fades out after a second.
/// </summary>
public class TBConnectWithFB : Component
{
    public const float ReleaseDelay = 1f;

    public bool releaseDialog = true;
    public ToggleWidget? newsletterCheckbox;

    private void OnClick()
    {
        var network = SocialButtons.Network();
        if (network != null) network.FBLogin(newsletterCheckbox != null && newsletterCheckbox.IsChecked);
        if (!releaseDialog) return;
        var collider = GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = false;
        var dialog = TBComponent.GetInstance<TBFBConnect>(false);
        if (dialog != null) dialog.ReleaseWithTransition<TBFadeTransition>(ReleaseDelay);
    }
}

/// <summary>Closes the social-connect dialog behind a fade, at once.</summary>
public class TBCloseFBConnect : Component
{
    private void OnClick()
    {
        var dialog = TBComponent.GetInstance<TBFBConnect>(false);
        if (dialog != null) dialog.ReleaseWithTransition<TBFadeTransition>(0f);
    }
}

/// <summary>Unlinks the social account: the options screen goes, then the network object logs out of the social network.</summary>
public class UnlinkFB : Component
{
    private void OnClick()
    {
        TBComponent.ReleaseInstance<TBOptionsScreen>();
        var network = SocialButtons.Network();
        if (network != null) network.StartRoutine(network.LogoutFacebook());
    }
}

/// <summary>Resets the device to a new player: the options screen goes, then the network object's account reset runs.</summary>
public class DeleteAccount : Component
{
    private void OnClick()
    {
        TBComponent.ReleaseInstance<TBOptionsScreen>();
        var network = SocialButtons.Network();
        if (network != null) network.StartRoutine(network.DeleteAccount());
    }
}

/// <summary>Opens the newsletter dialog behind a fade.</summary>
public class ShowNewsletterLink : Component
{
    private void OnClick() => TBTransition.CreateTransition<TBFadeTransition, TBNewsletter>(null);
}

/// <summary>
/// The join button of the newsletter dialog: opts in through the network object and fades the dialog out at once. A
/// check box may switch it off (<see cref="OnActivate"/>).
/// </summary>
public class TBJoinNewsletter : Component
{
    private void OnClick()
    {
        var network = TBNetworkCore.instance as TBNetworkPlayer;
        if (network != null && network.SceneObject.ActiveInHierarchy) network.StartRoutine(network.NewsletterOptIn());
        else Log.Warning("No network object to opt in to the newsletter");
        var dialog = TBComponent.GetInstance<TBNewsletter>(false);
        if (dialog != null) dialog.ReleaseWithTransition<TBFadeTransition>(0f);
    }

    /// <summary>Sent by a check box: the button can be pressed exactly while the box is ticked.</summary>
    public void OnActivate(bool check)
    {
        var button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = check;
    }
}

/// <summary>Closes the welcome dialog.</summary>
public class TBCloseWelcome : Component
{
    private void OnClick() => TBComponent.ReleaseInstance<TBWelcome>();
}

internal static class SocialButtons
{
    /// <summary>The network object's social layer, when there is one that can run routines.</summary>
    public static TBNetworkFB? Network()
    {
        var network = TBNetworkCore.instance as TBNetworkFB;
        if (network != null && network.SceneObject.ActiveInHierarchy) return network;
        Log.Warning("No network object for the social login");
        return null;
    }
}
