/*
 * Checks which events a Reelset sends to its handlers, in what order, and whether a handler on an
 * inactive object still hears them. RecordingHandler components note each event as text with its
 * reel number, and tests clear that record after the set-up so that only the action under test
 * remains. The last tests cover how a pay amount passes from handler to handler, when handlers are
 * looked up, and a whole spin driven by host frames.
 */
using Client.Framework;
using Client.Reels;
using Engine;

namespace Client.Tests.Reels;

public class ReelEventTests
{
    private const string Strip = "A,K,Q,A,K,Q,A,K,Q,A";

    /// <summary>Each case: what the reel set does, and the event an inactive handler still hears ("" for none).</summary>
    [Theory]
    [InlineData("start change", "OnStartupChange 0", "")]
    [InlineData("spin start", "OnSpinStart 0", "")]
    [InlineData("end at once", "OnStartupChange 0|OnReelSpinEnd 0|OnSpinEnd", "OnSpinEnd")]
    [InlineData("end one at once", "OnReelSpinEnd 0|OnStartupChange 0|OnSpinEnd", "OnSpinEnd")]
    [InlineData("visit by symbol", "SymbolCallback 0 0", "SymbolCallback 0 0")]
    [InlineData("visit the wins", "SymbolCallback 0 0", "")]
    [InlineData("quick stop", "OnStartupChange 0", "")]
    public void Events_reach_inactive_handlers_only_from_the_two_every_handler_sends(string action, string active, string inactive)
    {
        // Each case runs twice with a fresh host and reel set, so nothing recorded by the active
        // run can leak into the inactive one.
        foreach (bool activeObject in new[] { true, false })
        {
            using var host = new HeadlessHost();
            var t = new TestReelset("A,K,Q", Strip);
            t.Reelset.ReelsCount = 1;
            t.Symbols.GetSymbolData("A")!.pays = 1f;
            // Setting the speed directly gives the ending actions a moving reel without calling
            // Spin, which would send OnSpinStart.
            if (action is "end at once" or "end one at once" or "quick stop") t.Reel(0).spin = 40f;
            if (!activeObject) t.Reelset.SceneObject.SetActive(false);
            t.Handler.events.Clear();

            switch (action)
            {
                case "start change": t.Reelset.SetReelStartSymbol(0, 2, true); break;
                case "spin start": t.Reelset.Spin(0, 10, true, false); break;
                // Ending the whole set reports the start change before the reel's end; ending one
                // reel reports them the other way round. Both finish with OnSpinEnd, the part an
                // inactive handler still hears.
                case "end at once": t.Reelset.Terminate(false); break;
                case "end one at once": t.Reelset.Terminate(0, false); break;
                case "visit by symbol": t.Reelset.ForEachSymbol(t.Id("A"), false); break;
                case "visit the wins": t.Reelset.ForEachWinningItem(); break;
                case "quick stop": t.Reelset.Stop(0); break;
            }

            // With no events recorded the join gives an empty string, which matches the "" of the
            // cases.
            Assert.Equal(activeObject ? active : inactive, string.Join("|", t.Handler.Names));
        }
    }

    [Fact]
    public void Landing_events_skip_an_inactive_handler_and_the_spin_end_too()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip);
        t.Reelset.ReelsCount = 1;
        t.Reelset.Spin(0, 2, true, false);
        // The spin begins while the object is active and loses its audience on the way; the clear
        // below removes the start event already recorded.
        t.Reelset.SceneObject.SetActive(false);
        t.Handler.events.Clear();
        // The reel still runs to rest while inactive, but here OnSpinEnd is not heard either,
        // unlike after Terminate.
        t.StepUntilRest();
        Assert.Empty(t.Handler.events);
        Assert.False(t.Reelset.Spinning());
    }

    [Fact]
    public void A_pay_amount_flows_through_the_handlers_in_order()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip);
        t.Handler.add = 1f;
        var second = t.Reelset.SceneObject.AddComponent<RecordingHandler>();
        second.factor = 3f;
        // The second handler was added after the reel set was created, so the links must be
        // refreshed before it takes part.
        t.Reelset.UpdateLinks();

        float amount = t.Reelset.SendSymbolPaylineCallback(0, 3, 10f);

        // Each handler receives what the one before it returned: 10 + 1 = 11 reaches the second,
        // and 11 × 3 = 33 is the result. In the opposite order it would be 31.
        Assert.Equal(new[] { 10f }, t.Handler.amountsSeen);
        Assert.Equal(new[] { 11f }, second.amountsSeen);
        Assert.Equal(33f, amount);
    }

    [Fact]
    public void The_base_handler_leaves_amounts_alone_and_answers_true()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Reelset");
        var handler = so.AddComponent<ReelsetEventHandler>();
        var reelset = so.AddComponent<Reelset>();
        float amount = 4.5f, none = 0f;
        Assert.True(handler.SymbolPaylineCallback(reelset, 0, 3, ref amount));
        Assert.True(handler.SymbolFeatureCallback(reelset, 0, 3, ref amount));
        // The answer depends on the amount: the base handler says true for 4.5 and false for 0.
        Assert.False(handler.SymbolPaylineCallback(reelset, 0, 3, ref none));
        Assert.Equal(4.5f, amount);
        Assert.True(handler.ProcessPaylineSymbol(reelset, 0, 3));
        Assert.True(handler.ReadyToProcess());
        Assert.Equal(4.5f, reelset.SendSymbolPaylineCallback(0, 3, 4.5f));
    }

    [Fact]
    public void Handlers_are_found_at_creation_and_on_the_first_frame_only()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip);
        t.Reelset.ReelsCount = 1;
        var beforeFirstFrame = t.Reelset.SceneObject.AddComponent<RecordingHandler>();
        host.Frame();
        var afterFirstFrame = t.Reelset.SceneObject.AddComponent<RecordingHandler>();
        host.Frame();

        // Sent after both frames, so it reaches the handlers linked at creation and on the first
        // frame. One added later stays silent unless UpdateLinks is called.
        t.Reelset.SetReelStartSymbol(0, 1, true);

        Assert.Equal(new[] { "OnStartupChange 0" }, t.Handler.Names);
        Assert.Equal(new[] { "OnStartupChange 0" }, beforeFirstFrame.Names);
        Assert.Empty(afterFirstFrame.events);
    }

    [Fact]
    public void Five_reels_send_one_spin_start_per_reel_and_the_frames_drive_the_motion()
    {
        using var host = new HeadlessHost();
        var t = new TestReelset("A,K,Q", Strip, Strip, Strip, Strip, Strip);
        // Each reel travels ten symbols further than the one before it, so they land from left to
        // right.
        for (int r = 0; r < 5; r++) t.Reelset.Spin(r, 10 + 10 * r, true, false);
        // Checked before any frame has run, so the start events come from Spin itself.
        Assert.Equal(new[] { "OnSpinStart 0", "OnSpinStart 1", "OnSpinStart 2", "OnSpinStart 3", "OnSpinStart 4" }, t.Handler.Names);
        Assert.True(host.RunUntil(() => !t.Reelset.Spinning(), maxFrames: 1000));
        Assert.Single(t.Handler.Names, e => e == "OnSpinEnd");
        // The reel number is the last character of the event text, turned into a digit; this works
        // for reels 0 to 9 only.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, t.Handler.Names.Where(e => e.StartsWith("OnReelLand", StringComparison.Ordinal)).Select(e => e[^1] - '0'));
    }
}
