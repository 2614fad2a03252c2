/*
 * Runs the collect bonus in a small lobby scene: the HUD counter, the bonus panel and the player's
 * balance, fed by one shared record in TBSharedData.playerBonusData. Writing a record updates
 * counter and panel at once; growth, run-down and coin flight then follow as the tests advance the
 * host's clock. A claim shows in three flags that tests set by hand or through OnClick: canEnable,
 * the button's IsEnabled and the panel's claiming. The rolling step and the title notice are
 * tested without the lobby.
 */
using System.Text.Json.Nodes;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;
using GameplayStub = Client.Tests.Protocol.DefaultGameplay;

namespace Client.Tests.Progression;

/// <summary>
/// The collect bonus in the lobby's own content (the HUD bar's counter, the panel, the balance) under a UI root, on
/// the host's manual clock and fixed step.
/// </summary>
public sealed class CollectBonusTests
{
    private sealed class Lobby : IDisposable
    {
        /// <summary>
        /// Registers the content types, describes the UI tree as data, loads it as a scene and runs
        /// a frame before looking up the parts, so that they have started. The paths used with Find
        /// depend on the object names given here.
        /// </summary>
        public Lobby(float panelX = 0f)
        {
            Host = new HeadlessHost();
            ClientContentTypes.Register();
            var ui = new ObjectData { name = "UI", tag = "RuntimeUI", layer = 5, scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale] };
            // The camera draws layer 5 alone (mask 1 << 5 = 32), so the objects described here
            // carry layer 5; one without it would not be drawn.
            ui.children.Add(new ObjectData
            {
                name = "Camera",
                layer = 5,
                components = { new ComponentData { type = "Engine.Camera", fields = new JsonObject { ["orthographic"] = true, ["orthographicSize"] = 1, ["cullingMask"] = 1 << 5 } } },
            });
            var balance = new ObjectData { name = "Balance", layer = 5, position = [-190, 358, 0] };
            balance.components.Add(new ComponentData { type = typeof(TBPlayerBalance).FullName! });
            balance.children.Add(new ObjectData { name = "Value", layer = 5, components = { new ComponentData { type = typeof(LabelWidget).FullName! } } });
            ui.children.Add(balance);
            var place = new ObjectData { name = "Place", layer = 5, position = [40, 358, 0] };
            place.children.Add(CollectBonusContent.LobbyCounter());
            ui.children.Add(place);
            ui.children.Add(CollectBonusContent.Panel(panelX, -200));
            Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui } });
            Host.World.Scenes.Load("Lobby");
            Host.Frame();
            Counter = SceneObject.Find("UI/Place/CollectBonus")!.GetComponent<QuarnBonusCoins>()!;
            Panel = SceneObject.Find("UI/PlayerBonus")!.GetComponent<TBPlayerBonus>()!;
        }

        public HeadlessHost Host { get; }
        public QuarnBonusCoins Counter { get; }
        public TBPlayerBonus Panel { get; }
        public float Shown => Counter.digitsDisplay!.displayValue;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The default rate of 15000 an hour is about 1.04 coins per quarter second, which grows the
    /// counter by one coin a step, and the default max is far above the balances used with it.
    /// </summary>
    private static TBSharedData.PlayerBonusData Record(float balance, float max = 100000, float perHour = 15000, bool ready = true) =>
        new() { ready = ready, balance = balance, max = max, per_hour = perHour };

    // The value after each 0.25 s step: one coin a step at 15000 an hour, never above max (a balance above max stands for one step).
    [Theory]
    [InlineData(10f, 13f, 15000f, new[] { 10f, 11f, 12f, 13f, 13f })]
    [InlineData(20f, 13f, 15000f, new[] { 20f, 13f, 13f })]
    [InlineData(0f, 100f, 30000f, new[] { 0f, 2f, 4f, 6f })]
    [InlineData(7.9f, 100f, 0f, new[] { 7f, 7f })]
    public void TheLobbyCounterGrowsByItsRateEveryQuarterSecondUpToMax(float balance, float max, float perHour, float[] expected)
    {
        using var lobby = new Lobby();
        TBSharedData.playerBonusData.Value = Record(balance, max, perHour);
        // The first value is read before time moves. At 30000 an hour a quarter second brings 2.08
        // coins, so the display goes up by 2, and a balance of 7.9 reads 7: fractions are cut, not
        // rounded.
        var seen = new List<float> { lobby.Shown };
        for (int i = 1; i < expected.Length; i++)
        {
            lobby.Host.AdvanceSeconds(QuarnBonusCoins.GrowthStep);
            seen.Add(lobby.Shown);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ARecordDuringAClaimFreezesTheCounterAtItsBalanceUntilTheNextRecord()
    {
        using var lobby = new Lobby();
        TBSharedData.playerBonusData.Value = Record(50);
        lobby.Counter.claimBonus!.canEnable = false;
        lobby.Counter.collectButton!.IsEnabled = false;
        // The record is ready and has coins, yet the button stays off and the counter stays at 60,
        // where a second of growth would have given 64.
        TBSharedData.playerBonusData.Value = Record(60);
        lobby.Host.AdvanceSeconds(1.0);
        Assert.Equal((60f, false), (lobby.Shown, lobby.Counter.collectButton.IsEnabled));

        lobby.Counter.claimBonus.canEnable = true;
        TBSharedData.playerBonusData.Value = Record(60);
        lobby.Host.AdvanceSeconds(0.55);
        Assert.Equal((62f, true), (lobby.Shown, lobby.Counter.collectButton.IsEnabled));
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(5f, false, false)]
    [InlineData(5f, true, true)]
    public void TheCollectButtonIsOnlyActiveForAReadyRecordWithCoins(float balance, bool ready, bool active)
    {
        using var lobby = new Lobby();
        TBSharedData.playerBonusData.Value = Record(balance, ready: ready);
        Assert.Equal(active, lobby.Counter.collectButton!.IsEnabled);
    }

    [Fact]
    public void ANullRecordChangesNothing()
    {
        using var lobby = new Lobby();
        TBSharedData.playerBonusData.Value = Record(40);
        TBSharedData.playerBonusData.Value = null;
        Assert.Equal((40f, "40", TBPlayerBonus.ReadyText), (lobby.Shown, lobby.Panel.bonusText!.text, lobby.Panel.bonusTime!.text));
    }

    // After a claim the panel's text runs down by 1 % a fixed step, at least 0.5, to zero; then the button may come back.
    [Fact]
    public void ThePanelRunsDownByOnePercentAStepWithAHalfCoinFloorThenLetsTheButtonBack()
    {
        using var lobby = new Lobby();
        TBNetworkCore.playerAuthed = true;
        TBSharedData.playerBonusData.Value = Record(10000);
        Assert.True(lobby.Panel.canClaim);
        Assert.Equal(("10,000", TBPlayerBonus.ReadyText, true), (lobby.Panel.bonusText!.text, lobby.Panel.bonusTime!.text, lobby.Panel.particleFX!.SceneObject.ActiveSelf));
        var claim = lobby.Panel.claimButton!.SceneObject.GetComponent<TBClaimBonus>()!;
        claim.canEnable = false;
        lobby.Panel.claiming = true;
        var texts = new List<string>();
        // A frame of exactly FixedDeltaTime gives one fixed step per loop: 10000 x 0.99 = 9900,
        // then 9801, then 9702.99, which the text rounds to 9,703.
        for (int i = 0; i < 3; i++) { lobby.Host.Frame(Time.FixedDeltaTime); texts.Add(lobby.Panel.bonusText.text); }
        Assert.Equal(["9,900", "9,801", "9,703"], texts);

        // One percent of 50 is just the floor of 0.5; from 49.5 on a percent would be less, and
        // the floor takes over.
        lobby.Panel.shownValue = 50f;
        var values = new List<float>();
        for (int i = 0; i < 3; i++) { lobby.Host.Frame(Time.FixedDeltaTime); values.Add(lobby.Panel.shownValue); }
        Assert.Equal([49.5f, 49f, 48.5f], values);
        Assert.False(claim.canEnable);

        // canEnable comes back with the end of the run-down, so the button can't return while the
        // text still counts.
        Assert.True(lobby.Host.RunUntil(() => !lobby.Panel.claiming, 200));
        Assert.Equal(("0", 0f, true), (lobby.Panel.bonusText.text, lobby.Panel.shownValue, claim.canEnable));
    }

    [Fact]
    public void ThePanelDoesNotRunDownWhileThePlayerIsNotLoggedIn()
    {
        using var lobby = new Lobby();
        TBNetworkCore.playerAuthed = false;
        TBSharedData.playerBonusData.Value = Record(10000);
        lobby.Panel.claiming = true;
        lobby.Host.Frames(5);
        Assert.Equal("10,000", lobby.Panel.bonusText!.text);
    }

    [Theory]
    [InlineData(100, 1234, new[] { 213, 315, 406, 488 })]
    [InlineData(1230, 1234, new[] { 1231, 1232, 1233, 1234, 1234 })]
    [InlineData(500, 0, new[] { 450, 405, 365 })]
    public void TheRollingCounterMovesATenthOfTheDistanceAtLeastOne(int from, int to, int[] expected)
    {
        var seen = new List<int>();
        int v = from;
        // From 100 to 1234 the distance is 1134, a tenth of it cut to 113, which gives 213; then
        // 1021 gives 102 and 315. From 1230 a tenth would be 0, so it moves by 1 and stays at 1234
        // once there. Going down works alike: 500, 450, 405, 365.
        foreach (var _ in expected) { v = TBPlayerBonus.NextCounterValue(v, to); seen.Add(v); }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void TheCounterJumpsToItsFirstNonZeroTargetThenRollsTheChangedReels()
    {
        using var lobby = new Lobby();
        var panel = lobby.Panel;
        TBSharedData.playerBonusData.Value = Record(0);
        // -1 means that no value has been taken yet; a target of 0 leaves it so, and the first
        // other target is taken over in one jump.
        panel.StepCounter();
        Assert.Equal(-1, panel.currentCounterValue);

        TBSharedData.playerBonusData.Value = Record(1234);
        panel.StepCounter();
        Assert.Equal(1234, panel.currentCounterValue);

        // Down to 1200: 1234 → 1231; the units reel rolls back from 4 (the roll of 3, played in reverse), the others stand.
        TBSharedData.playerBonusData.Value = Record(1200);
        panel.StepCounter();
        Assert.Equal(1231, panel.currentCounterValue);
        // The step was 3, a tenth of the distance of 34 with the fraction cut. Index 0 is the
        // units reel, named reel_1, so the reels run from the lowest digit up.
        var units = panel.counterAnimations[0]!;
        var tens = panel.counterAnimations[1]!;
        // The reverse play starts on the last frame of the roll from 3, which shows the 4 the reel stood on.
        Assert.Equal(("reel_1_bonuscoin_3_4", "reel_1_bonuscoin_3_", true, true), (panel.counterSprites[0]!.spriteName, units.namePrefix, units.reverse, units.IsPlaying));
        // Digits that didn't change show a frame ending in _0 of their own digit's roll: 3 for the
        // tens, 1 for the thousands, 0 for the ten-thousands.
        Assert.Equal(("reel_2_bonuscoin_3_0", false), (panel.counterSprites[1]!.spriteName, tens.IsPlaying));
        Assert.Equal(("reel_4_bonuscoin_1_0", "reel_5_bonuscoin_0_0"), (panel.counterSprites[3]!.spriteName, panel.counterSprites[4]!.spriteName));

        // Up again: 1231 → 1232 rolls the units forward from 1.
        TBSharedData.playerBonusData.Value = Record(1240);
        panel.StepCounter();
        Assert.Equal(("reel_1_bonuscoin_1_", false), (units.namePrefix, units.reverse));
    }

    [Fact]
    public void ANewPressReplacesTheRunningCoinFlight()
    {
        using var lobby = new Lobby();
        TBSharedData.playerBonusData.Value = Record(500);
        var first = TBComponent.GetInstance<TBBonusParticles>(true)!;
        first.pName = "basicpath";
        lobby.Host.Frame();
        var claim = lobby.Counter.claimBonus!;
        // OnClick ends the flight already under way and starts its own, blocks the button through
        // canEnable and aims the coins at the balance's number.
        claim.OnClick();
        lobby.Host.Frame();
        var flights = TBComponent.GetInstances<TBBonusParticles>()!;
        var flight = Assert.Single(flights);
        Assert.NotSame(first, flight);
        Assert.True(first == null, "the earlier flight is gone");
        Assert.Equal((TBClaimBonus.FlightPath, false, true), (flight.pName, claim.canEnable, claim.showBling));
        Assert.Same(SceneObject.Find("UI/Balance/Value"), flight.endObj);
        Assert.False(lobby.Counter.collectButton!.IsEnabled);
    }

    [Fact]
    public void TheFlightMovesAlongItsPathFromTheButtonToTheBalanceAndEnds()
    {
        using var lobby = new Lobby();
        var flight = TBComponent.GetInstance<TBBonusParticles>(true)!;
        var start = lobby.Counter.collectButton!.SceneObject;
        var end = SceneObject.Find("UI/Balance/Value")!;
        flight.SetPath("balancepath", start, end, "UI");
        lobby.Host.Frame();
        // By the first frame the flight has put the positions of its two objects at the ends of
        // the named path, so the same path fits any layout.
        var path = TweenPaths.Get("balancepath")!;
        Assert.Equal((start.Transform.Position, end.Transform.Position), (path[0], path[path.Count - 1]));
        Assert.Equal(5, flight.Transform.GetChild(1).SceneObject.Layer);
        lobby.Host.AdvanceSeconds(0.5);
        var coinsEmitter = flight.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!;
        // Half a second in, the coins must really reach the draw list: a quad whose source is the
        // emitter.
        Assert.Contains(lobby.Host.DrawList.Commands.ToArray(), c => c.kind == DrawKind.Quad && ReferenceEquals(c.source, coinsEmitter));
        // About 2 s after the start the flight stands at its end object. At 2.6 s the emitter has
        // stopped but its coins are still alive, and at 3.6 s the flight is gone.
        lobby.Host.AdvanceSeconds(1.5);
        AssertNear(end.Transform.Position, flight.Transform.Position);

        var coins = flight.Transform.GetChild(0).SceneObject.GetComponent<ParticleEmitter>()!;
        lobby.Host.AdvanceSeconds(0.6);
        Assert.Equal((false, true), (coins.IsEmitting, coins.IsAlive));
        lobby.Host.AdvanceSeconds(1.0);
        Assert.False(TBComponent.InstanceExists<TBBonusParticles>());
    }

    [Fact]
    public void AMissingPathIsLoggedAndTheFlightStillEnds()
    {
        using var lobby = new Lobby();
        var flight = TBComponent.GetInstance<TBBonusParticles>(true)!;
        flight.SetPath("nopath", lobby.Counter.collectButton!.SceneObject, SceneObject.Find("UI/Balance/Value"), null);
        lobby.Host.Frame();
        Assert.True(lobby.Host.LoggedContaining("no path named \"nopath\""));
        // 3.6 s is the same total as for a flight with a path, so a missing path must not keep the
        // flight alive.
        lobby.Host.AdvanceSeconds(3.6);
        Assert.False(TBComponent.InstanceExists<TBBonusParticles>());
    }

    [Fact]
    public void TheTitleNoticeGoesWhileAFeatureRuns()
    {
        using var host = new HeadlessHost();
        ClientContentTypes.Register();
        var gameplay = new SceneObject("Gameplay").AddComponent<GameplayStub>();
        var notice = TBComponent.GetInstance<TBBonusNotification>(true);
        Assert.NotNull(notice);
        // Three frames without a feature show that the notice stays on its own, so that its going
        // can be put down to featureRunning.
        host.Frames(3);
        Assert.True(TBComponent.InstanceExists<TBBonusNotification>());
        gameplay.featureRunning = true;
        host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBBonusNotification>());
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since a moved position carries float
    /// rounding.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
