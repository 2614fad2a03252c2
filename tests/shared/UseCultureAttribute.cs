using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Lumerra.Tests.Shared;

/// <summary>
/// Runs a test under the named culture (current, UI and the default of new threads, so side threads see it too) and
/// puts the previous cultures back afterwards, also when the test fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class UseCultureAttribute(string culture) : BeforeAfterTestAttribute
{
    private CultureInfo? current;
    private CultureInfo? currentUI;
    private CultureInfo? threadDefault;
    private CultureInfo? threadDefaultUI;

    public CultureInfo Culture { get; } = CultureInfo.GetCultureInfo(culture);

    public override void Before(MethodInfo methodUnderTest)
    {
        current = CultureInfo.CurrentCulture;
        currentUI = CultureInfo.CurrentUICulture;
        threadDefault = CultureInfo.DefaultThreadCurrentCulture;
        threadDefaultUI = CultureInfo.DefaultThreadCurrentUICulture;
        CultureInfo.CurrentCulture = Culture;
        CultureInfo.CurrentUICulture = Culture;
        CultureInfo.DefaultThreadCurrentCulture = Culture;
        CultureInfo.DefaultThreadCurrentUICulture = Culture;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = current!;
        CultureInfo.CurrentUICulture = currentUI!;
        CultureInfo.DefaultThreadCurrentCulture = threadDefault;
        CultureInfo.DefaultThreadCurrentUICulture = threadDefaultUI;
    }
}
