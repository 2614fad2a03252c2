namespace Client.Gameplay;

/// <summary>The title's gameplay as the framework sees it: the component registered under "DefaultGameplay".</summary>
public interface IDefaultGameplay
{
    /// <summary>True when there is no player-win counter or its shown value has reached its target.</summary>
    bool WinCounterCompleted();

    /// <summary>True while free games remain or the free-games label is shown.</summary>
    bool FeatureRunning();

    /// <summary>The gameplay's reel sets, in scene order.</summary>
    List<Reelset> GetReelsets();
}
