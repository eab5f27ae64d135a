/*
 * Turns the argument list into a BalanceOptions object, starting from the defaults in the property
 * initialisers. Parse walks the arguments once, and LevelList and Int check the values. Bad input
 * ends in an ArgumentException whose message names the option or the faulty part.
 */
using System.Globalization;

namespace Velmora.Balance;

/// <summary>The command line of the balance report.</summary>
public sealed class BalanceOptions
{
    /// <summary>
    /// Null when --levels was not given; LevelList itself never returns an empty list.
    /// </summary>
    public List<int>? Levels { get; private set; }
    public int Seeds { get; private set; } = 20;
    public string? Chart { get; private set; }
    public string? Csv { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>Game seconds after which a run that is neither won nor lost is stopped.</summary>
    public float MaxSeconds { get; private set; } = 360;
    public int Workers { get; private set; } = Environment.ProcessorCount;
    public bool Worker { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// The defaults are typed out in this text, so a change to the initialisers 20 or 360 must be
    /// repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: Velmora.Balance [options]
          --levels LIST        levels to play, e.g. 1-40 or 1,4,7-9 (default: every level file)
          --seeds N            seeds per level, 1 to N (default 20)
          --chart FILE.png     also draw win rate, stars and duration per level
          --csv FILE.csv       also write every run's figures
          --max-seconds S      stop a run that has neither won nor lost after S seconds of game time (default 360)
          --workers N          worker processes (default: one per core)
          --content-dir DIR    read the levels from DIR
        """;

    public static BalanceOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BalanceOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances i past the value, so the loop does not take it for an option. As the last
            // argument, "--seeds" has no value and throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--levels": o.Levels = LevelList(Value()); break;
                case "--seeds": o.Seeds = Int(arg, Value(), 1, 10_000); break;
                case "--chart": o.Chart = Value(); break;
                case "--csv": o.Csv = Value(); break;
                case "--content-dir": o.ContentDir = Path.GetFullPath(Value()); break;
                case "--max-seconds": o.MaxSeconds = Int(arg, Value(), 10, 36_000); break;
                case "--workers": o.Workers = Int(arg, Value(), 1, 512); break;
                case "--worker": o.Worker = true; break;
                // Parsing goes on after this, so a bad argument behind --help still throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{arg}'.");
            }
        }
        return o;
    }

    /// <summary>"1-40", "3", "1,4,7-9": ascending, each level once.</summary>
    public static List<int> LevelList(string text)
    {
        // The set sorts and drops duplicates: "7-9,1,8" gives 1, 7, 8, 9.
        var levels = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Split at the first dash: "3-" and "-5" leave an empty side, and "1-2-3" leaves
            // "2-3", all of which Int rejects.
            var dash = part.IndexOf('-');
            var from = Int("--levels", dash < 0 ? part : part[..dash], 1, 10_000);
            var to = dash < 0 ? from : Int("--levels", part[(dash + 1)..], 1, 10_000);
            if (to < from) throw new ArgumentException($"--levels: {part} runs backwards.");
            for (var l = from; l <= to; l++) levels.Add(l);
        }
        // Reached by "" or ",", whose empty parts the split removes.
        if (levels.Count == 0) throw new ArgumentException("--levels names no level.");
        return levels.ToList();
    }

    /// <summary>
    /// Both bounds are inclusive. Text that is no number, or too large for an int, makes TryParse
    /// return false and ends in the same exception as a value out of range.
    /// </summary>
    private static int Int(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{option} expects a whole number from {min} to {max}, not '{text}'.");
}
