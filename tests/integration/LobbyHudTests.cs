using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;
using Lumerra.Tests.Shared;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The lobby's HUD bar against the stand-in: the balance of the logged-in player and the Torvane counters.</summary>
public sealed class LobbyHudTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public LobbyHudTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// A missing object or label throws here, so call it only once the lobby is open.
    /// </summary>
    private static string Text(string path) => SceneObject.Find(path)!.GetComponent<LabelWidget>()!.text;

    private static string BalanceText => Text(LobbyHud.BalancePath + "/Value");

    /// <summary>Records the counters' texts in the start pass in which the Torvane display set them.</summary>
    public sealed class CounterStartSpy : Component
    {
        /// <summary>
        /// Stays null until the start pass has run, which is what the test waits for.
        /// </summary>
        public string[]? seen;

        protected override void OnStart()
        {
            base.OnStart();
            seen = new string[4];
            // The labels are numbered from 1, so index 0 reads TorvaneLabel1.
            for (int i = 0; i < 4; i++) seen[i] = Transform.Find("TorvaneLabel" + (i + 1))!.SceneObject.GetComponent<LabelWidget>()!.text;
        }
    }

    [Fact]
    public void A_new_players_balance_shows_once_logged_in_and_a_raised_balance_rolls_in_with_the_next_tick()
        => BalanceRoad();

    /// <summary>
    /// German formatting would give "250.000" and "1,235m"; the labels must keep the same text as
    /// in the other test.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void The_balance_road_reads_the_same_under_a_comma_decimal_culture()
        => BalanceRoad();

    private void BalanceRoad()
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        Assert.True(t.RunUntil(() => BalanceText == "250,000"), "the new player's balance");
        var balance = SceneObject.Find(LobbyHud.BalancePath)!.GetComponent<TBPlayerBalance>()!;
        // Current and target are equal, so nothing is rolling before the credit.
        Assert.Equal((250000.0, 250000.0), (balance.currentValue, balance.targetValue));

        // The stand-in credits the player; the lobby learns it from the next keep-alive tick, and the label rolls.
        int ticks = t.Sent("a/tick.php").Count;
        StandinPlayer player = LoginEndpoints.Settings(t.Server).Players.Find(TBSharedData.currentPlayerID.Value)!;
        // The running server shares this player object, so the change is made under its lock.
        lock (player.Sync) player.Balance = 1234567;
        // Lets the next change roll; with the flag set the label would jump to the new value.
        TBSharedData.instantBalance = false;
        var shown = new List<double>();
        Assert.True(t.RunUntil(() =>
        {
            // Keeps each new value seen while frames run. More than ten values, each above the
            // last, show a roll that never steps back.
            if (shown.Count == 0 || shown[^1] != balance.currentValue) shown.Add(balance.currentValue);
            return balance.currentValue == 1234567.0;
        }), "the balance did not land on the stand-in's");
        Assert.True(t.Sent("a/tick.php").Count > ticks, "no tick carried the new balance");
        Assert.True(shown.Count > 10, "the balance jumped instead of rolling: " + string.Join(" ", shown));
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] > shown[i - 1], "the roll went back at step " + i);
        Assert.True(TBSharedData.instantBalance, "the label that landed sets the instant flag back");
        // From a million on the text is shortened to three decimals: 1,234,567 becomes 1.235m,
        // while 250,000 was written out.
        Assert.Equal("1.235m", BalanceText);
    }

    [Fact]
    public void The_four_counters_start_at_nine_tenths_of_their_jackpots_and_roll_up_to_them()
    {
        using var t = new LevelLoaderHarness(fixture);
        CounterStartSpy? spy = null;
        // Runs as the scene loads, before the start pass, so the spy is in place in time. The null
        // check keeps it to one spy.
        void OnLoaded(string scene, SceneLoadMode mode)
        {
            var torvane = SceneObject.Find(LobbyHud.TorvanePath);
            if (torvane != null && spy == null) spy = torvane.AddComponent<CounterStartSpy>();
        }
        World.Current.Scenes.SceneLoaded += OnLoaded;
        try
        {
            t.OpenLobby();
        }
        finally
        {
            // Taken off even when opening the lobby fails, so the handler does not stay behind.
            World.Current.Scenes.SceneLoaded -= OnLoaded;
        }
        Assert.NotNull(spy);
        Assert.True(t.RunUntil(() => spy!.seen != null));
        // Nine tenths of each jackpot: 25,000 starts at 22,500, for example.
        Assert.Equal(new[] { "900", "9,000", "22,500", "90,000" }, spy!.seen);

        string[] ends = ["1,000", "10,000", "25,000", "100,000"];
        Assert.True(t.RunUntil(() => Enumerable.Range(0, 4).All(i => Text(LobbyHud.TorvanePath + "/TorvaneLabel" + (i + 1)) == ends[i]), 60),
            "the counters did not reach their jackpots");
    }
}
