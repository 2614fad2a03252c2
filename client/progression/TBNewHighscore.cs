namespace Client.Progression;

/// <summary>
/// The new-highscore popup in its least form: a modal panel with the new highscore and a close button. Spins are
/// refused while one exists. Its game-event handler takes the server's "new high score" events and leaves them
/// unviewed, so they wait (and are not reported as processed) until the full popup stores and shows them.
/// </summary>
[TBTemplate(TemplatePath)]
[TBModalComponent(true)]
public partial class TBNewHighscore : TBComponent
{
    public const string TemplatePath = "templates/NewHighscore/NewHighscore";

    /// <summary>The server's game event of a new highscore.</summary>
    public const string NewHighScoreEvent = "new high score";

    /// <summary>The label that shows the highscore; the child "Score" when unset.</summary>
    public LabelWidget? scoreLabel;

    /// <summary>
    /// The game-event handler: takes "new high score" (true) without marking it viewed, so no receipt reports it;
    /// any other event is not this handler's (false).
    /// </summary>
    public static bool HandleEvent(TBNetworkCore.EventData e) =>
        e != null && string.Equals(e.@event, NewHighScoreEvent, StringComparison.Ordinal);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (scoreLabel == null)
        {
            Transform? child = Transform.Find("Score");
            if (child != null) scoreLabel = child.SceneObject.GetComponent<LabelWidget>();
        }
        if (scoreLabel != null) scoreLabel.text = TBSharedData.highestScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The close button.</summary>
    public void Close() => Release();
}
