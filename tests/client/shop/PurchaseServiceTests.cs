/*
 * Drives TBNetworkIAP's store side against a ScriptedStore whose prices and descriptions differ
 * from those in the product list, so a merge shows in the results. The constructor installs the
 * store and the update callback. A test then fills the static product list, runs InitBiller as a
 * routine and advances frames until it finishes. The updates list records, at each callback,
 * whether shopping is possible and what the first entry holds, which makes the order of merge and
 * notification testable. Much of the state is static on TBNetworkIAP and StorePurchasing, so the
 * set-up must come before InitBiller.
 */
using Client.Shop;
using Engine;
using ProductInfo = Client.Shop.TBNetworkIAP.ProductListResponse.ProductInfo;

namespace Client.Tests.Shop;

/// <summary>
/// The store side of the purchase service without a server: the store initialised with the listed products, the
/// store's texts merged into the list, the listener told, and the store's texts looked up.
/// </summary>
public sealed class PurchaseServiceTests : IDisposable
{
    private const string Handful = "lumerra.coins.tier1";
    private const string Legacy = "lumerra.coins.legacy";
    /// <summary>
    /// The store stocks this product from the start, but the tests initialise the store without it.
    /// That separates being stocked from being known since initialisation.
    /// </summary>
    private const string Late = "lumerra.coins.late";

    private readonly HeadlessHost host = new();
    private readonly ScriptedStore store;
    private readonly TBNetworkIAP network;
    /// <summary>
    /// One line per callback, such as "ready 1,99 € True": the shop state, then the first entry's
    /// price and its available flag.
    /// </summary>
    private readonly List<string> updates = new();

