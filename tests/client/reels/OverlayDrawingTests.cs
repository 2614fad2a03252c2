/*
 * Checks how symbol overlays are animated and drawn. Animation tests call UpdateOverlayAnimations
 * once per step and note frame positions and events through OverlayEventRecorder. Drawing tests
 * place instances on reel 1, clear the world's recorded submissions, draw, and read position,
 * render queue, layer and order from what was submitted. The fixture's kinds are used in two
 * roles: Halo is drawn as an underlay, before the cells, and Mark and Glow as overlays.
 * Submissions pile up until they are cleared, so a test clears them right before the draw it looks
 * at.
 */
using System.Globalization;
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>Notes the overlay events as "End kind reel index" / "Frame kind reel index @ step".</summary>
public sealed class OverlayEventRecorder : ReelsetEventHandler
{
    [NotSetting] public List<string> events = new();
    /// <summary>
    /// The events do not carry a step number, so Steps sets this before each update.
    /// </summary>
    [NotSetting] public int step;

    public override void OverlayOnAnimationEnd(ReelsetOverlays reelset, int overlayID, int reelID, int instanceID)
        => events.Add(string.Create(CultureInfo.InvariantCulture, $"End {overlayID} {reelID} {instanceID} @{step}"));

    public override void OverlayOnFrameChange(ReelsetOverlays reelset, int overlayID, int reelID, int instanceID)
        => events.Add(string.Create(CultureInfo.InvariantCulture, $"Frame {overlayID} {reelID} {instanceID} @{step}"));
}

/// <summary>
/// The overlay animations on the fixed step and the two draw passes, read from the frame's recorded submissions.
/// The fixture has two reels of six cells (cell 0.5 wide, 1/3 high, half a cell added by the reel set's offset).
/// </summary>
public class OverlayDrawingTests
{
    private const float Tol = 1e-4f;
    private const string Strip = "A,K,W,A,K,A";

    /// <summary>
    /// Looked up at each use, so it belongs to the host of the running test, which must exist by
    /// then.
    /// </summary>
    private static MeshSubmissions Subs => World.Current.Submissions;

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    /// <summary>A frame look with one row of n grid cells.</summary>
    private static Material FrameStrip(int n)
    {
        var m = new Material("overlay frames") { Shader = MaterialLook.SpriteSheet, RenderQueue = TestReelset.SourceQueue };
        // The sheet is n cells of 8 by 8 pixels, and the texture scale of 1/n selects one of them.
        // The frame count can be worked out from that scale.
        m.SetTexture("_MainTex", new Texture(n * 8, 8, "overlay frames"));
        m.SetTextureScale("_MainTex", new Vector2(1f / n, 1f));
        return m;
    }

    /// <summary>The mark kind on a sheet of n frames with the given loop and speed, listened to by a recorder.</summary>
    private static (OverlayFixture f, OverlayEventRecorder rec) Animated(int n, OverlayData.AnimationLoop loop, float speed)
    {
        var f = new OverlayFixture(Strip, Strip);
        OverlayData mark = f.Kinds.GetOverlayData(OverlayFixture.Mark)!;
        mark.material = FrameStrip(n);
        mark.loop = loop;
        mark.animSpeed = speed;
        var rec = f.Reelset.SceneObject.AddComponent<OverlayEventRecorder>();
        // The recorder is added after the fixture has built the reel set, so the links are
        // refreshed to include it.
        f.Reelset.UpdateLinks();
        return (f, rec);
    }

    private static SymbolOverlay AddAnimated(OverlayFixture f, bool triggerAnimEnd = false, bool triggerFrameChange = false, float startFrame = 0f)
    {
        f.Reelset.AddOverlay(0, 0, OverlayFixture.Mark, true, true, startFrame, false, 0f, 1f, true, triggerAnimEnd, triggerFrameChange, true);
        // A new instance goes to the end of the reel's list, so the last entry is the one just
        // added.
        return f.List(0)[^1];
    }

