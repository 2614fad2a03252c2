using System.Collections;
using Client.Framework;
using Client.Server;

namespace Client.Shop;

/// <summary>
/// The coin shop: lists the coin packs of the server's product list with the store's prices on the rows "Item_1" to
/// "Item_" + <see cref="maxItems"/>, preselects one, marks a most-popular and a best-value pack and the packs that
/// carry the daily spin pass, and buys the selected pack through its "BuyNow" button (<see cref="TBBuyStuff"/>).
/// "ErrorMsg" shows when nothing can be sold. Every step of the checkout is reported. Its template brings its own UI
/// scale and camera, so it stands at the scene root.
/// </summary>
[TBTemplate("templates/ShopScreen/ShopScreen")]
[TBBundle("client.bundled_resources", "ShopScreen")]
[TB2D(false)]
public partial class TBShopScreen : TBNonStretch
{
    public const string EventCategory = "Shop Events";
    public const string OpenManually = "Open shop manually";
    public const string OpenAutomatically = "Open shop automatically";
    public const string PassFeature = "buy_daily_spin_pass";

    /// <summary>The player opened the shop (false when the client opened it on its own).</summary>
    public static bool userRequest;

    static TBShopScreen() => EngineReset.Register(() => userRequest = false);

    /// <summary>Number of pack rows of the template.</summary>
    public int maxItems = 6;

    /// <summary>The checked pack row, or none.</summary>
    [NotSetting] public TBShopItem? selectedItem;

    private Action? productsListener;

    protected override void NonStretchStart()
    {
        base.NonStretchStart();
        SendHit("shop.open");
        Refresh();
    }

    /// <summary>The row "Item_" + <paramref name="slot"/>, or none.</summary>
    public TBShopItem? Row(int slot)
    {
        Transform? row = Transform.Find("Item_" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return row == null ? null : row.SceneObject.GetComponent<TBShopItem>();
    }

    private SceneObject? Child(string name)
    {
        Transform? found = Transform.Find(name);
        return found == null ? null : found.SceneObject;
    }

    /// <summary>The buy button, or none.</summary>
    public TBBuyStuff? BuyButton
    {
        get
        {
            SceneObject? buy = Child("BuyNow");
            return buy == null ? null : buy.GetComponent<TBBuyStuff>();
        }
    }

    /// <summary>Disables every row, hides the buy button and reloads the product list (busy indicator up meanwhile).</summary>
    public void Refresh()
    {
        TBBusyCursor? busy = GetInstance<TBBusyCursor>();
        if (busy != null) busy.Busy();
        for (int i = 1; i <= maxItems; i++)
        {
            TBShopItem? row = Row(i);
            if (row != null) row.Disable();
        }
        SceneObject? buy = Child("BuyNow");
        if (buy != null) buy.SetActive(false);
        TBNetworkIAP? network = TBNetworkCore.instance as TBNetworkIAP;
        if (network == null)
        {
            Log.Warning("The shop has no network component to load the product list through; it shows what the class holds");
            UpdateProducts();
            return;
        }
        network.StartRoutine(UpdateProductsRequest());
    }

    /// <summary>On the network component: listens for the merged list, waits a tenth of a second and fetches it.</summary>
    public IEnumerator UpdateProductsRequest()
    {
        productsListener ??= UpdateProducts;
        TBNetworkIAP.onProductsUpdated = productsListener;
        yield return new WaitSeconds(0.1f);
        if (TBNetworkCore.instance is TBNetworkIAP network && network != null) yield return network.RetrieveProductList();
    }

    /// <summary>Fills the rows from the merged product list; the listener of the product list.</summary>
    public void UpdateProducts()
    {
        if (TBNetworkIAP.onProductsUpdated == productsListener) TBNetworkIAP.onProductsUpdated = null;
        TBBusyCursor? busy = GetInstance<TBBusyCursor>(false, true);
        if (busy != null) busy.Done();
        if (!Exists) return;

        int preselect = Chance.Range(1, 5);
        int slot = 1;
        TBNetworkIAP.ProductMap list = TBNetworkIAP.productList;
        if (list != null && TBNetworkIAP.CanShop())
        {
            for (int i = 0; i < list.Count && slot <= maxItems; i++)
            {
                if (!list.TryGetValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), out TBNetworkIAP.ProductListResponse.ProductInfo? product)) continue;
                if (product == null || !product.available || product.Description == null || product.Price == null) continue;
                TBShopItem? row = Row(slot);
                if (row != null)
                {
                    row.SceneObject.SetActive(true);
                    row.itemID = product.Name ?? "";
                    row.SetText(product.Price, product.Description, true);
                    if (slot == preselect)
                    {
                        row.Checked = true;
                        row.FadeAnim(true);
                    }
                    else row.Checked = false;
                    bool pass = HasPass(product.Features);
                    row.SetHighlights(slot == 3 && !pass, slot == maxItems && !pass, pass);
                }
                slot++;
            }
        }
        for (int i = slot; i <= maxItems; i++)
        {
            TBShopItem? row = Row(i);
            if (row != null) row.SceneObject.SetActive(false);
        }
        SceneObject? buy = Child("BuyNow");
        if (buy != null) buy.SetActive(slot > 1);
        SceneObject? error = Child("ErrorMsg");
        if (error != null) error.SetActive(slot == 1);
        if (slot == 1) return;

