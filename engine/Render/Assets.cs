using System.Numerics;

namespace Engine;

/// <summary>A picture in memory: RGBA bytes, rows top to bottom. Window backends upload it when its version changes.</summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Grows by one on every change of the pixels.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Decodes a PNG file; throws <see cref="FormatException"/> for bad data.</summary>
    public static Texture FromPng(byte[] png, string name = "texture")
    {
        var (w, h, rgba) = Png.Decode(png);
        var t = new Texture(w, h, name);
        t.Pixels = rgba;
        return t;
    }

    /// <summary>Decodes a PNG or JPEG file, told apart by its signature; throws <see cref="FormatException"/> for bad or other data.</summary>
    public static Texture FromImage(byte[] data, string name = "texture")
    {
        if (data.Length >= 4 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47) return FromPng(data, name);
        if (!Jpeg.HasSignature(data)) throw new FormatException("Neither a PNG nor a JPEG file.");
        var (w, h, rgba) = Jpeg.Decode(data);
        var t = new Texture(w, h, name);
        t.Pixels = rgba;
        return t;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color c, string name = "solid")
    {
        var t = new Texture(width, height, name);
        t.Fill(c);
        return t;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8; }
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int o = (y * Width + x) * 4;
        Pixels[o] = c.R8; Pixels[o + 1] = c.G8; Pixels[o + 2] = c.B8; Pixels[o + 3] = c.A8;
    }

    /// <summary>Call after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    public void Replace(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width; Height = height; Pixels = rgba; Version++;
    }

    public byte[] EncodeToPng() => Png.Encode(Width, Height, Pixels);
}

/// <summary>A sound in memory (WAV or OGG bytes); the window backend decodes and plays it.</summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format.TrimStart('.').ToLowerInvariant();
    }

    public byte[] Data { get; }
    public string Format { get; }

    /// <summary>Length in seconds, read from a WAV header; 0 when unknown.</summary>
    public float Length
    {
        get
        {
            if (Format != "wav" || Data.Length < 44) return 0;
            int rate = BitConverter.ToInt32(Data, 24);
            int bytesPerSec = BitConverter.ToInt32(Data, 28);
            return bytesPerSec > 0 && rate > 0 ? (Data.Length - 44) / (float)bytesPerSec : 0;
        }
    }
}

/// <summary>A named rectangle of a texture, in pixels (origin top left).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect pixels) : this(name, texture, pixels, pixels) { }

    /// <summary>A sprite whose inner rectangle (the part inside its borders) differs from its outer one.</summary>
    public Sprite(string name, Texture texture, Rect pixels, Rect inner) { Name = name; Texture = texture; Pixels = pixels; Inner = inner; }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Pixels { get; }

    /// <summary>The inner rectangle in pixels (origin top left); the whole sprite unless given.</summary>
    public Rect Inner { get; }
}

/// <summary>A texture cut into named sprites.</summary>
public sealed class Atlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public Atlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
        SpriteMaterial = new Material(name) { MainTexture = texture };
    }

    public Texture Texture { get; }

    /// <summary>The material every sprite of the atlas shares; its main texture is the atlas texture.</summary>
    public Material SpriteMaterial { get; }

    public Sprite Add(string name, Rect pixels) => Add(name, pixels, pixels);

    /// <summary>Adds a sprite with its own inner rectangle (pixels, origin top left).</summary>
    public Sprite Add(string name, Rect pixels, Rect inner)
    {
        var s = new Sprite(name, Texture, pixels, inner);
        sprites[name] = s;
        return s;
    }

    public Sprite? Get(string? name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>The sprites' names (the collection's own type: enumerating it allocates nothing).</summary>
    public Dictionary<string, Sprite>.KeyCollection SpriteNames => sprites.Keys;
}

