namespace Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>A background scene load. It holds at 0.9 while <see cref="AsyncOperation.AllowActivation"/> is false.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string scene, SceneLoadMode mode, Func<bool> build)
    {
        SceneName = scene;
        Mode = mode;
        Build = build;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    internal Func<bool> Build { get; }
    internal int framesLoaded;
}

/// <summary>
/// Scenes by name: built in (a C# builder), or described as data (<see cref="SceneData"/>), also from bundles
/// through <see cref="ExternalSceneSource"/>. A single load replaces every object not kept across loads; an
/// additive load adds the scene's objects.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action> builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> dataScenes = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = new();
    private readonly List<SceneLoadOperation> background = new();
    private (string name, Action build)? pendingSingle;

    internal SceneManager(World world) => this.world = world;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scenes loaded additively after the active one, in load order.</summary>
    public List<string> LoadedScenes { get; } = new();

    /// <summary>Raised after a scene has been built and its objects woken: scene name and mode.</summary>
    public event Action<string, SceneLoadMode>? SceneLoaded;

    /// <summary>Frames a background load takes before it is ready to activate.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    /// <summary>
    /// Extra scene sources consulted for names that are not built in (the bundle layer plugs in here): returns the
    /// scene's data or null.
    /// </summary>
    public Func<string, SceneData?>? ExternalSceneSource { get; set; }

    public void RegisterBuiltIn(string name, Action build)
    {
        if (!builtIn.ContainsKey(name) && !dataScenes.ContainsKey(name)) buildOrder.Add(name);
        builtIn[name] = build;
    }

    public void RegisterBuiltIn(SceneData data)
    {
        if (!builtIn.ContainsKey(data.name) && !dataScenes.ContainsKey(data.name)) buildOrder.Add(data.name);
        dataScenes[data.name] = data;
    }

    /// <summary>True when the scene is part of the build (built in, by name).</summary>
    public bool IsBuiltIn(string name) => builtIn.ContainsKey(name) || dataScenes.ContainsKey(name);

    /// <summary>Built-in scenes in registration order (the build list).</summary>
    public IReadOnlyList<string> BuildOrder => buildOrder;

    /// <summary>True when the scene can be loaded now: built in or offered by an external source.</summary>
    public bool CanLoad(string name) => IsBuiltIn(name) || ExternalSceneSource?.Invoke(name) != null;

    private Action? BuilderFor(string name, SceneData? external)
    {
        if (builtIn.TryGetValue(name, out var b)) return b;
        if (dataScenes.TryGetValue(name, out var d)) return () => SceneBuilder.Build(d);
        if (external != null) return () => SceneBuilder.Build(external);
        return null;
    }

    /// <summary>The builder of a built-in scene or of one an external source offers; null, with an error line, for neither.</summary>
    private Action? LoadableBuilder(string name)
    {
        var b = BuilderFor(name, IsBuiltIn(name) ? null : ExternalSceneSource?.Invoke(name));
        if (b == null) Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build and no bundle offers it.");
        return b;
    }

    /// <summary>
    /// Loads a scene in place of the current one. Inside a frame it happens at the end of the frame; outside, at
    /// once. Returns false (and logs) when no such scene exists.
    /// </summary>
    public bool Load(string name)
    {
        var b = LoadableBuilder(name);
        if (b == null) return false;
        if (world.InFrame) { pendingSingle = (name, b); return true; }
        Activate(name, SceneLoadMode.Single, b);
        return true;
    }

    /// <summary>Adds a scene's objects to the current ones at once.</summary>
    public bool LoadAdditive(string name)
    {
        var b = LoadableBuilder(name);
        if (b == null) return false;
        Activate(name, SceneLoadMode.Additive, b);
        return true;
    }

    /// <summary>Loads in the background; null (and a log line) when the scene does not exist.</summary>
    public SceneLoadOperation? LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
        => LoadAsync(name, mode, null);

    /// <summary>Background load of scene data (from a bundle) under its name.</summary>
    public SceneLoadOperation? LoadAsync(string name, SceneLoadMode mode, SceneData? data)
    {
        Action? b = data != null ? () => SceneBuilder.Build(data) : LoadableBuilder(name);
        if (b == null) return null;
        var op = new SceneLoadOperation(name, mode, () => { Activate(name, mode, b); return true; });
        background.Add(op);
        return op;
    }

    internal void ApplyPendingLoad()
    {
        if (pendingSingle is { } p)
        {
            pendingSingle = null;
            Activate(p.name, SceneLoadMode.Single, p.build);
        }
    }

    internal void AdvanceBackgroundLoads()
    {
        ApplyPendingLoad();
        if (background.Count == 0) return;
        // Background loads complete one at a time, in the order they were started.
        var op = background[0];
        op.framesLoaded++;
        int frames = Math.Max(1, BackgroundLoadFrames);
        if (op.framesLoaded < frames)
        {
            op.SetProgress(0.9f * op.framesLoaded / frames);
            return;
        }
        op.SetProgress(0.9f);
        if (!op.AllowActivation) return;
        background.RemoveAt(0);
        op.Build();
        op.Finish();
    }

    private void Activate(string name, SceneLoadMode mode, Action build)
    {
        if (mode == SceneLoadMode.Single)
        {
            world.DestroySceneObjects(includePersistent: false);
            LoadedScenes.Clear();
            ActiveSceneName = name;
        }
        else
        {
            LoadedScenes.Add(name);
        }
        string previous = ActiveSceneName;
        var roots = SceneBuilder.BuildingScene(name, build);
        foreach (var r in roots)
            if (!r.IsDestroyed) world.RefreshActivation(r);
        // Each handler in its own try: one that throws does not silence the ones after it.
        var handlers = SceneLoaded;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string, SceneLoadMode>)d)(name, mode); }
                catch (Exception e) { Log.Exception(e); }
            }
        _ = previous;
    }
}
