using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Client.Shop;
using Client.Social;
using Engine;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// A new player's road through the lobby against the stand-in, headless, as the player meets it: the real
/// Logo → Preloader → Lobby boot, the real network component and the simulated store asking, every press a pointer
/// click on a named object. The stand-in's state comes from the road's knobs (road/progression-road.json): a collect
/// bonus accrued at the login, the player just below a level, a scripted spin that crosses it.
/// </summary>
public sealed class ProgressionRoadTests(StandinFixture fixture, ITestOutputHelper output) : IClassFixture<StandinFixture>
{
    /// <summary>The checkout's reports as text lines: hits, steps and transactions.</summary>
    private sealed class Reports : IAnalyticsSource, IAnalyticsFront
    {
        public List<string> Lines { get; } = new();
        /// <summary>
        /// The same object serves as source and front, so the client's reports reach this list
        /// whichever way it asks for them.
        /// </summary>
        public IAnalyticsFront? Front => this;
        public void DisableByUserOptOut() { }
        public void SendEventHit(string value, string category) => Lines.Add("hit " + value);
        /// <summary>
        /// Only step, product and price are kept, in invariant culture, so the text does not vary
        /// with the machine's decimal separator.
        /// </summary>
        public void SendShopHit(string pID, string name, string category, float price, int step, string options)
            => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"step {step} {pID} {price}"));
        public void SendTransactionHit(string tID, string pID, string name, string category, float price, string currencyCode)
            => Lines.Add(string.Create(CultureInfo.InvariantCulture, $"transaction {pID} {price} {currencyCode}"));
    }

    /// <summary>
    /// Owns the headless client and its temporary folder for one walk. The constructor leaves the
    /// first scene loaded, and the caller disposes it.
    /// </summary>
    private sealed class Road : IDisposable
    {
        /// <summary>
        /// A new folder name per walk keeps preferences, data and bundle cache apart from other
        /// runs, so the client starts with nothing remembered.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "lumerra-road-" + Guid.NewGuid().ToString("N"));

        public Road(StandinFixture fixture)
        {
            Fixture = fixture;
            // The fixture is shared, so accounts, purchases and scripted spins left by another
            // test are cleared first. The knobs are applied after these resets, which could
            // otherwise undo them.
            fixture.Reset();
            LoginEndpoints.Settings(Server).Reset();
            AccountEndpoints.Settings(Server).Reset();
            PurchaseEndpoints.Settings(Server).Reset();
            GamesState.Of(Server).Script.Clear();
            Knobs = RoadKnobs.Load();
            Knobs.Apply(Server);
            PurchaseEndpoints.Settings(Server).BeforeReceiptBooking = request =>
            {
                lock (Receipts) Receipts.Add(request.Field("receipt") ?? "");
                return Task.CompletedTask;
            };

            Directory.CreateDirectory(folder);
            Host = new HeadlessHost(preferencesFile: Path.Combine(folder, "preferences.json")) { ScreenSize = new System.Numerics.Vector2(1024, 768) };
            Device.DataFolder = Path.Combine(folder, "data");
            BundleCache.Folder = Path.Combine(folder, "cache");
            // Server address, certificates, store and bundle settings are static, so they have to
            // be set before the first scene starts and begins to use them.
            TBNetworkCore.SetServer(Server.LocalhostBaseAddress.ToString());
            TBNetworkCore.serverID = -1;
            TBNetworkCore.trustedCertificateFile = Server.CertificatePath;
            ServerHttp.TrustedCertificateFile = Server.CertificatePath;
            StoreSettings.storeKeyFile = PurchaseEndpoints.Settings(Server).StoreKeyPath;
            // Makes the simulated store ask, which brings up the StoreApproval dialog that the
            // shop step presses.
            StoreSettings.approval = StoreApproval.Ask;
            BundleStorage.BaseUrl = new Uri(Server.LocalhostBaseAddress, BundlesEndpoints.RoutePrefix).ToString();
            // Install returns the name of the first scene but does not start the walk. The lobby
            // bundle's address is set in between, and loading the scene comes last.
            string first = Boot.Install();
            BundleStorage.LobbyUrl = BundlesEndpoints.Descriptor(Server, LobbyContent.LobbyBundle)!.url;
            Host.World.Scenes.Load(first);
        }

        public StandinFixture Fixture { get; }
        public StandinServer Server => Fixture.Server;
        public HeadlessHost Host { get; }
        public RoadKnobs Knobs { get; }
        public Reports Reports { get; } = new();
        public List<string> Receipts { get; } = new();
        public HashSet<string> Salts { get; } = new(StringComparer.Ordinal);
        public HashSet<string> LoginKeys { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Looks the player up afresh through the first session that has a player id, so it can be
        /// used only after the login; before that, First throws.
        /// </summary>
        public StandinPlayer Player => LoginEndpoints.Settings(Server).Players.Find(
            Server.Sessions.All().First(s => s.PlayerId != null).PlayerId!)!;

        public double ServerBalance
        {
            get
            {
                StandinPlayer p = Player;
                lock (p.Sync) return p.Balance;
            }
        }

        /// <summary>
        /// Formats whole coins with comma groups as the balance label does: 1234567 becomes
        /// "1,234,567" and 0 becomes "0".
        /// </summary>
        public static string Coins(double value) => value.ToString("###,###,###,##0", CultureInfo.InvariantCulture);

        /// <summary>Runs frames while real time passes until the condition holds; throws naming it after the bound.</summary>
        public void WaitFor(Func<bool> condition, double seconds = 30,
            [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
        {
            // Secrets are noted on every poll, because a session or key that comes and goes during
            // a long wait would be missed by a single look at the end.
            Host.RunUntilReal(() =>
            {
                NoteSecrets();
                return condition();
            }, TimeSpan.FromSeconds(seconds), description: description);
        }

        /// <summary>Waits for the named object to be active and reachable, then clicks it with the pointer.</summary>
        public void Click(string pattern, double seconds = 30)
        {
            // Filled by the same poll that found the target reachable, so the click uses its
            // latest position and not one from before it moved or was covered.
            System.Numerics.Vector2 point = default;
            WaitFor(() =>
            {
                SceneObject? target = SceneObject.FindByPathEnd(pattern);
                return target != null && World.Current.Pointer.TryPointOn(target, out point);
            }, seconds, "a pointer can reach " + pattern);
            Host.Click(point.X, point.Y);
        }

        public static T? One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true);

        public LabelWidget BalanceLabel
        {
            get
            {
                // Searched anew on each read, since a scene change replaces the label. Balance
                // components without a label are passed over.
                TBPlayerBalance? balance = SceneObject.FindObjectsOfType<TBPlayerBalance>().FirstOrDefault(b => b.valueLabel != null);
                return balance == null ? throw new InvalidOperationException("no balance label") : balance.valueLabel!;
            }
        }

        /// <summary>The login keys and salts the stand-in has handed out so far (sessions end, keys rotate).</summary>
        public void NoteSecrets()
        {
            // The sets drop repeats, so this can run on every poll. A player's previous key is
            // kept too, as it was also handed out.
            foreach (StandinSession s in Server.Sessions.All()) Salts.Add(s.Salt);
            foreach (StandinPlayer p in LoginEndpoints.Settings(Server).Players.All())
            {
                LoginKeys.Add(p.Key);
                if (p.PreviousKey != null) LoginKeys.Add(p.PreviousKey);
            }
        }

        /// <summary>
        /// True only when the lobby is active, the player is logged in, no request is pending and
        /// no modal, licence screen or connect offer is in the way. Steps use it to know that the
        /// next press will meet a settled lobby.
        /// </summary>
        public bool LobbyIdle =>
            World.Current.Scenes.ActiveSceneName == TBSharedData.LobbyScene && TBNetworkCore.playerAuthed && !TBNetworkCore.pendingRequest
            && !TBComponent.ModalExists && !TBComponent.InstanceExists<TBEULAScreen>() && !TBComponent.InstanceExists<TBFBConnect>();

        public void Dispose()
        {
            // The client is shut down before its folder is deleted, because it may still hold
            // files there. A folder that cannot be removed is left behind and does not fail the
            // test.
            Host.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs one step of the road; a step that does not complete fails the road naming it.</summary>
    private void Step(string name, Action step)
    {
        try
        {
            // Steps run at once on the caller's thread, so a failed one stops the road before
            // later steps run against the wrong state. Exceptions outside the listed kinds pass
            // through unchanged.
            step();
            output.WriteLine("step done: " + name);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or Xunit.Sdk.XunitException or NullReferenceException)
        {
            // What a pointer could have pressed, to tell a renamed object from a screen that never came.
            foreach (BoxCollider c in SceneObject.FindObjectsOfType<BoxCollider>()) output.WriteLine("clickable: " + c.Transform.PathFromRoot());
            throw new Xunit.Sdk.XunitException("The road's step '" + name + "' did not complete: " + e.Message);
        }
    }

    [Fact]
    public void A_new_player_walks_the_lobby_s_collect_shop_and_level_roads_to_the_stand_in_s_balance()
    {
        var took = System.Diagnostics.Stopwatch.StartNew();
        // Declared with using, so client and folder are cleaned up even when a step throws.
        using var road = new Road(fixture);
        RoadKnobs knobs = road.Knobs;
        AccountSettings account = AccountEndpoints.Settings(road.Server);
        PurchaseSettings purchases = PurchaseEndpoints.Settings(road.Server);

        Step("1 licence accepted, connect offer put off, the lobby shows the stand-in's balance", () =>
        {
            // Given 60 seconds, twice the usual bound, as the whole boot through Logo and
            // Preloader has to finish within it.
            road.WaitFor(() => World.Current.Scenes.ActiveSceneName == TBSharedData.LobbyScene, 60);
            road.Click("EULAScreen/Accept");
            road.WaitFor(() => !TBComponent.InstanceExists<TBEULAScreen>());
            // The connect offer is closed only after the licence screen has gone, and the lobby
            // counts as idle only once both are away.
            road.Click("FBConnect/Close");
            road.WaitFor(() => road.LobbyIdle);
            Assert.Equal(StandinOptions.DefaultStartBalance, road.ServerBalance);
            road.WaitFor(() => road.BalanceLabel.text == Road.Coins(road.ServerBalance));
        });

        Step("2 the collect bonus flies and is credited once", () =>
        {
            // Set before the shop opens, so the checkout's reports land in the list that the next
            // step reads.
            ClientServices.Current.Analytics = road.Reports;
            double before = road.ServerBalance;
            road.Click("CollectBonusPlace/CollectBonus/CollectButton");
            // Checked straight after the click with no wait, so the coin flight has to start with
            // the press itself and not with the server's answer.
            Assert.True(TBComponent.InstanceExists<TBBonusParticles>(), "no coin flight");
            road.WaitFor(() => !account.PlayerBonusCredits.IsEmpty && road.LobbyIdle && !TBComponent.InstanceExists<TBBonusParticles>());
            // One comparison covers count, owner and amount: a second credit makes the array
            // longer, and a credit to another player appears as -1.
            Assert.Equal([knobs.BonusAtLogin], account.PlayerBonusCredits.Select(c => c.PlayerId == road.Player.Id ? c.Coins : -1).ToArray());
            Assert.Equal(before + knobs.BonusAtLogin, road.ServerBalance);
            road.WaitFor(() => road.BalanceLabel.text == Road.Coins(road.ServerBalance));
        });

        Step("3 a pack bought in the shop through the store's dialog", () =>
        {
            double before = road.ServerBalance;
            // Drops reports from the bonus step, so the lines checked below belong to this
            // purchase.
            road.Reports.Lines.Clear();
            road.Click("ShopButtonPlace/ShopButton");
            // The rows are usable only once the third one carries an item id and the busy cursor
            // has gone; a click before that would select nothing to buy.
            road.WaitFor(() => Road.One<TBShopScreen>() != null && Road.One<TBShopScreen>()!.Row(2) != null && Road.One<TBShopScreen>()!.Row(2)!.itemID.Length > 0
                               && !TBComponent.InstanceExists<TBBusyCursor>());
            TBShopScreen shop = Road.One<TBShopScreen>()!;
            TBShopItem row = shop.Row(2)!;
            // Built from the row's own full path, so the checkbox pressed is surely that of the
            // row whose pack is checked later.
            road.Click(row.Transform.PathFromRoot() + "/Checkbox");
            Assert.Same(row, shop.selectedItem);
            // Kept now, because the shop and its rows are gone by the time the reports are
            // compared.
            string pack = row.itemID;
            road.Click("ShopScreen*/BuyNow");
            road.Click("StoreApproval/Buy");
            var shown = new List<string>();
            road.WaitFor(() =>
            {
                string text = road.BalanceLabel.text;
                // Adds the text only when it differs from the last one, so the list holds the
                // label's successive values and not one entry per poll.
                if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
                return !TBComponent.InstanceExists<TBShopScreen>() && road.LobbyIdle && road.ServerBalance > before
                       && text == Road.Coins(road.ServerBalance);
            }, 60, "the shop closed and the label rolled to the stand-in's balance");
            // Start and end values alone make two entries, so a third proves that an intermediate
            // value was shown. For example "1,000", "1,400", "2,000" passes, while "1,000",
            // "2,000" is a jump.
            Assert.True(shown.Count > 2, "the balance label jumped: " + string.Join(" ", shown));
            // Credit, receipt and receipt request are each counted, so a purchase sent or booked
            // twice fails even if the balance looks right.
            Assert.Single(purchases.Ledger.Credits, c => c.PlayerId == road.Player.Id);
            Assert.Single(road.Receipts);
            Assert.Single(road.Server.Log.For(PurchaseEndpoints.ReceiptRoute));
            // The space after the pack id keeps a longer id that begins with the same letters from
            // matching.
            Assert.Contains(road.Reports.Lines, l => l.StartsWith("step 5 " + pack + " ", StringComparison.Ordinal));
            Assert.Contains(road.Reports.Lines, l => l.StartsWith("step 7 " + pack + " ", StringComparison.Ordinal));
            Assert.Contains(road.Reports.Lines, l => l.StartsWith("transaction " + pack + " ", StringComparison.Ordinal));
        });

        LevelUpMessage? reached = null;
        Step("4 a spin in Tessove crosses the level: the tier popup holds the reward back and counts it in", () =>
        {
            road.Click("*_Tessove/Overlay/ProgressBar/Button");
            // The bundle has to be cached and the tile unlocked before the tile is pressed, or the
            // press would not start the title.
            road.WaitFor(() => TBBundleLoader.IsCached("Tessove")
                               && SceneObject.FindByPathEnd("*_Tessove/Tile") != null && !SceneObject.FindByPathEnd("*_Tessove/Tile")!.GetComponent<StartGame>()!.locked, 60);
            road.Click("*_Tessove/Tile");
            // The loader must have gone and the button must allow a spin; the scene's name alone
            // comes too early.
            road.WaitFor(() => World.Current.Scenes.ActiveSceneName == "Tessove" && SceneObject.FindObjectOfType<TBLevelLoader>() == null
                               && Road.One<Quarn.TessoveSS.SpinReelset>() != null && Road.One<Quarn.TessoveSS.SpinReelset>()!.AllowSpin(), 60);
            road.Click(Road.One<Quarn.TessoveSS.SpinReelset>()!.Transform.PathFromRoot());
            road.WaitFor(() => SceneObject.FindObjectOfType<TBLevelProgressQuarn>() != null, 60);
            // Marks the end of the request log at the popup. Ticks before this index were sent
            // before the message was read and must not be taken for its receipt.
            int popupAt = road.Server.Log.Entries.Count;
            reached = Assert.Single(LevelUpMessages.For(road.Server).WaitingFor(road.Player.Id));
            StandinPlayer player = road.Player;
            // BelowLevel names the level the player was placed under, so after the crossing it is
            // the current level.
            Assert.Equal(knobs.BelowLevel, player.CurrentLevel);
            // The message carries the coins as a JSON string, so the text is fetched first and
            // then parsed in invariant culture.
            double reward = double.Parse(System.Text.Json.JsonDocument.Parse(reached.Message).RootElement.GetProperty("Coins").GetString()!, CultureInfo.InvariantCulture);
            Assert.True(reward > 0, "the level has no reward");
            // While the popup stands the reward is held back from the shown balance, then counted in.
            Assert.Equal(road.ServerBalance - reward, TBSharedData.playerBalance.Value);
            road.WaitFor(() => TBSharedData.playerBalance.Value == road.ServerBalance, 30);
            road.WaitFor(() => SceneObject.FindObjectOfType<TBLevelProgressQuarn>() == null
                               && road.BalanceLabel.text == Road.Coins(road.ServerBalance), 30);
            // The next tick names the message as read.
            static bool SignedTick(LoggedRequest e) => e.Route == TickEndpoints.TickRoute && e.Method == "POST";
            // The road sends no tick itself here but waits for the client's own, hence the long
            // bound.
            road.WaitFor(() => road.Server.Log.Entries.Skip(popupAt).Any(SignedTick), 60);
            LoggedRequest tick = road.Server.Log.Entries.Skip(popupAt).First(SignedTick);
            // The field must equal this one creation time exactly, so a list with further messages
            // would fail.
            Assert.Equal(reached.Created_Time.ToString(CultureInfo.InvariantCulture), tick.Field("player_messages_read"));
        });

        Step("5 back in the lobby the card and the experience bar show the new level", () =>
        {
            road.Click("UI/Lobby");
            road.WaitFor(() => road.LobbyIdle, 60);
            // The first player request after the popup names the message as read.
            StandinPlayer player = road.Player;
            var levels = PlayerLevels.Manifest.Levels;
            // Levels count from 1 and the list from 0, so index BelowLevel − 1 is the level
            // reached and index BelowLevel the one after it. For level 2 these are 5000 and 11000
            // points, so 5020 points give 20 / 6000. The knob therefore cannot name the top level.
            long lower = levels[knobs.BelowLevel - 1].Points, next = levels[knobs.BelowLevel].Points;
            float fraction = (float)(player.UserPoints - lower) / (next - lower);
            Assert.InRange(fraction, 0f, 1f);
            // The card shows the number within the tier, so comparing it with the level id suits a
            // level of the first tier, such as RUBY 2 with id 2.
            string number = knobs.BelowLevel.ToString(CultureInfo.InvariantCulture);
            TBPlayerCard card = SceneObject.FindByPathEnd("PlayerCardPlace/PlayerCard")!.GetComponent<TBPlayerCard>()!;
            TBPlayerProgress bar = SceneObject.FindByPathEnd("PlayerCardPlace/LevelBar")!.GetComponent<TBPlayerProgress>()!;
            LabelWidget level = card.Transform.Find("Player Level")!.SceneObject.GetComponent<LabelWidget>()!;
            // Compares what the two bars aim at, not the drawn fill, and allows 0.001 for float
            // rounding on either side.
            road.WaitFor(() => level.text == number && Math.Abs(card.targetValue - fraction) < 1e-3f && Math.Abs(bar.targetValue - fraction) < 1e-3f,
                10, "the card shows level " + number + " and both bars aim at the stand-in's points");
        });

        output.WriteLine("the headless road took " + took.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        // Catches keys and salts handed out after the last poll, before the log is searched.
        road.NoteSecrets();
        string log = string.Join("\n", road.Host.LogTexts);
        var secrets = new List<(string what, string value)>();
        secrets.AddRange(road.Salts.Select(s => ("salt", s)));
        secrets.AddRange(road.LoginKeys.Select(k => ("login key", k)));
        lock (road.Receipts)
        {
            foreach (string receipt in road.Receipts.Where(r => r.Length > 0))
            {
                secrets.Add(("receipt", receipt));
                using var parsed = System.Text.Json.JsonDocument.Parse(receipt);
                // The signature is listed apart from the whole receipt, so a log line that holds
                // only the signature is found as well.
                if (parsed.RootElement.TryGetProperty("signature", out var signature)) secrets.Add(("receipt's signature", signature.GetString()!));
            }
        }
        secrets.AddRange(purchases.Ledger.Keys.Select(k => ("receipt key", k.Key)));
        // Trimmed, because a line break at the end of the key file would keep the search from
        // finding the key inside a log line.
        secrets.Add(("store key", File.ReadAllText(purchases.StoreKeyPath).Trim()));
        // Case is ignored, so a secret logged in other letter case still counts. The message names
        // only the kind of secret and does not print its value.
        Assert.All(secrets, s => Assert.False(log.Contains(s.value, StringComparison.OrdinalIgnoreCase), "the log holds a " + s.what));
        // The walk must also end without a logged exception or failed assertion, even when each
        // step reached its goal.
        Assert.DoesNotContain(road.Host.LogLines, l => l.Kind == LogKind.Exception || l.Kind == LogKind.Assert);
    }
}
