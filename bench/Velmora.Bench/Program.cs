using BenchmarkDotNet.Running;
using Velmora.Bench;
using Velmora.Platform.Stores;

// `--game-seconds [FIRST-LAST]`: the game seconds each level lasts under the built-in player with the
// bench's seed, printed exactly, so a change can be shown to play the same game. It plays on a fresh
// profile of its own, which it removes afterwards, so neither the player's profile nor an earlier run
// changes the figures.
if (args.Length > 0 && args[0] == "--game-seconds")
{
    var (first, last) = (1, 40);
    if (args.Length > 1)
    {
        var parts = args[1].Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], out first) || !int.TryParse(parts[1], out last) || first < 1 || last < first)
        {
            Console.Error.WriteLine($"--game-seconds takes a level range such as 1-40, not '{args[1]}'.");
            return 2;
        }
    }
    var profile = Path.Combine(Path.GetTempPath(), $"velmora-game-seconds-{Environment.ProcessId}");
    AppPaths.PersistentDataPath = profile;
    try
    {
        for (var level = first; level <= last; level++) Console.WriteLine($"{level} {AutoplayBench.Play(level):R}");
    }
    finally
    {
        if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
    }
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
