using System.Numerics;

namespace Client.Content;

/// <summary>
/// The title HUD over a resting cabinet, without a server: the HUD template under a UI root, the session's bet ladder
/// and the player's balance, maximum bet and last win set as a session would set them. The cabinet is the reel
/// window's frame and backdrop (<see cref="BuildCabinet"/>); the HUD goes in the band below it.
/// </summary>
public static class HudDemo
{
    public const string SceneName = "HudDemo";

    /// <summary>The session values the demo shows.</summary>
    public const string Ladder = "1,2,5,10,20,50,100,250";
    public const double Balance = 1234567;
    public const float MaxBet = 2000f, LastWin = 1250f;

    /// <summary>The reel window in virtual pixels (centre x 0).</summary>
    public const float WindowWidth = 800f, WindowHeight = 480f, WindowBottom = -220f;

    public static void Register()
    {
        TitleHud.Register();
        World.Current.Scenes.RegisterBuiltIn(SceneName, Build);
    }

    /// <summary>Builds the scene into the world now.</summary>
    public static void Build()
    {
        PlayerBetLines.server_bets = Ladder;
        TBSharedData.playerMaxBet.Value = MaxBet;
        TBSharedData.instantBalance = true;
        TBSharedData.playerBalance.Value = Balance;
        BuildCabinet();
        SceneObject root = UiScreen.CreateRoot("HUD UI", TitleHud.Layer, 3f);
        SceneObject? hud = TitleHud.Place(root);
        if (hud == null) return;
        TBSharedData.playerWin.Value = LastWin;
    }

    /// <summary>The cabinet behind the HUD: the backdrop, the reel window's frame and its dark glass.</summary>
    public static void BuildCabinet()
    {
        SceneObject root = UiScreen.CreateRoot("Cabinet UI", 4, 0f);
        var cam = root.GetComponentInChildren<Camera>()!;
        cam.clearMode = ClearMode.SolidColor;
        cam.background = Color.FromBytes(30, 12, 44);
        float centreY = WindowBottom + WindowHeight / 2f;
        Bar(root, "Trim", new Vector2(0, centreY), new Vector2(WindowWidth + 28, WindowHeight + 28), TitleHud.PanelLight);
        Bar(root, "Glass", new Vector2(0, centreY), new Vector2(WindowWidth, WindowHeight), Color.FromBytes(14, 6, 22));
    }

    private static void Bar(SceneObject root, string name, Vector2 centre, Vector2 size, Color colour)
    {
        var bar = root.AddChild(name);
        bar.Layer = 4;
        bar.Transform.LocalPosition = new Vector3(centre, 0);
        bar.Transform.LocalScale = new Vector3(size, 1);
        bar.AddComponent<SpriteWidget>().color = colour;
    }
}
