using System.Numerics;

namespace Engine;

/// <summary>
/// Springs its object's local position towards <see cref="target"/>: each frame it covers the part
/// 1 − e^(−<see cref="strength"/> × dt) of the remaining way (unscaled time), lands exactly on the target once within
/// <see cref="arriveDistance"/>, then disables itself and raises <see cref="Finished"/>. On an object with a
/// <see cref="ScrollPanel"/> it moves the content through the panel (the clip follows). Enable it (or call
/// <see cref="Begin"/>) to start a move.
/// </summary>
public class SpringMover : Component
{
    public Vector3 target;
    public float strength = 10f;
    public float arriveDistance = 0.05f;

    public event Action? Finished;

    /// <summary>Adds a spring to <paramref name="obj"/> when it has none, aims it at <paramref name="target"/> and enables it.</summary>
    public static SpringMover Begin(SceneObject obj, Vector3 target, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var spring = obj.GetComponent<SpringMover>();
        if (spring == null) spring = obj.AddComponent<SpringMover>();
        spring.target = target;
        spring.strength = strength;
        spring.Enabled = true;
        return spring;
    }

    protected internal override void OnFrame() => Step(Time.UnscaledDeltaTime);

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var t = Transform;
        var pos = t.LocalPosition;
        float k = dt <= 0 ? 0 : 1f - MathF.Exp(-MathF.Max(0, strength) * dt);
        var next = Vector3.Lerp(pos, target, k);
        bool arrived = Vector3.DistanceSquared(next, target) <= arriveDistance * arriveDistance;
        if (arrived) next = target;
        var scroll = SceneObject.GetComponent<ScrollPanel>();
        if (scroll != null) scroll.MoveAbsolute(next);
        else t.LocalPosition = next;
        if (!arrived) return;
        Enabled = false;
        Finished?.Invoke();
    }
}
