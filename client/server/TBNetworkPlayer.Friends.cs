using System.Collections;
using System.Globalization;
using System.Text;
using Client.Framework;

namespace Client.Server;

/// <summary>An item of a friends list that shows a picture of its player (the list's items implement it).</summary>
public interface IFriendItem
{
    Texture? FriendImage { get; set; }
}

// The friends calls: the in-game friendships and requests, the social-network friends who play or could be invited
// (their names from the Graph address), friendship requests and removals, the player search, and the thumbnails
// routed into the registered friends list. Each fetch replaces its maps by new ones, so a reader holding an old map
// keeps its content; a call without a reply changes nothing and calls nothing back.
public partial class TBNetworkPlayer
{
    public const string FriendsPath = "a/my_friends.php";
    public const string InvitableFriendsPath = "a/fb_invitable_friends.php";
    public const string FindFriendsPath = "a/find_friends.php";
    public const string AddFriendPath = "a/add_my_friend.php";
    public const string RemoveFriendPath = "a/remove_my_friend.php";

    /// <summary>The key the friends list of the lobby registers under.</summary>
    public const string FriendsListKey = "TBFriendsList";

    public const string StatusFriends = "Friends";
    public const string StatusWaitingOnYou = "Waiting on You";
    public const string StatusWaitingOnThem = "Waiting on Them";

    public const string GraphErrorLine = "Error retrieving user names from facebook";

    /// <summary>A friend active at most this long ago is shown online, seconds.</summary>
    public const double OnlineSeconds = 300;

    /// <summary>The default social-network Graph address: the stand-in on this machine.</summary>
    public const string DefaultGraphAddress = DefaultServerURL + "graph";

    /// <summary>
    /// The social network's Graph address (no trailing "/"). Fetched like every picture address: https, plain http
    /// only to loopback.
    /// </summary>
    public static string graphAddress = DefaultGraphAddress;

    /// <summary>In-game social-network friends by their social id; none until the first fetch.</summary>
    public static Dictionary<string, FacebookFriendInfo>? FriendsInGame;

    /// <summary>Social-network friends who don't play (or can be invited) by their social id; none until the first fetch.</summary>
    public static Dictionary<string, FacebookFriendInfo>? FriendsNotInGame;

    /// <summary>Friendship requests either way by the other player's id; none until the first fetch.</summary>
    public static Dictionary<string, FriendInfo>? FriendsRequests;

    private static readonly bool friendsResetRegistered = RegisterFriendsReset();

    private static bool RegisterFriendsReset()
    {
        EngineReset.Register(() =>
        {
            FriendsInGame = null;
            FriendsNotInGame = null;
            FriendsRequests = null;
            graphAddress = DefaultGraphAddress;
        });
        return true;
    }

    // ---- reply records ----

    public class FriendResponse
    {
        public OrderedMap<FriendInfo>? friends;
        public OrderedMap<FriendInfo>? game_friends;
        public OrderedMap<FriendInfo>? game_friends_waiting_on_me;
        public OrderedMap<FriendInfo>? game_friends_waiting_on_them;
        public OrderedMap<FacebookFriendInfo>? facebook_friends_not_in_game;
        public OrderedMap<FacebookFriendInfo>? facebook_friends_in_game;
    }

    public class FriendInfo
    {
        public string? Friend_Player_ID;
        public string? Status;
        public long Last_Active_Time;
        public string? Name;
    }

    public class FacebookFriendInfo
    {
        public string? Player_ID;
        public string? ID;
        public string? FB_Name;
        public string? URL;
        public long Last_Active_Time;
        public string? Coins;
        public string? Level_Value;
    }

    public class InvitableFriendResponse
    {
        public OrderedMap<InvitableFriendInfo>? invitable_friends;

        public class InvitableFriendInfo
        {
            public string? id;
            public string? name;
            public string? url;
        }
    }

    public class PlayerResponse
    {
        public OrderedMap<PlayerInfo>? players;
    }

    public class PlayerInfo
    {
        public string? Player_ID;
        public string? Name_Public;
        public string? Level_Label;
    }

    public class FriendDataFromFacebook
    {
        public List<FriendDataFromFacebookItem>? data;
    }

    public class FriendDataFromFacebookItem
    {
        public long uid;
        public string name = "";
    }

    // ---- rules ----

    /// <summary>A friend last active at <paramref name="lastActiveTime"/> (server time) counts as online.</summary>
    public static bool IsOnline(long lastActiveTime) =>
        (TBCore.UTCNow() - ServerTimeToDateTime(lastActiveTime)).TotalSeconds <= OnlineSeconds;

    /// <summary>The ids of <paramref name="idlist"/> (joined by ",") that are decimal digits only, joined again.</summary>
    public static string DigitsOnlyIds(string? idlist)
    {
        var kept = new List<string>();
        foreach (string id in (idlist ?? "").Split(','))
        {
            if (id.Length > 0 && id.All(c => c >= '0' && c <= '9')) kept.Add(id);
        }
        return string.Join(",", kept);
    }

