using System.Numerics;
using System.Text.Json.Nodes;
using Client.Framework;
using Client.Protocol;
using Client.Shell;
using Client.Reels;
using Client.Gameplay;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The playable scene of a server-evaluated title, written as scene data from its catalog row and its manifest: the
/// reel and no-clip cameras, a cabinet with the reel set (catalogue, pay, line and overlay managers, the reel set,
/// the payline animator and the title's event handler; <see cref="TitleSceneSetup"/> fills them from the manifest
/// when the scene opens), the title's network, gameplay and screen set, the HUD with the title's spin and gamble
/// buttons, a hidden free-games label and a lobby button. The title's classes are found by the namespace of its
/// network class (a SAP row takes the base title's classes and its own network class). A title is built here once
/// its manifest is marked built (<see cref="TitleManifest.Built"/>); the others keep their placeholder.
/// </summary>
public static class TitleScenes
{
    // The keys of the built catalog titles, read once from the embedded manifests (fixed data of the assembly).
    private static readonly Lazy<HashSet<string>> builtKeys = new(() =>
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (TitleManifest title in ManifestLoader.LoadEmbedded(typeof(TitleScenes).Assembly).Titles)
            if (title.Built && !title.FirstGeneration) keys.Add(title.Key);
        return keys;
    });

    public const int ReelLayer = 8, NoClipLayer = 9;

    /// <summary>The reel window in virtual pixels (centre x 0), between the level bar and the HUD band.</summary>
    public const float WindowWidth = 800f, WindowHeight = 480f, WindowBottom = -220f;

    /// <summary>Paths of the objects the parts of the scene name.</summary>
    public const string ReelsetPath = "Cabinet/Reelset", FreeGamesPath = "UI/FreeGamesLabel";

    /// <summary>The centre of the button that opens the paytable screen, left of the lobby button (virtual pixels).</summary>
    public const float PaysX = 325f;

    /// <summary>The award toast and new-highscore popup templates every title's screen set names.</summary>
    public const string AwardTemplate = "templates/Award/Award";

    /// <summary>True when the catalog title <paramref name="key"/> has a real scene: its manifest is marked built.</summary>
    public static bool IsBuilt(string? key) => key != null && builtKeys.Value.Contains(key);

    /// <summary>The full name of the row's title class <paramref name="name"/> (<see cref="TitleClasses.Of"/>).</summary>
    public static string ClassOf(TBGameInfo.GameData row, string name) => FirstGenContent.PrefixedClass(row, name) ?? TitleClasses.Of(row, name);

    /// <summary>The level loader class of the title's loader scene: its own preloader when it has one.</summary>
    public static string LoaderClass(string scene)
    {
        TBGameInfo.GameData? row = RowOfScene(scene);
        if (row != null && IsBuilt(row.SapBaseKey ?? row.Key))
        {
            string own = ClassOf(row, "Preloader");
            if (typeof(TitleScenes).Assembly.GetType(own) != null) return own;
        }
        return typeof(TBLevelLoader).FullName!;
    }

    private static TBGameInfo.GameData? RowOfScene(string scene)
    {
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            if (string.Equals(row.GameName, scene, StringComparison.Ordinal)) return row;
        }
        return null;
    }

    /// <summary>Where a title's name, or its jackpot meter, stands (virtual pixels).</summary>
    public static readonly System.Numerics.Vector2 TitleNameAt = new(-400, 330);

    // A title whose manifest puts its jackpot meter on the HUD shows it where its name would stand.
    private static JsonObject HudFields(TBGameInfo.GameData row, TitleManifest manifest, bool serverEvaluated)
    {
        var fields = new JsonObject
        {
            ["spinButton"] = ClassOf(row, "SpinReelset"),
            ["gambleButton"] = ClassOf(row, "PlayGamble"),
        };
        // The server charges and pays every payline of its titles: their HUD offers no line keys.
        if (serverEvaluated) fields["fixedLines"] = true;
        if (manifest.JackpotMeterOnHud)
        {
            fields["jackpotMeter"] = row.Key;
            fields["jackpotCaption"] = "JACKPOT";
            fields["jackpotCaptionX"] = MeterCaptionX(row);
            fields["jackpotMeterAt"] = new JsonArray(JackpotMeterAt.X, JackpotMeterAt.Y);
        }
        return fields;
    }

    /// <summary>A title's jackpot meter stands where its name would, clear of the band above the window's top trim.</summary>
    public static readonly System.Numerics.Vector2 JackpotMeterAt = new(-400, 332);

    // The meter's caption line reads "<TITLE> JACKPOT": the title's name label on the left, the meter's own caption
    // on the right, each centred on its half of the line.
    private const float GlyphAdvance = TitleHud.CaptionHeight * 0.75f;

    private static float LineWidth(TBGameInfo.GameData row) => (row.GameTitle.Length + 1 + "JACKPOT".Length) * GlyphAdvance;

    private static float MeterCaptionX(TBGameInfo.GameData row) => LineWidth(row) / 2f - "JACKPOT".Length * GlyphAdvance / 2f;

    private static float MeterNameX(TBGameInfo.GameData row) => -LineWidth(row) / 2f + row.GameTitle.Length * GlyphAdvance / 2f;

    /// <summary>
    /// The cabinet's frame around the reel window (<paramref name="t"/> thick, the window's top at
    /// <paramref name="top"/>): the gold frame of <see cref="CabinetArt"/>, nine-sliced without its middle, and its
    /// marquee bulbs along the top and the bottom.
    /// </summary>
    private static ObjectData CabinetFrame(float t, float top)
    {
        var frame = Obj("Cabinet Frame", 0, WindowBottom + WindowHeight / 2f, 0, WindowWidth + 2 * t, WindowHeight + 2 * t)
            .With<SpriteWidget>(new JsonObject
            {
                ["atlas"] = new JsonObject { ["resource"] = CabinetArt.AtlasPath },
                ["spriteName"] = "frame",
                ["sliced"] = true,
                ["border"] = new JsonArray(CabinetArt.FrameBorder.X, CabinetArt.FrameBorder.Y, CabinetArt.FrameBorder.Z, CabinetArt.FrameBorder.W),
                ["fillCenter"] = false,
                ["depth"] = 2,
            });
        var bulbs = Obj("Cabinet Bulbs");
        int n = (int)((WindowWidth + 2 * t) / CabinetArt.BulbSpacing);
        for (int i = 0; i <= n; i++)
        {
            float x = -n * CabinetArt.BulbSpacing / 2f + i * CabinetArt.BulbSpacing;
            foreach (var (row, y) in new[] { ("Top", top + t / 2f), ("Bottom", WindowBottom - t / 2f) })
                bulbs.Add(Obj("Bulb " + row + " " + Invariant(i), x, y, 0, CabinetArt.BulbSize, CabinetArt.BulbSize).With<SpriteWidget>(new JsonObject
                {
                    ["atlas"] = new JsonObject { ["resource"] = CabinetArt.AtlasPath },
                    ["spriteName"] = "bulb",
                    ["depth"] = 3,
                }));
        }
        return Obj("Cabinet Trim").Add(frame, bulbs);
    }

    /// <summary>The title's scene as data.</summary>
    public static SceneData Build(TBGameInfo.GameData row, TitleManifest manifest, bool serverEvaluated = true)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(manifest);
        Color cabinet = ReelArt.ParseColour(manifest.Reelset?.CabinetColor, ReelArt.DefaultCabinet);
        Color backdrop = new(cabinet.r * 0.45f, cabinet.g * 0.45f, cabinet.b * 0.45f, 1f);
        Color trim = new(0.93f, 0.74f, 0.30f, 1f);
        float k = UiScreen.VirtualHeight / 2f;

        var setup = new ObjectData { name = "Title" }.With<TitleSceneSetup>(new JsonObject
        {
            ["titleKey"] = manifest.Key,
            ["reelset"] = Ref(ReelsetPath),
        });
        if (!serverEvaluated) setup.components[^1].fields["serverEvaluated"] = false;
        var reelCamera = World("Reel Camera", 0, 0, -10).With<Camera>(new JsonObject
        {
            ["orthographicSize"] = k,
            ["clearMode"] = (int)ClearMode.SolidColor,
            ["background"] = Rgba(backdrop),
            ["cullingMask"] = 1 << ReelLayer,
            ["depth"] = 0,
            ["sendsPointerEvents"] = false,
        });
        var noClipCamera = World("No-clip Camera", 0, 0, -10).With<Camera>(new JsonObject
        {
            ["orthographicSize"] = k,
            ["clearMode"] = (int)ClearMode.DepthOnly,
            ["cullingMask"] = 1 << NoClipLayer,
            ["depth"] = 1,
            ["sendsPointerEvents"] = false,
        });
        var reelset = World("Reelset", 0, 0, 0, active: false, layer: ReelLayer)
            .With<SymbolManager>()
            .With<PayoutManager>()
            .With<PaylineManager>()
            .With<OverlayManager>()
            .With<Reelset>()
            .With<PaylineAnimator>()
            .With(ClassOf(row, "EventHandler"));
        var cabinetObject = World("Cabinet", -WindowWidth / 2f, WindowBottom, 0, WindowWidth, WindowHeight, layer: ReelLayer).Add(reelset);

        const float t = 14f;
        float top = WindowBottom + WindowHeight;
        var ui = UiRoot("UI", "RuntimeUI", 2f, clear: false).Add(
            CabinetFrame(t, top),
            Obj("HUD").With<TitleHudPlacement>(HudFields(row, manifest, serverEvaluated)),
            Obj("Paylines").With<TitlePaylineButtons>(),
            Obj("FreeGamesLabel", 0, 300, active: false).With<FreeGamesLabel>(FeatureContent.LabelFields()).Add(
                Label("Text", 0, 0, 24, "FREE GAMES", trim, depth: 30)),
            FeatureContent.Banner(trim),
            Obj("Lobby", 440, 330, 0, 110, 40)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.2f, 0.5f, 0.85f, 1f)), ["depth"] = 10 })
                .With<BoxCollider>()
                .With<ButtonWidget>(new JsonObject
                {
                    ["normalColor"] = Rgba(new Color(0.2f, 0.5f, 0.85f, 1f)),
                    ["hoverColor"] = Rgba(new Color(0.3f, 0.6f, 0.95f, 1f)),
                    ["pressedColor"] = Rgba(new Color(0.15f, 0.38f, 0.7f, 1f)),
                })
                .With<ReturnToLobby>(),
            Label("LobbyLabel", 440, 330, 16, "LOBBY", new Color(1f, 0.95f, 0.8f, 1f), z: -1, depth: 11),
            Obj("Pays", PaysX, 330, 0, 100, 40)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.55f, 0.3f, 0.65f, 1f)), ["depth"] = 10 })
                .With<BoxCollider>()
                .With<ButtonWidget>(new JsonObject
                {
                    ["normalColor"] = Rgba(new Color(0.55f, 0.3f, 0.65f, 1f)),
                    ["hoverColor"] = Rgba(new Color(0.65f, 0.4f, 0.75f, 1f)),
                    ["pressedColor"] = Rgba(new Color(0.42f, 0.22f, 0.5f, 1f)),
                })
                .With<TBPaytableScreenShow>(),
            Label("PaysLabel", PaysX, 330, 16, "PAYS", new Color(1f, 0.95f, 0.8f, 1f), z: -1, depth: 11));

        string? awardTable = AwardContent.TableOf(row);
        var network = new ObjectData { name = "Network" }.With(row.NetworkClass, new JsonObject { ["hasAwards"] = awardTable != null });
        var gameplayFields = new JsonObject
        {
            ["reelsets"] = new JsonArray(Ref(ReelsetPath)),
            ["freeGamesLabel"] = Ref(FreeGamesPath),
        };
        if (awardTable != null)
        {
            gameplayFields["awardsList"] = new JsonObject { ["resource"] = awardTable };
            gameplayFields["awardAtlas"] = new JsonObject { ["resource"] = AwardContent.AtlasPath };
        }
        var gameplay = new ObjectData { name = "Gameplay" }.With(ClassOf(row, "Gameplay"), gameplayFields);
        // A first-generation gameplay switches no feature objects: it finds the banner by its name.
        FeatureContent.AddGameplayFields(gameplay.components[^1].fields, featureObjects: serverEvaluated);
        var screens = new ObjectData { name = "Screens" }.With(ClassOf(row, "Screens"), new JsonObject
        {
            ["awardScreen"] = new JsonObject { ["resource"] = AwardTemplate },
            ["newHighscore"] = new JsonObject { ["resource"] = TBNewHighscore.TemplatePath },
            ["awardListScreen"] = new JsonObject { ["resource"] = TBAwardsDialog.TemplatePath },
            ["paytable"] = new JsonObject { ["resource"] = PaytablePages.TemplatePath(manifest.Key) },
            ["gambleScreen"] = new JsonObject { ["resource"] = TBGamble.TemplatePath },
            ["winEffects"] = WinEffectContent.ScreenEntries(),
        });
        FeatureContent.AddScreenFields(screens.components[^1].fields);
        // A title with a jackpot meter shows its name in the meter's caption line.
        if (!manifest.JackpotMeterOnHud)
            ui.Add(Label("TitleName", TitleNameAt.X, TitleNameAt.Y, 26, row.GameTitle.ToUpperInvariant(), trim, depth: 3));
        else
            ui.Add(Label("TitleName", JackpotMeterAt.X + MeterNameX(row), JackpotMeterAt.Y + TitleHud.JackpotCaptionY, TitleHud.CaptionHeight,
                row.GameTitle.ToUpperInvariant(), TitleHud.CaptionColour, depth: 21));
        if (serverEvaluated) ui.Add(TitleAwardsHud.Objects());
        return new SceneData
        {
            name = row.GameName,
            objects = { setup, reelCamera, noClipCamera, cabinetObject, ui, Ui3DRoot(), network, gameplay, screens },
        };
    }

    /// <summary>
    /// The root of the interface's glows and other effects made at run time under "RuntimeUI3D": scaled like the UI
    /// root (one unit = one virtual pixel) and on its layer, so the UI camera draws them among the dialogs by depth.
    /// </summary>
    private static ObjectData Ui3DRoot() => new()
    {
        name = "UI3D",
        tag = "RuntimeUI3D",
        layer = UiLayer,
        scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale],
    };

    /// <summary>An object outside the UI (one unit = one virtual pixel under the reel cameras).</summary>
    private static ObjectData World(string name, float x, float y, float z, float sx = 1, float sy = 1, bool active = true, int layer = 0) => new()
    {
        name = name,
        layer = layer,
        active = active,
        position = [x, y, z],
        scale = [sx, sy, 1],
    };

    /// <summary>The real scenes of the built titles, by bundle folder (the catalog key).</summary>
    public static IEnumerable<(string Folder, SceneData Scene)> All(ManifestSet manifests)
    {
        ArgumentNullException.ThrowIfNull(manifests);
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            if (!IsBuilt(row.SapBaseKey ?? row.Key)) continue;
            TitleManifest? manifest = manifests.Find(row.Key);
            if (manifest == null) continue;
            yield return (row.Key, Build(row, manifest));
        }
        foreach (var firstGen in FirstGenContent.Scenes(manifests)) yield return firstGen;
    }
}

