using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Shop;
using Client.Social;

namespace Client.Content;

/// <summary>
/// The screens of the shell, the shop and the social layer as the server client and the protocol see them
/// (<see cref="IServerScreens"/>), found and created through the registry.
/// </summary>
public sealed class ClientScreens : IServerScreens
{
    public static readonly ClientScreens Instance = new();

    /// <summary>
    /// Minimal templates for the screens the transport, the login and the meta copy open, registered only where the
    /// content has none of its own, so that these roads work before the real screens exist.
    /// </summary>
    public void RegisterMissingTemplates()
    {
        PlaceholderTemplates.RegisterMissing<TBNoConnection>("templates/NoConnection/NoConnection", "NoConnection");
        PlaceholderTemplates.RegisterMissing<TBAccountError>("templates/AccountError/AccountError", "AccountError");
        PlaceholderTemplates.RegisterMissing<TBExpiredSessionDialog>("templates/ExpiredSessionDialog/ExpiredSessionDialog", "ExpiredSessionDialog");
        PlaceholderTemplates.RegisterMissing<TBUpdateScreen>("templates/UpdateScreen/UpdateScreen", "UpdateScreen");
        PlaceholderTemplates.RegisterMissing<TBLoadingIndicator>("templates/LoadingIndicator/LoadingIndicator", "LoadingIndicator");
        PlaceholderTemplates.RegisterMissing<TBEULAScreen>("templates/EULAScreen/EULAScreen", "EULAScreen");
        PlaceholderTemplates.RegisterMissing<TBFBConnect>("templates/FBConnect/FBConnect", "FBConnect");
        PlaceholderTemplates.RegisterMissing<TBShopScreen>("templates/ShopScreen/ShopScreen", "ShopScreen");
        OfferContent.RegisterLowFundsTemplate();
    }

    public void ShowLoadingIndicator() => TBComponent.GetInstance<TBLoadingIndicator>();

    public void ReleaseLoadingIndicator() => TBComponent.ReleaseInstance<TBLoadingIndicator>();

    public bool LoadingIndicatorShown => TBComponent.InstanceExists<TBLoadingIndicator>();

    public void ShowNoConnection() => TBComponent.GetInstance<TBNoConnection>();

    public bool NoConnectionShown => TBComponent.InstanceExists<TBNoConnection>();

    public void ShowLicenceAgreement() => TBComponent.GetInstance<TBEULAScreen>();

    public void ShowLicenceAgreementIfNeeded() => TBEULAScreen.ShowIfNeeded();

    public void CheckBackKey() => TBExitDialog.CheckBackKey();

    public void ShowAccountError() => TBComponent.GetInstance<TBAccountError>();

    public void ShowUpdateScreen(string url)
    {
        if (TBComponent.InstanceExists<TBUpdateScreen>()) return;
        TBUpdateScreen? screen = TBComponent.GetInstance<TBUpdateScreen>();
        if (screen != null) screen.updateURL = url;
    }

    public void ShowExpiredSession(bool loginFail)
    {
        if (TBComponent.InstanceExists<TBExpiredSessionDialog>()) return;
        TBExpiredSessionDialog? dialog = TBComponent.GetInstance<TBExpiredSessionDialog>();
        if (dialog != null) dialog.SetValues(loginFail);
    }

    public void OfferSocialConnect()
    {
        if (TBFBConnect.alreadyShowed) return;
        TBComponent.GetInstance<TBFBConnect>();
    }

    /// <summary>The shop of an empty balance is waiting for the modal dialogs to close.</summary>
    private static bool shopWaiting { get => ClientState.Current.Content.shopWaiting; set => ClientState.Current.Content.shopWaiting = value; }

    /// <summary>
    /// Opens the coin shop for an empty balance, through a fade. While a modal dialog stands (a level-up, the connect
    /// offer) or one that must be answered first (the licence agreement of a new player) the shop waits until none is
    /// left, then opens when the balance is still empty.
    /// </summary>
    public void OpenShopForEmptyBalance()
    {
        if (TBComponent.InstanceExists<TBShopScreen>() || shopWaiting) return;
        if (ModalStands())
        {
            shopWaiting = true;
            TBStaticRoutineInstance.Instance.StartRoutine(ShopAfterModals());
            return;
        }
        TBShopScreen.userRequest = false;
        TBTransition.CreateTransition<TBFadeTransition, TBShopScreen>(null);
    }

    private static bool ModalStands() => TBComponent.ModalExists || DialogOrder.ModalOpen;

    private System.Collections.IEnumerator ShopAfterModals()
    {
        try
        {
            while (ModalStands()) yield return null;
        }
        finally
        {
            shopWaiting = false;
        }
        if (!TBNetworkCore.playerAuthed || TBSharedData.playerBalance.Value != 0 || TBSharedData.playerWin.Value != 0) yield break;
        OpenShopForEmptyBalance();
    }

    public void PopulateFriendsList() => ShowOnlineFriends.PopulateFriendsList();

    /// <summary>A low-funds flag heard during a scene entry waits for the entered scene.</summary>
    private static bool lowFundsWaiting { get => ClientState.Current.Content.lowFundsWaiting; set => ClientState.Current.Content.lowFundsWaiting = value; }

    /// <summary>
    /// The run's one low-funds dialog. A flag that arrives while a scene entry is under way (a title's session starts
    /// in its loader scene) makes the dialog once the entered scene is up: made in the loader scene it would go with
    /// that scene unseen, yet count as the run's one.
    /// </summary>
    public void ShowLowFundsOnce()
    {
        if (TBLowFundsDialog.showedLowFunds || lowFundsWaiting) return;
        if (TBComponent.InstanceExists<TBLevelLoader>())
        {
            lowFundsWaiting = true;
            TBStaticRoutineInstance.Instance.StartRoutine(LowFundsAfterSceneEntry());
            return;
        }
        TBComponent.GetInstance<TBLowFundsDialog>(true, true);
    }

    private static System.Collections.IEnumerator LowFundsAfterSceneEntry()
    {
        while (TBComponent.InstanceExists<TBLevelLoader>()) yield return null;
        lowFundsWaiting = false;
        if (!TBLowFundsDialog.showedLowFunds) TBComponent.GetInstance<TBLowFundsDialog>(true, true);
    }
}
