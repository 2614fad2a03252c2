using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A scene or template described as data, so that a downloaded bundle can carry it without carrying code.
/// JSON form:
/// <code>
/// { "name": "Lobby",
///   "objects": [ { "name": "UI", "tag": "RuntimeUI", "layer": 5, "active": true,
///                  "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///                  "components": [ { "type": "Label", "enabled": true,
///                                    "fields": { "text": "Hello", "target": { "ref": "UI/Button" },
///                                                "icon": { "resource": "pictures/coin" } } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Rotation is Euler degrees (three numbers) or a quaternion (four). Field values are JSON read into the field's
/// type; <c>{"ref": "path"}</c> names an object of the same scene or template by its path from a root (a
/// component-typed field takes that object's first component of the type); <c>{"resource": "path"}</c> loads a
/// resource. Component types are resolved only among registered content types.
/// </summary>
public sealed class SceneData
{
    public string name = "";
    public List<ObjectData> objects = new();

    /// <summary>Reads scene data; throws <see cref="JsonException"/> or <see cref="FormatException"/> for bad text.</summary>
    public static SceneData Parse(string json)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("Scene data must be a JSON object.");
        try
        {
            var data = new SceneData { name = (string?)node["name"] ?? "" };
            if (node["objects"] is JsonArray arr)
                foreach (var o in arr) data.objects.Add(ObjectData.From(o as JsonObject ?? throw new FormatException("Objects must be JSON objects.")));
            return data;
        }
        catch (InvalidOperationException e)
        {
            // A value of the wrong JSON kind (a text where a number belongs, ...).
            throw new FormatException("Scene data has a value of the wrong kind: " + e.Message, e);
        }
    }

    public string ToJson()
    {
        var root = new JsonObject { ["name"] = name, ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o.ToJson()).ToArray()) };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

public sealed class ObjectData
{
    public string name = "Object";
    public string tag = "Untagged";
    public int layer;
    public bool active = true;
    public float[] position = { 0, 0, 0 };
    public float[] rotation = { 0, 0, 0 };
    public float[] scale = { 1, 1, 1 };
    public List<ComponentData> components = new();
    public List<ObjectData> children = new();

    internal static ObjectData From(JsonObject o)
    {
        var d = new ObjectData
        {
            name = (string?)o["name"] ?? "Object",
            tag = (string?)o["tag"] ?? "Untagged",
            layer = (int?)o["layer"] ?? 0,
            active = (bool?)o["active"] ?? true,
        };
        if (o["position"] is JsonArray p) d.position = Floats(p, 3);
        if (o["rotation"] is JsonArray r) d.rotation = Floats(r, r.Count == 4 ? 4 : 3);
        if (o["scale"] is JsonArray s) d.scale = Floats(s, 3);
        if (o["components"] is JsonArray cs)
            foreach (var c in cs)
            {
                if (c is not JsonObject co) throw new FormatException("Components must be JSON objects.");
                d.components.Add(new ComponentData
                {
                    type = (string?)co["type"] ?? throw new FormatException($"A component of '{d.name}' has no type."),
                    enabled = (bool?)co["enabled"] ?? true,
                    fields = co["fields"] as JsonObject ?? new JsonObject(),
                });
            }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids) d.children.Add(From(k as JsonObject ?? throw new FormatException("Children must be JSON objects.")));
        return d;
    }

    private static float[] Floats(JsonArray a, int n)
    {
        if (a.Count != n) throw new FormatException($"Expected {n} numbers, got {a.Count}.");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = (float?)a[i] ?? 0f;
        return f;
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["name"] = name, ["tag"] = tag, ["layer"] = layer, ["active"] = active,
            ["position"] = new JsonArray(position.Select(v => (JsonNode)v).ToArray()),
            ["rotation"] = new JsonArray(rotation.Select(v => (JsonNode)v).ToArray()),
            ["scale"] = new JsonArray(scale.Select(v => (JsonNode)v).ToArray()),
            ["components"] = new JsonArray(components.Select(c => (JsonNode)new JsonObject
            {
                ["type"] = c.type, ["enabled"] = c.enabled, ["fields"] = c.fields.DeepClone(),
            }).ToArray()),
        };
        if (children.Count > 0) o["children"] = new JsonArray(children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}

