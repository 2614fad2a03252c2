using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// The scene the frame benchmarks measure, headless and in the window alike: a UI root with 200 sprites (half from
/// an atlas), 20 labels with colliders (the pointer over one, so picking works every frame) and 50 busy objects,
/// each with every frame hook and two routines (one yielding null, one a cached seconds wait).
/// </summary>
public static class BenchmarkScene
{
    public const int Sprites = 200, Labels = 20, Busy = 50;

    /// <summary>Builds the scene in the current world and puts the pointer over a label.</summary>
    public static SceneObject Build()
    {
        var root = UiScreen.CreateRoot("Bench UI");
        var atlasTexture = Texture.Solid(64, 64, Color.White, "atlas");
        var atlas = new Atlas("atlas", atlasTexture);
        atlas.Add("coin", new Rect(0, 0, 32, 32));
        for (int i = 0; i < Sprites; i++)
        {
            var so = root.AddChild("sprite" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            so.Layer = root.Layer;
            so.Transform.LocalPosition = new Vector3(-480 + (i % 20) * 48, -300 + (i / 20) * 60, 0);
            so.Transform.LocalScale = new Vector3(40, 40, 1);
            var sprite = so.AddComponent<SpriteWidget>();
            sprite.depth = i % 7;
            sprite.color = new Color(0.3f + (i % 5) * 0.15f, 0.4f + (i % 3) * 0.2f, 0.9f - (i % 4) * 0.2f, 1f);
            if (i % 2 == 0) { sprite.atlas = atlas; sprite.spriteName = "coin"; }
        }
        for (int i = 0; i < Labels; i++)
        {
            var so = root.AddChild("label" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            so.Layer = root.Layer;
            so.Transform.LocalPosition = new Vector3(-300 + i * 30, 340, 0);
            so.Transform.LocalScale = new Vector3(16, 16, 1);
            so.AddComponent<LabelWidget>().text = "Label " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            so.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < Busy; i++)
        {
            var so = root.AddChild("busy" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            so.AddComponent<BenchSpinner>();
            so.AddComponent<BenchPulser>();
        }
        Input.SetPointer(300, 20); // over a label
        return root;
    }
}

/// <summary>A component with every frame hook, doing a little work, as game code would.</summary>
internal sealed class BenchSpinner : Component
{
    public float angle;
    protected internal override void OnFixedStep() => angle += 0.5f;
    protected internal override void OnFrame() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
    protected internal override void OnLateFrame() => angle %= 360f;
}

/// <summary>Hosts two routines: one yielding null each frame, one waiting on a cached seconds wait.</summary>
internal sealed class BenchPulser : Component
{
    private static readonly WaitSeconds Tick = new(0.05f);
    public int frames, ticks;

    protected internal override void OnStart()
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
