using System.Globalization;
using System.Numerics;
using Integration.Tests;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The feature road's rows in the window: the app enters each title from its lobby tile as a new player with its
/// feature forced (--title-feature), and shoots the feature's moments in turn. Every capture is kept under the test
/// class with the title and the moment in its name; the row's own moment must show the feature over the reels. The
/// rows are split over the classes below, each a unit of the test script.
/// </summary>
public abstract class FeatureRoadWindowRows
{
    /// <summary>The classes the rows are split over.</summary>
    public const int Parts = 7;

    private readonly ITestOutputHelper output;

    protected FeatureRoadWindowRows(ITestOutputHelper output) => this.output = output;

    /// <summary>The keys of the rows of part <paramref name="part"/> (every <see cref="Parts"/>th row from it).</summary>
    protected static TheoryData<string> Keys(int part)
    {
        var data = new TheoryData<string>();
        for (int i = part; i < FeatureRoadList.Rows.Count; i += Parts) data.Add(FeatureRoadList.Rows[i].Key);
        return data;
    }

    protected void PlaysItsFeatureAndShootsItsMoments(string key)
    {
        AppRunner.RequireDisplay();
        FeatureRoadRow row = FeatureRoadList.Row(key);
        var dir = AppRunner.NewWorkDir();
        var run = AppRunner.Run(dir, AppRunner.LongRoad, NewPlayer.Args("--title", key, "--title-shots", dir, "--title-feature", "--timeout", AppRunner.LongRoadTimeout));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("the stand-in's evaluation gives", run.Output);
        string counted = run.Output.Split('\n').FirstOrDefault(l => l.Contains("Feature wins counted: ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("the feature-wins count did not end; " + run);
        float win = float.Parse(counted[(counted.IndexOf("counted: ", StringComparison.Ordinal) + 9)..].Trim(), CultureInfo.InvariantCulture);
        Assert.True(win > 0, counted);

        // Each capture under the title's and the moment's name.
        var shots = new Dictionary<string, Screenshot>(StringComparer.Ordinal);
        foreach (string moment in row.Captures)
        {
            string written = Path.Combine(dir, moment + ".png");
            Assert.True(File.Exists(written), moment + ".png was not written; " + run);
            string named = Path.Combine(dir, key + "-" + moment + ".png");
            File.Move(written, named, overwrite: true);
            shots[moment] = new Screenshot(named);
            output.WriteLine("screenshot: " + named);
        }

        // The row's own moment: a real picture, and the feature on it (the count or the dialog over the reels, the
        // free spin's reels) differs from the other moments over the reel window.
        Screenshot own = shots[row.Moment];
        Assert.False(own.IsOneColour(), row.Moment + " is one colour");
        foreach (var (moment, shot) in shots)
        {
            if (moment == row.Moment) continue;
            Assert.True(own.CountChanged(shot, new Vector2(0, 20), new Vector2(780, 460)) > 10_000, row.Moment + " and " + moment + " look the same");
        }
    }
}

public sealed class FeatureRoadWindowTestsA(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(0);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsB(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(1);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsC(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(2);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsD(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(3);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsE(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(4);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsF(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(5);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}

public sealed class FeatureRoadWindowTestsG(ITestOutputHelper output) : FeatureRoadWindowRows(output)
{
    public static TheoryData<string> Rows() => Keys(6);

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void The_feature_plays_in_the_window_and_its_moments_are_shot(string key) => PlaysItsFeatureAndShootsItsMoments(key);
}
