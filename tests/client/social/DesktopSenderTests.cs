/*
 * Checks the desktop hit sender through its queue file and the requests it makes, then the desktop
 * sinks that write events to the log. NewSender gives a test a sender that is initialised on a
 * queue file in a temporary folder. Where requests matter, a recording handler is put into the
 * static HttpClients.Handler after the host is built and before the first hit, so the answer is
 * chosen by the test and nothing leaves the machine. The sink tests work on the current services
 * of the host instead.
 */
using System.Net;
using Lumerra.Tests.Shared;
using Client.Framework;
using Client.Social;
using Engine;

namespace Client.Tests.Social;

public class DesktopSenderTests
{
    /// <summary>Answers every request with the given status and keeps the bodies it was sent.</summary>
    private sealed class RecordingHandler(HttpStatusCode status) : HttpMessageHandler
    {
        public readonly List<string> Requests = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read before the answer is returned, so it is already recorded when the
            // sender learns the status.
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Requests may come in on another thread. The tests read the list without the lock,
            // after the sending has ended.
            lock (Requests) Requests.Add(request.Method + " " + request.RequestUri + "\n" + body);
            return new HttpResponseMessage(status);
        }
    }

    /// <summary>
    /// Returns the queue path as well, so a test can read the file or open it with a second sender.
    /// The collider merely serves as the component that Initialize asks for.
    /// </summary>
    private static DesktopHitSender NewSender(HeadlessHost host, out string path, int bound = DesktopHitSender.DefaultMaxQueueBytes)
    {
        path = Path.Combine(host.NewTempFolder("queue"), "GUA-offline-queue.dat");
        var sender = new DesktopHitSender { MaxQueueBytes = bound };
        var obj = new SceneObject("Host");
        sender.Initialize(obj.AddComponent<BoxCollider>(), "LUM-TEST-1", "CID", "Lumerra Slots", "0.0.1", false, path);
        return sender;
    }

    /// <summary>
    /// The German culture writes 4,99 with a comma, so the expected 4.99 shows that numbers are
    /// formatted independently of the culture. No collector is set, so hits stay in the file.
    /// </summary>
    [Fact]
    [UseCulture("de-DE")]
    public void Hits_are_lines_of_the_queue_file_and_no_request_is_made()
    {
        using var host = new HeadlessHost();
        var handler = new RecordingHandler(HttpStatusCode.OK);
        HttpClients.Handler = handler;
        var sender = NewSender(host, out string path);

        // A null label and a value of -1 mean "not given": neither appears in the line.
        sender.SendEventHit("24/7 Collect", "Bonus claims", null, -1);
        sender.BeginHit(HitType.Transaction);
        sender.AddTransactionRevenue(4.99f);
        sender.SendHit();
        sender.BeginHit(HitType.Event);
        sender.CancelHit();
        // Nothing is under construction after the cancel, so this call must not add a line; three
        // lines are expected in the end.
        sender.SendHit();
        // The line break in the text has to be escaped as %0A, or one hit would take up two lines
        // of the queue.
        sender.SendExceptionHit("(Error)boom:\nat x", false);
        sender.CloseOfflineQueue();

        string[] lines = File.ReadAllLines(path);
        // The fields that start each line. The exact time can be expected because the host's clock
        // stands still during the test.
        const string common = "tracking=LUM-TEST-1&client=CID&app=Lumerra%20Slots&version=0.0.1&time=2026-01-01T12%3A00%3A00.0000000Z&";
        Assert.Equal(
        [
            common + "type=event&eventCategory=24%2F7%20Collect&eventAction=Bonus%20claims",
            common + "type=transaction&transactionRevenue=4.99",
            common + "type=exception&exceptionDescription=%28Error%29boom%3A%0Aat%20x&exceptionFatal=0",
        ], lines);
        Assert.Empty(handler.Requests);

        // A later run picks the queue up again.
        var next = NewSender(host, out _);
        // Initialises the new sender again, this time on the first sender's file; Queued must then
        // hold those lines in their order.
        next.Initialize(new SceneObject("Host2").AddComponent<BoxCollider>(), "LUM-TEST-1", "CID", "Lumerra Slots", "0.0.1", false, path);
        Assert.Equal(lines, next.Queued);
    }

    /// <summary>
    /// The shared fields alone take 103 characters a line, so forty hits would need over 4000 bytes
    /// against a bound of 600. The newest hit must survive and the oldest must be gone.
    /// </summary>
    [Fact]
    public void The_queue_keeps_within_its_bound_by_dropping_the_oldest()
    {
        using var host = new HeadlessHost();
        var sender = NewSender(host, out string path, bound: 600);
        for (int i = 0; i < 40; i++) sender.SendAppScreenHit("level-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The queue is not closed first, so this also shows that the bound holds in the file while
        // the sender is still at work.
        Assert.True(new FileInfo(path).Length <= 600);
        string[] lines = File.ReadAllLines(path);
        Assert.EndsWith("screenName=level-39", lines[^1]);
        // Matching from "screenName=" on keeps level-10 or level-20 from being taken for level-0.
        Assert.DoesNotContain(lines, l => l.EndsWith("screenName=level-0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_sender_keeps_nothing()
    {
        using var host = new HeadlessHost();
        var sender = NewSender(host, out string path);
        // Set after Initialize, so neither initialising, sending nor closing may leave a file
        // behind.
        sender.Disabled = true;
        sender.SendEventHit("c", "a", "l", 3);
        sender.SendAppScreenHit("level-Lobby");
        sender.CloseOfflineQueue();
        Assert.Empty(sender.Queued);
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Loopback is accepted as a number and as a name. An address in a private network is refused
    /// like a public one. The server error row makes a request but keeps the hits for a later try.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, bool, bool> Collectors => new()
    {
        // collector, its answer → a request made, the queue emptied
        { "http://127.0.0.1:5999/collect", HttpStatusCode.OK, true, true },
        { "http://localhost:5999/collect", HttpStatusCode.OK, true, true },
        { "http://127.0.0.1:5999/collect", HttpStatusCode.InternalServerError, true, false },
        { "https://analytics.example.com/collect", HttpStatusCode.OK, false, false },
        { "http://10.0.0.5/collect", HttpStatusCode.OK, false, false },
    };

    [Theory]
    [MemberData(nameof(Collectors))]
    public void Only_a_loopback_collector_is_sent_the_hits(string address, HttpStatusCode answer, bool requested, bool emptied)
    {
        using var host = new HeadlessHost();
        var handler = new RecordingHandler(answer);
        HttpClients.Handler = handler;
        var sender = NewSender(host, out string path);
        // Set before the hit, because sending the hit is what starts the posting.
        sender.Collector = new Uri(address);
        sender.SendEventHit("Misc Events", "EULA Accepted", null, -1);
        // Posting is null when no request was started. The result of the wait is not looked at, so
        // a timeout would show up in the checks below.
        sender.Posting?.Wait(TimeSpan.FromSeconds(30));

        Assert.Equal(requested ? 1 : 0, handler.Requests.Count);
        if (requested) Assert.Contains("eventAction=EULA%20Accepted", handler.Requests[0]);
        Assert.Equal(emptied, sender.Queued.Count == 0);
        // After a success the file is emptied, not deleted: reading a missing file would throw
        // here.
        Assert.Equal(emptied, File.ReadAllText(path).Length == 0);
        // A refused collector has to be named in the log, and an accepted one must not be.
        Assert.Equal(!requested, host.LoggedContaining("is not on this machine"));
    }

    [Fact]
    public void The_desktop_sinks_write_one_line_per_event()
    {
        using var host = new HeadlessHost();
        var services = ClientServices.Current;
        SocialSeams.Install(services);
        // Drops what was logged up to here, as the whole log is compared below.
        host.ClearLog();
        services.CurrencySpend!("Tessove_normal", "credits", "50");
        services.CurrencyEarn!("credits", "100");
        services.MobileAnalytics!.LevelUp(12);
        services.MobileAnalytics.PresentOffer("offer_1", "Spring", "Special Offer", 1, "Lobby");
        services.MobileAnalytics.AppOpen();
        services.AttributionSend!("af_content_view", new Dictionary<string, string> { ["af_content_type"] = "player_bonus" });
        services.Attribution!.SetCustomerUserId("p-1");
        services.AppEvents!.ActivateApp();
        // The parameters are given with the currency first but are expected in key order, so the
        // line does not depend on the dictionary. In the next call a null value is left out and
        // null parameters show as {}.
        services.AppEvents.LogAppEvent("fb_mobile_add_to_cart", 0.5f, new Dictionary<string, string> { ["fb_currency"] = "USD", ["fb_content_id"] = "coins_1" });
        services.AppEvents.LogAppEvent("OpenShopManually", null, null);

        Assert.Equal(
        [
            "Mobile analytics: spend_virtual_currency item=Tessove_normal currency=credits value=50",
            "Mobile analytics: earn_virtual_currency value=100 currency=credits",
            "Mobile analytics: level_up level=12",
            "Mobile analytics: present_offer item=offer_1 name=Spring category=Special Offer quantity=1 location=Lobby",
            "Mobile analytics: app_open",
            "Install attribution: af_content_view {af_content_type=player_bonus}",
            "Install attribution: player p-1",
            "App event: activate app",
            "App event: fb_mobile_add_to_cart value=0.5 {fb_content_id=coins_1, fb_currency=USD}",
            "App event: OpenShopManually {}",
        ], host.LogTexts);
    }

    /// <summary>
    /// With nothing set the spend call is null. Setting a MobileAnalytics gives it a target, and a
    /// delegate assigned directly takes its place: "b" reaches the delegate, and the recorder keeps
    /// the single event for "a".
    /// </summary>
    [Fact]
    public void Senders_set_on_the_services_win_over_the_sinks()
    {
        using var host = new HeadlessHost();
        var services = ClientServices.Current;
        Assert.Null(services.CurrencySpend);
        var mobile = new RecordingMobileAnalytics();
        services.MobileAnalytics = mobile;
        services.CurrencySpend!("a", "credits", "1");
        string? own = null;
        services.CurrencySpend = (item, _, _) => own = item;
        services.CurrencySpend!("b", "credits", "2");
        Assert.Equal(["spend|a|credits|1"], mobile.Events);
        Assert.Equal("b", own);
    }
}
