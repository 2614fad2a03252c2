/*
 * Checks how TBComponent tracks open modals and holds back actions until none is left. ModalExists
 * is static state shared by all components, so each test builds its own HeadlessHost before making
 * any. Dialogs, the BlockModal flag and TBBlockModal all hold that state, and ExecutePendingModal
 * either runs an action at once or queues it on the calling component. Queued actions run during
 * later frames, so the exact number of frames stepped matters in these tests.
 */
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components;

public class ModalTests
{
    [Fact]
    public void NoModalRunsTheActionInsideTheCall()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        int runs = 0;

        panel.ExecutePendingModal(() => runs++);

        Assert.Equal(1, runs);
        Assert.Equal(0, panel.PendingCalls);
    }

    /// <summary>
    /// Three holders are removed one by one, and the queue must stay untouched until the last is
    /// gone. The panel's count and the overall count are both 2 because no other component has
    /// queued anything.
    /// </summary>
    [Fact]
    public void QueuedActionsWaitForEveryModalAndBlockingHolderThenRunOnceInOrder()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        var first = Make.Live<ModalDialog>();
        var second = Make.Live<OtherModalDialog>();
        var blocker = Make.Live<PlainPanel>("blocker");
        blocker.BlockModal = true;
        Assert.True(TBComponent.ModalExists);

        var order = new List<string>();
        panel.ExecutePendingModal(() => order.Add("a"));
        panel.ExecutePendingModal(() => order.Add("b"));
        Assert.Equal(2, panel.PendingCalls);
        Assert.Equal(2, TBComponent.AllPendingCalls);

        first.Release();
        // A released dialog still counts until its frame is over, so frames are stepped before
        // looking at who holds the state now.
        host.Frames(2);
        Assert.True(TBComponent.ModalExists);
        second.Release();
        host.Frames(2);
        Assert.True(TBComponent.ModalExists);
        Assert.Empty(order);
        Assert.True(blocker.CheckBlockModal());

        // Clearing the flag takes effect at once, unlike releasing a dialog, but the queued
        // actions still wait for the next frame.
        blocker.BlockModal = false;
        Assert.False(TBComponent.ModalExists);
        host.Frame();
        Assert.Equal(new[] { "a", "b" }, order);
        // Extra frames show that an action leaves the queue once run and is not repeated.
        host.Frames(3);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Equal(0, panel.PendingCalls);
    }

    [Fact]
    public void ReleasedModalHoldsTheStateForTheRestOfItsFrame()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        var dialog = Make.Live<ModalDialog>();
        int runs = 0;

        // Release alone does not open the gate: an action requested later in the same frame is
        // still queued. The first frame clears the state and the second runs the action, so code
        // relying on a release must allow two frames.
        dialog.Release();
        Assert.True(TBComponent.ModalExists);
        panel.ExecutePendingModal(() => runs++);
        Assert.Equal(0, runs);

        host.Frame();
        Assert.False(TBComponent.ModalExists);
        Assert.Equal(0, runs);
        host.Frame();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The action is lost for good rather than kept for reactivation. The dialog is destroyed and
    /// the panel switched on again so that nothing else could explain why it never runs.
    /// </summary>
    [Fact]
    public void ActionQueuedOnAnInactiveComponentIsDropped()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        var dialog = Make.Live<ModalDialog>();
        panel.SceneObject.SetActive(false);
        int runs = 0;

        panel.ExecutePendingModal(() => runs++);
        EngineObject.DestroyImmediate(dialog.SceneObject);
        panel.SceneObject.SetActive(true);
        host.Frames(3);

        Assert.Equal(0, runs);
        Assert.Equal(0, panel.PendingCalls);
    }

    /// <summary>
    /// Deactivating the waiting component must give back its share of the count, even though the
    /// dialog is still open.
    /// </summary>
    [Fact]
    public void PendingCountDropsWhenTheWaitingComponentIsDeactivated()
    {
        using var host = new HeadlessHost();
        var panel = Make.Live<PlainPanel>();
        Make.Live<ModalDialog>();
        panel.ExecutePendingModal(() => { });
        Assert.Equal(1, panel.PendingCalls);

        panel.SceneObject.SetActive(false);

        Assert.Equal(0, panel.PendingCalls);
    }

    /// <summary>
    /// No frame is stepped here: enabling, disabling and destroying the component must each update
    /// the state immediately.
    /// </summary>
    [Fact]
    public void BlockModalComponentHoldsTheStateWhileEnabled()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Blocker");
        so.AddComponent<TBBlockModal>();
        Assert.True(TBComponent.ModalExists);

        so.SetActive(false);
        Assert.False(TBComponent.ModalExists);
        so.SetActive(true);
        Assert.True(TBComponent.ModalExists);
        EngineObject.DestroyImmediate(so);
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void VerboseRecomputationNamesTheHolder()
    {
        using var host = new HeadlessHost();
        var blocker = Make.Live<PlainPanel>("blocker");
        blocker.BlockModal = true;
        TBComponent.UpdateModal(true);
        Make.Live<ModalDialog>();
        // ClearAll forgets the blocker and the first dialog, so the second verbose pass can name
        // only the dialog made afterwards. That is why exactly two error lines are expected.
        TBComponent.ClearAll();
        Make.Live<ModalDialog>();
        TBComponent.UpdateModal(true);

        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "Object blocking modal " + blocker, "Modal instance of ModalDialog" }, errors);
    }

    /// <summary>
    /// ModalExists is a stored result, not a live query. ClearAll empties the holders but leaves
    /// that result stale until UpdateModal runs.
    /// </summary>
    [Fact]
    public void ModalStateSurvivesClearAllUntilTheNextRecomputation()
    {
        using var host = new HeadlessHost();
        Make.Live<ModalDialog>();

        TBComponent.ClearAll();
        Assert.True(TBComponent.ModalExists);
        TBComponent.UpdateModal();
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void ModalColliderCoversTheVirtualScreen()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Modal");
        so.Transform.LocalPosition = new System.Numerics.Vector3(100, -50, 0);
        so.Transform.LocalScale = new System.Numerics.Vector3(2, 4, 1);
        var box = so.AddComponent<BoxCollider>();
        box.center = new System.Numerics.Vector3(0, 0, 7);
        box.size = new System.Numerics.Vector3(1, 1, 3);
        so.AddComponent<TBModal>();

        host.Frame();

        // The 1024 by 768 screen has its centre at (512, -384), and the box is given in local
        // units. X is (512 - 100) / 2 = 206 and Y is (-384 + 50) / 4 = -83.5; the size is 1024 / 2
        // by 768 / 4. Z values are kept.
        Assert.Equal(new System.Numerics.Vector3(206, -83.5f, 7), box.center);
        Assert.Equal(new System.Numerics.Vector3(512, 192, 3), box.size);
    }
}