public sealed class ComponentData
{
    public string type = "";
    public bool enabled = true;
    public JsonObject fields = new();
}

/// <summary>
/// The component types that scene data may name. Only types registered here can be created from data, so a
/// bundle can never bring in a type of its choosing. Data names a type by its namespace-qualified name; the short
/// name is accepted only while one registered type has it. Registering a second type under a name already taken
/// is refused with an exception (a start-up error, never a silent overwrite).
/// </summary>
public static class ContentTypes
{
    private static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> shortNames = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ambiguous = new(StringComparer.Ordinal);

    static ContentTypes() => EngineReset.Register(() =>
    {
        lock (types)
        {
            types.Clear();
            shortNames.Clear();
            ambiguous.Clear();
        }
        RegisterEngineTypes();
    });

    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t == typeof(Transform) || t.ContainsGenericParameters
            || t.FullName == null)
            throw new ArgumentException($"{t.FullName} can't be a content type.");
        lock (types)
        {
            if (types.TryGetValue(t.FullName, out var known))
            {
                if (known == t) return;
                throw new InvalidOperationException(
                    $"Content type name '{t.FullName}' is registered twice: {known.AssemblyQualifiedName} and {t.AssemblyQualifiedName}.");
            }
            types[t.FullName] = t;
            if (ambiguous.TryGetValue(t.Name, out var clash)) clash.Add(t);
            else if (shortNames.Remove(t.Name, out var first)) ambiguous[t.Name] = new List<Type> { first, t };
            else shortNames[t.Name] = t;
        }
    }

    /// <summary>Registers every concrete public component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t.IsPublic && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
                && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) != null)
                Register(t);
    }

    public static Type? Find(string name)
    {
        EnsureEngineTypes();
        lock (types)
        {
            if (types.TryGetValue(name, out var t) || shortNames.TryGetValue(name, out t)) return t;
            if (ambiguous.TryGetValue(name, out var clash))
            {
                var names = new List<string>(clash.Count);
                foreach (var c in clash) names.Add(c.FullName!);
                Log.Error($"Content type '{name}' is the short name of several types ({string.Join(", ", names)}); name it by namespace.");
            }
            return null;
        }
    }

    private static bool engineDone;
    private static void EnsureEngineTypes()
    {
        if (engineDone) return;
        RegisterEngineTypes();
    }

    private static void RegisterEngineTypes()
    {
        engineDone = true;
        RegisterAssembly(typeof(Component).Assembly);
    }
}

