/*
 * Builds the object trees that the content builders turn into scene data. Obj makes a bare node,
 * and the With and Add extensions change that node in place and return it, so a scene is written
 * as one nested chain of calls. Sprite, Label and UiRoot are such chains for common cases, with
 * component settings held as JSON. Nothing is shared between calls; each result belongs to its
 * caller, who may go on editing it.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Client.Content;

/// <summary>Small pieces the content builders make scenes from: objects, components, fields, UI roots.</summary>
internal static class ContentParts
{
    public const int UiLayer = 5;

    /// <summary>
    /// The scale doubles as the size for sprites and labels, so children of a sized object are
    /// scaled with it; z scale stays 1.
    /// </summary>
    public static ObjectData Obj(string name, float x = 0, float y = 0, float z = 0, float sx = 1, float sy = 1, bool active = true) => new()
    {
        name = name,
        layer = UiLayer,
        active = active,
        position = [x, y, z],
        scale = [sx, sy, 1],
    };

    /// <summary>Adds a component of type <typeparamref name="T"/>, named in the data by its namespace-qualified name.</summary>
    public static ObjectData With<T>(this ObjectData o, JsonObject? fields = null) where T : Component
        => o.With(typeof(T).FullName!, fields);

    public static ObjectData With(this ObjectData o, string type, JsonObject? fields = null)
    {
        // Components keep the order of the With calls, and callers reach them by index
        // (components[0], components[^1]). Null fields become an empty object that can still be
        // filled in.
        o.components.Add(new ComponentData { type = type, fields = fields ?? new JsonObject() });
        return o;
    }

    public static ObjectData Add(this ObjectData o, params ObjectData[] children)
    {
        o.children.AddRange(children);
        return o;
    }

    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    public static JsonArray Rgba(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A UI root (one unit = one virtual pixel) with its camera.</summary>
    public static ObjectData UiRoot(string name, string tag, float cameraDepth, bool clear)
    {
        var root = new ObjectData
        {
            name = name,
            tag = tag,
            layer = UiLayer,
            scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale],
        };
        // The mask has only the UiLayer bit set (1 << 5 = 32), the same layer Obj gives its nodes;
        // an object on another layer is not drawn by this camera.
        var camera = new JsonObject
        {
            ["orthographic"] = true,
            ["orthographicSize"] = 1,
            ["cullingMask"] = 1 << UiLayer,
            ["depth"] = cameraDepth,
        };
        if (clear)
        {
            camera["clearMode"] = (int)ClearMode.SolidColor;
            camera["background"] = Rgba(new Color(0.08f, 0.06f, 0.12f, 1f));
        }
        return root.Add(Obj("Camera").With<Camera>(camera));
    }

    public static ObjectData Sprite(string name, float x, float y, float w, float h, Color color, float z = 0, int depth = 0, bool active = true) =>
        Obj(name, x, y, z, w, h, active).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(color), ["depth"] = depth });

    public static ObjectData Label(string name, float x, float y, float size, string text, Color color, float maxWidth = 0, float z = 0, int depth = 1)
    {
        var fields = new JsonObject { ["text"] = text, ["color"] = Rgba(color), ["depth"] = depth };
        if (maxWidth > 0) fields["maxWidth"] = maxWidth;   // in the parent's units, like the position
        return Obj(name, x, y, z, size, size).With<LabelWidget>(fields);
    }

    /// <summary>A colour of its own for the n-th item: hues spread by the golden angle.</summary>
    public static Color ColourOf(int n)
    {
        // The remainder keeps the hue in 0 to 1 for n from zero up: n = 1 gives 0.618, n = 2 gives
        // 0.236.
        float h = (n * 0.618034f) % 1f;
        return FromHsv(h, 0.55f, 0.78f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        // i is the sixth of the colour wheel and f the position within it: hue 0.618 gives i = 3,
        // f = 0.708, hence (p, q, v), about (0.35, 0.48, 0.78), a blue.
        float i = MathF.Floor(h * 6f);
        float f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    public static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);
}
