using System.Globalization;
using Client.Framework;
using Client.Progression;
using Standin;
using Standin.Endpoints;

namespace App;

// --title-award: the stand-in's first spin of the title is the one its spin-count award names; once the award's
// toast and glow stand the run writes DIR/award.png, once they have gone DIR/award-gone.png, and ends.
public sealed partial class TitleRun
{
    /// <summary>Frames after the toast appeared when the award shot is taken (its glow has turned a little).</summary>
    public const int AwardShotDelay = 40;

    private int awardFrame = -1;
    private double awardAt;

    /// <summary>
    /// Makes the stand-in's next spin of the title the one its spin-count award names (the player's earlier spins are
    /// counted as played) and a spin without a win, so the toast stands over a quiet title.
    /// </summary>
    private static void ScriptAward(StandinServer standin, string key)
    {
        var manifest = GamesTitles.BuiltIn.Manifests.Find(key);
        var award = manifest?.Awards?.Find(a => a.Rule.Kind == "spin");
        string? player = standin.Sessions.All().LastOrDefault(s => s.PlayerId != null)?.PlayerId;
        if (award == null || player == null)
        {
            Log.Error("--title-award: " + key + " has no spin award, or no player is logged in");
            return;
        }
        AwardRules.For(standin).SetSpinsPlayed(player, key, award.Rule.Spin - 1);
        GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.Loss());
        Log.Info("The stand-in's next spin of " + key + " wins the award \"" + award.Name + "\"");
    }

    /// <summary>Frames after the toast went when the second shot is taken.</summary>
    public const int AfterAwardShotDelay = 30;

    private int awardGoneFrame = -1;
    private bool awardShot;

    /// <summary>
    /// DIR/award.png once the award toast has stood a while, DIR/award-gone.png once it has gone (the same view
    /// without it and its glow), then the end.
    /// </summary>
    private void AwardShot(int frame)
    {
        if (landedShot)
        {
            host.RequestClose();
            return;
        }
        TBAward? toast = TBComponent.GetInstance<TBAward>(false, true);
        if (awardFrame < 0 && toast != null)
        {
            awardFrame = frame;
            awardAt = Time.ElapsedAsDouble;
            Log.Info("Award toast \"" + toast.shownKey + "\" shown in frame " + frame.ToString(CultureInfo.InvariantCulture)
                + ": " + LabelText(toast, TBAward.LabelChild) + " / " + LabelText(toast, TBAward.CoinBonusChild).Replace("\n", " ", StringComparison.Ordinal));
        }
        if (awardFrame < 0) return;
        if (!awardShot)
        {
            // The toast stands for its own time: the delay is the game's.
            if (!GameTimePassed(awardAt, AwardShotDelay)) return;
            awardShot = true;
            host.RequestScreenshot(Path.Combine(options.TitleShots!, "award.png"));
            return;
        }
        if (awardGoneFrame < 0)
        {
            if (toast != null || TBAward.QueuedAwards > 0 || TBComponent.InstanceExists<TBBling>()) return;
            awardGoneFrame = frame;
            Log.Info("Award toast gone in frame " + frame.ToString(CultureInfo.InvariantCulture));
        }
        if (frame < awardGoneFrame + AfterAwardShotDelay) return;
        landedShot = true;
        host.RequestScreenshot(Path.Combine(options.TitleShots!, "award-gone.png"));
    }

    private static string LabelText(TBAward toast, string child)
    {
        Transform? t = toast.Transform.Find(child);
        LabelWidget? label = t == null ? null : t.SceneObject.GetComponent<LabelWidget>();
        return label == null ? "" : label.text;
    }
}
