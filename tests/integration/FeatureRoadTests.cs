using System.Globalization;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>The feature road's rows played and resumed; the rows are split over the classes below by their group, each a unit of the test script.</summary>
public abstract class FeatureRoadRows
{
    private readonly StandinFixture fixture;
    private readonly ITestOutputHelper output;

    protected FeatureRoadRows(StandinFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    private void Report(FeatureRoadRun run, string what)
    {
        output.WriteLine(run.Row.Key + " " + what + ": " + run.Took.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s, feature win shown "
            + run.FeatureWinShown.ToString("0.##", CultureInfo.InvariantCulture) + ", recorded " + run.FeatureWinRecorded.ToString("0.##", CultureInfo.InvariantCulture));
        foreach (FeatureSpin s in run.Played) output.WriteLine("  " + s);
    }

    /// <summary>The row's feature forced, played to its end and checked against the stand-in.</summary>
    protected void Plays(string key)
    {
        var run = new FeatureRoadRun(fixture, FeatureRoadList.Row(key));
        run.Play();
        Report(run, "played");
    }

    /// <summary>The row's feature left after its second free spin, resumed from the tile and played to its end.</summary>
    protected void Resumes(string key)
    {
        var run = new FeatureRoadRun(fixture, FeatureRoadList.Row(key)) { CutAfter = 2 };
        run.Play();
        Report(run, "resumed");
    }
}

/// <summary>The feature road's plain rows, each played through.</summary>
public sealed class FeatureRoadPlainTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.Plain);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureShowsEveryWinTheStandInBooked(string key) => Plays(key);
}

/// <summary>The feature road's plain rows, each left under way and resumed from the tile.</summary>
public sealed class FeatureRoadPlainResumeTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.Plain, resuming: true);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureLeftUnderWayResumesFromTheTileAndShowsEveryWinTheStandInBooked(string key) => Resumes(key);
}

/// <summary>The feature road's jackpot-edition rows, each played through.</summary>
public sealed class FeatureRoadJackpotEditionTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.JackpotEditions);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureShowsEveryWinTheStandInBooked(string key) => Plays(key);
}

/// <summary>The feature road's jackpot-edition rows, each left under way and resumed from the tile.</summary>
public sealed class FeatureRoadJackpotEditionResumeTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.JackpotEditions, resuming: true);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureLeftUnderWayResumesFromTheTileAndShowsEveryWinTheStandInBooked(string key) => Resumes(key);
}

/// <summary>The feature road's first-generation rows, each played through.</summary>
public sealed class FeatureRoadFirstGenTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.FirstGeneration);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureShowsEveryWinTheStandInRecorded(string key) => Plays(key);
}

/// <summary>The feature road's first-generation rows, each left under way and resumed from the tile.</summary>
public sealed class FeatureRoadFirstGenResumeTests(StandinFixture fixture, ITestOutputHelper output) : FeatureRoadRows(fixture, output), IClassFixture<StandinFixture>
{
    public static TheoryData<string> Rows() => FeatureRoadTitles.Keys(FeatureRoadGroup.FirstGeneration, resuming: true);

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFeatureLeftUnderWayResumesFromTheTileAndShowsEveryWinTheStandInRecorded(string key) => Resumes(key);
}

