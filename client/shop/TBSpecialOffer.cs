using System.Collections;
using System.Globalization;
using Client.Server;
using Client.Framework;
using static Client.Server.TBNetworkCore;

namespace Client.Shop;

/// <summary>
/// The base of the special-offer dialogs: a time-limited dialog from an offer bundle that sells its own store
/// products. It stays hidden until every item has its store price, its scene allows it and the others let it
/// (<see cref="WaitForOthers"/>); then it shows, counts down to <see cref="expire_time"/> and buys the checked item
/// through the store purchase road with <see cref="bundleID"/> as trigger. Instances also register under this class.
/// </summary>
[TBRegisterBase(true)]
public partial class TBSpecialOffer : TBComponent
{
    public const string EventCategory = "Special Offer Events";
    public const string OfferCategory = "SPECIAL_OFFERS";

    /// <summary>The dialog neither waits for other offers nor holds them back.</summary>
    public bool keepAlive;

    /// <summary>The identity of the offer in events and the preference key of a bought offer.</summary>
    public string offerID = "SPECIAL OFFER";

    /// <summary>The bundle the dialog came from; the purchase trigger.</summary>
    [NotSetting]
    public string bundleID = "SPECIAL OFFER";

    /// <summary>Objects switched on when the dialog shows.</summary>
    public List<SceneObject> activateObjects = new();

    /// <summary>The countdown; optional.</summary>
    public LabelWidget? timerLabel;

    /// <summary>Shown only for an offer with an expiry; optional.</summary>
    public SceneObject? timedObjectsContainer;

    /// <summary>Every product item below the dialog, inactive ones included.</summary>
    [NotSetting]
    public TBSpecialItem[] items = Array.Empty<TBSpecialItem>();

    [NotSetting] public bool canClick;
    [NotSetting] public TBSpecialItem? selectedItem;

    /// <summary>Server time (microseconds since 1970) when the offer ends; 0 or less when it does not count down.</summary>
    [NotSetting]
    public long expire_time;

    [NotSetting] public bool isActive;
    [NotSetting] public bool expired;
    [NotSetting] public bool isClosing;

    /// <summary>The busy indicator this dialog raised for its open purchase (lowered once, whatever ends first).</summary>
    private TBBusyCursor? raisedBusy;

    /// <summary>A close (server stopped listing it, or the countdown) waiting for the open purchase's outcome.</summary>
    private bool closeAfterPurchase;
    /// <summary>A purchase of this dialog has started and its outcome has not been heard.</summary>
    private bool purchaseOpen;
    private bool releaseAfterPurchase;

    private Action<string?, httpGenericData>? successListener;
    private Action<string?, string>? failureListener;

    private static readonly WaitRealSeconds second = new(1f);

    // ---- show rules ----

    /// <summary>May the dialog be shown in the active scene: the base only in the lobby.</summary>
    public virtual bool CanActivateDialog() => string.Equals(TBCore.ActiveSceneName, TBSharedData.LobbyScene, StringComparison.Ordinal);

    /// <summary>Ends when the dialog may be shown: at once for a keep-alive offer, else once no daily bonus wheel and no other shown offer is there.</summary>
    public virtual IEnumerator WaitForOthers()
    {
        if (keepAlive) yield break;
        while (DailyBonusWheelOpen() || OtherOfferShown()) yield return second;
    }

    /// <summary>Runs while the dialog is shown.</summary>
    public virtual void OnActivateDialog() { }

    protected static bool DailyBonusWheelOpen() => InstanceExists("DailyBonusMiniGame");

    private bool OtherOfferShown()
    {
        var offers = GetInstances<TBSpecialOffer>();
        if (offers == null) return false;
        foreach (var offer in offers)
            if (offer != this && offer != null && !offer.keepAlive && offer.isActive) return true;
        return false;
    }

    /// <summary>Waits for the reels, then until no modal dialog and no queued award is there (0.5 s polls).</summary>
    protected static IEnumerator WaitForReelsModalsAndAwards()
    {
        yield return TBCore.WaitForReelsets();
        var half = new WaitRealSeconds(0.5f);
        while (ModalExists || Client.Progression.TBAward.QueuedAwards > 0) yield return half;
    }

    // ---- start ----

    protected override void OnStart()
    {
        base.OnStart();
        StartOffer();
    }

    /// <summary>The offer's start: the load line and event, the items, the validation.</summary>
    protected void StartOffer()
    {
        Log.Error("Special offer loaded");
        SendHit("specialoffer.load." + offerID);
        items = SceneObject.GetComponentsInChildren<TBSpecialItem>(true);
        expired = false;
        StartRoutine(CheckValidation());
    }

