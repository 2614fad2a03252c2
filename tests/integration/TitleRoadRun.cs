using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Shell;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// What the title runs (the smoke run, the feature road) share: a new player entering a title from its lobby tile
/// by key (with the jackpot edition's pop-up), bounded waits, labels read in the invariant culture, the stand-in's
/// balance, and steps whose failures are <see cref="SmokeFailure"/>s naming the title, the spin and the seed.
/// </summary>
public abstract class TitleRoadRun
{
    protected TitleRoadRun(StandinFixture fixture, SmokeTitle title)
    {
        Fixture = fixture;
        Title = title;
    }

    protected StandinFixture Fixture { get; }

    public SmokeTitle Title { get; }

    /// <summary>How the check reads the win display's text; a test can put itself between the screen and the check.</summary>
    public Func<string, string> ReadWinLabel { get; init; } = text => text;

    /// <summary>How the check reads the balance label's text.</summary>
    public Func<string, string> ReadBalanceLabel { get; init; } = text => text;

    /// <summary>What spin <paramref name="spin"/> is called in a failure ("spin 2", "free spin 3").</summary>
    protected virtual string SpinName(int spin) => "spin " + spin.ToString(CultureInfo.InvariantCulture);

    /// <summary>The row, the spin (0: none) and the seed, as a failure names them.</summary>
    protected string Where(int spin) => spin == 0
        ? $"{Title.Name} (seed {StandinFixture.Seed})"
        : $"{Title.Name}, {SpinName(spin)} (seed {StandinFixture.Seed})";

    /// <summary>
    /// A fresh harness for the row: the stand-in's title records reset, and what the app's start-up registers for the
    /// titles (dialogs, paytables, award tables) and the pictures the lobby and the cabinets are drawn with.
    /// </summary>
    protected LevelLoaderHarness Open()
    {
        SmokeTitles.RequireRealScene(Title, TitlePlaceholders.All(), SmokeTitles.RealScenes());
        var t = new LevelLoaderHarness(Fixture);
        LogNow = () => t.Host.LogTexts;
        LastSpinSent = () => t.Sent(Title.SpinRoute).LastOrDefault();
        GamesState.Of(t.Server).Reset();
        FirstGenEndpoints.Settings(t.Server).Reset();
        AwardsEndpoints.Settings(t.Server).Reset();
        TitleDialogs.Register();
        PaytablePages.Register();
        FirstGenContent.Register();
        AppPictures.Register();
        PlayerCardContent.Register();
        FriendsContent.Register();
        LobbyArt.Register();
        CabinetArt.Register();
        // An offer that opens in the title asks the simulated store, which signs with the key of the fixture's stand-in.
        Client.Shop.StoreSettings.storeKeyFile = PurchaseEndpoints.Settings(t.Server).StoreKeyPath;
        return t;
    }

    // The lobby bundle's references while the lobby is open, before the title is entered.
    protected int LobbyRefs { get; private set; }

    /// <summary>The lobby, then the title from its tile: by its id for the first generation, by its key (through the jackpot edition's pop-up) for a catalog row.</summary>
    protected void Enter(LevelLoaderHarness t, bool openLobby = true)
    {
        if (openLobby) t.OpenLobby();
        LobbyRefs = TBBundleLoader.RefCount("Lobby");
        string loader = Title.Scene + LoaderScenes.Suffix;
        if (Title.FirstGeneration)
        {
            // A first-generation title's tile stands after the catalog's and starts the title by its id.
            Assert.True(t.RunUntil(() => StartGame.levelUnlocks != null && t.Entry(Title.Tile).ActiveInHierarchy, 15), "the tile is not shown");
            Assert.Equal(Title.FirstGenId, t.Tile(Title.Tile).GetComponent<StartGame>()!.GameID);
            t.Click(t.Tile(Title.Tile));
        }
        else
        {
            // The bundle downloads through the tile's overlay the first time; entered again, the tile starts at once.
            if (!TBBundleLoader.IsCached(Title.Tile)) t.DownloadThroughOverlay(Title.Tile);
            t.Click(t.Tile(Title.Tile));
            // A title with a jackpot edition asks which one through its pop-up: the button that starts this key.
            SceneObject? popup = null;
            Assert.True(t.RunUntil(() =>
            {
                popup = SceneObject.Find(LobbyContent.PopupPath(TBGameInfo.GameInfo.ByKey(Title.Key)!.SapBaseKey ?? Title.Key));
                return t.Active == loader || (popup != null && popup.ActiveSelf);
            }, 20), "neither the loader scene nor the pop-up opened");
            if (t.Active != loader)
            {
                StartGame? launch = null;
                foreach (StartGame button in popup!.GetComponentsInChildren<StartGame>())
                {
                    if (button.GameShortName == Title.Key) launch = button;
                }
                t.Click(Need(launch, "the pop-up has no button for " + Title.Key).SceneObject);
            }
        }
        Assert.True(t.RunUntil(() => t.Active == loader || t.InTitle(Title.Scene), 30), "the loader scene did not open");
        Assert.True(t.RunUntil(() => t.InTitle(Title.Scene), 60), "the title did not open");
    }

