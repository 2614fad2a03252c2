/*
 * Checks how a TBTransition opens or closes a target dialog and who is told when it ends.
 * TransitionTests covers the instant path: an inactive target is shown and gets its hook, an
 * active one is hidden, and the completion callback runs once. It also covers targets that must be
 * created, are gone or can't be made. RenderedTransitionTests calls InitBuffers and sets rendered,
 * then compares captured pixels of a red old screen and a green new one. A transition does its
 * work in frames after its creation, so callbacks and flags are set before the first frame.
 */
using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>
/// A target that counts how it is told: completed rises through the overridden hook, callbacks only
/// when a test passes Done as the transition's callback. Separate counters show which of the two
/// ways was used.
/// </summary>
public class TransitionDialog : TBComponent
{
    public int completed;
    public int callbacks;

    public override void TransitionCompleted() => completed++;

    public void Done() => callbacks++;
}

/// <summary>
/// The attribute names a bundle for which the tests give no descriptor, so an instance of this type
/// can't be created.
/// </summary>
[TBBundle("client.nowhere", "UnreachableDialog")]
public class UnreachableDialog : TBComponent { }

public class TransitionTests
{
    /// <summary>
    /// Static, so it outlives a single test; the theory that uses it resets it first.
    /// </summary>
    private static int staticCalls;
    private static void StaticDone() => staticCalls++;

    private static TransitionDialog Dialog(bool active)
    {
        var so = new SceneObject("Dialog");
        var d = so.AddComponent<TransitionDialog>();
        so.SetActive(active);
        return d;
    }

