/*
 * Turns the bytes of a JPEG file into RGBA pixels, or reads just the size from its header. Decode
 * makes a Decoder for the one call, and its Run walks the marker segments: tables and the frame
 * header are stored as they come, and each scan is decoded with whatever tables are set at that
 * point. A scan therefore needs the frame header and its tables before it. Within a scan,
 * BitReader supplies Huffman symbols, DecodeBlock rebuilds 64 coefficients, and InverseDct writes
 * samples into the component's plane. Once the end marker is reached, ToRgba brings the planes to
 * full size and converts the colours.
 */
namespace Engine;

/// <summary>
/// JPEG reading: baseline and extended sequential DCT with Huffman coding, 8-bit samples, greyscale or YCbCr
/// (3 components, sampling factors 1 or 2), restart intervals. Progressive, lossless, hierarchical and arithmetic
/// coded files, 12-bit samples and CMYK are refused. Every bad input ends in a <see cref="FormatException"/>, and so does
/// a picture of more pixels than <see cref="ImageLimits.MaxPixels"/> (checked before any sample plane is made).
/// </summary>
public static class Jpeg
{
    /// <summary>Largest width and height decoded, pixels.</summary>
    public const int MaxSide = 16384;

    // Position in the 8 by 8 block (row by row) of the n-th coefficient in coding order.
    private static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    // Basis of the inverse DCT: Basis[x * 8 + u] = C(u) / 2 * cos((2x + 1) u pi / 16).
    private static readonly float[] Basis = MakeBasis();

    /// <summary>
    /// Computed once, so that the transform needs only multiplications and additions. For u = 0
    /// each entry is sqrt(0.5) / 2, about 0.3536; applied to rows and columns it makes a block with
    /// only its first coefficient add an eighth of that coefficient to every sample.
    /// </summary>
    private static float[] MakeBasis()
    {
        var b = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
            {
                double c = u == 0 ? Math.Sqrt(0.5) : 1.0;
                b[x * 8 + u] = (float)(c / 2 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
            }
        return b;
    }

    /// <summary>The signature every JPEG file starts with (start of image, then the next marker).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Reads the width and height from the frame header without decoding the picture; false when the data is no
    /// JPEG file or its header can't be found. The size is given as stored (it may exceed what <see cref="Decode"/> takes).
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        int pos = 2;
        while (pos < data.Length)
        {
            // Segments follow one another without gaps, so anything but 0xFF here means the walk
            // has lost its place. Repeated 0xFF bytes before a marker are legal fill and are
            // skipped below.
            if (data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            int marker = data[pos++];
            // These markers have no length field to step over, or stand where a frame header can
            // no longer be expected (start of scan, end of image), so the search stops.
            if (marker == 0xD8 || marker == 0xD9 || marker == 0xDA || marker == 0x00 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) return false;
            if (pos + 2 > data.Length) return false;
            int length = (data[pos] << 8) | data[pos + 1];
            // The length counts its own two bytes, hence the minimum of 2, and pos still points at
            // that field, so pos + length is the next marker.
            if (length < 2 || pos + length > data.Length) return false;
            if (IsFrameMarker(marker))
            {
                // Eight bytes reach through the length (2), precision (1), height (2), width (2)
                // and component count (1); the height is thus at offset 3 and the width at offset
                // 5.
                if (length < 8) return false;
                height = (data[pos + 3] << 8) | data[pos + 4];
                width = (data[pos + 5] << 8) | data[pos + 6];
                if (width == 0 || height == 0)
                {
                    // Both are cleared so that a false result never comes with half a size.
                    width = height = 0;
                    return false;
                }
                return true;
            }
            pos += length;
        }
        return false;
    }

    /// <summary>
    /// 0xC4, 0xC8 and 0xCC lie in the frame range but are no frame headers: Huffman tables, a
    /// reserved code and arithmetic coding conditions. Progressive and other frames that Decode
    /// refuses do count here, so their size can still be read.
    /// </summary>
    private static bool IsFrameMarker(int marker) => marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;

    /// <summary>Decodes to RGBA bytes, rows top to bottom, alpha 255. Throws <see cref="FormatException"/> on bad or unsupported data.</summary>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) throw new FormatException("Not a JPEG file.");
        var d = new Decoder();
        // Damaged data can still lead to a bad index or span in the code below; those exceptions
        // are turned into the one type callers expect. A FormatException from the decoder passes
        // through unchanged.
        try { return d.Run(data); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new FormatException("Damaged JPEG data: " + e.Message, e);
        }
    }

