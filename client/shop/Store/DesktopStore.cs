using Client.Content;

namespace Client.Shop;

/// <summary>
/// The simulated desktop store. Its catalogue is the shop manifest; a purchase is approved, declined or asked
/// about with a small dialog (<see cref="StoreSettings.approval"/>). An approved purchase is written to the pending
/// purchases file (owner-only, atomic, flushed) before it is delivered, so it survives a crash of the app; it stays
/// there until it is confirmed and is delivered again after every initialisation, oldest first. Receipts are
/// signed with the store key named by <see cref="StoreSettings.storeKeyFile"/>.
/// </summary>
public sealed class DesktopStore : IStore, IStoreController, IStoreExtensions
{
    private readonly ShopManifest? manifest;
    private readonly string? folder;
    private readonly string? keyFile;
    private readonly List<StoreProduct> catalogue = new();
    private readonly Dictionary<string, StoreProduct> byId = new(StringComparer.Ordinal);
    private List<PendingPurchase> pending = new();
    private PendingPurchaseFile? file;
    private byte[]? key;
    private IStoreListener? listener;
    private bool initialised;
    private StoreApprovalDialog? asking;

    /// <param name="manifest">The catalogue; none: the shop manifest built into the client.</param>
    /// <param name="folder">The folder of the pending purchases file; none: the user's data folder.</param>
    /// <param name="keyFile">The store key file; none: <see cref="StoreSettings.storeKeyFile"/> at initialisation.</param>
    public DesktopStore(ShopManifest? manifest = null, string? folder = null, string? keyFile = null)
    {
        this.manifest = manifest ?? BuiltInManifest();
        this.folder = folder;
        this.keyFile = keyFile;
    }

    /// <summary>The shop manifest built into the client; null (and an error line) when it is missing or unsound.</summary>
    public static ShopManifest? BuiltInManifest()
    {
        var errors = new List<string>();
        ShopManifest? loaded = ShopManifestLoader.LoadEmbedded(typeof(DesktopStore).Assembly, errors);
        foreach (string error in errors) Log.Error("Shop manifest: " + error);
        return loaded;
    }

    /// <summary>The pending purchases file in use (known once an initialisation has started).</summary>
    public string PendingFilePath => Path.Combine(folder ?? Device.PersistentDataPath, StoreSettings.pendingFileName);

    /// <summary>The purchases paid for and not yet confirmed, oldest first.</summary>
    public IReadOnlyList<PendingPurchase> Pending => pending;

    public bool IsInitialised => initialised;

    public IReadOnlyList<StoreProduct> Products => catalogue;

    public StoreProduct? FindProduct(string productId) => productId != null && byId.TryGetValue(productId, out StoreProduct? p) ? p : null;

    public void Initialize(IStoreListener storeListener, IReadOnlyList<string> consumableProductIds)
    {
        ArgumentNullException.ThrowIfNull(storeListener);
        ArgumentNullException.ThrowIfNull(consumableProductIds);
        listener = storeListener;
        initialised = false;
        string[] ids = consumableProductIds.ToArray();
        string pendingPath = PendingFilePath;
        string keyPath = keyFile ?? StoreSettings.storeKeyFile;
        StoreDispatch.Post(() => FinishInitialize(storeListener, ids, pendingPath, keyPath));
    }

    private void FinishInitialize(IStoreListener to, string[] ids, string pendingPath, string keyPath)
    {
        if (to != listener) return; // a newer initialisation took over
        byte[]? storeKey = StoreReceipt.ReadKeyFile(keyPath);
        if (storeKey == null)
        {
            to.OnInitializeFailed(StoreSetupFailure.StoreKeyUnreadable);
            return;
        }
        if (manifest == null)
        {
            Log.Error("The store has no catalogue (the shop manifest could not be read)");
            to.OnInitializeFailed(StoreSetupFailure.PurchasingUnavailable);
            return;
        }
        var pendingFile = new PendingPurchaseFile(pendingPath);
        List<PendingPurchase>? stored = pendingFile.Read();
        if (stored == null)
        {
            to.OnInitializeFailed(StoreSetupFailure.PurchasingUnavailable);
            return;
        }

        key = storeKey;
        file = pendingFile;
        pending = stored;
        catalogue.Clear();
        byId.Clear();
        foreach (string id in ids) AddProduct(id);
        initialised = true;
        to.OnInitialized(this, this);

        // Every purchase still pending is delivered again, oldest first.
        foreach (PendingPurchase purchase in pending.ToArray())
        {
            StoreDispatch.Post(() =>
            {
                if (to == listener) Deliver(purchase);
            });
        }
    }

