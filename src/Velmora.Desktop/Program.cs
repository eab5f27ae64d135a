using Velmora.Platform;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Note("runtime up, Main entered");
        MemoryPolicy.AtStart();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            Console.Error.WriteLine("Run with --help for the list of options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.CheckPng is { } png) return PngCheck.Run(png);
        if (options.AutoplayWorker is { } levels)
            return Velmora.Play.Autoplay.RunWorkers.Serve(Console.In, Console.Out,
                (name, seed) => Velmora.Play.Autoplay.LevelRun.Play(levels, name, seed, Velmora.Editor.AutoplayEstimate.MaxSeconds));
        try
        {
            return new GameHost(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"velmora: the game stopped on an error: {e}");
            return 1;
        }
    }
}
