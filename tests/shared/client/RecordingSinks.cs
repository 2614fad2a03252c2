/*
 * Replaces the outgoing analytics, attribution and social-event services in tests with classes
 * that write down each call and send nothing. The web-analytics sender is the one with a sequence
 * to follow: BeginHit opens a hit, the Add methods append fields to it, and SendHit or CancelHit
 * closes it, while the one-call Send methods record a finished hit of their own. The other
 * recorders flatten a call into one string with its parts split by "|", so a test can compare
 * whole lists. Numbers are written in the invariant culture, so the expected strings hold under
 * any machine's locale.
 */
using System.Globalization;
using Client.Framework;
using Client.Social;
using Engine;

namespace Lumerra.Tests.Shared;

/// <summary>One hit as a recording sender saw it: its kind, its fields in the order added, and how it ended.</summary>
public sealed class RecordedHit
{
    /// <summary>
    /// The flag passed here is the sender's state when the hit was created. SendHit overwrites it
    /// for a hit built in steps; a one-call hit keeps it, being created and sent at once.
    /// </summary>
    public RecordedHit(string kind, bool whileDisabled)
    {
        Kind = kind;
        WhileDisabled = whileDisabled;
    }

    public string Kind { get; }
    public List<(string Field, string Value)> Fields { get; } = new();
    public bool Sent { get; set; }
    /// <summary>
    /// A hit with both Sent and Cancelled false is still open, or was left behind when another
    /// BeginHit replaced it.
    /// </summary>
    public bool Cancelled { get; set; }

    /// <summary>The sender was disabled when the hit was sent (a real sender drops it).</summary>
    public bool WhileDisabled { get; set; }

    /// <summary>
    /// Scans in the order added and returns the first match, or null if the field was never added.
    /// A field added twice shows its second value only in Fields.
    /// </summary>
    public string? this[string field]
    {
        get
        {
            foreach (var f in Fields) if (f.Field == field) return f.Value;
            return null;
        }
    }

    public override string ToString() => Kind + ": " + string.Join("; ", Fields.Select(f => f.Field + "=" + f.Value));
}

/// <summary>A web-analytics sender that records every call and every hit field by field, cancelled ones included.</summary>
public sealed class RecordingHitSender : IWebAnalyticsSender
{
    public const string Example = "UA-EXAMPLE-0";

    /// <summary>
    /// The open hit, null before BeginHit and again after SendHit or CancelHit. It is the same
    /// object that BeginHit put in Hits, so fields added later show up there too.
    /// </summary>
    private RecordedHit? building;

    /// <summary>
    /// One entry per call, in call order. The Add methods are logged under the field name and not
    /// the method name: AddScreenName leaves "screenName", and AddProductSku with index 1 leaves
    /// "product1.sku".
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<RecordedHit> Hits { get; } = new();
    public List<string> Initialized { get; } = new();
    public bool InternetReachable { get; set; } = true;
    public string TrackingID { get; private set; } = "";
    public string ClientID { get; private set; } = "";
    public string QueuePath { get; private set; } = "";

    private bool disabled;

    /// <summary>
    /// Setting it is logged even when the value stays the same. Recording goes on while disabled;
    /// the state is only noted on the hits, so a test can see what was attempted.
    /// </summary>
    public bool Disabled
    {
        get => disabled;
        set
        {
            Calls.Add("Disabled=" + (value ? "true" : "false"));
            disabled = value;
        }
    }

    /// <summary>
    /// False until Initialize has been given the Example id, as TrackingID starts empty.
    /// </summary>
    public bool IsExampleTrackingID => TrackingID == Example;

    /// <summary>The hits that were sent, in order.</summary>
    public IEnumerable<RecordedHit> SentHits => Hits.Where(h => h.Sent);

    public void Initialize(Component host, string trackingID, string clientID, string appName, string appVersion, bool useHTTPS, string offlineQueuePath)
    {
        Calls.Add("Initialize");
        TrackingID = trackingID;
        ClientID = clientID;
        QueuePath = offlineQueuePath;
        // Joins id, app name, version and scheme, as in "UA-EXAMPLE-0|name|version|https". The
        // list keeps an entry per initialization, while the properties set above hold the latest
        // one only.
        Initialized.Add(string.Join("|", trackingID, appName, appVersion, useHTTPS ? "https" : "http"));
    }

    public void BeginHit(HitType type)
    {
        Calls.Add("BeginHit");
        building = new RecordedHit(type.ToString(), disabled);
        // Listed at the start and not on sending, so cancelled hits stay visible and Hits is
        // ordered by when each hit began.
        Hits.Add(building);
    }

