using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;

namespace Client.Content;

/// <summary>
/// A title's figures as its manifest declares them ("math"): percentages with two decimals, the trigger as one in so
/// many spins, the volatility as the standard deviation of the win per spin in total bets. <see cref="Fixed"/> names
/// why a title lies outside a design band when its own tables fix it there.
/// </summary>
public sealed class ManifestMathFigures
{
    [JsonPropertyName("rtp")] public double Rtp { get; set; }
    [JsonPropertyName("rtp_base")] public double RtpBase { get; set; }
    [JsonPropertyName("rtp_free")] public double RtpFree { get; set; }
    [JsonPropertyName("hit_frequency")] public double HitFrequency { get; set; }

    /// <summary>Free games start once in this many spins on average; 0 for a title without free games.</summary>
    [JsonPropertyName("trigger_every")] public double TriggerEvery { get; set; }

    [JsonPropertyName("volatility")] public double Volatility { get; set; }

    [JsonPropertyName("fixed")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Fixed { get; set; }

    /// <summary>
    /// While the title's free games are not built (a generated title), the figures the stand-in serves meanwhile: its
    /// draws award no free games (a triggering draw is drawn again), so these are the base game's without the
    /// triggering windows. No design band applies to them; none for a title whose free games are served.
    /// </summary>
    /// <summary>
    /// For a title whose rules carry state that cannot be enumerated: the seeded run its figures come from (written by
    /// tools/gamemath --simulate --write); none for exactly computed figures.
    /// </summary>
    [JsonPropertyName("simulated")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestSimulatedFigures? Simulated { get; set; }

    [JsonPropertyName("served")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestMathFigures? Served { get; set; }
}

/// <summary>
/// The run behind simulated figures: the spins and the seed (a run with them gives the figures again) and the standard
/// errors of the return, the hit frequency and the trigger frequency, in percentage points.
/// </summary>
public sealed class ManifestSimulatedFigures
{
    [JsonPropertyName("spins")] public int Spins { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("rtp_se")] public double RtpSe { get; set; }
    [JsonPropertyName("hit_se")] public double HitSe { get; set; }
    [JsonPropertyName("trigger_se")] public double TriggerSe { get; set; }
}

/// <summary>The exactly computed figures of one title.</summary>
public sealed record TitleFigures(
    string Key,
    double Rtp,
    double RtpBase,
    double RtpFree,
    double HitFrequency,
    double TriggerFrequency,
    double Volatility,
    double FreeGamesPerFeature,
    double RetriggerFrequency)
{
    /// <summary>Once in this many spins (0 when the title never triggers).</summary>
    public double TriggerEvery => TriggerFrequency > 0 ? 1 / TriggerFrequency : 0;

    public bool HasFreeGames => TriggerFrequency > 0;

    /// <summary>The figures rounded as a manifest declares them.</summary>
    public ManifestMathFigures Declared(string? fixedReason = null) => new()
    {
        Rtp = Round(Rtp * 100, 2),
        RtpBase = Round(RtpBase * 100, 2),
        RtpFree = Round(RtpFree * 100, 2),
        HitFrequency = Round(HitFrequency * 100, 2),
        TriggerEvery = Round(TriggerEvery, 1),
        Volatility = Round(Volatility, 2),
        Fixed = fixedReason,
    };

    private static double Round(double value, int digits) =>
        double.IsFinite(value) ? Math.Round(value, digits, MidpointRounding.AwayFromZero) : -1;
}

/// <summary>
/// The design bands every title's figures lie in: return 92-97 % with the free games, hit frequency 18-45 %, and for a
/// title with free games a trigger between 1 in 80 and 1 in 400 spins.
/// </summary>
public static class MathBands
{
    public const double RtpLow = 0.92, RtpHigh = 0.97;
    public const double HitLow = 0.18, HitHigh = 0.45;
    public const double TriggerEveryLow = 80, TriggerEveryHigh = 400;

    /// <summary>
    /// The bands simulated figures leave by more than three standard errors (the return, the hit frequency, the trigger
    /// frequency as one in so many spins), as readable lines; empty when they lie in all of them.
    /// </summary>
    public static List<string> MissesSimulated(ManifestMathFigures declared)
    {
        ArgumentNullException.ThrowIfNull(declared);
        ManifestSimulatedFigures se = declared.Simulated ?? new ManifestSimulatedFigures();
        var misses = new List<string>();
        CultureInfo inv = CultureInfo.InvariantCulture;
        double rtp = declared.Rtp / 100, hit = declared.HitFrequency / 100, e = 3 * se.RtpSe / 100, h = 3 * se.HitSe / 100;
        if (!(rtp >= RtpLow - e && rtp <= RtpHigh + e)) misses.Add(string.Format(inv, "return {0:0.00} % is outside 92-97 % by more than 3 standard errors", declared.Rtp));
        if (!(hit >= HitLow - h && hit <= HitHigh + h))
        {
            misses.Add(string.Format(inv, "hit frequency {0:0.00} % is outside 18-45 % by more than 3 standard errors", declared.HitFrequency));
        }
        if (declared.TriggerEvery > 0)
        {
            double p = 1 / declared.TriggerEvery, t = 3 * se.TriggerSe / 100;
            if (!(p >= 1 / TriggerEveryHigh - t && p <= 1 / TriggerEveryLow + t))
            {
                misses.Add(string.Format(inv, "free games every {0:0.0} spins is outside 1 in 80 to 1 in 400 by more than 3 standard errors", declared.TriggerEvery));
            }
        }
        return misses;
    }

    /// <summary>The bands the figures leave, as readable lines; empty when they lie in all of them.</summary>
    public static List<string> Misses(TitleFigures f)
    {
        ArgumentNullException.ThrowIfNull(f);
        var misses = new List<string>();
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (!(f.Rtp >= RtpLow && f.Rtp <= RtpHigh)) misses.Add(string.Format(inv, "return {0:0.00} % is outside 92-97 %", f.Rtp * 100));
        if (!(f.HitFrequency >= HitLow && f.HitFrequency <= HitHigh))
        {
            misses.Add(string.Format(inv, "hit frequency {0:0.00} % is outside 18-45 %", f.HitFrequency * 100));
        }
        if (f.HasFreeGames && !(f.TriggerEvery >= TriggerEveryLow && f.TriggerEvery <= TriggerEveryHigh))
        {
            misses.Add(string.Format(inv, "free games every {0:0.0} spins is outside 1 in 80 to 1 in 400", f.TriggerEvery));
        }
        return misses;
    }
}

/// <summary>
/// The exact figures of a title, from its manifest alone. Every stop of every reel is equally likely; the window of a
/// reel is its strip read from the stop on, one cell per visible row, cyclically. The whole distribution over the
/// product of all stops is walked reel by reel: after each reel the paylines still running (with their fixed
/// symbol), the scatter counts and whether anything has paid yet form a state, and all combinations of stops that
/// lead to the same state are merged, carrying their probability and the first two moments of the win paid so far.
/// Nothing is sampled. Free games are valued by their expected return: each free spin may add games again, so the
/// games of one feature form a series, summed in closed form; a title's own free-games rules (games per trigger and
/// retrigger, multipliers) enter it, the multipliers drawn apart from the spins.
/// </summary>
public static class TitleMath
{
    /// <summary>
    /// The moments of one spin on one reel set, in total bets; the "WhenTriggered" ones are E[x; free games].
    /// <see cref="Awards"/> splits the triggering spins by the games the evaluation awards them (<see cref="ReelSetRules.GamesFor"/>).
    /// </summary>
    public sealed record SpinMoments(
        double Mean, double MeanSquare, double Hit, double Trigger, double MeanWhenTriggered, double WinMass, double SquareWhenTriggered = 0,
        double Mass = 1, IReadOnlyList<AwardMoments>? Awards = null)
    {
        /// <summary>The triggering spins by awarded games; one entry of all of them when none were split.</summary>
        public IReadOnlyList<AwardMoments> AwardsOrAll =>
            Awards ?? (Trigger > 0 ? [new AwardMoments(ReelSetRules.FreeGamesPerTrigger, Trigger, MeanWhenTriggered, SquareWhenTriggered)] : []);
    }

    /// <summary>The spins that the evaluation awards <paramref name="Games"/> free games: their chance, E[x; them] and E[x²; them].</summary>
    public sealed record AwardMoments(int Games, double Mass, double Mean, double Square);

    /// <summary>
    /// The figures a manifest declares: the exact ones of the whole design, and for a generated title (whose free
    /// games are not built yet) also the ones served without them (<see cref="ManifestMathFigures.Served"/>).
    /// </summary>
    public static ManifestMathFigures Declare(TitleManifest title, string? fixedReason = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ManifestMathFigures figures = Compute(title).Declared(fixedReason);
        if (title.Generated && figures.TriggerEvery > 0) figures.Served = ComputeServed(title).Declared();
        return figures;
    }

    /// <summary>
    /// The figures of the base game without free games, as a server serves it that draws again whenever a draw would
    /// trigger them: every figure is the base spin's given that it does not trigger.
    /// </summary>
    public static TitleFigures ComputeServed(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var normal = new ReelSetRules(title, feature: false);
        SpinMoments b = Spin(normal);
        double keep = 1 - b.Trigger;
        if (keep <= 0) throw new InvalidOperationException(title.Key + ": every draw triggers free games");
        double mean = (b.Mean - b.MeanWhenTriggered) / keep;
        double square = (b.MeanSquare - b.SquareWhenTriggered) / keep;
        // Hit counts wins or triggers; without the triggering draws only the wins of the others stay.
        double hit = (b.Hit - b.Trigger) / keep;
        return new TitleFigures(title.Key, mean, mean, 0, hit, 0, Math.Sqrt(Math.Max(0, square - mean * mean)), 0, 0);
    }

    /// <summary>True when a rule of the title carries state that cannot be enumerated: its figures are simulated.</summary>
    public static bool IsSimulated(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        return title.Rules().Any(r => r.Term is SimulatedTerm);
    }

    /// <summary>
    /// The exact figures, every rule's term composed in. Throws <see cref="NotSupportedException"/> for a title whose
    /// figures are simulated (<see cref="IsSimulated"/>).
    /// </summary>
    public static TitleFigures Compute(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var normal = new ReelSetRules(title, feature: false);
        SpinMoments b = Spin(normal);
        if (!normal.AwardsFreeGames || b.Trigger <= 0)
        {
            double v = Math.Sqrt(Math.Max(0, b.MeanSquare - b.Mean * b.Mean));
            return new TitleFigures(title.Key, b.Mean, b.Mean, 0, b.Hit, 0, v, 0, 0);
        }
        SpinMoments f = Spin(new ReelSetRules(title, feature: true));
        ManifestFreeGames? own = title.FreeGames;
        double[] multipliers = (own ?? new ManifestFreeGames()).MultiplierValues();
        double m = multipliers.Average(), mm = multipliers.Average(v => v * v), m1 = own?.FirstMultiplier ?? 1;
        // N: the games one free spin adds (0 when it triggers nothing), with E[N], E[X N] and E[N (N - 1)].
        double en = 0, exn = 0, enn = 0;
        foreach (AwardMoments a in f.AwardsOrAll)
        {
            int n = Math.Max(0, ManifestFreeGames.RetriggerGames(own, a.Games));
            en += n * a.Mass;
            exn += n * a.Mean;
            enn += n * (n - 1.0) * a.Mass;
        }
        double keep = 1 - en;
        double featureMean = 0, featureSquare = 0, games = 0, crossMean = 0;
        if (keep <= 0)
        {
            featureMean = featureSquare = games = crossMean = double.PositiveInfinity;
        }
        else
        {
            // G: one later free game with every game it adds; H: the first free game with the games it adds;
            // F: the games of one trigger, the first and n0 - 1 later ones, n0 the games its award opens (a wheel's
            // slices equally likely).
            double g = m * f.Mean / keep;
            double g2 = (mm * f.MeanSquare + 2 * m * exn * g + enn * g * g) / keep;
            double h = m1 * f.Mean + en * g;
            double h2 = m1 * m1 * f.MeanSquare + 2 * m1 * exn * g + en * g2 + enn * g * g;
            foreach (AwardMoments a in b.AwardsOrAll)
            {
                int[] counts = ManifestFreeGames.TriggerGames(own, a.Games);
                foreach (int count in counts)
                {
                    int n0 = Math.Max(0, count);
                    int later = Math.Max(0, n0 - 1);
                    double share = 1.0 / counts.Length;
                    double fm = n0 == 0 ? 0 : h + later * g;
                    featureMean += a.Mass * share * fm;
                    crossMean += a.Mean * share * fm;
                    featureSquare += a.Mass * share * (n0 == 0 ? 0 : h2 + 2 * h * later * g + later * g2 + later * (later - 1) * g * g);
                    games += a.Mass * share * n0 / keep;
                }
            }
            // Per trigger: the games' figures given a trigger.
            games /= b.Trigger;
        }
        double p = f.Trigger;
        double free = featureMean;
        double mean = b.Mean + free;
        double square = b.MeanSquare + 2 * crossMean + featureSquare;
        double sd = Math.Sqrt(Math.Max(0, square - mean * mean));
        return new TitleFigures(title.Key, mean, b.Mean, free, b.Hit, b.Trigger, sd, games, p);
    }

    /// <summary>
    /// One spin of a reel set: its mean win and mean square win (total bets), the chance that it pays anything or
    /// awards free games, the chance of free games and E[win; free games].
    /// </summary>
    public static SpinMoments Spin(ReelSetRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        MathTerm[] terms = rules.Title.Rules().Select(r => r.Term).Where(t => t.Applies(rules)).ToArray();
        if (terms.OfType<SimulatedTerm>().FirstOrDefault() is { } simulated)
        {
            throw new NotSupportedException(rules.Title.Key + ": the figures are simulated (" + simulated.Why + ")");
        }
        ChainTerm[] chains = terms.OfType<ChainTerm>().ToArray();
        if (chains.Length > 1) throw new NotSupportedException(rules.Title.Key + ": more than one carried state on one reel set");
        var walk = new Walk(rules, terms.OfType<CellTerm>().ToArray(), chains.Length == 0 ? null : chains[0]);
        SpinMoments[] byClass = walk.Run();
        SpinMoments m = chains.Length == 0 ? byClass[0] : Stationary(chains[0], byClass);
        foreach (SpinTerm term in terms.OfType<SpinTerm>())
        {
            (double Probability, double Scale)[] outcomes = term.Outcomes(rules);
            double s1 = outcomes.Sum(o => o.Probability * o.Scale), s2 = outcomes.Sum(o => o.Probability * o.Scale * o.Scale);
            m = m with
            {
                Mean = m.Mean * s1,
                MeanSquare = m.MeanSquare * s2,
                MeanWhenTriggered = m.MeanWhenTriggered * s1,
                SquareWhenTriggered = m.SquareWhenTriggered * s2,
                Awards = m.Awards?.Select(a => a with { Mean = a.Mean * s1, Square = a.Square * s2 }).ToArray(),
            };
        }
        return m;
    }

    /// <summary>
    /// The figures of one spin in the long run of a carried state: the chain's stationary distribution over its
    /// states (each window class moves it with the class's probability), each state's spins paid with its step's pay.
    /// </summary>
    private static SpinMoments Stationary(ChainTerm chain, SpinMoments[] byClass)
    {
        int n = chain.States;
        var p = new double[n, n];
        for (int k = 0; k < n; k++)
        {
            for (int e = 0; e < byClass.Length; e++) p[k, chain.Step(k, e).Next] += byClass[e].Mass;
        }
        double[] pi = StationaryOf(p, n);
        double mean = 0, square = 0, hit = 0, trigger = 0, tMean = 0, tSquare = 0, win = 0;
        var awards = new SortedDictionary<int, AwardMoments>();
        for (int k = 0; k < n; k++)
        {
            for (int e = 0; e < byClass.Length; e++)
            {
                SpinMoments c = byClass[e];
                double pay = chain.Step(k, e).Pay;
                double w = pi[k];
                mean += w * (c.Mean + c.Mass * pay);
                square += w * (c.MeanSquare + 2 * pay * c.Mean + c.Mass * pay * pay);
                hit += w * (pay > 0 ? c.Mass : c.Hit);
                win += w * (pay > 0 ? c.Mass : c.WinMass);
                trigger += w * c.Trigger;
                tMean += w * (c.MeanWhenTriggered + c.Trigger * pay);
                tSquare += w * (c.SquareWhenTriggered + 2 * pay * c.MeanWhenTriggered + c.Trigger * pay * pay);
                foreach (AwardMoments a in c.AwardsOrAll)
                {
                    AwardMoments sum = awards.GetValueOrDefault(a.Games) ?? new AwardMoments(a.Games, 0, 0, 0);
                    awards[a.Games] = sum with
                    {
                        Mass = sum.Mass + w * a.Mass,
                        Mean = sum.Mean + w * (a.Mean + a.Mass * pay),
                        Square = sum.Square + w * (a.Square + 2 * pay * a.Mean + a.Mass * pay * pay),
                    };
                }
            }
        }
        return new SpinMoments(mean, square, hit, trigger, tMean, win, tSquare, Awards: awards.Values.ToArray());
    }

    /// <summary>The stationary distribution of a row-stochastic matrix: pi P = pi, sum 1 (Gaussian elimination).</summary>
    private static double[] StationaryOf(double[,] p, int n)
    {
        // (P^T - I) pi = 0 with the last equation replaced by sum(pi) = 1.
        var a = new double[n, n + 1];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) a[i, j] = p[j, i] - (i == j ? 1 : 0);
        }
        for (int j = 0; j < n; j++) a[n - 1, j] = 1;
        a[n - 1, n] = 1;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++) if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            if (Math.Abs(a[pivot, col]) < 1e-300) throw new InvalidOperationException("the carried state has no single long-run distribution");
            for (int j = 0; j <= n; j++) (a[col, j], a[pivot, j]) = (a[pivot, j], a[col, j]);
            for (int r = 0; r < n; r++)
            {
                if (r == col || a[r, col] == 0) continue;
                double f = a[r, col] / a[col, col];
                for (int j = col; j <= n; j++) a[r, j] -= f * a[col, j];
            }
        }
        var pi = new double[n];
        for (int i = 0; i < n; i++) pi[i] = a[i, n] / a[i, i];
        return pi;
    }

    private sealed class Walk
    {
        private readonly ReelSetRules rules;
        private readonly int lines;
        private readonly int symbols;

        // Line codes: 0 ended, 1 + s fixed symbol s, 1 + symbols + q the wild sequence q (q 0: no cell yet).
        private readonly List<int[]> sequences = [[]];
        private readonly Dictionary<string, int> sequenceIndex = new(StringComparer.Ordinal) { [""] = 0 };
        // Counted symbols: the scatters first, then those the terms read; each count is kept up to its cap.
        private readonly int[] countedSymbols;
        private readonly int[] scatterCaps;
        private readonly int nScatterSymbols;
        // The counter of a trigger symbol that is no scatter (-1: none), right after the scatters'.
        private readonly int triggerCounter = -1;
        private readonly int codeBits;
        private readonly int scatterBits;
        private readonly CellTerm[] cellTerms;
        private readonly int[] termCountStart;
        private readonly ChainTerm? chain;
        private readonly int chainCountStart;

        public Walk(ReelSetRules rules, CellTerm[] cellTerms, ChainTerm? chain)
        {
            this.rules = rules;
            this.cellTerms = cellTerms;
            this.chain = chain;
            lines = rules.Lines.Length;
            symbols = rules.Names.Length;
            // Every ordered list of distinct wild symbols that a run of wilds can show.
            for (int i = 0; i < sequences.Count; i++)
            {
                if (sequences[i].Length >= rules.Reels) continue;
                foreach (int w in rules.WildSymbols)
                {
                    if (sequences[i].Contains(w)) continue;
                    Sequence(sequences[i], w);
                }
            }
            int codes = 1 + symbols + sequences.Count;
            codeBits = 1;
            while ((1 << codeBits) < codes) codeBits++;
            // A count is kept up to where neither its pay, whether it triggers, nor the games it awards change.
            int awardCap = Math.Max(rules.MinTriggerCount, rules.HighestListedCount);
            var counted = rules.ScatterSymbols
                .Select(s => (Symbol: s, Cap: Math.Max(rules.Pays[s].Length, awardCap) + 1)).ToList();
            nScatterSymbols = counted.Count;
            if (rules.TriggerSymbol >= 0 && !rules.IsScatter(rules.TriggerSymbol) && rules.AwardsFreeGames)
            {
                triggerCounter = counted.Count;
                counted.Add((rules.TriggerSymbol, awardCap + 1));
            }
            termCountStart = new int[cellTerms.Length];
            for (int t = 0; t < cellTerms.Length; t++)
            {
                termCountStart[t] = counted.Count;
                counted.AddRange(cellTerms[t].Counted(rules));
            }
            chainCountStart = counted.Count;
            if (chain != null) counted.AddRange(chain.Counted(rules));
            countedSymbols = counted.Select(c => c.Symbol).ToArray();
            scatterCaps = counted.Select(c => c.Cap).ToArray();
            int maxCap = scatterCaps.Length == 0 ? 1 : scatterCaps.Max();
            scatterBits = 1;
            while ((1 << scatterBits) <= maxCap) scatterBits++;
            if (lines * codeBits + scatterCaps.Length * scatterBits + 1 > 256)
            {
                throw new NotSupportedException(rules.Title.Key + ": too many paylines for the exact computation");
            }
        }

        private int Sequence(int[] prefix, int wild)
        {
            int[] seq = [.. prefix, wild];
            string name = string.Join(",", seq);
            if (sequenceIndex.TryGetValue(name, out int q)) return q;
            sequences.Add(seq);
            sequenceIndex[name] = sequences.Count - 1;
            return sequences.Count - 1;
        }

        private int Append(int q, int wild)
        {
            int[] seq = sequences[q];
            if (seq.Contains(wild)) return q;
            return sequenceIndex[string.Join(",", seq.Append(wild))];
        }

        private int BestWildPay(int q, int count)
        {
            int best = 0;
            foreach (int w in sequences[q]) best = Math.Max(best, rules.Pay(w, count));
            return best;
        }

        private sealed class State
        {
            public required byte[] Codes;
            public required byte[] Scatters;
            public bool Paid;
            public double Mass, M1, M2;
        }

        /// <summary>The figures of one spin, per window class of the carried state (one class without one).</summary>
        public SpinMoments[] Run()
        {
            int reels = rules.Reels;
            int nScatter = scatterCaps.Length;
            var start = new State { Codes = new byte[lines], Scatters = new byte[nScatter], Mass = 1 };
            for (int i = 0; i < lines; i++) start.Codes[i] = (byte)(1 + symbols);
            var states = new List<State> { start };
            var newCodes = new byte[lines];
            var newScatters = new byte[nScatter];
            for (int r = 0; r < reels; r++)
            {
                (int[] column, int[] scatterCounts, double weight)[] columns = Columns(r);
                var next = new Dictionary<Key, State>();
                foreach (State st in states)
                {
                    foreach ((int[] column, int[] scatterCounts, double weight) in columns)
                    {
                        int d = 0;
                        for (int i = 0; i < lines; i++)
                        {
                            int code = st.Codes[i];
                            if (code == 0) { newCodes[i] = 0; continue; }
                            int s = column[i];
                            if (code <= symbols)
                            {
                                int f = code - 1;
                                if (s == f || rules.IsWild(s)) newCodes[i] = (byte)code;
                                else { newCodes[i] = 0; d += rules.Pay(f, r); }
                            }
                            else
                            {
                                int q = code - 1 - symbols;
                                if (rules.IsWild(s)) newCodes[i] = (byte)(1 + symbols + Append(q, s));
                                else if (rules.IsScatter(s) || s < 0) { newCodes[i] = 0; d += BestWildPay(q, r); }
                                else newCodes[i] = (byte)(1 + s);
                            }
                        }
                        for (int j = 0; j < nScatter; j++) newScatters[j] = (byte)Math.Min(scatterCaps[j], st.Scatters[j] + scatterCounts[j]);
                        bool paid = st.Paid || d > 0;
                        Key key = Pack(newCodes, newScatters, paid);
                        ref State? target = ref CollectionsMarshal.GetValueRefOrAddDefault(next, key, out bool exists);
                        if (!exists) target = new State { Codes = (byte[])newCodes.Clone(), Scatters = (byte[])newScatters.Clone(), Paid = paid };
                        double p = weight;
                        target!.Mass += st.Mass * p;
                        target.M1 += (st.M1 + st.Mass * d) * p;
                        target.M2 += (st.M2 + 2 * d * st.M1 + st.Mass * (double)d * d) * p;
                    }
                }
                states = next.Values.ToList();
            }

            // The lines still running pay at the end; then the scatters.
            double lineUnit = 1.0 / rules.BetLines;
            int classes = chain == null ? 1 : chain.Classes;
            var mean = new double[classes];
            var square = new double[classes];
            var hit = new double[classes];
            var trigger = new double[classes];
            var triggeredMean = new double[classes];
            var triggeredSquare = new double[classes];
            var winMass = new double[classes];
            var mass = new double[classes];
            var awards = new SortedDictionary<int, AwardMoments>[classes];
            for (int c = 0; c < classes; c++) awards[c] = [];
            var counts = new int[scatterCaps.Length];
            foreach (State st in states)
            {
                double d = 0;
                for (int i = 0; i < lines; i++)
                {
                    int code = st.Codes[i];
                    if (code == 0) continue;
                    d += code <= symbols ? rules.Pay(code - 1, reels) : BestWildPay(code - 1 - symbols, reels);
                }
                // The games awarded as the evaluator awards them: the first scatter symbol that triggers with games, else
                // a trigger symbol that is no scatter.
                int awarded = 0;
                for (int j = 0; j < nScatterSymbols; j++)
                {
                    d += rules.Pay(rules.ScatterSymbols[j], st.Scatters[j]) * rules.BetLines;
                    if (awarded == 0 && rules.Triggers(rules.ScatterSymbols[j], st.Scatters[j])) awarded = rules.GamesFor(st.Scatters[j]);
                }
                if (awarded == 0 && triggerCounter >= 0 && rules.Triggers(rules.TriggerSymbol, st.Scatters[triggerCounter]))
                {
                    awarded = rules.GamesFor(st.Scatters[triggerCounter]);
                }
                for (int j = 0; j < counts.Length; j++) counts[j] = st.Scatters[j];
                for (int t = 0; t < cellTerms.Length; t++)
                {
                    int n = cellTerms[t].Counted(rules).Length;
                    d += cellTerms[t].ExtraPay(rules, counts.AsSpan(termCountStart[t], n)) * rules.BetLines;
                }
                int c = chain == null ? 0 : chain.ClassOf(counts.AsSpan(chainCountStart));
                bool triggers = awarded > 0 && rules.AwardsFreeGames;
                double m1 = (st.M1 + st.Mass * d) * lineUnit;
                double m2 = (st.M2 + 2 * d * st.M1 + st.Mass * d * d) * lineUnit * lineUnit;
                mass[c] += st.Mass;
                mean[c] += m1;
                square[c] += m2;
                bool wins = st.Paid || d > 0;
                if (wins) winMass[c] += st.Mass;
                if (wins || triggers) hit[c] += st.Mass;
                if (triggers)
                {
                    trigger[c] += st.Mass;
                    triggeredMean[c] += m1;
                    triggeredSquare[c] += m2;
                    AwardMoments sum = awards[c].GetValueOrDefault(awarded) ?? new AwardMoments(awarded, 0, 0, 0);
                    awards[c][awarded] = sum with { Mass = sum.Mass + st.Mass, Mean = sum.Mean + m1, Square = sum.Square + m2 };
                }
            }
            var result = new SpinMoments[classes];
            for (int c = 0; c < classes; c++)
            {
                result[c] = new SpinMoments(mean[c], square[c], hit[c], trigger[c], triggeredMean[c], winMass[c], triggeredSquare[c], mass[c],
                    awards[c].Values.ToArray());
            }
            return result;
        }

        /// <summary>The distinct columns of reel r as the paylines and scatters see them, with their probability.</summary>
        private (int[] column, int[] scatterCounts, double weight)[] Columns(int r)
        {
            int[] strip = rules.Strips[r];
            int len = strip.Length;
            if (len == 0) throw new InvalidOperationException(rules.Title.Key + ": an empty strip");
            var found = new Dictionary<string, int>(StringComparer.Ordinal);
            var list = new List<(int[] column, int[] scatterCounts, double weight)>();
            var shown = new List<(int[] Cells, double Weight)>();
            var next = new List<(int[] Cells, double Weight)>();
            for (int stop = 0; stop < len; stop++)
            {
                var landed = new int[rules.Rows];
                for (int row = 0; row < rules.Rows; row++) landed[row] = strip[(stop + row) % len];
                // The cell terms turn the landed column into the shown ones, in rule order.
                shown.Clear();
                shown.Add((landed, 1.0 / len));
                foreach (CellTerm term in cellTerms)
                {
                    next.Clear();
                    foreach ((int[] cells, double w) in shown) term.Column(rules, r, cells, w, next);
                    (shown, next) = (next, shown);
                }
                foreach ((int[] cells, double w) in shown)
                {
                    var column = new int[lines];
                    for (int i = 0; i < lines; i++) column[i] = r < rules.Lines[i].Length ? cells[rules.Lines[i][r]] : -2;
                    var counts = new int[scatterCaps.Length];
                    foreach (int s in cells)
                    {
                        for (int j = 0; j < counts.Length; j++) if (countedSymbols[j] == s) counts[j]++;
                    }
                    string name = string.Join(",", column) + "|" + string.Join(",", counts);
                    if (found.TryGetValue(name, out int at))
                    {
                        list[at] = (list[at].column, list[at].scatterCounts, list[at].weight + w);
                    }
                    else
                    {
                        found[name] = list.Count;
                        list.Add((column, counts, w));
                    }
                }
            }
            return list.ToArray();
        }

        private Key Pack(byte[] codes, byte[] scatters, bool paid)
        {
            ulong a = 0, b = 0, c = 0, d = 0;
            int bit = 0;
            foreach (byte v in codes) Put(ref a, ref b, ref c, ref d, ref bit, v, codeBits);
            foreach (byte v in scatters) Put(ref a, ref b, ref c, ref d, ref bit, v, scatterBits);
            Put(ref a, ref b, ref c, ref d, ref bit, paid ? 1 : 0, 1);
            return new Key(a, b, c, d);
        }

        private static void Put(ref ulong a, ref ulong b, ref ulong c, ref ulong d, ref int bit, int value, int width)
        {
            ulong v = (ulong)value;
            int word = bit >> 6, shift = bit & 63;
            ulong low = v << shift;
            ulong high = shift == 0 ? 0 : v >> (64 - shift);
            switch (word)
            {
                case 0: a |= low; b |= high; break;
                case 1: b |= low; c |= high; break;
                case 2: c |= low; d |= high; break;
                default: d |= low; break;
            }
            bit += width;
        }

        private readonly record struct Key(ulong A, ulong B, ulong C, ulong D);
    }
}
