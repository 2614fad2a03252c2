using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a camera's draw list into a render texture. The window backend installs one that draws on the GPU and
/// reads the pixels back; without a window the <see cref="SoftwareRasterizer"/> draws clears, quads (by their
/// bounding rectangle) and text.
/// </summary>
public interface IRenderTextureBackend
{
    /// <summary>Draws <paramref name="list"/> (in the target's pixels) and leaves the result in <see cref="RenderTexture.Pixels"/>.</summary>
    void Render(RenderList list, RenderTexture target);
}

/// <summary>
/// A picture a camera can draw into (<see cref="Camera.targetTexture"/>, <see cref="Camera.Render"/>). After a render
/// its pixels are in <see cref="Pixels"/> (RGBA, rows top to bottom, not premultiplied); <see cref="ReadPixels"/>
/// copies them into a new texture and <see cref="SavePng"/> writes them to the app's data folder.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static IRenderTextureBackend? backend;
    private static readonly SoftwareRasterizer software = new();
    private RenderList? list;

    static RenderTexture() => EngineReset.Register(() => backend = null);

    public RenderTexture(int width, int height, string name = "render texture")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a size from 1 to 8192.");
        Name = name;
        Pixels = new Texture(width, height, name);
    }

    public int Width => Pixels.Width;
    public int Height => Pixels.Height;

    /// <summary>The last rendered picture (also usable as a sprite or material texture).</summary>
    public Texture Pixels { get; }

    /// <summary>Renders made into this texture so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The backend that draws into render textures; null means the software rasteriser.</summary>
    public static IRenderTextureBackend? Backend { get => backend; set => backend = value; }

    internal void RenderFrom(Camera camera)
    {
        list ??= new RenderList();
        list.BuildForCamera(World.Current, camera);
        var b = backend;
        try
        {
            if (b != null) b.Render(list, this);
            else software.Render(list, this);
        }
        catch (Exception e) { Log.Exception(e, camera); }
        Pixels.Apply();
        RenderCount++;
    }

    /// <summary>The commands of the last render (tests).</summary>
    public RenderList? LastList => list;

    /// <summary>A new texture holding a copy of the rendered pixels.</summary>
    public Texture ReadPixels()
    {
        var t = new Texture(Width, Height, RawName);
        Pixels.Pixels.AsSpan().CopyTo(t.Pixels);
        t.Apply();
        return t;
    }

    /// <summary>Writes the rendered pixels as a PNG file into the app's data folder; see <see cref="DataFiles.WritePng"/>.</summary>
    public string? SavePng(string fileName) => DataFiles.WritePng(Pixels, fileName);
}

