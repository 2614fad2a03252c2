namespace Client.Framework;

public abstract partial class TBComponent
{
    /// <summary>Live instances by key, in registration order. A key is present only while its list is non-empty.</summary>
    private static OrderedDictionary<string, List<TBComponent>> instances => ClientState.Current.Framework.instances;

    // Reused by Cleanup so that lookups allocate nothing when nothing is gone.
    private static List<TBComponent> cleanupBuffer => ClientState.Current.Framework.cleanupBuffer;
    private static List<string> emptyKeysBuffer => ClientState.Current.Framework.emptyKeysBuffer;

    // Per-class data derived from reflection; it never changes during a run.
    private static Dictionary<Type, string> keyCache => ClientState.Current.Framework.keyCache;
    private static Dictionary<Type, Attribute[]> attributeCache => ClientState.Current.Framework.attributeCache;
    private static Dictionary<Type, string[]> registrationKeysCache => ClientState.Current.Framework.registrationKeysCache;

    // ---- keys and attributes ----

    /// <summary>The registry key of a class: its name without namespace and generic arity ("DefaultGameplay").</summary>
    public static string KeyOf(Type type)
    {
        if (keyCache.TryGetValue(type, out var key)) return key;
        var name = type.Name;
        int tick = name.IndexOf('`');
        key = tick >= 0 ? name[..tick] : name;
        keyCache[type] = key;
        return key;
    }

    /// <summary>
    /// The creation attributes of a class with inheritance: walking from the class up through its bases, the first
    /// attribute of each kind found is kept, so a class's own attribute hides the one of that kind on its bases.
    /// </summary>
    public static IReadOnlyList<Attribute> GetClassAttributes(Type type) => AttributesOf(type);

