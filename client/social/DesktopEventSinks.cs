using System.Globalization;
using System.Text;
using Client.Framework;

namespace Client.Social;

/// <summary>
/// The desktop forms of the outside event services: each event is one log line and nothing else is kept or sent.
/// </summary>
public static class DesktopEventLines
{
    internal static string Values(IReadOnlyDictionary<string, string>? values)
    {
        if (values == null || values.Count == 0) return "{}";
        var text = new StringBuilder("{");
        bool first = true;
        foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(pair.Key).Append('=').Append(pair.Value);
        }
        return text.Append('}').ToString();
    }

    internal static string Number(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The mobile analytics service on the desktop: one log line per event.</summary>
public sealed class DesktopMobileAnalytics : IMobileAnalytics
{
    public const string Prefix = "Mobile analytics: ";

    public void LevelUp(long level) => Log.Info(Prefix + "level_up level=" + DesktopEventLines.Number(level));

    public void EarnVirtualCurrency(string value, string currencyName)
        => Log.Info(Prefix + "earn_virtual_currency value=" + value + " currency=" + currencyName);

    public void SpendVirtualCurrency(string itemName, string currencyName, string value)
        => Log.Info(Prefix + "spend_virtual_currency item=" + itemName + " currency=" + currencyName + " value=" + value);

    public void PresentOffer(string itemId, string itemName, string itemCategory, long quantity, string locationId)
        => Log.Info(Prefix + "present_offer item=" + itemId + " name=" + itemName + " category=" + itemCategory
            + " quantity=" + DesktopEventLines.Number(quantity) + " location=" + locationId);

    public void AppOpen() => Log.Info(Prefix + "app_open");
}

/// <summary>The install-attribution service on the desktop: one log line per event.</summary>
public sealed class DesktopInstallAttribution : IInstallAttribution
{
    public const string Prefix = "Install attribution: ";

    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
        => Log.Info(Prefix + eventName + " " + DesktopEventLines.Values(values));

    public void SetCustomerUserId(string playerId) => Log.Info(Prefix + "player " + playerId);
}

/// <summary>The social network's app events on the desktop: one log line per event.</summary>
public sealed class DesktopSocialAppEvents : ISocialAppEvents
{
    public const string Prefix = "App event: ";

    public void ActivateApp() => Log.Info(Prefix + "activate app");

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters)
        => Log.Info(Prefix + eventName
            + (valueToSum is float v ? " value=" + v.ToString("R", CultureInfo.InvariantCulture) : "")
            + " " + DesktopEventLines.Values(parameters));
}

/// <summary>Plugs the social layer's outside services into the services object at start-up.</summary>
public static class SocialSeams
{
    /// <summary>The desktop event sinks, unless a service was set before the boot (a test's fake).</summary>
    public static void Install(ClientServices services)
    {
        if (services.MobileAnalytics == null) services.MobileAnalytics = new DesktopMobileAnalytics();
        if (services.Attribution == null) services.Attribution = new DesktopInstallAttribution();
        if (services.AppEvents == null) services.AppEvents = new DesktopSocialAppEvents();
    }
}
