using System.Globalization;
using Client.Framework;

namespace Client.Reels;

/// <summary>Marks a group of side buttons under a line set's button row.</summary>
public class PaylineButtons : Component
{
}

/// <summary>
/// A side button of a payline, on an object named by the line's 1-based number. Outside free games a press lights
/// that line on every idle reel set whose active line set owns the button's row (the button's grandparent).
/// </summary>
public class PaylineButton : Component
{
    /// <summary>The press, sent by the UI toolkit.</summary>
    public void OnClick()
    {
        if (TBSharedData.freeGames > 0) return;
        string name = SceneObject.Name;
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1)
        {
            Log.Warning("Payline button '" + name + "' is not named by a line number; the press is ignored", this);
            return;
        }
        Transform? group = Transform.Parent;
        Transform? row = group == null ? null : group.Parent;
        if (row == null) return;
        var fetch = TBCore.GetAllReelsets;
        if (fetch == null) return;
        SceneObject rowObject = row.SceneObject;
        int id = number - 1;
        TBCore.ForEachReelset(fetch(), r =>
        {
            PaylineManager? lines = r.paylines;
            PaylineConfig? config = lines == null ? null : lines.CurrentConfig;
            if (config == null || config.PaylineButtons == null || config.PaylineButtons != rowObject) return true;
            if (r.Spinning()) return true;
            PaylineAnimator? animator = r.GetComponent<PaylineAnimator>();
            if (animator != null) animator.StopPaylineAnimation();
            r.TerminateAnimations(true);
            r.HighlightPayline(id);
            return true;
        });
    }
}
