using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Progression;
using Client.Reels;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>What one spin of a smoke row showed and what the stand-in decided for it.</summary>
public sealed record SmokeSpin(int Spin, bool Scripted, double WinShown, double WinDecided, double BalanceShown, double BalanceHeld)
{
    /// <summary>The total bet the bet panel showed when the spin was pressed.</summary>
    public double BetShown { get; init; }

    /// <summary>The stand-in's balance before the spin was pressed and once it was processed.</summary>
    public double HeldBefore { get; init; }
    public double HeldAfter { get; init; }
}

/// <summary>A change of the bet panel before the first spin: line keys pressed down, line-bet keys pressed up.</summary>
public sealed record SmokeBetChange(int LinesDown, int BetUp);

/// <summary>
/// One smoke row: a new player enters a title from its lobby tile, spins through the spin button, and leaves
/// through the lobby button. Every spin's win, read off the win display once its count is complete, must be the
/// win the stand-in decided; once the spin's reply is in and the balance has counted to it, the balance label must
/// be the stand-in's balance. The first spin is a scripted win, the others are the seed's own draws. A failure is
/// a <see cref="SmokeFailure"/> naming the title, the spin and the seed.
/// </summary>
public sealed class TitleSmokeRun : TitleRoadRun
{
    /// <summary>Spins per row; the first is the scripted win.</summary>
    public const int Spins = 3;

    public TitleSmokeRun(StandinFixture fixture, SmokeTitle title)
        : base(fixture, title)
    {
    }

    /// <summary>Called before each spin (1-based) is pressed, with the harness; a test can set stand-in faults here.</summary>
    public Action<LevelLoaderHarness, int>? BeforeSpin { get; init; }

    /// <summary>Keys pressed on the bet panel before the first spin; none by default.</summary>
    public SmokeBetChange? BetChange { get; init; }

    /// <summary>The total bet the panel showed before <see cref="BetChange"/>.</summary>
    public double BetBeforeChange { get; private set; }

    /// <summary>
    /// Plays one scripted free-games round in place of the spins: a trigger, its free spins (by themselves on the server
    /// road, pressed one by one on the first generation's), and the feature-wins count, whose total must be the total
    /// the stand-in booked for the round.
    /// </summary>
    public bool FreeGamesRound { get; init; }

    /// <summary>The spins played, in order.</summary>
    public List<SmokeSpin> Played { get; } = [];

    /// <summary>Real time the row took, from its start to the lobby's return.</summary>
    public TimeSpan Took { get; private set; }

    protected override string SpinName(int spin) => base.SpinName(spin) + (spin == 1 ? " (the scripted win)" : "");

