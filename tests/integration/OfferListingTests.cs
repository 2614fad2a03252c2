using Client.Framework;
using Client.Shop;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The stand-in's offers in its replies, as the client reads them over HTTPS: the low-coins flag of a title below its
/// lowest total bet (tessove: line bet 1 on 20 paylines) opens the low-funds dialog; the listed in-game offer bundles.
/// </summary>
public sealed class OfferListingTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public OfferListingTests(StandinFixture fixture) => this.fixture = fixture;

    private static void SetBalance(SpinHarness t, double balance)
    {
        string id = t.Server.Sessions.All().First(s => s.PlayerId != null).PlayerId!;
        StandinPlayer player = LoginEndpoints.Settings(t.Server).Players.Find(id)!;
        lock (player.Sync) player.Balance = balance;
    }

    [Theory]
    [InlineData(19.99, true)]
    [InlineData(20.0, false)]
    [InlineData(5000.0, false)]
    public void A_title_reply_below_the_lowest_total_bet_opens_the_low_funds_dialog(double balance, bool shown)
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove"); // the player exists from here, with the starting balance
        Assert.False(TBLowFundsDialog.showedLowFunds);
        SetBalance(t, balance);
        t.StartSession("tessove");
        Assert.Equal(shown, TBComponent.InstanceExists<TBLowFundsDialog>());
        Assert.Equal(shown, TBLowFundsDialog.showedLowFunds);
    }

    [Fact]
    public void Listed_in_game_offer_bundles_are_valid_offers_until_the_server_stops_listing_them()
    {
        using var t = new SpinHarness(fixture);
        var listed = LoginEndpoints.Settings(t.Server).GameOfferBundles;
        listed["client.game_special.coins"] = true;
        t.StartSession("tessove");
        string url = Assert.Single(TBSharedData.validGameOffers.Keys);
        Assert.Contains("/client.game_special.coins.bundle", url, StringComparison.Ordinal);

        listed.Clear();
        t.StartSession("tessove");
        Assert.Empty(TBSharedData.validGameOffers);
    }
}
