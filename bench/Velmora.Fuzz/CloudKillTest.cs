using System.Diagnostics;
using System.Globalization;
using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Platform;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Scenes;

namespace Velmora.Fuzz;

/// <summary>
/// The win and purchase paths under SIGKILL with the backend on: a child process runs the
/// game's own server on the profile's database, logs in (the merge of the cloud record runs),
/// says what the profile holds after the merge, then wins levels and buys coin packs through
/// the test store, saying after each completed event what it saved. The parent kills it at a
/// random moment and reads what the profile on disk holds; the next child's report after its
/// login (the merge with the cloud record) must hold at least that.
/// </summary>
public static class CloudKillTest
{
    public sealed record Result(int Rounds, int Kills, List<string> Problems, Held Last);

    /// <summary>What a profile holds that a kill must never take away.</summary>
    public readonly record struct Held(int Unlock, int Coins, int StarBalance, int StarTotal, int Purchases)
    {
        public static Held Read(int purchases) =>
            new(LevelController.GetUnlockLevel(), CurrencyController.GetBalance(), CurrencyController.GetStar(), LevelController.AllStar(), purchases);

        public string Line(string word) => string.Join(' ', word, Unlock, Coins, StarBalance, StarTotal, Purchases);

        public static Held? Parse(string line, string word)
        {
            var parts = line.Split(' ');
            if (parts.Length != 6 || parts[0] != word) return null;
            var n = parts.Skip(1).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            return new Held(n[0], n[1], n[2], n[3], n[4]);
        }

        /// <summary>The first value of <paramref name="earlier"/> this one has less of, or null.</summary>
        public string? Lost(Held earlier) =>
            Unlock < earlier.Unlock ? "unlock" : Coins < earlier.Coins ? "coins" : StarBalance < earlier.StarBalance ? "star balance"
            : StarTotal < earlier.StarTotal ? "stars" : null;
    }

    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>The child: logs in on the profile's own server, reports, then plays until killed.</summary>
    public static int PlayLoop(string folder, string contentFolder)
    {
        Log.Sink = (_, _) => { };
        AppPaths.PersistentDataPath = folder;
        AppPaths.PackagedDataPath = contentFolder;
        Prefs.Current = PlayerPrefsStore.OpenProfile(folder);
        CPlayerPrefs.useRijndael(true);
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(folder, "backend.db"),
            TitleDataPath = Path.Combine(contentFolder, "backend", "title-data.json"),
            ContentPath = Path.Combine(contentFolder, "backend", "files"),
            IOQueueCount = 1,
            Quiet = true,
        }.WithoutLimits();
        var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        PlayFabManager.settingsOverride = new PlayFabClientSettings { BaseAddress = server.Address.GetLeftPart(UriPartial.Authority) };

        var world = World.CreateCurrent();
        TestStore? store = null;
        Purchaser.createService = () => store = new TestStore(folder, PurchaseCatalogue.Listing) { confirm = (_, answer) => answer(true) };
        var merged = false;
        Log.Sink = (_, text) => merged |= text == GamePlayData.NoRecordLine
            || text.StartsWith("DealPlayFabSavedData localVersion ", StringComparison.Ordinal)
            || text.StartsWith("DealPlayFabSavedData stopped", StringComparison.Ordinal);
        var manager = new GameObject("PlayFabManager").AddComponent<PlayFabManager>();
        var shop = new GameObject("Purchaser");
        shop.SetActive(false);
        var purchaser = shop.AddComponent<Purchaser>();
        purchaser.iapItems = PurchaseCatalogue.Items();
        shop.SetActive(true);
        var deadline = DateTime.UtcNow + Guard;
        while (!merged || !manager.isFirstDownDownData)
        {
            if (DateTime.UtcNow > deadline || (manager.IsLoginFinished && !manager.IsLoginedPlayFab))
            {
                Console.Error.WriteLine("the login never reached the merge");
                return 1;
            }
            world.Step(1 / 60f);
            Thread.Sleep(1);
        }
        var output = Console.Out;
        output.WriteLine(Held.Read(store?.Books.Count ?? 0).Line("start"));
        output.Flush();
        var random = new Random(Environment.ProcessId);
        while (true)
        {
            if (random.Next(3) == 0)
            {
                purchaser.BuyProduct(1);
            }
            else
            {
                // Only levels that exist can be won.
                var level = random.Next(1, Math.Min(LevelController.GetUnlockLevel(), LevelController.LevelsThatExist()) + 1);
                LevelCompletion.RecordWin(level, random.Next(0, 4));
            }
            output.WriteLine(Held.Read(store?.Books.Count ?? 0).Line("ack"));
            output.Flush();
            // The answers of the uploads come back on the game thread, as in a real run.
            world.Step(1 / 60f);
        }
    }

    public static Result Run(int rounds, int seed, string fuzzDll, string contentFolder, Action<int>? progress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-cloud-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var problems = new List<string>();
        Held? saved = null;
        CPlayerPrefs.useRijndael(true);
        var last = default(Held);
        var kills = 0;
        try
        {
            // One child more than kills: the last one's login is the check of the last kill.
            for (var round = 0; round <= rounds; round++)
            {
                var final = round == rounds;
                var (start, ack, error) = RunChild(fuzzDll, folder, contentFolder, final ? -1 : random.Next(0, 400));
                if (start is null)
                {
                    problems.Add($"round {round}: the child never logged in ({error})");
                    continue;
                }
                if (saved is { } before && start.Value.Lost(before) is { } what)
                    problems.Add($"round {round}: {what} lost; the last save held {before.Line("saved")}, the login found {start.Value.Line("found")}");
                last = start.Value;
                if (final) break;
                kills++;
                // What the last save that reached the disk holds: the killed event's own saves count too.
                var onDisk = OnDisk(folder);
                if (ack is { } acked && onDisk.Lost(acked) is { } gone)
                    problems.Add($"round {round}: {gone} of an acknowledged event missing on disk ({acked.Line("acked")}, {onDisk.Line("disk")})");
                saved = onDisk;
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
        return new Result(rounds, kills, problems, last);
    }

    private static Held OnDisk(string folder)
    {
        var previous = Prefs.Current;
        Prefs.Current = PlayerPrefsStore.OpenProfile(folder);
        try
        {
            return Held.Read(0);
        }
        finally
        {
            Prefs.Current = previous;
        }
    }

    /// <summary>
    /// Starts a child, waits for its report after the login, lets it play for the delay and kills
    /// it (a negative delay: kills it right after the report). Returns the report and the last acknowledgement.
    /// </summary>
    private static (Held? Start, Held? Ack, string Error) RunChild(string fuzzDll, string folder, string contentFolder, int killAfterMs)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { fuzzDll, "--play-loop", folder, contentFolder }) info.ArgumentList.Add(a);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
        var error = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            lock (error) error.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();
        Held? start = null, ack = null;
        var started = new ManualResetEventSlim();
        var gate = new object();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (gate)
            {
                if (Held.Parse(line, "start") is { } s)
                {
                    start = s;
                    started.Set();
                }
                else if (Held.Parse(line, "ack") is { } a) ack = a;
            }
        };
        child.BeginOutputReadLine();
        // The report, or the child's end without one.
        var deadline = DateTime.UtcNow + Guard;
        while (!started.Wait(50) && !child.HasExited && DateTime.UtcNow < deadline)
        {
        }
        if (killAfterMs > 0) Thread.Sleep(killAfterMs);
        // SIGKILL: no handler, no flush, nothing of the process runs after this.
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        lock (gate)
        {
            lock (error) return (start, ack, error.ToString().Trim());
        }
    }
}
