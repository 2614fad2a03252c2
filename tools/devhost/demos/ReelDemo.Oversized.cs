using System.Numerics;
using Client.Reels;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>The stops text that lands the demo on <see cref="OversizedDemoStops"/> with the oversized symbols of
    /// <see cref="OversizedSource"/> and the reel fire on one cell.</summary>
    public const string OversizedStops = "oversized";

    /// <summary>Pearls fill rows 0–2 of every reel: a three-by-three block on reels 0–2 and a two-by-three one on
    /// reels 3 and 4.</summary>
    public const string OversizedDemoStops = "0,12,4,1,3";

    /// <summary>The symbol whose blocks become one big symbol, and the names of the big ones.</summary>
    public const string OversizedSource = "Pearl";
    public const string OversizedThreeByThree = "Pearl 3x3", OversizedTwoByThree = "Pearl 2x3";

    /// <summary>The cell the flames sit on: the lower right one.</summary>
    public const int FireReel = 4, FireRow = 2;

    /// <summary>How far in front of the cells the flames stand.</summary>
    public const float FireDepth = -3f;

    /// <summary>Render queue of the flames, above the cells.</summary>
    public const int FireQueue = ReelsetBuilder.SymbolQueue + 10;

    /// <summary>Frame steps per fixed step of the flames (four frames on a 2 × 2 sheet).</summary>
    public const float FireSpeed = 0.25f;

    /// <summary>
    /// The oversized symbols: a two-by-three and a three-by-three big Pearl in the catalogue, each drawn from its
    /// block's top-left cell as one tile over the whole block, and a handler that puts them on landing Pearl blocks
    /// (the larger first); then the flames on <see cref="FireReel"/>, <see cref="FireRow"/>. Runs after the reel
    /// set's spacing and art are set, since the big tiles are sized by them.
    /// </summary>
    public static OversizedSymbolsHandler AddOversized(Reelset reelset, ReelArt art, TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(manifest);
        SymbolManager? catalogue = reelset.symbols;
        if (catalogue == null) throw new InvalidOperationException("The reel demo has no symbol catalogue");
        int source = catalogue.GetSymbolID(OversizedSource);
        ManifestSymbol? symbol = manifest.FindSymbol(OversizedSource);
        if (source < 0 || symbol == null) throw new InvalidOperationException("The reel demo's title has no " + OversizedSource);
        Color fill = ReelArt.ParseColour(symbol.Color, Color.White);

        var handler = reelset.SceneObject.AddComponent<OversizedSymbolsHandler>();
        var list = new OversizedSymbolsHandler.ReplacementList { sourceSymbol = source };
        // In preference order; the search takes the largest that fits.
        list.replacements.Add(new OversizedSymbolsHandler.SymbolReplacement
        {
            symbolID = AddBigSymbol(reelset, OversizedTwoByThree, fill, art.Trim, source, 2, 3), xSize = 2, ySize = 3,
        });
        list.replacements.Add(new OversizedSymbolsHandler.SymbolReplacement
        {
            symbolID = AddBigSymbol(reelset, OversizedThreeByThree, fill, art.Trim, source, 3, 3), xSize = 3, ySize = 3,
        });
        handler.replacements.Add(list);
        reelset.UpdateLinks();

        AddFire(reelset, FireReel, FireRow);
        return handler;
    }

    /// <summary>
    /// A catalogue entry drawn as one tile over xSize reels and ySize rows from its cell (the block's top-left): its
    /// picture is scaled from the cell's picture to the block's, from the left edge of the first reel's picture to the
    /// right edge of the last, and shifted to the block's centre.
    /// </summary>
    public static int AddBigSymbol(Reelset reelset, string name, Color fill, Color frame, int emblemOf, int xSize, int ySize)
    {
        SymbolManager? catalogue = reelset.symbols;
        if (catalogue == null) throw new InvalidOperationException("The reel set has no symbol catalogue");
        catalogue.SymbolCount += 1;
        int id = catalogue.SymbolCount - 1;
        SymbolData data = catalogue.symbols[id];
        data.name = name;

        float w = reelset.symbolScale * (1f - reelset.reelGap), h = reelset.symbolScale;
        data.scale = new Vector2((xSize - 1 + w) / w, (ySize - 1 + h) / h);
        // The offset counts in the scaled picture's size; the cell's picture is centred on its cell.
        data.offset = new Vector2((xSize - 1) * 0.5f / (w * data.scale.X), -(ySize - 1) * 0.5f / (h * data.scale.Y));

        var texture = new Texture(xSize * ReelArt.Tile, ySize * ReelArt.Tile, name);
        PaintBigTile(texture, fill, frame, emblemOf % 4, OversizedSource);
        texture.Apply();
        var material = new Material("symbol " + name) { Shader = MaterialLook.SpriteSheet, RenderQueue = ReelsetBuilder.SymbolQueue, Color = Color.White };
        material.MainTexture = texture;
        material.SetFloat(SpriteSheet.AnimatedProperty, 0f);
        data.material = material;
        return id;
    }

    /// <summary>The flames: a looping four-frame sheet on a quad at the scene root, placed on a cell by its reel fire.</summary>
    public static TBReelfire AddFire(Reelset reelset, int reel, int row)
    {
        var fire = new SceneObject("Reel Fire");
        fire.Layer = reelset.useNoClipLayer ? reelset.noClipLayer : reelset.SceneObject.Layer;
        fire.Transform.LocalPosition = new Vector3(0f, 0f, FireDepth);
        Mesh quad = Mesh.Quad();
        // Seen from either side whatever the backend's winding; the quad's own texture coordinates (from the top left).
        quad.triangles = [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3];
        MeshRenderer renderer = fire.AddComponent<MeshRenderer>();
        renderer.mesh = quad;
        // The sheet's frame is the material's texture window (offset and scale), which the renderer samples.
        renderer.material = FlameSheet();
        SpriteSheetAnimation anim = fire.AddComponent<SpriteSheetAnimation>();
        anim.animSpeed = FireSpeed;
        anim.loop = true;
        TBReelfire placer = fire.AddComponent<TBReelfire>();
        placer.Place(reelset, reel, row);
        return placer;
    }

    /// <summary>Four flame frames on a 2 × 2 sheet: a tongue of fire, yellow at its core and red at its rim, that
    /// sways and flickers from frame to frame.</summary>
    public static Material FlameSheet()
    {
        const int tile = ReelArt.Tile;
        var frames = new Texture(2 * tile, 2 * tile, "flames");
        for (int f = 0; f < 4; f++) PaintFlame(frames, (f % 2) * tile, (f / 2) * tile, tile, f);
        frames.Apply();
        var m = new Material("flames") { Shader = MaterialLook.SpriteSheet, RenderQueue = FireQueue, Color = Color.White };
        m.MainTexture = frames;
        m.MainTextureScale = new Vector2(0.5f, 0.5f);
        m.MainTextureOffset = new Vector2(0f, 0.5f);
        m.SetFloat(SpriteSheet.AnimatedProperty, 1f);
        return m;
    }

    // The flame's height and sway per frame.
    private static readonly float[] FlameHeight = [0.88f, 0.8f, 0.94f, 0.84f];
    private static readonly float[] FlameSway = [0f, 0.06f, -0.03f, -0.07f];

    private static void PaintFlame(Texture t, int x0, int y0, int tile, int frame)
    {
        var rim = new Color(0.86f, 0.12f, 0.04f, 1f);
        var core = new Color(1f, 0.93f, 0.45f, 1f);
        float top = FlameHeight[frame];
        for (int y = 0; y < tile; y++)
            for (int x = 0; x < tile; x++)
            {
                // v from the bottom of the frame, u across from its middle.
                float v = 1f - (y + 0.5f) / tile, u = (x + 0.5f) / tile - 0.5f;
                Color c = new(0f, 0f, 0f, 0f);
                if (v > 0.04f && v < top)
                {
                    float along = (v - 0.04f) / (top - 0.04f);
                    float centre = FlameSway[frame] * along * along + 0.03f * MathF.Sin(along * 9f + frame * 1.7f) * along;
                    // Round at the base, narrowing to a point at the tip.
                    float half = 0.36f * MathF.Sqrt(MathF.Min(1f, along * 5f)) * MathF.Pow(1f - along, 0.8f);
                    float d = half > 0f ? MathF.Abs(u - centre) / half : 2f;
                    if (d < 1f)
                    {
                        float heat = MathF.Min(1f, (1f - d) * 1.6f) * (1f - 0.6f * along);
                        c = Mix(rim, core, heat);
                        c.a = MathF.Min(1f, (1f - d) * 3f);
                    }
                }
                t.SetPixel(x0 + x, y0 + y, c);
            }
    }

    /// <summary>
    /// One big tile over the whole texture: the fill, a golden frame, a bevel inside it, the emblem of the symbol
    /// (diamond, disc, square or triangle) large in the middle, and the name at the bottom.
    /// </summary>
    private static void PaintBigTile(Texture t, Color fill, Color frame, int emblem, string name)
    {
        int width = t.Width, height = t.Height;
        const int band = 10, bevel = 8;
        Color light = Mix(fill, Color.White, 0.5f), dark = new(fill.r * 0.55f, fill.g * 0.55f, fill.b * 0.55f, 1f);
        Color ink = fill.r * 0.3f + fill.g * 0.59f + fill.b * 0.11f > 0.55f
            ? new Color(fill.r * 0.35f, fill.g * 0.35f, fill.b * 0.35f, 1f) : Mix(fill, Color.White, 0.75f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(width - 1 - x, height - 1 - y));
                Color c = fill;
                if (edge < band) c = frame;
                else if (edge < band + bevel)
                {
                    // Light along the top and left, dark along the bottom and right.
                    bool lit = (y - band < bevel && y <= x && y <= width - 1 - x) || (x - band < bevel && x <= y && x <= height - 1 - y);
                    c = lit ? light : dark;
                }
                t.SetPixel(x, y, c);
            }
        float cx = width * 0.5f, cy = height * 0.46f, r = MathF.Min(width, height) * 0.26f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                bool inside = emblem switch
                {
                    0 => MathF.Abs(dx) + MathF.Abs(dy) <= r,
                    1 => dx * dx + dy * dy <= r * r,
                    2 => MathF.Abs(dx) <= r * 0.8f && MathF.Abs(dy) <= r * 0.8f,
                    _ => dy <= r * 0.7f && dy >= -r && MathF.Abs(dx) <= (dy + r) * 0.6f,
                };
                if (inside) t.SetPixel(x, y, ink);
            }
        string label = name.ToUpperInvariant();
        int scale = Math.Max(2, height / 64);
        int textWidth = label.Length * BitmapFont.CellWidth * scale;
        int left = (width - textWidth) / 2, textTop = height - band - bevel - 6 - 7 * scale;
        for (int k = 0; k < label.Length; k++)
        {
            ReadOnlySpan<byte> glyph = BitmapFont.Glyph(label[k]);
            for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                {
                    if ((glyph[gy] & (1 << (4 - gx))) == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = left + k * BitmapFont.CellWidth * scale + gx * scale + sx, py = textTop + gy * scale + sy;
                            if (px >= 0 && px < width && py >= 0 && py < height) t.SetPixel(px, py, ink);
                        }
                }
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
