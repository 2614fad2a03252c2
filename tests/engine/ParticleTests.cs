/*
 * Steps ParticleEmitter through frames and checks when emission stops, when the last particle dies
 * and how many live at once. The emitter's settings are made before the first frame, and counts
 * are read after frames have run or after Clear.
 */
using System.Numerics;

namespace Engine.Tests;

public class ParticleTests
{
    [Fact]
    public void A_one_shot_emitter_emits_for_its_duration_then_dies_out()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var o = root.AddChild("sparks");
        o.Layer = 5;
        var e = o.AddComponent<ParticleEmitter>();
        e.rate = 100; e.duration = 0.1f; e.lifetime = 0.2f; e.looping = false; e.burst = 3; e.startSize = 12;
        host.Frame();
        Assert.True(e.IsEmitting);
        Assert.Equal(5, e.ParticleCount); // the burst and 0.02 s x 100
        var quad = host.DrawList.Commands.ToArray().First(c => c.kind == DrawKind.Quad);
        Assert.Equal(12f, quad.p1.X - quad.p0.X, 2);
        Assert.Equal(5, host.DrawList.Commands.ToArray().Count(c => c.kind == DrawKind.Quad));

        host.Frames(5);
        // Six frames of 0.02 s make 0.12 s, past the 0.1 s duration, but the last particles live
        // 0.2 s; after 18 frames, 0.36 s, they are gone too.
        Assert.False(e.IsEmitting);
        Assert.True(e.IsAlive);
        host.Frames(12);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void A_looping_emitter_keeps_going_until_stopped_and_never_passes_its_maximum()
    {
        using var host = new HeadlessHost();
        var e = new SceneObject("smoke").AddComponent<ParticleEmitter>();
        e.rate = 1000; e.duration = 0.1f; e.lifetime = 0.5f; e.maxParticles = 30;
        host.Frames(20);
        Assert.True(e.IsEmitting);
        // Uncapped, 20 frames at this rate would give about 400 particles.
        Assert.Equal(30, e.ParticleCount);
        e.Stop();
        host.Frames(30);
        Assert.False(e.IsAlive);
        e.Play();
        host.Frame();
        Assert.True(e.IsAlive);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }
}
