/*
 * Runs the new-highscore popup on a headless spin scene, from a server event to the popup's end. A
 * test builds the scene, may alter the popup's template, hands an event to the static HandleEvent
 * directly or through the TBGameEvents dispatcher, then runs host frames, because the popup opens
 * some frames after the handler returns. In between, the event waits in the static
 * TBNewHighscore.highscoreEvt. Score, viewed mark and award check are read from static state too,
 * so the order of raising, stepping and checking matters.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Server;
using Client.Tests.Gameplay;
using Engine;
using EventData = Client.Server.TBNetworkCore.EventData;

namespace Client.Tests.Progression;

/// <summary>The new-highscore popup: from the server's event to the popup, its score, its lifetime and its tap.</summary>
public sealed class NewHighscoreTests
{
    /// <summary>
    /// Raised before use, so the first event gets 7001. Viewed events are keyed by this time, and
    /// two events with the same one could not be told apart.
    /// </summary>
    private static long created = 7000;

    /// <summary>
    /// The score goes into the JSON unquoted, so it has to be a valid number literal: "5000" gives
    /// {"new_high_score": 5000}.
    /// </summary>
    private static EventData Event(string score) => new()
    {
        @event = TBNewHighscore.NewHighScoreEvent, created_time = ++created, data = "{\"new_high_score\": " + score + "}",
    };

    private static SpinScene Scene()
    {
        var scene = new SpinScene();
        TitleDialogs.Register();
        scene.Screens.newHighscore = Resources.Load<TBNewHighscore>(TBNewHighscore.TemplatePath);
        return scene;
    }

    /// <summary>A WAV clip of the given length (1000 bytes a second of silence).</summary>
    private static SoundClip Clip(float seconds)
    {
        // 44 header bytes plus the sound data: 3 s gives 3044 bytes. Sample rate (offset 24) and
        // byte rate (offset 28) are the header fields filled in, and 3000 data bytes at 1000 a
        // second make the 3 s.
        var data = new byte[44 + (int)(seconds * 1000)];
        BitConverter.GetBytes(1000).CopyTo(data, 24);
        BitConverter.GetBytes(1000).CopyTo(data, 28);
        return new SoundClip("highscore", data, "wav");
    }

    private static string Score(TBNewHighscore popup) => popup.scoreLabel!.text;

    /// <summary>
    /// The label rounds to a whole number while the stored score keeps its fraction: 123456.7 shows
    /// as 123457, and 0.4 shows as 0.
    /// </summary>
    [Theory]
    [InlineData("123456.7", "123457", 123456.7f)]
    [InlineData("5000", "5000", 5000f)]
    [InlineData("0.4", "0", 0.4f)]
    public void TheEventOpensThePopupWithTheScoreAndStoresItAsTheHighest(string sent, string shown, float stored)
    {
        using var scene = Scene();
        EventData e = Event(sent);
        Assert.False(TBNewHighscore.HandleEvent(e));
        Assert.Same(e, TBNewHighscore.highscoreEvt);
        scene.Host.Frames(3);

        TBNewHighscore? popup = TBComponent.GetInstance<TBNewHighscore>(false);
        Assert.NotNull(popup);
        Assert.Equal((shown, stored), (Score(popup!), TBSharedData.highestScore));
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(e.created_time));
        Assert.Null(TBNewHighscore.highscoreEvt);
    }

    // the template's canUseTransition → the popup comes in through a fade transition
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePopupFadesInWhenItsTemplateAllowsATransition(bool canUseTransition)
    {
        using var scene = Scene();
        scene.Screens.newHighscore!.canUseTransition = canUseTransition;
        TBNewHighscore.HandleEvent(Event("900"));
        bool faded = false;
        scene.Host.RunUntil(() =>
        {
            // Sampled on each pass and kept, since the transition object may be gone again by the
            // time the popup exists.
            faded |= SceneObject.FindByPathEnd("Transition_TBFadeTransition") != null;
            return TBComponent.GetInstance<TBNewHighscore>(false) != null;
        }, 60);

        Assert.NotNull(TBComponent.GetInstance<TBNewHighscore>(false));
        Assert.Equal(canUseTransition, faded);
    }

    [Fact]
    public void ASecondEventWhileOneIsPendingOpensNoSecondPopupAndTheDispatcherMarksItViewed()
    {
        using var scene = Scene();
        TBGameEvents.RegisterHandler(TBNewHighscore.HandleEvent);
        EventData first = Event("6000"), second = Event("7000");
        // Replaces the counter's times with server times, 20 s back and one unit apart, so both
        // events keep separate keys in eventsViewed.
        first.created_time = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow().AddSeconds(-20));
        second.created_time = first.created_time + 1;
        TBGameEvents.eventQueue.AddRange([first, second]);
        TBGameEvents.ProcessEvents();
        Assert.Same(first, TBNewHighscore.highscoreEvt);
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(second.created_time));

        scene.Host.Frames(4);
        Assert.Single(TBComponent.GetInstances<TBNewHighscore>()!);
        // 6000 and not 7000: the second event's score was dropped along with its popup.
        Assert.Equal(6000f, TBSharedData.highestScore);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithNoLifetimeThePopupLastsItsSoundOrUntilTappedAndThenRunsTheAwardCheck(bool tap)
    {
        using var scene = Scene();
        var music = new SceneObject("Music").AddComponent<Client.Shell.TBMusicSource>();
        TBNewHighscore template = scene.Screens.newHighscore!;
        template.lifetime = 0f;
        AudioSource sound = template.GetComponent<AudioSource>()!;
        // With a lifetime of 0 the clip's 3 s decide how long the popup stays.
        sound.clip = Clip(3f);
        int verified = 0;
        TBAward.verifyAwards = () => verified++;

        TBNewHighscore.HandleEvent(Event("9000"));
        scene.Host.Frames(3);
        TBNewHighscore popup = TBComponent.GetInstance<TBNewHighscore>(false)!;
        Assert.NotNull(popup);
        if (tap)
        {
            popup.OnClick();
            // 1.5 s is shorter than the 3 s clip, so a popup gone by now was closed by the tap.
            scene.Host.AdvanceSeconds(1.5);
            Assert.False(TBComponent.InstanceExists<TBNewHighscore>());
        }
        else
        {
            // 2.8 s is just short of the clip's end; the further 1.5 s pass it and leave time to
            // close.
            scene.Host.AdvanceSeconds(2.8);
            Assert.True(TBComponent.InstanceExists<TBNewHighscore>());
            Assert.Equal(0, verified);
            scene.Host.AdvanceSeconds(1.5);
            Assert.False(TBComponent.InstanceExists<TBNewHighscore>());
        }
        Assert.Equal(1, verified);
        GC.KeepAlive(music);
    }

    [Fact]
    public void WithoutAGameplayThePendingEventIsClearedSoTheNextOneStillShows()
    {
        using var scene = Scene();
        EngineObject.DestroyImmediate(scene.Gameplay.SceneObject);
        TBNewHighscore.HandleEvent(Event("6000"));
        scene.Host.Frames(3);
        Assert.Null(TBNewHighscore.highscoreEvt);
        Assert.False(TBComponent.InstanceExists<TBNewHighscore>());
        Assert.True(scene.Host.LoggedContaining("no gameplay"));
    }
}
