namespace Engine;

public static partial class BitmapFont
{
    // Printable ASCII from ' ' (32) to '~' (126), seven rows per glyph.
    private static readonly byte[] Glyphs = new byte[95 * 7];
}
