using System.Globalization;
using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>
/// A live jackpot meter: it reads the value of its title from the jackpot table that every server reply refreshes
/// and rolls toward it, one update every sixth fixed step, by a hundredth of the distance but at least 1 upwards;
/// a value that falls is shown at once. The first value is shown at once. The value goes into <see cref="digits"/>
/// when set, else into the label on this object.
/// </summary>
public partial class JackpotCredits
{
    /// <summary>Pattern of the value in the label.</summary>
    public const string LabelFormat = "###,###,###,##0";

    /// <summary>Fixed steps between two updates, after the one of an update.</summary>
    public const int StepsBetweenUpdates = 5;

    public float targetValue;
    public float currentValue;
    public float maxValue;

    /// <summary>Optional sub-table of the entry that holds the value ("major", "minor").</summary>
    public string jackpotType = "";

    /// <summary>The member that holds the value.</summary>
    public string valueHolder = "balance";

    /// <summary>A digit row that shows the value; none: the label on this object.</summary>
    public TBDigitsDisplay? digits;

    /// <summary>Fixed steps until the next update.</summary>
    public int delay;

    private LabelWidget? label;

    protected override void OnStart()
    {
        base.OnStart();
        label = GetComponent<LabelWidget>();
        UpdateJackpotValue();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (delay > 0)
        {
            delay--;
            return;
        }
        UpdateJackpotValue();
        if (currentValue != targetValue)
        {
            float d = targetValue - currentValue;
            currentValue += MathF.Min(d, MathF.Max(d / 100f, 1f));
            Show();
        }
        delay = StepsBetweenUpdates;
    }

    /// <summary>
    /// Reads the target from the table: the entry's own value member, else the one of its sub-table
    /// <see cref="jackpotType"/>. The first value (the meter shows 0) is shown at once. A value that is no finite
    /// number is refused with a log line and the last one stays.
    /// </summary>
    public void UpdateJackpotValue()
    {
        if (string.IsNullOrEmpty(gameShortName) || !jackpots.TryGetValue(gameShortName, out TBNetworkCore.JackpotData? entry) || entry == null) return;
        object? held = null;
        if (entry.TryGetValue(valueHolder, out object? own) && own != null) held = own;
        else if (!string.IsNullOrEmpty(jackpotType) && entry.TryGetValue(jackpotType, out object? sub)
                 && sub is TBNetworkCore.OrderedMap<object?> table && table.TryGetValue(valueHolder, out object? inner))
            held = inner;
        float value;
        switch (held)
        {
            case string text when text.Length > 0:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) value = float.NaN;
                break;
            case long whole:
                value = whole;
                break;
            case double real:
                value = (float)real;
                break;
            default:
                return;
        }
        if (!float.IsFinite(value))
        {
            Log.Warning("Jackpot value of " + gameShortName + " is not a number: " + held);
            return;
        }
        targetValue = value;
        if (currentValue == 0f)
        {
            currentValue = targetValue;
            Show();
        }
    }

    /// <summary>Shows the current value.</summary>
    private void Show()
    {
        if (digits != null)
        {
            digits.displayValue = currentValue;
            return;
        }
        if (label == null) label = GetComponent<LabelWidget>();
        if (label != null) label.text = NumberPattern.Format(currentValue, LabelFormat);
    }
}
