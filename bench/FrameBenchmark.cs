using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>One headless frame of the measured scene: time and bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private FrameScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new FrameScene();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void HeadlessFrame() => scene.Frame();
}
