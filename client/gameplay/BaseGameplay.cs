using Client.Gameplay;
using Client.Protocol;

namespace Quarn;

/// <summary>
/// The gameplay base of a server-evaluated title: closed over the title's screen set and network class, it switches
/// the scene between its normal-play objects and its feature objects when a feature starts and ends. An entry of the
/// object lists that has a parent in the scene is shown and hidden; one without a parent is a template, instantiated
/// when its side becomes active and released when the other side does.
/// </summary>
/// <typeparam name="Screens">The title's screen set.</typeparam>
/// <typeparam name="GameNetwork">The title's network class.</typeparam>
public partial class BaseGameplay<Screens, GameNetwork> : DefaultGameplay<Screens>
    where Screens : TBBaseScreens
    where GameNetwork : BaseGameNetwork
{
    /// <summary>Shown during normal play (scene objects or templates).</summary>
    public List<SceneObject> normalPlayObjects = new();

    /// <summary>Shown during the feature (scene objects or templates).</summary>
    public List<SceneObject> featureObjects = new();

    /// <summary>Set once the network has confirmed a new feature; the next feature start then starts it.</summary>
    [NotSetting] public bool forceFeature;

    /// <summary>Pause between the trigger and the feature dialog, in seconds.</summary>
    public float initFeatureDelay;

    /// <summary>Instances made from templates of <see cref="normalPlayObjects"/>.</summary>
    [NotSetting] public List<SceneObject> normalPlayInstances = new();

    /// <summary>Instances made from templates of <see cref="featureObjects"/>.</summary>
    [NotSetting] public List<SceneObject> featureInstances = new();
}
