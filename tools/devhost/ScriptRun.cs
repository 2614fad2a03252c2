using System.Diagnostics;
using System.Globalization;
using Engine.Raylib;

namespace App;

/// <summary>One line of a --script file: what to do, its argument, and how long (real seconds) its wait may take.</summary>
public sealed record ScriptStep(int Number, int Line, string Kind, string Argument, double TimeoutSeconds)
{
    public override string ToString() => Kind + (Argument.Length > 0 ? " " + Argument : "");
}

/// <summary>
/// A scripted run of the window (--script FILE): after each frame the current step is tried — wait for a log text
/// or for a named object to be active, click a named object (where a press reaches it) or a window pixel, press a
/// key, wait some frames, write a screenshot — and the run ends once the last step is done. Every wait is bounded;
/// a step that does not complete in time ends the run with <see cref="FailedExitCode"/>, naming the step and what
/// stood on screen, with a capture (failed-step-N.png in the working folder) beside the log.
/// </summary>
public sealed class ScriptRun : IDisposable
{
    public const double DefaultTimeoutSeconds = 30;

    /// <summary>The exit code of a run whose script did not complete.</summary>
    public const int FailedExitCode = RunFailure.ExitCode;

    /// <summary>How the script's own log lines begin.</summary>
    public const string OwnPrefix = "Script: ";

    public static readonly string[] Kinds = ["wait-log", "wait-active", "wait-label", "click", "key", "frames", "seconds", "screenshot", "timeout"];

    private readonly WindowHost host;
    private readonly WindowOptions window;
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly RunFailure failure;
    private readonly List<string> logged = new();
    private readonly Action<LogLine> sink;
    private readonly Stopwatch stepClock = new();
    private int index = -1;
    private int resumeFrame;
    private int logCursor;
    private double stepGameStart = -1;
    private bool finished;

    public ScriptRun(WindowHost host, WindowOptions window, IReadOnlyList<ScriptStep> steps, RunFailure failure)
    {
        this.host = host;
        this.window = window;
        this.steps = steps;
        this.failure = failure;
        sink = line =>
        {
            // The script's own lines name the texts it waits for: they never answer a wait.
            if (line.Text.StartsWith(OwnPrefix, StringComparison.Ordinal)) return;
            lock (logged) logged.Add(line.Text);
        };
        Log.AddSink(sink);
    }

