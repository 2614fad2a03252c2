using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Content;
using Standin.Persistence;
using Standin.Purchases;

namespace Standin.Endpoints;

/// <summary>A receipt the server refused: player, the reason, and the product the receipt named (when readable).</summary>
public sealed record PurchaseRefusal(string PlayerId, string Reason, string? ProductId);

/// <summary>What the purchase endpoints hold per server; tests read and change it.</summary>
public sealed class PurchaseSettings
{
    internal PurchaseSettings(StandinServer server, ShopManifest manifest, byte[] storeKey, string storeKeyPath)
    {
        Manifest = manifest;
        StoreKey = storeKey;
        StoreKeyPath = storeKeyPath;
        State = StandinState.Of(server);
    }

    /// <summary>The shop manifest shared with the client.</summary>
    public ShopManifest Manifest { get; }

    /// <summary>The key receipts are checked with. Never logged.</summary>
    internal byte[] StoreKey { get; }

    /// <summary>The file of the store key (owner-only), which the client's simulated store names.</summary>
    public string StoreKeyPath { get; }

    public StandinState State { get; }

    public PurchaseLedger Ledger => State.Ledger;

    /// <summary>Every receipt refused, oldest first.</summary>
    public ConcurrentQueue<PurchaseRefusal> Refusals { get; } = new();

    /// <summary>Every cancel received: player and reason.</summary>
    public ConcurrentQueue<(string PlayerId, string Reason)> Cancels { get; } = new();

    /// <summary>
    /// Runs when a receipt post has arrived, before it is checked or booked (tests hold the post here). When it
    /// throws, the post ends unbooked without a reply of the endpoint.
    /// </summary>
    public Func<StandinRequest, Task>? BeforeReceiptBooking { get; set; }

    /// <summary>Runs after a receipt post was answered by the endpoint (booked or not), before its reply leaves.</summary>
    public Func<StandinRequest, Task>? AfterReceiptBooking { get; set; }

    /// <summary>Empties the ledger (and writes the state), the refusals, the cancels and the receipt hooks.</summary>
    public void Reset()
    {
        BeforeReceiptBooking = null;
        AfterReceiptBooking = null;
        Ledger.Clear();
        Refusals.Clear();
        Cancels.Clear();
        State.TrySave("a reset");
    }
}

/// <summary>
/// The purchase calls: the product list, a receipt key per purchase, the receipt (checked, then credited once) and
/// the cancel. Keys, transactions, credits and the players are written to the state file at every booking.
/// </summary>
public static class PurchaseEndpoints
{
    public const string ProductListRoute = "a/get_purchase_google_list.php";
    public const string PurchaseRoute = "a/add_purchase_google.php";
    public const string ReceiptRoute = "a/add_purchase_google_receipt.php";
    public const string CancelRoute = "a/add_purchase_google_cancel.php";

    public const string UnknownProduct = "Unknown product";
    public const string UnknownKey = "Unknown receipt key";
    public const string KeyOfUnknownPlayer = "Receipt key of an unknown player";
    public const string PayloadMismatch = "Receipt not for this key";
    public const string ProductMismatch = "Receipt product mismatch";

    private static readonly ConditionalWeakTable<StandinServer, PurchaseSettings> state = new();

