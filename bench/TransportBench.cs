/*
 * Compares decoding a spin reply through the client's envelope with a plain deserialisation, and
 * measures what a polled request costs the calling thread. SpinReply builds the JSON text that
 * both paths share. The benchmark methods serve BenchmarkDotNet, with Setup filling the text
 * beforehand, while Measure does a quicker run of its own through Report and then Poll. For the
 * requests, TinyHttpServer answers on loopback with that same text. Its replies are served
 * asynchronously in this process, but the byte counter covers the calling thread, so the server's
 * work stays out of the figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Client.Server;
using static Client.Server.TBNetworkCore;

namespace Bench;

/// <summary>A spin reply's data block, shaped like the game's spin records.</summary>
public sealed class SpinData
{
    /// <summary>
    /// The ids, stops and reels are JSON strings in the sample, the last two as comma-separated
    /// lists, so decoding does not split them.
    /// </summary>
    public string? spin_id;
    public string? stops;
    public string? reels;
    public float win;
    public float balance;
    public List<MatchData>? matches;
    public OrderedMap<object?>? feature;
}

/// <summary>
/// One element of the matches array, which makes up the bulk of the sample: SpinReply writes 30 of
/// them.
/// </summary>
public sealed class MatchData
{
    public int line;
    public string? symbol;
    public int count;
    public float win;
    public List<int>? positions;
}

/// <summary>The same reply as one record for a bare deserialisation with default options.</summary>
public sealed class BareReply
{
    public httpMeta? meta;
    public SpinData? data;
}

/// <summary>
/// Decoding a typical spin reply (a few KB) through the reply envelope against a bare JsonSerializer.Deserialize of
/// the same record, and the bytes the main thread allocates per polled request.
/// </summary>
[MemoryDiagnoser]
public class TransportBench
{
    /// <summary>
    /// System.Text.Json skips public fields by default, and the records here consist of fields, so
    /// without IncludeFields the result would be empty. One shared instance lets the serializer
    /// reuse its cached type metadata between calls.
    /// </summary>
    private static readonly JsonSerializerOptions Bare = new() { IncludeFields = true };
    private string reply = "";

    /// <summary>
    /// Builds the text once ahead of the measured calls, so its cost is in neither benchmark.
    /// </summary>
    [GlobalSetup]
    public void Setup() => reply = SpinReply();

    [Benchmark(Baseline = true)]
    public BareReply? BareDeserialize() => JsonSerializer.Deserialize<BareReply>(reply, Bare);

    [Benchmark]
    public httpResponse<SpinData>? Envelope() => DecodeReply<httpResponse<SpinData>>(reply);

    /// <summary>A spin reply of about 4 KB: meta with statistics, bonuses and messages; data with matches.</summary>
    public static string SpinReply()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"meta\":{\"UTC\":\"2026-01-01 12:00:00\",\"time\":1767268800000000,\"player_id\":\"p-1\",\"status\":\"ok\",");
        sb.Append("\"request_id\":\"r-1\",\"next_request_id\":\"r-2\",\"stats\":{\"Current_Level\":\"12\",\"Current_Level_Name\":\"Silver 12\",");
        sb.Append("\"Maximum_Bet\":\"500\",\"Next_Level\":\"13\",\"Next_Level_Name\":\"Silver 13\",\"Prev_Level_Name\":\"Silver 11\",");
        sb.Append("\"Lower_Points_Limit\":\"1000\",\"User_Points\":\"1234\",\"Points_To_Advance\":\"2000\",\"Total_Spins\":\"5000\",\"Balance_Coins\":\"123456.50\"},");
        sb.Append("\"bonuses\":{\"hourly\":100,\"daily\":\"250\"},\"player_messages\":{");
        for (int i = 0; i < 4; i++)
        {
            if (i > 0) sb.Append(',');
            // Doubled braces are literal ones in a format string. Message is itself JSON inside a
            // string: for i = 2 it comes out as "{\"level\":2}", so a reader sees text there and
            // not an object.
            sb.AppendFormat(inv, "\"m{0}\":{{\"Created_Time\":{1},\"Expiry_Time\":{2},\"Subject\":\"New Level\",\"Priority\":1,\"Message\":\"{{\\\"level\\\":{0}}}\",\"Delay\":0.5}}",
                i, 1767268800000000L + i, 1767368800000000L + i);
        }
        sb.Append("},\"flags\":{\"show_low_coins_popup\":false}},\"data\":{\"spin_id\":\"s-99\",\"stops\":\"3,17,22,8,41\",");
        sb.Append("\"reels\":\"101,102,103,104,105\",\"win\":125.5,\"balance\":123456.5,\"matches\":[");
        for (int i = 0; i < 30; i++)
        {
            if (i > 0) sb.Append(',');
            sb.AppendFormat(inv, "{{\"line\":{0},\"symbol\":\"SYM{1}\",\"count\":{2},\"win\":{3}.25,\"positions\":[0,1,2,{2},4]}}", i + 1, i % 7, 3 + i % 3, i * 5);
        }
        sb.Append("],\"feature\":{\"free_games\":\"0\",\"multiplier\":\"1\",\"feature_id\":\"\"}}}");
        return sb.ToString();
    }

    /// <summary>
    /// A measured run: decode timings of both readers, and the bytes the calling (main) thread allocates to start
    /// and poll one request to a loopback HTTP listener until it has ended.
    /// </summary>
    public static int Measure(int rounds)
    {
        var inv = CultureInfo.InvariantCulture;
        string text = SpinReply();
        Console.WriteLine(string.Format(inv, "spin reply: {0} bytes", Encoding.UTF8.GetByteCount(text)));
        // Warms up both readers equally, so that neither is charged for JIT compilation or for
        // building type metadata.
        for (int i = 0; i < 3000; i++)
        {
            _ = JsonSerializer.Deserialize<BareReply>(text, Bare);
            _ = DecodeReply<httpResponse<SpinData>>(text);
        }
        Report("bare Deserialize", rounds, () => JsonSerializer.Deserialize<BareReply>(text, Bare));
        Report("envelope decode ", rounds, () => DecodeReply<httpResponse<SpinData>>(text));

        using var server = new TinyHttpServer(text);
        string url = $"http://127.0.0.1:{server.Port.ToString(inv)}/project_slots/a/tick.php";
        // Unmeasured requests first, so that opening the connection and other first-use costs do
        // not weigh on the average.
        for (int i = 0; i < 20; i++) Poll(url);
        // Fixed, so the rounds argument affects the decode timings alone.
        const int requests = 200;
        long polls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < requests; i++) polls += Poll(url);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(inv, "polled request: {0:0} bytes on the main thread per request ({1:0.#} polls each, {2:0.###} ms each)",
            bytes / (double)requests, polls / (double)requests, sw.Elapsed.TotalMilliseconds / requests));
        return 0;
    }

    /// <summary>
    /// Sends one request and spins on this thread until it ends, which keeps the caller's
    /// allocations in one place. Returns how often it was found pending, which can be 0 if it had
    /// already ended. Any status but 200 throws, so a failed request cannot pass as a fast one.
    /// </summary>
    private static long Poll(string url)
    {
        ServerRequest request = ServerHttp.Send("GET", url, null, null, 5, 10);
        long polls = 0;
        while (request.IsPending)
        {
            polls++;
            Thread.SpinWait(200);
        }
        if (request.StatusCode != 200) throw new InvalidOperationException("request failed: " + request.ErrorMessage);
        return polls;
    }

    /// <summary>
    /// Both readers go through the same delegate call, so its overhead is equal for them. 100 ms
    /// over 5000 rounds prints as 20.0 us.
    /// </summary>
    private static void Report(string name, int rounds, Func<object?> decode)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) _ = decode();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.0} us, {2:0} bytes per reply",
            name, sw.Elapsed.TotalMilliseconds * 1000 / rounds, bytes / (double)rounds));
    }

    /// <summary>A keep-alive HTTP/1.1 responder on 127.0.0.1 answering every request with one body.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known once the constructor has
        /// called Start; Port is read after that.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[] response;

        public TinyHttpServer(string body)
        {
            // Encoded first, because Content-Length counts bytes and not characters. Head and body
            // are joined into one array that is reused for all replies.
            byte[] content = Encoding.UTF8.GetBytes(body);
            response = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " +
                content.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n").Concat(content).ToArray();
            listener.Start();
            // Not awaited: the loop runs on in the background until Dispose stops the listener.
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the waiting accept throw, which is how this loop
                // ends.
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                // Not awaited, so a further connection can be accepted while this one stays open.
                _ = ServeAsync(client);
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                // Holds what has been read but not yet answered, as a read may end in the middle
                // of a request head or contain several.
                var pending = new StringBuilder();
                try
                {
                    while (true)
                    {
                        int n = await stream.ReadAsync(buffer);
                        // Zero bytes means that the client has closed its side.
                        if (n == 0) return;
                        pending.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        // A blank line ends a request here, which suits the GET requests of Poll,
                        // sent without a body. Two heads in one read get two replies, and a
                        // partial one waits for the next read.
                        while (pending.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            string all = pending.ToString();
                            // Drops the head with its four-character terminator and keeps the rest
                            // for the next pass.
                            pending.Clear().Append(all[(all.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
                            await stream.WriteAsync(response);
                        }
                    }
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>
        /// Stops accepting; a connection already open is served until the client closes it or the
        /// stream fails.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
