using System.Security.Cryptography;
using System.Text;

namespace Standin.Endpoints;

/// <summary>
/// Checks the post_hash of a signed request: SHA-256 (lower-case hex) over the session salt directly followed by the
/// canonical text of the raw body. The canonical text takes the body's name=value pairs (the last occurrence of a
/// name wins), sorts them by name (ordinal), leaves out post_hash and post_text, and writes each as the name as
/// sent, "=", the form-decoded value and a line feed.
/// </summary>
public static class PostHashVerifier
{
    public static string CanonicalText(string rawBody)
    {
        var latest = new Dictionary<string, string>(StringComparer.Ordinal);
        int start = 0;
        while (start <= rawBody.Length)
        {
            int amp = rawBody.IndexOf('&', start);
            int end = amp < 0 ? rawBody.Length : amp;
            string piece = rawBody.Substring(start, end - start);
            int eq = piece.IndexOf('=');
            if (eq >= 0)
            {
                string name = piece.Substring(0, eq);
                string rest = piece.Substring(eq + 1);
                int second = rest.IndexOf('=');
                latest[name] = second < 0 ? rest : rest.Substring(0, second);
            }
            if (amp < 0) break;
            start = amp + 1;
        }
        var names = latest.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (string name in names)
        {
            if (name == "post_hash" || name == "post_text") continue;
            text.Append(name).Append('=').Append(FormParser.Decode(latest[name])).Append('\n');
        }
        return text.ToString();
    }

    public static string Digest(string salt, string canonical) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + canonical)));

    /// <summary>
    /// Signs a form as the client does, for callers that post to the stand-in without the client (benchmarks, tests):
    /// adds the post_hash of <paramref name="fields"/> (their plain values) under <paramref name="salt"/>.
    /// </summary>
    public static void Sign(string salt, IDictionary<string, string> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var canonical = new StringBuilder();
        foreach (var pair in fields.Where(p => p.Key != "post_hash" && p.Key != "post_text").OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            canonical.Append(pair.Key).Append('=').Append(pair.Value).Append('\n');
        }
        fields["post_hash"] = Digest(salt, canonical.ToString());
    }

    /// <summary>True when the request's last post_hash is the digest of its body under <paramref name="salt"/>.</summary>
    public static bool Verify(StandinRequest request, string salt)
    {
        string? sent = request.BodyFields.TryGetValue("post_hash", out string? h) ? h : null;
        if (string.IsNullOrEmpty(sent) || sent.Length != 64) return false;
        string expected = Digest(salt, CanonicalText(request.RawBody));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sent));
    }

    /// <summary>The live session whose salt signed the request; null when none did.</summary>
    public static StandinSession? FindSigner(StandinRequest request)
    {
        foreach (StandinSession session in request.Server.Sessions.All())
        {
            if (Verify(request, session.Salt)) return session;
        }
        return null;
    }
}
