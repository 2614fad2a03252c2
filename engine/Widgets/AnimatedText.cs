using System.Globalization;

namespace Engine;

/// <summary>
/// Counts the number of a text up on the <see cref="LabelWidget"/> of its object: <see cref="SetText"/> gives the
/// text to end on ("12,500 coins"); over <see cref="duration"/> seconds of scaled time the label shows the number
/// growing from 0 with the text's own prefix, suffix and thousands commas, then the text itself. A text without
/// digits is shown at once. The label is rewritten only when the shown number changes.
/// </summary>
public class AnimatedText : Component
{
    /// <summary>Seconds the count takes.</summary>
    public float duration = 1.5f;

    /// <summary>The text counted to (also set from data: counted when the component starts).</summary>
    public string text = "";

    private string prefix = "", suffix = "";
    private long target;
    private bool grouped;
    private float elapsed;
    private long shown = -1;
    private bool counting;
    private LabelWidget? label;

    /// <summary>True while the count runs.</summary>
    public bool IsCounting => counting;

    protected internal override void OnStart()
    {
        if (!counting && text.Length > 0) SetText(text);
    }

    /// <summary>Starts counting to <paramref name="value"/>.</summary>
    public void SetText(string value)
    {
        text = value ?? "";
        label = GetComponent<LabelWidget>();
        int first = -1, last = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0 || !TryNumber(text, first, last, out target))
        {
            counting = false;
            Show(text);
            return;
        }
        prefix = text[..first];
        suffix = text[(last + 1)..];
        grouped = text.AsSpan(first, last - first + 1).Contains(',');
        elapsed = 0f;
        shown = -1;
        counting = true;
        Step(0f);
    }

    private static bool TryNumber(string s, int first, int last, out long number)
    {
        number = 0;
        for (int i = first; i <= last; i++)
        {
            char c = s[i];
            if (c == ',') continue;
            if (!char.IsAsciiDigit(c)) return false;
            if (number > (long.MaxValue - 9) / 10) return false;
            number = number * 10 + (c - '0');
        }
        return true;
    }

    protected internal override void OnFrame()
    {
        if (counting) Step(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        elapsed += dt;
        if (duration <= 0f || elapsed >= duration)
        {
            counting = false;
            Show(text);
            return;
        }
        long value = (long)(target * (double)(elapsed / duration));
        if (value == shown) return;
        shown = value;
        Show(prefix + value.ToString(grouped ? "#,##0" : "0", CultureInfo.InvariantCulture) + suffix);
    }

    private void Show(string s)
    {
        if (label == null) label = GetComponent<LabelWidget>();
        if (label != null) label.text = s;
    }
}
