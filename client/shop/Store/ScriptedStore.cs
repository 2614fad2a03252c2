namespace Client.Shop;

/// <summary>What a <see cref="ScriptedStore"/> initialisation does.</summary>
public abstract record ScriptedInit
{
    private ScriptedInit() { }

    public static readonly ScriptedInit Succeed = new SucceedStep();
    public static readonly ScriptedInit NeverAnswer = new NeverAnswerStep();
    public static ScriptedInit Fail(StoreSetupFailure reason) => new FailStep(reason);

    public sealed record SucceedStep : ScriptedInit;
    public sealed record NeverAnswerStep : ScriptedInit;
    public sealed record FailStep(StoreSetupFailure Reason) : ScriptedInit;
}

/// <summary>What a <see cref="ScriptedStore"/> purchase does.</summary>
public abstract record ScriptedPurchase
{
    private ScriptedPurchase() { }

    public static readonly ScriptedPurchase Deliver = new DeliverStep(true);
    public static readonly ScriptedPurchase DeliverWithoutReceipt = new DeliverStep(false);
    public static readonly ScriptedPurchase Hang = new HangStep();
    public static ScriptedPurchase Fail(PurchaseFailureReason reason) => new FailStep(reason);

    public sealed record DeliverStep(bool WithReceipt) : ScriptedPurchase;
    public sealed record HangStep : ScriptedPurchase;
    public sealed record FailStep(PurchaseFailureReason Reason) : ScriptedPurchase;
}

/// <summary>
/// A store for tests, scripted call by call: each initialisation, purchase and additional-product fetch takes the
/// next step of its queue (success when the queue is empty). Like a real store it answers on the main thread in a
/// later frame, keeps delivered purchases until they are confirmed and delivers them again after every
/// initialisation. It records every initialisation, payload and confirmation.
/// </summary>
public sealed class ScriptedStore : IStore, IStoreController, IStoreExtensions
{
    private readonly List<StoreProduct> catalogue = new();
    private readonly List<StoreDelivery> unconfirmed = new();
    private IStoreListener? listener;
    private int nextTransaction = 1;

    /// <param name="products">The products the store sells; any other id is known to it as unavailable.</param>
    /// <param name="storeKey">Signs receipts like the desktop store when set; otherwise receipts are unsigned JSON.</param>
    public ScriptedStore(IEnumerable<StoreProduct>? products = null, byte[]? storeKey = null)
    {
        Sold = (products ?? []).ToList();
        StoreKey = storeKey;
    }

    public List<StoreProduct> Sold { get; }
    public byte[]? StoreKey { get; set; }

    public Queue<ScriptedInit> Initialisations { get; } = new();
    public Queue<ScriptedPurchase> Purchases { get; } = new();

    /// <summary>The answers of the additional-product fetches: null succeeds, a reason fails.</summary>
    public Queue<StoreSetupFailure?> Fetches { get; } = new();

    /// <summary>The product ids of every initialisation, in order.</summary>
    public List<IReadOnlyList<string>> InitialisedWith { get; } = new();

    /// <summary>Every purchase started: product id and payload.</summary>
    public List<(string ProductId, string Payload)> Payloads { get; } = new();

    /// <summary>Every confirmation, by product id.</summary>
    public List<string> Confirmations { get; } = new();

    /// <summary>The product ids of every additional-product fetch.</summary>
    public List<IReadOnlyList<string>> Fetched { get; } = new();

    /// <summary>Purchases started under <see cref="ScriptedPurchase.Hang"/>: product id and payload.</summary>
    public List<(string ProductId, string Payload)> Hanging { get; } = new();

    /// <summary>Deliveries not yet confirmed (or answered complete), oldest first.</summary>
    public IReadOnlyList<StoreDelivery> Unconfirmed => unconfirmed;

    public IReadOnlyList<StoreProduct> Products => catalogue;

    public StoreProduct? FindProduct(string productId) => catalogue.Find(p => p.StoreId == productId);

