using System.Security.Cryptography;
using System.Text;
using Client.Framework;

namespace Client.Server;

public partial class TBNetworkCore
{
    /// <summary>The id the next signed POST sends as request_id; handed out by the server with every reply.</summary>
    public static string requestID = "";

    /// <summary>
    /// The canonical text of a form: the pairs of the encoded body sorted by name (ordinal, last occurrence wins),
    /// without post_hash and post_text, each as name "=" decoded value and a line feed.
    /// </summary>
    public static string BuildPostString(ServerForm? form)
    {
        if (form == null) return "";
        string body = Encoding.UTF8.GetString(form.EncodedBody());
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string piece in body.Split('&'))
        {
            string[] parts = piece.Split('=');
            if (parts.Length < 2) continue;
            pairs[parts[0]] = parts[1];
        }
        var sb = new StringBuilder();
        foreach (var pair in pairs)
        {
            if (pair.Key == "post_hash" || pair.Key == "post_text") continue;
            sb.Append(pair.Key).Append('=').Append(FormEncoding.Decode(pair.Value)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Lower-case hex SHA-256 over the session salt directly followed by <paramref name="s"/>.</summary>
    public static string BuildPostHash(string s) => ComputeHash((sessionSalt ?? "") + s, HashAlgorithmName.SHA256);

    /// <summary>Lower-case hex digest of the UTF-8 bytes of <paramref name="input"/>.</summary>
    public static string ComputeHash(string input, HashAlgorithmName algorithm)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(input ?? "");
        byte[] digest;
        if (algorithm == HashAlgorithmName.SHA256) digest = SHA256.HashData(bytes);
        else if (algorithm == HashAlgorithmName.MD5) digest = MD5.HashData(bytes);
        else if (algorithm == HashAlgorithmName.SHA1) digest = SHA1.HashData(bytes);
        else if (algorithm == HashAlgorithmName.SHA512) digest = SHA512.HashData(bytes);
        else throw new ArgumentException("unsupported hash algorithm " + algorithm.Name, nameof(algorithm));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Appended once per signed POST, before its first attempt. A form that already carries one is a call sent again
    /// after a new login: it keeps the id of its first send, which is the key the server knows the action by, so an
    /// action the server booked before its reply was lost is answered from the server's record, not booked again.
    /// </summary>
    internal static void AddRequestId(ServerForm form)
    {
        if (form.HasField("request_id")) return;
        form.AddField("request_id", requestID);
    }

    /// <summary>Appended at the start of every attempt: timestamp, attemptID, then post_hash over the form as it stands.</summary>
    internal static void AddAttemptFields(ServerForm form, int attempt, bool sign)
    {
        form.AddField("timestamp", DateTimeToServerTime(TBCore.UTCNow()));
        form.AddField("attemptID", attempt);
        if (sign) form.AddField("post_hash", BuildPostHash(BuildPostString(form)));
    }

    /// <summary>Takes the next request id from a decoded reply; an empty or missing one keeps the current id.</summary>
    public static void ParseRequestID(string url, httpResponseBase? response)
    {
        string? next = response == null || response.meta == null ? null : response.meta.next_request_id;
        if (!string.IsNullOrEmpty(next))
        {
            requestID = next;
            return;
        }
#if DEBUG
        Log.Warning("No valid request id in " + url);
#endif
    }
}
