using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A node of the scene tree: a transform, an ordered list of components (the transform first), a name, a tag and
/// a layer. An object is active in the hierarchy when it and all its parents are active and it is not part of a
/// template.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private string tag = "Untagged";
    private int layer;
    internal bool isTemplate;
    internal bool wasActiveInHierarchy;

    /// <summary>Makes a new active object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, template: false) { }

    private SceneObject(string name, bool template)
    {
        Name = name;
        isTemplate = template;
        Scene = template ? "" : World.Current.buildingScene ?? World.Current.Scenes.ActiveSceneName;
        var t = new Transform();
        t.Attach(this);
        components.Add(t);
        transform = t;
        t.awake = true;
        wasActiveInHierarchy = !template;
        if (!template) World.Current.AddRoot(this);
    }

    /// <summary>Makes the root of a template: it and its children are never awake and never run.</summary>
    public static SceneObject NewTemplate(string name) => new(name, template: true);

    /// <summary>Makes a child of this object (a template child when this object belongs to a template).</summary>
    public SceneObject AddChild(string name)
    {
        ThrowIfGone();
        var child = IsInTemplate ? new SceneObject(name, template: true) : new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    private readonly Transform transform;

    public Transform Transform { get { ThrowIfGone(); return transform; } }

    /// <summary>The transform without the existence check (engine internals).</summary>
    internal Transform RawTransform => transform;

    /// <summary>Name of the scene the object was made in; "" for templates.</summary>
    public string Scene { get; internal set; }

    /// <summary>Survives single scene loads (set on the root through <see cref="EngineObject.KeepAcrossScenes"/>).</summary>
    public bool Persistent { get; internal set; }

    public bool IsInTemplate => transform.Root.Owner.isTemplate;

    public string Tag
    {
        get { ThrowIfGone(); return tag; }
        set { ThrowIfGone(); tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    }

    public int Layer
    {
        get { ThrowIfGone(); return layer; }
        set
        {
            ThrowIfGone();
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            layer = value;
        }
    }

    public bool CompareTag(string other) => tag == other;

    public bool ActiveSelf { get { ThrowIfGone(); return activeSelf; } }

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            Transform? t = transform;
            while (((object?)t) != null)
            {
                var so = t.Owner;
                if (!so.activeSelf || so.IsDestroyed) return false;
                if (((object?)t.Parent) == null) return !so.isTemplate;
                t = t.Parent;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        ThrowIfGone();
        if (activeSelf == value) return;
        activeSelf = value;
        World.Current.RefreshActivation(this);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>After destruction: drops the components (the transform stays) and the children.</summary>
    internal void DropDestroyedContent()
    {
        if (components.Count > 1) components.RemoveRange(1, components.Count - 1);
        transform.children.Clear();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ThrowIfGone();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        if (ActiveInHierarchy) World.Current.AwakeComponent(c);
        return c;
    }

    /// <summary>Adds a component without waking it (used while copying trees and building scenes).</summary>
    internal Component AddComponentSilently(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        return c;
    }

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public T? GetComponent<T>() where T : class
    {
        ThrowIfGone();
        for (int i = 0; i < components.Count; i++)
            if (((object)components[i]) is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfGone();
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class
    {
        result = GetComponent<T>();
        return result != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfGone();
        for (int i = 0; i < components.Count; i++)
            if (((object)components[i]) is T t && !components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfGone();
        if (!includeInactive && !ActiveInHierarchy && !IsInTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var so = kids[i].SceneObject;
            if (so.IsDestroyed) continue;
            if (!includeInactive && !so.activeSelf) continue;
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed) return;
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        ThrowIfGone();
        Transform? t = Transform;
        while (((object?)t) != null)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
            t = t.Parent;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        Transform? t = Transform;
        while (((object?)t) != null) { t.SceneObject.GetComponents(list); t = t.Parent; }
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method of that name (no argument, or one argument) on every component of this object, in
    /// component order. Components that have no such method are passed over.
    /// </summary>
    public void SendMessage(string method, object? argument = null) => SendMessage(method, argument, hasArgument: argument != null);

    public void SendMessage(string method, object? argument, bool hasArgument)
    {
        ThrowIfGone();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            MessageCache.Invoke(c, method, argument, hasArgument);
        }
    }

    /// <summary>Sends the message to this object and all its active children.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        if (IsDestroyed || !activeSelf) return;
        SendMessage(method, argument);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.BroadcastMessage(method, argument);
    }

    // ---- finding ----

    /// <summary>The first active object with that name, or a path "a/b/c" from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var world = World.Current;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = path[..slash];
            foreach (var root in world.Roots())
            {
                if (root.RawName != rootName || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (((object?)t) != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var so in world.AllObjects())
            if (so.RawName == nameOrPath && so.ActiveInHierarchy) return so;
        return null;
    }

    /// <summary>
    /// The first active object whose path from its root ends with the segments of <paramref name="pattern"/>
    /// ("Tile", "Tiles/*_Tessove/Tile"); a '*' in a segment stands for any run of characters. Null when none.
    /// </summary>
    public static SceneObject? FindByPathEnd(string pattern)
    {
        string[] wanted = pattern.Trim('/').Split('/');
        foreach (var so in World.Current.AllObjects())
        {
            if (!so.ActiveInHierarchy) continue;
            Transform? t = so.Transform;
            int i = wanted.Length - 1;
            while (i >= 0 && ((object?)t) != null && SegmentMatches(wanted[i], t.Owner.RawName))
            {
                t = t.Parent;
                i--;
            }
            if (i < 0) return so;
        }
        return null;
    }

    private static bool SegmentMatches(string pattern, string name)
    {
        int star = pattern.IndexOf('*');
        if (star < 0) return pattern == name;
        string head = pattern[..star];
        string rest = pattern[(star + 1)..];
        if (!name.StartsWith(head, StringComparison.Ordinal)) return false;
        for (int from = head.Length; from <= name.Length; from++)
            if (SegmentMatches(rest, name[from..])) return true;
        return false;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var so in World.Current.AllObjects())
            if (so.tag == tag && so.ActiveInHierarchy) return so;
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var so in World.Current.AllObjects())
            if (so.tag == tag && so.ActiveInHierarchy) list.Add(so);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var so in World.Current.AllObjects())
        {
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var c = so.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var so in World.Current.AllObjects())
        {
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            so.GetComponents(list);
        }
        return list.ToArray();
    }
}

/// <summary>Method lookup for messages, cached per component type and method name.</summary>
internal static class MessageCache
{
    private sealed class Entry
    {
        public MethodInfo? none, one;
        public Type? oneType;
    }

    private static readonly Dictionary<(Type, string), Entry> cache = new();

    static MessageCache() => EngineReset.Register(() => { lock (cache) cache.Clear(); });

    internal static bool Invoke(Component c, string method, object? argument, bool hasArgument)
    {
        var type = c.GetType();
        Entry? entry;
        lock (cache)
        {
            if (!cache.TryGetValue((type, method), out entry))
            {
                var (none, one) = Lookup(type, method);
                entry = new Entry { none = none, one = one, oneType = one?.GetParameters()[0].ParameterType };
                cache[(type, method)] = entry;
            }
        }
        try
        {
            if (hasArgument && entry.one != null)
            {
                var p = entry.oneType!;
                if (argument != null && !p.IsInstanceOfType(argument))
                {
                    Log.Error($"Message {method} on {c.RawName} expects {p.Name}, got {argument.GetType().Name}");
                    return false;
                }
                var result = InvokeOne(entry.one, c, argument);
                if (result is IEnumerator routine) c.StartRoutine(routine);
                return true;
            }
            if (entry.none != null)
            {
                var result = entry.none.Invoke(c, null);
                if (result is IEnumerator routine) c.StartRoutine(routine);
                return true;
            }
            if (entry.one != null && !hasArgument)
            {
                var p = entry.oneType!;
                var result = entry.one.Invoke(c, new[] { p.IsValueType ? Activator.CreateInstance(p) : null });
                if (result is IEnumerator routine) c.StartRoutine(routine);
                return true;
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, c);
            return true;
        }
        return false;
    }

    // One argument array per nesting depth of messages: a message sent with an argument makes no garbage (a message
    // sent from inside another gets the next array, so the outer call's argument is never overwritten).
    [ThreadStatic] private static List<object?[]>? argumentArrays;
    [ThreadStatic] private static int argumentDepth;

    private static object? InvokeOne(MethodInfo method, Component c, object? argument)
    {
        var arrays = argumentArrays ??= new List<object?[]>();
        int depth = argumentDepth;
        if (depth == arrays.Count) arrays.Add(new object?[1]);
        var args = arrays[depth];
        args[0] = argument;
        argumentDepth = depth + 1;
        try { return method.Invoke(c, args); }
        finally
        {
            args[0] = null;
            argumentDepth = depth;
        }
    }

    private static (MethodInfo?, MethodInfo?) Lookup(Type type, string method)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0 && none == null) none = m;
                else if (n == 1 && one == null) one = m;
            }
        }
        return (none, one);
    }
}
