/*
 * Checks both ends of the client's message handling: the read receipts that go out with requests,
 * and the queued notices that come in and are shown. The receipt test marks messages viewed around
 * two echo calls and compares the receipt fields of each request. The notice test queues two
 * messages, opens a game scene, samples the popup and the progress line while time is stepped, and
 * then reads the receipts from the logged ticks. Both rely on the static lists of TBPlayerMessage
 * and end by checking that these are drained.
 */
using System.Globalization;
using Engine;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The server messages as the stand-in sees them: the read receipts on the wire and queued messages shown.</summary>
public sealed class ServerMessagesTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public ServerMessagesTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>Marks the messages of <paramref name="views"/> viewed: "p21" a player message, "s9" a system message, by creation time.</summary>
    private static void View(string views)
    {
        // An empty text marks nothing: without RemoveEmptyEntries, Split would yield one empty
        // piece, and v[0] would throw on it.
        foreach (string v in views.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            TBPlayerMessage.MarkAsViewed(new TBNetworkCore.MessageData
            {
                Created_Time = long.Parse(v.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture),
                isSystemMessage = v[0] == 's',
            });
        }
    }

    /// <summary>
    /// A field that was not sent reads as "-", so "23,21 -" means two player messages and no system
    /// message.
    /// </summary>
    private static string Receipts(LoggedRequest request) =>
        (request.Field("player_messages_read") ?? "-") + " " + (request.Field("system_message_read") ?? "-");

    /// <summary>
    /// Player messages are reported one by one in viewing order, while system messages shrink to
    /// the highest mark: 9 and then 5 is reported as 9. What the first request reported must not
    /// appear in the second.
    /// </summary>
    [Theory]
    // case, viewed before the first request, viewed while it is in flight, receipts of the first, of the second
    [InlineData("nothing viewed", "", "", "- -", "- -")]
    [InlineData("a player message", "p21", "", "21 -", "- -")]
    [InlineData("player messages in viewing order", "p23 p21", "", "23,21 -", "- -")]
    [InlineData("system 9 then 5", "s9 s5", "", "- 9", "- -")]
    [InlineData("both kinds", "p21 s9", "", "21 9", "- -")]
    [InlineData("viewed while in flight", "p21", "p22 s7", "21 -", "22 7")]
    [InlineData("a higher system mark while in flight", "s5", "s9", "- 5", "- 9")]
    public void EachRequestCarriesTheReceiptsDueWhenItWasMade(string name, string before, string inFlight, string first, string second)
    {
        // The name only labels the row in the test output.
        _ = name;
        using var t = new TransportHarness(fixture);
        // Runs before anything is viewed, so the first request that can carry these receipts is
        // the echo call.
        t.Run(t.Network.CheckPlayer());
        var form = new ServerForm();
        form.AddField("a", "1");
        View(before);
        // The receipts must already be taken when StartRoutine returns. The messages viewed on the
        // next line have to wait for the second request.
        Routine call = t.Network.StartRoutine(t.Network.TalkToServer<EchoData>(TransportEndpoints.SignedEchoRoute, form));
        View(inFlight);
        Assert.True(t.RunUntil(() => call.IsFinished));
        var again = new ServerForm();
        again.AddField("a", "2");
        t.Run(t.Network.TalkToServer<EchoData>(TransportEndpoints.SignedEchoRoute, again));

        IReadOnlyList<LoggedRequest> sent = t.Sent(TransportEndpoints.SignedEchoRoute);
        Assert.Equal(new[] { first, second }, sent.Select(Receipts).ToArray());
        Assert.Empty(TBPlayerMessage.messagesViewed);
        // With no system message waiting to be reported, the mark stands at -1.
        Assert.Equal(-1, TBPlayerMessage.systemMessagesViewed);
    }

    /// <summary>
    /// The last value joins the progress line's text when the popup first exists and its text one
    /// step later. A progress notice queued first fills the line at once; queued second, it leaves
    /// the line empty at opening and fills it on the next step.
    /// </summary>
    [Theory]
    [InlineData(TBPlayerMessage.PlayerProgressSubject, TBPlayerMessage.NotifyPlayerSubject, "halfway there|halfway there")]
    [InlineData(TBPlayerMessage.NotifyPlayerSubject, TBPlayerMessage.PlayerProgressSubject, "|halfway there")]
    public void QueuedNoticesAreShownInTurnAndReportedOnce(string firstSubject, string secondSubject, string progressAtOpening)
    {
        using var t = new LifecycleHarness(fixture);
        DialogTemplates.Register();
        string Text(string subject) => subject == TBPlayerMessage.PlayerProgressSubject ? "halfway there" : "double points tonight";
        QueuedMessage a = t.Queue.AddPlayerMessage(firstSubject, Text(firstSubject));
        QueuedMessage b = t.Queue.AddPlayerMessage(secondSubject, Text(secondSubject));

        LabelWidget line = null!;
        TBNetworkGame net = t.Open<TBNetwork>("Tessove", _ =>
        {
            // The progress bar is built in the scene's set-up callback, which is also where line
            // gets its value, so both exist before the wait for initialisation begins.
            var bar = new SceneObject("Progress");
            line = bar.AddChild("Progress Text").AddComponent<LabelWidget>();
            line.text = "";
            bar.AddComponent<TBPlayerProgress>().progressText = line;
        });
        Assert.True(t.StepUntil(() => !net.isInitializing));
        Assert.True(t.StepUntil(() => TBComponent.InstanceExists<TBPlayerMessage>(), 6.1));
        string atOpening = line.text;
        t.Step();
        Assert.Equal(progressAtOpening, atOpening + "|" + line.text);

        // The popup shows both, in queue order, each for a second (their delay is 0); every tick after reports what
        // was viewed since the one before, and the stand-in stops listing it.
        var shown = new List<string>();
        // The condition also samples the label: a text is added only when it differs from the last
        // one, so a notice that stays up for many steps counts once. This works because the two
        // subjects have different texts. The wait ends when both were seen and the popup is gone.
        Assert.True(t.StepUntil(() =>
        {
            TBPlayerMessage? popup = TBComponent.GetInstance<TBPlayerMessage>(false);
            string? now = popup == null || popup.messageLabel == null ? null : popup.messageLabel.text;
            if (!string.IsNullOrEmpty(now) && (shown.Count == 0 || shown[^1] != now)) shown.Add(now);
            return shown.Count == 2 && popup == null;
        }, 6));
        Assert.Equal(new[] { a.Message, b.Message }, shown);
        Assert.True(t.StepUntil(() => t.Queue.Messages.Count == 0 && TBPlayerMessage.messageQueue.Count == 0, 7));

        // Ticks without receipts are dropped and the rest joined. For messages created at 21 and
        // 22 the result must be "21,22", whether one tick reported both or two did; a message
        // reported again would lengthen it.
        string reported = string.Join(",", t.Login.Ticks.ToArray().Select(r => r.PlayerMessagesRead).Where(r => r != null));
        string inv(long v) => v.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(inv(a.Created_Time) + "," + inv(b.Created_Time), reported);
        Assert.Empty(TBPlayerMessage.messagesViewed);
        Assert.False(TBComponent.InstanceExists<TBPlayerMessage>());
    }
}
