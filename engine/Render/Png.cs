/*
 * Converts between PNG bytes and top-down RGBA pixel arrays, holding no state besides the constant
 * signature. Decoding runs in a fixed order: the chunks are walked and checksummed, the header is
 * judged, the joined image data is inflated, row filters are undone, and samples are expanded to
 * four bytes. Encoding goes the other way with one fixed format, 8-bit RGBA with unfiltered rows,
 * so its output is within what the decoder accepts.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>PNG reading and writing (8-bit grey, grey+alpha, RGB, RGBA and palette images, not interlaced).</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Decodes to RGBA bytes, rows top to bottom. Every bad input, truncated or damaged (a chunk whose checksum
    /// differs, a header of the wrong length, more pixels than <see cref="ImageLimits.MaxPixels"/>) throws
    /// <see cref="FormatException"/>; nothing is allocated from the declared size before it has been checked.
    /// </summary>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data)
    {
        // The format errors raised on purpose pass straight through; the filter below only
        // converts what slicing, arithmetic and inflating throw, so callers have one exception
        // type to catch.
        try { return DecodeChecked(data); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or IOException)
        {
            throw new FormatException("Damaged PNG data: " + e.Message, e);
        }
    }

    private static (int width, int height, byte[] rgba) DecodeChecked(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new FormatException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, ended = false;
        byte[]? palette = null, paletteAlpha = null;
        var idat = new MemoryStream();
        // Twelve bytes is the smallest chunk: four each for length, type and checksum around an
        // empty body.
        while (data.Length - pos >= 12)
        {
            uint declared = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Lengths are compared in 64 bits: a length near int.MaxValue can't wrap around the check.
            if (declared > int.MaxValue || (long)declared > data.Length - pos - 12L) throw new FormatException("Truncated PNG chunk.");
            int len = (int)declared;
            var typeBytes = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            // The checksum covers type and body but not the length field, hence the start at pos +
            // 4. Chunks of types the switch ignores are checked too.
            if (System.IO.Hashing.Crc32.HashToUInt32(data.Slice(pos + 4, 4 + len)) != stored)
                throw new FormatException("PNG chunk checksum differs.");
            var type = System.Text.Encoding.ASCII.GetString(typeBytes);
            if (!header && type != "IHDR") throw new FormatException("PNG file does not start with its header chunk.");
            switch (type)
            {
                case "IHDR":
                    if (header) throw new FormatException("PNG file with two header chunks.");
                    if (len != 13) throw new FormatException("Bad PNG header chunk length.");
                    header = true;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    if (body[10] != 0 || body[11] != 0) throw new FormatException("Bad PNG compression or filter method.");
                    break;
                case "PLTE":
                    if (len == 0 || len % 3 != 0 || len > 768) throw new FormatException("Bad PNG palette.");
                    palette = body.ToArray();
                    break;
                // An oversized transparency table is dropped rather than rejected, leaving the
                // palette opaque.
                case "tRNS": if (len <= 256) paletteAlpha = body.ToArray(); break;
                // Image data may be split over several chunks at arbitrary points; together they
                // form one compressed stream, so they are joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") { ended = true; break; }
        }
        if (!header) throw new FormatException("PNG file without a header chunk.");
        // Data cut exactly between two chunks leaves the loop without an error, and only this flag
        // reveals it.
        if (!ended) throw new FormatException("Truncated PNG file: no end chunk.");
        if (width <= 0 || height <= 0) throw new FormatException("Bad PNG size.");
        if ((long)width * height > ImageLimits.MaxPixels) throw new FormatException("PNG picture has more pixels than allowed.");
        if (bitDepth != 8 || interlace != 0) throw new FormatException("Only 8-bit, non-interlaced PNG images are supported.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException("Bad PNG colour type.") };
        if (colorType == 3 && palette == null) throw new FormatException("Palette PNG without a palette.");
        int stride = width * channels;
        // Each row is preceded by one filter byte. A 2 by 2 RGBA picture has a stride of 8 and so
        // (8 + 1) * 2 = 18 raw bytes.
        long rawLength = (stride + 1L) * height;
        // Deflate packs at most about 1032 bytes into one: less image data than that can't fill the picture.
        if (idat.Length == 0 || idat.Length * 1032L + 64 < rawLength) throw new FormatException("Truncated PNG image data.");
        var raw = new byte[rawLength];
        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so only 0 means the stream has
                // ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("Truncated PNG image data.");
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        // Rows must be undone from the top down and left to right, since the filters predict from
        // bytes already restored in pixels, not from the raw ones.
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            if (filter > 4) throw new FormatException("Bad PNG filter.");
            int src = y * (stride + 1) + 1, dst = y * stride, prev = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c); those outside the picture count as 0.
                int a = x >= channels ? pixels[dst + x - channels] : 0;
                int b = y > 0 ? pixels[prev + x] : 0;
                int c = x >= channels && y > 0 ? pixels[prev + x - channels] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The sum wraps to 8 bits as the filters require: 200 + 100 = 300 is stored as 44.
                pixels[dst + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, n = width * height; i < n; i++)
        {
            int o = i * 4;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[i * 2]; rgba[o + 3] = pixels[i * 2 + 1]; break;
                case 2: rgba[o] = pixels[i * 3]; rgba[o + 1] = pixels[i * 3 + 1]; rgba[o + 2] = pixels[i * 3 + 2]; rgba[o + 3] = 255; break;
                case 6: Buffer.BlockCopy(pixels, o, rgba, o, 4); break;
                case 3:
                    int p = pixels[i];
                    // With two palette entries (6 bytes), index 1 needs byte 5 and passes, while
                    // index 2 needs byte 8 and throws.
                    if (p * 3 + 2 >= palette!.Length) throw new FormatException("PNG palette index out of range.");
                    rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                    // The transparency table may be shorter than the palette; entries beyond its
                    // end are opaque.
                    rgba[o + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                    break;
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. Ties prefer a, then b, and that order must stay or
    /// pictures decode wrongly. For a = 10, b = 20, c = 10 the estimate is 20, the distances are
    /// 10, 0 and 10, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Encodes RGBA bytes (rows top to bottom) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A longer buffer is accepted; bytes past the last row are ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data.", nameof(rgba));
        var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Bit depth 8 and colour type 6 (RGBA), then zeros for compression, filter method and no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        // Disposing the compressor writes the stream's final block and checksum, so the bytes are
        // collected only after this block.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter 0 marks the row as stored unchanged.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, in that order. The type must be four ASCII
    /// characters to fill the second half of the 8-byte head.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        var hash = new System.IO.Hashing.Crc32();
        // Hashing starts at the type, skipping the length, to match the check made when decoding.
        hash.Append(head[4..]);
        hash.Append(body);
        uint crc = hash.GetCurrentHashAsUInt32();
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
