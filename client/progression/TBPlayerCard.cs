using System.Collections;
using System.Numerics;
using Client.Server;
using Client.Shell;
using Client.Framework;

namespace Client.Progression;

/// <summary>
/// The player card: name ("Player Name"), level label ("Player Level"), tier background (the sprite of "Background"
/// named "playercard-" + tier [+ "-wide"], or the child "Background_" + tier in lower case), avatar (the one picture
/// widget below the card) and a small experience bar ("Player Progress"). A managed card is the current player's:
/// it registers itself and follows the shared player values; other cards show the data of the player set in
/// <see cref="PlayerID"/>. Clicking the card opens the tier screen.
/// </summary>
public partial class TBPlayerCard : TBComponent
{
    /// <summary>The resource whose fresh copy carries the avatar picture.</summary>
    public const string ThumbMaterialResource = "default_thumb_material";

    /// <summary>The fraction the bar moves toward.</summary>
    public float targetValue;

    public SliderWidget? progressBar;

    /// <summary>The player shown.</summary>
    public string? playerID;

    /// <summary>The card of the current player.</summary>
    public bool managed;

    /// <summary>The avatar picture's local scale at creation.</summary>
    public Vector3 defaultScale;

    /// <summary>The level label shows the tier word instead of the level number.</summary>
    public bool levelNameDisplay;

    /// <summary>The wide variant of the background sprites.</summary>
    public bool Big;

    /// <summary>The tier background is a child object per tier instead of a sprite name.</summary>
    public bool levelNameObject;

    /// <summary>Coins of the shown player, from the last player data.</summary>
    public float balance;

    /// <summary>The last name set on the card.</summary>
    public string? playerName;

    private TextureWidget? avatar;

    /// <summary>The player shown; setting another id of a logged-in player asks the server for that player's data.</summary>
    public string? PlayerID
    {
        get => playerID;
        set
        {
            if (string.Equals(value, playerID, StringComparison.Ordinal) || value == null || !TBNetworkCore.playerAuthed) return;
            playerID = value;
            var network = TBNetworkCore.instance as TBNetworkPlayer;
            if (network == null || !network.SceneObject.ActiveInHierarchy) return;
            network.StartRoutine(network.GetPlayerInfo(value, SetPlayerData));
        }
    }

    /// <summary>The avatar's picture; setting one puts it on a fresh copy of the thumbnail material, sized by its aspect.</summary>
    public Texture? PlayerImage
    {
        get
        {
            if (avatar == null || avatar.material == null) return null;
            return avatar.material.MainTexture;
        }
        set
        {
            if (avatar == null) return;
            var shared = Resources.Load<Material>(ThumbMaterialResource);
            var material = shared != null ? new Material(shared) : new Material(ThumbMaterialResource);
            material.MainTexture = value;
            avatar.material = material;
            if (value != null)
            {
                float m = MathF.Max(value.Width, value.Height);
                if (m > 0) avatar.Transform.LocalScale = new Vector3(defaultScale.X * value.Width / m, defaultScale.Y * value.Height / m, 0);
            }
        }
    }

    /// <summary>The text of the "Player Name" label.</summary>
    public string DisplayName
    {
        get
        {
            var label = Label("Player Name");
            return label != null ? label.text : "";
        }
    }

    protected override void OnCreate()
    {
        var bar = FindBelow(Transform, "Player Progress");
        if (((object?)bar) != null) progressBar = bar.SceneObject.GetComponent<SliderWidget>();
        avatar = SceneObject.GetComponentInChildren<TextureWidget>(true);
        if (avatar != null) defaultScale = avatar.Transform.LocalScale;
        if (!managed) return;
        base.OnCreate();
        TBSharedData.currentPlayerID.RegisterListener(this, id => PlayerID = id);
        TBSharedData.refreshPlayerInfo.RegisterListener(this, _ =>
        {
            playerID = null;
            PlayerID = TBSharedData.currentPlayerID.Value;
        });
        TBSharedData.currentPoints.RegisterListener(this, _ => UpdateProgressValue());
        TBSharedData.pointsNeeded.RegisterListener(this, _ => UpdateProgressValue());
        TBSharedData.currentLevel.RegisterListener(this, UpdateLevelName);
        TBSharedData.currentPlayerName.RegisterListener(this, UpdatePlayerName);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (managed) StartRoutine(FollowLogin());
        if (progressBar != null && progressBar.Transform.ChildCount >= 2)
        {
            var bar = progressBar.Transform;
            progressBar.fullSize = new Vector2(bar.GetChild(0).LocalScale.X, bar.GetChild(1).LocalScale.Y);
        }
    }

    private IEnumerator FollowLogin()
    {
        while (!TBNetworkCore.playerAuthed) yield return null;
        PlayerID = TBSharedData.currentPlayerID.Value;
        UpdateProgressValue();
        UpdateLevelName(TBSharedData.currentLevel.Value);
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (progressBar != null && progressBar.Value != targetValue) progressBar.Value = BarMotion.Step(progressBar.Value, targetValue);
    }

    /// <summary>The thumbnail reply: the picture becomes the avatar.</summary>
    public void SetPlayerImage(IFriendsList? list, string id, Texture texture)
    {
        if (!Exists) return;
        PlayerImage = texture;
    }

