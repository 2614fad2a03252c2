using Client.Server;
using Client.Shop;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The receipt key reply: {purchase: {receipt_key, bonus_percentage, base_coins, bonus_coins, total_coins}}.</summary>
public sealed class PurchaseKeyData
{
    public PurchaseKeyContent? purchase;
}

public sealed class PurchaseKeyContent
{
    public string? receipt_key;
    public string? bonus_percentage;
    public string? base_coins;
    public string? bonus_coins;
    public string? total_coins;
}

public sealed class ProductListData
{
    public TBNetworkCore.OrderedMap<ProductListEntry>? product_list;
    public string? currency;
}

public sealed class ProductListEntry
{
    public string? Name;
    public string? Coins;
    public string? Description;
    public string? Features;
    public string? Price;
    public bool available;
}

/// <summary>Hears the store in a test: deliveries are kept pending, as the shop answers them.</summary>
public sealed class StoreEvents : IStoreListener
{
    public bool Initialised { get; private set; }
    public List<StoreDelivery> Deliveries { get; } = new();
    /// <summary>
    /// Nothing in the harness clears this list, so one failure makes each later Buy fail as well.
    /// </summary>
    public List<string> Failures { get; } = new();

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Initialised = true;

    public void OnInitializeFailed(StoreSetupFailure reason) => Failures.Add("initialisation " + reason);

    public DeliveryAnswer OnPurchaseDelivered(StoreDelivery delivery)
    {
        Deliveries.Add(delivery);
        // Pending leaves the purchase open in the store until a test calls ConfirmPendingPurchase;
        // the restart test needs this to see an unposted purchase delivered again.
        return DeliveryAnswer.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failures.Add(product.StoreId + " " + reason);
}

/// <summary>
/// A logged-in device against the fixture's stand-in with the simulated desktop store (approving every purchase,
/// signing with the stand-in's store key) in the device's data folder, and the four purchase calls.
/// </summary>
public sealed class PurchaseHarness : StandinHarness<TBNetworkCore>
{
    /// <summary>
    /// Pass the folder of an earlier harness as continueFrom to go on as the same device; null
    /// starts a new device and wipes the server's login and purchase state.
    /// </summary>
    public PurchaseHarness(StandinFixture fixture, string? continueFrom = null)
        : base(fixture, frameGapMs: 2)
    {
        fixture.Reset();
        if (continueFrom == null)
        {
            LoginEndpoints.Settings(fixture.Server).Reset();
            PurchaseEndpoints.Settings(fixture.Server).Reset();
        }
        StartDevice("lumerra-purchase-test-", continueFrom);
        Network = new SceneObject("Network").AddComponent<TBNetworkCore>();
        EngineObject.KeepAcrossScenes(Network.SceneObject);
        Run(Network.CheckPlayer());
        Assert.True(TBNetworkCore.playerAuthed, "the player did not log in");
        // Takes the first session that has a player, which is this device's own as long as no
        // other logged-in session comes before it.
        PlayerId = Server.Sessions.All().First(s => s.PlayerId != null).PlayerId!;

        // These settings are static and so shared by the whole process. The store signs with the
        // server's own key file, because a receipt signed with another key is refused.
        StoreSettings.approval = StoreApproval.Approve;
        StoreSettings.storeKeyFile = Purchases.StoreKeyPath;
        Store = new DesktopStore();
        Store.Initialize(Events, Products);
        // Stops waiting on either outcome, so a failed setup is reported by the next assertion
        // with its reason.
        Assert.True(RunUntil(() => Events.Initialised || Events.Failures.Count > 0));
        Assert.True(Events.Initialised, string.Join(", ", Events.Failures));
    }

    /// <summary>
    /// The packs the store is initialised with. The server lists more, so a test that buys another
    /// pack needs it added here.
    /// </summary>
    public static readonly string[] Products = ["lumerra.coins.tier1", "lumerra.coins.tier2", "lumerra.coins.tier3", "lumerra.coins.pass"];

    public PurchaseSettings Purchases => PurchaseEndpoints.Settings(Server);
    public DesktopStore Store { get; }
    public StoreEvents Events { get; } = new();

    /// <summary>The player this device logged in as.</summary>
    public StandinPlayer Player => LoginEndpoints.Settings(Server).Players.Find(PlayerId)!;

    public string PlayerId { get; }

    public double Balance
    {
        get
        {
            StandinPlayer player = Player;
            // Server code can change the player from other threads, so the balance is read under
            // the player's lock.
            lock (player.Sync) return player.Balance;
        }
    }

    /// <summary>The receipt key the server issues for <paramref name="product"/>.</summary>
    public string IssueKey(string product)
    {
        var form = new ServerForm();
        form.AddField("purchase_type", product);
        PurchaseKeyData? data = null;
        string? failure = null;
        // A failure without a reason becomes "(none)", which keeps it apart from a failure
        // callback that did not run.
        Run(Network.TalkToServer<PurchaseKeyData>(PurchaseEndpoints.PurchaseRoute, form, null, r => data = r, null, f => failure = f ?? "(none)"));
        Assert.True(data != null && data.purchase != null && !string.IsNullOrEmpty(data.purchase.receipt_key), "no receipt key: " + failure);
        return data.purchase.receipt_key!;
    }

    /// <summary>Buys <paramref name="product"/> in the simulated store with <paramref name="key"/> as payload; the delivery.</summary>
    public StoreDelivery Buy(string product, string key)
    {
        // Deliveries may already hold earlier purchases or ones repeated at initialisation, so the
        // wait is for growth past this count.
        int before = Events.Deliveries.Count;
        Store.StartPurchase(product, key);
        Assert.True(RunUntil(() => Events.Deliveries.Count > before || Events.Failures.Count > 0));
        Assert.Empty(Events.Failures);
        return Events.Deliveries[^1];
    }

    /// <summary>Posts a receipt: the reply's data, or the failure reason.</summary>
    public (TBNetworkCore.httpGenericData? Data, string? Failure) PostReceipt(string key, string receipt)
    {
        var form = new ServerForm();
        form.AddField("receipt_key", key);
        form.AddField("receipt", receipt);
        // Scene and trigger end up in the ledger's transaction record, where a test expects
        // exactly these two values.
        form.AddField("scene", "Lobby");
        form.AddField("trigger", "SHOP");
        TBNetworkCore.httpGenericData? data = null;
        string? failure = null;
        Run(Network.TalkToServer<TBNetworkCore.httpGenericData>(PurchaseEndpoints.ReceiptRoute, form, null, r => data = r, null, f => failure = f ?? "(none)"));
        return (data, failure);
    }

    /// <summary>Posts a receipt that must be accepted; the coins it credited.</summary>
    public string Credited(string key, string receipt)
    {
        var (data, failure) = PostReceipt(key, receipt);
        Assert.True(data != null, "receipt refused: " + failure);
        // A reply without the field gives an empty string, which cannot pass for the "0" of a
        // repeated receipt.
        return data["credited_coins"] ?? "";
    }

    public void Cancel(string key, string reason)
    {
        var form = new ServerForm();
        form.AddField("receipt_key", key);
        form.AddField("reason", reason);
        bool ok = false;
        // Only success has a callback here; a refused or lost cancel leaves ok false and fails the
        // assertion below.
        Run(Network.TalkToServer<TBNetworkCore.httpGenericData>(PurchaseEndpoints.CancelRoute, form, null, _ => ok = true));
        Assert.True(ok, "the cancel was not acknowledged");
    }
}
