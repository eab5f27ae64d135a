using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Replay;
using Velmora.Tests.Play;

namespace Velmora.Tests.Replay;

/// <summary>A level played by the built-in player and recorded, and a replay watched, each in a fresh world of its own.</summary>
public static class ReplayRuns
{
    private const int MAX_STEPS = 5 * 60 * 60;

    /// <summary>What a player could compare at the end: the outcome and where every marble lies.</summary>
    public sealed record End(bool won, int score, int stars, int shots, int steps, List<Vector3> marbles);

    /// <summary>Steps the world, through a frame clock when one is given, until <paramref name="done"/> holds.</summary>
    public static void Run(World world, Func<int, double>? frameTime, Func<bool> done)
    {
        var clock = new FrameClock();
        for (var frame = 0; world.FrameCount < MAX_STEPS && !done(); frame++)
        {
            if (frameTime is null) world.Step(FrameClock.Step);
            else clock.Advance(world, frameTime(frame));
        }
        Assert.True(done(), "the level did not end");
    }

    public static End EndOf(MainController main, int steps)
    {
        var marbles = new List<Vector3>();
        foreach (var chain in main.sphereControllers)
            foreach (var s in chain.spheres)
                if (s.Exists()) marbles.Add(s.transform.position);
        var stars = main.progress.Exists() ? main.progress.GetReachedTarget() : 0;
        return new End(main.isWin, (int)main.progress!.Current, stars, main.numShots, steps, marbles);
    }

    /// <summary>Plays the level with the built-in player and returns its recording and its end.</summary>
    public static (ReplayData replay, End end) Record(int level, int seed, Func<int, double>? frameTime = null)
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
    public static (End end, ReplayWatch watch) Watch(ReplayData replay, Func<int, double>? frameTime = null)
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

}
