using System.Collections;
using Client.Framework;

namespace Client.Tests.Framework;

/// <summary>A request gate that holds scene changes while <see cref="pending"/> is set.</summary>
public sealed class FakeRequestGate : IRequestGate
{
    public bool pending;
    public int waits;

    public IEnumerator WaitForRequests(Action execute)
    {
        waits++;
        while (pending) yield return null;
        execute();
    }
}

public sealed class FakeMusic : IMusicChannels
{
    public readonly List<int> stopped = new();
    public void StopSound(int channel) => stopped.Add(channel);
}

public class CoreProbe : TBComponent { }
