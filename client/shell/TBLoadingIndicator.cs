using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>The loading indicator shown while the player logs in; modal while it exists.</summary>
[TBTemplate("templates/LoadingIndicator/LoadingIndicator")]
[TB2D(false)]
[TBModalComponent(true)]
public partial class TBLoadingIndicator : TBComponent
{
}

/// <summary>A title's jackpot meter; the static table holds the jackpot values of the server replies.</summary>
public partial class JackpotCredits : TBComponent
{
    /// <summary>Jackpot key (a title's catalog key, or "platinum") to its values; entries are never removed.</summary>
    public static Dictionary<string, TBNetworkCore.JackpotData> jackpots = NewTable();

    static JackpotCredits() => EngineReset.Register(() => jackpots = NewTable());

    private static Dictionary<string, TBNetworkCore.JackpotData> NewTable() => new(StringComparer.Ordinal);
}

/// <summary>The base of a lobby title tile.</summary>
public partial class GameLauncher : TBComponent
{
}

/// <summary>A lobby title tile; the static title list comes with every reply that carries statistics.</summary>
public partial class StartGame : GameLauncher
{
    /// <summary>Title key to its availability, lock state, minimum level and priority; none before the first reply.</summary>
    public static TBNetworkCore.httpGameList? levelUnlocks;

    static StartGame() => EngineReset.Register(() => levelUnlocks = null);
}
