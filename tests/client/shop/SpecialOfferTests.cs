/*
 * Drives the special offer dialogs, their items and the low funds, in-game and hot deal kinds
 * through a headless host, and checks when they show, what they display and when they go. xUnit
 * makes a new instance for each test, so the constructor installs the scripted store, runs one
 * billing initialisation to its end and names the active scene as the lobby before every case.
 * Tests of live dialogs place one, often through Offer, and then move time by hand with the host's
 * frame and clock calls. Much of the state they steer is static (TBSharedData, TBNetworkIAP,
 * StorePurchasing), so a test that needs another scene, level or listing writes it before time
 * moves on. The depth test at the end needs no dialog: it reads bundle data as JSON and compares
 * numbers.
 */
using System.Numerics;
using Client.Framework;
using Client.Server;
using Client.Shop;
using Engine;

namespace Client.Tests.Shop;

/// <summary>The daily bonus wheel as the offers see it: a registered instance of that name.</summary>
public sealed class DailyBonusMiniGame : TBComponent { }

/// <summary>
/// When the special offers show, count down and price their items: a scripted store that prices the offer products,
/// the host's manual clock and the real registry.
/// </summary>
public sealed class SpecialOfferTests : IDisposable
{
    private const string Small = "lumerra.offer.small";
    private const string Big = "lumerra.offer.big";
    /// <summary>
    /// Left out of the constructor's product list on purpose: an item with this id asks the store
    /// for a price and gets none.
    /// </summary>
    private const string Unpriced = "lumerra.offer.unpriced";

    private readonly HeadlessHost host = new();
    private readonly ScriptedStore store;
    private readonly SceneObject dialogs = new("Dialogs");
    private readonly TBNetworkIAP network;

    public SpecialOfferTests()
    {
        // An id must be listed here to get a price. The two OfferContentProducts entries serve the
        // built-in low funds dialog, which brings its own items and would not show without them.
        store = new ScriptedStore(
        [
            new StoreProduct(Small, "$4.99", "A small offer", "USD", true),
            new StoreProduct(Big, "$19.99", "A big offer", "USD", true),
            new StoreProduct(OfferContentProducts.Starter, "$2.99", "Starter", "USD", true),
            new StoreProduct(OfferContentProducts.Weekend, "$9.99", "Weekend", "USD", true),
        ]);
        // The store must be in place before InitBiller runs below, since that initialisation is
        // the one the offers depend on.
        StorePurchasing.Store = store;
        network = new SceneObject("Network").AddComponent<TBNetworkIAP>();
        network.hasContent = false;
        host.Frame();
        TBNetworkIAP.productList = new TBNetworkIAP.ProductMap();
        // Initialisation is a routine that moves on only with frames. The assertion after the
        // three frames makes a stuck initialisation fail here, rather than later as an offer that
        // never shows.
        Routine init = network.StartRoutine(network.InitBiller());
        host.Frames(3);
        Assert.True(init.IsFinished);
        // Makes the running scene count as the lobby. Tests of in-game behaviour overwrite this
        // with a name that matches no active scene.
        TBSharedData.LobbyScene = TBCore.ActiveSceneName;
    }

    public void Dispose() => host.Dispose();

    private static LabelWidget Label(SceneObject parent, string name, float x = 0f)
    {
        var label = parent.AddChild(name).AddComponent<LabelWidget>();
        // Height 5 and depth 1 are not zero so that the price placement test can tell that only x
        // was changed.
        label.Transform.LocalPosition = new Vector3(x, 5f, 1f);
        return label;
    }

