namespace Client.Social;

/// <summary>The analytics front: the event hit the server log also sends.</summary>
public partial class Analytics : TBComponent, IAnalyticsFront
{
    private static Analytics? current;

    static Analytics() => EngineReset.Register(() => current = null);

    /// <summary>The analytics front; none while none exists.</summary>
    public static Analytics? Instance => current != null ? current : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (current == null) current = this;
    }

    /// <summary>Sends a web-analytics event hit with <paramref name="value"/> as its action. No hit is sent while web analytics is off.</summary>
    public virtual void SendEventHit(string value, string category)
    {
    }
}

/// <summary>The analytics front as the services offer it to the lower layers.</summary>
public sealed class AnalyticsSource : IAnalyticsSource
{
    public static readonly AnalyticsSource Instance = new();

    public IAnalyticsFront? Front => Analytics.Instance;

    public void DisableByUserOptOut() => Analytics.setPreference_disableAnalyticsByUserOptOut(true);
}
