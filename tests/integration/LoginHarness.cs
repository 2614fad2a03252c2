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
public sealed class LoginHarness : StandinHarness<TBNetworkCore>
{
    /// <param name="folder">Data folder and preferences of an earlier start to continue from; none: a fresh device.</param>
    /// <param name="freshServer">Clears the stand-in (sessions, players, switches) first.</param>
    public LoginHarness(StandinFixture fixture, string? folder = null, bool freshServer = true)
        : base(fixture, frameGapMs: 2)
    {
        if (freshServer)
        {
            fixture.Reset();
            LoginEndpoints.Settings(fixture.Server).Reset();
        }
        StartDevice("lumerra-login-test-", continueFrom: folder);
        Network = new SceneObject("Network").AddComponent<TBNetworkCore>();
    }

    public LoginSettings Login => LoginEndpoints.Settings(Server);

    /// <summary>The protected key file of this device.</summary>
    public string KeyFile => Path.Combine(Folder, "data", TBPreferences.ProtectedLoginKey);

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
}
