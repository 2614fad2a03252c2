using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Protocol;

namespace Client.Shell;

/// <summary>
/// The loader of a "&lt;Name&gt;Loader" scene: starts the game session of the chosen title (by id for a
/// first-generation title, by catalog key for a server-evaluated one), fetches the strips an unfinished feature
/// needs, loads <see cref="TBSharedData.TargetScene"/> from the build or from the bundle named like it while it shows
/// the download progress, and removes itself behind a fade once the scene is up. Any failure returns to the lobby; after
/// a failed session start the lobby comes up with the no-connection dialog open.
/// <para>While an instance exists a scene entry is under way: titles neither spin nor resume their session.</para>
/// <para>Before it waits for anything the loader checks that it can finish: a title id must be one of the
/// first-generation titles, a key must be a catalog key, and a scene must be built in or described by a bundle;
/// otherwise it logs why and goes back to the lobby at once. A session start that ends without calling back, a
/// bundle without its scene, and the lobby itself failing are handled the same way (the lobby is tried again after
/// <see cref="LobbyRetryDelay"/> seconds instead of reloading its own loader scene without end).</para>
/// </summary>
[TBRegisterBase(true)]
public class TBLevelLoader : TBComponent
{
    /// <summary>Stop all music whenever a scene has finished loading.</summary>
    public bool stopSound = true;

    /// <summary>Load the target scene as soon as the data are prepared.</summary>
    public bool autoLoad = true;

    /// <summary>Remove the loader behind a fade instead of at once.</summary>
    public bool useTransition = true;

    /// <summary>Optional; receives the download progress 0..1.</summary>
    public SliderWidget? progressBar;

    /// <summary>Optional; receives the progress as a whole percentage.</summary>
    public LabelWidget? progressText;

    [NotSetting] public bool dataPrepared;
    [NotSetting] public int currentPreprocessStep;
    [NotSetting] public int totalPreprocessSteps;

    /// <summary>The last scene loaded from a bundle (whose reference is still held); survives scene changes.</summary>
    public static string? lastBundleLoaded;

    /// <summary>Seconds before a failed lobby load is tried again.</summary>
    public static float LobbyRetryDelay = 5f;

    /// <summary>A step has failed; the remaining steps are skipped.</summary>
    [NotSetting] public bool failed;

    /// <summary>The session start failed: the no-connection dialog opens once the lobby is back.</summary>
    [NotSetting] public bool noConnectionInLobby;

    private static readonly WaitSeconds halfSecond = new(0.5f);
    private static readonly WaitSeconds oneSecond = new(1f);
    private static readonly WaitSeconds removeDelay = new(0.1f);

    private Action<string, SceneLoadMode>? sceneLoadedHandler;
    private string? sceneInLoad;

    static TBLevelLoader() => EngineReset.Register(() =>
    {
        lastBundleLoaded = null;
        LobbyRetryDelay = 5f;
    });

    protected override void OnCreate()
    {
        base.OnCreate();
        sceneLoadedHandler = SceneLoaded;
        World.Current.Scenes.SceneLoaded += sceneLoadedHandler;
    }

