using System.Collections;
using System.Numerics;
using Client.Shell;
using Client.Framework;
using Client.Server;

namespace Client.Social;

/// <summary>
/// A scrolling grid of friend items that the friends calls fill. After a clear it holds <see cref="minItems"/>
/// empty placeholders, which friends fill before the grid grows. Every frame it sizes its parts to the rows in use:
/// the clip of the items follows the drag area's content (a drawer pulled open row by row), the background and the
/// drag area take the rows the items fill, and the items scroll only when there are more than the grid shows.
/// </summary>
public class TBBaseFriendsList : TBScrollView, IFriendsList
{
    public Material? FriendMaterial;
    public int minItems = 9;
    [NotSetting] public LabelWidget? onlineCount;
    [NotSetting] public Transform? itemsBack;
    [NotSetting] public Transform? itemsContent;
    [NotSetting] public UiPanel? itemsClip;
    [NotSetting] public ScrollPanel? itemsScroll;
    [NotSetting] public Transform? dragContent;
    [NotSetting] public UiPanel? dragClip;
    public float itemHeight = 80f;
    public int maxRows = 3;
    public int maxPerRow = 9;
    public float grabberHeight = 40f;
    public float grabberOffset = 1f;
    public float backgroundPadding = 5f;

    private readonly List<TBFriend> itemsBuffer = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        ClearList();
        var drag = Transform.Find("DragContainer");
        if (((object?)drag) != null)
        {
            dragContent = drag.Find("Content");
            dragClip = drag.SceneObject.GetComponent<UiPanel>();
        }
        itemsContent = Transform.Find("Content");
        if (((object?)itemsContent) == null) return;
        var items = itemsContent.Find("Items");
        if (((object?)items) != null)
        {
            itemsClip = items.SceneObject.GetComponent<UiPanel>();
            itemsScroll = items.SceneObject.GetComponent<ScrollPanel>();
        }
        var gui = itemsContent.Find("GUI");
        if (((object?)gui) == null)
        {
            onlineCount = null;
            return;
        }
        itemsBack = gui.Find("ItemsBack");
        var online = gui.Find("Online");
        onlineCount = ((object?)online) == null ? null : online.SceneObject.GetComponent<LabelWidget>();
        gui.LocalScale = Vector3.One;
        UpdateOnlineCount();
    }

    /// <summary>The row height comes from the grid: the step from one row of items down to the next.</summary>
    protected override void NonStretchStart()
    {
        base.NonStretchStart();
        var grid = FindGrid();
        if (grid != null) itemHeight = grid.cellHeight;
    }

    protected override void NonStretchFrame()
    {
        base.NonStretchFrame();
        UpdateClipping();
    }

    /// <summary>Sizes the scroll, the items' clip, the background and the drag area to the items (nothing without the drag area's content).</summary>
    public void UpdateClipping()
    {
        if (((object?)dragContent) == null || dragContent.isNull()) return;
        bool scrolls = itemsCount > maxRows * maxPerRow;
        if (itemsScroll != null && itemsScroll.Enabled != scrolls) itemsScroll.Enabled = scrolls;
        if (((object?)itemsContent) != null && itemsContent.isValid())
        {
            itemsContent.LocalPosition = dragContent.LocalPosition;
            if (itemsClip != null && itemHeight != 0)
            {
                int visible = Math.Min(maxRows, (int)((-5f - itemsContent.LocalPosition.Y) / itemHeight) + 1);
                float height = visible * itemHeight + 5f;
                Vector2 size = itemsClip.clipSize, center = itemsClip.clipCenter;
                itemsClip.clipCenter = new Vector2(center.X, center.Y + (height - size.Y) * 0.5f);
                itemsClip.clipSize = new Vector2(size.X, height);
            }
        }
        int rows = Math.Min(maxRows, (itemsCount - 1) / Math.Max(1, maxPerRow) + 1);
        if (((object?)itemsBack) != null && itemsBack.isValid())
        {
            var s = itemsBack.LocalScale;
            itemsBack.LocalScale = new Vector3(s.X, itemsCount > 0 ? rows * itemHeight + backgroundPadding : 0f, s.Z);
        }
        if (dragClip != null)
        {
            float height = rows * itemHeight + grabberHeight;
            dragClip.clipSize = new Vector2(dragClip.clipSize.X, height);
            dragClip.clipCenter = new Vector2(dragClip.clipCenter.X, grabberOffset - height * 0.5f);
        }
    }

    /// <summary>Empties the grid, then fills it with <see cref="minItems"/> placeholders.</summary>
    public override void ClearList()
    {
        base.ClearList();
        for (int i = 0; i < minItems; i++) AddItem(false, true);
        UpdateOnlineCount();
    }

    /// <summary>The first item of <paramref name="id"/>, or none (also for no id: placeholders stand for nobody).</summary>
    public virtual object? GetFriend(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var item in Items())
        {
            if (string.Equals(item.FriendID, id, StringComparison.Ordinal)) return item;
        }
        return null;
    }

    /// <summary>
    /// Shows a friend: in the first placeholder when it has an id (a new item when none is left), always in a new
    /// item without one. Returns the item's object, or none when no item could be made.
    /// </summary>
    public virtual SceneObject? AddItem(string? name, string? id, string? status, bool active)
    {
        TBFriend? item = null;
        if (!string.IsNullOrEmpty(id))
        {
            foreach (var candidate in Items())
            {
                if (string.IsNullOrEmpty(candidate.FriendID))
                {
                    item = candidate;
                    break;
                }
            }
        }
        if (item == null)
        {
            var made = AddItem(false, true);
            item = made == null ? null : made.GetComponent<TBFriend>();
            if (item == null)
            {
                Log.Warning("Friends list " + SceneObject.Name + ": no item for " + (name ?? "NULL"));
                return null;
            }
        }
        item.FriendID = id;
        item.FriendName = name;
        item.Active = active;
        item.status = status;
        var picture = item.Picture();
        if (picture != null && FriendMaterial != null) picture.material = new Material(FriendMaterial);
        UpdateOnlineCount();
        return item.SceneObject;
    }

    /// <summary>Shows how many items with an id are online.</summary>
    public void UpdateOnlineCount()
    {
        if (onlineCount == null) return;
        int online = 0;
        foreach (var item in Items())
        {
            if (!string.IsNullOrEmpty(item.FriendID) && item.isactive) online++;
        }
        onlineCount.text = FriendTexts.OnlineCount(online);
    }

    /// <summary>Does nothing: the list stays where it is.</summary>
    public virtual void Close() { }

    /// <summary>The items of the grid in order (those not yet gone).</summary>
    public List<TBFriend> Items()
    {
        itemsBuffer.Clear();
        var grid = FindGrid();
        if (grid == null) return itemsBuffer;
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var item = t.GetChild(i).SceneObject.GetComponent<TBFriend>();
            if (item != null) itemsBuffer.Add(item);
        }
        return itemsBuffer;
    }
}