    private static Attribute[] AttributesOf(Type type)
    {
        if (attributeCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<Attribute>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var a in t.GetCustomAttributes(inherit: false))
            {
                if (a is not Attribute attr) continue;
                bool seen = false;
                foreach (var have in list)
                    if (have.GetType() == attr.GetType()) { seen = true; break; }
                if (!seen) list.Add(attr);
            }
        }
        cached = list.ToArray();
        attributeCache[type] = cached;
        return cached;
    }

    private static TAttr? First<TAttr>(IReadOnlyList<Attribute> attributes) where TAttr : Attribute
    {
        for (int i = 0; i < attributes.Count; i++)
            if (attributes[i] is TAttr a) return a;
        return null;
    }

    /// <summary>True when the attribute list carries <see cref="TBModalComponentAttribute"/>(true).</summary>
    public static bool IsModal(IReadOnlyList<Attribute> attributes) => First<TBModalComponentAttribute>(attributes)?.modal ?? false;

    /// <summary>True when the attribute list carries <see cref="TBRegisterBaseAttribute"/>(true).</summary>
    public static bool ShouldRegisterBase(IReadOnlyList<Attribute> attributes) => First<TBRegisterBaseAttribute>(attributes)?.registerbase ?? false;

    private static bool Is3D(IReadOnlyList<Attribute> attributes) => First<TB3DAttribute>(attributes)?.is3D ?? false;
    private static bool Is2D(IReadOnlyList<Attribute> attributes) => First<TB2DAttribute>(attributes)?.is2D ?? false;
    private static Type? GetParent(IReadOnlyList<Attribute> attributes) => First<TBParentAttribute>(attributes)?.parentType;
    private static string? TemplateName(IReadOnlyList<Attribute> attributes) => First<TBTemplateAttribute>(attributes)?.TemplateName;
    private static TBBundleAttribute? BundleName(IReadOnlyList<Attribute> attributes) => First<TBBundleAttribute>(attributes);
    private static string? SceneName(IReadOnlyList<Attribute> attributes) => First<TBSceneAttribute>(attributes)?.SceneName;
    private static bool SceneAdditive(IReadOnlyList<Attribute> attributes) => First<TBSceneAttribute>(attributes)?.Additive ?? false;

    /// <summary>The keys an instance of the class registers under: its own, then, with register-base, each base's up to this class.</summary>
    private static string[] RegistrationKeys(Type type)
    {
        if (registrationKeysCache.TryGetValue(type, out var keys)) return keys;
        bool registerBase = ShouldRegisterBase(AttributesOf(type));
        var list = new List<string>();
        for (var t = type; t != null && t != typeof(TBComponent) && typeof(TBComponent).IsAssignableFrom(t); t = t.BaseType)
        {
            list.Add(KeyOf(t));
            if (!registerBase) break;
        }
        keys = list.ToArray();
        registrationKeysCache[type] = keys;
        return keys;
    }

    // ---- registration ----

    /// <summary>Adds this instance to the registry under its keys; run by the creation hook.</summary>
    protected void RegisterInstance()
    {
        var type = GetType();
        var keys = RegistrationKeys(type);
        for (int i = 0; i < keys.Length; i++)
        {
            if (!instances.TryGetValue(keys[i], out var list))
            {
                list = new List<TBComponent>(2);
                instances.Add(keys[i], list);
            }
            list.Add(this);
        }
        CheckModal(type);
        if (blockingModal) modalExists = true;
    }

    /// <summary>Removes this instance from the registry; run by the destruction hook.</summary>
    protected void UnregisterInstance()
    {
        var type = GetType();
        var keys = RegistrationKeys(type);
        for (int i = 0; i < keys.Length; i++)
        {
            if (!instances.TryGetValue(keys[i], out var list)) continue;
            for (int j = 0; j < list.Count; j++)
            {
                if (ReferenceEquals(list[j], this)) { list.RemoveAt(j); break; }
            }
            if (list.Count == 0) instances.Remove(keys[i]);
        }
        if (IsModal(AttributesOf(type)) || blockingModal) UpdateModal(false);
    }

    // ---- cleanup ----

    /// <summary>Drops the gone entries of one key, or of every key when the name is empty.</summary>
    public static void Cleanup(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            CleanupAll();
            return;
        }
        if (!instances.TryGetValue(typeName, out var list)) return;
        cleanupBuffer.Clear();
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) cleanupBuffer.Add(list[i]);
        if (cleanupBuffer.Count == 0) return;
        for (int i = 0; i < cleanupBuffer.Count; i++)
        {
            Log.Warning("Remove dead instance: " + typeName);
            RemoveReference(list, cleanupBuffer[i]);
        }
        cleanupBuffer.Clear();
        if (list.Count == 0) instances.Remove(typeName);
    }

    private static void CleanupAll()
    {
        emptyKeysBuffer.Clear();
        foreach (var pair in instances)
        {
            var list = pair.Value;
            cleanupBuffer.Clear();
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null) cleanupBuffer.Add(list[i]);
            for (int i = 0; i < cleanupBuffer.Count; i++)
            {
                Log.Info("Remove dead instance: " + pair.Key);
                RemoveReference(list, cleanupBuffer[i]);
            }
            cleanupBuffer.Clear();
            if (list.Count == 0) emptyKeysBuffer.Add(pair.Key);
        }
        for (int i = 0; i < emptyKeysBuffer.Count; i++)
        {
            Log.Info("Remove empty list: " + emptyKeysBuffer[i]);
            instances.Remove(emptyKeysBuffer[i]);
        }
        emptyKeysBuffer.Clear();
    }

    // Gone components compare equal to each other, so removal goes by reference.
    private static void RemoveReference(List<TBComponent> list, TBComponent item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
        }
    }

    /// <summary>Empties the registry (at every scene change). Instances that survive are no longer found.</summary>
    public static void ClearAll()
    {
        instances.Clear();
        givenUpCreations.Clear();
    }

    // ---- lookups ----

    /// <summary>
    /// The first registered instance of T. With <paramref name="inactive"/> false only an instance whose object is
    /// active in the hierarchy counts (and none is created). When none is registered and
    /// <paramref name="instantiate"/> is true, one is created from T's creation attributes (null while it comes
    /// from a bundle).
    /// </summary>
    public static T? GetInstance<T>(bool instantiate = true, bool inactive = true) where T : TBComponent
    {
        string key = KeyOf(typeof(T));
        Cleanup(key);
        if (!instances.TryGetValue(key, out var list))
            return instantiate ? NewInstance<T>(null, typeof(T)) : null;
        if (inactive) return list[0] as T;
        for (int i = 0; i < list.Count; i++)
            if (list[i].SceneObject.ActiveInHierarchy) return list[i] as T;
        return null;
    }

    /// <summary>The first registered instance of the template's class, or a new copy of the template when there is none.</summary>
    public static T? GetInstance<T>(T? template) where T : TBComponent
    {
        if (template == null)
        {
            Log.Error("Can't instantiate a null template");
            return null;
        }
        var type = template.GetType();
        string key = KeyOf(type);
        Cleanup(key);
        if (instances.TryGetValue(key, out var list)) return list[0] as T;
        return NewInstance<T>(template, type);
    }

    /// <summary>The first registered instance under a key ("DefaultGameplay" for every title's gameplay), or null.</summary>
    public static TBComponent? GetInstance(string typeName)
    {
        Cleanup(typeName);
        if (string.IsNullOrEmpty(typeName)) return null;
        return instances.TryGetValue(typeName, out var list) ? list[0] : null;
    }

    public static bool InstanceExists<T>() where T : TBComponent => InstanceExists(KeyOf(typeof(T)));

    public static bool InstanceExists(string typeName)
    {
        Cleanup(typeName);
        return !string.IsNullOrEmpty(typeName) && instances.ContainsKey(typeName);
    }

    /// <summary>Every registered instance under T's key in registration order; null (not an empty list) when there is none.</summary>
    public static List<T>? GetInstances<T>() where T : TBComponent
    {
        string key = KeyOf(typeof(T));
        Cleanup(key);
        if (!instances.TryGetValue(key, out var list)) return null;
        var result = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && t != null) result.Add(t);
        return result;
    }

    /// <summary>Every registered instance under a key in registration order; null when there is none.</summary>
    public static List<TBComponent>? GetInstances(string typeName)
    {
        Cleanup(typeName);
        if (string.IsNullOrEmpty(typeName)) return null;
        return instances.TryGetValue(typeName, out var list) ? new List<TBComponent>(list) : null;
    }

    /// <summary>
    /// Registered components whose class carries an attribute of class T, over all keys in map order; no cleanup
    /// runs first, and a component registered under several keys is listed once per key.
    /// </summary>
    public static List<TBComponent> GetInstancesWithAttribute<T>() where T : Attribute
    {
        var result = new List<TBComponent>();
        foreach (var pair in instances)
        {
            var list = pair.Value;
            for (int i = 0; i < list.Count; i++)
                if (First<T>(AttributesOf(list[i].GetType())) != null) result.Add(list[i]);
        }
        return result;
    }

    /// <summary>Releases the first registered instance of T; false when there is none.</summary>
    public static bool ReleaseInstance<T>() where T : TBComponent
    {
        string key = KeyOf(typeof(T));
        Cleanup(key);
        if (!instances.TryGetValue(key, out var list)) return false;
        list[0].Release();
        Cleanup(key);
        return true;
    }

    public static void EnableInstance<T>() where T : TBComponent => SetInstanceActive(KeyOf(typeof(T)), true);

    public static void DisableInstance<T>() where T : TBComponent => SetInstanceActive(KeyOf(typeof(T)), false);

    private static void SetInstanceActive(string key, bool active)
    {
        Cleanup(key);
        if (instances.TryGetValue(key, out var list)) list[0].SceneObject.SetActive(active);
    }

    /// <summary>Number of entries under a key, gone ones included.</summary>
    private static int CountOf(string key) => instances.TryGetValue(key, out var list) ? list.Count : 0;
}
