using System.Globalization;
using System.Numerics;

namespace Client.Framework;

/// <summary>
/// A row of one-digit labels: the children of this object named "1" (units), "2" (tens), "3" and so on show the
/// digits of <see cref="displayValue"/> truncated toward zero. Only a label whose shown text changes is rewritten;
/// nothing is done while the value equals the value last drawn (0 at start, so an initial 0 leaves the labels as
/// they are). With <see cref="leadingZeros"/> off the positions above the number are empty, and so is every
/// position of 0.
/// </summary>
public class TBDigitsDisplay : Component
{
    /// <summary>The value to show (set by the owner).</summary>
    public float displayValue;

    /// <summary>Positions above the number show 0 (else they are empty).</summary>
    public bool leadingZeros = true;

    /// <summary>The value last drawn.</summary>
    [NotSetting] public float lastValue;

    /// <summary>
    /// What each position shows: its digit, <see cref="Blank"/> for an empty text, −1 = not drawn yet. The blank has
    /// a mark of its own so that a units 0 that was blank (the value 0 without leading zeros) is drawn again when a
    /// larger number needs it.
    /// </summary>
    [NotSetting] public List<int> currentValues = new();

    /// <summary>The label of each position (null for none; a missing label ends the row).</summary>
    [NotSetting] public List<LabelWidget?> currentChildren = new();

    /// <summary>The cached mark of a position that shows an empty text.</summary>
    public const int Blank = int.MinValue;

    private static readonly string[] DigitTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    protected override void OnFixedStep()
    {
        if (displayValue != lastValue) UpdateDigits();
    }

    /// <summary>Draws the changed positions and remembers the value.</summary>
    public void UpdateDigits()
    {
        int n = Transform.ChildCount;
        UpdateCache(n);
        long v = (long)MathF.Truncate(displayValue);
        for (int i = 0; i < n && i < currentChildren.Count; i++)
        {
            LabelWidget? label = currentChildren[i];
            if (label == null) break;
            int digit = (int)(v % 10);
            int shown = v == 0 && !leadingZeros ? Blank : digit;
            if (shown != currentValues[i])
            {
                currentValues[i] = shown;
                label.text = shown == Blank ? "" : digit >= 0 ? DigitTexts[digit] : digit.ToString(CultureInfo.InvariantCulture);
            }
            v /= 10;
        }
        lastValue = displayValue;
    }

    /// <summary>Grows the position lists to <paramref name="digitCount"/>, finding each new position's label once.</summary>
    public void UpdateCache(int digitCount)
    {
        while (currentValues.Count < digitCount)
        {
            int position = currentValues.Count + 1;
            currentValues.Add(-1);
            Transform? child = Transform.Find(position.ToString(CultureInfo.InvariantCulture));
            currentChildren.Add(((object?)child) == null ? null : child.SceneObject.GetComponent<LabelWidget>());
        }
    }
}

/// <summary>
/// Hours, minutes and seconds of a time span in the child labels "h", "m" and "s", each as two digits at least
/// ("00"); whole days are not shown. Redrawn only when the span's ticks change.
/// </summary>
public class TBTimeSpanDisplay : Component
{
    /// <summary>The span to show (set by the owner).</summary>
    public TimeSpan displayValue;

    [NotSetting] public LabelWidget? hLabel;
    [NotSetting] public LabelWidget? mLabel;
    [NotSetting] public LabelWidget? sLabel;

    /// <summary>The ticks of the span last drawn.</summary>
    [NotSetting] public long lastTicks;

    private static readonly string[] TwoDigits = MakeTwoDigits();

    private static string[] MakeTwoDigits()
    {
        var texts = new string[60];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }

    protected override void OnStart()
    {
        hLabel = ChildLabel("h");
        mLabel = ChildLabel("m");
        sLabel = ChildLabel("s");
    }

    private LabelWidget? ChildLabel(string name)
    {
        Transform? child = Transform.Find(name);
        return ((object?)child) == null ? null : child.SceneObject.GetComponent<LabelWidget>();
    }

    protected override void OnFixedStep()
    {
        long ticks = displayValue.Ticks;
        if (ticks == lastTicks) return;
        if (hLabel != null) hLabel.text = Text(displayValue.Hours);
        if (mLabel != null) mLabel.text = Text(displayValue.Minutes);
        if (sLabel != null) sLabel.text = Text(displayValue.Seconds);
        lastTicks = ticks;
    }

    /// <summary>A component of the span as at least two digits.</summary>
    public static string Text(int value) =>
        value >= 0 && value < TwoDigits.Length ? TwoDigits[value] : value.ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>
/// Stretches this object's local scale so that it reaches a target: per enabled axis, scale = target scale + target
/// position − own position (local values). Every frame, or only in the first with <see cref="runOnlyOnce"/>.
/// </summary>
public class TBFill : Component
{
    public SceneObject? target;
    public bool runOnlyOnce;
    public bool onX = true;
    public bool onY = true;
    public bool onZ = true;
    [NotSetting] public bool executed;

    protected override void OnStart() => executed = false;

    protected override void OnFrame() => Fill();

    /// <summary>One pass: nothing once run with <see cref="runOnlyOnce"/>, or without a target.</summary>
    public void Fill()
    {
        if (runOnlyOnce && executed) return;
        if (target == null) return;
        executed = true;
        Transform own = Transform, other = target.Transform;
        Vector3 scale = own.LocalScale;
        Vector3 reach = other.LocalScale + other.LocalPosition - own.LocalPosition;
        if (onX) scale.X = reach.X;
        if (onY) scale.Y = reach.Y;
        if (onZ) scale.Z = reach.Z;
        own.LocalScale = scale;
    }
}

/// <summary>
/// Sizes the clip region of this object's clipping panel so that it reaches a target: per enabled axis the size is
/// the target's local scale plus <see cref="resize"/>, placed from <see cref="offset"/> relative to this object.
/// Every frame, or only in the first with <see cref="runOnlyOnce"/>.
/// </summary>
public class TBFillClip : Component
{
    public SceneObject? target;
    public bool runOnlyOnce;
    public bool onX = true;
    public bool onY = true;
    public Vector2 resize;
    public Vector2 offset;
    [NotSetting] public bool executed;
    [NotSetting] public UiPanel? panel;

    protected override void OnStart()
    {
        executed = false;
        panel = GetComponent<UiPanel>();
    }

    protected override void OnFrame() => Fill();

    /// <summary>One pass, with the guard of <see cref="TBFill"/>.</summary>
    public void Fill()
    {
        if (runOnlyOnce && executed) return;
        if (target == null) return;
        executed = true;
        UiPanel? p = panel;
        if (p == null) return;
        Vector2 center = p.clipCenter, size = p.clipSize;
        Vector3 own = Transform.LocalPosition, reach = target.Transform.LocalScale;
        if (onX)
        {
            size.X = reach.X + resize.X;
            center.X = offset.X + size.X / 2f - own.X;
        }
        if (onY)
        {
            size.Y = reach.Y + resize.Y;
            center.Y = -(offset.Y + size.Y / 2f - own.Y);
        }
        p.SetClip(center, size);
    }
}
