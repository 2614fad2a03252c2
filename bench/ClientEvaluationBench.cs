using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Bench;

/// <summary>
/// "--client-eval [rounds]": one client evaluation of a Harrovel spin (its reel set built from its manifest, 5 × 3,
/// 20 lines, the server's paytable) over seeded stops: the line evaluation, the win and the scatter table's free
/// games; then the same with its report handling: the report form, a reply answered at once (no transport), the reply
/// applied (spin id, next stops and strips, the strips found cached) and the spin registered. Prints the time and the
/// bytes allocated per spin once warm.
/// </summary>
public static class ClientEvaluationBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A network component whose report is answered at once with the next spin, without a request.</summary>
    private sealed class AnsweringNetwork : TBNetwork
    {
        public string nextStops = "0,0,0,0,0";
        public string nextReels = "";
        private int spins;

        public override IEnumerator PostSpinToServer(ServerForm form, List<SpinDataTransport> queue, Action<BaseSpinResponse?> result)
        {
            spins++;
            var reply = new SpinResponse
            {
                spin = new SpinData
                {
                    spin_id = spins.ToString(Inv),
                    next_spin = new NextSpinData { stops = nextStops, reels = nextReels },
                },
            };
            result(reply);
            yield break;
        }
    }

    public static int Measure(int rounds)
    {
        using var host = new HeadlessHost();
        Chance.Seed(35);
        var manifest = FirstGenContent.Manifest("harrovel")!;
        // The strips stay in manifest order, as the title scene keeps them.
        manifest.Reelset ??= new();
        manifest.Reelset.RandomizeOnAwake = false;
        Reelset reelset = ReelsetBuilder.Build(manifest, serverEvaluated: false);
        var table = new TBNetworkGame.PaytableContent();
        foreach (KeyValuePair<string, string> pays in manifest.Paytables["game"]) table[pays.Key] = pays.Value;
        PayoutManager.server_payouts = table;
        reelset.GetComponent<PayoutManager>()!.UpdateFromServer();
        var handler = reelset.SceneObject.AddComponent<Tembrel.Harrovel.EventHandler>();

        var network = new SceneObject("Network").AddComponent<AnsweringNetwork>();
        network.hasContent = false;
        network.online = true;
        TBNetworkGame.sessionID = "bench";
        string reels = string.Join(",", manifest.ReelSets.Normal.Select(s => s.Id));
        foreach (var strip in manifest.ReelSets.Normal) TBPreferences.SetString(TBNetworkGame.ReelKey(strip.Id), strip.Strip);
        network.nextReels = reels;
        reelset.currentReelIDs = reels;
        reelset.nextSpinStops = network.nextStops;
        reelset.currentBet = 20f;
        TBSharedData.gameTypeSS = false;
        TBSharedData.lastSpinType = "normal";
        TBSharedData.lastSpinLines = 20;
        TBSharedData.winMultiplier = 1f;

        // Seeded stops, made before the measurement.
        int[][] stops = new int[256][];
        for (int i = 0; i < stops.Length; i++)
        {
            stops[i] = new int[reelset.reels.Count];
            for (int r = 0; r < stops[i].Length; r++) stops[i][r] = Chance.Range(0, reelset.reels[r].Height);
        }
        Action<Reelset> registered = _ => { };
        int round = 0;
        void Land()
        {
            int[] s = stops[round++ % stops.Length];
            for (int r = 0; r < reelset.reels.Count; r++)
            {
                ReelData reel = reelset.reels[r];
                reel.startup = (s[r] + 5) % reel.Height;
                reel.spin = 5f;
                reel.offset = 0f;
                reel.spinState = eSpinState.SpinState_Spin;
            }
        }
        float Evaluate()
        {
            Land();
            reelset.CheckValidPaylines();
            float win = handler.UpdateWins(reelset);
            handler.AwardFreeGames(reelset, handler.ScatterCount(reelset));
            TBSharedData.freeGames = 0;
            TBSharedData.pendingWin = 0f;
            return win;
        }
        float won = 0;
        void EvaluateAndReport()
        {
            float win = Evaluate();
            won += win;
            Drive(network.RegisterSpinData(win, reelset, true, registered, null));
        }

        // The client's wins of the seeded windows against the stand-in's evaluator (at the same line bet).
        var evaluator = Standin.Evaluation.SpinEvaluator.For(Standin.Endpoints.GamesTitles.BuiltIn.Manifests.Find("harrovel")!);
        int agree = 0;
        for (int i = 0; i < stops.Length; i++)
        {
            int[] window = stops[round % stops.Length];
            float client = Evaluate();
            double own = evaluator.Evaluate(Standin.Evaluation.ReelSetKind.Normal, window, reelset.currentBet / TBSharedData.lastSpinLines).TotalWin;
            if (Math.Abs(client - own) < 0.005) agree++;
        }
        Console.WriteLine(string.Format(Inv, "client and stand-in agree on {0} of {1} seeded windows", agree, stops.Length));
        Run("evaluation                 ", rounds, () => won += Evaluate());
        Run("evaluation and report      ", Math.Max(1, rounds / 4), EvaluateAndReport);
        Console.WriteLine(string.Format(Inv, "(wins over all evaluated spins: {0:0.00})", won));
        PayoutManager.server_payouts = null;
        return 0;
    }

    private static void Run(string name, int rounds, Action spin)
    {
        for (int i = 0; i < 200; i++) spin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) spin();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(Inv, "Harrovel client {0}: {1:0.00} us and {2:0.#} bytes per spin ({3} spins)",
            name, sw.Elapsed.TotalMilliseconds * 1000 / rounds, bytes / (double)rounds, rounds));
    }

    /// <summary>Runs a routine and the routines it yields to the end, in this frame (it must not wait).</summary>
    private static void Drive(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner) stack.Push(inner);
            else if (top.Current != null) throw new InvalidOperationException("the report waited: " + top.Current);
        }
    }
}
