using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Calls that are out while the account is reset belong to the player before the reset.</summary>
public sealed class AccountResetTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public AccountResetTests(StandinFixture fixture) => this.fixture = fixture;

    [Theory]
    // The friends call is out (a signed post, slow or quick) when the reset starts; the reset's login may be slow too.
    [InlineData(FriendsEndpoints.FriendsRoute, false)]
    [InlineData(FriendsEndpoints.InvitableRoute, false)]
    [InlineData(FriendsEndpoints.FriendsRoute, true)]
    [InlineData(FriendsEndpoints.InvitableRoute, true)]
    public void AFriendsCallOutWhenTheResetStartsEndsForItsPlayerFirstAndMakesNoPlayerOfItsOwn(string route, bool slowLogin)
    {
        using var h = new SocialHarness(fixture);
        string first = h.PlayerId;
        FriendsEndpoints.Settings(fixture.Server).Reset();
        int players = h.Players.Count;
        bool called = false;

        fixture.Server.Faults.Set(route, Fault.Delay(TimeSpan.FromMilliseconds(slowLogin ? 200 : 600)), 1);
        if (slowLogin) fixture.Server.Faults.Set(LoginEndpoints.PlayerLoginRoute, Fault.Delay(TimeSpan.FromMilliseconds(900)), 1);
        System.Collections.IEnumerator call = route == FriendsEndpoints.FriendsRoute
            ? h.Network.GetFriendList(() => called = true, false)
            : h.Network.GetInvitableFriendList(() => called = true);
        // With no other request out, the call goes out at once; the reset starts in the same frame.
        h.Network.canTick = false;
        Assert.True(h.RunUntil(() => !TBNetworkCore.pendingRequest), "a request stayed out");
        var routine = h.Network.StartRoutine(call);
        h.Run(h.Network.DeleteAccount());
        Assert.True(h.RunUntil(() => routine.IsFinished, 20), "the friends call did not end");
        for (int i = 0; i < 30; i++) h.Host.Frame();

        // One new player, the one the reset made; the reset waited for the call, which ended for the old player.
        Assert.Equal(players + 1, h.Players.Count);
        Assert.NotEqual(first, h.PlayerId);
        Assert.Equal(h.Player(h.PlayerId).Key, ProtectedStore.ReadLoginKey());
        Assert.True(called);
        LoggedRequest post = Assert.Single(h.Sent(route), e => e.Fault != null);
        Assert.Equal(("POST", 200), (post.Method, post.StatusCode));
        Assert.True(post.Time < h.Sent(LoginEndpoints.PlayerLoginRoute)[^1].Time, "the reset's login went out before the call had ended");
    }
}
