/*
 * Checks the static player state in TBSharedData and how TBCore resets it when scenes change.
 * Because the state is static, each test relies on a new HeadlessHost to start from the initial
 * values, which the first test verifies directly. The scene tests fill the state through
 * SetSpinState, call LoadScene or LoadLobby, and then compare what was cleared with what was kept.
 */
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Framework;

public class PlayerStateTests
{
    [Fact]
    public void AFreshRunStartsFromTheInitialValues()
    {
        using var host = new HeadlessHost();
        TBSharedData.playerBalance.Value = 99;
        TBSharedData.torvane[0].Value = 5;
        TBSharedData.instantBalance = false;
        TBSharedData.dailyBonusData.Value = new TBSharedData.DailyBonusData();
        // Disposal is explicit because the using declaration would only end the first host at the
        // close of the method, after the second is made. Dispose therefore runs twice on this host
        // and has to tolerate that.
        host.Dispose();
        using var fresh = new HeadlessHost();

        // The player ID starts as null while the text values start as empty strings. Likewise the
        // daily bonus starts as null but the other bonus blocks start as objects, so callers
        // cannot treat them alike.
        Assert.Null(TBSharedData.currentPlayerID.Value);
        Assert.All(new[] { TBSharedData.currentPlayerName, TBSharedData.fullPlayerName, TBSharedData.currentLevel,
                           TBSharedData.nextLevel, TBSharedData.notificationFlags }, s => Assert.Equal("", s.Value));
        Assert.Equal(new[] { 1000f, 10000f, 25000f, 100000f }, TBSharedData.torvane.Select(t => t.Value));
        Assert.Equal(0.0, TBSharedData.playerBalance.Value);
        Assert.True(TBSharedData.instantBalance);
        Assert.Equal(1f, TBSharedData.winMultiplier);
        Assert.Null(TBSharedData.dailyBonusData.Value);
        Assert.NotNull(TBSharedData.playerBonusData.Value);
        Assert.NotNull(TBSharedData.miniBonusData.Value);
        Assert.NotNull(TBSharedData.jackpotZoneData.Value);
        Assert.NotNull(TBSharedData.dailySpinData.Value);
        Assert.Equal(("Lobby", "Lobby", "lobby"), (TBSharedData.LobbyScene, TBSharedData.TargetScene, TBSharedData.CurrentClientState));
        Assert.Empty(TBSharedData.validGameOffers);
    }

    [Fact]
    public void AMissingBonusBlockSetsNoneAndNotifies()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("hud").AddComponent<CoreProbe>();
        int calls = 0;
        TBSharedData.dailyBonusData.Value = new TBSharedData.DailyBonusData();
        // The listener is added after the first assignment, so the single call counted below comes
        // from setting null. Registering must not call it by itself.
        TBSharedData.dailyBonusData.RegisterListener(owner, _ => calls++);

        TBSharedData.dailyBonusData.Value = null;

        Assert.Equal(1, calls);
        Assert.Null(TBSharedData.dailyBonusData.Value);
    }

    /// <summary>
    /// Gives the fields values that differ from their reset values, so a reset that misses one of
    /// the asserted fields is noticed. The balance and free games are set to show what a plain
    /// scene change leaves alone.
    /// </summary>
    private static void SetSpinState()
    {
        TBSharedData.instantBalance = false;
        TBSharedData.pendingWin = 12;
        TBSharedData.pendingBet = 3;
        TBSharedData.playerWin.Value = 40;
        TBSharedData.winMultiplier = 2;
        TBSharedData.autoPlay = true;
        TBSharedData.GetAllReelsets = () => new List<Reelset>();
        TBSharedData.playerBalance.Value = 500;
        TBSharedData.freeGames = 4;
    }

    [Fact]
    public void ASceneChangeResetsThePerSpinState()
    {
        using var host = new HeadlessHost();
        // The scene that becomes active is the target name followed by Loader, so an empty one is
        // registered under that name for the load to find.
        host.World.Scenes.RegisterBuiltIn("TitleLoader", () => { });
        SetSpinState();

        TBCore.LoadScene("Title", "title");

        Assert.True(TBSharedData.instantBalance);
        Assert.Equal((0f, 0f, 0f, 1f), (TBSharedData.pendingWin, TBSharedData.pendingBet, TBSharedData.playerWin.Value, TBSharedData.winMultiplier));
        Assert.False(TBSharedData.autoPlay);
        Assert.Null(TBSharedData.GetAllReelsets);
        Assert.Equal(("Title", "title"), (TBSharedData.TargetScene, TBSharedData.CurrentClientState));
        // Not part of the reset:
        Assert.Equal(500.0, TBSharedData.playerBalance.Value);
        Assert.Equal(4, TBSharedData.freeGames);
        Assert.Equal("TitleLoader", TBCore.ActiveSceneName);
    }

    [Fact]
    public void TheLobbyReturnAlsoShowsANearZeroBalanceAndStopsTheMusic()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("LobbyLoader", () => { });
        var music = new FakeMusic();
        TBCore.MusicChannels = music;
        SetSpinState();

        TBCore.LoadLobby();

        // The balance is the float 0.001 widened to double, which is not the same number as the
        // double 0.001. The second assertion pins that difference, so changing the constant's type
        // breaks the test.
        Assert.Equal(0.0010000000474974513, TBSharedData.playerBalance.Value);
        Assert.NotEqual(0.001, TBSharedData.playerBalance.Value);
        Assert.Equal(new[] { -1 }, music.stopped);
        Assert.Equal((0f, 0f, 0f), (TBSharedData.pendingWin, TBSharedData.pendingBet, TBSharedData.playerWin.Value));
        Assert.Equal(("Lobby", "lobby", "LobbyLoader"), (TBSharedData.TargetScene, TBSharedData.CurrentClientState, TBCore.ActiveSceneName));
    }

    [Fact]
    public void TheLobbyReturnResetsTheMoneyEvenWhileASceneChangeWaits()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("TitleLoader", () => { });
        // The pending gate keeps the first scene change waiting, so the lobby call arrives while
        // it is unfinished.
        var gate = new FakeRequestGate { pending = true };
        TBCore.RequestGate = gate;
        TBCore.LoadScene("Title", "title");
        // The state is filled after LoadScene, so the cleared values below can only come from
        // LoadLobby.
        SetSpinState();

        TBCore.LoadLobby();

        Assert.Equal(0.0010000000474974513, TBSharedData.playerBalance.Value);
        Assert.Equal(0f, TBSharedData.pendingBet);
        // One wait and the state "title" show that the lobby call neither queued a second change
        // nor replaced the first, although it did reset the money.
        Assert.Equal(1, gate.waits);
        Assert.Equal("title", TBSharedData.CurrentClientState);
    }

    [Fact]
    public void TheMusicSourceIsSkippedWhenGone()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("LobbyLoader", () => { });
        var music = new SceneObject("music").AddComponent<MusicProbe>();
        TBCore.MusicChannels = music;
        // Destroying the object leaves the managed reference in TBCore non-null, so a plain
        // reference check would still call it. The loader must notice that the component is gone
        // and carry on to the lobby.
        EngineObject.DestroyImmediate(music.SceneObject);

        TBCore.LoadLobby();

        Assert.Equal(0, music.calls);
        Assert.Equal("LobbyLoader", TBCore.ActiveSceneName);
    }

    /// <summary>
    /// Being both a component and a music source lets the engine destroy it while TBCore still
    /// refers to it. The counter stays readable afterwards.
    /// </summary>
    public class MusicProbe : TBComponent, IMusicChannels
    {
        public int calls;
        public void StopSound(int channel) => calls++;
    }
}
