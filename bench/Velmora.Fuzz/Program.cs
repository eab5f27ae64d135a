/*
 * Picks one run mode from the command line and turns its outcome into the exit code. The special
 * modes are matched first and return on their own, so the option loop and the fuzzing below run
 * only when none of them matched. Fuzzing takes the target factories, builds one target at a time,
 * hands it to FuzzRunner and prints the report. Where the exit code is decided here, 0 means
 * nothing was found or the mode was skipped, 1 means problems, and 2 an unknown option.
 */
using Velmora.Fuzz;
using Velmora.Platform;

// dotnet run -c Release --project bench/Velmora.Fuzz -- [--inputs N] [--seed S] [--only NAME]
//   or  -- --kill-rounds N   (the save path killed N times with SIGKILL)
//   or  -- --cloud-kill N    (wins and purchases with the game's own server on, killed N times with SIGKILL)
//   or  -- --damage-probe    (a profile damaged a hundred ways, opened as the game opens it)
//   or  -- --scale [CLIENTS] [SECONDS]   (one SQLite instance, one and three PostgreSQL instances, under the game's mix)
//   or  -- --scale-kill      (three PostgreSQL instances under load, one killed with SIGKILL and restarted)
//   or  -- --pressure [N]    (2000 connections at once, bodies at the limit, slow senders, memory over N calls)
if (args is ["--save-loop", var saveFolder]) return KillTest.SaveLoop(saveFolder);
if (args is ["--play-loop", var playFolder, var playContent]) return CloudKillTest.PlayLoop(playFolder, playContent);
if (args is ["--cloud-kill", var killsText])
{
    Log.Sink = (_, _) => { };
    var kills = int.Parse(killsText, System.Globalization.CultureInfo.InvariantCulture);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    // The test receives the path of this very assembly and the content folder that the build
    // places beside it. Progress counts to kills + 1, so 20 kills end at "round 21/21".
    var r = CloudKillTest.Run(kills, seed: 1, typeof(CloudKillTest).Assembly.Location, Path.Combine(AppContext.BaseDirectory, "content"),
        n => Console.Error.Write($"\rround {n + 1}/{kills + 1}   "));
    Console.Error.WriteLine();
    Console.WriteLine($"cloud kill test: {r.Kills} kills in {clock.Elapsed.TotalMinutes:F1} min, {r.Problems.Count} losses after the next login; "
        + $"the profile ended at {r.Last.Line("unlock/coins/star-balance/stars/purchases")}");
    // Only ten problems are printed, but the exit code rests on the full count.
    foreach (var p in r.Problems.Take(10)) Console.WriteLine("    " + p);
    return r.Problems.Count == 0 ? 0 : 1;
}
if (args is ["--kill-rounds", var roundsText])
{
    Log.Sink = (_, _) => { };
    var rounds = int.Parse(roundsText, System.Globalization.CultureInfo.InvariantCulture);
    var result = KillTest.Run(rounds, seed: 1, typeof(KillTest).Assembly.Location, r => Console.Error.Write($"\rround {r + 1}/{rounds}   "));
    Console.Error.WriteLine();
    Console.WriteLine($"kill test: {result.Rounds} kills, {result.Failures} profiles that lost a completed save or the device id, reached level {result.HighestLevel}");
    foreach (var p in result.Problems.Take(10)) Console.WriteLine("    " + p);
    return result.Failures == 0 ? 0 : 1;
}

if (args is ["--damage-probe"])
{
    Log.Sink = (_, _) => { };
    var d = DamageProbe.Run(seed: 1);
    Console.WriteLine($"damage probe: {d.Copies} damaged copies of a profile of {d.Entries} entries");
    Console.WriteLine($"  without a backup: {d.EntriesKeptWithoutBackup} of {d.Copies * d.Entries} entries kept; copies that lost an entry still whole in the file: {d.LostReadable}");
    Console.WriteLine($"  with the backup the last save leaves: copies that lost a value of that save: {d.LostWithBackup}");
    Console.WriteLine($"  device ids changed: {d.DeviceIdsChanged}");
    // The three loss counts are added, so a single loss of any kind gives exit code 1. The number
    // of entries kept without a backup is only reported.
    return d.LostReadable + d.LostWithBackup + d.DeviceIdsChanged == 0 ? 0 : 1;
}

// The slice pattern also matches the bare option, so the number may be left out and 100,000 is
// used.
if (args is ["--pressure", ..])
{
    var count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
    var problems = await Pressure.RunAsync(count, Console.Out);
    Console.WriteLine($"pressure: {problems} problems");
    return problems == 0 ? 0 : 1;
}

if (args is ["--scale", ..])
{
    var clients = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
    var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
    return await Scale.RunAsync(Path.Combine(AppContext.BaseDirectory, "Velmora.Backend.dll"), clients, seconds, Console.Out);
}

if (args is ["--scale-kill", ..])
{
    using var cluster = PostgresCluster.StartDurable();
    // A machine without PostgreSQL gets the reason and exit code 0, so a missing installation does
    // not count as a failure.
    if (cluster.Missing is not null)
    {
        Console.WriteLine($"skipped: {cluster.Missing}");
        return 0;
    }
    var k = await ScaleKill.RunAsync(Path.Combine(AppContext.BaseDirectory, "Velmora.Backend.dll"), cluster.NewDatabase(), clients: 200, seconds: 30);
    Console.WriteLine($"3 instances, one killed and restarted: {k.Calls} calls, {k.Retries} sent again to another instance, "
        + $"{k.AcknowledgedData} data writes and {k.AcknowledgedEvents} events acknowledged, {k.Problems.Count} problems");
    foreach (var p in k.Problems.Take(10)) Console.WriteLine("    " + p);
    return k.Problems.Count == 0 ? 0 : 1;
}

var inputs = 100_000;
var seed = 1;
string? only = null;
// Options come as name and value, hence the step of two: "--seed 7 --only wave" is read at i = 0
// and i = 2.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--only": only = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

// The game's own log lines would drown the report.
Log.Sink = (_, _) => { };
var content = Path.Combine(AppContext.BaseDirectory, "content");
var failed = false;
var (onPostgres, postgresMissing) = Targets.OnPostgres();
if (postgresMissing is not null) Console.WriteLine($"server targets on PostgreSQL skipped: {postgresMissing}");
// The using in the loop disposes a target before the next one is built. That order matters,
// because several constructors replace process-wide state such as Prefs.Current and put it back in
// Dispose.
foreach (var make in Targets.All(content).Concat(onPostgres ?? []))
{
    using var target = make();
    // The name lives on the instance, so a target is built even when the filter then skips it. The
    // match is on part of the name: "server" selects both the SQLite and the PostgreSQL server
    // target.
    if (only is not null && !target.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
    var report = FuzzRunner.Run(target, inputs, seed, TimeSpan.FromSeconds(5),
        done => Console.Error.Write($"\r{target.Name}: {done}/{inputs}   "));
    // Blanks the progress line on the error stream so its remains do not run into the report.
    Console.Error.Write("\r" + new string(' ', 60) + "\r");
    Console.WriteLine(report);
    if (target is IFuzzFigures figures) Console.WriteLine("    " + figures.Figures);
    foreach (var line in report.Crashes.Take(5).Concat(report.Hangs.Take(5))) Console.WriteLine("    " + line);
    // The |= keeps an earlier failure when later targets pass.
    failed |= report.Crashes.Count > 0 || report.Hangs.Count > 0;
}
return failed ? 1 : 0;