/// <summary>
/// Fills a title scene's reel set from the title's manifest when the scene opens, then wakes it: the symbols, strips,
/// lines and pays, the cabinet look (gaps, borders, a row more above and below the window under the clip areas) and
/// the generated art. Placed first in the scene, so it runs before the parts that use the reel set.
/// </summary>
public sealed class TitleSceneSetup : Component
{
    /// <summary>The title key of the manifest.</summary>
    public string titleKey = "";

    /// <summary>The reel set's object, inactive until filled.</summary>
    public SceneObject? reelset;

    [NotSetting] public Reelset? Filled;

    /// <summary>The reel art the reel set was dressed in.</summary>
    [NotSetting] public ReelArt? Art;

    /// <summary>False for a client-evaluated title: its line set is its own, not the server's.</summary>
    public bool serverEvaluated = true;

    protected override void OnCreate()
    {
        if (reelset == null)
        {
            Log.Error("Title scene: no reel set to fill");
            return;
        }
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(TitleSceneSetup).Assembly);
        TitleManifest? manifest = set.Find(titleKey);
        if (manifest == null)
        {
            Log.Error("Title scene: no manifest for \"" + titleKey + "\"");
            return;
        }
        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.NoClipLayer ??= TitleScenes.NoClipLayer;
        manifest.Reelset.RandomizeOnAwake = false;
        Reelset r = ReelsetBuilder.Fill(reelset, manifest, serverEvaluated: serverEvaluated, layer: TitleScenes.ReelLayer);
        r.reelGap = 0.06f;
        r.symbolScale = 0.94f;
        r.separatorSize = 0.06f;
        r.edgesSize = 0.04f;
        r.clipOffset = 1f;
        r.clipScale = 5f;
        for (int i = 0; i < r.reels.Count; i++)
        {
            r.SetPaddingTop(i, 1);
            r.SetPaddingBottom(i, 1);
        }
        reelset.SetActive(true);
        Art = ReelArt.For(manifest);
        Art.Dress(r);
        r.FullHighlight();
        Filled = r;
    }
}

