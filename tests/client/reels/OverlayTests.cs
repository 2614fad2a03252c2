/*
 * Tests the overlay instances that lie on the reels: how they are created from a catalogue of
 * kinds, found by index or row, marked, purged, animated, and supplied with pooled material
 * copies. A test opens a HeadlessHost, builds a fixture with one strip string per reel, acts
 * through the Reelset, and compares the reel's instances with a short layout string. In that
 * string the number after the "@" is the instance's position, not a symbol: a strip index if the
 * instance spins, a row if it does not. Deletion has two stages, a mark and a later purge, so the
 * order of delete, purge and populate calls decides what a layout shows.
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// A test reel set over "A,K,W*,T2" with an overlay catalogue: kind 0 a glow linked to W (depth 2), kind 1 an
/// unlinked mark, kind 2 an underlay linked to W (depth 5), kind 3 a frame linked to the tall T, kind 4 a kind
/// without a material, linked to nothing.
/// </summary>
public sealed class OverlayFixture
{
    /// <summary>
    /// The names matter to the fixture, which looks up "W" and "T" to link its kinds. T covers two
    /// cells, so a strip has to list it twice in a row, as in "A,W,K,T,T,A".
    /// </summary>
    public const string Symbols = "A,K,W*,T2";
    /// <summary>
    /// These are indices into the catalogue, so they must match the order of its entries and stay
    /// below the OverlayCount of 5 set in the constructor.
    /// </summary>
    public const int Glow = 0, Mark = 1, Halo = 2, Frame = 3, Bare = 4;

    public TestReelset Test { get; }
    public Reelset Reelset => Test.Reelset;
    public OverlayManager Kinds { get; }

    /// <summary>
    /// Each string is the strip of one reel, so a single argument gives a set with reel 0 alone,
    /// and reel 1 is then a bad address.
    /// </summary>
    public OverlayFixture(params string[] strips) : this(Symbols, strips)
    {
    }

    /// <summary>
    /// When a ready set is passed in test, symbols and strips are ignored; that set must then know
    /// the symbols "W" and "T" itself.
    /// </summary>
    public OverlayFixture(string symbols, string[] strips, TestReelset? test = null)
    {
        Test = test ?? new TestReelset(symbols, strips);
        // With startup at 0, row r shows strip index r, so tests can read rows and strip indices
        // as the same number until they move startup themselves.
        foreach (ReelData reel in Reelset.reels) reel.startup = 0;
        Kinds = Reelset.GetComponent<OverlayManager>()!;
        // The entries must exist before they are dressed, because GetOverlayData gives null for an
        // id past the end.
        Kinds.OverlayCount = 5;
        Dress(Glow, "glow", Test.Id("W"), depth: 2);
        Dress(Mark, "mark", -1);
        Dress(Halo, "halo", Test.Id("W"), depth: 5, underlay: true);
        Dress(Frame, "frame", Test.Id("T"));
        // Only the name is set here. The entry keeps its defaults, a SymbolID of -1 and no
        // material, which makes it the case where an instance has no copy to take from the pool.
        OverlayData bare = Kinds.GetOverlayData(Bare)!;
        bare.name = "bare";
        // Has to follow the last Dress call, so that the links cover the symbols of all the kinds
        // set up above.
        Reelset.UpdateLinks();
    }

    /// <summary>
    /// Fills one catalogue entry; a symbolID of -1 leaves the kind unlinked, so population skips
    /// it. Depth and underlay together decide the render queue of the instances: the glow at depth
    /// 2 comes out at SourceQueue + 3, one above its depth, and the underlay halo at depth 5 at
    /// SourceQueue + 4, one below.
    /// </summary>
    private void Dress(int id, string name, int symbolID, int depth = 0, bool underlay = false)
    {
        OverlayData kind = Kinds.GetOverlayData(id)!;
        kind.name = name;
        kind.SymbolID = symbolID;
        kind.depth = depth;
        kind.underlay = underlay;
        kind.animSpeed = 0.5f;
        // Each kind gets a Material object of its own because the pool is asked for idle copies by
        // source material; a shared source would mix the counts of two kinds.
        kind.material = new Material("overlay " + name) { RenderQueue = TestReelset.SourceQueue };
    }

    /// <summary>
    /// Hands out the live list, not a copy. A test that compares before and after must take a
    /// snapshot with ToList first.
    /// </summary>
    public List<SymbolOverlay> List(int reel) => Reelset.reels[reel].overlays;

    /// <summary>The reel's instances as "kind@symbolID", a marked one with a trailing "x".</summary>
    public string Layout(int reel) => string.Join(",", List(reel).Select(o => o.overlayID + "@" + o.symbolID + (o.deleted ? "x" : "")));

    /// <summary>Adds an instance with the plain arguments: clip, loop, start frame 0, no offset, scale 1, deletable.</summary>
    public void Add(int reel, int row, int kind, bool spin = true, bool canDelete = true, bool clip = true)
        => Reelset.AddOverlay(reel, row, kind, clip, true, 0f, spin, 0f, 1f, canDelete, false, false, false);
}

/// <summary>
/// Keeps no state between tests; each builds its own host and set. Within a test, however, later
/// assertions often rely on what earlier steps left behind, so steps can't be reordered freely.
/// </summary>
public class OverlayTests
{
    // ---- catalogue ----

    [Fact]
    public void The_catalogue_grows_and_shrinks_from_the_end_and_its_link_properties_mark_the_links_dirty_only_on_a_change()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        OverlayManager kinds = f.Kinds;
        // The fixture made ids 0 to 4, so 5 is the first one past the end.
        Assert.Null(kinds.GetOverlayData(5));
        Assert.Null(kinds.GetOverlayData(-1));
        kinds.OverlayCount = 6;
        OverlayData fresh = kinds.GetOverlayData(5)!;
        Assert.True(fresh.owner == kinds);
        Assert.Equal((-1, true, "", Vector2.One, Vector2.Zero, 0, OverlayData.AnimationLoop.Anim_Loop), (fresh.SymbolID, fresh.AutoGenerate, fresh.name, fresh.scale, fresh.offset, fresh.depth, fresh.loop));

        // The flag is cleared by hand so that it shows the effect of the next writes alone.
        // Writing the value already held, -1 or true, must leave it false.
        kinds.dirtyLinks = false;
        fresh.SymbolID = -1;
        fresh.AutoGenerate = true;
        Assert.False(kinds.dirtyLinks);
        fresh.AutoGenerate = false;
        Assert.True(kinds.dirtyLinks);
        kinds.dirtyLinks = false;
        fresh.SymbolID = 1;
        Assert.True(kinds.dirtyLinks);

        // Shrinking from 6 to 3 drops the frame, the bare kind and the fresh entry and keeps the
        // first three in order.
        kinds.OverlayCount = 3;
        Assert.Equal(new[] { "glow", "mark", "halo" }, kinds.overlays.Select(k => k.name));
        // An id past the end removes nothing. Removing id 1 closes the gap, so the halo moves from
        // id 2 to id 1: ids are positions and shift on removal.
        kinds.RemoveOverlayData(7);
        kinds.RemoveOverlayData(1);
        Assert.Equal(new[] { "glow", "halo" }, kinds.overlays.Select(k => k.name));
    }

    private const int Glow = OverlayFixture.Glow, Mark = OverlayFixture.Mark, Halo = OverlayFixture.Halo, Frame = OverlayFixture.Frame, Bare = OverlayFixture.Bare;

    // ---- population ----

    [Theory]
    [InlineData("A,W,K,T,T,A", "0@1,2@1,3@3")]
    [InlineData("T,T,W,W", "3@0,0@2,2@2,0@3,2@3")]
    [InlineData("A,K,A", "")]
    public void Population_gives_each_head_cell_of_a_linked_symbol_one_instance_per_linked_kind_in_link_order(string strip, string expected)
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture(strip);
        // In "T,T,W,W" index 0 is the head of the tall T and gets the frame, index 1 is its second
        // cell and gets nothing, and each W gets the glow before the halo, as kind 0 comes before
        // kind 2.
        f.Reelset.PopulateWithOverlays(true);
        Assert.Equal(expected, f.Layout(0));
        foreach (SymbolOverlay o in f.List(0))
        {
            Assert.Equal((true, true, true, 0.5f), (o.spin, o.triggerAnimEnd, o.material != null, o.animationSpeed));
        }
    }

    [Fact]
    public void Repopulating_unchanged_strips_reuses_every_instance_on_frame_0_and_appends_none()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K,W,A", "W,K,A");
        f.Reelset.PopulateWithOverlays(true);
        var before = f.Reelset.reels.SelectMany(r => r.overlays).ToList();
        var copies = before.Select(o => o.material).ToList();
        int created = f.Test.Pool.created;
        // Disturbs two of the instances, the halo at index 1 and the glow at index 3, to show that
        // reuse resets frame, animation and scale while the object and its material copy stay the
        // same.
        before[1].currentFrame = 3f;
        before[2].animated = true;
        before[2].scale = new Vector2(2f, 2f);

        f.Reelset.PopulateWithOverlays(false);

        var after = f.Reelset.reels.SelectMany(r => r.overlays).ToList();
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Same(before[i], after[i]);
            Assert.Same(copies[i], after[i].material);
        }
        Assert.Equal((0f, false, Vector2.One), (after[1].currentFrame, after[2].animated, after[2].scale));
        Assert.Equal("0@1,2@1,0@3,2@3", f.Layout(0));
        Assert.Equal(created, f.Test.Pool.created);
        Assert.DoesNotContain(after, o => o.deleted);
    }

    /// <summary>
    /// The argument true is what separates this from reuse: the strip is unchanged and the layout
    /// comes out equal, yet the instances are new objects, so references held across such a call go
    /// stale.
    /// </summary>
    [Fact]
    public void Repopulating_with_delete_all_purges_the_reel_at_once_and_rebuilds_it()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K,W,A");
        f.Reelset.PopulateWithOverlays(true);
        var before = f.List(0).ToList();

        f.Reelset.PopulateWithOverlays(true);

        Assert.Equal("0@1,2@1,0@3,2@3", f.Layout(0));
        Assert.DoesNotContain(f.List(0), o => before.Any(b => ReferenceEquals(b, o)));
    }

    /// <summary>
    /// The old strip has W at 1 and 3, the new one at 0. None of the four old instances fits index
    /// 0, so all go and two new ones come. The layout shows no "x", which means that the population
    /// purges its own leftovers without a separate PurgeOverlays call.
    /// </summary>
    [Fact]
    public void After_a_strip_change_the_marked_instances_not_reused_are_purged_and_the_new_cells_get_theirs()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K,W,A");
        f.Reelset.PopulateWithOverlays(true);
        f.Test.SetStrip(0, "W,A,K,A,A");

        f.Reelset.PopulateWithOverlays(false);

        Assert.Equal("0@0,2@0", f.Layout(0));
    }

    [Fact]
    public void The_local_fill_repopulates_the_reel_it_filled()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        f.Reelset.PopulateWithOverlays(true);
        Assert.Equal("", f.Layout(0));
        // Only wilds may fill reel 0.
        foreach (SymbolData data in f.Test.Symbols.symbols) data.SetMaxInstances(0, data.name == "W" ? 3 : 0, false, false);

        // No population is called after this; the instances checked below come from the fill
        // itself. With a limit of 0 for the other symbols, all three cells become W and each gets
        // a glow and a halo.
        f.Reelset.RandomizeReel(0);

        Assert.Equal("W,W,W", f.Test.Layout(0));
        Assert.Equal("0@0,2@0,0@1,2@1,0@2,2@2", f.Layout(0));
    }

    // ---- deletion ----

    [Fact]
    public void An_instance_that_may_not_be_deleted_survives_bulk_deletion_and_population_but_not_deletion_by_index()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K");
        // This protected mark is added first and so keeps index 0 through all the steps that
        // follow, with populated instances appended behind it.
        f.Add(0, 0, Mark, canDelete: false);
        f.Reelset.PopulateWithOverlays(false);
        Assert.Equal("1@0,0@1,2@1", f.Layout(0));

        // Bulk deletion marks and does not remove: the two populated instances remain in the list
        // with an "x" until the purge, while the protected one isn't even marked.
        f.Reelset.DeleteAllOverlays();
        Assert.Equal("1@0,0@1x,2@1x", f.Layout(0));
        f.Reelset.PurgeOverlays();
        Assert.Equal("1@0", f.Layout(0));
        f.Reelset.PopulateWithOverlays(true);
        Assert.Equal("1@0,0@1,2@1", f.Layout(0));

        // Deletion by index pays no heed to canDelete, so this marks the mark at index 0 and the
        // purge then takes it.
        f.Reelset.DeleteOverlay(0, 0);
        Assert.False(f.Reelset.CanDeleteOverlay(0, 0));
        f.Reelset.PurgeOverlays();
        Assert.Equal("0@1,2@1", f.Layout(0));
    }

    /// <summary>
    /// Indices held by callers stay valid between a deletion and the purge, since a marked instance
    /// keeps its place. After the purge, the instances behind it move down: the halo goes from
    /// index 2 to 1.
    /// </summary>
    [Fact]
    public void Marked_instances_keep_every_index_until_the_purge_which_returns_their_copies()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K");
        f.Add(0, 0, Mark);
        f.Add(0, 1, Glow);
        f.Add(0, 2, Halo);
        Material copy = f.List(0)[1].material!;
        Material source = f.Kinds.GetOverlayData(Glow)!.material!;
        // Read after the three adds have taken their copies, so the one copy given back by the
        // purge shows as exactly idle + 1.
        int idle = f.Test.Pool.Queued(source);

        f.Reelset.DeleteOverlay(0, 1);

        Assert.True(f.Reelset.purgeRequired);
        Assert.Equal(3, f.Reelset.GetOverlayCount(0));
        Assert.Equal((Halo, 2, -1), (f.Reelset.GetOverlay(0, 2), f.Reelset.GetOverlayLocation(0, 2), f.Reelset.GetOverlayLocation(0, 1)));
        // A marked instance reports that it can't be deleted although its canDelete field is still
        // true. The setter skips it as well, which is why the field is read directly below.
        Assert.False(f.Reelset.CanDeleteOverlay(0, 1));
        f.Reelset.SetCanDeleteOverlay(0, 1, false);
        Assert.True(f.List(0)[1].canDelete);

        f.Reelset.PurgeOverlays();

        Assert.False(f.Reelset.purgeRequired);
        Assert.Equal("1@0,2@2", f.Layout(0));
        Assert.Equal(idle + 1, f.Test.Pool.Queued(source));
        Assert.True(f.Test.Pool.IsQueued(source, copy));
    }

    [Theory]
    [InlineData(false, "1@1,0@1x,2@1,1@1x,1@2")]
    [InlineData(true, "1@1x,0@1x,2@1x,1@1x,1@2x")]
    public void Deleting_at_a_row_stops_at_the_first_marked_unless_all_are_asked(bool all, string expected)
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K");
        f.Reelset.reels[0].startup = 1;
        // Row 0 shows strip index 1 and row 1 index 2. The first instance (row-bound at row 1) may not be deleted; the
        // glow and halo spin at index 1; two marks stand at row 1, one bound to the row, one to index 2.
        f.Add(0, 1, Mark, spin: false, canDelete: false);
        f.Add(0, 0, Glow);
        f.Add(0, 0, Halo);
        f.Add(0, 1, Mark, spin: false);
        f.Add(0, 1, Mark);

        // With three arguments the second is a row; with two it is an index in the list. If all is
        // false, row 0 marks the glow and stops before the halo, and row 1 passes over the
        // protected mark and takes the next row-bound one. If all is true, every match at the row
        // is marked, the protected one too.
        f.Reelset.DeleteOverlay(0, 0, all);
        f.Reelset.DeleteOverlay(0, 1, all);

        Assert.Equal(expected, f.Layout(0));
    }

    // ---- addressing ----

    [Theory]
    [InlineData(true, 3, 3, 0)]
    [InlineData(true, 4, 3, 4)]
    [InlineData(false, 3, 2, 2)]
    public void An_added_instance_stores_the_strip_index_when_it_spins_and_its_location_follows_the_startup(bool spin, int newStartup, int stored, int location)
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K,A");
        f.Reelset.reels[0].startup = 1;
        f.Add(0, 2, Glow, spin);
        // With startup 1 and row 2, a spinning instance stores 1 + 2 = 3, its strip index; one
        // that does not spin stores the row 2 itself.
        Assert.Equal(stored, f.List(0)[0].symbolID);

        f.Reelset.reels[0].startup = newStartup;

        // A spinning instance's location is its strip index less startup, wrapped over the strip
        // length of 5: 3 - 3 = 0, and 3 - 4 = -1 becomes 4. The row-bound one stays at 2 whatever
        // startup is. Once marked, an instance has the location -1.
        Assert.Equal(location, f.Reelset.GetOverlayLocation(0, 0));
        f.Reelset.DeleteOverlay(0, 0);
        Assert.Equal(-1, f.Reelset.GetOverlayLocation(0, 0));
    }

    /// <summary>
    /// Splits the sources of an instance's fields. The start frame 2.5 fills both startFrame and
    /// currentFrame, and the single scale 3 goes to both axes; underlay, animationSpeed and the
    /// render queue come from the kind. The queue is set on the instance and on its material copy
    /// alike.
    /// </summary>
    [Fact]
    public void An_added_instance_takes_its_arguments_the_kinds_flags_and_a_raised_copy()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        f.Reelset.AddOverlay(0, 1, Halo, false, false, 2.5f, false, 0.25f, 3f, false, true, true, true);
        f.Add(0, 0, Glow);
        f.Add(0, 0, Bare);

        SymbolOverlay halo = f.List(0)[0], glow = f.List(0)[1], bare = f.List(0)[2];
        Assert.Equal((false, false, false, 0.25f, false, true, true, true), (halo.clip, halo.loop, halo.spin, halo.offset, halo.canDelete, halo.triggerAnimEnd, halo.triggerFrameChange, halo.animated));
        Assert.Equal((2.5f, 2.5f, new Vector2(3f, 3f), true, 0.5f), (halo.currentFrame, halo.startFrame, halo.scale, halo.underlay, halo.animationSpeed));
        Assert.Equal((TestReelset.SourceQueue + 4, TestReelset.SourceQueue + 4), (halo.renderQueue, halo.material!.RenderQueue));
        Assert.Equal((TestReelset.SourceQueue + 3, TestReelset.SourceQueue + 3), (glow.renderQueue, glow.material!.RenderQueue));
        Assert.True(bare.material == null);
    }

    [Fact]
    public void Another_kind_brings_a_new_copy_with_its_own_queue_and_keeps_the_frame()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        // Set so that the change of kind is visible in the loop flag: the glow instance was added
        // with loop true, and taking on a kind that plays once must turn it false.
        f.Kinds.GetOverlayData(Halo)!.loop = OverlayData.AnimationLoop.Anim_PlayOnce;
        f.Add(0, 0, Glow);
        SymbolOverlay o = f.List(0)[0];
        Material old = o.material!;
        o.currentFrame = 3f;

        f.Reelset.SetOverlay(0, 0, Halo);

        Assert.NotSame(old, o.material);
        // The old copy returns to the idle queue of the glow's material, the source it was taken
        // from, not to that of the new kind.
        Assert.True(f.Test.Pool.IsQueued(f.Kinds.GetOverlayData(Glow)!.material!, old));
        Assert.Equal((Halo, true, false, 3f, TestReelset.SourceQueue + 4), (o.overlayID, o.underlay, o.loop, o.currentFrame, o.renderQueue));
        Assert.Equal(TestReelset.SourceQueue + 4, o.material!.RenderQueue);

        // Kind 9 is not in the catalogue, so the instance keeps its kind. The bare kind below is
        // valid but has no material, so the instance ends up with none.
        f.Reelset.SetOverlay(0, 0, 9);
        Assert.Equal(Halo, o.overlayID);
        f.Reelset.SetOverlay(0, 0, Bare);
        Assert.True(o.material == null);
    }

    public static TheoryData<string> BadAddresses => new() { "add reel 3", "add reel -1", "add row 3", "add kind 9", "add kind -1" };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void A_bad_reel_row_or_kind_adds_nothing(string call)
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        string[] words = call.Split(' ');
        int value = int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture);
        // The second word picks the one argument that takes the bad value; the other two fall back
        // to reel 0, row 0 and the glow, which are valid, so a refusal can only be due to that
        // value.
        int reel = words[1] == "reel" ? value : 0, row = words[1] == "row" ? value : 0, kind = words[1] == "kind" ? value : Glow;
        f.Add(reel, row, kind);
        Assert.Equal("", f.Layout(0));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void Bad_addresses_change_nothing_and_the_getters_give_their_fallbacks(int reel, int index)
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A");
        f.Add(0, 1, Glow);
        SymbolOverlay o = f.List(0)[0];
        ReelsetOverlays rs = f.Reelset;

        // Each value written here differs from what the instance holds, so a write that slipped
        // through to index 0 of reel 0 would show in the comparison below.
        rs.SetOverlayRotation(reel, index, 9f);
        rs.SetOverlayScale(reel, index, 9f, 9f);
        rs.SetOverlayAnimationFrame(reel, index, 9f);
        rs.SetOverlayAnimationSpeed(reel, index, 9f);
        rs.SetOverlayOffset(reel, index, 9f);
        rs.SetOverlayClip(reel, index, false);
        rs.SetOverlayTriggerFrameChange(reel, index, true);
        rs.SetOverlayStartFrame(reel, index, 9f);
        rs.SetCanDeleteOverlay(reel, index, false);
        rs.SetOverlayLocation(reel, index, 2);
        rs.SetOverlay(reel, index, Halo);
        rs.DeleteOverlay(reel, index);

        Assert.Equal((0f, Vector2.One, 0f, 0.5f, 0f, true, false, 0f, true, 1, Glow, false, false),
            (o.rotation, o.scale, o.currentFrame, o.animationSpeed, o.offset, o.clip, o.triggerFrameChange, o.startFrame, o.canDelete, o.symbolID, o.overlayID, o.deleted, o.animated));
        // The fallbacks are not the instance's values: speed reads 0 where the instance has 0.5.
        // The fallback kind 0 equals the id of a real kind, the glow here, so a caller can't tell
        // a bad address from GetOverlay alone; the location -1 does tell.
        Assert.Equal((Vector2.One, 0f, 0f, 0f, 0, false, -1), (rs.GetOverlayScale(reel, index), rs.GetOverlayAnimationFrame(reel, index),
            rs.GetOverlayAnimationSpeed(reel, index), rs.GetOverlayOffset(reel, index), rs.GetOverlay(reel, index), rs.CanDeleteOverlay(reel, index), rs.GetOverlayLocation(reel, index)));
        Assert.Equal(reel == 0 ? 1 : 0, rs.GetOverlayCount(reel));
    }

    [Fact]
    public void The_accessors_write_and_read_their_fields()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K");
        f.Add(0, 1, Glow);
        SymbolOverlay o = f.List(0)[0];
        ReelsetOverlays rs = f.Reelset;
        // Moved after the instance was added, so that the row given to SetOverlayLocation differs
        // from the index stored: row 1 becomes 2 + 1 = 3 and is read back as 1.
        f.Reelset.reels[0].startup = 2;

        rs.SetOverlayScale(0, 0, 2f, 3f);
        rs.SetOverlayAnimationFrame(0, 0, 1.5f);
        rs.SetOverlayOffset(0, 0, -0.5f);
        rs.SetOverlayRotation(0, 0, 45f);
        rs.SetOverlayStartFrame(0, 0, 1f);
        rs.SetOverlayLocation(0, 0, 1);
        Assert.Equal((new Vector2(2f, 3f), 1.5f, -0.5f, 45f, 1f, 3, 1), (rs.GetOverlayScale(0, 0), rs.GetOverlayAnimationFrame(0, 0), rs.GetOverlayOffset(0, 0), o.rotation, o.startFrame, o.symbolID, rs.GetOverlayLocation(0, 0)));

        // The speed setter also switches the animation: a speed of 2 starts it and 0 stops it.
        rs.SetOverlayAnimationSpeed(0, 0, 2f);
        Assert.Equal((2f, true), (rs.GetOverlayAnimationSpeed(0, 0), o.animated));
        rs.SetOverlayAnimationSpeed(0, 0, 0f);
        Assert.False(o.animated);

        // The symbol comes from the kind's link and not from the cell beneath: the instance is at
        // strip index 3, a K, yet the glow gives W. The unlinked mark gives null.
        Assert.Same(f.Test.Symbols.GetSymbolData("W"), rs.OverlayToSymbol(o));
        rs.SetOverlay(0, 0, Mark);
        Assert.Null(rs.OverlayToSymbol(o));
    }

    // ---- the other layers ----

    [Fact]
    public void A_row_swap_moves_the_strip_bound_and_the_row_bound_instance_and_leaves_the_third()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K,A");
        f.Reelset.reels[0].startup = 1;
        f.Add(0, 0, Mark);
        f.Add(0, 2, Mark, spin: false);
        f.Add(0, 1, Mark);

        // With startup 1 the first instance sits at strip index 1, which is row 0, and goes to row
        // 2, index 3. The row-bound one goes from row 2 to row 0. The third, at index 2, shows in
        // row 1 and is not part of the swap.
        f.Reelset.SwapRows(0, 0, 2);

        Assert.Equal((2, 0, 1), (f.Reelset.GetOverlayLocation(0, 0), f.Reelset.GetOverlayLocation(0, 1), f.Reelset.GetOverlayLocation(0, 2)));
        Assert.Equal((3, 0), (f.List(0)[0].symbolID, f.List(0)[1].symbolID));
    }

    /// <summary>
    /// The row-bound instance does not travel with the strip, so it keeps the clip value it was
    /// added with.
    /// </summary>
    [Fact]
    public void A_spin_start_clips_every_instance_that_spins_with_the_strip()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,K,A");
        f.Add(0, 0, Mark, clip: false);
        f.Add(0, 1, Mark, spin: false, clip: false);

        f.Reelset.Spin(0, 10, true, false);

        Assert.Equal((true, false), (f.List(0)[0].clip, f.List(0)[1].clip));
    }

    [Fact]
    public void Animating_a_symbol_no_cell_shows_starts_the_instances_auto_attached_to_it_on_visible_rows()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,K,A,W,K");
        f.Reelset.PopulateWithOverlays(true);
        f.Add(0, 1, Glow, spin: false);
        f.Add(0, 2, Mark);
        Assert.Equal("0@3,2@3,0@1,1@2", f.Layout(0));

        // W stands at strip index 3, outside the visible rows, hence the false. The populated glow
        // and halo at index 3 stay off for the same reason. The row-bound glow on row 1 starts
        // because its kind is linked to W, though the cell under it is a K; the mark on row 2 has
        // no link and stays off.
        Assert.False(f.Reelset.AnimateSymbol(f.Test.Id("W"), -1, -1));

        Assert.Equal("False False True False", string.Join(" ", f.List(0).Select(o => o.animated)));
        Assert.True(f.List(0)[2].fullBright && f.List(0)[2].resetAnimation);
    }

    /// <summary>
    /// The frame goes back to the instance's own start frame, 2, and not to 0, from the 4 it had
    /// reached.
    /// </summary>
    [Fact]
    public void Ending_the_animations_stops_every_instance_on_its_start_frame()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K");
        f.Reelset.AddOverlay(0, 0, Glow, true, true, 2f, true, 0f, 1f, true, false, false, true);
        f.List(0)[0].currentFrame = 4f;

        f.Reelset.TerminateAnimations(true);

        SymbolOverlay o = f.List(0)[0];
        Assert.Equal((false, 2f, true), (o.animated, o.currentFrame, o.resetAnimation));
    }

    [Fact]
    public void A_shown_line_animates_the_instances_of_the_heads_kind_at_the_heads_strip_index()
    {
        using var host = new HeadlessHost();
        var f = LineFixture.WithSymbols("A,B,C,W1*,W2*,S$", "A,B,C", "A,B,C", "A,B,C");
        f.Reelset.paylineBox = new Material("box") { RenderQueue = 3000 };
        f.Reelset.paylineLine = new Material("line") { RenderQueue = 3100 };
        OverlayManager kinds = f.Reelset.GetComponent<OverlayManager>()!;
        kinds.OverlayCount = 2;
        kinds.GetOverlayData(0)!.SymbolID = f.Id("A");
        kinds.GetOverlayData(0)!.material = new Material("glow") { RenderQueue = 3000 };
        kinds.GetOverlayData(1)!.material = new Material("mark") { RenderQueue = 3000 };
        // The links must be up to date before the population below, which creates instances for
        // linked kinds.
        f.Reelset.UpdateLinks();
        f.Reelset.PopulateWithOverlays(true);
        f.Reelset.AddOverlay(0, 1, 0, true, true, 0f, true, 0f, 1f, true, false, false, false);
        f.Reelset.AddOverlay(1, 0, 1, true, true, 0f, true, 0f, 1f, true, false, false, false);
        f.AddLine("1,1,1");
        f.Reelset.CheckValidPaylines();

        f.Reelset.AnimatePayline(0);

        string States(int r) => string.Join(" ", f.Reelset.reels[r].overlays.Select(o => o.overlayID + "@" + o.symbolID + ":" + (o.animated ? "on" : "off")));
        // Both conditions must hold. On reel 0 the second instance has the right kind but stands
        // at index 1, and on reel 1 the mark stands at index 0 but is of another kind; both stay
        // off.
        Assert.Equal("0@0:on 0@1:off", States(0));
        Assert.Equal("0@0:on 1@0:off", States(1));
        Assert.Equal("0@0:on", States(2));
    }

    // ---- the pool ----

    [Fact]
    public void Copies_taken_and_returned_balance_over_a_spin_with_repopulation()
    {
        using var host = new HeadlessHost();
        var f = new OverlayFixture("A,W,K,W,A,K", "W,K,A,T,T,A");
        f.Reelset.PopulateWithOverlays(true);
        // Being protected, this glow outlives both populations. The last one purges the others and
        // rebuilds them behind it, which is why reel 1 ends with "0@0" twice: the survivor does
        // not stand in for the new instance of that cell.
        f.Add(1, 0, Glow, canDelete: false);
        for (int r = 0; r < 2; r++) f.Reelset.Spin(r, 7, true, false);
        f.Test.StepUntilRest();
        f.Test.SetStrip(0, "A,K,A,K,W,A");
        f.Reelset.PopulateWithOverlays(false);
        f.Reelset.DeleteOverlay(1, 1);
        f.Test.Steps(1);
        f.Reelset.PopulateWithOverlays(true);

        Assert.Equal("0@4,2@4", f.Layout(0));
        Assert.Equal("0@0,0@0,2@0,3@3", f.Layout(1));
        // The mark has no instance here and the bare kind has no material, so they are left out.
        // For the glow three copies are held, one on reel 0 and two on reel 1, which leaves 29
        // idle.
        foreach (int kind in new[] { Glow, Halo, Frame })
        {
            Material source = f.Kinds.GetOverlayData(kind)!.material!;
            var held = f.Reelset.reels.SelectMany(r => r.overlays).Where(o => o.overlayID == kind).Select(o => o.material!).ToList();
            // A copy shared by two instances would let a change to one show on the other, and a
            // copy both held and idle could be handed out a second time.
            Assert.Equal(held.Count, held.Distinct().Count());
            Assert.DoesNotContain(held, c => f.Test.Pool.IsQueued(source, c));
            // The pool makes copies 32 at a time: one batch was ever made for each kind, and every copy is held or idle.
            Assert.Equal(32, f.Test.Pool.Queued(source) + held.Count);
        }
    }
}
