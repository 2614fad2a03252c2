using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The scratch pick game: a board of covered cards. The first pick claims the "scratch" game on the server and shows
/// a teaser; once the server has named the win the following picks show decoys from the prize list with the win
/// hidden among them, and the last pick shows the win again and opens the congratulation (win times the mini game
/// multiplier). The server alone decides the win; the sequence of shown values is made here.
/// </summary>
[TBTemplate("templates/PickBonus/PickBonus")]
[TBBundle("client.bundled_resources", "PickBonus")]
[TBParent(typeof(MiniGamesContainer))]
[TBModalComponent]
public class PickBonusMiniGame : QuarnMiniGame
{
    public const string ClaimName = "scratch";
    public const string CongratsContainerName = "CongratsContainer";

    /// <summary>What the teaser adds to the prize it is drawn from.</summary>
    public const int TeaserBonus = 100;

    /// <summary>The most picks a game has (the board holds at least this many cards).</summary>
    public const int MaxPicks = 8;

    /// <summary>Seconds between the last pick and the congratulation.</summary>
    public const float CongratsDelay = 2f;

    /// <summary>
    /// Seconds without a pick after the claim before the game finishes by itself: the balance and the tick stay
    /// paused while it waits, so it cannot wait for ever (the loyalty wheel has a bound like it).
    /// </summary>
    public const float IdleSeconds = 30f;

    /// <summary>The prize list, copied from the tile when the game starts.</summary>
    public static List<string> bonusValues = new();

    /// <summary>The values the picks reveal, in pick order.</summary>
    public static List<string> values = new();

    /// <summary>Picks made so far.</summary>
    public static int selectionID;

    /// <summary>The claim request is running.</summary>
    public static bool claiming;

    /// <summary>Played at the last pick.</summary>
    public SoundClip? winSound;

    static PickBonusMiniGame() => EngineReset.Register(() =>
    {
        bonusValues = new List<string>();
        values = new List<string>();
        selectionID = 0;
        claiming = false;
    });

    protected override void OnStart()
    {
        base.OnStart();
        bonusValues = new List<string>(QuarnMiniGameDisplay.bonusValues);
        values = new List<string>();
        selectionID = 0;
        claiming = false;
        string? teaser = Teaser(bonusValues);
        if (teaser == null)
        {
            Log.Warning("Pick game " + SceneObject.Name + " opened without prizes; it closes", SceneObject);
            SelfDestruct();
            return;
        }
        values.Add(teaser);
    }

    /// <summary>A pick is possible: values are left to reveal and no claim is running.</summary>
    public static bool CanSelectBonus() => selectionID < values.Count && !claiming;

