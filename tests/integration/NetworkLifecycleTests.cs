using System.Collections;
using System.Diagnostics;
using Engine;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Client.Shell;
using Standin;
using Standin.Endpoints;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

/// <summary>A network component that notes the frame time of every player-data retrieval.</summary>
public class RecordingNetwork : TBNetwork
{
    public readonly List<double> Retrievals = new();

    public override IEnumerator RetrieveUserData()
    {
        Retrievals.Add(Time.ElapsedAsDouble);
        yield return base.RetrieveUserData();
    }
}

/// <summary>
/// The real network component in a built-in scene against the fixture's stand-in, driven on the fake clock: frame
/// time only moves while nothing of the component waits for the server (a request in flight is run out with frames
/// of zero length), so every wait of the lifecycle can be measured exactly in frame time.
/// </summary>
public sealed class LifecycleHarness : IDisposable
{
    public LifecycleHarness(StandinFixture fixture)
    {
        Fixture = fixture;
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        ReelsEndpoints.Settings(fixture.Server).Reset();
        Queue.Clear();
        Queue.Attach();
        Folder = Path.Combine(Path.GetTempPath(), "lumerra-lifecycle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(preferencesFile: Path.Combine(Folder, "preferences.json"));
        // The common dialogs from their templates, as the app's start-up registers them; without them a dialog (the
        // loading indicator, the expired-session dialog) is looked for in a bundle and appears only frames later.
        Client.Content.DialogTemplates.Register();
        Device.DataFolder = Path.Combine(Folder, "data");
        SetServer(fixture.Server.LocalhostBaseAddress.ToString());
        serverID = -1;
        trustedCertificateFile = fixture.Server.CertificatePath;
    }

    public StandinFixture Fixture { get; }
    public StandinServer Server => Fixture.Server;
    public LoginSettings Login => LoginEndpoints.Settings(Server);
    public MetaQueue Queue => MetaQueue.For(Fixture.Server);
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public double Now => Time.ElapsedAsDouble;

    /// <summary>The network component of the scene opened last.</summary>
    public TBNetworkGame Network { get; private set; } = null!;

    /// <summary>Loads a built-in scene <paramref name="scene"/> that holds one network component of type T.</summary>
    public T Open<T>(string scene, Action<T>? configure = null) where T : TBNetworkGame, new()
    {
        T? created = null;
        World.Current.Scenes.RegisterBuiltIn(scene, () =>
        {
            created = new SceneObject("Network").AddComponent<T>();
            configure?.Invoke(created);
        });
        World.Current.Scenes.Load(scene);
        Network = created!;
        return created!;
    }

    private bool Busy()
    {
        TBNetworkGame n = Network;
        return n.InitializeRunning || n.TickInFlight || n.RefreshInFlight || n.gettingReelsData || n.loggingIn || n.checkingPlayer || pendingRequest;
    }

    /// <summary>Runs frames of zero length until the component waits for nothing but time.</summary>
    public void Settle(double seconds = 30)
        => Host.RunUntilReal(() => !Busy(), TimeSpan.FromSeconds(seconds), frameDelta: 0, gapMilliseconds: 1,
            description: "the network component settles");

    /// <summary>
    /// Runs frames of zero length until <paramref name="condition"/> holds: a wait for the server (the start-up's
    /// friends fetch, say) bounded in real time, during which frame time stands still.
    /// </summary>
    public void SettleUntil(Func<bool> condition, double seconds = 30,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
        => Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), frameDelta: 0, gapMilliseconds: 1, description: description);

    /// <summary>One frame of the fixed step's length (one fixed step), then settles.</summary>
    public void Step()
    {
        Host.Frame();
        Settle();
    }

