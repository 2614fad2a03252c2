using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Framework;

namespace Client.Server;

// The signed transport: TalkToServer<T> for every account, game and shop call; httpPost<T>/httpGet<T> for one
// request with retries, the status table and the decode on the side thread; the small unsigned variants for the
// session salt and the server log.
public partial class TBNetworkCore
{
    /// <summary>The secure-connection failure text of the reply status road.</summary>
    public const string SecureConnectionFailedText = "The authentication or decryption has failed.";

    private const string Relogin = "RELOGIN";

    private enum AttemptOutcome { Valid, Retry, Stop }

    /// <summary>The failure reason of a call whose reply arrived after another player had logged in.</summary>
    public const string PlayerChanged = "player changed";

    /// <summary>The failure reason of a call that got no usable reply: the server may or may not have booked it.</summary>
    public const string NoReplyReason = "null response";

    /// <summary>The failure reason of a call made while no player could be logged in; it was not sent.</summary>
    public const string PlayerNotAuthed = "player not authed";

    /// <summary>
    /// True for a failure reason of the transport itself (no usable reply, no player, a reply for another player);
    /// any other reason is the server's own answer to the call.
    /// </summary>
    public static bool IsTransportFailure(string? reason) =>
        reason == NoReplyReason || reason == PlayerNotAuthed || reason == PlayerChanged;

    /// <summary>Fields of a form (and members of a reply) whose values never reach a log line: credentials and purchase receipts.</summary>
    private static readonly HashSet<string> CredentialFields = new(StringComparer.Ordinal) { "pass", "appID", "device_player_key", "token", "receipt", "receipt_key" };

    /// <summary>
    /// A server call: waits for the request in flight, makes sure the player is logged in, adds the read receipts
    /// and the client state, sends a signed POST (a GET when there is nothing to post) and ends in exactly one of
    /// <paramref name="result"/> with <paramref name="onSuccess"/>, or <paramref name="onFailure"/> — or in no
    /// callback when the component is offline or barred. When the server asks for a new login the same call is
    /// sent again after it (at most <see cref="maxRelogins"/> times) and this routine ends with that call's result.
    /// </summary>
    public IEnumerator TalkToServer<T>(string? url, ServerForm? form, string? errorMsg = null, Action<T>? result = null,
        Action? onSuccess = null, Action<string?>? onFailure = null, Action? beforeStats = null, float forceDelay = 0f)
        where T : new()
    {
        using var underWay = RequestScope.Enter();
        if (!MaySend() || string.IsNullOrEmpty(url)) yield break;
        int relogins = 0;
        while (true)
        {
            while (pendingRequest) yield return null;
            yield return CheckPlayer();
            if (!playerAuthed)
            {
                onFailure?.Invoke(PlayerNotAuthed);
                yield break;
            }

            int sentIn = loginsDone;
            Receipts receipts = AddChainingFields(ref form);
            bool hasForm = form != null;
            if (hasForm)
            {
                while (pendingRequest) yield return null;
                pendingRequest = true;
            }

            httpResponse<T>? response = null;
            string? errorCode = null;
            if (hasForm)
            {
                yield return httpPost<httpResponse<T>>(BuildURL(url), form!, r => response = r, true, beforeStats, e => errorCode = e, forceDelay);
            }
            else
            {
                yield return httpGet<httpResponse<T>>(BuildURL(url), r => response = r, true, e => errorCode = e, forceDelay);
            }

            if (response == null)
            {
#if DEBUG
                if (errorMsg != null) Log.Error(errorMsg);
#endif
                if (hasForm) pendingRequest = false;
                if (errorCode == Relogin && relogins < maxRelogins)
                {
                    relogins++;
                    forceDelay = 0f;
                    continue;
                }
                if (errorCode == Relogin) Log.Warning("Giving up on " + url + " after " + relogins.ToString(CultureInfo.InvariantCulture) + " new logins");
                onFailure?.Invoke(NoReplyReason);
                deviceAuthed = false;
                playerAuthed = false;
                yield break;
            }

            if (hasForm) pendingRequest = false;
            if (response.meta != null && response.meta.status == "ok") receipts.ClearSent();
            yield return CheckPlayer();
            if (!playerAuthed)
            {
                onFailure?.Invoke(PlayerNotAuthed);
                yield break;
            }
            // A login ended while the call was out (an account reset): its reply belongs to the player before it.
            if (sentIn != loginsDone)
            {
                Log.Warning("Reply to " + url + " dropped: it was asked for another player");
                onFailure?.Invoke(PlayerChanged);
                yield break;
            }
            CheckResponse(response, result, onSuccess, onFailure);
            yield break;
        }
    }

