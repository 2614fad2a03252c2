using System.Globalization;
using System.Numerics;
using Client.Reels;

namespace Client.Content;

/// <summary>
/// The generated look of a title's reels, made in code from its manifest (deterministic, no outside pictures):
/// one atlas with a tile per symbol in the symbol's colour, lit along its top, with an emblem of its own (shape,
/// outline and letter; the value symbols, the wild and the scatter richer, with a gold rim) and the symbol's name
/// in the engine's face; the wild and scatter symbols as four-frame grid sheets that animate; and the materials of
/// the backs, edges, gaps and clip areas.
/// </summary>
public sealed class ReelArt
{
    /// <summary>Pixels per tile side.</summary>
    public const int Tile = 96;

    /// <summary>Colour of the cabinet when the manifest names none.</summary>
    public static readonly Color DefaultCabinet = new(0x2a / 255f, 0x16 / 255f, 0x3c / 255f, 1f);

    public const int BackQueue = 2990;
    public const int ClipQueue = 3000;

    public Atlas Atlas { get; }

    /// <summary>The grid of the atlas's tiles: tile i (a symbol's place in the manifest, its id in the catalogue)
    /// stands at column i mod <see cref="TileColumns"/>, row i div <see cref="TileColumns"/>.</summary>
    public int TileColumns { get; }
    public int TileRows { get; }
    public Color Cabinet { get; }
    public Material Back { get; }
    public Material BackDark { get; }
    public Material Edges { get; }
    public Material Gap { get; }
    public Material Clip { get; }
    public Color Trim { get; }

    /// <summary>The win box: a translucent bevelled frame in white, tinted by each line's colour.</summary>
    public Material PaylineBox { get; }

    /// <summary>The segment between two boxes: a white bar, tinted by each line's colour.</summary>
    public Material PaylineLine { get; }

    /// <summary>The glow frame around a wild cell: a soft golden ring, clear in the middle, on a looping sheet of four
    /// frames that brighten and fade.</summary>
    public Material WildGlow { get; }

    /// <summary>The sparkle on a scatter cell: a four-pointed star that flares up and dies away, played once.</summary>
    public Material ScatterSparkle { get; }

    /// <summary>Name of the overlay kind that puts <see cref="ScatterSparkle"/> on every scatter cell.</summary>
    public const string ScatterSparkleKind = "scatter sparkle";

    /// <summary>Name of the overlay kind that puts <see cref="WildGlow"/> on every wild cell.</summary>
    public const string WildGlowKind = "wild glow";

    /// <summary>Render queue of the win box and segment sources (their copies go 3 and 2 higher).</summary>
    public const int PaylineQueue = 3000;

    /// <summary>The room around the cabinet (a darker shade of it).</summary>
    public Color Backdrop => new(Cabinet.r * 0.45f, Cabinet.g * 0.45f, Cabinet.b * 0.45f, 1f);

    /// <summary>The source material of each symbol, by name.</summary>
    public Dictionary<string, Material> SymbolMaterials { get; } = new(StringComparer.Ordinal);

    /// <summary>The four-frame sheets (wild and scatter), by symbol name.</summary>
    public Dictionary<string, Texture> Sheets { get; } = new(StringComparer.Ordinal);