/// <summary>The lobby's friends list: the game friends and the social-network friends who play.</summary>
[TBTemplate("templates/FriendsList/FriendsList")]
[TBBundle("client.bundled_resources", "FriendsList")]
public class TBFriendsList : TBBaseFriendsList
{
}

/// <summary>
/// The friends screen: the social-network friends in two lists, "Friends" (those who play, and with
/// <see cref="merge"/> everyone) and "Others" (those who could be invited). Each entry's id holds five fields
/// joined by "|": social id, player id, picture address, coins and level text. Avatars download at most five at a
/// time.
/// </summary>
[TBTemplate("templates/OnlineFriends/OnlineFriends")]
public class TBOnlineFriends : TBComponent
{
    public const string FriendsChild = "Friends";
    public const string OthersChild = "Others";
    public const int MaxDownloads = 5;
    public const string StatusNotFriends = "Not Friends";

    public bool merge;
    [NotSetting] public int activeRequests;

    [NotSetting] public TBBaseFriendsList? friends;
    [NotSetting] public TBBaseFriendsList? others;

    protected override void OnCreate()
    {
        base.OnCreate();
        friends = ListBelow(FriendsChild);
        others = ListBelow(OthersChild);
    }

    private TBBaseFriendsList? ListBelow(string name)
    {
        var t = Client.Progression.TBPlayerCard.FindBelow(Transform, name);
        return ((object?)t) == null ? null : t.SceneObject.GetComponent<TBBaseFriendsList>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0).SceneObject;
            if (first.ActiveSelf != TBSharedData.connectedToFB) first.SetActive(TBSharedData.connectedToFB);
        }
        // The screen stands where its template puts it for every player: whether the player is on the newsletter
        // has nothing to do with seeing the friends (moved off the screen, FRIENDS opened nothing visible).
    }

    public virtual void ClearList()
    {
        if (friends != null) friends.ClearList();
        if (!merge && others != null) others.ClearList();
    }

    public virtual object? GetFriend(string? id)
    {
        object? found = friends != null ? friends.GetFriend(id) : null;
        if (found == null && !merge && others != null) found = others.GetFriend(id);
        return found;
    }

    /// <summary>Adds one social-network friend from its five-field entry (the status given is not used).</summary>
    public virtual SceneObject? AddItem(string? name, string? id, string? status, bool active)
    {
        var entry = Entry.Parse(id);
        bool playing = (TBNetworkPlayer.FriendsInGame != null && TBNetworkPlayer.FriendsInGame.ContainsKey(entry.SocialId))
            || (entry.PlayerId != null && TBNetworkPlayer.FriendsRequests != null && TBNetworkPlayer.FriendsRequests.ContainsKey(entry.PlayerId));
        TBBaseFriendsList? list;
        string shownStatus;
        if (!playing)
        {
            list = merge ? friends : others;
            shownStatus = StatusNotFriends;
        }
        else
        {
            list = friends;
            var lobbyList = GetInstance<TBFriendsList>(false, true);
            if (lobbyList != null && entry.PlayerId != null && lobbyList.GetFriend(entry.PlayerId) != null) shownStatus = TBNetworkPlayer.StatusFriends;
            else if (entry.PlayerId != null && TBNetworkPlayer.FriendsRequests != null && TBNetworkPlayer.FriendsRequests.TryGetValue(entry.PlayerId, out var request))
                shownStatus = request.Status ?? StatusNotFriends;
            else shownStatus = StatusNotFriends;
        }
        if (list == null) return null;
        var made = list.AddItem(name, entry.SocialId, shownStatus, active);
        if (made == null) return null;
        var item = made.GetComponent<TBFBFriend>();
        if (item != null)
        {
            item.playerID = entry.PlayerId;
            item.avatarURL = entry.PictureUrl;
            item.SetCoins(entry.Coins);
            item.SetLevel(entry.Level);
            TBStaticRoutineInstance.Instance.StartRoutine(RetrieveFriendThumbnail(item));
        }
        return made;
    }

    /// <summary>
    /// Downloads the avatar of <paramref name="friend"/> (its own address, else the Graph picture of its social id),
    /// waiting while five downloads of this screen run; the picture goes on the item only when it still exists.
    /// </summary>
    public IEnumerator RetrieveFriendThumbnail(TBFBFriend friend)
    {
        if (friend == null) yield break;
        while (activeRequests >= MaxDownloads)
        {
            yield return null;
            if (friend == null) yield break;
        }
        if (string.IsNullOrEmpty(friend.avatarURL)) friend.avatarURL = TBNetworkPlayer.GraphPictureUrl(friend.FriendID ?? "");
        string url = friend.avatarURL ?? "";
        activeRequests++;
        try
        {
            Task<byte[]?> download = PictureDownloads.Start(url, out string? refusal);
            while (!download.IsCompleted) yield return null;
            byte[]? body = download.Status == TaskStatus.RanToCompletion ? FinishedTask.ResultOrDefault(download) : null;
            Texture? picture = body == null ? null : ServerPictures.FromBytes(body, "avatar " + friend.FriendID);
            if (picture == null)
            {
#if DEBUG
                Log.Warning("Avatar of " + friend.FriendID + " not downloaded" + (refusal != null ? ": " + refusal : ""));
#endif
            }
            else if (friend != null)
            {
                friend.FriendImage = picture;
            }
        }
        finally
        {
            activeRequests--;
        }
    }

    /// <summary>The five fields of a friends-screen entry.</summary>
    public readonly record struct Entry(string SocialId, string? PlayerId, string? PictureUrl, string? Coins, string? Level)
    {
        public static Entry Parse(string? id)
        {
            string[] f = (id ?? "").Split('|');
            string? player = f.Length > 1 && f[1].Length > 0 ? f[1] : null;
            string? url = f.Length > 2 ? f[2].Trim() : null;
            return new Entry(f[0], player, url, f.Length > 3 ? f[3] : null, f.Length > 4 ? f[4] : null);
        }
    }
}
