using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Drawing layer of a reel set: the cell quads and, later, the drawing passes and 3D symbol instances. For now it
/// holds the quads made at creation; drawing, instance keys and the instance bookkeeping do nothing yet.
/// </summary>
public partial class ReelsetRendering : ReelsetCore
{
    /// <summary>The unit cell quad in the local x-y plane, centred on the origin, facing −z, u with +x and v with +y.</summary>
    [NotSetting] public Mesh? defaultMesh;

    /// <summary>The same quad with its triangles also in reversed winding.</summary>
    [NotSetting] public Mesh? defaultMesh2Sides;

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

    /// <summary>Draws the reel set; nothing yet.</summary>
    public virtual void Draw()
    {
    }

    /// <summary>Prepares the keys of the 3D symbol templates; nothing yet.</summary>
    public void InitTemplateKeys()
    {
    }

    /// <summary>Marks every 3D instance free at the start of a frame; nothing yet.</summary>
    public void ResetSymbolAvailability()
    {
    }

    /// <summary>Drops the 3D instances not used in this frame; nothing yet.</summary>
    public void PurgeSymbolInstances()
    {
    }

    /// <summary>Builds the cell quads: the plane of one division each way turned into the x-y plane, and its
    /// two-sided twin.</summary>
    protected void CreateDefaultMeshes()
    {
        Mesh plane = Primitive.CreatePlaneMesh(1f, 1f, 1, 1)!;
        // Euler angles (90°, 180°, 0°), applied about z, then x, then y.
        var turn = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI, MathF.PI / 2f, 0f);
        var turned = new System.Numerics.Vector3[plane.vertices.Length];
        for (int i = 0; i < turned.Length; i++) turned[i] = System.Numerics.Vector3.Transform(plane.vertices[i], turn);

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
        var twoSided = new Mesh(plane.Name) { vertices = (System.Numerics.Vector3[])turned.Clone(), uv = plane.uv, triangles = both };
        twoSided.RecalculateBounds();
        twoSided.RecalculateNormals();
        defaultMesh2Sides = twoSided;
    }
}
