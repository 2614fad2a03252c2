using Standin;
using Standin.Endpoints;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>The app links a new player to a test identity through the desktop social sign-in, against a stand-in this test hosts.</summary>
public sealed class SocialLinkWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private readonly ITestOutputHelper output;
    private readonly string standinDir = Path.Combine(Path.GetTempPath(), "lumerra-social-standin-" + Guid.NewGuid().ToString("N"));
    private StandinServer server = null!;

    public SocialLinkWindowTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the app's address has to be read from the
        // started server.
        server = await StandinServer.StartAsync(new StandinOptions { Port = 0, DataDir = standinDir, Seed = 11, LogLine = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(standinDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_app_links_the_player_to_the_test_identity()
    {
        string dir = AppRunner.NewWorkDir();
        string[] args = NewPlayer.Args("--server", server.LocalhostBaseAddress.ToString(), "--trust", server.CertificatePath,
            "--social-identity", "window.tester", "--social-sign-in-at-once", "--social-link");
        using var app = new AppProcess(dir, args);
        // The result is asserted only after the kill and the log dump, so a timed-out run still
        // shows its output.
        bool linked = app.WaitForLine("Social link ended: linked", Bound);
        app.Kill();
        output.WriteLine(app.Output);
        Assert.True(linked, "the app did not report a linked account");

        // Single fails on no link as well as on a second one.
        SocialLink link = Assert.Single(SocialEndpoints.Settings(server).Links);
        Assert.Equal("window.tester", link.Identity);
        Assert.False(link.OtherPlayer);
        foreach (string token in SocialEndpoints.Settings(server).IssuedTokens) Assert.DoesNotContain(token, app.Output, StringComparison.Ordinal);
    }
}
