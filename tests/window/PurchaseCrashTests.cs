using System.Text.Json;
using Standin;
using Standin.Endpoints;
using Standin.Purchases;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// A coin pack bought in the app (the simulated store approving, or asking with its dialog) against a stand-in that
/// this test hosts, with the app killed (SIGKILL) at a point of the purchase and started again on the same user
/// folders: the store delivers the paid purchase again, the server accepts it, and the ledger holds one credit.
/// </summary>
public sealed class PurchaseCrashTests : IAsyncLifetime
{
    private const string Handful = "lumerra.coins.tier1";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private readonly ITestOutputHelper output;
    private readonly string standinDir = Path.Combine(Path.GetTempPath(), "lumerra-crash-standin-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> standinLog = new();
    private StandinServer server = null!;

    public PurchaseCrashTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        server = await StandinServer.StartAsync(new StandinOptions
        {
            Port = 0,
            DataDir = standinDir,
            Seed = 7,
            LogLine = line =>
            {
                lock (standinLog) standinLog.Add(line);
            },
        });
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

    private PurchaseSettings Purchases => PurchaseEndpoints.Settings(server);

    /// <summary>The app pointed at the hosted stand-in, trusting its certificate and signing with its store key.</summary>
    private string[] Args(params string[] more)
    {
        var list = new List<string>
        {
            "--server", server.LocalhostBaseAddress.ToString(),
            "--trust", server.CertificatePath,
            "--store-key", Purchases.StoreKeyPath,
        };
        list.AddRange(more);
        return list.ToArray();
    }

    private static string PreferencesFile(string dir) => Path.Combine(dir, "config", "lumerra", "preferences.json");

    private static string PendingFile(string dir) => Path.Combine(dir, "data", "lumerra", "store-pending.json");

    /// <summary>The pending keys of the product in the app's preference file: "none", "key", "receipt" or "both".</summary>
    private static string Keys(string dir)
    {
        string file = PreferencesFile(dir);
        if (!File.Exists(file)) return "none";
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        bool key = doc.RootElement.TryGetProperty("PENDING-KEY-" + Handful, out _);
        bool receipt = doc.RootElement.TryGetProperty("PENDING-" + Handful, out _);
        return (key, receipt) switch
        {
            (true, true) => "both",
            (true, false) => "key",
            (false, true) => "receipt",
            _ => "none",
        };
    }

    /// <summary>The purchases the simulated store keeps paid and unconfirmed in the app's data folder.</summary>
    private static int StorePending(string dir)
    {
        string file = PendingFile(dir);
        if (!File.Exists(file)) return 0;
        string text = File.ReadAllText(file);
        return text.Split("\"transactionId\"").Length - 1;
    }

    private int ReceiptPosts() => server.Log.For(PurchaseEndpoints.ReceiptRoute).Count;

    private void Report(AppProcess app, string what)
    {
        output.WriteLine("---- " + what);
        output.WriteLine(app.Output);
        lock (standinLog) output.WriteLine("---- stand-in\n" + string.Join("\n", standinLog));
    }

    public static TheoryData<string> KillPoints => new() { "receipt post held before its booking", "reply held after the booking" };

    [WindowTheory]
    [MemberData(nameof(KillPoints))]
    public void KilledDuringTheReceiptPostTheNextStartCreditsThePurchaseOnce(string point)
    {
        bool beforeBooking = point == "receipt post held before its booking";
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int held = 0;
        Func<StandinRequest, Task> hold = _ =>
        {
            if (Interlocked.Increment(ref held) != 1) return Task.CompletedTask; // only the first run's post is held
            arrived.TrySetResult();
            return release.Task;
        };
        if (beforeBooking) Purchases.BeforeReceiptBooking = hold;
        else Purchases.AfterReceiptBooking = hold;

        string dir = AppRunner.NewWorkDir();
        var outputs = new List<string>();
        using (var first = new AppProcess(dir, NewPlayer.Args(Args("--store", "approve", "--buy", Handful))))
        {
            bool reached = arrived.Task.Wait(Bound);
            if (!reached) Report(first, "first run");
            Assert.True(reached, "the receipt post did not reach the stand-in");
            first.Kill();
            Report(first, "first run (killed)");
            outputs.Add(first.Output);
        }
        // The post of the killed app ends: unbooked when it was held before the booking, booked (its reply lost) after.
        if (beforeBooking) release.SetException(new OperationCanceledException("the app is gone"));
        else release.SetResult();
        Assert.True(AppProcess.WaitUntil(() => Purchases.Ledger.Credits.Count == (beforeBooking ? 0 : 1), TimeSpan.FromSeconds(10)));
        Assert.Equal("both", Keys(dir));
        Assert.Equal(1, StorePending(dir));
        Assert.Single(Purchases.Ledger.Keys);
        string signature;
        using (JsonDocument pending = JsonDocument.Parse(File.ReadAllText(PendingFile(dir))))
        {
            string receipt = pending.RootElement.GetProperty("purchases").EnumerateArray().First().GetProperty("receipt").GetString()!;
            using JsonDocument parsed = JsonDocument.Parse(receipt);
            signature = parsed.RootElement.GetProperty("signature").GetString()!;
        }

        int postsBefore = ReceiptPosts();
        using (var second = new AppProcess(dir, Args("--store", "approve")))
        {
            bool done = AppProcess.WaitUntil(() => Purchases.Ledger.Credits.Count >= 1 && ReceiptPosts() > postsBefore
                                                   && Keys(dir) == "none" && StorePending(dir) == 0, Bound);
            second.Kill();
            Report(second, "second run");
            outputs.Add(second.Output);
            Assert.True(done, "the second start did not finish the purchase");
        }
        // Neither the receipt (its signature), nor the receipt key, nor the store key is in a line of either run.
        string storeKey = File.ReadAllText(Purchases.StoreKeyPath).Trim();
        foreach (string secret in new[] { signature, Purchases.Ledger.Keys[0].Key, storeKey })
        {
            Assert.DoesNotContain(outputs, o => o.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }

        CreditRecord credit = Assert.Single(Purchases.Ledger.Credits);
        Assert.Equal((Handful, 20000L), (credit.ProductId, credit.Coins));
        StandinPlayer player = Assert.Single(LoginEndpoints.Settings(server).Players.All());
        Assert.Equal(player.Id, credit.PlayerId);
        lock (player.Sync) Assert.Equal(credit.BalanceAfter, player.Balance);
        Assert.Equal(ReceiptKeyState.Credited, Assert.Single(Purchases.Ledger.Keys).State);
    }

    [WindowFact]
    public void KilledWhileTheStoreAsksNothingIsChargedAndANewPurchaseWorksAfterTheRestart()
    {
        string dir = AppRunner.NewWorkDir();
        using (var first = new AppProcess(dir, NewPlayer.Args(Args("--store", "ask", "--buy", Handful))))
        {
            bool asking = first.WaitForLine("Store: asking the player about a purchase of " + Handful, Bound);
            first.Kill();
            Report(first, "first run (killed)");
            Assert.True(asking, "the store's dialog did not open");
        }
        Assert.Equal("key", Keys(dir));
        Assert.Equal(0, StorePending(dir));
        string firstKey = Assert.Single(Purchases.Ledger.Keys).Key;

        using (var second = new AppProcess(dir, Args("--store", "approve", "--buy", Handful)))
        {
            bool bought = second.WaitForLine("Purchase of " + Handful + " succeeded", Bound);
            second.Kill();
            Report(second, "second run");
            Assert.True(bought, "the new purchase did not succeed");
        }
        Assert.Equal(1, ReceiptPosts());
        CreditRecord credit = Assert.Single(Purchases.Ledger.Credits);
        Assert.Equal(Handful, credit.ProductId);
        Assert.Equal(ReceiptKeyState.Issued, Purchases.Ledger.FindKey(firstKey)!.State);
        Assert.Equal(2, Purchases.Ledger.Keys.Count);
        Assert.Equal("none", Keys(dir));
        Assert.Equal(0, StorePending(dir));
    }
}

/// <summary>A window theory: skipped, with its reason, when there is no display to open the window on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (AppRunner.SkipReason() is string why) Skip = why;
    }
}
