using Client.Server;
using Client.Framework;
using Client.Progression;

namespace Client.Shop;

/// <summary>
/// The coin shop's buy button: buys the selected pack through the store purchase road, once per press (it stays
/// unclickable until the road reports), and reports the checkout. A success closes the shop; a failure leaves it
/// open and buyable, and a failed receipt key request also reloads the list.
/// </summary>
public class TBBuyStuff : TBComponent
{
    public bool canClick = true;

    /// <summary>Shown while the pointer is over the button (optional).</summary>
    public SceneObject? hoverParticles;

    /// <summary>The busy indicator this button raised for its open purchase (lowered once, whatever ends first).</summary>
    private TBBusyCursor? raisedBusy;
    private bool busyRaised;

    private Action<string?, TBNetworkCore.httpGenericData>? successListener;
    private Action<string?, string>? failureListener;

    private TBShopScreen? Shop => GetComponentInParent<TBShopScreen>();

    private TBShopItem? Selected
    {
        get
        {
            TBShopScreen? shop = Shop;
            return shop == null ? null : shop.selectedItem;
        }
    }

    private ButtonWidget? Button => GetComponent<ButtonWidget>();

    private void SetButtonActive(bool active)
    {
        ButtonWidget? button = Button;
        if (button != null) button.IsEnabled = active;
    }

    /// <summary>
    /// Buys the selected pack. Ignored while a purchase runs. Without a selected pack nothing happens and the button
    /// stays usable: no purchase of an empty product is started.
    /// </summary>
    public void OnClick()
    {
        if (!canClick) return;
        TBShopItem? row = Selected;
        if (row == null)
        {
            Log.Warning("Buy pressed with no pack selected; nothing is bought");
            return;
        }
        canClick = false;
        string pID = row.itemID;
        if (ClientServices.Current.Analytics.Front is IAnalyticsFront front)
        {
            float price = row.PriceF;
            string scene = TBCore.ActiveSceneName;
            front.SendEventHit("shop.buyprocessbegins." + scene, TBShopScreen.EventCategory);
            front.SendShopHit(pID, row.Description, TBShopItem.ItemCategory, price, 5, TBSharedData.currentPlayerID.Value ?? "");
            TBShopScreen.Attribution("af_initiated_checkout", new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["af_quantity"] = "1", ["af_currency"] = row.Currency, ["af_price"] = row.Price, ["af_param_1"] = scene,
            });
        }
        RaiseBusy();
        SetButtonActive(false);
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
        StartRoutine(network.Purchase(pID, TBNetworkIAP.ShopTrigger));
    }

    // The purchase road keeps its listeners after the shop is gone: they answer only while this button exists.
    private void OnSuccessHeard(string? tID, TBNetworkCore.httpGenericData result)
    {
        if (!Exists) { TBNetworkIAP.onPurchaseSuccessful = null; return; }
        if (successListener != null) successListener(tID, result);
    }

    private void OnFailureHeard(string? tID, string reason)
    {
        if (!Exists) { TBNetworkIAP.onPurchaseFailed = null; return; }
        if (failureListener != null) failureListener(tID, reason);
    }

    /// <summary>The purchase succeeded: the reports with the receipt key as transaction id, then the shop closes.</summary>
    public void ActivateBuyButton(string? tID, TBNetworkCore.httpGenericData result)
    {
        TBShopItem? row = Selected;
        if (ClientServices.Current.Analytics.Front is IAnalyticsFront front)
        {
            float price = row == null ? 0f : row.PriceF;
            string scene = TBCore.ActiveSceneName;
            string pID = row == null ? "" : row.itemID, name = row == null ? "" : row.Description;
            string currency = row == null ? "" : row.Currency;
            front.SendEventHit("shop.buyprocesssucceeds." + scene, TBShopScreen.EventCategory);
            front.SendShopHit(pID, name, TBShopItem.ItemCategory, price, 7, TBSharedData.currentPlayerID.Value ?? "");
            front.SendTransactionHit(tID ?? "", pID, name, TBShopItem.ItemCategory, price, currency);
            TBShopScreen.Attribution("af_purchase", new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["af_quantity"] = "1", ["af_currency"] = currency, ["af_revenue"] = row == null ? "" : row.Price, ["af_param_1"] = scene,
            });
        }
        TBNetworkIAP.onPurchaseSuccessful = null;
        if (TBNetworkIAP.onPurchaseFailed == OnFailureHeard) TBNetworkIAP.onPurchaseFailed = null;
        SetButtonActive(true);
        LowerBusy();
        Close();
        TBPlayerProgress? progress = FirstProgress();
        if (progress != null) progress.UpdateLevelTextLater(5f);
        canClick = true;
    }

    /// <summary>The purchase failed: the reports with the reason; the shop stays open and the button usable again.</summary>
    public void PurchaseFailed(string? tID, string reason)
    {
        TBShopItem? row = Selected;
        float price = row == null ? 0f : row.PriceF;
        if (ClientServices.Current.Analytics.Front is IAnalyticsFront front)
        {
            front.SendEventHit("shop.buyprocessfails." + reason, TBShopScreen.EventCategory);
            front.SendShopHit(row == null ? "" : row.itemID, row == null ? "" : row.Description, TBShopItem.ItemCategory, price, 6, reason);
            TBShopScreen.AppEvent("Purchase Canceled", price, new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["fb_content_id"] = row == null ? "" : row.itemID,
                ["fb_description"] = row == null ? "" : row.Description,
                ["fb_currency"] = row == null ? "" : row.Currency,
                ["Cancel Reason"] = reason,
            });
        }
        TBNetworkIAP.onPurchaseFailed = null;
        if (TBNetworkIAP.onPurchaseSuccessful == OnSuccessHeard) TBNetworkIAP.onPurchaseSuccessful = null;
        SetButtonActive(true);
        LowerBusy();
        TBPlayerProgress? progress = FirstProgress();
        if (progress != null) progress.UpdateLevelText(reason);
        canClick = true;
        if (reason == TBNetworkIAP.PurchaseKeyRetrievalFailed)
        {
            TBShopScreen? shop = Shop;
            if (shop != null) shop.Refresh();
        }
    }

    private static TBPlayerProgress? FirstProgress()
    {
        var all = GetInstances<TBPlayerProgress>();
        if (all == null) return null;
        foreach (var p in all) if (p != null) return p;
        return null;
    }

    /// <summary>Releases the shop with a fade, at once.</summary>
    public void Close()
    {
        TBShopScreen? shop = Shop;
        if (shop != null) shop.ReleaseWithTransition<Client.Shell.TBFadeTransition>();
    }

    /// <summary>Shows the hover particles while the pointer is over the button.</summary>
    public void OnHover(bool isOver)
    {
        if (hoverParticles != null) hoverParticles.SetActive(isOver);
    }

    private void RaiseBusy()
    {
        raisedBusy = GetInstance<TBBusyCursor>();
        if (raisedBusy != null) raisedBusy.Busy();
        busyRaised = true;
    }

    /// <summary>Lowers the busy count this button raised for its purchase, once.</summary>
    public void LowerBusy()
    {
        if (!busyRaised) return;
        busyRaised = false;
        TBBusyCursor? busy = raisedBusy;
        raisedBusy = null;
        if (busy != null) busy.Done();
    }

    protected override void OnDestroy()
    {
        // Gone with its purchase open (the shop closed during the key request): the busy count comes down again.
        LowerBusy();
        if (TBNetworkIAP.onPurchaseSuccessful == OnSuccessHeard) TBNetworkIAP.onPurchaseSuccessful = null;
        if (TBNetworkIAP.onPurchaseFailed == OnFailureHeard) TBNetworkIAP.onPurchaseFailed = null;
        base.OnDestroy();
    }
}

