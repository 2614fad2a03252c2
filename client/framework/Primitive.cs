using System.Numerics;

namespace Client.Framework;

/// <summary>
/// Simple meshes built in code: a subdivided plane, a box, a sphere and a cylinder, and scene objects that carry
/// them. The app draws only the plane (the reel set's cell quad, the busy cursor); the other shapes serve the
/// developer test scene. Angles are in radians.
/// </summary>
public static class Primitive
{
    /// <summary>
    /// A plane in the x-z plane centred on the origin, named "PlaneMesh"; none when a division count is below 1.
    /// Vertex (a, b) (a across the width, b across the depth) has index a × (depthDivisions + 1) + b, normal +y and
    /// texture coordinates running from 1 at the negative edges to 0 at the positive ones.
    /// </summary>
    public static Mesh? CreatePlaneMesh(float width, float depth, int widthDivisions, int depthDivisions)
    {
        if (widthDivisions < 1 || depthDivisions < 1) return null;
        int w = widthDivisions, d = depthDivisions;
        var vertices = new Vector3[(w + 1) * (d + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int a = 0; a <= w; a++)
        {
            for (int b = 0; b <= d; b++)
            {
                int n = a * (d + 1) + b;
                float x = -width / 2f + a * width / w;
                float z = -depth / 2f + b * depth / d;
                vertices[n] = new Vector3(x, 0f, z);
                normals[n] = Vector3.UnitY;
                uv[n] = new Vector2(1f - (x + width / 2f) / width, 1f - (z + depth / 2f) / depth);
            }
        }
        var triangles = new int[6 * w * d];
        int k = 0;
        for (int a = 0; a < w; a++)
        {
            for (int b = 0; b < d; b++)
            {
                int n00 = a * (d + 1) + b, n01 = n00 + 1, n10 = n00 + d + 1, n11 = n10 + 1;
                triangles[k++] = n00; triangles[k++] = n01; triangles[k++] = n10;
                triangles[k++] = n01; triangles[k++] = n11; triangles[k++] = n10;
            }
        }
        var mesh = new Mesh("PlaneMesh") { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box centred on the origin, named "BoxMesh": 36 vertices, six faces of two triangles, each face with
    /// its own normal and the corner texture coordinates (0, 0), (1, 0), (0, 1), (1, 1); triangles 0, 1, … 35.</summary>
    public static Mesh CreateBoxMesh(float width, float height, float depth)
    {
        var h = new Vector3(width, height, depth) * 0.5f;
        // Each face: its outward normal and two in-face axes (u across, v up), chosen so u × v = normal.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var vertices = new Vector3[36];
        var normals = new Vector3[36];
        var uv = new Vector2[36];
        var triangles = new int[36];
        int k = 0;
        foreach (var (n, u, v) in faces)
        {
            Vector3 p00 = (n - u - v) * h, p10 = (n + u - v) * h, p01 = (n - u + v) * h, p11 = (n + u + v) * h;
            // Two triangles wound so that (b − a) × (c − a) points along the face normal.
            Span<(Vector3 p, Vector2 t)> corners =
            [
                (p00, new(0, 0)), (p10, new(1, 0)), (p11, new(1, 1)),
                (p00, new(0, 0)), (p11, new(1, 1)), (p01, new(0, 1)),
            ];
            foreach (var (p, t) in corners)
            {
                vertices[k] = p; normals[k] = n; uv[k] = t; triangles[k] = k; k++;
            }
        }
        var mesh = new Mesh("BoxMesh") { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A sphere named "SphereMesh": the bottom pole, stacks − 1 rings of `slices` vertices from bottom to
    /// top, the top pole.</summary>
    public static Mesh CreateSphereMesh(float radius, int slices, int stacks)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        int count = slices * (stacks - 1) + 2;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        vertices[0] = new Vector3(0, -radius, 0);
        normals[0] = -Vector3.UnitY;
        uv[0] = RingUv(normals[0]);
        int i = 1;
        for (int k = 1; k < stacks; k++)
        {
            float phi = MathF.PI - k * MathF.PI / stacks;
            for (int j = 0; j < slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var p = radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices[i] = p;
                normals[i] = Normalised(p);
                uv[i] = RingUv(normals[i]);
                i++;
            }
        }
        vertices[i] = new Vector3(0, radius, 0);
        normals[i] = Vector3.UnitY;
        uv[i] = RingUv(normals[i]);
        var mesh = new Mesh("SphereMesh")
        {
            vertices = vertices, normals = normals, uv = uv,
            triangles = CreateIndexBuffer(count, 6 * slices * (stacks - 1), slices),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A cylinder (a cone when one radius is 0) along y centred on the origin, named "CylinderMesh": the
    /// bottom centre, stacks + 1 rings from bottom to top, the top centre. None when both radii are 0 or below.</summary>
    public static Mesh? CreateCylinderMesh(float bottomRadius, float topRadius, float length, int slices, int stacks)
    {
        if (bottomRadius <= 0 && topRadius <= 0) return null;
        slices = Math.Max(3, slices);
        stacks = Math.Max(1, stacks);
        int count = slices * (stacks + 1) + 2;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        vertices[0] = new Vector3(0, -length / 2f, 0);
        normals[0] = -Vector3.UnitY;
        uv[0] = RingUv(normals[0]);
        int i = 1;
        for (int k = 0; k <= stacks; k++)
        {
            float y = -length / 2f + k * length / stacks;
            float r = bottomRadius + k * (topRadius - bottomRadius) / stacks;
            for (int j = 0; j < slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var p = new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
                vertices[i] = p;
                normals[i] = Normalised(p);
                uv[i] = RingUv(normals[i]);
                i++;
            }
        }
        vertices[i] = new Vector3(0, length / 2f, 0);
        normals[i] = Vector3.UnitY;
        uv[i] = RingUv(normals[i]);
        var mesh = new Mesh("CylinderMesh")
        {
            vertices = vertices, normals = normals, uv = uv,
            triangles = CreateIndexBuffer(count, 6 * slices * (stacks + 1), slices),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Triangles of the ring layout (vertex 0 the bottom pole, rings of `slices` vertices from bottom to top, the last
    /// vertex the top pole): a bottom fan, two triangles per vertex between neighbouring rings, a top fan.
    /// </summary>
    public static int[] CreateIndexBuffer(int vertexCount, int indexCount, int slices)
    {
        var t = new int[Math.Max(0, indexCount)];
        if (slices < 1) return t;
        int rings = (vertexCount - 2) / slices;
        int k = 0;
        void Add(int a, int b, int c)
        {
            if (k + 2 >= t.Length) { k = t.Length; return; }
            t[k++] = a; t[k++] = b; t[k++] = c;
        }
        int At(int ring, int j) => 1 + ring * slices + ((j % slices) + slices) % slices;
        if (rings < 1) return t;
        for (int j = 0; j < slices; j++) Add(At(0, j), 0, At(0, j - 1));
        for (int ring = 0; ring < rings - 1; ring++)
        {
            for (int j = 0; j < slices; j++)
            {
                Add(At(ring + 1, j), At(ring, j), At(ring + 1, j - 1));
                Add(At(ring, j), At(ring, j - 1), At(ring + 1, j - 1));
            }
        }
        for (int j = 0; j < slices; j++) Add(At(rings - 1, j), At(rings - 1, j - 1), vertexCount - 1);
        return t;
    }

    // The engine picks with box colliders only: every shape gets one around its mesh.

    /// <summary>A scene object "Box" with the box mesh, a collider of that size and a "Diffuse" material.</summary>
    public static SceneObject CreateBoxSceneObject(float width, float height, float depth)
        => ShapeObject("Box", CreateBoxMesh(width, height, depth));

    /// <summary>A scene object "Sphere" with the sphere mesh, a collider around it and a "Diffuse" material.</summary>
    public static SceneObject CreateSphereSceneObject(float radius, int slices, int stacks)
        => ShapeObject("Sphere", CreateSphereMesh(radius, slices, stacks));

    /// <summary>A scene object "Cylinder" with the cylinder mesh (none when both radii are 0), a collider around it
    /// and a "Diffuse" material.</summary>
    public static SceneObject CreateCylinderSceneObject(float bottomRadius, float topRadius, float length, int slices, int stacks)
        => ShapeObject("Cylinder", CreateCylinderMesh(bottomRadius, topRadius, length, slices, stacks));

    /// <summary>A scene object "Plane" with the plane mesh (none for a division count below 1), a collider around it
    /// and a "Diffuse" material.</summary>
    public static SceneObject CreatePlaneSceneObject(float width, float depth, int widthDivisions, int depthDivisions)
        => ShapeObject("Plane", CreatePlaneMesh(width, depth, widthDivisions, depthDivisions));

    private static SceneObject ShapeObject(string name, Mesh? mesh)
    {
        var obj = new SceneObject(name);
        var collider = obj.AddComponent<BoxCollider>();
        if (mesh != null)
        {
            collider.center = mesh.bounds.Center;
            collider.size = mesh.bounds.Size;
        }
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = new Material(name) { Shader = "Diffuse" };
        return obj;
    }

    private static Vector3 Normalised(Vector3 p)
    {
        float length = p.Length();
        return length > 0 ? p / length : Vector3.Zero;
    }

    private static Vector2 RingUv(Vector3 normal) => new(MathF.Sin(normal.X) / MathF.PI + 0.5f, MathF.Sin(normal.Y) / MathF.PI + 0.5f);
}
