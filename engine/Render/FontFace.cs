using System.Numerics;

namespace Engine;

/// <summary>Where one character's picture lies in its face's atlas and how it sits on the baseline (em units).</summary>
public readonly struct FontGlyph
{
    /// <summary>Left edge of the picture from the pen position, and its top from the baseline (y down), in ems.</summary>
    public readonly float left, top;
    /// <summary>Size of the picture in ems (0 for a blank such as the space).</summary>
    public readonly float width, height;
    /// <summary>The picture in the atlas, 0..1 from the top left.</summary>
    public readonly Rect uv;

    public FontGlyph(float left, float top, float width, float height, Rect uv)
    {
        this.left = left; this.top = top; this.width = width; this.height = height; this.uv = uv;
    }

    public bool HasPicture => width > 0 && height > 0;
}

/// <summary>
/// The face labels are measured and drawn with. <see cref="Default"/> is DejaVu Sans, read from the engine's own
/// copy of the font file: its advances, kerning and line metrics give every size, wrap and alignment, in the
/// headless host and in the window alike, so a layout tested headless is the layout drawn. The window (and the
/// software render-texture path) draws from <see cref="Atlas"/>, white glyph coverage baked once from the outlines at
/// <see cref="AtlasPixelsPerEm"/> pixels per em. When the font file cannot be read, the built-in bitmap font stands in
/// (<see cref="IsBitmap"/>), with one warning line.
/// </summary>
public sealed class FontFace
{
    /// <summary>Characters baked and measured: Basic Latin, Latin-1, Latin Extended-A, the general punctuation in
    /// use (dashes, quotes, daggers, bullet, ellipsis, per mille, primes, guillemets, fraction slash), currency signs,
    /// numero and trade mark, arrows, minus, a few shapes (square, triangles, disc, stars, card suits, check marks)
    /// and the replacement character.</summary>
    private static readonly (int first, int last)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x2044, 0x2044), (0x20A0, 0x20BF),
        (0x2116, 0x2116), (0x2122, 0x2122), (0x2190, 0x2195), (0x2212, 0x2212), (0x25A0, 0x25A0), (0x25B2, 0x25B2),
        (0x25B6, 0x25B6), (0x25BC, 0x25BC), (0x25C0, 0x25C0), (0x25CF, 0x25CF), (0x2605, 0x2606), (0x2660, 0x2667),
        (0x2713, 0x2714), (0xFFFD, 0xFFFD),
    };

    public const int AtlasPixelsPerEm = 48;
    private const int Padding = 2;

    public string Name { get; }
    public bool IsBitmap { get; }
    /// <summary>Height above the baseline, depth below it and the distance from one baseline to the next, in ems.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    private readonly TrueTypeFile? file;
    private readonly short[] slotOf = new short[65536];
    private readonly float[] advances;
    private readonly int[] glyphs;
    private readonly char[] chars;
    private readonly Dictionary<int, float> kerning = new();
    private readonly short missingSlot;
    private FontGlyph[]? pictures;
    private Texture? atlas;
    private Vector2 white;
    private const int WhiteBlock = 4, WhiteGap = 16;

    /// <summary>The middle of a solid white block in <see cref="Atlas"/> (0..1 from the top left); false for the
    /// bitmap face, which has no atlas.</summary>
    public bool WhiteTexel(out Vector2 uv)
    {
        var a = Atlas;
        uv = white;
        return ((object?)a) != null;
    }

    private FontFace(string name, TrueTypeFile ttf)
    {
        Name = name;
        file = ttf;
        float em = ttf.UnitsPerEm;
        Ascent = ttf.Ascender / em;
        Descent = -ttf.Descender / em;
        LineHeight = (ttf.Ascender - ttf.Descender + Math.Max(0, ttf.LineGap)) / em;
        Array.Fill(slotOf, (short)-1);
        var cs = new List<char>();
        foreach (var (a, b) in Ranges)
            for (int c = a; c <= b; c++)
                if (ttf.HasGlyph(c) || c == ' ') cs.Add((char)c);
        chars = cs.ToArray();
        advances = new float[chars.Length];
        glyphs = new int[chars.Length];
        var byGlyph = new Dictionary<int, List<char>>();
        for (int i = 0; i < chars.Length; i++)
        {
            slotOf[chars[i]] = (short)i;
            glyphs[i] = ttf.GlyphIndex(chars[i]);
            advances[i] = ttf.AdvanceWidth(glyphs[i]) / em;
            if (!byGlyph.TryGetValue(glyphs[i], out var list)) byGlyph[glyphs[i]] = list = new List<char>();
            list.Add(chars[i]);
        }
        foreach (var ((l, r), v) in ttf.KerningPairs())
        {
            if (v == 0 || !byGlyph.TryGetValue(l, out var ls) || !byGlyph.TryGetValue(r, out var rs)) continue;
            foreach (var lc in ls) foreach (var rc in rs) kerning[(lc << 16) | rc] = v / em;
        }
        missingSlot = slotOf[0xFFFD] >= 0 ? slotOf[0xFFFD] : slotOf['?'];
        if (missingSlot < 0) throw new InvalidDataException("the font has neither a replacement character nor a question mark");
    }

    private FontFace()
    {
        Name = "built-in bitmap font";
        IsBitmap = true;
        Ascent = 1; Descent = 0; LineHeight = 1;
        advances = Array.Empty<float>(); glyphs = Array.Empty<int>(); chars = Array.Empty<char>();
    }

    /// <summary>The built-in 6 × 8 bitmap font as a face: every character advances 0.75 glyph heights, no kerning.</summary>
    public static FontFace Bitmap { get; } = new FontFace();

    /// <summary>Reads a TrueType file; throws <see cref="InvalidDataException"/> when it is not a usable font.</summary>
    public static FontFace FromTrueType(byte[] ttf, string name) => new(name, new TrueTypeFile(ttf));

    private static readonly Lazy<FontFace> defaultFace = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The face every label uses: DejaVu Sans, or the bitmap font (with one warning) when it cannot be read.</summary>
    public static FontFace Default => defaultFace.Value;

    /// <summary>
    /// Reads the default face and bakes its atlas on a worker thread (plain data, no engine state), so that a
    /// host can start it first thing and have it ready when its window needs it; whoever asks for the face or the
    /// atlas meanwhile waits for it. Returns the work.
    /// </summary>
    public static Task Prewarm() => Task.Run(() => { _ = Default.Atlas; });

    private static FontFace LoadDefault()
    {
        byte[]? bytes = null;
        using (var s = typeof(FontFace).Assembly.GetManifestResourceStream("Engine.Fonts.DejaVuSans.ttf"))
        {
            if (s != null)
            {
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                bytes = ms.ToArray();
            }
        }
        return LoadOrFallback(bytes, "DejaVu Sans");
    }

    /// <summary>The face in a font file, or the bitmap font with one warning line when there is none or it cannot be read.</summary>
    internal static FontFace LoadOrFallback(byte[]? ttf, string name)
    {
        try
        {
            if (ttf == null) throw new InvalidDataException("the engine carries no font file");
            return FromTrueType(ttf, name);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("Text falls back to the built-in bitmap font: " + e.Message);
            return Bitmap;
        }
    }

    /// <summary>True when the face has its own picture of the character (others draw as the replacement character).</summary>
    public bool Covers(char c) => IsBitmap ? c >= 32 && c < 127 : slotOf[c] >= 0;

    private int Slot(char c)
    {
        int s = slotOf[c];
        return s >= 0 ? s : missingSlot;
    }

    /// <summary>The advance of a character in ems.</summary>
    public float Advance(char c) => IsBitmap ? BitmapFont.Advance : advances[Slot(c)];

    /// <summary>The kerning between two neighbours in ems (negative pulls them together).</summary>
    public float Kerning(char left, char right)
    {
        if (IsBitmap || kerning.Count == 0) return 0;
        return kerning.TryGetValue((left << 16) | right, out var k) ? k : 0;
    }

    /// <summary>Width of characters [start, end) of a text as one line, in ems.</summary>
    public float LineWidth(string text, int start, int end) => LineWidth(text.AsSpan(), start, end);

    /// <summary>Width of characters [start, end) of a text as one line, in ems.</summary>
    public float LineWidth(ReadOnlySpan<char> text, int start, int end)
    {
        float w = 0;
        char prev = '\0';
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            w += Advance(c);
            if (i > start) w += Kerning(prev, c);
            prev = c;
        }
        return w;
    }

    /// <summary>Size of a text at a size (ems to units): the widest line, by the first line's height plus one
    /// <see cref="LineStep"/> for every further line.</summary>
    public Vector2 Measure(string text, float size, float lineSpacing = 0.25f) => Measure(text.AsSpan(), size, lineSpacing);

    /// <summary>Size of characters at a size, as <see cref="Measure(string, float, float)"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float lineSpacing = 0.25f)
    {
        if (text.IsEmpty) return Vector2.Zero;
        int lines = 0, start = 0;
        float widest = 0;
        while (start <= text.Length)
        {
            int end = LineEnd(text, start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(text, start, end));
            lines++;
            start = end + 1;
        }
        return new Vector2(widest * size, LineHeight * size + (lines - 1) * LineStep(size, lineSpacing));
    }

    /// <summary>The index of the line feed at or after <paramref name="start"/>; -1 when none follows.</summary>
    public static int LineEnd(ReadOnlySpan<char> text, int start)
    {
        if (start >= text.Length) return -1;
        int k = text[start..].IndexOf('\n');
        return k < 0 ? -1 : start + k;
    }

    /// <summary>
    /// Distance from one line's top to the next line's top at a size: one size plus the spacing (in sizes), but
    /// never less than the face's line height, so that wrapped lines never overlap.
    /// </summary>
    public float LineStep(float size, float lineSpacing) => MathF.Max(LineHeight, 1f + lineSpacing) * size;

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/> ems: at spaces where it can, cutting words
    /// longer than a line between characters. Existing line feeds stay; spaces at a break are dropped.
    /// </summary>
    public string Wrap(string text, float maxWidth)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (maxWidth <= 0) return text;
        float limit = maxWidth + 1e-4f;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int pos = start;
            bool first = true;
            while (true)
            {
                if (!first) sb.Append('\n');
                first = false;
                float width = 0;
                int i = pos, lastSpace = -1;
                char prev = '\0';
                while (i < end)
                {
                    char c = text[i];
                    float w = Advance(c) + (i > pos ? Kerning(prev, c) : 0);
                    if (c == ' ') lastSpace = i;
                    else if (width + w > limit && i > pos) break;
                    width += w;
                    prev = c;
                    i++;
                }
                if (i >= end) { sb.Append(text, pos, end - pos); break; }
                int cut = i, next = i;
                if (lastSpace > pos) { cut = lastSpace; next = lastSpace + 1; }
                while (cut > pos && text[cut - 1] == ' ') cut--;
                sb.Append(text, pos, cut - pos);
                pos = next;
                while (pos < end && text[pos] == ' ') pos++;
                if (pos >= end) break;
            }
            if (end < text.Length) sb.Append('\n');
            start = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>The picture of a character (the replacement character's when the face lacks it). Bakes the atlas on first use.</summary>
    public FontGlyph Glyph(char c)
    {
        if (IsBitmap) return default;
        var pics = pictures ?? BakeOnce();
        return pics[Slot(c)];
    }

    /// <summary>The glyph pictures: white, coverage in alpha (null for the bitmap face). Baked on first use.</summary>
    public Texture? Atlas
    {
        get
        {
            if (IsBitmap) return null;
            if (pictures == null) BakeOnce();
            return atlas;
        }
    }

    private readonly object bakeLock = new();

    private FontGlyph[] BakeOnce()
    {
        lock (bakeLock)
        {
            if (pictures == null) Bake();
            return pictures!;
        }
    }

    // Compiled optimised at once: the bake runs once at start-up, where unoptimised first-run code would cost most.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Bake()
    {
        var ttf = file!;
        float scale = AtlasPixelsPerEm / (float)ttf.UnitsPerEm;
        float tolerance = 0.2f / scale;
        var covers = new float[chars.Length][];
        var boxes = new (int x0, int y0, int w, int h)[chars.Length];
        for (int i = 0; i < chars.Length; i++)
        {
            var outline = ttf.Outline(glyphs[i], tolerance);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in outline)
                foreach (var p in c)
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            if (outline.Count == 0 || maxX <= minX || maxY <= minY) continue;
            int x0 = (int)MathF.Floor(minX * scale) - Padding, x1 = (int)MathF.Ceiling(maxX * scale) + Padding;
            int y0 = (int)MathF.Floor(-maxY * scale) - Padding, y1 = (int)MathF.Ceiling(-minY * scale) + Padding;
            int w = x1 - x0, h = y1 - y0;
            var px = new List<List<Vector2>>(outline.Count);
            foreach (var c in outline)
            {
                var list = new List<Vector2>(c.Count);
                foreach (var p in c) list.Add(new Vector2(p.X * scale - x0, -p.Y * scale - y0));
                px.Add(list);
            }
            covers[i] = CoverageRaster.Fill(px, w, h);
            boxes[i] = (x0, y0, w, h);
        }
        // Shelves, tallest first, in a page 1024 wide.
        const int pageWidth = 1024;
        var order = Enumerable.Range(0, chars.Length).Where(i => covers[i] != null)
            .OrderByDescending(i => boxes[i].h).ThenBy(i => chars[i]).ToArray();
        var at = new (int x, int y)[chars.Length];
        int cx = 0, cy = 0, shelf = 0;
        foreach (var i in order)
        {
            var b = boxes[i];
            if (cx + b.w > pageWidth) { cx = 0; cy += shelf; shelf = 0; }
            at[i] = (cx, cy);
            cx += b.w;
            shelf = Math.Max(shelf, b.h);
        }
        // Below the glyphs, after a gap, a small solid white block: plain-colour quads can draw from its middle and
        // stay in the batch of the text around them.
        int whiteTop = cy + shelf + WhiteGap;
        int pageHeight = 64;
        while (pageHeight < whiteTop + WhiteBlock) pageHeight *= 2;
        var tex = new Texture(pageWidth, pageHeight, Name + " atlas");
        var pixels = tex.Pixels;
        for (int p = 0; p < pixels.Length; p += 4) { pixels[p] = pixels[p + 1] = pixels[p + 2] = 255; pixels[p + 3] = 0; }
        for (int y = whiteTop; y < whiteTop + WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++) pixels[(y * pageWidth + x) * 4 + 3] = 255;
        white = new Vector2((WhiteBlock * 0.5f) / pageWidth, (whiteTop + WhiteBlock * 0.5f) / pageHeight);
        var pics = new FontGlyph[chars.Length];
        foreach (var i in order)
        {
            var b = boxes[i];
            var (ax, ay) = at[i];
            var cov = covers[i];
            for (int y = 0; y < b.h; y++)
                for (int x = 0; x < b.w; x++)
                    pixels[((ay + y) * pageWidth + ax + x) * 4 + 3] = (byte)MathF.Round(cov[y * b.w + x] * 255f);
            pics[i] = new FontGlyph(b.x0 / (float)AtlasPixelsPerEm, b.y0 / (float)AtlasPixelsPerEm,
                b.w / (float)AtlasPixelsPerEm, b.h / (float)AtlasPixelsPerEm,
                new Rect(ax / (float)pageWidth, ay / (float)pageHeight, b.w / (float)pageWidth, b.h / (float)pageHeight));
        }
        tex.Apply();
        atlas = tex;
        Volatile.Write(ref pictures, pics);
    }
}
