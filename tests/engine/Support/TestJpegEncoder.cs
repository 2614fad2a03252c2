/*
 * Builds complete JPEG files in memory from grey or RGBA pixels, so that tests can choose the
 * sampling, restart markers, scan layout and header type. The two Encode methods turn pixels into
 * planes, and Write emits the header segments followed by one or more scans. Scan walks the
 * picture in coding units, Block transforms and quantises 8 by 8 samples, and BitWriter packs the
 * resulting Huffman codes into bytes. Each Plane carries its DC prediction from block to block, so
 * blocks must be coded in the order in which a decoder reads them.
 */
namespace Engine.Tests;

/// <summary>How <see cref="TestJpegEncoder"/> writes a file.</summary>
public sealed record JpegEncodeOptions
{
    /// <summary>1 to 100, scaling the example tables the usual way (50 keeps them as they stand).</summary>
    public int Quality { get; init; } = 90;

    /// <summary>Sampling factors of the luminance; chroma is always 1 by 1 (2, 2 gives 4:2:0; 2, 1 gives 4:2:2).</summary>
    public int LumaH { get; init; } = 1;
    public int LumaV { get; init; } = 1;

    /// <summary>Units between restart markers; 0 for none.</summary>
    public int RestartInterval { get; init; }

    /// <summary>One scan per component instead of one interleaved scan.</summary>
    public bool SeparateScans { get; init; }

    /// <summary>Writes an extended sequential frame header (0xC1) instead of a baseline one.</summary>
    public bool Extended { get; init; }

    /// <summary>Writes a JFIF header, a comment and an Exif-like application segment before the tables.</summary>
    public bool ExtraSegments { get; init; }
}

