using Engine;
using Client.Framework;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>A friends list that records what the friends calls put in it; registers under the lobby list's key.</summary>
public sealed class TBFriendsList : TBComponent, IFriendsList
{
    public sealed class Item : IFriendItem
    {
        /// <summary>
        /// Null is recorded as it comes: a found player has no status, and its test expects null,
        /// not an empty string.
        /// </summary>
        public required string? Name, Id, Status;
        public required bool Active;
        /// <summary>
        /// Settable because the picture arrives after the item was added; the test of the maps
        /// waits for it.
        /// </summary>
        public Texture? FriendImage { get; set; }
    }

    public readonly List<Item> Items = [];
    public int Clears;

    public void ClearList()
    {
        Clears++;
        Items.Clear();
    }

    /// <summary>
    /// Entries are kept in call order, duplicates included, so a test can see a friend listed
    /// twice. No scene object is made for an entry, hence the null.
    /// </summary>
    public SceneObject? AddItem(string? name, string? id, string? status, bool active)
    {
        Items.Add(new Item { Name = name, Id = id, Status = status, Active = active });
        return null;
    }

    public object? GetFriend(string? id) => Items.Find(i => i.Id == id);
}

public sealed class FriendsCallsTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FriendsCallsTests(StandinFixture fixture) => this.fixture = fixture;

    private (GameHarness t, FriendsSettings s, TBFriendsList list) Start()
    {
        // The reset comes before the harness, because the login already fetches friends and would
        // read the links of an earlier test.
        FriendsSettings s = FriendsEndpoints.Settings(fixture.Server);
        s.Reset();
        var t = new GameHarness(fixture);
        // The login's own retrieval fetches the friends once; let it end before the calls under test.
        t.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null, 10);
        for (int i = 0; i < 10; i++) t.Host.Frame();
        TBNetworkPlayer.graphAddress = new Uri(fixture.BaseAddress, "graph").ToString().TrimEnd('/');
        // Added only after the login's retrieval has ended, so that retrieval can't put anything
        // into the list under test.
        var list = new SceneObject("Friends").AddComponent<TBFriendsList>();
        return (t, s, list);
    }

    /// <summary>
    /// The friends' square pictures are PNG files the client's reader takes: every chunk's CRC-32 checks, the
    /// colour comes from the id, and the empty end chunk carries its fixed checksum.
    /// </summary>
    [Theory]
    [InlineData("1234", 74)]
    [InlineData("", 1)]
    public void Square_pictures_are_well_formed_png(string id, int size)
    {
        byte[] png = FriendsEndpoints.SquarePng(id, size);
        var (width, height, rgba) = Png.Decode(png);
        Assert.Equal((size, size), (width, height));
        // The first and the last RGBA pixel stand for the whole square; at size 1 they are the
        // same pixel.
        Assert.Equal(rgba.AsSpan(0, 4).ToArray(), rgba.AsSpan(rgba.Length - 4).ToArray());
        Assert.Equal(FriendsEndpoints.SquarePng(id, size), png);
        // The last twelve bytes are the end chunk: four of length (zero), four of type, four of
        // checksum.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    private StandinPlayer NewPlayer(string name)
    {
        StandinPlayer p = LoginEndpoints.Settings(fixture.Server).Players.Create();
        lock (p.Sync) p.Name = name;
        return p;
    }

    /// <summary>
    /// The limit includes its last second. The 300 case stores a time 295 seconds back, so the
    /// request has five seconds to finish, and the 0 case stores one five seconds ahead, which must
    /// count as online too. The 301 case is stored as it is, since time passing only moves it
    /// further beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(301, false)]
    [InlineData(0, true)]
    public void AFriendIsOnlineUpToFiveMinutesAfterItsLastActivity(int secondsAgo, bool online)
    {
        var (t, s, list) = Start();
        using (t)
        {
            StandinPlayer friend = NewPlayer("Ana");
            s.Links.Add(new FriendLink { Asker = t.Player.Id, Other = friend.Id, Confirmed = true });
            // Slack for the request itself on the online side (the reply is judged a moment later), none on the late side.
            s.LastActive[friend.Id] = DateTimeOffset.UtcNow.AddSeconds(-secondsAgo + (online ? 5 : 0));
            t.Run(t.Network.GetFriendList(null, false));
            TBFriendsList.Item item = Assert.Single(list.Items);
            Assert.Equal(("Ana", friend.Id, "Friends", online), (item.Name, item.Id, item.Status, item.Active));
        }
    }

    [Fact]
    public void TheRepliesFillTheMapsAndTheListOnce()
    {
        var (t, s, list) = Start();
        using (t)
        {
            StandinPlayer both = NewPlayer("Both"), social = NewPlayer("Social"), asker = NewPlayer("Asker"), asked = NewPlayer("Asked");
            // Here the friend did the asking. Once a link is confirmed its direction no longer
            // matters, but for the two unconfirmed links below it decides the status.
            s.Links.Add(new FriendLink { Asker = both.Id, Other = t.Player.Id, Confirmed = true });
            s.Links.Add(new FriendLink { Asker = asker.Id, Other = t.Player.Id });
            s.Links.Add(new FriendLink { Asker = t.Player.Id, Other = asked.Id });
            // An entry with a player id goes into FriendsInGame under its social id. Those without
            // one are candidates for the Graph name query, which leaves out "44x" because of its
            // letter.
            s.Social[t.Player.Id] =
            [
                new SocialFriend("111", "Both FB", both.Id),
                new SocialFriend("222", "Social FB", social.Id),
                new SocialFriend("333", "Not playing"),
                new SocialFriend("44x", "Bad id"),
                new SocialFriend("1234", "Nameless"),
            ];
            s.GraphNames["333"] = "Graph name";
            bool done = false;
            t.Run(t.Network.GetFriendList(() => done = true, true));

            Assert.True(done);
            Assert.False(t.Host.LoggedContaining("Error retrieving"));
            // "Both" is linked and a social friend at once, yet is listed once and under the
            // server's name. "Social" has no link and is listed all the same, under the social
            // name.
            Assert.Equal([("Both", both.Id), ("Social FB", social.Id)], list.Items.Select(i => (i.Name, i.Id)));
            Assert.Equal(["111", "222"], TBNetworkPlayer.FriendsInGame!.Keys);
            Assert.Equal([(asker.Id, "Waiting on You"), (asked.Id, "Waiting on Them")],
                TBNetworkPlayer.FriendsRequests!.Select(r => (r.Key, r.Value.Status)));
            // Only digit ids are asked; an id without name comes back with an empty one.
            Assert.Equal(["v2.0/fql?q=SELECT+uid,+name+FROM+user+WHERE+uid+IN+(333,1234)"],
                s.GraphRequests.Select(Uri.UnescapeDataString));
            // The names come from the Graph reply and not from the social entry: 333 is "Graph
            // name" here, no longer "Not playing".
            Assert.Equal([("333", "Graph name"), ("1234", "")], TBNetworkPlayer.FriendsNotInGame!.Values.Select(f => (f.ID, f.FB_Name)));
            // The picture address is built on the Graph address that Start has set.
            Assert.EndsWith("/graph/1234/picture?type=square&width=74&height=74", TBNetworkPlayer.FriendsNotInGame["1234"].URL);

            // The thumbnails started by the list arrive on its items.
            t.Run(WaitFor(() => list.Items.All(i => i.FriendImage != null)));
        }
    }

    /// <summary>
    /// Gives the host a frame for each check that fails; it has no time limit of its own.
    /// </summary>
    private static System.Collections.IEnumerator WaitFor(Func<bool> done)
    {
        while (!done()) yield return null;
    }

    [Fact]
    public void AReplyWithoutTheFriendsMemberFillsTheMapsAndLeavesTheListEmpty()
    {
        var (t, s, list) = Start();
        using (t)
        {
            StandinPlayer a = NewPlayer("Ana"), b = NewPlayer("Bo"), asker = NewPlayer("Asker");
            s.Links.Add(new FriendLink { Asker = t.Player.Id, Other = a.Id, Confirmed = true });
            s.Links.Add(new FriendLink { Asker = b.Id, Other = t.Player.Id, Confirmed = true });
            s.Links.Add(new FriendLink { Asker = asker.Id, Other = t.Player.Id });
            s.Social[t.Player.Id] = [new SocialFriend("111", "Social", a.Id)];
            s.OmitFriendsMember = true;
            // An old entry is planted so that the empty list below proves it was cleared, not
            // merely left unfilled.
            list.Items.Add(new TBFriendsList.Item { Name = "old", Id = "old", Status = "Friends", Active = true });
            // The login may have asked for thumbnails already, so only the difference counts.
            int thumbnails = t.Sent(TBNetworkPlayer.ThumbnailsPath).Count;
            bool done = false;
            t.Run(t.Network.GetFriendList(() => done = true, false));
            // A thumbnail request started late would go out in these frames and show in the count.
            for (int i = 0; i < 10; i++) t.Host.Frame();

            Assert.True(done);
            Assert.Empty(list.Items);
            Assert.Equal(["111"], TBNetworkPlayer.FriendsInGame!.Keys);
            Assert.Equal([asker.Id], TBNetworkPlayer.FriendsRequests!.Keys);
            Assert.Equal(thumbnails, t.Sent(TBNetworkPlayer.ThumbnailsPath).Count);
        }
    }

    [Fact]
    public void WithoutSocialFriendsOrWithAGraphErrorTheListGoesOn()
    {
        var (t, s, list) = Start();
        using (t)
        {
            StandinPlayer friend = NewPlayer("Ana");
            s.Links.Add(new FriendLink { Asker = t.Player.Id, Other = friend.Id, Confirmed = true });
            // With no social friends there is nobody to ask the Graph about: no request goes out,
            // and the map is empty, not null.
            t.Run(t.Network.GetFriendList(null, true));
            Assert.Empty(TBNetworkPlayer.FriendsNotInGame!);
            Assert.Empty(s.GraphRequests);

            s.Social[t.Player.Id] = [new SocialFriend("333", "Not playing")];
            s.GraphFails = true;
            bool done = false;
            t.Run(t.Network.GetFriendList(() => done = true, true));
            Assert.True(done);
            Assert.True(t.Host.LoggedContaining("Error retrieving user names from facebook"));
            Assert.Empty(TBNetworkPlayer.FriendsNotInGame!);
            // The first call has already listed Ana, so a single item also shows that the second
            // call cleared the list before filling it.
            Assert.Equal(friend.Id, Assert.Single(list.Items).Id);
        }
    }

    [Fact]
    public void InvitableFriendsReplaceTheMapAndAMissingPayloadKeepsIt()
    {
        var (t, s, _) = Start();
        using (t)
        {
            // No player id, but a picture address of its own, which must reach the map unchanged
            // instead of a Graph address.
            s.Invitable[t.Player.Id] = [new SocialFriend("555", "Invite me", null, "https://example.invalid/p.png")];
            bool done = false;
            t.Run(t.Network.GetInvitableFriendList(() => done = true));
            Assert.True(done);
            // Held by reference, so that Assert.Same below can tell an untouched map from a new
            // one with equal content.
            var kept = TBNetworkPlayer.FriendsNotInGame!;
            Assert.Equal(("Invite me", "https://example.invalid/p.png"), (kept["555"].FB_Name, kept["555"].URL));

            s.NoInvitablePayload = true;
            done = false;
            t.Run(t.Network.GetInvitableFriendList(() => done = true));
            // Without the payload the callback isn't run either; done was set back to false to
            // make that visible.
            Assert.False(done);
            Assert.Same(kept, TBNetworkPlayer.FriendsNotInGame);
        }
    }

    [Fact]
    public void AddAcceptAndRemoveGoThroughTheServer()
    {
        var (t, s, list) = Start();
        using (t)
        {
            StandinPlayer other = NewPlayer("Other");
            int successes = 0;
            s.RefuseFriendships = true;
            t.Run(t.Network.AddFriend(other.Id, () => successes++));
            // The success callback belongs to an accepted request only; a refusal ends the call
            // without it.
            Assert.Equal(0, successes);

            s.RefuseFriendships = false;
            t.Run(t.Network.AddFriend(other.Id, () => successes++));
            // The first argument is the side that looks: the player asked, so from the other's
            // side the request is "Waiting on You".
            Assert.Equal("Waiting on You", s.FriendshipOf(other.Id, t.Player.Id));
            // The other side accepts by asking back.
            s.Links[0].Confirmed = true;
            t.Run(t.Network.GetFriendList(null, true));
            Assert.Equal(other.Id, Assert.Single(list.Items).Id);

            t.Run(t.Network.RemoveFriend(other.Id, () => successes++));
            // One accepted request and one removal; the refused attempt added nothing.
            Assert.Equal(2, successes);
            t.Run(t.Network.GetFriendList(null, true));
            Assert.Empty(list.Items);
        }
    }

    [Fact]
    public void FindFriendsListsOtherPlayersWithoutStatus()
    {
        var (t, _, list) = Start();
        using (t)
        {
            StandinPlayer a = NewPlayer("Found");
            t.Run(t.Network.FindFriends(list, 0, 10));
            // Picked by id, because the server is shared and the search may return players of
            // other tests as well.
            TBFriendsList.Item item = Assert.Single(list.Items, i => i.Id == a.Id);
            Assert.Equal(("Found", null, true), (item.Name, item.Status, item.Active));
            // An empty search text is still sent as a field, next to the start and number given to
            // the call.
            Assert.Equal(("", "0", "10"), (t.Sent(FriendsEndpoints.FindRoute)[0].Field("search"), t.Sent(FriendsEndpoints.FindRoute)[0].Field("start"), t.Sent(FriendsEndpoints.FindRoute)[0].Field("number")));
        }
    }
}
