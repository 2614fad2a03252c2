using Client.Framework;

namespace Client.Social;

/// <summary>The newsletter dialog: a join button that opts in and closes it.</summary>
[TBTemplate("templates/Newsletter/NewsletterDialog")]
[TBBundle("client.bundled_resources", "NewsletterDialog")]
public partial class TBNewsletter : TBComponent
{
}

/// <summary>The welcome dialog: nothing but its template; its close button releases it. No code opens it.</summary>
[TBTemplate("templates/WelcomeScreen/WelcomeScreen")]
public partial class TBWelcome : TBComponent
{
}

/// <summary>The notifications panel; no behaviour of its own.</summary>
public class Notifications : TBComponent
{
}

/// <summary>
/// The social "like" button of the lobby: a container shown before and one after liking, and the page's user id.
/// Liking is not offered: its start and its click do nothing.
/// </summary>
public class FBLikeButton : Component
{
    public SceneObject? likeContainer;
    public SceneObject? likedContainer;
    public string userID = "";

    protected override void OnStart()
    {
    }

    public void OnLikeClick()
    {
    }

    /// <summary>The reply of a likes query: who liked, and how many did.</summary>
    public sealed class LikesResponse
    {
        public List<PlayerInfo>? data;
        public ResponseSummary? summary;
    }

    public sealed class PlayerInfo
    {
        public string? id;
        public string? name;
    }

    public sealed class ResponseSummary
    {
        public int total_count;
    }
}

/// <summary>The app-invite button; no behaviour of its own.</summary>
public class FBAppInviteButton : Component
{
}
