using System.Diagnostics;
using Velmora.Platform.Stores;
using Velmora.Progress;

namespace Velmora.Fuzz;

/// <summary>
/// The save path under SIGKILL: a child process wins levels and earns coins, saying after each
/// completed save what it saved; the parent kills it at a random moment and opens the profile.
/// It must always load, with at least what the last completed save held, and the same device id.
/// </summary>
public static class KillTest
{
    public sealed record Result(int Rounds, int Failures, List<string> Problems, int HighestLevel);

    /// <summary>The child: plays on from what the profile holds until it is killed.</summary>
    public static int SaveLoop(string folder)
    {
        Prefs.Current = PlayerPrefsStore.OpenProfile(folder);
        CPlayerPrefs.useRijndael(true);
        _ = DeviceId.Get();
        var output = Console.Out;
        while (true)
        {
            var level = LevelController.GetUnlockLevel();
            LevelCompletion.RecordWin(level, 1 + level % 3);
            CurrencyController.CreditBalance(5);
            output.WriteLine($"ack {LevelController.GetUnlockLevel()} {CurrencyController.GetBalance()}");
            output.Flush();
        }
    }

    public static Result Run(int rounds, int seed, string fuzzDll, Action<int>? progress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var problems = new List<string>();
        string? deviceId = null;
        var highest = 0;
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                var (level, coins) = RunChild(fuzzDll, folder, random.Next(30, 400));
                var store = PlayerPrefsStore.OpenProfile(folder);
                var previous = Prefs.Current;
                Prefs.Current = store;
                try
                {
                    var id = DeviceId.Get(store);
                    deviceId ??= id;
                    var (gotLevel, gotCoins) = (LevelController.GetUnlockLevel(), CurrencyController.GetBalance());
                    if (id != deviceId) problems.Add($"round {round}: the device id changed");
                    if (gotLevel < level || gotCoins < coins)
                        problems.Add($"round {round}: saved level {level} coins {coins}, found level {gotLevel} coins {gotCoins}");
                    highest = Math.Max(highest, gotLevel);
                }
                finally
                {
                    Prefs.Current = previous;
                }
                progress?.Invoke(round);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return new Result(rounds, problems.Count, problems, highest);
    }

    /// <summary>Starts the child, kills it after the delay (once it has started saving), and returns its last acknowledgement.</summary>
    private static (int Level, int Coins) RunChild(string fuzzDll, string folder, int killAfterMs)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { fuzzDll, "--save-loop", folder }) start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var last = (Level: 0, Coins: 0);
        var first = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("ack ", StringComparison.Ordinal)) return;
            var parts = line.Split(' ');
            lock (first)
            {
                last = (int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                    int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            }
            first.Set();
        };
        child.BeginOutputReadLine();
        first.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(killAfterMs);
        // SIGKILL: no handler, no flush, nothing of the process runs after this.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        lock (first)
        {
            return last;
        }
    }
}
