/*
 * Plays three scripted spins through the client and checks that the award for three Stags on a
 * line, which the client claims by itself, is given once although the stags land twice. Stops
 * searches the normal strips for fitting windows, and the test queues them before the title opens,
 * because the first draw happens at the session start. Each spin waits for the button, the landing
 * and the end of its toast. At the end the client's toasts, count and balance are held against the
 * server's claims and balance.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Reels;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>Harrovel's automatic award against the stand-in: claimed and credited once, announced once.</summary>
public sealed class HarrovelAwardTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public HarrovelAwardTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Null means that no such component is found now; the spin loop relies on this to tell whether
    /// a toast is up or gone.
    /// </summary>
    private static T? One<T>() where T : TBComponent => TBComponent.GetInstance<T>(false, true);

    private static double ServerBalance(LevelLoaderHarness t)
    {
        StandinPlayer player = t.Login.Players.Find(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!)!;
        // Read under the player's own lock, so the read cannot fall into the middle of a change
        // made under the same lock.
        lock (player.Sync) return player.Balance;
    }

    /// <summary>Stops of Harrovel's normal strips: a window with three or more Stags on a line (or one paying nothing), no free games.</summary>
    private static string Stops(bool stags, int seed)
    {
        var evaluator = SpinEvaluator.For(GamesTitles.BuiltIn.Manifests.Find("harrovel")!);
        var random = new StandinRandom(seed);
        // Draws until a window fits, so the wanted kind must occur on these strips. The seed makes
        // the search repeatable.
        while (true)
        {
            int[] stops = evaluator.RandomStops(ReelSetKind.Normal, random);
            SpinOutcome o = evaluator.Evaluate(ReelSetKind.Normal, stops, 1);
            if (o.ScatterCount >= 3) continue;
            bool hasStags = o.Lines.Any(l => l.Parts.Any(p => p.Symbol == "Stag" && p.Count >= 3));
            // Without stags the whole window must pay nothing; with stags, other lines may pay as
            // well.
            if (stags ? hasStags : o.TotalWin == 0) return o.StopsText;
        }
    }

    [Fact]
    public void ThreeStagsOnALineGiveTheirAwardOnceClaimedAndCreditedOnceWithOneToast()
    {
        using var t = new LevelLoaderHarness(fixture);
        FirstGenSettings settings = FirstGenEndpoints.Settings(t.Server);
        settings.Reset();
        AwardsSettings awards = AwardsEndpoints.Settings(t.Server);
        awards.Reset();
        // The first spin (drawn at the session start) shows the stags, the second nothing, the third the stags again.
        settings.ScriptedDraws.Enqueue(Stops(stags: true, 21));
        settings.ScriptedDraws.Enqueue(Stops(stags: false, 22));
        settings.ScriptedDraws.Enqueue(Stops(stags: true, 23));
        TitleDialogs.Register();
        FirstGenContent.Register();
        t.OpenLobby();
        t.Click(t.Tile("Harrovel"));
        Assert.True(t.RunUntil(() => t.InTitle("Harrovel"), 60), "the title did not open");
        var button = One<Tembrel.Harrovel.SpinReelset>()!;
        var gameplay = One<Tembrel.Harrovel.Gameplay>()!;
        Reelset reelset = Assert.Single(gameplay.reelsets);
        Assert.True(t.RunUntil(() => TBAward.awards != null && TBAward.awards.ContainsKey(FirstGenContent.HarrovelAutoAward) && !Client.Server.TBNetworkCore.pendingRequest, 20),
            "Harrovel's award list did not load");
        Assert.Equal([FirstGenContent.HarrovelAutoAward], TBAward.autoAwards);

        var toasts = new List<string>();
        for (int n = 0; n < 3; n++)
        {
            Assert.True(t.RunUntil(button.AllowSpin, 30), "spin " + n + ": the button stayed off");
            // Counted before the spin, so the wait below needs a new request. Stopped reels and
            // hasProcessedSpin alone could still stem from the spin before.
            int posted = t.Sent(FirstGenEndpoints.SpinRoute).Count;
            button.Spin();
            Assert.True(t.RunUntil(() => t.Sent(FirstGenEndpoints.SpinRoute).Count > posted && !reelset.Spinning() && gameplay.hasProcessedSpin, 30),
                "spin " + n + " did not land and register");
            // Leaves half a second for a toast to appear. It is a fixed time and not a wait for
            // the toast, because a spin may bring none.
            t.Run(0.5);
            TBAward? toast = One<TBAward>();
            if (toast != null)
            {
                toasts.Add(toast.shownKey + " / " + toast.Transform.Find(TBAward.LabelChild)!.SceneObject.GetComponent<LabelWidget>()!.text
                    + " / " + toast.Transform.Find(TBAward.CoinBonusChild)!.SceneObject.GetComponent<LabelWidget>()!.text);
                TiledSpriteWidget medal = toast.Transform.Find(TBAward.PictureChild)!.SceneObject.GetComponent<TiledSpriteWidget>()!;
                Assert.Equal((AwardContent.MedalSheet, AwardContent.HarrovelTile(toast.shownKey)), (medal.spriteName, medal.frameIndex));
            }
            // A toast left up could be read again as the next spin's, and a claim still under way
            // could be missing from the counts after the loop.
            Assert.True(t.RunUntil(() => One<TBAward>() == null && TBAward.QueuedAwards == 0 && !Client.Server.TBNetworkCore.pendingRequest, 30),
                "spin " + n + ": the toast did not go");
        }

        // The stags' award was claimed once (other awards of these spins have claims of their own), and the
        // stand-in booked it once.
        string stagsId = awards.FirstGen[1].Single(a => a.Name == FirstGenContent.HarrovelAutoAward).Id;
        Assert.Single(t.Sent(AwardsEndpoints.ClaimRoute), r => r.Field("award_id") == stagsId);
        Assert.True(awards.Claimed.ContainsKey(t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId + "/" + stagsId));
        // The separator belongs to the search text, so an award whose name merely begins the same
        // is not counted. The count stays at one although spins 0 and 2 both show the stags.
        Assert.Equal(1, toasts.Count(s => s.StartsWith(FirstGenContent.HarrovelAutoAward + " / ", StringComparison.Ordinal)));
        Assert.Contains(FirstGenContent.HarrovelAutoAward + " / Three stags on a line / 750 BONUS\nCOINS WON!", toasts);
        Assert.Equal(1, TBAward.awards![FirstGenContent.HarrovelAutoAward].Won);
        // Compared to two decimals. A bonus of 750 credited twice on one side alone would leave
        // the balances 750 apart.
        Assert.Equal(ServerBalance(t), TBSharedData.playerBalance.Value, 2);
    }
}
