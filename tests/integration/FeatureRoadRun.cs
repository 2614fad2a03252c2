using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>What one spin of a feature row showed on the win display and what the stand-in's record gives for it.</summary>
public sealed record FeatureSpin(int Spin, string Name, double WinShown, double WinRecorded)
{
    public override string ToString() => Name + ": shown " + WinShown.ToString("0.##", CultureInfo.InvariantCulture)
        + ", recorded " + WinRecorded.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>
/// One feature row, headless, at the fixture's seed: a new player enters the title from its lobby tile (the smoke
/// run's entry), the feature is forced (the stand-in's scripted trigger, or the scripted draws of a client-evaluated
/// title), played to its end through the spin button and the title's own screens, then one normal spin, and the
/// player leaves through the lobby button. Checked against the stand-in's record: every spin's win on the win
/// display once its count is complete, the feature-wins count, the balance label after the normal spin, no error
/// line in the client's log and no return to the lobby but the player's own. With <see cref="CutAfter"/> the round
/// is left after that many free spins, the title entered again from its tile and the feature resumed from the
/// stand-in's record, with the same checks. A failure is a <see cref="SmokeFailure"/> naming the title, the spin
/// and the seed.
/// </summary>
public sealed class FeatureRoadRun : TitleRoadRun
{
    public FeatureRoadRun(StandinFixture fixture, FeatureRoadRow row)
        : base(fixture, row.Title())
    {
        Row = row;
    }

    public FeatureRoadRow Row { get; }

    /// <summary>How the check reads the feature-wins count's text; a test can put itself between the screen and the check.</summary>
    public Func<string, string> ReadFeatureWinLabel { get; init; } = text => text;

    /// <summary>Free spins after which the round is left and resumed from the tile; 0: the round is played through.</summary>
    public int CutAfter { get; init; }

    /// <summary>Called once the feature is forced, before the trigger is pressed; a test can queue stand-in faults here.</summary>
    public Action<LevelLoaderHarness>? BeforeTrigger { get; init; }

    /// <summary>The spins played, in order: the trigger, the free spins, the normal spin after the feature.</summary>
    public List<FeatureSpin> Played { get; } = [];

    /// <summary>The feature-wins count as shown, and the stand-in's feature win.</summary>
    public double FeatureWinShown { get; private set; } = double.NaN;
    public double FeatureWinRecorded { get; private set; } = double.NaN;

    /// <summary>Real time the row took, from its start to the lobby's return.</summary>
    public TimeSpan Took { get; private set; }

    // Free games scripted for a client-evaluated round: more than any trigger awards, so that none is the seed's own.
    private const int ScriptedFreeSpins = 20;

    /// <summary>The monkey title's scripted feature: its free games and multiplier.</summary>
    private const int MonkeyFreeGames = 8, MonkeyMultiplier = 2;

    // The spin (counted from the trigger, 1) that is the normal spin after the feature, once it is played.
    private int normalSpin = int.MaxValue;

    protected override string SpinName(int spin)
    {
        string n = spin.ToString(CultureInfo.InvariantCulture);
        if (spin == 1) return "spin 1 (the trigger)";
        if (spin >= normalSpin) return "spin " + n + " (the normal spin after the feature)";
        return "spin " + n + " (free spin " + (spin - 1).ToString(CultureInfo.InvariantCulture) + ")";
    }

    // The objects of the title's scene, found again after a re-entry.
    private BaseSpinReelset button = null!;
    private IDefaultGameplay gameplay = null!;
    private Reelset reelset = null!;
    private TBPlayerWin win = null!;
    private TBPlayerBalance balance = null!;

    // Where the stand-in's records stood when the row began.
    private int bookedBefore, reportsBefore;

    // Spins whose win display has been checked, and the answers given so far.
    private int spinsChecked, answersGiven;

    // The frame time from which a landed spin's display must agree, and what it last showed.
    private double landedAt = double.NaN;
    private string lastShown = "";

