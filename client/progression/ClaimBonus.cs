using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The claim of the collect bonus on a button: a press switches the button off, sends the coins flying to the
/// balance and, after <see cref="delay"/> seconds, claims on the server; the routine runs on the persistent routine
/// host so that it ends even when the button is gone. The button stays off until the next ready record.
/// </summary>
public class TBClaimBonus : TBComponent
{
    /// <summary>The shortest time from the request to the end of a claim, in 100-nanosecond ticks, less one.</summary>
    public const long MinimumClaimTicks = 29_999_999;

    public const string FlightPath = "balancepath";

    /// <summary>Where the coins fly; the balance's "Value" when unset.</summary>
    public SceneObject? effectTarget;

    /// <summary>No claim runs: displays may enable the button.</summary>
    public bool canEnable = true;

    /// <summary>A claim runs: displays keep their glow on.</summary>
    public bool showBling;

    /// <summary>Seconds between the press and the request while the coins fly.</summary>
    public float delay = 3f;

    /// <summary>Played when the claim request has finished.</summary>
    public SoundClip? claimEffect;

    /// <summary>The button's click.</summary>
    public void OnClick()
    {
        canEnable = false;
        showBling = true;
        ButtonWidget? button = SceneObject.GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;

        TBBonusParticles? old = GetInstance<TBBonusParticles>(false);
        if (old != null) SafeDestroy(old.SceneObject);
        TBBonusParticles? flight = GetInstance<TBBonusParticles>(true);
        if (flight != null)
        {
            flight.startObj = SceneObject;
            flight.endObj = effectTarget != null ? effectTarget : BalanceValue();
            flight.pName = FlightPath;
        }
        TBStaticRoutineInstance.Instance.StartRoutine(ClaimBonus(this, claimEffect));
    }

    private static SceneObject? BalanceValue()
    {
        TBPlayerBalance? balance = GetInstance<TBPlayerBalance>(true);
        if (balance == null) return null;
        Transform? value = balance.Transform.Find("Value");
        return value == null ? null : value.SceneObject;
    }

    /// <summary>The claim: wait for the flight, claim, play the sound, keep at least 3 s from the request, then idle.</summary>
    public static IEnumerator ClaimBonus(TBClaimBonus instance, SoundClip? claimSFX)
    {
        float wait = instance != null ? instance.delay : 3f;
        if (InstanceExists<TBBonusParticles>()) yield return new WaitSeconds(wait);

        TBPlayerBonus? panel = GetInstance<TBPlayerBonus>(false);
        if (panel != null) panel.claiming = true;
        TBSharedData.instantBalance = false;
        long claimTime = Time.UtcNow.Ticks;
        if (TBNetworkCore.instance is TBNetworkPlayer network && network != null) yield return network.ClaimPlayerBonus();
        else Log.Warning("Collect bonus: no server client to claim with");

        TBMusicSource? music = TBMusicSource.instance;
        if (music != null && claimSFX != null) music.PlayOneShot(claimSFX, 1f);
        long elapsed = Time.UtcNow.Ticks - claimTime;
        if (elapsed <= MinimumClaimTicks) yield return new WaitSeconds((30 - (int)(elapsed / 1_000_000)) / 10f);

        if (instance != null)
        {
            instance.showBling = false;
            instance.canEnable = true;
        }
    }
}

/// <summary>
/// The coin flight of a bonus: it stands at the scene root, flies from <see cref="startObj"/> to
/// <see cref="endObj"/> along the named path <see cref="pName"/> (its first and last nodes are overwritten with
/// the two positions), stops its two particle systems after 2.5 s and goes 1 s later.
/// </summary>
[TBTemplate("templates/BonusParticles/BonusParticles")]
[TB2D(false)]
public class TBBonusParticles : TBComponent
{
    public const float EmitSeconds = 2.5f;
    public const float FadeSeconds = 1f;

    public SceneObject? startObj;
    public SceneObject? endObj;
    public string? pName;

    /// <summary>Sets the path and its ends; a layer name moves both particle systems to that render layer.</summary>
    public void SetPath(string pathName, SceneObject? start, SceneObject? end, string? layerName)
    {
        startObj = start;
        endObj = end;
        pName = pathName;
        if (layerName == null) return;
        for (int i = 0; i < 2 && i < Transform.ChildCount; i++)
        {
            ParticleEmitter? emitter = Transform.GetChild(i).SceneObject.GetComponent<ParticleEmitter>();
            if (emitter != null) emitter.MoveToLayer(layerName);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (startObj != null && endObj != null) Fly();
        StartRoutine(End());
    }

    private void Fly()
    {
        Transform.Position = startObj!.Transform.Position;
        TweenPath? path = TweenPaths.Get(pName);
        if (path == null || path.Count < 2)
        {
            Log.Error("Coin flight: no path named \"" + pName + "\"", SceneObject);
            return;
        }
        path[0] = startObj.Transform.Position;
        path[path.Count - 1] = endObj!.Transform.Position;
        PathTween? tween = SceneObject.GetComponent<PathTween>();
        if (tween == null)
        {
            Log.Error("Coin flight: no path tween on " + SceneObject.Name, SceneObject);
            return;
        }
        tween.path = pName!;
        tween.ResetToBeginning();
        tween.Enabled = true;
    }

    private IEnumerator End()
    {
        yield return new WaitSeconds(EmitSeconds);
        for (int i = 0; i < 2 && i < Transform.ChildCount; i++)
        {
            ParticleEmitter? emitter = Transform.GetChild(i).SceneObject.GetComponent<ParticleEmitter>();
            if (emitter != null) emitter.Stop();
        }
        yield return new WaitSeconds(FadeSeconds);
        Release();
    }
}

/// <summary>A click handler of the collect button that does nothing (the claim is on <see cref="TBClaimBonus"/>).</summary>
public class QuarnCollectBonusCoins : Component
{
    public void OnClick() { }
}
