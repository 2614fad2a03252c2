using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Framework;

namespace Client.Social;

/// <summary>
/// The analytics front: sets the web-analytics sender up, keeps the anonymous client id, reports the device facts
/// once per installation, sends a screen hit for every scene, turns error log lines into exception hits, and offers
/// event, checkout-step and transaction hits. One per run: the first one created survives every scene load, a later
/// one destroys itself during its creation. A plain engine component (not in the instance registry).
/// While the sender is disabled (the opt-out, which the server client sets at every start) every hit is dropped.
/// </summary>
public class Analytics : Component, IAnalyticsFront
{
    public const string ClientIdKey = "GoogleUniversalAnalytics_clientID";
    public const string OptOutKey = "GoogleUniversalAnalytics_optOut";
    public const string SystemInfoKey = "GoogleUniversalAnalytics_SystemInfo_since_v001";
    public const string SystemInfoCategory = "SystemInfo_since_v001";
    public const string WarningObjectName = "GUA Tracking Property ID WARNING";
    public const string WarningText = "GUA WARNING: Wrong analytics property ID!";

    /// <summary>The analytics property to report to.</summary>
    public string trackingID = "";

    /// <summary>The app name sent with every hit.</summary>
    public string appName = "";

    /// <summary>The app version sent with every hit; the loading indicator shows it too.</summary>
    public string appVersion = "";

    /// <summary>The prefix of a scene's screen name.</summary>
    public string newLevelAnalyticsEventPrefix = "level-";

    public bool useHTTPS;

    /// <summary>Keep hits in a queue file while offline.</summary>
    public bool useOfflineCache = true;

    /// <summary>The queue file's name in the app's data folder (a plain file name; anything else keeps no file).</summary>
    public string offlineCacheFileName = "GUA-offline-queue.dat";

    /// <summary>Report the device facts once.</summary>
    public bool sendSystemInfo = true;

    /// <summary>Report error log lines as exception hits.</summary>
    public bool sendExceptions = true;

    /// <summary>Report them also when running inside an editor.</summary>
    public bool sendExceptionsAlsoFromEditor;

    private static Analytics? instance;
    private static IWebAnalyticsSender? sender;

    /// <summary>The scene the last screen hit was sent for.</summary>
    [NotSetting] public string sceneName = "";

    [NotSetting] public string prevExceptionLogString = "";
    [NotSetting] public string prevExceptionStrackTrace = "";

    private bool isInstance;
    private bool listening;
    private LogListener? logListener;
    private Action<string, SceneLoadMode>? sceneListener;

    static Analytics() => EngineReset.Register(() =>
    {
        instance = null;
        sender = null;
        RunningInEditor = false;
    });

    /// <summary>The live front, or none. Every caller tests that it is present before sending.</summary>
    public static Analytics? Instance => instance != null ? instance : null;

    /// <summary>The sender of this run (fetched by the first front), or none yet.</summary>
    public static IWebAnalyticsSender? Sender => sender;

