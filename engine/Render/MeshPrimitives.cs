using System.Numerics;

namespace Engine;

/// <summary>
/// Procedural shapes. Texture coordinates count from the top left (v = 0 at the top). Triangles wind clockwise seen
/// from outside (the renderer draws both sides).
/// </summary>
public sealed partial class Mesh
{
    /// <summary>
    /// A flat plane in the XZ plane facing +Y, centred on the origin: <paramref name="width"/> along X by
    /// <paramref name="length"/> along Z, cut into <paramref name="divisionsX"/> by <paramref name="divisionsZ"/> cells
    /// ((divisionsX + 1) × (divisionsZ + 1) vertices, 2 triangles a cell). The default is 10 by 10 units in 10 by 10 cells.
    /// </summary>
    public static Mesh Plane(float width = 10f, float length = 10f, int divisionsX = 10, int divisionsZ = 10)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        int cols = divisionsX + 1, rows = divisionsZ + 1;
        var v = new Vector3[cols * rows];
        var uv = new Vector2[v.Length];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                float fx = x / (float)divisionsX, fz = z / (float)divisionsZ;
                v[z * cols + x] = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * length);
                uv[z * cols + x] = new Vector2(fx, 1 - fz);
            }
        var t = new int[divisionsX * divisionsZ * 6];
        int k = 0;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int a = z * cols + x, b = a + 1, c = a + cols, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        return new Mesh("plane") { vertices = v, uv = uv, triangles = t };
    }

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin (24 vertices, 12 triangles).</summary>
    public static Mesh Cube(float size = 1f) => Box(size, size, size);

    /// <summary>A box of the given width (X), height (Y) and depth (Z), centred on the origin; four own vertices a face.</summary>
    public static Mesh Box(float width, float height, float depth)
    {
        var h = new Vector3(width, height, depth) * 0.5f;
        // Each face: its outward axis and two in-face axes.
        Span<(Vector3 n, Vector3 u, Vector3 w)> faces = stackalloc (Vector3, Vector3, Vector3)[6]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var v = new Vector3[24];
        var uv = new Vector2[24];
        var t = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, w) = faces[f];
            int o = f * 4;
            v[o] = (n - u - w) * h; v[o + 1] = (n + u - w) * h; v[o + 2] = (n + u + w) * h; v[o + 3] = (n - u + w) * h;
            uv[o] = new(0, 1); uv[o + 1] = new(1, 1); uv[o + 2] = new(1, 0); uv[o + 3] = new(0, 0);
            int k = f * 6;
            t[k] = o; t[k + 1] = o + 2; t[k + 2] = o + 1; t[k + 3] = o; t[k + 4] = o + 3; t[k + 5] = o + 2;
        }
        return new Mesh("box") { vertices = v, uv = uv, triangles = t };
    }

    /// <summary>A UV sphere: (slices + 1) × (stacks + 1) vertices, 2 × slices × stacks triangles (some degenerate at the poles).</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        var v = new Vector3[(slices + 1) * (stacks + 1)];
        var uv = new Vector2[v.Length];
        for (int j = 0; j <= stacks; j++)
        {
            float phi = MathF.PI * j / stacks; // 0 at the top
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                int o = j * (slices + 1) + i;
                v[o] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius;
                uv[o] = new Vector2(i / (float)slices, j / (float)stacks);
            }
        }
        return new Mesh("sphere") { vertices = v, uv = uv, triangles = Grid(slices, stacks) };
    }

    /// <summary>
    /// A cylinder along Y centred on the origin, from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>
    /// (0 gives a cone), with closed ends: the side has (slices + 1) × (stacks + 1) vertices, each cap a centre and a ring.
    /// </summary>
    public static Mesh Cylinder(float bottomRadius = 0.5f, float topRadius = 0.5f, float length = 2f, int slices = 24, int stacks = 1)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(1, stacks);
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= stacks; j++)
        {
            float f = j / (float)stacks;
            float r = topRadius + (bottomRadius - topRadius) * f; // row 0 is the top
            float y = length * 0.5f - length * f;
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                v.Add(new Vector3(MathF.Cos(theta) * r, y, MathF.Sin(theta) * r));
                uv.Add(new Vector2(i / (float)slices, f));
            }
        }
        var t = new List<int>(Grid(slices, stacks));
        AddCap(v, uv, t, length * 0.5f, topRadius, slices, up: true);
        AddCap(v, uv, t, -length * 0.5f, bottomRadius, slices, up: false);
        return new Mesh(topRadius == 0 ? "cone" : "cylinder") { vertices = v.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A capsule along Y: a cylinder of <paramref name="radius"/> with half spheres on both ends, <paramref name="height"/> tall in all.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int stacksPerCap = 8)
    {
        slices = Math.Max(3, slices);
        stacksPerCap = Math.Max(1, stacksPerCap);
        float half = MathF.Max(0, height * 0.5f - radius);
        int rows = stacksPerCap * 2 + 2; // top cap rows, then the bottom cap rows (two equator rings)
        var v = new Vector3[(slices + 1) * rows];
        var uv = new Vector2[v.Length];
        for (int j = 0; j < rows; j++)
        {
            bool top = j <= stacksPerCap;
            float phi = top ? MathF.PI * 0.5f * j / stacksPerCap : MathF.PI * 0.5f * (1 + (j - stacksPerCap - 1) / (float)stacksPerCap);
            float cy = top ? half : -half;
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                int o = j * (slices + 1) + i;
                v[o] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * radius, cy + MathF.Cos(phi) * radius, MathF.Sin(phi) * MathF.Sin(theta) * radius);
                uv[o] = new Vector2(i / (float)slices, j / (float)(rows - 1));
            }
        }
        return new Mesh("capsule") { vertices = v, uv = uv, triangles = Grid(slices, rows - 1) };
    }

    /// <summary>Two triangles per cell of a (columns + 1) by (rows + 1) vertex grid, rows top to bottom.</summary>
    private static int[] Grid(int columns, int rows)
    {
        var t = new int[columns * rows * 6];
        int k = 0, stride = columns + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                t[k++] = a; t[k++] = b; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = c;
            }
        return t;
    }

    private static void AddCap(List<Vector3> v, List<Vector2> uv, List<int> t, float y, float radius, int slices, bool up)
    {
        if (radius <= 0) return;
        int centre = v.Count;
        v.Add(new Vector3(0, y, 0));
        uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= slices; i++)
        {
            float theta = 2f * MathF.PI * i / slices;
            v.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
            uv.Add(new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f - MathF.Sin(theta) * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = centre + 1 + i, b = a + 1;
            if (up) { t.Add(centre); t.Add(b); t.Add(a); }
            else { t.Add(centre); t.Add(a); t.Add(b); }
        }
    }
}
