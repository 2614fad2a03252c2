using System.Collections;
using System.Globalization;
using System.Text.Json;
using Client.Framework;
using Client.Server;

namespace Client.Progression;

/// <summary>
/// The lobby tile of a mini game. From every mini-game record it shows its ready form (the game and its button),
/// its waiting form (a countdown and texts) or nothing, and it turns the server's prize list into
/// <see cref="bonusValues"/>, which the games read.
/// </summary>
public class QuarnMiniGameDisplay : TBComponent
{
    public enum MiniGameType
    {
        SpinMiniGame = 0,
        PickMiniGame = 1,
        PlayMiniGame = 2,
    }

    /// <summary>One entry of the record's games.</summary>
    public sealed class BonusData
    {
        public bool available;

        /// <summary>Comma-separated integer prizes.</summary>
        public string? values;
    }

    public const int WheelLabels = 15;
    public const string WheelGame = "wheel", PickGame = "scratch";

    /// <summary>The prizes of the game last shown as available.</summary>
    public static string[] bonusValues = [];

    /// <summary>Whose turn it is: 1 the wheel, 2 the pick game, 0 none chosen.</summary>
    public static int activeGame;

    /// <summary>The game whose turn ended last (its congratulation closed): 1, 2, or 0 before the first.</summary>
    public static int lastPlayed;

    public MiniGameType gameType;

    /// <summary>The tile's wheel picture with its prize labels.</summary>
    public SceneObject? wheel;

    /// <summary>Hours below which a waiting tile stays visible.</summary>
    public int timeLimit;

    /// <summary>The tile's visible content; the tile itself when unset.</summary>
    public SceneObject? content;

    [NotSetting] public SceneObject? gameContainer, timerContainer, textsContainer;
    [NotSetting] public Transform? buttonContainer;
    [NotSetting] public DateTime targetTime;
    [NotSetting] public bool canUpdate;

    private static readonly JsonSerializerOptions EntryJson = new() { IncludeFields = true };
    private static readonly WaitSeconds Second = new(1f);

    static QuarnMiniGameDisplay() => EngineReset.Register(() =>
    {
        bonusValues = [];
        activeGame = 0;
        lastPlayed = 0;
    });

    /// <summary>
    /// The turn rule of the lobby mini games: the turn alternates. The first turn is the pick game's; each game's
    /// turn ends when its congratulation closes (<see cref="EndTurn"/>), and the next record gives the turn to the
    /// other game. A ready record whose game of the turn is not available while the other one is passes the turn on,
    /// so that a mini game the server offers is never hidden behind a turn.
    /// </summary>
    public static void ChooseTurn(TBSharedData.MiniGameBonusData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (activeGame == 0) activeGame = lastPlayed == 2 ? 1 : 2;
        if (!record.ready) return;
        if (!Available(record, activeGame) && Available(record, 3 - activeGame)) activeGame = 3 - activeGame;
    }

    /// <summary>Ends the turn of the game that was played (its congratulation closed); the next record chooses anew.</summary>
    public static void EndTurn()
    {
        if (activeGame != 0) lastPlayed = activeGame;
        activeGame = 0;
    }

    private static bool Available(TBSharedData.MiniGameBonusData record, int game)
    {
        BonusData? entry = Entry(record, game == 1 ? WheelGame : PickGame, quiet: true);
        return entry != null && entry.available;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        targetTime = TBCore.UTCNow();
        Transform root = content != null ? content.Transform : Transform;
        gameContainer = Child(root, "Game");
        timerContainer = Child(root, "Timer");
        textsContainer = Child(root, "Texts");
        Transform? button = root.Find("Button");
        buttonContainer = button;
        TBSharedData.miniBonusData.RegisterListener(this, UpdateDisplay);
        bonusValues = [];
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateDisplay(TBSharedData.miniBonusData.Value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(Countdown());
    }

    private SceneObject? Child(Transform root, string name)
    {
        Transform? t = root.Find(name);
        if (t == null) Log.Warning("Mini game tile " + SceneObject.Name + ": no child \"" + name + "\"", SceneObject);
        return t == null ? null : t.SceneObject;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (canUpdate) ShowRemaining();
            yield return Second;
        }
    }

    /// <summary>The countdown shows the time left until <see cref="targetTime"/>.</summary>
    public void ShowRemaining()
    {
        if (timerContainer == null) return;
        TBTimeSpanDisplay? span = timerContainer.GetComponent<TBTimeSpanDisplay>();
        if (span != null) span.displayValue = targetTime - TBCore.UTCNow();
    }

