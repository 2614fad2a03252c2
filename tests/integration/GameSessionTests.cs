/*
 * Runs the client's session start against the test server and compares the client's static fields
 * with the server's play state and the title manifests. A harness starts the session, which fills
 * the bet ladder, paylines, strips and paytables; scripted outcomes then shape spins whose held
 * win or open feature a later start must report. The failure cases call StartGameSession directly
 * and count its callbacks. Because the client's session data sits in statics, some tests plant a
 * known value first to see whether it is overwritten.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

public sealed class GameSessionTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public GameSessionTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>What a session test reads of a title manifest (the manifest types are compiled into both sides).</summary>
    private sealed record TitleFacts(string BetLadder, List<string> Paylines, List<(string Id, string Strip)> Normal,
        Dictionary<string, string> Game, Dictionary<string, string> Feature);

    private static TitleFacts Manifest(string key)
    {
        // The key must name a built-in title. Both paytables are read even when a test compares
        // just one.
        var m = GamesTitles.BuiltIn.Manifests.Find(key)!;
        return new TitleFacts(m.BetLadder, m.Paylines, m.ReelSets.Normal.Select(s => (s.Id, s.Strip)).ToList(),
            m.Paytables["game"], m.Paytables["feature"]);
    }

    /// <summary>
    /// Turns the client's entries into a map, so their order does not matter in a comparison. A
    /// missing table becomes an empty map and a null value an empty string, while a repeated key
    /// throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> AsMap(TBNetworkGame.PaytableContent? table) =>
        table == null ? [] : table.ToDictionary(e => e.Key, e => e.Value ?? "");

    [Fact]
    public void APlainTitleSessionStoresItsFieldsFetchesItsStripsAndThenItsPaytable()
    {
        using var t = new SpinHarness(fixture);
        TitleFacts title = Manifest("tessove");
        t.StartSession("tessove");

        TitlePlayState play = t.Games.FindPlay(t.Server.Sessions.All().Single().PlayerId!, "tessove")!;
        Assert.NotNull(t.Games.Find(TBNetworkGame.sessionID));
        string startReels = string.Join(",", play.LastStrips);
        Assert.Equal(string.Join(",", play.LastStops), TBNetworkGame.lastSpinStop);
        Assert.Equal((startReels, startReels), (TBSharedData.pendingReels, TBSharedData.currentReels));
        Assert.Equal(title.BetLadder, PlayerBetLines.server_bets);
        // line bet 1 (the ladder's first step) times 20 paylines
        Assert.Equal(20f, PlayerBetLines.server_total_bet);
        Assert.Equal(title.Paylines, TBNetwork.server_paylines!.Select(p => p.Value.value ?? "").ToList());
        Assert.True(TBSharedData.gameTypeSS);
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        foreach (var strip in title.Normal) Assert.Equal(strip.Strip, TBNetworkGame.GetCachedReel(strip.Id));
        Assert.Equal(title.Game, AsMap(PayoutManager.server_payouts));
        // The forced strip fetch ran before the paytable, and the paytable request carried the session.
        var order = t.Server.Log.Entries.Select(e => e.Route).Where(r => r != "a/tick.php").ToList();
        Assert.True(order.IndexOf("a/get_reels.php") < order.IndexOf("games/tessove/paytable.php"));
        Assert.Equal(TBNetworkGame.sessionID, t.Sent("games/tessove/paytable.php").Single().Field("game_session_id"));
    }

    [Fact]
    public void ATwoTableTitleSessionKeepsTheGameAndTheFeaturePaytable()
    {
        using var t = new SpinHarness(fixture, "Pelquar");
        TitleFacts title = Manifest("pelquar");
        t.StartSession("pelquar");
        Assert.Equal(title.Game, AsMap(PayoutManager.server_payouts));
        Assert.Equal(title.Feature, AsMap(FeatureGameNetwork.featurePaytable));
    }

    [Fact]
    public void AnUnknownKeyFailsOnceWithoutARequest()
    {
        using var t = new SpinHarness(fixture);
        int ok = 0;
        var failures = new List<string?>();
        t.Run(t.Network.StartGameSession("nosuchtitle", () => ok++, failures.Add));
        // Joining the failures checks their number and text at once: a second report would add a
        // "|" and its own text, and the comparison would fail.
        Assert.Equal((0, TBNetwork.UnknownTitle), (ok, string.Join("|", failures)));
        Assert.DoesNotContain(t.Server.Log.Entries, e => e.Route.StartsWith("games/", StringComparison.Ordinal));
    }

    public static TheoryData<bool, string> FailedStarts => new()
    {
        // "ok" without session data, or an error status; the expected failure reason
        { false, "Title closed" },
        { true, TBNetwork.SessionDataMissing },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void AFailedSessionStartEndsInOneFailureAndChangesNothing(bool ok, string reason)
    {
        using var t = new SpinHarness(fixture);
        // A planted value that must still be there after the failed start.
        TBNetworkGame.sessionID = "earlier";
        // Replaces the server's start_session for this test. With ok true the reply is a success
        // envelope with empty data, and the expected reason is a text the client itself must
        // supply; with ok false the server sends the reason and the client must pass it on.
        GamesEndpoints.MapOperation(t.Server, "start_session", (request, route) => TransportEndpoints.Signed(request, session =>
            Task.FromResult(ok
                ? StandinReply.Json(TransportEndpoints.Envelope(request, session, "ok", null, true, new Dictionary<string, object?>()))
                : GamesEndpoints.Failure(request, reason))));
        try
        {
            int successes = 0;
            var failures = new List<string?>();
            t.Run(t.Network.StartGameSession("tessove", () => successes++, failures.Add));
            Assert.Equal((0, reason), (successes, string.Join("|", failures)));
            Assert.Equal("earlier", TBNetworkGame.sessionID);
            Assert.Empty(t.Sent("games/tessove/paytable.php"));
        }
        finally
        {
            // The server is shared by the tests of this class, so the replacement has to go even
            // when an assertion throws.
            GamesEndpoints.UnmapOperation(t.Server, "start_session");
        }
    }

    [Fact]
    public void ANewSessionReportsTheHeldWinAndTheOpenFeatureAndTheResumeRestoresTheFeature()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        t.Games.Script.Enqueue(ScriptedOutcome.Win());
        Assert.Equal(1, t.Spin().Successes);
        string heldSpin = t.Games.LastBooked!.SpinId;

        t.StartSession("tessove");
        // The win of the first spin is still held, so the second start reports it in two places:
        // its spin id here, and the id together with the amount in unfinishedGambleSS.
        Assert.Equal(heldSpin, TBSharedData.finishPreviousSpinGamble);
        Assert.Equal(heldSpin, TBNetworkGame.unfinishedGambleSS!.spin_id);
        Assert.Equal((float)t.Games.LastBooked.Outcome.TotalWin, TBNetworkGame.unfinishedGambleSS.gamble_balance);
        Assert.Null(TBNetworkGame.unfinishedFeature);

        // This spin follows the held win; after it, the third start reports the open feature and
        // no longer the win.
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        t.StartSession("tessove");
        TBNetworkGame.SSFeatureData feature = TBNetworkGame.unfinishedFeature!;
        Assert.Equal(BaseGameNetwork.featureID, feature.feature_id);
        Assert.Null(TBSharedData.finishPreviousSpinGamble);
        Assert.False(TBGamble.gambleFinished);

        // Clears the id and plants a multiplier of 3, so the checks below prove that the resume
        // wrote both. A multiplier already at 1 would pass without it.
        BaseGameNetwork.featureID = null;
        TBSharedData.winMultiplier = 3f;
        t.Network.ResumeUnfinishedFeatureSS();
        Assert.Equal(feature.feature_id, BaseGameNetwork.featureID);
        Assert.Equal(1f, TBSharedData.winMultiplier);
        Assert.Equal((feature.start_reels, feature.start_stops), (t.Reelset.reelIDs, t.Reelset.currentSpinStops));

        // Offline the resume changes nothing.
        t.Reelset.reelIDs = null;
        t.Network.online = false;
        t.Network.ResumeUnfinishedFeatureSS();
        Assert.Null(t.Reelset.reelIDs);
    }

    [Fact]
    public void TheStandInsPlainPaytableTitlesAreTheCatalogsPlainRows()
    {
        var plain = TBGameInfo.GameInfo.Rows.Where(r => r.PaytableKind == TitlePaytableKind.Plain).Select(r => r.Key).ToHashSet();
        var manifests = ManifestLoader.LoadEmbedded(typeof(GamesSessionEndpoints).Assembly);
        // Compared as sets, so the order of the rows does not matter, and a title that is plain on
        // just one side fails.
        Assert.True(plain.SetEquals(manifests.Titles.Where(t => t.PlainPaytable).Select(t => t.Key)));
    }

    [Fact]
    [UseCulture("de-DE")]
    public void UnderACommaDecimalCultureTheSessionAndTheSpinReadAndWriteNumbersInvariantly()
    {
        using var t = new SpinHarness(fixture);
        t.StartSession("tessove");
        // Line bet 1 times 20 paylines, as under other cultures. In de-DE the dot groups
        // thousands, so a text such as "1.5" read with the current culture would become 15.
        Assert.Equal(20f, PlayerBetLines.server_total_bet);
        Assert.Equal(1, t.Spin(activeBet: 2).Successes);
        // The activeBet argument picks a step of the ladder and is not an amount: 2 posts a line
        // bet of 5.
        Assert.Equal("5", t.Sent("games/tessove/spin.php").Single().Field("line_bet"));
        Assert.Equal(5d, t.Games.LastBooked!.LineBet);
    }
}