    public void Play()
    {
        var clock = Stopwatch.StartNew();
        using LevelLoaderHarness t = Open();
        GamesState games = GamesState.Of(t.Server);
        FirstGenSettings firstGen = FirstGenEndpoints.Settings(t.Server);
        // The feature templates, as the app's start-up registers them.
        if (FreeGamesRound) FeatureContent.Register();
        if (Title.FirstGeneration)
        {
            FirstGenTitle served = firstGen.Find(Title.FirstGenId) ?? throw new SmokeFailure(Where(0) + ": the stand-in serves no such title");
            // The session start draws the first spin: a window that pays a line without a free-games trigger, or for
            // the free-games round a window with the trigger; the round's free spins each pay a line at a scripted
            // multiplier.
            if (!FreeGamesRound) firstGen.ScriptedDraws.Enqueue(WinningStops(served.StripsFrom));
            else
            {
                firstGen.ScriptedDraws.Enqueue(FirstGenPlay.TriggerStops(served.StripsFrom, StandinFixture.Seed));
                TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
                treasure.Reset();
                for (int i = 0; i < FirstGenFreeSpinsScripted; i++)
                {
                    treasure.ScriptedMultipliers.Enqueue(1 + i % 3);
                    treasure.ScriptedDraws.Enqueue(FirstGenPlay.WinningStops(served.StripsFrom, ReelSetKind.Feature, StandinFixture.Seed + i));
                }
            }
        }

        Step(0, "entering from the lobby tile", () => Enter(t));
        BaseSpinReelset button = Need(TBComponent.GetInstance<BaseSpinReelset>(false, true), "the scene has no spin button");
        TBComponent found = Need(TBComponent.GetInstance("DefaultGameplay"), "the scene has no gameplay");
        if (found is not IDefaultGameplay gameplay) throw new SmokeFailure(Where(0) + ": the scene's gameplay is no title gameplay");
        Reelset reelset = Need(gameplay.GetReelsets().FirstOrDefault(), "the scene has no reel set");
        TBPlayerWin win = Need(TBComponent.GetInstance<TBPlayerWin>(false, true), "the scene has no win display");
        TBPlayerBalance balance = Need(TBComponent.GetInstance<TBPlayerBalance>(false, true), "the scene has no balance label");
        Step(0, "waiting for the spin button", () => Eventually(t, button.AllowSpin, 20));
        PlayerBetLines bets = Need(TBComponent.GetInstance<PlayerBetLines>(false, true), "the scene has no bet panel");
        Step(0, "waiting for the bet panel", () => Eventually(t, () => bets.Bets.Count > 0 && bets.totalBetLabel != null, 20));
        BetBeforeChange = ReadBet(bets);
        if (BetChange != null) Step(0, "changing the bet", () => ChangeBet(t, bets, BetChange));
        double heldWin = 0;

        if (FreeGamesRound)
        {
            if (Title.FirstGeneration) Step(1, "the scripted free-games round", () => PlayFirstGenFreeGames(t, button, gameplay, reelset, bets));
            else Step(1, "the scripted free-games round", () => PlayFreeGames(t, button, games));
        }
        else for (int n = 1; n <= Spins; n++)
        {
            int spin = n;
            if (!Title.FirstGeneration && spin == 1) games.Script.Enqueue(ScriptedOutcome.Win());
            BeforeSpin?.Invoke(t, spin);
            int posted = t.Sent(Title.SpinRoute).Count;
            int booked = games.Booked.Count;
            double betShown = ReadBet(bets);
            double heldBefore = StandinBalance(t);
            bool freeBefore = TBSharedData.freeGames > 0;
            t.Click(button.SceneObject);
            Step(spin, "the spin was not posted and processed", () => Eventually(t, () =>
            {
                if (!t.InTitle(Title.Scene)) throw new InvalidOperationException("the client left the title for " + t.Active);
                return t.Sent(Title.SpinRoute).Count > posted && (Title.FirstGeneration || games.Booked.Count > booked)
                    && !reelset.Spinning() && gameplay.HasProcessedSpin();
            }, 30));
            double decided = Decided(t, spin, games, firstGen);

            // The win display, once its count is complete (a count may take a new target a moment later, so the
            // label gets a few seconds of frame time to come to the stand-in's win).
            Step(spin, "the win count did not complete", () => Eventually(t, () => win.CurrentValue == win.TargetValue, 30, realGap: 0));
            Step(spin, "the win display does not show the stand-in's win of " + Coins(decided), () => Assert.True(Settle(t,
                () => win.CurrentValue == win.TargetValue && Read(win.winLabel, ReadWinLabel) == decided, 5)),
                () => "it shows \"" + (win.winLabel == null ? "(no label)" : ReadWinLabel(win.winLabel.text)) + "\"");
            double winShown = Read(win.winLabel, ReadWinLabel);

            // The balance, once counted to its target: the stand-in's, less a win the stand-in has already credited
            // but the player still sees on the win display (the first generation credits its own evaluation with
            // the report; the server road holds the win open until the next spin).
            double held = 0;
            Step(spin, "the balance label does not show the stand-in's balance", () => Assert.True(Settle(t, () =>
            {
                held = StandinBalance(t) - (Title.FirstGeneration ? winShown : 0);
                return balance.currentValue == balance.targetValue && Read(balance.valueLabel, ReadBalanceLabel) == held;
            }, 10)), () => "it shows \"" + (balance.valueLabel == null ? "(no label)" : ReadBalanceLabel(balance.valueLabel.text))
                + "\", the stand-in holds " + Coins(StandinBalance(t)) + (Title.FirstGeneration ? " with " + Coins(winShown) + " on the win display" : ""));
            // The money: the stand-in took the bet the panel showed and paid the win the display showed (the server
            // road pays a spin's win when the next spin starts).
            // Checked on paid spins outside a feature (a feature's spins and its pay follow their own rules).
            double heldAfter = StandinBalance(t);
            double expected = heldBefore - betShown + (Title.FirstGeneration ? winShown : heldWin);
            bool paid = !freeBefore && TBSharedData.freeGames == 0 && !double.IsNaN(heldWin);
            if (paid && Math.Abs(heldAfter - expected) > 0.005)
                throw new SmokeFailure(Where(spin) + ": the stand-in's balance went from " + Coins(heldBefore) + " to " + Coins(heldAfter)
                    + " at a shown bet of " + Coins(betShown) + (Title.FirstGeneration ? " and a shown win of " + Coins(winShown)
                        : " with the last spin's shown win of " + Coins(heldWin)) + "; expected " + Coins(expected));
            heldWin = paid ? winShown : double.NaN;
            Played.Add(new SmokeSpin(spin, spin == 1, winShown, decided, Read(balance.valueLabel, ReadBalanceLabel), held)
            {
                BetShown = betShown,
                HeldBefore = heldBefore,
                HeldAfter = heldAfter,
            });
            if (spin == 1 && decided <= 0) throw new SmokeFailure(Where(spin) + ": the scripted win paid nothing");
            Step(spin, "the spin button stayed off after the spin", () => Eventually(t, button.AllowSpin, 30, realGap: 0));
        }

        Leave(t);
        Took = clock.Elapsed;
    }

