/*
 * Checks the jackpot meter from a parsed server entry to the text it shows. A test puts an entry
 * into the static table JackpotCredits.jackpots, builds a meter whose key selects it, and runs
 * frames of a headless host that is created first. Time passes through those frames, so their
 * number decides which updates the meter has made. Replacing the table entry later is how a new
 * value reaches a running meter.
 */
using System.Text.Json;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class JackpotCreditsTests
{
    private static TBNetworkCore.JackpotData Entry(string json) =>
        JsonSerializer.Deserialize<TBNetworkCore.JackpotData>(json, TBNetworkCore.ReplyJsonOptions)!;

    /// <summary>
    /// The fields are set after AddComponent but before any frame, because the meter starts and
    /// makes its first update in the host's next frame.
    /// </summary>
    private static JackpotCredits Meter(string key = "tessove", string jackpotType = "", TBDigitsDisplay? digits = null)
    {
        var so = new SceneObject("Meter");
        so.AddComponent<LabelWidget>();
        var meter = so.AddComponent<JackpotCredits>();
        meter.gameShortName = key;
        meter.jackpotType = jackpotType;
        meter.digits = digits;
        return meter;
    }

    [Theory]
    [InlineData("{\"balance\":\"1000.00\"}", "", 1000f)]
    [InlineData("{\"balance\":2500}", "", 2500f)]                                     // a number, not a text
    [InlineData("{\"balance\":12.5}", "", 12.5f)]
    [InlineData("{\"major\":{\"balance\":\"2000\"},\"minor\":{\"balance\":\"300\"}}", "minor", 300f)]
    [InlineData("{\"major\":{\"balance\":\"2000\"}}", "", 0f)]                         // the sub-table only under its name
    [InlineData("{\"balance\":\"700\",\"major\":{\"balance\":\"2000\"}}", "major", 700f)] // the entry's own value first
    [InlineData("{\"balance\":\"\"}", "", 0f)]
    [InlineData("{\"balance\":\"lots\"}", "", 0f)]
    [InlineData("{\"balance\":\"1e40\"}", "", 0f)]                                     // beyond a float
    [InlineData("{\"other\":\"5\"}", "", 0f)]
    public void TheFirstValueIsShownAtOnce(string entry, string jackpotType, float shown)
    {
        using var host = new HeadlessHost();
        JackpotCredits.jackpots["tessove"] = Entry(entry);
        var meter = Meter(jackpotType: jackpotType);
        host.Frame();
        Assert.Equal(shown, meter.currentValue);
        // Zero leaves the label empty instead of showing "0"; other values are expected in the
        // grouped pattern.
        Assert.Equal(shown == 0 ? "" : NumberPattern.Format(shown, "###,###,###,##0"), meter.GetComponent<LabelWidget>()!.text);
    }

    [Theory]
    [InlineData("")]          // no title key
    [InlineData("velbor")]    // a key without an entry
    public void AMeterWithoutAnEntryShowsNothing(string key)
    {
        using var host = new HeadlessHost();
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":\"1000\"}");
        var meter = Meter(key);
        // Eight frames cover the first update and the one six steps later, so a later update must
        // not fill the label either.
        host.Frames(8);
        Assert.Equal((0f, ""), (meter.currentValue, meter.GetComponent<LabelWidget>()!.text));
    }

    /// <summary>
    /// From 1000 to 1500 the rest is 500, so the first step adds 5; then 495 gives 4.95 and 490.05
    /// gives 4.9005. Towards 1050 a hundredth would be 0.5, so the step is raised to 1; towards
    /// 1000.5 that 1 is cut to the 0.5 left.
    /// </summary>
    [Theory]
    // the new value, then the shown values after each further update (one every sixth fixed step)
    [InlineData(1500f, new[] { 1005f, 1009.95f, 1014.8505f })]   // a hundredth of the rest
    [InlineData(1050f, new[] { 1001f, 1002f, 1003f })]            // but at least 1
    [InlineData(1000.5f, new[] { 1000.5f, 1000.5f })]             // never past the target
    [InlineData(800f, new[] { 800f, 800f })]                      // a fall is shown at once
    public void ARiseRollsOneUpdateInSixAndAFallJumps(float next, float[] shown)
    {
        using var host = new HeadlessHost();
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":\"1000\"}");
        var meter = Meter();
        host.Frame(); // the start and the first update
        Assert.Equal(1000f, meter.currentValue);

        // The invariant culture keeps the decimal point; a decimal comma in 1000.5 would break the
        // JSON.
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":" + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        float previous = 1000f;
        foreach (float expected in shown)
        {
            host.Frames(5);
            Assert.Equal(previous, meter.currentValue, 2); // five steps without an update
            host.Frame();
            Assert.Equal(expected, meter.currentValue, 2);
            previous = meter.currentValue;
        }
    }

    [Fact]
    public void TheValueGoesIntoTheDigitRowWhenThereIsOne()
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Digits");
        // The children are named by place counted from the right: for 4321, child "1" ends up with
        // the units digit, 1.
        for (int i = 1; i <= 4; i++) row.AddChild(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).AddComponent<LabelWidget>();
        var digits = row.AddComponent<TBDigitsDisplay>();
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":\"4321\"}");
        var meter = Meter(digits: digits);
        host.Frames(2);
        Assert.Equal(4321f, digits.displayValue);
        Assert.Equal("", meter.GetComponent<LabelWidget>()!.text);
        Assert.Equal("1", row.Transform.Find("1")!.SceneObject.GetComponent<LabelWidget>()!.text);
    }

    [Fact]
    public void AValueThatIsNoNumberKeepsTheLastOneWithALogLine()
    {
        using var host = new HeadlessHost();
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":\"1000\"}");
        var meter = Meter();
        host.Frame();
        JackpotCredits.jackpots["tessove"] = Entry("{\"balance\":\"NaN\"}");
        // Twelve frames are two update intervals, so the new entry has been read. .NET parses the
        // text NaN into a float without failing, so a parse that succeeds is not enough to accept
        // a value.
        host.Frames(12);
        Assert.Equal((1000f, 1000f), (meter.currentValue, meter.targetValue));
        Assert.True(host.LoggedContaining("Jackpot value of tessove is not a number: NaN"));
    }
}