/// <summary>Builds scene data into live objects, and templates from data.</summary>
public static class SceneBuilder
{
    /// <summary>Builds a scene: objects made during <paramref name="build"/> wake only when it is done.</summary>
    internal static List<SceneObject> BuildingScene(string name, Action build)
    {
        var world = World.Current;
        var previousScene = world.buildingScene;
        world.buildingScene = name;
        world.wakeSuspended++;
        try { build(); }
        catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e.Message}"); Log.Exception(e); }
        finally
        {
            world.wakeSuspended--;
            world.buildingScene = previousScene;
        }
        return world.wakeSuspended > 0 ? new List<SceneObject>() : world.TakeBuiltRoots();
    }

    /// <summary>Creates the objects of the data in the current scene (used inside a scene build).</summary>
    public static void Build(SceneData data)
    {
        var made = new List<(ObjectData data, SceneObject obj)>();
        var roots = new List<SceneObject>();
        foreach (var o in data.objects) roots.Add(Create(o, null, template: false, made));
        Fill(made, roots, data.name);
    }

    /// <summary>Makes a template (never awake) from object data.</summary>
    public static SceneObject BuildTemplate(ObjectData data)
    {
        var made = new List<(ObjectData, SceneObject)>();
        var root = Create(data, null, template: true, made);
        Fill(made, new List<SceneObject> { root }, data.name);
        return root;
    }

    private static SceneObject Create(ObjectData d, SceneObject? parent, bool template, List<(ObjectData, SceneObject)> made)
    {
        SceneObject so;
        if (((object?)parent) != null) so = parent.AddChild(d.name);
        else so = template ? SceneObject.NewTemplate(d.name) : new SceneObject(d.name);
        so.Tag = d.tag;
        so.Layer = d.layer;
        if (!d.active) so.SetActiveSilently(false);
        var t = so.Transform;
        t.LocalPosition = new Vector3(d.position[0], d.position[1], d.position[2]);
        t.LocalRotation = d.rotation.Length == 4
            ? new Quaternion(d.rotation[0], d.rotation[1], d.rotation[2], d.rotation[3])
            : MathX.FromEuler(new Vector3(d.rotation[0], d.rotation[1], d.rotation[2]));
        t.LocalScale = new Vector3(d.scale[0], d.scale[1], d.scale[2]);
        made.Add((d, so));
        foreach (var c in d.children) Create(c, so, template, made);
        return so;
    }

    private static void Fill(List<(ObjectData data, SceneObject obj)> made, List<SceneObject> roots, string context)
    {
        // Components first (so references can name them), then fields.
        var comps = new List<(ComponentData data, Component comp)>();
        foreach (var (d, so) in made)
        {
            foreach (var cd in d.components)
            {
                var type = ContentTypes.Find(cd.type);
                if (type == null)
                {
                    Log.Error($"'{context}': unknown component type '{cd.type}' on '{so.RawName}' was skipped.");
                    continue;
                }
                var c = so.AddComponentSilently(type);
                c.SetEnabledSilently(cd.enabled);
                comps.Add((cd, c));
            }
        }
        foreach (var (cd, c) in comps)
        {
            var fields = Instantiator.SettingFields(c.GetType());
            foreach (var (key, value) in cd.fields)
            {
                var f = Array.Find(fields, x => x.Name == key);
                if (f == null)
                {
                    Log.Warning($"'{context}': {c.GetType().Name} has no setting '{key}'.");
                    continue;
                }
                string where = $"'{context}': setting '{key}' of {c.GetType().Name} on '{c.Owner.RawName}'";
                try { f.SetValue(c, ReadValue(value, f.FieldType, roots, where)); }
                catch (Exception e) { Log.Error($"{where} is invalid: {e.Message}"); }
            }
        }
    }

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Reads a JSON value into a value of <paramref name="type"/>. Engine objects come only from references
    /// (<c>{"ref"}</c>, resolved among the scene's objects and components; <c>{"resource"}</c>, loaded); an
    /// unresolvable one is a log line and null. Lists, arrays and plain records (their fields by name) are read
    /// element by element and field by field, to any depth, so references inside nested records resolve too. Only
    /// the declared types are made: data can never name a type, and never makes an engine object.
    /// </summary>
    private static object? ReadValue(JsonNode? node, Type type, List<SceneObject> roots, string where)
    {
        if (node == null) return null;
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadEngineObject(node, type, roots, where);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (node is not JsonArray arr) throw new FormatException("expected an array");
            var et = type.GetElementType()!;
            var a = Array.CreateInstance(et, arr.Count);
            for (int i = 0; i < arr.Count; i++) a.SetValue(ReadValue(arr[i], et, roots, where + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"), i);
            return a;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray larr) throw new FormatException("expected an array");
            var et = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < larr.Count; i++) list.Add(ReadValue(larr[i], et, roots, where + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"));
            return list;
        }
        if (Nullable.GetUnderlyingType(type) is Type inner) return ReadValue(node, inner, roots, where);
        if (type == typeof(Vector3) && node is JsonArray v3) return new Vector3((float)v3[0]!, (float)v3[1]!, (float)v3[2]!);
        if (type == typeof(Vector2) && node is JsonArray v2) return new Vector2((float)v2[0]!, (float)v2[1]!);
        if (type == typeof(Vector4) && node is JsonArray v4) return new Vector4((float)v4[0]!, (float)v4[1]!, (float)v4[2]!, (float)v4[3]!);
        if (type == typeof(Color) && node is JsonArray col)
            return new Color((float)col[0]!, (float)col[1]!, (float)col[2]!, col.Count > 3 ? (float)col[3]! : 1f);
        // A field of any type (a message's argument) takes plain values: text, a number (single precision), a bool.
        if (type == typeof(object) && node is JsonValue any)
        {
            if (any.TryGetValue(out string? text)) return text;
            if (any.TryGetValue(out bool flag)) return flag;
            if (any.TryGetValue(out double number)) return (float)number;
            throw new FormatException("only text, a number or a bool can fill a field of any type");
        }
        // An enumeration by its member's name ("Trigger", "SineIn") as well as by number.
        if (type.IsEnum && node is JsonValue ev && ev.TryGetValue(out string? enumName))
        {
            if (enumName.Length > 0 && !char.IsAsciiDigit(enumName[0]) && enumName[0] != '-' && Enum.TryParse(type, enumName, ignoreCase: false, out object? member))
                return member;
            throw new FormatException($"'{enumName}' is no {type.Name}");
        }
        if (node is JsonObject record && IsRecordType(type)) return ReadRecord(record, type, roots, where);
        if (!MayHoldEngineObjects(type, 0)) return node.Deserialize(type, jsonOptions);
        throw new FormatException($"a {type.Name} can't be read from data");
    }

    private static object? ReadEngineObject(JsonNode node, Type type, List<SceneObject> roots, string where)
    {
        if (node is JsonObject o && o["ref"] is JsonValue rv)
        {
            var path = (string?)rv ?? "";
            var target = Resolve(path, roots);
            if (((object?)target) == null) { Log.Error($"{where}: no object at '{path}'; the reference is left empty."); return null; }
            if (type.IsAssignableFrom(typeof(SceneObject))) return target;
            if (typeof(Component).IsAssignableFrom(type))
            {
                var c = target.GetComponent(type);
                if (((object?)c) == null) Log.Error($"{where}: '{path}' has no {type.Name}; the reference is left empty.");
                return c;
            }
            Log.Error($"{where}: a reference can't fill a {type.Name}; it is left empty.");
            return null;
        }
        if (node is JsonObject r && r["resource"] is JsonValue pv)
        {
            var rpath = (string?)pv ?? "";
            var loaded = Resources.Load(rpath, type);
            if (((object?)loaded) == null) Log.Error($"{where}: no resource at '{rpath}'; it is left empty.");
            return loaded;
        }
        Log.Error($"{where}: a {type.Name} comes only from a reference or a resource; it is left empty.");
        return null;
    }

    /// <summary>A plain record: a class or struct that is no engine object, no delegate and no collection, made by its own constructor.</summary>
    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsAbstract || t.IsInterface || t.IsArray) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(t) || typeof(JsonNode).IsAssignableFrom(t)) return false;
        var ns = t.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    private static object ReadRecord(JsonObject o, Type type, List<SceneObject> roots, string where)
    {
        var value = Activator.CreateInstance(type)!;
        foreach (var (key, item) in o)
        {
            var f = type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (f != null && !f.IsInitOnly && f.GetCustomAttribute<NotSettingAttribute>() == null && (f.IsPublic || f.GetCustomAttribute<SettingAttribute>() != null))
            {
                try { f.SetValue(value, ReadValue(item, f.FieldType, roots, where + "." + key)); }
                catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException or NullReferenceException)
                {
                    Log.Error($"{where}.{key} is invalid: {e.Message}");
                }
                continue;
            }
            var p = type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public);
            if (p != null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
            {
                try { p.SetValue(value, ReadValue(item, p.PropertyType, roots, where + "." + key)); }
                catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException or NullReferenceException)
                {
                    Log.Error($"{where}.{key} is invalid: {e.Message}");
                }
                continue;
            }
            Log.Warning($"{where}: {type.Name} has no field '{key}'.");
        }
        return value;
    }

    /// <summary>True when the JSON reader could be asked to make an engine object somewhere inside the type.</summary>
    private static bool MayHoldEngineObjects(Type t, int depth)
    {
        if (depth > 8) return true;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t == typeof(object) || t.IsAbstract || t.IsInterface) return !typeof(JsonNode).IsAssignableFrom(t) || t == typeof(object);
        if (typeof(JsonNode).IsAssignableFrom(t)) return false;
        if (Nullable.GetUnderlyingType(t) is Type inner) return MayHoldEngineObjects(inner, depth + 1);
        if (t.IsArray) return MayHoldEngineObjects(t.GetElementType()!, depth + 1);
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                if (MayHoldEngineObjects(a, depth + 1)) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.FieldType != t && MayHoldEngineObjects(f.FieldType, depth + 1)) return true;
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.PropertyType != t && p.CanWrite && MayHoldEngineObjects(p.PropertyType, depth + 1)) return true;
        return false;
    }


    private static SceneObject? Resolve(string path, List<SceneObject> roots)
    {
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.RawName != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (((object?)t) != null) return t.Owner;
        }
        return null;
    }
}