/// <summary>Files the app writes into its data folder (<see cref="Device.PersistentDataPath"/>).</summary>
public static class DataFiles
{
    /// <summary>
    /// True for a plain file name: not empty, no folder part, no "..", no characters the file system refuses.
    /// </summary>
    public static bool IsPlainFileName(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.Length > 200) return false;
        if (fileName.Contains("..", StringComparison.Ordinal) || fileName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0) return false;
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return fileName.Trim() == fileName && fileName != ".";
    }

    /// <summary>
    /// Encodes the texture as PNG and writes it (through a temporary file, replacing an earlier one) as
    /// <paramref name="fileName"/> in the data folder. Returns the full path, or null (with a log line) when the name
    /// is not a plain file name or the file can't be written.
    /// </summary>
    public static string? WritePng(Texture texture, string fileName) => Write(fileName, () => texture.EncodeToPng());

    /// <summary>Writes bytes as a file of the data folder, with the same checks as <see cref="WritePng"/>.</summary>
    public static string? WriteBytes(string fileName, byte[] data) => Write(fileName, () => data);

    private static string? Write(string fileName, Func<byte[]> bytes)
    {
        if (!IsPlainFileName(fileName))
        {
            Log.Error($"Refused to write '{fileName}' into the data folder: not a plain file name.");
            return null;
        }
        try
        {
            var dir = Device.PersistentDataPath;
            var full = Path.Combine(dir, fileName);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, bytes());
            File.Move(temp, full, overwrite: true);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"'{fileName}' could not be written into the data folder: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Draws a draw list into a render texture on the CPU: clears, quads (their bounding rectangle, textured with the
/// nearest pixel and tinted, blended over), and text in the built-in font; meshes are left out. Clip rectangles
/// and viewports are honoured. Good enough for tests and tools without a window.
/// </summary>
public sealed class SoftwareRasterizer : IRenderTextureBackend
{
    public void Render(RenderList list, RenderTexture target)
    {
        var tex = target.Pixels;
        var px = tex.Pixels;
        int w = tex.Width, h = tex.Height;
        Array.Clear(px);
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var d = ref cmds[i];
            var limit = new Rect(0, 0, w, h);
            if (((object?)d.camera) != null) limit = Intersect(limit, d.camera.VisiblePixelRect);
            if (d.clipped) limit = Intersect(limit, d.clip);
            switch (d.kind)
            {
                case DrawKind.Clear:
                    FillRect(px, w, Intersect(limit, d.viewport), d.color, blend: false);
                    break;
                case DrawKind.Quad:
                    DrawQuad(px, w, in d, limit);
                    break;
                case DrawKind.Text:
                    DrawText(px, w, in d, limit);
                    break;
            }
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void FillRect(byte[] px, int w, Rect r, Color c, bool blend)
    {
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y), x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Put(px, (y * w + x) * 4, c, blend);
    }

    private static void Put(byte[] px, int o, Color c, bool blend)
    {
        if (!blend || c.a >= 1f)
        {
            px[o] = c.R8; px[o + 1] = c.G8; px[o + 2] = c.B8; px[o + 3] = c.A8;
            return;
        }
        float a = MathX.Clamp01(c.a);
        if (a <= 0) return;
        float da = px[o + 3] / 255f;
        float outA = a + da * (1 - a);
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            float dst = px[o + k] / 255f;
            float v = outA > 0 ? (src * a + dst * da * (1 - a)) / outA : 0;
            px[o + k] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        px[o + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255f), 0, 255);
    }

    private static void DrawQuad(byte[] px, int w, in DrawCommand d, Rect limit)
    {
        float minX = MathF.Min(MathF.Min(d.p0.X, d.p1.X), MathF.Min(d.p2.X, d.p3.X)), maxX = MathF.Max(MathF.Max(d.p0.X, d.p1.X), MathF.Max(d.p2.X, d.p3.X));
        float minY = MathF.Min(MathF.Min(d.p0.Y, d.p1.Y), MathF.Min(d.p2.Y, d.p3.Y)), maxY = MathF.Max(MathF.Max(d.p0.Y, d.p1.Y), MathF.Max(d.p2.Y, d.p3.Y));
        var r = Intersect(limit, new Rect(minX, minY, maxX - minX, maxY - minY));
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y), x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        var tex = d.texture;
        bool mirroredX = d.p1.X < d.p0.X, mirroredY = d.p3.Y < d.p0.Y;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = d.color;
                if (((object?)tex) != null && maxX > minX && maxY > minY)
                {
                    float fx = (x + 0.5f - minX) / (maxX - minX), fy = (y + 0.5f - minY) / (maxY - minY);
                    if (mirroredX) fx = 1 - fx;
                    if (mirroredY) fy = 1 - fy;
                    int tx = Math.Clamp((int)((d.uv.x + fx * d.uv.width) * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)((d.uv.y + fy * d.uv.height) * tex.Height), 0, tex.Height - 1);
                    c = c * tex.GetPixel(tx, ty);
                }
                Put(px, (y * w + x) * 4, c, blend: true);
            }
        }
    }

    private static void DrawText(byte[] px, int w, in DrawCommand d, Rect limit)
    {
        var text = d.TextString;
        if (string.IsNullOrEmpty(text) || d.textHeight <= 0) return;
        var face = FontFace.Default;
        if (!face.IsBitmap) { DrawFaceText(px, w, in d, limit, face, text); return; }
        float h = d.textHeight, advance = BitmapFont.Advance * h, lineStep = h * (1f + d.lineSpacing);
        float cell = h / BitmapFont.CellHeight;
        float y = d.p0.Y;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float lineWidth = (end - start) * advance;
            float x = d.align switch
            {
                TextAlign.Left => d.p0.X,
                TextAlign.Right => d.p0.X + d.textWidth - lineWidth,
                _ => d.p0.X + (d.textWidth - lineWidth) * 0.5f,
            };
            for (int i = start; i < end; i++, x += advance)
            {
                var g = BitmapFont.Glyph(text[i]);
                for (int gy = 0; gy < 7; gy++)
                    for (int gx = 0; gx < 5; gx++)
                    {
                        if ((g[gy] & (1 << (4 - gx))) == 0) continue;
                        var cellRect = Intersect(limit, new Rect(x + gx * cell, y + gy * cell, cell, cell));
                        FillRect(px, w, cellRect, d.color, blend: true);
                    }
            }
            y += lineStep;
            start = end + 1;
        }
    }

    /// <summary>The face's glyphs, each destination pixel taking the mean coverage of the atlas pixels it covers.</summary>
    private static void DrawFaceText(byte[] px, int w, in DrawCommand d, Rect limit, FontFace face, string text)
    {
        var atlas = face.Atlas!;
        var apx = atlas.Pixels;
        int aw = atlas.Width, ah = atlas.Height;
        float size = d.textHeight, lineStep = face.LineStep(size, d.lineSpacing), top = d.p0.Y;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float lineWidth = face.LineWidth(text, start, end) * size;
            float x = d.align switch
            {
                TextAlign.Left => d.p0.X,
                TextAlign.Right => d.p0.X + d.textWidth - lineWidth,
                _ => d.p0.X + (d.textWidth - lineWidth) * 0.5f,
            };
            float baseline = MathF.Round(top + face.Ascent * size);
            for (int i = start; i < end; i++)
            {
                char c = text[i];
                if (i > start) x += face.Kerning(text[i - 1], c) * size;
                var g = face.Glyph(c);
                if (g.HasPicture)
                {
                    float gx0 = x + g.left * size, gy0 = baseline + g.top * size, gw = g.width * size, gh = g.height * size;
                    var r = Intersect(limit, new Rect(gx0, gy0, gw, gh));
                    int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y), x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
                    float ux = g.uv.x * aw, uy = g.uv.y * ah, uw = g.uv.width * aw, uh = g.uv.height * ah;
                    for (int y = y0; y < y1; y++)
                        for (int xx = x0; xx < x1; xx++)
                        {
                            float fa = (xx - gx0) / gw, fb = (xx + 1 - gx0) / gw, fc = (y - gy0) / gh, fd = (y + 1 - gy0) / gh;
                            int sx0 = Math.Clamp((int)MathF.Floor(ux + MathX.Clamp01(fa) * uw), 0, aw - 1);
                            int sx1 = Math.Clamp((int)MathF.Ceiling(ux + MathX.Clamp01(fb) * uw), sx0 + 1, aw);
                            int sy0 = Math.Clamp((int)MathF.Floor(uy + MathX.Clamp01(fc) * uh), 0, ah - 1);
                            int sy1 = Math.Clamp((int)MathF.Ceiling(uy + MathX.Clamp01(fd) * uh), sy0 + 1, ah);
                            int sum = 0, n = 0;
                            for (int sy = sy0; sy < sy1; sy++)
                                for (int sx = sx0; sx < sx1; sx++) { sum += apx[(sy * aw + sx) * 4 + 3]; n++; }
                            if (sum == 0) continue;
                            var col = d.color;
                            col.a *= sum / (255f * n);
                            Put(px, (y * w + xx) * 4, col, blend: true);
                        }
                }
                x += face.Advance(c) * size;
            }
            top += lineStep;
            start = end + 1;
        }
    }
}