    public void Initialize(IStoreListener storeListener, IReadOnlyList<string> consumableProductIds)
    {
        ArgumentNullException.ThrowIfNull(storeListener);
        listener = storeListener;
        string[] ids = consumableProductIds.ToArray();
        InitialisedWith.Add(ids);
        ScriptedInit step = Initialisations.Count > 0 ? Initialisations.Dequeue() : ScriptedInit.Succeed;
        switch (step)
        {
            case ScriptedInit.NeverAnswerStep:
                return;
            case ScriptedInit.FailStep fail:
                StoreDispatch.Post(() => storeListener.OnInitializeFailed(fail.Reason));
                return;
        }
        StoreDispatch.Post(() =>
        {
            catalogue.Clear();
            foreach (string id in ids) catalogue.Add(Sold.Find(p => p.StoreId == id) ?? StoreProduct.Unavailable(id));
            storeListener.OnInitialized(this, this);
        });
        Redeliver();
    }

    /// <summary>Delivers every unconfirmed purchase again, oldest first, in a later frame.</summary>
    public void Redeliver()
    {
        foreach (StoreDelivery delivery in unconfirmed.ToArray()) StoreDispatch.Post(() => Deliver(delivery, redelivery: true));
    }

    public void StartPurchase(string productId, string payload)
    {
        Payloads.Add((productId, payload));
        StoreProduct product = FindProduct(productId) ?? StoreProduct.Unavailable(productId);
        ScriptedPurchase step = Purchases.Count > 0 ? Purchases.Dequeue() : ScriptedPurchase.Deliver;
        switch (step)
        {
            case ScriptedPurchase.HangStep:
                Hanging.Add((productId, payload));
                break;
            case ScriptedPurchase.FailStep fail:
                StoreDispatch.Post(() => listener?.OnPurchaseFailed(product, fail.Reason));
                break;
            case ScriptedPurchase.DeliverStep deliver:
                string transaction = "t" + (nextTransaction++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                string? receipt = deliver.WithReceipt ? MakeReceipt(transaction, productId, payload) : null;
                var delivery = new StoreDelivery(productId, receipt, transaction);
                StoreDispatch.Post(() => Deliver(delivery, redelivery: false));
                break;
        }
    }

    /// <summary>
    /// Confirms the product's purchase handed to the listener last (as a store's product carries the receipt of its
    /// latest delivery), so an older unconfirmed purchase of the same product stays for its next delivery.
    /// </summary>
    public void ConfirmPendingPurchase(string productId)
    {
        Confirmations.Add(productId);
        int index = lastDelivered.TryGetValue(productId, out StoreDelivery? last) ? unconfirmed.IndexOf(last) : -1;
        if (index < 0) index = unconfirmed.FindIndex(d => d.ProductId == productId);
        if (index >= 0) unconfirmed.RemoveAt(index);
    }

    private readonly Dictionary<string, StoreDelivery> lastDelivered = new(StringComparer.Ordinal);

    public void FetchAdditionalProducts(IReadOnlyList<string> productIds, Action onFetched, Action<StoreSetupFailure> onFailed)
    {
        string[] ids = productIds.ToArray();
        Fetched.Add(ids);
        StoreSetupFailure? failure = Fetches.Count > 0 ? Fetches.Dequeue() : null;
        StoreDispatch.Post(() =>
        {
            if (failure is StoreSetupFailure reason)
            {
                onFailed(reason);
                return;
            }
            foreach (string id in ids)
            {
                if (FindProduct(id) == null) catalogue.Add(Sold.Find(p => p.StoreId == id) ?? StoreProduct.Unavailable(id));
            }
            onFetched();
        });
    }

    private void Deliver(StoreDelivery delivery, bool redelivery)
    {
        if (listener == null) return;
        if (redelivery && !unconfirmed.Contains(delivery)) return;
        if (!redelivery) unconfirmed.Add(delivery);
        lastDelivered[delivery.ProductId] = delivery;
        if (listener.OnPurchaseDelivered(delivery) == DeliveryAnswer.Complete) unconfirmed.Remove(delivery);
    }

    private string MakeReceipt(string transaction, string productId, string payload)
    {
        string time = StoreReceipt.FormatTime(Time.UtcNow);
        if (StoreKey != null && StoreReceipt.IsSignable(payload)) return StoreReceipt.Create(StoreKey, transaction, productId, payload, time);
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["transactionId"] = transaction,
            ["productId"] = productId,
            ["payload"] = payload,
            ["purchaseTime"] = time,
        });
    }
}
