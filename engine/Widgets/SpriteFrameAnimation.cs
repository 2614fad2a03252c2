namespace Engine;

/// <summary>
/// Plays the sprites of the atlas of the <see cref="SpriteWidget"/> on its object as frames: the sprites whose names
/// start with <see cref="namePrefix"/> (every sprite for an empty prefix), in name order with runs of digits
/// compared by value ("coin_2" before "coin_10"), at <see cref="framesPerSecond"/> of scaled time, stepped on the
/// fixed step. <see cref="reverse"/> plays the same frames from the last to the first; <see cref="loop"/> wraps, else
/// play stops on the last frame of the play order with the message <see cref="CompletedMessage"/> to the object's
/// components. With <see cref="resizeToNativeSize"/> the widget takes each shown frame's pixel size.
/// The frame list is built again when the prefix or the widget's atlas changes.
/// </summary>
public class SpriteFrameAnimation : Component
{
    /// <summary>The message a play that does not loop sends when it has shown its last frame.</summary>
    public const string CompletedMessage = "OnSpriteAnimationCompleted";

    /// <summary>Selects the frames played: the atlas sprites whose names start with it.</summary>
    public string namePrefix = "";

    public float framesPerSecond = 30f;
    public bool loop = true;

    /// <summary>Plays the frames from the last to the first.</summary>
    public bool reverse;

    /// <summary>The widget takes the pixel size of the frame it shows.</summary>
    public bool resizeToNativeSize;

    /// <summary>Playing from the first fixed step on; <see cref="Play"/> and <see cref="Stop"/> switch it.</summary>
    public bool playing = true;

    private readonly List<string> frames = new();
    private string? builtPrefix;
    private Atlas? builtAtlas;
    private float position;

    /// <summary>The frames of the current prefix, in name order (not the play order).</summary>
    public IReadOnlyList<string> Frames
    {
        get
        {
            Refresh(GetComponent<SpriteWidget>());
            return frames;
        }
    }

    /// <summary>Steps into the play order: 0 is the first frame played (the last name when reversed).</summary>
    public int FrameIndex => (int)MathF.Truncate(position);

    public bool IsPlaying => playing;

    /// <summary>Plays on from the frame shown.</summary>
    public void Play() => playing = true;

    /// <summary>Holds the frame shown.</summary>
    public void Stop() => playing = false;

    /// <summary>Back to the first frame of the play order, shown at once, and playing.</summary>
    public void Restart()
    {
        position = 0f;
        playing = true;
        Show(GetComponent<SpriteWidget>());
    }

    /// <summary>Shows the frame the animation stands on (after a change of prefix, direction or atlas).</summary>
    public void ShowCurrent() => Show(GetComponent<SpriteWidget>());

    protected internal override void OnStart()
    {
        base.OnStart();
        Show(GetComponent<SpriteWidget>());
    }

    protected internal override void OnFixedStep()
    {
        base.OnFixedStep();
        Step();
    }

    /// <summary>One fixed step: moves on by one step's share of a second when playing and shows the frame.</summary>
    public void Step()
    {
        SpriteWidget? widget = GetComponent<SpriteWidget>();
        Refresh(widget);
        if (!playing || frames.Count == 0) return;
        position = Advance(position, framesPerSecond * Time.FixedDeltaTime, frames.Count, loop, out bool completed);
        Show(widget);
        if (completed && !loop)
        {
            playing = false;
            SendMessage(CompletedMessage);
        }
    }

    private void Show(SpriteWidget? widget)
    {
        if (widget == null) return;
        Refresh(widget);
        if (frames.Count == 0) return;
        int i = Math.Clamp(FrameIndex, 0, frames.Count - 1);
        string name = frames[reverse ? frames.Count - 1 - i : i];
        if (!ReferenceEquals(widget.spriteName, name)) widget.spriteName = name;
        if (resizeToNativeSize) widget.MakePixelPerfect();
    }

    // Builds the frame list again when the prefix or the atlas is not the one it was built for.
    private void Refresh(SpriteWidget? widget)
    {
        Atlas? atlas = widget == null ? null : widget.atlas;
        string prefix = namePrefix ?? "";
        if (ReferenceEquals(builtAtlas, atlas) && string.Equals(builtPrefix, prefix, StringComparison.Ordinal)) return;
        builtAtlas = atlas;
        builtPrefix = prefix;
        frames.Clear();
        if (atlas == null) return;
        foreach (string name in atlas.SpriteNames)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) frames.Add(name);
        frames.Sort(ByName);
        if (position >= frames.Count) position = 0f;
    }

    /// <summary>
    /// The next frame position: wrapped by the truncating modulo of <paramref name="frames"/> when looping, else
    /// clamped to [0, frames − 1]; <paramref name="completed"/> when the value moved this step and now stands at an
    /// end, so a play held at its end reports its completion once. A count below 1 leaves the value as it is.
    /// </summary>
    public static float Advance(float frame, float speed, int frames, bool loop, out bool completed)
    {
        completed = false;
        frame += speed;
        if (frames < 1) return frame;
        if (loop) return frame - MathF.Truncate(frame / frames) * frames;
        float clamped = MathF.Max(0f, MathF.Min(frames - 1, frame));
        if (clamped != frame - speed && (clamped == 0f || clamped == frames - 1)) completed = true;
        return clamped;
    }

    // One delegate for every sort: a method group passed as a comparison is a new delegate each time.
    private static readonly Comparison<string> ByName = CompareNames;

    /// <summary>Name order with runs of digits compared by their value.</summary>

    public static int CompareNames(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                if (ei - si != ej - sj) return (ei - si).CompareTo(ej - sj);
                int c = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (c != 0) return c;
                i = ei;
                j = ej;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        int rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
