using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Client.Protocol;
using Client.Progression;
using static Client.Content.DialogTemplates;

namespace Client.Content;

/// <summary>One award of a title's award string table: its key, its text and its picture (sheet and tile).</summary>
public sealed record AwardText(string Key, string En, string Image, int Pattern);

/// <summary>
/// The awards' content, drawn and written in code at start-up: the award toast of the title screen sets (a panel with
/// the award's picture under "Award", its name under "Label", its bonus under "CoinBonus", a short chime), the award
/// pictures (a sheet of medals in "atlases/awards", one tile per award), the award string tables of the titles
/// ("texts/awards/&lt;title key&gt;", a SAP edition reads its base title's), and the coin cascade and coin fountain
/// templates with their coin particles ("atlases/coins").
/// </summary>
public static class AwardContent
{
    public const string AtlasPath = "atlases/awards";
    public const string CoinAtlasPath = "atlases/coins";
    public const string SoundPath = "sounds/award";

    /// <summary>The glow shown with the toast, under the 3D interface root, and its picture.</summary>
    public const string BlingPath = "templates/Bling/AwardBling";
    public const string GlowAtlasPath = "atlases/glow";
    public const string RaysSprite = "rays", HaloSprite = "halo";

    /// <summary>Where the toast stands (virtual pixels); its glow stands there too.</summary>
    public static readonly Vector2 ToastAt = new(0, 150);

    /// <summary>The medal sheet of the award pictures and its grid.</summary>
    public const string MedalSheet = "medals";
    public const int MedalColumns = 4, MedalRows = 2, MedalPixels = 64;

    /// <summary>The coin sprite of the coin particles.</summary>
    public const string CoinSprite = "coin";

    /// <summary>The award string table of a title key (a SAP edition's key names its base title's table).</summary>
    public static string TablePath(string titleKey) => "texts/awards/" + titleKey;

    /// <summary>
    /// The award string tables by base title key: the awards of each title's manifest that carry a text (with their
    /// medal tile), under the names the manifest lists them by (the server decides them and names them in its
    /// "award" events). A jackpot edition reads its base title's table.
    /// </summary>
    public static IReadOnlyDictionary<string, AwardText[]> Tables => tables.Value;

    // Read once from the embedded manifests (fixed data of the assembly).
    private static readonly Lazy<Dictionary<string, AwardText[]>> tables = new(() =>
    {
        var byKey = new Dictionary<string, AwardText[]>(StringComparer.Ordinal);
        foreach (TitleManifest title in ManifestLoader.LoadEmbedded(typeof(AwardContent).Assembly).Titles)
        {
            if (title.FirstGeneration || title.Awards == null || TBGameInfo.GameInfo.ByKey(title.Key)?.SapBaseKey != null) continue;
            var list = new List<AwardText>();
            foreach (ManifestAward award in title.Awards)
                if (award.Text != null) list.Add(new AwardText(award.Name, award.Text, MedalSheet, award.Tile));
            if (list.Count > 0) byKey[title.Key] = [.. list];
        }
        return byKey;
    });

