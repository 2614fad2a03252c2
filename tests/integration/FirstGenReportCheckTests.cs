/*
 * Posts hand-built spin reports to the first-generation endpoints and checks what the server
 * accepts, refuses and books. Start queues the draws and opens a session, Report and TreasureSpin
 * put the currently drawn stops into a form, and Own works out what a board really pays. Draws are
 * used in the order they were queued and an accepted report moves on to the next one, so NextStops
 * has to be read afresh for each report. Post turns the answer into null for accepted or a reason
 * for refused, and the asserts build on that.
 */
using System.Globalization;
using Client.Protocol;
using Client.Server;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// First-generation reports that claim more than the stand-in's own record allows, posted as a client that writes its
/// own forms would: each is refused with the failed-registration reply, names the field it was refused on and leaves
/// the balance as it was; the honest roads beside them book as before.
/// </summary>
public sealed class FirstGenReportCheckTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public FirstGenReportCheckTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// The form's amounts have two decimals and a point on any machine: 20 is sent as "20.00".
    /// </summary>
    private static string Money(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static SpinEvaluator Evaluator(string key) => SpinEvaluator.For(GamesTitles.BuiltIn.Manifests.Find(key)!);

    /// <summary>
    /// Takes the line bet, whereas the report's entries take the total bet: a bet of 40 on 20 lines
    /// has to be evaluated with 2. Only the given number of lines is counted.
    /// </summary>
    private static double Own(string key, string stops, double lineBet, int lines, ReelSetKind kind = ReelSetKind.Normal) =>
        Evaluator(key).Evaluate(kind, stops.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(), lineBet, lines).TotalWin;

    /// <summary>
    /// The draws are queued before the session starts because the first spin is already drawn when
    /// the session opens. Single relies on this being the only session in the settings.
    /// </summary>
    private static FirstGenSession Start(GameHarness t, int gameId, params string[] draws)
    {
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        foreach (string d in draws) settings.ScriptedDraws.Enqueue(d);
        bool ok = false;
        t.Run(t.Network.StartGameSession(gameId, "single", null, () => ok = true, null));
        Assert.True(ok, "the session did not start");
        return settings.Sessions.Values.Single();
    }

    /// <summary>One report entry as the form lists it; <paramref name="extra"/> fields follow "reels".</summary>
    private sealed record Entry(string Type, double Bet, int Lines, string Stops, string Reels, params (string Name, string Value)[] Extra);

    /// <summary>Posts a report to <paramref name="route"/>; the failure reason, none when it was accepted.</summary>
    private static string? Post(GameHarness t, string route, Action<ServerForm> fill)
    {
        var form = new ServerForm();
        fill(form);
        bool ok = false;
        string? failure = null;
        // A refusal may come without a reason. The substitute text keeps it from looking like an
        // acceptance, which is reported as null.
        t.Run(t.Network.TalkToServer<TBNetworkGame.SpinResponse>(route, form, null, null, () => ok = true, r => failure = r ?? "(no reason)"));
        // If neither callback ran, the request ended without an answer, and that must not be taken
        // for a refusal.
        Assert.True(ok || failure != null, "the report got no answer");
        return ok ? null : failure;
    }

    /// <summary>
    /// Writes the entries one after another and closes with a single win for the whole report. The
    /// amounts are sent as the caller gives them, so a false claim goes out unchanged.
    /// </summary>
    private static string? Report(GameHarness t, FirstGenSession game, int spinsLeft, double win, params Entry[] entries) =>
        Post(t, FirstGenEndpoints.SpinRoute, form =>
        {
            form.AddField("game_session_id", game.Id);
            form.AddField("spins_left", spinsLeft);
            foreach (Entry e in entries)
            {
                form.AddField("type", e.Type);
                form.AddField("bet", Money(e.Bet));
                form.AddField("lines", e.Lines);
                form.AddField("win_counter", "0.00");
                form.AddField("reel_stops", e.Stops);
                form.AddField("reels", e.Reels);
                foreach ((string name, string value) in e.Extra) form.AddField(name, value);
            }
            form.AddField("win", Money(win));
        });

    /// <summary>A normal entry on the session's drawn spin.</summary>
    private static Entry Normal(FirstGenSession game, double bet, int lines, params (string, string)[] extra) =>
        new("normal", bet, lines, game.NextStops, game.NextReels, extra);

    /// <summary>Harrovel stops whose window pays on some payline after the first but not on the first.</summary>
    private static string PaysOffTheFirstLine()
    {
        // Searches for a board on which the number of lines decides the win: at least 10 on all
        // lines, nothing on the first alone. Boards with any scatter are left out, so no free
        // games come into it. The search has no limit and relies on such a board existing.
        var evaluator = Evaluator("harrovel");
        var random = new Standin.StandinRandom(7);
        while (true)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            SpinOutcome all = evaluator.Evaluate(ReelSetKind.Normal, stops, 1);
            if (all.ScatterCount == 0 && all.TotalWin >= 10 && evaluator.Evaluate(ReelSetKind.Normal, stops, 1, 1).TotalWin == 0) return all.StopsText;
        }
    }

    /// <summary>Opens Harrovel's treasure feature on the session's last spin; the feature.</summary>
    private static TreasureFeature OpenTreasure(GameHarness t, FirstGenSession game)
    {
        // Uses the id of the last reported spin, so the trigger must have been reported before
        // this call.
        string? failure = Post(t, FirstGenTreasureEndpoints.TreasureRoute, form =>
        {
            form.AddField("game_session_id", game.Id);
            form.AddField("spin_id", game.LastSpinId);
        });
        Assert.Null(failure);
        return FirstGenTreasureEndpoints.Settings(t.Server).Features[game.Id];
    }

    /// <summary>Reports the treasure feature's drawn spin as Harrovel's client does; the failure reason, none when accepted.</summary>
    private static string? TreasureSpin(GameHarness t, FirstGenSession game, TreasureFeature feature, int spinsLeft, int multiplier, double win) =>
        Post(t, FirstGenTreasureEndpoints.TreasureSpinRoute, form =>
        {
            form.AddField("game_session_id", game.Id);
            form.AddField("spins_left", spinsLeft);
            form.AddField("feature_id", feature.Id);
            form.AddField("win_counter", "0.00");
            form.AddField("reel_stops", feature.NextStops);
            form.AddField("reels", feature.NextReels);
            form.AddField("multiplier", multiplier);
            // The win is sent as given, so the caller must already have multiplied it: a board
            // worth 4 at multiplier 3 is reported as 12.
            form.AddField("win", Money(win));
        });

    /// <summary>
    /// The claim texts are also the case labels of the test's switch, so a new or reworded row
    /// needs the same text there; an unknown one throws.
    /// </summary>
    public static TheoryData<string, string> Claims => new()
    {
        // the claim, the field it is refused on
        { "every spin marked free", "type" },
        { "multiplier 10 on a normal spin", "multiplier" },
        { "a bet that is no ladder step", "bet" },
        { "more lines than the title has", "lines" },
        { "feature_pending without scatters", "feature_pending" },
        { "a feature whose spins_left never counts down", "spins_left" },
        { "a win above what the board pays", "win" },
        { "a treasure multiplier that was not announced", "multiplier" },
        { "a Jostrel free spin above what its board pays", "win" },
        { "a Jostrel free spin after its free games", "type" },
    };

    /// <summary>
    /// Each case prepares its session with honest reports and leaves the false one in a delegate.
    /// The balance and spin count are noted between the two, so only the false report can change
    /// them. Apart from the claim itself the cases keep their figures consistent, so that the
    /// refusal falls on the expected field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void AClaimBeyondTheStandInsRecordIsRefusedAndTheBalanceStays(string claim, string field)
    {
        using var t = new GameHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        // This board pays 10 in all at a line bet of 1, the honest figure behind the Harrovel
        // claims made on it.
        string paying = FirstGenPlay.StopsPaying("harrovel", 1, 10);
        Func<string?> cheat;
        switch (claim)
        {
            case "every spin marked free":
            {
                FirstGenSession game = Start(t, 1, paying);
                // Bet, lines and win are true to the board; only the type is wrong, as no free
                // games are open.
                cheat = () => Report(t, game, 0, 10, new Entry("free", 20, 20, game.NextStops, game.NextReels));
                break;
            }
            case "multiplier 10 on a normal spin":
            {
                FirstGenSession game = Start(t, 1, paying);
                // The win of 100 is the board's 10 times the claimed multiplier, so the amount
                // agrees with the claim and the multiplier is what gets refused.
                cheat = () => Report(t, game, 0, 100, Normal(game, 20, 20, ("multiplier", "10")));
                break;
            }
            case "a bet that is no ladder step":
            {
                FirstGenSession game = Start(t, 1, paying);
                // 30 on 20 lines would be a line bet of 1.5.
                cheat = () => Report(t, game, 0, 10, Normal(game, 30, 20));
                break;
            }
            case "more lines than the title has":
            {
                FirstGenSession game = Start(t, 1, paying);
                // 21 on 21 lines keeps the line bet at 1, so the bet is not what gets refused.
                cheat = () => Report(t, game, 0, 10, Normal(game, 21, 21));
                break;
            }
            case "feature_pending without scatters":
            {
                FirstGenSession game = Start(t, 1, paying);
                cheat = () =>
                {
                    // The answer is kept while the second request is made, because the shared
                    // asserts below need the reason for the report and not that of the feature
                    // call.
                    string? refused = Report(t, game, 10, 10, Normal(game, 20, 20, ("feature_pending", "true")));
                    // Nor does the spin open the feature afterwards.
                    Assert.Equal(FirstGenTreasureEndpoints.NotTheTrigger, Post(t, FirstGenTreasureEndpoints.TreasureRoute, form =>
                    {
                        form.AddField("game_session_id", game.Id);
                        form.AddField("spin_id", game.LastSpinId);
                    }));
                    return refused;
                };
                break;
            }
            case "a feature whose spins_left never counts down":
            case "a treasure multiplier that was not announced":
            {
                string trigger = FirstGenPlay.TriggerStops("harrovel", 3);
                FirstGenSession game = Start(t, 1, trigger);
                // The trigger itself is reported honestly and must be accepted, or no feature
                // could be opened on it.
                Assert.Null(Report(t, game, 10, Own("harrovel", trigger, 1, 20), Normal(game, 20, 20, ("feature_pending", "true"))));
                // Queued before the feature is opened, since its first spin is drawn on opening.
                treasure.ScriptedDraws.Enqueue(FirstGenPlay.WinningStops("harrovel", ReelSetKind.Feature, 5));
                TreasureFeature feature = OpenTreasure(t, game);
                double win = Own("harrovel", feature.NextStops, 1, 20, ReelSetKind.Feature);
                bool countsDown = claim != "a feature whose spins_left never counts down";
                // Each claim bends one thing. The first repeats 10 spins left instead of 9, with
                // multiplier 1 and the plain win. The second counts down properly but claims
                // multiplier 3, with the win tripled to match.
                cheat = () => TreasureSpin(t, game, feature, countsDown ? 9 : 10, countsDown ? 3 : 1, countsDown ? 3 * win : win);
                break;
            }
            case "a win above what the board pays":
            {
                FirstGenSession game = Start(t, 1, paying);
                cheat = () => Report(t, game, 0, 1000000, Normal(game, 20, 20));
                break;
            }
            case "a Jostrel free spin above what its board pays":
            case "a Jostrel free spin after its free games":
            {
                string trigger = FirstGenPlay.TriggerStops("jostrel", 3);
                string free = FirstGenPlay.StopsPaying("jostrel", 1, 5, 2);
                bool after = claim == "a Jostrel free spin after its free games";
                // One claim needs all ten free games used up, the other needs them still open.
                int games = after ? 10 : 0;
                // The spin after the free games lands elsewhere, so its report repeats none before it.
                FirstGenSession game = Start(t, 2, [trigger, .. Enumerable.Repeat(free, games), FirstGenPlay.StopsPaying("jostrel", 1, 5, 3)]);
                Assert.Null(Report(t, game, 10, Own("jostrel", trigger, 1, 15), Normal(game, 15, 15, ("feature_pending", "true"))));
                Assert.Equal(10, game.FreeGamesLeft);
                for (int i = 0; i < games; i++)
                {
                    // The count of spins left runs from 9 at the first free game to 0 at the
                    // tenth.
                    Assert.Null(Report(t, game, 9 - i, 5, new Entry("free", 15, 15, game.NextStops, game.NextReels)));
                }
                Assert.Equal(after ? 0 : 10, game.FreeGamesLeft);
                // The largest win Jostrel's pay table allows on that board is the board's own pay.
                cheat = () => Report(t, game, 0, after ? 5 : 5 + 800, new Entry("free", 15, 15, game.NextStops, game.NextReels));
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(claim), claim);
        }

        // Read after the honest reports of the case, whose bets and wins have already been booked.
        double before = t.ServerBalance;
        int reported = t.Player.TotalSpins;
        // The false report is only sent here.
        Assert.Equal(FirstGenEndpoints.RegistrationFailed, cheat());
        Assert.Equal(field, settings.Refusals.Last().Field);
        Assert.Equal(before, t.ServerBalance, 2);
        Assert.Equal(reported, t.Player.TotalSpins);
    }

    /// <summary>
    /// Plays all ten spins of a treasure feature honestly and then asks for the feature again with
    /// the same trigger spin, which must be refused without touching the balance.
    /// </summary>
    [Fact]
    public void AFeaturePlayedToItsEndCannotBeOpenedAgainOnItsTrigger()
    {
        using var t = new GameHarness(fixture);
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        treasure.Reset();
        string trigger = FirstGenPlay.TriggerStops("harrovel", 3);
        FirstGenSession game = Start(t, 1, trigger);
        Assert.Null(Report(t, game, 10, Own("harrovel", trigger, 1, 20), Normal(game, 20, 20, ("feature_pending", "true"))));
        TreasureFeature feature = OpenTreasure(t, game);
        for (int left = 9; left >= 0; left--)
        {
            // The multiplier and stops are read before posting, because an accepted report
            // replaces them with those of the next spin.
            int multiplier = feature.NextMultiplier;
            double win = multiplier * Own("harrovel", feature.NextStops, 1, 20, ReelSetKind.Feature);
            Assert.Null(TreasureSpin(t, game, feature, left, multiplier, win));
        }
        Assert.True(feature.Ended);
        double before = t.ServerBalance;
        Assert.Equal(FirstGenTreasureEndpoints.NotTheTrigger, Post(t, FirstGenTreasureEndpoints.TreasureRoute, form =>
        {
            form.AddField("game_session_id", game.Id);
            form.AddField("spin_id", game.LastSpinId);
        }));
        // It is the same object as before, so the refused call has not put a new feature in its
        // place.
        Assert.Same(feature, treasure.Features[game.Id]);
        Assert.Equal(before, t.ServerBalance, 2);
        // A refused opening is answered with its own reason and does not enter the list of refused
        // reports. That the list is empty also shows that the ten spins went through.
        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Refusals);
    }

    /// <summary>
    /// Reports the same board twice, first on one line and then on all twenty, to show that both
    /// the price and the pay follow the reported lines.
    /// </summary>
    [Fact]
    public void OnlyTheReportedLinesArePaidAndTheBetIsTheirs()
    {
        using var t = new GameHarness(fixture);
        // A window that pays on later lines only: one line at a line bet of 1 wins nothing and costs 1.
        string stops = PaysOffTheFirstLine();
        // The stops are queued twice because each report uses up one draw.
        FirstGenSession game = Start(t, 1, stops, stops);
        double before = t.ServerBalance;
        Assert.Null(Report(t, game, 0, 0, Normal(game, 1, 1)));
        Assert.Equal(before - 1, t.ServerBalance, 2);
        // The same window on all 20 lines at a line bet of 2 pays every line.
        double all = Own("harrovel", stops, 2, 20);
        Assert.True(all > 0);
        Assert.Null(Report(t, game, 0, all, Normal(game, 40, 20)));
        // If the board paid 30 on all lines, the balance would end at before - 1 - 40 + 30, which
        // is 11 less than at the start.
        Assert.Equal(before - 1 - 40 + all, t.ServerBalance, 2);
        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Differences);
    }

    /// <summary>
    /// Plays a trigger and its ten free games on fifteen lines at a line bet of 2, and checks that
    /// the server counts the games down itself and charges for the trigger alone.
    /// </summary>
    [Fact]
    public void JostrelsFreeGamesAreCountedByTheStandInAndPaidAtTheTriggersBet()
    {
        using var t = new GameHarness(fixture);
        string trigger = FirstGenPlay.TriggerStops("jostrel", 3);
        string free = FirstGenPlay.StopsPaying("jostrel", 2, 10, 2);
        // Ten of the eleven free boards are played; the last is there for the spin drawn after the
        // tenth report.
        FirstGenSession game = Start(t, 2, [trigger, .. Enumerable.Repeat(free, 11)]);
        double before = t.ServerBalance;
        double triggerWin = Own("jostrel", trigger, 2, 15);
        Assert.Null(Report(t, game, 10, triggerWin, Normal(game, 30, 15, ("feature_pending", "true"))));
        // Every free game names the trigger's bet of 30, which sets the pay but is not taken from
        // the balance.
        for (int i = 0; i < 10; i++) Assert.Null(Report(t, game, 9 - i, 10, new Entry("free", 30, 15, game.NextStops, game.NextReels)));
        Assert.Equal(0, game.FreeGamesLeft);
        // One bet of 30 is paid, and the ten free games bring 10 each, which makes the 100.
        Assert.Equal(before - 30 + triggerWin + 100, t.ServerBalance, 2);
        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Refusals);
        Assert.Empty(FirstGenEndpoints.Settings(t.Server).Differences);
    }
}
