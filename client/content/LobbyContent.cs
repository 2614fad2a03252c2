using System.Numerics;
using System.Text.Json.Nodes;
using Client.Framework;
using Client.Protocol;
using Client.Shell;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The lobby scene (travels in the "Lobby" bundle): the HUD bar (<see cref="LobbyHud"/>), one tile per catalog title on a colour of its own, with the
/// download overlay; titles with a SAP edition open a pop-up offering both editions; the game-ads panel; the
/// network component. Also the game-ads bundle's "GameAd" object, and <see cref="GeneratedFiles"/>: every bundle
/// file the content builders write below client/content/bundles.
/// </summary>
public static class LobbyContent
{
    public const string LobbyBundle = "Lobby";
    public const string GameAdsBundle = "client.game_ads";

    public const float CellWidth = 100f;
    public const float CellHeight = 82f;
    public const int PerLine = 9;

    /// <summary>
    /// The centre of the tile grid's first line: its tiles' tops stand below the friends bar and the jackpot zone
    /// bar under the HUD bar.
    /// </summary>
    public const float TilesTop = 264f;

    /// <summary>The sidebar column right of the tiles: its first cell's centre and its cells.</summary>
    public const float SidebarX = 456f;
    public const float SidebarTop = 274f;
    public const float SidebarCellWidth = 104f;
    public const float SidebarCellHeight = 100f;

    /// <summary>A tile of the lobby: the catalog row it starts and the SAP edition its pop-up offers (or none).</summary>
    public sealed record Tile(TBGameInfo.GameData Row, TBGameInfo.GameData? Sap);

    /// <summary>One tile per catalog title; a SAP edition is offered by its base title's pop-up instead.</summary>
    public static IReadOnlyList<Tile> Tiles()
    {
        var tiles = new List<Tile>();
        foreach (var row in TBGameInfo.GameInfo.Rows)
        {
            if (row.SapBaseKey != null && TBGameInfo.GameInfo.ByKey(row.SapBaseKey) != null) continue;
            TBGameInfo.GameData? sap = null;
            foreach (var other in TBGameInfo.GameInfo.Rows)
                if (string.Equals(other.SapBaseKey, row.Key, StringComparison.Ordinal)) sap = other;
            tiles.Add(new Tile(row, sap));
        }
        return tiles;
    }

    /// <summary>The path of a tile's clickable object in the lobby scene.</summary>
    public static string TilePath(string scene) => "UI/Tiles/" + scene + "/Tile";

    public static string PopupPath(string key) => "UI/Popups/" + key + "Popup";

