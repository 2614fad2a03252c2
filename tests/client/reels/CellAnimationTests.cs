/*
 * Tests how reel cells animate: frame stepping, the alpha pulse of cells that cannot animate,
 * lighting, scaling, offset objects, starting and terminating, and the allocations of a step. A
 * typical test builds a TestReelset, sets fields on its ReelSymbol cells and advances it with
 * Steps. Listen attaches an AnimationRecorder, whose event texts show what was reported and how
 * often. Cells draw with their own copies of a symbol's material, so the frame and colour shown
 * are read from the copy.
 */
using System.Globalization;
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>Records the two animation events as "End symbol reel row" and "Scale reel row".</summary>
public sealed class AnimationRecorder : ReelsetEventHandler
{
    [NotSetting] public List<string> events = new();

    public override void SymbolAnimationEnd(Reelset reelset, int symbolID, int rID, int sID)
        => events.Add(string.Create(CultureInfo.InvariantCulture, $"End {symbolID} {rID} {sID}"));

    /// <summary>
    /// The last argument, though called symbolID, carries the row: the scale test expects "Scale 0
    /// 1" for symbol A, whose id is 0.
    /// </summary>
    public override void OnSymbolScaleComplete(Reelset reelset, int reelID, int symbolID)
        => events.Add(string.Create(CultureInfo.InvariantCulture, $"Scale {reelID} {symbolID}"));
}

public class CellAnimationTests
{
    /// <summary>A frame look with one row of n grid cells.</summary>
    private static Material FrameStrip(int n)
    {
        var m = new Material("frames") { Shader = MaterialLook.SpriteSheet, RenderQueue = TestReelset.SourceQueue };
        m.SetTexture("_MainTex", new Texture(n * 8, 8, "frames"));
        // With n = 4 the texture is 32 by 8 and the scale 0.25, which makes four columns of 8
        // pixels. A copy shows column k at a horizontal offset of k / n.
        m.SetTextureScale("_MainTex", new Vector2(1f / n, 1f));
        return m;
    }

    /// <summary>One reel of six cells (three visible); symbol A (id 0) at strip index 1 with a grid of n frames.</summary>
    private static TestReelset Animatable(int n, float speed, string strip = "K,A,K,K,K,K")
    {
        var t = new TestReelset("A,K", strip);
        SymbolData a = t.Symbols.GetSymbolData("A")!;
        a.material = FrameStrip(n);
        a.animSpeed = speed;
        // The constructor laid the cells before the grid look was set, so the strip is laid again
        // to give them copies of the new material.
        t.SetStrip(0, strip);
        return t;
    }

    private static AnimationRecorder Listen(TestReelset t)
    {
        var recorder = t.Reelset.SceneObject.AddComponent<AnimationRecorder>();
        // The component is added after the reel set was built, so the links must be refreshed
        // before it can hear events.
        t.Reelset.UpdateLinks();
        return recorder;
    }

    /// <summary>The grid column a copy shows, on a one-row grid of n frames.</summary>
    private static int Shown(ReelSymbol cell, int n) => (int)MathF.Round(cell.material!.MainTextureOffset.X * n);

