using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Protocol;

namespace Client.Shop;

/// <summary>
/// The store layer of the network component, directly above the game layer: the purchase service. It keeps the
/// server's product list, initialises the platform store with it and merges the store's prices into it, and runs
/// every purchase through the server: a receipt key first, then the store purchase with the key as payload, then
/// the receipt post (or the cancel post when the store failed). The server credits the coins; the client never does.
/// <para>Two preferences per product let an interrupted purchase finish after a restart: "PENDING-KEY-" + id holds
/// the receipt key from its issue until the server accepted the receipt, "PENDING-" + id the store receipt from the
/// store's delivery until then. The store is answered "pending" and confirmed only after the server's "ok", so a
/// purchase whose post did not get through is delivered again at the store's next initialisation.</para>
/// <para>All state is class-wide and lives for the run. The receipt and cancel posts run on the persistent routine
/// host and post through whichever network component is current, so a scene change does not cut them.</para>
/// </summary>
public partial class TBNetworkIAP : TBNetworkGame
{
    // ---- routes ----

    public const string ProductListPath = "a/get_purchase_google_list.php";
    public const string PurchasePath = "a/add_purchase_google.php";
    public const string ReceiptPath = "a/add_purchase_google_receipt.php";
    public const string CancelPath = "a/add_purchase_google_cancel.php";

    // ---- the failure texts handed to onPurchaseFailed ----

    public const string BillerNotReady = "BILLER NOT READY";
    public const string PurchaseAlreadyPending = "PURCHASE ALREADY PENDING";
    public const string PurchaseKeyRetrievalFailed = "PURCHASE KEY RETRIEVAL FAILED";
    public const string NoReceiptFound = "NO RECEIPT FOUND";
    public const string ErrorTalkingToServer = "ERROR TALKING TO SERVER";

    /// <summary>The server answered the receipt post with a refusal; the receipt is kept on the device.</summary>
    public const string PurchaseRefused = "PURCHASE REFUSED";

    /// <summary>Prefix of the reason of a failed store purchase, followed by the store's reason name.</summary>
    public const string StoreFailurePrefix = "FAIL: ";

    /// <summary>The cancel's reason when there is no failure text.</summary>
    public const string NullReason = "NULL REASON";

    /// <summary>The trigger of the coin shop.</summary>
    public const string ShopTrigger = "SHOP";

    // ---- log lines ----

    public const string BillerNotReadyLog = "Biller not ready to process purchases";
    public const string DeletePendingLog = "Delete pending purchase";
    public const string CancelLogPrefix = "Cancel purchase: ";
    public const string CanceledLog = "CANCELED PURCHASE";

    /// <summary>Preference prefix of a stored store receipt.</summary>
    public const string PendingPrefix = "PENDING-";

    /// <summary>Preference prefix of a stored receipt key.</summary>
    public const string PendingKeyPrefix = "PENDING-KEY-";

    /// <summary>Preference prefix of a store receipt the server refused, kept (never deleted by the client).</summary>
    public const string RefusedPrefix = "REFUSED-";

    /// <summary>Preference prefix of the receipt key of a refused receipt.</summary>
    public const string RefusedKeyPrefix = "REFUSED-KEY-";

    /// <summary>The name of the scene object of each store listener.</summary>
    public const string ListenerObjectName = "IAPListener";

    /// <summary>Seconds the busy indicator stays up after an acknowledged cancel, before the failure is reported.</summary>
    public const float CancelBusySeconds = 5f;

    /// <summary>Seconds (real time) a receipt or cancel post waits for a network component to post through.</summary>
    public const float NetworkWaitSeconds = 10f;

    /// <summary>The currency name of the earn event of a purchase.</summary>
    public const string EarnCurrencyName = "credits";

    // ---- class-wide state ----

    /// <summary>The store listener of the latest store initialisation.</summary>
    public static IAPListener? shopListener;

    /// <summary>The store is initialised and can sell.</summary>
    public static bool readyToPurchase;

