using System.Collections;

namespace Client.Framework;

/// <summary>The transport's gate: runs an action once no server request is in flight.</summary>
public interface IRequestGate
{
    /// <summary>A routine that runs <paramref name="execute"/> as soon as no request is pending (inside the start
    /// call when none is).</summary>
    IEnumerator WaitForRequests(Action execute);
}

/// <summary>The part of the music source that the core services use.</summary>
public interface IMusicChannels
{
    /// <summary>-1 stops both music channels; see the music source for the other channels.</summary>
    void StopSound(int channel);
}

public abstract partial class TBCore
{
    private sealed class NoRequestsGate : IRequestGate
    {
        public IEnumerator WaitForRequests(Action execute)
        {
            execute();
            yield break;
        }
    }

    private static readonly IRequestGate noRequests = new NoRequestsGate();

    /// <summary>
    /// The gate scene changes wait on. The server client installs its own; without one nothing is ever pending
    /// and a scene change goes ahead at once. Reset to none with the engine statics.
    /// </summary>
    public static IRequestGate RequestGate
    {
        get => ClientServices.Current.RequestGate ?? noRequests;
        set => ClientServices.Current.RequestGate = value;
    }

    /// <summary>The music source, set by it when it is created; none when there is no music.</summary>
    public static IMusicChannels? MusicChannels
    {
        get => ClientServices.Current.MusicChannels;
        set => ClientServices.Current.MusicChannels = value;
    }

    private static void StopAllMusic()
    {
        var music = MusicChannels;
        if (music is EngineObject engineObject ? engineObject == null : music == null) return;
        music!.StopSound(-1);
    }
}
