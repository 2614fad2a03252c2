using System.Runtime.CompilerServices;
using Client.Framework;
using Client.Shell;
using Client.Gameplay;
using Client.Progression;
using Client.Social;

namespace Client.Content;

/// <summary>
/// The client's composition root at load: every services object starts with the client's own layers plugged in
/// where a lower layer needs an upper one by default (the shell's screens). <c>Boot.Install()</c> plugs in the rest.
/// </summary>
internal static class ClientWiring
{
#pragma warning disable CA2255 // the client assembly wires its own layers once, before any of its code runs
    [ModuleInitializer]
    internal static void Wire()
    {
        ClientServices.DefaultScreens = ClientScreens.Instance;
        ClientServices.DefaultAnalytics = AnalyticsSource.Instance;
        ClientServices.DefaultLobbyContent = ClientLobbyContent.Instance;
        ClientServices.DefaultWiring = static services =>
        {
            Client.Titles.TitleSeams.Install(services);
            GameEventHandlers.Install(services);
            FreeGamesLabel.Install(services);
            ShellSeams.InstallServerTargets(services);
            PlayerMessageHandlers.Install(services);
        };
    }
#pragma warning restore CA2255
}
