using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a camera draws. Within one camera, renderers draw in order of render queue, then
/// <see cref="depth"/>, then wake order.
/// </summary>
public abstract class Renderer : Component
{
    public int depth;
    public Color color = Color.White;

    public virtual int RenderQueue => 3000;

    /// <summary>Adds this renderer's draw commands for one camera.</summary>
    internal abstract void Collect(RenderList list, Camera camera);

    /// <summary>The screen rectangle of a local-space rectangle centred on the origin.</summary>
    internal static void ScreenCorners(Camera cam, Transform t, Vector2 localSize, Vector2 pivotOffset, Span<Vector2> corners)
    {
        var m = t.LocalToWorld;
        float hx = localSize.X * 0.5f, hy = localSize.Y * 0.5f;
        Span<Vector3> local = stackalloc Vector3[4]
        {
            new(-hx + pivotOffset.X, hy + pivotOffset.Y, 0), new(hx + pivotOffset.X, hy + pivotOffset.Y, 0),
            new(hx + pivotOffset.X, -hy + pivotOffset.Y, 0), new(-hx + pivotOffset.X, -hy + pivotOffset.Y, 0),
        };
        for (int i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreen(Vector3.Transform(local[i], m));
            corners[i] = new Vector2(s.X, s.Y);
        }
    }
}

/// <summary>
/// A picture on a quad: a sprite of an atlas, or a whole texture, or a plain colour when neither is set. The quad is
/// one local unit wide and high, so the transform's scale is the size (in virtual pixels under a UI root).
/// </summary>
public class SpriteWidget : Renderer
{
    public Atlas? atlas;
    public string spriteName = "";
    public Texture? texture;

    public Sprite? CurrentSprite => atlas == null ? null : atlas.Get(spriteName);

    internal override void Collect(RenderList list, Camera camera)
    {
        Texture? tex = texture;
        Rect uv = new(0, 0, 1, 1);
        var sprite = CurrentSprite;
        if (sprite != null)
        {
            tex = sprite.Texture;
            uv = new Rect(sprite.Pixels.x / tex.Width, sprite.Pixels.y / tex.Height, sprite.Pixels.width / tex.Width, sprite.Pixels.height / tex.Height);
        }
        Span<Vector2> c = stackalloc Vector2[4];
        ScreenCorners(camera, Transform, Vector2.One, Vector2.Zero, c);
        list.AddQuad(this, c, tex, uv, color);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line (or lines) of text in the built-in bitmap font. The transform's Y scale is the glyph height; the text is
/// placed by <see cref="align"/> around the object's position.
/// </summary>
public class LabelWidget : Renderer
{
    public string text = "";
    public TextAlign align = TextAlign.Center;
    /// <summary>Extra space between lines, in glyph heights.</summary>
    public float lineSpacing = 0.25f;

    /// <summary>Size of the text in local units (glyph height 1).</summary>
    public Vector2 LocalSize => BitmapFont.Measure(text, 1f, lineSpacing);

    internal override void Collect(RenderList list, Camera camera)
    {
        if (string.IsNullOrEmpty(text)) return;
        var t = Transform;
        var size = BitmapFont.Measure(text, 1f, lineSpacing);
        float scaleY = t.LossyScale.Y;
        var origin = camera.WorldToScreen(t.Position);
        var unit = camera.WorldToScreen(t.Position + new Vector3(0, scaleY, 0));
        float pixelHeight = MathF.Abs(unit.Y - origin.Y);
        float widthPx = size.X * pixelHeight;
        float heightPx = size.Y * pixelHeight;
        float x = align switch { TextAlign.Left => origin.X, TextAlign.Right => origin.X - widthPx, _ => origin.X - widthPx * 0.5f };
        float y = origin.Y - heightPx * 0.5f;
        list.AddText(this, text, new Vector2(x, y), pixelHeight, lineSpacing, align, widthPx, color);
    }
}

/// <summary>A mesh drawn with a material under the object's transform.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public Material? material;

    public override int RenderQueue => material == null ? 2000 : material.RenderQueue;

    internal override void Collect(RenderList list, Camera camera)
    {
        if (mesh == null) return;
        list.AddMesh(this, mesh, material, Transform.LocalToWorld * camera.View * camera.Projection, camera.PixelRect, color);
    }
}

/// <summary>A box that catches the pointer; its centre and size are in local units.</summary>
public class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>The collider's bounding rectangle on the screen for one camera.</summary>
    public Rect ScreenRect(Camera cam)
    {
        var m = Transform.LocalToWorld;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var lp = center + new Vector3((i & 1) == 0 ? -size.X / 2 : size.X / 2, (i & 2) == 0 ? -size.Y / 2 : size.Y / 2, 0);
            var s = cam.WorldToScreen(Vector3.Transform(lp, m));
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
