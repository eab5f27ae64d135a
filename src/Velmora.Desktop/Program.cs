/*
 * Starts the program: it parses the options, then either does a single console job and exits or
 * runs the game through GameHost. The jobs are tested in a fixed order and the first one asked for
 * wins, so help beats the rest. Exit code 0 means success, 2 means bad options or an unreadable
 * replay, and 1 means the game stopped on an exception; the checks and the autoplay worker return
 * codes of their own.
 */
using System.Reflection;

namespace Velmora.Desktop;

public static class Program
{
    /// <summary>The game's version as the build set it (Directory.Build.props), e.g. "0.1.0".</summary>
    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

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
        if (options.CheckReplay is { } check) return Velmora.Replay.ReplayCheck.Run(check, options.App, Console.Out, Console.Error);
        if (options.Version)
        {
            Console.WriteLine($"velmora {VersionText}");
            return 0;
        }
        if (options.WriteIcons is { } folder)
        {
            foreach (var file in Art.IconArt.Write(folder)) Console.WriteLine(file);
            return 0;
        }
        // Standard input and output are the worker's channel here, so nothing may be printed to
        // the output before this point in this mode.
        if (options.AutoplayWorker is { } levels)
            return Velmora.Play.Autoplay.RunWorkers.Serve(Console.In, Console.Out,
                (name, seed) => Velmora.Play.Autoplay.LevelRun.Play(levels, name, seed, Velmora.Editor.AutoplayEstimate.MaxSeconds));
        if (options.App.ReplayFile is { } replayFile)
        {
            // Refused before any window opens, with what is wrong.
            options.App.Replay = Velmora.Replay.ReplayFile.Read(replayFile, out var error);
            // A null replay is the sign of failure, with the reason in error; a good one travels
            // to the game inside options.App.
            if (options.App.Replay is null)
            {
                Console.Error.WriteLine($"velmora: cannot play the replay: {error}");
                return 2;
            }
        }
        try
        {
            // Only the game itself is covered by this catch; exceptions from the jobs above are
            // not turned into exit code 1 here.
            return new GameHost(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"velmora: the game stopped on an error: {e}");
            return 1;
        }
    }
}
