namespace Engine;

/// <summary>
/// Hooks that put static state back to its start. The engine registers its own; code above the engine registers
/// hooks for its statics. Hosts run them all when they are disposed.
/// </summary>
public static class EngineReset
{
    private static readonly List<Action> hooks = new();
    private static readonly object gate = new();

    public static void Register(Action hook)
    {
        lock (gate) if (!hooks.Contains(hook)) hooks.Add(hook);
    }

    public static void RunAll()
    {
        Action[] copy;
        lock (gate) copy = hooks.ToArray();
        foreach (var h in copy)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Reset hook failed: {e}"); }
        }
    }
}
