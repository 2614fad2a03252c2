/*
 * Places the HUD template in a headless scene and checks that its labels and keys follow the
 * shared state. PlaceHud registers and places the template and steps the two frames it needs; On
 * and Text then reach its parts by path. Bets, limits, balance, win and the list of reel sets are
 * static, so each test sets the ones it depends on. Values that the bet panel reads while
 * starting, such as server_bets and the maximum bet, are set before PlaceHud.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Engine;

namespace Client.Tests.Content;

/// <summary>The HUD template placed in a headless scene: its parts find each other and follow the shared state.</summary>
public sealed class TitleHudTests
{
    private static SceneObject PlaceHud(HeadlessHost host)
    {
        TitleHud.Register();
        var root = UiScreen.CreateRoot("HUD UI");
        var hud = TitleHud.Place(root);
        Assert.NotNull(hud);
        host.Frame(); // the bet panel links its parts and restores its values at the end of its first frame
        host.Frame(); // and marks its keys in the next fixed step
        return hud!;
    }

    /// <summary>
    /// A wrong path throws here, while a missing component comes back as null and fails where the
    /// caller uses it.
    /// </summary>
    private static T On<T>(SceneObject hud, string path) where T : Component =>
        hud.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private static string Text(SceneObject hud, string path) => On<LabelWidget>(hud, path).text;

    [Fact]
    public void TheBetPanelLinksItsPartsAndItsKeysChangeTheBet()
    {
        using var host = new HeadlessHost();
        PlayerBetLines.server_bets = "1,2,5,10";
        TBSharedData.playerMaxBet.Value = 100f;
        var hud = PlaceHud(host);
        var panel = On<PlayerBetLines>(hud, "BetPanel");

        Assert.Equal(new List<float> { 1, 2, 5, 10 }, panel.Bets);
        // The total is bet times lines, here 1 × 20 = 20. The panel starts on the lowest bet of
        // the list, which is why the key for a lower bet is disabled.
        Assert.Equal(("BET 20", "1", "20"), (Text(hud, "BetPanel/TotalBet/Value"), Text(hud, "BetPanel/Bet Value"), Text(hud, "BetPanel/Lines Value")));
        Assert.False(On<ButtonWidget>(hud, "BetPanel/DecBet").IsEnabled);

        // Two clicks step through the list from 1 over 2 to 5. The total of 5 × 20 = 100 equals
        // the maximum, which is still allowed.
        On<IncreaseBet>(hud, "BetPanel/IncBet").OnClick();
        On<IncreaseBet>(hud, "BetPanel/IncBet").OnClick();
        host.Frame();
        Assert.Equal(("BET 100", "5"), (Text(hud, "BetPanel/TotalBet/Value"), Text(hud, "BetPanel/Bet Value")));
        Assert.False(On<ButtonWidget>(hud, "BetPanel/IncBet").IsEnabled); // 10 × 20 = 200 is above the maximum
        Assert.True(On<ButtonWidget>(hud, "BetPanel/DecBet").IsEnabled);

        // One line fewer gives 5 × 19 = 95. No frame runs before the labels are read, so the click
        // itself has to update them.
        On<DecreaseLines>(hud, "BetPanel/DecLines").OnClick();
        Assert.Equal(("BET 95", "19"), (Text(hud, "BetPanel/TotalBet/Value"), Text(hud, "BetPanel/Lines Value")));
    }

    [Fact]
    public void TheSpinButtonReadsStopWhileTheReelsRunAndTheKeysAreInactive()
    {
        using var host = new HeadlessHost();
        PlayerBetLines.server_bets = "1,2";
        TBSharedData.playerMaxBet.Value = 1000f;
        var so = new SceneObject("Reelset");
        so.AddComponent<PaylineManager>();
        var reelset = so.AddComponent<Reelset>();
        // Set before the HUD is placed, so that its parts find this reel set from their first
        // frame on.
        TBSharedData.GetAllReelsets = () => new List<Reelset> { reelset };
        var hud = PlaceHud(host);
        var spin = On<BaseSpinReelset>(hud, "SpinButton");
        Assert.Equal("SPIN", Text(hud, "SpinButton/TextBig"));

        // The reel set is started directly and not by a click on the button. The frame after
        // Activate lets the HUD take up the new state before it is read.
        reelset.Spin(0, 10000, true, false);
        spin.Activate(false);
        host.Frame();

        Assert.Equal("STOP", Text(hud, "SpinButton/TextBig"));
        Assert.False(hud.Transform.Find("SpinButton/TextSmall")!.SceneObject.ActiveSelf);
        Assert.False(On<ButtonWidget>(hud, "BetPanel/IncBet").IsEnabled);
        Assert.False(On<ButtonWidget>(hud, "BetPanel/MaxBet").IsEnabled);
    }

    [Fact]
    public void TheWinAndBalanceFollowTheSharedValues()
    {
        using var host = new HeadlessHost();
        var hud = PlaceHud(host);

        TBSharedData.playerBalance.Value = 1234567;
        TBSharedData.playerWin.Value = 300;
        // 1,234,567 is shown in millions, rounded to three decimals. It is read before a frame has
        // run, so the label must change as soon as the shared value is assigned.
        Assert.Equal("1.235m", Text(hud, "Balance/Value"));
        host.Frame();
        Assert.True(On<ButtonWidget>(hud, "TakeWin").IsEnabled);

        // Taking the win must leave the full 300 on the label after a single frame and disable the
        // key, so the same win cannot be taken twice from it.
        On<TBTakeWin>(hud, "TakeWin").OnClick();
        host.Frame();
        Assert.Equal("300", Text(hud, "PlayerWin/Value"));
        Assert.False(On<ButtonWidget>(hud, "TakeWin").IsEnabled);
        Assert.True(TBComponent.InstanceExists("TBPlayGamble"));
        Assert.NotNull(TBComponent.GetInstance<TBPlayerProgress>(false));
    }

    [Fact]
    public void AnIdleHudAllocatesNothingPerFrame()
    {
        using var host = new HeadlessHost();
        PlayerBetLines.server_bets = "1,2,5";
        TBSharedData.playerMaxBet.Value = 1000f;
        var list = new List<Reelset>();
        // The delegate returns the same list on each call. A new list built inside it would be an
        // allocation of the test's own and would spoil the count.
        TBSharedData.GetAllReelsets = () => list;
        var hud = PlaceHud(host);
        TBSharedData.playerWin.Value = 50;
        TBSharedData.playerBalance.Value = 5000;
        host.Frames(600); // the counters settle
        Assert.Equal("50", Text(hud, "PlayerWin/Value"));

        host.Frames(10);
        // The counter is kept per thread and grows with each allocation, so the difference covers
        // what this thread allocated in the 200 frames. The failure message is put together after
        // the second reading and does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, bytes + " bytes allocated over 200 idle frames");
    }

    [Fact]
    public void ToggleAutoplaySpinsAndShowsThePressedSpriteWhileAutoplayStays()
    {
        using var host = new HeadlessHost();
        var spin = new SceneObject("Spin").AddComponent<Client.Tests.Gameplay.CountingSpinButton>();
        var so = new SceneObject("Auto");
        so.AddComponent<BoxCollider>();
        var button = so.AddComponent<ButtonWidget>();
        button.normalSprite = "auto";
        button.pressedSprite = "auto_down";
        var background = so.AddChild("Background").AddComponent<SpriteWidget>();
        var toggle = so.AddComponent<ToggleAutoplay>();

        toggle.OnClick();
        // Switching on starts one spin and puts the pressed sprite into the normal and hover
        // slots, so the button looks pressed without being touched.
        Assert.Equal((true, 1, "auto_down", "auto_down", "auto_down"), (TBSharedData.autoPlay, spin.spins, button.normalSprite, button.hoverSprite, background.spriteName));

        toggle.OnClick();
        // The spin count stays at 1: switching autoplay off restores the sprite and starts no
        // spin.
        Assert.Equal((false, 1, "auto", "auto"), (TBSharedData.autoPlay, spin.spins, button.normalSprite, background.spriteName));
    }

    // a notice is shown as it is; a comment only once comments are allowed (after a notice, or from the second run)
    [Theory]
    [InlineData("50 % to LEVEL 2", false, "50 % to LEVEL 2")]
    [InlineData("", false, "")]
    [InlineData("", true, "KEEP GOING")]   // every comment of the table reads the same
    public void TheLevelBarShowsANoticeOrACommentOnceAllowed(string notice, bool allowed, string shown)
    {
        using var host = new HeadlessHost();
        TBSharedData.currentLevel.Value = "RUBY 7";
        // The second argument of Range is a count, so the keys run from levelcomment-1 to
        // levelcomment-N without a gap, and whichever number the bar picks has a text.
        var table = string.Join(",", Enumerable.Range(1, TBPlayerProgress.LevelCommentCount).Select(i => "\"levelcomment-" + i + "\": { \"en\": \"KEEP GOING\" }"));
        Assert.True(TBStrings.loadStringData("comments", "{" + table + "}", false));
        var hud = PlaceHud(host);
        var bar = On<TBPlayerProgress>(hud, "LevelBar/Experience");
        // Set after the HUD is placed, so the frames run there cannot change what the case starts
        // from.
        TBPlayerProgress.updateMessage = allowed ? 1 : 0;

        // A notice is handed over directly. With an empty one the bar chooses for itself: nothing
        // while updateMessage is 0, a comment when it is 1.
        if (notice.Length > 0) bar.SetProgressText(notice);
        else bar.UpdateLevelText();

        Assert.Equal(shown, bar.GetProgressText());
    }
}
