using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>How a title's feature reaches the stand-in, and so how the run forces it and what the stand-in books.</summary>
public enum FeatureRoad
{
    /// <summary>
    /// The stand-in's own free games (games/&lt;key&gt;/spin.php and feature_spin.php): a scripted trigger, then free
    /// spins that the client runs by itself; every spin is booked.
    /// </summary>
    ServerFreeGames,

    /// <summary>A client-evaluated title's treasure feature on its own endpoint: the player presses every free spin, the stand-in credits each at its multiplier.</summary>
    Treasure,

    /// <summary>A client-evaluated title's monkey feature on its own endpoint: its dialog, then the free spins pressed one by one.</summary>
    Monkey,

    /// <summary>A client-evaluated title's free games reported on the base spin road, pressed one by one.</summary>
    BaseRoadFreeGames,
}

/// <summary>
/// An answer to one of the title's own screens during its feature: the named object clicked through the screen's own
/// click road (as a player's press reaches it), once it is shown.
/// </summary>
/// <param name="Path">The object's path in the scene, as <see cref="LevelLoaderHarness.Find"/> takes it.</param>
public sealed record FeatureAnswer(string Path);

/// <summary>
/// One row of the feature road: a feature title, how its feature is forced and played, and the moment of its window
/// capture (the name of the capture the app writes for it, such as "feature-wins").
/// </summary>
/// <param name="Key">The title's key: its catalog key, or the first-generation title's own key.</param>
/// <param name="Road">How the feature reaches the stand-in.</param>
/// <param name="Moment">The row's own capture moment in the window.</param>
public sealed record FeatureRoadRow(string Key, FeatureRoad Road, string Moment)
{
    /// <summary>
    /// Scripted events queued with the trigger, for the titles whose rules have them (a substitution list, an award,
    /// a mode change, a bonus); none for a title whose feature is its free games alone.
    /// </summary>
    public IReadOnlyList<ScriptedOutcome> Events { get; init; } = [];

    /// <summary>Answers to the title's own screens, given in order as each is shown.</summary>
    public IReadOnlyList<FeatureAnswer> Answers { get; init; } = [];

    /// <summary>The captures the app writes on the row's feature road; <see cref="Moment"/> is one of them.</summary>
    public IReadOnlyList<string> Captures => Road switch
    {
        // A client-evaluated title without a feature dialog passes that capture.
        FeatureRoad.Treasure or FeatureRoad.BaseRoadFreeGames => ["free-spin", "feature-wins"],
        _ => ["feature-dialog", "free-spin", "feature-wins"],
    };

    /// <summary>
    /// Whether the stand-in keeps the feature across game sessions, so that a round left under way resumes: the free
    /// games of the base report road live in their game session only.
    /// </summary>
    public bool Resumes => Road != FeatureRoad.BaseRoadFreeGames;

    public override string ToString() => Key;
}

/// <summary>
/// The feature road's rows: every built title whose manifest declares a feature has one. A new feature title joins
/// with its row here; a built one without a row fails the run with its key (FeatureRoadTitles.RequireRows). The
/// window tests play the same rows.
/// </summary>
public static class FeatureRoadList
{
    public static readonly IReadOnlyList<FeatureRoadRow> Rows =
    [
        new("tessove", FeatureRoad.ServerFreeGames, "feature-dialog"),
        new("marqueth", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("mosqualen", FeatureRoad.ServerFreeGames, "free-spin"),
        new("hestrova", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("pordessa", FeatureRoad.ServerFreeGames, "free-spin"),
        new("pelquar", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("jolvenna", FeatureRoad.ServerFreeGames, "feature-dialog"),
        new("marqueth_sap", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("mosqualen_sap", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("hestrova_sap", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("jolvenna_sap", FeatureRoad.ServerFreeGames, "feature-wins"),
        new("harrovel", FeatureRoad.Treasure, "free-spin"),
        new("vb2", FeatureRoad.Monkey, "feature-dialog"),
        new("jostrel", FeatureRoad.BaseRoadFreeGames, "feature-wins"),
    ];

    /// <summary>The row of <paramref name="key"/>.</summary>
    public static FeatureRoadRow Row(string key) => Rows.FirstOrDefault(r => r.Key == key) ?? throw new ArgumentException(key + ": the feature road has no row for it", nameof(key));
}
