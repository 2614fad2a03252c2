/*
 * Checks the static string tables behind TBStrings, where a named JSON text maps keys to items
 * such as a text, a font or a size. Every test opens a HeadlessHost before it touches the tables,
 * because they are static and the assertions on table names and order count on starting with none.
 * Tests load tables through loadStringData, then read them back by key, by item value or by table
 * name. Search order is the thread through the first tests: the place a table holds decides which
 * value wins.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

public class StringsTests
{
    /// <summary>
    /// Both tables define "en" for the key "k", but only TableB has "font", so a lookup can show
    /// which table answered for which item.
    /// </summary>
    private const string TableA = """{ "k": { "en": "one" } }""";
    private const string TableB = """{ "k": { "en": "two", "font": "F" } }""";

    [Fact]
    public void TheFirstTableWithTheItemWins()
    {
        using var host = new HeadlessHost();
        Assert.True(TBStrings.loadStringData("A", TableA, false));
        Assert.True(TBStrings.loadStringData("B", TableB, false));

        // The search runs per item, not per key: "en" comes from A, while "font", missing in A's
        // entry for "k", is still found in B.
        Assert.Equal(("one", "F"), (TBStrings.stringFromKey("k"), TBStrings.fontFromKey("k")));
        Assert.Null(TBStrings.itemValueFromKey("k", "imagefile"));
        Assert.Null(TBStrings.stringFromKey("absent"));

        // Loading under a name already present replaces the content but keeps the place, so A
        // still comes before B and its new text wins.
        Assert.True(TBStrings.loadStringData("A", """{ "k": { "en": "three" } }""", false));
        Assert.Equal("three", TBStrings.stringFromKey("k"));
        Assert.Equal(new[] { "A", "B" }, TBStrings.stringTables.Select(t => t.Key));
    }

    [Fact]
    public void ANewTableTakesThePlaceOfTheLastRemovedOne()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("A", TableA, false);
        TBStrings.loadStringData("B", TableB, false);
        TBStrings.loadStringData("X", """{ "k": { "en": "x" } }""", false);

        // Places are A 0, B 1, X 2. Freed places are reused last freed first, so the release order
        // A, X hands place 2 to C and place 0 to D.
        TBStrings.releaseStringData("A");
        TBStrings.releaseStringData("X");
        TBStrings.loadStringData("C", """{ "k": { "en": "c" } }""", false);   // takes X's place, after B
        TBStrings.loadStringData("D", """{ "k": { "en": "d" } }""", false);   // takes A's place, first

        Assert.Equal(new[] { "D", "B", "C" }, TBStrings.stringTables.Select(t => t.Key));
        Assert.Equal("d", TBStrings.stringFromKey("k"));

        // A null name releases every table and also forgets the freed places, so E and F line up
        // in load order.
        TBStrings.releaseStringData(null);
        TBStrings.loadStringData("E", """{ "k": { "en": "e" } }""", false);
        TBStrings.loadStringData("F", """{ "k": { "en": "f" } }""", false);
        Assert.Equal(new[] { "E", "F" }, TBStrings.stringTables.Select(t => t.Key));
    }

    [Fact]
    public void ReleasingOneTableLetsALaterTableBeSearchedFirst()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("A", TableA, false);
        TBStrings.loadStringData("B", TableB, false);
        TBStrings.releaseStringData("A");
        // C moves into the place A left, ahead of B, so its text hides B's "two" although C was
        // loaded last.
        TBStrings.loadStringData("C", """{ "k": { "en": "from C" } }""", false);

        Assert.Equal("from C", TBStrings.stringFromKey("k"));
    }

    [Fact]
    public void TheJsonNullRemovesTheTableOfThatName()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("A", TableA, false);

        // The JSON text null removes the named table and returns false, so false alone does not
        // mean that the text was malformed. For Z, which was never loaded, the same call has
        // nothing to remove.
        Assert.False(TBStrings.loadStringData("A", "null", false));
        Assert.False(TBStrings.loadStringData("Z", "null", false));

        Assert.Empty(TBStrings.stringTables);
    }

    /// <summary>
    /// A whole number counts whether written as a number or as text. A missing size gives 0
    /// silently, while text that is no number, or a fraction such as 24.5, gives 0 and a log entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "k": { "fontsize": 24 } }""", 24, false)]
    [InlineData("""{ "k": { "fontsize": "24" } }""", 24, false)]
    [InlineData("""{ "k": { "en": "no size" } }""", 0, false)]
    [InlineData("""{ "k": { "fontsize": "large" } }""", 0, true)]
    [InlineData("""{ "k": { "fontsize": 24.5 } }""", 0, true)]
    public void FontSizesAreWholeNumbers(string json, int expected, bool logged)
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("T", json, false);

        Assert.Equal(expected, TBStrings.fontSizeFromKey("k"));
        Assert.Equal(logged, host.LoggedContaining("not a whole number"));
    }

    [Fact]
    public void KeysWithItemValueComparesTheTextFormExactly()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("awards", """
            { "a": { "auto-award": 1 }, "b": { "auto-award": "1" }, "c": { "auto-award": "01" }, "d": { "en": "1" } }
            """, false);
        TBStrings.loadStringData("more", """{ "a": { "auto-award": "1" } }""", false);

        // The number 1 and the text "1" both match, "01" does not, and d holds "1" under another
        // item. Key a appears twice because each table that matches adds it, in table order.
        Assert.Equal(new[] { "a", "b", "a" }, TBStrings.KeysWithItemValue("auto-award", "1"));
        Assert.Empty(TBStrings.KeysWithItemValue("auto-award", "2"));
    }

    [Fact]
    public void KeysOfATableKeepTheOrderOfTheText()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("T", """{ "zeta": { "en": "z" }, "alpha": { "en": "a" }, "mid": { "en": "m" } }""", false);

        Assert.Equal(new[] { "zeta", "alpha", "mid" }, TBStrings.KeysOfTable("T"));
        Assert.Empty(TBStrings.KeysOfTable("missing"));
    }

    /// <summary>
    /// Covers text cut short, a root that is not an object, an entry that is not an object, item
    /// values that are lists or objects, and a null reference.
    /// </summary>
    [Theory]
    [InlineData("{ \"k\": ")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("""{ "k": "flat" }""")]
    [InlineData("""{ "k": { "en": [1] } }""")]
    [InlineData("""{ "k": { "en": { "deep": 1 } } }""")]
    [InlineData(null)]
    public void AMalformedTableKeepsTheTablesLoadedBefore(string? json)
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("A", TableA, false);

        // A failed load must leave an existing table of that name untouched, and under a new name
        // must add none. The null reference counts as unreadable here, unlike the JSON text null,
        // which removes a table.
        Assert.False(TBStrings.loadStringData("A", json!, true));
        Assert.False(TBStrings.loadStringData("New", json!, false));

        Assert.Equal("one", TBStrings.stringFromKey("k"));
        Assert.Equal(new[] { "A" }, TBStrings.stringTables.Select(t => t.Key));
        Assert.True(host.LoggedContaining("could not be read"));
    }

    [Fact]
    [UseCulture("de-DE")]
    public void NumbersBecomeTextInTheInvariantCulture()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("T", """{ "k": { "scale": 1.5, "count": 1200, "size": "-3" } }""", false);

        Assert.Equal("1.5", TBStrings.itemValueFromKey("k", "scale"));
        Assert.Equal("1200", TBStrings.itemValueFromKey("k", "count"));
        Assert.Equal(new[] { "k" }, TBStrings.KeysWithItemValue("scale", "1.5"));
        TBStrings.loadStringData("S", """{ "s": { "fontsize": "-3" } }""", false);
        Assert.Equal(-3, TBStrings.fontSizeFromKey("s"));
    }

    [Theory]
    [UseCulture("de-DE")]
    [InlineData("1e20", "100000000000000000000")]
    [InlineData("1.5e20", "150000000000000000000")]
    [InlineData("-2.5E+21", "-2500000000000000000000")]
    [InlineData("1e-7", "0.0000001")]
    [InlineData("1.25e-5", "0.0000125")]
    [InlineData("123456.75", "123456.75")]
    [InlineData("0.1", "0.1")]
    public void NumbersBecomePlainDecimalText(string json, string expected)
    {
        using var host = new HeadlessHost();
        // The number goes in without quotes, so the parser meets a JSON number and not a text that
        // would be returned as it stands.
        TBStrings.loadStringData("T", "{ \"k\": { \"n\": " + json + " } }", false);
        Assert.Equal(expected, TBStrings.itemValueFromKey("k", "n"));
    }

    [Fact]
    public void ListingWritesEveryKeyAndItem()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("T", """{ "first": { "en": "One", "fontsize": 12 }, "second": { "en": "Two" } }""", false);
        // Clears what loading may have logged, since the assertion compares the whole log. The
        // missing table must then add no line of its own.
        host.ClearLog();

        TBStrings.listStringData("T");
        TBStrings.listStringData("missing");

        Assert.Equal(new[] { "1. first", "    en: One", "    fontsize: 12", "2. second", "    en: Two" }, host.LogTexts);
    }

    [Fact]
    public void TheLoaderReplacesEveryTableWhenItsSceneStarts()
    {
        using var host = new HeadlessHost();
        TBStrings.loadStringData("other", """{ "old": { "en": "gone" } }""", false);
        var loader = new SceneObject("strings").AddComponent<TBStringsLoader>();
        // The asset has to be set before the frame, in which the loader starts and reads it. The
        // asset's name becomes the table's name.
        loader.stringData = new TextAsset("lobby-strings", """{ "hello": { "en": "Hello" } }""");

        host.Frame();

        Assert.Equal("Hello", TBStrings.stringFromKey("hello"));
        Assert.Null(TBStrings.stringFromKey("old"));
        Assert.Equal(new[] { "lobby-strings" }, TBStrings.stringTables.Select(t => t.Key));
    }
}
