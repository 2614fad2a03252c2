/*
 * Drives reels through spins, re-timing, stops and forced ends under a HeadlessHost, and checks
 * where they land and which events are heard. A test builds a TestReelset, sets motion by Spin or
 * by writing the reel fields directly, then advances it in fixed steps. The handler records events
 * in order with their step number, and Names gives them without it; tests clear the record just
 * before the part they judge. The recurring rule is that travel lowers a reel's start index,
 * wrapping at the strip height. A second class measures the memory taken by the step loop.
 */
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

public class ReelMotionTests
{
    /// <summary>
    /// Twenty cells, which is the modulus in the landing checks below. The pattern of three does
    /// not divide twenty, so the last K is followed by the first A when the strip wraps.
    /// </summary>
    private const string Strip20 = "A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K,Q,A,K";

    private static TestReelset OneReel()
    {
        var t = new TestReelset("A,K,Q", Strip20);
        t.Reelset.ReelsCount = 1;
        return t;
    }

    [Fact]
    public void A_run_of_ten_lands_in_step_29_and_rests_in_step_34()
    {
        using var host = new HeadlessHost();
        var t = OneReel();
        // Taken before the spin, because the start index moves back by one for each cell
        // travelled.
        int startup = t.Reel(0).startup;

        t.Reelset.Spin(0, 10, true, false);
        int steps = t.StepUntilRest();

        Assert.Equal(34, steps);
        var events = t.Handler.events;
        Assert.Equal("0 OnSpinStart 0", events[0]);
        // One start change is heard for each of the ten cells crossed.
        Assert.Equal(10, events.Count(e => e.EndsWith("OnStartupChange 0", StringComparison.Ordinal)));
        // With start changes and the spin start filtered out, the rest must match exactly: the
        // reel lands, bounces for five more steps, and only then do the reel and the whole set
        // report their end.
        Assert.Equal(new[] { "29 OnReelLand 0", "34 OnReelSpinEnd 0", "34 OnSpinEnd" }, events.Where(e => !e.Contains("Startup") && !e.Contains("SpinStart")));
        Assert.Equal(ReelMath.Mod(startup - 10, 20), t.Reel(0).startup);
        Assert.False(t.Reelset.Spinning());
        Assert.Equal((0f, 0f), (t.Reel(0).spin, t.Reel(0).offset));
    }

    // Strips of other heights (23, 19, 17, 40, 12 cells, with a two-row T) that an outcome may bring along.
    private static readonly string[] OtherStrips =
    [
        "Q,Q,A,T,T,K,A,K,A,Q,T,T,K,T,T,A,K,A,K,T,T,Q,A",
        "T,T,K,A,K,T,T,K,K,A,A,K,K,K,K,Q,Q,K,Q",
        "K,K,K,T,T,Q,A,Q,T,T,K,K,Q,A,Q,Q,Q",
        "A,Q,A,Q,Q,Q,T,T,Q,K,T,T,T,T,K,A,Q,A,Q,T,T,A,T,T,Q,T,T,A,T,T,A,K,K,A,K,T,T,Q,Q,Q",
        "Q,T,T,A,Q,Q,A,T,T,A,K,K",
    ];

    /// <summary>
    /// The runs are re-timed early, just before two seconds have passed, and after them. The last
    /// case also swaps the strips in mid-spin for ones of other heights.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.9f)]
    [InlineData(2.5f)]
    [InlineData(1.9f, true)]
    public void Long_runs_re_timed_and_put_on_their_stops_land_in_order_on_them(float seconds, bool newStrips = false)
    {
        using var host = new HeadlessHost();
        string strip = string.Join(",", Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? "A" : i % 3 == 1 ? "K" : "Q"));
        var t = new TestReelset("A,K,Q,T2", strip, strip, strip, strip, strip);
        // Each stop is a valid index both on the 30-cell strip and on the replacement for its
        // reel, for example 17 of 19 cells and 11 of 12. Some lie near the end, so that the
        // three-row window has to wrap.
        int[] stops = [3, 17, 0, 29, 11];
        var rs = t.Reelset;
        // A run this long cannot finish before the re-timing, so every reel is still moving then.
        for (int r = 0; r < 5; r++) rs.Spin(r, 100000, true, false);

