using System.Numerics;
using System.Text.Json.Nodes;
using Client.Reels;
using Client.Framework;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The daily spin content, drawn in code: the machine's template (a six-reel set of <see cref="DailySpinMachine"/>
/// with its own symbol art, the locks of reels 2 to 5, the pass badges with their ribbons, the respin badge,
/// anticipation glows, six stop buttons, the coin labels, the spins counter, the seven-day calendar, the jackpot
/// labels and popups, the spin and close buttons and the sounds) and the lobby's daily spin tile. The machine stands
/// at the scene root with three cameras of its own over the lobby: its back (layer <see cref="BackLayer"/>), its reels
/// (<see cref="ReelLayer"/>) and its front (<see cref="FrontLayer"/>, the render layer "SecondaryUI" the coin flight
/// moves to). Positions are virtual pixels of the 768-pixel-high screen.
/// </summary>
public static class DailySpinContent
{
    public const string TemplatePath = "templates/DailySpin/DailySpin";
    public const string TilePath = "templates/DailySpin/DailySpinTile";
    public const string RootName = "DailySpin";

    public const int BackLayer = 11, ReelLayer = 12, FrontLayer = 13;
    public const string FrontLayerName = "SecondaryUI";

    /// <summary>The reel window: 100 virtual pixels a cell.</summary>
    public const float Cell = 100f;
    public const float WindowWidth = Cell * DailySpinMachine.Reels, WindowHeight = Cell * DailySpinMachine.Rows;
    public const float WindowBottom = -140f;

    public const string SpinStartSound = "sounds/dailyspin_start";
    public const string StopSoundPrefix = "sounds/dailyspin_stop";
    public const string JackpotSoundPrefix = "sounds/dailyspin_jackpot";
    public const string CoinSound = "sounds/dailyspin_coins";
    public const string CheckSound = "sounds/dailyspin_check";
    public const string CalendarAtlas = "atlases/dailyspin_calendar";
    public const string OpeningClipPath = "anim/DailySpinOpen";

    /// <summary>Seconds of the opening: the title pops in and settles.</summary>
    public const float OpeningSeconds = 0.5f;

    public const float TitleSize = 34f;

    /// <summary>Pixels of a calendar page.</summary>
    public const int PageSize = 110;

    /// <summary>The frame's face, also the cabinet colour of the reels (their clip areas take it).</summary>
    public static readonly Color Frame = Color.FromBytes(70, 34, 110);
    public static readonly Color FrameRim = Color.FromBytes(236, 190, 80);
    public static readonly Color Ink = Color.FromBytes(255, 244, 214);
    public static readonly Color Gold = Color.FromBytes(250, 206, 70);
    public static readonly Color ButtonFace = Color.FromBytes(40, 160, 70);
    public static readonly Color StopFace = Color.FromBytes(200, 60, 50);
    public static readonly Color LockFace = new(0.12f, 0.1f, 0.16f, 0.72f);

    /// <summary>The pass badges' colours, by badge index (sapphire, emerald, diamond, high roller, respin).</summary>
    public static readonly Color[] PassColours =
    [
        Color.FromBytes(40, 90, 210), Color.FromBytes(30, 160, 90), Color.FromBytes(170, 230, 250), Color.FromBytes(230, 170, 40), Color.FromBytes(210, 60, 150),
    ];

    public static readonly string[] PassNames = ["SAPPHIRE", "EMERALD", "DIAMOND", "HIGH ROLLER", "RESPIN"];

    /// <summary>Registers the templates, the sounds and the front layer's name (again after a new world).</summary>
    public static void Register()
    {
        RenderLayers.Define(FrontLayerName, FrontLayer);
        Resources.Register(CalendarAtlas, () => BuildCalendarAtlas());
        Resources.Register(CoinAtlas, () => BuildCoinAtlas());
        Resources.Register(ChecksClipPath, () => ChecksClip());
        if (!Resources.Contains(OpeningClipPath)) Resources.RegisterText(OpeningClipPath, OpeningClip().ToJson() + "\n");
        Resources.RegisterTemplate(TemplatePath, () => SceneBuilder.BuildTemplate(Machine()));
        Resources.RegisterTemplate(TilePath, () => SceneBuilder.BuildTemplate(LobbyTile(0, 0)));
        Resources.Register(SpinStartSound, () => Tone("dailyspin_start", [523f, 659f, 784f], 0.09f));
        for (int r = 0; r < DailySpinMachine.Reels; r++)
        {
            float f = 300f + 40f * r;
            string name = "dailyspin_stop" + Invariant(r);
            Resources.Register(StopSoundPrefix + Invariant(r), () => Tone(name, [f], 0.06f));
        }
        for (int j = 0; j < DailySpinMachine.Reels - 1; j++)
        {
            float f = 660f + 110f * j;
            string name = "dailyspin_jackpot" + Invariant(j);
            Resources.Register(JackpotSoundPrefix + Invariant(j), () => Tone(name, [f, f * 1.25f], 0.1f));
        }
        Resources.Register(CoinSound, () => Tone("dailyspin_coins", [1046f, 1318f, 1568f, 2093f], 0.05f));
        Resources.Register(CheckSound, () => Tone("dailyspin_check", [1200f], 0.05f));
    }

