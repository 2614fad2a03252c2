using System.Numerics;

namespace Client.Progression;

/// <summary>
/// A short burst of coins from the engine's particles; the effect releases itself once its particles are gone.
/// The emitter comes from the template, or is made with the effect's own settings when the template has none.
/// </summary>
public abstract class CoinBurst : TBComponent
{
    /// <summary>Coins thrown at once.</summary>
    public int coins = 40;

    /// <summary>Seconds a coin lives.</summary>
    public float coinLifetime = 1.4f;

    private ParticleEmitter? emitter;
    private bool started;

    protected abstract void Shape(ParticleEmitter e);

    protected override void OnCreate()
    {
        base.OnCreate();
        emitter = GetComponent<ParticleEmitter>();
        if (emitter == null)
        {
            emitter = SceneObject.AddComponent<ParticleEmitter>();
            emitter.startColor = new Color(1f, 0.84f, 0.25f, 1f);
            emitter.endColor = new Color(1f, 0.6f, 0.1f, 0f);
            emitter.startSize = 14f;
            Shape(emitter);
        }
        emitter.looping = false;
        emitter.rate = 0f;
        emitter.burst = coins;
        emitter.lifetime = coinLifetime;
        emitter.duration = 0.1f;
        emitter.maxParticles = Math.Max(emitter.maxParticles, coins);
        emitter.Play();
        started = true;
    }

    protected override void OnFrame()
    {
        if (started && emitter != null && !emitter.IsAlive) Release();
    }
}

/// <summary>The coin cascade: coins rain down over the reels.</summary>
[TBTemplate(TemplatePath)]
public partial class TBCoinCascade : CoinBurst
{
    public const string TemplatePath = "templates/CoinCascade/CoinCascade";

    protected override void Shape(ParticleEmitter e)
    {
        e.startArea = new Vector2(700f, 10f);
        e.startSpeed = 40f;
        e.spread = 20f;
        e.gravity = new Vector2(0f, -420f);
    }
}

/// <summary>The coin fountain: coins spring up from below the reels and fall back.</summary>
[TBTemplate(TemplatePath)]
public partial class TBCoinFountain : CoinBurst
{
    public const string TemplatePath = "templates/CoinFountain/CoinFountain";

    protected override void Shape(ParticleEmitter e)
    {
        e.startArea = new Vector2(60f, 10f);
        e.startSpeed = 520f;
        e.spread = 25f;
        e.gravity = new Vector2(0f, -600f);
    }
}
