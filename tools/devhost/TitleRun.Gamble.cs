using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Standin.Endpoints;

namespace App;

// --title-gamble: after the landed shot the win is gambled twice through the gamble button and the screen's choices,
// and the screen is shot with its second card turned and both draws in its history.
public sealed partial class TitleRun
{
    /// <summary>
    /// Frames the second card is given to turn once its draw has been settled, before the shot. The screen turns
    /// the card face down again a second after the settling, so the shot waits for the settling itself (the draw in
    /// the history and the win applied), never for a count of frames from the choice: a slow reply or slow frames
    /// would otherwise shoot the card before it turned or after it went face down again.
    /// </summary>
    public const int GambleShotDelay = 3;

    /// <summary>Frames the screen is given to fade in before the first choice.</summary>
    public const int GambleOpenDelay = 30;

    private int gambleStage;
    private int gambleStageFrame;

    /// <summary>One frame of the gamble run; true once the gamble shot is written.</summary>
    private bool GambleShown(int frame)
    {
        TBGamble? screen = TBComponent.GetInstance<TBGamble>(false);
        switch (gambleStage)
        {
            case 0:
                if (standin != null)
                {
                    GambleSettings settings = GambleEndpoints.Settings(standin);
                    settings.ScriptedCards.Enqueue("D");
                    settings.ScriptedCards.Enqueue("C");
                }
                TBComponent? button = TBComponent.GetInstance("TBPlayGamble");
                if (button == null)
                {
                    Log.Error("--title-gamble: the title has no gamble button");
                    return true;
                }
                Log.Info("Gambling the win of " + TBSharedData.playerWin.Value.ToString(CultureInfo.InvariantCulture));
                button.SendMessage("OnClick");
                Next(frame);
                return false;
            case 1:
                if (screen == null)
                {
                    if (frame > gambleStageFrame + 120)
                    {
                        Log.Error("--title-gamble: the gamble screen did not open");
                        return true;
                    }
                    return false;
                }
                if (frame < gambleStageFrame + GambleOpenDelay || screen.alreadySelected) return false;
                Choose(screen, "Red");
                Next(frame);
                return false;
            case 2:
                if (screen == null) return Gone();
                if (TBGamble.gambleHistory.Count < 1 || screen.alreadySelected) return false;
                Choose(screen, "Clubs");
                Next(frame);
                return false;
            case 3:
                if (screen == null) return Gone();
                if (TBGamble.gambleHistory.Count < 2 || TBGamble.winsInARow < 2 || CardTurning(screen))
                {
                    gambleStageFrame = frame;
                    return false;
                }
                if (frame < gambleStageFrame + GambleShotDelay) return false;
                host.RequestScreenshot(Path.Combine(options.TitleShots!, "gamble.png"));
                var history = new List<string>();
                for (int i = 0; TBGamble.gambleHistory.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out string? letter); i++) history.Add(letter);
                Log.Info("Gamble shown: win " + TBSharedData.playerWin.Value.ToString(CultureInfo.InvariantCulture)
                    + ", history " + string.Join(",", history) + ", card " + (TBGamble.gambleCard ?? "none"));
                Next(frame);
                return false;
            default:
                return true;
        }
    }

    private void Next(int frame)
    {
        gambleStage++;
        gambleStageFrame = frame;
    }

    /// <summary>Whether the drawn card is still face down or its turn has not reached its end (the clip holds its last frame).</summary>
    private static bool CardTurning(TBGamble screen)
    {
        Transform? result = screen.Transform.Find("Card/Result");
        if (result != null && !result.SceneObject.ActiveSelf) return true;
        Transform? card = screen.Transform.Find("Card");
        var clip = card == null ? null : card.SceneObject.GetComponent<ClipAnimator>();
        return clip != null && clip.States.Count > 0 && clip.States[0].NormalizedTime < 1f;
    }

    private static bool Gone()
    {
        Log.Error("--title-gamble: the gamble screen closed before its shot");
        return true;
    }

    private static void Choose(TBGamble screen, string hotspot)
    {
        Transform? choice = screen.Transform.Find("Hotspots/" + hotspot);
        if (choice != null) choice.SceneObject.SendMessage("OnClick");
    }
}
