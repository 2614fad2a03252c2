using System.Globalization;
using Client.Content;

namespace Lumerra.Tests.Shared;

/// <summary>
/// A small title for the math tests: three reels of three rows, three straight paylines, a wild W, a scatter S and a
/// symbol X (collected by rules, or the free-games trigger of a case that names it), one S and one X per strip, so that
/// every window of a reel set can be played. Strip ids 98xx; no catalog row.
/// </summary>
public static class RuleFixtureTitle
{
    public static TitleManifest Build(IEnumerable<ManifestFeatureRule> rules, ManifestFreeGames? freeGames = null)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        var m = new TitleManifest
        {
            Key = "rulefixture", Id = 9901, Scene = "RuleFixture", Title = "Rule Fixture", Reels = 3, Rows = 3, BetLadder = "1,2",
            Symbols =
            [
                new() { Name = "A", Color = "#102030" },
                new() { Name = "B", Color = "#203040" },
                new() { Name = "X", Color = "#304050" },
                new() { Name = "W", Color = "#405060", Flags = [ManifestSymbolFlags.Wild] },
                new() { Name = "S", Color = "#506070", Flags = [ManifestSymbolFlags.Scatter] },
            ],
            Paylines = ["0,0,0", "1,1,1", "2,2,2"],
            FeatureRules = [.. rules],
            FreeGames = freeGames,
        };
        string[] normal = ["A,B,A,X,B,S,A,B,W,A,B,B", "A,B,B,A,S,X,B,A,A,B,W,B", "B,A,S,B,A,X,A,B,B,A,B,A"];
        string[] feature = ["A,B,W,A,S,B,A,X", "B,A,A,S,B,W,X,A", "A,S,B,A,B,X,A,B"];
        for (int r = 0; r < 3; r++)
        {
            m.ReelSets.Normal.Add(new ManifestStrip { Id = (9801 + r).ToString(inv), Strip = normal[r] });
            m.ReelSets.Feature.Add(new ManifestStrip { Id = (9811 + r).ToString(inv), Strip = feature[r] });
        }
        m.Paytables["game"] = new Dictionary<string, string> { ["A"] = "0,0,4", ["B"] = "0,0,3", ["X"] = "0,0,6", ["W"] = "0,0,10", ["S"] = "0,0,2" };
        m.Paytables["feature"] = new Dictionary<string, string> { ["A"] = "0,0,5", ["B"] = "0,0,4", ["X"] = "0,0,6", ["W"] = "0,0,12", ["S"] = "0,0,2" };
        return m;
    }

    /// <summary>
    /// The free-games cases of the math tests: games by scatter count, a trigger symbol that is no scatter, and a title's
    /// own games per trigger and retrigger (a wheel of them) with multipliers; none for another name.
    /// </summary>
    public static ManifestFreeGames? FreeGames(string name) => name switch
    {
        "scatter by count" => new ManifestFreeGames { MinCount = 2, GamesByCount = new() { ["2"] = 1, ["3"] = 3 } },
        "trigger symbol" => new ManifestFreeGames { Trigger = "X", MinCount = 2, GamesByCount = new() { ["2"] = 1, ["3"] = 2 } },
        "trigger below every count" => new ManifestFreeGames { Trigger = "X", MinCount = 1, GamesByCount = new() { ["2"] = 1, ["3"] = 2 } },
        "own games" => new ManifestFreeGames { Games = 4, ExtraGames = 2, Multipliers = "1,2,3" },
        "own wheel" => new ManifestFreeGames { GamesWheel = "2,4,6", ExtraGames = 1, FirstMultiplier = 2 },
        _ => null,
    };
}
