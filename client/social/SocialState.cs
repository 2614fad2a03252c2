using Client.Shop;
using Client.Framework;
using Client.Server;

namespace Client.Social;

// Objects that show or hide themselves by the player's social state, and the labels of the server's bonus amounts.
// The state comes from every reply's info block (TBSharedData); the visibility is evaluated on every fixed step.

/// <summary>Shows <see cref="button"/> exactly while the social login state equals <see cref="requiredState"/>, set on every step.</summary>
public class ToggleFBConnect : Component
{
    public SceneObject? button;
    public bool requiredState;

    protected override void OnFixedStep()
    {
        if (button != null) button.SetActive(TBSharedData.loggedInToFB == requiredState);
    }
}

/// <summary>
/// The base of the objects that show <see cref="content"/> by a social state: they act only when the wanted state
/// differs from the content's own, and then lay out a grid on the same object again.
/// </summary>
public abstract class SocialStateContent : Component
{
    public SceneObject? content;

    /// <summary>Whether the content should be shown now.</summary>
    protected abstract bool Wanted { get; }

    protected override void OnFixedStep()
    {
        if (content == null) return;
        bool wanted = Wanted;
        if (content.ActiveSelf == wanted) return;
        content.SetActive(wanted);
        var grid = GetComponent<GridLayout>();
        if (grid != null) grid.Reposition();
    }

    /// <summary>Takes the child "Content" when no content is set.</summary>
    protected void FindContent()
    {
        if (content != null) return;
        var child = Transform.Find("Content");
        if (((object?)child) != null) content = child!.SceneObject;
    }
}

/// <summary>Shows <see cref="SocialStateContent.content"/> exactly while the social login state equals <see cref="requiredState"/>.</summary>
public class ToggleFBContent : SocialStateContent
{
    public bool requiredState;

    protected override bool Wanted => TBSharedData.loggedInToFB == requiredState;
}

/// <summary>The lobby's connect reminder: its "Content" is shown while the player is authenticated and not connected.</summary>
public class TBFBConnectReminder : SocialStateContent
{
    protected override bool Wanted => !TBSharedData.connectedToFB && TBNetworkCore.playerAuthed;

    protected override void OnStart() => FindContent();
}

/// <summary>The lobby's newsletter reminder: its "Content" is shown while the player is connected and has not joined.</summary>
public class NewsletterReminder : SocialStateContent
{
    protected override bool Wanted => !TBSharedData.newsletterActive && TBSharedData.connectedToFB;

    protected override void OnStart() => FindContent();
}

/// <summary>
/// The base of the bonus labels: at start, <see cref="formatString"/> with every "#bonus#" replaced by the bonus text
/// goes into <see cref="label"/> and into the animated text of <see cref="dynamicText"/>, each when present.
/// </summary>
public abstract class BonusText : Component
{
    public const string Placeholder = "#bonus#";

    public string formatString = "";
    public LabelWidget? label;
    public TBTextEffect? dynamicText;

    /// <summary>The server's bonus text (none reads as empty).</summary>
    protected abstract string? Bonus { get; }

    protected override void OnStart()
    {
        string text = formatString.Replace(Placeholder, Bonus ?? "", StringComparison.Ordinal);
        if (label != null) label.text = text;
        if (dynamicText != null) dynamicText.text = text;
    }
}

/// <summary>The social-connect bonus label.</summary>
public class TBFBBonusText : BonusText
{
    protected override string? Bonus => TBSharedData.fbConnectBonus;
}

/// <summary>The newsletter bonus label.</summary>
public class TBNewsletterBonusText : BonusText
{
    protected override string? Bonus => TBSharedData.newsletterBonus;
}
