namespace Client.Framework;

/// <summary>
/// Base of every shared value. Keeps the list of all shared values in construction order, so that a scene change
/// can drop every listener in one call. The list holds the values weakly: a value that its owner let go of leaves
/// the list at the next <see cref="ClearAllListeners"/>; the values of <see cref="TBSharedData"/> stay for the run.
/// </summary>
public abstract class TBSharedStorage
{
    protected internal static List<WeakReference<TBNotifier>> sharedData => ClientState.Current.Framework.sharedData;

    protected TBSharedStorage()
    {
        if (this is TBNotifier notifier) sharedData.Add(new WeakReference<TBNotifier>(notifier));
    }

    /// <summary>Drops the listeners of every shared value; entries whose value is gone are taken out of the list.</summary>
    public static void ClearAllListeners()
    {
        int kept = 0;
        // Walk by index over the count at the start: a value made by a listener callback joins at the end.
        int count = sharedData.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = sharedData[i];
            if (entry.TryGetTarget(out var notifier))
            {
                notifier.ClearListeners();
                sharedData[kept++] = entry;
            }
        }
        int added = sharedData.Count - count;
        for (int i = 0; i < added; i++) sharedData[kept + i] = sharedData[count + i];
        sharedData.RemoveRange(kept + added, sharedData.Count - kept - added);
    }
}
