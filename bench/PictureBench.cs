/*
 * Makes its own test pictures in memory and measures the PNG and JPEG decoders on them. One
 * generated pixel buffer is encoded in both formats for Time, which averages repeated decodes.
 * Refusal then makes a single attempt at files whose headers declare far more pixels than their
 * data holds: HugePng writes one from scratch, and WithSize patches the JPEG already encoded.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Engine;

namespace Bench;

/// <summary>
/// "--pictures": decode time and bytes allocated for a 512 × 512 PNG and JPEG, and the bytes a decoder allocates
/// before it refuses a small file that declares a huge picture.
/// </summary>
public static class PictureBench
{
    public static int Measure(int rounds)
    {
        var rgba = new byte[512 * 512 * 4];
        // A row is 512 × 4 = 2048 bytes, so i >> 11 is the row number. Without it all rows would
        // be identical, because 2048 × 31 is a multiple of 256; with it row 3 starts with the
        // value 3.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 + (i >> 11));
        byte[] png = Png.Encode(512, 512, rgba);
        byte[] jpeg = Engine.Tests.TestJpegEncoder.EncodeRgb(512, 512, rgba, new Engine.Tests.JpegEncodeOptions { LumaH = 2, LumaV = 2 });
        Time("PNG 512 x 512 (" + png.Length.ToString(CultureInfo.InvariantCulture) + " bytes)", rounds, () => Png.Decode(png));
        Time("JPEG 512 x 512 (" + jpeg.Length.ToString(CultureInfo.InvariantCulture) + " bytes, 4:2:0)", rounds, () => Jpeg.Decode(jpeg));
        Refusal("PNG declaring 16384 x 16384 in " , HugePng());
        Refusal("JPEG declaring 16000 x 16000 in ", WithSize(jpeg, 16000, 16000));
        Refusal("JPEG declaring 4000 x 4000 (under the pixel cap) in ", WithSize(jpeg, 4000, 4000));
        return 0;
    }

    private static void Time(string what, int rounds, Action decode)
    {
        // One decode before the counters are read keeps first-call costs out of the averages.
        decode();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) decode();
        sw.Stop();
        // Both operands are integers, so the bytes per decode printed below are rounded down: 1000
        // bytes over 3 rounds print as 333.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} ms and {2} bytes allocated per decode",
            what, sw.Elapsed.TotalMilliseconds / rounds, bytes / rounds));
    }

    /// <summary>
    /// Only a FormatException counts as a refusal; any other exception ends the run. The byte count
    /// is read after the catch, so it includes the exception and the result text.
    /// </summary>
    private static void Refusal(string what, byte[] file)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        string result;
        try
        {
            if (Jpeg.HasSignature(file)) Jpeg.Decode(file); else Png.Decode(file);
            result = "decoded";
        }
        catch (FormatException e) { result = "refused: " + e.Message; }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}{1} bytes: {2}; {3} bytes allocated", what, file.Length, result, bytes));
    }

    /// <summary>The JPEG with another size in its frame header.</summary>
    private static byte[] WithSize(byte[] jpeg, int w, int h)
    {
        // The caller patches the same JPEG more than once, so the edit goes into a copy.
        var copy = (byte[])jpeg.Clone();
        // Starts after the two-byte start marker and stops at the first baseline or extended
        // sequential frame header. Marker, length and precision take five bytes, so height is at i
        // + 5 and width at i + 7, high byte first: 16000 is 0x3E80, written as 3E 80. The loop
        // bound keeps i + 8 inside the array.
        for (int i = 2; i + 8 < copy.Length; i++)
            if (copy[i] == 0xFF && (copy[i + 1] == 0xC0 || copy[i + 1] == 0xC1))
            {
                copy[i + 5] = (byte)(h >> 8); copy[i + 6] = (byte)h; copy[i + 7] = (byte)(w >> 8); copy[i + 8] = (byte)w;
                return copy;
            }
        throw new InvalidOperationException("no frame header");
    }

    private static byte[] HugePng()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 16384);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 16384);
        // Eight bits per channel with colour type 6 (RGBA) makes the declared picture 16384 ×
        // 16384 × 4 bytes, 1 GiB of pixels. The last three header bytes stay zero.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var z = new MemoryStream();
        // One mebibyte of zeros compresses to very little, which keeps the file small. The stream
        // must be disposed before ToArray, because disposal writes the end of the compressed data.
        using (var d = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(new byte[1 << 20]);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, with big-endian numbers. The length counts the body
    /// alone, while the CRC covers type and body but not the length, hence the slice from 4. The
    /// type must be four ASCII characters to fill the head.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