    public static SceneData BuildLobby()
    {
        var ink = new Color(1f, 0.96f, 0.85f, 1f);
        var ui = UiRoot("UI", "RuntimeUI", 0f, clear: true);
        // The HUD bar across the top; the tiles below it keep the left part of the screen, the sidebar column takes
        // the right edge.
        var hudBar = LobbyHud.Bar();
        hudBar.children.Find(c => c.name == LobbyHud.PlayerCardPlace)!.Add(PlayerCard(), ExperienceBar());
        ui.Add(hudBar);
        // The first cell's centre: the grid starts at the screen's left edge.
        float left = -512f + CellWidth / 2f;
        var grid = Obj("Tiles", left, TilesTop).With<GridLayout>(new JsonObject
        {
            ["cellWidth"] = CellWidth,
            ["cellHeight"] = CellHeight,
            ["maxPerLine"] = PerLine,
            ["sorted"] = true,
        });
        var popups = Obj("Popups", 0, 0, -10);
        var tiles = Tiles();
        var manifests = ManifestLoader.LoadEmbedded(typeof(LobbyContent).Assembly);
        for (int i = 0; i < tiles.Count; i++)
        {
            var (row, sap) = (tiles[i].Row, tiles[i].Sap);
            grid.Add(TileEntry(row, sap, ColourOf(i), ink, manifests.Find(row.Key)));
            if (sap != null) popups.Add(Popup(row, sap, ColourOf(i), ink));
        }
        FirstGenContent.AddLobbyTiles(grid, tiles.Count, ink, manifests);
        ui.Add(grid, popups);
        // The lobby's own panels take the cells after every title tile (first-generation ones included): the mini
        // games' panel and notice one cell each, then the daily spin two side by side on one line.
        int used = grid.children.Count;
        ui.Add(MiniGameContent.LobbyObjects(TileCell(grid, used), TileCell(grid, used + 1)));
        ui.Add(CollectBonusContent.Panel(CollectBonusContent.PanelX, CollectBonusContent.PanelY));
        int daily = used + 2;
        if (daily % PerLine == PerLine - 1) daily++;
        Vector2 dailyAt = (TileCell(grid, daily) + TileCell(grid, daily + 1)) / 2f;
        ObjectData dailyTile = DailySpinContent.LobbyTile(dailyAt.X, dailyAt.Y, "UI/");
        dailyTile.scale = [DailySpinTileScale, DailySpinTileScale, 1];
        ui.Add(dailyTile);
        ui.Add(Obj("GameAds", 0, -340).With<GameAdContainer>().With<GridLayout>(new JsonObject
        {
            ["cellWidth"] = 240,
            ["cellHeight"] = 40,
        }));

        var network = new ObjectData { name = "Network" }.With<TBNetwork>();
        var music = new ObjectData { name = "MusicSource" }.With<TBMusicSource>();
        // The containers of the downloadable lobby content: the hot-deal banner below the tiles, the sidebar column
        // (one cell a line; a sidebar element that takes more cells adds placeholders after itself).
        var hotDeals = Obj("HotDeals", -300, -318);
        hotDeals.tag = "HOTDEAL_CONTAINER";
        var promotions = Obj("Promotions", SidebarX, SidebarTop).With<GridLayout>(new JsonObject
        {
            ["cellWidth"] = SidebarCellWidth,
            ["cellHeight"] = SidebarCellHeight,
            ["maxPerLine"] = 1,
        });
        promotions.tag = "BUNDLE_CONTAINER";
        ui.Add(hotDeals, promotions);
        ui.Add(LobbyPeriphery.Objects());
        ui.Add(FriendsContent.LobbyObjects());
        var lobbyMusic = new ObjectData { name = "LobbyMusic" }.With<AudioSource>(new JsonObject { ["channel"] = "music" });
        return new SceneData { name = LobbyBundle, objects = { ui, network, music, lobbyMusic } };
    }

    /// <summary>The daily spin tile's scale, so that it fits two cells of the grid.</summary>
    public const float DailySpinTileScale = 0.92f;

    /// <summary>The centre of cell <paramref name="index"/> of the tile grid (after the tiles: the lobby's own panels).</summary>
    private static Vector2 TileCell(ObjectData grid, int index) =>
        new(grid.position[0] + index % PerLine * CellWidth, grid.position[1] - index / PerLine * CellHeight);

    /// <summary>The path of the player card's place in the HUD bar.</summary>
    public const string PlayerCardPlacePath = LobbyHud.BarPath + "/" + LobbyHud.PlayerCardPlace;

    /// <summary>The card and the experience bar in their place: the card above, the bar below, both this wide.</summary>
    public const float PlayerCardWidth = 198f, PlayerCardHeight = 30f, PlayerCardY = 8f, ExperienceBarY = -17f, ExperienceBarHeight = 14f;

