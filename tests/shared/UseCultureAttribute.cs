using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Lumerra.Tests.Shared;

/// <summary>
/// Runs a test under the named culture (through <see cref="CultureSwitch"/>: current, UI and the default of new
/// threads, so side threads see it too) and puts the previous cultures back afterwards, also when the test fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class UseCultureAttribute(string culture) : BeforeAfterTestAttribute
{
    private CultureSwitch? active;

    public CultureInfo Culture { get; } = CultureInfo.GetCultureInfo(culture);

    public override void Before(MethodInfo methodUnderTest) => active = CultureSwitch.To(Culture);

    public override void After(MethodInfo methodUnderTest)
    {
        active?.Dispose();
        active = null;
    }
}
