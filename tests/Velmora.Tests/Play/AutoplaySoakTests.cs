/*
 * Lets the built-in player play the shipped levels and checks the chains in every frame through
 * the callback passed to RunUntil. The same callback gathers shots, boss hearts and the longest
 * time firing was blocked, which are judged once the level ends. The first test then watches the
 * recorded replay and requires the same ending; the second looks up a heart-boss level and
 * requires a win by emptying the hearts.
 */
using Velmora.Chain;
using Velmora.Play;
using Velmora.Play.Autoplay;
using Velmora.Platform;
using Velmora.Tests.Chain;
using Xunit.Abstractions;

namespace Velmora.Tests.Play;

/// <summary>The built-in player plays each shipped level; the chains must stay sound in every frame.</summary>
public class AutoplaySoakTests(ITestOutputHelper output) : IDisposable
{
    private const float FIVE_MINUTES = 300;
    private readonly PlayFixture f = new(seed: 2024);

    public void Dispose() => f.Dispose();

    /// <summary>Every level file shipped in content/levels.</summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        // Levels are numbered from 1 without gaps up to this count, so each number becomes one
        // test case.
        var count = Velmora.Scenes.MapScene.CountLevels(Path.Combine(AppContext.BaseDirectory, "content"));
        for (var level = 1; level <= count; level++) data.Add(level);
        return data;
    }

    [Theory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(ShippedLevels))]
    public void TheAutoplayerPlaysAShippedLevelToAWinOrALossWithTheChainsSoundInEveryFrame(int level)
    {
        var main = f.StartLevel(level, autoplay: true);
        Assert.Null(main.loadError);
        var heartBoss = main.attacks!.boss2;
        var heartsAtStart = 0;
        var player = f.World.FindObjectOfType<AutoPlayer>();
        Assert.NotNull(player);
        var shots = 0;
        Sphere? last = null;
        // Firing is blocked while the chain state is not normal; in play that lasts well under a second.
        var blockedSince = 0f;
        var longestBlock = 0f;

        var ended = f.RunUntil(() => main.status == MainController.Status.Completed, FIVE_MINUTES, () =>
        {
            ChainInvariants.Check(main.sphereControllers);
            // Hearts only matter as a maximum here: the largest value seen serves as the starting
            // count, even if the boss appears after the first frame.
            if (Boss2.instance.Exists()) heartsAtStart = Math.Max(heartsAtStart, Boss2.instance.heartRemain);
            // Every normal frame moves the mark up to now, so the difference below is the length
            // of the current block: last normal at 12.0 s and now 12.5 s gives 0.5. A failed level
            // also resets it, as no firing is expected then.
            if (GameState.IsNormal() || main.isFail) blockedSince = Time.time;
            longestBlock = MathF.Max(longestBlock, Time.time - blockedSince);
            var flying = BallShooter.instance!.flyingBall;
            // A ball stays in flight for many frames, so a shot is counted only when the flying
            // ball is a different object from the last one.
            if (flying.Exists() && flying != last)
            {
                last = flying;
                shots++;
            }
        });

        var ending = main.isWin ? "won" : main.isFail ? "lost" : "still playing";
        if (heartBoss) ending += $", heart boss {(Boss2.instance.Exists() ? Boss2.instance.heartRemain : 0)} of {heartsAtStart} hits left";
        output.WriteLine($"level {level}: {ending} after {Time.time:0.0} s, score {ScoreNumber.instance!.Number}, " +
                         $"stars {main.progress!.GetReachedTarget()}, {shots} shots, {player.swaps} swaps");
        Assert.True(ended, $"level {level} neither won nor lost in five minutes");
        // Completed alone is not enough: exactly one of the two outcomes must be set.
        Assert.True(main.isWin ^ main.isFail);
        Assert.True(shots > 10, "the autoplayer hardly fired");
        Assert.True(longestBlock < 10, $"firing was blocked for {longestBlock:0.0} s of game time in a row");
        Assert.Equal(main.score, ScoreNumber.instance.Number);
        Assert.Equal(main.score, main.progress.Current);

        // The play was recorded; watched in a fresh world it ends exactly the same.
        var replay = Velmora.Replay.Replays.LastPlay;
        Assert.NotNull(replay);
        // The ending is read before the replay is watched, since watching sets up another world
        // and this one must be captured first.
        var recorded = Replay.ReplayRuns.EndOf(main, replay.stepCount);
        var (played, watch) = Replay.ReplayRuns.Watch(replay);
        Assert.True(watch.Matched, watch.Verdict);
        // The marbles are made identical first, so this line compares the remaining members; the
        // marbles themselves are compared on the next line, where a mismatch is reported on its
        // own.
        Assert.Equal(recorded, played with { marbles = recorded.marbles });
        Assert.Equal(recorded.marbles, played.marbles);
    }

    [Fact]
    public void TheAutoplayerWinsAShippedHeartBossLevelByEmptyingTheBossHearts()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // Levels start at 1, so the 0 that FirstOrDefault gives when nothing matches cannot be
        // mistaken for a level.
        var level = Enumerable.Range(1, Velmora.Scenes.MapScene.CountLevels(content))
            .FirstOrDefault(n => LevelFiles.Load(content, "Level_" + n).Level is { boss2: true });
        Assert.True(level > 0, "no shipped level has a heart boss");
        var main = f.StartLevel(level, autoplay: true);
        var boss = Boss2.instance!;
        var killedAt = -1f;
        Assert.True(f.RunUntil(() => main.status == MainController.Status.Completed, FIVE_MINUTES, () =>
        {
            ChainInvariants.Check(main.sphereControllers);
            // A value of −1 means not killed yet; the check keeps the time of the first frame in
            // which the boss is dead.
            if (killedAt < 0 && boss.isDead) killedAt = Time.time;
        }));
        output.WriteLine($"level {level}: heart boss killed at {killedAt:0.0} s, result at {Time.time:0.0} s");
        Assert.True(main.isWin, $"the autoplayer lost heart-boss level {level}");
        Assert.True(killedAt > 0, "the level was won without emptying the hearts");
        Assert.Equal(0, boss.heartRemain);
    }
}
