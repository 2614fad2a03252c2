using System.Text.Json;
using Standin;
using Standin.Endpoints;

namespace Lumerra.Tests.Shared;

/// <summary>
/// The stand-in's state for the progression and shop road, read from progression-road.json beside this file:
/// a new player's collect bonus has accrued for some hours at its login, the player stands a few points below a
/// level, and the next spin of a server-evaluated title is scripted (a loss, whose bet still crosses the level).
/// </summary>
public sealed class RoadKnobs
{
    public double BonusHoursAtLogin { get; init; }
    public int BelowLevel { get; init; }
    public long PointsShort { get; init; }
    public string Spin { get; init; } = "loss";

    /// <summary>The folder of the road's data (the knobs and the window script), found above the running tests.</summary>
    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("The repository root (Lumerra.sln) was not found above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "tests", "shared", "road");
        }
    }

    public static RoadKnobs Load()
    {
        string file = Path.Combine(Folder, "progression-road.json");
        return JsonSerializer.Deserialize<RoadKnobs>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
               ?? throw new InvalidDataException(file + " holds no knobs");
    }

    /// <summary>The collect bonus a new player finds at its login, in coins.</summary>
    public double BonusAtLogin => Math.Floor(AccountSettings.DefaultPlayerBonusPerHour * BonusHoursAtLogin);

    /// <summary>Sets the knobs on <paramref name="server"/> (after its settings were reset).</summary>
    public void Apply(StandinServer server)
    {
        AccountSettings account = AccountEndpoints.Settings(server);
        // The bonus clock stands still on the road, so the collect bonus is the knob's to the coin.
        account.Clock = new StillClock(DateTimeOffset.UtcNow);
        LoginEndpoints.Settings(server).ShapeNewPlayer = player =>
        {
            PlayerLevels.PlaceJustBelow(player, BelowLevel, PointsShort);
            account.StartPlayerBonus(player.Id, TimeSpan.FromHours(BonusHoursAtLogin));
        };
        GamesState.Of(server).Script.Enqueue(Spin switch
        {
            "loss" => ScriptedOutcome.Loss(),
            "win" => ScriptedOutcome.Win(),
            _ => throw new InvalidDataException("the road's spin is 'loss' or 'win', not '" + Spin + "'"),
        });
    }

    private sealed class StillClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
