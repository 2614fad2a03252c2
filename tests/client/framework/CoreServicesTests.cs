/*
 * Pins down the static helpers of TBCore that the client leans on, namely scene changes, weighted
 * choice, reelset walks, server time, layers and position mapping, along with the time conversions
 * of TBNetworkCore. Tests that need the engine open a HeadlessHost first and only then set static
 * hooks such as TBCore.RequestGate, TBCore.drawRange or TBSharedData.GetAllReelsets. Results are
 * read from static state, from scene objects and from the host's log. FakeRequestGate and
 * CoreProbe stand in for the request queue and for an ordinary component.
 */
using Lumerra.Tests.Shared;
using System.Numerics;
using Client.Framework;
using Client.Gameplay;
using Client.Reels;
using Client.Server;
using Engine;

namespace Client.Tests.Framework;

public class CoreServicesTests
{
    /// <summary>
    /// The first load is held in the gate while a second one is asked for. The second is dropped,
    /// not queued: once the gate opens, only the first scene appears, and a new call is needed to
    /// reach the second.
    /// </summary>
    [Fact]
    public void LoadSceneIsIgnoredWhileALoadWaitsForRequests()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("FirstLoader", () => new SceneObject("first"));
        host.World.Scenes.RegisterBuiltIn("SecondLoader", () => new SceneObject("second"));
        var gate = new FakeRequestGate { pending = true };
        TBCore.RequestGate = gate;

        // LoadScene is given the bare name and opens the scene registered as that name plus
        // "Loader".
        TBCore.LoadScene("First", "first");
        TBCore.LoadScene("Second", "second");
        host.Frames(3);

        Assert.True(TBCore.loadingScene);
        // The client state changes as soon as the load is accepted, while TargetScene keeps its
        // old value until the gate lets the load run.
        Assert.Equal("first", TBSharedData.CurrentClientState);
        Assert.Equal("Lobby", TBSharedData.TargetScene);
        Assert.NotEqual("FirstLoader", TBCore.ActiveSceneName);

        gate.pending = false;
        host.Frames(2);

        Assert.False(TBCore.loadingScene);
        Assert.Equal(("First", "FirstLoader"), (TBSharedData.TargetScene, TBCore.ActiveSceneName));
        EngineAsserts.AssertExists(SceneObject.Find("first"));
        Assert.Null(SceneObject.Find("second"));
        // One wait means the dropped call never got as far as the gate.
        Assert.Equal(1, gate.waits);

