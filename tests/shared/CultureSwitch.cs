using System.Globalization;

namespace Lumerra.Tests.Shared;

/// <summary>
/// Runs what follows under the named culture (current, UI and the default of new threads, so side threads see it
/// too) until disposed, which puts the previous cultures back: <c>using var _ = CultureSwitch.To("de-DE");</c>, also
/// for a culture that is a theory's parameter. <see cref="UseCultureAttribute"/> does the same for a whole test.
/// </summary>
public sealed class CultureSwitch : IDisposable
{
    private readonly CultureInfo current = CultureInfo.CurrentCulture;
    private readonly CultureInfo currentUI = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? threadDefault = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? threadDefaultUI = CultureInfo.DefaultThreadCurrentUICulture;

    private CultureSwitch(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
    }

    public static CultureSwitch To(string culture) => new(CultureInfo.GetCultureInfo(culture));

    public static CultureSwitch To(CultureInfo culture) => new(culture);

    public void Dispose()
    {
        CultureInfo.CurrentCulture = current;
        CultureInfo.CurrentUICulture = currentUI;
        CultureInfo.DefaultThreadCurrentCulture = threadDefault;
        CultureInfo.DefaultThreadCurrentUICulture = threadDefaultUI;
    }
}