    /// <summary>
    /// The value a pick of <paramref name="card"/> reveals. The last pick disables the other cards, plays the win
    /// sound and opens the congratulation with the last value as the win.
    /// </summary>
    public static string GetBonus(SelectScratchCube? card)
    {
        if (selectionID < 0 || selectionID >= values.Count) return "";
        string entry = values[selectionID];
        selectionID++;
        if (CanSelectBonus() || claiming) return entry;

        List<SelectScratchCube>? cards = GetInstances<SelectScratchCube>();
        if (cards != null)
        {
            for (int i = 0; i < cards.Count; i++)
            {
                SelectScratchCube other = cards[i];
                if (other == null || other == card) continue;
                BoxCollider? collider = other.GetComponent<BoxCollider>();
                if (collider != null) collider.Enabled = false;
            }
        }
        PickBonusMiniGame? game = GetInstance<PickBonusMiniGame>(false);
        if (game == null)
        {
            Log.Warning("Pick game: the last pick found no game to congratulate");
            return entry;
        }
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null && game.winSound != null) music.PlayOneShot(game.winSound);
        game.currentGameWin = TryPrize(values[values.Count - 1], out int win) ? win : 0;
        game.ShowCongrats(CongratsDelay);
        return entry;
    }

    /// <summary>Starts the claim at the first pick; later calls do nothing.</summary>
    public void ClaimBonus()
    {
        if (selectionID <= 0) StartRoutine(Claim());
    }

    /// <summary>
    /// The claim: the balance paused, the "scratch" game claimed; without a win the game closes, with one the rest of
    /// the values is made.
    /// </summary>
    public IEnumerator Claim()
    {
        claiming = true;
        PauseBalance();
        currentGameWin = 0;
        yield return ClaimFromServer();
        if (currentGameWin == 0)
        {
            SelfDestruct();
            yield break;
        }
        AddPicks(values, bonusValues, currentGameWin);
        claiming = false;
        StartRoutine(FinishWhenIdle());
    }

    /// <summary>
    /// After the claim: when no pick comes for <see cref="IdleSeconds"/>, the rest is uncovered at once: the last
    /// value is the win and the congratulation opens, which resumes the balance and closes the game.
    /// </summary>
    private IEnumerator FinishWhenIdle()
    {
        while (selectionID < values.Count)
        {
            int seen = selectionID;
            float until = Time.Elapsed + IdleSeconds;
            while (selectionID == seen && Time.Elapsed < until) yield return null;
            if (selectionID != seen) continue;
            Log.Info("Pick game: no pick for " + IdleSeconds.ToString(CultureInfo.InvariantCulture) + " s; the win is shown");
            selectionID = values.Count - 1;
            GetBonus(null);
            yield break;
        }
    }

    /// <summary>
    /// Claims the game on the server client's object (so that its reply is read even when the game closes meanwhile)
    /// and waits for it here; the outcome becomes <see cref="QuarnMiniGame.currentGameWin"/>. Without a server
    /// client nothing is claimed.
    /// </summary>
    protected virtual IEnumerator ClaimFromServer()
    {
        if (TBNetworkCore.instance is not TBNetworkPlayer network || network == null)
        {
            Log.Warning("Pick game: no server client to claim with");
            yield break;
        }
        Routine handle = network.StartRoutine(network.ClaimMiniGameBonus(ClaimName, outcome =>
        {
            if (this == null)
            {
                Log.Warning("Pick game claim answered after the game closed; the win is not shown");
                return;
            }
            currentGameWin = outcome;
        }));
        while (!handle.IsFinished) yield return null;
    }

    public override IEnumerator ShowCongratsDialog(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        DailyBonusCongrats.currentGameWin = currentGameWin;
        DailyBonusCongrats.currentMultiplier = MiniGamesMultiplier.currentMultiplier.Value.ToString(CultureInfo.InvariantCulture);
        DailyBonusCongrats.activeMiniGame = this;
        if (congratsMessage == null)
        {
            Log.Error("Pick game " + SceneObject.Name + " has no congratulation; it closes", SceneObject);
            SelfDestruct();
            yield break;
        }
        Transform? holder = Transform.Find(CongratsContainerName);
        if (holder == null) Log.Warning("Pick game " + SceneObject.Name + ": no \"" + CongratsContainerName + "\"; the congratulation goes on the game", SceneObject);
        InstantiateTemplate(congratsMessage, holder != null ? holder : Transform);
    }

    // ---- the values ----

    /// <summary>A prize read as an integer (invariant, surrounding blanks allowed).</summary>
    public static bool TryPrize(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The teaser: a prize drawn from the list plus 100, as decimal text; null when no prize reads as an integer.</summary>
    public static string? Teaser(IReadOnlyList<string> prizes)
    {
        var readable = new List<int>(prizes.Count);
        for (int i = 0; i < prizes.Count; i++)
        {
            if (TryPrize(prizes[i], out int v)) readable.Add(v);
            else Log.Warning("Pick game: the prize \"" + prizes[i] + "\" is not an integer; it is left out");
        }
        if (readable.Count == 0) return null;
        long teaser = (long)readable[Chance.Range(0, readable.Count)] + TeaserBonus;
        return teaser.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds the picks after the teaser for a win: count − 1 middle values (count drawn from 2 up to min(8, prizes) − 1,
    /// 2 for shorter lists) of which one is the win, then the win again. The decoys are distinct prizes other than the
    /// win and the values already there, in a shuffled order; when fewer are left than needed, the ones left are used
    /// and the win goes among them, so the game has fewer picks.
    /// </summary>
    public static void AddPicks(List<string> picks, IReadOnlyList<string> prizes, int win)
    {
        string w = win.ToString(CultureInfo.InvariantCulture);
        int top = Math.Min(MaxPicks, prizes.Count);
        int count = top <= 2 ? 2 : Chance.Range(2, top);
        var pool = new List<string>(prizes.Count);
        for (int i = 0; i < prizes.Count; i++)
        {
            if (!TryPrize(prizes[i], out int v)) continue;
            string text = v.ToString(CultureInfo.InvariantCulture);
            if (text == w || picks.Contains(text) || pool.Contains(text)) continue;
            pool.Add(text);
        }
        for (int i = pool.Count - 1; i > 0; i--)
        {
            int j = Chance.Range(0, i + 1);
            (pool[i], pool[j]) = (pool[j], pool[i]);
        }
        int decoys = Math.Min(count - 1, pool.Count);
        int first = picks.Count;
        for (int i = 0; i < decoys; i++) picks.Add(pool[i]);
        if (decoys == count - 1) picks[Chance.Range(first, picks.Count)] = w;
        else picks.Insert(Chance.Range(first, picks.Count + 1), w);
        picks.Add(w);
    }
}

/// <summary>One card of the pick board: a press reveals its value on "amount_scratched" and the card is done.</summary>
public class SelectScratchCube : TBComponent
{
    public const string AmountName = "amount_scratched";

    /// <summary>Set in content; the game opens its own congratulation.</summary>
    public SceneObject? congratsMessage;

    public void OnClick()
    {
        if (!PickBonusMiniGame.CanSelectBonus()) return;
        PickBonusMiniGame? game = GetInstance<PickBonusMiniGame>(false);
        if (game == null)
        {
            Log.Warning("Pick card " + SceneObject.Name + ": no pick game", SceneObject);
            return;
        }
        game.ClaimBonus();
        Transform? amount = Transform.Find(AmountName);
        string value = PickBonusMiniGame.GetBonus(this);
        if (amount == null) Log.Warning("Pick card " + SceneObject.Name + ": no \"" + AmountName + "\"", SceneObject);
        else
        {
            amount.SceneObject.SetActive(true);
            LabelWidget? label = amount.SceneObject.GetComponent<LabelWidget>();
            if (label == null) label = amount.SceneObject.GetComponentInChildren<LabelWidget>(true);
            if (label != null) label.text = value;
        }
        ButtonWidget? button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;
    }
}

public partial class StartMiniGame
{
    static partial void OpenPickGame(MiniGamesContainer? container, ref QuarnMiniGame? opened)
    {
        opened = GetInstance<PickBonusMiniGame>(true);
    }
}
