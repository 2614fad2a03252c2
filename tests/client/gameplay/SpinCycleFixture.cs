using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Tests.Reels;
using Engine;

namespace Client.Tests.Gameplay;

public class CycleScreens : TBBaseScreens
{
}

/// <summary>A title gameplay that notes when the processing and the hand-over after it run.</summary>
public class CycleGameplay : DefaultGameplay<CycleScreens>
{
    [NotSetting] public List<float> processedAt = new();
    [NotSetting] public List<string> handOver = new();

    public override void ProcessSpin()
    {
        if (!hasProcessedSpin) processedAt.Add(Time.Elapsed);
        base.ProcessSpin();
    }

    /// <summary>Stands in for the win counter when set.</summary>
    [NotSetting] public Func<bool>? counterCompleted;

    public override bool WinCounterCompleted() => counterCompleted == null ? base.WinCounterCompleted() : counterCompleted();

    /// <summary>Run the gameplay's own free-games update and autoplay after noting them.</summary>
    public bool realHandOver;

    public override void UpdateFreeGames(bool initFeature)
    {
        handOver.Add("UpdateFreeGames " + (initFeature ? "true" : "false"));
        if (realHandOver) base.UpdateFreeGames(initFeature);
    }

    public override void AutoPlay()
    {
        handOver.Add("AutoPlay");
        if (realHandOver) base.AutoPlay();
    }

    /// <summary>Spins made by a waiting autoplay routine.</summary>
    [NotSetting] public List<float> autoplaySpins = new();

    /// <summary>An autoplay spin waiting one second, as the autoplay pause does.</summary>
    public IEnumerator WaitingAutoPlay()
    {
        yield return new WaitSeconds(1f);
        autoplaySpins.Add(Time.Elapsed);
    }
}

/// <summary>The title's own event handler over the fixture gameplay; notes its extended runs.</summary>
public class CycleEventHandler : DefaultEventHandler<CycleGameplay>
{
    [NotSetting] public List<int> respins = new();

    public override void OnRespin(Reelset reelset, int reelID)
    {
        respins.Add(reelID);
        base.OnRespin(reelset, reelID);
    }
}

public class CycleSpinButton : DefaultSpinReelset<CycleGameplay>
{
}

/// <summary>
/// Stands in for the title's event handler: clears the reel set's readiness when a reel starts, sets it once the
/// outcome is set (at once, or when the test says so) and asks the gameplay to process the spin; reports starts and
/// ends to the gameplay, and notes when each reel landed.
/// </summary>
public class CycleHandler : ReelsetEventHandler
{
    [NotSetting] public IDefaultGameplay? gameplay;
    public bool holdReady;
    [NotSetting] public List<float> landedAt = new();
    [NotSetting] public float endedAt = -1f, outcomeAt = -1f;
    [NotSetting] public float[] remainingAtOutcome = [];
    [NotSetting] public int outcomes;
    private Reelset? owner;

    public override void OnSpinStart(Reelset reelset, int reelID)
    {
        owner = reelset;
        if (reelID == 0)
        {
            reelset.canSpin = false;
            landedAt.Clear();
            endedAt = -1f;
        }
        gameplay!.SpinStarted();
    }

    public override void OnOutcomeSet(Reelset reelset)
    {
        outcomes++;
        outcomeAt = Time.Elapsed;
        remainingAtOutcome = reelset.reels.Select(r => r.spin).ToArray();
        if (!holdReady) Ready();
    }

    public override void OnReelLand(Reelset reelset, int reelID) => landedAt.Add(Time.Elapsed);

    public override void OnSpinEnd(Reelset reelset)
    {
        endedAt = Time.Elapsed;
        gameplay!.SpinEnded();
        gameplay.TryProcessSpin();
    }

    /// <summary>The wins are determined: the reel set is ready.</summary>
    public void Ready()
    {
        if (owner != null) owner.canSpin = true;
        gameplay!.TryProcessSpin();
    }
}

/// <summary>The outcome request of a server-evaluated spin, answered after a delay with the stops the test names.</summary>
public class FakeSpinNetwork : BaseGameNetwork
{
    [NotSetting] public Dictionary<Reelset, string> stops = new();
    [NotSetting] public Dictionary<Reelset, float> delays = new();
    [NotSetting] public List<float> requestedAt = new();
    [NotSetting] public Dictionary<Reelset, float> wins = new();
    [NotSetting] public Dictionary<Reelset, string> matches = new();

