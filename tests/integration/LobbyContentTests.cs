using System.Collections;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Client.Shop;
using Client.Social;
using Engine;
using Standin.Endpoints;
using BundleData = Client.Server.BundleData;

namespace Integration.Tests;

/// <summary>
/// A headless host with a network component (no login needed: the bundle list is a GET) and the bundle manager
/// against the stand-in over HTTPS; a small lobby scene with the three tagged containers and a title scene; the
/// analytics hits recorded.
/// </summary>
public sealed class LobbyContentHarness : StandinHarness<TBNetworkPlayer>
{
    public const string Shared = LobbyBundleContent.BundledResources;
    public const string HotDealBundle = LobbyBundleContent.HotDealBundle;
    public const string WelcomeBundle = LobbyBundleContent.WelcomeOfferBundle;
    public const string Jackpot = LobbyBundleContent.JackpotSidebarBundle;
    public const string Tournament = LobbyBundleContent.TournamentSidebarBundle;

    /// <summary>
    /// Filled by Recorder in the order the client reports, so tests compare whole sequences and not
    /// just counts.
    /// </summary>
    public readonly List<string> Hits = new();

    public LobbyContentHarness(StandinFixture fixture)
        : base(fixture, frameGapMs: 1, waitSeconds: 60)
    {
        // The fixture outlives a single test, so server, account settings and bundle knobs are put
        // back before the client starts. Bundles a test has added stay served all the same.
        fixture.Reset();
        AccountEndpoints.Settings(fixture.Server).Reset();
        Bundles.ResetKnobs();
        StartDevice("lumerra-lobby-content-", deleteOnDispose: true);
        ServerHttp.TrustedCertificateFile = Server.CertificatePath;
        ClientContentTypes.Register();
        ShellSeams.Install();
        // Needs the Folder that StartDevice sets. The cache goes away with the device folder, and
        // the tests that expect exactly one request for a bundle depend on starting without a
        // cached copy.
        BundleCache.Folder = Path.Combine(Folder, "cache");
        // The loader's log reports get a routine that ends at once, so they send nothing to the
        // server.
        TBBundleLoader.ServerLog = (_, _) => Nothing();
        ClientServices.Current.Analytics = new Recorder(Hits);
        var scenes = World.Current.Scenes;
        // The builders must be registered before Open. They run when the scene is loaded, so
        // returning to the lobby gives fresh, empty containers.
        scenes.RegisterBuiltIn("Lobby", BuildLobby);
        scenes.RegisterBuiltIn("Title", () => new SceneObject("TitleRoot"));
        Network = new SceneObject("Network").AddComponent<TBNetworkPlayer>();
        // Tests switch between title and lobby while this component's loaders are still running,
        // so it has to survive the scene change.
        EngineObject.KeepAcrossScenes(Network.SceneObject);
        Open("Lobby");
    }

    public BundleStore Bundles => BundlesEndpoints.Bundles(Server);

    private static IEnumerator Nothing() { yield break; }

    /// <summary>
    /// The tags are how content finds its place: dialogs go under RuntimeUI, hot deals under
    /// HOTDEAL_CONTAINER and sidebar elements under BUNDLE_CONTAINER. The grid is a single column
    /// of cells 100 high, so an element with two cells above it sits at Y = -200.
    /// </summary>
    private static void BuildLobby()
    {
        new SceneObject("UI") { Tag = "RuntimeUI" }.AddChild("Heading");
        new SceneObject("HotDeals") { Tag = "HOTDEAL_CONTAINER" };
        var sidebar = new SceneObject("Promotions") { Tag = "BUNDLE_CONTAINER" };
        var grid = sidebar.AddComponent<GridLayout>();
        grid.cellWidth = 100;
        grid.cellHeight = 100;
        grid.maxPerLine = 1;
    }

    /// <summary>
    /// Returns only once the scene is the active one, so callers can rely on it straight away; a
    /// scene that never becomes active fails the test here.
    /// </summary>
    public void Open(string scene)
    {
        World.Current.Scenes.Load(scene);
        Assert.True(RunUntil(() => TBCore.ActiveSceneName == scene));
    }