    private void PlayFreeGames(LevelLoaderHarness t, BaseSpinReelset button, GamesState games)
    {
        int booked = games.Booked.Count;
        double before = StandinBalance(t);
        games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        t.Click(button.SceneObject);
        TBFeatureWins? wins = null;
        Eventually(t, () =>
        {
            if (!t.InTitle(Title.Scene)) throw new InvalidOperationException("the client left the title for " + t.Active);
            wins = TBComponent.GetInstance<TBFeatureWins>(false);
            return wins != null && wins.Completed;
        }, 120);
        List<BookedSpin> round = games.Booked.Skip(booked).ToList();
        if (round.Count < 2 || round[0].Outcome.FreeGamesAwarded <= 0)
            throw new SmokeFailure(Where(1) + ": the scripted trigger played no free games (" + round.Count + " spins booked)");
        double total = round.Sum(s => s.Shown);
        if (Math.Abs(wins!.current - total) > 0.005)
            throw new SmokeFailure(Where(1) + ": the feature-wins count shows " + Coins(wins.current) + "; the stand-in booked " + Coins(total)
                + " over the trigger and " + (round.Count - 1) + " free spins");
        // The stand-in took the trigger's bet only; the round's win waits for the next spin.
        double betShown = round[0].LineBet * Math.Max(1, TBComponent.GetInstance<PlayerBetLines>(false, true)!.BetLines);
        if (Math.Abs(StandinBalance(t) - (before - betShown)) > 0.005)
            throw new SmokeFailure(Where(1) + ": the stand-in's balance went from " + Coins(before) + " to " + Coins(StandinBalance(t)) + " over the round");
        Played.Add(new SmokeSpin(1, true, wins.current, total, double.NaN, StandinBalance(t)) { BetShown = betShown, HeldBefore = before, HeldAfter = StandinBalance(t) });
        Eventually(t, () => !TBComponent.InstanceExists<TBFeatureWins>(), 20);
        Eventually(t, button.AllowSpin, 30);
    }

    // Free spins scripted for a first-generation round: more than the trigger's games, so that none is the seed's.
    private const int FirstGenFreeSpinsScripted = 12;

    /// <summary>
    /// The first generation's round: the session's first spin shows the trigger, the treasure feature opens, and the
    /// player presses spin for each free game. The feature-wins count must show the total the stand-in booked (the
    /// trigger's checked win and the feature's credited total), and the stand-in must have taken the trigger's bet only.
    /// </summary>
    private void PlayFirstGenFreeGames(LevelLoaderHarness t, BaseSpinReelset button, IDefaultGameplay gameplay, Reelset reelset, PlayerBetLines bets)
    {
        TreasureSettings treasure = FirstGenTreasureEndpoints.Settings(t.Server);
        AwardsSettings awards = AwardsEndpoints.Settings(t.Server);
        FirstGenSettings firstGen = FirstGenEndpoints.Settings(t.Server);
        var claimedBefore = awards.Claimed.Keys.ToHashSet(StringComparer.Ordinal);
        double before = StandinBalance(t), betShown = ReadBet(bets);
        t.Click(button.SceneObject);
        TreasureFeature? feature = null;
        TBFeatureWins? wins = null;
        Eventually(t, () =>
        {
            if (!t.InTitle(Title.Scene)) throw new InvalidOperationException("the client left the title for " + t.Active);
            if (feature == null) feature = treasure.Features.Values.SingleOrDefault();
            if (TBSharedData.freeGames > 0 && button.AllowSpin() && gameplay.HasProcessedSpin() && !TBComponent.ModalExists) t.Click(button.SceneObject);
            wins = TBComponent.GetInstance<TBFeatureWins>(false, true);
            return feature != null && feature.Ended && !reelset.Spinning() && wins != null && wins.Completed;
        }, 300);
        IReadOnlyList<LoggedRequest> reports = t.Sent(Title.SpinRoute), free = t.Sent(FirstGenTreasureEndpoints.TreasureSpinRoute);
        if (reports.Count != 1 || feature!.SpinsReported < 2)
            throw new SmokeFailure(Where(1) + ": the round reported " + reports.Count + " paid spins and " + feature!.SpinsReported + " free spins");
        if (!firstGen.Refusals.IsEmpty || !firstGen.Differences.IsEmpty)
            throw new SmokeFailure(Where(1) + ": the stand-in refused or corrected the round's reports");
        if (free.Any(s => s.Field("bet") != null))
            throw new SmokeFailure(Where(1) + ": a free spin's report carried a bet");
        double triggerWin = double.Parse(reports[0].Field("win")!, NumberStyles.Float, CultureInfo.InvariantCulture);
        double total = triggerWin + feature.Total;
        if (feature.Total <= 0 || Math.Abs(wins!.current - total) > 0.005)
            throw new SmokeFailure(Where(1) + ": the feature-wins count shows " + Coins(wins!.current) + "; the stand-in booked " + Coins(total)
                + " (the trigger's " + Coins(triggerWin) + " and " + Coins(feature.Total) + " over " + feature.SpinsReported + " free spins)");
        // The stand-in took the trigger's bet only: its balance moved by that bet, the round's win and the awards claimed.
        double claimed = awards.Claimed.Keys.Where(k => !claimedBefore.Contains(k)).Select(k => k[(k.IndexOf('/') + 1)..])
            .Sum(id => awards.FirstGen[Title.FirstGenId].Single(a => a.Id == id).Coins);
        double expected = before - betShown + total + claimed;
        if (Math.Abs(StandinBalance(t) - expected) > 0.005)
            throw new SmokeFailure(Where(1) + ": the stand-in's balance went from " + Coins(before) + " to " + Coins(StandinBalance(t)) + " over the round at a shown bet of "
                + Coins(betShown) + "; expected " + Coins(expected));
        Played.Add(new SmokeSpin(1, true, wins.current, total, double.NaN, StandinBalance(t)) { BetShown = betShown, HeldBefore = before, HeldAfter = StandinBalance(t) });
        Eventually(t, () =>
        {
            if (TBComponent.GetInstance<TBFeatureWins>(false, true) != null) TBComponent.ReleaseInstance<TBFeatureWins>();
            return button.AllowSpin() && !TBComponent.ModalExists;
        }, 60);
    }