    /// <summary>A dialog of class <typeparamref name="T"/> with one item per product, placed and started.</summary>
    private T Offer<T>(string id, bool keepAlive = false, long expireTime = 0, params string[] products) where T : TBSpecialOffer, new()
    {
        // Everything set up to the instantiation belongs to the template and reaches the live
        // dialog through the copy; only the expiry is written on the copy itself.
        var template = SceneObject.NewTemplate("SpecialOffer");
        var offer = template.AddComponent<T>();
        offer.offerID = id;
        offer.keepAlive = keepAlive;
        offer.timerLabel = template.AddChild("Timer").AddComponent<LabelWidget>();
        // The three colliders start disabled, so a test that later finds one enabled knows that
        // showing the offer did it.
        template.AddChild("BuyNow").AddComponent<BoxCollider>().Enabled = false;
        template.AddChild("Close").AddComponent<BoxCollider>().Enabled = false;
        template.AddChild("Background").AddComponent<BoxCollider>().Enabled = false;
        // An empty params array means one item for the Small product, so a test that names no
        // product still gets an offer that can be priced and shown.
        foreach (string product in products.Length == 0 ? [Small] : products)
        {
            // The item finds its labels by child name, so these names have to match the ones the
            // price tests look up.
            var itemObject = template.AddChild("Item " + product);
            var item = itemObject.AddComponent<TBSpecialItem>();
            item.productID_Google = product;
            itemObject.AddChild("Checkbox");
            Label(itemObject, "BigLabel");
            Label(itemObject, "SmallLabel");
            Label(itemObject, "Currency");
        }
        var copy = TBComponent.InstantiateTemplate(template, dialogs.Transform)!.GetComponent<T>()!;
        // Written before any frame runs on the copy. Zero, the default, does not count as expired:
        // offers made with it show and stay.
        copy.expire_time = expireTime;
        return copy;
    }

    /// <summary>
    /// Microseconds since the Unix epoch: a tick is 100 ns, so ten ticks make one. One second after
    /// the epoch is 10,000,000 ticks and gives 1,000,000. Pass UTC times, because the subtraction
    /// ignores the kind of the DateTime.
    /// </summary>
    private static long ServerTime(DateTime at) => (at - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).Ticks / 10;

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_shown_offer_holds_the_next_back_until_it_is_released_unless_either_keeps_alive(bool firstKeepAlive, bool secondKeepAlive, bool bothAtOnce)
    {
        var first = Offer<TBSpecialOffer>("first", firstKeepAlive);
        // An offer with nothing in its way shows within 2.5 seconds. The waits in the other tests
        // are built on this figure: longer ones prove that something holds an offer back.
        host.AdvanceSeconds(2.5);
        Assert.True(first.isActive);
        var second = Offer<TBSpecialOffer>("second", secondKeepAlive);
        host.AdvanceSeconds(3.5);
        // With neither offer kept alive the second is still hidden after 3.5 seconds, more than it
        // would need on its own. One keepAlive on either side is enough to let both stand
        // together.
        Assert.Equal(bothAtOnce, second.isActive);

        // Releasing the first must free the second in the held row; in the other two rows the
        // second is already up and has to stay active and clickable.
        first.Release();
        host.AdvanceSeconds(2.5);
        Assert.True(second.isActive);
        Assert.True(second.canClick);
    }

