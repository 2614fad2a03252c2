/*
 * Tests the JPEG decoder on pictures that TestJpegEncoder makes, on a tiny file written byte by
 * byte and on fixture files with known pixels. Since JPEG loses detail, pictures are compared by
 * mean error per channel, and exact equality is kept for cases that allow it. The refusal tests
 * take valid files and change, insert, remove or cut bytes with the small helpers, and expect
 * FormatException as the sole kind of failure. The last tests cover picking PNG or JPEG for a
 * texture.
 */
using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(nameof(JpegTests))]
public sealed class JpegTests
{
    // ---- fixtures ----

    private static byte[] Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                // Red grows to the right, green downwards, and blue falls from 200 to 50 along the
                // diagonal, so swapped axes or channels raise the error. The Math.Max guards
                // against division by zero for a picture one pixel wide or high.
                rgba[o] = (byte)(255 * x / Math.Max(1, w - 1));
                rgba[o + 1] = (byte)(255 * y / Math.Max(1, h - 1));
                rgba[o + 2] = (byte)(200 - 150 * (x + y) / Math.Max(1, w + h - 2));
                rgba[o + 3] = 255;
            }
        return rgba;
    }

    // Four solid quadrants of clearly different colours, edges on the 16-pixel grid.
    private static byte[] Quadrants(int w, int h)
    {
        var colours = new[] { (230, 30, 40), (20, 180, 60), (40, 60, 220), (240, 220, 30) };
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Adds 1 for the right half and 2 for the lower half, so the colours run red,
                // green across the top and blue, yellow below.
                var (r, g, b) = colours[(x < w / 2 ? 0 : 1) + (y < h / 2 ? 0 : 2)];
                int o = (y * w + x) * 4;
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)b; rgba[o + 3] = 255;
            }
        return rgba;
    }

    private static byte[] GreyOf(byte[] rgba)
    {
        var g = new byte[rgba.Length / 4];
        // Takes the green byte; for Gradient this gives a ramp that darkens towards the top.
        for (int i = 0; i < g.Length; i++) g[i] = rgba[i * 4 + 1];
        return g;
    }

    private static double MeanError(byte[] expected, byte[] actual, int channel)
    {
        long sum = 0;
        // Starts at the channel's offset and steps over whole pixels, so the sum covers one
        // channel; the divisor is the pixel count.
        for (int i = channel; i < expected.Length; i += 4) sum += Math.Abs(expected[i] - actual[i]);
        return sum / (double)(expected.Length / 4);
    }

    private static void AssertClose(byte[] expected, (int width, int height, byte[] rgba) decoded, int w, int h, double limit)
    {
        // The size is checked first, so the comparisons below cannot run past either array.
        Assert.Equal((w, h), (decoded.width, decoded.height));
        Assert.Equal(w * h * 4, decoded.rgba.Length);
        for (int c = 0; c < 3; c++)
        {
            double e = MeanError(expected, decoded.rgba, c);
            Assert.True(e < limit, "channel " + c.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mean error " + e.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        }
        // Alpha must be exactly 255, and the expected alpha is not looked at, so callers may leave
        // it unset.
        for (int i = 3; i < decoded.rgba.Length; i += 4) Assert.Equal(255, decoded.rgba[i]);
    }

    // ---- decoding ----

    public static TheoryData<string, int, int, JpegEncodeOptions> ColourCases => new()
    {
        { "4:4:4", 48, 32, new JpegEncodeOptions() },
        { "4:2:0", 48, 32, new JpegEncodeOptions { LumaH = 2, LumaV = 2 } },
        { "4:2:2", 48, 32, new JpegEncodeOptions { LumaH = 2, LumaV = 1 } },
        { "4:4:0", 48, 32, new JpegEncodeOptions { LumaH = 1, LumaV = 2 } },
        { "4:2:0 odd size", 37, 23, new JpegEncodeOptions { LumaH = 2, LumaV = 2 } },
        { "4:4:4 odd size", 13, 9, new JpegEncodeOptions() },
        { "one pixel", 1, 1, new JpegEncodeOptions { LumaH = 2, LumaV = 2 } },
        { "restart every unit", 40, 40, new JpegEncodeOptions { LumaH = 2, LumaV = 2, RestartInterval = 1 } },
        { "restart every 3 units, more than 8 markers", 64, 48, new JpegEncodeOptions { RestartInterval = 3 } },
        { "one scan per component", 37, 23, new JpegEncodeOptions { LumaH = 2, LumaV = 2, SeparateScans = true } },
        { "one scan per component with restarts", 40, 24, new JpegEncodeOptions { LumaH = 2, LumaV = 1, SeparateScans = true, RestartInterval = 2 } },
        { "extended frame header", 32, 16, new JpegEncodeOptions { Extended = true } },
        { "application segments and comment", 16, 16, new JpegEncodeOptions { ExtraSegments = true } },
        { "low quality", 48, 32, new JpegEncodeOptions { Quality = 40, LumaH = 2, LumaV = 2 } },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void ColourPicturesDecodeCloseToTheSource(string what, int w, int h, JpegEncodeOptions options)
    {
        // The label just names the case in the test results.
        _ = what;
        byte[] gradient = Gradient(w, h);
        // Quality below 50 quantises more coarsely and gets a wider limit. The mean can hide a few
        // bad pixels, which is why solid areas are checked point by point below.
        AssertClose(gradient, Jpeg.Decode(TestJpegEncoder.EncodeRgb(w, h, gradient, options)), w, h, options.Quality < 50 ? 10 : 6);

        // Solid areas keep their colour, including next to chroma edges; every pixel away from the edges is near.
        if (w >= 32 && h >= 32)
        {
            byte[] quads = Quadrants(w, h);
            var decoded = Jpeg.Decode(TestJpegEncoder.EncodeRgb(w, h, quads, options));
            AssertClose(quads, decoded, w, h, 8);
            // Four pixels in from each corner, well inside the quadrants, so the colour change
            // between them has little effect there.
            foreach (var (x, y) in new[] { (4, 4), (w - 5, 4), (4, h - 5), (w - 5, h - 5) })
            {
                int o = (y * w + x) * 4;
                for (int c = 0; c < 3; c++) Assert.InRange(decoded.rgba[o + c] - quads[o + c], -6, 6);
            }
        }
    }

    public static TheoryData<string, int, int, JpegEncodeOptions> GreyCases => new()
    {
        { "one block", 8, 8, new JpegEncodeOptions() },
        { "odd size", 29, 17, new JpegEncodeOptions() },
        { "sampled 2 by 2", 29, 17, new JpegEncodeOptions { LumaH = 2, LumaV = 2 } },
        { "restarts", 64, 24, new JpegEncodeOptions { RestartInterval = 5 } },
    };

    [Theory]
    [MemberData(nameof(GreyCases))]
    public void GreyPicturesDecodeToGreyPixels(string what, int w, int h, JpegEncodeOptions options)
    {
        _ = what;
        byte[] grey = GreyOf(Gradient(w, h));
        var decoded = Jpeg.Decode(TestJpegEncoder.EncodeGrey(w, h, grey, options));
        var expected = new byte[w * h * 4];
        // Alpha stays 0 here because AssertClose checks the decoded alpha on its own.
        for (int i = 0; i < grey.Length; i++) expected[i * 4] = expected[i * 4 + 1] = expected[i * 4 + 2] = grey[i];
        AssertClose(expected, decoded, w, h, 4);
        for (int i = 0; i < decoded.rgba.Length; i += 4)
        {
            // Exact, whatever the loss in brightness: a single-component picture must give three
            // equal channels.
            Assert.Equal(decoded.rgba[i], decoded.rgba[i + 1]);
            Assert.Equal(decoded.rgba[i], decoded.rgba[i + 2]);
        }
    }

    [Fact]
    public void SolidColoursComeBackAtFullQuality()
    {
        var red = new byte[16 * 16 * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 1] = 40; red[i + 2] = 90; red[i + 3] = 255; }
        var decoded = Jpeg.Decode(TestJpegEncoder.EncodeRgb(16, 16, red, new JpegEncodeOptions { Quality = 100, LumaH = 2, LumaV = 2 }));
        // A flat picture has no detail to lose, so at full quality little more than rounding
        // remains; alpha is held to the same range of 2.
        for (int i = 0; i < red.Length; i++) Assert.InRange(decoded.rgba[i] - red[i], -2, 2);
    }

    // Written by hand: an 8 by 8 grey picture, quantisation all ones, one DC code ("0" = size 10) and one AC code
    // ("0" = end of block). DC 576 = 8 * (200 - 128), so every pixel is 200.
    private static byte[] HandWritten(byte dcBits = 0x48, byte dcBits2 = 0x0F)
    {
        // The two parameters are the whole of the image data, so a test can feed a bad code while
        // the tables stay valid: 0xC8 starts with a 1 bit, but the sole DC code is "0".
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange(new byte[] { 0xFF, 0xDB, 0x00, 0x43, 0x00 });
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00 });
        b.AddRange(new byte[] { 0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x0A });
        b.AddRange(new byte[] { 0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00 });
        b.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00 });
        // "0" + 1001000000 (576) + "0" + padding ones.
        b.AddRange(new byte[] { dcBits, dcBits2 });
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    [Fact]
    public void AHandWrittenFileDecodesExactly()
    {
        var (w, h, rgba) = Jpeg.Decode(HandWritten());
        Assert.Equal((8, 8), (w, h));
        // With a quantisation of one and no AC values nothing is rounded away, so the pixels must
        // match exactly.
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(new byte[] { 200, 200, 200, 255 }, rgba.AsSpan(i * 4, 4).ToArray()));
        Assert.True(TestJpegEncoder.AcTablesComplete());
    }

    [Fact]
    public void ARestartMarkerAfterTheLastUnitIsPassedOver()
    {
        byte[] gradient = Gradient(40, 24);
        byte[] jpeg = TestJpegEncoder.EncodeRgb(40, 24, gradient, new JpegEncodeOptions { RestartInterval = 2 });
        // 40 by 24 without subsampling is 5 * 3 = 15 units, so an interval of 2 uses the markers
        // 0xD0 to 0xD6. The inserted 0xD7 is the next in turn and stands just before the two-byte
        // end marker, with no unit after it.
        AssertClose(gradient, Jpeg.Decode(Inserted(jpeg, jpeg.Length - 2, new byte[] { 0xFF, 0xD7 })), 40, 24, 6);
    }

    // ---- size without decoding ----

    [Fact]
    public void TheSizeIsReadFromTheFrameHeader()
    {
        byte[] jpeg = TestJpegEncoder.EncodeRgb(37, 23, Gradient(37, 23), new JpegEncodeOptions { ExtraSegments = true });
        Assert.True(Jpeg.TryReadSize(jpeg, out int w, out int h));
        Assert.Equal((37, 23), (w, h));

        // The header is enough: the image data may be missing, and a refused kind still tells its size.
        int sos = IndexOfMarker(jpeg, 0xDA);
        // Cuts the file right where the scan header begins.
        Assert.True(Jpeg.TryReadSize(jpeg.AsSpan(0, sos), out w, out h));
        Assert.Equal((37, 23), (w, h));
        Assert.True(Jpeg.TryReadSize(WithFrameMarker(jpeg, 0xC2), out w, out h));
        Assert.Equal((37, 23), (w, h));
        // Decode refuses a width of 20000, but reading the size must still report it, so a caller
        // can learn how large a refused picture is.
        Assert.True(Jpeg.TryReadSize(WithSize(jpeg, 20000, 3), out w, out h));
        Assert.Equal((20000, 3), (w, h));

        Assert.False(Jpeg.TryReadSize(Texture.Solid(2, 2, Color.White).EncodeToPng(), out _, out _));
        Assert.False(Jpeg.TryReadSize(new byte[] { 0xFF, 0xD8, 0xFF }, out _, out _));
        // The cut falls inside the height: two marker bytes, two length bytes and one precision
        // byte leave just the first byte of it. The method answers false and does not throw.
        Assert.False(Jpeg.TryReadSize(jpeg.AsSpan(0, IndexOfMarker(jpeg, 0xC0) + 6), out _, out _));
        Assert.False(Jpeg.TryReadSize(WithSize(jpeg, 0, 23), out _, out _));
        // A scan that comes with no frame header before it also gives false.
        Assert.False(Jpeg.TryReadSize(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9 }, out _, out _));
    }

    // ---- refusals ----

    private static int IndexOfMarker(byte[] jpeg, int marker)
    {
        // Starts behind the two-byte start marker and hops from segment to segment: two marker
        // bytes plus the big-endian length, which counts itself. It returns the first match, and
        // the marker must stand no later than the scan header, because image data has no lengths
        // to follow.
        int pos = 2;
        while (jpeg[pos + 1] != marker) pos += 2 + ((jpeg[pos + 2] << 8) | jpeg[pos + 3]);
        return pos;
    }

    private static byte[] Patched(byte[] jpeg, int offset, params byte[] bytes)
    {
        // Works on a copy, since the files passed in are static and shared by several tests.
        var copy = (byte[])jpeg.Clone();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Changes just the kind of frame; the header's contents stay valid, so a refusal must come
    /// from the marker itself.
    /// </summary>
    private static byte[] WithFrameMarker(byte[] jpeg, byte marker) => Patched(jpeg, IndexOfMarker(jpeg, 0xC0) + 1, marker);

    private static byte[] WithSize(byte[] jpeg, int w, int h)
    {
        int sof = IndexOfMarker(jpeg, 0xC0);
        // Height lies 5 bytes into the segment, after marker, length and precision, and width
        // follows it, both big-endian: 20000 is stored as 0x4E, 0x20. The image data is not
        // adapted.
        return Patched(jpeg, sof + 5, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w);
    }

    private static byte[] Replaced(byte[] jpeg, int marker, byte[] body)
    {
        int at = IndexOfMarker(jpeg, marker);
        int len = (jpeg[at + 2] << 8) | jpeg[at + 3];
        // The stored length covers the body and its own two bytes; the old segment ends 2 + len
        // bytes after its marker begins.
        var head = new byte[] { 0xFF, (byte)marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2) };
        return jpeg[..at].Concat(head).Concat(body).Concat(jpeg[(at + 2 + len)..]).ToArray();
    }

    private static byte[] Removed(byte[] jpeg, int marker)
    {
        int at = IndexOfMarker(jpeg, marker);
        // Skips the four bytes of marker and length, then len - 2 bytes of body, as the length
        // counts its own two bytes.
        return jpeg[..at].Concat(jpeg[(at + 4 + ((jpeg[at + 2] << 8) | jpeg[at + 3]) - 2)..]).ToArray();
    }

    private static byte[] Inserted(byte[] jpeg, int before, byte[] bytes) => jpeg[..before].Concat(bytes).Concat(jpeg[before..]).ToArray();

    /// <summary>
    /// Built once and shared; the helpers that alter a file return a new array and leave these as
    /// they are.
    /// </summary>
    private static readonly byte[] Colour = TestJpegEncoder.EncodeRgb(40, 24, Gradient(40, 24), new JpegEncodeOptions { LumaH = 2, LumaV = 2 });
    private static readonly byte[] Grey = TestJpegEncoder.EncodeGrey(16, 16, GreyOf(Gradient(16, 16)));
    /// <summary>
    /// 15 units with an interval of 2 give seven restart markers, enough for two of them to be
    /// swapped.
    /// </summary>
    private static readonly byte[] Restarts = TestJpegEncoder.EncodeRgb(40, 24, Gradient(40, 24), new JpegEncodeOptions { RestartInterval = 2 });

    /// <summary>
    /// Each case has a label, the bytes and a piece of the expected message. An empty piece accepts
    /// any message, so there just the exception type counts.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            // Offsets count from the marker's 0xFF. In the frame header 4 is the precision, 11 the
            // first component's sampling and 12 its quantisation table. In a Huffman table 4 is
            // class and number, 5 to 20 the counts of codes by length, and 21 the first symbol. In
            // the scan header 4 is the component count, 5 and 6 the first component and its
            // tables, 7 the second component, 11 the start of the spectral range and 13 the
            // approximation bits.
            int sof = IndexOfMarker(Colour, 0xC0), dht = IndexOfMarker(Colour, 0xC4), dqt = IndexOfMarker(Colour, 0xDB), sos = IndexOfMarker(Colour, 0xDA);
            // Two marker bytes plus a header of 12: its length (2), the component count (1), three
            // components of 2 bytes and three closing bytes.
            int data = sos + 2 + 12;
            var data2 = new TheoryData<string, byte[], string>
            {
                { "empty", Array.Empty<byte>(), "JPEG" },
                { "only the start", new byte[] { 0xFF, 0xD8 }, "JPEG" },
                { "start and end", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, "image data" },
                { "no start marker", Colour[2..], "JPEG" },
                { "garbage after the start", new byte[] { 0xFF, 0xD8, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xDE, 0xF0 }, "marker" },
                { "truncated in the tables", Colour[..(dqt + 30)], "Truncated" },
                { "truncated in the frame header", Colour[..(sof + 8)], "Truncated" },
                { "truncated in the Huffman tables", Colour[..(dht + 100)], "Truncated" },
                { "truncated after the scan header", Colour[..data], "" },
                { "truncated in the image data", Colour[..(data + (Colour.Length - data) / 2)], "" },
                { "truncated before the end marker", Colour[..^2], "end-of-image" },
                { "truncated in the end marker", Colour[..^1], "end-of-image" },
                { "progressive", WithFrameMarker(Colour, 0xC2), "Progressive" },
                { "lossless", WithFrameMarker(Colour, 0xC3), "Lossless" },
                { "arithmetic coding", WithFrameMarker(Colour, 0xC9), "Arithmetic" },
                { "12-bit samples", Patched(Colour, sof + 4, 12), "12-bit" },
                { "other precision", Patched(Colour, sof + 4, 7), "precision" },
                { "CMYK", Replaced(Colour, 0xC0, new byte[] { 8, 0, 24, 0, 40, 4, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0, 4, 0x11, 0 }), "CMYK" },
                { "two components", Replaced(Colour, 0xC0, new byte[] { 8, 0, 24, 0, 40, 2, 1, 0x11, 0, 2, 0x11, 0 }), "components" },
                { "zero width", WithSize(Colour, 0, 24), "size" },
                { "zero height", WithSize(Colour, 40, 0), "height" },
                { "huge width", WithSize(Colour, 20000, 24), "size" },
                { "huge height", WithSize(Colour, 40, 16385), "size" },
                { "large size with too little data", WithSize(Colour, 4000, 4000), "too short" },
                { "more pixels than the cap", WithSize(Colour, 16000, 16000), "more pixels" },
                { "sampling factor 3", Patched(Colour, sof + 11, 0x31), "sampling" },
                { "sampling factor 0", Patched(Colour, sof + 11, 0x20), "sampling" },
                { "quantisation table number out of range", Patched(Colour, sof + 12, 9), "quantisation" },
                { "quantisation table not defined", Patched(Colour, sof + 12, 3), "quantisation" },
                { "bad quantisation precision", Patched(Colour, dqt + 4, 0x20), "quantisation" },
                { "frame header length wrong", Patched(Colour, sof + 3, 0x10), "" },
                { "two frame headers", Inserted(Colour, sos, Colour[sof..(sof + 19)]), "two frame" },
                { "Huffman table with too many short codes", Patched(Colour, dht + 5, 3), "Huffman" },
                { "Huffman table with more than 256 codes", Patched(Colour, dht + 20, 255), "Huffman" },
                { "Huffman table longer than its segment", Replaced(Colour, 0xC4, new byte[] { 0x00, 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 }), "Huffman" },
                { "Huffman table class out of range", Patched(Colour, dht + 4, 0x20), "Huffman" },
                { "scan uses an undefined Huffman table", Patched(Colour, sos + 6, 0x22), "Huffman" },
                { "scan names an unknown component", Patched(Colour, sos + 5, 9), "unknown component" },
                { "scan names a component twice", Patched(Colour, sos + 7, 1), "twice" },
                { "scan before the frame header", Inserted(Grey, 2, Grey[IndexOfMarker(Grey, 0xDA)..]), "before the frame" },
                { "spectral selection of a progressive scan", Patched(Colour, sos + 11, 5), "spectral" },
                { "successive approximation", Patched(Colour, sos + 13, 0x01), "spectral" },
                { "component count of the scan too large", Patched(Colour, sos + 4, 4), "scan header" },
                { "restart interval without markers", Inserted(Colour, sos, new byte[] { 0xFF, 0xDD, 0x00, 0x04, 0x00, 0x01 }), "restart" },
                { "restart markers without an interval", Removed(Restarts, 0xDD), "" },
                { "restart markers out of order", SwapRestartMarkers(Restarts), "restart" },
                { "bad restart segment", Replaced(Restarts, 0xDD, new byte[] { 0, 2, 0 }), "restart" },
                { "height defined later", Inserted(Colour, 2, new byte[] { 0xFF, 0xDC, 0x00, 0x04, 0x00, 0x10 }), "height" },
                { "start marker twice", Inserted(Colour, 2, new byte[] { 0xFF, 0xD8 }), "marker" },
                { "stray restart marker", Inserted(Colour, 2, new byte[] { 0xFF, 0xD3 }), "marker" },
                { "segment length too short", Patched(Colour, dqt + 2, 0, 1), "Truncated" },
                { "segment length past the end", Patched(Colour, dqt + 2, 0xFF, 0xF0), "Truncated" },
                { "image data cut by a marker", Inserted(Colour, data + 10, new byte[] { 0xFF, 0xD9 }), "" },
                { "DC code out of range", HandWrittenWithDcSymbol(12), "DC" },
                { "DC value out of range", HandWrittenDcTooLarge(), "DC" },
                { "undefined DC code", HandWritten(0xC8, 0x0F), "Huffman code" },
            };
            return data2;
        }
    }

    private static byte[] SwapRestartMarkers(byte[] jpeg)
    {
        var copy = (byte[])jpeg.Clone();
        int first = -1;
        for (int i = IndexOfMarker(copy, 0xDA); i + 1 < copy.Length; i++)
        {
            // In image data a real 0xFF is followed by 0x00, so 0xFF with 0xD0 to 0xD7 can only be
            // a restart marker.
            if (copy[i] != 0xFF || copy[i + 1] < 0xD0 || copy[i + 1] > 0xD7) continue;
            // Remembers where the first marker's number is; the next marker found swaps numbers
            // with it and ends the search. The decoder then meets 0xD1 where it expects 0xD0.
            if (first < 0) { first = i + 1; continue; }
            (copy[first], copy[i + 1]) = (copy[i + 1], copy[first]);
            break;
        }
        return copy;
    }

    // The hand-written file with its single DC code meaning size 12, which no 8-bit file has.
    private static byte[] HandWrittenWithDcSymbol(byte symbol)
    {
        var b = HandWritten();
        int dht = IndexOfMarker(b, 0xC4);
        // The first table in the file is the DC one, and its only symbol follows 2 marker, 2
        // length, 1 class and 16 count bytes.
        b[dht + 21] = symbol;
        return b;
    }

    // Two blocks side by side, each adding 1500 to the DC value: the second leaves the 11-bit range.
    private static byte[] HandWrittenDcTooLarge()
    {
        var b = HandWritten();
        int sof = IndexOfMarker(b, 0xC0);
        b[sof + 8] = 16; // width 16: two blocks
        int dht = IndexOfMarker(b, 0xC4);
        // Size 11 is itself allowed. DC values are stored as differences, so the second block
        // reaches 1500 + 1500 = 3000, above the 2047 that 11 bits and a sign can hold.
        b[dht + 21] = 11;
        // Per block: "0" (DC code) + 10111011100 (1500) + "0" (end of block) = 13 bits; two blocks, padded with ones.
        const string bits = "0101110111000" + "0101110111000" + "111111";
        // The 32 bits become four bytes, none of them 0xFF, so no stuffed zero byte is needed.
        var data = Enumerable.Range(0, bits.Length / 8).Select(i => Convert.ToByte(bits.Substring(i * 8, 8), 2)).ToArray();
        int sos = IndexOfMarker(b, 0xDA);
        // The scan header for one component is 2 marker bytes plus a length of 8, so the original
        // image data begins at offset 10 and is replaced.
        return b[..(sos + 10)].Concat(data).Concat(new byte[] { 0xFF, 0xD9 }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesAreRefusedWithAFormatError(string what, byte[] jpeg, string reason)
    {
        _ = what;
        var e = Assert.Throws<FormatException>(() => Jpeg.Decode(jpeg));
        // Matching the reason shows that the file was refused for the intended defect and not for
        // a side effect of the change.
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        // Tries each shorter length from zero up to one byte less than the file, so a picture may
        // not be returned from a file that lacks even half of its end marker.
        foreach (var file in new[] { Colour, Grey, Restarts })
            for (int n = 0; n < file.Length; n++)
                Assert.Throws<FormatException>(() => Jpeg.Decode(file.AsSpan(0, n)));
    }

    [Fact]
    public void DamagedFilesDecodeOrFailWithAFormatErrorOnly()
    {
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(1234);
        // Small files have a large share of header bytes, so random damage often hits the
        // structure and not just pixel data.
        byte[] small = TestJpegEncoder.EncodeRgb(24, 16, Gradient(24, 16), new JpegEncodeOptions { LumaH = 2, LumaV = 2, RestartInterval = 1 });
        foreach (var file in new[] { small, Grey, HandWritten() })
            for (int round = 0; round < 1500; round++)
            {
                var copy = (byte[])file.Clone();
                int changes = 1 + random.Next(4);
                for (int i = 0; i < changes; i++)
                {
                    // Leaves the two bytes of the start marker alone, as damage there would end
                    // most rounds before the decoder reaches anything else.
                    int at = random.Next(2, copy.Length);
                    // About a third of the changes write 0xFF, the byte that opens a marker, to
                    // upset the structure more often than even chance would.
                    copy[at] = random.Next(3) == 0 ? (byte)0xFF : (byte)random.Next(256);
                }
                // Either outcome is fine, but just FormatException is caught: an index error or
                // any other exception fails the test. The pixels of a damaged file are not judged,
                // only that their number fits the size.
                try
                {
                    var (w, h, rgba) = Jpeg.Decode(copy);
                    Assert.Equal(w * h * 4, rgba.Length);
                }
                catch (FormatException)
                {
                }
            }
    }

    // ---- textures ----

    [Fact]
    public void TexturesTellPngFromJpegBySignature()
    {
        var png = Texture.Solid(3, 2, new Color(0f, 1f, 0f, 1f)).EncodeToPng();
        Texture fromPng = Texture.FromImage(png, "png");
        Assert.Equal((3, 2, "png"), (fromPng.Width, fromPng.Height, fromPng.RawName));
        // PNG keeps colours exactly, so no tolerance is needed, unlike the JPEG below.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), fromPng.GetPixel(2, 1));

        var quads = Quadrants(32, 32);
        Texture fromJpeg = Texture.FromImage(TestJpegEncoder.EncodeRgb(32, 32, quads), "jpeg");
        Assert.Equal((32, 32, "jpeg"), (fromJpeg.Width, fromJpeg.Height, fromJpeg.RawName));
        // The upper left quadrant is (230, 30, 40), checked within 6. This also fixes the row
        // order: counted from the bottom, (4, 4) would be blue.
        Color c = fromJpeg.GetPixel(4, 4);
        Assert.InRange(c.R8, 224, 236);
        Assert.InRange(c.G8, 24, 36);
        Assert.InRange(c.B8, 34, 46);

        // Unknown, empty and cut-off data must raise the same exception type as a JPEG kind that
        // passes the signature check but is refused by the decoder.
        Assert.Throws<FormatException>(() => Texture.FromImage("GIF89a and more"u8.ToArray()));
        Assert.Throws<FormatException>(() => Texture.FromImage(Array.Empty<byte>()));
        Assert.Throws<FormatException>(() => Texture.FromImage(new byte[] { 0xFF, 0xD8, 0xFF }));
        Assert.Throws<FormatException>(() => Texture.FromImage(WithFrameMarker(Colour, 0xC2)));
        Assert.Throws<FormatException>(() => Texture.FromImage(png[..20]));
    }

    // Files made once with a real encoder (libjpeg-turbo 2.1.5: cjpeg -quality 90 -sample 2x2 / -sample 2x1,
    // -quality 85 -sample 2x2 -restart 1B (a marker after every unit), -grayscale) from one 40 x 24 picture of colour bars, a gradient and stripes;
    // the expected pixels beside each are that library's own decoding (djpeg -dct int), kept as PPM / PGM files.
    [Theory]
    [InlineData("colour-420.jpg", "colour-420.ppm")]
    [InlineData("colour-422.jpg", "colour-422.ppm")]
    [InlineData("restart-420.jpg", "restart-420.ppm")]
    [InlineData("grey.jpg", "grey.pgm")]
    public void FilesFromARealEncoderDecodeToItsOwnPixels(string file, string expectedFile)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "jpeg");
        byte[] jpeg = File.ReadAllBytes(Path.Combine(folder, file));
        var (ew, eh, expected) = ReadNetpbm(File.ReadAllBytes(Path.Combine(folder, expectedFile)));
        Assert.True(Jpeg.TryReadSize(jpeg, out int sw, out int sh));
        Assert.Equal((ew, eh), (sw, sh));
        var (w, h, rgba) = Jpeg.Decode(jpeg);
        Assert.Equal((ew, eh), (w, h));
        long sum = 0;
        int worst = 0;
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 3; c++)
            {
                // The decoder gives four bytes per pixel and the reference three, hence the two
                // strides.
                int d = Math.Abs(rgba[i * 4 + c] - expected[i * 3 + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
        double mean = sum / (3.0 * w * h);
        // The mean catches a slight shift over the whole picture, the largest difference a few
        // badly wrong pixels that the mean would hide.
        Assert.True(mean <= 1.0 && worst <= MaxDifference, $"{file}: mean difference {mean:0.00}, largest {worst}");
        for (int i = 3; i < rgba.Length; i += 4) Assert.Equal(255, rgba[i]);
    }

    /// <summary>Upsampled chroma and rounding may differ a little from the reference decoder, never more than this.</summary>
    private const int MaxDifference = 4;

    /// <summary>A binary PPM (P6) or PGM (P5) file as RGB bytes.</summary>
    private static (int w, int h, byte[] rgb) ReadNetpbm(byte[] data)
    {
        int pos = 0;
        // Skips leading whitespace and returns the text up to the next whitespace, leaving pos on
        // that byte.
        string Token()
        {
            while (char.IsWhiteSpace((char)data[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        string magic = Token();
        int w = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        int h = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        // Reads past the maximum sample value without using it.
        Token();
        // Exactly one whitespace byte separates the header from the pixels. Skipping more would be
        // wrong, because a pixel byte can have the value of a whitespace character.
        pos++;
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            // A PGM file has one byte per pixel, which is repeated for the three channels so that
            // both kinds compare alike.
            if (magic == "P6") { rgb[i * 3] = data[pos++]; rgb[i * 3 + 1] = data[pos++]; rgb[i * 3 + 2] = data[pos++]; }
            else rgb[i * 3] = rgb[i * 3 + 1] = rgb[i * 3 + 2] = data[pos++];
        }
        return (w, h, rgb);
    }
}
