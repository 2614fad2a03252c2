using Client.Content;
using Client.Framework;
using Client.Protocol;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>
/// A recorded stand-in reply (stops, strip ids, line matches) on Tessove's built reel set: a long run re-timed and
/// put on the reply's stops, the matches applied, the rest, the scatters, and the line cycle with its boxes and
/// segments in the frame's submissions. The reply's lines: line 3 along the bottom row, line 9 (rows 2,3,3,3,2).
/// </summary>
public class WinDisplayRunTests
{
    [Fact]
    public void A_recorded_reply_lands_and_its_lines_cycle_with_boxes_and_segments()
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.RandomizeOnAwake = false;
        Reelset reelset = ReelsetBuilder.Build(manifest, beforeCreation: so => so.AddComponent<RecordingHandler>());
        ReelArt.For(manifest).Dress(reelset);
        RecordingHandler handler = reelset.GetComponent<RecordingHandler>()!;
        PaylineAnimator animator = reelset.GetComponent<PaylineAnimator>()!;
        TBNetworkGame.SSSpinResponse.SSSpinData reply = ReelDemo.RecordedReply();
        // The session brings the strips; the reply names them.
        Assert.Equal(reply.stop_reels, string.Join(",", manifest.ReelSets.Normal.Select(s => s.Id)));
        foreach (ManifestStrip strip in manifest.ReelSets.Normal) TBPreferences.SetString("reel" + strip.Id, strip.Strip);
        host.Frame();

        for (int r = 0; r < reelset.reels.Count; r++) reelset.Spin(r, 100000, true, false);
        host.Frames(30);
        reelset.NormalizeSpin(1f, 8, false);
        reelset.reelIDs = reply.stop_reels;
        reelset.ApplyReelIDs();
        reelset.ResetOffset();
        int[] stops = reply.GetStops();
        for (int r = 0; r < reelset.reels.Count; r++) reelset.SetReelStartSymbol(r, reelset.TargetStartup(r) - stops[r], true);
        reelset.SetServerMatches(reply.matches);
        reelset.ProcessCurrentMatches();
        Assert.True(host.RunUntil(() => !reelset.Spinning(), 2000));
        Assert.Equal(stops, reelset.reels.Select(r => r.startup));

        bool scatters = reelset.AnimateWinningScatters();
        Assert.False(scatters);
        animator.StartPaylineAnimation(scatters ? 2f : 0f);
        handler.events.Clear();
        host.Frame();

        // Line 3 first: boxes on the bottom row, level segments; its Pearls on reels 0–2 play, lit.
        Assert.Equal(new[] { "OnPaylineAnim 2" }, handler.Names);
        AssertShown(reelset, "2,2,2,2,2", "0-0,0-0,0-0,0-0", ReelsetBuilder.LineColors[2]);
        for (int r = 0; r < 3; r++)
        {
            ReelSymbol cell = reelset.reels[r].symbols[reelset.reels[r].VisibleToReel(2)];
            Assert.Equal(("Pearl", true, true), (reelset.symbols!.symbols[cell.symbolID].name, cell.animated, cell.fullBright));
        }
        Assert.False(reelset.reels[3].symbols[reelset.reels[3].VisibleToReel(2)].fullBright);

        host.Frames(101);
        Assert.Equal(new[] { "OnPaylineAnim 2", "OnPaylineAnim 8" }, handler.Names);
        AssertShown(reelset, "1,2,2,2,1", "1-0,0-0,0-0,0-1", ReelsetBuilder.LineColors[8]);
        host.Frames(101);
        Assert.Equal(new[] { "OnPaylineAnim 2", "OnPaylineAnim 8", "OnPaylineAnim 2" }, handler.Names);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The boxes' rows and the segments' rows of the shown line, each submitted in the last frame in the
    /// line's colour.</summary>
    private static void AssertShown(Reelset reelset, string boxes, string segments, Color colour)
    {
        Assert.Equal(boxes, string.Join(",", reelset.paylineBoxes.Select(b => b.symbolID)));
        Assert.Equal(segments, string.Join(",", reelset.paylineLines.Select(l => l.source + "-" + l.destination)));
        MeshSubmissions subs = World.Current.Submissions;
        var drawn = new List<Material>();
        for (int i = 0; i < subs.Count; i++) drawn.Add(subs[i].material);
        foreach (Material? m in reelset.paylineBoxes.Select(b => b.material).Concat(reelset.paylineLines.Select(l => l.material)))
        {
            Assert.Contains(drawn, d => ReferenceEquals(d, m));
            Assert.Equal(colour, m!.Color);
        }
    }

    [Theory]
    // steps per line in the content → the animator's, an error logged
    [InlineData(null, 100, false)]
    [InlineData(7, 7, false)]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(-5, 1, true)]
    public void Content_gives_at_least_one_step_per_line(int? given, int used, bool logged)
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ReelDemo.Manifest();
        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.AnimateTime = given;
        Reelset reelset = ReelsetBuilder.Build(manifest);
        Assert.Equal(used, reelset.GetComponent<PaylineAnimator>()!.AnimateTime);
        Assert.Equal(logged, host.LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("AnimateTime", StringComparison.Ordinal)));
    }
}
