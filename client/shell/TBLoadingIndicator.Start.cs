/*
 * Marks the busy cursor busy when the indicator starts and done when it is destroyed, and fills
 * the optional version label.
 */
using Client.Framework;
using Client.Social;

namespace Client.Shell;

public partial class TBLoadingIndicator
{
    /// <summary>Shows the app version when set (optional).</summary>
    public LabelWidget? version;

    protected override void OnStart()
    {
        var busy = GetInstance<TBBusyCursor>();
        if (busy != null) busy.Busy();
        var analytics = Analytics.Instance;
        if (version != null && analytics != null) version.text = analytics.appVersion;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Looked up afresh because no field keeps the instance; with none present, Done is
        // skipped.
        var busy = GetInstance<TBBusyCursor>();
        if (busy != null) busy.Done();
    }
}