    public void Play()
    {
        var clock = Stopwatch.StartNew();
        using LevelLoaderHarness t = Open();
        FeatureContent.Register();
        LastSpinSent = () => t.Server.Log.Entries.LastOrDefault(e => e.Route.Contains("spin", StringComparison.Ordinal));
        Force(t);

        Step(0, "entering from the lobby tile", () => Enter(t));
        FindScene(t);
        bookedBefore = GamesState.Of(t.Server).Booked.Count;
        reportsBefore = Reports(t);
        BeforeTrigger?.Invoke(t);

        Press(t, 1);
        if (CutAfter > 0)
        {
            Step(NextSpin, "playing the feature to the cut", () => PlayFeature(t, stopAt: 1 + CutAfter), LastShownDetail);
            // The player leaves under way: the lobby through its button, the session dropped with the scene; the title
            // is entered again from its tile and resumes the feature from the stand-in's record.
            Step(1 + CutAfter, "leaving the feature through the lobby button", () =>
            {
                t.Click(t.Find("UI/Lobby"));
                Assert.True(t.RunUntil(t.InLobby, 30));
            });
            int sessions = SessionsOpened(t);
            Step(1 + CutAfter, "entering again from the lobby tile", () => Enter(t, openLobby: false));
            if (SessionsOpened(t) <= sessions) throw new SmokeFailure(Where(1 + CutAfter) + ": entered again, the title opened no new game session");
            FindScene(t);
            landedAt = double.NaN;
            // A client-evaluated title takes the feature over from the new session's start reply before the player presses on.
            if (Title.FirstGeneration)
                Step(NextSpin, "the feature was not resumed", () => Eventually(t, () => TBSharedData.freeGames > 0 && reelset.canSpin && Resting(), 30));
        }
        Step(NextSpin, "playing the feature to its end", () => PlayFeature(t, stopAt: 0), LastShownDetail);
        CheckFeatureWin(t);

        // One normal spin after the feature settles it; its win and the balance are the stand-in's.
        Step(spinsChecked, "the feature-wins count did not close", () => Eventually(t, () =>
        {
            ReleaseAwards();
            if (TBComponent.InstanceExists<TBFeatureWins>() && Row.Road != FeatureRoad.ServerFreeGames) TBComponent.ReleaseInstance<TBFeatureWins>();
            return !TBComponent.InstanceExists<TBFeatureWins>() && !TBComponent.ModalExists && button.AllowSpin() && TBSharedData.freeGames == 0;
        }, 60));
        normalSpin = spinsChecked + 1;
        if (Row.Road == FeatureRoad.ServerFreeGames) GamesState.Of(t.Server).Script.Enqueue(ScriptedOutcome.Win("spin"));
        Press(t, normalSpin);
        Step(NextSpin, "the normal spin after the feature", () => PlayFeature(t, stopAt: normalSpin), LastShownDetail);
        CheckBalance(t, normalSpin);
        CheckLog(t);
        Leave(t);
        CheckLog(t);
        Took = clock.Elapsed;
    }

    /// <summary>The stand-in's scripts that force the row's feature at the session's first spin.</summary>
    private void Force(LevelLoaderHarness t)
    {
        if (Row.Road == FeatureRoad.ServerFreeGames)
        {
            GamesState games = GamesState.Of(t.Server);
            games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
            foreach (ScriptedOutcome e in Row.Events) games.Script.Enqueue(e);
            return;
        }
        FirstGenSettings firstGen = FirstGenEndpoints.Settings(t.Server);
        FirstGenTitle served = firstGen.Find(Title.FirstGenId) ?? throw new SmokeFailure(Where(0) + ": the stand-in serves no such title");
        string strips = served.StripsFrom;
        // The session start draws the trigger; the draws after it (the normal spin after the feature, Jostrel's free
        // spins) and the feature's own draws each pay a line without a new trigger.
        firstGen.ScriptedDraws.Enqueue(FirstGenPlay.TriggerStops(strips, StandinFixture.Seed));
        ReelSetKind kind = Row.Road == FeatureRoad.BaseRoadFreeGames ? ReelSetKind.Normal : ReelSetKind.Feature;
        for (int i = 0; i < ScriptedFreeSpins; i++)
        {
            string paying = FirstGenPlay.WinningStops(strips, kind, StandinFixture.Seed + 1 + i);
            switch (Row.Road)
            {
                case FeatureRoad.Treasure:
                    TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
                    if (i == 0) treasure.Reset();
                    treasure.ScriptedMultipliers.Enqueue(1 + i % 3);
                    treasure.ScriptedDraws.Enqueue(paying);
                    break;
                case FeatureRoad.Monkey:
                    MonkeySettings monkey = FirstGenMonkeyEndpoints.Settings(t.Server);
                    if (i == 0)
                    {
                        monkey.Reset();
                        monkey.ScriptedFreeSpins.Enqueue(MonkeyFreeGames);
                        monkey.Multiplier = MonkeyMultiplier;
                    }
                    monkey.ScriptedDraws.Enqueue(paying);
                    break;
                default:
                    firstGen.ScriptedDraws.Enqueue(paying);
                    break;
            }
        }
        if (Row.Road != FeatureRoad.BaseRoadFreeGames)
        {
            for (int i = 0; i < 4; i++) firstGen.ScriptedDraws.Enqueue(FirstGenPlay.WinningStops(strips, ReelSetKind.Normal, StandinFixture.Seed + 100 + i));
        }
    }