/// <summary>Places the title HUD with the title's own spin and gamble buttons (registered content types only).</summary>
public sealed class TitleHudPlacement : Component
{
    /// <summary>The spin button class (namespace-qualified).</summary>
    public string spinButton = "";

    /// <summary>The gamble button class (namespace-qualified).</summary>
    public string gambleButton = "";

    /// <summary>The title key of the HUD's jackpot meter; empty: none.</summary>
    public string jackpotMeter = "";

    /// <summary>The meter's caption and where it stands (virtual pixels).</summary>
    public string jackpotCaption = "JACKPOT";
    public float jackpotCaptionX;
    public System.Numerics.Vector2 jackpotMeterAt = TitleHud.JackpotMeterAt;

    /// <summary>
    /// The title plays every payline (the server charges the line bet on each): the HUD has no line keys, so the total
    /// shown is always the total charged.
    /// </summary>
    public bool fixedLines;

    protected override void OnCreate()
    {
        Type? spin = ContentTypes.Find(spinButton);
        Type? gamble = ContentTypes.Find(gambleButton);
        if (spin == null || gamble == null || !typeof(BaseSpinReelset).IsAssignableFrom(spin) || !typeof(TBComponent).IsAssignableFrom(gamble))
        {
            Log.Error("Title HUD: \"" + spinButton + "\" or \"" + gambleButton + "\" is no registered spin or gamble button; the HUD has the plain ones");
            spin = typeof(BaseSpinReelset);
            gamble = typeof(TBPlayGamble<TBBaseScreens>);
        }
        SceneObject? hud = TitleHud.Place(Transform, spin, gamble);
        if (hud != null && fixedLines) TitleHud.RemoveLineKeys(hud);
        if (hud != null && jackpotMeter.Length > 0) TitleHud.PlaceJackpotMeter(hud, jackpotMeter, jackpotMeterAt, jackpotCaption, jackpotCaptionX);
    }
}
