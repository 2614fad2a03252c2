/*
 * Checks what the VB2Network and TBNetwork classes write into a spin report, how VB2Network takes
 * a feature reply and resumes an unfinished feature, and which award ids three titles queue. The
 * network tests open a HeadlessHost, build a network, reel set and event handler with Scene, set
 * static fields such as those of TBSharedData, make one call and compare the state it leaves,
 * mostly joined into text. The award tests fill the award list through Awards and let QueuedAtMost
 * drive one title's checks. Much of the state is static, so inputs must be in place before the
 * call that reads them.
 */
using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Server;
using Client.Tests.Reels;
using Client.Titles;
using Client.Titles.Jostrel;
using Client.Titles.VB2;
using Engine;

namespace Client.Tests.Titles;

/// <summary>
/// The monkey title's network side (the report fields of its spins, its feature reply and the resume of an unfinished
/// feature), Jostrel's spins on the base road, and the award tables of the three client-evaluated titles.
/// </summary>
public sealed class MonkeyAndJostrelTests
{
    /// <summary>
    /// The network gets a scene object of its own, while the event handler joins the reel set's
    /// object. The flag picks two classes: the monkey title has its own network, whereas Jostrel
    /// runs on TBNetwork itself. Callers open the HeadlessHost first.
    /// </summary>
    private static (TBNetworkGame network, TestReelset set, SoundHandler handler) Scene(bool monkey)
    {
        var so = new SceneObject("Network");
        TBNetworkGame network = monkey ? so.AddComponent<VB2Network>() : so.AddComponent<TBNetwork>();
        network.hasContent = false;
        network.online = true;
        var set = new TestReelset("A,K,S$", "A,K,S", "A,K,S", "A,K,S");
        SoundHandler handler = monkey
            ? set.Reelset.SceneObject.AddComponent<VB2EventHandler>()
            : set.Reelset.SceneObject.AddComponent<JQEventHandler>();
        List<Reelset> all = [set.Reelset];
        // A static delegate supplies the reel sets, so each call replaces the list of the previous
        // scene and lookups find this one reel set alone.
        TBSharedData.GetAllReelsets = () => all;
        return (network, set, handler);
    }

