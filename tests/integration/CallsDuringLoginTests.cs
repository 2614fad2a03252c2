using Client.Server;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

/// <summary>A call started while another call logs the player in waits for that login and then goes.</summary>
public sealed class CallsDuringLoginTests : IClassFixture<StandinFixture>
{
    private const string Tick = "a/tick.php";
    private readonly StandinFixture fixture;

    public CallsDuringLoginTests(StandinFixture fixture) => this.fixture = fixture;

    private static ServerForm Form(string name, string value)
    {
        var form = new ServerForm();
        form.AddField(name, value);
        return form;
    }

    public static TheoryData<bool> Logouts => new() { false, true };

    [Theory]
    [MemberData(nameof(Logouts))]
    public void TwoCallsInOneFrameAfterALogoutBothGoOnceThePlayerIsLoggedIn(bool deviceToo)
    {
        using var t = new LoginHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        // The login above is counted already, so only the difference from this number matters.
        int loginsBefore = t.Sent("d/login_device_player_key.php").Count;
        playerAuthed = false;
        if (deviceToo) deviceAuthed = false;

        var outcomes = new List<string>();
        // Both routines start before another frame runs, so the second meets the login that the
        // first has begun.
        var first = t.Network.StartRoutine(t.Network.TalkToServer<TickData>(Tick, Form("a", "1"),
            onSuccess: () => outcomes.Add("first ok"), onFailure: r => outcomes.Add("first " + r)));
        var second = t.Network.StartRoutine(t.Network.TalkToServer<TickData>(Tick, Form("a", "2"),
            onSuccess: () => outcomes.Add("second ok"), onFailure: r => outcomes.Add("second " + r)));
        Assert.True(t.RunUntil(() => first.IsFinished && second.IsFinished));

        // Sorted, because either call may finish first.
        Assert.Equal(["first ok", "second ok"], outcomes.Order());
        Assert.Equal(1, t.Sent("d/login_device_player_key.php").Count - loginsBefore);
        Assert.Equal(["1", "2"], t.Sent(Tick).Select(r => r.Field("a")!).Order());
    }
}
