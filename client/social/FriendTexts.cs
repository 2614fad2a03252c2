namespace Client.Social;

/// <summary>The texts of the friends lists: an item's shown name and the online count.</summary>
public static class FriendTexts
{
    public const int ShownNameLength = 7;

    /// <summary>The name as an item shows it: "NULL" for none, cut to 7 characters and ".." when longer.</summary>
    public static string ShownName(string? name)
    {
        if (name == null) return "NULL";
        return name.Length > ShownNameLength ? name[..ShownNameLength] + ".." : name;
    }

    /// <summary>"1 FRIEND ONLINE", otherwise the count and " FRIENDS ONLINE".</summary>
    public static string OnlineCount(int online) =>
        online.ToString(System.Globalization.CultureInfo.InvariantCulture) + (online == 1 ? " FRIEND ONLINE" : " FRIENDS ONLINE");
}
