using System.Numerics;

namespace Engine;

/// <summary>
/// One mesh handed to <see cref="Graphics.DrawMesh"/> for the current frame, with the state its material had at that
/// moment: later changes to the material (the next fixed step, the next cell) do not change what this frame draws.
/// </summary>
public struct MeshSubmission
{
    public Mesh mesh;
    public Material material;
    /// <summary>Local-to-world matrix of the mesh.</summary>
    public Matrix4x4 matrix;
    /// <summary>The layer number (0..31) that cameras cull by.</summary>
    public int layer;
    /// <summary>Position in the frame's submissions (0 = first).</summary>
    public int order;
    public int renderQueue;
    /// <summary>The material's tint ("_TintColor", else "_Color").</summary>
    public Color color;
    public Texture? mainTexture;
    public Vector2 textureOffset;
    public Vector2 textureScale;
    public bool depthTest;
    public bool depthWrite;
    /// <summary>Where the material's floats of the moment lie in <see cref="MeshSubmissions.Floats"/>.</summary>
    internal int floatStart, floatCount;
}

/// <summary>
/// The meshes submitted directly for one frame. Nothing persists: the list is emptied when the next frame begins.
/// The storage is reused, so a submission makes no garbage once the arrays have grown to the frame's size.
/// </summary>
public sealed class MeshSubmissions
{
    private MeshSubmission[] items = new MeshSubmission[256];
    private int count;
    private (string name, float value)[] floats = new (string, float)[256];
    private int floatCount;

    public int Count => count;

    public ref readonly MeshSubmission this[int i]
    {
        get
        {
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref items[i];
        }
    }

    /// <summary>The floats the submission's material held when it was submitted (name and value).</summary>
    public ReadOnlySpan<(string name, float value)> Floats(int i)
    {
        ref readonly var s = ref this[i];
        return floats.AsSpan(s.floatStart, s.floatCount);
    }

    /// <summary>The value of one float of a submission's material at submission, or false when it had none.</summary>
    public bool TryGetFloat(int i, string name, out float value)
    {
        var span = Floats(i);
        for (int k = 0; k < span.Length; k++)
            if (string.Equals(span[k].name, name, StringComparison.Ordinal)) { value = span[k].value; return true; }
        value = 0f;
        return false;
    }

    internal void Add(Mesh mesh, in Matrix4x4 matrix, Material material, int layer)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var s = ref items[count];
        s.mesh = mesh; s.material = material; s.matrix = matrix; s.layer = layer; s.order = count;
        s.renderQueue = material.RenderQueue;
        s.color = material.Tint;
        s.mainTexture = material.MainTexture;
        s.textureOffset = material.MainTextureOffset;
        s.textureScale = material.MainTextureScale;
        s.depthTest = material.DepthTest;
        s.depthWrite = material.DepthWrite;
        s.floatStart = floatCount;
        int needed = floatCount + material.FloatCount;
        if (needed > floats.Length) Array.Resize(ref floats, Math.Max(needed, floats.Length * 2));
        s.floatCount = material.CopyFloats(floats.AsSpan(floatCount));
        floatCount += s.floatCount;
        count++;
    }

    /// <summary>Forgets every submission (the start of a frame; teardown).</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        Array.Clear(floats, 0, floatCount);
        count = 0;
        floatCount = 0;
    }
}

/// <summary>Direct drawing without a renderer component.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="material"/> at <paramref name="matrix"/> (local to world) in
    /// this frame only, seen by every camera whose culling mask holds <paramref name="layer"/>. The material's state is
    /// recorded now. A missing mesh or material, or a layer outside 0..31, draws nothing.
    /// </summary>
    public static void DrawMesh(Mesh? mesh, Matrix4x4 matrix, Material? material, int layer)
    {
        if (mesh == null || material == null || (uint)layer > 31u) return;
        World.Current.Submissions.Add(mesh, matrix, material, layer);
    }
}
