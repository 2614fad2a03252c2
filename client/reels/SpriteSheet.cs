using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Client.Reels;

/// <summary>
/// Where the frames of a symbol's or overlay's picture lie, and showing one frame on a material copy by setting its
/// texture, texture offset and texture scale (and, for frames of a definition file, the five trim floats the quad
/// placement reads). The frames come from one of four sources, first match wins: a frame definition file (XML), an
/// atlas, a single 2D sprite, or a regular grid over up to seven textures of the material. The frame tables are
/// rebuilt whenever a source is assigned through its property; otherwise they are used as stored.
/// Texture offsets count v from the bottom of the picture.
/// </summary>
public class SpriteSheet
{
    /// <summary>The texture slots of a grid, in frame order.</summary>
    public static readonly string[] TextureNames = ["_MainTex", "_MainTex1", "_MainTex2", "_MainTex3", "_MainTex4", "_MainTex5", "_MainTex6"];

    /// <summary>The float that turns frame steps on.</summary>
    public const string AnimatedProperty = "Animated";

    public const string PaddingX = "Padding_X";
    public const string PaddingY = "Padding_Y";
    public const string OffsetX = "Offset_X";
    public const string OffsetY = "Offset_Y";

    /// <summary>The five trim floats a definition frame sets on the copy.</summary>
    public const string Rotation = "rotation";
    public const string ScaleWidth = "scaleWidth";
    public const string ScaleHeight = "scaleHeight";
    public const string OffsetWidth = "offsetWidth";
    public const string OffsetHeight = "offsetHeight";

    /// <summary>One frame of a definition file.</summary>
    public sealed class Sprite
    {
        /// <summary>Index of the texture element: 0 = "_MainTex", k = "_MainTex" followed by k.</summary>
        public int textureID;

        /// <summary>The frame's rectangle in the texture in pixels, y measured from the bottom.</summary>
        public float x, y, w, h;

        /// <summary>The trimmed rectangle's offset inside the untrimmed frame, and the untrimmed frame size.</summary>
        public float oX, oY, oW, oH;

        /// <summary>Stored turned by 90° in the texture.</summary>
        public bool rotated;
    }

    /// <summary>Source material: the textures of the frames and, for grids, the padding, offset and "Animated" floats.</summary>
    public Material? _material;

    /// <summary>The frame definition file.</summary>
    public TextAsset? _definition;

    /// <summary>An atlas whose shared sprite material is the sheet's material.</summary>
    public Atlas? _atlas;

    /// <summary>One sprite of that atlas.</summary>
    public Engine.Sprite? _sprite;

    /// <summary>A single sprite.</summary>
    public Engine.Sprite? _2dsprite;

    /// <summary>More than one frame.</summary>
    public bool _canAnimate;

    /// <summary>Number of frames.</summary>
    public int maxFrames = 1;

    /// <summary>Frame size in pixels.</summary>
    public int frameWidth, frameHeight;

    /// <summary>Grid source: cumulative frame counts, one entry per texture slot of <see cref="TextureNames"/>.</summary>
    public List<int> frames = [0];

    /// <summary>Definition source: the frames by frame number.</summary>
    public List<Sprite> sprites = new();

    // A definition frame whose texture is missing on the material is reported once per sheet.
    private bool missingTextureReported;

    /// <summary>The atlas's sprite material when an atlas is set, else the source material. Writing is ignored
    /// while an atlas is set or for the same value; otherwise the tables are rebuilt.</summary>
    public Material? material
    {
        get => _atlas != null ? _atlas.SpriteMaterial : _material;
        set
        {
            if (_atlas != null || value == _material) return;
            _material = value;
            Rebuild();
        }
    }

    /// <summary>The frame definition file; a different file rebuilds the tables.</summary>
    public TextAsset? definition
    {
        get => _definition;
        set
        {
            if (value == _definition) return;
            _definition = value;
            Rebuild();
        }
    }

    /// <summary>The atlas; a different atlas clears both sprites and rebuilds the tables.</summary>
    public Atlas? atlas
    {
        get => _atlas;
        set
        {
            if (value == _atlas) return;
            _atlas = value;
            _sprite = null;
            _2dsprite = null;
            Rebuild();
        }
    }