    private void FindScene(LevelLoaderHarness t)
    {
        button = Need(TBComponent.GetInstance<BaseSpinReelset>(false, true), "the scene has no spin button");
        TBComponent found = Need(TBComponent.GetInstance("DefaultGameplay"), "the scene has no gameplay");
        if (found is not IDefaultGameplay g) throw new SmokeFailure(Where(0) + ": the scene's gameplay is no title gameplay");
        gameplay = g;
        reelset = Need(gameplay.GetReelsets().FirstOrDefault(), "the scene has no reel set");
        win = Need(TBComponent.GetInstance<TBPlayerWin>(false, true), "the scene has no win display");
        balance = Need(TBComponent.GetInstance<TBPlayerBalance>(false, true), "the scene has no balance label");
    }

    /// <summary>Presses the spin button for spin <paramref name="spin"/> once it allows a spin.</summary>
    private void Press(LevelLoaderHarness t, int spin)
    {
        Step(spin, "the spin button stayed off", () => Eventually(t, () =>
        {
            LeftTitle(t);
            ReleaseAwards();
            return button.AllowSpin() && Resting();
        }, 30));
        t.Click(button.SceneObject);
    }

    /// <summary>The game sessions the client has opened with the stand-in.</summary>
    private static int SessionsOpened(LevelLoaderHarness t) =>
        t.Server.Log.Entries.Count(e => e.Route.EndsWith("game_session.php", StringComparison.Ordinal));

    /// <summary>The spin whose display the run waits for.</summary>
    private int NextSpin() => spinsChecked + 1;

    private bool Resting() => !reelset.Spinning() && gameplay.HasProcessedSpin();

    private void LeftTitle(LevelLoaderHarness t)
    {
        if (!t.InTitle(Title.Scene)) throw new InvalidOperationException("the client left the title for " + t.Active);
    }

    /// <summary>
    /// Runs the round: every spin the stand-in records is checked on the win display as it lands; a client-evaluated
    /// title's free spins are pressed one by one, each after the last one's check; the title's screens are answered as
    /// they show. Ends once spin <paramref name="stopAt"/> has been checked, or (0) once the feature-wins count has ended.
    /// </summary>
    private void PlayFeature(LevelLoaderHarness t, int stopAt)
    {
        Eventually(t, () =>
        {
            LeftTitle(t);
            ReleaseAwards();
            Answer(t);
            CheckLanded(t);
            if (stopAt > 0 && spinsChecked >= stopAt) return true;
            if (Row.Road != FeatureRoad.ServerFreeGames && spinsChecked == Recorded(t) && TBSharedData.freeGames > 0 && Resting() && reelset.canSpin && button.AllowSpin()
                && (!TBComponent.ModalExists || TBComponent.InstanceExists<TBFeatureDialog>()))
            {
                t.Click(button.SceneObject);
            }
            TBFeatureWins? wins = TBComponent.GetInstance<TBFeatureWins>(false, true);
            return stopAt == 0 && wins != null && wins.Completed && spinsChecked == Recorded(t);
        }, 300, realGap: 0);
    }

    /// <summary>
    /// Once the spin the stand-in recorded last has landed and the win count is complete, the win display must show
    /// what the record gives for it within a few seconds of frame time (a count may take a new target a moment
    /// later), and before the next spin goes out.
    /// </summary>
    private void CheckLanded(LevelLoaderHarness t)
    {
        int recorded = Recorded(t);
        int spin = spinsChecked + 1;
        if (recorded > spin)
            throw new SmokeFailure(Where(spin) + ": the next spin went out before the win display showed the stand-in's win of "
                + Coins(RecordedShown(t, spin)) + "; it showed \"" + lastShown + "\" (the stand-in has recorded " + recorded.ToString(CultureInfo.InvariantCulture)
                + " spins since the trigger: " + RecordedRoutes(t) + ")");
        if (recorded < spin || !Resting() || win.CurrentValue != win.TargetValue) return;
        lastShown = win.winLabel == null ? "(no label)" : ReadWinLabel(win.winLabel.text);
        double expected = RecordedShown(t, spin);
        double shown = Read(win.winLabel, ReadWinLabel);
        if (double.IsNaN(landedAt)) landedAt = Time.ElapsedAsDouble;
        if (shown == expected)
        {
            Played.Add(new FeatureSpin(spin, SpinName(spin), shown, expected));
            spinsChecked = spin;
            landedAt = double.NaN;
            return;
        }
        if (Time.ElapsedAsDouble - landedAt > 5)
            throw new SmokeFailure(Where(spin) + ": the win display does not show the stand-in's win of " + Coins(expected)
                + "; it shows \"" + lastShown + "\"");
    }

