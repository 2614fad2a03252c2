/*
 * Walks the glyph table from space to tilde, 95 characters, and checks that each has seven rows of
 * five columns and a shape of its own. A second test checks the fallback glyph.
 */
using Engine;

namespace Window.Tests;

/// <summary>The built-in font's glyph table, which the window draws text from.</summary>
public sealed class BitmapFontTests
{
    [Fact]
    public void Every_printable_character_has_its_own_glyph_within_five_by_seven()
    {
        var seen = new Dictionary<string, char>();
        for (char c = ' '; c <= '~'; c++)
        {
            var g = BitmapFont.Glyph(c);
            Assert.Equal(7, g.Length);
            int pixels = 0;
            foreach (var row in g)
            {
                // 32 is bit 5, so a row may set only bits 0 to 4, the ones the loop below counts.
                Assert.True(row < 32, $"'{c}' has bits outside the five columns");
                for (int b = 0; b < 5; b++) pixels += (row >> b) & 1;
            }
            // Space must be blank, and leaves here before the minimum of three pixels would fail
            // it.
            if (c == ' ') { Assert.Equal(0, pixels); continue; }
            Assert.True(pixels >= 3, $"'{c}' has only {pixels} pixels");
            // The hex text compares by content, so two characters with equal rows collide as keys.
            var key = Convert.ToHexString(g);
            Assert.False(seen.TryGetValue(key, out var other), $"'{c}' looks exactly like '{other}'");
            seen[key] = c;
        }
    }

    [Fact]
    public void Characters_outside_printable_ascii_draw_as_a_question_mark()
    {
        Assert.True(BitmapFont.Glyph('\u00e9').SequenceEqual(BitmapFont.Glyph('?')));
        Assert.True(BitmapFont.Glyph('\t').SequenceEqual(BitmapFont.Glyph('?')));
    }
}
