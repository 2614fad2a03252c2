namespace Engine;

/// <summary>
/// Whether the app is paused (in the background: the window minimised) and whether its window has the input focus.
/// The window backend sets both from the window's events before each frame; headless they are settable (tests and
/// tools). A change, and only a change, is told at once, on the main thread: first the hook
/// <see cref="Component.OnAppPause"/> (or <see cref="Component.OnAppFocus"/>) of every started, active and enabled
/// component in wake order, then the event <see cref="PauseChanged"/> (or <see cref="FocusChanged"/>). At start and
/// after every engine reset the app runs (not paused) with the focus.
/// </summary>
public static class AppState
{
    private static bool paused;
    private static bool focused = true;

    static AppState() => EngineReset.Register(Reset);

    private static void Reset()
    {
        paused = false;
        focused = true;
        PauseChanged = null;
        FocusChanged = null;
    }

    /// <summary>Heard after the components' pause hooks: true when the app pauses, false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Heard after the components' focus hooks: true when the window gains the focus, false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>The app is in the background; setting a new value tells the components and the listeners.</summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            World.Current.DeliverAppState(Hooks.AppPause, value);
            Tell(PauseChanged, value);
        }
    }

    /// <summary>The app's window has the input focus; setting a new value tells the components and the listeners.</summary>
    public static bool Focused
    {
        get => focused;
        set
        {
            if (focused == value) return;
            focused = value;
            World.Current.DeliverAppState(Hooks.AppFocus, value);
            Tell(FocusChanged, value);
        }
    }

    private static void Tell(Action<bool>? listeners, bool value)
    {
        if (listeners == null) return;
        foreach (Action<bool> listener in listeners.GetInvocationList())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