    private string LastShownDetail() => "the win display last showed \"" + lastShown + "\"";

    /// <summary>Clicks the row's next answer once its object is shown.</summary>
    private void Answer(LevelLoaderHarness t)
    {
        if (answersGiven >= Row.Answers.Count) return;
        SceneObject? target = SceneObject.Find(Row.Answers[answersGiven].Path);
        if (target == null || !target.ActiveInHierarchy) return;
        t.Click(target);
        answersGiven++;
    }

    /// <summary>Award pop-ups of a client-evaluated title's spins are closed as the player closes them.</summary>
    private static void ReleaseAwards()
    {
        if (TBComponent.InstanceExists<TBAward>()) TBComponent.ReleaseInstance<TBAward>();
    }

    /// <summary>The feature-wins count, once ended, shows the stand-in's feature win.</summary>
    private void CheckFeatureWin(LevelLoaderHarness t)
    {
        int last = spinsChecked;
        TBFeatureWins wins = Need(TBComponent.GetInstance<TBFeatureWins>(false, true), "the feature-wins count is not shown");
        FeatureWinRecorded = RecordedFeatureWin(t);
        FeatureWinShown = Read(wins.label, ReadFeatureWinLabel);
        if (FeatureWinShown != FeatureWinRecorded)
            throw new SmokeFailure(Where(last) + ": the feature-wins count shows \"" + (wins.label == null ? "(no label)" : ReadFeatureWinLabel(wins.label.text))
                + "\"; the stand-in's feature win is " + Coins(FeatureWinRecorded));
    }

    /// <summary>After the normal spin, the balance label shows the stand-in's balance (less a win the first generation's report credited that the display still holds).</summary>
    private void CheckBalance(LevelLoaderHarness t, int spin)
    {
        double shownWin = Played[^1].WinShown;
        double held = 0;
        Step(spin, "the balance label does not show the stand-in's balance", () => Assert.True(Settle(t, () =>
        {
            held = StandinBalance(t) - (Title.FirstGeneration ? shownWin : 0);
            return balance.currentValue == balance.targetValue && Read(balance.valueLabel, ReadBalanceLabel) == held;
        }, 10)), () => "it shows \"" + (balance.valueLabel == null ? "(no label)" : ReadBalanceLabel(balance.valueLabel.text))
            + "\", the stand-in holds " + Coins(StandinBalance(t)));
    }

    /// <summary>Lines the client writes at error level by design: the special offer's progress lines (an offer may open in the title).</summary>
    private static readonly string[] ErrorLinesByDesign = ["Special offer loaded", "Check validation", "Will try to get product ", "GOT ADDITIONAL PRODUCTS", "DIDN'T GET ADDITIONAL PRODUCTS "];

    private void CheckLog(LevelLoaderHarness t)
    {
        var errors = t.Host.LogLines.Where(l => l.Level == LogLevel.Error && !ErrorLinesByDesign.Any(d => l.Text.StartsWith(d, StringComparison.Ordinal)))
            .Select(l => l.Text).Distinct().ToList();
        if (errors.Count > 0) throw new SmokeFailure(Where(spinsChecked) + ": the client logged errors: " + string.Join(" | ", errors));
    }

    // --- The stand-in's record -------------------------------------------------------------------------------------

    private static readonly IReadOnlyDictionary<FeatureRoad, string> FeatureRoutes = new Dictionary<FeatureRoad, string>
    {
        [FeatureRoad.Treasure] = FirstGenTreasureEndpoints.TreasureSpinRoute,
        [FeatureRoad.Monkey] = FirstGenMonkeyEndpoints.MonkeySpinRoute,
    };

    /// <summary>The client-evaluated reports the stand-in accepted: normal and free spins of the base road, and the feature's own.</summary>
    private int Reports(LevelLoaderHarness t) => Title.FirstGeneration
        ? t.Sent(Title.SpinRoute).Count + (FeatureRoutes.TryGetValue(Row.Road, out string? route) ? t.Sent(route).Count : 0)
        : 0;

    /// <summary>The spins the stand-in has recorded since the trigger.</summary>
    private int Recorded(LevelLoaderHarness t) => Title.FirstGeneration
        ? Reports(t) - reportsBefore
        : GamesState.Of(t.Server).Booked.Count - bookedBefore;

