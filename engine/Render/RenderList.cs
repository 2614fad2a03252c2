using System.Numerics;

namespace Engine;

public enum DrawKind { Clear, Quad, Text, Mesh }

/// <summary>One thing to draw, in screen pixels (origin top left).</summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Renderer? source;
    public Camera? camera;
    /// <summary>Quad corners: top left, top right, bottom right, bottom left.</summary>
    public Vector2 p0, p1, p2, p3;
    public Texture? texture;
    /// <summary>Texture rectangle in 0..1, origin top left.</summary>
    public Rect uv;
    public Color color;
    /// <summary>Text commands: the text, when it is a string (else <see cref="textChars"/>).</summary>
    public string? text;
    /// <summary>Text commands without <see cref="text"/>: the first <see cref="textLength"/> characters of a label's
    /// own buffer (a text set from characters, drawn without building a string).</summary>
    public char[]? textChars;
    public int textLength;
    public float textHeight;
    public float lineSpacing;
    public TextAlign align;
    public float textWidth;
    public Mesh? mesh;
    public Material? material;
    public Matrix4x4 worldViewProjection;
    /// <summary>The camera's pixel rectangle (clear and mesh commands) .</summary>
    public Rect viewport;
    /// <summary>True when a clipping panel above the renderer limits it to <see cref="clip"/> (screen pixels).</summary>
    public bool clipped;
    public Rect clip;
    /// <summary>True for a mesh submitted directly (<see cref="Graphics.DrawMesh"/>); <see cref="submission"/> is
    /// then its index in the frame's <see cref="MeshSubmissions"/>.</summary>
    public bool submitted;
    public int submission;
    /// <summary>Submitted meshes: the local-to-world matrix, layer and the material state recorded at submission
    /// (queue, main texture offset and scale in the material convention, depth flags). A renderer's mesh carries its
    /// material's main texture offset and scale as well.</summary>
    public Matrix4x4 world;
    public int layer;
    public int renderQueue;
    public Vector2 textureOffset, textureScale;
    public bool depthTest, depthWrite;
    /// <summary>Quads and text: the screen rectangle the draw covers (width −1 when unknown).</summary>
    public Rect bounds;
    public Vector2 Position => p0;

    /// <summary>Text commands: the characters drawn.</summary>
    public readonly ReadOnlySpan<char> TextChars =>
        text != null ? text.AsSpan() : textChars == null ? default : textChars.AsSpan(0, textLength);

    /// <summary>Text commands: the text drawn as a string (allocates for a text drawn from characters: for tests and
    /// tools, not for the frame).</summary>
    public readonly string? TextString => text ?? (textChars == null ? null : new string(textChars, 0, textLength));
}

