using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The three-stage level-up popup, kept beside the tiered one: stage 1 shows the level name, stage 2 the coin (and
/// gem) reward with a coin effect, stage 3 the raised maximum bet or the newly unlocked title. Its own animation calls
/// <see cref="TBLevelProgressHandleStage"/> at its key frames; <see cref="TBLevelProgressSkipStage"/> skips ahead.
/// It has no template: it exists only where a scene places it, and the message queue uses the tiered popup.
/// </summary>
[TB3D(true)]
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBLevelProgress : TBComponent
{
    /// <summary>The body of a "New Level" message.</summary>
    public sealed class ProgressMessage
    {
        public string? Level { get; set; }
        public string? Coins { get; set; }
        public string? Gems { get; set; }
        public string? Maximum_Bet { get; set; }
        public int[]? Unlocks { get; set; }
    }

    public const string RaisedBetText = "MAX BET\nINCREASED TO";
    public const string UnlockedGameText = "NEW GAME UNLOCKED:\n";
    public const string GameGraphicPrefix = "gamegraphic-";

    /// <summary>Where the animation stands at the start of stage 2 and of stage 3.</summary>
    public const float Stage2Seconds = 3.66666f, Stage3Seconds = 7.883333f;

    /// <summary>Set when a reply raised the maximum bet; the popup shows the new maximum and clears it.</summary>
    public static bool maxBetChanged;

    /// <summary>The pending "New Level" message.</summary>
    public static TBNetworkCore.MessageData? progressMsg;

    public SoundClip? applauseSound;
    public SoundClip? unlockSound;

    /// <summary>The coin effect copied at stage 2.</summary>
    public SceneObject? bonusCoins;

    [NotSetting] public string? thirdStageText;
    [NotSetting] public string? unlockedBet;
    [NotSetting] public string? unlockedGame;
    [NotSetting] public int currentStage = 1;
    [NotSetting] public ProgressMessage? msgData;

    /// <summary>Set once the reward is paid, so a skip and the timer never pay it twice.</summary>
    [NotSetting] public bool paid;

    private static readonly string[] Stage2Skips =
    [
        "Container/Label-Reward", "Container/Label-LevelName", "Container/Label-Congrats",
        "Container/GoldCoinCenter/Label-Amount", "Container/GoldCoinCenter/CoinContainer/Coin",
    ];

    private static readonly string[] Stage3Skips =
    [
        "Container/Label-Reward", "Container/GoldCoinCenter/Label-Amount", "Container/GoldCoinCenter/CoinContainer/Coin",
    ];

    static TBLevelProgress() => EngineReset.Register(() =>
    {
        maxBetChanged = false;
        progressMsg = null;
    });

    /// <summary>
    /// The message handler: takes "New Level" (true), without effect while a message is pending; else keeps it and
    /// starts the popup's routine on the network component.
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData? msg)
    {
        if (msg == null || !string.Equals(msg.Subject, "New Level", StringComparison.Ordinal)) return false;
        if (progressMsg != null) return true;
        progressMsg = msg;
        TBNetworkCore? core = TBNetworkCore.instance;
        if (core != null) core.StartRoutine(ShowLevelProgress());
        else TBStaticRoutineInstance.Instance.StartRoutine(ShowLevelProgress());
        return true;
    }

    /// <summary>Holds the reward back from the shown balance and opens the tier popup of the level (RUBY to DIAMOND).</summary>
    public static IEnumerator ShowLevelProgress()
    {
        yield return TBCore.WaitForReelsets();
        yield return WaitEndOfFrame.Instance;
        TBNetworkCore.MessageData? msg = progressMsg;
        if (msg == null) yield break;
        TBLevelProgressQuarn.ProgressMessage? data = TBLevelProgressQuarn.Parse(msg.Message);
        string level = data == null || data.Level == null ? "" : data.Level;
        string word = level.ToUpperInvariant().Split(' ')[0];
        TBLevelProgressQuarn.SetFlags(false);
        double reward = TBLevelProgressQuarn.Reward(data);
        bool heldBack = reward < TBSharedData.playerBalance.Value;
        if (heldBack) TBSharedData.playerBalance.Value -= reward;
        int tier = word switch { "RUBY" => 1, "SAPPHIRE" => 2, "EMERALD" => 3, "DIAMOND" => 4, _ => 0 };
        // The tier popup shows and pays the message it finds pending: hand this one over.
        if (tier > 0 && TBLevelProgressQuarn.progressMsg == null) TBLevelProgressQuarn.progressMsg = msg;
        progressMsg = null;
        if (tier == 0)
        {
            // No popup pays this reward: give the held-back coins and the balance updates back.
            Log.Warning("Level-up: no popup for the level '" + level + "'; the reward shows at once");
            TBPlayerMessage.MarkAsViewed(msg);
            if (heldBack) TBSharedData.playerBalance.Value += reward;
            TBLevelProgressQuarn.SetFlags(true);
            yield break;
        }
        TBLevelProgressQuarn.OpenTier(tier);
    }

    protected override void OnStart()
    {
        base.OnStart();
        SetSkipEnabled(false);
        TBNetworkCore.MessageData? msg = progressMsg;
        if (msg != null)
        {
            TBPlayerMessage.MarkAsViewed(msg);
            msgData = Parse(msg.Message);
            string[] words = (msgData == null || msgData.Level == null ? "" : msgData.Level).Split(' ');
            TBMusicSource? music = TBMusicSource.instance;
            if (music != null)
            {
                if (words.Length > 1 && words[1] == "40" && applauseSound != null)
                    music.PlaySound(applauseSound, false, true, SceneObject, 1f);
                AudioSource? own = GetComponent<AudioSource>();
                if (own != null && own.clip != null) music.PlaySound(own.clip, false, true, SceneObject, 1f);
            }
            PrepareFirstStage();
            PrepareSecondStage();
            if (maxBetChanged)
            {
                thirdStageText = RaisedBetText;
                float bet = 0f;
                if (msgData != null && msgData.Maximum_Bet != null
                    && !float.TryParse(msgData.Maximum_Bet, NumberStyles.Float, CultureInfo.InvariantCulture, out bet))
                    Log.Warning("Level-up message: the maximum bet '" + msgData.Maximum_Bet + "' is not a number");
                unlockedBet = (float.IsFinite(bet) ? (int)bet : 0).ToString(CultureInfo.InvariantCulture);
            }
            else if (msgData == null || msgData.Unlocks == null || msgData.Unlocks.Length == 0) thirdStageText = null;
            else
            {
                int id = msgData.Unlocks[0];
                thirdStageText = UnlockedGameText + (TBGameInfo.GameInfo.GetGameTitle(id) ?? "").ToUpperInvariant();
                unlockedGame = (TBGameInfo.GameInfo.GetGameName(id) ?? "").ToLowerInvariant();
            }
        }
        else thirdStageText = RaisedBetText;
        progressMsg = null;
        maxBetChanged = false;
    }

    private static ProgressMessage? Parse(string? body)
    {
        TBLevelProgressQuarn.ProgressMessage? p = TBLevelProgressQuarn.Parse(body);
        return p == null ? null : new ProgressMessage
        {
            Level = p.Level, Coins = p.Coins, Gems = p.Gems, Maximum_Bet = p.Maximum_Bet, Unlocks = p.Unlocks,
        };
    }

    public virtual void PrepareFirstStage() =>
        SetLabel("Container/Label-LevelName", (msgData == null || msgData.Level == null ? "" : msgData.Level).ToUpperInvariant());

    public virtual void PrepareSecondStage()
    {
        string coins = msgData == null || msgData.Coins == null ? "" : msgData.Coins;
        int dot = coins.IndexOf('.');
        string coinsText = (dot < 0 ? coins : coins.Substring(0, dot)).ToUpperInvariant();
        string gems = msgData == null || msgData.Gems == null ? "0" : msgData.Gems;
        if (gems == "0")
        {
            SetLabel("Container/GoldCoinCenter/Label-Amount", coinsText);
            return;
        }
        Show("Container/GoldCoinCenter", false);
        Show("Container/GoldCoinLeft", true);
        Show("Ruby", true);
        SetLabel("Container/GoldCoinLeft/Label-Amount", coinsText);
        SetLabel("Ruby/Label-Amount", gems.ToUpperInvariant());
    }

    public virtual void PrepareThirdStage(string text)
    {
        string label;
        if (!string.IsNullOrEmpty(unlockedGame))
        {
            label = "GameUnlock";
            Show("Container/ThirdStage/GameGraphic", true);
            SpriteWidget? graphic = Widget<SpriteWidget>("Container/ThirdStage/GameGraphic");
            if (graphic != null) graphic.spriteName = GameGraphicPrefix + unlockedGame;
            Show("Container/ThirdStage/GameMachine", true);
            Show("Container/ThirdStage/GameCongrats", true);
        }
        else
        {
            label = "BetUnlock";
            Show("Container/ThirdStage/BetValue", true);
            SetLabel("Container/ThirdStage/BetValue", unlockedBet ?? "");
        }
        Show("Container/ThirdStage/" + label, true);
        SetLabel("Container/ThirdStage/" + label, text);
    }

    public virtual void SkipToStage2()
    {
        for (int i = 0; i < Stage2Skips.Length; i++) SkipAnimation(Transform.Find(Stage2Skips[i]), Stage2Seconds);
    }

    public virtual void SkipToStage3()
    {
        if (thirdStageText == null)
        {
            currentStage = 4;
            Close();
            return;
        }
        for (int i = 0; i < Stage3Skips.Length; i++) SkipAnimation(Transform.Find(Stage3Skips[i]), Stage3Seconds);
        StartRoutine(ShowThirdStage());
    }

    /// <summary>Moves a child's animation to <paramref name="seconds"/>: its state animator, else its clip's state.</summary>
    public void SkipAnimation(Transform? child, float seconds)
    {
        if (child == null) return;
        StateAnimator? states = child.SceneObject.GetComponent<StateAnimator>();
        if (states != null)
        {
            states.PlaybackTime = seconds;
            return;
        }
        ClipAnimator? clips = child.SceneObject.GetComponent<ClipAnimator>();
        if (clips == null) return;
        IReadOnlyList<ClipState> all = clips.States;
        if (all.Count > 0) all[0].Time = seconds;
    }

    /// <summary>The animation reached stage <paramref name="id"/> (1 to 3).</summary>
    public void SetStage(int id)
    {
        currentStage = id;
        if (id == 3)
        {
            if (thirdStageText != null) StartRoutine(ShowThirdStage());
            else Close();
        }
        else if (id == 2)
        {
            if (bonusCoins != null)
            {
                Transform? parent = Transform.Parent;
                SceneObject? copy = InstantiateTemplate(bonusCoins, parent);
                if (copy != null)
                {
                    copy.Transform.LocalPosition = bonusCoins.Transform.LocalPosition;
                    copy.Transform.LocalScale = bonusCoins.Transform.LocalScale;
                    copy.Transform.LocalRotation = bonusCoins.Transform.LocalRotation;
                }
                TBStaticRoutineInstance.Instance.StartRoutine(UpdateBalance());
            }
            else UpdateBalanceNow();
        }
        SetSkipEnabled(false);
    }

    private IEnumerator UpdateBalance()
    {
        yield return new WaitSeconds(2f);
        UpdateBalanceNow();
    }

    /// <summary>Pays the reward into the shown balance (counting up) and lets reply balances and the tick through.</summary>
    public void UpdateBalanceNow()
    {
        if (paid) return;
        paid = true;
        TBSharedData.instantBalance = false;
        if (msgData != null)
        {
            string coins = msgData.Coins ?? "";
            if (double.TryParse(coins, NumberStyles.Float, CultureInfo.InvariantCulture, out double reward) && double.IsFinite(reward))
                TBSharedData.playerBalance.Value += reward;
        }
        TBLevelProgressQuarn.SetFlags(true);
    }

    public IEnumerator ShowThirdStage()
    {
        yield return new WaitSeconds(0.5f);
        TBMusicSource? music = TBMusicSource.instance;
        if (unlockSound != null && music != null) music.PlaySound(unlockSound, false, true, SceneObject, 1f);
        Show("Container/GoldCoinCenter", false);
        Show("Container/Label-Reward", false);
        Show("Container/Label-Congrats", false);
        Show("Container/ThirdStage", true);
        PrepareThirdStage(thirdStageText ?? "");
        yield return new WaitSeconds(3.5f);
        Close();
    }

    public void EnableSkip() => SetSkipEnabled(true);

    /// <summary>Goes on to the next stage at once (stage 4: nothing).</summary>
    public void Skip()
    {
        if (currentStage >= 4) return;
        int from = currentStage;
        currentStage += 1;
        if (from == 1) SkipToStage2();
        else if (from == 2) SkipToStage3();
        else Close();
    }

    [NotSetting] public bool closing;

    private void Close()
    {
        if (closing) return;
        closing = true;
        ReleaseWithTransition<TBFadeTransition>();
    }

    protected override void OnDestroy()
    {
        // A popup closed before its payment still pays.
        if (msgData != null) UpdateBalanceNow();
        base.OnDestroy();
    }

    private void SetSkipEnabled(bool on)
    {
        TBLevelProgressSkipStage? skip = GetComponent<TBLevelProgressSkipStage>();
        if (skip != null) skip.Enabled = on;
    }

    private T? Widget<T>(string path) where T : Component
    {
        Transform? child = Transform.Find(path);
        return child == null ? null : child.SceneObject.GetComponent<T>();
    }

    private void SetLabel(string path, string text)
    {
        LabelWidget? label = Widget<LabelWidget>(path);
        if (label != null) label.text = text;
    }

    private void Show(string path, bool on)
    {
        Transform? child = Transform.Find(path);
        if (child != null) child.SceneObject.SetActive(on);
    }
}

/// <summary>The animation's events: each reaches the registered popup.</summary>
public class TBLevelProgressHandleStage : Component
{
    private static void Stage(int id)
    {
        TBLevelProgress? popup = TBComponent.GetInstance<TBLevelProgress>(false);
        if (popup != null) popup.SetStage(id);
    }

    public void ShowFirstStage() => Stage(1);
    public void ShowSecondStage() => Stage(2);
    public void ShowThirdStage() => Stage(3);

    public void EnableSkip()
    {
        TBLevelProgress? popup = TBComponent.GetInstance<TBLevelProgress>(false);
        if (popup != null) popup.EnableSkip();
    }
}

/// <summary>The skip target on the popup: a tap skips one stage and disables it until the animation enables it again.</summary>
public class TBLevelProgressSkipStage : TBComponent
{
    public void OnClick()
    {
        if (!Enabled) return;
        TBLevelProgress? popup = GetInstance<TBLevelProgress>(false);
        if (popup != null) popup.Skip();
        Enabled = false;
    }
}
