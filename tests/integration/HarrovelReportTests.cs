using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Engine;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// Harrovel's spin report against the stand-in: the form a normal spin posts, and a report that is restarted after a
/// re-login (a new request id) answered from the stand-in's record.
/// </summary>
public sealed class HarrovelReportTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public HarrovelReportTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Opens game 1 and copies the drawn stops and strip ids onto the reel set by hand, so that the
    /// report can name the spin the server drew. The first spin is drawn during this call, so a
    /// scripted draw queued afterwards would only reach a later spin.
    /// </summary>
    private static void StartSession(GameHarness t)
    {
        bool ok = false;
        t.Run(t.Network.StartGameSession(1, "single", null, () => ok = true, null));
        Assert.True(ok, "the session did not start");
        t.Reelset.nextSpinStops = TBNetworkGame.lastSpinStop;
        t.Reelset.currentReelIDs = TBSharedData.pendingReels;
    }

    /// <summary>
    /// Subtracts the field names of another request, leaving those peculiar to the report. The
    /// ordinal sort makes the result comparable with an equally sorted expected list, whatever the
    /// culture.
    /// </summary>
    private static IEnumerable<string> OwnFields(LoggedRequest request, LoggedRequest transportOnly) =>
        request.Fields.Keys.Where(k => !transportOnly.Fields.ContainsKey(k)).Order(StringComparer.Ordinal);

    /// <summary>
    /// The de-DE rows would expose money written with a decimal comma; the last row is the only one
    /// that expects the extra feature_pending field.
    /// </summary>
    public static TheoryData<float, float, int, string, string, bool> Forms => new()
    {
        // bet, win, free games due, win counter before the spin, culture, feature_pending sent (on a triggering window)
        { 20f, 2.5f, 0, "0", "en-US", false },
        { 20f, 0f, 0, "7.25", "de-DE", false },
        { 40f, 40f, 10, "0", "de-DE", true },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ANormalSpinPostsExactlyTheReportFieldsWithTwoDecimalMoney(float bet, float win, int freeGames, string counter, string culture, bool pending)
    {
        using var t = new GameHarness(fixture);
        // The culture covers session start, report and assertions alike, so the test's own parsing
        // and formatting must name the invariant culture too.
        using (CultureSwitch.To(culture))
        {
            // The window pays at least the reported win (a trigger's three scatters pay twice the bet).
            FirstGenEndpoints.Settings(t.Server).ScriptedDraws.Enqueue(pending
                ? FirstGenPlay.TriggerStops("harrovel", 3)
                : FirstGenPlay.StopsPaying("harrovel", bet / 20, win > 0 ? 5 : 0));
            StartSession(t);
            FirstGenSession session = FirstGenEndpoints.Settings(t.Server).Sessions.Values.Single();
            // Read before the report, because answering it moves NextStops on to the following
            // spin.
            string drawn = session.NextStops;
            TBSharedData.lastSpinType = "normal";
            TBSharedData.lastSpinLines = 20;
            TBSharedData.freeGames = freeGames;
            // Under de-DE a plain parse would take the point in "7.25" for a group separator and
            // give 725.
            TBSharedData.playerWin.Value = float.Parse(counter, CultureInfo.InvariantCulture);
            t.Reelset.currentBet = bet;
            bool confirmed = false;
            // The handler registers late: the counter sent is the win before this spin's.
            t.Run(t.Network.RegisterSpinData(win, t.Reelset, true, _ => confirmed = true, null));
            Assert.True(confirmed);

            LoggedRequest report = Assert.Single(t.Sent(FirstGenEndpoints.SpinRoute));
            LoggedRequest paytable = Assert.Single(t.Sent(FirstGenEndpoints.PaytableRoute));
            var expected = new List<string> { "bet", "game_session_id", "lines", "reel_stops", "reels", "spins_left", "type", "win", "win_counter" };
            if (pending) expected.Add("feature_pending");
            // Compares the complete list, so an additional field fails the test just as a missing
            // one does.
            Assert.Equal(expected.Order(StringComparer.Ordinal), OwnFields(report, paytable).Where(k => k != "game_id"));
            Assert.Equal(
                (session.Id, freeGames.ToString(CultureInfo.InvariantCulture), "normal", bet.ToString("0.00", CultureInfo.InvariantCulture), "20"),
                (report.Field("game_session_id"), report.Field("spins_left"), report.Field("type"), report.Field("bet"), report.Field("lines")));
            Assert.Equal(float.Parse(counter, CultureInfo.InvariantCulture).ToString("0.00", CultureInfo.InvariantCulture), report.Field("win_counter"));
            Assert.Equal(win.ToString("0.00", CultureInfo.InvariantCulture), report.Field("win"));
            Assert.Equal(drawn, report.Field("reel_stops"));
            // Without a trigger the field must be absent, not sent as "false".
            Assert.Equal(pending ? "true" : null, report.Field("feature_pending"));
        }
    }

    [Fact]
    public void TheStandInCreditsItsOwnEvaluationAndRecordsAWrongReportedWin()
    {
        using var t = new GameHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        // A report that leaves out a win the window pays (25 at a bet of 20): the stand-in credits its own figure.
        settings.ScriptedDraws.Enqueue(FirstGenPlay.StopsPaying("harrovel", 1, 25));
        StartSession(t);
        FirstGenSession session = settings.Sessions.Values.Single();
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = 20f;
        // Taken after the session start and before the report, which is what books both the bet
        // and the win.
        double before = t.ServerBalance;
        // Reports a win of 0 although the window pays 25, which forces the two evaluations apart.
        t.Run(t.Network.RegisterSpinData(0f, t.Reelset, true, null, null));

        FirstGenDifference difference = Assert.Single(settings.Differences);
        Assert.Equal((session.Id, 0d, 25d), (difference.SessionId, difference.Reported, difference.Own));
        Assert.Equal(before - 20 + 25, t.ServerBalance, 2);
        Assert.Equal(25d, session.OpenWin, 2);
    }

    [Fact]
    public void PreDrawnSpinsShowNoFreeGamesTriggerWhileTheSwitchIsOn()
    {
        using var t = new GameHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        var manifest = GamesTitles.BuiltIn.Manifests.Find("harrovel")!;
        string[][] strips = manifest.ReelSets.Normal.Select(s => s.Strip.Split(',')).ToArray();
        // Counts the Lantern cells in the window a stop list gives. Each stop is the index of its
        // reel's first visible row, and the rows below wrap round the strip: on a strip of 30
        // cells, stop 29 with three rows shows cells 29, 0 and 1.
        int Lanterns(string stops)
        {
            int[] at = stops.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            int n = 0;
            for (int r = 0; r < strips.Length; r++)
                for (int row = 0; row < manifest.Rows; row++)
                    if (strips[r][(at[r] + row) % strips[r].Length] == "Lantern") n++;
            return n;
        }
        StartSession(t);
        FirstGenSession session = settings.Sessions.Values.Single();
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = 20f;
        // Starts with the spin drawn at session start; the 40 reports below add one each, so 41
        // windows are checked.
        var drawn = new List<string> { session.NextStops };
        for (int i = 0; i < 40; i++)
        {
            // Claims a win of 0 whatever the window pays. That may record differences, so the test
            // checks only for refusals at the end.
            t.Run(t.Network.RegisterSpinData(0f, t.Reelset, true, null, null));
            drawn.Add(session.NextStops);
        }
        Assert.All(drawn, d => Assert.True(Lanterns(d) < 3, d + " shows a free-games trigger"));
        Assert.Empty(settings.Refusals);
    }

    [Theory]
    [InlineData("2.5", "2.50")]
    [InlineData("0", "0.00")]
    [InlineData("1234567.891", "1234567.89")]
    public void MoneyTextsHaveTwoDecimalsAndNoGrouping(string value, string text)
    {
        // A culture-dependent format would write "2,50" here.
        using (CultureSwitch.To("de-DE"))
        {
            // Parsed as double because a float near 1234567 moves in steps of 0.125 and could not
            // hold .891.
            Assert.Equal(text, TBNetworkGame.FormatCoins(double.Parse(value, CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void AReportRestartedAfterAReloginIsAnsweredFromTheRecordAndBookedOnce()
    {
        using var t = new GameHarness(fixture);
        StartSession(t);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        FirstGenSession session = settings.Sessions.Values.Single();
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        t.Reelset.currentBet = 20f;
        TBSharedData.pendingBet += 20f;
        // The first post is booked but its reply is lost; the retry meets a server error that asks for a re-login,
        // after which the report is sent again under the request id of its first send.
        t.Server.Faults.Once(FirstGenEndpoints.SpinRoute, Fault.LoseReply());
        double before = t.ServerBalance;
        int confirmed = 0;
        string? failure = null;
        // Started as a routine rather than run to its end, so that the test regains control
        // between the first post and its retry.
        Routine call = t.Network.StartRoutine(t.Network.RegisterSpinData(0f, t.Reelset, true, _ => confirmed++, r => failure = r));
        Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count >= 1));
        // Set only once the first post is in the log, so that this one-off fault meets the retry
        // and not the first send.
        t.Server.Faults.Once(FirstGenEndpoints.SpinRoute, Fault.Status(500, "Internal Server Error"));
        Assert.True(t.RunUntil(() => call.IsFinished, 120), "the report did not end");

        Assert.Null(failure);
        Assert.Equal(1, confirmed);
        IReadOnlyList<LoggedRequest> posts = t.Sent(FirstGenEndpoints.SpinRoute);
        // At least three posts are needed: the one whose reply was lost, the one met by status
        // 500, and the one sent after the re-login.
        Assert.True(posts.Count >= 3, "the report was not restarted");
        // One request id across all the posts is what ties the restarted report to the spin
        // already booked.
        Assert.Single(posts.Select(p => p.Field("request_id")).Distinct());
        // Answered from the transport's record: the report check's own repeat answer is not reached.
        Assert.True(posts[^1].Replayed, "the restarted report was booked again");
        Assert.Equal(0, settings.RepeatsAnswered);
        Assert.Equal(1, session.SpinsReported);
        Assert.Empty(settings.Refusals);
        Assert.Equal(before - 20 + session.OpenWin, t.ServerBalance, 2);
        // A replayed answer must leave the client as a first answer would: with the booked spin's
        // id, the next stops and the server's balance.
        Assert.Equal(session.LastSpinId, TBSharedData.spinID);
        Assert.Equal(session.NextStops, t.Reelset.nextSpinStops);
        Assert.Equal(t.ServerBalance, TBSharedData.playerBalance.Value, 2);
    }
}
