namespace Client.Framework;

/// <summary>The persistent host on which static code runs its resumable routines; it survives scene loads.</summary>
public sealed class TBStaticRoutineInstance : Component
{
    private static TBStaticRoutineInstance? instance { get => ClientState.Current.Framework.routineHost; set => ClientState.Current.Framework.routineHost = value; }

    /// <summary>The routine host, made on first use (and again when it has been destroyed).</summary>
    public static TBStaticRoutineInstance Instance
    {
        get
        {
            if (instance == null)
            {
                var so = new SceneObject("StaticRoutineInstance");
                instance = so.AddComponent<TBStaticRoutineInstance>();
                KeepAcrossScenes(so);
            }
            return instance;
        }
    }
}
