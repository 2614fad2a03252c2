using System.Text.Json.Nodes;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// Sarnevik's dynamite feature dialog and an empty dynamite pick screen, written as data: the dialog shows the free
/// games won on a panel over a dark background fitted to the reels, with a generated plunger and explosion; the pick
/// screen is a bare root until the title's pick is built. Virtual pixels; the dialog goes under the 3D interface root.
/// </summary>
public static class DynamiteContent
{
    public const string DialogTemplate = "templates/Sarnevik/BigWinFeatureWon";
    public const string PickTemplate = "templates/Sarnevik/DynamitePick";
    public const string PlungerPath = "sounds/dynamite_plunger";
    public const string ExplosionPath = "sounds/dynamite_explosion";

    /// <summary>Seconds until the plunger and from it until the explosion.</summary>
    public const float PlungerDelay = 0.4f, ExplosionDelay = 0.9f;

    /// <summary>Registers the two templates and the two sounds (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(PlungerPath, () => BuildPlunger());
        Resources.Register(ExplosionPath, () => BuildExplosion());
        foreach (var (path, data) in Templates())
        {
            string text = new SceneData { name = data.name, objects = { data } }.ToJson();
            Resources.RegisterTemplate(path, () => SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]));
        }
    }

    public static IEnumerable<(string path, ObjectData data)> Templates()
    {
        yield return (DialogTemplate, Dialog());
        yield return (PickTemplate, Obj("DynamitePick").With(typeof(SQMiniFeature).FullName!));
    }

    private static ObjectData Dialog()
    {
        Color gold = Color.FromBytes(255, 214, 90), ink = Color.FromBytes(255, 246, 214);
        var root = Obj("BigWinFeatureWon").With(typeof(BigWinFeatureWon).FullName!, new JsonObject
        {
            ["plungerSound"] = new JsonObject { ["resource"] = PlungerPath },
            ["explosionSound"] = new JsonObject { ["resource"] = ExplosionPath },
            ["plungerDelay"] = PlungerDelay,
            ["explosionDelay"] = ExplosionDelay,
            ["freeGamesLabels"] = new JsonArray(Ref("BigWinFeatureWon/Count")),
        });
        return root.Add(
            Sprite("DarkBackground", 0, 0, 800, 480, new Color(0f, 0f, 0f, 0.6f), depth: 140),
            Sprite("Frame", 0, 0, 528, 268, gold, depth: 141),
            Sprite("Panel", 0, 0, 520, 260, Color.FromBytes(110, 30, 20), depth: 142),
            Label("Title", 0, 80, 44, "DYNAMITE BONUS!", gold, depth: 143),
            Label("Count", 0, 0, 72, "", ink, depth: 143),
            Label("Caption", 0, -74, 26, "FREE GAMES", ink, depth: 143));
    }

    /// <summary>A falling whistle of 0.5 s (16-bit mono WAV).</summary>
    public static SoundClip BuildPlunger() => Clip("dynamite_plunger", 0.5f, (t, _) => MathF.Sin(2f * MathF.PI * (900f - 700f * t) * t) * MathF.Exp(-t * 3f));

    /// <summary>A burst of noise that dies away over 0.9 s (16-bit mono WAV).</summary>
    public static SoundClip BuildExplosion() => Clip("dynamite_explosion", 0.9f, (t, i) =>
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 13;
        float noise = (h & 0xffff) / 32768f - 1f;
        return noise * MathF.Exp(-t * 5f);
    });

    private static SoundClip Clip(string name, float seconds, Func<float, int, float> wave)
    {
        const int rate = 22050;
        int total = (int)(rate * seconds);
        var wav = new byte[44 + total * 2];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) wav[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), v);
        Text(0, "RIFF"); I32(4, 36 + total * 2); Text(8, "WAVE");
        Text(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Text(36, "data"); I32(40, total * 2);
        for (int i = 0; i < total; i++) I16(44 + i * 2, (short)(Math.Clamp(wave(i / (float)rate, i), -1f, 1f) * 9000f));
        return new SoundClip(name, wav, "wav");
    }
}