    /// <summary>
    /// Eleven steps of 0.25 give 2.75, shown as frame 2; the twelfth reaches 3, the last of four
    /// frames, where a cell without looping stops and reports. A looping cell wraps at the frame
    /// count instead: 16 steps make 4, back to 0, and 100 steps make 25, which leaves 1. The speeds
    /// are exact in binary, so positions are compared without a tolerance.
    /// </summary>
    [Theory]
    // loop, frames, speed, direction, steps → frame position, frame shown, still animated, ends reported
    [InlineData(false, 4, 0.25f, 1f, 11, 2.75f, 2, true, 0)]
    [InlineData(false, 4, 0.25f, 1f, 12, 3f, 3, false, 1)]
    [InlineData(false, 4, 0.25f, 1f, 30, 3f, 3, false, 1)]
    [InlineData(false, 5, 0.5f, 1f, 8, 4f, 4, false, 1)]
    [InlineData(false, 4, 0.25f, -1f, 1, 0f, 0, false, 1)]
    [InlineData(true, 4, 0.25f, 1f, 15, 3.75f, 3, true, 0)]
    [InlineData(true, 4, 0.25f, 1f, 16, 0f, 0, true, 0)]
    [InlineData(true, 4, 0.25f, 1f, 18, 0.5f, 0, true, 0)]
    [InlineData(true, 4, 0.25f, 1f, 100, 1f, 1, true, 0)]
    [InlineData(true, 5, 0.5f, 1f, 11, 0.5f, 0, true, 0)]
    // Running backwards the truncating wrap keeps the sign; the cell shows the frame that far from the end.
    [InlineData(true, 4, 1f, -1f, 1, -1f, 3, true, 0)]
    [InlineData(true, 4, 1f, -1f, 2, -2f, 2, true, 0)]
    [InlineData(true, 4, 1f, -1f, 3, -3f, 1, true, 0)]
    [InlineData(true, 4, 1f, -1f, 4, 0f, 0, true, 0)]
    [InlineData(true, 4, 1f, -1f, 5, -1f, 3, true, 0)]
    public void Frames_advance_wrap_when_looping_and_stop_once_when_not(bool loop, int n, float speed, float direction, int steps,
        float frameID, int shown, bool animated, int ends)
    {
        using var host = new HeadlessHost();
        TestReelset t = Animatable(n, speed);
        AnimationRecorder recorder = Listen(t);
        ReelSymbol cell = t.Reel(0).symbols[1];
        cell.animated = true;
        cell.loopAnimation = loop;
        cell.animDirection = direction;

        t.Steps(steps);

        Assert.Equal((frameID, animated), (cell.frameID, cell.animated));
        Assert.Equal(shown, Shown(cell, n));
        Assert.Equal(Enumerable.Repeat("End 0 0 1", ends), recorder.events);
    }

    [Fact]
    public void Each_cell_animates_on_its_own_copy()
    {
        using var host = new HeadlessHost();
        // Only the cell at index 1 is started; two steps at speed 1 bring it to column 2. On a
        // shared material the cell at index 2 would move with it.
        TestReelset t = Animatable(4, 1f, "K,A,A,K,K,K");
        ReelSymbol first = t.Reel(0).symbols[1], second = t.Reel(0).symbols[2];
        Assert.NotSame(first.material, second.material);
        first.animated = true;
        first.loopAnimation = true;
        t.Steps(2);
        Assert.Equal((2, 0), (Shown(first, 4), Shown(second, 4)));
    }

    /// <summary>
    /// Without frames to play, alpha falls by 0.05 a step instead. One step gives 0.95, nineteen
    /// give 0.05, and the twentieth reaches 0 and turns the direction.
    /// </summary>
    [Theory]
    // lit → red, green and blue of the pulsing copy
    [InlineData(true, 1f)]
    [InlineData(false, 0.5f)]
    public void A_cell_that_cannot_animate_pulses_its_alpha_and_never_ends(bool lit, float rgb)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        AnimationRecorder recorder = Listen(t);
        ReelSymbol cell = t.Reel(0).symbols[1];
        cell.fullBright = lit;
        cell.animated = true;

