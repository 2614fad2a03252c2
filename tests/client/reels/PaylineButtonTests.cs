/*
 * Tests sprite stepping, the payout panel and the line buttons, mostly by calling the components
 * directly instead of waiting for frames. The button tests share Setup, which builds two groups of
 * seven buttons and one or more reel sets whose lines point to that row, then publishes the reel
 * sets through the static TBSharedData.GetAllReelsets. A press goes from the button through that
 * list to the lit cells, while PaylineAnimator goes the other way, from a shown line to its
 * buttons and panel. Line indexes start at 0 and button names at 1, so index 6 belongs to button
 * "7".
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

/// <summary>The frame-stepping components: a tiled sprite's frame index and a sheet shown on a renderer or texture widget.</summary>
public class SpriteAnimationTests
{
    /// <summary>
    /// Looping, 3.5 + 0.75 = 4.25 passes 4 and becomes 0.25, while -1.25 is kept as a negative
    /// frame. Without looping the last frame is frames - 1, so 4.25 is held at 3. Completion is
    /// reported only on the step that arrives at an end: 2.5 + 0.5 reports it, a start at 3 does
    /// not.
    /// </summary>
    [Theory]
    // frame, speed, frames, loop → next frame, completed
    [InlineData(3.5f, 0.75f, 4, true, 0.25f, false)]
    [InlineData(1f, 0.25f, 4, true, 1.25f, false)]
    [InlineData(-0.5f, -0.75f, 4, true, -1.25f, false)]
    [InlineData(3.5f, 0.75f, 4, false, 3f, true)]
    [InlineData(3f, 0.75f, 4, false, 3f, false)]
    [InlineData(2.5f, 0.5f, 4, false, 3f, true)]
    [InlineData(0.25f, -0.5f, 4, false, 0f, true)]
    [InlineData(2f, 0.5f, 4, false, 2.5f, false)]
    public void A_frame_wraps_when_looping_and_stops_at_the_ends_otherwise(float frame, float speed, int frames, bool loop,
        float next, bool completed)
    {
        float got = SpriteAnimation.Advance(frame, speed, frames, loop, out bool done);
        Assert.Equal((next, completed), (got, done));
    }

    /// <summary>
    /// Implements no interface and is registered nowhere in the test, so the method must keep the
    /// exact name under which the completion is sent.
    /// </summary>
    public sealed class CompletionCounter : Component
    {
        public int heard;
        public void OnSpriteAnimationCompleted() => heard++;
    }

    /// <summary>
    /// With three frames the end is frame 2, though the widget has four tiles. At half a frame per
    /// step the tile changes on steps 2 and 4, and step 4 also completes; the later steps hold
    /// frame 2 without another message.
    /// </summary>
    [Fact]
    public void Not_looping_sends_the_completion_once_on_reaching_the_end_and_the_tile_follows_whole_frames()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("coin");
        var widget = so.AddComponent<TiledSpriteWidget>();
        widget.columns = 2; widget.rows = 2;
        var counter = so.AddComponent<CompletionCounter>();
        var anim = so.AddComponent<SpriteAnimation>();
        anim.animSpeed = 0.5f; anim.maxFrames = 3; anim.loop = false;
        // Disabled so that the explicit Step calls alone move the frame.
        anim.Enabled = false;
        // frame after each step, tile, changed mark, completions heard
        var expected = new (float, int, bool, int)[]
        {
            (0.5f, 0, false, 0), (1f, 1, true, 0), (1.5f, 1, false, 0), (2f, 2, true, 1), (2f, 2, false, 1), (2f, 2, false, 1),
        };
        foreach (var e in expected)
        {
            // Cleared before each step, so the mark tells whether this step alone changed the
            // tile.
            widget.changed = false;
            anim.Step();
            Assert.Equal(e, (anim.frameID, widget.frameIndex, widget.changed, counter.heard));
        }
    }

    /// <summary>
    /// A texture scale of 0.25 both ways makes a sheet of 4 × 4 = 16 frames. A new material is
    /// returned on each call, so a test that compares identity must hold on to the one it assigned.
    /// </summary>
    private static Material Grid()
    {
        var m = new Material("grid") { Shader = MaterialLook.SpriteSheet };
        m.SetTexture("_MainTex", new Texture(256, 256, "big"));
        m.SetTextureScale("_MainTex", new Vector2(0.25f, 0.25f));
        return m;
    }

    [Fact]
    public void A_sheet_at_speed_0_shows_its_frame_again_every_step_on_the_texture_widgets_material()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("sheet");
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.material = Grid();
        var widget = so.AddComponent<TextureWidget>();
        widget.material = new Material("shown");
        var anim = so.AddComponent<SpriteSheetAnimation>();
        anim.animSpeed = 0f;
        anim.frame = 5f;
        // The frame lets the component start and find its widget and frame count; at speed 0 it
        // leaves the frame number at 5.
        host.Frame();
        Assert.Same(widget, anim.uiTexture);
        Assert.Equal(16, anim.anim.maxFrames);
        // 5 = 1 × 4 + 1, so the offset is 1 × 0.25 across and, as rows count from the top while
        // the offset counts from the bottom, 1 - 2 × 0.25 = 0.5 up.
        anim.Step();
        // Frame 5 of a 4 × 4 grid: column 1 of the second row from the top.
        Assert.Equal((new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.25f)), (widget.material.MainTextureOffset, widget.material.MainTextureScale));
        // Moved away by hand: the next step must write the offset again although the frame number
        // has not changed.
        widget.material.MainTextureOffset = Vector2.Zero;
        anim.Step();
        Assert.Equal((5f, new Vector2(0.25f, 0.5f)), (anim.frame, widget.material.MainTextureOffset));
        // The shared material of the renderer is left alone.
        Assert.Equal(Vector2.Zero, Grid().MainTextureOffset);
    }

    /// <summary>
    /// Ends on frame 2 + 1 = 3, the last column of the top row, which gives the offset (0.75,
    /// 0.75).
    /// </summary>
    [Fact]
    public void Without_a_texture_widget_the_frame_lands_on_the_renderers_own_material()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("sheet");
        var renderer = so.AddComponent<MeshRenderer>();
        Material shared = Grid();
        renderer.material = shared;
        var anim = so.AddComponent<SpriteSheetAnimation>();
        anim.animSpeed = 1f;
        anim.frame = 15f;
        host.Frame();
        // Switched off after start-up and before the frame is set again, so the single Step below
        // is the only advance from frame 2.
        anim.Enabled = false;
        anim.frame = 2f; anim.animSpeed = 1f;
        anim.Step();
        // The renderer now holds its own material, and the one first assigned keeps its offset of
        // zero.
        Assert.NotSame(shared, renderer.material);
        Assert.Equal((3f, new Vector2(0.75f, 0.75f)), (anim.frame, renderer.material!.MainTextureOffset));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }
}

/// <summary>The payout panel's texts and the total it is given for a line.</summary>
public class PaylinePayoutTests
{
    /// <summary>
    /// Builds the four children under the names the panel looks for, each with the widget type it
    /// expects. The panel component is added last, when the children are already there to be found.
    /// </summary>
    private static TBPaylinePayout Panel()
    {
        var so = new SceneObject("Payout");
        foreach (string name in new[] { "Symbol", "Payline", "Count", "Total" })
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(so.Transform);
            if (name == "Symbol") c.AddComponent<TiledSpriteWidget>();
            else if (name == "Payline") c.AddComponent<SpriteWidget>();
            else c.AddComponent<LabelWidget>();
        }
        return so.AddComponent<TBPaylinePayout>();
    }

    /// <summary>
    /// Zero leaves only the equals sign, as the amount is formatted without a digit for it.
    /// </summary>
    [Theory]
    [InlineData(12500f, "=12,500")]
    [InlineData(0f, "=")]
    [InlineData(1234567f, "=1,234,567")]
    public void The_total_shows_an_equals_sign_and_the_grouped_amount(float total, string text)
    {
        using var host = new HeadlessHost();
        TBPaylinePayout panel = Panel();
        panel.Total = total;
        Assert.Equal(text, panel.totalLabel!.text);
    }

    /// <summary>
    /// SymbolID reads back the tile that was set, and the widget's changed mark shows that it has
    /// to be redrawn.
    /// </summary>
    [Fact]
    public void The_count_shows_an_x_and_the_symbol_picks_its_tile()
    {
        using var host = new HeadlessHost();
        TBPaylinePayout panel = Panel();
        panel.SymbolCount = 3;
        panel.SymbolID = 4;
        panel.PaylineSprite = "line7";
        Assert.Equal(("3x", 4, true, "line7"), (panel.countLabel!.text, panel.SymbolID, panel.symbolSprite!.changed, panel.paylineSprite!.spriteName));
    }

    [Fact]
    public void Before_the_children_are_found_the_setters_do_nothing()
    {
        using var host = new HeadlessHost();
        TBPaylinePayout panel = Panel();
        // Puts the panel back into its state before the lookup. The setters then drop their
        // values, so the getters give 0 and the label stays empty.
        panel.ready = false;
        panel.SymbolCount = 3;
        panel.Total = 50f;
        Assert.Equal((0, 0f, ""), (panel.SymbolCount, panel.Total, panel.countLabel!.text));
    }

    /// <summary>
    /// Otherwise the total is pay × multiplier × bet / lines: 10 × 2 × 50 / 20 = 50. A
    /// server-evaluated 375 is not scaled again, and with zero lines the pay of 10 comes back
    /// without a division.
    /// </summary>
    [Theory]
    // pay, server-evaluated, multiplier, bet, lines → total
    [InlineData(10f, false, 1f, 20f, 20, 10f)]
    [InlineData(10f, false, 2f, 50f, 20, 50f)]
    [InlineData(375f, true, 2f, 50f, 20, 375f)]
    [InlineData(10f, false, 1f, 20f, 0, 10f)]
    public void A_lines_total_is_the_pay_as_it_came_on_the_server_else_scaled_to_the_bet(float pay, bool server, float mult,
        float bet, int lines, float total)
    {
        Assert.Equal(total, PaylineAnimator.LineTotal(pay, server, mult, bet, lines));
    }
}

/// <summary>
/// The side buttons: two groups (left and right) of buttons "1" … "7" under a row that the line set owns, on reel
/// sets of three reels; line 7 runs along the top row, the others along the middle.
/// </summary>
public class PaylineButtonTests
{
    private sealed class Setup
    {
        public readonly List<LineFixture> Fixtures = new();
        public readonly SceneObject Row = new("PaylineButtons");
        /// <summary>
        /// Keyed by side and number, such as "left7". The key stays the same when a test renames
        /// the button's object.
        /// </summary>
        public readonly Dictionary<string, Transform> Buttons = new();

        /// <summary>
        /// With secondHasClip false the right-hand buttons get no animator at all. The left group
        /// is built first, and that order shows in the buttons found for a line and in which pulses
        /// start.
        /// </summary>
        public Setup(int reelsets, bool secondHasClip = true)
        {
            foreach (string side in new[] { "left", "right" })
            {
                var group = new SceneObject(side);
                group.Transform.SetParent(Row.Transform);
                group.AddComponent<PaylineButtons>();
                for (int n = 1; n <= 7; n++)
                {
                    var b = new SceneObject(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    b.Transform.SetParent(group.Transform);
                    b.AddComponent<PaylineButton>();
                    if (side == "left" || secondHasClip)
                    {
                        var anim = b.AddComponent<ClipAnimator>();
                        // Filed under PaylineAnimator.ButtonClip, the key the animator looks up,
                        // not under the clip's own name. The width goes from 1 to 1.2 and back
                        // within one second.
                        anim.AddClip(new AnimationClip("pulse").AddCurve("", ClipProperty.ScaleX,
                            new Keyframe(0f, 1f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 1f)), PaylineAnimator.ButtonClip);
                    }
                    Buttons[side + n] = b.Transform;
                }
            }
            for (int i = 0; i < reelsets; i++)
            {
                var f = new LineFixture("A,B,C", "A,B,C", "A,B,C");
                for (int n = 1; n <= 6; n++) f.AddLine("2,2,2");
                f.AddLine("1,1,1");
                f.Config.PaylineButtons = Row;
                var animator = f.Reelset.SceneObject.AddComponent<PaylineAnimator>();
                animator.reelset = f.Reelset;
                Fixtures.Add(f);
            }
            var list = Fixtures.Select(f => f.Reelset).ToList();
            // A static that each new Setup replaces with its own list, so a press acts on the reel
            // sets of the latest Setup.
            TBSharedData.GetAllReelsets = () => list;
        }

        /// <summary>
        /// Only for buttons that carry the clip; for one without it the lookup fails on null.
        /// </summary>
        public ClipState Clip(string button) => Buttons[button].SceneObject.GetComponent<ClipAnimator>()![PaylineAnimator.ButtonClip]!;

        /// <summary>Per reel "top middle" as 1 (lit) or 0: "10 10 10" is line 7 lit, "11 11 11" untouched.</summary>
        public string TopLit(int reelset)
        {
            LineFixture f = Fixtures[reelset];
            return string.Join(" ", Enumerable.Range(0, 3).Select(r =>
                (f.Landing(r, 0).fullBright ? "1" : "0") + (f.Landing(r, 1).fullBright ? "1" : "0")));
        }

        public void Press(string button) => Buttons[button].SceneObject.GetComponent<PaylineButton>()!.OnClick();
    }

    /// <summary>
    /// With free games left the press changes nothing on either reel set. A spinning reel set is
    /// passed over by itself, and the idle one still lights the line.
    /// </summary>
    [Theory]
    // free games left, the second reel set spins → top row lit on reel set 0, on reel set 1
    [InlineData(3, false, "11 11 11", "11 11 11")]
    [InlineData(0, false, "10 10 10", "10 10 10")]
    [InlineData(0, true, "10 10 10", "11 11 11")]
    public void A_press_on_line_7_lights_it_on_every_idle_reel_set_using_that_row_outside_free_games(int freeGames,
        bool secondSpins, string first, string second)
    {
        using var host = new HeadlessHost();
        var s = new Setup(2);
        // One moving reel is enough for the whole reel set to count as spinning.
        if (secondSpins) s.Fixtures[1].Reelset.reels[0].spin = 1f;
        TBSharedData.freeGames = freeGames;
        s.Press("right7");
        Assert.Equal((first, second), (s.TopLit(0), s.TopLit(1)));
    }

    [Fact]
    public void A_reel_set_whose_lines_own_another_row_is_left_alone()
    {
        using var host = new HeadlessHost();
        var s = new Setup(2);
        // Changed after Setup, so the second reel set is still in the shared list and only the
        // differing row keeps it out.
        s.Fixtures[1].Config.PaylineButtons = new SceneObject("other row");
        s.Press("left7");
        Assert.Equal(("10 10 10", "11 11 11"), (s.TopLit(0), s.TopLit(1)));
    }

    /// <summary>
    /// The number is parsed from the object's name, so "x" yields no line: nothing is lit and the
    /// log names the button.
    /// </summary>
    [Fact]
    public void A_button_not_named_by_a_number_is_ignored_with_a_log_line()
    {
        using var host = new HeadlessHost();
        var s = new Setup(1);
        s.Buttons["left7"].SceneObject.Name = "x";
        s.Press("left7");
        Assert.Equal("11 11 11", s.TopLit(0));
        Assert.True(host.LoggedContaining("Payline button 'x'"));
    }

    /// <summary>
    /// The buttons are handled left first. When the right one lacks the clip, the left pulse has
    /// already been started and keeps playing.
    /// </summary>
    [Theory]
    // the right-hand buttons carry the clip → left, right playing
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void A_shown_line_restarts_its_buttons_pulse_up_to_the_first_without_the_clip(bool secondHasClip, bool left, bool right)
    {
        using var host = new HeadlessHost();
        var s = new Setup(1, secondHasClip);
        PaylineAnimator animator = s.Fixtures[0].Reelset.GetComponent<PaylineAnimator>()!;
        // Set away from zero so that the expected time of 0 proves a restart and not an untouched
        // clip.
        s.Clip("left7").Time = 0.4f;
        animator.StartPaylineAnim(6);
        ClipAnimator? r = s.Buttons["right7"].SceneObject.GetComponent<ClipAnimator>();
        Assert.Equal((left, 0f, 1f, right), (s.Clip("left7").IsPlaying, s.Clip("left7").Time, s.Clip("left7").Speed,
            r != null && r.IsPlayingClip(PaylineAnimator.ButtonClip)));
        Assert.False(s.Clip("left3").IsPlaying);
    }

    [Fact]
    public void Stopping_a_line_freezes_its_buttons_on_their_first_frame()
    {
        using var host = new HeadlessHost();
        var s = new Setup(1);
        PaylineAnimator animator = s.Fixtures[0].Reelset.GetComponent<PaylineAnimator>()!;
        animator.StartPaylineAnim(6);
        // Lets the pulse run on, so that the stop has a changed time and width to put back.
        host.Frames(10);
        animator.StopPaylineAnim(6);
        foreach (string b in new[] { "left7", "right7" })
        {
            ClipState c = s.Clip(b);
            // The clip still counts as playing; the speed of 0 is what holds it on its first
            // frame.
            Assert.Equal((0f, 0f, true), (c.Time, c.Speed, c.IsPlaying));
            // No frame runs after the stop, so the stop itself must have written the first key's
            // width of 1 to the button.
            Assert.Equal(1f, s.Buttons[b].LocalScale.X, 4);
        }
    }

    [Fact]
    public void A_shown_line_fills_the_panel_and_the_buttons_are_found_per_group()
    {
        using var host = new HeadlessHost();
        var s = new Setup(1);
        LineFixture f = s.Fixtures[0];
        PaylineAnimator animator = f.Reelset.GetComponent<PaylineAnimator>()!;
        var preview = new SceneObject("preview");
        preview.Transform.SetParent(s.Buttons["left7"]);
        // The panel's line picture is expected to come from this sprite under the line's button.
        preview.AddComponent<SpriteWidget>().spriteName = "line7";
        var panelObject = new SceneObject("Payout");
        foreach (string name in new[] { "Symbol", "Payline", "Count", "Total" })
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(panelObject.Transform);
            if (name == "Symbol") c.AddComponent<TiledSpriteWidget>();
            else if (name == "Payline") c.AddComponent<SpriteWidget>();
            else c.AddComponent<LabelWidget>();
        }
        // Hidden first, so that the shown line has to switch the panel on. The children are then
        // looked up by an explicit call.
        panelObject.SetActive(false);
        animator.paylinePayout = panelObject.AddComponent<TBPaylinePayout>();
        animator.paylinePayout.FindChildren();
        PaylineData line = f.Config.paylines[6];
        line.PayAmount = 10f; line.SymbolID = 2; line.SymbolCount = 3;
        // 10 × 1 × 20 / 20 lines leaves the pay at 10, hence "=10" on the panel.
        f.Reelset.currentBet = 20f; f.Reelset.currentMultiplier = 1f;
        TBSharedData.lastSpinLines = 20;
        TBSharedData.gameTypeSS = false;

        // One button per group, in the order of the groups under the row.
        Assert.Equal(new[] { s.Buttons["left7"], s.Buttons["right7"] }, animator.GetPaylineButtons("7"));
        animator.StartPaylineAnim(6);
        TBPaylinePayout p = animator.paylinePayout;
        Assert.Equal((true, "line7", "=10", "3x", 2), (panelObject.ActiveSelf, p.paylineSprite!.spriteName, p.totalLabel!.text, p.countLabel!.text, p.SymbolID));
    }

    [Fact]
    public void The_handlers_hear_a_shown_line_without_a_panel_or_buttons()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C", "A,B,C", "A,B,C");
        f.AddLine("2,2,2");
        var animator = f.Reelset.SceneObject.AddComponent<PaylineAnimator>();
        animator.reelset = f.Reelset;
        // Emptied so that the event checked below can only come from the line started here.
        f.Test.Handler.events.Clear();
        // Read again after the animator was added, so the list matches the components now on the
        // object.
        f.Reelset.handlers = f.Reelset.GetComponents<ReelsetEventHandler>();
        animator.StartPaylineAnim(0);
        Assert.Equal(new List<Transform>(), animator.GetPaylineButtons("1"));
        Assert.Contains("OnPaylineAnim 0", f.Test.Handler.Names);
        // Stopping must also work with no panel and no buttons to reset.
        animator.StopPaylineAnim(0);
    }
}