    public override IEnumerator GetSpinDataSS(Reelset reelset, int[] startup, Action<Reelset, int[]>? onSuccess, Action<string?>? onFailure)
    {
        requestedAt.Add(Time.Elapsed);
        TBSharedData.reelsPending.Value = true;
        float delay = delays.TryGetValue(reelset, out float d) ? d : 0f;
        if (delay > 0f) yield return new WaitSeconds(delay);
        string text = stops.TryGetValue(reelset, out string? s) ? s : "";
        ProcessSpinResponseSS(reelset, TBNetworkGame.RecordJson.Decode<SSSpinResponse>(
            "{\"res\":{\"stop_stops\":\"" + text + "\",\"spin_id\":\"1\",\"paytable_win\":"
            + (wins.TryGetValue(reelset, out float w) ? w : 0f).ToString(CultureInfo.InvariantCulture)
            + (matches.TryGetValue(reelset, out string? m) ? ",\"matches\":" + m : "") + "}}")!);
        reelset.nextSpinStops = text;
        TBSharedData.reelsPending.Value = false;
        onSuccess?.Invoke(reelset, startup);
    }
}

/// <summary>
/// A headless title scene: a network component, the bet ladder (one line bet of 1 on 10 lines), a spin button,
/// the gameplay and two reel sets of three reels (strips of 30 symbols) with a stand-in event handler each.
/// </summary>
public sealed class SpinScene : IDisposable
{
    public const int StripHeight = 30;
    public static readonly string Strip = string.Join(",", Enumerable.Range(0, StripHeight).Select(i => i % 3 == 0 ? "A" : i % 3 == 1 ? "K" : "Q"));

    public HeadlessHost Host { get; }
    public FakeSpinNetwork Network { get; }
    public PlayerBetLines Bets { get; }
    public CycleGameplay Gameplay { get; }
    public CycleScreens Screens { get; }
    public CycleSpinButton Button { get; }
    public TestReelset[] Sets { get; }
    public CycleHandler[] Handlers { get; }
    public CycleEventHandler[] EventHandlers { get; }

    public SpinScene(bool serverEvaluated = true, bool online = true, double balance = 1000, bool eventHandlers = false)
    {
        Host = new HeadlessHost();
        Chance.Seed(7);
        TBSharedData.gameTypeSS = serverEvaluated;
        Network = new SceneObject("Network").AddComponent<FakeSpinNetwork>();
        Network.hasContent = false;
        Network.online = online;
        Bets = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        Bets.Bets = new List<float> { 1f };
        Bets.betLines = 10;

        Sets = [new TestReelset("A,K,Q", Strip, Strip, Strip), new TestReelset("A,K,Q", Strip, Strip, Strip)];
        Handlers = new CycleHandler[eventHandlers ? 0 : Sets.Length];
        EventHandlers = new CycleEventHandler[eventHandlers ? Sets.Length : 0];
        Screens = new SceneObject("Screens").AddComponent<CycleScreens>();
        Gameplay = new SceneObject("Gameplay").AddComponent<CycleGameplay>();
        Gameplay.reelsets = Sets.Select(s => s.Reelset).ToList();
        for (int i = 0; i < Sets.Length; i++)
        {
            if (eventHandlers)
            {
                // One fixed line over the middle row, its wins named by the server.
                var config = new PaylineConfig { name = "Lines", fromServer = true };
                config.paylines.Add(new PaylineData { elements = new List<int> { 1, 1, 1 } });
                Sets[i].Reelset.GetComponent<PaylineManager>()!.configs.Add(config);
                EventHandlers[i] = Sets[i].Reelset.SceneObject.AddComponent<CycleEventHandler>();
            }
            else
            {
                Handlers[i] = Sets[i].Reelset.SceneObject.AddComponent<CycleHandler>();
                Handlers[i].gameplay = Gameplay;
            }
            Sets[i].Reelset.UpdateLinks();
        }

        var so = new SceneObject("SpinButton");
        so.AddComponent<BoxCollider>();
        so.AddComponent<ButtonWidget>();
        so.AddChild("TextBig").AddComponent<LabelWidget>();
        so.AddChild("TextSmall").AddComponent<LabelWidget>();
        so.AddChild("Background").AddComponent<SpriteWidget>();
        Button = so.AddComponent<CycleSpinButton>();
        Host.Frame();
        Host.Frame();
        Bets.UpdateTotalBet();
        TBSharedData.playerBalance.Value = balance;
        // The session resume at scene start ends with a free-games update; the tests watch the hand-overs after it.
        Gameplay.handOver.Clear();
        Host.ClearLog();
    }

    public Reelset R(int i) => Sets[i].Reelset;

    public bool AnySpinning => Sets.Any(s => s.Reelset.Spinning());

    /// <summary>Runs frames until no reel set spins and the spin has been processed (at most 20 s).</summary>
    public void RunUntilProcessed() => Assert.True(Host.RunUntil(() => !AnySpinning && Gameplay.hasProcessedSpin, 1000));

    public static string Stops(params int[] stops) => string.Join(",", stops.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    public void Dispose() => Host.Dispose();
}