    public static PurchaseSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!state.TryGetValue(server, out PurchaseSettings? settings)) throw new InvalidOperationException("the purchase endpoints are not mapped");
        return settings;
    }

    /// <summary>The shop manifest built into the stand-in; throws when it is missing or unsound.</summary>
    public static ShopManifest BuiltInManifest()
    {
        var errors = new List<string>();
        ShopManifest? manifest = ShopManifestLoader.LoadEmbedded(typeof(PurchaseEndpoints).Assembly, errors);
        if (manifest == null) throw new InvalidOperationException("the shop manifest is unsound: " + string.Join("; ", errors));
        return manifest;
    }

    internal static void Map(StandinServer server)
    {
        var (key, keyPath) = StoreKeyFile.LoadOrCreate(server.DataDir, server.WriteLog);
        var settings = new PurchaseSettings(server, BuiltInManifest(), key, keyPath);
        state.AddOrUpdate(server, settings);
        settings.State.Load();
        // Balance changes that are no booking (spins, bonuses) are written with the next booking, and at the latest here.
        server.Stopping += settings.State.Close;

        server.Map(ProductListRoute, request => FirstGenEndpoints.Signed(request, ProductList));
        server.Map(PurchaseRoute, request => FirstGenEndpoints.Signed(request, IssueKey));
        server.Map(ReceiptRoute, request => HookedReceipt(request, settings));
        server.Map(CancelRoute, request => FirstGenEndpoints.Signed(request, Cancel));
    }

    /// <summary>Every product the server lists, keyed "0", "1", … in manifest order, prices "0.00" until the store sets them.</summary>
    private static StandinReply ProductList(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        ShopManifest manifest = Settings(request.Server).Manifest;
        var list = new Dictionary<string, object?>(StringComparer.Ordinal);
        int index = 0;
        foreach (ShopProduct product in manifest.ServerListed())
        {
            list[(index++).ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object?>
            {
                ["Name"] = product.StoreId,
                ["Coins"] = product.Coins.ToString(CultureInfo.InvariantCulture),
                ["Description"] = product.Description,
                ["Features"] = string.Join(",", product.Features ?? []),
                ["Price"] = "0.00",
                ["available"] = true,
            };
        }
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["product_list"] = list, ["currency"] = manifest.Currency });
    }

    /// <summary>A fresh receipt key for a product of the manifest, bound to the player and the product.</summary>
    private static StandinReply IssueKey(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        PurchaseSettings settings = Settings(request.Server);
        ShopProduct? product = settings.Manifest.Find(request.Field("purchase_type"));
        if (product == null) return FirstGenEndpoints.Refuse(request, session, UnknownProduct);
        ReceiptKeyRecord key;
        lock (settings.Ledger.Gate)
        {
            key = settings.Ledger.Issue(player.Id, product.StoreId);
            try
            {
                settings.State.Save();
            }
            catch
            {
                settings.Ledger.Forget(key);
                throw;
            }
        }
        string coins = product.Coins.ToString(CultureInfo.InvariantCulture);
        var purchase = new Dictionary<string, object?>
        {
            ["receipt_key"] = key.Key,
            ["bonus_percentage"] = "0",
            ["base_coins"] = coins,
            ["bonus_coins"] = "0",
            ["total_coins"] = coins,
        };
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["purchase"] = purchase });
    }

    /// <summary>
    /// Checks the receipt (signature; payload = the key; the key known and of the receipt's product) and credits the
    /// pack once to the player the key was issued to, whoever posts it (a device that changed player since the store
    /// took the money still hands the purchase in): a key issued or cancelled with a new transaction is credited,
    /// marked credited and its transaction recorded; a key already credited or a known transaction gets "ok" without
    /// a new credit.
    /// </summary>
    private static StandinReply Receipt(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        PurchaseSettings settings = Settings(request.Server);
        string receiptKey = request.Field("receipt_key") ?? "";
        CheckedReceipt? receipt = ReceiptCheck.Check(request.Field("receipt"), settings.StoreKey, out string refusal);
        if (receipt == null) return Refused(request, session, player, refusal, null);
        if (!string.Equals(receipt.Payload, receiptKey, StringComparison.Ordinal)) return Refused(request, session, player, PayloadMismatch, receipt.ProductId);

        lock (settings.Ledger.Gate)
        {
            ReceiptKeyRecord? key = settings.Ledger.FindKey(receiptKey);
            if (key == null) return Refused(request, session, player, UnknownKey, receipt.ProductId);
            StandinPlayer? owner = key.PlayerId == player.Id ? player : LoginEndpoints.Settings(request.Server).Players.Find(key.PlayerId);
            if (owner == null) return Refused(request, session, player, KeyOfUnknownPlayer, receipt.ProductId);
            if (key.ProductId != receipt.ProductId) return Refused(request, session, player, ProductMismatch, receipt.ProductId);

            TransactionRecord? known = settings.Ledger.FindTransaction(receipt.TransactionId);
            if (key.State == ReceiptKeyState.Credited || known != null)
            {
                return Answer(request, session, player, credited: 0, key.TransactionId ?? receipt.TransactionId);
            }

            ShopProduct? product = settings.Manifest.Find(key.ProductId);
            if (product == null) return Refused(request, session, player, UnknownProduct, key.ProductId);
            ReceiptKeyState before = key.State;
            double balance;
            lock (owner.Sync)
            {
                owner.Balance = Math.Round(owner.Balance + product.Coins, 2);
                balance = owner.Balance;
            }
            var transaction = new TransactionRecord
            {
                TransactionId = receipt.TransactionId,
                ReceiptKey = key.Key,
                PlayerId = owner.Id,
                ProductId = key.ProductId,
                PurchaseTime = receipt.PurchaseTime,
                Scene = request.Field("scene"),
                Trigger = request.Field("trigger"),
                BookedAt = DateTimeOffset.UtcNow,
            };
            var credit = new CreditRecord
            {
                PlayerId = owner.Id,
                TransactionId = receipt.TransactionId,
                ProductId = key.ProductId,
                Coins = product.Coins,
                BalanceAfter = balance,
                CreditedAt = transaction.BookedAt,
            };
            key.State = ReceiptKeyState.Credited;
            key.TransactionId = receipt.TransactionId;
            settings.Ledger.Add(transaction, credit);
            var passes = DailySpinEndpoints.Settings(request.Server).Passes;
            bool hadPass = passes.TryGetValue(owner.Id, out string? passBefore);
            string? granted = GrantsPass(product) ? PassOf(owner) : null;
            if (granted != null) passes[owner.Id] = granted;
            try
            {
                settings.State.Save();
            }
            catch
            {
                // Not on disk, so not booked: undo it all and let the client post the receipt again.
                if (granted != null)
                {
                    if (hadPass) passes[owner.Id] = passBefore!;
                    else passes.TryRemove(owner.Id, out _);
                }
                settings.Ledger.Remove(transaction, credit);
                key.State = before;
                key.TransactionId = null;
                lock (owner.Sync) owner.Balance = Math.Round(owner.Balance - product.Coins, 2);
                throw;
            }
            if (granted != null) request.Server.WriteLog($"daily spin pass \"{granted}\" granted to player {owner.Id} with {key.ProductId}");
            string by = owner == player ? "" : $", posted by player {player.Id}";
            request.Server.WriteLog($"purchase credited: player {owner.Id}, {key.ProductId}, {product.Coins.ToString(CultureInfo.InvariantCulture)} coins (transaction {receipt.TransactionId}){by}");
            return Answer(request, session, player, product.Coins, receipt.TransactionId);
        }
    }

    /// <summary>The feature of a pack that comes with a daily spin pass.</summary>
    public const string PassFeature = "buy_daily_spin_pass";

    private static bool GrantsPass(ShopProduct product) => product.Features != null && product.Features.Contains(PassFeature);

    /// <summary>
    /// The pass a pass pack gives: the one of the player's tier (the first word of the level name, lower case) when
    /// that tier's pass opens reels, otherwise (a tier below sapphire) the one more spin of "respin".
    /// </summary>
    public static string PassOf(StandinPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        string name;
        lock (player.Sync) name = player.CurrentLevelName ?? "";
        string word = name.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.ToLowerInvariant() ?? "";
        return DailySpinEndpoints.PassReels.ContainsKey(word) ? word : DailySpinEndpoints.RespinPass;
    }

    private static async Task<StandinReply> HookedReceipt(StandinRequest request, PurchaseSettings settings)
    {
        Func<StandinRequest, Task>? before = settings.BeforeReceiptBooking;
        if (before != null) await before(request).ConfigureAwait(false);
        StandinReply reply = await FirstGenEndpoints.Signed(request, Receipt).ConfigureAwait(false);
        Func<StandinRequest, Task>? after = settings.AfterReceiptBooking;
        if (after != null) await after(request).ConfigureAwait(false);
        return reply;
    }

    /// <summary>Marks the caller's key cancelled (a credited key stays credited) and answers "ok".</summary>
    private static StandinReply Cancel(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        PurchaseSettings settings = Settings(request.Server);
        string reason = request.Field("reason") ?? "";
        settings.Cancels.Enqueue((player.Id, reason));
        lock (settings.Ledger.Gate)
        {
            ReceiptKeyRecord? key = settings.Ledger.FindKey(request.Field("receipt_key"));
            if (key != null && key.PlayerId == player.Id && key.State == ReceiptKeyState.Issued)
            {
                key.State = ReceiptKeyState.Cancelled;
                key.CancelReason = reason;
                try
                {
                    settings.State.Save();
                }
                catch
                {
                    key.State = ReceiptKeyState.Issued;
                    key.CancelReason = null;
                    throw;
                }
            }
        }
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?>());
    }

    private static StandinReply Answer(StandinRequest request, StandinSession session, StandinPlayer player, long credited, string transactionId) =>
        FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?>
        {
            ["credited_coins"] = credited.ToString(CultureInfo.InvariantCulture),
            ["transaction_id"] = transactionId,
        });

    private static StandinReply Refused(StandinRequest request, StandinSession session, StandinPlayer player, string reason, string? productId)
    {
        Settings(request.Server).Refusals.Enqueue(new PurchaseRefusal(player.Id, reason, productId));
        request.Server.WriteLog($"purchase receipt refused: player {player.Id}{(productId == null ? "" : ", " + productId)}: {reason}");
        return FirstGenEndpoints.Refuse(request, session, reason);
    }
}
