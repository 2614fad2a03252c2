/*
 * Writes values into TBSharedData and checks what TBPlayerBalance makes of them: the text on its
 * label, the target it counts to and the value it has reached. Writing playerBalance.Value sets
 * the target at once, so the other shared values have to be in place before that line. Counting
 * takes frames, and instantBalance chooses between a jump and a count. The last test covers
 * TBCounter labels that take their targets from the torvane values through TBTorvaneDisplay.
 */
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Server;
using Engine;

namespace Client.Tests.Progression;

public sealed class BalanceTests
{
    private static TBPlayerBalance Balance(bool commas = true, bool full = false)
    {
        var so = new SceneObject("Balance");
        so.AddChild("Value").AddComponent<LabelWidget>();
        var b = so.AddComponent<TBPlayerBalance>();
        b.useCommas = commas;
        b.showFullValue = full;
        return b;
    }

    private static string Text(TBPlayerBalance b) => b.valueLabel!.text;

    /// <summary>
    /// Below 1,000,000 the number is written out; from there on it is shortened to millions with
    /// three decimals, so 1234567 becomes 1.235m. showFullValue turns the shortening off, and
    /// useCommas decides on the group separators.
    /// </summary>
    [Theory]
    [InlineData(999999.0, true, false, "999,999")]
    [InlineData(1234567.0, true, false, "1.235m")]
    [InlineData(1000000.0, true, false, "1.000m")]
    [InlineData(1234567.0, true, true, "1,234,567")]
    [InlineData(1234567.0, false, true, "1234567")]
    [InlineData(0.0, true, false, "0")]
    public void TheBalanceShowsMillionsFromOneMillion(double balance, bool commas, bool full, string text)
    {
        using var host = new HeadlessHost();
        var b = Balance(commas, full);
        host.Frame(); // the start writes the balance once, also when it never changes
        TBSharedData.playerBalance.Value = balance;
        Assert.Equal(text, Text(b));
    }

    [Fact]
    public void ANegativeBalanceLeavesTheLabel()
    {
        using var host = new HeadlessHost();
        var b = Balance();
        TBSharedData.playerBalance.Value = 500;
        TBSharedData.playerBalance.Value = -1;
        Assert.Equal(("500", 500.0), (Text(b), b.targetValue));
    }

