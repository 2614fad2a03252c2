using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame's <see cref="RenderList"/> with rlgl: clears scissored to the camera's viewport, quads with their
/// four corners (so rotated and mirrored quads come out right), text as glyph quads from a texture built from the
/// built-in bitmap font, and meshes transformed on the CPU by the command's world-view-projection matrix (drawn in
/// triangle order; meshes submitted directly are depth-tested and -written as their material asks, and every camera
/// clears the depth buffer before it draws). Engine textures are uploaded once and again when their version changes.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int FontColumns = 16;
    private const int WhiteCell = 95;
    private static int FontRows => (WhiteCell + 1 + FontColumns - 1) / FontColumns;

    private sealed class GpuTexture
    {
        public Texture2D handle;
        public int version;
        public int width, height;
        /// <summary>The version the white texel was looked for in (−1: not yet), and what was found.</summary>
        public int whiteVersion = -1;
        public bool hasWhite;
        public Vector2 white;
    }

    // The texture the quads being drawn come from, and where its white texel lies (plain-colour quads take that
    // texel, so they stay in the same batch instead of switching to rlgl's own white texture).
    private uint boundId;
    private GpuTexture? boundGpu;
    private Texture? boundSource;
    private bool boundFixedWhite;
    private Vector2 boundFixedUv;

    /// <summary>Texels looked through for a white one, at most (a larger picture without one near its top has none).</summary>
    private const int WhiteScanLimit = 1 << 19;

    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> gone = new();
    private Texture2D font;
    private int framesSinceSweep;
    private Rect scissor;
    private bool scissorOn;
    private BlendMode blend = BlendMode.Alpha;

    public int UploadCount { get; private set; }

    private RaylibTextureBackend? textureBackend;

    private FontFace face = FontFace.Bitmap;
    private Texture2D faceTexture;
    private bool faceHasWhite;
    private Vector2 faceWhite;
    private static Vector2 FontWhite => new(((WhiteCell % FontColumns) + 0.5f) / FontColumns, ((WhiteCell / FontColumns) + 0.5f) / FontRows);
    private readonly Vector2 fontWhite = FontWhite;

    public void Init()
    {
        font = BuildFontTexture();
        face = FontFace.Default;
        var atlas = face.Atlas;
        if (((object?)atlas) != null)
        {
            faceTexture = UploadAtlas(atlas);
            faceHasWhite = face.WhiteTexel(out faceWhite);
        }
        textureBackend = new RaylibTextureBackend(this);
        RenderTexture.Backend = textureBackend;
    }

    /// <summary>The glyph table as a white-on-transparent texture, one 6x8 cell per character, 16 to a row.</summary>
    private static Texture2D BuildFontTexture()
    {
        int rows = FontRows;
        int w = FontColumns * BitmapFont.CellWidth, h = rows * BitmapFont.CellHeight;
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < 95; i++)
        {
            var glyph = BitmapFont.Glyph((char)(32 + i));
            int cx = (i % FontColumns) * BitmapFont.CellWidth, cy = (i / FontColumns) * BitmapFont.CellHeight;
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 5; x++)
                {
                    if ((glyph[y] & (1 << (4 - x))) == 0) continue;
                    int o = ((cy + y) * w + cx + x) * 4;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = 255;
                }
        }
        // The cell after the last glyph is solid white: plain-colour quads draw from its middle.
        {
            int cx = (WhiteCell % FontColumns) * BitmapFont.CellWidth, cy = (WhiteCell / FontColumns) * BitmapFont.CellHeight;
            for (int y = 0; y < BitmapFont.CellHeight; y++)
                for (int x = 0; x < BitmapFont.CellWidth; x++)
                {
                    int o = ((cy + y) * w + cx + x) * 4;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = 255;
                }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Point);
            return t;
        }
    }

    /// <summary>The face's glyph atlas (white, coverage in alpha: uploaded as grey and alpha, half the bytes) with
    /// mipmaps and trilinear filtering, so small sizes stay smooth.</summary>
    private static Texture2D UploadAtlas(Texture atlas)
    {
        var rgba = atlas.Pixels;
        int w = atlas.Width, h = atlas.Height;
        // The whole mipmap chain is made here (a plain 2x2 average per level, as the driver's would be) and sent in
        // one upload: a software GL makes the chain of a large atlas in a tenth of a second on the main thread.
        int levels = 1, total = w * h * 2;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 2;
        }
        var chain = new byte[total];
        for (int i = 0, o = 0; o < w * h * 2; i += 4, o += 2)
        {
            chain[o] = rgba[i];
            chain[o + 1] = rgba[i + 3];
        }
        int at = 0;
        for (int pw = w, ph = h, level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, pw / 2), nh = Math.Max(1, ph / 2);
            int next = at + pw * ph * 2;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(ph - 1, y * 2), y1 = Math.Min(ph - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(pw - 1, x * 2), x1 = Math.Min(pw - 1, x * 2 + 1);
                    int a = at + (y0 * pw + x0) * 2, b = at + (y0 * pw + x1) * 2, c = at + (y1 * pw + x0) * 2, d = at + (y1 * pw + x1) * 2;
                    int o = next + (y * nw + x) * 2;
                    chain[o] = (byte)((chain[a] + chain[b] + chain[c] + chain[d] + 2) >> 2);
                    chain[o + 1] = (byte)((chain[a + 1] + chain[b + 1] + chain[c + 1] + chain[d + 1] + 2) >> 2);
                }
            }
            at = next;
            pw = nw;
            ph = nh;
        }
        fixed (byte* p = chain)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    public void Draw(RenderList list, int screenWidth, int screenHeight)
    {
        DrawCommands(list, screenWidth, screenHeight, new RColor(0, 0, 0, 255));
        if (++framesSinceSweep >= 120) { framesSinceSweep = 0; SweepTextures(); }
    }

    /// <summary>
    /// Draws the commands into the current target (the screen, or a render texture in texture mode). Each command
    /// is cut to its camera's rectangle and, when a clipping panel limits it, to its clip rectangle.
    /// </summary>
    internal void DrawCommands(RenderList list, int screenWidth, int screenHeight, RColor clearColor)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        depthTest = false;
        Rlgl.EnableDepthMask();
        depthWrite = true;
        Raylib_cs.Raylib.ClearBackground(clearColor);
        scissorOn = false;
        Unbind();
        var full = new Rect(0, 0, screenWidth, screenHeight);
        Camera? camera = null;
        Rect cameraRect = full;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var d = ref commands[i];
            if (!ReferenceEquals(d.camera, camera))
            {
                camera = d.camera;
                cameraRect = ((object?)camera) == null ? full : camera.VisiblePixelRect;
                // Each camera starts with a clear depth buffer: the mask another camera left hides nothing of it.
                SetScissor(cameraRect, full);
                ClearDepth();
            }
            SetDepth(d.kind == DrawKind.Mesh && d.submitted && d.depthTest, d.kind == DrawKind.Mesh && d.submitted && d.depthWrite);
            SetScissor(d.clipped ? Intersect(cameraRect, d.clip) : cameraRect, full);
            switch (d.kind)
            {
                case DrawKind.Clear:
                    SetScissor(d.viewport, full);
                    Raylib_cs.Raylib.ClearBackground(ToRaylib(d.color));
                    break;
                case DrawKind.Quad:
                    SetBlend(BlendMode.Alpha);
                    DrawQuad(in d);
                    break;
                case DrawKind.Text:
                    SetBlend(BlendMode.Alpha);
                    DrawText(in d);
                    break;
                case DrawKind.Mesh:
                    DrawMesh(in d);
                    break;
            }
        }
        SetBlend(BlendMode.Alpha);
        SetDepth(false, true);
        if (scissorOn) { Raylib_cs.Raylib.EndScissorMode(); scissorOn = false; }
    }

    private bool depthTest, depthWrite;

    private void SetDepth(bool test, bool write)
    {
        if (test == depthTest && write == depthWrite) return;
        Rlgl.DrawRenderBatchActive();
        if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        depthTest = test;
        depthWrite = write;
    }

    /// <summary>Clears the depth buffer inside the scissor only (colour writes masked off).</summary>
    private void ClearDepth()
    {
        SetDepth(false, true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void SetScissor(Rect r, Rect full)
    {
        // A viewport reaching past the window is drawn only where it lies on the window.
        r = Intersect(r, full);
        bool needed = !r.Equals(full);
        if (!needed)
        {
            if (scissorOn) { Raylib_cs.Raylib.EndScissorMode(); scissorOn = false; }
            return;
        }
        if (scissorOn && r.Equals(scissor)) return;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        int w = Math.Max(0, (int)MathF.Round(r.XMax) - x), h = Math.Max(0, (int)MathF.Round(r.YMax) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
        scissor = r;
        scissorOn = true;
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == blend) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(mode);
        blend = mode;
    }

    private static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Starts quads with a texture. Everything is drawn as quads (a triangle repeats its last corner): rlgl starts
    /// a new draw call on the default texture whenever the primitive kind changes, so one kind keeps textures
    /// where they were set. The texture is set again after the start for the case that call began anyway.
    /// </summary>
    private static void BeginTextured(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(textureId);
    }

    private void Unbind()
    {
        boundId = 0;
        boundGpu = null;
        boundSource = null;
        boundFixedWhite = false;
    }

    /// <summary>Notes the texture drawn from: an engine texture (its white texel looked for when first needed) or one
    /// of the renderer's own with a known white texel.</summary>
    private void Bound(uint id, Texture? source, GpuTexture? gpu)
    {
        boundId = id;
        boundSource = source;
        boundGpu = gpu;
        boundFixedWhite = false;
    }

    private void BoundFixed(uint id, Vector2 whiteUv)
    {
        boundId = id;
        boundSource = null;
        boundGpu = null;
        boundFixedWhite = true;
        boundFixedUv = whiteUv;
    }

    /// <summary>The middle of an opaque white texel of the texture in use, when it has one.</summary>
    private bool WhiteOfBound(out Vector2 uv)
    {
        uv = default;
        if (boundId == 0) return false;
        if (boundFixedWhite) { uv = boundFixedUv; return true; }
        var gpu = boundGpu;
        var tex = boundSource;
        if (gpu == null || ((object?)tex) == null || gpu.handle.Id != boundId) return false;
        if (gpu.whiteVersion != gpu.version)
        {
            gpu.whiteVersion = gpu.version;
            gpu.hasWhite = FindWhiteTexel(tex.Pixels, gpu.width, gpu.height, out gpu.white);
        }
        uv = gpu.white;
        return gpu.hasWhite;
    }

    /// <summary>
    /// Looks (through the first <see cref="WhiteScanLimit"/> texels) for an opaque white texel whose eight neighbours
    /// are opaque white too, so filtering around its middle reads white; gives its middle in 0..1.
    /// </summary>
    internal static bool FindWhiteTexel(byte[] rgba, int width, int height, out Vector2 uv)
    {
        uv = default;
        if (width < 3 || height < 3 || rgba.Length < width * height * 4) return false;
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        int rows = Math.Min(height, Math.Max(3, WhiteScanLimit / width));
        for (int y = 1; y + 1 < rows; y++)
        {
            var mid = px.Slice(y * width, width);
            for (int x = 1; x + 1 < width; x++)
            {
                if (mid[x] != uint.MaxValue || mid[x - 1] != uint.MaxValue || mid[x + 1] != uint.MaxValue) continue;
                var up = px.Slice((y - 1) * width, width);
                var down = px.Slice((y + 1) * width, width);
                if (up[x - 1] != uint.MaxValue || up[x] != uint.MaxValue || up[x + 1] != uint.MaxValue) continue;
                if (down[x - 1] != uint.MaxValue || down[x] != uint.MaxValue || down[x + 1] != uint.MaxValue) continue;
                uv = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                return true;
            }
        }
        return false;
    }

    private void DrawQuad(in DrawCommand d)
    {
        float u0 = d.uv.x, v0 = d.uv.y, u1 = d.uv.x + d.uv.width, v1 = d.uv.y + d.uv.height;
        uint id;
        // A plain-colour quad takes the white texel of the texture in use (all four corners on its middle), so it
        // joins that texture's batch.
        if (((object?)d.texture) == null && WhiteOfBound(out var white))
        {
            id = boundId;
            u0 = u1 = white.X;
            v0 = v1 = white.Y;
        }
        else
        {
            id = TextureId(d.texture, out var gpu);
            Bound(id, gpu == null ? null : d.texture, gpu);
        }
        Rlgl.CheckRenderBatchLimit(4);
        BeginTextured(id);
        Rlgl.Color4ub(d.color.R8, d.color.G8, d.color.B8, d.color.A8);
        Rlgl.Normal3f(0, 0, 1);
        // Corners arrive clockwise from the top left; rlgl takes quads top left, bottom left, bottom right, top right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(d.p0.X, d.p0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(d.p3.X, d.p3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(d.p2.X, d.p2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.p1.X, d.p1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand d)
    {
        var text = d.TextChars;
        if (text.IsEmpty || d.textHeight <= 0) return;
        if (!face.IsBitmap && faceTexture.Id != 0) { DrawFaceText(in d, text); return; }
        float h = d.textHeight;
        float advance = BitmapFont.Advance * h;
        float lineStep = h * (1f + d.lineSpacing);
        int rows = FontRows;
        float cellU = 1f / FontColumns, cellV = 1f / rows;
        float y = MathF.Round(d.p0.Y);
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = FontFace.LineEnd(text, lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            int n = lineEnd - lineStart;
            float lineWidth = n * advance;
            float x = d.align switch
            {
                TextAlign.Left => d.p0.X,
                TextAlign.Right => d.p0.X + d.textWidth - lineWidth,
                _ => d.p0.X + (d.textWidth - lineWidth) * 0.5f,
            };
            x = MathF.Round(x);
            Rlgl.CheckRenderBatchLimit(4 * Math.Max(1, n));
            BeginTextured(font.Id);
            BoundFixed(font.Id, fontWhite);
            Rlgl.Color4ub(d.color.R8, d.color.G8, d.color.B8, d.color.A8);
            Rlgl.Normal3f(0, 0, 1);
            for (int i = lineStart; i < lineEnd; i++)
            {
                int g = text[i] - 32;
                if (g <= 0 || g >= 95) { if (g != 0) g = '?' - 32; else { x += advance; continue; } }
                float u0 = (g % FontColumns) * cellU, v0 = (g / FontColumns) * cellV;
                float u1 = u0 + cellU, v1 = v0 + cellV;
                float x1 = x + advance, y1 = y + h;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y);
                x += advance;
            }
            Rlgl.End();
            y += lineStep;
            lineStart = lineEnd + 1;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Text in the face: each line is placed by its measured width (the same advances and kerning that layout
    /// used), its baseline on a whole pixel; glyph pictures are quads from the atlas at fractional x positions.
    /// </summary>
    private void DrawFaceText(in DrawCommand d, ReadOnlySpan<char> text)
    {
        float size = d.textHeight;
        float lineStep = face.LineStep(size, d.lineSpacing);
        float top = d.p0.Y;
        bool singleLabelLine = ((object?)d.source) is LabelWidget && text.IndexOf('\n') < 0;
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = FontFace.LineEnd(text, lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            // A label's one line is as wide as its measured block: only further lines (and the immediate-mode GUI's
            // text, placed in a box) are measured here.
            float lineWidth = d.align == TextAlign.Left ? 0
                : singleLabelLine ? d.textWidth
                : face.LineWidth(text, lineStart, lineEnd) * size;
            float x = d.align switch
            {
                TextAlign.Left => d.p0.X,
                TextAlign.Right => d.p0.X + d.textWidth - lineWidth,
                _ => d.p0.X + (d.textWidth - lineWidth) * 0.5f,
            };
            float baseline = MathF.Round(top + face.Ascent * size);
            Rlgl.CheckRenderBatchLimit(4 * Math.Max(1, lineEnd - lineStart));
            BeginTextured(faceTexture.Id);
            if (faceHasWhite) BoundFixed(faceTexture.Id, faceWhite); else Bound(faceTexture.Id, null, null);
            Rlgl.Color4ub(d.color.R8, d.color.G8, d.color.B8, d.color.A8);
            Rlgl.Normal3f(0, 0, 1);
            char prev = '\0';
            for (int i = lineStart; i < lineEnd; i++)
            {
                char c = text[i];
                if (i > lineStart) x += face.Kerning(prev, c) * size;
                prev = c;
                var g = face.Glyph(c);
                if (g.HasPicture)
                {
                    float x0 = x + g.left * size, y0 = baseline + g.top * size;
                    float x1 = x0 + g.width * size, y1 = y0 + g.height * size;
                    float u0 = g.uv.x, v0 = g.uv.y, u1 = g.uv.x + g.uv.width, v1 = g.uv.y + g.uv.height;
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
                }
                x += face.Advance(c) * size;
            }
            Rlgl.End();
            top += lineStep;
            lineStart = lineEnd + 1;
        }
        Rlgl.SetTexture(0);
    }

    private void DrawMesh(in DrawCommand d)
    {
        var mesh = d.mesh;
        if (((object?)mesh) == null) return;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (verts.Length == 0 || tris.Length < 3) return;
        var material = d.material;
        // The command's colour already holds the material's tint ("_TintColor", else "_Color").
        EColor tint = d.color;
        Texture? tex = null;
        if (((object?)material) != null)
        {
            tex = material.MainTexture;
            SetBlend(material.Shader == "additive" ? BlendMode.Additive : BlendMode.Alpha);
        }
        else SetBlend(BlendMode.Alpha);
        if (d.submitted) tex = d.texture;
        bool hasUv = mesh.uv.Length == verts.Length;
        bool hasColors = mesh.colors.Length == verts.Length;
        var vp = d.viewport;
        var m = d.worldViewProjection;
        uint id = TextureId(tex, out var meshGpu);
        Bound(id, meshGpu == null ? null : tex, meshGpu);
        if (d.submitted)
        {
            DrawSubmitted(in d, mesh, id, hasUv, hasColors, tint);
            return;
        }
        Vector2 so = d.textureOffset, ss = d.textureScale;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (!Project(verts[a], m, vp, out var pa) || !Project(verts[b], m, vp, out var pb) || !Project(verts[c], m, vp, out var pc)) continue;
            Rlgl.CheckRenderBatchLimit(4);
            BeginTextured(id);
            Vertex(pa, hasUv ? mesh.uv[a] : Vector2.Zero, so, ss, hasColors ? tint * mesh.colors[a] : tint);
            Vertex(pb, hasUv ? mesh.uv[b] : Vector2.Zero, so, ss, hasColors ? tint * mesh.colors[b] : tint);
            var lastColor = hasColors ? tint * mesh.colors[c] : tint;
            var lastUv = hasUv ? mesh.uv[c] : Vector2.Zero;
            Vertex(pc, lastUv, so, ss, lastColor);
            Vertex(pc, lastUv, so, ss, lastColor);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A submitted mesh: its texture coordinates follow the material convention (v counted from the bottom of the
    /// picture), moved by the recorded offset and scale; each vertex carries its depth (0 near … 1 far) so the depth
    /// test sorts the triangles. Both faces are drawn.
    /// </summary>
    private static void DrawSubmitted(in DrawCommand d, Mesh mesh, uint id, bool hasUv, bool hasColors, EColor tint)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        var m = d.worldViewProjection;
        var vp = d.viewport;
        Vector2 so = d.textureOffset, ss = d.textureScale;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (!Project3(verts[a], m, vp, out var pa) || !Project3(verts[b], m, vp, out var pb) || !Project3(verts[c], m, vp, out var pc)) continue;
            Rlgl.CheckRenderBatchLimit(4);
            BeginTextured(id);
            Vertex3(pa, hasUv ? mesh.uv[a] : Vector2.Zero, so, ss, hasColors ? tint * mesh.colors[a] : tint);
            Vertex3(pb, hasUv ? mesh.uv[b] : Vector2.Zero, so, ss, hasColors ? tint * mesh.colors[b] : tint);
            var lastColor = hasColors ? tint * mesh.colors[c] : tint;
            var lastUv = hasUv ? mesh.uv[c] : Vector2.Zero;
            Vertex3(pc, lastUv, so, ss, lastColor);
            Vertex3(pc, lastUv, so, ss, lastColor);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex3(Vector3 p, Vector2 uv, Vector2 offset, Vector2 scale, EColor c)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        float u = uv.X * scale.X + offset.X, v = uv.Y * scale.Y + offset.Y;
        Rlgl.TexCoord2f(u, 1f - v);
        // The screen projection maps z 0 to the near plane and −1 to the far one.
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private static bool Project3(Vector3 v, Matrix4x4 m, Rect vp, out Vector3 screen)
    {
        var clip = Vector4.Transform(new Vector4(v, 1), m);
        if (clip.W <= 1e-6f) { screen = default; return false; }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W, nz = Math.Clamp(clip.Z / clip.W, 0f, 1f);
        screen = new Vector3(vp.x + (nx * 0.5f + 0.5f) * vp.width, vp.y + (0.5f - ny * 0.5f) * vp.height, nz);
        return true;
    }

    private static void Vertex(Vector2 p, Vector2 uv, Vector2 offset, Vector2 scale, EColor c)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        // Mesh texture coordinates count from the top left of the picture, like the pixel rows; the material's
        // offset and scale count v from the bottom, as for submitted meshes.
        Vector2 t = RenderList.RendererTexCoord(uv, offset, scale);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static bool Project(Vector3 v, Matrix4x4 m, Rect vp, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(v, 1), m);
        if (clip.W <= 1e-6f) { screen = default; return false; }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2(vp.x + (nx * 0.5f + 0.5f) * vp.width, vp.y + (0.5f - ny * 0.5f) * vp.height);
        return true;
    }

    /// <summary>The GPU texture of an engine texture (uploaded when new or changed); none draws in plain colour.</summary>
    private uint TextureId(Texture? tex, out GpuTexture? uploaded)
    {
        uploaded = null;
        // rlgl's white texture: binding "0" would keep the previous texture.
        if (((object?)tex) == null) return Rlgl.GetTextureIdDefault();
        if (!textures.TryGetValue(tex, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(tex, gpu);
        }
        if (gpu.version != tex.Version || gpu.handle.Id == 0)
        {
            Upload(tex, gpu);
        }
        if (gpu.handle.Id == 0) return Rlgl.GetTextureIdDefault();
        uploaded = gpu;
        return gpu.handle.Id;
    }

    private void Upload(Texture tex, GpuTexture gpu)
    {
        var pixels = tex.Pixels;
        int w = tex.Width, h = tex.Height;
        if (pixels.Length < w * h * 4) return;
        fixed (byte* p = pixels)
        {
            if (gpu.handle.Id != 0 && gpu.width == w && gpu.height == h)
            {
                Raylib_cs.Raylib.UpdateTexture(gpu.handle, p);
            }
            else
            {
                if (gpu.handle.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.handle);
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.handle = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(gpu.handle, TextureFilter.Bilinear);
                gpu.width = w; gpu.height = h;
            }
        }
        gpu.version = tex.Version;
        UploadCount++;
    }

    /// <summary>Frees the GPU copies of textures the engine has destroyed.</summary>
    private void SweepTextures()
    {
        foreach (var pair in textures)
            if (!pair.Key.Exists) gone.Add(pair.Key);
        if (gone.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < gone.Count; i++)
        {
            if (textures.Remove(gone[i], out var gpu) && gpu.handle.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.handle);
        }
        gone.Clear();
    }

    /// <summary>Reads the drawn frame back (call before the frame is presented); RGBA rows top to bottom.</summary>
    public static (int width, int height, byte[] rgba) ReadFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return (w, h, rgba);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (textureBackend != null)
        {
            if (ReferenceEquals(RenderTexture.Backend, textureBackend)) RenderTexture.Backend = null;
            textureBackend.Dispose();
            textureBackend = null;
        }
        foreach (var pair in textures)
            if (pair.Value.handle.Id != 0) Raylib_cs.Raylib.UnloadTexture(pair.Value.handle);
        textures.Clear();
        if (font.Id != 0) Raylib_cs.Raylib.UnloadTexture(font);
        if (faceTexture.Id != 0) Raylib_cs.Raylib.UnloadTexture(faceTexture);
        font = default;
    }
}

/// <summary>
/// Draws render-texture cameras on the GPU into a raylib render target of the texture's size and reads the pixels
/// back into the engine texture (rows top to bottom). Main thread only, outside the screen's drawing.
/// </summary>
internal sealed unsafe class RaylibTextureBackend : IRenderTextureBackend, IDisposable
{
    private readonly RaylibRenderer renderer;
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    public RaylibTextureBackend(RaylibRenderer renderer) { this.renderer = renderer; }

    public void Render(RenderList list, RenderTexture target)
    {
        int w = target.Width, h = target.Height;
        if (!targets.TryGetValue(target, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (rt.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(rt);
            rt = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            targets[target] = rt;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(rt);
        try { renderer.DrawCommands(list, w, h, new RColor(0, 0, 0, 0)); }
        finally { Raylib_cs.Raylib.EndTextureMode(); }
        var image = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Width != w || image.Height != h) return;
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var dst = target.Pixels.Pixels;
            int row = w * 4;
            // The render target's rows run bottom to top.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        Sweep();
    }

    private void Sweep()
    {
        List<RenderTexture>? gone = null;
        foreach (var p in targets) if (!p.Key.Exists) (gone ??= new()).Add(p.Key);
        if (gone == null) return;
        foreach (var g in gone) { Raylib_cs.Raylib.UnloadRenderTexture(targets[g]); targets.Remove(g); }
    }

    public void Dispose()
    {
        foreach (var p in targets) Raylib_cs.Raylib.UnloadRenderTexture(p.Value);
        targets.Clear();
    }
}
