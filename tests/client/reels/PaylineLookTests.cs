/*
 * Covers both ways a winning line can be shown: meshes built from its shape, and ready-made
 * objects switched on and off. Lines are queued with ShowPaylineBoxes, and DrawPaylineBoxes then
 * builds or reuses a mesh by shape key and submits it, or sets the container objects, depending on
 * paylineLineFrame. What was drawn is read from the current world's submissions, which pile up
 * until cleared, so tests clear them before the draw they measure. PaylineAnimator drives the same
 * path in the timed test.
 */
using System.Globalization;
using System.Numerics;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// The generated-line look (line meshes per shape, their cache and drawing under the pulse) and the container look
/// (ready-made "Line_n" objects following the pulse). Lines are given as 1-based rows from the top per reel.
/// </summary>
public class PaylineLookTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Looked up on each use, because it belongs to the current world and a HeadlessHost must exist
    /// first.
    /// </summary>
    private static MeshSubmissions Subs => World.Current.Submissions;

    /// <summary>
    /// Sets both the line material and drawPayLineNoBox for the generated look; the container test
    /// undoes both. The strips have three symbols for three rows.
    /// </summary>
    private static LineFixture Generated(int reels)
    {
        var columns = new string[reels];
        for (int i = 0; i < reels; i++) columns[i] = "A,B,C";
        var f = new LineFixture(columns);
        f.Reelset.paylineLine = new Material("line") { RenderQueue = 3100 };
        f.Reelset.drawPayLineNoBox = true;
        return f;
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    // ---- the mesh ----

    [Theory]
    // line rows → shape key
    [InlineData("1,2,2", "2-1,1-1,")]
    [InlineData("3,3,3", "0-0,0-0,")]
    [InlineData("2,1,3", "1-2,2-0,")]
    [InlineData("1,3", "2-0,")]
    public void A_line_is_cached_under_its_segments_source_dash_destination_comma(string rows, string key)
    {
        using var host = new HeadlessHost();
        var f = Generated(rows.Split(',').Length);
        f.AddLine(rows);
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        f.Reelset.DrawPaylineBoxes();
        // Keys count rows from the bottom starting at 0, so a row n of the input becomes 3 - n:
        // "1,2,2" turns into 2, 1, 1 and gives "2-1,1-1,". One drawn line leaves exactly one
        // entry.
        Assert.Equal([key], f.Reelset.paylineCache.Keys);
    }

    /// <summary>
    /// One unit is one cell and y grows upwards, so the middle row's centre is 1.5 and a level line
    /// runs from 1.47 to 1.53. On a 45° band the half thickness of 0.03 measures 0.03 × √2 = 0.0424
    /// vertically, giving 1.4576 and 1.5424 at the tip. The lower edge y = x - 0.0424 meets the
    /// cap's 0.47 at x = 0.5124. A bias of 0.1 lifts the first reel's 1.47 to 1.57.
    /// </summary>
    public static TheoryData<string, string, string, string> Shapes => new()
    {
        // case, line rows, bias per reel, expected corners "vertex:x,y" (vertices not listed are not checked)
        {
            "single segment: both caps, level neighbours keep their corners", "2,2", "",
            "0:0,1.47 1:0.5,1.47 2:0.5,1.53 3:0,1.53 4:0.5,1.47 5:1.5,1.47 6:1.5,1.53 7:0.5,1.53 " +
            "8:1.5,1.47 9:2,1.47 10:2,1.53 11:1.5,1.53"
        },
        {
            "V: neighbouring corners meet where the edges cross", "3,2,3", "",
            "0:0,0.47 1:0.5124264,0.47 2:0.4875736,0.53 3:0,0.53 " +
            "4:0.5124264,0.47 5:1.5,1.4575736 6:1.5,1.5424264 7:0.4875736,0.53 " +
            "8:1.5,1.4575736 9:2.4875736,0.47 10:2.5124264,0.53 11:1.5,1.5424264 " +
            "12:2.4875736,0.47 13:3,0.47 14:3,0.53 15:2.5124264,0.53"
        },
        {
            "bias of three entries on five reels: reels 3 and 4 have none", "2,2,2,2,2", "0.1,0.2,0.3",
            "0:0,1.57 3:0,1.63 17:4.5,1.47 18:4.5,1.53 20:4.5,1.47 21:5,1.47 22:5,1.53 23:4.5,1.53"
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generated_meshes_are_caps_and_bands_of_two_triangles_each_joined_at_their_edges(string @case, string rows, string bias, string corners)
    {
        using var host = new HeadlessHost();
        int reels = rows.Split(',').Length;
        var f = Generated(reels);
        f.Reelset.paylineLineBias = bias.Length == 0 ? [] : bias.Split(',').Select(F).ToList();
        f.AddLine(rows);
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        Mesh mesh = f.Reelset.BuildPaylineMesh(0, reels - 1);

        // Two half-cell caps and a band between each pair of neighbouring reels: two reels give 2
        // + 1 = 3 quads and 12 vertices.
        int quads = reels + 1;
        Assert.Equal(4 * quads, mesh.vertices.Length);
        for (int q = 0; q < quads; q++)
        {
            int v = 4 * q;
            // Corners run bottom left, bottom right, top right, top left. Both triangles share the
            // diagonal from v to v + 2 and turn the same way; a change of the corner order must
            // change these indexes too.
            Assert.Equal(new[] { v, v + 2, v + 1, v + 2, v, v + 3 }, mesh.triangles[(6 * q)..(6 * q + 6)]);
            Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, mesh.uv[v..(v + 4)]);
        }
        foreach (string corner in corners.Split(' '))
        {
            string[] parts = corner.Split(':', ',');
            int i = int.Parse(parts[0], CultureInfo.InvariantCulture);
            Vector3 p = mesh.vertices[i];
            Assert.True(MathF.Abs(p.X - F(parts[1])) < Tol && MathF.Abs(p.Y - F(parts[2])) < Tol && p.Z == 0f,
                $"{@case}: vertex {i} expected ({parts[1]}, {parts[2]}), got {p}");
        }
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        // Recomputed per axis from the finished vertices, so the mesh's bounds must include the
        // corners moved by joining.
        Vector3 min = mesh.vertices.Aggregate(Vector3.Min), max = mesh.vertices.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, mesh.bounds.Min) < Tol && Vector3.Distance(max, mesh.bounds.Max) < Tol, $"bounds {mesh.bounds.Min} {mesh.bounds.Max}");
    }

    /// <summary>
    /// The point may lie outside both given pieces, as x = 5 does for an edge from 0 to 1. A slope
    /// of 0.000001 would meet y = 1 only at x = 1,000,000 and is treated as parallel.
    /// </summary>
    [Theory]
    // a0, a1, b0, b1 → meets, point
    [InlineData("0,0 1,1", "0,1 1,0", true, "0.5,0.5")]
    [InlineData("0,0 1,0", "0,1 1,1", false, "0,0")]
    [InlineData("0,0 1,0", "5,-1 5,3", true, "5,0")]
    [InlineData("0,0 1,0.000001", "0,1 1,1", false, "0,0")]
    public void Edges_cross_as_infinite_lines_and_parallel_ones_give_the_zero_point(string a, string b, bool meets, string point)
    {
        static Vector2 P(string s) { string[] v = s.Split(','); return new Vector2(F(v[0]), F(v[1])); }
        string[] ea = a.Split(' '), eb = b.Split(' ');
        Assert.Equal(meets, ReelsetPaylines.LineIntersectionPoint(P(ea[0]), P(ea[1]), P(eb[0]), P(eb[1]), out Vector2 got));
        Vector2 want = P(point);
        Assert.True(Vector2.Distance(want, got) < Tol, $"expected {want}, got {got}");
    }

    // ---- cache and drawing ----

    [Fact]
    public void Lines_of_one_shape_share_a_mesh_a_new_shape_adds_one_and_drawing_once_cached_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var f = Generated(5);
        f.AddLine("1,1,1,1,1");
        f.AddLine("1,1,1,1,1");
        f.AddLine("1,2,3,2,1");
        f.Reelset.ShowPaylineBoxes(0, Color.White);
        f.Reelset.ShowPaylineBoxes(1, Color.Red);
        Subs.Clear();
        f.Reelset.DrawPaylineBoxes();
        Assert.Equal(2, Subs.Count);
        // Two queued lines give two submissions but share one mesh, since their keys are equal.
        Assert.Same(Subs[0].mesh, Subs[1].mesh);
        Assert.Equal(["2-2,2-2,2-2,2-2,"], f.Reelset.paylineCache.Keys);

        f.Reelset.ShowPaylineBoxes(2, Color.Blue);
        Subs.Clear();
        f.Reelset.DrawPaylineBoxes();
        // Sorted first, because the order of a dictionary's keys is not something to rely on.
        Assert.Equal(["2-1,1-0,0-1,1-2,", "2-2,2-2,2-2,2-2,"], f.Reelset.paylineCache.Keys.Order(StringComparer.Ordinal));
        Assert.Same(f.Reelset.paylineCache["2-1,1-0,0-1,1-2,"], Subs[2].mesh);
        Assert.NotSame(Subs[0].mesh, Subs[2].mesh);

        // Warm-up rounds: buffers that grow once and code compiled on first use would otherwise
        // count in the measurement.
        for (int i = 0; i < 20; i++) { Subs.Clear(); f.Reelset.DrawPaylineBoxes(); }
        // Counts this thread only, so work on other threads does not disturb the result of zero
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { Subs.Clear(); f.Reelset.DrawPaylineBoxes(); }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_all_lines_view_draws_every_queued_line_then_each_new_line_starts_hidden_about_20_steps()
    {
        using var host = new HeadlessHost();
        var f = Generated(5);
        // The submissions must carry the reel set's layer, checked below with this value.
        f.Reelset.SceneObject.Layer = 4;
        f.AddLine("2,2,2,2,2").PayAmount = 5;
        f.AddLine("1,2,3,2,1").PayAmount = 3;
        f.AddLine("3,2,1,2,3").PayAmount = 2;
        PaylineAnimator a = f.Reelset.SceneObject.AddComponent<PaylineAnimator>();
        a.AnimateTime = 100;
        a.StartPaylineAnimation(0f);

        (float Frame, float Direction) pulse = default;
        // One step in the order the parts depend on: Cycle picks the line, the pulse is noted
        // before Animate moves it on, and the list is cleared so that it holds this draw only.
        void Step()
        {
            a.Cycle();
            pulse = (f.Reelset.paylineLineFrame, f.Reelset.paylineAnimDirection);
            f.Reelset.Animate();
            Subs.Clear();
            f.Reelset.Draw();
        }
        Step();
        // Frame 0, direction 0: every queued line, each with its first segment's material, in line units scaled to
        // cells.
        Assert.Equal((0f, 0f), pulse);
        var lines = new List<MeshSubmission>();
        // Drawing may submit other things as well, so only meshes found in the line cache are
        // counted.
        for (int i = 0; i < Subs.Count; i++) if (Subs[i].mesh != null && f.Reelset.paylineCache.ContainsValue(Subs[i].mesh!)) lines.Add(Subs[i]);
        Assert.Equal(3, lines.Count);
        // Picks each segment whose predecessor has another id, which is the first of its line.
        // This holds while a line's segments lie next to each other.
        var firsts = f.Reelset.paylineLines.Where((s, i) => i == 0 || f.Reelset.paylineLines[i - 1].id != s.id).Select(s => s.material).ToList();
        Assert.Equal(firsts, lines.Select(s => s.material));
        foreach (MeshSubmission s in lines)
        {
            Assert.Equal(4, s.layer);
            Assert.True(MathF.Abs(s.matrix.M11 - f.Reelset.symbolWidth) < Tol && MathF.Abs(s.matrix.M22 - f.Reelset.symbolHeight) < Tol);
        }

        // Then the first line alone: hidden from 0.5 going up, shown after about 20 steps.
        while (a.currentPayline < 0) Step();
        Assert.Equal((0.5f, 1f), pulse);
        // Starts at 1 because the step that made the line current has already drawn it hidden.
        int hidden = 1;
        bool Shown()
        {
            for (int i = 0; i < Subs.Count; i++) if (Subs[i].mesh != null && f.Reelset.paylineCache.ContainsValue(Subs[i].mesh!)) return true;
            return false;
        }
        // The limit of 100 turns a line that does not appear into a failed range check instead of
        // an endless loop.
        while (!Shown() && hidden < 100)
        {
            hidden++;
            Step();
        }
        Assert.InRange(hidden, 19, 23);
    }

    // ---- container look ----

    [Fact]
    public void Container_objects_follow_the_pulse_a_line_without_one_is_passed_over_and_clearing_turns_all_off()
    {
        using var host = new HeadlessHost();
        var f = Generated(3);
        f.Reelset.drawPayLineNoBox = false;
        f.Reelset.paylineLine = null;
        var container = new SceneObject("Lines");
        var objects = new List<SceneObject>();
        foreach (string name in new[] { "Line_1", "Line_2", "Line_12" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(container.Transform);
            child.SetActive(false);
            objects.Add(child);
        }
        f.Reelset.paylinesContainer = container;
        f.AddLine("1,1,1");
        f.AddLine("2,2,2");
        f.AddLine("3,3,3");

        f.Reelset.ShowPaylineBoxes(0, Color.White);
        // Line index 1 is not queued, so "Line_2" has to stay off although its object exists.
        f.Reelset.ShowPaylineBoxes(2, Color.White);
        string States() => string.Concat(objects.Select(o => o.ActiveSelf ? "1" : "0"));

        // step: frame → objects Line_1, Line_2, Line_12 active
        var steps = new[] { (0f, "100"), (0.5f, "000"), (0.49f, "100") };
        foreach (var (frame, states) in steps)
        {
            f.Reelset.paylineLineFrame = frame;
            Subs.Clear();
            f.Reelset.DrawPaylineBoxes();
            Assert.Equal(states, States());
            // This look only switches objects and submits no mesh.
            Assert.Equal(0, Subs.Count);
        }

        // Every object goes off with the boxes, also one turned on by hand.
        objects[1].SetActive(true);
        // Neither of these two belongs to a queued line that has an object, so clearing must go
        // through the whole container and not just the shown lines.
        objects[2].SetActive(true);
        f.Reelset.ClearPaylineBoxes();
        Assert.Equal("000", States());
    }
}