    /// <summary>
    /// Presses the bet panel's keys: the line keys down (a server-evaluated title has none: it plays every line), the
    /// line-bet keys up; each press must change what the panel shows.
    /// </summary>
    private void ChangeBet(LevelLoaderHarness t, PlayerBetLines bets, SmokeBetChange change)
    {
        SceneObject panel = bets.SceneObject;
        foreach (string key in TitleHud.LineKeys)
        {
            bool present = panel.Transform.Find(key) != null;
            if (present == !Title.FirstGeneration)
                throw new SmokeFailure(Where(0) + (present ? ": the HUD offers the line key " + key + " on a title that plays every line" : ": the HUD has no line key " + key));
        }
        for (int i = 0; i < change.LinesDown && Title.FirstGeneration; i++) Press(t, bets, panel.Transform.Find("DecLines")!.SceneObject);
        for (int i = 0; i < change.BetUp; i++) Press(t, bets, panel.Transform.Find("IncBet")!.SceneObject);
    }

    private static void Press(LevelLoaderHarness t, PlayerBetLines bets, SceneObject key)
    {
        string before = bets.totalBetLabel!.text;
        t.Click(key);
        Eventually(t, () => bets.totalBetLabel!.text != before, 5);
    }

    /// <summary>The win the stand-in decided for the spin just processed.</summary>
    private double Decided(LevelLoaderHarness t, int spin, GamesState games, FirstGenSettings firstGen)
    {
        if (!Title.FirstGeneration) return games.LastBooked!.Shown;
        // The stand-in checks the reported window with its own evaluation and records any difference.
        if (!firstGen.Refusals.IsEmpty) throw new SmokeFailure(Where(spin) + ": the stand-in refused the report: " + firstGen.Refusals.Last().Reason);
        if (!firstGen.Differences.IsEmpty)
        {
            FirstGenDifference d = firstGen.Differences.Last();
            throw new SmokeFailure(Where(spin) + ": the client reported a win of " + Coins(d.Reported) + " at " + d.Stops
                + "; the stand-in's evaluation gives " + Coins(d.Own));
        }
        return double.Parse(t.Sent(Title.SpinRoute).Last().Field("win")!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Stops of the normal strips of <paramref name="manifestKey"/> whose window pays a line without a free-games trigger.</summary>
    private static string WinningStops(string manifestKey)
    {
        var manifest = GamesTitles.BuiltIn.Manifests.Find(manifestKey) ?? throw new InvalidOperationException("no manifest " + manifestKey);
        var evaluator = SpinEvaluator.For(manifest);
        var random = new StandinRandom(StandinFixture.Seed);
        while (true)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            SpinOutcome outcome = evaluator.Evaluate(ReelSetKind.Normal, stops, 1);
            if (outcome.Lines.Count > 0 && outcome.ScatterCount < 3) return outcome.StopsText;
        }
    }


}