/// <summary>The coin shop's close button: releases the shop with a fade, at once.</summary>
public class TBCloseShop : Component
{
    public void OnClick()
    {
        TBShopScreen? shop = GetComponentInParent<TBShopScreen>();
        if (shop != null) shop.ReleaseWithTransition<Client.Shell.TBFadeTransition>();
    }
}

/// <summary>
/// The lobby's shop button: a click opens the shop with a fade as the player's own request. While the player is
/// logged in and the shown balance is below <see cref="animationLimit"/> its clip pulses; at or above it stands at
/// its first frame.
/// </summary>
public class ShowShop : Component
{
    /// <summary>The balance below which the button pulses.</summary>
    public float animationLimit = 25000f;

    /// <summary>The clip animator on the same object (looked up at start) and the clip it plays.</summary>
    [NotSetting] public ClipAnimator? anim;
    public string pulseClip = "Pulse";

    protected override void OnStart()
    {
        base.OnStart();
        anim = GetComponent<ClipAnimator>();
    }

    public void OnClick()
    {
        if (TBComponent.InstanceExists<TBShopScreen>()) return;
        TBShopScreen.userRequest = true;
        Client.Shell.TBTransition.CreateTransition<Client.Shell.TBFadeTransition, TBShopScreen>(null);
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!TBNetworkCore.playerAuthed || anim == null) return;
        ClipState? state = anim[pulseClip];
        if (state == null) return;
        if (TBSharedData.playerBalance.Value < animationLimit)
        {
            if (!state.IsPlaying || state.Speed != 1f)
            {
                state.Speed = 1f;
                anim.Play(pulseClip);
            }
        }
        else if (state.Speed != 0f)
        {
            state.Speed = 0f;
            state.Time = 0f;
            anim.Play(pulseClip);
            anim.Sample();
            anim.Stop(pulseClip);
        }
    }
}
