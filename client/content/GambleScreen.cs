/*
 * Draws the gamble screen's playing cards pixel by pixel into one atlas and builds the object tree
 * that shows them. Register files both builders under their keys and has to run before either is
 * loaded. BuildAtlas calls Card for the back and the faces, and Card asks InSuit which pixels
 * belong to the suit. BuildTemplate then loads the atlas by AtlasPath and assembles the tree from
 * Group, Plain, Picture and Text, with Choice for the six guess buttons. The two halves meet only
 * in the sprite names from CardBack and TBGamble.Faces, so a name changed on one side must change
 * on the other.
 */
using System.Globalization;
using System.Numerics;
using Client.Gameplay;

namespace Client.Content;

/// <summary>
/// The gamble screen template and its card art, generated in code: a face-down card that turns to show the drawn
/// suit, the red and black choices on the left, the four suits on the right, the amounts, the drawn suits below and
/// the keep-win button. Virtual pixels of the 768-pixel-high screen; it goes under the scene's "RuntimeUI" root.
/// </summary>
public static class GambleScreen
{
    public const string AtlasPath = "atlases/gamble";

    /// <summary>Name of the card's turn clip.</summary>
    public const string FlipClip = "CardFlip";

    /// <summary>History places on the screen.</summary>
    public const int HistoryItems = 5;

    public const string CardBack = "card_back";

    /// <summary>
    /// Both sizes have the proportion 5:7, so a full-size sprite can be shown at the small size
    /// without distortion, as the history row does.
    /// </summary>
    private const int CardW = 60, CardH = 84, SmallW = 20, SmallH = 28;

    /// <summary>
    /// Red, Black and Paper colour the card art and also the choice buttons, so a change here shows
    /// in both.
    /// </summary>
    private static readonly Color Red = Color.FromBytes(206, 32, 48);
    private static readonly Color Black = Color.FromBytes(24, 22, 30);
    private static readonly Color Paper = Color.FromBytes(250, 246, 236);
    private static readonly Color BackFace = Color.FromBytes(34, 70, 160);
    private static readonly Color BackLine = Color.FromBytes(236, 186, 64);

