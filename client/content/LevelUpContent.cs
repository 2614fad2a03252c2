using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The five tier popups of a level-up (and the high-roller one nothing opens), written as data once and used twice:
/// registered as the app's templates and copied into the shared-resources bundle. Each has its own colours and tier
/// art, the reward under "backElements/bonusCoinsHolder/bonusCoins/bonusCoinsAmount", the level number under
/// "frontElements/levelNumber" and an audio source holding a short generated level-up sound, which the popup plays
/// through the music manager.
/// </summary>
public static class LevelUpContent
{
    public const string LevelUpSoundPath = "sounds/level_up";

    /// <summary>Template path, class, tier title and the panel, frame and gem colours of each tier popup.</summary>
    public static readonly (string Path, Type Class, string Title, Color Panel, Color Frame, Color Gem)[] TierPopups =
    [
        ("templates/LevelProgress/LevelProgressRuby", typeof(TBLevelProgressRuby), "RUBY", Color.FromBytes(84, 14, 30), Color.FromBytes(230, 60, 90), Color.FromBytes(255, 70, 100)),
        ("templates/LevelProgress/LevelProgressSapphire", typeof(TBLevelProgressSapphire), "SAPPHIRE", Color.FromBytes(14, 28, 90), Color.FromBytes(70, 120, 240), Color.FromBytes(90, 150, 255)),
        ("templates/LevelProgress/LevelProgressEmerald", typeof(TBLevelProgressEmerald), "EMERALD", Color.FromBytes(10, 70, 42), Color.FromBytes(60, 210, 120), Color.FromBytes(80, 240, 150)),
        ("templates/LevelProgress/LevelProgressDiamond", typeof(TBLevelProgressDiamond), "DIAMOND", Color.FromBytes(40, 58, 76), Color.FromBytes(200, 230, 250), Color.FromBytes(220, 245, 255)),
        ("templates/LevelProgress/LevelProgressDiamondElite", typeof(TBLevelProgressDiamondElite), "HIGH ROLLER", Color.FromBytes(40, 20, 60), Color.FromBytes(236, 186, 64), Color.FromBytes(255, 220, 110)),
        ("templates/LevelProgress/LevelProgressHighRoller", typeof(TBLevelProgressHighRoller), "HIGH ROLLER", Color.FromBytes(24, 24, 24), Color.FromBytes(236, 186, 64), Color.FromBytes(255, 220, 110)),
    ];

    /// <summary>Registers the sound and the templates (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(LevelUpSoundPath, () => BuildLevelUpSound());
        // The popups' own classes; everything else in them is the engine's.
        foreach (var t in TierPopups) ContentTypes.Register(t.Class);
        foreach (var (path, data) in Templates())
        {
            // Through the text form, exactly as the bundle copy is read.
            string text = new SceneData { name = data.name, objects = { data } }.ToJson();
            Resources.RegisterTemplate(path, () => SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]));
        }
    }

    /// <summary>Every template path with its object data.</summary>
    public static IEnumerable<(string path, ObjectData data)> Templates()
    {
        foreach (var t in TierPopups) yield return (t.Path, TierPopup(t.Class, t.Title, t.Panel, t.Frame, t.Gem));
    }

    /// <summary>The bundle copies: one per tier popup with a bundle object, named as that object.</summary>
    public static IEnumerable<ObjectData> BundleObjects()
    {
        foreach (var t in TierPopups)
        {
            object[] bundles = t.Class.GetCustomAttributes(typeof(TBBundleAttribute), false);
            if (bundles.Length == 0) continue;
            ObjectData data = TierPopup(t.Class, t.Title, t.Panel, t.Frame, t.Gem);
            data.name = ((TBBundleAttribute)bundles[0]).TemplateName;
            yield return data;
        }
    }

    private static ObjectData TierPopup(Type popupClass, string title, Color panel, Color frame, Color gem)
    {
        var root = Obj(popupClass.Name.Substring(2))
            .With(popupClass.FullName!)
            .With<AudioSource>(new JsonObject { ["clip"] = new JsonObject { ["resource"] = LevelUpSoundPath } });
        // The tier art: a gem of the tier's colour, a rhombus of stacked bars.
        var art = Obj("tierArt");
        for (int i = -4; i <= 4; i++)
            art.Add(Sprite("gem" + Invariant(i + 4), 0, 70 + i * 12, 120 - Math.Abs(i) * 26, 12, gem, depth: 103));
        var coins = Obj("bonusCoins").Add(
            Label("caption", 0, -70, 20, "BONUS COINS", Color.White, depth: 110),
            Label("bonusCoinsAmount", 0, -110, 44, "", DialogLook.Title, depth: 110));
        return root.Add(
            Sprite("Shade", 0, 0, 4096, 768, DialogLook.Shade, depth: 100).With<BoxCollider>(),
            Sprite("Frame", 0, 0, 628, 408, frame, depth: 101),
            Sprite("Panel", 0, 0, 620, 400, panel, depth: 102),
            Obj("backElements").Add(art, Obj("bonusCoinsHolder").Add(coins)),
            Obj("frontElements").Add(
                Label("title", 0, 160, 34, title + " LEVEL UP!", gem, depth: 110),
                Label("levelNumber", 0, 70, 48, "", Color.White, depth: 110)));
    }

    /// <summary>A rising three-note chime, half a second long, as 16-bit mono WAV data.</summary>
    public static SoundClip BuildLevelUpSound()
    {
        float[] notes = [659.25f, 783.99f, 987.77f];
        return GeneratedSound.Clip("level_up", GeneratedSound.Notes(notes, GeneratedSound.Rate / 6,
            (f, inNote, t) => MathF.Sin(2f * MathF.PI * f * t) * (MathF.Min(1f, inNote / 150f) * MathF.Exp(-t * 6f)), 9000f));
    }
}
