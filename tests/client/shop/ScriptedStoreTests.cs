/*
 * Checks the ScriptedStore that other shop tests lean on. Steps are queued in Initialisations,
 * Purchases and Fetches, a call takes the next step from its queue, and the listener hears the
 * result one frame later. An empty Initialisations or Fetches queue means success, which the
 * second test relies on. What the store was asked for is kept in its recording lists, so a test
 * can check both sides of the exchange.
 */
using Client.Shop;

namespace Client.Tests.Shop;

public sealed class ScriptedStoreTests
{
    private static readonly StoreProduct Pack = new("pack.one", "$1.99", "One", "USD", true);

    /// <summary>
    /// Pairs each step with the text the test builds from the listener's events. Hang expects an
    /// empty text, since the listener hears nothing after the initialisation.
    /// </summary>
    public static TheoryData<ScriptedPurchase, string> PurchaseSteps => new()
    {
        { ScriptedPurchase.Deliver, "delivered pack.one receipt" },
        { ScriptedPurchase.DeliverWithoutReceipt, "delivered pack.one none" },
        { ScriptedPurchase.Hang, "" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.PurchasingUnavailable), "failed pack.one PurchasingUnavailable" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.ExistingPurchasePending), "failed pack.one ExistingPurchasePending" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.ProductUnavailable), "failed pack.one ProductUnavailable" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.SignatureInvalid), "failed pack.one SignatureInvalid" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.UserCancelled), "failed pack.one UserCancelled" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.PaymentDeclined), "failed pack.one PaymentDeclined" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.DuplicateTransaction), "failed pack.one DuplicateTransaction" },
        { ScriptedPurchase.Fail(PurchaseFailureReason.Unknown), "failed pack.one Unknown" },
    };

    [Theory]
    [MemberData(nameof(PurchaseSteps))]
    public void EachPurchaseTakesItsScriptedStepAndIsRecorded(ScriptedPurchase step, string outcome)
    {
        using var t = new StoreFixture();
        var store = new ScriptedStore([Pack]);
        store.Purchases.Enqueue(step);
        var listener = new RecordingListener();
        store.Initialize(listener, ["pack.one"]);
        t.Host.Frame();
        store.StartPurchase("pack.one", "payload-1");
        t.Host.Frame();
        // Skips the leading "initialised" and adds to a delivery whether it had a receipt, because
        // the event text does not tell. Deliver thus gives "delivered pack.one receipt".
        string heard = string.Join("|", listener.Events.Skip(1).Select(e =>
            e.StartsWith("delivered", StringComparison.Ordinal) ? e + (listener.Deliveries[^1].Receipt == null ? " none" : " receipt") : e));
        Assert.Equal(outcome, heard);
        Assert.Equal([("pack.one", "payload-1")], store.Payloads);
        // A hanging purchase is kept in the store's list, while a step that was answered leaves
        // nothing there.
        Assert.Equal(step == ScriptedPurchase.Hang ? 1 : 0, store.Hanging.Count);
    }

    [Fact]
    public void UnconfirmedDeliveriesComeAgainAfterTheNextInitialisationAndConfirmationsAreRecorded()
    {
        using var t = new StoreFixture();
        // With a store key given, the receipts carry a signature member, which is checked after
        // the first delivery.
        var store = new ScriptedStore([Pack], storeKey: Convert.FromHexString(StoreFixture.KeyHex));
        // The queue covers the first two initialisations. The third finds it empty and succeeds.
        store.Initialisations.Enqueue(ScriptedInit.Succeed);
        store.Initialisations.Enqueue(ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable));
        var listener = new RecordingListener();
        store.Initialize(listener, ["pack.one"]);
        t.Host.Frame();
        store.StartPurchase("pack.one", "payload-2");
        t.Host.Frame();
        Assert.Contains("\"signature\"", listener.Deliveries[0].Receipt);

        var failed = new RecordingListener();
        store.Initialize(failed, ["pack.one"]);
        t.Host.Frame();
        // The failed initialisation delivers nothing, yet must not lose the unconfirmed purchase,
        // which arrives with the next successful one.
        Assert.Equal(["initialisation failed PurchasingUnavailable"], failed.Events);

        var again = new RecordingListener();
        store.Initialize(again, ["pack.one"]);
        t.Host.Frame();
        Assert.Equal(["initialised", "delivered pack.one"], again.Events);
        store.ConfirmPendingPurchase("pack.one");
        Assert.Equal(["pack.one"], store.Confirmations);
        Assert.Empty(store.Unconfirmed);

        // One failure for two fetches: the first takes it, and the second finds the queue empty
        // and succeeds.
        store.Fetches.Enqueue(StoreSetupFailure.NoProducts);
        string? answer = null;
        store.FetchAdditionalProducts(["offer.one"], () => answer = "fetched", r => answer = r.ToString());
        t.Host.Frame();
        Assert.Equal("NoProducts", answer);
        store.FetchAdditionalProducts(["offer.one"], () => answer = "fetched", r => answer = r.ToString());
        t.Host.Frame();
        Assert.Equal("fetched", answer);
        // The failed fetch is recorded too, so the count is two.
        Assert.Equal(2, store.Fetched.Count);
    }
}
