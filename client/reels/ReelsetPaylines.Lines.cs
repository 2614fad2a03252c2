using System.Globalization;
using System.Numerics;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// The two other looks of the shown lines: a container of ready-made line objects that blink with the pulse, and
// line meshes generated per line shape (no boxes), cached for the reel set's life and drawn while the pulse shows.
public partial class ReelsetPaylines
{
    /// <summary>Prefix of the container's line objects, followed by the 1-based line number.</summary>
    public const string LineObjectPrefix = "Line_";

    /// <summary>Determinant below which two edges count as parallel.</summary>
    public const float ParallelTolerance = 0.00001f;

    /// <summary>Generated line meshes by line shape ("source-destination," per segment); never emptied.</summary>
    [NotSetting] public Dictionary<string, Mesh> paylineCache = new();

    // The key of the line being drawn, written here so that looking a shape up makes no text.
    [NotSetting] private char[] keyBuffer = new char[64];
    [NotSetting] private Vector2[] jointCorners = Array.Empty<Vector2>();

    /// <summary>The container look: the object of each shown line is on while the pulse shows, off otherwise; a line
    /// without its object is passed over.</summary>
    private void DrawPaylineContainer(SceneObject container)
    {
        bool show = paylineLineFrame < 0.5f;
        Transform t = container.Transform;
        for (int s = 0; s < paylineLines.Count; s++)
        {
            int id = paylineLines[s].id;
            if (s > 0 && paylineLines[s - 1].id == id) continue;
            SceneObject? child = FindLineObject(t, id + 1);
            if (child == null) continue;
            if (child.ActiveSelf != show) child.SetActive(show);
        }
    }

    /// <summary>The child of the container named for a line number, or none.</summary>
    public static SceneObject? FindLineObject(Transform container, int number)
    {
        Span<char> digits = stackalloc char[12];
        number.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        ReadOnlySpan<char> wanted = digits[..written];
        for (int i = 0; i < container.ChildCount; i++)
        {
            SceneObject so = container.GetChild(i).SceneObject;
            string name = so.Name;
            if (name.Length == LineObjectPrefix.Length + written
                && name.StartsWith(LineObjectPrefix, StringComparison.Ordinal)
                && name.AsSpan(LineObjectPrefix.Length).SequenceEqual(wanted)) return so;
        }
        return null;
    }

    /// <summary>The generated look: per line (a run of segments of one id) its mesh, from the cache or built once,
    /// drawn with the first segment's material while the pulse shows.</summary>
    private void DrawGeneratedLines()
    {
        if (paylineLineFrame >= 0.5f || paylineLines.Count == 0) return;
        Matrix4x4 place = Matrix4x4.CreateScale(symbolWidth, symbolHeight, 1f) * Transform.LocalToWorld;
        int layer = PaylineLineLayer;
        var lookup = paylineCache.GetAlternateLookup<ReadOnlySpan<char>>();
        int first = 0;
        while (first < paylineLines.Count)
        {
            int id = paylineLines[first].id;
            int count = 1;
            while (first + count < paylineLines.Count && paylineLines[first + count].id == id) count++;
            Material? material = paylineLines[first].material;
            if (material != null)
            {
                ReadOnlySpan<char> key = WritePaylineKey(first, count);
                if (!lookup.TryGetValue(key, out Mesh? mesh))
                {
                    mesh = BuildPaylineMesh(first, count);
                    paylineCache[key.ToString()] = mesh;
                }
                Graphics.DrawMesh(mesh, place, material, layer);
            }
            first += count;
        }
    }

    // Writes "source-destination," for each segment of a line into the key buffer.
    private ReadOnlySpan<char> WritePaylineKey(int first, int count)
    {
        int at = 0;
        for (int s = first; s < first + count; s++)
        {
            PaylineLine segment = paylineLines[s];
            if (keyBuffer.Length - at < 24) Array.Resize(ref keyBuffer, keyBuffer.Length * 2);
            segment.source.TryFormat(keyBuffer.AsSpan(at), out int w, default, CultureInfo.InvariantCulture);
            at += w;
            keyBuffer[at++] = '-';
            segment.destination.TryFormat(keyBuffer.AsSpan(at), out w, default, CultureInfo.InvariantCulture);
            at += w;
            keyBuffer[at++] = ',';
        }
        return keyBuffer.AsSpan(0, at);
    }