        t.Steps(1);
        Assert.Equal(0.95f, cell.material!.Color.a, 5);
        Assert.Equal((rgb, rgb, rgb), (cell.material.Color.r, cell.material.Color.g, cell.material.Color.b));
        t.Steps(18);
        Assert.Equal((1f, 0.05f), (cell.animDirection, cell.material.Color.a), new PairTolerance());
        // Twenty steps of 0.05 in single precision pass 1 a little: the direction turns at the twentieth.
        t.Steps(1);
        Assert.Equal((-1f, 0f), (cell.animDirection, cell.material.Color.a));
        t.Steps(20);
        Assert.Equal(1f, cell.material.Color.a, 4);
        // 160 steps are four full cycles of 40, down and up, after which the cell must still be
        // playing with nothing reported.
        t.Steps(160);
        Assert.True(cell.animated);
        Assert.Empty(recorder.events);
    }

    /// <summary>
    /// Compares both parts within 1e-5, which absorbs the rounding of repeated single-precision
    /// steps. The hash is constant because values that count as equal must not have different
    /// hashes.
    /// </summary>
    private sealed class PairTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void Every_step_recolours_cells_lit_or_dark_and_a_highlight_lights_one_row()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        t.Reel(0).startup = 2;
        t.Reelset.NoHighlights();
        t.Steps(1);
        var dark = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Rows −1 … 3 are stepped: strip indices 1 … 5; index 0 (row −2) keeps the colour of its copy.
        Assert.Equal(new[] { Color.White, dark, dark, dark, dark, dark }, t.Reel(0).symbols.Select(c => c.material!.Color));

        // Row 1 is index 3, counted from the startup of 2. The call only marks the cell; its
        // colour changes on the next step.
        t.Reelset.HighlightSymbol(0, 1);
        Assert.Equal(dark, t.Reel(0).symbols[3].material!.Color);
        t.Steps(1);
        Assert.Equal(Color.White, t.Reel(0).symbols[3].material!.Color);
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, 6).Where(i => t.Reel(0).symbols[i].fullBright));
    }

    /// <summary>
    /// The index is startup plus row, wrapped at six: row 5 gives 7, so index 1, and row −1 gives 1
    /// as well. Row 6 equals the strip length and lights nothing, nor do reels 1 and −1, which do
    /// not exist.
    /// </summary>
    [Theory]
    // reel, row → the strip index lit (−1: none); the strip holds six cells and starts at index 2
    [InlineData(0, 0, 2)]
    [InlineData(0, 5, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 6, -1)]
    [InlineData(1, 0, -1)]
    [InlineData(-1, 0, -1)]
    public void A_highlight_outside_the_reels_or_past_the_strip_is_ignored(int reelID, int row, int lit)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        t.Reel(0).startup = 2;
        t.Reelset.NoHighlights();
        t.Reelset.HighlightSymbol(reelID, row);
        Assert.Equal(lit < 0 ? Array.Empty<int>() : new[] { lit }, Enumerable.Range(0, 6).Where(i => t.Reel(0).symbols[i].fullBright));
    }

    /// <summary>
    /// From scale 1, steps of 0.4 give 1.4 and 1.8; the third would give 2.2 and is held at the
    /// target 2. Downwards, the third step stops at 0.5 instead of 0.4.
    /// </summary>
    [Theory]
    // target, speed → the scale after each of three steps
    [InlineData(2f, 0.4f, 1.4f, 1.8f, 2f)]
    [InlineData(0.5f, 0.2f, 0.8f, 0.6f, 0.5f)]
    public void A_scale_moves_to_its_target_and_reports_once_with_the_row(float target, float speed, float first, float second, float third)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        AnimationRecorder recorder = Listen(t);
        ReelSymbol cell = t.Reel(0).symbols[1];
        cell.targetScale = target;
        cell.scaleSpeed = speed;
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            t.Steps(1);
            seen.Add(cell.scale);
        }
        Assert.Equal(new[] { first, second, third }, seen, new FloatTolerance());
        // The final scale is exactly the target, not merely near it, and the three further steps
        // below must not report it again.
        Assert.Equal(target, cell.scale);
        t.Steps(3);
        Assert.Equal(new[] { "Scale 0 1" }, recorder.events);
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void An_offset_object_lives_while_its_function_says_so()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        ReelSymbol cell = t.Reel(0).symbols[1], plain = t.Reel(0).symbols[2];
        var moving = new SceneObject("Moving");
        var still = new SceneObject("Still");
        var rows = new List<int>();
        cell.PositionOffset = moving;
        // Called once a step with the reel, the row and the object. It answers true twice and
        // false on the third call, so steps four and five no longer call it.
        cell.UpdateOffset = (reel, row, obj) =>
        {
            Assert.Same(moving, obj);
            rows.Add(row);
            return rows.Count < 3;
        };
        plain.PositionOffset = still;

        t.Steps(5);

        Assert.Equal(new[] { 1, 1, 1 }, rows);
        Assert.True(cell.PositionOffset == null);
        Assert.True(moving.isNull());
        Assert.True(still.isValid());
        Assert.Same(still, plain.PositionOffset);
    }

    /// <summary>
    /// Rows −1 to 3 are five places on a strip of three cells, so rows wrap onto the same cells
    /// again. A cell advanced more than once a step would be past 2.75 after eleven steps.
    /// </summary>
    [Fact]
    public void A_strip_shorter_than_the_drawn_rows_steps_each_cell_once()
    {
        using var host = new HeadlessHost();
        TestReelset t = Animatable(4, 0.25f, "K,A,K");
        AnimationRecorder recorder = Listen(t);
        ReelSymbol cell = t.Reel(0).symbols[1];
        cell.animated = true;
        cell.loopAnimation = false;
        t.Steps(11);
        Assert.Equal((2.75f, true), (cell.frameID, cell.animated));
        t.Steps(1);
        Assert.Equal(new[] { "End 0 0 1" }, recorder.events);
    }

    /// <summary>
    /// A reset puts the cell on frame 0 and reports nothing. Without it the cell goes to the frame
    /// its direction leads to, 3 forwards or 0 backwards, and reports an end unless it loops and
    /// its symbol has spinAnimated off.
    /// </summary>
    [Theory]
    // reset, loop, symbol animates while spinning, direction → frame position, frame shown, ends reported
    [InlineData(false, false, false, 1f, 3f, 3, 1)]
    [InlineData(false, false, false, -1f, 0f, 0, 1)]
    [InlineData(false, true, false, 1f, 3f, 3, 0)]
    [InlineData(false, true, true, 1f, 3f, 3, 1)]
    [InlineData(true, false, false, 1f, 0f, 0, 0)]
    [InlineData(true, true, true, 1f, 0f, 0, 0)]
    public void Terminating_puts_playing_cells_on_their_end_frame_or_frame_zero(bool reset, bool loop, bool spinAnimated, float direction,
        float frameID, int shown, int ends)
    {
        using var host = new HeadlessHost();
        TestReelset t = Animatable(4, 0.25f, "K,K,K,K,A,K");
        t.Symbols.GetSymbolData("A")!.spinAnimated = spinAnimated;
        AnimationRecorder recorder = Listen(t);
        t.Reel(0).startup = 2;
        ReelSymbol cell = t.Reel(0).symbols[4];
        cell.animated = true;
        cell.loopAnimation = loop;
        cell.animDirection = direction;
        cell.frameID = 1.5f;
        // frameID holds only the position; the frame shown by the copy is set separately, and 1 is
        // the whole part of 1.5.
        t.Symbols.GetSymbolData("A")!.animation.SetCurrentFrame(cell.material, 1);

        t.Reelset.TerminateAnimations(reset);

        Assert.Equal((frameID, false), (cell.frameID, cell.animated));
        Assert.Equal(shown, Shown(cell, 4));
        // The position is counted from the start of the strip: index 4 is the third visit from index 2.
        Assert.Equal(Enumerable.Repeat("End 0 0 2", ends), recorder.events);
        Assert.All(t.Reel(0).symbols, c => Assert.True(c.resetAnimation));
    }

    [Fact]
    public void A_dimmed_pulse_stopped_shows_the_lit_colour_until_the_next_step()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K", "K,A,K,K,K,K");
        t.Reelset.NoHighlights();
        ReelSymbol cell = t.Reel(0).symbols[1];
        cell.animated = true;
        t.Steps(5);
        Assert.Equal(0.75f, cell.material!.Color.a, 5);
        // A cell whose symbol is outside the catalogue is only marked.
        t.Reel(0).symbols[3].symbolID = 9;

        // Termination ends the pulse, which stood at alpha 0.75, and puts back full white although
        // the cell is not highlighted; the next step dims it to half again.
        t.Reelset.TerminateAnimations(true);
        Assert.Equal((Color.White, false), (cell.material.Color, cell.animated));
        Assert.True(t.Reel(0).symbols[3].resetAnimation);

        t.Steps(1);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), cell.material.Color);
    }

    /// <summary>
    /// A −1 stands for any reel or any row. Only the three visible rows count, so with A at indices
    /// 0, 2 and 4 the cell at 4 is not started.
    /// </summary>
    [Theory]
    // symbol, reel, row → the cells started ("reel:index"), the answer; two reels "A,B,A,B,A,B" from index 0
    [InlineData("A", -1, -1, "0:0 0:2 1:0 1:2", true)]
    [InlineData("A", 1, -1, "1:0 1:2", true)]
    [InlineData("A", 0, 2, "0:2", true)]
    [InlineData("A", 0, 1, "", false)]
    [InlineData("A", 2, -1, "", false)]
    [InlineData("B", 1, -1, "1:1", true)]
    [InlineData("H", -1, -1, "", false)]
    public void Animate_symbol_starts_the_window_cells_showing_the_symbol(string symbol, int reelID, int row, string started, bool answer)
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,B,C,D,E,F,G,H", "A,B,A,B,A,B", "A,B,A,B,A,B");
        // H is in the catalogue but on neither strip, so its false answer comes from finding no
        // cell and not from an unknown id.
        Assert.Equal(7, t.Id("H"));

        Assert.Equal(answer, t.Reelset.AnimateSymbol(t.Id(symbol), reelID, row));

        var cells = new List<string>();
        for (int r = 0; r < 2; r++)
        {
            for (int i = 0; i < 6; i++)
            {
                ReelSymbol cell = t.Reel(r).symbols[i];
                if (cell.animated) cells.Add(r + ":" + i);
                Assert.Equal(cell.animated, cell.resetAnimation);
            }
        }
        Assert.Equal(started, string.Join(" ", cells));
    }

    [Fact]
    public void A_copy_the_pool_did_not_make_is_destroyed_on_release()
    {
        using var host = new HeadlessHost();
        var pool = new CountingPool();
        var foreign = new Material("foreign");
        pool.Release(foreign);
        // The variable still holds its reference, so this is true only because a destroyed
        // material compares equal to null; Assert.Null would look at the reference instead.
        Assert.True(foreign == null);
        Assert.Equal(0, pool.created);
    }
}

