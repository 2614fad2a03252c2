/*
 * Starts servers of its own to check where they listen, how their certificate is kept and trusted,
 * and how their settings are read. Server tests take a folder from `NewDataDir` and settings from
 * `Options`, which asks for a free port and collects the server's log in `logLines`. xUnit builds
 * one instance per test and disposes it afterwards, so the folders go once the test's own `await
 * using` has stopped its servers. The parsing tests start no server and pass the environment in as
 * a lookup function, leaving the real variables untouched.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Authentication;
using Standin;

namespace Integration.Tests;

/// <summary>Servers of their own: binding, certificate life and settings.</summary>
[Collection(nameof(StandinHostingTests))]
public sealed class StandinHostingTests : IDisposable
{
    /// <summary>
    /// A test may use more than one folder, as the certificate test does, so each is remembered for
    /// `Dispose`.
    /// </summary>
    private readonly List<string> dirs = [];
    /// <summary>
    /// Filled from the server's log callback, which may run on another thread; lock the list for
    /// reading and writing alike.
    /// </summary>
    private readonly List<string> logLines = [];

    /// <summary>
    /// Only names and records the folder without creating it. A test that needs files in place
    /// before the server starts must create it first.
    /// </summary>
    private string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumerra-standin-test-" + Guid.NewGuid().ToString("N"));
        dirs.Add(dir);
        return dir;
    }

    /// <summary>
    /// A null `httpPort` leaves plain HTTP off, while 0 turns it on at a free port.
    /// </summary>
    private StandinOptions Options(string dataDir, int? httpPort = null) => new()
    {
        Port = 0,
        HttpPort = httpPort,
        DataDir = dataDir,
        Seed = 1,
        LogLine = line =>
        {
            lock (logLines) logLines.Add(line);
        },
    };

    public void Dispose()
    {
        foreach (string dir in dirs)
        {
            // Each folder gets its own try, so one that is missing or still in use doesn't stop
            // the rest from being deleted.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task ListensOnLoopbackOnlyForHttpsAndOptionalPlainHttp()
    {
        await using var server = await StandinServer.StartAsync(Options(NewDataDir(), httpPort: 0));
        server.Map("test/ping.php", _ => StandinReply.Json(new { pong = true }));

        // `Assert.All` passes on an empty list, so the list must be shown to have entries first.
        Assert.NotEmpty(server.ListenAddresses);
        // `Uri.Host` puts an IPv6 address in brackets, as in "[::1]"; they are trimmed before
        // parsing.
        Assert.All(server.ListenAddresses, address => Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host.Trim('[', ']'))), address.ToString()));
        Assert.Contains(server.ListenAddresses, a => a.Scheme == "https" && a.Host == "127.0.0.1" && a.Port == server.Port);
        // IPv6 loopback may be missing on a machine, so it is checked only when the server reports
        // it.
        if (server.ListensOnIPv6) Assert.Contains(server.ListenAddresses, a => a.Scheme == "https" && a.Host == "[::1]" && a.Port == server.Port);
        Assert.Equal(new Uri($"https://127.0.0.1:{server.Port}/project_slots/"), server.BaseAddress);

        // Nothing answers on the machine's other addresses.
        foreach (IPAddress other in NonLoopbackAddresses())
        {
            using var socket = new Socket(other.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            await Assert.ThrowsAnyAsync<SocketException>(() => socket.ConnectAsync(new IPEndPoint(other, server.Port)));
        }

        Assert.NotNull(server.HttpBaseAddress);
        // A plain client with no certificate handler is enough here, since this address is not
        // HTTPS.
        using var plain = new HttpClient { BaseAddress = server.HttpBaseAddress };
        using var reply = await plain.GetAsync("test/ping.php");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Fact]
    public async Task ByDefaultThereIsNoPlainHttp()
    {
        await using var server = await StandinServer.StartAsync(Options(NewDataDir()));
        Assert.Null(server.HttpBaseAddress);
        Assert.All(server.ListenAddresses, a => Assert.Equal("https", a.Scheme));
    }

    [Fact]
    public async Task CertificateIsReusedAcrossRestartsAndTrustedOnlyThroughItsFile()
    {
        string dataDir = NewDataDir();
        string thumbprint;
        TrustedCertificate trust;
        // The block stops the first server before the second opens the same folder. `trust` is
        // declared outside because it must outlive that first server.
        await using (var first = await StandinServer.StartAsync(Options(dataDir)))
        {
            trust = TrustedCertificate.FromFile(first.CertificatePath);
            thumbprint = first.CertificateThumbprint;
            Assert.Equal(thumbprint, trust.Thumbprint);
        }

        using (trust)
        await using (var second = await StandinServer.StartAsync(Options(dataDir)))
        {
            Assert.Equal(thumbprint, second.CertificateThumbprint);
            // The exported file is read again as well, so both the running server and its file
            // must still carry the first thumbprint.
            Assert.Equal(thumbprint, TrustedCertificate.FromFile(second.CertificatePath).Thumbprint);
            // Unix file modes are not supported on Windows. Elsewhere the key file must be
            // readable and writable by its owner only.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                    File.GetUnixFileMode(Path.Combine(dataDir, CertificateStore.KeyFileName)));
            }

            // The certificate names 127.0.0.1, ::1 and localhost: each address validates.
            var bases = new List<Uri> { second.BaseAddress, second.LocalhostBaseAddress };
            if (second.ListensOnIPv6) bases.Add(new Uri($"https://[::1]:{second.Port}/project_slots/"));
            foreach (Uri baseAddress in bases)
            {
                using var trusting = new HttpClient(trust.CreateHandler()) { BaseAddress = baseAddress };
                using var reply = await trusting.GetAsync("o/none.php");
                // No route is mapped, so 404 is the expected answer; getting any status at all
                // means the TLS handshake succeeded for that address.
                Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
            }

            // A client that trusts another certificate, or only the system's roots, refuses the server.
            await using var stranger = await StandinServer.StartAsync(Options(NewDataDir()));
            // The other server has a new folder and therefore a certificate of its own, which the
            // thumbprint check confirms before it is used as the wrong one.
            using var otherTrust = TrustedCertificate.FromFile(stranger.CertificatePath);
            Assert.NotEqual(thumbprint, otherTrust.Thumbprint);
            using var wrong = new HttpClient(otherTrust.CreateHandler()) { BaseAddress = second.BaseAddress };
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync("o/none.php"));
            // The inner exception tells a rejected certificate apart from a plain connection
            // failure, which would also be an `HttpRequestException`.
            Assert.IsAssignableFrom<AuthenticationException>(refused.InnerException);
            using var system = new HttpClient { BaseAddress = second.BaseAddress };
            await Assert.ThrowsAsync<HttpRequestException>(() => system.GetAsync("o/none.php"));
        }
    }

    [Fact]
    public async Task UnreadableCertificateFileIsKeptAsideAndReplaced()
    {
        string dataDir = NewDataDir();
        // The bad file must be in place before the server starts, because the certificate is
        // loaded or made during startup.
        Directory.CreateDirectory(dataDir);
        string keyPath = Path.Combine(dataDir, CertificateStore.KeyFileName);
        await File.WriteAllTextAsync(keyPath, "not a certificate");

        await using var server = await StandinServer.StartAsync(Options(dataDir));
        // The old content survives under the added suffix, so replacing the certificate loses
        // nothing.
        Assert.Equal("not a certificate", await File.ReadAllTextAsync(keyPath + ".unreadable"));
        using var trust = TrustedCertificate.FromFile(server.CertificatePath);
        using var client = new HttpClient(trust.CreateHandler()) { BaseAddress = server.BaseAddress };
        // A 404 over a trusted connection shows that the replacement certificate works.
        using var reply = await client.GetAsync("o/none.php");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        lock (logLines) Assert.Contains(logLines, l => l.Contains("unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third case matters most: "0" on the command line beats "12" in the environment, so zero
    /// counts as a given value and not as unset. Both `--name value` and `--name=value` are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, StandinOptions.DefaultStartBalance)]
    [InlineData(new string[0], "12", 12.0)]
    [InlineData(new[] { "--start-balance", "0" }, "12", 0.0)]
    [InlineData(new[] { "--start-balance=40" }, null, 40.0)]
    public void A_new_players_coins_come_from_the_command_line_over_the_environment(string[] args, string? env, double balance)
    {
        // The lookup answers for this one variable and gives null for others, so nothing else can
        // affect the result.
        var options = StandinOptions.Parse(args, name => name == StandinOptions.StartBalanceVariable ? env : null);
        Assert.Equal(balance, options.StartBalance);
    }

    [Fact]
    public async Task A_new_player_starts_with_the_servers_start_balance()
    {
        var options = Options(NewDataDir());
        options.StartBalance = 12;
        await using var server = await StandinServer.StartAsync(options);
        // Creates the player directly in the server's store, so no login request is needed.
        Assert.Equal(12, Standin.Endpoints.LoginEndpoints.Settings(server).Players.Create().Balance);
    }

    /// <summary>
    /// The third case again has an explicit 0 beating the environment's 9000, next to a negative
    /// seed. The last mixes both ways of writing a value in one command line.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, StandinOptions.DefaultPort, null, null)]
    [InlineData(new string[0], "9000", 9000, null, null)]
    [InlineData(new[] { "--port", "0", "--seed", "-3" }, "9000", 0, -3, null)]
    [InlineData(new[] { "--port=8444", "--data-dir=/tmp/x", "--http-port", "8080" }, null, 8444, null, "/tmp/x")]
    public void OptionsComeFromTheCommandLineOverTheEnvironment(string[] args, string? envPort, int port, int? seed, string? dataDir)
    {
        var options = StandinOptions.Parse(args, name => name == StandinOptions.PortVariable ? envPort : null);
        Assert.Equal(port, options.Port);
        Assert.Equal(seed, options.Seed);
        Assert.Equal(dataDir, options.DataDir);
    }

    /// <summary>
    /// 70000 lies above the highest TCP port, 65535. A start balance must be a whole number of zero
    /// or more, although it is stored as a double.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "12a")]
    [InlineData("--seed", "1.5")]
    [InlineData("--start-balance", "-5")]
    [InlineData("--start-balance", "1.5")]
    [InlineData("--bogus", "1")]
    [InlineData("--port", null)]
    public void BadOptionsAreRefusedWithAMessage(string name, string? value)
    {
        // A null value stands for an option given last with nothing after it, so the array holds
        // the name alone.
        string[] args = value == null ? [name] : [name, value];
        var error = Assert.Throws<ArgumentException>(() => StandinOptions.Parse(args, _ => null));
        // The message must name the option at fault, so that a user can tell which one to correct.
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void DefaultDataDirFollowsXdgDataHome()
    {
        if (OperatingSystem.IsWindows()) return;
        // `XDG_DATA_HOME` is used as the parent folder directly; with only `HOME` set,
        // ".local/share" is put in between.
        Assert.Equal("/data/lumerra-standin", StandinOptions.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "/data" : null));
        Assert.Equal("/home/u/.local/share/lumerra-standin", StandinOptions.DefaultDataDir(n => n == "HOME" ? "/home/u" : null));
    }

    /// <summary>
    /// Lists the addresses on which the server must not answer. IPv6 link-local ones are left out
    /// because connecting to them also needs a scope id. On a machine with no other network the
    /// list is empty and the caller's loop checks nothing.
    /// </summary>
    private static IEnumerable<IPAddress> NonLoopbackAddresses() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal);
}
