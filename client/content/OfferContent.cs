using System.Text.Json.Nodes;
using Client.Shop;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The special-offer dialogs as data: a shade, a panel with a title, two product items (check box, price in big
/// and small part with its currency, coins, a bonus decoration per player tier), "BuyNow" and "Close" buttons and
/// a countdown in a container shown only for offers with an expiry. The dialog's panel and colliders start off; the
/// dialog switches them on when it shows.
/// </summary>
public static class OfferContent
{
    /// <summary>The shop manifest's offer products the dialogs sell.</summary>
    public const string StarterProduct = "lumerra.offer.starter";
    public const string WeekendProduct = "lumerra.offer.weekend";

    /// <summary>
    /// The lobby offer panels, drawn at their own size: the hot deal's offer in the free cells right of the daily spin
    /// tile, the welcome offer below it in the strip under the tiles, right of the middle banner and left of the
    /// connect reminder (virtual pixels, centres).
    /// </summary>
    public const float LobbyPanelWidth = 196, LobbyPanelHeight = 92;
    public const float HotDealOfferX = 287, HotDealOfferY = -236;
    public const float WelcomeOfferX = 240, WelcomeOfferY = -334;

    /// <summary>The font size of a lobby panel's price (its big part).</summary>
    public const float LobbyPriceSize = 22;

    /// <summary>Draw depth of an offer dialog's backmost widget (its widgets use the next seven): over the scene it opens on.</summary>
    public const int DialogDepth = 300;

    /// <summary>
    /// Draw depth of a lobby offer, which stands in the lobby's strip like its banners: over the lobby's own widgets
    /// and under the dialogs that open over the lobby (the coin shop, the options, the mini games), whose veils start
    /// at 100. Every camera of the UI layer draws all of the layer's widgets by their depth, so an offer at the
    /// dialog depth would show through them.
    /// </summary>
    public const int LobbyOfferDepth = 70;

    public const string LowFundsTemplate = "templates/LowFunds/LowFundsDialog";

    /// <summary>The dialogs' opening clip: the entry each offer bundle carries, and the built-in copy of the same name.</summary>
    public const string OpeningClipPath = "anim/SpecialOfferOpen";
    public const string OpeningClipName = "SpecialOfferOpen";

    /// <summary>Seconds the opening takes.</summary>
    public const float OpeningSeconds = 0.4f;

    /// <summary>The panel's size, the ribbon's height and the title's size.</summary>
    private const float PanelWidth = 600, PanelHeight = 380, RibbonHeight = 70, TitleSize = 30;

    private static readonly Color Ink = new(1f, 0.96f, 0.85f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.3f, 1f);

    private static readonly (string tier, string text, Color colour)[] Tiers =
    {
        ("ruby", "RUBY +10%", new Color(0.85f, 0.15f, 0.3f, 1f)),
        ("sapphire", "SAPPHIRE +20%", new Color(0.2f, 0.4f, 0.9f, 1f)),
        ("emerald", "EMERALD +30%", new Color(0.15f, 0.7f, 0.4f, 1f)),
        ("diamond", "DIAMOND +40%", new Color(0.7f, 0.9f, 1f, 1f)),
        ("highroller", "HIGH ROLLER +50%", new Color(0.95f, 0.7f, 0.15f, 1f)),
    };

    /// <summary>
    /// The opening: the dialog fades in while its ribbon unrolls from the middle to its full width and the title
    /// pops a little larger than its size and settles; every curve ends on the value the dialog is built with.
    /// </summary>
    public static AnimationClip OpeningClip() => new AnimationClip(OpeningClipName) { wrap = ClipWrap.Once }
        .AddCurve("", ClipProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.6f, 1f), new Keyframe(OpeningSeconds, 1f))
        .AddCurve("Ribbon", ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.6f, PanelWidth), new Keyframe(OpeningSeconds, PanelWidth))
        .AddCurve("Title", ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.7f, TitleSize * 1.2f), new Keyframe(OpeningSeconds, TitleSize))
        .AddCurve("Title", ClipProperty.ScaleY, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.7f, TitleSize * 1.2f), new Keyframe(OpeningSeconds, TitleSize));

    /// <summary>The opening clip in its data form, as the offer bundles carry it.</summary>
    public static string OpeningClipData() => OpeningClip().ToJson() + "\n";

    /// <summary>Registers the built-in opening clip (unless one is registered already), for the built-in dialog.</summary>
    public static void RegisterOpeningClip()
    {
        if (!Resources.Contains(OpeningClipPath)) Resources.RegisterText(OpeningClipPath, OpeningClipData());
    }

    /// <summary>A button that keeps its sprite's colour (lighter under the pointer, darker pressed).</summary>
    internal static JsonObject ButtonFields(string target, string message, Color colour) => new()
    {
        ["clickTarget"] = Ref(target),
        ["clickMessage"] = message,
        ["normalColor"] = Rgba(colour),
        ["hoverColor"] = Rgba(new Color(Math.Min(1f, colour.r * 1.15f), Math.Min(1f, colour.g * 1.15f), Math.Min(1f, colour.b * 1.15f), 1f)),
        ["pressedColor"] = Rgba(new Color(colour.r * 0.8f, colour.g * 0.8f, colour.b * 0.8f, 1f)),
        ["disabledColor"] = Rgba(colour),
    };

    private static ObjectData Disabled(this ObjectData o)
    {
        o.components[^1].enabled = false;
        return o;
    }

    /// <summary>
    /// A dialog of class <typeparamref name="T"/> named <paramref name="name"/>, standing in the scene's runtime UI
    /// (where new instances are placed) at <paramref name="x"/>, <paramref name="y"/> and <paramref name="scale"/>;
    /// with <paramref name="shade"/> a dialog over the whole scene (the low-funds dialog) that darkens what is behind it.
    /// </summary>
    public static ObjectData Dialog<T>(string name, string offerID, string title, bool keepAlive, bool shade,
        JsonObject? extraFields = null, float x = 0, float y = 0, float scale = 1, int depth = DialogDepth) where T : Component
    {
        var fields = new JsonObject
        {
            ["offerID"] = offerID,
            ["keepAlive"] = keepAlive,
            ["timerLabel"] = Ref(name + "/Timed/Timer"),
            ["timedObjectsContainer"] = Ref(name + "/Timed"),
        };
        if (extraFields != null)
            foreach (var (key, value) in extraFields) fields[key] = value?.DeepClone();
        var root = new ObjectData { name = name, layer = UiLayer, position = [x, y, 0], scale = [scale, scale, 1] };
        // The dialog's own collider covers its panel: a click beside it reaches what stands behind.
        root.With<T>(fields).With<UiPanel>().Disabled().With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(PanelWidth, PanelHeight, 1f) }).Disabled();
        // Played when the dialog shows.
        root.With<ClipAnimator>(new JsonObject { ["clipData"] = new JsonArray(new JsonObject { ["resource"] = OpeningClipPath }) });
        if (shade)
        {
            root.Add(Obj("Background", 0, 0, 1, 4000, 768).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0, 0, 0, 0.6f)), ["depth"] = depth })
                .With<BoxCollider>().Disabled());
        }
        root.Add(
            Sprite("Panel", 0, 0, PanelWidth, PanelHeight, new Color(0.2f, 0.1f, 0.3f, 1f), z: 0.5f, depth: depth + 1),
            Sprite("Ribbon", 0, 150, PanelWidth, RibbonHeight, new Color(0.75f, 0.2f, 0.35f, 1f), z: 0.4f, depth: depth + 2),
            Label("Title", 0, 150, TitleSize, title, Gold, depth: depth + 3),
            Item(name, "Item1", -145, StarterProduct, "250,000 COINS", check: true, depth),
            Item(name, "Item2", 145, WeekendProduct, "800,000 COINS", check: false, depth),
            Obj("BuyNow", 0, -130, -0.5f, 220, 56)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.16f, 0.63f, 0.34f, 1f)), ["depth"] = depth + 4 })
                .With<BoxCollider>().Disabled()
                .With<ButtonWidget>(ButtonFields(name, "OnClick", new Color(0.16f, 0.63f, 0.34f, 1f))),
            Label("BuyNowCaption", 0, -130, 24, "BUY NOW", Ink, z: -1f, depth: depth + 5),
            Obj("Close", 275, 165, -0.5f, 40, 40)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.5f, 0.15f, 0.2f, 1f)), ["depth"] = depth + 4 })
                .With<BoxCollider>().Disabled()
                .With<ButtonWidget>(ButtonFields(name, "Close", new Color(0.5f, 0.15f, 0.2f, 1f))),
            Label("CloseCaption", 275, 165, 22, "X", Ink, z: -1f, depth: depth + 5),
            Obj("Timed", 0, 105, -0.5f, active: false).Add(
                Label("TimerCaption", -60, 0, 16, "ENDS IN", Ink, depth: depth + 5),
                Label("Timer", 40, 0, 18, "00:00:00", Gold, depth: depth + 5)));
        return root;
    }

    /// <summary>
    /// A lobby offer panel of class <typeparamref name="T"/>: the dialog's parts under the same names, laid out for
    /// the lobby's strip at their own size (a ribbon with the title and the close button, the two items side by side
    /// with their coins and prices, BUY NOW with the countdown beside it). It has no opening clip: it stands in the
    /// lobby like its banners.
    /// </summary>
    public static ObjectData LobbyPanel<T>(string name, string offerID, string title, float x, float y, int depth) where T : Component
    {
        const float W = LobbyPanelWidth, H = LobbyPanelHeight, ribbonY = H / 2f - 12f, buyY = -H / 2f + 12f;
        var fields = new JsonObject
        {
            ["offerID"] = offerID,
            ["keepAlive"] = true,
            ["timerLabel"] = Ref(name + "/Timed/Timer"),
            ["timedObjectsContainer"] = Ref(name + "/Timed"),
        };
        var root = new ObjectData { name = name, layer = UiLayer, position = [x, y, 0], scale = [1, 1, 1] };
        root.With<T>(fields).With<UiPanel>().Disabled().With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(W, H, 1f) }).Disabled();
        var red = new Color(0.5f, 0.15f, 0.2f, 1f);
        var green = new Color(0.16f, 0.63f, 0.34f, 1f);
        root.Add(
            Sprite("Panel", 0, 0, W, H, new Color(0.2f, 0.1f, 0.3f, 1f), z: 0.5f, depth: depth + 1),
            Sprite("Ribbon", 0, ribbonY, W, 24, new Color(0.75f, 0.2f, 0.35f, 1f), z: 0.4f, depth: depth + 2),
            Label("Title", -10, ribbonY, 13, title, Gold, maxWidth: W - 34, depth: depth + 3),
            LobbyItem(name, "Item1", -W / 4f, StarterProduct, "250,000 COINS", check: true, depth),
            LobbyItem(name, "Item2", W / 4f, WeekendProduct, "800,000 COINS", check: false, depth),
            Obj("BuyNow", -22, buyY, -0.5f, 96, 20)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(green), ["depth"] = depth + 4 })
                .With<BoxCollider>().Disabled()
                .With<ButtonWidget>(ButtonFields(name, "OnClick", green)),
            Label("BuyNowCaption", -22, buyY, 13, "BUY NOW", Ink, z: -1f, depth: depth + 5),
            Obj("Close", W / 2f - 12, ribbonY, -0.5f, 20, 20)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(red), ["depth"] = depth + 4 })
                .With<BoxCollider>().Disabled()
                .With<ButtonWidget>(ButtonFields(name, "Close", red)),
            Label("CloseCaption", W / 2f - 12, ribbonY, 13, "X", Ink, z: -1f, depth: depth + 5),
            Obj("Timed", 62, buyY, -0.5f, active: false).Add(
                Label("Timer", 0, 0, 12, "00:00:00", Gold, depth: depth + 5)));
        return root;
    }

    /// <summary>Where an item's parts stand and how large they are (item-local pixels).</summary>
    private sealed record ItemLook(float Y, float W, float H, float BonusY, float BonusW, float BonusH, float BonusText, float BonusMaxWidth,
        float CheckX, float CheckY, float Frame, float Mark, float CoinsX, float CoinsY, float CoinsSize,
        float BigY, float BigSize, float SmallSize, float CurrencySize);

    private static readonly ItemLook DialogItem = new(20, 250, 190, -62, 200, 26, 15, 0, -100, 70, 26, 18, 0, 40, 20, -10, 40, 20, 24);

    /// <summary>The lobby panel's items: two side by side.</summary>
    private static readonly ItemLook LobbyItemLook = new(1, LobbyPanelWidth / 2f - 6f, 46, -18, LobbyPanelWidth / 2f - 6f, 10, 9, LobbyPanelWidth / 2f - 10f,
        -(LobbyPanelWidth / 2f - 6f) / 2f + 9, -6, 11, 7, 0, 13, 10, -6, LobbyPriceSize, 11, 13);

    private static ObjectData LobbyItem(string dialog, string name, float x, string product, string coins, bool check, int depth)
        => Item(dialog, name, x, product, coins, check, depth, LobbyItemLook);

    private static ObjectData Item(string dialog, string name, float x, string product, string coins, bool check, int depth)
        => Item(dialog, name, x, product, coins, check, depth, DialogItem);

    /// <summary>One product item: its own collider (a click selects it), the check box, the price parts, the coins, the tier bonuses.</summary>
    private static ObjectData Item(string dialog, string name, float x, string product, string coins, bool check, int depth, ItemLook look)
    {
        string path = dialog + "/" + name + "/";
        var fields = new JsonObject { ["productID_Google"] = product, ["productID_OSX"] = product };
        var item = Obj(name, x, look.Y, -0.2f).With<TBSpecialItem>(fields);
        var bonus = new List<ObjectData>();
        foreach (var (tier, text, colour) in Tiers)
        {
            string child = "Bonus_" + tier;
            fields[tier + "Bonus"] = new JsonArray(Ref(path + child));
            bonus.Add(Obj(child, 0, look.BonusY, -0.1f, active: false).Add(
                Sprite("Back", 0, 0, look.BonusW, look.BonusH, colour, depth: depth + 6),
                Label("Text", 0, 0, look.BonusText, text, new Color(0.1f, 0.05f, 0.1f, 1f), maxWidth: look.BonusMaxWidth, z: -0.1f, depth: depth + 7)));
        }
        item.components[^1].fields = fields;
        item.With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(look.W, look.H, 1f) }).Disabled();
        item.Add(
            Sprite("Back", 0, 0, look.W, look.H, new Color(0.32f, 0.18f, 0.45f, 1f), z: 0.1f, depth: depth + 2),
            Obj("CheckFrame", look.CheckX, look.CheckY, 0, look.Frame, look.Frame).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(Ink), ["depth"] = depth + 3 }),
            Obj("Checkbox", look.CheckX, look.CheckY, -0.05f, look.Mark, look.Mark, active: check).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.16f, 0.63f, 0.34f, 1f)), ["depth"] = depth + 4 }),
            Label("Coins", look.CoinsX, look.CoinsY, look.CoinsSize, coins, Gold, depth: depth + 4),
            Label("BigLabel", 0, look.BigY, look.BigSize, "", Ink, depth: depth + 4),
            // The item places the cents from the big part's right edge on and the currency up to its left edge.
            Aligned(Label("SmallLabel", 0, 0, look.SmallSize, "", Ink, depth: depth + 4), TextAlign.Left),
            Aligned(Label("Currency", 0, look.BigY, look.CurrencySize, "", Ink, depth: depth + 4), TextAlign.Right));
        item.Add(bonus.ToArray());
        return item;
    }

    private static ObjectData Aligned(ObjectData label, TextAlign align)
    {
        label.components[^1].fields["align"] = (int)align;
        return label;
    }

    /// <summary>The built-in low-funds dialog: in the middle of the scene's runtime UI, over a shade.</summary>
    public static ObjectData LowFundsDialog() =>
        Dialog<TBLowFundsDialog>("LowFundsDialog", "low_funds_offer", "RUNNING LOW ON COINS?", keepAlive: true, shade: true);

    /// <summary>Registers the built-in low-funds dialog template (unless one is registered already).</summary>
    public static void RegisterLowFundsTemplate()
    {
        RegisterOpeningClip();
        if (Resources.Contains(LowFundsTemplate)) return;
        Resources.RegisterTemplate(LowFundsTemplate, () =>
        {
            ContentTypes.RegisterAssembly(typeof(OfferContent).Assembly);
            return SceneBuilder.BuildTemplate(LowFundsDialog());
        });
    }
}
