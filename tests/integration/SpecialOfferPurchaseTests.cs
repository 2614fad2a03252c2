/*
 * Clicks special offer dialogs and checks what is booked, shown and left over when the purchase
 * ends. Each test builds a StorePurchaseHarness on the shared fixture, and Shown puts up a dialog
 * cloned from a template. The click starts the purchase, and RunUntil then pumps frames until the
 * awaited state or a time limit. Script entries for the store have to be queued before the step
 * that consumes them. Dialog, indicator and offer list are reached through static state, so Shown
 * prepares that state before the dialog exists.
 */
using Client.Framework;
using Client.Shop;
using Engine;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// A special offer bought through the purchase road against the stand-in over HTTPS with the scripted store: the
/// bundle as trigger, the outcome on the dialog, and the busy indicator down again whatever ends the purchase.
/// </summary>
public sealed class SpecialOfferPurchaseTests : IClassFixture<StandinFixture>
{
    private const string Starter = "lumerra.offer.starter";
    /// <summary>
    /// Goes into the dialog's bundleID and is expected back as the Trigger of the booked
    /// transaction, which shows that the bundle travels with the purchase.
    /// </summary>
    private const string Bundle = "client.purchase_specials.welcome";
    /// <summary>
    /// Serves both as the key in validGameOffers and as the in-game dialog's url; the two must
    /// match, since removing the key is how the "unlisted" case withdraws the offer.
    /// </summary>
    private const string OfferUrl = "https://offers.example/ingame.bundle";

    private readonly StandinFixture fixture;

    public SpecialOfferPurchaseTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>A dialog of class <typeparamref name="T"/> selling the starter offer, run until it shows (unless told not to wait).</summary>
    private static T Shown<T>(StorePurchaseHarness t, long expireTime = 0, bool waitUntilShown = true) where T : TBSpecialOffer, new()
    {
        TBSharedData.LobbyScene = TBCore.ActiveSceneName;
        // The login's friends fetch runs on and its replies read the offer list again; let it end first.
        t.RunUntil(() => Client.Server.TBNetworkPlayer.FriendsNotInGame != null, 10);
        // Five more frames let work that follows the friends' replies finish, so that it cannot
        // replace the offer entry written next.
        for (int i = 0; i < 5; i++) t.Host.Frame();
        TBSharedData.validGameOffers[OfferUrl] = true;
        var template = SceneObject.NewTemplate("SpecialOffer");
        var offer = template.AddComponent<T>();
        offer.offerID = "welcome_offer";
        var item = template.AddChild("Starter").AddComponent<TBSpecialItem>();
        item.productID_Google = Starter;
        item.SceneObject.AddChild("Checkbox");
        // The item, its product and the Checkbox child sit on the template, so the copy has them
        // from the start; bundle, url and expiry are written on the copy before another frame is
        // pumped.
        var copy = TBComponent.InstantiateTemplate(template, new SceneObject("Dialogs").Transform)!.GetComponent<T>()!;
        copy.bundleID = Bundle;
        if (copy is TBInGameOffer inGame) inGame.url = OfferUrl;
        copy.expire_time = expireTime;
        if (waitUntilShown) t.RunUntil(() => copy.isActive, 10);
        return copy;
    }

    /// <summary>A busy indicator standing by (the harness has no template to make one from); the last Done releases it.</summary>
    private static void BusyStandingBy()
    {
        new SceneObject("Busy").AddComponent<TBBusyCursor>();
        Assert.True(TBComponent.InstanceExists<TBBusyCursor>());
    }

    /// <summary>
    /// Down means that no indicator instance exists at all, not merely that its count is zero.
    /// </summary>
    private static bool BusyDown() => !TBComponent.InstanceExists<TBBusyCursor>();

    /// <summary>
    /// Only logged exceptions and asserts count as faults; other kinds of log line may appear.
    /// </summary>
    private static void AssertNoFault(StorePurchaseHarness t)
        => Assert.DoesNotContain(t.Host.LogLines, l => l.Kind == LogKind.Exception || l.Kind == LogKind.Assert);

    [Fact]
    public void A_bought_offer_posts_its_bundle_as_trigger_sets_its_preference_and_closes()
    {
        using var t = new StorePurchaseHarness(fixture);
        var offer = Shown<TBSpecialOffer>(t);
        BusyStandingBy();
        offer.OnClick();
        // Checked before any frame runs: the click itself must block a second press and raise the
        // indicator exactly once.
        Assert.False(offer.canClick);
        Assert.Equal(1, TBComponent.GetInstance<TBBusyCursor>()!.busyCount);

        // The variable is never reassigned, so it equals null only through the engine's own
        // equality, which reports a destroyed component as null.
        t.RunUntil(() => offer == null && BusyDown(), 20);
        // Single also fails on a second booking for this player, so a purchase booked twice is
        // caught here.
        var booked = t.Purchases.Ledger.Transactions.Single(x => x.PlayerId == t.PlayerId);
        Assert.Equal((Starter, Bundle), (booked.ProductId, booked.Trigger));
        // The preference is stored under the dialog's offerID; the default of 0 tells an unset one
        // from the expected 1.
        Assert.Equal(1, TBPreferences.GetInt("welcome_offer", 0));
        Assert.True(t.Host.Logged("GOT ADDITIONAL PRODUCTS"));
        AssertNoFault(t);
    }