    /// <summary>The spins recorded since the trigger, in order, for a failure's message.</summary>
    private string RecordedRoutes(LevelLoaderHarness t)
    {
        if (!Title.FirstGeneration) return string.Join(", ", Round(t).Select(s => s.Operation + " " + Coins(s.Outcome.TotalWin)));
        return string.Join(", ", FirstGenReports(t).Select(e => e.Route[(e.Route.LastIndexOf('/') + 1)..]
            + " (spins left " + e.Field("spins_left") + ", win counter " + e.Field("win_counter") + ", win " + e.Field("win") + ")"));
    }

    private List<BookedSpin> Round(LevelLoaderHarness t) => GamesState.Of(t.Server).Booked.Skip(bookedBefore).ToList();

    /// <summary>
    /// What the stand-in booked that the win display shows after <paramref name="spin"/>: the spin's win, and within a
    /// feature the feature's win so far (the trigger's included).
    /// </summary>
    private static double BookedShown(IReadOnlyList<BookedSpin> round, int spin)
    {
        BookedSpin booked = round[spin - 1];
        if (booked.Operation != "feature_spin") return booked.Shown;
        double total = 0;
        for (int i = spin - 1; i >= 0; i--)
        {
            total += round[i].Shown;
            if (round[i].Operation != "feature_spin") break;
        }
        return SpinEvaluator.Money(total);
    }

    /// <summary>What the stand-in's record gives the win display after <paramref name="spin"/> (counted from the trigger, 1).</summary>
    private double RecordedShown(LevelLoaderHarness t, int spin)
    {
        if (!Title.FirstGeneration) return BookedShown(Round(t), spin);
        FirstGenSettings firstGen = FirstGenEndpoints.Settings(t.Server);
        if (!firstGen.Refusals.IsEmpty) throw new SmokeFailure(Where(spin) + ": the stand-in refused the report: " + firstGen.Refusals.Last().Reason);
        if (!firstGen.Differences.IsEmpty)
        {
            FirstGenDifference d = firstGen.Differences.Last();
            throw new SmokeFailure(Where(spin) + ": the client reported a win of " + Coins(d.Reported) + " at " + d.Stops
                + "; the stand-in's evaluation gives " + Coins(d.Own));
        }
        // A normal spin shows its own checked win; a free spin the feature's win so far: the trigger's and every
        // feature spin's up to this one, each checked by the stand-in's own evaluation.
        List<LoggedRequest> reports = FirstGenReports(t);
        if (spin == 1 || spin >= normalSpin) return ReportedWin(reports[spin - 1]);
        return SpinEvaluator.Money(reports.Take(spin).Sum(ReportedWin));
    }

    /// <summary>The client-evaluated reports since the trigger, in the order the stand-in took them.</summary>
    private List<LoggedRequest> FirstGenReports(LevelLoaderHarness t)
    {
        var routes = new HashSet<string>(StringComparer.Ordinal) { Title.SpinRoute };
        if (FeatureRoutes.TryGetValue(Row.Road, out string? route)) routes.Add(route);
        return t.Server.Log.Entries.Where(e => routes.Contains(e.Route)).Skip(reportsBefore).ToList();
    }

    /// <summary>The stand-in's feature win: the "paytable_and_feature_win" of the feature's last reply.</summary>
    private double RecordedFeatureWin(LevelLoaderHarness t)
    {
        if (Title.FirstGeneration) return FirstGenFeatureWin(t);
        List<BookedSpin> round = Round(t);
        int last = round.FindLastIndex(s => s.Operation == "feature_spin");
        if (last < 0) throw new SmokeFailure(Where(1) + ": the stand-in booked no free spin after the trigger");
        return BookedShown(round, last + 1);
    }

    /// <summary>A client-evaluated feature's win so far: the trigger's checked win and what the stand-in credited since.</summary>
    private double FirstGenFeatureWin(LevelLoaderHarness t)
    {
        IReadOnlyList<LoggedRequest> reports = t.Sent(Title.SpinRoute);
        double trigger = ReportedWin(reports[0]);
        switch (Row.Road)
        {
            case FeatureRoad.Treasure:
                return trigger + FirstGenTreasureEndpoints.Settings(t.Server).Features.Values.Single().Total;
            case FeatureRoad.Monkey:
                return trigger + FirstGenMonkeyEndpoints.Settings(t.Server).Features.Values.Single().Total;
            default:
                // Free spins on the base road: each report's win, checked by the stand-in's own evaluation.
                return trigger + reports.Skip(1).Where(r => r.Field("type") == "free").Sum(ReportedWin);
        }
    }

    private static double ReportedWin(LoggedRequest report) =>
        double.Parse(report.Field("win") ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture);
}
