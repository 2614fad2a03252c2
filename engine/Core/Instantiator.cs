using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees. Settings (public fields and fields marked <see cref="SettingAttribute"/>) are
/// copied; references to objects and components inside the copied tree point to their copies, references outside
/// it are kept. Lists and arrays are copied element by element with the same rule. Other reference values are
/// shared between original and copy.
/// </summary>
public static class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (EngineObject.IsGone(original)) throw new ArgumentException("The object to copy is empty or destroyed.", nameof(original));
        SceneObject source = original switch
        {
            SceneObject so => so,
            Component c => c.Owner,
            _ => throw new ArgumentException($"{original.GetType().Name} can't be copied.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(source, null, map);
        foreach (var pair in map)
            if (pair.Key is Component from && pair.Value is Component to && from is not Transform)
                CopySettings(from, to, map);

        // The copy is built as a template (nothing wakes), then joins the world.
        SetTemplateFlag(copyRoot, false, World.Current.buildingScene ?? World.Current.Scenes.ActiveSceneName);
        World.Current.AddRoot(copyRoot);
        copyRoot.wasActiveInHierarchy = false;
        if (((object?)parent) != null) copyRoot.Transform.SetParent(parent, worldPositionStays);
        else World.Current.RefreshActivation(copyRoot);

        if (original is SceneObject) return (T)(EngineObject)copyRoot;
        return (T)map[original];
    }

    private static void SetTemplateFlag(SceneObject so, bool value, string scene)
    {
        so.isTemplate = value;
        so.Scene = scene;
        var kids = so.Transform.children;
        for (int i = 0; i < kids.Count; i++) SetTemplateFlag(kids[i].Owner, value, scene);
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = SceneObject.NewTemplate(src.RawName);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        var st = src.Transform;
        var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        if (((object?)parent) != null) dt.AttachChildSilently(parent);
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.IsDestroyed) continue;
            var copy = dst.AddComponentSilently(c.GetType());
            copy.SetEnabledSilently(c.EnabledRaw);
            map[c] = copy;
        }
        for (int i = 0; i < st.children.Count; i++)
        {
            var child = st.children[i];
            if (child.IsDestroyed) continue;
            CopyTree(child.Owner, dt, map);
        }
        return dst;
    }

    /// <summary>The fields that count as settings of a component type.</summary>
    public static FieldInfo[] SettingFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.GetCustomAttribute<NotSettingAttribute>() != null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SettingAttribute>() != null) list.Add(f);
                }
            }
            var arr = list.ToArray();
            fieldCache[type] = arr;
            return arr;
        }
    }

    private static void CopySettings(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SettingFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            default: return value;
        }
    }
}