    /// <summary>A store initialisation runs.</summary>
    public static bool billerInitialising;

    /// <summary>A store initialisation of this run has ended, initialised or failed (none yet: the store may still come).</summary>
    public static bool billerInitialisationEnded;

    /// <summary>The product list of the last reply, keyed "0", "1", … in the server's order.</summary>
    public static ProductMap productList = new();

    /// <summary>The one success listener: (receipt key, reply data). Whoever starts a purchase sets it; its handler clears it.</summary>
    public static Action<string?, httpGenericData>? onPurchaseSuccessful;

    /// <summary>The one failure listener: (receipt key or none, reason).</summary>
    public static Action<string?, string>? onPurchaseFailed;

    /// <summary>The one listener told when the product list has been merged with the store.</summary>
    public static Action? onProductsUpdated;

    /// <summary>Divisor the shop and the offers apply to prices they report as event values.</summary>
    public static float playerCurrencyConversion = 1f;

    /// <summary>ISO code of the store's prices.</summary>
    public static string playerCurrency = "USD";

    /// <summary>The trigger of the last purchase started ("SHOP", or an offer's bundle key).</summary>
    public static string? lastPurchaseTrigger;

    /// <summary>Products whose receipt post runs now: a stored receipt is posted once at a time, whichever road hands it in.</summary>
    private static readonly HashSet<string> receiptsPosting = new(StringComparer.Ordinal);

    static TBNetworkIAP() => EngineReset.Register(ResetStoreStatics);

    private static void ResetStoreStatics()
    {
        shopListener = null;
        readyToPurchase = false;
        billerInitialising = false;
        billerInitialisationEnded = false;
        productList = new ProductMap();
        onPurchaseSuccessful = null;
        onPurchaseFailed = null;
        onProductsUpdated = null;
        playerCurrencyConversion = 1f;
        playerCurrency = "USD";
        lastPurchaseTrigger = null;
        receiptsPosting.Clear();
    }

    // ---- reply records ----

    /// <summary>The products of a product-list reply, in the server's order.</summary>
    [LooseMap]
    public class ProductMap : OrderedMap<ProductListResponse.ProductInfo>
    {
    }

    /// <summary>The product-list reply.</summary>
    public class ProductListResponse
    {
        [Loose] public ProductMap? product_list;

        /// <summary>The currency of the server's prices; not used.</summary>
        [Loose] public string? currency;

        public class ProductInfo
        {
            /// <summary>The store product identifier.</summary>
            [Loose] public string? Name;

            /// <summary>Coins of the pack; not used here.</summary>
            [Loose] public string? Coins;

            /// <summary>Pack description; replaced by the store's localized description.</summary>
            [Loose] public string? Description;

            /// <summary>Comma-separated feature keys ("buy_daily_spin_pass").</summary>
            [Loose] public string? Features;

            /// <summary>Price text, "0.00" until set; replaced by the store's localized price text.</summary>
            [Loose] public string? Price = "0.00";

            /// <summary>True until the merge; after it, true only when the store offers the product for sale.</summary>
            [Loose] public bool available = true;
        }
    }

    /// <summary>The receipt-key reply.</summary>
    public class PurchaseData
    {
        [Loose] public PurchaseContent? purchase;

        public class PurchaseContent
        {
            [Loose] public string? receipt_key;
            [Loose] public string? bonus_percentage;
            [Loose] public string? base_coins;
            [Loose] public string? bonus_coins;
            [Loose] public string? total_coins;
        }
    }

    // ---- routes and keys ----

    public static string GetProductListURL() => ProductListPath;
    public static string GetPurchaseURL() => PurchasePath;
    public static string GetReceiptURL() => ReceiptPath;
    public static string GetCancelURL() => CancelPath;

    /// <summary>The preference of the stored store receipt of a product.</summary>
    public static string PendingPurchaseKey(string pID) => PendingPrefix + pID;

