namespace Client.Shell;

/// <summary>
/// Where the bundle storage is: the base address of the bundle files and the addresses of the client's built-in
/// descriptors ("Lobby", "client.game_ads"). Settings whose defaults name the local stand-in server.
/// </summary>
public static class BundleStorage
{
    public const string DefaultBaseUrl = "https://localhost:8443/project_slots/bundles/";

    static BundleStorage() => EngineReset.Register(() => BaseUrl = DefaultBaseUrl);

    /// <summary>Base address of the bundle files (ends with "/").</summary>
    public static string BaseUrl { get; set; } = DefaultBaseUrl;

    /// <summary>Address of a bundle file by its file name.</summary>
    public static string UrlOf(string fileName) => BaseUrl + Uri.EscapeDataString(fileName);

    public static string LobbyUrl => UrlOf("Lobby.bundle");

    public static string GameAdsUrl => UrlOf("client.game_ads.bundle");
}
