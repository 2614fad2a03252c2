using Client.Content;
using Client.Protocol;

namespace Integration.Tests;

/// <summary>Which class of the run plays a row: the rows are split so that the test script's units share its workers.</summary>
public enum FeatureRoadGroup
{
    Plain,
    JackpotEditions,
    FirstGeneration,
}

/// <summary>The feature road's rows as titles of the build: their smoke titles, their groups, and the rows every feature title needs.</summary>
public static class FeatureRoadTitles
{
    /// <summary>The smoke run's title of the row.</summary>
    public static SmokeTitle Title(this FeatureRoadRow row) => SmokeTitles.All().FirstOrDefault(t => t.Key == row.Key)
        ?? throw new SmokeFailure(row.Key + ": the feature road names a title that is not built");

    /// <summary>The group that plays <paramref name="row"/>.</summary>
    public static FeatureRoadGroup GroupOf(FeatureRoadRow row)
    {
        if (row.Road != FeatureRoad.ServerFreeGames) return FeatureRoadGroup.FirstGeneration;
        return TBGameInfo.GameInfo.ByKey(row.Key)?.SapBaseKey != null ? FeatureRoadGroup.JackpotEditions : FeatureRoadGroup.Plain;
    }

    /// <summary>The keys of the rows of <paramref name="group"/> (with <paramref name="resuming"/>, those whose feature resumes), as a theory's data.</summary>
    public static TheoryData<string> Keys(FeatureRoadGroup group, bool resuming = false)
    {
        var data = new TheoryData<string>();
        foreach (FeatureRoadRow row in FeatureRoadList.Rows)
        {
            if (GroupOf(row) == group && (!resuming || row.Resumes)) data.Add(row.Key);
        }
        return data;
    }

    private static ManifestSet? manifests;

    /// <summary>The title manifests the client is built with.</summary>
    public static ManifestSet Manifests => manifests ??= ManifestLoader.LoadEmbedded(typeof(TitleScenes).Assembly);

    /// <summary>
    /// Whether a title's manifest declares a feature the road must play: its own free games, feature strips the
    /// stand-in's free games land on, or feature rules. The one place the road decides what a feature title is.
    /// </summary>
    public static bool DeclaresFeature(TitleManifest manifest) =>
        manifest.FreeGames != null || manifest.ReelSets.Feature.Count > 0 || manifest.Rules().Count > 0;

    /// <summary>The built titles (the smoke run's) whose manifests declare a feature.</summary>
    public static IEnumerable<SmokeTitle> FeatureTitles(IEnumerable<SmokeTitle> built, ManifestSet set)
    {
        foreach (SmokeTitle title in built)
        {
            TitleManifest? manifest = set.Find(title.Key);
            if (manifest != null && DeclaresFeature(manifest)) yield return title;
        }
    }

    /// <summary>Fails naming every feature title of <paramref name="built"/> that has no row in <paramref name="rows"/>.</summary>
    public static void RequireRows(IEnumerable<SmokeTitle> built, ManifestSet set, IEnumerable<FeatureRoadRow> rows)
    {
        var keys = rows.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var missing = FeatureTitles(built, set).Where(t => !keys.Contains(t.Key)).Select(t => t.Key).ToList();
        if (missing.Count > 0)
            throw new SmokeFailure("feature titles without a feature road row: " + string.Join(", ", missing)
                + " (each joins with one row in " + nameof(FeatureRoadList) + "." + nameof(FeatureRoadList.Rows) + ")");
    }
}