    /// <summary>Fills the card from a player's data (none is ignored).</summary>
    public void SetPlayerData(TBNetworkPlayer.PlayerInfoData? data)
    {
        if (data == null || !Exists) return;
        string name = data.Name_Public ?? "NULL";
        if (managed)
        {
            if (string.Equals(TBSharedData.currentPlayerName.Value, name, StringComparison.Ordinal)) TBSharedData.currentPlayerName.UpdateListeners();
            else TBSharedData.currentPlayerName.Value = name;
            TBSharedData.fullPlayerName.Value = data.First_Name + " " + data.Last_Name;
        }
        else
        {
            UpdatePlayerName(name);
        }
        UpdateLevelName(data.Level_Label);

        float fraction = 1f;
        if ((!managed || TBSharedData.nextLevelID >= 0) && !string.IsNullOrEmpty(data.Next_Label))
        {
            float span = data.Points_To_Advance - data.Starting_Points;
            float gained = data.User_Points - data.Starting_Points;
            fraction = span != 0 ? gained / span : 1f;
        }
        targetValue = fraction;
        balance = data.Coins;

        string? id = playerID;
        if (id == null) return;
        if (!managed)
        {
            var list = GetInstance("TBFriendsList") as IFriendsList;
            var friend = list?.GetFriend(id);
            var picture = FriendPicture(friend);
            if (picture != null)
            {
                PlayerImage = picture;
                return;
            }
        }
        var network = TBNetworkCore.instance as TBNetworkPlayer;
        if (network != null && network.SceneObject.ActiveInHierarchy)
            network.StartRoutine(network.GetPlayerThumbnails(id, null, SetPlayerImage));
    }

    /// <summary>The picture a friends list item shows (the main texture of the first picture widget below it).</summary>
    private static Texture? FriendPicture(object? friend)
    {
        if (friend is not Component item || !item.Exists) return null;
        var widget = item.SceneObject.GetComponentInChildren<TextureWidget>(true);
        if (widget == null || widget.material == null) return null;
        return widget.material.MainTexture;
    }

    /// <summary>Stores the name and shows it as the first name and the initial of the last one ("Mary Jane Smith": "Mary S").</summary>
    public void UpdatePlayerName(string? name)
    {
        playerName = name;
        var label = Label("Player Name");
        if (label == null) return;
        label.text = ShortName(name);
    }

    /// <summary>The text before the first space, a space and the first letter after the last space; a name without a space whole.</summary>
    public static string ShortName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int first = name.IndexOf(' ');
        if (first < 0) return name;
        int last = name.LastIndexOf(' ');
        string initial = last + 1 < name.Length ? name.Substring(last + 1, 1) : "";
        return name[..first] + " " + initial;
    }

    /// <summary>Shows a level text ("RUBY 12"): the number (or the tier word) on the label and the tier's background.</summary>
    public void UpdateLevelName(string? level)
    {
        if (string.IsNullOrEmpty(level)) return;
        string[] words = level.Split(' ');
        var label = Label("Player Level");
        if (label != null) label.text = levelNameDisplay ? words[0] : words.Length > 1 ? words[1] : "";
        if (levelNameObject)
        {
            ShowTierObject("Background_" + words[0].ToLowerInvariant());
            return;
        }
        var background = FindBelow(Transform, "Background");
        if (((object?)background) == null) return;
        var sprite = background.SceneObject.GetComponent<SpriteWidget>();
        if (sprite != null) sprite.spriteName = "playercard-" + words[0] + (Big ? "-wide" : "");
    }

    /// <summary>Activates the tier's background child; the other tiers' backgrounds go off so that one shows.</summary>
    private void ShowTierObject(string name)
    {
        var wanted = FindBelow(Transform, name);
        if (((object?)wanted) == null) return;
        var parent = wanted.Parent;
        if (((object?)parent) != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (!ReferenceEquals(sibling, wanted) && sibling.SceneObject.Name.StartsWith("Background_", StringComparison.Ordinal))
                    sibling.SceneObject.SetActive(false);
            }
        }
        wanted.SceneObject.SetActive(true);
    }

    /// <summary>Aims the card's bar at the shared points (the current player's card only).</summary>
    public void UpdateProgressValue(object? ignored = null)
    {
        if (!managed) return;
        if (TBSharedData.nextLevelID < 0)
        {
            if (progressBar != null) progressBar.Value = 1f;
            targetValue = 1f;
            return;
        }
        long points = TBSharedData.currentPoints.Value, needed = TBSharedData.pointsNeeded.Value;
        if (points == 0 && needed == 0) return;
        if (needed <= 0) return;
        targetValue = Math.Clamp((float)points / (float)needed, 0f, 1f);
    }

    /// <summary>A click on the card opens the tier screen.</summary>
    protected virtual void OnClick()
    {
        if (GetInstance<TBPlayerLevels>(false) != null) return;
        GetInstance<TBPlayerLevels>(true);
    }

    private LabelWidget? Label(string name)
    {
        var t = FindBelow(Transform, name);
        return ((object?)t) == null ? null : t.SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>The first object of that name below <paramref name="root"/> (depth first, inactive ones too).</summary>
    internal static Transform? FindBelow(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
            var below = FindBelow(child, name);
            if (((object?)below) != null) return below;
        }
        return null;
    }
}

/// <summary>
/// The tier screen the player card opens: the five tiers with their levels. It is modal while it exists; the first
/// click on it closes it with the fade.
/// </summary>
[TBModalComponent(true)]
[TBTemplate("templates/PlayerLevels/PlayerLevelsFB")]
[TBBundle("client.bundled_resources", "PlayerLevelsFB")]
public partial class TBPlayerLevels : TBComponent
{
    public bool canClick = true;

    protected virtual void OnClick()
    {
        if (!canClick) return;
        canClick = false;
        ReleaseWithTransition<TBFadeTransition>();
    }
}