    /// <summary>Asks the store for the items' products, then shows the dialog once everything allows it (1 s polls).</summary>
    public IEnumerator CheckValidation()
    {
        Log.Error("Check validation");
        var ids = new List<string>(items.Length);
        foreach (var item in items)
        {
            item.TakeDefaultProduct();
            Log.Error("Will try to get product " + item.productID);
            ids.Add(item.productID);
        }
        // An offer listed at login can start before the store's first initialisation has ended (the product list
        // comes first): it waits for that initialisation, a bounded number of polls, before it gives up.
        IStoreController? controller = StoreController();
        for (int poll = 0; controller == null && !TBNetworkIAP.billerInitialisationEnded && poll < StoreWaitPolls; poll++)
        {
            yield return second;
            controller = StoreController();
        }
        if (controller == null)
        {
            // An initialisation that failed or timed out leaves no store: nothing can be priced, the dialog stays hidden.
            Log.Error("No store to fetch the offer's products from; " + offerID + " stays hidden");
            yield break;
        }
        controller.FetchAdditionalProducts(ids, AdditionalProductsRetrieved, reason => AdditionalProductsFailed(reason.ToString()));
        while (true)
        {
            bool done = CanActivateDialog();
            if (done && AllValidated())
            {
                yield return StartRoutine(WaitForOthers());
                ActivateScreen();
                yield break;
            }
            yield return second;
        }
    }

    /// <summary>Seconds an offer waits for the store's first initialisation to end.</summary>
    public const int StoreWaitPolls = 60;

    private static IStoreController? StoreController()
    {
        TBNetworkIAP.IAPListener? listener = TBNetworkIAP.shopListener;
        return listener == null ? null : listener._controller;
    }

    private bool AllValidated()
    {
        foreach (var item in items) if (item == null || !item.validated) return false;
        return true;
    }

    public void AdditionalProductsRetrieved() => Log.Error("GOT ADDITIONAL PRODUCTS");

    public void AdditionalProductsFailed(string reason) => Log.Error("DIDN'T GET ADDITIONAL PRODUCTS " + reason);

    /// <summary>Shows the dialog: elements, present-offer event, hook, open event, colliders and panel, animation, countdown.</summary>
    public void ActivateScreen()
    {
        isActive = true;
        SceneObject.SendMessage("ActivateElements", null, hasArgument: false);
        foreach (var target in activateObjects) if (target != null) target.SetActive(true);
        var mobile = ClientServices.Current.MobileAnalytics;
        if (mobile != null) mobile.PresentOffer(offerID, offerID, OfferCategory, 1, TBCore.ActiveSceneName);
        OnActivateDialog();
        SendHit("specialoffer.open." + offerID);
        foreach (var item in items) EnableCollider(item == null ? null : item.SceneObject);
        EnableCollider(Child("BuyNow"));
        EnableCollider(Child("Close"));
        EnableCollider(SceneObject);
        var panel = SceneObject.GetComponent<UiPanel>();
        if (panel != null) panel.Enabled = true;
        canClick = true;
        // The first clip, whether it came as an object or as clip data.
        var animator = SceneObject.GetComponent<ClipAnimator>();
        if (animator != null && animator.ClipCount > 0) animator.Play(animator.States[0].Name);
        if (expire_time > 0) StartRoutine(UpdateTime());
        if (timedObjectsContainer != null) timedObjectsContainer.SetActive(expire_time > 0);
    }

    protected SceneObject? Child(string name)
    {
        Transform? found = Transform.Find(name);
        return found == null ? null : found.SceneObject;
    }

    protected static void EnableCollider(SceneObject? target)
    {
        if (target == null) return;
        var collider = target.GetComponent<BoxCollider>();
        if (collider != null) collider.Enabled = true;
    }

    // ---- countdown ----

    /// <summary>Once per second: the time left in whole hours, minutes and seconds, or the release at expiry.</summary>
    public IEnumerator UpdateTime()
    {
        while (true)
        {
            DateTime now = TBCore.UTCNow();
            DateTime end = TBNetworkCore.ServerTimeToDateTime(expire_time);
            if (now >= end)
            {
                expired = true;
                if (purchaseOpen) releaseAfterPurchase = true;
                else Release();
                yield break;
            }
            expired = false;
            if (timerLabel != null) TimeTexts.ShowHoursMinutesSeconds(timerLabel, end - now);
            yield return second;
        }
    }

    /// <summary>Whole hours (at least two digits, not limited to a day), minutes and seconds: "51:00:00".</summary>
    public static string FormatRemaining(TimeSpan remaining) => TimeTexts.HoursMinutesSeconds(remaining);

    // ---- buying ----

    /// <summary>Checks the item and unchecks every other one.</summary>
    public void Select(TBSpecialItem item)
    {
        foreach (var other in items) if (other != null) other.Checked = other == item;
        selectedItem = item;
    }

