/*
 * Checks the generated meshes and the pool of material copies. The mesh tests call the Primitive
 * builders, or read the meshes that Reelset and CreateTestShapes made with them, and compare
 * vertices, indices, normals and texture coordinates with the expected layout. The pool test takes
 * a copy from its source, alters it, has it reset and releases it, then ends the pool. Tests that
 * need scene objects or the pool start a HeadlessHost first.
 */
using System.Numerics;
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class MeshAndPoolTests
{
    /// <summary>
    /// One direction without a positive division count is enough to get null instead of a mesh.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-2, 3)]
    public void A_plane_without_divisions_is_none(int w, int d) => Assert.Null(Primitive.CreatePlaneMesh(1, 1, w, d));

    [Fact]
    public void The_unit_plane_has_four_vertices_in_index_order_and_two_triangles()
    {
        Mesh plane = Primitive.CreatePlaneMesh(1, 1, 1, 1)!;
        Assert.Equal("PlaneMesh", plane.Name);
        // Vertices go along z first and then along x, which is the order the indices rely on.
        Assert.Equal(new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f) }, plane.vertices);
        // Both triangles are wound so that the cross product of their edges points up, in line
        // with the normals: for 0,1,2 it is +z cross +x = +y.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, plane.triangles);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        // The coordinates run against the axes: u is 0.5 - x and v is 0.5 - z.
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 0) }, plane.uv);
    }

    /// <summary>
    /// Vertices are (w + 1) x (d + 1) and indices w x d x 6: 3 by 2 divisions give 4 x 3 = 12 and
    /// 36.
    /// </summary>
    [Theory]
    // width, depth, divisions → vertices, indices
    [InlineData(2f, 1f, 3, 2, 12, 36)]
    [InlineData(10f, 10f, 2, 2, 9, 24)]
    public void A_subdivided_plane_indexes_only_its_own_vertices(float width, float depth, int w, int d, int vertices, int indices)
    {
        Mesh plane = Primitive.CreatePlaneMesh(width, depth, w, d)!;
        Assert.Equal((vertices, indices), (plane.vertices.Length, plane.triangles.Length));
        Assert.All(plane.triangles, i => Assert.InRange(i, 0, vertices - 1));
        Assert.Equal(new Vector3(width, 0, depth), plane.bounds.Size);
    }

    [Fact]
    public void The_round_shapes_follow_their_ring_layout()
    {
        Mesh sphere = Primitive.CreateSphereMesh(2f, 8, 4);
        // Eight segments and four bands give three rings of 8 plus two poles, 26 vertices. The
        // triangles are 8 at each pole and 16 in each of the two middle bands, 48 in all or 144
        // indices.
        Assert.Equal((26, 144), (sphere.vertices.Length, sphere.triangles.Length));
        Assert.All(sphere.vertices, v => Assert.Equal(2f, v.Length(), 4));
        Assert.All(sphere.triangles, i => Assert.InRange(i, 0, 25));
        // With both radii 0 there is no surface, so the result is null.
        Assert.Null(Primitive.CreateCylinderMesh(0, 0, 1, 8, 1));
        Mesh cone = Primitive.CreateCylinderMesh(0.5f, 0, 1, 20, 20)!;
        // Skips one single vertex and twenty rings of 20. The next ring belongs to the end with
        // radius 0, so its points lie on the axis.
        Assert.All(cone.vertices.Skip(1 + 20 * 20).Take(20), v => Assert.Equal(0f, new Vector2(v.X, v.Z).Length(), 5));
        Mesh box = Primitive.CreateBoxMesh(1, 2, 3);
        // Six faces of two triangles with no shared vertices, so the indices simply count up and
        // each corner can carry its face's normal.
        Assert.Equal(Enumerable.Range(0, 36), box.triangles);
        Assert.Equal(new Vector3(1, 2, 3), box.bounds.Size);
        // Every face is wound so that it faces along its own normal.
        for (int i = 0; i < 36; i += 3)
        {
            Vector3 face = Vector3.Cross(box.vertices[i + 1] - box.vertices[i], box.vertices[i + 2] - box.vertices[i]);
            Assert.True(Vector3.Dot(face, box.normals[i]) > 0);
        }
    }

    [Fact]
    public void The_cell_quad_is_a_unit_square_facing_minus_z_with_u_along_x_and_v_along_y()
    {
        using var host = new HeadlessHost();
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        // Read without running a frame, so the mesh must exist as soon as the component is added.
        Mesh quad = reelset.defaultMesh!;
        Assert.Equal(4, quad.vertices.Length);
        for (int i = 0; i < 4; i++)
        {
            Vector3 v = quad.vertices[i];
            Assert.Equal(0.5f, MathF.Abs(v.X), 5);
            Assert.Equal(0.5f, MathF.Abs(v.Y), 5);
            Assert.Equal(0f, v.Z, 5);
            // Texture coordinates follow the position plus 0.5, unlike the raw plane, so a
            // symbol's picture is not mirrored.
            Assert.Equal(v.X + 0.5f, quad.uv[i].X, 5);
            Assert.Equal(v.Y + 0.5f, quad.uv[i].Y, 5);
            Assert.Equal(0f, quad.normals[i].X, 5);
            Assert.Equal(0f, quad.normals[i].Y, 5);
            Assert.Equal(-1f, quad.normals[i].Z, 5);
        }
        Assert.Equal(new Vector3(1, 1, 0), quad.bounds.Size, new Vector3Tolerance());

        Mesh both = reelset.defaultMesh2Sides!;
        // The second half repeats both triangles with their last two indices swapped, which turns
        // them to face the other way; the vertices stay shared.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 0, 2, 1, 1, 2, 3 }, both.triangles);
        Assert.Equal(quad.vertices, both.vertices);
    }

    private sealed class Vector3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// A constant hash agrees with the approximate Equals: two vectors that count as equal may
        /// not have different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_busy_cursor_and_the_test_plane_use_the_same_plane_builder()
    {
        using var host = new HeadlessHost();
        new SceneObject("Shapes").AddComponent<CreateTestShapes>();
        // The shapes are looked up by name only after a frame, in which the component creates
        // them.
        host.Frame();
        Mesh plane = SceneObject.Find("Plane")!.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal("PlaneMesh", plane.Name);
        Assert.Equal("CylinderMesh", SceneObject.Find("Cone")!.GetComponent<MeshRenderer>()!.mesh!.Name);
        Assert.Equal(new Vector3(1, 2, 1), SceneObject.Find("Box")!.GetComponent<BoxCollider>()!.size);
    }

    [Fact]
    public void The_pool_copies_and_re_arms_materials_from_their_source()
    {
        using var host = new HeadlessHost();
        var pool = new CountingPool();
        var source = new Material("source") { RenderQueue = 3100, PassCount = 3 };
        source.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        source.MainTextureOffset = new Vector2(0.25f, 0.5f);
        source.MainTextureScale = new Vector2(0.5f, 0.25f);

        Material first = pool.Get(source)!;
        // The first request makes a batch of 32 copies and hands out one, so 31 stay queued.
        Assert.Equal(32, pool.created);
        Assert.Equal((3100, 3), (first.RenderQueue, first.PassCount));
        // Alters each value that ResetCopy has to bring back from the source.
        first.RenderQueue = 3105;
        first.Color = Color.White;
        first.MainTextureOffset = Vector2.One;
        first.MainTextureScale = Vector2.One;
        Assert.True(pool.ResetCopy(source, first));
        // With three passes the active pass is expected to be 2, the last one.
        Assert.Equal((3100, 2), (first.RenderQueue, first.ActivePass));
        Assert.Equal(source.Color, first.Color);
        Assert.Equal((source.MainTextureOffset, source.MainTextureScale), (first.MainTextureOffset, first.MainTextureScale));

        var plain = new Material("plain");
        Material copy = pool.CreateCopy(plain)!;
        copy.RenderQueue = 1;
        Assert.True(pool.ResetCopy(plain, copy));
        // Resetting must not give the copy a colour property that its source does not have.
        Assert.False(copy.HasProperty("_Color"));
        Assert.Null(pool.CreateCopy(null));
        Assert.False(pool.ResetCopy(null!, copy));
        Assert.False(pool.ResetCopy(plain, null!));
        EngineObject.DestroyImmediate(copy);
        // The reference is still there, but a destroyed copy counts as empty for the pool.
        Assert.True(pool.IsEmpty(copy));

        pool.Release(first);
        // The released copy joins the 31 that were never handed out.
        Assert.Equal(32, pool.Queued(source));
        pool.Terminate();
        // The variable still holds a reference. The engine's own == makes a destroyed object equal
        // to null, which is why Assert.Null is not used.
        Assert.True(first == null);
    }
}
