namespace Client.Framework;

/// <summary>
/// Creates screen transitions for components that close through one. The transition component plugs its
/// implementation into <see cref="FrameworkSeams.Transitions"/>.
/// </summary>
public interface ITransitionFactory
{
    /// <summary>
    /// Creates a transition of the given class (a component class) for the target and sets its completion callback,
    /// which the transition calls once when it ends. Returns the transition, or null when it couldn't be made.
    /// </summary>
    TBComponent? CreateTransition(Type transitionType, TBComponent target, Action onTransitionCompleted);

    /// <summary>Makes the screen-capture buffers of the rendered transitions (called when the network component is
    /// created); nothing for a maker without rendered transitions.</summary>
    void InitBuffers() { }
}