/// <summary>
/// A small baseline JPEG writer for test fixtures: floating point DCT, the example quantisation and Huffman tables
/// of the JPEG standard's annex K, greyscale or YCbCr, optional subsampling and restart markers.
/// </summary>
public static class TestJpegEncoder
{
    /// <summary>
    /// Divisors in natural row order, as Block indexes them; Write reorders them through Order only
    /// for the file.
    /// </summary>
    private static readonly int[] LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    };

    private static readonly int[] ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    };

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long; the matching values array lists the
    /// symbols from the shortest code to the longest.
    /// </summary>
    private static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    private static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    private static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    private static readonly byte[] AcLumaValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    private static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    private static readonly byte[] AcChromaValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    // Coding order: the n-th entry is the position (row * 8 + column) of the n-th coefficient, made by walking the
    // anti-diagonals alternately up and down.
    private static readonly int[] Order = MakeOrder();

    /// <summary>
    /// Each d is one anti-diagonal, where row + column = d, and lo to hi are the rows that it
    /// crosses inside the block. Even diagonals run upwards and odd ones downwards, so the order
    /// begins 0, 1, 8, 16, 9, 2.
    /// </summary>
    private static int[] MakeOrder()
    {
        var order = new int[64];
        int n = 0;
        for (int d = 0; d < 15; d++)
        {
            int lo = Math.Max(0, d - 7), hi = Math.Min(7, d);
            for (int i = 0; i <= hi - lo; i++)
            {
                int row = d % 2 == 0 ? hi - i : lo + i;
                order[n++] = row * 8 + (d - row);
            }
        }
        return order;
    }

    /// <summary>
    /// Huffman codes indexed by symbol. A Length of 0 marks a symbol without a code, which Put and
    /// AcTablesComplete rely on.
    /// </summary>
    private sealed class Code
    {
        public readonly int[] Bits = new int[256];
        public readonly int[] Length = new int[256];

        public Code(byte[] counts, byte[] values)
        {
            // The tables are built in static initialisers, so a mistyped one fails on the first
            // use of the encoder and not as a corrupt picture.
            if (counts.Sum(c => (int)c) != values.Length) throw new InvalidOperationException("Table counts don't match its values.");
            if (values.Distinct().Count() != values.Length) throw new InvalidOperationException("Table repeats a value.");
            int code = 0, k = 0;
            // Codes of one length count upwards, and moving to the next length appends a zero bit.
            // For DcLumaBits the single 2-bit code is 00, the five 3-bit codes are 010 to 110, and
            // the 4-bit code is 1110.
            for (int len = 1; len <= 16; len++, code <<= 1)
                for (int i = 0; i < counts[len - 1]; i++, code++, k++)
                {
                    Bits[values[k]] = code;
                    Length[values[k]] = len;
                }
        }
    }

    /// <summary>
    /// Static fields initialise in textual order, so these four must stay below the count and value
    /// arrays that they read.
    /// </summary>
    private static readonly Code DcLuma = new(DcLumaBits, DcValues);
    private static readonly Code DcChroma = new(DcChromaBits, DcValues);
    private static readonly Code AcLuma = new(AcLumaBits, AcLumaValues);
    private static readonly Code AcChroma = new(AcChromaBits, AcChromaValues);

    /// <summary>
    /// One colour component. Id links its frame header entry to its scan header entry, H and V are
    /// its sampling factors, and Table (0 or 1) picks both its quantisation and its Huffman tables.
    /// Pred holds the last DC value coded: Block updates it and Scan resets it.
    /// </summary>
    private sealed class Plane
    {
        public int Id, H, V, Table;
        public int Width, Height;
        public float[] Samples = Array.Empty<float>();
        public int[] Quant = Array.Empty<int>(); // natural order
        public int Pred;

        /// <summary>
        /// Repeats the last column and row for positions beyond the plane, so that blocks
        /// overhanging the right or bottom edge have samples. Only the upper ends are clamped;
        /// callers pass no negative position.
        /// </summary>
        public float At(int x, int y) => Samples[Math.Min(y, Height - 1) * Width + Math.Min(x, Width - 1)];
    }

    /// <summary>Encodes grey levels (one byte a pixel, rows top to bottom).</summary>
    public static byte[] EncodeGrey(int width, int height, byte[] grey, JpegEncodeOptions? options = null)
    {
        options ??= new JpegEncodeOptions();
        // With a single plane the sampling factors reach the frame header but cancel out in Scan,
        // which still codes every block at full size.
        var y = new Plane { Id = 1, H = options.LumaH, V = options.LumaV, Width = width, Height = height, Samples = grey.Select(g => (float)g).ToArray() };
        return Write(width, height, new[] { y }, options);
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom; alpha ignored) as YCbCr.</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgba, JpegEncodeOptions? options = null)
    {
        options ??= new JpegEncodeOptions();
        int n = width * height;
        var ys = new float[n];
        var cbs = new float[n];
        var crs = new float[n];
        for (int i = 0; i < n; i++)
        {
            float r = rgba[i * 4], g = rgba[i * 4 + 1], b = rgba[i * 4 + 2];
            // Equal red, green and blue give that same level as luminance and 128, the neutral
            // value, for both chroma planes.
            ys[i] = 0.299f * r + 0.587f * g + 0.114f * b;
            cbs[i] = -0.168736f * r - 0.331264f * g + 0.5f * b + 128;
            crs[i] = 0.5f * r - 0.418688f * g - 0.081312f * b + 128;
        }
        int hMax = options.LumaH, vMax = options.LumaV;
        // Rounds up so that a partial group still gets a chroma sample: a width of 5 halved gives
        // 3.
        int cw = (width + hMax - 1) / hMax, ch = (height + vMax - 1) / vMax;
        var planes = new[]
        {
            new Plane { Id = 1, H = hMax, V = vMax, Width = width, Height = height, Samples = ys },
            new Plane { Id = 2, H = 1, V = 1, Table = 1, Width = cw, Height = ch, Samples = Shrink(cbs, width, height, hMax, vMax, cw, ch) },
            new Plane { Id = 3, H = 1, V = 1, Table = 1, Width = cw, Height = ch, Samples = Shrink(crs, width, height, hMax, vMax, cw, ch) },
        };
        return Write(width, height, planes, options);
    }

    // Box average of each rx by ry group (the groups at the right and bottom edges may be smaller).
    private static float[] Shrink(float[] src, int w, int h, int rx, int ry, int cw, int ch)
    {
        var dst = new float[cw * ch];
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                float sum = 0;
                int count = 0;
                for (int dy = 0; dy < ry; dy++)
                    for (int dx = 0; dx < rx; dx++)
                    {
                        int sx = x * rx + dx, sy = y * ry + dy;
                        // Positions outside the picture are left out of both sum and count. With 5
                        // columns halved, the third group averages column 4 alone. The rounded-up
                        // plane size leaves at least one pixel in each group, so count is not 0.
                        if (sx >= w || sy >= h) continue;
                        sum += src[sy * w + sx];
                        count++;
                    }
                dst[y * cw + x] = sum / count;
            }
        return dst;
    }

    /// <summary>
    /// Quality must be at least 1, as it is the divisor below 50. An entry of 16 becomes 32 at
    /// quality 25, stays 16 at 50 and becomes 3 at 90. At 100 the scale is 0, and the lower clamp
    /// keeps the divisors at 1; the upper one keeps them within the single byte that the file gives
    /// them.
    /// </summary>
    private static int[] Scaled(int[] table, int quality)
    {
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(q => Math.Clamp((q * scale + 50) / 100, 1, 255)).ToArray();
    }

    /// <summary>
    /// Tables and the frame header have to precede the scans that use them. A grey picture has one
    /// plane, so the chroma tables are left out.
    /// </summary>
    private static byte[] Write(int width, int height, Plane[] planes, JpegEncodeOptions o)
    {
        int[] lq = Scaled(LumaQuant, o.Quality), cq = Scaled(ChromaQuant, o.Quality);
        foreach (var p in planes) p.Quant = p.Table == 0 ? lq : cq;
        var s = new MemoryStream();
        s.Write(new byte[] { 0xFF, 0xD8 });
        if (o.ExtraSegments)
        {
            Segment(s, 0xE0, new byte[] { (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
            Segment(s, 0xFE, "made for a test"u8.ToArray());
            var exif = new byte[40];
            "Exif"u8.CopyTo(exif);
            exif[10] = 0xFF; // stray marker-like bytes inside a segment are only data
            exif[11] = 0xD9;
            Segment(s, 0xE1, exif);
        }
        var dqt = new List<byte> { 0x00 };
        dqt.AddRange(Order.Select(i => (byte)lq[i]));
        if (planes.Length > 1)
        {
            dqt.Add(0x01);
            dqt.AddRange(Order.Select(i => (byte)cq[i]));
        }
        Segment(s, 0xDB, dqt.ToArray());
        // Sample precision comes first, then height before width, each as two bytes with the high
        // one first, which limits both to 65535.
        var sof = new List<byte> { 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)planes.Length };
        foreach (var p in planes) sof.AddRange(new[] { (byte)p.Id, (byte)((p.H << 4) | p.V), (byte)p.Table });
        Segment(s, o.Extended ? 0xC1 : 0xC0, sof.ToArray());
        var dht = new List<byte>();
        // The high digit of the id is the class (0 for DC, 1 for AC) and the low digit is the
        // table number that Scan refers to.
        AddTable(dht, 0x00, DcLumaBits, DcValues);
        AddTable(dht, 0x10, AcLumaBits, AcLumaValues);
        if (planes.Length > 1)
        {
            AddTable(dht, 0x01, DcChromaBits, DcValues);
            AddTable(dht, 0x11, AcChromaBits, AcChromaValues);
        }
        Segment(s, 0xC4, dht.ToArray());
        if (o.RestartInterval > 0) Segment(s, 0xDD, new[] { (byte)(o.RestartInterval >> 8), (byte)o.RestartInterval });

        int hMax = planes.Max(p => p.H), vMax = planes.Max(p => p.V);
        // A single plane already makes a single scan, so the option changes nothing for grey.
        if (o.SeparateScans && planes.Length > 1)
        {
            foreach (var p in planes) Scan(s, new[] { p }, width, height, hMax, vMax, o.RestartInterval);
        }
        else
        {
            Scan(s, planes, width, height, hMax, vMax, o.RestartInterval);
        }
        s.Write(new byte[] { 0xFF, 0xD9 });
        return s.ToArray();
    }

    private static void AddTable(List<byte> dht, byte id, byte[] counts, byte[] values)
    {
        dht.Add(id);
        dht.AddRange(counts);
        dht.AddRange(values);
    }

    private static void Segment(Stream s, int marker, byte[] body)
    {
        s.WriteByte(0xFF);
        s.WriteByte((byte)marker);
        // The stored length includes its own two bytes but not the marker: the 40-byte body above
        // is written as 42. It has 16 bits, so a body may hold at most 65533 bytes.
        int len = body.Length + 2;
        s.WriteByte((byte)(len >> 8));
        s.WriteByte((byte)len);
        s.Write(body);
    }

    /// <summary>
    /// Writes one scan header and its coded data. The unit is a single block when the scan has one
    /// plane, and otherwise a group holding H by V blocks of each plane; the restart interval
    /// counts these units.
    /// </summary>
    private static void Scan(Stream s, Plane[] planes, int width, int height, int hMax, int vMax, int restart)
    {
        var sos = new List<byte> { (byte)planes.Length };
        foreach (var p in planes) sos.AddRange(new[] { (byte)p.Id, (byte)((p.Table << 4) | p.Table) });
        // Coefficients 0 to 63 in one pass at full precision, as a sequential scan requires.
        sos.AddRange(new byte[] { 0, 63, 0 });
        Segment(s, 0xDA, sos.ToArray());

        var bits = new BitWriter(s);
        int unitsX, unitsY;
        if (planes.Length == 1)
        {
            var p = planes[0];
            // A scan of one plane covers only the blocks which that plane needs, without padding
            // to whole groups. For a width of 20 with luminance sampled 2 by 1, luminance alone
            // takes 3 blocks across, while the interleaved scan takes 2 groups, or 4 luminance
            // blocks.
            int pw = (width * p.H + hMax - 1) / hMax, ph = (height * p.V + vMax - 1) / vMax;
            unitsX = (pw + 7) / 8;
            unitsY = (ph + 7) / 8;
        }
        else
        {
            unitsX = (width + 8 * hMax - 1) / (8 * hMax);
            unitsY = (height + 8 * vMax - 1) / (8 * vMax);
        }
        foreach (var p in planes) p.Pred = 0;
        int done = 0, marker = 0;
        for (int my = 0; my < unitsY; my++)
            for (int mx = 0; mx < unitsX; mx++)
            {
                // Markers go between units only: none before the first and none after the last.
                if (restart > 0 && done > 0 && done % restart == 0)
                {
                    // A marker has to start on a byte boundary, so the pending bits are padded out
                    // first. It then goes straight to the stream, because BitWriter would add a
                    // zero after its 0xFF.
                    bits.Flush();
                    s.WriteByte(0xFF);
                    s.WriteByte((byte)(0xD0 + marker));
                    // Marker numbers cycle from 0 to 7, so 0xD7 is followed by 0xD0.
                    marker = (marker + 1) & 7;
                    // A decoder restarts its DC prediction at each marker, so the encoder must do
                    // the same or later blocks would drift.
                    foreach (var p in planes) p.Pred = 0;
                }
                if (planes.Length == 1)
                {
                    Block(bits, planes[0], mx * 8, my * 8);
                }
                else
                {
                    // With 2 by 2 sampling a group is four luminance blocks, left to right and top
                    // to bottom, then one block of each chroma plane.
                    foreach (var p in planes)
                        for (int v = 0; v < p.V; v++)
                            for (int h = 0; h < p.H; h++)
                                Block(bits, p, (mx * p.H + h) * 8, (my * p.V + v) * 8);
                }
                done++;
            }
        bits.Flush();
    }

    /// <summary>
    /// Codes the block whose top left sample is x0, y0: transform and quantise, then the DC
    /// difference, then the AC coefficients as zero runs. The transform is evaluated directly from
    /// its definition, 64 terms for each coefficient, which is slow but easy to check.
    /// </summary>
    private static void Block(BitWriter bits, Plane p, int x0, int y0)
    {
        Code dcCode = p.Table == 0 ? DcLuma : DcChroma, acCode = p.Table == 0 ? AcLuma : AcChroma;
        var coef = new int[64];
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                double sum = 0;
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        sum += (p.At(x0 + x, y0 + y) - 128) * Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                double cu = u == 0 ? Math.Sqrt(0.5) : 1, cv = v == 0 ? Math.Sqrt(0.5) : 1;
                double f = 0.25 * cu * cv * sum;
                // A flat block of level 200 sums to 72 * 64 = 4608, giving f = 576 for the DC term
                // and 36 after a divisor of 16.
                coef[v * 8 + u] = (int)Math.Round(f / p.Quant[v * 8 + u], MidpointRounding.AwayFromZero);
            }
        int diff = coef[0] - p.Pred;
        p.Pred = coef[0];
        // A first difference of 36 has size 6 and is sent as that size's code followed by 100100.
        // A difference of 0 has size 0 and adds no bits after its code.
        int size = Magnitude(diff);
        bits.Put(dcCode, size);
        bits.Write(Amplitude(diff, size), size);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = coef[Order[k]];
            if (c == 0)
            {
                run++;
                continue;
            }
            // A symbol has room for a run of at most 15, so 0xF0 stands for 16 zeros. A run of 20
            // is sent as one 0xF0 and then a symbol with run 4.
            while (run > 15)
            {
                bits.Put(acCode, 0xF0);
                run -= 16;
            }
            int sz = Magnitude(c);
            bits.Put(acCode, (run << 4) | sz);
            bits.Write(Amplitude(c, sz), sz);
            run = 0;
        }
        // Zeros up to the end collapse into one end-of-block symbol. It is left out when the last
        // coefficient is not zero, as the block is then already full.
        if (run > 0) bits.Put(acCode, 0x00);
    }

    /// <summary>
    /// Number of bits needed for the absolute value: 0 gives 0, 1 gives 1, and both 5 and -5 give
    /// 3.
    /// </summary>
    private static int Magnitude(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    // Negative values are sent as their ones' complement in the low bits.
    private static int Amplitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    /// <summary>
    /// Collects bits, highest first, and passes each full byte to the stream. Fewer than 8 bits are
    /// pending between calls, so Flush must run before anything else is written to the stream.
    /// </summary>
    private sealed class BitWriter
    {
        private readonly Stream s;
        private int acc, count;

        public BitWriter(Stream s) => this.s = s;

        public void Put(Code code, int symbol)
        {
            if (code.Length[symbol] == 0) throw new InvalidOperationException("No code for symbol " + symbol.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            Write(code.Bits[symbol], code.Length[symbol]);
        }

        public void Write(int value, int n)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                acc = (acc << 1) | ((value >> i) & 1);
                if (++count == 8) Emit();
            }
        }

        private void Emit()
        {
            s.WriteByte((byte)acc);
            // A zero after 0xFF marks it as data; without it a decoder would take the pair for a
            // marker.
            if (acc == 0xFF) s.WriteByte(0);
            acc = 0;
            count = 0;
        }

        /// <summary>Pads the last byte with ones.</summary>
        public void Flush()
        {
            while (count != 0) Write(1, 1);
        }
    }

    /// <summary>Every run/size symbol a baseline coder can send has a code in both example AC tables.</summary>
    public static bool AcTablesComplete()
    {
        foreach (var code in new[] { AcLuma, AcChroma })
        {
            // 0x00 and 0xF0 are the two symbols with size 0; the loops add 16 runs by 10 sizes,
            // which makes 162 in total.
            if (code.Length[0x00] == 0 || code.Length[0xF0] == 0) return false;
            for (int r = 0; r < 16; r++)
                for (int sz = 1; sz <= 10; sz++)
                    if (code.Length[(r << 4) | sz] == 0) return false;
        }
        return true;
    }
}
