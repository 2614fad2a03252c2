namespace Client.Content;

/// <summary>
/// The request files of a title below "games/&lt;key&gt;/". Every title knows the standard operations; some add
/// operations of their own (a title manifest lists those). Shared by the client's catalog and the stand-in server.
/// </summary>
public static class ManifestRoutes
{
    /// <summary>Operation name to file, in this order, for every title.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> StandardOperations =
    [
        new("spin", "spin.php"),
        new("feature_spin", "feature_spin.php"),
        new("awards", "get_awards.php"),
        new("paytable", "paytable.php"),
        new("start_session", "game_session.php"),
        new("gamble_spin", "spin_gamble.php"),
        new("gamble_finish", "spin_gamble_finish.php"),
    ];

    public const string GamesFolder = "games/";

    /// <summary>"games/&lt;key&gt;/&lt;file&gt;".</summary>
    public static string PathOf(string key, string file) => GamesFolder + key + "/" + file;

    /// <summary>
    /// A title key as it may appear in a request path: 1 to 64 characters of lower-case ASCII letters, digits and "_".
    /// </summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 64) return false;
        foreach (char c in key)
        {
            if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '_')) return false;
        }
        return true;
    }

    /// <summary>A request file name: 1 to 64 characters of lower-case ASCII letters, digits and "_", then ".php".</summary>
    public static bool IsValidFile(string? file)
    {
        if (file == null || !file.EndsWith(".php", StringComparison.Ordinal)) return false;
        return IsValidKey(file[..^4]);
    }
}