    public void StartPurchase(string productId, string payload)
    {
        StoreProduct product = FindProduct(productId) ?? StoreProduct.Unavailable(productId ?? "");
        if (!initialised)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        if (!product.AvailableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (asking != null && asking.Exists) // a closed dialog compares equal to null
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (pending.Exists(p => p.ProductId == product.StoreId))
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (!StoreReceipt.IsSignable(payload))
        {
            Log.Error("Store: the payload of a purchase of " + product.StoreId + " holds control characters; refused");
            Fail(product, PurchaseFailureReason.Unknown);
            return;
        }

        switch (StoreSettings.approval)
        {
            case StoreApproval.Approve:
                StoreDispatch.Post(() => Book(product, payload));
                break;
            case StoreApproval.Decline:
                Fail(product, StoreSettings.declineReason);
                break;
            default:
                asking = StoreApprovalDialog.Show(product, buy =>
                {
                    asking = null;
                    if (buy) Book(product, payload);
                    else if (listener != null) listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                });
                break;
        }
    }

    public void ConfirmPendingPurchase(string productId)
    {
        int index = pending.FindIndex(p => p.ProductId == productId);
        if (index < 0)
        {
            Log.Warning("Store: no pending purchase of " + productId + " to confirm");
            return;
        }
        PendingPurchase purchase = pending[index];
        Remove(purchase);
    }

    public void FetchAdditionalProducts(IReadOnlyList<string> productIds, Action onFetched, Action<StoreSetupFailure> onFailed)
    {
        ArgumentNullException.ThrowIfNull(productIds);
        ArgumentNullException.ThrowIfNull(onFetched);
        ArgumentNullException.ThrowIfNull(onFailed);
        if (!initialised)
        {
            StoreDispatch.Post(() => onFailed(StoreSetupFailure.PurchasingUnavailable));
            return;
        }
        bool any = false;
        foreach (string id in productIds)
        {
            StoreProduct product = FindProduct(id) ?? AddProduct(id);
            any |= product.AvailableToPurchase;
        }
        if (any) StoreDispatch.Post(onFetched);
        else StoreDispatch.Post(() => onFailed(StoreSetupFailure.NoProducts));
    }

    private StoreProduct AddProduct(string id)
    {
        if (byId.TryGetValue(id, out StoreProduct? known)) return known;
        ShopProduct? entry = manifest == null ? null : manifest.Find(id);
        StoreProduct product = entry != null && entry.StoreSells
            ? new StoreProduct(id, entry.Price, entry.Description, entry.Currency, true)
            : StoreProduct.Unavailable(id);
        catalogue.Add(product);
        byId[id] = product;
        return product;
    }

    private void Book(StoreProduct product, string payload)
    {
        if (!initialised || key == null || file == null || listener == null)
        {
            if (listener != null) listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        string transactionId = Guid.NewGuid().ToString("N");
        string time = StoreReceipt.FormatTime(Time.UtcNow);
        var purchase = new PendingPurchase
        {
            TransactionId = transactionId,
            ProductId = product.StoreId,
            Payload = payload,
            PurchaseTime = time,
            Receipt = StoreReceipt.Create(key, transactionId, product.StoreId, payload, time),
        };
        pending.Add(purchase);
        if (!file.Write(pending))
        {
            // Not recorded, so not paid: nothing is delivered that a crash could lose.
            pending.Remove(purchase);
            listener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }
        Log.Info("Store: purchase of " + product.StoreId + " paid (transaction " + transactionId + ")");
        Deliver(purchase);
    }

    private void Deliver(PendingPurchase purchase)
    {
        if (listener == null || !pending.Contains(purchase)) return;
        DeliveryAnswer answer = listener.OnPurchaseDelivered(new StoreDelivery(purchase.ProductId, purchase.Receipt, purchase.TransactionId));
        if (answer == DeliveryAnswer.Complete) Remove(purchase);
    }

    private void Remove(PendingPurchase purchase)
    {
        int index = pending.IndexOf(purchase);
        if (index < 0) return;
        pending.RemoveAt(index);
        if (file != null && !file.Write(pending))
        {
            // Still on disk: keep it pending here too, so it is delivered again rather than lost.
            pending.Insert(index, purchase);
        }
    }

    private void Fail(StoreProduct product, PurchaseFailureReason reason)
    {
        StoreDispatch.Post(() =>
        {
            if (listener != null) listener.OnPurchaseFailed(product, reason);
        });
    }
}