    private static string P(string path) => RootName + "/" + path;

    /// <summary>The opening, played on the frame's border: the title grows past its size and settles.</summary>
    public static AnimationClip OpeningClip() => new AnimationClip("DailySpinOpen") { wrap = ClipWrap.Once }
        .AddCurve("Title", ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.7f, TitleSize * 1.25f), new Keyframe(OpeningSeconds, TitleSize))
        .AddCurve("Title", ClipProperty.ScaleY, new Keyframe(0f, 0f), new Keyframe(OpeningSeconds * 0.7f, TitleSize * 1.25f), new Keyframe(OpeningSeconds, TitleSize));

    public const string ChecksClipPath = "anim/DailySpinCalendarChecks";

    /// <summary>Seconds between two days' checks on the week's popup.</summary>
    public const float CheckStep = 0.25f;

    /// <summary>
    /// The week's checks: each day's check pops in after the one before, and its event asks the popup for that day's
    /// tick (<see cref="QuarnDailySpinCalendarPopup.PlayCheckSound"/>, which sounds only for the days played in a row).
    /// </summary>
    public static AnimationClip ChecksClip()
    {
        var clip = new AnimationClip("DailySpinCalendarChecks") { wrap = ClipWrap.Once };
        for (int d = 1; d <= 7; d++)
        {
            string check = "days/greenOkDay (" + Invariant(d + 1) + ")";
            float t = CheckStep * d;
            clip.AddCurve(check, ClipProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(t, 0f), new Keyframe(t + 0.1f, 26f), new Keyframe(t + 0.2f, 20f));
            clip.AddCurve(check, ClipProperty.ScaleY, new Keyframe(0f, 0f), new Keyframe(t, 0f), new Keyframe(t + 0.1f, 26f), new Keyframe(t + 0.2f, 20f));
            clip.AddEvent(t + 0.1f, "PlayCheckSound", d);
        }
        return clip;
    }

    /// <summary>The x of reel <paramref name="r"/>'s centre.</summary>
    public static float ReelX(int r) => -WindowWidth / 2f + Cell * (r + 0.5f);

    /// <summary>The machine's template.</summary>
    public static ObjectData Machine()
    {
        int n = DailySpinMachine.Reels;
        var locks = new JsonArray();
        var passObjects = new JsonArray();
        var anticipation = new JsonArray();
        var stops = new JsonArray();
        for (int j = 0; j < n - 2; j++)
        {
            locks.Add(Ref(P("Front/Locks/Lock" + Invariant(j))));
            passObjects.Add(Ref(P("Front/Passes/Pass" + Invariant(j))));
            anticipation.Add(Ref(P("Front/Anticipation/Anticipation" + Invariant(j))));
        }
        passObjects.Add(Ref(P("Front/Passes/Pass" + Invariant(n - 2))));
        for (int r = 0; r < n; r++) stops.Add(Ref(P("Front/Stops/Stop" + Invariant(r))));

        var root = new ObjectData { name = RootName, layer = 0 }
            .With<DailySpinMachineSetup>(new JsonObject { ["reelset"] = Ref(P("Reels/Cabinet/Reelset")), ["coinSymbols"] = Ref(P(CoinSymbolsName)) })
            .With<QuarnDailySpin>(new JsonObject
            {
                ["animations"] = new JsonArray(Ref(P("Front/Border"))),
                ["lockedObjects"] = locks,
                ["passObjects"] = passObjects,
                ["anticipationObjects"] = anticipation,
                ["stopObjects"] = stops,
                ["reelset"] = Ref(P("Reels/Cabinet/Reelset")),
                ["labelPremulti"] = Ref(P("Front/Win/Premulti")),
                ["labelMulti"] = Ref(P("Front/Win/Multi")),
                ["labelSpins"] = Ref(P("Front/Spins/Number")),
                ["labelSpinsWord"] = Ref(P("Front/Spins/Word")),
                ["spinsParticles"] = Ref(P("Front/Spins/Burst")),
                ["labelFinal"] = Ref(P("Front/Win/Final")),
                ["popupContainer"] = Ref(P("Front/Popups")),
                ["jackpotsContainer"] = Ref(P("Front/Jackpots")),
                ["closeObject"] = Ref(P("Front/Close")),
                ["calendarObject"] = Ref(P("Front/Calendar")),
                ["coinExplodeSound"] = new JsonObject { ["resource"] = CoinSound },
            });
        return root.Add(Back(), Reels(), Front(), CoinSymbols());
    }

    public const string CoinSymbolsName = "CoinSymbols", CoinCamerasName = "Cameras", CoinInstancesName = "Instances";
    public const string CoinAtlas = "atlases/dailyspin_coins";

    /// <summary>Where the coin symbols' templates, their camera rig and their instances stand: far from every camera's sight.</summary>
    public const float CoinSymbolsY = 20000f;

    /// <summary>World units per virtual pixel of the coin cameras' offsets.</summary>
    public const float CoinPixelSize = 1.50457e-5f;

    /// <summary>Spacing of the coin instances' containers, well beyond a camera's cell.</summary>
    public const float CoinSpacing = 400f;

    /// <summary>
    /// The coin symbols drawn as objects of their own: a template per coin symbol (the coin without a number, its
    /// "Value" label filled by <see cref="QuarnDailySpinCoinsController"/> from the reply's coin values), the camera
    /// rig that draws an instance into its cell (one camera, cut to the reel window) and the instances' container.
    /// The templates' layer is shown by no camera; the reel set moves each instance to its own layer.
    /// </summary>
    private static ObjectData CoinSymbols()
    {
        const int hidden = 31;
        var holder = new ObjectData { name = CoinSymbolsName, layer = hidden, position = [0, CoinSymbolsY, 0] };
        foreach (string name in DailySpinMachine.Symbols)
        {
            if (!name.StartsWith(DailySpinMachine.CoinPrefix, StringComparison.Ordinal)) continue;
            var coin = new ObjectData { name = name, layer = hidden }
                .With<QuarnDailySpinCoinsController>(new JsonObject { ["symbolName"] = name, ["canReset"] = true })
                .Add(
                    Obj("Face", 0, 0, 0, Cell * 0.94f, Cell * 0.94f).With<SpriteWidget>(new JsonObject
                    {
                        ["atlas"] = new JsonObject { ["resource"] = CoinAtlas },
                        ["spriteName"] = name,
                        ["depth"] = 1,
                    }),
                    Label("Value", 0, 3, 24, "", Color.White, depth: 2));
            holder.Add(coin);
        }
        var camera = new ObjectData { name = "Camera", layer = hidden, active = false, position = [0, 0, -10] }
            .With<Engine.Camera>(new JsonObject
            {
                ["orthographic"] = true,
                ["orthographicSize"] = Cell / 2f,
                ["cullingMask"] = 1 << ReelLayer,
                ["depth"] = 11.5f,
                ["clearMode"] = (int)ClearMode.DepthOnly,
                ["sendsPointerEvents"] = false,
            })
            .With<OffsetViewport>(new JsonObject
            {
                ["useCustomViewport"] = true,
                ["viewportSize"] = new JsonArray(Cell, Cell),
                ["pixelSize"] = CoinPixelSize,
            })
            .With<DailySpinWindowScissor>();
        var rig = new ObjectData { name = CoinCamerasName, layer = hidden }
            .With<TBCameraController>(new JsonObject
            {
                ["clipCameras"] = new JsonArray(Ref(P(CoinSymbolsName + "/" + CoinCamerasName + "/Camera"))),
                ["horizontalStep"] = WindowWidth * CoinPixelSize,
                ["verticalStep"] = Cell * CoinPixelSize,
            })
            .Add(camera);
        holder.Add(rig, new ObjectData { name = CoinInstancesName, layer = hidden });
        return LayerAll(holder, hidden);
    }

    /// <summary>The coin faces without their numbers, one page a coin symbol.</summary>
    public static Atlas BuildCoinAtlas()
    {
        var names = DailySpinMachine.Symbols.Where(n => n.StartsWith(DailySpinMachine.CoinPrefix, StringComparison.Ordinal)).ToList();
        int s = ReelArt.Tile;
        var texture = new Texture(s * names.Count, s, "daily spin coins");
        var atlas = new Atlas("dailyspin_coins", texture);
        for (int i = 0; i < names.Count; i++)
        {
            var tile = new Texture(s, s, names[i] + " coin");
            PaintSymbol(tile, names[i], withCoins: false);
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++) texture.SetPixel(i * s + x, y, tile.GetPixel(x, y));
            atlas.Add(names[i], new Rect(i * s, 0, s, s));
        }
        texture.Apply();
        return atlas;
    }

    private static ObjectData Camera(string name, int layer, float depth, bool orthographicUi) =>
        Obj(name).With<Engine.Camera>(new JsonObject
        {
            ["orthographic"] = true,
            ["orthographicSize"] = orthographicUi ? 1f : UiScreen.VirtualHeight / 2f,
            ["cullingMask"] = 1 << layer,
            ["depth"] = depth,
            ["clearMode"] = (int)ClearMode.DepthOnly,
            ["sendsPointerEvents"] = orthographicUi,
        });

    private static ObjectData UiLayerRoot(string name, int layer, float depth)
    {
        var root = new ObjectData { name = name, layer = layer, scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale] };
        var camera = Camera("Camera", layer, depth, true);
        camera.layer = layer;
        return root.Add(camera);
    }

    /// <summary>The dimmed lobby (a full-screen blocker), the frame and the title.</summary>
    private static ObjectData Back()
    {
        var back = UiLayerRoot("Back", BackLayer, 10f);
        back.Add(
            Sprite("Dim", 0, 0, 3000, 800, new Color(0f, 0f, 0f, 0.62f), depth: 0)
                .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(1f, 1f, 1f) }),
            Sprite("Frame", 0, 0, 1000, 744, Frame, depth: 2),
            Sprite("Window Rim", 0, WindowBottom + WindowHeight / 2f, WindowWidth + 16, WindowHeight + 16, FrameRim, depth: 3));
        return LayerAll(back, BackLayer);
    }

    /// <summary>The reel camera and the cabinet with the (inactive until filled) reel set and its event handler.</summary>
    private static ObjectData Reels()
    {
        var holder = new ObjectData { name = "Cabinet", layer = ReelLayer, position = [-WindowWidth / 2f, WindowBottom, 0], scale = [WindowWidth, WindowHeight, 1] };
        var reelset = new ObjectData { name = "Reelset", layer = ReelLayer, active = false }
            .With<SymbolManager>()
            .With<PayoutManager>()
            .With<PaylineManager>()
            .With<OverlayManager>()
            .With<Reelset>()
            .With<PaylineAnimator>()
            .With<QuarnDailySpinEventHandler>(HandlerFields());
        holder.Add(reelset);
        var camera = new ObjectData { name = "Reel Camera", layer = ReelLayer, position = [0, 0, -10] };
        camera.components.Add(new ComponentData
        {
            type = typeof(Engine.Camera).FullName!,
            fields = new JsonObject
            {
                ["orthographicSize"] = UiScreen.VirtualHeight / 2f,
                ["clearMode"] = (int)ClearMode.DepthOnly,
                ["cullingMask"] = 1 << ReelLayer,
                ["depth"] = 11f,
                ["sendsPointerEvents"] = false,
            },
        });
        return new ObjectData { name = "Reels", layer = ReelLayer }.Add(camera, holder);
    }

    private static JsonObject HandlerFields()
    {
        var stopsSounds = new JsonArray();
        for (int r = 0; r < DailySpinMachine.Reels; r++) stopsSounds.Add(new JsonObject { ["resource"] = StopSoundPrefix + Invariant(r) });
        var jackpots = new JsonArray();
        for (int j = 0; j < DailySpinMachine.Reels - 1; j++) jackpots.Add(new JsonObject { ["resource"] = JackpotSoundPrefix + Invariant(j) });
        return new JsonObject
        {
            ["spinStartSound"] = new JsonObject { ["resource"] = SpinStartSound },
            ["reelStopSounds"] = stopsSounds,
            ["jackpotSounds"] = jackpots,
            ["machine"] = Ref(RootName),
        };
    }

    /// <summary>Everything over the reels.</summary>
    private static ObjectData Front()
    {
        int n = DailySpinMachine.Reels;
        float mid = WindowBottom + WindowHeight / 2f;
        var front = UiLayerRoot("Front", FrontLayer, 12f);

        var locks = Obj("Locks");
        var passes = Obj("Passes");
        var glows = Obj("Anticipation");
        for (int j = 0; j < n - 2; j++)
        {
            float x = ReelX(j + 2);
            locks.Add(Obj("Lock" + Invariant(j), x, mid).Add(
                Sprite("lockGray", 0, 0, Cell - 4, WindowHeight - 4, LockFace, depth: 10),
                // The chain's own scale is set again by every pass set-up; its bands are sized inside it.
                new ObjectData { name = "lockChain", layer = UiLayer, scale = [166.5f, 407.3f, 1] }.Add(
                    Sprite("Band", 0, 0, 0.5f, 0.06f, new Color(0.72f, 0.72f, 0.78f, 1f), depth: 11),
                    Sprite("Padlock", 0, 0, 0.24f, 0.1f, Gold, depth: 12)),
                Label("Caption", 0, -34, 13, "LOCKED", Ink, depth: 13)));
            passes.Add(PassBadge(j, x, mid, ButtonType.Pass));
            glows.Add(Sprite("Anticipation" + Invariant(j), x, mid, Cell + 8, WindowHeight + 8, new Color(1f, 0.85f, 0.2f, 0.35f), depth: 9, active: false));
        }
        passes.Add(PassBadge(n - 2, 380, -300, ButtonType.Respin));

        var stops = Obj("Stops");
        for (int r = 0; r < n; r++)
        {
            stops.Add(Button("Stop" + Invariant(r), ReelX(r), WindowBottom - 24, new Vector2(84, 30), StopFace, "STOP", 13)
                .With<QuarnDailySpinStopButton>(new JsonObject { ["reelID"] = r }));
        }

        var win = Obj("Win", 0, -222).Add(
            Label("PremultiCaption", -230, 22, 13, "WIN", Ink, depth: 20),
            Label("Premulti", -230, 0, 24, "0", Gold, depth: 20),
            Label("Times", -130, 0, 20, "x", Ink, depth: 20),
            Label("MultiCaption", -40, 22, 13, "MULTIPLIER", Ink, depth: 20),
            Label("Multi", -40, 0, 24, "1", Gold, depth: 20),
            Label("Equals", 60, 0, 20, "=", Ink, depth: 20),
            Label("FinalCaption", 200, 22, 13, "TOTAL", Ink, depth: 20),
            Label("Final", 200, 0, 26, "0", Gold, depth: 20).With<TBCounter>(new JsonObject { ["formatString"] = "###,###,###,##0" }));

        var spins = Obj("Spins", 400, 200).Add(
            Sprite("Face", 0, 0, 120, 80, new Color(0.2f, 0.1f, 0.32f, 1f), depth: 20),
            Label("Number", 0, 10, 30, "0", Gold, depth: 21),
            Label("Word", 0, -22, 14, "SPINS", Ink, depth: 21),
            Obj("Burst", active: false).With<ParticleEmitter>(new JsonObject
            {
                ["startSize"] = 8f,
                ["startColor"] = Rgba(new Color(1f, 0.95f, 0.6f, 1f)),
                ["endColor"] = Rgba(new Color(1f, 0.8f, 0.2f, 0f)),
                ["rate"] = 0f,
                ["burst"] = 30,
                ["lifetime"] = 0.6f,
                ["startSpeed"] = 120f,
                ["spread"] = 360f,
                ["maxParticles"] = 60,
                ["looping"] = false,
                ["depth"] = 22,
            }));

        var jackpots = Obj("Jackpots", 0, mid + WindowHeight / 2f + 36);
        var popups = Obj("Popups", 0, mid);
        int k = 0;
        foreach (var jackpot in DailySpinMachine.Jackpots)
        {
            float x = -270 + 180 * k++;
            jackpots.Add(Obj(jackpot.Key, x, 0).Add(
                Sprite("Face", 0, 0, 160, 44, new Color(0.18f, 0.08f, 0.3f, 1f), depth: 20),
                Label("Caption", 0, 10, 12, jackpot.Key + " JACKPOTS", Ink, depth: 21),
                Label("JackpotValue", 0, -8, 18, "", Gold, depth: 21)));
            popups.Add(Obj(jackpot.Key, active: false).Add(
                Sprite("Rim", 0, 0, 520, 230, FrameRim, depth: 40),
                Sprite("Face", 0, 0, 508, 218, new Color(0.45f, 0.1f, 0.2f, 1f), depth: 41),
                Label("Title", 0, 50, 40, "JACKPOT!", Gold, depth: 42),
                Label("Text", 0, 0, 20, jackpot.Key + " IN A ROW", Ink, depth: 42),
                Label("Value", 0, -50, 30, jackpot.Value.ToString("###,###,###", System.Globalization.CultureInfo.InvariantCulture), Gold, depth: 42)));
        }

        var spin = Button("Spin", 0, -310, new Vector2(200, 56), ButtonFace, "SPIN", 26);
        spin.With<QuarnDailySpinFadeButton>(new JsonObject
        {
            ["buttonType"] = (int)ButtonType.Spin,
            ["disable_after"] = new JsonArray(Ref(P("Front/Spin"))),
            ["events"] = new JsonArray(Ref(P("Front/Spin"))),
        });
        AddFade(spin);
        var close = Button("Close", 440, 330, new Vector2(56, 44), StopFace, "X", 22);
        close.active = false;
        close.With<QuarnDailySpinFadeButton>(new JsonObject { ["buttonType"] = (int)ButtonType.Close, ["delay"] = 0.2f });

        // The frame's rim and the title stand in front: the reels' clip areas reach over the frame's edges.
        var border = Obj("Border")
            .With<ClipAnimator>(new JsonObject { ["clipData"] = new JsonArray(new JsonObject { ["resource"] = OpeningClipPath }) })
            .Add(
            Sprite("Top", 0, 372, 1004, 4, FrameRim, depth: 1),
            Sprite("Bottom", 0, -372, 1004, 4, FrameRim, depth: 1),
            Sprite("Left", -500, 0, 4, 748, FrameRim, depth: 1),
            Sprite("Right", 500, 0, 4, 748, FrameRim, depth: 1),
            Label("Title", 0, 330, TitleSize, "DAILY SPIN", Gold, depth: 4));
        front.Add(border, locks, glows, passes, stops, win, spins, jackpots, Calendar(), spin, close, popups);
        return LayerAll(front, FrontLayer);
    }

    /// <summary>A badge with its image button and its ribbon, hidden until a pass set-up shows it.</summary>
    private static ObjectData PassBadge(int index, float x, float y, ButtonType type)
    {
        string path = P("Front/Passes/Pass" + Invariant(index) + "/ribbon");
        var ribbon = Button("ribbon", 0, -46, new Vector2(96, 28), new Color(0.82f, 0.12f, 0.16f, 1f), "USE PASS", 12)
            .With<QuarnDailySpinFadeButton>(new JsonObject
            {
                ["buttonType"] = (int)type,
                ["buttonId"] = index,
                ["events"] = new JsonArray(Ref(path)),
                ["disable_after"] = new JsonArray(Ref(path)),
            });
        AddFade(ribbon);
        var badge = Button("Badge", 0, 8, new Vector2(92, 64), PassColours[index], PassNames[index], 13);
        return Obj("Pass" + Invariant(index), x, y, active: false).Add(badge, ribbon);
    }

    private static ObjectData Button(string name, float x, float y, Vector2 size, Color face, string caption, float textSize)
    {
        return Obj(name, x, y, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(size.X, size.Y, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["normalColor"] = Rgba(face),
                ["hoverColor"] = Rgba(Color.Lerp(face, Color.White, 0.25f)),
                ["pressedColor"] = Rgba(Color.Lerp(face, Color.Black, 0.25f)),
                ["disabledColor"] = Rgba(Color.Lerp(face, new Color(0.4f, 0.4f, 0.45f, 1f), 0.7f)),
            })
            .Add(Sprite("Face", 0, 0, size.X, size.Y, face, depth: 30),
                Label("Caption", 0, 0, textSize, caption, Ink, depth: 31));
    }

    /// <summary>
    /// The calendar at the left: today's day ("currentDay/calendars/calendarDay", which opens the week) and the
    /// week's popup ("popup") with its days: "greenOkDay (k)" and "popupCalendar_day (k)" for k = 2 … 8 stand for
    /// day k − 1, "spinsDay (d)" with its "spinsNumber" for day d; "popup/CloseButton (1)/close" closes it.
    /// </summary>
    private static ObjectData Calendar()
    {
        string popupPath = P("Front/Calendar/popup");
        var day = Obj("calendarDay", 0, 0, 0, 110, 110)
            .With<SpriteWidget>(new JsonObject
            {
                ["atlas"] = new JsonObject { ["resource"] = CalendarAtlas },
                ["spriteName"] = "calendarDay1",
                ["depth"] = 20,
            })
            .With<BoxCollider>()
            .With<DailySpinCalendarButton>(new JsonObject { ["popup"] = Ref(popupPath), ["show"] = true });
        var current = Obj("currentDay", -420, 40).Add(
            Obj("calendars").Add(day),
            Label("Caption", 0, 72, 14, "TODAY", Ink, depth: 21),
            Label("Hint", 0, -70, 11, "YOUR WEEK", Ink, depth: 21));

        var days = Obj("days");
        for (int d = 1; d <= 7; d++)
        {
            float x = -240 + 80 * (d - 1);
            string ok = " (" + Invariant(d + 1) + ")";
            string own = " (" + Invariant(d) + ")";
            days.Add(
                Sprite("popupCalendar_day" + ok, x, 0, 70, 110, new Color(0.55f, 0.55f, 0.6f, 1f), depth: 51),
                Label("dayCaption" + own, x, 38, 12, "DAY " + Invariant(d), Frame, depth: 52),
                Obj("spinsDay" + own, x, -6).With<UiPanel>(new JsonObject { ["alpha"] = 1f }).Add(
                    Label("spinsNumber", 0, 0, 24, "", Frame, depth: 52),
                    Label("spinsCaption", 0, -22, 10, "SPINS", Frame, depth: 52)),
                Sprite("greenOkDay" + ok, x + 22, 40, 20, 20, Color.FromBytes(40, 190, 80), depth: 53, active: false));
        }
        var closeButton = Obj("CloseButton (1)", 290, 70).Add(
            Obj("close", 0, 0, 0, 36, 36)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(StopFace), ["depth"] = 53 })
                .With<BoxCollider>()
                .With<DailySpinCalendarButton>(new JsonObject { ["popup"] = Ref(popupPath), ["show"] = false }),
            Label("X", 0, 0, 18, "X", Ink, z: -0.1f, depth: 54));
        var popup = Obj("popup", 0, 40, -1, active: false)
            .With<QuarnDailySpinCalendarPopup>(new JsonObject { ["checkSounds"] = CheckSounds() })
            .With<ClipAnimator>(new JsonObject { ["clips"] = new JsonArray(new JsonObject { ["resource"] = ChecksClipPath }) })
            .Add(
                Sprite("Rim", 0, 0, 640, 190, FrameRim, depth: 49),
                Sprite("Face", 0, 0, 632, 182, new Color(0.96f, 0.93f, 0.86f, 1f), depth: 50),
                Label("Title", 0, 76, 16, "DAILY SPINS THIS WEEK", Frame, depth: 52),
                days,
                closeButton);
        return Obj("Calendar").Add(current, popup);
    }

    private static JsonArray CheckSounds()
    {
        var sounds = new JsonArray();
        // One a day index: 0 (no day played yet) … 7.
        for (int d = 0; d <= 7; d++) sounds.Add(new JsonObject { ["resource"] = CheckSound });
        return sounds;
    }

    /// <summary>The lobby tile (under the object at <paramref name="parentPath"/>, ending in "/"): "Game" (the machine's picture), "Timer", "Texts" and "Button" (the start button).</summary>
    public static ObjectData LobbyTile(float x, float y, string parentPath = "")
    {
        var start = Obj("Button", 62, -4, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(76f, 34f, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["normalColor"] = Rgba(ButtonFace),
                ["hoverColor"] = Rgba(Color.Lerp(ButtonFace, Color.White, 0.25f)),
                ["pressedColor"] = Rgba(Color.Lerp(ButtonFace, Color.Black, 0.25f)),
                ["disabledColor"] = Rgba(new Color(0.4f, 0.38f, 0.45f, 1f)),
            })
            .With<QuarnDailySpinLobbyStart>()
            .Add(Sprite("Face", 0, 0, 76, 34, ButtonFace, depth: 4), Label("Caption", 0, 0, 16, "SPIN", Ink, depth: 5));
        var game = Obj("Game").Add(
            Sprite("Rim", 0, 0, 212, 80, FrameRim, depth: 1),
            Sprite("Face", 0, 0, 208, 76, Frame, depth: 2),
            Label("Title", -40, 18, 16, "DAILY SPIN", Gold, depth: 3),
            Sprite("Reels", -40, -12, 110, 28, new Color(0.96f, 0.93f, 0.86f, 1f), depth: 3),
            Label("Seven", -40, -12, 20, "7  7  7", StopFace, depth: 4));
        var content = Obj("Content").Add(
            game,
            Obj("Timer", active: false).Add(Label("Text", 0, -30, 12, "", Ink, depth: 3)),
            Obj("Texts", active: false).Add(Label("Text", 0, -30, 12, "", Ink, depth: 3)),
            start);
        return Obj("DailySpinTile", x, y)
            .With<QuarnDailySpinLobbyDisplay>(new JsonObject { ["content"] = Ref(parentPath + "DailySpinTile/Content") })
            .Add(content);
    }

    /// <summary>A fade-out tween, off until the button's press plays it.</summary>
    private static void AddFade(ObjectData o) => o.components.Add(new ComponentData
    {
        type = typeof(AlphaTween).FullName!,
        enabled = false,
        fields = new JsonObject { ["from"] = 1f, ["to"] = 0f, ["duration"] = 0.8f },
    });

    /// <summary>Puts every object of a tree on <paramref name="layer"/>.</summary>
    private static ObjectData LayerAll(ObjectData o, int layer)
    {
        o.layer = layer;
        foreach (ObjectData child in o.children) LayerAll(child, layer);
        return o;
    }

    /// <summary>A short tone sequence, 16-bit mono WAV.</summary>
    public static SoundClip Tone(string name, float[] notes, float noteSeconds) => GeneratedSound.Tone(name, notes, noteSeconds, 0.35f);

    /// <summary>The calendar's pages "calendarDay1" … "calendarDay8": a red band with "DAY" over the day's number.</summary>
    public static Atlas BuildCalendarAtlas()
    {
        const int pages = 8;
        var texture = new Texture(PageSize * pages, PageSize, "daily spin calendar");
        var p = new ArtPainter(texture);
        var atlas = new Atlas("dailyspin_calendar", texture);
        for (int d = 1; d <= pages; d++)
        {
            int x0 = (d - 1) * PageSize;
            for (int y = 0; y < PageSize; y++)
                for (int x = x0; x < x0 + PageSize; x++) texture.SetPixel(x, y, new Color(0, 0, 0, 0));
            p.Fill(ArtPainter.RoundedBox(x0 + 2, 2, PageSize - 4, PageSize - 4, 10), ArtPainter.Solid(Color.FromBytes(246, 238, 222)), x0, 0, PageSize, PageSize);
            p.Fill(ArtPainter.RoundedBox(x0 + 2, 2, PageSize - 4, 30, 10), ArtPainter.Solid(StopFace), x0, 0, PageSize, PageSize);
            p.Text("DAY", x0 + PageSize / 2f, 17, 18, Color.White);
            p.Text(Invariant(d), x0 + PageSize / 2f, 68, 48, Frame);
            atlas.Add("calendarDay" + Invariant(d), new Rect(x0, 0, PageSize, PageSize));
        }
        texture.Apply();
        return atlas;
    }

    // ---- the machine's symbol art ----

    /// <summary>
    /// The tiles of the machine's symbols: the jackpot symbol a gold star on crimson with "JACKPOT", each coin
    /// symbol a gold coin with its coins written on it; they replace the generated art's tiles of the same names.
    /// </summary>
    public static Dictionary<string, Material> SymbolMaterials()
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (string name in DailySpinMachine.Symbols)
        {
            var tile = new Texture(ReelArt.Tile, ReelArt.Tile, name + " tile");
            PaintSymbol(tile, name);
            tile.Apply();
            var m = new Material("symbol " + name) { Shader = MaterialLook.SpriteSheet, RenderQueue = ReelsetBuilder.SymbolQueue, MainTexture = tile };
            m.SetFloat(SpriteSheet.AnimatedProperty, 0f);
            m.Color = Color.White;
            materials[name] = m;
        }
        return materials;
    }

    private static void PaintSymbol(Texture t, string name, bool withCoins = true)
    {
        var p = new ArtPainter(t);
        int s = ReelArt.Tile;
        float c = s / 2f;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++) t.SetPixel(x, y, new Color(0, 0, 0, 0));
        var face = ArtPainter.RoundedBox(2, 2, s - 4, s - 4, 12);
        if (name == DailySpinMachine.JackpotSymbol)
        {
            p.Fill(face, ArtPainter.Vertical(Color.FromBytes(200, 40, 60), Color.FromBytes(110, 16, 40)), 0, 0, s, s);
            var star = ArtPainter.Star(c, c - 8, 30, 13, 5);
            p.Fill(ArtPainter.Grow(star, 2.5f), ArtPainter.Solid(Color.FromBytes(60, 20, 10)), 0, 0, s, s);
            p.Fill(star, ArtPainter.Vertical(Color.FromBytes(255, 236, 140), Color.FromBytes(230, 160, 30)), 0, 0, s, s);
            p.Text("JACKPOT", c, s - 16, 15, Color.White, Color.FromBytes(60, 10, 20), 1.4f);
            return;
        }
        string coins = name.StartsWith(DailySpinMachine.CoinPrefix, StringComparison.Ordinal) ? name.Substring(DailySpinMachine.CoinPrefix.Length) : name;
        p.Fill(face, ArtPainter.Vertical(Color.FromBytes(70, 40, 120), Color.FromBytes(40, 20, 80)), 0, 0, s, s);
        var coin = ArtPainter.Circle(c, c - 6, 31);
        p.Fill(ArtPainter.Grow(coin, 2.5f), ArtPainter.Solid(Color.FromBytes(90, 50, 10)), 0, 0, s, s);
        p.Fill(coin, ArtPainter.Vertical(Color.FromBytes(255, 230, 120), Color.FromBytes(210, 140, 30)), 0, 0, s, s);
        p.Fill(ArtPainter.Circle(c, c - 6, 24), ArtPainter.Vertical(Color.FromBytes(235, 180, 50), Color.FromBytes(255, 220, 110)), 0, 0, s, s);
        if (withCoins) p.Text(coins, c, c - 6, coins.Length > 3 ? 20 : 24, Color.White, Color.FromBytes(110, 60, 10), 1.6f);
        p.Text("COINS", c, s - 14, 13, Color.White, Color.FromBytes(30, 10, 50), 1.2f);
    }
}

