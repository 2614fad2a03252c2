using Engine;
using Client.Framework;
using Client.Shell;
using Client.Progression;
using Client.Gameplay;
using System.Collections;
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
public sealed class TransportHarness : StandinHarness<TestNetwork>
{
    public TransportHarness(StandinFixture fixture, bool byHostName = true)
        : base(fixture, frameGapMs: 2)
    {
        fixture.Reset();
        TransportEndpoints.SignedEcho(fixture.Server).Reset();
        TransportEndpoints.ClearServerLogs(fixture.Server);
        StartHost(byHostName ? fixture.Server.LocalhostBaseAddress : fixture.Server.BaseAddress);
        Network = new SceneObject("Network").AddComponent<TestNetwork>();
    }

    public SignedEchoSettings Echo => TransportEndpoints.SignedEcho(Server);
}
