/*
 * Checks the jackpot zone counter by assigning records to the shared jackpotZoneData value and
 * reading what the counter makes of them. Zone loads a lobby scene that holds only the counter's
 * content, then hands out the counter. Most tests call StepOnce through Steps, which moves balance
 * and countdown by exact counts without passing any time; one lets the counter's routine do the
 * stepping on the host's clock instead. A balance takes 50 steps to reach a new target, and each
 * step takes 60,000 off the time left.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Engine;
using static Client.Content.ContentParts;

namespace Client.Tests.Progression;

/// <summary>The lobby's jackpot zone counter from its own content, stepped by hand and by its routine on the manual clock.</summary>
public sealed class JackpotZoneTests
{
    private sealed class Zone : IDisposable
    {
        public Zone()
        {
            Host = new HeadlessHost();
            // The component types and jackpot content are registered before the scene is loaded,
            // since the scene is built from them.
            ClientContentTypes.Register();
            JackpotContent.Register();
            var ui = UiRoot("UI", "RuntimeUI", 0, clear: false);
            ui.Add(PickBonusContent.JackpotZone());
            Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui } });
            Host.World.Scenes.Load("Lobby");
            Host.Frame();
            // The path follows the names in the scene above; a changed name would give null here
            // and stop every test in the class.
            Counter = SceneObject.Find("UI/JackpotZone")!.GetComponent<QuarnJackpotZone>()!;
        }

        public HeadlessHost Host { get; }
        public QuarnJackpotZone Counter { get; }

        public static TBSharedData.JackpotZoneData Record(float balance, long timeLeft = 0) => new() { balance = balance, time_left = timeLeft };

        /// <summary>
        /// Steps the counter directly. The host's clock stands still meanwhile, so the routine adds
        /// no steps of its own and the counts in the tests are exact.
        /// </summary>
        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) Counter.StepOnce();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The speed is the difference divided by 50, with its sign: 500 / 50 = 10, 100.1 / 50 = 2.002
    /// and 4 / 50 = 0.08.
    /// </summary>
    [Theory]
    [InlineData(50000f, 50500f, 10f)]   // rising by 10 a step
    [InlineData(50500f, 50000f, -10f)]  // falling the same way
    [InlineData(1000f, 1100.1f, 2.002f)] // steps that add up to a little less still land on the value
    [InlineData(7f, 11f, 0.08f)]
    public void TheFirstRecordJumpsAndANewOneIsReachedInFiftyStepsExactly(float first, float second, float perStep)
    {
        using var zone = new Zone();
        var counter = zone.Counter;
        TBSharedData.jackpotZoneData.Value = Zone.Record(first);
        Assert.Equal(first, counter.currentBalance);
        // After the first record the balance is already at its target, so stepping must not move
        // it.
        zone.Steps(3);
        Assert.Equal(first, counter.currentBalance);

        TBSharedData.jackpotZoneData.Value = Zone.Record(second);
        Assert.Equal(perStep, counter.speed, 2);
        zone.Steps(1);
        Assert.Equal(first + perStep, counter.currentBalance, 2);
        // This makes 49 steps, one short of the target: from 50,000 the balance stands at 50,490.
        // The tolerance allows for float additions that do not sum exactly.
        zone.Steps(48);
        Assert.NotEqual(second, counter.currentBalance);
        Assert.Equal(second - perStep, counter.currentBalance, 1);
        // The fiftieth step must set the target itself and not just add the speed, hence the
        // comparison without tolerance. The steps after it must not run past the target.
        zone.Steps(1);
        Assert.Equal(second, counter.currentBalance);
        zone.Steps(5);
        Assert.Equal(second, counter.currentBalance);
        Assert.Equal(second, counter.digitsDisplay!.displayValue);
    }

    /// <summary>
    /// The time left is in microseconds: 90,000,000 is 90 s, and one step of 60,000 leaves 89.94 s.
    /// 90,000,000 / 60,000 = 1500 steps, so 1499 of them leave exactly one step's worth.
    /// </summary>
    [Fact]
    public void TheCountdownRunsToZeroInFifteenHundredStepsAndStaysThere()
    {
        using var zone = new Zone();
        TBSharedData.jackpotZoneData.Value = Zone.Record(1000f, 90_000_000);
        zone.Steps(1);
        Assert.Equal(TimeSpan.FromSeconds(89.94), zone.Counter.timerDisplay!.displayValue);
        zone.Steps(1498);
        Assert.Equal(60_000, zone.Counter.timeLeft);
        zone.Steps(1);
        Assert.Equal(0, zone.Counter.timeLeft);
        // Further steps must not take the time below zero.
        zone.Steps(100);
        Assert.Equal(0, zone.Counter.timeLeft);
        Assert.Equal(TimeSpan.Zero, zone.Counter.timerDisplay.displayValue);
    }

    /// <summary>
    /// A null record changes neither the target nor the speed. The 10 steps before it and the 40
    /// after it make up the 50 that reach 2500, and the countdown loses 50 × 60,000 = 3,000,000.
    /// </summary>
    [Fact]
    public void AReplyWithoutTheRecordLeavesCounterAndCountdownRunning()
    {
        using var zone = new Zone();
        TBSharedData.jackpotZoneData.Value = Zone.Record(2000f, 10_000_000);
        TBSharedData.jackpotZoneData.Value = Zone.Record(2500f, 10_000_000);
        zone.Steps(10);
        TBSharedData.jackpotZoneData.Value = null;
        Assert.Equal(2500f, zone.Counter.targetBalance);
        zone.Steps(40);
        Assert.Equal(2500f, zone.Counter.currentBalance);
        Assert.Equal(10_000_000 - 50 * 60_000, zone.Counter.timeLeft);
    }

    /// <summary>
    /// The two fields of a record are judged apart: with a NaN balance the old 3000 stays, yet the
    /// time of the same record is still taken and raised from -5 to 0. A huge time is cut to
    /// MaxTimeLeft while its balance is accepted.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, -5L, 3000f, 0L)]              // a balance that is no number is refused; a past deadline shows 0
    [InlineData(4000f, long.MaxValue, 4000f, QuarnJackpotZone.MaxTimeLeft)]
    public void ARecordOutOfRangeKeepsTheLastGoodBalanceAndABoundedCountdown(float balance, long timeLeft, float shown, long left)
    {
        using var zone = new Zone();
        TBSharedData.jackpotZoneData.Value = Zone.Record(3000f, 1_000_000);
        TBSharedData.jackpotZoneData.Value = Zone.Record(balance, timeLeft);
        Assert.Equal(shown, zone.Counter.targetBalance);
        Assert.Equal(left, zone.Counter.timeLeft);
        // 60 steps are more than the 50 a move needs, so a wrong target would show in the balance
        // by now.
        zone.Steps(60);
        Assert.Equal(shown, zone.Counter.currentBalance);
    }

    [Fact]
    public void TheRoutineStepsEverySixHundredthsOfASecondAndTheLabelsFollow()
    {
        using var zone = new Zone();
        TBSharedData.jackpotZoneData.Value = Zone.Record(100000f, 3_783_000_000); // 1 h 3 min 3 s
        TBSharedData.jackpotZoneData.Value = Zone.Record(100500f, 3_783_000_000);
        // 50 steps of 0.06 s take 3 s; the extra 0.05 s is margin, and the range below allows for
        // a step more or less at the edges.
        zone.Host.AdvanceSeconds(3.05);
        Assert.Equal(100500f, zone.Counter.currentBalance);
        Assert.InRange(zone.Counter.timeLeft, 3_783_000_000 - 52 * 60_000, 3_783_000_000 - 50 * 60_000);
        zone.Host.Frames(2);
        var root = zone.Counter.Transform;
        string Text(string path) => root.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;
        // Digits/1 is the lowest place, so 100500 reads backwards here, and the place above its
        // highest digit stays blank instead of showing 0.
        Assert.Equal(("0", "0", "5", "0", "0", "1", ""), (Text("Digits/1"), Text("Digits/2"), Text("Digits/3"), Text("Digits/4"), Text("Digits/5"), Text("Digits/6"), Text("Digits/7")));
        // Fifty steps bring 1:03:03 down to 1:03:00, and one step more makes it 1:02:59, so the
        // minutes read 02.
        Assert.Equal(("01", "02"), (Text("Timer/h"), Text("Timer/m")));
        Assert.Contains(Text("Timer/s"), new[] { "59", "58" });
    }

    /// <summary>
    /// The popup is looked for before the press too, so it must be the press that brings it.
    /// </summary>
    [Fact]
    public void APressOpensTheJackpotInformationPopup()
    {
        using var zone = new Zone();
        Assert.False(TBComponent.InstanceExists<TBMysteryJackpotInfo>());
        zone.Counter.OnClick();
        zone.Host.Frame();
        Assert.True(TBComponent.InstanceExists<TBMysteryJackpotInfo>());
    }
}
