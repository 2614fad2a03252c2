using Client.Content;

namespace Standin.Evaluation;

/// <summary>Manifests for evaluation outside the built-in set (a title under design, a test's own table).</summary>
public static class EvaluationManifests
{
    /// <summary>Reads and validates one manifest; a broken one throws with every problem found.</summary>
    public static TitleManifest Parse(string json)
    {
        var errors = new List<string>();
        TitleManifest? manifest = ManifestLoader.Parse("manifest", json, errors);
        if (manifest != null) errors.AddRange(ManifestValidator.Validate(manifest));
        if (manifest == null || errors.Count > 0) throw new InvalidDataException(string.Join("\n", errors));
        return manifest;
    }

    /// <summary>The exact figures of a title (the shared math model), for callers that see the stand-in's types.</summary>
    public static TitleFigures Figures(TitleManifest manifest) => TitleMath.Compute(manifest);

    /// <summary>A deep copy, to change without touching the original.</summary>
    public static TitleManifest Copy(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return ManifestLoader.Parse("copy", ManifestLoader.ToJson(manifest), [])!;
    }
}