    [Fact]
    public void ATargetBelowZeroIsNotTakenAndTheLabelNeverCountsBelowZero()
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<TBNetworkCore>();
        network.online = true;
        TBNetworkCore.instance = network;
        TBSharedData.instantBalance = true;
        var b = Balance();
        TBSharedData.playerBalance.Value = 300;
        Assert.Equal(("300", 300.0), (Text(b), b.targetValue));
        // A win not yet in the server's balance would take the target below 0.
        TBSharedData.playerWin.Value = 500;
        // 200 less the win of 500 gives -300, so the old target of 300 stays, and the frames that
        // follow must not move the value.
        TBSharedData.playerBalance.Value = 200;
        Assert.Equal(("300", 300.0), (Text(b), b.targetValue));
        host.Frames(5);
        Assert.Equal(300.0, b.currentValue);
    }

    // The target the label counts to: the server balance corrected by the spin's pending amounts.
    [Theory]
    [InlineData(false, true, 10000.0, 500f, 0f, 100f, 0f, "normal", 0, 9400.0)]   // client-evaluated, online
    [InlineData(false, false, 10000.0, 500f, 0f, 100f, 0f, "normal", 0, 9900.0)]  // offline: wins are in already
    [InlineData(false, true, 10000.0, 500f, 50f, 100f, 0f, "free", 3, 9450.0)]    // free spins cost nothing
    [InlineData(true, true, 10000.0, 500f, 0f, 100f, 700f, "normal", 0, 10600.0)] // server-evaluated: pendingWinSS in
    [InlineData(true, true, 10000.0, 500f, 0f, 100f, 700f, "free", 2, 10700.0)]
    public void TheTargetIsTheBalanceCorrectedByThePendingAmounts(bool server, bool online, double balance, float win, float pendingWin,
        float pendingBet, float pendingWinSS, string spinType, int freeGames, double target)
    {
        using var host = new HeadlessHost();
        var network = new SceneObject("Network").AddComponent<TBNetworkCore>();
        network.online = online;
        TBNetworkCore.instance = network;
        TBSharedData.gameTypeSS = server;
        TBSharedData.playerWin.Value = win;
        TBSharedData.pendingWin = pendingWin;
        TBSharedData.pendingBet = pendingBet;
        TBSharedData.pendingWinSS = pendingWinSS;
        TBSharedData.lastSpinType = spinType;
        TBSharedData.freeGames = freeGames;
        var b = Balance();

        // Online and client-evaluated, win, pending win and bet come off: 10000 - 500 - 100 =
        // 9400. Offline the win stays in, giving 9900. A free spin leaves out the bet: 10000 - 500
        // - 50 = 9450. Server-evaluated titles ignore playerWin and add pendingWinSS: 10000 + 700
        // - 100 = 10600, or 10700 on a free spin.
        TBSharedData.playerBalance.Value = balance;

        Assert.Equal(target, b.targetValue);
    }

    [Fact]
    public void AnOpenGambleHoldsTheTargetOfAClientEvaluatedTitleUnlessItUpdatesTheBalance()
    {
        using var host = new HeadlessHost();
        var b = Balance();
        TBSharedData.playerBalance.Value = 1000;
        var gamble = new SceneObject("Gamble").AddComponent<TBGamble>();

        // With the gamble open, 1500 is not taken and the target stays 1000; 1600 gets through
        // once updateBalance is set.
        TBSharedData.playerBalance.Value = 1500;
        Assert.Equal(1000.0, b.targetValue);

        gamble.updateBalance = true;
        TBSharedData.playerBalance.Value = 1600;
        Assert.Equal(1600.0, b.targetValue);
    }

    [Fact]
    public void ARiseCountsWithAFloorAndLandsExactly()
    {
        using var host = new HeadlessHost();
        var b = Balance();
        host.Frame();
        TBSharedData.instantBalance = false;

        TBSharedData.playerBalance.Value = 2000;
        Assert.Equal(1.0, b.minDecrease);
        host.Frame();
        Assert.Equal(80.0, b.currentValue, 3);  // 2000 / 25
        host.Frame();
        // A frame covers a 25th of what is left: 1920 / 25 = 76.8, so the value is now 156.8.
        Assert.Equal(80.0 + 1920.0 / 25, b.currentValue, 3);

        // Steps of a 25th alone would shrink towards 2000 without landing on it; the floor in
        // minDecrease closes the last stretch, and the value ends exactly on the target.
        host.Frames(400);
        Assert.Equal(2000.0, b.currentValue);
        Assert.True(TBSharedData.instantBalance); // the label that reached its target sets the jump flag back
        Assert.Equal("2,000", Text(b));
    }

    [Fact]
    public void TorvaneCountersRollFromNinetyPercentAndFollowTheirValues()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Torvane");
        var counters = new TBCounter[4];
        for (int i = 0; i < 4; i++)
        {
            // The labels exist before the display is added, under names numbered from 1, while the
            // torvane values count from 0.
            var label = so.AddChild("TorvaneLabel" + (i + 1));
            label.AddComponent<LabelWidget>();
            counters[i] = label.AddComponent<TBCounter>();
        }
        so.AddComponent<TBTorvaneDisplay>();
        host.Frame();

        Assert.Equal((1000f, 10000f, 25000f, 100000f), (counters[0].TargetValue, counters[1].TargetValue, counters[2].TargetValue, counters[3].TargetValue));
        // The first counter starts at 90 percent of its target: 1000 gives 900. One frame has run
        // by now, hence a range and not an exact value.
        Assert.True(counters[0].CurrentValue >= 900f && counters[0].CurrentValue < 1000f);
        host.Frames(1000);
        Assert.Equal(1000f, counters[0].CurrentValue);

        TBSharedData.torvane[2].Value = 30000f;
        Assert.Equal(30000f, counters[2].TargetValue);
    }
}