    /// <summary>
    /// Leaves through the lobby button; the lobby's balance label, once counted, is the stand-in's balance, and the
    /// title's bundle is let go.
    /// </summary>
    protected void Leave(LevelLoaderHarness t)
    {
        Step(0, "leaving through the lobby button", () =>
        {
            t.Click(t.Find("UI/Lobby"));
            Assert.True(t.RunUntil(t.InLobby, 30));
        });
        Step(0, "the lobby's balance label does not show the stand-in's balance", () =>
        {
            TBPlayerBalance lobbyBalance = Need(TBComponent.GetInstance<TBPlayerBalance>(false, true), "the lobby has no balance label");
            Assert.True(Settle(t, () => lobbyBalance.currentValue == lobbyBalance.targetValue
                && Read(lobbyBalance.valueLabel, ReadBalanceLabel) == StandinBalance(t), 10));
        }, () =>
        {
            var lobbyBalance = TBComponent.GetInstance<TBPlayerBalance>(false, true);
            return "it shows \"" + (lobbyBalance == null || lobbyBalance.valueLabel == null ? "(no label)" : ReadBalanceLabel(lobbyBalance.valueLabel.text))
                + "\", the stand-in holds " + Coins(StandinBalance(t));
        });
        Step(0, "the bundle references after the return", () =>
            Assert.Equal((-1, LobbyRefs), (TBBundleLoader.RefCount(Title.Scene), TBBundleLoader.RefCount("Lobby"))));
    }

    /// <summary>The engine object <paramref name="found"/>; a failure naming the row when it does not exist.</summary>
    protected T Need<T>(T? found, string what) where T : EngineObject
    {
        if (found == null) throw new SmokeFailure(Where(0) + ": " + what);
        return found;
    }

    protected static double StandinBalance(LevelLoaderHarness t)
    {
        StandinPlayer player = t.Login.Players.Find(PlayerId(t))!;
        lock (player.Sync) return player.Balance;
    }

    protected static string PlayerId(LevelLoaderHarness t) => t.Server.Sessions.All().Single(s => s.PlayerId != null).PlayerId!;

    /// <summary>The total bet as the panel shows it ("BET 1,250").</summary>
    protected static double ReadBet(PlayerBetLines bets)
    {
        string text = bets.totalBetLabel == null ? "" : bets.totalBetLabel.text;
        if (text.StartsWith("BET ", StringComparison.Ordinal)) text = text[4..];
        return double.TryParse(text, NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)
            ? value : double.NaN;
    }

    /// <summary>A label's number as the player reads it (thousands commas, invariant culture); NaN when it is none.</summary>
    protected static double Read(LabelWidget? label, Func<string, string> read)
    {
        if (label == null) return double.NaN;
        return double.TryParse(read(label.text), NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)
            ? value : double.NaN;
    }

    protected static string Coins(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Runs frames until the condition holds, within <paramref name="seconds"/> of real time; <paramref name="realGap"/> ms apart.</summary>
    protected static void Eventually(LevelLoaderHarness t, Func<bool> condition, double seconds, int realGap = 1)
    {
        t.Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), gapMilliseconds: realGap, description: "");
    }

    /// <summary>
    /// Runs frames without waiting between them until the condition holds or <paramref name="frameSeconds"/> of
    /// frame time have passed (bounded in real time as well); true when the condition holds.
    /// </summary>
    protected static bool Settle(LevelLoaderHarness t, Func<bool> condition, double frameSeconds)
    {
        double end = Time.ElapsedAsDouble + frameSeconds;
        t.Host.RunUntilReal(() => condition() || Time.ElapsedAsDouble >= end, TimeSpan.FromSeconds(30), gapMilliseconds: 0,
            description: "the condition holds or the frame time is up");
        return condition();
    }

    /// <summary>Runs one step; any failure in it becomes a <see cref="SmokeFailure"/> naming the row, the spin and the client's own reasons.</summary>
    protected void Step(int spin, string what, Action step, Func<string>? detail = null) => Step(() => spin, what, step, detail);

    /// <summary>A step over several spins: a failure names the spin <paramref name="spin"/> gives when it fails.</summary>
    protected void Step(Func<int> spin, string what, Action step, Func<string>? detail = null)
    {
        try
        {
            step();
        }
        catch (SmokeFailure)
        {
            throw;
        }
        catch (Exception e)
        {
            string seen = detail == null ? "" : "; " + detail();
            int at = spin();
            throw new SmokeFailure(Where(at) + ": " + what + seen + " (" + e.Message.Trim() + ")" + Reasons(at), e);
        }
    }

    // The client's own lines about what went wrong, and where it stands.
    private string Reasons(int spin)
    {
        // The transport's request lines (which carry the raw reply) are left out; the client's own lines stay.
        var lines = LogNow().Where(l => !l.StartsWith("POST", StringComparison.Ordinal) && !l.StartsWith("GET", StringComparison.Ordinal)
            && (l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("error", StringComparison.OrdinalIgnoreCase)))
            .Distinct().TakeLast(6).ToList();
        string scene = World.Current == null ? "" : World.Current.Scenes.ActiveSceneName;
        // What the stand-in answered the spin, when it answered with a fault.
        LoggedRequest? sent = spin > 0 ? LastSpinSent() : null;
        string answered = sent == null || (sent.Fault == null && sent.StatusCode < 400) ? ""
            : " stand-in answered the spin with " + (sent.Fault ?? "an error") + " (HTTP " + sent.StatusCode.ToString(CultureInfo.InvariantCulture) + ");";
        return " [scene " + scene + "]" + answered + (lines.Count == 0 ? "" : " client log: " + string.Join(" | ", lines));
    }

    /// <summary>The last spin request the row's reasons look at; the smoke run's is the title's spin route.</summary>
    protected Func<LoggedRequest?> LastSpinSent { get; set; } = () => null;

    private Func<IEnumerable<string>> LogNow = () => [];
}
