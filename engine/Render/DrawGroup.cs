namespace Engine;

/// <summary>
/// Marks a subtree that one camera draws and picks as a whole: within a camera, everything under a group of a higher
/// <see cref="order"/> draws after (above) and is picked before everything of a lower order, whatever the render
/// queues, depths and distances inside either. Objects under no group are of order 0; the nearest enabled group above
/// an object counts. Dialogs standing over one another use it so that each draws whole and only the top one is hit.
/// </summary>
public sealed class DrawGroup : Component
{
    /// <summary>The largest order; higher values count as this.</summary>
    public const int MaxOrder = 127;

    /// <summary>The group's place, 0 … <see cref="MaxOrder"/>; higher stands above.</summary>
    public int order;

    /// <summary>The order of the nearest enabled group at or above <paramref name="t"/>; 0 when there is none.</summary>
    public static int OrderOf(Transform t)
    {
        for (var x = t; ((object?)x) != null; x = x.Parent)
        {
            var comps = x.Owner.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (((object)comps[i]) is not DrawGroup g || g.IsDestroyed || !g.EnabledRaw) continue;
                return Math.Clamp(g.order, 0, MaxOrder);
            }
        }
        return 0;
    }
}
