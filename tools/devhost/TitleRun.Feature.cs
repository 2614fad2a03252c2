using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Reels;

namespace App;

// --title-feature: the first spin triggers free games (the stand-in's scripted trigger); the feature dialog, the
// first free spin with its label and the feature-wins count are shot in turn, then the run ends.
public sealed partial class TitleRun
{
    /// <summary>Frames after the feature dialog appeared when its shot is taken (it has faded in and pulsed).</summary>
    public const int FeatureDialogShotDelay = 60;

    /// <summary>Frames the reels rest after the first free spin when its shot is taken.</summary>
    public const int FreeSpinShotDelay = 20;

    /// <summary>
    /// Frame time after each shot's moment by which the shot is taken even when its frames have not come round yet:
    /// the dialog starts its closing clip 1 s after it appeared, the next free spin starts by itself at least 0.6 s
    /// after a landing and the count closes 1 s after it ended, so slow frames never shoot what has gone.
    /// </summary>
    public const double FeatureDialogShotLatest = 0.9, FreeSpinShotLatest = 0.3, FeatureWinsShotLatest = 0.3;

    /// <summary>Whether a shot whose moment was frame <paramref name="since"/> is due: its frames passed, or its time.</summary>
    private bool FeatureShotDue(int frame, int since, int frames, double latest)
        => since >= 0 && (frame == since + frames || Time.ElapsedAsDouble >= featureStageTime + latest);

    /// <summary>Frames after the count has ended when the feature-wins shot is taken (before its one-second close).</summary>
    public const int FeatureWinsShotDelay = 10;

    private int featureStage;
    private int featureStageFrame = -1;
    private int freeSpinsSeen;
    private int restingFrames;
    private double featureStageTime, restStartTime;

    /// <summary>One frame of the feature run.</summary>
    private void FeatureShots(int frame, IDefaultGameplay gameplay)
    {
        List<Reelset> reelsets = gameplay.GetReelsets();
        bool resting = reelsets.Count > 0 && !reelsets[0].Spinning() && gameplay.HasProcessedSpin();
        if (firstGenTile && FirstGenFeatureFrame(frame, gameplay)) return;
        switch (featureStage)
        {
            case 0:
                if (featureStageFrame < 0 && TBComponent.InstanceExists<TBFeatureDialog>())
                {
                    featureStageFrame = frame;
                    featureStageTime = Time.ElapsedAsDouble;
                    Log.Info("Feature dialog shown in frame " + frame.ToString(CultureInfo.InvariantCulture) + " with "
                        + TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture) + " free games");
                }
                if (FeatureShotDue(frame, featureStageFrame, FeatureDialogShotDelay, FeatureDialogShotLatest)) Shot("feature-dialog.png", frame);
                return;
            case 1:
                // The first free spin: the reels spin a free game once the feature has started, then land and stay at rest
                // (a reel that starts again before the shot, as in a stop between two runs, waits for the next rest).
                if (freeSpinsSeen == 0 && reelsets.Count > 0 && reelsets[0].Spinning() && TBSharedData.lastSpinType == "free") freeSpinsSeen = 1;
                if (resting && restingFrames == 0) restStartTime = Time.ElapsedAsDouble;
                restingFrames = resting ? restingFrames + 1 : 0;
                // Shot after its frames of rest, or after a short rest in frame time when frames are slow (the next
                // free spin starts by itself soon after a landing).
                if (freeSpinsSeen == 1 && restingFrames > 0
                    && (restingFrames >= FreeSpinShotDelay || Time.ElapsedAsDouble >= restStartTime + FreeSpinShotLatest))
                {
                    freeSpinsSeen = 2;
                    FreeGamesLabel? label = TBComponent.GetInstance<FreeGamesLabel>(false, true);
                    LabelWidget? text = label == null ? null : label.label;
                    Log.Info("Free spin landed: label \"" + (text == null ? "none" : text.text) + "\", multiplier " + MultiplierShown());
                    Shot("free-spin.png", frame);
                }
                return;
            case 2:
                TBFeatureWins? wins = TBComponent.GetInstance<TBFeatureWins>(false);
                if (featureStageFrame < 0 && wins != null && wins.Completed)
                {
                    featureStageFrame = frame;
                    featureStageTime = Time.ElapsedAsDouble;
                    Log.Info("Feature wins counted: " + wins.current.ToString(CultureInfo.InvariantCulture));
                }
                if (FeatureShotDue(frame, featureStageFrame, FeatureWinsShotDelay, FeatureWinsShotLatest)) Shot("feature-wins.png", frame);
                return;
            default:
                landedShot = true;
                host.RequestClose();
                return;
        }
    }

    private void Shot(string file, int frame)
    {
        host.RequestScreenshot(Path.Combine(options.TitleShots!, file));
        Log.Info("Feature shot " + file + " in frame " + frame.ToString(CultureInfo.InvariantCulture));
        featureStage++;
        featureStageFrame = -1;
    }
}
