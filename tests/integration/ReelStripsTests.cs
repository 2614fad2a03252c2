using Engine;
using Client.Framework;
using Client.Protocol;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

public sealed class ReelStripsTests : IClassFixture<StandinFixture>
{
    private const string Route = ReelsEndpoints.ReelsRoute;
    private readonly StandinFixture fixture;

    public ReelStripsTests(StandinFixture fixture) => this.fixture = fixture;

    private static LifecycleHarness Started(StandinFixture fixture, out TBNetworkGame net)
    {
        var t = new LifecycleHarness(fixture);
        net = t.Open<TBNetwork>("Lobby");
        // A lambda may not capture an out parameter, so the wait below reads this local copy of
        // the reference.
        TBNetworkGame started = net;
        Assert.True(t.StepUntil(() => !started.isInitializing));
        return t;
    }

    /// <summary>Runs one fetch to its end; the callbacks it made, in order.</summary>
    private static List<string> Fetch(LifecycleHarness t, TBNetworkGame net, string ids, bool force)
    {
        // Both callbacks write to one list, so their order and number can be compared as one
        // string: a fetch that reported twice would join to "success;success" and miss the
        // expected "success".
        var calls = new List<string>();
        Routine routine = net.StartRoutine(net.GetReelsData(ids, force, () => calls.Add("success"), reason => calls.Add("failure: " + reason)));
        t.Settle();
        Assert.True(t.StepUntil(() => routine.IsFinished, 1));
        return calls;
    }

    /// <summary>
    /// The rows fix how the id list is reduced. "201,202,201" goes out as "201,202", so a repeated
    /// id is asked for once. With 201 cached, "201,203,202" goes out as "203,202": the missing ids
    /// in the order they were asked. An empty list sends nothing and still succeeds.
    /// </summary>
    public static TheoryData<string, string, bool, string?, string> FetchRows => new()
    {
        // cached before ("-" = nothing), ids asked for, force, reels field sent (null: no request), callbacks
        { "-", "201,202,201", false, "201,202", "success" },
        { "201,202", "202,201", false, null, "success" },
        { "201", "201,203,202", false, "203,202", "success" },
        { "201,202", "201,202,202", true, "201,202", "success" },
        { "-", "", false, null, "success" },
    };

    [Theory]
    [MemberData(nameof(FetchRows))]
    public void StripsAreFetchedOnlyWhenMissingOrForced(string cached, string ids, bool force, string? sent, string callbacks)
    {
        using LifecycleHarness t = Started(fixture, out TBNetworkGame net);
        if (cached != "-")
        {
            foreach (string id in cached.Split(',')) TBPreferences.SetString("reel" + id, "stale");
        }
        // Raised here so that the check further down proves the fetch lowered it, also in the rows
        // that send no request.
        TBSharedData.reelsPending.Value = true;

        Assert.Equal(callbacks, string.Join(";", Fetch(t, net, ids, force)));

        IReadOnlyList<LoggedRequest> requests = t.Sent(Route);
        if (sent == null) Assert.Empty(requests);
        else Assert.Equal(sent, Assert.Single(requests).Field("reels"));
        Assert.False(TBSharedData.reelsPending.Value);
        Assert.False(net.gettingReelsData);
        // Fetched strips are the manifest's (stored under the reply's Reel_ID, not its table key); the others stay.
        foreach (string id in ids.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // In the row with 201 cached and "203,202" sent, 201 must still read "stale" while 203
            // and 202 must read the manifest's strip.
            bool fetched = sent != null && sent.Split(',').Contains(id);
            Assert.Equal(fetched ? ReelsEndpoints.ManifestStrip(id) : "stale", TBNetworkGame.GetCachedReel(id));
        }
        Assert.False(PreferenceStore.HasKey("reelr0"));
    }

