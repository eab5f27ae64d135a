/*
 * Buys packs in a child process, the soak tool, that is started again and again over one data
 * folder and killed after a random wait until one run exits by itself. The store's books and the
 * player's profile are then read back from that folder, and the coins must match the purchases.
 * SoakTool locates the built tool, StartChild launches it, and Field reads counts from its first
 * output line. The data folder carries the state from one child to the next, so it has to outlive
 * the whole loop.
 */
using System.Diagnostics;
using Velmora.Platform.Purchasing;
using Velmora.Platform.Stores;
using Velmora.Progress;
using Velmora.Tests.Stores;
using Xunit.Abstractions;

namespace Velmora.Tests.Economy;

/// <summary>
/// The purchase code runs in a child process that is killed at random moments while it buys;
/// whatever the store charged for must end up granted exactly once.
/// </summary>
public sealed class PurchaseKillTests(ITestOutputHelper output)
{
    private const int Purchases = 200;
    /// <summary>
    /// Coins per purchase: 200 purchases must add 200 * 550 = 110000 to the default balance.
    /// </summary>
    private const int PackValue = 550;
    private const int Seed = 13;

    private static string SoakTool()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, the test project, tests,
        // then the repository. Moving the project to another depth breaks this walk.
        var repo = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(repo, "tools", "Velmora.StoreSoak", "bin", configuration, framework, "Velmora.StoreSoak.dll");
        Assert.True(File.Exists(dll), "the soak tool is built with the tests: " + dll);
        return dll;
    }

    private static Process StartChild(string tool, string dataDir)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tool, dataDir, Purchases.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task KilledAtRandomDuring200PurchasesEveryChargedPurchaseIsGrantedOnce()
    {
        var tool = SoakTool();
        using var data = new TempFolder();
        var random = new Random(Seed);
        int kills = 0, restarts = 0, pendingNotGranted = 0, pendingGranted = 0;
        // The bound stops a child that cannot finish from looping forever; the count of books
        // below then fails the test.
        for (var run = 0; run < 400; run++)
        {
            using var child = StartChild(tool, data.Path);
            // Both pipes are drained while the child runs, since a full pipe would block its
            // writes and keep it from exiting.
            var stderr = child.StandardError.ReadToEndAsync();
            // The child says what it found once it is up; the kill comes at a random moment after that, while it buys.
            var first = await child.StandardOutput.ReadLineAsync() ?? "";
            var rest = child.StandardOutput.ReadToEndAsync();
            if (first.StartsWith("start ", StringComparison.Ordinal))
            {
                var pending = Field(first, "pending");
                var granted = Field(first, "granted-before-crash");
                pendingGranted += granted;
                pendingNotGranted += pending - granted;
            }
            // Waits 0 to 149 ms. The seed repeats the sequence of waits, but where a kill lands
            // still depends on the machine's speed.
            var exited = child.WaitForExit(random.Next(0, 150));
            if (!exited)
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
                kills++;
            }
            restarts++;
            await rest;
            if (exited)
            {
                Assert.True(child.ExitCode == 0, await stderr);
                break;
            }
        }

        var books = new TestStore(data.Path).BooksOnDisk();
        Prefs.Current = PlayerPrefsStore.OpenProfile(data.Path);
        var coins = CurrencyController.GetBalance();
        output.WriteLine($"{Purchases} purchases: {kills} kills, {restarts} starts; pending at a start: " +
                         $"{pendingNotGranted} not yet granted, {pendingGranted} granted before the crash; coins {coins}");

        Assert.True(kills > 0, "the child was never killed");
        Assert.Equal(Purchases, books.Count);
        Assert.All(books, b => Assert.True(b.complete, b.transactionId + " was left pending"));
        Assert.Equal(CurrencyController.DEFAULT_CURRENCY + Purchases * PackValue, coins);
        Assert.Equal(Purchases, books.Select(b => b.transactionId).Distinct().Count());
        Assert.All(books.TakeLast(PurchaseGrants.KEPT), b => Assert.True(PurchaseGrants.IsGranted(b.transactionId)));
    }

    private static int Field(string line, string name)
    {
        // In "start pending=3 granted-before-crash=1", "pending" gives 3, cut at the space, and
        // "granted-before-crash" gives 1, read to the line's end. The field must be on the line.
        var at = line.IndexOf(name + "=", StringComparison.Ordinal) + name.Length + 1;
        var end = line.IndexOf(' ', at);
        return int.Parse(end < 0 ? line[at..] : line[at..end], System.Globalization.CultureInfo.InvariantCulture);
    }
}
