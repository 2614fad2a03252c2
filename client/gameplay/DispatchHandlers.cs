using Client.Framework;

namespace Client.Gameplay;

/// <summary>
/// Shared rules of the message and event handler lists: a handler whose owning component is gone (its scene ended)
/// takes nothing and is dropped at the next registration, and a handler that throws is logged and counts as not
/// taking the entry, so one bad entry cannot stop the dispatch of the others.
/// </summary>
internal static class DispatchHandlers
{
    public static bool IsGone<T>(Func<T, bool> handler)
    {
        object? target = handler.Target;
        if (target is TBComponent owner) return owner == null;
        return target is Component component && component == null;
    }

    public static void DropGone<T>(List<Func<T, bool>> handlers)
    {
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            if (IsGone(handlers[i])) handlers.RemoveAt(i);
        }
    }

    /// <summary>Appends the handler unless the same one (same target and method) is registered already; drops gone ones first.</summary>
    public static void Register<T>(List<Func<T, bool>> handlers, Func<T, bool>? handler)
    {
        if (handler == null) return;
        DropGone(handlers);
        if (handlers.Contains(handler)) return;
        handlers.Add(handler);
    }

    /// <summary>Offers the entry to the live handlers in order; true when one took it.</summary>
    public static bool Offer<T>(List<Func<T, bool>> handlers, T entry)
    {
        for (int h = 0; h < handlers.Count; h++)
        {
            Func<T, bool> handler = handlers[h];
            if (IsGone(handler)) continue;
            bool taken;
            try
            {
                taken = handler(entry);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                taken = false;
            }
            if (taken) return true;
        }
        return false;
    }
}