    [Fact]
    public void AForcedFetchOverwritesAndTheCacheSurvivesARestart()
    {
        string prefs;
        using (LifecycleHarness t = Started(fixture, out TBNetworkGame net))
        {
            Fetch(t, net, "201", false);
            // The server's strip changes after 201 was cached. The unforced fetch that follows
            // must not notice, so the request count stays at 1; the forced one sends a second
            // request and brings the new strip.
            ReelsEndpoints.Settings(t.Server).Overrides["201"] = "Pearl,Pearl,Crown";
            Fetch(t, net, "201", false);
            Assert.Single(t.Sent(Route));
            Fetch(t, net, "201", true);
            Assert.Equal(2, t.Sent(Route).Count);
            Assert.Equal("Pearl,Pearl,Crown", TBNetworkGame.GetCachedReel("201"));
            // Read while the harness still owns its folder; the assertion after the block then
            // works on the text in memory.
            prefs = File.ReadAllText(Path.Combine(t.Folder, "preferences.json"));
        }
        Assert.Contains("Pearl,Pearl,Crown", prefs, StringComparison.Ordinal);
    }

    [Fact]
    public void OverlappingFetchesOfOneComponentAskOnce()
    {
        using LifecycleHarness t = Started(fixture, out TBNetworkGame net);
        var calls = new List<string>();
        // Both routines start before the harness is stepped, so the second finds the first still
        // under way. It names the same ids in another order, and the single request, in the first
        // caller's order, has to serve both.
        Routine first = net.StartRoutine(net.GetReelsData("301,302", false, () => calls.Add("first"), null));
        Routine second = net.StartRoutine(net.GetReelsData("302,301", false, () => calls.Add("second"), null));
        t.Settle();
        Assert.True(t.StepUntil(() => first.IsFinished && second.IsFinished, 1));
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal("301,302", Assert.Single(t.Sent(Route)).Field("reels"));
    }

    public static TheoryData<string, string> FailureRows => new()
    {
        // how the fetch fails, the callbacks
        { "refused", "failure: No reels today" },
        { "no strips in the reply", "failure: " + TBNetworkGame.ReelsMissing },
        { "unknown id only", "failure: " + TBNetworkGame.ReelsMissing },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public void AFailedFetchLeavesCacheAndPendingFlagAndCallsOnlyTheFailure(string failure, string callbacks)
    {
        using LifecycleHarness t = Started(fixture, out TBNetworkGame net);
        // The fetch below is forced, so this cached strip cannot satisfy it; it must come through
        // the failure unchanged.
        TBPreferences.SetString("reel201", "kept");
        TBSharedData.reelsPending.Value = true;
        string ids = "201,202";
        if (failure == "refused")
        {
            // The HTTP status is 200 here: the refusal sits in the body, and the reason given to
            // the callback is its status_reason.
            t.Server.Faults.Set(Route, Fault.Status(200, "{\"meta\":{\"status\":\"error\",\"status_reason\":\"No reels today\"}}", "application/json"));
        }
        if (failure == "no strips in the reply")
        {
            t.Server.Faults.Set(Route, Fault.Status(200, "{\"meta\":{\"status\":\"ok\"},\"data\":{}}", "application/json"));
        }
        if (failure == "unknown id only") ids = "99999";

        Assert.Equal(callbacks, string.Join(";", Fetch(t, net, ids, true)));
        // A fetch that keeps failing is asked a few times, then reported once.
        Assert.Equal(TBNetworkGame.ReelFetchSends, t.Sent(Route).Count);
        Assert.True(TBSharedData.reelsPending.Value);
        Assert.Equal("kept", TBNetworkGame.GetCachedReel("201"));
        Assert.Null(TBNetworkGame.GetCachedReel("202"));
        Assert.Null(TBNetworkGame.GetCachedReel("99999"));
        Assert.False(net.gettingReelsData);
    }

    [Fact]
    public void AStripTheReplyLeavesOutStaysUncached()
    {
        using LifecycleHarness t = Started(fixture, out TBNetworkGame net);
        // One strip of the two arrives, which is enough for success; asking for 99999 alone is a
        // failure row above.
        Assert.Equal("success", string.Join(";", Fetch(t, net, "201,99999", false)));
        Assert.Equal("201,99999", Assert.Single(t.Sent(Route)).Field("reels"));
        Assert.NotNull(TBNetworkGame.GetCachedReel("201"));
        Assert.Null(TBNetworkGame.GetCachedReel("99999"));
    }
}
