namespace Client.Server;

/// <summary>
/// Minimal object templates for the screens the login and the meta copy open, registered only where the content has
/// none of its own, so that these roads work before the real screens exist.
/// </summary>
public static class LoginTemplates
{
    public static void RegisterMissing()
    {
        PlaceholderTemplates.RegisterMissing<TBLoadingIndicator>("templates/LoadingIndicator/LoadingIndicator", "LoadingIndicator");
        PlaceholderTemplates.RegisterMissing<TBEULAScreen>("templates/EULAScreen/EULAScreen", "EULAScreen");
        PlaceholderTemplates.RegisterMissing<TBFBConnect>("templates/FBConnect/FBConnect", "FBConnect");
        PlaceholderTemplates.RegisterMissing<TBShopScreen>("templates/ShopScreen/ShopScreen", "ShopScreen");
        PlaceholderTemplates.RegisterMissing<TBLowFundsDialog>("templates/LowFunds/LowFundsDialog", "LowFundsDialog");
    }
}
