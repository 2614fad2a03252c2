/*
 * Checks how the static AppState passes pause and focus changes on, first to components and then
 * to event subscribers. The tests run inside a HeadlessHost; assigning a property notifies at
 * once, since the assertions follow with no further frame. The state is static, so the second test
 * pins that a new host starts from fresh values.
 */
using Engine;

namespace Engine.Tests;

public class AppStateTests
{
    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = new();
        protected internal override void OnAppPause(bool paused) => Heard.Add("pause " + paused);
        protected internal override void OnAppFocus(bool focused) => Heard.Add("focus " + focused);
    }

    [Fact]
    public void Changes_reach_started_enabled_components_then_the_events()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        var live = new SceneObject("Live").AddComponent<Listener>();
        var off = new SceneObject("Off").AddComponent<Listener>();
        off.Enabled = false;
        // Runs one frame so that live is started before the changes; off was disabled earlier and
        // must hear nothing.
        host.Frame();
        // Recording live.Heard.Count shows the order: it is already 1 at the first event and 3 at
        // the second pause event, because the component had heard pause, focus, pause by then.
        AppState.PauseChanged += p => heard.Add("event pause " + p + " after " + live.Heard.Count);
        AppState.FocusChanged += f => heard.Add("event focus " + f);

        AppState.Paused = true;
        // Assigning the value already held must notify nobody, so five assignments give four
        // entries.
        AppState.Paused = true;
        AppState.Focused = false;
        AppState.Paused = false;
        AppState.Focused = true;

        Assert.Equal(["pause True", "focus False", "pause False", "focus True"], live.Heard);
        Assert.Empty(off.Heard);
        Assert.Equal(["event pause True after 1", "event focus False", "event pause False after 3", "event focus True"], heard);
    }

    [Fact]
    public void A_new_host_starts_running_with_the_focus()
    {
        using (new HeadlessHost())
        {
            AppState.Paused = true;
            AppState.Focused = false;
        }
        using var host = new HeadlessHost();
        Assert.False(AppState.Paused);
        Assert.True(AppState.Focused);
    }
}
