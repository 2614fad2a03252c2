namespace Client.Protocol;

/// <summary>
/// The full names of a title's classes, by one rule from its row's network class: the classes stand in the network
/// class's namespace and carry its prefix ("&lt;P&gt;Network" and "&lt;P&gt;NetworkSAP" give P, "GameNetwork" none),
/// so <c>Quarn.PelquarSS.GameNetwork</c> has <c>Quarn.PelquarSS.Gameplay</c> and <c>YRNetwork</c> has
/// <c>YRGameplay</c>. A jackpot edition's classes are its base title's. The build writes the classes of every catalog
/// row by the same rule (tools/titleshells), unless one of the same name is written by hand.
/// </summary>
public static class TitleClasses
{
    /// <summary>The class prefix of a network class's simple name.</summary>
    public static string PrefixOf(string networkSimpleName)
    {
        ArgumentNullException.ThrowIfNull(networkSimpleName);
        if (networkSimpleName == "GameNetwork") return "";
        if (networkSimpleName.EndsWith("NetworkSAP", StringComparison.Ordinal)) return networkSimpleName[..^"NetworkSAP".Length];
        if (networkSimpleName.EndsWith("Network", StringComparison.Ordinal)) return networkSimpleName[..^"Network".Length];
        return "";
    }

    /// <summary>The row whose classes <paramref name="row"/> uses: its base title's for a jackpot edition, else its own.</summary>
    public static TBGameInfo.GameData OwnerOf(TBGameInfo.GameData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return (row.SapBaseKey != null ? TBGameInfo.GameInfo.ByKey(row.SapBaseKey) : null) ?? row;
    }

    /// <summary>The full name of the row's class <paramref name="name"/> ("Gameplay", "EventHandler", "Screens", ...).</summary>
    public static string Of(TBGameInfo.GameData row, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string network = OwnerOf(row).NetworkClass;
        int dot = network.LastIndexOf('.');
        string prefix = PrefixOf(network[(dot + 1)..]);
        return dot < 0 ? prefix + name : network[..dot] + "." + prefix + name;
    }
}
