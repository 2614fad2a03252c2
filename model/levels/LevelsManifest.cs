using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Content;

/// <summary>
/// The player levels: the tier words in order and every level ("RUBY 3") with the points that reach it, its maximum
/// bet and the coins it rewards. Read by the stand-in server (the statistics it reports) and by the client's tier
/// screen, so the two cannot drift apart.
/// </summary>
public sealed class LevelsManifest
{
    [JsonPropertyName("tiers")]
    public List<string> Tiers { get; set; } = [];

    [JsonPropertyName("levels")]
    public List<PlayerLevel> Levels { get; set; } = [];

    /// <summary>The index of the level that <paramref name="points"/> have reached (the first level below any points).</summary>
    public int IndexFor(long points)
    {
        int index = 0;
        for (int i = 1; i < Levels.Count; i++)
        {
            if (points >= Levels[i].Points) index = i;
            else break;
        }
        return index;
    }

    /// <summary>The tier word of a level name ("RUBY 3": "RUBY").</summary>
    public static string TierOf(string levelName)
    {
        int space = levelName.IndexOf(' ');
        return space < 0 ? levelName : levelName[..space];
    }
}

/// <summary>One level.</summary>
public sealed class PlayerLevel
{
    /// <summary>The tier word, a space and the number within the tier ("RUBY 3").</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>The points that reach the level.</summary>
    [JsonPropertyName("points")]
    public long Points { get; set; }

    /// <summary>The largest total bet allowed at this level.</summary>
    [JsonPropertyName("maxBet")]
    public double MaxBet { get; set; }

    /// <summary>The coins credited when the level is reached.</summary>
    [JsonPropertyName("reward")]
    public long Reward { get; set; }
}

/// <summary>Reads the levels manifest. Reading never throws for bad content: it reports the problems instead.</summary>
public static class LevelsManifestLoader
{
    /// <summary>The name of the manifest embedded in the client and the stand-in.</summary>
    public const string ResourceName = "levels/levels.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>The manifest of <paramref name="json"/>; null (with the problems) when it cannot be read or is unsound.</summary>
    public static LevelsManifest? Parse(string source, string json, List<string> errors)
    {
        LevelsManifest? manifest = ManifestJson.Read<LevelsManifest>(source, json, JsonOptions, "levels", errors);
        if (manifest == null) return null;
        int before = errors.Count;
        foreach (string problem in Validate(manifest)) errors.Add(source + ": " + problem);
        return errors.Count == before ? manifest : null;
    }

    /// <summary>
    /// The problems of a manifest: no levels, a level whose tier word is not a listed tier, a name without a number,
    /// a first level that needs points, points that do not rise, a negative maximum bet or reward.
    /// </summary>
    public static List<string> Validate(LevelsManifest manifest)
    {
        var problems = new List<string>();
        if (manifest.Levels == null || manifest.Levels.Count == 0)
        {
            problems.Add("no levels");
            return problems;
        }
        var tiers = manifest.Tiers ?? [];
        for (int i = 0; i < manifest.Levels.Count; i++)
        {
            PlayerLevel? level = manifest.Levels[i];
            if (level == null)
            {
                problems.Add("level " + i + " is empty");
                continue;
            }
            string name = level.Name ?? "";
            string[] words = name.Split(' ');
            if (words.Length != 2 || !int.TryParse(words[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
                problems.Add("level " + i + " \"" + name + "\" is not a tier word and a number");
            else if (!tiers.Contains(words[0]))
                problems.Add("level " + i + " \"" + name + "\" names no listed tier");
            if (i == 0 && level.Points != 0) problems.Add("the first level needs points");
            if (i > 0 && manifest.Levels[i - 1] != null && level.Points <= manifest.Levels[i - 1].Points)
                problems.Add("level " + i + " \"" + name + "\" needs no more points than the one before");
            if (!(level.MaxBet >= 0) || !double.IsFinite(level.MaxBet)) problems.Add("level " + i + " has a bad maximum bet");
            if (level.Reward < 0) problems.Add("level " + i + " has a negative reward");
        }
        return problems;
    }

    /// <summary>The manifest embedded in <paramref name="assembly"/>; null with the problems when it is missing or unsound.</summary>
    public static LevelsManifest? LoadEmbedded(Assembly assembly, List<string> errors)
    {
        string? text = ManifestJson.EmbeddedText(assembly, ResourceName, errors);
        if (text == null) return null;
        return Parse(ResourceName, text, errors);
    }
}
