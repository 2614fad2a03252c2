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
    private static (HeadlessHost host, TBNetwork network, Reelset reelset) Offline(string prefs)
    {
        var host = new HeadlessHost(preferencesFile: prefs);
        var network = new SceneObject("Network").AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = false;
        var reelset = new SceneObject("Reelset").AddComponent<Reelset>();
        return (host, network, reelset);
    }

    // balance before, bet, win, spin type, balance after
    public static TheoryData<double, float, float, string, double> Spins => new()
    {
        { 1.5, 1f, 0f, "normal", 20000.5 },     // below the minimum bet after the spin: refilled
        { 100, 10f, 25f, "normal", 115 },
        { 100, 10f, 25f, "free", 125 },          // a free spin takes no bet
        { 10, 10f, 0f, "normal", 20000 },        // 0 is below the minimum bet of 1
        { 1, 1f, 0.25f, "free", 1.25 },
    };

    [Theory]
    [UseCulture("de-DE")]
    [MemberData(nameof(Spins))]
    public void AnOfflineSpinSettlesLocally(double before, float bet, float win, string type, double after)
    {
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
                float[] counters = TBSharedData.torvane.Select(c => c.Value).ToArray();
                Reelset? confirmed = null;
                Routine routine = network.StartRoutine(network.RegisterSpinData(win, reelset, false, r => confirmed = r, null));
                Assert.Null(confirmed);
                host.AdvanceSeconds(0.6);
                Assert.True(routine.IsFinished);
                Assert.True(confirmed == reelset, string.Join("\n", host.LogLines.Select(l => l.Text)));
                Assert.Equal(after, TBSharedData.playerBalance.Value, 6);
                Assert.Equal(0f, TBSharedData.pendingBet);
                Assert.Equal(TBSharedData.playerBalance.Value.ToString(CultureInfo.InvariantCulture), TBPreferences.GetString("balance", null));
                Assert.Equal(0, TBPreferences.GetInt("bet", -1));
                float d = bet * 100f;
                for (int i = 0; i < 4; i++) Assert.Equal(counters[i] + d * TBNetworkGame.TorvaneFactors[i], TBSharedData.torvane[i].Value);
                Assert.Empty(network.queuedSpins);
            }
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    [Fact]
    public void ABetOfOneGrowsTheFirstCounterBySevenHundredthsInSinglePrecision()
    {
        float start = 1000f;
        float grown = start + 1f * 100f * 0.0007355f;
        Assert.Equal(start + 0.07355f, grown, 0.00001f);
        Assert.Equal("12.50", TBNetworkGame.FormatCoins(12.5));
        Assert.Equal("0.05", TBNetworkGame.FormatCoins(0.05));
        Assert.Equal("123456789.00", TBNetworkGame.FormatCoins(123456789));
    }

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
