using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Standin.Endpoints;

/// <summary>A friendship link: <see cref="Asker"/> asked <see cref="Other"/>; confirmed once the other accepted.</summary>
public sealed class FriendLink
{
    public required string Asker { get; init; }
    public required string Other { get; init; }
    public bool Confirmed { get; set; }
}

/// <summary>A social-network friend of a player: its social id, its name, and its game player id when it plays.</summary>
public sealed record SocialFriend(string SocialId, string Name, string? PlayerId = null, string Url = "");

/// <summary>What the friends endpoints serve per server; tests read and change it.</summary>
public sealed class FriendsSettings
{
    private readonly object sync = new();

    /// <summary>Every friendship link, requests and confirmed ones.</summary>
    public List<FriendLink> Links { get; } = [];

    /// <summary>The social friends of a player by player id (those with a player id play the game).</summary>
    public Dictionary<string, List<SocialFriend>> Social { get; } = new(StringComparer.Ordinal);

    /// <summary>The social friends a player could invite, by player id.</summary>
    public Dictionary<string, List<SocialFriend>> Invitable { get; } = new(StringComparer.Ordinal);

    /// <summary>The names the Graph query gives, by social id; an id without one is answered without a name.</summary>
    public Dictionary<string, string> GraphNames { get; } = new(StringComparer.Ordinal);

    /// <summary>When a player was last active (default: now), by player id.</summary>
    public Dictionary<string, DateTimeOffset> LastActive { get; } = new(StringComparer.Ordinal);

    /// <summary>Refuse every friendship request and removal.</summary>
    public bool RefuseFriendships { get; set; }

    /// <summary>Answer the friends call without its `friends` member (the other maps stay).</summary>
    public bool OmitFriendsMember { get; set; }

    /// <summary>Answer the invitable friends call without a payload.</summary>
    public bool NoInvitablePayload { get; set; }

    /// <summary>Graph requests answer with status 500.</summary>
    public bool GraphFails { get; set; }

    /// <summary>Delay before a Graph picture is answered, milliseconds.</summary>
    public int GraphPictureDelayMs { get; set; }

    /// <summary>The Graph requests received (route and query), oldest first.</summary>
    public List<string> GraphRequests { get; } = [];

    public object Sync => sync;

    public void Reset()
    {
        lock (sync)
        {
            Links.Clear();
            Social.Clear();
            Invitable.Clear();
            GraphNames.Clear();
            LastActive.Clear();
            GraphRequests.Clear();
            RefuseFriendships = false;
            OmitFriendsMember = false;
            NoInvitablePayload = false;
            GraphFails = false;
            GraphPictureDelayMs = 0;
        }
    }

    /// <summary>"Friends", "Waiting on You" (the other asked <paramref name="me"/>), "Waiting on Them", or "Not Friends".</summary>
    public string FriendshipOf(string me, string other)
    {
        lock (sync)
        {
            foreach (FriendLink l in Links)
            {
                if (l.Asker == me && l.Other == other) return l.Confirmed ? "Friends" : "Waiting on Them";
                if (l.Asker == other && l.Other == me) return l.Confirmed ? "Friends" : "Waiting on You";
            }
        }
        return "Not Friends";
    }
}

/// <summary>
/// The friends calls: the friends table of the player ("a/my_friends.php"), the invitable social friends, the player
/// search, friendship requests (a request to a player who already asked accepts it) and removals; and, outside the
/// game's path, the Graph address ("graph/"): the names query "v2.0/fql" and generated square pictures.
/// </summary>
public static class FriendsEndpoints
{
    public const string FriendsRoute = "a/my_friends.php";
    public const string InvitableRoute = "a/fb_invitable_friends.php";
    public const string FindRoute = "a/find_friends.php";
    public const string AddRoute = "a/add_my_friend.php";
    public const string RemoveRoute = "a/remove_my_friend.php";
    public const string GraphPrefix = "graph/";

    public const string Refused = "Friendship refused";

    private static readonly ConditionalWeakTable<StandinServer, FriendsSettings> state = new();

