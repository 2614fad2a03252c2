/*
 * Drives TBLevelProgress through its stages in two settings: a hand-built object tree, where tests
 * call SetStage or the skip target, and ThreeStageScene, where the stage animation and screen taps
 * do it. The message goes in through the static progressMsg, with maxBetChanged beside it; both
 * must be set before the popup's first frames, which read and clear them. Stage 2 pays the coins,
 * stage 3 shows a raised bet or an unlocked title, and stage 4 closes. Except in the handler's own
 * test, HandleMessage is bypassed, so the balance rises from 100000 by the reward.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Progression;

/// <summary>The three-stage level-up popup placed in a scene: what each stage shows, its sounds and its skips.</summary>
public sealed class ThreeStageLevelUpTests
{
    private static long created = 9000;

    /// <summary>
    /// The reward checks count from this balance of 100000. With instantBalance on, they can
    /// compare right after SetStage(2) without running a frame.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        TBSharedData.playerBalance.Value = 100000;
        TBSharedData.instantBalance = true;
        return host;
    }

    /// <summary>
    /// Amounts are strings inside the JSON, while unlocks is pasted raw between the brackets: "20"
    /// gives [20], the default an empty list. Nothing is escaped, so a quote in an argument would
    /// break the JSON.
    /// </summary>
    private static TBNetworkCore.MessageData NewLevel(string level, string coins, string gems, string maxBet = "500", string unlocks = "") => new()
    {
        Created_Time = ++created, Expiry_Time = long.MaxValue, Subject = "New Level",
        Message = "{\"Level\":\"" + level + "\",\"Coins\":\"" + coins + "\",\"Gems\":\"" + gems + "\",\"Maximum_Bet\":\""
            + maxBet + "\",\"Unlocks\":[" + unlocks + "]}",
    };

    /// <summary>
    /// Walks the path, reusing children that exist and adding those that don't. Widgets and active
    /// state go to the last name alone: "Container/GoldCoinLeft/Label-Amount" becomes an active
    /// label while GoldCoinLeft stays hidden from the call before.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string path, bool active = true, bool label = false, bool sprite = false)
    {
        SceneObject at = parent;
        foreach (string name in path.Split('/'))
        {
            Transform? found = at.Transform.Find(name);
            at = found != null ? found.SceneObject : at.AddChild(name);
        }
        if (label && at.GetComponent<LabelWidget>() == null) at.AddComponent<LabelWidget>();
        if (sprite && at.GetComponent<SpriteWidget>() == null) at.AddComponent<SpriteWidget>();
        at.SetActive(active);
        return at;
    }

    /// <summary>The popup as a scene places it: its "Container/…" children, its stage relay and its skip target.</summary>
    private static TBLevelProgress Popup(SoundClip? applause = null)
    {
        var root = new SceneObject("LevelProgress");
        foreach (string path in new[] { "Container/Label-LevelName", "Container/Label-Reward", "Container/Label-Congrats",
                     "Container/GoldCoinCenter/Label-Amount" })
            Child(root, path, label: true);
        Child(root, "Container/GoldCoinCenter/CoinContainer/Coin");
        // Starts hidden, like the ruby and the third stage, so a test that finds it shown knows
        // the popup turned it on.
        Child(root, "Container/GoldCoinLeft", active: false);
        Child(root, "Container/GoldCoinLeft/Label-Amount", label: true);
        Child(root, "Ruby", active: false);
        Child(root, "Ruby/Label-Amount", label: true);
        Child(root, "Container/ThirdStage", active: false);
        foreach (string name in new[] { "GameUnlock", "BetUnlock", "BetValue" })
            Child(root, "Container/ThirdStage/" + name, active: false, label: true);
        Child(root, "Container/ThirdStage/GameGraphic", active: false, sprite: true);
        Child(root, "Container/ThirdStage/GameMachine", active: false);
        Child(root, "Container/ThirdStage/GameCongrats", active: false);
        root.AddComponent<TBLevelProgressHandleStage>();
        root.AddComponent<TBLevelProgressSkipStage>();
        var popup = root.AddComponent<TBLevelProgress>();
        // Set before the caller runs the first frame, when the popup starts and may play it.
        popup.applauseSound = applause;
        return popup;
    }

    private static string Text(TBLevelProgress popup, string path) => popup.Transform.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// Reads the object's own flag, so a child can count as shown under a hidden parent.
    /// </summary>
    private static bool Shown(TBLevelProgress popup, string path) => popup.Transform.Find(path)!.SceneObject.ActiveSelf;

    /// <summary>
    /// Zero gems put the coins on the centre coin; 3 or 12 gems move them to the left coin and show
    /// the ruby. Decimals are dropped, so "1500.00" reads "1500".
    /// </summary>
    [Theory]
    [InlineData("1500.00", "0", "Container/GoldCoinCenter/Label-Amount", "1500", false)]
    [InlineData("1500.00", "3", "Container/GoldCoinLeft/Label-Amount", "1500", true)]
    [InlineData("25000", "12", "Container/GoldCoinLeft/Label-Amount", "25000", true)]
    public void TheSecondStageShowsTheCoinsOnTheCentreCoinOrBesideTheRuby(string coins, string gems, string coinLabel, string shown, bool ruby)
    {
        using var host = Host();
        TBLevelProgress.progressMsg = NewLevel("Ruby 4", coins, gems);
        TBLevelProgress popup = Popup();
        host.Frames(2);
        Assert.Equal("RUBY 4", Text(popup, "Container/Label-LevelName"));
        Assert.Equal(shown, Text(popup, coinLabel));
        Assert.Equal((!ruby, ruby, ruby), (Shown(popup, "Container/GoldCoinCenter"), Shown(popup, "Container/GoldCoinLeft"), Shown(popup, "Ruby")));
        if (ruby) Assert.Equal(gems, Text(popup, "Ruby/Label-Amount"));
        Assert.Null(TBLevelProgress.progressMsg);
    }

    [Fact]
    public void ARaisedMaximumBetIsTheThirdStageWithItsWholeAmount()
    {
        using var host = Host();
        TBLevelProgress.maxBetChanged = true;
        // The message also carries an unlock, which shows that the raised bet wins when both could
        // fill the third stage. The amount is cut, not rounded: 2500.7 gives "2500".
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0", "2500.7", "20");
        TBLevelProgress popup = Popup();
        host.Frames(2);
        Assert.Equal(("MAX BET\nINCREASED TO", "2500"), (popup.thirdStageText, popup.unlockedBet));
        Assert.False(TBLevelProgress.maxBetChanged);

        // Jumps straight from stage 1. The objects are checked after 0.6 s, and by 5.1 s in all
        // the popup must have closed by itself.
        popup.SetStage(3);
        host.AdvanceSeconds(0.6);
        Assert.True(Shown(popup, "Container/ThirdStage"));
        Assert.False(Shown(popup, "Container/GoldCoinCenter") || Shown(popup, "Container/Label-Reward"));
        Assert.Equal(("MAX BET\nINCREASED TO", "2500"), (Text(popup, "Container/ThirdStage/BetUnlock"), Text(popup, "Container/ThirdStage/BetValue")));
        Assert.False(Shown(popup, "Container/ThirdStage/GameUnlock"));
        host.AdvanceSeconds(4.5);
        Assert.False(TBComponent.InstanceExists<TBLevelProgress>());
    }

    [Fact]
    public void AnUnlockedTitleIsTheThirdStageWithItsNameAndGraphic()
    {
        using var host = Host();
        // The same unlock as in the bet test, but maxBetChanged is left alone, so the title gets
        // the third stage.
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0", "500", "20");
        TBLevelProgress popup = Popup();
        host.Frames(2);
        popup.SetStage(3);
        host.AdvanceSeconds(0.6);
        Assert.Equal("NEW GAME UNLOCKED:\nTESSOVE", Text(popup, "Container/ThirdStage/GameUnlock"));
        SpriteWidget graphic = popup.Transform.Find("Container/ThirdStage/GameGraphic")!.SceneObject.GetComponent<SpriteWidget>()!;
        Assert.Equal(("gamegraphic-tessove", true), (graphic.spriteName, graphic.SceneObject.ActiveSelf));
        Assert.True(Shown(popup, "Container/ThirdStage/GameMachine") && Shown(popup, "Container/ThirdStage/GameCongrats"));
        Assert.False(Shown(popup, "Container/ThirdStage/BetUnlock"));
    }

    [Fact]
    public void WithNeitherAThirdStageClosesAtOnceAndTheRewardIsPaidOnce()
    {
        using var host = Host();
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0");
        TBLevelProgress popup = Popup();
        host.Frames(2);
        Assert.Null(popup.thirdStageText);
        // Entering stage 2 pays 1000 on top of 100000. The last check shows that going on to stage
        // 3 and closing does not pay again.
        popup.SetStage(2);
        Assert.Equal(101000, TBSharedData.playerBalance.Value);
        popup.SetStage(3);
        host.AdvanceSeconds(1.5);
        Assert.False(TBComponent.InstanceExists<TBLevelProgress>());
        Assert.Equal(101000, TBSharedData.playerBalance.Value);
    }

    /// <summary>
    /// The number must be exactly 40: 4 is not enough, and 400 merely begins with it.
    /// </summary>
    [Theory]
    [InlineData("RUBY 40", true)]
    [InlineData("RUBY 4", false)]
    [InlineData("SAPPHIRE 400", false)]
    public void LevelFortyPlaysTheApplause(string level, bool applause)
    {
        using var host = Host();
        var music = new SceneObject("Music").AddComponent<TBMusicSource>();
        host.Frame();
        // A WAV header takes 44 bytes, with the sample rate at offset 24 and the byte rate at 28.
        // At 1000 bytes a second the 3000 data bytes last 3 s, so the clip is still playing after
        // two frames.
        var wav = new byte[44 + 3000];
        BitConverter.GetBytes(1000).CopyTo(wav, 24);
        BitConverter.GetBytes(1000).CopyTo(wav, 28);
        SoundClip clap = new("applause", wav, "wav");
        TBLevelProgress.progressMsg = NewLevel(level, "1000", "0");
        Popup(clap);
        host.Frames(2);
        AudioSource effect = music.GetEffectSource()!;
        // Comparing the clip keeps another sound on the same source from passing as the applause.
        Assert.Equal(applause, effect.IsPlaying && ReferenceEquals(effect.clip, clap));
    }

    [Fact]
    public void EachSkipAdvancesOneStageAndTheTargetWaitsForTheAnimationToEnableIt()
    {
        using var host = Host();
        TBLevelProgress.maxBetChanged = true;
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0", "900");
        TBLevelProgress popup = Popup();
        // The reward label's animation, which a skip moves on.
        var rewardClips = popup.Transform.Find("Container/Label-Reward")!.SceneObject.AddComponent<ClipAnimator>();
        // The test does not wait for the event at 10 s; it looks at where each skip puts this
        // clip's time.
        rewardClips.AddClip(new AnimationClip("Reward").AddEvent(10f, "Noop"));
        host.Frames(2);
        TBLevelProgressSkipStage skip = popup.GetComponent<TBLevelProgressSkipStage>()!;
        TBLevelProgressHandleStage relay = popup.GetComponent<TBLevelProgressHandleStage>()!;
        Assert.False(skip.Enabled);

        skip.OnClick();
        Assert.Equal(1, popup.currentStage);                       // disabled: nothing
        // Called by hand, as no stage animation runs here. A skip disables the target again, so
        // this is needed before each click.
        relay.EnableSkip();
        skip.OnClick();
        Assert.Equal((2, false), (popup.currentStage, skip.Enabled));
        Assert.Equal(TBLevelProgress.Stage2Seconds, rewardClips.States[0].Time, 3);

        relay.EnableSkip();
        skip.OnClick();
        Assert.Equal(3, popup.currentStage);
        Assert.Equal(TBLevelProgress.Stage3Seconds, rewardClips.States[0].Time, 3);
        host.AdvanceSeconds(0.6);
        Assert.True(Shown(popup, "Container/ThirdStage"));

        relay.EnableSkip();
        skip.OnClick();
        // Stage 4 has nothing to show: reaching it starts the closing, which is over within 1.5 s.
        Assert.Equal(4, popup.currentStage);
        host.AdvanceSeconds(1.5);
        Assert.False(TBComponent.InstanceExists<TBLevelProgress>());
    }

    [Fact]
    public void TheHandlerTakesOnlyNewLevelMessagesAndOpensTheTierPopupWithoutEvents()
    {
        using var host = Host();
        World.Current.Scenes.RegisterBuiltIn("Tessove", () => { });
        World.Current.Scenes.Load("Tessove");
        // False refuses the message, and true takes it even when it opens no popup of its own, as
        // with the second level below.
        Assert.False(TBLevelProgress.HandleMessage(new TBNetworkCore.MessageData { Subject = "Gift" }));
        TBNetworkCore.MessageData msg = NewLevel("SAPPHIRE 2", "5000", "0");
        Assert.True(TBLevelProgress.HandleMessage(msg));
        Assert.True(TBLevelProgress.HandleMessage(NewLevel("RUBY 9", "1", "0")));   // one at a time
        host.Frames(4);
        Assert.True(TBComponent.InstanceExists<TBLevelProgressSapphire>());
        // HandleMessage takes the reward off the balance: 100000 - 5000 = 95000. The second
        // message's single coin is not deducted, or this would be 94999.
        Assert.Equal(100000 - 5000, TBSharedData.playerBalance.Value);
        Assert.Null(TBLevelProgress.progressMsg);
    }

    /// <summary>
    /// Set progressMsg before calling this, because the two frames after the load already read it.
    /// </summary>
    private static TBLevelProgress OpenScene(HeadlessHost host)
    {
        ThreeStageScene.Register();
        World.Current.Scenes.Load(ThreeStageScene.Name);
        host.Frames(2);
        SceneObject? root = SceneObject.Find(ThreeStageScene.PopupPath);
        Assert.True(root != null, "the scene places no popup");
        return root!.GetComponent<TBLevelProgress>()!;
    }

    /// <summary>
    /// The state's Time tells how far the stage animation has come; a missing path or clip throws.
    /// </summary>
    private static ClipState StageAnimation(TBLevelProgress popup) =>
        popup.Transform.Find(ThreeStageScene.StageAnimationPath)!.SceneObject.GetComponent<ClipAnimator>()![ThreeStageScene.StageClip]!;

    /// <summary>
    /// Goes through the host's input at the middle of the screen, so the skip target has to be hit
    /// there, unlike with a direct OnClick.
    /// </summary>
    private static void Tap(HeadlessHost host) => host.Click(host.ScreenSize.X / 2f, host.ScreenSize.Y / 2f);

    [Fact]
    public void InTheSceneTheStageAnimationAloneRunsTheThreeStagesAndPaysTheRewardOnce()
    {
        using var host = Host();
        TBLevelProgress.maxBetChanged = true;
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0", "900");
        TBLevelProgress popup = OpenScene(host);
        Assert.Equal((1, "RUBY 5"), (popup.currentStage, Text(popup, "Container/Label-LevelName")));

        // With no tap and no SetStage, the clip alone moves the stages. The checks fall at about
        // 3.9 s, 8.6 s and 12.6 s: in stage 2, in stage 3 and after the close.
        host.AdvanceSeconds(3.9);
        Assert.Equal((2, 101000L), (popup.currentStage, (long)TBSharedData.playerBalance.Value));
        Assert.False(Shown(popup, "Container/ThirdStage"));

        host.AdvanceSeconds(4.7);
        Assert.Equal(3, popup.currentStage);
        Assert.True(Shown(popup, "Container/ThirdStage"));
        Assert.Equal("900", Text(popup, "Container/ThirdStage/BetValue"));
        Assert.Equal(1, ((ThreeStageScene.CountingPopup)popup).thirdStages);

        host.AdvanceSeconds(4);
        Assert.False(TBComponent.InstanceExists<TBLevelProgress>());
        Assert.Equal(101000, TBSharedData.playerBalance.Value);
    }

    [Fact]
    public void InTheSceneATapSkipsOneStageOnlyOnceTheAnimationAllowsIt()
    {
        using var host = Host();
        TBLevelProgress.maxBetChanged = true;
        TBLevelProgress.progressMsg = NewLevel("RUBY 5", "1000", "0", "900");
        TBLevelProgress popup = OpenScene(host);

        Tap(host);
        Assert.Equal(1, popup.currentStage);                       // before the animation allows a skip: nothing
        // The extra 0.2 s puts the tap just after the animation has enabled the skip.
        host.AdvanceSeconds(ThreeStageScene.FirstSkipAt + 0.2);
        Tap(host);
        host.AdvanceSeconds(0.1);
        Assert.Equal((2, 101000L), (popup.currentStage, (long)TBSharedData.playerBalance.Value));
        // The skip moved the stage animation on to the second stage, whose own frame then began it.
        Assert.InRange(StageAnimation(popup).Time, TBLevelProgress.Stage2Seconds, ThreeStageScene.SecondSkipAt);
        Tap(host);
        Assert.Equal(2, popup.currentStage);                       // the stage change disabled the target again

        // The clip stands near SecondStageAt, so the difference plus 0.2 s carries it just past
        // SecondSkipAt.
        host.AdvanceSeconds(ThreeStageScene.SecondSkipAt - ThreeStageScene.SecondStageAt + 0.2);
        Tap(host);
        Assert.Equal(3, popup.currentStage);
        // The lower bound shows that the skip moved the clip on, since playing alone would have
        // left it shortly after SecondSkipAt.
        Assert.InRange(StageAnimation(popup).Time, ThreeStageScene.ThirdStageAt, ThreeStageScene.Length);
        host.AdvanceSeconds(0.6);
        Assert.True(Shown(popup, "Container/ThirdStage"));
        Assert.Equal(1, ((ThreeStageScene.CountingPopup)popup).thirdStages);   // once, not again from its own frame
        host.AdvanceSeconds(4);
        Assert.False(TBComponent.InstanceExists<TBLevelProgress>());
        // Stage 2 was reached by the skip and then by the animation's own frame, yet the 1000
        // coins are paid once.
        Assert.Equal(101000, TBSharedData.playerBalance.Value);
    }
}
