using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

public class TransitionDialog : TBComponent
{
    public int completed;
    public int callbacks;

    public override void TransitionCompleted() => completed++;

    public void Done() => callbacks++;
}

[TBBundle("client.nowhere", "UnreachableDialog")]
public class UnreachableDialog : TBComponent { }

public class TransitionTests
{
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
        Assert.False(t.IsDestroying);

        host.Frame();
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, dialog.completed);
        Assert.True(dialog.usingTransition);
        Assert.True(t.IsDestroying);
        host.Frames(3);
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
        Assert.Equal(0, dialog.completed);
    }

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
        if (road == "no descriptor of the bundle") ShellSeams.Install();
        var t = TBTransition.CreateTransition<TBFadeTransition, UnreachableDialog>(null);
        int calls = 0;
        t.onTransitionCompleted = () => calls++;
        host.Frames(40);

        Assert.Equal(1, calls);
        Assert.True(SceneObject.Find("Transition_TBFadeTransition") == null);
        Assert.Equal(1, host.LogLines.Count(l => l.Text.Contains("Resource template not found", StringComparison.Ordinal)));
        Assert.True(host.LoggedContaining("UnreachableDialog can't be created; the transition ends without it"));
    }
}
