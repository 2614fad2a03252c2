using System.Text.Json.Nodes;
using Client.Framework;
using Client.Gameplay;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The big-win overlays, written as data and registered as the app's templates: over a burst of rays that breathes,
/// a banner pops in with the overlay's words in display letters, the win below it, and (on the louder ones) a burst of
/// sparks. The overlays stand over the middle of the title's reel window (virtual pixels, under the scene's
/// "RuntimeUI" root); a short generated fanfare is their sound. Every title's screen set lists all seven.
/// </summary>
public static class WinEffectContent
{
    public const string RaysPicturePath = "pictures/win_rays";
    public const string FanfarePath = "sounds/win_fanfare";

    /// <summary>Size of the rays picture (pixels).</summary>
    public const int RaysSize = 256;

    /// <summary>Where the overlays stand: the middle of the reel window (virtual pixels).</summary>
    public static readonly (float X, float Y) Centre = (0f, TitleScenes.WindowBottom + TitleScenes.WindowHeight / 2f);

    /// <summary>Height of the banner's letters and of the win (virtual pixels).</summary>
    public const float WordsSize = 84f, WinSize = 56f;

    /// <summary>The widest banner (virtual pixels); longer words get smaller letters.</summary>
    public const float MaxBannerWidth = 760f;

    /// <summary>Where the banner and the win stand inside the overlay.</summary>
    public const float BannerY = 56f, WinY = -64f;

    /// <summary>The name of the child that shows the win.</summary>
    public const string WinLabelName = "Value";

    /// <summary>One overlay's look: its words, the colour of its letters, of its banner and of its rays, and sparks.</summary>
    public sealed record Look(Type Class, string Words, Color Letters, Color Banner, Color Rays, bool Sparks);

    /// <summary>The seven overlays in the order of the random choice.</summary>
    public static readonly IReadOnlyList<Look> Looks =
    [
        new(typeof(TBAmazingWin), "AMAZING WIN", Color.FromBytes(255, 236, 120), Color.FromBytes(120, 30, 110), Color.FromBytes(255, 170, 220), true),
        new(typeof(TBAwesomeWin), "AWESOME WIN", Color.FromBytes(170, 255, 200), Color.FromBytes(20, 90, 70), Color.FromBytes(140, 255, 200), false),
        new(typeof(TBBigWin), "BIG WIN", Color.FromBytes(255, 214, 90), Color.FromBytes(110, 40, 20), Color.FromBytes(255, 200, 90), false),
        new(typeof(TBHugeWin), "HUGE WIN", Color.FromBytes(255, 190, 110), Color.FromBytes(90, 20, 30), Color.FromBytes(255, 140, 90), true),
        new(typeof(TBMassiveWin), "MASSIVE WIN", Color.FromBytes(200, 230, 255), Color.FromBytes(24, 40, 110), Color.FromBytes(120, 190, 255), true),
        new(typeof(TBSeenBetter), "NEVER SEEN BETTER", Color.FromBytes(255, 246, 214), Color.FromBytes(60, 30, 90), Color.FromBytes(210, 180, 255), false),
        new(typeof(TBSensationalWin), "SENSATIONAL WIN", Color.FromBytes(255, 250, 170), Color.FromBytes(100, 20, 60), Color.FromBytes(255, 230, 120), true),
    ];

    /// <summary>The template path of an overlay class, from its creation attribute.</summary>
    public static string TemplatePath(Type overlay)
    {
        foreach (Attribute a in TBComponent.GetClassAttributes(overlay))
        {
            if (a is TBTemplateAttribute t) return t.TemplateName;
        }
        throw new ArgumentException(overlay.Name + " has no template", nameof(overlay));
    }