/// <summary>
/// Fills the daily spin machine's reel set from <see cref="DailySpinMachine"/> when the machine is made, then wakes
/// it: the symbols, the strips, the cabinet look and the machine's symbol art. Placed before the machine on its object.
/// </summary>
public sealed class DailySpinMachineSetup : Component
{
    public SceneObject? reelset;

    /// <summary>The coin symbols' templates, camera rig and instance container; the coins are drawn flat without it.</summary>
    public SceneObject? coinSymbols;

    [NotSetting] public Reelset? Filled;

    protected override void OnCreate()
    {
        if (reelset == null)
        {
            Log.Error("Daily spin: no reel set to fill");
            return;
        }
        TitleManifest manifest = DailySpinMachine.Manifest();
        Reelset r = ReelsetBuilder.Fill(reelset, manifest, serverEvaluated: false, layer: DailySpinContent.ReelLayer);
        r.reelGap = 0.04f;
        r.symbolScale = 0.94f;
        r.separatorSize = 0.04f;
        r.edgesSize = 0.03f;
        r.clipOffset = 1f;
        // The clip areas cover the row drawn above and below the window, not the machine's labels.
        r.clipScale = 2.3f;
        for (int i = 0; i < r.reels.Count; i++)
        {
            r.SetPaddingTop(i, 1);
            r.SetPaddingBottom(i, 1);
        }
        reelset.SetActive(true);
        ReelArt art = ReelArt.For(manifest);
        foreach (var m in DailySpinContent.SymbolMaterials()) art.SymbolMaterials[m.Key] = m.Value;
        art.Dress(r);
        AttachCoinSymbols(r);
        r.FullHighlight();
        Filled = r;
    }