    private void Add(string field, string value)
    {
        // Logged before the check for an open hit, so a field added outside BeginHit and SendHit
        // still shows in Calls although no hit receives it.
        Calls.Add(field);
        if (building != null) building.Fields.Add((field, value));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// "R" gives text that parses back to the same float, so 4.99f is recorded as "4.99" with no
    /// rounding to a fixed number of decimals.
    /// </summary>
    private static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Both sizes go into one field: 1024 and 768 become "1024x768".
    /// </summary>
    public void AddScreenResolution(int width, int height) => Add("screenResolution", N(width) + "x" + N(height));
    public void AddViewportSize(int width, int height) => Add("viewportSize", N(width) + "x" + N(height));
    public void AddScreenName(string name) => Add("screenName", name);
    public void AddEventCategory(string category) => Add("eventCategory", category);
    public void AddEventAction(string action) => Add("eventAction", action);
    public void AddEventLabel(string label) => Add("eventLabel", label);
    public void AddEventValue(int value) => Add("eventValue", N(value));
    public void AddNonInteractionHit() => Add("nonInteraction", "1");
    /// <summary>
    /// The index is written into the field name exactly as passed, which keeps the fields of
    /// several products in one hit apart.
    /// </summary>
    public void AddProductSku(int index, string sku) => Add("product" + N(index) + ".sku", sku);
    public void AddProductName(int index, string name) => Add("product" + N(index) + ".name", name);
    public void AddProductPrice(int index, float price) => Add("product" + N(index) + ".price", N(price));
    public void AddProductQuantity(int index, int quantity) => Add("product" + N(index) + ".quantity", N(quantity));
    public void AddProductCategory(int index, string category) => Add("product" + N(index) + ".category", category);
    public void AddProductActionCheckout() => Add("productAction", "checkout");
    public void AddCheckoutStep(int step) => Add("checkoutStep", N(step));
    public void AddCheckoutStepOption(string option) => Add("checkoutStepOption", option);
    public void AddTransactionID(string id) => Add("transactionID", id);
    public void AddTransactionRevenue(float revenue) => Add("transactionRevenue", N(revenue));
    public void AddCurrencyCode(string code) => Add("currencyCode", code);

    public void SendHit()
    {
        Calls.Add("SendHit");
        if (building != null)
        {
            building.Sent = true;
            // Read again here because Disabled may have changed since BeginHit, and the state at
            // sending is the one that counts.
            building.WhileDisabled = disabled;
        }
        // With no open hit left, a second SendHit is logged in Calls but changes no hit.
        building = null;
    }

    public void CancelHit()
    {
        Calls.Add("CancelHit");
        if (building != null) building.Cancelled = true;
        building = null;
    }

    public void SendEventHit(string category, string action, string? label, int value)
    {
        Calls.Add("SendEventHit");
        // Built apart from the open hit, which stays open and untouched. The kind is a fixed text
        // and not taken from a HitType, so a test can tell which route made the hit.
        var hit = new RecordedHit("OneCallEvent", disabled) { Sent = true };
        hit.Fields.Add(("eventCategory", category));
        hit.Fields.Add(("eventAction", action));
        // A null label gets a visible text, which keeps it distinct from an empty label.
        hit.Fields.Add(("eventLabel", label ?? "(null)"));
        hit.Fields.Add(("eventValue", N(value)));
        Hits.Add(hit);
    }

    public void SendAppScreenHit(string screenName)
    {
        Calls.Add("SendAppScreenHit");
        var hit = new RecordedHit("AppScreen", disabled) { Sent = true };
        hit.Fields.Add(("screenName", screenName));
        Hits.Add(hit);
    }

    public void SendExceptionHit(string description, bool isFatal)
    {
        Calls.Add("SendExceptionHit");
        var hit = new RecordedHit("Exception", disabled) { Sent = true };
        hit.Fields.Add(("description", description));
        hit.Fields.Add(("fatal", isFatal ? "true" : "false"));
        Hits.Add(hit);
    }

    public void CloseOfflineQueue() => Calls.Add("CloseOfflineQueue");
}

/// <summary>Mobile analytics that records each event as "name|parameters".</summary>
public sealed class RecordingMobileAnalytics : IMobileAnalytics
{
    public List<string> Events { get; } = new();

    public void LevelUp(long level) => Events.Add("level_up|" + level.ToString(CultureInfo.InvariantCulture));
    public void EarnVirtualCurrency(string value, string currencyName) => Events.Add("earn|" + value + "|" + currencyName);
    /// <summary>
    /// The amount comes last here but before the currency in the earn event: spending gives
    /// "spend|item|currency|value", earning "earn|value|currency".
    /// </summary>
    public void SpendVirtualCurrency(string itemName, string currencyName, string value) => Events.Add("spend|" + itemName + "|" + currencyName + "|" + value);

    public void PresentOffer(string itemId, string itemName, string itemCategory, long quantity, string locationId)
        => Events.Add("present_offer|" + itemId + "|" + itemName + "|" + itemCategory + "|" + quantity.ToString(CultureInfo.InvariantCulture) + "|" + locationId);

    public void AppOpen() => Events.Add("app_open");
}

/// <summary>Install attribution that records its rich events (values sorted by key) and the player ids handed over.</summary>
public sealed class RecordingAttribution : IInstallAttribution
{
    public List<string> Events { get; } = new();
    public List<string> CustomerIds { get; } = new();

    /// <summary>
    /// Sorted by ordinal key because a dictionary promises no order: b=2 and a=1 are recorded as
    /// "name|a=1,b=2". With no values the entry ends in the bar.
    /// </summary>
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
        => Events.Add(eventName + "|" + string.Join(",", values.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => v.Key + "=" + v.Value)));

    public void SetCustomerUserId(string playerId) => CustomerIds.Add(playerId);
}

/// <summary>Social app events that records each call.</summary>
public sealed class RecordingAppEvents : ISocialAppEvents
{
    public List<string> Events { get; } = new();

    public void ActivateApp() => Events.Add("activate");

    /// <summary>
    /// The entry has three parts even when some are absent: a null sum becomes "-", and null
    /// parameters leave the last part empty, just as an empty dictionary does. A sum of 4.99
    /// without parameters gives "name|4.99|".
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters)
        => Events.Add(eventName + "|" + (valueToSum is float v ? v.ToString("R", CultureInfo.InvariantCulture) : "-") + "|"
            + (parameters == null ? "" : string.Join(",", parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value))));
}