    private ReelArt(TitleManifest manifest)
    {
        Cabinet = ParseColour(manifest.Reelset?.CabinetColor, DefaultCabinet);
        Trim = new Color(0.93f, 0.74f, 0.30f, 1f);
        int n = manifest.Symbols.Count;
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, n))));
        int rows = Math.Max(1, (n + columns - 1) / columns);
        TileColumns = columns;
        TileRows = rows;
        var texture = new Texture(columns * Tile, rows * Tile, manifest.Key + " reels");
        Atlas = new Atlas(manifest.Key + " reels", texture);
        for (int i = 0; i < n; i++)
        {
            ManifestSymbol symbol = manifest.Symbols[i];
            Color colour = ParseColour(symbol.Color, Color.White);
            int x0 = (i % columns) * Tile, y0 = (i / columns) * Tile;
            bool wild = symbol.Has(ManifestSymbolFlags.Wild), scatter = symbol.Has(ManifestSymbolFlags.Scatter);
            Look look = LookOf(manifest, symbol);
            PaintTile(texture, x0, y0, colour, look, 0);
            Atlas.Add(symbol.Name, new Rect(x0, y0, Tile, Tile));
            bool sheet = wild || scatter;
            Material m;
            if (sheet)
            {
                // Four frames on a 2 × 2 grid: the emblem turns and glows.
                var frames = new Texture(2 * Tile, 2 * Tile, symbol.Name + " sheet");
                for (int f = 0; f < 4; f++) PaintTile(frames, (f % 2) * Tile, (f / 2) * Tile, colour, look, f);
                frames.Apply();
                Sheets[symbol.Name] = frames;
                m = new Material("symbol " + symbol.Name) { Shader = MaterialLook.SpriteSheet, RenderQueue = ReelsetBuilder.SymbolQueue };
                m.MainTexture = frames;
                m.MainTextureScale = new Vector2(0.5f, 0.5f);
                m.MainTextureOffset = new Vector2(0f, 0.5f);
                m.SetFloat(SpriteSheet.AnimatedProperty, 1f);
            }
            else
            {
                m = new Material("symbol " + symbol.Name) { Shader = MaterialLook.SpriteSheet, RenderQueue = ReelsetBuilder.SymbolQueue };
                m.MainTexture = texture;
                m.MainTextureOffset = new Vector2(x0 / (float)texture.Width, 1f - (y0 + Tile) / (float)texture.Height);
                m.MainTextureScale = new Vector2(Tile / (float)texture.Width, Tile / (float)texture.Height);
                m.SetFloat(SpriteSheet.AnimatedProperty, 0f);
            }
            m.Color = Color.White;
            SymbolMaterials[symbol.Name] = m;
        }
        texture.Apply();

        Back = Plain("reel back", new Color(0.96f, 0.93f, 0.86f, 1f), BackQueue);
        BackDark = Plain("reel back dark", new Color(0.45f, 0.43f, 0.40f, 1f), BackQueue);
        Edges = Plain("reel edges", Trim, BackQueue + 1);
        Gap = Plain("reel gap", Scale(Cabinet, 0.7f), BackQueue + 1);
        Clip = Plain("clip areas", Cabinet, ClipQueue);
        Clip.DepthWrite = true;

        var frame = new Texture(Tile, Tile, "win box");
        PaintBoxFrame(frame);
        frame.Apply();
        PaylineBox = new Material("win box") { Shader = "transparent", RenderQueue = PaylineQueue, Color = Color.White, MainTexture = frame };
        var bar = new Texture(4, 8, "win line");
        PaintBar(bar);
        bar.Apply();
        PaylineLine = new Material("win line") { Shader = "transparent", RenderQueue = PaylineQueue, Color = Color.White, MainTexture = bar };
        var glow = new Texture(2 * Tile, 2 * Tile, "wild glow");
        for (int f = 0; f < 4; f++) PaintGlow(glow, (f % 2) * Tile, (f / 2) * Tile, GlowStrength[f], 12 + 2 * f);
        glow.Apply();
        WildGlow = Sheet("wild glow", glow);
        var sparkle = new Texture(2 * Tile, 2 * Tile, "scatter sparkle");
        for (int f = 0; f < 4; f++) PaintSparkle(sparkle, (f % 2) * Tile, (f / 2) * Tile, SparkleSize[f], SparkleStrength[f]);
        sparkle.Apply();
        ScatterSparkle = Sheet("scatter sparkle", sparkle);
        foreach (ManifestOverlay kind in manifest.Overlays ?? [])
        {
            if (kind == null || string.IsNullOrEmpty(kind.Name) || OverlaySheets.ContainsKey(kind.Name)) continue;
            var frames = new Texture(2 * Tile, 2 * Tile, kind.Name);
            Color tint = KindColour(kind.Name);
            for (int f = 0; f < 4; f++) PaintRing(frames, (f % 2) * Tile, (f / 2) * Tile, tint, GlowStrength[f]);
            frames.Apply();
            OverlaySheets[kind.Name] = Sheet(kind.Name, frames);
        }
    }

    /// <summary>The four-frame sheet of each declared overlay kind, by kind name: a ring in a colour of its own.</summary>
    public Dictionary<string, Material> OverlaySheets { get; } = new(StringComparer.Ordinal);

    // A kind's colour, the same for the same name on every run.
    private static Color KindColour(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return new Color(0.45f + (h & 0xff) / 510f, 0.45f + ((h >> 8) & 0xff) / 510f, 0.45f + ((h >> 16) & 0xff) / 510f, 1f);
    }

    /// <summary>One ring frame: a band inset from the tile's edges, clear inside and outside.</summary>
    private static void PaintRing(Texture t, int x0, int y0, Color tint, float strength)
    {
        const int inset = 6, band = 7;
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(Tile - 1 - x, Tile - 1 - y)) - inset;
                float a = edge >= 0 && edge < band ? strength * (1f - MathF.Abs(edge - band / 2f) / band) : 0f;
                t.SetPixel(x0 + x, y0 + y, new Color(tint.r, tint.g, tint.b, a));
            }
    }

    // The glow's strength per frame: up and back down, so the loop runs on without a jump.
    private static readonly float[] GlowStrength = [0.45f, 0.7f, 0.95f, 0.7f];

    // The sparkle's reach (in tiles) and strength per frame: it flares up and dies away.
    private static readonly float[] SparkleSize = [0.15f, 0.3f, 0.42f, 0.3f];
    private static readonly float[] SparkleStrength = [0.7f, 1f, 0.9f, 0.35f];

    /// <summary>A four-frame sheet on a 2 × 2 grid, showing its first frame.</summary>
    private static Material Sheet(string name, Texture frames)
    {
        var m = new Material(name) { Shader = MaterialLook.SpriteSheet, RenderQueue = ReelsetBuilder.SymbolQueue, Color = Color.White };
        m.MainTexture = frames;
        m.MainTextureScale = new Vector2(0.5f, 0.5f);
        m.MainTextureOffset = new Vector2(0f, 0.5f);
        m.SetFloat(SpriteSheet.AnimatedProperty, 1f);
        return m;
    }

    /// <summary>One glow frame: a golden band along the tile's edges that fades towards the middle, which stays clear.</summary>
    private static void PaintGlow(Texture t, int x0, int y0, float strength, int band)
    {
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(Tile - 1 - x, Tile - 1 - y));
                float a = edge < band ? strength * (1f - edge / (float)band) : 0f;
                t.SetPixel(x0 + x, y0 + y, new Color(1f, 0.86f, 0.35f, a));
            }
    }

    /// <summary>One sparkle frame: a white four-pointed star near the tile's upper right corner, its arms
    /// <paramref name="size"/> tiles long.</summary>
    private static void PaintSparkle(Texture t, int x0, int y0, float size, float strength)
    {
        float cx = Tile * 0.72f, cy = Tile * 0.28f, reach = Tile * size;
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - cy);
                // The star: thin where the arms run out, a round core in the middle.
                float arm = MathF.Max(0f, 1f - (dx * dy) / (reach * 1.5f) - MathF.Max(dx, dy) / reach);
                float core = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) / (reach * 0.35f));
                float a = MathF.Min(1f, MathF.Max(arm, core)) * strength;
                t.SetPixel(x0 + x, y0 + y, new Color(1f, 1f, 0.92f, a));
            }
    }

    /// <summary>
    /// Adds the wild glow to the reel set's overlay kinds, linked to the first wild of its catalogue and attached to
    /// every wild cell, once, and the sparkle linked to the first scatter; then the reels are populated with them. Nothing without a catalogue, a wild or overlay kinds.
    /// </summary>
    public void AddWildGlow(Reelset reelset)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        SymbolManager? catalogue = reelset.symbols;
        OverlayManager? kinds = reelset.overlays;
        if (catalogue == null || kinds == null) return;
        int wild = catalogue.symbols.FindIndex(s => s.wildcard);
        if (wild < 0) return;
        if (kinds.overlays.Exists(k => string.Equals(k.name, WildGlowKind, StringComparison.Ordinal))) return;
        kinds.OverlayCount += 1;
        OverlayData kind = kinds.overlays[^1];
        kind.name = WildGlowKind;
        kind.material = WildGlow;
        kind.SymbolID = wild;
        kind.AutoGenerate = true;
        kind.animSpeed = 0.25f;
        kind.loop = OverlayData.AnimationLoop.Anim_Loop;
        int scatter = catalogue.symbols.FindIndex(s => s.scatter);
        if (scatter >= 0)
        {
            kinds.OverlayCount += 1;
            OverlayData sparkle = kinds.overlays[^1];
            sparkle.name = ScatterSparkleKind;
            sparkle.material = ScatterSparkle;
            sparkle.SymbolID = scatter;
            sparkle.AutoGenerate = true;
            sparkle.animSpeed = 0.2f;
            sparkle.loop = OverlayData.AnimationLoop.Anim_PlayOnce;
            // Seen only while it plays: a scatter that animates flares once.
            sparkle.animatedOnly = true;
        }
        reelset.PopulateWithOverlays(true);
    }

    /// <summary>The box frame: an opaque band with a bevel (light outer edge, darker inner edge) around a faintly
    /// tinted, mostly clear middle, so the cell stays readable under it.</summary>
    private static void PaintBoxFrame(Texture t)
    {
        const int band = 8, bevel = 2;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(t.Width - 1 - x, t.Height - 1 - y));
                Color c;
                if (edge < bevel) c = new Color(1f, 1f, 1f, 1f);
                else if (edge < band - bevel) c = new Color(0.9f, 0.9f, 0.9f, 0.95f);
                else if (edge < band) c = new Color(0.6f, 0.6f, 0.6f, 0.95f);
                else c = new Color(1f, 1f, 1f, 0.10f);
                t.SetPixel(x, y, c);
            }
    }

    /// <summary>The bar: bright in the middle rows, a little darker along its two long edges.</summary>
    private static void PaintBar(Texture t)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                bool rim = y == 0 || y == t.Height - 1;
                t.SetPixel(x, y, rim ? new Color(0.65f, 0.65f, 0.65f, 1f) : new Color(1f, 1f, 1f, 1f));
            }
    }

    /// <summary>The art of a title.</summary>
    public static ReelArt For(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return new ReelArt(manifest);
    }

    /// <summary>How far a lit cell's pulse takes its symbol's alpha down (from 1 to 1 − this).</summary>
    public const float LitPulseDepth = 0.25f;

        /// <summary>Gives a reel set built from the same manifest its symbol materials, backs, strips and clip areas, and
    /// the glow frame on its wild cells.</summary>
    public void Dress(Reelset reelset)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        SymbolManager? catalogue = reelset.symbols;
        if (catalogue != null)
        {
            foreach (SymbolData data in catalogue.symbols)
            {
                if (SymbolMaterials.TryGetValue(data.name, out Material? m)) data.material = m;
            }
        }
        reelset.symbolBack = Back;
        reelset.symbolBackDark = BackDark;
        // A winning plain symbol pulses its alpha over the light back: only this deep, so it stays recognisable.
        reelset.ALPHA_MAX = LitPulseDepth;
        reelset.reelsetEdges = Edges;
        reelset.reelsetGap = Gap;
        reelset.clipMaterial = Clip;
        reelset.paylineBox = PaylineBox;
        reelset.paylineLine = PaylineLine;
        // The cells take their new materials.
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            ReelsetTypes.ReelData reel = reelset.reels[r];
            for (int i = 0; i < reel.symbols.Length; i++)
            {
                ReelsetTypes.ReelSymbol cell = reel.symbols[i];
                if (cell.visible && cell.symbolID >= 0) reelset.SetDirectReelItem(r, i, cell.symbolID, true, true);
            }
        }
        // The declared overlay kinds take their sheets by name.
        OverlayManager? kinds = reelset.overlays;
        if (kinds != null)
        {
            foreach (OverlayData kind in kinds.overlays)
            {
                if (kind.material == null && OverlaySheets.TryGetValue(kind.name, out Material? sheet)) kind.material = sheet;
            }
        }
        AddWildGlow(reelset);
        // The glow's step lays every kind on its cells; a reel set without a wild has its declared kinds laid here.
        if (kinds != null && OverlaySheets.Count > 0 && !kinds.overlays.Exists(k => string.Equals(k.name, WildGlowKind, StringComparison.Ordinal)))
            reelset.PopulateWithOverlays(true);
    }

    private static Material Plain(string name, Color colour, int queue)
        => new(name) { Color = colour, RenderQueue = queue, Shader = "unlit" };

    private static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>The emblem's colour: dark on light tiles, light on dark ones.</summary>
    private static Color Ink(Color c) => c.r * 0.3f + c.g * 0.59f + c.b * 0.11f > 0.55f ? Scale(c, 0.35f) : Mix(c, Color.White, 0.75f);

    // The plain symbols' shapes, by their place among the plain symbols; the wild's star and the scatter's gem.
    private static readonly string[] PlainShapes = { "disc", "hexagon", "heart", "shield", "clover", "bell" };
    private const string WildShape = "star", ScatterShape = "gem";

    private static readonly Color Gold = new(0.98f, 0.8f, 0.3f, 1f), Outline = new(0.08f, 0.05f, 0.1f, 1f);

    /// <summary>What a tile shows: its shape, whether it is one of the richer value symbols, and its letter.</summary>
    private readonly record struct Look(string Shape, bool Rich, string Letter, string Caption);

    /// <summary>The name a symbol's tile shows on the reels ("WILD" and "SCATTER" for those, else its name).</summary>
    public static string CaptionOf(TitleManifest manifest, ManifestSymbol symbol)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(symbol);
        return LookOf(manifest, symbol).Caption;
    }

        private static Look LookOf(TitleManifest manifest, ManifestSymbol symbol)
    {
        if (symbol.Has(ManifestSymbolFlags.Wild)) return new Look(WildShape, true, "", "WILD");
        if (symbol.Has(ManifestSymbolFlags.Scatter)) return new Look(ScatterShape, true, "", "SCATTER");
        int index = 0, plain = 0;
        foreach (var s in manifest.Symbols)
        {
            if (s.Has(ManifestSymbolFlags.Wild) || s.Has(ManifestSymbolFlags.Scatter)) continue;
            if (ReferenceEquals(s, symbol)) index = plain;
            plain++;
        }
        string letter = symbol.Name.Length > 0 ? char.ToUpperInvariant(symbol.Name[0]).ToString() : "";
        string caption = symbol.Name.ToUpperInvariant();
        // The upper half of the plain symbols (they come from low to high) are the value symbols.
        return new Look(PlainShapes[index % PlainShapes.Length], index >= plain / 2, letter, caption);
    }

    /// <summary>
    /// One tile: a rounded face in the symbol's colour (lit along the top, shaded along the bottom), the emblem in
    /// its upper part (an outlined shape with the symbol's letter; the value symbols, the wild and the scatter get
    /// a gold rim, a shaded body and a highlight), and the name along the bottom in the face, outlined. Frames 1–3
    /// (the wild's and the scatter's sheets) turn the emblem and brighten the rim and the face's light.
    /// </summary>
    private static void PaintTile(Texture t, int x0, int y0, Color fill, Look look, int frame)
    {
        var p = new ArtPainter(t);
        // Clear the cell, then the face with its dark edge.
        for (int y = y0; y < y0 + Tile; y++)
            for (int x = x0; x < x0 + Tile; x++) t.SetPixel(x, y, new Color(0, 0, 0, 0));
        var face = ArtPainter.RoundedBox(x0, y0, Tile, Tile, 12);
        p.Fill(face, ArtPainter.Solid(Scale(fill, 0.45f)), x0, y0, Tile, Tile);
        float light = 0.35f + 0.1f * frame;
        p.Fill(ArtPainter.Grow(face, -2f), (_, y, _) =>
        {
            float fromTop = y - y0, fromBottom = y0 + Tile - y;
            if (fromTop < 9) return Mix(fill, Color.White, light * (1 - fromTop / 9f));
            if (fromBottom < 12) return Scale(fill, 0.7f + 0.3f * (fromBottom / 12f));
            return fill;
        }, x0, y0, Tile, Tile);

        float cx = x0 + Tile * 0.5f, cy = y0 + Tile * 0.42f;
        float turn = frame * MathF.PI / 10f;
        var shape = ArtPainter.Turn(ArtPainter.Scale(LobbyArt.EmblemShape(look.Shape, 0, 0), 32, 32, 1f, cx, cy), cx, cy, turn);
        var ink = Ink(fill);
        if (look.Rich)
        {
            // A gold rim (brighter on the animated frames), a dark line round the body, the body shaded from its
            // top left, a highlight.
            var rim = Mix(Gold, Color.White, 0.12f * frame);
            p.Fill(ArtPainter.Grow(shape, 4.5f), ArtPainter.Solid(Outline), x0, y0, Tile, Tile);
            p.Fill(ArtPainter.Grow(shape, 3f), ArtPainter.Vertical(Mix(rim, Color.White, 0.3f), Scale(rim, 0.7f)), x0, y0, Tile, Tile);
            p.Fill(ArtPainter.Grow(shape, 0.5f), ArtPainter.Solid(Outline), x0, y0, Tile, Tile);
            // The wild's star stands out in crimson on its tile; the others in a lighter shade of their own colour.
            var body = look.Shape == WildShape ? new Color(0.8f, 0.12f, 0.22f, 1f) : Mix(fill, Color.White, 0.15f);
            p.Fill(shape, (x, y, _) =>
            {
                float k = Math.Clamp(0.5f + ((x - cx) + (y - cy)) / 60f, 0, 1);
                return Mix(Mix(body, Color.White, 0.45f), Scale(body, 0.6f), k);
            }, x0, y0, Tile, Tile);
            p.Fill(ArtPainter.Circle(cx - 7, cy - 9, 4.5f), ArtPainter.Solid(new Color(1, 1, 1, 0.7f)), x0, y0, Tile, Tile);
            if (look.Letter.Length > 0) p.Text(look.Letter, cx, cy + 1, 24, Color.White, Outline, 1.6f);
        }
        else
        {
            // A plain outlined shape in the tile's ink with the letter in the tile's colour.
            p.Fill(ArtPainter.Grow(shape, 1.5f), ArtPainter.Solid(Outline), x0, y0, Tile, Tile);
            p.Fill(shape, ArtPainter.Solid(ink), x0, y0, Tile, Tile);
            if (look.Letter.Length > 0) p.Text(look.Letter, cx, cy + 1, 20, fill);
        }
        // The name along the bottom, in capitals, shrunk to fit.
        var faceFont = FontFace.Default;
        float size = 14f;
        if (!faceFont.IsBitmap)
        {
            float width = faceFont.LineWidth(look.Caption, 0, look.Caption.Length) * size;
            if (width > Tile - 12) size *= (Tile - 12) / width;
        }
        p.Text(look.Caption, cx, y0 + Tile - 15, size, Color.White, Outline, 1.4f);
    }

    /// <summary>"#rrggbb", else the fallback.</summary>
    public static Color ParseColour(string? text, Color fallback)
    {
        if (text == null || text.Length != 7 || text[0] != '#'
            || !int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb)) return fallback;
        return new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
    }
}
