using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Marks a private or protected field as a setting: copied on instantiation and filled from scene data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field that is neither copied on instantiation nor filled from scene data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute { }

[Flags]
internal enum Hooks
{
    None = 0, FixedStep = 1, Frame = 2, LateFrame = 4, Gui = 8, AppPause = 16, AppFocus = 32,
}

/// <summary>
/// Behaviour attached to a scene object. Hooks, in order: <see cref="OnCreate"/> once, the first time the object is
/// active in the hierarchy; <see cref="OnEnable"/> on every activation; <see cref="OnStart"/> once before the first
/// fixed step or frame; then <see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/> and
/// <see cref="OnGui"/> while active and enabled; <see cref="OnDisable"/> on deactivation; <see cref="OnDestroy"/>
/// when the engine destroys it.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject owner = null!;
    private bool enabled = true;
    internal bool awake;
    internal bool started;
    internal bool enableDelivered;
    internal int liveIndex = -1;
    internal readonly Hooks hooks;

    private static readonly Dictionary<Type, Hooks> hookCache = new();

    protected Component()
    {
        var type = GetType();
        lock (hookCache)
        {
            if (!hookCache.TryGetValue(type, out hooks))
            {
                hooks = Hooks.None;
                if (Overrides(type, nameof(OnFixedStep))) hooks |= Hooks.FixedStep;
                if (Overrides(type, nameof(OnFrame))) hooks |= Hooks.Frame;
                if (Overrides(type, nameof(OnLateFrame))) hooks |= Hooks.LateFrame;
                if (Overrides(type, nameof(OnGui))) hooks |= Hooks.Gui;
                if (Overrides(type, nameof(OnAppPause), typeof(bool))) hooks |= Hooks.AppPause;
                if (Overrides(type, nameof(OnAppFocus), typeof(bool))) hooks |= Hooks.AppFocus;
                hookCache[type] = hooks;
            }
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal virtual void Attach(SceneObject so) => owner = so;

    public SceneObject SceneObject { get { ThrowIfGone(); return owner; } }

    /// <summary>The owner without the existence check (engine internals and diagnostics).</summary>
    internal SceneObject Owner => owner;

    internal bool OwnerReleased => ((object?)owner) != null && owner.IsReleased;

    private static readonly Dictionary<Type, FieldInfo[]> engineFieldCache = new();

    /// <summary>Called on a component before a copy reads its settings (a value kept in another form than its
    /// setting writes it back first).</summary>
    protected internal virtual void BeforeSettingsCopied() { }

    /// <summary>
    /// After destruction: clears the component's fields that hold engine objects (other objects, components and
    /// assets such as textures and materials), so a reference kept to a destroyed component keeps none of them.
    /// </summary>
    internal void DropEngineReferences()
    {
        FieldInfo[]? fields;
        var type = GetType();
        lock (engineFieldCache)
        {
            if (!engineFieldCache.TryGetValue(type, out fields))
            {
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.IsInitOnly && typeof(EngineObject).IsAssignableFrom(f.FieldType)) list.Add(f);
                fields = list.ToArray();
                engineFieldCache[type] = fields;
            }
        }
        foreach (var f in fields)
        {
            try { f.SetValue(this, null); }
            catch (Exception e) when (e is FieldAccessException or ArgumentException) { }
        }
    }

    public Transform Transform { get { ThrowIfGone(); return owner.Transform; } }

    public override string Name
    {
        get { ThrowIfGone(); return owner.Name; }
        set { ThrowIfGone(); owner.Name = value; }
    }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool Enabled
    {
        get { ThrowIfGone(); return enabled; }
        set
        {
            ThrowIfGone();
            if (enabled == value) return;
            enabled = value;
            World.Current.RefreshComponent(this);
        }
    }

    internal bool EnabledRaw => enabled;

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && awake && owner.ActiveInHierarchy;

    // ---- hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (<paramref name="paused"/> true) or came back (false); see <see cref="AppState"/>.</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    /// <summary>The app's window gained (<paramref name="focused"/> true) or lost the input focus; see <see cref="AppState"/>.</summary>
    protected internal virtual void OnAppFocus(bool focused) { }

    // ---- convenience lookups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? argument = null) => SceneObject.SendMessage(method, argument);

    // ---- routines ----

    /// <summary>
    /// Starts a resumable routine hosted by this component. It runs at once up to its first wait. The routine's
    /// name (for <see cref="StopRoutine(string)"/>) is the name of the iterator method that made it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    public Routine StartRoutine(IEnumerator routine, string? name)
    {
        ThrowIfGone();
        if (!owner.ActiveInHierarchy)
        {
            Log.Error($"Routine {name ?? Routine.NameOf(routine)} couldn't be started because the object '{owner.RawName}' is inactive.");
            return Routine.Dead;
        }
        return World.Current.Routines.Start(this, routine, name);
    }

    /// <summary>Starts the iterator method of that name (no argument or one) as a routine.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        ThrowIfGone();
        var m = FindRoutineMethod(GetType(), methodName, argument != null);
        if (m == null)
        {
            Log.Error($"Routine '{methodName}' couldn't be started: {GetType().Name} has no such method.");
            return Routine.Dead;
        }
        var e = (IEnumerator)m.Invoke(this, argument != null ? new[] { argument } : null)!;
        return StartRoutine(e, methodName);
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name, bool withArg)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (withArg ? 1 : 0))
                    return m;
        return null;
    }

    public void StopRoutine(Routine? routine)
    {
        if (((object?)routine) == null) return;
        World.Current.Routines.Stop(routine);
    }

    public void StopRoutine(string name) => World.Current.Routines.StopByName(this, name);

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void InvokeLater(string methodName, float delay) => StartRoutine(InvokeAfter(methodName, delay), methodName);

    private IEnumerator InvokeAfter(string methodName, float delay)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        else yield return null;
        MessageCache.Invoke(this, methodName, null, false);
    }
}
