/*
 * Tests the shop screen as a player meets it: price texts, the filling of rows, selection, hover,
 * closing and the lobby button that leads there. Open prepares the static product list, the player
 * data and a fixed random draw, creates TBShopScreen and runs one frame, in which the screen fills
 * its rows. The Shop helper then reads rows and parts by slot, counted from 1. ShopReports takes
 * the place of the analytics, app event and attribution services, so the tests compare what was
 * reported, and in which order, as plain text lines.
 */
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shop;
using Engine;

namespace Client.Tests.Shop;

/// <summary>What the analytics front, the social app events and the attribution sink hear, as text lines.</summary>
public sealed class ShopReports : IAnalyticsSource, IAnalyticsFront, ISocialAppEvents
{
    public List<string> Lines { get; } = new();

    public IAnalyticsFront? Front => this;
    public void DisableByUserOptOut() { }
    public void SendEventHit(string value, string category) => Lines.Add("hit " + category + " / " + value);

    /// <summary>
    /// Invariant formatting keeps a price as 2.99 on a machine with a decimal comma. A line reads
    /// "step 1 pack2 Pack 2 Shop items 2.99" followed by the options.
    /// </summary>
    public void SendShopHit(string pID, string name, string category, float price, int step, string options)
        => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"step {step} {pID} {name} {category} {price} {options}"));

    public void SendTransactionHit(string tID, string pID, string name, string category, float price, string currencyCode)
        => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"transaction {tID} {pID} {name} {category} {price} {currencyCode}"));

    public void ActivateApp() { }

    /// <summary>
    /// Parameters are sorted by ordinal key, so the expected lines do not depend on dictionary
    /// order. Ordinal order puts capitals first: "Player ID" comes before "fb_content_id". A
    /// missing value is written as "-".
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters)
        => Lines.Add("app " + eventName + " " + (valueToSum?.ToString(CultureInfo.InvariantCulture) ?? "-") + " "
            + string.Join(",", (parameters ?? new Dictionary<string, string>()).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));

    public void Attribution(string name, IReadOnlyDictionary<string, string> values)
        => Lines.Add("af " + name + " " + string.Join(",", values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));

    public IEnumerable<string> Steps => Lines.Where(l => l.StartsWith("step ", StringComparison.Ordinal));

    /// <summary>Plugs the recorder into the current services.</summary>
    public static ShopReports Install()
    {
        var r = new ShopReports();
        // One recorder serves all three services, so Lines keeps the order of reports across them.
        ClientServices.Current.Analytics = r;
        ClientServices.Current.AppEvents = r;
        ClientServices.Current.AttributionSend = r.Attribution;
        return r;
    }
}

public sealed class ShopScreenTests
{
    // ---- prices ----

    [Theory]
    [InlineData("$4.99", "4.99", "$", "4.", "99")]
    [InlineData("4,99 €", "4,99", " €", "4,", "99")]
    [InlineData("1,234.56", "1,234.56", "", "1,234.", "56")]
    [InlineData("1.234,56", "1.234,56", "", "1.", "234,56")]
    [InlineData("$4 99", "499", "", "$4 99", "")]
    [InlineData("USD 12", "12", "USD ", "12", "")]
    public void A_store_price_splits_into_currency_big_and_small_parts(string text, string price, string currency, string big, string small)
    {
        Assert.Equal(new PriceData(price, currency, big, small), TBShopItem.SplitPrice(text));
    }

