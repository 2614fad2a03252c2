using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Client.Framework;

namespace Client.Server;

// Server choice by host-name resolution, the session salt and the device login.
public partial class TBNetworkCore
{
    /// <summary>The application's numeric id, sent as "id" with the device login.</summary>
    public static string slotsID = "238";

    /// <summary>The server's version text from the last device login.</summary>
    public static string slotsVersion = "0.0.0";

    /// <summary>The id of this run of the program; sent with the device login.</summary>
    public static string instanceID = "";

    /// <summary>The device password of the last device login (MD5 of salt and application id). A credential.</summary>
    public string? deviceHash;

    private const string SaltPath = "o/device_salt.php";
    private const string DeviceLoginPath = "o/login_d.php";

    private static void ResetDeviceStatics()
    {
        slotsID = "238";
        slotsVersion = "0.0.0";
        instanceID = "";
    }

    /// <summary>A hook for development tools; it does nothing.</summary>
    public static void ForceTestServer(string server)
    {
    }

    /// <summary>
    /// Makes the run's id once: the lower-case hex MD5 of the device identifier followed by the current UTC time in
    /// ticks. Later calls keep it.
    /// </summary>
    public static string EnsureInstanceID()
    {
        if (instanceID.Length == 0)
        {
            instanceID = ComputeHash(DeviceID.DeviceIDValue + Time.Clock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture), HashAlgorithmName.MD5);
        }
        return instanceID;
    }

    /// <summary>The component may still send: it is online and has not been barred.</summary>
    private bool StillTalking() => online && canTalk && this == instance;

    /// <summary>
    /// Resolves every distinct base URL of <see cref="serverList"/> to one entry per address (one entry without
    /// address when resolution fails) and shuffles the result into the new list.
    /// </summary>
    public IEnumerator DnsServerLookup()
    {
        var result = new List<URLPair>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        URLPair[] current = serverList;
        for (int i = 0; i < current.Length; i++)
        {
            string baseUrl = current[i].url;
            if (!seen.Add(baseUrl)) continue;
            Task<IPAddress[]>? lookup = null;
            if (Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) && uri.IdnHost.Length > 0)
            {
                try
                {
                    lookup = Dns.GetHostAddressesAsync(uri.IdnHost);
                }
                catch (Exception e) when (e is SocketException or ArgumentException)
                {
                    lookup = null;
                }
            }
            if (lookup != null)
            {
                while (!lookup.IsCompleted) yield return null;
            }
            IPAddress[]? addresses = lookup != null ? FinishedTask.ResultOrDefault(lookup) : null;
            if (addresses == null || addresses.Length == 0)
            {
                result.Add(new URLPair(baseUrl));
            }
            else
            {
                foreach (IPAddress address in addresses) result.Add(new URLPair(baseUrl, address.ToString()));
            }
            yield return null;
        }

        var keys = new float[result.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = Chance.Value;
        URLPair[] shuffled = result.ToArray();
        Array.Sort(keys, shuffled);
        serverList = shuffled.Length > 0 ? shuffled : DefaultServerList();
        yield return null;
    }

    /// <summary>
    /// Asks the servers of the list one after the other for a session salt until one answers. When every entry
    /// failed once the no-connection dialog is shown and the tour starts again after it has been closed — unless
    /// the component may no longer talk, which ends the tour.
    /// </summary>
    public IEnumerator GetSessionSalt()
    {
        bool hadIndicator = false;
        while (true)
        {
            while (ClientServices.Current.Screens.NoConnectionShown) yield return null;
            if (!StillTalking()) yield break;
            if (hadIndicator) ClientServices.Current.Screens.ShowLoadingIndicator();
            yield return DnsServerLookup();
            if (serverID < 0) serverID = 0;
            if (serverID >= serverList.Length) serverID = 0;
            int start = serverID;
            while (true)
            {
#if DEBUG
                Log.Info("Trying server:" + serverList[serverID]);
#endif
                sessionSalt = null;
                string? received = null;
                yield return httpSimpleGet(BuildURL(SaltPath), text => received = text.Trim());
                sessionSalt = received;
                if (sessionSalt != null)
                {
#if DEBUG
                    Log.Info("Chose server:" + serverList[serverID]);
#endif
                    yield break;
                }
                Log.Error("Null response from server");
                if (!StillTalking()) yield break;
                serverID = (serverID + 1) % serverList.Length;
                if (serverID != start) continue;
                hadIndicator = ClientServices.Current.Screens.LoadingIndicatorShown;
                ClientServices.Current.Screens.ReleaseLoadingIndicator();
                ClientServices.Current.Screens.ShowNoConnection();
                break;
            }
        }
    }

    /// <summary>Logs the device in with the password made from the salt and the application id.</summary>
    public IEnumerator PostDeviceLogin()
    {
        if (sessionSalt == null) yield break;
        deviceHash = ComputeHash(sessionSalt + appID, HashAlgorithmName.MD5);
        var form = new ServerForm();
        form.AddField("id", slotsID);
        form.AddField("pass", deviceHash);
        form.AddField("appID", appID);
        form.AddField("udid", DeviceID.DeviceIDValue);
        form.AddField("instance_id", EnsureInstanceID());
        httpResponse<httpGenericData>? reply = null;
        yield return httpPost<httpResponse<httpGenericData>>(BuildURL(DeviceLoginPath), form, r => reply = r, false, null, null, 0f);
        if (reply == null)
        {
            Log.Error("Failed to login device. Null response from server");
            sessionSalt = null;
            yield break;
        }
        deviceAuthed = reply.meta != null && string.Equals(reply.meta.status, "ok", StringComparison.Ordinal);
        if (deviceAuthed && reply.data != null && reply.data.TryGetValue("version", out string? version) && version != null)
        {
            slotsVersion = version;
        }
    }

    /// <summary>
    /// Opens the device session: resolves and tours the servers for a salt, then logs the device in. The result is
    /// in <see cref="deviceAuthed"/>. Offline the device counts as logged in at once.
    /// </summary>
    public IEnumerator LoginDevice()
    {
        if (!online)
        {
            deviceAuthed = true;
            yield break;
        }
        if (!canTalk) yield break;
        deviceLoginPending = true;
        try
        {
            while (pendingRequest2) yield return null;
            while (true)
            {
                deviceAuthed = false;
                yield return GetSessionSalt();
                yield return PostDeviceLogin();
                if (sessionSalt != null || !StillTalking()) yield break;
                yield return WaitOnNoConnection();
            }
        }
        finally
        {
            deviceLoginPending = false;
        }
    }
}
