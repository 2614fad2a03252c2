namespace Engine;

/// <summary>CRC-32 (IEEE 802.3), the checksum of zip files and bundle descriptors (System.IO.Hashing underneath).</summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
