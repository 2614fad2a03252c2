using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Standin;
using Standin.Endpoints;
using Xunit.Abstractions;

namespace Integration.Tests;

/// <summary>
/// A stand-in that books a long run of spins keeps bounded memory: 100,000 server-evaluated spins of one player, and
/// what stays reachable after a full collection grows by less than <see cref="GrowthBound"/> over the run.
/// </summary>
public sealed class StandinMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// What the run may leave behind: the request log's last 10,000 entries, the most recent booked spins, the reply
    /// records of one session and the player's title state (about 24 MB in all here). Keeping every booked spin grew
    /// by about 1.5 KB a spin (147 MB over this run) and passes it after some 27,000 spins.
    /// </summary>
    private const long GrowthBound = 40L * 1024 * 1024;

    private const int Spins = 100_000;
    private const int WarmUp = 2_000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    [Fact]
    public async Task AHundredThousandSpinsLeaveTheManagedMemoryWithinItsBound()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-standin-memory-" + Guid.NewGuid().ToString("N"));
        await using StandinServer server = await StandinServer.StartAsync(new StandinOptions { Port = 0, HttpPort = 0, DataDir = dir, Seed = 17 });
        try
        {
            using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
            var poster = new Poster(http, (await http.GetStringAsync(TransportEndpoints.SaltRoute)).Trim());
            string pass = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(poster.Salt + StandinOptions.DefaultAppId)));
            await poster.Post(LoginEndpoints.DeviceLoginRoute, new()
            {
                ["id"] = "238", ["appID"] = StandinOptions.DefaultAppId, ["pass"] = pass, ["udid"] = "memory-device", ["instance_id"] = "1",
            });
            await poster.Post(LoginEndpoints.PlayerLoginRoute, new()
            {
                ["udid"] = "memory-device", ["device_player_key"] = "", ["force_login"] = "false", ["logout"] = "false",
            });
            StandinPlayer player = LoginEndpoints.Settings(server).Players.All().Single();
            lock (player.Sync) player.Balance = 1e12;
            string started = await poster.Post("games/tessove/game_session.php", []);
            string id = JsonDocument.Parse(started).RootElement.GetProperty("data").GetProperty("res").GetProperty("game_session_id").GetString()!;
            var spin = new Dictionary<string, string> { ["game_session_id"] = id, ["line_bet"] = "1" };
            GamesState games = GamesState.Of(server);
            // Normal spins only: a free-games trigger would hold the normal road until its feature is played.
            games.SetFreeGames("tessove", false);

            long baseline = 0;
            for (int i = 0; i < Spins; i++)
            {
                if (i == WarmUp) baseline = Reachable();
                await poster.Post("games/tessove/spin.php", spin);
            }
            long after = Reachable();
            output.WriteLine(string.Format(Inv, "managed memory after a full collection: {0:0.0} MB after {1} spins, {2:0.0} MB after {3}",
                baseline / 1048576.0, WarmUp, after / 1048576.0, Spins));

            Assert.Equal(Spins, games.BookedCount);
            Assert.Equal(GamesState.RecentKept, games.Booked.Count);
            Assert.Same(games.LastBooked, games.LastBookedFor(player.Id, "tessove"));
            Assert.True(after - baseline < GrowthBound, string.Format(Inv,
                "managed memory grew by {0:0.0} MB over {1} spins (bound {2:0.0} MB)", (after - baseline) / 1048576.0, Spins - WarmUp, GrowthBound / 1048576.0));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Managed memory still reachable after a full, compacting collection.</summary>
    private static long Reachable()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Posts signed forms as the client signs them, over plain loopback HTTP, each with its own timestamp.</summary>
    private sealed class Poster(HttpClient http, string salt)
    {
        private long stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        public string Salt => salt;

        public async Task<string> Post(string route, Dictionary<string, string> given)
        {
            var fields = new Dictionary<string, string>(given, StringComparer.Ordinal)
            {
                ["timestamp"] = (++stamp).ToString(Inv),
                ["attemptID"] = "1",
            };
            PostHashVerifier.Sign(salt, fields);
            using var content = new FormUrlEncodedContent(fields);
            using HttpResponseMessage reply = await http.PostAsync(route, content);
            string text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.IsSuccessStatusCode && text.Contains("\"status\":\"ok\"", StringComparison.Ordinal),
                route + " failed: " + (int)reply.StatusCode + " " + text[..Math.Min(200, text.Length)]);
            return text;
        }
    }
}
