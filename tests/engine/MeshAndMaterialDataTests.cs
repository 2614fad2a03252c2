/*
 * Checks mesh and material data in memory, with no host running: normals and bounds computed from
 * the vertices, and texture offsets, scales and passes held by a material. Each test fills an
 * object, calls the recalculation or makes a copy, and compares the values it finds.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class MeshAndMaterialDataTests
{
    [Theory]
    // triangle winding → the normal of every vertex
    [InlineData(new[] { 0, 1, 2 }, 0f, 0f, 1f)]
    [InlineData(new[] { 0, 2, 1 }, 0f, 0f, -1f)]
    [InlineData(new[] { 0, 1, 2, 0, 2, 1 }, 0f, 0f, 0f)]
    public void Normals_follow_the_winding_of_the_triangles(int[] triangles, float x, float y, float z)
    {
        // The first winding gives (1,0,0) × (0,1,0) = (0,0,1), and the reversed one flips the
        // sign. With both windings the sum is zero, and it must stay zero: normalising it blindly
        // would give NaN.
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles = triangles };
        int version = mesh.Version;
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(x, y, z), n));
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void Normals_of_shared_vertices_are_averaged_by_area_and_unused_vertices_get_none()
    {
        // Two faces meeting at an edge: one in the x-y plane (facing +z), a larger one in the x-z plane (facing -y).
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 3), new(5, 5, 5)],
            triangles = [0, 1, 2, 0, 1, 3],
        };
        mesh.RecalculateNormals();
        // The raw cross products are summed, so a larger face weighs more: (0,0,1) from the first
        // and (1,0,0) × (0,0,3) = (0,-3,0) from the second. Averaging unit normals would point
        // along (0,-1,1) instead.
        Assert.Equal(Vector3.Normalize(new Vector3(0, -3, 1)), mesh.normals[0]);
        Assert.Equal(new Vector3(0, 0, 1), mesh.normals[2]);
        Assert.Equal(Vector3.Zero, mesh.normals[4]);
    }

    [Fact]
    public void Bounds_hold_every_vertex()
    {
        var mesh = new Mesh { vertices = [new(-1, 2, 0), new(3, -2, 1), new(0, 0, 5)] };
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, -2, 0), mesh.bounds.Min);
        Assert.Equal(new Vector3(3, 2, 5), mesh.bounds.Max);
        // The centre is half of minimum plus maximum, for example (-1 + 3) / 2 = 1 in x, and not
        // the mean of the vertices.
        Assert.Equal(new Vector3(1, 0, 2.5f), mesh.bounds.Center);
        // A mesh without vertices only has to get through the call without an exception.
        new Mesh().RecalculateBounds();
    }

    [Fact]
    public void Texture_offsets_scales_and_passes_are_kept_per_name_and_copied()
    {
        var material = new Material("m") { PassCount = 3 };
        // A name that was never set reads as offset 0 and scale 1, which is the whole picture.
        Assert.Equal((Vector2.Zero, Vector2.One), (material.GetTextureOffset("_MainTex4"), material.GetTextureScale("_MainTex4")));
        material.SetTextureOffset("_MainTex4", new Vector2(0.5f, 0.25f));
        material.SetTextureScale("_MainTex6", new Vector2(0.5f, 0.5f));
        material.MainTextureOffset = new Vector2(0.1f, 0.2f);
        material.SetPass(2);

        var copy = new Material(material);
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.GetTextureOffset("_MainTex4"));
        Assert.Equal(new Vector2(0.5f, 0.5f), copy.GetTextureScale("_MainTex6"));
        // MainTextureOffset is kept under the name "_MainTex", so both ways of access reach the
        // same value.
        Assert.Equal(new Vector2(0.1f, 0.2f), copy.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, copy.MainTextureScale);
        Assert.Equal((3, 2), (copy.PassCount, material.ActivePass));
        // The pass count has a floor of 1, so 0 is raised to it.
        material.PassCount = 0;
        Assert.Equal(1, material.PassCount);
    }
}
