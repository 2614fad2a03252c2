using Client.Content;
using Standin;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// Every title with a real scene played by a new player from its lobby tile: three spins, each win shown as the
/// stand-in decided it and the balance shown as the stand-in holds it, and back to the lobby.
/// </summary>
public sealed class TitleSmokeTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;
    private readonly ITestOutputHelper output;

    public TitleSmokeTests(StandinFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    public static TheoryData<string> Rows()
    {
        var rows = new TheoryData<string>();
        foreach (SmokeTitle title in SmokeTitles.All()) rows.Add(title.Name);
        return rows;
    }

    private static SmokeTitle Title(string name) => SmokeTitles.All().Single(t => t.Name == name);

    private void Report(TitleSmokeRun run, SmokeTitle title)
    {
        output.WriteLine(title.Name + ": " + run.Took.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        foreach (SmokeSpin s in run.Played) output.WriteLine("  " + s);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheTitleShowsTheWinsAndTheBalanceTheStandInDecided(string name)
    {
        SmokeTitle title = Title(name);
        var run = new TitleSmokeRun(fixture, title);
        run.Play();
        Report(run, title);
    }

    // title, line keys pressed down (a server-evaluated title offers none: the row checks they are absent), line-bet keys up
    [Theory]
    [InlineData("tessove", 5, 1)]
    [InlineData("Harrovel (title id 1)", 0, 1)]
    [InlineData("Harrovel (title id 1)", 5, 1)]
    public void AfterTheLinesAndTheLineBetChangeTheStandInTakesTheBetShownAndPaysTheWinShown(string name, int linesDown, int betUp)
    {
        // Every spin moves the stand-in's balance by exactly the shown bet and the shown win.
        SmokeTitle title = Title(name);
        var run = new TitleSmokeRun(fixture, title) { BetChange = new SmokeBetChange(linesDown, betUp) };
        run.Play();
        Report(run, title);
        Assert.All(run.Played, s => Assert.NotEqual(run.BetBeforeChange, s.BetShown));
    }

    [Theory]
    [InlineData("tessove")]
    [InlineData("Harrovel (title id 1)")]
    public void AScriptedFreeGamesRoundShowsTheTotalTheStandInBooked(string name)
    {
        SmokeTitle title = Title(name);
        var run = new TitleSmokeRun(fixture, title) { FreeGamesRound = true };
        run.Play();
        Report(run, title);
        SmokeSpin round = Assert.Single(run.Played);
        Assert.True(round.WinDecided > 0, "the round paid nothing");
    }

    [Fact]
    public void TheListHoldsEveryListedTitleAndEveryBuiltSceneJoinsByItself()
    {
        var names = SmokeTitles.All().Select(t => t.Name).ToList();
        foreach (string key in new[] { "tessove", "marqueth", "mosqualen", "hestrova", "pordessa", "pelquar", "jolvenna",
                     "marqueth_sap", "mosqualen_sap", "hestrova_sap", "jolvenna_sap" })
            Assert.Contains(key, names);
        foreach (string firstGen in new[] { "Harrovel (title id 1)", "VB2 (title id 3)", "Jostrel (title id 2)" })
            Assert.Contains(firstGen, names);
        var folders = SmokeTitles.All().Select(t => t.Folder).ToHashSet();
        foreach (var (folder, _) in SmokeTitles.RealScenes()) Assert.Contains(folder, folders);
    }

    [Fact]
    public void ACatalogRowWhoseSceneIsBuiltJoinsTheListByItself()
    {
        string scene = Client.Protocol.TBGameInfo.GameInfo.ByKey("gravelin")!.GameName;
        SmokeTitle joined = Assert.Single(SmokeTitles.All(SmokeTitles.RealScenes().Append(("gravelin", scene))), t => t.Folder == "gravelin");
        Assert.Equal(("gravelin", scene, 0), (joined.Key, joined.Scene, joined.FirstGenId));
        Assert.Equal("games/gravelin/spin.php", joined.SpinRoute);
    }

    public static TheoryData<string, string> Placeholders => new()
    {
        // a listed title, the placeholder's scene
        { "pelquar", "Pelquar" },
        { "jolvenna_sap", "JolvennaSAP" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void AListedTitleOnAPlaceholderSceneFailsWithItsName(string key, string scene)
    {
        SmokeTitle title = SmokeTitles.OfKey(key);
        var placeholder = new TitlePlaceholders.Placeholder(key, scene, scene, "Client.Shell.TBNetwork");
        var failure = Assert.Throws<SmokeFailure>(() => SmokeTitles.RequireRealScene(title, [placeholder], SmokeTitles.RealScenes()));
        Assert.Contains(key, failure.Message);
        Assert.Contains("placeholder", failure.Message);
        // Without a real scene built for it, the title fails as well.
        failure = Assert.Throws<SmokeFailure>(() => SmokeTitles.RequireRealScene(title, [], []));
        Assert.Contains(key, failure.Message);
    }

    private static string OneCoinMore(string text)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        double shown = double.Parse(text, System.Globalization.NumberStyles.AllowThousands | System.Globalization.NumberStyles.AllowDecimalPoint, invariant);
        return (shown + 1).ToString("#,##0.##", invariant);
    }

    [Theory]
    [InlineData("tessove", 1)]
    [InlineData("Harrovel (title id 1)", 1)]
    public void AWinLabelOffByOneCoinFailsTheAgreementNamingTheTitleAndTheSpin(string name, int spin)
    {
        SmokeTitle title = Title(name);
        // A client whose win display shows one coin more: the check reads the label through a hook that adds it.
        var failure = Assert.Throws<SmokeFailure>(() => new TitleSmokeRun(fixture, title) { ReadWinLabel = OneCoinMore }.Play());
        Assert.Contains(title.Name + ", spin " + spin.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Message);
        output.WriteLine(failure.Message);
        Assert.Contains("win display", failure.Message);
        Assert.Contains("seed " + StandinFixture.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Message);
    }

    public static TheoryData<string, string, string> SpinFaults => new()
    {
        // the stand-in's answer to the second spin (an error reply with its reason, or an HTTP status), the reason the failure names
        { "reply", "error", "Spin service unavailable" },
        { "status", "503", "status 503" },
    };

    [Theory]
    [MemberData(nameof(SpinFaults))]
    public void AStandInErrorOnTheSecondSpinFailsThatRowWithTheReasonAndTheNextRowRuns(string kind, string answer, string reason)
    {
        Fault fault = kind == "reply"
            ? Fault.ErrorReply(reason)
            : Fault.Status(int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture));
        SmokeTitle broken = Title("pordessa");
        var failure = Assert.Throws<SmokeFailure>(() => new TitleSmokeRun(fixture, broken)
        {
            BeforeSpin = (t, spin) =>
            {
                if (spin == 2) t.Server.Faults.Set(broken.SpinRoute, fault);
            },
        }.Play());
        output.WriteLine(failure.Message);
        Assert.Contains(broken.Name + ", spin 2", failure.Message);
        Assert.Contains(reason, failure.Message);

        // The fault goes with its row: the next row plays through.
        fixture.Server.Faults.ClearAll();
        var next = new TitleSmokeRun(fixture, Title("tessove"));
        next.Play();
        Assert.Equal(TitleSmokeRun.Spins, next.Played.Count);
    }
}
