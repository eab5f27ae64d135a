/*
 * Holds a data folder's lock in the test process, starts the desktop program on the same folder
 * and checks that it exits with code 0, prints the already-running text and adds or removes no
 * entry there. The lock must be taken before the child starts and kept until it has exited.
 * Afterwards the lock is released and taken again.
 */
using System.Diagnostics;
using Velmora.Platform.Stores;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

/// <summary>Two games on one data folder would each save over the other's progress: the second one leaves at once.</summary>
public sealed class SecondProcessTests
{
    [Fact]
    public async Task ASecondGameOnTheSameProfileSaysSoExitsZeroAndTouchesNothing()
    {
        using var data = new TempFolder();
        using var first = DataFolderLock.Take(data.Path);
        Assert.False(first.HeldElsewhere);
        // Listed with the lock already held, so whatever taking it puts in the folder is not
        // blamed on the second process.
        var before = Directory.GetFileSystemEntries(data.Path);

        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), "--data-dir", data.Path, "--frames", "5" })
            info.ArgumentList.Add(a);
        using var second = Process.Start(info)!;
        var output = second.StandardOutput.ReadToEndAsync();
        var errors = second.StandardError.ReadToEndAsync();
        await second.WaitForExitAsync();

        Assert.True(second.ExitCode == 0, await errors);
        Assert.StartsWith(DataFolderLock.AlreadyRunning, await output);
        Assert.Equal(before, Directory.GetFileSystemEntries(data.Path));

        // Once the first has gone, the folder is free again.
        first.Dispose();
        // The using declaration disposes the first lock again when the method ends, so Dispose has
        // to bear a second call.
        using var next = DataFolderLock.Take(data.Path);
        Assert.False(next.HeldElsewhere);
    }
}