    /// <summary>The app runs inside an editor; the desktop app never does.</summary>
    public static bool RunningInEditor { get; set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        // 1. One front per run: a later copy goes before it touches the sender.
        if (instance != null && instance != this)
        {
            EngineObject.Release(SceneObject);
            return;
        }
        // 2.
        instance = this;
        isInstance = true;
        EngineObject.KeepAcrossScenes(SceneObject);

        // 3. The anonymous client id.
        string clientID = PreferenceStore.GetString(ClientIdKey, "");
        if (!PreferenceStore.HasKey(ClientIdKey) || clientID.Length < 8)
        {
            clientID = NewClientID();
            PreferenceStore.SetString(ClientIdKey, clientID);
            PreferenceStore.Save();
        }

        // 4. The queue file.
        string queuePath = "";
        if (useOfflineCache && !string.IsNullOrEmpty(offlineCacheFileName))
        {
            if (IsPlainFileName(offlineCacheFileName)) queuePath = Device.PersistentDataPath + "/" + offlineCacheFileName;
            else Log.Warning("Analytics queue file name '" + offlineCacheFileName + "' is not a plain file name; no queue file is kept");
        }

        // 5. The sender, once per run.
        if (sender == null) sender = ClientServices.Current.Get<IWebAnalyticsSender>() ?? new DesktopHitSender();
        sender.Initialize(this, trackingID, clientID, appName, appVersion, useHTTPS, queuePath);

        // 6.
        if (sender.IsExampleTrackingID) ShowTrackingWarning();

        // 7. A missing opt-out counts as opted out, whichever of the front and the server client is created first.
        sender.Disabled = PreferenceStore.GetInt(OptOutKey, 1) != 0;

        // The scene the front is created in is reported by the screen-view hit below, not again by its own load.
        sceneName = getActiveSceneName();
        sceneListener = OnSceneLoaded;
        World.Current.Scenes.SceneLoaded += sceneListener;

        // 8.
        if (!sender.Disabled)
        {
            var facts = Device.Facts;
            sender.BeginHit(HitType.ScreenView);
            sender.AddScreenResolution(facts.DisplayWidth, facts.DisplayHeight);
            sender.AddViewportSize(Device.ScreenWidth, Device.ScreenHeight);
            sender.AddScreenName(newLevelAnalyticsEventPrefix + getActiveSceneName());
            sender.SendHit();
            if (sendSystemInfo && (useOfflineCache || sender.InternetReachable) && !PreferenceStore.HasKey(SystemInfoKey))
            {
                SendDeviceFacts(facts);
                PreferenceStore.SetInt(SystemInfoKey, getPOSIXTime());
                PreferenceStore.Save();
            }
        }

        // 9.
        Listen();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (isInstance) Listen();
    }

    private bool ListensToLog => sendExceptions && (!RunningInEditor || sendExceptionsAlsoFromEditor);