    /// <summary>The games entry of that name as a <see cref="BonusData"/> (round trip through JSON); null when missing or not of that shape.</summary>
    public static BonusData? Entry(TBSharedData.MiniGameBonusData record, string name, bool quiet = false)
    {
        if (record.games == null || !record.games.TryGetValue(name, out JsonElement element)) return null;
        try
        {
            return JsonSerializer.Deserialize<BonusData>(element.GetRawText(), EntryJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            if (!quiet) Log.Warning("Mini game \"" + name + "\": the entry is not a game record (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The prizes of an entry, split at commas.</summary>
    public static string[] Values(BonusData entry) => string.IsNullOrEmpty(entry.values) ? [] : entry.values.Split(',');

    /// <summary>Listener of the mini-game record.</summary>
    public void UpdateDisplay(TBSharedData.MiniGameBonusData? record)
    {
        if (record == null) return;
        ChooseTurn(record);
        if (record.ready) ShowReady(record);
        else ShowWaiting(record);
    }

    private void ShowReady(TBSharedData.MiniGameBonusData record)
    {
        ShowContent(true);
        if (buttonContainer != null)
        {
            ButtonWidget? button = buttonContainer.SceneObject.GetComponent<ButtonWidget>();
            if (button != null) button.IsEnabled = true;
            RefreshPanel();
        }
        if (gameContainer != null) gameContainer.SetActive(true);
        if (timerContainer != null) timerContainer.SetActive(false);
        if (textsContainer != null) textsContainer.SetActive(false);
        if (canUpdate && gameContainer != null)
        {
            BoxCollider? collider = gameContainer.GetComponent<BoxCollider>();
            if (collider != null) collider.Enabled = true;
        }
        canUpdate = false;
        switch (gameType)
        {
            case MiniGameType.PickMiniGame:
                {
                    BonusData? entry = Entry(record, PickGame);
                    if (entry != null && entry.available && activeGame == 2)
                    {
                        ShowContent(true);
                        bonusValues = Values(entry);
                    }
                    else ShowContent(false);
                    break;
                }
            case MiniGameType.SpinMiniGame:
                {
                    BonusData? entry = Entry(record, WheelGame);
                    if (entry != null && entry.available && activeGame == 1)
                    {
                        ShowContent(true);
                        bonusValues = Values(entry);
                        MoveLargestToFront(bonusValues);
                        PopulateWheelAmountHolders();
                    }
                    else ShowContent(false);
                    break;
                }
        }
    }

    private void ShowWaiting(TBSharedData.MiniGameBonusData record)
    {
        targetTime = TBNetworkCore.ServerTimeToDateTime(record.ready_time);
        TimeSpan remaining = targetTime - TBCore.UTCNow();
        int others = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (content != null && child == content) continue;
            if (child.ActiveSelf) others++;
        }
        if (content != null && others > 1 && remaining.Hours >= timeLimit)
        {
            ShowContent(false);
            return;
        }
        ShowContent(true);
        if (buttonContainer != null)
        {
            ButtonWidget? button = buttonContainer.SceneObject.GetComponent<ButtonWidget>();
            if (button != null) button.IsEnabled = false;
            RefreshPanel();
        }
        if (gameContainer != null) gameContainer.SetActive(false);
        if (timerContainer != null) timerContainer.SetActive(true);
        if (textsContainer != null) textsContainer.SetActive(true);
        canUpdate = true;
        bonusValues = [];
        ShowRemaining();
    }

    /// <summary>Shows or hides the content and lays the tile's grid out again.</summary>
    private void ShowContent(bool shown)
    {
        // Without content the tile's own object goes; showing it again starts its countdown anew.
        SceneObject target = content != null ? content : SceneObject;
        if (target.ActiveSelf != shown) target.SetActive(shown);
        GridLayout? grid = GetComponent<GridLayout>();
        if (grid == null && Transform.Parent != null) grid = Transform.Parent.SceneObject.GetComponent<GridLayout>();
        if (grid != null) grid.Reposition();
    }

    private void RefreshPanel()
    {
        UiPanel? panel = GetComponentInParent<UiPanel>();
        if (panel != null) panel.Rebuild();
    }

    /// <summary>For k = 1 … 15 the wheel's label k shows prize (k − 1) mod count.</summary>
    public void PopulateWheelAmountHolders()
    {
        if (wheel == null || bonusValues.Length == 0) return;
        for (int k = 1; k <= WheelLabels; k++)
        {
            Transform? holder = wheel.Transform.Find(HolderPath(k));
            LabelWidget? label = holder == null ? null : holder.SceneObject.GetComponent<LabelWidget>();
            if (label != null) label.text = bonusValues[(k - 1) % bonusValues.Length];
        }
    }

    /// <summary>The tile wheel's label path of slot k (1-based).</summary>
    public static string HolderPath(int k) => "bonus_wheel/Amount_holder" + k.ToString(CultureInfo.InvariantCulture) + "/Amount";

    public static void MoveLargestToFront(string[] values) => QuarnMiniGame.MoveLargestToFront(values);
}
