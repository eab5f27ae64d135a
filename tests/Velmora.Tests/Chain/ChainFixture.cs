using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

using Velmora.Tests.Play;

namespace Velmora.Tests.Chain;

/// <summary>
/// A fresh world with the level scene's registry and controller, statics reset. A level made in
/// code is registered under a name of its own so the controller loads it like a level file.
/// </summary>
public sealed class ChainFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    private static int nextLevel = 9000;
    private readonly List<string> registered = new();

    public ChainFixture(int seed = 1) => World = LevelStatics.Begin(seed);

    public World World { get; }

    public MainController Main { get; private set; } = null!;

    public SphereController Chain(int i = 0) => Main.sphereControllers[i];

    /// <summary>A definition with the given node lists and waves; no backdrop.</summary>
    public static Attacks Level(IReadOnlyList<IReadOnlyList<Vector3>> paths, params Attack[] waves) => new()
    {
        numPaths = paths.Count,
        speed = 0.5f,
        attacks = waves.ToList(),
        paths = "test",
        pathsTemplate = LevelTemplates.CreatePaths("test", paths),
    };

    /// <summary>Builds the level scene for a definition made in code and runs it until the chains have set up.</summary>
    public MainController Start(Attacks attacks)
    {
        var level = Interlocked.Increment(ref nextLevel);
        Resources.Register("Level_" + level, attacks);
        registered.Add("Level_" + level);
        return StartLevel(level);
    }

    /// <summary>Builds the level scene for level N (a shipped file unless registered) and runs two frames.</summary>
    public MainController StartLevel(int level)
    {
        Main = LevelScene.Build(World, new AppOptions { Level = level });
        Step(2);
        return Main;
    }

    public void Step(int frames = 1, Action? afterEachFrame = null) => World.StepFrames(frames, Dt, afterEachFrame);

    /// <summary>Steps until the condition holds; false when it did not within the given seconds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds, Action? afterEachFrame = null) =>
        World.RunUntil(condition, seconds, Dt, afterEachFrame);

    /// <summary>A head placed by hand (after its start, which begins the opening easing), set to a plain speed.</summary>
    public Sphere Head(SphereController c, Sphere.Type type, float speed)
    {
        var s = c.Spawn(true, type);
        Step(1);
        s.tweeningTo = null;
        s.SetSpeedAtOnce(speed);
        return s;
    }

    /// <summary>
    /// Lays one linked segment on a straight path along x, appended behind whatever the chain holds:
    /// the head at <paramref name="headX"/>, each next marble two radii further back.
    /// </summary>
    public static Sphere[] Segment(SphereController c, float headX, params Sphere.Type[] types)
    {
        var result = new Sphere[types.Length];
        for (var k = 0; k < types.Length; k++)
        {
            var s = c.Spawn(k == 0, types[k]);
            Put(s, headX - 0.52f * k);
            result[k] = s;
        }
        return result;
    }

    /// <summary>Puts a chain marble at x on a straight path, on the waypoint segment that holds it.</summary>
    public static void Put(Sphere s, float x)
    {
        var wp = s.waypoints;
        var i = 0;
        while (i + 2 < wp.Count && wp[i + 1].X <= x) i++;
        s.pathIndex = i;
        s.transform.position = new Vector3(x, wp[i].Y, 0);
    }

    /// <summary>Lets laid segments start (heads begin their opening easing), then gives each head a plain speed.</summary>
    public void Go(float speed, params Sphere[][] segments)
    {
        Step(1);
        // Followers copied the head's easing in that frame; they drop it with the head.
        foreach (var segment in segments)
            foreach (var s in segment)
            {
                s.tweeningTo = null;
                s.SetSpeedAtOnce(speed);
            }
    }

    /// <summary>A marble leaving the cannon at <paramref name="from"/>.</summary>
    public static Sphere Fire(Sphere.Type type, Vector3 from, Vector3 direction)
    {
        var s = SphereController.Spawn(type);
        s.transform.position = from;
        s.flyingDirection = Vector3.Normalize(direction);
        s.Prepare();
        s.Fly();
        return s;
    }

    public static List<Vector3> Straight(float fromX, float toX, int nodes, float y = 0)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < nodes; i++) list.Add(new Vector3(fromX + (toX - fromX) * i / (nodes - 1), y, 0));
        return list;
    }

    public void Dispose()
    {
        // Registered levels are named uniquely; leaving them costs nothing and keeps other assets alone.
        LevelStatics.End(World);
    }
}
