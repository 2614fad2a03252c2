using System.Globalization;

namespace Client.Progression;

/// <summary>
/// The popup with another player's card, a short coin balance, whether the player is playing now and the friendship
/// state with the add and remove buttons. These are its rules; the friends list opens it by the player's id.
/// </summary>
public partial class TBPlayerProfile : Client.Framework.TBNonStretch
{
    public const string TemplatePath = "templates/PlayerProfile/PlayerProfile";
    public const string PlayingPrefix = "Currently playing: ";
    public const string AcceptText = "Accept friendship ?";
    public const string WaitingText = "Waiting for response.";

    /// <summary>Minutes since the last game within which the player counts as playing now.</summary>
    public static float idleTime = 10f;

    public string? playerID;
    public string? status;

    /// <summary>Stores the friendship status the list item gives; it takes effect when the data arrives.</summary>
    public void SetStatus(string? text) => status = text;

    /// <summary>A short coin text: 1.5m, 999, 1k, 2.5b, 1.23k.</summary>
    public static string FormatBalance(float b)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (b >= 1000000000f) return (b / 1000000000f).ToString("###.##", inv) + "b";
        if (b >= 1000000f) return (b / 1000000f).ToString("###.##", inv) + "m";
        if (b >= 1000f) return (b / 1000f).ToString("###.##", inv) + "k";
        return b.ToString("##0", inv);
    }

    /// <summary>
    /// The "Status" text: <see cref="PlayingPrefix"/> and the title when <paramref name="lastPlayed"/> lies less than
    /// <see cref="idleTime"/> minutes before <paramref name="now"/>; empty otherwise, and for a missing or unreadable
    /// date (counted as long ago, logged when unreadable).
    /// </summary>
    public static string PlayingStatus(string? lastPlayed, string? gameName, DateTime now)
    {
        if (string.IsNullOrEmpty(lastPlayed)) return "";
        if (!DateTime.TryParse(lastPlayed, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime played))
        {
            Log.Warning("Profile: last played time '" + lastPlayed + "' unreadable");
            return "";
        }
        return (now - played).TotalMinutes < idleTime ? PlayingPrefix + (gameName ?? "") : "";
    }

    /// <summary>What the friendship state shows: the request text, the smiley and the two buttons.</summary>
    public static (string requestStatus, bool smiley, bool addButton, bool removeButton) Friendship(string? friends, string? status)
    {
        if (friends != "yes") return ("", false, true, false);
        string request = status == "Waiting on You" ? AcceptText : status == "Waiting on Them" ? WaitingText : "";
        return (request, status == "Friends", status == "Waiting on You", status != "Waiting on You");
    }
}