    /// <summary>The buy action: the first checked item through the store purchase road, the bundle as trigger.</summary>
    public void OnClick()
    {
        if (!canClick || expired) return;
        TBSpecialItem? item = null;
        foreach (var candidate in items)
            if (candidate != null && candidate.Checked) { item = candidate; break; }
        if (item == null) return;
        selectedItem = item;
        if (ClientServices.Current.Analytics.Front != null)
        {
            SendHit("specialoffer.buyprocessbegins." + offerID);
            Attribution("af_initiated_checkout", new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["af_quantity"] = "1", ["af_currency"] = item.Currency, ["af_price"] = item.Price,
                ["af_current_game"] = TBCore.ActiveSceneName,
            });
        }
        canClick = false;
        purchaseOpen = true;
        raisedBusy = GetInstance<TBBusyCursor>();
        if (raisedBusy != null) raisedBusy.Busy();
        successListener = ActivateBuyButton;
        failureListener = PurchaseFailed;
        TBNetworkIAP.onPurchaseSuccessful = OnSuccessHeard;
        TBNetworkIAP.onPurchaseFailed = OnFailureHeard;
        TBSharedData.instantBalance = false;
        TBNetworkIAP? network = TBNetworkCore.instance as TBNetworkIAP;
        if (network == null)
        {
            PurchaseFailed(null, "NO NETWORK");
            return;
        }
        StartRoutine(network.Purchase(item.productID, bundleID));
    }

    // The purchase road keeps its listeners after this dialog is gone: they answer only while it exists.
    private void OnSuccessHeard(string? tID, httpGenericData result)
    {
        if (!Exists) { TBNetworkIAP.onPurchaseSuccessful = null; return; }
        if (successListener != null) successListener(tID, result);
    }

    private void OnFailureHeard(string? tID, string reason)
    {
        if (!Exists) { TBNetworkIAP.onPurchaseFailed = null; return; }
        if (failureListener != null) failureListener(tID, reason);
    }

    /// <summary>The purchase succeeded: the event, the preference, the busy indicator, the attribution, the close.</summary>
    public void ActivateBuyButton(string? tID, httpGenericData result)
    {
        purchaseOpen = false;
        SendHit("specialoffer.buyprocesssucceeds." + offerID);
        TBPreferences.SetInt(offerID, 1);
        TBNetworkIAP.onPurchaseSuccessful = null;
        if (TBNetworkIAP.onPurchaseFailed == OnFailureHeard) TBNetworkIAP.onPurchaseFailed = null;
        LowerBusy();
        TBSpecialItem? item = selectedItem;
        Attribution("af_purchase", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_quantity"] = "1", ["af_currency"] = item == null ? "" : item.Currency,
            ["af_revenue"] = item == null ? "" : item.Price, ["af_current_game"] = TBCore.ActiveSceneName,
        });
        closeAfterPurchase = false;
        releaseAfterPurchase = false;
        Close();
    }

    /// <summary>The purchase failed: the events, the busy indicator, a level comment; the dialog stays open and buyable.</summary>
    public void PurchaseFailed(string? tID, string reason)
    {
        purchaseOpen = false;
        SendHit("specialoffer.buyprocessfails." + offerID + "." + reason);
        TBSpecialItem? item = selectedItem;
        var events = ClientServices.Current.AppEvents;
        if (events != null)
        {
            float conversion = TBNetworkIAP.playerCurrencyConversion;
            float price = item == null ? 0f : item.PriceF;
            events.LogAppEvent("Purchase Canceled", conversion == 0f ? price : price / conversion,
                new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["fb_content_id"] = item == null ? "" : item.productID,
                    ["fb_currency"] = item == null ? "" : item.Currency,
                    ["Cancel Reason"] = reason,
                });
        }
        TBNetworkIAP.onPurchaseFailed = null;
        if (TBNetworkIAP.onPurchaseSuccessful == OnSuccessHeard) TBNetworkIAP.onPurchaseSuccessful = null;
        LowerBusy();
        var progress = GetInstances<Client.Progression.TBPlayerProgress>();
        if (progress != null && progress.Count > 0 && progress[0] != null) progress[0].UpdateLevelText("");
        canClick = true;
        if (releaseAfterPurchase) Release();
        else if (closeAfterPurchase) Close();
    }

    private void LowerBusy()
    {
        TBBusyCursor? busy = raisedBusy;
        raisedBusy = null;
        if (busy != null) busy.Done();
    }

    /// <summary>Closes the dialog once, with a fade; waits for an open purchase's outcome first.</summary>
    public void Close()
    {
        if (isClosing) return;
        if (purchaseOpen)
        {
            closeAfterPurchase = true;
            return;
        }
        isClosing = true;
        ReleaseWithTransition<Client.Shell.TBFadeTransition>();
    }

    protected override void OnDestroy()
    {
        // A dialog gone with its purchase open lowers the busy count it raised.
        LowerBusy();
        if (TBNetworkIAP.onPurchaseSuccessful == OnSuccessHeard) TBNetworkIAP.onPurchaseSuccessful = null;
        if (TBNetworkIAP.onPurchaseFailed == OnFailureHeard) TBNetworkIAP.onPurchaseFailed = null;
        base.OnDestroy();
    }

    // ---- reports ----

    protected static void SendHit(string value)
    {
        IAnalyticsFront? front = ClientServices.Current.Analytics.Front;
        if (front != null) front.SendEventHit(value, EventCategory);
    }

    private static void Attribution(string name, Dictionary<string, string> values)
    {
        var send = ClientServices.Current.AttributionSend;
        if (send != null) send(name, values);
    }
}
