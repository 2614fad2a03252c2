using System.Numerics;
using Client.Framework;
using Client.Shell;
using Client.Gameplay;
using Client.Progression;

namespace Client.Content;

/// <summary>
/// The HUD of a title scene, generated in code: bevelled panels in cabinet colours in the band below the reels — the
/// balance, the bet panel (total bet, line bet and lines with their buttons, max bet), the win display with its
/// counter and glow, the take-win and gamble buttons and the spin button — and the level bar above the reels.
/// Positions are virtual pixels of the 768-pixel-high screen (centre 0, +Y up); the band spans the bottom edge of the
/// screen up to <see cref="BandTop"/>.
/// </summary>
public static class TitleHud
{
    public const string TemplatePath = "templates/TitleHud/TitleHud";
    public const string AtlasPath = "atlases/hud";

    /// <summary>Layer of the HUD's widgets (the UI layer).</summary>
    public const int Layer = 5;

    /// <summary>Centre height of the band and its top edge.</summary>
    public const float BandY = -310f, BandTop = -246f;

    /// <summary>Height of the panels in the band.</summary>
    public const float PanelHeight = 112f;

    /// <summary>Scale of the group that holds the total-bet label.</summary>
    public const float TotalBetGroupScale = 0.5f;

    /// <summary>Centre height of the level bar above the reels.</summary>
    public const float LevelBarY = 330f;

    // Cabinet colours: plum panels with a gold rim, a gold bevel highlight and a dark plum shadow.
    public static readonly Color PanelFace = Color.FromBytes(58, 26, 78);
    public static readonly Color PanelLight = Color.FromBytes(236, 190, 84);
    public static readonly Color PanelShade = Color.FromBytes(28, 10, 40);
    public static readonly Color WellFace = Color.FromBytes(22, 8, 32);
    public static readonly Color CaptionColour = Color.FromBytes(236, 190, 84);
    public static readonly Color Digits = Color.FromBytes(255, 246, 214);
    public static readonly Color SpinFace = Color.FromBytes(34, 150, 72);
    public static readonly Color SpinHover = Color.FromBytes(52, 182, 92);
    public static readonly Color SpinDown = Color.FromBytes(196, 120, 24);
    public static readonly Color SpinOff = Color.FromBytes(78, 78, 86);
    public static readonly Color KeyFace = Color.FromBytes(112, 52, 140);
    public static readonly Color KeyHover = Color.FromBytes(140, 72, 172);
    public static readonly Color KeyDown = Color.FromBytes(76, 32, 96);
    public static readonly Color KeyOff = Color.FromBytes(70, 58, 78);
    public static readonly Color Glow = new(1f, 0.82f, 0.3f, 0.35f);
    public static readonly Color BarFill = Color.FromBytes(236, 190, 84);

    /// <summary>The reveal clip of the gamble key.</summary>
    public const string GambleRevealClip = "GambleReveal";

    /// <summary>Sprite names of the spin button (normal, hover, pressed, inactive).</summary>
    public const string SpinSprite = "spin", SpinHoverSprite = "spin_hover", SpinPressedSprite = "spin_down", SpinOffSprite = "spin_off";

