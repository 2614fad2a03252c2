using System.Globalization;
using System.Numerics;

namespace Client.Content;

// The server message popup: a small panel near the top of the screen with one line of text.
public static partial class DialogTemplates
{
    public const string PlayerMessages = "templates/PlayerMessages/PlayerMessages";

    /// <summary>Where the message panel stands (virtual pixels from the screen centre) and its size.</summary>
    public static readonly Vector2 MessagePanelAt = new(0, 220);
    public static readonly Vector2 MessagePanelSize = new(640, 120);

    private static void RegisterMessages() => Resources.RegisterTemplate(PlayerMessages, BuildPlayerMessages);

    /// <summary>The message popup: no veil (play goes on under it), the panel and "MessageLabel", filled per message.</summary>
    private static SceneObject BuildPlayerMessages()
    {
        var root = UiRoot("PlayerMessages");
        root.AddComponent<TBPlayerMessage>();
        Frame(root, MessagePanelSize, MessagePanelAt);
        var label = Label(root, TBPlayerMessage.MessageLabelName, "", MessagePanelAt, 26, DialogLook.Title, MessagePanelSize.X - 40);
        label.text = "";
        return root;
    }
}

// The five tier popups of a level-up (and the high-roller one nothing opens): each its own colours and tier art, the
// reward and the level number, and a short generated level-up sound.
public static partial class DialogTemplates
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

    private static void RegisterLevelUps()
    {
        Resources.Register(LevelUpSoundPath, () => BuildLevelUpSound());
        foreach (var tier in TierPopups)
        {
            var t = tier;
            Resources.RegisterTemplate(t.Path, () => BuildTierPopup(t.Class, t.Title, t.Panel, t.Frame, t.Gem));
        }
    }

    /// <summary>A rising three-note chime, half a second long, as 16-bit mono WAV data.</summary>
    private static SoundClip BuildLevelUpSound()
    {
        const int rate = 22050;
        float[] notes = [659.25f, 783.99f, 987.77f];
        int noteLength = rate / 6, total = noteLength * notes.Length;
        var wav = new byte[44 + total * 2];
        void Text(int offset, string t) { for (int k = 0; k < 4; k++) wav[offset + k] = (byte)t[k]; }
        void I32(int offset, int v) => BitConverter.TryWriteBytes(wav.AsSpan(offset, 4), v);
        void I16(int offset, short v) => BitConverter.TryWriteBytes(wav.AsSpan(offset, 2), v);
        Text(0, "RIFF"); I32(4, 36 + total * 2); Text(8, "WAVE");
        Text(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Text(36, "data"); I32(40, total * 2);
        for (int i = 0; i < total; i++)
        {
            int n = i / noteLength;
            float t = (i % noteLength) / (float)rate;
            float envelope = MathF.Min(1f, (i % noteLength) / 150f) * MathF.Exp(-t * 6f);
            I16(44 + i * 2, (short)(MathF.Sin(2f * MathF.PI * notes[n] * t) * envelope * 9000f));
        }
        return new SoundClip("level_up", wav, "wav");
    }

    private static SceneObject BuildTierPopup(Type popupClass, string title, Color panel, Color frame, Color gem)
    {
        var root = UiRoot(popupClass.Name.Substring(2));
        root.AddComponent(popupClass);
        var sound = root.AddComponent<AudioSource>();
        sound.clip = Resources.Load<SoundClip>(LevelUpSoundPath);
        Shade(root);
        Sprite(root, "Frame", new Vector2(628, 408), Vector2.Zero, frame, 101);
        Sprite(root, "Panel", new Vector2(620, 400), Vector2.Zero, panel, 102);
        var back = Group(root, "backElements");
        // The tier art: a gem of the tier's colour, a rhombus of stacked bars.
        var art = Group(back, "tierArt");
        for (int i = -4; i <= 4; i++)
            Sprite(art, "gem" + (i + 4).ToString(CultureInfo.InvariantCulture), new Vector2(120 - Math.Abs(i) * 26, 12), new Vector2(0, 70 + i * 12), gem, 103);
        var holder = Group(back, "bonusCoinsHolder");
        var coins = Group(holder, "bonusCoins");
        Label(coins, "caption", "", new Vector2(0, -70), 20, Color.White).text = "BONUS COINS";
        Label(coins, "bonusCoinsAmount", "", new Vector2(0, -110), 44, DialogLook.Title).text = "";
        var front = Group(root, "frontElements");
        Label(front, "title", "", new Vector2(0, 160), 34, gem).text = title + " LEVEL UP!";
        Label(front, "levelNumber", "", new Vector2(0, 70), 48, Color.White).text = "";
        return root;
    }
}
