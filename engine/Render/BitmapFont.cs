using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in font: fixed cells of 6 by 8 pixels (5 by 7 glyphs) for printable ASCII. Text measures the same
/// headless and in the window because both use these metrics.
/// </summary>
public static partial class BitmapFont
{
    public const int CellWidth = 6;
    public const int CellHeight = 8;

    /// <summary>Advance of one character in glyph heights.</summary>
    public const float Advance = CellWidth / (float)CellHeight;

    /// <summary>Size of the text for a glyph height: widest line by all lines.</summary>
    public static Vector2 Measure(string text, float height, float lineSpacing = 0.25f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int lines = 1, widest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current++;
            if (current > widest) widest = current;
        }
        return new Vector2(widest * Advance * height, (lines + (lines - 1) * lineSpacing) * height);
    }

    /// <summary>
    /// Breaks text into lines of at most <paramref name="charsPerLine"/> characters: at spaces where it can, cutting
    /// words longer than a line. Existing line feeds stay.
    /// </summary>
    public static string Wrap(string text, int charsPerLine)
    {
        if (string.IsNullOrEmpty(text) || charsPerLine < 1) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int pos = start;
            bool firstLine = true;
            while (true)
            {
                if (!firstLine) sb.Append('\n');
                firstLine = false;
                if (end - pos <= charsPerLine) { sb.Append(text, pos, end - pos); break; }
                int cut = text.LastIndexOf(' ', pos + charsPerLine, charsPerLine + 1);
                if (cut <= pos) { sb.Append(text, pos, charsPerLine); pos += charsPerLine; }
                else { sb.Append(text, pos, cut - pos); pos = cut + 1; }
                while (pos < end && text[pos] == ' ') pos++;
                if (pos >= end) break;
            }
            if (end < text.Length) sb.Append('\n');
            start = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>The seven rows of a glyph, five bits each (bit 4 is the leftmost pixel).</summary>
    public static ReadOnlySpan<byte> Glyph(char c)
    {
        int i = c - 32;
        if (i < 0 || i * 7 + 7 > Glyphs.Length) i = '?' - 32;
        return Glyphs.AsSpan(i * 7, 7);
    }
}
