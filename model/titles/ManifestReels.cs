using System.Text.Json.Serialization;

namespace Client.Content;

// What the reel engine reads of a title beyond its strips: how each symbol looks and animates on its cell, how many
// of it a local fill puts on each reel, and the shape and pace of the reel set. Every member is optional; a file
// without them means the defaults below, and writing leaves out what was not given.

public sealed partial class TitleManifest
{
    /// <summary>The reel set's settings; none: the defaults of <see cref="ManifestReelset"/>.</summary>
    [JsonPropertyName("reelset"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestReelset? Reelset { get; set; }
}

public sealed partial class ManifestSymbol
{
    /// <summary>Counts towards free games as a scatter (default true).</summary>
    [JsonPropertyName("award_free"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? AwardFree { get; set; }

    /// <summary>Multiplies the pay of a line it takes part in (default 1).</summary>
    [JsonPropertyName("multiplier"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? Multiplier { get; set; }

    /// <summary>Added to the render queue of its cells (default 0).</summary>
    [JsonPropertyName("depth"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Depth { get; set; }

    /// <summary>Animation frames per fixed step (default 0.25).</summary>
    [JsonPropertyName("anim_speed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? AnimSpeed { get; set; }

    /// <summary>Its cells animate while the reel spins (default false).</summary>
    [JsonPropertyName("spin_animated"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? SpinAnimated { get; set; }

    /// <summary>Its cells animate when they land (default false).</summary>
    [JsonPropertyName("animate_on_land"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? AnimateOnLand { get; set; }

    /// <summary>Resource path of the sound played when its win animation starts (default none).</summary>
    [JsonPropertyName("anim_sound"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? AnimSound { get; set; }

    /// <summary>Its cells are not drawn while they animate (default false).</summary>
    [JsonPropertyName("hide_when_animated"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? HideWhenAnimated { get; set; }

    /// <summary>Size of the picture within its cell, x and y (default 1, 1).</summary>
    [JsonPropertyName("scale"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Scale { get; set; }

    /// <summary>Shift of the picture within its cell, x and y (default 0, 0).</summary>
    [JsonPropertyName("offset"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Offset { get; set; }

    /// <summary>How many of it a local fill puts on each reel, reel 0 first (default 10 on every reel).</summary>
    [JsonPropertyName("max_instances"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? MaxInstances { get; set; }
}

/// <summary>The reel set of a title: local fill, drawn margins, window sizes per reel and pace.</summary>
public sealed class ManifestReelset
{
    /// <summary>Fill the strips locally at creation (default true); false keeps the written strips.</summary>
    [JsonPropertyName("randomize_on_awake"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? RandomizeOnAwake { get; set; }

    /// <summary>A local fill may put any symbol anywhere (default true).</summary>
    [JsonPropertyName("stacked_symbols"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? StackedSymbols { get; set; }

    /// <summary>The reel set plays without the server (default false).</summary>
    [JsonPropertyName("offline"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Offline { get; set; }

    /// <summary>Rows drawn beyond the window above and below, and further rows above and below (default 0).</summary>
    [JsonPropertyName("border"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Border { get; set; }

    [JsonPropertyName("border_top"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BorderTop { get; set; }

    [JsonPropertyName("border_bottom"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? BorderBottom { get; set; }

    /// <summary>Visible rows of each reel, reel 0 first (default: the title's rows on every reel).</summary>
    [JsonPropertyName("visible_symbols"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? VisibleSymbols { get; set; }

    /// <summary>Extra rows drawn above / below the window of each reel (default 0).</summary>
    [JsonPropertyName("padding_top"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? PaddingTop { get; set; }

    [JsonPropertyName("padding_bottom"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? PaddingBottom { get; set; }

    /// <summary>Travel per fixed step in symbols (default 0.35).</summary>
    [JsonPropertyName("spin_speed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? SpinSpeed { get; set; }

    /// <summary>Travel per fixed step while bouncing back (default 0.2).</summary>
    [JsonPropertyName("bounce_back_speed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? BounceBackSpeed { get; set; }

    /// <summary>Layer numbers (0 to 31) of settled cells, animated overlays and win boxes, and idle 3D instances
    /// (default: the reel set's own layer); a number outside is an error and the reel set's layer is used.</summary>
    [JsonPropertyName("no_clip_layer"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? NoClipLayer { get; set; }

    [JsonPropertyName("anim_layer"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? AnimLayer { get; set; }

    [JsonPropertyName("inactive_layer"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? InactiveLayer { get; set; }

    /// <summary>Fixed steps each winning line is shown for (default 100); a value below 1 is logged when the reel set
    /// is built and 1 is used.</summary>
    [JsonPropertyName("animate_time"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? AnimateTime { get; set; }

    /// <summary>Colour of the cabinet and the clip areas, "#rrggbb" (default a deep purple).</summary>
    [JsonPropertyName("cabinet_color"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? CabinetColor { get; set; }

    /// <summary>A copy whose settings can change apart from this one's (the lists stay shared).</summary>
    public ManifestReelset Clone() => (ManifestReelset)MemberwiseClone();
}

/// <summary>The checks of the reel fields, part of <see cref="ManifestValidator.Validate"/>.</summary>
public static class ManifestReelChecks
{
    public const int MaxDepth = 1000;
    public const int MaxInstancesPerReel = 1000;
    public const float MaxSpeed = 100f;

    /// <summary>Reports each reel field out of its range; <paramref name="shapeOk"/> says whether reels and rows are sound.</summary>
    public static void Check(TitleManifest manifest, bool shapeOk, Action<string> error)
    {
        foreach (ManifestSymbol symbol in manifest.Symbols ?? [])
        {
            if (symbol == null) continue;
            string who = "symbol " + symbol.Name + ": ";
            if (symbol.Multiplier is float m && !(float.IsFinite(m) && m > 0)) error(who + "multiplier must be a positive number");
            if (symbol.Depth is int d && (d < -MaxDepth || d > MaxDepth)) error(who + $"depth must be -{MaxDepth} to {MaxDepth}");
            if (symbol.AnimSpeed is float s && !(float.IsFinite(s) && s >= 0)) error(who + "anim_speed must be 0 or more");
            if (symbol.AnimSound != null && !IsResourcePath(symbol.AnimSound)) error(who + $"anim_sound '{symbol.AnimSound}' is not a resource path");
            if (symbol.Scale != null && (symbol.Scale.Count != 2 || !symbol.Scale.TrueForAll(v => float.IsFinite(v) && v > 0))) error(who + "scale must be two positive numbers");
            if (symbol.Offset != null && (symbol.Offset.Count != 2 || !symbol.Offset.TrueForAll(float.IsFinite))) error(who + "offset must be two numbers");
            if (symbol.MaxInstances != null) PerReel(who + "max_instances", symbol.MaxInstances, 0, MaxInstancesPerReel);
        }

        ManifestReelset? set = manifest.Reelset;
        if (set == null) return;
        foreach ((string name, int? value) in new[] { ("border", set.Border), ("border_top", set.BorderTop), ("border_bottom", set.BorderBottom) })
        {
            if (value is int v && (v < 0 || v > ManifestValidator.MaxRows)) error($"reelset: {name} must be 0 to {ManifestValidator.MaxRows}");
        }
        if (set.VisibleSymbols != null) PerReel("reelset: visible_symbols", set.VisibleSymbols, 1, shapeOk ? manifest.Rows : ManifestValidator.MaxRows);
        if (set.PaddingTop != null) PerReel("reelset: padding_top", set.PaddingTop, 0, ManifestValidator.MaxRows);
        if (set.PaddingBottom != null) PerReel("reelset: padding_bottom", set.PaddingBottom, 0, ManifestValidator.MaxRows);
        foreach ((string name, float? value) in new[] { ("spin_speed", set.SpinSpeed), ("bounce_back_speed", set.BounceBackSpeed) })
        {
            if (value is float v && !(float.IsFinite(v) && v >= 0 && v <= MaxSpeed)) error($"reelset: {name} must be 0 to {MaxSpeed}");
        }

        void PerReel(string what, List<int> values, int min, int max)
        {
            if (shapeOk && values.Count != manifest.Reels) error($"{what} has {values.Count} entries for {manifest.Reels} reels");
            if (values.Exists(v => v < min || v > max)) error($"{what} must hold numbers from {min} to {max}");
        }
    }

    /// <summary>A resource path: 1-120 characters of ASCII letters, digits, "_", "-" and "/", no empty part.</summary>
    public static bool IsResourcePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 120) return false;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) return false;
            foreach (char c in part)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
            }
        }
        return true;
    }
}