    /// <summary>
    /// The current player's card in its place in the HUD bar: tier background, avatar, name, level number and its
    /// small bar; a click opens the tier screen.
    /// </summary>
    private static ObjectData PlayerCard()
    {
        const float w = PlayerCardWidth, h = PlayerCardHeight;
        var atlas = new JsonObject { ["resource"] = PlayerCardContent.AtlasPath };
        JsonObject SpriteFields(string sprite, int depth, bool fill = false)
        {
            var f = new JsonObject { ["atlas"] = atlas.DeepClone(), ["spriteName"] = sprite, ["sliced"] = true, ["depth"] = depth };
            if (fill) f["fill"] = (int)SpriteFill.Horizontal;
            return f;
        }
        var ink = PlayerCardContent.Ink;
        var card = Obj("PlayerCard", 0, PlayerCardY, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(w, h, 1) })
            .With<TBPlayerCard>(new JsonObject { ["managed"] = true });
        var name = Label("Player Name", -w / 2 + 32, 6, 12, "", ink, depth: 4);
        name.components[0].fields["align"] = (int)TextAlign.Left;
        var level = Label("Player Level", w / 2 - 18, 0, 20, "", PlayerCardContent.BarFill, depth: 4);
        var progress = Obj("Player Progress", -6, -7).Add(
                Obj("Back", 0, 0, 0, 122, 5).With<SpriteWidget>(SpriteFields("bar_back", 3)),
                Obj("Fill", 0, 0, 0, 122, 5).With<SpriteWidget>(SpriteFields("bar_fill", 4, fill: true)))
            .With<SliderWidget>(new JsonObject { ["foreground"] = Ref(PlayerCardPlacePath + "/PlayerCard/Player Progress/Fill") });
        card.Add(
            Obj("Background", 0, 0, 0, w, h).With<SpriteWidget>(SpriteFields("playercard-RUBY", 2)),
            Obj("Avatar", -w / 2 + 15, 0, 0, 24, 24).With<TextureWidget>(new JsonObject
            {
                ["material"] = new JsonObject { ["resource"] = TBPlayerCard.ThumbMaterialResource },
                ["depth"] = 3,
            }),
            name, level, progress);
        return card;
    }

    /// <summary>
    /// The experience bar under the card: a clip slider from its left edge whose clipped fill carries a dark copy of
    /// the text line over the light one on the back.
    /// </summary>
    private static ObjectData ExperienceBar()
    {
        const float width = PlayerCardWidth, height = ExperienceBarHeight;
        var atlas = new JsonObject { ["resource"] = PlayerCardContent.AtlasPath };
        ObjectData Face(string sprite, int depth) => Obj("Face", width / 2, 0, 0, width, height)
            .With<SpriteWidget>(new JsonObject { ["atlas"] = atlas.DeepClone(), ["spriteName"] = sprite, ["sliced"] = true, ["depth"] = depth });
        ObjectData Text(Color colour, int depth)
        {
            var text = Label("Progress Text", width / 2, 0, 10, "", colour, maxWidth: width - 8, depth: depth);
            text.components[0].fields["shrinkToFit"] = true;
            return text;
        }
        var slider = Obj("Progress Bar", -width / 2, 0).Add(
                Obj("Back").Add(Face("bar_back", 2), Text(PlayerCardContent.Ink, 3)),
                Obj("Fill").With<UiPanel>().Add(Face("bar_fill", 4), Text(PlayerCardContent.DarkInk, 5)))
            .With<UIClipSlider>(new JsonObject
            {
                ["foreground"] = Ref(PlayerCardPlacePath + "/LevelBar/Progress Bar/Fill"),
                ["fullSize"] = new JsonArray(width, height),
                ["rawValue"] = 0,
            });
        return Obj("LevelBar", 0, ExperienceBarY).Add(slider).With<TBPlayerProgress>();
    }

    /// <summary>The tile's name: its centre's height in the tile and its size.</summary>
    public const float NameY = -3f;
    public const float NameSize = 14f;

    /// <summary>The emblem's centre and size in the tile.</summary>
    public const float EmblemY = 17f;
    public const float EmblemSize = 30f;

    internal static ObjectData TileEntry(TBGameInfo.GameData row, TBGameInfo.GameData? sap, Color colour, Color ink, TitleManifest? manifest, int gameID = 0)
    {
        // A first-generation title has no catalog key: its tile starts it by its title id.
        var start = gameID > 0 ? new JsonObject { ["GameID"] = gameID, ["GameShortName"] = row.GameName } : new JsonObject { ["GameShortName"] = row.Key };
        if (sap != null) start["gamePopup"] = Ref(PopupPath(row.Key));
        float w = CellWidth - 8, h = CellHeight - 8;
        var tile = Obj("Tile", 0, 0, 0, w, h)
            .With<SpriteWidget>(LobbySpriteFields("tile", colour, Vector4.Zero, 0))
            .With<BoxCollider>()
            .With<StartGame>(start)
            .Add(Obj("ScreenGlow", 0, 0, 0.5f, 1.08f, 1.1f, active: false)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(1f, 1f, 0.8f, 0.35f)), ["depth"] = -1 }));
        var (body, rim) = EmblemColours(manifest, colour);
        // The gloss keeps the atlas tile's margins on a tile of any width.
        var gloss = LobbySprite("Gloss", 0, h / 2 - 1 - LobbyArt.GlossHeight / 2f, w - (LobbyArt.TileWidth - LobbyArt.GlossWidth), LobbyArt.GlossHeight, "gloss", Color.White, Vector4.Zero, depth: 1);
        var ring = LobbySprite("EmblemRing", 0, EmblemY, EmblemSize, EmblemSize, "emblem_ring", rim, Vector4.Zero, depth: 1);
        // Gloss and emblem share depth 1 (one draw of the lobby atlas), the names depth 2 (one of the face).
        var emblem = LobbySprite("Emblem", 0, EmblemY, EmblemSize, EmblemSize, "emblem_" + LobbyArt.EmblemOf(row.Key), body, Vector4.Zero, depth: 1);
        // The name on one line, drawn smaller when it is too long; the lower part is the overlay's download button and bar.
        var name = Label("Name", 0, NameY, NameSize, row.GameTitle, ink, maxWidth: w - 8, z: -0.5f, depth: 2);
        name.components[^1].fields["shrinkToFit"] = true;
        var entry = Obj(row.GameName).Add(tile, gloss, ring, emblem, name, Overlay(row.GameName, ink));
        if (sap != null)
            entry.Add(LobbySprite("Ribbon", w / 2 - 20, h / 2 - 9, LobbyArt.RibbonWidth, LobbyArt.RibbonHeight, "ribbon", new Color(0.95f, 0.75f, 0.2f, 1f), Vector4.Zero, depth: 1),
                Label("Editions", w / 2 - 20, h / 2 - 9, 9, "SAP", new Color(0.25f, 0.1f, 0.02f, 1f), z: -0.5f, depth: 2));
        return entry;
    }

    /// <summary>
    /// The emblem's colours from the title's manifest: the body in the colour of one of its plain symbols (picked by
    /// the key, so that titles sharing a symbol set still differ), the rim in its wild's (else its scatter's; without
    /// a manifest, a lighter tile colour and gold).
    /// </summary>
    internal static (Color body, Color rim) EmblemColours(TitleManifest? manifest, Color tile)
    {
        Color body = ArtPainter.Lighter(tile, 0.5f), rim = new Color(0.95f, 0.8f, 0.35f, 1f);
        if (manifest == null) return (body, rim);
        var plain = new List<ManifestSymbol>();
        ManifestSymbol? wild = null, scatter = null;
        foreach (var s in manifest.Symbols)
        {
            if (s.Has(ManifestSymbolFlags.Wild)) wild ??= s;
            else if (s.Has(ManifestSymbolFlags.Scatter)) scatter ??= s;
            else plain.Add(s);
        }
        if (plain.Count > 0) body = ReelArt.ParseColour(plain[(int)(LobbyArt.KeyHash(manifest.Key) / 7 % (uint)plain.Count)].Color, body);
        var edge = wild ?? scatter;
        if (edge != null) rim = ReelArt.ParseColour(edge.Color, rim);
        return (body, rim);
    }

    private static JsonObject LobbySpriteFields(string sprite, Color colour, Vector4 border, int depth)
    {
        var fields = new JsonObject
        {
            ["atlas"] = new JsonObject { ["resource"] = LobbyArt.AtlasPath },
            ["spriteName"] = sprite,
            ["color"] = Rgba(colour),
            ["depth"] = depth,
        };
        if (border != Vector4.Zero)
        {
            fields["sliced"] = true;
            fields["border"] = new JsonArray(border.X, border.Y, border.Z, border.W);
        }
        return fields;
    }

    private static ObjectData LobbySprite(string name, float x, float y, float w, float h, string sprite, Color colour, Vector4 border, int depth, bool active = true) =>
        Obj(name, x, y, 0, w, h, active).With<SpriteWidget>(LobbySpriteFields(sprite, colour, border, depth));

    /// <summary>The download and level-lock overlay of a tile.</summary>
    private static ObjectData Overlay(string scene, Color ink)
    {
        float w = CellWidth - 8, h = CellHeight - 8;
        var dim = new Color(0f, 0f, 0f, 0.6f);
        return Obj("Overlay", 0, 0, -1).With<TBDownloadProgress>(new JsonObject { ["startGame"] = Ref(TilePath(scene)) }).Add(
            Sprite("Dark", 0, 0, w, h, dim, depth: 3, active: false),
            Obj("Barrier", 0, 0, -0.5f, w, h, active: false).With<BoxCollider>(),
            Sprite("Level", 0, 14, 30, 20, new Color(0.8f, 0.2f, 0.3f, 1f), depth: 4, active: false),
            Label("LevelLabel", 0, 14, 14, "", ink, depth: 5),
            Label("LevelNameLabel", 0, -16, 12, "", ink, depth: 5),
            Obj("ProgressBar", -(w - 16) / 2, -h / 2 + 6, -0.5f, active: false)
                .With<SliderWidget>(new JsonObject { ["foreground"] = Ref(TilePath(scene)[..^"Tile".Length] + "Overlay/ProgressBar/Fill") })
                .Add(
                    LobbySprite("Track", (w - 16) / 2, 0, w - 14, 8, "bar_back", Color.White, Vector4.Zero, depth: 4),
                    Obj("Fill", (w - 16) / 2, 0, 0, w - 16, 6).With<SpriteWidget>(new JsonObject
                    {
                        ["atlas"] = new JsonObject { ["resource"] = LobbyArt.AtlasPath },
                        ["spriteName"] = "bar_fill",
                        ["color"] = Rgba(Color.White),
                        ["depth"] = 4,
                        ["fill"] = (int)SpriteFill.Horizontal,
                    }),
                    Obj("Button", (w - 16) / 2, 12, -0.5f, w - 24, 18)
                        .With<SpriteWidget>(LobbySpriteFields("button", new Color(0.22f, 0.55f, 0.99f, 1f), Vector4.Zero, 5))
                        .With<BoxCollider>()
                        .With<DownloadBundleButton>()
                        .Add(Caption("Caption", 11, w - 24, 18, "DOWNLOAD", ink, depth: 6)),
                    Label("Text", (w - 16) / 2, 12, 11, "DOWNLOADING", ink, depth: 6)));
    }

    /// <summary>A label on a sized (scaled) object: its scale undoes the parent's, so the glyphs are <paramref name="size"/> high.</summary>
    private static ObjectData Caption(string name, float size, float parentWidth, float parentHeight, string text, Color color, int depth) =>
        Obj(name, 0, 0, -0.5f, size / parentWidth, size / parentHeight)
            .With<LabelWidget>(new JsonObject { ["text"] = text, ["color"] = Rgba(color), ["depth"] = depth });

    private static ObjectData Popup(TBGameInfo.GameData plain, TBGameInfo.GameData sap, Color colour, Color ink)
    {
        var popup = Obj(plain.Key + "Popup", active: false).With<GamePopup>(new JsonObject
        {
            ["nonSAPGame"] = plain.Key,
            ["SAPGame"] = sap.Key,
        });
        string self = PopupPath(plain.Key);
        popup.Add(
            Obj("Back", 0, 0, 0.5f, 460, 320).With<SpriteWidget>(new JsonObject { ["color"] = Rgba(colour), ["depth"] = 10 }).With<BoxCollider>(),
            Label("Title", 0, 120, 26, plain.GameTitle, ink, depth: 11),
            Obj("Buttons").Add(
                Obj("NON-SAP", -110, 30).Add(
                    Obj("Launch", 0, 0, -0.5f, 180, 60)
                        .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.25f, 0.55f, 0.3f, 1f)), ["depth"] = 11 })
                        .With<BoxCollider>()
                        .With<StartGame>(),
                    Label("Text", 0, 0, 16, "PLAY " + plain.GameTitle.ToUpperInvariant(), ink, maxWidth: 170, z: -1, depth: 12)),
                Obj("SAP", 110, 30).Add(
                    Obj("Launch", 0, 0, -0.5f, 180, 60)
                        .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.7f, 0.55f, 0.15f, 1f)), ["depth"] = 11 })
                        .With<BoxCollider>()
                        .With<StartGame>(),
                    Label("bet_start", 0, 10, 14, "", ink, z: -1, depth: 12),
                    Label("typeOfMachine", 0, -12, 12, "", ink, z: -1, depth: 12))),
            Obj("JackpotMeter", 0, -50).Add(
                Obj("MajorJackpot", -100, 0).With<JackpotCredits>(),
                Obj("MinorJackpot", 100, 0).With<JackpotCredits>()),
            Obj("InfoText", 0, -90).Add(
                Obj("scale").Add(
                    Label("info_text_1", 0, 0, 13, "", ink, depth: 11),
                    Label("info_text_2", 0, -20, 13, "", ink, depth: 11))),
            Obj("Close", 200, 130, -0.5f, 36, 36)
                .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(new Color(0.8f, 0.25f, 0.25f, 1f)), ["depth"] = 12 })
                .With<BoxCollider>()
                .With<EventMessage>(new JsonObject { ["target"] = Ref(self), ["method"] = "Close" }));
        return popup;
    }

    /// <summary>The game-ads bundle's advertisement object.</summary>
    public static SceneData GameAd()
    {
        var ad = Obj("GameAd", 0, 0, 0).Add(
            Sprite("Back", 0, 0, 230, 34, new Color(0.55f, 0.2f, 0.6f, 1f), depth: 1),
            Label("Text", 0, 0, 14, "NEW TITLES EVERY WEEK", new Color(1f, 0.95f, 0.8f, 1f), depth: 2));
        return new SceneData { name = "GameAd", objects = { ad } };
    }

    /// <summary>
    /// Every file the content builders write below client/content/bundles (path relative to that folder, text).
    /// Files of those folders that are not listed here are hand-made and left alone.
    /// </summary>
    public static IReadOnlyDictionary<string, string> GeneratedFiles()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [LobbyBundle + "/scenes/" + LobbyBundle + ".json"] = BuildLobby().ToJson() + "\n",
            [GameAdsBundle + "/objects/GameAd.json"] = GameAd().ToJson() + "\n",
        };
        foreach (var (relative, text) in LobbyBundleContent.Files()) files[relative] = text;
        foreach (var p in TitlePlaceholders.All())
        {
            files[p.Folder + "/manifest.json"] = new JsonObject
            {
                ["name"] = p.Folder,
                ["description"] = "Placeholder scene of " + p.Title + ".",
            }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
            files[p.Folder + "/scenes/" + p.Scene + ".json"] = TitlePlaceholders.Build(p).ToJson() + "\n";
        }
        foreach (var (folder, scene) in TitleScenes.All(ManifestLoader.LoadEmbedded(typeof(LobbyContent).Assembly)))
        {
            files[folder + "/manifest.json"] = new JsonObject
            {
                ["name"] = folder,
                ["description"] = "The scene of " + scene.name + ", built from its manifest.",
            }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
            files[folder + "/scenes/" + scene.name + ".json"] = scene.ToJson() + "\n";
        }
        return files;
    }
}
