using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>A decoded screenshot with helpers that read it in the UI's virtual pixels.</summary>
public sealed class Screenshot
{
    public Screenshot(string file)
    {
        (Width, Height, Rgba) = Png.Decode(File.ReadAllBytes(file));
        Keep(file);
    }

    /// <summary>
    /// Where every capture of the window tests is copied so that a person can look at them after the run:
    /// $LUMERRA_SCREENS, else artifacts/screens below the repository (scripts/test.sh empties it before the tests
    /// and lists what it holds at the end). Each capture lands in a folder named after its test class, named after
    /// its test method, numbered in the order read, then the file's own name; the shards of a parallel run write
    /// different tests, so their copies never collide.
    /// </summary>
    public static string KeepFolder
    {
        get
        {
            var named = Environment.GetEnvironmentVariable("LUMERRA_SCREENS");
            return string.IsNullOrEmpty(named) ? Path.Combine(AppRunner.RepositoryRoot(), "artifacts", "screens") : named;
        }
    }

    private static readonly Dictionary<string, int> keptPerTest = new();
    private static readonly HashSet<(string file, DateTime written)> keptFiles = new();

    /// <summary>
    /// Copies a capture into <see cref="KeepFolder"/> once (a file read again unchanged is not copied again), under
    /// <paramref name="owner"/> (a test class and method), else under the test on the calling stack.
    /// </summary>
    public static void Keep(string file, (string folder, string test)? owner = null)
    {
        try
        {
            var source = Path.GetFullPath(file);
            var written = File.GetLastWriteTimeUtc(source);
            var (folder, test) = owner ?? CurrentTest();
            int n;
            lock (keptPerTest)
            {
                if (!keptFiles.Add((source, written))) return;
                keptPerTest.TryGetValue(folder + "/" + test, out n);
                keptPerTest[folder + "/" + test] = ++n;
            }
            var target = Path.Combine(KeepFolder, folder);
            Directory.CreateDirectory(target);
            var name = test + "-" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-" + Path.GetFileName(source);
            File.Copy(source, Path.Combine(target, name), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping a copy is a convenience: a test never fails for it.
        }
    }

    /// <summary>
    /// The test class and method on the calling stack (the first method marked as a test), or, outside a test (a
    /// capture kept when the run ends), "other" and this test process.
    /// </summary>
    public static (string folder, string test) CurrentTest()
    {
        foreach (var frame in new System.Diagnostics.StackTrace().GetFrames())
        {
            var method = frame.GetMethod();
            if (method == null || method.DeclaringType == null) continue;
            if (method.IsDefined(typeof(FactAttribute), inherit: true)) return (method.DeclaringType.Name, method.Name);
        }
        return ("other", "process" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Screen pixels of a virtual point (768 virtual pixels over the height, origin at the centre, y up).</summary>
    public Vector2 ToScreen(Vector2 virtualPoint)
    {
        float k = Height / 768f;
        return new Vector2(Width / 2f + virtualPoint.X * k, Height / 2f - virtualPoint.Y * k);
    }

    public (int r, int g, int b) Pixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    public (int r, int g, int b) PixelAt(Vector2 virtualPoint)
    {
        var s = ToScreen(virtualPoint);
        return Pixel((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Of the pixels of a virtual rectangle that differ from the ground by more than <paramref name="margin"/>, the
    /// share that also stays more than <paramref name="margin"/> from the ink: the blend between them that smooth
    /// (anti-aliased) glyph edges leave, and a 1-bit font does not.
    /// </summary>
    public (int inked, int between) Blends(Vector2 centre, Vector2 size, (int r, int g, int b) ground, (int r, int g, int b) ink, int margin = 60)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X);
        int y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        int inked = 0, between = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = Pixel(x, y);
                if (Distance(p, ground) <= margin) continue;
                inked++;
                if (Distance(p, ink) > margin) between++;
            }
        return (inked, between);
    }

    /// <summary>The runs of screen rows of a virtual rectangle that hold ink (pixels off the ground by more than the
    /// margin): (first row, row count) from the top.</summary>
    public List<(int top, int rows)> InkBands(Vector2 centre, Vector2 size, (int r, int g, int b) ground, int margin = 60)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X);
        int y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        var bands = new List<(int, int)>();
        int start = -1;
        for (int y = Math.Max(0, y0); y <= Math.Min(Height, y1); y++)
        {
            bool ink = false;
            if (y < Math.Min(Height, y1))
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1) && !ink; x++) ink = Distance(Pixel(x, y), ground) > margin;
            if (ink && start < 0) start = y;
            if (!ink && start >= 0) { bands.Add((start, y - start)); start = -1; }
        }
        return bands;
    }

    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b)
        => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>How many pixels of a virtual rectangle (centre and size) differ from a colour by more than a margin.</summary>
    public int CountDifferent(Vector2 centre, Vector2 size, (int r, int g, int b) colour, int margin = 60)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X);
        int y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (Distance(Pixel(x, y), colour) > margin) n++;
        return n;
    }

    /// <summary>Pixels that differ between two screenshots of the same size inside a virtual rectangle.</summary>
    public int CountChanged(Screenshot other, Vector2 centre, Vector2 size, int margin = 30)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int n = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
                if (Distance(Pixel(x, y), other.Pixel(x, y)) > margin) n++;
        return n;
    }

    /// <summary>Pixels that differ (by more than the margin) between two virtual rectangles of the same size in this shot.</summary>
    public int CountDifferentBetween(Vector2 centreA, Vector2 centreB, Vector2 size, int margin = 60)
    {
        var a = ToScreen(centreA - size / 2);
        var b = ToScreen(centreB - size / 2);
        var end = ToScreen(centreA + size / 2);
        int w = (int)MathF.Abs(end.X - a.X), h = (int)MathF.Abs(end.Y - a.Y);
        int ax = (int)MathF.Min(a.X, end.X), ay = (int)MathF.Min(a.Y, end.Y);
        int bx = ax + (int)(b.X - a.X), by = ay + (int)(b.Y - a.Y);
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Distance(Pixel(ax + x, ay + y), Pixel(bx + x, by + y)) > margin) n++;
        return n;
    }

    public bool IsOneColour()
    {
        for (int i = 4; i < Rgba.Length; i += 4)
            if (Rgba[i] != Rgba[0] || Rgba[i + 1] != Rgba[1] || Rgba[i + 2] != Rgba[2]) return false;
        return true;
    }

    /// <summary>The colours of the titles' line set (boxes and segments of a winning line).</summary>
    public static readonly (int, int, int)[] LineColours =
    [
        (242, 56, 51), (38, 140, 242), (51, 199, 77), (255, 158, 26), (184, 77, 235),
        (13, 204, 204), (245, 77, 158), (217, 199, 26), (115, 77, 242), (140, 217, 38),
    ];

    /// <summary>How many pixels of the box (virtual centre and size) lie within <paramref name="margin"/> (distance) of any of the colours.</summary>
    public int CountNearAny(Vector2 centre, Vector2 size, (int, int, int)[] colours, int margin)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int n = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
            {
                var p = Pixel(x, y);
                foreach (var c in colours)
                {
                    if (Distance(p, c) > margin) continue;
                    n++;
                    break;
                }
            }
        return n;
    }

    /// <summary>How many pixels of the box (virtual centre and size) are within <paramref name="margin"/> of the colour in every channel.</summary>
    public int CountNear(Vector2 centre, Vector2 size, (int, int, int) colour, int margin)
    {
        var a = ToScreen(centre - size / 2);
        var b = ToScreen(centre + size / 2);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X), y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, bl) = Pixel(x, y);
                if (Math.Abs(r - colour.Item1) <= margin && Math.Abs(g - colour.Item2) <= margin && Math.Abs(bl - colour.Item3) <= margin) n++;
            }
        }
        return n;
    }
}
