/*
 * Follows the client's start from the logo to the lobby preloader and loading indicator, then the
 * download overlay of a lobby tile. StartupTests checks which first scene the logo loads and when
 * it opens, and what the preloader reports and registers. DownloadOverlayTests builds a tile with
 * its overlay and checks the overlay's state as the title is locked, offered, downloaded or
 * playable. Tests that need a bundle server use BundleHost, the others HeadlessHost. Scenes, lists
 * and descriptors are put in place before the frame in which the components look for them.
 */
using Lumerra.Tests.Shared;
using System.Collections;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine;
using BundleData = Client.Server.BundleData;

namespace Client.Tests.Shell;

public class StartupTests
{
    /// <summary>
    /// The scene's builder makes a root named after it, such as "BRoot", so a test can tell that
    /// the scene was really built and not just named as active.
    /// </summary>
    private static void Scene(HeadlessHost host, string name) =>
        host.World.Scenes.RegisterBuiltIn(name, () => new SceneObject(name + "Root"));

    /// <summary>
    /// The names are candidates in order of preference. They are set before the first frame, when
    /// the logo makes its choice. Tests reach the tap area by its child name "Tap" and send OnClick
    /// to it themselves.
    /// </summary>
    private static TBLogo Logo(params string[] names)
    {
        var obj = new SceneObject("Logo");
        var logo = obj.AddComponent<TBLogo>();
        logo.firstSceneNames = names;
        var tap = obj.AddChild("Tap");
        tap.Transform.LocalScale = new System.Numerics.Vector3(4000, 4000, 1);
        tap.AddComponent<TBLogoClick>();
        return logo;
    }

