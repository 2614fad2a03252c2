/*
 * Feeds literal JSON replies through DecodeReply and checks the envelope that comes out: a meta
 * block and a data block. One theory hands the decoded reply on to CheckResponse and records which
 * callbacks run; the others read the decoded fields directly. Together the cases pin a tolerant
 * decoder, where a member of the wrong type is dropped alone with a warning that names it, while
 * text that is not complete JSON throws. Tests that look at warnings create a HeadlessHost before
 * decoding, because the log lines are read back from it.
 */
using System.Text.Json;
using Client.Server;
using static Client.Server.TBNetworkCore;

namespace Client.Tests.Server;

public sealed class EnvelopeTests
{
    public sealed class Payload
    {
        /// <summary>
        /// The replies send count as the text "12", which must arrive as the number 12, and an
        /// "extra" member that has no field here and must be ignored.
        /// </summary>
        public string? name;
        public long count;
        public float rate;
    }

    [Theory]
    [InlineData("{\"meta\":{\"status\":\"ok\"}}", "result(,0) success")]
    [InlineData("{\"meta\":{\"status\":\"ok\"},\"data\":{\"name\":\"n\",\"count\":\"12\",\"extra\":[1]}}", "result(n,12) success")]
    [InlineData("{\"meta\":{\"status\":\"OK\"}}", "failure()")]
    [InlineData("{\"meta\":{\"status\":\"error\",\"status_reason\":\"x\"},\"data\":{\"name\":\"n\"}}", "failure(x)")]
    [InlineData("{\"meta\":{}}", "failure()")]
    public void CheckResponseEndsInExactlyOneBranch(string reply, string expected)
    {
        var response = DecodeReply<httpResponse<Payload>>(reply)!;
        var ends = new List<string>();
        // The callbacks share one list, so the joined text checks both the order and the number of
        // calls. A reply without data still gives the result callback a payload, with a null name
        // and a count of 0, hence "result(,0)". The status is compared with case, so "OK" ends in
        // failure.
        CheckResponse<Payload>(response, d => ends.Add($"result({d.name},{d.count})"), () => ends.Add("success"), r => ends.Add($"failure({r})"));
        Assert.Equal(expected, string.Join(" ", ends));
    }

    [Fact]
    public void MetaDecodesByExactNamesKeepsMapOrderAndReadsNumbersAndTextLeniently()
    {
        // "STATUS" follows "status" with another value, so a decoder that ignored case would end
        // up with "no".
        const string reply = """
            {"meta":{"status":"ok","STATUS":"no","time":"1700000000000001","next_request_id":"n",
              "stats":{"Balance_Coins":1234.50,"Current_Level":7,"User_Points":"99"},
              "player_messages":{"z":{"Created_Time":3,"Subject":"New Level","Delay":"1.5","Priority":2},"a":{"Created_Time":1}},
              "flags":{"show_low_coins_popup":true,"n":2.5,"list":[1,"x",null],"o":{"k":"v"}},
              "games_list":{"t2":{"available":true,"min_level":3,"priority":0.25},"t1":{}},
              "unknown_block":{"deep":[1,2,3]}},
             "data":{"version":"1.2.3","count":5}}
            """;
        var response = DecodeReply<httpResponse<httpGenericData>>(reply)!;
        httpMeta meta = response.meta;
        Assert.Equal("ok", meta.status);
        Assert.Equal(1700000000000001, meta.time);
        Assert.Null(meta.player_id);
        // The text field keeps the number as it was written, trailing zero included; it becomes a
        // double only through TryParseReplyNumber below.
        Assert.Equal("1234.50", meta.stats!.Balance_Coins);
        Assert.Equal("7", meta.stats.Current_Level);
        // "z" comes before "a" in the reply, so sorted keys would fail here.
        Assert.Equal(new[] { "z", "a" }, meta.player_messages!.Keys.ToArray());
        Assert.Equal(1.5f, meta.player_messages["z"].Delay);
        Assert.Equal(new[] { "t2", "t1" }, meta.games_list!.Keys.ToArray());
        Assert.Equal(0.25f, meta.games_list["t2"].priority);
        Assert.Equal(true, meta.flags!["show_low_coins_popup"]);
        Assert.Equal(2.5, meta.flags["n"]);
        // Untyped values choose their type by form: the whole number 1 becomes a long, 2.5 above a
        // double, and nested lists and objects become List and OrderedMap.
        Assert.Equal(new object?[] { 1L, "x", null }, (List<object?>)meta.flags["list"]!);
        Assert.Equal("v", ((OrderedMap<object?>)meta.flags["o"]!)["k"]);
        Assert.Equal("5", response.data["count"]);
        Assert.True(TryParseReplyNumber(meta.stats.Balance_Coins, out double balance));
        Assert.Equal(1234.5, balance);
    }

