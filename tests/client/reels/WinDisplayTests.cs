/*
 * Checks how a reel set shows its wins, on small fixtures whose windows and lines are written as
 * text. Each test first creates a headless host, directly or through Sound, then builds a fixture,
 * adds lines and drives the display by calling it or by advancing the host's time. Lines win in
 * one of two ways: the test writes PayAmount itself, or CheckValidPaylines evaluates the window
 * and marks the paying cells, which must happen before AnimatePayline can play them. Results are
 * read back as short strings, recorded handler and mixer events, or draw submissions. Rows given
 * to AddLine count from 1, while window rows and box rows count from 0 at the top.
 */
using System.Globalization;
using System.Numerics;
using Client.Reels;
using Client.Shell;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// The win display: line cycling, a shown line's cells, win sounds, boxes and segments, their drawing and pulse, and
/// the scatter animation. Windows are given column by column, top row first; ids: A 0, B 1, C 2, W1 3, W2 4, S 5.
/// </summary>
public class WinDisplayTests
{
    /// <summary>
    /// Absolute tolerance for the matrix values that Near compares; the segment angle, in degrees,
    /// has a wider one of its own.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// Looked up at each use, so it follows the current world. Tests clear it just before drawing,
    /// so that the indices and counts they read belong to that draw alone.
    /// </summary>
    private static MeshSubmissions Subs => World.Current.Submissions;

    /// <summary>A line fixture with win box and segment materials.</summary>
    private static LineFixture Win(params string[] columns) => Dressed(new LineFixture(columns));

    /// <summary>
    /// Gives a fixture the two source materials that the box look needs before it builds anything.
    /// Their queues, 3000 and 3100, are the bases for the 3003 and 3102 expected of the shown
    /// copies.
    /// </summary>
    private static LineFixture Dressed(LineFixture f)
    {
        f.Reelset.paylineBox = new Material("box") { RenderQueue = 3000 };
        f.Reelset.paylineLine = new Material("line") { RenderQueue = 3100 };
        return f;
    }

    /// <summary>
    /// Five equal columns, so a level line meets the same symbol on all five reels.
    /// </summary>
    private static readonly string[] Plain5 = ["A,B,C", "A,B,C", "A,B,C", "A,B,C", "A,B,C"];

    /// <summary>
    /// Adds the animator to the reel set's own scene object and sets its time directly, without
    /// going through the builder. With the default of 100 a line stays for 101 calls of Cycle.
    /// </summary>
    private static PaylineAnimator Animator(LineFixture f, int animateTime = 100)
    {
        PaylineAnimator a = f.Reelset.SceneObject.AddComponent<PaylineAnimator>();
        a.AnimateTime = animateTime;
        return a;
    }

    private static string Shown(PaylineAnimator a) =>
        a.currentPayline >= 0 ? a.validPaylines[a.currentPayline].ToString(CultureInfo.InvariantCulture) : a.initialDraw ? "-" : "all";

    // ---- line cycling ----

