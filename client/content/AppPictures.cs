using Client.Server;

namespace Client.Content;

/// <summary>
/// Pictures supplied with the app: "default_thumb", the player picture shown for a friend or player who has none
/// (a light head-and-shoulders figure on a round dark-violet badge, transparent outside the badge).
/// </summary>
public static class AppPictures
{
    public const int ThumbSize = 64;

    public static void Register() => Resources.Register(TBNetworkPlayer.DefaultThumbResource, () => BuildDefaultThumb());

    /// <summary>Draws the default player picture.</summary>
    public static Texture BuildDefaultThumb()
    {
        var badge = new Color(0.24f, 0.17f, 0.36f, 1f);
        var figure = new Color(0.86f, 0.82f, 0.92f, 1f);
        var clear = new Color(0f, 0f, 0f, 0f);
        var texture = new Texture(ThumbSize, ThumbSize, TBNetworkPlayer.DefaultThumbResource);
        float c = (ThumbSize - 1) / 2f;
        for (int y = 0; y < ThumbSize; y++)
        {
            for (int x = 0; x < ThumbSize; x++)
            {
                float dx = x - c, dy = y - c;
                Color pixel = clear;
                if (dx * dx + dy * dy <= c * c)
                {
                    pixel = badge;
                    // Head: a circle above the middle; shoulders: the top of a wide ellipse at the bottom
                    // (rows counted from the top of the picture).
                    float hx = dx, hy = y - ThumbSize * 0.36f;
                    bool head = hx * hx + hy * hy <= (ThumbSize * 0.17f) * (ThumbSize * 0.17f);
                    float sx = dx / (ThumbSize * 0.36f), sy = (y - ThumbSize * 0.95f) / (ThumbSize * 0.36f);
                    bool shoulders = sx * sx + sy * sy <= 1f;
                    if (head || shoulders) pixel = figure;
                }
                texture.SetPixel(x, y, pixel);
            }
        }
        texture.Apply();
        return texture;
    }
}