    [Theory]
    [InlineData("{\"meta\":{\"status\":\"ok\"")]
    [InlineData("not json")]
    public void TextThatIsNotAnEnvelopeThrowsForTheDecodeTask(string reply)
    {
        // ThrowsAny also accepts subclasses of JsonException, which Assert.Throws would reject.
        Assert.ThrowsAny<JsonException>(() => DecodeReply<httpResponse<httpGenericData>>(reply));
    }

    [Theory]
    // member of the wrong type inside meta, the member named in the warning
    [InlineData("\"time\":\"soon\"", "time")]
    [InlineData("\"time\":null", "time")]
    [InlineData("\"player_id\":{\"a\":1}", "player_id")]
    [InlineData("\"player_id\":[1,2]", "player_id")]
    [InlineData("\"stats\":\"none\"", "stats")]
    [InlineData("\"stats\":{\"Balance_Coins\":{\"v\":1}}", "Balance_Coins")]
    [InlineData("\"player_messages\":{\"m1\":{\"Priority\":null,\"Subject\":\"Hi\"}}", "Priority")]
    [InlineData("\"games_list\":{\"t1\":{\"priority\":\"high\",\"enabled\":true}}", "priority")]
    [InlineData("\"game_events\":[1]", "game_events")]
    public void AMetaMemberOfTheWrongTypeIsLostAloneWithAWarning(string member, string named)
    {
        using var host = new Engine.HeadlessHost();
        // The bad member is placed between good ones, so a decoder that lost its position after
        // skipping it would also lose data. The warning names the innermost member: Balance_Coins,
        // not stats.
        var response = DecodeReply<httpResponse<httpGenericData>>(
            "{\"meta\":{\"status\":\"ok\",\"status_reason\":\"fine\"," + member + "},\"data\":{\"count\":\"5\"}}")!;
        Assert.Equal("ok", response.meta.status);
        Assert.Equal("fine", response.meta.status_reason);
        Assert.Equal("5", response.data["count"]);
        Assert.True(host.LoggedContaining("'" + named + "'"), "no warning names " + named);
    }

    [Theory]
    [InlineData("player_messages")]
    [InlineData("game_events")]
    [InlineData("games_list")]
    [InlineData("bonuses")]
    [InlineData("flags")]
    public void AnEmptyListWhereAMapIsExpectedIsAnEmptyMap(string member)
    {
        using var host = new Engine.HeadlessHost();
        var meta = DecodeReply<httpResponse<httpGenericData>>("{\"meta\":{\"status\":\"ok\",\"" + member + "\":[]}}")!.meta;
        // Reflection lets one body check maps of different types. Each row must therefore be the
        // exact name of a public field of httpMeta.
        var value = typeof(httpMeta).GetField(member)!.GetValue(meta);
        Assert.NotNull(value);
        Assert.Empty((System.Collections.ICollection)value!);
        // Only the empty list passes silently; game_events with [1] gives a warning in the theory
        // above.
        Assert.False(host.LoggedContaining("'" + member + "'"));
    }

    [Fact]
    public void MessagesKeepTheirGoodMembersWhenOneIsWrong()
    {
        using var host = new Engine.HeadlessHost();
        // Subject stands between a null that an int can't hold and a number too large for a float.
        // Both neighbours fall back to 0 and Subject survives.
        var meta = DecodeReply<httpResponse<httpGenericData>>(
            "{\"meta\":{\"status\":\"ok\",\"player_messages\":{\"m1\":{\"Priority\":null,\"Subject\":\"Hi\",\"Delay\":1e400}}}}")!.meta;
        var message = meta.player_messages!["m1"];
        Assert.Equal("Hi", message.Subject);
        Assert.Equal(0, message.Priority);
        Assert.Equal(0f, message.Delay);
    }
}
