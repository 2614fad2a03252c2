using System.Collections;
using System.Globalization;
using System.Text.Json;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The level-up popup of the current titles and the base of the five tier popups. Once the reels stand and no award
/// is queued it takes the level's reward back out of the shown balance, opens the popup of the level's tier, reports
/// the level-up, pays the reward with a count-up after 2 s and closes 4 s later. A popup closed earlier pays at once.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBLevelProgressQuarn : TBComponent
{
    /// <summary>The body of a "New Level" message.</summary>
    public class ProgressMessage
    {
        public string? Level { get; set; }
        public string? Coins { get; set; }
        public string? Gems { get; set; }
        public string? Maximum_Bet { get; set; }
        public int[]? Unlocks { get; set; }
    }

    /// <summary>Where the tier popups show the reward and the level number.</summary>
    public const string RewardLabelPath = "backElements/bonusCoinsHolder/bonusCoins/bonusCoinsAmount";
    public const string LevelLabelPath = "frontElements/levelNumber";

    /// <summary>Seconds from the opening to the payment, and from the payment to the closing.</summary>
    public const float PaySeconds = 2f, CloseSeconds = 4f;

    /// <summary>The tier words in tier order (tier number = index + 1).</summary>
    public static readonly string[] TierWords = ["RUBY", "SAPPHIRE", "EMERALD", "DIAMOND", "HIGHROLLER"];

    /// <summary>The "New Level" message whose popup is pending; null when idle.</summary>
    public static TBNetworkCore.MessageData? progressMsg;

    /// <summary>Set when a reply raised the maximum bet; the popup clears it when it starts.</summary>
    public static bool maxBetChanged;

    /// <summary>The parsed body this popup shows.</summary>
    [NotSetting]
    public ProgressMessage? msgData;

    /// <summary>Set once this popup has paid its reward.</summary>
    private bool paid;

    /// <summary>Set when this popup paused the music; only then does its closing resume it.</summary>
    private bool pausedMusic;

    static TBLevelProgressQuarn() => EngineReset.Register(() =>
    {
        maxBetChanged = false;
        progressMsg = null;
    });

    /// <summary>Reads a message body; null (with a log line) when it is not a level-up body.</summary>
    public static ProgressMessage? Parse(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            return JsonSerializer.Deserialize<ProgressMessage>(body);
        }
        catch (JsonException e)
        {
            Log.Warning("Level-up message: unreadable body (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The reward as a number; 0 (with a log line) when it is not a decimal number.</summary>
    public static double Reward(ProgressMessage? data)
    {
        string coins = data == null || data.Coins == null ? "" : data.Coins;
        if (double.TryParse(coins, NumberStyles.Float, CultureInfo.InvariantCulture, out double reward)) return reward;
        Log.Warning("Level-up message: the reward '" + coins + "' is not a number; nothing is paid");
        return 0;
    }

    /// <summary>The second word of the upper-cased level name; empty without one.</summary>
    public static string LevelNumber(ProgressMessage? data)
    {
        string[] words = (data == null || data.Level == null ? "" : data.Level).ToUpperInvariant().Split(' ');
        return words.Length > 1 ? words[1] : "";
    }

    /// <summary>The popup of a tier number (1 to 5): the registered one, or a new one.</summary>
    internal static TBLevelProgressQuarn? OpenTier(int tier) => tier switch
    {
        1 => GetInstance<TBLevelProgressRuby>(true, true),
        2 => GetInstance<TBLevelProgressSapphire>(true, true),
        3 => GetInstance<TBLevelProgressEmerald>(true, true),
        4 => GetInstance<TBLevelProgressDiamond>(true, true),
        _ => GetInstance<TBLevelProgressDiamondElite>(true, true),
    };

    internal static void SetFlags(bool on)
    {
        TBNetworkCore? core = TBNetworkCore.instance;
        if (core == null) return;
        core.updateBalance = on;
        if (core is TBNetworkGame game && game != null) game.canTick = on;
    }

    /// <summary>Opens the tier popup of the pending message once the reels stand and the award queue is empty.</summary>
    public static IEnumerator ShowLevelProgress()
    {
        yield return TBCore.WaitForReelsets();
        while (TBAward.QueuedAwards > 0) yield return null;
        // One popup at a time: a popup of the same tier still open would otherwise swallow this one.
        while (InstanceExists<TBLevelProgressQuarn>()) yield return null;
        yield return WaitEndOfFrame.Instance;

        TBNetworkCore.MessageData? msg = progressMsg;
        if (msg == null) yield break;
        ProgressMessage? data = Parse(msg.Message);
        string level = data == null || data.Level == null ? "" : data.Level;
        string[] words = level.ToUpperInvariant().Split(' ');
        int tier = Array.IndexOf(TierWords, words[0]) + 1;
        if (data == null || tier == 0)
        {
            Log.Warning("Level-up message: unknown level '" + level + "'; no popup");
            TBPlayerMessage.MarkAsViewed(msg);
            progressMsg = null;
            yield break;
        }

        SetFlags(false);
        double reward = Reward(data);
        bool heldBack = reward < TBSharedData.playerBalance.Value;
        if (heldBack) TBSharedData.playerBalance.Value -= reward;

        if (OpenTier(tier) == null)
        {
            // No popup to show the reward and let the balance go on: it ends as an unknown tier does, and the
            // reward held back from the shown balance is shown again.
            Log.Warning("Level-up: the popup of " + words[0] + " cannot be opened; no popup");
            if (heldBack) TBSharedData.playerBalance.Value += reward;
            SetFlags(true);
            TBPlayerMessage.MarkAsViewed(msg);
            progressMsg = null;
            yield break;
        }

        long.TryParse(words.Length > 1 ? words[1] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out long n);
        ClientServices services = ClientServices.Current;
        if (services.MobileAnalytics != null) services.MobileAnalytics.LevelUp((tier - 1) * 1000L + n);
        if (services.Attribution != null)
            services.Attribution.TrackRichEvent("af_level_achieved", new Dictionary<string, string>
            {
                ["af_level"] = tier.ToString(CultureInfo.InvariantCulture),
                ["af_param_1"] = level,
                ["af_param_2"] = TBCore.ActiveSceneName,
            });
    }

    protected override void OnStart()
    {
        base.OnStart();
        TBNetworkCore.MessageData? msg = progressMsg;
        if (msg != null)
        {
            TBPlayerMessage.MarkAsViewed(msg);
            msgData = Parse(msg.Message);
            PlayLevelUpSound();
            SetLabel(RewardLabelPath, msgData == null || msgData.Coins == null ? "" : msgData.Coins);
            SetLabel(LevelLabelPath, LevelNumber(msgData));
            StartRoutine(UpdateBalance());
        }
        progressMsg = null;
        maxBetChanged = false;
    }

    /// <summary>
    /// Pauses the music and plays the clip of the popup's own audio source once on the effect channel; the sound
    /// ends with the popup.
    /// </summary>
    private void PlayLevelUpSound()
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (music == null) return;
        music.Pause();
        pausedMusic = true;
        AudioSource? sound = GetComponent<AudioSource>();
        if (sound != null && sound.clip != null) music.PlaySound(sound.clip, false, true, SceneObject, 1f);
    }

    private void SetLabel(string path, string text)
    {
        Transform? child = Transform.Find(path);
        LabelWidget? label = child == null ? null : child.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }

    /// <summary>Pays the reward after 2 s and closes the popup 4 s later.</summary>
    public IEnumerator UpdateBalance()
    {
        yield return new WaitSeconds(PaySeconds);
        UpdateBalanceNow();
        yield return new WaitSeconds(CloseSeconds);
        Release();
    }

    /// <summary>Pays the reward into the shown balance (counting up) and lets reply balances and the tick through again.</summary>
    public void UpdateBalanceNow()
    {
        if (paid) return;
        paid = true;
        TBSharedData.instantBalance = false;
        TBSharedData.playerBalance.Value += Reward(msgData);
        SetFlags(true);
    }

    protected override void OnDestroy()
    {
        if (pausedMusic)
        {
            pausedMusic = false;
            TBMusicSource? music = TBMusicSource.instance;
            if (music != null) music.Resume();
        }
        // A popup closed before the payment still pays.
        if (msgData != null) UpdateBalanceNow();
        base.OnDestroy();
    }
}

[TBTemplate("templates/LevelProgress/LevelProgressRuby")]
[TBBundle("client.bundled_resources", "LevelProgressRuby")]
public class TBLevelProgressRuby : TBLevelProgressQuarn { }

[TBTemplate("templates/LevelProgress/LevelProgressSapphire")]
[TBBundle("client.bundled_resources", "LevelProgressSapphire")]
public class TBLevelProgressSapphire : TBLevelProgressQuarn { }

[TBTemplate("templates/LevelProgress/LevelProgressEmerald")]
[TBBundle("client.bundled_resources", "LevelProgressEmerald")]
public class TBLevelProgressEmerald : TBLevelProgressQuarn { }

[TBTemplate("templates/LevelProgress/LevelProgressDiamond")]
[TBBundle("client.bundled_resources", "LevelProgressDiamond")]
public class TBLevelProgressDiamond : TBLevelProgressQuarn { }

[TBTemplate("templates/LevelProgress/LevelProgressDiamondElite")]
[TBBundle("client.bundled_resources", "LevelProgressDiamondElite")]
public class TBLevelProgressDiamondElite : TBLevelProgressQuarn { }

/// <summary>A tier popup nothing opens.</summary>
[TBTemplate("templates/LevelProgress/LevelProgressHighRoller")]
public class TBLevelProgressHighRoller : TBLevelProgressQuarn { }
