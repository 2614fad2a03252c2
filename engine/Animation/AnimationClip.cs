using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>What a clip curve drives on its target: a local position, scale or rotation (Euler degrees) axis, or alpha.</summary>
public enum ClipProperty { PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, RotationX, RotationY, RotationZ, Alpha }

/// <summary>How a clip goes on at its end: stops, starts over, turns round, or holds its last frame while playing.</summary>
public enum ClipWrap { Once, Loop, PingPong, ClampForever }

/// <summary>A value at a time.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>Keyframes of one property of one object (by path below the animated object; "" is the object itself).</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property, Keyframe[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = (Keyframe[])keys.Clone();
        Array.Sort(Keys, (a, b) => a.time.CompareTo(b.time));
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public Keyframe[] Keys { get; }

    /// <summary>The value at a time: linear between keys, the first or last value outside them.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            float span = b.time - a.time;
            return span <= 0 ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
        }
        return k[^1].value;
    }
}

/// <summary>A method called by name on the animated object when the clip passes <see cref="time"/>.</summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string method, object? argument = null) { this.time = time; this.method = method; this.argument = argument; }
    public readonly float time;
    public readonly string method;
    /// <summary>Passed to the method when it takes one (text, number or object); null calls it without one.</summary>
    public readonly object? argument;
}

/// <summary>
/// A keyframed animation: curves of local position, scale, rotation and alpha of the animated object and its
/// children, plus events. Built in code (<see cref="AddCurve"/>, <see cref="AddEvent"/>) or read from data
/// (<see cref="Parse"/>):
/// <code>
/// { "name": "Show", "length": 0.5, "wrap": "Once",
///   "curves": [ { "path": "Box", "property": "ScaleX", "keys": [[0, 0], [0.5, 1]] } ],
///   "events": [ { "time": 0.5, "method": "Shown", "argument": "text or number" } ] }
/// </code>
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<ClipEvent> events = new();
    private float length = -1f;

    public AnimationClip(string name) { Name = name; }

    public ClipWrap wrap = ClipWrap.Once;

    public IReadOnlyList<ClipCurve> Curves => curves;
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Length in seconds: as set, else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length >= 0) return length;
            float l = 0;
            foreach (var c in curves) if (c.Keys.Length > 0) l = MathF.Max(l, c.Keys[^1].time);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return l;
        }
        set => length = value < 0 ? -1f : value;
    }

    public AnimationClip AddCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        curves.Add(new ClipCurve(path, property, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("An animation event needs a method name.", nameof(method));
        events.Add(new ClipEvent(time, method, argument));
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>Reads a clip from its data form; throws <see cref="FormatException"/> for a wrong shape.</summary>
    public static AnimationClip Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("An animation clip is a JSON object.");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "clip";
            var clip = new AnimationClip(name);
            if (root.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
            if (root.TryGetProperty("wrap", out var w))
            {
                if (!Enum.TryParse<ClipWrap>(w.GetString(), ignoreCase: false, out var wrap)) throw new FormatException($"Unknown wrap '{w.GetString()}'.");
                clip.wrap = wrap;
            }
            if (root.TryGetProperty("curves", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    var propText = c.GetProperty("property").GetString();
                    if (!Enum.TryParse<ClipProperty>(propText, ignoreCase: false, out var prop) || int.TryParse(propText, out _))
                        throw new FormatException($"Unknown clip property '{propText}'.");
                    var keys = new List<Keyframe>();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        if (k.GetArrayLength() != 2) throw new FormatException("A key is [time, value].");
                        keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle()));
                    }
                    clip.AddCurve(path, prop, keys.ToArray());
                }
            }
            if (root.TryGetProperty("events", out var es))
            {
                foreach (var e in es.EnumerateArray())
                {
                    object? arg = null;
                    if (e.TryGetProperty("argument", out var a))
                        arg = a.ValueKind switch
                        {
                            JsonValueKind.String => a.GetString(),
                            JsonValueKind.Number => a.GetSingle(),
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => null,
                        };
                    clip.AddEvent(e.GetProperty("time").GetSingle(), e.GetProperty("method").GetString() ?? "", arg);
                }
            }
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new FormatException("Bad animation clip data: " + e.Message, e);
        }
    }

    /// <summary>The data form read by <see cref="Parse"/>.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", RawName);
            if (length >= 0) w.WriteNumber("length", length);
            w.WriteString("wrap", wrap.ToString());
            w.WriteStartArray("curves");
            foreach (var c in curves)
            {
                w.WriteStartObject();
                w.WriteString("path", c.Path);
                w.WriteString("property", c.Property.ToString());
                w.WriteStartArray("keys");
                foreach (var k in c.Keys) { w.WriteStartArray(); w.WriteNumberValue(k.time); w.WriteNumberValue(k.value); w.WriteEndArray(); }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.time);
                w.WriteString("method", e.method);
                switch (e.argument)
                {
                    case string s: w.WriteString("argument", s); break;
                    case float f: w.WriteNumber("argument", f); break;
                    case int i: w.WriteNumber("argument", i); break;
                    case bool b: w.WriteBoolean("argument", b); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AnimationClip({RawName}, {Length} s)");
}