/// <summary>
/// Holds the animation step to zero managed allocations over two reels that mix three looks: A
/// plays a four-column grid, D a frame sequence read from XML, and K keeps its plain material and
/// pulses.
/// </summary>
public class CellAnimationAllocationTests
{
    [Fact]
    public void Stepping_animated_and_pulsing_cells_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,D", "A,K,D,A,K,D", "D,A,K,D,A,K");
        var grid = new Material("grid") { Shader = MaterialLook.SpriteSheet };
        grid.SetTexture("_MainTex", new Texture(32, 8));
        grid.SetTextureScale("_MainTex", new Vector2(0.25f, 1f));
        t.Symbols.GetSymbolData("A")!.material = grid;
        var sequence = new Material("sequence") { Shader = MaterialLook.AnimationSequence };
        sequence.SetTexture("_MainTex", new Texture(64, 64));
        SymbolData d = t.Symbols.GetSymbolData("D")!;
        d.material = sequence;
        d.animation.definition = new TextAsset("three", "<a><t height=\"64\"><f n=\"0\" x=\"0\" y=\"0\" w=\"8\" h=\"8\"/>"
            + "<f n=\"1\" x=\"8\" y=\"0\" w=\"8\" h=\"8\" oX=\"1\" oY=\"1\" oW=\"10\" oH=\"10\"/><f n=\"2\" x=\"16\" y=\"0\" w=\"8\" h=\"8\" r=\"\"/></t></a>");
        Assert.Equal(3, d.animation.MaxFrames);
        t.SetStrip(0, "A,K,D,A,K,D");
        t.SetStrip(1, "D,A,K,D,A,K");
        for (int r = 0; r < 2; r++)
        {
            foreach (ReelSymbol cell in t.Reel(r).symbols)
            {
                cell.animated = true;
                // Looping keeps the cells with frames playing through all the steps; without it
                // they would stop and the loop would measure idle cells.
                cell.loopAnimation = true;
            }
        }
        // Anything allocated only by the first steps falls before the counter is read.
        t.Steps(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Animate directly, so whatever the Steps helper does itself stays out of the count,
        // which covers this thread alone.
        for (int i = 0; i < 500; i++) t.Reelset.Animate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }
}
