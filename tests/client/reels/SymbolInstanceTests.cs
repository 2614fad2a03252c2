/*
 * Builds a small reel set whose coin symbol is drawn as a 3D instance and checks how such
 * instances are pooled. InstanceFixture sets up the template, the camera rig and the reels, and
 * its Frame method runs availability, drawing and purging in that order: drawing takes entries by
 * cell key, and the purges then deal with what was not taken. CountingController counts the
 * requests made to an instance. SymbolInstanceTests reads the pool's first list after these steps
 * and compares keys, locks, layers, camera depths and object identity.
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>A symbol controller that counts what the reel set asks of it.</summary>
public sealed class CountingController : SymbolController
{
    [NotSetting] public int animates, resets, hides, lightOns, lightOffs;

    /// <summary>
    /// Counting sits on the request methods, so the numbers tell what the reel set asked for,
    /// whether or not a host frame has run the play or the reset.
    /// </summary>
    public override void Animate() { animates++; base.Animate(); }
    public override void ResetAnimation(bool stop) { resets++; base.ResetAnimation(stop); }
    public override void Hide() { hides++; base.Hide(); }
    public override void LightOn() { lightOns++; base.LightOn(); }
    public override void LightOff() { lightOffs++; base.LightOff(); }
}

/// <summary>
/// Five reels of three rows on layer 8 whose symbol "C" carries a 3D template (a cube at local depth 5, optionally
/// with a counting controller) and a camera-rig template with one clip camera (depth 5) and one no-clip camera
/// (depth 6), each with a viewport offset. Rig steps 0.145 and 0.029, pixel size 0.001, base offset (0.01, 0.02).
/// </summary>
public sealed class InstanceFixture
{
    public const int Layer = 8, NoClip = 9, Inactive = 12;
    public const float ClipDepth = 5f, NoClipDepth = 6f;
    public static readonly Vector3 TemplatePosition = new(0f, 0f, 5f);

    public TestReelset Test { get; }
    public Reelset Reelset => Test.Reelset;
    public SceneObject Template { get; }
    public SymbolData Coin { get; }

    public InstanceFixture(bool controller = true, bool canReset = true, params string[] strips)
    {
        // By default the coin stands once, at index 1 of reel 2, so one frame yields one pool
        // entry. Tests that read the pool with Single rely on this.
        if (strips.Length == 0) strips = ["A,K,A,K,A,K", "A,K,A,K,A,K", "A,C,A,K,A,K", "A,K,A,K,A,K", "A,K,A,K,A,K"];
        Test = new TestReelset("A,K,C", strips);
        // With startup 0 a strip index is also the row; a startup of 3 moves index 1 to row 1 − 3
        // = −2.
        foreach (ReelData reel in Reelset.reels) reel.startup = 0;
        Reelset.SceneObject.Layer = Layer;
        Reelset.noClipLayer = NoClip;
        Reelset.inactiveLayer = Inactive;
        Reelset.camerasOffset = new Vector2(0.01f, 0.02f);

        Template = SceneObject.NewTemplate("coin");
        Template.Transform.LocalPosition = TemplatePosition;
        Template.AddComponent<MeshRenderer>().mesh = Mesh.Cube(1f);
        if (controller)
        {
            CountingController c = Template.AddComponent<CountingController>();
            c.canReset = canReset;
            // Times the pixel size of 0.001 this adds 10 × 0.001 = 0.01 to the rig's x offset, on
            // top of the base 0.01.
            c.cameraOffset = new Vector2(10f, 0f);
        }
        Coin = Test.Symbols.GetSymbolData("C")!;
        Coin.template3d = Template;

        // Both camera lists need an entry, because ClipCamera and NoClipCamera read index 0
        // without a check.
        SceneObject rig = SceneObject.NewTemplate("rig");
        TBCameraController cameras = rig.AddComponent<TBCameraController>();
        cameras.PixelSize = 0.001f;
        cameras.clipCameras.Add(Camera(rig, "clip", ClipDepth));
        cameras.noClipCameras.Add(Camera(rig, "no clip", NoClipDepth));
        Reelset.symbolCameraSetup = cameras;
    }

    private static Camera Camera(SceneObject rig, string name, float depth)
    {
        SceneObject child = rig.AddChild(name);
        Camera c = child.AddComponent<Camera>();
        c.orthographic = false;
        c.nearClip = 0.5f;
        c.depth = depth;
        child.AddComponent<OffsetViewport>();
        return c;
    }

    /// <summary>
    /// No list exists until something has been instanced, hence the empty result; with a single
    /// template the first list is the whole pool.
    /// </summary>
    public List<ReelsetRendering.SymbolInstance> Entries
        => Reelset.symbolInstances.Count == 0 ? new() : Reelset.symbolInstances[0].list;

    /// <summary>One frame of the reel set: availability, the draw passes, the purges.</summary>
    public void Frame()
    {
        // Availability has to be reset before the draw so that entries can be taken anew, and the
        // purges come last because they act on what the draw left untaken. Submissions are cleared
        // so that draws do not pile up over the frames. The steps are called directly, without a
        // host frame.
        Reelset.ResetSymbolAvailability();
        World.Current.Submissions.Clear();
        Reelset.Draw();
        Reelset.PurgeOverlays();
        Reelset.PurgeSymbolInstances();
    }

    public static Camera ClipCamera(ReelsetRendering.SymbolInstance e) => e.cameras!.clipCameras[0];
    public static Camera NoClipCamera(ReelsetRendering.SymbolInstance e) => e.cameras!.noClipCameras[0];
    public static CountingController Controller(ReelsetRendering.SymbolInstance e) => (CountingController)e.controller!;
}

/// <summary>The pool of 3D symbol instances: keys, taking, placing through the camera rig, hiding and prewarming.</summary>
public class SymbolInstanceTests
{
    /// <summary>
    /// Neighbouring cells differ by 0.0001 in depth, ten times this tolerance, so a raise meant for
    /// another cell would fail.
    /// </summary>
    private const float Tol = 1e-5f;

    private static void Near(float expected, float actual, string what)
        => Assert.True(MathF.Abs(expected - actual) < Tol, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The key is reel × 30 + row + 5, so reel 2, row 1 gives 66. The offset is (0.02, 0.02) at
    /// that cell, x grows by 0.029 per reel and y shrinks by 0.029 per row: reel 3, row 0 gives
    /// 0.02 + 0.029 = 0.049 in both.
    /// </summary>
    [Theory]
    // reel, row → key, rig offset x, y, depth raise (0.0001 × (row + reel × 3))
    [InlineData(2, 1, "66", 0.02f, 0.02f, 0.0007f)]
    [InlineData(3, 0, "95", 0.049f, 0.049f, 0.0009f)]
    [InlineData(0, 2, "7", -0.038f, -0.009f, 0.0002f)]
    public void A_resting_cell_takes_its_key_on_the_same_instance_every_frame_with_its_rig_pointed_at_it(int reel, int row, string key,
        float x, float y, float raise)
    {
        using var host = new HeadlessHost();
        string[] strips = ["A,K,A,K,A,K", "A,K,A,K,A,K", "A,K,A,K,A,K", "A,K,A,K,A,K", "A,K,A,K,A,K"];
        // Just the tested cell holds the coin, so Assert.Single below also proves that no other
        // cell made an entry.
        strips[reel] = string.Join(",", Enumerable.Range(0, 6).Select(i => i == row ? "C" : "A"));
        var f = new InstanceFixture(strips: strips);
        SceneObject? first = null;
        int lit = 0;
        for (int frame = 0; frame < 3; frame++)
        {
            f.Frame();
            ReelsetRendering.SymbolInstance e = Assert.Single(f.Entries);
            first ??= e.instance;
            Assert.Same(first, e.instance);
            Assert.Equal((key, true, false), (e.name, e.isActive, e.locked));
            Near(InstanceFixture.ClipDepth + raise, InstanceFixture.ClipCamera(e).depth, "clip camera depth");
            Near(InstanceFixture.NoClipDepth + raise, InstanceFixture.NoClipCamera(e).depth, "no-clip camera depth");
            Vector2 offset = InstanceFixture.ClipCamera(e).SceneObject.GetComponent<OffsetViewport>()!.offset;
            Near(x, offset.X, "offset x");
            Near(y, offset.Y, "offset y");
            CountingController c = InstanceFixture.Controller(e);
            Assert.Equal((reel, row, 0), (c.rID, c.sID, c.animates));
            // Lit once per frame (the enable hook of a new instance may light it once more).
            if (frame > 0) Assert.Equal(lit + 1, c.lightOns);
            lit = c.lightOns;
            Assert.Equal(InstanceFixture.Layer, e.instance!.Layer);
            Assert.Equal(InstanceFixture.TemplatePosition, e.instance.Transform.LocalPosition);
            Assert.True(InstanceFixture.ClipCamera(e).SceneObject.ActiveSelf);
            Assert.False(InstanceFixture.NoClipCamera(e).SceneObject.ActiveSelf);
        }
        f.Reelset.reels[reel].symbols[row].fullBright = false;
        f.Frame();
        Assert.Equal(1, InstanceFixture.Controller(f.Entries[0]).lightOffs);
    }

    [Theory]
    // controller on the template
    [InlineData(true)]
    [InlineData(false)]
    public void A_cell_scrolled_out_is_hidden_at_that_frames_end_and_its_key_drawn_again_reuses_the_instance_fresh(bool controller)
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture(controller);
        // Set so that hiding also changes the layer, which is checked below and must be undone
        // when the instance is taken again.
        f.Reelset.useInactiveLayer = true;
        f.Frame();
        ReelsetRendering.SymbolInstance e = f.Entries.Single();
        SceneObject instance = e.instance!;

        // Startup 3 puts the coin at row −2, outside the drawn rows −1 … 3.
        f.Reelset.reels[2].startup = 3;
        f.Frame();
        // The entry stays in the list though its cell has left the drawn rows: it is parked with
        // both cameras off. Keeping its key is what lets a later draw find it.
        Assert.Same(e, f.Entries.Single());
        Assert.False(e.isActive);
        Assert.Equal(ReelsetRendering.ParkedDepth, instance.Transform.LocalPosition.Z);
        Assert.False(InstanceFixture.ClipCamera(e).SceneObject.ActiveSelf);
        Assert.False(InstanceFixture.NoClipCamera(e).SceneObject.ActiveSelf);
        Assert.Equal(InstanceFixture.Inactive, instance.Layer);
        if (controller) Assert.Equal(1, InstanceFixture.Controller(e).hides);

        f.Reelset.reels[2].startup = 0;
        f.Frame();
        Assert.Same(instance, f.Entries.Single().instance);
        Assert.True(e.isActive);
        Assert.Equal(InstanceFixture.TemplatePosition, instance.Transform.LocalPosition);
        Assert.Equal(InstanceFixture.Layer, instance.Layer);
        Assert.True(InstanceFixture.ClipCamera(e).SceneObject.ActiveSelf);
    }

    [Theory]
    // the controller can reset → the reset restarts the same instance
    [InlineData(true)]
    [InlineData(false)]
    public void An_animating_cell_takes_a_locked_entry_started_once_and_a_reset_restarts_or_replaces_it(bool canReset)
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture(canReset: canReset);
        ReelSymbol cell = f.Reelset.reels[2].symbols[1];
        f.Frame();
        // The resting entry is taken again and locked. Over three frames Animate is asked once,
        // and the depth is raised from the base each time, so it does not grow by AnimatingDepth
        // per frame.
        cell.animated = true;
        for (int frame = 0; frame < 3; frame++)
        {
            f.Frame();
            ReelsetRendering.SymbolInstance e = f.Entries.Single();
            Assert.True(e.locked);
            Assert.Equal(1, InstanceFixture.Controller(e).animates);
            Near(InstanceFixture.ClipDepth + ReelsetRendering.AnimatingDepth, InstanceFixture.ClipCamera(e).depth, "raised once");
        }
        SceneObject before = f.Entries[0].instance!;
        CountingController old = InstanceFixture.Controller(f.Entries[0]);
        // The draw consumes this flag. With canReset the same controller goes from one animate to
        // two with one reset between; without it the instance is destroyed and a fresh controller
        // is started once.
        cell.resetAnimation = true;
        f.Frame();
        Assert.False(cell.resetAnimation);
        ReelsetRendering.SymbolInstance after = f.Entries.Single();
        Assert.Equal(canReset, ReferenceEquals(before, after.instance));
        Assert.Equal(!canReset, before.isNull());
        CountingController now = InstanceFixture.Controller(after);
        Assert.Equal(canReset ? 1 : 0, old.resets);
        Assert.Equal(canReset ? 2 : 1, now.animates);
        Assert.Same(f.Reelset, now.owner);
    }

    [Fact]
    public void A_locked_entry_left_untaken_is_destroyed_when_its_controller_cannot_reset_and_the_list_is_respaced()
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture(canReset: false);
        ReelSymbol cell = f.Reelset.reels[2].symbols[1];
        cell.animated = true;
        f.Frame();
        SceneObject container = f.Entries[0].container!;
        // The resting cell does not take the locked entry, so the draw makes a second one. The
        // purge then destroys the old entry with its container, and the new one moves up to the
        // first slot, (10, 20).
        cell.animated = false;
        f.Frame();
        ReelsetRendering.SymbolInstance e = f.Entries.Single();
        Assert.False(e.locked);
        Assert.True(container.isNull());
        Assert.Equal(new Vector3(10f, 20f, 0f), e.container!.Transform.LocalPosition);
    }

    [Theory]
    // most instances → keys made, in order
    [InlineData(0, "5")]
    [InlineData(1, "5")]
    [InlineData(7, "5,6,7,35,36,37,65")]
    [InlineData(40, "5,6,7,35,36,37,65,66,67,95,96,97,125,126,127")]
    public void Prewarming_makes_instances_for_the_visible_cells_reel_by_reel_up_to_the_count(int max, string keys)
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture();
        // A count of 0 still makes one instance, and 40 stops at 15, five reels times three
        // visible rows. Keys run 5, 6, 7 down reel 0 and go on with 35 for reel 1.
        f.Reelset.PrewarmSymbolInstances(f.Template, null, max);
        Assert.Equal(keys, string.Join(",", f.Entries.Select(e => e.name)));
        for (int i = 0; i < f.Entries.Count; i++)
            Assert.Equal(new Vector3(10f, 20f * (i + 1), 0f), f.Entries[i].container!.Transform.LocalPosition);
    }

    [Fact]
    public void An_instance_destroyed_elsewhere_is_dropped_at_the_next_purge_with_its_container_and_the_list_respaced()
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture();
        // Added to each container's slot position, (10, 20 × slot): slot 1 becomes (11, 22) and
        // slot 2 (11, 42).
        f.Reelset.offsetAdditive = new Vector2(1f, 2f);
        f.Reelset.PrewarmSymbolInstances(f.Template, null, 3);
        SceneObject container = f.Entries[1].container!;
        // The entry with key 6 and its container outlive the instance until the purge, which drops
        // both and moves key 7 from slot 3 to slot 2.
        TBComponent.SafeDestroy(f.Entries[1].instance);
        f.Reelset.ResetSymbolAvailability();
        f.Reelset.PurgeSymbolInstances();
        Assert.Equal("5,7", string.Join(",", f.Entries.Select(e => e.name)));
        Assert.True(container.isNull());
        Assert.Equal([new Vector3(11f, 22f, 0f), new Vector3(11f, 42f, 0f)], f.Entries.Select(e => e.container!.Transform.LocalPosition));
        // The prewarmed entries were locked: the purge reset and hid them.
        Assert.All(f.Entries, e => Assert.Equal((false, false, 1, 1), (e.locked, e.isActive, InstanceFixture.Controller(e).resets, InstanceFixture.Controller(e).hides)));
    }

    [Fact]
    public void After_forgetting_the_lists_drawing_makes_new_instances_and_the_old_ones_stay()
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture();
        f.Frame();
        SceneObject old = f.Entries[0].instance!;
        // This drops the lists without destroying the objects in them, so the next draw finds no
        // entry for the cell and makes one.
        f.Reelset.ResetSymbolInstances();
        f.Frame();
        Assert.NotSame(old, f.Entries.Single().instance);
        Assert.True(old.isValid());
    }

    /// <summary>
    /// Plain numbers cover rows −5 to 24 of reels 0 to 16; outside that range the key is
    /// "reel:row". The formula alone would collide there: reel 0, row 25 gives 30, which is the key
    /// of reel 1, row −5.
    /// </summary>
    [Theory]
    // reel, row → key
    [InlineData(2, 1, "66")]
    [InlineData(0, -5, "0")]
    [InlineData(16, 24, "509")]
    [InlineData(0, -6, "0:-6")]
    [InlineData(1, -6, "1:-6")]
    [InlineData(0, 25, "0:25")]
    [InlineData(17, 0, "17:0")]
    public void Every_cell_has_a_key_of_its_own_the_classic_range_keeping_its_numbers(int reel, int row, string key)
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture();
        Assert.Equal(key, f.Reelset.TemplateKey(reel, row));
        // Assert.Same compares references: a repeated call gives back one string object instead of
        // building a new one.
        Assert.Same(f.Reelset.TemplateKey(reel, row), f.Reelset.TemplateKey(reel, row));
    }

    [Fact]
    public void Margins_of_six_rows_give_every_drawn_cell_its_own_instance()
    {
        using var host = new HeadlessHost();
        string coins = string.Join(",", Enumerable.Repeat("C", 20));
        var f = new InstanceFixture(true, true, coins, coins);
        // The drawn rows reach 6 + 1 beyond the three visible ones on both sides, from −7 to 2 + 7
        // = 9, which makes 17 per reel.
        f.Reelset.border = 6;
        f.Frame();
        // Rows −7 … 9 of both reels are drawn.
        Assert.Equal(2 * 17, f.Entries.Count);
        Assert.Equal(f.Entries.Count, f.Entries.Select(e => e.name).Distinct().Count());
        Assert.Contains("0:-7", f.Entries.Select(e => e.name));
        // Reel 1, row −5 is the first of its reel with a number, 30; row −6 just above it falls
        // back to text.
        Assert.Contains("30", f.Entries.Select(e => e.name));
        Assert.Contains("1:-6", f.Entries.Select(e => e.name));
    }

    [Theory]
    // sticky symbols spin with their reel → layer of the instance, no-clip camera shown
    [InlineData(false, InstanceFixture.NoClip, true)]
    [InlineData(true, InstanceFixture.Layer, false)]
    public void A_sticky_3d_symbol_holds_no_copy_and_stands_through_its_instance_forced_off_the_clip_when_it_does_not_spin(bool spin,
        int layer, bool noClipShown)
    {
        using var host = new HeadlessHost();
        var f = new InstanceFixture();
        Reelset rs = f.Reelset;
        // With the no-clip layer in use, a sticky symbol that stays put goes to layer 9 and its
        // no-clip camera, while one that spins with its reel keeps layer 8 and the clip camera.
        rs.useNoClipLayer = true;
        rs.spinPermanentSymbols = spin;
        rs.StorePermanentSymbol(2, 1, true, true, false, false);
        PermanentSymbol sticky = rs.reels[2].permanentSymbols.Single();
        Assert.Null(sticky.material);
        Assert.False(sticky.animated);
        // The strip runs on: the coin's own cell leaves the drawn rows while the sticky coin stands on row 1.
        rs.reels[2].startup = 3;
        rs.reels[2].spin = 5f;
        f.Frame();
        ReelsetRendering.SymbolInstance e = f.Entries.Single();
        // Key 66 belongs to row 1, where the sticky coin stands, not to the row its strip entry
        // has scrolled to.
        Assert.Equal(("66", layer), (e.name, e.instance!.Layer));
        Assert.Equal(noClipShown, InstanceFixture.NoClipCamera(e).SceneObject.ActiveSelf);
        Assert.Equal(!noClipShown, InstanceFixture.ClipCamera(e).SceneObject.ActiveSelf);
    }
}