    /// <summary>The stand-in's current descriptors of the bundles, in the order given.</summary>
    public Dictionary<string, BundleData> Map(params string[] names)
    {
        var map = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            // The descriptor is read at the time of the call, so changes such as SetExpireTime
            // must come first. An unknown name throws, since a map without it would make a loader
            // test pass for the wrong reason.
            BundleDescriptor d = BundlesEndpoints.Descriptor(Server, name) ?? throw new ArgumentException("no bundle " + name);
            map[name] = new BundleData(d.url, d.version, d.size, d.expire_time, d.crc);
        }
        return map;
    }

    /// <summary>Starts a loader on the persistent routine host, as the retrieval does.</summary>
    public Routine StartLoader(IEnumerator loader) => TBStaticRoutineInstance.Instance.StartRoutine(loader);

    /// <summary>
    /// Only for loaders that can end in the present scene. One that waits for the lobby while the
    /// title is active would use up the wait and fail; start those with StartLoader.
    /// </summary>
    public void RunLoader(IEnumerator loader)
    {
        Routine handle = StartLoader(loader);
        Assert.True(RunUntil(() => handle.IsFinished), "the loader did not end");
    }

    /// <summary>The special-offer dialogs placed (the sidebar elements that are also offers left out).</summary>
    public List<TBSpecialOffer> Offers() =>
        (TBComponent.GetInstances<TBSpecialOffer>() ?? []).Where(o => o.GetComponent<TBSidebarBundle>() == null).ToList();

    /// <summary>
    /// A null from GetInstances becomes an empty list, so tests can count and select without
    /// checking.
    /// </summary>
    public List<TBHotDeal> HotDeals() => TBComponent.GetInstances<TBHotDeal>() ?? [];

    /// <summary>
    /// Tests rely on the order as well: after the first retrieval the jackpot is at index 0 and the
    /// tournament at index 1.
    /// </summary>
    public List<TBSidebarBundle> Sidebar() => TBComponent.GetInstances<TBSidebarBundle>() ?? [];

    /// <summary>
    /// Counts exact matches over the whole host log, so the number adds up across retrievals within
    /// a test.
    /// </summary>
    public int Logged(string text) => Host.LogLines.Count(l => l.Text == text);

    /// <summary>Every reference the loaders took has been given back.</summary>
    public static void AssertReleased(params string[] names)
    {
        // Zero or less passes; a count above zero means that a loader still holds the bundle.
        foreach (string name in names) Assert.True(TBBundleLoader.RefCount(name) <= 0, name + " is still referenced: " + TBBundleLoader.RefCount(name));
    }

    /// <summary>
    /// Acts as source and front in one object. The opt-out does nothing, so hits are recorded
    /// regardless of it.
    /// </summary>
    private sealed class Recorder(List<string> hits) : IAnalyticsSource, IAnalyticsFront
    {
        public IAnalyticsFront? Front => this;

        public void DisableByUserOptOut() { }

        public void SendEventHit(string value, string category) => hits.Add(category + " / " + value);
    }
}

/// <summary>The lobby's downloadable content: served by the stand-in, cached, and placed in the lobby by its rules.</summary>
public sealed class LobbyContentTests : IClassFixture<StandinFixture>
{
    /// <summary>
    /// Written in the form Recorder builds, category first, then " / " and the value.
    /// </summary>
    private const string BundledEvent = "Bundled Resources Events / bundledresources.download";
    private const string OfferEvent = "Special Offer Events / specialoffer.download";
    // The placed dialogs report their own load; these tests follow the downloads.
    private const string SidebarEvent = "Sidebar Specials Events / sidebarspecial.download";

