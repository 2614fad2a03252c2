using System.Security.Cryptography;
using Client.Shop;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Persistence;
using Standin.Purchases;

namespace Integration.Tests;

/// <summary>
/// xUnit builds this class anew for each test but shares the fixture, and runs the tests of one
/// class one after another. The harness depends on that order when it resets the shared server.
/// </summary>
public sealed class PurchaseTests : IClassFixture<StandinFixture>
{
    /// <summary>
    /// The tests expect 20000 coins for this pack and 60000 for the next one, as in the product
    /// list.
    /// </summary>
    private const string Handful = "lumerra.coins.tier1";
    private const string Pouch = "lumerra.coins.tier2";

    private readonly StandinFixture fixture;

    public PurchaseTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// The key file holds hex text. Trim drops a trailing line break, which FromHexString would
    /// reject with an exception.
    /// </summary>
    private static byte[] StoreKey(PurchaseHarness t) => Convert.FromHexString(File.ReadAllText(t.Purchases.StoreKeyPath).Trim());

    /// <summary>No receipt, receipt key or store key in any log line of the client or the stand-in, nor in the request record.</summary>
    private void AssertNoPurchaseSecrets(PurchaseHarness t, IEnumerable<string> secrets)
    {
        // The store key joins the caller's secrets as lower-case hex, so each check below covers
        // it too.
        string[] all = secrets.Append(Convert.ToHexStringLower(StoreKey(t))).ToArray();
        foreach (LoggedRequest entry in fixture.Server.Log.Entries)
        {
            // The two fields must be missing by name, and the loop below then looks for their
            // values inside the remaining fields.
            Assert.False(entry.Fields.ContainsKey("receipt") || entry.Fields.ContainsKey("receipt_key"), entry.Route);
            foreach (string secret in all) Assert.DoesNotContain(entry.Fields.Values, v => v.Contains(secret, StringComparison.Ordinal));
        }
        foreach (string line in t.Host.LogTexts.Concat(fixture.LogLines))
        {
            foreach (string secret in all) Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ProductListNamesTheListedPacksInManifestOrder()
    {
        using var t = new PurchaseHarness(fixture);
        ProductListData? data = null;
        t.Run(t.Network.TalkToServer<ProductListData>(PurchaseEndpoints.ProductListRoute, new Client.Server.ServerForm(), null, r => data = r));
        Assert.True(data != null && data.product_list != null);
        // Each entry is position, name, coins and features, separated by spaces. A pack without
        // features therefore ends in a space, as in "0 lumerra.coins.tier1 20000 ", and trimming
        // these strings would break the comparison.
        string[] expected =
        [
            "0 lumerra.coins.tier1 20000 ",
            "1 lumerra.coins.tier2 60000 ",
            "2 lumerra.coins.tier3 150000 ",
            "3 lumerra.coins.tier4 400000 ",
            "4 lumerra.coins.tier5 1200000 ",
            "5 lumerra.coins.tier6 3000000 ",
            "6 lumerra.coins.pass 100000 buy_daily_spin_pass",
            "7 lumerra.coins.legacy 35000 ",
        ];
        Assert.Equal(expected, data.product_list.Select(e => $"{e.Key} {e.Value.Name} {e.Value.Coins} {e.Value.Features}"));
        Assert.All(data.product_list.Values, e => Assert.Equal(("0.00", true), (e.Price, e.available)));
        Assert.Equal("USD", data.currency);
    }

    /// <summary>
    /// One payment is posted three times: the first post books it but its reply is lost, the
    /// client's own retry is answered from the record, and a later call posts the receipt again.
    /// The balance must rise by 60000 in total, not 120000 or 180000.
    /// </summary>
    [Fact]
    public void PurchaseIsCreditedOnceAcrossALostReplyItsRetryAndAReplay()
    {
        using var t = new PurchaseHarness(fixture);
        double before = t.Balance;
        string key = t.IssueKey(Pouch);
        StoreDelivery delivery = t.Buy(Pouch, key);

        // The reply to the booking is lost; the client's retry is answered from the record.
        fixture.Server.Faults.Once(PurchaseEndpoints.ReceiptRoute, Fault.LoseReply());
        // This single call sends two requests, since the client retries by itself when the reply
        // does not arrive.
        Assert.Equal("60000", t.Credited(key, delivery.Receipt!));
        // One flag per request in order of arrival: the first was processed, the second answered
        // from the record.
        Assert.Equal([false, true], fixture.Server.Log.For(PurchaseEndpoints.ReceiptRoute).Select(e => e.Replayed));
        Assert.Equal(before + 60000, t.Balance);

        // The same receipt posted again later: "ok", nothing more.
        Assert.Equal("0", t.Credited(key, delivery.Receipt!));
        Assert.Equal(before + 60000, t.Balance);
        CreditRecord credit = Assert.Single(t.Purchases.Ledger.Credits);
        Assert.Equal((t.PlayerId, Pouch, 60000L, delivery.TransactionId), (credit.PlayerId, credit.ProductId, credit.Coins, credit.TransactionId));
        TransactionRecord transaction = t.Purchases.Ledger.FindTransaction(delivery.TransactionId)!;
        Assert.Equal(("Lobby", "SHOP"), (transaction.Scene, transaction.Trigger));
        Assert.Equal(ReceiptKeyState.Credited, t.Purchases.Ledger.FindKey(key)!.State);
        // The listener answered Pending, so the purchase stays open in the store until it is
        // confirmed here, after the credit.
        t.Store.ConfirmPendingPurchase(Pouch);
        Assert.Empty(t.Store.Pending);
        AssertNoPurchaseSecrets(t, [key, delivery.Receipt!]);
    }

    /// <summary>
    /// The slow reply still succeeds within the first call. The other two faults outlast the
    /// client's retries, so that call must fail without a credit, and a second call with the same
    /// key and receipt must then credit 20000.
    /// </summary>
    [Theory]
    [InlineData("no reply")]
    [InlineData("error reply")]
    [InlineData("slow reply")]
    public void FaultsOnTheReceiptRouteLeaveThePurchaseToBeCreditedOnceLater(string fault)
    {
        using var t = new PurchaseHarness(fixture);
        double before = t.Balance;
        string key = t.IssueKey(Handful);
        StoreDelivery delivery = t.Buy(Handful, key);
        // The client makes one first attempt plus maxRetries more, so retries + 1 faults cover
        // every attempt. With 3 retries, for example, 4 faults are set.
        int retries = Client.Server.TBNetworkCore.maxRetries;
        fixture.Server.Faults.Set(PurchaseEndpoints.ReceiptRoute, fault switch
        {
            "no reply" => Fault.Drop(),
            "error reply" => Fault.ErrorReply("Try later"),
            _ => Fault.Delay(TimeSpan.FromSeconds(0.2)),
        }, fault == "slow reply" ? 1 : retries + 1);
        var (data, failure) = t.PostReceipt(key, delivery.Receipt!);
        if (fault == "slow reply")
        {
            Assert.Equal("20000", data!["credited_coins"]);
        }
        else
        {
            Assert.True(data == null, "a failed post gave data");
            // An error reply passes the server's own text to the caller, while silence ends in the
            // client's "null response".
            Assert.Equal(fault == "error reply" ? "Try later" : "null response", failure);
            Assert.Equal(before, t.Balance);
            // Faults the client did not use up would otherwise hit the next post.
            fixture.Server.Faults.ClearAll();
            // After silence the player is checked in again before the repost; after an error reply
            // the session is used as it stands.
            if (fault == "no reply") t.Run(t.Network.CheckPlayer());
            Assert.Equal("20000", t.Credited(key, delivery.Receipt!));
        }
        Assert.Equal(before + 20000, t.Balance);
        Assert.Single(t.Purchases.Ledger.Credits);
    }

    /// <summary>
    /// The pass depends on the player's level name: an empty one gives the respin pass, "EMERALD 2"
    /// gives "emerald".
    /// </summary>
    [Theory]
    [InlineData("", DailySpinEndpoints.RespinPass)]
    [InlineData("EMERALD 2", "emerald")]
    public void ThePassPackGrantsTheDailySpinPassOfThePlayersTierOnce(string levelName, string pass)
    {
        using var t = new PurchaseHarness(fixture);
        DailySpinSettings spins = DailySpinEndpoints.Settings(fixture.Server);
        spins.Passes.Clear();
        // Set before the key is issued, so the level is in place for every step of the purchase,
        // and under the lock because the server shares the player object.
        lock (t.Player.Sync) t.Player.CurrentLevelName = levelName;
        string key = t.IssueKey("lumerra.coins.pass");
        StoreDelivery delivery = t.Buy("lumerra.coins.pass", key);
        Assert.Equal("100000", t.Credited(key, delivery.Receipt!));
        Assert.Equal(pass, spins.Passes[t.PlayerId]);
        // A pack without the feature grants none.
        spins.Passes.Clear();
        string other = t.IssueKey(Pouch);
        Assert.Equal("60000", t.Credited(other, t.Buy(Pouch, other).Receipt!));
        Assert.False(spins.Passes.ContainsKey(t.PlayerId));
    }

    /// <summary>
    /// A cancel does not close a key: a delivery that comes after it is still credited. A cancel
    /// after the credit is recorded in Cancels but leaves the key Credited, and posting the receipt
    /// again yields "0".
    /// </summary>
    [Fact]
    public void CancelThenDeliveryCreditsOnce()
    {
        using var t = new PurchaseHarness(fixture);
        double before = t.Balance;
        string key = t.IssueKey(Pouch);
        t.Cancel(key, "FAIL: UserCancelled");
        Assert.Equal(ReceiptKeyState.Cancelled, t.Purchases.Ledger.FindKey(key)!.State);

        // The store delivered after all.
        StoreDelivery delivery = t.Buy(Pouch, key);
        Assert.Equal("60000", t.Credited(key, delivery.Receipt!));
        t.Cancel(key, "FAIL: Unknown");
        Assert.Equal("0", t.Credited(key, delivery.Receipt!));
        Assert.Equal(before + 60000, t.Balance);
        Assert.Equal(ReceiptKeyState.Credited, t.Purchases.Ledger.FindKey(key)!.State);
        Assert.Equal([(t.PlayerId, "FAIL: UserCancelled"), (t.PlayerId, "FAIL: Unknown")], t.Purchases.Cancels);
    }

    /// <summary>
    /// Each case builds a receipt with a single fault, posts it and expects that fault's own
    /// reason. Balance and ledger must stay untouched, and the refusal must be recorded and logged
    /// without the receipt or key.
    /// </summary>
    [Theory]
    [InlineData("forged signature", ReceiptCheck.BadSignature)]
    [InlineData("a key of no known player", PurchaseEndpoints.KeyOfUnknownPlayer)]
    [InlineData("product mismatch", PurchaseEndpoints.ProductMismatch)]
    [InlineData("payload not the key", PurchaseEndpoints.PayloadMismatch)]
    [InlineData("unknown key", PurchaseEndpoints.UnknownKey)]
    [InlineData("not a receipt", ReceiptCheck.Unreadable)]
    [InlineData("changed after signing", ReceiptCheck.BadSignature)]
    public void RefusedReceiptsCreditNothing(string fault, string reason)
    {
        using var t = new PurchaseHarness(fixture);
        double before = t.Balance;
        byte[] storeKey = StoreKey(t);
        string key = t.IssueKey(Pouch);
        string time = StoreReceipt.FormatTime(DateTime.UtcNow);
        string receipt;
        switch (fault)
        {
            case "forged signature":
                // Everything matches except the signing key, which is 32 random bytes instead of
                // the store's.
                receipt = StoreReceipt.Create(RandomNumberGenerator.GetBytes(32), "tx-forged", Pouch, key, time);
                break;
            case "a key of no known player":
                // Issued straight in the ledger, because the purchase route would issue the key to
                // the logged-in player.
                key = t.Purchases.Ledger.Issue("no-such-player", Pouch).Key;
                receipt = StoreReceipt.Create(storeKey, "tx-other", Pouch, key, time);
                break;
            case "product mismatch":
                // The receipt is validly signed for the small pack, but the posted key was issued
                // for the larger one.
                receipt = StoreReceipt.Create(storeKey, "tx-mismatch", Handful, key, time);
                break;
            case "payload not the key":
                // A second key is issued for the payload while the first is posted. Both exist in
                // the ledger, so only their difference can cause the refusal.
                receipt = StoreReceipt.Create(storeKey, "tx-payload", Pouch, t.IssueKey(Pouch), time);
                break;
            case "unknown key":
                // The receipt is signed and its payload equals the posted key, which leaves the
                // ledger lookup as the step that fails.
                key = "0123456789abcdef0123456789abcdef";
                receipt = StoreReceipt.Create(storeKey, "tx-unknown", Pouch, key, time);
                break;
            case "not a receipt":
                // Valid JSON with just two fields, which must count as unreadable and not as badly
                // signed.
                receipt = "{\"transactionId\":\"tx\",\"productId\":\"" + Pouch + "\"}";
                break;
            default:
                // The transaction id is altered after signing, so the signature no longer fits the
                // content. The id has to appear as plain text in the receipt for Replace to find
                // it.
                receipt = StoreReceipt.Create(storeKey, "tx-changed", Pouch, key, time).Replace("tx-changed", "tx-change2", StringComparison.Ordinal);
                break;
        }
        var (data, failure) = t.PostReceipt(key, receipt);
        Assert.True(data == null, "a refused receipt was accepted");
        Assert.Equal(reason, failure);
        Assert.Equal(before, t.Balance);
        Assert.Empty(t.Purchases.Ledger.Credits);
        // The refusal is booked to the player who posted, even where the key was issued to
        // "no-such-player".
        Assert.Contains(t.Purchases.Refusals, r => r.Reason == reason && r.PlayerId == t.PlayerId);
        Assert.Contains(fixture.LogLines, l => l.Contains("purchase receipt refused", StringComparison.Ordinal) && l.EndsWith(reason, StringComparison.Ordinal));
        AssertNoPurchaseSecrets(t, [key, receipt]);
    }

    /// <summary>
    /// The server has acted when the reply is lost, so the retry must not act again: one key and at
    /// most one cancel may exist afterwards.
    /// </summary>
    [Theory]
    [InlineData(PurchaseEndpoints.PurchaseRoute)]
    [InlineData(PurchaseEndpoints.CancelRoute)]
    public void LostRepliesOfTheKeyAndCancelRoutesAreAnsweredFromTheRecordOnRetry(string route)
    {
        using var t = new PurchaseHarness(fixture);
        // Armed for one route only. In the cancel case the key is therefore issued undisturbed and
        // the fault waits for the cancel.
        fixture.Server.Faults.Once(route, Fault.LoseReply());
        string key = t.IssueKey(Pouch);
        if (route == PurchaseEndpoints.CancelRoute) t.Cancel(key, "FAIL: PaymentDeclined");
        Assert.Equal([false, true], fixture.Server.Log.For(route).Select(e => e.Replayed));
        // A retry that was processed afresh would leave two keys here, and the client would hold
        // only the second.
        ReceiptKeyRecord record = Assert.Single(t.Purchases.Ledger.Keys);
        Assert.Equal(key, record.Key);
        Assert.Equal(route == PurchaseEndpoints.CancelRoute ? ReceiptKeyState.Cancelled : ReceiptKeyState.Issued, record.State);
        Assert.Equal(route == PurchaseEndpoints.CancelRoute ? 1 : 0, t.Purchases.Cancels.Count);
    }

    [Fact]
    public void UnknownProductGetsNoReceiptKey()
    {
        using var t = new PurchaseHarness(fixture);
        var form = new Client.Server.ServerForm();
        form.AddField("purchase_type", "lumerra.coins.nothing");
        string? failure = null;
        // The success callback writes "a key" into failure, so an unexpected success fails the
        // next assertion with a telling value.
        t.Run(t.Network.TalkToServer<PurchaseKeyData>(PurchaseEndpoints.PurchaseRoute, form, null, _ => failure = "a key", null, f => failure = f));
        Assert.Equal(PurchaseEndpoints.UnknownProduct, failure);
        Assert.Empty(t.Purchases.Ledger.Keys);
    }
}

/// <summary>Bookings against a stand-in that is stopped and started again on its data folder.</summary>
public sealed class PurchaseRestartTests
{
    private const string Handful = "lumerra.coins.tier1";
    private const string Pouch = "lumerra.coins.tier2";

    /// <summary>
    /// Uses a fixture of its own, since it restarts the server. The first harness credits one pack
    /// and leaves a second paid but unposted; after the restart a harness on the same device folder
    /// finishes it. The balance goes from before to before + 20000, then to before + 80000.
    /// </summary>
    [Fact]
    public async Task BookingsPlayersAndPendingPurchasesSurviveARestartOfTheStandIn()
    {
        var fixture = new StandinFixture();
        await fixture.InitializeAsync();
        string device;
        string firstKey, firstReceipt, secondKey, playerId;
        double before;
        try
        {
            using (var t = new PurchaseHarness(fixture))
            {
                // The folder holds the device's login and the store's pending purchases, so it is
                // noted here for the second harness.
                device = t.Folder;
                playerId = t.PlayerId;
                before = t.Balance;
                firstKey = t.IssueKey(Handful);
                firstReceipt = t.Buy(Handful, firstKey).Receipt!;
                Assert.Equal("20000", t.Credited(firstKey, firstReceipt));
                // Confirming takes this pack off the store's pending list, so that only the second
                // one is delivered after the restart.
                t.Store.ConfirmPendingPurchase(Handful);
                // Paid in the store, not yet posted: the app ends here.
                secondKey = t.IssueKey(Pouch);
                t.Buy(Pouch, secondKey);
            }
            string stateFile = StandinState.Of(fixture.Server).Path;
            // Unix file modes are not supported on Windows. Elsewhere both files must be readable
            // and writable by their owner alone.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stateFile));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PurchaseEndpoints.Settings(fixture.Server).StoreKeyPath));
            }

            await fixture.RestartAsync();

            // Passing continueFrom also keeps the harness from resetting players and purchases,
            // which would erase the state under test.
            using (var t = new PurchaseHarness(fixture, continueFrom: device))
            {
                Assert.Equal(playerId, t.PlayerId);
                Assert.Equal(before + 20000, t.Balance);
                // The store delivers the unposted purchase again at its initialisation.
                StoreDelivery again = Assert.Single(t.Events.Deliveries);
                Assert.Equal(Pouch, again.ProductId);
                Assert.Equal("60000", t.Credited(secondKey, again.Receipt!));
                // Both receipts are repeated after the restart: the first was booked before it,
                // the second just now, and neither may add coins again.
                Assert.Equal("0", t.Credited(firstKey, firstReceipt));
                Assert.Equal("0", t.Credited(secondKey, again.Receipt!));
                Assert.Equal(before + 80000, t.Balance);
                Assert.Equal([Handful, Pouch], t.Purchases.Ledger.Credits.Select(c => c.ProductId));
            }
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    /// <summary>
    /// The first server owns the folder's state and the second must run without writing to it. One
    /// player is created on the first and two on the second, so finding exactly one on the third
    /// shows whose state was kept.
    /// </summary>
    [Fact]
    public async Task SecondStandInOnTheSameFolderKeepsItsStateInMemoryOnly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-standin-state-test-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        // Port 0 lets the system pick a free port, so both servers can run at once. They log into
        // one list from their own threads, hence the lock.
        StandinOptions Options() => new() { Port = 0, DataDir = dir, Seed = 1, LogLine = l => { lock (lines) lines.Add(l); } };
        try
        {
            StandinServer first = await StandinServer.StartAsync(Options());
            StandinServer second = await StandinServer.StartAsync(Options());
            Assert.Equal((true, false), (StandinState.Of(first).Persistent, StandinState.Of(second).Persistent));
            Assert.Contains(lines, l => l.Contains("another stand-in uses the state", StringComparison.Ordinal));
            LoginEndpoints.Settings(first).Players.Create();
            StandinState.Of(first).Save();
            LoginEndpoints.Settings(second).Players.Create();
            LoginEndpoints.Settings(second).Players.Create();
            await second.DisposeAsync();
            await first.DisposeAsync();

            StandinServer third = await StandinServer.StartAsync(Options());
            Assert.Single(LoginEndpoints.Settings(third).Players.All());
            // The folder can be owned again once the earlier servers are disposed.
            Assert.True(StandinState.Of(third).Persistent);
            await third.DisposeAsync();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task APreviousLoginKeyStillInItsGraceSurvivesARestart()
    {
        // A login whose reply was lost rotated the key on the server only: the client still holds the older key,
        // which must keep logging the player in after the stand-in restarts.
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-standin-state-test-" + Guid.NewGuid().ToString("N"));
        StandinOptions Options() => new() { Port = 0, DataDir = dir, Seed = 1 };
        try
        {
            StandinServer first = await StandinServer.StartAsync(Options());
            PlayerStore players = LoginEndpoints.Settings(first).Players;
            StandinPlayer player = players.Create();
            // The first rotation gives the key the client holds. The second names it as the key in
            // use, so the player ends with rotated as current key and held as previous one, and
            // Save writes both.
            string held = players.RotateKey(player);
            string rotated = players.RotateKey(player, held);
            StandinState.Of(first).Save();
            await first.DisposeAsync();

            StandinServer second = await StandinServer.StartAsync(Options());
            PlayerStore restored = LoginEndpoints.Settings(second).Players;
            // The out value tells that the match came through the previous key and not the current
            // one.
            Assert.Equal(player.Id, restored.FindByKey(held, out bool previous)?.Id);
            Assert.True(previous);
            Assert.Equal(player.Id, restored.FindByKey(rotated)?.Id);
            await second.DisposeAsync();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A damaged state file must neither stop the server nor be lost: it is renamed with its
    /// content intact, the log says so, and the player list starts empty.
    /// </summary>
    [Fact]
    public async Task UnreadableStateFileIsKeptAsideAndTheServerStartsEmpty()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-standin-state-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, StandinState.FileName), "{ not json");
            var lines = new List<string>();
            StandinServer server = await StandinServer.StartAsync(new StandinOptions { Port = 0, DataDir = dir, Seed = 1, LogLine = l => { lock (lines) lines.Add(l); } });
            await server.DisposeAsync();
            // The suffix after "unreadable-" varies, so the file is found by pattern, and exactly
            // one must exist.
            string aside = Assert.Single(Directory.GetFiles(dir, StandinState.FileName + ".unreadable-*"));
            Assert.Equal("{ not json", File.ReadAllText(aside));
            Assert.Contains(lines, l => l.Contains("is unreadable", StringComparison.Ordinal));
            Assert.Empty(LoginEndpoints.Settings(server).Players.All());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
