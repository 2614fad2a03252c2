/*
 * Serves and pays out title awards, keeping the per-server award lists and the record of who has
 * won what. Map binds the two signed first-generation routes, while ServerList is called with an
 * already resolved game route. The handlers share one AwardsSettings per server, and its Claimed
 * table is the single source for the won flags. Two paths fill that table: Claim here, on a
 * player's request, and AwardRules.Check after a spin. Both add the entry first and credit coins
 * only if the add succeeded, so an award pays once per player until Reset.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>One award of a title: an achievement with a coin prize.</summary>
public sealed record StandinAward(string Id, string Name, double Coins);

/// <summary>What the award endpoints serve per server; tests read and change it.</summary>
public sealed class AwardsSettings
{
    /// <summary>The awards of each first-generation title id.</summary>
    public ConcurrentDictionary<int, List<StandinAward>> FirstGen { get; } = new();

    /// <summary>
    /// The awards of each server-evaluated title key, when a test sets them; every other key gets the awards of its
    /// manifest (<see cref="AwardRules"/>), or <see cref="DefaultSS"/> when its manifest lists none.
    /// </summary>
    public ConcurrentDictionary<string, List<StandinAward>> ServerEvaluated { get; } = new(StringComparer.Ordinal);

    public List<StandinAward> DefaultSS { get; } = AwardsEndpoints.DefaultList("ss");

    /// <summary>Claimed awards: player id + "/" + award id to the claim time (server time).</summary>
    public ConcurrentDictionary<string, long> Claimed { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The volatile read pairs with the interlocked writes in Book and Reset, so a reader on
    /// another thread sees a current count without a lock.
    /// </summary>
    public int ClaimsBooked => Volatile.Read(ref claimsBooked);

    private int claimsBooked;

    /// <summary>
    /// Called once per successful add to Claimed, by Claim and by AwardRules.Check; a refused
    /// repeat must not reach it.
    /// </summary>
    internal void Book() => Interlocked.Increment(ref claimsBooked);

    public AwardsSettings()
    {
        foreach (FirstGenTitle title in FirstGenEndpoints.DefaultTitles())
        {
            FirstGen[title.Id] = FirstGenAwardLists.For(title.Id);
        }
    }

    /// <summary>
    /// Clearing FirstGen before refilling it also drops title ids added since construction, not
    /// just changed lists. With Claimed emptied, each award can be won and paid again.
    /// </summary>
    public void Reset()
    {
        FirstGen.Clear();
        foreach (FirstGenTitle title in FirstGenEndpoints.DefaultTitles())
        {
            FirstGen[title.Id] = FirstGenAwardLists.For(title.Id);
        }
        ServerEvaluated.Clear();
        Claimed.Clear();
        Interlocked.Exchange(ref claimsBooked, 0);
    }
}

/// <summary>
/// Awards: a/my_game_awards.php (a first-generation title's list by title id), a/claim_game_award.php (claims a won
/// award once: the prize goes into the balance; a second claim is refused) and the title operation "awards"
/// (games/&lt;key&gt;/get_awards.php, a server-evaluated title's list by session).
/// </summary>
public static class AwardsEndpoints
{
    public const string ListRoute = "a/my_game_awards.php";
    public const string ClaimRoute = "a/claim_game_award.php";
    public const string ListOperation = "awards";

    public const string UnknownAward = "Unknown award";
    public const string AlreadyClaimed = "Award already claimed";
    public const string NoSession = "Invalid game session";

    /// <summary>
    /// Keyed weakly by server, so settings last as long as their server and two servers never share
    /// claims.
    /// </summary>
    private static readonly ConditionalWeakTable<StandinServer, AwardsSettings> state = new();

    public static AwardsSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new AwardsSettings());
    }

    /// <summary>
    /// The prefix keeps ids of different lists apart: "ss" gives ss-1, ss-2 and ss-3.
    /// </summary>
    internal static List<StandinAward> DefaultList(string prefix) =>
    [
        new StandinAward(prefix + "-1", "First Spin", 1000),
        new StandinAward(prefix + "-2", "Big Win", 5000),
        new StandinAward(prefix + "-3", "Lucky Streak", 10000),
    ];

    internal static void Map(StandinServer server)
    {
        server.Map(ListRoute, request => FirstGenEndpoints.Signed(request, FirstGenList));
        server.Map(ClaimRoute, request => FirstGenEndpoints.Signed(request, Claim));
    }

    /// <summary>
    /// Must build the same text as the key in AwardRules.Check, such as "p7/ss-1" for player p7;
    /// otherwise awards won by spinning would be listed as not won.
    /// </summary>
    private static string ClaimKey(StandinPlayer player, string awardId) => player.Id + "/" + awardId;

    private static StandinReply FirstGenList(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        AwardsSettings settings = Settings(request.Server);
        // A missing, non-numeric or unknown game_id is answered Ok with an empty list, not
        // refused; a known title gives a dictionary keyed by award id.
        if (!int.TryParse(request.Field("game_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int gameId)
            || !settings.FirstGen.TryGetValue(gameId, out List<StandinAward>? list))
        {
            return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["awards"] = new List<object>() });
        }
        var awards = new Dictionary<string, object?>();
        foreach (StandinAward award in list)
        {
            bool won = settings.Claimed.TryGetValue(ClaimKey(player, award.Id), out long time);
            awards[award.Id] = new Dictionary<string, object?>
            {
                ["Award_ID"] = award.Id,
                ["Name"] = award.Name,
                ["Won"] = won ? 1 : 0,
                ["Coins"] = award.Coins.ToString("0.00", CultureInfo.InvariantCulture),
                ["Won_Time"] = won ? time : 0,
            };
        }
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["awards"] = awards });
    }

    private static StandinReply Claim(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        AwardsSettings settings = Settings(request.Server);
        string id = request.Field("award_id") ?? "";
        // Searches the lists of all first-generation titles, since the request's title isn't
        // consulted. A missing award_id becomes "" and is looked up like any other id.
        StandinAward? award = settings.FirstGen.Values.SelectMany(l => l).FirstOrDefault(a => a.Id == id);
        if (award == null) return FirstGenEndpoints.Refuse(request, session, UnknownAward);
        // Ticks are 100 ns, so dividing by 10 gives microseconds since the Unix epoch: one second
        // is 10,000,000 ticks, or 1,000,000 here.
        long now = (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10;
        // TryAdd is atomic, so of two simultaneous claims just one goes on to the payment.
        if (!settings.Claimed.TryAdd(ClaimKey(player, id), now)) return FirstGenEndpoints.Refuse(request, session, AlreadyClaimed);
        settings.Book();
        // The lock keeps the read, add and write of the balance together, so a concurrent credit
        // under the same lock isn't lost.
        lock (player.Sync) player.Balance = Math.Round(player.Balance + award.Coins, 2);
        var claim = new Dictionary<string, object?>
        {
            ["Award_ID"] = award.Id,
            ["Name"] = award.Name,
            ["Won"] = 1,
            ["Coins"] = award.Coins.ToString("0.00", CultureInfo.InvariantCulture),
            ["Won_Time"] = now,
        };
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["claim"] = claim });
    }

    /// <summary>The server-evaluated list, answered for the dispatcher's "awards".</summary>
    public static Task<StandinReply> ServerList(StandinRequest request, GameRoute route) =>
        FirstGenEndpoints.Signed(request, (r, session, player) =>
        {
            if (string.IsNullOrEmpty(r.Field("game_session_id"))) return FirstGenEndpoints.Refuse(r, session, NoSession);
            AwardsSettings settings = Settings(r.Server);
            // A list set for the key wins, even an empty one; then the manifest's awards, with ids
            // like key-a1; DefaultSS only when ListOf returns null.
            List<StandinAward> list = settings.ServerEvaluated.TryGetValue(route.Key, out var own) ? own
                : AwardRules.ListOf(route.Title) ?? settings.DefaultSS;
            var res = new Dictionary<string, object?>();
            foreach (StandinAward award in list)
            {
                bool won = settings.Claimed.TryGetValue(ClaimKey(player, award.Id), out long time);
                // Unlike the first-generation entries, coins stay a number and won a boolean;
                // "name" holds the id and "game_name" the display name.
                res[award.Id] = new Dictionary<string, object?>
                {
                    ["type"] = "award",
                    ["name"] = award.Id,
                    ["game_name"] = award.Name,
                    ["coins"] = award.Coins,
                    ["won"] = won,
                    ["won_time"] = won ? time : 0,
                };
            }
            return FirstGenEndpoints.Ok(r, session, player, new Dictionary<string, object?> { ["res"] = res });
        });
}
