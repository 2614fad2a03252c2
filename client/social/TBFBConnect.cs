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

public partial class Analytics
{
    private const string OptOutKey = "AnalyticsUserOptOut";

    /// <summary>Web analytics is switched off (no event hit is sent).</summary>
    public static bool webAnalyticsDisabled { get; private set; }

    private static readonly bool optOutResetRegistered = RegisterOptOutReset();

    private static bool RegisterOptOutReset()
    {
        EngineReset.Register(() => webAnalyticsDisabled = false);
        return true;
    }

    /// <summary>Switches web analytics off (true) or on and keeps the choice in the preferences.</summary>
    public static void setPreference_disableAnalyticsByUserOptOut(bool analyticsDisabled)
    {
        webAnalyticsDisabled = analyticsDisabled;
        TBPreferences.SetInt(OptOutKey, analyticsDisabled ? 1 : 0);
        TBPreferences.Save();
    }
}
