using Velmora.Fuzz;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Fuzz;

/// <summary>
/// A seeded sample of the fuzz runner's inputs for every parser of outside input: none may
/// crash or hang. The full run (10⁵ inputs each) is `dotnet run -c Release --project bench/Velmora.Fuzz`.
/// </summary>
public sealed class FuzzSampleTests : IDisposable
{
    private const int Inputs = 400;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    public static TheoryData<int> TargetIndexes => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(TargetIndexes))]
    public void NoParserCrashesOrHangsOnDamagedInput(int index) =>
        RunSample(Targets.All(Path.Combine(AppContext.BaseDirectory, "content")).ElementAt(index), 20261224 + index);

    /// <summary>The same mutants on PostgreSQL: no crash either, and the same answers as on SQLite.</summary>
    [SkippableFact]
    public void TheServerTargetAnswersTheSameOnPostgres()
    {
        var (targets, missing) = Targets.OnPostgres();
        Skip.If(missing is not null, missing);
        const int seed = 20261230;

        var onSqlite = RunSample(() => new ServerBodyTarget(), seed);
        var onPostgres = RunSample(targets!.Single(), seed);

        Assert.Equal((onSqlite.Accepted, onSqlite.DistinctMessages), (onPostgres.Accepted, onPostgres.DistinctMessages));
    }

    private static FuzzReport RunSample(Func<IFuzzTarget> make, int seed)
    {
        using var target = make();

        var report = FuzzRunner.Run(target, Inputs, seed, HangLimit);

        Assert.Empty(report.Crashes);
        Assert.Empty(report.Hangs);
        // The mutants must reach past the first parse, or the sample tests nothing.
        Assert.InRange(report.DistinctMessages, 1, Inputs);
        return report;
    }
}

/// <summary>A real profile damaged a hundred ways never loses what still reads whole, nor its device id.</summary>
public sealed class DamageProbeTests
{
    [Fact]
    public void ADamagedProfileKeepsEveryReadableEntryAndItsDeviceId()
    {
        using var log = new LogCapture();

        var result = DamageProbe.Run(seed: 3);

        Assert.Equal((0, 0, 0), (result.LostReadable, result.LostWithBackup, result.DeviceIdsChanged));
    }
}

/// <summary>The save path killed with SIGKILL at random moments: a sample of the full run.</summary>
public sealed class SaveKillTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public void AKilledGameNeverLosesACompletedSaveOrItsDeviceId()
    {
        var fuzzDll = Path.Combine(AppContext.BaseDirectory, "Velmora.Fuzz.dll");

        var result = KillTest.Run(rounds: 12, seed: 7, fuzzDll);

        Assert.Empty(result.Problems);
        Assert.True(result.HighestLevel > 1, "the child never completed a save");
    }
}

/// <summary>Wins and purchases with the game's own server on, killed at random: a sample of the full run.</summary>
public sealed class CloudKillTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public void AKillBetweenAnEventAndItsUploadLosesNothingAtTheNextLogin()
    {
        var fuzzDll = Path.Combine(AppContext.BaseDirectory, "Velmora.Fuzz.dll");

        var result = CloudKillTest.Run(rounds: 16, seed: 11, fuzzDll, Path.Combine(AppContext.BaseDirectory, "content"));

        Assert.Empty(result.Problems);
        Assert.True(result.Last.Purchases > 0 && result.Last.Unlock > 1, "the children never won or bought: " + result.Last.Line("held"));
    }
}