    /// <summary>One award's entry of a string table: its text, the medal sheet and its tile there.</summary>
    public static JsonObject Entry(string en, int tile) => new()
    {
        [TBAward.TextItem] = en,
        [TBAward.ImageItem] = MedalSheet,
        [TBAward.PatternItem] = tile.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The medal tile of one of Harrovel's awards, as its manifest's award list gives it; 0 for an id it doesn't list.</summary>
    public static int HarrovelTile(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        FirstGenAward? award = Array.Find(Client.Titles.FirstGenFeatures.AwardsOf(FirstGenContent.Harrovel.Key), a => a.Name == id);
        return award == null ? 0 : award.Tile;
    }

    /// <summary>The table's text: key to {"en", "imagefile", "pattern"}.</summary>
    public static string TableJson(IEnumerable<AwardText> awards)
    {
        ArgumentNullException.ThrowIfNull(awards);
        var table = new JsonObject();
        foreach (AwardText a in awards)
        {
            table[a.Key] = new JsonObject
            {
                [TBAward.TextItem] = a.En,
                [TBAward.ImageItem] = a.Image,
                [TBAward.PatternItem] = a.Pattern.ToString(CultureInfo.InvariantCulture),
            };
        }
        return table.ToJsonString();
    }

    /// <summary>The table path of a catalog row when its title (or its base title) has an award table; else null.</summary>
    public static string? TableOf(TBGameInfo.GameData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        string key = row.SapBaseKey ?? row.Key;
        return Tables.ContainsKey(key) ? TablePath(key) : null;
    }

    public static void Register()
    {
        Resources.Register(AtlasPath, () => BuildAwardAtlas());
        Resources.Register(CoinAtlasPath, () => BuildCoinAtlas());
        Resources.Register(SoundPath, () => BuildChime());
        Resources.Register(GlowAtlasPath, () => BuildGlowAtlas());
        Resources.RegisterTemplate(BlingPath, BuildBling);
        foreach (KeyValuePair<string, AwardText[]> table in Tables) Resources.RegisterText(TablePath(table.Key), TableJson(table.Value));
        Resources.RegisterTemplate(TitleScenes.AwardTemplate, BuildToast);
        Resources.RegisterTemplate(TBCoinCascade.TemplatePath, BuildCascade);
        Resources.RegisterTemplate(TBCoinFountain.TemplatePath, BuildFountain);
    }

    // ---- the toast ----

    /// <summary>The toast: a banner over the reels with the award's medal, its name and its bonus, and a chime.</summary>
    private static SceneObject BuildToast()
    {
        var root = SceneObject.NewTemplate("Award");
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(ToastAt, 0);
        var toast = root.AddComponent<TBAward>();
        toast.bling = Resources.Load<TBBling>(BlingPath);
        toast.lifetime = 4f;
        toast.singleLine = false;
        toast.terminateWithTransition = true;
        var audio = root.AddComponent<AudioSource>();
        audio.clip = Resources.Load<SoundClip>(SoundPath);
        Frame(root, new Vector2(560, 156), Vector2.Zero);
        Text(root, "Heading", "AWARD WON!", new Vector2(60, 50), 22, DialogLook.Dim, 380);
        Text(root, TBAward.LabelChild, "", new Vector2(60, 12), 30, DialogLook.Title, 380).GetComponent<LabelWidget>()!.shrinkToFit = true;
        Text(root, TBAward.CoinBonusChild, "", new Vector2(60, -40), 22, DialogLook.Text, 380);
        var picture = root.AddChild(TBAward.PictureChild);
        picture.Layer = DialogLook.Layer;
        picture.Transform.LocalPosition = new Vector3(-200, 0, 0);
        picture.Transform.LocalScale = new Vector3(116, 116, 1);
        var tiled = picture.AddComponent<TiledSpriteWidget>();
        tiled.atlas = Resources.Load<Atlas>(AtlasPath);
        tiled.spriteName = MedalSheet;
        tiled.columns = MedalColumns;
        tiled.rows = MedalRows;
        tiled.depth = 125;
        return root;
    }

    /// <summary>Eight medals, 64 pixels each, four to a row: gold, silver, bronze and five jewel colours on a ribbon.</summary>
    public static Atlas BuildAwardAtlas()
    {
        var texture = new Texture(MedalColumns * MedalPixels, MedalRows * MedalPixels, "award atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("awards", texture);
        var p = new ArtPainter(texture);
        Color[] faces =
        [
            Color.FromBytes(240, 196, 70), Color.FromBytes(206, 212, 224), Color.FromBytes(200, 126, 70), Color.FromBytes(64, 170, 110),
            Color.FromBytes(70, 140, 220), Color.FromBytes(150, 110, 60), Color.FromBytes(240, 140, 40), Color.FromBytes(170, 50, 70),
        ];
        Color[] ribbons =
        [
            Color.FromBytes(200, 40, 60), Color.FromBytes(40, 90, 200), Color.FromBytes(40, 150, 80), Color.FromBytes(120, 60, 170),
            Color.FromBytes(220, 190, 60), Color.FromBytes(60, 120, 40), Color.FromBytes(190, 60, 40), Color.FromBytes(40, 40, 60),
        ];
        for (int i = 0; i < faces.Length; i++)
        {
            int x0 = i % MedalColumns * MedalPixels, y0 = i / MedalColumns * MedalPixels;
            float cx = x0 + 32, cy = y0 + 38;
            // The ribbon: two tails behind the medal.
            p.Fill(ArtPainter.Polygon([new(x0 + 14, y0 + 2), new(x0 + 28, y0 + 2), new(x0 + 36, y0 + 26), new(x0 + 22, y0 + 26)]),
                ArtPainter.Solid(ribbons[i]), x0, y0, MedalPixels, MedalPixels);
            p.Fill(ArtPainter.Polygon([new(x0 + 36, y0 + 2), new(x0 + 50, y0 + 2), new(x0 + 42, y0 + 26), new(x0 + 28, y0 + 26)]),
                ArtPainter.Solid(ArtPainter.Darker(ribbons[i], 0.25f)), x0, y0, MedalPixels, MedalPixels);
            // The medal: a dark rim, the face lit from above, a raised star.
            p.Shadow(ArtPainter.Circle(cx, cy + 2, 22), new Color(0, 0, 0, 0.45f), 3f, x0, y0, MedalPixels, MedalPixels);
            p.Fill(ArtPainter.Circle(cx, cy, 23), ArtPainter.Solid(ArtPainter.Darker(faces[i], 0.45f)), x0, y0, MedalPixels, MedalPixels);
            p.Fill(ArtPainter.Circle(cx, cy, 20), ArtPainter.Vertical(ArtPainter.Lighter(faces[i], 0.45f), ArtPainter.Darker(faces[i], 0.2f)),
                (int)cx - 20, (int)cy - 20, 40, 40);
            p.Fill(ArtPainter.Star(cx, cy + 1, 13, 6, 5), ArtPainter.Solid(ArtPainter.Lighter(faces[i], 0.7f)), x0, y0, MedalPixels, MedalPixels);
            p.Fill(ArtPainter.Star(cx, cy + 1, 10, 4.6f, 5), ArtPainter.Solid(ArtPainter.Darker(faces[i], 0.1f)), x0, y0, MedalPixels, MedalPixels);
        }
        atlas.Add(MedalSheet, new Rect(0, 0, texture.Width, texture.Height));
        texture.Apply();
        return atlas;
    }

    /// <summary>A short rising two-note chime, as 16-bit mono WAV data.</summary>
    private static SoundClip BuildChime()
    {
        float[] notes = [880f, 1318.5f];
        return GeneratedSound.Clip("award", GeneratedSound.Notes(notes, GeneratedSound.Rate / 7,
            (f, inNote, t) => MathF.Sin(2f * MathF.PI * f * t) * (MathF.Min(1f, inNote / 120f) * MathF.Exp(-t * 7f)), 8000f));
    }

    // ---- the glow ----

    /// <summary>
    /// The glow: slowly turning rays and a pulsing halo behind the toast, with a few sparks. It stands under the
    /// interface's 3D root, drawn below the toast's panel.
    /// </summary>
    private static SceneObject BuildBling()
    {
        var root = SceneObject.NewTemplate("AwardBling");
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(ToastAt, 0);
        root.AddComponent<TBBling>();
        var atlas = Resources.Load<Atlas>(GlowAtlasPath);
        var pivot = root.AddChild("Pivot");
        pivot.Layer = DialogLook.Layer;
        var rays = pivot.AddChild("Rays");
        rays.Layer = DialogLook.Layer;
        rays.Transform.LocalScale = new Vector3(520, 520, 1);
        var raysWidget = rays.AddComponent<SpriteWidget>();
        raysWidget.atlas = atlas;
        raysWidget.spriteName = RaysSprite;
        raysWidget.color = new Color(1f, 0.86f, 0.4f, 0.55f);
        raysWidget.depth = 90;
        var halo = root.AddChild("Halo");
        halo.Layer = DialogLook.Layer;
        halo.Transform.LocalScale = new Vector3(700, 300, 1);
        var haloWidget = halo.AddComponent<SpriteWidget>();
        haloWidget.atlas = atlas;
        haloWidget.spriteName = HaloSprite;
        haloWidget.color = new Color(1f, 0.8f, 0.35f, 0.7f);
        haloWidget.depth = 91;
        var pulse = halo.AddComponent<AlphaTween>();
        pulse.from = 0.45f;
        pulse.to = 1f;
        pulse.duration = 0.8f;
        pulse.style = TweenStyle.PingPong;
        var sparks = root.AddChild("Sparks");
        sparks.Layer = DialogLook.Layer;
        var e = sparks.AddComponent<ParticleEmitter>();
        e.atlas = atlas;
        e.spriteName = HaloSprite;
        e.startSize = 16f;
        e.startColor = new Color(1f, 0.95f, 0.7f, 1f);
        e.endColor = new Color(1f, 0.8f, 0.3f, 0f);
        e.lifetime = 1.1f;
        e.rate = 14f;
        e.looping = true;
        e.startArea = new Vector2(560, 150);
        e.startSpeed = 30f;
        e.spread = 360f;
        e.depth = 92;
        var turn = new AnimationClip("Turn") { wrap = ClipWrap.Loop }
            .AddCurve("Pivot", ClipProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(12f, -360f));
        var animator = root.AddComponent<ClipAnimator>();
        animator.AddClip(turn);
        animator.playOnStart = "Turn";
        return root;
    }

    /// <summary>Rays (sixteen soft wedges fading outwards) and a round halo, 128 pixels each.</summary>
    public static Atlas BuildGlowAtlas()
    {
        var texture = new Texture(256, 128, "glow atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("glow", texture);
        var p = new ArtPainter(texture);
        p.Fill(ArtPainter.Circle(64, 64, 63), (x, y, _) =>
        {
            float dx = x - 64, dy = y - 64;
            float r = MathF.Sqrt(dx * dx + dy * dy) / 63f;
            float wedge = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(dy, dx) * 16f);
            float a = MathF.Pow(wedge, 3f) * MathF.Max(0f, 1f - r) * MathF.Min(1f, r * 4f);
            return new Color(1f, 1f, 1f, a);
        }, 0, 0, 128, 128);
        p.Fill(ArtPainter.Circle(192, 64, 63), (x, y, _) =>
        {
            float dx = x - 192, dy = y - 64;
            float r = MathF.Sqrt(dx * dx + dy * dy) / 63f;
            float a = MathF.Max(0f, 1f - r);
            return new Color(1f, 1f, 1f, a * a);
        }, 128, 0, 128, 128);
        atlas.Add(RaysSprite, new Rect(0, 0, 128, 128));
        atlas.Add(HaloSprite, new Rect(128, 0, 128, 128));
        texture.Apply();
        return atlas;
    }

    // ---- the coin effects ----

    /// <summary>A gold coin, 32 pixels: a dark rim, the face lit from above, an inner ring and a shine.</summary>
    public static Atlas BuildCoinAtlas()
    {
        var texture = new Texture(32, 32, "coin atlas");
        texture.Fill(new Color(0, 0, 0, 0));
        var atlas = new Atlas("coins", texture);
        var p = new ArtPainter(texture);
        var gold = Color.FromBytes(244, 196, 60);
        p.Fill(ArtPainter.Circle(16, 16, 15), ArtPainter.Solid(ArtPainter.Darker(gold, 0.5f)), 0, 0, 32, 32);
        p.Fill(ArtPainter.Circle(16, 16, 13), ArtPainter.Vertical(ArtPainter.Lighter(gold, 0.5f), ArtPainter.Darker(gold, 0.15f)), 3, 3, 26, 26);
        p.Fill(ArtPainter.Circle(16, 16, 9), ArtPainter.Solid(ArtPainter.Darker(gold, 0.2f)), 0, 0, 32, 32);
        p.Fill(ArtPainter.Circle(16, 16, 7.5f), ArtPainter.Vertical(ArtPainter.Lighter(gold, 0.3f), gold), 8, 8, 16, 16);
        p.Fill(ArtPainter.Circle(11, 10, 2.5f), ArtPainter.Solid(new Color(1, 1, 1, 0.8f)), 0, 0, 32, 32);
        atlas.Add(CoinSprite, new Rect(0, 0, 32, 32));
        texture.Apply();
        return atlas;
    }

    /// <summary>The cascade: coins thrown up across the top of the reels that rain down over them.</summary>
    private static SceneObject BuildCascade()
    {
        var root = EffectRoot("CoinCascade", new Vector2(0, 330));
        var e = Coins(root);
        e.burst = 50;
        e.rate = 45f;
        e.duration = 1.6f;
        e.lifetime = 2.4f;
        e.startArea = new Vector2(760, 10);
        e.startSpeed = 90f;
        e.spread = 70f;
        e.gravity = new Vector2(0, -380f);
        e.startSize = 30f;
        e.maxParticles = 140;
        root.AddComponent<TBCoinCascade>();
        return root;
    }

    /// <summary>The small fountain: coins spring up from below the reels and fall back.</summary>
    private static SceneObject BuildFountain()
    {
        var root = EffectRoot("CoinFountainSmall", new Vector2(0, -250));
        var e = Coins(root);
        e.burst = 24;
        e.rate = 30f;
        e.duration = 0.9f;
        e.lifetime = 1.7f;
        e.startArea = new Vector2(60, 10);
        e.startSpeed = 560f;
        e.spread = 34f;
        e.gravity = new Vector2(0, -640f);
        e.startSize = 26f;
        e.maxParticles = 80;
        root.AddComponent<TBCoinFountain>();
        return root;
    }

    private static SceneObject EffectRoot(string name, Vector2 at)
    {
        var root = SceneObject.NewTemplate(name);
        root.Layer = DialogLook.Layer;
        root.Transform.LocalPosition = new Vector3(at, 0);
        return root;
    }

    private static ParticleEmitter Coins(SceneObject root)
    {
        var e = root.AddComponent<ParticleEmitter>();
        e.atlas = Resources.Load<Atlas>(CoinAtlasPath);
        e.spriteName = CoinSprite;
        e.playOnStart = false;
        e.looping = false;
        e.startColor = Color.White;
        e.endColor = new Color(1f, 0.9f, 0.6f, 0.1f);
        e.depth = 140;
        return e;
    }
}