    [Fact]
    public void The_logo_loads_the_first_loadable_scene_and_opens_it_when_loaded()
    {
        using var host = new HeadlessHost();
        // Only B is registered, so the logo has to pass over A, its first candidate.
        Scene(host, "B");
        var logo = Logo("A", "B");
        host.Frame();
        Assert.NotNull(logo.async);
        Assert.Equal("B", logo.async!.SceneName);
        Assert.True(logo.async.AllowActivation);                   // the intro let it open at once
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveSceneName == "B", 20));
        Assert.True(SceneObject.Find("BRoot") != null);
    }

    [Fact]
    public void Without_a_loadable_scene_the_logo_stays_and_a_tap_does_nothing()
    {
        using var host = new HeadlessHost();
        var logo = Logo("A", "");
        host.Frame();
        Assert.Null(logo.async);
        logo.SceneObject.Transform.Find("Tap")!.SceneObject.SendMessage("OnClick");
        // Asking for the next scene directly must also be harmless while no load exists.
        logo.LoadNextScene();
        host.Frames(10);
        Assert.True(SceneObject.Find("Logo") != null);
        Assert.True(host.LoggedContaining("None of the first scenes can be loaded"));
    }

    /// <summary>
    /// The order of steps matters: while usingTransition is set, a frame starts no load and a tap
    /// has nothing to open. TransitionCompleted starts the load, which is then held by hand so that
    /// the second tap is what lets it open.
    /// </summary>
    [Fact]
    public void A_tap_opens_a_held_scene()
    {
        using var host = new HeadlessHost();
        Scene(host, "B");
        var logo = Logo("B");
        logo.usingTransition = true;                               // waits for its transition: no intro yet
        host.Frame();
        Assert.Null(logo.async);
        logo.SceneObject.Transform.Find("Tap")!.SceneObject.SendMessage("OnClick");   // before the load: nothing
        logo.TransitionCompleted();
        logo.async!.AllowActivation = false;                       // as if the intro had not let it go
        host.Frames(10);
        // A load that may not activate stops at 0.9, which shows that the scene is ready but held.
        Assert.Equal(0.9f, logo.async.Progress, 3);
        logo.SceneObject.Transform.Find("Tap")!.SceneObject.SendMessage("OnClick");
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveSceneName == "B", 20));
    }

    /// <summary>
    /// Speed is size / 1024 / seconds: 2048 / 1024 / 12.5 = 0.16. Zero seconds gives speed 0
    /// instead of a division by zero, and the time prints as nothing, just as 0.5 prints as ".5".
    /// The German culture would write a decimal comma, so the expected points prove that the text
    /// does not depend on the culture.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 2048f, "Main vorpa binary download completed in 12.5 seconds, total size 2048, average speed 0.16kb/s")]
    [InlineData(0.5f, 1024f, "Main vorpa binary download completed in .5 seconds, total size 1024, average speed 2kb/s")]
    [InlineData(0f, 0f, "Main vorpa binary download completed in  seconds, total size 0, average speed 0kb/s")]
    [UseCulture("de-DE")]
    public void The_main_download_report(float seconds, float size, string expected)
    {
        Assert.Equal(expected, LobbyPreloader.MainDownloadMessage(seconds, size));
    }

    /// <summary>
    /// The lobby's progress fills the last 30 percent of the bar: 70 + 30 × progress. So 0.5 gives
    /// 85.0%, and 0.333 gives 79.99, shown as 80.0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "70.0%")]
    [InlineData(0.5f, "85.0%")]
    [InlineData(0.333f, "80.0%")]
    [InlineData(1f, "100.0%")]
    public void The_progress_label(float progress, string expected) => Assert.Equal(expected, LobbyPreloader.ProgressText(progress));

    [Fact]
    public void The_preloader_reports_the_previous_main_download_once_and_describes_the_lobby()
    {
        using var bundles = new BundleHost();
        var sent = new List<string>();
        // The log sender is a static delegate that returns a routine. This one records the message
        // at once and hands back a routine with nothing to do.
        LobbyPreloader.ServerLog = (message, subject) => { sent.Add(subject + ": " + message); return Empty(); };
        // The time and size of the earlier download reach the preloader through preferences. It
        // must delete both keys after reporting, or the next start would report the same download
        // again.
        TBPreferences.SetFloat("MainDownloadTime", 12.5f);
        TBPreferences.SetFloat("MainDownloadSize", 2048f);
        // Set before the preloader runs, because the lobby descriptor's address is this base
        // followed by "Lobby.bundle".
        BundleStorage.BaseUrl = bundles.Server.Base;
        var obj = new SceneObject("Preloader");
        obj.AddComponent<LobbyPreloader>().progressLabel = obj.AddComponent<LabelWidget>();
        bundles.Host.Frame();
        Assert.Equal(new[] { "Bundle log: Main vorpa binary download completed in 12.5 seconds, total size 2048, average speed 0.16kb/s" }, sent);
        Assert.False(TBPreferences.HasKey("MainDownloadTime"));
        Assert.False(TBPreferences.HasKey("MainDownloadSize"));
        var d = TBBundleLoader.GetDescriptor("Lobby")!;
        Assert.Equal((bundles.Server.Base + "Lobby.bundle", 301, 10508056L, 0L, 0u), (d.url, d.version, d.size, d.expire_time, d.crc));
        // 70.0% is the label for zero lobby progress.
        Assert.Equal("70.0%", obj.GetComponent<LabelWidget>()!.text);
        Assert.Equal(1, TBBundleLoader.RefCount("Lobby"));
    }

    /// <summary>
    /// An iterator that ends on its first step, for callers that must be given a routine.
    /// </summary>
    private static IEnumerator Empty() { yield break; }

    [Fact]
    public void The_loading_indicator_holds_the_busy_cursor_while_it_exists_and_shows_the_version()
    {
        using var host = new HeadlessHost();
        Boot.Install();
        // The indicator shows the analytics front's version text.
        new SceneObject("Analytics").AddComponent<Analytics>().appVersion = "1.2.3";
        var indicator = TBComponent.GetInstance<TBLoadingIndicator>()!;
        host.Frame();
        var busy = TBComponent.GetInstance<TBBusyCursor>(false)!;
        // The indicator's existence alone accounts for this one busy count; releasing it further
        // down must make the cursor go away.
        Assert.Equal(1, busy.busyCount);
        Assert.Equal("1.2.3", indicator.version!.text);
        indicator.Release();
        host.Frames(3);
        Assert.True(TBComponent.GetInstance<TBBusyCursor>(false) == null);
    }
}

