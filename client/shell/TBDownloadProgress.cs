using System.Collections;
using Client.Server;
using Client.Protocol;

namespace Client.Shell;

/// <summary>The lock queries of the lobby tiles, by title id or catalog key.</summary>
public interface ITitleLocks
{
    bool IsLocked(int gameId);
    bool IsLocked(string? gameShortName);

    /// <summary>The name of the level that unlocks the title, or null.</summary>
    string? LevelName(int gameId);
    string? LevelName(string? gameShortName);
}

/// <summary>
/// Where the download overlay asks whether a title is locked. By default the server's title list of
/// <see cref="StartGame.levelUnlocks"/>: no list, a missing key or an available title is unlocked; any other
/// listed title is locked unless the cheat flag is on. The tile component can plug in its own queries.
/// </summary>
public static class TitleLocks
{
    private static ITitleLocks? current;

    static TitleLocks() => EngineReset.Register(() => current = null);

    public static ITitleLocks Current
    {
        get => current ?? ServerList.Instance;
        set => current = value;
    }

    /// <summary>The tiles' own queries on the server's title list.</summary>
    private sealed class ServerList : ITitleLocks
    {
        public static readonly ServerList Instance = new();
        public bool IsLocked(string? gameShortName) => StartGame.IsLocked(gameShortName);
        public bool IsLocked(int gameId) => StartGame.IsLocked(gameId);
        public string? LevelName(string? gameShortName) => StartGame.LevelName(gameShortName);
        public string? LevelName(int gameId) => StartGame.LevelName(gameId);
    }
}

/// <summary>
/// The overlay of a lobby title tile: locked (0), needs download (1), not available (2), or hidden when the title
/// can be played (3). It looks on one fixed step in six and touches its children only when something changed.
/// Children: "Dark", "ProgressBar" (with a slider), "ProgressBar/Button" (a <see cref="DownloadBundleButton"/>),
/// "ProgressBar/Text"; optional "Barrier", "Level", "LevelLabel", "LevelNameLabel".
/// </summary>
public class TBDownloadProgress : Component
{
    public GameLauncher? startGame;
    public bool reversedProgressBar;
    [NotSetting] public string? gameName;
    [NotSetting] public int delay;
    [NotSetting] public int state = -1;
    [NotSetting] public float progressValue = -1f;
    [NotSetting] public bool loadable;

    private static readonly string[] lockedChildren = { "Barrier", "Level", "LevelLabel", "LevelNameLabel", "Dark" };
    private string? shownLevelName;

    // The cache answer, asked again only when the descriptor changed or a download ran since (the lookup hashes the
    // address, which would make garbage on every check of every tile).
    private BundleData? checkedDescriptor;
    private bool checkedCached;
    private bool sawDownload;

    protected override void OnStart()
    {
        if (startGame == null)
        {
            Log.Warning("Download overlay without its tile", this);
            return;
        }
        // A first-generation title has no catalog row: its id is looked up in the own table as well.
        if (startGame.GameID > 0) gameName = FirstGenTitles.SceneOf(startGame.GameID);
        else if (TBGameInfo.GameInfo.Data.TryGetValue(startGame.GameShortName ?? "", out var row)) gameName = row.GameName;
        if (gameName == null) Log.Warning("Download overlay for an unknown title", this);
        loadable = gameName != null && World.Current.Scenes.IsBuiltIn(gameName);
    }

