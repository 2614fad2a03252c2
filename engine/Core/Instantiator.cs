using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees. Settings (public fields and fields marked <see cref="SettingAttribute"/>) are
/// copied; references to objects and components inside the copied tree point to their copies, references outside
/// it are kept. Everything plain reachable from the settings is copied deeply with the same rule: lists, arrays and
/// plain data (classes and structs of the application's own code that are not engine objects or delegates, every
/// field of them). Inside one copy, a plain object reached twice is copied once, so shared references and cycles
/// stay as they were. Engine-owned objects (textures, meshes, materials as assets), delegates and the standard
/// library's other types (dictionaries, JSON nodes, ...) are shared between original and copy.
/// </summary>
public static class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (EngineObject.IsGone(original)) throw new ArgumentException("The object to copy is empty or destroyed.", nameof(original));
        SceneObject source = ((object)original) switch
        {
            SceneObject so => so,
            Component c => c.Owner,
            _ => throw new ArgumentException($"{original.GetType().Name} can't be copied.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(source, null, map);
        foreach (var pair in map)
            if (((object)pair.Key) is Component from && ((object)pair.Value) is Component to && ((object)from) is not Transform)
                CopySettings(from, to, map);

        // The copy is built as a template (nothing wakes), then joins the world.
        SetTemplateFlag(copyRoot, false, World.Current.buildingScene ?? World.Current.Scenes.ActiveSceneName);
        World.Current.AddRoot(copyRoot);
        copyRoot.wasActiveInHierarchy = false;
        if (((object?)parent) != null) copyRoot.Transform.SetParent(parent, worldPositionStays);
        else World.Current.RefreshActivation(copyRoot);

        if (((object)original) is SceneObject) return (T)(EngineObject)copyRoot;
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
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        from.BeforeSettingsCopied();
        foreach (var f in SettingFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, copies));
    }

    private static readonly Dictionary<Type, FieldInfo[]?> plainCache = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The fields to copy deeply when the type is plain data (an empty array when every field is a plain value), or
    /// null when values of the type are shared.
    /// </summary>
    private static FieldInfo[]? PlainFields(Type type)
    {
        lock (plainCache)
        {
            if (plainCache.TryGetValue(type, out var cached)) return cached;
            plainCache[type] = null; // a type that contains itself is shared until it is known
        }
        FieldInfo[]? result = null;
        if (IsPlainData(type))
        {
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsDeepCopy(f.FieldType)) list.Add(f);
            result = list.ToArray();
        }
        lock (plainCache) plainCache[type] = result;
        return result;
    }

    private static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsArray || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        return !IsStandardLibrary(t);
    }

    private static bool IsStandardLibrary(Type t)
    {
        var name = t.Assembly.GetName().Name ?? "";
        return t.Assembly == typeof(object).Assembly || name == "netstandard" || name == "mscorlib"
            || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    /// <summary>True when values of the type may hold something that a copy must not share.</summary>
    private static bool NeedsDeepCopy(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
        if (t.IsValueType)
        {
            if (Nullable.GetUnderlyingType(t) is Type inner) return NeedsDeepCopy(inner);
            if (IsStandardLibrary(t)) return false;
            var fields = PlainFields(t);
            return fields != null && fields.Length > 0;
        }
        return true;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (!type.IsValueType && copies.TryGetValue(value, out var done)) return done;
        if (value is Array arr)
        {
            if (arr.Rank != 1) return value;
            var elementType = type.GetElementType()!;
            if (!NeedsDeepCopy(elementType))
            {
                var flat = (Array)arr.Clone();
                copies[value] = flat;
                return flat;
            }
            var copy = Array.CreateInstance(elementType, arr.Length);
            copies[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, copies), i);
            return copy;
        }
        if (IsList(type))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            copies[value] = copy;
            bool deep = NeedsDeepCopy(type.GetGenericArguments()[0]);
            foreach (var item in list) copy.Add(deep ? CopyValue(item, map, copies) : item);
            return copy;
        }
        var fields = PlainFields(type);
        if (fields == null) return value;                   // shared: not plain data
        if (type.IsValueType && fields.Length == 0) return value;
        var clone = memberwiseClone.Invoke(value, null)!;
        if (!type.IsValueType) copies[value] = clone;
        foreach (var f in fields) f.SetValue(clone, CopyValue(f.GetValue(value), map, copies));
        return clone;
    }
}
