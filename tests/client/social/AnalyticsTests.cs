/*
 * Runs the analytics front in headless scenes and reads back the hits and calls that a recording
 * sender has kept. The fixture registers that sender with the services first; a test then sets
 * stored preferences and device values and calls Create, whose scene load starts the front. What
 * the front does at creation depends on those values, so setting them after Create comes too late.
 * Preferences, device, services and world are reached through static members, so the host has to
 * exist before they are touched. The last class loads the app's own boot scene instead of a
 * fixture scene.
 */
using Lumerra.Tests.Shared;
using Client.Framework;
using Client.Social;
using Engine;

namespace Client.Tests.Social;

public class AnalyticsTests
{
    /// <summary>A host with the recording sender plugged in and a scene "Lobby" that holds a front set up by <paramref name="setup"/>.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already stands when the
        /// constructor registers the sender with the current services.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly RecordingHitSender Sender = new();
        public Analytics? Front;

        public Fixture()
        {
            ClientServices.Current.Register<IWebAnalyticsSender>(Sender);
        }

        /// <summary>
        /// Puts the front into a scene builder and loads that scene, which runs the builder before
        /// Load returns; that is why Front can be handed back without a frame. The setup runs after
        /// the default values, so a test can override the tracking id as well as the switches.
        /// </summary>
        public Analytics Create(Action<Analytics>? setup = null, string scene = "Lobby")
        {
            World.Current.Scenes.RegisterBuiltIn(scene, () =>
            {
                var front = new SceneObject("Analytics").AddComponent<Analytics>();
                front.trackingID = "LUM-TEST-1";
                front.appName = "Lumerra Slots";
                front.appVersion = "0.0.1";
                setup?.Invoke(front);
                // If the builder runs again, Front stays on the first component.
                Front ??= front;
            });
            World.Current.Scenes.Load(scene);
            return Front!;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A null stored value leaves its key unset. The first two rows hold the length limit: seven
    /// characters are replaced, eight are kept. Rows four and five differ in the internet flag
    /// alone: without a cache the facts need a connection, while the screen hit goes in both.
    /// </summary>
    public static TheoryData<string, string?, int?, bool, bool, string, bool, bool, bool, bool> Creations => new()
    {
        // case, stored client id, stored opt-out, offline cache, internet, tracking id,
        // → id kept, screen hit and sends, device facts (and key written), warning shown
        { "short id replaced, opted in", "ABCDEFG", 0, true, true, "LUM-TEST-1", false, true, true, false },
        { "id of eight kept, opted out", "ABCDEFGH", 1, true, true, "LUM-TEST-1", true, false, false, false },
        { "no opt-out stored counts as opted out", null, null, true, true, "LUM-TEST-1", false, false, false, false },
        { "no cache and offline: no facts", "ABCDEFGHIJ", 0, false, false, "LUM-TEST-1", true, true, false, false },
        { "no cache but online: facts", "ABCDEFGHIJ", 0, false, true, "LUM-TEST-1", true, true, true, false },
        { "the example tracking id warns", "ABCDEFGHIJ", 1, true, true, RecordingHitSender.Example, true, false, false, true },
    };

    /// <summary>
    /// Stores the row's preferences, creates the front and compares what reached the sender, the
    /// store and the screen. It then calls the three send operations to see whether they build
    /// hits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Creations))]
    public void Creation(string @case, string? storedId, int? optOut, bool offlineCache, bool internet, string trackingID,
        bool idKept, bool screenHit, bool facts, bool warning)
    {
        using var t = new Fixture();
        if (storedId != null) PreferenceStore.SetString(Analytics.ClientIdKey, storedId);
        // A missing key and a stored 0 mean different things: 0 is opted in, no key counts as
        // opted out.
        if (optOut is int o) PreferenceStore.SetInt(Analytics.OptOutKey, o);
        t.Sender.InternetReachable = internet;
        var front = t.Create(f => { f.useOfflineCache = offlineCache; f.trackingID = trackingID; });

        string id = PreferenceStore.GetString(Analytics.ClientIdKey, "");
        // A replaced id has 24 hexadecimal digits in three groups of eight, the middle one in
        // lower case and the outer two in upper case.
        if (idKept) Assert.Equal(storedId, id);
        else Assert.Matches("^[0-9A-F]{8}[0-9a-f]{8}[0-9A-F]{8}$", id);
        // The sender has to be given the id that was stored, not the short one that it replaced.
        Assert.Equal(id, t.Sender.ClientID);

        var sent = t.Sender.SentHits.ToList();
        // The screen name is the prefix "level-" followed by the scene's name, here the default
        // scene of Create.
        Assert.Equal(screenHit, sent.Any(h => h.Kind == "ScreenView" && h["screenName"] == "level-Lobby"));
        Assert.Equal(facts, sent.Any(h => h["eventCategory"] == Analytics.SystemInfoCategory));
        // The key goes with the facts: had it been written without them, a later start would skip
        // facts that were never sent.
        Assert.Equal(facts, PreferenceStore.HasKey(Analytics.SystemInfoKey));
        Assert.Equal(warning, SceneObject.Find(Analytics.WarningObjectName) != null);
        // The warning object exists as soon as the scene is loaded, but its text enters the draw
        // list when a frame is drawn.
        if (warning) t.Host.Frame();
        Assert.Equal(warning, t.Host.DrawList.Texts().Contains(Analytics.WarningText));

        // The three send operations build hits only while the sender is enabled.
        int before = t.Sender.Hits.Count;
        front.SendEventHit("EULA Accepted", "Misc Events");
        front.SendShopHit("coins_1", "1,000 coins", "Shop items", 0.99f, 4, "p1");
        front.SendTransactionHit("key-1", "coins_1", "1,000 coins", "Shop items", 0.99f, "USD");
        // The screenHit column doubles as "the sender is enabled". Hits counts those that were
        // built, so an opted-out front has to add none, not merely leave them unsent.
        Assert.Equal(screenHit ? 3 : 0, t.Sender.Hits.Count - before);
        // The case name just labels the row in the test results.
        Assert.True(@case.Length > 0);
    }

    /// <summary>
    /// The label carries the rounded figure and the value the plain one: memory of 3000 gives
    /// 2944|3000, graphics memory of 1000 gives 992|1000 and a texture size of 5000 gives
    /// 4608|5000. The dpi of 143.7 loses its fraction in both. A yes or no fact has 1 or 0 as its
    /// value, and a text fact has none.
    /// </summary>
    [Fact]
    public void The_device_facts_go_once_in_order_with_their_roundings()
    {
        using var t = new Fixture();
        PreferenceStore.SetInt(Analytics.OptOutKey, 0);
        // The facts are read while the front is created, so they are replaced before Create.
        // Properties not named here keep their headless values.
        Device.Facts = DeviceFacts.Headless with
        {
            Dpi = 143.7f, SystemMemoryMB = 3000, GraphicsMemoryMB = 1000, MaxTextureSize = 5000, GraphicsDeviceID = 7,
            SupportsRenderTextures = true, SupportsInstancing = true,
        };
        t.Create();
        string[] expected =
        [
            "ScreenResolution|1024x768|", "ViewportSize|1024x768|", "ScreenDPI|143|143", "operatingSystem|Headless|",
            "processorType|Headless processor|", "processorCount|1|1", "systemMemorySize|2944|3000",
            "graphicsMemorySize|992|1000", "graphicsDeviceName|Software rasterizer|", "graphicsDeviceVendor|Lumerra|",
            "graphicsDeviceID|7|7", "graphicsDeviceVendorID|0|0", "graphicsDeviceVersion|Software 1.0|",
            "graphicsShaderLevel|0|0", "graphicsMultiThreaded|no|0", "deviceType|Desktop|", "maxTextureSize|4608|5000",
            "supports3DTextures|no|0", "supportsComputeShaders|no|0", "supportsInstancing|yes|1", "npotSupport|Full|",
            "supportsShadows|no|0", "supportsRenderTextures|yes|1", "supportedRenderTargetCount|1|1",
            "deviceModel|Desktop|", "supportsAccelerometer|no|0", "supportsGyroscope|no|0",
            "supportsLocationService|no|0", "supportsVibration|no|0", "supportsImageEffects|no|0",
        ];
        var factHits = t.Sender.SentHits.Where(h => h["eventCategory"] == Analytics.SystemInfoCategory).ToList();
        // The sequences are compared item by item, so a missing, doubled or reordered fact fails
        // as well as a wrong figure.
        Assert.Equal(expected, factHits.Select(h => h["eventAction"] + "|" + h["eventLabel"] + "|" + h["eventValue"]));
        Assert.All(factHits, h => Assert.Equal("1", h["nonInteraction"]));
        // The key stores the time of sending. The equality relies on the clock not moving between
        // creation and this line.
        Assert.Equal(Analytics.getPOSIXTime(), PreferenceStore.GetInt(Analytics.SystemInfoKey, 0));

        // A later start finds the key and skips them.
        t.Host.Dispose();
        // The first host is disposed by hand before the second is built, and once more when its
        // using ends, so a host has to bear a second Dispose.
        using var again = new Fixture();
        PreferenceStore.SetInt(Analytics.OptOutKey, 0);
        // Any stored number will do: 5 lies decades back, and the facts are still skipped because
        // the key is there.
        PreferenceStore.SetInt(Analytics.SystemInfoKey, 5);
        again.Create();
        Assert.DoesNotContain(again.Sender.SentHits, h => h["eventCategory"] == Analytics.SystemInfoCategory);
        Assert.Contains(again.Sender.SentHits, h => h.Kind == "ScreenView");
    }

    /// <summary>
    /// Loads another scene whose builder makes a second front, then looks at the calls made since
    /// the first one was ready.
    /// </summary>
    [Fact]
    public void A_second_front_destroys_itself_before_it_touches_the_sender()
    {
        using var t = new Fixture();
        var first = t.Create();
        // The first front has made its own Initialize call by now, so the checks below skip the
        // calls up to this count.
        int calls = t.Sender.Calls.Count;
        Analytics? second = null;
        World.Current.Scenes.RegisterBuiltIn("Other", () => second = new SceneObject("Analytics").AddComponent<Analytics>());
        World.Current.Scenes.Load("Other");
        t.Host.Frame();

        // Compared with == because Assert.Null looks at the bare reference, which the builder has
        // set and nothing clears; the engine's own comparison reports the destroyed object as
        // null.
        Assert.True(second == null);
        Assert.True(Analytics.Instance == first);
        Assert.DoesNotContain("Initialize", t.Sender.Calls.Skip(calls));
        // A second front that closed the queue on its way out would cut off the first one, which
        // shares the sender.
        Assert.DoesNotContain("CloseOfflineQueue", t.Sender.Calls.Skip(calls));
    }

    /// <summary>
    /// SendEventHit takes the action first and the category second. Checkout step 3 shows up three
    /// times in the shop hit: in the action, as checkoutStep and in the screen name. The
    /// transaction's revenue equals the price, as the quantity is 1.
    /// </summary>
    [Fact]
    public void Event_shop_and_transaction_hits_have_their_shapes()
    {
        using var t = new Fixture();
        PreferenceStore.SetInt(Analytics.OptOutKey, 0);
        var front = t.Create(f => f.sendSystemInfo = false);
        // Drops the screen hit of creation, so the list below holds just the three calls.
        t.Sender.Hits.Clear();

        front.SendEventHit("Bonus claims", "24/7 Collect");
        front.SendShopHit("coins_1", "1,000 coins", "Shop items", 4.99f, 3, "player-7");
        front.SendTransactionHit("key-1", "coins_1", "1,000 coins", "Shop items", 4.99f, "USD");

        Assert.Equal(
        [
            "OneCallEvent: eventCategory=24/7 Collect; eventAction=Bonus claims; eventLabel=(null); eventValue=-1",
            "Event: eventCategory=ECommerce; eventLabel=Shop activity; eventAction=Checkout step 3; product1.sku=coins_1; "
                + "product1.name=1,000 coins; product1.price=4.99; product1.quantity=1; product1.category=Shop items; "
                + "productAction=checkout; checkoutStep=3; checkoutStepOption=player-7; screenName=checkoutStep3",
            "Transaction: transactionID=key-1; transactionRevenue=4.99; product1.sku=coins_1; product1.name=1,000 coins; "
                + "product1.price=4.99; product1.quantity=1; product1.category=Shop items; currencyCode=USD",
        ], t.Sender.Hits.Select(h => h.ToString()));
        Assert.All(t.Sender.Hits, h => Assert.True(h.Sent));
    }

    /// <summary>
    /// The error row logs the same line twice and still expects one hit, so a repeated line is
    /// reported once. Errors are not fatal; asserts and exceptions are.
    /// </summary>
    public static TheoryData<string, int, string[]> LogLines => new()
    {
        // kind, times logged → exception hits (fatal flag, then the description's start)
        { "error", 2, ["false|(Error)boom:\n"] },
        { "warning", 1, [] },
        { "plain", 1, [] },
        { "assert", 1, ["true|(Assert)boom:\n"] },
        { "exception", 1, ["true|(Exception)InvalidOperationException: boom:\n"] },
    };

    /// <summary>
    /// Starts a hit, logs a line of the given kind, and repeats this as often as the row says. It
    /// then checks the exception hits and what became of the started ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogLines))]
    public void Error_lines_become_exception_hits_once(string kind, int times, string[] expected)
    {
        using var t = new Fixture();
        // No opt-out is stored here, which counts as opted out, and exception hits are expected
        // all the same.
        t.Create();
        t.Sender.Hits.Clear();
        t.Sender.Calls.Clear();
        // The exception is really thrown and caught, because one that was merely constructed has
        // no stack trace and the last check looks for this method's name in it.
        Exception thrown;
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { thrown = e; }

        for (int i = 0; i < times; i++)
        {
            // A hit under construction when the line arrives is cancelled.
            t.Sender.BeginHit(HitType.Event);
            switch (kind)
            {
                case "error": Log.Error("boom"); break;
                case "warning": Log.Warning("boom"); break;
                case "plain": Log.Info("boom"); break;
                case "assert": Log.Assert(false, "boom"); break;
                default: Log.Exception(thrown); break;
            }
        }

        var hits = t.Sender.Hits.Where(h => h.Kind == "Exception").ToList();
        // The description is cut to the length of the expected start, 13 characters for
        // "(Error)boom:\n", since a stack trace follows. Rows without hits do not run the
        // selector, so expected[0] is not reached on an empty array.
        Assert.Equal(expected, hits.Select(h => h["fatal"] + "|" + h["description"]![..expected[0].Split('|')[1].Length]));
        bool handled = expected.Length > 0;
        // Cancelling follows the lines logged, not the hits made: two equal errors give one
        // exception hit but two cancels.
        Assert.Equal(handled ? times : 0, t.Sender.Calls.Count(c => c == "CancelHit"));
        Assert.All(t.Sender.Hits.Where(h => h.Kind == "Event"), h => Assert.Equal(handled, h.Cancelled));
        if (handled) Assert.Contains(nameof(Error_lines_become_exception_hits_once), hits[0]["description"]);
    }

    /// <summary>
    /// A scene counts as new when its name differs from the one before: loading Lobby, Lobby,
    /// Tessove, Lobby gives three hits. The reload adds none, the return to Lobby does.
    /// </summary>
    [Fact]
    public void Every_new_scene_gets_one_app_screen_hit()
    {
        using var t = new Fixture();
        t.Create(scene: "Logo");
        var scenes = World.Current.Scenes;
        foreach (string name in new[] { "Lobby", "Tessove" }) scenes.RegisterBuiltIn(name, () => { });
        foreach (string name in new[] { "Lobby", "Lobby", "Tessove", "Lobby" })
        {
            scenes.Load(name);
            t.Host.Frame();
        }
        // The starting scene Logo is absent because creation reports it as a ScreenView, a
        // different kind of hit.
        Assert.Equal(["level-Lobby", "level-Tessove", "level-Lobby"],
            t.Sender.Hits.Where(h => h.Kind == "AppScreen").Select(h => h["screenName"]));
        Assert.True(Analytics.Instance != null);
    }

    [Fact]
    public void The_opt_out_is_stored_and_switches_the_sender()
    {
        using var t = new Fixture();
        PreferenceStore.SetInt(Analytics.OptOutKey, 0);
        var front = t.Create(f => f.sendSystemInfo = false);
        Analytics.setPreference_disableAnalyticsByUserOptOut(true);
        Assert.True(t.Sender.Disabled);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(1, PreferenceStore.GetInt(Analytics.OptOutKey, -1));
        int before = t.Sender.Hits.Count;
        front.SendEventHit("x", "y");
        Assert.Equal(before, t.Sender.Hits.Count);

        // Through the services, as the server client calls it.
        Analytics.setPreference_disableAnalyticsByUserOptOut(false);
        // The sender was switched on again just before, so the disabled state checked next can
        // only come from this call.
        ClientServices.Current.Analytics.DisableByUserOptOut();
        Assert.True(t.Sender.Disabled);
    }

    /// <summary>
    /// Logs an error after the front is disabled; a front that still listened would turn it into an
    /// exception hit.
    /// </summary>
    [Fact]
    public void Disabling_closes_the_queue_and_stops_listening()
    {
        using var t = new Fixture();
        var front = t.Create();
        front.Enabled = false;
        Assert.Contains("CloseOfflineQueue", t.Sender.Calls);
        t.Sender.Hits.Clear();
        Log.Error("after");
        Assert.Empty(t.Sender.Hits);
    }

    /// <summary>
    /// A name with a folder part, whether it leads up or down, is refused and the sender gets an
    /// empty path.
    /// </summary>
    public static TheoryData<string, bool> QueueNames => new()
    {
        { "GUA-offline-queue.dat", true },
        { "../escape.dat", false },
        { "sub/queue.dat", false },
    };

    [Theory]
    [MemberData(nameof(QueueNames))]
    public void The_queue_file_is_a_plain_name_in_the_data_folder(string name, bool kept)
    {
        using var t = new Fixture();
        // Set before Create, as the queue path is put together during creation.
        Device.DataFolder = t.Host.NewTempFolder("data");
        t.Create(f => f.offlineCacheFileName = name);
        Assert.Equal(kept ? Device.DataFolder + "/" + name : "", t.Sender.QueuePath);
    }

    [Fact]
    public void The_client_id_hash_is_fnv1a()
    {
        // Reference values of 32-bit FNV-1a.
        Assert.Equal(0x811C9DC5u, Analytics.Fnv1a(""));
        // One round traced: 0x811C9DC5 XOR 0x61 is 0x811C9DA4, and times the prime 0x01000193,
        // kept to 32 bits, that is 0xE40C292C. Multiplying before the XOR would give another
        // value.
        Assert.Equal(0xE40C292Cu, Analytics.Fnv1a("a"));
        Assert.Equal(0xBF9CF968u, Analytics.Fnv1a("foobar"));
    }
}

/// <summary>
/// Loads the scene that the app's boot names as its first, so it checks the values set in the
/// content and the services that the boot fills.
/// </summary>
public class AnalyticsContentTests
{
    [Fact]
    public void The_first_scene_holds_the_front_and_the_boot_installs_the_sinks()
    {
        using var host = new HeadlessHost();
        var sender = new RecordingHitSender();
        var services = ClientServices.Current;
        services.Register<IWebAnalyticsSender>(sender);
        string first = Client.Content.Boot.Install();
        World.Current.Scenes.Load(first);
        host.Frame();

        var front = EngineAsserts.AssertExists(Analytics.Instance, "the analytics front");
        Assert.Equal(("Lumerra Slots", "0.0.1", "level-"), (front.appName, front.appVersion, front.newLevelAnalyticsEventPrefix));
        // The version stands both in the content and in code; this fails when one is changed
        // without the other.
        Assert.Equal(TBRatevo.DefaultAppVersion, front.appVersion);
        Assert.False(sender.IsExampleTrackingID);
        Assert.False(front.trackingID == DesktopHitSender.ExampleTrackingID);
        Assert.True(SceneObject.Find(Analytics.WarningObjectName) == null);
        Assert.IsType<DesktopMobileAnalytics>(services.MobileAnalytics);
        Assert.IsType<DesktopInstallAttribution>(services.Attribution);
        Assert.IsType<DesktopSocialAppEvents>(services.AppEvents);

        // It stays through a scene load.
        World.Current.Scenes.RegisterBuiltIn("Lobby", () => { });
        // The Lobby builder is empty, so a front found afterwards must be the one carried over
        // from the first scene.
        World.Current.Scenes.Load("Lobby");
        host.Frame();
        Assert.True(Analytics.Instance == front);
    }
}
