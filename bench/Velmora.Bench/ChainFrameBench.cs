using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Bench;

/// <summary>
/// One frame of two running chains of 150 marbles each on paths of about 2000 waypoints:
/// the chains' own update pass, and the whole frame (marble handlers, triggers, tweens) around it.
/// </summary>
[MemoryDiagnoser]
public class ChainFrameBench
{
    private const int Marbles = 150;
    private const float Dt = 1f / 60f;
    private World world = null!;
    private SphereController[] chains = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(5);
        GameStatics.Reset();
        world = World.CreateCurrent();
        LevelTemplates.BuildRegistry(new GameObject("MonoUtils"));
        // Two long zig-zags, 398 nodes each: (398 + 2) × 5 = 2000 waypoints per path.
        var paths = new IReadOnlyList<Vector3>[2];
        for (var p = 0; p < 2; p++)
        {
            var nodes = new List<Vector3>();
            for (var i = 0; i < 398; i++) nodes.Add(new Vector3(-60 + i * 0.3f, (i % 2 == 0 ? 0.4f : -0.4f) + p * 3, 0));
            paths[p] = nodes;
        }
        SphereController.attacks = new Attacks { numPaths = 2, speed = 0.6f, pathsTemplate = LevelTemplates.CreatePaths("bench", paths) };
        var host = new GameObject("chains");
        chains = new SphereController[2];
        for (var p = 0; p < 2; p++)
        {
            chains[p] = host.AddComponent<SphereController>();
            chains[p].index = p;
        }
        world.Step(Dt);
        foreach (var c in chains)
        {
            c.StopAllCoroutines();
            c.CancelInvoke();
            var head = c.Spawn(true, Sphere.Type.Sphere1);
            for (var i = 1; i < Marbles; i++)
            {
                // Lay the chain out by running its head forward until there is room for the next marble.
                while (c.DistanceToLast() < 0.52f)
                {
                    head.tweeningTo = null;
                    head.SetSpeedAtOnce(30);
                    world.Step(Dt);
                }
                c.Spawn(false, (Sphere.Type)(i % 5));
            }
        }
        for (var i = 0; i < 60; i++) world.Step(Dt);
        foreach (var c in chains) c.spheres[0].SetSpeedAtOnce(0.6f);
        for (var i = 0; i < 60; i++) world.Step(Dt);
    }

    // Keeps the chains in the middle of their paths for ever: forward for 20 s, back for 20 s.
    private void Turn()
    {
        if (++frame % 1200 != 0) return;
        foreach (var c in chains) c.spheres[0].direction = -c.spheres[0].direction;
    }

    [Benchmark]
    public void ChainUpdatePass()
    {
        Turn();
        for (var i = 0; i < chains.Length; i++) chains[i].RunUpdatePass();
    }

    [Benchmark]
    public void WholeFrame()
    {
        Turn();
        world.Step(Dt);
    }
}
