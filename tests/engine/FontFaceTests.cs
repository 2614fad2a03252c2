/*
 * Checks the text face against figures in font units, where 2048 units make one em, so a width in
 * pixels is units * size / 2048. The tests go from single advances and kerning pairs up to
 * measured blocks, line steps and wrapping, then to the glyph atlas. The last ones cover loading:
 * broken font data is refused by FromTrueType, while LoadOrFallback turns to the shared bitmap
 * face.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The text face. Expected figures are DejaVu Sans's own, read from its tables (2048 units to the em): advances
/// from hmtx, pairs from the kern table, ascender 1901 and descender -483 from hhea.
/// </summary>
public class FontFaceTests
{
    private static FontFace Face => FontFace.Default;

    [Fact]
    public void The_default_face_is_dejavu_sans_with_its_line_metrics()
    {
        Assert.False(Face.IsBitmap);
        Assert.Equal("DejaVu Sans", Face.Name);
        Assert.Equal(1901f / 2048f, Face.Ascent, 5);
        Assert.Equal(483f / 2048f, Face.Descent, 5);
        // 2384 is 1901 + 483, so the line height is ascent plus descent with no extra gap.
        Assert.Equal(2384f / 2048f, Face.LineHeight, 5);
    }

    [Theory]
    [InlineData('A', 1401)]
    [InlineData('i', 569)]
    [InlineData(' ', 651)]
    [InlineData('W', 2025)]
    [InlineData('\u20ac', 1303)] // euro sign
    [InlineData('\u00d7', 1716)] // multiplication sign
    [InlineData('\u2026', 2048)] // ellipsis
    [InlineData('\u2013', 1024)] // en dash
    [InlineData('\u00e9', 1260)] // e acute
    public void Characters_advance_by_their_own_widths(char c, int units)
    {
        Assert.True(Face.Covers(c));
        Assert.Equal(units / 2048f, Face.Advance(c), 5);
    }

    [Theory]
    [InlineData("AV", -131)]
    [InlineData("To", -348)]
    [InlineData("LT", -282)]
    [InlineData("W.", -235)]
    [InlineData("oo", 0)]
    public void Neighbours_are_kerned_by_the_font_pairs(string pair, int units)
    {
        Assert.Equal(units / 2048f, Face.Kerning(pair[0], pair[1]), 5);
        // Kerning is added to the two advances before scaling to the size: for "AV" at size 30 it
        // takes off 131 * 30 / 2048, about 1.92 pixels.
        Assert.Equal((Face.Advance(pair[0]) + Face.Advance(pair[1])) * 30 + units * 30f / 2048f,
            Face.Measure(pair, 30).X, 3);
    }

    [Theory]
    [InlineData("AVATAR", 1, 7698)]
    [InlineData("Tom\nAV", 2, 4151)]
    [InlineData("a\n\nb", 3, 1300)]
    public void Measured_blocks_are_as_wide_as_the_widest_line_and_as_tall_as_the_lines(string text, int lines, int widestUnits)
    {
        var size = Face.Measure(text, 40, 0.25f);
        Assert.Equal(widestUnits * 40f / 2048f, size.X, 3);
        // The first line takes the full line height, about 1.164 sizes, and each further one adds
        // a step of 1 + 0.25. Two lines at size 40 give (1.1640625 + 1.25) * 40 = 96.5625. An
        // empty line counts as well, so "a\n\nb" is three lines high.
        Assert.Equal((2384f / 2048f + (lines - 1) * 1.25f) * 40, size.Y, 3);
    }

    [Theory]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0f, 2384f / 2048f)]    // tighter than the face's line height: the line height holds
    [InlineData(-0.5f, 2384f / 2048f)]
    public void Lines_step_by_the_size_and_spacing_but_never_closer_than_the_line_height(float spacing, float stepInSizes)
    {
        // The step is the larger of 1 + spacing and the line height, in sizes. Spacing 0 would
        // give 1, which is below 1.164, so at size 30 the step is about 34.92 and not 30.
        Assert.Equal(stepInSizes * 30, Face.LineStep(30, spacing), 3);
        Assert.Equal((2384f / 2048f + stepInSizes) * 30, Face.Measure("a\nb", 30, spacing).Y, 3);
    }

    [Theory]
    // "Ünïcödé" is 8305 units (4.06 ems), "Pay €5 ×" 9234 (4.51), "Pay €5 × 3" 11188 (5.46), "3 – done…" 10788
    // (5.27), "aaa" 3765 (1.84), "aaaa" 5020 (2.45).
    [InlineData("Ünïcödé ñame", 4.1f, "Ünïcödé\nñame")]
    [InlineData("Pay €5 × 3 – done…", 5.3f, "Pay €5 ×\n3 – done…")]
    [InlineData("aaaaaaaaaa", 2.0f, "aaa\naaa\naaa\na")]
    public void Wrapping_breaks_at_spaces_by_width_and_cuts_long_words(string text, float ems, string wrapped)
    {
        // A break at a space replaces the space. A word too wide for a line is cut where it stops
        // fitting: 2 ems are 4096 units, which hold "aaa" (3765) but not "aaaa" (5020), so ten
        // letters become 3 + 3 + 3 + 1.
        Assert.Equal(wrapped, Face.Wrap(text, ems));
        // The small allowance covers float rounding in the summed widths.
        foreach (var line in wrapped.Split('\n')) Assert.True(Face.LineWidth(line, 0, line.Length) <= ems + 1e-4f, line);
    }

    [Fact]
    public void Characters_outside_the_face_draw_as_the_replacement_character()
    {
        Assert.False(Face.Covers('\u4e00'));
        Assert.Equal(Face.Advance('\ufffd'), Face.Advance('\u4e00'));
        Assert.Equal(Face.Glyph('\ufffd').uv, Face.Glyph('\u4e00').uv);
    }

    [Fact]
    public void The_atlas_holds_smooth_coverage_and_places_glyphs_on_the_baseline()
    {
        var atlas = Face.Atlas!;
        var seen = new HashSet<byte>();
        // Starts at 3 and steps by 4 to read just the fourth byte of each pixel, which carries the
        // glyph's coverage.
        for (int i = 3; i < atlas.Pixels.Length; i += 4) seen.Add(atlas.Pixels[i]);
        Assert.Contains((byte)0, seen);
        Assert.Contains((byte)255, seen);
        Assert.True(seen.Count > 100, "edges carry intermediate coverage");
        // 'x' sits on the baseline (top above it, bottom at it, inside the padding), 'p' reaches below it.
        var x = Face.Glyph('x');
        // Glyph boxes are in ems with y growing downwards from the baseline: a negative top lies
        // above it, and top + height is the bottom edge. The bottom of 'x' may reach up to three
        // atlas pixels below the baseline.
        Assert.InRange(x.top + x.height, 0f, 3f / FontFace.AtlasPixelsPerEm);
        Assert.True(x.top < -0.4f);
        var p = Face.Glyph('p');
        Assert.True(p.top + p.height > 0.15f);
        Assert.False(Face.Glyph(' ').HasPicture);
        // The atlas is baked the same every time.
        var again = FontFace.FromTrueType(File.ReadAllBytes(FontFile), "again");
        Assert.Equal(atlas.Pixels, again.Atlas!.Pixels);
    }

    /// <summary>
    /// Climbs five folders from the test binaries to the one that holds engine/Fonts, so a change
    /// in the depth of the output path breaks the tests that read the font.
    /// </summary>
    private static string FontFile => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "engine", "Fonts", "DejaVuSans.ttf");

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    public void A_cut_or_broken_font_file_is_refused_as_bad_data(int keep)
    {
        var bytes = File.ReadAllBytes(FontFile);
        // Keeps just the first bytes: none, one short of the 12-byte header that a TrueType file
        // opens with, or a full header with the rest of the font cut off.
        var cut = bytes.AsSpan(0, keep).ToArray();
        Assert.Throws<InvalidDataException>(() => FontFace.FromTrueType(cut, "cut"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_readable_font_file_text_falls_back_to_the_bitmap_font_with_one_warning(bool present)
    {
        using var host = new HeadlessHost();
        // Null stands for a missing file and the six bytes for an unreadable one; both must lead
        // to the same shared bitmap face and a single warning.
        var face = FontFace.LoadOrFallback(present ? new byte[] { 0, 1, 0, 0, 0, 9 } : null, "broken");
        Assert.Same(FontFace.Bitmap, face);
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Text falls back to the built-in bitmap font", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bitmap_face_keeps_the_fixed_cells()
    {
        var b = FontFace.Bitmap;
        Assert.True(b.IsBitmap);
        // Each character is 0.75 of the size wide, and two lines take two sizes plus one spacing
        // of 0.25: at size 8 that is 18 by 18.
        Assert.Equal(new Vector2(3 * 0.75f * 8, (2 + 0.25f) * 8), b.Measure("abc\nde", 8));
        // "abcd" is 4 * 0.75 = 3.0 ems, exactly the limit, so a line that just fits is not cut.
        Assert.Equal("abcd\nef", b.Wrap("abcd ef", 3.0f));
    }
}