    /// <summary>The atlas sprite; a different sprite clears the 2D sprite and rebuilds the tables.</summary>
    public Engine.Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(value, _sprite)) return;
            _sprite = value;
            _2dsprite = null;
            Rebuild();
        }
    }

    /// <summary>The single sprite; a different sprite clears the atlas and its sprite and rebuilds the tables.</summary>
    public Engine.Sprite? _2DSprite
    {
        get => _2dsprite;
        set
        {
            if (ReferenceEquals(value, _2dsprite)) return;
            _atlas = null;
            _sprite = null;
            _2dsprite = value;
            Rebuild();
        }
    }

    public bool canAnimate => _canAnimate;

    public int MaxFrames => maxFrames;

    public int FrameWidth => frameWidth;

    public int FrameHeight => frameHeight;

    private void Rebuild()
    {
        UpdateFrameCount();
        UpdateFrameSize();
    }

    /// <summary>The texture slot name of texture k.</summary>
    public static string TextureName(int k) => k >= 0 && k < TextureNames.Length ? TextureNames[k] : "_MainTex" + k.ToString(CultureInfo.InvariantCulture);

    private static bool IsFrameLook(Material m) => m.Shader == MaterialLook.SpriteSheet || m.Shader == MaterialLook.AnimationSequence;

    // ---- tables ----

    /// <summary>Builds the frame count: a definition file or a grid on one of the two frame looks with "Animated"
    /// on; everything else has one frame.</summary>
    public void UpdateFrameCount()
    {
        if (_material != null && IsFrameLook(_material) && _material.GetFloat(AnimatedProperty) != 0f)
        {
            frames.Clear();
            if (_definition != null)
            {
                ProcessDefinitionFile();
                return;
            }
            if (_atlas == null)
            {
                maxFrames = GetFrameCount(TextureNames[0]);
                frames.Add(maxFrames);
                for (int k = 1; k < TextureNames.Length; k++)
                {
                    maxFrames += GetFrameCount(TextureNames[k]);
                    frames.Add(maxFrames);
                }
                _canAnimate = maxFrames > 1;
                return;
            }
        }
        NoAnim();
    }

    /// <summary>Grid cells of one texture of the material: 0 without the texture.</summary>
    public int GetFrameCount(string texName)
    {
        if (_material == null) return 0;
        if (!GridOf(_material, texName, out _, out int columns, out int rows)) return 0;
        return columns * rows;
    }

    // The columns and rows of a grid texture: (1 − padding / size − offset / size) / texture scale, halves to the
    // even whole number. A count that is negative or not finite (a broken scale) counts no cells.
    private static bool GridOf(Material m, string texName, out Texture texture, out int columns, out int rows)
    {
        Texture? t = m.GetTexture(texName);
        texture = t!;
        columns = rows = 0;
        if (t == null) return false;
        float w = t.Width, h = t.Height;
        float px = m.GetFloat(PaddingX), py = m.GetFloat(PaddingY), ox = m.GetFloat(OffsetX), oy = m.GetFloat(OffsetY);
        Vector2 s = m.GetTextureScale(texName);
        columns = Cells((1f - px / w - ox / w) / s.X);
        rows = Cells((1f - py / h - oy / h) / s.Y);
        return true;
    }

    // More cells than this along one side (a scale near 0) count none, so that a count never overflows.
    private const float MaxCellsPerSide = 32768f;

    private static int Cells(float value)
    {
        if (!float.IsFinite(value) || value <= 0f) return 0;
        float r = ReelMath.RoundHalfEven(value);
        return r > MaxCellsPerSide ? 0 : (int)r;
    }

    /// <summary>Builds the frame size in pixels from the source that shows the frames.</summary>
    public void UpdateFrameSize()
    {
        if (_definition != null)
        {
            float fw = 0f, fh = 0f;
            for (int i = 0; i < sprites.Count; i++)
            {
                Sprite f = sprites[i];
                fw = MathF.Max(f.oW != 0f ? f.oW : f.w, fw);
                fh = MathF.Max(f.oH != 0f ? f.oH : f.h, fh);
            }
            frameWidth = (int)fw;
            frameHeight = (int)fh;
        }
        else if (_atlas != null)
        {
            if (_sprite == null)
            {
                frameWidth = frameHeight = 0;
            }
            else
            {
                frameWidth = (int)_sprite.Inner.width;
                frameHeight = (int)_sprite.Inner.height;
            }
        }
        else if (_2dsprite != null)
        {
            frameWidth = (int)_2dsprite.Pixels.width;
            frameHeight = (int)_2dsprite.Pixels.height;
        }
        else if (_material != null)
        {
            Texture? t = _material.MainTexture;
            if (t == null)
            {
                frameWidth = frameHeight = 0;
            }
            else
            {
                Vector2 s = _material.MainTextureScale;
                frameWidth = (int)(s.X * t.Width);
                frameHeight = (int)(s.Y * t.Height);
            }
        }
    }

    /// <summary>One frame, no animation.</summary>
    public void NoAnim()
    {
        frames.Clear();
        frames.Add(0);
        maxFrames = 1;
        _canAnimate = false;
    }

    /// <summary>Drops the references the chosen source does not use: with an atlas the 2D sprite, the material and
    /// the definition file; else with a 2D sprite the definition file and the atlas. The tables stay.</summary>
    public void CleanReferences()
    {
        if (_atlas != null)
        {
            _2dsprite = null;
            _material = null;
            _definition = null;
        }
        else if (_2dsprite != null)
        {
            _definition = null;
            _atlas = null;
        }
    }

    // ---- the definition file ----

    /// <summary>
    /// Reads the definition file into <see cref="sprites"/>: texture elements under the root (numbered in document
    /// order, with "height" and an optional "prefix"), frame elements under them ("n", "x", "y", "w", "h", optional
    /// "oX", "oY", "oW", "oH" and "r"). A file that does not parse, lacks a required attribute, holds a number that
    /// does not parse, or whose frame numbers do not run from 0 to the frame count − 1 is reported in one line and
    /// the sheet gets one frame.
    /// </summary>
    public void ProcessDefinitionFile()
    {
        missingTextureReported = false;
        string name = _definition != null ? _definition.Name : "";
        string? fault = ReadDefinition(_definition != null ? _definition.Text : "", out List<Sprite> read);
        if (fault != null)
        {
            Log.Error("Sprite sheet definition " + name + " refused: " + fault);
            sprites = new List<Sprite>();
            NoAnim();
            return;
        }
        sprites = read;
        maxFrames = sprites.Count;
        _canAnimate = maxFrames > 1;
    }

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    // Parses the file; the fault, or none with the frames by frame number.
    private static string? ReadDefinition(string text, out List<Sprite> result)
    {
        result = new List<Sprite>();
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            return "not XML (" + e.Message + ")";
        }
        XmlElement? root = null;
        foreach (XmlNode node in doc.ChildNodes)
        {
            if (node is XmlElement e) { root = e; break; }
        }
        if (root == null) return "no root element";

        var read = new List<(int number, Sprite frame)>();
        int textureID = -1;
        foreach (XmlNode texNode in root.ChildNodes)
        {
            if (texNode is not XmlElement tex) continue;
            textureID++;
            string? fault = Number(tex, "height", out float height);
            if (fault != null) return "texture " + textureID.ToString(CultureInfo.InvariantCulture) + ": " + fault;
            int prefix = tex.HasAttribute("prefix") ? tex.GetAttribute("prefix").Length : 0;
            foreach (XmlNode frameNode in tex.ChildNodes)
            {
                if (frameNode is not XmlElement el) continue;
                fault = ReadFrame(el, textureID, height, prefix, out int number, out Sprite frame);
                if (fault != null) return "texture " + textureID.ToString(CultureInfo.InvariantCulture) + ", frame " + (read.Count + 1).ToString(CultureInfo.InvariantCulture) + ": " + fault;
                read.Add((number, frame));
            }
        }

        var slots = new Sprite?[read.Count];
        for (int i = 0; i < read.Count; i++)
        {
            (int number, Sprite frame) = read[i];
            string n = number.ToString(CultureInfo.InvariantCulture);
            if (number < 0 || number >= slots.Length) return "frame number " + n + " outside 0 to " + (slots.Length - 1).ToString(CultureInfo.InvariantCulture);
            if (slots[number] != null) return "frame number " + n + " given twice";
            slots[number] = frame;
        }
        for (int i = 0; i < slots.Length; i++) result.Add(slots[i]!);
        return null;
    }

    private static string? ReadFrame(XmlElement el, int textureID, float height, int prefix, out int number, out Sprite frame)
    {
        number = -1;
        frame = new Sprite { textureID = textureID, rotated = el.HasAttribute("r") };
        if (!el.HasAttribute("n")) return "no attribute n";
        string n = el.GetAttribute("n");
        if (n.Length < prefix) return "name " + n + " shorter than its prefix";
        string rest = n[prefix..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return "name " + n + " holds no frame number";
        string? fault = Number(el, "x", out frame.x);
        float top = 0f;
        if (fault == null) fault = Number(el, "y", out top);
        if (fault == null) fault = Number(el, "w", out frame.w);
        if (fault == null) fault = Number(el, "h", out frame.h);
        if (fault != null) return fault;
        frame.y = height - (top + frame.h);
        if (el.HasAttribute("oX"))
        {
            fault = Number(el, "oX", out frame.oX) ?? Number(el, "oY", out frame.oY) ?? Number(el, "oW", out frame.oW) ?? Number(el, "oH", out frame.oH);
            if (fault != null) return fault;
        }
        else if (frame.rotated)
        {
            frame.oW = frame.h;
            frame.oH = frame.w;
        }
        else
        {
            frame.oW = frame.w;
            frame.oH = frame.h;
        }
        return null;
    }

    private static string? Number(XmlElement el, string attribute, out float value)
    {
        value = 0f;
        if (!el.HasAttribute(attribute)) return "no attribute " + attribute;
        string text = el.GetAttribute(attribute);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
            return "attribute " + attribute + " = \"" + text + "\" is not a number";
        return null;
    }

    // ---- showing a frame ----

    /// <summary>Shows frame <paramref name="frameID"/> on <paramref name="instance"/>; nothing for a missing instance.</summary>
    public void SetCurrentFrame(Material? instance, int frameID)
    {
        if (instance == null) return;
        if (_definition != null) ShowDefinitionFrame(instance, frameID);
        else if (_atlas != null) ShowAtlasSprite(instance);
        else if (_2dsprite != null) Show2DSprite(instance, _2dsprite);
        else ShowGridCell(instance, frameID);
    }

    private void ShowDefinitionFrame(Material instance, int frameID)
    {
        // A refused file has no frames; it was reported when it was read.
        if (sprites.Count == 0) return;
        if (frameID < 0 || frameID >= sprites.Count)
        {
            Log.Error("Invalid frame id " + frameID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Sprite f = sprites[frameID];
        Material? m = material;
        Texture? t = m == null ? null : m.GetTexture(TextureName(f.textureID));
        if (t == null)
        {
            if (!missingTextureReported)
            {
                missingTextureReported = true;
                Log.Error("Sprite sheet frame " + frameID.ToString(CultureInfo.InvariantCulture) + " needs the texture " + TextureName(f.textureID) + ", which its material lacks");
            }
            return;
        }
        float w = t.Width, h = t.Height;
        instance.MainTexture = t;
        instance.MainTextureOffset = new Vector2(f.x / w, f.y / h);
        instance.MainTextureScale = new Vector2(f.w / w, f.h / h);
        if (!f.rotated)
        {
            instance.SetFloat(Rotation, 0f);
            instance.SetFloat(ScaleWidth, f.w / f.oW);
            instance.SetFloat(ScaleHeight, f.h / f.oH);
            instance.SetFloat(OffsetWidth, (f.oX + (f.w - f.oW) * 0.5f) / f.oW);
            instance.SetFloat(OffsetHeight, ((f.oH - f.h) * 0.5f - f.oY) / f.oH);
        }
        else
        {
            instance.SetFloat(Rotation, 90f);
            instance.SetFloat(ScaleWidth, f.h / f.oW);
            instance.SetFloat(ScaleHeight, f.w / f.oH);
            instance.SetFloat(OffsetWidth, (f.oX + (f.h - f.oW) * 0.5f) / f.oW);
            instance.SetFloat(OffsetHeight, ((f.oH - f.w) * 0.5f - f.oY) / f.oH);
        }
    }

    private void ShowAtlasSprite(Material instance)
    {
        Material shared = _atlas!.SpriteMaterial;
        if (instance == shared) return;
        Texture? t = shared.MainTexture;
        instance.MainTexture = t;
        if (_sprite == null || t == null)
        {
            instance.MainTextureOffset = Vector2.Zero;
            instance.MainTextureScale = Vector2.One;
            return;
        }
        float w = t.Width, h = t.Height;
        Rect inner = _sprite.Inner;
        instance.MainTextureOffset = new Vector2(inner.x / w, 1f - (inner.y + inner.height) / h);
        instance.MainTextureScale = new Vector2(inner.width / w, inner.height / h);
    }

    // The sprite's rectangle counts from the top left; texture offsets count v from the bottom.
    private static void Show2DSprite(Material instance, Engine.Sprite s)
    {
        Texture t = s.Texture;
        float w = t.Width, h = t.Height;
        Rect r = s.Pixels;
        instance.MainTexture = t;
        instance.MainTextureOffset = new Vector2(r.x / w, (h - r.YMax) / h);
        instance.MainTextureScale = new Vector2(r.width / w, r.height / h);
    }

    private void ShowGridCell(Material instance, int frameID)
    {
        if (frameID < 0 || _material == null) return;
        int k = 0;
        while (k < frames.Count && frames[k] <= frameID) k++;
        if (k >= frames.Count) return;
        if (k > 0) frameID -= frames[k - 1];
        string name = TextureName(k);
        if (!GridOf(_material, name, out Texture t, out int columns, out int rows) || columns <= 0 || rows <= 0) return;
        float w = t.Width, h = t.Height;
        float ox = _material.GetFloat(OffsetX), oy = _material.GetFloat(OffsetY);
        Vector2 s = _material.GetTextureScale(name);
        int c = frameID % columns, r = frameID / columns;
        instance.MainTexture = t;
        instance.MainTextureOffset = new Vector2(ox / w + c * s.X, oy / h + (rows - r - 1) * s.Y);
        instance.MainTextureScale = s;
    }
}
