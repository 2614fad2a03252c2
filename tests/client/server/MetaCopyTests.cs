/*
 * Checks what ParseMeta copies from a decoded meta block into the static game state. Each test
 * creates a HeadlessHost, then a network component, decodes a JSON block through Meta, passes it
 * to ParseMeta and compares TBSharedData and related statics. Because the results live in statics,
 * a test first sets the starting values it relies on. The cases separate three outcomes: the whole
 * reply is refused, the statistics are skipped, or a single value is refused while its neighbours
 * are still copied.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Client.Framework;
using Client.Progression;
using Client.Gameplay;
using Client.Shell;
using Client.Server;
using Engine;
using static Client.Server.TBNetworkCore;

namespace Client.Tests.Server;

/// <summary>The copy rules of the meta block, driven with decoded replies on a network component without a server.</summary>
public sealed class MetaCopyTests
{
    private static TBNetworkCore NewCore() => new SceneObject("Network").AddComponent<TBNetworkCore>();

    /// <summary>
    /// Wraps the block in an envelope so that it passes through the same decoder as a full reply.
    /// The data type is object because no test here reads the data.
    /// </summary>
    private static httpMeta Meta(string json) => DecodeReply<httpResponse<object>>("{\"meta\":" + json + "}")!.meta;

    /// <summary>
    /// An empty advance leaves Points_To_Advance out altogether, while an empty next is still sent
    /// as an empty text, so the rows cover both a missing and a blank member.
    /// </summary>
    private static string Stats(string lower, string user, string advance, string next) =>
        "{\"status\":\"ok\",\"stats\":{\"Balance_Coins\":\"10\",\"Maximum_Bet\":\"100\",\"Current_Level\":\"6\",\"Current_Level_Name\":\"Six\"," +
        "\"Next_Level_Name\":\"Seven\",\"Lower_Points_Limit\":\"" + lower + "\",\"User_Points\":\"" + user + "\"" +
        (advance.Length > 0 ? ",\"Points_To_Advance\":\"" + advance + "\"" : "") + ",\"Next_Level\":\"" + next + "\"}}";

    /// <summary>
    /// The points needed are the advance limit less the lower limit, 2000 - 1000 = 1000, and the
    /// current points are the user's less the lower limit, 1500 - 1000 = 500. The current points
    /// are capped at those needed, so 2600 gives 1000 and not 1600, but they may go below zero: 900
    /// gives -100. Without an advance limit the need is 0, which caps 500 to 0 and leaves -100 as
    /// it is. A blank next level gives -1 and clears the name, although the reply says "Seven".
    /// </summary>
    [Theory]
    [InlineData("1000", "1500", "2000", "7", 1000, 500, 7, "Seven")]
    [InlineData("1000", "2600", "2000", "7", 1000, 1000, 7, "Seven")]
    [InlineData("1000", "900", "2000", "7", 1000, -100, 7, "Seven")]
    [InlineData("1000", "1500", "2000", "", 0, 0, -1, "")]
    [InlineData("1000", "1500", "", "5", 0, 0, 5, "Seven")]
    [InlineData("1000", "900", "", "5", 0, -100, 5, "Seven")]
    public void LevelPointsFollowTheLimits(string lower, string user, string advance, string next,
        long needed, long current, int nextID, string nextName)
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        core.ParseMeta("a/tick.php", Meta(Stats(lower, user, advance, next)), true, null);
        Assert.Equal((needed, current, nextID, nextName, 6, "Six"),
            (TBSharedData.pointsNeeded.Value, TBSharedData.currentPoints.Value, TBSharedData.nextLevelID, TBSharedData.nextLevel.Value,
             TBSharedData.currentLevelID, TBSharedData.currentLevel.Value));
    }

    /// <summary>
    /// The first text is also the switch key in the test below. A name without a matching case
    /// would never reach ParseMeta and would only compare the starting values, so rename both
    /// together.
    /// </summary>
    public static TheoryData<string, string> CopyRows => new()
    {
        // case, expected: balance, max bet, player id, name, max-bet flag
        { "refused with player id", "b=5 m=2500 id=old name= flag=False" },
        { "device login without stats", "b=5 m=2500 id=p9 name=Nine flag=False" },
        { "negative balance skips the statistics", "b=-1 m=2500 id=p9 name= flag=False" },
        { "updateBalance off keeps the balance", "b=5 m=5000 id=p9 name= flag=True" },
        { "tiny lobby balance is not negative", "b=42.5 m=5000 id=p9 name= flag=True" },
        { "statistics that are not numbers are skipped", "b=5 m=2500 id=p9 name= flag=False" },
    };

    [Theory]
    [MemberData(nameof(CopyRows))]
    public void StatisticsAndIdentityAreCopiedByTheRules(string row, string expected)
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        // The starting values all differ from those in the reply, so the expected text shows for
        // each one whether it was copied or left alone.
        TBSharedData.playerBalance.Value = 5;
        TBSharedData.playerMaxBet.Value = 2500;
        TBSharedData.currentPlayerID.Value = "old";
        const string stats = "\"stats\":{\"Balance_Coins\":\"42.50\",\"Maximum_Bet\":\"5000\",\"Current_Level\":\"3\"}";
        switch (row)
        {
            case "refused with player id":
                // A status other than ok stops everything, the player id included.
                core.ParseMeta("u", Meta("{\"status\":\"error\",\"player_id\":\"p9\"," + stats + "}"), true, null);
                break;
            case "device login without stats":
                // With false as the third argument the identity is copied, but the statistics are
                // ignored even though the reply carries them.
                core.ParseMeta("u", Meta("{\"status\":\"ok\",\"player_id\":\"p9\",\"info\":{\"Name\":\"Nine\",\"Facebook_Connected\":\"1\"}," + stats + "}"), false, null);
                Assert.True(TBSharedData.connectedToFB);
                break;
            case "negative balance skips the statistics":
                // It is the stored balance that counts, not the one in the reply. Below zero it
                // blocks the maximum bet as well as the balance, while the player id is still
                // copied.
                TBSharedData.playerBalance.Value = -1;
                core.ParseMeta("u", Meta("{\"status\":\"ok\",\"player_id\":\"p9\"," + stats + "}"), true, null);
                break;
            case "updateBalance off keeps the balance":
                // The switch holds back only the balance; the maximum bet still moves from 2500 to
                // 5000 and raises the flag.
                core.updateBalance = false;
                core.ParseMeta("u", Meta("{\"status\":\"ok\",\"player_id\":\"p9\"," + stats + "}"), true, null);
                break;
            case "tiny lobby balance is not negative":
                // The smallest step above the rule for negative balances: 0.001 must let the
                // statistics through.
                TBSharedData.playerBalance.Value = 0.001;
                core.ParseMeta("u", Meta("{\"status\":\"ok\",\"player_id\":\"p9\"," + stats + "}"), true, null);
                break;
            case "statistics that are not numbers are skipped":
                // Text that is no number at all drops the other statistics too, so the maximum bet
                // stays at 2500. A balance that parses but is not finite is refused alone, as the
                // next theory shows.
                core.ParseMeta("u", Meta("{\"status\":\"ok\",\"player_id\":\"p9\",\"stats\":{\"Balance_Coins\":\"lots\",\"Maximum_Bet\":\"5000\",\"Current_Level\":\"3\"}}"), true, null);
                Assert.True(host.LoggedContaining("Balance_Coins"));
                break;
        }
        // The invariant culture keeps the decimal point in "b=42.5" whatever culture the machine
        // uses.
        string balance = TBSharedData.playerBalance.Value.ToString(CultureInfo.InvariantCulture);
        string maxBet = TBSharedData.playerMaxBet.Value.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(expected, $"b={balance} m={maxBet} id={TBSharedData.currentPlayerID.Value} name={TBSharedData.currentPlayerName.Value} flag={TBLevelProgress.maxBetChanged}");
    }

    /// <summary>
    /// The rows cover quoted text and bare JSON numbers. 1e400 is beyond the range of a double and
    /// parses to infinity, so checking only for the words NaN and Infinity would miss it.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("\"1e400\"")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    public void ABalanceThatIsNotFiniteIsRefusedAndTheNextGoodOneApplies(string balance)
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        TBSharedData.playerBalance.Value = 250;
        TBSharedData.playerMaxBet.Value = 10;
        core.ParseMeta("a/tick.php", Meta("{\"status\":\"ok\",\"stats\":{\"Balance_Coins\":" + balance +
            ",\"Maximum_Bet\":\"20\",\"Current_Level\":\"3\"}}"), true, null);
        // Runs a frame before the checks, so that per-frame work has had a chance to act on the
        // values.
        host.Frame();
        Assert.Equal(250, TBSharedData.playerBalance.Value);
        Assert.Equal(20f, TBSharedData.playerMaxBet.Value);
        Assert.Equal(3, TBSharedData.currentLevelID);
        Assert.True(host.LoggedContaining("Balance_Coins"));

        // The refusal must not stick: an ordinary reply right after it brings the balance to 300.
        core.ParseMeta("a/tick.php", Meta("{\"status\":\"ok\",\"stats\":{\"Balance_Coins\":\"300\",\"Maximum_Bet\":\"20\",\"Current_Level\":\"3\"}}"), true, null);
        host.Frame();
        Assert.Equal(300, TBSharedData.playerBalance.Value);
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"1e400\"")]
    public void AMaximumBetThatIsNotFiniteKeepsTheLastGoodOne(string maxBet)
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        TBSharedData.playerMaxBet.Value = 10;
        // The reverse of the theory above: the bad maximum bet leaves 10 in place while the
        // balance beside it still becomes 40.
        core.ParseMeta("a/tick.php", Meta("{\"status\":\"ok\",\"stats\":{\"Balance_Coins\":\"40\",\"Maximum_Bet\":" + maxBet +
            ",\"Current_Level\":\"3\"}}"), true, null);
        host.Frame();
        Assert.Equal(10f, TBSharedData.playerMaxBet.Value);
        Assert.Equal(40, TBSharedData.playerBalance.Value);
    }

    [Fact]
    [UseCulture("de-DE")]
    public void StatisticsReadTheSameUnderACommaDecimalCulture()
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        // In German number format the point separates groups, so parsing with the current culture
        // would read 1234.50 as 123450 and 2.5 as 25.
        core.ParseMeta("u", Meta("{\"status\":\"ok\",\"stats\":{\"Balance_Coins\":\"1234.50\",\"Maximum_Bet\":\"2.5\",\"Current_Level\":\"1\"}}"), true, null);
        Assert.Equal(1234.5, TBSharedData.playerBalance.Value);
        Assert.Equal(2.5f, TBSharedData.playerMaxBet.Value);
    }

    [Fact]
    public void BonusesMessagesEventsAndJackpotsAreReplacedButReceiptsStay()
    {
        using var host = new HeadlessHost();
        TBNetworkCore core = NewCore();
        var owner = new SceneObject("Listener").AddComponent<TBLoadingIndicator>();
        int dailyNotified = 0;
        TBSharedData.dailyBonusData.RegisterListener(owner, _ => dailyNotified++);
        MiniGamesMultiplier.currentMultiplier.Value = 4;
        // These two record which messages were already seen. They are set to recognisable values
        // because a reply must replace the message queue without touching them.
        TBPlayerMessage.messagesViewed[77] = true;
        TBPlayerMessage.systemMessagesViewed = 78;
        // Queued beforehand to show that a reply empties the old events and doesn't merely add to
        // them.
        TBGameEvents.eventQueue.Add(new EventData { created_time = 1 });

        core.ParseMeta("u", Meta("""
            {"status":"ok","mini_bonus":{"ready":false,"multiplier":9},
             "platinum_jackpot":{"balance":"1"},"game_jackpots":{"platinum":{"balance":"2"}},
             "player_messages":{"b":{"Created_Time":2,"Subject":"P2"},"a":{"Created_Time":1,"Subject":"P1"}},
             "system_messages":{"s":{"Created_Time":3,"Subject":"S"}},
             "game_events":{"someTitle":{"e":{"created_time":5,"event":"x"}}},
             "games_list":{"k":{"available":true}}}
            """), true, null);

        Assert.Null(TBSharedData.dailyBonusData.Value);
        // The second reply raises this count to 2 although the value was null before it, so
        // listeners are told of each reply and not just of a change.
        Assert.Equal(1, dailyNotified);
        Assert.Null(TBSharedData.playerBonusData.Value);
        // The mini bonus isn't ready, so its multiplier of 9 is ignored and the 4 set above stays.
        Assert.Equal(4, MiniGamesMultiplier.currentMultiplier.Value);
        // Both jackpot members carry a platinum entry; the one from game_jackpots wins over
        // platinum_jackpot.
        Assert.Equal("2", JackpotCredits.jackpots["platinum"]["balance"]);
        // Player messages come first, in the order of the reply and not by Created_Time, followed
        // by the system messages.
        Assert.Equal(new[] { "P2", "P1", "S" }, TBPlayerMessage.messageQueue.Select(m => m.Subject));
        Assert.Empty(TBGameEvents.eventQueue); // the lobby is no catalog title
        Assert.True(StartGame.levelUnlocks!["k"].available);
        Assert.True(TBPlayerMessage.messagesViewed.ContainsKey(77));
        Assert.Equal(78, TBPlayerMessage.systemMessagesViewed);

        // A ready mini bonus sets the multiplier; an absent title list keeps the old one.
        core.ParseMeta("u", Meta("{\"status\":\"ok\",\"mini_bonus\":{\"ready\":true,\"multiplier\":9}}"), true, null);
        Assert.Equal(9, MiniGamesMultiplier.currentMultiplier.Value);
        Assert.NotNull(StartGame.levelUnlocks);
        Assert.Equal(2, dailyNotified);
    }
}