    /// <summary>0 while the script runs and once it has completed; <see cref="FailedExitCode"/> when a step did not.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Reads a script file; throws <see cref="ArgumentException"/> naming the line that is wrong.</summary>
    public static IReadOnlyList<ScriptStep> Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--script: '{file}' can't be read ({e.Message})");
        }
        return Parse(text, file);
    }

    /// <summary>
    /// One step a line ("KIND ARGUMENT"); blank lines and lines starting with '#' are passed over. "timeout S" sets
    /// the bound of the waits after it (real seconds; <see cref="DefaultTimeoutSeconds"/> at first).
    /// </summary>
    public static IReadOnlyList<ScriptStep> Parse(string text, string source = "script")
    {
        var list = new List<ScriptStep>();
        double timeout = DefaultTimeoutSeconds;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            string kind = space < 0 ? line : line[..space];
            string argument = space < 0 ? "" : line[(space + 1)..].Trim();
            string where = $"--script: {source} line {(i + 1).ToString(CultureInfo.InvariantCulture)}";
            switch (kind)
            {
                case "wait-log":
                case "wait-active":
                case "wait-label":
                case "screenshot":
                    if (argument.Length == 0) throw new ArgumentException($"{where}: {kind} needs {(kind == "screenshot" ? "a file name" : kind == "wait-log" ? "a text" : "an object name")}");
                    break;
                case "click":
                    if (argument.Length == 0) throw new ArgumentException($"{where}: click needs an object name or X,Y");
                    if (char.IsDigit(argument[0]) && !TryPixel(argument, out _, out _))
                        throw new ArgumentException($"{where}: '{argument}' is not X,Y in window pixels");
                    break;
                case "key":
                    if (!TryKey(argument, out _)) throw new ArgumentException($"{where}: '{argument}' is not a key name (Escape, Enter, Space, A..Z, ...)");
                    break;
                case "frames":
                    if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"{where}: '{argument}' is not a number of frames from 1");
                    break;
                case "seconds":
                    if (!double.TryParse(argument, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double game) || !(game > 0) || !double.IsFinite(game))
                        throw new ArgumentException($"{where}: '{argument}' is not a number of seconds above 0");
                    break;
                case "timeout":
                    if (!double.TryParse(argument, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || !double.IsFinite(seconds))
                        throw new ArgumentException($"{where}: '{argument}' is not a number of seconds above 0");
                    timeout = seconds;
                    continue;
                default:
                    throw new ArgumentException($"{where}: '{kind}' is not a step ({string.Join(", ", Kinds)})");
            }
            list.Add(new ScriptStep(list.Count + 1, i + 1, kind, argument, timeout));
        }
        if (list.Count == 0) throw new ArgumentException($"--script: {source} holds no step");
        return list;
    }

    private static bool TryPixel(string text, out float x, out float y)
    {
        x = y = 0;
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        return comma > 0
               && float.TryParse(text.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out x)
               && float.TryParse(text.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out y)
               && float.IsFinite(x) && float.IsFinite(y);
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key)
        && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>Called after each frame: tries the current step, and the steps after it that complete at once.</summary>
    public void Frame(int frame)
    {
        if (finished || frame < resumeFrame) return;
        while (!finished && frame >= resumeFrame)
        {
            if (index < 0 || stepDone)
            {
                if (!Next(frame)) return;
            }
            if (!Try(frame)) return;
        }
    }

    private bool stepDone = true;

    /// <summary>Moves to the next step; at the end the run closes.</summary>
    private bool Next(int frame)
    {
        index++;
        stepDone = false;
        if (index >= steps.Count)
        {
            finished = true;
            Log.Info(OwnPrefix + "done in frame " + frame.ToString(CultureInfo.InvariantCulture));
            host.RequestClose();
            return false;
        }
        stepClock.Restart();
        Log.Info(OwnPrefix + "step " + steps[index].Number.ToString(CultureInfo.InvariantCulture) + " (" + steps[index] + ") in frame "
                 + frame.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Tries the current step once; true when it is done (it may have set a frame to resume at).</summary>
    private bool Try(int frame)
    {
        ScriptStep step = steps[index];
        bool done;
        switch (step.Kind)
        {
            case "wait-log":
                done = FindLogged(step.Argument);
                break;
            case "wait-active":
                done = SceneObject.FindByPathEnd(step.Argument) != null;
                break;
            case "wait-label":
                done = LabelShows(step.Argument);
                break;
            case "click":
                done = Click(step.Argument, frame);
                break;
            case "key":
                TryKey(step.Argument, out Key key);
                window.Keys.Add(new InjectedKey(key, frame + 1));
                resumeFrame = frame + 1 + InjectedKey.DefaultHoldFrames + 1;
                done = true;
                break;
            case "frames":
                resumeFrame = frame + int.Parse(step.Argument, NumberStyles.None, CultureInfo.InvariantCulture);
                done = true;
                break;
            case "seconds":
                // The game's own (scaled) time since the step began: an animation's time, however long the frames are.
                if (stepGameStart < 0) stepGameStart = Time.ElapsedAsDouble;
                done = Time.ElapsedAsDouble >= stepGameStart + double.Parse(step.Argument, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
                if (done) stepGameStart = -1;
                break;
            case "screenshot":
                string path = Path.GetFullPath(step.Argument);
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The next frame's picture is written.
                host.RequestScreenshot(path);
                resumeFrame = frame + 2;
                done = true;
                break;
            default:
                done = true;
                break;
        }
        if (done)
        {
            stepDone = true;
            return true;
        }
        if (stepClock.Elapsed.TotalSeconds > step.TimeoutSeconds) Fail(step, frame);
        return false;
    }

    /// <summary>
    /// "NAME [TEXT]": the label on the named object (or below it) shows TEXT, or any text when none is given.
    /// </summary>
    private static bool LabelShows(string argument)
    {
        int space = argument.IndexOf(' ');
        string name = space < 0 ? argument : argument[..space];
        string text = space < 0 ? "" : argument[(space + 1)..];
        SceneObject? found = SceneObject.FindByPathEnd(name);
        if (found == null) return false;
        LabelWidget? label = found.GetComponent<LabelWidget>();
        if (label == null) label = found.GetComponentInChildren<LabelWidget>();
        if (label == null || string.IsNullOrEmpty(label.text)) return false;
        return text.Length == 0 || label.text.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>A log line holding the text, after the line the last wait-log found.</summary>
    private bool FindLogged(string text)
    {
        lock (logged)
        {
            for (int i = logCursor; i < logged.Count; i++)
            {
                if (!logged[i].Contains(text, StringComparison.Ordinal)) continue;
                logCursor = i + 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>Presses a window pixel, or the named object where a press reaches it, at the next frame.</summary>
    private bool Click(string target, int frame)
    {
        float x, y;
        if (!TryPixel(target, out x, out y))
        {
            SceneObject? found = SceneObject.FindByPathEnd(target);
            if (found == null || !World.Current.Pointer.TryPointOn(found, out System.Numerics.Vector2 point)) return false;
            x = point.X;
            y = point.Y;
        }
        window.Clicks.Add(new InjectedClick(x, y, frame + 1));
        // Pressed in the next frame, released in the one after.
        resumeFrame = frame + 3;
        return true;
    }

    private void Fail(ScriptStep step, int frame)
    {
        finished = true;
        ExitCode = FailedExitCode;
        failure.Report(frame, OwnPrefix + "step " + step.Number.ToString(CultureInfo.InvariantCulture) + " (" + step + ", line "
                  + step.Line.ToString(CultureInfo.InvariantCulture) + ") did not complete within "
                  + RunFailure.Seconds(step.TimeoutSeconds),
            "failed-step-" + step.Number.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    /// <summary>
    /// After the run: a script that had not completed (the window closed, --frames ran out) fails naming the step it
    /// was at, as a step that timed out does; one whose last step had been carried out has completed.
    /// </summary>
    public void RunEnded()
    {
        if (finished) return;
        if (stepDone && index == steps.Count - 1)
        {
            // The last step was carried out (a click on a quit button ends the run before the script could).
            finished = true;
            Log.Info(OwnPrefix + "done as the run ended");
            return;
        }
        finished = true;
        ExitCode = FailedExitCode;
        int at = Math.Clamp(index, 0, steps.Count - 1);
        ScriptStep step = steps[at];
        Log.Error(OwnPrefix + "step " + step.Number.ToString(CultureInfo.InvariantCulture) + " (" + step + ", line "
                  + step.Line.ToString(CultureInfo.InvariantCulture) + ") did not complete: the run ended first");
    }

    /// <summary>Stops listening to the log.</summary>
    public void Dispose() => Log.RemoveSink(sink);
}
