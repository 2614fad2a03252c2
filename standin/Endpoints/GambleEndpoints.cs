using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>One gamble step as the stand-in booked it.</summary>
public sealed record GambleStep(string SpinId, double Stake, string Choice, string Type, string Card, double Win);

/// <summary>What the gamble endpoints know per server; tests read and change it.</summary>
public sealed class GambleSettings
{
    /// <summary>Every booked step, oldest first.</summary>
    public ConcurrentQueue<GambleStep> Steps { get; } = new();

    /// <summary>Cards to draw before the random source is asked (suit letters), for tests.</summary>
    public ConcurrentQueue<string> ScriptedCards { get; } = new();

    /// <summary>Gamble end requests received, by spin id.</summary>
    public ConcurrentQueue<string> Finishes { get; } = new();

    public void Reset()
    {
        Steps.Clear();
        ScriptedCards.Clear();
        Finishes.Clear();
    }
}

/// <summary>
/// The gamble of the standard gamble screen on both roads. A step stakes an amount on a colour ("R", "B", type
/// "colours") or a suit ("H", "D", "C", "S", type "suits"); the drawn card is a suit letter, hearts and diamonds red.
/// The colour doubles the stake, the suit quadruples it, a miss loses it and ends the gamble. First generation
/// (g/add_game_spin_gamble.php, g/gamble_finish.php on the last reported spin): the reported win is in the balance
/// already, so a step takes the stake from the balance and pays its win into it at once. Server-evaluated (the title
/// operations "gamble_spin" and "gamble_finish" on the gamble a winning spin left open): the win is held back from
/// the balance, a step changes the held amount, and the end credits what is held.
/// </summary>
public static class GambleEndpoints
{
    public const string FirstGenStepRoute = "g/add_game_spin_gamble.php";
    public const string FirstGenFinishRoute = "g/gamble_finish.php";
    public const string StepOperation = "gamble_spin";
    public const string FinishOperation = "gamble_finish";

    public const string NoGamble = "No gamble open";
    public const string BadStake = "Invalid gamble bet";
    public const string BadChoice = "Invalid gamble choice";

    private static readonly string[] Suits = ["H", "D", "C", "S"];

    private static readonly ConditionalWeakTable<StandinServer, GambleSettings> state = new();

