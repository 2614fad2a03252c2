using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;
using static Client.Content.ContentParts;

namespace Integration.Tests;

/// <summary>
/// The prize wheel and the loyalty wheel claimed against the stand-in from the lobby's own content: what the
/// congratulation shows is what the stand-in credited, each claims once, and a claim that hangs closes the wheel
/// with the balance resumed and is still credited once.
/// </summary>
public sealed class MiniGameClaimTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public MiniGameClaimTests(StandinFixture fixture) => this.fixture = fixture;

    private static readonly DateOnly Today = new(2026, 6, 15);

    private sealed class FixedClock(DateTime at) : TimeProvider
    {
        public DateTime At = at;
        public override DateTimeOffset GetUtcNow() => new(At, TimeSpan.Zero);
    }

    private sealed class Rig : IDisposable
    {
        public Rig(StandinFixture fixture, Action<MiniBonusSettings, string>? setUp = null, bool lobby = true)
        {
            T = new GameHarness(fixture);
            // The login's friends fetch runs on; it ends before the steps under test.
            Assert.True(T.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the friends fetch did not end");
            AudioOutput.Backend = Mixer;
            Minis = MiniBonusEndpoints.Settings(T.Server);
            // Midday of a day of its own: the loyalty day does not change under a test.
            Minis.Clock = new FixedClock(Today.ToDateTime(new TimeOnly(12, 0)));
            Minis.SetLoyalty(T.Player.Id, Today, 0); // today is the player's first day
            setUp?.Invoke(Minis, T.Player.Id);
            // A reply with statistics brings the records made with these settings.
            T.Run(T.Network.NewsletterOptIn());
            ClientContentTypes.Register();
            if (!lobby)
            {
                Balance = null!;
                return;
            }
            var ui = UiRoot("UI", "RuntimeUI", 0, clear: false);
            ui.Add(Obj("Balance", -190, 358).With<TBPlayerBalance>(new System.Text.Json.Nodes.JsonObject { ["useCommas"] = true })
                .Add(Obj("Value").With<LabelWidget>()));
            ui.Add(MiniGameContent.LobbyObjects(new System.Numerics.Vector2(200, -220), new System.Numerics.Vector2(320, -220)));
            var music = new ObjectData { name = "MusicSource", components = { new ComponentData { type = typeof(TBMusicSource).FullName! } } };
            T.Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui, music } });
            T.Host.World.Scenes.Load("Lobby");
            T.Host.Frame();
            // The keep-alive tick brings the balance held back during a game once the game lets it run again.
            T.Network.StartRoutine(T.Network.NetworkTick());
            Balance = SceneObject.Find("UI/Balance/Value")!.GetComponent<LabelWidget>()!;
        }

        public GameHarness T { get; }
        public SilentMixer Mixer { get; } = new();
        public MiniBonusSettings Minis { get; }
        public LabelWidget Balance { get; }
        public TBNetworkGame Network => T.Network;
        public bool Paused => !Network.updateBalance && !Network.canTick;
        public bool Resumed => Network.updateBalance && Network.canTick && !TBSharedData.instantBalance;
        public MiniBonusCredit[] Credits => Minis.Credits.ToArray();
        public string ServerBalanceText => T.ServerBalance.ToString("###,###,###,##0", CultureInfo.InvariantCulture);

        public void Dispose() => T.Dispose();
    }

    private static string Text(Transform root, string name) => QuarnMiniGame.FindBelow<LabelWidget>(root, name)!.text;

    [Fact]
    public void ThePrizeWheelClaimsOnceAndItsCongratulationShowsWhatTheStandinCredited()
    {
        // The loyalty bonus was claimed today, so its wheel stays closed and the prize wheel is the only game.
        using var rig = new Rig(fixture, (m, player) => m.SetLoyalty(player, Today, 1));
        double before = rig.T.ServerBalance;
        Assert.Null(TBComponent.GetInstance<DailyBonusMiniGame>(false));
        Assert.Equal(MiniBonusSettings.DefaultMultiplier, MiniGamesMultiplier.currentMultiplier.Value);
        // The tile hands its prizes over only on the wheel's turn, which nothing in the client gives; the prizes are the record's.
        TBSharedData.MiniGameBonusData record = TBSharedData.miniBonusData.Value!;
        Assert.True(record.ready);
        QuarnMiniGameDisplay.bonusValues = QuarnMiniGameDisplay.Values(QuarnMiniGameDisplay.Entry(record, "wheel")!);
        var container = TBComponent.GetInstance<MiniGamesContainer>(false)!;
        var game = TBComponent.InstantiateTemplate(Resources.Load<SceneObject>(MiniGameContent.PrizeWheelTemplate), container.Transform)!
            .GetComponent<SpinBonusMiniGame>()!;
        rig.T.Host.Frame();
        game.Transform.Find("SpinButton")!.SceneObject.GetComponent<SpinMiniGameWheel>()!.OnClick();

        rig.T.RunUntil(() => rig.Credits.Length == 1);
        Assert.True(rig.Paused, "the balance is held while the wheel plays");
        rig.T.RunUntil(() => TBComponent.InstanceExists<MiniGameCongrats>());
        rig.T.Host.Frame();
        MiniBonusCredit credit = rig.Credits.Single();
        Assert.Equal(("wheel", MiniBonusSettings.DefaultMultiplier), (credit.Game, credit.Multiplier));
        Assert.Equal(before + credit.Total, rig.T.ServerBalance);
        var congrats = TBComponent.GetInstance<MiniGameCongrats>(false)!;
        Assert.Equal(credit.Outcome.ToString(CultureInfo.InvariantCulture), Text(congrats.Transform, "winValue"));
        Assert.Equal(credit.Outcome.ToString(CultureInfo.InvariantCulture), Text(game.wheel!.Transform, SpinBonusMiniGame.HolderPath(game.winningSlot + 1)));
        rig.T.Host.AdvanceSeconds(2);
        Assert.Equal(credit.Total.ToString("###,###,###", CultureInfo.InvariantCulture), Text(congrats.Transform, "totalValue"));
        Assert.True(rig.Resumed);
        // The balance rolls up to the server's once the win has been shown, and the game and its congratulation go.
        rig.T.RunUntil(() => rig.Balance.text == rig.ServerBalanceText);
        rig.T.Host.AdvanceSeconds(8.5);
        Assert.False(game.Exists);
        Assert.False(TBComponent.InstanceExists<MiniGameCongrats>());
        // Claimed: the next record is not ready, and the stand-in refuses another claim.
        Assert.False(TBSharedData.miniBonusData.Value!.ready);
        rig.T.Run(rig.Network.ClaimMiniGameBonus("wheel", _ => Assert.Fail("a second claim was answered")));
        Assert.Single(rig.Credits);
        Assert.Equal(before + credit.Total, rig.T.ServerBalance);
    }

    [Fact]
    public void TheLoyaltyWheelOpensByItselfClaimsOnceAndShowsWhatTheStandinCredited()
    {
        // The day after the player's first day: the loyalty bonus is ready for day 1.
        using var rig = new Rig(fixture, (m, player) => m.SetLoyalty(player, Today.AddDays(-1), 0));
        double before = rig.T.ServerBalance;
        var wheel = TBComponent.GetInstance<DailyBonusMiniGame>(false);
        Assert.NotNull(wheel); // the notice opened it: ready and no modal
        Assert.True(TBComponent.ModalExists);
        var spin = wheel!.spinButton!.GetComponent<ButtonWidget>()!;
        rig.T.RunUntil(() => spin.IsEnabled);
        wheel.spinButton.GetComponent<SpinMiniGameWheel>()!.OnClick();
        Assert.False(wheel.closeButton!.GetComponent<ButtonWidget>()!.IsEnabled);
        rig.T.RunUntil(() => TBComponent.InstanceExists<DailyBonusCongrats>());
        rig.T.Host.Frame();
        MiniBonusCredit credit = rig.Credits.Single();
        Assert.Equal(("loyalty", 1), (credit.Game, credit.Multiplier)); // the first day
        Assert.Equal(before + credit.Total, rig.T.ServerBalance);
        var congrats = TBComponent.GetInstance<DailyBonusCongrats>(false)!;
        Assert.Equal(credit.Total.ToString("###,###,###,##0", CultureInfo.InvariantCulture), Text(congrats.Transform, "totalAmount"));
        Assert.Equal(credit.Outcome.ToString("###,###,###,##0", CultureInfo.InvariantCulture), Text(congrats.Transform, "wheelBonusAmount"));
        Assert.Equal("normal_x1", QuarnMiniGame.FindBelow<SpriteWidget>(congrats.Transform, "multiplier")!.spriteName);
        Assert.True(rig.Paused);
        rig.T.Host.AdvanceSeconds(2.1);
        Assert.True(rig.Resumed);
        rig.T.RunUntil(() => TBComponent.GetInstance<DailyBonusMiniGame>(false) == null);
        rig.T.RunUntil(() => rig.Balance.text == rig.ServerBalanceText);
        Assert.False(TBSharedData.dailyBonusData.Value!.ready);

        // A second claim the same day credits nothing, and the notice does not open the wheel again in this run.
        int called = 0;
        rig.T.Run(rig.Network.ClaimIncrementalBonus(_ => called++));
        Assert.Equal(0, called);
        Assert.Single(rig.Credits);
        Assert.Equal(before + credit.Total, rig.T.ServerBalance);
        rig.T.Run(rig.Network.NewsletterOptIn());
        rig.T.Host.Frames(3);
        Assert.Null(TBComponent.GetInstance<DailyBonusMiniGame>(false));
    }

    [Theory]
    [InlineData(6, 10)]   // the answer comes within one request
    [InlineData(5, 2)]    // the client gives up on each try after 2 s; its retries wait for the same answer
    public void AClaimThatHangsClosesTheWheelWithTheBalanceResumedAndTheLateAnswerIsCreditedOnce(int hangSeconds, int requestTimeout)
    {
        using var rig = new Rig(fixture, (m, player) =>
        {
            m.SetLoyalty(player, Today.AddDays(-1), 0);
            m.LoyaltyClaimHang = TimeSpan.FromSeconds(hangSeconds);
        });
        TBNetworkCore.requestTimeout = requestTimeout;
        double before = rig.T.ServerBalance;
        var wheel = TBComponent.GetInstance<DailyBonusMiniGame>(false)!;
        var spin = wheel.spinButton!.GetComponent<ButtonWidget>()!;
        rig.T.RunUntil(() => spin.IsEnabled);
        wheel.spinButton.GetComponent<SpinMiniGameWheel>()!.OnClick();
        rig.T.Host.RunUntil(() => rig.Paused, maxFrames: 200);
        // Twenty seconds of play pass before the stand-in answers.
        rig.T.Host.AdvanceSeconds(DailyBonusMiniGame.AutoKillSeconds + 0.5);
        Assert.Empty(rig.Credits);
        rig.T.Host.Frame();
        Assert.Null(TBComponent.GetInstance<DailyBonusMiniGame>(false));
        Assert.False(wheel.Exists);
        Assert.True(rig.Resumed);
        Assert.False(TBComponent.ModalExists);

        rig.T.RunUntil(() => rig.Credits.Length == 1 && TBSharedData.dailyBonusData.Value is { ready: false }, 30);
        rig.T.Host.Frames(5);
        Assert.True(rig.T.Host.LoggedContaining("answered after the wheel closed"));
        Assert.DoesNotContain(rig.T.Host.LogLines, l => l.Kind == LogKind.Exception);
        Assert.False(TBComponent.InstanceExists<DailyBonusCongrats>());
        Assert.Equal(before + rig.Credits.Single().Total, rig.T.ServerBalance);
        rig.T.RunUntil(() => rig.Balance.text == rig.ServerBalanceText);
        if (requestTimeout < hangSeconds) Assert.True(rig.T.Sent(AccountEndpoints.IncrementalBonusRoute).Count > 1, "the client retried");
    }

    // Days after the first one, what the record then says (ready, days in a row, multiplier) and whether a claim is credited.
    public static TheoryData<int[], string> LoyaltyDays => new()
    {
        { [0], "0:no" },
        { [0, 1, 2, 3], "0:no 1:ready,1,1 2:ready,2,2 3:ready,3,3" },
        { [0, 1, 3], "0:no 1:ready,1,1 3:ready,1,1" },       // a missed day starts the run again
        { [0, 1, 1], "0:no 1:ready,1,1 1:no" },               // the same day again after the claim
    };

    [Theory]
    [MemberData(nameof(LoyaltyDays))]
    public void TheLoyaltyBonusIsReadyOnceADayFromTheDayAfterTheFirstAndItsMultiplierIsTheRunOfDays(int[] days, string expected)
    {
        // With the lobby's notice, which switches its containers (and their countdown) from inside each reply.
        using var rig = new Rig(fixture);
        var clock = (FixedClock)rig.Minis.Clock;
        var seen = new List<string>();
        long credited = 0;
        foreach (int day in days)
        {
            clock.At = Today.AddDays(day).ToDateTime(new TimeOnly(12, 0));
            rig.T.Run(rig.Network.NewsletterOptIn());
            TBSharedData.DailyBonusData record = TBSharedData.dailyBonusData.Value!;
            seen.Add(day + ":" + (record.ready ? "ready," + record.days_consecutive + "," + record.multiplier : "no"));
            if (!record.ready) continue; // the client claims only a ready bonus (a refused claim: the loyalty wheel's test)
            int outcome = -1;
            rig.T.Run(rig.Network.ClaimIncrementalBonus(o => outcome = o));
            Assert.True(outcome > 0);
            credited += outcome * long.Parse(record.multiplier!, CultureInfo.InvariantCulture);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(credited, rig.Credits.Sum(c => c.Total));
    }

    [Fact]
    public void AMiniGameIsReadyAgainOnlyAfterItsWaitAndAGameThatIsNotAvailableIsRefused()
    {
        using var rig = new Rig(fixture, (m, _) => m.ScratchAvailable = false, lobby: false);
        var clock = (FixedClock)rig.Minis.Clock;
        int outcome = -1;
        rig.T.Run(rig.Network.ClaimMiniGameBonus("wheel", o => outcome = o));
        Assert.Contains(outcome.ToString(CultureInfo.InvariantCulture), MiniBonusSettings.DefaultWheelValues.Split(','));
        Assert.False(TBSharedData.miniBonusData.Value!.ready);
        clock.At += rig.Minis.MiniGameWait - TimeSpan.FromMinutes(1);
        rig.T.Run(rig.Network.NewsletterOptIn());
        Assert.False(TBSharedData.miniBonusData.Value!.ready);
        clock.At += TimeSpan.FromMinutes(2);
        rig.T.Run(rig.Network.NewsletterOptIn());
        Assert.True(TBSharedData.miniBonusData.Value!.ready);
        Assert.False(QuarnMiniGameDisplay.Entry(TBSharedData.miniBonusData.Value!, "scratch")!.available);
        // A claim while not ready, or of a game that is not available, is refused and credits nothing.
        rig.T.Run(rig.Network.ClaimMiniGameBonus("scratch", o => outcome = -2));
        Assert.NotEqual(-2, outcome);
        Assert.Equal(["wheel"], rig.Credits.Select(c => c.Game).ToArray());
        Assert.Equal(rig.Credits.Single().Outcome * (long)MiniBonusSettings.DefaultMultiplier, rig.Credits.Single().Total);
    }
}
