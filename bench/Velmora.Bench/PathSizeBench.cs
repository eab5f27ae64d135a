using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;

namespace Velmora.Bench;

/// <summary>
/// Cost against path size: loading a level whose one path has N nodes (read, checked,
/// sampled), and one frame of that level with chains rolling on it. Both must grow no faster
/// than the path.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PathSizeBench
{
    private const float Dt = 1f / 60f;

    private string _content = "";
    private World? _world;

    [Params(100, 1_000, 10_000, 20_000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(Path.GetTempPath(), "velmora-path-bench", Nodes.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        Directory.CreateDirectory(Path.Combine(_content, "paths"));
        // A serpentine that fills the view row by row, as a very long designed path would.
        var points = new StringBuilder("{ \"paths\": [ [");
        for (var i = 0; i < Nodes; i++)
        {
            var t = (double)i / Nodes;
            var row = (int)(t * 20);
            var u = t * 20 % 1;
            var x = -8 + 16 * (row % 2 == 0 ? u : 1 - u);
            var y = 4 - row * 0.4;
            points.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"[{x:0.###},{y:0.###}]");
        }
        File.WriteAllText(Path.Combine(_content, "paths", "big.json"), points.Append("] ] }").ToString());
        File.WriteAllText(Path.Combine(_content, "levels", "Level_1.json"),
            """{ "paths": "big", "speed": 0.6, "attacks": [ { "ballFrom": 120, "ballTo": 120 } ] }""");

        AppPaths.PackagedDataPath = _content;
        Rng.Seed(5);
        GameStatics.Reset();
        _world = World.CreateCurrent();
        LevelScene.Build(_world, new AppOptions { Level = 1, ContentDir = _content });
        // Let the wave roll out, so the frame measured moves a whole chain.
        for (var i = 0; i < 600; i++) _world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.UnloadScene();
        World.Current = null;
        Directory.Delete(_content, recursive: true);
    }

    [Benchmark]
    public bool Load() => LevelFiles.Load(_content, "Level_1").Ok;

    [Benchmark]
    public void Frame() => _world!.Step(Dt);
}
