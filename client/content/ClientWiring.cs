using Client.Framework;
using Client.Shell;
using Client.Gameplay;
using Client.Progression;
using Client.Social;

[assembly: Client.Framework.ClientWiring(typeof(Client.Content.ClientWiring))]

namespace Client.Content;

/// <summary>
/// The client's composition root for every new services object: the client's own layers plugged in where a lower
/// layer needs an upper one by default (the shell's screens, the analytics front, the lobby content, the title
/// bindings and the handlers of game events and player messages). <c>Boot.Install()</c> plugs in the rest.
/// </summary>
internal sealed class ClientWiring : IClientWiring
{
    public void Wire(ClientServices services)
    {
        services.Screens = ClientScreens.Instance;
        services.Analytics = AnalyticsSource.Instance;
        services.LobbyContent = ClientLobbyContent.Instance;
        Client.Titles.TitleSeams.Install(services);
        GameEventHandlers.Install(services);
        FreeGamesLabel.Install(services);
        ShellSeams.InstallServerTargets(services);
        PlayerMessageHandlers.Install(services);
    }
}
