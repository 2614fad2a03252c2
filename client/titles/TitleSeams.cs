using Client.Framework;
using Client.Protocol;

namespace Client.Titles;

/// <summary>
/// The titles' part of the services object: every catalog row's title module hands its route switch to its row here
/// (the protocol layer names no title type). The bindings are written at build time from the catalog rows
/// (<c>TitleRoutes</c>, beside the generated title classes).
/// </summary>
public static class TitleSeams
{
    public static void Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        TitleBindings bindings = services.Get<TitleBindings>() ?? new TitleBindings();
        TitleRoutes.Bind(bindings);
        services.Register(bindings);
    }
}
