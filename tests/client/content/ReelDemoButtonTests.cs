/*
 * Follows the link between a winning line, its two side buttons and the payout panel in the reel
 * demo. Both tests build the demo on the recorded stops and run frames until the reels have landed
 * and a line is being shown. One then reads which line the animator shows and expects its buttons
 * and the panel to agree. The other presses a button and expects the display to give way to that
 * button's line.
 */
using Client.Content;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Content;

/// <summary>Tessove's side buttons and payout panel on the recorded reply (its lines 3 and 9 win).</summary>
public class ReelDemoButtonTests
{
    /// <summary>
    /// True only if the line has exactly two buttons and both play the button clip at speed 1; a
    /// clip that plays at another speed does not count as pulsing.
    /// </summary>
    private static bool Pulsing(PaylineAnimator animator, string line)
    {
        List<Transform> buttons = animator.GetPaylineButtons(line);
        return buttons.Count == 2 && buttons.All(b => b.SceneObject.GetComponent<ClipAnimator>()!.IsPlayingClip(PaylineAnimator.ButtonClip)
            && b.SceneObject.GetComponent<ClipAnimator>()![PaylineAnimator.ButtonClip]!.Speed == 1f);
    }

    [Fact]
    public void The_shown_lines_buttons_pulse_and_the_panel_names_its_win()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.ReplyStops);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        PaylineAnimator animator = reelset.GetComponent<PaylineAnimator>()!;
        TBPaylinePayout panel = animator.paylinePayout!;
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(["Left", "Right"], animator.GetPaylineButtons("1").Select(b => b.Parent!.SceneObject.Name));
        Assert.True(host.RunUntil(() => driver.Landed && driver.WinsShown && animator.currentPayline >= 0, 3000), "the wins did not show");
        // Two steps lead to the name: currentPayline is an index into validPaylines, whose entry
        // is a zero-based payline. Entry 2 is thus line "3", with the sprite "line3". The wait for
        // currentPayline >= 0 must come first, or the index would be invalid.
        string shown = (animator.validPaylines[animator.currentPayline] + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PaylineData line = reelset.paylines!.CurrentConfig!.paylines[animator.validPaylines[animator.currentPayline]];
        Assert.True(Pulsing(animator, shown), "line " + shown + " does not pulse");
        Assert.False(Pulsing(animator, "1"));
        Assert.Equal((true, "line" + shown, line.SymbolCount + "x", line.SymbolID), (panel.SceneObject.ActiveSelf,
            panel.paylineSprite!.spriteName, panel.countLabel!.text, panel.SymbolID));
        Assert.StartsWith("=", panel.totalLabel!.text);
    }

    [Fact]
    public void A_press_on_a_side_button_stops_the_cycle_and_lights_its_line()
    {
        using var host = new HeadlessHost();
        Reelset reelset = ReelDemo.Build(ReelDemo.ReplyStops);
        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        PaylineAnimator animator = reelset.GetComponent<PaylineAnimator>()!;
        // Set before the press, so that code asking for all reel sets gets this one.
        TBSharedData.GetAllReelsets = () => new List<Reelset> { reelset };
        Assert.True(host.RunUntil(() => driver.Landed && driver.WinsShown && animator.currentPayline >= 0, 3000), "the wins did not show");
        // Index 1 is the right-hand button, as the buttons come in the order Left, Right. The
        // message calls OnClick by name, so renaming that handler breaks the press.
        animator.GetPaylineButtons("1")[1].SceneObject.SendMessage("OnClick");
        Assert.Equal((false, false), (animator.CheckValidPaylines(), animator.paylinePayout!.SceneObject.ActiveSelf));
        // Line 1 runs along the middle row: the middle cells are lit, the others dimmed.
        PaylineData line = reelset.paylines!.CurrentConfig!.paylines[0];
        // Line elements count rows from 1 and visible rows from 0, hence the minus 1: the middle
        // row is element 2 and visible row 1. VisibleToReel turns the visible row into an index of
        // the reel's own cell list.
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            ReelData reel = reelset.reels[r];
            for (int row = 0; row < 3; row++)
                Assert.Equal(row == line.elements[r] - 1, reel.symbols[reel.VisibleToReel(row)].fullBright);
        }
    }
}
