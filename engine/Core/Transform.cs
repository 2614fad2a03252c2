/*
 * Stores each node's placement relative to its parent and computes world values on demand by
 * recursing up the parent chain, so nothing is cached and moving a parent needs no update of its
 * children. The tree is held twice, as a parent link and as the parent's ordered child list, and
 * reparenting changes both before asking the world to refresh activation. World setters convert
 * back through the parent's inverse into the local fields. The math helpers convert between
 * quaternions and Euler degrees for the angle property.
 */
using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object in the tree: local position, rotation and scale relative to its parent.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order, which decides which of several same-named children a path
    /// search finds first. A transform listed here should have this one as its parent, so change
    /// both sides together.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            // The cast to object forces a plain reference comparison, whatever equality operator
            // the type defines. There is no existence check here, so the root can still be reached
            // from a destroyed transform.
            var t = this;
            while (((object?)t.parent) != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get { ThrowIfGone(); return localPosition; } set { ThrowIfGone(); localPosition = value; } }
    public Quaternion LocalRotation { get { ThrowIfGone(); return localRotation; } set { ThrowIfGone(); localRotation = value; } }
    public Vector3 LocalScale { get { ThrowIfGone(); return localScale; } set { ThrowIfGone(); localScale = value; } }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles are recomputed from the quaternion and brought to the 0 to 360 range, so setting
        // X to -30 reads back as about 330.
        get => MathX.ToEuler(LocalRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>Matrix from local space to world space (row vectors: p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            ThrowIfGone();
            // With row vectors the leftmost matrix acts first: scale, then rotate, then translate.
            // Unrotated, with scale 2 and position (5,0,0), the local point (1,0,0) becomes
            // (7,0,0). The parent's matrix is multiplied on the right so that it applies
            // afterwards.
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return ((object?)parent) == null ? m : m * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { ThrowIfGone(); return ((object?)parent) == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld); }
        set { ThrowIfGone(); localPosition = ((object?)parent) == null ? value : Vector3.Transform(value, parent.WorldToLocal); }
    }

    /// <summary>World rotation: the local rotation followed by the parent's world rotation.</summary>
    public Quaternion Rotation
    {
        get { ThrowIfGone(); return ((object?)parent) == null ? localRotation : parent.Rotation * localRotation; }
        // Solves world = parent * local for local, hence the inverse on the left. Normalizing
        // keeps rounding errors from building up in the stored rotation.
        set { ThrowIfGone(); localRotation = ((object?)parent) == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value); }
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale { get { ThrowIfGone(); return ((object?)parent) == null ? localScale : localScale * parent.LossyScale; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under a new parent, keeping its world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfGone();
        if (ReferenceEquals(newParent, parent)) return;
        if (((object?)newParent) != null)
        {
            if (newParent.IsDestroyed) throw new ObjectGoneException("Transform", newParent.RawName);
            // Walks up from the new parent before anything is changed; meeting this transform
            // would mean a cycle, and the loops that climb to the root would then never end.
            for (var t = newParent; ((object?)t) != null; t = t.parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform can't become its own descendant.");
        }
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // World values must be read while the old parent is still linked, because they are
        // computed through it.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var world = World.Current;
        bool wasRoot = ((object?)parent) == null;
        if (!wasRoot) parent!.children.Remove(this);
        parent = newParent;
        if (((object?)newParent) != null)
        {
            newParent.children.Add(this);
            if (wasRoot) world.RemoveRoot(Owner);
            // An object moved under a live parent takes over that parent's scene name; under a
            // template it keeps its own.
            if (!newParent.Owner.isTemplate && !newParent.Owner.IsInTemplate) Owner.Scene = newParent.Owner.Scene;
        }
        else if (!Owner.isTemplate)
        {
            world.AddRoot(Owner);
        }
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = ((object?)parent) == null ? Vector3.One : parent.LossyScale;
            // World scale is the per-axis product up the chain, so dividing by the new parent's
            // gives the local one: world 6 under a parent of 2 stores 3.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Comes last because active state is worked out by climbing the parent links, which must
        // already be the new ones.
        world.RefreshActivation(Owner);
    }

    /// <summary>Links under a parent without any bookkeeping (tree copies and scene building).</summary>
    internal void AttachChildSilently(Transform newParent)
    {
        // The caller must pass a transform that is in no other child list, since nothing is
        // removed from a previous parent or from the world's roots.
        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>
    /// An axis where the parent's scale is zero keeps the world value instead of becoming infinite
    /// or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex => ((object?)parent) == null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (((object?)parent) == null) return;
        // Removing first means the index counts positions among the other siblings: with four
        // children, index 10 is clamped to 3, the last place. Roots are left alone.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>Finds a descendant by a path of child names "a/b/c".</summary>
    public Transform? Find(string path)
    {
        ThrowIfGone();
        Transform? current = this;
        int start = 0;
        while (start <= path.Length && ((object?)current) != null)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            // Empty segments are skipped, so "/a//b/" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.Length == 0) { if (slash < 0) break; start = slash + 1; continue; }
            Transform? next = null;
            var kids = current.children;
            // The first living child with the name wins and the search doesn't backtrack: if that
            // child lacks the next segment, the result is null even when a later namesake has it.
            for (int i = 0; i < kids.Count; i++)
                if (!kids[i].IsDestroyed && part.SequenceEqual(kids[i].Owner.RawName)) { next = kids[i]; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Path of names from the root down to this transform.</summary>
    public string PathFromRoot()
    {
        if (((object?)parent) == null) return Owner.RawName;
        return parent.PathFromRoot() + "/" + Owner.RawName;
    }

    internal void DetachForDestroy()
    {
        // Only the list that holds this transform is changed; its own parent link stays set.
        if (((object?)parent) != null) parent.children.Remove(this);
        else World.Current.RemoveRoot(Owner);
    }
}

/// <summary>Small math helpers.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin would give NaN, so the pitch is
        // pinned to plus or minus 90 degrees there.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Norm(pitch * Rad2Deg), Norm(yaw * Rad2Deg), Norm(roll * Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so -450 first gives -90 and then 270.
    /// </summary>
    private static float Norm(float d) { d %= 360f; return d < 0 ? d + 360f : d; }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>
    /// The factor is clamped, so the result doesn't run past the ends: from 10 to 20 with 1.5 gives
    /// 20.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}
