/*
 * Checks the big-win overlays: how long they block, hide and stay open, how their sound treats the
 * music, where they are placed and which one is chosen. The lifecycle, sound and choice tests use
 * a Rig, a full spin scene with a recording mixer, a counting win display and a music source,
 * while the placement and rate prompt tests need just a HeadlessHost. An overlay starts on the
 * frame after it is made, blocks the spin button for a second, hides its children at four seconds
 * and closes when the gameplay reports the win count complete. A press or Release ends it sooner.
 */
using System.Numerics;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Shell;
using Client.Social;
using Client.Tests.Reels;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class WinEffectTests
{
    /// <summary>A spin scene with the overlay templates and a win display that counts (child "Value", "BigWinFX").</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SpinScene Scene;
        public readonly TBPlayerWin Win;
        /// <summary>
        /// Stands in for real audio output and records events, so that a test can ask whether the
        /// music was resumed.
        /// </summary>
        public readonly SilentMixer Mixer = new();
        public readonly TBMusicSource Music;

        public Rig()
        {
            // The scene comes first because it brings the host in which the objects below live.
            Scene = new SpinScene();
            AudioOutput.Backend = Mixer;
            ClientContentTypes.Register();
            // The content must be registered before a test asks for a named overlay, since those
            // are built from templates found by path.
            WinEffectContent.Register();
            var so = new SceneObject("PlayerWin");
            var value = so.AddChild("Value");
            value.AddComponent<LabelWidget>();
            value.AddComponent<TBCounter>();
            so.AddChild("BigWinFX").SetActive(false);
            Win = so.AddComponent<TBPlayerWin>();
            Music = new SceneObject("Music").AddComponent<TBMusicSource>();
            // One frame lets the win display and the music source start before a test uses them.
            Scene.Host.Frame();
        }

        public HeadlessHost Host => Scene.Host;

        public bool ButtonActive => Scene.Button.imgBtn!.IsEnabled;

        /// <summary>
        /// The scene is the one thing to dispose; the win display and the music live in its host.
        /// </summary>
        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// An overlay of the base class with one child and no sound of its own, so a test can tell it
    /// from the named ones and set the sound fields itself.
    /// </summary>
    private static TBWinEffect PlainTemplate()
    {
        var template = SceneObject.NewTemplate("PlainOverlay");
        template.AddChild("Art");
        return template.AddComponent<TBWinEffect>();
    }

    // ---- lifecycle ----

    // when the win count completes (s after the overlay starts; 0: already complete), when the overlay closes
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(6.5f, 6.5f)]
    public void TheOverlayBlocksSpinningForASecondHidesAtFourSecondsAndClosesOnceTheCountIsComplete(float countDone, float closes)
    {
        using var r = new Rig();
        // Until the overlay has started, the elapsed time minus this huge value is far below zero,
        // so the count cannot look complete too early. The callback reads the variable anew on
        // each call and so picks up the real start time set below.
        float started = float.MaxValue;
        r.Scene.Gameplay.counterCompleted = () => Time.Elapsed - started >= countDone;
        TBWinEffect overlay = TBWinEffect.GenerateWinEffect(null, 1234567f)!;
        r.Host.Frame();
        started = Time.Elapsed;

        Assert.Equal("1,234,567", overlay.winLabel!.text);
        Assert.True(r.Win.bigWinFX!.ActiveSelf);
        Assert.True(TBComponent.ModalExists);
        Assert.False(r.ButtonActive);
        // The checks at 0.9 s and 1.1 s bracket the one-second block.
        r.Host.AdvanceSeconds(0.9);
        Assert.False(r.ButtonActive);
        r.Host.AdvanceSeconds(0.2);
        Assert.True(r.ButtonActive);
        Assert.False(overlay._block);

        // 1.1 s have passed, so this stops 0.1 s before the expected closing: at 3.9 s or 6.4 s.
        // The 0.2 s step further down then crosses it.
        r.Host.AdvanceSeconds(closes - 1.1 - 0.1);
        Assert.True(TBComponent.InstanceExists<TBWinEffect>(), "closed early");
        // At 3.9 s the children still show. At 6.4 s they have been hidden since 4 s, and the
        // overlay is waiting only for the count.
        Assert.Equal(closes <= 4f, overlay.Transform.GetChild(0).SceneObject.ActiveSelf);
        r.Host.AdvanceSeconds(0.2);
        Assert.False(TBComponent.InstanceExists<TBWinEffect>(), "still open");
        Assert.False(r.Win.bigWinFX.ActiveSelf);
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void AfterItsActiveTimeTheOverlayHidesItsChildrenAndWaitsForTheCount()
    {
        using var r = new Rig();
        bool done = false;
        r.Scene.Gameplay.counterCompleted = () => done;
        TBWinEffect overlay = TBWinEffect.GenerateWinEffect(null, 500f)!;
        r.Host.Frame();
        int children = overlay.Transform.ChildCount;
        // Without children the loop below would check nothing and pass.
        Assert.True(children > 0);

        r.Host.AdvanceSeconds(4.1);
        // Hiding affects the children, not the overlay object, which must stay alive to watch for
        // the end of the count.
        for (int i = 0; i < children; i++) Assert.False(overlay.Transform.GetChild(i).SceneObject.ActiveSelf);
        Assert.True(TBComponent.InstanceExists<TBWinEffect>());
        done = true;
        r.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBWinEffect>());
    }

    [Fact]
    public void ASpinPressReleasesEveryOverlayResumesTheMusicAndSpinsOneFrameLaterSwallowingTheNextClick()
    {
        using var r = new Rig();
        r.Music.PlaySound(SilentMixer.SilentClip("song", 60f), true);
        // The named overlay brings a sound, which is what pauses the music; the plain one added
        // next shows that a press releases more than one overlay.
        Assert.NotNull(TBComponent.GetInstance<TBBigWin>());
        new SceneObject("Plain").AddComponent<TBWinEffect>();
        // Past the one-second block, so the button accepts the press.
        r.Host.AdvanceSeconds(1.2);
        Assert.False(r.Music.IsPlaying(-1), "the overlay's sound pauses the music");

        r.Scene.Button.Spin();
        // No frame has run since the press, so the music resumes within the release itself and not
        // when the overlay is destroyed.
        Assert.True(r.Music.IsPlaying(-1), "the music resumes with the release");
        Assert.False(r.Scene.AnySpinning);
        r.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBWinEffect>());
        Assert.True(r.Scene.AnySpinning);
        Assert.False(r.Scene.Button.canClick);
        // This click falls into the time when canClick is false. It is used up without effect, and
        // the next frame allows clicks again.
        r.Scene.Button.OnClick();
        r.Host.Frame();
        Assert.True(r.Scene.Button.canClick);
        Assert.True(r.Scene.AnySpinning, "the swallowed click stopped the reels");
    }

    // sound set, pauseBackground, loopSound: the music pauses (and resumes on release), the sound plays on the
    // effect channel (looping) and stops when the overlay goes
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void TheOverlaysSoundPlaysAsAnEffectWithTheMusicPausedUntilTheRelease(bool sound, bool pause, bool loop)
    {
        using var r = new Rig();
        r.Music.PlaySound(SilentMixer.SilentClip("song", 60f), true);
        var template = PlainTemplate();
        // The case without a sound still asks for a pause, to show that the music is left alone
        // when there is nothing to play over it.
        template.soundEffect = sound ? SilentMixer.SilentClip("fanfare", 30f) : null;
        template.pauseBackground = pause;
        template.loopSound = loop;
        TBWinEffect overlay = TBComponent.NewInstance(template)!;
        r.Host.Frame();

        // Both are needed, a sound and the pause flag, which is true in just the first of the
        // three cases.
        bool paused = sound && pause;
        Assert.Equal(!paused, r.Music.IsPlaying(-1));
        // A source apart from the music, so the two can be checked separately.
        AudioSource effect = r.Music.GetEffectSource()!;
        Assert.Equal(sound, effect.IsPlaying);
        if (sound) Assert.Equal(("fanfare", loop), (effect.clip!.Name, effect.Loop));

        overlay.Release();
        r.Host.Frames(2);
        Assert.True(r.Music.IsPlaying(-1));
        Assert.False(effect.IsPlaying, "the sound outlived its overlay");
        // A resume may be recorded only where a pause came before. In the other cases the music
        // simply kept playing.
        Assert.Equal(paused, r.Mixer.Events.Any(e => e.Kind == MixerEventKind.Resume));
    }

    // ---- placement ----

    // x scale of the reel set's parent, the overlay's scale, its place (the reel set's centre in the parent's space)
    [Theory]
    [InlineData(400f, 0.5f, 300f)]
    [InlineData(470f, 1f, 335f)]
    public void TheOverlayStandsOverTheReelSetsCentreAtHalfSizeWhenTheCabinetIsNarrow(float parentScale, float scale, float x)
    {
        using var host = new HeadlessHost();
        var cabinet = new SceneObject("Cabinet");
        cabinet.Transform.LocalPosition = new Vector3(100, 50, 0);
        cabinet.Transform.LocalScale = new Vector3(parentScale, 300, 1);
        var t = new TestReelset("A,K,Q", "A,K,Q", "A,K,Q", "A,K,Q");
        // Passing false keeps the reel set's local values, so it takes on the cabinet's place and
        // scale.
        t.Reelset.Transform.SetParent(cabinet.Transform, false);
        var overlay = new SceneObject("Overlay").AddComponent<TBWinEffect>();
        // Odd starting values show that all three coordinates are replaced, z included.
        overlay.Transform.LocalPosition = new Vector3(7, 8, 9);

        overlay.AdjustPosition(t.Reelset, new Vector3(0.5f, 0.5f, 0f));

        // The centre (0.5, 0.5) is scaled and moved by the cabinet: x is 100 + 0.5 × 400 = 300, or
        // 100 + 0.5 × 470 = 335, and y is 50 + 0.5 × 300 = 200.
        Assert.Equal(new Vector3(x, 200, 0), overlay.Transform.LocalPosition);
        Assert.Equal(new Vector3(scale, scale, scale), overlay.Transform.LocalScale);
    }

    /// <summary>
    /// Either reason alone is enough to leave the overlay untouched: the first case has a reel set
    /// but is fixed, the second is free but has no reel set.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AFixedOverlayOrOneWithoutAReelSetKeepsTheTemplatesPlaceAndSize(bool fixedPosition, bool withReelset)
    {
        using var host = new HeadlessHost();
        var cabinet = new SceneObject("Cabinet");
        // The same width that halves an overlay in the test above, so an unchanged scale here
        // really comes from the exception.
        cabinet.Transform.LocalScale = new Vector3(400, 300, 1);
        var t = new TestReelset("A,K,Q", "A,K,Q", "A,K,Q", "A,K,Q");
        t.Reelset.Transform.SetParent(cabinet.Transform, false);
        var overlay = new SceneObject("Overlay").AddComponent<TBWinEffect>();
        overlay.fixedPosition = fixedPosition;
        overlay.Transform.LocalPosition = new Vector3(7, 8, 9);

        overlay.AdjustPosition(withReelset ? t.Reelset : null, new Vector3(0.5f, 0.5f, 0f));

        Assert.Equal(new Vector3(7, 8, 9), overlay.Transform.LocalPosition);
        Assert.Equal(Vector3.One, overlay.Transform.LocalScale);
    }

    // ---- choice ----

    [Fact]
    public void TheGameplaysOwnPickComesFirstAndAnExistingOverlayIsReusedWithTheNewWin()
    {
        using var r = new Rig();
        // The gameplay picks from this list. The plain template makes its pick recognisable,
        // because the named overlays have classes of their own.
        r.Scene.Screens.winEffects.Add(PlainTemplate());

        TBWinEffect first = TBWinEffect.GenerateWinEffect(null, 500f)!;
        Assert.Equal(typeof(TBWinEffect), first.GetType());
        TBWinEffect second = TBWinEffect.GenerateWinEffect(null, 900f)!;
        Assert.Same(first, second);
        // The reused overlay takes the new win of 900. This differs from the gameplay's own
        // GenerateWinEffect, which leaves a showing overlay's win as it was.
        Assert.Equal(900f, Assert.Single(TBComponent.GetInstances<TBWinEffect>()!).currentWin);
    }

    [Fact]
    public void WithoutTheGameplaysPickASeededDrawReachesEachOfTheSevenNamedOverlays()
    {
        // No template is added to the screens here, so the gameplay has no pick and the random
        // draw decides.
        using var r = new Rig();
        var seen = new HashSet<Type>();
        // Ends as soon as all classes have been seen; 200 seeds are the limit. Fixed seeds make a
        // failure repeatable.
        for (int seed = 0; seed < 200 && seen.Count < TBWinEffect.NamedOverlays.Length; seed++)
        {
            Chance.Seed(seed);
            TBWinEffect overlay = TBWinEffect.GenerateWinEffect(null, 250f)!;
            Assert.Equal(250f, overlay.currentWin);
            seen.Add(overlay.GetType());
            // An overlay that is still up would be reused, so it has to be gone before the next
            // draw, without waiting for a frame.
            EngineObject.DestroyImmediate(overlay.SceneObject);
        }
        Assert.Equal(TBWinEffect.NamedOverlays.ToHashSet(), seen);
    }

    // index of the random choice, class, template, the banner's words
    [Theory]
    [InlineData(0, typeof(TBAmazingWin), "templates/WinEffects/AmazingWin", "AMAZING WIN")]
    [InlineData(1, typeof(TBAwesomeWin), "templates/WinEffects/AwesomeWin", "AWESOME WIN")]
    [InlineData(2, typeof(TBBigWin), "templates/WinEffects/BigWin", "BIG WIN")]
    [InlineData(3, typeof(TBHugeWin), "templates/WinEffects/HugeWin", "HUGE WIN")]
    [InlineData(4, typeof(TBMassiveWin), "templates/WinEffects/MassiveWin", "MASSIVE WIN")]
    [InlineData(5, typeof(TBSeenBetter), "templates/WinEffects/SeenBetter", "NEVER SEEN BETTER")]
    [InlineData(6, typeof(TBSensationalWin), "templates/WinEffects/SensationalWin", "SENSATIONAL WIN")]
    public void EachNamedOverlayComesFromItsTemplateOnceAndIsAlsoAWinEffect(int index, Type overlayClass, string template, string words)
    {
        using var r = new Rig();
        Assert.Equal(template, WinEffectContent.TemplatePath(overlayClass));
        TBWinEffect overlay = TBWinEffect.NamedOverlay(index)!;
        Assert.Equal(overlayClass, overlay.GetType());
        // A second request for the same index returns the live overlay and does not build another.
        Assert.Same(overlay, TBWinEffect.NamedOverlay(index));
        // The lookup by the base class's name must also find derived classes, since other code
        // asks for overlays in this way.
        Assert.True(TBComponent.InstanceExists("TBWinEffect"));
        Assert.Equal(words, overlay.Transform.Find("Banner/Words")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.NotNull(overlay.soundEffect);
        Assert.Same(overlay.Transform.Find(WinEffectContent.WinLabelName)!.SceneObject.GetComponent<LabelWidget>(), overlay.winLabel);
        // The template must also be listed among the screen entries under the same path that the
        // class maps to.
        Assert.Contains(WinEffectContent.ScreenEntries(), e => (string?)e!["resource"] == template);
    }

    // ---- the rate prompt waits for them ----

    // what is up when the prompt opens: nothing, a big-win overlay, a jackpot dialog
    [Theory]
    [InlineData("")]
    [InlineData("overlay")]
    [InlineData("jackpot")]
    public void TheRatePromptShowsItsContentOnlyWhileNoBigWinOrJackpotDialogIsUp(string up)
    {
        using var host = new HeadlessHost();
        ClientContentTypes.Register();
        TitleDialogs.Register();
        // The blocker is created before the prompt, so this part tests the prompt's state as it
        // opens.
        SceneObject? blocking = up switch
        {
            "overlay" => new SceneObject("Overlay").AddComponent<TBWinEffect>().SceneObject,
            "jackpot" => new SceneObject("Jackpot").AddComponent<TBJackpotWon>().SceneObject,
            _ => null,
        };
        TBRatevo prompt = TBComponent.GetInstance<TBRatevo>()!;
        host.Frames(3);
        // The content is a child, so it can be hidden while the prompt itself stays active and
        // notices when the blocker has gone.
        SceneObject content = prompt.Transform.GetChild(0).SceneObject;
        Assert.Equal(blocking == null, content.ActiveSelf);
        EngineObject.DestroyImmediate(blocking);
        host.Frames(2);
        Assert.True(content.ActiveSelf);

        // An overlay that comes up after the prompt hides its content until it goes.
        var late = new SceneObject("Late").AddComponent<TBWinEffect>();
        // The prompt checks again while it is open, so a few frames are enough for the content to
        // go and, after the overlay is destroyed, to return.
        host.Frames(2);
        Assert.False(content.ActiveSelf);
        EngineObject.DestroyImmediate(late.SceneObject);
        host.Frames(2);
        Assert.True(content.ActiveSelf);
    }
}