    /// <summary>The Graph query that names the users <paramref name="ids"/> (digits only, joined by ",").</summary>
    public static string GraphQueryUrl(string ids) =>
        graphAddress + "/v2.0/fql?q=SELECT+uid,+name+FROM+user+WHERE+uid+IN+(" + ids + ")";

    /// <summary>The square picture of the social user <paramref name="id"/>.</summary>
    public static string GraphPictureUrl(string id) => graphAddress + "/" + id + "/picture?type=square&width=74&height=74";

    private static void AddFirst<TValue>(Dictionary<string, TValue> map, string? key, TValue value, string what)
    {
        if (!map.TryAdd(key ?? "", value)) Log.Warning("Friends: " + what + " " + key + " listed twice; the first one is kept");
    }

    // ---- calls ----

    /// <summary>
    /// Fetches the player's friends, replaces the maps (with <paramref name="notInGame"/> also the social friends
    /// who don't play, named by the Graph address) and fills the registered friends list with the confirmed friends.
    /// Sent as a signed post even with nothing to post: the server answers a player's friends only to that player's login.
    /// </summary>
    public IEnumerator GetFriendList(Action? onSuccess, bool notInGame)
    {
        FriendResponse? reply = null;
        yield return TalkToServer<FriendResponse>(FriendsPath, new ServerForm(), null, r => reply = r);
        if (reply == null) yield break;

        var inGame = new Dictionary<string, FacebookFriendInfo>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, FacebookFriendInfo> entry in reply.facebook_friends_in_game ?? new OrderedMap<FacebookFriendInfo>())
        {
            if (entry.Value != null) AddFirst(inGame, entry.Value.ID, entry.Value, "social friend");
        }
        FriendsInGame = inGame;

