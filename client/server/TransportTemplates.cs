namespace Client.Server;

/// <summary>
/// Minimal object templates for the indicator and the dialogs the transport opens, registered only where the
/// content has none of its own, so that the transport's roads work before the real screens exist.
/// </summary>
public static class TransportTemplates
{
    public static void RegisterMissing()
    {
        Register<TBNetworkIndicator>("templates/NetworkIndicator/NetworkIndicator", "NetworkIndicator");
        Register<TBNoConnection>("templates/NoConnection/NoConnection", "NoConnection");
        Register<TBAccountError>("templates/AccountError/AccountError", "AccountError");
        Register<TBExpiredSessionDialog>("templates/ExpiredSessionDialog/ExpiredSessionDialog", "ExpiredSessionDialog");
        Register<TBUpdateScreen>("templates/UpdateScreen/UpdateScreen", "UpdateScreen");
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