    private static string Steps(OverlayFixture f, OverlayEventRecorder rec, SymbolOverlay o, int steps)
    {
        var frames = new List<string>();
        for (int i = 1; i <= steps; i++)
        {
            rec.step = i;
            // Called directly instead of running host frames, so one loop pass is exactly one
            // animation step.
            f.Reelset.UpdateOverlayAnimations(f.Reelset.reels[0]);
            frames.Add(o.currentFrame.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join(",", frames);
    }

    // ---- animation ----

    [Theory]
    // loop, speed, end trigger, steps → frame positions step by step, still animated, events
    [InlineData(OverlayData.AnimationLoop.Anim_PingPong, 1f, false, 11, "1,2,3,4,4,3,2,1,0,0,1", true, "")]
    [InlineData(OverlayData.AnimationLoop.Anim_PlayOnce, 1f, true, 6, "1,2,3,4,4,4", false, "End 1 0 0 @4")]
    [InlineData(OverlayData.AnimationLoop.Anim_PlayOnce, 1f, false, 6, "1,2,3,4,4,4", true, "")]
    [InlineData(OverlayData.AnimationLoop.Anim_PlayOnce, 0f, true, 2, "0,0", false, "End 1 0 0 @1")]
    [InlineData(OverlayData.AnimationLoop.Anim_Loop, 1.5f, false, 4, "1.5,3,4.5,1", true, "")]
    public void An_instance_steps_through_a_five_frame_sheet_by_its_kinds_loop(OverlayData.AnimationLoop loop, float speed, bool trigger,
        int steps, string expected, bool animated, string events)
    {
        using var host = new HeadlessHost();
        var (f, rec) = Animated(5, loop, speed);
        SymbolOverlay o = AddAnimated(f, triggerAnimEnd: trigger);
        // The sheet's frames are 0 to 4. Ping-pong spends an extra step at each end, hence 4,4 and
        // 0,0. A loop keeps the fraction when it wraps: 4.5 + 1.5 = 6 becomes 1.
        Assert.Equal(expected, Steps(f, rec, o, steps));
        // Play-once stops being animated only when its end trigger is set. Without it the instance
        // stays on frame 4 and raises no event. At speed 0 it ends on the first step, still on
        // frame 0.
        Assert.Equal(animated, o.animated);
        Assert.Equal(events, string.Join(";", rec.events));
    }

    [Fact]
    public void The_frame_change_event_comes_on_each_change_of_the_whole_frame()
    {
        using var host = new HeadlessHost();
        var (f, rec) = Animated(5, OverlayData.AnimationLoop.Anim_Loop, 0.5f);
        SymbolOverlay o = AddAnimated(f, triggerFrameChange: true);
        Assert.Equal("0.5,1,1.5,2,2.5,3,3.5,4,4.5,0", Steps(f, rec, o, 10));
        // At half speed the whole frame changes on the even steps. The wrap from 4.5 to 0 at step
        // 10 counts as a change too.
        Assert.Equal("Frame 1 0 0 @2;Frame 1 0 0 @4;Frame 1 0 0 @6;Frame 1 0 0 @8;Frame 1 0 0 @10", string.Join(";", rec.events));
    }

    [Fact]
    public void A_looping_instance_running_backwards_wraps_within_its_start_frame_and_the_sheet()
    {
        using var host = new HeadlessHost();
        var (f, rec) = Animated(5, OverlayData.AnimationLoop.Anim_Loop, 1f);
        SymbolOverlay o = AddAnimated(f, startFrame: 2f);
        // Overrides the kind's speed of 1 for this instance only.
        f.Reelset.SetOverlayAnimationSpeed(0, 0, -0.75f);
        // The range is from start frame 2 up to 5, a length of 3. The first step gives 2 - 0.75 =
        // 1.25, which is below the start, and adding 3 gives 4.25. Frames 0 and 1 never appear.
        Assert.Equal("4.25,3.5,2.75,2,4.25", Steps(f, rec, o, 5));
    }

    /// <summary>
    /// Two steps bring the phase to 0.1 and the alpha down to 0.9. An unlit instance has its colour
    /// halved as well, and a static kind keeps phase 0 and full alpha.
    /// </summary>
    [Theory]
    // static kind, lit, steps → phase, alpha, red of the copy
    [InlineData(false, true, 2, 0.1f, 0.9f, 1f)]
    [InlineData(false, false, 2, 0.1f, 0.9f, 0.5f)]
    [InlineData(true, true, 2, 0f, 1f, 1f)]
    public void A_kind_that_cannot_animate_pulses_its_alpha_unless_static(bool isStatic, bool lit, int steps, float phase, float alpha, float red)
    {
        using var host = new HeadlessHost();
        // The kind keeps the fixture's material here, without a frame strip, so there are no
        // frames to step through.
        var f = new OverlayFixture(Strip, Strip);
        f.Kinds.GetOverlayData(OverlayFixture.Mark)!.isStatic = isStatic;
        var rec = f.Reelset.SceneObject.AddComponent<OverlayEventRecorder>();
        SymbolOverlay o = AddAnimated(f);
        o.fullBright = lit;
        Steps(f, rec, o, steps);
        Near(phase, o.currentFrame, "phase");
        Near(alpha, o.material!.Color.a, "alpha");
        Near(red, o.material!.Color.r, "red");
    }

    // ---- drawing ----

    /// <summary>The fixture with a clip offset of 0.5 (push 1) and the layers: own 0, no-clip 6, animation 5.</summary>
    private static OverlayFixture Drawn(bool layers = false)
    {
        var f = new OverlayFixture(Strip, Strip);
        f.Reelset.clipOffset = 0.5f;
        // The layer numbers below are set in either case; these two flags decide whether they are
        // used.
        f.Reelset.useNoClipLayer = layers;
        f.Reelset.useAnimLayer = layers;
        f.Reelset.noClipLayer = 6;
        f.Reelset.animLayer = 5;
        return f;
    }

    /// <summary>An instance of a kind on reel 1 at a strip index (travelling with the strip), its row set directly.</summary>
    private static SymbolOverlay Place(OverlayFixture f, int kind, int symbolID, bool animated = false, bool clip = true)
    {
        f.Reelset.AddOverlay(1, 0, kind, clip, true, 0f, true, 0f, 1f, true, false, false, animated);
        SymbolOverlay o = f.List(1)[^1];
        // Overwrites the row given to AddOverlay, so that a test can also use strip cells outside
        // the window.
        o.symbolID = symbolID;
        return o;
    }

    private static int DrawOnly(OverlayFixture f, SymbolOverlay o, int layer = 0)
    {
        // Without this, the count and the first entry could come from an earlier draw.
        Subs.Clear();
        f.Reelset.DrawOverlay(1, o, layer, 1f);
        return Subs.Count;
    }

    /// <summary>
    /// Row 0 is centred at 5/6 and each further row lies 1/3 lower, which puts index 3 at -1/6,
    /// just below the window. Index 5 would be at -5/6; lifted by the strip length of 6 x 1/3 = 2
    /// it comes to 7/6, just above. Index 4 falls outside the band either way, and visible-only
    /// leaves just the window's three rows.
    /// </summary>
    [Theory]
    // visible only, strip index → drawn, y of the quad's centre
    [InlineData(false, 0, true, 0.8333333f)]
    [InlineData(false, 3, true, -0.1666667f)]
    [InlineData(false, 4, false, 0f)]
    [InlineData(false, 5, true, 1.1666667f)]
    [InlineData(true, 2, true, 0.1666667f)]
    [InlineData(true, 3, false, 0f)]
    [InlineData(true, 5, false, 0f)]
    public void An_instance_is_drawn_only_inside_the_band_and_a_row_beyond_it_is_lifted_one_strip_length(bool visibleOnly, int index, bool drawn, float y)
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        f.Reelset.visibleOnly = visibleOnly;
        SymbolOverlay o = Place(f, OverlayFixture.Mark, index);
        Assert.Equal(drawn ? 1 : 0, DrawOnly(f, o));
        if (drawn) Near(y, Subs[0].matrix.M42, "y");
    }

    /// <summary>
    /// An unclipped instance is drawn at depth -1. A clipped Mark gets there when animated in the
    /// window, but not at index 5, outside it; Frame at index 2 stays at 0. Animation adds 5 to an
    /// overlay's queue, 3001 to 3006, wherever it stands. Halo, an underlay, gets neither from
    /// animation and stays at 3004.
    /// </summary>
    [Theory]
    // kind, strip index, animated, clip → z of the quad, its render queue
    [InlineData(OverlayFixture.Mark, 0, false, true, 0f, 3001)]
    [InlineData(OverlayFixture.Mark, 0, false, false, -1f, 3001)]
    [InlineData(OverlayFixture.Mark, 0, true, true, -1f, 3006)]
    [InlineData(OverlayFixture.Mark, 5, true, true, 0f, 3006)]
    [InlineData(OverlayFixture.Mark, 2, true, true, -1f, 3006)]
    [InlineData(OverlayFixture.Frame, 2, true, true, 0f, 3006)]
    [InlineData(OverlayFixture.Halo, 0, true, true, 0f, 3004)]
    [InlineData(OverlayFixture.Halo, 0, true, false, -1f, 3004)]
    public void The_depth_and_queue_follow_clipping_animation_and_full_visibility(int kind, int index, bool animated, bool clip, float z, int queue)
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        SymbolOverlay o = Place(f, kind, index, animated, clip);
        Assert.Equal(1, DrawOnly(f, o));
        Near(z, Subs[0].matrix.M43, "z");
        Assert.Equal(queue, Subs[0].renderQueue);
    }

