using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Reels;

namespace Client.Shell;

/// <summary>
/// A lobby title tile. The server's title list shows, hides and orders the tile's entry (its parent, renamed
/// "&lt;priority as 000&gt;_&lt;base name&gt;" so the sorted layout puts it in place); a click starts the title through its
/// loader scene, or opens the pop-up with the plain and the SAP edition.
/// <para>The position routine runs on the scene's network component (on the tile itself when the scene has none)
/// and ends when the tile is gone.</para>
/// </summary>
public partial class StartGame
{
    /// <summary>Online tiles start server sessions; an offline tile plays without the server paytable.</summary>
    public bool online = true;

    public SoundClip? selectSound;

    /// <summary>Optional: the pop-up offering the plain and the SAP edition.</summary>
    public GamePopup? gamePopup;

    [NotSetting] public SceneObject? screenGlow;
    [NotSetting] public AlphaTween? screenGlowTween;

    /// <summary>The name of the tile's entry as placed in the scene.</summary>
    [NotSetting] public string baseName = "";

    /// <summary>The resolved catalog key.</summary>
    [NotSetting] public string? shortName;

    [NotSetting] public bool priorityApplied;

    /// <summary>The grid layout of the lobby's tile list (on the parent of the tile's entry); may be missing.</summary>
    [NotSetting] public GridLayout? grid;

    /// <summary>The priority a hidden tile gets, so it sorts last.</summary>
    public const float HiddenPriority = 999f;

    public const float PositionInterval = 3f;

    private static readonly WaitSeconds positionWait = new(PositionInterval);

    /// <summary>The preference key of the tile's last applied priority.</summary>
    public string PriorityKey => (shortName ?? "") + "_priority";

    protected override void OnStart()
    {
        var entry = Transform.Parent;
        baseName = ((object?)entry) == null ? SceneObject.Name : entry.SceneObject.Name;
        shortName = GameID > 0 ? TBGameInfo.GameInfo.GetGameShortName(GameID) : GameShortName;
        var glow = Transform.Find("ScreenGlow");
        if (((object?)glow) != null)
        {
            screenGlow = glow.SceneObject;
            screenGlowTween = glow.SceneObject.GetComponent<AlphaTween>();
        }
        var network = TBNetworkCore.instance;
        if (network != null && network.SceneObject.ActiveInHierarchy) network.StartRoutine(UpdatePosition());
        else StartRoutine(UpdatePosition());
        var list = ((object?)entry) == null ? null : entry.Parent;
        grid = ((object?)list) == null ? null : list.SceneObject.GetComponent<GridLayout>();
    }

    // ---- the server's title list ----

    private static TBNetworkCore.GameListData? Entry(string? key)
    {
        var list = levelUnlocks;
        if (list == null || key == null) return null;
        return list.TryGetValue(key, out var entry) ? entry : null;
    }

    /// <summary>True without a list or while cheating; else only when the list holds the key and enables it.</summary>
    public static bool IsEnabled(string? gameShortName)
    {
        if (levelUnlocks == null || TBCheats.cheating) return true;
        var entry = Entry(gameShortName);
        return entry != null && entry.enabled;
    }

    public static bool IsEnabled(int gameID) => IsEnabled(TBGameInfo.GameInfo.GetGameShortName(gameID));

    /// <summary>False without a list, for a missing key or an available title; otherwise locked unless cheating.</summary>
    public static bool IsLocked(string? gameShortName)
    {
        var entry = Entry(gameShortName);
        if (entry == null || entry.available) return false;
        return !TBCheats.cheating;
    }

    public static bool IsLocked(int gameID) => IsLocked(TBGameInfo.GameInfo.GetGameShortName(gameID));

    /// <summary>The name of the level that unlocks the title, or null without a list or entry.</summary>
    public static string? LevelName(string? gameShortName)
    {
        var entry = Entry(gameShortName);
        return entry == null ? null : entry.min_level_name;
    }

    public static string? LevelName(int gameID) => LevelName(TBGameInfo.GameInfo.GetGameShortName(gameID));

    // ---- position ----