        t.Steps((int)MathF.Round(seconds / Time.FixedDeltaTime));
        // The time left out of two seconds, held at zero when they have already passed, as in the
        // 2.5 case. The spacing of 8 cells must hold even then.
        rs.NormalizeSpin(MathF.Max(0f, 2f - seconds), 8, false);
        string[] landed = [strip, strip, strip, strip, strip];
        if (newStrips)
        {
            // The spin driver applies the outcome's strips after re-timing and before it places the stops.
            landed = OtherStrips;
            // A strip is saved under "reel" plus its id, so the key "reelL0" answers to the id
            // "L0" below.
            for (int r = 0; r < 5; r++) TBPreferences.SetString("reelL" + r, landed[r]);
            rs.reelIDs = "L0,L1,L2,L3,L4";
            rs.ApplyReelIDs();
            Assert.Equal(new[] { 23, 19, 17, 40, 12 }, rs.reels.Select(r => r.Height));
        }
        rs.ResetOffset();
        // Passes the gap between the index the reel would land on and the wanted one. With a
        // landing of 12 and a stop of 3 the gap is 9, and moving the start by it moves the landing
        // equally, leaving the travel alone.
        for (int r = 0; r < 5; r++) rs.SetReelStartSymbol(r, rs.TargetStartup(r) - stops[r], true);
        // Neither new strips nor placed stops may disturb the spacing that makes the reels land
        // from left to right.
        for (int r = 1; r < 5; r++) Assert.Equal(8f, rs.GetRemainingSpin(r) - rs.GetRemainingSpin(r - 1));
        t.Handler.events.Clear();
        t.StepUntilRest();

