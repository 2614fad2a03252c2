/*
 * Builds the mini games' scenes, art, clips and sounds in code and hands them to Resources as
 * factories under fixed paths. Register comes first: the templates that Open loads, and the atlas,
 * clips and sounds that the object data names by path, are found only once it has run. The scenes
 * are ObjectData trees put together by small private helpers, and their parts refer to one another
 * by textual object paths, so names and nesting are part of the wiring. Open fills static fields
 * of the game classes with sample prizes or wins before it brings the dialog up. Wheel art, prize
 * labels and wheel clip share one slot geometry and have to change together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The lobby mini games' content, drawn in code: the atlas "atlases/minigames" (the fifteen-slot wheel disc, its
/// pointer, the multiplier badges "x1" … and "normal_x1" …), the lobby panel with the mini-game tiles (the wheel tile
/// with its fifteen prize labels, the pick tile with its button) and the side-panel clip "sidePanelSlideIn", the
/// loyalty notice with its countdown, the prize wheel with its clip "WheelRotate" and tick events, the reel game
/// with its digit strips (built but placed in no lobby content), the loyalty wheel "templates/DailyBonus/DailyBonus"
/// with its day bar, both congratulations, and the sounds. Positions are virtual pixels of the 768-pixel-high screen.
/// </summary>
public static class MiniGameContent
{
    /// <summary>
    /// These paths are the keys under which Register stores its factories and which the object data
    /// repeats in its "resource" fields, so both sides have to go on using the same constants.
    /// </summary>
    public const string AtlasPath = "atlases/minigames";
    public const string PrizeWheelTemplate = "templates/MiniGames/PrizeWheel";
    public const string ReelGameTemplate = "templates/MiniGames/ReelGame";
    public const string CongratsTemplate = "templates/MiniGames/MiniGameCongrats";
    public const string DailyBonusTemplate = "templates/DailyBonus/DailyBonus";
    public const string DailyCongratsTemplate = "templates/DailyBonus/DailyBonusCongrats";
    public const string WheelClipPath = "animations/minigames_wheel_rotate";
    public const string DayBarClipPath = "animations/minigames_day_bar";
    public const string SlideInClipPath = "animations/minigames_side_panel";
    public const string TickSoundPath = "sounds/minigame_tick";
    public const string CountSoundPath = "sounds/minigame_count";
    /// <summary>
    /// Completed by the one-based day number, "1" up to Days, both where the sounds are registered
    /// and where the day bar lists them.
    /// </summary>
    public const string DaySoundPrefix = "sounds/minigame_day";

    /// <summary>
    /// The clip's own name, which the day bar's animator is told to play on start; DayBarClipPath
    /// is the key the clip is loaded by. The two are not interchangeable.
    /// </summary>
    public const string DayBarClip = "DayBar";
    public const int Days = 7;
    /// <summary>
    /// The time the bar takes to fill one day's cell: seven days at 0.35 make a clip of 2.45
    /// seconds.
    /// </summary>
    public const float DaySeconds = 0.35f;
    /// <summary>
    /// The highest multiplier with a badge in the atlas. BuildAtlas sets the small badges 50 pixels
    /// apart in a single row of the 512-pixel texture, so ten would fit and an eleventh, from 500
    /// to 548, would run off its edge.
    /// </summary>
    public const int MaxBadge = 9;

    /// <summary>One turn of the wheel clip in seconds (at speed 1).</summary>
    public const float TurnSeconds = 2f;

    /// <summary>The wheel disc's pixel size, the prize labels' radius on it.</summary>
    public const int DiscPixels = 240;
    /// <summary>
    /// The 240-pixel disc is shown at 300, a factor of 1.25. Its gold rim starts at 111 painted
    /// pixels from the centre, about 139 on screen, so labels centred at radius 112 stand inside
    /// it.
    /// </summary>
    public const float WheelSize = 300f, LabelRadius = 112f;

    public static readonly Color Shade = new(0.02f, 0.01f, 0.05f, 0.72f);
    public static readonly Color FrameFace = Color.FromBytes(46, 26, 84);
    public static readonly Color Gold = Color.FromBytes(236, 186, 64);
    public static readonly Color Ink = Color.FromBytes(255, 244, 214);
    public static readonly Color ButtonFace = Color.FromBytes(214, 120, 24);
    public static readonly Color ButtonOff = Color.FromBytes(96, 84, 104);
    /// <summary>
    /// The wheel repeats these colours around its slots. Fifteen divides by three, so the last slot
    /// and the first, which touch, get different colours; a count that leaves a remainder of one
    /// would make them equal. PickPicture also takes one entry for each of its three cards.
    /// </summary>
    public static readonly Color[] SlotColours =
    [
        Color.FromBytes(196, 44, 70), Color.FromBytes(40, 120, 200), Color.FromBytes(60, 160, 80),
    ];

    /// <summary>
    /// Passes lambdas instead of finished objects, so this method draws no picture and builds no
    /// scene itself; that work happens when Resources calls a factory.
    /// </summary>
    public static void Register()
    {
        // The templates are data: their types must be creatable also where only the dialogs were registered.
        foreach (Type t in ContentTypesUsed) ContentTypes.Register(t);
        if (!Resources.Contains(LobbyHud.AtlasPath)) LobbyHud.Register(); // the coin of the loyalty congratulation's burst
        Resources.Register(AtlasPath, () => BuildAtlas());
        Resources.Register(WheelClipPath, () => WheelClip());
        Resources.Register(DayBarClipPath, () => DayBarClip_());
        Resources.Register(SlideInClipPath, () => SlideInClip());
        Resources.Register(TickSoundPath, () => Tone("minigame_tick", [1760f], 0.03f, 0.25f));
        Resources.Register(CountSoundPath, () => Tone("minigame_count", [988f, 1318.5f, 1975.5f], 0.09f, 0.35f));
        for (int d = 0; d < Days; d++)
        {
            // A for loop has one variable that all its lambdas share, so without this copy each
            // tone made after the loop would compute with d = 7. The key in the next statement may
            // use d directly because it is evaluated at once.
            int day = d;
            // Each day's note is the one before times 1.12246, about the sixth root of two. Day 1
            // gives 523.25 and day 7, six steps on, about 1046.5: an octave higher.
            Resources.Register(DaySoundPrefix + Invariant(d + 1), () => Tone("minigame_day" + Invariant(day + 1), [523.25f * MathF.Pow(1.12246f, day)], 0.12f, 0.3f));
        }
        Resources.RegisterTemplate(PrizeWheelTemplate, () => SceneBuilder.BuildTemplate(PrizeWheel()));
        Resources.RegisterTemplate(ReelGameTemplate, () => SceneBuilder.BuildTemplate(ReelGame()));
        Resources.RegisterTemplate(CongratsTemplate, () => SceneBuilder.BuildTemplate(MiniGameCongratsObject()));
        Resources.RegisterTemplate(DailyBonusTemplate, () => SceneBuilder.BuildTemplate(DailyBonus()));
        Resources.RegisterTemplate(DailyCongratsTemplate, () => SceneBuilder.BuildTemplate(DailyBonusCongratsObject()));
    }

    /// <summary>
    /// The game classes attached in the five dialog templates. Component data names its type by
    /// full name, so a new game class used in one of those templates belongs in this list too.
    /// </summary>
    private static readonly Type[] ContentTypesUsed =
    [
        typeof(SpinBonusMiniGame), typeof(SpinBonusWheel), typeof(SpinMiniGameWheel), typeof(PlayBonusMiniGame), typeof(SpinMiniGameReelset),
        typeof(MiniGameCongrats), typeof(DailyBonusCongrats), typeof(DailyBonusMiniGame), typeof(DailyBonusDayBar),
    ];

    /// <summary>The names the app's --dialog option opens here.</summary>
    public static readonly string[] DialogNames = ["PrizeWheel", "ReelGame", "DailyBonus", "MiniGameCongrats", "DailyBonusCongrats"];

    /// <summary>Opens one of <see cref="DialogNames"/> with prizes of its own (for looking at it); false for another name.</summary>
    public static bool Open(string name)
    {
        string[] prizes = ["500", "1000", "2000", "750", "5000", "1500", "250", "10000"];
        switch (name)
        {
            case "PrizeWheel":
            case "ReelGame":
                // The prizes are stored in the static field before the object exists, so code that
                // runs while the template is being instantiated already finds them. The other
                // cases keep the same order.
                QuarnMiniGameDisplay.bonusValues = prizes;
                Place(Resources.Load<SceneObject>(name == "PrizeWheel" ? PrizeWheelTemplate : ReelGameTemplate));
                return true;
            case "DailyBonus":
                DailyBonusMiniGame.bonusValues = prizes;
                TBComponent.GetInstance<DailyBonusMiniGame>(true);
                return true;
            case "MiniGameCongrats":
                MiniGameCongrats.currentGameWin = 2500;
                Place(Resources.Load<SceneObject>(CongratsTemplate));
                return true;
            case "DailyBonusCongrats":
                DailyBonusCongrats.currentGameWin = 5000;
                // The multiplier is handed over as text, unlike the win. A sample between 1 and
                // MaxBadge has a matching badge frame in the atlas.
                DailyBonusCongrats.currentMultiplier = "3";
                Place(Resources.Load<SceneObject>(DailyCongratsTemplate));
                return true;
        }
        return false;
    }

    private static void Place(SceneObject? template)
    {
        // Prefers the mini games' container as the parent, then the object tagged "RuntimeUI";
        // with neither in the scene the template is instantiated without a parent.
        MiniGamesContainer? container = TBComponent.GetInstance<MiniGamesContainer>(false);
        SceneObject? ui = container != null ? container.SceneObject : SceneObject.FindWithTag("RuntimeUI");
        TBComponent.InstantiateTemplate(template, ui == null ? null : ui.Transform);
    }

    // ---- the lobby ----

    /// <summary>The lobby's mini-game objects: the container, the panel of tiles at <paramref name="panel"/>, the loyalty notice at <paramref name="notice"/>.</summary>
    public static ObjectData[] LobbyObjects(Vector2 panel, Vector2 notice) =>
        [Obj("MiniGames", 0, 0, -20).With<MiniGamesContainer>(), Panel(panel.X, panel.Y), Notice(notice.X, notice.Y)];

    public const string PanelName = "MiniGamePanel";
    public const float TileWidth = 50f, TileHeight = 76f;

    /// <summary>The side panel of the mini games (the clip "sidePanelSlideIn") with the wheel tile and the pick tile.</summary>
    public static ObjectData Panel(float x, float y)
    {
        // The references below are written as paths from an object named "UI", so they resolve
        // only if the panel is placed directly under it and keeps its name.
        string root = "UI/" + PanelName;
        var panel = Obj(PanelName, x, y)
            .With<ClipAnimator>(new JsonObject { ["clips"] = new JsonArray(new JsonObject { ["resource"] = SlideInClipPath }) });
        // The slide-in clip moves and fades this child by its name, "GamesList". Rim and face are
        // siblings of it, so the frame stays where it is while the tiles come in.
        var list = Obj("GamesList");
        list.Add(Tile("WheelTile", -26, QuarnMiniGameDisplay.MiniGameType.SpinMiniGame, root, WheelPicture(root + "/GamesList/WheelTile/Content/Game"), withButton: false),
            Tile("PickTile", 26, QuarnMiniGameDisplay.MiniGameType.PickMiniGame, root, PickPicture(), withButton: true));
        panel.Add(Sprite("Rim", 0, 0, 106, 80, Gold, depth: 1), Sprite("Face", 0, 0, 104, 78, FrameFace, depth: 2), list);
        return panel;
    }

    private static ObjectData Tile(string name, float x, QuarnMiniGameDisplay.MiniGameType type, string panelPath, ObjectData picture, bool withButton)
    {
        // Has to repeat the nesting built below, tile, then "Content", then "Game", because the
        // references are plain text and do not follow a renamed or moved object.
        string path = panelPath + "/GamesList/" + name;
        var fields = new JsonObject
        {
            ["gameType"] = (int)type,
            ["content"] = Ref(path + "/Content"),
        };
        // Only the spin tile has a wheel. The reference goes to "Game", the parent of the
        // "bonus_wheel" object that WheelPicture returns.
        if (type == QuarnMiniGameDisplay.MiniGameType.SpinMiniGame) fields["wheel"] = Ref(path + "/Content/Game");
        var tile = Obj(name, x, 0).With<QuarnMiniGameDisplay>(fields);
        var content = Obj("Content");
        var game = Obj("Game", 0, 8).Add(picture);
        var timer = TimeSpanLabels("Timer", 0, -6, 9);
        var texts = Obj("Texts").Add(Label("Caption", 0, 14, 8, type == QuarnMiniGameDisplay.MiniGameType.SpinMiniGame ? "WHEEL IN" : "PICK IN", Ink, depth: 5));
        var button = Obj("Button", 0, -28, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(44f, 16f, 1f) })
            .With<ButtonWidget>(ButtonColours());
        if (withButton)
        {
            // "leftSidebar" is the panel itself, the object that carries the animator with the
            // slide-in clip, while "gamesList" is the child which that clip moves.
            button.With<StartMiniGame>(new JsonObject
            {
                ["miniGameType"] = (int)StartMiniGame.MiniGameType.Mini_Game_Pick_Bonus,
                ["gamesList"] = Ref(panelPath + "/GamesList"),
                ["leftSidebar"] = Ref(panelPath),
            });
        }
        button.Add(Sprite("Face", 0, 0, 44, 16, ButtonFace, depth: 5), Label("Caption", 0, 0, 9, "PLAY", Ink, depth: 6));
        content.Add(game, timer, texts, button);
        return tile.Add(content);
    }

    /// <summary>The tile's small wheel: the disc and its fifteen labels under "bonus_wheel/Amount_holder k/Amount".</summary>
    private static ObjectData WheelPicture(string gamePath)
    {
        var wheel = Obj("bonus_wheel");
        wheel.Add(Obj("Disc", 0, 0, 0, 40, 40).With<SpriteWidget>(AtlasSprite("wheel_disc", 3)));
        for (int k = 1; k <= QuarnMiniGameDisplay.WheelLabels; k++)
        {
            // Radius 14 on a disc 40 across puts the labels at 0.7 of its radius, near the big
            // wheel's 112 of 150. The holders count from 1, as SlotPosition does, and their labels
            // start empty.
            Vector2 at = SlotPosition(k, 14f);
            wheel.Add(Obj("Amount_holder" + Invariant(k), at.X, at.Y).Add(Label("Amount", 0, 0, 3, "", Ink, depth: 4)));
        }
        return wheel;
    }

    private static ObjectData PickPicture()
    {
        var cards = Obj("Cards");
        // The cards stand at x -13, 0 and 13; at 11 wide they leave gaps of two.
        for (int i = 0; i < 3; i++) cards.Add(Sprite("Card" + Invariant(i + 1), -13 + i * 13, 0, 11, 16, SlotColours[i], depth: 3));
        return cards.Add(Label("Caption", 0, 14, 8, "PICK", Ink, depth: 4));
    }

    /// <summary>The loyalty notice: "On" with the button that opens the wheel, "Off" with the countdown.</summary>
    public static ObjectData Notice(float x, float y)
    {
        // Like the panel, the notice has to stand directly under "UI" for its references to
        // resolve.
        const string path = "UI/LoyaltyNotice";
        var notice = Obj("LoyaltyNotice", x, y).With<DailyBonusNotification>(new JsonObject
        {
            ["onContainer"] = Ref(path + "/On"),
            ["offContainer"] = Ref(path + "/Off"),
            ["timeLimit"] = 24,
        });
        // Both halves are built inactive and fill the same frame, so the notice shows nothing
        // until one is activated, and having both active would draw them over each other.
        var on = Obj("On", 0, 0, 0, 1, 1, active: false).Add(
            Sprite("Rim", 0, 0, 106, 80, Gold, depth: 1),
            Sprite("Face", 0, 0, 104, 78, FrameFace, depth: 2),
            Label("Title", 0, 22, 11, "DAILY WHEEL", Ink, depth: 3),
            Obj("Disc", 0, 0, 0, 24, 24).With<SpriteWidget>(AtlasSprite("wheel_disc", 3)),
            Obj("Button", 0, -25, -0.5f)
                .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(80f, 18f, 1f) })
                .With<ButtonWidget>(ButtonColours())
                .With<StartDailyWheel>()
                .Add(Sprite("Face", 0, 0, 80, 18, ButtonFace, depth: 3), Label("Caption", 0, 0, 10, "SPIN NOW", Ink, depth: 4)));
        // The name "Time" and its place under "Off" are what the timer's "timeSpan" reference
        // spells out.
        var time = TimeSpanLabels("Time", 0, -12, 13);
        var off = Obj("Off", 0, 0, 0, 1, 1, active: false)
            .With<DailyBonusTimer>(new JsonObject { ["timeSpan"] = Ref(path + "/Off/Time") })
            .Add(
                Sprite("Rim", 0, 0, 106, 80, Gold, depth: 1),
                Sprite("Face", 0, 0, 104, 78, FrameFace, depth: 2),
                Label("Title", 0, 20, 10, "DAILY WHEEL IN", Ink, depth: 3),
                time);
        return notice.Add(on, off);
    }

    /// <summary>A countdown: "h", "m" and "s" labels with colons between them, shown by a <see cref="TBTimeSpanDisplay"/>.</summary>
    private static ObjectData TimeSpanLabels(string name, float x, float y, float size)
    {
        // Spacing follows the font size, so one layout serves both countdowns: size 9 puts hours
        // and seconds at about 13 either side of the minutes, size 13 at about 19, with the colons
        // halfway between.
        float step = size * 1.45f;
        return Obj(name, x, y).With<TBTimeSpanDisplay>().Add(
            Label("h", -step, 0, size, "00", Gold, depth: 5),
            Label("c1", -step / 2, 0, size, ":", Gold, depth: 5),
            Label("m", 0, 0, size, "00", Gold, depth: 5),
            Label("c2", step / 2, 0, size, ":", Gold, depth: 5),
            Label("s", step, 0, size, "00", Gold, depth: 5));
    }

    /// <summary>
    /// Hover goes a quarter of the way to white and pressed a quarter of the way to black. A new
    /// object is made on each call because a JSON node can have only one parent, so a shared
    /// instance could not be put into several trees.
    /// </summary>
    private static JsonObject ButtonColours() => new()
    {
        ["normalColor"] = Rgba(ButtonFace),
        ["hoverColor"] = Rgba(Color.Lerp(ButtonFace, Color.White, 0.25f)),
        ["pressedColor"] = Rgba(Color.Lerp(ButtonFace, Color.Black, 0.25f)),
        ["disabledColor"] = Rgba(ButtonOff),
    };

    /// <summary>
    /// Returns a new object each time for the same reason as ButtonColours. The sprite name has to
    /// be one that BuildAtlas adds.
    /// </summary>
    private static JsonObject AtlasSprite(string sprite, int depth) => new()
    {
        ["atlas"] = new JsonObject { ["resource"] = AtlasPath },
        ["spriteName"] = sprite,
        ["depth"] = depth,
    };

    /// <summary>Where slot k (1-based) sits on a wheel of that label radius: slot 1 at the top, the others clockwise.</summary>
    public static Vector2 SlotPosition(int k, float radius)
    {
        // Angles run counter-clockwise from the right, so the sum starts at 90 degrees and
        // subtracts one slot for each step. With slots of 24 degrees and radius 112, slot 1 is at
        // (0, 112) and slot 2, at 66 degrees, at about (46, 102), to the right of the top. The
        // range of k is not checked: 16 lands on slot 1 again.
        float a = MathF.PI / 2f - (k - 1) * SpinBonusMiniGame.SlotDegrees * MathF.PI / 180f;
        return new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
    }

    // ---- the games ----

    private static ObjectData Backdrop(float w, float h, int depth) =>
        Obj("Backdrop").Add(
            Sprite("Shade", 0, 0, 4096, 768, Shade, depth: depth).With<BoxCollider>(),
            Sprite("Rim", 0, 0, w + 6, h + 6, Gold, depth: depth + 1),
            Sprite("Frame", 0, 0, w, h, FrameFace, depth: depth + 2));

    /// <summary>The big wheel: "Wheel" with the rotation clip, "Offset/bonus_wheel" with the disc and fifteen holders, and the pointer.</summary>
    private static ObjectData BigWheel(float x, float y, int depth) =>
        Obj("Wheel", x, y)
            .With<SpinBonusWheel>(new JsonObject { ["tickSound"] = new JsonObject { ["resource"] = TickSoundPath } })
            .With<ClipAnimator>(new JsonObject { ["clips"] = new JsonArray(new JsonObject { ["resource"] = WheelClipPath }) })
            .Add(Obj("Offset").Add(BigSlots(depth)));

    /// <summary>
    /// Takes three depths: the disc at depth, the hub one above and the labels two above. The
    /// dialogs pass 144, so the labels are at 146 and the pointer at 148 stays over them.
    /// </summary>
    private static ObjectData BigSlots(int depth)
    {
        var slots = Obj("bonus_wheel");
        slots.Add(Obj("Disc", 0, 0, 0, WheelSize, WheelSize).With<SpriteWidget>(AtlasSprite("wheel_disc", depth)));
        for (int k = 1; k <= SpinBonusMiniGame.Slots; k++)
        {
            Vector2 at = SlotPosition(k, LabelRadius);
            slots.Add(Obj("Amount_holder" + Invariant(k), at.X, at.Y).Add(Label("Amount", 0, 0, 15, "", Ink, depth: depth + 2)));
        }
        return slots.Add(Sprite("Hub", 0, 0, 34, 34, Gold, depth: depth + 1));
    }

    /// <summary>
    /// Has to be added beside "Wheel", not under it, because the clip turns that object with
    /// everything below it. Callers place it 4 above the disc's edge: in the prize wheel the edge
    /// is at 170 and the pointer's centre at 174, so its lower end at 155 reaches over the rim.
    /// </summary>
    private static ObjectData Pointer(float x, float y, int depth) =>
        Obj("Pointer", x, y, 0, 30, 38).With<SpriteWidget>(AtlasSprite("pointer", depth));

    private static ObjectData Button(string name, float x, float y, float w, float h, string caption, int depth, bool enabled = true)
    {
        var button = Obj(name, x, y, -0.5f);
        // The collider is added as raw component data so that its enabled flag can be set. With
        // enabled false the button is still drawn but its collider starts switched off, and
        // something has to switch it on before it can be hit.
        button.components.Add(new ComponentData { type = typeof(BoxCollider).FullName!, enabled = enabled, fields = new JsonObject { ["size"] = new JsonArray(w, h, 1f) } });
        return button.With<ButtonWidget>(ButtonColours())
            .Add(Sprite("Face", 0, 0, w, h, ButtonFace, depth: depth), Label("Caption", 0, 0, h * 0.45f, caption, Ink, depth: depth + 1));
    }

    /// <summary>The prize wheel (the "wheel" mini game).</summary>
    public static ObjectData PrizeWheel()
    {
        // References start with the root's own name, so renaming the root means changing them as
        // well. The congratulation is given as a resource path and is not part of this tree.
        var root = Obj("PrizeWheel", 0, 0, -5).With<SpinBonusMiniGame>(new JsonObject
        {
            ["wheel"] = Ref("PrizeWheel/Wheel"),
            ["congratsMessage"] = new JsonObject { ["resource"] = CongratsTemplate },
        });
        // Depths are stacked by hand: backdrop 140 to 142, title 143, wheel 144 to 146, button 146
        // and 147, pointer 148. A new widget needs a depth that fits this order.
        return root.Add(
            Backdrop(440, 560, 140),
            Label("Title", 0, 244, 30, "PRIZE WHEEL", Gold, depth: 143),
            BigWheel(0, 20, 144),
            Pointer(0, 20 + WheelSize / 2 + 4, 148),
            Button("SpinButton", 0, -218, 160, 48, "SPIN", 146).With<SpinMiniGameWheel>());
    }

    /// <summary>The reel game: three digit strips behind a clipped window and its spin button.</summary>
    public static ObjectData ReelGame()
    {
        // The strips are laid out large and shrunk as a whole: columns 220 apart end up 88 apart,
        // backs of 180 by 170 become 72 by 68 and digits of size 120 become 48.
        const float scale = 0.4f;
        var root = Obj("ReelGame", 0, 0, -5).With<PlayBonusMiniGame>(new JsonObject
        {
            ["reel1"] = Ref("ReelGame/Window/Reels/Column1/Reel1"),
            ["reel2"] = Ref("ReelGame/Window/Reels/Column2/Reel2"),
            ["reel3"] = Ref("ReelGame/Window/Reels/Column3/Reel3"),
            ["congratsMessage"] = new JsonObject { ["resource"] = CongratsTemplate },
        });
        var reels = Obj("Reels", 0, 0, 0, scale, scale);
        for (int r = 1; r <= 3; r++)
        {
            // Each strip in a column of its own (a strip stands at x 0); each digit three times (a turn below, the
            // turn, a turn above), so a strip anywhere within a turn shows one.
            var column = Obj("Column" + Invariant(r), (r - 2) * 220, 0).Add(Sprite("Back", 0, 0, 180, 170, Color.FromBytes(20, 12, 36), depth: 143));
            // Thirty labels named by digit and turn, the turn counted from 0. "D7_1" is the 7 of
            // the middle turn at seven digit steps up, "D7_0" the same digit one whole turn lower
            // and "D7_2" one turn higher.
            var strip = Obj("Reel" + Invariant(r));
            for (int turn = -1; turn <= 1; turn++)
                for (int d = 0; d < 10; d++)
                    strip.Add(Label("D" + Invariant(d) + "_" + Invariant(turn + 1), 0, PlayBonusMiniGame.DigitStep * d + PlayBonusMiniGame.Turn * turn, 120, Invariant(d), Ink, depth: 144));
            reels.Add(column.Add(strip));
        }
        // The scale sits on "Reels" and not on this window, so the clip size of 300 by 70 is in
        // unscaled dialog pixels. It just takes in the 68-pixel-high column backs and cuts off the
        // rest of the strips.
        var window = Obj("Window", 0, 20).With<UiPanel>(new JsonObject
        {
            ["clipping"] = true,
            ["clipCenter"] = new JsonArray(0f, 0f),
            ["clipSize"] = new JsonArray(300f, 70f),
        }).Add(reels);
        return root.Add(
            Backdrop(400, 320, 140),
            Label("Title", 0, 120, 28, "LUCKY REELS", Gold, depth: 143),
            window,
            Button("SpinButton", 0, -100, 160, 48, "SPIN", 146).With<SpinMiniGameReelset>());
    }

    /// <summary>The loyalty wheel: the prize wheel, the bar of days and the close button.</summary>
    public static ObjectData DailyBonus()
    {
        // Unlike the prize wheel, this dialog holds references to its spin and close buttons. Both
        // are built with their colliders off, so neither takes a click until its collider is
        // enabled.
        var root = Obj("DailyBonus", 0, 0, -8).With<DailyBonusMiniGame>(new JsonObject
        {
            ["wheel"] = Ref("DailyBonus/Wheel"),
            ["congratsMessage"] = new JsonObject { ["resource"] = DailyCongratsTemplate },
            ["closeButton"] = Ref("DailyBonus/CloseButton"),
            ["spinButton"] = Ref("DailyBonus/SpinButton"),
        });
        // A click is to reach OnClose on the dialog's root by method name; nameof keeps that text
        // in step when the method is renamed.
        var close = Button("CloseButton", 252, 262, 40, 40, "X", 146, enabled: false)
            .With<EventMessage>(new JsonObject { ["target"] = Ref("DailyBonus"), ["method"] = nameof(DailyBonusMiniGame.OnClose) });
        return root.Add(
            Backdrop(560, 600, 140),
            Label("Title", 0, 262, 28, "DAILY LOYALTY WHEEL", Gold, depth: 143),
            BigWheel(0, 50, 144),
            Pointer(0, 50 + WheelSize / 2 + 4, 148),
            DayBar(0, -150),
            Button("SpinButton", 0, -240, 160, 48, "SPIN", 146, enabled: false).With<SpinMiniGameWheel>(),
            close);
    }

    /// <summary>
    /// Bar and clip both derive their width from this value, 490 for seven days, which fits the
    /// dialog's 560-pixel frame. Changing it moves cells, labels and fill together.
    /// </summary>
    public const float DayCell = 70f;

    private static ObjectData DayBar(float x, float y)
    {
        var sounds = new JsonArray();
        // Filled in day order, so entry 0 is day 1's sound. The clip's DayReached events carry the
        // same zero-based index.
        for (int d = 1; d <= Days; d++) sounds.Add(new JsonObject { ["resource"] = DaySoundPrefix + Invariant(d) });
        var bar = Obj("DayBar", x, y)
            .With<ClipAnimator>(new JsonObject
            {
                ["clips"] = new JsonArray(new JsonObject { ["resource"] = DayBarClipPath }),
                ["playOnStart"] = DayBarClip,
            })
            .With<DailyBonusDayBar>(new JsonObject { ["daySounds"] = sounds });
        float width = DayCell * Days;
        // The fill starts with no width at the track's left end, the same values as the clip's
        // first keyframes, so nothing jumps when the clip begins.
        bar.Add(Sprite("Track", 0, 0, width + 4, 34, Color.FromBytes(16, 10, 30), depth: 144),
            Sprite("Fill", -width / 2, 0, 0, 30, Gold, depth: 145));
        for (int d = 0; d < Days; d++)
        {
            // The half cell centres each caption in its cell: day 1 at -210, day 4 at 0, day 7 at
            // 210.
            float cx = -width / 2 + DayCell * (d + 0.5f);
            bar.Add(Label("Day" + Invariant(d + 1), cx, 0, 13, "DAY " + Invariant(d + 1), Ink, depth: 146));
        }
        return bar;
    }

    /// <summary>The mini games' congratulation: win × multiplier = total, the total counting up.</summary>
    public static ObjectData MiniGameCongratsObject()
    {
        var root = Obj("MiniGameCongrats", 0, 0, -10).With<MiniGameCongrats>(new JsonObject
        {
            ["countSound"] = new JsonObject { ["resource"] = CountSoundPath },
        });
        // The backdrop starts at depth 160, above the 140 to 148 of the game dialogs, so the
        // congratulation covers the game it follows. The three value labels start empty, and only
        // the total carries an AnimatedText.
        return root.Add(
            Backdrop(460, 300, 160),
            Label("Title", 0, 100, 30, "CONGRATULATIONS!", Gold, depth: 163),
            Label("winValue", -120, 30, 30, "", Ink, depth: 163),
            Label("Times", -50, 30, 26, "x", Gold, depth: 163),
            Label("multiplierValue", 10, 30, 30, "", Ink, depth: 163),
            Label("Caption", 0, -20, 16, "YOU WON", Ink, depth: 163),
            Label("totalValue", 0, -62, 40, "", Gold, depth: 163).With<AnimatedText>(new JsonObject { ["duration"] = 1.5f }),
            Label("Coins", 0, -104, 16, "COINS", Ink, depth: 163));
    }

    /// <summary>The loyalty wheel's congratulation: the day multiplier's badge, the wheel's win and the total.</summary>
    public static ObjectData DailyBonusCongratsObject()
    {
        var root = Obj("DailyBonusCongrats", 0, 0, -10).With<DailyBonusCongrats>(new JsonObject
        {
            ["totalAmountTarget"] = Ref("DailyBonusCongrats/CoinBurst"),
        });
        // The coin comes from the lobby's atlas, which is why Register makes sure that one is
        // present. At 30 coins a second living 0.8 seconds about 24 are in the air, plus the burst
        // of 12, which stays below the cap of 60. Depth 170 draws them over the dialog's widgets.
        var burst = Obj("CoinBurst", 0, 0, -1).With<ParticleEmitter>(new JsonObject
        {
            ["atlas"] = new JsonObject { ["resource"] = LobbyHud.AtlasPath },
            ["spriteName"] = LobbyHud.CoinPrefix + "0",
            ["startSize"] = 20f,
            ["rate"] = 30f,
            ["burst"] = 12,
            ["lifetime"] = 0.8f,
            ["startSpeed"] = 60f,
            ["spread"] = 360f,
            ["maxParticles"] = 60,
            ["depth"] = 170,
        });
        // The badge starts on frame "normal_x1". That literal has to stay equal to the name
        // BuildAtlas forms from DailyBonusCongrats.FramePrefix and the number 1.
        return root.Add(
            Backdrop(440, 300, 160),
            Label("Title", 0, 104, 28, "LOYALTY BONUS!", Gold, depth: 163),
            Label("Caption", 0, 60, 15, "WHEEL WIN", Ink, depth: 163),
            Label("wheelBonusAmount", -60, 24, 30, "", Ink, depth: 163),
            Obj("multiplier", 90, 24, 0, 72, 44).With<SpriteWidget>(AtlasSprite("normal_x1", 164)),
            Label("Caption2", 0, -30, 15, "TOTAL", Ink, depth: 163),
            Label("totalAmount", 0, -70, 40, "", Gold, depth: 163),
            burst);
    }

    // ---- clips ----

    /// <summary>One clockwise turn that ends where it starts (slot 1 under the pointer), a tick as each slot passes.</summary>
    public static AnimationClip WheelClip()
    {
        // The empty path means the animated object itself. The angle falls to -360 because a
        // negative turn is clockwise here, and as that equals the starting position the loop has
        // no visible seam.
        var clip = new AnimationClip(SpinBonusMiniGame.RotateState) { wrap = ClipWrap.Loop }
            .AddCurve("", ClipProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(TurnSeconds, -360f));
        // Events start at i = 1, so the loop's seam has one tick, at the end of the turn, and not
        // a second one at time 0. With fifteen slots the first comes at about 0.133 seconds, when
        // slot 15 has moved under the pointer, and the last at exactly 2 seconds with slot 1 back
        // on top.
        for (int i = 1; i <= SpinBonusMiniGame.Slots; i++) clip.AddEvent(TurnSeconds * i / SpinBonusMiniGame.Slots, nameof(SpinBonusWheel.PlayTickSound));
        return clip;
    }

    /// <summary>The bar fills day by day; each day reached reports its index.</summary>
    public static AnimationClip DayBarClip_()
    {
        // The fill is scaled about its centre, so its position has to move along with its width to
        // hold the left end still. Halfway through it is 245 wide and centred at -122.5, which
        // leaves the left end at -245, where it began.
        float width = DayCell * Days;
        float length = DaySeconds * Days;
        var clip = new AnimationClip(DayBarClip) { wrap = ClipWrap.Once }
            .AddCurve("Fill", ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(length, width))
            .AddCurve("Fill", ClipProperty.PositionX, new Keyframe(0f, -width / 2), new Keyframe(length, 0f));
        // Each event falls when the fill reaches the right end of that day's cell: index 0 at 0.35
        // seconds with 70 pixels filled, index 6 at 2.45 seconds, the very end of the clip.
        for (int d = 0; d < Days; d++) clip.AddEvent(DaySeconds * (d + 1), nameof(DailyBonusDayBar.DayReached), d);
        return clip;
    }

    /// <summary>The mini-game panel slides in from the left.</summary>
    public static AnimationClip SlideInClip() => new AnimationClip(StartMiniGame.SlideInAnimation) { wrap = ClipWrap.Once }
        .AddCurve("GamesList", ClipProperty.PositionX, new Keyframe(0f, -120f), new Keyframe(0.35f, 0f))
        .AddCurve("GamesList", ClipProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f));

    // ---- art and sound ----

    public static Atlas BuildAtlas()
    {
        var texture = new Texture(512, 512, "mini games atlas");
        // Starts fully transparent, so what lies outside the painted shapes, such as the corners
        // around the disc, stays see-through.
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("minigames", texture);
        var p = new ArtPainter(texture);
        float c = DiscPixels / 2f;
        // The disc: fifteen slots of 24 degrees, slot 1 centred at the top, the others clockwise.
        p.Fill(ArtPainter.Circle(c, c, c - 1), (x, y, _) =>
        {
            // Texture rows count downwards, so y is flipped here to make dy positive above the
            // centre.
            float dx = x - c, dy = c - y;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Tested before the slots, so the rim is an unbroken gold ring from radius 111 to the
            // circle's edge at 119.
            if (r > c - 9) return Gold;
            // With dx as the first argument the angle is measured from the top and grows
            // clockwise: straight right gives 90. The left half comes out negative and is shifted
            // by 360 below, so straight left becomes 270.
            float fromTop = MathF.Atan2(dx, dy) * 180f / MathF.PI;
            if (fromTop < 0) fromTop += 360f;
            // The half slot added centres slot 1 on the top, and the remainder brings the last
            // half slot round to index 0. At 350 degrees, 362 / 24 gives 15, which wraps to 0; at
            // 90 degrees, 102 / 24 gives index 4, the fifth slot. This has to agree with
            // SlotPosition, or the labels would sit off their fields.
            int slot = (int)MathF.Floor((fromTop + SpinBonusMiniGame.SlotDegrees / 2f) / SpinBonusMiniGame.SlotDegrees) % SpinBonusMiniGame.Slots;
            Color face = SlotColours[slot % SlotColours.Length];
            float edge = (fromTop + SpinBonusMiniGame.SlotDegrees / 2f) % SpinBonusMiniGame.SlotDegrees;
            if (edge < 0.8f || edge > SpinBonusMiniGame.SlotDegrees - 0.8f) return Gold;
            return Color.Lerp(ArtPainter.Lighter(face, 0.2f), ArtPainter.Darker(face, 0.25f), r / c);
        }, 0, 0, DiscPixels, DiscPixels);
        atlas.Add("wheel_disc", new Rect(0, 0, DiscPixels, DiscPixels));
        // The pointer: a gold arrow pointing down.
        p.Fill(ArtPainter.Polygon([new Vector2(242, 2), new Vector2(270, 2), new Vector2(256, 38)]), ArtPainter.Vertical(ArtPainter.Lighter(Gold, 0.3f), ArtPainter.Darker(Gold, 0.3f)), 240, 0, 32, 40);
        atlas.Add("pointer", new Rect(240, 0, 32, 40));
        // Multiplier badges: "x1" … for the mini games, "normal_x1" … for the loyalty wheel.
        for (int n = 1; n <= MaxBadge; n++)
        {
            // The small badges lie below the 240-pixel disc, 48 wide in steps of 50, which leaves
            // a two-pixel gap between neighbouring frames; the ninth ends at 448.
            int bx = (n - 1) * 50, by = 250;
            p.Fill(ArtPainter.RoundedBox(bx + 1, by + 1, 46, 30, 8), ArtPainter.Solid(Gold), bx, by, 48, 32);
            p.Text("x" + Invariant(n), bx + 24, by + 16, 20, FrameFace);
            atlas.Add(MiniGamesMultiplier.FramePrefix + Invariant(n), new Rect(bx, by, 48, 32));
            // The large badges wrap after six. The integer division comes before the
            // multiplication by 50, so 1 to 6 are in the row at 300 and 7 to 9 in the row at 350;
            // number 9 starts at (160, 350).
            int nx = ((n - 1) % 6) * 80, ny = 300 + (n - 1) / 6 * 50;
            p.Fill(ArtPainter.RoundedBox(nx + 1, ny + 1, 74, 44, 10), ArtPainter.Vertical(ArtPainter.Lighter(Gold, 0.25f), ArtPainter.Darker(Gold, 0.2f)), nx, ny, 76, 46);
            p.Text("x" + Invariant(n), nx + 38, ny + 23, 30, FrameFace);
            atlas.Add(DailyBonusCongrats.FramePrefix + Invariant(n), new Rect(nx, ny, 76, 46));
        }
        texture.Apply();
        return atlas;
    }

    /// <summary>Short notes one after the other, each fading out: 16-bit mono WAV.</summary>
    public static SoundClip Tone(string name, float[] notes, float seconds, float volume) => GeneratedSound.Tone(name, notes, seconds, volume);
}
