namespace Engine;

/// <summary>
/// Whether the platform's own mouse cursor is drawn over the window. Code that draws a cursor of its own hides it
/// while it lives; the window backend applies the flag before every frame and shows the cursor again when it closes.
/// Headless the flag is only kept. Every engine reset shows it again.
/// </summary>
public static class SystemCursor
{
    /// <summary>The system cursor is shown (true at start and after every reset).</summary>
    public static bool Visible { get; set; } = true;

    static SystemCursor() => EngineReset.Register(() => Visible = true);
}
