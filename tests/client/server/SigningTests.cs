/*
 * Checks how a request form is encoded, signed and retried. BuildPostString turns the fields into
 * a canonical text, BuildPostHash hashes it behind the session salt, and AddAttemptFields appends
 * a timestamp, an attempt number and the hash for each try. The salt and the request id are
 * statics, so the tests that depend on them set them first.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Server;
using Engine;

namespace Client.Tests.Server;

public sealed class SigningTests
{
    /// <summary>
    /// Splits at the first equals sign only, so "v=a&amp;b=c d" is one field v with the value
    /// "a&amp;b=c d". A pair needs an equals sign, and a value can't contain the bar.
    /// </summary>
    private static ServerForm Form(string pairs)
    {
        var form = new ServerForm();
        foreach (string pair in pairs.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            form.AddField(pair[..eq], pair[(eq + 1)..]);
        }
        return form;
    }

    [Theory]
    // The transport's example: six lines in code-unit order.
    [InlineData("game_session_id=42|line_bet=5|tracking_client_state=lobby|request_id=r-1|timestamp=1767268800000000|attemptID=0",
        "game_session_id=42&line_bet=5&tracking_client_state=lobby&request_id=r-1&timestamp=1767268800000000&attemptID=0",
        "attemptID=0\ngame_session_id=42\nline_bet=5\nrequest_id=r-1\ntimestamp=1767268800000000\ntracking_client_state=lobby\n")]
    // Reserved characters and a space are escaped in the body; the canonical line shows the decoded value.
    [InlineData("v=a&b=c d", "v=a%26b%3dc%20d", "v=a&b=c d\n")]
    [InlineData("q=+%?/\"'", "q=%2b%25%3f%2f%22%27", "q=+%?/\"'\n")]
    // Non-ASCII text as UTF-8 bytes in lower-case hex.
    [InlineData("n=é€", "n=%c3%a9%e2%82%ac", "n=é€\n")]
    // A repeated name: only the last value, in its sorted place.
    [InlineData("timestamp=1|attemptID=0|post_hash=aa|timestamp=2|attemptID=1", "timestamp=1&attemptID=0&post_hash=aa&timestamp=2&attemptID=1", "attemptID=1\ntimestamp=2\n")]
    // Names differing only in case: both, the upper-case one first.
    [InlineData("b=1|B=2", "b=1&B=2", "B=2\nb=1\n")]
    // An empty value still gives its line; post_hash and post_text are left out.
    [InlineData("request_id=|post_text=x|post_hash=y", "request_id=&post_text=x&post_hash=y", "request_id=\n")]
    [InlineData("", "", "")]
    public void BodyEncodingAndCanonicalText(string fields, string body, string canonical)
    {
        ServerForm form = Form(fields);
        // The body keeps each field in the order it was added, repeats included. The canonical
        // text is sorted, unescaped and has one line per name, each ending in a line feed.
        Assert.Equal(body, form.EncodedText());
        Assert.Equal(canonical, TBNetworkCore.BuildPostString(form));
    }

    [Fact]
    public void HashIsSaltFollowedByCanonicalTextAndWithoutSaltTheTextAlone()
    {
        using var host = new HeadlessHost();
        const string text = "a=1\n";
        TBNetworkCore.sessionSalt = null;
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))), TBNetworkCore.BuildPostHash(text));
        TBNetworkCore.sessionSalt = "s4lt";
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("s4lt" + text))), TBNetworkCore.BuildPostHash(text));
        // The published MD5 digest of "abc" shows that the algorithm argument is honoured and the
        // hex is lower case.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", TBNetworkCore.ComputeHash("abc", HashAlgorithmName.MD5));
    }

    [Fact]
    [UseCulture("de-DE")]
    public void RetryAppendsFieldsAndTheHashCoversTheNewestAttempt()
    {
        using var host = new HeadlessHost();
        TBNetworkCore.sessionSalt = "salt";
        var form = Form("line_bet=0.5");
        // Added once, before the attempts, so both tries carry the same request id.
        TBNetworkCore.AddRequestId(form);
        TBNetworkCore.AddAttemptFields(form, 0, sign: true);
        host.Frame();
        TBNetworkCore.AddAttemptFields(form, 1, sign: true);

        Assert.Equal(new[] { "line_bet", "request_id", "timestamp", "attemptID", "post_hash", "timestamp", "attemptID", "post_hash" },
            form.Fields.Select(f => f.Key).ToArray());
        string last = form.LastValue("post_hash")!;
        // The form already holds two hashes by now. Recomputing still matches because post_hash is
        // left out of the canonical text and only the last timestamp and attemptID count.
        Assert.Equal(TBNetworkCore.BuildPostHash(TBNetworkCore.BuildPostString(form)), last);
        Assert.Contains("attemptID=1\n", TBNetworkCore.BuildPostString(form));
        Assert.Matches("^[0-9]+$", form.LastValue("timestamp")!);
        // The exact match needs a clock that gives the same time from the second attempt to this
        // line.
        Assert.Equal(TBNetworkCore.DateTimeToServerTime(Client.Framework.TBCore.UTCNow()).ToString(CultureInfo.InvariantCulture), form.LastValue("timestamp"));
    }

    [Theory]
    [InlineData("{\"meta\":{\"status\":\"ok\",\"next_request_id\":\"n2\"}}", "n2")]
    [InlineData("{\"meta\":{\"status\":\"ok\",\"next_request_id\":\"\"}}", "n1")]
    [InlineData("{\"meta\":{\"status\":\"ok\"}}", "n1")]
    public void RequestIdFollowsTheReplyOnlyWhenItHandsOneOut(string reply, string expected)
    {
        using var host = new HeadlessHost();
        TBNetworkCore.requestID = "n1";
        // An empty next_request_id counts as absent, so n1 stays in use.
        TBNetworkCore.ParseRequestID("u", TBNetworkCore.DecodeReply<TBNetworkCore.httpResponse<TBNetworkCore.httpGenericData>>(reply));
        Assert.Equal(expected, TBNetworkCore.requestID);
    }
}