    /// <summary>The preference of the stored receipt key of a product.</summary>
    public static string PendingReceiptKey(string pID) => PendingKeyPrefix + pID;

    /// <summary>The preference key of the kept receipt of <paramref name="pID"/> that the server refused.</summary>
    public static string RefusedPurchaseKey(string pID) => RefusedPrefix + pID;

    /// <summary>The preference key of the receipt key that went with the refused receipt of <paramref name="pID"/>.</summary>
    public static string RefusedReceiptKey(string pID) => RefusedKeyPrefix + pID;

    /// <summary>A hook for platforms that fetch receipts themselves; none here.</summary>
    public static string? RetrieveReceipt(string pID) => null;

    // ---- the store's state ----

    /// <summary>The store is initialised and can sell.</summary>
    public static bool CanShop() => readyToPurchase;

    private static IStoreController? Controller()
    {
        IAPListener? listener = shopListener;
        if (listener == null) return null;
        return listener._controller;
    }

    /// <summary>The store's localized price text of a product; none without a store, for an unknown product or without a price.</summary>
    public static string? GetProductPrice(string pID)
    {
        IStoreController? controller = Controller();
        if (controller == null) return null;
        StoreProduct? product = controller.FindProduct(pID);
        if (product == null || string.IsNullOrEmpty(product.PriceText)) return null;
        return product.PriceText;
    }

    /// <summary>The store's localized description of a product; none for a product the store does not know.</summary>
    public static string? GetProductDescription(string pID)
    {
        IStoreController? controller = Controller();
        if (controller == null) return null;
        StoreProduct? product = controller.FindProduct(pID);
        return product == null ? null : product.Description;
    }

    // ---- product list and store initialisation ----

    /// <summary>
    /// The product list and the store first, then the rest of the player's data. After every login the stored
    /// receipts are posted again (on the persistent host, after the login has ended): a purchase whose post failed
    /// is handed in without waiting for the next start; the server books a receipt once.
    /// </summary>
    public override IEnumerator RetrieveUserData()
    {
        yield return RetrieveProductList();
        yield return base.RetrieveUserData();
        TBStaticRoutineInstance.Instance.StartRoutine(CheckPendingPurchasesAfterLogin());
    }

    private IEnumerator CheckPendingPurchasesAfterLogin()
    {
        while (this != null && loggingIn) yield return null;
        if (this == null || !playerAuthed) yield break;
        yield return CheckPendingPurchases();
    }

    /// <summary>Fetches the product list, then initialises the store with it, or re-merges when the store is ready.</summary>
    public IEnumerator RetrieveProductList()
    {
        productList = new ProductMap();
        ProductListResponse? reply = null;
        yield return TalkToServer<ProductListResponse>(GetProductListURL(), new ServerForm(), null, r => reply = r);
        if (reply != null && reply.product_list != null) productList = reply.product_list;
        if (readyToPurchase)
        {
            UpdateProductInfo();
            yield break;
        }
        yield return InitBiller();
    }

