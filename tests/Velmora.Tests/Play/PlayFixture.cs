using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

/// <summary>
/// The level scene in a fresh world, statics reset, with a hand on the mouse: the pointer is
/// given in world units and written into the world's input as the window would.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    private static int nextLevel = 9500;

    public PlayFixture(int seed = 1) => World = LevelStatics.Begin(seed);

    public World World { get; }

    public MainController Main { get; private set; } = null!;

    public BallShooter Shooter => BallShooter.instance!;

    public Camera Camera => Camera.Main(World)!;

    public SphereController Chain(int i = 0) => Main.sphereControllers[i];

    /// <summary>One path well below the cannon, along the bottom of the field, and no waves unless given.</summary>
    public static Attacks Level(params Attack[] waves) => Level(new[] { Straight(-8, 8, 12, -4.3f) }, waves);

    public static Attacks Level(IReadOnlyList<IReadOnlyList<Vector3>> paths, params Attack[] waves) => new()
    {
        numPaths = paths.Count,
        speed = 0.5f,
        attacks = waves.ToList(),
        paths = "play-test",
        pathsTemplate = LevelTemplates.CreatePaths("play-test", paths),
    };

    public static List<Vector3> Straight(float fromX, float toX, int nodes, float y) =>
        Velmora.Tests.Chain.ChainFixture.Straight(fromX, toX, nodes, y);

    /// <summary>Builds the level scene for a definition made in code and runs it until the chains and the cannon have started.</summary>
    public MainController Start(Attacks attacks, bool autoplay = false)
    {
        var level = Interlocked.Increment(ref nextLevel);
        Resources.Register("Level_" + level, attacks);
        return StartLevel(level, autoplay);
    }

    /// <summary>Level N (a shipped file unless registered), built as the host builds it.</summary>
    public MainController StartLevel(int level, bool autoplay = false)
    {
        Main = LevelScene.Build(World, new AppOptions { Level = level, Autoplay = autoplay });
        Step(2);
        return Main;
    }

    public void Step(int frames = 1, Action? afterEachFrame = null) => World.StepFrames(frames, Dt, afterEachFrame);

    /// <summary>Steps until the condition holds; false when it did not within the given game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float seconds, Action? afterEachFrame = null) =>
        World.RunUntil(condition, seconds, Dt, afterEachFrame);

    // ---- the hand on the mouse -----------------------------------------------------------------

    public void PointAt(Vector3 world) => World.Input.PointerRaw = Camera.WorldToScreenPoint(world);

    public void Hold(int button = 0) => World.Input.SetButton(button, true);

    public void Release(int button = 0) => World.Input.SetButton(button, false);

    /// <summary>A click of one frame: down, a frame, up.</summary>
    public void Click(int button)
    {
        Hold(button);
        Step();
        Release(button);
        Step();
    }

    /// <summary>Marbles of the scene now in flight.</summary>
    public List<Sphere> Flying() =>
        World.Objects.Select(o => o.GetComponent<Sphere>()).Where(s => s.Exists() && s.status == Sphere.Status.Flying).ToList()!;

    /// <summary>A marble at a place, outside any chain (a run handed to the rewards, say).</summary>
    public static Sphere Loose(Sphere.Type type, Vector3 at)
    {
        var s = SphereController.Spawn(type);
        s.Prepare();
        s.transform.position = at;
        return s;
    }


    public void Dispose() => LevelStatics.End(World);
}
