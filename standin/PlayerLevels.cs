using System.Globalization;
using Client.Content;

namespace Standin;

/// <summary>
/// The players' levels from the levels manifest (the same file the client's tier screen reads): a player's points
/// decide the level, and the level decides the statistics the meta block reports (level number and name, the next
/// and previous level names, the points span and the maximum bet). Every spin earns its total bet in points. The
/// callers hold the player's lock.
/// </summary>
public static class PlayerLevels
{
    private static readonly Lazy<LevelsManifest> manifest = new(Load);

    public static LevelsManifest Manifest => manifest.Value;

    private static LevelsManifest Load()
    {
        var errors = new List<string>();
        LevelsManifest? loaded = LevelsManifestLoader.LoadEmbedded(typeof(PlayerLevels).Assembly, errors);
        if (loaded == null) throw new InvalidDataException(string.Join("\n", errors));
        return loaded;
    }

    /// <summary>Sets the player's level statistics from the points.</summary>
    public static void Apply(StandinPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        List<PlayerLevel> levels = Manifest.Levels;
        if (player.UserPoints < 0) player.UserPoints = 0;
        int index = Manifest.IndexFor(player.UserPoints);
        PlayerLevel level = levels[index];
        player.CurrentLevel = index + 1;
        player.CurrentLevelName = level.Name;
        player.PrevLevelName = index > 0 ? levels[index - 1].Name : "";
        player.LowerPointsLimit = level.Points;
        player.MaximumBet = level.MaxBet;
        if (index + 1 < levels.Count)
        {
            player.NextLevel = index + 2;
            player.NextLevelName = levels[index + 1].Name;
            player.PointsToAdvance = levels[index + 1].Points;
        }
        else
        {
            player.NextLevel = null;
            player.NextLevelName = "";
            player.PointsToAdvance = level.Points;
        }
    }

    /// <summary>Adds the points a spin earns (its total bet, rounded to whole points) and moves the level along.</summary>
    public static void AddPoints(StandinPlayer player, double totalBet)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!(totalBet > 0) || !double.IsFinite(totalBet)) return;
        player.UserPoints += (long)Math.Round(totalBet, MidpointRounding.AwayFromZero);
        Apply(player);
    }

    /// <summary>
    /// The test knob: puts the player <paramref name="pointsShort"/> points below the level numbered
    /// <paramref name="levelNumber"/> (1 is the first level; the level before it is then current).
    /// </summary>
    public static void PlaceJustBelow(StandinPlayer player, int levelNumber, long pointsShort = 1)
    {
        ArgumentNullException.ThrowIfNull(player);
        List<PlayerLevel> levels = Manifest.Levels;
        if (levelNumber < 2 || levelNumber > levels.Count)
            throw new ArgumentOutOfRangeException(nameof(levelNumber), levelNumber.ToString(CultureInfo.InvariantCulture) + " is not a level above the first");
        player.UserPoints = Math.Max(levels[levelNumber - 2].Points, levels[levelNumber - 1].Points - Math.Max(1, pointsShort));
        Apply(player);
    }
}
