using System.Numerics;
using Client.Framework;
using Client.Reels;

namespace Client.Content;

/// <summary>
/// A software mouse cursor for a UI root: an arrow of four tiles (the plain arrow, two rings growing around its tip,
/// the plain arrow again) whose sprite animation a press plays once and the next press restarts. While it lives the
/// system cursor is hidden.
/// </summary>
public static class SoftwareCursor
{
    /// <summary>Size of one tile (pixels) and of the cursor on the screen (virtual pixels).</summary>
    public const int Tile = 32;

    public const int Depth = 900;

    public static readonly Color Arrow = Color.FromBytes(255, 246, 214);
    public static readonly Color Edge = Color.FromBytes(28, 10, 40);
    public static readonly Color Ring = Color.FromBytes(236, 190, 84);

    /// <summary>Puts the cursor under <paramref name="uiRoot"/> (a root of <see cref="UiScreen.CreateRoot"/>) and returns it.</summary>
    public static TBCursor Place(SceneObject uiRoot)
    {
        var obj = uiRoot.AddChild("Cursor");
        obj.Layer = uiRoot.Layer;
        var graphic = obj.AddChild("Graphic");
        graphic.Layer = uiRoot.Layer;
        graphic.Transform.LocalScale = new Vector3(Tile, Tile, 1);
        var tiles = graphic.AddComponent<TiledSpriteWidget>();
        tiles.texture = BuildTiles();
        tiles.columns = 4;
        tiles.depth = Depth;
        var animation = graphic.AddComponent<SpriteAnimation>();
        animation.maxFrames = 4;
        animation.animSpeed = 0.2f;
        animation.loop = false;
        animation.Enabled = false;
        var cursor = obj.AddComponent<TBCursor>();
        cursor.graphic = tiles;
        cursor.cursorCamera = uiRoot.GetComponentInChildren<Camera>();
        // The arrow's tip is the tile's top left corner.
        cursor.anchor = new Vector3(Tile / 2f, -Tile / 2f, 0);
        return cursor;
    }

    /// <summary>The four tiles side by side: arrow, arrow with a small ring, arrow with a wide ring, arrow.</summary>
    public static Texture BuildTiles()
    {
        var texture = new Texture(Tile * 4, Tile, "cursor tiles");
        texture.Fill(new Color(0, 0, 0, 0));
        float[] rings = [0f, 7f, 12f, 0f];
        for (int frame = 0; frame < 4; frame++)
        {
            int x0 = frame * Tile;
            for (int y = 0; y < Tile; y++)
            {
                for (int x = 0; x < Tile; x++)
                {
                    if (rings[frame] > 0)
                    {
                        float d = MathF.Sqrt(x * x + y * y);
                        if (MathF.Abs(d - rings[frame]) < 1.5f) texture.SetPixel(x0 + x, y, Ring);
                    }
                    // The arrow: a triangle from the tip down and to the right, with a dark edge.
                    if (y < 22 && x <= y * 0.62f)
                    {
                        bool edge = x == 0 || x >= (int)(y * 0.62f) || y == 21;
                        texture.SetPixel(x0 + x, y, edge ? Edge : Arrow);
                    }
                }
            }
        }
        texture.Apply();
        return texture;
    }
}