    /// <summary>
    /// Canonical Huffman table with two ways to look up a code: codes of up to 9 bits are read
    /// directly from Fast, longer ones are found by comparing with MaxCode length by length. Build
    /// fills both, and BitReader.Decode uses them.
    /// </summary>
    private sealed class HuffmanTable
    {
        public readonly int[] MaxCode = new int[18];   // largest code of each length, -1 when none
        public readonly int[] ValOffset = new int[18]; // index into Values of a code of each length, minus that code
        public readonly byte[] Values = new byte[256];
        public readonly short[] Fast = new short[1 << FastBits]; // (length << 8) | value for short codes, -1 otherwise
        public const int FastBits = 9;

        /// <summary>
        /// Only the number of codes per length is stored; the codes follow by counting up within a
        /// length and doubling when going to the next. With two codes of length 2 and one of length
        /// 3, they are 00, 01 and 100. For length 3, ValOffset is 2 - 4 = -2, so code 4 finds
        /// Values[2]. The caller must pass 16 counts and no more than 256 values.
        /// </summary>
        public void Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values)
        {
            values.CopyTo(Values);
            Array.Fill(Fast, (short)-1);
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                if (n == 0)
                {
                    MaxCode[len] = -1;
                }
                else
                {
                    ValOffset[len] = k - code;
                    for (int i = 0; i < n; i++, k++, code++)
                    {
                        // A code must fit in its length, for example a third code of length 1
                        // would be 2. This also keeps the index into Fast below 512.
                        if (code >= (1 << len)) throw new FormatException("Bad JPEG Huffman table: too many codes of length " + len.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
                        if (len <= FastBits)
                        {
                            int shift = FastBits - len;
                            // Each short code fills every entry that begins with it, whatever bits
                            // follow. The 3-bit code 100 has a shift of 6 and takes the 64 entries
                            // 256 to 319, so a lookup with 9 bits finds it at once.
                            for (int j = 0; j < (1 << shift); j++) Fast[(code << shift) | j] = (short)((len << 8) | Values[k]);
                        }
                    }
                    MaxCode[len] = code - 1;
                }
                // Runs for empty lengths too, as each further bit doubles the code whether or not
                // a code ended at this length.
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
        }
    }

    /// <summary>
    /// State of one colour component. ReadFrame sets the sampling and sizes, ReadScan picks the
    /// Huffman tables and makes the plane, and DecodeBlock advances the prediction while it fills
    /// the plane.
    /// </summary>
    private sealed class Component
    {
        /// <summary>
        /// H and V are the sampling factors across and down, 1 or 2 after ReadFrame's checks; Tq is
        /// the slot in quant.
        /// </summary>
        public int Id, H, V, Tq;
        /// <summary>
        /// Slots in the dc and ac table arrays, taken from the scan header.
        /// </summary>
        public int Td, Ta;
        public int Width, Height;      // samples actually covered by the picture
        public int BlocksX, BlocksY;   // blocks coded in a scan of this component alone
        public int Stride, Rows;       // size of the sample plane (whole MCUs)
        public byte[] Plane = Array.Empty<byte>();
        /// <summary>
        /// DC value of the last block before dequantisation. Blocks code only the difference from
        /// it, so it must go back to 0 at the start of a scan and after each restart marker.
        /// </summary>
        public int Pred;
        /// <summary>
        /// Set when the component's scan is complete; it refuses a second scan and lets Run see
        /// that none is missing.
        /// </summary>
        public bool Decoded;
    }

