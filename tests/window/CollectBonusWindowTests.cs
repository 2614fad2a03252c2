using System.Numerics;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The collect bonus in the lobby window: a new player's lobby, the HUD bar's COLLECT pressed once the first ready
/// record has come, and a screenshot while the coins fly to the balance (positions in virtual pixels, from
/// client/content/CollectBonusContent.cs and LobbyHud.cs).
/// </summary>
public sealed class CollectBonusWindowTests
{
    private static readonly Vector2 HudCollect = new(84, 358);
    private static readonly Vector2 Panel = new(456, -166);

    private static readonly (int, int, int) ButtonOff = (96, 84, 104);
    private static readonly (int, int, int) PanelFace = (52, 30, 92);
    private static readonly (int, int, int) ReelFace = (250, 244, 226);
    private static readonly (int, int, int) CoinFace = (246, 196, 60);

    private readonly ITestOutputHelper output;

    public CollectBonusWindowTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_counter_and_the_panel_show_the_bonus_and_a_press_sends_the_coins_flying()
    {
        AppRunner.RequireDisplay();
        var dir = AppRunner.NewWorkDir();
        var file = Path.Combine(dir, "collect-flight.png");
        // The first ready record comes with the lobby's first player-info reply, before the lobby is idle; the shot
        // is taken while the coins are on their way.
        var run = AppRunner.Run(dir, NewPlayer.WhenIdle(dir, "wait-label CollectBonusPlace/CollectBonus/Digits", "click CollectBonusPlace/CollectBonus/CollectButton", "seconds 0.75", Steps.Shot(file)));
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine("screenshot: " + file);
        var shot = new Screenshot(file);

        // The pressed COLLECT is off, the panel and its six reels stand in the sidebar column.
        Assert.True(Screenshot.Distance(shot.PixelAt(HudCollect + new Vector2(-20, 10)), ButtonOff) < 30, $"collect button: {shot.PixelAt(HudCollect + new Vector2(-20, 10))}");
        Assert.True(Screenshot.Distance(shot.PixelAt(Panel + new Vector2(-46, 32)), PanelFace) < 30, $"panel: {shot.PixelAt(Panel + new Vector2(-46, 32))}");
        Assert.True(Screenshot.Distance(shot.PixelAt(Panel + new Vector2(-46, 24)), ReelFace) < 30, $"reel: {shot.PixelAt(Panel + new Vector2(-46, 24))}");
        // The coins are on their way between the button and the balance, over the tiles.
        int coins = shot.CountDifferent(new Vector2(-120, 220), new Vector2(300, 240), CoinFace, margin: 60);
        int area = (int)(300 * 240 * shot.Height / 768f * shot.Height / 768f);
        Assert.True(area - coins > 40, $"no coins in flight ({area - coins} coin pixels)");
    }
}
