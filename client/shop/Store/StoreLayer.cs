namespace Client.Shop;

// The platform store's purchasing layer as the shop uses it: one interface, a simulated desktop store
// (DesktopStore) and a scriptable test double (ScriptedStore).

/// <summary>Why a purchase failed; the names are the reason texts the shop reports after "FAIL: ".</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Why an initialisation or a fetch of additional products failed.</summary>
public enum StoreSetupFailure
{
    /// <summary>The store cannot sell now (not initialised, not configured).</summary>
    PurchasingUnavailable,

    /// <summary>None of the products asked for is sold by the store.</summary>
    NoProducts,

    /// <summary>The key the store signs its receipts with could not be read.</summary>
    StoreKeyUnreadable,

    /// <summary>The store did not answer within the initialisation time-out.</summary>
    TimedOut,
}

/// <summary>The listener's answer to a delivered purchase.</summary>
public enum DeliveryAnswer
{
    /// <summary>Keep the purchase until it is confirmed; it is delivered again after the next initialisation.</summary>
    Pending,

    /// <summary>The purchase is consumed now.</summary>
    Complete,
}

/// <summary>One product as the store knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string storeId, string priceText, string description, string currencyCode, bool availableToPurchase)
    {
        StoreId = storeId;
        PriceText = priceText;
        Description = description;
        CurrencyCode = currencyCode;
        AvailableToPurchase = availableToPurchase;
    }

    /// <summary>The store product identifier.</summary>
    public string StoreId { get; }

    /// <summary>The localized price text, for example "$4.99".</summary>
    public string PriceText { get; }

    /// <summary>The localized description.</summary>
    public string Description { get; }

    /// <summary>ISO code of the price's currency.</summary>
    public string CurrencyCode { get; }

    /// <summary>The store offers the product for sale.</summary>
    public bool AvailableToPurchase { get; }

    /// <summary>A product the store does not sell.</summary>
    public static StoreProduct Unavailable(string storeId) => new(storeId, "", "", "", false);

    public override string ToString() => StoreId;
}

/// <summary>A purchase the store delivers: the product, the receipt (null when the store has none) and its transaction.</summary>
public sealed class StoreDelivery
{
    public StoreDelivery(string productId, string? receipt, string transactionId)
    {
        ProductId = productId;
        Receipt = receipt;
        TransactionId = transactionId;
    }

    public string ProductId { get; }

    /// <summary>The receipt text; it is proof of payment and never goes into a log line.</summary>
    public string? Receipt { get; }

    public string TransactionId { get; }

    public override string ToString() => ProductId + " (transaction " + TransactionId + ")";
}

/// <summary>The store's extension provider: platform extras the shop keeps but does not use.</summary>
public interface IStoreExtensions
{
}

/// <summary>What the store offers once it is initialised.</summary>
public interface IStoreController
{
    /// <summary>Every product the store knows: those named at initialisation and those fetched later.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product of a store id, or null.</summary>
    StoreProduct? FindProduct(string productId);

    /// <summary>Starts a purchase; <paramref name="payload"/> travels in the receipt. The outcome comes through the listener.</summary>
    void StartPurchase(string productId, string payload);

    /// <summary>Consumes the pending purchase of a product: it is not delivered again.</summary>
    void ConfirmPendingPurchase(string productId);

    /// <summary>Adds products to the catalogue; one of the two answers comes later on the main thread.</summary>
    void FetchAdditionalProducts(IReadOnlyList<string> productIds, Action onFetched, Action<StoreSetupFailure> onFailed);
}

/// <summary>
/// Hears the store. Every call comes on the main thread in a later frame, never inside the store call that caused it.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(StoreSetupFailure reason);

    /// <summary>A purchase was paid for; <see cref="DeliveryAnswer.Pending"/> keeps it until it is confirmed.</summary>
    DeliveryAnswer OnPurchaseDelivered(StoreDelivery delivery);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>A platform store. Callers initialise it through <see cref="StorePurchasing.Initialize"/>, which adds the time-out.</summary>
public interface IStore
{
    /// <summary>
    /// Initialises the store with consumable products. The listener hears "initialised" or "initialisation failed",
    /// then every purchase still pending from earlier runs is delivered again, oldest first.
    /// </summary>
    void Initialize(IStoreListener listener, IReadOnlyList<string> consumableProductIds);
}
