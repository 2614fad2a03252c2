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
    public string? text;
    public float textHeight;
    public float lineSpacing;
    public TextAlign align;
    public float textWidth;
    public Mesh? mesh;
    public Material? material;
    public Matrix4x4 worldViewProjection;
    /// <summary>The camera's pixel rectangle (clear and mesh commands) .</summary>
    public Rect viewport;
    public Vector2 Position => p0;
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
    private (long key, Renderer r)[] sortBuffer = new (long, Renderer)[256];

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

    internal void AddQuad(Renderer r, ReadOnlySpan<Vector2> c, Texture? tex, Rect uv, Color color)
    {
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Quad; d.source = r; d.camera = currentCamera;
        d.p0 = c[0]; d.p1 = c[1]; d.p2 = c[2]; d.p3 = c[3];
        d.texture = tex; d.uv = uv; d.color = color;
    }

    internal void AddText(Renderer r, string text, Vector2 topLeft, float height, float lineSpacing, TextAlign align, float width, Color color)
    {
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Text; d.source = r; d.camera = currentCamera;
        d.p0 = topLeft; d.text = text; d.textHeight = height; d.lineSpacing = lineSpacing; d.align = align; d.textWidth = width; d.color = color;
    }

    internal void AddMesh(Renderer r, Mesh mesh, Material? material, Matrix4x4 wvp, Rect viewport, Color color)
    {
        ref var d = ref Next();
        d = default;
        d.kind = DrawKind.Mesh; d.source = r; d.camera = currentCamera;
        d.mesh = mesh; d.material = material; d.worldViewProjection = wvp; d.viewport = viewport; d.color = color;
    }

    private Camera? currentCamera;

    private sealed class KeyComparer : IComparer<(long key, Renderer r)>
    {
        public static readonly KeyComparer Instance = new();
        public int Compare((long key, Renderer r) a, (long key, Renderer r) b) => a.key.CompareTo(b.key);
    }

    private sealed class CameraComparer : IComparer<Camera>
    {
        public static readonly CameraComparer Instance = new();
        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth) is var c && c != 0 ? c : a.liveIndex.CompareTo(b.liveIndex);
    }

    internal void Build(World world)
    {
        Clear();
        Frame = Time.FrameCount;
        var live = world.LiveComponents;
        int camCount = 0;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is Camera cam && cam.IsActiveAndEnabled)
            {
                if (camCount == cameras.Length) Array.Resize(ref cameras, cameras.Length * 2);
                cameras[camCount++] = cam;
            }
        }
        Array.Sort(cameras, 0, camCount, CameraComparer.Instance);
        for (int ci = 0; ci < camCount; ci++)
        {
            var cam = cameras[ci];
            currentCamera = cam;
            cam.RaiseBeforeRender();
            if (cam.clearMode == ClearMode.SolidColor)
            {
                ref var d = ref Next();
                d = default;
                d.kind = DrawKind.Clear; d.camera = cam; d.color = cam.background; d.viewport = cam.PixelRect;
            }
            int n = 0;
            for (int i = 0; i < live.Count; i++)
            {
                if (live[i] is not Renderer r || !r.IsActiveAndEnabled || !cam.Shows(r.Owner.Layer)) continue;
                if (n == sortBuffer.Length) Array.Resize(ref sortBuffer, sortBuffer.Length * 2);
                long key = ((long)(r.RenderQueue & 0xFFFF) << 48) | ((long)((r.depth + 32768) & 0xFFFF) << 32) | (uint)i;
                sortBuffer[n++] = (key, r);
            }
            Array.Sort(sortBuffer, 0, n, KeyComparer.Instance);
            for (int i = 0; i < n; i++)
            {
                try { sortBuffer[i].r.Collect(this, cam); }
                catch (Exception e) { Log.Exception(e, sortBuffer[i].r); }
                sortBuffer[i].r = null!;
            }
        }
        currentCamera = null;
        Array.Clear(cameras, 0, camCount);
    }

    /// <summary>The text of every text command, in draw order (tests).</summary>
    public List<string> Texts()
    {
        var l = new List<string>();
        for (int i = 0; i < count; i++) if (commands[i].kind == DrawKind.Text && commands[i].text != null) l.Add(commands[i].text!);
        return l;
    }
}
