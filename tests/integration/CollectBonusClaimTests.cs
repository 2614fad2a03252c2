using System.Text.Json.Nodes;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The collect bonus claimed from the lobby's content against the stand-in: the stand-in accrues 15000 coins an
/// hour on a clock of the test's own, the press sends the coins flying, the claim follows the flight, and the
/// stand-in's ledger tells what was credited.
/// </summary>
public sealed class CollectBonusClaimTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public CollectBonusClaimTests(StandinFixture fixture) => this.fixture = fixture;

    private sealed class ServerClock : TimeProvider
    {
        /// <summary>
        /// Stands still unless a test moves it, so the accrued amount is exact however long the
        /// test takes.
        /// </summary>
        public DateTimeOffset Now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private sealed class Rig : IDisposable
    {
        public Rig(StandinFixture fixture, double hours)
        {
            T = new GameHarness(fixture);
            AudioOutput.Backend = Mixer;
            Account = AccountEndpoints.Settings(T.Server);
            // The clock goes in before the accrual starts, and only then is it moved. One hour at
            // 15000 an hour thus gives exactly 15000 coins.
            Account.Clock = Clock;
            Account.StartPlayerBonus(T.Player.Id);
            Clock.Now += TimeSpan.FromHours(hours);

            ClientContentTypes.Register();
            // The names and nesting here must match the paths looked up below, such as
            // "UI/Place/CollectBonus" and "UI/Balance/Value".
            var ui = new ObjectData { name = "UI", tag = "RuntimeUI", layer = 5, scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale] };
            ui.children.Add(new ObjectData
            {
                name = "Camera",
                layer = 5,
                components = { new ComponentData { type = "Engine.Camera", fields = new JsonObject { ["orthographic"] = true, ["orthographicSize"] = 1, ["cullingMask"] = 1 << 5 } } },
            });
            var balance = new ObjectData { name = "Balance", layer = 5, position = [-190, 358, 0] };
            balance.components.Add(new ComponentData { type = typeof(TBPlayerBalance).FullName!, fields = new JsonObject { ["useCommas"] = true } });
            balance.children.Add(new ObjectData { name = "Value", layer = 5, components = { new ComponentData { type = typeof(LabelWidget).FullName! } } });
            var place = new ObjectData { name = "Place", layer = 5, position = [40, 358, 0] };
            place.children.Add(CollectBonusContent.LobbyCounter());
            ui.children.Add(balance);
            ui.children.Add(place);
            ui.children.Add(CollectBonusContent.Panel(0, -200));
            var music = new ObjectData { name = "MusicSource", components = { new ComponentData { type = typeof(TBMusicSource).FullName! } } };
            T.Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui, music } });
            T.Host.World.Scenes.Load("Lobby");
            // One frame is run after the load before the objects are looked up.
            T.Host.Frame();
            Counter = SceneObject.Find("UI/Place/CollectBonus")!.GetComponent<QuarnBonusCoins>()!;
            Panel = SceneObject.Find("UI/PlayerBonus")!.GetComponent<TBPlayerBonus>()!;
            BalanceLabel = SceneObject.Find("UI/Balance/Value")!.GetComponent<LabelWidget>()!;
            // A reply with statistics brings the accrued record.
            T.Run(T.Network.NewsletterOptIn());
            // One more frame lets the counter and the panel show the record that the reply has
            // just brought.
            T.Host.Frame();
        }

        public GameHarness T { get; }
        public SilentMixer Mixer { get; } = new();
        public ServerClock Clock { get; } = new();
        public AccountSettings Account { get; }
        public QuarnBonusCoins Counter { get; }
        public TBPlayerBonus Panel { get; }
        public LabelWidget BalanceLabel { get; }
        public TBClaimBonus CounterClaim => Counter.claimBonus!;
        /// <summary>
        /// The claim component sits on the same object as the panel's button, so it is reached
        /// through that button.
        /// </summary>
        public TBClaimBonus PanelClaim => Panel.claimButton!.SceneObject.GetComponent<TBClaimBonus>()!;
        public int Requests => T.Sent(AccountEndpoints.PlayerBonusRoute).Count;
        public double[] Credits => Account.PlayerBonusCredits.Select(c => c.Coins).ToArray();
        public bool SoundPlayed => Mixer.Events.Any(e => e.Kind == MixerEventKind.Play && e.Clip == "collect_bonus");
        public double Now => Time.ElapsedAsDouble;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void APressFliesTheCoinsThenClaimsOnceAndTheBalanceRollsToTheServers()
    {
        using var rig = new Rig(fixture, hours: 1);
        Assert.True(rig.Counter.collectButton!.IsEnabled);
        Assert.Equal(15000f, rig.Counter.digitsDisplay!.displayValue);
        Assert.Equal("15,000", rig.Panel.bonusText!.text);
        double before = rig.T.ServerBalance;

        double pressed = rig.Now;
        rig.CounterClaim.OnClick();
        rig.T.Host.Frame();
        Assert.True(TBComponent.InstanceExists<TBBonusParticles>());
        Assert.False(rig.Counter.collectButton.IsEnabled);
        // No request while the coins fly.
        rig.T.Host.AdvanceSeconds(2.8);
        // The 2.8 s stay just under the 3 s after which the request may go out.
        Assert.Equal(0, rig.Requests);
        rig.T.RunUntil(() => rig.Requests == 1);
        Assert.True(rig.Now - pressed >= 3.0, "the request came before the flight's delay");

        // canEnable turning true again marks the end of the claim, so the results are read only
        // after it.
        rig.T.RunUntil(() => rig.CounterClaim.canEnable);
        Assert.Equal([15000.0], rig.Credits);
        Assert.Equal(before + 15000, rig.T.ServerBalance);
        Assert.True(rig.SoundPlayed);
        Assert.Equal(1, rig.Requests);
        // The balance label rolls (not jumps) to the server's balance.
        rig.T.RunUntil(() => rig.BalanceLabel.text == rig.T.ServerBalance.ToString("###,###,###,##0", System.Globalization.CultureInfo.InvariantCulture));
        // The reply's record (nothing accrued) leaves the button off.
        Assert.False(rig.Counter.collectButton.IsEnabled);
    }

    [Theory]
    [InlineData("both")]
    [InlineData("again")]
    public void TwoButtonsOrASecondPressCreditOnce(string road)
    {
        using var rig = new Rig(fixture, hours: 2);
        double before = rig.T.ServerBalance;
        rig.CounterClaim.OnClick();
        if (road == "both") rig.PanelClaim.OnClick();
        // Waits for both claims on either road. For "again" this means the second press comes only
        // after the first claim is over.
        rig.T.RunUntil(() => rig.CounterClaim.canEnable && rig.PanelClaim.canEnable);
        if (road == "again")
        {
            rig.CounterClaim.OnClick();
            rig.T.RunUntil(() => rig.Requests == 2 && rig.CounterClaim.canEnable);
        }
        Assert.Equal(2, rig.Requests);
        Assert.Equal(30000.0, rig.Credits.Sum());
        Assert.Equal(before + 30000, rig.T.ServerBalance);
        Assert.Equal(TBSharedData.playerBalance.Value, rig.T.ServerBalance);
    }

    [Fact]
    public void WithoutAReplyTheClaimStillEndsWithItsSoundAfterAtLeastThreeSeconds()
    {
        using var rig = new Rig(fixture, hours: 1);
        rig.T.Server.Faults.Set(AccountEndpoints.PlayerBonusRoute, Fault.Drop());
        rig.CounterClaim.OnClick();
        // The panel's claiming flag turns on right before the request goes out, so it gives the
        // start time for the measurement.
        rig.T.RunUntil(() => rig.Panel.claiming);
        double requested = rig.Now;
        rig.T.RunUntil(() => rig.CounterClaim.canEnable, 60);
        // The limit is 2.9 and not 3, which leaves room for the time being sampled once a frame.
        Assert.True(rig.Now - requested >= 2.9, "canEnable came back before 3 s");
        Assert.True(rig.SoundPlayed);
        Assert.Empty(rig.Credits);
        Assert.False(rig.Counter.collectButton!.IsEnabled);
    }

    // The minimum time of a claim: a quick reply waits for 3 s after the request, a slow one ends the claim at once.
    [Theory]
    [InlineData(0.4)]
    [InlineData(5.0)]
    public void TheClaimTakesAtLeastThreeSecondsFromItsRequest(double replyDelay)
    {
        using var rig = new Rig(fixture, hours: 1);
        rig.T.Server.Faults.Set(AccountEndpoints.PlayerBonusRoute, Fault.Delay(TimeSpan.FromSeconds(replyDelay)));
        rig.CounterClaim.OnClick();
        // Minus one means not seen yet. Each value is set once, in the first frame in which its
        // event shows.
        double requested = -1, replied = -1, enabled = -1;
        double start = TBSharedData.playerBalance.Value;
        rig.T.Host.RunUntilReal(() =>
        {
            // The panel's run-down starts right before the request goes out (the stand-in logs a request when it answers).
            if (requested < 0 && rig.Panel.claiming) requested = rig.Now;
            // The hour accrued makes the credit 15000, so the balance is sure to change when the
            // reply arrives.
            if (replied < 0 && TBSharedData.playerBalance.Value != start) replied = rig.Now;
            if (enabled < 0 && rig.CounterClaim.canEnable) enabled = rig.Now;
            return enabled >= 0;
        }, TimeSpan.FromSeconds(30), frameDelta: 0.01, gapMilliseconds: 10);
        Assert.True(requested >= 0 && replied >= requested, $"request {requested}, reply {replied}");
        // The branch follows the measured delay. A reply after about 0.4 s must still wait until 3
        // s from the request, while one after about 5 s ends the claim within 0.05 s.
        if (replied - requested < 2.9) Assert.True(enabled - requested >= 2.9, $"enabled {enabled - requested} s after the request");
        else Assert.True(enabled - replied <= 0.05, $"enabled {enabled - replied} s after the reply");
    }

    // The stand-in's record: per_hour coins an hour up to max, ready from one whole coin; a claim takes the whole coins.
    [Theory]
    [InlineData(0.0, 0.0, false, 0.0)]
    [InlineData(0.0002, 3.0, true, 3.0)]
    [InlineData(0.5, 7500.0, true, 7500.0)]
    [InlineData(20.0, 150000.0, true, 150000.0)]
    public void TheStandinAccruesTheBonusOverServerTimeAndCreditsItsWholeCoins(double hours, double balance, bool ready, double credited)
    {
        // The rows follow hours × 15000 up to 150000: 0.0002 h gives 3 coins, 0.5 h gives 7500,
        // and 20 h would give 300000 but stops at the maximum. Zero hours leaves the record not
        // ready.
        using var t = new GameHarness(fixture);
        var clock = new ServerClock();
        AccountSettings account = AccountEndpoints.Settings(t.Server);
        account.Clock = clock;
        account.StartPlayerBonus(t.Player.Id);
        clock.Now += TimeSpan.FromHours(hours);
        t.Run(t.Network.NewsletterOptIn());
        var record = TBSharedData.playerBonusData.Value!;
        // The balance is rounded to two places because hours turned into coins need not come out
        // exact.
        Assert.Equal((balance, ready, 150000f, 15000f), (Math.Round(record.balance, 2), record.ready, record.max, record.per_hour));

        double before = t.ServerBalance;
        t.Run(t.Network.ClaimPlayerBonus());
        // The clock has not moved since the first claim, so this one finds nothing accrued. It is
        // still booked, as an entry of 0.
        t.Run(t.Network.ClaimPlayerBonus());
        Assert.Equal([credited, 0.0], account.PlayerBonusCredits.Select(c => c.Coins).ToArray());
        Assert.Equal(before + credited, t.ServerBalance);
        Assert.Equal((0f, false), (TBSharedData.playerBonusData.Value!.balance, TBSharedData.playerBonusData.Value.ready));
    }

    [Fact]
    public void ARetriedClaimIsAnsweredFromItsRecord()
    {
        using var t = new GameHarness(fixture);
        var clock = new ServerClock();
        AccountSettings account = AccountEndpoints.Settings(t.Server);
        account.Clock = clock;
        account.StartPlayerBonus(t.Player.Id);
        clock.Now += TimeSpan.FromHours(1);
        double before = t.ServerBalance;
        t.Server.Faults.Once(AccountEndpoints.PlayerBonusRoute, Fault.LoseReply());
        t.Run(t.Network.ClaimPlayerBonus());
        Assert.True(t.Sent(AccountEndpoints.PlayerBonusRoute).Count >= 2, "the lost reply was not retried");
        // A single entry shows that the repeat was not booked as a new claim, which would have
        // added an entry of 0 as in the test above.
        Assert.Equal([15000.0], account.PlayerBonusCredits.Select(c => c.Coins).ToArray());
        Assert.Equal(before + 15000, t.ServerBalance);
        // The client saw no reply to the first request, so it can only have this balance from the
        // answer to the repeat.
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value);
    }
}
