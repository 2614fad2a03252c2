/*
 * Checks that a title can post a feature spin with its own reply types and get an extra reply key
 * through to its result. The raw record receives the reply, From turns it into the result type,
 * and the network hands that to a callback which the tests collect in a list. One test maps its
 * own "feature_spin" operation on the server to control the reply; the other scripts a failure and
 * expects a null result.
 */
using Client.Framework;
using Client.Protocol;
using Client.Server;
using LooseAttribute = Client.Protocol.TBNetworkGame.LooseAttribute;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>A title's feature reply records with one extra key, as a title with extra feature data declares them.</summary>
public class TestFeatureSpinResponseRaw
{
    [Loose] public Data? res;

    /// <summary>
    /// Inherits the standard spin data and adds one key, so the usual members such as stop_stops
    /// are still filled.
    /// </summary>
    public class Data : TBNetworkGame.SSSpinResponse.SSSpinData
    {
        [Loose] public TBNetworkGame.SSFeatureData? feature_subs;
    }
}

public class TestFeatureSpinResponse : TBNetworkGame.SSSpinResponse
{
    public TBNetworkGame.SSFeatureData? feature_subs;

    /// <summary>
    /// Lifts the extra key from inside res to the result itself. Both a missing res and a missing
    /// key give a null feature_subs.
    /// </summary>
    public static TestFeatureSpinResponse From(TestFeatureSpinResponseRaw raw) =>
        new() { res = raw.res, feature_subs = raw.res == null ? null : raw.res.feature_subs };
}

public sealed class TitleFeaturePostTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public TitleFeaturePostTests(StandinFixture fixture) => this.fixture = fixture;

    public static TheoryData<string, bool> Replies => new()
    {
        { "with the extra key", true },
        { "without the extra key", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheFeaturePostSendsTheFeatureIdToFeatureSpinAndCopiesTheExtraKey(string name, bool extra)
    {
        Assert.NotNull(name);
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // The form built below holds only the session id, so the "f7" found in the sent request
        // comes from this static field.
        BaseGameNetwork.featureID = "f7";
        // Also while a side feature runs, the post goes to "feature_spin".
        TBNetworkGame.gorvantisFeature = true;
        GamesEndpoints.MapOperation(t.Server, "feature_spin", (request, route) => TransportEndpoints.Signed(request, session =>
        {
            // The key is left out altogether in the second row, not sent as null.
            var res = new Dictionary<string, object?> { ["stop_stops"] = "1,2,3,4,5", ["spin_id"] = "s1" };
            if (extra) res["feature_subs"] = new Dictionary<string, object?> { ["0"] = "Wild" };
            StandinPlayer player = LoginEndpoints.Settings(t.Server).Players.Find(session.PlayerId)!;
            return Task.FromResult(StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true,
                new Dictionary<string, object?> { ["res"] = res })));
        }));
        try
        {
            var replies = new List<TBNetworkGame.SSSpinResponse?>();
            var form = new ServerForm();
            form.AddField("game_session_id", TBNetworkGame.sessionID);
            t.Run(t.Network.PostFeatureSpinWithExtras<TestFeatureSpinResponseRaw, TestFeatureSpinResponse>(form, t.Reelset, replies.Add,
                TestFeatureSpinResponse.From));
            // The callback must run exactly once, and with the title's own type rather than the
            // base response.
            var reply = Assert.IsType<TestFeatureSpinResponse>(Assert.Single(replies));
            Assert.Equal("1,2,3,4,5", reply.res!.stop_stops);
            if (extra) Assert.Equal("Wild", reply.feature_subs!.GetText("0"));
            else Assert.Null(reply.feature_subs);
            var sent = Assert.Single(t.Sent("games/tessove/feature_spin.php"));
            Assert.Equal("f7", sent.Field("feature_id"));
        }
        finally
        {
            // The flag is static and the mapped operation stays on the shared server, so both are
            // undone even when an assert fails; otherwise they would leak into later tests.
            TBNetworkGame.gorvantisFeature = false;
            GamesEndpoints.UnmapOperation(t.Server, "feature_spin");
        }
    }

    [Fact]
    public void NoReplyGivesTheResultNone()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        BaseGameNetwork.featureID = "f7";
        t.Games.Script.Enqueue(ScriptedOutcome.Fail("No feature in progress", "feature_spin"));
        var replies = new List<TBNetworkGame.SSSpinResponse?>();
        t.Run(t.Network.PostFeatureSpinWithExtras<TestFeatureSpinResponseRaw, TestFeatureSpinResponse>(new ServerForm(), t.Reelset, replies.Add,
            TestFeatureSpinResponse.From));
        // A failed post still calls back once, with null, so a caller waiting for the reply is not
        // left hanging.
        Assert.Null(Assert.Single(replies));
    }
}
