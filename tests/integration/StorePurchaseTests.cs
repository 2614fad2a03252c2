using Lumerra.Tests.Shared;
using Client.Server;
using Client.Framework;
using Client.Shop;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Purchases;
using static Integration.Tests.StorePurchaseHarness;

namespace Integration.Tests;

/// <summary>
/// The purchase road of the network component against the stand-in, with the scripted store: receipt key, store
/// purchase, receipt post and cancel post, the two pending keys in the preferences, and one credit per purchase.
/// </summary>
public sealed class StorePurchaseTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public StorePurchaseTests(StandinFixture fixture) => this.fixture = fixture;

    private void AssertNoSecrets(StorePurchaseHarness t, params string[] secrets)
    {
        string[] all = secrets.Where(s => !string.IsNullOrEmpty(s)).Append(t.StoreKeyHex).ToArray();
        foreach (string line in t.Host.LogTexts.Concat(fixture.LogLines))
        {
            foreach (string secret in all) Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The server books the purchase but the client never learns of it, so client and ledger
    /// disagree until the store delivers again. The second post must then settle the client's side
    /// without a second credit.
    /// </summary>
    [Fact]
    public void LostReceiptReplyKeepsThePurchasePendingUntilTheStoreDeliversItAgainAndItIsCreditedOnce()
    {
        using var t = new StorePurchaseHarness(fixture);
        Assert.True(TBNetworkIAP.CanShop());

        // The preferences on disk when the receipt post reaches the stand-in.
        string? onDisk = null;
        // The hook runs on the server before the booking, so the copy shows what a device would
        // still have on disk if the app ended at that moment. The ??= keeps the copy from the
        // first post if the hook runs again.
        t.Purchases.BeforeReceiptBooking = _ =>
        {
            onDisk ??= t.PreferencesOnDisk();
            return Task.CompletedTask;
        };
        // Booked, but neither the reply nor the answers to the transport's retries get back.
        fixture.Server.Faults.Set(PurchaseEndpoints.ReceiptRoute, Fault.LoseReply());

        string outcome = t.Buy(Handful);
        string key = Assert.Single(t.IssuedKeys());
        Assert.Equal("fail " + key + " ERROR TALKING TO SERVER", outcome);
        Assert.Equal((Handful, key), Assert.Single(t.Store.Payloads));
        Assert.NotNull(onDisk);
        Assert.Contains("\"PENDING-" + Handful + "\"", onDisk);
        Assert.Contains("\"PENDING-KEY-" + Handful + "\"", onDisk);
        Assert.Equal("both", KeysOf(Handful));
        // The purchase stays unconfirmed in the store, and that is what makes the store deliver it
        // again later.
        Assert.Empty(t.Store.Confirmations);
        StoreDelivery delivery = Assert.Single(t.Store.Unconfirmed);
        // The credit exists although the client reported a failure, because the fault lost the
        // reply after the booking.
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.True(t.Network.canTick);

        // The product stays pending: a second purchase is refused before anything is asked.
        Assert.Equal("fail none PURCHASE ALREADY PENDING", t.Buy(Handful));
        Assert.Single(t.IssuedKeys());

        // The next start: a new network object, the store initialised again, which delivers the purchase again.
        fixture.Server.Faults.ClearAll();
        // These statics survive the replaced network object, so they are cleared by hand to match
        // a fresh process.
        TBNetworkIAP.readyToPurchase = false;
        TBNetworkIAP.lastPurchaseTrigger = null;
        t.ReplaceNetwork();
        t.Listen();
        int postsBefore = t.Sent(PurchaseEndpoints.ReceiptRoute).Count;
        t.Run(t.Network.RetrieveProductList());
        // Three outcomes are expected by now: the failed purchase, the refused second one and the
        // success of the new delivery.
        Assert.True(t.RunUntil(() => t.Heard.Count == 3), string.Join(" | ", t.Heard));
        Assert.Equal("ok " + key, t.Heard[^1]);
        // The receipt was already booked by the first post, so this one succeeds with 0 new coins,
        // and the client may still clear its keys and confirm.
        Assert.Equal("0", t.Replies[^1]["credited_coins"]);
        Assert.Equal("none", KeysOf(Handful));
        Assert.Equal([Handful], t.Store.Confirmations);
        Assert.Empty(t.Store.Unconfirmed);
        // Takes the first post made after the restart. It has no trigger field, since the trigger
        // was kept in the static cleared above.
        LoggedRequest post = t.Sent(PurchaseEndpoints.ReceiptRoute).Skip(postsBefore).First();
        Assert.False(post.Fields.ContainsKey("trigger"));

        CreditRecord credit = Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal((Handful, delivery.TransactionId, 20000L), (credit.ProductId, credit.TransactionId, credit.Coins));
        // The balance rises by 20000 over two successful bookings of the same receipt, one lost
        // and one answered.
        Assert.Equal(t.StartBalance + 20000, t.Balance);
        AssertNoSecrets(t, key, delivery.Receipt!);
    }

    [Fact]
    public void ReceiptPostResentByTheTransportAfterALostAnswerIsCreditedOnce()
    {
        using var t = new StorePurchaseHarness(fixture);
        // The fault applies to a single answer, so the transport's own retry gets through within
        // the same purchase.
        fixture.Server.Faults.Once(PurchaseEndpoints.ReceiptRoute, Fault.LoseReply());
        string outcome = t.Buy(Pouch);
        string key = Assert.Single(t.IssuedKeys());
        Assert.Equal("ok " + key, outcome);
        // The retry is answered from the reply record and so repeats the first answer with its
        // 60000 coins. A new post of a booked receipt would report 0, as the test with the lost
        // replies shows.
        Assert.Equal("60000", t.Replies[^1]["credited_coins"]);
        Assert.Equal([false, true], t.Sent(PurchaseEndpoints.ReceiptRoute).Select(e => e.Replayed));
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal(t.StartBalance + 60000, t.Balance);
        Assert.Equal("none", KeysOf(Pouch));
        Assert.Equal([Pouch], t.Store.Confirmations);
        TransactionRecord transaction = Assert.Single(t.Purchases.Ledger.Transactions);
        Assert.Equal((key, TBCore.ActiveSceneName, TBNetworkIAP.ShopTrigger), (transaction.ReceiptKey, transaction.Scene, transaction.Trigger));
    }

    [Fact]
    public void ReceiptPostCutByASceneChangeIsSentAgainThroughTheNextNetworkObjectAndCreditedOnce()
    {
        using var t = new StorePurchaseHarness(fixture);
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int posts = 0;
        // The first receipt post signals its arrival and is then held on the server; later posts
        // pass straight through. Interlocked keeps the count right when two posts are in flight.
        t.Purchases.BeforeReceiptBooking = _ =>
        {
            if (Interlocked.Increment(ref posts) != 1) return Task.CompletedTask;
            arrived.TrySetResult();
            return release.Task;
        };
        t.Listen();
        // Started by hand instead of through Buy, because Buy would run frames until an outcome is
        // heard and the post is being held.
        t.Network.StartRoutine(t.Network.Purchase(Handful, TBNetworkIAP.ShopTrigger));
        Assert.True(t.RunUntil(() => arrived.Task.IsCompleted), "the receipt post did not arrive");

        // The scene changes while the stand-in holds the post; then it books the first post after all.
        t.ReplaceNetwork();
        t.Listen();
        // Releasing after the replacement means the first post is booked when the object that sent
        // it is gone.
        release.SetResult();
        Assert.True(t.RunUntil(() => t.Heard.Count > 0, 60), "the purchase reported nothing");

        string key = Assert.Single(t.IssuedKeys());
        Assert.Equal(["ok " + key], t.Heard);
        // Two posts reached the server, the cut one and the one from the new network object, yet
        // the ledger holds one credit.
        Assert.Equal(2, t.Sent(PurchaseEndpoints.ReceiptRoute).Count);
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal(t.StartBalance + 20000, t.Balance);
        Assert.Equal("none", KeysOf(Handful));
        Assert.Equal([Handful], t.Store.Confirmations);
        Assert.True(t.Network.canTick);
    }

    /// <summary>
    /// Under de-DE the comma is the decimal separator and the point groups digits, so culture-bound
    /// formatting or parsing of amounts could change the balance or the event text.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void PurchaseUnderACommaDecimalCultureSendsTheEarnEventInInvariantText()
    {
        using var t = new StorePurchaseHarness(fixture);
        var earned = new List<string>();
        ClientServices.Current.CurrencyEarn = (currency, value) => earned.Add(currency + " " + value);
        // The balance shown by the client is compared with its own value before the purchase, and
        // the server's balance is checked separately below.
        double shown = TBSharedData.playerBalance.Value;
        string outcome = t.Buy(Handful);
        Assert.StartsWith("ok ", outcome);
        Assert.Equal(shown + 20000, TBSharedData.playerBalance.Value);
        Assert.Equal(["credits 20000"], earned);
        Assert.Equal(t.StartBalance + 20000, t.Balance);
    }

    /// <summary>
    /// The case names must match the strings compared in the test below. A name matching none of
    /// them would set up no failure, and the purchase would go through.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> Failures => new()
    {
        // case, reason, receipt key passed, pending keys after, busy indicator shown
        { "store not ready", "BILLER NOT READY", false, "none", false },
        { "still initialising, then failing", "BILLER NOT READY", false, "none", false },
        { "key refused", "PURCHASE KEY RETRIEVAL FAILED", false, "none", false },
        { "no receipt", "NO RECEIPT FOUND", false, "none", false },
        { "cancelled by the player", "FAIL: UserCancelled", true, "none", true },
        { "cancel without reply", "ERROR TALKING TO SERVER", true, "key", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedPurchasesReportTheirReasonOnce(string @case, string reason, bool keyPassed, string keysAfter, bool busy)
    {
        // The harness logs in and initialises the store inside its constructor, so this failure
        // has to be queued before the login. The other cases are arranged once the harness is
        // ready.
        using var t = new StorePurchaseHarness(fixture, store =>
        {
            if (@case == "store not ready") store.Initialisations.Enqueue(ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable));
        });
        switch (@case)
        {
            // The store never answers the new initialisation, so the purchase starts while it is
            // still running. It must wait for the half-second timeout and then fail with the same
            // reason as a store that was not ready.
            case "still initialising, then failing":
                StoreSettings.initTimeoutSeconds = 0.5f;
                TBNetworkIAP.readyToPurchase = false;
                t.Store.Initialisations.Enqueue(ScriptedInit.NeverAnswer);
                t.Network.StartRoutine(t.Network.InitBiller());
                Assert.True(TBNetworkIAP.billerInitialising);
                break;
            case "key refused":
                fixture.Server.Faults.Once(PurchaseEndpoints.PurchaseRoute, Fault.ErrorReply("No keys today"));
                break;
            case "no receipt":
                t.Store.Purchases.Enqueue(ScriptedPurchase.DeliverWithoutReceipt);
                break;
            case "cancelled by the player":
                t.Store.Purchases.Enqueue(ScriptedPurchase.Fail(PurchaseFailureReason.UserCancelled));
                break;
            // The fault is set for repeated use, so the transport's retries of the cancel post are
            // dropped too. The reported reason becomes the transport's error in place of the
            // store's, and the receipt key stays in the preferences.
            case "cancel without reply":
                t.Store.Purchases.Enqueue(ScriptedPurchase.Fail(PurchaseFailureReason.PaymentDeclined));
                fixture.Server.Faults.Set(PurchaseEndpoints.CancelRoute, Fault.Drop());
                break;
        }
        var cursor = new SceneObject("BusyCursor").AddComponent<TBBusyCursor>();
        int mostBusy = 0;
        bool busyBeforeReport = false;
        t.Heard.Clear();
        // Replaces the harness's failure listener to note whether the busy indicator is still up
        // at the moment of the report. The harness's success listener stays set, so an unexpected
        // success would be heard and fail the test.
        TBNetworkIAP.onPurchaseFailed = (key, text) =>
        {
            TBNetworkIAP.onPurchaseFailed = null;
            busyBeforeReport = cursor != null && cursor.busyCount > 0;
            t.Heard.Add("fail " + (key ?? "none") + " " + text);
        };
        t.Network.StartRoutine(t.Network.Purchase(Handful, TBNetworkIAP.ShopTrigger));
        Assert.True(t.RunUntil(() =>
        {
            // The highest count over the frames is kept, because the indicator is raised and
            // lowered again before the report. Once the component is destroyed it compares equal
            // to null and is no longer read.
            if (cursor != null) mostBusy = Math.Max(mostBusy, cursor.busyCount);
            return t.Heard.Count > 0;
        }, 60), "nothing was reported");
        // Three more frames run before the end state is read, which gives clean-up that follows
        // the report time to finish.
        t.Host.Frames(3);

        string[] keys = t.IssuedKeys();
        // When a key should be passed, exactly one must have been issued, and the text becomes
        // "fail KEY FAIL: UserCancelled" for the cancelled case. Otherwise the listener gets null,
        // written as "none".
        Assert.Equal("fail " + (keyPassed ? Assert.Single(keys) : "none") + " " + reason, Assert.Single(t.Heard));
        Assert.Equal(keysAfter, KeysOf(Handful));
        Assert.True(t.Network.canTick, "the tick stays paused");
        // The first value tells whether the indicator was up at some point, the second that it was
        // down again before the listener ran.
        Assert.Equal((busy, false), (mostBusy > 0, busyBeforeReport));
        if (busy) Assert.True(cursor == null, "the busy indicator was not lowered");
        Assert.Empty(t.Purchases.Ledger.Credits);
        Assert.Equal(reason == "BILLER NOT READY", t.Host.LogTexts.Contains("Biller not ready to process purchases"));
        if (@case == "cancelled by the player")
        {
            Assert.Equal(ReceiptKeyState.Cancelled, t.Purchases.Ledger.FindKey(keys[0])!.State);
            Assert.Equal([(t.PlayerId, reason)], t.Purchases.Cancels);
        }
        AssertNoSecrets(t, keys);
    }

    /// <summary>
    /// Here the receipt post is dropped, so nothing is booked, unlike a lost reply. The purchase
    /// has to be posted from what the device kept, because the store stays initialised and delivers
    /// nothing new.
    /// </summary>
    [Fact]
    public void PurchaseWhosePostFailedIsHandedInAtTheNextLoginOfTheSameRun()
    {
        using var t = new StorePurchaseHarness(fixture);
        fixture.Server.Faults.Set(PurchaseEndpoints.ReceiptRoute, Fault.Drop());
        // The outcome reads "fail KEY REASON", so the key is the text after the prefix up to the
        // first space.
        string key = t.Buy(Handful)["fail ".Length..].Split(' ')[0];
        Assert.Equal("both", KeysOf(Handful));
        Assert.Empty(t.Purchases.Ledger.Credits);

        // The session is lost and the player logs in again; the store is still initialised and delivers nothing.
        fixture.Server.Faults.ClearAll();
        t.Listen();
        int deliveries = t.Store.Confirmations.Count;
        // Clearing the flag makes CheckPlayer log in again without a new network object or a new
        // store initialisation.
        TBNetworkCore.playerAuthed = false;
        t.Run(t.Network.CheckPlayer());
        Assert.True(t.RunUntil(() => t.Heard.Count == 2), "the pending purchase was not posted after the login: " + string.Join(" | ", t.Heard));
        Assert.Equal("ok " + key, t.Heard[^1]);
        // The full amount is reported, since this is the first post of the receipt that was
        // booked.
        Assert.Equal("20000", t.Replies[^1]["credited_coins"]);
        Assert.Equal("none", KeysOf(Handful));
        Assert.Equal(deliveries + 1, t.Store.Confirmations.Count);
        Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal(t.StartBalance + 20000, t.Balance);
    }

    /// <summary>Stands for the shop dialog: the component that runs a purchase.</summary>
    public sealed class Caller : Component
    {
    }

    [Fact]
    public void PurchaseWhoseCallerIsDestroyedDuringTheKeyRequestReportsNothingAndTheTickGoesOn()
    {
        using var t = new StorePurchaseHarness(fixture);
        // The delay keeps the key request open long enough for its caller to be destroyed while it
        // waits.
        fixture.Server.Faults.Once(PurchaseEndpoints.PurchaseRoute, Fault.Delay(TimeSpan.FromSeconds(0.3)));
        var caller = new SceneObject("Shop").AddComponent<Caller>();
        t.Heard.Clear();
        t.Listen();
        // The routine runs on the caller, not on the network object, so destroying the caller ends
        // the purchase midway. The tick, paused as soon as the purchase starts, must still come
        // back.
        caller.StartRoutine(t.Network.Purchase(Handful, TBNetworkIAP.ShopTrigger));
        Assert.False(t.Network.canTick);
        EngineObject.Destroy(caller.SceneObject);
        Assert.True(t.RunUntil(() => t.Network.canTick && !Client.Server.TBNetworkCore.pendingRequest, 30));
        t.Host.Frames(5);
        Assert.Empty(t.Heard);
        // The store was never asked to buy, so the player has not paid for a purchase that nobody
        // reports on.
        Assert.Empty(t.Store.Payloads);
    }
}

/// <summary>A paid purchase across an app that ends before the post, a stand-in restart and a device that changed player.</summary>
public sealed class StorePurchaseSwitchTests
{
    [Fact]
    public async Task PurchaseOfAPlayerTheDeviceLeftIsCreditedToThatPlayerOnceWhenTheNextPlayerPostsIt()
    {
        // The test makes its own fixture because it restarts the server; without xUnit's class
        // fixture it must initialise and dispose it itself.
        var fixture = new StandinFixture();
        await fixture.InitializeAsync();
        try
        {
            using var t = new StorePurchaseHarness(fixture);
            string first = t.PlayerId;
            double firstBefore = t.Balance;
            // Paid in the store; the receipt never reaches the server before the app ends.
            fixture.Server.Faults.Set(PurchaseEndpoints.ReceiptRoute, Fault.Drop());
            t.Buy(Pouch);
            string key = Assert.Single(t.IssuedKeys());
            Assert.Equal("both", KeysOf(Pouch));

            // The app is killed, the stand-in restarts on its folder, and the device comes back as another player
            // (the account was deleted, or linked onto another one).
            fixture.Server.Faults.ClearAll();
            await fixture.RestartAsync();
            // The client's server address, login flags and store state are static, so they are set
            // back by hand to match a new process that talks to the restarted server as a new
            // player.
            TBNetworkCore.SetServer(fixture.Server.LocalhostBaseAddress.ToString());
            TBNetworkCore.serverID = -1;
            TBNetworkCore.playerAuthed = false;
            TBNetworkCore.deviceAuthed = false;
            TBNetworkIAP.readyToPurchase = false;
            TBNetworkCore.ResetPreferences();
            t.ReplaceNetwork();
            t.Listen();
            t.Run(t.Network.CheckPlayer());
            Assert.True(TBNetworkCore.playerAuthed, "the device did not log in again");
            string second = TBSharedData.currentPlayerID.Value!;
            Assert.NotEqual(first, second);
            // The first entry is the failed purchase from before the restart, so the second is the
            // pending one being handed in.
            Assert.True(t.RunUntil(() => t.Heard.Count >= 2), "the pending purchase was not handed in: " + string.Join(" | ", t.Heard));
            // Further frames give a late second post the chance to show up as a second credit or a
            // refusal in the checks below.
            t.Host.Frames(10);

            Assert.Equal("ok " + key, t.Heard[^1]);
            Assert.Equal("none", KeysOf(Pouch));
            Assert.Contains(Pouch, t.Store.Confirmations);
            Assert.Empty(t.Purchases.Refusals);
            CreditRecord credit = Assert.Single(t.Purchases.Ledger.Credits);
            Assert.Equal((first, Pouch, 60000L), (credit.PlayerId, credit.ProductId, credit.Coins));
            PlayerStore players = LoginEndpoints.Settings(fixture.Server).Players;
            // The 60000 coins go to the player who paid, while the player who posted the receipt
            // keeps the start balance.
            Assert.Equal(firstBefore + 60000, players.Find(first)!.Balance);
            Assert.Equal(StandinOptions.DefaultStartBalance, players.Find(second)!.Balance);
            // The log line names both players, the one credited and the one who posted.
            Assert.Contains(fixture.LogLines, l => l.Contains("purchase credited: player " + first, StringComparison.Ordinal) && l.EndsWith("posted by player " + second, StringComparison.Ordinal));
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