        IAnalyticsFront? front = ClientServices.Current.Analytics.Front;
        TBShopItem? selected = selectedItem;
        if (front == null || selected == null || !selected.Checked) return;
        float price = selected.PriceF;
        string scene = TBCore.ActiveSceneName;
        string player = TBSharedData.currentPlayerID.Value ?? "";
        front.SendShopHit(selected.itemID, selected.Description, TBShopItem.ItemCategory, price, 1, userRequest ? OpenManually : OpenAutomatically);
        front.SendShopHit(selected.itemID, selected.Description, TBShopItem.ItemCategory, price, 2, scene);
        front.SendShopHit(selected.itemID, selected.Description, TBShopItem.ItemCategory, price, 3, player);
        AppEvent(userRequest ? "OpenShopManually" : "OpenShopAutomatically", price, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["fb_content_id"] = selected.itemID,
            ["fb_description"] = selected.Description,
            ["fb_currency"] = selected.Currency,
            ["Active Scene Name"] = scene,
            ["Player ID"] = player,
        });
    }

    /// <summary>The pack carries the daily spin pass: its features, split at commas, name it.</summary>
    public static bool HasPass(string? features)
    {
        if (string.IsNullOrEmpty(features)) return false;
        foreach (string feature in features.Split(','))
            if (string.Equals(feature, PassFeature, StringComparison.Ordinal)) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        // A shop that goes while its purchase is open lowers the busy count its buy button raised.
        TBBuyStuff? buy = BuyButton;
        if (buy != null) buy.LowerBusy();
        base.OnDestroy();
    }

    // ---- reports ----

    internal static void SendHit(string value)
    {
        IAnalyticsFront? front = ClientServices.Current.Analytics.Front;
        if (front != null) front.SendEventHit(value, EventCategory);
    }

    /// <summary>A social app event whose value to sum is the price in the player's currency conversion.</summary>
    internal static void AppEvent(string name, float price, Dictionary<string, string> parameters)
    {
        var events = ClientServices.Current.AppEvents;
        if (events == null) return;
        float conversion = TBNetworkIAP.playerCurrencyConversion;
        events.LogAppEvent(name, conversion == 0f ? price : price / conversion, parameters);
    }

    internal static void Attribution(string name, Dictionary<string, string> values)
    {
        var send = ClientServices.Current.AttributionSend;
        if (send != null) send(name, values);
    }
}
