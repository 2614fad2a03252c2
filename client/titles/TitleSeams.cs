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
        Bind(bindings, typeof(Quarn.MarquethSS.GameNetwork), Quarn.MarquethSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.MarquethSSSAP.GameNetwork), Quarn.MarquethSSSAP.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.mosqualenSS.GameNetwork), Quarn.mosqualenSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.mosqualenSSSAP.GameNetwork), Quarn.mosqualenSSSAP.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.HestrovaSS.GameNetwork), Quarn.HestrovaSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.HestrovaSSSAP.GameNetwork), Quarn.HestrovaSSSAP.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.PordessaSS.GameNetwork), Quarn.PordessaSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.PelquarSS.GameNetwork), Quarn.PelquarSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.jolvennaSS.GameNetwork), Quarn.jolvennaSS.GameNetwork.GameURLSS);
        Bind(bindings, typeof(Quarn.jolvennaSSSAP.GameNetwork), Quarn.jolvennaSSSAP.GameNetwork.GameURLSS);
        services.Register(bindings);
    }

    private static void Bind(TitleBindings bindings, Type network, TBGameInfo.CustomGameURLSS routes) =>
        bindings.Bind(network.FullName!, new TitleBindings.Statics(routes));
}
