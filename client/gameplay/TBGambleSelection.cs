using System.Collections;
using Client.Framework;
using Client.Protocol;

namespace Client.Gameplay;

/// <summary>
/// One choice area of the gamble screen: a colour (twice the win) or a suit (four times). A touch takes the choice,
/// the card is drawn (by the server online, locally offline with equal weights) and shown at once; the win or loss
/// follows after the screen's result delay.
/// </summary>
[TBRegisterBase(true)]
public partial class TBGambleSelection : TBComponent
{
    public enum SelectionType
    {
        Select_Red = 0,
        Select_Black = 1,
        Select_Hearts = 2,
        Select_Diamonds = 3,
        Select_Clubs = 4,
        Select_Spades = 5,
    }

    public SelectionType selection;

    public const string Colours = "colours", Suits = "suits";

    private static readonly string[] Letters = ["H", "D", "C", "S"];
    private static readonly float[] EqualOdds = [0.25f, 0.25f, 0.25f, 0.25f];

    /// <summary>The request's choice letter of a selection.</summary>
    public static string ChoiceOf(SelectionType s) => s switch
    {
        SelectionType.Select_Red => "R",
        SelectionType.Select_Black => "B",
        SelectionType.Select_Hearts => "H",
        SelectionType.Select_Diamonds => "D",
        SelectionType.Select_Clubs => "C",
        _ => "S",
    };

    /// <summary>The request's type of a selection.</summary>
    public static string TypeOf(SelectionType s) => s <= SelectionType.Select_Black ? Colours : Suits;

    /// <summary>The suit selection of a drawn letter; none for any other text.</summary>
    public static SelectionType? SuitOf(string? letter) => letter switch
    {
        "H" => SelectionType.Select_Hearts,
        "D" => SelectionType.Select_Diamonds,
        "C" => SelectionType.Select_Clubs,
        "S" => SelectionType.Select_Spades,
        _ => null,
    };

    /// <summary>The multiplier of a selection for a drawn suit: 2 for its colour, 4 for its suit, 0 when it loses.</summary>
    public static float MultiplierFor(SelectionType chosen, SelectionType drawn)
    {
        if (chosen == drawn) return 4f;
        bool red = drawn == SelectionType.Select_Hearts || drawn == SelectionType.Select_Diamonds;
        if (chosen == SelectionType.Select_Red && red) return 2f;
        if (chosen == SelectionType.Select_Black && !red) return 2f;
        return 0f;
    }

    private static TBGamble? Screen() => GetInstance<TBGamble>(false);

    public void OnClick()
    {
        TBGamble? screen = Screen();
        if (screen == null || screen.alreadySelected) return;
        screen.alreadySelected = true;
        screen.SetHotspotsState(false);
        screen.SetKeepWinActive(false);
        TBGamble.PlaySound(screen.gambleSelectSound);
        StartRoutine(SelectOutcome());
    }

    /// <summary>Draws the card: the server's request online, a local draw offline.</summary>
    public virtual IEnumerator SelectOutcome()
    {
        float bet = TBSharedData.playerWin.Value;
        string choice = ChoiceOf(selection);
        string type = TypeOf(selection);
        TBNetwork? network = TBNetwork.Instance;
        if (network != null && network.online && network is TBNetworkGame game)
        {
            bool answered = false;
            Action success = () => { answered = true; OnSuccessfulGamble(); };
            Action<string?> failure = e => { answered = true; OnFailedGamble(e ?? ""); };
            yield return TBSharedData.gameTypeSS
                ? game.GambleWinSS(bet, type, choice, success, failure)
                : game.GambleWin(bet, type, choice, success, failure);
            // A request that ends without calling either action still leaves the screen a way on.
            if (!answered) OnFailedGamble("");
            yield break;
        }
        TBSharedData.nextGamble = TBCore.WeightedSelection(Letters, EqualOdds);
        OnSuccessfulGamble();
    }

