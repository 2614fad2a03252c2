using Client.Framework;
using Client.Server;
using Client.Gameplay;

namespace Client.Progression;

/// <summary>
/// The balance label of the lobby and title scenes. It works out the value the player should see at this moment of
/// a spin (the server balance corrected by the pending bet and win) and counts toward it every fixed step, unless
/// the shared instant flag asks for a jump. From one million up it shows millions with three decimals.
/// </summary>
public partial class TBPlayerBalance : TBComponent
{
    /// <summary>Where the balance is written; the label of the child "Value" when unset.</summary>
    public LabelWidget? valueLabel;

    /// <summary>The value counted toward.</summary>
    public double targetValue;

    /// <summary>The value shown.</summary>
    public double currentValue;

    /// <summary>Smallest step per fixed step, set at each new target.</summary>
    public double minDecrease;

    /// <summary>Text put before the number.</summary>
    public string? valuePrefix;

    /// <summary>Text put after a value shown in millions.</summary>
    public string millionsSuffix = "m";

    /// <summary>Group thousands with commas.</summary>
    public bool useCommas;

    /// <summary>Never switch to millions.</summary>
    public bool showFullValue;

    /// <summary>From this value up the label shows millions.</summary>
    public double useMillionsSuffixFrom = 1000000;

    [NotSetting] public string millionsCommaFormat = "", millionsFormat = "", fullCommaFormat = "", fullFormat = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        if (valueLabel == null)
        {
            Transform? value = Transform.Find("Value");
            if (value != null) valueLabel = value.SceneObject.GetComponent<LabelWidget>();
        }
        millionsCommaFormat = "###,###,###,##0.000" + millionsSuffix;
        millionsFormat = "###########0.000" + millionsSuffix;
        fullCommaFormat = "###,###,###,##0";
        fullFormat = "###########0";
        TBSharedData.playerBalance.RegisterListener(this, UpdateLabel);
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateLabel(TBSharedData.playerBalance.Value);
    }

    /// <summary>Listener of the balance (the argument is ignored; the shared values are read).</summary>
    public void UpdateLabel(double balance)
    {
        double shared = TBSharedData.playerBalance.Value;
        if (shared < 0) return;
        var gamble = GetInstance<TBGamble>(false);
        if (TBSharedData.gameTypeSS || gamble == null || gamble.updateBalance)
        {
            double target = shared;
            if (TBSharedData.gameTypeSS) target += TBSharedData.pendingWinSS;
            else
            {
                var network = TBNetworkCore.instance;
                if (network != null && network.online) target -= TBSharedData.playerWin.Value + TBSharedData.pendingWin;
            }
            if (TBSharedData.lastSpinType == "normal" && TBSharedData.freeGames == 0) target -= TBSharedData.pendingBet;
            // A target below 0 (a win or bet not yet in the server's balance) is not taken: the label never counts below 0.
            if (target < 0) return;
            targetValue = target;
        }
        if (targetValue < 0) return;
        if (TBSharedData.instantBalance) currentValue = targetValue;
        else minDecrease = (targetValue - currentValue) / 2000.0;
        UpdateLabelText();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (currentValue == targetValue) return;
        if (TBSharedData.instantBalance) currentValue = targetValue;
        else
        {
            double d = (float)Math.Abs(targetValue - currentValue);
            double step = Math.Min(d, Math.Max(d / 25.0, minDecrease));
            currentValue += currentValue < targetValue ? step : -step;
            if (currentValue == targetValue) TBSharedData.instantBalance = true;
        }
        UpdateLabelText();
    }

    /// <summary>Writes the shown value into the label.</summary>
    public void UpdateLabelText()
    {
        if (valueLabel == null) return;
        if (currentValue >= useMillionsSuffixFrom && !showFullValue)
            NumberPattern.Show(valueLabel, valuePrefix, currentValue / 1000000.0, useCommas ? millionsCommaFormat : millionsFormat);
        else
            NumberPattern.Show(valueLabel, valuePrefix, currentValue, useCommas ? fullCommaFormat : fullFormat);
    }
}

/// <summary>The four progressive jackpot counters of the lobby ("TorvaneLabel1" to "TorvaneLabel4"), each rolling
/// from 90 % of its shared value up to it and following later changes.</summary>
public partial class TBTorvaneDisplay : TBComponent
{
    /// <summary>The four rolling labels; index i follows the shared jackpot i.</summary>
    [NotSetting] public TBCounter?[] torvaneCounters = new TBCounter?[4];

    private readonly Action<float>[] listeners = new Action<float>[4];

    protected override void OnStart()
    {
        base.OnStart();
        for (int i = 0; i < 4; i++)
        {
            Transform? label = Transform.Find("TorvaneLabel" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            torvaneCounters[i] = label == null ? null : label.SceneObject.GetComponent<TBCounter>();
        }
        listeners[0] = OnTorvane0;
        listeners[1] = OnTorvane1;
        listeners[2] = OnTorvane2;
        listeners[3] = OnTorvane3;
        for (int i = 0; i < 4; i++) TBSharedData.torvane[i].RegisterListener(this, listeners[i]);
        for (int i = 0; i < 4; i++)
        {
            TBCounter? counter = torvaneCounters[i];
            if (counter == null) continue;
            float value = TBSharedData.torvane[i].Value;
            counter.CurrentValue = 0.9f * value;
            counter.TargetValue = value;
        }
    }

    private void OnTorvane0(float _) => UpdateCounter(0);
    private void OnTorvane1(float _) => UpdateCounter(1);
    private void OnTorvane2(float _) => UpdateCounter(2);
    private void OnTorvane3(float _) => UpdateCounter(3);

    /// <summary>The target of counter <paramref name="index"/> becomes its shared jackpot.</summary>
    public void UpdateCounter(int index)
    {
        if (index < 0 || index > 3) return;
        TBCounter? counter = torvaneCounters[index];
        if (counter != null) counter.TargetValue = TBSharedData.torvane[index].Value;
    }
}