    /// <summary>
    /// The win counter is the counter before the spin plus the spin's win, unless the report is
    /// late: 3 + 1 gives 4.00 for Jostrel's free spin, but the late monkey spin with 4 and 6
    /// reports 4.00, not 10.00. The monkey title drops type, bet and lines for feature_id on a free
    /// spin, and it goes by the spin type, not by the games left, as the row with 0 games shows. A
    /// normal monkey spin that leaves free games adds feature_pending=true.
    /// </summary>
    public static TheoryData<string, bool, string, int, float, float, bool, string> Forms => new()
    {
        // row, monkey title, spin type, free games after the spin, win counter before, spin's win, late → fields
        { "monkey feature spin", true, "free", 4, 0f, 2.5f, false, "feature_id=mf1 win_counter=2.50 reel_stops=1,2,3 reels=r1,r2,r3" },
        { "monkey feature spin, late", true, "free", 0, 4f, 6f, true, "feature_id=mf1 win_counter=4.00 reel_stops=1,2,3 reels=r1,r2,r3" },
        { "monkey normal spin", true, "normal", 0, 0f, 0f, false, "type=normal bet=20.00 lines=20 win_counter=0.00 reel_stops=1,2,3 reels=r1,r2,r3" },
        { "monkey trigger", true, "normal", 10, 0f, 2.5f, true, "type=normal bet=20.00 lines=20 win_counter=0.00 reel_stops=1,2,3 reels=r1,r2,r3 feature_pending=true" },
        { "Jostrel free spin", false, "free", 6, 3f, 1f, false, "type=free bet=20.00 lines=20 win_counter=4.00 reel_stops=1,2,3 reels=r1,r2,r3" },
        { "Jostrel normal spin", false, "normal", 0, 0f, 0f, true, "type=normal bet=20.00 lines=20 win_counter=0.00 reel_stops=1,2,3 reels=r1,r2,r3" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ASpinReportsTheFieldsOfItsRoad(string row, bool monkey, string type, int freeGames, float counter, float win, bool late, string expected)
    {
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(monkey);
        // The id is static on the network class. It is set for the Jostrel rows too, where the
        // expected text shows that it must not leak into the report.
        VB2Network.featureID = "mf1";
        TBSharedData.lastSpinType = type;
        TBSharedData.lastSpinLines = 20;
        TBSharedData.freeGames = freeGames;
        TBSharedData.playerWin.Value = counter;
        set.Reelset.currentBet = 20f;
        set.Reelset.nextSpinStops = "1,2,3";
        set.Reelset.currentReelIDs = "r1,r2,r3";
        var form = new ServerForm();

        network.FillSpinData(form, new TBNetworkGame.SpinDataTransport { winValue = win, reelset = set.Reelset }, late);

        // The fields are joined in the order they were added, so a changed order fails as well as
        // a changed value. The row name is in both tuples to make a failure say which row it was.
        Assert.Equal((row, expected), (row, string.Join(" ", form.Fields.Select(f => f.Key + "=" + f.Value))));
    }

    /// <summary>
    /// The extra-games text counts from one scatter, while the handler's table starts at three, so
    /// the first two numbers are skipped: "0,0,7,8,9" puts 7, 8, 9 in the first three places and
    /// leaves the fourth at 5. An empty text leaves the whole table alone, and a zero for the free
    /// games or the multiplier means "not named" and keeps the present value.
    /// </summary>
    public static TheoryData<string, int, string, int, string> Features => new()
    {
        // row, free games the reply names, its extra games, its multiplier → free games, extra-games table (from 3), multiplier
        { "the wheel's 15 over the scatter table's 10", 15, "0,0,7,8,9", 2, "15 7,8,9,5 2" },
        { "20 at x3, no extra games", 20, "", 3, "20 5,5,5,5 3" },
        { "no free games named: the table's count stays", 0, "0,0,6", 1, "10 6,5,5,5 1" },
        { "no multiplier named: it stays", 8, "0,0,6", 0, "8 6,5,5,5 1" },
    };

    [Theory]
    [MemberData(nameof(Features))]
    public void TheFeatureReplySetsTheFreeGamesExtraGamesAndMultiplier(string row, int freespins, string extraspins, int multiplier, string expected)
    {
        using var host = new HeadlessHost();
        var (_, _, handler) = Scene(true);
        // These starting values differ from what the replies name, so a value that was kept can be
        // told from one that was written.
        handler.extraGamesBonus = [5, 5, 5, 5];
        TBSharedData.freeGames = 10;
        TBSharedData.winMultiplier = 1f;

        VB2Network.ApplyFeature(new VB2Network.MonkeyFeatureData
        {
            feature_id = "mf9", freespins = freespins, extraspins = extraspins, multiplier = multiplier,
        });

        string got = TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture) + " "
            + string.Join(",", handler.extraGamesBonus.Select(v => v.ToString(CultureInfo.InvariantCulture))) + " "
            + TBSharedData.winMultiplier.ToString(CultureInfo.InvariantCulture);
        Assert.Equal((row, expected, "mf9"), (row, got, VB2Network.featureID));
    }

    [Fact]
    public void AFeatureReplyWithoutStripsLeavesTheMainReelSetAlone()
    {
        // The reel set starts with strips and stops of its own, so the test can see that a reply
        // with stops but null strips changes neither. Taking the stops alone would pair them with
        // strips they were not drawn for.
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        set.Reelset.reelIDs = "n1,n2,n3";
        set.Reelset.nextSpinStops = "4,5,6";

        var routine = FirstGenFeatures.TakeNextSpin(network, new TBNetworkGame.NextSpinData { stops = "7,8,9", reels = null });
        // TakeNextSpin hands back an iterator, and its body runs only as it is stepped. Without
        // this loop nothing would have happened and the assertion would hold for no reason.
        while (routine.MoveNext()) { }

        Assert.Equal(("n1,n2,n3", "4,5,6", false), (set.Reelset.reelIDs, set.Reelset.nextSpinStops, TBSharedData.reelsPending.Value));
    }

    [Fact]
    public void AFeatureSpinReplyKeepsTheSpinIdAndANormalReplyTakesTheNewOne()
    {
        // Both replies bring stops and strips for the next spin, and both are taken: the stops go
        // to the reel set, the strips to pendingReels. The spin id is where they part. During the
        // feature it stays that of the triggering spin, "trigger", although the reply names "f1";
        // the normal reply then replaces it with "n2".
        using var host = new HeadlessHost();
        var (network, set, _) = Scene(true);
        TBSharedData.spinID = "trigger";
        TBSharedData.lastSpinType = "free";
        network.ProcessSpinResponse(new VB2Network.VB2FeatureSpinResponse
        {
            feature_spin = new VB2Network.VB2FeatureSpin { spin_id = "f1", next_spin = new TBNetworkGame.NextSpinData { stops = "4,5,6", reels = "f1,f2,f3" } },
        }, set.Reelset);
        Assert.Equal(("trigger", "4,5,6", "f1,f2,f3"), (TBSharedData.spinID, set.Reelset.nextSpinStops, TBSharedData.pendingReels));

        // The type of the last spin has to match the kind of reply, so it is switched before the
        // second response is processed.
        TBSharedData.lastSpinType = "normal";
        network.ProcessSpinResponse(new TBNetworkGame.SpinResponse
        {
            spin = new TBNetworkGame.SpinData { spin_id = "n2", next_spin = new TBNetworkGame.NextSpinData { stops = "7,8,9", reels = "r1,r2,r3" } },
        }, set.Reelset);
        Assert.Equal(("n2", "7,8,9", "r1,r2,r3"), (TBSharedData.spinID, set.Reelset.nextSpinStops, TBSharedData.pendingReels));
    }

    /// <summary>
    /// The last spin type decides the free games. After a normal spin the feature has not begun, so
    /// Freespins (15) replaces the 10 left; after a free spin the 6 left stay, whatever Freespins
    /// says. A multiplier that is missing or not text falls back to 1, and a missing or numeric
    /// feature id ends up empty; each of these cases logs a warning. Missing Reels leave the strips
    /// unset without one.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Resumes => new()
    {
        // row, last spin type, record ("key=value" with "#" for a JSON number; none for a missing key)
        //   → free games, extra-games table from 3, multiplier, feature id, main reel set's strips; a warning logged
        { "triggered, not started", "normal", "Spins_Left=10 Freespins=15 Extraspins=0,0,7,7,7 Multiplier=2 Feature_ID=mf1 Reels=a,b,c",
            "15 7,7,7,5 2 mf1 a,b,c", false },
        { "under way: its games stay", "free", "Spins_Left=6 Freespins=15 Multiplier=3 Feature_ID=mf1",
            "6 5,5,5,5 3 mf1 -", false },
        { "no multiplier", "free", "Spins_Left=6 Freespins=15 Feature_ID=mf1 Reels=a,b,c", "6 5,5,5,5 1 mf1 a,b,c", true },
        { "a multiplier that is a number", "free", "Spins_Left=6 Multiplier=#2 Feature_ID=mf1", "6 5,5,5,5 1 mf1 -", true },
        { "no feature id", "free", "Spins_Left=6 Multiplier=2", "6 5,5,5,5 2 - -", true },
        { "a feature id that is a number", "free", "Spins_Left=6 Multiplier=2 Feature_ID=#77", "6 5,5,5,5 2 - -", true },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void AnUnfinishedMonkeyFeatureResumesFromItsRecord(string row, string type, string record, string expected, bool warned)
    {
        using var host = new HeadlessHost();
        var (network, set, handler) = Scene(true);
        handler.extraGamesBonus = [5, 5, 5, 5];
        set.Reelset.reelIDs = null;
        TBSharedData.lastSpinType = type;
        // The multiplier starts at 3 so that the fallback to 1 shows up as a change.
        TBSharedData.winMultiplier = 3f;
        var feature = new TBNetworkGame.SSFeatureData();
        foreach (string entry in record.Split(' '))
        {
            // Only the first "=" splits the entry. "#2" becomes a boxed int and other values stay
            // strings, which is how the rows can offer a value of the wrong type under a valid
            // key.
            int eq = entry.IndexOf('=');
            string value = entry[(eq + 1)..];
            feature[entry[..eq]] = value.StartsWith('#') ? (object)int.Parse(value[1..], CultureInfo.InvariantCulture) : value;
        }
        // The remaining games are put in place before the resume, which either keeps or replaces
        // them. The cast means every record in the table must carry Spins_Left as text.
        TBSharedData.freeGames = int.Parse((string)feature["Spins_Left"]!, CultureInfo.InvariantCulture);
        TBNetworkGame.unfinishedFeature = feature;

        network.ResumeUnfinishedFeature();

        string got = string.Join(" ",
            TBSharedData.freeGames.ToString(CultureInfo.InvariantCulture),
            string.Join(",", handler.extraGamesBonus.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            TBSharedData.winMultiplier.ToString(CultureInfo.InvariantCulture),
            string.IsNullOrEmpty(VB2Network.featureID) ? "-" : VB2Network.featureID,
            set.Reelset.reelIDs ?? "-");
        // Only the start of the message is matched, so the rest of its wording can change freely.
        bool logged = host.LogLines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("The unfinished monkey feature", StringComparison.Ordinal));
        Assert.Equal((row, expected, warned), (row, got, logged));
        // The record is static and would outlive this test, so it is taken away again.
        TBNetworkGame.unfinishedFeature = null;
    }

    /// <summary>
    /// Replaces the award data with one entry per id, keyed by the id. The list is built from what
    /// is passed here, so a title's checks meet every id that any of the tables names, not just its
    /// own.
    /// </summary>
    private static void Awards(params string[] ids)
    {
        var data = new TBAward.AwardsData();
        foreach (string id in ids) data[id] = new TBAward.AwardInfo { Award_ID = "a-" + id, Name = id, Coins = 100f };
        TBAward.BuildAwardsList(data);
    }

    /// <summary>Every id any of the three titles' tables names.</summary>
    private static readonly string[] AllIds =
    [
        "WINSINROW-3", "WINSINROW-4", "WINSINROW-5", "SPINS-500", "SPINS-1000", "SPINS-2000", "SPINS-3000", "SPINS-4000",
        "SPINS-5000", "SPINS-6000", "SPINS-7000", "SPINS-8000", "SPINS-9000", "SPINS-10000", "SPINS-15000", "SPINS-20000",
        "RETRIGGER", "WIN-5K", "WIN-10K", "WIN-50K", "WIN-100K", "WIN-200K", "WIN-250K", "WIN-500K", "WIN-750K", "WIN-1M",
        "WIN-2M", "GAMBLES-3", "GAMBLES-5",
    ];

    /// <summary>
    /// What one title queues at its widest: three wins in a row, 20000 spins, a free spin whose three scatters won
    /// games again, a shown win of 2.5 million, then five gamble wins in a row.
    /// </summary>
    private static List<string> QueuedAtMost(string title)
    {
        var set = new TestReelset("A,K,S$", "A,K,S", "A,K,S", "A,K,S");
        SoundHandler handler;
        // The handlers and gameplay classes are different types per title, so each case keeps its
        // two check methods as delegates, and the steps after the switch are the same for all. The
        // winning streak is set inside the case, through the concrete type.
        Action<int> spinChecks;
        Action<float> scoreChecks;
        switch (title)
        {
            case "harrovel":
                var h = set.Reelset.SceneObject.AddComponent<Tembrel.Harrovel.EventHandler>();
                var hg = new SceneObject("Gameplay").AddComponent<Tembrel.Harrovel.Gameplay>();
                (handler, spinChecks, scoreChecks) = (h, h.CheckAwards, hg.CheckScoreAwards);
                h.winsInARow = 3;
                break;
            case "vb2":
                var v = set.Reelset.SceneObject.AddComponent<VB2EventHandler>();
                var vg = new SceneObject("Gameplay").AddComponent<VB2Gameplay>();
                (handler, spinChecks, scoreChecks) = (v, v.CheckAwards, vg.CheckScoreAwards);
                v.winsInARow = 3;
                break;
            default:
                var j = set.Reelset.SceneObject.AddComponent<JQEventHandler>();
                var jg = new SceneObject("Gameplay").AddComponent<JQGameplay>();
                (handler, spinChecks, scoreChecks) = (j, j.CheckAwards, jg.CheckScoreAwards);
                j.winsInARow = 3;
                break;
        }
        handler.extraGamesBonus = [5, 5, 5, 5];
        // Reaching a high mark also queues the lower ones of the title's table: at 20000 spins
        // SPINS-10000 is queued too. One call at the top value therefore shows the whole table.
        TBSharedData.totalGameSpins = 20000;
        TBSharedData.lastSpinType = "free";
        spinChecks(3);
        scoreChecks(2500000f);
        // The gamble object comes after the first score check, so that check runs without it. The
        // second check passes a win of 0, which leaves the gamble streak of 5 as the thing to be
        // judged; it queues GAMBLES-3 as well as GAMBLES-5.
        new SceneObject("Gamble").AddComponent<TBGamble>();
        TBGamble.winsInARow = 5;
        scoreChecks(0f);
        return [.. TBAward.awardQueue];
    }

    /// <summary>
    /// Harrovel and the monkey title agree in every row. Jostrel stops at 10000 spins and has the
    /// win steps 100K and 200K where the others have 250K; it queues no WIN-2M even though the
    /// shown win is 2.5 million.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> AwardRows => new()
    {
        // id → queued by Harrovel, by the monkey title, by Jostrel
        { "WINSINROW-3", true, true, true },
        { "SPINS-10000", true, true, true },
        { "SPINS-15000", true, true, false },
        { "SPINS-20000", true, true, false },
        { "RETRIGGER", true, true, true },
        { "WIN-50K", true, true, true },
        { "WIN-100K", false, false, true },
        { "WIN-200K", false, false, true },
        { "WIN-250K", true, true, false },
        { "WIN-1M", true, true, true },
        { "WIN-2M", true, true, false },
        { "GAMBLES-3", true, true, true },
        { "GAMBLES-5", true, true, true },
    };

    [Theory]
    [MemberData(nameof(AwardRows))]
    public void EachTitleQueuesTheIdsOfItsOwnTables(string id, bool harrovel, bool monkey, bool jostrel)
    {
        var got = new List<bool>();
        foreach (string title in new[] { "harrovel", "vb2", "jostrel" })
        {
            // The host is opened and disposed within each pass, because one title's queue must not
            // reach the next: WIN-250K is queued by the first two titles and has to be missing for
            // the third.
            using var host = new HeadlessHost();
            Awards(AllIds);
            got.Add(QueuedAtMost(title).Contains(id));
        }
        Assert.Equal((id, harrovel, monkey, jostrel), (id, got[0], got[1], got[2]));
    }

    /// <summary>
    /// Compares the title's award text with its queue in both directions. Streak ids are let off in
    /// the second one, since QueuedAtMost sets a streak of just 3 and an entry for a longer one
    /// would never be queued.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAwardStringTablesHoldEveryIdTheirTitleQueues(bool jostrel)
    {
        using System.Text.Json.JsonDocument json = System.Text.Json.JsonDocument.Parse(Client.Content.FirstGenContent.AwardsText(jostrel));
        var names = json.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        using var host = new HeadlessHost();
        Awards(AllIds);
        List<string> queued = QueuedAtMost(jostrel ? "jostrel" : "vb2");
        // The leftover ids are joined and compared with an empty text, so a failure prints the
        // very ids that do not match.
        Assert.Equal("", string.Join(" ", queued.Where(id => !names.Contains(id))));
        Assert.Equal("", string.Join(" ", names.Where(id => !queued.Contains(id) && !id.StartsWith("WINSINROW-", StringComparison.Ordinal))));
    }
}
