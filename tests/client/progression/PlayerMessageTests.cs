/*
 * Drives the static dispatch of TBPlayerMessage and the popup it opens, on a headless host whose
 * clock starts at a fixed noon. A test fills messageQueue, and ProcessMessages offers what is
 * inside its time window to the registered handlers. What no handler takes waits in
 * handledMessages until the popup shows it in later frames. Queue, handlers and waiting list are
 * static and not cleared here, so each test counts on starting without leftovers.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;

namespace Client.Tests.Progression;

public sealed class PlayerMessageTests
{
    /// <summary>
    /// Must stay above created, whose initialiser reads it: static fields are initialised in
    /// textual order.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Microseconds since 1970 of <paramref name="at"/>, the server's time form.</summary>
    private static long ServerTime(DateTime at) => (at - DateTime.UnixEpoch).Ticks / 10;

    /// <summary>
    /// The clock is pinned so that the time windows give the same answer on any day. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Clock.UtcNow = Noon;
        ClientContentTypes.Register();
        DialogTemplates.Register();
        World.Current.Scenes.RegisterBuiltIn("Lobby", () => { });
        World.Current.Scenes.Load("Lobby");
        return host;
    }

    /// <summary>
    /// Starts 1000 s before Noon, so default messages are already created. IsViewed also answers
    /// for another record with the same times and subject, so distinct times keep messages apart.
    /// </summary>
    private static long created = ServerTime(Noon) - 1_000_000_000;

    /// <summary>
    /// An explicit createdAt leaves the counter alone, because ?? runs ++created only on null.
    /// </summary>
    private static TBNetworkCore.MessageData Message(string subject, string text, float delay = 0, long? createdAt = null, long? expiry = null) =>
        new() { Created_Time = createdAt ?? ++created, Expiry_Time = expiry ?? long.MaxValue, Subject = subject, Message = text, Delay = delay };

    /// <summary>An experience bar with its text line.</summary>
    private static LabelWidget ProgressLine()
    {
        var so = new SceneObject("Progress");
        var line = so.AddChild("Progress Text").AddComponent<LabelWidget>();
        so.AddComponent<TBPlayerProgress>().progressText = line;
        return line;
    }

    /// <summary>
    /// Null means no popup or no label, an empty string a label without text. RunPopup polls this
    /// until the instance is gone, so the lookup must not create one.
    /// </summary>
    private static string? PopupText()
    {
        TBPlayerMessage? popup = TBComponent.GetInstance<TBPlayerMessage>(false);
        return popup == null || popup.messageLabel == null ? null : popup.messageLabel.text;
    }

    /// <summary>
    /// The expected text is read straight after the pass, before a frame runs. When the progress
    /// message comes second, the line keeps the empty text set at the start.
    /// </summary>
    [Theory]
    [InlineData("Player Progress", "Notify Player", "halfway there")]
    [InlineData("Notify Player", "Player Progress", "")]
    public void OnlyAFirstProgressMessageSetsTheTextAndThePopupShowsBothInOrder(string first, string second, string textAfterPass)
    {
        using var host = Host();
        LabelWidget line = ProgressLine();
        line.text = "";
        var a = Message(first, first == "Player Progress" ? "halfway there" : "hello", delay: 2);
        var b = Message(second, second == "Player Progress" ? "halfway there" : "hello", delay: 0);
        TBPlayerMessage.messageQueue.AddRange(new[] { a, b });

        TBPlayerMessage.ProcessMessages();
        Assert.Equal(textAfterPass, line.text);
        host.Frames(2);
        Assert.Equal(a.Message, PopupText());             // the first for its 2 s
        // Two frames and 1.8 s stay under the first message's 2 s; 0.4 s more passes it. The
        // second then lasts to about 3 s, and the final step ends near 3.4 s.
        host.AdvanceSeconds(1.8);
        Assert.Equal(a.Message, PopupText());
        host.AdvanceSeconds(0.4);
        Assert.Equal(b.Message, PopupText());             // the second for 1 s (delay 0)
        Assert.True(TBPlayerMessage.IsViewed(a));
        host.AdvanceSeconds(1.2);
        Assert.False(TBComponent.InstanceExists<TBPlayerMessage>());
        Assert.True(TBPlayerMessage.IsViewed(b));
        Assert.Empty(TBPlayerMessage.handledMessages);
    }

    /// <summary>
    /// Both ends belong to the window: a message created or expiring exactly at Noon is offered.
    /// 1_000_000 is one second, and the expired row misses by a single microsecond.
    /// </summary>
    public static TheoryData<string, long, long, bool> WindowCases => new()
    {
        { "created in the future", ServerTime(Noon) + 1_000_000, long.MaxValue, false },
        { "expiring now", ServerTime(Noon) - 1_000_000, ServerTime(Noon), true },
        { "expired", ServerTime(Noon) - 2_000_000, ServerTime(Noon) - 1, false },
        { "created now", ServerTime(Noon), long.MaxValue, true },
    };

    [Theory]
    [MemberData(nameof(WindowCases))]
    public void AMessageIsOfferedOnlyInsideItsTimeWindow(string name, long createdAt, long expiry, bool offered)
    {
        _ = name;
        using var host = Host();
        var seen = new List<TBNetworkCore.MessageData>();
        TBPlayerMessage.RegisterHandler(m => { seen.Add(m); return true; });
        TBPlayerMessage.messageQueue.Add(Message("Anything", "", createdAt: createdAt, expiry: expiry));
        TBPlayerMessage.ProcessMessages();
        Assert.Equal(offered, seen.Count == 1);
    }

    [Fact]
    public void HandlersAreOfferedInOrderUntilOneTakesAndADuplicateIsKeptOnce()
    {
        using var host = Host();
        var calls = new List<string>();
        // Held in a variable so that the same delegate can be registered twice; two separate
        // lambdas would not be equal.
        Func<TBNetworkCore.MessageData, bool> first = m => { calls.Add("first"); return false; };
        Func<TBNetworkCore.MessageData, bool> second = m => { calls.Add("second"); return m.Subject == "Mine"; };
        Func<TBNetworkCore.MessageData, bool> third = m => { calls.Add("third"); return true; };
        TBPlayerMessage.RegisterHandler(first);
        TBPlayerMessage.RegisterHandler(second);
        TBPlayerMessage.RegisterHandler(first);
        TBPlayerMessage.RegisterHandler(third);
        TBPlayerMessage.messageQueue.Add(Message("Mine", ""));
        TBPlayerMessage.messageQueue.Add(Message("Other", ""));
        TBPlayerMessage.ProcessMessages();
        // "Mine" stops at second, so third is not asked; "Other" is refused twice and reaches
        // third. A repeated first would show up before third.
        Assert.Equal(new[] { "first", "second", "first", "second", "third" }, calls);
        Assert.Empty(TBPlayerMessage.handledMessages);     // nothing reached the default handler
    }

    [Fact]
    public void ARefilledQueueDropsTheWaitingMessagesItNoLongerHolds()
    {
        using var host = Host();
        var old = Message("Player Progress", "old");
        TBPlayerMessage.messageQueue.Add(old);
        // No handler is registered and no frame runs, so the message stays waiting instead of
        // being shown.
        TBPlayerMessage.ProcessMessages();
        Assert.Equal(new[] { old }, TBPlayerMessage.handledMessages);

        // The same message in a newer reply is a new record.
        var fresh = new TBNetworkCore.MessageData { Created_Time = old.Created_Time, Expiry_Time = old.Expiry_Time, Subject = old.Subject, Message = old.Message };
        // The refill has to empty the waiting list too, or the old record would still stand beside
        // the fresh one after the next pass.
        new SceneObject("Net").AddComponent<TBNetworkCore>().ParseMessages("", new TBNetworkCore.httpMessages { ["1"] = fresh }, null);
        Assert.Empty(TBPlayerMessage.handledMessages);
        TBPlayerMessage.ProcessMessages();
        Assert.Equal(new[] { fresh }, TBPlayerMessage.handledMessages);
    }

    /// <summary>
    /// Runs the dispatch once per frame (as the network component's fixed step does) until the popup has gone and
    /// returns the texts it showed, in turn; <paramref name="during"/> runs once, in the frame after the first text.
    /// </summary>
    private static List<string> RunPopup(HeadlessHost host, Action during)
    {
        // A text stays up for many frames, so it is added only when it differs from the last;
        // messages in a row need different texts to be told apart. The limit of 1000 turns ends
        // the loop even if the popup stays.
        var shown = new List<string>();
        bool done = false;
        for (int i = 0; i < 1000; i++)
        {
            TBPlayerMessage.ProcessMessages();
            host.Frame();
            string? text = PopupText();
            if (text != null && text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            if (shown.Count == 1 && !done)
            {
                done = true;
                during();
            }
            // The popup may not exist in the first turns either, so its absence means the end only
            // once something was shown.
            if (shown.Count > 0 && !TBComponent.InstanceExists<TBPlayerMessage>()) break;
        }
        return shown;
    }

    /// <summary>
    /// Both ways of replacing the queue must give the same result. The plain text "second" is
    /// expected in no row, since its record was still waiting at the replacement.
    /// </summary>
    [Theory]
    [InlineData("by a reply, with the waiting message again", true, true, "first|second again")]
    [InlineData("by a reply, without it", true, false, "first")]
    [InlineData("in place, with the waiting message again", false, true, "first|second again")]
    [InlineData("in place, without it", false, false, "first")]
    public void AMessageWaitingWhenTheQueueIsReplacedIsNotShownButItsNewRecordIs(string name, bool byReply, bool keepSecond, string expected)
    {
        _ = name;
        using var host = Host();
        var first = Message(TBPlayerMessage.NotifyPlayerSubject, "first", delay: 2);
        var second = Message(TBPlayerMessage.NotifyPlayerSubject, "second");
        TBPlayerMessage.messageQueue.AddRange(new[] { first, second });

        List<string> shown = RunPopup(host, () =>
        {
            // The newer reply lists the same messages as new records (the second with a text of its own here, to
            // tell the records apart on the screen).
            var again = new List<TBNetworkCore.MessageData>
            {
                new() { Created_Time = first.Created_Time, Expiry_Time = first.Expiry_Time, Subject = first.Subject, Message = first.Message, Delay = 2 },
            };
            if (keepSecond) again.Add(new() { Created_Time = second.Created_Time, Expiry_Time = second.Expiry_Time, Subject = second.Subject, Message = "second again" });
            if (byReply)
            {
                var list = new TBNetworkCore.httpMessages();
                for (int i = 0; i < again.Count; i++) list["m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = again[i];
                new SceneObject("Net").AddComponent<TBNetworkCore>().ParseMessages("", list, null);
            }
            else
            {
                // Replaced without the refill's clean-up: the popup itself skips the stale record.
                TBPlayerMessage.messageQueue = again;
            }
        });

        Assert.Equal(expected, string.Join("|", shown));
        Assert.Equal(keepSecond, TBPlayerMessage.IsViewed(second));   // a dropped message is never marked, its new record is
        Assert.Empty(TBPlayerMessage.handledMessages);
    }
}
