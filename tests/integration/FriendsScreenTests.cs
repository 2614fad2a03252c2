using Engine;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Social;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The friends screen, the lobby's friends list and the profile popup against the stand-in's test friends.</summary>
public sealed class FriendsScreenTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FriendsScreenTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// The tests take this apart by position, so the order of the members matters, and each test
    /// disposes T itself. The list type is written in full because this namespace has a recording
    /// TBFriendsList of its own, to which the short name would bind.
    /// </summary>
    private sealed record Setup(GameHarness T, FriendsSettings S, ScriptedSocialSdk Sdk, Dictionary<string, StandinPlayer> Friends, Client.Social.TBFriendsList Lobby);

    /// <summary>A logged-in player with the stand-in's test friends, the friends content and the lobby's friends list filled.</summary>
    private Setup Start()
    {
        FriendsSettings s = FriendsEndpoints.Settings(fixture.Server);
        s.Reset();
        var t = new GameHarness(fixture);
        t.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null, 10);
        for (int i = 0; i < 10; i++) t.Host.Frame();
        // The trailing slash keeps "graph" when an address is resolved against this Uri; the
        // client's copy on the next line goes without it.
        var graph = new Uri(fixture.BaseAddress, "graph/");
        TBNetworkPlayer.graphAddress = graph.ToString().TrimEnd('/');
        var sdk = new ScriptedSocialSdk();
        // Invitations end in the scripted SDK's AppRequests, where a test can count them.
        SocialSdk.Current = sdk;
        AppPictures.Register();
        PlayerCardContent.Register();
        FriendsContent.Register();
        // The login's retrieval ran before these friends existed, so the list has to be fetched
        // again below.
        var friends = FriendsEndpoints.AddTestFriends(fixture.Server, t.Player, graph);
        TBSharedData.connectedToFB = true;
        // The list must be there before the fetch, which fills it.
        var lobby = TBComponent.GetInstance<Client.Social.TBFriendsList>()!;
        t.Run(t.Network.GetFriendList(null, false));
        return new Setup(t, s, sdk, friends, lobby);
    }

    /// <summary>
    /// Items without a FriendID are left out, and the order of the list is kept, as the tests
    /// compare sequences.
    /// </summary>
    private static List<(string? Name, string? Id, string? Status)> Filled(TBBaseFriendsList list) =>
        list.Items().Where(i => i.FriendID != null).Select(i => (i.friendName, i.FriendID, i.status)).ToList();

    private static void WaitFor(GameHarness t, Func<bool> done, string what) => Assert.True(t.RunUntil(done, 20), what);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScreenFillsFromTheServerAndInvitesThoseWhoDoNotPlay(bool merge)
    {
        var (t, s, sdk, friends, lobby) = Start();
        using (t)
        {
            Assert.Equal([("Ana Sousa", friends["Ana Sousa"].Id, "Friends"), ("Dara Lindqvist", friends["Dara Lindqvist"].Id, "Friends"), ("Emil Novak", friends["Emil Novak"].Id, "Friends")],
                Filled(lobby));
            // Set on the template before the click, so that the screen opens with it; each case
            // writes its own value.
            Resources.Load<TBOnlineFriends>(FriendsContent.OnlineFriendsTemplate)!.merge = merge;
            var button = new SceneObject("FriendsButton").AddComponent<ShowOnlineFriends>();
            button.SendMessage("OnClick");
            TBOnlineFriends? screen = null;
            WaitFor(t, () => (screen = TBComponent.GetInstance<TBOnlineFriends>(false)) != null
                && Filled(screen.friends!).Count + Filled(screen.others!).Count == 5, "the friends screen did not fill");

            // Ana is on the lobby list but not here. This screen's items carry social ids such as
            // 100200300, while the lobby's carry player ids.
            var playing = new[] { ("Dara Lindqvist", "100200300", "Friends"), ("Emil Novak", "100200301", "Friends") };
            var invitable = new[] { ("Hana Ito", "100200304", "Not Friends"), ("Ivo Petrov", "100200305", "Not Friends"), ("Jules Baptiste", "100200306", "Not Friends") };
            // Merged, the first list holds the two who play and then the three who can be invited,
            // and the second stays empty. The wait above adds both lists up to 5, so it fits
            // either case.
            Assert.Equal(merge ? playing.Concat(invitable) : playing, Filled(screen!.friends!).Select(f => (f.Name!, f.Id!, f.Status!)));
            Assert.Equal(merge ? [] : invitable, Filled(screen.others!).Select(f => (f.Name!, f.Id!, f.Status!)));

            // Every avatar arrives: the stored addresses of two invitable friends, the Graph picture for the others.
            WaitFor(t, () => screen.activeRequests == 0 && Items(screen).All(i => i.FriendImage != null && i.FriendImage.Width == 74), "the avatars did not arrive");
            List<string> pictures;
            // Copied under the settings' lock, since the server adds to this list while it
            // answers.
            lock (s.Sync) pictures = s.GraphRequests.Where(r => r.Contains("/picture", StringComparison.Ordinal)).ToList();
            // Assert.Single makes this exactly one picture request for each friend, so a repeated
            // download would fail too.
            foreach (string id in new[] { "100200300", "100200301", "100200304", "100200305", "100200306" })
                Assert.Single(pictures, p => p.StartsWith(id + "/picture?type=square&width=74&height=74", StringComparison.Ordinal));
            Assert.Equal(TBNetworkPlayer.GraphPictureUrl("100200306"), ((TBFBFriend)screen.GetFriend("100200306")!).avatarURL);

            // A friend who doesn't play gets one invitation; one who plays, nothing.
            ((TBFBFriend)screen.GetFriend("100200306")!).SceneObject.SendMessage("OnClick");
            ((TBFBFriend)screen.GetFriend("100200300")!).SceneObject.SendMessage("OnClick");
            // One request with one recipient covers both clicks: the friend who plays caused none.
            Assert.Equal(["100200306"], Assert.Single(sdk.AppRequests).To);
            Assert.False(TBComponent.InstanceExists<TBPlayerProfile>());
        }
    }

    /// <summary>
    /// Unlike Filled this yields the items themselves; the cast throws if a list holds another kind
    /// of item.
    /// </summary>
    private static IEnumerable<TBFBFriend> Items(TBOnlineFriends screen) =>
        screen.friends!.Items().Concat(screen.others!.Items()).Where(i => i.FriendID != null).Cast<TBFBFriend>();

    /// <summary>Opens the profile from a lobby item (or for a player given by id and status) and waits for its data.</summary>
    private static TBPlayerProfile Open(GameHarness t, string id, string status)
    {
        var profile = TBComponent.GetInstance<TBPlayerProfile>()!;
        // Read before the id and status are set, because the request they lead to must count as
        // new.
        int before = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;
        profile.PlayerID = id;
        profile.SetStatus(status);
        Loaded(t, profile, before);
        return profile;
    }

    /// <summary>Waits until one more player-info reply than <paramref name="before"/> has filled the popup.</summary>
    private static void Loaded(GameHarness t, TBPlayerProfile profile, int before)
    {
        // A sent request alone isn't enough: the reply must be in and the popup filled. The
        // enabled remove button is the sign of that even where it is hidden, as for a stranger.
        WaitFor(t, () => t.Sent(AccountEndpoints.PlayerInfoRoute).Count > before && !TBNetworkCore.pendingRequest && Button(profile, TBPlayerProfile.RemoveButton).IsEnabled,
            "the profile did not load");
        t.Host.Frames(3);
    }

    /// <summary>
    /// A missing widget ends in a null reference exception here, not in a failed assertion.
    /// </summary>
    private static ButtonWidget Button(TBPlayerProfile p, string name) => TBPlayerCard.FindBelow(p.Transform, name)!.SceneObject.GetComponent<ButtonWidget>()!;

    private static string Text(TBPlayerProfile p, string name) => TBPlayerCard.FindBelow(p.Transform, name)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// Reads each object's own active flag, in the order smiley, add, remove. A friend gives (true,
    /// false, true), a stranger or someone who asked this player (false, true, false), and someone
    /// this player has asked (false, false, true).
    /// </summary>
    private static (bool smiley, bool add, bool remove) Shown(TBPlayerProfile p) =>
        (TBPlayerCard.FindBelow(p.Transform, "Smiley")!.SceneObject.ActiveSelf,
         TBPlayerCard.FindBelow(p.Transform, TBPlayerProfile.AddButton)!.SceneObject.ActiveSelf,
         TBPlayerCard.FindBelow(p.Transform, TBPlayerProfile.RemoveButton)!.SceneObject.ActiveSelf);

    [Fact]
    public void ALobbyFriendOpensTheProfileWithTheGameTheyArePlaying()
    {
        var (t, _, _, friends, lobby) = Start();
        using (t)
        {
            var ana = (TBFriend)lobby.GetFriend(friends["Ana Sousa"].Id)!;
            ana.SceneObject.SendMessage("OnClick");
            var profile = TBComponent.GetInstance<TBPlayerProfile>(false)!;
            // Zero will do, as this is the first profile opened since the harness started.
            Loaded(t, profile, 0);
            Assert.Equal(("1.52m", "Currently playing: Tessove", ""), (Text(profile, "Balance"), Text(profile, "Status"), Text(profile, "RequestStatus")));
            Assert.Equal((true, false, true), Shown(profile));
            // The popup cuts the surname to its initial, where the lobby list has "Ana Sousa" in
            // full.
            Assert.Equal("Ana S", Text(profile, "Player Name"));
        }
    }

    [Fact]
    public void AcceptAddAndRemoveGoThroughTheServerAndReloadTheProfile()
    {
        var (t, s, _, friends, lobby) = Start();
        using (t)
        {
            // Ben asked this player: the add button accepts.
            StandinPlayer ben = friends["Ben Okafor"];
            var profile = Open(t, ben.Id, "Waiting on You");
            Assert.Equal(("Accept friendship ?", (false, true, false)), (Text(profile, "RequestStatus"), Shown(profile)));
            int before = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;
            Button(profile, TBPlayerProfile.AddButton).SceneObject.SendMessage("OnClick");
            // Off right after the click, before any reply, so a second press can't send the
            // request twice.
            Assert.False(Button(profile, TBPlayerProfile.AddButton).IsEnabled);
            Loaded(t, profile, before);
            Assert.Equal("Friends", s.FriendshipOf(t.Player.Id, ben.Id));
            // The test fetches no list here: accepting must itself bring Ben onto the lobby list.
            Assert.NotNull(lobby.GetFriend(ben.Id));

            // Someone new: only the add button, which sends a request.
            StandinPlayer stranger = LoginEndpoints.Settings(fixture.Server).Players.Create();
            profile = Open(t, stranger.Id, "Not Friends");
            Assert.Equal((false, true, false), Shown(profile));
            before = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;
            Button(profile, TBPlayerProfile.AddButton).SceneObject.SendMessage("OnClick");
            Loaded(t, profile, before);
            Assert.Equal("Waiting on Them", s.FriendshipOf(t.Player.Id, stranger.Id));
            Assert.Equal((false, false, true), Shown(profile));

            // Removing Ben takes him off the lobby list; the reloaded popup offers the add button again.
            profile = Open(t, ben.Id, "Friends");
            Assert.Equal((true, false, true), Shown(profile));
            before = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;
            Button(profile, TBPlayerProfile.RemoveButton).SceneObject.SendMessage("OnClick");
            // Loaded watches the remove button, which was just pressed; here the add button has to
            // come back, so the wait is written out.
            WaitFor(t, () => t.Sent(AccountEndpoints.PlayerInfoRoute).Count > before && !TBNetworkCore.pendingRequest && Button(profile, TBPlayerProfile.AddButton).IsEnabled,
                "the profile did not reload");
            Assert.Equal("Not Friends", s.FriendshipOf(t.Player.Id, ben.Id));
            Assert.Null(lobby.GetFriend(ben.Id));
            Assert.Equal((false, true, false), Shown(profile));
        }
    }

    [Fact]
    public void ARefusedRequestLeavesTheButtonOffAndThePopupAsItWas()
    {
        var (t, s, _, friends, _) = Start();
        using (t)
        {
            StandinPlayer stranger = LoginEndpoints.Settings(fixture.Server).Players.Create();
            var profile = Open(t, stranger.Id, "Not Friends");
            s.RefuseFriendships = true;
            int before = t.Sent(AccountEndpoints.PlayerInfoRoute).Count;
            Button(profile, TBPlayerProfile.AddButton).SceneObject.SendMessage("OnClick");
            // Loaded would time out here, because a refusal is followed by no player-info request.
            // The wait is for the add request and its reply.
            WaitFor(t, () => t.Sent(FriendsEndpoints.AddRoute).Count == 1 && !TBNetworkCore.pendingRequest, "the request was not sent");
            // Time for an unwanted reload to show itself before the count is compared.
            t.Host.Frames(20);
            // The click switched the button off, and without a reload nothing switches it on
            // again.
            Assert.False(Button(profile, TBPlayerProfile.AddButton).IsEnabled);
            Assert.Equal(before, t.Sent(AccountEndpoints.PlayerInfoRoute).Count);
            Assert.Equal("Not Friends", s.FriendshipOf(t.Player.Id, stranger.Id));
        }
    }
}
