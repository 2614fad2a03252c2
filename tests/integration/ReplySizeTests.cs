using Client.Server;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>A signed reply longer than the transport's cap is refused while it arrives, once, with a clear line.</summary>
public sealed class ReplySizeTests : IClassFixture<StandinFixture>
{
    private const string Echo = TransportEndpoints.SignedEchoRoute;
    private readonly StandinFixture fixture;

    public ReplySizeTests(StandinFixture fixture) => this.fixture = fixture;

    private static string ReplyOf(int bytes) =>
        "{\"meta\":{\"status\":\"ok\"},\"data\":{\"booking\":\"" + new string('x', bytes) + "\"}}";

    /// <summary>
    /// The number counts only the padding, and the JSON around it comes on top. The accepted row is
    /// thus slightly over 1 MiB in full, and the refused row passes the cap by its padding alone.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(ServerHttp.MaxReplyBytes + 1, false)]
    public void AReplyAboveTheCapIsRefusedAtItsFirstAttempt(int padding, bool accepted)
    {
        using var t = new TransportHarness(fixture);
        t.Echo.RawReply = ReplyOf(padding);
        var form = new ServerForm();
        form.AddField("a", "1");
        EchoData? data = null;
        var failures = new List<string?>();

        t.Run(t.Network.TalkToServer<EchoData>(Echo, form, result: d => data = d, onFailure: failures.Add));

        // Holds for both rows: a reply that is too long must not be asked for again.
        Assert.Single(t.Sent(Echo));
        if (accepted)
        {
            Assert.Equal(padding, data!.booking!.Length);
            Assert.Empty(failures);
            return;
        }
        Assert.Null(data);
        Assert.Equal([TBNetworkCore.NoReplyReason], failures);
        Assert.Contains(t.Host.LogTexts, l => l.Contains("longer than " + ServerHttp.MaxReplyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", StringComparison.Ordinal));
    }
}
