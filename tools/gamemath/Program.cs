// gamemath: the figures of every title's math.
//   (no option) [keys|files]    prints every title's (or the named titles' or manifest files') exact figures and the time the computation took
//   --write                     also writes the declared figures into the written manifests and the table into
//                               standin/README.md (the generated manifests get theirs from their generator)
//   --simulate [spins] [keys]   plays that many spins (default 1000000) of every title (or the keys named) through the
//                               stand-in's evaluator and feature rules and compares the mean win with the exact return;
//                               a title whose figures are simulated (a rule's state cannot be enumerated) is played
//                               with its declared seed and its figures checked against the bands within 3 SE
//   --simulate --write KEYS     also writes the simulated titles' figures (math.simulated) into their manifests
//   --design KEY RTP ITERATIONS [--stacked] [--write]      designs the strips of a written title
//   --design-profiles ITERATIONS [NAMES] [--stacked] [--write]  designs the models of the generated titles
using System.Diagnostics;
using System.Globalization;
using Client.Content;
using GameMath;
using Standin.Endpoints;
using Standin.Evaluation;

// Passed to the number parsing and formatting below, so arguments and output use a decimal point
// whatever the machine's locale.
var inv = CultureInfo.InvariantCulture;
// An option selects its mode only as the first argument. Each of these branches returns, so the
// table and plain --write code at the end runs only when none matched.
if (args.Length > 0 && args[0] == "--design")
{
    string key = args[1];
    // A fraction, not a percentage: 0.96 aims at 96 %. Zero or less makes Targets.ForTitle take
    // the return of the manifest's own design target; a title without one aims at the number
    // exactly as given.
    double rtp = double.Parse(args[2], inv);
    int iterations = int.Parse(args[3], inv);
    string path = Path.Combine(Tree.Titles(), key + ".json");
    TitleManifest m = ManifestLoader.Parse(path, File.ReadAllText(path), [])!;
    DesignTarget goal = Targets.ForTitle(m, rtp);
    // --hit takes two numbers, the low and high ends of the hit band, and replaces only those in
    // the goal. IndexOf gives -1 when the option is absent, and index 0 is --design itself, so
    // testing for above zero is enough.
    int hitAt = Array.IndexOf(args, "--hit");
    if (hitAt > 0) goal = goal with { HitLow = double.Parse(args[hitAt + 1], inv), HitHigh = double.Parse(args[hitAt + 2], inv) };
    int seedAt = Array.IndexOf(args, "--seed");
    var d = new Designer(m, goal, seedAt > 0 ? int.Parse(args[seedAt + 1], inv) : 1);
    // Without --stacked the search starts from the strips the manifest holds now, so after a
    // --write the next run builds on the earlier design.
    if (args.Contains("--stacked")) d.StartStacked(12);
    else d.Start(m.ReelSets.Normal.Select(s => Designer.BlocksOf(s.Strip, m)).ToArray(), m.ReelSets.Feature.Select(s => Designer.BlocksOf(s.Strip, m)).ToArray());
    double cost = d.Search(iterations, Console.WriteLine);
    TitleManifest result = d.Apply();
    TitleFigures f = TitleMath.Compute(result);
    Console.WriteLine(string.Format(inv, "{0}: cost {1:0.00}; exact rtp {2:0.00} base {3:0.00} hit {4:0.00} every {5:0.0} sd {6:0.00}",
        key, cost, f.Rtp * 100, f.RtpBase * 100, f.HitFrequency * 100, f.TriggerEvery, f.Volatility));
    if (args.Contains("--write")) File.WriteAllText(path, ManifestLoader.ToJson(result));
    return 0;
}
if (args.Length > 0 && args[0] == "--design-profiles")
{
    int iterations = int.Parse(args[1], inv);
    // Names after the iteration count limit the run to those profiles; with none given, all are
    // designed.
    var only = args.Skip(2).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
    // A copy that is updated in place. Profiles skipped below stay in it unchanged, which matters
    // because ProfileSource.Write rewrites the whole source file from this list.
    var profiles = ManifestDefaults.Profiles.ToList();
    for (int p = 0; p < profiles.Count; p++)
    {
        var profile = profiles[p];
        if (only.Count > 0 && !only.Contains(profile.Name)) continue;
        // Throws for a profile name without an entry in Targets, so a new profile needs its aim
        // added there first.
        DesignTarget goal = Targets.ForProfile(profile.Name);
        // The model exists only in memory and depends on the profile's position: p = 2 gives key
        // model2, number 9200 and search seed 3. Skipping by name inside the loop keeps these the
        // same when only some profiles are designed.
        TitleManifest m = ManifestDefaults.Create("model" + p.ToString(inv), 1, "Model", "Model", [], 9000 + 100 * p, p, withFigures: false);
        m.Key = "model" + p.ToString(inv);
        var d = new Designer(m, goal, p + 1);
        if (args.Contains("--stacked")) d.StartStacked(12);
        else d.Start(profile.NormalBlocks.Select(ManifestDefaults.Blocks).ToArray(), profile.FeatureBlocks.Select(ManifestDefaults.Blocks).ToArray());
        double cost = d.Search(iterations);
        TitleFigures f = TitleMath.Compute(d.Apply());
        Console.WriteLine(string.Format(inv, "{0}: cost {1:0.00}; exact rtp {2:0.00} base {3:0.00} hit {4:0.00} every {5:0.0} sd {6:0.00}",
            profile.Name, cost, f.Rtp * 100, f.RtpBase * 100, f.HitFrequency * 100, f.TriggerEvery, f.Volatility));
        profiles[p] = profile with
        {
            NormalBlocks = d.Normal.Select(ManifestDefaults.BlocksText).ToArray(),
            FeatureBlocks = d.Feature.Select(ManifestDefaults.BlocksText).ToArray(),
        };
    }
    // Runs after the whole loop, so an exception in any design leaves the source file as it was.
    if (args.Contains("--write")) ProfileSource.Write(profiles);
    return 0;
}
// Prints one title's hit frequency, sampled and exact, as fractions. The exit code is 0 whatever
// the gap.
if (args.Length > 0 && args[0] == "--check-hit")
{
    TitleManifest m = GamesTitles.BuiltIn.Manifests.Find(args[1])!;
    var rules = new ReelSetRules(m, false);
    Console.WriteLine(string.Format(inv, "sample {0:0.0000} exact {1:0.0000}", Designer.SampleHit(rules, 400000), TitleMath.Spin(rules).Hit));
    return 0;
}
if (args.Length > 0 && args[0] == "--simulate")
{
    bool writeSimulated = args.Contains("--write");
    var rest = args.Skip(1).Where(a => a != "--write").ToList();
    // The count must come first after --simulate, leaving --write aside. NumberStyles.None accepts
    // digits only, so 1e6 or 1,000,000 is taken for a title key, and a plain number further on is
    // ignored.
    int spins = rest.Count > 0 && int.TryParse(rest[0], NumberStyles.None, inv, out int n) ? n : 1_000_000;
    var keys = rest.Where(a => !int.TryParse(a, NumberStyles.None, inv, out _)).ToHashSet();
    // Counts both simulated titles that miss their bands and exact titles outside 3 standard
    // errors. Titles run in parallel, hence the Interlocked increments.
    int failed = 0;
    var all = GamesTitles.BuiltIn.Manifests.Titles.Where(t => keys.Count == 0 || keys.Contains(t.Key)).ToList();
    Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, t =>
    {
        var clock = Stopwatch.StartNew();
        if (TitleMath.IsSimulated(t))
        {
            int seed = t.Figures?.Simulated?.Seed ?? 19;
            // A simulated title plays at least 1,000,000 spins: asking for 50000 still plays a
            // million, while a larger count is used as given.
            SimulationResult run = SpinSimulation.Run(new Standin.Evaluation.SpinEvaluator(t), Math.Max(spins, 1_000_000), seed);
            ManifestMathFigures declared = run.Declared(seed);
            var misses = MathBands.MissesSimulated(declared);
            if (misses.Count > 0) Interlocked.Increment(ref failed);
            // The lock on the shared list keeps output lines whole and lets one title at a time
            // write its manifest.
            lock (all)
            {
                Console.WriteLine(string.Format(inv, "{0,-16} simulated {1,7:0.00} % (se {2:0.000})  hit {3:0.00} %  every {4:0.0}  sd {5:0.00}  {6:0.0} s{7}",
                    t.Key, declared.Rtp, declared.Simulated!.RtpSe, declared.HitFrequency, declared.TriggerEvery, declared.Volatility,
                    clock.Elapsed.TotalSeconds, misses.Count == 0 ? "" : "  (" + string.Join("; ", misses) + ")"));
                // Writing needs the key named on the command line; --simulate --write alone
                // changes no manifest. Missed bands are reported but do not stop the write.
                if (writeSimulated && keys.Contains(t.Key))
                {
                    string path = Path.Combine(Tree.Titles(), t.Key + ".json");
                    // The manifest is read again from its file and only its figures are replaced.
                    // The fixed mark is part of those figures, so it is carried over first.
                    TitleManifest m = ManifestLoader.Parse(path, File.ReadAllText(path), [])!;
                    declared.Fixed = m.Figures?.Fixed;
                    m.Figures = declared;
                    File.WriteAllText(path, ManifestLoader.ToJson(m));
                    Console.WriteLine("wrote the simulated figures of " + t.Key);
                }
            }
            return;
        }
        TitleFigures f = TitleMath.Compute(t);
        SimulationResult r = SpinSimulation.Run(new Standin.Evaluation.SpinEvaluator(t), spins, 19);
        // The gap between simulated and exact return in standard errors: 0.963 against 0.960 with
        // an error of 0.0015 gives z = 2, which passes.
        double z = (r.Mean - f.Rtp) / r.StandardError;
        if (Math.Abs(z) > 3) Interlocked.Increment(ref failed);
        lock (all)
        {
            Console.WriteLine(string.Format(inv,
                "{0,-16} exact {1,7:0.00} %  simulated {2,7:0.00} % (se {3:0.00})  z {4,6:0.00}  hit {5:0.00}/{6:0.00} %  every {7:0.0}/{8:0.0}  sd {9:0.00}/{10:0.00}  {11:0.0} s{12}",
                t.Key, f.Rtp * 100, r.Mean * 100, r.StandardError * 100, z, f.HitFrequency * 100, r.HitFrequency * 100,
                f.TriggerEvery, r.TriggerFrequency > 0 ? 1 / r.TriggerFrequency : 0, f.Volatility, r.StandardDeviation,
                clock.Elapsed.TotalSeconds, Math.Abs(z) > 3 ? "  OUTSIDE 3 SE" : ""));
        }
    });
    Console.WriteLine(string.Format(inv, "{0} of {1} titles outside three standard errors", failed, all.Count));
    return failed == 0 ? 0 : 1;
}

