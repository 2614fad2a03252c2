using System.Globalization;
using Client.Content;
using GameMath;
using Lumerra.Tests.Shared;

namespace Tools.Tests;

/// <summary>
/// The designer's quick figures against the exact math on the same strips: its return and trigger are exact (a
/// payline reads one cell per reel, the scatters and a trigger symbol that is no scatter are counted window by window),
/// so they equal the exact computation's for every way of counting free games.
/// </summary>
public sealed class DesignerMathTests
{
    public static TheoryData<string> Cases => new() { "default", "scatter by count", "trigger symbol", "trigger below every count", "own games", "own wheel" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDesignersReturnAndTriggerEqualTheExactOnes(string name)
    {
        TitleManifest title = ManifestLoader.Parse("fixture", ManifestLoader.ToJson(RuleFixtureTitle.Build([], RuleFixtureTitle.FreeGames(name))), [])!;
        var designer = new Designer(title, new DesignTarget(0.95, 0.2, 0.4, 80, 400), 1);
        designer.Start(title.ReelSets.Normal.Select(s => Designer.BlocksOf(s.Strip, title)).ToArray(),
            title.ReelSets.Feature.Select(s => Designer.BlocksOf(s.Strip, title)).ToArray());
        Designer.Quick quick = designer.Measure();
        TitleFigures exact = TitleMath.Compute(designer.Apply());
        Assert.True(exact.HasFreeGames, name + ": the case never triggers");
        Assert.True(Math.Abs(quick.Rtp - exact.Rtp) <= 1e-9, string.Format(CultureInfo.InvariantCulture,
            "{0}: the designer's return {1:R} against the exact {2:R}", name, quick.Rtp, exact.Rtp));
        Assert.True(Math.Abs(quick.Every - exact.TriggerEvery) <= 1e-9 * exact.TriggerEvery, string.Format(CultureInfo.InvariantCulture,
            "{0}: the designer's trigger every {1:R} spins against the exact {2:R}", name, quick.Every, exact.TriggerEvery));
    }
}