    [Theory]
    [InlineData("4.99", 4.99f, false)]
    [InlineData("4,99", 499f, false)]
    [InlineData("1,234.50", 1234.5f, false)]
    [InlineData("abc", 0f, true)]
    public void The_reported_price_reads_the_point_as_decimal_and_skips_commas(string price, float expected, bool logged)
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Row").AddComponent<TBShopItem>();
        row.Price = price;
        Assert.Equal(expected, row.PriceF);
        // Text that is no number gives 0 and an error that quotes it. The other rows must not log
        // such an error, so a skipped comma passes silently.
        Assert.Equal(logged, host.LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("\"" + price + "\"", StringComparison.Ordinal)));
    }

    // ---- filling the rows ----

    /// <summary>A product of the list: (name, price, description, available, features).</summary>
    private static TBNetworkIAP.ProductMap Products(params (string name, string? price, string? description, bool available, string? features)[] packs)
    {
        var map = new TBNetworkIAP.ProductMap();
        for (int i = 0; i < packs.Length; i++)
        {
            var p = packs[i];
            // The key is the position in the list, and the order of the packs decides which row
            // each one gets.
            map[i.ToString(CultureInfo.InvariantCulture)] = new TBNetworkIAP.ProductListResponse.ProductInfo
            {
                Name = p.name, Price = p.price, Description = p.description, available = p.available, Features = p.features,
            };
        }
        return map;
    }

    /// <summary>
    /// Pack(2) is pack2 at $2.99 with the description "Pack 2", so an expected value can be read
    /// off the number.
    /// </summary>
    private static (string, string?, string?, bool, string?) Pack(int n, string? features = null)
        => ("pack" + n, "$" + n + ".99", "Pack " + n, true, features);

    /// <summary>A seed after which the engine's chance gives <paramref name="preselect"/> as the shop's first draw.</summary>
    private static int SeedFor(int preselect)
    {
        // Tries seeds from 0 until the first draw matches. There is no upper end, so a preselect
        // outside what Range(1, 5) can give would loop forever. The draw must be the same call the
        // shop makes first, or the seed found would not fit.
        for (int seed = 0; ; seed++)
        {
            Chance.Seed(seed);
            if (Chance.Range(1, 5) == preselect) return seed;
        }
    }

    /// <summary>
    /// Slots count from 1, as TBShopScreen.Row does. The null-forgiving lookups mean that a wrong
    /// slot or path ends in an exception, not in a false result.
    /// </summary>
    private sealed class Shop(HeadlessHost host, TBShopScreen screen, ShopReports reports)
    {
        public HeadlessHost Host => host;
        public TBShopScreen Screen => screen;
        public ShopReports Reports => reports;
        public TBShopItem Row(int slot) => screen.Row(slot)!;
        public SceneObject Part(string path) => screen.Transform.Find(path)!.SceneObject;
        /// <summary>
        /// Asks for activity in the hierarchy, so a badge inside a hidden row counts as not shown.
        /// </summary>
        public bool Shown(int slot, string part) => Row(slot).Transform.Find(part)!.SceneObject.ActiveInHierarchy;
        public string Label(int slot, string part) => Row(slot).Transform.Find(part)!.SceneObject.GetComponent<LabelWidget>()!.text;
    }

    /// <summary>A shop filled from <paramref name="products"/> with the given preselect; the store can sell unless told not.</summary>
    private static Shop Open(HeadlessHost host, TBNetworkIAP.ProductMap products, int preselect, bool storeReady = true)
    {
        // The templates, services, player data and product list are in place before the screen
        // exists, since it reads them when it fills its rows.
        DialogTemplates.Register();
        var reports = ShopReports.Install();
        TBSharedData.currentPlayerID.Value = "100001";
        TBSharedData.currentLevel.Value = "RUBY 3";
        TBNetworkIAP.productList = products;
        TBNetworkIAP.readyToPurchase = storeReady;
        TBShopScreen.userRequest = false;
        // Puts up a busy indicator so that tests can see the shop take it down, also when there is
        // nothing to sell.
        new SceneObject("Busy").AddComponent<TBBusyCursor>();
        var screen = TBComponent.GetInstance<TBShopScreen>()!;
        // SeedFor has used up a draw while searching, so the seed is set again. It is set right
        // before the frame in which the screen makes its first draw.
        Chance.Seed(SeedFor(preselect));
        // Without a network component the shop fills at its start from the list the class holds.
        host.Frame();
        return new Shop(host, screen, reports);
    }

    /// <summary>
    /// Eight packs for seven rows: the third row gets the popular badge and the seventh the best
    /// value badge. The draw of 2 preselects pack2, which is reported as if the player had gone
    /// through the first three steps.
    /// </summary>
    [Fact]
    public void With_enough_packs_row_three_is_most_popular_and_the_last_row_best_value()
    {
        using var host = new HeadlessHost();
        var shop = Open(host, Products(Pack(1), Pack(2), Pack(3), Pack(4), Pack(5), Pack(6), Pack(7), Pack(8)), preselect: 2);
        // (mostPopular, bestValue, passBonus) per row: seven rows, the eighth pack has none.
        for (int slot = 1; slot <= ShopTemplates.Rows; slot++)
            Assert.Equal((slot == 3, slot == 7, false), (shop.Shown(slot, "mostPopular"), shop.Shown(slot, "bestValue"), shop.Shown(slot, "passBonus")));
        // The label is in capitals though the description is "Pack 2", and $2.99 is split into
        // "$2." and "99" for the two price labels.
        Assert.Equal(("PACK 2", "$2.", "99", "pack2"), (shop.Label(2, "Checkbox/Label"), shop.Label(2, "PriceLabel"), shop.Label(2, "PriceLabelSmall"), shop.Row(2).itemID));
        Assert.Equal(new[] { false, true, false, false, false, false, false }, Enumerable.Range(1, 7).Select(s => shop.Row(s).Checked));
        Assert.Same(shop.Row(2), shop.Screen.selectedItem);
        Assert.True(shop.Part("BuyNow").ActiveSelf);
        Assert.False(shop.Part("ErrorMsg").ActiveSelf);
        Assert.True(TBComponent.InstanceExists<TBBusyCursor>() == false, "the busy indicator stayed up");

        // The preselected row is reported as the first three checkout steps and the automatic opening.
        Assert.Equal(new[]
        {
            "step 1 pack2 Pack 2 Shop items 2.99 Open shop automatically",
            "step 2 pack2 Pack 2 Shop items 2.99 " + TBCore.ActiveSceneName,
            "step 3 pack2 Pack 2 Shop items 2.99 100001",
        }, shop.Reports.Steps);
        Assert.Contains("app OpenShopAutomatically 2.99 Active Scene Name=" + TBCore.ActiveSceneName + ",Player ID=100001,fb_content_id=pack2,fb_currency=USD,fb_description=Pack 2", shop.Reports.Lines);
        // The opening hit comes before the reports about the preselected row.
        Assert.Equal("hit Shop Events / shop.open", shop.Reports.Lines[0]);
    }

    /// <summary>
    /// Ties the embedded manifest to the screen: adding a pack to the manifest without adding a row
    /// makes this fail, where the player would otherwise never see the last pack.
    /// </summary>
    [Fact]
    public void Every_pack_the_manifest_sells_has_a_row_the_pass_pack_too()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        ShopManifest manifest = ShopManifestLoader.LoadEmbedded(typeof(DesktopStore).Assembly, errors)!;
        var sold = manifest.ServerListed().Where(p => p.StoreSells).ToList();
        var shop = Open(host, Products(sold.Select(p => (p.StoreId, (string?)p.Price, (string?)p.Description, true, (string?)string.Join(",", p.Features))).ToArray()), preselect: 1);
        Assert.True(sold.Count <= ShopTemplates.Rows, sold.Count + " packs for " + ShopTemplates.Rows + " rows");
        Assert.Equal(sold.Select(p => p.StoreId), Enumerable.Range(1, sold.Count).Select(s => shop.Row(s).itemID));
        // FindIndex counts from 0 and gives -1 for no match. Adding 1 turns it into a slot, with 0
        // meaning that no pack carries the pass.
        int pass = sold.FindIndex(p => p.Features.Contains(TBShopScreen.PassFeature)) + 1;
        Assert.True(pass > 0 && shop.Row(pass).SceneObject.ActiveSelf && shop.Shown(pass, "passBonus"), "the pass pack has no row with its pass");
    }

    [Fact]
    public void A_pass_pack_shows_its_tiers_sprite_and_no_badge_and_skipped_packs_leave_no_gap()
    {
        using var host = new HeadlessHost();
        // Nine packs go in, and three are skipped for being unavailable, having no price or having
        // no description. The remaining six fill rows 1 to 6 in order. Row 3 would be the popular
        // one, but its pass replaces the badge. The feature is found on its own and within a
        // comma-separated list.
        var shop = Open(host, Products(
            Pack(1),
            ("gone", "$9.99", "Gone", false, null),
            ("noprice", null, "No price", true, null),
            ("nodescription", "$1.00", null, true, null),
            Pack(2),
            Pack(3, "extra_spins,buy_daily_spin_pass"),
            Pack(4), Pack(5), Pack(6, "buy_daily_spin_pass")), preselect: 1);
        Assert.Equal(new[] { "pack1", "pack2", "pack3", "pack4", "pack5", "pack6" }, Enumerable.Range(1, 6).Select(s => shop.Row(s).itemID));
        // Rows 3 and 6 carry the pass: the tier's sprite at its pixel size, neither badge.
        for (int slot = 1; slot <= 6; slot++)
            Assert.Equal((false, false, slot == 3 || slot == 6), (shop.Shown(slot, "mostPopular"), shop.Shown(slot, "bestValue"), shop.Shown(slot, "passBonus")));
        var pass = shop.Row(3).Transform.Find("passBonus")!.SceneObject.GetComponent<SpriteWidget>()!;
        // Open sets the level to "RUBY 3", and the sprite follows the tier's name without the
        // number. The size must match the sprite's pixels, so it is not stretched.
        Assert.Equal("bonus_ruby", pass.spriteName);
        Assert.Equal(pass.PixelSize, pass.Size);
    }

    [Theory]
    [InlineData(3, 4, false)]   // the preselect points past the filled rows: nothing checked, no steps
    [InlineData(3, 3, true)]
    [InlineData(4, 1, true)]
    public void Fewer_packs_than_rows_give_no_best_value_and_hide_the_rest(int packs, int preselect, bool checkedOne)
    {
        using var host = new HeadlessHost();
        var list = Products(Enumerable.Range(1, packs).Select(n => Pack(n)).ToArray());
        var shop = Open(host, list, preselect);
        for (int slot = 1; slot <= 6; slot++)
        {
            Assert.Equal(slot <= packs, shop.Row(slot).SceneObject.ActiveSelf);
            if (slot <= packs) Assert.False(shop.Shown(slot, "bestValue"));
        }
        Assert.Equal(checkedOne, shop.Screen.selectedItem != null);
        Assert.Equal(checkedOne ? 3 : 0, shop.Reports.Steps.Count());

        // With nothing selected, the buy button does nothing and stays usable.
        if (!checkedOne)
        {
            // A click without a selection must leave canClick true and put up no busy indicator,
            // or the button would stay blocked once the player picks a pack.
            var buy = shop.Part("BuyNow").GetComponent<TBBuyStuff>()!;
            buy.OnClick();
            Assert.True(buy.canClick);
            Assert.False(TBComponent.InstanceExists<TBBusyCursor>());
            Assert.DoesNotContain(shop.Reports.Lines, l => l.Contains("buyprocess", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both causes must look the same to the player. The first has three good packs and still shows
    /// no row, since the store's readiness comes before the list.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]  // the store can't sell
    [InlineData(true, 0)]   // no pack
    public void With_nothing_to_sell_the_rows_and_the_buy_button_are_hidden_and_the_error_shows(bool storeReady, int packs)
    {
        using var host = new HeadlessHost();
        var shop = Open(host, Products(Enumerable.Range(1, packs).Select(n => Pack(n)).ToArray()), preselect: 1, storeReady);
        Assert.All(Enumerable.Range(1, 6), slot => Assert.False(shop.Row(slot).SceneObject.ActiveSelf));
        Assert.False(shop.Part("BuyNow").ActiveSelf);
        Assert.True(shop.Part("ErrorMsg").ActiveSelf);
        Assert.False(TBComponent.InstanceExists<TBBusyCursor>(), "the busy indicator stayed up");
        Assert.Empty(shop.Reports.Steps);
    }

    /// <summary>
    /// Follows a selection from row 1 to row 2. The click is sent to the check box, as a touch
    /// would be, and the row reacts to the box.
    /// </summary>
    [Fact]
    public void A_click_selects_its_row_darkens_the_one_before_and_reports_step_four_and_the_cart()
    {
        using var host = new HeadlessHost();
        var shop = Open(host, Products(Pack(1), Pack(2), Pack(3)), preselect: 1);
        Assert.True(shop.Row(1).hoverlit);
        // Drops the reports made on opening, so the comparison below holds just what the click
        // caused.
        shop.Reports.Lines.Clear();

        // The player touches row 2's check box: the box flips first, then the row hears the click.
        var box = shop.Row(2).Transform.Find("Checkbox")!.SceneObject;
        box.SendMessage("OnClick");
        host.Frame();
        Assert.Same(shop.Row(2), shop.Screen.selectedItem);
        Assert.Equal((false, true), (shop.Row(1).Checked, shop.Row(2).Checked));
        Assert.False(shop.Row(1).hoverlit);
        Assert.Equal(new[]
        {
            "step 4 pack2 Pack 2 Shop items 2.99 100001",
            "app fb_mobile_add_to_cart 2.99 fb_content_id=pack2,fb_currency=USD,fb_description=Pack 2",
        }, shop.Reports.Lines);

        // Hover lights a row that is not checked and darkens it again; a checked row ignores it.
        box = shop.Row(3).Transform.Find("Checkbox")!.SceneObject;
        box.SendMessage("OnHover", true);
        Assert.True(shop.Row(3).hoverlit);
        box.SendMessage("OnHover", false);
        Assert.False(shop.Row(3).hoverlit);
        // Row 2 is the checked one, so the end of a hover must not uncheck it.
        shop.Row(2).OnHover(false);
        Assert.True(shop.Row(2).Checked);
    }

    [Fact]
    public void The_hover_clip_plays_forward_from_its_start_and_back_from_its_end()
    {
        using var host = new HeadlessHost();
        // A draw of 3 with two packs leaves nothing selected, so row 1 starts dark and the clip is
        // driven by FadeAnim alone.
        var shop = Open(host, Products(Pack(1), Pack(2)), preselect: 3);
        var row = shop.Row(1);
        var state = row.hoverAnim![row.hoverClip]!;
        row.FadeAnim(true);
        Assert.Equal((0f, 1f, true), (state.Time, state.Speed, state.IsPlaying));
        host.Frames(30);
        row.FadeAnim(false);
        // Fading out jumps to the end of the clip and runs it at speed -1, wherever it stood
        // before. After 30 frames it has reached its start, and the "Lit" part is fully
        // transparent.
        Assert.Equal((state.Length, -1f, true), (state.Time, state.Speed, state.IsPlaying));
        host.Frames(30);
        Assert.Equal(0f, UiPanel.EffectiveAlpha(row.Transform.Find("Lit")!.SceneObject));
    }

    [Fact]
    public void The_close_button_ends_the_shop()
    {
        using var host = new HeadlessHost();
        Client.Shell.ShellSeams.Install();
        var shop = Open(host, Products(Pack(1)), preselect: 1);
        shop.Part("Close").SendMessage("OnClick");
        host.Frames(5);
        Assert.False(TBComponent.InstanceExists<TBShopScreen>());
    }

    // ---- the lobby's shop button ----

    [Theory]
    [InlineData(1000.0, true)]
    [InlineData(24999.0, true)]
    [InlineData(25000.0, false)]
    [InlineData(250000.0, false)]
    public void The_shop_button_pulses_below_its_limit_and_otherwise_stands_at_its_first_frame(double balance, bool pulses)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("ShopButton");
        // A scale other than 1 shows whether the pulse works relative to the face's own size.
        // After stopping, the face must be back at 84 by 38.
        so.AddChild("Face").Transform.LocalScale = new System.Numerics.Vector3(84, 38, 1);
        so.AddComponent<ClipAnimator>().AddClip(LobbyHud.BuildPulse(), LobbyHud.PulseClip);
        var button = so.AddComponent<ShowShop>();
        button.animationLimit = 25000f;
        TBNetworkCore.playerAuthed = true;
        // Starts each case with a balance under the limit, so the pulse is already running when
        // the balance under test arrives. That checks the stop as well as the start.
        TBSharedData.playerBalance.Value = 1000.0;
        host.Frames(20);
        var state = button.anim![LobbyHud.PulseClip]!;
        Assert.True(state.IsPlaying);

        TBSharedData.playerBalance.Value = balance;
        host.Frames(3);
        Assert.Equal(pulses, state.IsPlaying);
        if (!pulses)
        {
            // Stopping in mid-pulse would leave the face enlarged, so the clip is also set back to
            // time 0 and its first frame applied.
            Assert.Equal((0f, 0f), (state.Speed, state.Time));
            Assert.Equal(new System.Numerics.Vector3(84, 38, 1), so.Transform.Find("Face")!.LocalScale);
        }
    }

    [Fact]
    public void Logged_out_the_shop_button_does_not_pulse()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("ShopButton");
        so.AddChild("Face");
        so.AddComponent<ClipAnimator>().AddClip(LobbyHud.BuildPulse(), LobbyHud.PulseClip);
        var button = so.AddComponent<ShowShop>();
        // The flag is static, so the test sets it itself and does not rely on the value it had
        // before. The low balance alone must not start the pulse.
        TBNetworkCore.playerAuthed = false;
        TBSharedData.playerBalance.Value = 10.0;
        host.Frames(5);
        Assert.False(button.anim![LobbyHud.PulseClip]!.IsPlaying);
    }
}
