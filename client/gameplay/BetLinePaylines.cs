using System.Globalization;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// How the bet panel reads and switches the paylines of one reel set: the line limit of its active payline
/// configuration, and the switching of that configuration's lines and numbered buttons.
/// </summary>
public static class BetLinePaylines
{
    // The button names "1", "2", … made once, so that switching lines builds no text.
    private static readonly List<string> numbers = new();

    /// <summary>The most lines the reel set's active configuration allows: 1 for an all-ways set, else its line count;
    /// -1 when the reel set has no payline manager, plays offline or its active configuration is missing.</summary>
    public static int LineLimit(Reelset reelset)
    {
        if (reelset.offline) return -1;
        PaylineManager? manager = reelset.paylines;
        if (manager == null) return -1;
        PaylineConfig? config = manager.GetPaylineConfig(manager.activeConfig);
        if (config == null) return -1;
        return config.Dynamic ? 1 : config.PaylineCount;
    }

    /// <summary>Enables the lines 1 … <paramref name="lines"/> of the active configuration and shows their buttons
    /// (stopping at the first missing line), and disables and hides the lines after them. Nothing without a
    /// configuration or without its payline-buttons object.</summary>
    public static void Switch(Reelset reelset, int lines)
    {
        PaylineManager? manager = reelset.paylines;
        if (manager == null) return;
        PaylineConfig? config = manager.GetPaylineConfig(manager.activeConfig);
        if (config == null || config.PaylineButtons == null) return;
        for (int number = 1; number <= lines; number++)
        {
            PaylineData? line = config.GetPaylineData(number - 1);
            if (line == null) break;
            line.Enabled = true;
            PlayerBetLines.SetButtonState(config.PaylineButtons, Number(number), true);
        }
        for (int number = lines + 1; number <= config.PaylineCount; number++)
        {
            PaylineData? line = config.GetPaylineData(number - 1);
            if (line != null) line.Enabled = false;
            PlayerBetLines.SetButtonState(config.PaylineButtons, Number(number), false);
        }
    }

    /// <summary>A line number as its button's name: the plain integer.</summary>
    public static string Number(int number)
    {
        while (numbers.Count <= number) numbers.Add(numbers.Count.ToString(CultureInfo.InvariantCulture));
        return numbers[number];
    }
}
