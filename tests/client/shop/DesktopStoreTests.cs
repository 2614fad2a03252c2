/*
 * Tests DesktopStore through the events a listener records and the pending purchases file it
 * leaves on disk. A StoreFixture supplies the host, data folder and key file, and its Start
 * returns a store that has already answered its initialisation, with the listener that heard it.
 * Answers to StartPurchase, Initialize and FetchAdditionalProducts come in a later frame, so a
 * test makes the call, advances the host and only then reads the events. Calling Start twice on
 * one fixture stands for an app restart, because both stores use the same folder. StoreSettings is
 * static, so a test sets it before the call that depends on it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Shop;
using Engine;

namespace Client.Tests.Shop;

public sealed class DesktopStoreTests
{
    /// <summary>
    /// The tiers run Handful, Pouch, Sack, so this constant is the middle one. The redelivery test
    /// relies on that difference between catalogue order and buying order.
    /// </summary>
    private const string Pouch = "lumerra.coins.tier2";
    private const string Handful = "lumerra.coins.tier1";
    private const string Sack = "lumerra.coins.tier3";
    /// <summary>
    /// The store lists this product but does not sell it: FindProduct returns it with
    /// AvailableToPurchase false, and buying it fails with ProductUnavailable.
    /// </summary>
    private const string Legacy = "lumerra.coins.legacy";

    /// <summary>
    /// Computes the signature a receipt must carry without calling the store's own signing code, so
    /// a change to the field order, the separators or the final line feed there makes the
    /// comparison fail. The result is the HMAC-SHA256 of the UTF-8 text under the fixture's key, in
    /// lower-case hex. The time is passed in as the exact string from the receipt, since
    /// reformatting it could change the signed bytes.
    /// </summary>
    private static string Expected(string transactionId, string productId, string payload, string time)
    {
        // The canonical text, written out by hand: four lines of "name=value".
        string text = "transactionId=" + transactionId + "\nproductId=" + productId + "\npayload=" + payload + "\npurchaseTime=" + time + "\n";
        return Convert.ToHexStringLower(HMACSHA256.HashData(Convert.FromHexString(StoreFixture.KeyHex), Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void ApprovedPurchaseIsWrittenBeforeItIsDeliveredWithASignedReceiptAndStaysUntilConfirmed()
    {
        using var t = new StoreFixture();
        // Start has already run the frame that answers the initialisation, which is why the event
        // can be checked at once.
        var (store, listener) = t.Start(Pouch, Legacy);
        Assert.Equal(["initialised"], listener.Events);
        StoreProduct pouch = store.FindProduct(Pouch)!;
        Assert.Equal(("$4.99", "A pouch of coins", "USD", true), (pouch.PriceText, pouch.Description, pouch.CurrencyCode, pouch.AvailableToPurchase));
        Assert.False(store.FindProduct(Legacy)!.AvailableToPurchase);

        string? onDiskDuringDelivery = null;
        // Reads the file from inside the delivery callback. Reading it after the frame would also
        // pass for a store that delivered first and saved second, and such a store could lose a
        // purchase if the app ended in between.
        listener.DuringDelivery = _ => onDiskDuringDelivery = File.ReadAllText(t.PendingFile);
        store.StartPurchase(Pouch, "key-0001");
        Assert.Empty(listener.Deliveries); // never inside the call
        t.Host.Frame();

        StoreDelivery delivery = Assert.Single(listener.Deliveries);
        Assert.Equal(Pouch, delivery.ProductId);
        Assert.Contains(delivery.TransactionId, onDiskDuringDelivery);
        using (JsonDocument receipt = JsonDocument.Parse(delivery.Receipt!))
        {
            JsonElement r = receipt.RootElement;
            // EnumerateObject yields members in document order, so this fixes the order of the
            // receipt's members as well as their names.
            Assert.Equal(["transactionId", "productId", "payload", "purchaseTime", "signature"], r.EnumerateObject().Select(m => m.Name));
            string time = r.GetProperty("purchaseTime").GetString()!;
            // The exact format demands three digits of milliseconds and a literal Z. The text in
            // the last argument is shown if the check fails.
            Assert.True(DateTime.TryParseExact(time, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), time);
            Assert.Equal((delivery.TransactionId, Pouch, "key-0001"),
                (r.GetProperty("transactionId").GetString(), r.GetProperty("productId").GetString(), r.GetProperty("payload").GetString()));
            Assert.Equal(Expected(delivery.TransactionId, Pouch, "key-0001", time), r.GetProperty("signature").GetString());
        }
        // The listener's default answer does not consume the purchase, so it stays pending until
        // ConfirmPendingPurchase is called.
        Assert.Single(store.Pending);

        store.ConfirmPendingPurchase(Pouch);
        Assert.Empty(store.Pending);
        // Reading the file also proves that confirming the last purchase leaves the file in place
        // without the entry.
        Assert.DoesNotContain(delivery.TransactionId, File.ReadAllText(t.PendingFile));
        // Neither the signing key nor receipt text may reach the log. The word "signature" serves
        // as the mark of a logged receipt.
        Assert.DoesNotContain(t.Host.LogTexts, line => line.Contains(StoreFixture.KeyHex, StringComparison.Ordinal) || line.Contains("signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the same dialog twice, once for each button. Buying must end in one pending purchase,
    /// cancelling in a UserCancelled failure and none.
    /// </summary>
    [Theory]
    [InlineData(true, "delivered " + Pouch)]
    [InlineData(false, "failed " + Pouch + " UserCancelled")]
    public void AskedPurchaseShowsTheDialogOverTheSceneAndFollowsTheChoice(bool buy, string outcome)
    {
        using var t = new StoreFixture();
        StoreSettings.approval = StoreApproval.Ask;
        var (store, listener) = t.Start(Pouch, Handful);
        store.StartPurchase(Pouch, "key-0002");
        t.Host.Frame();
        StoreApprovalDialog? dialog = StoreApprovalDialog.Current;
        Assert.True(dialog != null);
        Assert.Equal("A pouch of coins for $4.99", dialog.Message);
        // The drawn texts must include these three, and others may be present. A message wrapped
        // over two lines is drawn with a line feed, so that is turned back into a space before
        // comparing.
        Assert.Superset(new HashSet<string> { "BUY", "CANCEL", "A pouch of coins for $4.99" }, t.Host.DrawList.Texts().Select(text => text.Replace('\n', ' ')).ToHashSet());

        // One purchase at a time while the player is asked.
        store.StartPurchase(Handful, "key-0003");
        t.Host.Frame();
        // The second purchase is refused while the first dialog stays open, as the click below
        // still decides the purchase of the pouch.
        Assert.Equal(["initialised", "failed " + Handful + " ExistingPurchasePending"], listener.Events);

        var point = buy ? StoreApprovalDialog.BuyScreenPoint : StoreApprovalDialog.CancelScreenPoint;
        t.Host.Click(point.X, point.Y);
        t.Host.Frames(2);
        Assert.Equal(outcome, listener.Events[^1]);
        Assert.True(StoreApprovalDialog.Current == null);
        Assert.Equal(buy ? 1 : 0, store.Pending.Count);
    }

    /// <summary>
    /// The reason set in StoreSettings must reach the listener unchanged. A declined purchase is
    /// not even written briefly: the pending file does not exist afterwards.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.PaymentDeclined)]
    [InlineData(PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(PurchaseFailureReason.Unknown)]
    public void DeclinedPurchaseFailsWithTheSetReasonAndBooksNothing(PurchaseFailureReason reason)
    {
        using var t = new StoreFixture();
        StoreSettings.approval = StoreApproval.Decline;
        StoreSettings.declineReason = reason;
        var (store, listener) = t.Start(Pouch);
        store.StartPurchase(Pouch, "key-0004");
        Assert.Equal(["initialised"], listener.Events);
        t.Host.Frame();
        Assert.Equal(["initialised", "failed " + Pouch + " " + reason], listener.Events);
        Assert.Empty(store.Pending);
        Assert.False(File.Exists(t.PendingFile));
    }

    /// <summary>
    /// Each row puts the store in a situation and names the reason expected for the purchase with
    /// key-0006. The situation text selects the set-up below, so it must match the strings compared
    /// there.
    /// </summary>
    [Theory]
    [InlineData("not initialised", Pouch, "PurchasingUnavailable")]
    [InlineData("listed, not sold", Legacy, "ProductUnavailable")]
    [InlineData("unknown", "lumerra.coins.nothing", "ProductUnavailable")]
    [InlineData("already pending", Pouch, "ExistingPurchasePending")]
    [InlineData("payload with a line feed", Handful, "Unknown")]
    public void PurchasesTheStoreCannotMakeFailWithTheirReason(string situation, string product, string reason)
    {
        using var t = new StoreFixture();
        DesktopStore store;
        RecordingListener listener;
        if (situation == "not initialised")
        {
            // Built by hand because Start would return a store that is already initialised.
            store = new DesktopStore(folder: t.DataFolder, keyFile: t.KeyFile);
            listener = new RecordingListener();
        }
        else
        {
            (store, listener) = t.Start(Pouch, Handful, Legacy);
            if (situation == "already pending")
            {
                store.StartPurchase(Pouch, "key-0005");
                t.Host.Frame();
            }
        }
        // Drops what the set-up recorded, so the failure found below comes from the purchase under
        // test.
        listener.Events.Clear();
        if (situation == "not initialised") store.Initialize(listener, [Pouch]); // answers in a later frame
        // The signed text holds one "name=value" per line, so a payload with a line feed would add
        // a line to it. The store refuses it with Unknown.
        store.StartPurchase(product, situation == "payload with a line feed" ? "key\n0006" : "key-0006");
        t.Host.Frame();
        // Looks for the failure among the events instead of comparing the whole list, since the
        // uninitialised store may also report its initialisation in this frame.
        Assert.Contains("failed " + product + " " + reason, listener.Events);
        Assert.DoesNotContain(listener.Deliveries, d => d.Receipt != null && d.Receipt.Contains("key-0006", StringComparison.Ordinal));
    }

    [Fact]
    public void PendingPurchasesAreDeliveredAgainOldestFirstAfterEveryInitialisation()
    {
        using var t = new StoreFixture();
        // The products are listed as Handful, Pouch, Sack but bought as Pouch, then Handful.
        // Redelivery in list order would therefore fail the check on oldest first.
        var (first, heard) = t.Start(Handful, Pouch, Sack);
        first.StartPurchase(Pouch, "key-a");
        t.Host.Frame();
        first.StartPurchase(Handful, "key-b");
        t.Host.Frame();
        string[] receipts = heard.Deliveries.Select(d => d.Receipt!).ToArray();

        // The app ends without confirming; the next start delivers both again, oldest first, with the same receipts.
        var (second, again) = t.Start(Handful, Pouch, Sack);
        Assert.Equal(["initialised", "delivered " + Pouch, "delivered " + Handful], again.Events);
        // Equal receipts mean that the stored text is delivered again as it was, not signed anew
        // with a later purchase time.
        Assert.Equal(receipts, again.Deliveries.Select(d => d.Receipt!));

        second.ConfirmPendingPurchase(Pouch);
        var later = new RecordingListener { Answer = DeliveryAnswer.Complete };
        // Initialising the same store object again also redelivers. The pouch was confirmed just
        // before, so the handful alone is left.
        second.Initialize(later, [Handful, Pouch]);
        t.Host.Frame();
        Assert.Equal(["initialised", "delivered " + Handful], later.Events);

        // Answered complete: consumed, not delivered again.
        var (_, last) = t.Start(Handful, Pouch);
        Assert.Equal(["initialised"], last.Events);
    }

    /// <summary>
    /// The file starts with owner read and write (0600). The test widens it to 0644, and the next
    /// start must narrow it again while still delivering the purchase, so a wider mode does not
    /// make the file count as unreadable.
    /// </summary>
    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void PendingFileIsOwnerOnlyAndAWiderModeIsNarrowed()
    {
        using var t = new StoreFixture();
        var (store, _) = t.Start(Pouch);
        store.StartPurchase(Pouch, "key-0007");
        t.Host.Frame();
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(t.PendingFile));

        File.SetUnixFileMode(t.PendingFile, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var (_, again) = t.Start(Pouch);
        Assert.Equal(["initialised", "delivered " + Pouch], again.Events);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(t.PendingFile));
    }

    /// <summary>
    /// The contents fail at different depths: no JSON, a missing purchases list, an unknown
    /// version, an entry with an empty productId and a purchaseTime that is no date, and an
    /// unexpected extra member. The last shows that the reader is strict about members it does not
    /// know.
    /// </summary>
    [Theory]
    [InlineData("not JSON at all")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":9,\"purchases\":[]}")]
    [InlineData("{\"version\":1,\"purchases\":[{\"transactionId\":\"t1\",\"productId\":\"\",\"payload\":\"k\",\"purchaseTime\":\"x\",\"receipt\":\"r\"}]}")]
    [InlineData("{\"version\":1,\"purchases\":[],\"extra\":true}")]
    public void UnreadablePendingFileIsSetAsideAndLoggedNeverDropped(string content)
    {
        using var t = new StoreFixture();
        Directory.CreateDirectory(t.DataFolder);
        File.WriteAllText(t.PendingFile, content);
        var (store, listener) = t.Start(Pouch);
        Assert.Equal(["initialised"], listener.Events);
        // The trailing wildcard allows for anything the store adds after the suffix. Assert.Single
        // also rules out a second copy.
        string aside = Assert.Single(Directory.GetFiles(t.DataFolder, StoreSettings.DefaultPendingFileName + PendingPurchaseFile.UnreadableSuffix + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(t.Host.LoggedContaining("is unreadable"), string.Join("\n", t.Host.LogTexts));

        store.StartPurchase(Pouch, "key-0008");
        t.Host.Frame();
        Assert.Equal(["initialised", "delivered " + Pouch], listener.Events);
        // The new purchase goes to a fresh pending file, and the one set aside must keep its
        // content so that it can still be examined.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// A null key text means that the key file is deleted. "00112233" is valid hex but gives just
    /// four bytes, so being hex is not enough for a key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a key")]
    [InlineData("00112233")]
    public void StoreWithoutAReadableKeyFailsItsInitialisation(string? keyText)
    {
        using var t = new StoreFixture();
        if (keyText == null) File.Delete(t.KeyFile);
        else File.WriteAllText(t.KeyFile, keyText);
        var (store, listener) = t.Start(Pouch);
        Assert.Equal(["initialisation failed StoreKeyUnreadable"], listener.Events);
        store.StartPurchase(Pouch, "key-0009");
        t.Host.Frame();
        Assert.Equal("failed " + Pouch + " PurchasingUnavailable", listener.Events[^1]);
    }

    /// <summary>
    /// One sellable id is enough for the fetch to succeed, as the second row shows with an unknown
    /// id beside a known one. With a product that is not sold and an unknown one, it fails with
    /// NoProducts.
    /// </summary>
    [Theory]
    [InlineData("lumerra.offer.starter,lumerra.offer.weekend", "fetched")]
    [InlineData("lumerra.offer.starter,lumerra.offer.nothing", "fetched")]
    [InlineData("lumerra.coins.legacy,lumerra.offer.nothing", "failed NoProducts")]
    public void AdditionalProductsJoinTheCatalogue(string ids, string outcome)
    {
        using var t = new StoreFixture();
        var (store, listener) = t.Start(Pouch);
        string? answer = null;
        store.FetchAdditionalProducts(ids.Split(','), () => answer = "fetched", reason => answer = "failed " + reason);
        Assert.Null(answer);
        t.Host.Frame();
        Assert.Equal(outcome, answer);
        string first = ids.Split(',')[0];
        // Start was given Pouch alone, so a delivery of this product proves that the fetch made it
        // purchasable.
        store.StartPurchase(first, "key-0010");
        t.Host.Frame();
        Assert.Equal(outcome == "fetched" ? "delivered " + first : "failed " + first + " ProductUnavailable", listener.Events[^1]);
    }

    /// <summary>
    /// With a limit of 5 seconds, nothing is heard at 4.5 and the time-out is heard by 5.5. The
    /// second half waits 10 seconds after a normal answer, where a clock left running would add a
    /// second event.
    /// </summary>
    [Fact]
    public void InitialisationWithoutAnAnswerFailsAfterTheTimeOutAndAnAnswerStopsTheClock()
    {
        using var t = new StoreFixture();
        StoreSettings.initTimeoutSeconds = 5f;
        var silent = new ScriptedStore();
        silent.Initialisations.Enqueue(ScriptedInit.NeverAnswer);
        var waiting = new RecordingListener();
        // The silent store never calls back, so the failure has to come from StorePurchasing,
        // which wraps the store's initialisation with the time limit.
        StorePurchasing.Initialize(silent, waiting, [Pouch]);
        t.Host.AdvanceSeconds(4.5);
        Assert.Empty(waiting.Events);
        t.Host.AdvanceSeconds(1);
        Assert.Equal(["initialisation failed TimedOut"], waiting.Events);

        var answered = new RecordingListener();
        StorePurchasing.Initialize(new DesktopStore(folder: t.DataFolder, keyFile: t.KeyFile), answered, [Pouch]);
        t.Host.AdvanceSeconds(10);
        Assert.Equal(["initialised"], answered.Events);
    }
}
