using System.Text.Json.Nodes;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The daily spin against the stand-in: its three requests on the wire, and the machine opened from the lobby tile's
/// content, spinning by itself while the stand-in says spins are left, each landing on the stand-in's stops.
/// </summary>
public sealed class DailySpinTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public DailySpinTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>Notes what every landing of the machine's reel set shows on its open reels.</summary>
    public sealed class LandingRecorder : ReelsetEventHandler
    {
        public readonly List<string[][]> Landings = new();
        public QuarnDailySpin? machine;

        public override void OnSpinEnd(Reelset reelset)
        {
            int open = machine == null ? reelset.ReelsCount : machine.maxReels;
            var landing = new string[open][];
            for (int r = 0; r < open; r++)
            {
                landing[r] = new string[reelset.GetVisibleSymbols(r)];
                for (int row = 0; row < landing[r].Length; row++)
                    landing[r][row] = reelset.symbols!.GetSymbolData(reelset.GetSymbolID(r, row))!.name;
            }
            Landings.Add(landing);
        }
    }

    private sealed class Rig : IDisposable
    {
        public Rig(StandinFixture fixture)
        {
            T = new GameHarness(fixture);
            // The login's friends fetch runs on; its last reply carries no lobby record and clears the one the
            // opt-in below brings, so it must end first (on a busy machine it can still be running here).
            Assert.True(T.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the login's friends fetch did not end");
            AudioOutput.Backend = Mixer;
            Settings = DailySpinEndpoints.Settings(T.Server);
            ClientContentTypes.Register();
            var ui = new ObjectData { name = "UI", tag = "RuntimeUI", layer = 5, scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale] };
            ui.children.Add(DailySpinContent.LobbyTile(0, 0, "UI/"));
            var music = new ObjectData { name = "MusicSource", components = { new ComponentData { type = typeof(TBMusicSource).FullName! } } };
            T.Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui, music } });
            // The harness's login already brought a lobby record; the tile starts from none.
            TBSharedData.dailySpinData.Value = null;
            T.Host.World.Scenes.Load("Lobby");
            T.Host.Frame();
            Assert.Null(SceneObject.Find("UI/DailySpinTile/Content"));
            // A reply with statistics brings the stand-in's lobby record: ready, so the tile shows.
            T.Run(T.Network.NewsletterOptIn());
            T.Host.Frame();
            // Waited for with a bound, so that a reply without the ready record fails naming the tile, not on a null.
            T.RunUntil(() => SceneObject.Find("UI/DailySpinTile/Content/Button") != null, "the daily spin tile shows its button");
            Start = SceneObject.Find("UI/DailySpinTile/Content/Button")!.GetComponent<QuarnDailySpinLobbyStart>()!;
        }

        public GameHarness T { get; }
        public SilentMixer Mixer { get; } = new();
        public DailySpinSettings Settings { get; }
        public QuarnDailySpinLobbyStart Start { get; }
        public QuarnDailySpin? Machine => TBComponent.GetInstance<QuarnDailySpin>(false);
        public LandingRecorder? Recorder { get; private set; }
        public float Music => TBMusicSource.instance!.musicVolume;

        /// <summary>Presses the tile's start and runs until the machine is there; adds the landing recorder to its reel set.</summary>
        public QuarnDailySpin Open()
        {
            Start.OnClick();
            T.RunUntil(() => Machine != null && !Start.starting);
            T.Host.Frame();
            QuarnDailySpin machine = Machine!;
            Recorder = machine.reelset!.SceneObject.AddComponent<LandingRecorder>();
            Recorder.machine = machine;
            machine.reelset.UpdateLinks();
            return machine;
        }

        public void Dispose() => T.Dispose();
    }

    private static string[] WindowOf(int reel, int stop) => DailySpinMachine.Window(reel, stop);

    [Fact]
    public void FromTheTileThreeAutomaticSpinsLandOnTheStandinsStopsAndTheBalanceEndsEqual()
    {
        using var rig = new Rig(fixture);
        rig.Settings.SpinsLeft[rig.T.Player.Id] = 3;
        rig.Settings.ScriptedStops.Enqueue([3, 3, 4, 0, 0, 0]);
        double before = rig.T.ServerBalance;
        QuarnDailySpin machine = rig.Open();
        Assert.Equal("3", machine.labelSpins!.text);
        Assert.Equal(Math.Min(0.3f, TBMusicSource.DefaultVolume), rig.Music);

        machine.Spin();
        // A stop press while the reels run on the old strips does nothing.
        rig.T.RunUntil(() => machine.reelset!.Spinning() && machine.notedStart.Length > 0, 60);
        Assert.False(machine.canStop);
        QuarnDailySpinStopButton stop = machine.stopObjects[0]!;
        stop.OnClick();
        Assert.False(stop.stopClicked);
        // Once the strips are exchanged it stops the reel, which still lands on the server's stop.
        rig.T.RunUntil(() => machine.canStop, 60);
        stop.OnClick();
        Assert.True(stop.stopClicked);

        rig.T.RunUntil(() => rig.Machine == null, 120);
        var spins = rig.Settings.Spins.ToArray();
        Assert.Equal(3, spins.Length);
        Assert.Equal(3, rig.Recorder!.Landings.Count);
        for (int s = 0; s < spins.Length; s++)
        {
            for (int r = 0; r < DailySpinSettings.DefaultMaxReels; r++)
                Assert.Equal(WindowOf(r, spins[s].Stops[r]), rig.Recorder.Landings[s][r]);
        }
        // The first landing holds three leading jackpot symbols: (25,000 + 500 + 100, 100 + 250, 250 + 100) × 1.5.
        Assert.Equal(39450, spins[0].Coins);
        long credited = spins.Sum(s => s.Coins);
        Assert.Equal(before + credited, rig.T.ServerBalance);
        Assert.Equal(rig.T.ServerBalance, TBSharedData.playerBalance.Value);
        Assert.Equal(credited, (long)machine.lastSpinsCoins);
        Assert.Equal(TBMusicSource.DefaultVolume, rig.Music);
        Assert.Contains(rig.Mixer.Events, e => e.Kind == MixerEventKind.Play && e.Clip == "dailyspin_jackpot0");
    }

    [Fact]
    public void AFailedSpinRequestClosesTheMachineAndRestoresTheMusic()
    {
        using var rig = new Rig(fixture);
        QuarnDailySpin machine = rig.Open();
        rig.T.Server.Faults.Set(DailySpinEndpoints.SpinRoute, Fault.ErrorReply(DailySpinEndpoints.NoSpinsLeft));
        machine.Spin();
        rig.T.RunUntil(() => rig.Machine == null, 60);
        Assert.Empty(rig.Settings.Spins);
        Assert.Equal(TBMusicSource.DefaultVolume, rig.Music);
    }

    [Theory]
    [InlineData(null, true, "none", 3)]
    [InlineData("diamond", false, "diamond", 3)]
    [InlineData("diamond", true, "diamond", 5)]
    [InlineData("respin", true, "respin", 3)]
    public void APassCountsOnlyWhenTheStandinRecordedItAndTheClientAsks(string? held, bool usePass, string pass, int maxReels)
    {
        using var t = new GameHarness(fixture);
        DailySpinSettings settings = DailySpinEndpoints.Settings(t.Server);
        if (held != null) settings.Passes[t.Player.Id] = held;
        TBNetworkGame.DailySpinResponseData? reply = null;
        t.Run(t.Network.DailySpin(usePass, r => reply = r, null));
        Assert.NotNull(reply);
        Assert.Equal((pass, maxReels), (reply!.pass, reply.max_reels));
        Assert.Equal(usePass ? "true" : "false", t.Sent(DailySpinEndpoints.SpinRoute).Single().Field("use_pass"));
        // The pass applied is booked; one not asked for stays the player's.
        Assert.Equal(usePass && held != null ? held : "none", settings.Spins.Single().Pass);
        // A respin pass gives one more spin: the calendar's three less the one taken, plus one.
        Assert.Equal(held == "respin" && usePass ? 3 : 2, reply.daily_extra_spins);
    }

    private sealed class HitRecorder(List<string> hits) : IAnalyticsSource, IAnalyticsFront
    {
        public IAnalyticsFront? Front => this;

        public void DisableByUserOptOut() { }

        public void SendEventHit(string value, string category) => hits.Add(category + " / " + value);
    }

    // A spin that the server answered is reported to the analytics front; one it refused is not.
    [Theory]
    [InlineData(3, new[] { "Daily spin done / Daily Spin" })]
    [InlineData(0, new string[0])]
    public void AnsweredSpinsAreReportedToTheAnalyticsFront(int spinsLeft, string[] expected)
    {
        using var t = new GameHarness(fixture);
        var hits = new List<string>();
        ClientServices.Current.Analytics = new HitRecorder(hits);
        DailySpinEndpoints.Settings(t.Server).SpinsLeft[t.Player.Id] = spinsLeft;
        bool ended = false;
        t.Run(t.Network.DailySpin(false, _ => ended = true, () => ended = true));
        Assert.True(ended);
        Assert.Equal(expected, hits.Where(h => h.StartsWith("Daily spin", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void TheEndNoticeIsAnEmptySignedFormThatChangesNothing()
    {
        using var t = new GameHarness(fixture);
        double before = t.ServerBalance;
        t.Run(t.Network.DailySpinFinish());
        LoggedRequest sent = Assert.Single(t.Sent(DailySpinEndpoints.FinishRoute));
        Assert.Null(sent.Field("use_pass"));
        Assert.NotNull(sent.Field("post_hash"));
        Assert.Equal(before, t.ServerBalance);
        Assert.Empty(DailySpinEndpoints.Settings(t.Server).Spins);
    }

    [Theory]
    [InlineData("info")]
    [InlineData("spin")]
    public void AnOkReplyWithoutResIsAFailure(string operation)
    {
        using var t = new GameHarness(fixture);
        string route = operation == "info" ? DailySpinEndpoints.InfoRoute : DailySpinEndpoints.SpinRoute;
        t.Server.Faults.Set(route, Fault.Status(200, """{"meta":{"status":"ok"},"data":{}}""", StandinReply.JsonContentType));
        bool succeeded = false, failed = false;
        t.Run(operation == "info"
            ? t.Network.DailySpinInfo(_ => succeeded = true, () => failed = true)
            : t.Network.DailySpin(false, _ => succeeded = true, () => failed = true));
        Assert.Equal((false, true), (succeeded, failed));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheStripsAreCachedBeforeSuccessAndAFailedFetchStillSucceeds(bool cached, bool fetchFails)
    {
        using var t = new GameHarness(fixture);
        for (int r = 0; r < DailySpinMachine.Reels; r++)
        {
            string key = TBNetworkGame.ReelKey(DailySpinMachine.StripIds[r]);
            if (cached) TBPreferences.SetString(key, DailySpinMachine.Strip(r));
            else TBPreferences.DeleteKey(key);
        }
        if (fetchFails) t.Server.Faults.Set(ReelsEndpoints.ReelsRoute, Fault.ErrorReply("reels down"));
        int fetchesBefore = t.Sent(ReelsEndpoints.ReelsRoute).Count;
        bool cachedAtSuccess = false;
        TBNetworkGame.DailySpinResponseData? reply = null;
        t.Run(t.Network.DailySpinInfo(r =>
        {
            reply = r;
            cachedAtSuccess = TBNetworkGame.GetCachedReel(DailySpinMachine.StripIds[5]) != null;
        }, null));
        Assert.NotNull(reply);
        Assert.Equal(string.Join(",", DailySpinMachine.StripIds), reply!.reels);
        Assert.Equal(cached ? 0 : fetchFails ? TBNetworkGame.ReelFetchSends : 1, t.Sent(ReelsEndpoints.ReelsRoute).Count - fetchesBefore);
        Assert.Equal(!fetchFails, cachedAtSuccess);
        if (!fetchFails) Assert.Equal(DailySpinMachine.Strip(5), TBNetworkGame.GetCachedReel(DailySpinMachine.StripIds[5]));
    }

    [Fact]
    public void ASpinIsCreditedOnceAndARetryIsAnsweredFromItsRecord()
    {
        using var t = new GameHarness(fixture);
        DailySpinSettings settings = DailySpinEndpoints.Settings(t.Server);
        settings.ScriptedStops.Enqueue([1, 0, 0, 0, 0, 0]);
        double before = t.ServerBalance;
        t.Server.Faults.Once(DailySpinEndpoints.SpinRoute, Fault.LoseReply());
        TBNetworkGame.DailySpinResponseData? reply = null;
        t.Run(t.Network.DailySpin(false, r => reply = r, null));
        Assert.True(t.Sent(DailySpinEndpoints.SpinRoute).Count >= 2, "the lost reply was not retried");
        var spin = settings.Spins.Single();
        Assert.Equal(spin.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), reply!.coins);
        Assert.Equal(before + spin.Coins, t.ServerBalance);
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value);
        Assert.Equal(2, reply.daily_extra_spins);
    }

    // The stand-in's rules: spins left lower by one a spin, never below 0 (a spin with none left is refused); stops
    // are drawn on the open reels only; the lobby record is ready while spins are left.
    [Fact]
    public void SpinsLeftRunDownToZeroAndTheClosedReelsKeepTheirStops()
    {
        using var t = new GameHarness(fixture);
        DailySpinSettings settings = DailySpinEndpoints.Settings(t.Server);
        settings.SpinsLeft[t.Player.Id] = 2;
        TBNetworkGame.DailySpinResponseData? info = null;
        t.Run(t.Network.DailySpinInfo(r => info = r, null));
        Assert.True(TBSharedData.dailySpinData.Value!.ready);
        int[] closedBefore = info!.GetStops()[3..];
        var left = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            TBNetworkGame.DailySpinResponseData? reply = null;
            t.Run(t.Network.DailySpin(false, r => reply = r, null));
            left.Add(reply!.daily_extra_spins);
            Assert.Equal(closedBefore, reply.GetStops()[3..]);
        }
        Assert.Equal([1, 0], left);
        Assert.False(TBSharedData.dailySpinData.Value!.ready);
        bool failed = false;
        t.Run(t.Network.DailySpin(false, null, () => failed = true));
        Assert.True(failed);
        Assert.Equal(2, settings.Spins.Count);
    }

    [Fact]
    public void TwoQuickPressesSendOneInfoRequestAndAFailureLeavesTheButtonUsable()
    {
        using var rig = new Rig(fixture);
        rig.T.Server.Faults.Once(DailySpinEndpoints.InfoRoute, Fault.ErrorReply("later"));
        rig.Start.OnClick();
        rig.Start.OnClick();
        rig.T.RunUntil(() => !rig.Start.starting);
        Assert.Single(rig.T.Sent(DailySpinEndpoints.InfoRoute));
        Assert.Null(rig.Machine);
        Assert.Equal(TBMusicSource.DefaultVolume, rig.Music);
        rig.Open();
        Assert.Equal(2, rig.T.Sent(DailySpinEndpoints.InfoRoute).Count);
        rig.Machine!.Close();
        rig.T.Host.Frame();
        Assert.Equal(TBMusicSource.DefaultVolume, rig.Music);
    }

    // The coin symbols are drawn by instances whose label the coin controller fills: every landed coin of the open
    // reels shows the reply's coin value of its symbol (here raised tenfold once the reply is in, so a value taken from
    // the symbol's name or its painting would show). The calendar's check clip ticks once for each day played in a row.
    [Fact]
    public void LandedCoinsShowTheRepliesCoinValuesAndTheCalendarTicksItsDays()
    {
        using var rig = new Rig(fixture);
        rig.Settings.SpinsLeft[rig.T.Player.Id] = 1;
        rig.Settings.Consecutive = 3;
        rig.Settings.ScriptedStops.Enqueue([0, 1, 2, 0, 0, 0]);
        QuarnDailySpin machine = rig.Open();
        int Ticks() => rig.Mixer.Events.Count(e => e.Kind == MixerEventKind.Play && e.Clip == "dailyspin_check");
        int before = Ticks();
        machine.Spin();
        rig.T.RunUntil(() => QuarnDailySpin.dailySpinResponse != null && machine.reelset!.Spinning(), 60);
        Assert.Equal(3, Ticks() - before);
        TBNetworkGame.DailySpinResponseData reply = QuarnDailySpin.dailySpinResponse!;
        foreach (string key in reply.coin_values!.Keys.ToArray()) reply.coin_values[key] *= 10;
        rig.T.RunUntil(() => rig.Recorder!.Landings.Count == 1, 120);
        rig.T.RunUntil(() => machine.canSpin, 60);

        Reelset reelset = machine.reelset!;
        int coins = 0;
        for (int r = 0; r < machine.maxReels; r++)
        {
            for (int row = 0; row < reelset.GetVisibleSymbols(r); row++)
            {
                string name = reelset.symbols!.GetSymbolData(reelset.GetSymbolID(r, row))!.name;
                if (!name.StartsWith(DailySpinMachine.CoinPrefix, StringComparison.Ordinal)) continue;
                string key = reelset.TemplateKey(r, row);
                var shown = reelset.symbolInstances.SelectMany(l => l.list)
                    .Where(e => e.name == key && e.controller is QuarnDailySpinCoinsController c && c.rID == r && c.sID == row && !e.available)
                    .Select(e => e.instance!.GetComponentInChildren<LabelWidget>(true)!.text).ToList();
                Assert.True(shown.Count == 1, $"reel {r} row {row} ({name}) has {shown.Count} coin instances");
                Assert.Equal((int.Parse(name[DailySpinMachine.CoinPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture) * 10)
                    .ToString(System.Globalization.CultureInfo.InvariantCulture), shown[0]);
                coins++;
            }
        }
        Assert.True(coins > 0, "no coin landed on the open reels");
        // No day beyond the three in a row ticked.
        Assert.Equal(3, Ticks() - before);
    }
}
