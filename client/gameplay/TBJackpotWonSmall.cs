using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// The banner of a jackpot another player won: the server message "Jackpot Notify" about the current title, or about
/// a platinum jackpot of any title. It shows the amount, the winner and the logo of the title for 10 s. One message
/// is in hand at a time.
/// </summary>
[TB3D(true)]
[TBRegisterBase(true)]
[TBTemplate("templates/JackpotWonSmall/JackpotWonSmall")]
[TBBundle("client.bundled_resources", "JackpotWonSmall")]
public class TBJackpotWonSmall : TBComponent
{
    public const string NotifySubject = "Jackpot Notify";

    /// <summary>The children the banner fills.</summary>
    public const string AmountLabel = "amount", PlayerLabel = "player_name", LogoSprite = "game_logo";

    /// <summary>How long the banner stays.</summary>
    public const float ShowSeconds = 10f;

    /// <summary>Holds the banner's children; its own transform when unset.</summary>
    public Transform? container;

    /// <summary>The message shown; null when no banner is up.</summary>
    public static TBNetworkCore.MessageData? jackpotMsg;

    /// <summary>The parsed text of the message last taken for a banner.</summary>
    public static JackpotEvent? evtData;

    /// <summary>
    /// The creation times of the messages already judged to show no banner: they stay queued (taken on every pass)
    /// without being read again on every fixed step.
    /// </summary>
    private static readonly HashSet<long> judged = new();

    static TBJackpotWonSmall() => EngineReset.Register(() =>
    {
        jackpotMsg = null;
        evtData = null;
        judged.Clear();
    });

    /// <summary>The text of a "Jackpot Notify" message.</summary>
    public class JackpotEvent
    {
        public string? game_name;
        public string? player_name;
        public string? won_time;
        public long coins;
        public string? player_id;
        public string? name;
    }

    /// <summary>
    /// The player-message handler: takes every "Jackpot Notify" message. A banner shows only for another player's
    /// jackpot in the current title, or another player's platinum jackpot in any title; while a banner is up, and for
    /// any other message of the subject, the message is taken without one (and offered again later).
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData msg)
    {
        if (msg == null || !string.Equals(msg.Subject, NotifySubject, StringComparison.Ordinal)) return false;
        if (jackpotMsg != null) return true;
        string? shortName = TBGameInfo.GameInfo.GetGameShortName(TBCore.ActiveSceneName);
        // A substring test: it only lets through the messages that may concern this title; the name is compared below.
        if (string.IsNullOrEmpty(shortName) || msg.Message == null || !msg.Message.Contains(shortName, StringComparison.Ordinal)) return true;
        if (judged.Contains(msg.Created_Time)) return true;
        evtData = JackpotJson.Parse<JackpotEvent>(msg.Message, "message " + NotifySubject);
        if (evtData == null)
        {
            // It can never be shown: reported read, so it is not offered (and logged) again.
            TBPlayerMessage.MarkAsViewed(msg);
            return true;
        }
        bool own = string.Equals(evtData.player_id, TBSharedData.currentPlayerID.Value, StringComparison.Ordinal);
        bool elsewhere = !string.Equals(evtData.game_name, shortName, StringComparison.Ordinal);
        bool platinum = string.Equals(evtData.name, "Platinum", StringComparison.Ordinal);
        if (own || (elsewhere && !platinum))
        {
            evtData = null;
            judged.Add(msg.Created_Time);
            return true;
        }
        jackpotMsg = msg;
        GetInstance<TBJackpotWonSmall>();
        return true;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (container == null) container = Transform;
        TBNetworkCore.MessageData? msg = jackpotMsg;
        if (msg != null)
        {
            TBPlayerMessage.MarkAsViewed(msg);
            Fill(container, evtData);
        }
        DelayedRelease(ShowSeconds);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        jackpotMsg = null;
    }

    /// <summary>
    /// Fills the banner's children: the amount, the winner, and the title's logo, a sprite named by the display title
    /// of the title's catalog entry. A title outside the catalog keeps the logo as it is, with a log line.
    /// </summary>
    public static void Fill(Transform root, JackpotEvent? data)
    {
        if (data == null) return;
        SetText(root, AmountLabel, NumberPattern.Format(data.coins, TBJackpotWon.AmountFormat));
        SetText(root, PlayerLabel, data.player_name ?? "");
        SceneObject? logo = DialogParts.FindBelow(root, LogoSprite);
        SpriteWidget? sprite = logo == null ? null : logo.GetComponent<SpriteWidget>();
        if (sprite == null) return;
        TBGameInfo.GameData? row = TBGameInfo.GameInfo.ByKey(data.game_name);
        if (row == null)
        {
            Log.Warning("Jackpot banner: no catalog entry for the title '" + data.game_name + "'; the logo stays as it is");
            return;
        }
        sprite.spriteName = row.GameTitle;
    }

    private static void SetText(Transform root, string name, string text)
    {
        SceneObject? child = DialogParts.FindBelow(root, name);
        LabelWidget? label = child == null ? null : child.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }
}
