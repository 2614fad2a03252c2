using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Engine;
using Standin.Endpoints;
using static Client.Content.ContentParts;

namespace Integration.Tests;

/// <summary>
/// The scratch pick game played from the lobby's pick tile against the stand-in: the congratulation's total is what
/// the stand-in credited, and a second claim in the same ready period is refused.
/// </summary>
public sealed class PickBonusClaimTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public PickBonusClaimTests(StandinFixture fixture) => this.fixture = fixture;

    private sealed class FixedClock(DateTime at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(at, TimeSpan.Zero);
    }

    private static readonly DateOnly Today = new(2026, 6, 16);

    [Theory]
    [InlineData("250,500,1000,2000,5000", 3)]
    [InlineData("100,200,300,400,500,600,700,800,900,1000", 2)]
    public void ThePickGamePlaysToItsCongratulationWithTheStandinsCreditAndClaimsOnce(string prizes, int multiplier)
    {
        using var t = new GameHarness(fixture);
        // Waits out the start-up's friends fetch, so that request is no longer running when the
        // test's own steps begin.
        Assert.True(t.RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the friends fetch did not end");
        AudioOutput.Backend = new SilentMixer();
        MiniBonusSettings minis = MiniBonusEndpoints.Settings(t.Server);
        // Noon on the same date that the loyalty claim below is booked under, so that claim counts
        // as today's.
        minis.Clock = new FixedClock(Today.ToDateTime(new TimeOnly(12, 0)));
        // The loyalty bonus was claimed today: its wheel stays closed.
        minis.SetLoyalty(t.Player.Id, Today, 1);
        minis.ScratchValues = prizes;
        minis.Multiplier = multiplier;
        t.Run(t.Network.NewsletterOptIn());

        ClientContentTypes.Register();
        var ui = UiRoot("UI", "RuntimeUI", 0, clear: false);
        // The object names matter: the label is looked up below by the path UI/Balance/Value.
        ui.Add(Obj("Balance", -190, 358).With<TBPlayerBalance>(new System.Text.Json.Nodes.JsonObject { ["useCommas"] = true })
            .Add(Obj("Value").With<LabelWidget>()));
        ui.Add(MiniGameContent.LobbyObjects(new System.Numerics.Vector2(200, -220), new System.Numerics.Vector2(320, -220)));
        var music = new ObjectData { name = "MusicSource", components = { new ComponentData { type = typeof(TBMusicSource).FullName! } } };
        t.Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui, music } });
        t.Host.World.Scenes.Load("Lobby");
        t.Host.Frame();
        t.Network.StartRoutine(t.Network.NetworkTick());
        var balance = SceneObject.Find("UI/Balance/Value")!.GetComponent<LabelWidget>()!;
        // Must be read before the first card is clicked, since that click starts the claim that
        // changes the balance.
        double before = t.ServerBalance;

        // The pick tile is ready with the stand-in's prizes; its button opens the game.
        Assert.Equal(prizes.Split(','), QuarnMiniGameDisplay.bonusValues);
        Assert.Equal(multiplier, MiniGamesMultiplier.currentMultiplier.Value);
        SceneObject.Find("UI/" + MiniGameContent.PanelName + "/GamesList/PickTile/Content/Button")!.GetComponent<StartMiniGame>()!.OnClick();
        t.Host.Frame();
        var game = TBComponent.GetInstance<PickBonusMiniGame>(false)!;
        Assert.NotNull(game);
        var cards = game.SceneObject.GetComponentsInChildren<SelectScratchCube>(true).ToArray();

        // The first click raises claiming at once; the outcome is known only when the claim has
        // ended.
        cards[0].OnClick();
        Assert.True(PickBonusMiniGame.claiming);
        Assert.True(t.RunUntil(() => !PickBonusMiniGame.claiming), "the claim did not end");
        // Single also fails when there is no credit or more than one.
        MiniBonusCredit credit = minis.Credits.Single();
        Assert.Equal(("scratch", multiplier), (credit.Game, credit.Multiplier));
        // After the claim the last entry of values is the credited outcome, so the game shows the
        // server's result and not one of its own.
        Assert.Equal(credit.Outcome.ToString(CultureInfo.InvariantCulture), PickBonusMiniGame.values[^1]);
        // Card 0 is already open, so the loop starts at 1; with five values it clicks cards 1 to
        // 4.
        for (int i = 1; i < PickBonusMiniGame.values.Count; i++) cards[i].OnClick();
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<DailyBonusCongrats>()));
        t.Host.Frame();

        var congrats = TBComponent.GetInstance<DailyBonusCongrats>(false)!;
        string Text(string name) => QuarnMiniGame.FindBelow<LabelWidget>(congrats.Transform, name)!.text;
        // The pattern groups thousands and keeps at least one digit: 12500 reads "12,500" and 0
        // reads "0".
        Assert.Equal(credit.Total.ToString("###,###,###,##0", CultureInfo.InvariantCulture), Text("totalAmount"));
        Assert.Equal(credit.Outcome.ToString("###,###,###,##0", CultureInfo.InvariantCulture), Text("wheelBonusAmount"));
        Assert.Equal(before + credit.Total, t.ServerBalance);
        // The balance rolls to the server's once the congratulation lets it, and the game closes.
        Assert.True(t.RunUntil(() => balance.text == t.ServerBalance.ToString("###,###,###,##0", CultureInfo.InvariantCulture)));
        Assert.True(t.RunUntil(() => !game.Exists));

        // Claimed: the next record is not ready and a second claim is refused and credits nothing.
        Assert.False(TBSharedData.miniBonusData.Value!.ready);
        // The callback runs only if the claim is answered, so reaching it fails the test; the
        // single credit and unchanged balance then show that the refusal had no effect on the
        // server.
        t.Run(t.Network.ClaimMiniGameBonus("scratch", _ => Assert.Fail("a second claim was answered")));
        Assert.Single(minis.Credits);
        Assert.Equal(before + credit.Total, t.ServerBalance);
    }
}