    /// <summary>Registers the atlas and the template (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    /// <summary>Puts a copy of the HUD under a UI root and returns it.</summary>
    public static SceneObject? Place(SceneObject uiRoot)
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        return TBComponent.InstantiateTemplate(template, uiRoot.Transform);
    }

    /// <summary>
    /// Takes the line keys off a placed HUD (before its bet panel links its buttons): the line count stays as the
    /// title sets it, shown without keys.
    /// </summary>
    public static void RemoveLineKeys(SceneObject hud)
    {
        Transform? bets = hud.Transform.Find("BetPanel");
        if (bets == null) return;
        foreach (string key in LineKeys)
        {
            Transform? found = bets.Find(key);
            if (found != null) EngineObject.DestroyImmediate(found.SceneObject);
        }
    }

    /// <summary>The names of the bet panel's line keys.</summary>
    public static readonly IReadOnlyList<string> LineKeys = ["DecLines", "IncLines"];

    /// <summary>Where the jackpot meter stands (beside the level bar) and its size; digit positions of its row.</summary>
    public static readonly Vector2 JackpotMeterAt = new(404, LevelBarY), JackpotMeterSize = new(200, 64);
    public const int JackpotDigits = 9;

    /// <summary>Height of the meter's caption above the panel's middle, and of its glyphs.</summary>
    public const float JackpotCaptionY = 15f, CaptionHeight = 16f;

    /// <summary>
    /// Adds a jackpot meter for the title <paramref name="titleKey"/> to a placed HUD: a panel beside the level bar
    /// with its caption and a row of one-digit labels ("1" units, "2" tens, ...; no leading zeros) that shows the
    /// title's jackpot value as the server replies move it.
    /// </summary>
    public static JackpotCredits PlaceJackpotMeter(SceneObject hud, string titleKey) => PlaceJackpotMeter(hud, titleKey, JackpotMeterAt, "JACKPOT");

    /// <summary>The same at <paramref name="at"/> with its own caption, its middle <paramref name="captionX"/> from the panel's.</summary>
    public static JackpotCredits PlaceJackpotMeter(SceneObject hud, string titleKey, Vector2 at, string caption, float captionX = 0f)
    {
        var atlas = Resources.Load<Atlas>(AtlasPath);
        var panel = Panel(hud, atlas, "JackpotMeter", at, JackpotMeterSize);
        Caption(panel, "Caption", caption, new Vector2(captionX, JackpotCaptionY));
        Well(panel, atlas, new Vector2(0, -12), new Vector2(JackpotMeterSize.X - 24, 34));
        var row = Group(panel, "Digits", new Vector2(0, -12));
        const float glyph = 24f, advance = glyph * 0.75f;
        for (int p = 1; p <= JackpotDigits; p++)
        {
            float x = ((JackpotDigits + 1) / 2f - p) * advance;
            Text(row, p.ToString(System.Globalization.CultureInfo.InvariantCulture), "", new Vector2(x, 0), glyph, Digits);
        }
        var digits = row.AddComponent<TBDigitsDisplay>();
        digits.leadingZeros = false;
        var meter = panel.AddComponent<JackpotCredits>();
        meter.gameShortName = titleKey;
        meter.digits = digits;
        return meter;
    }

    /// <summary>
    /// Puts a HUD whose spin and gamble buttons are a title's own classes (a spin button on
    /// <see cref="BaseSpinReelset"/>, a gamble button on a closed <see cref="TBPlayGamble{Screens}"/>) under
    /// <paramref name="parent"/> and returns it.
    /// </summary>
    public static SceneObject? Place(Transform parent, Type spinButton, Type gambleButton)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject template = BuildTemplate(spinButton, gambleButton);
        SceneObject? copy = TBComponent.InstantiateTemplate(template, parent);
        EngineObject.DestroyImmediate(template);
        return copy;
    }

    // ---- art ----

    private const int Cell = 48, Border = 12;

    /// <summary>The atlas: sliced bevel blocks for panels, wells, keys and the spin button, and the bar's parts.</summary>
    public static Atlas BuildAtlas()
    {
        var texture = new Texture(SpinCell * 4, Cell * 2 + SpinCell, "hud atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("hud", texture);
        int i = 0;
        Bevel(atlas, "panel", PanelFace, PanelLight, PanelShade, i++, 0);
        Bevel(atlas, "well", WellFace, PanelShade, PanelLight, i++, 0);
        i += 4;
        Bevel(atlas, "bar_back", WellFace, PanelShade, PanelLight, i++, 0);
        Bevel(atlas, "bar_fill", BarFill, Lighter(BarFill), Darker(BarFill), i++, 0);
        i = 0;
        Bevel(atlas, "key", KeyFace, Lighter(KeyFace), Darker(KeyFace), i++, 1);
        Bevel(atlas, "key_hover", KeyHover, Lighter(KeyHover), Darker(KeyHover), i++, 1);
        Bevel(atlas, "key_down", KeyDown, Darker(KeyDown), Lighter(KeyDown), i++, 1);
        Bevel(atlas, "key_off", KeyOff, Lighter(KeyOff), Darker(KeyOff), i++, 1);
        Bevel(atlas, "glow", Glow, Glow, Glow, i++, 1);
        RoundSpin(atlas, SpinSprite, SpinFace, 0, raised: true);
        RoundSpin(atlas, SpinHoverSprite, SpinHover, 1, raised: true);
        RoundSpin(atlas, SpinPressedSprite, SpinDown, 2, raised: false);
        RoundSpin(atlas, SpinOffSprite, SpinOff, 3, raised: true);
        texture.Apply();
        return atlas;
    }

    /// <summary>Pixels per side of a round spin button's sprite, and the button's drawn diameter.</summary>
    private const int SpinCell = 128;
    public const float SpinDiameter = 122f;

    /// <summary>
    /// A round spin button: a dark edge, a gold rim lit from the top, the face darkening towards its edge; raised
    /// (a gloss over its upper half) or pressed (sunk: no gloss, a shadow along the top inside the rim).
    /// </summary>
    private static void RoundSpin(Atlas atlas, string name, Color face, int index, bool raised)
    {
        var p = new ArtPainter(atlas.Texture);
        int x0 = index * SpinCell, y0 = Cell * 2;
        float c = SpinCell / 2f, cx = x0 + c, cy = y0 + c, r = c - 2;
        var gold = Color.FromBytes(236, 186, 64);
        p.Fill(ArtPainter.Circle(cx, cy, r), ArtPainter.Solid(PanelShade), x0, y0, SpinCell, SpinCell);
        p.Fill(ArtPainter.Circle(cx, cy, r - 2), ArtPainter.Vertical(Mix(gold, Color.White, 0.45f), Mix(gold, Color.Black, 0.45f)), x0, y0, SpinCell, SpinCell);
        p.Fill(ArtPainter.Circle(cx, cy, r - 8), ArtPainter.Solid(Darker(face)), x0, y0, SpinCell, SpinCell);
        p.Fill(ArtPainter.Circle(cx, cy, r - 9.5f), (x, y, _) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (r - 9.5f);
            return Mix(face, Darker(face), 0.45f * d * d * d);
        }, x0, y0, SpinCell, SpinCell);
        if (raised)
            p.Fill(ArtPainter.Union(ArtPainter.Circle(cx, cy - r * 0.28f, r * 0.55f), (_, _) => 1), ArtPainter.Vertical(new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0f)), x0, (int)(cy - r * 0.85f), SpinCell, (int)(r * 0.85f));
        else
            p.Fill(ArtPainter.Circle(cx, cy - 4, r - 10), ArtPainter.Solid(new Color(0, 0, 0, 0.18f)), x0, y0, SpinCell, (int)c);
        atlas.Add(name, new Rect(x0, y0, SpinCell, SpinCell));
    }

    private static Color Lighter(Color c) => new(MathF.Min(1, c.r + 0.28f), MathF.Min(1, c.g + 0.28f), MathF.Min(1, c.b + 0.28f), c.a);
    private static Color Darker(Color c) => new(c.r * 0.45f, c.g * 0.45f, c.b * 0.45f, c.a);

    /// <summary>A bevelled block: light top and left edges, shaded bottom and right ones, a face that darkens downwards,
    /// cut corners; sliced with a border of <see cref="Border"/> pixels.</summary>
    private static void Bevel(Atlas atlas, string name, Color face, Color light, Color shade, int column, int row)
    {
        int x0 = column * Cell, y0 = row * Cell;
        const int bevel = 5, rim = 2, corner = 4;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                int dx = Math.Min(x, Cell - 1 - x), dy = Math.Min(y, Cell - 1 - y);
                if (dx + dy < corner) continue;
                Color c;
                if (dx < rim || dy < rim) c = PanelShade;
                else if (y < bevel + rim && y <= x && y <= Cell - 1 - x) c = light;
                else if (x < bevel + rim && x < y && x < Cell - 1 - y) c = Mix(light, face, 0.5f);
                else if (Cell - 1 - y < bevel + rim) c = shade;
                else if (Cell - 1 - x < bevel + rim) c = Mix(shade, face, 0.4f);
                else c = Mix(face, Darker(face), (y - bevel) / (float)(Cell * 3));
                atlas.Texture.SetPixel(x0 + x, y0 + y, c);
            }
        atlas.Add(name, new Rect(x0, y0, Cell, Cell));
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    // ---- the template ----

    private static SceneObject BuildTemplate() => BuildTemplate(typeof(BaseSpinReelset), typeof(TBPlayGamble<TBBaseScreens>));

    private static SceneObject BuildTemplate(Type spinButton, Type gambleButton)
    {
        if (!typeof(BaseSpinReelset).IsAssignableFrom(spinButton)) throw new ArgumentException(spinButton.FullName + " is no spin button", nameof(spinButton));
        if (!typeof(TBComponent).IsAssignableFrom(gambleButton)) throw new ArgumentException(gambleButton.FullName + " is no gamble button", nameof(gambleButton));
        var atlas = Resources.Load<Atlas>(AtlasPath);
        var root = SceneObject.NewTemplate("TitleHud");
        root.Layer = Layer;

        // Balance, far left.
        var balance = Panel(root, atlas, "Balance", new Vector2(-428, BandY), new Vector2(160, PanelHeight));
        Caption(balance, "Caption", "BALANCE", new Vector2(0, 32));
        Well(balance, atlas, new Vector2(0, -10), new Vector2(140, 50));
        Text(balance, "Value", "", new Vector2(0, -10), 26, Digits);
        balance.AddComponent<TBPlayerBalance>().useCommas = true;

        // Bet panel: lines and line bet on the left, the total bet in the middle, max bet on the right.
        var bets = Panel(root, atlas, "BetPanel", new Vector2(-107, BandY), new Vector2(474, PanelHeight));
        bets.AddComponent<PlayerBetLines>();
        Caption(bets, "Lines Caption", "LINES", new Vector2(-190, 32));
        Well(bets, atlas, new Vector2(-190, -2), new Vector2(70, 38));
        Text(bets, "Lines Value", "20", new Vector2(-190, -2), 24, Digits);
        Key(bets, atlas, "DecLines", "-", new Vector2(-190, -38), new Vector2(32, 26), -18).AddComponent<DecreaseLines>();
        Key(bets, atlas, "IncLines", "+", new Vector2(-190, -38), new Vector2(32, 26), 18).AddComponent<IncreaseLines>();

        Caption(bets, "Bet Caption", "LINE BET", new Vector2(-100, 32));
        Well(bets, atlas, new Vector2(-100, -2), new Vector2(84, 38));
        Text(bets, "Bet Value", "10", new Vector2(-100, -2), 24, Digits);
        Key(bets, atlas, "DecBet", "-", new Vector2(-100, -38), new Vector2(36, 26), -21).AddComponent<DecreaseBet>();
        Key(bets, atlas, "IncBet", "+", new Vector2(-100, -38), new Vector2(36, 26), 21).AddComponent<IncreaseBet>();

        Caption(bets, "Total Caption", "TOTAL BET", new Vector2(60, 32));
        Well(bets, atlas, new Vector2(60, -10), new Vector2(210, 58));
        // The total-bet label does not shrink: the panel sets its scale by the size of the total, under a group
        // that halves it, so a 48-unit glyph stands 24 virtual pixels high.
        var total = Group(bets, "TotalBet", new Vector2(60, -10));
        total.Transform.LocalScale = new Vector3(TotalBetGroupScale, TotalBetGroupScale, 1);
        var totalLabel = Text(total, "Value", "BET 200", Vector2.Zero, 48, Digits);
        totalLabel.shrinkToFit = false;

        Key(bets, atlas, "MaxBet", "MAX\nBET", new Vector2(200, 0), new Vector2(62, 84), 0, 18).AddComponent<MaxBet>();

        // Win display with its counter and glow.
        var win = Panel(root, atlas, "PlayerWin", new Vector2(226, BandY), new Vector2(180, PanelHeight));
        var glow = Sprite(win, atlas, "BigWinFX", "glow", Vector2.Zero, new Vector2(192, PanelHeight + 14), 3);
        glow.SetActive(false);
        Caption(win, "Caption", "WIN", new Vector2(0, 32));
        Well(win, atlas, new Vector2(0, -10), new Vector2(160, 54));
        var winValue = Text(win, "Value", "0", new Vector2(0, -10), 30, Digits);
        var counter = winValue.SceneObject.AddComponent<TBCounter>();
        counter.formatString = "###,###,###,##0";
        counter.useBigFormat = true;
        counter.formatStringBig = "###,##0.000m";
        win.AddComponent<BoxCollider>().size = new Vector3(180, PanelHeight, 1);
        win.AddComponent<TBPlayerWin>();

        // Take-win and gamble keys between the win and the spin button.
        Key(root, atlas, "TakeWin", "TAKE\nWIN", new Vector2(352, BandY + 28), new Vector2(62, 52), 0, 16).AddComponent<TBTakeWin>();
        var gamble = Key(root, atlas, "Gamble", "GAMBLE", new Vector2(352, BandY - 28), new Vector2(62, 52), 0, 12);
        // The gamble key grows in when a win may be gambled and shrinks away otherwise.
        var reveal = gamble.AddComponent<ClipAnimator>();
        reveal.clips.Add(new AnimationClip(GambleRevealClip)
            .AddCurve("", ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(0.2f, 1.1f), new Keyframe(0.3f, 1f))
            .AddCurve("", ClipProperty.ScaleY, new Keyframe(0f, 0f), new Keyframe(0.2f, 1.1f), new Keyframe(0.3f, 1f)));
        reveal.clips[0].wrap = ClipWrap.ClampForever;
        var added = gamble.AddComponent(gambleButton);
        if (added != null && added is IGambleButton shown) shown.ShowOnWinOnly = true;

        // Spin button.
        var spin = root.AddChild("SpinButton");
        spin.Layer = Layer;
        spin.Transform.LocalPosition = new Vector3(446, BandY, 0);
        spin.AddComponent<BoxCollider>().size = new Vector3(116, PanelHeight + 8, 1);
        var face = Sprite(spin, atlas, "Background", SpinSprite, Vector2.Zero, new Vector2(SpinDiameter, SpinDiameter), 10);
        // Round: drawn whole at its size, not nine-sliced.
        face.GetComponent<SpriteWidget>()!.sliced = false;
        var button = spin.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalSprite = SpinSprite;
        button.hoverSprite = SpinHoverSprite;
        button.pressedSprite = SpinPressedSprite;
        button.disabledSprite = SpinOffSprite;
        button.hoverColor = Color.White;
        button.pressedColor = Color.White;
        button.disabledColor = Color.White;
        Text(spin, "TextBig", "SPIN", new Vector2(0, 14), 34, Color.White);
        var small = Text(spin, "TextSmall", "HOLD FOR\nAUTOPLAY", new Vector2(0, -25), 11, Digits);
        small.lineSpacing = 0.3f;
        spin.AddComponent(spinButton);

        // The experience bar above the reels, on its panel.
        var level = Panel(root, atlas, "LevelBar", new Vector2(0, LevelBarY), new Vector2(560, 54));
        PlayerCardContent.BuildExperienceBar(level, "Experience", atlas, "bar_back", "bar_fill", Vector2.Zero, new Vector2(520, 26), 18, 6);
        return root;
    }

    private static SceneObject Group(SceneObject parent, string name, Vector2 position)
    {
        var obj = parent.AddChild(name);
        obj.Layer = Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        return obj;
    }

    /// <summary>A bevelled panel: the object at <paramref name="position"/> with its face in the child "Face".</summary>
    private static SceneObject Panel(SceneObject parent, Atlas? atlas, string name, Vector2 position, Vector2 size)
    {
        var obj = Group(parent, name, position);
        Sprite(obj, atlas, "Face", "panel", Vector2.Zero, size, 4);
        return obj;
    }

    private static void Well(SceneObject parent, Atlas? atlas, Vector2 position, Vector2 size) =>
        Sprite(parent, atlas, "Well", "well", position, size, 5);

    private static SceneObject Sprite(SceneObject parent, Atlas? atlas, string name, string sprite, Vector2 position, Vector2 size, int depth)
    {
        var obj = Group(parent, name, position);
        obj.Transform.LocalScale = new Vector3(size, 1);
        var widget = obj.AddComponent<SpriteWidget>();
        widget.atlas = atlas;
        widget.spriteName = sprite;
        widget.sliced = true;
        widget.border = new Vector4(Border, Border, Border, Border);
        widget.depth = depth;
        return obj;
    }

    private static LabelWidget Text(SceneObject parent, string name, string text, Vector2 position, float height, Color color)
    {
        var obj = Group(parent, name, position);
        obj.Transform.LocalScale = new Vector3(height, height, 1);
        var label = obj.AddComponent<LabelWidget>();
        label.text = text;
        label.color = color;
        label.depth = 20;
        return label;
    }

    private static void Caption(SceneObject parent, string name, string text, Vector2 position) =>
        Text(parent, name, text, position, CaptionHeight, CaptionColour);

    /// <summary>A small image button: collider and button on the object, its face in "Background", a caption over it.</summary>
    private static SceneObject Key(SceneObject parent, Atlas? atlas, string name, string caption, Vector2 position, Vector2 size, float offsetX, float captionHeight = 24)
    {
        var obj = Group(parent, name, position + new Vector2(offsetX, 0));
        obj.AddComponent<BoxCollider>().size = new Vector3(size, 1);
        var face = Sprite(obj, atlas, "Background", "key", Vector2.Zero, size, 10);
        var button = obj.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalSprite = "key";
        button.hoverSprite = "key_hover";
        button.pressedSprite = "key_down";
        button.disabledSprite = "key_off";
        button.hoverColor = Color.White;
        button.pressedColor = Color.White;
        button.disabledColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        var label = Text(obj, "Caption", caption, Vector2.Zero, captionHeight, Color.White);
        label.lineSpacing = 0.2f;
        return obj;
    }
}
