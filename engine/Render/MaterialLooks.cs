namespace Engine;

/// <summary>
/// A material look: the name a material gives as its <see cref="Material.Shader"/>, with the properties the look
/// declares and their defaults. A material answers a declared property it has not set with the look's default, and
/// <see cref="Material.HasProperty"/> is true for it. Looks are fixed by the engine (<see cref="Find"/>); a name
/// that is not among them declares nothing.
/// </summary>
public sealed class MaterialLook
{
    /// <summary>The frame look of sprite sheets.</summary>
    public const string SpriteSheet = "Tembrel/Sprite Sheet";

    /// <summary>The frame look of animation sequences.</summary>
    public const string AnimationSequence = "Tembrel/Animation Sequence";

    private readonly Dictionary<string, float> floats;
    private readonly Dictionary<string, Color> colors;

    private MaterialLook(string name, Dictionary<string, float> floats, Dictionary<string, Color> colors)
    {
        Name = name;
        this.floats = floats;
        this.colors = colors;
    }

    /// <summary>The look name.</summary>
    public string Name { get; }

    /// <summary>The names of the declared floats.</summary>
    public IEnumerable<string> FloatNames => floats.Keys;

    /// <summary>The names of the declared colours.</summary>
    public IEnumerable<string> ColorNames => colors.Keys;

    /// <summary>True when the look declares a float or colour of that name.</summary>
    public bool Declares(string name) => floats.ContainsKey(name) || colors.ContainsKey(name);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    /// <summary>A look that declares nothing: every name the engine does not know.</summary>
    public static readonly MaterialLook None = new("", new Dictionary<string, float>(StringComparer.Ordinal), new Dictionary<string, Color>(StringComparer.Ordinal));

    private static readonly Dictionary<string, MaterialLook> looks = BuildLooks();

    /// <summary>The look of that name; <see cref="None"/> for a name without declarations.</summary>
    public static MaterialLook Find(string? name) => name != null && looks.TryGetValue(name, out var look) ? look : None;

    private static Dictionary<string, MaterialLook> BuildLooks()
    {
        var all = new Dictionary<string, MaterialLook>(StringComparer.Ordinal);
        foreach (string name in new[] { SpriteSheet, AnimationSequence }) all[name] = FrameLook(name);
        return all;
    }

    // The two frame looks draw the main texture with its offset and scale, tinted by "_Color". "Animated" turns the
    // frame steps on; the padding and offset floats (pixels) frame a regular grid; "rotation" (degrees) and the
    // four trim floats say how a trimmed frame sits in its untrimmed cell, and their defaults leave the quad as it is.
    private static MaterialLook FrameLook(string name)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal)
        {
            ["Animated"] = 1f,
            ["Padding_X"] = 0f,
            ["Padding_Y"] = 0f,
            ["Offset_X"] = 0f,
            ["Offset_Y"] = 0f,
            ["rotation"] = 0f,
            ["scaleWidth"] = 1f,
            ["scaleHeight"] = 1f,
            ["offsetWidth"] = 0f,
            ["offsetHeight"] = 0f,
        };
        var colors = new Dictionary<string, Color>(StringComparer.Ordinal) { ["_Color"] = Color.White };
        return new MaterialLook(name, floats, colors);
    }
}

public sealed partial class Material
{
    private string shader = "transparent";
    private MaterialLook look = MaterialLook.None;

    /// <summary>Name of the look ("unlit", "transparent", "additive", or a look of <see cref="MaterialLook"/>);
    /// backends map it to a blend mode, and the look's declared properties come with it.</summary>
    public string Shader
    {
        get => shader;
        set
        {
            shader = value ?? "";
            look = MaterialLook.Find(shader);
        }
    }

    /// <summary>The look named by <see cref="Shader"/>.</summary>
    public MaterialLook Look => look;
}