        Assert.Equal(stops, rs.reels.Select(r => r.startup));
        for (int r = 0; r < 5; r++)
        {
            string[] cells = landed[r].Split(',');
            // The expected window is read from the strip text, wrapping at its end: stop 11 of 12
            // cells shows cells 11, 0 and 1.
            string window = string.Join(",", Enumerable.Range(0, 3).Select(row => cells[(stops[r] + row) % cells.Length]));
            Assert.Equal(window, string.Join(",", Enumerable.Range(0, 3).Select(row => t.Symbols.symbols[rs.GetSymbolID(r, row)].name)));
        }
        var lands = t.Handler.Names.Where(e => e.StartsWith("OnReelLand", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "OnReelLand 0", "OnReelLand 1", "OnReelLand 2", "OnReelLand 3", "OnReelLand 4" }, lands);
        // The set ends once, after its last reel, however many reels were moving.
        Assert.Single(t.Handler.events, e => e.EndsWith("OnSpinEnd", StringComparison.Ordinal));
        Assert.EndsWith("OnSpinEnd", t.Handler.events[^1]);
    }

    /// <summary>
    /// The last reel gets the whole distance and each earlier one 8 cells less: 40 - 4 × 8 = 8 for
    /// the first. With 20 the first would get -12, so it is held at 3 and the others are counted up
    /// from there, to 35.
    /// </summary>
    [Theory]
    // speed × time / interval = 40 and 20 (speed 1), five moving reels, spacing 8
    [InlineData(0.8f, "8,16,24,32,40")]
    [InlineData(0.4f, "3,11,19,27,35")]
    public void Re_timing_spaces_the_moving_reels(float time, string spins)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip20, Strip20, Strip20, Strip20, Strip20);
        t.Reelset.spinSpeed = 1f;
        for (int r = 0; r < 5; r++) t.Reelset.Spin(r, 1000, true, false);
        t.Reelset.NormalizeSpin(time, 8, false);
        Assert.Equal(spins, string.Join(",", t.Reelset.reels.Select(r => r.spin)));
    }

    [Fact]
    public void Re_timing_with_adjusted_starts_keeps_every_landing()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip20, Strip20, Strip20);
        var rs = t.Reelset;
        for (int r = 0; r < 3; r++) rs.Spin(r, 50 + r, true, false);
        t.Reel(1).spin = 0f; // a resting reel is left alone
        // Read after reel 1 was put to rest, since the landing index depends on the remaining
        // travel.
        int[] landings = rs.reels.Select(r => r.TargetStartup).ToArray();
        t.Handler.events.Clear();

        rs.NormalizeSpin(0.4f, 8, true);

        Assert.Equal(landings, rs.reels.Select(r => r.TargetStartup));
        // Keeping a landing while the travel changes means moving the start, so the two moving
        // reels report a change and the resting one stays silent.
        Assert.Equal(new[] { "OnStartupChange 0", "OnStartupChange 2" }, t.Handler.Names);
        Assert.Equal(0f, rs.GetRemainingSpin(1));
    }

    /// <summary>Each case: the reels' (spin, offset) before, the operation, the events heard, the result where the
    /// operation has one, and the spins after.</summary>
    [Theory]
    [InlineData("stop one: jumps ahead, lands on the same index", "100:0.4", "stop 0", "OnStartupChange 0", "true", "4")]
    [InlineData("stop one within a window", "3.5:0", "stop 0", "", "false", "3.5")]
    [InlineData("stop one while bouncing", "100:0;bounce", "stop 0", "", "false", "100")]
    [InlineData("stop all, then again", "100:0|50:0", "stop all|stop all", "OnStartupChange 0|OnStartupChange 1", "true|false", "3|3")]
    [InlineData("stop all after a stopped reel", "100:0|50:0", "stop 0|stop all", "OnStartupChange 0", "true|false", "3|50")]
    [InlineData("end at rest", "0:0|0:0", "end", "", "", "0|0")]
    [InlineData("end without bounce", "12.5:0.5|0:0|7:0", "end", "OnStartupChange 0|OnReelSpinEnd 0|OnStartupChange 2|OnReelSpinEnd 2|OnSpinEnd", "", "0|0|0")]
    [InlineData("end one without bounce", "12:0|7:0", "end 0", "OnReelSpinEnd 0|OnStartupChange 0", "", "0|7")]
    [InlineData("end the last without bounce", "12:0|0:0", "end 0", "OnReelSpinEnd 0|OnStartupChange 0|OnSpinEnd", "", "0|0")]
    [InlineData("end with bounce keeps the fraction", "12.25:0.75|0:0", "bounce", "", "", "0.25|0")]
    [InlineData("end with bounce of whole runs rests them", "12:0|9:0", "bounce", "OnReelSpinEnd 0|OnReelSpinEnd 1|OnSpinEnd", "", "0|0")]
    [InlineData("end one with bounce of a whole run, another moving", "12:0|9:0", "bounce 0", "OnReelSpinEnd 0", "", "0|9")]
    [InlineData("lengthen with adjusted start", "10:0", "lengthen adjust", "OnStartupChange 0", "", "15")]
    [InlineData("lengthen", "10:0", "lengthen", "", "", "15")]
    public void Stops_ends_and_lengthened_runs(string name, string before, string operations, string events, string results, string after)
    {
        using var host = new HeadlessHost();
        string[] reels = before.Split('|');
        var t = new TestReelset("A,K,Q", reels.Select(_ => Strip20).ToArray());
        var rs = t.Reelset;
        for (int r = 0; r < reels.Length; r++)
        {
            // A reel is written as "spin:offset", with ";bounce" added when it is already
            // bouncing. Without that it gets the spin state, even with no travel left.
            string[] parts = reels[r].Split(';');
            string[] travel = parts[0].Split(':');
            rs.reels[r].spin = float.Parse(travel[0], System.Globalization.CultureInfo.InvariantCulture);
            rs.reels[r].offset = float.Parse(travel[1], System.Globalization.CultureInfo.InvariantCulture);
            rs.reels[r].spinState = parts.Length > 1 ? eSpinState.SpinState_Bounce : eSpinState.SpinState_Spin;
            // A known start makes landings countable: 7 with 10 cells to go lands on Mod(-3, 20) =
            // 17.
            rs.reels[r].startup = 7;
        }
        int[] landings = rs.reels.Select(r => r.TargetStartup).ToArray();
        // Only the stop operations return a result, so for the other operations this stays empty.
        var answers = new List<string>();
        foreach (string op in operations.Split('|'))
        {
            switch (op)
            {
                case "stop 0": answers.Add(rs.Stop(0) ? "true" : "false"); break;
                case "stop all": answers.Add(rs.Stop() ? "true" : "false"); break;
                case "end": rs.Terminate(false); break;
                case "end 0": rs.Terminate(0, false); break;
                case "bounce": rs.Terminate(true); break;
                case "bounce 0": rs.Terminate(0, true); break;
                // A false third argument adds to the run, 10 + 5 = 15. The adjusted start must
                // then move from 7 to 12 to keep the landing on 17.
                case "lengthen adjust": rs.Spin(0, 5, false, true); break;
                case "lengthen": rs.Spin(0, 5, false, false); break;
                // A mistyped operation fails here instead of passing as a step that does nothing.
                default: throw new ArgumentException(op);
            }
        }

        Assert.True(events == string.Join("|", t.Handler.Names), name + ": " + string.Join("|", t.Handler.Names));
        Assert.Equal(results, string.Join("|", answers));
        Assert.Equal(after, string.Join("|", rs.reels.Select(r => r.spin.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // The case names decide which checks run, so renaming a case can drop its landing check.
        // "without bounce" does not contain "with bounce", so those ends are still checked here.
        if (name.StartsWith("stop", StringComparison.Ordinal) || (name.StartsWith("end", StringComparison.Ordinal) && !name.Contains("with bounce", StringComparison.Ordinal)) || name == "lengthen with adjusted start")
        {
            Assert.Equal(landings, rs.reels.Select(r => r.TargetStartup));
        }
        // Without an adjusted start, five more cells carry the landing back by five, from 17 to
        // 12.
        if (name == "lengthen") Assert.Equal(ReelMath.Mod(landings[0] - 5, 20), rs.TargetStartup(0));
        // The start jumps back 97 cells, to Mod(-90, 20) = 10, and the fraction is dropped.
        if (name == "stop one: jumps ahead, lands on the same index") Assert.Equal((ReelMath.Mod(7 - 97, 20), 0f), (rs.reels[0].startup, rs.reels[0].offset));
    }

    [Fact]
    public void A_fractional_end_with_bounce_lands_and_bounces_as_usual()
    {
        using var host = new HeadlessHost();
        var t = OneReel();
        t.Reelset.Spin(0, 10, true, false);
        // Three steps leave the reel partway through a cell. On a whole cell, an end with bounce
        // would rest the reel at once, with no landing to hear.
        t.Steps(3);
        t.Reelset.Terminate(true);
        t.Handler.events.Clear();
        t.StepUntilRest();
        // Only the begun cell is left to travel, hence a single start change before the usual
        // landing and bounce.
        Assert.Equal(new[] { "OnStartupChange 0", "OnReelLand 0", "OnReelSpinEnd 0", "OnSpinEnd" }, t.Handler.Names);
    }

    [Fact]
    public void Spinning_follows_the_motion_and_a_spin_ends_once()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip20, Strip20);
        Assert.False(t.Reelset.Spinning());
        t.Reelset.Spin(0, 3, true, false);
        t.Reelset.Spin(1, 6, true, false);
        Assert.True(t.Reelset.Spinning());
        Assert.True(t.Reelset.Running());
        t.StepUntilRest();
        Assert.False(t.Reelset.Spinning());
        Assert.Single(t.Handler.events, e => e.EndsWith("OnSpinEnd", StringComparison.Ordinal));
        // Further steps at rest must not report the end again.
        t.Steps(5);
        Assert.Single(t.Handler.events, e => e.EndsWith("OnSpinEnd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spin_start_lights_the_cells_and_clears_the_wins()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip20);
        t.Symbols.GetSymbolData("K")!.spinAnimated = true;
        t.Symbols.GetSymbolData("A")!.pays = 5f;
        // This list is static and outlives a reel set, so it is given an entry here to show that a
        // spin start empties it.
        ReelsetPaylines.alreadyAnimated.Add(SilentMixer.SilentClip("played", 1f));
        // Darkens the cells first, so that the brightness checked below can only come from the
        // spin.
        t.Reelset.NoHighlights();
        // A cell outside the catalogue is passed over.
        t.Reel(0).symbols[5].symbolID = 40;

        t.Reelset.Spin(0, 10, true, false);

        Assert.All(t.Reel(0).symbols, c => Assert.True(c.fullBright && c.loopAnimation));
        // Only K was marked for spin animation. The cell with the unknown id is lit like the
        // others but not animated.
        Assert.Equal(t.Reel(0).symbols.Select(c => c.symbolID == t.Id("K")), t.Reel(0).symbols.Select(c => c.animated));
        Assert.Equal(0f, t.Symbols.GetSymbolData("A")!.pays);
        Assert.Empty(ReelsetPaylines.alreadyAnimated);
        Assert.Equal((10f, eSpinState.SpinState_Spin), (t.Reel(0).spin, t.Reel(0).spinState));
    }

    [Fact]
    public void Landing_cells_are_visited_by_symbol_and_by_win()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", "A,K,Q,A", "Q,Q,K,A");
        t.Reelset.ReelsCount = 2;
        // Marks the K in row 2 of reel 1 as part of a win by payline, while A below wins by its
        // pay.
        t.Reel(1).symbols[2].validPaylines[0] = true;
        t.Symbols.GetSymbolData("A")!.pays = 2f;

        Assert.Equal(3, t.Reelset.ForEachSymbol(t.Id("Q"), false));
        // Callbacks name reel and row, going through the rows of one reel before the next.
        Assert.Equal(new[] { "SymbolCallback 0 2", "SymbolCallback 1 0", "SymbolCallback 1 1" }, t.Handler.Names);
        t.Handler.events.Clear();
        Assert.Equal(2, t.Reelset.ForEachWinningItem());
        // The fourth cell of each strip is an A too, but it lies below the three visible rows and
        // is not visited.
        Assert.Equal(new[] { "SymbolCallback 0 0", "SymbolCallback 1 2" }, t.Handler.Names);
        Assert.Equal(0, t.Reelset.ForEachSymbol(3, false));
        Assert.Equal(0, t.Reelset.ForEachPaylineItem(0, false));
    }

    [Fact]
    public void Synchronising_with_another_reel_set_copies_travel_and_fraction()
    {
        using var host = new HeadlessHost();
        var a = new TestReelset("A,K", "A,K,A", "A,K,A");
        var b = new TestReelset("A,K", "A,K,A", "A,K,A");
        a.Reelset.ReelsCount = 2;
        a.Reel(1).spin = 4.5f;
        a.Reel(1).offset = 0.5f;
        // The reels of the receiving set are at rest, so matching values can only have been copied
        // over.
        b.Reelset.SynchronizeSpin(a.Reelset);
        Assert.Equal((4.5f, 0.5f), (b.Reel(1).spin, b.Reel(1).offset));
    }
}

/// <summary>
/// Checks that stepping and polling moving reels takes no managed memory, since the loop runs in
/// every fixed step.
/// </summary>
public class ReelMotionAllocationTests
{
    [Fact]
    public void Fixed_steps_of_spinning_reels_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Reelset");
        // A plain handler is used because one that records events would allocate for its own list.
        so.AddComponent<ReelsetEventHandler>();
        var reelset = so.AddComponent<Reelset>();
        // Long enough that no reel lands during the 510 steps, so only steady spinning is
        // measured.
        for (int r = 0; r < reelset.ReelsCount; r++) reelset.Spin(r, 100000, true, false);
        // Warm-up steps keep one-time allocations of the first calls out of the measurement.
        for (int i = 0; i < 10; i++) reelset.Animate();

        // The counter covers the current thread only, so work on other threads does not affect the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            reelset.Animate();
            reelset.Spinning();
            reelset.Running();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
    }
}
