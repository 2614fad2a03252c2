using System.Diagnostics;
using System.Globalization;
using Client.Content;
using GameMath;
using Standin.Endpoints;

var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--design")
{
    string key = args[1];
    double rtp = double.Parse(args[2], inv);
    int iterations = int.Parse(args[3], inv);
    string path = Path.Combine(Tree.Titles(), key + ".json");
    TitleManifest m = ManifestLoader.Parse(path, File.ReadAllText(path), [])!;
    var d = new Designer(m, Targets.ForTitle(key, rtp), 1);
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
    var only = args.Skip(2).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
    var profiles = ManifestDefaults.Profiles.ToList();
    for (int p = 0; p < profiles.Count; p++)
    {
        var profile = profiles[p];
        if (only.Count > 0 && !only.Contains(profile.Name)) continue;
        DesignTarget goal = Targets.ForProfile(profile.Name);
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
    if (args.Contains("--write")) ProfileSource.Write(profiles);
    return 0;
}
if (args.Length > 0 && args[0] == "--check-hit")
{
    TitleManifest m = GamesTitles.BuiltIn.Manifests.Find(args[1])!;
    var rules = new ReelSetRules(m, false);
    Console.WriteLine(string.Format(inv, "sample {0:0.0000} exact {1:0.0000}", Designer.SampleHit(rules, 400000), TitleMath.Spin(rules).Hit));
    return 0;
}
var sw = Stopwatch.StartNew();
foreach (TitleManifest t in GamesTitles.BuiltIn.Manifests.Titles)
{
    var t0 = sw.Elapsed;
    TitleFigures f = TitleMath.Compute(t);
    Console.WriteLine(string.Format(inv, "{0,-16} rtp {1,7:0.00} base {2,7:0.00} free {3,7:0.00} hit {4,6:0.00} every {5,7:0.0} sd {6,7:0.00}  {7:0} ms",
        t.Key, f.Rtp * 100, f.RtpBase * 100, f.RtpFree * 100, f.HitFrequency * 100, f.TriggerEvery, f.Volatility, (sw.Elapsed - t0).TotalMilliseconds));
}
Console.WriteLine(string.Format(inv, "total {0:0.0} s", sw.Elapsed.TotalSeconds));
return 0;
