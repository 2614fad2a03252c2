namespace Client.Framework;

/// <summary>
/// Where the services that the component framework calls but does not own plug in: the asset-bundle manager and
/// the screen transitions, read through the current <see cref="ClientServices"/>. Both are empty until their owners set them.
/// </summary>
public static class FrameworkSeams
{
    /// <summary>The bundle manager; without one, creations from bundles can't finish and give up.</summary>
    public static IBundleSource? Bundles
    {
        get => ClientServices.Current.Bundles;
        set => ClientServices.Current.Bundles = value;
    }

    /// <summary>The transition maker; without one, a release through a transition releases at once.</summary>
    public static ITransitionFactory? Transitions
    {
        get => ClientServices.Current.Transitions;
        set => ClientServices.Current.Transitions = value;
    }
}
