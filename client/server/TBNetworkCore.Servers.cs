namespace Client.Server;

public partial class TBNetworkCore
{
    /// <summary>One server entry: a URL and, when resolved, the IP address to connect to.</summary>
    public sealed class URLPair
    {
        public string url;
        public string? ip;

        public URLPair(string url, string? ip = null)
        {
            this.url = url ?? "";
            this.ip = ip;
        }

        public override string ToString() => string.IsNullOrEmpty(ip) ? url : url + " " + ip;
    }

    /// <summary>The app's default server: the stand-in on this machine, reached by host name.</summary>
    public const string DefaultServerURL = "https://localhost:8443/project_slots/";

    /// <summary>The servers to try (base URLs whose path ends in "/project_slots/").</summary>
    public static URLPair[] serverList { get => NetState.serverList; set => NetState.serverList = value; }

    /// <summary>Index of the chosen entry; -1 = none chosen yet.</summary>
    public static int serverID { get => NetState.serverID; set => NetState.serverID = value; }

    private static string? salt { get => NetState.salt; set => NetState.salt = value; }

    /// <summary>The device session's salt; signs every request. A secret: never logged.</summary>
    public static string? sessionSalt
    {
        get => salt;
        set => salt = value;
    }

    /// <summary>The device session is established.</summary>
    public static bool deviceAuthed { get => NetState.deviceAuthed; set => NetState.deviceAuthed = value; }

    /// <summary>The player is logged in.</summary>
    public static bool playerAuthed { get => NetState.playerAuthed; set => NetState.playerAuthed = value; }

    private static URLPair[] DefaultServerList() => new[] { new URLPair(DefaultServerURL) };

    /// <summary>Points the client at one base URL (a development setting; tests use it for the stand-in).</summary>
    public static void SetServer(string baseUrl, string? ip = null)
    {
        serverList = new[] { new URLPair(baseUrl, ip) };
        serverID = 0;
    }

    private static URLPair CurrentEntry()
    {
        if (serverID < 0) serverID = 0;
        if (serverList.Length == 0) serverList = DefaultServerList();
        if (serverID >= serverList.Length) serverID = 0;
        return serverList[serverID];
    }

    public static string ServerURL => CurrentEntry().url;

    public static string? ServerIPAddress => CurrentEntry().ip;

    /// <summary>The pair of a request path below the chosen server's base URL.</summary>
    public static URLPair BuildURL(string url)
    {
        URLPair entry = CurrentEntry();
        return new URLPair(entry.url + url, entry.ip);
    }
}
