using Client.Framework;
using Client.Shop;
using Standin.Endpoints;
using static Integration.Tests.StorePurchaseHarness;

namespace Integration.Tests;

/// <summary>
/// A receipt the stand-in refuses (signed with a key that is not the store's): the player hears the refusal, the
/// receipt is kept on the device and in the store unconfirmed, and a later purchase of the product goes ahead.
/// </summary>
public sealed class RefusedReceiptTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public RefusedReceiptTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void ARefusedReceiptIsKeptToldAsARefusalAndDoesNotBlockTheNextPurchase()
    {
        using var t = new StorePurchaseHarness(fixture);
        byte[]? storeKey = t.Store.StoreKey;
        t.Store.StoreKey = new byte[32]; // receipts the stand-in can't verify

        string outcome = t.Buy(Handful);

        string refusedKey = Assert.Single(t.IssuedKeys());
        Assert.Equal("fail " + refusedKey + " " + TBNetworkIAP.PurchaseRefused, outcome);
        Assert.Single(t.Purchases.Refusals);
        Assert.Empty(t.Purchases.Ledger.Credits);
        Assert.Equal("none", KeysOf(Handful));
        Assert.Equal(refusedKey, TBPreferences.GetString(TBNetworkIAP.RefusedReceiptKey(Handful), null));
        StoreDelivery refused = Assert.Single(t.Store.Unconfirmed);
        Assert.Equal(refused.Receipt, TBPreferences.GetString(TBNetworkIAP.RefusedPurchaseKey(Handful), null));
        Assert.Empty(t.Store.Confirmations);
        Assert.True(t.Network.canTick);

        // Not pending any more: the next purchase of the product is asked for and credited once.
        t.Store.StoreKey = storeKey;
        string next = t.Buy(Handful);
        Assert.Equal(2, t.IssuedKeys().Length);
        Assert.Equal("ok " + t.IssuedKeys()[1], next);
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal(t.StartBalance + 20000, t.Balance);
        Assert.Equal(t.Balance, TBSharedData.playerBalance.Value);

        // The next start: the store delivers the refused receipt again; it is posted with its own key, refused again
        // and still kept, and the player hears the refusal once more.
        TBNetworkIAP.readyToPurchase = false;
        t.ReplaceNetwork();
        t.Listen();
        int postsBefore = t.Sent(PurchaseEndpoints.ReceiptRoute).Count;
        t.Run(t.Network.RetrieveProductList());
        Assert.True(t.RunUntil(() => t.Heard.Count == 3), string.Join(" | ", t.Heard));
        Assert.Equal("fail " + refusedKey + " " + TBNetworkIAP.PurchaseRefused, t.Heard[^1]);
        Assert.Single(t.Sent(PurchaseEndpoints.ReceiptRoute).Skip(postsBefore));
        // Refused for what it is, not for a missing key.
        Assert.Single(t.Purchases.Refusals.Select(r => r.Reason).Distinct());
        Assert.Equal(refused.Receipt, TBPreferences.GetString(TBNetworkIAP.RefusedPurchaseKey(Handful), null));
        Assert.Equal("none", KeysOf(Handful));
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal(t.StartBalance + 20000, t.Balance);
    }
}
