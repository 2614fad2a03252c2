using System.Globalization;
using Client.Content;

namespace GameMath;

/// <summary>What a design aims at: the return, a hit frequency range, a trigger range (one in so many spins), a least share of the free games.</summary>
public sealed record DesignTarget(double Rtp, double HitLow, double HitHigh, double EveryLow, double EveryHigh, double FreeShare = 0);

/// <summary>
/// Designs the strips of a title whose symbols, paylines and paytables stay as they are. A strip is a list of blocks
/// (a symbol over a height: a stack, or a tall symbol) that <see cref="ManifestDefaults.Arrange"/> lays out. The return
/// of a set of blocks is exact and cheap (a payline reads one cell per reel, so only each strip's make-up counts, and
/// scatters are spaced so that a reel shows one at most); the hit frequency is estimated on a fixed sample of stops
/// while searching, and every result is checked with the exact computation at the end.
/// </summary>
public sealed class Designer
{
    private readonly TitleManifest template;
    private readonly ReelSetRules normalRules;
    private readonly ReelSetRules featureRules;
    private readonly DesignTarget target;
    private readonly Random random;
    private readonly HashSet<string> scatters;
    private readonly int[] height;
    private readonly uint arrangeSeed;
    private int sampleSeed;

    public Designer(TitleManifest template, DesignTarget target, int seed)
    {
        this.template = template;
        this.target = target;
        random = new Random(seed);
        arrangeSeed = ManifestDefaults.Fnv1a(template.Key);
        normalRules = new ReelSetRules(template, false);
        featureRules = new ReelSetRules(template, true);
        // The symbols spaced on a strip: the scatters and a trigger symbol that is no scatter.
        scatters = template.Symbols.Where(s => s.Has(ManifestSymbolFlags.Scatter)).Select(s => s.Name).ToHashSet();
        if (template.FreeGames?.Trigger is { } trigger && template.FindSymbol(trigger) != null) scatters.Add(trigger);
        height = template.Symbols.Select(s => Math.Max(1, s.Height)).ToArray();
    }

    public List<(string symbol, int height)>[] Normal { get; private set; } = [];
    public List<(string symbol, int height)>[] Feature { get; private set; } = [];

    /// <summary>Blocks of the strips as they are now (tall symbols and stacks read as runs).</summary>
    public static List<(string symbol, int height)> BlocksOf(string strip, TitleManifest title)
    {
        var cells = strip.Split(',');
        var blocks = new List<(string, int)>();
        int i = 0;
        while (i < cells.Length)
        {
            int j = i;
            while (j < cells.Length && cells[j] == cells[i]) j++;
            int h = Math.Max(1, title.FindSymbol(cells[i])?.Height ?? 1);
            int run = j - i;
            while (run > 0)
            {
                int take = h > 1 ? h : Math.Min(run, 3);
                blocks.Add((cells[i], take));
                run -= take;
            }
            i = j;
        }
        return blocks;
    }

    public void Start(List<(string symbol, int height)>[] normal, List<(string symbol, int height)>[] feature)
    {
        Normal = normal.Select(l => l.ToList()).ToArray();
        Feature = feature.Select(l => l.ToList()).ToArray();
    }

    /// <summary>Lays the blocks out into the template's strips (keeping the strip ids).</summary>
    public TitleManifest Apply()
    {
        TitleManifest m = ManifestLoader.Parse("design", ManifestLoader.ToJson(template), [])!;
        for (int r = 0; r < m.Reels; r++)
        {
            m.ReelSets.Normal[r].Strip = ManifestDefaults.Arrange(Normal[r], scatters, m.Rows, arrangeSeed + (uint)r);
            if (m.ReelSets.Feature.Count > r) m.ReelSets.Feature[r].Strip = ManifestDefaults.Arrange(Feature[r], scatters, m.Rows, arrangeSeed + 11 + (uint)r);
        }
        return m;
    }

    public sealed record Quick(double Rtp, double Hit, double Every, double FreeShare);

