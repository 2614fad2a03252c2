using System.Globalization;
using System.Numerics;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Drawing layer of a reel set. No scene object exists per cell: every frame each visible cell is submitted as one
/// quad (or the symbol's own mesh) with the cell's material copy, a matrix and a layer. This layer keeps the frame's
/// matrices, places quads (<see cref="DrawSymbolMesh"/>) and strips, and draws the clip areas that hide the rows
/// above and below the window.
/// </summary>
public partial class ReelsetRendering : ReelsetCore
{
    /// <summary>The largest layer number the engine knows.</summary>
    public const int MaxLayer = 31;

    /// <summary>Multiplies every symbol's own scale.</summary>
    public float symbolScale = 1f;

    /// <summary>Height of each clip area in rows.</summary>
    public float clipScale = 5f;

    /// <summary>Part of a cell's width left empty between reels.</summary>
    public float reelGap;

    /// <summary>Cells use the two-sided quad; the clip areas are drawn behind the cells too.</summary>
    public bool doubleSided;

    /// <summary>Only the window rows are drawn, without clip areas.</summary>
    public bool visibleOnly;

    /// <summary>The unit cell quad in the local x-y plane, centred on the origin, facing −z, u with +x and v with +y.</summary>
    [NotSetting] public Mesh? defaultMesh;

    /// <summary>The same quad with its triangles also in reversed winding.</summary>
    [NotSetting] public Mesh? defaultMesh2Sides;

    /// <summary>Source material of the clip areas.</summary>
    public Material? clipMaterial;

    /// <summary>Depth distance of the clip areas in front of the cells (smaller depth is nearer).</summary>
    public float clipOffset;

    /// <summary>Camera set of the 3D instances whose controller names none of its own.</summary>
    public TBCameraController? symbolCameraSetup;

    /// <summary>Parent of the camera sets of 3D instances.</summary>
    public Transform? camerasContainer;

    /// <summary>Parent of the 3D instance containers.</summary>
    public Transform? symbolsContainer;

    /// <summary>Base offset of the 3D instance cameras.</summary>
    public Vector2 camerasOffset;

    /// <summary>Spacing of the 3D instance containers.</summary>
    public Vector2 offsetMultiplier = new(10f, 20f);

    /// <summary>Origin of the 3D instance containers.</summary>
    public Vector2 offsetAdditive;

    /// <summary>Cells that may leave the window are drawn on <see cref="noClipLayer"/>.</summary>
    public bool useNoClipLayer;

    /// <summary>A layer number (0..31), used as it stands.</summary>
    public int noClipLayer;

    public bool useAnimLayer;

    /// <summary>A layer number (0..31): animated overlays and win boxes.</summary>
    public int animLayer;

    public bool useInactiveLayer;

    /// <summary>A layer number (0..31): 3D instances not taken in a frame.</summary>
    public int inactiveLayer;

    /// <summary>The clip areas' material: a pooled copy of <see cref="clipMaterial"/>, one queue lower, made on first use.</summary>
    [NotSetting] public Material? clipBack;

    /// <summary>Scale of symbol backs and win boxes.</summary>
    public static Vector2 baseScale { get => ClientState.Current.Reels.baseScale; set => ClientState.Current.Reels.baseScale = value; }

    /// <summary>Offset of symbol backs and win boxes.</summary>
    public static Vector2 baseOffset { get => ClientState.Current.Reels.baseOffset; set => ClientState.Current.Reels.baseOffset = value; }

    /// <summary>The reel set's local-to-world matrix of this frame.</summary>
    [NotSetting] public Matrix4x4 baseSymbolMatrix = Matrix4x4.Identity;

    /// <summary><see cref="baseSymbolMatrix"/> after the half-cell <see cref="ReelsetCore.symbolOffset"/>.</summary>
    [NotSetting] public Matrix4x4 offsetSymbolMatrix = Matrix4x4.Identity;

    /// <summary>Placement of the cell being drawn.</summary>
    [NotSetting] public Matrix4x4 localTransform = Matrix4x4.Identity;

