using System.Numerics;
using Client.Reels;

namespace Client.Content;

/// <summary>How the reel demo draws its winning lines.</summary>
public enum ReelDemoLook
{
    /// <summary>Boxes over the cells joined by short segments, as the title itself draws them.</summary>
    Box,

    /// <summary>Generated line meshes without boxes, in a bright line material of the demo's own.</summary>
    Lines,

    /// <summary>A container with one ready-made "Line_n" object per line (a strip of bars), blinking with the pulse.</summary>
    Container,
}

public static partial class ReelDemo
{
    /// <summary>The option words of the looks.</summary>
    public static readonly string[] LookNames = ["box", "lines", "container"];

    /// <summary>Render queue of the demo's own line art, above the cells.</summary>
    public const int LineArtQueue = ReelArt.PaylineQueue;

    /// <summary>Half the thickness of the demo's generated lines, in rows.</summary>
    public const float DemoLineHeight = 0.04f;

    /// <summary>Switches a dressed reel set to a look; the box look changes nothing.</summary>
    public static void ApplyLook(Reelset reelset, ReelDemoLook look)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        switch (look)
        {
            case ReelDemoLook.Lines:
                reelset.drawPayLineNoBox = true;
                reelset.paylineLineHeight = DemoLineHeight;
                reelset.paylineLine = GlowLine();
                break;
            case ReelDemoLook.Container:
                reelset.paylinesContainer = BuildLineObjects(reelset);
                break;
        }
    }

    /// <summary>A bright line: opaque white along the middle, fading to clear at both edges; the line's colour
    /// tints it.</summary>
    public static Material GlowLine()
    {
        var texture = new Texture(4, 16, "glow line");
        for (int y = 0; y < texture.Height; y++)
        {
            float d = MathF.Abs((y + 0.5f) / texture.Height - 0.5f) * 2f;
            float alpha = d < 0.5f ? 1f : 1f - (d - 0.5f) * 2f;
            Color c = d < 0.25f ? new Color(1f, 1f, 1f, 1f) : new Color(0.9f, 0.9f, 0.9f, alpha);
            for (int x = 0; x < texture.Width; x++) texture.SetPixel(x, y, c);
        }
        texture.Apply();
        return new Material("glow line") { Shader = "transparent", RenderQueue = LineArtQueue, Color = Color.White, MainTexture = texture };
    }

    /// <summary>
    /// The container of line objects: per line of the active set a "Line_" + number object, hidden, holding one bar
    /// per pair of neighbouring reels from cell centre to cell centre, in the line's colour.
    /// </summary>
    public static SceneObject BuildLineObjects(Reelset reelset)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        SceneObject container = reelset.SceneObject.AddChild("Lines");
        container.Layer = reelset.useNoClipLayer ? reelset.noClipLayer : reelset.SceneObject.Layer;
        // Looked up here: the reel set links its line manager only when it wakes.
        PaylineManager? manager = reelset.GetComponent<PaylineManager>();
        PaylineConfig? config = manager == null ? null : manager.CurrentConfig;
        if (config == null) return container;
        // The bars are seen from either side whatever the backend's winding.
        Mesh quad = Mesh.Quad();
        quad.triangles = [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3];
        float h = reelset.symbolHeight;
        int reels = reelset.reels.Count;
        for (int id = 0; id < config.paylines.Count; id++)
        {
            PaylineData? line = config.GetPaylineData(id);
            if (line == null || line.elements.Count == 0) continue;
            SceneObject obj = container.AddChild("Line_" + (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            obj.Layer = container.Layer;
            var material = new Material("line object " + (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Shader = "transparent",
                RenderQueue = LineArtQueue + 2,
                Color = line.color,
            };
            int last = line.elements.Count - 1;
            for (int r = 0; r + 1 < reels; r++)
            {
                Vector2 a = Centre(reelset, r, line.elements[Math.Min(r, last)]);
                Vector2 b = Centre(reelset, r + 1, line.elements[Math.Min(r + 1, last)]);
                Vector2 d = b - a;
                SceneObject bar = obj.AddChild("Bar");
                bar.Layer = obj.Layer;
                bar.Transform.LocalPosition = new Vector3((a + b) * 0.5f, -0.5f);
                bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
                bar.Transform.LocalScale = new Vector3(d.Length() + 0.06f * h, 0.06f * h, 1f);
                MeshRenderer renderer = bar.AddComponent<MeshRenderer>();
                renderer.mesh = quad;
                renderer.material = material;
            }
            obj.SetActive(false);
        }
        return container;
    }

    // The centre of a cell at a 1-based visible row from the top, in the reel set's local units.
    private static Vector2 Centre(Reelset reelset, int reel, int row)
    {
        var data = reelset.reels[reel];
        int fromBottom = data.visibleSymbols - Math.Min(data.visibleSymbols, row);
        float y = ((reelset.maxVisibleSymbols - data.visibleSymbols) * 0.5f + fromBottom + 0.5f) * reelset.symbolHeight;
        float x = data.symbolOffset.X + (reel + 0.5f) * reelset.symbolWidth;
        return new Vector2(x, y);
    }
}
