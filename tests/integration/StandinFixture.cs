using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// A stand-in server started inside the test process on a free port with its own temporary data folder, and an
/// HTTP client that trusts exactly the certificate the server exported.
/// </summary>
public sealed class StandinFixture : IAsyncLifetime
{
    public const int Seed = 20240611;

    private readonly List<string> logLines = [];

    public StandinServer Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "lumerra-standin-test-" + Guid.NewGuid().ToString("N"));
    public TrustedCertificate Trust { get; private set; } = null!;

    /// <summary>A client with <see cref="BaseAddress"/> as its base; it trusts only the stand-in's certificate.</summary>
    public HttpClient Client { get; private set; } = null!;

    /// <summary>The server's own log lines so far.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (logLines) return logLines.ToArray();
        }
    }

    public async Task InitializeAsync()
    {
        Server = await StandinServer.StartAsync(new StandinOptions
        {
            Port = 0,
            DataDir = DataDir,
            Seed = Seed,
            LogLine = line =>
            {
                lock (logLines) logLines.Add(line);
            },
        });
        Trust = TrustedCertificate.FromFile(Server.CertificatePath);
        Client = CreateClient();
    }

    /// <summary>A fresh client (own connections) that trusts only the stand-in's certificate.</summary>
    public HttpClient CreateClient() =>
        new(Trust.CreateHandler(), disposeHandler: true) { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Clears faults, the request log, sessions and reply records between tests that share the fixture.</summary>
    public void Reset()
    {
        Server.Faults.ClearAll();
        Server.Log.Clear();
        Server.Sessions.Clear();
        Server.Replies.Clear();
        Server.Random.Reseed(Seed);
        LevelUpMessages.For(Server).Clear();
        HighScoreRules.For(Server).Reset();
    }

    /// <summary>Stops the server and starts a new one on the same data folder (certificate, store key, state file).</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        Trust.Dispose();
        await Server.DisposeAsync();
        await InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        Client?.Dispose();
        Trust?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