        var requests = new Dictionary<string, FriendInfo>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, FriendInfo> entry in reply.game_friends_waiting_on_me ?? new OrderedMap<FriendInfo>())
        {
            if (entry.Value == null) continue;
            entry.Value.Status = StatusWaitingOnYou;
            AddFirst(requests, entry.Value.Friend_Player_ID, entry.Value, "request of");
        }
        foreach (KeyValuePair<string, FriendInfo> entry in reply.game_friends_waiting_on_them ?? new OrderedMap<FriendInfo>())
        {
            if (entry.Value == null) continue;
            entry.Value.Status = StatusWaitingOnThem;
            AddFirst(requests, entry.Value.Friend_Player_ID, entry.Value, "request of");
        }
        FriendsRequests = requests;

        if (notInGame)
        {
            FriendsNotInGame = new Dictionary<string, FacebookFriendInfo>(StringComparer.Ordinal);
            var ids = new List<string>();
            foreach (KeyValuePair<string, FacebookFriendInfo> entry in reply.facebook_friends_not_in_game ?? new OrderedMap<FacebookFriendInfo>())
            {
                if (entry.Value != null) ids.Add(entry.Value.ID ?? "");
            }
            string idlist = string.Join(",", ids);
            if (idlist.Length > 0) yield return GetFriendsNotInGameInfo(idlist);
        }

        var list = GetInstance(FriendsListKey) as IFriendsList;
        if (list != null)
        {
            list.ClearList();
            var listed = new List<string>();
            if (reply.friends != null)
            {
                foreach (KeyValuePair<string, FriendInfo> entry in reply.game_friends ?? new OrderedMap<FriendInfo>())
                {
                    FriendInfo f = entry.Value;
                    if (f == null) continue;
                    list.AddItem(f.Name, f.Friend_Player_ID, StatusFriends, IsOnline(f.Last_Active_Time));
                    listed.Add(f.Friend_Player_ID ?? "");
                }
                foreach (KeyValuePair<string, FacebookFriendInfo> entry in reply.facebook_friends_in_game ?? new OrderedMap<FacebookFriendInfo>())
                {
                    FacebookFriendInfo f = entry.Value;
                    if (f == null || list.GetFriend(f.Player_ID) != null) continue;
                    list.AddItem(f.FB_Name, f.Player_ID, StatusFriends, IsOnline(f.Last_Active_Time));
                    listed.Add(f.Player_ID ?? "");
                }
            }
            if (listed.Count > 0)
            {
                StartRoutine(GetPlayerThumbnails(string.Join(",", listed), list, UpdateFriendThumbnail));
            }
        }
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Names the social friends <paramref name="idlist"/> (joined by ",") through the Graph address and adds them to
    /// <see cref="FriendsNotInGame"/>; ids with anything but digits are dropped before the query.
    /// </summary>
    public IEnumerator GetFriendsNotInGameInfo(string idlist)
    {
        string ids = DigitsOnlyIds(idlist);
        if (ids.Length == 0) yield break;

        Task<byte[]?> download = PictureDownloads.Start(GraphQueryUrl(ids), out string? refusal);
        while (!download.IsCompleted) yield return null;
        byte[]? body = download.Status == TaskStatus.RanToCompletion ? FinishedTask.ResultOrDefault(download) : null;
        if (refusal != null || body == null)
        {
            Log.Error(GraphErrorLine + (refusal != null ? ": " + refusal : ""));
            yield break;
        }
        string text = Encoding.UTF8.GetString(body);
#if DEBUG
        Log.Info("FACEBOOK GET:" + text);
#endif
        FriendDataFromFacebook? data;
        try
        {
            data = DecodeReply<FriendDataFromFacebook>(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error(GraphErrorLine + ": " + e.Message);
            yield break;
        }
        Dictionary<string, FacebookFriendInfo>? target = FriendsNotInGame;
        if (target == null) FriendsNotInGame = target = new Dictionary<string, FacebookFriendInfo>(StringComparer.Ordinal);
        foreach (FriendDataFromFacebookItem? item in data?.data ?? new List<FriendDataFromFacebookItem>())
        {
            if (item == null) continue;
            string id = item.uid.ToString(CultureInfo.InvariantCulture);
            var info = new FacebookFriendInfo { ID = id, FB_Name = item.name ?? "", URL = GraphPictureUrl(id) };
            AddFirst(target, id, info, "social user");
        }
    }

    /// <summary>Fetches the social friends who could be invited and replaces <see cref="FriendsNotInGame"/> by them (a signed post, as the friends list).</summary>
    public IEnumerator GetInvitableFriendList(Action? onSuccess)
    {
        InvitableFriendResponse? reply = null;
        yield return TalkToServer<InvitableFriendResponse>(InvitableFriendsPath, new ServerForm(), null, r => reply = r);
        // A reply without the list is no list: the friends known so far stay.
        if (reply == null || reply.invitable_friends == null) yield break;
        var invitable = new Dictionary<string, FacebookFriendInfo>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, InvitableFriendResponse.InvitableFriendInfo> entry in reply.invitable_friends ?? new OrderedMap<InvitableFriendResponse.InvitableFriendInfo>())
        {
            var f = entry.Value;
            if (f == null) continue;
            AddFirst(invitable, f.id, new FacebookFriendInfo { ID = f.id, FB_Name = f.name, URL = f.url }, "invitable friend");
        }
        FriendsNotInGame = invitable;
        onSuccess?.Invoke();
    }

    /// <summary>Lists <paramref name="number"/> players from <paramref name="start"/> in <paramref name="list"/>, with their thumbnails.</summary>
    public IEnumerator FindFriends(IFriendsList? list, int start, int number)
    {
        var form = new ServerForm();
        form.AddField("search", "");
        form.AddField("start", start.ToString(CultureInfo.InvariantCulture));
        form.AddField("number", number.ToString(CultureInfo.InvariantCulture));
        PlayerResponse? reply = null;
        yield return TalkToServer<PlayerResponse>(FindFriendsPath, form, null, r => reply = r);
        if (reply == null || !ListAlive(list)) yield break;
        list!.ClearList();
        var listed = new List<string>();
        foreach (KeyValuePair<string, PlayerInfo> entry in reply.players ?? new OrderedMap<PlayerInfo>())
        {
            if (entry.Value == null) continue;
            list.AddItem(entry.Value.Name_Public, entry.Value.Player_ID, null, true);
            listed.Add(entry.Value.Player_ID ?? "");
        }
        if (listed.Count > 0) yield return GetPlayerThumbnails(string.Join(",", listed), list, UpdateFriendThumbnail);
    }

    /// <summary>Asks for a friendship with <paramref name="friendID"/>; <paramref name="onSuccess"/> runs on an "ok" reply only.</summary>
    public IEnumerator AddFriend(string friendID, Action? onSuccess) => FriendshipCall(AddFriendPath, friendID, onSuccess);

    /// <summary>Ends the friendship (or request) with <paramref name="friendID"/>; <paramref name="onSuccess"/> runs on an "ok" reply only.</summary>
    public IEnumerator RemoveFriend(string friendID, Action? onSuccess) => FriendshipCall(RemoveFriendPath, friendID, onSuccess);

    private IEnumerator FriendshipCall(string path, string friendID, Action? onSuccess)
    {
        var form = new ServerForm();
        form.AddField("friend_player_id", friendID ?? "");
        yield return TalkToServer<FriendResponse>(path, form, null, null, onSuccess);
    }

    /// <summary>Puts <paramref name="texture"/> on the item of <paramref name="friendID"/> in <paramref name="list"/>, when both still exist.</summary>
    public static void UpdateFriendThumbnail(IFriendsList? list, string friendID, Texture texture)
    {
        if (!ListAlive(list)) return;
        if (list!.GetFriend(friendID) is IFriendItem item && (item is not EngineObject o || o != null)) item.FriendImage = texture;
    }

    private static bool ListAlive(IFriendsList? list)
    {
        if (list == null) return false;
        return list is not EngineObject o || o != null;
    }
}
