using System.Collections;
using System.Diagnostics;
using Engine;
using Client.Framework;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Reply data of the tick: nothing but the meta block matters.</summary>
public sealed class TickData
{
}

/// <summary>
/// One headless host with the real network component (device and player login) pointed at the fixture's stand-in
/// by host name over HTTPS, with its own data folder (the protected key file) and preferences file.
/// </summary>
public sealed class LoginHarness : IDisposable
{
    /// <param name="folder">Data folder and preferences of an earlier start to continue from; none: a fresh device.</param>
    /// <param name="freshServer">Clears the stand-in (sessions, players, switches) first.</param>
    public LoginHarness(StandinFixture fixture, string? folder = null, bool freshServer = true)
    {
        Fixture = fixture;
        if (freshServer)
        {
            fixture.Reset();
            LoginEndpoints.Settings(fixture.Server).Reset();
        }
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "lumerra-login-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(preferencesFile: Path.Combine(Folder, "preferences.json"));
        Device.DataFolder = Path.Combine(Folder, "data");
        TBNetworkCore.SetServer(fixture.Server.LocalhostBaseAddress.ToString());
        TBNetworkCore.serverID = -1;
        TBNetworkCore.trustedCertificateFile = fixture.Server.CertificatePath;
        Network = new SceneObject("Network").AddComponent<TBNetworkCore>();
    }

    public StandinFixture Fixture { get; }
    public StandinServer Server => Fixture.Server;
    public LoginSettings Login => LoginEndpoints.Settings(Server);
    public string Folder { get; }
    public HeadlessHost Host { get; }
    public TBNetworkCore Network { get; }

    /// <summary>The protected key file of this device.</summary>
    public string KeyFile => Path.Combine(Folder, "data", TBPreferences.ProtectedLoginKey);

    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Run(IEnumerator routine, double seconds = 30)
    {
        Routine handle = Network.StartRoutine(routine);
        Assert.True(RunUntil(() => handle.IsFinished, seconds), "the routine did not end in time");
    }

    public IReadOnlyList<LoggedRequest> Sent(string route) => Server.Log.For(route);

    /// <summary>No salt of any session, no login key ever handed out, no device password and no app id in any log line.</summary>
    public void AssertNoSecretsLogged(IEnumerable<string> keysSeen)
    {
        var secrets = new List<string> { TBNetworkCore.appID };
        secrets.AddRange(Server.Sessions.All().Select(s => s.Salt));
        secrets.AddRange(Login.Players.All().Select(p => p.Key));
        secrets.AddRange(keysSeen);
        if (!string.IsNullOrEmpty(Network.deviceHash)) secrets.Add(Network.deviceHash!);
        foreach (LogLine line in Host.LogLines)
        {
            foreach (string secret in secrets.Where(s => s.Length >= 8))
            {
                Assert.DoesNotContain(secret, line.Text, StringComparison.Ordinal);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
