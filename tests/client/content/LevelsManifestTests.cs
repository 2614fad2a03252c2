/*
 * Checks the embedded levels manifest, the refusal of unsound ones and the lookup from points to a
 * level. LevelsManifestLoader signals failure by returning null and adding to the caller's error
 * list, so the tests look at both.
 */
using Client.Content;

namespace Client.Tests.Content;

public sealed class LevelsManifestTests
{
    [Fact]
    public void TheEmbeddedManifestHoldsTenLevelsOfEachTierInOrder()
    {
        var errors = new List<string>();
        LevelsManifest? manifest = LevelsManifestLoader.LoadEmbedded(typeof(PlayerCardContent).Assembly, errors);
        Assert.True(manifest != null, string.Join("\n", errors));
        Assert.Equal(["RUBY", "SAPPHIRE", "EMERALD", "DIAMOND", "HIGHROLLER"], manifest.Tiers);
        // Runs through the tiers in order, each with 1 to 10: "RUBY 1" to "RUBY 10", then
        // "SAPPHIRE 1" and so on, 50 names in all. The comparison is by position, so a swapped
        // level fails.
        var expected = manifest.Tiers.SelectMany(t => Enumerable.Range(1, 10).Select(n => t + " " + n)).ToList();
        Assert.Equal(expected, manifest.Levels.Select(l => l.Name));
        Assert.Equal(("RUBY 1", 0L, 2500.0), (manifest.Levels[0].Name, manifest.Levels[0].Points, manifest.Levels[0].MaxBet));
    }

    [Theory]
    [InlineData("""{"tiers": ["RUBY"], "levels": []}""", "no levels")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [{"name": "RUBY 1", "points": 10, "maxBet": 1, "reward": 0}]}""", "the first level needs points")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [{"name": "RUBY 1", "points": 0, "maxBet": 1, "reward": 0}, {"name": "RUBY 2", "points": 0, "maxBet": 1, "reward": 0}]}""", "needs no more points than the one before")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [{"name": "OPAL 1", "points": 0, "maxBet": 1, "reward": 0}]}""", "names no listed tier")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [{"name": "RUBY", "points": 0, "maxBet": 1, "reward": 0}]}""", "is not a tier word and a number")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [{"name": "RUBY 1", "points": 0, "maxBet": -1, "reward": 0}]}""", "bad maximum bet")]
    [InlineData("""{"tiers": ["RUBY"], "levels": [], "extra": 1}""", "not a readable levels manifest")]
    public void AnUnsoundManifestIsRefusedWithItsProblem(string json, string problem)
    {
        var errors = new List<string>();
        Assert.Null(LevelsManifestLoader.Parse("test", json, errors));
        // Matches a fragment among the errors, so other problems may be reported beside it.
        Assert.Contains(errors, e => e.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(4999L, 0)]
    [InlineData(5000L, 1)]
    [InlineData(long.MaxValue, 49)]
    public void PointsFindTheirLevel(long points, int index)
    {
        var manifest = LevelsManifestLoader.LoadEmbedded(typeof(PlayerCardContent).Assembly, new List<string>())!;
        // A level starts exactly at its points: 4999 still gives index 0 and 5000 gives 1. The
        // largest long stays on 49, the last of the 50 levels.
        Assert.Equal(index, manifest.IndexFor(points));
    }
}
