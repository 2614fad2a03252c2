namespace Client.Framework;

/// <summary>
/// Stretches the box collider of its object over the whole virtual screen (1024 x 768, from (0, 0) to
/// (1024, -768) of the parent's space) so that touches behind a modal dialog are caught.
/// </summary>
public class TBModal : Component
{
    protected override void OnFrame()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        var t = Transform;
        var p = t.LocalPosition;
        var s = t.LocalScale;
        if (s.X == 0 || s.Y == 0) return;
        box.center = new System.Numerics.Vector3((512f - p.X) / s.X, (-384f - p.Y) / s.Y, box.center.Z);
        box.size = new System.Numerics.Vector3(1024f / s.X, 768f / s.Y, box.size.Z);
    }
}
