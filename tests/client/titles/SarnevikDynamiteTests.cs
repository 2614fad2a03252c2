/*
 * Checks the timing of Sarnevik's dynamite dialog: its two sounds, the pick it opens and its own
 * closing. Each test builds a Rig, may change the template or the screen set, calls Open and then
 * advances the host's clock in steps that end just before and just after an expected event.
 * Changes made before Open act on the dialog that Open creates.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Shell;
using Engine;

namespace Client.Tests.Titles;

public sealed class SarnevikDynamiteTests
{
    /// <summary>A title scene's parts the dynamite dialog needs: the 3D interface root, Sarnevik's screen set with the
    /// pick template, the music source on a recording mixer; the dialog and pick templates registered.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SilentMixer Mixer = new();
        public readonly SceneObject Root3D;
        public readonly SNScreens Screens;

        public Rig()
        {
            // The order matters: the recording mixer is in place before the music source is made,
            // and the content types and dynamite templates are registered before they are loaded
            // below.
            AudioOutput.Backend = Mixer;
            ClientContentTypes.Register();
            DynamiteContent.Register();
            new SceneObject("Music").AddComponent<TBMusicSource>();
            Root3D = new SceneObject("UI3D") { Tag = "RuntimeUI3D" };
            Screens = new SceneObject("Screens").AddComponent<SNScreens>();
            Screens.dynamiteFeature = Resources.Load<SQMiniFeature>(DynamiteContent.PickTemplate);
            Screens.featureDialog = Template;
            Host.Frame();
        }

        /// <summary>
        /// Loads the template anew on each use, yet a test that sets a delay on it also changes
        /// Screens.featureDialog, since both are the same loaded object.
        /// </summary>
        public BigWinFeatureWon Template => Resources.Load<BigWinFeatureWon>(DynamiteContent.DialogTemplate)!;

        /// <summary>Opens the dialog from the screen set's template and runs its first frame; returns it and when it came up.</summary>
        public (BigWinFeatureWon dialog, float shownAt) Open()
        {
            var dialog = (BigWinFeatureWon)TBComponent.NewInstance(Screens.featureDialog)!;
            // The dialog is counted as up only after this frame, so the times the tests measure
            // start here and not at its creation.
            Host.Frame();
            return (dialog, Time.UnscaledElapsed);
        }

        /// <summary>
        /// Gives the time of the first play of the clip, or null if it has not played.
        /// </summary>
        public float? PlayedAt(string clip)
        {
            foreach (MixerEvent e in Mixer.Events)
                if (e.Kind == MixerEventKind.Play && e.Clip == clip) return e.Time;
            return null;
        }

        public void Dispose() => Host.Dispose();
    }

    // the plunger's delay, the explosion's delay after it
    [Theory]
    [InlineData(0.4f, 0.9f)]
    [InlineData(1.5f, 0.5f)]
    public void ThePlungerAndThenTheExplosionPlayOnceAfterTheirDelays(float plunger, float explosion)
    {
        using var r = new Rig();
        r.Template.plungerDelay = plunger;
        r.Template.explosionDelay = explosion;
        var (dialog, shownAt) = r.Open();
        Assert.Same(r.Root3D.Transform, dialog.Transform.Parent);

        r.Host.AdvanceSeconds(plunger - 0.05);
        Assert.Null(r.PlayedAt("dynamite_plunger"));
        r.Host.AdvanceSeconds(explosion + 0.1);
        // The times are compared to one decimal, as a sound can start only on a frame.
        Assert.Equal(plunger, r.PlayedAt("dynamite_plunger")!.Value - shownAt, 1);
        Assert.Equal(plunger + explosion, r.PlayedAt("dynamite_explosion")!.Value - shownAt, 1);
        Assert.Equal(1, r.Mixer.Events.Count(e => e.Kind == MixerEventKind.Play && e.Clip == "dynamite_explosion"));
    }

    [Fact]
    public void ThreeSecondsAfterItCameUpThePickOpensAndTheDialogClosesItselfAfterItsActivationDelayWithoutBeingDone()
    {
        using var r = new Rig();
        // Set before the dialog opens, because its Count label has to show this number.
        TBSharedData.freeGames = 8;
        var (dialog, _) = r.Open();
        Assert.Equal(3f, dialog.showFeatureDelay);
        Assert.Equal("8", dialog.Transform.Find("Count")!.SceneObject.GetComponent<LabelWidget>()!.text);

        r.Host.AdvanceSeconds(2.9);
        Assert.False(TBComponent.InstanceExists<SQMiniFeature>());
        r.Host.AdvanceSeconds(0.2);
        SQMiniFeature pick = Assert.Single(TBComponent.GetInstances<SQMiniFeature>()!);
        Assert.Same(pick, dialog.pickScreen);
        Assert.True(TBComponent.InstanceExists<TBFeatureDialog>());

        // The clock stands at 3.1 s, and this step brings it to 2.9 s plus the activation delay,
        // just short of the end. That delay therefore counts from the opening of the pick at 3 s,
        // and the next 0.3 s pass it.
        r.Host.AdvanceSeconds(dialog.activationDelay - 0.2);
        Assert.True(TBComponent.InstanceExists<TBFeatureDialog>(), "closed before its activation delay");
        Assert.False(dialog.done);
        r.Host.AdvanceSeconds(0.3);
        Assert.False(TBComponent.InstanceExists<TBFeatureDialog>());
        Assert.True(TBComponent.InstanceExists<SQMiniFeature>(), "the pick went with the dialog");
    }

    // when the dialog is released (s after it came up): before the pick would open, or hidden at that time
    [Theory]
    [InlineData("released")]
    [InlineData("hidden")]
    public void ADialogThatIsNoLongerUpOpensNoPick(string how)
    {
        using var r = new Rig();
        var (dialog, _) = r.Open();
        r.Host.AdvanceSeconds(2.0);
        if (how == "released") dialog.Release();
        else dialog.SceneObject.SetActive(false);
        // The clock goes from 2 s to 6 s, well past the 3 s at which the pick would have opened.
        r.Host.AdvanceSeconds(4.0);
        Assert.False(TBComponent.InstanceExists<SQMiniFeature>());
    }

    [Fact]
    public void WithoutAPickTemplateTheDialogSaysSoAndStillCloses()
    {
        using var r = new Rig();
        r.Screens.dynamiteFeature = null;
        r.Open();
        // Long enough for the 3 s wait and the activation delay after it, so the dialog must have
        // closed even though it had no pick to open.
        r.Host.AdvanceSeconds(5.2);
        Assert.True(r.Host.Logged("The dynamite feature dialog found no dynamite pick template; no pick opens"));
        Assert.False(TBComponent.InstanceExists<SQMiniFeature>());
        Assert.False(TBComponent.InstanceExists<TBFeatureDialog>());
    }
}