    [Fact]
    public void A_cancelled_purchase_keeps_the_dialog_open_and_buyable()
    {
        using var t = new StorePurchaseHarness(fixture);
        t.Store.Purchases.Enqueue(ScriptedPurchase.Fail(PurchaseFailureReason.UserCancelled));
        var offer = Shown<TBSpecialOffer>(t);
        string? reason = null;
        var front = new RecordingFront();
        // Installed after the dialog shows and before the click, so the recorder is in place when
        // the purchase fails.
        ClientServices.Current.Analytics = front;
        BusyStandingBy();
        offer.OnClick();
        // This purchase ends with the same dialog clickable again, so the wait is for canClick and
        // not for the dialog to go.
        t.RunUntil(() => offer.canClick && BusyDown(), 20);

        Assert.False(offer == null);
        Assert.False(offer.isClosing);
        reason = front.Hits.Last();
        Assert.Equal("Special Offer Events / specialoffer.buyprocessfails.welcome_offer.FAIL: UserCancelled", reason);
        Assert.DoesNotContain(t.Purchases.Ledger.Transactions, x => x.PlayerId == t.PlayerId);
        AssertNoFault(t);
    }

    [Theory]
    [InlineData("unlisted")]
    [InlineData("expired")]
    [InlineData("destroyed")]
    public void What_ends_an_offer_during_its_purchase_waits_for_the_outcome_or_lowers_the_busy_count(string what)
    {
        using var t = new StorePurchaseHarness(fixture);
        // The expiry is in microseconds since the Unix epoch: a tick is 100 ns, so one second is
        // 10,000,000 ticks and, divided by 10, 1,000,000. The 30 seconds of lead let the dialog
        // show before the test expires it.
        TBSpecialOffer offer = what == "unlisted" ? Shown<TBInGameOffer>(t) : Shown<TBSpecialOffer>(t,
            expireTime: what == "expired" ? (long)(TBCore.UTCNow().AddSeconds(30) - DateTime.UnixEpoch).Ticks / 10 : 0);
        BusyStandingBy();
        offer.OnClick();
        switch (what)
        {
            case "unlisted": TBSharedData.validGameOffers.Remove(OfferUrl); break;
            // One microsecond after the epoch is long past, so the offer counts as expired from
            // the next check on.
            case "expired": offer.expire_time = 1; break;
            case "destroyed": offer.Release(); break;
        }
        t.Host.Frames(3);
        if (what != "destroyed") Assert.False(offer == null, "the dialog went before its purchase's outcome");

        // A dialog destroyed with its purchase open takes the purchase routine with it; the others see it booked.
        t.RunUntil(() => offer == null && BusyDown() && (what == "destroyed" || t.Purchases.Ledger.Transactions.Any(x => x.PlayerId == t.PlayerId)), 20);
        t.Host.Frames(3);
        Assert.True(BusyDown());
        // Whichever way the purchase ended, no success handler may stay behind in the static
        // field, where a later purchase would find it.
        Assert.Null(TBNetworkIAP.onPurchaseSuccessful);
        AssertNoFault(t);
    }

    [Fact]
    public void Without_an_initialised_store_an_offer_stays_hidden_without_a_fault()
    {
        // The failure is queued through the harness's store callback, while the harness is still
        // being built.
        using var t = new StorePurchaseHarness(fixture, store => store.Initialisations.Enqueue(ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable)));
        var offer = Shown<TBSpecialOffer>(t, waitUntilShown: false);
        t.RunUntil(() => t.Host.LoggedContaining("stays hidden"), 10);
        // Two further seconds after the log line show that the dialog does not appear late.
        t.Host.AdvanceSeconds(2);
        Assert.False(offer.isActive);
        offer.OnClick();
        Assert.True(BusyDown());
        AssertNoFault(t);
    }

    /// <summary>
    /// Acts as source and front at once: Front returns the object itself, so one assignment to
    /// Analytics brings the hits here. A hit is kept as "category / value", the form the
    /// cancellation test compares.
    /// </summary>
    private sealed class RecordingFront : IAnalyticsFront, IAnalyticsSource
    {
        public IAnalyticsFront? Front => this;
        public void DisableByUserOptOut() { }
        public List<string> Hits { get; } = new();
        public void SendEventHit(string value, string category) => Hits.Add(category + " / " + value);
    }
}
