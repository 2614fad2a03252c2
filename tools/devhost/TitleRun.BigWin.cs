using System.Globalization;
using Client.Framework;
using Client.Gameplay;

namespace App;

// With --title-shots: when a big-win overlay shows, DIR/bigwin.png is written once its banner has popped in, and the
// run does not end before that shot.
public sealed partial class TitleRun
{
    /// <summary>Frames after the overlay appeared when the big-win shot is taken (its banner stands).</summary>
    public const int BigWinShotDelay = 40;

    private int bigWinFrame = -1;
    private double bigWinAt;
    private bool bigWinShot;

    /// <summary>True while a big-win shot is still due (the run waits for it).</summary>
    private bool BigWinShotPending => bigWinFrame >= 0 && !bigWinShot;

    private void BigWinShot(int frame)
    {
        if (bigWinShot || options.TitleShots == null) return;
        if (bigWinFrame < 0)
        {
            TBWinEffect? overlay = TBComponent.GetInstance<TBWinEffect>(false);
            if (overlay == null) return;
            bigWinFrame = frame;
            bigWinAt = Time.ElapsedAsDouble;
            Log.Info("Big-win overlay " + overlay.GetType().Name + " shown in frame " + frame.ToString(CultureInfo.InvariantCulture)
                + " for a win of " + overlay.currentWin.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The overlay lives for its own time: the delay is the game's time (its frames at 60 a second), so that a
        // slow machine's longer frames do not carry the shot past it.
        if (!GameTimePassed(bigWinAt, BigWinShotDelay)) return;
        bigWinShot = true;
        host.RequestScreenshot(Path.Combine(options.TitleShots, "bigwin.png"));
    }
}
