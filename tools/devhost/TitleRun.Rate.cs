using System.Globalization;
using Client.Framework;
using Client.Social;

namespace App;

// With --title-rate: after a big win the rate prompt comes up under its overlay; once the overlay has gone and the
// prompt's content shows, DIR/rate.png is written, and the run does not end before that shot.
public sealed partial class TitleRun
{
    /// <summary>Frames after the prompt's content showed when its shot is taken.</summary>
    public const int RateShotDelay = 20;

    private int rateFrame = -1;
    private bool rateShot;
    private bool rateLogged;
    private int rateShotWait;

    /// <summary>
    /// True while the rate shot is still due (asked for, and the first spin's big win has been seen) or has been asked
    /// of the window but not yet written.
    /// </summary>
    private bool RateShotPending => options.TitleRate && bigWinFrame >= 0 && (!rateShot || rateShotWait > 0);

    private void RateShot(int frame)
    {
        if (!options.TitleRate || options.TitleShots == null) return;
        if (rateShot)
        {
            if (rateShotWait > 0) rateShotWait--;
            return;
        }
        TBRatevo? prompt = TBComponent.GetInstance<TBRatevo>(false);
        if (prompt == null) return;
        if (!rateLogged)
        {
            rateLogged = true;
            Log.Info("Rate prompt made in frame " + frame.ToString(CultureInfo.InvariantCulture));
        }
        bool shown = prompt.Transform.ChildCount > 0 && prompt.Transform.GetChild(0).SceneObject.ActiveSelf;
        if (!shown)
        {
            rateFrame = -1;
            return;
        }
        if (rateFrame < 0)
        {
            rateFrame = frame;
            return;
        }
        if (frame < rateFrame + RateShotDelay) return;
        Log.Info("Rate prompt shown since frame " + rateFrame.ToString(CultureInfo.InvariantCulture));
        rateShot = true;
        rateShotWait = 2;
        host.RequestScreenshot(Path.Combine(options.TitleShots, "rate.png"));
    }
}
