using Client.Reels;

namespace Client.Gameplay;

/// <summary>The title's gameplay as the framework sees it: the component registered under "DefaultGameplay".</summary>
public interface IDefaultGameplay
{
    /// <summary>Hands over to free games after a processed spin (or starts a feature when one was announced).</summary>
    void UpdateFreeGames(bool initFeature);

    /// <summary>A reel of a reel set started.</summary>
    void SpinStarted();

    /// <summary>A reel set stopped.</summary>
    void SpinEnded();

    /// <summary>Keep the reel sets' own strips instead of those the server names.</summary>
    bool IgnoreNetworkReels();

    /// <summary>Processes the spin once every reel set stands still and is ready.</summary>
    void TryProcessSpin();

    /// <summary>The last spin is fully processed (the title is idle).</summary>
    bool HasProcessedSpin();

    void TriggerBlackJack();

    void TriggerNewHighscore();

    /// <summary>True when there is no player-win counter or its shown value has reached its target.</summary>
    bool WinCounterCompleted();

    /// <summary>Stops the payline animations and the symbol animations of every reel set.</summary>
    void ResetPaylineAnimations();

    /// <summary>The award pictures.</summary>
    Atlas? GetAwardAtlas();

    /// <summary>The template of the awards list.</summary>
    SceneObject? GetAwardListTemplate();

    /// <summary>Shows a big-win overlay for the win (over the reel set when one is given); false when none can be shown.</summary>
    bool GenerateWinEffect(Reelset? r, float winValue);

    /// <summary>True while free games remain or the free-games label is shown.</summary>
    bool FeatureRunning();

    /// <summary>The gameplay's reel sets, in scene order.</summary>
    List<Reelset> GetReelsets();

    /// <summary>The win jingles.</summary>
    List<SoundClip> GetWinMusic();
}