    /// <summary>
    /// The release checks go through this list, so a bundle that a test adds itself has to be
    /// appended.
    /// </summary>
    private static readonly string[] All =
    [
        LobbyContentHarness.Shared, LobbyContentHarness.HotDealBundle, LobbyContentHarness.WelcomeBundle,
        LobbyContentHarness.Jackpot, LobbyContentHarness.Tournament,
    ];

    private readonly StandinFixture fixture;

    public LobbyContentTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Three retrievals share one harness, so hits, log lines and request counts keep growing, and
    /// each later number includes the earlier ones.
    /// </summary>
    [Fact]
    public void Later_retrievals_download_no_shared_resources_and_open_no_dialog_again_but_offer_a_missing_hot_deal_and_new_sidebar_elements()
    {
        using var t = new LobbyContentHarness(fixture);

        // First retrieval, the login's: everything the stand-in serves arrives and is placed.
        t.Run(t.Network.CheckPlayer());
        // One hit per loader, not per bundle: the hot deal and the welcome offer share a single
        // OfferEvent. This is checked before the wait for placement, so the dialogs' own load hits
        // are not in the list yet.
        Assert.Equal([BundledEvent, OfferEvent, SidebarEvent], t.Hits);
        // Waits for the references to be given back as well as for the objects to appear, so the
        // second retrieval starts with no loader still at work.
        Assert.True(t.RunUntil(() => t.Offers().Count == 2 && t.Sidebar().Count == 2 && PlatinumRoomReminder.canShow
            && All.All(n => TBBundleLoader.RefCount(n) <= 0)));
        Assert.Equal(1, t.Bundles.RequestCount(LobbyContentHarness.Shared));
        Assert.True(TBBundleLoader.IsCached(LobbyContentHarness.Shared));
        // The hot deal bundle holds both a hot deal and a dialog, so its name is in both lists.
        // The tournament is an offer too, but Offers leaves it out because it sits in the sidebar.
        Assert.Equal([LobbyContentHarness.HotDealBundle], t.HotDeals().Select(h => h.bundle_key));
        Assert.Equal([LobbyContentHarness.HotDealBundle, LobbyContentHarness.WelcomeBundle], t.Offers().Select(o => o.bundleID));
        Assert.Equal([LobbyBundleContent.JackpotID, LobbyBundleContent.TournamentID], t.Sidebar().Select(s => s.bundleID));
        TBSidebarBundle jackpot = t.Sidebar()[0], tournament = t.Sidebar()[1];
        // The stand-in lists the jackpot with an expiry two days ahead; the tournament has none and is also an offer.
        Assert.InRange(TBNetworkCore.ServerTimeToDateTime(jackpot.expire_time) - TBCore.UTCNow(), TimeSpan.FromHours(48), TimeSpan.FromHours(50));
        Assert.Equal(0, tournament.expire_time);
        Assert.Equal(LobbyContentHarness.Tournament, tournament.GetComponent<TBSpecialOffer>()!.bundleID);
        Assert.Equal(0, t.Logged("already exists"));

        // Second retrieval while the hot deal is shown: no download of the shared resources, no dialog, no new
        // hot deal, each sidebar element refused.
        t.Run(t.Network.RetrieveAccountData());
        // Three hits from the first retrieval plus two from this one. There is no second
        // BundledEvent, which shows that the shared loader did not start again.
        Assert.Equal([BundledEvent, OfferEvent, SidebarEvent, OfferEvent, SidebarEvent], t.Hits.Where(h => !h.Contains("specialoffer.load.", StringComparison.Ordinal)));
        // One "already exists" line for each refused element, jackpot and tournament, makes two.
        Assert.True(t.RunUntil(() => t.Logged("already exists") == 2 && PlatinumRoomReminder.canShow && All.All(n => TBBundleLoader.RefCount(n) <= 0)));
        Assert.Equal(1, t.Bundles.RequestCount(LobbyContentHarness.Shared));
        Assert.Equal((1, 2, 2), (t.HotDeals().Count, t.Offers().Count, t.Sidebar().Count));

        // Third, with the hot deal closed and a new promotion served: the hot deal comes back, only the new element is added.
        t.HotDeals()[0].Release();
        string spring = "client.sidebar_special.spring";
        // Takes the tournament's element and changes only its ID. The quotes are part of the
        // search text, so only the complete JSON string matches. The new ID is what lets the
        // element in beside the tournament.
        string element = LobbyBundleContent.Files()[LobbyContentHarness.Tournament + "/objects/00.SidebarBundle.json"]
            .Replace("\"" + LobbyBundleContent.TournamentID + "\"", "\"spring\"", StringComparison.Ordinal);
        // (The class's stand-in keeps serving it; the other tests here name their bundles.)
        t.Bundles.Add(spring, BundlesPacker.Pack(new Dictionary<string, byte[]>
        {
            ["manifest.json"] = "{\"name\": \"client.sidebar_special.spring\"}"u8.ToArray(),
            ["objects/00.SidebarBundle.json"] = System.Text.Encoding.UTF8.GetBytes(element),
        }), 1);
        t.Run(t.Network.RetrieveAccountData());
        // The count goes from 2 to 4 because jackpot and tournament are refused once more while
        // spring is accepted.
        Assert.True(t.RunUntil(() => t.HotDeals().Count == 1 && t.Sidebar().Count == 3 && t.Logged("already exists") == 4
            && PlatinumRoomReminder.canShow && All.Append(spring).All(n => TBBundleLoader.RefCount(n) <= 0)));
        Assert.Equal([LobbyBundleContent.JackpotID, LobbyBundleContent.TournamentID, "spring"], t.Sidebar().Select(s => s.bundleID));
        // Content shown already is no fault: its lines are not errors.
        Assert.All(t.Host.LogLines.Where(l => l.Text == "already exists"), l => Assert.Equal(LogLevel.Info, l.Level));
        // The hot deal came back without opening its dialog again, so the two dialogs of the first
        // retrieval are still the only ones.
        Assert.Equal(2, t.Offers().Count);
        Assert.Equal(1, t.Bundles.RequestCount(LobbyContentHarness.Shared));
    }