    [Fact]
    public void Opening_an_inactive_dialog_shows_it_calls_its_hook_once_and_removes_the_transition()
    {
        using var host = new HeadlessHost();
        var dialog = Dialog(false);
        var t = TBTransition.CreateTransition<TBFadeTransition>(dialog);
        var root = SceneObject.Find("Transition_TBFadeTransition")!;
        Assert.Equal(768, root.GetComponent<TBTransitionRoot>()!.manualHeight);
        Assert.True(TBComponent.InstanceExists("TBTransition"));
        // Creating the transition changes nothing yet; the first frame shows the dialog and marks
        // the transition for removal, and later frames remove it.
        Assert.False(t.IsDestroying);

        host.Frame();
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, dialog.completed);
        Assert.True(dialog.usingTransition);
        Assert.True(t.IsDestroying);
        host.Frames(3);
        // The variable still holds its reference, so this passes only because the engine's own
        // comparison treats a destroyed object as null.
        Assert.True(root == null);
        Assert.Equal(1, dialog.completed);
        Assert.False(TBComponent.InstanceExists("TBTransition"));
    }

    [Fact]
    public void Closing_an_active_dialog_hides_it_and_runs_the_callback_once_at_the_end_of_a_frame()
    {
        using var host = new HeadlessHost();
        var dialog = Dialog(true);
        var t = TBTransition.CreateTransition<TBFadeTransition>(dialog);
        t.onTransitionCompleted = dialog.Done;
        host.Frames(4);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, dialog.callbacks);
        // The hook belongs to opening; closing must leave it alone.
        Assert.Equal(0, dialog.completed);
    }

    /// <summary>
    /// What decides is whether the delegate has a target object. The lambda captures a local and so
    /// has its closure as target, and a method of a released component keeps its component object.
    /// A static method has none and is not called.
    /// </summary>
    public static IEnumerable<object[]> Bindings() => new[]
    {
        new object[] { "method of a live component", true },
        new object[] { "lambda", true },
        new object[] { "static method", false },
        new object[] { "method of a released component", true },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_completion_callback_runs_only_when_bound_to_an_object(string kind, bool runs)
    {
        using var host = new HeadlessHost();
        staticCalls = 0;
        var dialog = Dialog(true);
        // A second dialog owns the callback, so releasing it leaves the transition's own target
        // alive.
        var other = Dialog(true);
        int lambdaCalls = 0;
        Action callback = kind switch
        {
            "lambda" => () => lambdaCalls++,
            "static method" => StaticDone,
            _ => other.Done,
        };
        if (kind == "method of a released component") other.Release();
        TBTransition.CreateTransition<TBFadeTransition>(dialog).onTransitionCompleted = callback;
        host.Frames(4);
        // The three counters are added up because each case raises a different one; a sum of
        // exactly 1 also rules out a callback that runs twice.
        Assert.Equal(runs, other.callbacks + lambdaCalls + staticCalls == 1);
        Assert.Equal(runs, TBTransition.IsBound(callback));
    }

    [Fact]
    public void A_template_transition_creates_the_target_and_release_with_transition_goes_through_the_fade()
    {
        using var host = new HeadlessHost();
        ShellSeams.Install();
        var template = SceneObject.NewTemplate("DialogTemplate");
        var proto = template.AddComponent<TransitionDialog>();
        // The prototype belongs to a template, so the transition has to make a live dialog from
        // it; the test then looks that instance up and does not use proto again.
        TBTransition.CreateTransition<TBFadeTransition, TransitionDialog>(proto);
        host.Frames(3);
        var shown = TBComponent.GetInstance<TransitionDialog>(false, true)!;
        Assert.True(shown != null && shown.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, shown.completed);

        shown.ReleaseWithTransition<TBFadeTransition>();
        host.Frames(4);
        Assert.True(shown == null);
        Assert.False(TBComponent.InstanceExists<TransitionDialog>());
    }

    [Fact]
    public void A_transition_whose_target_is_gone_only_calls_back_and_removes_itself()
    {
        using var host = new HeadlessHost();
        var dialog = Dialog(true);
        // Released before the transition is created, so there is nothing to show or hide, yet the
        // callback must still come or its caller would wait forever.
        dialog.Release();
        var t = TBTransition.CreateTransition<TBFadeTransition>(dialog);
        int calls = 0;
        t.onTransitionCompleted = () => calls++;
        host.Frames(4);
        Assert.Equal(1, calls);
        Assert.True(SceneObject.Find("Transition_TBFadeTransition") == null);
    }

    [Theory]
    [InlineData("no bundle manager")]
    [InlineData("no descriptor of the bundle")]
    public void A_target_that_can_never_be_created_ends_the_transition_with_one_failure(string road)
    {
        using var host = new HeadlessHost();
        // Installing the seams is the only difference between the two cases; both must end in the
        // same way.
        if (road == "no descriptor of the bundle") ShellSeams.Install();
        var t = TBTransition.CreateTransition<TBFadeTransition, UnreachableDialog>(null);
        int calls = 0;
        t.onTransitionCompleted = () => calls++;
        host.Frames(40);

        Assert.Equal(1, calls);
        Assert.True(SceneObject.Find("Transition_TBFadeTransition") == null);
        // One such line in 40 frames shows that the failed creation is not tried again on each
        // frame.
        Assert.Equal(1, host.LogLines.Count(l => l.Text.Contains("Resource template not found", StringComparison.Ordinal)));
        Assert.True(host.LoggedContaining("UnreachableDialog can't be created; the transition ends without it"));
    }
}

