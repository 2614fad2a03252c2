using System.Text;
using Client.Shop;
using Engine;

namespace Client.Tests.Shop;

/// <summary>A fact that runs only where files have Unix modes.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are Unix only";
    }
}

/// <summary>Hears the store and writes down everything, in order; answers deliveries with <see cref="Answer"/>.</summary>
public sealed class RecordingListener : IStoreListener
{
    public DeliveryAnswer Answer { get; set; } = DeliveryAnswer.Pending;
    public IStoreController? Controller { get; private set; }
    public List<string> Events { get; } = new();
    public List<StoreDelivery> Deliveries { get; } = new();
    public List<(string ProductId, PurchaseFailureReason Reason)> Failures { get; } = new();
    public List<StoreSetupFailure> InitFailures { get; } = new();

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Controller = controller;
        Events.Add("initialised");
    }

    public void OnInitializeFailed(StoreSetupFailure reason)
    {
        InitFailures.Add(reason);
        Events.Add("initialisation failed " + reason);
    }

    /// <summary>Runs inside each delivery, before it is answered.</summary>
    public Action<StoreDelivery>? DuringDelivery { get; set; }

    public DeliveryAnswer OnPurchaseDelivered(StoreDelivery delivery)
    {
        DuringDelivery?.Invoke(delivery);
        Deliveries.Add(delivery);
        Events.Add("delivered " + delivery.ProductId);
        return Answer;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Failures.Add((product.StoreId, reason));
        Events.Add("failed " + product.StoreId + " " + reason);
    }
}

/// <summary>A headless host, a temporary folder with a store key file, and the desktop store on them.</summary>
public sealed class StoreFixture : IDisposable
{
    /// <summary>The store key of the fixture, as the key file holds it.</summary>
    public const string KeyHex = "00112233445566778899aabbccddeeff0123456789abcdef0123456789abcdef";

    public StoreFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumerra-store-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost();
        Device.DataFolder = Path.Combine(Folder, "data");
        KeyFile = Path.Combine(Folder, "store.key");
        File.WriteAllText(KeyFile, KeyHex + "\n", Encoding.ASCII);
        StoreSettings.approval = StoreApproval.Approve;
    }

    public string Folder { get; }
    public string KeyFile { get; }
    public HeadlessHost Host { get; }

    public string DataFolder => Path.Combine(Folder, "data");
    public string PendingFile => Path.Combine(DataFolder, StoreSettings.DefaultPendingFileName);

    /// <summary>A new store on the fixture's folder (a new start of the app) and its initialisation, run to its answer.</summary>
    public (DesktopStore Store, RecordingListener Listener) Start(params string[] products)
    {
        var store = new DesktopStore(folder: DataFolder, keyFile: KeyFile);
        var listener = new RecordingListener();
        store.Initialize(listener, products);
        Host.Frames(2);
        return (store, listener);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