bool write = args.Contains("--write");
var named = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
// With --write, names do not narrow the list: every built-in title is computed and printed.
var shown = GamesTitles.BuiltIn.Manifests.Titles.Where(t => write || named.Count == 0 || named.Contains(t.Key)).ToList();
// A named manifest file is read as it stands (a design being tried before it is built in).
foreach (string file in named.Where(File.Exists)) shown.Add(ManifestLoader.Parse(file, File.ReadAllText(file), [])!);
var sw = Stopwatch.StartNew();
var figures = new Dictionary<string, TitleFigures>(StringComparer.Ordinal);
// Simulated titles are left out of the dictionary, and the print loop recognises them by that
// absence.
foreach (TitleManifest t in shown.Where(t => !TitleMath.IsSimulated(t))) figures[t.Key] = TitleMath.Compute(t);
sw.Stop();
foreach (TitleManifest t in shown)
{
    if (!figures.TryGetValue(t.Key, out TitleFigures? f))
    {
        Console.WriteLine(string.Format(inv, "{0,-16} simulated (tools/gamemath --simulate {0})", t.Key));
        continue;
    }
    // Misses are only printed here; they do not change the exit code.
    var misses = MathBands.Misses(f);
    Console.WriteLine(string.Format(inv, "{0,-16} return {1,6:0.00} % (base {2,6:0.00} %, free games {3,6:0.00} %)  hit {4,5:0.00} %  free games every {5,6:0.0}  volatility {6,5:0.00}{7}",
        t.Key, f.Rtp * 100, f.RtpBase * 100, f.RtpFree * 100, f.HitFrequency * 100, f.TriggerEvery, f.Volatility,
        misses.Count == 0 ? "" : "  (" + string.Join("; ", misses) + ")"));
}
Console.WriteLine(string.Format(inv, "exact computation of {0} titles: {1:0.00} s", figures.Count, sw.Elapsed.TotalSeconds));
if (!write) return 0;

