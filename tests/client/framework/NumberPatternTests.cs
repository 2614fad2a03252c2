/*
 * Checks that NumberPattern turns a number and a digit pattern into text, either as a new string
 * or into a caller's buffer, with the same output in every culture tried.
 */
using Client.Framework;
using Lumerra.Tests.Shared;

namespace Client.Tests.Framework;

public sealed class NumberPatternTests
{
    /// <summary>
    /// A # place prints nothing when it has no digit, so zero with only # gives empty text, and an
    /// unused decimal point disappears too. Rounding may add a digit, as 999999.6 becomes 1000000.
    /// NaN prints as zero, and 1e30 is capped at the largest decimal value.
    /// </summary>
    [Theory]
    [InlineData(999999.0, "###,###,###,##0", "999,999")]
    [InlineData(1234567.0, "###,###,###,##0", "1,234,567")]
    [InlineData(1.2345670, "###,###,###,##0.000m", "1.235m")]
    [InlineData(1.0, "###,###,###,##0.000m", "1.000m")]
    [InlineData(1.234567, "###########0.000m", "1.235m")]
    [InlineData(12500.0, "=###,###,##0", "=12,500")]
    [InlineData(25.0, "#,###.#K", "25K")]
    [InlineData(12.5, "#,###.#K", "12.5K")]
    [InlineData(0.0, "#", "")]
    [InlineData(0.0, "###########", "")]
    [InlineData(0.0, "###########0", "0")]
    [InlineData(2.5, "###########0", "3")]        // halves away from zero
    [InlineData(-2.5, "###########0", "-3")]
    [InlineData(0.125, "0.##", "0.13")]
    [InlineData(1500000.0, "###,###,###,##0.##", "1,500,000")]
    [InlineData(12.5, "###,###,###,##0.##", "12.5")]
    [InlineData(999999.6, "###########0", "1000000")]
    [InlineData(7.0, "00", "07")]
    [InlineData(double.NaN, "###0", "0")]
    [InlineData(0.05, "0.00", "0.05")]          // leading zeros of the decimals
    [InlineData(1234.0005, "#,##0.000", "1,234.001")]
    [InlineData(1e30, "###0", "79228162514264337593543950335")]
    public void PatternsWriteTheirDigitsGroupsAndCopiedCharacters(double value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberPattern.Format(value, pattern));
    }

    [Fact]
    public void WritingIntoABufferTooShortWritesNothingAndALongPatternStillFormats()
    {
        Span<char> small = stackalloc char[3];
        // Five digits cannot fit in three characters, so the result is -1; otherwise it is the
        // number of characters written.
        Assert.Equal(-1, NumberPattern.FormatTo(small, 12345, "###0"));
        Assert.Equal(2, NumberPattern.FormatTo(small, 42, "###0"));
        Assert.Equal("42", new string(small[..2]));
        string longSuffix = "0" + new string('x', 300);
        Assert.Equal("7" + new string('x', 300), NumberPattern.Format(7, longSuffix));
    }

    /// <summary>
    /// German formatting would give 1.234,5, so this fails if the current culture leaks in.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void ACommaDecimalCultureWritesTheSame()
    {
        Assert.Equal("1,234.5", NumberPattern.Format(1234.5, "#,##0.0"));
    }
}
