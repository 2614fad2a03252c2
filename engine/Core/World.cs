namespace Engine;

/// <summary>
/// The running game: scene objects, live components, routines, the destruction queue and scene loading.
/// One frame, in order:
/// 1. time advances by the frame delta; a pending single scene load is applied;
/// 2. start hooks of components that have not started;
/// 3. fixed steps (0.02 s each, as many as the accumulated time holds, at most <see cref="Time.MaxFixedStepsPerFrame"/>):
///    start hooks of new components, fixed-step hooks, then routines waiting for a fixed step;
/// 4. input: pointer messages (press, release, click, hover) to the object under the pointer;
/// 5. start hooks of new components, then frame hooks;
/// 6. routines waiting for the next frame, seconds, conditions or operations;
/// 7. late-frame hooks; 8. the immediate-mode GUI pass; 9. the draw list is built;
/// 10. routines waiting for the end of the frame;
/// 11. objects destroyed this frame are removed (disable and destruction hooks), background loads advance.
/// </summary>
public sealed class World
{
    private static World? current;

    public static World Current => current ??= new World();

    static World() => EngineReset.Register(() => { current?.Teardown(); current = null; });

    private readonly List<SceneObject> roots = new(64);
    private readonly List<Component> live = new(256);
    private bool liveDirty;
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, long ticks)> delayedDestroy = new();
    private long fixedAccumulator;
    internal int wakeSuspended;
    internal string? buildingScene;
    // Enabled light tints: the draw list looks for them above its renderers only while there is one.
    internal int lightTints;
    private readonly List<SceneObject> builtObjects = new();
    private readonly List<List<SceneObject>> walkPool = new();
    private int walkDepth;
    private bool inFrame;

    internal RoutineScheduler Routines { get; } = new();
    public SceneManager Scenes { get; }
    public RenderList DrawList { get; } = new();

    /// <summary>Meshes submitted directly for the current frame (<see cref="Graphics.DrawMesh"/>); emptied when a
    /// frame begins.</summary>
    public MeshSubmissions Submissions { get; } = new();
    public Pointer Pointer { get; } = new();

    /// <summary>When set, the frame counts its main-thread allocations by site into it (a measuring run).</summary>
    public AllocationProbe? AllocationProbe
    {
        get => probe;
        set { probe = value; Routines.Probe = value; }
    }
    private AllocationProbe? probe;

    /// <summary>Called after the frame hooks and before drawing, by the window host (audio, picking backends).</summary>
    public event Action? AfterFrame;

    private World()
    {
        Scenes = new SceneManager(this);
    }

    public int LiveComponentCount => live.Count;
    public int RootCount => roots.Count;

    // ---- object bookkeeping ----

    internal void AddRoot(SceneObject so)
    {
        if (!roots.Contains(so)) roots.Add(so);
        if (wakeSuspended > 0) NoteBuilt(so);
    }

    /// <summary>Remembers an object made or changed while a scene builds; its tree wakes when the build ends.</summary>
    private void NoteBuilt(SceneObject so)
    {
        if (!builtObjects.Contains(so)) builtObjects.Add(so);
    }

    /// <summary>The distinct roots of everything made or changed during a scene build, in order, and forgets them.</summary>
    internal List<SceneObject> TakeBuiltRoots()
    {
        var result = new List<SceneObject>();
        foreach (var o in builtObjects)
        {
            if (o.IsDestroyed || o.IsInTemplate) continue;
            var root = o.RawTransform.Root.Owner;
            if (!root.IsDestroyed && !result.Contains(root)) result.Add(root);
        }
        builtObjects.Clear();
        return result;
    }

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal IEnumerable<SceneObject> Roots()
    {
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) yield return roots[i];
    }

    /// <summary>Every live object, depth first from the roots in order.</summary>
    internal IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            yield return t.Owner;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    // ---- activation ----

    internal void AwakeComponent(Component c)
    {
        if (c.awake || c.IsDestroyed) return;
        if (wakeSuspended > 0) { NoteBuilt(c.Owner); return; }
        c.awake = true;
        c.liveIndex = live.Count;
        live.Add(c);
        try { c.OnCreate(); } catch (Exception e) { Log.Exception(e, c); }
        if (!c.IsDestroyed && c.EnabledRaw && c.Owner.ActiveInHierarchy && !c.enableDelivered)
        {
            c.enableDelivered = true;
            try { c.OnEnable(); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>Brings the hooks of an object's subtree in line with its activity.</summary>
    internal void RefreshActivation(SceneObject so)
    {
        if (wakeSuspended > 0) { NoteBuilt(so); return; }
        // A snapshot of the subtree (hooks may activate, create or move objects), from a pool: no garbage.
        if (walkDepth == walkPool.Count) walkPool.Add(new List<SceneObject>(64));
        var objs = walkPool[walkDepth++];
        objs.Clear();
        try
        {
            Collect(so.RawTransform, objs);
            for (int i = 0; i < objs.Count; i++)
            {
                var o = objs[i];
                if (o.IsDestroyed) continue;
                bool active = o.ActiveInHierarchy;
                if (active == o.wasActiveInHierarchy && active) { EnsureAwake(o); continue; }
                o.wasActiveInHierarchy = active;
                if (active) EnsureAwake(o);
                else Deactivate(o);
            }
        }
        finally
        {
            objs.Clear();
            walkDepth--;
        }
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        into.Add(t.Owner);
        for (int i = 0; i < t.children.Count; i++) Collect(t.children[i], into);
    }

    private void EnsureAwake(SceneObject o)
    {
        // Components added by hooks during this walk are picked up by the index loop.
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            if (!c.awake) AwakeComponent(c);
            else if (c.EnabledRaw && !c.enableDelivered && o.ActiveInHierarchy)
            {
                c.enableDelivered = true;
                try { c.OnEnable(); } catch (Exception e) { Log.Exception(e, c); }
            }
            if (!o.ActiveInHierarchy) return;
        }
    }

    private void Deactivate(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            Routines.StopAll(c);
            if (c.enableDelivered)
            {
                c.enableDelivered = false;
                try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, c); }
            }
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (wakeSuspended > 0) { NoteBuilt(c.Owner); return; }
        if (!c.awake)
        {
            if (c.Owner.ActiveInHierarchy) AwakeComponent(c);
            return;
        }
        bool shouldRun = c.EnabledRaw && c.Owner.ActiveInHierarchy;
        if (shouldRun && !c.enableDelivered)
        {
            c.enableDelivered = true;
            try { c.OnEnable(); } catch (Exception e) { Log.Exception(e, c); }
        }
        else if (!shouldRun && c.enableDelivered)
        {
            c.enableDelivered = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            delayedDestroy.Add((obj, Time.scaledTicks + Time.ToTicks(delay)));
            return;
        }
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
        if (!inFrame && ((object)obj) is not SceneObject and not Component) DestroyNow(obj);
    }

    /// <summary>Destroys at once and lets go of what the destroyed objects held (immediate destruction).</summary>
    internal void DestroyImmediately(EngineObject obj)
    {
        DestroyNow(obj);
        if (!inFrame || destroyQueue.Count == 0) DropDestroyed();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch ((object)obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: Log.Error($"Can't destroy the transform of '{t.Owner.RawName}'; destroy the object instead."); break;
            case Component c: DestroyComponent(c, removeFromOwner: true); break;
            default:
                if (((object)obj) is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Log.Exception(e); } }
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        so.Transform.DetachForDestroy();
        var all = new List<SceneObject>();
        Collect(so.Transform, all);
        foreach (var o in all)
            for (int i = 0; i < o.components.Count; i++)
                Disable(o.components[i]);
        foreach (var o in all)
        {
            for (int i = o.components.Count - 1; i >= 0; i--) DestroyComponent(o.components[i], removeFromOwner: false);
            o.MarkDestroyed();
        }
        droppedObjects.AddRange(all);
    }

    private readonly List<SceneObject> droppedObjects = new();
    private readonly List<Component> droppedComponents = new();

    /// <summary>
    /// Once a batch of destruction is over (every hook of it has run), the destroyed objects let go of their
    /// components, children and the engine objects and assets their components held, so a reference kept to one of
    /// them keeps nothing else alive.
    /// </summary>
    private void DropDestroyed()
    {
        if (droppedObjects.Count == 0 && droppedComponents.Count == 0) return;
        foreach (var c in droppedComponents) c.DropEngineReferences();
        foreach (var o in droppedObjects)
        {
            for (int i = 1; i < o.components.Count; i++) o.components[i].DropEngineReferences();
            o.DropDestroyedContent();
        }
        droppedComponents.Clear();
        droppedObjects.Clear();
        Pointer.ForgetDestroyed();
    }

    private void Disable(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        if (c.enableDelivered)
        {
            c.enableDelivered = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private void DestroyComponent(Component c, bool removeFromOwner)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c.awake)
        {
            try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, c); }
        }
        Routines.StopAll(c);
        c.MarkDestroyed();
        if (removeFromOwner) droppedComponents.Add(c);
        if (c.liveIndex >= 0 && c.liveIndex < live.Count && ReferenceEquals(live[c.liveIndex], c))
        {
            live[c.liveIndex] = null!;
            liveDirty = true;
        }
        if (removeFromOwner) c.Owner.components.Remove(c);
    }

    private void ProcessDestroyQueue()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].ticks <= Time.scaledTicks)
                {
                    var o = delayedDestroy[i].obj;
                    delayedDestroy.RemoveAt(i);
                    if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
                }
            }
        }
        // Destruction hooks may destroy more; keep going until the queue is empty.
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        DropDestroyed();
        if (liveDirty) CompactLive();
    }

    private void CompactLive()
    {
        liveDirty = false;
        int w = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (((object?)c) == null) continue;
            c.liveIndex = w;
            live[w++] = c;
        }
        live.RemoveRange(w, live.Count - w);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled) seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        if (inFrame) throw new InvalidOperationException("A frame is already running.");
        inFrame = true;
        try
        {
            Log.MarkMainThread();
            var p = probe;
            long mark = p == null ? 0 : AllocationProbe.Mark();
            Log.DeliverPending();
            if (p != null) { p.Add("log lines", null, mark); mark = AllocationProbe.Mark(); }
            long unscaled = Math.Max(0, Time.ToTicks(deltaSeconds));
            long scaled = (long)Math.Round(unscaled * (double)Time.TimeScale);
            Time.FrameCount++;
            Submissions.Clear();
            Time.unscaledDeltaTicks = unscaled;
            Time.unscaledTicks += unscaled;
            Time.deltaTicks = scaled;
            Time.scaledTicks += scaled;

            Scenes.ApplyPendingLoad();
            if (p != null) { p.Add("scene load", null, mark); mark = AllocationProbe.Mark(); }
            RunStarts();

            fixedAccumulator += scaled;
            int steps = 0;
            Time.IsRunningSlowly = false;
            while (fixedAccumulator >= Time.FixedTicks)
            {
                if (steps >= Time.MaxFixedStepsPerFrame)
                {
                    // The frame was too long to catch up with: the steps it still held are dropped, and counted.
                    long dropped = fixedAccumulator / Time.FixedTicks;
                    Time.DroppedFixedSteps += dropped;
                    Time.IsRunningSlowly = true;
                    fixedAccumulator %= Time.FixedTicks;
                    break;
                }
                fixedAccumulator -= Time.FixedTicks;
                steps++;
                Time.fixedTicksDone += Time.FixedTicks;
                Time.inFixedStep = true;
                try
                {
                    RunStarts();
                    RunHook(Hooks.FixedStep);
                    Routines.RunPhase(WaitKind.FixedStep);
                }
                finally { Time.inFixedStep = false; }
            }
            if (p != null) { p.Add("phase: starts and fixed steps", null, mark); mark = AllocationProbe.Mark(); }

            Pointer.Dispatch();
            if (p != null) { p.Add("pointer", null, mark); mark = AllocationProbe.Mark(); }
            RunStarts();
            RunHook(Hooks.Frame);
            Routines.RunFramePhase();
            RunHook(Hooks.LateFrame);
            if (p != null) { p.Add("phase: frame hooks and routines", null, mark); mark = AllocationProbe.Mark(); }
            AfterFrame?.Invoke();
            if (p != null) { p.Add("after-frame handlers", null, mark); mark = AllocationProbe.Mark(); }
            RunHook(Hooks.Gui);
            DrawList.Build(this);
            if (p != null) { p.Add("phase: gui and draw list", null, mark); mark = AllocationProbe.Mark(); }
            Routines.RunPhase(WaitKind.EndOfFrame);
            ProcessDestroyQueue();
            Scenes.AdvanceBackgroundLoads();
            Routines.Compact();
        }
        finally
        {
            inFrame = false;
        }
    }

    internal bool InFrame => inFrame;

    private void RunStarts()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (((object?)c) == null || c.started || c.IsDestroyed) continue;
            if (!c.EnabledRaw || !c.Owner.ActiveInHierarchy) continue;
            c.started = true;
            try { c.OnStart(); } catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private void RunHook(Hooks hook)
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (((object?)c) == null || (c.hooks & hook) == 0 || !c.started || c.IsDestroyed) continue;
            if (!c.enableDelivered) continue;
            var p = probe;
            long mark = p == null ? 0 : AllocationProbe.Mark();
            try
            {
                switch (hook)
                {
                    case Hooks.FixedStep: c.OnFixedStep(); break;
                    case Hooks.Frame: c.OnFrame(); break;
                    case Hooks.LateFrame: c.OnLateFrame(); break;
                    case Hooks.Gui: c.OnGui(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c); }
            if (p != null) p.Add(HookName(hook), c.GetType(), mark);
        }
    }

    private static string HookName(Hooks hook) => hook switch
    {
        Hooks.FixedStep => "fixed step",
        Hooks.Frame => "frame",
        Hooks.LateFrame => "late frame",
        _ => "gui",
    };

    /// <summary>
    /// Tells every started, active and enabled component of a change of the app's pause or focus state, in wake
    /// order; a hook that throws is logged and the others still hear it.
    /// </summary>
    internal void DeliverAppState(Hooks hook, bool value)
    {
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++)
        {
            var c = live[i];
            if (((object?)c) == null || (c.hooks & hook) == 0 || !c.started || c.IsDestroyed) continue;
            if (!c.enableDelivered) continue;
            try
            {
                if (hook == Hooks.AppPause) c.OnAppPause(value);
                else c.OnAppFocus(value);
            }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>Live components in wake order (for renderers and pickers; do not keep the list).</summary>
    internal List<Component> LiveComponents => live;

    /// <summary>
    /// Destroys every object that is not kept across scene loads (single scene load). Objects that disable and
    /// destruction hooks make meanwhile belong to the scene that is going, and go with it.
    /// </summary>
    internal void DestroySceneObjects(bool includePersistent)
    {
        for (int pass = 0; ; pass++)
        {
            bool any = false;
            var copy = roots.ToArray();
            foreach (var r in copy)
            {
                if (r.IsDestroyed || (!includePersistent && r.Persistent) || r.isTemplate) continue;
                any = true;
                DestroyObject(r);
            }
            if (!any) break;
            if (pass == 16)
            {
                Log.Error("Destruction hooks keep making objects while a scene is unloaded; the rest stays.");
                break;
            }
        }
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].IsDestroyed) roots.RemoveAt(i);
        DropDestroyed();
        if (liveDirty) CompactLive();
    }

    private void Teardown()
    {
        Routines.StopEverything();
        DestroySceneObjects(includePersistent: true);
        destroyQueue.Clear();
        delayedDestroy.Clear();
        DrawList.Clear();
        Submissions.Clear();
    }
}