    public static FriendsSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new FriendsSettings());
    }

    internal static void Map(StandinServer server)
    {
        server.Map(FriendsRoute, request => PlainOrSigned(request, Friends));
        server.Map(InvitableRoute, request => PlainOrSigned(request, InvitableFriends));
        server.Map(FindRoute, request => FirstGenEndpoints.Signed(request, Find));
        server.Map(AddRoute, request => FirstGenEndpoints.Signed(request, Add));
        server.Map(RemoveRoute, request => FirstGenEndpoints.Signed(request, Remove));
        server.MapPrefix(GraphPrefix, Graph);
    }

    /// <summary>
    /// A signed call gets the player's full envelope; a plain GET only the data under a bare "ok" meta with the
    /// player's bonus records (like the bundle list), so that it never stands in for the tick's statistics or names
    /// another session's player, and never clears the lobby's bonus panels.
    /// </summary>
    private static StandinReply Ok(StandinRequest request, StandinSession? session, StandinPlayer player, object? data)
    {
        if (session != null) return StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true, data ?? new Dictionary<string, object?>()));
        var envelope = TransportEndpoints.Envelope(request, null, "ok", null, false, data ?? new Dictionary<string, object?>());
        AccountEndpoints.WriteBonusRecords(request.Server, player, envelope);
        return StandinReply.Json(envelope);
    }

    /// <summary>
    /// The calls without a form arrive as plain GETs, which carry no signature: like the tick, they are answered for
    /// the player of the newest logged-in session. A POST is signed as usual.
    /// </summary>
    private static Task<StandinReply> PlainOrSigned(StandinRequest request, Func<StandinRequest, StandinSession?, StandinPlayer, StandinReply> produce)
    {
        if (request.Method == "POST") return FirstGenEndpoints.Signed(request, (r, s, p) => produce(r, s, p));
        StandinSession? newest = request.Server.Sessions.All().Where(s => s.PlayerId != null).OrderBy(s => s.Created).LastOrDefault();
        StandinPlayer? player = newest == null ? null : LoginEndpoints.Settings(request.Server).Players.Find(newest.PlayerId);
        if (player == null) return Task.FromResult(StandinReply.Json(TransportEndpoints.Envelope(request, null, "error", "Player not logged in", false, null)));
        return Task.FromResult(produce(request, null, player));
    }

    private static long ServerTime(DateTimeOffset t) => (t - DateTimeOffset.UnixEpoch).Ticks / 10;

    /// <summary>When a player was last active, in server time (now unless the table says otherwise).</summary>
    public static long LastActiveOf(FriendsSettings s, string id)
    {
        ArgumentNullException.ThrowIfNull(s);
        lock (s.Sync) return ServerTime(s.LastActive.TryGetValue(id, out DateTimeOffset t) ? t : DateTimeOffset.UtcNow);
    }

    private static string NameOf(StandinRequest request, string id)
    {
        StandinPlayer? p = LoginEndpoints.Settings(request.Server).Players.Find(id);
        if (p == null) return "";
        lock (p.Sync) return p.Name;
    }

    private static StandinReply Friends(StandinRequest request, StandinSession? session, StandinPlayer player)
    {
        FriendsSettings s = Settings(request.Server);
        var friends = new Dictionary<string, object?>(StringComparer.Ordinal);
        var onMe = new Dictionary<string, object?>(StringComparer.Ordinal);
        var onThem = new Dictionary<string, object?>(StringComparer.Ordinal);
        var inGame = new Dictionary<string, object?>(StringComparer.Ordinal);
        var notInGame = new Dictionary<string, object?>(StringComparer.Ordinal);
        lock (s.Sync)
        {
            foreach (FriendLink l in s.Links)
            {
                if (l.Asker != player.Id && l.Other != player.Id) continue;
                string other = l.Asker == player.Id ? l.Other : l.Asker;
                string status = l.Confirmed ? "Friends" : l.Asker == player.Id ? "Waiting on Them" : "Waiting on You";
                var info = new Dictionary<string, object?>
                {
                    ["Friend_Player_ID"] = other, ["Status"] = status, ["Last_Active_Time"] = LastActiveOf(s, other), ["Name"] = NameOf(request, other),
                };
                (l.Confirmed ? friends : l.Asker == player.Id ? onThem : onMe)[other] = info;
            }
            if (s.Social.TryGetValue(player.Id, out List<SocialFriend>? social))
            {
                foreach (SocialFriend f in social)
                {
                    if (f.PlayerId != null)
                    {
                        StandinPlayer? p = LoginEndpoints.Settings(request.Server).Players.Find(f.PlayerId);
                        string coins = "0", level = "";
                        if (p != null)
                        {
                            lock (p.Sync)
                            {
                                coins = p.Balance.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
                                level = p.CurrentLevelName;
                            }
                        }
                        inGame[f.SocialId] = new Dictionary<string, object?>
                        {
                            ["Player_ID"] = f.PlayerId, ["ID"] = f.SocialId, ["FB_Name"] = f.Name, ["URL"] = f.Url,
                            ["Last_Active_Time"] = LastActiveOf(s, f.PlayerId), ["Coins"] = coins, ["Level_Value"] = level,
                        };
                    }
                    else
                    {
                        notInGame[f.SocialId] = new Dictionary<string, object?> { ["ID"] = f.SocialId, ["FB_Name"] = f.Name, ["URL"] = f.Url };
                    }
                }
            }
        }
        var data = new Dictionary<string, object?>
        {
            ["friends"] = friends,
            ["game_friends"] = friends,
            ["game_friends_waiting_on_me"] = onMe,
            ["game_friends_waiting_on_them"] = onThem,
            ["facebook_friends_in_game"] = inGame,
            ["facebook_friends_not_in_game"] = notInGame,
        };
        if (s.OmitFriendsMember) data.Remove("friends");
        return Ok(request, session, player, data);
    }

    private static StandinReply InvitableFriends(StandinRequest request, StandinSession? session, StandinPlayer player)
    {
        FriendsSettings s = Settings(request.Server);
        var invitable = new Dictionary<string, object?>(StringComparer.Ordinal);
        lock (s.Sync)
        {
            if (s.NoInvitablePayload)
            {
                return session == null
                    ? StandinReply.Json(TransportEndpoints.Envelope(request, null, "ok", null, false, null))
                    : StandinReply.Json(LoginEndpoints.PlayerEnvelope(request, session, player, true, null));
            }
            if (s.Invitable.TryGetValue(player.Id, out List<SocialFriend>? list))
            {
                foreach (SocialFriend f in list) invitable[f.SocialId] = new Dictionary<string, object?> { ["id"] = f.SocialId, ["name"] = f.Name, ["url"] = f.Url };
            }
        }
        return Ok(request, session, player, new Dictionary<string, object?> { ["invitable_friends"] = invitable });
    }

    private static StandinReply Find(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        int start = int.TryParse(request.Field("start"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int a) ? Math.Max(0, a) : 0;
        int number = int.TryParse(request.Field("number"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? Math.Max(0, n) : 0;
        var players = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (StandinPlayer p in LoginEndpoints.Settings(request.Server).Players.All().Where(p => p.Id != player.Id).Skip(start).Take(number))
        {
            lock (p.Sync) players[p.Id] = new Dictionary<string, object?> { ["Player_ID"] = p.Id, ["Name_Public"] = p.Name, ["Level_Label"] = p.CurrentLevelName };
        }
        return Ok(request, session, player, new Dictionary<string, object?> { ["players"] = players });
    }

    private static StandinReply Add(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FriendsSettings s = Settings(request.Server);
        string other = request.Field("friend_player_id") ?? "";
        if (s.RefuseFriendships || other == player.Id || LoginEndpoints.Settings(request.Server).Players.Find(other) == null)
        {
            return FirstGenEndpoints.Refuse(request, session, Refused);
        }
        lock (s.Sync)
        {
            FriendLink? link = s.Links.Find(l => (l.Asker == player.Id && l.Other == other) || (l.Asker == other && l.Other == player.Id));
            if (link == null) s.Links.Add(new FriendLink { Asker = player.Id, Other = other });
            else if (link.Asker == other) link.Confirmed = true;
        }
        return Ok(request, session, player, null);
    }

    private static StandinReply Remove(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FriendsSettings s = Settings(request.Server);
        string other = request.Field("friend_player_id") ?? "";
        if (s.RefuseFriendships) return FirstGenEndpoints.Refuse(request, session, Refused);
        lock (s.Sync) s.Links.RemoveAll(l => (l.Asker == player.Id && l.Other == other) || (l.Asker == other && l.Other == player.Id));
        return Ok(request, session, player, null);
    }

    /// <summary>The names of the test friends <see cref="AddTestFriends"/> makes, in the order it makes them.</summary>
    public static readonly string[] TestFriendNames =
    [
        "Ana Sousa", "Ben Okafor", "Chloe Marin", "Dara Lindqvist", "Emil Novak", "Farah Haddad", "Gus Moreau", "Hana Ito",
        "Ivo Petrov", "Jules Baptiste",
    ];

    /// <summary>
    /// Gives <paramref name="player"/> a circle of named test friends: a confirmed friend playing a title now, a
    /// request waiting on the player, one waiting on the other side, two social friends who play (with their levels
    /// and coins), two who don't (named by the Graph address) and three who could be invited (two with their own
    /// picture address at <paramref name="graphBase"/>, one without). The player counts as linked to the social
    /// network and on the newsletter, which the friends screen needs. Returns the players made, by name.
    /// </summary>
    public static Dictionary<string, StandinPlayer> AddTestFriends(StandinServer server, StandinPlayer player, Uri graphBase)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(graphBase);
        PlayerStore players = LoginEndpoints.Settings(server).Players;
        FriendsSettings s = Settings(server);
        var made = new Dictionary<string, StandinPlayer>(StringComparer.Ordinal);
        StandinPlayer Make(string name, double balance, int level, bool playing)
        {
            StandinPlayer p = players.Create();
            lock (p.Sync)
            {
                p.Name = name;
                p.Balance = balance;
                p.UserPoints = level * 5000L;
                PlayerLevels.Apply(p);
                if (playing)
                {
                    p.LastPlayed = DateTimeOffset.UtcNow.AddMinutes(-2);
                    p.LastGameName = "Tessove";
                }
            }
            made[name] = p;
            return p;
        }
        string picture(string id) => new Uri(graphBase, id + "/picture?type=square&width=74&height=74").ToString();
        StandinPlayer ana = Make(TestFriendNames[0], 1520000, 14, true);
        StandinPlayer ben = Make(TestFriendNames[1], 48000, 3, false);
        StandinPlayer chloe = Make(TestFriendNames[2], 2750000000, 31, false);
        StandinPlayer dara = Make(TestFriendNames[3], 910000, 22, true);
        StandinPlayer emil = Make("Emil Novak", 12345, 6, false);
        lock (s.Sync)
        {
            s.Links.Add(new FriendLink { Asker = player.Id, Other = ana.Id, Confirmed = true });
            s.Links.Add(new FriendLink { Asker = ben.Id, Other = player.Id });
            s.Links.Add(new FriendLink { Asker = player.Id, Other = chloe.Id });
            s.LastActive[chloe.Id] = DateTimeOffset.UtcNow.AddHours(-3);
            s.Social[player.Id] =
            [
                new SocialFriend("100200300", TestFriendNames[3], dara.Id),
                new SocialFriend("100200301", TestFriendNames[4], emil.Id),
                new SocialFriend("100200302", TestFriendNames[5]),
                new SocialFriend("100200303", TestFriendNames[6]),
            ];
            s.GraphNames["100200302"] = TestFriendNames[5];
            s.GraphNames["100200303"] = TestFriendNames[6];
            s.Invitable[player.Id] =
            [
                new SocialFriend("100200304", TestFriendNames[7], null, picture("100200304")),
                new SocialFriend("100200305", TestFriendNames[8], null, picture("100200305")),
                new SocialFriend("100200306", TestFriendNames[9]),
            ];
        }
        lock (player.Sync)
        {
            player.FacebookConnected = true;
            player.EmailOptIn = true;
        }
        return made;
    }

    private static readonly Regex UidList = new(@"IN[+ ]?\(([0-9,]*)\)", RegexOptions.CultureInvariant);

    /// <summary>The Graph address: "v2.0/fql?q=…" gives {data: [{uid, name}]}, "&lt;id&gt;/picture" a generated PNG.</summary>
    private static async Task<StandinReply> Graph(StandinRequest request)
    {
        FriendsSettings s = Settings(request.Server);
        string path = request.Route[GraphPrefix.Length..];
        lock (s.Sync) s.GraphRequests.Add(path + "?" + request.RawQuery);
        if (s.GraphFails) return StandinReply.Error(500, "graph unavailable");
        if (path == "v2.0/fql")
        {
            string q = request.Query.TryGetValue("q", out string? v) ? v : "";
            Match m = UidList.Match(q);
            var data = new List<object>();
            if (m.Success)
            {
                foreach (string id in m.Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long uid)) continue;
                    var item = new Dictionary<string, object?> { ["uid"] = uid };
                    lock (s.Sync)
                    {
                        if (s.GraphNames.TryGetValue(id, out string? name)) item["name"] = name;
                    }
                    data.Add(item);
                }
            }
            return StandinReply.Json(new Dictionary<string, object?> { ["data"] = data });
        }
        if (path.EndsWith("/picture", StringComparison.Ordinal))
        {
            string id = path[..^"/picture".Length];
            if (s.GraphPictureDelayMs > 0) await Task.Delay(s.GraphPictureDelayMs, request.Aborted).ConfigureAwait(false);
            byte[] png = SquarePng(id, 74);
            return StandinReply.Binary((stream, ct) => stream.WriteAsync(png, ct).AsTask(), png.Length);
        }
        return StandinReply.Error(404, "unknown graph path");
    }

    /// <summary>A square PNG in one colour taken from <paramref name="seed"/>.</summary>
    public static byte[] SquarePng(string seed, int size)
    {
        uint h = 2166136261;
        foreach (char c in seed) h = (h ^ c) * 16777619;
        byte r = (byte)(h >> 16), g = (byte)(h >> 8), b = (byte)h;
        var raw = new byte[size * (1 + size * 3)];
        for (int y = 0, i = 0; y < size; y++)
        {
            raw[i++] = 0;
            for (int x = 0; x < size; x++) { raw[i++] = r; raw[i++] = g; raw[i++] = b; }
        }
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(t);
        crc.Append(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, crc.GetCurrentHashAsUInt32());
        s.Write(len);
    }
}
