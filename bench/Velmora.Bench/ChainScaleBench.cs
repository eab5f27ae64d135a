using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Bench;

/// <summary>
/// One whole frame (marble handlers, triggers, tweens) with 1 to 16 running chains, 50 to 16 000
/// marbles in all, on vertical zig-zag paths side by side: the layout a sweep along x handles worst.
/// The time per frame should grow in step with the marbles, not with their square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class ChainScaleBench
{
    private const float Dt = 1f / 60f;
    /// <summary>Chain speed while measuring, and the frames before it turns back, so it stays on its path.</summary>
    private const float Speed = 0.6f;
    private const int TurnFrames = 600;

    private World world = null!;
    private SphereController[] chains = null!;
    private int frame;

    /// <summary>Paths × marbles per path: one path growing, then more paths, up to 16 000 marbles.</summary>
    public static IEnumerable<Layout> Layouts =>
        new (int, int)[] { (1, 50), (1, 500), (1, 2000), (1, 4000), (1, 8000), (1, 16000), (2, 2000), (4, 2000), (8, 2000), (16, 1000), (2, 8000) }
            .Select(l => new Layout(l.Item1, l.Item2));

    public readonly record struct Layout(int Paths, int Marbles)
    {
        public override string ToString() => $"{Paths}x{Marbles}";
    }

    [ParamsSource(nameof(Layouts))]
    public Layout Shape { get; set; }

    public int Paths { get => Shape.Paths; set => Shape = Shape with { Paths = value }; }

    public int Marbles { get => Shape.Marbles; set => Shape = Shape with { Marbles = value }; }

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(5);
        SphereController.ResetStatics();
        GameState.Init();
        world = World.CreateCurrent();
        LevelTemplates.BuildRegistry(new GameObject("MonoUtils"));
        // Nodes 0.85 apart; room for the chain plus a margin at both ends.
        var nodeCount = (int)(Marbles * 2 * Sphere.RADIUS / 0.85f) + 120;
        var paths = new IReadOnlyList<Vector3>[Paths];
        for (var p = 0; p < Paths; p++)
        {
            var nodes = new List<Vector3>();
            for (var i = 0; i < nodeCount; i++) nodes.Add(new Vector3(p * 3 + (i % 2 == 0 ? 0.4f : -0.4f), -60 + i * 0.3f, 0));
            paths[p] = nodes;
        }
        SphereController.attacks = new Attacks { numPaths = Paths, speed = Speed, pathsTemplate = LevelTemplates.CreatePaths("scale", paths) };
        var host = new GameObject("chains");
        chains = new SphereController[Paths];
        for (var p = 0; p < Paths; p++)
        {
            chains[p] = host.AddComponent<SphereController>();
            chains[p].index = p;
        }
        world.Step(Dt);
        var heads = new Sphere[Paths];
        for (var p = 0; p < Paths; p++)
        {
            chains[p].StopAllCoroutines();
            chains[p].CancelInvoke();
            heads[p] = chains[p].Spawn(true, Sphere.Type.Sphere1);
        }
        // All chains grow together: each head runs ahead until there is room for the next marble.
        for (var laid = 1; laid < Marbles;)
        {
            foreach (var head in heads)
            {
                head.tweeningTo = null;
                head.SetSpeedAtOnce(30);
            }
            world.Step(Dt);
            if (chains.Any(c => c.DistanceToLast() < 2 * Sphere.RADIUS)) continue;
            foreach (var c in chains) c.Spawn(false, (Sphere.Type)(laid % 5));
            laid++;
        }
        for (var i = 0; i < 60; i++) world.Step(Dt);
        foreach (var c in chains) c.spheres[0].SetSpeedAtOnce(Speed);
        for (var i = 0; i < 60; i++) world.Step(Dt);
    }

    [Benchmark]
    public void WholeFrame()
    {
        if (++frame % TurnFrames == 0)
            foreach (var c in chains) c.spheres[0].direction = -c.spheres[0].direction;
        world.Step(Dt);
    }
}