// Written manifests carry their figures as computed; a fixed mark already there is kept.
string folder = Tree.Titles();
foreach (string path in Directory.GetFiles(folder, "*" + ManifestLoader.FileExtension).Order(StringComparer.Ordinal))
{
    TitleManifest? m = ManifestLoader.Parse(path, File.ReadAllText(path), []);
    // Simulated figures come from --simulate --write alone.
    if (m == null || m.Generated || TitleMath.IsSimulated(m)) continue;
    // Taken before the figures are replaced, since the mark would be lost with the old object.
    string? fixedReason = m.Figures == null ? null : m.Figures.Fixed;
    m.Figures = TitleMath.Declare(m, fixedReason);
    File.WriteAllText(path, ManifestLoader.ToJson(m));
}
// Read back from disk after the loop, so the table has the figures just written as well as the
// generated and simulated titles the loop skipped.
var manifests = Directory.GetFiles(folder, "*" + ManifestLoader.FileExtension)
    .Select(p => ManifestLoader.Parse(p, File.ReadAllText(p), [])!).ToList();
string readmePath = Tree.StandinReadme();
// Null means the README lacks the table markers. The run then ends with 1 and the README
// untouched, though the manifests have already been written.
string? readme = ManifestMathReport.Replace(File.ReadAllText(readmePath), ManifestMathReport.Table(manifests));
if (readme == null)
{
    Console.Error.WriteLine("standin/README.md has no game math table markers");
    return 1;
}
File.WriteAllText(readmePath, readme);
Console.WriteLine("wrote the declared figures of the written manifests and the table of standin/README.md");
return 0;
