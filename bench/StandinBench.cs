using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Protocol;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using static Client.Server.TBNetworkCore;

namespace Bench;

/// <summary>
/// "--standin [spins]": the stand-in's evaluator (time and bytes per spin), and the client's decode of spin replies
/// as a real stand-in sends them: one with the title list in its meta (as every reply had it before) and one
/// without (a spin reply of an unchanged list now).
/// </summary>
public static class StandinBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Measure(int spins)
    {
        foreach (string key in new[] { "tessove", "hestrova", "quistal_sap" }) Evaluator(key, spins);
        (string withList, string without) = CaptureSpinReplies().GetAwaiter().GetResult();
        // The round count is fixed, so the spins argument changes the evaluator figures alone.
        Decode("spin reply with games_list   ", withList, 5000);
        Decode("spin reply without games_list", without, 5000);
        return 0;
    }

    private static void Evaluator(string key, int spins)
    {
        var title = GamesTitles.BuiltIn.Manifests.Find(key)!;
        var evaluator = new SpinEvaluator(title);
        var random = new StandinRandom(5);
        var stops = new int[spins][];
        // Stops are drawn before the clock starts, so neither the random numbers nor the arrays
        // that hold them count towards the time or bytes per spin.
        for (int i = 0; i < spins; i++) stops[i] = evaluator.RandomStops(ReelSetKind.Normal, random);
        // Warm-up on the same stops, capped at 20,000 spins, which keeps first-call JIT work and
        // one-time set-up out of the measured loop.
        for (int i = 0; i < Math.Min(spins, 20000); i++) _ = evaluator.Evaluate(ReelSetKind.Normal, stops[i], 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double win = 0;
        for (int i = 0; i < spins; i++) win += evaluator.Evaluate(ReelSetKind.Normal, stops[i], 1).TotalWin;
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the spins gives microseconds: 500 ms for 200,000 spins
        // prints as 2.50 us.
        Console.WriteLine(string.Format(Inv, "evaluator {0,-12} {1:0.00} us and {2:0} bytes per spin ({3} spins, {4} paylines)",
            key, sw.Elapsed.TotalMilliseconds * 1000 / spins, bytes / (double)spins, spins, title.Paylines.Count));
    }

    private static void Decode(string name, string text, int rounds)
    {
        // Warm-up, so that the serializer's first-use work for this reply type is not charged to
        // the measured rounds.
        for (int i = 0; i < 1000; i++) _ = DecodeReply<httpResponse<TBNetworkGame.SSSpinResponse>>(text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) _ = DecodeReply<httpResponse<TBNetworkGame.SSSpinResponse>>(text);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(Inv, "{0}: {1} bytes; decode {2:0.0} us, {3:0} bytes allocated per reply",
            name, Encoding.UTF8.GetByteCount(text), sw.Elapsed.TotalMilliseconds * 1000 / rounds, bytes / (double)rounds));
    }

    /// <summary>Logs a device and a player in over plain loopback HTTP, opens a tessove session and spins twice.</summary>
    private static async Task<(string withList, string without)> CaptureSpinReplies()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-bench-standin-" + Guid.NewGuid().ToString("N"));
        await using StandinServer server = await StandinServer.StartAsync(new StandinOptions { Port = 0, HttpPort = 0, DataDir = dir, Seed = 11 });
        try
        {
            using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
            string salt = (await http.GetStringAsync(TransportEndpoints.SaltRoute)).Trim();
            // The login password is the lower-case hex MD5 of the salt followed by the app ID; the
            // order of the two parts matters.
            string pass = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(salt + StandinOptions.DefaultAppId)));
            await Post(http, salt, LoginEndpoints.DeviceLoginRoute, new()
            {
                ["id"] = "238", ["appID"] = StandinOptions.DefaultAppId, ["pass"] = pass, ["udid"] = "bench-device", ["instance_id"] = "1",
            });
            await Post(http, salt, LoginEndpoints.PlayerLoginRoute, new()
            {
                ["udid"] = "bench-device", ["device_player_key"] = "", ["force_login"] = "false", ["logout"] = "false",
            });
            string session = await Post(http, salt, "games/tessove/game_session.php", []);
            string id = JsonDocument.Parse(session).RootElement.GetProperty("data").GetProperty("res").GetProperty("game_session_id").GetString()!;
            var spin = new Dictionary<string, string> { ["game_session_id"] = id, ["line_bet"] = "1" };
            string without = await Post(http, salt, "games/tessove/spin.php", spin);
            // As if the player had never been sent the list: the next reply carries it, as every reply used to.
            GamesListSending.Reset(server);
            string withList = await Post(http, salt, "games/tessove/spin.php", spin);
            // Without this check both Decode runs could time the same kind of reply and the
            // comparison would mean nothing.
            if (without.Contains("\"games_list\"", StringComparison.Ordinal) || !withList.Contains("\"games_list\"", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the captured replies do not differ in games_list");
            }
            return (withList, without);
        }
        finally
        {
            // An IOException leaves the folder in the temp directory and does not discard the
            // captured replies.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<string> Post(HttpClient http, string salt, string route, Dictionary<string, string> given)
    {
        // A copy, because the caller posts the same spin dictionary twice and the fields added
        // here belong to one request.
        var fields = new Dictionary<string, string>(given, StringComparer.Ordinal);
        fields["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(Inv);
        fields["attemptID"] = "1";
        // Signing comes last, so that timestamp and attemptID are already in the dictionary passed
        // to Sign.
        PostHashVerifier.Sign(salt, fields);
        using var content = new FormUrlEncodedContent(fields);
        using HttpResponseMessage reply = await http.PostAsync(route, content);
        string text = await reply.Content.ReadAsStringAsync();
        // Both the HTTP code and the body count: a 200 whose text lacks "status":"ok", written
        // without spaces, throws too, quoting at most 200 characters of the reply.
        if (!reply.IsSuccessStatusCode || !text.Contains("\"status\":\"ok\"", StringComparison.Ordinal))
        {
            throw new InvalidOperationException(route + " failed: " + (int)reply.StatusCode + " " + text[..Math.Min(200, text.Length)]);
        }
        return text;
    }
}
