using System.Globalization;
using System.Net;
using System.Text;

namespace Client.Social;

/// <summary>
/// The desktop's web-analytics sender. It sends nothing off the machine: every hit is a line in its offline queue
/// file ("name=value" fields, values percent-encoded, joined by "&amp;"), which stays within
/// <see cref="MaxQueueBytes"/> by dropping the oldest hits. Only when <see cref="Collector"/> names a loopback
/// address are the queued hits posted there (through <see cref="HttpClients.Create"/>), and the ones it accepted
/// leave the queue. Off by default. The HTTPS switch of the set-up changes nothing here: a collector's scheme is its
/// address's. Main thread, apart from the collector's post.
/// </summary>
public sealed class DesktopHitSender : IWebAnalyticsSender
{
    /// <summary>The example tracking property this sender answers to <see cref="IsExampleTrackingID"/>.</summary>
    public const string ExampleTrackingID = "UA-00000000-1";

    public const int DefaultMaxQueueBytes = 64 * 1024;

    private readonly object gate = new();
    private readonly List<string> queue = new();
    private int queueBytes;
    private List<KeyValuePair<string, string>>? building;
    private string trackingID = "";
    private string clientID = "";
    private string appName = "";
    private string appVersion = "";
    private string queuePath = "";
    private bool posting;

    /// <summary>The most bytes the queue file holds (at least one hit is always kept).</summary>
    public int MaxQueueBytes { get; init; } = DefaultMaxQueueBytes;

    private Uri? collector;

    /// <summary>A loopback address that collects the hits; none (the default) keeps them all in the queue. Other addresses are refused.</summary>
    public Uri? Collector
    {
        get => collector;
        set
        {
            if (value != null && !IsLoopback(value))
            {
                Log.Warning("Analytics collector " + value + " is not on this machine; hits stay in the queue");
                value = null;
            }
            collector = value;
        }
    }

    public bool Disabled { get; set; }

    public bool IsExampleTrackingID => string.Equals(trackingID, ExampleTrackingID, StringComparison.Ordinal);

    public bool InternetReachable => Device.NetworkReachability != Reachability.NotReachable;

    /// <summary>The hits waiting in the queue, oldest first.</summary>
    public IReadOnlyList<string> Queued { get { lock (gate) return queue.ToArray(); } }

    /// <summary>The collector's post under way (tests wait for it).</summary>
    public Task? Posting { get; private set; }

    public void Initialize(Component host, string trackingID, string clientID, string appName, string appVersion, bool useHTTPS, string offlineQueuePath)
    {
        this.trackingID = trackingID ?? "";
        this.clientID = clientID ?? "";
        this.appName = appName ?? "";
        this.appVersion = appVersion ?? "";
        queuePath = offlineQueuePath ?? "";
        LoadQueue();
    }