        TBCore.LoadScene("Second", "second");
        host.Frame();
        Assert.Equal("SecondLoader", TBCore.ActiveSceneName);
    }

    /// <summary>
    /// No gate is set and no frame is run, so everything asserted after LoadScene must have
    /// happened inside that call.
    /// </summary>
    [Fact]
    public void LoadSceneWithNothingPendingClearsRegistryAndListenersBeforeItReturns()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("NextLoader", () => { });
        var probe = new SceneObject("probe").AddComponent<CoreProbe>();
        // The probe survives the scene change, so its absence from the registry afterwards comes
        // from the registry being cleared and not from the object being destroyed.
        EngineObject.KeepAcrossScenes(probe);
        int calls = 0;
        TBSharedData.playerBalance.RegisterListener(probe, _ => calls++);
        Assert.True(TBComponent.InstanceExists<CoreProbe>());

        TBCore.LoadScene("Next", "next");

        Assert.False(TBComponent.InstanceExists<CoreProbe>());
        Assert.False(TBCore.loadingScene);
        // A listener still registered would be called by this change; the count staying at 0
        // proves it was removed.
        TBSharedData.playerBalance.Value = 7;
        Assert.Equal(0, calls);
        Assert.True(probe.SceneObject.Exists);
    }

    /// <summary>
    /// "MissingLoader" is not registered, so the load fails. loadingScene has to drop back to false
    /// all the same, because a flag left set would make every later LoadScene be ignored.
    /// </summary>
    [Fact]
    public void AMissingLoaderSceneDoesNotBlockLaterSceneChanges()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("RealLoader", () => { });

        TBCore.LoadScene("Missing", "missing");
        Assert.False(TBCore.loadingScene);
        TBCore.LoadScene("Real", "real");

        Assert.Equal("RealLoader", TBCore.ActiveSceneName);
    }

    /// <summary>
    /// The rows fit a running total in which the first item whose total reaches the draw wins. Odds
    /// 2, 0, 3 give totals 2, 2, 5, so a draw of 2.5 passes a and b and takes c. An item with odds
    /// 0 can win only if the draw equals the total before it, as with a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f }, 1f, "a")]       // on the boundary the earlier item wins
    [InlineData(new[] { 1f, 1f }, 1.0001f, "b")]
    [InlineData(new[] { 1f, 1f }, 2f, "b")]       // the top end of the draw
    [InlineData(new[] { 0f, 1f }, 0f, "a")]       // a draw of 0 takes the first item whatever its odds
    [InlineData(new[] { 0f, 1f }, 0.5f, "b")]
    [InlineData(new[] { 2f, 0f, 3f }, 2.5f, "c")]
    public void WeightedSelectionAtItsEdges(float[] odds, float draw, string expected)
    {
        using var host = new HeadlessHost();
        float seenMax = -1;
        // Replaces the random draw with the row's value and records the upper limit asked for,
        // which must be the sum of the odds.
        TBCore.drawRange = (min, max) => { seenMax = max; return draw; };
        var items = new[] { "a", "b", "c" }.Take(odds.Length).ToArray();

        Assert.Equal(expected, TBCore.WeightedSelection(items, odds));
        Assert.Equal(odds.Sum(), seenMax);
    }

    [Fact]
    public void WeightedSelectionReportsBadInputAndEmptyChoices()
    {
        using var host = new HeadlessHost();
        Assert.Null(TBCore.WeightedSelection(new[] { "a", "b" }, new[] { 1f, 1f, 1f }));
        Assert.True(host.Logged("Invalid input for weighted selection"));

        // Draws 3 from a total of 2, so no item is reached; the result is null with a log line
        // rather than the last item.
        TBCore.drawRange = (_, max) => max + 1f;
        Assert.Null(TBCore.WeightedSelection(new[] { "a", "b" }, new[] { 1f, 1f }));
        Assert.True(host.Logged("Couldn't select an item from the list"));

        Assert.Null(TBCore.WeightedSelection(Array.Empty<string>(), Array.Empty<float>()));
    }

    [Fact]
    public void WeightedSelectionWithTheSeededEngineSourceFollowsTheOdds()
    {
        using var host = new HeadlessHost();
        var items = new[] { "rare", "common" };
        var odds = new[] { 1f, 3f };

        Chance.Seed(1234);
        // ToList makes all 4000 draws here. Left lazy, this run would draw only when compared,
        // after the second seeding, and the two runs would differ.
        var run1 = Enumerable.Range(0, 4000).Select(_ => TBCore.WeightedSelection(items, odds)).ToList();
        Chance.Seed(1234);
        var run2 = Enumerable.Range(0, 4000).Select(_ => TBCore.WeightedSelection(items, odds)).ToList();

        Assert.Equal(run1, run2);
        double common = run1.Count(s => s == "common") / 4000.0;
        // The odds 1 : 3 make the expected share 0.75. Over 4000 draws the standard deviation is
        // sqrt(0.75 × 0.25 / 4000), about 0.007, so the range allows roughly four of them on
        // either side.
        Assert.InRange(common, 0.72, 0.78);
    }

    private static Reelset NewReelset(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null) so.Transform.SetParent(parent, false);
        return so.AddComponent<Reelset>();
    }

    /// <summary>
    /// The callback's return value steers the walk: true goes on, false ends it. The entries to be
    /// skipped stand before the stopper, so each of them is really passed over, and "after" stands
    /// behind it to show that the walk ended.
    /// </summary>
    [Fact]
    public void ForEachReelsetSkipsGoneInactiveAndFlaggedReelsetsAndStopsAtFalse()
    {
        using var host = new HeadlessHost();
        var live = NewReelset("live");
        var hidden = NewReelset("hidden");
        hidden.SceneObject.SetActive(false);
        var flagged = NewReelset("flagged");
        flagged.IsInactive = true;
        var released = NewReelset("released");
        // Destroyed, yet still referenced by the list, which is a different case from the plain
        // null entry.
        TBComponent.SafeDestroy(released.SceneObject);
        var stopper = NewReelset("stopper");
        var after = NewReelset("after");
        var list = new List<Reelset> { live, hidden, flagged, released, null!, stopper, after };
        var visited = new List<string>();

        TBCore.ForEachReelset(list, r => { visited.Add(r.Name); return r.Name != "stopper"; });
        // A null list counts as empty; the callback throws, so a single visit would fail the test.
        TBCore.ForEachReelset(null, r => throw new InvalidOperationException());

        Assert.Equal(new[] { "live", "stopper" }, visited);
    }

    /// <summary>
    /// The first MoveNext returning false means that the coroutine yields nothing and costs its
    /// caller no frame. This holds for the host's default hook, for a hook that returns null and
    /// for a reelset that is not spinning.
    /// </summary>
    [Fact]
    public void WaitForReelsetsEndsAtOnceWithoutSpinningReelsets()
    {
        using var host = new HeadlessHost();
        Assert.False(TBCore.WaitForReelsets().MoveNext());

        TBSharedData.GetAllReelsets = () => null;
        Assert.False(TBCore.WaitForReelsets().MoveNext());

        var standing = NewReelset("Reelset");
        TBSharedData.GetAllReelsets = () => new List<Reelset> { standing };
        Assert.False(TBCore.WaitForReelsets().MoveNext());
    }

    /// <summary>
    /// The quotient is cut towards zero: -7 / 3 gives -2, and -7 - (-2 × 3) = -1. A floored modulo
    /// would give 2 there. The sign of y has no influence.
    /// </summary>
    [Theory]
    [InlineData(-7f, 3f, -1f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(7f, -3f, 1f)]
    [InlineData(-7f, -3f, -1f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-6f, 3f, 0f)]
    public void FmodKeepsTheSignOfX(float x, float y, float expected)
    {
        Assert.Equal(expected, TBCore.FMOD(x, y));
    }

    /// <summary>
    /// ParseUTCTime keeps the difference between server and device, and UTCNow adds it to the
    /// device clock. With the server 90 s behind, moving the device clock on by 10 s moves the
    /// server time on by the same 10 s.
    /// </summary>
    [Fact]
    public void ServerTimeOffsetFollowsTheDeviceClock()
    {
        using var host = new HeadlessHost();
        var deviceNow = host.Clock.UtcNow;
        var serverNow = deviceNow - TimeSpan.FromSeconds(90);

        Assert.Equal(deviceNow, TBCore.UTCNow());
        TBCore.ParseUTCTime(TBNetworkCore.DateTimeToServerTime(serverNow));
        Assert.Equal(serverNow, TBCore.UTCNow());
        host.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(serverNow.AddSeconds(10), TBCore.UTCNow());

        // Text is accepted as well as a microsecond count, and it replaces the earlier difference
        // instead of adding to it.
        TBCore.ParseUTCTime("2026-01-01T11:00:00Z");
        Assert.Equal(new DateTime(2026, 1, 1, 11, 0, 0, DateTimeKind.Utc), TBCore.UTCNow());
        // Unreadable text is logged and leaves the last good time in force.
        TBCore.ParseUTCTime("not a date");
        Assert.Equal(new DateTime(2026, 1, 1, 11, 0, 0, DateTimeKind.Utc), TBCore.UTCNow());
        Assert.True(host.LoggedContaining("not a date"));
    }

    /// <summary>
    /// A tick is 100 ns, so one microsecond is 10 ticks. Negative input is held at the epoch.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(-5L, 0L)]
    [InlineData(1L, 10L)]
    [InlineData(1_767_268_800_000_000L, 17_672_688_000_000_000L)]
    public void ServerTimeToDateTimeCountsMicrosecondsFromTheEpoch(long serverTime, long ticksAfterEpoch)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(epoch.AddTicks(ticksAfterEpoch), TBNetworkCore.ServerTimeToDateTime(serverTime));
    }

    /// <summary>
    /// The reverse direction divides by 10 and drops the remainder, so 15 ticks give 1 and a
    /// trailing 9 ticks vanish. Times before the epoch give 0.
    /// </summary>
    [Theory]
    [InlineData(15L, 1L)]       // the half microsecond is dropped
    [InlineData(0L, 0L)]
    [InlineData(-10L, 0L)]
    [InlineData(17_672_688_000_000_009L, 1_767_268_800_000_000L)]
    public void DateTimeToServerTimeDropsTheRest(long ticksAfterEpoch, long expected)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, TBNetworkCore.DateTimeToServerTime(epoch.AddTicks(ticksAfterEpoch)));
    }

    [Fact]
    public void AServerTimeBeyondTheCalendarDoesNotThrow()
    {
        // Ten ticks per microsecond would overflow a long here, so the result has to stop at the
        // calendar's last tick.
        Assert.Equal(DateTime.MaxValue.Ticks, TBNetworkCore.ServerTimeToDateTime(long.MaxValue).Ticks);
    }

    [Fact]
    public void FreeGamesLabelStateSwitchesARegisteredLabelAndCreatesNone()
    {
        using var host = new HeadlessHost();
        // With no label registered the call must do nothing; looking one up must not create it as
        // a side effect.
        TBCore.SetFreeGamesLabelState(false);
        Assert.False(TBComponent.InstanceExists<FreeGamesLabel>());

        var label = new SceneObject("label").AddComponent<FreeGamesLabel>();
        // The label's object is inactive, yet its Enabled flag must still follow the calls.
        label.SceneObject.SetActive(false);
        TBCore.SetFreeGamesLabelState(false);
        Assert.False(label.Enabled);
        TBCore.SetFreeGamesLabelState(true);
        Assert.True(label.Enabled);
    }

    [Fact]
    public void SetLayerRecursivelyReachesEveryDescendant()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = root.AddChild("child");
        var grandchild = child.AddChild("grandchild");
        var second = root.AddChild("second");

        TBCore.SetLayerRecursively(root, 5);
        TBCore.SetLayerRecursively(null, 5);
        // Layers run from 0 to 31, so 32 is refused with a log line and the 5 set before stays on
        // all four objects.
        TBCore.SetLayerRecursively(root, 32);

        Assert.All(new[] { root, child, grandchild, second }, o => Assert.Equal(5, o.Layer));
        Assert.True(host.LoggedContaining("Layer 32"));
    }

    /// <summary>
    /// The helper maps a point in the reelset's space into the space of the marker's parent, then
    /// adds k times the point as seen from the reelset's grandparent, where k = 1 - grandparent
    /// scale / parent scale.
    /// </summary>
    [Fact]
    public void MoveToReelsetPositionCorrectsForTheScaleOfTheReelsetsGrandparent()
    {
        using var host = new HeadlessHost();
        var grand = new SceneObject("grand");
        grand.Transform.LocalScale = new Vector3(2, 2, 2);
        var rp = grand.AddChild("rp");
        rp.Transform.LocalPosition = new Vector3(1, 2, 0);
        // The reelset sits at the origin of rp, so its local (0.5, 0.5) is (1.5, 2.5) in grand's
        // space, and doubling gives the world point.
        var reelset = NewReelset("Reelset", rp.Transform);
        var panel = new SceneObject("panel");
        panel.Transform.LocalPosition = new Vector3(1, 1, 0);
        var marker = panel.AddChild("marker").AddComponent<CoreProbe>();

        // The point lies at (3, 5) in the world, (2, 4) in the panel; k = 1 - 2 / 1 = -1 takes the offset
        // (1.5, 2.5) off.
        Assert.Equal(new Vector3(0.5f, 1.5f, 0), marker.MoveToReelsetPosition(reelset, new Vector3(0.5f, 0.5f, 0)));

        // Equal scales: the plain position in the parent's space.
        panel.Transform.LocalScale = new Vector3(2, 2, 2);
        // (3 - 1) / 2 = 1 and (5 - 1) / 2 = 2, and k = 1 - 2 / 2 = 0 leaves that as it is. This
        // overload is handed the object to move explicitly.
        Assert.Equal(new Vector3(1, 2, 0), marker.MoveToReelsetPosition(marker.SceneObject, reelset, new Vector3(0.5f, 0.5f, 0)));
    }
}
