using Client.Framework;
using Client.Server;
using Client.Social;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The social layer against the stand-in: link, unlink, account reset and the link's failure roads.</summary>
public sealed class SocialLinkTests : IClassFixture<StandinFixture>
{
    private const string ProductListRoute = "a/get_purchase_google_list.php";

    private readonly StandinFixture fixture;

    public SocialLinkTests(StandinFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void A_link_posts_the_token_and_stores_the_new_key(bool newsletter, string optIn)
    {
        using var h = new SocialHarness(fixture);
        string player = h.PlayerId;
        // Taken before the link, so that the bonus can be checked as a difference: the first link
        // adds 10000 to whatever the player had.
        double before = h.Player(player).Balance;

        h.Login(newsletter);

        LoggedRequest post = Assert.Single(h.Sent(SocialEndpoints.LinkRoute));
        Assert.Equal(optIn, post.Field("email_opt_in"));
        // The log holds a mask in place of the app id, so this shows that the field was sent
        // without its value being recorded.
        Assert.Equal(RequestLog.Mask, post.Field("appID"));
        Assert.Null(post.Field("token")); // left out of the record
        // The stand-in saw the token of the identity the desktop sign-in asked for.
        Assert.Equal(new SocialLink(player, SocialHarness.Identity, newsletter, false), Assert.Single(h.Social.Links));
        Assert.True(TBNetworkCore.playerAuthed);
        Assert.Equal(player, h.PlayerId);
        // The link changes the login key, which is held in three places: the server's player, the
        // protected store and the network component. These two checks together show that all three
        // agree.
        Assert.Equal(h.Player(player).Key, ProtectedStore.ReadLoginKey());
        Assert.Equal(h.Network.tokenKey, ProtectedStore.ReadLoginKey());
        Assert.Equal(player, TBPreferences.GetString("id", null));
        Assert.True(TBSharedData.connectedToFB);
        Assert.True(TBSharedData.loggedInToFB);
        Assert.Equal(newsletter, TBSharedData.newsletterActive);
        Assert.Equal(before + 10000, h.Player(player).Balance);
        Assert.Equal(["facebook.login|Facebook Events"], h.Front.SocialHits);
        Assert.Equal(["af_complete_registration af_registration_method=Facebook"], h.Attribution);
        // The player's data after the link: the product list comes first.
        IReadOnlyList<LoggedRequest> log = h.Server.Log.Entries;
        // The search starts behind the first link entry, so a product list fetched by the
        // harness's own login cannot satisfy it. With the link at index 7, only entries from 8 on
        // count.
        int link = log.ToList().FindIndex(e => e.Route == SocialEndpoints.LinkRoute);
        Assert.Contains(log.Skip(link + 1), e => e.Route == ProductListRoute);
        // The tick may run again while a follow-up request is still out, so the slot gets a wait
        // of its own.
        Assert.True(h.RunUntil(() => !TBNetworkCore.pendingRequest), "a request stayed out after the link");
        Assert.True(h.Network.canTick);
    }

    [Fact]
    public void A_first_link_drops_the_avatar_and_a_second_keeps_it_and_pays_no_second_bonus()
    {
        using var h = new SocialHarness(fixture);
        string player = h.PlayerId;
        PutAvatar(player);

        h.Login(false);
        // The avatar lives in two places, the preferences and the cache by player id, and the
        // first link has to clear both.
        Assert.False(TBPreferences.HasKey("thumbnail"));
        Assert.False(TBSharedData.thumbnailCache.ContainsKey(player));
        Assert.Equal("0", TBSharedData.fbConnectBonus);

        Assert.DoesNotContain("shop", h.Screens.Opened);

        // The second link with the coins gone: the balance check after it opens the shop.
        lock (h.Player(player).Sync) h.Player(player).Balance = 0;
        // The first link removed both copies, so they are put back to show that the second leaves
        // them alone.
        PutAvatar(player);
        h.Login(true);
        Assert.Contains("shop", h.Screens.Opened);
        Assert.True(TBPreferences.HasKey("thumbnail"));
        Assert.True(TBSharedData.thumbnailCache.ContainsKey(player));

        // One entry after two links means one payment. The balance confirms it: it was set to 0
        // before the second link, and another bonus would have made it 10000.
        Assert.Equal([player], h.Social.Bonuses);
        Assert.Equal(0, h.Player(player).Balance);
        // The analytics hit is sent for each login, whether or not a bonus is paid.
        Assert.Equal(["facebook.login|Facebook Events", "facebook.login|Facebook Events"], h.Front.SocialHits);
    }

    /// <summary>
    /// Fills both places a link may clear. The tests only ask whether the entries exist, so their
    /// content does not matter.
    /// </summary>
    private static void PutAvatar(string player)
    {
        TBPreferences.SetString("thumbnail", "cached picture");
        TBSharedData.thumbnailCache[player] = Texture.Solid(2, 2, Color.White);
    }

    [Fact]
    public void The_identity_of_another_player_logs_in_as_that_player_after_the_account_reset()
    {
        using var h = new SocialHarness(fixture);
        string first = h.PlayerId;
        // A non-null list is the sign that a friends fetch has ended. The harness leaves one
        // behind, so without this reset the wait after the login would pass at once on the old
        // list.
        TBNetworkPlayer.FriendsNotInGame = null;
        h.Login(false);
        // The login's friends fetch ends before the reset, so that no request of the old player is in flight.
        Assert.True(h.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the friends fetch did not end");
        // Drops what the start and the first link opened, so that the licence counts below begin
        // at the reset: one after the delete, two after the return to the first player.
        h.Screens.Opened.Clear();

        // The delete button: the device forgets the player and goes on as a new anonymous one.
        TBNetworkPlayer.FriendsNotInGame = null;
        // Replaces the player on the device and logs in again, so PlayerId has to be read anew
        // afterwards.
        h.Run(h.Network.DeleteAccount());
        Assert.True(h.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the friends fetch did not end");
        string second = h.PlayerId;
        Assert.NotEqual(first, second);
        Assert.True(TBNetworkCore.playerAuthed);
        Assert.Equal(h.Player(second).Key, ProtectedStore.ReadLoginKey());
        Assert.Equal(2, h.Players.Count); // the old account stays on the server
        Assert.Equal(["licence"], h.Screens.Opened.Where(s => s == "licence"));

        // The identity is still linked to the first player on the server, so the link sent by the
        // second player brings the device back to the first, with that player's id and key.
        h.Login(false);
        Assert.Equal(first, h.PlayerId);
        Assert.Equal(first, TBPreferences.GetString("id", null));
        Assert.Equal(h.Player(first).Key, ProtectedStore.ReadLoginKey());
        Assert.Equal(["licence", "licence"], h.Screens.Opened.Where(s => s == "licence"));
        // The record names the player the link ended at, not the one who sent it. Its last value
        // is true here and false for a link that stays with the sending player.
        Assert.Equal(new SocialLink(first, SocialHarness.Identity, false, true), h.Social.Links.Last());
        Assert.Equal([first], h.Social.Bonuses);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_unlink_logs_in_again_unless_the_server_keeps_the_link(bool keepLinked, bool staysConnected)
    {
        using var h = new SocialHarness(fixture);
        string player = h.PlayerId;
        h.Login(false);
        h.Social.KeepLinkedOnLogoff = keepLinked;
        // The harness and the link come first, so logins are counted from here. With n so far, a
        // real unlink ends at n + 1, and a link the server keeps ends at n.
        int logins = h.Sent(LoginEndpoints.PlayerLoginRoute).Count;

        h.Run(h.Network.LogoutFacebook());

        // The second value tells whether the server dropped the link, so it is the opposite of
        // keepLinked.
        Assert.Equal((player, !keepLinked), Assert.Single(h.Social.Logoffs));
        Assert.Equal(staysConnected, TBSharedData.connectedToFB);
        // The session with the social service ends in both cases; only connectedToFB follows the
        // server's answer.
        Assert.False(TBSharedData.loggedInToFB);
        Assert.Equal(logins + (staysConnected ? 0 : 1), h.Sent(LoginEndpoints.PlayerLoginRoute).Count);
        Assert.True(TBNetworkCore.playerAuthed);
        Assert.Equal(player, h.PlayerId);
        Assert.Equal(h.Player(player).Key, ProtectedStore.ReadLoginKey());
        Assert.True(h.Network.canTick);
    }

    [Theory]
    [InlineData(SocialEndpoints.LogoffRoute)]
    [InlineData(FriendsEndpoints.FriendsRoute)]
    [InlineData(FriendsEndpoints.InvitableRoute)]
    public async Task A_call_without_a_login_is_refused_and_names_no_other_player(string route)
    {
        using var h = new SocialHarness(fixture);
        string player = h.PlayerId;
        // Links the player first, so that there is an identity and a link which the bare call
        // could reveal or remove.
        h.Login(false);

        // Anyone on the machine could send it: it carries no login, so it stands for nobody.
        using HttpResponseMessage response = await fixture.Client.GetAsync(route);
        string body = await response.Content.ReadAsStringAsync();
        using var reply = System.Text.Json.JsonDocument.Parse(body);
        System.Text.Json.JsonElement meta = reply.RootElement.GetProperty("meta");
        Assert.Equal(("error", TickEndpoints.NoPlayer), (meta.GetProperty("status").GetString(), meta.GetProperty("status_reason").GetString()));
        Assert.DoesNotContain(player, body, StringComparison.Ordinal);
        // The refused call must also leave no trace: no logoff is recorded and the identity stays
        // with the player.
        Assert.Empty(h.Social.Logoffs);
        Assert.Equal(SocialHarness.Identity, h.Player(player).SocialIdentity);

        // The client's own calls are signed posts of its login and are answered for it.
        h.Run(h.Network.GetFriendList(null, false));
        // Runs after the friends call, because it takes away the link.
        if (route == SocialEndpoints.LogoffRoute) h.Run(h.Network.LogoutFacebook());
        // Asking for a POST keeps the bare GET above from satisfying this check.
        Assert.Contains(h.Sent(FriendsEndpoints.FriendsRoute), e => e.Method == "POST" && e.StatusCode == 200);
        if (route == SocialEndpoints.LogoffRoute) Assert.Equal((player, true), Assert.Single(h.Social.Logoffs));
    }

    /// <summary>
    /// The first two failures end before anything is posted; the other three happen to a request
    /// that was sent.
    /// </summary>
    public enum LinkFailure { SdkError, PlayerNotLoggedIn, NoReply, TokenNotIssued, StatusError }

    /// <summary>
    /// After the failure come the expected results: whether the link was posted, then deviceAuthed
    /// and playerAuthed. Only a missing reply clears deviceAuthed, and only an SDK error leaves the
    /// player authenticated.
    /// </summary>
    [Theory]
    [InlineData(LinkFailure.SdkError, false, true, true)]
    [InlineData(LinkFailure.PlayerNotLoggedIn, false, true, false)]
    [InlineData(LinkFailure.NoReply, true, false, false)]
    [InlineData(LinkFailure.TokenNotIssued, true, true, false)]
    [InlineData(LinkFailure.StatusError, true, true, false)]
    public void A_failed_link_frees_the_slot_and_lets_the_tick_run(LinkFailure failure, bool posted, bool deviceAuthed, bool playerAuthed)
    {
        var sdk = new ScriptedSocialSdk { Token = "a-token-the-stand-in-never-issued" };
        using var h = new SocialHarness(fixture, sdk);
        string key = ProtectedStore.ReadLoginKey()!;
        if (failure == LinkFailure.SdkError) sdk.LoginMode = ScriptedLogin.Error;
        if (failure == LinkFailure.PlayerNotLoggedIn) TBNetworkCore.playerAuthed = false;
        if (failure == LinkFailure.NoReply) h.Server.Faults.Set(SocialEndpoints.LinkRoute, Fault.Drop());
        if (failure == LinkFailure.StatusError) h.Server.Faults.Set(SocialEndpoints.LinkRoute, Fault.ErrorReply("Link refused"));

        // Returns only when canTick is set again, so each case already proves here that the
        // failure let the tick go on.
        h.Login(false);
        h.Server.Faults.ClearAll();

        Assert.Equal(posted, h.Sent(SocialEndpoints.LinkRoute).Count > 0);
        // The hit goes with the post and not with its success: a refused or unanswered link still
        // counts one.
        Assert.Equal(posted ? ["facebook.login|Facebook Events"] : [], h.Front.SocialHits);
        Assert.Equal(failure == LinkFailure.SdkError, h.Host.Logged("FBError: scripted login error"));
        Assert.Equal(failure == LinkFailure.SdkError ? 1 : 0, sdk.LogOutCalls);
        Assert.Equal(failure == LinkFailure.NoReply, h.Host.Logged("Failed to login user. Null response from server"));
        Assert.Equal(deviceAuthed, TBNetworkCore.deviceAuthed);
        Assert.Equal(playerAuthed, TBNetworkCore.playerAuthed);
        Assert.Empty(h.Social.Links);
        Assert.Empty(h.Attribution);
        // A failed link must leave the stored key as it was, since the player's account has not
        // changed.
        Assert.Equal(key, ProtectedStore.ReadLoginKey());
        Assert.False(TBNetworkCore.pendingRequest);
        Assert.True(h.Network.canTick);
    }

    [Fact]
    public void The_slot_is_freed_when_the_link_dies_with_its_component()
    {
        var sdk = new ScriptedSocialSdk();
        using var h = new SocialHarness(fixture, sdk);
        // The delay keeps the link in flight long enough for its component to be destroyed under
        // it.
        h.Server.Faults.Set(SocialEndpoints.LinkRoute, Fault.Delay(TimeSpan.FromSeconds(3)));
        h.Network.FBLogin(false);
        Assert.True(h.RunUntil(() => TBNetworkCore.pendingRequest));

        // The slot is static and outlives the component. If it stayed taken, pendingRequest would
        // still be true after the object that was waiting for the reply is gone.
        EngineObject.Destroy(h.Network.SceneObject);
        h.Host.Frame();

        Assert.False(TBNetworkCore.pendingRequest);
        // The stand-in still holds the link for its delay: let it end here, or it lands in the next test's request
        // log (after that test has reset the stand-in) as a link that test never sent.
        Assert.True(h.RunUntil(() => h.Sent(SocialEndpoints.LinkRoute).Count > 0), "the stand-in did not end the delayed link");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_sign_in_dialog_signs_in_or_cancels(bool signIn)
    {
        using var h = new SocialHarness(fixture);
        // The harness's constructor switches automatic sign-in on, so this has to come after it.
        SocialSettings.autoSignIn = false;

        // Calls FBLogin directly, because the harness's Login would wait for canTick, which is not
        // set again until the dialog has been answered.
        h.Network.FBLogin(false);
        Assert.True(h.RunUntil(() => SocialSignInDialog.Shown != null));
        h.Host.Frame();
        Assert.Contains("Continue as " + SocialHarness.Identity + "?", h.Host.DrawList.Texts());
        SocialSignInDialog.Shown!.Answer(signIn);
        Assert.True(h.RunUntil(() => h.Network.canTick));
        h.Host.Frame();

        // Either answer closes the dialog and lets the tick run; only signing in leaves a link on
        // both sides.
        Assert.Null(SocialSignInDialog.Shown);
        Assert.Equal(signIn ? 1 : 0, h.Social.Links.Count);
        Assert.Equal(signIn, SocialSdk.Current.IsLoggedIn);
        Assert.Equal(signIn, TBSharedData.connectedToFB);
    }

    [Fact]
    public void The_desktop_sign_in_dialog_stands_over_the_ui_layers_widgets_with_its_own_button_faces()
    {
        using var h = new SocialHarness(fixture);
        SocialSettings.autoSignIn = false;
        // A scene widget on the UI layer drawn as high as the lobby's offers are.
        var scene = UiScreen.CreateRoot("SceneUI", 5, 0f);
        var tile = scene.AddChild("Offer");
        tile.Layer = 5;
        tile.Transform.LocalScale = new System.Numerics.Vector3(300, 200, 1);
        var offer = tile.AddComponent<SpriteWidget>();
        offer.depth = 307;

        h.Network.FBLogin(false);
        Assert.True(h.RunUntil(() => SocialSignInDialog.Shown != null));
        h.Host.Frame();

        var dialog = SceneObject.Find(SocialSignInDialog.ObjectName)!;
        var panel = dialog.Transform.Find("Panel")!.SceneObject.GetComponent<SpriteWidget>();
        // Later quads are drawn over earlier ones, so the last index of each widget decides which
        // is on top. A start of -1 means never drawn, and the check on lastOffer keeps the test
        // from passing when the offer was not drawn at all. An offer at 12 and a panel at 40 pass;
        // the reverse fails.
        int lastOffer = -1, lastPanel = -1;
        var faces = new Dictionary<string, Color>();
        for (int i = 0; i < h.Host.DrawList.Count; i++)
        {
            DrawCommand c = h.Host.DrawList[i];
            if (c.kind != DrawKind.Quad || c.source == null) continue;
            if (c.source == offer) lastOffer = i;
            if (c.source == panel) lastPanel = i;
            // A button drawn with several quads keeps the colour of its last one.
            if (c.source.SceneObject.Name is "SignIn" or "Cancel") faces[c.source.SceneObject.Name] = c.color;
        }
        Assert.True(lastOffer >= 0 && lastPanel > lastOffer, $"the dialog's panel is drawn at {lastPanel}, under the scene's widget at {lastOffer}");
        Assert.Equal(SocialSignInDialog.SignInFace, faces["SignIn"]);
        Assert.Equal(SocialSignInDialog.CancelFace, faces["Cancel"]);
        // Answers the open dialog, so that neither it nor the waiting login is left over at the
        // end of the test.
        SocialSignInDialog.Shown!.Answer(false);
    }

    [Fact]
    public void No_token_and_no_social_app_id_reach_a_log_line()
    {
        using var h = new SocialHarness(fixture);
        // Switched on before the first login, so that the debug lines are among those searched.
        h.Network.ShowDebug = true;
        h.Login(true);
        h.Run(h.Network.LogoutFacebook());
        h.Login(false);

        var secrets = h.Social.IssuedTokens.Append(SocialSettings.appId).ToList();
        // Two logins have to issue two tokens. Without this check the search could pass with no
        // token to look for.
        Assert.Equal(2, h.Social.IssuedTokens.Count);
        foreach (LogLine line in h.Host.LogLines)
        {
            foreach (string secret in secrets) Assert.DoesNotContain(secret, line.Text, StringComparison.Ordinal);
        }
        foreach (string line in fixture.LogLines)
        {
            foreach (string secret in secrets) Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
    }
}
