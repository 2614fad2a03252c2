using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Standin.Endpoints;

/// <summary>One account link as booked: the player it ended on, the identity, the newsletter choice, whether it took over another player.</summary>
public sealed record SocialLink(string PlayerId, string Identity, bool EmailOptIn, bool OtherPlayer);

/// <summary>What the social endpoints serve and have seen per server; tests read and change it.</summary>
public sealed class SocialLinkSettings
{
    /// <summary>The social application id the link accepts; the client's desktop default. A credential: never logged.</summary>
    public const string DefaultAppId = "lumerra-desktop-social-7f3c9a51";

    public const double DefaultFirstLoginBonusCoins = 10000;
    public const string DefaultEmailOptInBonusText = "5000";

    private readonly ConcurrentDictionary<string, IssuedToken> tokens = new(StringComparer.Ordinal);

    public string AppId { get; set; } = DefaultAppId;

    /// <summary>How long an issued token is valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>While set, an unlink leaves the player linked (the client must stay linked and logged in).</summary>
    public bool KeepLinkedOnLogoff { get; set; }

    /// <summary>The coins of the first link of a player (credited once per player).</summary>
    public double FirstLoginBonusCoins { get; set; } = DefaultFirstLoginBonusCoins;

    /// <summary>When set, every `info` block's `Facebook_Email_Opt_In_Bonus` says this text instead (empty text too).</summary>
    public string? EmailOptInBonusText { get; set; }

    /// <summary>When set, every `info` block's `Facebook_First_Login_Bonus` says this text instead (empty text too).</summary>
    public string? FirstLoginBonusText { get; set; }

    /// <summary>Every booked link, oldest first.</summary>
    public ConcurrentQueue<SocialLink> Links { get; } = new();

    /// <summary>The players the first-link bonus was credited to, oldest first.</summary>
    public ConcurrentQueue<string> Bonuses { get; } = new();

    /// <summary>Every unlink booked: the player id and whether it unlinked (false: the knob kept it linked).</summary>
    public ConcurrentQueue<(string PlayerId, bool Unlinked)> Logoffs { get; } = new();

    /// <summary>Issues a token for <paramref name="identity"/>, valid for <see cref="TokenLifetime"/> from now.</summary>
    public string Issue(string identity)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        tokens[token] = new IssuedToken(identity, DateTimeOffset.UtcNow + TokenLifetime);
        return token;
    }

    /// <summary>Makes an issued token expire now (tests of the refused link).</summary>
    public void Expire(string token)
    {
        if (tokens.TryGetValue(token, out IssuedToken? t)) tokens[token] = t with { Expires = DateTimeOffset.UtcNow.AddSeconds(-1) };
    }

    /// <summary>The identity of an issued token that has not expired; none otherwise.</summary>
    public string? IdentityOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || !tokens.TryGetValue(token, out IssuedToken? t)) return null;
        return t.Expires > DateTimeOffset.UtcNow ? t.Identity : null;
    }

    /// <summary>Every token issued so far (the tests look for them in the client's log).</summary>
    public IReadOnlyList<string> IssuedTokens => tokens.Keys.ToArray();

    public void Reset()
    {
        tokens.Clear();
        AppId = DefaultAppId;
        TokenLifetime = TimeSpan.FromHours(1);
        KeepLinkedOnLogoff = false;
        FirstLoginBonusCoins = DefaultFirstLoginBonusCoins;
        EmailOptInBonusText = null;
        FirstLoginBonusText = null;
        Links.Clear();
        Bonuses.Clear();
        Logoffs.Clear();
    }

    private sealed record IssuedToken(string Identity, DateTimeOffset Expires);
}

/// <summary>
/// The social network's token route for the desktop SDK (social/access_token.php) and the game server's account
/// link (a/link_facebook.php) and unlink (a/logoff_facebook.php).
/// </summary>
public static class SocialEndpoints
{
    public const string TokenRoute = "social/access_token.php";
    public const string LinkRoute = "a/link_facebook.php";
    public const string LogoffRoute = "a/logoff_facebook.php";

    public const string InvalidToken = "Invalid social token";
    public const string UnknownApplication = "Unknown social application";

    private static readonly ConditionalWeakTable<StandinServer, SocialLinkSettings> state = new();

