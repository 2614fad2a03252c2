namespace Client.Reels;

/// <summary>The line configurations beside a reel set. Holds no lines until the payline layer is built.</summary>
public class PaylineManager : TBComponent
{
    /// <summary>Clears the wins of the active configuration; nothing yet.</summary>
    public virtual void ClearWins()
    {
    }

    /// <summary>Number of lines of the active configuration; none yet.</summary>
    public virtual int ActiveLineCount => 0;

    /// <summary>The 1-based row of each reel on a line of the active configuration; none yet.</summary>
    public virtual IReadOnlyList<int>? GetPaylineRows(int paylineID) => null;

    /// <summary>Takes the server's lines into the active configuration; nothing yet.</summary>
    public virtual void UpdateFromServer()
    {
    }
}
