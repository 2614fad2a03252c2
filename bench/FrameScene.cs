using System.Collections;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>A component with every frame hook, doing a little work, as game code would.</summary>
public sealed class Spinner : Component
{
    public float angle;
    protected override void OnFixedStep() => angle += 0.5f;
    protected override void OnFrame() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
    protected override void OnLateFrame() => angle %= 360f;
}

/// <summary>Hosts two routines: one yielding null each frame, one waiting on a cached seconds wait.</summary>
public sealed class Pulser : Component
{
    private static readonly WaitSeconds Tick = new(0.05f);
    public int frames, ticks;

    protected override void OnStart()
    {
        StartRoutine(EveryFrame());
        StartRoutine(EveryTick());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            frames++;
            yield return null;
        }
    }

    private IEnumerator EveryTick()
    {
        while (true)
        {
            ticks++;
            yield return Tick;
        }
    }
}

/// <summary>The measured scene: a UI root with 200 sprites, 20 labels (with colliders) and 50 busy components.</summary>
public sealed class FrameScene : IDisposable
{
    public HeadlessHost Host { get; }

    public FrameScene()
    {
        Host = new HeadlessHost(frameDelta: 1.0 / 60.0);
        var root = UiScreen.CreateRoot();
        var atlasTexture = Texture.Solid(64, 64, Color.White, "atlas");
        var atlas = new Atlas("atlas", atlasTexture);
        atlas.Add("coin", new Rect(0, 0, 32, 32));
        for (int i = 0; i < 200; i++)
        {
            var so = root.AddChild("sprite" + i);
            so.Layer = root.Layer;
            so.Transform.LocalPosition = new Vector3(-480 + (i % 20) * 48, -300 + (i / 20) * 60, 0);
            so.Transform.LocalScale = new Vector3(40, 40, 1);
            var sprite = so.AddComponent<SpriteWidget>();
            sprite.depth = i % 7;
            if (i % 2 == 0) { sprite.atlas = atlas; sprite.spriteName = "coin"; }
        }
        for (int i = 0; i < 20; i++)
        {
            var so = root.AddChild("label" + i);
            so.Layer = root.Layer;
            so.Transform.LocalPosition = new Vector3(-300 + i * 30, 340, 0);
            so.Transform.LocalScale = new Vector3(16, 16, 1);
            so.AddComponent<LabelWidget>().text = "Label " + i;
            so.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 50; i++)
        {
            var so = root.AddChild("busy" + i);
            so.AddComponent<Spinner>();
            so.AddComponent<Pulser>();
        }
        Input.SetPointer(300, 20); // over a label: picking does real work every frame
        // Warm up: starts, first routine segments, caches, list growth.
        Host.Frames(120);
    }

    public void Frame() => Host.Frame();

    public void Dispose() => Host.Dispose();
}
