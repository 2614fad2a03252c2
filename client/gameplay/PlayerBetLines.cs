using System.Numerics;
using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Shell;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// The bet panel of a title scene: the ladder of line bets of the session, the chosen step, the active paylines and
/// the total bet. It shows them in its labels, keeps the total within the player's maximum bet, marks its buttons
/// inactive when they cannot act and switches the paylines of every reel set (and their numbered buttons).
/// </summary>
public partial class PlayerBetLines : TBComponent
{
    /// <summary>Bet per line: the active entry of <see cref="Bets"/>.</summary>
    public float betValue = 10f;

    /// <summary>Number of active paylines (at least 1).</summary>
    public int betLines = 20;

    /// <summary><see cref="betValue"/> times <see cref="betLines"/>.</summary>
    public float totalBet = 200f;

    /// <summary>Index of the active entry of <see cref="Bets"/>.</summary>
    public int activeBet;

    public LabelWidget? totalBetLabel;
    public LabelWidget? linesValueLabel;
    public LabelWidget? betValueLabel;
    public ButtonWidget? incBet, decBet, incLines, decLines, maxBet;

    /// <summary>True when that direction is exhausted; the button is then shown inactive.</summary>
    public bool incBetState, decBetState, incLinesState, decLinesState;

    /// <summary>Comma-separated whole-number line bets sent by the server; none until a session start or spin reply sets it.</summary>
    public static string? server_bets;

    /// <summary>The total bet reported at session start (the session's line bet times its payline count).</summary>
    public static float server_total_bet;

    static PlayerBetLines() => EngineReset.Register(() =>
    {
        server_bets = null;
        server_total_bet = 0f;
    });

    /// <summary>The bet ladder in the server's order; a higher index is a higher bet.</summary>
    public List<float> Bets = new();

    /// <summary>No max-bet limit for this title.</summary>
    public bool ignoreMaxBet;

    /// <summary>The total-bet text begins with "BET " instead of <see cref="prefixString"/>.</summary>
    public bool betText = true;

    /// <summary>Total bet without group separators.</summary>
    public bool noComma;

    /// <summary>Total-bet prefix when <see cref="betText"/> is off.</summary>
    public string prefixString = "$";

    /// <summary>Narrower total-bet label for large totals.</summary>
    public bool useBigFormat = true;

    public SoundClip? betUpSound, betDownSound;

    /// <summary>The line width of a total-bet label that does not shrink, in the label's own units (glyph widths);
    /// the label's wrap width in its parent's units is this times the label's x scale.</summary>
    public const float TotalBetLineWidth = 150f;

    // ---- interface ----

    public float BetValue => betValue;
    public float TotalBet => totalBet;

    public int BetLines
    {
        get => betLines;
        set => SetBetLines(value, false);
    }

    public int ActiveBet
    {
        get => activeBet;
        set => SetActiveBet(value, false, true);
    }

    /// <summary>The first ladder entry times the line count; 0 while the ladder is empty.</summary>
    public float MinBet => Bets.Count == 0 ? 0f : Bets[0] * betLines;

    /// <summary>The active ladder entry (the index brought into the ladder); 0 when the ladder is empty. The spin request sends it as the line bet.</summary>
    public float ActiveLineBet => Bets.Count == 0 ? 0f : Bets[Math.Clamp(activeBet, 0, Bets.Count - 1)];

