using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The popup with another player's card, a short coin balance, whether the player is playing now and the friendship
/// state with the add and remove buttons. A friends list item opens it, sets <see cref="PlayerID"/> and then
/// <see cref="SetStatus"/>; the player's data fills it when it arrives. Both buttons stay unclickable until then.
/// </summary>
[TBTemplate(TemplatePath)]
public partial class TBPlayerProfile : Client.Framework.TBNonStretch
{
    public const string CardChild = "PlayerCard";
    public const string AddButton = "AddFriendBtn";
    public const string RemoveButton = "RemoveFriendBtn";

    public const string TemplatePath = "templates/PlayerProfile/PlayerProfile";
    public const string PlayingPrefix = "Currently playing: ";
    public const string AcceptText = "Accept friendship ?";
    public const string WaitingText = "Waiting for response.";

    /// <summary>Minutes since the last game within which the player counts as playing now.</summary>
    public static float idleTime = 10f;

    [NotSetting] public string? playerID;
    [NotSetting] public string? status;

    /// <summary>The player shown; setting an id asks the server for that player's data (again for the same id).</summary>
    public string? PlayerID
    {
        get => playerID;
        set
        {
            playerID = value;
            if (string.IsNullOrEmpty(value)) return;
            var network = TBNetworkCore.instance as TBNetworkPlayer;
            if (network == null || !network.SceneObject.ActiveInHierarchy)
            {
                Log.Warning("Profile: no network object to load player " + value);
                return;
            }
            network.StartRoutine(network.GetPlayerInfo(value, UpdatePlayerInfo));
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        SetClickable(false);
    }

    /// <summary>Fills the popup from the player's data: card, balance, playing now, friendship and its buttons.</summary>
    public void UpdatePlayerInfo(TBNetworkPlayer.PlayerInfoData? data)
    {
        if (data == null || !Exists) return;
        var cardObject = TBPlayerCard.FindBelow(Transform, CardChild);
        var card = ((object?)cardObject) == null ? null : cardObject.SceneObject.GetComponent<TBPlayerCard>();
        if (card != null)
        {
            card.playerID = playerID;
            card.SetPlayerData(data);
        }
        SetText("Balance", FormatBalance(data.Coins));
        for (int i = 1; i <= 4; i++) SetText("Value" + i.ToString(CultureInfo.InvariantCulture), "0");
        SetText("Status", PlayingStatus(data.Last_Played, data.Game_Name, TBCore.UTCNow()));
        var (request, smiley, add, remove) = Friendship(data.Friends, status);
        SetText("RequestStatus", request);
        SetActive("Smiley", smiley);
        SetActive(AddButton, add);
        SetActive(RemoveButton, remove);
        SetClickable(true);
    }

    private void SetClickable(bool on)
    {
        foreach (string name in new[] { AddButton, RemoveButton })
        {
            var t = TBPlayerCard.FindBelow(Transform, name);
            if (((object?)t) == null) continue;
            var button = t.SceneObject.GetComponent<ButtonWidget>();
            if (button != null) button.IsEnabled = on;
        }
    }

    private void SetText(string name, string text)
    {
        var t = TBPlayerCard.FindBelow(Transform, name);
        if (((object?)t) == null) return;
        var label = t.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }

    private void SetActive(string name, bool on)
    {
        var t = TBPlayerCard.FindBelow(Transform, name);
        if (((object?)t) != null && t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }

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

/// <summary>The profile popup's close button: the popup fades out and its object goes.</summary>
public class TBCloseProfile : Component
{
    private void OnClick()
    {
        var profile = SceneObject.GetComponentInParent<TBPlayerProfile>();
        if (profile == null) return;
        var target = profile.SceneObject;
        var transition = TBTransition.CreateTransition<TBFadeTransition>(profile);
        transition.onTransitionCompleted = () => TBComponent.SafeDestroy(target);
    }
}
