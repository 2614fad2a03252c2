using System.Collections;
using Client.Framework;
using Client.Protocol;

namespace Client.Server;

// The account calls of the lobby: the player's data after a login (the bundle list split by name), another player's
// profile card, the newsletter opt-in, the four bonus claims and the players' thumbnails and avatars. None passes a
// failure callback: without a reply the caller hears nothing and the screen stays as it was.
public partial class TBNetworkPlayer
{
    public const string BundlesPath = "a/get_game_bundles.php";
    public const string PlayerInfoPath = "a/get_player_info.php";
    public const string NewsletterPath = "a/email_opt_in.php";
    public const string PlayerBonusPath = "a/claim_player_bonus.php";
    public const string DailyBonusPath = "a/claim_daily_bonus.php";
    public const string IncrementalBonusPath = "a/claim_player_incremental_bonus.php";
    public const string MiniBonusPath = "a/claim_mini_bonus.php";
    public const string ThumbnailsPath = "a/get_thumbnails.php";
    public const string AvatarsPath = "a/get_avatars.php";

    /// <summary>The preference with the player's own thumbnail: Base64 text of a PNG picture.</summary>
    public const string ThumbnailKey = "thumbnail";

    /// <summary>The built-in picture of a player without one.</summary>
    public const string DefaultThumbResource = "default_thumb";

    public const int ThumbnailSize = 128;

    public static string bundledResourcesKey { get => NetState.bundledResourcesKey; set => NetState.bundledResourcesKey = value; }
    public static string specialOffersKey { get => NetState.specialOffersKey; set => NetState.specialOffersKey = value; }
    public static string sidebarSpecialsKey { get => NetState.sidebarSpecialsKey; set => NetState.sidebarSpecialsKey = value; }

    /// <summary>Bundle descriptors of the titles, keyed by the title's scene name; rebuilt by every retrieval.</summary>
    public static Dictionary<string, BundleData> gameBundles { get => NetState.gameBundles; set => NetState.gameBundles = value; }

    /// <summary>Set by the social layer's login to the player's newsletter choice; its account link sends it.</summary>
    [NotSetting]
    public bool joinNewsletter;

    /// <summary>Receives one player's picture: the friends list it is for (or none), the player id and the picture.</summary>
    public delegate void UpdatePlayerThumbnail(IFriendsList? list, string playerID, Texture texture);

    private static readonly bool accountResetRegistered = RegisterAccountReset();

    private static bool RegisterAccountReset()
    {
        EngineReset.Register(PictureDownloads.Reset);
        return true;
    }

    // ---- reply records ----

    public class PlayerInfoResponse
    {
        public PlayerInfoData? player_info;
    }

    public class PlayerInfoData
    {
        public string? Name_Public;
        public string? First_Name;
        public string? Last_Name;
        public long Joined_Time;
        public long Last_Active_Time;
        public long User_Points;
        public int Total_Spins;
        public long Points_To_Advance;
        public long Starting_Points;
        public string? Level_Label;
        public string? Next_Label;
        public float Coins;
        public int Red_Gems;
        public string? Game_ID;
        public string? Game_Name;
        public string? Last_Played;
        public string? Last_Played_Time;
        public string? Friends;
    }

    public class DailyBonusResponse
    {
        public MiniGameResponseData? bonus;
    }

    public class MiniGameResponse
    {
        public MiniGameResponseData? res;
    }

    public class MiniGameResponseData
    {
        public int multiplier;
        public int outcome;
        public int total;
    }

    public class AvatarResponse
    {
        public OrderedMap<string?>? avatars;
    }

    public class ThumbnailResponse
    {
        public OrderedMap<string?>? thumbnails;
    }

    public class BundleResponse
    {
        public BundleResponseData? bundles;
    }

    /// <summary>Bundle name to descriptor, in the server's order.</summary>
    public class BundleResponseData : OrderedMap<BundleData>
    {
    }

    /// <summary>The three kinds of lobby content of a bundle list, by bundle name.</summary>
    public sealed class LobbyContent
    {
        public readonly Dictionary<string, BundleData> bundledResources = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BundleData> specialOffers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BundleData> sidebarBundles = new(StringComparer.Ordinal);
    }

    // ---- the player's data ----

    /// <summary>
    /// The account part of loading the player's data: the bundle list, split into the title bundles (registered with
    /// the bundle manager without download) and the three kinds of lobby content (handed to their loaders), then the
    /// friend list. Without a reply the same steps run with empty maps.
    /// </summary>
    public IEnumerator RetrieveAccountData()
    {
        gameBundles = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        var content = new LobbyContent();
        yield return GetBundleInfo(bundles => SplitBundleList(bundles, gameBundles, content));
        BundleTable.Current.Update(gameBundles, false, true);
        TBStaticRoutineInstance host = TBStaticRoutineInstance.Instance;
        host.StartRoutine(LoadBundledResources(content.bundledResources));
        host.StartRoutine(LoadSpecialOffers(content.specialOffers));
        host.StartRoutine(LoadSidebarBundles(content.sidebarBundles));
        StartRoutine(GetFriendList(StartInvitableFriendList, false));
    }

    private void StartInvitableFriendList() => StartRoutine(GetInvitableFriendList(ClientServices.Current.Screens.PopulateFriendsList));

