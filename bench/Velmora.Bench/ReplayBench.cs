using BenchmarkDotNet.Attributes;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Replay;

namespace Velmora.Bench;

/// <summary>
/// Replays: their size over every shipped level played by the built-in player (printed at setup:
/// bytes per minute of play, median and max), and what recording costs per step — the input
/// latched and delta-coded into the recorder's buffer, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ReplayBench
{
    private const int STEPS = 3600;
    private readonly ReplayWriter writer = new(64 * 1024);
    private FrameInput[] frames = Array.Empty<FrameInput>();
    private readonly InputState input = new();

    [GlobalSetup]
    public void Setup()
    {
        PrintSizes();
        // A minute of a busy hand: the pointer moving every step, a press now and then.
        frames = new FrameInput[STEPS];
        for (var i = 0; i < STEPS; i++)
        {
            frames[i] = new FrameInput
            {
                Pointer = InputState.OnGrid(new System.Numerics.Vector2(640 + 200 * MathF.Sin(i * 0.013f), 300 + 80 * MathF.Cos(i * 0.021f))),
                Buttons = (byte)(i % 40 < 25 ? 1 : 0),
            };
            frames[i].ButtonsBefore = i == 0 ? (byte)0 : frames[i - 1].Buttons;
        }
    }

    /// <summary>One minute of steps recorded: the input read as latched and appended to the frames.</summary>
    [Benchmark(OperationsPerInvoke = STEPS)]
    public int RecordOneStep()
    {
        writer.Clear();
        var skipped = 0;
        var last = default(FrameInput);
        for (var i = 0; i < STEPS; i++)
        {
            input.Apply(frames[i]);
            var now = input.Latched;
            ReplayFrames.Append(writer, ref skipped, last, now, -1);
            last = now;
        }
        return writer.Length;
    }

    private static void PrintSizes()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var count = Velmora.Scenes.MapScene.CountLevels(content);
        var perMinute = new List<(int level, double bytes, int size, double minutes)>();
        for (var level = 1; level <= count; level++)
        {
            var world = Velmora.Play.Autoplay.LevelRun.Begin(AutoplayBench.SEED);
            try
            {
                Replays.Keep = _ => null;
                var main = LevelScene.Build(world, new AppOptions { Level = level, Autoplay = true });
                for (var i = 0; i < 5 * 60 * 60 && Replays.LastPlay is null; i++) world.Step(FrameClock.Step);
                if (Replays.LastPlay is not { } replay) continue;
                var size = ReplayFile.Write(replay).Length;
                var minutes = replay.stepCount / 3600.0;
                perMinute.Add((level, size / minutes, size, minutes));
            }
            finally
            {
                Velmora.Play.Autoplay.LevelRun.End(world);
            }
        }
        var sorted = perMinute.OrderBy(p => p.bytes).ToList();
        var median = sorted[sorted.Count / 2];
        var max = sorted[^1];
        Console.WriteLine($"// Replay size over {sorted.Count} shipped levels (built-in player, seed {AutoplayBench.SEED}): " +
                          $"median {median.bytes:0} bytes per minute of play (level {median.level}), " +
                          $"max {max.bytes:0} (level {max.level}: {max.size} bytes over {max.minutes:0.0} min); " +
                          $"largest file {perMinute.Max(p => p.size)} bytes.");
    }
}