    public static GambleSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new GambleSettings());
    }

    internal static void MapFirstGen(StandinServer server)
    {
        server.Map(FirstGenStepRoute, request => FirstGenEndpoints.Signed(request, FirstGenStep));
        server.Map(FirstGenFinishRoute, request => FirstGenEndpoints.Signed(request, FirstGenFinish));
    }

    /// <summary>The server-evaluated step, answered for the dispatcher's "gamble_spin".</summary>
    public static Task<StandinReply> ServerStep(StandinRequest request, GameRoute route) =>
        FirstGenEndpoints.Signed(request, (r, session, player) => ServerStepFor(r, session, player));

    /// <summary>
    /// The server-evaluated end, answered for the dispatcher's "gamble_finish": the amount held is credited and the
    /// gamble is closed, so the next normal spin has nothing left to settle.
    /// </summary>
    public static Task<StandinReply> ServerFinish(StandinRequest request, GameRoute route) =>
        FirstGenEndpoints.Signed(request, (r, session, player) =>
        {
            Settings(r.Server).Finishes.Enqueue(r.Field("spin_id") ?? "");
            TitlePlayState? play = ServerPlay(r, player);
            if (play == null) return FirstGenEndpoints.Refuse(r, session, FirstGenEndpoints.InvalidSession);
            lock (play.Sync)
            {
                OpenGamble? open = play.Gamble;
                if (open == null || open.SpinId != r.Field("spin_id")) return FirstGenEndpoints.Refuse(r, session, NoGamble);
                lock (player.Sync) player.Balance = Math.Round(player.Balance + open.Balance, 2);
                play.Gamble = null;
            }
            return FirstGenEndpoints.Ok(r, session, player, new Dictionary<string, object?>());
        });

    /// <summary>The player's title state behind the request's game session; none for another player's or no session.</summary>
    private static TitlePlayState? ServerPlay(StandinRequest request, StandinPlayer player)
    {
        GameSessionRecord? record = GamesState.Of(request.Server).Find(request.Field("game_session_id"));
        return record == null || record.Play.PlayerId != player.Id ? null : record.Play;
    }

    /// <summary>
    /// A server-evaluated step on the win a spin holds back: the held amount becomes the step's win (nothing while
    /// the win is held reaches the balance; the end or the next normal spin settles it).
    /// </summary>
    private static StandinReply ServerStepFor(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        TitlePlayState? play = ServerPlay(request, player);
        if (play == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        lock (play.Sync)
        {
            OpenGamble? open = play.Gamble;
            if (open == null || open.Finished || open.SpinId != request.Field("spin_id")) return FirstGenEndpoints.Refuse(request, session, NoGamble);
            string? refusal = Step(request, open.SpinId, open.Balance, out GambleStep? step);
            if (refusal != null) return FirstGenEndpoints.Refuse(request, session, refusal);
            // The stake leaves the held amount and the step's win replaces it.
            open.Balance = Math.Round(open.Balance - step!.Stake + step.Win, 2);
            open.Started = true;
            open.Card = step.Card;
            open.Finished = step.Win <= 0;
            var history = new Dictionary<string, object?>();
            history["0"] = step.Card;
            foreach (KeyValuePair<string, string> earlier in open.History.OrderBy(h => int.Parse(h.Key, CultureInfo.InvariantCulture)))
            {
                history[(int.Parse(earlier.Key, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture)] = earlier.Value;
            }
            open.History.Clear();
            foreach (var entry in history) open.History[entry.Key] = (string)entry.Value!;
            var res = new Dictionary<string, object?>
            {
                ["win"] = Amount(open.Balance),
                ["winner"] = step.Win > 0 ? "1" : "0",
                ["gamble_balance"] = Amount(open.Balance),
                ["server_choice"] = ServerChoice(step),
                ["gamble_card"] = step.Card,
                ["gamble_history"] = history,
                ["finished"] = open.Finished,
            };
            return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["res"] = res });
        }
    }

    private static StandinReply FirstGenStep(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSession? game = FindFirstGen(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        lock (game.Sync)
        {
            if (game.LastSpinId == null || request.Field("spin_id") != game.LastSpinId || game.OpenWin <= 0)
            {
                return FirstGenEndpoints.Refuse(request, session, NoGamble);
            }
            string? refusal = Step(request, game.LastSpinId, game.OpenWin, out GambleStep? step);
            if (refusal != null) return FirstGenEndpoints.Refuse(request, session, refusal);
            // The reported win is in the balance already: the stake leaves it and the step's win goes in.
            lock (player.Sync) player.Balance = Math.Round(player.Balance - step!.Stake + step.Win, 2);
            game.OpenWin = step.Win;
            game.Gambling = step.Win > 0;
            var gamble = new Dictionary<string, object?>
            {
                ["bet"] = Amount(step.Stake),
                ["win"] = Amount(step.Win),
                ["player_choice"] = step.Choice,
                ["server_choice"] = ServerChoice(step),
            };
            return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?> { ["gamble"] = gamble });
        }
    }

    private static StandinReply FirstGenFinish(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        FirstGenSession? game = FindFirstGen(request, player);
        if (game == null) return FirstGenEndpoints.Refuse(request, session, FirstGenEndpoints.InvalidSession);
        Settings(request.Server).Finishes.Enqueue(request.Field("spin_id") ?? "");
        lock (game.Sync)
        {
            if (game.LastSpinId == null || request.Field("spin_id") != game.LastSpinId) return FirstGenEndpoints.Refuse(request, session, NoGamble);
            game.OpenWin = 0;
            game.Gambling = false;
        }
        return FirstGenEndpoints.Ok(request, session, player, new Dictionary<string, object?>());
    }

    private static FirstGenSession? FindFirstGen(StandinRequest request, StandinPlayer player)
    {
        string? id = request.Field("game_session_id");
        FirstGenSettings settings = FirstGenEndpoints.Settings(request.Server);
        return id != null && settings.Sessions.TryGetValue(id, out FirstGenSession? game) && game.PlayerId == player.Id ? game : null;
    }

    /// <summary>Checks and books one step on <paramref name="held"/>; the reason of a refusal, or null.</summary>
    private static string? Step(StandinRequest request, string spinId, double held, out GambleStep? step)
    {
        step = null;
        string choice = request.Field("choice") ?? "";
        string type = request.Field("type") ?? "";
        bool colour = type == "colours" && (choice == "R" || choice == "B");
        bool suit = type == "suits" && Array.IndexOf(Suits, choice) >= 0;
        if (!colour && !suit) return BadChoice;
        if (!FirstGenEndpoints.TryAmount(request.Field("bet"), out double stake) || stake <= 0 || stake > held + 0.005) return BadStake;

        GambleSettings settings = Settings(request.Server);
        string card = settings.ScriptedCards.TryDequeue(out string? scripted) && Array.IndexOf(Suits, scripted) >= 0
            ? scripted
            : Suits[request.Server.Random.Next(Suits.Length)];
        bool hit = colour ? ColourOf(card) == choice : card == choice;
        double win = hit ? Math.Round(stake * (colour ? 2 : 4), 2) : 0;
        step = new GambleStep(spinId, stake, choice, type, card, win);
        settings.Steps.Enqueue(step);
        return null;
    }

    // The drawn card's suit letter, also for a colour choice: the gamble screen shows the card and keeps its suit in
    // the history, so it needs the suit whatever was chosen.
    private static string ServerChoice(GambleStep step) => step.Card;

    private static string ColourOf(string suit) => suit == "H" || suit == "D" ? "R" : "B";

    private static string Amount(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