    /// <summary>
    /// Each loader gets an empty map and has to end within its very first step.
    /// </summary>
    [Theory]
    [InlineData("shared")]
    [InlineData("offers")]
    [InlineData("sidebar")]
    public void An_empty_map_starts_nothing_and_sends_no_event(string loader)
    {
        using var t = new LobbyContentHarness(fixture);
        var empty = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        Routine handle = t.StartLoader(loader switch
        {
            "shared" => t.Network.LoadBundledResources(empty),
            "offers" => t.Network.LoadSpecialOffers(empty),
            _ => t.Network.LoadSidebarBundles(empty),
        });
        // No frame has been run since the start, so a loader that yielded even once would fail
        // here.
        Assert.True(handle.IsFinished);
        Assert.Empty(t.Hits);
        Assert.False(TBComponent.InstanceExists<TBBusyCursor>());
        Assert.True(PlatinumRoomReminder.canShow);
        // An empty map does not count as a retrieval: both flags stay unset.
        Assert.False(TBNetworkPlayer.retrievedBundledResources);
        Assert.False(TBNetworkPlayer.retrievedSpecialOffers);
    }

    /// <summary>
    /// An expiry of zero or below is carried as 0, so -5 becomes 0, while a positive value is
    /// passed on unchanged. The welcome bundle holds only a dialog and the banner bundle only a hot
    /// deal.
    /// </summary>
    public static TheoryData<string, long, bool, bool, long> PurchaseSpecials => new()
    {
        // bundle, descriptor's expire_time, hot deal, dialog, expiry they carry
        { LobbyContentHarness.HotDealBundle, 0, true, true, 0 },
        { LobbyContentHarness.HotDealBundle, -5, true, true, 0 },
        { LobbyContentHarness.HotDealBundle, 1798400000000000, true, true, 1798400000000000 },
        { LobbyContentHarness.WelcomeBundle, 0, false, true, 0 },
        { "client.purchase_specials.banner", 0, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(PurchaseSpecials))]
    public void A_purchase_specials_bundle_gives_the_hot_deal_and_the_dialog_it_holds(string bundle, long expireTime, bool hotDeal, bool dialog, long carried)
    {
        using var t = new LobbyContentHarness(fixture);
        if (bundle.EndsWith(".banner", StringComparison.Ordinal))
        {
            // Packs just the hot deal object of the served bundle, which gives a bundle without a
            // dialog. It must be added before Map, which throws for a name the server doesn't
            // list.
            t.Bundles.Add(bundle, BundlesPacker.Pack(new Dictionary<string, byte[]>
            {
                ["manifest.json"] = "{\"name\": \"banner\"}"u8.ToArray(),
                ["objects/HotDeal.json"] = System.Text.Encoding.UTF8.GetBytes(LobbyBundleContent.Files()[LobbyContentHarness.HotDealBundle + "/objects/HotDeal.json"]),
            }), 1);
        }
        // Must come before Map, which copies the expiry into the descriptor handed to the loader.
        t.Bundles.SetExpireTime(bundle, expireTime);
        t.RunLoader(t.Network.LoadSpecialOffers(t.Map(bundle)));

        // Where the bundle holds no such object the expected list is empty, so a stray one fails
        // the test too.
        Assert.Equal(hotDeal ? [(bundle, carried)] : Array.Empty<(string?, long)>(), t.HotDeals().Select(h => (h.bundle_key, h.expire_time)).ToArray());
        Assert.Equal(dialog ? [(bundle, carried)] : Array.Empty<(string?, long)>(), t.Offers().Select(o => ((string?)o.bundleID, o.expire_time)).ToArray());
        if (hotDeal) Assert.True(t.HotDeals()[0].Transform.Parent == SceneObject.FindWithTag("HOTDEAL_CONTAINER")!.Transform);
        if (dialog) Assert.True(t.Offers()[0].Transform.Parent == SceneObject.FindWithTag("RuntimeUI")!.Transform);
        Assert.True(PlatinumRoomReminder.canShow);
        Assert.Equal([OfferEvent], t.Hits.Where(h => !h.Contains("specialoffer.load.", StringComparison.Ordinal)));
        LobbyContentHarness.AssertReleased(bundle);
    }

