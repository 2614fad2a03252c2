using Client.Framework;

namespace Client.Shop;

/// <summary>How the simulated desktop store answers a purchase.</summary>
public enum StoreApproval
{
    /// <summary>A small BUY / CANCEL dialog over the scene asks the player.</summary>
    Ask,

    /// <summary>Every purchase is paid at once.</summary>
    Approve,

    /// <summary>Every purchase fails with <see cref="StoreSettings.declineReason"/>.</summary>
    Decline,
}

/// <summary>The settings of the store layer and the simulated desktop store.</summary>
public static class StoreSettings
{
    /// <summary>Seconds an initialisation may go unanswered before it is reported as failed.</summary>
    public const float DefaultInitTimeoutSeconds = 20f;

    public const string StoreKeyFileName = "standin-store.key";
    public const string DefaultPendingFileName = "store-pending.json";

    /// <summary>Seconds (real time) an initialisation may go unanswered; then "initialisation failed" with TimedOut.</summary>
    public static float initTimeoutSeconds { get => ClientState.Current.Shop.initTimeoutSeconds; set => ClientState.Current.Shop.initTimeoutSeconds = value; }

    /// <summary>
    /// The file of the key the simulated store signs its receipts with (hex text). By default the key the stand-in
    /// server makes in its data folder, beside its certificate. The key itself never appears in a log line.
    /// </summary>
    public static string storeKeyFile { get => ClientState.Current.Shop.storeKeyFile; set => ClientState.Current.Shop.storeKeyFile = value; }

    /// <summary>How the simulated store answers a purchase.</summary>
    public static StoreApproval approval { get => ClientState.Current.Shop.approval; set => ClientState.Current.Shop.approval = value; }

    /// <summary>The reason a declined purchase fails with.</summary>
    public static PurchaseFailureReason declineReason { get => ClientState.Current.Shop.declineReason; set => ClientState.Current.Shop.declineReason = value; }

    /// <summary>The file name of the simulated store's pending purchases in the user's data folder.</summary>
    public static string pendingFileName { get => ClientState.Current.Shop.pendingFileName; set => ClientState.Current.Shop.pendingFileName = value; }

    /// <summary>Where the stand-in server keeps its store key by default (its data folder).</summary>
    public static string DefaultStoreKeyFile() => Path.Combine(Folders.DataHome(), "lumerra-standin", StoreKeyFileName);

    public static void Reset()
    {
        initTimeoutSeconds = DefaultInitTimeoutSeconds;
        storeKeyFile = DefaultStoreKeyFile();
        approval = StoreApproval.Ask;
        declineReason = PurchaseFailureReason.PaymentDeclined;
        pendingFileName = DefaultPendingFileName;
    }
}