    private void LoadQueue()
    {
        lock (gate)
        {
            queue.Clear();
            queueBytes = 0;
            if (queuePath.Length == 0 || !File.Exists(queuePath)) return;
            try
            {
                foreach (string line in File.ReadAllLines(queuePath, Encoding.UTF8))
                {
                    if (line.Length > 0) Enqueue(line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Analytics queue file " + queuePath + " could not be read (" + e.Message + "); it starts empty");
            }
        }
    }

    public void BeginHit(HitType type)
    {
        building = new List<KeyValuePair<string, string>>(16);
        Add("type", type switch { HitType.ScreenView => "screenview", HitType.Event => "event", _ => "transaction" });
    }

    private void Add(string name, string value)
    {
        if (building != null) building.Add(new(name, value));
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Product(int index, string field) => "product" + Number(index) + "." + field;

    public void AddScreenResolution(int width, int height) => Add("screenResolution", Number(width) + "x" + Number(height));
    public void AddViewportSize(int width, int height) => Add("viewportSize", Number(width) + "x" + Number(height));
    public void AddScreenName(string name) => Add("screenName", name);
    public void AddEventCategory(string category) => Add("eventCategory", category);
    public void AddEventAction(string action) => Add("eventAction", action);
    public void AddEventLabel(string label) => Add("eventLabel", label);
    public void AddEventValue(int value) => Add("eventValue", Number(value));
    public void AddNonInteractionHit() => Add("nonInteraction", "1");
    public void AddProductSku(int index, string sku) => Add(Product(index, "sku"), sku);
    public void AddProductName(int index, string name) => Add(Product(index, "name"), name);
    public void AddProductPrice(int index, float price) => Add(Product(index, "price"), Number(price));
    public void AddProductQuantity(int index, int quantity) => Add(Product(index, "quantity"), Number(quantity));
    public void AddProductCategory(int index, string category) => Add(Product(index, "category"), category);
    public void AddProductActionCheckout() => Add("productAction", "checkout");
    public void AddCheckoutStep(int step) => Add("checkoutStep", Number(step));
    public void AddCheckoutStepOption(string option) => Add("checkoutStepOption", option);
    public void AddTransactionID(string id) => Add("transactionID", id);
    public void AddTransactionRevenue(float revenue) => Add("transactionRevenue", Number(revenue));
    public void AddCurrencyCode(string code) => Add("currencyCode", code);

    public void CancelHit() => building = null;

    public void SendHit()
    {
        var fields = building;
        building = null;
        if (fields == null || Disabled) return;
        Store(fields);
    }

    public void SendEventHit(string category, string action, string? label, int value)
    {
        BeginHit(HitType.Event);
        AddEventCategory(category);
        AddEventAction(action);
        if (label != null) AddEventLabel(label);
        if (value >= 0) AddEventValue(value);
        SendHit();
    }

    public void SendAppScreenHit(string screenName)
    {
        BeginHit(HitType.ScreenView);
        AddScreenName(screenName);
        SendHit();
    }

    public void SendExceptionHit(string description, bool isFatal)
    {
        building = new List<KeyValuePair<string, string>>(4) { new("type", "exception"), new("exceptionDescription", description), new("exceptionFatal", isFatal ? "1" : "0") };
        SendHit();
    }

    public void CloseOfflineQueue()
    {
        lock (gate) WriteQueue();
    }

    private void Store(List<KeyValuePair<string, string>> fields)
    {
        var line = new StringBuilder(256);
        Append(line, "tracking", trackingID);
        Append(line, "client", clientID);
        Append(line, "app", appName);
        Append(line, "version", appVersion);
        Append(line, "time", Time.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        foreach (var f in fields) Append(line, f.Key, f.Value);
        lock (gate)
        {
            Enqueue(line.ToString());
            WriteQueue();
        }
        if (collector != null) PostQueue();
    }

    private static void Append(StringBuilder line, string name, string value)
    {
        if (line.Length > 0) line.Append('&');
        line.Append(name).Append('=').Append(Uri.EscapeDataString(value));
    }

    // Under the gate: adds a hit and drops the oldest ones beyond the bound (the newest always stays).
    private void Enqueue(string line)
    {
        queue.Add(line);
        queueBytes += Encoding.UTF8.GetByteCount(line) + 1;
        while (queueBytes > MaxQueueBytes && queue.Count > 1)
        {
            queueBytes -= Encoding.UTF8.GetByteCount(queue[0]) + 1;
            queue.RemoveAt(0);
        }
    }

    // Under the gate: the queue file is written whole through a temporary file, so a crash leaves one or the other.
    private void WriteQueue()
    {
        // Nothing queued and no file yet: nothing to write (a run that sent no hit leaves no file behind).
        if (queuePath.Length == 0 || (queue.Count == 0 && !File.Exists(queuePath))) return;
        try
        {
            string? folder = Path.GetDirectoryName(queuePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string temp = queuePath + ".tmp";
            var text = new StringBuilder(queueBytes + 16);
            foreach (string line in queue) text.Append(line).Append('\n');
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
            File.Move(temp, queuePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics queue file " + queuePath + " could not be written (" + e.Message + ")");
        }
    }

    private void PostQueue()
    {
        Uri? target = collector;
        string[] lines;
        lock (gate)
        {
            if (posting || target == null || queue.Count == 0) return;
            posting = true;
            lines = queue.ToArray();
        }
        Posting = Task.Run(async () =>
        {
            bool accepted = false;
            try
            {
                using var client = HttpClients.Create(new HttpClientOptions { Timeout = TimeSpan.FromSeconds(10), MaxResponseBytes = 4096 });
                using var body = new StringContent(string.Join("\n", lines), Encoding.UTF8, "text/plain");
                using var reply = await client.PostAsync(target, body).ConfigureAwait(false);
                accepted = reply.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException)
            {
                accepted = false;
            }
            lock (gate)
            {
                posting = false;
                if (!accepted) return;
                // The collector has the hits it was sent; hits that came meanwhile (or dropped by the bound) stay as they are.
                foreach (string line in lines)
                {
                    int at = queue.IndexOf(line);
                    if (at < 0) continue;
                    queueBytes -= Encoding.UTF8.GetByteCount(line) + 1;
                    queue.RemoveAt(at);
                }
                WriteQueue();
            }
        });
    }

    private static bool IsLoopback(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)) return false;
        if (string.Equals(address.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(address.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
