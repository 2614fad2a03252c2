/*
 * Times one scene in three runs, one after another, and compares their median frame intervals. The
 * host's run comes first because its FrameEnded callback fills the command list from which both
 * DrawRaw runs draw. DrawRaw opens and closes a window of its own and hands back its median, and
 * Run reorders the list between the two calls. A run that returns a code other than 0 ends the
 * whole, so the ratios are printed only after all three have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Raylib;
using Raylib_cs;

namespace App;

/// <summary>
/// --bench-scene: the benchmark scene through the engine and the window backend, uncapped, then the same draw
/// commands drawn with plain raylib calls in a window of the same size, then a raw program drawing those sprites and
/// labels grouped by texture (so raylib batches them: the best plain raylib does), so the three frame times can be
/// set side by side (same machine, same run). Prints the three reports and the ratios of the frame times.
/// </summary>
internal static class BenchSceneRun
{
    /// <summary>One command of the engine's last frame, as plain raylib needs it.</summary>
    private readonly struct RawCommand(bool text, Vector2 p0, Vector2 p2, Engine.Texture? texture, Engine.Rect uv, Engine.Color color, string? label, float height)
    {
        public readonly bool Text = text;
        /// <summary>
        /// Opposite corners of a quad, whose difference gives its size; a text is placed by P0
        /// alone and repeats it in P2.
        /// </summary>
        public readonly Vector2 P0 = p0, P2 = p2;
        public readonly Engine.Texture? Texture = texture;
        public readonly Engine.Rect Uv = uv;
        public readonly Engine.Color Color = color;
        public readonly string? Label = label;
        public readonly float Height = height;
    }

    public static int Run(AppOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 2000;
        var windowOptions = new WindowOptions { Frames = frames, Stats = true, Unlimited = true, Title = "Lumerra Slots benchmark" };
        var host = new WindowHost(windowOptions);
        var captured = new List<RawCommand>();
        host.FrameEnded = n =>
        {
            // Copying waits for the last frame, so it does not add to the earlier ones; a run that
            // ends before that leaves the list empty.
            if (n != frames) return;
            var list = World.Current.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var d = ref list[i];
                if (d.kind == DrawKind.Quad) captured.Add(new RawCommand(false, d.p0, d.p2, d.texture, d.uv, d.color, null, 0));
                else if (d.kind == DrawKind.Text) captured.Add(new RawCommand(true, d.p0, d.p0, null, default, d.color, d.TextString, d.textHeight));
            }
        };
        Console.WriteLine("Engine and window backend, benchmark scene:");
        int code = host.Run(() => Engine.BenchmarkScene.Build());
        if (code != 0) return code;
        double engine = host.Stats == null ? 0 : host.Stats.MedianInterval;
        Console.WriteLine("Plain raylib, the same " + captured.Count.ToString(CultureInfo.InvariantCulture) + " draw commands:");
        code = DrawRaw(captured, frames, windowOptions, out double plain);
        if (code != 0) return code;
        // The raw program: the same quads and labels, those of one texture together (textured sprites, plain ones,
        // then the labels in raylib's font).
        var grouped = new List<RawCommand>(captured.Count);
        // Three passes in place of a sort keep the recorded order within each group; the labels
        // come last and so lie on top.
        foreach (var c in captured) if (!c.Text && c.Texture != null) grouped.Add(c);
        foreach (var c in captured) if (!c.Text && c.Texture == null) grouped.Add(c);
        foreach (var c in captured) if (c.Text) grouped.Add(c);
        Console.WriteLine("Raw raylib program, the same sprites and labels grouped by texture:");
        code = DrawRaw(grouped, frames, windowOptions, out double raw);
        if (code != 0) return code;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"Frame time p50, engine / plain raylib: {Ratio(engine, plain):0.00}x; engine / raw program: {Ratio(engine, raw):0.00}x"));
        return 0;
    }

    /// <summary>
    /// A divisor of 0 gives 0 in place of infinity: 3 ms over 2 ms is 1.5, 3 ms over 0 is 0.
    /// </summary>
    private static double Ratio(double a, double b) => b > 0 ? a / b : 0;

    private static int DrawRaw(List<RawCommand> commands, int frames, WindowOptions options, out double medianInterval)
    {
        medianInterval = 0;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) return 1;
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Textures can be loaded only while a window's graphics context exists, so this follows
        // InitWindow; each distinct texture is uploaded once, however many commands share it.
        var textures = new Dictionary<Engine.Texture, Texture2D>();
        foreach (var c in commands)
        {
            if (c.Texture == null || textures.ContainsKey(c.Texture)) continue;
            textures[c.Texture] = Upload(c.Texture);
        }
        var items = commands.ToArray();
        // Looked up ahead of the timed loop, index for index with items, so no dictionary access
        // counts towards a frame. Texture2D is a struct without null, hence the separate flags.
        var texIds = new Texture2D[items.Length];
        var hasTex = new bool[items.Length];
        for (int i = 0; i < items.Length; i++)
            if (items[i].Texture is Engine.Texture t && t != null) { texIds[i] = textures[t]; hasTex[i] = true; }

        var stats = new FrameStats(frames);
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, first = last;
        for (int n = 1; n <= frames && !Raylib_cs.Raylib.WindowShouldClose(); n++)
        {
            double start = clock.Elapsed.TotalSeconds;
            // Runs from the previous frame's start to this one's, so it covers the whole previous
            // frame with its EndDrawing.
            double interval = start - last;
            last = start;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var c = ref items[i];
                var colour = new Raylib_cs.Color(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8);
                if (c.Text)
                {
                    // raylib takes whole numbers here: 23.7 is cut to 23, and a height under 1 is
                    // raised to 1.
                    Raylib_cs.Raylib.DrawText(c.Label ?? "", (int)c.P0.X, (int)c.P0.Y, (int)MathF.Max(1, c.Height), colour);
                    continue;
                }
                var dest = new Rectangle(c.P0.X, c.P0.Y, c.P2.X - c.P0.X, c.P2.Y - c.P0.Y);
                if (hasTex[i])
                {
                    var t = texIds[i];
                    // Uv holds fractions of the texture while raylib wants pixels: x 0.25 on a
                    // texture 128 pixels wide starts at 32.
                    var src = new Rectangle(c.Uv.x * t.Width, c.Uv.y * t.Height, c.Uv.width * t.Width, c.Uv.height * t.Height);
                    Raylib_cs.Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, colour);
                }
                else Raylib_cs.Raylib.DrawRectangleRec(dest, colour);
            }
            double workEnd = clock.Elapsed.TotalSeconds;
            Raylib_cs.Raylib.EndDrawing();
            // Frame 1 has no predecessor, and its interval would only be the gap since the clock
            // was read; 2000 frames give 1999 samples.
            if (n > 1) stats.Add(interval * 1000.0, (workEnd - start) * 1000.0);
        }
        stats.SetDuration(last - first);
        foreach (var t in textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine(stats.Report(includeDroppedSteps: false));
        medianInterval = stats.MedianInterval;
        return 0;
    }

    private static unsafe Texture2D Upload(Engine.Texture texture)
    {
        // raylib reads through a raw pointer, so the pixels are pinned during the call. The image
        // borrows them and must not be given to UnloadImage, which would free memory raylib did
        // not allocate.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }
}
