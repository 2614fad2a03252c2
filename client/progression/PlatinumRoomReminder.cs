namespace Client.Progression;

/// <summary>
/// The platinum-room reminder of the lobby. Shown only while <see cref="canShow"/> is true; the special-offer loader
/// clears it while it runs and sets it again when it ends or a bundle of its fails.
/// </summary>
public partial class PlatinumRoomReminder : TBComponent
{
    /// <summary>The reminder may show; true at the start of the run.</summary>
    public static bool canShow = true;

    static PlatinumRoomReminder() => EngineReset.Register(() => canShow = true);
}
