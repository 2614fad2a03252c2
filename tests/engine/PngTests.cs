/*
 * Builds PNG files by hand and checks that Png.Decode reads good ones and answers bad ones with a
 * FormatException, without allocating the size they claim. File joins the signature and the output
 * of Chunk, whose bodies come from Header and Deflate. Crafted holds files with a chosen defect,
 * while the last test damages valid files at random. xUnit makes a new instance for each test, so
 * each gets its own host and disposes it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

public class PngTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>A chunk with its length and checksum as a writer would make it (or with the given ones).</summary>
    private static byte[] Chunk(string type, byte[] body, uint? length = null, uint? crc = null)
    {
        // The 12 extra bytes are the length, type and checksum, four each.
        var c = new byte[12 + body.Length];
        // A given length changes only the number written; the array keeps its real size, so a file
        // can claim more than it holds.
        BinaryPrimitives.WriteUInt32BigEndian(c, length ?? (uint)body.Length);
        Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        body.CopyTo(c, 8);
        // The checksum covers type and body but not the length field, so it starts at offset 4.
        uint sum = crc ?? System.IO.Hashing.Crc32.HashToUInt32(c.AsSpan(4, 4 + body.Length));
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), sum);
        return c;
    }

    private static byte[] Header(int w, int h, byte colourType = 6)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        // Bit depth 8 and, by default, colour type 6 (RGBA); the last three bytes stay 0 for
        // standard compression, standard filtering and no interlacing.
        b[8] = 8; b[9] = colourType;
        return b;
    }

    private static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The ZLibStream must be disposed before the bytes are read, since closing it writes out
        // the remaining data and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Keeps the chunks in the order given, which lets a row put data before the header or leave
    /// out the end.
    /// </summary>
    private static byte[] File(params byte[][] chunks) => Signature.Concat(chunks.SelectMany(c => c)).ToArray();

    // A 2x1 RGBA picture: a red and a half-transparent blue pixel.
    private static readonly byte[] TwoPixels = { 0, 255, 0, 0, 255, 0, 0, 255, 128 };

    /// <summary>
    /// The two false lengths strain integer arithmetic: int.MaxValue - 4 plus 12 bytes of framing
    /// overflows an int, and 0xFFFFFFF0 turns negative when cast to one.
    /// </summary>
    public static TheoryData<string, byte[]> Crafted => new()
    {
        // 40 bytes: a header chunk of 8 bytes, then the end.
        { "header of 8 bytes", File(Chunk("IHDR", new byte[8]), Chunk("IEND", Array.Empty<byte>())) },
        { "chunk length near int.MaxValue", File(Chunk("IHDR", Header(1, 1)), Chunk("IDAT", new byte[4], length: int.MaxValue - 4)) },
        { "chunk length over int.MaxValue", File(Chunk("IHDR", Header(1, 1)), Chunk("IDAT", new byte[4], length: 0xFFFFFFF0)) },
        { "header checksum differs", File(Chunk("IHDR", Header(2, 1), crc: 12345), Chunk("IDAT", Deflate(TwoPixels)), Chunk("IEND", Array.Empty<byte>())) },
        { "data checksum differs", File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", Deflate(TwoPixels), crc: 1), Chunk("IEND", Array.Empty<byte>())) },
        { "data before the header", File(Chunk("IDAT", Deflate(TwoPixels)), Chunk("IHDR", Header(2, 1)), Chunk("IEND", Array.Empty<byte>())) },
        { "no end chunk", File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", Deflate(TwoPixels))) },
        { "declared 16384 x 16384 with a few bytes of data", File(Chunk("IHDR", Header(16384, 16384)), Chunk("IDAT", Deflate(new byte[64])), Chunk("IEND", Array.Empty<byte>())) },
        { "declared 5000 x 5000: over the pixel cap", File(Chunk("IHDR", Header(5000, 5000)), Chunk("IDAT", Deflate(new byte[64])), Chunk("IEND", Array.Empty<byte>())) },
        { "data that is not deflate", File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }), Chunk("IEND", Array.Empty<byte>())) },
        { "filter type 9", File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", Deflate(new byte[] { 9, 1, 2, 3, 4, 5, 6, 7, 8 })), Chunk("IEND", Array.Empty<byte>())) },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void CraftedFilesAreRefusedWithAFormatErrorBeforeTheyAllocateTheirDeclaredSize(string what, byte[] png)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<FormatException>(() => Png.Decode(png));
        Assert.Throws<FormatException>(() => Texture.FromImage(png, what));
        // The counter only grows, so collections cannot hide an allocation. The 4 MiB allowance
        // covers both calls, whereas 16384 x 16384 RGBA pixels would take 1 GiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
    }

    [Fact]
    public void AHandMadeFileDecodesAndTheCapIsASetting()
    {
        var png = File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", Deflate(TwoPixels)), Chunk("IEND", Array.Empty<byte>()));
        var (w, h, rgba) = Png.Decode(png);
        Assert.Equal((2, 1), (w, h));
        // The leading 0 in TwoPixels is the row's filter type, not pixel data, so 9 raw bytes give
        // 8.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, rgba);

        // The same file has two pixels, so a cap of one must refuse it.
        ImageLimits.MaxPixels = 1;
        Assert.Throws<FormatException>(() => Png.Decode(png));
    }

    [Fact]
    public void DamagedFilesDecodeOrFailWithAFormatErrorOnly()
    {
        // A fixed seed makes a failing round repeatable.
        var random = new Random(20260101);
        var sources = new List<byte[]>
        {
            Texture.Solid(7, 5, new Color(0.2f, 0.4f, 0.6f, 1f)).EncodeToPng(),
            File(Chunk("IHDR", Header(2, 1)), Chunk("IDAT", Deflate(TwoPixels)), Chunk("IEND", Array.Empty<byte>())),
        };
        var gradient = new byte[16 * 16 * 4];
        // The cast wraps: i = 37 gives 259, stored as 3.
        for (int i = 0; i < gradient.Length; i++) gradient[i] = (byte)(i * 7);
        sources.Add(Png.Encode(16, 16, gradient));
        foreach (var source in sources)
            for (int round = 0; round < 400; round++)
            {
                var copy = (byte[])source.Clone();
                // Gives 1 to 4 writes; one may put back the value already there, so a copy can
                // remain valid.
                int changes = 1 + random.Next(4);
                for (int k = 0; k < changes; k++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                // Every fifth round also cuts the file short, possibly to nothing.
                if (round % 5 == 0) copy = copy[..random.Next(copy.Length)];
                // Only FormatException is swallowed; another exception escapes and fails the test.
                try
                {
                    var (w, h, rgba) = Png.Decode(copy);
                    Assert.Equal(w * h * 4, rgba.Length);
                }
                catch (FormatException)
                {
                }
            }
    }
}
