using System.Numerics;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// Drawing of the win boxes and line segments, the last pass of the reel set's draw every frame, by direct mesh
// submission (no scene object per box or segment), and the per-step pulse that makes lines blink.
public partial class ReelsetPaylines
{
    /// <summary>Degrees per radian, as the segment angles use it.</summary>
    public const float RadToDeg = 57.29578f;

    /// <summary>Thickness of a level box-look segment, and of a sloped one, in rows.</summary>
    public const float LevelLineThickness = 0.05f, SlopedLineThickness = 0.025f;

    /// <summary>The layer of lines: the animation layer when used, else the no-clip layer when used, else the reel
    /// set's own.</summary>
    public int PaylineLineLayer => useAnimLayer ? animLayer : useNoClipLayer ? noClipLayer : SceneObject.Layer;

    /// <summary>The layer of boxes: the no-clip layer when used, else the reel set's own.</summary>
    public int PaylineBoxLayer => useNoClipLayer ? noClipLayer : SceneObject.Layer;

    /// <summary>
    /// One pulse step, only with a container of line objects or in the no-box look: the frame moves by the step times
    /// the direction; leaving 0 … max it turns back and is clamped. Lines are hidden while the frame is at or above
    /// 0.5; a direction of 0 holds the frame.
    /// </summary>
    public void UpdatePaylineBoxes()
    {
        if (paylinesContainer == null && !drawPayLineNoBox) return;
        paylineLineFrame += ALPHA_STEP * paylineAnimDirection;
        if (paylineLineFrame > ALPHA_MAX || paylineLineFrame < 0f)
        {
            paylineAnimDirection = -paylineAnimDirection;
            paylineLineFrame = MathF.Max(0f, MathF.Min(paylineLineFrame, ALPHA_MAX));
        }
    }

    /// <summary>The vertical offset in rows of generated lines on a reel; 0 beyond the list.</summary>
    public float GetPaylineLineBias(int i)
    {
        List<float>? bias = paylineLineBias;
        return bias == null || i < 0 || i >= bias.Count ? 0f : bias[i];
    }

    /// <summary>
    /// Submits the boxes and segments of the shown lines. In the box look each box is drawn over its cell like a cell
    /// back, and each segment as the cell quad turned and stretched across the gap between its two cells (level ones
    /// twice as thick as sloped ones). With a container of line objects its objects follow the pulse instead; in the
    /// generated-line look each line's cached mesh is drawn.
    /// </summary>
    public void DrawPaylineBoxes()
    {
        SceneObject? container = paylinesContainer;
        if (container != null)
        {
            DrawPaylineContainer(container);
            return;
        }
        if (drawPayLineNoBox)
        {
            DrawGeneratedLines();
            return;
        }
        Mesh? mesh = doubleSided ? defaultMesh2Sides : defaultMesh;
        if (mesh == null) return;
        int n = reels.Count;
        int boxLayer = PaylineBoxLayer;
        for (int i = 0; i < paylineBoxes.Count && i < n; i++)
        {
            PaylineBox box = paylineBoxes[i];
            ReelData reel = reels[i];
            if (reel.Height == 0) continue;
            DrawSymbolMesh(mesh, box.material, (maxVisibleSymbols - reel.visibleSymbols) * 0.5f, i, box.symbolID, boxLayer, 1,
                baseScale, baseOffset, null, 0f, false);
        }
        if (n < 2) return;
        Vector3 b = mesh.bounds.Size;
        int lineLayer = PaylineLineLayer;
        int reelIndex = 0;
        for (int s = 0; s < paylineLines.Count; s++)
        {
            PaylineLine segment = paylineLines[s];
            // Each line's segments start again on the first reel.
            if (s > 0 && paylineLines[s - 1].id != segment.id) reelIndex = 0;
            int i = reelIndex;
            reelIndex++;
            if (i >= n - 1 || segment.material == null) continue;
            ReelData left = reels[i], right = reels[i + 1];
            float ys = (maxVisibleSymbols - left.visibleSymbols) * 0.5f + segment.source;
            float yd = (maxVisibleSymbols - right.visibleSymbols) * 0.5f + segment.destination;
            float dx = right.symbolOffset.X - left.symbolOffset.X + reelGap * symbolWidth;
            float dy = (yd - ys) * symbolHeight;
            float angle = MathF.Atan2(dy, dx) * RadToDeg;
            float length = MathF.Sqrt(dx * dx + dy * dy);
            var position = new Vector3((left.symbolOffset.X + right.symbolOffset.X) * 0.5f + (i + 0.5f) * symbolWidth,
                (ys + yd) * 0.5f * symbolHeight, 0f);
            float t = angle == 0f ? LevelLineThickness : SlopedLineThickness;
            Matrix4x4 place = Matrix4x4.CreateScale(length / b.X, t * symbolHeight / b.Y, 1f)
                * Matrix4x4.CreateRotationZ(angle / RadToDeg)
                * Matrix4x4.CreateTranslation(position);
            Graphics.DrawMesh(mesh, place * offsetSymbolMatrix, segment.material, lineLayer);
        }
    }
}
