/*
 * Checks how server events travel from TBGameEvents.eventQueue through the registered handlers to
 * the state they leave behind. Creating a FakeSpinNetwork registers the handlers; a test then
 * queues events and calls ProcessEvents, which offers them in handler order. The results are read
 * from static state such as eventsViewed, awardQueue and highscoreEvt, so a HeadlessHost is opened
 * before anything else is built.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Engine;
using EventData = Client.Server.TBNetworkCore.EventData;

namespace Client.Tests.Gameplay;

public class GameEventsTests
{
    /// <summary>
    /// The handlers are registered by the time this returns: the tests look at them without running
    /// a frame. hasContent is cleared after AddComponent, so code that runs while the component is
    /// being added still sees its earlier value.
    /// </summary>
    private static FakeSpinNetwork Network(string name = "Network")
    {
        var network = new SceneObject(name).AddComponent<FakeSpinNetwork>();
        network.hasContent = false;
        return network;
    }

    /// <summary>
    /// A negative offset makes an event due and a positive one holds it back: At(-30) lies half a
    /// minute in the past, At(3600) an hour ahead.
    /// </summary>
    private static long At(double secondsFromNow) => TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow().AddSeconds(secondsFromNow));

    /// <summary>
    /// The creation time is also the key in eventsViewed, so the events of one test need different
    /// times to be told apart.
    /// </summary>
    private static EventData Event(string name, long time, string data = "{}") => new() { @event = name, created_time = time, data = data };

    [Fact]
    public void TheNetworkRegistersTheJackpotThenTheHighscoreHandlerThenItsAwardHandler()
    {
        using var host = new HeadlessHost();
        FakeSpinNetwork network = Network();
        Assert.Equal(3, TBGameEvents.eventHandlers.Count);
        // Delegates compare by method and target, so a fresh delegate for the same static method
        // equals the registered one. The network's handler is bound to an instance, so its Target
        // is checked instead.
        Assert.Equal((Func<EventData, bool>)TBJackpotWon.HandleEvent, TBGameEvents.eventHandlers[0]);
        Assert.Equal((Func<EventData, bool>)TBNewHighscore.HandleEvent, TBGameEvents.eventHandlers[1]);
        Assert.Same(network, TBGameEvents.eventHandlers[2].Target);
        Assert.Equal(nameof(TBNetworkGame.AwardHandler), TBGameEvents.eventHandlers[2].Method.Name);
    }

    [Fact]
    public void DueEventsGoToTheFirstHandlerThatTakesThemAndOnlyTheViewedOnesAreReported()
    {
        using var host = new HeadlessHost();
        TBSharedData.gameTypeSS = true;
        Network();
        TBAward.awards = new TBAward.AwardsData { ["Gold Rush"] = new TBAward.AwardInfo { Name = "Gold Rush", Coins = 100f } };
        EventData jackpot = Event("game jackpot", At(-30), "{\"name\": \"Minor\", \"coins\": 5000}");
        EventData platinum = Event("platinum jackpot", At(-25));
        EventData highscore = Event("new high score", At(-20));
        EventData award = Event("award", At(-15), "{\"game_name\": \"Gold Rush\"}");
        EventData unknown = Event("mystery", At(-10));
        EventData later = Event("award", At(3600), "{\"game_name\": \"Gold Rush\"}");
        TBGameEvents.eventQueue.AddRange([jackpot, platinum, highscore, award, unknown, later]);

        TBGameEvents.ProcessEvents();
        // The jackpots are taken but left unviewed; the highscore handler keeps the event for its popup and leaves it
        // to the fallback, which marks it; the award is queued and viewed; the fallback drops the unknown one; the
        // event of the future waits.
        Assert.Equal(["Gold Rush"], TBAward.awardQueue);
        Assert.Same(highscore, TBNewHighscore.highscoreEvt);
        Assert.Equal([highscore.created_time, award.created_time, unknown.created_time], TBGameEvents.eventsViewed.Keys);
        Assert.Equal(highscore.created_time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ","
            + award.created_time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ","
            + unknown.created_time.ToString(System.Globalization.CultureInfo.InvariantCulture), TBGameEvents.BuildEventsString());
        // Processing takes nothing out of the queue, so the next pass meets the same six events
        // again.
        Assert.Equal(6, TBGameEvents.eventQueue.Count);

        // A later pass offers the taken jackpots again and still reports neither of them.
        TBGameEvents.ProcessEvents();
        Assert.Equal([highscore.created_time, award.created_time, unknown.created_time], TBGameEvents.eventsViewed.Keys);
    }

    [Fact]
    public void AGoneNetworksHandlerIsSkippedAndDroppedWhileTheStaticHandlersStay()
    {
        using var host = new HeadlessHost();
        TBSharedData.gameTypeSS = true;
        FakeSpinNetwork first = Network("First");
        TBAward.awards = new TBAward.AwardsData { ["Gold Rush"] = new TBAward.AwardInfo { Name = "Gold Rush", Coins = 100f } };
        // DestroyImmediate needs no frame, so the handler's target is gone before the event is
        // offered.
        EngineObject.DestroyImmediate(first.SceneObject);

        EventData award = Event("award", At(-5), "{\"game_name\": \"Gold Rush\"}");
        TBGameEvents.eventQueue.Add(award);
        TBGameEvents.ProcessEvents();
        // Nobody live took it: the fallback marked it, and no award was queued.
        Assert.Empty(TBAward.awardQueue);
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(award.created_time));

        FakeSpinNetwork second = Network("Second");
        // Three, not four or more: the dead network's entry is gone, and registering again has not
        // doubled the static handlers.
        Assert.Equal(3, TBGameEvents.eventHandlers.Count);
        Assert.Equal((Func<EventData, bool>)TBJackpotWon.HandleEvent, TBGameEvents.eventHandlers[0]);
        Assert.Equal((Func<EventData, bool>)TBNewHighscore.HandleEvent, TBGameEvents.eventHandlers[1]);
        Assert.Same(second, TBGameEvents.eventHandlers[2].Target);
    }
}
