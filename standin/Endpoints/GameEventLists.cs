using System.Globalization;

namespace Standin.Endpoints;

/// <summary>Reading receipts ("1,2,3" creation times) and listing game events in a reply's meta block.</summary>
internal static class GameEventLists
{
    /// <summary>The creation times a receipt field names; parts that are no number are passed over.</summary>
    public static HashSet<long> Times(string? list)
    {
        var set = new HashSet<long>();
        if (string.IsNullOrEmpty(list)) return set;
        foreach (string part in list.Split(','))
        {
            if (long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)) set.Add(value);
        }
        return set;
    }

    /// <summary>
    /// Lists one event under its title key in the meta block's "game_events", keeping what is listed there already:
    /// key <paramref name="prefix"/> and the creation time, priority 0, the event's name and its data as JSON text.
    /// </summary>
    public static void Add(Dictionary<string, object?> meta, string titleKey, string prefix, long createdTime, string eventName, string data)
    {
        if (meta.GetValueOrDefault("game_events") is not Dictionary<string, object?> games)
        {
            games = new Dictionary<string, object?>(StringComparer.Ordinal);
            meta["game_events"] = games;
        }
        if (games.GetValueOrDefault(titleKey) is not Dictionary<string, object?> list)
        {
            list = new Dictionary<string, object?>(StringComparer.Ordinal);
            games[titleKey] = list;
        }
        list[prefix + createdTime.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
        {
            ["created_time"] = createdTime,
            ["priority"] = 0,
            ["event"] = eventName,
            ["data"] = data,
        };
    }
}
