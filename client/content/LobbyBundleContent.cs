using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Server;
using Client.Shell;
using Client.Shop;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The downloadable lobby content the stand-in serves as bundles, written as data: the shared resources
/// ("client.bundled_resources": data copies of the social-connect and newsletter offers, the shop, the low-funds dialog, the jackpot dialogs the level-up tier popups and the daily spin machine, for
/// when the app has no built-in template of them), two purchase-specials bundles (a hot-deal banner and a plain
/// special-offer panel; a special-offer panel alone) and two sidebar promotions (one of two cells that the stand-in
/// lists with an expiry, one of one cell that is also an offer).
/// </summary>
public static class LobbyBundleContent
{
    public const string BundledResources = "client.bundled_resources";
    public const string HotDealBundle = "client.purchase_specials.hotdeal";
    public const string WelcomeOfferBundle = "client.purchase_specials.welcome";
    public const string GameOfferBundle = "client.game_special.coins";
    public const string JackpotSidebarBundle = "client.sidebar_special.jackpot";
    public const string TournamentSidebarBundle = "client.sidebar_special.tournament";

    /// <summary>The manifest key with the seconds after each listing at which the stand-in lets a bundle expire.</summary>
    public const string ExpiresAfterKey = "standinExpiresAfterSeconds";

    /// <summary>The jackpot promotion's time left in every listing: two days, one hour, five minutes and nine seconds.</summary>
    public const long JackpotExpiresAfterSeconds = 2 * 86400 + 3600 + 5 * 60 + 9;

    /// <summary>The hot deal's time left in every listing: five hours, fifty-nine minutes and thirty seconds.</summary>
    public const long HotDealExpiresAfterSeconds = 5 * 3600 + 59 * 60 + 30;

    public const string JackpotID = "jackpot_week";
    public const string TournamentID = "tournament";

    /// <summary>Where the hot-deal banner and the special-offer panels stand (virtual pixels; the banner in its container).</summary>
    public static readonly (float X, float Y, float W, float H) HotDealBanner = (0, 0, 280, 60);
    public static readonly (float X, float Y, float W, float H) SpecialOfferPanel = (300, -300, 260, 48);
    public static readonly (float X, float Y, float W, float H) WelcomeOfferPanel = (300, -352, 260, 40);

    private static readonly Color Ink = new(1f, 0.96f, 0.85f, 1f);
    public static readonly Color HotDealColour = new(0.9f, 0.42f, 0.12f, 1f);
    public static readonly Color OfferColour = new(0.2f, 0.45f, 0.75f, 1f);
    public static readonly Color JackpotColour = new(0.75f, 0.2f, 0.35f, 1f);
    public static readonly Color TournamentColour = new(0.25f, 0.6f, 0.45f, 1f);

    /// <summary>Every file of these bundle folders (path below client/content/bundles, text).</summary>
    public static IReadOnlyDictionary<string, string> Files()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Manifest(string folder, string description, long expiresAfter = 0)
        {
            var m = new JsonObject { ["name"] = folder, ["description"] = description };
            if (expiresAfter > 0) m[ExpiresAfterKey] = expiresAfter;
            files[folder + "/manifest.json"] = m.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        }
        void Object(string folder, ObjectData o) =>
            files[folder + "/objects/" + o.name + ".json"] = new SceneData { name = o.name, objects = { o } }.ToJson() + "\n";
        // Every folder with an offer dialog carries the dialogs' opening clip (the lobby panels have none).
        void OpeningClip(string folder) => files[folder + "/" + OfferContent.OpeningClipPath + ".json"] = OfferContent.OpeningClipData();

        Manifest(BundledResources, "Shared resources: data copies of dialogs the app may lack.");
        Object(BundledResources, SocialBundleContent.FBConnect());
        Object(BundledResources, SocialBundleContent.Newsletter());
        Object(BundledResources, Dialog<TBShopScreen>("ShopScreen", "COIN SHOP", "Coin packs come with the shop."));
        Object(BundledResources, OfferContent.LowFundsDialog());
        OpeningClip(BundledResources);
        foreach (ObjectData jackpotDialog in JackpotContent.BundleObjects()) Object(BundledResources, jackpotDialog);
        foreach (ObjectData tierPopup in LevelUpContent.BundleObjects()) Object(BundledResources, tierPopup);
        Object(BundledResources, DailySpinContent.Machine());

        // The lobby's offer panels stand in the lobby as part of it: they hold back no other offer nor the platinum
        // room's reminder (keepAlive).
        Manifest(HotDealBundle, "Purchase specials: the hot-deal banner and its special offer, both counting down.", HotDealExpiresAfterSeconds);
        Object(HotDealBundle, HotDeal());
        Object(HotDealBundle, OfferContent.LobbyPanel<TBSpecialOffer>("SpecialOffer", "hotdeal_offer", "HOT DEAL: +50% COINS",
            OfferContent.HotDealOfferX, OfferContent.HotDealOfferY, OfferContent.LobbyOfferDepth));

        Manifest(WelcomeOfferBundle, "Purchase specials: a special offer without a hot deal.");
        Object(WelcomeOfferBundle, OfferContent.LobbyPanel<TBSpecialOffer>("SpecialOffer", "welcome_offer", "WELCOME OFFER",
            OfferContent.WelcomeOfferX, OfferContent.WelcomeOfferY, OfferContent.LobbyOfferDepth));