    /// <summary>Rebuilds <see cref="Bets"/> from <see cref="server_bets"/>; nothing when it is not set or empty (an empty
    /// text carries no ladder). A piece that is not a whole number is logged and left out; an active index beyond a
    /// shorter ladder is brought back into it.</summary>
    public void UpdateFromServer()
    {
        if (string.IsNullOrEmpty(server_bets)) return;
        Bets.Clear();
        foreach (string part in server_bets.Split(','))
        {
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int bet)) Bets.Add(bet);
            else Log.Warning("Server line bet '" + part + "' is not a whole number; left out");
        }
        if (activeBet >= Bets.Count) activeBet = Math.Max(0, Bets.Count - 1);
    }

    /// <summary>Recomputes the line bet and the total, updates the labels and the remembered total.</summary>
    public void UpdateTotalBet()
    {
        if (Bets.Count == 0) return;
        activeBet = Math.Clamp(activeBet, 0, Bets.Count - 1);
        betValue = Bets[activeBet];
        totalBet = betValue * betLines;
        if (betValueLabel != null)
        {
            betValueLabel.text = NumberPattern.Format(MathF.Max(1f, betValue), "###,###,###,##0");
        }
        if (totalBetLabel != null)
        {
            string number = NumberPattern.Format(totalBet, noComma ? "###########0" : "###,###,###,##0.##");
            totalBetLabel.text = (betText ? "BET " : prefixString) + number;
            if (!totalBetLabel.shrinkToFit)
            {
                float width = useBigFormat && totalBet >= 1000000f ? 40f : useBigFormat && totalBet >= 100000f ? 42f : 48f;
                totalBetLabel.Transform.LocalScale = new Vector3(width, 48f, 1f);
                totalBetLabel.maxWidth = TotalBetLineWidth * width;
            }
        }
        TBSharedData.lastTotalBet.Value = totalBet;
    }

    /// <summary>False while free games remain or any reel set spins; true with no reel-set listing.</summary>
    public bool CanChange()
    {
        if (TBSharedData.freeGames > 0) return false;
        var fetch = TBSharedData.GetAllReelsets;
        if (fetch == null) return true;
        List<Reelset>? list = fetch();
        if (list == null) return true;
        for (int i = 0; i < list.Count; i++)
        {
            Reelset r = list[i];
            if (r == null || !r.SceneObject.ActiveInHierarchy || r.IsInactive) continue;
            if (r.Spinning()) return false;
        }
        return true;
    }

    /// <summary>The highest index at or below <paramref name="bet"/> whose total stays within the maximum bet (0 for an empty ladder).</summary>
    public int LimitBet(int bet)
    {
        if (Bets.Count == 0) return 0;
        float max = TBSharedData.playerMaxBet.Value;
        for (int index = bet; ; index--)
        {
            if (ignoreMaxBet || index <= 0) return index;
            if (index < Bets.Count && Bets[index] * betLines <= max) return index;
        }
    }

    /// <summary>Chooses a ladder step: clamped to the ladder, limited by the maximum bet unless forced; the bet
    /// directions are marked, the bet sound played, the total updated and autoplay stopped when the step changed.</summary>
    public void SetActiveBet(int value, bool force, bool betsound)
    {
        if (!force && !CanChange()) return;
        int old = activeBet;
        int index = Bets.Count == 0 ? 0 : Math.Clamp(value, 0, Bets.Count - 1);
        if (!force) index = LimitBet(index);
        activeBet = index;
        decBetState = index == 0;
        incBetState = index >= Bets.Count - 1 || LimitBet(index + 1) != index + 1;
        if (betsound)
        {
            SoundClip? clip = index > old ? betUpSound : index < old ? betDownSound : null;
            if (clip != null)
            {
                var music = TBMusicSource.instance;
                if (music != null) music.PlayOneShot(clip, 1f);
            }
        }
        UpdateTotalBet();
        if (index != old)
        {
            var spin = GetInstance<BaseSpinReelset>(false);
            if (spin != null) spin.DisableAutoPlay();
        }
    }

    /// <summary>Sets the line count, capped by the active payline configuration of every reel set, and switches the
    /// paylines and their buttons.</summary>
    public void SetBetLines(int value, bool force)
    {
        if (!force && (value == betLines || !CanChange())) return;
        value = Math.Max(1, value);
        incLinesState = false;
        decLinesState = value == 1;
        List<Reelset>? list = TBSharedData.GetAllReelsets == null ? null : TBSharedData.GetAllReelsets();
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                Reelset r = list[i];
                if (r == null || r.offline) continue;
                int limit = BetLinePaylines.LineLimit(r);
                if (limit < 0) continue;
                if (value >= limit)
                {
                    value = limit;
                    incLinesState = true;
                }
            }
        }
        betLines = value > 0 ? value : 1;
        if (!force) activeBet = LimitBet(activeBet);
        if (linesValueLabel != null) linesValueLabel.text = betLines.ToString(CultureInfo.InvariantCulture);
        UpdateTotalBet();
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                Reelset r = list[i];
                if (r == null) continue;
                BetLinePaylines.Switch(r, betLines);
            }
        }
    }

    /// <summary>For every direct child of <paramref name="buttons"/>, its own child named <paramref name="buttonName"/>
    /// (when there is one) is activated or deactivated.</summary>
    public static void SetButtonState(SceneObject? buttons, string buttonName, bool state)
    {
        if (buttons == null) return;
        Transform t = buttons.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform? button = t.GetChild(i).Find(buttonName);
            if (button != null && button.SceneObject.ActiveSelf != state) button.SceneObject.SetActive(state);
        }
    }

    /// <summary>Finds the labels and buttons under the panel; optional children that are missing leave their field as it is.</summary>
    public void UpdateLinks()
    {
        Transform t = Transform;
        totalBetLabel = LabelAt(t, "TotalBet/Value");
        incBet = ButtonAt(t, "IncBet");
        decBet = ButtonAt(t, "DecBet");
        if (t.Find("Bet Value") != null) betValueLabel = LabelAt(t, "Bet Value");
        if (t.Find("Lines Value") != null) linesValueLabel = LabelAt(t, "Lines Value");
        if (t.Find("IncLines") != null) incLines = ButtonAt(t, "IncLines");
        if (t.Find("DecLines") != null) decLines = ButtonAt(t, "DecLines");
        if (t.Find("MaxBet") != null) maxBet = ButtonAt(t, "MaxBet");
    }

    private static LabelWidget? LabelAt(Transform t, string path)
    {
        Transform? child = t.Find(path);
        return child == null ? null : child.SceneObject.GetComponent<LabelWidget>();
    }

    private static ButtonWidget? ButtonAt(Transform t, string path)
    {
        Transform? child = t.Find(path);
        return child == null ? null : child.SceneObject.GetComponent<ButtonWidget>();
    }

    /// <summary>Restores the remembered line count and total bet of the session.</summary>
    public void UpdateValues()
    {
        float remembered = TBSharedData.lastTotalBet.Value;
        int oldActive = activeBet;
        if (TBSharedData.lastActivePaylines != 0)
        {
            SetBetLines(TBSharedData.lastActivePaylines, true);
            TBSharedData.lastActivePaylines = 0;
        }
        else SetBetLines(betLines, true);

        if (remembered == 0f)
        {
            SetActiveBet(oldActive, true, false);
            return;
        }
        for (int i = 0; i < Bets.Count; i++)
        {
            if (Bets[i] * betLines != remembered) continue;
            SetActiveBet(i, TBSharedData.freeGames > 0, false);
            break;
        }
        TBSharedData.lastTotalBet.Value = 0f;
    }

    // ---- life ----

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(Initialise());
    }

    private IEnumerator Initialise()
    {
        yield return WaitEndOfFrame.Instance;
        UpdateFromServer();
        UpdateLinks();
        UpdateValues();
        TBSharedData.playerMaxBet.RegisterListener(this, OnMaxBetChanged);
        TBSharedData.playerBalance.RegisterListener(this, OnBalanceChanged);
    }

    private void OnMaxBetChanged(float _) => SetActiveBet(activeBet, false, true);

    private void OnBalanceChanged(double _) => SetActiveBet(activeBet, false, true);

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        bool c = CanChange();
        if (incBet != null) SetInactive(incBet, incBetState || !c);
        if (decBet != null) SetInactive(decBet, !c || decBetState);
        if (incLines != null) SetInactive(incLines, !c || incLinesState);
        if (decLines != null) SetInactive(decLines, !c || decLinesState);
        if (maxBet != null) SetInactive(maxBet, !c || (incLinesState && incBetState));
    }

    private static void SetInactive(ButtonWidget button, bool inactive)
    {
        if (button.IsEnabled == inactive) button.IsEnabled = !inactive;
    }
}
