/*
 * Checks the spin evaluator against pays worked out by hand, first on a small made-up title and
 * then on two built-in ones. A window is written as text, turned by Parse into symbols per reel,
 * passed to EvaluateWindow with a line bet, and the outcome is flattened by Describe into short
 * strings that are compared in order. No server or client takes part, and no random stops are
 * drawn, so a failure points at the evaluator, its manifest or the expected text.
 */
using System.Globalization;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// Windows with the pays written out by hand from the tables below (never computed by the evaluator). The table
/// title has four paylines (1 middle, 2 top, 3 bottom, 4 "0,1,2,1,0"), so the total bet is four line bets.
/// </summary>
[Collection(nameof(SpinEvaluationTests))]
public sealed class SpinEvaluationTests
{
    /// <summary>
    /// In a pay list, entry n is the pay for n matching symbols: "A" pays 5 for three, 10 for four
    /// and 20 for five. X and Y have no list, so they can fill a window without winning. "T" stops
    /// at three entries, which lets a count of four run past its end. The window tests hand in
    /// their symbols directly, so the order on the strips does not affect them.
    /// </summary>
    private const string TableTitle = """
        {
          "key": "evaltable", "id": 1, "scene": "Evaltable", "title": "Evaltable", "generated": false, "reels": 5, "rows": 3,
          "operations": {},
          "symbols": [
            { "name": "A", "color": "#000000", "flags": [] }, { "name": "B", "color": "#000000", "flags": [] },
            { "name": "C", "color": "#000000", "flags": [] }, { "name": "X", "color": "#000000", "flags": [] },
            { "name": "Y", "color": "#000000", "flags": [] }, { "name": "H", "color": "#000000", "flags": [], "height": 2 },
            { "name": "W1", "color": "#000000", "flags": ["wild"] }, { "name": "W2", "color": "#000000", "flags": ["wild"] },
            { "name": "S", "color": "#000000", "flags": ["scatter"] }, { "name": "T", "color": "#000000", "flags": ["scatter"] }
          ],
          "reel_sets": {
            "normal": [
              { "id": "1", "strip": "A,B,C,X,Y,H,H,W1,W2,S,T" }, { "id": "2", "strip": "A,B,C,X,Y,H,H,W1,W2,S,T" },
              { "id": "3", "strip": "A,B,C,X,Y,H,H,W1,W2,S,T" }, { "id": "4", "strip": "A,B,C,X,Y,H,H,W1,W2,S,T" },
              { "id": "5", "strip": "A,B,C,X,Y,H,H,W1,W2,S,T" }
            ],
            "feature": [
              { "id": "11", "strip": "A,B,S" }, { "id": "12", "strip": "A,B,S" }, { "id": "13", "strip": "A,B,S" },
              { "id": "14", "strip": "A,B,S" }, { "id": "15", "strip": "A,B,S" }
            ]
          },
          "paylines": ["1,1,1,1,1", "0,0,0,0,0", "2,2,2,2,2", "0,1,2,1,0"],
          "paytables": {
            "game": {
              "A": "0,0,5,10,20", "B": "0,0,10,25,50", "C": "0,2,4,8,16", "H": "0,0,15,40,100",
              "W1": "0,3,30,100,300", "W2": "0,0,30,60,400", "S": "0,0,2,10,50", "T": "0,1,3"
            }
          },
          "bet_ladder": "0.25,0.3,0.5,1,2"
        }
        """;

    private static SpinEvaluator Table() => new(EvaluationManifests.Parse(TableTitle));

    /// <summary>A built-in title with its middle payline only, so that one line's pay stands alone.</summary>
    private static SpinEvaluator MiddleLineOnly(string key)
    {
        // The paylines are replaced on a copy, so the built-in manifest that other tests read
        // keeps its own.
        var m = EvaluationManifests.Copy(GamesTitles.BuiltIn.Manifests.Find(key)!);
        m.Paylines = ["1,1,1,1,1"];
        return new SpinEvaluator(m);
    }

    // A window is "top/middle/bottom", each row reel 0 first; a single row is the middle one, with X on top and Y below
    // (X and Y pay nothing). Expected: "<match> <count>-<symbol> <coins>[ +<free games>]", lines first.
    public static TheoryData<string, string, double, string[], double> Windows => new()
    {
        { "three of a kind", "A A A B C", 1, ["line1 3-A 5"], 5 },
        { "leading wilds fold into the symbol", "W1 W1 A A B", 1, ["line1 4-A 10"], 10 },
        { "a wild mid-line", "A W1 A B A", 1, ["line1 3-A 5"], 5 },
        { "leading wilds never pay as the wild", "W1 W1 W1 A A", 1, ["line1 5-A 20"], 20 },
        { "wilds up to a scatter pay as the wild", "W1 W1 S A A", 1, ["line1 2-W1 3"], 3 },
        { "a line starting with a scatter", "S A A A A", 1, [], 0 },
        { "two wild symbols before the symbol", "W1 W2 W1 B C", 1, ["line1 4-B 25"], 25 },
        { "two wild symbols alone, a tie", "W1 W2 W1 S X", 1, ["line1 3-W1 30"], 30 },
        { "two wild symbols alone, the better", "W2 W1 W2 W1 W1", 1, ["line1 5-W2 400"], 400 },
        { "wilds after a symbol without pays", "X W1 W1 W1 W1", 1, [], 0 },
        { "half a line bet", "A A A A A", 0.5, ["line1 5-A 10"], 10 },
        { "a line bet of 0.3", "B B B X Y", 0.3, ["line1 3-B 3"], 3 },
        { "two of a kind at a quarter", "C C X A A", 0.25, ["line1 2-C 0.5"], 0.5 },
        { "a tall symbol over two rows", "H H H X Y/H H H Y X/A B C A B", 1, ["line1 3-H 15", "line2 3-H 15"], 30 },
        { "no scatter", "X Y X Y X/Y X Y X Y/X Y X Y X", 2, [], 0 },
        { "two scatters", "S X Y X Y/X Y X Y X/Y X Y X S", 2, [], 0 },
        { "three scatters", "S X Y X Y/X Y S Y X/Y X Y X S", 2, ["scat1 3-S 16 +5"], 16 },
        { "five scatters", "S X S X S/X S X S X/Y X Y X Y", 2, ["scat1 5-S 400 +5"], 400 },
        { "six scatters, beyond the pay list", "S X S X S/X S X S X/S X Y X Y", 2, ["scat1 6-S 0 +5"], 0 },
        { "seven scatters", "S X S X S/X S X S X/S X S X Y", 2, ["scat1 7-S 0 +5"], 0 },
        { "two scatter symbols", "S X Y T Y/X Y S Y X/Y T Y X S", 2, ["scat1 3-S 16 +5", "scat2 2-T 8"], 24 },
        { "the second scatter symbol triggers", "T X T X Y/X Y X Y X/Y X Y T Y", 2, ["scat2 3-T 24 +5"], 24 },
        { "the second scatter beyond its list", "T X T X Y/X T X Y X/Y X Y T Y", 2, ["scat2 4-T 0 +5"], 0 },
    };

