using Client.Shell;

namespace Client.Social;

public partial class TBRatevo
{
    /// <summary>The app's package identifier on the phone stores.</summary>
    public const string DefaultPackageId = "com.lumerra.slots";

    /// <summary>The address the phone's store app opens for <paramref name="packageId"/>; not one the desktop opens.</summary>
    public static string MarketAddress(string packageId) => "market://details?id=" + packageId;

    /// <summary>The store page the desktop opens after the player chose to rate, unless a setting names another.</summary>
    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id=" + DefaultPackageId;

    /// <summary>The store page opened after the player chose to rate: only an http(s) address is opened, anything else is logged.</summary>
    public static string storePage = DefaultStorePage;

    static void ResetStorePage() => storePage = DefaultStorePage;

    /// <summary>Opens the app's store page through the one address opener; false when it was refused or failed.</summary>
    public static bool OpenStorePage() => PlatformUrl.OpenWeb(storePage);
}