    private void Listen()
    {
        if (listening || !ListensToLog) return;
        logListener ??= Callback_HandleLog;
        Log.AddListener(logListener);
        listening = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!isInstance) return;
        if (sender != null) sender.CloseOfflineQueue();
        if (listening && logListener != null) Log.RemoveListener(logListener);
        listening = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isInstance) return;
        if (sceneListener != null) World.Current.Scenes.SceneLoaded -= sceneListener;
        if (((object?)instance) == this) instance = null;
        isInstance = false;
    }

    private void OnSceneLoaded(string name, SceneLoadMode mode)
    {
        if (mode != SceneLoadMode.Single || string.Equals(name, sceneName, StringComparison.Ordinal)) return;
        sceneName = name;
        if (sender != null) sender.SendAppScreenHit(newLevelAnalyticsEventPrefix + name);
    }

    /// <summary>An event hit: <paramref name="value"/> is the action, <paramref name="category"/> the category; no label, no value.</summary>
    public virtual void SendEventHit(string value, string category)
    {
        if (sender == null || sender.Disabled) return;
        sender.SendEventHit(category, value, null, -1);
    }

    /// <summary>A checkout-step event hit for one product.</summary>
    public void SendShopHit(string pID, string name, string category, float price, int step, string options)
    {
        if (sender == null || sender.Disabled) return;
        string stepText = step.ToString(CultureInfo.InvariantCulture);
        sender.BeginHit(HitType.Event);
        sender.AddEventCategory("ECommerce");
        sender.AddEventLabel("Shop activity");
        sender.AddEventAction("Checkout step " + stepText);
        sender.AddProductSku(1, pID);
        sender.AddProductName(1, name);
        sender.AddProductPrice(1, price);
        sender.AddProductQuantity(1, 1);
        sender.AddProductCategory(1, category);
        sender.AddProductActionCheckout();
        sender.AddCheckoutStep(step);
        sender.AddCheckoutStepOption(options);
        sender.AddScreenName("checkoutStep" + stepText);
        sender.SendHit();
    }

    /// <summary>A transaction hit for one product.</summary>
    public void SendTransactionHit(string tID, string pID, string name, string category, float price, string currencyCode)
    {
        if (sender == null || sender.Disabled) return;
        sender.BeginHit(HitType.Transaction);
        sender.AddTransactionID(tID);
        sender.AddTransactionRevenue(price);
        sender.AddProductSku(1, pID);
        sender.AddProductName(1, name);
        sender.AddProductPrice(1, price);
        sender.AddProductQuantity(1, 1);
        sender.AddProductCategory(1, category);
        sender.AddCurrencyCode(currencyCode);
        sender.SendHit();
    }

    /// <summary>Sets the sender's disabled flag (when there is one) and stores the opt-out (1 or 0).</summary>
    public static void setPreference_disableAnalyticsByUserOptOut(bool analyticsDisabled)
    {
        if (sender != null) sender.Disabled = analyticsDisabled;
        PreferenceStore.SetInt(OptOutKey, analyticsDisabled ? 1 : 0);
        PreferenceStore.Save();
    }

    /// <summary>An app-screen hit with the given name.</summary>
    public void changeScreen(string newScreenName)
    {
        if (sender != null) sender.SendAppScreenHit(newScreenName);
    }

    public string getActiveSceneName() => World.Current.Scenes.ActiveSceneName;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, as a signed 32-bit number.</summary>
    public static int getPOSIXTime() => unchecked((int)(long)(Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>One non-interaction event hit; a null label and a negative value are left out.</summary>
    public void sendSystemInfoEvent(string eventCategory, string eventAction, string? eventLabel, int eventValue)
    {
        if (sender == null || sender.Disabled) return;
        sender.BeginHit(HitType.Event);
        sender.AddEventCategory(eventCategory);
        sender.AddEventAction(eventAction);
        if (eventLabel != null) sender.AddEventLabel(eventLabel);
        if (eventValue >= 0) sender.AddEventValue(eventValue);
        sender.AddNonInteractionHit();
        sender.SendHit();
    }

    /// <summary>The log listener: errors, assertions and exceptions become exception hits, a repeated line only once.</summary>
    public void Callback_HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (type != LogKind.Error && type != LogKind.Assert && type != LogKind.Exception) return;
        logString ??= "";
        stackTrace ??= "";
        if (sender != null)
        {
            sender.CancelHit();
            bool repeated = string.Equals(logString, prevExceptionLogString, StringComparison.Ordinal)
                && string.Equals(stackTrace, prevExceptionStrackTrace, StringComparison.Ordinal);
            if (!repeated)
                sender.SendExceptionHit("(" + type.ToString() + ")" + logString + ":\n" + stackTrace, type != LogKind.Error);
        }
        prevExceptionLogString = logString;
        prevExceptionStrackTrace = stackTrace;
    }

    private void SendDeviceFacts(DeviceFacts f)
    {
        const string c = SystemInfoCategory;
        sendSystemInfoEvent(c, "ScreenResolution", Size(f.DisplayWidth, f.DisplayHeight), -1);
        sendSystemInfoEvent(c, "ViewportSize", Size(Device.ScreenWidth, Device.ScreenHeight), -1);
        int dpi = (int)f.Dpi;
        sendSystemInfoEvent(c, "ScreenDPI", Text(dpi), dpi);
        sendSystemInfoEvent(c, "operatingSystem", f.OperatingSystem, -1);
        sendSystemInfoEvent(c, "processorType", f.ProcessorType, -1);
        sendSystemInfoEvent(c, "processorCount", Text(f.ProcessorCount), f.ProcessorCount);
        sendSystemInfoEvent(c, "systemMemorySize", Text(f.SystemMemoryMB / 128 * 128), f.SystemMemoryMB);
        sendSystemInfoEvent(c, "graphicsMemorySize", Text(f.GraphicsMemoryMB / 16 * 16), f.GraphicsMemoryMB);
        sendSystemInfoEvent(c, "graphicsDeviceName", f.GraphicsDeviceName, -1);
        sendSystemInfoEvent(c, "graphicsDeviceVendor", f.GraphicsDeviceVendor, -1);
        sendSystemInfoEvent(c, "graphicsDeviceID", Text(f.GraphicsDeviceID), f.GraphicsDeviceID);
        sendSystemInfoEvent(c, "graphicsDeviceVendorID", Text(f.GraphicsDeviceVendorID), f.GraphicsDeviceVendorID);
        sendSystemInfoEvent(c, "graphicsDeviceVersion", f.GraphicsDeviceVersion, -1);
        sendSystemInfoEvent(c, "graphicsShaderLevel", Text(f.GraphicsShaderLevel), f.GraphicsShaderLevel);
        YesNo(c, "graphicsMultiThreaded", f.GraphicsMultiThreaded);
        sendSystemInfoEvent(c, "deviceType", f.DeviceType.ToString(), -1);
        sendSystemInfoEvent(c, "maxTextureSize", Text(f.MaxTextureSize / 512 * 512), f.MaxTextureSize);
        YesNo(c, "supports3DTextures", f.Supports3DTextures);
        YesNo(c, "supportsComputeShaders", f.SupportsComputeShaders);
        YesNo(c, "supportsInstancing", f.SupportsInstancing);
        sendSystemInfoEvent(c, "npotSupport", f.NpotSupport.ToString(), -1);
        YesNo(c, "supportsShadows", f.SupportsShadows);
        YesNo(c, "supportsRenderTextures", f.SupportsRenderTextures);
        sendSystemInfoEvent(c, "supportedRenderTargetCount", Text(f.SupportedRenderTargetCount), f.SupportedRenderTargetCount);
        sendSystemInfoEvent(c, "deviceModel", f.DeviceModel, -1);
        YesNo(c, "supportsAccelerometer", f.SupportsAccelerometer);
        YesNo(c, "supportsGyroscope", f.SupportsGyroscope);
        YesNo(c, "supportsLocationService", f.SupportsLocationService);
        YesNo(c, "supportsVibration", f.SupportsVibration);
        YesNo(c, "supportsImageEffects", f.SupportsImageEffects);
    }

    private void YesNo(string category, string action, bool yes) => sendSystemInfoEvent(category, action, yes ? "yes" : "no", yes ? 1 : 0);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Size(int w, int h) => Text(w) + "x" + Text(h);

    /// <summary>
    /// A new client id: the POSIX time (upper-case hex), a random number below 2147483647 (lower-case hex) and the
    /// device hash (upper-case hex), eight digits each.
    /// </summary>
    public static string NewClientID()
    {
        var f = Device.Facts;
        uint hash = Fnv1a(f.GraphicsDeviceName) ^ Fnv1a(f.GraphicsDeviceVersion) ^ Fnv1a(f.OperatingSystem) ^ Fnv1a(f.ProcessorType);
        int random = Chance.Range(0, int.MaxValue);
        return getPOSIXTime().ToString("X8", CultureInfo.InvariantCulture)
            + random.ToString("x8", CultureInfo.InvariantCulture)
            + hash.ToString("X8", CultureInfo.InvariantCulture);
    }

    /// <summary>The 32-bit FNV-1a hash of a text's UTF-8 bytes: the same on every run, unlike the runtime's string hash.</summary>
    public static uint Fnv1a(string? text)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text ?? ""))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return hash;
    }

    private static bool IsPlainFileName(string name)
        => name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The red warning at the top of the screen: the tracking property is the sender's example value.</summary>
    private static void ShowTrackingWarning()
    {
        const int uiLayer = 5;
        var root = UiScreen.CreateRoot(WarningObjectName, uiLayer, 50f);
        var text = root.AddChild("Text");
        text.Layer = uiLayer;
        // Viewport position (0.5, 0.9): the middle, a tenth of the height below the top edge.
        text.Transform.LocalPosition = new Vector3(0f, (0.9f - 0.5f) * UiScreen.VirtualHeight, 0f);
        text.Transform.LocalScale = new Vector3(16f, 16f, 1f);
        var label = text.AddComponent<LabelWidget>();
        label.text = WarningText;
        label.color = new Color(1f, 0f, 0f, 1f);
        label.align = TextAlign.Center;
        label.anchor = LabelAnchor.Top;
    }
}

/// <summary>The analytics front as the services offer it to the lower layers.</summary>
public sealed class AnalyticsSource : IAnalyticsSource
{
    public static readonly AnalyticsSource Instance = new();

    public IAnalyticsFront? Front => Analytics.Instance;

    public void DisableByUserOptOut() => Analytics.setPreference_disableAnalyticsByUserOptOut(true);
}
