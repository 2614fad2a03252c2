namespace Client.Shell;

/// <summary>
/// The shell's screens as the server client sees them (<see cref="IServerScreens"/>): the loading indicator, the
/// no-connection dialog and the licence agreement, found and created through the registry.
/// </summary>
public sealed class ShellScreens : IServerScreens
{
    public static readonly ShellScreens Instance = new();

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
        PlaceholderTemplates.RegisterMissing<TBLowFundsDialog>("templates/LowFunds/LowFundsDialog", "LowFundsDialog");
    }

    public void ShowLoadingIndicator() => TBComponent.GetInstance<TBLoadingIndicator>();

    public void ReleaseLoadingIndicator() => TBComponent.ReleaseInstance<TBLoadingIndicator>();

    public bool LoadingIndicatorShown => TBComponent.InstanceExists<TBLoadingIndicator>();

    public void ShowNoConnection() => TBComponent.GetInstance<TBNoConnection>();

    public bool NoConnectionShown => TBComponent.InstanceExists<TBNoConnection>();

    public void ShowLicenceAgreement() => TBComponent.GetInstance<TBEULAScreen>();

    public void ShowLicenceAgreementIfNeeded() => TBEULAScreen.ShowIfNeeded();

    public void CheckBackKey() => TBExitDialog.CheckBackKey();
}
