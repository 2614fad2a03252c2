using System.Globalization;
using Client.Content;
using Client.Protocol;
using Engine;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>The reel demo's recorded spin reply is what the stand-in answers for its stops.</summary>
public sealed class RecordedReplyTests
{
    [Fact]
    public void The_recorded_reply_is_the_stand_ins_outcome_of_its_stops()
    {
        using var host = new HeadlessHost();
        TBNetworkGame.SSSpinResponse.SSSpinData reply = ReelDemo.RecordedReply();
        var evaluator = new SpinEvaluator(GamesTitles.BuiltIn.Manifests.Find(ReelDemo.TitleKey)!);
        SpinOutcome outcome = evaluator.Evaluate(ReelSetKind.Normal, reply.GetStops(), 1);

        Assert.Equal(outcome.StripIdsText, reply.stop_reels);
        Assert.Empty(outcome.Scatters);
        // Sorting by ordinal value makes the comparison independent of the order in which either
        // side lists its paylines.
        string Lines(IEnumerable<string> parts) => string.Join("; ", parts.Order(StringComparer.Ordinal));
        // The evaluator's mask is a list of flags, so true, false, true becomes "1,0,1" to match
        // the recorded text. Coins use the invariant culture: 2.50 gives "2.5" on any machine.
        string served = Lines(outcome.Lines.SelectMany(m => m.Parts.Select(p => m.Key + " " + m.Location + " " + p.Key + " "
            + string.Join(",", p.Mask.Select(b => b ? "1" : "0")) + " " + p.Coins.ToString("0.##", CultureInfo.InvariantCulture))));
        // Must keep the same field order and separators as the text above.
        string recorded = Lines(reply.matches!.paylines!.SelectMany(l => l.Value!.matches!.Select(p => l.Key + " " + l.Value.symbols_location
            + " " + p.Key + " " + p.Value!.match_mask + " " + p.Value.coins.ToString("0.##", CultureInfo.InvariantCulture))));
        Assert.Equal(served, recorded);
    }
}
