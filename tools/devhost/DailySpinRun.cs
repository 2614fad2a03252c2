using System.Globalization;
using Client.Framework;
using Client.Progression;
using Client.Reels;
using Engine.Raylib;
using Standin;
using Standin.Endpoints;

namespace App;

/// <summary>
/// The --daily-spin run: once the lobby is idle, the daily spin tile's start button is pressed, the machine's spin
/// button a second after the machine opened; DIR/spin.png is written while the reels spin (after the strips were
/// exchanged), DIR/jackpot.png once a jackpot popup has been up for half a second, and the run ends when the machine
/// has closed. With the in-process stand-in, --daily-spin-stops scripts the stops of its spins.
/// </summary>
public sealed class DailySpinRun
{
    /// <summary>Frames after the strip exchange at which the spin shot is taken, and after a popup shows for its shot.</summary>
    /// <summary>Seconds of the game's time after a jackpot popup came up at which its shot is taken (faded in, still standing).</summary>
    public const double PopupShotSeconds = 0.5;

    /// <summary>
    /// Seconds of the game's time after the strips were exchanged at which the mid-spin shot is taken: the stop buttons
    /// have come up by then and the reels still spin. Game time, not frames: under a loaded machine a frame lasts
    /// longer, and a count of frames would reach past the landing.
    /// </summary>
    public const double SpinShotSeconds = 0.75;

    private readonly WindowHost host;
    private readonly DevOptions options;
    private bool pressed, spun, spinShot, jackpotShot, machineSeen;
    private int machineFrame = -1;
    private double exchangedAt = -1, popupAt = -1;

    public DailySpinRun(WindowHost host, DevOptions options, StandinServer? standin)
    {
        this.host = host;
        this.options = options;
        if (standin == null || options.DailySpinStops == null) return;
        DailySpinSettings settings = DailySpinEndpoints.Settings(standin);
        foreach (int[] stops in options.DailySpinStops) settings.ScriptedStops.Enqueue(stops);
    }

    private string Shot(string name) => Path.Combine(options.DailySpinShots!, name);

    /// <summary>Called every frame once the lobby is up; <paramref name="idle"/>: the lobby has been idle long enough.</summary>
    public void Frame(int frame, bool idle)
    {
        if (!pressed)
        {
            if (!idle) return;
            QuarnDailySpinLobbyStart? start = SceneObject.FindObjectOfType<QuarnDailySpinLobbyStart>();
            if (start == null) return;
            pressed = true;
            Directory.CreateDirectory(options.DailySpinShots!);
            Log.Info("Daily spin: start pressed in frame " + frame.ToString(CultureInfo.InvariantCulture));
            start.OnClick();
            return;
        }
        QuarnDailySpin? machine = TBComponent.GetInstance<QuarnDailySpin>(false);
        if (machine == null)
        {
            if (machineSeen)
            {
                Log.Info("Daily spin: the machine closed in frame " + frame.ToString(CultureInfo.InvariantCulture));
                host.RequestClose();
            }
            return;
        }
        if (!machineSeen) { machineSeen = true; machineFrame = frame; }
        if (!spun && frame > machineFrame + 60)
        {
            spun = true;
            Transform? button = machine.Transform.Find("Front/Spin");
            QuarnDailySpinFadeButton? spin = button == null ? null : button.SceneObject.GetComponent<QuarnDailySpinFadeButton>();
            if (spin != null) spin.OnClick();
            else machine.Spin();
        }
        if (!spinShot)
        {
            Reelset? reelset = machine.reelset;
            bool spinning = machine.canStop && reelset != null && reelset.Spinning();
            if (exchangedAt < 0 && spinning) exchangedAt = Time.ElapsedAsDouble;
            if (exchangedAt >= 0 && spinning && Time.ElapsedAsDouble - exchangedAt >= SpinShotSeconds)
            {
                spinShot = true;
                host.RequestScreenshot(Shot("spin.png"));
            }
        }
        if (!jackpotShot && machine.popupContainer != null)
        {
            bool up = false;
            Transform popups = machine.popupContainer.Transform;
            for (int i = 0; i < popups.ChildCount; i++) up |= popups.GetChild(i).SceneObject.ActiveSelf;
            if (up && popupAt < 0) popupAt = Time.ElapsedAsDouble;
            if (up && popupAt >= 0 && Time.ElapsedAsDouble - popupAt >= PopupShotSeconds)
            {
                jackpotShot = true;
                host.RequestScreenshot(Shot("jackpot.png"));
            }
        }
    }

    /// <summary>"s,s,s,s,s,s;s,s,…": the stops of the scripted spins, one list per spin.</summary>
    public static List<int[]> ParseStops(string text)
    {
        var spins = new List<int[]>();
        foreach (string spin in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            spins.Add(DevOptions.ParseTitleStops(spin));
        }
        if (spins.Count == 0) throw new ArgumentException("--daily-spin-stops needs at least one list of stops");
        return spins;
    }
}
