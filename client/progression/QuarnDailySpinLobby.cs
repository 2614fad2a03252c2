using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;

using DailySpinResponseData = Client.Protocol.TBNetworkGame.DailySpinResponseData;

namespace Client.Progression;

/// <summary>
/// The lobby's daily spin tile: shown only while the lobby record says the daily spin is ready. Its content (or the
/// tile itself) holds "Game", "Timer", "Texts" and "Button"; a ready tile shows "Game" and hides the other two.
/// </summary>
public class QuarnDailySpinLobbyDisplay : TBComponent
{
    /// <summary>The tile's visible content; without it the tile's own object.</summary>
    public SceneObject? content;

    [NotSetting] public Transform? gameContainer, timerContainer, textsContainer, buttonContainer;

    /// <summary>The tile was last shown in its waiting form.</summary>
    [NotSetting] public bool canUpdate;

    /// <summary>Cleared at creation; nothing else uses it.</summary>
    public static string[] dailySpinValues = [];

    private SceneObject Content => content != null ? content : SceneObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        Transform root = Content.Transform;
        gameContainer = root.Find("Game");
        timerContainer = root.Find("Timer");
        textsContainer = root.Find("Texts");
        buttonContainer = root.Find("Button");
        TBSharedData.dailySpinData.RegisterListener(this, UpdateDisplay);
        dailySpinValues = [];
        UpdateDisplay(TBSharedData.dailySpinData.Value);
    }

    /// <summary>Listener of the lobby record: hidden unless ready; ready shows the game and an active button.</summary>
    public void UpdateDisplay(TBSharedData.DailySpinData? data)
    {
        GridLayout? grid = GetComponent<GridLayout>();
        if (data == null || !data.ready)
        {
            Content.SetActive(false);
            if (grid != null) grid.Reposition();
            return;
        }
        Content.SetActive(true);
        if (grid != null) grid.Reposition();
        if (buttonContainer != null)
        {
            ButtonWidget? button = buttonContainer.SceneObject.GetComponentInChildren<ButtonWidget>(true);
            if (button != null) button.IsEnabled = true;
            UiPanel? panel = Content.GetComponent<UiPanel>();
            if (panel != null) panel.Rebuild();
        }
        if (gameContainer != null) gameContainer.SceneObject.SetActive(true);
        if (timerContainer != null) timerContainer.SceneObject.SetActive(false);
        if (textsContainer != null) textsContainer.SceneObject.SetActive(false);
        if (canUpdate && gameContainer != null)
        {
            BoxCollider? collider = gameContainer.SceneObject.GetComponent<BoxCollider>();
            if (collider != null) collider.Enabled = true;
        }
        canUpdate = false;
    }
}

/// <summary>
/// The tile's start button: fetches today's daily spin (one request at a time), lowers the music and opens the
/// machine, which restores the music when it closes.
/// </summary>
public class QuarnDailySpinLobbyStart : TBComponent
{
    /// <summary>The music volume while the machine is open, at most.</summary>
    public const float LoweredMusic = 0.3f;

    /// <summary>An info request is running.</summary>
    [NotSetting] public bool starting;

    public void OnClick()
    {
        if (starting) return;
        if (!(TBNetworkCore.instance is TBNetworkGame network && network != null))
        {
            Log.Warning("Daily spin: no server client to ask");
            return;
        }
        starting = true;
        network.StartRoutine(network.DailySpinInfo(OnSpinSuccess, OnSpinFailure));
    }

    public void OnSpinSuccess(DailySpinResponseData reply)
    {
        float stored = TBPreferences.GetFloat(TBMusicSource.MusicVolumeKey, TBMusicSource.DefaultVolume);
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.SetVolume(MathF.Min(LoweredMusic, stored), true);
        QuarnDailySpin.dailySpinResponse = reply;
        QuarnDailySpin? machine = GetInstance<QuarnDailySpin>(true);
        // Without a machine nothing would restore the music: it goes back at once.
        if (machine == null)
        {
            Log.Warning("Daily spin: the machine could not be made");
            if (music != null) music.SetVolume(stored, true);
        }
        starting = false;
    }

    public void OnSpinFailure() => starting = false;
}
