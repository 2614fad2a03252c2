namespace Client.Server;

/// <summary>
/// Minimal object templates for the indicator and the dialogs the transport opens, registered only where the
/// content has none of its own, so that the transport's roads work before the real screens exist.
/// </summary>
public static class TransportTemplates
{
    public static void RegisterMissing()
    {
        PlaceholderTemplates.RegisterMissing<TBNetworkIndicator>("templates/NetworkIndicator/NetworkIndicator", "NetworkIndicator");
        PlaceholderTemplates.RegisterMissing<TBNoConnection>("templates/NoConnection/NoConnection", "NoConnection");
        PlaceholderTemplates.RegisterMissing<TBAccountError>("templates/AccountError/AccountError", "AccountError");
        PlaceholderTemplates.RegisterMissing<TBExpiredSessionDialog>("templates/ExpiredSessionDialog/ExpiredSessionDialog", "ExpiredSessionDialog");
        PlaceholderTemplates.RegisterMissing<TBUpdateScreen>("templates/UpdateScreen/UpdateScreen", "UpdateScreen");
    }
}