    protected override void OnDestroy()
    {
        if (sceneLoadedHandler != null) World.Current.Scenes.SceneLoaded -= sceneLoadedHandler;
        sceneLoadedHandler = null;
        base.OnDestroy();
    }

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(TargetScene)) return;
        KeepAcrossScenes(SceneObject);

        if (TargetGameID > 0)
        {
            int id = TargetGameID;
            if (FirstGenTitles.GetGameName(id) == null)
            {
                LoadFailure("Title id " + id.ToString(CultureInfo.InvariantCulture) + " is no first-generation title; back to the lobby");
                return;
            }
            var network = TBNetwork.Instance;
            if (network == null)
            {
                LoadFailure("No network component to start the session of title " + id.ToString(CultureInfo.InvariantCulture));
                return;
            }
            StartRoutine(RunSessionStart(answer => network.StartGameSession(id, "single", null, answer.Success, answer.Failure)));
            return;
        }
        if (TargetGameShortName != null)
        {
            string key = TargetGameShortName;
            if (TBGameInfo.GameInfo.ByKey(key) == null)
            {
                LoadFailure("Unknown title " + key + "; back to the lobby");
                return;
            }
            var network = TBNetwork.Instance;
            if (network == null)
            {
                LoadFailure("No network component to start the session of " + key);
                return;
            }
            StartRoutine(RunSessionStart(answer => network.StartGameSession(key, answer.Success, answer.Failure)));
            return;
        }
        PrepareSession();
    }

    /// <summary>The two callbacks of one session start; the first answer counts, later ones are ignored.</summary>
    private sealed class SessionAnswer(TBLevelLoader loader)
    {
        public bool answered;

        public void Success()
        {
            if (answered) return;
            answered = true;
            loader.PrepareSession();
        }

        public void Failure(string? reason)
        {
            if (answered) return;
            answered = true;
            loader.noConnectionInLobby = true;
            loader.LoadFailure(string.IsNullOrEmpty(reason) ? "The game session could not be started" : reason);
        }
    }

    private IEnumerator RunSessionStart(Func<SessionAnswer, IEnumerator> start)
    {
        var answer = new SessionAnswer(this);
        yield return start(answer);
        // Neither callback came: the session start can't finish any more, so the loader must not wait for ever.
        if (!answer.answered) answer.Failure("The game session start ended without an answer");
    }

    /// <summary>Handler of the engine's scene-loaded notification.</summary>
    public void SceneLoaded(string scene, SceneLoadMode mode)
    {
        if (!this.isValid()) return;
        LevelLoaded();
    }

    /// <summary>The reaction to a finished scene load: music off, and the removal once the target is up.</summary>
    public void LevelLoaded()
    {
        if (!this.isValid()) return;
        if (stopSound)
        {
            var music = TBMusicSource.instance;
            if (music != null) music.StopSound(-1);
        }
        if (!string.IsNullOrEmpty(TargetScene) || !SceneObject.ActiveInHierarchy) return;
        if (noConnectionInLobby && string.Equals(TBCore.ActiveSceneName, LobbyScene, StringComparison.Ordinal))
        {
            // The title could not be opened because the server did not answer as it must: the player learns why here.
            noConnectionInLobby = false;
            ClientServices.Current.Screens.ShowNoConnection();
        }
        StartRoutine(AddTransition());
    }

    /// <summary>Success of the session start: clears the targets and prepares the data.</summary>
    public void PrepareSession()
    {
        TargetGameID = 0;
        TargetGameShortName = null;
        if (failed || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(PrepareData());
    }

    /// <summary>Failure of any step: an error line, the targets cleared, back to the lobby.</summary>
    public void LoadFailure(string? error)
    {
        failed = true;
        Log.Error(string.IsNullOrEmpty(error) ? "Loading failed" : error!, this);
        TargetGameID = 0;
        TargetGameShortName = null;
        if (string.Equals(sceneInLoad, LobbyScene, StringComparison.Ordinal) && this.isValid() && SceneObject.ActiveInHierarchy)
        {
            // The lobby itself failed: its own loader scene would fail the same way at once, so try again later.
            StartRoutine(RetryLobby());
            return;
        }
        LoadLobby();
    }

    private IEnumerator RetryLobby()
    {
        yield return new WaitSeconds(LobbyRetryDelay);
        failed = false;
        TargetScene = LobbyScene;
        LoadNextScene();
    }

    /// <summary>Preprocessing, then the automatic load.</summary>
    public IEnumerator PrepareData()
    {
        yield return StartRoutine(PreprocessGameData());
        if (failed) yield break;
        dataPrepared = true;
        if (autoLoad) LoadNextScene();
    }

    /// <summary>Prepares title data before the scene loads: the strips of an unfinished feature.</summary>
    public virtual IEnumerator PreprocessGameData()
    {
        TBNetworkCore.OrderedMap<object?>? unfinished = null;
        if (TBNetworkGame.unfinishedGorvantis != null)
        {
#if DEBUG
            Log.Info("Preprocess unfinished gorvantis feature");
#endif
            unfinished = TBNetworkGame.unfinishedGorvantis;
        }
        else if (TBNetworkGame.unfinishedFeature != null)
        {
#if DEBUG
            Log.Info("Preprocess unfinished feature");
#endif
            unfinished = TBNetworkGame.unfinishedFeature;
        }
        if (unfinished == null) yield break;
        InitPreprocessProgress(1);
        if (!unfinished.TryGetValue("Reels", out object? value)) yield break;
        var network = TBNetwork.Instance;
        if (network == null)
        {
            LoadFailure("No network component to fetch the strips of the unfinished feature");
            yield break;
        }
        yield return network.GetReelsData(value as string, true, null, LoadFailure);
        IncreasePreprocessProgress();
    }

    public void InitPreprocessProgress(int steps)
    {
        currentPreprocessStep = 0;
        totalPreprocessSteps = steps;
    }

    public void IncreasePreprocessProgress() => currentPreprocessStep++;

    /// <summary>Starts loading <see cref="TBSharedData.TargetScene"/> and clears it in the same step.</summary>
    public void LoadNextScene()
    {
        if (string.IsNullOrEmpty(TargetScene)) return;
        string scene = TargetScene;
        TargetScene = "";
        StartRoutine(LoadSceneAsync(scene));
    }

    /// <summary>Loads a scene from the build, or from the bundle named exactly like it with the download progress.</summary>
    public IEnumerator LoadSceneAsync(string sceneName)
    {
        sceneInLoad = sceneName;
        var scenes = World.Current.Scenes;
        if (scenes.IsBuiltIn(sceneName))
        {
            var op = scenes.LoadAsync(sceneName);
            if (op == null)
            {
                LoadFailure("Scene " + sceneName + " could not be loaded");
                yield break;
            }
            while (!op.IsDone) yield return null;
            yield break;
        }

        if (!TBBundleLoader.IsManaged(sceneName))
        {
            LoadFailure("Scene " + sceneName + " is neither built in nor described by a bundle; back to the lobby");
            yield break;
        }

        // The previous bundle scene's reference goes; for the same scene the new reference is taken first, so the
        // bundle is not unloaded and loaded again in between.
        string? previous = lastBundleLoaded;
        bool same = string.Equals(previous, sceneName, StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(previous) && !same)
        {
            TBBundleLoader.ReleaseBundle(previous!);
            lastBundleLoaded = null;
        }

        bool showProgress = !TBBundleLoader.IsCached(sceneName);
        TBBundleLoader.GetBundle(sceneName, null);
        if (same)
        {
            TBBundleLoader.ReleaseBundle(sceneName);
            lastBundleLoaded = null;
        }

        while (true)
        {
            if (TBBundleLoader.IsAvailable(sceneName))
            {
                string? error = TBBundleLoader.BundleError(sceneName);
                if (!string.IsNullOrEmpty(error))
                {
                    LoadFailure("Bundle " + sceneName + " failed: " + error);
                    TBBundleLoader.ReleaseBundle(sceneName);
                    yield break;
                }
                yield return halfSecond;
                break;
            }
            if (showProgress) DisplayProgress(TBBundleLoader.LoadingProgress(sceneName));
            yield return oneSecond;
        }

        var bundle = TBBundleLoader.GetBundleData(sceneName);
        SceneData? data = bundle == null ? null : bundle.LoadScene(sceneName);
        var load = data != null ? scenes.LoadAsync(sceneName, SceneLoadMode.Single, data) : null;
        if (load == null)
        {
            TBBundleLoader.ReleaseBundle(sceneName);
            LoadFailure("Bundle " + sceneName + " has no scene " + sceneName);
            yield break;
        }
        if (showProgress) DisplayProgress(1f);
        while (!load.IsDone) yield return null;
        lastBundleLoaded = sceneName;
    }

    /// <summary>Shows the download progress: the slider takes it, the label its whole percentage from 1 % on.</summary>
    public virtual void DisplayProgress(float progress)
    {
        if (progressBar != null) progressBar.Value = progress;
        if (progressText == null) return;
        int percent = (int)(progress * 100f);
        if (percent >= 1) progressText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Destroys the loader's scene object at once for the registry.</summary>
    public void RemovePreloader() => SafeDestroy(SceneObject);

    /// <summary>Removes the loader 0.1 s after the target scene has loaded, behind a fade when asked.</summary>
    public IEnumerator AddTransition()
    {
        yield return removeDelay;
        if (useTransition)
        {
            var transition = TBTransition.CreateTransition<TBFadeTransition>(this);
            if (transition != null)
            {
                transition.onTransitionCompleted = RemovePreloader;
                yield break;
            }
        }
        RemovePreloader();
    }
}

/// <summary>Loads a named scene directly (no loader scene, no reset of the shared state): at start or on a click.</summary>
public class SceneLoader : TBComponent
{
    public string sceneName = "";
    public bool onStart;

    protected override void OnStart()
    {
        if (onStart) World.Current.Scenes.Load(sceneName);
    }

    public void OnClick()
    {
        if (Enabled) World.Current.Scenes.Load(sceneName);
    }
}

/// <summary>A development button: "Reset" at the top left reloads the scene "Uvandrel4".</summary>
#pragma warning disable IDE1006 // the component's name is part of the authored content
public class restartLevel : Component
#pragma warning restore IDE1006
{
    public const string SceneName = "Uvandrel4";

    protected override void OnGui()
    {
        if (Gui.Button(new Rect(0, 0, 250, 50), "Reset")) World.Current.Scenes.Load(SceneName);
    }
}

/// <summary>
/// The in-title lobby button: lets the reel sets stop and an open server-side gamble close, then goes back to the
/// lobby. One click only; the button shows its inactive look afterwards.
/// </summary>
public class ReturnToLobby : TBComponent
{
    public void OnClick()
    {
        if (!Enabled) return;
        Enabled = false;
        var button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;
        StartRoutine(FinishAndReturn());
    }

    public IEnumerator FinishAndReturn()
    {
        yield return null;
        var network = TBNetwork.Instance;
        if (network != null && network.online && gameTypeSS)
        {
            yield return network.StartRoutine(WaitForReelsets());
            yield return WaitEndOfFrame.Instance;
            yield return StartRoutine(network.GambleFinishSS());
        }
        TargetGameID = 0;
        LoadLobby();
    }
}
