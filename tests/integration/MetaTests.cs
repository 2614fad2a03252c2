using Engine;
using Client.Framework;
using Client.Shop;
using Client.Progression;
using Client.Reels;
using Client.Shell;
using Client.Server;
using Standin;
using Standin.Endpoints;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

public sealed class MetaTests : IClassFixture<StandinFixture>
{
    private const string Tick = TickEndpoints.TickRoute;
    private readonly StandinFixture fixture;

    public MetaTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void TheTickMetaIsCopiedAtOnceAndItsStatisticsOnceNoReelSetSpins()
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        StandinPlayer player = Assert.Single(t.Login.Players.All());
        // The login's maximum bet is the baseline: the same value further down shows that the
        // tick's 5000 has not been applied yet.
        Assert.Equal(2500f, TBSharedData.playerMaxBet.Value);

        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        var reelsets = new List<Reelset> { reelset };
        // The client gets its reel sets through this delegate, so the single travelling one here
        // stands for all of them. It has to be travelling before the tick is sent, or the
        // statistics would not be held back.
        TBSharedData.GetAllReelsets = () => reelsets;
        reelset.SetTravelling(true);

        // Changed under the player's own lock, so code that takes the same lock sees all of these
        // values or none. The client learns of them only with its next reply.
        lock (player.Sync)
        {
            player.Balance = 1234.5;
            player.MaximumBet = 5000;
            player.LowerPointsLimit = 1000;
            player.UserPoints = 1500;
            player.PointsToAdvance = 2000;
            player.Name = "Renamed";
        }
        t.Login.ShapeMeta = (route, _, meta) =>
        {
            // Replies on other routes keep their own meta.
            if (route != Tick) return;
            meta["player_messages"] = new Dictionary<string, object?> { ["m1"] = new { Created_Time = 11, Expiry_Time = 99, Subject = "Hello" } };
            meta["system_messages"] = new Dictionary<string, object?> { ["s1"] = new { Created_Time = 12, Expiry_Time = 99, Subject = "System" } };
            meta["game_jackpots"] = new Dictionary<string, object?> { ["platinum"] = new { balance = "7.00" }, ["coltrevi"] = new { balance = "3.00" } };
            meta["flags"] = new Dictionary<string, object?> { ["show_low_coins_popup"] = false };
        };

        // A viewed message makes the tick a POST that carries its receipt.
        TBPlayerMessage.messagesViewed[5] = true;
        t.Run(t.Network.TalkToServer<TickData>(Tick, null));
        TickRecord sent = t.Login.Ticks.ToArray()[^1];
        // The "5" is the key put into messagesViewed above.
        Assert.Equal(("POST", "5", player.Id), (sent.Method, sent.PlayerMessagesRead, sent.PlayerId));

        // Applied at once: messages (player first), jackpots ("platinum" from game_jackpots wins), name, flags.
        Assert.Equal(new[] { "Hello:False", "System:True" }, TBPlayerMessage.messageQueue.Select(m => m.Subject + ":" + m.isSystemMessage));
        Assert.Equal("7.00", JackpotCredits.jackpots["platinum"]["balance"]);
        Assert.Equal("3.00", JackpotCredits.jackpots["coltrevi"]["balance"]);
        Assert.Equal("Renamed", TBSharedData.currentPlayerName.Value);
        Assert.True(TBComponent.InstanceExists<TBLowFundsDialog>());
        Assert.True(TBLevelProgress.maxBetChanged && TBLevelProgressQuarn.maxBetChanged);

        // Held back while the reels run.
        t.Host.Frames(5);
        // 250000 is the balance from the login; the server already holds 1234.5.
        Assert.Equal(250000.0, TBSharedData.playerBalance.Value);
        Assert.Equal(2500f, TBSharedData.playerMaxBet.Value);

        reelset.SetTravelling(false);
        t.Host.Frames(2);
        Assert.Equal(1234.5, TBSharedData.playerBalance.Value);
        Assert.Equal(5000f, TBSharedData.playerMaxBet.Value);
        // Both numbers count from the lower limit of 1000: 2000 - 1000 = 1000 points needed, 1500
        // - 1000 = 500 reached.
        Assert.Equal((1000L, 500L), (TBSharedData.pointsNeeded.Value, TBSharedData.currentPoints.Value));

        // A tick with nothing to report is a GET; its meta is copied too, and the low-funds dialog opens once per run.
        t.Host.Frames(2);
        Assert.True(TBLowFundsDialog.showedLowFunds);
        // With the first dialog gone, the last assertion can only fail if a second one opens, even
        // at the lower balance of 99.
        TBComponent.ReleaseInstance<TBLowFundsDialog>();
        t.Host.Frames(1);
        lock (player.Sync) player.Balance = 99;
        t.Run(t.Network.TalkToServer<TickData>(Tick, null));
        t.Host.Frames(2);
        Assert.Equal("GET", t.Login.Ticks.ToArray()[^1].Method);
        Assert.Equal(99.0, TBSharedData.playerBalance.Value);
        Assert.False(TBComponent.InstanceExists<TBLowFundsDialog>());
    }

    [Fact]
    public void ZeroCoinsAfterLoginOpensTheShopWithAFade()
    {
        using var t = new LoginHarness(fixture);
        StandinPlayer broke = t.Login.Players.Create();
        broke.Balance = 0;
        // The stored key makes CheckPlayer log in as this penniless player instead of creating a
        // new one with coins, so it must be saved before the login runs.
        PreferenceStore.SetString("tokenkey", broke.Key);
        PreferenceStore.Save();
        // Starts as true so that the check for false proves the automatic opening cleared it.
        TBShopScreen.userRequest = true;

        t.Run(t.Network.CheckPlayer());
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBShopScreen>(), 5));
        Assert.False(TBShopScreen.userRequest);
    }

    // The unsigned GETs whose meta block the client copies like every other: the bundle list and the friends calls.
    [Theory]
    [InlineData(AccountEndpoints.BundlesRoute)]
    [InlineData(FriendsEndpoints.FriendsRoute)]
    [InlineData(FriendsEndpoints.InvitableRoute)]
    public void AnUnsignedGetKeepsTheLobbysBonusRecordsOfTheLogin(string route)
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        // Set by the login; without these checks, the ones after the call could not tell a kept
        // record from one that the call brought.
        Assert.NotNull(TBSharedData.dailySpinData.Value);
        Assert.NotNull(TBSharedData.dailyBonusData.Value);
        Assert.NotNull(TBSharedData.playerBonusData.Value);

        t.Run(t.Network.TalkToServer<TickData>(route, null));

        Assert.NotNull(TBSharedData.dailySpinData.Value);
        Assert.NotNull(TBSharedData.dailyBonusData.Value);
        Assert.NotNull(TBSharedData.playerBonusData.Value);
    }
}
