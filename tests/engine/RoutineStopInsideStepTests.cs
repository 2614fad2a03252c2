using System.Collections;

namespace Engine.Tests;

public class StepProbe : Component
{
}

/// <summary>Objects deactivated from inside a running routine: the running routines are not stepped again.</summary>
public class RoutineStopInsideStepTests
{
    private static IEnumerator Ticking()
    {
        while (true)
        {
            Trace.Add("tick");
            yield return new WaitSeconds(1f);
        }
    }

    private static IEnumerator Child()
    {
        yield return null;
        Trace.Add("child done");
    }

    // The parent waited for a child that has ended; while it goes on, it deactivates another object with a routine.
    private static IEnumerator Parent(SceneObject other)
    {
        yield return Child();
        Trace.Add("parent resumed");
        other.SetActive(false);
        Trace.Add("parent after deactivation");
        yield return null;
        Trace.Add("parent next frame");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // the parent itself waits in a grand-parent, as a request waits in a call
    public void Deactivating_an_object_from_inside_a_routine_goes_on_with_that_routine_once_in_order(bool nested)
    {
        using var host = new HeadlessHost();
        var other = new SceneObject("other");
        other.AddComponent<StepProbe>().StartRoutine(Ticking());
        var runner = new SceneObject("runner").AddComponent<StepProbe>();
        IEnumerator Outer()
        {
            yield return Parent(other);
            Trace.Add("outer resumed");
        }
        Routine handle = runner.StartRoutine(nested ? Outer() : Parent(other));
        host.Frames(4);
        var expected = new List<string> { "tick", "child done", "parent resumed", "parent after deactivation", "parent next frame" };
        if (nested) expected.Add("outer resumed");
        Assert.Equal(expected, Trace.Lines);
        Assert.True(handle.IsFinished);
    }
}
