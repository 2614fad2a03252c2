using System.Collections;
using System.Diagnostics;
using Engine;
using Client.Server;
using Standin;

namespace Integration.Tests;

/// <summary>
/// What every headless host against the fixture's stand-in shares: the host pointed at the stand-in over HTTPS,
/// optionally with its own device (data folder and preferences file), and frames run until a condition holds.
/// A harness resets the stand-in parts it uses, then starts the host with <see cref="StartDevice"/> or
/// <see cref="StartHost"/>.
/// </summary>
public abstract class StandinHarness : IDisposable
{
    private readonly int frameGapMs;
    private readonly double waitSeconds;
    private string? folder;
    private bool deleteFolder;

    /// <param name="frameGapMs">Real time between two frames of <see cref="RunUntil(Func{bool})"/>.</param>
    /// <param name="waitSeconds">The real-time bound of <see cref="RunUntil(Func{bool})"/>.</param>
    protected StandinHarness(StandinFixture fixture, int frameGapMs, double waitSeconds = 20)
    {
        Fixture = fixture;
        this.frameGapMs = frameGapMs;
        this.waitSeconds = waitSeconds;
    }

    public StandinFixture Fixture { get; }
    public StandinServer Server => Fixture.Server;
    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>The device's folder: its data folder and preferences file.</summary>
    public string Folder => folder ?? throw new InvalidOperationException("this harness runs without a device folder");

    /// <summary>
    /// A host with its own device in <paramref name="continueFrom"/> (an earlier start) or in a new temporary folder
    /// named <paramref name="folderPrefix"/> + a unique part, talking to the stand-in by host name as a fresh server
    /// choice. <paramref name="deleteOnDispose"/> removes the folder again at the end.
    /// </summary>
    protected void StartDevice(string folderPrefix, string? continueFrom = null, bool deleteOnDispose = false)
    {
        folder = continueFrom ?? Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        deleteFolder = deleteOnDispose;
        Directory.CreateDirectory(folder);
        Host = new HeadlessHost(preferencesFile: Path.Combine(folder, "preferences.json"));
        Device.DataFolder = Path.Combine(folder, "data");
        TBNetworkCore.SetServer(Server.LocalhostBaseAddress.ToString());
        TBNetworkCore.serverID = -1;
        TBNetworkCore.trustedCertificateFile = Server.CertificatePath;
    }

    /// <summary>A host without a device folder, talking to the stand-in at <paramref name="serverAddress"/>.</summary>
    protected void StartHost(Uri serverAddress)
    {
        Host = new HeadlessHost();
        TBNetworkCore.SetServer(serverAddress.ToString());
        TBNetworkCore.trustedCertificateFile = Server.CertificatePath;
    }

    /// <summary>Runs frames (a few ms apart) until the condition holds or the harness's real-time bound passes.</summary>
    public bool RunUntil(Func<bool> condition,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
        => RunUntil(condition, waitSeconds, description);

    /// <summary>Runs frames (a few ms apart) until the condition holds; fails naming it after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string description = "")
    {
        Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), gapMilliseconds: frameGapMs, description: description);
        return true;
    }

    public IReadOnlyList<LoggedRequest> Sent(string route) => Server.Log.For(route);

    public void Dispose()
    {
        Host.Dispose();
        if (!deleteFolder || folder == null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A <see cref="StandinHarness"/> that drives one network component of type <typeparamref name="TNetwork"/>.</summary>
public abstract class StandinHarness<TNetwork> : StandinHarness where TNetwork : Component
{
    protected StandinHarness(StandinFixture fixture, int frameGapMs, double waitSeconds = 20)
        : base(fixture, frameGapMs, waitSeconds)
    {
    }

    public TNetwork Network { get; protected set; } = null!;

    /// <summary>Starts a routine on the network component and runs frames until it has ended.</summary>
    public void Run(IEnumerator routine, double seconds = 30)
    {
        Routine handle = Network.StartRoutine(routine);
        Assert.True(RunUntil(() => handle.IsFinished, seconds), "the routine did not end in time");
    }
}
