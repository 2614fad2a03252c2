namespace Client.Framework;

/// <summary>One listener of a shared value: the component that registered it and its callback.</summary>
public sealed class TBListener<T>
{
    public TBListener(TBComponent? owner, Action<T> listener)
    {
        this.owner = owner;
        this.listener = listener;
    }

    /// <summary>The registering component; the callback runs only while it exists.</summary>
    public readonly TBComponent? owner;

    public readonly Action<T> listener;

    /// <summary>Noted during a notification because the owner was gone; removed after the walk.</summary>
    internal bool dropped;
}
