using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// "--quick [frames]" runs the measured scene for that many frames (default 2000) and prints the bytes allocated
/// and the time per frame; "--transport [rounds]" measures reply decoding and request polling; "--standin [spins]" the
/// stand-in's spin evaluator and the decode of captured spin replies; "--memory [cycles]" the memory over dialog and
/// template cycles (see <see cref="MemoryBench"/>); "--reels [frames]" a spinning 5 × 3 reel set (see <see cref="ReelBench"/>); "--reels-coin [frames]" the same with 3D coin symbols (see <see cref="ReelBench.MeasureCoins"/>); "--wins [frames]" winning lines cycling on
/// a landed one (see <see cref="WinBench"/>); "--paylines [rounds]" one spin's line evaluation (see
/// <see cref="PaylineBench"/>); "--title [spins]" Tessove under autoplay against an in-process stand-in (see
/// <see cref="TitleBench"/>); "--client-eval [rounds]" one client evaluation of a Harrovel spin with its report handling (see
/// <see cref="ClientEvaluationBench"/>); "--pictures [rounds]" picture decoding (see <see cref="PictureBench"/>); "--font
/// [rounds]" the text face's start-up cost (see <see cref="FontBench"/>); "--rules [spins]" the feature-rule seam (see
/// <see cref="FeatureRuleBench"/>);
/// any other arguments go to BenchmarkDotNet (for example "--filter *FrameBenchmark*").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
            return Quick(frames);
        }
        if (args.Length > 0 && args[0] == "--reels")
        {
            return ReelBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000);
        }
        if (args.Length > 0 && args[0] == "--reels-coin")
        {
            return ReelBench.MeasureCoins(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000);
        }
        if (args.Length > 0 && args[0] == "--client-eval")
        {
            return ClientEvaluationBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000);
        }
        if (args.Length > 0 && args[0] == "--title")
        {
            return TitleBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000);
        }
        if (args.Length > 0 && args[0] == "--wins")
        {
            return WinBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000);
        }
        if (args.Length > 0 && args[0] == "--pictures")
        {
            return PictureBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
        }
        if (args.Length > 0 && args[0] == "--memory")
        {
            return MemoryBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000);
        }
        if (args.Length > 0 && args[0] == "--transport")
        {
            return TransportBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000);
        }
        if (args.Length > 0 && args[0] == "--paylines")
        {
            return PaylineBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000);
        }
        if (args.Length > 0 && args[0] == "--font")
        {
            return FontBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
        }
        if (args.Length > 0 && args[0] == "--rules")
        {
            return FeatureRuleBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000);
        }
        if (args.Length > 0 && args[0] == "--standin")
        {
            return StandinBench.Measure(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Quick(int frames)
    {
        using var scene = new FrameScene();
        var draws = scene.Host.DrawList.Count;
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Start();
        for (int i = 0; i < frames; i++) scene.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frames: {0}, draw commands per frame: {1}, live components: {2}",
            frames, draws, scene.Host.World.LiveComponentCount));
        Console.WriteLine(string.Format(inv, "allocated: {0} bytes in total, {1:0.##} bytes per frame; gen0 collections: {2}",
            bytes, bytes / (double)frames, GC.CollectionCount(0) - gc0));
        Console.WriteLine(string.Format(inv, "time: {0:0.###} ms per frame ({1:0} ns)",
            sw.Elapsed.TotalMilliseconds / frames, sw.Elapsed.TotalMilliseconds * 1e6 / frames));
        return 0;
    }
}