    /// <summary>
    /// Initialises the store with every listed product as a consumable, on a new listener object that survives scene
    /// loads, and waits for its answer (the store layer reports a store that does not answer as failed after its
    /// time-out). While an initialisation runs, only tells <see cref="onProductsUpdated"/>.
    /// </summary>
    public IEnumerator InitBiller()
    {
        if (billerInitialising)
        {
            Action? updated = onProductsUpdated;
            if (updated != null) updated();
            yield break;
        }
        billerInitialising = true;
        var host = new SceneObject(ListenerObjectName);
        IAPListener listener = host.AddComponent<IAPListener>();
        shopListener = listener;
        KeepAcrossScenes(host);

        var ids = new List<string>(productList.Count);
        foreach (KeyValuePair<string, ProductListResponse.ProductInfo> entry in productList)
        {
            string? name = entry.Value == null ? null : entry.Value.Name;
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning("Product list entry " + entry.Key + " has no name; it is not offered to the store");
                continue;
            }
            ids.Add(name);
        }
        StorePurchasing.Initialize(StorePurchasing.Store, listener, ids);
        while (billerInitialising) yield return null;
    }

    /// <summary>Copies the store's description, price and currency into each listed product it sells, marks the others not available, then tells <see cref="onProductsUpdated"/>.</summary>
    public static void UpdateProductInfo()
    {
        IStoreController? controller = Controller();
        foreach (KeyValuePair<string, ProductListResponse.ProductInfo> entry in productList)
        {
            ProductListResponse.ProductInfo info = entry.Value;
            if (info == null) continue;
            StoreProduct? sold = null;
            if (controller != null)
            {
                foreach (StoreProduct product in controller.Products)
                {
                    if (product.AvailableToPurchase && string.Equals(product.StoreId, info.Name, StringComparison.Ordinal))
                    {
                        sold = product;
                        break;
                    }
                }
            }
            if (sold == null)
            {
                info.available = false;
                continue;
            }
            info.Description = sold.Description;
            info.Price = sold.PriceText;
            playerCurrency = sold.CurrencyCode;
            info.available = true;
        }
        Action? updated = onProductsUpdated;
        if (updated != null) updated();
    }

    // ---- purchase ----

    private static void Fail(string reason)
    {
        Action<string?, string>? failed = onPurchaseFailed;
        if (failed != null) failed(null, reason);
    }

    /// <summary>
    /// Starts a purchase of store product <paramref name="pID"/>; <paramref name="trigger"/> says what sold it. After
    /// the checks it pauses the tick, asks the server for a receipt key, stores it and starts the store purchase with
    /// the key as payload; the outcome comes through the store listener. A purchase refused by the checks, or without
    /// a key, is reported to <see cref="onPurchaseFailed"/> without receipt key.
    /// </summary>
    public IEnumerator Purchase(string pID, string? trigger)
    {
        while (billerInitialising) yield return null;
        IStoreController? controller = Controller();
        if (!readyToPurchase || controller == null)
        {
            Log.Error(BillerNotReadyLog);
            Fail(BillerNotReady);
            yield break;
        }
        if (TBPreferences.HasKey(PendingPurchaseKey(pID)))
        {
            Fail(PurchaseAlreadyPending);
            yield break;
        }

        lastPurchaseTrigger = trigger;
        canTick = false;
        bool paused = true;
        try
        {
            var form = new ServerForm();
            form.AddField("purchase_type", pID);
            PurchaseData? reply = null;
            // On this component, not nested in the caller's routine: a caller destroyed meanwhile leaves no
            // request half done (and no request slot held).
            yield return StartRoutine(TalkToServer<PurchaseData>(GetPurchaseURL(), form, null, r => reply = r));
            string? key = reply == null || reply.purchase == null ? null : reply.purchase.receipt_key;
            if (string.IsNullOrEmpty(key))
            {
                canTick = true;
                paused = false;
                Fail(PurchaseKeyRetrievalFailed);
                yield break;
            }

            TBPreferences.SetString(PendingReceiptKey(pID), key);
            TBPreferences.Save();
            // The tick stays paused until the receipt or cancel post has ended.
            paused = false;
            controller.StartPurchase(pID, key);
        }
        finally
        {
            // Ended early (the component that ran it was destroyed while the key was asked for): the tick goes on.
            if (paused) ResumeTick(this);
        }
    }

    /// <summary>The network component to post through: the current one of this chain; none while there is none.</summary>
    private static TBNetworkIAP? CurrentNetwork()
    {
        TBNetworkCore? core = instance;
        if (core == null) return null;
        return core as TBNetworkIAP;
    }

    /// <summary>Waits (bounded) until a network component of this chain is there, as during a scene change.</summary>
    private static IEnumerator WaitForNetwork()
    {
        double until = Time.RealtimeSinceStartup + NetworkWaitSeconds;
        while (CurrentNetwork() == null && Time.RealtimeSinceStartup < until) yield return null;
    }

    /// <summary>How often a receipt or cancel post is sent again because the component it went through was destroyed meanwhile.</summary>
    public const int MaxPostRounds = 3;

    /// <summary>
    /// Posts through the network component current at the time, as a routine of that component. When that component
    /// is destroyed while the post runs (a scene change), the post is sent again through the next one, a few times
    /// at most; the server answers a repeated receipt without a second credit. <paramref name="result"/> hears the
    /// reply data; <paramref name="refused"/> the server's reason when it answered with a refusal; nothing when no
    /// reply came.
    /// </summary>
    private static IEnumerator PostThroughCurrent<T>(string url, Func<ServerForm> form, Action<T> result, Action<string>? refused = null) where T : new()
    {
        for (int round = 0; round < MaxPostRounds; round++)
        {
            yield return WaitForNetwork();
            TBNetworkIAP? network = CurrentNetwork();
            if (network == null) yield break;
            bool answered = false;
            Routine post = network.StartRoutine(network.TalkToServer<T>(url, form(), null, r =>
            {
                answered = true;
                result(r);
            }, null, reason =>
            {
                // A reason of the transport means no reply; any other is the server's own answer.
                if (IsTransportFailure(reason)) return;
                answered = true;
                if (refused != null) refused(reason ?? "");
            }));
            yield return post;
            if (answered) yield break;
            // A component being destroyed stops its routines first and is gone at the end of that frame.
            yield return null;
            if (network != null) yield break;
            Log.Warning("The network component went away during the post to " + url + "; it is sent again");
        }
    }

    /// <summary>Lets the tick and the refresh run again on <paramref name="preferred"/> when it is still there, else on the current component.</summary>
    private static void ResumeTick(TBNetworkGame? preferred)
    {
        if (preferred != null)
        {
            preferred.canTick = true;
            return;
        }
        TBNetworkIAP? current = CurrentNetwork();
        if (current != null) current.canTick = true;
    }

    /// <summary>
    /// Posts a store receipt of <paramref name="pID"/> with the stored receipt key. The receipt is stored first; on the
    /// server's "ok" both keys go, the store's purchase is confirmed, the earn event is sent and the success listener
    /// hears (key, reply); without a reply both keys stay and the store keeps the purchase for its next delivery.
    /// <paramref name="tID"/> is not used.
    /// </summary>
    public IEnumerator ProcessPurchase(string pID, string? receipt, string? tID) => PostReceiptOnce(pID, receipt);

    /// <summary>Posts the receipt unless a post of the same product already runs (the store's delivery and the check after a login).</summary>
    private static IEnumerator PostReceiptOnce(string pID, string? receipt)
    {
        if (!receiptsPosting.Add(pID)) yield break;
        try
        {
            yield return PostReceipt(pID, receipt);
        }
        finally
        {
            receiptsPosting.Remove(pID);
        }
    }

    private static IEnumerator PostReceipt(string pID, string? receipt)
    {
        if (receipt == null)
        {
            TBPreferences.DeleteKey(PendingReceiptKey(pID));
            TBPreferences.DeleteKey(PendingPurchaseKey(pID));
            TBPreferences.Save();
            ResumeTick(null);
            Fail(NoReceiptFound);
            yield break;
        }

        // The store delivering a receipt the server refused earlier (unconfirmed, so delivered again): it is posted
        // with its own key, and the pending purchase of the product, if any, stays as it is.
        bool wasRefused = string.Equals(TBPreferences.GetString(RefusedPurchaseKey(pID), null), receipt, StringComparison.Ordinal);
        if (!wasRefused)
        {
            TBPreferences.SetString(PendingPurchaseKey(pID), receipt);
            TBPreferences.Save();
        }
        string key = TBPreferences.GetString(wasRefused ? RefusedReceiptKey(pID) : PendingReceiptKey(pID), "") ?? "";
        double oldBalance = TBSharedData.playerBalance.Value;

        string scene = TBCore.ActiveSceneName;
        string? trigger = lastPurchaseTrigger;
        ServerForm ReceiptForm()
        {
            var form = new ServerForm();
            form.AddField("receipt_key", key);
            form.AddField("receipt", receipt);
            form.AddField("scene", scene);
            if (!string.IsNullOrEmpty(trigger)) form.AddField("trigger", trigger);
            return form;
        }

        httpGenericData? reply = null;
        string? refusal = null;
        yield return PostThroughCurrent<httpGenericData>(GetReceiptURL(), ReceiptForm, r => reply = r, r => refusal = r);

        if (reply != null)
        {
#if DEBUG
            Log.Info(DeletePendingLog);
#endif
            if (wasRefused)
            {
                TBPreferences.DeleteKey(RefusedPurchaseKey(pID));
                TBPreferences.DeleteKey(RefusedReceiptKey(pID));
            }
            else
            {
                TBPreferences.DeleteKey(PendingPurchaseKey(pID));
                TBPreferences.DeleteKey(PendingReceiptKey(pID));
            }
            TBPreferences.Save();
            IStoreController? controller = Controller();
            if (controller != null) controller.ConfirmPendingPurchase(pID);
            else Log.Warning("No store to confirm the purchase of " + pID + " to; it is delivered again at the next start");
            double earned = TBSharedData.playerBalance.Value - oldBalance;
            Action<string, string>? earn = ClientServices.Current.CurrencyEarn;
            if (earn != null) earn(EarnCurrencyName, earned.ToString("R", CultureInfo.InvariantCulture));
            Action<string?, httpGenericData>? succeeded = onPurchaseSuccessful;
            if (succeeded != null) succeeded(key, reply);
        }
        else if (refusal != null)
        {
            KeepRefusedReceipt(pID, receipt, key, refusal, wasRefused);
            Action<string?, string>? failed = onPurchaseFailed;
            if (failed != null) failed(key, PurchaseRefused);
        }
        else
        {
            Action<string?, string>? failed = onPurchaseFailed;
            if (failed != null) failed(key, ErrorTalkingToServer);
        }
        ResumeTick(null);
    }

    /// <summary>
    /// The server refused the receipt: its answer on that receipt is final, so the receipt leaves the pending keys
    /// (it is not posted again at every start, and a new purchase of the product may go ahead) and is kept under
    /// the refused keys, money-safe: the store purchase stays unconfirmed, and when the store delivers it again it is
    /// posted with its own key. A product that already keeps a refused receipt keeps this one pending as before.
    /// </summary>
    private static void KeepRefusedReceipt(string pID, string receipt, string key, string reason, bool wasRefused)
    {
        Log.Warning("The server refused the receipt of " + pID + ": " + reason);
        if (wasRefused) return;
        if (TBPreferences.HasKey(RefusedPurchaseKey(pID)))
        {
            Log.Warning("A refused receipt of " + pID + " is kept already; this one stays pending");
            return;
        }
        TBPreferences.SetString(RefusedPurchaseKey(pID), receipt);
        TBPreferences.SetString(RefusedReceiptKey(pID), key);
        TBPreferences.DeleteKey(PendingPurchaseKey(pID));
        TBPreferences.DeleteKey(PendingReceiptKey(pID));
        TBPreferences.Save();
    }

    /// <summary>
    /// Reports a failed store purchase of <paramref name="pID"/> to the server with the stored receipt key. On the
    /// server's acknowledgement the keys go when <paramref name="deleteKeys"/> is set, the busy indicator shows for
    /// five seconds and the failure listener hears (key, reason); without a reply it hears "ERROR TALKING TO SERVER"
    /// and the keys stay.
    /// </summary>
    public IEnumerator CancelPurchase(string pID, string? errorMsg, bool deleteKeys) => PostCancel(pID, errorMsg, deleteKeys);

    private static IEnumerator PostCancel(string pID, string? errorMsg, bool deleteKeys)
    {
#if DEBUG
        Log.Info(CancelLogPrefix + errorMsg);
#endif
        string key = TBPreferences.GetString(PendingReceiptKey(pID), "") ?? "";
        ServerForm CancelForm()
        {
            var form = new ServerForm();
            form.AddField("receipt_key", key);
            form.AddField("reason", errorMsg ?? NullReason);
            return form;
        }

        bool answered = false;
        yield return PostThroughCurrent<httpGenericData>(GetCancelURL(), CancelForm, _ => answered = true);

        if (answered)
        {
#if DEBUG
            Log.Info(CanceledLog);
#endif
            if (deleteKeys)
            {
                TBPreferences.DeleteKey(PendingReceiptKey(pID));
                TBPreferences.DeleteKey(PendingPurchaseKey(pID));
                TBPreferences.Save();
            }
            TBBusyCursor? cursor = GetInstance<TBBusyCursor>();
            if (cursor != null) cursor.Busy();
            yield return new WaitSeconds(CancelBusySeconds);
            if (cursor != null) cursor.Done();
            Action<string?, string>? failed = onPurchaseFailed;
            if (failed != null) failed(key, errorMsg ?? NullReason);
        }
        else
        {
            Action<string?, string>? failed = onPurchaseFailed;
            if (failed != null) failed(key, ErrorTalkingToServer);
        }
        ResumeTick(null);
    }

    /// <summary>Posts the stored receipt of every listed product that has both keys, one after the other; runs after every login (see <see cref="RetrieveUserData"/>).</summary>
    public IEnumerator CheckPendingPurchases()
    {
        foreach (ProductListResponse.ProductInfo info in productList.Values.ToArray())
        {
            string? name = info == null ? null : info.Name;
            if (string.IsNullOrEmpty(name)) continue;
            if (!TBPreferences.HasKey(PendingPurchaseKey(name)) || !TBPreferences.HasKey(PendingReceiptKey(name))) continue;
            yield return ProcessPurchase(name, TBPreferences.GetString(PendingPurchaseKey(name), ""), null);
        }
    }

    /// <summary>
    /// The store listener of one initialisation: a plain component on its own scene object "IAPListener", kept across
    /// scene loads. Deliveries are answered pending and posted; failures are reported to the server as cancels.
    /// </summary>
    public sealed class IAPListener : Component, IStoreListener
    {
        /// <summary>The store controller handed over at initialisation.</summary>
        public IStoreController? _controller;

        /// <summary>The store's extension provider; kept, not used.</summary>
        public IStoreExtensions? _extensions;

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            billerInitialising = false;
            billerInitialisationEnded = true;
            readyToPurchase = true;
            _controller = controller;
            _extensions = extensions;
            UpdateProductInfo();
        }

        public void OnInitializeFailed(StoreSetupFailure reason)
        {
            Log.Warning("The store could not be initialised (" + reason + ")");
            billerInitialising = false;
            billerInitialisationEnded = true;
            readyToPurchase = false;
            // A failed initialisation's listener is done: the next product list makes a new one, so this one goes
            // (kept across scenes, it would otherwise stay for the whole run, one more after every refresh).
            if (ReferenceEquals(shopListener, this)) shopListener = null;
            Destroy(SceneObject);
            // An open shop stops waiting; with CanShop false it shows its error.
            Action? updated = onProductsUpdated;
            if (updated != null) updated();
        }

        public DeliveryAnswer OnPurchaseDelivered(StoreDelivery delivery)
        {
            // On the persistent host: a scene change does not cut the post.
            TBStaticRoutineInstance.Instance.StartRoutine(PostReceiptOnce(delivery.ProductId, delivery.Receipt));
            return DeliveryAnswer.Pending;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
        {
            TBStaticRoutineInstance.Instance.StartRoutine(PostCancel(product.StoreId, StoreFailurePrefix + reason, true));
        }
    }
}