    /// <summary>Start hook: the sibling links again, then the instance keys.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        InitTemplateKeys();
    }

    /// <summary>Makes the reel set the owner of a symbol controller; nothing at this layer.</summary>
    public virtual void SetControllerOwner(SymbolController controller)
    {
    }

    /// <summary>The frame's two matrices: the reel set's local-to-world matrix, and the same after the half-cell
    /// offset. Draws nothing itself.</summary>
    public virtual void Draw()
    {
        baseSymbolMatrix = Transform.LocalToWorld;
        // Applied first: the half-cell offset, then the reel set's placement.
        offsetSymbolMatrix = symbolOffset * baseSymbolMatrix;
    }

    /// <summary>Cell width in screen units of the parent: (1 − gap) × width × the parent's x scale, truncated.</summary>
    public int SymbolPixelWidth => (int)((1f - reelGap) * symbolWidth * ParentScale().X);

    /// <summary>Cell height × the parent's y scale, truncated.</summary>
    public int SymbolPixelHeight => (int)(symbolHeight * ParentScale().Y);

    private Vector3 ParentScale()
    {
        Transform? parent = Transform.Parent;
        return parent == null ? Vector3.One : parent.LocalScale;
    }

    /// <summary>
    /// Sets the three layer numbers of content: each must be a layer of the engine (0..31); one outside is logged
    /// as an error and replaced by the reel set's own layer.
    /// </summary>
    public void ApplyLayers(int noClip, int anim, int inactive)
    {
        noClipLayer = CheckedLayer(noClip, "no_clip_layer");
        animLayer = CheckedLayer(anim, "anim_layer");
        inactiveLayer = CheckedLayer(inactive, "inactive_layer");
    }

    private int CheckedLayer(int value, string field)
    {
        if (value >= 0 && value <= MaxLayer) return value;
        int own = SceneObject.Layer;
        Log.Error("Reel set " + SceneObject.Name + ": " + field + " " + value.ToString(CultureInfo.InvariantCulture)
            + " is no layer (0 to 31); the reel set's layer " + own.ToString(CultureInfo.InvariantCulture) + " is used", this);
        return own;
    }

    // ---- placement ----

    /// <summary>
    /// Places one quad or mesh for this frame: fitted to the cell (one cell wide less the gap, <paramref name="size"/>
    /// rows high, times <paramref name="scaleSymbol"/>), moved by <paramref name="moveSymbol"/> in fitted units, at
    /// row <paramref name="sID"/> + <paramref name="offset"/> of reel <paramref name="rID"/> (a tall quad centred over
    /// its rows), or at a live <paramref name="positionOffset"/> object (added with <paramref name="additiveOffset"/>,
    /// else taken as the place, in front of the clip areas); <paramref name="push"/> is added to the depth. A
    /// material with the frame-trim floats trims the quad; a symbol's own mesh is turned round.
    /// </summary>
    public void DrawSymbolMesh(Mesh? mesh, Material? material, float offset, int rID, int sID, int layer, int size,
        Vector2 scaleSymbol, Vector2 moveSymbol, SceneObject? positionOffset, float push, bool additiveOffset)
    {
        if (mesh == null || material == null) return;
        Vector3 b = mesh.bounds.Size;
        float sx = scaleSymbol.X * (1f - reelGap) * symbolWidth / b.X;
        float sy = scaleSymbol.Y * size * symbolHeight / b.Y;
        ReelData reel = reels[rID];
        var p = new Vector3(rID * symbolWidth + moveSymbol.X * sx,
            moveSymbol.Y * sy + symbolHeight * (reel.visibleSymbols - sID - 1 + offset - (size - 1) * 0.5f), 0f) + reel.symbolOffset;
        bool absolute = false;
        if (positionOffset != null)
        {
            Vector3 local = positionOffset.Transform.LocalPosition;
            if (additiveOffset) p += local;
            else
            {
                p = new Vector3(local.X + moveSymbol.X * sx, local.Y + moveSymbol.Y * sy, -2f * clipOffset);
                absolute = true;
            }
        }
        p.Z += push;
        localTransform = Matrix4x4.CreateScale(sx, sy, 1f) * Matrix4x4.CreateTranslation(p);
        Matrix4x4 m = localTransform * (absolute ? baseSymbolMatrix : offsetSymbolMatrix);

        float r = 0f;
        if (material.HasProperty("scaleWidth"))
        {
            float ow = material.GetFloat("offsetWidth"), oh = material.GetFloat("offsetHeight");
            float sw = material.GetFloat("scaleWidth"), sh = material.GetFloat("scaleHeight");
            r = material.GetFloat("rotation");
            if (ow == 0f && oh == 0f)
            {
                if (sw != 0f || sh != 0f) m = Matrix4x4.CreateScale(sw, sh, 1f) * m;
            }
            else m = Matrix4x4.CreateScale(sw, sh, 1f) * Matrix4x4.CreateTranslation(ow, oh, 0f) * m;
        }
        float yaw = ReferenceEquals(mesh, defaultMesh) || ReferenceEquals(mesh, defaultMesh2Sides) ? 0f : 180f;
        if (yaw != 0f || r != 0f) m = EulerDegrees(0f, yaw, r) * m;
        Graphics.DrawMesh(mesh, m, material, layer);
    }

    /// <summary>Rotation by Euler angles in degrees, applied about z, then x, then y.</summary>
    protected static Matrix4x4 EulerDegrees(float x, float y, float z)
        => Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(y * MathX.Deg2Rad, x * MathX.Deg2Rad, z * MathX.Deg2Rad));

    /// <summary>
    /// A vertical strip centred on the left boundary of reel <paramref name="rID"/> (the count: the right boundary
    /// of the last reel), <paramref name="visible"/> rows high, <paramref name="width"/> times the mesh wide.
    /// </summary>
    public void DrawStrip(Mesh? mesh, Material? m, float width, int rID, int visible, int layer)
    {
        if (mesh == null || m == null) return;
        Vector3 b = mesh.bounds.Size;
        var place = Matrix4x4.CreateScale(width, visible * symbolHeight / b.Y, 1f)
            * Matrix4x4.CreateTranslation((rID - 0.5f) * symbolWidth, (visible - 1) * symbolHeight * 0.5f, 0f);
        Graphics.DrawMesh(mesh, place * symbolOffset * Transform.LocalToWorld, m, layer);
    }

    /// <summary>One over the 768-pixel screen height, and tan 30°: the clip areas' height shift per unit of depth
    /// is their product.</summary>
    public const float ClipScreenScale = 0.0013020834f, ClipTan30 = 0.57735026f;

    /// <summary>
    /// The clip areas: per reel a quad <see cref="clipScale"/> rows high above and one below the window and its
    /// margins, at depth −<paramref name="moffset"/> (in front of the cells), the outer ones reaching a cell beyond
    /// the reel set; with <see cref="doubleSided"/> also at +<paramref name="moffset"/>.
    /// </summary>
    public void DrawClipAreas(float moffset)
    {
        if (clipBack == null && clipMaterial != null)
        {
            clipBack = materialPool.Get(clipMaterial);
            if (clipBack != null) clipBack.RenderQueue = clipMaterial.RenderQueue - 1;
        }
        if (clipBack == null || defaultMesh2Sides == null) return;
        Vector3 b = defaultMesh2Sides.bounds.Size;
        float kx = symbolWidth / b.X, ky = symbolHeight / b.Y;
        float d = moffset * ClipScreenScale * ClipTan30;
        Matrix4x4 up = Matrix4x4.CreateTranslation(0f, d, 0f), down = Matrix4x4.CreateTranslation(0f, -d, 0f);
        Matrix4x4 l = Transform.LocalToWorld;
        Matrix4x4 topBase = symbolOffset * up * l, bottomBase = symbolOffset * down * l;
        int n = reels.Count;
        for (int i = 0; i < n; i++)
        {
            ReelData reel = reels[i];
            float oy = reel.symbolOffset.Y + (maxVisibleSymbols - reel.visibleSymbols) * 0.5f;
            float fx = kx;
            float x = i * symbolWidth + reel.symbolOffset.X;
            if (i == 0) { fx *= 2f; x -= 0.5f * symbolWidth; }
            if (i == n - 1) { if (i != 0) fx *= 2f; x += 0.5f * symbolWidth; }
            float yTop = symbolHeight * (clipScale * 0.5f + reel.visibleSymbols + oy + border + borderTop - 0.5f);
            float yBottom = symbolHeight * (oy - border - borderBottom - 0.5f - clipScale * 0.5f);
            var scale = Matrix4x4.CreateScale(fx, ky * clipScale, 1f);
            Graphics.DrawMesh(defaultMesh2Sides, scale * Matrix4x4.CreateTranslation(x, yTop, -moffset) * topBase, clipBack, SceneObject.Layer);
            Graphics.DrawMesh(defaultMesh2Sides, scale * Matrix4x4.CreateTranslation(x, yBottom, -moffset) * bottomBase, clipBack, SceneObject.Layer);
            if (doubleSided)
            {
                Graphics.DrawMesh(defaultMesh2Sides, scale * Matrix4x4.CreateTranslation(x, yTop, moffset) * topBase, clipBack, SceneObject.Layer);
                Graphics.DrawMesh(defaultMesh2Sides, scale * Matrix4x4.CreateTranslation(x, yBottom, moffset) * bottomBase, clipBack, SceneObject.Layer);
            }
        }
    }

    /// <summary>Builds the cell quads: the plane of one division each way turned into the x-y plane, and its
    /// two-sided twin.</summary>
    protected void CreateDefaultMeshes()
    {
        Mesh plane = Primitive.CreatePlaneMesh(1f, 1f, 1, 1)!;
        // Euler angles (90°, 180°, 0°), applied about z, then x, then y.
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI, MathF.PI / 2f, 0f);
        var turned = new Vector3[plane.vertices.Length];
        for (int i = 0; i < turned.Length; i++) turned[i] = Vector3.Transform(plane.vertices[i], turn);

        var single = new Mesh(plane.Name) { vertices = turned, uv = plane.uv, triangles = plane.triangles };
        single.RecalculateBounds();
        single.RecalculateNormals();
        defaultMesh = single;

        int[] own = plane.triangles;
        var both = new int[own.Length * 2];
        Array.Copy(own, both, own.Length);
        for (int i = 0; i + 2 < own.Length; i += 3)
        {
            both[own.Length + i] = own[i];
            both[own.Length + i + 1] = own[i + 2];
            both[own.Length + i + 2] = own[i + 1];
        }
        var twoSided = new Mesh(plane.Name) { vertices = (Vector3[])turned.Clone(), uv = plane.uv, triangles = both };
        twoSided.RecalculateBounds();
        twoSided.RecalculateNormals();
        defaultMesh2Sides = twoSided;
    }
}
