using Client.Framework;

namespace Client.Social;

/// <summary>The social-connect offer dialog; offered at most once per run.</summary>
[TBTemplate("templates/FBConnect/FBConnect")]
[TBBundle("client.bundled_resources", "FBConnect")]
[TBModalComponent(true)]
public partial class TBFBConnect : TBComponent
{
    /// <summary>The dialog has been offered in this run.</summary>
    public static bool alreadyShowed;

    static TBFBConnect() => EngineReset.Register(() => alreadyShowed = false);

    protected override void OnStart()
    {
        base.OnStart();
        alreadyShowed = true;
    }
}
