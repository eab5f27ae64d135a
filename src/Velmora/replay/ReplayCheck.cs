using Velmora.Platform;

namespace Velmora.Replay;

/// <summary>
/// Plays a replay file to its end without a window, in a process of its own, and says whether it
/// ended as it was recorded (the host's --check-replay): a reported play checked on any machine.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Steps a watch may run past the recorded ones before it counts as not ending.</summary>
    private const int GRACE_STEPS = 600;

    /// <summary>0 when it ended as recorded, 1 when it did not, 2 when the file cannot be played.</summary>
    public static int Run(string file, AppOptions options, TextWriter output, TextWriter errors)
    {
        var data = ReplayFile.Read(file, out var error);
        if (data is null)
        {
            errors.WriteLine($"velmora: cannot play the replay: {error}");
            return 2;
        }
        options.ReplayFile = file;
        options.Replay = data;
        var world = new World();
        World.Current = world;
        VelmoraApp.Boot(world, options);
        var watch = Replays.Watch ?? throw new InvalidOperationException("the boot started no watch");
        try
        {
            for (var i = 0; i < data.stepCount + GRACE_STEPS && watch.State is ReplayWatch.Phase.Starting or ReplayWatch.Phase.Playing; i++)
                world.Step(FrameClock.Step);
            var ended = watch.State == ReplayWatch.Phase.Ended;
            output.WriteLine(ended && watch.Matched
                ? $"Replay {watch.Name} ended as recorded: {watch.Seen}."
                : $"Replay {watch.Name} did not end as recorded ({data.outcome}): {(ended ? watch.Verdict : "the level did not end")}");
            return ended && watch.Matched ? 0 : 1;
        }
        finally
        {
            watch.Leave(goBack: false);
            world.Shutdown();
        }
    }
}
