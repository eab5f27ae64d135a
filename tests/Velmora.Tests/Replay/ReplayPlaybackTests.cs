using Velmora.Platform;
using Velmora.Play;
using Velmora.Replay;
using Velmora.Tests.Play;

namespace Velmora.Tests.Replay;

/// <summary>
/// A level played by the built-in player is recorded at the input layer and played back in a
/// fresh world: at 60 Hz, through the window's frame clock at other display rates, and from the
/// file, it must end exactly as it was recorded.
/// </summary>
public class ReplayPlaybackTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int LEVEL = 1;

    /// <summary>Drawn-frame lengths for the window's clock; null steps the world once per frame.</summary>
    private static readonly string[] RateNames = { "60 Hz steps", "30 Hz", "144 Hz", "uneven" };

    public static TheoryData<string> Rates() => new(RateNames);

    private static Func<int, double>? Clock(string rate) => rate switch
    {
        "30 Hz" => _ => 1.0 / 30,
        "144 Hz" => _ => 1.0 / 144,
        // A display that stutters: short and long frames, now and then a stall.
        "uneven" => i => (i % 7) switch { 0 => 0.004, 1 => 0.029, 2 => 0.011, 3 => 0.1, 4 => 0.017, 5 => 0.0005, _ => 0.023 },
        _ => null,
    };

    private static void AssertSame(ReplayRuns.End recorded, ReplayRuns.End played)
    {
        Assert.Equal((recorded.won, recorded.score, recorded.stars, recorded.shots, recorded.steps),
            (played.won, played.score, played.stars, played.shots, played.steps));
        Assert.Equal(recorded.marbles, played.marbles);
    }

    [Fact]
    public void AnAutoplayedLevelPlaysBackTheSameAtEveryDisplayRateAndFromItsFile()
    {
        var (replay, recorded) = ReplayRuns.Record(LEVEL, seed: 5);
        output.WriteLine($"level {LEVEL}: {replay.outcome}, {ReplayFile.Write(replay).Length} bytes, {replay.frames.Length} bytes of frames");
        Assert.True(recorded.shots > 10, "the built-in player hardly fired");
        foreach (var rate in RateNames)
        {
            var (played, watch) = ReplayRuns.Watch(replay, Clock(rate));
            AssertSame(recorded, played);
            Assert.True(watch.Matched, $"{rate}: {watch.Verdict}");
        }
        // Through the file's bytes, as a fresh process reads it.
        var copy = ReplayFile.Read(ReplayFile.Write(replay), out var error);
        Assert.Null(error);
        AssertSame(recorded, ReplayRuns.Watch(copy!).end);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void APlayRecordedAtAnyDisplayRatePlaysBackTheSameAtSixtyHertz(string rate)
    {
        var (replay, recorded) = ReplayRuns.Record(LEVEL, seed: 11, Clock(rate));
        var (played, watch) = ReplayRuns.Watch(replay);
        AssertSame(recorded, played);
        Assert.True(watch.Matched, watch.Verdict);
    }

    [Fact]
    public void AReplayWhoseTrailerDisagreesSaysItWasMadeByAnotherVersion()
    {
        var (replay, _) = ReplayRuns.Record(LEVEL, seed: 5);
        replay.outcome.score += 13;
        var (_, watch) = ReplayRuns.Watch(replay);
        Assert.False(watch.Matched);
        Assert.Contains("another version of the game or with other level files", watch.Verdict);
    }
}