/// <summary>That the feature road itself is sound: its table, and the faults it must fail on.</summary>
public sealed class FeatureRoadGuardTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;
    private readonly ITestOutputHelper output;

    public FeatureRoadGuardTests(StandinFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    [Fact]
    public void TheTableHoldsEveryBuiltFeatureTitleAndJackpotEdition()
    {
        FeatureRoadTitles.RequireRows(SmokeTitles.All(), FeatureRoadTitles.Manifests, FeatureRoadList.Rows);
        var keys = FeatureRoadList.Rows.Select(r => r.Key).ToList();
        foreach (string key in new[] { "harrovel", "vb2", "jostrel", "tessove", "marqueth", "mosqualen", "hestrova", "pordessa", "pelquar", "jolvenna",
                     "marqueth_sap", "mosqualen_sap", "hestrova_sap", "jolvenna_sap" })
            Assert.Contains(key, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Every row is a built title, its capture moment one the app writes on its road, and every group has rows.
        Assert.All(FeatureRoadList.Rows, r => Assert.Contains(r.Moment, r.Captures));
        Assert.All(FeatureRoadList.Rows, r => Assert.Equal(r.Key, r.Title().Key));
        Assert.All(Enum.GetValues<FeatureRoadGroup>(), g => Assert.NotEmpty(FeatureRoadTitles.Keys(g)));
        // Every row resumes but Jostrel's, whose free games on the base report road end with their game session.
        Assert.Equal(["jostrel"], FeatureRoadList.Rows.Where(r => !r.Resumes).Select(r => r.Key));
    }

    public static TheoryData<string, string> Missing => new()
    {
        // the row left out of the table (or the title that joins the built scenes), the key the failure names
        { "mosqualen_sap", "mosqualen_sap" },
        { "jostrel", "jostrel" },
        { "", "gravelin" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void ABuiltFeatureTitleWithoutARowFailsTheRunWithItsKey(string leftOut, string key)
    {
        IEnumerable<(string Folder, string Scene)> real = SmokeTitles.RealScenes();
        // A catalog row whose scene is built joins the smoke run by itself; its manifest declares a feature.
        if (leftOut.Length == 0) real = real.Append((key, Client.Protocol.TBGameInfo.GameInfo.ByKey(key)!.GameName));
        var failure = Assert.Throws<SmokeFailure>(() => FeatureRoadTitles.RequireRows(SmokeTitles.All(real), FeatureRoadTitles.Manifests,
            FeatureRoadList.Rows.Where(r => r.Key != leftOut)));
        output.WriteLine(failure.Message);
        Assert.Contains(key, failure.Message);
        Assert.DoesNotContain("tessove", failure.Message);
    }

    private static string OneCoinMore(string text)
    {
        var invariant = CultureInfo.InvariantCulture;
        double shown = double.Parse(text, NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, invariant);
        return (shown + 1).ToString("#,##0.##", invariant);
    }

    public static TheoryData<string, string, string> OneCoinOff => new()
    {
        // the row, the label read one coin off (the feature-wins count, the win display), what the failure names
        { "hestrova", "feature-wins", "the feature-wins count shows" },
        { "harrovel", "feature-wins", "the feature-wins count shows" },
        { "pelquar", "win display", "spin 1 (the trigger)" },
    };

    [Theory]
    [MemberData(nameof(OneCoinOff))]
    public void AShownFeatureWinOneCoinOffFailsNamingTheTitleAndTheSpin(string key, string label, string named)
    {
        FeatureRoadRow row = FeatureRoadList.Row(key);
        // A client whose display shows one coin more: the check reads the label through a hook that adds it.
        var failure = Assert.Throws<SmokeFailure>(() => (label == "feature-wins"
            ? new FeatureRoadRun(fixture, row) { ReadFeatureWinLabel = OneCoinMore }
            : new FeatureRoadRun(fixture, row) { ReadWinLabel = OneCoinMore }).Play());
        output.WriteLine(failure.Message);
        Assert.StartsWith(row.Title().Name + ", spin ", failure.Message);
        Assert.Contains(named, failure.Message);
        if (label == "feature-wins") Assert.Contains("(free spin ", failure.Message);
        Assert.Contains("seed " + StandinFixture.Seed.ToString(CultureInfo.InvariantCulture), failure.Message);
    }

    [Fact]
    public void AStandInFailureOnTheThirdFreeSpinFailsThatRowWithTheReasonAndTheNextRowPlaysThrough()
    {
        const string reason = "Feature spin refused on purpose";
        FeatureRoadRow broken = FeatureRoadList.Row("pordessa");
        var failure = Assert.Throws<SmokeFailure>(() => new FeatureRoadRun(fixture, broken)
        {
            BeforeTrigger = t =>
            {
                var script = Standin.Endpoints.GamesState.Of(t.Server).Script;
                script.Enqueue(Standin.Endpoints.ScriptedOutcome.Win("feature_spin"));
                script.Enqueue(Standin.Endpoints.ScriptedOutcome.Win("feature_spin"));
                script.Enqueue(Standin.Endpoints.ScriptedOutcome.Fail(reason, "feature_spin"));
            },
        }.Play());
        output.WriteLine(failure.Message);
        Assert.StartsWith(broken.Title().Name + ", spin 4 (free spin 3)", failure.Message);
        Assert.Contains(reason, failure.Message);

        // The fault goes with its row: the next row plays through.
        var next = new FeatureRoadRun(fixture, FeatureRoadList.Row("tessove"));
        next.Play();
        Assert.Contains(next.Played, s => s.Name.Contains("free spin", StringComparison.Ordinal));
    }
}