    [Fact]
    public void An_animated_popup_underlay_is_raised_like_an_overlay()
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        SymbolOverlay o = Place(f, OverlayFixture.Halo, 0, animated: true);
        // As a popup the underlay gets the same step of 5 as an animated overlay, 3004 to 3009.
        o.popup = true;
        DrawOnly(f, o);
        Assert.Equal(3009, Subs[0].renderQueue);
    }

    /// <summary>
    /// Added to the usual place, the object's 0.1, 0.2 and 0.3 turn 0.75, 0.8333 and the pushed
    /// depth -1 into 0.85, 1.0333 and -0.7. Otherwise its x and y replace the place, and the depth
    /// stays at -1. Both raise the queue from 3001 to 3002.
    /// </summary>
    [Theory]
    // additive, row → translation x, y, z, render queue
    [InlineData(true, 0, 0.85f, 1.0333333f, -0.7f, 3002)]
    [InlineData(false, 0, 0.1f, 0.2f, -1f, 3002)]
    public void A_position_offset_object_moves_the_quad_one_queue_up(bool additive, int row, float x, float y, float z, int queue)
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        SymbolOverlay o = Place(f, OverlayFixture.Mark, row);
        // The offset object hangs on the reel's cell, not on the overlay, which finds it through
        // its strip index.
        ReelSymbol cell = f.Reelset.reels[1].symbols[row];
        var marker = new SceneObject("marker");
        marker.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        cell.PositionOffset = marker;
        cell.AdditiveOffset = additive;
        Assert.Equal(1, DrawOnly(f, o));
        Near(x, Subs[0].matrix.M41, "x");
        Near(y, Subs[0].matrix.M42, "y");
        Near(z, Subs[0].matrix.M43, "z");
        Assert.Equal(queue, Subs[0].renderQueue);
    }

    /// <summary>
    /// The plain quad is 0.5 by 1/3 at 0.75, 0.8333. An instance scale of 2 doubles both sides,
    /// while the kind's 2 in x doubles only the width. The kind offset of 0.5 moves the second quad
    /// 0.5 to the right, and the instance offset of 1 lifts the third by one cell height of 1/3.
    /// </summary>
    [Theory]
    // kind scale x, instance scale, kind offset x, instance offset → x, y, width, height of the quad
    [InlineData(1f, 1f, 0f, 0f, 0.75f, 0.8333333f, 0.5f, 0.3333333f)]
    [InlineData(1f, 2f, 0.5f, 0f, 1.25f, 0.8333333f, 1f, 0.6666667f)]
    [InlineData(2f, 1f, 0f, 1f, 0.75f, 1.1666667f, 1f, 0.3333333f)]
    public void Scale_and_offsets_of_kind_and_instance_place_and_size_the_quad(float kindScale, float scale, float kindOffset, float offset,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        OverlayData mark = f.Kinds.GetOverlayData(OverlayFixture.Mark)!;
        mark.scale = new Vector2(kindScale, 1f);
        mark.offset = new Vector2(kindOffset, 0f);
        SymbolOverlay o = Place(f, OverlayFixture.Mark, 0);
        o.scale = new Vector2(scale, scale);
        o.offset = offset;
        DrawOnly(f, o);
        Matrix4x4 m = Subs[0].matrix;
        Near(x, m.M41, "x");
        Near(y, m.M42, "y");
        Near(w, m.M11, "width");
        Near(h, m.M22, "height");
    }

    /// <summary>
    /// An overlay goes to the no-clip layer when it is unclipped, when its reel stands still, or
    /// when it is animated inside the window; the last also gives it the animation layer. At index
    /// 5 animation gives neither while the reel spins. An underlay gets no extra layer unless it is
    /// a popup, and then only the animation layer.
    /// </summary>
    [Theory]
    // underlay, popup, animated, clip, reel spin, strip index → animation layer, no-clip layer
    [InlineData(true, false, true, false, 0f, 0, false, false)]
    [InlineData(true, true, true, false, 0f, 0, true, false)]
    [InlineData(false, false, true, true, 2f, 0, true, true)]
    [InlineData(false, false, false, false, 2f, 0, false, true)]
    [InlineData(false, false, false, true, 0f, 0, false, true)]
    [InlineData(false, false, false, true, 2f, 0, false, false)]
    [InlineData(false, false, true, true, 2f, 5, false, false)]
    public void The_layer_rules_keep_underlays_on_their_own_layer(bool underlay, bool popup, bool animated, bool clip, float spin, int index,
        bool anim, bool noClip)
    {
        using var host = new HeadlessHost();
        var f = Drawn(layers: true);
        SymbolOverlay o = Place(f, underlay ? OverlayFixture.Halo : OverlayFixture.Mark, index, animated, clip);
        o.popup = popup;
        ReelData reel = f.Reelset.reels[1];
        reel.spin = spin;
        Assert.Equal((anim, noClip), (f.Reelset.UseAnimLayer(o, reel), f.Reelset.UseNoClipLayer(o, reel)));
    }

    [Fact]
    public void The_passes_draw_underlays_on_the_own_layer_and_overlays_on_their_layers_skipping_marked_ones()
    {
        using var host = new HeadlessHost();
        var f = Drawn(layers: true);
        // The reel has to be spinning, or the clipped, still instance would go to the no-clip
        // layer as well.
        f.Reelset.reels[1].spin = 2f;
        SymbolOverlay halo = Place(f, OverlayFixture.Halo, 0, animated: true, clip: false);
        SymbolOverlay glow = Place(f, OverlayFixture.Mark, 1, animated: true);
        SymbolOverlay loose = Place(f, OverlayFixture.Mark, 2, clip: false);
        SymbolOverlay still = Place(f, OverlayFixture.Mark, 0);
        // Same kind and row as the glow instance, so only the deleted mark can keep it from being
        // drawn.
        SymbolOverlay gone = Place(f, OverlayFixture.Mark, 1);
        gone.deleted = true;
        Subs.Clear();
        f.Reelset.DrawUnderlays();
        f.Reelset.DrawOverlays();
        var seen = new List<string>();
        for (int i = 0; i < Subs.Count; i++)
        {
            Material m = Subs[i].material;
            // Each instance has its own material copy, so the material tells which one was drawn;
            // "?" would reveal a submission that belongs to none of them.
            string who = m == halo.material ? "halo" : m == glow.material ? "glow" : m == loose.material ? "loose" : m == still.material ? "still" : "?";
            seen.Add(who + ":" + Subs[i].layer.ToString(CultureInfo.InvariantCulture));
        }
        // Halo comes first because the underlay pass runs first, and it stays on layer 0 although
        // it is animated and unclipped.
        Assert.Equal("halo:0,glow:5,loose:6,still:0", string.Join(",", seen));
    }

    [Theory]
    // animated only, still only, animated, position-offset object → drawn
    [InlineData(true, false, false, false, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, true, false, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, true, true, true, true)]
    public void Animated_only_and_still_only_kinds_yield_to_a_position_offset_object(bool animatedOnly, bool stillOnly, bool animated, bool offsetObject, bool drawn)
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        OverlayData mark = f.Kinds.GetOverlayData(OverlayFixture.Mark)!;
        mark.animatedOnly = animatedOnly;
        mark.nonAnimatedOnly = stillOnly;
        SymbolOverlay o = Place(f, OverlayFixture.Mark, 0, animated);
        // With an offset object on the cell both restrictions are lifted: an animated-only kind is
        // drawn while still, and a still-only kind while animated.
        if (offsetObject) f.Reelset.reels[1].symbols[0].PositionOffset = new SceneObject("marker");
        Assert.Equal(drawn ? 1 : 0, DrawOnly(f, o));
    }

    [Fact]
    public void An_instance_of_a_vanished_kind_is_marked_at_its_draw()
    {
        using var host = new HeadlessHost();
        var f = Drawn();
        SymbolOverlay o = Place(f, OverlayFixture.Mark, 0);
        // No kind has the id 9, as if the kind had been removed while its instance was still
        // listed.
        o.overlayID = 9;
        Assert.Equal(0, DrawOnly(f, o));
        Assert.True(o.deleted);
        // Drawing only marks the instance; it does not ask for a purge of the list.
        Assert.False(f.Reelset.purgeRequired);
    }

    [Fact]
    public void The_frame_draws_underlays_before_the_cells_and_overlays_after_them()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture(Strip, Strip);
        f.Reelset.PopulateWithOverlays(true);
        // Single also checks that the wild in the strip brought exactly one instance of this kind.
        SymbolOverlay halo = f.List(0).Single(o => o.overlayID == OverlayFixture.Halo);
        SymbolOverlay glow = f.List(0).Single(o => o.overlayID == OverlayFixture.Glow);
        Material wildCell = f.Reelset.reels[0].symbols[2].material!;
        Subs.Clear();
        f.Reelset.Draw();
        // Position of the first submission with this material, or -1 when it was not drawn.
        int At(Material m)
        {
            for (int i = 0; i < Subs.Count; i++) if (Subs[i].material == m) return i;
            return -1;
        }
        int h = At(halo.material!), c = At(wildCell), g = At(glow.material!);
        // The test for h >= 0 is needed because -1 would pass as coming before the cell. The other
        // two then have to be larger than h, so they were drawn as well.
        Assert.True(h >= 0 && h < c && c < g, $"underlay at {h}, wild cell at {c}, overlay at {g}");
    }
}
