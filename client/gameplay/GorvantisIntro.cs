using Client.Framework;
using Client.Gameplay;

namespace Quarn.GorvantisSS;

/// <summary>The Gorvantis side feature's intro screen; the feature start waits while one exists.</summary>
public partial class GorvantisIntro : TBComponent
{
}

/// <summary>The Gorvantis bonus screen: it exists while the bonus runs.</summary>
public partial class GorvantisFeature : TBComponent
{
    /// <summary>Set once the closing sequence has begun.</summary>
    [NotSetting] public bool completing;

    /// <summary>Starts the closing sequence of the bonus (its win dialog, the end of its progress and background);
    /// here the screen goes.</summary>
    public virtual void CompleteFeature()
    {
        if (completing) return;
        completing = true;
        Release();
    }
}

/// <summary>Builds the Gorvantis bonus screen and its reel set when the bonus starts or resumes.</summary>
public interface IGorvantisInstantiator
{
    void InstantiateGorvantis();
}

/// <summary>
/// The title component that builds the Gorvantis bonus; every instance registers also as "GorvantisInstantiator",
/// under which the feature start finds it. Here it creates the bonus screen from the screen set's
/// <c>gorvantisScreen</c> template.
/// </summary>
[TBRegisterBase(true)]
public partial class GorvantisInstantiator : TBComponent, IGorvantisInstantiator
{
    /// <summary>The registry key the feature start looks the instantiator up under.</summary>
    public const string Key = "GorvantisInstantiator";

    public virtual void InstantiateGorvantis()
    {
        TBBaseScreens? screens = GetInstance<TBBaseScreens>(false, true);
        if (screens == null || screens.gorvantisScreen == null)
        {
            Log.Warning("No Gorvantis screen template; the side feature shows nothing", this);
            return;
        }
        GetInstance(screens.gorvantisScreen);
    }
}