    /// <summary>Each coin symbol is drawn by its template's instance, whose controller shows the reply's coins.</summary>
    private void AttachCoinSymbols(Reelset r)
    {
        if (coinSymbols == null || r.symbols == null) return;
        Transform? rig = coinSymbols.Transform.Find(DailySpinContent.CoinCamerasName);
        Transform? instances = coinSymbols.Transform.Find(DailySpinContent.CoinInstancesName);
        TBCameraController? cameras = rig == null ? null : rig.SceneObject.GetComponent<TBCameraController>();
        if (cameras == null || instances == null)
        {
            Log.Error("Daily spin: the coin symbols have no camera rig or container");
            return;
        }
        r.symbolCameraSetup = cameras;
        r.symbolsContainer = instances;
        r.offsetMultiplier = new Vector2(DailySpinContent.CoinSpacing, DailySpinContent.CoinSpacing);
        // The rig's offsets are measured from the screen's middle; the window's middle stands above it by this much.
        r.camerasOffset = new Vector2(0f, (DailySpinContent.WindowBottom + DailySpinContent.WindowHeight / 2f) * DailySpinContent.CoinPixelSize);
        foreach (SymbolData data in r.symbols.symbols)
        {
            if (data.name == null || !data.name.StartsWith(DailySpinMachine.CoinPrefix, StringComparison.Ordinal)) continue;
            Transform? template = coinSymbols.Transform.Find(data.name);
            if (template != null) data.template3d = template.SceneObject;
        }
    }
}

/// <summary>Cuts a coin camera's picture to the machine's reel window, so a coin turning in above or below it is hidden.</summary>
public sealed class DailySpinWindowScissor : Component
{
    protected override void OnLateFrame()
    {
        Engine.Camera? cam = GetComponent<Engine.Camera>();
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (cam == null || w <= 0f || h <= 0f) return;
        float k = h / UiScreen.VirtualHeight;
        float width = DailySpinContent.WindowWidth * k / w, height = DailySpinContent.WindowHeight * k / h;
        float bottom = 0.5f + DailySpinContent.WindowBottom * k / h;
        cam.scissor = new Rect(0.5f - width / 2f, bottom, width, height);
    }
}

/// <summary>Shows or hides the calendar's week popup (the day's and the close button's click).</summary>
public sealed class DailySpinCalendarButton : Component
{
    public SceneObject? popup;
    public bool show = true;

    /// <summary>Shows (and plays the popup's first clip, the checks) or hides the popup.</summary>
    public void OnClick()
    {
        if (popup == null) return;
        popup.SetActive(show);
        if (!show) return;
        ClipAnimator? animator = popup.GetComponent<ClipAnimator>();
        if (animator != null && animator.ClipCount > 0) animator.Play(animator.States[0].Name);
    }
}