    [Fact]
    public void An_open_daily_bonus_wheel_holds_an_offer_back()
    {
        var wheel = new SceneObject("Wheel").AddComponent<DailyBonusMiniGame>();
        var offer = Offer<TBSpecialOffer>("welcome");
        // Four seconds is well past the usual showing time, so the wheel is what keeps the offer
        // hidden. The second half confirms it, as the same offer shows once the wheel is released.
        host.AdvanceSeconds(4);
        Assert.False(offer.isActive);
        wheel.Release();
        host.AdvanceSeconds(2.5);
        Assert.True(offer.isActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_offer_that_starts_before_the_stores_first_initialisation_waits_for_it(bool initialised)
    {
        // As at login: the offer's bundle arrives before the product list, so no store has been initialised yet.
        TBNetworkIAP.shopListener = null;
        // The constructor has already completed one initialisation, so these static fields are put
        // back to the state before it. Otherwise the offer would find a finished store and have
        // nothing to wait for.
        TBNetworkIAP.readyToPurchase = false;
        TBNetworkIAP.billerInitialisationEnded = false;
        var offer = Offer<TBSpecialOffer>("early");
        host.AdvanceSeconds(3);
        Assert.False(offer.isActive);
        // Waiting is not the same as giving up: the "stays hidden" line may appear only after an
        // initialisation has ended without success.
        Assert.False(host.LoggedContaining("stays hidden"));

        // Queued before InitBiller starts so that this run takes the failure. With nothing queued
        // the scripted store initialises normally, which is the true row.
        if (!initialised) store.Initialisations.Enqueue(ScriptedInit.Fail(StoreSetupFailure.PurchasingUnavailable));
        Routine init = network.StartRoutine(network.InitBiller());
        host.Frames(3);
        Assert.True(init.IsFinished);
        host.AdvanceSeconds(3.5);
        Assert.Equal(initialised, offer.isActive);
        // The logged line begins with the offer's id, so the match belongs to this offer.
        Assert.Equal(!initialised, host.LoggedContaining("early stays hidden"));
    }

    [Fact]
    public void An_offer_with_an_item_the_store_cannot_price_never_shows()
    {
        // The named argument skips keepAlive and expireTime, which keep their defaults.
        var offer = Offer<TBSpecialOffer>("half", products: [Small, Unpriced]);
        host.AdvanceSeconds(6);
        Assert.False(offer.isActive);
        // Validation is kept per item, but one unvalidated item is enough to hold the whole offer
        // back: Small is priced here and the offer still never shows.
        Assert.Equal([true, false], offer.items.Select(i => i.validated).ToArray());
        Assert.True(host.Logged("Will try to get product " + Unpriced));
        // Both ids must be asked for in a single fetch, in the order of the items.
        Assert.Contains(store.Fetched, ids => ids.SequenceEqual(new[] { Small, Unpriced }));
    }

    [Fact]
    public void Shown_offer_enables_its_controls_and_reports_the_present_offer_in_its_scene()
    {
        // Installed before the offer exists, because the event is recorded when the offer shows.
        var sinks = new RecordingMobileAnalytics();
        ClientServices.Current.MobileAnalytics = sinks;
        var offer = Offer<TBSpecialOffer>("welcome", expireTime: 0);
        host.AdvanceSeconds(2.5);
        Assert.True(offer.isActive);
        Assert.True(offer.Transform.Find("BuyNow")!.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(offer.Transform.Find("Close")!.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        // The offer id "welcome" fills both the item id and the item name, followed by category,
        // quantity and scene. Comparing the whole list also proves that the event is sent once.
        Assert.Equal(["welcome welcome SPECIAL_OFFERS 1 " + TBCore.ActiveSceneName], sinks.Offers);
    }

    [Fact]
    public void The_low_funds_dialog_stays_hidden_in_the_lobby_yet_is_the_runs_one_and_a_second_releases_itself()
    {
        var first = Offer<TBLowFundsDialog>("lowfunds");
        host.AdvanceSeconds(3);
        // The flag is taken although the dialog stays hidden, and that is what turns the second
        // dialog away further down. A hidden dialog must not count as a modal either, or it would
        // block the lobby unseen.
        Assert.True(TBLowFundsDialog.showedLowFunds);
        Assert.False(first.isActive);
        Assert.False(TBComponent.ModalExists);

        var second = Offer<TBLowFundsDialog>("lowfunds");
        host.Frames(2);
        // The variable still holds a reference; the engine's equality operator reports a released
        // object as equal to null. Assert.Null checks the bare reference and would fail here.
        Assert.True(second == null);
        Assert.False(first == null);
    }

    [Fact]
    public void The_low_funds_dialog_outside_the_lobby_waits_for_modals_and_then_blocks_as_one()
    {
        // No active scene has this name, so the dialog takes itself to be outside the lobby and
        // may show.
        TBSharedData.LobbyScene = "Somewhere else";
        var modal = new SceneObject("Modal").AddComponent<TBBlockModal>();
        host.Frame();
        var dialog = Offer<TBLowFundsDialog>("lowfunds");
        host.AdvanceSeconds(3);
        Assert.False(dialog.isActive);
        modal.Release();
        host.AdvanceSeconds(2.5);
        Assert.True(dialog.isActive);
        Assert.True(TBComponent.ModalExists);
        Assert.True(dialog.Transform.Find("Background")!.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        dialog.Release();
        // Checked without a frame in between: the block must be lifted by Release itself.
        Assert.False(TBComponent.ModalExists);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_in_game_offer_waits_for_modals_only_when_asked(bool waitForOthers, bool shownOverModal)
    {
        TBSharedData.LobbyScene = "Somewhere else";
        new SceneObject("Modal").AddComponent<TBBlockModal>();
        // Despite the variable's name this is the placed, live copy, so the settings below act on
        // the running offer.
        var template = Offer<TBInGameOffer>("ingame");
        template.url = "https://offers/ingame.bundle";
        template.waitForOthers = waitForOthers;
        // The offer counts as listed while its url is a key here. The entry has to exist before
        // time moves, since an unlisted in-game offer closes itself.
        TBSharedData.validGameOffers[template.url] = true;
        host.AdvanceSeconds(3);
        // The modal is never released, so an offer that waits stays hidden to the end of the test.
        Assert.Equal(shownOverModal, template.isActive);
    }

    [Fact]
    public void An_in_game_offer_closes_once_the_server_stops_listing_it()
    {
        var offer = Offer<TBInGameOffer>("ingame");
        offer.url = "https://offers/ingame.bundle";
        TBSharedData.validGameOffers[offer.url] = true;
        host.AdvanceSeconds(2.5);
        Assert.True(offer.isActive);
        TBSharedData.validGameOffers.Remove(offer.url);
        // Removal from the listing is noticed as time passes, not at once; two seconds are enough
        // for it.
        host.AdvanceSeconds(2);
        Assert.True(offer == null);
    }

    /// <summary>
    /// Hours are the total and do not roll over into days: 25 hours read "25:00:00", whereas
    /// TimeSpan.Hours would give 1 for the same span.
    /// </summary>
    [Theory]
    [InlineData(0, 59, 59, "00:59:59")]
    [InlineData(1, 45, 10, "01:45:10")]
    [InlineData(25, 0, 0, "25:00:00")]
    [InlineData(51, 0, 0, "51:00:00")]
    public void The_countdown_reads_whole_hours_minutes_and_seconds(int hours, int minutes, int seconds, string shown)
        => Assert.Equal(shown, TBSpecialOffer.FormatRemaining(new TimeSpan(hours, minutes, seconds)));

    [Fact]
    public void The_countdown_ticks_each_second_and_releases_an_expired_offer()
    {
        // About one hour ahead, with two seconds added for the time the offer takes to show.
        var offer = Offer<TBSpecialOffer>("timed", expireTime: ServerTime(Time.UtcNow.AddSeconds(3599 + 2)));
        Assert.True(host.RunUntil(() => offer.isActive));
        host.Frame();
        string firstReading = offer.timerLabel!.text;
        // Slightly more than a second, so at least one whole-second change falls inside the wait
        // wherever it began.
        host.AdvanceSeconds(1.05);
        Assert.NotEqual(firstReading, offer.timerLabel!.text);

        // The "timed" offer is still up, so keepAlive takes this one out of the queue. It expires
        // after one second and must be gone within the 3.5 that follow.
        var past = Offer<TBSpecialOffer>("past", keepAlive: true, expireTime: ServerTime(Time.UtcNow.AddSeconds(1)));
        host.AdvanceSeconds(3.5);
        Assert.True(past == null);
    }

    [Fact]
    public void Sixty_minutes_less_one_second_read_00_59_59_then_00_59_58()
    {
        // The offer shows at the first validation pass after its price arrived; the clock is moved so that one
        // hour less one second is left at that moment.
        var offer = Offer<TBSpecialOffer>("timed", keepAlive: true, expireTime: long.MaxValue / 2);
        // The far-off expiry keeps the offer from running out while it waits to show; the real one
        // is written just after.
        Assert.True(host.RunUntil(() => offer.isActive, 400));
        // The extra half second keeps both readings away from a boundary. 3599.5 seconds left are
        // cut to 00:59:59, and one second later 3598.5 are cut to 00:59:58.
        offer.expire_time = ServerTime(TBCore.UTCNow().AddSeconds(3599).AddMilliseconds(500));
        // The routine runs up to its first wait as it is started, so the label can be checked
        // without a frame.
        offer.StartRoutine(offer.UpdateTime());
        Assert.Equal("00:59:59", offer.timerLabel!.text);
        host.AdvanceSeconds(1.0);
        Assert.Equal("00:59:58", offer.timerLabel!.text);
    }

    /// <summary>
    /// The separator stays with the big part, and a space next to the currency stays with the
    /// currency. The rows with both signs split at the dot, so "1,234.56" gives "1,234." and "56".
    /// With no separator, as in "12 USD", the small part is empty.
    /// </summary>
    [Theory]
    [InlineData("$4.99", "$", "4.", "99")]
    [InlineData("4,99 €", " €", "4,", "99")]
    [InlineData("1,234.56", "", "1,234.", "56")]
    [InlineData("1.234,56", "", "1.", "234,56")]
    [InlineData("12 USD", " USD", "12", "")]
    public void A_store_price_splits_into_currency_big_and_small_parts(string text, string currency, string big, string small)
    {
        PriceData parts = ShopPrice.SplitPrice(text);
        Assert.Equal((currency, big, small), (parts.currency, parts.bigPrice, parts.smallPrice));
    }

    [Theory]
    [InlineData("$4.99", "4.", "99", "$", "4.99", 4.99f)]
    [InlineData("4,99 €", "4,", "99", " €", "4,99", 499f)]
    public void SetPrice_fills_and_places_the_labels(string price, string big, string small, string currency, string shown, float priceF)
    {
        var offer = Offer<TBSpecialOffer>("priced");
        // The items are read only after a frame has let the offer start.
        host.Frame();
        var item = offer.items[0];
        // The item's Currency comes from here and not from the price text: the "$4.99" row expects
        // "EUR" as well.
        TBNetworkIAP.playerCurrency = "EUR";
        item.SetPrice(price);
        LabelWidget Of(string name) => item.Transform.Find(name)!.SceneObject.GetComponent<LabelWidget>()!;
        Assert.Equal((big, small, currency), (Of("BigLabel").text, Of("SmallLabel").text, Of("Currency").text));
        Assert.Equal((shown, "EUR", true), (item.Price, item.Currency, item.validated));
        Assert.Equal(priceF, item.PriceF, 3);
        // Placement: the small part starts at the big part's right edge (less a fifth of its own scale), the
        // currency stands at its left edge; heights and depths stay.
        float w = 1954f / 2048f; // "4." and "4," in DejaVu Sans: 1954 of 2048 units to the em
        // The big label is centred on x = 0 and w is about 0.954, so its right edge lies at 0.477.
        // Less 0.2, a fifth of a scale of 1, the small part lands at 0.277, and the currency at
        // -0.477. "4." and "4," are equally wide, so one pair of positions serves both rows.
        Assert.Equal(new Vector3(0.5f * w - 0.2f, 5f, 1f), Of("SmallLabel").Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.5f * w, 5f, 1f), Of("Currency").Transform.LocalPosition);
    }

    /// <summary>
    /// The flags follow the order of the lists below: ruby, sapphire, emerald, diamond, highroller.
    /// "Bronze Player" belongs to none of them, so every bonus stays off.
    /// </summary>
    [Theory]
    [InlineData("Sapphire Player", new[] { false, true, false, false, false })]
    [InlineData("highroller", new[] { false, false, false, false, true })]
    [InlineData("Bronze Player", new[] { false, false, false, false, false })]
    public void The_tier_bonus_shows_only_the_players_tier(string level, bool[] shown)
    {
        var offer = Offer<TBSpecialOffer>("tiers");
        host.Frame();
        var item = offer.items[0];
        var lists = new[] { item.rubyBonus, item.sapphireBonus, item.emeraldBonus, item.diamondBonus, item.highrollerBonus };
        foreach (var list in lists) list.Add(item.SceneObject.AddChild("bonus"));
        // The level must be set before SetPrice, which is the call that switches the bonus objects
        // on and off.
        TBSharedData.currentLevel.Value = level;
        item.SetPrice("$4.99");
        Assert.Equal(shown, lists.Select(l => l[0].ActiveSelf).ToArray());
    }

    [Fact]
    public void Selecting_an_item_checks_it_alone()
    {
        var offer = Offer<TBSpecialOffer>("pick", products: [Small, Big]);
        host.Frame();
        offer.items[1].OnClick();
        // Items keep the order in which the products were given, so index 1 is Big.
        Assert.Equal([false, true], offer.items.Select(i => i.Checked).ToArray());
        Assert.True(offer.selectedItem == offer.items[1]);
    }

    [Fact]
    public void The_built_in_low_funds_dialog_comes_with_its_items_buttons_and_countdown_all_off_until_shown()
    {
        // GetInstance builds the dialog from a registered template, so registration comes first.
        Client.Content.OfferContent.RegisterLowFundsTemplate();
        TBSharedData.LobbyScene = "Somewhere else";
        var dialog = TBComponent.GetInstance<TBLowFundsDialog>(true, true)!;
        Assert.False(dialog == null);
        // Comparing the logged texts with an empty array, rather than counting them, puts the
        // messages themselves into the failure output.
        Assert.Equal(host.LogLines.Where(l => l.Kind is LogKind.Exception or LogKind.Assert).Select(l => l.Text).ToArray(), Array.Empty<string>());
        host.Frame();
        Assert.Equal([OfferContentProducts.Starter, OfferContentProducts.Weekend], dialog.items.Select(i => i.productID).ToArray());
        Assert.False(dialog.SceneObject.GetComponent<UiPanel>()!.Enabled);
        Assert.False(dialog.Transform.Find("BuyNow")!.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(dialog.timerLabel != null && dialog.timedObjectsContainer != null);

        // Priced, it shows with its opening: faded in, the ribbon unrolling and the title popping, each ending on
        // the size the dialog is built with.
        Assert.True(host.RunUntil(() => dialog.isActive, 600), "the dialog did not show");
        var animator = dialog.SceneObject.GetComponent<ClipAnimator>()!;
        Assert.True(animator.IsPlayingClip(Client.Content.OfferContent.OpeningClipName));
        var panel = dialog.SceneObject.GetComponent<UiPanel>()!;
        var ribbon = dialog.Transform.Find("Ribbon")!;
        var title = dialog.Transform.Find("Title")!;
        // One frame lets the clip apply its first values; the next assertion needs them to be
        // still short of the end.
        host.Frame();
        Assert.True(panel.alpha < 1f && ribbon.LocalScale.X < 600f, $"alpha {panel.alpha}, ribbon {ribbon.LocalScale.X} at the opening's start");
        // The opening lasts less than a second. Its last values must remain after the animator has
        // stopped, so that the dialog rests at full opacity and built size.
        host.AdvanceSeconds(1);
        Assert.False(animator.IsPlaying);
        Assert.Equal((1f, 600f, 70f, 30f, 30f), (panel.alpha, ribbon.LocalScale.X, ribbon.LocalScale.Y, title.LocalScale.X, title.LocalScale.Y));
    }

    [Fact]
    public void A_low_funds_flag_during_a_scene_entry_makes_the_dialog_in_the_runtime_UI_of_the_entered_scene()
    {
        Client.Content.OfferContent.RegisterLowFundsTemplate();
        TBSharedData.LobbyScene = "Somewhere else";
        // A loader with no target stays as it is: the scene entry it stands for does not end by itself.
        TBSharedData.TargetScene = "";
        var loader = new SceneObject("Loader").AddComponent<Client.Shell.TBLevelLoader>();
        // The loader needs a frame to register. The check after it guards the premise, because
        // without a registered loader the test would pass through no scene entry at all.
        host.Frame();
        Assert.True(TBComponent.InstanceExists<Client.Shell.TBLevelLoader>(), "the loader is not registered");
        // Asked twice during the entry: the requests must neither make a dialog now nor add up to
        // two later.
        Client.Content.ClientScreens.Instance.ShowLowFundsOnce();
        Client.Content.ClientScreens.Instance.ShowLowFundsOnce();
        host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBLowFundsDialog>(), "a dialog was made during the scene entry");
        Assert.False(TBLowFundsDialog.showedLowFunds, "the run's one was taken during the scene entry");

        // The entered scene's runtime UI (one local unit = one virtual pixel) takes the dialog at its own size.
        var ui = new SceneObject("UI") { Tag = "RuntimeUI" };
        // Removing the loader ends the scene entry. The tagged UI object is created first, so the
        // postponed dialog finds its parent.
        TBComponent.SafeDestroy(loader.SceneObject);
        host.Frames(3);
        var dialogs = TBComponent.GetInstances<TBLowFundsDialog>();
        Assert.True(dialogs != null && dialogs.Count == 1, "not one dialog: " + (dialogs == null ? 0 : dialogs.Count));
        Assert.True(dialogs![0].Transform.Parent == ui.Transform);
        Assert.Equal(Vector3.One, dialogs[0].Transform.LocalScale);
        Assert.True(TBLowFundsDialog.showedLowFunds);
        // A further request after the dialog has been made must change nothing, as the run's one
        // is already taken.
        Client.Content.ClientScreens.Instance.ShowLowFundsOnce();
        host.Frame();
        Assert.Single(TBComponent.GetInstances<TBLowFundsDialog>()!);
    }

    [Fact]
    public void A_hot_deal_hides_its_siblings_until_it_expires()
    {
        var container = new SceneObject("HotDealContainer");
        var banner = container.AddChild("Banner");
        var hidden = container.AddChild("Hidden");
        hidden.SetActive(false);
        var template = SceneObject.NewTemplate("HotDeal");
        template.AddComponent<TBHotDeal>().timerLabel = template.AddChild("Timer").AddComponent<LabelWidget>();
        var deal = TBComponent.InstantiateTemplate(template, container.Transform)!.GetComponent<TBHotDeal>()!;
        // With 2.5 seconds left the label reads "00:00:02" after one frame, as fractions are cut
        // off. The later wait of 3.5 seconds passes the expiry.
        deal.expire_time = ServerTime(Time.UtcNow.AddSeconds(2.5));
        host.Frame();
        Assert.False(banner.ActiveSelf);
        Assert.Equal("00:00:02", deal.timerLabel!.text);
        host.AdvanceSeconds(3.5);
        Assert.True(deal == null);
        Assert.True(banner.ActiveSelf);
        // Only siblings that the deal itself hid come back. This one was inactive beforehand and
        // must stay so.
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>Every widget depth (sprites, labels, renderers; not the cameras') of a bundle object's data.</summary>
    private static List<int> Depths(string folder, string name)
    {
        string text = Client.Content.LobbyBundleContent.Files()[folder + "/objects/" + name + ".json"];
        var depths = new List<int>();
        // Goes through the whole tree, arrays and objects alike. A depth counts only where an
        // object has both a "type" and a "fields" entry holding it.
        void Walk(System.Text.Json.Nodes.JsonNode? node)
        {
            if (node is System.Text.Json.Nodes.JsonArray list)
            {
                foreach (var item in list) Walk(item);
                return;
            }
            // Plain values and nulls end the recursion here.
            if (node is not System.Text.Json.Nodes.JsonObject o) return;
            if (o["type"] is System.Text.Json.Nodes.JsonValue type && !type.ToString().EndsWith(".Camera", StringComparison.Ordinal)
                && o["fields"] is System.Text.Json.Nodes.JsonObject fields && fields["depth"] is System.Text.Json.Nodes.JsonValue depth)
                depths.Add(depth.GetValue<int>());
            // The search goes on below an object that has matched, because further widgets can be
            // nested inside it.
            foreach (var (_, child) in o) Walk(child);
        }
        Walk(System.Text.Json.Nodes.JsonNode.Parse(text));
        // An empty list would mean that the data's layout no longer fits the search. Min and Max
        // in the caller would also throw on it.
        Assert.NotEmpty(depths);
        return depths;
    }

    // Every camera of the UI layer draws all of the layer's widgets by depth: a lobby offer stands in the lobby's strip,
    // over its banners, and under the dialogs that open over the lobby (the coin shop, the connect and newsletter
    // dialogs, the in-game offer).
    [Theory]
    [InlineData("client.purchase_specials.hotdeal")]
    [InlineData("client.purchase_specials.welcome")]
    public void A_lobby_offer_draws_over_the_lobbys_banners_and_under_the_dialogs_over_the_lobby(string folder)
    {
        const string Shared = "client.bundled_resources";
        var offer = Depths(folder, "SpecialOffer");
        int banners = Depths("client.sidebar_special.jackpot", "00.SidebarBundle").Max();
        // The hot deal folder has a banner of its own, which the offer must clear as well; the
        // higher of the two maxima counts.
        if (folder == "client.purchase_specials.hotdeal") banners = Math.Max(banners, Depths(folder, "HotDeal").Max());
        // The comparison is strict, lowest offer widget against highest banner, so a shared depth
        // fails too. The loop below applies the same rule against the lowest widget of each
        // dialog.
        Assert.True(offer.Min() > banners, $"the offer's widgets start at depth {offer.Min()}, under the banners' {banners}");
        foreach (var (dialogFolder, dialog) in new[] { (Shared, "ShopScreen"), (Shared, "FBConnect"), (Shared, "NewsletterDialog"), ("client.game_special.coins", "SpecialOffer") })
        {
            int over = Depths(dialogFolder, dialog).Min();
            Assert.True(offer.Max() < over, $"the offer's widgets reach depth {offer.Max()}, over the {dialog}'s {over}");
        }
    }
}

/// <summary>
/// Ids of the built-in low funds dialog's items. They are used twice, to price the products in the
/// constructor and to check the dialog's items, so they must equal the ids in that template.
/// </summary>
internal static class OfferContentProducts
{
    public const string Starter = "lumerra.offer.starter";
    public const string Weekend = "lumerra.offer.weekend";
}

/// <summary>Records the present-offer events.</summary>
public sealed class RecordingMobileAnalytics : IMobileAnalytics
{
    public List<string> Offers { get; } = new();
    /// <summary>
    /// The other events are accepted and dropped, so a test sees present-offer events alone.
    /// </summary>
    public void LevelUp(long level) { }
    public void EarnVirtualCurrency(string value, string currencyName) { }
    public void SpendVirtualCurrency(string itemName, string currencyName, string value) { }
    /// <summary>
    /// Joins the fields with single spaces in parameter order, and a test compares the resulting
    /// string as a whole. The invariant culture keeps the quantity the same on every machine.
    /// </summary>
    public void PresentOffer(string itemId, string itemName, string itemCategory, long quantity, string locationId)
        => Offers.Add(itemId + " " + itemName + " " + itemCategory + " " + quantity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + locationId);
    public void AppOpen() { }
}
