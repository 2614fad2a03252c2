using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>
/// The scene after the logo: reports the previous run's main download to the server log, describes and fetches the
/// "Lobby" bundle while a label counts from 70 % to 100 %, and opens the lobby scene from it.
/// <para>A failed download is tried again by the bundle manager; meanwhile the label stays and the failure is
/// logged. The bundle's reference is dropped by a kept routine once the lobby has loaded: the preloader itself goes
/// with its scene when the lobby opens.</para>
/// </summary>
public class LobbyPreloader : TBComponent
{
    public const string LobbyBundle = "Lobby";
    public const int LobbyVersion = 301;
    public const long LobbySize = 10508056;
    public const string MainDownloadTimeKey = "MainDownloadTime";
    public const string MainDownloadSizeKey = "MainDownloadSize";

    public LabelWidget? progressLabel;

    /// <summary>Sends a line to the server log (message, subject); the transport's by default.</summary>
    public static Func<string, string, IEnumerator> ServerLog = TBNetworkCore.SendServerLog;

    static LobbyPreloader() => EngineReset.Register(() => ServerLog = TBNetworkCore.SendServerLog);

    private static readonly WaitSeconds tick = new(0.1f);

    /// <summary>The built-in descriptor of the lobby bundle.</summary>
    public static BundleData LobbyDescriptor() => new(BundleStorage.LobbyUrl, LobbyVersion, LobbySize, 0, 0);

    protected override void OnStart()
    {
        ReportMainDownload();
        TBBundleLoader.Update(new Dictionary<string, BundleData>(StringComparer.Ordinal) { [LobbyBundle] = LobbyDescriptor() }, true);
        StartRoutine(DisplayProgress());
    }

    /// <summary>The label text of a download progress p (0 to 1): 70 + p × 30 under "##.0", then "%".</summary>
    public static string ProgressText(float progress) =>
        (70f + progress * 30f).ToString("##.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The report of the previous run's main download of <paramref name="size"/> bytes in <paramref name="seconds"/>.</summary>
    public static string MainDownloadMessage(float seconds, float size)
    {
        // No time (or a negative one) gives no speed rather than an infinite one.
        float speed = seconds > 0 ? size / (seconds * 1024f) : 0f;
        return "Main vorpa binary download completed in " + seconds.ToString("#####.##", CultureInfo.InvariantCulture)
            + " seconds, total size " + size.ToString(CultureInfo.InvariantCulture)
            + ", average speed " + speed.ToString(CultureInfo.InvariantCulture) + "kb/s";
    }

    private void ReportMainDownload()
    {
        if (!TBPreferences.HasKey(MainDownloadTimeKey)) return;
        float t = TBPreferences.GetFloat(MainDownloadTimeKey, 0f);
        float s = TBPreferences.GetFloat(MainDownloadSizeKey, 0f);
        var send = ServerLog(MainDownloadMessage(t, s), TBBundleLoader.LogSubject);
        if (send != null) StartRoutine(send);
        TBPreferences.DeleteKey(MainDownloadTimeKey);
        TBPreferences.DeleteKey(MainDownloadSizeKey);
        TBPreferences.Save();
    }

    private void Show(string text)
    {
        if (progressLabel != null) progressLabel.text = text;
    }

    /// <summary>The lobby download: label, wait for the bundle, load the lobby scene from it.</summary>
    public IEnumerator DisplayProgress()
    {
        Show("70.0%");
        TBBundleLoader.GetBundle(LobbyBundle);
        string? reported = null;
        while (true)
        {
            if (TBBundleLoader.IsAvailable(LobbyBundle))
            {
                string? error = TBBundleLoader.BundleError(LobbyBundle);
                if (string.IsNullOrEmpty(error)) break;
                if (error != reported)
                {
                    Log.Warning("The lobby download failed (" + error + "); trying again", this);
                    reported = error;
                }
            }
            Show(ProgressText(TBBundleLoader.LoadingProgress(LobbyBundle)));
            yield return tick;
        }
        Show(ProgressText(TBBundleLoader.LoadingProgress(LobbyBundle)));

        var bundle = TBBundleLoader.GetBundleData(LobbyBundle);
        LobbyScene = LobbyBundle;
        var scenes = World.Current.Scenes;
        var data = bundle == null ? null : bundle.LoadScene(LobbyBundle);
        var op = data != null || scenes.CanLoad(LobbyBundle) ? scenes.LoadAsync(LobbyBundle, SceneLoadMode.Single, data) : null;
        if (op == null)
        {
            Log.Error("The lobby scene can't be loaded from the \"Lobby\" bundle", this);
            TBBundleLoader.ReleaseBundle(LobbyBundle);
            yield break;
        }
        TBStaticRoutineInstance.Instance.StartRoutine(ReleaseWhenLoaded(op));
    }

    /// <summary>Drops the preloader's reference once the lobby has loaded (runs on the kept routine host).</summary>
    private static IEnumerator ReleaseWhenLoaded(SceneLoadOperation op)
    {
        while (!op.IsDone) yield return tick;
        TBBundleLoader.ReleaseBundle(LobbyBundle);
    }
}
