/*
 * Checks how a spin is settled when the network component is offline: the balance, pending bet,
 * progressive counters and saved preferences then change locally. Offline builds a headless host
 * first and then the network, reel set and bet ladder in it. The tests put their starting values
 * into the static TBSharedData, run a routine or call on the network, and read the same statics
 * back. The last two tests need less: one checks constants and coin text, the other feeds scatter
 * bonuses straight into a sound handler.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Engine;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Server;

namespace Client.Tests.Protocol;

public sealed class OfflineSettlementTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, and it also deletes the preferences
    /// file at the path it passed in.
    /// </summary>
    private static (HeadlessHost host, TBNetwork network, Reelset reelset) Offline(string prefs)
    {
        var host = new HeadlessHost(preferencesFile: prefs);
        var network = new SceneObject("Network").AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = false;
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        // The minimum bet of 1 the cases name: a ladder of one line bet of 1 on one line.
        var bets = new SceneObject("Bets").AddComponent<PlayerBetLines>();
        bets.Bets = new List<float> { 1f };
        bets.betLines = 1;
        return (host, network, reelset);
    }

    // The four progressive counters start at 1000, 10000, 25000 and 100000 and grow by the bet × 100 times
    // 0.0007355, 0.0005755, 0.0004395 and 0.0002255 (single precision) with every offline spin.
    private const string GrownByBetOfOne = "1000.07355 10000.05755 25000.04395 100000.02255";
    /// <summary>
    /// With a bet of 10 the factors are multiplied by 1000, so the first counter grows by 0.7355,
    /// from 1000 to 1000.7355.
    /// </summary>
    private const string GrownByBetOfTen = "1000.7355 10000.5755 25000.4395 100000.2255";

    // balance before, bet, win, spin type, balance after, counters after
    public static TheoryData<double, float, float, string, double, string> Spins => new()
    {
        { 1.5, 1f, 0f, "normal", 20000.5, GrownByBetOfOne },     // below the minimum bet after the spin: refilled
        { 100, 10f, 25f, "normal", 115, GrownByBetOfTen },
        { 100, 10f, 25f, "free", 125, GrownByBetOfTen },          // a free spin takes no bet
        { 10, 10f, 0f, "normal", 20000, GrownByBetOfTen },        // 0 is below the minimum bet of 1
        { 1, 1f, 0.25f, "free", 1.25, GrownByBetOfOne },
    };

    /// <summary>True when <paramref name="actual"/> is within two single-precision steps of <paramref name="expected"/>.</summary>
    private static bool NearSingle(float expected, float actual) =>
        actual >= MathF.BitDecrement(MathF.BitDecrement(expected)) && actual <= MathF.BitIncrement(MathF.BitIncrement(expected));

    /// <summary>
    /// The rows follow before − bet + win, without the bet on a free spin: 100 − 10 + 25 = 115, but
    /// 125 when free. A result under the minimum bet has 20000 added to it, so 1.5 − 1 = 0.5
    /// becomes 20000.5 rather than a flat 20000.
    /// </summary>
    [Theory]
    [UseCulture("de-DE")]
    [MemberData(nameof(Spins))]
    public void AnOfflineSpinSettlesLocally(double before, float bet, float win, string type, double after, string countersAfter)
    {
        // A new file name for each row keeps a balance saved by one row from being loaded by
        // another.
        string prefs = Path.Combine(Path.GetTempPath(), "lumerra-offline-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (host, network, reelset) = Offline(prefs);
            using (host)
            {
                TBSharedData.playerBalance.Value = before;
                TBSharedData.lastSpinType = type;
                TBSharedData.pendingBet = bet;
                reelset.currentBet = bet;
                // The expected counters are absolute values, so they hold only if growth from an
                // earlier row has not carried over into this host.
                Assert.Equal([1000f, 10000f, 25000f, 100000f], TBSharedData.torvane.Select(c => c.Value));
                Reelset? confirmed = null;
                Routine routine = network.StartRoutine(network.RegisterSpinData(win, reelset, false, r => confirmed = r, null));
                // The callback must not have run by the time StartRoutine returns; it comes only
                // once simulated time moves on.
                Assert.Null(confirmed);
                host.AdvanceSeconds(0.6);
                Assert.True(routine.IsFinished);
                Assert.True(confirmed == reelset, string.Join("\n", host.LogLines.Select(l => l.Text)));
                Assert.Equal(after, TBSharedData.playerBalance.Value, 6);
                Assert.Equal(0f, TBSharedData.pendingBet);
                // The balance is stored as culture-independent text: under de-DE a plain ToString
                // would give "20000,5" instead of "20000.5".
                Assert.Equal(TBSharedData.playerBalance.Value.ToString(CultureInfo.InvariantCulture), TBPreferences.GetString("balance", null));
                // The fallback of -1 tells a stored zero from a missing key.
                Assert.Equal(0, TBPreferences.GetInt("bet", -1));
                // Parsing needs the invariant culture, because German reads the dot as a group
                // separator and would turn 1000.07355 into 100007355.
                float[] expected = countersAfter.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                // Near 100000 single-precision values lie 0.0078125 apart, so 100000.02255 is held
                // as 100000.0234375. That is three steps above 100000, so the tolerance of two
                // steps still catches a counter that did not grow.
                for (int i = 0; i < 4; i++)
                    Assert.True(NearSingle(expected[i], TBSharedData.torvane[i].Value), $"counter {i}: {TBSharedData.torvane[i].Value.ToString("R", CultureInfo.InvariantCulture)}");
                // A spin settled locally must not also stay in the queue.
                Assert.Empty(network.queuedSpins);
            }
        }
        finally
        {
            // This runs after the using block has disposed the host, and File.Delete accepts a
            // file that was never written.
            File.Delete(prefs);
        }
    }

    /// <summary>
    /// Coin text has two decimals, a dot and no group separators, even for nine digits.
    /// </summary>
    [Fact]
    public void TheCounterFactorsAndTheCoinTextAreTheGivenOnes()
    {
        Assert.Equal([0.0007355f, 0.0005755f, 0.0004395f, 0.0002255f], TBNetworkGame.TorvaneFactors);
        Assert.Equal("12.50", TBNetworkGame.FormatCoins(12.5));
        Assert.Equal("0.05", TBNetworkGame.FormatCoins(0.05));
        Assert.Equal("123456789.00", TBNetworkGame.FormatCoins(123456789));
    }

    /// <summary>
    /// Offline, 5 − 4.5 = 0.5 is below the minimum bet of 1 and is refilled to 20000.5. Once online
    /// is true, the same call with 100 leaves the balance alone.
    /// </summary>
    [Fact]
    public void UpdateBalanceActsOnlyOffline()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "lumerra-offline-" + Guid.NewGuid().ToString("N") + ".json");
        var (host, network, _) = Offline(prefs);
        using (host)
        {
            TBSharedData.playerBalance.Value = 5;
            network.UpdateBalance(-4.5);
            Assert.Equal(20000.5, TBSharedData.playerBalance.Value);
            network.online = true;
            network.UpdateBalance(100);
            Assert.Equal(20000.5, TBSharedData.playerBalance.Value);
        }
        File.Delete(prefs);
    }

    /// <summary>
    /// The entry at zero-based position p goes to slot p + 1 − minScatters. With a minimum of 3,
    /// the 7 at position 2 lands in slot 0 and the 8 in slot 1. The 5 and 6 would fall before the
    /// table and are dropped, and slots 2 and 3 keep their old values.
    /// </summary>
    [Fact]
    public void ExtraSpinsSkipCountsOutsideTheTable()
    {
        using var host = new HeadlessHost();
        var handler = new SceneObject("Reelset").AddComponent<SoundHandler>();
        handler.minScatters = 3;
        handler.extraGamesBonus = [5, 5, 5, 5];
        TBNetworkGame.ApplyExtraSpins(handler, "5,6,7,8".Split(','));
        Assert.Equal([7, 8, 5, 5], handler.extraGamesBonus);
    }
}