/// <summary>
/// What a frame would draw: per camera in depth order, a clear, then the renderers it shows, sorted. Built every
/// frame into reused storage; backends read it, tests inspect it.
/// </summary>
public sealed class RenderList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private int count;
    private Camera[] cameras = new Camera[8];
    private (long key, long order, Renderer? r, int sub)[] sortBuffer = new (long, long, Renderer?, int)[256];

    public int Count => count;
    public ref readonly DrawCommand this[int i] => ref commands[i];
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, count);

    /// <summary>Frame count of the last build.</summary>
    public int Frame { get; private set; }

    internal void Clear() { Array.Clear(commands, 0, count); count = 0; }

    private ref DrawCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[count++];
    }

    internal void AddQuad(Renderer? r, ReadOnlySpan<Vector2> c, Texture? tex, Rect uv, Color color)
    {
        if (currentClipped && OutsideClip(c[0], c[1], c[2], c[3])) return;
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Quad; d.source = r; d.camera = currentCamera;
        d.p0 = c[0]; d.p1 = c[1]; d.p2 = c[2]; d.p3 = c[3];
        d.texture = tex; d.uv = uv; d.color = color;
        d.color.a *= currentAlpha; d.clipped = currentClipped; d.clip = currentClip;
        if (currentTinted) { d.color.r *= currentTint.r; d.color.g *= currentTint.g; d.color.b *= currentTint.b; }
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        d.bounds = float.IsFinite(minX + maxX + minY + maxY) ? new Rect(minX, minY, maxX - minX, maxY - minY) : new Rect(0, 0, -1, -1);
    }

    /// <summary>Adds text; <paramref name="blockHeight"/> is its measured height when the caller knows it (else it is measured for clipping).</summary>
    internal void AddText(Renderer? r, string text, Vector2 topLeft, float height, float lineSpacing, TextAlign align, float width, Color color, float blockHeight = -1f) =>
        AddText(r, text, null, 0, topLeft, height, lineSpacing, align, width, color, blockHeight);

    /// <summary>Adds the first <paramref name="length"/> characters of <paramref name="chars"/> as text (a label's own
    /// buffer: no string is built).</summary>
    internal void AddText(Renderer? r, char[] chars, int length, Vector2 topLeft, float height, float lineSpacing, TextAlign align, float width, Color color, float blockHeight = -1f) =>
        AddText(r, null, chars, length, topLeft, height, lineSpacing, align, width, color, blockHeight);

    private void AddText(Renderer? r, string? text, char[]? chars, int length, Vector2 topLeft, float height, float lineSpacing, TextAlign align, float width, Color color, float blockHeight)
    {
        if (currentClipped)
        {
            var shown = text != null ? text.AsSpan() : chars.AsSpan(0, length);
            var size = blockHeight >= 0 ? new Vector2(width, blockHeight) : FontFace.Default.Measure(shown, height, lineSpacing);
            var br = topLeft + new Vector2(Math.Max(width, size.X), size.Y);
            if (OutsideClip(topLeft, new Vector2(br.X, topLeft.Y), br, new Vector2(topLeft.X, br.Y))) return;
        }
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Text; d.source = r; d.camera = currentCamera;
        d.p0 = topLeft; d.text = text; d.textChars = text == null ? chars : null; d.textLength = text == null ? length : 0;
        d.textHeight = height; d.lineSpacing = lineSpacing; d.align = align; d.textWidth = width; d.color = color;
        d.color.a *= currentAlpha; d.clipped = currentClipped; d.clip = currentClip;
        if (currentTinted) { d.color.r *= currentTint.r; d.color.g *= currentTint.g; d.color.b *= currentTint.b; }
        // Glyphs may reach a little past the measured block (kerning, overhangs): a margin of a size keeps it safe.
        d.bounds = blockHeight >= 0 && float.IsFinite(topLeft.X + topLeft.Y + width + blockHeight)
            ? new Rect(topLeft.X - height, topLeft.Y - height, MathF.Max(0, width) + 2 * height, blockHeight + 2 * height)
            : new Rect(0, 0, -1, -1);
    }

    internal void AddMesh(Renderer r, Mesh mesh, Material? material, Matrix4x4 wvp, Rect viewport, Color color)
    {
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Mesh; d.source = r; d.camera = currentCamera;
        d.mesh = mesh; d.material = material; d.worldViewProjection = wvp; d.viewport = viewport; d.color = color;
        d.color.a *= currentAlpha; d.clipped = currentClipped; d.clip = currentClip;
        if (currentTinted) { d.color.r *= currentTint.r; d.color.g *= currentTint.g; d.color.b *= currentTint.b; }
        d.textureOffset = material == null ? Vector2.Zero : material.MainTextureOffset;
        d.textureScale = material == null ? Vector2.One : material.MainTextureScale;
    }

    /// <summary>
    /// Where a renderer's mesh samples its picture: the mesh coordinate (counted from the top left, like the pixel
    /// rows) moved by the material's main texture offset and scale (which count v from the bottom), again from the top.
    /// </summary>
    public static Vector2 RendererTexCoord(Vector2 uv, Vector2 offset, Vector2 scale)
        => new(uv.X * scale.X + offset.X, 1f - ((1f - uv.Y) * scale.Y + offset.Y));

        private void AddSubmission(MeshSubmissions subs, int index, in Matrix4x4 viewProjection, Rect viewport)
    {
        ref readonly var s = ref subs[index];
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Mesh; d.camera = currentCamera;
        d.mesh = s.mesh; d.material = s.material; d.world = s.matrix; d.worldViewProjection = s.matrix * viewProjection;
        d.viewport = viewport; d.color = s.color; d.texture = s.mainTexture;
        d.submitted = true; d.submission = index; d.layer = s.layer; d.renderQueue = s.renderQueue;
        d.textureOffset = s.textureOffset; d.textureScale = s.textureScale;
        d.depthTest = s.depthTest; d.depthWrite = s.depthWrite;
    }

    private bool OutsideClip(Vector2 a, Vector2 b, Vector2 c, Vector2 e)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, e.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, e.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, e.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, e.Y));
        var k = currentClip;
        return maxX <= k.x || minX >= k.XMax || maxY <= k.y || minY >= k.YMax || k.width <= 0 || k.height <= 0;
    }

    private Camera? currentCamera;
    // The alpha and clip of the renderer being collected (from the panels above it).
    private float currentAlpha = 1f;
    // The light tint above the renderer being collected (only looked up while the world has a light tint).
    private bool currentTinted;
    private Color currentTint = Color.White;
    private bool currentClipped;
    private Rect currentClip;

    // Cached comparisons: sorting a span with a cached delegate makes no garbage.
    private static readonly Comparison<(long key, long order, Renderer? r, int sub)> byKey = (a, b) =>
    {
        int c = a.key.CompareTo(b.key);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    /// <summary>Text draws from the face's atlas: its stand-in in <see cref="BatchOf"/>.</summary>
    private static readonly object TextBatch = new();

    /// <summary>Draws looked back over, at most, for an earlier one of the same texture.</summary>
    private const int BatchLookBack = 64;

    /// <summary>What a draw is batched by: its texture, the face for text, none for a plain colour (a backend draws
    /// that from a white texel of the texture in use, so it joins any batch).</summary>
    private static object? BatchOf(in DrawCommand d) => d.kind == DrawKind.Text ? TextBatch : d.texture;

    /// <summary>Meshes, clears and draws without a renderer (or without a known extent) are passed by nothing.</summary>
    private static bool Movable(in DrawCommand d) =>
        (d.kind == DrawKind.Quad || d.kind == DrawKind.Text) && !d.submitted && ((object?)d.source) != null && d.bounds.width >= 0;

    private static bool Overlap(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;

    /// <summary>
    /// Groups one camera's draws by texture where that changes nothing on the screen: a draw moves back to just after
    /// the last earlier draw of its texture when every draw it passes has its renderer's queue and depth and lies
    /// elsewhere on the screen. What overlaps keeps its order, so the picture is the same and the depth rules hold.
    /// </summary>
    private void GroupByTexture(int start)
    {
        for (int i = start + 1; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            if (!Movable(in c)) continue;
            object? batch = BatchOf(in c);
            if (batch == null || ReferenceEquals(BatchOf(in commands[i - 1]), batch)) continue;
            var source = c.source!;
            int depth = source.depth, queue = source.RenderQueue;
            int target = -1;
            for (int j = i - 1; j >= start && j >= i - BatchLookBack; j--)
            {
                ref readonly var o = ref commands[j];
                if (!Movable(in o) || o.source!.depth != depth || o.source.RenderQueue != queue) break;
                if (ReferenceEquals(BatchOf(in o), batch)) { target = j; break; }
                if (Overlap(o.bounds, c.bounds)) break;
            }
            if (target < 0 || target == i - 1) continue;
            var moved = commands[i];
            Array.Copy(commands, target + 1, commands, target + 2, i - target - 1);
            commands[target + 1] = moved;
        }
    }

    private static readonly Comparison<Camera> byDepth = (a, b) =>
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.liveIndex.CompareTo(b.liveIndex);
    };

    internal void Build(World world)
    {
        Clear();
        Frame = Time.FrameCount;
        var live = world.LiveComponents;
        int camCount = 0;
        for (int i = 0; i < live.Count; i++)
        {
            if (((object)live[i]) is Camera cam && cam.IsActiveAndEnabled)
            {
                if (camCount == cameras.Length) Array.Resize(ref cameras, cameras.Length * 2);
                cameras[camCount++] = cam;
            }
        }
        if (camCount > 1) cameras.AsSpan(0, camCount).Sort(byDepth);
        for (int ci = 0; ci < camCount; ci++)
        {
            // Cameras that draw into a render texture draw only when asked (Camera.Render).
            if (((object?)cameras[ci].targetTexture) != null) continue;
            AddCamera(live, world.Submissions, cameras[ci]);
        }
        Array.Clear(cameras, 0, camCount);
        Gui.AppendTo(this);
    }

    /// <summary>Builds the list of one camera only (rendering into a texture).</summary>
    internal void BuildForCamera(World world, Camera cam)
    {
        Clear();
        Frame = Time.FrameCount;
        AddCamera(world.LiveComponents, world.Submissions, cam);
    }

    private void AddCamera(List<Component> live, MeshSubmissions subs, Camera cam)
    {
        currentCamera = cam;
        cam.RaiseBeforeRender();
        cam.BeginFrameMapping();
        try
        {
            if (cam.clearMode == ClearMode.SolidColor)
            {
                ref var d = ref Next();
                d = default;
                d.kind = DrawKind.Clear; d.camera = cam; d.color = cam.background; d.viewport = cam.VisiblePixelRect;
            }
            int first = count;
            int n = 0;
            for (int i = 0; i < live.Count; i++)
            {
                if (((object)live[i]) is not Renderer r || !r.IsActiveAndEnabled || !cam.Shows(r.Owner.Layer)) continue;
                if (n == sortBuffer.Length) Array.Resize(ref sortBuffer, sortBuffer.Length * 2);
                long key = ((long)DrawGroup.OrderOf(r.Transform) << 32) | ((long)(r.RenderQueue & 0xFFFF) << 16) | (long)((r.depth + 32768) & 0xFFFF);
                sortBuffer[n++] = (key, (uint)i, r, -1);
            }
            // Meshes submitted this frame: culled by layer, then sorted in with the renderers by render queue and, within
            // a queue, after the renderers of depth 0 in the order they were submitted (below every draw group).
            for (int i = 0; i < subs.Count; i++)
            {
                ref readonly var s = ref subs[i];
                if (!cam.Shows(s.layer)) continue;
                if (n == sortBuffer.Length) Array.Resize(ref sortBuffer, sortBuffer.Length * 2);
                long key = ((long)(s.renderQueue & 0xFFFF) << 16) | 32768L;
                sortBuffer[n++] = (key, 0x80000000L | (uint)s.order, null, i);
            }
            if (n > 1) sortBuffer.AsSpan(0, n).Sort(byKey);
            Matrix4x4 viewProjection = cam.View * cam.Projection;
            Rect pixelRect = cam.PixelRect;
            for (int i = 0; i < n; i++)
            {
                var r = sortBuffer[i].r;
                sortBuffer[i].r = null;
                // An entry is a submission or a renderer (a released renderer compares equal to null but still draws
                // until the end of its frame, as before).
                if (sortBuffer[i].sub >= 0)
                {
                    AddSubmission(subs, sortBuffer[i].sub, viewProjection, pixelRect);
                    continue;
                }
                if (((object?)r) == null) continue;
                try
                {
                    // Panels above the renderer: a hidden one (or alpha 0) hides it, clipping ones limit it.
                    if (!UiPanel.Resolve(r.Transform, cam, out currentAlpha, out currentClipped, out currentClip) || currentAlpha <= 0f) continue;
                    currentTinted = World.Current.lightTints > 0 && LightTint.Resolve(r.Transform, out currentTint);
                    r.Collect(this, cam);
                }
                catch (Exception e) { Log.Exception(e, r); }
            }
            GroupByTexture(first);
        }
        finally
        {
            cam.EndFrameMapping();
            currentCamera = null;
            currentAlpha = 1f; currentClipped = false; currentClip = default; currentTinted = false;
        }
    }

    /// <summary>Adds a command with no camera and no renderer (the immediate-mode GUI pass), in screen pixels.</summary>
    internal void AddScreenQuad(Rect r, Color color)
    {
        Span<Vector2> c = stackalloc Vector2[4] { new(r.x, r.y), new(r.XMax, r.y), new(r.XMax, r.YMax), new(r.x, r.YMax) };
        AddQuad(null, c, null, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>The text of every text command, in draw order (tests).</summary>
    public List<string> Texts()
    {
        var l = new List<string>();
        for (int i = 0; i < count; i++)
        {
            if (commands[i].kind != DrawKind.Text) continue;
            var t = commands[i].TextString;
            if (t != null) l.Add(t);
        }
        return l;
    }
}
