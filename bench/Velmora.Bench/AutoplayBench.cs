using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Bench;

/// <summary>
/// A whole shipped level played by the built-in player, headless, from the first frame to its
/// end (at most five minutes of game time), with a fixed seed. The extra column turns the time
/// per level into simulated seconds per wall second.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[Config(typeof(Columns))]
public class AutoplayBench
{
    public const int SEED = 11;
    private const float Dt = 1f / 60f;
    private const float MAX_SECONDS = 300;

    [Params(1, 2, 3, 4, 5, 6)]
    public int Level { get; set; }

    [Benchmark]
    public float WholeLevel() => Play(Level);

    /// <summary>Plays the level to its end; the game seconds it lasted.</summary>
    public static float Play(int level)
    {
        Rng.Seed(SEED);
        GameStatics.Reset();
        var world = World.CreateCurrent();
        var main = LevelScene.Build(world, new AppOptions { Level = level, Autoplay = true });
        var frames = (int)(MAX_SECONDS / Dt);
        for (var i = 0; i < frames && main.status != MainController.Status.Completed; i++) world.Step(Dt);
        var played = world.Time;
        world.UnloadScene();
        World.Current = null;
        return played;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new SimulatedSpeedColumn());
    }

    /// <summary>Game seconds per wall second: the level's length (replayed here, it is deterministic) over the mean time.</summary>
    private sealed class SimulatedSpeedColumn : IColumn
    {
        private readonly Dictionary<int, float> lengths = new();

        public string Id => nameof(SimulatedSpeedColumn);
        public string ColumnName => "Game s / wall s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Simulated game seconds per wall-clock second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats) return "-";
            var level = (int)benchmarkCase.Parameters["Level"];
            if (!lengths.TryGetValue(level, out var length)) lengths[level] = length = Play(level);
            return $"{length / (stats.Mean / 1e9):0} ({length:0.0} s played)";
        }
    }
}
