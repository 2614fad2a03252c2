using Engine;

namespace Bench;

/// <summary>The measured scene (<see cref="BenchmarkScene"/>) in a headless host, warmed up.</summary>
public sealed class FrameScene : IDisposable
{
    public HeadlessHost Host { get; }

    public FrameScene()
    {
        Host = new HeadlessHost(frameDelta: 1.0 / 60.0);
        BenchmarkScene.Build();
        // Warm up: starts, first routine segments, caches, list growth.
        Host.Frames(120);
    }

    public void Frame() => Host.Frame();

    public void Dispose() => Host.Dispose();
}
