using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine.Raylib;

namespace App;

/// <summary>
/// How a run of the developer host fails when a step can't complete: one error line naming the step, what it waited
/// for and what stood on screen instead, a capture of the window written beside the run's log (in the working
/// folder), then the window closes and the run ends with <see cref="ExitCode"/>.
/// </summary>
public sealed class RunFailure
{
    /// <summary>The exit code of a run whose step did not complete.</summary>
    public const int ExitCode = 3;

    private readonly WindowHost host;
    private int closeAt = -1;

    public RunFailure(WindowHost host) => this.host = host;

    /// <summary>A failure has been reported.</summary>
    public bool Failed { get; private set; }

    /// <summary>The capture of the failure: <paramref name="name"/> in the working folder.</summary>
    public static string CapturePath(string name) => Path.GetFullPath(name);

    /// <summary>Reports the failure at <paramref name="frame"/>; the capture is the next frame's picture.</summary>
    public void Report(int frame, string what, string capture = "failed.png")
    {
        if (Failed) return;
        Failed = true;
        string path = CapturePath(capture);
        Log.Error(what + "; on screen: " + DescribeScreen() + "; capture: " + path);
        host.RequestScreenshot(path);
        closeAt = frame + 2;
    }

    /// <summary>After each frame: closes the window once the capture has been written.</summary>
    public void Frame(int frame)
    {
        if (closeAt >= 0 && frame >= closeAt) host.RequestClose();
    }

    /// <summary>The active scene and the dialogs that stand, for a failure line.</summary>
    public static string DescribeScreen()
    {
        var parts = new List<string>();
        foreach (TBComponent c in TBComponent.GetInstancesWithAttribute<TBModalComponentAttribute>())
        {
            if (!c.Exists || !c.SceneObject.ActiveInHierarchy) continue;
            string name = TBComponent.KeyOf(c.GetType());
            if (!parts.Contains(name)) parts.Add(name);
        }
        if (TBComponent.InstanceExists<TBEULAScreen>() && !parts.Contains(nameof(TBEULAScreen))) parts.Add(nameof(TBEULAScreen));
        if (TBComponent.InstanceExists<TBFBConnect>() && !parts.Contains(nameof(TBFBConnect))) parts.Add(nameof(TBFBConnect));
        string scene = World.Current.Scenes.ActiveSceneName;
        return "scene " + (scene.Length == 0 ? "none" : scene)
            + (parts.Count > 0 ? ", dialogs " + string.Join(", ", parts) : TBComponent.ModalExists ? ", a modal object (no dialog)" : ", no dialog")
            + (TBNetworkCore.pendingRequest ? ", a request under way" : "")
            + (TBNetworkCore.playerAuthed ? "" : ", not logged in");
    }

    /// <summary>Seconds as the failure lines write them.</summary>
    public static string Seconds(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
