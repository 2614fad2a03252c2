using Client.Framework;
using Client.Server;
using Client.Shop;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The purchase service against the fixture's stand-in: a device with its own preferences file, a network component
/// of the store layer (no start-up routine of its own: the harness logs it in, which fetches the product list and
/// initialises the store) and the scripted store signing with the stand-in's store key. Both purchase listeners
/// write down what they hear.
/// </summary>
public sealed class StorePurchaseHarness : StandinHarness<TBNetworkIAP>
{
    public const string Handful = "lumerra.coins.tier1";
    public const string Pouch = "lumerra.coins.tier2";
    public const string Legacy = "lumerra.coins.legacy";

    public StorePurchaseHarness(StandinFixture fixture, Action<ScriptedStore>? beforeLogin = null)
        : base(fixture, frameGapMs: 1)
    {
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        PurchaseEndpoints.Settings(fixture.Server).Reset();
        StartDevice("lumerra-store-purchase-test-", deleteOnDispose: true);
        TBNetworkCore.maxRetries = 2;

        byte[] storeKey = Convert.FromHexString(File.ReadAllText(Purchases.StoreKeyPath).Trim());
        StoreKeyHex = Convert.ToHexStringLower(storeKey);
        // It sells what the shop manifest says the store sells, with the manifest's texts.
        Store = new ScriptedStore(Purchases.Manifest.Products.Where(p => p.StoreSells)
            .Select(p => new StoreProduct(p.StoreId, p.Price, p.Description, p.Currency, true)), storeKey);
        StorePurchasing.Store = Store;
        beforeLogin?.Invoke(Store);

        Network = NewNetwork();
        Listen();
        Run(Network.CheckPlayer());
        Assert.True(TBNetworkCore.playerAuthed, "the player did not log in");
        PlayerId = Server.Sessions.All().First(s => s.PlayerId != null).PlayerId!;
        StartBalance = Balance;
    }

    public ScriptedStore Store { get; }
    public string StoreKeyHex { get; }
    public PurchaseSettings Purchases => PurchaseEndpoints.Settings(Server);
    public string PlayerId { get; }
    public double StartBalance { get; }
    public string PreferencesFile => Path.Combine(Folder, "preferences.json");

    /// <summary>What the listeners heard, in order: "ok KEY" / "fail KEY|none REASON".</summary>
    public List<string> Heard { get; } = new();

    /// <summary>The reply data of each success.</summary>
    public List<TBNetworkCore.httpGenericData> Replies { get; } = new();

    public double Balance
    {
        get
        {
            StandinPlayer player = LoginEndpoints.Settings(Server).Players.Find(PlayerId)!;
            lock (player.Sync) return player.Balance;
        }
    }

    /// <summary>A network component of the store layer that runs no start-up routine; it may tick.</summary>
    public TBNetworkIAP NewNetwork()
    {
        var so = new SceneObject("Network");
        TBNetworkIAP network = so.AddComponent<TBNetworkIAP>();
        network.hasContent = false;
        EngineObject.KeepAcrossScenes(so);
        Host.Frame();
        network.canTick = true;
        return network;
    }

    /// <summary>The network object of the next scene: the current one destroyed, a new one made.</summary>
    public void ReplaceNetwork()
    {
        EngineObject.Destroy(Network.SceneObject);
        Host.Frame();
        Network = NewNetwork();
    }

    /// <summary>Sets both listeners the way the shop does: each records and clears its own slot.</summary>
    public void Listen()
    {
        TBNetworkIAP.onPurchaseSuccessful = (key, reply) =>
        {
            TBNetworkIAP.onPurchaseSuccessful = null;
            Heard.Add("ok " + (key ?? "none"));
            Replies.Add(reply);
        };
        TBNetworkIAP.onPurchaseFailed = (key, reason) =>
        {
            TBNetworkIAP.onPurchaseFailed = null;
            Heard.Add("fail " + (key ?? "none") + " " + reason);
        };
    }

    /// <summary>Starts a purchase as the shop does and runs frames until a listener has heard its outcome.</summary>
    public string Buy(string product)
    {
        int before = Heard.Count;
        Listen();
        Network.StartRoutine(Network.Purchase(product, TBNetworkIAP.ShopTrigger));
        Assert.True(RunUntil(() => Heard.Count > before, 60), "the purchase of " + product + " reported nothing");
        return Heard[^1];
    }

    /// <summary>The keys of the product the preferences hold: "none", "key" (receipt key only), "receipt" or "both".</summary>
    public static string KeysOf(string product)
    {
        bool key = TBPreferences.HasKey(TBNetworkIAP.PendingReceiptKey(product));
        bool receipt = TBPreferences.HasKey(TBNetworkIAP.PendingPurchaseKey(product));
        return (key, receipt) switch
        {
            (true, true) => "both",
            (true, false) => "key",
            (false, true) => "receipt",
            _ => "none",
        };
    }

    /// <summary>The preference file on disk as text.</summary>
    public string PreferencesOnDisk() => File.Exists(PreferencesFile) ? File.ReadAllText(PreferencesFile) : "";

    /// <summary>The receipt keys the stand-in issued to this player, oldest first.</summary>
    public string[] IssuedKeys() => Purchases.Ledger.Keys.Where(k => k.PlayerId == PlayerId).OrderBy(k => k.IssuedAt).Select(k => k.Key).ToArray();
}
