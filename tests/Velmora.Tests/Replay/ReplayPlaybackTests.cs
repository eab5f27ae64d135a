using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Replay;
using Velmora.Tests.Chain;
using Velmora.Tests.Play;

namespace Velmora.Tests.Replay;

/// <summary>
/// A level played by the built-in player is recorded at the input layer and played back in a
/// fresh world: at 60 Hz, through the window's frame clock at other display rates, and from the
/// file, it must end exactly as it was recorded.
/// </summary>
[Collection(ChainCollection.Name)]
public class ReplayPlaybackTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int LEVEL = 1;
    private const int MAX_STEPS = 5 * 60 * 60;

    /// <summary>What a player could compare at the end: the outcome and where every marble lies.</summary>
    internal sealed record End(bool won, int score, int stars, int shots, int steps, List<Vector3> marbles);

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

    /// <summary>Steps the world, through a frame clock when one is given, until <paramref name="done"/> holds.</summary>
    internal static void Run(World world, Func<int, double>? frameTime, Func<bool> done)
    {
        var clock = new FrameClock();
        for (var frame = 0; world.FrameCount < MAX_STEPS && !done(); frame++)
        {
            if (frameTime is null) world.Step(FrameClock.Step);
            else clock.Advance(world, frameTime(frame));
        }
        Assert.True(done(), "the level did not end");
    }

    internal static End EndOf(MainController main, int steps)
    {
        var marbles = new List<Vector3>();
        foreach (var chain in main.sphereControllers)
            foreach (var s in chain.spheres)
                if (s.Exists()) marbles.Add(s.transform.position);
        var stars = main.progress.Exists() ? main.progress.GetReachedTarget() : 0;
        return new End(main.isWin, (int)main.progress!.Current, stars, main.numShots, steps, marbles);
    }

    /// <summary>Plays the level with the built-in player and returns its recording and its end.</summary>
    internal static (ReplayData replay, End end) Record(int level, int seed, Func<int, double>? frameTime = null)
    {
        var world = LevelStatics.Begin(seed);
        try
        {
            Replays.Keep = _ => null;
            var main = LevelScene.Build(world, new AppOptions { Level = level, Autoplay = true });
            Run(world, frameTime, () => Replays.LastPlay is not null);
            var replay = Replays.LastPlay!;
            return (replay, EndOf(main, replay.stepCount));
        }
        finally
        {
            LevelStatics.End(world);
        }
    }

    /// <summary>Watches the replay in a fresh world (seeded otherwise: the replay must bring its own seed).</summary>
    internal static (End end, ReplayWatch watch) Watch(ReplayData replay, Func<int, double>? frameTime = null)
    {
        var world = LevelStatics.Begin(seed: 777);
        try
        {
            var watch = ReplayWatch.Start(world, replay, "test");
            Run(world, frameTime, () => watch.State == ReplayWatch.Phase.Ended);
            var end = EndOf(MainController.instance!, watch.StepsPlayed);
            watch.Leave(goBack: false);
            return (end, watch);
        }
        finally
        {
            LevelStatics.End(world);
        }
    }

    private static void AssertSame(End recorded, End played)
    {
        Assert.Equal((recorded.won, recorded.score, recorded.stars, recorded.shots, recorded.steps),
            (played.won, played.score, played.stars, played.shots, played.steps));
        Assert.Equal(recorded.marbles, played.marbles);
    }

    [Fact]
    public void AnAutoplayedLevelPlaysBackTheSameAtEveryDisplayRateAndFromItsFile()
    {
        var (replay, recorded) = Record(LEVEL, seed: 5);
        output.WriteLine($"level {LEVEL}: {replay.outcome}, {ReplayFile.Write(replay).Length} bytes, {replay.frames.Length} bytes of frames");
        Assert.True(recorded.shots > 10, "the built-in player hardly fired");
        foreach (var rate in RateNames)
        {
            var (played, watch) = Watch(replay, Clock(rate));
            AssertSame(recorded, played);
            Assert.True(watch.Matched, $"{rate}: {watch.Verdict}");
        }
        // Through the file's bytes, as a fresh process reads it.
        var copy = ReplayFile.Read(ReplayFile.Write(replay), out var error);
        Assert.Null(error);
        AssertSame(recorded, Watch(copy!).end);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void APlayRecordedAtAnyDisplayRatePlaysBackTheSameAtSixtyHertz(string rate)
    {
        var (replay, recorded) = Record(LEVEL, seed: 11, Clock(rate));
        var (played, watch) = Watch(replay);
        AssertSame(recorded, played);
        Assert.True(watch.Matched, watch.Verdict);
    }

    [Fact]
    public void AReplayWhoseTrailerDisagreesSaysItWasMadeByAnotherVersion()
    {
        var (replay, _) = Record(LEVEL, seed: 5);
        replay.outcome.score += 13;
        var (_, watch) = Watch(replay);
        Assert.False(watch.Matched);
        Assert.Contains("another version of the game or with other level files", watch.Verdict);
    }
}
