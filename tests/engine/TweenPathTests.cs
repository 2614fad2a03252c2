/*
 * Checks path tweens and particle emitters by stepping a headless engine and reading positions,
 * layers, logs and particle counts. Apart from the first test, which asks a path directly, each
 * opens a HeadlessHost before it makes scene objects, since tweens and emitters advance with the
 * host's frames. Paths and render layers are registered through static calls and then found by
 * name.
 */
using System.Numerics;

namespace Engine.Tests;

public class TweenPathTests
{
    // The curve passes through every node: node i at i / (Count − 1).
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 10f, 20f)]
    [InlineData(1f, 20f, 0f)]
    public void A_path_passes_through_its_nodes(float f, float x, float y)
    {
        var path = new TweenPath("arc", [new Vector3(0, 0, 0), new Vector3(10, 20, 0), new Vector3(20, 0, 0)]);
        var p = path.PointAt(f);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), p) < 1e-4f, p.ToString());
    }

    [Fact]
    public void A_path_tween_follows_the_registered_path_with_its_nodes_overwritten()
    {
        using var host = new HeadlessHost();
        var path = TweenPaths.Register("flight", Vector3.Zero, new Vector3(5, 5, 0), Vector3.Zero);
        path[0] = new Vector3(-10, 0, 0);
        path[2] = new Vector3(10, 0, 0);
        var o = new SceneObject("coin");
        var tween = o.AddComponent<PathTween>();
        tween.Enabled = false;
        tween.path = "flight";
        tween.duration = 1f;
        host.Frame();
        // The path now starts at x = -10, so a position still at zero shows that a disabled tween
        // writes nothing.
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        tween.Enabled = true;
        // 1.1 s overruns the 1 s duration, so the tween must stop exactly on the last node and
        // disable itself.
        host.AdvanceSeconds(1.1);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.False(tween.Enabled);
        // Sample moves the object without a frame and while the tween is disabled; 0.5 is the
        // middle node, which kept its registered value.
        tween.Sample(0.5f);
        Assert.Equal(new Vector3(5, 5, 0), o.Transform.Position);
    }

    [Fact]
    public void A_path_not_registered_is_logged_once_and_ends_the_tween_at_once_moving_nothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("coin");
        o.Transform.Position = new Vector3(3, 4, 0);
        var tween = o.AddComponent<PathTween>();
        tween.path = "nowhere";
        tween.duration = 10f;
        host.Frame();
        Assert.False(tween.Enabled);
        host.Frames(5);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.Single(host.LogTexts, l => l.Contains("no path named \"nowhere\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("UI", true, 5)]
    [InlineData("Effects", true, 9)]
    [InlineData("Nowhere", false, 0)]
    public void An_emitter_moves_to_a_named_render_layer(string name, bool moved, int layer)
    {
        using var host = new HeadlessHost();
        RenderLayers.Define("Effects", 9);
        var e = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        Assert.Equal(moved, e.MoveToLayer(name));
        // A failed move leaves the layer at 0.
        Assert.Equal(layer, e.SceneObject.Layer);
        Assert.Equal(moved, !host.LoggedContaining("no render layer named"));
    }

    [Fact]
    public void A_stopped_emitter_makes_no_more_particles_but_those_out_live_on()
    {
        using var host = new HeadlessHost();
        var e = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        e.rate = 100; e.lifetime = 0.5f;
        host.Frames(3);
        // Frames are 0.02 s, so these particles are far younger than their 0.5 s lifetime and the
        // count cannot fall in the next frame.
        int alive = e.ParticleCount;
        e.Stop();
        host.Frame();
        Assert.Equal((false, true, alive), (e.IsEmitting, e.IsAlive, e.ParticleCount));
        host.AdvanceSeconds(0.6);
        Assert.False(e.IsAlive);
    }
}
