using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Client.Shop;
using Client.Social;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The coin shop against the stand-in over HTTPS with the scripted store: the shop fills from the product list the
/// stand-in serves and the store prices, buys the selected pack through the purchase road, and the balance label
/// rolls to the balance the stand-in credited.
/// </summary>
public sealed class ShopPurchaseTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public ShopPurchaseTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>The checkout reports as text lines: hits, steps, transactions, app events, attribution events.</summary>
    private sealed class Reports : IAnalyticsSource, IAnalyticsFront, ISocialAppEvents
    {
        /// <summary>
        /// Holds every kind of report in the order it arrived, so a test can compare one sequence
        /// across all the channels.
        /// </summary>
        public List<string> Lines { get; } = new();
        public IAnalyticsFront? Front => this;
        public void DisableByUserOptOut() { }
        public void SendEventHit(string value, string category) => Lines.Add("hit " + value);
        public void SendShopHit(string pID, string name, string category, float price, int step, string options)
            => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"step {step} {pID} {price} {options}"));
        /// <summary>
        /// Numbers are formatted with the invariant culture, so a price reads 4.99 whatever the
        /// machine's locale.
        /// </summary>
        public void SendTransactionHit(string tID, string pID, string name, string category, float price, string currencyCode)
            => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"transaction {tID} {pID} {price} {currencyCode}"));
        public void ActivateApp() { }
        public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters)
            => Lines.Add("app " + eventName + (parameters != null && parameters.TryGetValue("Cancel Reason", out var r) ? " " + r : ""));

        /// <summary>
        /// Puts one recorder behind three services at once. They are held in
        /// ClientServices.Current, so this must run before the shop makes its first report.
        /// </summary>
        public static Reports Install()
        {
            var reports = new Reports();
            ClientServices.Current.Analytics = reports;
            ClientServices.Current.AppEvents = reports;
            ClientServices.Current.AttributionSend = (name, _) => reports.Lines.Add("af " + name);
            return reports;
        }
    }

    private sealed class Scene(StorePurchaseHarness t, Reports reports, TBPlayerBalance balance)
    {
        public StorePurchaseHarness T => t;
        public Reports Reports => reports;
        public TBPlayerBalance Balance => balance;
        /// <summary>
        /// Looked up on each access, because the screen comes and goes during a test. Once the shop
        /// has closed there is no instance to return, so ask ShopOpen before using Shop, Buy or
        /// Filled.
        /// </summary>
        public TBShopScreen Shop => TBComponent.GetInstance<TBShopScreen>(false, true)!;
        public TBBuyStuff Buy => Shop.BuyButton!;
        public bool ShopOpen => TBComponent.InstanceExists<TBShopScreen>();

        /// <summary>The rows hold packs, the buy button shows and the list's busy count is down.</summary>
        public bool Filled => Shop.Row(1)!.itemID.Length > 0 && Shop.Transform.Find("BuyNow")!.SceneObject.ActiveSelf && BusyDown;
        public static bool BusyDown => !TBComponent.InstanceExists<TBBusyCursor>();
        public int ListRequests => t.Sent(PurchaseEndpoints.ProductListRoute).Count;
        public int KeyRequests => t.Sent(PurchaseEndpoints.PurchaseRoute).Count;

        /// <summary>Opens the shop as the lobby's button does and waits for its rows; then selects row 2.</summary>
        public void OpenAndSelect()
        {
            // Marks the opening as the player's own wish; the last test checks that the flag is
            // false when the shop opens by itself.
            TBShopScreen.userRequest = true;
            TBTransition.CreateTransition<TBFadeTransition, TBShopScreen>(null);
            // ShopOpen has to come first: Filled reaches into the shop's rows and would fail while
            // the screen does not exist yet.
            Assert.True(t.RunUntil(() => ShopOpen && Filled, 20), "the shop did not fill");
            var box = Shop.Row(2)!.Transform.Find("Checkbox")!.SceneObject;
            box.SendMessage("OnClick");
            Assert.Same(Shop.Row(2), Shop.selectedItem);
        }
    }

    private static Scene Start(StorePurchaseHarness t)
    {
        DialogTemplates.Register();
        ShellSeams.Install();
        var reports = Reports.Install();
        // Buying must turn this off again, which the first test checks right after the press, as
        // the balance is then to roll and not jump.
        TBSharedData.instantBalance = true;
        var so = new SceneObject("Balance");
        // TBPlayerBalance gets its label from this child and not from the test, so the child is
        // added before the component.
        so.AddChild("Value").AddComponent<LabelWidget>();
        var balance = so.AddComponent<TBPlayerBalance>();
        balance.useCommas = true;
        t.Host.Frame();
        return new Scene(t, reports, balance);
    }

    /// <summary>
    /// Only logged exceptions and failed asserts count; ordinary warnings and errors do not fail a
    /// test here.
    /// </summary>
    private static void AssertNoFault(StorePurchaseHarness t)
        => Assert.DoesNotContain(t.Host.LogLines, l => l.Kind == LogKind.Exception || l.Kind == LogKind.Assert);

    [Fact]
    public void A_bought_pack_closes_the_shop_and_the_balance_rolls_to_the_stand_ins()
    {
        using var t = new StorePurchaseHarness(fixture);
        var s = Start(t);
        s.OpenAndSelect();
        string pack = s.Shop.selectedItem!.itemID;
        // Opening the shop has already made reports. They are dropped so that the list compared at
        // the end begins with the purchase.
        s.Reports.Lines.Clear();

        s.Buy.OnClick();
        // Both checks come before any frame runs, so the press itself must lock the button and
        // switch the balance to rolling.
        Assert.False(s.Buy.canClick);
        Assert.False(TBSharedData.instantBalance);
        var shown = new List<double>();
        // The label's distinct values are collected while waiting. The server balance must exceed
        // the start balance as well, because label and server also agree before anything is
        // credited.
        Assert.True(t.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != s.Balance.currentValue) shown.Add(s.Balance.currentValue);
            return !s.ShopOpen && Scene.BusyDown && s.Balance.currentValue == t.Balance && t.Balance > t.StartBalance;
        }, 30), "the shop did not close with the balance on the stand-in's");
        // A jump would give just two values, the old balance and the new one; a third proves that
        // at least one step in between was shown.
        Assert.True(shown.Count > 2, "the balance jumped: " + string.Join(" ", shown));
        Assert.Equal(t.Balance.ToString("###,###,###,##0", CultureInfo.InvariantCulture), s.Balance.valueLabel!.text);

        string key = t.IssuedKeys().Single();
        Assert.Equal(pack, t.Purchases.Ledger.Transactions.Single(x => x.PlayerId == t.PlayerId).ProductId);
        // The whole sequence is compared, so a missing, extra or misplaced report fails. The
        // transaction line carries the issued purchase key as its id.
        Assert.Equal(new[]
        {
            "hit shop.buyprocessbegins." + TBCore.ActiveSceneName,
            "step 5 " + pack + " 4.99 " + t.PlayerId,
            "af af_initiated_checkout",
            "hit shop.buyprocesssucceeds." + TBCore.ActiveSceneName,
            "step 7 " + pack + " 4.99 " + t.PlayerId,
            "transaction " + key + " " + pack + " 4.99 USD",
            "af af_purchase",
        }, s.Reports.Lines);
        AssertNoFault(t);
    }

    [Fact]
    public void A_failed_key_request_reloads_the_list_and_keeps_the_shop_buyable()
    {
        using var t = new StorePurchaseHarness(fixture);
        var s = Start(t);
        s.OpenAndSelect();
        int lists = s.ListRequests;
        // Only the next key request fails, so the second press further down gets its key.
        fixture.Server.Faults.Once(PurchaseEndpoints.PurchaseRoute, Fault.ErrorReply("No keys today"));
        s.Reports.Lines.Clear();

        s.Buy.OnClick();
        // The button being free again is not enough: the list must have been requested once more
        // and its rows filled, or the second press could meet an empty shop.
        Assert.True(t.RunUntil(() => s.Buy.canClick && s.ListRequests > lists && s.Filled, 20), "the list was not loaded again");
        Assert.True(s.ShopOpen);
        Assert.Contains("hit shop.buyprocessfails." + TBNetworkIAP.PurchaseKeyRetrievalFailed, s.Reports.Lines);
        Assert.Contains(s.Reports.Lines, l => l.StartsWith("step 6 ", StringComparison.Ordinal) && l.EndsWith(" " + TBNetworkIAP.PurchaseKeyRetrievalFailed, StringComparison.Ordinal));

        // The button works again: the next press buys.
        if (s.Shop.selectedItem == null) s.Shop.Row(1)!.Transform.Find("Checkbox")!.SceneObject.SendMessage("OnClick");
        s.Buy.OnClick();
        Assert.True(t.RunUntil(() => !s.ShopOpen && t.Balance > t.StartBalance, 30), "the second press bought nothing");
        AssertNoFault(t);
    }

    [Fact]
    public void A_purchase_the_player_cancels_in_the_store_keeps_the_shop_open_with_the_reason_reported()
    {
        using var t = new StorePurchaseHarness(fixture);
        // Queued before the shop opens; the store uses it up when the purchase is made.
        t.Store.Purchases.Enqueue(ScriptedPurchase.Fail(PurchaseFailureReason.UserCancelled));
        var s = Start(t);
        s.OpenAndSelect();
        s.Reports.Lines.Clear();

        s.Buy.OnClick();
        Assert.True(t.RunUntil(() => s.Buy.canClick && Scene.BusyDown, 20));
        Assert.True(s.ShopOpen);
        // The same reason has to reach three channels: the hit, the checkout's step 6 and the app
        // event for a cancelled purchase.
        const string reason = "FAIL: UserCancelled";
        Assert.Contains("hit shop.buyprocessfails." + reason, s.Reports.Lines);
        Assert.Contains(s.Reports.Lines, l => l.StartsWith("step 6 ", StringComparison.Ordinal) && l.EndsWith(" " + reason, StringComparison.Ordinal));
        Assert.Contains("app Purchase Canceled " + reason, s.Reports.Lines);
        Assert.Equal(t.StartBalance, t.Balance);
        AssertNoFault(t);
    }

    [Theory]
    [InlineData("double tap")]
    [InlineData("nothing selected")]
    public void One_press_buys_one_pack_and_a_press_without_a_pack_buys_nothing(string what)
    {
        using var t = new StorePurchaseHarness(fixture);
        var s = Start(t);
        s.OpenAndSelect();
        if (what == "nothing selected")
        {
            // Clearing the checkbox must also clear the shop's selection, which the next line
            // confirms before the button is pressed.
            s.Shop.selectedItem!.Checked = false;
            Assert.Null(s.Shop.selectedItem);
            s.Buy.OnClick();
            // Gives a request made by mistake ten frames to show up before the count of 0 is
            // trusted.
            t.Host.Frames(10);
            Assert.Equal((true, 0, true), (s.Buy.canClick, s.KeyRequests, s.ShopOpen));
            Assert.True(Scene.BusyDown);
            return;
        }
        // No frame runs between the two presses, so the second can be stopped only by what the
        // first did within its own call, such as lowering canClick.
        s.Buy.OnClick();
        s.Buy.OnClick();
        Assert.True(t.RunUntil(() => !s.ShopOpen && Scene.BusyDown, 30));
        t.Host.Frames(10);
        Assert.Equal(1, s.KeyRequests);
        Assert.Single(t.Purchases.Ledger.Transactions, x => x.PlayerId == t.PlayerId);
    }

    [Fact]
    public void A_shop_closed_during_the_key_request_brings_the_busy_count_down_and_lets_the_tick_run()
    {
        using var t = new StorePurchaseHarness(fixture);
        var s = Start(t);
        s.OpenAndSelect();
        // The delay holds the key request open, so that the shop can be released while the reply
        // is still on its way.
        fixture.Server.Faults.Once(PurchaseEndpoints.PurchaseRoute, Fault.Delay(TimeSpan.FromSeconds(0.5)));
        s.Buy.OnClick();
        // While the key is being fetched the network's tick is held back and the busy cursor
        // counts one user. Both must be undone even though the shop that started the purchase is
        // gone.
        Assert.False(t.Network.canTick);
        Assert.Equal(1, TBComponent.GetInstance<TBBusyCursor>(false, true)!.busyCount);

        s.Shop.Release();
        Assert.True(t.RunUntil(() => Scene.BusyDown && t.Network.canTick && !TBNetworkCore.pendingRequest, 20));
        // One more second lets anything late surface, such as a busy cursor coming back or a
        // purchase going on without its shop.
        t.Host.AdvanceSeconds(1);
        Assert.True(Scene.BusyDown);
        Assert.DoesNotContain(t.Purchases.Ledger.Transactions, x => x.PlayerId == t.PlayerId);
        AssertNoFault(t);
    }

    [Fact]
    public void A_player_with_no_coins_after_login_gets_the_shop_opened_automatically()
    {
        // Assigned in the callback given to the harness, so it is null until that has run. The
        // callback is the place for all this set-up, because the harness is already past login
        // when its constructor returns.
        Reports? reports = null;
        using var t = new StorePurchaseHarness(fixture, _ =>
        {
            DialogTemplates.Register();
            ShellSeams.Install();
            reports = Reports.Install();
            LoginEndpoints.Settings(fixture.Server).ShapeMeta = (_, _, meta) =>
            {
                if (meta.TryGetValue("stats", out object? stats) && stats is Dictionary<string, object?> s) s["Balance_Coins"] = "0.00";
            };
        });
        // A new player: the licence stands alone while it is unanswered, and its ACCEPT accepts (it buys nothing).
        var licence = TBComponent.GetInstance<TBEULAScreen>(false);
        Assert.True(licence != null, "the licence agreement did not open");
        // The shop arrives through a fade transition, so a transition under way already counts as
        // the shop opening too soon.
        Assert.False(TBComponent.InstanceExists<TBShopScreen>() || TBComponent.InstanceExists<TBFadeTransition>(), "the shop opened over the licence");
        SceneObject accept = licence.Transform.Find("Accept")!.SceneObject;
        // The button is pressed through the pointer and not by a message, so a dialog lying over
        // ACCEPT would fail the test.
        Assert.True(World.Current.Pointer.TryPointOn(accept, out var point), "ACCEPT cannot be reached");
        t.Host.Click(point.X, point.Y);
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBEULAScreen>(), 10), "ACCEPT did not close the licence");
        Assert.Equal(1, TBPreferences.GetInt(TBEULAScreen.version, 0));
        // No purchase reached the store, so the click did not land on a buy button.
        Assert.Empty(t.Store.Payloads);

        // Accepting offers the social connect, a modal dialog too: the shop still waits until it is closed.
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBFBConnect>(), 10), "no connect offer after the licence");
        Assert.False(TBComponent.InstanceExists<TBShopScreen>() || TBComponent.InstanceExists<TBFadeTransition>(), "the shop opened over the connect offer");
        TBComponent.GetInstance<TBFBConnect>(false)!.Release();

        // Then the shop of the empty balance.
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBShopScreen>() && reports!.Lines.Any(l => l.StartsWith("step 1 ", StringComparison.Ordinal)), 20),
            "no shop came with its first checkout step");
        Assert.False(TBShopScreen.userRequest);
        Assert.EndsWith(" " + TBShopScreen.OpenAutomatically, reports!.Lines.First(l => l.StartsWith("step 1 ", StringComparison.Ordinal)));
        Assert.Contains("app OpenShopAutomatically", reports.Lines);
    }
}
