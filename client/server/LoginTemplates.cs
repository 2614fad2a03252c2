namespace Client.Server;

/// <summary>
/// Minimal object templates for the screens the login and the meta copy open, registered only where the content has
/// none of its own, so that these roads work before the real screens exist.
/// </summary>
public static class LoginTemplates
{
    public static void RegisterMissing()
    {
        Register<TBLoadingIndicator>("templates/LoadingIndicator/LoadingIndicator", "LoadingIndicator");
        Register<TBEULAScreen>("templates/EULAScreen/EULAScreen", "EULAScreen");
        Register<TBFBConnect>("templates/FBConnect/FBConnect", "FBConnect");
        Register<TBShopScreen>("templates/ShopScreen/ShopScreen", "ShopScreen");
        Register<TBLowFundsDialog>("templates/LowFunds/LowFundsDialog", "LowFundsDialog");
    }

    private static void Register<T>(string path, string name) where T : Component, new()
    {
        if (Resources.Contains(path)) return;
        Resources.RegisterTemplate(path, () =>
        {
            SceneObject template = SceneObject.NewTemplate(name);
            template.AddComponent<T>();
            return template;
        });
    }
}
