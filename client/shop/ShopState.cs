using Client.Server;

namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The shop: the store connection, its settings, the product list and the purchase callbacks.</summary>
        internal Client.Shop.ShopState Shop => LazyInitializer.EnsureInitialized(ref shopPart);

        private Client.Shop.ShopState? shopPart;
    }
}

namespace Client.Shop
{
    /// <summary>
    /// The shop's part of the world's state: the store in use and its settings, the biller's start-up flags, the
    /// product list and currency, the purchase callbacks and receipts being posted, the approval dialog and the
    /// once-per-run flags. The static names of the shop's classes read and write it; the start values here are the
    /// ones every new world begins with.
    /// </summary>
    internal sealed class ShopState
    {
        // ---- StoreApprovalDialog ----
        public StoreApprovalDialog? Current;
        // ---- StorePurchasing ----
        public IStore? store;
        // ---- StoreSettings ----
        public float initTimeoutSeconds = StoreSettings.DefaultInitTimeoutSeconds;
        public string storeKeyFile = StoreSettings.DefaultStoreKeyFile();
        public StoreApproval approval = StoreApproval.Ask;
        public PurchaseFailureReason declineReason = PurchaseFailureReason.PaymentDeclined;
        public string pendingFileName = StoreSettings.DefaultPendingFileName;
        // ---- TBLowFundsDialog ----
        public bool showedLowFunds;
        // ---- TBNetworkIAP ----
        public TBNetworkIAP.IAPListener? shopListener;
        public bool readyToPurchase;
        public bool billerInitialising;
        public bool billerInitialisationEnded;
        public TBNetworkIAP.ProductMap productList = new();
        public Action<string?, TBNetworkCore.httpGenericData>? onPurchaseSuccessful;
        public Action<string?, string>? onPurchaseFailed;
        public Action? onProductsUpdated;
        public float playerCurrencyConversion = 1f;
        public string playerCurrency = "USD";
        public string? lastPurchaseTrigger;
        public readonly HashSet<string> receiptsPosting = new(StringComparer.Ordinal);
        // ---- TBShopScreen ----
        public bool userRequest;
    }
}