    [Theory]
    // pays per line, no-box look, steps → runs of "shown:steps", lines heard by the handlers
    [InlineData("5,3", false, 303, "0:101 1:101 0:101", "0,1,0")]
    [InlineData("5", false, 400, "0:400", "0")]
    [InlineData("5,3,2", true, 334, "all:26 0:101 1:101 2:101 0:5", "0,1,2,0")]
    [InlineData("0,4,0,6", false, 202, "1:101 3:101", "1,3")]
    public void Winning_lines_cycle_each_for_its_time_and_the_handlers_hear_each_change(string pays, bool noBox, int steps, string runs, string heard)
    {
        // The step counts follow from 101 calls per line: 303 is three whole turns, and 334 is 26
        // steps of all lines together, three turns of 101 and 5 steps of the next round.
        using var host = new HeadlessHost();
        var f = Win(Plain5);
        string[] amounts = pays.Split(',');
        // All lines lie on the same row and get their pay by hand, so the pay alone decides which
        // are queued; those with 0 are passed over.
        foreach (string amount in amounts) f.AddLine("2,2,2,2,2").PayAmount = float.Parse(amount, CultureInfo.InvariantCulture);
        f.Reelset.drawPayLineNoBox = noBox;
        PaylineAnimator a = Animator(f);
        a.StartPaylineAnimation(0f);

        var seen = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            a.Cycle();
            seen.Add(Shown(a));
            // The 12 segments are three lines times the four gaps between five reels.
            if (noBox && i == 0)
            {
                // All lines together, steady: their segments, no boxes.
                Assert.Equal((0, 12, 0f, 0f), (f.Reelset.paylineBoxes.Count, f.Reelset.paylineLines.Count, f.Reelset.paylineLineFrame, f.Reelset.paylineAnimDirection));
            }
        }
        // Joins equal neighbours into runs, so a line that returns later gets a run of its own: 0,
        // 0, 1, 0 becomes "0:2 1:1 0:1".
        var grouped = new List<string>();
        for (int i = 0; i < seen.Count;)
        {
            int j = i;
            while (j < seen.Count && seen[j] == seen[i]) j++;
            grouped.Add(seen[i] + ":" + (j - i));
            i = j;
        }
        Assert.Equal(runs, string.Join(" ", grouped));
        // Skips the 14 characters of "OnPaylineAnim " including its space, which leaves the line
        // id.
        Assert.Equal(heard, string.Join(",", f.Test.Handler.Names.Where(e => e.StartsWith("OnPaylineAnim", StringComparison.Ordinal)).Select(e => e[14..])));
        // Once single lines follow the steady view, the pulse stands at its starting values. It
        // has not moved from them because this test calls only Cycle, never UpdatePaylineBoxes.
        if (noBox) Assert.Equal((0.5f, 1f), (f.Reelset.paylineLineFrame, f.Reelset.paylineAnimDirection));
    }

    [Fact]
    public void After_animating_scatters_the_lines_wait_two_seconds_of_fixed_steps()
    {
        using var host = new HeadlessHost();
        // Scatters on the top row of three reels (they pay), and A three times on the middle row.
        var f = Win("S,A,C", "S,A,C", "S,A,C", "B,C,B", "C,B,C");
        // The middle row holds A on the first three reels, then C and B, so there is a line win
        // waiting behind the scatters.
        f.AddLine("2,2,2,2,2");
        f.Reelset.CheckValidPaylines();
        PaylineAnimator a = Animator(f);
        bool scatters = f.Reelset.AnimateWinningScatters();
        Assert.True(scatters);
        // The caller chooses the delay from the scatter result; the animator only waits for the
        // seconds it is given.
        a.StartPaylineAnimation(scatters ? 2f : 0f);

        // Here the host's clock drives the animator instead of direct calls to Cycle. The two
        // advances, 1.9 and then 2.1 seconds in total, lie on either side of the two-second wait.
        host.AdvanceSeconds(1.9);
        Assert.DoesNotContain(f.Test.Handler.Names, e => e.StartsWith("OnPaylineAnim", StringComparison.Ordinal));
        Assert.Empty(f.Reelset.paylineBoxes);
        host.AdvanceSeconds(0.2);
        Assert.Equal(new[] { "OnPaylineAnim 0" }, f.Test.Handler.Names.Where(e => e.StartsWith("OnPaylineAnim", StringComparison.Ordinal)));
        // The boxes cover the whole line, one per reel, although only three reels pay.
        Assert.Equal(5, f.Reelset.paylineBoxes.Count);
    }

    [Fact]
    public void Stopping_the_cycle_empties_the_queue()
    {
        using var host = new HeadlessHost();
        var f = Win(Plain5);
        f.AddLine("1,1,1,1,1").PayAmount = 5f;
        f.AddLine("2,2,2,2,2").PayAmount = 5f;
        PaylineAnimator a = Animator(f);
        a.StartPaylineAnimation(0f);
        a.Cycle();
        // The answer is true while winning lines are queued, which shows that the stop below has
        // something to empty.
        Assert.True(a.CheckValidPaylines());
        a.StopPaylineAnimation();
        Assert.Equal((-1, false), (a.currentPayline, a.CheckValidPaylines()));
        // Starting again refills the queue; without it the second way of stopping would be tested
        // on a queue that is already empty.
        a.StartPaylineAnimation(0f);
        a.Cycle();
        a.StopAllPaylineAnims();
        Assert.Equal((-1, false), (a.currentPayline, a.CheckValidPaylines()));
    }

    // ---- a shown line's cells ----

    /// <summary>Per reel the window rows top first: P lit and playing, p lit and still, D dim and playing, d dim and still.</summary>
    private static string States(LineFixture f)
    {
        var reels = new List<string>();
        foreach (ReelData reel in f.Reelset.reels)
        {
            var s = new char[reel.visibleSymbols];
            for (int row = 0; row < s.Length; row++)
            {
                // VisibleToReel turns a window row into an index in the reel's symbols, so cells
                // outside the window do not appear in the result.
                ReelSymbol c = reel.symbols[reel.VisibleToReel(row)];
                s[row] = c.fullBright ? (c.animated ? 'P' : 'p') : (c.animated ? 'D' : 'd');
            }
            reels.Add(new string(s));
        }
        return string.Join(" ", reels);
    }

    /// <summary>
    /// Sets cells outside the window playing too. Frame 2 serves as a marker: a cell that the
    /// display rewinds reads 0 afterwards, and one it leaves alone still reads 2.
    /// </summary>
    private static void AllPlaying(LineFixture f)
    {
        foreach (ReelData reel in f.Reelset.reels)
            foreach (ReelSymbol c in reel.symbols) { c.animated = true; c.frameID = 2f; }
    }

    [Fact]
    public void A_shown_line_plays_its_marked_cells_and_stops_and_dims_the_rest_but_scatters_and_land_animated_cells()
    {
        using var host = new HeadlessHost();
        var f = Dressed(LineFixture.WithSymbols("A,B,C,W1*,W2*,S$,L", "A,B,C", "A,S,C", "A,B,C", "C,B,A", "B,C,L"));
        f.Test.Symbols.GetSymbolData("L")!.animateOnLand = true;
        f.AddLine("1,1,1,1,1");
        f.Reelset.CheckValidPaylines();
        // Marks read as reel:row with rows from 0. A on the top row of reels 0 to 2 pays; the C
        // and B that follow on the line are not marked.
        Assert.Equal("0:0,1:0,2:0", f.Marked(0));
        AllPlaying(f);

        f.Reelset.AnimatePayline(0);

        // Reel 1's S in the middle and reel 4's L at the bottom lie off the line, yet stay lit and
        // playing. Reel 3's top cell lies on the line but does not pay, so it is dimmed and
        // stopped.
        Assert.Equal("Pdd PPd Pdd ddd ddP", States(f));
        // The paying cell starts again from frame 0, the stopped one on reel 3 is rewound as well,
        // and the scatter on reel 1 keeps the frame it was on.
        Assert.Equal(0f, f.Landing(0, 0).frameID);
        Assert.Equal(0f, f.Landing(3, 0).frameID);
        Assert.Equal(2f, f.Landing(1, 1).frameID);
        Assert.Equal(5, f.Reelset.paylineBoxes.Count);
    }

    [Fact]
    public void A_tall_wild_whose_lower_row_lies_on_the_line_plays_from_its_head()
    {
        using var host = new HeadlessHost();
        var f = Dressed(LineFixture.WithSymbols("A,B,C,T3*", "B,C,A", "T,T,T", "C,B,A", "B,C,B", "C,B,C"));
        f.AddLine("3,3,3,3,3");
        f.Reelset.CheckValidPaylines();
        // The mark on reel 1 is on row 2, the lowest cell of the tall symbol, since that is where
        // the line crosses it.
        Assert.Equal("0:2,1:2,2:2", f.Marked(0));

        f.Reelset.AnimatePayline(0);

        // Index 0 is the head and index 2 the marked cell. The display has to go from the mark up
        // to the head, because the head is the cell that plays.
        ReelSymbol[] tall = f.Reelset.reels[1].symbols;
        Assert.Equal((true, true), (tall[0].animated, tall[0].fullBright));
        Assert.False(tall[2].animated);
        Assert.Equal("ddP Pdd ddP ddd ddd", States(f));
    }

    [Fact]
    public void The_walk_to_a_head_goes_on_along_the_previous_reel_at_the_same_row()
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        f.AddLine("2,2,2");
        // Reel 1's middle cell continues the B of reel 0 (the cell above it shows A); only it carries the mark.
        ReelSymbol continued = f.Reelset.reels[1].symbols[1];
        // An invisible cell is taken as part of a symbol whose head is elsewhere. The search goes
        // to reel 0 at row 1 and finds its B there.
        continued.visible = false;
        // The mark is set by hand under line id 0, and CheckValidPaylines is not called, so this
        // cell is the only one marked.
        continued.validPaylines[0] = true;

        f.Reelset.AnimatePayline(0);

        ReelSymbol head = f.Reelset.reels[0].symbols[1];
        Assert.Equal((true, true), (head.animated, head.fullBright));
        // Only the head is lit and playing; the marked cell it was reached from stays dim.
        Assert.Equal("dPd ddd ddd", States(f));
    }

    [Fact]
    public void Lighting_a_line_lights_the_whole_line_without_animation_and_stopping_a_line_stops_its_marked_cells()
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,A");
        PaylineData line = f.AddLine("1,2,3");
        line.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        f.Reelset.CheckValidPaylines();
        AllPlaying(f);
        // The line crosses A, B, A, so the lit cells come from the line's own rows and not from
        // winning marks. The playing that AllPlaying started stops everywhere, on the line as
        // well.
        f.Reelset.HighlightPayline(0);
        Assert.Equal("pdd dpd ddp", States(f));
        Assert.Equal(line.color, f.Reelset.paylineBoxes[0].material!.Color);

        // The new line gets id 1 and pays with three A's. The window has to be evaluated again,
        // because AnimatePayline and StopPaylineAnimation work from the marks.
        f.AddLine("1,1,1");
        f.Reelset.CheckValidPaylines();
        f.Reelset.AnimatePayline(1);
        Assert.Equal("Pdd Pdd Pdd", States(f));
        f.Reelset.StopPaylineAnimation(1);
        // Stopping the line also takes the light from its cells, not just their motion.
        Assert.Equal("ddd ddd ddd", States(f));
    }

    [Theory]
    // cells loop, fixed steps played (4 frames, a quarter frame per step) → completed
    [InlineData(false, 0, false)]
    [InlineData(false, 6, false)]
    [InlineData(false, 20, true)]
    [InlineData(true, 0, true)]
    public void A_line_has_completed_once_its_play_once_cells_reach_their_last_frame(bool loop, int steps, bool completed)
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        var frames = new Material("frames") { Shader = MaterialLook.SpriteSheet, RenderQueue = TestReelset.SourceQueue };
        frames.SetTexture("_MainTex", new Texture(32, 8, "frames"));
        // A quarter of the width and the full height per cell gives four frames in one row. At a
        // quarter frame per step, 6 steps reach frame 1.5, while 20 steps are enough for five
        // frames and so pass the last one.
        frames.SetTextureScale("_MainTex", new Vector2(0.25f, 1f));
        f.Test.Symbols.GetSymbolData("A")!.material = frames;
        for (int r = 0; r < 3; r++) f.Test.SetStrip(r, "A,B,C");
        f.AddLine("1,1,1");
        f.Reelset.CheckValidPaylines();
        f.Reelset.AnimatePayline(0);
        // Set on the cells after the line has started, so it is this value that the completion
        // check sees. Looping cells have no end to wait for and count as completed at once.
        for (int r = 0; r < 3; r++) f.Landing(r, 0).loopAnimation = loop;
        for (int i = 0; i < steps; i++) f.Reelset.Animate();
        Assert.Equal(completed, f.Reelset.PaylineAnimationCompleted(0));
        Assert.True(f.Reelset.PaylineAnimationCompleted(3));
    }

    [Theory]
    [InlineData(5, false, ReelsetPaylines.InvalidPaylineId)]
    [InlineData(0, true, ReelsetPaylines.PaylineConfigurationMismatch)]
    public void Lighting_a_line_the_set_cannot_show_only_warns(int id, bool mismatch, string warning)
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        f.AddLine("1,1,1");
        // The set has three reels, so a count of 4 in the configuration no longer fits it,
        // although line id 0 itself exists.
        if (mismatch) f.Config.ReelCount = 4;
        f.Reelset.HighlightPayline(id);
        Assert.True(host.Logged(warning), string.Join("|", host.LogTexts));
        // The request is dropped before it touches a cell: all stay lit and still, as they were
        // built.
        Assert.Equal("ppp ppp ppp", States(f));
        Assert.Empty(f.Reelset.paylineBoxes);
    }

    // ---- sounds ----

    private sealed class Sound : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// constructor creates the music object.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly SilentMixer Mixer = new();

        public Sound()
        {
            AudioOutput.Backend = Mixer;
            new SceneObject("Music").AddComponent<TBMusicSource>();
        }

        /// <summary>
        /// Names of the started clips in order; other mixer events are left out. Two clips with the
        /// same name look alike here.
        /// </summary>
        public string Played => string.Join(",", Mixer.Events.Where(e => e.Kind == MixerEventKind.Play).Select(e => e.Clip));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_clip_shared_by_winning_symbols_of_two_reel_sets_plays_once_per_spin()
    {
        using var s = new Sound();
        SoundClip shared = SilentMixer.SilentClip("chime", 1f);
        var one = Win("A,B,C", "A,B,C", "A,B,C");
        var two = Win("B,A,C", "B,A,C", "B,A,C");
        // The clip hangs on A in one set and on B in the other, so a record kept by symbol would
        // let it play twice.
        one.Test.Symbols.GetSymbolData("A")!.animSound = shared;
        two.Test.Symbols.GetSymbolData("B")!.animSound = shared;
        foreach (LineFixture f in new[] { one, two })
        {
            f.AddLine("1,1,1");
            f.Reelset.CheckValidPaylines();
        }

        one.Reelset.AnimatePayline(0);
        two.Reelset.AnimatePayline(0);
        // The second set stays silent because the record of played clips, alreadyAnimated, is
        // static and shared by the reel sets.
        Assert.Equal("chime", s.Played);
        Assert.Equal(1, s.Mixer.Events.Count(e => e.Kind == MixerEventKind.Play && e.Volume > 0f));

        // A spin start of either reel set empties the record.
        two.Reelset.Spin(0, 10, true, false);
        Assert.Empty(ReelsetPaylines.alreadyAnimated);
        // With the record empty, the same line sounds again without a new evaluation of the
        // window.
        one.Reelset.AnimatePayline(0);
        Assert.Equal("chime,chime", s.Played);
    }

    [Theory]
    // symbol offered, for a line or none (−1), A's clip deferred, W1 with its own clip → clips played
    [InlineData("W1", 0, false, false, "a")]
    [InlineData("W1", -1, false, false, "")]
    [InlineData("W1", 0, false, true, "w")]
    [InlineData("A", 0, true, false, "")]
    [InlineData("A", -1, true, false, "a")]
    public void A_wild_without_a_clip_takes_the_paying_symbols_and_a_deferred_sound_waits_for_no_line(string symbol, int line, bool defer, bool wildClip, string played)
    {
        using var s = new Sound();
        var f = Win("W1,B,C", "A,B,C", "A,B,C");
        SymbolData a = f.Test.Symbols.GetSymbolData("A")!, w = f.Test.Symbols.GetSymbolData("W1")!;
        a.animSound = SilentMixer.SilentClip("a", 1f);
        a.deferAnimSound = defer;
        if (wildClip) w.animSound = SilentMixer.SilentClip("w", 1f);
        f.AddLine("1,1,1");
        f.Reelset.CheckValidPaylines();
        // Confirms what the borrowing rests on: W1, A, A pays as A, so the line's SymbolID leads
        // the wild to A's clip. With line −1 there is no paying symbol to borrow from, and the
        // wild stays silent.
        Assert.Equal("A", f.Name(f.Config.paylines[0].SymbolID));

        f.Reelset.PlaySymbolAnimationSound(f.Test.Symbols.GetSymbolData(symbol)!, line);
        Assert.Equal(played, s.Played);
    }

    [Fact]
    public void Two_different_clips_are_told_apart_by_identity()
    {
        using var s = new Sound();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        SymbolData a = f.Test.Symbols.GetSymbolData("A")!, b = f.Test.Symbols.GetSymbolData("B")!;
        a.animSound = SilentMixer.SilentClip("same", 1f);
        b.animSound = SilentMixer.SilentClip("same", 1f);
        f.Reelset.PlaySymbolAnimationSound(a, -1);
        f.Reelset.PlaySymbolAnimationSound(b, -1);
        f.Reelset.PlaySymbolAnimationSound(a, -1);
        // Clip b has the same name as a but is another object, so it plays; the third call offers
        // a again and is held back.
        Assert.Equal("same,same", s.Played);
    }

    // ---- boxes and segments ----

    private static string Boxes(LineFixture f) => string.Join(",", f.Reelset.paylineBoxes.Select(b => b.symbolID));

    /// <summary>
    /// Each segment joins two neighbouring reels, so a line over n reels gives n − 1 entries,
    /// written as the left reel's row and then the right one's.
    /// </summary>
    private static string Segments(LineFixture f) => string.Join(",", f.Reelset.paylineLines.Select(l => l.source + "-" + l.destination));

    [Theory]
    // columns (rows per reel), the line → box rows from the top, segments source-destination from the bottom
    [InlineData("A,B,C|A,B,C|A,B,C", "1,3,2", "0,2,1", "2-0,0-1")]
    [InlineData("A,B,C|A,B,C|A,B,C|A,B,C", "1,3", "0,2,2,2", "2-0,0-0,0-0")]
    [InlineData("A,B,C|A,B|A,B,C", "3,3,3", "2,1,2", "0-0,0-0")]
    [InlineData("A,B,C|A,B,C|A,B,C|A,B,C|A,B,C", "2,2,2,2,2", "1,1,1,1,1", "1-1,1-1,1-1,1-1")]
    public void Boxes_mark_the_lines_rows_and_segments_count_rows_from_the_bottom(string columns, string rows, string boxes, string segments)
    {
        using var host = new HeadlessHost();
        var f = Win(columns.Split('|'));
        // On three rows a segment's row is 2 minus the box's row: "1,3,2" gives boxes 0,2,1 and
        // segments 2-0,0-1. A line shorter than the set repeats its last row, so "1,3" on four
        // reels gives 0,2,2,2. Row 3 on a reel with two rows falls to its lowest, box row 1, which
        // is 0 from the bottom.
        f.AddLine(rows);
        var colour = new Color(0.9f, 0.1f, 0.2f, 1f);
        f.Reelset.ShowPaylineBoxes(0, colour);
        Assert.Equal(boxes, Boxes(f));
        Assert.Equal(segments, Segments(f));
        // The copies sit a fixed step above their source's queue, 3 for boxes and 2 for segments,
        // whatever the number of reels.
        Assert.All(f.Reelset.paylineBoxes, b => Assert.Equal((colour, 3003), (b.material!.Color, b.material.RenderQueue)));
        Assert.All(f.Reelset.paylineLines, l => Assert.Equal((colour, 3102, 0), (l.material!.Color, l.material.RenderQueue, l.id)));
    }

    [Theory]
    [InlineData(false, "0,0,1")]
    [InlineData(true, "1,1,1")]
    public void Without_wild_and_scatter_boxes_the_boxes_over_ids_0_and_1_are_clear(bool drawWildAndScatterBox, string alphas)
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "B,A,C", "C,C,C");
        f.Reelset.drawWildAndScatterBox = drawWildAndScatterBox;
        f.AddLine("1,1,1");
        f.Reelset.ShowPaylineBoxes(0, new Color(0.9f, 0.1f, 0.2f, 1f));
        // The top row holds ids 0, 1 and 2. A cleared box stays in the list with alpha 0, so there
        // is still one box per reel.
        Assert.Equal(alphas, string.Join(",", f.Reelset.paylineBoxes.Select(b => b.material!.Color.a.ToString(CultureInfo.InvariantCulture))));
        if (!drawWildAndScatterBox) Assert.Equal(new Color(1f, 1f, 1f, 0f), f.Reelset.paylineBoxes[0].material!.Color);
    }

    [Theory]
    // box material, line material, no-box look, line id → boxes, segments
    [InlineData(true, true, false, 0, 3, 2)]
    [InlineData(false, true, false, 0, 0, 0)]
    [InlineData(false, true, true, 0, 0, 2)]
    [InlineData(true, false, false, 0, 0, 0)]
    [InlineData(true, true, false, 1, 0, 0)]
    public void Nothing_is_built_without_the_looks_materials_or_for_a_line_the_set_lacks(bool box, bool line, bool noBox, int id, int boxes, int segments)
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        // The box look needs both materials and builds nothing if either is missing, not even the
        // segments it could draw. The look without boxes gets by with the line material alone.
        if (!box) f.Reelset.paylineBox = null;
        if (!line) f.Reelset.paylineLine = null;
        f.Reelset.drawPayLineNoBox = noBox;
        f.AddLine("1,1,1");
        f.Reelset.ShowPaylineBoxes(id, Color.White);
        Assert.Equal((boxes, segments), (f.Reelset.paylineBoxes.Count, f.Reelset.paylineLines.Count));
    }

    [Fact]
    public void Clearing_full_highlight_and_destruction_give_every_copy_back()
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        f.AddLine("1,2,3");
        Material box = f.Reelset.paylineBox!, line = f.Reelset.paylineLine!;
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        // Counted while the line is shown, so the numbers cover only idle copies; three boxes and
        // two segments are out at this point.
        int idleBoxes = f.Test.Pool.Queued(box), idleLines = f.Test.Pool.Queued(line);
        f.Reelset.FullHighlight();
        Assert.Equal((0, 0, idleBoxes + 3, idleLines + 2), (f.Reelset.paylineBoxes.Count, f.Reelset.paylineLines.Count, f.Test.Pool.Queued(box), f.Test.Pool.Queued(line)));

        f.Reelset.ShowPaylineBoxes(0, Color.White);
        // Showing the line again brings the idle counts back to where they were, so the copies
        // came from the pool and no new ones were made.
        Assert.Equal((idleBoxes, idleLines), (f.Test.Pool.Queued(box), f.Test.Pool.Queued(line)));
        // The copies are gathered before the destruction, since the test needs its own references
        // to check them afterwards.
        var copies = f.Reelset.paylineBoxes.Select(b => b.material!).Concat(f.Reelset.paylineLines.Select(l => l.material!)).ToList();
        EngineObject.DestroyImmediate(f.Reelset.SceneObject);
        // The references in the list are not null themselves; comparing with null tells here
        // whether the engine object has been destroyed.
        Assert.All(copies, c => Assert.True(c == null, "a copy outlived the reel set"));
    }

    // ---- drawing ----

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Boxes_are_drawn_over_their_cells_and_segments_across_the_gaps_level_ones_twice_as_thick()
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        f.Reelset.reelGap = 0.1f;
        f.AddLine("1,1,2");
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        Subs.Clear();
        f.Reelset.Draw();

        // Every box and segment has its own material copy, so the reference identifies its
        // submission. A material that was not drawn gives −1, and indexing with that fails the
        // test.
        int Find(Material? m)
        {
            for (int i = 0; i < Subs.Count; i++) if (ReferenceEquals(Subs[i].material, m)) return i;
            return -1;
        }
        // Cells a third wide and high, a half-cell offset; box 2 on reel 2, row 1.
        ref readonly MeshSubmission b2 = ref Subs[Find(f.Reelset.paylineBoxes[2].material)];
        // M41 and M42 hold the position. Reel 2 has its centre at (2 + 0.5) / 3, and the middle
        // row lies at 1.5 / 3.
        Near(2.5f / 3f, b2.matrix.M41, "box x");
        Near(1.5f / 3f, b2.matrix.M42, "box y");
        // The gap of 0.1 cell is taken off the box's width only, so the box is 0.9 of a cell wide
        // and a full cell high.
        Near(0.9f / 3f, b2.matrix.M11, "box width");
        Near(1f / 3f, b2.matrix.M22, "box height");

        // segment, x, y, length, angle in degrees, thickness
        var expected = new[]
        {
            (0, 1f / 3f, 2.5f / 3f, 0.1f / 3f, 0f, 0.05f / 3f),
            (1, 2f / 3f, 2f / 3f, 0.3349959f, -84.28941f, 0.025f / 3f),
        };
        // Segment 0 is level and spans just the gap, 0.1 / 3. Segment 1 falls one row across that
        // gap: its length is the root of (0.1 / 3)² + (1 / 3)², about 0.335, its angle is
        // −atan(10), about −84.29°, and its centre lies midway between the two rows at 2 / 3.
        foreach (var (i, x, y, length, angle, thickness) in expected)
        {
            ref readonly MeshSubmission s = ref Subs[Find(f.Reelset.paylineLines[i].material)];
            Near(x, s.matrix.M41, "segment " + i + " x");
            Near(y, s.matrix.M42, "segment " + i + " y");
            // The first matrix row is the segment's direction times its length, so its norm gives
            // the length and its atan2 the angle; the norm of the second row gives the thickness.
            Near(length, MathF.Sqrt(s.matrix.M11 * s.matrix.M11 + s.matrix.M12 * s.matrix.M12), "segment " + i + " length");
            Assert.True(MathF.Abs(angle - MathF.Atan2(s.matrix.M12, s.matrix.M11) * 57.29578f) < 1e-3f, "segment " + i + " angle");
            Near(thickness, MathF.Sqrt(s.matrix.M21 * s.matrix.M21 + s.matrix.M22 * s.matrix.M22), "segment " + i + " thickness");
        }
    }

    [Theory]
    // no-clip layer used, animation layer used → box layer, line layer (own 4, no-clip 9, animation 12)
    [InlineData(false, false, 4, 4)]
    [InlineData(true, false, 9, 9)]
    [InlineData(true, true, 9, 12)]
    [InlineData(false, true, 4, 12)]
    public void Boxes_and_lines_go_to_their_layers(bool noClip, bool anim, int boxLayer, int lineLayer)
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C");
        f.Reelset.SceneObject.Layer = 4;
        f.Reelset.noClipLayer = 9;
        f.Reelset.animLayer = 12;
        f.Reelset.useNoClipLayer = noClip;
        f.Reelset.useAnimLayer = anim;
        f.AddLine("1,1,1");
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        Subs.Clear();
        // Calls the box drawing alone, without the symbols, so exactly three boxes and two
        // segments are submitted.
        f.Reelset.DrawPaylineBoxes();
        Assert.Equal(5, Subs.Count);
        for (int i = 0; i < Subs.Count; i++)
        {
            bool isBox = f.Reelset.paylineBoxes.Any(b => ReferenceEquals(b.material, Subs[i].material));
            // Boxes follow only the no-clip switch. Lines take the animation layer first, then the
            // no-clip layer, then the object's own.
            Assert.Equal(isBox ? boxLayer : lineLayer, Subs[i].layer);
        }
    }

    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(-1, 0f)]
    public void Line_bias_entries_beyond_the_list_count_0(int reel, float bias)
    {
        using var host = new HeadlessHost();
        var f = Win(Plain5);
        f.Reelset.paylineLineBias = [0.1f, 0.2f, 0.3f];
        Assert.Equal(bias, f.Reelset.GetPaylineLineBias(reel));
        // A missing list counts as an empty one, so even reel 0, which had an entry above, gives
        // 0.
        f.Reelset.paylineLineBias = null!;
        Assert.Equal(0f, f.Reelset.GetPaylineLineBias(reel));
    }

    [Fact]
    public void The_pulse_hides_a_new_line_about_20_steps_then_blinks_and_direction_0_holds_it()
    {
        using var host = new HeadlessHost();
        var f = Win(Plain5);
        f.Reelset.drawPayLineNoBox = true;
        f.Reelset.paylineLineFrame = 0.5f;
        f.Reelset.paylineAnimDirection = 1f;
        var runs = new List<(bool Hidden, int Steps)>();
        for (int i = 0; i < 70; i++)
        {
            // Read before the step, so the starting value counts as the first hidden step. The
            // line is hidden from 0.5 upwards.
            bool hidden = f.Reelset.paylineLineFrame >= 0.5f;
            if (runs.Count > 0 && runs[^1].Hidden == hidden) runs[^1] = (hidden, runs[^1].Steps + 1);
            else runs.Add((hidden, 1));
            f.Reelset.UpdatePaylineBoxes();
        }
        Assert.True(runs.Count >= 3 && runs[0].Hidden && !runs[1].Hidden && runs[2].Hidden, string.Join(" ", runs));
        // Only the first three runs are measured, as the last may be cut short. Three runs of at
        // most 23 steps make 69, so 70 steps hold them whole.
        for (int k = 0; k < 3; k++) Assert.InRange(runs[k].Steps, 19, 23);

        f.Reelset.paylineLineFrame = 0.3f;
        f.Reelset.paylineAnimDirection = 0f;
        for (int i = 0; i < 50; i++) f.Reelset.UpdatePaylineBoxes();
        Assert.Equal(0.3f, f.Reelset.paylineLineFrame);

        // The box look has no pulse.
        f.Reelset.drawPayLineNoBox = false;
        // The direction is set to moving again, so it is the look alone that keeps the frame at
        // 0.3.
        f.Reelset.paylineAnimDirection = 1f;
        f.Reelset.UpdatePaylineBoxes();
        Assert.Equal(0.3f, f.Reelset.paylineLineFrame);
    }

    // ---- scatters ----

    [Theory]
    // window, forced → result, the S or L cells' play state on the top row
    [InlineData("L,A,B|A,B,C|B,C,A", false, false, true)]
    [InlineData("S,A,B|A,B,C|B,C,A", false, false, false)]
    [InlineData("S,A,B|A,B,C|B,C,A", true, true, true)]
    [InlineData("S,A,B|S,B,C|S,C,A", false, true, true)]
    public void Scatters_animate_when_they_pay_or_are_forced_and_land_animation_alone_does_not_count(string columns, bool forced, bool result, bool playing)
    {
        using var host = new HeadlessHost();
        var f = Dressed(LineFixture.WithSymbols("A,B,C,W1*,W2*,S$,L", columns.Split('|')));
        f.Test.Symbols.GetSymbolData("L")!.animateOnLand = true;
        f.Test.Symbols.GetSymbolData("S")!.forceAnimation = forced;
        f.AddLine("2,2,2");
        f.Reelset.CheckValidPaylines();
        // A lone S does not pay, but forcing it gives true; three S pay without forcing. The L
        // plays in the first case, yet the result stays false, so a caller would not delay the
        // lines for it.
        Assert.Equal(result, f.Reelset.AnimateWinningScatters());
        Assert.Equal(playing, f.Landing(0, 0).animated);
        // Reel 7 is outside the set of three and gives false instead of failing.
        Assert.False(f.Reelset.AnimateWinningReelScatters(7));
    }

    // ---- steady state ----

    [Fact]
    public void Cycling_lines_with_boxes_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var f = Win("A,B,C", "A,B,C", "A,B,C", "A,B,C", "A,B,C");
        f.AddLine("1,1,1,1,1");
        f.AddLine("1,2,3,2,1");
        f.AddLine("3,3,3,3,3");
        f.Reelset.CheckValidPaylines();
        // The recording handler writes a text per event; the reel set's own work is what is measured.
        f.Reelset.handlers = [];
        // With 10 steps per line a round of the queue is short, at most 33 steps for three lines.
        PaylineAnimator a = Animator(f, 10);
        a.StartPaylineAnimation(0f);
        void Step()
        {
            a.Cycle();
            f.Reelset.Animate();
            Subs.Clear();
            f.Reelset.Draw();
        }
        // The warm-up covers at least three rounds, so the copies and lists that the shown lines
        // need exist before the measurement starts.
        for (int i = 0; i < 100; i++) Step();
        // The counter belongs to this thread, so tests running on other threads do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Step();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