    /// <summary>
    /// The loader places the first dialog, and each effective click adds one: 1, then 2, then 3.
    /// The flag canShowOffer is false from a click until its offer is made, and a click in that
    /// time is ignored.
    /// </summary>
    [Fact]
    public void A_second_hot_deal_click_while_its_offer_is_made_does_nothing_and_a_click_after_it_makes_one_more()
    {
        using var t = new LobbyContentHarness(fixture);
        t.RunLoader(t.Network.LoadSpecialOffers(t.Map(LobbyContentHarness.HotDealBundle)));
        TBHotDeal deal = t.HotDeals().Single();
        Assert.Single(t.Offers());

        deal.OnClick();
        Assert.False(deal.canShowOffer);
        // This form of the lookup can return null, which the later check for a vanished indicator
        // depends on.
        var busy = TBComponent.GetInstance<TBBusyCursor>(false, false);
        Assert.True(busy != null && busy.busyCount == 1, "the busy indicator is not up once: " + busy);
        // No frame has run since the first click, so this one surely arrives while the offer is
        // still pending.
        deal.OnClick();
        Assert.True(t.RunUntil(() => deal.canShowOffer), "the offer was never made");
        // Two and not three: the ignored click has not been queued for later.
        Assert.Equal(2, t.Offers().Count);
        Assert.True(TBComponent.GetInstance<TBBusyCursor>(false, false) == null, "the busy indicator is still up");

        deal.OnClick();
        Assert.True(t.RunUntil(() => deal.canShowOffer), "the offer was never made");
        Assert.Equal(3, t.Offers().Count);
        Assert.All(t.Offers(), o => Assert.Equal(LobbyContentHarness.HotDealBundle, o.bundleID));
        LobbyContentHarness.AssertReleased(LobbyContentHarness.HotDealBundle);
    }