    public PurchaseServiceTests()
    {
        // Legacy is left out on purpose, so a listed product without a counterpart in the store
        // can be tested.
        store = new ScriptedStore(
        [
            new StoreProduct(Handful, "1,99 €", "Eine Handvoll Münzen", "EUR", true),
            new StoreProduct(Late, "$3.99", "A late pack", "USD", true),
        ]);
        // Has to be in place before InitBiller runs, which initialises whichever store is set
        // here.
        StorePurchasing.Store = store;
        var so = new SceneObject("Network");
        network = so.AddComponent<TBNetworkIAP>();
        network.hasContent = false;
        host.Frame();
        // What the listener sees each time it is told: the store's state and the first entry's texts.
        TBNetworkIAP.onProductsUpdated = () =>
        {
            ProductInfo? first = TBNetworkIAP.productList.Count == 0 ? null : TBNetworkIAP.productList.GetAt(0).Value;
            updates.Add((TBNetworkIAP.CanShop() ? "ready" : "not ready") + (first == null ? "" : " " + first.Price + " " + first.available));
        };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The entry starts as available with the price "0.00", so a changed price or flag can be
    /// traced to the merge.
    /// </summary>
    private static ProductInfo Listed(string name, string description) =>
        new() { Name = name, Coins = "1000", Description = description, Features = "", Price = "0.00", available = true };

    /// <summary>
    /// Replaces the static list. Keys are the positions "0", "1" and so on, so a test that adds a
    /// third product afterwards uses "2".
    /// </summary>
    private void List(params ProductInfo[] products)
    {
        TBNetworkIAP.productList = new TBNetworkIAP.ProductMap();
        for (int i = 0; i < products.Length; i++) TBNetworkIAP.productList.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture), products[i]);
    }

    /// <summary>
    /// Runs InitBiller to its end. The store answers in a later frame, so the routine cannot finish
    /// in the call that starts it.
    /// </summary>
    private void InitialiseStore()
    {
        Routine init = network.StartRoutine(network.InitBiller());
        host.Frames(3);
        Assert.True(init.IsFinished);
    }

    /// <summary>
    /// Handful is listed and stocked and takes the store's texts. Legacy is not stocked, and Late
    /// was not in the initialisation, so both keep their listed texts and become unavailable.
    /// </summary>
    [Theory]
    [InlineData(Handful, true, "1,99 €", "Eine Handvoll Münzen")]
    [InlineData(Legacy, false, "0.00", "A retired pack")]
    [InlineData(Late, false, "0.00", "Added later")]
    public void MergeTakesTheStoresTextsOnlyForProductsTheStoreSellsSinceItsInitialisation(string product, bool available, string price, string description)
    {
        List(Listed(Handful, "A handful"), Listed(Legacy, "A retired pack"));
        InitialiseStore();
        Assert.Equal([[Handful, Legacy]], store.InitialisedWith);
        Assert.Equal("EUR", TBNetworkIAP.playerCurrency);

        // A later list only merges: the product added to it is unknown to the store that was initialised without it.
        TBNetworkIAP.productList.Add("2", Listed(Late, "Added later"));
        TBNetworkIAP.UpdateProductInfo();
        // Still one initialisation: UpdateProductInfo merges from what the store already knows and
        // does not ask it again.
        Assert.Single(store.InitialisedWith);

        ProductInfo info = TBNetworkIAP.productList.Values.Single(p => p.Name == product);
        Assert.Equal((available, price, description), (info.available, info.Price, info.Description));
        // The first line comes from the initialisation and the second from UpdateProductInfo. Both
        // show the store's price, so the merge runs before the listener is told.
        Assert.Equal(["ready 1,99 € True", "ready 1,99 € True"], updates);
    }

    [Fact]
    public void EmptyListInitialisesTheStoreWithNoProducts()
    {
        List();
        InitialiseStore();
        // The store is still initialised once, with an empty array. An empty list is not a
        // failure, and CanShop becomes true.
        Assert.Equal([Array.Empty<string>()], store.InitialisedWith);
        Assert.True(TBNetworkIAP.CanShop());
        Assert.Equal(["ready"], updates);
    }

    /// <summary>
    /// The second routine ends within its StartRoutine call and tells the listener at once, when
    /// the list still has its own price: "not ready 0.00 True". The first routine goes on and
    /// reports the merged list later.
    /// </summary>
    [Fact]
    public void InitialisingAgainWhileTheStoreInitialisesOnlyTellsTheListenerBeforeTheMerge()
    {
        List(Listed(Handful, "A handful"));
        Routine first = network.StartRoutine(network.InitBiller());
        Routine second = network.StartRoutine(network.InitBiller());
        Assert.True(second.IsFinished);
        Assert.Equal(["not ready 0.00 True"], updates);
        host.Frames(3);
        Assert.True(first.IsFinished);
        Assert.Single(store.InitialisedWith);
        Assert.Equal(["not ready 0.00 True", "ready 1,99 € True"], updates);
        Assert.Single(SceneObject.FindObjectsOfType<TBNetworkIAP.IAPListener>());
    }

    /// <summary>
    /// Whether the store refuses or stays silent, the routine must end, clear billerInitialising
    /// and tell the listener once with the unmerged list. The 80 frames have to cover the
    /// one-second limit.
    /// </summary>
    [Theory]
    [InlineData("fails")]
    [InlineData("never answers")]
    public void StoreThatCannotBeInitialisedEndsTheWaitAndTellsTheListener(string how)
    {
        StoreSettings.initTimeoutSeconds = 1f;
        store.Initialisations.Enqueue(how == "fails" ? ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable) : ScriptedInit.NeverAnswer);
        List(Listed(Handful, "A handful"));
        Routine init = network.StartRoutine(network.InitBiller());
        host.Frames(80);
        Assert.True(init.IsFinished);
        Assert.False(TBNetworkIAP.billerInitialising);
        Assert.False(TBNetworkIAP.CanShop());
        Assert.Equal(["not ready 0.00 True"], updates);
    }

    /// <summary>
    /// Each attempt creates a listener object in the scene. Failing three times would leave three
    /// of them if a failed attempt did not remove its own.
    /// </summary>
    [Fact]
    public void FailedInitialisationsLeaveNoListenerObjectBehind()
    {
        StoreSettings.initTimeoutSeconds = 1f;
        List(Listed(Handful, "A handful"));
        for (int attempt = 0; attempt < 3; attempt++)
        {
            store.Initialisations.Enqueue(ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable));
            Routine init = network.StartRoutine(network.InitBiller());
            host.Frames(10);
            Assert.True(init.IsFinished);
        }
        Assert.Empty(SceneObject.FindObjectsOfType<TBNetworkIAP.IAPListener>());
        // A later initialisation that succeeds keeps its one listener.
        InitialiseStore();
        Assert.Single(SceneObject.FindObjectsOfType<TBNetworkIAP.IAPListener>());
        Assert.True(TBNetworkIAP.CanShop());
    }

    [Fact]
    public void StoreTextsAreLookedUpInTheStore()
    {
        // Before the initialisation both lookups give null, even for a product the store stocks.
        Assert.Equal((null, null), (TBNetworkIAP.GetProductPrice(Handful), TBNetworkIAP.GetProductDescription(Handful)));
        List(Listed(Handful, "A handful"), Listed(Legacy, "A retired pack"));
        InitialiseStore();
        Assert.Equal(("1,99 €", "Eine Handvoll Münzen"), (TBNetworkIAP.GetProductPrice(Handful), TBNetworkIAP.GetProductDescription(Handful)));
        // The lookups differ for a product the store was initialised with but does not stock: the
        // price is null while the description is empty. An id it was never given yields null for
        // both, so callers must handle null and empty text.
        Assert.Equal((null, ""), (TBNetworkIAP.GetProductPrice(Legacy), TBNetworkIAP.GetProductDescription(Legacy)));
        Assert.Equal((null, null), (TBNetworkIAP.GetProductPrice("lumerra.coins.none"), TBNetworkIAP.GetProductDescription("lumerra.coins.none")));
    }

    /// <summary>
    /// These strings are shared with saved data and server routes, so a changed prefix or path
    /// would lose stored purchases or miss the server's scripts.
    /// </summary>
    [Fact]
    public void KeysRoutesAndTheListenerObject()
    {
        Assert.Equal(("PENDING-" + Handful, "PENDING-KEY-" + Handful), (TBNetworkIAP.PendingPurchaseKey(Handful), TBNetworkIAP.PendingReceiptKey(Handful)));
        Assert.Equal(
            ["a/get_purchase_google_list.php", "a/add_purchase_google.php", "a/add_purchase_google_receipt.php", "a/add_purchase_google_cancel.php"],
            [TBNetworkIAP.GetProductListURL(), TBNetworkIAP.GetPurchaseURL(), TBNetworkIAP.GetReceiptURL(), TBNetworkIAP.GetCancelURL()]);
        Assert.Null(TBNetworkIAP.RetrieveReceipt(Handful));
        Assert.Equal((1f, "USD"), (TBNetworkIAP.playerCurrencyConversion, TBNetworkIAP.playerCurrency));

        List();
        InitialiseStore();
        TBNetworkIAP.IAPListener? listener = TBNetworkIAP.shopListener;
        Assert.True(listener != null);
        Assert.Equal("IAPListener", listener.SceneObject.Name);
        Assert.Same(store, listener._controller);
        World.Current.Scenes.RegisterBuiltIn("Next", () => { });
        // Loads an empty scene and gives the load two frames to finish. The listener must outlive
        // it, as a store can answer after the player has moved to another scene.
        World.Current.Scenes.Load("Next");
        host.Frames(2);
        Assert.True(listener != null, "the listener did not survive the scene load");
    }
}