/// <summary>The overlay of a tile: a tile named by key with the overlay's children as the lobby content has them.</summary>
public class DownloadOverlayTests
{
    /// <summary>
    /// Handles to the parts of a built tile. Active takes a path below the overlay, such as
    /// "ProgressBar/Button", and reads the object's own flag, so a child can count as active under
    /// a hidden parent. A wrong path fails with a null reference.
    /// </summary>
    private sealed class Tile
    {
        public StartGame Game = null!;
        public TBDownloadProgress Overlay = null!;
        public SliderWidget Slider = null!;
        public bool Active(string path) => Overlay.Transform.Find(path)!.SceneObject.ActiveSelf;
    }

    /// <summary>
    /// The tests look the children up by these names, so a renamed child breaks them. No frame runs
    /// in here: the caller can still change the tile, for example its GameID, before the overlay
    /// first evaluates it.
    /// </summary>
    private static Tile Build(string key, bool reversed = false)
    {
        var entry = new SceneObject("Entry");
        var tile = entry.AddChild("Tile");
        var game = tile.AddComponent<StartGame>();
        game.GameShortName = key;
        var overlay = tile.AddChild("Overlay");
        foreach (var name in new[] { "Barrier", "Dark" }) overlay.AddChild(name);
        overlay.AddChild("Level").AddComponent<SpriteWidget>();
        overlay.AddChild("LevelLabel").AddComponent<LabelWidget>();
        overlay.AddChild("LevelNameLabel").AddComponent<LabelWidget>();
        var bar = overlay.AddChild("ProgressBar");
        var slider = bar.AddComponent<SliderWidget>();
        bar.AddChild("Button").AddComponent<DownloadBundleButton>();
        bar.AddChild("Text");
        var progress = overlay.AddComponent<TBDownloadProgress>();
        progress.startGame = game;
        progress.reversedProgressBar = reversed;
        return new Tile { Game = game, Overlay = progress, Slider = slider };
    }

    /// <summary>
    /// Replaces the whole static list with one enabled entry, so every other title counts as not
    /// listed.
    /// </summary>
    private static void List(string key, bool available, string? level)
    {
        StartGame.levelUnlocks = new TBNetworkCore.httpGameList { [key] = new TBNetworkCore.GameListData { available = available, enabled = true, min_level_name = level } };
    }