    [Fact]
    public void The_dialog_waits_for_the_lobby_and_for_the_social_connect_dialog_and_comes_at_the_next_half_second_look()
    {
        using var t = new LobbyContentHarness(fixture);
        t.Open("Title");
        Routine loader = t.StartLoader(t.Network.LoadSpecialOffers(t.Map(LobbyContentHarness.WelcomeBundle)));
        // Waits until the bundle is downloaded and held once by the loader. From then on only the
        // active scene can be keeping the dialog back, not the network.
        Assert.True(t.RunUntil(() => TBBundleLoader.RefCount(LobbyContentHarness.WelcomeBundle) == 1 && TBBundleLoader.IsAvailable(LobbyContentHarness.WelcomeBundle)
            && TBBundleLoader.GetBundleData(LobbyContentHarness.WelcomeBundle) != null && t.Bundles.RequestCount(LobbyContentHarness.WelcomeBundle) == 1));
        // Three seconds cover several half-second looks, so a loader that ignored the title would
        // have placed its dialog by now.
        t.Host.AdvanceSeconds(3);
        Assert.Empty(t.Offers());

        t.Open("Lobby");
        // Fetched right after the lobby opens, before the loader's next look. With the scene
        // condition met, this dialog alone holds the offer back.
        var connect = TBComponent.GetInstance<TBFBConnect>();
        Assert.True(connect != null);
        t.Host.AdvanceSeconds(3);
        Assert.Empty(t.Offers());
        Assert.False(loader.IsFinished);

        connect!.Release();
        double closed = Time.RealtimeSinceStartup;
        Assert.True(t.RunUntil(() => t.Offers().Count == 1));
        // Frame time: the next look at most half a second (and one frame) later.
        Assert.InRange(Time.RealtimeSinceStartup - closed, 0, 0.5 + 0.021);
        Assert.True(t.RunUntil(() => loader.IsFinished));
        LobbyContentHarness.AssertReleased(LobbyContentHarness.WelcomeBundle);
    }

    /// <summary>
    /// Both cases end with one dialog and the reminder free; they differ in when the reminder is
    /// let go.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reminder_is_held_back_while_the_offers_load_and_let_go_when_a_bundle_fails(bool fail)
    {
        using var t = new LobbyContentHarness(fixture);
        t.Open("Title");
        // Only the next request fails, so the loader gets the bundle at its second attempt.
        if (fail) t.Bundles.FailNext(1);
        string welcome = LobbyContentHarness.WelcomeBundle;
        Routine loader = t.StartLoader(t.Network.LoadSpecialOffers(t.Map(welcome)));
        // Checked before a frame has run: starting the loader holds the reminder back at once.
        Assert.False(PlatinumRoomReminder.canShow);

        // The dialog's bundle is loaded and held while the title is active.
        Assert.True(t.RunUntil(() => TBBundleLoader.RefCount(welcome) == 1 && TBBundleLoader.IsAvailable(welcome) && TBBundleLoader.GetBundleData(welcome) != null));
        Assert.Equal(fail ? 2 : 1, t.Bundles.RequestCount(welcome));
        // After a failure the reminder is already free, although the bundle has since arrived and
        // its dialog is still waiting. Without one it stays held until the dialog is placed.
        Assert.Equal(fail, PlatinumRoomReminder.canShow);
        Assert.False(loader.IsFinished);

        t.Open("Lobby");
        Assert.True(t.RunUntil(() => loader.IsFinished));
        Assert.True(PlatinumRoomReminder.canShow);
        Assert.Single(t.Offers());
        LobbyContentHarness.AssertReleased(welcome);
    }