/// <summary>A material: a texture, a colour and named properties, drawn in its render queue.</summary>
public sealed partial class Material : EngineObject
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureOffsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> textureScales = new(StringComparer.Ordinal);
    private int passCount = 1;

    public Material(string name = "material") { Name = name; }

    public Material(Material other)
    {
        Name = other.RawName;
        foreach (var p in other.colors) colors[p.Key] = p.Value;
        foreach (var p in other.floats) floats[p.Key] = p.Value;
        foreach (var p in other.textures) textures[p.Key] = p.Value;
        foreach (var p in other.textureOffsets) textureOffsets[p.Key] = p.Value;
        foreach (var p in other.textureScales) textureScales[p.Key] = p.Value;
        RenderQueue = other.RenderQueue;
        Shader = other.Shader;
        passCount = other.passCount;
        DepthTest = other.DepthTest;
        DepthWrite = other.DepthWrite;
    }

    /// <summary>Drawn meshes are tested against the depth buffer (less or equal; smaller depth is nearer).</summary>
    public bool DepthTest { get; set; } = true;

    /// <summary>Drawn meshes write their depth (masks such as clip areas); off by default, so equal depths keep
    /// the render-queue order.</summary>
    public bool DepthWrite { get; set; }

    /// <summary>Number of floats set on the material.</summary>
    public int FloatCount => floats.Count;

    /// <summary>Copies the floats set on the material into <paramref name="into"/>; the number copied.</summary>
    public int CopyFloats(Span<(string name, float value)> into)
    {
        int n = 0;
        foreach (var p in floats)
        {
            if (n >= into.Length) break;
            into[n++] = (p.Key, p.Value);
        }
        return n;
    }

    /// <summary>The name of the main texture; the further texture slots are "_MainTex1" … "_MainTex6".</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>Number of passes of the look (at least 1). Backends draw one pass; <see cref="SetPass"/> only records the choice.</summary>
    public int PassCount { get => passCount; set => passCount = Math.Max(1, value); }

    /// <summary>The pass last selected with <see cref="SetPass"/>; it changes nothing in the drawing.</summary>
    public int ActivePass { get; private set; }

    /// <summary>Selects a pass (kept in <see cref="ActivePass"/>); the drawing is the same for every pass.</summary>
    public void SetPass(int pass) => ActivePass = pass;

    /// <summary>Offset of the texture coordinates of one texture slot; (0, 0) until set.</summary>
    public Vector2 GetTextureOffset(string name) => textureOffsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) => textureOffsets[name] = offset;

    /// <summary>Scale of the texture coordinates of one texture slot; (1, 1) until set.</summary>
    public Vector2 GetTextureScale(string name) => textureScales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) => textureScales[name] = scale;

    /// <summary>Offset of the main texture's coordinates.</summary>
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }

    /// <summary>Scale of the main texture's coordinates.</summary>
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }


    /// <summary>Lower queues draw first; 2000 is opaque geometry, 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 3000;

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture? MainTexture { get => GetTexture("_MainTex"); set { if (((object?)value) == null) textures.Remove("_MainTex"); else SetTexture("_MainTex", value); } }

    /// <summary>True for a property set on the material or declared by its look.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name) || look.Declares(name);

    /// <summary>The colour set on the material, else its look's default, else white.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : look.TryGetColor(name, out c) ? c : Color.White;
    public bool TryGetColor(string name, out Color c) => colors.TryGetValue(name, out c);

    /// <summary>The colour the renderer tints with: "_TintColor" when the material has it, else "_Color" (white).</summary>
    public Color Tint => colors.TryGetValue("_TintColor", out var t) ? t : colors.TryGetValue("_Color", out var c) ? c : Color.White;
    public void SetColor(string name, Color c) => colors[name] = c;
    /// <summary>The float set on the material, else its look's default, else 0.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : look.TryGetFloat(name, out f) ? f : 0f;
    public void SetFloat(string name, float v) => floats[name] = v;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture t) => textures[name] = t;
}

/// <summary>Triangles with positions, texture coordinates and optional colours.</summary>
public sealed partial class Mesh : EngineObject
{
    public Mesh(string name = "mesh") { Name = name; }

    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>One normal per vertex, or empty; <see cref="RecalculateNormals"/> fills it from the triangles.</summary>
    public Vector3[] normals = Array.Empty<Vector3>();

    /// <summary>The box around the vertices as last computed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds;

    /// <summary>
    /// Sets each vertex normal to the normalised sum of the face normals of its triangles, a face (a, b, c) facing
    /// along (b − a) × (c − a) and weighted by its area. A vertex without triangles, or whose faces cancel out
    /// (a two-sided mesh), gets (0, 0, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float length = n[i].Length();
            n[i] = length > 1e-12f ? n[i] / length : Vector3.Zero;
        }
        normals = n;
        MarkChanged();
    }

    /// <summary>Sets <see cref="bounds"/> to the smallest box holding every vertex (an empty box at the origin without vertices).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Grows on every change, so backends can re-upload.</summary>
    public int Version { get; private set; } = 1;

    public void MarkChanged() => Version++;

    /// <summary>A 1 by 1 quad in the XY plane, centred on the origin, facing -Z.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("quad")
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        return m;
    }
}

/// <summary>An axis-aligned box: its centre and its size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public Vector3 Center;
    public Vector3 Size;

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"center {Center}, size {Size}");
}
