using System.Globalization;
using System.Numerics;

namespace Window.Tests;

/// <summary>
/// The developer host's --script steps of a window test: each wait is a bounded condition (a log line, an active
/// object), clicks go to named objects or to a point of the layout, and a step that can't complete fails the run
/// naming itself, with a capture.
/// </summary>
public static class Steps
{
    /// <summary>The wait for the developer host's line once the lobby has been idle for a second.</summary>
    public const string LobbyIdle = "wait-log " + NewPlayer.LobbyIdle;

    /// <summary>The wait for a new player's licence, which stands until it is accepted.</summary>
    public const string LicenceUp = "wait-active EULAScreen*/Accept";

    /// <summary>A click step at a virtual point of the app's 1024×768 window.</summary>
    public static string Click(Vector2 virtualPoint)
    {
        string at = LobbyLayout.Click(virtualPoint, 1);
        return "click " + at[..at.IndexOf('@', StringComparison.Ordinal)];
    }

    public static string Frames(int n) => "frames " + n.ToString(CultureInfo.InvariantCulture);

    public static string Shot(string file) => "screenshot " + file;

    /// <summary>Writes <paramref name="steps"/> as a script into <paramref name="dir"/>; the --script option with it.</summary>
    public static string[] Script(string dir, params string[] steps)
    {
        string file = Path.Combine(dir, "steps-" + Guid.NewGuid().ToString("N")[..8] + ".script");
        File.WriteAllText(file, "timeout 120\n" + string.Join("\n", steps) + "\n");
        return ["--script", file];
    }
}
