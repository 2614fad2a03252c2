namespace Client.Framework;

/// <summary>
/// A rolling number on the label of its object: every fixed step the shown value moves toward the target by a step
/// that grows with the acceleration, without passing it. Values from one million up may be shown in millions.
/// Nothing is done (and nothing written) while the shown value equals the target.
/// </summary>
public class TBCounter : Component
{
    /// <summary>Pattern of the value.</summary>
    public string formatString = "###########0";

    /// <summary>Pattern of the value in millions.</summary>
    public string formatStringBig = "###########0.000m";

    public float initialAcceleration = 1f;
    public float maxAcceleration = 3f;
    public float accelerationIncrement = 0.01f;

    public bool usePrefix;
    public string prefix = "$";

    /// <summary>The value shown.</summary>
    public float currentValue;

    /// <summary>The value rolled toward.</summary>
    public float targetValue;

    /// <summary>The move per fixed step.</summary>
    public float increment;

    /// <summary>The current acceleration.</summary>
    public float acceleration;

    /// <summary>Values from one million up in millions.</summary>
    public bool useBigFormat;

    /// <summary>Fixed steps per second, the divisor of <see cref="TerminateInSeconds"/>.</summary>
    public const float StepsPerSecond = 50f;

    private LabelWidget? label;

    private LabelWidget? Label
    {
        get
        {
            if (label == null) label = GetComponent<LabelWidget>();
            return label;
        }
    }

    /// <summary>The value shown; writing sets the target too and redraws at once.</summary>
    public float CurrentValue
    {
        get => currentValue;
        set
        {
            currentValue = value;
            targetValue = value;
            UpdateLabel();
        }
    }

    /// <summary>The value rolled toward; writing restarts the acceleration and sets the step from the distance.</summary>
    public float TargetValue
    {
        get => targetValue;
        set
        {
            targetValue = value;
            acceleration = initialAcceleration;
            increment = MathF.Max(0.1f, MathF.Abs(targetValue - currentValue) / 3000f) * acceleration;
        }
    }

    /// <summary>Jumps to the target and redraws.</summary>
    public void Terminate()
    {
        currentValue = targetValue;
        UpdateLabel();
    }

    /// <summary>A constant step that reaches the target within the given seconds; later targets keep a constant step.</summary>
    public void TerminateInSeconds(float seconds)
    {
        increment = MathF.Max(0.1f, MathF.Abs(targetValue - currentValue) / (seconds * StepsPerSecond));
        initialAcceleration = 1f;
        maxAcceleration = 1f;
    }

    protected override void OnFixedStep()
    {
        if (currentValue == targetValue) return;
        if (acceleration < maxAcceleration)
        {
            float next = MathF.Min(maxAcceleration, acceleration + accelerationIncrement);
            if (acceleration != 0f) increment *= next / acceleration;
            acceleration = next;
        }
        if (currentValue < targetValue) currentValue = MathF.Min(targetValue, currentValue + increment);
        else currentValue = MathF.Max(targetValue, currentValue - increment);
        UpdateLabel();
    }

    /// <summary>The text of a value: in millions with the big pattern from one million up when asked, the prefix in front.</summary>
    public string TextOf(float value)
    {
        string text = useBigFormat && value >= 1000000f
            ? NumberPattern.Format(value / 1000000.0, formatStringBig)
            : NumberPattern.Format(value, formatString);
        return usePrefix ? prefix + text : text;
    }

    /// <summary>Writes the shown value into the label; a text the label already shows is left alone (nothing is built).</summary>
    public void UpdateLabel()
    {
        var l = Label;
        if (l == null) return;
        if (useBigFormat && currentValue >= 1000000f) NumberPattern.Show(l, usePrefix ? prefix : null, currentValue / 1000000.0, formatStringBig);
        else NumberPattern.Show(l, usePrefix ? prefix : null, currentValue, formatString);
    }
}
