using Engine;
using Client.Framework;
using Client.Shell;
using Client.Progression;
using Client.Gameplay;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Client.Server;
using Standin;
using Standin.Endpoints;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

/// <summary>
/// xUnit creates this class anew for each test but hands them the same fixture, and runs the tests
/// of one class one after another. The harness constructor resets the fixture, the echo route and
/// the server logs, so counts of sent requests start afresh with each harness.
/// </summary>
public sealed class TransportTests : IClassFixture<StandinFixture>
{
    /// <summary>
    /// The route's path; the harness property t.Echo is something else, the settings that script
    /// this route's reply.
    /// </summary>
    private const string Echo = TransportEndpoints.SignedEchoRoute;
    private readonly StandinFixture fixture;

    public TransportTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Builds a form from alternating names and values, in the order given.
    /// </summary>
    private static ServerForm Form(params string[] pairs)
    {
        var form = new ServerForm();
        // The bound i + 1 drops a trailing name that has no value: "a", "1", "b" gives the single
        // field a=1.
        for (int i = 0; i + 1 < pairs.Length; i += 2) form.AddField(pairs[i], pairs[i + 1]);
        return form;
    }

    /// <summary>
    /// Makes two calls in a row on one harness, with no explicit login: TalkToServer runs the
    /// player check itself. The echo returns the fields the server parsed, so the asserts see what
    /// arrived and not what was meant to be sent.
    /// </summary>
    [Fact]
    public void SignedPostIsAcceptedByTheServersOwnVerifierAndChainsTheRequestId()
    {
        using var t = new TransportHarness(fixture);
        EchoData? first = null;
        int successes = 0;
        // The note holds a form delimiter, an equals sign, spaces and a non-ASCII letter, so the
        // signature and the encoding must agree on both sides for the post to be accepted.
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("game_session_id", "42", "line_bet", "5", "note", "a&b=c d é"),
            result: d => first = d, onSuccess: () => successes++, onFailure: r => Assert.Fail("failed: " + r)));

        Assert.NotNull(first);
        Assert.Equal(1, successes);
        Assert.Equal("a&b=c d é", first!.fields!["note"]);
        Assert.Equal("lobby", first.fields["tracking_client_state"]);
        // No reply has handed out an id yet, but the field is still sent, as empty text.
        Assert.Equal("", first.fields["request_id"]);
        LoggedRequest sent = Assert.Single(t.Sent(Echo));
        Assert.Equal(200, sent.StatusCode);
        Assert.StartsWith(fixture.Server.Sessions.All()[0].Id, requestID);

        // The next POST carries the id the reply handed out.
        string handedOut = requestID;
        // The id was copied to handedOut first because requestID is static and this call's own
        // reply can replace it.
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("x", "1"), result: d => first = d));
        Assert.Equal(handedOut, first!.fields!["request_id"]);
    }

    /// <summary>
    /// Signs a form by hand and posts it with a plain HTTP client, so that the body can be altered
    /// after signing. CheckPlayer must run first, since it fetches the salt that opens the device
    /// session.
    /// </summary>
    [Fact]
    public async Task TamperedOrUnsignedPostIsRefusedWithInvalidDeviceSession()
    {
        using var t = new TransportHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        var form = Form("line_bet", "5");
        form.AddField("request_id", "");
        form.AddField("timestamp", "1");
        form.AddField("attemptID", "0");
        // The hash is computed before AddField runs, so it covers the fields above but not itself;
        // a field added after this line would not be covered.
        form.AddField("post_hash", BuildPostHash(BuildPostString(form)));
        string good = form.EncodedText();

        using var client = fixture.CreateClient();
        async Task<(HttpStatusCode, string)> Post(string body)
        {
            using var content = new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
            using var reply = await client.PostAsync(Echo, content);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        Assert.Equal(HttpStatusCode.OK, (await Post(good)).Item1);
        // The amount changes from 5 to 500 while post_hash stays that of the original body.
        Assert.Equal((HttpStatusCode.Unauthorized, "Invalid Device Session"), await Post(good.Replace("line_bet=5", "line_bet=500")));
        // The same fields with no post_hash at all get the same refusal as a wrong one.
        Assert.Equal((HttpStatusCode.Unauthorized, "Invalid Device Session"), await Post("line_bet=5&request_id=&timestamp=1&attemptID=0"));
    }

    /// <summary>
    /// A null form is sent as a GET while there is nothing to report. The marker value "kept" would
    /// be overwritten if a GET reply touched requestID.
    /// </summary>
    [Fact]
    public void GetRepliesNeverChangeTheRequestIdAndFormlessCallsWithReceiptsBecomePosts()
    {
        using var t = new TransportHarness(fixture);
        requestID = "kept";
        int ok = 0;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, null, onSuccess: () => ok++));
        Assert.Equal(1, ok);
        Assert.Equal("GET", Assert.Single(t.Sent(Echo)).Method);
        Assert.Equal("kept", requestID);

        // A viewed message turns the same call into a POST with the receipts and the client state.
        requestID = "";
        // The dictionary key is the message id, and it comes back as the text of
        // player_messages_read.
        TBPlayerMessage.messagesViewed[1700000000000001] = true;
        EchoData? data = null;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, null, result: d => data = d));
        Assert.Equal("1700000000000001", data!.fields!["player_messages_read"]);
        Assert.Equal("lobby", data.fields["tracking_client_state"]);
        // The list still holds the earlier GET, so the last entry is the one to look at.
        Assert.Equal("POST", t.Sent(Echo)[^1].Method);
    }

    /// <summary>
    /// Guards against losing receipts: entries may be dropped when a reply is accepted, but not
    /// when it is refused, and not if they were added after the request was built.
    /// </summary>
    [Fact]
    public void ReceiptsAreClearedOnlyAfterTheReplyWasAcceptedAndOnlyTheEntriesSent()
    {
        using var t = new TransportHarness(fixture);
        TBGameEvents.eventsViewed[11] = true;
        TBGameEvents.eventQueue.Add(new EventData { created_time = 11 });
        TBPlayerMessage.messagesViewed[21] = true;
        TBPlayerMessage.systemMessagesViewed = 31;

        // Refused reply: everything stays for the next request.
        t.Echo.Status = "error";
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1")));
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(11));
        Assert.True(TBPlayerMessage.messagesViewed.ContainsKey(21));
        Assert.Equal(31, TBPlayerMessage.systemMessagesViewed);

        // Accepted reply: the entries sent go; one viewed while the request was in flight stays.
        t.Echo.Status = "ok";
        t.Echo.Data = (request, _) =>
        {
            Assert.Equal("11", request.Field("game_events_processed"));
            return new { };
        };
        // Started with StartRoutine and not Run, so that the test gets control back while the
        // request is in flight. The receipts must already be collected when this returns, or 12
        // and 22 would be sent as well.
        Routine call = t.Network.StartRoutine(t.Network.TalkToServer<EchoData>(Echo, Form("a", "2")));
        TBGameEvents.eventsViewed[12] = true;
        TBPlayerMessage.messagesViewed[22] = true;
        Assert.True(t.RunUntil(() => call.IsFinished));
        Assert.Equal(new long[] { 12 }, TBGameEvents.eventsViewed.Keys.ToArray());
        // The queued event with created_time 11 leaves together with its receipt.
        Assert.Empty(TBGameEvents.eventQueue);
        Assert.Equal(new long[] { 22 }, TBPlayerMessage.messagesViewed.Keys.ToArray());
        // With the value 31 acknowledged, the field is back at -1, which marks nothing to report.
        Assert.Equal(-1, TBPlayerMessage.systemMessagesViewed);
    }

    /// <summary>
    /// The last column is the exact text the test below assembles. Bodies matter to the character:
    /// "Expired User Session" opens a dialog, while the same text with a full stop opens none. In
    /// the update row the address is cut out of the body after "url:", without the trailing space.
    /// </summary>
    public static TheoryData<int, string, string> StatusRows => new()
    {
        // status, body, expected effects: device authed (d), can talk (c), relogin (r), dialog
        { 401, "Your Disabled User Account here", "d=False c=False r=False TBAccountError" },
        { 401, "Invalid User Session", "d=False c=False r=False TBAccountError" },
        { 401, "Device Not Allowed To Login url: https://example.org/update ", "d=True c=False r=False TBUpdateScreen https://example.org/update" },
        { 401, "Expired User Session", "d=True c=True r=False TBExpiredSessionDialog False" },
        { 401, "Invalid Device Session", "d=False c=True r=True -" },
        { 401, "Expired User Session.", "d=True c=True r=False -" },
        { 503, "Service Unavailable", "d=False c=True r=True -" },
        { 500, "Internal Server Error", "d=True c=True r=True -" },
    };

    /// <summary>
    /// Calls httpPost directly, since TalkToServer would act on the "RELOGIN" error by restarting
    /// the call and hide it from the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatusRows))]
    public void StatusTableRowsAreSentOnceAndChangeTheSessionFlags(int status, string body, string expected)
    {
        using var t = new TransportHarness(fixture);
        // Logging in first sets deviceAuthed and playerAuthed to true, so a False afterwards is an
        // effect of the reply.
        t.Run(t.Network.CheckPlayer());
        // No count is given, so the fault stays in force; a retry would fail too and show up as a
        // second sent request.
        t.Server.Faults.Set(Echo, Fault.Status(status, body));
        string? error = null;
        bool result = false;
        t.Run(t.Network.httpPost<httpResponse<EchoData>>(BuildURL(Echo), Form("a", "1"), _ => result = true, true, null, e => error = e, 0));
        // A few more frames give a dialog time to appear.
        t.Host.Frames(3);

        string dialog = "-";
        if (TBComponent.InstanceExists<TBAccountError>()) dialog = "TBAccountError";
        if (TBComponent.InstanceExists<TBUpdateScreen>()) dialog = "TBUpdateScreen " + TBComponent.GetInstance<TBUpdateScreen>(false)!.updateURL;
        if (TBComponent.InstanceExists<TBExpiredSessionDialog>()) dialog = "TBExpiredSessionDialog " + TBComponent.GetInstance<TBExpiredSessionDialog>(false)!.loginFail;
        // Booleans print as True or False, so the 503 row must yield "d=False c=True r=True -".
        Assert.Equal(expected, $"d={deviceAuthed} c={t.Network.canTalk} r={error == "RELOGIN"} {dialog}");
        Assert.False(result);
        Assert.False(playerAuthed);
        Assert.Single(t.Sent(Echo));
        Assert.False(TBComponent.InstanceExists<TBNetworkIndicator>());
    }

    /// <summary>
    /// Follows one call through five refused attempts while polling the indicator, then checks that
    /// a later success takes the indicator down.
    /// </summary>
    [Fact]
    public void Status400IsRetriedFiveTimesWithTheIndicatorFromTheThirdFailure()
    {
        using var t = new TransportHarness(fixture);
        t.Server.Faults.Set(Echo, Fault.Status(400, "Bad Request"));
        var failures = new List<string?>();
        // Before the third failure (at most two attempts sent) the indicator is never up; once the fourth attempt has
        // been sent (so the third failed) it is up at every look.
        bool shownBeforeThirdFailure = false, missingAfterThirdFailure = false, sawFourthAttempt = false;
        Routine call = t.Network.StartRoutine(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), onFailure: failures.Add));
        Assert.True(t.RunUntil(() =>
        {
            int sent = t.Sent(Echo).Count;
            bool shown = TBComponent.InstanceExists<TBNetworkIndicator>();
            // Exactly three sent requests are judged by neither condition: the third may be
            // recorded while its failure has not yet been handled, so the indicator can rightly be
            // up or down.
            if (sent <= 2 && shown) shownBeforeThirdFailure = true;
            if (sent >= 4)
            {
                // Without this flag the check for a missing indicator would pass even if the
                // polling had never seen a fourth attempt.
                sawFourthAttempt = true;
                if (!shown) missingAfterThirdFailure = true;
            }
            return call.IsFinished;
        }));

        Assert.Equal(5, t.Sent(Echo).Count);
        // The caller hears of the failure once, after the last attempt, and not once per attempt.
        Assert.Equal(new string?[] { "null response" }, failures);
        Assert.True(TBComponent.InstanceExists<TBNetworkIndicator>());
        Assert.False(shownBeforeThirdFailure, "the indicator was up before the third failure");
        Assert.True(sawFourthAttempt);
        Assert.False(missingAfterThirdFailure, "the indicator was not up after the third failure");
        // Five attempts have four gaps between them, hence four warnings.
        Assert.Equal(4, t.Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Trying again: ", StringComparison.Ordinal)));
        Assert.False(deviceAuthed);
        Assert.False(pendingRequest);

        // Every attempt is signed over the whole body: the stand-in accepted the hash of the fifth attempt.
        t.Server.Faults.ClearAll();
        int ok = 0;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "2"), onSuccess: () => ok++));
        Assert.Equal(1, ok);
        Assert.False(TBComponent.InstanceExists<TBNetworkIndicator>());
    }

    /// <summary>
    /// Covers errors that demand a new login: TalkToServer logs in again and repeats the call, and
    /// the caller sees just the final outcome.
    /// </summary>
    [Fact]
    public void ServerErrorRestartsTheCallAfterANewLoginAndTheWaiterGetsItsResult()
    {
        using var t = new TransportHarness(fixture);
        // The count of 1 lets the fault hit the first request only, so the repeated call gets
        // through.
        t.Server.Faults.Set(Echo, Fault.Status(503, "down"), 1);
        EchoData? data = null;
        var failures = new List<string?>();
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), result: d => data = d, onFailure: failures.Add));
        Assert.NotNull(data);
        Assert.Empty(failures);
        // One login opened the call and the second followed the 503.
        Assert.Equal(2, t.Network.Logins);
        Assert.Equal(2, t.Sent(Echo).Count);

        // A persistent error is bounded: after the allowed new logins the call fails once.
        t.Server.Faults.Set(Echo, Fault.Status(500, "broken"));
        // Sent keeps the requests of the first half, so the second half is counted as a
        // difference.
        int before = t.Sent(Echo).Count;
        data = null;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "2"), result: d => data = d, onFailure: failures.Add));
        Assert.Null(data);
        Assert.Equal(new string?[] { "null response" }, failures);
        // One first send plus one for each new login allowed; a maxRelogins of 2, say, would give
        // 3 requests.
        Assert.Equal(maxRelogins + 1, t.Sent(Echo).Count - before);
        Assert.False(pendingRequest);
    }

    /// <summary>
    /// Expected text is the list of callbacks in the order they fire, joined by spaces. Success
    /// means result and then success; a failure carries the server's reason, or "null response"
    /// when the reply can't be parsed.
    /// </summary>
    public static TheoryData<string, string> EndRows => new()
    {
        { "ok", "result success" },
        { "refused", "failure:x" },
        { "malformed", "failure:null response" },
        { "number-for-text", "result success" },
        // The debug dump can't show these replies as JSON; the reply is still accepted, as in a release build.
        { "repeated-key", "result success" },
        { "lone-surrogate", "result success" },
    };

    /// <summary>
    /// The "ok" row has no case in the switch and uses the echo route's normal reply.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndRows))]
    public void EveryCallEndsInExactlyOneOfItsCallbacks(string reply, string expected)
    {
        using var t = new TransportHarness(fixture);
        switch (reply)
        {
            case "refused":
                t.Echo.Status = "error";
                t.Echo.StatusReason = "x";
                break;
            case "malformed":
                t.Server.Faults.Set(Echo, Fault.Malformed());
                break;
            case "number-for-text":
                // Booking is a JSON number while EchoData.booking is a string, so it must be
                // converted to "7" and not rejected.
                t.Echo.RawReply = "{\"meta\":{\"status\":\"ok\",\"time\":\"1700000000000000\",\"stats\":{\"Balance_Coins\":1234.50}},\"data\":{\"booking\":7}}";
                break;
            case "repeated-key":
                t.Echo.RawReply = "{\"meta\":{\"status\":\"ok\",\"note\":1,\"note\":2},\"data\":{\"booking\":\"7\"}}";
                break;
            case "lone-surrogate":
                // The doubled backslash sends the escape itself: a high surrogate without its
                // partner, which is valid JSON grammar but not valid Unicode text.
                t.Echo.RawReply = "{\"meta\":{\"status\":\"ok\"},\"data\":{\"booking\":\"7\",\"note\":\"\\ud800\"}}";
                break;
        }
        var ends = new List<string>();
        EchoData? data = null;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), result: d => { data = d; ends.Add("result"); },
            onSuccess: () => ends.Add("success"), onFailure: r => ends.Add("failure:" + r)));
        // Extra frames would let a late or second callback reach the list.
        t.Host.Frames(5);
        Assert.Equal(expected, string.Join(" ", ends));
        if (reply is "number-for-text" or "repeated-key" or "lone-surrogate") Assert.Equal("7", data!.booking);
        if (reply == "malformed") Assert.Single(t.Host.LogLines, l => l.Level == LogLevel.Error && !l.Text.Contains("Status code", StringComparison.Ordinal) && l.Text != "null response");
    }

    [Fact]
    public void RequestTimeOutIsRetriedAndARetryIsAnsweredFromTheRecordNotBookedTwice()
    {
        using var t = new TransportHarness(fixture);
        t.Run(t.Network.CheckPlayer());
        // Lowered after the login, so that the one-second limit bears on the echo call.
        requestTimeout = 1;
        t.Echo.Data = (_, booking) =>
        {
            if (booking == 1) Thread.Sleep(1600); // the first attempt's reply comes too late
            return new Dictionary<string, string> { ["booking"] = booking.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        };
        EchoData? data = null;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), result: d => data = d));

        // A second booking would have answered "2".
        Assert.Equal("1", data!.booking);
        Assert.Equal(1, t.Echo.Bookings);
        Assert.True(t.Host.Logged("Trying again: 1"));
        // Contains and not Single, since more than one retry may be answered from the record. The
        // first attempt has attemptID "0", so a replayed one must have another.
        Assert.Contains(t.Sent(Echo), r => r.Replayed && r.Field("attemptID") != "0");
    }

    [Fact]
    public void ConnectTimeOutEndsTheAttemptAsConnectionTimedOut()
    {
        // A listener that never accepts, with its queue filled, leaves further connects hanging.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                // A non-blocking connect normally throws because it is still in progress; that is
                // expected, and the attempt goes on in the background.
                try { s.Connect(IPAddress.Loopback, port); } catch (System.Net.Sockets.SocketException) { }
                // The sockets are held until the finally block, as closing them early could free
                // places in the queue.
                fillers.Add(s);
            }
            using var host = new HeadlessHost();
            ServerRequest request = ServerHttp.Send("GET", $"https://localhost:{port}/project_slots/x", "127.0.0.1", null, 1, 10);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (request.IsPending && clock.Elapsed.TotalSeconds < 8) Thread.Sleep(10);
            // The wait loop gives up after 8 seconds, so a request that never ends fails here and
            // does not hang the run.
            Assert.Equal(RequestState.ConnectionTimedOut, request.State);
            // The range surrounds the 1 passed to Send and stays well below the 10, so it tells
            // which of the two limits ended the request.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.8, 4);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    /// <summary>
    /// A certificate failure is final: unlike a status 400, it leads to no retry, and the indicator
    /// is up after a single failure.
    /// </summary>
    [Fact]
    public void AnUntrustedCertificateEndsTheRequestAfterOneAttempt()
    {
        using var t = new TransportHarness(fixture);
        // The login must come before the trusted file is swapped, or the salt request would
        // already fail.
        t.Run(t.Network.CheckPlayer());
        string other = Path.Combine(fixture.DataDir, "other-cert.pem");
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            var request = new CertificateRequest("CN=someone else", key, HashAlgorithmName.SHA256);
            // Just the public certificate is written out; it is valid today, so what makes it
            // unfit is that the server's certificate does not chain to it.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            File.WriteAllText(other, cert.ExportCertificatePem());
        }
        trustedCertificateFile = other;
        var failures = new List<string?>();
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), onFailure: failures.Add));

        Assert.Equal(new string?[] { "null response" }, failures);
        Assert.Empty(t.Sent(Echo));
        Assert.True(TBComponent.InstanceExists<TBNetworkIndicator>());
        Assert.DoesNotContain(t.Host.LogLines, l => l.Text.StartsWith("Trying again", StringComparison.Ordinal));
    }

    [Fact]
    public void APreResolvedAddressKeepsTheHostNameForTls()
    {
        using var t = new TransportHarness(fixture);
        // The connection goes to the given address while the certificate is still checked against
        // the name localhost.
        SetServer(fixture.Server.LocalhostBaseAddress.ToString(), "127.0.0.1");
        int ok = 0;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("a", "1"), onSuccess: () => ok++));
        Assert.Equal(1, ok);

        // Plain HTTP to an address that is not loopback is never sent.
        ServerRequest plain = ServerHttp.Send("GET", "http://example.org/project_slots/x", null, null, 1, 1);
        // The state is read right after Send with no waiting, so the refusal has to happen inside
        // Send.
        Assert.Equal(RequestState.Error, plain.State);
    }

    /// <summary>
    /// Sends known secrets through three paths that can log: a debug dump, a server log call and a
    /// failed attempt with its retry. It then searches the captured lines for each secret.
    /// </summary>
    [Fact]
    public void NoSecretReachesTheCapturedLog()
    {
        using var t = new TransportHarness(fixture);
        t.Network.ShowDebug = true;
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("pass", "p4ss-w0rd-value", "appID", appID, "device_player_key", "dpk-secret-key", "a", "1")));
        t.Run(SendServerLog("bundle loaded", "Bundle log"));
        t.Server.Faults.Set(Echo, Fault.Status(400, "Bad"), 1);
        t.Run(t.Network.TalkToServer<EchoData>(Echo, Form("device_player_key", "dpk-secret-key")));

        // Read after the calls because the salt is fetched by the login inside the first of them.
        string salt = sessionSalt!;
        Assert.False(string.IsNullOrEmpty(salt));
        // Proves that the debug dump was written; otherwise the search below could pass on a log
        // that holds no request.
        Assert.Contains(t.Host.LogLines, l => l.Text.StartsWith("POST (", StringComparison.Ordinal));
        foreach (LogLine line in t.Host.LogLines)
        {
            foreach (string secret in new[] { salt, appID, "p4ss-w0rd-value", "dpk-secret-key" })
            {
                Assert.DoesNotContain(secret, line.Text, StringComparison.Ordinal);
            }
        }
        ServerLogEntry logged = Assert.Single(TransportEndpoints.ServerLogs(fixture.Server));
        // The first argument of SendServerLog arrives as the message and the second as the
        // subject.
        Assert.Equal(("Bundle log", "bundle loaded", "0"), (logged.Subject, logged.Message, logged.AttemptId));
    }
}