    [Fact]
    public void Nothing_is_placed_while_a_title_is_active_and_the_sidebar_waits_for_the_lobby()
    {
        using var t = new LobbyContentHarness(fixture);
        t.Open("Title");
        Routine sidebar = t.StartLoader(t.Network.LoadSidebarBundles(t.Map(LobbyContentHarness.Jackpot, LobbyContentHarness.Tournament)));
        Routine offers = t.StartLoader(t.Network.LoadSpecialOffers(t.Map(LobbyContentHarness.HotDealBundle)));
        // One bundle of each loader is loaded and held here, so what follows tests the wait for
        // the lobby and not a slow download.
        Assert.True(t.RunUntil(() => TBBundleLoader.RefCount(LobbyContentHarness.Jackpot) == 1 && TBBundleLoader.GetBundleData(LobbyContentHarness.Jackpot) != null
            && TBBundleLoader.RefCount(LobbyContentHarness.HotDealBundle) == 1 && TBBundleLoader.GetBundleData(LobbyContentHarness.HotDealBundle) != null));
        t.Host.AdvanceSeconds(3);
        Assert.Equal((0, 0, 0), (t.HotDeals().Count, t.Offers().Count, t.Sidebar().Count));

        t.Open("Lobby");
        Assert.True(t.RunUntil(() => sidebar.IsFinished && offers.IsFinished));
        Assert.Equal((1, 1, 2), (t.HotDeals().Count, t.Offers().Count, t.Sidebar().Count));
        // The jackpot takes two cells: its placeholder stands between it and the tournament.
        var grid = SceneObject.FindWithTag("BUNDLE_CONTAINER")!.Transform;
        var names = Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).SceneObject.Name).ToList();
        Assert.Equal([TBNetworkPlayer.SidebarObject, TBSidebarBundle.DummyPrefix + "1", TBNetworkPlayer.SidebarObject], names);
        // The column has cells 100 high: jackpot and placeholder fill the first two, so the
        // tournament starts at -200.
        Assert.Equal(-200f, t.Sidebar()[1].Transform.LocalPosition.Y, 3);
        // Bundles that were not loaded here have no references and pass as well.
        LobbyContentHarness.AssertReleased(All);
    }

    [Fact]
    public void A_component_made_from_the_shared_resources_after_they_were_cached_loads_from_the_cache_without_a_request()
    {
        using var t = new LobbyContentHarness(fixture);
        Routine loader = t.StartLoader(t.Network.LoadBundledResources(t.Map(LobbyContentHarness.Shared)));
        // Indicator and flag are both set in the loader's first step, before the download is done.
        // The flag therefore means that the retrieval has begun, not that it has ended.
        Assert.True(TBComponent.InstanceExists<TBBusyCursor>());
        Assert.True(TBNetworkPlayer.retrievedBundledResources);
        Assert.True(t.RunUntil(() => loader.IsFinished));
        Assert.False(TBComponent.InstanceExists<TBBusyCursor>());
        Assert.Equal([BundledEvent], t.Hits);
        Assert.Equal(1, t.Bundles.RequestCount(LobbyContentHarness.Shared));
        Assert.True(TBBundleLoader.IsCached(LobbyContentHarness.Shared));
        LobbyContentHarness.AssertReleased(LobbyContentHarness.Shared);

        // The app has no built-in shop template here: the shop comes from the shared resources, out of the cache.
        Resources.Register("templates/ShopScreen/ShopScreen", () => (EngineObject?)null);
        Assert.True(Resources.Load<SceneObject>("templates/ShopScreen/ShopScreen") == null);
        // The first request for the shop returns null because its content still has to be loaded,
        // but it sets the making in motion. The instance appears some frames later.
        Assert.True(TBComponent.GetInstance<TBShopScreen>() == null);
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBShopScreen>()));
        Assert.Equal(1, t.Bundles.RequestCount(LobbyContentHarness.Shared));

        // A second run of the loader does nothing.
        t.RunLoader(t.Network.LoadBundledResources(t.Map(LobbyContentHarness.Shared)));
        // The hit list is unchanged, so the second run ended without reporting a download.
        Assert.Equal([BundledEvent], t.Hits);
    }
}
