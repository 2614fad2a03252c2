/*
 * Calls the gameplay's after-spin checks directly and looks at which components they leave in a
 * headless scene. VerifyHighscore leads to coins, fountain, highscore screen and rate prompt,
 * CanTriggerRatevo answers whether the prompt is due, and VerifyAwards shows the queued toasts.
 * The checks read static state (TBSharedData, TBPreferences, TBNetworkGame), so a test fills what
 * it needs after building its SpinScene and before the call. Effects show up over frames, which
 * the tests step through scene.Host.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Social;
using Engine;

namespace Client.Tests.Gameplay;

/// <summary>The checks that follow every change of the player's win: coins, fountain, highscore, rate prompt, award toasts.</summary>
public class AfterSpinChecksTests
{
    /// <summary>
    /// One row: the state and the win going in, then whether a coin cascade, a coin fountain and a
    /// highscore screen must exist one frame later.
    /// </summary>
    public sealed record Case(string Name, bool ServerEvaluated, string SpinType, int FreeGames, bool Gamble, float Win,
        bool Coins, bool Fountain, bool Highscore)
    {
        public override string ToString() => Name;
    }

    // Two reel sets of 5 each: the total bet is 10.
    public static TheoryData<Case> Cases => new()
    {
        new Case("exactly 15 x the bet: coins", true, "normal", 0, false, 150f, true, false, false),
        new Case("just under 15 x: nothing", true, "normal", 0, false, 149.99f, false, false, false),
        new Case("exactly 20 x on a normal spin: coins and the fountain", true, "normal", 0, false, 200f, true, true, false),
        new Case("20 x on a free spin: coins, no fountain", true, "free", 0, false, 200f, true, false, false),
        new Case("an open gamble: nothing", true, "normal", 0, true, 500f, false, false, false),
        new Case("free games left: nothing", true, "normal", 3, false, 500f, false, false, false),
        new Case("server-evaluated: never a highscore", true, "normal", 0, false, 6000f, true, true, false),
        new Case("client-evaluated 6000: a new highscore", false, "normal", 0, false, 6000f, true, true, true),
        new Case("client-evaluated under 5000: no highscore", false, "normal", 0, false, 4999f, true, true, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheChecksOfAWinFollowItsSizeTheSpinAndWhatIsOpen(Case c)
    {
        using var scene = new SpinScene(serverEvaluated: c.ServerEvaluated);
        TitleDialogs.Register();
        // A limit of 0 makes CanTriggerRatevo refuse, so wins of this size (15 x the bet, where
        // the prompt is due from 8 x) do not bring up the rate prompt as well.
        TBPreferences.SetFloat(TBNetworkGame.RatevoPromptLimitKey, 0f);
        scene.Screens.newHighscore = Resources.Load<TBNewHighscore>(TBNewHighscore.TemplatePath);
        // The multiples are taken of both sets' bets together: 5 + 5 = 10, so 150 is 15 x and 200
        // is 20 x.
        scene.R(0).currentBet = 5f;
        scene.R(1).currentBet = 5f;
        TBSharedData.lastSpinType = c.SpinType;
        TBSharedData.freeGames = c.FreeGames;
        // The component merely has to exist to count as an open gamble; 500 is 50 x the bet and
        // must still bring nothing.
        if (c.Gamble) new SceneObject("Gamble").AddComponent<TBGamble>();

        scene.Gameplay.VerifyHighscore(c.Win);
        scene.Host.Frame();

        Assert.Equal((c.Coins, c.Fountain, c.Highscore),
            (TBComponent.InstanceExists<TBCoinCascade>(), TBComponent.InstanceExists<TBCoinFountain>(), TBComponent.InstanceExists<TBNewHighscore>()));
        // The stored score starts at 0 and moves only with the highscore screen, so 4999 leaves it
        // at 0 although it is the larger number.
        Assert.Equal(c.Highscore ? c.Win : 0f, TBSharedData.highestScore);
    }

    [Fact]
    public void ACoinBurstReleasesItselfOnceItsCoinsAreGone()
    {
        using var scene = new SpinScene();
        TitleDialogs.Register();
        // Nothing in this scene has opened a cascade, so the call without arguments has to create
        // one.
        TBCoinCascade cascade = TBComponent.GetInstance<TBCoinCascade>()!;
        // The cascade plays its coins when it starts, before its first frame.
        scene.Host.Frame();
        Assert.True(cascade.GetComponent<ParticleEmitter>()!.IsAlive);
        // RunUntil reports whether the condition came true within the bound of 400, so a cascade
        // that stays fails with the message instead of hanging the run.
        Assert.True(scene.Host.RunUntil(() => !TBComponent.InstanceExists<TBCoinCascade>(), 400), "the cascade stayed");
    }

    [Fact]
    public void TheRatePromptIsAlwaysDueWithOddsZeroAndFollowsTheDrawWithOddsThirty()
    {
        using var scene = new SpinScene();
        // The prompt is due from 8 x the bet: 80 / 10 is exactly 8, 79 / 10 falls short, and a bet
        // of 0 is refused whatever the win.
        Assert.True(scene.Gameplay.CanTriggerRatevo(80f, 10f));
        Assert.False(scene.Gameplay.CanTriggerRatevo(79f, 10f));
        Assert.False(scene.Gameplay.CanTriggerRatevo(80f, 0f));

        TBPreferences.SetInt(TBNetworkGame.RatevoPromptOddsKey, 30);
        Chance.Seed(30);
        // Seeding twice with the same number replays the same draws. Equal lists therefore also
        // show that a call takes exactly one draw and is due when it is 0; an extra draw would
        // shift the later results.
        var got = Enumerable.Range(0, 90).Select(_ => scene.Gameplay.CanTriggerRatevo(80f, 10f)).ToList();
        Chance.Seed(30);
        var draws = Enumerable.Range(0, 90).Select(_ => Chance.Range(0, 30) == 0).ToList();
        Assert.Equal(draws, got);
        // Both outcomes must occur among the 90, or two lists of one repeated value would prove
        // little.
        Assert.Contains(true, got);
        Assert.Contains(false, got);

        // After a rating the limit is 0: never again.
        TBPreferences.SetFloat(TBNetworkGame.RatevoPromptLimitKey, 0f);
        Assert.False(scene.Gameplay.CanTriggerRatevo(1000f, 10f));
    }

    [Fact]
    public void TheRatePromptOpensOnceNothingIsBusyAndCountsOpenOnlyWhenItOpened()
    {
        using var scene = new SpinScene();
        TitleDialogs.Register();
        // A win of 100 is 10 x the total of 10: enough for the prompt at 8 x, but below the 15 x
        // at which coins would appear too.
        scene.R(0).currentBet = 5f;
        scene.R(1).currentBet = 5f;
        TBSharedData.lastSpinType = "normal";

        // No network: the prompt opens nothing, and a later prompt may still come.
        Device.NetworkReachability = Reachability.NotReachable;
        scene.Gameplay.VerifyHighscore(100f);
        scene.Host.Frames(5);
        Assert.False(TBComponent.InstanceExists<TBRatevo>());
        Assert.False(TBNetworkGame.ratevoDialogExists);

        Device.NetworkReachability = Reachability.ViaLocalNetwork;
        scene.Gameplay.VerifyHighscore(100f);
        Assert.True(scene.Host.RunUntil(() => TBComponent.InstanceExists<TBRatevo>(), 20), "the prompt did not open");
        Assert.True(TBNetworkGame.ratevoDialogExists);
    }

    [Fact]
    public void TwoQueuedAwardsShowTwoToastsInTurnAndSpinsWaitForTheEmptyQueue()
    {
        using var scene = new SpinScene();
        TitleDialogs.Register();
        // The texts differ from their keys in one capital, so the label check below can tell a
        // translated name from the bare key.
        TBStrings.loadStringData("awards-test", "{\"Gold Rush\": {\"en\": \"Gold rush\"}, \"Lucky Seven\": {\"en\": \"Lucky seven\"}}", false);
        TBAward.awards = new TBAward.AwardsData
        {
            ["Gold Rush"] = new TBAward.AwardInfo { Name = "Gold Rush", Coins = 2500f },
            ["Lucky Seven"] = new TBAward.AwardInfo { Name = "Lucky Seven", Coins = 700f },
        };
        // The hook must point at this scene's gameplay. VerifyAwards is called by hand just once
        // below, and the second toast has to follow without another call.
        TBAward.verifyAwards = scene.Gameplay.VerifyAwards;
        scene.Screens.awardScreen = Resources.Load<TBAward>(TitleScenes.AwardTemplate);
        TBAward.QueueAward("Gold Rush");
        TBAward.QueueAward("Lucky Seven");
        // A server-evaluated title queues without opening anything itself.
        Assert.False(TBComponent.InstanceExists<TBAward>());
        // No toast is open yet, so the waiting queue alone is what blocks the spin.
        Assert.False(scene.Button.AllowSpin());

        scene.Gameplay.VerifyAwards();
        TBAward first = TBComponent.GetInstance<TBAward>(false, true)!;
        Assert.Equal(("Gold Rush", "Gold rush", "2500 BONUS\nCOINS WON!"), (first.shownKey, Text(first, "Label"), Text(first, "CoinBonus")));
        Assert.True(TBComponent.ModalExists);

        // The variable is not reassigned: a destroyed component compares equal to null, and that
        // ends the wait. The pattern "is null" would bypass this comparison and run into the
        // bound.
        Assert.True(scene.Host.RunUntil(() => first == null, 400), "the first toast stayed");
        TBAward second = TBComponent.GetInstance<TBAward>(false, true)!;
        Assert.True(second != null, "the second toast did not follow");
        Assert.Equal(("Lucky Seven", "Lucky seven"), (second!.shownKey, Text(second, "Label")));
        // An award stays queued while its toast shows and leaves with it, so an empty queue means
        // that the last toast is gone too.
        Assert.Equal(["Lucky Seven"], TBAward.awardQueue);
        Assert.False(scene.Button.AllowSpin());

        Assert.True(scene.Host.RunUntil(() => !TBComponent.InstanceExists<TBAward>(), 400), "the second toast stayed");
        Assert.Empty(TBAward.awardQueue);
        Assert.True(scene.Button.AllowSpin());
    }

    /// <summary>
    /// The child must exist and carry a LabelWidget; otherwise this throws instead of returning
    /// null.
    /// </summary>
    private static string Text(TBAward toast, string child) => toast.Transform.Find(child)!.SceneObject.GetComponent<LabelWidget>()!.text;
}
