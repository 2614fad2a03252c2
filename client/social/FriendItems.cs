using System.Numerics;
using Client.Progression;
using Client.Shell;
using Client.Framework;
using Client.Server;

namespace Client.Social;

/// <summary>A copy of one friend item's state.</summary>
public sealed class FriendRecord
{
    public string? friendID;
    public string? friendName;
    public bool isactive;
    public string? status;
    public Texture? image;
}

/// <summary>
/// One entry of a friends list: the id it stands for (none for an empty placeholder), the shown name, whether the
/// friend is online, the friendship state handed to the profile popup, and the avatar picture (the item's picture
/// widget). A click on an item with an id opens the player profile popup.
/// </summary>
public class TBFriend : TBComponent, IFriendItem
{
    public const string NameChild = "Name";
    public const string AvatarChild = "Avatar";
    public const string BackgroundChild = "Background";

    [NotSetting] public string? friendID;
    [NotSetting] public string? friendName;
    [NotSetting] public bool isactive;
    [NotSetting] public string? status;

    /// <summary>The picture widget's local scale before the first picture, the size a picture is fitted into.</summary>
    [NotSetting] public Vector3 avatarScale;
    [NotSetting] public bool avatarScaleKnown;

    /// <summary>Setting it switches the item's click sound on exactly when there is an id.</summary>
    public string? FriendID
    {
        get => friendID;
        set
        {
            friendID = value;
            var sound = SceneObject.GetComponent<TBPlaySound>();
            if (sound != null)
            {
                sound.onClick = !string.IsNullOrEmpty(value);
                sound.Enabled = !string.IsNullOrEmpty(value);
            }
        }
    }

    /// <summary>The name ("NULL" for none); the label shows its first 7 characters and ".." when it is longer.</summary>
    public string? FriendName
    {
        get => friendName;
        set
        {
            friendName = value ?? "NULL";
            var label = NameLabel();
            if (label != null) label.text = FriendTexts.ShownName(value);
        }
    }

    /// <summary>Online: the avatar and the background show at full strength, otherwise at half.</summary>
    public bool Active
    {
        get => isactive;
        set
        {
            isactive = value;
            float alpha = value ? 1f : 0.5f;
            var avatar = Child(AvatarChild);
            if (avatar != null)
            {
                var picture = avatar.GetComponent<TextureWidget>();
                if (picture != null) picture.color = WithAlpha(picture.color, alpha);
            }
            var background = Child(BackgroundChild);
            if (background != null)
            {
                var sprite = background.GetComponent<SpriteWidget>();
                if (sprite != null) sprite.color = WithAlpha(sprite.color, alpha);
            }
        }
    }

    /// <summary>
    /// The avatar: the main texture of the item's picture widget. A new picture is fitted into the widget's size
    /// keeping its aspect ratio, and the list's clipping panel redraws.
    /// </summary>
    public Texture? FriendImage
    {
        get
        {
            var widget = Picture();
            if (widget == null || widget.material == null) return null;
            return widget.material.MainTexture;
        }
        set
        {
            var widget = Picture();
            if (widget == null) return;
            if (widget.material == null) widget.material = new Material("friend avatar");
            widget.material.MainTexture = value;
            if (!avatarScaleKnown)
            {
                avatarScale = widget.Transform.LocalScale;
                avatarScaleKnown = true;
            }
            if (value != null)
            {
                float m = MathF.Max(value.Width, value.Height);
                // Fitted from the widget's own size each time, so a second picture does not shrink it further.
                if (m > 0) widget.Transform.LocalScale = new Vector3(avatarScale.X * value.Width / m, avatarScale.Y * value.Height / m, avatarScale.Z);
            }
            var parent = Transform.Parent;
            var above = ((object?)parent) == null ? null : parent.Parent;
            if (((object?)above) == null) return;
            var panel = above.SceneObject.GetComponent<UiPanel>();
            if (panel == null) return;
            panel.UseAlphaClip();
            panel.alphaClip = false;
            panel.Rebuild();
        }
    }

    /// <summary>A copy of the item's state.</summary>
    public FriendRecord FriendAsRecord => new() { friendID = friendID, friendName = friendName, isactive = isactive, status = status, image = FriendImage };

    /// <summary>With an id: opens the player profile popup for it with this item's friendship state.</summary>
    public virtual void OnClick()
    {
        if (string.IsNullOrEmpty(friendID)) return;
        var profile = GetInstance<TBPlayerProfile>();
        if (profile == null) return;
        profile.PlayerID = friendID;
        profile.SetStatus(status);
    }

    /// <summary>The picture widget of the item (the first one below it).</summary>
    public TextureWidget? Picture() => SceneObject.GetComponentInChildren<TextureWidget>(true);

    protected SceneObject? Child(string name)
    {
        var t = Transform.Find(name);
        return ((object?)t) == null ? null : t.SceneObject;
    }

    private LabelWidget? NameLabel()
    {
        var name = Child(NameChild);
        if (name != null)
        {
            var label = name.GetComponent<LabelWidget>();
            if (label != null) return label;
        }
        return SceneObject.GetComponentInChildren<LabelWidget>(true);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}

/// <summary>
/// A social-network friend on the friends screen: its game player id (none when the friend does not play) and its
/// picture address. A click on a friend who does not play sends an invitation.
/// </summary>
public class TBFBFriend : TBFriend
{
    [NotSetting] public string? playerID;
    [NotSetting] public string? avatarURL;

    /// <summary>A friend who does not play gets an invitation; any other click does nothing.</summary>
    public override void OnClick()
    {
        if (string.IsNullOrEmpty(friendID) || !string.IsNullOrEmpty(playerID)) return;
        var network = TBNetworkCore.instance as TBNetworkFB;
        if (network == null)
        {
            Log.Warning("No network object to invite " + friendID);
            return;
        }
        network.SendFBInvite(friendID);
    }

    public virtual void SetLevel(string? level) { }

    public virtual void SetCoins(string? coins) { }
}

/// <summary>
/// The friends screen's item with a tier card: the invitation text shows for a friend who can be invited, and a
/// playing friend's level text ("RUBY 12") gives the tier background and the level number.
/// </summary>
public class QuarnFBFriend : TBFBFriend
{
    public const string InviteChild = "InviteTxt";
    public const string LevelChild = "LevelTxt";

    public static readonly Vector3 LevelAvatarPosition = new(89, -35, 1);
    public static readonly Vector3 LevelNamePosition = new(113, -65, 1);

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        var invite = Child(InviteChild);
        if (invite == null) return;
        bool show = string.IsNullOrEmpty(playerID) && !string.IsNullOrEmpty(avatarURL);
        if (invite.ActiveSelf != show) invite.SetActive(show);
    }

    /// <summary>
    /// Shows a level text of the form tier word, blank, number. A text without a number keeps the tier background
    /// and leaves the level label empty.
    /// </summary>
    public override void SetLevel(string? level)
    {
        if (string.IsNullOrEmpty(level)) return;
        string[] words = level.Split(' ');
        var background = Child(BackgroundChild);
        if (background != null)
        {
            var sprite = background.GetComponent<SpriteWidget>();
            if (sprite != null) sprite.spriteName = "playercard-" + words[0];
        }
        var label = Child(LevelChild);
        if (label != null)
        {
            var text = label.GetComponent<LabelWidget>();
            if (text != null) text.text = words.Length > 1 ? words[1] : "";
        }
        var avatar = Child(AvatarChild);
        if (avatar != null) avatar.Transform.LocalPosition = LevelAvatarPosition;
        var name = Child(NameChild);
        if (name != null) name.Transform.LocalPosition = LevelNamePosition;
    }
}
