/*
 * Checks how reel ids are chosen for fetching and how GetReelsData ends when no request is needed.
 * Both tests seed the cache through TBPreferences inside a fresh headless host, since a strip
 * counts as cached when its preference key holds a value.
 */
using Engine;
using Client.Framework;
using Client.Protocol;

namespace Client.Tests.Protocol;

/// <summary>The strip cache without a server: which ids a fetch asks for, and the roads that need no request.</summary>
public sealed class ReelStripCacheTests
{
    /// <summary>
    /// Force ignores the cache but still drops repeats. Empty parts vanish, while spaces are kept,
    /// so " 8" and "8" count as two different ids.
    /// </summary>
    public static TheoryData<string, string, bool, string> IdRows => new()
    {
        // cached ids ("-" = none), ids asked for, force, ids to fetch
        { "-", "3,5,3", false, "3,5" },
        { "3", "3,5,3", false, "5" },
        { "3,5", "5,3", false, "" },
        { "3,5", "5,3,5", true, "5,3" },
        { "-", "", false, "" },
        { "-", "7,,7,", false, "7" },
        { "-", " 8,8", false, " 8,8" },
    };

    [Theory]
    [MemberData(nameof(IdRows))]
    public void TheFetchAsksForEachMissingIdOnceInFirstOrder(string cached, string ids, bool force, string expected)
    {
        using var host = new HeadlessHost();
        if (cached != "-")
        {
            // Seeding goes through ReelKey so that the test writes under the key the lookup reads;
            // the strip's content does not matter here.
            foreach (string id in cached.Split(',')) TBPreferences.SetString(TBNetworkGame.ReelKey(id), "A,B");
        }
        Assert.Equal(expected, string.Join(",", TBNetworkGame.ReelIdsToFetch(ids, force)));
        Assert.Equal("reel17", TBNetworkGame.ReelKey("17"));
    }

    [Fact]
    public void AllCachedEndsAtOnceWithSuccessAndNoRequestWhileMissingIdsNeedTheServer()
    {
        using var host = new HeadlessHost();
        TBNetworkGame net = new SceneObject("Network").AddComponent<TBNetwork>();
        net.hasContent = false;
        TBPreferences.SetString("reel1", "A,B,C");
        TBPreferences.SetString("reel2", "C,B,A");
        // The flag starts as true so that its clearing by the successful call can be seen.
        TBSharedData.reelsPending.Value = true;
        var calls = new List<string>();

        Routine done = net.StartRoutine(net.GetReelsData("2,1,2", false, () => calls.Add("success"), r => calls.Add("failure " + r)));
        // No simulated time has passed, so the routine must have finished inside StartRoutine
        // itself.
        Assert.True(done.IsFinished);
        Assert.Equal(new[] { "success" }, calls);
        Assert.False(TBSharedData.reelsPending.Value);
        Assert.False(net.gettingReelsData);

        // No ids at all is the caller's fault: reported, nothing else changes.
        calls.Clear();
        // Raised again because the call above cleared it; the failing call must leave it raised.
        TBSharedData.reelsPending.Value = true;
        Routine none = net.StartRoutine(net.GetReelsData(null, false, () => calls.Add("success"), r => calls.Add("failure " + r)));
        Assert.True(none.IsFinished);
        Assert.Equal(new[] { "failure no reel ids" }, calls);
        Assert.True(TBSharedData.reelsPending.Value);
    }
}
