using System.Numerics;
using Client.Progression;
using Engine;

namespace Client.Tests.Progression;

/// <summary>
/// A scene, for tests only, that places the three-stage level-up popup as a title scene would: under a UI root, its
/// "Container/…" children, the skip target (a tap area over the whole popup) and the stage animation on the reward
/// label: it fades the label in and, at its key frames, calls the stage relay (skip allowed, second stage, skip
/// allowed, third stage). A skip to the second stage moves that animation to just before its second-stage frame, so
/// the stage begins as it would have (coins paid, target disabled); a skip to the third stage moves it onto its
/// third-stage frame, which the skip itself plays, so that frame does not start the stage a second time.
/// </summary>
public static class ThreeStageScene
{
    public const string Name = "ThreeStageLevelUp";
    public const string PopupPath = "UI Root/LevelProgress", StageAnimationPath = "Container/Label-Reward", StageClip = "Stages";

    /// <summary>Key frames of the stage animation (seconds).</summary>
    public const float FirstSkipAt = 1f, SecondStageAt = 3.7f, SecondSkipAt = 4.5f, ThirdStageAt = 7.883333f, Length = 9f;

    /// <summary>The size of the tap area.</summary>
    public static readonly Vector2 TapSize = new(700, 500);

    public static void Register() => World.Current.Scenes.RegisterBuiltIn(Name, Build);

    private static void Build()
    {
        SceneObject ui = UiScreen.CreateRoot("UI Root", 5, 0f);
        var root = ui.AddChild("LevelProgress");
        root.Layer = 5;
        var container = Child(root, "Container");
        foreach (string name in new[] { "Label-LevelName", "Label-Reward", "Label-Congrats" }) Label(container, name);
        var centre = Child(container, "GoldCoinCenter");
        Label(centre, "Label-Amount");
        Child(Child(centre, "CoinContainer"), "Coin");
        var left = Child(container, "GoldCoinLeft");
        Label(left, "Label-Amount");
        left.SetActive(false);
        var ruby = Child(root, "Ruby");
        Label(ruby, "Label-Amount");
        ruby.SetActive(false);
        var third = Child(container, "ThirdStage");
        foreach (string name in new[] { "GameUnlock", "BetUnlock", "BetValue" }) Label(third, name).SetActive(false);
        var graphic = Child(third, "GameGraphic");
        graphic.AddComponent<SpriteWidget>();
        graphic.SetActive(false);
        Child(third, "GameMachine").SetActive(false);
        Child(third, "GameCongrats").SetActive(false);
        third.SetActive(false);

        // The stage animation and its relay.
        var reward = root.Transform.Find(StageAnimationPath)!.SceneObject;
        reward.AddComponent<TBLevelProgressHandleStage>();
        var clip = new AnimationClip(StageClip)
            .AddCurve("", ClipProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(Length, 1f))
            .AddEvent(FirstSkipAt, nameof(TBLevelProgressHandleStage.EnableSkip))
            .AddEvent(SecondStageAt, nameof(TBLevelProgressHandleStage.ShowSecondStage))
            .AddEvent(SecondSkipAt, nameof(TBLevelProgressHandleStage.EnableSkip))
            .AddEvent(ThirdStageAt, nameof(TBLevelProgressHandleStage.ShowThirdStage));
        var animator = reward.AddComponent<ClipAnimator>();
        animator.AddClip(clip);
        animator.playOnStart = StageClip;

        // The skip target: the whole popup.
        root.AddComponent<BoxCollider>().size = new Vector3(TapSize.X, TapSize.Y, 1);
        root.AddComponent<TBLevelProgressSkipStage>();
        root.AddComponent<CountingPopup>();
    }

    /// <summary>The popup, counting how often its third stage is laid out.</summary>
    public sealed class CountingPopup : TBLevelProgress
    {
        public int thirdStages;

        public override void PrepareThirdStage(string text)
        {
            thirdStages++;
            base.PrepareThirdStage(text);
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = parent.AddChild(name);
        child.Layer = 5;
        return child;
    }

    private static SceneObject Label(SceneObject parent, string name)
    {
        var child = Child(parent, name);
        child.AddComponent<LabelWidget>();
        return child;
    }
}