        Manifest(GameOfferBundle, "In-game offer: shown in any scene while the server lists it, after the reels and dialogs.");
        Object(GameOfferBundle, OfferContent.Dialog<TBInGameOffer>("SpecialOffer", "coins_ingame_offer", "MORE COINS, MORE SPINS", keepAlive: true, shade: false,
            new JsonObject { ["waitForOthers"] = true, ["isModal"] = true, ["minScreenWidth"] = 0 }));
        OpeningClip(GameOfferBundle);

        Manifest(JackpotSidebarBundle, "Sidebar promotion of two cells with a countdown.", JackpotExpiresAfterSeconds);
        Object(JackpotSidebarBundle, Sidebar(JackpotID, 2, "JACKPOT WEEK", JackpotColour, offerID: null));
        Manifest(TournamentSidebarBundle, "Sidebar promotion of one cell that is also an offer.");
        Object(TournamentSidebarBundle, Sidebar(TournamentID, 1, "TOURNEY", TournamentColour, offerID: "tournament_offer"));
        return files;
    }

    /// <summary>A dialog standing at the scene root with its own camera: a shade, a panel, a title, a text and a close button.</summary>
    private static ObjectData Dialog<T>(string name, string title, string text) where T : Component
    {
        var root = new ObjectData
        {
            name = name,
            layer = UiLayer,
            scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale],
        }.With<T>();
        root.Add(
            Obj("Camera").With<Camera>(new JsonObject
            {
                ["orthographic"] = true,
                ["orthographicSize"] = 1,
                ["cullingMask"] = 1 << UiLayer,
                ["depth"] = 8,
                ["clearMode"] = (int)ClearMode.DepthOnly,
            }),
            Obj("Shade", 0, 0, 1, 4000, 768).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0, 0, 0, 0.55f)), ["depth"] = 200 })
                .With<BoxCollider>(),
            Sprite("Panel", 0, 0, 560, 280, new Color(0.18f, 0.13f, 0.33f, 1f), z: 0.5f, depth: 201),
            Label("Title", 0, 80, 30, title, new Color(1f, 0.82f, 0.3f, 1f), depth: 202),
            Label("Text", 0, 10, 20, text, Ink, maxWidth: 500, depth: 202),
            CloseButton(name, 0, -80, 200, 50, "CLOSE", 203));
        return root;
    }

    private static ObjectData CloseButton(string target, float x, float y, float w, float h, string caption, int depth) =>
        Obj("Close", x, y, -0.5f).Add(
            Obj("Button", 0, 0, 0, w, h)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.16f, 0.63f, 0.34f, 1f)), ["depth"] = depth })
                .With<BoxCollider>()
                .With<CloseCurrentDialog>(new JsonObject { ["target"] = Ref(target) }),
            Label("Caption", 0, 0, h * 0.4f, caption, Ink, z: -0.5f, depth: depth + 1));

    private static ObjectData HotDeal()
    {
        var (x, y, w, h) = HotDealBanner;
        return Obj("HotDeal", x, y).With<TBHotDeal>(new JsonObject
        {
            ["timerLabel"] = Ref("HotDeal/Timed/Timer"),
            ["timedObjectsContainer"] = Ref("HotDeal/Timed"),
        }).Add(
            Obj("Back", 0, 0, 0, w, h).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(HotDealColour), ["depth"] = 7 }).With<BoxCollider>()
                .With<ButtonWidget>(OfferContent.ButtonFields("HotDeal", "OnClick", HotDealColour)),
            Label("Title", -40, 10, 22, "HOT DEAL", Ink, depth: 8),
            Label("Text", -40, -14, 13, "MORE COINS, LIMITED TIME", Ink, depth: 8),
            Obj("Timed", 95, 0, 0, active: false).Add(Label("Timer", 0, 0, 15, "00:00:00", Ink, depth: 8)));
    }

    private static ObjectData Offer(string name, string text, (float X, float Y, float W, float H) at, string offerID)
    {
        var (x, y, w, h) = at;
        return Obj(name, x, y).With<TBSpecialOffer>(new JsonObject { ["offerID"] = offerID }).Add(
            Obj("Back", 0, 0, 0, w, h).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(OfferColour), ["depth"] = 14 }).With<BoxCollider>(),
            Label("Text", -14, 0, 14, text, Ink, maxWidth: w - 40, depth: 15),
            CloseButton(name, w / 2 - 16, 0, 24, 24, "X", 16));
    }

    /// <summary>A sidebar element: a panel over its cells (the first cell is its origin, the others follow below), a title and the countdown.</summary>
    private static ObjectData Sidebar(string bundleID, int size, string title, Color colour, string? offerID)
    {
        float cellsHigh = size * LobbyContent.SidebarCellHeight - 4;
        float centre = -(size - 1) * LobbyContent.SidebarCellHeight / 2f;
        var element = Obj(TBNetworkPlayer.SidebarObject).With<TBSidebarBundle>(new JsonObject
        {
            ["size"] = size,
            ["bundleID"] = bundleID,
            ["timerLabel"] = Ref(TBNetworkPlayer.SidebarObject + "/Timer"),
        });
        // A sidebar element that is also an offer has no product items of its own: it keeps alive, holding no dialog back.
        if (offerID != null) element.With<TBSpecialOffer>(new JsonObject { ["offerID"] = offerID, ["keepAlive"] = true });
        return element.Add(
            Obj("Back", 0, centre, 0, LobbyContent.SidebarCellWidth - 4, cellsHigh)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(colour), ["depth"] = 7 }),
            Label("Title", 0, centre + 12, 14, title, Ink, maxWidth: LobbyContent.SidebarCellWidth - 12, depth: 8),
            Label("Timer", 0, centre - 16, 13, "", Ink, depth: 8));
    }
}