    /// <summary>Shows the drawn card and applies the win or loss after the screen's result delay.</summary>
    public virtual void OnSuccessfulGamble()
    {
        TBGamble? screen = Screen();
        float d = screen != null ? screen.ResultDelay() : 0.5f;
        string? drawn = TBSharedData.nextGamble;
        Log.Info("Outcome: " + drawn);
        SelectionType? suit = SuitOf(drawn);
        if (suit == null)
        {
            // No suit letter: the choice cannot be settled; the screen closes as after a failed request.
            Log.Warning("Gamble: the draw \"" + drawn + "\" is no suit; the win stays");
            OnFailedGamble("no suit drawn");
            return;
        }
        if (screen != null) screen.ShowResult(TBGamble.Faces[drawn!]);
        StartRoutine(AddHistory((int)suit.Value, d));
        float multiplier = MultiplierFor(selection, suit.Value);
        if (multiplier > 0f) StartRoutine(Win(multiplier, d));
        else StartRoutine(Lose(d));
    }

    /// <summary>The request failed: the screen closes 2 s later and the win stays.</summary>
    public virtual void OnFailedGamble(string error)
    {
        TBGamble? screen = Screen();
        if (screen != null) screen.StartRoutine(screen.Dismiss());
    }

    public virtual IEnumerator AddHistory(int result, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        TBGamble? screen = Screen();
        if (screen != null) screen.AddHistory(result);
    }

    public virtual IEnumerator Win(float multiplier, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        TBGamble? screen = Screen();
        if (screen != null) TBGamble.PlaySound(screen.gambleWonSound);
        TBGamble.winsInARow++;
        if (screen != null) screen.SetKeepWinActive(true);
        TBSharedData.playerWin.Value = TBSharedData.playerWin.Value * multiplier;
        if (!TBGamble.gambleFinished)
        {
            if (screen != null) screen.StartRoutine(screen.Reset());
            yield break;
        }
        yield return new WaitSeconds(1f);
        var keep = GetInstance<TBGambleKeepWin>(false);
        if (keep != null) keep.StartRoutine(keep.FinishGamble());
    }

    public virtual IEnumerator Lose(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        TBGamble? screen = Screen();
        if (screen != null) TBGamble.PlaySound(screen.gambleLostSound);
        TBGamble.winsInARow = 0;
        TBSharedData.playerWin.Value = 0f;
        if (screen != null) screen.StartRoutine(screen.Dismiss());
    }
}

/// <summary>The keep-win button of the gamble screen: ends the gamble and collects the win.</summary>
[TBRegisterBase(true)]
public partial class TBGambleKeepWin : TBComponent
{
    public void OnClick()
    {
        var button = SceneObject.GetComponent<ButtonWidget>();
        if (button != null && !button.IsEnabled) return;
        StartRoutine(FinishGamble());
    }

    /// <summary>The collect: the balance display follows the balance, then the finish request and the release.</summary>
    public IEnumerator FinishGamble()
    {
        TBGamble? screen = GetInstance<TBGamble>(false);
        if (screen != null && !TBSharedData.gameTypeSS) screen.updateBalance = true;
        TBSharedData.pendingBet = 0f;
        TBSharedData.instantBalance = false;
        TBSharedData.playerBalance.UpdateListeners();
        if (screen != null)
        {
            screen.SetHotspotsState(false);
            screen.SetKeepWinActive(false);
        }
        yield return FinishAndRelease();
    }

    public virtual IEnumerator FinishAndRelease()
    {
        yield return null;
        TBNetwork? network = TBNetwork.Instance;
        if (network != null && network.online && network is TBNetworkGame game)
            yield return TBSharedData.gameTypeSS ? game.GambleFinishSS() : game.GambleFinish();
        if (TBSharedData.gameTypeSS)
        {
            TBSharedData.pendingWinSS = 0f;
            TBSharedData.playerWin.Value = 0f;
        }
        TBGamble? screen = GetInstance<TBGamble>(false);
        if (screen != null) screen.Release();
    }
}
