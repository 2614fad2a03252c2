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
    // The friends reply comes after the reset's login (a slow friends call) or while it is still out (a slow login).
    [InlineData(FriendsEndpoints.FriendsRoute, false)]
    [InlineData(FriendsEndpoints.InvitableRoute, false)]
    [InlineData(FriendsEndpoints.FriendsRoute, true)]
    [InlineData(FriendsEndpoints.InvitableRoute, true)]
    public void AFriendsCallOutDuringTheResetMakesNoPlayerOfItsOwnAndItsReplyIsDropped(string route, bool slowLogin)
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

        // One new player, the one the reset made; the old player's reply reached no callback.
        Assert.Equal(players + 1, h.Players.Count);
        Assert.NotEqual(first, h.PlayerId);
        Assert.Equal(h.Player(h.PlayerId).Key, ProtectedStore.ReadLoginKey());
        Assert.False(called);
        Assert.True(h.Host.LoggedContaining("dropped: it was asked for another player"));
    }
}
