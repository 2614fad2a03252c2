/*
 * Runs the lobby's friends list and the friends screen on a headless host with the app's
 * registered content. Tests build the host first, set the static friend maps and the picture
 * handler, then create the screen and run a frame before they read the layout. HeldPictures takes
 * the place of the network and keeps each download open until the test answers it, so the test
 * decides which picture arrives when. That makes the limit on simultaneous downloads, a failed one
 * and an item that is gone by then repeatable.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Numerics;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Social;
using Engine;

namespace Client.Tests.Social;

/// <summary>Holds every request until the test answers it; remembers the addresses in the order they arrived.</summary>
public sealed class HeldPictures : HttpMessageHandler
{
    /// <summary>
    /// Keeps an address after its answer, unlike the waiting requests. Both collections are
    /// concurrent because requests can arrive on other threads than the test's.
    /// </summary>
    public readonly ConcurrentQueue<string> Asked = new();
    /// <summary>
    /// Keyed by address, so pictures that are held at the same time need different addresses.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]?>> waiting = new();

    public int Waiting => waiting.Count;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string url = request.RequestUri!.ToString();
        // Without this option SetResult would run the rest of the request on the test's thread,
        // inside Answer.
        var answer = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Stored before the address is queued, so a test that sees an address in Asked can answer
        // it at once.
        waiting[url] = answer;
        Asked.Enqueue(url);
        byte[]? body = await answer.Task.ConfigureAwait(false);
        // A null body stands for a failed download and is answered with 404.
        return body == null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
    }

    /// <summary>Answers the held request whose address contains <paramref name="part"/>.</summary>
    public void Answer(string part, byte[]? body)
    {
        // Single throws when no held address or more than one matches, so the part must be
        // unambiguous: "/1.png" and not "png".
        string url = waiting.Keys.Single(k => k.Contains(part, StringComparison.Ordinal));
        if (waiting.TryRemove(url, out var answer)) answer.SetResult(body);
    }

    /// <summary>
    /// Encodes a real picture, as the app has to decode it; the sides matter where the aspect ratio
    /// is tested.
    /// </summary>
    public static byte[] Png(int w, int h) => Texture.Solid(w, h, new Color(0.2f, 0.6f, 0.9f, 1f)).EncodeToPng();
}

public sealed class FriendsListTests
{
    /// <summary>
    /// Has to run before GetInstance, which builds the components from the registered content.
    /// </summary>
    private static void RegisterContent()
    {
        AppPictures.Register();
        PlayerCardContent.Register();
        FriendsContent.Register();
    }

    /// <summary>
    /// The frame lets the new list settle before a test reads its items and sizes.
    /// </summary>
    private static TBFriendsList LobbyList(HeadlessHost host)
    {
        RegisterContent();
        var list = TBComponent.GetInstance<TBFriendsList>()!;
        host.Frame();
        return list;
    }

    private static string Label(Component item, string child) => item.Transform.Find(child)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// A cleared list shows nine placeholders. A friend with an id takes over a placeholder, so the
    /// count stays at nine. An item without an id is added behind them although eight are still
    /// free, which makes ten.
    /// </summary>
    [Fact]
    public void AClearLeavesPlaceholdersThatFriendsFillBeforeTheGridGrows()
    {
        using var host = new HeadlessHost();
        var list = LobbyList(host);
        Assert.Equal(9, list.Items().Count);
        Assert.All(list.Items(), i => Assert.Null(i.FriendID));
        Assert.Equal("0 FRIENDS ONLINE", list.onlineCount!.text);

        var first = list.AddItem("Annabelle", "p1", "Friends", true)!;
        Assert.Equal("Item1", first.Name);
        Assert.Equal(9, list.Items().Count);
        var friend = first.GetComponent<TBFriend>()!;
        Assert.Equal(("Annabel..", "1 FRIEND ONLINE"), (Label(friend, "Name"), list.onlineCount.text));
        Assert.Same(friend, list.GetFriend("p1"));
        Assert.Null(list.GetFriend(null));

        // Without an id an item is always new, neither counted online nor opening a profile.
        var nameless = list.AddItem(null, null, null, true)!.GetComponent<TBFriend>()!;
        Assert.Equal((10, "NULL", "1 FRIEND ONLINE"), (list.Items().Count, Label(nameless, "Name"), list.onlineCount.text));
        nameless.OnClick();
        Assert.False(TBComponent.InstanceExists<TBPlayerProfile>());

        list.AddItem("Bo", "p2", "Friends", false);
        Assert.Equal("1 FRIEND ONLINE", list.onlineCount.text);
        list.AddItem("Cy", "p3", "Friends", true);
        Assert.Equal("2 FRIENDS ONLINE", list.onlineCount.text);
        // Offline items show at half strength.
        var offline = (TBFriend)list.GetFriend("p2")!;
        Assert.Equal(0.5f, offline.Transform.Find("Background")!.SceneObject.GetComponent<SpriteWidget>()!.color.a);

        // Clearing also forgets the ids: the placeholders are back and p1 can no longer be found.
        list.ClearList();
        host.Frame();
        Assert.Equal(9, list.Items().Count);
        Assert.Null(list.GetFriend("p1"));
    }

    /// <summary>
    /// The figures fit rows of nine, each 80 high, plus 5: 9 items give 85, 10 give 165 and 28 stop
    /// at three rows, 245, and scroll. The drag area is 35 higher than the filled rows and does not
    /// shrink below 120. Its top edge stays put: -59 + 60 and -139 + 140 are both 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, 120f, -59f)]
    [InlineData(9, false, 85f, 120f, -59f)]
    [InlineData(10, false, 165f, 200f, -99f)]
    [InlineData(28, true, 245f, 280f, -139f)]
    public void TheBackgroundTheDragAreaAndTheScrollFollowTheItems(int items, bool scrolls, float back, float dragHeight, float dragCentre)
    {
        using var host = new HeadlessHost();
        var list = LobbyList(host);
        // Set before the clear, which would otherwise put placeholders back and make the row with
        // zero items impossible.
        list.minItems = 0;
        list.ClearList();
        // Items without an id are added as new ones, so the count grows by one each time.
        for (int i = 0; i < items; i++) list.AddItem("F" + i, null, null, false);
        host.Frame();

        Assert.Equal(items, list.itemsCount);
        Assert.Equal(scrolls, list.itemsScroll!.Enabled);
        Assert.Equal(back, list.itemsBack!.LocalScale.Y);
        Assert.Equal((dragHeight, dragCentre), (list.dragClip!.clipSize.Y, list.dragClip.clipCenter.Y));
    }

    /// <summary>
    /// A further row opens once the drawer is pulled down by the full height of the open ones: at
    /// -84 one row shows, at -85 two, at -165 three, and pulling on to -400 adds nothing. Pushed up
    /// by 80, a strip of 5 remains.
    /// </summary>
    [Theory]
    [InlineData(80f, 5f)]
    [InlineData(0f, 85f)]
    [InlineData(-84f, 85f)]
    [InlineData(-85f, 165f)]
    [InlineData(-165f, 245f)]
    [InlineData(-400f, 245f)]
    public void PullingTheDrawerDownOpensItRowByRow(float dragY, float clipHeight)
    {
        using var host = new HeadlessHost();
        var list = LobbyList(host);
        list.dragContent!.LocalPosition = new Vector3(0, dragY, 0);
        host.Frame();

        Assert.Equal(dragY, list.itemsContent!.LocalPosition.Y);
        Assert.Equal(clipHeight, list.itemsClip!.clipSize.Y);
        // The clip grows upward from a bottom edge that moves with the drawer.
        Assert.Equal(-85f, list.itemsClip.clipCenter.Y - clipHeight / 2, 3);
    }

    /// <summary>A friends screen from the content, with the maps of the friends calls set as given.</summary>
    private static TBOnlineFriends Screen(HeadlessHost host, bool merge)
    {
        RegisterContent();
        // Of the two known players, p1 plays the game without an open request and p7 has one
        // waiting; the expected statuses rest on this difference.
        TBNetworkPlayer.FriendsInGame = new() { ["fb1"] = new TBNetworkPlayer.FacebookFriendInfo { ID = "fb1", Player_ID = "p1" } };
        TBNetworkPlayer.FriendsRequests = new() { ["p7"] = new TBNetworkPlayer.FriendInfo { Friend_Player_ID = "p7", Status = "Waiting on Them" } };
        TBSharedData.connectedToFB = true;
        var screen = TBComponent.GetInstance<TBOnlineFriends>()!;
        // Set between creation and the first frame, before any friend is added, because it decides
        // the list that takes an item.
        screen.merge = merge;
        host.Frame();
        return screen;
    }

    /// <summary>
    /// Places the screen with one newsletter state, flips the state and runs more frames: the
    /// position must not move.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFriendsScreenStandsOnTheScreenWhetherOrNotThePlayerIsOnTheNewsletter(bool newsletter)
    {
        using var host = new HeadlessHost();
        TBSharedData.newsletterActive = newsletter;
        var screen = Screen(host, merge: false);
        Vector3 placed = screen.Transform.LocalPosition;
        TBSharedData.newsletterActive = !newsletter;
        host.Frames(3);
        Assert.Equal(placed, screen.Transform.LocalPosition);
        // Within the 1024 × 768 virtual screen (one local unit = one virtual pixel under the UI root).
        Assert.True(Math.Abs(placed.X) <= 512 && Math.Abs(placed.Y) <= 384, "the friends screen stands off the screen at " + placed);
    }

    /// <summary>
    /// Fields are separated by bars: friend id, player id, picture address, a number, and tier with
    /// level. A player id puts the entry under Friends; without one it goes to Others, unless merge
    /// is on. The space after the address is trimmed, and later fields may be missing.
    /// </summary>
    [Theory]
    // entry, merge, list, status, player id, picture address
    [InlineData("fb1|p1||1500|RUBY 12", false, "Friends", "Not Friends", "p1", "")]
    [InlineData("fb7|p7||0|", false, "Friends", "Waiting on Them", "p7", "")]
    [InlineData("fb2||https://pictures.example/2.png ||", false, "Others", "Not Friends", null, "https://pictures.example/2.png")]
    [InlineData("fb2||https://pictures.example/2.png ||", true, "Friends", "Not Friends", null, "https://pictures.example/2.png")]
    [InlineData("fb3", false, "Others", "Not Friends", null, null)]
    public void TheEntryDecidesTheListTheStatusAndThePicture(string entry, bool merge, string listName, string status, string? playerID, string? url)
    {
        using var host = new HeadlessHost();
        HttpClients.Handler = new HeldPictures();
        var screen = Screen(host, merge);
        // The list name passed here has no influence; the entry alone, with merge, picks the list.
        var made = screen.AddItem("Name", entry, "ignored", true)!;
        var item = made.GetComponent<QuarnFBFriend>()!;
        var list = made.GetComponentInParent<TBBaseFriendsList>()!;
        Assert.Equal(listName, list.SceneObject.Name);
        Assert.Equal((entry.Split('|')[0], status, playerID), (item.FriendID, item.status, item.playerID));
        Assert.Same(item, screen.GetFriend(item.FriendID));
        // An empty or missing address falls back to the Graph picture of the friend id.
        if (url != null && url.Length > 0) Assert.Equal(url, item.avatarURL);
        else Assert.Equal(TBNetworkPlayer.GraphPictureUrl(item.FriendID!), item.avatarURL);
        // Others stays untouched with merge.
        if (merge) Assert.All(screen.others!.Items(), i => Assert.Null(i.FriendID));
    }

    /// <summary>
    /// "SAPPHIRE 12" is taken apart: the first word picks the card sprite and the second becomes
    /// the level text. The entry without a player id counts as invitable and shows the invite line.
    /// </summary>
    [Fact]
    public void APlayingFriendsLevelGivesItsTierCardAndTheInviteLineShowsForInvitableFriendsOnly()
    {
        using var host = new HeadlessHost();
        HttpClients.Handler = new HeldPictures();
        var screen = Screen(host, false);
        var playing = screen.AddItem("Ana", "fb1|p1||1500|SAPPHIRE 12", null, true)!.GetComponent<QuarnFBFriend>()!;
        var invitable = screen.AddItem("Ivo", "fb9||https://pictures.example/9.png||", null, true)!.GetComponent<QuarnFBFriend>()!;
        host.Frames(2);

        Assert.Equal("playercard-SAPPHIRE", playing.Transform.Find("Background")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        Assert.Equal("12", Label(playing, "LevelTxt"));
        Assert.Equal((QuarnFBFriend.LevelAvatarPosition, QuarnFBFriend.LevelNamePosition),
            (playing.Transform.Find("Avatar")!.LocalPosition, playing.Transform.Find("Name")!.LocalPosition));
        Assert.Equal((false, true), (playing.Transform.Find("InviteTxt")!.SceneObject.ActiveSelf, invitable.Transform.Find("InviteTxt")!.SceneObject.ActiveSelf));
        // A playing friend on this screen opens nothing.
        playing.OnClick();
        // The same class of click must leave the profile closed although this friend does have a
        // player id.
        Assert.False(TBComponent.InstanceExists<TBPlayerProfile>());
    }

    /// <summary>
    /// Six friends ask for pictures, of which five may load at once. The answers then cover an item
    /// that is already gone, a wide picture, a failed download and plain ones.
    /// </summary>
    [Fact]
    public void AtMostFiveAvatarsDownloadAtOnceAndAGoneItemIsLeftAlone()
    {
        using var host = new HeadlessHost();
        var pictures = new HeldPictures();
        HttpClients.Handler = pictures;
        var screen = Screen(host, false);
        var items = new List<QuarnFBFriend>();
        for (int i = 1; i <= 6; i++)
            items.Add(screen.AddItem("F" + i, "10" + i + "||https://pictures.example/" + i + ".png||", null, true)!.GetComponent<QuarnFBFriend>()!);
        // Remembers the starting pictures, to tell a replaced one from one left alone.
        var before = items.Select(i => i.FriendImage).ToList();

        host.RunUntilReal(() => pictures.Waiting == 5, TimeSpan.FromSeconds(10));
        // Gives a sixth request several frames in which it could wrongly start.
        host.Frames(5);
        Assert.Equal(5, pictures.Waiting);
        Assert.DoesNotContain(pictures.Asked, u => u.EndsWith("/6.png", StringComparison.Ordinal));

        // The first item goes while its picture is on the way; its answer frees a place for the sixth.
        EngineObject.Release(items[0].SceneObject);
        pictures.Answer("/1.png", HeldPictures.Png(74, 74));
        // The sixth request has to be held before it can be answered further down, since Answer
        // throws on an unknown address.
        host.RunUntilReal(() => pictures.Asked.Any(u => u.EndsWith("/6.png", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));

        pictures.Answer("/2.png", HeldPictures.Png(80, 40));
        pictures.Answer("/3.png", null);
        host.RunUntilReal(() => items[1].FriendImage != before[1], TimeSpan.FromSeconds(10));
        // A wide picture keeps its aspect ratio inside the avatar's square.
        var avatar = items[1].Picture()!.Transform.LocalScale;
        // The picture is 80 by 40, so the height must be half the width, to three decimals.
        Assert.Equal(avatar.X / 2, avatar.Y, 3);
        foreach (string n in new[] { "/4.png", "/5.png", "/6.png" }) pictures.Answer(n, HeldPictures.Png(74, 74));
        // Waits until the count is back to zero, which takes in the failed download and the
        // released item as well.
        host.RunUntilReal(() => screen.activeRequests == 0, TimeSpan.FromSeconds(10));
        // A failed download leaves the picture as it was.
        Assert.Same(before[2], items[2].FriendImage);
        // The picture that arrived for the released item must not have raised an exception.
        Assert.DoesNotContain(host.LogLines, l => l.Kind == LogKind.Exception);
    }
}