    [Fact]
    public void A_locked_title_shows_its_unlocking_level()
    {
        using var host = new HeadlessHost();
        List("tessove", available: false, level: "RUBY 3");
        var t = Build("tessove");
        host.Frame();
        // In these tests state 0 goes with a locked title, 1 with an offered download, 2 with a
        // title that is unlocked but has nothing to download, and 3 with a playable one.
        Assert.Equal(0, t.Overlay.state);
        Assert.True(t.Game.locked);
        Assert.True(t.Active("Dark") && t.Active("Barrier") && t.Active("Level"));
        Assert.False(t.Active("ProgressBar"));
        // "RUBY 3" is taken apart: the name in lower case picks the card sprite, the number goes
        // to LevelLabel and the name to LevelNameLabel.
        Assert.Equal("reserved-card-ruby", t.Overlay.Transform.Find("Level")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        Assert.Equal("3", t.Overlay.Transform.Find("LevelLabel")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.Equal("RUBY", t.Overlay.Transform.Find("LevelNameLabel")!.SceneObject.GetComponent<LabelWidget>()!.text);

        TBCheats.cheating = true;                                  // the cheat flag unlocks; nothing listed, not built in
        // The overlay already settled on state 0, so it needs some frames to notice the flag and
        // evaluate the title again.
        host.Frames(6);
        Assert.Equal(2, t.Overlay.state);
        Assert.False(t.Active("ProgressBar") || t.Active("Dark"));
    }

    [Fact]
    public void A_built_in_title_that_the_server_does_not_list_is_playable_without_a_download()
    {
        using var host = new HeadlessHost();
        // The registered scene is what makes the title count as built in; its builder can be empty
        // because the scene is never opened here.
        host.World.Scenes.RegisterBuiltIn("Tessove", () => { });
        var t = Build("tessove");
        host.Frame();
        Assert.Equal(3, t.Overlay.state);
        Assert.False(t.Game.locked);
        // Counts the overlay's active direct children: a playable title must show none of them.
        Assert.Equal(0, Enumerable.Range(0, t.Overlay.Transform.ChildCount).Count(i => t.Overlay.Transform.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_first_generation_tile_named_by_id_finds_its_scene_in_the_own_table()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.RegisterBuiltIn("Harrovel", () => { });
        var t = Build("");
        // Set before the first frame, because the overlay then resolves this id to the scene name
        // "Harrovel", which it needs to find the built-in scene.
        t.Game.GameID = 1;
        host.Frame();
        Assert.Equal("Harrovel", t.Overlay.gameName);
        Assert.Equal(3, t.Overlay.state);
        Assert.False(t.Game.locked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listed_title_offers_its_download_follows_it_and_becomes_playable_once_cached(bool reversed)
    {
        using var bundles = new BundleHost();
        bundles.Server.Files["Tessove.bundle"] = BundleFileServer.Bundle("Tessove");
        // The delay holds back the server's answer, so that the stage with text shown and nothing
        // received can be observed.
        bundles.Server.DelayMs = 300;
        var descriptor = bundles.Server.Describe("Tessove.bundle", 3);
        // The same descriptor goes to the player's bundle list and to the bundle loader before the
        // tile is built, so the first frame already finds the title on offer.
        TBNetworkPlayer.gameBundles["Tessove"] = descriptor;
        TBBundleLoader.Update(new Dictionary<string, BundleData> { ["Tessove"] = descriptor }, false);
        var t = Build("tessove", reversed);
        bundles.Host.Frame();
        Assert.Equal(1, t.Overlay.state);
        Assert.True(t.Game.locked);
        Assert.True(t.Active("ProgressBar") && t.Active("ProgressBar/Button"));
        Assert.False(t.Active("ProgressBar/Text"));
        // The bar is full while the download is only offered, whichever way it runs.
        Assert.Equal(1f, t.Slider.Value);
        Assert.Equal("Tessove", t.Overlay.Transform.Find("ProgressBar/Button")!.SceneObject.GetComponent<DownloadBundleButton>()!.gameName);

        // The click hides the button at once, without a frame; the text only follows once frames
        // have run.
        t.Overlay.Transform.Find("ProgressBar/Button")!.SceneObject.SendMessage("OnClick");
        Assert.False(t.Active("ProgressBar/Button"));
        Assert.True(bundles.Until(() => t.Active("ProgressBar/Text")));
        // With nothing received a normal bar stands at 0 and a reversed one at 1, as it counts
        // down.
        Assert.Equal(reversed ? 1f : 0f, t.Slider.Value);          // nothing received yet
        Assert.True(bundles.Until(() => t.Overlay.state == 3));
        Assert.False(t.Game.locked);
        // One hit on the server shows that the file was fetched once, with no second request on
        // the way to the cached state.
        Assert.Equal(1, bundles.Server.Hits("Tessove.bundle"));
    }

    [Fact]
    public void A_download_button_for_an_unlisted_title_starts_nothing()
    {
        using var host = new HeadlessHost();
        var button = new SceneObject("Button");
        button.AddComponent<DownloadBundleButton>().gameName = "Nowhere";
        button.SendMessage("OnClick");
        // The button hides itself when a download starts, as the test above shows, so staying
        // active means that none did.
        Assert.True(button.ActiveSelf);
        Assert.False(TBBundleLoader.IsManaged("Nowhere"));
    }
}
