using System.Globalization;
using Client.Content;
using Client.Protocol;
using Client.Reels;
using Engine;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using static Client.Reels.ReelsetTypes;

namespace Integration.Tests;

/// <summary>
/// The client's line evaluation and the stand-in's evaluator are written apart; over seeded stand-in spins of every
/// built-in title they must come to the same wins, and the stand-in's matches applied on the client must give the same
/// result form as the client's own evaluation.
/// </summary>
public sealed class LineEvaluationAgreementTests
{
    private const int SpinsPerReelSet = 120;

    public static TheoryData<string> Titles()
    {
        var data = new TheoryData<string>();
        foreach (var m in GamesTitles.BuiltIn.Manifests.Titles) data.Add(m.Key);
        return data;
    }

    private static double Money(double amount) => Math.Round(amount, 2, MidpointRounding.AwayFromZero);

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_clients_evaluation_of_stand_in_spins_gives_the_stand_ins_wins(string key)
    {
        using var host = new HeadlessHost();
        // Each side reads the title from its own copy of the manifests.
        var served = GamesTitles.BuiltIn.Manifests.Find(key)!;
        TitleManifest manifest = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly).Find(key)!;
        // The stand-in reads no cell multipliers, so no title may give a symbol one.
        Assert.All(manifest.Symbols, s => Assert.True(s.Multiplier is null or 1f, s.Name + " has a multiplier"));
        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.RandomizeOnAwake = false;
        var evaluator = new SpinEvaluator(served);
        var random = new StandinRandom(2500 + manifest.Id);
        double[] ladder = manifest.BetLadder.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        foreach (ReelSetKind kind in evaluator.HasFeature ? new[] { ReelSetKind.Normal, ReelSetKind.Feature } : [ReelSetKind.Normal])
        {
            Reelset reelset = ReelsetBuilder.Build(manifest, feature: kind == ReelSetKind.Feature);
            var table = new TBNetworkGame.PaytableContent();
            foreach (KeyValuePair<string, string> pays in evaluator.Paytable(kind)) table[pays.Key] = pays.Value;
            PayoutManager.server_payouts = table;
            PayoutManager payouts = reelset.GetComponent<PayoutManager>()!;
            payouts.UpdateFromServer();
            PayoutManager.server_payouts = null;
            Assert.Equal(PayoutManager.OnlineTable, payouts.GetConfigName(payouts.activePayout));
            PaylineConfig lines = reelset.paylines!.CurrentConfig!;
            SymbolManager catalogue = reelset.symbols!;

            for (int spin = 0; spin < SpinsPerReelSet; spin++)
            {
                int[] stops = evaluator.RandomStops(kind, random);
                double lineBet = ladder[spin % ladder.Length];
                SpinOutcome outcome = evaluator.Evaluate(kind, stops, lineBet);
                string where = key + " " + kind + " stops " + outcome.StopsText;
                // The reels still travel: five more symbols to go before they land on the stand-in's stops.
                for (int r = 0; r < reelset.reels.Count; r++)
                {
                    ReelData reel = reelset.reels[r];
                    reel.startup = (stops[r] + 5) % reel.Height;
                    reel.spin = 5f;
                    reel.offset = 0f;
                    reel.spinState = eSpinState.SpinState_Spin;
                }

                reelset.CheckValidPaylines();
                string client = Describe(reelset, lines, catalogue, lineBet);
                Assert.Equal(where + " " + Expected(outcome, catalogue), where + " " + client);
                Assert.Equal(Money(outcome.LineWin), Money(lines.paylines.Sum(l => Money(l.PayAmount * lineBet))));

                // The same outcome as server matches gives the same result form.
                string marks = Marks(reelset);
                reelset.currentPaylineMatches = MatchSet(outcome);
                reelset.ProcessCurrentMatches();
                Assert.Equal(where + " " + client.Split('|')[0], where + " " + ServerForm(lines, catalogue));
                Assert.True(marks == Marks(reelset), where + ": marked cells differ");
                // Put the client's lines back for the next spin (server matches set the rows they report).
                for (int i = 0; i < lines.paylines.Count; i++) RestoreRows(lines.paylines[i], manifest.Paylines[i]);
            }
        }
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    private static void RestoreRows(PaylineData line, string rows)
    {
        string[] parts = rows.Split(',');
        for (int r = 0; r < line.elements.Count && r < parts.Length; r++) line.elements[r] = int.Parse(parts[r], CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>"lineN count-symbol coins; …|symbol coins; …" of the client's evaluation, coins at the given line bet.</summary>
    private static string Describe(Reelset reelset, PaylineConfig lines, SymbolManager catalogue, double lineBet)
    {
        var parts = new List<string>();
        for (int i = 0; i < lines.paylines.Count; i++)
        {
            PaylineData line = lines.paylines[i];
            if (!line.Active) continue;
            parts.Add("line" + (i + 1) + " " + line.SymbolCount + "-" + catalogue.symbols[line.SymbolID].name + " "
                + Money(line.PayAmount * lineBet).ToString(CultureInfo.InvariantCulture));
        }
        var scatters = new List<string>();
        double totalBet = lineBet * Math.Max(1, lines.PaylineCount);
        foreach (SymbolData s in catalogue.symbols)
        {
            if (s.scatter && s.pays > 0f) scatters.Add(s.name + " " + Money(s.pays * totalBet).ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("; ", parts) + "|" + string.Join("; ", scatters);
    }

    /// <summary>The same text of the applied server matches: PayAmount is coins there.</summary>
    private static string ServerForm(PaylineConfig lines, SymbolManager catalogue)
    {
        var parts = new List<string>();
        for (int i = 0; i < lines.paylines.Count; i++)
        {
            PaylineData line = lines.paylines[i];
            if (!line.Active) continue;
            parts.Add("line" + (i + 1) + " " + line.SymbolCount + "-" + catalogue.symbols[line.SymbolID].name + " "
                + Money(line.PayAmount).ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("; ", parts);
    }

    /// <summary>The stand-in's outcome in the same text: its line matches, then every scatter symbol that pays.</summary>
    private static string Expected(SpinOutcome outcome, SymbolManager catalogue)
    {
        var parts = new List<string>();
        foreach (MatchResult m in outcome.Lines)
        {
            MatchPart p = m.Parts.Single();
            Assert.Equal(p.Count + "-" + p.Symbol, p.Key);
            parts.Add(m.Key + " " + p.Key + " " + p.Coins.ToString(CultureInfo.InvariantCulture));
        }
        var scatters = new List<string>();
        foreach (SymbolData s in catalogue.symbols)
        {
            if (!s.scatter) continue;
            MatchResult? m = outcome.Scatters.FirstOrDefault(x => x.Parts.Single().Symbol == s.name);
            if (m != null && m.Parts.Single().Coins > 0) scatters.Add(s.name + " " + m.Parts.Single().Coins.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("; ", parts) + "|" + string.Join("; ", scatters);
    }

    /// <summary>Every marked landing cell as "reel:row=line,line".</summary>
    private static string Marks(Reelset reelset)
    {
        var cells = new List<string>();
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            ReelData reel = reelset.reels[r];
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                var ids = reel.symbols[reel.TargetToReel(row)].validPaylines.Keys.Order().ToList();
                if (ids.Count > 0) cells.Add(r + ":" + row + "=" + string.Join(",", ids));
            }
        }
        return string.Join(" ", cells);
    }

    /// <summary>The stand-in's outcome as the reply's match set, written as its spin endpoint writes it.</summary>
    private static TBNetworkGame.SSMatchDataSet MatchSet(SpinOutcome outcome)
    {
        TBNetworkGame.SSMatchDataList List(IReadOnlyList<MatchResult> results)
        {
            var list = new TBNetworkGame.SSMatchDataList();
            foreach (MatchResult m in results)
            {
                var infos = new TBNetworkGame.SSMatchData.MatchInfoMap();
                foreach (MatchPart p in m.Parts)
                {
                    infos[p.Key] = new TBNetworkGame.SSMatchData.SSMatchInfo
                    {
                        ["match_mask"] = string.Join(",", p.Mask.Select(b => b ? "1" : "0")),
                        ["coins"] = p.Coins.ToString("0.##", CultureInfo.InvariantCulture),
                    };
                }
                list[m.Key] = new TBNetworkGame.SSMatchData { symbols = m.Symbols, symbols_location = m.Location, matches = infos };
            }
            return list;
        }
        return new TBNetworkGame.SSMatchDataSet { paylines = List(outcome.Lines), scatters = List(outcome.Scatters) };
    }
}
