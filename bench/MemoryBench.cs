using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Shell;
using Engine;

namespace Bench;

/// <summary>
/// "--memory [cycles]": opens and closes a common dialog (the options screen, with its fade in and out) and copies
/// and destroys a template, that many times each (default 1000), in a headless host. Prints the managed bytes and
/// the engine objects still reachable after a full collection, at the baseline (after a short warm-up) and after
/// the cycles.
/// </summary>
public static class MemoryBench
{
    private static readonly List<WeakReference<EngineObject>> made = new();

    public static int Measure(int cycles)
    {
        EngineObject.ObjectCreated = o => made.Add(new WeakReference<EngineObject>(o));
        try
        {
            Report("dialog open and close (options screen with its fade)", cycles, DialogSetup, DialogCycle);
            Report("template copy and destruction", cycles, TemplateSetup, TemplateCycle);
        }
        finally
        {
            EngineObject.ObjectCreated = null;
        }
        return 0;
    }

    private static void Report(string what, int cycles, Action setup, Action<HeadlessHost> cycle)
    {
        using var host = new HeadlessHost();
        setup();
        for (int i = 0; i < 10; i++) cycle(host);           // warm-up: caches, first-time allocations
        int lines0 = host.LogLines.Count;
        host.ClearLog();                                      // the host keeps every log line: not the code's memory
        var (bytes0, live0) = Settle();
        for (int i = 0; i < cycles; i++) cycle(host);
        int lines = host.LogLines.Count;
        host.ClearLog();
        var (bytes1, live1) = Settle();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0}, {1} cycles:", what, cycles));
        Console.WriteLine(string.Format(inv, "  managed bytes after a full collection: baseline {0}, after {1} ({2:+0;-0;0} bytes, {3:0.0} per cycle)",
            bytes0, bytes1, bytes1 - bytes0, (bytes1 - bytes0) / (double)cycles));
        Console.WriteLine(string.Format(inv, "  engine objects still reachable: baseline {0}, after {1}; in the world: {2} roots, {3} live components",
            live0, live1, host.World.RootCount, host.World.LiveComponentCount));
        Console.WriteLine(string.Format(inv, "  log lines during the cycles (dropped before measuring): {0}", lines));
        _ = lines0;
    }

    private static (long bytes, int live) Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        made.RemoveAll(w => !w.TryGetTarget(out _));
        made.TrimExcess();                                   // the tracking list itself is not the code's memory
        return (GC.GetTotalMemory(forceFullCollection: true), made.Count);
    }

    private static void DialogSetup()
    {
        ShellSeams.Install();
        DialogTemplates.Register();
        UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 5f).Tag = "RuntimeUI";
    }

    private static void DialogCycle(HeadlessHost host)
    {
        DialogTemplates.Open("OptionsScreen");
        host.RunUntil(() => TBComponent.InstanceExists<TBOptionsScreen>(), 200);
        host.Frames(40);                                     // the fade in ends
        var screen = TBComponent.GetInstance<TBOptionsScreen>(false);
        if (screen == null) throw new InvalidOperationException("the options screen did not open");
        screen.ReleaseWithTransition<TBFadeTransition>(0f);
        host.RunUntil(() => !TBComponent.InstanceExists<TBOptionsScreen>(), 400);
        host.Frames(40);                                     // the fade out ends, the transition goes
    }

    private static SceneObject? template;

    private static void TemplateSetup()
    {
        template = SceneObject.NewTemplate("Card");
        for (int i = 0; i < 10; i++)
        {
            var child = template.AddChild("part" + i.ToString(CultureInfo.InvariantCulture));
            child.Transform.LocalScale = new System.Numerics.Vector3(20, 20, 1);
            child.AddComponent<SpriteWidget>();
            child.AddComponent<BoxCollider>();
        }
        template.AddChild("title").AddComponent<LabelWidget>().text = "Card";
    }

    private static void TemplateCycle(HeadlessHost host)
    {
        var copy = EngineObject.Instantiate(template!);
        host.Frame();
        EngineObject.Destroy(copy);
        host.Frame();
    }
}
