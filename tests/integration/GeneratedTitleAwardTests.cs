using System.Reflection;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// A built title whose classes are all generated (no handler code of its own) against the stand-in: the award the
/// server gives with a spin shows its toast after that spin, and once the toast is gone the next spin runs (the award
/// check is the event-handler base's, so no award stays queued and blocks the spin button).
/// </summary>
public sealed class GeneratedTitleAwardTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public GeneratedTitleAwardTests(StandinFixture fixture) => this.fixture = fixture;

    [Fact]
    public void AServerAwardShowsItsToastAndTheNextSpinRuns()
    {
        const string key = "pelquar";
        TBGameInfo.GameData row = TBGameInfo.GameInfo.ByKey(key)!;
        Type handler = typeof(TBGameInfo).Assembly.GetType(TitleClasses.Of(row, "EventHandler"))!;
        // The title writes no handler code: the generated class declares nothing of its own.
        Assert.DoesNotContain(handler.GetMembers(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static),
            m => m is not ConstructorInfo);

        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        AwardsEndpoints.Settings(t.Server).Reset();
        AwardRules.For(t.Server).Reset();
        games.Reset();
        TitleDialogs.Register();
        t.OpenLobby();
        t.DownloadThroughOverlay(row.GameName);
        t.Click(t.Tile(row.GameName));
        Assert.True(t.RunUntil(() => t.InTitle(row.GameName), 60), "the title did not open");
        var button = TBComponent.GetInstance<BaseSpinReelset>(false, true)!;
        var gameplay = (IDefaultGameplay)TBComponent.GetInstance("DefaultGameplay")!;
        // Ready once the title's own award list is in (the server's list names the awards of its manifest).
        Assert.True(t.RunUntil(() => button.AllowSpin() && TBAward.awardsListName == AwardContent.TablePath(key)
            && TBAward.awards != null && TBAward.awards.ContainsKey("Tide Watcher") && !TBNetworkCore.pendingRequest, 30), "the title did not get ready to spin");

        // The player's next spin is the hundredth: the server gives "Tide Watcher" with it.
        string player = t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!;
        AwardRules.For(t.Server).SetSpinsPlayed(player, key, 99);
        games.Script.Enqueue(ScriptedOutcome.Loss());
        games.Script.Enqueue(ScriptedOutcome.Loss());
        int booked = games.Booked.Count;
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > booked, 20), "the spin was not booked");
        Assert.True(t.RunUntil(() => TBComponent.GetInstance<TBAward>(false, true) != null, 30), "no toast after the spin");
        TBAward toast = TBComponent.GetInstance<TBAward>(false, true)!;
        Assert.Equal("Tide Watcher", toast.shownKey);
        Assert.True(t.RunUntil(() => toast == null && TBAward.QueuedAwards == 0, 30), "the toast did not go");

        Assert.True(t.RunUntil(() => button.AllowSpin() && !gameplay.GetReelsets()[0].Spinning(), 30), "the spin button did not come back");
        booked = games.Booked.Count;
        button.Spin();
        Assert.True(t.RunUntil(() => games.Booked.Count > booked, 20), "the next spin was not booked");
    }
}
