namespace Client.Social;

/// <summary>The kinds of hit a sender builds field by field.</summary>
public enum HitType { ScreenView, Event, Transaction }

/// <summary>
/// The web-analytics hit sender the analytics front drives: a hit is begun, filled field by field, then sent or
/// cancelled; the one-call hits (event, app screen, exception) build and send in one step. While
/// <see cref="Disabled"/> is set every hit is dropped. Unsent hits wait in the offline queue file.
/// </summary>
public interface IWebAnalyticsSender
{
    /// <summary>Sets the sender up: the host component, tracking property, client id, app name and version, the HTTPS switch and the queue file (empty: none).</summary>
    void Initialize(Component host, string trackingID, string clientID, string appName, string appVersion, bool useHTTPS, string offlineQueuePath);

    bool Disabled { get; set; }

    /// <summary>The tracking property given at set-up is the sender's own example value.</summary>
    bool IsExampleTrackingID { get; }

    bool InternetReachable { get; }

    void BeginHit(HitType type);
    void AddScreenResolution(int width, int height);
    void AddViewportSize(int width, int height);
    void AddScreenName(string name);
    void AddEventCategory(string category);
    void AddEventAction(string action);
    void AddEventLabel(string label);
    void AddEventValue(int value);
    void AddNonInteractionHit();
    void AddProductSku(int index, string sku);
    void AddProductName(int index, string name);
    void AddProductPrice(int index, float price);
    void AddProductQuantity(int index, int quantity);
    void AddProductCategory(int index, string category);
    void AddProductActionCheckout();
    void AddCheckoutStep(int step);
    void AddCheckoutStepOption(string option);
    void AddTransactionID(string id);
    void AddTransactionRevenue(float revenue);
    void AddCurrencyCode(string code);

    /// <summary>Sends the hit under construction (nothing when none is).</summary>
    void SendHit();

    /// <summary>Drops the hit under construction, if any.</summary>
    void CancelHit();

    /// <summary>An event hit in one call; a missing label is null, a missing value −1.</summary>
    void SendEventHit(string category, string action, string? label, int value);

    void SendAppScreenHit(string screenName);

    void SendExceptionHit(string description, bool isFatal);

    /// <summary>Writes and closes the offline queue file.</summary>
    void CloseOfflineQueue();
}