public class RenderedTransitionTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>A full-screen sprite of one colour on a UI root of its own.</summary>
    private static SceneObject Screen(string name, int layer, float depth, Color colour)
    {
        // The fill is scaled to the whole virtual screen, so a pixel sampled anywhere shows this
        // screen's colour if the screen is on top.
        var root = UiScreen.CreateRoot(name, layer, depth);
        var fill = root.AddChild("Fill");
        fill.Layer = layer;
        fill.Transform.LocalScale = new System.Numerics.Vector3(UiScreen.VirtualWidth, UiScreen.VirtualHeight, 1f);
        fill.AddComponent<SpriteWidget>().color = colour;
        return root;
    }

    /// <summary>
    /// The position is given as fractions of the image, so it holds for any size. Keep both below
    /// 1: 1 would give an index one past the last pixel.
    /// </summary>
    private static Color At(RenderTexture shot, float fx, float fy)
        => shot.Pixels.GetPixel((int)(shot.Width * fx), (int)(shot.Height * fy));

    /// <summary>
    /// Sums the differences of red, green and blue. Pure red against pure green gives 2, far above
    /// the limit of 0.1, while small rounding differences still pass.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.1f;

    [Fact]
    public void A_slices_transition_mid_way_shows_the_new_screen_in_the_fallen_bands_and_the_old_one_elsewhere()
    {
        using var host = new HeadlessHost();
        Screen("Old", 5, 0f, Red);
        var newScreen = Screen("New", 6, 1f, Green);
        var dialog = newScreen.AddComponent<TransitionDialog>();
        // Hidden beforehand, so that the transition opens this screen instead of closing it.
        newScreen.SetActive(false);
        // The buffers must exist before the transition runs; without them it takes the instant
        // path and there is no midway to look at.
        TBTransition.InitBuffers();

        var t = TBTransition.CreateTransition<TBSlicesTransition>(dialog);
        t.rendered = true;
        // Run until the first slice has landed while the last has not begun to fall.
        for (int i = 0; i < 400 && !(t.ypos[0] <= 0f); i++) host.Frame();
        Assert.Equal(0f, t.ypos[0]);
        // A slice's position goes from 1, not yet falling, to 0, landed. First at 0 and last at 1
        // is the moment when both screens are visible.
        Assert.Equal(1f, t.ypos[TBSlicesTransition.numberOfSlices - 1]);
        Assert.True(Near(At(TBTransition.before!, 0.5f, 0.5f), Red), "the before capture does not show the old screen");
        Assert.True(Near(At(TBTransition.after!, 0.5f, 0.5f), Green), "the after capture does not show the new screen");
        // The new screen was captured, but its dialog must stay hidden until the transition ends.
        Assert.False(dialog.SceneObject.ActiveSelf);

        var shot = new RenderTexture(Device.ScreenWidth, Device.ScreenHeight, "shot");
        TBTransition.RenderToRT(shot);
        // The slices are bands side by side that fall from left to right: 0.1 of the width lies in
        // the first one and 0.9 in the last.
        Assert.True(Near(At(shot, 0.1f, 0.5f), Green), "the first band does not show the new screen");
        Assert.True(Near(At(shot, 0.9f, 0.5f), Red), "the last band does not show the old screen");

        // It ends: the new screen is shown with its hook, the transition is gone.
        for (int i = 0; i < 400 && SceneObject.Find("Transition_TBSlicesTransition") != null; i++) host.Frame();
        Assert.True(SceneObject.Find("Transition_TBSlicesTransition") == null);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, dialog.completed);
    }

    [Theory]
    [InlineData(typeof(TBFadeTransition))]
    [InlineData(typeof(TBSandTransition))]
    [InlineData(typeof(TBSlicesTransition))]
    public void Every_rendered_transition_ends_with_the_target_shown(Type kind)
    {
        using var host = new HeadlessHost();
        Screen("Old", 5, 0f, Red);
        var newScreen = Screen("New", 6, 1f, Green);
        var dialog = newScreen.AddComponent<TransitionDialog>();
        newScreen.SetActive(false);
        TBTransition.InitBuffers();
        var t = TBTransition.CreateTransition(kind, dialog)!;
        t.rendered = true;
        int calls = 0;
        t.onTransitionCompleted = () => calls++;
        // The frame limit turns a transition that hangs into a failed assertion with its name,
        // instead of a test that never returns.
        for (int i = 0; i < 600 && SceneObject.Find("Transition_" + kind.Name) != null; i++) host.Frame();
        Assert.True(SceneObject.Find("Transition_" + kind.Name) == null, kind.Name + " did not end");
        Assert.Equal((true, 1, 1), (dialog.SceneObject.ActiveSelf, dialog.completed, calls));
    }

    [Fact]
    public void Without_buffers_a_rendered_transition_takes_the_instant_path()
    {
        using var host = new HeadlessHost();
        var dialog = new SceneObject("Dialog").AddComponent<TransitionDialog>();
        dialog.SceneObject.SetActive(false);
        var t = TBTransition.CreateTransition<TBSlicesTransition>(dialog);
        t.rendered = true;
        host.Frame();
        Assert.True(dialog.SceneObject.ActiveSelf);
        // No capture was made, and one frame was enough to show the dialog, so the rendered flag
        // alone does not start the drawn effect.
        Assert.False(t.captureDone);
    }
}
