/*
 * Exercises the lobby tile component StartGame: its static queries over the server's game list,
 * the priority that renames and hides a tile's entry, and what a click leaves in the shared launch
 * data. A closing theory covers the progress label of TBLevelLoader. Each test opens a
 * HeadlessHost before it builds scene objects, and the tile tests then advance frames so that the
 * tile can start and react. Much of the input and output is static state (levelUnlocks, TBCheats,
 * TBSharedData, TBNetworkGame), which the tests write and read directly.
 */
using Client.Framework;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public sealed class StartGameTests
{
    /// <summary>
    /// Builds a list keyed by short name; a key given twice keeps its last entry. The priority
    /// stays at its default, so a test that needs one sets it on the entry afterwards.
    /// </summary>
    private static TBNetworkCore.httpGameList List(params (string key, bool available, bool enabled, string level)[] entries)
    {
        var list = new TBNetworkCore.httpGameList();
        foreach (var e in entries) list[e.key] = new TBNetworkCore.GameListData { available = e.available, enabled = e.enabled, min_level_name = e.level };
        return list;
    }

    /// <summary>
    /// Null and empty level names differ: a title missing from the list gives null, a listed one
    /// without a level gives "". For example, "pelquar" is listed but not available, so it is
    /// enabled yet locked at "RUBY 3"; cheating unlocks it and keeps the level name. "tessove" is
    /// not listed, so it is disabled until cheating enables it.
    /// </summary>
    [Theory]
    // list?, cheating, key → enabled, locked, level
    [InlineData(false, false, "velbor", true, false, null)]
    [InlineData(true, false, "velbor", true, false, "")]
    [InlineData(true, false, "pelquar", true, true, "RUBY 3")]
    [InlineData(true, true, "pelquar", true, false, "RUBY 3")]
    [InlineData(true, false, "tessove", false, false, null)]
    [InlineData(true, true, "tessove", true, false, null)]
    [InlineData(true, false, "onquara", false, false, "")]
    public void TheListQueries(bool withList, bool cheating, string key, bool enabled, bool locked, string? level)
    {
        using var host = new HeadlessHost();
        if (withList) StartGame.levelUnlocks = List(("velbor", true, true, ""), ("pelquar", false, true, "RUBY 3"), ("onquara", true, false, ""));
        TBCheats.cheating = cheating;
        Assert.Equal((enabled, locked, level), (StartGame.IsEnabled(key), StartGame.IsLocked(key), StartGame.LevelName(key)));
        // The same title is asked for again by its numeric index, so the id overloads must agree
        // with the key ones.
        int id = TBGameInfo.GameInfo.ByKey(key)!.GameIndex;
        Assert.Equal((locked, level), (StartGame.IsLocked(id), StartGame.LevelName(id)));
    }

    /// <summary>
    /// The tile sits one level below the entry, and the entry is what a priority renames and hides,
    /// so it is handed back separately.
    /// </summary>
    private static StartGame Tile(string key, out SceneObject entry)
    {
        var list = new SceneObject("Tiles");
        list.AddComponent<GridLayout>().sorted = true;
        entry = list.AddChild("Velbor");
        var tile = entry.AddChild("Tile").AddComponent<StartGame>();
        tile.GameShortName = key;
        return tile;
    }

    /// <summary>
    /// The prefix is the priority rounded to a whole number and padded to three digits: 12.6 gives
    /// "013_Velbor", while the stored preference stays 12.6.
    /// </summary>
    [Theory]
    [InlineData(7f, "007_Velbor")]
    [InlineData(12.6f, "013_Velbor")]
    [InlineData(999f, "999_Velbor")]
    [InlineData(0f, "000_Velbor")]
    public void APriorityRenamesTheEntryAndIsKept(float priority, string name)
    {
        using var host = new HeadlessHost();
        var tile = Tile("velbor", out var entry);
        host.Frame();
        tile.Priority = priority;
        Assert.Equal((name, priority, true), (entry.Name, TBPreferences.GetFloat("velbor_priority", 0f), tile.priorityApplied));
        // Setting the same priority again must not rename the entry, so the name given by hand
        // survives.
        entry.Name = "moved";
        tile.Priority = priority;
        Assert.Equal("moved", entry.Name);
    }

    [Fact]
    public void TheListHidesAMissingTitleWithTheLastPriorityWithinItsInterval()
    {
        using var host = new HeadlessHost();
        var tile = Tile("velbor", out var entry);
        host.Frames(5);
        Assert.Equal(("Velbor", true), (entry.Name, entry.ActiveSelf));
        StartGame.levelUnlocks = List(("tessove", true, true, ""));
        host.Frames(3);
        Assert.Equal(("999_Velbor", false), (entry.Name, entry.ActiveSelf));
    }

    [Fact]
    public void ATitleListedAsDisabledStaysHiddenAndLastWithoutRewritingItsEntry()
    {
        using var host = new HeadlessHost();
        // The lobby's network component runs the tiles' routines, so they go on while a tile is hidden.
        new SceneObject("Network").AddComponent<TBNetworkCore>();
        var tile = Tile("velbor", out var entry);
        host.Frames(5);
        var list = List(("velbor", true, false, ""));
        // If this priority were applied, the entry would be called "005_Velbor" at some point.
        list["velbor"].priority = 5f;
        StartGame.levelUnlocks = list;
        var names = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            host.Frame();
            // Only changes of name are recorded, so a single brief rename during the 600 frames
            // would add a second item and fail the test.
            if (names.Count == 0 || names[^1] != entry.Name) names.Add(entry.Name);
        }
        Assert.Equal(["999_Velbor"], names);
        Assert.False(entry.ActiveSelf);
        Assert.Equal(StartGame.HiddenPriority, TBPreferences.GetFloat("velbor_priority", 0f));
    }

    [Fact]
    public void AnOfflineTileClearsTheServerPaytableAndStartsWithoutTargets()
    {
        using var host = new HeadlessHost();
        var loads = new List<string>();
        host.World.Scenes.RegisterBuiltIn("VelborLoader", () => loads.Add("VelborLoader"));
        var tile = Tile("velbor", out _);
        tile.online = false;
        host.Frame();
        // Leftovers of an earlier online game are planted here, so that the assertions can see the
        // click clear them.
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent();
        TBSharedData.gameTypeSS = true;
        TBNetworkGame.sessionID = "old";
        tile.OnClick();
        host.Frame();
        Assert.Equal((null, false, (string?)null, 0, "Velbor"),
            ((TBNetworkGame.PaytableContent?)PayoutManager.server_payouts, TBSharedData.gameTypeSS, TBSharedData.TargetGameShortName, TBSharedData.TargetGameID, TBSharedData.TargetScene));
        Assert.Null(TBNetworkGame.sessionID);
        Assert.Equal(["VelborLoader"], loads);
    }

    [Fact]
    public void ALockedOrLoadingTileIgnoresItsClick()
    {
        using var host = new HeadlessHost();
        var tile = Tile("velbor", out _);
        host.Frame();
        tile.locked = true;
        tile.OnClick();
        // Unlocked again, so that only the loading flag can stop the second click.
        tile.locked = false;
        TBCore.loadingScene = true;
        tile.OnClick();
        Assert.Null(TBSharedData.TargetGameShortName);
    }

    /// <summary>
    /// Below one percent the label keeps its old text, but the slider still moves: 0.005 leaves
    /// "before" and sets the bar to 0.005.
    /// </summary>
    [Theory]
    [InlineData(0.005f, "before", 0.005f)]
    [InlineData(0.01f, "1%", 0.01f)]
    [InlineData(0.99f, "99%", 0.99f)]
    [InlineData(1f, "100%", 1f)]
    public void TheProgressLabelShowsWholePercentsFromOne(float progress, string text, float slider)
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Loader");
        so.AddComponent<BoxCollider>();
        var bar = so.AddComponent<SliderWidget>();
        var label = so.AddComponent<LabelWidget>();
        label.text = "before";
        TBSharedData.TargetScene = "";
        var loader = so.AddComponent<TBLevelLoader>();
        loader.progressBar = bar;
        loader.progressText = label;
        loader.DisplayProgress(progress);
        Assert.Equal((text, slider), (label.text, bar.Value));
    }
}