    /// <summary>The read receipts one request carried; cleared once a reply to it has been accepted.</summary>
    private readonly struct Receipts
    {
        private readonly long[]? messages;
        private readonly long systemMessage;
        private readonly long[]? events;

        public Receipts(long[]? messages, long systemMessage, long[]? events)
        {
            this.messages = messages;
            this.systemMessage = systemMessage;
            this.events = events;
        }

        /// <summary>Removes exactly the entries that were sent; entries viewed while the request was in flight stay.</summary>
        public void ClearSent()
        {
            IPlayerMessageQueue? read = MetaTargets.Messages;
            if (read != null)
            {
                if (messages != null)
                {
                    foreach (long key in messages) read.Viewed.Remove(key);
                }
                if (systemMessage >= 0 && read.SystemViewed == systemMessage) read.SystemViewed = -1;
            }
            IGameEventQueue? processed = MetaTargets.Events;
            if (events != null && processed != null)
            {
                foreach (long key in events) processed.Viewed.Remove(key);
                long[] sent = events;
                processed.Queue.RemoveAll(e => e != null && Array.IndexOf(sent, e.created_time) >= 0);
            }
        }
    }

    private static Receipts AddChainingFields(ref ServerForm? form)
    {
        long[]? messages = null;
        long system = -1;
        long[]? events = null;
        IPlayerMessageQueue? read = MetaTargets.Messages;
        if (read != null && read.Viewed.Count > 0)
        {
            form ??= new ServerForm();
            form.AddField("player_messages_read", BuildMessageString());
            messages = read.Viewed.Keys.ToArray();
        }
        if (read != null && read.SystemViewed >= 0)
        {
            form ??= new ServerForm();
            system = read.SystemViewed;
            form.AddField("system_message_read", system);
        }
        IGameEventQueue? processed = MetaTargets.Events;
        if (processed != null && processed.Viewed.Count > 0)
        {
            form ??= new ServerForm();
            form.AddField("game_events_processed", processed.ReceiptText());
            events = processed.Viewed.Keys.ToArray();
        }
        if (form != null) form.AddField("tracking_client_state", TBSharedData.CurrentClientState ?? "");
        return new Receipts(messages, system, events);
    }

