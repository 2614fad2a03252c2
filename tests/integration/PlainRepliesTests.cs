/*
 * Guards the plain titles' replies against unintended change by comparing digests with a stored
 * record. Play runs a fixed sequence of sessions and spins while wrapped handlers collect each
 * reply's block, Counted makes the ids in them relative, and Digest shortens each to one entry of
 * the title's line. The line is then compared entry by entry with the record kept beside this
 * source. The order of replies is part of the result, so adding, dropping or moving a request in
 * Play changes the record.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Client.Framework;
using Client.Protocol;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The plain titles answer exactly as they did before the feature-rule seam: with the fixture's seed, a session, 200
/// spins with a scripted feature played out (and a session restart in the middle of it) give the same `res` blocks,
/// reply by reply, as the record in PlainReplies.txt. With LUMERRA_REGENERATE_LISTS=1 the record is written anew.
/// </summary>
public sealed class PlainRepliesTests : IClassFixture<StandinFixture>
{
    private const string RecordFile = "PlainReplies.txt";
    private readonly StandinFixture fixture;

    public PlainRepliesTests(StandinFixture fixture) => this.fixture = fixture;

    public static TheoryData<string, string> PlainTitles => new()
    {
        { "tessove", "Tessove" },
        { "hestrova", "Hestrova" },
        { "marqueth", "Marqueth" },
        { "jolvenna_sap", "JolvennaSAP" },
        { "pordessa", "Pordessa" },
        { "istrovan", "Istrovan" },
    };

    [Theory]
    [MemberData(nameof(PlainTitles))]
    public void PlainTitlesAnswerAsRecordedKeyByKey(string key, string scene)
    {
        List<string> replies = Counted(Play(key, scene));
        string line = key + " " + string.Join(",", replies.Select(Digest));
        string path = Path.Combine(SourceFolder(), RecordFile);
        // Each line is stored under the text before its first space; comment and blank lines are
        // skipped, a missing file gives an empty record, and a repeated key throws.
        var record = File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToDictionary(l => l[..l.IndexOf(' ')], l => l)
            : [];
        // Replaces only this title's line and writes the others back. Rows of one theory run one
        // after another in xUnit, so these rewrites do not overlap.
        if (Environment.GetEnvironmentVariable("LUMERRA_REGENERATE_LISTS") == "1")
        {
            record[key] = line;
            File.WriteAllLines(path, new[] { "# key, then a digest of every reply's res block in order (PlainRepliesTests)" }
                .Concat(record.Values.Order(StringComparer.Ordinal)));
        }
        Assert.True(record.TryGetValue(key, out string? expected), key + ": no record in " + RecordFile);
        // Skips the key and the space after it: for "tessove" the digests start at index 8.
        string[] want = expected![(key.Length + 1)..].Split(',');
        string[] got = line[(key.Length + 1)..].Split(',');
        // Compares entries before lengths, so a failure names the first differing reply and prints
        // its text, which the digest alone could not show.
        for (int i = 0; i < Math.Min(want.Length, got.Length); i++)
        {
            Assert.True(want[i] == got[i], $"{key}: reply {i} differs from the record:\n{replies[i]}");
        }
        Assert.Equal(want.Length, got.Length);
    }

    private List<string> Play(string key, string scene)
    {
        using var t = new SpinHarness(fixture, scene);
        var replies = new List<string>();
        foreach (string operation in new[] { "start_session", "spin", "feature_spin" })
        {
            GameOperationHandler inner = operation switch
            {
                "start_session" => GamesSessionEndpoints.StartSession,
                "spin" => GamesSpinEndpoints.Spin,
                _ => GamesSpinEndpoints.FeatureSpin,
            };
            // Wraps the real handler and returns its reply unchanged, so the client plays normally
            // while the block is noted.
            GamesEndpoints.MapOperation(fixture.Server, operation, async (request, route) =>
            {
                StandinReply reply = await inner(request, route);
                // Handlers run on the server's side, so additions to the shared list are locked.
                lock (replies) replies.Add(Res(reply.Body));
                return reply;
            });
        }
        try
        {
            t.StartSession(key);
            for (int n = 0; n < 200; n++)
            {
                // Scripts a feature for the 41st spin, so the run is sure to contain one.
                if (n == 40) t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
                Assert.Equal(1, t.Spin().Successes);
                bool restarted = false;
                // Plays out any feature, scripted or not; the flag is declared per paid spin, so
                // each feature is interrupted by one restart before its first free spin.
                while (TBSharedData.freeGames > 0)
                {
                    if (!restarted)
                    {
                        restarted = true;
                        t.StartSession(key);
                        // After the restart the free spins must name the feature that the new
                        // session reports as unfinished.
                        BaseGameNetwork.featureID = TBNetworkGame.unfinishedFeature!.feature_id;
                    }
                    Assert.Equal(1, t.Spin("free").Successes);
                }
            }
        }
        finally
        {
            // The server is shared with other tests, so the recording handlers are removed even
            // when a spin fails.
            foreach (string operation in new[] { "start_session", "spin", "feature_spin" }) GamesEndpoints.UnmapOperation(fixture.Server, operation);
        }
        return replies;
    }

    /// <summary>
    /// Spin and feature ids counted from the first of the run: the server's counters go on across the tests that share
    /// it, so the record names them relative to where this run began.
    /// </summary>
    private static List<string> Counted(List<string> replies)
    {
        // Holds the first id seen under each name, so spins and features count separately: spin
        // ids 57 and 58 become "+0" and "+1", and a first feature id f12 becomes "f+0".
        var first = new Dictionary<string, long>(StringComparer.Ordinal);
        return replies.Select(r => Regex.Replace(r, "\"(spin_id|feature_id)\":\"(f?)(\\d+)\"", m =>
        {
            long id = long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            long start = first.TryGetValue(m.Groups[1].Value, out long s) ? s : first[m.Groups[1].Value] = id;
            return "\"" + m.Groups[1].Value + "\":\"" + m.Groups[2].Value + "+" + (id - start).ToString(CultureInfo.InvariantCulture) + "\"";
        })).ToList();
    }

    /// <summary>The reply's `res` block as text (members in their order), or the whole body when it has none.</summary>
    private static string Res(string body)
    {
        // The raw text keeps member order and number format, so a change in either alters the
        // digest too.
        using var document = JsonDocument.Parse(body);
        return Find(document.RootElement) is { } res ? res.GetRawText() : body;
    }

    /// <summary>
    /// Searches depth first and returns the first member named res; arrays are not entered.
    /// </summary>
    private static JsonElement? Find(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "res") return p.Value;
            if (Find(p.Value) is { } inner) return inner;
        }
        return null;
    }

    /// <summary>
    /// Keeps 12 hex digits, the first 6 bytes of the hash, which keeps the record's lines short.
    /// </summary>
    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12].ToLowerInvariant();

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, so the record is
    /// read and written in the source tree and not in the build output.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