    /// <summary>
    /// Puts every entry of a bundle list, in order, into the first place that fits: the three kinds of lobby content
    /// by substring of the name, else a title key of the catalog (under the title's scene name), else nowhere.
    /// </summary>
    public static void SplitBundleList(BundleResponseData? bundles, Dictionary<string, BundleData> titles, LobbyContent content)
    {
        if (bundles == null) return;
        foreach (KeyValuePair<string, BundleData> entry in bundles)
        {
            string name = entry.Key;
            if (entry.Value == null) continue;
            if (name.Contains(bundledResourcesKey, StringComparison.Ordinal)) content.bundledResources[name] = entry.Value;
            else if (name.Contains(specialOffersKey, StringComparison.Ordinal)) content.specialOffers[name] = entry.Value;
            else if (name.Contains(sidebarSpecialsKey, StringComparison.Ordinal)) content.sidebarBundles[name] = entry.Value;
            else if (TBGameInfo.GameInfo.Data.TryGetValue(name, out TBGameInfo.GameData? row)) titles[row.GameName] = entry.Value;
        }
    }

    /// <summary>The list of downloadable bundles; <paramref name="onSuccess"/> runs only after a reply.</summary>
    public IEnumerator GetBundleInfo(Action<BundleResponseData?>? onSuccess)
    {
        BundleResponse? reply = null;
        yield return TalkToServer<BundleResponse>(BundlesPath, null, null, r => reply = r);
        if (reply != null) onSuccess?.Invoke(reply.bundles);
    }

    // ---- profile, newsletter, bonuses ----

    /// <summary>Another player's profile card; <paramref name="onSuccess"/> runs only after a reply.</summary>
    public IEnumerator GetPlayerInfo(string playerID, Action<PlayerInfoData?>? onSuccess)
    {
        var form = new ServerForm();
        form.AddField("player_id", playerID);
        PlayerInfoResponse? reply = null;
        yield return TalkToServer<PlayerInfoResponse>(PlayerInfoPath, form, null, r => reply = r);
        if (reply != null) onSuccess?.Invoke(reply.player_info);
    }

    /// <summary>Opts in to the newsletter; the new state arrives with the reply's info block.</summary>
    public IEnumerator NewsletterOptIn()
    {
        yield return TalkToServer<httpGenericData>(NewsletterPath, new ServerForm());
    }

    /// <summary>
    /// Claims the hourly player bonus; the bonus state and balance arrive with the reply's meta. The claim's two
    /// events (attribution, then analytics) are sent only while the analytics front exists.
    /// </summary>
    public IEnumerator ClaimPlayerBonus()
    {
        bool claimed = false;
        yield return TalkToServer<httpGenericData>(PlayerBonusPath, new ServerForm(), null, _ => claimed = true);
        if (!claimed) yield break;
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics == null) yield break;
        AttributionEvents.ContentView("player_bonus");
        analytics.SendEventHit("Bonus claims", "24/7 Collect");
    }

    /// <summary>Claims the daily bonus (the attribution event goes first, whatever the outcome).</summary>
    public IEnumerator ClaimDailyBonus()
    {
        AttributionEvents.ContentView("daily_bonus");
        yield return TalkToServer<httpGenericData>(DailyBonusPath, new ServerForm());
    }

    /// <summary>Claims the loyalty bonus; <paramref name="onSuccess"/> receives the won amount.</summary>
    public IEnumerator ClaimIncrementalBonus(Action<int>? onSuccess)
    {
        DailyBonusResponse? reply = null;
        yield return TalkToServer<DailyBonusResponse>(IncrementalBonusPath, new ServerForm(), null, r => reply = r);
        if (reply == null) yield break;
        AttributionEvents.ContentView("incremental_bonus");
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        TBSharedData.DailyBonusData? loyalty = TBSharedData.dailyBonusData.Value;
        int day = (loyalty == null ? 0 : loyalty.days_consecutive) + 1;
        if (analytics != null) analytics.SendEventHit("Bonus claims", "Loyalty bonus, day " + day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (reply.bonus == null)
        {
            Log.Warning("Loyalty bonus reply has no bonus");
            yield break;
        }
        onSuccess?.Invoke(reply.bonus.outcome);
    }

    /// <summary>Claims a mini game's win ("wheel" or "scratch"); <paramref name="onSuccess"/> receives the won amount.</summary>
    public IEnumerator ClaimMiniGameBonus(string miniGameName, Action<int>? onSuccess)
    {
        var form = new ServerForm();
        form.AddField("game", miniGameName);
        MiniGameResponse? reply = null;
        yield return TalkToServer<MiniGameResponse>(MiniBonusPath, form, null, r => reply = r);
        if (reply == null) yield break;
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit("Bonus claims", "Mini game: " + miniGameName);
        if (reply.res == null)
        {
            Log.Warning("Mini game reply has no result");
            yield break;
        }
        onSuccess?.Invoke(reply.res.outcome);
    }
}

/// <summary>
/// The install-attribution service's events, reached through this seam; the social layer installs the sender.
/// Nothing is sent while none is installed.
/// </summary>
public static class AttributionEvents
{
    /// <summary>Sends an event with its values.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>>? Send
    {
        get => ClientServices.Current.AttributionSend;
        set => ClientServices.Current.AttributionSend = value;
    }

    /// <summary>"af_content_view" with the content type.</summary>
    public static void ContentView(string contentType)
    {
        Action<string, IReadOnlyDictionary<string, string>>? send = Send;
        if (send != null) send("af_content_view", new Dictionary<string, string>(StringComparer.Ordinal) { ["af_content_type"] = contentType });
    }
}