    /// <summary>Registers the templates, the rays picture and the fanfare (again after a new world).</summary>
    public static void Register()
    {
        Resources.Register(RaysPicturePath, () => BuildRays());
        Resources.Register(FanfarePath, () => BuildFanfare());
        foreach (var (path, data) in Templates())
        {
            // Through the text form, as a bundle's copy would be read.
            string text = new SceneData { name = data.name, objects = { data } }.ToJson();
            Resources.RegisterTemplate(path, () => SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]));
        }
    }

    /// <summary>Every template path with its object data.</summary>
    public static IEnumerable<(string path, ObjectData data)> Templates()
    {
        foreach (Look look in Looks) yield return (TemplatePath(look.Class), Overlay(look));
    }

    /// <summary>The screen set's list of win effects: all seven templates.</summary>
    public static JsonArray ScreenEntries()
    {
        var list = new JsonArray();
        foreach (Look look in Looks) list.Add(new JsonObject { ["resource"] = TemplatePath(look.Class) });
        return list;
    }

    // ---- the overlays ----

    private static ObjectData Overlay(Look look)
    {
        string name = look.Class.Name.Substring(2);
        var root = Obj(name, Centre.X, Centre.Y).With(look.Class.FullName!, new JsonObject
        {
            ["winLabel"] = Ref(name + "/" + WinLabelName),
            ["soundEffect"] = new JsonObject { ["resource"] = FanfarePath },
        });
        var rays = Obj("Rays").With<ScaleTween>(new JsonObject
        {
            ["from"] = new JsonArray(0.9, 0.9, 1),
            ["to"] = new JsonArray(1.08, 1.08, 1),
            ["duration"] = 1.1,
            ["style"] = (int)TweenStyle.PingPong,
            ["ease"] = (int)TweenEase.EaseInOut,
        }).Add(Obj("Burst", 0, 0, 0, 620, 620).With<SpriteWidget>(new JsonObject
        {
            ["texture"] = new JsonObject { ["resource"] = RaysPicturePath },
            ["color"] = Rgba(look.Rays),
            ["depth"] = 150,
        }));

        // Long words get smaller letters, so that every banner fits over the reel window.
        float measured = FontFace.Default.Measure(look.Words, WordsSize).X;
        float size = measured <= MaxBannerWidth - 60f ? WordsSize : WordsSize * (MaxBannerWidth - 60f) / measured;
        float width = Math.Max(360f, measured * size / WordsSize + 60f);
        Color shadow = new(look.Banner.r * 0.35f, look.Banner.g * 0.35f, look.Banner.b * 0.35f, 0.9f);
        var banner = Obj("Banner", 0, BannerY).With<ScaleTween>(new JsonObject
        {
            ["from"] = new JsonArray(0.2, 0.2, 1),
            ["to"] = new JsonArray(1, 1, 1),
            ["duration"] = 0.35,
            ["ease"] = (int)TweenEase.EaseOut,
        }).Add(
            Sprite("Rim", 0, 0, width + 12, WordsSize + 40, look.Letters, depth: 151),
            Sprite("Plate", 0, 0, width, WordsSize + 28, look.Banner, depth: 152),
            Label("Shadow", 4, -4, size, look.Words, shadow, depth: 153),
            Label("Words", 0, 0, size, look.Words, look.Letters, depth: 154));

        var win = Obj("WinPlate", 0, WinY).Add(Sprite("Plate", 0, 0, 420, WinSize + 20, new Color(0.04f, 0.02f, 0.08f, 0.8f), depth: 151));
        root.Add(rays, banner, win, Label(WinLabelName, 0, WinY, WinSize, "", Color.FromBytes(255, 226, 120), depth: 155));
        if (look.Sparks) root.Add(Sparks(look));
        return root;
    }

    /// <summary>A burst of sparks out of the banner, then a light shower that keeps going while the overlay shows.</summary>
    private static ObjectData Sparks(Look look) => Obj("Sparks", 0, BannerY).With<ParticleEmitter>(new JsonObject
    {
        ["startSize"] = 10,
        ["startColor"] = Rgba(look.Letters),
        ["endColor"] = Rgba(new Color(look.Rays.r, look.Rays.g, look.Rays.b, 0f)),
        ["lifetime"] = 1.4,
        ["rate"] = 24,
        ["burst"] = 60,
        ["duration"] = 2,
        ["looping"] = true,
        ["startSpeed"] = 320,
        ["spread"] = 180,
        ["gravity"] = new JsonArray(0, -260),
        ["startArea"] = new JsonArray(200, 20),
        ["maxParticles"] = 160,
        ["depth"] = 156,
    });

    // ---- the rays picture ----

    /// <summary>
    /// A burst of sixteen white rays from the middle, fading towards the edge, over a soft glow; the overlay tints it.
    /// </summary>
    public static Texture BuildRays()
    {
        const int n = RaysSize;
        const int rays = 16;
        var texture = new Texture(n, n, "win rays");
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                if (r >= 1f)
                {
                    texture.SetPixel(x, y, new Color(1f, 1f, 1f, 0f));
                    continue;
                }
                float angle = MathF.Atan2(dy, dx);
                // 1 on a ray's axis, 0 half-way to the next, with soft edges.
                float phase = MathF.Cos(angle * rays);
                float ray = Math.Clamp((phase - 0.15f) / 0.5f, 0f, 1f);
                float fade = (1f - r) * (1f - r);
                float glow = MathF.Exp(-r * r * 9f);
                float a = Math.Clamp(ray * fade * 0.75f + glow * 0.85f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        texture.Apply();
        return texture;
    }

    // ---- the fanfare ----

    /// <summary>A bright fanfare of about 1.7 s: three rising notes and a held major chord (16-bit mono WAV, 22 050 Hz).</summary>
    public static SoundClip BuildFanfare()
    {
        const int rate = 22050;
        float[] notes = [523.25f, 659.25f, 783.99f];
        float[] chord = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float noteSeconds = 0.14f, chordSeconds = 1.3f;
        int noteLength = (int)(rate * noteSeconds);
        int total = noteLength * notes.Length + (int)(rate * chordSeconds);
        var samples = new short[total];
        for (int i = 0; i < total; i++)
        {
            float v;
            int n = i / noteLength;
            if (n < notes.Length)
            {
                float t = (i - n * noteLength) / (float)rate;
                float env = MathF.Min(1f, (i - n * noteLength) / 120f) * MathF.Exp(-t * 7f);
                v = (MathF.Sin(2f * MathF.PI * notes[n] * t) + 0.35f * MathF.Sin(6f * MathF.PI * notes[n] * t)) * env;
            }
            else
            {
                float t = (i - notes.Length * noteLength) / (float)rate;
                float env = MathF.Min(1f, t * 80f) * MathF.Exp(-t * 2.2f);
                v = 0f;
                foreach (float f in chord) v += MathF.Sin(2f * MathF.PI * f * t) * 0.3f;
                v *= env;
            }
            samples[i] = (short)(Math.Clamp(v, -1f, 1f) * 9000f);
        }
        return new SoundClip("win_fanfare", Wav(samples, rate), "wav");
    }

    /// <summary>16-bit mono samples as a WAV file.</summary>
    private static byte[] Wav(short[] samples, int rate) => GeneratedSound.Wav(samples, rate);
}