    public static SocialLinkSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new SocialLinkSettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(TokenRoute, IssueToken);
        server.Map(LinkRoute, request => FirstGenEndpoints.Signed(request, Link));
        server.Map(LogoffRoute, LogoffAsync);
    }

    /// <summary>The player's `info` block.</summary>
    internal static Dictionary<string, object?> Info(StandinPlayer player) => new()
    {
        ["Name"] = player.Name,
        ["Facebook_Connected"] = player.FacebookConnected ? "1" : "0",
        ["Facebook_Logged_In"] = player.FacebookConnected && player.FacebookLoggedIn ? "1" : "0",
        ["Friends_Updated_Time"] = "0",
        ["Facebook_Email_Opt_In"] = player.EmailOptIn ? "1" : "0",
        ["Facebook_Email_Opt_In_Bonus"] = SocialLinkSettings.DefaultEmailOptInBonusText,
        ["Facebook_First_Login_Bonus"] = player.FirstLoginBonusPaid ? "0" : SocialLinkSettings.DefaultFirstLoginBonusCoins.ToString("0", CultureInfo.InvariantCulture),
    };

    /// <summary>Puts the bonus texts the settings name into a meta block's `info`, when it has one.</summary>
    internal static void ApplyBonusTexts(StandinServer server, Dictionary<string, object?> meta)
    {
        SocialLinkSettings settings = Settings(server);
        if (!meta.TryGetValue("info", out object? value) || value is not Dictionary<string, object?> info) return;
        if (settings.EmailOptInBonusText != null) info["Facebook_Email_Opt_In_Bonus"] = settings.EmailOptInBonusText;
        if (settings.FirstLoginBonusText != null) info["Facebook_First_Login_Bonus"] = settings.FirstLoginBonusText;
    }

    /// <summary>
    /// A token for a test identity (`identity`, letters, digits, ".", "_", "-", at most 64) of the social application
    /// `appID`: {access_token, user_id, expires_in (seconds)}. A wrong application: 403; a bad identity: 400.
    /// </summary>
    private static StandinReply IssueToken(StandinRequest request)
    {
        SocialLinkSettings settings = Settings(request.Server);
        if (!FixedEquals(request.Field("appID"), settings.AppId))
            return StandinReply.Json(new Dictionary<string, object?> { ["error"] = UnknownApplication }, 403);
        string identity = request.Field("identity") ?? "";
        if (!IsIdentity(identity)) return StandinReply.Json(new Dictionary<string, object?> { ["error"] = "Unknown identity" }, 400);
        string token = settings.Issue(identity);
        return StandinReply.Json(new Dictionary<string, object?>
        {
            ["access_token"] = token,
            ["user_id"] = identity,
            ["expires_in"] = (long)settings.TokenLifetime.TotalSeconds,
        });
    }

    private static bool IsIdentity(string identity) =>
        identity.Length is > 0 and <= 64 && identity.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private static bool FixedEquals(string? a, string b) =>
        a != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// The account link: a token issued and not expired, of the social application. An identity nobody has yet (or
    /// the caller's own) is linked to the caller; an identity of another player logs the caller's device in as that
    /// player. Either way the player gets a new login key, the newsletter choice is recorded and the first link of a
    /// player credits the first-link bonus, once.
    /// </summary>
    private static StandinReply Link(StandinRequest request, StandinSession session, StandinPlayer caller)
    {
        SocialLinkSettings settings = Settings(request.Server);
        if (!FixedEquals(request.Field("appID"), settings.AppId)) return FirstGenEndpoints.Refuse(request, session, UnknownApplication);
        string? identity = settings.IdentityOf(request.Field("token"));
        if (identity == null) return FirstGenEndpoints.Refuse(request, session, InvalidToken);

        PlayerStore players = LoginEndpoints.Settings(request.Server).Players;
        StandinPlayer? owner = players.All().FirstOrDefault(p => string.Equals(p.SocialIdentity, identity, StringComparison.Ordinal));
        StandinPlayer player = owner ?? caller;
        bool other = owner != null && owner.Id != caller.Id;
        bool optIn = request.Field("email_opt_in") == "true";
        lock (player.Sync)
        {
            player.SocialIdentity = identity;
            player.FacebookConnected = true;
            player.FacebookLoggedIn = true;
            player.EmailOptIn = optIn;
            if (!player.FirstLoginBonusPaid)
            {
                player.FirstLoginBonusPaid = true;
                player.Balance = Math.Round(player.Balance + settings.FirstLoginBonusCoins, 2);
                settings.Bonuses.Enqueue(player.Id);
            }
        }
        string newKey = players.RotateKey(player, other ? null : player.Key);
        session.PlayerId = player.Id;
        settings.Links.Enqueue(new SocialLink(player.Id, identity, optIn, other));
        Persistence.StandinState.Of(request.Server).TrySave("a social link");
        var data = new Dictionary<string, object?>
        {
            ["auth"] = new Dictionary<string, object?> { ["player_id"] = player.Id, ["device_player_key"] = newKey },
        };
        return FirstGenEndpoints.Ok(request, session, player, data);
    }

    /// <summary>
    /// The unlink: drops the player's social identity (unless <see cref="SocialLinkSettings.KeepLinkedOnLogoff"/>) and
    /// answers the meta block. A POST is signed; a GET carries no login and names no player, so it is refused
    /// ("Player not logged in") and unlinks nobody.
    /// </summary>
    private static async Task<StandinReply> LogoffAsync(StandinRequest request)
    {
        if (request.Method != "POST") return StandinReply.Json(TransportEndpoints.Envelope(request, null, "error", TickEndpoints.NoPlayer, false, null));
        return await FirstGenEndpoints.Signed(request, (r, s, p) =>
        {
            Unlink(r, p);
            return FirstGenEndpoints.Ok(r, s, p, new Dictionary<string, object?>());
        }).ConfigureAwait(false);
    }

    private static void Unlink(StandinRequest request, StandinPlayer player)
    {
        SocialLinkSettings settings = Settings(request.Server);
        bool unlink = !settings.KeepLinkedOnLogoff;
        lock (player.Sync)
        {
            if (unlink)
            {
                player.SocialIdentity = null;
                player.FacebookConnected = false;
            }
            player.FacebookLoggedIn = false;
        }
        settings.Logoffs.Enqueue((player.Id, unlink));
        Persistence.StandinState.Of(request.Server).TrySave("a social unlink");
    }
}