    /// <summary>The creation times of the viewed player messages in decimal, joined by ",".</summary>
    public static string BuildMessageString()
    {
        var sb = new StringBuilder();
        IPlayerMessageQueue? read = MetaTargets.Messages;
        if (read == null) return "";
        foreach (long key in read.Viewed.Keys)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(key.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// One signed form POST with retries. <paramref name="result"/> receives the decoded reply envelope;
    /// <paramref name="unhandledError"/> receives "RELOGIN" when the device or player session must be rebuilt.
    /// </summary>
    public IEnumerator httpPost<T>(URLPair url, ServerForm form, Action<T>? result, bool hasStats, Action? beforeStats,
        Action<string>? unhandledError, float forceDelay) where T : httpResponseBase
    {
        using var underWay = RequestScope.Enter();
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        if (!MaySend()) yield break;
        yield return WaitForConnection();
        AddRequestId(form);
        int attempt = 0;
        ServerRequest request;
        while (true)
        {
            if (RetriesUsedUp(attempt)) yield break;
            AddAttemptFields(form, attempt, sign: true);
            request = ServerHttp.Send("POST", url.url, url.ip, form.EncodedBody(), connectTimeout, requestTimeout);
            while (request.IsPending) yield return null;
            lastRequest = Time.Now.Ticks;
            AttemptOutcome outcome = EvaluateAttempt(request, url, true, unhandledError, ref attempt);
            if (outcome == AttemptOutcome.Stop) yield break;
            if (outcome == AttemptOutcome.Valid) break;
        }
        if (forceDelay > 0f) yield return new WaitSeconds(forceDelay);

        var decode = new DecodeTask<T>(request.Text ?? "", ShowDebugDump());
        yield return ExecuteOnSideThread(decode.Run);
        if (decode.Dump != null) Log.Info("POST (" + url + "?" + MaskedBody(form) + ")\n" + decode.Dump);
        T? decoded = decode.Value;
        if (decoded == null) yield break;
        ParseRequestID(url.url, decoded);
        ParseMeta(url.url, decoded.meta, hasStats, beforeStats);
        result?.Invoke(decoded);
    }

    /// <summary>The same as <see cref="httpPost{T}"/> for a GET without form and without signing fields.</summary>
    public IEnumerator httpGet<T>(URLPair url, Action<T>? result, bool hasStats, Action<string>? unhandledError, float forceDelay)
        where T : httpResponseBase
    {
        using var underWay = RequestScope.Enter();
        ArgumentNullException.ThrowIfNull(url);
        if (!MaySend()) yield break;
        yield return WaitForConnection();
        int attempt = 0;
        ServerRequest request;
        while (true)
        {
            if (RetriesUsedUp(attempt)) yield break;
            request = ServerHttp.Send("GET", url.url, url.ip, null, connectTimeout, requestTimeout);
            while (request.IsPending) yield return null;
            AttemptOutcome outcome = EvaluateAttempt(request, url, false, unhandledError, ref attempt);
            if (outcome == AttemptOutcome.Stop) yield break;
            if (outcome == AttemptOutcome.Valid) break;
        }
        if (forceDelay > 0f) yield return new WaitSeconds(forceDelay);

        var decode = new DecodeTask<T>(request.Text ?? "", ShowDebugDump());
        yield return ExecuteOnSideThread(decode.Run);
        if (decode.Dump != null) Log.Info("GET (" + url + ")\n" + decode.Dump);
        T? decoded = decode.Value;
        if (decoded == null) yield break;
        if (hasStats) ParseMeta(url.url, decoded.meta, true, null);
        result?.Invoke(decoded);
    }

    /// <summary>
    /// True when no attempt is left. When the last retry was spent on an ordinary failure, device and player count as
    /// logged out; a secure-connection failure, which skips past the last retry, leaves them as they are.
    /// </summary>
    private static bool RetriesUsedUp(int attempt)
    {
        if (attempt < maxRetries) return false;
        if (attempt == maxRetries)
        {
            deviceAuthed = false;
            playerAuthed = false;
        }
        return true;
    }

    private bool ShowDebugDump()
    {
#if DEBUG
        TBNetworkCore? core = instance;
        return core != null && core.ShowDebug;
#else
        return false;
#endif
    }

    /// <summary>Decodes one reply on the side thread; touches no engine object.</summary>
    private sealed class DecodeTask<T> where T : httpResponseBase
    {
        private readonly string text;
        private readonly bool dump;

        public DecodeTask(string text, bool dump)
        {
            this.text = text;
            this.dump = dump;
        }

        public T? Value { get; private set; }

        /// <summary>The reply JSON for the debug log with credential values left out; set only when asked for.</summary>
        public string? Dump { get; private set; }

        /// <summary>Decodes the reply, then (when asked) makes its dump; the dump never changes what the decode gave.</summary>
        public void Run()
        {
            try
            {
                T? value = DecodeReply<T>(text);
                if (value == null || value.meta == null) throw new JsonException("The reply is not a reply envelope: it has no meta block");
                Value = value;
            }
            finally
            {
                if (dump) Dump = MaskedReply(text);
            }
        }
    }

    private AttemptOutcome EvaluateAttempt(ServerRequest request, URLPair url, bool isPost, Action<string>? unhandledError, ref int attempt)
    {
        if (request.State == RequestState.Error)
        {
            Log.Info(request.ErrorMessage);
            if (request.SecureConnectionFailed || request.ErrorMessage == SecureConnectionFailedText) attempt = maxRetries;
            // A reply refused for its size would come back as large: no further attempt, the session stays as it is.
            else if (request.ReplyTooLarge) attempt = maxRetries + 1;
        }
        bool valid = request.HasReply && request.StatusCode == 200;
        if (!valid && request.HasReply && request.StatusCode != 400)
        {
#if DEBUG
            Log.Error(url + "\nStatus code: " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + " Status text:" + request.Text);
#endif
            ReleaseNetworkIndicator();
            ApplyStatusTable(request.StatusCode, request.Text ?? "", isPost, unhandledError);
            playerAuthed = false;
            return AttemptOutcome.Stop;
        }
        if (!valid)
        {
#if DEBUG
            if (request.HasReply) Log.Error(url + "\nStatus code: " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + " Status text:" + request.Text);
            else if (request.IsTimeout) Log.Error(url + "\nTimed Out: " + request.State);
            else Log.Error(url + "\n" + request.ErrorMessage);
#endif
            attempt++;
            if (attempt >= networkIconLimit) ShowNetworkIndicator();
            if (attempt < maxRetries) Log.Warning("Trying again: " + attempt.ToString(CultureInfo.InvariantCulture));
            return AttemptOutcome.Retry;
        }
        ReleaseNetworkIndicator();
        return AttemptOutcome.Valid;
    }

    /// <summary>What a reply status outside 200 and 400 changes; the texts are compared against the whole body.</summary>
    private static void ApplyStatusTable(int status, string body, bool isPost, Action<string>? unhandledError)
    {
        TBNetworkCore? core = instance;
        if (status == 401)
        {
            if (body.Contains("Disabled User Account", StringComparison.Ordinal) || body == "Invalid User Session")
            {
                deviceAuthed = false;
                if (core != null) core.canTalk = false;
                ClientServices.Current.Screens.ShowAccountError();
            }
            else if (isPost && body.Contains("Device Not Allowed To Login", StringComparison.Ordinal))
            {
                if (core != null) core.canTalk = false;
                string[] parts = body.Split("url:");
                string address = parts.Length == 2 ? parts[1].Trim() : "";
                if (core != null) core.StartRoutine(core.DelayedShowUpdateDialog(address));
            }
            else if (body == "Expired User Session")
            {
                if (core != null) core.StartRoutine(core.DelayedShowExpiredDialog(false));
            }
            else if (body == "Invalid Device Session")
            {
                deviceAuthed = false;
                unhandledError?.Invoke(Relogin);
            }
            return;
        }
        if (status == 503) deviceAuthed = false;
        unhandledError?.Invoke(Relogin);
    }

    private static void ShowNetworkIndicator()
    {
        if (!InstanceExists<TBNetworkIndicator>()) GetInstance<TBNetworkIndicator>();
    }

    private static void ReleaseNetworkIndicator()
    {
        if (InstanceExists<TBNetworkIndicator>()) ReleaseInstance<TBNetworkIndicator>();
    }

    // ---- unsigned requests ----

    /// <summary>Unsigned GET; <paramref name="result"/> receives the body of a 200 or 304 reply as text.</summary>
    public static IEnumerator httpSimpleGet(URLPair url, Action<string>? result, bool withCredentials = false)
    {
        using var underWay = RequestScope.Enter();
        ArgumentNullException.ThrowIfNull(url);
        if (!MaySend()) yield break;
        yield return TBStaticRoutineInstance.Instance.StartRoutine(WaitForConnection());
        for (int attempt = 0; attempt < maxRetries; attempt++)
        {
            ServerRequest request = ServerHttp.Send("GET", url.url, url.ip, null, connectTimeout, requestTimeout);
            while (request.IsPending) yield return null;
            if (request.State == RequestState.Error)
            {
                Log.Info(request.ErrorMessage);
                yield break;
            }
            if (request.HasReply)
            {
                string text = request.Text ?? "";
                if (request.StatusCode == 200 || request.StatusCode == 304)
                {
#if DEBUG
                    // The salt request's body is a secret: its line is written without it.
                    bool secret = url.url.EndsWith("o/device_salt.php", StringComparison.Ordinal);
                    Log.Info("SIMPLE GET (" + url + "): \n" + (secret ? "" : text));
#endif
                    result?.Invoke(text);
                }
                else
                {
#if DEBUG
                    Log.Error("SIMPLE GET (" + url + ")\nStatus code: " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + " Status text:" + text);
#endif
                }
                yield break;
            }
        }
    }

    /// <summary>Unsigned POST without result; one at a time, none while the device login runs.</summary>
    public static IEnumerator httpSimplePost(URLPair url, ServerForm form)
    {
        using var underWay = RequestScope.Enter();
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        if (!MaySend()) yield break;
        yield return TBStaticRoutineInstance.Instance.StartRoutine(WaitForConnection());
        while (deviceLoginPending || pendingRequest2) yield return null;
        pendingRequest2 = true;
        int attempt = 0;
        while (true)
        {
            if (attempt >= maxRetries)
            {
                pendingRequest2 = false;
                yield break;
            }
            AddAttemptFields(form, attempt, sign: false);
#if DEBUG
            Log.Info("SIMPLE REQUEST:" + MaskedPostString(form));
#endif
            ServerRequest request = ServerHttp.Send("POST", url.url, url.ip, form.EncodedBody(), connectTimeout, requestTimeout);
            while (request.IsPending) yield return null;
            if (request.State == RequestState.Error)
            {
                Log.Info(request.ErrorMessage);
                pendingRequest2 = false;
                yield break;
            }
            if (request.HasReply)
            {
                // Written in every build; the server log's reply carries no credential.
                if (request.StatusCode == 200) Log.Info("SIMPLE POST (" + url + "): \n" + request.Text);
                else Log.Error("SIMPLE POST (" + url + ")\nStatus code: " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + " Status text:" + request.Text);
                pendingRequest2 = false;
                yield break;
            }
            attempt++;
            Log.Warning("Trying again: " + attempt.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Posts a log line to the server (and hands it to the analytics front).</summary>
    public static IEnumerator SendServerLog(string message, string subject)
    {
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit(message, subject);
        var form = new ServerForm();
        form.AddField("subject", subject);
        form.AddField("message", message);
        yield return TBStaticRoutineInstance.Instance.StartRoutine(httpSimplePost(BuildURL("o/slots_log.php"), form));
    }

    /// <summary>Waits until no form call of <see cref="TalkToServer{T}"/> is in flight, then runs <paramref name="execute"/>.</summary>
    public static IEnumerator WaitForRequests(Action? execute)
    {
        while (pendingRequest) yield return null;
        execute?.Invoke();
    }

    /// <summary>Waits until the device reports network reachability and no no-connection dialog is open.</summary>
    public static IEnumerator WaitForConnection()
    {
        while (true)
        {
            var screens = ClientServices.Current.Screens;
            if (!screens.NoConnectionShown)
            {
                if (Device.NetworkReachability != Reachability.NotReachable) yield break;
                screens.ShowNoConnection();
            }
            // At least one frame per test, also when the dialog could not be created.
            do
            {
                yield return null;
            }
            while (screens.NoConnectionShown);
        }
    }

    /// <summary>One frame later, opens the forced-update screen with <paramref name="url"/> unless one is open.</summary>
    public IEnumerator DelayedShowUpdateDialog(string url)
    {
        yield return null;
        ClientServices.Current.Screens.ShowUpdateScreen(url);
    }

    /// <summary>One frame later, opens the expired-session dialog unless one is open.</summary>
    public IEnumerator DelayedShowExpiredDialog(bool loginfail)
    {
        yield return null;
        ClientServices.Current.Screens.ShowExpiredSession(loginfail);
    }

    // ---- log text without credentials ----

    private const string Masked = "***";

    /// <summary>The body as text with the values of the credential fields left out.</summary>
    internal static string MaskedBody(ServerForm form)
    {
        var sb = new StringBuilder();
        foreach (var field in form.Fields)
        {
            if (sb.Length > 0) sb.Append('&');
            FormEncoding.Append(sb, field.Key);
            sb.Append('=');
            if (CredentialFields.Contains(field.Key)) sb.Append(Masked);
            else FormEncoding.Append(sb, field.Value);
        }
        return sb.ToString();
    }

    private static string MaskedPostString(ServerForm form)
    {
        var copy = new ServerForm();
        foreach (var field in form.Fields) copy.AddField(field.Key, CredentialFields.Contains(field.Key) ? Masked : field.Value);
        return BuildPostString(copy);
    }

    /// <summary>The reply JSON with every "device_player_key" value left out; text that is not JSON is not shown.</summary>
    internal static string MaskedReply(string text)
    {
        try
        {
            JsonNode? node = JsonNode.Parse(text);
            MaskNode(node);
            return node == null ? "null" : node.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // Text that is not JSON, or JSON the dump can't show (a repeated key, a lone surrogate): only its size.
            return "(reply can't be shown as JSON, " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
        }
    }

    private static void MaskNode(JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            foreach (string name in obj.Select(p => p.Key).ToList())
            {
                if (CredentialFields.Contains(name)) obj[name] = Masked;
                else MaskNode(obj[name]);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (JsonNode? item in array) MaskNode(item);
        }
    }
}