    /// <summary>
    /// Hands over builder functions, not finished objects. The template's builder looks the atlas
    /// up by its key, so the two registrations belong together.
    /// </summary>
    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.RegisterTemplate(TBGamble.TemplatePath, BuildTemplate);
    }

    // ---- art ----

    /// <summary>The card back, the four faces and their small forms.</summary>
    public static Atlas BuildAtlas()
    {
        // Five full cards side by side give 300 pixels of width; the small faces stand in a row
        // below them, making the height 84 + 28 = 112.
        var texture = new Texture(CardW * 5, CardH + SmallH, "gamble atlas");
        // Card leaves the cut corners unpainted, so they keep this transparent fill.
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("gamble", texture);
        Card(texture, 0, 0, CardW, CardH, null);
        atlas.Add(CardBack, new Rect(0, 0, CardW, CardH));
        // The letters are keys into TBGamble.Faces and also select the shape in InSuit. Their
        // order only sets the places in the texture; full faces start one card to the right, after
        // the back.
        string[] letters = ["H", "D", "C", "S"];
        for (int i = 0; i < letters.Length; i++)
        {
            string face = TBGamble.Faces[letters[i]];
            Card(texture, (i + 1) * CardW, 0, CardW, CardH, letters[i]);
            atlas.Add(face, new Rect((i + 1) * CardW, 0, CardW, CardH));
            Card(texture, i * SmallW, CardH, SmallW, SmallH, letters[i]);
            atlas.Add(face + TBGamble.SmallSuffix, new Rect(i * SmallW, CardH, SmallW, SmallH));
        }
        texture.Apply();
        return atlas;
    }

    /// <summary>One card: the back for no suit, else white paper with the suit drawn large in its middle.</summary>
    private static void Card(Texture t, int x0, int y0, int w, int h, string? suit)
    {
        // The corner cut grows with the card: 6 pixels for a width of 60, 2 for a width of 20.
        int corner = Math.Max(2, w / 10);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distances to the nearest vertical and horizontal edge, so one test handles all
                // four corners: at width 60 the pixel (2, 3) has 2 + 3 < 6 and is skipped.
                int dx = Math.Min(x, w - 1 - x), dy = Math.Min(y, h - 1 - y);
                if (dx + dy < corner) continue;
                Color c;
                if (dx < 1 || dy < 1) c = Black;
                else if (suit == null)
                {
                    bool rim = dx < 4 || dy < 4;
                    // Two sets of diagonals, 8 pixels apart, cross into a lattice. Adding 800, a
                    // multiple of 8, keeps the difference positive without moving the lines.
                    bool lattice = ((x + y) % 8 == 0) || ((x - y + 800) % 8 == 0);
                    c = rim || lattice ? BackLine : BackFace;
                }
                else
                {
                    // Suit shape in [-1, 1] around the card's middle, a little smaller than the card.
                    float u = (x - (w - 1) / 2f) / (w * 0.36f);
                    // Divided by the width, not the height, so that the suit is not stretched on
                    // the taller card. The sign is turned because y grows downwards and v upwards.
                    // At width 60 one unit is 21.6 pixels.
                    float v = ((h - 1) / 2f - y) / (w * 0.36f);
                    c = InSuit(suit, u, v) ? (suit == "H" || suit == "D" ? Red : Black) : Paper;
                }
                t.SetPixel(x0 + x, y0 + y, c);
            }
    }

    /// <summary>True inside the suit's shape (u right, v up, about [-1, 1]).</summary>
    public static bool InSuit(string suit, float u, float v)
    {
        switch (suit)
        {
            case "D":
                // A rhombus reaching 0.75 to each side and 1 up and down.
                return MathF.Abs(u) / 0.75f + MathF.Abs(v) <= 1f;
            case "H":
                // Adding to v before the test moves the drawn heart down by 0.1.
                return Heart(u, v + 0.1f);
            case "S":
                // A spade is the heart turned upside down and raised by 0.2, with a stem below.
                return Heart(u, -v + 0.2f) || Stem(u, v);
            default:
                // Three round lobes with open notches between them (a filled top would read as a spade's point).
                float r = 0.32f;
                // The lobe centres are about 0.72 apart, more than two radii (0.64), which keeps
                // the notches open; the small disc fills the middle. Any letter other than D, H or
                // S ends up here too.
                return Disc(u, v - 0.46f, r) || Disc(u - 0.5f, v + 0.06f, r) || Disc(u + 0.5f, v + 0.06f, r) || Disc(u, v, 0.18f) || Stem(u, v);
        }
    }

    private static bool Heart(float u, float v)
    {
        // Enlarging the coordinates shrinks the heart: on the u axis its edge falls at 1 / 1.15,
        // about 0.87, instead of 1.
        float x = u * 1.15f, y = v * 1.15f;
        // The heart curve (x² + y² − 1)³ = x²y³; zero or less is inside. The middle gives −1, so
        // it is filled.
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    private static bool Disc(float u, float v, float r) => u * u + v * v <= r * r;

    /// <summary>
    /// Runs from the middle down to −0.95 and widens on the way, from a half width of 0.08 to about
    /// 0.35.
    /// </summary>
    private static bool Stem(float u, float v) => v <= 0f && v >= -0.95f && MathF.Abs(u) <= 0.08f + (-v) * 0.28f;

    // ---- the template ----

    private static SceneObject BuildTemplate()
    {
        var atlas = Resources.Load<Atlas>(AtlasPath);
        var root = SceneObject.NewTemplate("Gamble");
        root.Layer = DialogLook.Layer;
        var screen = root.AddComponent<TBGamble>();
        screen.noCommas = false;
        var shade = Plain(root, "Shade", new Vector2(4096, 768), Vector2.Zero, DialogLook.Shade, 100);
        // No size is set because Plain has already scaled this object to the full shade; the
        // buttons' colliders sit on unscaled groups and need their own.
        shade.AddComponent<BoxCollider>();
        // Eight pixels larger than the panel in both directions, which leaves a 4-pixel border
        // showing around it.
        Plain(root, "Frame", new Vector2(808, 548), new Vector2(0, 10), DialogLook.Frame, 101);
        Plain(root, "Panel", new Vector2(800, 540), new Vector2(0, 10), DialogLook.Panel, 102);
        Text(root, "Title", "GAMBLE", new Vector2(0, 248), 34, DialogLook.Title);
        Text(root, "Hint", "GUESS THE COLOUR TO DOUBLE OR THE SUIT TO QUADRUPLE YOUR WIN", new Vector2(0, 212), 15, DialogLook.Dim, 760);

        Text(root, "GambleCaption", "GAMBLE AMOUNT", new Vector2(0, 176), 16, DialogLook.Dim);
        Text(root, "GambleValue", "0", new Vector2(0, 148), 30, DialogLook.Text);

        // The card: the back below, the drawn face ("Result") over it; the clip turns the card about its upright.
        var card = Group(root, "Card", new Vector2(0, 20));
        Picture(card, atlas, "Back", CardBack, Vector2.Zero, new Vector2(120, 168), 110);
        var result = Picture(card, atlas, "Result", TBGamble.Faces["H"], Vector2.Zero, new Vector2(120, 168), 111);
        // Hidden so that the back shows first. The clip has no curve for this object, so playing
        // it does not switch the face on.
        result.SetActive(false);
        var flip = card.AddComponent<ClipAnimator>();
        // The card narrows to nothing at 0.12 s and widens again by 0.24 s. The back vanishes
        // within a millisecond of the narrowest moment, so the change is not seen; the two times
        // must be moved together.
        flip.clips.Add(new AnimationClip(FlipClip)
            .AddCurve("", ClipProperty.ScaleX, new Keyframe(0f, 1f), new Keyframe(0.12f, 0f), new Keyframe(0.24f, 1f))
            .AddCurve("Back", ClipProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.12f, 1f), new Keyframe(0.121f, 0f)));
        // Holds the last keys after the end, which keeps the back hidden.
        flip.clips[0].wrap = ClipWrap.ClampForever;

        var hotspots = Group(root, "Hotspots", Vector2.Zero);
        Choice(hotspots, atlas, "Red", "RED", null, new Vector2(-250, 70), Red, TBGambleSelection.SelectionType.Select_Red);
        Choice(hotspots, atlas, "Black", "BLACK", null, new Vector2(-250, -20), Black, TBGambleSelection.SelectionType.Select_Black);
        Choice(hotspots, atlas, "Hearts", null, "H", new Vector2(190, 70), Paper, TBGambleSelection.SelectionType.Select_Hearts);
        Choice(hotspots, atlas, "Diamonds", null, "D", new Vector2(310, 70), Paper, TBGambleSelection.SelectionType.Select_Diamonds);
        Choice(hotspots, atlas, "Clubs", null, "C", new Vector2(190, -20), Paper, TBGambleSelection.SelectionType.Select_Clubs);
        Choice(hotspots, atlas, "Spades", null, "S", new Vector2(310, -20), Paper, TBGambleSelection.SelectionType.Select_Spades);

        Text(root, "RedBlackCaption", "RED/BLACK WINS", new Vector2(-250, -78), 15, DialogLook.Dim);
        Text(root, "RedBlackValue", "0", new Vector2(-250, -102), 24, DialogLook.Text);
        Text(root, "SuitCaption", "SUIT WINS", new Vector2(250, -78), 15, DialogLook.Dim);
        Text(root, "SuitValue", "0", new Vector2(250, -102), 24, DialogLook.Text);

        Text(root, "HistoryCaption", "LAST CARDS", new Vector2(0, -104), 15, DialogLook.Dim);
        var history = Group(root, "History", new Vector2(0, -150));
        for (int i = 0; i < HistoryItems; i++)
        {
            // Centres the row on its group: with five places x runs −88, −44, 0, 44, 88.
            float x = (i - (HistoryItems - 1) / 2f) * 44f;
            // The places are named Item0 to Item4, with the invariant culture keeping the digits
            // the same everywhere. They start as backs, using the full-size sprite since the atlas
            // has no small back.
            Picture(history, atlas, "Item" + i.ToString(CultureInfo.InvariantCulture), CardBack, new Vector2(x, 0), new Vector2(SmallW, SmallH), 112);
        }

        var keep = Group(root, "KeepWin", new Vector2(0, -218));
        keep.AddComponent<BoxCollider>().size = new Vector3(240, 56, 1);
        var face = Plain(keep, "Background", new Vector2(240, 56), Vector2.Zero, DialogLook.ButtonFace, 125);
        var button = keep.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalColor = DialogLook.ButtonFace;
        button.hoverColor = DialogLook.ButtonHover;
        button.pressedColor = DialogLook.ButtonDown;
        keep.AddComponent<TBGambleKeepWin>();
        Text(keep, "Caption", "COLLECT", Vector2.Zero, 24, Color.White);
        return root;
    }

    /// <summary>
    /// A null suit makes a wide colour button with a caption; a suit letter makes a smaller one
    /// with that card's picture, and the caption is ignored. Collider and background share one
    /// size, so the touch area matches what is seen.
    /// </summary>
    private static void Choice(SceneObject parent, Atlas? atlas, string name, string? caption, string? suit, Vector2 position, Color colour, TBGambleSelection.SelectionType selection)
    {
        bool colourChoice = suit == null;
        Vector2 size = colourChoice ? new Vector2(170, 70) : new Vector2(90, 80);
        var obj = Group(parent, name, position);
        obj.AddComponent<BoxCollider>().size = new Vector3(size, 1);
        var face = Plain(obj, "Background", size, Vector2.Zero, colour, 120);
        var button = obj.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalColor = colour;
        button.hoverColor = Lighter(colour);
        button.pressedColor = new Color(colour.r * 0.7f, colour.g * 0.7f, colour.b * 0.7f, 1f);
        obj.AddComponent<TBGambleSelection>().selection = selection;
        if (colourChoice) Text(obj, "Caption", caption ?? "", Vector2.Zero, 26, Color.White);
        else Picture(obj, atlas, "Suit", TBGamble.Faces[suit!], Vector2.Zero, new Vector2(52, 72), 122);
    }

    /// <summary>
    /// Adds 0.2 to each channel, capped at 1, and keeps the alpha. Paper is so bright that it
    /// becomes pure white.
    /// </summary>
    private static Color Lighter(Color c) => new(MathF.Min(1, c.r + 0.2f), MathF.Min(1, c.g + 0.2f), MathF.Min(1, c.b + 0.2f), c.a);

    /// <summary>
    /// Leaves the scale alone, so children keep their sizes in virtual pixels. That is why a button
    /// is a group with its background and caption side by side: under a scaled background the
    /// caption would be stretched.
    /// </summary>
    private static SceneObject Group(SceneObject parent, string name, Vector2 position)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        return obj;
    }

    /// <summary>
    /// Size is carried by the object's scale, so nothing should be parented to the result unless it
    /// is meant to scale along.
    /// </summary>
    private static SceneObject Plain(SceneObject parent, string name, Vector2 size, Vector2 position, Color color, int depth)
    {
        var obj = Group(parent, name, position);
        obj.Transform.LocalScale = new Vector3(size, 1);
        var sprite = obj.AddComponent<SpriteWidget>();
        sprite.color = color;
        sprite.depth = depth;
        return obj;
    }

    private static SceneObject Picture(SceneObject parent, Atlas? atlas, string name, string sprite, Vector2 position, Vector2 size, int depth)
    {
        var obj = Group(parent, name, position);
        obj.Transform.LocalScale = new Vector3(size, 1);
        var widget = obj.AddComponent<SpriteWidget>();
        widget.atlas = atlas;
        widget.spriteName = sprite;
        widget.depth = depth;
        return obj;
    }

    /// <summary>
    /// The letter height is likewise the object's scale. Depth 130 lies above the highest sprite
    /// depth used here, 125, so text stays in front.
    /// </summary>
    private static LabelWidget Text(SceneObject parent, string name, string text, Vector2 position, float height, Color color, float maxWidth = 0)
    {
        var obj = Group(parent, name, position);
        obj.Transform.LocalScale = new Vector3(height, height, 1);
        var label = obj.AddComponent<LabelWidget>();
        label.color = color;
        label.maxWidth = maxWidth;
        label.depth = 130;
        label.text = text;
        return label;
    }
}
