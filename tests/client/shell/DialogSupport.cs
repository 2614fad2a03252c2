using Lumerra.Tests.Shared;
using Client.Content;
using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>Records the addresses the dialogs hand to the desktop instead of opening them.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> Opened = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>A headless host with the shell's seams, the dialog templates, a UI root and a recording address opener.</summary>
public sealed class DialogHost : IDisposable
{
    public DialogHost()
    {
        Host = new HeadlessHost();
        ShellSeams.Install();
        PlatformUrl.Opener = Opener;
        // The scene's UI root, as the lobby and the titles have one, for the dialogs that go under it.
        UiRoot = UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 5);
        UiRoot.Tag = "RuntimeUI";
    }

    public SceneObject UiRoot { get; }

    public HeadlessHost Host { get; }
    public RecordingOpener Opener { get; } = new();

    /// <summary>A click on an object's centre as its UI camera shows it (through picking, like a player's).</summary>
    public void Click(SceneObject target)
    {
        var cam = UiCamera.For(target);
        EngineAsserts.AssertExists(cam);
        var p = cam!.WorldToScreen(target.Transform.Position);
        Host.Click(p.X, p.Y);
    }

    /// <summary>The object at a path below a component's object.</summary>
    public static SceneObject Part(Component owner, string path)
    {
        var t = owner.Transform.Find(path);
        Assert.True(((object?)t) != null, "no " + path + " below " + owner.SceneObject.Name);
        return t!.SceneObject;
    }

    /// <summary>The texts drawn in the last frame, wrapped lines joined again with spaces.</summary>
    public List<string> Texts() => Host.DrawList.Texts().Select(t => t.Replace('\n', ' ')).ToList();

    public void Dispose() => Host.Dispose();
}