    /// <summary>The exact return and trigger of the current blocks, and the hit frequency on a fixed sample.</summary>
    public Quick Measure(int samples = 8000)
    {
        TitleManifest m = Apply();
        var b = new ReelSetRules(m, false);
        (double lineB, double scatB, double trigB, Dictionary<int, double> awardsB) = Exactish(b);
        double rtp = lineB + scatB, free = 0;
        if (b.AwardsFreeGames)
        {
            var f = new ReelSetRules(m, true);
            (double lineF, double scatF, _, Dictionary<int, double> awardsF) = Exactish(f);
            // A trigger opens and a retrigger adds the games the title's rules give for the awarded ones, as the
            // exact math counts them (ManifestFreeGames.TriggerGames / RetriggerGames).
            ManifestFreeGames? own = m.FreeGames;
            double added = awardsF.Sum(a => Math.Max(0, ManifestFreeGames.RetriggerGames(own, a.Key)) * a.Value);
            double keep = 1 - added;
            double perGame = (own ?? new ManifestFreeGames()).MultiplierValues().Average() * (lineF + scatF) / keep;
            double first = (own?.FirstMultiplier ?? 1) * (lineF + scatF) + added * perGame;
            foreach ((int awarded, double p) in awardsB)
            {
                int[] counts = ManifestFreeGames.TriggerGames(own, awarded);
                free += p * counts.Average(n => n <= 0 ? 0 : first + (n - 1) * perGame);
            }
            if (keep <= 0) free = 99;
        }
        double hit = SampleHit(b, samples, ++sampleSeed);
        return new Quick(rtp + free, hit, trigB > 0 ? 1 / trigB : 0, free / Math.Max(1e-9, rtp + free));
    }

    /// <summary>
    /// Line return from the strips' make-up; scatter return, trigger and the chance of each awarded game count (as the
    /// evaluator awards them, a trigger symbol that is no scatter counted too) from each reel's window counts.
    /// </summary>
    private static (double line, double scatter, double trigger, Dictionary<int, double> awards) Exactish(ReelSetRules rules)
    {
        int reels = rules.Reels;
        var marg = new double[reels][];
        for (int r = 0; r < reels; r++)
        {
            marg[r] = new double[rules.Names.Length];
            foreach (int s in rules.Strips[r]) marg[r][s] += 1.0 / rules.Strips[r].Length;
        }
        // One line: states are "no symbol yet" (with the wilds seen) or a fixed symbol.
        var states = new Dictionary<(int fixedSym, int wildMask), double> { [(-1, 0)] = 1 };
        double line = 0;
        for (int r = 0; r < reels; r++)
        {
            var next = new Dictionary<(int, int), double>();
            foreach (var ((fx, mask), p) in states)
            {
                for (int s = 0; s < rules.Names.Length; s++)
                {
                    double q = marg[r][s];
                    if (q == 0) continue;
                    (int, int)? to;
                    double pay = 0;
                    if (fx >= 0)
                    {
                        if (s == fx || rules.Wild[s]) to = (fx, 0);
                        else { to = null; pay = rules.Pay(fx, r); }
                    }
                    else if (rules.Wild[s]) to = (-1, mask | (1 << s));
                    else if (rules.Scatter[s]) { to = null; pay = BestWild(rules, mask, r); }
                    else to = (s, 0);
                    if (to == null) line += p * q * pay;
                    else next[to.Value] = next.GetValueOrDefault(to.Value) + p * q;
                }
            }
            states = next;
        }
        foreach (var ((fx, mask), p) in states) line += p * (fx >= 0 ? rules.Pay(fx, reels) : BestWild(rules, mask, reels));

        // Scatters (and a trigger symbol that is no scatter, counted last): the count vector's distribution, reel by reel.
        int[] counted = Counted(rules);
        int ns = counted.Length;
        var awards = new Dictionary<int, double>();
        if (ns == 0) return (line, 0, 0, awards);
        var counts = new Dictionary<int[], double>(new ArrayEq()) { [new int[ns]] = 1 };
        for (int r = 0; r < reels; r++)
        {
            int[] strip = rules.Strips[r];
            var per = new Dictionary<int[], double>(new ArrayEq());
            for (int stop = 0; stop < strip.Length; stop++)
            {
                var c = new int[ns];
                for (int row = 0; row < rules.Rows; row++)
                {
                    int s = strip[(stop + row) % strip.Length];
                    for (int j = 0; j < ns; j++) if (counted[j] == s) c[j]++;
                }
                per[c] = per.GetValueOrDefault(c) + 1.0 / strip.Length;
            }
            var next = new Dictionary<int[], double>(new ArrayEq());
            foreach (var (a, pa) in counts)
            {
                foreach (var (b, pb) in per)
                {
                    var c = new int[ns];
                    for (int j = 0; j < ns; j++) c[j] = a[j] + b[j];
                    next[c] = next.GetValueOrDefault(c) + pa * pb;
                }
            }
            counts = next;
        }
        double scatter = 0, trigger = 0;
        foreach (var (c, p) in counts)
        {
            int awarded = 0;
            for (int j = 0; j < ns; j++)
            {
                if (j < rules.ScatterSymbols.Length) scatter += p * rules.Pay(counted[j], c[j]);
                if (awarded == 0 && rules.Triggers(counted[j], c[j])) awarded = rules.GamesFor(c[j]);
            }
            if (awarded > 0)
            {
                trigger += p;
                awards[awarded] = awards.GetValueOrDefault(awarded) + p;
            }
        }
        return (line, scatter, trigger, awards);
    }