    /// <summary>
    /// Reads bits from the coded data, most significant first, through a 64-bit buffer. Since it is
    /// a struct with a moving position, it has to be passed by ref, or the caller would go on from
    /// an old position. Pos runs ahead of the bits handed out.
    /// </summary>
    private ref struct BitReader
    {
        private readonly ReadOnlySpan<byte> data;
        public int Pos;
        private ulong buffer;  // bits taken from the data, most significant first
        private int count;     // bits in the buffer
        private int padding;   // bits of the buffer that are zeros added after the end of the coded data
        /// <summary>
        /// Once set, Fill adds only zeros and leaves Pos alone until Align clears it.
        /// </summary>
        private bool ended;

        public BitReader(ReadOnlySpan<byte> data, int pos)
        {
            this.data = data;
            Pos = pos;
            buffer = 0;
            count = 0;
            padding = 0;
            ended = false;
        }

        private void Fill()
        {
            // A byte fits while at most 56 bits are held, so the loop leaves 57 to 64 bits. With
            // 10 bits held, the next byte is shifted left by 46 and lands directly below them.
            while (count <= 56)
            {
                int b = 0;
                if (!ended)
                {
                    if (Pos >= data.Length)
                    {
                        ended = true;
                    }
                    else if (data[Pos] == 0xFF)
                    {
                        // Coded data writes a byte 0xFF as 0xFF 0x00 so that it can't be taken for
                        // a marker; both bytes are passed and a single 0xFF is kept.
                        if (Pos + 1 < data.Length && data[Pos + 1] == 0x00)
                        {
                            b = 0xFF;
                            Pos += 2;
                        }
                        else
                        {
                            ended = true; // a marker: the coded segment ends here
                        }
                    }
                    else
                    {
                        b = data[Pos++];
                    }
                }
                // The zeros let Peek16 look 16 bits ahead close to the end of the data. They are
                // counted so that Consume can refuse to use them.
                if (ended) padding += 8;
                buffer |= (ulong)b << (56 - count);
                count += 8;
            }
        }

        private void Consume(int n)
        {
            // Only real bits may be used: with 60 bits held, of which 56 are padding, taking 5
            // fails. Padding lies at the low end of the buffer, so its count stays right as bits
            // leave from the top.
            if (count - padding < n) throw new FormatException("JPEG coded data ends too early.");
            buffer <<= n;
            count -= n;
        }

        /// <summary>
        /// Looks without consuming; near the end of the data the low bits may be padding.
        /// </summary>
        public int Peek16()
        {
            if (count < 16) Fill();
            return (int)(buffer >> 48);
        }

        public int Bits(int n)
        {
            // Needed because C# masks the shift count of a ulong to 6 bits: a shift by 64 would
            // shift by nothing and return leftover buffer bits.
            if (n == 0) return 0;
            if (count < n) Fill();
            int v = (int)(buffer >> (64 - n));
            Consume(n);
            return v;
        }

        /// <summary>
        /// Returns the next symbol and consumes just the bits of its code, although 16 are looked
        /// at.
        /// </summary>
        public int Decode(HuffmanTable t)
        {
            int peek = Peek16();
            int fast = t.Fast[peek >> (16 - HuffmanTable.FastBits)];
            if (fast >= 0)
            {
                Consume(fast >> 8);
                return fast & 0xFF;
            }
            // Codes of up to 9 bits would have been found in Fast, so the search starts at 10. In
            // a canonical table the first length whose largest code is not below the bits read is
            // the right one; lengths without codes hold -1 and never match.
            for (int len = HuffmanTable.FastBits + 1; len <= 16; len++)
            {
                int code = peek >> (16 - len);
                if (code <= t.MaxCode[len])
                {
                    Consume(len);
                    return t.Values[t.ValOffset[len] + code];
                }
            }
            throw new FormatException("Bad JPEG Huffman code.");
        }

        /// <summary>Drops the bits left in the current byte and those read ahead; the position is then at the next marker.</summary>
        public void Align()
        {
            // Dropping the buffer is enough because Fill never moves Pos past a marker. In
            // well-formed data fewer than 8 filler bits remain before a marker, so all coded bytes
            // have been taken by then.
            buffer = 0;
            count = 0;
            padding = 0;
            ended = false;
        }
    }

    /// <summary>
    /// Holds all state of one picture and serves a single Run: the frame flag and the Decoded marks
    /// are not reset.
    /// </summary>
    private sealed class Decoder
    {
        /// <summary>
        /// Tables keep the coding order of the file, so they are indexed by the coefficient number
        /// k and not by the position in the block.
        /// </summary>
        private readonly ushort[][] quant = new ushort[4][];
        private readonly HuffmanTable?[] dc = new HuffmanTable?[4];
        private readonly HuffmanTable?[] ac = new HuffmanTable?[4];
        private Component[] components = Array.Empty<Component>();
        private bool frame;
        /// <summary>
        /// hMax and vMax are the largest sampling factors of the frame. A unit (MCU) covers 8 *
        /// hMax by 8 * vMax pixels, and mcusX by mcusY of them cover the picture.
        /// </summary>
        private int width, height, hMax, vMax, mcusX, mcusY;
        private int restartInterval;
        /// <summary>
        /// Stays -1 without an Adobe segment; only 0 changes the result, by turning off the colour
        /// conversion in ToRgba.
        /// </summary>
        private int adobeTransform = -1;
        /// <summary>
        /// Scratch space shared by all blocks to avoid an allocation for each; DecodeBlock clears
        /// block, and InverseDct overwrites all of temp.
        /// </summary>
        private readonly float[] block = new float[64];
        private readonly float[] temp = new float[64];