    /// <summary>Every 3 s while a title list exists (every frame until then): show or hide, and order.</summary>
    public IEnumerator UpdatePosition()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (!this.isValid()) yield break;
            var list = levelUnlocks;
            if (list != null)
            {
                // A hidden tile keeps the hidden priority, so it sorts last and nothing is written again while it
                // stays hidden; a shown one takes the list's priority.
                // The server's list is keyed by catalog key; a first-generation title is not on it and stays shown.
                bool show = FirstGeneration || IsEnabled(shortName);
                ShowHide(show);
                if (show && shortName != null && list.TryGetValue(shortName, out var entry)) Priority = entry.priority;
                else if (show && FirstGeneration) Priority = FirstGenerationPriority;
                yield return positionWait;
            }
            else
            {
                yield return null;
            }
        }
    }

    /// <summary>The priority of a first-generation title's tile: after the titles of the server's list.</summary>
    public const float FirstGenerationPriority = 998f;

    /// <summary>True for a tile that starts a first-generation title by its id (it has no catalog key).</summary>
    public bool FirstGeneration => GameID > 0 && shortName == null && FirstGenTitles.GetGameName(GameID) != null;

    /// <summary>The last applied priority (0 when none); setting it renames the entry and lays the list out again.</summary>
    public float Priority
    {
        get => TBPreferences.GetFloat(PriorityKey, 0f);
        set => ApplyPriority(value);
    }

    private void ApplyPriority(float value)
    {
        float stored = TBPreferences.GetFloat(PriorityKey, 0f);
        if (stored != value)
        {
            TBPreferences.SetFloat(PriorityKey, value);
            priorityApplied = false;
        }
        else if (priorityApplied)
        {
            return;
        }
        var entry = Transform.Parent;
        if (((object?)entry) != null) entry.SceneObject.Name = value.ToString("000", CultureInfo.InvariantCulture) + "_" + baseName;
        if (grid != null) grid.RepositionLater();
        priorityApplied = true;
    }

    /// <summary>Shows or hides the tile's entry; a hidden tile gets the priority 999.</summary>
    public void ShowHide(bool show)
    {
        var entry = Transform.Parent;
        var target = ((object?)entry) == null ? SceneObject : entry.SceneObject;
        if (target.ActiveSelf != show) target.SetActive(show);
        if (!show) Priority = HiddenPriority;
    }

    // ---- pointer ----

    public void OnHover(bool over)
    {
        if (screenGlow == null || locked) return;
        if (over)
        {
            screenGlow.SetActive(true);
            return;
        }
        if (screenGlowTween != null)
        {
            if (!screenGlowTween.IsForward) screenGlowTween.PlayForward();
            screenGlowTween.ResetToBeginning();
        }
        screenGlow.SetActive(false);
    }

    public void OnClick()
    {
        if (locked || loadingScene) return;
        if (GameID > 0 ? IsLocked(GameID) : IsLocked(GameShortName)) return;
        if (selectSound != null)
        {
            var music = TBMusicSource.instance;
            if (music != null) music.PlaySound(selectSound, false, true, null, 1f);
        }
        if (gamePopup != null)
        {
            gamePopup.Activate();
            return;
        }
        if (online)
        {
            if (GameID > 0)
            {
                TargetGameID = GameID;
                TargetGameShortName = null;
            }
            else
            {
                GameID = 0;
                TargetGameShortName = GameShortName;
            }
        }
        else
        {
            PayoutManager.server_payouts = null;
            gameTypeSS = false;
        }
        StartGameSession();
    }

    /// <summary>Forgets the current game session and changes to the title's scene through its loader scene.</summary>
    public void StartGameSession()
    {
        TBNetworkGame.ResetSession();
        string? scene;
        if (GameID <= 0)
        {
            var row = TBGameInfo.GameInfo.ByKey(GameShortName);
            scene = row == null ? null : row.GameName;
        }
        else
        {
            scene = FirstGenTitles.SceneOf(GameID);
        }
        if (scene == null)
        {
            Log.Error("The tile names no known title (" + (GameID > 0 ? GameID.ToString(CultureInfo.InvariantCulture) : GameShortName) + ")", this);
            TargetGameID = 0;
            TargetGameShortName = null;
            return;
        }
        LoadScene(scene, shortName ?? GameShortName);
    }
}
