using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Reels;
using Client.Gameplay;
using Client.Progression;

namespace Client.Content;

/// <summary>
/// The title HUD over the reel demo, without a server: the reel demo's cabinet and reels (<see cref="ReelDemo"/>), the
/// HUD template under a UI root above them in place of the demo's title line, the demo's reel set listed as the
/// title's, and the session's bet ladder and the player's balance, maximum bet and last win set as a session would
/// set them, with a jackpot meter of the title's jackpot value. While the demo's reels spin the bet keys are inactive and the spin button reads "STOP".
/// </summary>
public static class HudDemo
{
    public const string SceneName = "HudDemo";

    /// <summary>The session values the demo shows.</summary>
    public const string Ladder = "1,2,5,10,20,50,100,250";
    public const double Balance = 1234567;
    public const float MaxBet = 2000f, LastWin = 1250f;

    /// <summary>The title's jackpot the meter shows.</summary>
    public const double JackpotValue = 512345;

    /// <summary>Depth of the HUD's camera: above the demo's cabinet UI.</summary>
    public const float HudDepth = 3f;

    /// <summary>Registers the scene; <paramref name="stops"/> are the reels' landing stops ("13,0,10,4,6"), none: random.</summary>
    public static void Register(string? stops, float interval = ReelDemoDriver.DefaultInterval)
    {
        TitleHud.Register();
        AppPictures.Register();
        PlayerCardContent.Register();
        // The jackpot dialogs the demo can open are data templates: their types, the dialog art, the logos.
        ClientContentTypes.Register();
        DialogTemplates.Register();
        JackpotContent.Register();
        World.Current.Scenes.RegisterBuiltIn(SceneName, () => Build(stops, interval));
    }

    /// <summary>Builds the scene into the world now; returns the demo's reel set.</summary>
    public static Reelset Build(string? stops, float interval = ReelDemoDriver.DefaultInterval)
    {
        PlayerBetLines.server_bets = Ladder;
        TBSharedData.playerMaxBet.Value = MaxBet;
        TBSharedData.instantBalance = true;
        TBSharedData.playerBalance.Value = Balance;
        Reelset reelset = ReelDemo.Build(stops, interval);
        var reelsets = new List<Reelset> { reelset };
        TBSharedData.GetAllReelsets = () => reelsets;

        // The HUD's band takes the place of the demo's title line.
        SceneObject? title = SceneObject.Find("Cabinet UI/Title");
        if (title != null) title.SetActive(false);

        SceneObject root = UiScreen.CreateRoot("HUD UI", TitleHud.Layer, HudDepth);
        // The title's dialogs go under the HUD's root.
        root.Tag = "RuntimeUI";
        SceneObject? hud = TitleHud.Place(root);
        ShowLevel();
        var jackpot = new TBNetworkCore.JackpotData { ["balance"] = JackpotValue.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) };
        JackpotCredits.jackpots[ReelDemo.TitleKey] = jackpot;
        if (hud != null) TitleHud.PlaceJackpotMeter(hud, ReelDemo.TitleKey);
        TBSharedData.playerWin.Value = LastWin;
        return reelset;
    }

    /// <summary>The level the demo's experience bar shows: 620 of the 1000 points of SAPPHIRE 7, with a notice.</summary>
    private static void ShowLevel()
    {
        TBSharedData.nextLevelID = 18;
        TBSharedData.currentLevel.Value = "SAPPHIRE 7";
        TBSharedData.nextLevel.Value = "SAPPHIRE 8";
        TBSharedData.pointsNeeded.Value = 1000;
        TBSharedData.currentPoints.Value = 620;
        var bar = TBComponent.GetInstance<TBPlayerProgress>(false);
        if (bar != null) bar.SetProgressText("380 POINTS TO SAPPHIRE 8");
    }
}