        public (int, int, byte[]) Run(ReadOnlySpan<byte> data)
        {
            // Skips the start-of-image marker, which Decode has checked.
            int pos = 2;
            bool scanned = false;
            while (true)
            {
                // Each pass reads one marker and moves past its segment, so the loop ends with the data.
                if (pos >= data.Length) throw new FormatException("JPEG data ends without an end-of-image marker.");
                if (data[pos] != 0xFF) throw new FormatException("Bad JPEG marker at byte " + pos.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
                while (pos < data.Length && data[pos] == 0xFF) pos++;
                if (pos >= data.Length) throw new FormatException("JPEG data ends without an end-of-image marker.");
                int marker = data[pos++];
                if (marker == 0xD9)
                {
                    if (!scanned) throw new FormatException("JPEG file without image data.");
                    break;
                }
                // These stand alone without a length, so reading one as a segment would take
                // unrelated bytes for its length.
                if (marker == 0xD8 || marker == 0x00 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
                    throw new FormatException("Unexpected JPEG marker 0x" + marker.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + ".");
                if (pos + 2 > data.Length) throw new FormatException("Truncated JPEG segment.");
                int length = (data[pos] << 8) | data[pos + 1];
                if (length < 2 || pos + length > data.Length) throw new FormatException("Truncated JPEG segment.");
                ReadOnlySpan<byte> body = data.Slice(pos + 2, length - 2);
                // Moved on before the switch, so that for a scan pos is already the first byte of
                // coded data behind the scan header.
                pos += length;
                switch (marker)
                {
                    case 0xC0:
                    case 0xC1:
                        ReadFrame(body);
                        break;
                    case 0xC2:
                    case 0xC6:
                    case 0xCA:
                    case 0xCE:
                        throw new FormatException("Progressive JPEG files are not supported.");
                    case 0xC3:
                    case 0xC7:
                    case 0xCB:
                    case 0xCF:
                        throw new FormatException("Lossless JPEG files are not supported.");
                    case 0xC5:
                    case 0xDE:
                    case 0xDF:
                        throw new FormatException("Hierarchical JPEG files are not supported.");
                    case 0xC9:
                    case 0xCC:
                    case 0xCD:
                        throw new FormatException("Arithmetic-coded JPEG files are not supported.");
                    case 0xC4:
                        ReadHuffman(body);
                        break;
                    case 0xDB:
                        ReadQuant(body);
                        break;
                    case 0xDD:
                        if (body.Length != 2) throw new FormatException("Bad JPEG restart interval segment.");
                        // Counted in units, and used by the scans that follow; 0 means no restart
                        // markers.
                        restartInterval = (body[0] << 8) | body[1];
                        break;
                    case 0xDC:
                        throw new FormatException("JPEG files whose height follows the image data are not supported.");
                    case 0xEE:
                        if (body.Length >= 12 && body[..5].SequenceEqual("Adobe"u8)) adobeTransform = body[11];
                        break;
                    case 0xDA:
                        // Coded data has no length field. ReadScan reports where its reader
                        // stopped, and NextMarker finds the marker from there.
                        pos = ReadScan(data, body, pos);
                        scanned = true;
                        pos = NextMarker(data, pos);
                        break;
                    default:
                        // Application data, comments and extensions: skipped.
                        break;
                }
            }
            // A component without a scan still has an empty plane, which ToRgba could not read.
            foreach (var c in components)
                if (!c.Decoded) throw new FormatException("JPEG component missing from the image data.");
            return (width, height, ToRgba());
        }

        /// <summary>
        /// The position of the next marker after the coded data of a scan. Bytes before it are skipped, and so is a
        /// restart marker some encoders write after the last unit.
        /// </summary>
        private static int NextMarker(ReadOnlySpan<byte> data, int pos)
        {
            while (pos + 1 < data.Length)
            {
                int next = data[pos + 1];
                // Passes over stuffed 0xFF 0x00 pairs, fill bytes and restart markers. For 0xFF
                // 0xFF 0xD9 it returns the second 0xFF, which is where Run expects a marker to
                // begin.
                if (data[pos] == 0xFF && next != 0x00 && next != 0xFF && (next < 0xD0 || next > 0xD7)) return pos;
                pos++;
            }
            throw new FormatException("JPEG data ends without an end-of-image marker.");
        }

        private void ReadFrame(ReadOnlySpan<byte> s)
        {
            if (frame) throw new FormatException("JPEG file with two frame headers.");
            if (s.Length < 6) throw new FormatException("Bad JPEG frame header.");
            int precision = s[0];
            if (precision == 12) throw new FormatException("12-bit JPEG files are not supported.");
            if (precision != 8) throw new FormatException("Bad JPEG sample precision.");
            height = (s[1] << 8) | s[2];
            width = (s[3] << 8) | s[4];
            int n = s[5];
            if (height == 0) throw new FormatException("JPEG files whose height follows the image data are not supported.");
            // The side limit also keeps the int arithmetic in range: 16384 * 16384 * 4 is 2^30
            // bytes of RGBA.
            if (width == 0 || width > MaxSide || height > MaxSide) throw new FormatException("Bad JPEG size.");
            // A separate cap on the area: with the default of 4096 * 4096 pixels, an 8192 by 4096
            // picture is refused though both sides are allowed.
            if ((long)width * height > ImageLimits.MaxPixels) throw new FormatException("JPEG picture has more pixels than allowed.");
            if (n == 4) throw new FormatException("CMYK JPEG files are not supported.");
            if (n != 1 && n != 3) throw new FormatException("JPEG files with " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " components are not supported.");
            if (s.Length != 6 + 3 * n) throw new FormatException("Bad JPEG frame header length.");
            components = new Component[n];
            for (int i = 0; i < n; i++)
            {
                // One byte holds both factors, H in the high four bits and V in the low: 0x21
                // means 2 across and 1 down.
                var c = new Component { Id = s[6 + i * 3], H = s[7 + i * 3] >> 4, V = s[7 + i * 3] & 15, Tq = s[8 + i * 3] };
                if (c.H < 1 || c.H > 4 || c.V < 1 || c.V > 4) throw new FormatException("Bad JPEG sampling factors.");
                // With factors of just 1 and 2, the ratios hMax / H and vMax / V in FullSize
                // divide without remainder.
                if (c.H > 2 || c.V > 2) throw new FormatException("JPEG sampling factors above 2 are not supported.");
                if (c.Tq > 3) throw new FormatException("Bad JPEG quantisation table number.");
                // Scans refer to components by id, so an id used twice would be ambiguous.
                for (int j = 0; j < i; j++)
                    if (components[j].Id == c.Id) throw new FormatException("JPEG frame with two components of one id.");
                components[i] = c;
            }
            hMax = vMax = 1;
            foreach (var c in components)
            {
                hMax = Math.Max(hMax, c.H);
                vMax = Math.Max(vMax, c.V);
            }
            // All sizes round up. A picture 100 wide with hMax 2 has (100 + 15) / 16 = 7 units. A
            // component with H = 2 has 13 blocks across when coded alone but a stride of 112, or
            // 14 blocks; one with H = 1 has a width of 50, 7 blocks and a stride of 56.
            mcusX = (width + 8 * hMax - 1) / (8 * hMax);
            mcusY = (height + 8 * vMax - 1) / (8 * vMax);
            foreach (var c in components)
            {
                c.Width = (width * c.H + hMax - 1) / hMax;
                c.Height = (height * c.V + vMax - 1) / vMax;
                c.BlocksX = (c.Width + 7) / 8;
                c.BlocksY = (c.Height + 7) / 8;
                // Planes span whole units, so edge blocks that reach beyond the picture still have
                // room in either kind of scan.
                c.Stride = mcusX * c.H * 8;
                c.Rows = mcusY * c.V * 8;
            }
            frame = true;
        }

        private void ReadQuant(ReadOnlySpan<byte> s)
        {
            int p = 0;
            if (s.Length == 0) throw new FormatException("Bad JPEG quantisation table segment.");
            // One segment may hold several tables, each with its own header byte; a table for a
            // slot already in use replaces the old one for later scans.
            while (p < s.Length)
            {
                int pq = s[p] >> 4, tq = s[p] & 15;
                p++;
                if (pq > 1 || tq > 3) throw new FormatException("Bad JPEG quantisation table.");
                // The high four bits choose the entry size: 64 single bytes, or 64 big-endian
                // pairs.
                int size = pq == 0 ? 64 : 128;
                if (p + size > s.Length) throw new FormatException("Truncated JPEG quantisation table.");
                var t = new ushort[64];
                for (int i = 0; i < 64; i++) t[i] = pq == 0 ? s[p + i] : (ushort)((s[p + 2 * i] << 8) | s[p + 2 * i + 1]);
                quant[tq] = t;
                p += size;
            }
        }

        private void ReadHuffman(ReadOnlySpan<byte> s)
        {
            int p = 0;
            if (s.Length == 0) throw new FormatException("Bad JPEG Huffman table segment.");
            while (p < s.Length)
            {
                // Each table begins with a header byte and 16 counts, and as many values follow as
                // the counts add up to.
                if (p + 17 > s.Length) throw new FormatException("Truncated JPEG Huffman table.");
                int tc = s[p] >> 4, th = s[p] & 15;
                if (tc > 1 || th > 3) throw new FormatException("Bad JPEG Huffman table number.");
                ReadOnlySpan<byte> counts = s.Slice(p + 1, 16);
                int total = 0;
                foreach (byte c in counts) total += c;
                p += 17;
                // The upper bound matches the 256 places in HuffmanTable.Values.
                if (total == 0 || total > 256) throw new FormatException("Bad JPEG Huffman table size.");
                if (p + total > s.Length) throw new FormatException("Truncated JPEG Huffman table.");
                var t = new HuffmanTable();
                t.Build(counts, s.Slice(p, total));
                p += total;
                if (tc == 0) dc[th] = t;
                else ac[th] = t;
            }
        }

        /// <summary>
        /// Decodes one scan into the planes of its components and returns the position where the
        /// bit reader stopped. pos is the first coded byte after the scan header s.
        /// </summary>
        private int ReadScan(ReadOnlySpan<byte> data, ReadOnlySpan<byte> s, int pos)
        {
            if (!frame) throw new FormatException("JPEG image data before the frame header.");
            if (s.Length < 1) throw new FormatException("Bad JPEG scan header.");
            int n = s[0];
            if (n < 1 || n > components.Length || s.Length != 4 + 2 * n) throw new FormatException("Bad JPEG scan header.");
            var scan = new Component[n];
            for (int i = 0; i < n; i++)
            {
                int id = s[1 + 2 * i];
                Component? c = null;
                foreach (var k in components)
                    if (k.Id == id) c = k;
                if (c == null) throw new FormatException("JPEG scan names an unknown component.");
                for (int j = 0; j < i; j++)
                    if (scan[j] == c) throw new FormatException("JPEG scan names a component twice.");
                if (c.Decoded) throw new FormatException("JPEG component coded in two scans.");
                c.Td = s[2 + 2 * i] >> 4;
                c.Ta = s[2 + 2 * i] & 15;
                // Checked here once, so that DecodeBlock can use the tables for each block without
                // testing for null.
                if (c.Td > 3 || c.Ta > 3 || dc[c.Td] == null || ac[c.Ta] == null) throw new FormatException("JPEG scan uses a Huffman table that is not defined.");
                if (quant[c.Tq] == null) throw new FormatException("JPEG component uses a quantisation table that is not defined.");
                scan[i] = c;
            }
            int ss = s[1 + 2 * n], se = s[2 + 2 * n], ah = s[3 + 2 * n] >> 4, al = s[3 + 2 * n] & 15;
            // A sequential scan carries all 64 coefficients at full precision; other values belong
            // to progressive coding.
            if (ss != 0 || se != 63 || ah != 0 || al != 0) throw new FormatException("Bad JPEG spectral selection for a sequential file.");
            int blocksInMcu = 0;
            foreach (var c in scan) blocksInMcu += c.H * c.V;
            if (n > 1 && blocksInMcu > 10) throw new FormatException("Too many JPEG blocks in one unit.");

            // A scan of one component is not interleaved: its unit is a single block, and only
            // blocks that touch the picture are coded. With several components, each unit holds H
            // * V blocks of each one.
            int unitsX = n == 1 ? scan[0].BlocksX : mcusX;
            int unitsY = n == 1 ? scan[0].BlocksY : mcusY;
            // Every block takes at least two bits (its DC code and an end of block), so data too short for the
            // size is refused before the sample planes are made.
            long blocks = (long)unitsX * unitsY * (n == 1 ? 1 : blocksInMcu);
            // Two bits a block make a quarter of a byte. A grey 4096 by 4096 picture has 512 * 512
            // = 262144 blocks and so needs at least 65536 bytes.
            if (data.Length - pos < blocks / 4) throw new FormatException("JPEG data too short for its size.");
            foreach (var c in scan)
            {
                c.Pred = 0;
                c.Plane = new byte[c.Stride * c.Rows];
            }
            var bits = new BitReader(data, pos);
            int expectedRestart = 0;
            long done = 0;
            for (int my = 0; my < unitsY; my++)
            {
                for (int mx = 0; mx < unitsX; mx++)
                {
                    // The marker comes between units, so none is expected before the first one or
                    // after the last.
                    if (restartInterval > 0 && done > 0 && done % restartInterval == 0)
                    {
                        bits.Align();
                        int p = bits.Pos;
                        if (p >= data.Length || data[p] != 0xFF) throw new FormatException("JPEG restart marker missing.");
                        while (p < data.Length && data[p] == 0xFF) p++;
                        // Restart markers are numbered 0 to 7 in turn (0xD0 to 0xD7), so a lost or
                        // repeated stretch of data shows up as a wrong number.
                        if (p >= data.Length || data[p] != 0xD0 + expectedRestart) throw new FormatException("JPEG restart marker missing.");
                        bits.Pos = p + 1;
                        expectedRestart = (expectedRestart + 1) & 7;
                        foreach (var c in scan) c.Pred = 0;
                    }
                    if (n == 1)
                    {
                        DecodeBlock(ref bits, scan[0], mx, my);
                    }
                    else
                    {
                        // The order is fixed by the format: components as the scan header lists
                        // them, and the blocks of each row by row. With H = 2, unit 3 holds the
                        // block columns 6 and 7.
                        foreach (var c in scan)
                            for (int v = 0; v < c.V; v++)
                                for (int h = 0; h < c.H; h++)
                                    DecodeBlock(ref bits, c, mx * c.H + h, my * c.V + v);
                    }
                    done++;
                }
            }
            foreach (var c in scan) c.Decoded = true;
            bits.Align();
            return bits.Pos;
        }

        /// <summary>
        /// Turns t raw bits into a signed value; the lower half of the range stands for negatives.
        /// For t = 3, 4 to 7 stay as they are and 0 to 3 become -7 to -4, so 2 gives 2 - 8 + 1 =
        /// -5. t must be at least 1.
        /// </summary>
        private static int Extend(int v, int t) => v < (1 << (t - 1)) ? v - (1 << t) + 1 : v;

        /// <summary>
        /// Decodes the block at column bx and row by of the component, dequantises it and writes
        /// its 64 samples. Blocks must come in coding order, since both the bit position and c.Pred
        /// carry over from one to the next.
        /// </summary>
        private void DecodeBlock(ref BitReader bits, Component c, int bx, int by)
        {
            ushort[] q = quant[c.Tq];
            HuffmanTable dcTable = dc[c.Td]!, acTable = ac[c.Ta]!;
            // Only nonzero coefficients are written below, so values of the previous block would
            // otherwise remain.
            Array.Clear(block);
            int t = bits.Decode(dcTable);
            if (t > 11) throw new FormatException("Bad JPEG DC code.");
            int diff = t == 0 ? 0 : Extend(bits.Bits(t), t);
            c.Pred += diff;
            if (c.Pred < -2048 || c.Pred > 2047) throw new FormatException("JPEG DC value out of range.");
            block[0] = c.Pred * q[0];
            for (int k = 1; k < 64;)
            {
                int rs = bits.Decode(acTable);
                // The symbol packs the number of zeros to skip and the bit size of the next value.
                // At k = 1, 0x23 skips two, reads 3 bits for k = 3 and stores the value at
                // ZigZag[3] = 16, the first column of the third row.
                int r = rs >> 4, size = rs & 15;
                if (size == 0)
                {
                    if (r == 0) break; // end of block
                    if (r != 15) throw new FormatException("Bad JPEG AC code.");
                    // 0xF0 stands for sixteen zeros without a value. Reaching exactly 64 is
                    // allowed and ends the loop.
                    k += 16;
                    if (k > 64) throw new FormatException("JPEG coefficient index out of range.");
                    continue;
                }
                if (size > 10) throw new FormatException("Bad JPEG AC code.");
                k += r;
                if (k > 63) throw new FormatException("JPEG coefficient index out of range.");
                block[ZigZag[k]] = Extend(bits.Bits(size), size) * q[k];
                k++;
            }
            InverseDct(c.Plane, c.Stride, bx * 8, by * 8);
        }

        /// <summary>
        /// Works in two passes, rows and then columns, which takes 2 * 512 multiplications instead
        /// of 4096 for the direct double sum.
        /// </summary>
        private void InverseDct(byte[] plane, int stride, int x0, int y0)
        {
            float[] b = Basis;
            // Rows: temp[v, x] = sum over u of block[v, u] * basis[x, u].
            for (int v = 0; v < 8; v++)
            {
                int row = v * 8;
                for (int x = 0; x < 8; x++)
                {
                    int bx = x * 8;
                    float sum = 0;
                    for (int u = 0; u < 8; u++) sum += block[row + u] * b[bx + u];
                    temp[row + x] = sum;
                }
            }
            // Columns: sample[y, x] = sum over v of temp[v, x] * basis[y, v], shifted back by 128.
            for (int y = 0; y < 8; y++)
            {
                int by = y * 8;
                int o = (y0 + y) * stride + x0;
                for (int x = 0; x < 8; x++)
                {
                    // 128 undoes the level shift of the samples and 0.5 makes the cast below
                    // round. A block with only block[0] = 80 adds 10, so every sample becomes 138.
                    float sum = 128.5f;
                    for (int v = 0; v < 8; v++) sum += temp[v * 8 + x] * b[by + v];
                    plane[o + x] = sum <= 0 ? (byte)0 : sum >= 255 ? (byte)255 : (byte)(int)sum;
                }
            }
        }

        /// <summary>The samples of a component at full picture size, upsampled (linear, centred) where it is subsampled.</summary>
        private byte[] FullSize(Component c)
        {
            int rx = hMax / c.H, ry = vMax / c.V;
            // The plane itself is returned, without a copy, if its rows have no padding. It may
            // hold extra rows at the bottom, so callers must read only the first width * height
            // samples.
            if (rx == 1 && ry == 1 && c.Stride == width)
            {
                return c.Plane;
            }
            var full = new byte[width * height];
            var x0 = new int[width];
            var x1 = new int[width];
            var fx = new float[width];
            // The column weights are the same for each row, so they are worked out once.
            for (int x = 0; x < width; x++) Weights(x, rx, c.Width, out x0[x], out x1[x], out fx[x]);
            for (int y = 0; y < height; y++)
            {
                Weights(y, ry, c.Height, out int y0, out int y1, out float fy);
                int r0 = y0 * c.Stride, r1 = y1 * c.Stride, o = y * width;
                for (int x = 0; x < width; x++)
                {
                    float top = c.Plane[r0 + x0[x]] + (c.Plane[r0 + x1[x]] - c.Plane[r0 + x0[x]]) * fx[x];
                    float bottom = c.Plane[r1 + x0[x]] + (c.Plane[r1 + x1[x]] - c.Plane[r1 + x0[x]]) * fx[x];
                    // Blending stays between the samples it mixes, so rounding by 0.5 can't leave
                    // the byte range and no clamp is needed.
                    full[o + x] = (byte)(int)(top + (bottom - top) * fy + 0.5f);
                }
            }
            return full;
        }

        /// <summary>
        /// Gives the two source samples around output position i and the share f of the second one.
        /// </summary>
        private static void Weights(int i, int ratio, int size, out int i0, out int i1, out float f)
        {
            if (ratio == 1)
            {
                i0 = i1 = Math.Min(i, size - 1);
                f = 0;
                return;
            }
            // Pixel centres are lined up, not left edges. At ratio 2, i = 1 gives 0.25, so sample
            // 0 counts 0.75 and sample 1 counts 0.25. i = 0 gives -0.25, where both indices clamp
            // to sample 0 and the edge is repeated.
            float s = (i + 0.5f) / ratio - 0.5f;
            int a = (int)MathF.Floor(s);
            f = s - a;
            i0 = Math.Clamp(a, 0, size - 1);
            i1 = Math.Clamp(a + 1, 0, size - 1);
        }

        private byte[] ToRgba()
        {
            var rgba = new byte[width * height * 4];
            int n = width * height;
            // A single component is brightness alone, copied to red, green and blue.
            if (components.Length == 1)
            {
                byte[] g = FullSize(components[0]);
                for (int i = 0; i < n; i++)
                {
                    int o = i * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g[i];
                    rgba[o + 3] = 255;
                }
                return rgba;
            }
            byte[] p0 = FullSize(components[0]), p1 = FullSize(components[1]), p2 = FullSize(components[2]);
            // Adobe's marker may say the three components are red, green and blue as they stand.
            bool rgb = adobeTransform == 0;
            for (int i = 0; i < n; i++)
            {
                int o = i * 4;
                if (rgb)
                {
                    rgba[o] = p0[i];
                    rgba[o + 1] = p1[i];
                    rgba[o + 2] = p2[i];
                }
                else
                {
                    // Chroma is stored around 128, so 128 in both means grey. With y = 100 and a
                    // stored cr of 178, red is 100 + 1.402 * 50 = 170.1, which becomes 170.
                    float y = p0[i], cb = p1[i] - 128f, cr = p2[i] - 128f;
                    rgba[o] = Clamp(y + 1.402f * cr);
                    rgba[o + 1] = Clamp(y - 0.344136f * cb - 0.714136f * cr);
                    rgba[o + 2] = Clamp(y + 1.772f * cb);
                }
                rgba[o + 3] = 255;
            }
            return rgba;
        }

        private static byte Clamp(float v)
        {
            // Conversion can leave the byte range, as with bright saturated colours, so the value
            // is limited before the cast; the added 0.5 rounds to nearest.
            v += 0.5f;
            return v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(int)v;
        }
    }
}
