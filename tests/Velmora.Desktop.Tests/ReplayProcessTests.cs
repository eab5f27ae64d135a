/*
 * Runs the built desktop program as a child process with --check-replay and judges it by its exit
 * code and printed text. The test records a level, writes it to a temporary folder and expects
 * code 0, then writes a shortened copy over the same path and expects code 2. Both runs go through
 * CheckInAnotherProcess and share one data folder inside the temporary one.
 */
using System.Diagnostics;
using Velmora.Replay;
using Velmora.Tests.Stores;

namespace Velmora.Desktop.Tests;

/// <summary>A play recorded here plays back to the same end in a fresh process, from its file; a broken file is refused there.</summary>
public sealed class ReplayProcessTests
{
    private static async Task<(int code, string output, string errors)> CheckInAnotherProcess(string file, string data)
    {
        // An unset or empty DOTNET_HOST_PATH fails the pattern, and the host is then looked up as
        // plain "dotnet".
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"), "--check-replay", file, "--data-dir", data })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a child that fills an undrained pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task AnAutoplayedLevelPlaysBackToItsRecordedEndInAFreshProcess()
    {
        using var folder = new TempFolder();
        var (replay, _) = Velmora.Tests.Replay.ReplayRuns.Record(2, seed: 9);
        var file = Path.Combine(folder.Path, "level-2.vmreplay");
        File.WriteAllBytes(file, ReplayFile.Write(replay));

        var (code, output, errors) = await CheckInAnotherProcess(file, Path.Combine(folder.Path, "data"));
        Assert.True(code == 0, output + errors);
        Assert.Contains($"ended as recorded: {replay.outcome}.", output);

        // Dropping the last nine bytes leaves the start of the file intact.
        File.WriteAllBytes(file, ReplayFile.Write(replay)[..^9]);
        (code, _, errors) = await CheckInAnotherProcess(file, Path.Combine(folder.Path, "data"));
        Assert.Equal(2, code);
        Assert.Contains("cannot play the replay: level-2.vmreplay: the file is truncated", errors);
    }
}
