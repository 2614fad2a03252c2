using System.Numerics;
using Client.Reels;
using Engine;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>Where the payout panel stands under the reels.</summary>
    public const float PanelY = -262f;

    /// <summary>
    /// The side buttons on both sides of the reels and the payout panel under them (the titles' shared content), on
    /// a UI root of their own.
    /// </summary>
    public static void BuildPaylineButtons(Reelset reelset, ReelArt art)
    {
        float x = WindowWidth / 2f + 14f + PaylineButtonsContent.ButtonWidth / 2f + 6f;
        var layout = new PaylineButtonsLayout([("Left", -x), ("Right", x)], WindowBottom + WindowHeight - PaylineButtonsContent.ButtonHeight * 0.5f,
            WindowHeight, new Vector2(0f, PanelY));
        PaylineButtonsContent.Build(reelset, art, layout, UiScreen.CreateRoot("Payline UI", 5, 3f));
    }
}
