using Engine;
using Client.Framework;
using Client.Shell;
using Client.Progression;
using Client.Gameplay;
using System.Collections;
using System.Diagnostics;
using Client.Server;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>Reply data of the signed echo route.</summary>
public sealed class EchoData
{
    public Dictionary<string, string>? fields;
    public string? booking;
}

/// <summary>
/// A network component whose player check opens a device session with the stand-in (the salt request) and counts
/// as logged in once it has a salt; the real login layer replaces this check.
/// </summary>
public sealed class TestNetwork : TBNetworkCore
{
    public int Logins;

    public override IEnumerator CheckPlayer()
    {
        if (playerAuthed) yield break;
        sessionSalt = null;
        yield return httpSimpleGet(BuildURL(TransportEndpoints.SaltRoute), text => sessionSalt = text.Trim());
        if (sessionSalt == null) yield break;
        Logins++;
        deviceAuthed = true;
        playerAuthed = true;
    }
}

/// <summary>One headless host with a network component pointed at the fixture's stand-in over HTTPS.</summary>
public sealed class TransportHarness : IDisposable
{
    public TransportHarness(StandinFixture fixture, bool byHostName = true)
    {
        Fixture = fixture;
        fixture.Reset();
        TransportEndpoints.SignedEcho(fixture.Server).Reset();
        TransportEndpoints.ClearServerLogs(fixture.Server);
        Host = new HeadlessHost();
        TBNetworkCore.SetServer((byHostName ? fixture.Server.LocalhostBaseAddress : fixture.Server.BaseAddress).ToString());
        TBNetworkCore.trustedCertificateFile = fixture.Server.CertificatePath;
        Network = new SceneObject("Network").AddComponent<TestNetwork>();
    }

    public StandinFixture Fixture { get; }
    public StandinServer Server => Fixture.Server;
    public HeadlessHost Host { get; }
    public TestNetwork Network { get; }
    public SignedEchoSettings Echo => TransportEndpoints.SignedEcho(Server);

    /// <summary>Runs frames (a few ms apart) until the condition holds or the real-time bound passes.</summary>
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

    /// <summary>Starts a routine on the network component and runs frames until it has ended.</summary>
    public void Run(IEnumerator routine, double seconds = 30)
    {
        Routine handle = Network.StartRoutine(routine);
        Assert.True(RunUntil(() => handle.IsFinished, seconds), "the routine did not end in time");
    }

    public IReadOnlyList<LoggedRequest> Sent(string route) => Server.Log.For(route);

    public void Dispose()
    {
        Host.Dispose();
    }
}
