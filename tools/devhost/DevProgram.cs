namespace App;

/// <summary>
/// The developer host: the player's app (its boot road, in-process stand-in and options) with the demos, the script
/// runner, the stand-in's knobs and the shot roads hooked in at the boot road's points.
/// </summary>
internal static class DevProgram
{
    private static int Main(string[] args)
    {
        DevOptions options;
        try
        {
            options = DevOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("LumerraDev: " + e.Message);
            Console.Error.WriteLine(DevOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DevOptions.Usage);
            return 0;
        }
        return Program.Run(options.Player, new DevRun(options));
    }
}
