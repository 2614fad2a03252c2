using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Shell;
using Client.Social;
using Client.Tests.Gameplay;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Social;

/// <summary>The rate prompt end to end: the title's win check, the dialog, the player's answer and the next prompt.</summary>
public class RatePromptTests
{
    // The scene's total bet is 10 (two reel sets of 5).
    private static SpinScene Scene(RecordingOpener opener)
    {
        var scene = new SpinScene();
        TitleDialogs.Register();
        PlatformUrl.Opener = opener;
        scene.R(0).currentBet = 5f;
        scene.R(1).currentBet = 5f;
        TBSharedData.lastSpinType = "normal";
        TBNetworkGame.InitRatevo();
        return scene;
    }

    /// <summary>A win of <paramref name="win"/> after a settled spin; true when the rate dialog came up.</summary>
    private static bool Prompted(SpinScene scene, float win)
    {
        scene.Gameplay.VerifyHighscore(win);
        scene.Host.Frames(6);
        return TBComponent.InstanceExists<TBRatevo>();
    }

    /// <summary>The player presses one of the dialog's three buttons.</summary>
    private static void Answer(SpinScene scene, string answer)
    {
        TBRatevo dialog = TBComponent.GetInstance<TBRatevo>()!;
        string button = answer switch { "rate" => "Rate", "decline" => "Decline", _ => "Later" };
        dialog.Transform.Find("Content/" + button)!.SceneObject.SendMessage("OnClick");
        scene.Host.Frames(2);
        // Each answer closes the dialog.
        Assert.False(TBComponent.InstanceExists<TBRatevo>());
    }

    public sealed record AnswerCase(string Answer, float LeastWin, int Odds, bool StorePageOpened)
    {
        public override string ToString() => Answer;
    }

    // After the answer to the first prompt (limit 8, odds 0): the least win of the next prompt and its 1-in-N draw.
    // A rating ends the prompt for the version (least win: none, shown as 0).
    public static TheoryData<AnswerCase> Answers => new()
    {
        new AnswerCase("rate", 0f, 0, true),
        new AnswerCase("decline", 90f, 30, false),
        new AnswerCase("remind", 80f, 10, false),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheAnswerToTheFirstPromptSetsTheLeastWinAndTheDrawOfTheNext(AnswerCase c)
    {
        var opener = new RecordingOpener();
        using var scene = Scene(opener);
        Assert.False(Prompted(scene, 79.99f));
        Assert.True(Prompted(scene, 80f));
        Assert.True(TBNetworkGame.ratevoDialogExists);

        Answer(scene, c.Answer);
        Assert.False(TBNetworkGame.ratevoDialogExists);
        Assert.Equal(c.StorePageOpened ? [TBRatevo.DefaultStorePage] : Array.Empty<string>(), opener.Opened);

        if (c.LeastWin == 0f)
        {
            Assert.False(Prompted(scene, 100000f));
            return;
        }
        Assert.False(Prompted(scene, c.LeastWin - 0.01f));
        // From here on the prompt follows the seeded draw, one in Odds: replay the same seed to know each outcome.
        const int seed = 11;
        Chance.Seed(seed);
        var draws = Enumerable.Range(0, 10 * c.Odds).Select(_ => Chance.Range(0, c.Odds) == 0).ToList();
        int first = draws.IndexOf(true);
        Assert.True(first >= 0, "the seeded draw never hits");
        Chance.Seed(seed);
        for (int i = 0; i < first; i++) Assert.False(Prompted(scene, c.LeastWin), "prompted on a missed draw " + i.ToString(CultureInfo.InvariantCulture));
        Assert.True(Prompted(scene, c.LeastWin));
    }

    [Fact]
    public void WithoutInternetNoDialogComesAndNoFurtherPromptInTheRun()
    {
        var opener = new RecordingOpener();
        using var scene = Scene(opener);
        Device.NetworkReachability = Reachability.NotReachable;
        Assert.False(Prompted(scene, 100f));
        Assert.True(TBNetworkGame.ratevoDialogExists);

        Device.NetworkReachability = Reachability.ViaLocalNetwork;
        Assert.False(Prompted(scene, 1000f));
        Assert.True(TBNetworkGame.ratevoDialogExists);
    }

    // a big-win overlay or a jackpot dialog, and whether it came up before the prompt was due or right after
    [Theory]
    [InlineData("overlay", false)]
    [InlineData("jackpot", false)]
    [InlineData("overlay", true)]
    [InlineData("jackpot", true)]
    public void TheDialogsContentStaysHiddenWhileABigWinOrJackpotIsUp(string up, bool before)
    {
        var opener = new RecordingOpener();
        using var scene = Scene(opener);
        SceneObject Blocking() => up == "overlay"
            ? new SceneObject("Overlay").AddComponent<TBWinEffect>().SceneObject
            : new SceneObject("Jackpot").AddComponent<TBJackpotWon>().SceneObject;

        SceneObject blocking;
        if (before)
        {
            // Both are modal: a prompt due while one is up waits for it.
            blocking = Blocking();
            Assert.False(Prompted(scene, 100f));
        }
        else
        {
            // The prompt is due as the win is counted in; the big-win step puts its dialog up right after.
            scene.Gameplay.VerifyHighscore(100f);
            Assert.True(scene.Host.RunUntil(() => TBComponent.InstanceExists<TBRatevo>(), 20), "the prompt did not open");
            blocking = Blocking();
            scene.Host.Frames(2);
            Assert.False(TBComponent.GetInstance<TBRatevo>()!.Transform.GetChild(0).SceneObject.ActiveSelf);
        }

        EngineObject.DestroyImmediate(blocking);
        scene.Host.Frames(6);
        TBRatevo? dialog = TBComponent.GetInstance<TBRatevo>();
        Assert.True(dialog != null, "no dialog after the big win went");
        Assert.True(dialog!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    // the store page setting, and whether it reaches the desktop
    [Theory]
    [InlineData(TBRatevo.DefaultStorePage, true)]
    [InlineData("https://store.example.org/apps/lumerra", true)]
    [InlineData("market://details?id=com.lumerra.slots", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void RatingOpensTheStorePageOnlyWhenItIsAWebAddress(string page, bool opened)
    {
        var opener = new RecordingOpener();
        using var scene = Scene(opener);
        TBRatevo.storePage = page;
        int rated = 0;
        TBRatevo.OnUserAttemptToRate += () => rated++;
        Assert.True(Prompted(scene, 80f));
        scene.Host.ClearLog();

        Answer(scene, "rate");
        Assert.Equal(1, rated);
        Assert.False(TBComponent.InstanceExists<TBRatevo>());
        Assert.Equal(opened ? [page] : Array.Empty<string>(), opener.Opened);
        Assert.Equal(!opened, scene.Host.LoggedContaining("Not opened"));
        Assert.Equal(0f, TBPreferences.GetFloat(TBNetworkGame.RatevoPromptLimitKey, -1f));
    }

    [Fact]
    public void TheMarketAddressIsThePhoneStoresForm() =>
        Assert.Equal("market://details?id=com.lumerra.slots", TBRatevo.MarketAddress(TBRatevo.DefaultPackageId));
}
