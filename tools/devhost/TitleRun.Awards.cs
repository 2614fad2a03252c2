using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Client.Server;
using Engine;
using Standin.Endpoints;

namespace App;

// --title-awards: once the first spin has landed the run shoots the HUD (DIR/awards-hud.png), presses its AWARDS button
// (DIR/awards.png of the list),
// closes the list, plays a record spin whose "new high score" event the in-process stand-in sends (with another
// server the event is taken as the server would send it) (DIR/highscore.png of the popup), and ends.
public sealed partial class TitleRun
{
    /// <summary>Frames after a screen appeared when its shot is taken (its fade has ended).</summary>
    public const int AwardsShotDelay = 45;

    private int awardsStep;
    private int awardsStepFrame;
    private SceneObject? awardsButton;

    private void AwardsScreenShots(int frame, IDefaultGameplay gameplay)
    {
        switch (awardsStep)
        {
            case 0:
                List<Reelset> reelsets = gameplay.GetReelsets();
                if (reelsets.Count == 0 || reelsets[0].Spinning() || !gameplay.HasProcessedSpin()) return;
                awardsButton = SceneObject.Find(Client.Content.TitleAwardsHud.ButtonPath);
                if (awardsButton == null)
                {
                    Log.Error("--title-awards: the title has no " + Client.Content.TitleAwardsHud.ButtonPath);
                    landedShot = true;
                    host.RequestClose();
                    return;
                }
                host.RequestScreenshot(Path.Combine(options.TitleShots!, "awards-hud.png"));
                AwardsNext(frame);
                return;
            case 1:
                if (frame < awardsStepFrame + 2 || awardsButton == null) return;
                PlayerAwards? count = TBComponent.GetInstance<PlayerAwards>(false, true);
                Log.Info("Awards count shown: " + (count == null || count.valueLabel == null ? "" : count.valueLabel.text));
                // The button is pressed with the pointer, as a player taps it.
                float k = Device.ScreenHeight / 768f;
                host.InjectClick(Device.ScreenWidth / 2f + Client.Content.TitleAwardsHud.X * k,
                    Device.ScreenHeight / 2f - Client.Content.TitleAwardsHud.ButtonY * k, frame + 1);
                AwardsNext(frame);
                return;
            case 2:
                TBAwardsDialog? list = TBComponent.GetInstance<TBAwardsDialog>(false, true);
                if (list == null) { awardsStepFrame = frame; return; }
                if (frame < awardsStepFrame + AwardsShotDelay) return;
                Log.Info("Awards list shown: " + list.awardItemList.Count.ToString(CultureInfo.InvariantCulture) + " rows");
                host.RequestScreenshot(Path.Combine(options.TitleShots!, "awards.png"));
                AwardsNext(frame);
                return;
            case 3:
                if (frame < awardsStepFrame + 2) return;
                TBAwardsDialog? open = TBComponent.GetInstance<TBAwardsDialog>(false, true);
                if (open != null) open.ReleaseWithTransition<Client.Shell.TBFadeTransition>();
                AwardsNext(frame);
                return;
            case 4:
                if (TBComponent.InstanceExists<TBAwardsDialog>() || frame < awardsStepFrame + 30) return;
                if (standin != null)
                {
                    // The in-process stand-in sends the event itself: with its limits lowered the next win is a record.
                    BaseSpinReelset? button = TBComponent.GetInstance<BaseSpinReelset>(false, true);
                    if (button == null || !button.AllowSpin()) return;
                    HighScoreRules rules = HighScoreRules.For(standin);
                    rules.MinimumWin = 0;
                    rules.BetMultiple = 0;
                    GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.Win());
                    Log.Info("Record spin for the stand-in's new high score");
                    button.Spin();
                    AwardsNext(frame);
                    return;
                }
                float best = MathF.Max(TBSharedData.highestScore, 0f) + 123456.7f;
                TBNewHighscore.HandleEvent(new TBNetworkCore.EventData
                {
                    @event = TBNewHighscore.NewHighScoreEvent,
                    created_time = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow()),
                    data = "{\"new_high_score\": " + best.ToString(CultureInfo.InvariantCulture) + "}",
                });
                AwardsNext(frame);
                return;
            case 5:
                TBNewHighscore? popup = TBComponent.GetInstance<TBNewHighscore>(false, true);
                if (popup == null) { awardsStepFrame = frame; return; }
                if (frame < awardsStepFrame + AwardsShotDelay) return;
                Log.Info("High-score popup shown: " + (popup.scoreLabel == null ? "" : popup.scoreLabel.text));
                host.RequestScreenshot(Path.Combine(options.TitleShots!, "highscore.png"));
                AwardsNext(frame);
                return;
            default:
                if (frame < awardsStepFrame + 2) return;
                landedShot = true;
                host.RequestClose();
                return;
        }
    }

    private void AwardsNext(int frame)
    {
        awardsStep++;
        awardsStepFrame = frame;
    }
}