    protected override void OnFixedStep()
    {
        if (delay > 0)
        {
            delay--;
            return;
        }
        delay = 5;
        if (startGame == null || gameName == null) return;

        var locks = TitleLocks.Current;
        bool byId = startGame.GameID > 0;
        if (byId ? locks.IsLocked(startGame.GameID) : locks.IsLocked(startGame.GameShortName))
        {
            startGame.locked = true;
            Show(0);
            SetLevelName(byId ? locks.LevelName(startGame.GameID) : locks.LevelName(startGame.GameShortName));
            return;
        }
        bool listed = TBNetworkPlayer.gameBundles.ContainsKey(gameName);
        // A first-generation title's bundle is named by its session start, which its loader scene runs: unlisted,
        // its tile starts it all the same.
        if (IsCachedNow(gameName) || (!listed && (loadable || byId)))
        {
            startGame.locked = false;
            Hide();
            return;
        }
        startGame.locked = true;
        Show(listed ? 1 : 2);
        if (TBBundleLoader.IsDownloading(gameName))
        {
            float p = TBBundleLoader.LoadingProgress(gameName);
            if (p == progressValue) return;
            progressValue = p;
            SetSlider(reversedProgressBar ? 1f - p : p);
            SetChild("ProgressBar/Button", false);
            SetChild("ProgressBar/Text", true);
        }
        else if (progressValue != 1f)
        {
            progressValue = 1f;
            SetSlider(1f);
            SetChild("ProgressBar/Button", true);
            SetChild("ProgressBar/Text", false);
            var button = Transform.Find("ProgressBar/Button");
            var download = button == null ? null : button.SceneObject.GetComponent<DownloadBundleButton>();
            if (download != null) download.gameName = gameName;
        }
    }

    private bool IsCachedNow(string name)
    {
        var descriptor = TBBundleLoader.GetDescriptor(name);
        if (descriptor == null) return false;
        bool downloading = TBBundleLoader.IsDownloading(name);
        if (!ReferenceEquals(descriptor, checkedDescriptor) || downloading || sawDownload)
        {
            checkedCached = TBBundleLoader.IsCached(name);
            checkedDescriptor = descriptor;
            sawDownload = downloading;
        }
        return checkedCached;
    }

    /// <summary>Shows the overlay in a state; nothing when it is already in it.</summary>
    public void Show(int newState)
    {
        if (newState == state) return;
        state = newState;
        for (int i = 0; i < lockedChildren.Length; i++) SetChild(lockedChildren[i], newState == 0);
        SetChild("ProgressBar", newState == 1);
    }

    /// <summary>Shows the unlocking level, such as "RUBY 3": the card sprite, the number and the tier name.</summary>
    public void SetLevelName(string? levelName)
    {
        if (levelName == null || levelName == shownLevelName) return;
        shownLevelName = levelName;
        var words = levelName.Split(' ');
        var level = Transform.Find("Level");
        var sprite = level == null ? null : level.SceneObject.GetComponent<SpriteWidget>();
        if (sprite != null) sprite.spriteName = "reserved-card-" + words[0].ToLowerInvariant();
        SetText("LevelLabel", words.Length > 1 ? words[1] : "");
        SetText("LevelNameLabel", words[0].ToUpperInvariant());
    }

    /// <summary>Hides every direct child (the title can be played); nothing when already hidden.</summary>
    public void Hide()
    {
        if (state == 3) return;
        state = 3;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }

    private void SetChild(string path, bool active)
    {
        var child = Transform.Find(path);
        if (child != null && child.SceneObject.ActiveSelf != active) child.SceneObject.SetActive(active);
    }

    private void SetText(string path, string text)
    {
        var child = Transform.Find(path);
        var label = child == null ? null : child.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }

    private void SetSlider(float value)
    {
        var bar = Transform.Find("ProgressBar");
        var slider = bar == null ? null : bar.SceneObject.GetComponent<SliderWidget>();
        if (slider != null) slider.Value = value;
    }
}

/// <summary>The download button of a tile's overlay: fetches the title's bundle as the server lists it.</summary>
public class DownloadBundleButton : Component
{
    [NotSetting] public string? gameName;

    private void OnClick()
    {
        if (string.IsNullOrEmpty(gameName) || !TBNetworkPlayer.gameBundles.TryGetValue(gameName, out var descriptor))
        {
            Log.Warning("No bundle listed for " + (gameName ?? "(none)"), this);
            return;
        }
        TBBundleLoader.Update(new Dictionary<string, BundleData>(StringComparer.Ordinal) { [gameName] = descriptor }, true);
        SceneObject.SetActive(false);
    }
}
