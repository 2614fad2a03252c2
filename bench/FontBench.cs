using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// "--font [rounds]": the cost of the text face at start-up, as the app pays it: reading DejaVu Sans (metrics,
/// character map, kerning) and baking its glyph atlas, first cold (with the code's first compilation) and then
/// warm over several rounds, and the time to measure and wrap a paragraph.
/// </summary>
public static class FontBench
{
    public static int Measure(int rounds)
    {
        var inv = CultureInfo.InvariantCulture;
        var sw = Stopwatch.StartNew();
        var face = FontFace.Default;
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var atlas = face.Atlas!;
        double bake = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Format(inv, "cold: read {0:0.0} ms, atlas bake {1:0.0} ms ({2} × {3} pixels)", load, bake, atlas.Width, atlas.Height));
        sw.Restart();
        var dialogs = Client.Content.DialogLook.BuildAtlas();
        double dialogMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var lobby = Client.Content.LobbyArt.BuildAtlas();
        double lobbyMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Format(inv, "cold: dialog atlas {0:0.0} ms, lobby atlas {1:0.0} ms ({2} and {3} sprites)", dialogMs, lobbyMs, dialogs.SpriteNames.Count(), lobby.SpriteNames.Count()));
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "DejaVuSans.ttf"));
        double readSum = 0, bakeSum = 0;
        for (int i = 0; i < rounds; i++)
        {
            sw.Restart();
            var f = FontFace.FromTrueType(file, "warm");
            readSum += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _ = f.Atlas;
            bakeSum += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine(string.Format(inv, "warm ({0} rounds): read {1:0.00} ms, atlas bake {2:0.00} ms", rounds, readSum / rounds, bakeSum / rounds));
        const string text = "1. Lumerra Slots is a game for entertainment only. Coins have no cash value and can't be paid out. Ünïcödé €5 × 3 – done…";
        int n = 20000;
        sw.Restart();
        float sink = 0;
        for (int i = 0; i < n; i++) sink += face.Measure(text, 22).X;
        double measure = sw.Elapsed.TotalMilliseconds * 1000 / n;
        sw.Restart();
        for (int i = 0; i < n / 10; i++) sink += face.Wrap(text, 30).Length;
        double wrap = sw.Elapsed.TotalMilliseconds * 10000 / n;
        Console.WriteLine(string.Format(inv, "measure {0:0.00} µs, wrap {1:0.00} µs for a {2}-character paragraph ({3})", measure, wrap, text.Length, sink > 0 ? "ok" : "-"));
        return 0;
    }
}
