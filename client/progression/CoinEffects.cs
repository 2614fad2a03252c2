using Client.Framework;

namespace Client.Progression;

/// <summary>
/// A one-shot coin effect: it plays the particle system on its own object when it starts and releases itself on the
/// first fixed step on which that system is no longer alive (no particles left and not emitting). The particles are
/// the template's content; an object without a particle system has nothing to play and goes at its first fixed step.
/// </summary>
public abstract class CoinBurst : TBComponent
{
    /// <summary>The particle system on the effect's own object (taken at start).</summary>
    [NotSetting] public ParticleEmitter? particles;

    private bool started;

    protected override void OnStart()
    {
        base.OnStart();
        started = true;
        particles = GetComponent<ParticleEmitter>();
        if (particles == null)
        {
            Log.Warning(KeyOf(GetType()) + " has no particle system to play", this);
            return;
        }
        particles.Play();
    }

    protected override void OnFixedStep()
    {
        if (started && (particles == null || !particles.IsAlive)) Release();
    }
}

/// <summary>The coin cascade: coins rain down over the reels after a big win.</summary>
[TBTemplate(TemplatePath)]
public partial class TBCoinCascade : CoinBurst
{
    public const string TemplatePath = "templates/CoinCascade/CoinCascade";
}

/// <summary>The coin fountain: coins spring up from below the reels and fall back.</summary>
[TBTemplate(TemplatePath)]
public partial class TBCoinFountain : CoinBurst
{
    public const string TemplatePath = "templates/CoinFountain/CoinFountainSmall";
}