    /// <summary>The symbols whose cells are counted: the scatters, then a trigger symbol that is no scatter.</summary>
    private static int[] Counted(ReelSetRules rules) =>
        rules.TriggerSymbol >= 0 && !rules.IsScatter(rules.TriggerSymbol) ? [.. rules.ScatterSymbols, rules.TriggerSymbol] : rules.ScatterSymbols;

    private static double BestWild(ReelSetRules rules, int mask, int count)
    {
        int best = 0;
        for (int s = 0; s < rules.Names.Length; s++) if ((mask & (1 << s)) != 0) best = Math.Max(best, rules.Pay(s, count));
        return best;
    }

    private sealed class ArrayEq : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? x, int[]? y) => x!.AsSpan().SequenceEqual(y);
        public int GetHashCode(int[] obj)
        {
            int h = 17;
            foreach (int v in obj) h = h * 31 + v;
            return h;
        }
    }

    public static double SampleHit(ReelSetRules rules, int samples, int seed = 12345)
    {
        var rnd = new Random(seed);
        int hits = 0;
        int reels = rules.Reels;
        Span<int> cells = stackalloc int[reels];
        var window = new int[reels][];
        for (int r = 0; r < reels; r++) window[r] = new int[rules.Rows];
        for (int n = 0; n < samples; n++)
        {
            for (int r = 0; r < reels; r++)
            {
                int[] strip = rules.Strips[r];
                int stop = rnd.Next(strip.Length);
                for (int row = 0; row < rules.Rows; row++) window[r][row] = strip[(stop + row) % strip.Length];
            }
            bool hit = false;
            foreach (int s in Counted(rules))
            {
                int c = ReelSetRules.CountIn(window, s);
                if ((rules.IsScatter(s) && rules.Pay(s, c) > 0) || (rules.Triggers(s, c) && rules.GamesFor(c) > 0)) hit = true;
            }
            for (int l = 0; l < rules.Lines.Length && !hit; l++)
            {
                for (int r = 0; r < reels; r++) cells[r] = window[r][rules.Lines[l][r]];
                if (rules.EvaluateLine(cells, out _, out _) > 0) hit = true;
            }
            if (hit) hits++;
        }
        return hits / (double)samples;
    }

    private double Cost(Quick q)
    {
        double c = Math.Abs(q.Rtp - target.Rtp) / 0.002;
        if (q.Hit < target.HitLow) c += (target.HitLow - q.Hit) / 0.005;
        if (q.Hit > target.HitHigh) c += (q.Hit - target.HitHigh) / 0.005;
        if (q.Every > 0 && q.Every < target.EveryLow) c += (target.EveryLow - q.Every) / 5;
        if (q.Every > target.EveryHigh) c += (q.Every - target.EveryHigh) / 5;
        if (q.FreeShare < target.FreeShare) c += (target.FreeShare - q.FreeShare) / 0.01;
        return c;
    }

    /// <summary>A seeded local search over the blocks; returns the best cost reached (below 1: on target).</summary>
    public double Search(int iterations, Action<string>? log = null)
    {
        Quick q = Measure();
        double cost = Cost(q);
        double temperature = 2;
        for (int it = 0; it < iterations && cost >= 0.5; it++)
        {
            var saveN = Normal.Select(l => l.ToList()).ToArray();
            var saveF = Feature.Select(l => l.ToList()).ToArray();
            Mutate();
            Quick q2 = Measure();
            double c2 = Cost(q2);
            if (c2 <= cost || random.NextDouble() < Math.Exp((cost - c2) / temperature))
            {
                (cost, q) = (c2, q2);
            }
            else
            {
                Normal = saveN;
                Feature = saveF;
            }
            temperature *= 0.9993;
            if (log != null && it % 100 == 0)
            {
                log(string.Format(CultureInfo.InvariantCulture, "  {0}: cost {1:0.00} rtp {2:0.0000} hit {3:0.000} every {4:0.0} free {5:0.00}",
                    it, cost, q.Rtp, q.Hit, q.Every, q.FreeShare));
            }
        }
        return cost;
    }

    /// <summary>Stacks as high as the window are the rule; shorter ones now and then.</summary>
    private int StackHeight() => random.Next(4) == 0 ? 1 + random.Next(template.Rows) : template.Rows;

    /// <summary>A stacked start: every regular symbol in window-high stacks, lower pays more often, a wild and a scatter.</summary>
    public void StartStacked(int blocksPerReel)
    {
        List<(string, int)> Reel()
        {
            var list = new List<(string, int)>();
            var regular = template.Symbols.Where(s => s.Flags.Count == 0 || s.Flags.All(f => f == ManifestSymbolFlags.Bonus)).ToList();
            for (int i = 0; i < blocksPerReel; i++)
            {
                int k = Math.Min(regular.Count - 1, (int)(regular.Count * Math.Pow(random.NextDouble(), 1.6)));
                var sym = regular[k];
                list.Add((sym.Name, sym.Height > 1 ? sym.Height : template.Rows));
            }
            foreach (var w in template.Symbols.Where(s => s.Has(ManifestSymbolFlags.Wild) && !s.Has(ManifestSymbolFlags.ClientOnly))) list.Add((w.Name, Math.Max(1, w.Height)));
            foreach (var sc in template.Symbols.Where(s => s.Has(ManifestSymbolFlags.Scatter) && !s.Has(ManifestSymbolFlags.ClientOnly))) list.Add((sc.Name, 1));
            return list;
        }
        Normal = Enumerable.Range(0, template.Reels).Select(_ => Reel()).ToArray();
        Feature = template.ReelSets.Feature.Count > 0 ? Enumerable.Range(0, template.Reels).Select(_ => Reel()).ToArray() : [];
    }

    private void Mutate()
    {
        bool feature = Feature.Length > 0 && random.Next(3) == 0;
        var set = feature ? Feature : Normal;
        var reel = set[random.Next(set.Length)];
        int kind = random.Next(4);
        int symbol = random.Next(template.Symbols.Count);
        // A symbol only the client shows never stands on a strip.
        if (template.Symbols[symbol].Has(ManifestSymbolFlags.ClientOnly)) return;
        string name = template.Symbols[symbol].Name;
        int h = height[symbol] > 1 ? height[symbol] : (scatters.Contains(name) ? 1 : StackHeight());
        int cells = reel.Sum(b => b.height);
        switch (kind)
        {
            case 0 when cells < 64:
                reel.Add((name, h));
                break;
            case 1 when cells > 24 && reel.Count > 4:
                reel.RemoveAt(random.Next(reel.Count));
                break;
            case 2:
                reel[random.Next(reel.Count)] = (name, h);
                break;
            default:
                int i = random.Next(reel.Count);
                var b = reel[i];
                int bi = template.Symbols.FindIndex(s => s.Name == b.symbol);
                if (height[bi] == 1 && !scatters.Contains(b.symbol)) reel[i] = (b.symbol, StackHeight());
                break;
        }
    }
}
