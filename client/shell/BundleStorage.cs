using Client.Framework;

namespace Client.Shell;

/// <summary>
/// Where the bundle storage is: the base address of the bundle files and the addresses of the client's built-in
/// descriptors ("Lobby", "client.game_ads"). Settings whose defaults name the local stand-in server.
/// </summary>
public static class BundleStorage
{
    public const string DefaultBaseUrl = "https://localhost:8443/project_slots/bundles/";

    private static string? lobbyUrl { get => ClientState.Current.Shell.lobbyUrl; set => ClientState.Current.Shell.lobbyUrl = value; }

    /// <summary>Base address of the bundle files (ends with "/").</summary>
    public static string BaseUrl { get => ClientState.Current.Shell.BaseUrl; set => ClientState.Current.Shell.BaseUrl = value; }

    /// <summary>Address of a bundle file by its file name.</summary>
    public static string UrlOf(string fileName) => BaseUrl + Uri.EscapeDataString(fileName);

    /// <summary>
    /// Address of the lobby bundle: "Lobby.bundle" under <see cref="BaseUrl"/> unless set. Its version stays 301, so
    /// a development server names its content in the address (the stand-in adds "?h=" and the file's CRC-32) and
    /// the app sets this to that address; a changed lobby then is a new cache entry.
    /// </summary>
    public static string LobbyUrl
    {
        get => lobbyUrl ?? UrlOf("Lobby.bundle");
        set => lobbyUrl = string.IsNullOrEmpty(value) ? null : value;
    }

    public static string GameAdsUrl => UrlOf("client.game_ads.bundle");
}