    /// <summary>Steps until <paramref name="seconds"/> of frame time have passed; <paramref name="each"/> runs after every step.</summary>
    public void Advance(double seconds, Action? each = null)
    {
        double end = Now + seconds - 1e-6;
        while (Now < end)
        {
            Step();
            each?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds (at most <paramref name="seconds"/> of frame time).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        double end = Now + seconds;
        while (!condition())
        {
            if (Now > end) return false;
            Step();
        }
        return true;
    }

    public int TickCount => Login.Ticks.Count;

    public IReadOnlyList<LoggedRequest> Sent(string route) => Server.Log.For(route);

    public void Dispose()
    {
        Host.Dispose();
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public sealed class NetworkLifecycleTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public NetworkLifecycleTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>Opens the lobby and runs its start-up (a fresh login) to its end.</summary>
    private static RecordingNetwork StartLobby(LifecycleHarness t, Action<RecordingNetwork>? configure = null)
    {
        RecordingNetwork net = t.Open("Lobby", configure);
        Assert.True(net.isInitializing);
        Assert.False(net.canTick);
        Assert.True(t.StepUntil(() => !net.isInitializing), "the start-up did not finish");
        return net;
    }

    public static TheoryData<string, double?, string, string> TimingRows => new()
    {
        // scenario, first tick after the start-up ended (none: no tick), retrievals by the refresh (seconds after it),
        // ticks left out because the refresh's product-list post (a signed POST) ended less than 3 s before them
        { "fresh login", 3.0, "10 315", "12" },
        { "already logged in", 0.0, "0 305", "306" },
        { "canTick clear", null, "", "" },
        { "dialog shown", null, "", "" },
    };

    [Theory]
    [MemberData(nameof(TimingRows))]
    public void TickAndRefreshFollowTheirTimetable(string scenario, double? firstTick, string refreshes, string skipped)
    {
        using var t = new LifecycleHarness(fixture);
        RecordingNetwork net = StartLobby(t);
        int loginRetrievals = net.Retrievals.Count;
        int seen = t.TickCount;
        if (scenario == "already logged in")
        {
            // A title scene entered from the lobby: the player is logged in when its component starts.
            t.Advance(4);
            seen = t.TickCount;
            net = t.Open<RecordingNetwork>("Tessove");
            loginRetrievals = 0;
            Assert.True(t.StepUntil(() => !net.isInitializing));
            Assert.Single(t.Sent(LoginEndpoints.PlayerLoginRoute));
        }
        // The start-up ended in the frame of this time (requests take no frame time here).
        double start = t.Now;
        var ticks = new List<double>();
        if (seen != t.TickCount) ticks.Add(0);
        seen = t.TickCount;
        if (scenario == "canTick clear") net.canTick = false;
        if (scenario == "dialog shown") TBComponent.GetInstance<TBNoConnection>();

        t.Advance(320, () =>
        {
            if (t.TickCount == seen) return;
            seen = t.TickCount;
            ticks.Add(t.Now - start);
        });

        string refreshed = string.Join(" ", net.Retrievals.Skip(loginRetrievals).Select(r => Math.Round(r - start).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(refreshes, refreshed);
        if (firstTick == null)
        {
            Assert.Empty(ticks);
            return;
        }
        // Then one tick every 3 s: a tick is a GET (no receipts due), which does not postpone the next one; the
        // refresh's product-list post does, by one tick.
        var expected = new List<string>();
        string[] left = skipped.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (double at = firstTick.Value; at <= 320; at += 3)
        {
            string text = Math.Round(at).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Array.IndexOf(left, text) < 0) expected.Add(text);
        }
        Assert.Equal(string.Join(" ", expected), string.Join(" ", ticks.Select(x => Math.Round(x, 2).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(t.Login.Ticks, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public void BlockedTickAndRefreshResumeOnceAllowedAndASignedPostPostponesTheTick()
    {
        using var t = new LifecycleHarness(fixture);
        RecordingNetwork net = StartLobby(t);
        net.canTick = false;
        t.Advance(20);
        Assert.Equal(0, t.TickCount);
        int retrievals = net.Retrievals.Count;

        // Allowed again: the blocked refresh is retried within 5 s and the tick within 3 s.
        net.canTick = true;
        double allowed = t.Now;
        Assert.True(t.StepUntil(() => net.Retrievals.Count > retrievals && t.TickCount > 0, 5.1));
        Assert.InRange(t.Now - allowed, 0, 5.1);

        // A signed POST (here a strip fetch) ends at local time T: no tick is sent before T + 3 s.
        Routine fetch = net.StartRoutine(net.GetReelsData("201", false, null, null));
        t.Settle();
        Assert.True(fetch.IsFinished);
        double posted = t.Now;
        int ticks = t.TickCount;
        double? next = null;
        t.Advance(6.1, () => { if (next == null && t.TickCount > ticks) next = t.Now - posted; });
        Assert.NotNull(next);
        Assert.InRange(next!.Value, 3.0, 6.05);
    }

    [Fact]
    public void MessagesAndEventsAreDispatchedOneFixedStepAtATimeAndTheirReceiptsGoWithTheNextTick()
    {
        using var t = new LifecycleHarness(fixture);
        QueuedMessage player = t.Queue.AddPlayerMessage("Take At Once", "hello");
        QueuedMessage system = t.Queue.AddSystemMessage("Take On Third Offer");
        QueuedEvent ev = t.Queue.AddGameEvent("tessove", "nobody takes this");
        QueuedEvent later = t.Queue.AddGameEvent("tessove", "in an hour", created: t.Queue.NewCreatedTime(3600));

        var offers = new List<(double at, string what)>();
        int systemOffers = 0;
        TBPlayerMessage.RegisterHandler(m =>
        {
            offers.Add((Time.ElapsedAsDouble, m.Subject!));
            if (m.Subject == "Take At Once") TBPlayerMessage.MarkAsViewed(m);
            if (m.Subject == "Take On Third Offer" && ++systemOffers == 3) TBPlayerMessage.MarkAsViewed(m);
            return true;
        });
        TBGameEvents.RegisterHandler(e =>
        {
            offers.Add((Time.ElapsedAsDouble, e.@event!));
            return false;
        });

        TBNetworkGame net = t.Open<TBNetwork>("Tessove");
        Assert.True(t.StepUntil(() => !net.isInitializing));
        // The start-up's friends fetch runs on; on a busy machine it can still be out when the receipts are made,
        // and they must ride on the tick.
        t.SettleUntil(() => TBNetworkPlayer.FriendsNotInGame != null);

        // The next reply with statistics (the first tick) fills the queues; a loading indicator holds the dispatch back.
        TBComponent.GetInstance<TBLoadingIndicator>();
        int first = t.TickCount;
        Assert.True(t.StepUntil(() => t.TickCount > first, 3.1));
        Assert.Equal(2, TBPlayerMessage.messageQueue.Count);
        Assert.Equal(2, TBGameEvents.eventQueue.Count);
        t.Step();
        t.Step();
        Assert.Empty(offers);
        TBComponent.ReleaseInstance<TBLoadingIndicator>();
        t.Host.Frame(0);

        t.Step();
        t.Step();
        t.Step();
        t.Step();
        // One pass per fixed step: the message marked at once is offered once, the other until its third offer;
        // the event nobody takes is offered once, then marked processed by the fallback; the event of the future waits.
        string[] passes = offers.GroupBy(o => o.at).Select(g => string.Join("|", g.Select(o => o.what))).ToArray();
        Assert.Equal(new[]
        {
            "Take At Once|Take On Third Offer|nobody takes this",
            "Take On Third Offer",
            "Take On Third Offer",
        }, passes);
        double[] stepTimes = offers.Select(o => o.at).Distinct().ToArray();
        Assert.Equal(0.02, stepTimes[1] - stepTimes[0], 4);
        Assert.Equal(0.02, stepTimes[2] - stepTimes[1], 4);
        Assert.True(TBPlayerMessage.messagesViewed.ContainsKey(player.Created_Time));
        Assert.Equal(system.Created_Time, TBPlayerMessage.systemMessagesViewed);
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(ev.created_time));

        // The next tick is a POST with the three receipts; once its reply is accepted they are cleared, and the
        // server no longer lists what they named.
        int ticks = t.TickCount;
        Assert.True(t.StepUntil(() => t.TickCount > ticks, 3.1));
        TickRecord receipt = t.Login.Ticks.ToArray()[^1];
        Assert.Equal("POST", receipt.Method);
        string inv(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((inv(player.Created_Time), inv(system.Created_Time), inv(ev.created_time)),
            (receipt.PlayerMessagesRead, receipt.SystemMessageRead, receipt.GameEventsProcessed));
        Assert.Empty(TBPlayerMessage.messagesViewed);
        Assert.Equal(-1, TBPlayerMessage.systemMessagesViewed);
        Assert.Empty(TBGameEvents.eventsViewed);
        Assert.Empty(TBPlayerMessage.messageQueue);
        Assert.Equal(new[] { later.created_time }, TBGameEvents.eventQueue.Select(e => e.created_time));

        Assert.Empty(t.Queue.Messages);
        Assert.Equal(new[] { later }, t.Queue.Events);
    }

    [Fact]
    public void AComponentWithoutContentNeverLogsInButTheHeldBackKeyOpensOneExitDialog()
    {
        using var t = new LifecycleHarness(fixture);
        if (!Resources.Contains("templates/ExitDialog/ExitDialog"))
        {
            Resources.RegisterTemplate("templates/ExitDialog/ExitDialog", () =>
            {
                SceneObject template = SceneObject.NewTemplate("ExitDialog");
                template.AddComponent<TBExitDialog>();
                return template;
            });
        }
        TBNetworkGame net = t.Open<TBNetwork>("Lobby", n => n.hasContent = false);
        t.Advance(12);
        Assert.True(net.isInitializing);
        Assert.False(net.canTick);
        Assert.Empty(t.Server.Log.Entries);
        Assert.False(TBComponent.InstanceExists<TBExitDialog>());

        Input.SetKey(Key.Escape, true);
        t.Step();
        t.Step();
        t.Step();
        Input.SetKey(Key.Escape, false);
        t.Step();
        Assert.Single(TBComponent.GetInstances<TBExitDialog>()!);
    }

    [Fact]
    public void AStartUpLoginThatFailsLeavesTheComponentInitializingUntilALaterLoginSucceeds()
    {
        using var t = new LifecycleHarness(fixture);
        RecordingNetwork lobby = StartLobby(t);
        string runID = instanceID;

        // The session is taken over elsewhere; the title scene's login is refused with "force login needed".
        t.Login.ForceLoginNeeded = true;
        playerAuthed = false;
        t.Queue.AddPlayerMessage("Held Back");
        int offered = 0;
        TBPlayerMessage.RegisterHandler(m => { offered++; return true; });
        RecordingNetwork title = t.Open<RecordingNetwork>("Tessove");
        t.Advance(10);
        Assert.True(sessionExists);
        Assert.True(title.isInitializing);
        Assert.False(title.canTick);
        Assert.True(TBComponent.InstanceExists<TBExpiredSessionDialog>());
        // Nothing ticks and nothing queued is dispatched meanwhile.
        long now = DateTimeToServerTime(TBCore.UTCNow());
        TBPlayerMessage.messageQueue.Add(new MessageData { Subject = "Queued", Created_Time = now - 1_000_000, Expiry_Time = now + 3_600_000_000 });
        int ticks = t.TickCount;
        t.Advance(8);
        Assert.Equal(ticks, t.TickCount);
        Assert.Equal(0, offered);

        // The expired-session dialog's forced login takes the session back: the lifecycle starts in this scene and
        // its first tick brings the queued message.
        Routine forced = title.StartRoutine(title.ForceKeyLogin());
        Assert.True(t.StepUntil(() => forced.IsFinished && !title.isInitializing, 2));
        Assert.True(title.canTick);
        Assert.True(t.StepUntil(() => t.TickCount > ticks, 3.1));
        Assert.True(t.StepUntil(() => offered > 0, 0.1));
        // The run's id was made once.
        Assert.Equal(runID, instanceID);
        Assert.Matches("^[0-9a-f]{32}$", runID);
        Assert.Equal(runID, t.Sent(LoginEndpoints.DeviceLoginRoute)[0].Field("instance_id"));
    }

    [Fact]
    public void TheFirstStartOpensTheLicenceAgreementAndTheBalanceIsWatched()
    {
        using var t = new LifecycleHarness(fixture);
        RecordingNetwork net = StartLobby(t);
        Assert.True(TBComponent.InstanceExists<TBEULAScreen>());
        Assert.False(TBComponent.InstanceExists<TBLoadingIndicator>());
        Assert.False(TBComponent.InstanceExists<Client.Shop.TBShopScreen>());

        // No coins and no win: the listener of the balance opens the shop, once the licence has been answered.
        TBSharedData.playerWin.Value = 0;
        TBSharedData.playerBalance.Value = 0;
        t.Step();
        t.Step();
        Assert.False(TBComponent.InstanceExists<Client.Shop.TBShopScreen>(), "the shop opened over the licence");
        TBComponent.ReleaseInstance<TBEULAScreen>();
        t.Host.RunUntilReal(() => TBComponent.InstanceExists<Client.Shop.TBShopScreen>(), TimeSpan.FromSeconds(20), description: "the shop opens after the licence");
        Assert.False(net.isInitializing);
    }
}