    /// <summary>
    /// Line pays are multiplied by the line bet, scatter pays by the total bet of four line bets.
    /// Five A at 0.5 give 20 * 0.5 = 10. Three S at line bet 2 give 2 * (4 * 2) = 16, and two T
    /// give 1 * 8 = 8. Three or more of one scatter symbol add five free games, even where the
    /// count lies beyond the pay list and the coins are 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void WindowsPayWhatTheTablesSay(string name, string window, double lineBet, string[] expected, double total)
    {
        var evaluator = Table();
        SpinOutcome o = evaluator.EvaluateWindow(ReelSetKind.Normal, Parse(window), lineBet);
        // SequenceEqual yields only a bool, so the message carries the row's name and the actual
        // matches. Order counts: lines come before scatters.
        Assert.True(expected.SequenceEqual(Describe(o)), name + ": " + string.Join(" | ", Describe(o)));
        // The total is checked apart from the matches, because a scatter match with 0 coins is
        // still listed for its free games.
        Assert.Equal(total, o.TotalWin);
    }

    [Fact]
    public void TessoveFoldsLeadingCrownsIntoTheLineSymbolAndPelquarPaysNoScatterCountBeyondItsList()
    {
        // Tessove: Amber for 5 is 30, Crown for 3 would be 50; at line bet 5 the line pays 150, not 250.
        var tessove = MiddleLineOnly("tessove");
        // The middle row is the only payline left, so the Crown run on it is the only thing that
        // can pay; the rows above and below are filler.
        SpinOutcome line = tessove.EvaluateWindow(ReelSetKind.Normal,
            Parse("Pearl Jade Ruby Jade Pearl/Crown Crown Crown Amber Amber/Jade Ruby Pearl Ruby Jade"), 5);
        Assert.Equal(["line1 5-Amber 150"], Describe(line));

        // Pelquar's free games pay Compass "0,0,4,20,100": six of them pay nothing and still add five games.
        var pelquar = MiddleLineOnly("pelquar");
        // The six Compass are three in the top row, two in the middle and one at the bottom. The
        // middle line starts Shell, Compass and so gives no line match.
        SpinOutcome six = pelquar.EvaluateWindow(ReelSetKind.Feature,
            Parse("Compass Shell Compass Shell Compass/Shell Compass Shell Compass Shell/Compass Crab Crab Crab Crab"), 20);
        Assert.Equal(["scat1 6-Compass 0 +5"], Describe(six));
        Assert.Equal((0d, 5), (six.TotalWin, six.FreeGamesAwarded));
    }

    /// <summary>
    /// Text is written row by row, but the evaluator takes the window reel by reel, so the cells
    /// are transposed. "A A A B C" becomes three rows with X above and Y below, and reel 3 comes
    /// out as X, B, Y. The first row sets the number of reels; a shorter row below it would throw.
    /// </summary>
    private static string[][] Parse(string window)
    {
        string[] rows = window.Split('/');
        string[][] cells = rows.Length == 1
            ? ["X X X X X".Split(' '), rows[0].Split(' '), "Y Y Y Y Y".Split(' ')]
            : rows.Select(r => r.Split(' ')).ToArray();
        // The outer index becomes the reel and the inner one the row, with row 0 at the top.
        return Enumerable.Range(0, cells[0].Length).Select(reel => cells.Select(row => row[reel]).ToArray()).ToArray();
    }

    /// <summary>
    /// Builds the notation of the expected column, such as "scat1 3-S 16 +5".
    /// </summary>
    private static List<string> Describe(SpinOutcome o) =>
        o.Lines.Concat(o.Scatters).Select(m =>
        {
            // Single makes the test fail if a match ever carries no part or more than one, rather
            // than hiding the extra part.
            MatchPart p = m.Parts.Single();
            // The invariant culture keeps the decimal point on any machine; "0.##" writes 0.5 as
            // "0.5" and 400 as "400".
            return m.Key + " " + p.Key + " " + p.Coins.ToString("0.##", CultureInfo.InvariantCulture)
                + (p.ExtraSpins > 0 ? " +" + p.ExtraSpins.ToString(CultureInfo.InvariantCulture) : "");
        }).ToList();
}
