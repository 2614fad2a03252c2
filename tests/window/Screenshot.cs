using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>A decoded screenshot with helpers that read it in the UI's virtual pixels.</summary>
public sealed class Screenshot
{
    public Screenshot(string file)
    {
        (Width, Height, Rgba) = Png.Decode(File.ReadAllBytes(file));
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

    public bool IsOneColour()
    {
        for (int i = 4; i < Rgba.Length; i += 4)
            if (Rgba[i] != Rgba[0] || Rgba[i + 1] != Rgba[1] || Rgba[i + 2] != Rgba[2]) return false;
        return true;
    }
}
