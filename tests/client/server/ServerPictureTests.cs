/*
 * Builds malformed PNG data by hand and checks that ServerPictures.FromBytes answers with null and
 * a logged refusal instead of an exception. Chunk makes a single chunk, Png puts the file
 * signature in front of the chunks, and Crafted supplies the rows.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Server;
using Engine;

namespace Client.Tests.Server;

public class ServerPictureTests
{
    /// <summary>
    /// A chunk is 4 bytes of length, 4 of type, the body and a 4-byte checksum, hence 12 plus the
    /// body. The checksum covers type and body but not the length, so a false length still comes
    /// with a matching checksum.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body, uint? length = null)
    {
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, length ?? (uint)body.Length);
        Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        body.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), System.IO.Hashing.Crc32.HashToUInt32(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    private static byte[] Png(params byte[][] chunks)
        => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.Concat(chunks.SelectMany(c => c)).ToArray();

    public static TheoryData<string, byte[]> Crafted => new()
    {
        // 40 bytes: a header chunk of 8 bytes (width and height 1 where the reader looks), then the end.
        { "header of 8 bytes", Png(Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 1 }), Chunk("IEND", Array.Empty<byte>())) },
        { "chunk length near int.MaxValue", Png(Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0 }), Chunk("IDAT", new byte[8], length: int.MaxValue - 8)) },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_crafted_picture_is_refused_with_a_warning_and_never_throws(string what, byte[] bytes)
    {
        using var host = new HeadlessHost();
        // The row's name is passed as the picture's name, which is how the warning below can be
        // matched to it.
        Assert.Null(ServerPictures.FromBytes(bytes, what));
        Assert.True(host.LoggedContaining("Picture " + what + " refused"), string.Join(" | ", host.LogTexts));
    }
}