    /// <summary>
    /// The mesh of a line of <paramref name="count"/> segments starting at <paramref name="first"/> of the shown
    /// segments, in line units (x in reels, y in rows from the bottom): a start cap, one band of thickness twice the
    /// line height per segment raised by each reel's bias, an end cap; neighbouring bands meet at the crossing of
    /// their edges.
    /// </summary>
    public Mesh BuildPaylineMesh(int first, int count)
    {
        int quads = count + 2;
        var verts = new Vector3[quads * 4];
        var uvs = new Vector2[quads * 4];
        var tris = new int[quads * 6];
        if (jointCorners.Length < quads * 4) jointCorners = new Vector2[quads * 4];
        Vector2[] c = jointCorners;
        float h = paylineLineHeight;

        float start = paylineLines[first].source + 0.5f + GetPaylineLineBias(0);
        Cap(c, 0, 0f, 0.5f, start, h);
        for (int k = 0; k < count; k++)
        {
            PaylineLine segment = paylineLines[first + k];
            float y0 = segment.source + 0.5f + GetPaylineLineBias(k);
            float y1 = segment.destination + 0.5f + GetPaylineLineBias(k + 1);
            float a = MathF.Atan2(y1 - y0, 1f);
            float dx = h * MathF.Sin(a), dy = h * MathF.Cos(a);
            int q = 4 * (k + 1);
            c[q] = new Vector2(k + 0.5f + dx, y0 - dy);
            c[q + 1] = new Vector2(k + 1.5f + dx, y1 - dy);
            c[q + 2] = new Vector2(k + 1.5f - dx, y1 + dy);
            c[q + 3] = new Vector2(k + 0.5f - dx, y0 + dy);
        }
        float end = paylineLines[first + count - 1].destination + 0.5f + GetPaylineLineBias(count);
        Cap(c, count + 1, count + 0.5f, count + 1f, end, h);

        for (int q = 0; q <= count; q++)
        {
            int a = 4 * q, b = 4 * (q + 1);
            if (LineIntersectionPoint(c[a], c[a + 1], c[b + 1], c[b], out Vector2 low))
            {
                c[a + 1] = low;
                c[b] = low;
            }
            if (LineIntersectionPoint(c[a + 3], c[a + 2], c[b + 2], c[b + 3], out Vector2 high))
            {
                c[a + 2] = high;
                c[b + 3] = high;
            }
        }
        for (int q = 0; q < quads; q++)
        {
            FillVerts(verts, uvs, q, c[4 * q], c[4 * q + 1], c[4 * q + 2], c[4 * q + 3]);
            FillTris(tris, q);
        }
        var mesh = new Mesh("payline") { vertices = verts, uv = uvs, triangles = tris };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void Cap(Vector2[] c, int quad, float x0, float x1, float y, float h)
    {
        int q = 4 * quad;
        c[q] = new Vector2(x0, y - h);
        c[q + 1] = new Vector2(x1, y - h);
        c[q + 2] = new Vector2(x1, y + h);
        c[q + 3] = new Vector2(x0, y + h);
    }

    /// <summary>Writes the four corners of quad <paramref name="quad"/> (z 0) with the texture corners (0, 0), (1, 0),
    /// (1, 1), (0, 1).</summary>
    public static void FillVerts(Vector3[] verts, Vector2[] uvs, int quad, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3)
    {
        int v = 4 * quad;
        verts[v] = new Vector3(c0, 0f);
        verts[v + 1] = new Vector3(c1, 0f);
        verts[v + 2] = new Vector3(c2, 0f);
        verts[v + 3] = new Vector3(c3, 0f);
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(1f, 1f);
        uvs[v + 3] = new Vector2(0f, 1f);
    }

    /// <summary>Writes the two triangles of quad <paramref name="quad"/>: (4q, 4q + 2, 4q + 1) and (4q + 2, 4q, 4q + 3).</summary>
    public static void FillTris(int[] tris, int quad)
    {
        int t = 6 * quad, v = 4 * quad;
        tris[t] = v;
        tris[t + 1] = v + 2;
        tris[t + 2] = v + 1;
        tris[t + 3] = v + 2;
        tris[t + 4] = v;
        tris[t + 5] = v + 3;
    }

    /// <summary>Where the infinite lines through a0, a1 and through b0, b1 cross (x and y only); false with the zero
    /// point when they are parallel (determinant within the tolerance).</summary>
    public static bool LineIntersectionPoint(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 point)
    {
        Vector2 d1 = a1 - a0, d2 = b1 - b0;
        float det = d1.X * d2.Y - d1.Y * d2.X;
        if (MathF.Abs(det) <= ParallelTolerance)
        {
            point = Vector2.Zero;
            return false;
        }
        Vector2 w = b0 - a0;
        float t = (w.X * d2.Y - w.Y * d2.X) / det;
        point = a0 + t * d1;
        return true;
    }
}
