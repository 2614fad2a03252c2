namespace Client.Framework;

/// <summary>Something whose listeners can be dropped in one call (every shared value).</summary>
public interface TBNotifier
{
    void ClearListeners();
}
