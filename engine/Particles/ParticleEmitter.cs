using System.Numerics;

namespace Engine;

/// <summary>
/// A small particle system drawn as quads. While emitting it makes <see cref="rate"/> particles a second (plus
/// <see cref="burst"/> at each start of a cycle) for <see cref="duration"/> seconds, then again when
/// <see cref="looping"/>. Particles start at the emitter (within <see cref="startArea"/>, local units) with
/// <see cref="startSize"/>, <see cref="startColor"/> and <see cref="startSpeed"/> in a direction within
/// <see cref="spread"/> degrees of local +Y, fall by <see cref="gravity"/>, fade to <see cref="endColor"/> and die
/// after <see cref="lifetime"/> seconds. Particles live in the emitter's local space (they move with it).
/// <see cref="Play"/>, <see cref="Stop"/> (no new particles; the living ones finish), <see cref="Clear"/>,
/// <see cref="Emit"/>; <see cref="IsAlive"/> while emitting or particles remain; <see cref="MoveToLayer"/> by a name of
/// <see cref="RenderLayers"/>. A sprite or texture is optional.
/// </summary>
public class ParticleEmitter : Renderer
{
    public float startSize = 8f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float lifetime = 1f;
    public float rate = 20f;
    public int burst;
    public float duration = 1f;
    public bool looping = true;
    public bool playOnStart = true;
    public float startSpeed = 60f;
    public float spread = 30f;
    public Vector2 gravity;
    public Vector2 startArea;
    public int maxParticles = 200;
    public Atlas? atlas;
    public string spriteName = "";
    public Texture? texture;
    public int seed = 1;

    private struct Particle { public Vector2 position, velocity; public float age, life, size; }

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float cycleTime;
    private float emitAccumulator;
    private uint random;

    public int ParticleCount => count;
    public bool IsEmitting => emitting;
    public bool IsAlive => emitting || count > 0;

    protected internal override void OnCreate()
    {
        random = (uint)(seed == 0 ? 1 : seed);
        if (particles.Length != Math.Max(1, maxParticles)) particles = new Particle[Math.Max(1, maxParticles)];
    }

    protected internal override void OnStart()
    {
        if (playOnStart && !emitting && count == 0) Play();
    }

    public void Play()
    {
        if (!emitting) { cycleTime = 0; emitAccumulator = 0; }
        if (!emitting && burst > 0) Emit(burst);
        emitting = true;
    }

    public void Stop() => emitting = false;

    public void Clear() => count = 0;

    /// <summary>
    /// Moves the emitter's object to the layer named <paramref name="layerName"/> in <see cref="RenderLayers"/>, so
    /// that the cameras showing that layer draw it; an unknown name is logged and changes nothing.
    /// </summary>
    public bool MoveToLayer(string layerName)
    {
        int layer = RenderLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning("Particle emitter " + SceneObject.Name + ": no render layer named \"" + layerName + "\"", SceneObject);
            return false;
        }
        SceneObject.Layer = layer;
        return true;
    }

    /// <summary>Makes up to <paramref name="n"/> particles at once (fewer when the emitter is full).</summary>
    public void Emit(int n)
    {
        if (particles.Length != Math.Max(1, maxParticles))
        {
            var grown = new Particle[Math.Max(1, maxParticles)];
            Array.Copy(particles, grown, Math.Min(count, grown.Length));
            count = Math.Min(count, grown.Length);
            particles = grown;
        }
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            float angle = (90f + (Next01() * 2f - 1f) * spread * 0.5f) * MathX.Deg2Rad;
            ref var p = ref particles[count++];
            p.position = new Vector2((Next01() - 0.5f) * startArea.X, (Next01() - 0.5f) * startArea.Y);
            p.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed;
            p.age = 0;
            p.life = MathF.Max(0.001f, lifetime);
            p.size = startSize;
        }
    }

    private float Next01()
    {
        // xorshift32: a fixed sequence per emitter, independent of the shared random numbers.
        uint x = random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        random = x;
        return (x & 0xFFFFFF) / (float)0xFFFFFF;
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Age and move; the dead are replaced by the last one (order does not matter).
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life) { particles[i] = particles[--count]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (!emitting) return;
        cycleTime += dt;
        emitAccumulator += rate * dt;
        int n = (int)emitAccumulator;
        if (n > 0) { emitAccumulator -= n; Emit(n); }
        if (cycleTime >= duration)
        {
            if (looping)
            {
                cycleTime -= MathF.Max(duration, 0.0001f);
                if (burst > 0) Emit(burst);
            }
            else emitting = false;
        }
    }

    internal override void Collect(RenderList list, Camera camera)
    {
        if (count == 0) return;
        Texture? tex = texture;
        Rect uv = new(0, 0, 1, 1);
        var sprite = atlas == null ? null : atlas.Get(spriteName);
        if (sprite != null)
        {
            tex = sprite.Texture;
            uv = new Rect(sprite.Pixels.x / tex.Width, sprite.Pixels.y / tex.Height, sprite.Pixels.width / tex.Width, sprite.Pixels.height / tex.Height);
        }
        var m = Transform.LocalToWorld;
        Span<Vector2> c = stackalloc Vector2[4];
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float h = p.size * 0.5f;
            float f = p.age / p.life;
            var col = Color.Lerp(startColor, endColor, f) * color;
            Corner(camera, m, p.position.X - h, p.position.Y + h, out c[0]);
            Corner(camera, m, p.position.X + h, p.position.Y + h, out c[1]);
            Corner(camera, m, p.position.X + h, p.position.Y - h, out c[2]);
            Corner(camera, m, p.position.X - h, p.position.Y - h, out c[3]);
            list.AddQuad(this, c, tex, uv, col);
        }
    }

    private static void Corner(Camera cam, Matrix4x4 m, float x, float y, out Vector2 screen)
    {
        var s = cam.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m));
        screen = new Vector2(s.X, s.Y);
    }
}
