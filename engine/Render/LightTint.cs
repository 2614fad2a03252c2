namespace Engine;

/// <summary>
/// A coloured light over a part of the scene: while enabled, its <see cref="color"/> multiplies the colour (red, green,
/// blue; not alpha) of every renderer and widget below it in the draw list, and so in the window. Nested tints
/// multiply. Without renderers below it, it only keeps its colour.
/// </summary>
public class LightTint : Component
{
    public Color color = Color.White;
    // The world that counts this tint while it is enabled.
    private World? countedIn;

    protected internal override void OnEnable()
    {
        if (countedIn != null) return;
        countedIn = World.Current;
        countedIn.lightTints++;
    }

    protected internal override void OnDisable()
    {
        if (countedIn == null) return;
        countedIn.lightTints--;
        countedIn = null;
    }

    /// <summary>The product of the enabled tints above <paramref name="t"/> (itself included); false when there is none.</summary>
    public static bool Resolve(Transform t, out Color tint)
    {
        tint = Color.White;
        bool any = false;
        for (var x = t; ((object?)x) != null; x = x.Parent)
        {
            var comps = x.Owner.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (((object)comps[i]) is not LightTint l || l.IsDestroyed || !l.IsActiveAndEnabled) continue;
                tint = new Color(tint.r * l.color.r, tint.g * l.color.g, tint.b * l.color.b, 1f);
                any = true;
            }
        }
        return any;
    }
}
