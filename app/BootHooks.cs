using Engine.Raylib;
using Standin;

namespace App;

/// <summary>One frame of the boot road as a host beside the app sees it.</summary>
/// <param name="Number">The frame's number, from 1.</param>
/// <param name="LobbyFrames">Frames since the lobby's first frame; -1 before the lobby is up.</param>
/// <param name="IdleFrames">Frames the lobby has been idle without a break (its login ended, no dialog of its own up).</param>
public readonly record struct BootFrame(int Number, int LobbyFrames, int IdleFrames)
{
    /// <summary>Frames the lobby must have been idle before a host acts in it.</summary>
    public const int SettledFrames = 60;

    public bool LobbyUp => LobbyFrames >= 0;

    /// <summary>The lobby has been idle for <see cref="SettledFrames"/>.</summary>
    public bool Settled => IdleFrames >= SettledFrames;
}

/// <summary>
/// The few points at which the app's boot road hands over to a host beside it (the developer host): in place of
/// the boot, once the in-process stand-in listens, inside the window's set-up, after each frame and when the run has
/// ended. The player's app runs with none.
/// </summary>
public interface IBootHooks
{
    /// <summary>A run of the host's own in place of the boot road (a demo), with its exit code; null to boot.</summary>
    int? RunInstead(AppOptions options);

    /// <summary>The stand-in started in-process, before the window opens.</summary>
    void StandinStarted(StandinServer standin);

    /// <summary>Inside the window's set-up: the client points at the server; the first scene has not loaded yet.</summary>
    void Starting(WindowHost host, WindowOptions window, ServerChoice server);

    /// <summary>After each frame of the boot road.</summary>
    void FrameEnded(BootFrame frame);

    /// <summary>After the window has closed: the run's exit code, given the window's.</summary>
    int RunEnded(int exitCode);
}
