/*
 * Parses a TrueType font held in memory and turns glyph outlines into antialiased bitmaps. The
 * constructor walks the table directory, stores table positions and metrics and builds the
 * character map; advances, kerning and outlines are decoded from the retained bytes on each call.
 * Outline resolves composite glyphs recursively, decodes point data and flattens curves into
 * closed point lists in font units with y up. CoverageRaster expects pixel units with y down, so a
 * caller has to scale, flip and shift the contours between the two steps.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// Reads what text layout and drawing need from a TrueType font file: the em size, the line metrics (hhea), the
/// character map (cmap formats 4 and 12), the advances (hmtx), the kerning pairs of the classic kern table and the
/// quadratic glyph outlines (glyf, simple and composite). Hinting programs are ignored. A malformed file throws
/// <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class TrueTypeFile
{
    /// <summary>
    /// The caller's array itself, not a copy: later calls still read it, so it must stay unchanged
    /// while this object is in use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Absolute byte positions in data. After construction only kern may be -1, meaning the font
    /// has no such table.
    /// </summary>
    private readonly int glyf, loca, hmtx, kern;
    private readonly int numGlyphs, numHMetrics;
    private readonly bool longLoca;
    /// <summary>
    /// Code point to glyph number, filled once by ReadCmap; entries at or above numGlyphs are left
    /// out.
    /// </summary>
    private readonly Dictionary<int, int> cmap = new();

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public TrueTypeFile(byte[] bytes)
    {
        data = bytes;
        try
        {
            int tables = U16(4);
            int head = -1, hhea = -1, maxp = -1, cmapAt = -1;
            glyf = loca = hmtx = kern = -1;
            for (int i = 0; i < tables; i++)
            {
                // A 12-byte header precedes 16-byte records of tag, checksum, offset and length,
                // so record 2 starts at byte 44. The checksum is not read.
                int rec = 12 + 16 * i;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec, 4));
                // A value above int.MaxValue makes the checked cast throw OverflowException, which
                // the catch below turns into InvalidDataException.
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8, 4)));
                int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12, 4)));
                if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("a font table lies outside the file");
                switch (tag)
                {
                    case 0x68656164: head = offset; break; // head
                    case 0x68686561: hhea = offset; break; // hhea
                    case 0x6D617870: maxp = offset; break; // maxp
                    case 0x636D6170: cmapAt = offset; break; // cmap
                    case 0x676C7966: glyf = offset; break; // glyf
                    case 0x6C6F6361: loca = offset; break; // loca
                    case 0x686D7478: hmtx = offset; break; // hmtx
                    case 0x6B65726E: kern = offset; break; // kern
                }
            }
            // kern is missing from this test because kerning is optional; KerningPairs returns an
            // empty result without it.
            if (head < 0 || hhea < 0 || maxp < 0 || cmapAt < 0 || glyf < 0 || loca < 0 || hmtx < 0)
                throw new InvalidDataException("the font lacks a table text needs (head, hhea, maxp, cmap, glyf, loca or hmtx)");
            UnitsPerEm = U16(head + 18);
            if (UnitsPerEm < 16) throw new InvalidDataException("the font's em size is not usable");
            longLoca = S16(head + 50) != 0;
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            numHMetrics = U16(hhea + 34);
            numGlyphs = U16(maxp + 4);
            // AdvanceWidth falls back to record numHMetrics - 1, which would lie before the table
            // if the count were zero.
            if (numHMetrics < 1) throw new InvalidDataException("the font has no advances");
            // Has to come after numGlyphs is set, since the map is filtered by it.
            ReadCmap(cmapAt);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException("the font file is cut short or malformed", e);
        }
    }

    /// <summary>
    /// Font data is big-endian. AsSpan throws ArgumentOutOfRangeException past the end of the
    /// array, and both the constructor and KerningPairs rely on that to notice a truncated file.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private int S32(int at) => BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at, 4));

    /// <summary>
    /// Picks one Unicode subtable and expands it into the dictionary, so that later lookups need no
    /// segment search.
    /// </summary>
    private void ReadCmap(int at)
    {
        int count = U16(at + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(at + 4 + 8 * i), encoding = U16(at + 6 + 8 * i);
            int sub = at + S32(at + 8 + 8 * i);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 reaches beyond 16-bit code points, so it replaces a format 4 choice
            // wherever it stands in the list. Among subtables of the same format the first one
            // stays.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (bestFormat == 4)
        {
            int segs = U16(best + 6) / 2;
            // Four parallel arrays of 16-bit values, with a 2-byte pad after the end codes. With 3
            // segments they start at best + 14, + 22, + 28 and + 34.
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s), range = U16(ranges + 2 * s);
                // The closing segment at 0xFFFF only marks the end of the list and maps no
                // character.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int g;
                    // The sum wraps at 16 bits: character 65 with delta -36 gives glyph 29.
                    if (range == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range value is a byte distance counted from its own entry in the
                        // ranges array, which is why that entry's position is part of the sum.
                        int p = ranges + 2 * s + range + 2 * (c - start);
                        g = U16(p);
                        // A stored 0 means no glyph and must stay 0, so the delta is added only to
                        // other values.
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0 && g < numGlyphs) cmap[c] = g;
                }
            }
        }
        else
        {
            int groups = S32(best + 12);
            for (int i = 0; i < groups; i++)
            {
                // Groups are 12 bytes each after a 16-byte header: first character, last
                // character, glyph of the first. A group 0x41 to 0x5A starting at glyph 10 maps
                // 0x43 to 12.
                int rec = best + 16 + 12 * i;
                int start = S32(rec), end = S32(rec + 4), first = S32(rec + 8);
                if (end - start > 0x10FFFF) throw new InvalidDataException("a character map group is too large");
                for (int c = start; c <= end; c++)
                    if (first + c - start < numGlyphs) cmap[c] = first + c - start;
            }
        }
    }

    /// <summary>The glyph of a character, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>The advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last full record share its advance: with 3 records, glyph 7 reads record
        // 2. Records are 4 bytes, the advance first and the side bearing after it. The glyph must
        // not be negative.
        int i = Math.Min(glyph, numHMetrics - 1);
        return U16(hmtx + 4 * i);
    }

    /// <summary>Every horizontal kerning pair of the kern table (format 0 subtables), in font units.</summary>
    public Dictionary<(int left, int right), int> KerningPairs()
    {
        var pairs = new Dictionary<(int, int), int>();
        if (kern < 0) return pairs;
        try
        {
            if (U16(kern) != 0) return pairs;
            int n = U16(kern + 2), at = kern + 4;
            for (int t = 0; t < n; t++)
            {
                int length = U16(at + 2), coverage = U16(at + 4);
                bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
                // The high byte holds the subtable format, the low bits its kind. Minimum values
                // and cross-stream shifts are not plain horizontal adjustments, so adding them to
                // the pairs would give wrong spacing.
                if ((coverage >> 8) == 0 && horizontal && !minimum && !cross)
                {
                    int count = U16(at + 6);
                    for (int i = 0; i < count; i++)
                    {
                        int rec = at + 14 + 6 * i;
                        var key = (U16(rec), U16(rec + 2));
                        // A pair found again adds to the earlier value: -40 and then -10 gives
                        // -50.
                        pairs[key] = pairs.TryGetValue(key, out var v) ? v + S16(rec + 4) : S16(rec + 4);
                    }
                }
                // The subtable's 16-bit length overflows in large tables: the pairs end the table in that case.
                if (length < 14) break;
                at += length;
            }
        }
        catch (ArgumentOutOfRangeException) { }
        // Also reached when a read ran past the end of the data; the pairs gathered up to then are
        // kept.
        return pairs;
    }

    /// <summary>
    /// The glyph's outline as closed contours of quadratic segments, flattened into points (font units, y up).
    /// Each contour ends where it started.
    /// </summary>
    public List<List<Vector2>> Outline(int glyph, float tolerance)
    {
        // Stays empty for a glyph without an outline, such as a space, and for a number outside
        // the font. The tolerance is in font units, like the points.
        var contours = new List<List<Vector2>>();
        AddOutline(glyph, Matrix3x2.Identity, tolerance, contours, 0);
        return contours;
    }

    private int GlyphOffset(int glyph, out int length)
    {
        length = 0;
        if (glyph < 0 || glyph >= numGlyphs) return -1;
        int a, b;
        // Entry glyph + 1 marks where this glyph ends. Short entries store half the byte offset:
        // 100 and 130 mean bytes 200 to 260, a length of 60.
        if (longLoca) { a = S32(loca + 4 * glyph); b = S32(loca + 4 * glyph + 4); }
        else { a = U16(loca + 2 * glyph) * 2; b = U16(loca + 2 * glyph + 2) * 2; }
        length = b - a;
        if (length <= 0) return -1;
        return glyf + a;
    }

    private void AddOutline(int glyph, Matrix3x2 m, float tolerance, List<List<Vector2>> into, int depth)
    {
        // Ends the recursion for composites that refer to themselves; components nested deeper
        // than this are left out.
        if (depth > 8) return;
        int at = GlyphOffset(glyph, out _);
        if (at < 0) return;
        int contours = S16(at);
        if (contours >= 0) { AddSimple(at, contours, m, tolerance, into); return; }
        // Negative contour counts mark a composite. Its component records follow the 10-byte
        // header of contour count and bounding box.
        int p = at + 10;
        while (true)
        {
            int flags = U16(p), index = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // Scales are 2.14 fixed point, so 16384 is 1 and 8192 is 0.5. At most one of the three
            // forms is present, and p must move past exactly the bytes it takes.
            if ((flags & 8) != 0) { a = d = S16(p) / 16384f; p += 2; }
            else if ((flags & 0x40) != 0) { a = S16(p) / 16384f; d = S16(p + 2) / 16384f; p += 4; }
            else if ((flags & 0x80) != 0) { a = S16(p) / 16384f; b = S16(p + 2) / 16384f; c = S16(p + 4) / 16384f; d = S16(p + 6) / 16384f; p += 8; }
            // Offsets that name points to match (rare) are taken as no offset.
            if ((flags & 2) == 0) { dx = 0; dy = 0; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vector2.Transform treats points as rows, so the component's own matrix goes first.
            // Under a parent scale of 0.5 an offset of 100 becomes 50; the reverse order would
            // leave it at 100.
            AddOutline(index, local * m, tolerance, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    private void AddSimple(int at, int contourCount, Matrix3x2 m, float tolerance, List<List<Vector2>> into)
    {
        if (contourCount == 0) return;
        var ends = new int[contourCount];
        // Each entry is the index of a contour's last point, so the final one plus 1 is the total
        // point count.
        for (int i = 0; i < contourCount; i++) ends[i] = U16(at + 10 + 2 * i);
        int points = ends[contourCount - 1] + 1;
        int p = at + 10 + 2 * contourCount;
        // Skips the hinting program: a 2-byte length, then that many bytes.
        p += 2 + U16(p);
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // The next byte counts further copies: a repeat of 3 fills four entries in all.
            if ((f & 8) != 0)
            {
                int repeat = data[p++];
                for (int r = 0; r < repeat && i < points; r++) flags[i++] = f;
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences. With bit 2 the difference is one unsigned
            // byte and bit 16 gives its sign (set is plus). Without bit 2, bit 16 means unchanged
            // with no bytes stored, otherwise a signed 16-bit difference follows.
            if ((f & 2) != 0) { int d = data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y values start where the x values ended, so p runs on while the running sum
        // restarts. Bits 4 and 32 play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int first = 0;
        for (int c = 0; c < contourCount; c++)
        {
            int last = ends[c];
            int n = last - first + 1;
            // A single point encloses no area and is dropped, but first still has to move past it.
            if (n >= 2) into.Add(Flatten(xs, ys, flags, first, n, m, tolerance));
            first = last + 1;
        }
    }

    private static List<Vector2> Flatten(int[] xs, int[] ys, byte[] flags, int first, int n, Matrix3x2 m, float tolerance)
    {
        var pts = new List<Vector2>(n * 2);
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[first + i], ys[first + i]), m);
        bool On(int i) => (flags[first + i] & 1) != 0;
        // Start on an on-curve point: the first, else the last, else the midpoint of the last and the first.
        Vector2 start;
        int from, to;
        // The range from..to leaves out the point used as start: with 4 points it is 1 to 3, 0 to
        // 2, or all four when the start is a computed midpoint.
        if (On(0)) { start = P(0); from = 1; to = n; }
        else if (On(n - 1)) { start = P(n - 1); from = 0; to = n - 1; }
        else { start = (P(n - 1) + P(0)) * 0.5f; from = 0; to = n; }
        pts.Add(start);
        Vector2 current = start, control = default;
        bool hasControl = false;
        for (int i = from; i < to; i++)
        {
            var pt = P(i);
            if (On(i))
            {
                if (hasControl) Quad(pts, current, control, pt, tolerance);
                else pts.Add(pt);
                current = pt;
                hasControl = false;
            }
            else
            {
                if (hasControl)
                {
                    // Two control points in a row imply an on-curve point halfway between them:
                    // (10, 0) and (20, 10) give (15, 5).
                    var mid = (control + pt) * 0.5f;
                    Quad(pts, current, control, mid, tolerance);
                    current = mid;
                }
                control = pt;
                hasControl = true;
            }
        }
        // Closes the contour. CoverageRaster.Fill joins only neighbouring points, so an open
        // contour would spill coverage along its rows.
        if (hasControl) Quad(pts, current, control, start, tolerance);
        else if (current != start) pts.Add(start);
        return pts;
    }

    private static void Quad(List<Vector2> pts, Vector2 a, Vector2 c, Vector2 b, float tolerance)
    {
        // A quadratic strays from its chord by at most a quarter of this length, and splitting
        // into n pieces divides that by n squared. A length of 100 at tolerance 4 gives 1 + 5 = 6
        // pieces. The lower bound on the tolerance avoids division by zero.
        float dev = (a - 2 * c + b).Length();
        int n = Math.Clamp(1 + (int)MathF.Sqrt(dev / Math.Max(tolerance, 1e-3f)), 1, 32);
        // Point a is already in the list, so i starts at 1; the last step has t = 1 and lands on
        // b.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            pts.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }
}

/// <summary>
/// Fills closed polygons into a coverage bitmap with exact area coverage per pixel (the non-zero rule, coverage
/// clamped to 1): edges add signed area to an accumulation buffer whose running sum along each row is the coverage.
/// </summary>
internal static class CoverageRaster
{
    /// <summary>Fills the contours (pixel units, y down, inside 0..width and 0..height) into width × height coverage values.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] Fill(List<List<Vector2>> contours, int width, int height)
    {
        // The spare cells take the write to column x0i + 1 when an edge lies in the last column of
        // the last row.
        var acc = new float[width * height + 2];
        foreach (var c in contours)
            for (int i = 0; i + 1 < c.Count; i++) Line(acc, width, height, c[i], c[i + 1]);
        var cover = new float[width * height];
        float sum = 0;
        for (int y = 0; y < height; y++)
        {
            // Each row starts from zero, so no rounding error carries over from the row above.
            sum = 0;
            for (int x = 0; x < width; x++)
            {
                sum += acc[y * width + x];
                // The absolute value makes either winding direction fill. Opposite directions
                // cancel, which leaves holes open, and overlaps in the same direction are capped
                // at 1.
                cover[y * width + x] = MathF.Min(1f, MathF.Abs(sum));
            }
        }
        return cover;
    }

    /// <summary>
    /// Spreads one edge over the rows it crosses. In each row the added values total d, the signed
    /// height covered there, so the running sum changes by d once it is past the edge.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Line(float[] acc, int width, int height, Vector2 p0, Vector2 p1)
    {
        // A horizontal edge covers no height and would divide by zero in the slope.
        if (p0.Y == p1.Y) return;
        float dir = 1;
        if (p0.Y > p1.Y) { dir = -1; (p0, p1) = (p1, p0); }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        // Moves the start along the edge to row 0: a start at y = -2 with slope 0.5 shifts x by 1.
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y)), yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * width;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Min(x, xNext), x1 = MathF.Max(x, xNext);
            // Parts beyond the left or right border count at the border column, so their height
            // still reaches the row sum.
            x0 = Math.Clamp(x0, 0, width - 1); x1 = Math.Clamp(x1, 0, width - 1);
            float x0Floor = MathF.Floor(x0);
            int x0i = (int)x0Floor;
            float x1Ceil = MathF.Ceiling(x1);
            int x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // xmf is the edge's mean distance from the pixel's left side. From 2.25 to 2.75
                // with d = 1 it is 0.5, so cells 2 and 3 get 0.5 each and the running sum reads
                // 0.5, then 1.
                float xmf = 0.5f * (x0 + x1) - x0Floor;
                acc[row + x0i] += d - d * xmf;
                acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // s is the share of the height per column crossed; a0 and am are the small
                // triangles in the first and last columns. From 0.5 to 2.5 with d = 1, s is 0.5,
                // both triangles are 0.0625 and the cells get 0.0625, 0.4375, 0.4375 and 0.0625,
                // which total 1.
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0Floor;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = x1 - x1Ceil + 1;
                float am = 0.5f * s * x1f * x1f;
                acc[row + x0i] += d * a0;
                if (x1i == x0i + 2) acc[row + x0i + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[row + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    acc[row + x1i - 1] += d * (1 - a2 - am);
                }
                acc[row + x1i] += d * am;
            }
            // Carries the unclamped position, so an edge that leaves the bitmap sideways can
            // re-enter at the right place.
            x = xNext;
        }
    }
}
