namespace Client.Titles;

/// <summary>
/// The titles' part of the services object: each built title module hands its statics to its catalog row here
/// (the protocol layer names no title type).
/// </summary>
public static class TitleSeams
{
    public static void Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        TitleBindings bindings = services.Get<TitleBindings>() ?? new TitleBindings();
        bindings.Bind(typeof(Quarn.TessoveSS.GameNetwork).FullName!, new TitleBindings.Statics(Quarn.TessoveSS.GameNetwork.GameURLSS));
        services.Register(bindings);
    }
}
